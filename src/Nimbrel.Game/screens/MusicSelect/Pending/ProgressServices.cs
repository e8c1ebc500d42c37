/*
 * Decides which songs the player may play and up to which difficulty. MusicReleaseService asks one
 * repository for single song ids and another for packs, and reads clear flags from
 * ChartScoreService for songs that open once the rest of their pack is cleared. Register makes
 * each service a single instance, so the sets are shared by everything that resolves them from the
 * container. The song set is filled by MusicReleaseService.Initialize, which has to run before
 * songs are asked for or released; the pack set also fills itself on first use.
 */
using Autofac;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;

// Stand-ins for the progress services that are being built beside music select. They have the same names and the
// members music select uses, so the real ones replace them without a change elsewhere: when the real services are
// in the build, delete this file and the one line that calls PendingProgressServices.Register.
namespace Nimbrel
{
    /// <summary>The songs unlocked by an event, as the device stores them.</summary>
    public sealed class MusicReleaseRepository
    {
        public const string Key = "RELEASED_MUSIC_IDS";

        private readonly HashSet<MusicId> _releasedMusicIds = new();

        /// <summary>
        /// The set becomes the union of both sources: ids 1 and 2 in the user data with 2 and 3 in
        /// the preferences give 1, 2 and 3. Clearing first keeps ids of an earlier call from
        /// surviving.
        /// </summary>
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

        /// <summary>
        /// Call Initialize first: the stored text is replaced by the whole set in memory, not
        /// appended to.
        /// </summary>
        public void Release(MusicId musicId)
        {
            // Add returns false for an id already held, so releasing a song twice writes nothing
            // the second time.
            if (_releasedMusicIds.Add(musicId))
            {
                Preferences.SetString(Key, IdListFormat.Join(_releasedMusicIds.Select(static id => id.Value)));
                Preferences.Save();
            }
        }

        private void Add(string? text)
        {
            foreach (var id in IdListFormat.Parse(text, Key))
            {
                _releasedMusicIds.Add(new MusicId(id));
            }
        }
    }

    /// <summary>Every enabled pack counts as released.</summary>
    public sealed class MusicPackReleaseRepository
    {
        /// <summary>
        /// Null means not filled yet; an empty set counts as filled and is not built again.
        /// </summary>
        private HashSet<MusicPackId>? _releasedMusicPackIds;

        /// <summary>
        /// The argument is not read, which is why Released can pass null. The set is a snapshot and
        /// changes only when this runs again.
        /// </summary>
        public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData) =>
            _releasedMusicPackIds = MusicPackMaster.GetAll(false).Select(static p => p.Id).ToHashSet();

        public bool IsReleased(MusicPackId musicPackId) => Released().Contains(musicPackId);

        public bool IsReleased(MusicId musicId) => Released().Any(id => MusicPackMaster.Get(id).EnableMusicIds.Contains(musicId));

        // Nothing logs in yet to fill the set, so it is filled on first use.
        private HashSet<MusicPackId> Released()
        {
            if (_releasedMusicPackIds is null)
            {
                Initialize(null);
            }

            return _releasedMusicPackIds!;
        }
    }

    /// <summary>Which songs the player may play, and up to which difficulty.</summary>
    public sealed class MusicReleaseService
    {
        /// <summary>
        /// The first cleared entry wins, so a song cleared on Wizard and Beginner counts as Wizard.
        /// Difficulties outside this list do not count as a clear.
        /// </summary>
        private static readonly ChartDifficulty[] ClearedDifficultyOrder =
            [ChartDifficulty.Wizard, ChartDifficulty.Professional, ChartDifficulty.Skillful, ChartDifficulty.Beginner];

        private readonly MusicReleaseRepository _repository;
        private readonly MusicPackReleaseRepository _musicPackReleaseRepository;
        private readonly ChartScoreService _chartScoreService;

        public MusicReleaseService(MusicReleaseRepository repository, MusicPackReleaseRepository musicPackReleaseRepository, ChartScoreService chartScoreService)
        {
            _repository = repository;
            _musicPackReleaseRepository = musicPackReleaseRepository;
            _chartScoreService = chartScoreService;
        }

        public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
        {
            _repository.Initialize(userData);
            _musicPackReleaseRepository.Initialize(userData);
        }

        public bool IsReleased(MusicMaster master) => master.ReleaseType switch
        {
            MusicReleaseType.Default => true,
            MusicReleaseType.PackOtherMusicCleared => GetReleasedMaxDifficulty(master) > ChartDifficulty.None,
            _ => _repository.IsReleased(master.Id) || _musicPackReleaseRepository.IsReleased(master.Id),
        };

        /// <summary>
        /// An id without a master entry counts as not released.
        /// </summary>
        public bool IsReleased(MusicId musicId) => MusicMaster.TryGet(musicId, out var master) && IsReleased(master!);

        /// <summary>
        /// The result is the weakest of the other songs' best clears. If one was cleared up to
        /// Wizard and another up to Skillful, this song opens up to Skillful.
        /// </summary>
        public ChartDifficulty GetReleasedMaxDifficulty(MusicMaster master)
        {
            if (master.ReleaseType != MusicReleaseType.PackOtherMusicCleared)
            {
                // This is only the difficulty limit; such a song may still be locked, so
                // IsReleased has to be asked as well.
                return ChartDifficulty.Wizard;
            }

            if (!MusicPackMaster.TryGetByMusicId(master.Id, out var pack) || !_musicPackReleaseRepository.IsReleased(pack!.Id))
            {
                return ChartDifficulty.None;
            }

            // Starting at the top means a pack with no other enabled song gives Wizard.
            var lowest = ChartDifficulty.Wizard;
            foreach (var other in pack.EnableMusicIds.Where(id => id != master.Id))
            {
                var cleared = ChartDifficulty.None;
                var charts = ChartMaster.GetByMusicId(other);
                foreach (var difficulty in ClearedDifficultyOrder)
                {
                    // A difficulty without a chart is passed over like one not cleared.
                    if (charts.FirstOrDefault(c => c.Difficulty == difficulty) is { } chart && _chartScoreService.GetSaveData(chart.Id).IsClear)
                    {
                        cleared = difficulty;
                        break;
                    }
                }

                // One song without a counted clear keeps this one locked, whatever the others
                // reached.
                if (cleared == ChartDifficulty.None)
                {
                    return ChartDifficulty.None;
                }

                lowest = cleared < lowest ? cleared : lowest;
            }

            return lowest;
        }

        public void Release(MusicId musicId) => _repository.Release(musicId);
    }

    /// <summary>The special-song mode of this run (never on until the title's check exists).</summary>
    public sealed class SpecialMusicService
    {
        public bool RoduzaduraMode { get; private set; }

        public void CompleteRoduzaduraMode() => RoduzaduraMode = false;
    }

    /// <summary>The achievement checks; until they exist nothing is checked.</summary>
    public sealed class AchievementService : IAchievementProgressChecks
    {
        /// <summary>
        /// The task is already finished, so an awaiting caller carries on at once.
        /// </summary>
        public Task CheckAddCoinAsync(int addAmount, int addedTotalCoin) => Task.CompletedTask;

        public Task CheckUseCoinAsync(int useAmount, int totalUsedCoin) => Task.CompletedTask;

        public Task CheckLoginAsync(IReadOnlyStatisticsEntity statistics) => Task.CompletedTask;

        public Task CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statistics) => Task.CompletedTask;
    }
}

namespace Nimbrel.MusicSelect
{
    /// <summary>Registers the stand-ins above in the root scope.</summary>
    public static class PendingProgressServices
    {
        /// <summary>
        /// AsSelf exposes the concrete types only, so this does not make AchievementService
        /// resolvable as IAchievementProgressChecks. MusicReleaseService also needs
        /// ChartScoreService, which is not registered here.
        /// </summary>
        public static void Register(ContainerBuilder builder)
        {
            builder.RegisterType<MusicReleaseRepository>().AsSelf().SingleInstance();
            builder.RegisterType<MusicPackReleaseRepository>().AsSelf().SingleInstance();
            builder.RegisterType<MusicReleaseService>().AsSelf().SingleInstance();
            builder.RegisterType<SpecialMusicService>().AsSelf().SingleInstance();
            builder.RegisterType<AchievementService>().AsSelf().SingleInstance();
        }
    }
}
