/*
 * Defines chart difficulties and levels and turns them into display text. A level is an integer in
 * tenths, and ChartLevelFormatter joins it with the difficulty and an optional text to produce the
 * badge, checking for a negative level before it looks at the difficulty.
 */
using System.Globalization;

namespace Nimbrel;

/// <summary>
/// Chart rows are cast from these numbers, and ToIndex and the chart id arithmetic in ChartMaster
/// compute with them, so values and order must stay.
/// </summary>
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
    /// A value outside the enum, which an unchecked cast can produce, throws here.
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
    /// Boundary and Hidden are left out, as is None.
    /// </summary>
    public static bool IsRateTarget(this ChartDifficulty difficulty) =>
        difficulty is ChartDifficulty.Beginner or ChartDifficulty.Skillful or ChartDifficulty.Professional or ChartDifficulty.Wizard;
}

/// <summary>A chart level kept in tenths (12.5 is 125).</summary>
public readonly record struct ChartLevel(int X10Value)
{
    /// <summary>
    /// Minus ten tenths is -1.0, so IntValue is -1 and the badge shows "-".
    /// </summary>
    public static readonly ChartLevel Unknown = new(-10);
    public static readonly ChartLevel Zero = new(0);

    /// <summary>The level rounded toward minus infinity.</summary>
    public int IntValue => (int)MathF.Floor(X10Value * 0.1f);

    public float FloatValue => X10Value * 0.1f;
}

/// <summary>Turns a chart's level into the text of its level badge.</summary>
public sealed class ChartLevelFormatter
{
    public static readonly ChartLevelFormatter Unknown = new(ChartLevel.Unknown, ChartDifficulty.None, string.Empty);

    public ChartLevelFormatter(ChartLevel level, ChartDifficulty difficulty, string? hiddenLevel)
    {
        Level = level;
        Difficulty = difficulty;
        HiddenLevel = hiddenLevel;
    }

    public ChartLevel Level { get; }
    public ChartDifficulty Difficulty { get; }
    public string? HiddenLevel { get; }

    public string Format()
    {
        var intValue = Level.IntValue;
        // Rounding down matters here: a chart row without level text holds -1, which is -0.1 and
        // floors to -1, not 0. Level zero passes on to the switch.
        if (intValue < 0)
        {
            return "-";
        }

        // Level 125 gives "12" for Wizard and the Roman numeral of 12 for Boundary; Hidden ignores
        // the number.
        return Difficulty switch
        {
            ChartDifficulty.Hidden => HiddenLevel ?? string.Empty,
            ChartDifficulty.Boundary => NumberUtility.ToRoman(intValue),
            ChartDifficulty.None => "?",
            _ => intValue.ToString(CultureInfo.InvariantCulture),
        };
    }
}
