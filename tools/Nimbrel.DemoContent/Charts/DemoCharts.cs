using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Charts;

/// <summary>One demo chart: its song, difficulty value and level text; <paramref name="Id"/> gives a chart its own id.</summary>
public sealed record ChartSpec(SongDefinition Song, int Difficulty, string Level, int? Id = null)
{
    public int ChartId => Id ?? Song.MusicId * 100 + Difficulty;

    /// <summary>A chart under an id of its own rather than its song's and difficulty's (the course fallback).</summary>
    public bool IsExtra => Id is not null;

    /// <summary>The chart's resource id plus ".json", e.g. C100101.json.</summary>
    public string FileName => $"C{ChartId:000000}.json";

    public string DifficultyName => Difficulty switch
    {
        1 => "Beginner",
        2 => "Skillful",
        3 => "Professional",
        4 => "Wizard",
        5 => "Boundary",
        _ => throw new ArgumentOutOfRangeException(nameof(Difficulty)),
    };
}

public static class DemoCharts
{
    // Whole part of the levels the song table gives in tenths (a chart's own level text is an integer).
    private static readonly Dictionary<int, string[]> Levels = new()
    {
        [1001] = ["3", "6", "9", "12"],
        [1002] = ["2", "5", "8", "11"],
        [1003] = ["4", "7", "10", "13"],
        [1004] = ["3", "7", "10", "12"],
        [1005] = ["4", "8", "11", "13", "14"],
        [1006] = ["3", "6", "9", "12"],
        [1007] = ["2", "5", "8", "11"],
        [1008] = ["5", "9", "12", "14"],
        [1009] = ["2", "5", "8", "11"],
        [1010] = ["3", "7", "10", "12"],
        [1011] = ["4", "8", "11", "13"],
    };

    /// <summary>
    /// Chart 101: what a course plays in place of a chart that is switched off. The first song's Beginner chart,
    /// under its own id, listed after the song's own charts. The game knows it by this id (a chart of song 1001 under an
    /// id not of the song's own): music select, the song titles and icons and the profile's counts leave it out.
    /// </summary>
    public const int CourseFallbackChartId = 101;

    public static IReadOnlyList<ChartSpec> All { get; } = Build();

    private static List<ChartSpec> Build()
    {
        var list = new List<ChartSpec>();
        foreach (var song in DemoSongs.Songs)
        {
            var levels = Levels[song.MusicId];
            for (int d = 0; d < levels.Length; d++)
            {
                list.Add(new ChartSpec(song, d + 1, levels[d]));
            }
        }
        list.Add(new ChartSpec(DemoSongs.MorningRelay, 1, Levels[DemoSongs.MorningRelay.MusicId][0], CourseFallbackChartId));
        return list;
    }
}
