namespace Nimbrel.RhythmGame;

/// <summary>Current display time of a layer group and the approach time it is normalised with.</summary>
public readonly struct DisplayTime
{
    public DisplayTime(float value, float toBeatPointSpendTime)
    {
        Value = value;
        ToBeatPointSpendTime = toBeatPointSpendTime;
    }

    public float Value { get; }

    /// <summary>Approach time in seconds.</summary>
    public float ToBeatPointSpendTime { get; }

    /// <summary>0 at the judge line, 1 at the far end of the approach, negative behind the judge line.</summary>
    public float GetNormalizedTime(float displayTime) => (displayTime - Value) / ToBeatPointSpendTime;
}
