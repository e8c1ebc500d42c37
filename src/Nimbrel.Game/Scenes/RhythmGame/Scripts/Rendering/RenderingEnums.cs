namespace Nimbrel.RhythmGame.Rendering;

/// <summary>Which background tunnel clip plays.</summary>
public enum WormholeVideoType
{
    Default = 0,
    DefaultX2 = 1,
}

// The lane glow method (LaneBackgroundBlurType) lives with the settings enumerations.
