using Cadmora;
using Nimbrel.AssetLoader;
using Nimbrel.Master;

namespace Nimbrel.RhythmGameShared;

/// <summary>
/// One playable chart on its way from a select screen to the play and the result: the song's and
/// chart's master rows, the jacket (owned here) and the chart document, loaded on first use and cached.
/// </summary>
public class ChartModel : IPlayedChart, IDisposable
{
    public ChartModel(MusicMaster musicMaster, ChartMaster chartMaster, JacketSprite jacketSprite)
    {
        MusicMaster = musicMaster ?? throw new ArgumentNullException(nameof(musicMaster));
        ChartMaster = chartMaster ?? throw new ArgumentNullException(nameof(chartMaster));
        JacketSprite = jacketSprite ?? throw new ArgumentNullException(nameof(jacketSprite));
    }

    public MusicMaster MusicMaster { get; }

    public ChartMaster ChartMaster { get; }

    public JacketSprite JacketSprite { get; }

    ChartDifficulty IPlayedChart.Difficulty => ChartMaster.Difficulty;

    /// <summary>The chart document once loaded.</summary>
    public ChartJsonData? ChartJsonDataCache { get; protected set; }

    /// <summary>The chart's own title when it has one, else the song's.</summary>
    public string Title => ChartMaster.OverrideTitle ?? MusicMaster.Title;

    /// <summary>The chart's own title when it has one, else the song's title with markup.</summary>
    public string RichTitle => ChartMaster.OverrideTitle ?? MusicMaster.RichTitle;

    /// <summary>The content file the chart is read from: its resource id plus ".json".</summary>
    public string ChartFileName => ChartMaster.ResourceId + ".json";

    /// <summary>
    /// The chart document: the cached one, or the content file read, decrypted, decompressed and parsed from its bytes.
    /// A failure leaves the cache empty, so a later call tries again.
    /// </summary>
    public async Task<ChartJsonData> LoadChartJsonDataAsync()
    {
        if (ChartJsonDataCache is { } cached)
        {
            return cached;
        }
        var bytes = await NimbrelResourceService.Instance.LoadChartBytesAsync(ChartFileName);
        var data = ChartJsonReader.Parse(bytes);
        ChartJsonDataCache = data;
        return data;
    }

    /// <summary>Releases the jacket artwork; the cached document stays.</summary>
    public virtual void Dispose()
    {
        JacketSprite.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A chart model whose document is known up front (development tools, the editor link).</summary>
public sealed class DummyChartModel : ChartModel
{
    public DummyChartModel(MusicMaster musicMaster, ChartMaster chartMaster, ChartJsonData chartJsonData, JacketSprite jacketSprite)
        : base(musicMaster, chartMaster, jacketSprite)
    {
        ChartJsonDataCache = chartJsonData ?? throw new ArgumentNullException(nameof(chartJsonData));
    }

    /// <summary>The development chart browser's record of this chart (the chart's hash); null when it keeps none.</summary>
    public string? RecordKey { get; init; }
}

public static class PlayedChartModelExtensions
{
    extension(IReadOnlyRhythmGameResultModel result)
    {
        /// <summary>The chart model the play was of: every result the game makes is made of one.</summary>
        public ChartModel ChartModel => (ChartModel)result.Chart;
    }
}
