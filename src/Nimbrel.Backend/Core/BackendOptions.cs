namespace Nimbrel.Backend;

/// <summary>Sessions, rate limits, sizes and value bounds of the backend.</summary>
public sealed record BackendOptions
{
    public static BackendOptions Default { get; } = new();

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Sessions one player may hold at once; a further login drops the oldest.</summary>
    public int MaxSessionsPerPlayer { get; init; } = 8;

    /// <summary>Calls a session may make in a burst.</summary>
    public int SessionBurst { get; init; } = 120;

    /// <summary>Calls per second a session earns back after a burst.</summary>
    public double SessionRatePerSecond { get; init; } = 30;

    public int MinCustomIdLength { get; init; } = 16;

    public int MaxCustomIdLength { get; init; } = 128;

    public int MaxKeyLength { get; init; } = 64;

    /// <summary>Longest user-data value, in UTF-16 units.</summary>
    public int MaxValueLength { get; init; } = 32 * 1024;

    public int MaxKeysPerRequest { get; init; } = 32;

    /// <summary>
    /// User-data keys one player may hold in all: a record per chart and a rarity per achievement, a few lists and
    /// marks; far above what a player of every chart needs.
    /// </summary>
    public int MaxKeysPerPlayer { get; init; } = 4_000;

    /// <summary>Bytes (keys and values, UTF-8) one player may keep: about 20 times what a player of every chart keeps.</summary>
    public long MaxBytesPerPlayer { get; init; } = 8L * 1024 * 1024;

    /// <summary>How long a process trusts a session it has checked before it reads the store again.</summary>
    public TimeSpan SessionRecheckInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Most coins one write may add: a play pays at most 50 of bonus and 18 of its own (10 x 1.2 x 1.5), a share 15.
    /// </summary>
    public int MaxCoinGainPerCall { get; init; } = 68;

    /// <summary>
    /// Most coins a one-off grant may add: the write that stores a migration mark not stored before (the starting
    /// coins, 1,000 and 10 per played chart) or a repair of the all-time total alone.
    /// </summary>
    public int MaxCoinGrant { get; init; } = 50_000;

    /// <summary>The game's charts; when known, records and boards of charts that do not exist are refused.</summary>
    public ChartTable? Charts { get; init; }

    /// <summary>Combining marks allowed on one letter of a display name.</summary>
    public int MaxCombiningMarksPerLetter { get; init; } = 2;

    public int MaxStatisticsPerRequest { get; init; } = 32;

    public int MaxDisplayNameLength { get; init; } = 25;

    /// <summary>Longest avatar-URL field (the public player card).</summary>
    public int MaxAvatarUrlLength { get; init; } = 1024;

    public int MaxFriends { get; init; } = 500;

    public int MaxLeaderboardResults { get; init; } = 100;

    /// <summary>
    /// Highest "RATE" value (the rate times 100). A chart is worth at most its level + 3 and the few-charts
    /// multiplier never exceeds 1, so 2,000 (rate 20.00) admits charts up to level 17.0.
    /// </summary>
    public int MaxRate { get; init; } = 2_000;

    /// <summary>
    /// Most notes a chart may have for the bounds of a chart whose notes the backend does not know (every chart
    /// when it was given no content): a generous chart size.
    /// </summary>
    public int MaxChartNotes { get; init; } = 20_000;

    /// <summary>Highest score of a play.</summary>
    public const int MaxScore = 1_000_000;

    /// <summary>Highest "SCORE_" statistic value of a chart the backend does not know.</summary>
    public int MaxRankingScore => MaxRankingScoreOf(MaxChartNotes);

    /// <summary>
    /// Highest ranking value of a chart with <paramref name="judgedNotes"/> judged notes: a ranking value is
    /// (score + EX score) x 10, the score at most 1,000,000 and the EX score at most 2 per note (the two bests may
    /// come from different plays); a chart without a judged note scores nothing.
    /// </summary>
    public static int MaxRankingScoreOf(int judgedNotes) => checked(10 * (MaxScoreOf(judgedNotes) + 2 * judgedNotes));

    /// <summary>Highest score of a chart with <paramref name="judgedNotes"/> judged notes.</summary>
    public static int MaxScoreOf(int judgedNotes) => judgedNotes > 0 ? MaxScore : 0;
}
