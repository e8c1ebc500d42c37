using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Story;

namespace Nimbrel;

/// <summary>The player icons unlocked by their conditions, under "RELEASED_ICON_IDS" in the backend.</summary>
public sealed class IconRepository
{
    public const string Key = "RELEASED_ICON_IDS";

    private readonly BackendIdSet<IconId> _releasedIconIds = new(Key, static v => new IconId(v), static id => id.Value);

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _releasedIconIds.Initialize(userDataRecords);

    public bool IsReleased(IconId id) => _releasedIconIds.Contains(id);

    /// <summary>Writes the set with the icons added; it changes in memory only when the write succeeded.</summary>
    public async Task<bool> ReleaseAsync(IEnumerable<IconMaster> achievementConditionMasters)
    {
        ArgumentNullException.ThrowIfNull(achievementConditionMasters);
        return (await _releasedIconIds.AddAsync(achievementConditionMasters.Select(static i => i.Id))).IsSuccess;
    }

    public void Reset() => _releasedIconIds.Reset();
}

/// <summary>The unlocked partners, under "RELEASED_CHARACTER_IDS" in the backend.</summary>
public sealed class CharacterRepository
{
    public const string Key = "RELEASED_CHARACTER_IDS";

    private readonly BackendIdSet<CharacterId> _releasedCharacterIds = new(Key, static v => new CharacterId(v), static id => id.Value);

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _releasedCharacterIds.Initialize(userDataRecords);

    public bool IsReleased(CharacterId id) => _releasedCharacterIds.Contains(id);

    public async Task<bool> ReleaseAsync(IEnumerable<CharacterId> ids) => (await _releasedCharacterIds.AddAsync(ids)).IsSuccess;

    public IReadOnlySet<CharacterId> GetReleasedCharacterIds() => _releasedCharacterIds.Ids;

    public void Reset() => _releasedCharacterIds.Reset();
}

/// <summary>The unlocked home backgrounds, under "RELEASED_BACKGROUND_IDS" in the backend.</summary>
public sealed class BackgroundRepository
{
    public const string Key = "RELEASED_BACKGROUND_IDS";

    private readonly BackendIdSet<BackgroundId> _releasedBackgroundIds = new(Key, static v => new BackgroundId(v), static id => id.Value);

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _releasedBackgroundIds.Initialize(userDataRecords);

    public bool IsReleased(BackgroundId id) => _releasedBackgroundIds.Contains(id);

    public async Task<bool> ReleaseAsync(IEnumerable<BackgroundId> ids) => (await _releasedBackgroundIds.AddAsync(ids)).IsSuccess;

    public IReadOnlySet<BackgroundId> GetReleasedBackgroundIds() => _releasedBackgroundIds.Ids;

    public void Reset() => _releasedBackgroundIds.Reset();
}

public enum StoryReadResult
{
    Success = 0,
    AlreadyRead = 1,
    Failed = 2,
}

/// <summary>
/// The read story chapters, under "READ_STORY_IDS" in the backend with a copy on the device (the title screen reads
/// the copy before the login to choose its layout).
/// </summary>
public sealed class StoryRepository
{
    public const string Key = "READ_STORY_IDS";

    private readonly BackendIdSet<StoryId> _readStoryIds = new(Key, static v => new StoryId(v), static id => id.Value);

    /// <summary>Takes a non-empty login list (an empty one keeps the set), then rewrites the device's copy.</summary>
    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords)
    {
        if (userDataRecords is not null && userDataRecords.TryGetValue(Key, out var record) && !string.IsNullOrEmpty(record?.Value))
        {
            _readStoryIds.Replace(_readStoryIds.Parse(record.Value));
        }

        SaveToLocal();
    }

    public bool IsRead(StoryId id) => _readStoryIds.Contains(id);

    /// <summary>The device's copy, without an explicit save of the store.</summary>
    public void SaveToLocal() => Preferences.SetString(Key, _readStoryIds.Join());

    /// <summary>Marks a chapter read: AlreadyRead without a write; Success once the backend took it; Failed otherwise.</summary>
    public async Task<StoryReadResult> ReadAsync(StoryId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (IsRead(id))
        {
            return StoryReadResult.AlreadyRead;
        }

        if (!(await _readStoryIds.AddAsync([id])).IsSuccess)
        {
            return StoryReadResult.Failed;
        }

        SaveToLocal();
        return StoryReadResult.Success;
    }

    /// <summary>Empties the read list in the backend and, once that is stored, here and on the device (development).</summary>
    public async Task<bool> ResetAsync()
    {
        if (!await _readStoryIds.ClearAsync())
        {
            return false;
        }

        SaveToLocal();
        return true;
    }

    public IReadOnlySet<StoryId> GetReadStoryIds() => _readStoryIds.Ids;

    /// <summary>The device's copy as a new set (usable before the login); a piece that is not an id is skipped.</summary>
    public static HashSet<StoryId> GetReadStoryIdsFromLocal() =>
        IdListFormat.Parse(Preferences.GetString(Key), Key).Select(static v => new StoryId(v)).ToHashSet();

    /// <summary>Forgets the set in memory (the device's copy goes with the preferences).</summary>
    public void Reset() => _readStoryIds.Reset();
}

/// <summary>Player icons as the screens ask about them; the default icon is always released.</summary>
public sealed class IconService(IconRepository repository)
{
    private readonly IconRepository _repository = repository ?? throw new ArgumentNullException(nameof(repository));

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _repository.Initialize(userDataRecords);

    public bool IsReleased(IconId id) => id == IconId.Default || _repository.IsReleased(id);

    public void Reset() => _repository.Reset();
}

/// <summary>Partners as the screens ask about them; the default partner is always released.</summary>
public sealed class CharacterService(CharacterRepository repository)
{
    private readonly CharacterRepository _repository = repository ?? throw new ArgumentNullException(nameof(repository));

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _repository.Initialize(userDataRecords);

    public bool IsReleased(CharacterId id) => id == CharacterId.Default || _repository.IsReleased(id);

    /// <summary>A new set of the released partners, the default one included.</summary>
    public HashSet<CharacterId> GetReleasedCharacterIds() => [.. _repository.GetReleasedCharacterIds(), CharacterId.Default];

    public Task<bool> ReleaseAsync(IEnumerable<CharacterId> ids) => _repository.ReleaseAsync(ids);

    public void Reset() => _repository.Reset();
}

/// <summary>Home backgrounds as the screens ask about them, and their unlock rules; the default one is always released.</summary>
public sealed class BackgroundService(BackgroundRepository repository)
{
    private readonly BackgroundRepository _repository = repository ?? throw new ArgumentNullException(nameof(repository));

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _repository.Initialize(userDataRecords);

    public bool IsReleased(BackgroundId id) => id == BackgroundId.Default || _repository.IsReleased(id);

    public void Reset() => _repository.Reset();

    /// <summary>
    /// Unlocks every background whose rule now holds (from the start, or its story read). The unlocks are announced
    /// only once they are stored; a failed write leaves them locked, to be found again by the next check.
    /// </summary>
    public async Task<(bool IsSuccess, HashSet<BackgroundId> Released)> CheckReleaseAsync(IReadOnlySet<StoryId> readStoryIds)
    {
        ArgumentNullException.ThrowIfNull(readStoryIds);
        var released = new HashSet<BackgroundId>();
        foreach (var row in BackgroundMaster.GetAll(false))
        {
            if (IsReleased(row.Id))
            {
                continue;
            }

            var unlocked = row.ReleaseType switch
            {
                BackgroundReleaseType.None => false,
                BackgroundReleaseType.Default => true,
                BackgroundReleaseType.StoryRead => readStoryIds.Contains(row.ReleaseStoryId),
                _ => throw new ArgumentOutOfRangeException(nameof(readStoryIds), row.ReleaseType, "Unknown release type of background " + row.Id),
            };
            if (unlocked)
            {
                released.Add(row.Id);
            }
        }

        if (released.Count == 0)
        {
            return (true, released);
        }

        var ok = await _repository.ReleaseAsync(released);
        if (ok)
        {
            ProgressNotices.Backgrounds(released);
        }
        else
        {
            Log.Warning("[unlock] the unlocked backgrounds could not be stored; they stay locked until the next check");
        }

        return (ok, released);
    }
}

/// <summary>Story chapters as the screens ask about them.</summary>
public sealed class StoryService(StoryRepository repository)
{
    private readonly StoryRepository _repository = repository ?? throw new ArgumentNullException(nameof(repository));

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _repository.Initialize(userDataRecords);

    public bool IsRead(StoryId id) => _repository.IsRead(id);

    public Task<StoryReadResult> ReadAsync(StoryId id) => _repository.ReadAsync(id);

    public IReadOnlySet<StoryId> GetReadStoryIds() => _repository.GetReadStoryIds();

    public void Reset() => _repository.Reset();
}

/// <summary>Unlocks the partners whose rule now holds, announces them once stored and runs the partner achievement checks.</summary>
public sealed class CheckCharacterReleaseUseCase
{
    private readonly CharacterService _characterService;
    private readonly AchievementService _achievementService;
    private readonly StoryService _storyService;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly ChartScoreService _chartScoreService;

    public CheckCharacterReleaseUseCase(
        CharacterService characterService, AchievementService achievementService, StoryService storyService,
        MusicReleaseService musicReleaseService, ChartScoreService chartScoreService)
    {
        _characterService = characterService ?? throw new ArgumentNullException(nameof(characterService));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _storyService = storyService ?? throw new ArgumentNullException(nameof(storyService));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
    }

    public async Task ExecuteAsync()
    {
        var (ok, released) = await CheckReleaseAsync(_storyService.GetReadStoryIds(), _musicReleaseService.GetReleasedMusicPackIds());
        if (!ok)
        {
            return;
        }

        // Every check gets the total after all the unlocks of this run.
        var count = _characterService.GetReleasedCharacterIds().Count;
        foreach (var id in released)
        {
            await _achievementService.CheckCharacterReleased(id, count);
        }
    }

    public async Task<(bool IsSuccess, HashSet<CharacterId> Released)> CheckReleaseAsync(IReadOnlySet<StoryId> readStoryIds, IReadOnlySet<MusicPackId> releasedMusicPackIds)
    {
        ArgumentNullException.ThrowIfNull(readStoryIds);
        ArgumentNullException.ThrowIfNull(releasedMusicPackIds);
        var released = new HashSet<CharacterId>();
        foreach (var row in CharacterMaster.GetAll(false))
        {
            if (!_characterService.IsReleased(row.Id) && IsUnlocked(row, readStoryIds, releasedMusicPackIds))
            {
                released.Add(row.Id);
            }
        }

        if (released.Count == 0)
        {
            return (true, released);
        }

        var ok = await _characterService.ReleaseAsync(released);
        if (ok)
        {
            ProgressNotices.Characters(released);
        }
        else
        {
            Log.Warning("[unlock] the unlocked partners could not be stored; they stay locked until the next check");
        }

        return (ok, released);
    }

    private bool IsUnlocked(CharacterMaster row, IReadOnlySet<StoryId> readStoryIds, IReadOnlySet<MusicPackId> releasedMusicPackIds) => row.ReleaseType switch
    {
        CharacterReleaseType.None => false,
        CharacterReleaseType.Default => true,
        CharacterReleaseType.StoryRead => readStoryIds.Contains(new StoryId(row.ReleaseId)),
        CharacterReleaseType.MusicPack => releasedMusicPackIds.Contains(new MusicPackId(row.ReleaseId)),
        CharacterReleaseType.MusicPackAndSongClear => releasedMusicPackIds.Contains(new MusicPackId(row.ReleaseId))
            && ChartMaster.GetByMusicId(new MusicId(row.ReleaseMusicId)).Any(c => _chartScoreService.GetSaveData(c.Id).IsClear),
        _ => throw new ArgumentOutOfRangeException(nameof(row), row.ReleaseType, "Unknown release type of partner " + row.Id),
    };
}

/// <summary>Unlocks the backgrounds whose rule now holds.</summary>
public sealed class CheckBackgroundReleaseUseCase
{
    private readonly BackgroundService _backgroundService;
    private readonly StoryService _storyService;

    public CheckBackgroundReleaseUseCase(BackgroundService backgroundService, StoryService storyService)
    {
        _backgroundService = backgroundService ?? throw new ArgumentNullException(nameof(backgroundService));
        _storyService = storyService ?? throw new ArgumentNullException(nameof(storyService));
    }

    public async Task ExecuteAsync() => await _backgroundService.CheckReleaseAsync(_storyService.GetReadStoryIds());
}

/// <summary>The unlock and achievement notices, shown one after another by the snackbar.</summary>
public static class ProgressNotices
{
    public static void Achievements(IReadOnlyCollection<AchievementConditionMaster> rows) => Notify(s => s.NotifyAchievement(rows), rows.Count);

    public static void Icons(IReadOnlyCollection<IconMaster> icons) => Notify(s => s.NotifyIcon(icons), icons.Count);

    public static void Backgrounds(IReadOnlyCollection<BackgroundId> ids) => Notify(s => s.NotifyBackground(ids), ids.Count);

    public static void Characters(IReadOnlyCollection<CharacterId> ids) => Notify(s => s.NotifyCharacter(ids), ids.Count);

    private static void Notify(Action<Snackbar> notify, int count)
    {
        if (count == 0)
        {
            return;
        }

        if (Snackbar.Instance is { } snackbar)
        {
            notify(snackbar);
        }
        else
        {
            Log.Info("[snackbar] no snackbar to show " + count + " notice(s)");
        }
    }
}
