using System.Globalization;

namespace Nimbrel.RhythmGameResult;

/// <summary>
/// How the result prints its numbers. Differences always carry their sign (no change is "+0"), keep the leading zero
/// of a fraction ("-0.5", never "-.5") and are rounded before the sign is chosen, so a drop that rounds away prints
/// "+0.0" rather than "-0.0".
/// </summary>
public static class RhythmGameResultFormat
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A count or score with digit grouping: 1,000,000.</summary>
    public static string Grouped(int value) => value.ToString("#,0", Invariant);

    /// <summary>A whole-number difference: +0, +2346, -2346.</summary>
    public static string Difference(int difference) => difference.ToString("+0;-0;+0", Invariant);

    /// <summary>An EX score with one decimal and digit grouping: 1,234.5.</summary>
    public static string ExScore(float exScore) => Round1(exScore).ToString("#,0.0", Invariant);

    /// <summary>An EX score difference with one decimal: +0.0, +12.5, -0.5.</summary>
    public static string ExDifference(float difference) => Round1(difference).ToString("+#,0.0;-#,0.0;+0.0", Invariant);

    /// <summary>The best EX score and the change against it: "1,234.5(+12.0)".</summary>
    public static string ExBest(float best, float difference) => ExScore(best) + "(" + ExDifference(difference) + ")";

    /// <summary>The best score and the change against it: "990,000(-2346)".</summary>
    public static string ScoreBest(int best, int difference) => Grouped(best) + "(" + Difference(difference) + ")";

    /// <summary>The rate change in hundredths, with a sign and two decimals: +0.00, +0.12, -0.05.</summary>
    public static string RateDifference(Rate previousRate, Rate newRate)
    {
        ArgumentNullException.ThrowIfNull(previousRate);
        ArgumentNullException.ThrowIfNull(newRate);
        var hundredths = (decimal)newRate.X100IntValue - previousRate.X100IntValue;
        return (hundredths / 100m).ToString("+0.00;-0.00;+0.00", Invariant);
    }

    private static decimal Round1(float value) =>
        float.IsFinite(value) ? Math.Round((decimal)value, 1, MidpointRounding.AwayFromZero) : 0m;
}
