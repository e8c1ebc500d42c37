using Nimbrel.Backend;
using Nimbrel.Database;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.Story;

namespace Nimbrel;

/// <summary>
/// Decides when the player earns achievement-condition rows and icons. Each event (a play, a chapter read, a partner
/// unlocked, coins gained or spent, a login day, a share) is put to every unachieved row and unreleased icon; what
/// passes is stored, an achievement that stood at no rarity gets its first one, and the news goes to the snackbar.
/// Checks run one at a time, each from what the previous one stored, so no row is stored or announced twice.
/// </summary>
public sealed class AchievementService : IAchievementProgressChecks
{
    private readonly AchievementConditionRepository _conditionRepository;
    private readonly AchievementRepository _repository;
    private readonly IconRepository _iconRepository;
    private readonly IServiceProvider _resolver;
    private readonly SemaphoreSlim _checkGate = new(1, 1);

    public AchievementService(
        AchievementConditionRepository conditionRepository, AchievementRepository repository, IconRepository iconRepository, IServiceProvider resolver)
    {
        _conditionRepository = conditionRepository ?? throw new ArgumentNullException(nameof(conditionRepository));
        _repository = repository ?? throw new ArgumentNullException(nameof(repository));
        _iconRepository = iconRepository ?? throw new ArgumentNullException(nameof(iconRepository));
        _resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
    }

    /// <summary>At login: the rarities, then the achieved rows.</summary>
    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userDataRecords)
    {
        _repository.UpdateAll(userDataRecords);
        _conditionRepository.Initialize(userDataRecords);
    }

    /// <summary>Forgets the achieved rows and rarities in memory (account deletion, a new account).</summary>
    public void Reset()
    {
        _repository.Reset();
        _conditionRepository.Reset();
    }

    public AchievementEntity GetAchievementEntity(AchievementMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        var rows = AchievementConditionMaster.GetByAchievementId(master.Id, false)
            .Select(row => new AchievementConditionEntity(row, _conditionRepository.IsAchieved(row.Id), CalculateProgress(row)))
            .ToArray();
        var achieved = rows.Where(static r => r.IsAchieved).Sum(static r => (int)r.Master.Rarity);
        var current = Math.Min((int)_repository.GetRarity(master.Id), achieved);
        return new AchievementEntity(master, current, rows);
    }

    public AchievementEntity GetAchievementEntity(AchievementId id) => GetAchievementEntity(AchievementMaster.Get(id));

    public IEnumerable<AchievementEntity> GetAchievementEntities()
    {
        foreach (var master in AchievementMaster.GetAll(false))
        {
            yield return GetAchievementEntity(master);
        }
    }

    /// <summary>The progress of the row's one counting condition; none when it has none, or more than one.</summary>
    public AchievementConditionProgress? CalculateProgress(AchievementConditionMaster row)
    {
        ArgumentNullException.ThrowIfNull(row);
        AchievementConditionProgress? found = null;
        var count = 0;
        foreach (var condition in row.Conditions)
        {
            if (condition is ICalcProgressAchievementCondition counting)
            {
                found = counting.CalculateProgress(_resolver);
                count++;
            }
        }

        return count == 1 ? found : null;
    }

    /// <summary>
    /// Raises an achievement's rarity by <paramref name="add"/> steps. A paid upgrade takes its coins and raises the
    /// rarity in one backend write, so the rarity is never raised unpaid and the coins never taken for nothing. An
    /// upgrade past R5, or without enough coins, is refused without a write.
    /// </summary>
    public async Task<(bool IsSuccess, AchievementEntity Entity)> UpgradeAsync(AchievementId id, int add, bool free)
    {
        ArgumentNullException.ThrowIfNull(id);
        var coinService = _resolver.Resolve<CoinService>();
        var before = GetAchievementEntity(id);
        var current = _repository.GetRarity(id);
        var target = (int)current + add;
        if (add <= 0 || target > (int)AchievementSpecification.MaxRarity)
        {
            return (false, before);
        }

        var rarity = (AchievementRarity)target;
        var cost = free ? 0 : AchievementSpecification.CostOf(current, add);
        if (coinService.Coin.CurrentValue < cost)
        {
            return (false, before);
        }

        if (cost == 0)
        {
            if (!await _repository.UpdateAsync(id, rarity))
            {
                return (false, GetAchievementEntity(id));
            }
        }
        else
        {
            var delivery = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [AchievementRepository.GetKey(id)] = AchievementRepository.ValueText(rarity),
            };
            if (!await coinService.UseAsync(cost, delivery))
            {
                return (false, before);
            }

            _repository.SetStored(id, rarity);
        }

        return (true, GetAchievementEntity(id));
    }

    public Task<List<AchievementConditionMaster>> CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService)
    {
        ArgumentNullException.ThrowIfNull(rhythmGameResultModel);
        ArgumentNullException.ThrowIfNull(chartScoreService);
        return CheckAsync<IRhythmGameResultAchievementCondition>(c => c.CheckRhythmGameResult(rhythmGameResultModel, chartScoreService));
    }

    public Task<List<AchievementConditionMaster>> CheckStoryRead(StoryId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return CheckAsync<IStoryReadAchievementCondition>(c => c.CheckStoryRead(id));
    }

    public Task<List<AchievementConditionMaster>> CheckCharacterReleased(CharacterId characterId, int totalReleasedCharacterCount)
    {
        ArgumentNullException.ThrowIfNull(characterId);
        return CheckAsync<ICharacterReleasedAchievementCondition>(c => c.CheckCharacterReleased(characterId, totalReleasedCharacterCount));
    }

    public Task<List<AchievementConditionMaster>> CheckAddCoinAsync(int addAmount, int addedTotalCoin) =>
        CheckAsync<IAddCoinAchievementCondition>(c => c.CheckAddCoin(addAmount, addedTotalCoin));

    public Task<List<AchievementConditionMaster>> CheckUseCoinAsync(int useAmount, int totalUsedCoin) =>
        CheckAsync<IUseCoinAchievementCondition>(c => c.CheckUseCoin(useAmount, totalUsedCoin));

    public Task<List<AchievementConditionMaster>> CheckLoginAsync(IReadOnlyStatisticsEntity statisticsEntity)
    {
        ArgumentNullException.ThrowIfNull(statisticsEntity);
        return CheckAsync<ILoginAchievementCondition>(c => c.CheckLogin(statisticsEntity));
    }

    public Task<List<AchievementConditionMaster>> CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statisticsEntity)
    {
        ArgumentNullException.ThrowIfNull(statisticsEntity);
        return CheckAsync<IRhythmGameResultShareAchievementCondition>(c => c.CheckRhythmGameResultShare(statisticsEntity));
    }

    /// <summary>The catch-up check after the login: the conditions that judge the stored state by themselves.</summary>
    public Task<List<AchievementConditionMaster>> MigrateAsync() => CheckAsync<IMigrateAchievementCondition>(c => c.Migrate(_resolver));

    /// <summary>The catch-up check over every played chart's record, one record at a time.</summary>
    public async Task MigrateFromRhythmGameSaveDataAsync()
    {
        var records = _resolver.Resolve<ChartScoreService>().GetSaveDataAll().Where(static r => r.PlayCount != 0).ToList();
        foreach (var record in records)
        {
            await CheckAsync<IMigrateFromRhythmGameSaveDataAchievementCondition>(c => c.MigrateFromRhythmGameSaveData(record));
        }
    }

    /// <summary>Completes once the checks started so far have ended (shutdown and tests wait for it).</summary>
    internal async Task WhenIdleAsync()
    {
        await _checkGate.WaitAsync();
        _checkGate.Release();
    }

    Task IAchievementProgressChecks.CheckAddCoinAsync(int addAmount, int addedTotalCoin) => CheckAddCoinAsync(addAmount, addedTotalCoin);

    Task IAchievementProgressChecks.CheckUseCoinAsync(int useAmount, int totalUsedCoin) => CheckUseCoinAsync(useAmount, totalUsedCoin);

    Task IAchievementProgressChecks.CheckLoginAsync(IReadOnlyStatisticsEntity statistics) => CheckLoginAsync(statistics);

    Task IAchievementProgressChecks.CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statistics) => CheckRhythmGameResultShare(statistics);

    /// <summary>A check asking the conditions of one trigger kind; other conditions answer false.</summary>
    public Task<List<AchievementConditionMaster>> CheckAsync<T>(Func<T, bool> question) where T : class, IAchievementCondition
    {
        ArgumentNullException.ThrowIfNull(question);
        return CheckAsync(condition => condition is T asked && question(asked));
    }

    /// <summary>
    /// Puts the event to every unreleased icon and every unachieved enabled row; stores what passed, gives an
    /// achievement at no rarity its first one and announces the rows. Gives the rows newly achieved.
    /// </summary>
    public async Task<List<AchievementConditionMaster>> CheckAsync(Func<AchievementCondition, bool> checker)
    {
        ArgumentNullException.ThrowIfNull(checker);
        await _checkGate.WaitAsync();
        try
        {
            await CheckIconAsync(checker);
            var passing = new List<AchievementConditionMaster>();
            foreach (var row in AchievementConditionMaster.GetAll(false))
            {
                if (!_conditionRepository.IsAchieved(row.Id) && Passes(row, checker))
                {
                    passing.Add(row);
                }
            }

            if (passing.Count == 0)
            {
                return [];
            }

            var (ok, added) = await _conditionRepository.AchieveNewAsync(passing);
            if (!ok)
            {
                Log.Warning("[achievement] the achieved rows could not be stored; they pass again at a later check");
                return [];
            }

            foreach (var row in added)
            {
                // Read again before every row: when rows of one achievement pass together, the first sets the rarity.
                if (_repository.GetRarity(row.AchievementId) == AchievementRarity.None)
                {
                    await UpgradeAsync(row.AchievementId, (int)AchievementSpecification.Clamp((int)row.Rarity), free: true);
                }
            }

            ProgressNotices.Achievements(added);
            return added;
        }
        finally
        {
            _checkGate.Release();
        }
    }

    /// <summary>Releases every icon whose three conditions all hold; announced once stored. Gives the icons released.</summary>
    public async Task<List<IconMaster>> CheckIconAsync(Func<AchievementCondition, bool> checker)
    {
        ArgumentNullException.ThrowIfNull(checker);
        var passing = new List<IconMaster>();
        foreach (var icon in IconMaster.GetAll(false))
        {
            if (!_iconRepository.IsReleased(icon.Id) && AnswerAll(icon.Conditions, checker).All(static a => a))
            {
                passing.Add(icon);
            }
        }

        if (passing.Count == 0)
        {
            return [];
        }

        if (!await _iconRepository.ReleaseAsync(passing))
        {
            Log.Warning("[achievement] the released icons could not be stored; they pass again at a later check");
            return [];
        }

        ProgressNotices.Icons(passing);
        return passing;
    }

    private bool Passes(AchievementConditionMaster row, Func<AchievementCondition, bool> checker)
    {
        var answers = AnswerAll(row.Conditions, checker);
        return AchievementConditionExpression.Expressions.TryGetValue(row.Expression, out var rule) && rule(answers[0], answers[1], answers[2]);
    }

    /// <summary>Every condition answered, in order and without stopping early; those that can judge at any time answer themselves.</summary>
    private bool[] AnswerAll(IEnumerable<AchievementCondition> conditions, Func<AchievementCondition, bool> checker) =>
        conditions.Select(c => c is IAnytimeAchievementCondition anytime ? anytime.Check(_resolver) : checker(c)).ToArray();
}
