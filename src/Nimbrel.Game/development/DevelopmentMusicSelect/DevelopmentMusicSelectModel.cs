using Nimbrel.Engine;
using R3;

namespace Nimbrel.DevelopmentMusicSelect;

/// <summary>
/// The chart browser's state: every development song, the folder names, the folder and sort shown (kept in the
/// preferences store), the current song and the rows shown. With no chart at all there is no folder and no current
/// song. One load runs at a time: a reload asked for while one runs is refused.
/// </summary>
public sealed class DevelopmentMusicSelectModel : IDisposable
{
    public const string LastPlayedMusicIdSaveKey = "DEVELOPMENT_LAST_PLAYED_MUSIC_ID";

    private readonly Func<bool, Task<DevChartList>> _create;
    private readonly ReactiveProperty<DevelopmentMusicListDto> _musicListDto = new(DevelopmentMusicListDto.Empty);
    private readonly ReactiveProperty<DevMusicViewModel?> _currentMusicViewModel = new(null);
    private DevelopmentSortState _currentSortState;
    private DevMusicViewModel[] _musics = [];
    private bool _loading;
    private bool _disposed;

    public DevelopmentMusicSelectModel(DevMusicViewModelCreator creator)
        : this(creator.CreateAsync)
    {
    }

    public DevelopmentMusicSelectModel(Func<bool, Task<DevChartList>> create)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _currentSortState = DevelopmentSortState.Load();
    }

    public ReadOnlyReactiveProperty<DevelopmentMusicListDto> OnMusicListChanged => _musicListDto;

    public ReadOnlyReactiveProperty<DevMusicViewModel?> CurrentMusic => _currentMusicViewModel;

    public DevMusicViewModel? GetCurrentMusic() => _currentMusicViewModel.CurrentValue;

    public IReadOnlyList<DevMusicViewModel> Musics => _musics;

    public DevelopmentSortState SortState => _currentSortState;

    public List<string> DirectoryNames { get; private set; } = new();

    public int InitialDirectoryIndex { get; private set; }

    public int InitialIndex { get; private set; }

    public bool IsLoading => _loading;

    /// <summary>Loads (or reloads) the songs; false when a load was already running and this one was refused.</summary>
    public async Task<bool> InitializeAsync(bool update)
    {
        if (_loading)
        {
            Log.Warning("[devbrowser] a load is already running; this reload is refused");
            return false;
        }

        _loading = true;
        try
        {
            var list = await _create(update);
            if (_disposed)
            {
                DisposeAll(list.ViewModels);
                return true;
            }

            var state = _currentSortState;
            var directories = list.DirectoryNames.ToList();
            if (!directories.Contains(state.CurrentDirectoryName, StringComparer.Ordinal))
            {
                state = state with { CurrentDirectoryName = directories.Count > 0 ? directories[0] : string.Empty };
            }

            var sorted = Sort(list.ViewModels, state);
            var old = _musics;
            _musics = sorted;
            DirectoryNames = directories;
            _currentSortState = state;
            InitialDirectoryIndex = Math.Max(0, directories.IndexOf(state.CurrentDirectoryName));
            var lastPlayed = Preferences.GetString(LastPlayedMusicIdSaveKey, string.Empty);
            InitialIndex = Math.Max(0, Array.FindIndex(_musics, m => m.GetChartHash() == lastPlayed));
            _currentMusicViewModel.Value = _musics.Length > 0 ? _musics[InitialIndex] : null;
            Publish();
            DisposeAll(old);
            return true;
        }
        finally
        {
            _loading = false;
        }
    }

    public void SelectMusic(DevMusicViewModel music)
    {
        ArgumentNullException.ThrowIfNull(music);
        _currentMusicViewModel.Value = music;
        Preferences.SetString(LastPlayedMusicIdSaveKey, music.GetChartHash());
        Preferences.Save();
    }

    public void SetSubDirectory(int index)
    {
        if ((uint)index >= (uint)DirectoryNames.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "There is no folder at this index.");
        }

        Apply(_currentSortState.InDirectory(DirectoryNames[index]));
    }

    public void Sort(DevelopmentSortType type) => Apply(_currentSortState.Next(type));

    /// <summary>
    /// Where the list stands to show the current song: 1 for the first row (top), 0 for the last. A list of one row or
    /// none stands at 0; a current song that is not shown puts the list at the top.
    /// </summary>
    public float GetCurrentMusicVerticalNormalizedPosition()
    {
        var rows = _musicListDto.CurrentValue.Musics;
        if (rows.Length <= 1)
        {
            return 0f;
        }

        var hash = GetCurrentMusic()?.GetChartHash();
        var index = Array.FindIndex(rows, m => m.GetChartHash() == hash);
        return index < 0 ? 1f : 1f - (float)index / (rows.Length - 1);
    }

    private void Apply(DevelopmentSortState state)
    {
        var sorted = Sort(_musics, state);
        state.Save();
        _currentSortState = state;
        _musics = sorted;
        Publish();
    }

    private void Publish() =>
        _musicListDto.Value = new DevelopmentMusicListDto(
            _musics.Where(m => string.Equals(m.DirectoryName, _currentSortState.CurrentDirectoryName, StringComparison.Ordinal)).ToArray(),
            _currentSortState);

    /// <summary>
    /// The songs in the state's order (stable): title for Name and Owner, level then audio (always ascending) for
    /// Level, audio then difficulty (ascending) for Music, update time for UpdateAt; None keeps the order. An order
    /// other than ascending or descending fails naming "orderType".
    /// </summary>
    public static DevMusicViewModel[] Sort(IReadOnlyList<DevMusicViewModel> musics, DevelopmentSortState state)
    {
        ArgumentNullException.ThrowIfNull(musics);
        ArgumentNullException.ThrowIfNull(state);
        var descending = state.SortOrderType switch
        {
            DevelopmentSortOrderType.Ascend => false,
            DevelopmentSortOrderType.Descend => true,
            _ => throw new ArgumentOutOfRangeException("orderType", state.SortOrderType, "A sort order is ascending or descending."),
        };

        var text = StringComparer.CurrentCulture;
        IOrderedEnumerable<DevMusicViewModel> By<TKey>(Func<DevMusicViewModel, TKey> key, IComparer<TKey>? comparer = null) =>
            descending ? musics.OrderByDescending(key, comparer) : musics.OrderBy(key, comparer);

        return state.SortType switch
        {
            DevelopmentSortType.None => musics.ToArray(),
            DevelopmentSortType.Name or DevelopmentSortType.Owner => By(m => m.Title, text).ToArray(),
            DevelopmentSortType.Level => By(m => m.ChartMaster.Level.FloatValue).ThenBy(m => m.MusicMaster.AudioSource, text).ToArray(),
            DevelopmentSortType.Music => By(m => m.MusicMaster.AudioSource, text).ThenBy(m => m.ChartMaster.Difficulty).ToArray(),
            DevelopmentSortType.UpdateAt => By(m => m.UpdateAt).ToArray(),
            _ => throw new ArgumentOutOfRangeException(nameof(state), state.SortType, "Unknown sort type."),
        };
    }

    private static void DisposeAll(IEnumerable<DevMusicViewModel> musics)
    {
        foreach (var music in musics)
        {
            music.Dispose();
        }
    }

    /// <summary>Ends the streams and releases the songs' jackets.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _musicListDto.Dispose();
        _currentMusicViewModel.Dispose();
        DisposeAll(_musics);
        _musics = [];
    }
}
