using System.Diagnostics.CodeAnalysis;
using Nimbrel.AssetLoader;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.MusicSelect;

/// <summary>Something that shows one song (the default song order is written against it).</summary>
public interface IMusicMasterViewModel
{
    MusicMaster MusicMaster { get; }
}

/// <summary>What the difficulty row of music select reads of a song.</summary>
public interface IChartLevelGetter
{
    ChartDifficulty ReleasedMaxDifficulty { get; }

    bool IsUnknown { get; }

    MusicMaster MusicMaster { get; }

    bool TryGetChartMaster(ChartDifficulty difficulty, [NotNullWhen(true)] out ChartMaster? chartMaster);
}

/// <summary>A chart row with the player's best record of it.</summary>
public sealed class ChartViewModel(ChartMaster chartMaster, IReadOnlyRhythmGameSaveData saveData)
{
    public ChartMaster ChartMaster { get; } = chartMaster ?? throw new ArgumentNullException(nameof(chartMaster));

    public IReadOnlyRhythmGameSaveData SaveData { get; } = saveData ?? throw new ArgumentNullException(nameof(saveData));
}

/// <summary>
/// One chart as a row of the music list. Its jacket is usually shared by all rows of the song; disposing a row
/// releases it, and releasing a released jacket does nothing, so disposing every row of a song is safe.
/// </summary>
public sealed class MusicSelectChartEntity : IMusicMasterViewModel, IChartLevelGetter, IDisposable
{
    public const string UnknownTitle = "？？？？";

    public MusicSelectChartEntity(
        MusicMaster musicMaster, ChartViewModel chartViewModel, IReadOnlyDictionary<ChartDifficulty, ChartViewModel> chartViewModels,
        JacketSprite jacket, bool isLocked, bool isHide, ChartDifficulty releasedMaxDifficulty, bool isUnknown)
    {
        MusicMaster = musicMaster ?? throw new ArgumentNullException(nameof(musicMaster));
        ChartViewModel = chartViewModel ?? throw new ArgumentNullException(nameof(chartViewModel));
        ChartViewModels = chartViewModels ?? throw new ArgumentNullException(nameof(chartViewModels));
        Jacket = jacket ?? throw new ArgumentNullException(nameof(jacket));

        // A hidden song is never locked.
        IsLocked = isLocked && !isHide;
        IsHide = isHide;
        ReleasedMaxDifficulty = releasedMaxDifficulty;
        IsUnknown = isUnknown;
    }

    public MusicMaster MusicMaster { get; }

    public JacketSprite Jacket { get; }

    public ChartViewModel ChartViewModel { get; }

    public bool IsLocked { get; }

    public bool IsHide { get; }

    public bool IsUnknown { get; }

    public ChartDifficulty ReleasedMaxDifficulty { get; }

    /// <summary>Every chart of the song (the song's own dictionary, shared by its rows).</summary>
    public IReadOnlyDictionary<ChartDifficulty, ChartViewModel> ChartViewModels { get; }

    public ChartId Id => ChartMaster.Id;

    public ChartMaster ChartMaster => ChartViewModel.ChartMaster;

    public ChartDifficulty Difficulty => ChartMaster.Difficulty;

    public ChartLevel Level => ChartMaster.Level;

    public bool ShowInHiddenFolder => ChartMaster.ShowInHiddenFolder;

    public string Title => MusicMaster.RichTitle;

    public string Artist => MusicMaster.RichArtist;

    public string Genre => MusicMaster.RichGenre;

    public string Bpm => MusicMaster.Bpm;

    /// <summary>"？？？？" for a hidden or unknown row; else the chart's own title when it has one; else the song's.</summary>
    public string GetRichTitle()
    {
        if (IsHide || IsUnknown)
        {
            return UnknownTitle;
        }

        return string.IsNullOrEmpty(ChartMaster.OverrideTitle) ? MusicMaster.RichTitle : ChartMaster.OverrideTitle;
    }

    public bool HasChart(ChartDifficulty chartDifficulty) => ChartViewModels.ContainsKey(chartDifficulty);

    public bool TryGetChartMaster(ChartDifficulty difficulty, [NotNullWhen(true)] out ChartMaster? chartMaster)
    {
        chartMaster = ChartViewModels.TryGetValue(difficulty, out var chart) ? chart.ChartMaster : null;
        return chartMaster is not null;
    }

    public IReadOnlyRhythmGameSaveData GetSaveData() => ChartViewModel.SaveData;

    /// <summary>A chart model of this row with its own reference to the jacket.</summary>
    public async Task<ChartModel> ToChartModelAsync()
    {
        var copy = await Jacket.CloneAsync();
        return new ChartModel(MusicMaster, ChartMaster, copy);
    }

    /// <summary>The same row unlocked and shown.</summary>
    public MusicSelectChartEntity WithRelease() =>
        new(MusicMaster, ChartViewModel, ChartViewModels, Jacket, isLocked: false, isHide: false, ReleasedMaxDifficulty, IsUnknown);

    public void Dispose() => Jacket.Dispose();
}
