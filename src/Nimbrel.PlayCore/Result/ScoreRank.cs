/*
 * Converts scores to ranks and ranks to labels, borders and rating points. FromScore searches
 * Table from the top rank down, while FromCourseScore tests its own fixed borders for a course
 * total. The numbering of ScoreRank is part of the logic: the search and GetNextScoreRank step
 * through the values one at a time, so they must stay consecutive and rise with the border. A new
 * rank needs an entry in Table and a case in each switch.
 */
namespace Nimbrel.RhythmGameShared;

/// <summary>The rank a score earns, from D up to the top rank Q.</summary>
public enum ScoreRank
{
    D = 0,
    C = 1,
    B = 2,
    A = 3,
    Aa = 4,
    Aaa = 5,
    S = 6,
    SPlus = 7,
    Ss = 8,
    SsPlus = 9,
    Sss = 10,
    SssPlus = 11,
    Quorvane = 12,
}

public static class ScoreRankExtensions
{
    /// <summary>Border score of every rank for one chart (0..1,000,000).</summary>
    public static readonly IReadOnlyDictionary<ScoreRank, int> Table = BuildTable();

    private static Dictionary<ScoreRank, int> BuildTable()
    {
        // The course borders in FromCourseScore are three times these values (3 × 997000 =
        // 2991000), so the two sets have to be changed together.
        return new Dictionary<ScoreRank, int>
        {
            [ScoreRank.Quorvane] = 1000000,
            [ScoreRank.SssPlus] = 997000,
            [ScoreRank.Sss] = 990000,
            [ScoreRank.SsPlus] = 980000,
            [ScoreRank.Ss] = 970000,
            [ScoreRank.SPlus] = 960000,
            [ScoreRank.S] = 950000,
            [ScoreRank.Aaa] = 900000,
            [ScoreRank.Aa] = 850000,
            [ScoreRank.A] = 800000,
            [ScoreRank.B] = 600000,
            [ScoreRank.C] = 400000,
            [ScoreRank.D] = 0,
        };
    }

    public static ScoreRank FromScore(int score)
    {
        // Going downwards makes the first border that is not above the score the highest rank
        // earned: 985000 misses 990000 and stops at 980000, SsPlus. D is left out of the loop and
        // serves as the fallback, also for negative scores.
        for (var rank = ScoreRank.Quorvane; rank > ScoreRank.D; rank--)
        {
            if (Table[rank] <= score)
            {
                return rank;
            }
        }

        return ScoreRank.D;
    }

    /// <summary>Rank of a three-song course total (0..3,000,000).</summary>
    public static ScoreRank FromCourseScore(int score)
    {
        // The order from high to low matters, as a lower border placed first would catch the
        // higher totals too. A total of 2945000 passes down to the 2940000 test and gets SsPlus.
        if (score >= 3000000) return ScoreRank.Quorvane;
        if (score >= 2991000) return ScoreRank.SssPlus;
        if (score >= 2970000) return ScoreRank.Sss;
        if (score >= 2940000) return ScoreRank.SsPlus;
        if (score >= 2910000) return ScoreRank.Ss;
        if (score >= 2880000) return ScoreRank.SPlus;
        if (score >= 2850000) return ScoreRank.S;
        if (score >= 2700000) return ScoreRank.Aaa;
        if (score >= 2550000) return ScoreRank.Aa;
        if (score >= 2400000) return ScoreRank.A;
        if (score >= 1800000) return ScoreRank.B;
        if (score >= 1200000) return ScoreRank.C;
        return ScoreRank.D;
    }

    public static string ToLabel(this ScoreRank scoreRank) => scoreRank switch
    {
        ScoreRank.D => "D",
        ScoreRank.C => "C",
        ScoreRank.B => "B",
        ScoreRank.A => "A",
        ScoreRank.Aa => "AA",
        ScoreRank.Aaa => "AAA",
        ScoreRank.S => "S",
        ScoreRank.SPlus => "S+",
        ScoreRank.Ss => "SS",
        ScoreRank.SsPlus => "SS+",
        ScoreRank.Sss => "SSS",
        ScoreRank.SssPlus => "SSS+",
        ScoreRank.Quorvane => "Q",
        _ => throw new ArgumentOutOfRangeException(nameof(scoreRank), scoreRank, null),
    };

    /// <summary>Rating points a rank is worth at its border.</summary>
    public static float ToRankPoint(this ScoreRank scoreRank) => scoreRank switch
    {
        ScoreRank.D => float.NegativeInfinity,
        ScoreRank.C => -11f,
        ScoreRank.B => -7f,
        ScoreRank.A => -3f,
        ScoreRank.Aa => -2f,
        ScoreRank.Aaa => -1f,
        ScoreRank.S => 0f,
        ScoreRank.SPlus => 0.5f,
        ScoreRank.Ss => 1f,
        ScoreRank.SsPlus => 1.5f,
        ScoreRank.Sss => 2f,
        ScoreRank.SssPlus => 2.7f,
        ScoreRank.Quorvane => 3f,
        _ => throw new ArgumentOutOfRangeException(nameof(scoreRank), scoreRank, null),
    };

    /// <summary>Rating points per score point above the rank's border.</summary>
    public static float ToScorePoint(this ScoreRank scoreRank) => scoreRank switch
    {
        ScoreRank.D => float.NegativeInfinity,
        ScoreRank.C => 0.00004f,
        ScoreRank.B => 0.00004f,
        ScoreRank.A => 0.00002f,
        ScoreRank.Aa => 0.00002f,
        ScoreRank.Aaa => 0.00002f,
        ScoreRank.S => 0.00005f,
        ScoreRank.SPlus => 0.00005f,
        ScoreRank.Ss => 0.00005f,
        ScoreRank.SsPlus => 0.00005f,
        ScoreRank.Sss => 0.0001f,
        ScoreRank.SssPlus => 0.0001f,
        ScoreRank.Quorvane => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(scoreRank), scoreRank, null),
    };

    /// <summary>
    /// The starting point for the per-point rate: 965000 is SPlus with border 960000, so its rating
    /// is 0.5 + 5000 × 0.00005 = 0.75. D has negative infinity for both rating figures and yields
    /// no finite rating this way. A rank missing from Table throws.
    /// </summary>
    public static float ToBorder(this ScoreRank scoreRank) => Table[scoreRank];

    /// <summary>
    /// The top rank is its own successor, so a caller stepping upwards must stop at Quorvane
    /// itself; SssPlus gives Quorvane, and Quorvane gives Quorvane again.
    /// </summary>
    public static ScoreRank GetNextScoreRank(this ScoreRank scoreRank)
        => scoreRank >= ScoreRank.Quorvane ? ScoreRank.Quorvane : scoreRank + 1;
}
