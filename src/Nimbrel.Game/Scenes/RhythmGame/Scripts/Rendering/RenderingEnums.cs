namespace Nimbrel.RhythmGame.Rendering;

/// <summary>Which background tunnel clip plays.</summary>
public enum WormholeVideoType
{
    Default = 0,
    DefaultX2 = 1,
}

/// <summary>Method of the lane background glow.</summary>
public enum LaneBackgroundBlurType
{
    None = 0,
    Default = 1,
    DualKawaseBlur = 2,
    Jfa = 3,
}
