using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel;

/// <summary>
/// The songs unlocked by an event (a play, a story chapter, the coin shop), kept under "RELEASED_MUSIC_IDS" both in
/// the backend and on the device. An unlock stands on the device at once; the backend copy follows in the
/// background, one write at a time and each with the whole set, so the copies meet again at the next login.
/// </summary>
public sealed class MusicReleaseRepository
{
    public const string Key = "RELEASED_MUSIC_IDS";

    private readonly HashSet<MusicId> _releasedMusicIds = new();
    private Task _backendWrite = Task.CompletedTask;

    public IReadOnlySet<MusicId> ReleasedMusicIds => _releasedMusicIds;

    /// <summary>The union of the login's list and the device's list; pieces that are not ids are skipped.</summary>
    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        _releasedMusicIds.Clear();
        if (userData is not null && userData.TryGetValue(Key, out var record))
        {
            Add(record?.Value);
        }

        if (Preferences.HasKey(Key))
        {
            Add(Preferences.GetString(Key));
        }
    }

    public bool IsReleased(MusicId musicId) => _releasedMusicIds.Contains(musicId);

    /// <summary>Unlocks a song: stored on the device at once, sent to the backend without waiting. Nothing for a released song.</summary>
    public void Release(MusicId musicId)
    {
        ArgumentNullException.ThrowIfNull(musicId);
        if (!_releasedMusicIds.Add(musicId))
        {
            return;
        }

        Preferences.SetString(Key, Join());
        Preferences.Save();
        _backendWrite = WriteAfterAsync(_backendWrite);
        _backendWrite.Forget("sending the unlocked songs");
    }

    /// <summary>Forgets the set in memory (the device's copy goes with the preferences).</summary>
    public void Reset() => _releasedMusicIds.Clear();

    /// <summary>The stored list with one more song (what a purchase writes together with its coins).</summary>
    public string JoinWith(MusicId musicId) => IdListFormat.Join(_releasedMusicIds.Append(musicId).Distinct().Select(static id => id.Value));

    /// <summary>Takes in a song whose unlock the backend already holds (a purchase): kept on the device at once.</summary>
    internal void ReleaseStored(MusicId musicId)
    {
        if (_releasedMusicIds.Add(musicId))
        {
            Preferences.SetString(Key, Join());
            Preferences.Save();
        }
    }

    /// <summary>The backend write of the last unlock (tests wait for it).</summary>
    internal Task PendingWrite => _backendWrite;

    private string Join() => IdListFormat.Join(_releasedMusicIds.Select(static id => id.Value));

    private void Add(string? text)
    {
        foreach (var id in IdListFormat.Parse(text, Key))
        {
            _releasedMusicIds.Add(new MusicId(id));
        }
    }

    private async Task WriteAfterAsync(Task previous)
    {
        await previous;

        // The whole set as it stands now: a write that waited carries the unlocks made meanwhile too.
        if (!await ServerService.UpdateUserDataAsync(Key, Join()))
        {
            Log.Warning("[release] the unlocked songs could not be sent; the device keeps them for the next login");
        }
    }
}

/// <summary>The released music packs: every enabled pack of the table.</summary>
public sealed class MusicPackReleaseRepository
{
    private readonly HashSet<MusicPackId> _releasedMusicPackIds = new();

    public IReadOnlySet<MusicPackId> ReleasedMusicPackIds => _releasedMusicPackIds;

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        _releasedMusicPackIds.Clear();
        foreach (var pack in MusicPackMaster.GetAll(false))
        {
            _releasedMusicPackIds.Add(pack.Id);
        }
    }

    public bool IsReleased(MusicPackId musicPackId) => _releasedMusicPackIds.Contains(musicPackId);

    /// <summary>True when a released pack lists the song.</summary>
    public bool IsReleased(MusicId musicId) =>
        _releasedMusicPackIds.Any(id => MusicPackMaster.Get(id).EnableMusicIds.Contains(musicId));

    public void Reset() => _releasedMusicPackIds.Clear();
}

/// <summary>Which songs the player may play, and up to which difficulty; records new unlocks.</summary>
public sealed class MusicReleaseService
{
    private static readonly ChartDifficulty[] ClearedDifficultyOrder =
        [ChartDifficulty.Wizard, ChartDifficulty.Professional, ChartDifficulty.Skillful, ChartDifficulty.Beginner];

    private readonly MusicReleaseRepository _repository;
    private readonly MusicPackReleaseRepository _musicPackReleaseRepository;
    private readonly ChartScoreService _chartScoreService;

    public MusicReleaseService(MusicReleaseRepository repository, MusicPackReleaseRepository musicPackReleaseRepository, ChartScoreService chartScoreService)
    {
        _repository = repository ?? throw new ArgumentNullException(nameof(repository));
        _musicPackReleaseRepository = musicPackReleaseRepository ?? throw new ArgumentNullException(nameof(musicPackReleaseRepository));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
    }

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        _repository.Initialize(userData);
        _musicPackReleaseRepository.Initialize(userData);
    }

    public bool IsReleased(MusicMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        return master.ReleaseType switch
        {
            MusicReleaseType.Default => true,
            MusicReleaseType.PackOtherMusicCleared => GetReleasedMaxDifficulty(master) > ChartDifficulty.None,
            _ => _repository.IsReleased(master.Id) || _musicPackReleaseRepository.IsReleased(master.Id),
        };
    }

    public bool IsReleased(MusicId musicId) => MusicMaster.TryGet(musicId, out var master) && IsReleased(master!);

    /// <summary>
    /// The highest difficulty a song is playable up to: Wizard for every song but those opened by clearing their
    /// pack's other songs; for those, the lowest over the pack's other songs of the highest difficulty each has
    /// cleared (None while one has cleared nothing). A song alone in its pack has nothing left to clear: Wizard.
    /// </summary>
    public ChartDifficulty GetReleasedMaxDifficulty(MusicMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        if (master.ReleaseType != MusicReleaseType.PackOtherMusicCleared)
        {
            return ChartDifficulty.Wizard;
        }

        if (!MusicPackMaster.TryGetByMusicId(master.Id, out var pack) || !_musicPackReleaseRepository.IsReleased(pack!.Id))
        {
            return ChartDifficulty.None;
        }

        var lowest = ChartDifficulty.Wizard;
        foreach (var other in pack.EnableMusicIds.Where(id => id != master.Id))
        {
            var cleared = HighestCleared(other);
            if (cleared == ChartDifficulty.None)
            {
                return ChartDifficulty.None;
            }

            if (cleared < lowest)
            {
                lowest = cleared;
            }
        }

        return lowest;
    }

    public bool IsPackReleased(MusicPackId musicPackId) => _musicPackReleaseRepository.IsReleased(musicPackId);

    public bool IsPackReleasedByMusic(MusicId musicId) => _musicPackReleaseRepository.IsReleased(musicId);

    public IReadOnlySet<MusicPackId> GetReleasedMusicPackIds() => _musicPackReleaseRepository.ReleasedMusicPackIds;

    public void Release(MusicId musicId) => _repository.Release(musicId);

    /// <summary>
    /// Buys a coin song: its price is taken and the song unlocked in one backend write, so the song is never
    /// unlocked unpaid and the coins never taken for nothing. False (and nothing changed) when the song is not a coin
    /// song, is already released, the coins are short or the write failed.
    /// </summary>
    public async Task<bool> BuyAsync(MusicMaster master, CoinService coinService)
    {
        ArgumentNullException.ThrowIfNull(master);
        ArgumentNullException.ThrowIfNull(coinService);
        if (master.ReleaseType != MusicReleaseType.Coin || IsReleased(master) || master.NeedCoin < 0)
        {
            return false;
        }

        var delivery = new Dictionary<string, string>(StringComparer.Ordinal) { [MusicReleaseRepository.Key] = _repository.JoinWith(master.Id) };
        if (!await coinService.UseAsync(master.NeedCoin, delivery))
        {
            return false;
        }

        _repository.ReleaseStored(master.Id);
        return true;
    }

    public void Reset()
    {
        _repository.Reset();
        _musicPackReleaseRepository.Reset();
    }

    /// <summary>The highest of Wizard down to Beginner the song has a cleared chart of (the first chart of a difficulty counts).</summary>
    private ChartDifficulty HighestCleared(MusicId musicId)
    {
        var byDifficulty = new Dictionary<ChartDifficulty, ChartMaster>();
        foreach (var chart in ChartMaster.GetByMusicId(musicId))
        {
            byDifficulty.TryAdd(chart.Difficulty, chart);
        }

        foreach (var difficulty in ClearedDifficultyOrder)
        {
            if (byDifficulty.TryGetValue(difficulty, out var chart) && _chartScoreService.GetSaveData(chart.Id).IsClear)
            {
                return difficulty;
            }
        }

        return ChartDifficulty.None;
    }
}

/// <summary>The scripted special-song mode of this run of the game (never stored).</summary>
public sealed class SpecialMusicService
{
    public static readonly MusicId GateMusicId = new(80);
    public static readonly AchievementId GateAchievementId = new(105);

    public bool RoduzaduraMode { get; private set; }

    /// <summary>Turns the mode on when song 80 is still locked and the profile shows achievement 105; otherwise leaves it.</summary>
    public void CheckReboot(UserEntity userEntity, MusicReleaseService musicReleaseService)
    {
        ArgumentNullException.ThrowIfNull(userEntity);
        ArgumentNullException.ThrowIfNull(musicReleaseService);
        if (!musicReleaseService.IsReleased(GateMusicId) && userEntity.ProfileAchievementId == GateAchievementId)
        {
            RoduzaduraMode = true;
        }
    }

    /// <summary>The special play was finished.</summary>
    public void CompleteRoduzaduraMode() => RoduzaduraMode = false;

    /// <summary>The player left the special mode from the result screen.</summary>
    public void DisconnectRoduzaduraMode() => RoduzaduraMode = false;
}
