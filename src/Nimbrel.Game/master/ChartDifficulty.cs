namespace Nimbrel;

/// <summary>Difficulty of a chart.</summary>
public enum ChartDifficulty
{
    None = 0,
    Beginner = 1,
    Skillful = 2,
    Professional = 3,
    Wizard = 4,
    Boundary = 5,
    Hidden = 6,
}
