using System.Globalization;
using Nimbrel.Backend;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel
{
    /// <summary>The rarity ladder of achievements.</summary>
    public static class AchievementSpecification
    {
        /// <summary>The highest rarity an achievement can stand at (names and prices end there).</summary>
        public const AchievementRarity MaxRarity = AchievementRarity.R5;

        /// <summary>Coins to reach a rarity, by the rarity reached: R4 costs 50, R5 100, the others nothing.</summary>
        public static readonly int[] NeedCoin = [0, 0, 0, 0, 50, 100, 0];

        public const string SecretName = "？？？？";

        /// <summary>A stored or summed rarity inside the ladder: below None reads None, above R5 reads R5.</summary>
        public static AchievementRarity Clamp(int rarity) => (AchievementRarity)Math.Clamp(rarity, 0, (int)MaxRarity);

        /// <summary>Coins to go up <paramref name="add"/> steps from <paramref name="current"/> (steps past the table cost nothing).</summary>
        public static int CostOf(AchievementRarity current, int add)
        {
            var cost = 0;
            for (var i = 1; i <= add; i++)
            {
                var reached = (int)current + i;
                cost += reached >= 0 && reached < NeedCoin.Length ? NeedCoin[reached] : 0;
            }

            return cost;
        }
    }

    /// <summary>The achievement-condition rows the player has achieved, under "ACHIEVED_ACHIEVEMENT_CONDITION_IDS" in the backend.</summary>
    public sealed class AchievementConditionRepository
    {
        public const string Key = "ACHIEVED_ACHIEVEMENT_CONDITION_IDS";

        private readonly BackendIdSet<AchievementConditionId> _releasedAchievementIds =
            new(Key, static v => new AchievementConditionId(v), static id => id.Value);

        /// <summary>Takes the login's list when the key is there; otherwise the set stays as it is.</summary>
        public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords) => _releasedAchievementIds.Initialize(userDataRecords);

        public bool IsAchieved(AchievementConditionId id) => _releasedAchievementIds.Contains(id);

        /// <summary>Writes the set with the rows added; it changes in memory only when the write succeeded.</summary>
        public async Task<bool> AchieveAsync(IEnumerable<AchievementConditionMaster> achievementConditionMasters) =>
            (await AchieveNewAsync(achievementConditionMasters)).IsSuccess;

        /// <summary>As <see cref="AchieveAsync"/>, also giving the rows that were not achieved before this write.</summary>
        internal async Task<(bool IsSuccess, List<AchievementConditionMaster> Added)> AchieveNewAsync(IEnumerable<AchievementConditionMaster> achievementConditionMasters)
        {
            ArgumentNullException.ThrowIfNull(achievementConditionMasters);
            var rows = achievementConditionMasters.ToList();
            var (ok, added) = await _releasedAchievementIds.AddAsync(rows.Select(static r => r.Id));
            var addedSet = added.ToHashSet();
            return (ok, rows.Where(r => addedSet.Remove(r.Id)).ToList());
        }

        public void Reset() => _releasedAchievementIds.Reset();
    }

    /// <summary>The rarity each achievement stands at, one backend key per achievement ("ACHIEVEMENT_RARITY_" and seven digits).</summary>
    public sealed class AchievementRepository
    {
        public const string KeyPrefix = "ACHIEVEMENT_RARITY_";

        private readonly Dictionary<AchievementId, AchievementRarity> _rarities = new();
        private readonly SemaphoreSlim _gate = new(1, 1);

        public static string GetKey(AchievementId id)
        {
            ArgumentNullException.ThrowIfNull(id);
            return KeyPrefix + id.Value.ToString("0000000", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Rebuilds the map from the login's user data. A key whose id is not a number is logged and skipped; a value
        /// that is not a number reads as None; a rarity past the ladder reads as R5.
        /// </summary>
        public void UpdateAll(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords)
        {
            _rarities.Clear();
            if (userDataRecords is null)
            {
                return;
            }

            foreach (var (key, record) in userDataRecords)
            {
                if (!key.StartsWith(KeyPrefix, StringComparison.Ordinal))
                {
                    continue;
                }

                if (!int.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                {
                    Log.Warning("[achievement] the backend key " + key + " names no achievement and is skipped");
                    continue;
                }

                _rarities[new AchievementId(id)] = int.TryParse(record?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rarity)
                    ? AchievementSpecification.Clamp(rarity)
                    : AchievementRarity.None;
            }
        }

        /// <summary>The stored rarity (None without an entry); the development switch draws a random R1 to R5 instead.</summary>
        public AchievementRarity GetRarity(AchievementId id)
        {
            if (TuningOptions.Current.RandomAchievementRarity)
            {
                return (AchievementRarity)Random.Shared.Next((int)AchievementRarity.R1, (int)AchievementRarity.R5 + 1);
            }

            return _rarities.GetValueOrDefault(id, AchievementRarity.None);
        }

        /// <summary>Stores a rarity in the backend and, once it is there, in memory.</summary>
        public async Task<bool> UpdateAsync(AchievementId id, AchievementRarity rarity)
        {
            ArgumentNullException.ThrowIfNull(id);
            await _gate.WaitAsync();
            try
            {
                if (!await ServerService.UpdateUserDataAsync(GetKey(id), ValueText(rarity)))
                {
                    return false;
                }

                _rarities[id] = rarity;
                return true;
            }
            finally
            {
                _gate.Release();
            }
        }

        /// <summary>The rarity as the backend stores it.</summary>
        public static string ValueText(AchievementRarity rarity) => ((int)rarity).ToString(CultureInfo.InvariantCulture);

        /// <summary>Sets the rarity in memory after it was stored together with something else (a paid upgrade).</summary>
        internal void SetStored(AchievementId id, AchievementRarity rarity) => _rarities[id] = rarity;

        public void Reset() => _rarities.Clear();
    }
}

namespace Nimbrel.Database
{
    /// <summary>One condition row of an achievement as the collection shows it.</summary>
    public sealed class AchievementConditionEntity(AchievementConditionMaster master, bool isAchieved, AchievementConditionProgress? progress = null)
    {
        public AchievementConditionMaster Master { get; } = master ?? throw new ArgumentNullException(nameof(master));

        public bool IsAchieved { get; } = isAchieved;

        /// <summary>The progress bar of the row's one counting condition; none for other rows.</summary>
        public AchievementConditionProgress? Progress { get; } = progress;
    }

    /// <summary>One achievement as the collection and the profile show it.</summary>
    public sealed class AchievementEntity(AchievementMaster master, int currentRarity, AchievementConditionEntity[] rarityEntities)
    {
        public AchievementMaster Master { get; } = master ?? throw new ArgumentNullException(nameof(master));

        /// <summary>The rarity shown: never more than the achieved rows justify.</summary>
        public int CurrentRarity { get; } = currentRarity;

        /// <summary>The achievement's enabled condition rows, in table order.</summary>
        public AchievementConditionEntity[] RarityEntities { get; } = rarityEntities ?? throw new ArgumentNullException(nameof(rarityEntities));

        public bool IsAnyReleased => RarityEntities.Any(static e => e.IsAchieved);

        /// <summary>The rarity all rows together reach, at most R5.</summary>
        public int MaxRarity => Math.Min((int)AchievementSpecification.MaxRarity, RarityEntities.Sum(static e => (int)e.Master.Rarity));

        /// <summary>The rarity the achieved rows reach (not capped).</summary>
        public int AchievedRarity => RarityEntities.Where(static e => e.IsAchieved).Sum(static e => (int)e.Master.Rarity);

        public bool IsSecret => Master.IsSecret;

        public bool HideNameBeforeRelease => Master.HideNameBeforeRelease;

        public bool CanUpgrade => CurrentRarity < MaxRarity && CurrentRarity < AchievedRarity;

        /// <summary>
        /// The name at the shown rarity ("？？？？" for a hidden name before any row is achieved, unless the development
        /// switch shows it); rarity 0 reads as R1.
        /// </summary>
        public string GetName(IRhythmGameClearCountProvider provider)
        {
            if (HideNameBeforeRelease && !IsAnyReleased && !TuningOptions.Current.ForceShowAchievementName)
            {
                return AchievementSpecification.SecretName;
            }

            var rarity = CurrentRarity <= 1 ? AchievementRarity.R1 : (AchievementRarity)CurrentRarity;
            return Master.GetName(rarity, provider);
        }
    }
}
