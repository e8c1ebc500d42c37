/*
 * Names the chart difficulties and maps them to short text, an index and rating eligibility;
 * ToIndex subtracts one from the numeric value, so renumbering the members would shift every
 * index.
 */
namespace Nimbrel;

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

public static class ChartDifficultyExtensions
{
    /// <summary>
    /// None has a text of its own, whereas a number outside the enum throws.
    /// </summary>
    public static string ToSimpleText(this ChartDifficulty chartDifficulty) => chartDifficulty switch
    {
        ChartDifficulty.None => "?",
        ChartDifficulty.Beginner => "Beg",
        ChartDifficulty.Skillful => "Ski",
        ChartDifficulty.Professional => "Pro",
        ChartDifficulty.Wizard => "Wiz",
        ChartDifficulty.Boundary => "Bdr",
        ChartDifficulty.Hidden => "Hid",
        _ => throw new ArgumentOutOfRangeException(nameof(chartDifficulty)),
    };

    /// <summary>Position among Beginner .. Wizard (None gives -1).</summary>
    public static int ToIndex(this ChartDifficulty difficulty) => (int)difficulty - 1;

    /// <summary>
    /// Boundary and Hidden are excluded along with None.
    /// </summary>
    public static bool IsRateTarget(this ChartDifficulty difficulty) =>
        difficulty is ChartDifficulty.Beginner or ChartDifficulty.Skillful or ChartDifficulty.Professional or ChartDifficulty.Wizard;
}
