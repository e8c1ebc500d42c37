using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The state of one visit of music select: every selectable chart, the folders offered, the folder in force, the
/// filtered and sorted list on screen and the chart under the cursor. Folder, difficulty and chart are kept in the
/// preferences store so that the screen reopens where the player left it. The list may be empty (every chart
/// filtered out); the cursor is then null until a list with charts arrives.
/// </summary>
public sealed class MusicSelectModel : IDisposable
{
    public const string FilterTypeSaveKey = "MUSIC_SELECT_FILTER_TYPE";
    public const string DifficultySaveKey = "DIFFICULTY";
    public const string LastPlayedChartIdSaveKey = "LAST_PLAYED_MUSIC_ID";

    /// <summary>Seconds the cursor rests on a chart before its place is written to disk.</summary>
    public const double CursorSaveDelaySeconds = 1.0;

    /// <summary>The song of the special-song mode and the chart the mode starts on.</summary>
    public static readonly MusicId RoduzaduraMusicId = new(4001);
    public static readonly ChartId RoduzaduraChartId = new(400104);

    private readonly ReactiveProperty<MusicSelectFilterType> _currentFilterType;
    private readonly ReactiveProperty<OrderedDictionary<ChartId, MusicSelectChartEntity>> _filteredCharts;
    private readonly ReactiveProperty<MusicSelectChartEntity?> _currentChart;
    private MusicSortOptionModel _sortOptionModel;
    private HashSet<ChartId> _temporaryShowChartIds = new();
    private ITimer? _cursorSave;
    private bool _cursorUnsaved;
    private bool _disposed;

    public MusicSelectModel(MusicSelectChartEntity[] charts, MusicId? initialMusicId, ChartId? initialChartId)
    {
        ArgumentNullException.ThrowIfNull(charts);
        if (initialMusicId == MusicId.None)
        {
            initialMusicId = null;
        }

        if (initialChartId == ChartId.None)
        {
            initialChartId = null;
        }

        _sortOptionModel = new MusicSortOptionModel();
        AllCharts = charts;
        AllChartMap = charts.ToDictionary(static c => c.Id);
        FilterTypes = BuildFilterTypes(charts);

        var folder = (MusicSelectFilterType)Preferences.GetInt(FilterTypeSaveKey, (int)MusicSelectFilterType.All);
        if (initialMusicId is not null || initialChartId is not null || !FilterTypes.Contains(folder))
        {
            folder = MusicSelectFilterType.All;
        }

        var difficulty = GetLastPlayedChartDifficulty();
        if (folder == MusicSelectFilterType.Hidden)
        {
            difficulty = ChartDifficulty.Hidden;
        }
        else if (folder == MusicSelectFilterType.Boundary)
        {
            difficulty = ChartDifficulty.Boundary;
        }

        if (initialChartId is not null && ChartMaster.TryGet(initialChartId, out var initialChart))
        {
            difficulty = initialChart!.Difficulty;
        }

        var list = Sorted(AllCharts.ApplyFilter(folder, difficulty, _temporaryShowChartIds));
        _currentFilterType = new ReactiveProperty<MusicSelectFilterType>(folder);
        _filteredCharts = new ReactiveProperty<OrderedDictionary<ChartId, MusicSelectChartEntity>>(list);
        _currentChart = new ReactiveProperty<MusicSelectChartEntity?>(InitialChart(list, initialMusicId, initialChartId, difficulty));
    }

    /// <summary>One entity per enabled chart of every enabled song, in song order and chart order.</summary>
    public MusicSelectChartEntity[] AllCharts { get; }

    public IReadOnlyDictionary<ChartId, MusicSelectChartEntity> AllChartMap { get; }

    /// <summary>The folders offered, built once.</summary>
    public IReadOnlyList<MusicSelectFilterType> FilterTypes { get; }

    /// <summary>The list on screen, in display order: emitted on subscription and on every change.</summary>
    public Observable<MusicSelectChartEntity[]> FilteredCharts => _filteredCharts.Select(static d => d.Values.ToArray());

    /// <summary>The chart under the cursor (null while nothing can be chosen).</summary>
    public ReadOnlyReactiveProperty<MusicSelectChartEntity?> CurrentChart => _currentChart;

    public Observable<MusicSelectFilterType> OnFilterTypeChanged => _currentFilterType;

    public MusicSelectFilterType CurrentFilterType => _currentFilterType.Value;

    /// <summary>How many charts the list on screen holds.</summary>
    public int FilteredCount => _filteredCharts.Value.Count;

    public MusicSortOptionModel SortOption => _sortOptionModel;

    public MusicSelectChartEntity? GetCurrentMusic() => _currentChart.Value;

    public bool TryGetCurrentMusicIndex(out int index)
    {
        var list = _filteredCharts.Value;
        var current = _currentChart.Value;
        if (current is not null && list.ContainsKey(current.Id))
        {
            var keys = list.Keys;
            for (index = 0; index < keys.Count; index++)
            {
                if (keys[index] == current.Id)
                {
                    return true;
                }
            }
        }

        index = list.Count;
        return false;
    }

    /// <summary>Switches folder and stores it (also when its list comes out empty and the previous list stays).</summary>
    public void SetCurrentFilter(MusicSelectFilterType type)
    {
        if (type == _currentFilterType.Value)
        {
            return;
        }

        _currentFilterType.Value = type;
        UpdateFilterOrSort(true);
        Preferences.SetInt(FilterTypeSaveKey, (int)type);
        Preferences.Save();
    }

    /// <summary>Takes the option as the sort in force and rebuilds the list (the caller stores the option).</summary>
    public void SetSort(MusicSortOptionModel sortOptionModel)
    {
        _sortOptionModel = sortOptionModel ?? throw new ArgumentNullException(nameof(sortOptionModel));
        UpdateFilterOrSort(true);
    }

    /// <summary>Rebuilds the list with the stored difficulty; Boundary falls back to Wizard when it lists nothing.</summary>
    public void UpdateFilterOrSort(bool keepSelectedChart)
    {
        var difficulty = GetLastPlayedChartDifficulty();
        if (!ApplyFilterAndSort(difficulty, keepSelectedChart) && difficulty == ChartDifficulty.Boundary)
        {
            ApplyFilterAndSort(ChartDifficulty.Wizard, keepSelectedChart);
        }
    }

    /// <summary>Moves the cursor; remembers the chart (and, in the plain folders, its difficulty).</summary>
    public void SetCurrentChart(MusicSelectChartEntity chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        _currentChart.Value = chartEntity;
        var folder = _currentFilterType.Value;
        if (chartEntity.Difficulty == ChartDifficulty.Hidden && folder != MusicSelectFilterType.Hidden)
        {
            return;
        }

        if (folder.ShouldUpdateOnDifficultyChange())
        {
            Preferences.SetInt(DifficultySaveKey, (int)chartEntity.Difficulty);
        }

        Preferences.SetString(LastPlayedChartIdSaveKey, chartEntity.IdText);
        SaveCursorSoon();
    }

    /// <summary>
    /// Writes the store once the cursor has rested (or the visit ends): a save writes and flushes a file, a
    /// millisecond or more of the main thread, and a scrolled list moves the cursor every few frames.
    /// </summary>
    private void SaveCursorSoon()
    {
        _cursorSave ??= ObservableSystem.DefaultTimeProvider.CreateTimer(
            static state => ((MusicSelectModel)state!).SaveCursor(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _cursorUnsaved = true;
        _cursorSave.Change(TimeSpan.FromSeconds(CursorSaveDelaySeconds), Timeout.InfiniteTimeSpan);
    }

    private void SaveCursor()
    {
        if (!_cursorUnsaved)
        {
            return;
        }

        _cursorUnsaved = false;
        Preferences.Save();
    }

    /// <summary>
    /// Switches the difficulty: in the plain folders the list becomes that difficulty's charts (even when there are
    /// none), and the cursor goes to the current song's chart of it when the song has one.
    /// </summary>
    public void SetCurrentDifficulty(ChartDifficulty difficulty)
    {
        var folder = _currentFilterType.Value;
        if (difficulty != ChartDifficulty.Hidden && folder.ShouldUpdateOnDifficultyChange())
        {
            _filteredCharts.Value = Sorted(AllCharts.ApplyFilter(folder, difficulty, _temporaryShowChartIds));
        }

        if (_currentChart.Value is { } current && FindChart(current.MusicMaster.Id, difficulty) is { } chart)
        {
            SetCurrentChart(chart);
        }
    }

    public void ToggleBoundary() =>
        SetCurrentDifficulty(_currentChart.Value?.Difficulty == ChartDifficulty.Boundary ? ChartDifficulty.Wizard : ChartDifficulty.Boundary);

    /// <summary>The song's chart of the stored difficulty, looked up among all charts; nothing when it has none.</summary>
    public void SelectByMusicId(MusicId musicId)
    {
        if (FindChart(musicId, GetLastPlayedChartDifficulty()) is { } chart)
        {
            SetCurrentChart(chart);
        }
    }

    /// <summary>Jumps to the song's Hidden chart from the All folder.</summary>
    public void SelectD6(MusicId musicId)
    {
        SetCurrentFilter(MusicSelectFilterType.All);
        SelectByMusicId(musicId);
        SetCurrentDifficulty(ChartDifficulty.Hidden);
    }

    /// <summary>A uniformly drawn entry of the list on screen; nothing for an empty list.</summary>
    public void Random()
    {
        var list = _filteredCharts.Value;
        if (list.Count == 0)
        {
            return;
        }

        SetCurrentChart(list.ElementAt(EngineRandom.Range(0, list.Count)).Value);
    }

    /// <summary>Lists a hidden song for the rest of the visit and selects it.</summary>
    public void AppendAndSelectHiddenMusic(MusicId musicId)
    {
        SetCurrentFilter(MusicSelectFilterType.All);
        _temporaryShowChartIds = AllCharts.Where(c => c.MusicMaster.Id == musicId && c.IsHide).Select(static c => c.Id).ToHashSet();
        if (_temporaryShowChartIds.Count == 0)
        {
            return;
        }

        UpdateFilterOrSort(false);
        var difficulty = GetLastPlayedChartDifficulty();
        if (difficulty is ChartDifficulty.Boundary or ChartDifficulty.Hidden)
        {
            difficulty = ChartDifficulty.Wizard;
        }

        if (FindChart(musicId, difficulty) is { } chart)
        {
            SetCurrentChart(chart);
        }
    }

    /// <summary>The stored difficulty; Beginner when none (or no difficulty) is stored.</summary>
    public static ChartDifficulty GetLastPlayedChartDifficulty()
    {
        var stored = (ChartDifficulty)Preferences.GetInt(DifficultySaveKey, (int)ChartDifficulty.Beginner);
        return stored is >= ChartDifficulty.Beginner and <= ChartDifficulty.Hidden ? stored : ChartDifficulty.Beginner;
    }

    /// <summary>The stored chart id; <see cref="ChartId.None"/> when absent or not an integer.</summary>
    public static ChartId GetLatestPlayedChartId()
    {
        var text = Preferences.GetString(LastPlayedChartIdSaveKey, string.Empty);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? new ChartId(id) : ChartId.None;
    }

    public static async Task<MusicSelectModel> CreateAsync(ChartScoreService chartScoreService, MusicReleaseService musicReleaseService, MusicId? initialMusicId)
    {
        var charts = await CreateEntitiesAsync(chartScoreService, musicReleaseService, null);
        return new MusicSelectModel(charts, initialMusicId, null);
    }

    /// <summary>The special-song mode: only song 4001, none of it locked or hidden, starting on chart 400104.</summary>
    public static async Task<MusicSelectModel> CreateWithRoduzaduraAsync(ChartScoreService chartScoreService, MusicReleaseService musicReleaseService)
    {
        var charts = await CreateEntitiesAsync(chartScoreService, musicReleaseService, RoduzaduraMusicId);
        return new MusicSelectModel(charts, null, RoduzaduraChartId);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _cursorSave?.Dispose();
        SaveCursor();
        foreach (var chart in AllCharts)
        {
            chart.Dispose();
        }

        _currentChart.Dispose();
        _filteredCharts.Dispose();
        _currentFilterType.Dispose();
    }

    /// <summary>
    /// Every song's entities in song order; with <paramref name="onlySong"/> only that song's, released. Jackets that
    /// no listed entity holds are given back at once.
    /// </summary>
    private static async Task<MusicSelectChartEntity[]> CreateEntitiesAsync(
        ChartScoreService chartScoreService, MusicReleaseService musicReleaseService, MusicId? onlySong)
    {
        var musics = await MusicViewModelFactory.CreateAllAsync(chartScoreService, musicReleaseService);
        var result = new List<MusicSelectChartEntity>();
        foreach (var music in musics)
        {
            var keep = onlySong is null || music.MusicMaster.Id == onlySong;
            var usesSongJacket = false;
            await foreach (var entity in music.CreateMusicSelectChartEntitiesAsync())
            {
                if (!keep)
                {
                    if (!ReferenceEquals(entity.Jacket, music.Jacket))
                    {
                        entity.Dispose();
                    }

                    continue;
                }

                usesSongJacket |= ReferenceEquals(entity.Jacket, music.Jacket);
                result.Add(onlySong is null ? entity : entity.WithRelease());
            }

            if (!usesSongJacket)
            {
                music.Jacket.Dispose();
            }
        }

        return result.ToArray();
    }

    private static IReadOnlyList<MusicSelectFilterType> BuildFilterTypes(MusicSelectChartEntity[] charts)
    {
        var types = new List<MusicSelectFilterType> { MusicSelectFilterType.All, MusicSelectFilterType.New, MusicSelectFilterType.Boundary };
        if (charts.Any(static c => c.Difficulty == ChartDifficulty.Hidden && c.ShowInHiddenFolder && c.GetSaveData().PlayCount > 0))
        {
            types.Add(MusicSelectFilterType.Hidden);
        }

        foreach (var pack in MusicPackMaster.GetAll(false))
        {
            types.Add(MusicSelectFilterTypeExtension.FromMusicPackMaster(pack));
        }

        foreach (var contest in ContestMaster.GetAll(false))
        {
            types.Add(MusicSelectFilterTypeExtension.FromContest(contest.Id));
        }

        var levels = new SortedSet<int>();
        foreach (var chart in charts)
        {
            if (chart.Difficulty.IsRateTarget() && chart.Level.IntValue > 0)
            {
                levels.Add(chart.Level.IntValue);
            }
        }

        foreach (var level in levels)
        {
            types.Add(MusicSelectFilterTypeExtension.FromLevel(level));
        }

        return types;
    }

    private OrderedDictionary<ChartId, MusicSelectChartEntity> Sorted(IEnumerable<MusicSelectChartEntity> filtered) =>
        new(filtered.ApplySort(_sortOptionModel), static c => c.Id);

    private bool ApplyFilterAndSort(ChartDifficulty difficulty, bool keepSelectedChart)
    {
        var list = Sorted(AllCharts.ApplyFilter(_currentFilterType.Value, difficulty, _temporaryShowChartIds));
        if (list.Count == 0)
        {
            return false;
        }

        _filteredCharts.Value = list;
        if (keepSelectedChart)
        {
            if (_currentChart.Value is { } current && list.ContainsKey(current.Id))
            {
                _currentChart.ForceNotify();
            }
            else
            {
                SetCurrentChart(list.ElementAt(0).Value);
            }
        }

        return true;
    }

    private MusicSelectChartEntity? InitialChart(
        OrderedDictionary<ChartId, MusicSelectChartEntity> list, MusicId? initialMusicId, ChartId? initialChartId, ChartDifficulty difficulty)
    {
        var first = list.Count > 0 ? list.ElementAt(0).Value : null;
        if (initialMusicId is not null)
        {
            return Single(list, c => c.MusicMaster.Id == initialMusicId && c.Difficulty == difficulty) ?? first;
        }

        if (initialChartId is not null)
        {
            return Single(list, c => c.Id == initialChartId) ?? first;
        }

        var stored = GetLatestPlayedChartId();
        if (list.TryGetValue(stored, out var storedChart))
        {
            return storedChart;
        }

        if (ChartMaster.TryGet(stored, out var storedMaster))
        {
            return Single(list, c => c.MusicMaster.Id == storedMaster!.MusicId, firstOfMany: true) ?? first;
        }

        return first;
    }

    /// <summary>The one entry that matches (or, with <paramref name="firstOfMany"/>, the first of several); else null.</summary>
    private static MusicSelectChartEntity? Single(
        OrderedDictionary<ChartId, MusicSelectChartEntity> list, Func<MusicSelectChartEntity, bool> predicate, bool firstOfMany = false)
    {
        MusicSelectChartEntity? found = null;
        foreach (var (_, entity) in list)
        {
            if (!predicate(entity))
            {
                continue;
            }

            if (found is not null)
            {
                return firstOfMany ? found : null;
            }

            found = entity;
        }

        return found;
    }

    private MusicSelectChartEntity? FindChart(MusicId musicId, ChartDifficulty difficulty)
    {
        foreach (var chart in AllCharts)
        {
            if (chart.MusicMaster.Id == musicId && chart.Difficulty == difficulty)
            {
                return chart;
            }
        }

        return null;
    }
}
