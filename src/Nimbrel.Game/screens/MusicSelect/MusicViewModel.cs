using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.MusicSelect;

/// <summary>A chart row and the player's best record of it.</summary>
public sealed class ChartViewModel
{
    public ChartViewModel(ChartMaster chartMaster, IReadOnlyRhythmGameSaveData saveData)
    {
        ChartMaster = chartMaster ?? throw new ArgumentNullException(nameof(chartMaster));
        SaveData = saveData ?? throw new ArgumentNullException(nameof(saveData));

        // Made with the list, so that moving the cursor onto the chart makes no text.
        RecordTexts = RecordTexts.Of(saveData);
    }

    public ChartMaster ChartMaster { get; }

    public IReadOnlyRhythmGameSaveData SaveData { get; }

    /// <summary>The record panel's numbers as text, for the record as it was when the list was made.</summary>
    public RecordTexts RecordTexts { get; }
}

/// <summary>
/// A record's best score ("D7"), EX score ("0.0") and max combo as the record panel writes them. An unplayed record's
/// zeros are one shared set.
/// </summary>
public sealed class RecordTexts
{
    public static readonly RecordTexts Zero = new(0, 0f, 0);

    private RecordTexts(int score, float exScore, int combo)
    {
        Score = score;
        ExScore = exScore;
        Combo = combo;
        ScoreText = score.ToString("D7", CultureInfo.InvariantCulture);
        ExScoreText = exScore.ToString("0.0", CultureInfo.InvariantCulture);
        ComboText = combo.ToString(CultureInfo.InvariantCulture);
    }

    public int Score { get; }

    public float ExScore { get; }

    public int Combo { get; }

    public string ScoreText { get; }

    public string ExScoreText { get; }

    public string ComboText { get; }

    /// <summary>Whether these are the texts of the record's current numbers.</summary>
    public bool Matches(IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        return Score == saveData.BestScore && ExScore.Equals(saveData.BestExScore) && Combo == saveData.MaxCombo;
    }

    public static RecordTexts Of(IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        return Zero.Matches(saveData) ? Zero : new RecordTexts(saveData.BestScore, saveData.BestExScore, saveData.MaxCombo);
    }
}

public static class ChartViewModelLookup
{
    /// <summary>The chart row of a difficulty among a song's charts, or false and null.</summary>
    public static bool TryGetChartMaster(
        this IReadOnlyDictionary<ChartDifficulty, ChartViewModel> charts, ChartDifficulty difficulty, [NotNullWhen(true)] out ChartMaster? chartMaster)
    {
        chartMaster = charts.TryGetValue(difficulty, out var chart) ? chart.ChartMaster : null;
        return chartMaster is not null;
    }
}

/// <summary>Anything that stands for one song (the default song order is written against it).</summary>
public interface IMusicMasterViewModel
{
    MusicMaster MusicMaster { get; }
}

/// <summary>What the difficulty row reads of a song.</summary>
public interface IChartLevelGetter
{
    ChartDifficulty ReleasedMaxDifficulty { get; }

    bool IsUnknown { get; }

    MusicMaster MusicMaster { get; }

    bool TryGetChartMaster(ChartDifficulty difficulty, [NotNullWhen(true)] out ChartMaster? chartMaster);
}

/// <summary>
/// A song as the lists show it: its enabled charts with their records, its jacket and its display states. A locked
/// song is shown but cannot be played, a hidden one is not listed, an unknown one is listed with a masked title.
/// </summary>
public sealed class MusicViewModel : IMusicMasterViewModel, IChartLevelGetter
{
    public MusicViewModel(
        MusicMaster musicMaster, Dictionary<ChartDifficulty, ChartViewModel> chartViewModels, JacketSprite jacket, bool isLocked, bool isHidden,
        ChartDifficulty releasedMaxDifficulty, bool isUnknown)
    {
        MusicMaster = musicMaster ?? throw new ArgumentNullException(nameof(musicMaster));
        ChartViewModels = chartViewModels ?? throw new ArgumentNullException(nameof(chartViewModels));
        Jacket = jacket ?? throw new ArgumentNullException(nameof(jacket));

        // A hidden song is never locked: when it is listed for a visit, it can be played.
        IsLocked = isLocked && !isHidden;
        IsHidden = isHidden;
        ReleasedMaxDifficulty = releasedMaxDifficulty;
        IsUnknown = isUnknown;
    }

    public MusicMaster MusicMaster { get; }

    public JacketSprite Jacket { get; }

    public Dictionary<ChartDifficulty, ChartViewModel> ChartViewModels { get; }

    public bool IsLocked { get; }

    public bool IsHidden { get; }

    public bool IsUnknown { get; }

    public ChartDifficulty ReleasedMaxDifficulty { get; }

    public bool HasChart(ChartDifficulty difficulty) => ChartViewModels.ContainsKey(difficulty);

    public bool TryGetChartMaster(ChartDifficulty difficulty, [NotNullWhen(true)] out ChartMaster? chartMaster) =>
        ChartViewModels.TryGetChartMaster(difficulty, out chartMaster);

    /// <summary>The same song, unlocked (after the coin shop released it).</summary>
    public MusicViewModel WithRelease() =>
        new(MusicMaster, ChartViewModels, Jacket, false, IsHidden, ReleasedMaxDifficulty, IsUnknown);

    /// <summary>One list entity per chart, in chart order; charts with their own artwork load it first.</summary>
    public async IAsyncEnumerable<MusicSelectChartEntity> CreateMusicSelectChartEntitiesAsync()
    {
        foreach (var chart in ChartViewModels.Values)
        {
            var jacket = chart.ChartMaster.IsSpecialJacket
                ? await JacketSprite.LoadAsync(MusicMaster.Id, chart.ChartMaster.Difficulty)
                : Jacket;
            yield return new MusicSelectChartEntity(
                MusicMaster, chart, ChartViewModels, jacket, IsLocked, IsHidden, ReleasedMaxDifficulty, IsUnknown);
        }
    }
}

/// <summary>Builds the song view models from the master rows, the records and the unlock state.</summary>
public static class MusicViewModelFactory
{
    /// <summary>Every enabled song, all started at once, in song-master order.</summary>
    public static async Task<MusicViewModel[]> CreateAllAsync(ChartScoreService chartScoreService, MusicReleaseService releaseService)
    {
        ArgumentNullException.ThrowIfNull(chartScoreService);
        ArgumentNullException.ThrowIfNull(releaseService);

        // One pass over the chart table instead of one per song.
        var chartsBySong = new Dictionary<MusicId, List<ChartMaster>>();
        foreach (var chart in ChartMaster.GetAll(true))
        {
            if (!chartsBySong.TryGetValue(chart.MusicId, out var list))
            {
                list = new List<ChartMaster>(6);
                chartsBySong[chart.MusicId] = list;
            }

            list.Add(chart);
        }

        var tasks = new List<Task<MusicViewModel>>();
        foreach (var music in MusicMaster.GetAll(false))
        {
            var charts = chartsBySong.TryGetValue(music.Id, out var list) ? list : [];
            tasks.Add(CreateAsync(music, charts, chartScoreService, releaseService));
        }

        return await Task.WhenAll(tasks);
    }

    public static Task<MusicViewModel> CreateAsync(MusicId musicId, ChartScoreService chartScoreService, MusicReleaseService releaseService)
    {
        ArgumentNullException.ThrowIfNull(chartScoreService);
        ArgumentNullException.ThrowIfNull(releaseService);
        var music = MusicMaster.Get(musicId);
        return CreateAsync(music, ChartMaster.GetByMusicId(musicId), chartScoreService, releaseService);
    }

    /// <summary>Shown but not playable: the song is not released for the player.</summary>
    public static bool IsLocked(MusicMaster musicMaster, MusicReleaseService releaseService)
    {
        ArgumentNullException.ThrowIfNull(releaseService);
        return !releaseService.IsReleased(musicMaster);
    }

    /// <summary>Not listed: a temporary song id, or a locked song of the secret release kinds.</summary>
    public static bool IsHidden(MusicMaster musicMaster, bool isLocked)
    {
        ArgumentNullException.ThrowIfNull(musicMaster);
        return musicMaster.Id.IsTemporary
            || (isLocked && musicMaster.ReleaseType is MusicReleaseType.Hacking or MusicReleaseType.Roduzadura);
    }

    /// <summary>Listed with a masked title: a locked story or secret song, or a pack-reward song never played.</summary>
    public static bool IsUnknown(MusicMaster musicMaster, bool isLocked, ChartScoreService chartScoreService)
    {
        ArgumentNullException.ThrowIfNull(musicMaster);
        ArgumentNullException.ThrowIfNull(chartScoreService);
        return (isLocked && musicMaster.ReleaseType is MusicReleaseType.Story or MusicReleaseType.Hacking)
            || (musicMaster.ReleaseType == MusicReleaseType.PackOtherMusicCleared && chartScoreService.GetTotalPlayCount(musicMaster.Id) == 0);
    }

    private static async Task<MusicViewModel> CreateAsync(
        MusicMaster music, IEnumerable<ChartMaster> charts, ChartScoreService chartScoreService, MusicReleaseService releaseService)
    {
        var chartViewModels = new Dictionary<ChartDifficulty, ChartViewModel>();
        foreach (var chart in charts)
        {
            // A course's stand-in chart copies a song's chart but is no chart of the song's own.
            if (!chart.Enabled || chart.IsCourseOnly)
            {
                continue;
            }

            // Two enabled charts of one difficulty would make the song unreachable; the first row stands.
            if (!chartViewModels.TryAdd(chart.Difficulty, new ChartViewModel(chart, chartScoreService.GetSaveData(chart.Id))))
            {
                Log.Warning("[music select] song " + music.Id + " has a second " + chart.Difficulty + " chart (" + chart.Id + "); the first one is listed");
            }
        }

        var jacket = await JacketSprite.LoadAsync(music.Id);
        var isLocked = IsLocked(music, releaseService);
        var isHidden = IsHidden(music, isLocked);
        var isUnknown = IsUnknown(music, isLocked, chartScoreService);
        var releasedMaxDifficulty = releaseService.GetReleasedMaxDifficulty(music);
        return new MusicViewModel(music, chartViewModels, jacket, isLocked, isHidden, releasedMaxDifficulty, isUnknown);
    }
}
