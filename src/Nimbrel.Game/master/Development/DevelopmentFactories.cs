using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Development;

/// <summary>The music row of a development chart, which the game's tables do not have.</summary>
public static class DevelopmentMusicMasterFactory
{
    public const string UnknownText = "?";
    public const string NoBpm = "-1";
    public const string BpmTypeName = "bpm";

    /// <summary>
    /// A disabled row for the chart: the official row's facts for a chart of one of the game's songs (under the
    /// chart's own title), question marks and the chart's first BPM otherwise; the genre carries the chart's
    /// system version (" - sv.N").
    /// </summary>
    public static MusicMaster CreateDummyFromChartJsonData(DevChartJsonData chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var version = " - sv." + chart.ChartJsonData.MusicGameSystemVersion.ToString(CultureInfo.InvariantCulture);
        if (chart.IsOfficialMusic)
        {
            var official = MusicMaster.Get(chart.MusicMasterId);
            return Create(official.Id, chart.Name, official.AudioSource, official.Artist, official.Bpm, official.Genre + version, official.StartSeconds);
        }

        return Create(MusicId.None, chart.Name, chart.AudioSource, UnknownText, FirstBpm(chart), UnknownText + version, 0f);
    }

    private static string FirstBpm(DevChartJsonData chart)
    {
        foreach (var other in chart.ChartJsonData.Timeline.OtherObjects)
        {
            if (other.TypeName == BpmTypeName)
            {
                return other.Value;
            }
        }

        return NoBpm;
    }

    private static MusicMaster Create(MusicId id, string title, string audioSource, string artist, string bpm, string genre, float startSeconds) =>
        new(id, false, title, audioSource, artist, bpm, genre, startSeconds, MusicReleaseType.Default, 0, DateTime.MaxValue,
            0, 0, 0, 0, 0, MusicGroupId.None);
}

/// <summary>The chart row of a development chart.</summary>
public static class DevelopmentChartMasterFactory
{
    public const string Illustrator = "イラストレーター";
    public const string NotesArtist = "ノーツアーティスト";

    /// <summary>The chart's difficulty value brought into Beginner (1) .. Hidden (6).</summary>
    public static ChartDifficulty DifficultyOf(int value) => (ChartDifficulty)Math.Clamp(value, 1, 6);

    public static ChartMaster CreateDummy(MusicMaster musicMaster, DevChartJsonData chart)
    {
        ArgumentNullException.ThrowIfNull(musicMaster);
        ArgumentNullException.ThrowIfNull(chart);
        return new ChartMaster(ChartId.None, true, musicMaster.Id, DifficultyOf(chart.Difficulty), new ChartLevel(chart.IntLevel * 10),
            Illustrator, NotesArtist, null, null);
    }
}

/// <summary>Playable chart models of development charts.</summary>
public static class DevelopmentChartModelFactory
{
    /// <summary>The folder of the development charts in the app's data folder.</summary>
    public static string ChartFolder => Path.Combine(Application.PersistentDataPath, "Charts");

    /// <summary>A chart model of the chart with the fallback jacket; <paramref name="recordKey"/> names the browser's record of it.</summary>
    public static async Task<DummyChartModel> CreateDummyAsync(DevChartJsonData chart, string? recordKey = null)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(chart);
        var chartMaster = DevelopmentChartMasterFactory.CreateDummy(music, chart);
        var jacket = await JacketSprite.LoadAsync(MusicId.None);
        return new DummyChartModel(music, chartMaster, chart.ChartJsonData, jacket) { RecordKey = recordKey };
    }

    /// <summary>
    /// The first chart file of the chart folder or any folder below it (in ordinal path order, "/"-separated
    /// relative to the chart folder) whose path ends with <paramref name="endsWith"/>, so "テスト/Tutorial.json"
    /// finds the chart in the テスト folder. Fails when none does.
    /// </summary>
    public static async Task<DummyChartModel> CreateDummyAsync(string endsWith, string? chartFolder = null)
    {
        ArgumentNullException.ThrowIfNull(endsWith);
        var path = FindChart(chartFolder ?? ChartFolder, endsWith)
            ?? throw new InvalidOperationException("No development chart ends with \"" + endsWith + "\".");
        var text = await File.ReadAllTextAsync(path);
        return await CreateDummyAsync(DevChartJsonData.Create(text, path));
    }

    /// <summary>The path of the first chart file whose "/"-separated path ends with the text; null when none does.</summary>
    public static string? FindChart(string chartFolder, string endsWith)
    {
        if (!Directory.Exists(chartFolder))
        {
            return null;
        }

        var wanted = endsWith.Replace('\\', '/');
        return Directory.EnumerateFiles(chartFolder, "*", SearchOption.AllDirectories)
            .Select(p => (Path: p, Relative: Path.GetRelativePath(chartFolder, p).Replace('\\', '/')))
            .OrderBy(p => p.Relative, StringComparer.Ordinal)
            .FirstOrDefault(p => p.Relative.EndsWith(wanted, StringComparison.Ordinal)).Path;
    }
}
