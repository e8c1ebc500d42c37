namespace Nimbrel.RhythmGame;

/// <summary>Which life bar a play runs on.</summary>
public enum RhythmGameGaugeType
{
    Default = 0,
    Course = 1,
    Story = 2,
    Release = 3,
}

/// <summary>A gauge reading: current value out of its maximum.</summary>
public readonly record struct RhythmGameGaugeState(float CurrentValue, float MaxValue)
{
    /// <summary>Share of the maximum; 0 for a gauge without a maximum (a result before any judgment, a course
    /// that allows nothing), so a bar is never drawn from a division by zero.</summary>
    public float NormalizedValue => MaxValue > 0f ? CurrentValue / MaxValue : 0f;
}
