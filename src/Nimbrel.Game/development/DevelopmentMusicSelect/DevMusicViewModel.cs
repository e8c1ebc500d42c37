using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.DevelopmentMusicSelect;

/// <summary>A development chart's row and its record in the browser.</summary>
public sealed class ChartViewModel
{
    public ChartViewModel(ChartMaster chartMaster, string hash)
    {
        ChartMaster = chartMaster ?? throw new ArgumentNullException(nameof(chartMaster));
        SaveData = DevelopmentChartRecords.Load(hash);
    }

    public ChartMaster ChartMaster { get; }

    /// <summary>The browser's record of the chart, read once when the row is made.</summary>
    public IReadOnlyRhythmGameSaveData SaveData { get; }
}

/// <summary>One development song of the browser: one chart file with its dummy rows, jacket, folder and hash.</summary>
public sealed class DevMusicViewModel : IDisposable
{
    private readonly string _hash;

    public DevMusicViewModel(MusicMaster musicMaster, ChartMaster chartMaster, JacketSprite jacket, DevChartJsonData chartJsonData,
        string hash, DateTime updateAt, string directoryName)
    {
        MusicMaster = musicMaster ?? throw new ArgumentNullException(nameof(musicMaster));
        Jacket = jacket ?? throw new ArgumentNullException(nameof(jacket));
        ChartJsonData = chartJsonData ?? throw new ArgumentNullException(nameof(chartJsonData));
        _hash = hash ?? throw new ArgumentNullException(nameof(hash));
        UpdateAt = updateAt;
        DirectoryName = directoryName ?? throw new ArgumentNullException(nameof(directoryName));
        Title = musicMaster.Title;
        Artist = musicMaster.Artist;
        Bpm = musicMaster.Bpm;
        Genre = musicMaster.Genre;
        ChartViewModel = new ChartViewModel(chartMaster, hash);
    }

    public string Title { get; }
    public string Artist { get; }
    public string Bpm { get; }
    public string Genre { get; }

    /// <summary>When the file last changed on the development file server (local time).</summary>
    public DateTime UpdateAt { get; }

    public MusicMaster MusicMaster { get; }

    /// <summary>The jacket, owned by the row.</summary>
    public JacketSprite Jacket { get; }

    public Sprite? JacketSprite => Jacket.Small;

    /// <summary>The chart's folder below the chart folder, or "ルート".</summary>
    public string DirectoryName { get; }

    public ChartViewModel ChartViewModel { get; }

    public ChartMaster ChartMaster => ChartViewModel.ChartMaster;

    public DevChartJsonData ChartJsonData { get; }

    public IReadOnlyRhythmGameSaveData GetSaveData() => ChartViewModel.SaveData;

    public (ChartMaster ChartMaster, Cadmora.ChartJsonData ChartJsonData) LoadChart() => (ChartMaster, ChartJsonData.ChartJsonData);

    public string GetChartHash() => _hash;

    public void Dispose() => Jacket.Dispose();
}

/// <summary>The rows the browser shows and the sort they were built with.</summary>
public sealed record DevelopmentMusicListDto(DevMusicViewModel[] Musics, DevelopmentSortState SortState)
{
    public static readonly DevelopmentMusicListDto Empty = new([], DevelopmentSortState.Default);
}

/// <summary>Every development song found, and their folder names in order of first appearance.</summary>
public sealed record DevChartList(DevMusicViewModel[] ViewModels, IReadOnlyList<string> DirectoryNames);
