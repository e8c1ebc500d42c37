using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.MusicSelect;

/// <summary>
/// One chart as a row of the music list, with its song's display states. The jacket is the song's, shared by its
/// rows, except for charts with their own artwork; disposing releases it (releasing twice does nothing).
/// </summary>
public sealed class MusicSelectChartEntity : IMusicMasterViewModel, IChartLevelGetter, IDisposable
{
    public const string MaskedTitle = "？？？？";


    public MusicSelectChartEntity(
        MusicMaster musicMaster, ChartViewModel chartViewModel, IReadOnlyDictionary<ChartDifficulty, ChartViewModel> chartViewModels,
        JacketSprite jacket, bool isLocked, bool isHide, ChartDifficulty releasedMaxDifficulty, bool isUnknown)
    {
        MusicMaster = musicMaster ?? throw new ArgumentNullException(nameof(musicMaster));
        ChartViewModel = chartViewModel ?? throw new ArgumentNullException(nameof(chartViewModel));
        ChartViewModels = chartViewModels ?? throw new ArgumentNullException(nameof(chartViewModels));
        Jacket = jacket ?? throw new ArgumentNullException(nameof(jacket));
        IsLocked = isLocked && !isHide;
        IsHide = isHide;
        ReleasedMaxDifficulty = releasedMaxDifficulty;
        IsUnknown = isUnknown;
        IdText = Id.Value.ToString(CultureInfo.InvariantCulture);
    }

    public MusicMaster MusicMaster { get; }

    public JacketSprite Jacket { get; }

    public ChartViewModel ChartViewModel { get; }

    public bool IsLocked { get; }

    public bool IsHide { get; }

    public bool IsUnknown { get; }

    public ChartDifficulty ReleasedMaxDifficulty { get; }

    /// <summary>All charts of the song (shared by the song's rows).</summary>
    public IReadOnlyDictionary<ChartDifficulty, ChartViewModel> ChartViewModels { get; }

    public ChartId Id => ChartViewModel.ChartMaster.Id;

    public ChartMaster ChartMaster => ChartViewModel.ChartMaster;

    /// <summary>The chart id as the settings store keeps it (made with the row: the cursor stores it on every move).</summary>
    public string IdText { get; }

    public ChartDifficulty Difficulty => ChartViewModel.ChartMaster.Difficulty;

    public ChartLevel Level => ChartViewModel.ChartMaster.Level;

    public bool ShowInHiddenFolder => Id.Value is 7006 or 201606;

    public string Title => MusicMaster.RichTitle;

    public string Artist => MusicMaster.RichArtist;

    public string Genre => MusicMaster.RichGenre;

    public string Bpm => MusicMaster.Bpm;

    /// <summary>"？？？？" for hidden and unknown rows; else the chart's own title, else the song's.</summary>
    public string GetRichTitle() => IsHide || IsUnknown ? MaskedTitle : ChartMaster.OverrideTitle ?? MusicMaster.RichTitle;

    public bool HasChart(ChartDifficulty chartDifficulty) => ChartViewModels.ContainsKey(chartDifficulty);

    public bool TryGetChartMaster(ChartDifficulty difficulty, [NotNullWhen(true)] out ChartMaster? chartMaster) =>
        ChartViewModels.TryGetChartMaster(difficulty, out chartMaster);

    public IReadOnlyRhythmGameSaveData GetSaveData() => ChartViewModel.SaveData;

    /// <summary>A chart model of this row holding its own copy of the jacket.</summary>
    public async Task<ChartModel> ToChartModelAsync()
    {
        var copy = await Jacket.CloneAsync();
        return new ChartModel(MusicMaster, ChartMaster, copy);
    }

    /// <summary>The same row neither locked nor hidden (the special-song mode lists its song this way).</summary>
    public MusicSelectChartEntity WithRelease() =>
        new(MusicMaster, ChartViewModel, ChartViewModels, Jacket, false, false, ReleasedMaxDifficulty, IsUnknown);

    public void Dispose() => Jacket.Dispose();
}
