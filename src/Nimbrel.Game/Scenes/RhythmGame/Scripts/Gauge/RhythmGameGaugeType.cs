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
    public float NormalizedValue => CurrentValue / MaxValue;
}
