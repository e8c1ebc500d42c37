using System.Globalization;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Profile;

/// <summary>The rows of the profile's clear-count table, by the values of the music list's clear marks.</summary>
public enum ProfileClearType
{
    Cleared = 2,
    Hard = 3,
    FullCombo = 5,
    AllPerfect = 6,
}

/// <summary>One cell of the best-rate board: its place (from 1), the best score, the chart's rate value and the song.</summary>
public sealed record ProfileBestRateDto(int Index, int Score, float Rate, string MusicName);

/// <summary>
/// The profile's figures: clears, full combos and perfects per difficulty over the number of charts, and the charts
/// that make up the rate. Temporary songs and a course's stand-in chart count nowhere; Hidden charts have no total.
/// </summary>
public static class ProfileRecordTable
{
    public static readonly ProfileClearType[] Rows = [ProfileClearType.Cleared, ProfileClearType.Hard, ProfileClearType.FullCombo, ProfileClearType.AllPerfect];

    /// <summary>The difficulties that have a column (and a total).</summary>
    public static readonly ChartDifficulty[] Columns =
        [ChartDifficulty.Beginner, ChartDifficulty.Skillful, ChartDifficulty.Professional, ChartDifficulty.Wizard, ChartDifficulty.Boundary];

    public const int BestRateCellCount = 30;

    /// <summary>
    /// Counts the records: every row has an entry for every difficulty from None to Hidden; nothing is ever counted
    /// as Hard (that row stays 0).
    /// </summary>
    public static Dictionary<ProfileClearType, Dictionary<ChartDifficulty, int>> Count(IEnumerable<ChartScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var table = Rows.ToDictionary(static row => row, static _ => Enum.GetValues<ChartDifficulty>().ToDictionary(static d => d, static _ => 0));
        foreach (var score in scores)
        {
            if (!ChartMaster.TryGet(score.Id, out var chart) || chart!.MusicId.IsTemporary || chart.IsCourseOnly)
            {
                continue;
            }

            var record = score.SaveData;
            if (record.IsClear)
            {
                table[ProfileClearType.Cleared][chart.Difficulty]++;
            }

            if (record.IsFullCombo)
            {
                table[ProfileClearType.FullCombo][chart.Difficulty]++;
            }

            if (record.IsPerfect)
            {
                table[ProfileClearType.AllPerfect][chart.Difficulty]++;
            }
        }

        return table;
    }

    /// <summary>The enabled, not temporary charts per difficulty, Beginner to Boundary (0 where there are none).</summary>
    public static Dictionary<ChartDifficulty, int> Totals()
    {
        var totals = Columns.ToDictionary(static d => d, static _ => 0);
        foreach (var chart in ChartMaster.GetAll(false))
        {
            if (!chart.Id.IsTemporary && !chart.IsCourseOnly && totals.ContainsKey(chart.Difficulty))
            {
                totals[chart.Difficulty]++;
            }
        }

        return totals;
    }

    /// <summary>A cell: the count with three digits at least, a slash, the total small and grey.</summary>
    public static string FormatCell(int count, int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0:000}/<size=26><color=#BFBFBF>{1:000}</color></size>", count, total);

    /// <summary>The charts with the highest rate values, best first (at most 30, only those that count).</summary>
    public static ProfileBestRateDto[] BestRates(IEnumerable<ChartScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        return scores
            .Where(static s => s.GetRate() > 0f && ChartMaster.TryGet(s.Id, out var c) && !c!.MusicId.IsTemporary && c.Difficulty < ChartDifficulty.Boundary)
            .OrderByDescending(static s => s.GetRate())
            .Take(BestRateCellCount)
            .Select(static (s, i) => new ProfileBestRateDto(i + 1, s.BestScore, s.GetRate(), MusicName(s.Id)))
            .ToArray();
    }

    /// <summary>The score as the board shows it: seven digits at least, in groups of three.</summary>
    public static string FormatScore(int score) => score.ToString("0,000,000", CultureInfo.InvariantCulture);

    public static string FormatRate(float rate) => rate.ToString("0.00", CultureInfo.InvariantCulture);

    private static string MusicName(ChartId id) =>
        ChartMaster.TryGet(id, out var chart) && MusicMaster.TryGet(chart!.MusicId, out var music) ? music!.Title : "-";
}
