/*
 * Turns a condition kind and its integer parameters into an object that tells whether the
 * condition is met. AchievementConditionGenerator picks the class, and AchievementConditionFactory
 * offers it to the tables. The interfaces a class implements decide at which events it is asked;
 * its answer comes from the event's arguments or from services found through the resolver.
 * Conditions that count also report progress from the same counters. The objects hold only what
 * they were built with, so an answer follows the current data.
 */
using Nimbrel.Database;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Story;

namespace Nimbrel
{
    public static class ServiceProviderExtensions
    {
        /// <summary>The service of that type; a resolver without it is a wiring fault and fails.</summary>
        public static T Resolve<T>(this IServiceProvider resolver) where T : class
        {
            ArgumentNullException.ThrowIfNull(resolver);
            // GetService returns null for an unknown type, and the cast gives null for an object
            // of another type; both end in the same exception, so callers never have to check for
            // null.
            return resolver.GetService(typeof(T)) as T
                   ?? throw new InvalidOperationException("No " + typeof(T).Name + " can be resolved.");
        }
    }
}

namespace Nimbrel.Database
{
    /// <summary>How far a counting condition has come, for example 7 of 30 login days.</summary>
    public readonly record struct AchievementConditionProgress(int Current, int Max);
}

namespace Nimbrel.Master
{
    /// <summary>The empty condition slot: always met.</summary>
    public sealed class NoneAchievementCondition : AchievementCondition, IAnytimeAchievementCondition
    {
        /// <summary>
        /// One shared object is enough because it has no state; the private constructor keeps it
        /// the only one.
        /// </summary>
        public static readonly NoneAchievementCondition Instance = new();

        private NoneAchievementCondition()
        {
        }

        /// <summary>
        /// The resolver is not used, so the answer depends on no service.
        /// </summary>
        public bool Check(IServiceProvider resolver) => true;
    }

    /// <summary>Met from the start.</summary>
    public sealed class DefaultAchievementCondition : AchievementCondition, IAnytimeAchievementCondition
    {
        public static readonly DefaultAchievementCondition Instance = new();

        private DefaultAchievementCondition()
        {
        }

        public bool Check(IServiceProvider resolver) => true;
    }

    /// <summary>Never met.</summary>
    public sealed class ImpossibleAchievementCondition : AchievementCondition, IAnytimeAchievementCondition
    {
        public static readonly ImpossibleAchievementCondition Instance = new();

        private ImpossibleAchievementCondition()
        {
        }

        /// <summary>
        /// Answers the anytime check with false, unlike a kind that is not evaluated, which has no
        /// check to answer.
        /// </summary>
        public bool Check(IServiceProvider resolver) => false;
    }

    /// <summary>A kind the game does not evaluate: it answers no check, so a row using it is never achieved.</summary>
    public sealed class NotImplementedExceptionAchievementCondition : AchievementCondition
    {
        /// <summary>
        /// Keeps the kind and parameters for inspection. The class implements none of the trigger
        /// interfaces, so code that picks conditions by interface passes it over.
        /// </summary>
        public NotImplementedExceptionAchievementCondition(AchievementConditionType type, int[] parameters)
        {
            Type = type;
            Parameters = parameters;
        }

        public AchievementConditionType Type { get; }

        public IReadOnlyList<int> Parameters { get; }
    }

    /// <summary>A counter compared with its target; the counter read anew for the progress bar.</summary>
    public abstract class CountAchievementCondition : AchievementCondition, ICalcProgressAchievementCondition
    {
        protected CountAchievementCondition(int target)
        {
            Target = target;
        }

        public int Target { get; }

        /// <summary>
        /// The counter is not cut off at the target: 35 login days against a target of 30 give 35
        /// of 30, so a display that needs a limit must set it.
        /// </summary>
        public AchievementConditionProgress CalculateProgress(IServiceProvider resolver) => new(Current(resolver), Target);

        protected abstract int Current(IServiceProvider resolver);

        /// <summary>
        /// Fetched at each call and not kept, so progress reflects the statistics of that moment.
        /// </summary>
        protected static IReadOnlyStatisticsEntity Statistics(IServiceProvider resolver) => resolver.Resolve<StatisticsRepository>().Statistics;

        /// <summary>
        /// Looked up by the class ChartScoreService, not by the interface returned; registering the
        /// interface alone would make Resolve throw.
        /// </summary>
        protected static IReadOnlyChartScoreService Scores(IServiceProvider resolver) => resolver.Resolve<ChartScoreService>();
    }

    public sealed class HigherTotalLoginCountAchievementCondition(int[] parameters)
        : CountAchievementCondition(Parameter(parameters, 0, AchievementConditionType.累計ログイン日数)), ILoginAchievementCondition
    {
        /// <summary>
        /// Judges the statistics handed in by the caller, whereas the progress below reads them
        /// from the repository.
        /// </summary>
        public bool CheckLogin(IReadOnlyStatisticsEntity statisticsEntity) => statisticsEntity.TotalLoginCount >= Target;

        protected override int Current(IServiceProvider resolver) => Statistics(resolver).TotalLoginCount;
    }

    public sealed class HigherMaxConsecutiveLoginCountAchievementCondition(int[] parameters)
        : CountAchievementCondition(Parameter(parameters, 0, AchievementConditionType.連続ログイン日数)), ILoginAchievementCondition
    {
        public bool CheckLogin(IReadOnlyStatisticsEntity statisticsEntity) => statisticsEntity.MaxConsecutiveLoginCount >= Target;

        protected override int Current(IServiceProvider resolver) => Statistics(resolver).MaxConsecutiveLoginCount;
    }

    public sealed class RhythmGameResultShareAchievementCondition(int[] parameters)
        : CountAchievementCondition(Parameter(parameters, 0, AchievementConditionType.シェア回数)), IRhythmGameResultShareAchievementCondition
    {
        public bool CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statisticsEntity) => statisticsEntity.TotalRhythmGameResultShareCount >= Target;

        protected override int Current(IServiceProvider resolver) => Statistics(resolver).TotalRhythmGameResultShareCount;
    }

    /// <summary>The player's rate (times 100) reaches the parameter.</summary>
    public sealed class MaxRateAchievementCondition(int[] parameters) : AchievementCondition, IRhythmGameResultAchievementCondition
    {
        /// <summary>
        /// Kept as a whole number of hundredths, so no fractions are compared: 1250 asks for a rate
        /// of 12.50, and 1249 is not enough.
        /// </summary>
        private readonly int _x100Rate = Parameter(parameters, 0, AchievementConditionType.最高到達レート);

        /// <summary>
        /// The result of the play is ignored. The rate comes from the score service, which must
        /// already include the play for it to count.
        /// </summary>
        public bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService) =>
            chartScoreService.GetRate().X100IntValue >= _x100Rate;
    }

    public sealed class TotalCoinAchievementCondition(int[] parameters) : AchievementCondition, IAddCoinAchievementCondition
    {
        private readonly int _coin = Parameter(parameters, 0, AchievementConditionType.累計コイン獲得数);

        /// <summary>
        /// Compares the total after the addition and ignores the amount. When 30 coins bring the
        /// total to 1000, a target of 1000 is met.
        /// </summary>
        public bool CheckAddCoin(int addAmount, int addedTotalCoin) => addedTotalCoin >= _coin;
    }

    public sealed class TotalUsedCoinAchievementCondition(int[] parameters) : AchievementCondition, IUseCoinAchievementCondition
    {
        private readonly int _coin = Parameter(parameters, 0, AchievementConditionType.累計コイン消費数);

        public bool CheckUseCoin(int useAmount, int totalUsedCoin) => totalUsedCoin >= _coin;
    }

    public sealed class GetCoinOneTimeAchievementCondition(int[] parameters) : AchievementCondition, IAddCoinAchievementCondition
    {
        private readonly int _coin = Parameter(parameters, 0, AchievementConditionType.一度に獲得したコイン数);

        /// <summary>
        /// The counterpart of the total: only this one addition counts. 30 coins that bring the
        /// total to 1000 do not meet a target of 100.
        /// </summary>
        public bool CheckAddCoin(int addAmount, int addedTotalCoin) => addAmount >= _coin;
    }

    /// <summary>The saved profile shows the achievement (asked at every check).</summary>
    public sealed class AchievementSetAchievementCondition(int[] parameters) : AchievementCondition, IAnytimeAchievementCondition
    {
        private readonly AchievementId _id = new(Parameter(parameters, 0, AchievementConditionType.特定称号セット時));

        /// <summary>
        /// Loads the profile at every check, so the answer goes back to false once another
        /// achievement is set there.
        /// </summary>
        public bool Check(IServiceProvider resolver) => resolver.Resolve<UserService>().Load().ProfileAchievementId == _id;
    }

    public sealed class StoryReadAchievementCondition(int[] parameters) : AchievementCondition, IStoryReadAchievementCondition
    {
        private readonly StoryId _id = new(Parameter(parameters, 0, AchievementConditionType.ストーリー読了));

        /// <summary>
        /// StoryId is a record, so == compares the number and two separate objects for the same
        /// chapter are equal.
        /// </summary>
        public bool CheckStoryRead(StoryId id) => id == _id;
    }

    public sealed class CharacterReleasedAchievementCondition(int[] parameters) : AchievementCondition, ICharacterReleasedAchievementCondition
    {
        private readonly CharacterId _id = new(Parameter(parameters, 0, AchievementConditionType.特定キャラクター獲得));

        /// <summary>
        /// Only the character just released is compared; the total is left to the next class, which
        /// in turn ignores the character.
        /// </summary>
        public bool CheckCharacterReleased(CharacterId characterId, int totalReleasedCharacterCount) => characterId == _id;
    }

    public sealed class TotalReleasedCharacterCountAchievementCondition(int[] parameters) : AchievementCondition, ICharacterReleasedAchievementCondition
    {
        private readonly int _count = Parameter(parameters, 0, AchievementConditionType.累計キャラクター獲得数);

        public bool CheckCharacterReleased(CharacterId characterId, int totalReleasedCharacterCount) => totalReleasedCharacterCount >= _count;
    }

    /// <summary>The pack is released (asked by the catch-up check; every pack of the table counts as released).</summary>
    public sealed class MusicPackPurchasedAchievementCondition(int[] parameters) : AchievementCondition, IMigrateAchievementCondition
    {
        private readonly MusicPackId _id = new(Parameter(parameters, 0, AchievementConditionType.楽曲パック購入));

        /// <summary>
        /// The pack is looked up through the resolver because this check gets no event data. The
        /// class carries the catch-up interface and not the one for purchases, so a selection by
        /// the purchase interface does not include it.
        /// </summary>
        public bool Migrate(IServiceProvider resolver) => resolver.Resolve<MusicReleaseService>().IsPackReleased(_id);
    }

    /// <summary>A condition on the played chart that the catch-up check can also put to a stored record.</summary>
    public abstract class ChartAchievementCondition : AchievementCondition, IRhythmGameResultAchievementCondition, IMigrateFromRhythmGameSaveDataAchievementCondition
    {
        /// <summary>
        /// The score service is ignored: this path judges the play just finished, and the one below
        /// a stored record. Subclasses must put the same question to both sources, or the catch-up
        /// would award by a different rule.
        /// </summary>
        public bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService)
        {
            ArgumentNullException.ThrowIfNull(rhythmGameResultModel);
            return CheckResult(rhythmGameResultModel);
        }

        public bool MigrateFromRhythmGameSaveData(RhythmGameSaveDataV2 saveData)
        {
            ArgumentNullException.ThrowIfNull(saveData);
            return CheckRecord(saveData);
        }

        protected abstract bool CheckResult(IReadOnlyRhythmGameResultModel result);

        protected abstract bool CheckRecord(RhythmGameSaveDataV2 record);
    }

    public sealed class RhythmGameMusicAchievementCondition(int[] parameters) : ChartAchievementCondition
    {
        /// <summary>
        /// One match in the list is enough. The parameters are not read through Parameter, so an
        /// empty list is accepted and gives a condition that no play meets.
        /// </summary>
        private readonly HashSet<MusicId> _musicIds = [.. parameters.Select(static p => new MusicId(p))];

        protected override bool CheckResult(IReadOnlyRhythmGameResultModel result) => _musicIds.Contains(result.ChartModel.MusicMaster.Id);

        /// <summary>
        /// A record knows only its chart, so the song is found through the chart table.
        /// </summary>
        protected override bool CheckRecord(RhythmGameSaveDataV2 record) => _musicIds.Contains(ChartMaster.Get(record.ChartId).MusicId);
    }

    public sealed class RhythmGameDifficultyAchievementCondition(int[] parameters) : ChartAchievementCondition
    {
        /// <summary>
        /// The numbers are cast without a check; one that is no known difficulty simply never
        /// matches a chart.
        /// </summary>
        private readonly HashSet<ChartDifficulty> _difficulties = [.. parameters.Select(static p => (ChartDifficulty)p)];

        protected override bool CheckResult(IReadOnlyRhythmGameResultModel result) => _difficulties.Contains(result.ChartModel.ChartMaster.Difficulty);

        protected override bool CheckRecord(RhythmGameSaveDataV2 record) => _difficulties.Contains(ChartMaster.Get(record.ChartId).Difficulty);
    }

    public sealed class RhythmGameFullComboAchievementCondition : ChartAchievementCondition
    {
        protected override bool CheckResult(IReadOnlyRhythmGameResultModel result) => result.IsFullCombo;

        protected override bool CheckRecord(RhythmGameSaveDataV2 record) => record.IsFullCombo;
    }

    public sealed class MusicScoreRankHigherAchievementCondition(int[] parameters) : ChartAchievementCondition
    {
        /// <summary>
        /// The &gt;= comparisons below rely on ScoreRank rising in number from the lower ranks to
        /// the higher.
        /// </summary>
        private readonly ScoreRank _rank = (ScoreRank)Parameter(parameters, 0, AchievementConditionType.特定スコアランク以上達成);

        protected override bool CheckResult(IReadOnlyRhythmGameResultModel result) => ScoreRankExtensions.FromScore(result.GetScore()) >= _rank;

        /// <summary>
        /// The rank is worked out from the best score by the same function as for a play, so both
        /// paths share one set of limits.
        /// </summary>
        protected override bool CheckRecord(RhythmGameSaveDataV2 record) => ScoreRankExtensions.FromScore(record.BestScore) >= _rank;
    }

    public sealed class MusicScoreHigherAchievementCondition(int[] parameters) : ChartAchievementCondition
    {
        private readonly int _score = Parameter(parameters, 0, AchievementConditionType.特定スコア以上達成);

        protected override bool CheckResult(IReadOnlyRhythmGameResultModel result) => result.GetScore() >= _score;

        /// <summary>
        /// A record is judged by its best score, a play by its own score.
        /// </summary>
        protected override bool CheckRecord(RhythmGameSaveDataV2 record) => record.BestScore >= _score;
    }

    /// <summary>A condition on the play alone.</summary>
    public abstract class ResultAchievementCondition : AchievementCondition, IRhythmGameResultAchievementCondition
    {
        /// <summary>
        /// Plays only: the class lacks the interface for stored records, so the catch-up over the
        /// records cannot ask it. Subclasses get a result that is not null.
        /// </summary>
        public bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService)
        {
            ArgumentNullException.ThrowIfNull(rhythmGameResultModel);
            return Check(rhythmGameResultModel);
        }

        protected abstract bool Check(IReadOnlyRhythmGameResultModel result);
    }

    public sealed class RhythmGameResultDefaultGaugeFailedAchievementCondition : ResultAchievementCondition
    {
        /// <summary>
        /// Both parts must hold; a failure on any other gauge does not count.
        /// </summary>
        protected override bool Check(IReadOnlyRhythmGameResultModel result) => result.GaugeType == RhythmGameGaugeType.Default && result.IsFailed;
    }

    public sealed class RhythmGameResultAnyGaugeClearAchievementCondition : ResultAchievementCondition
    {
        protected override bool Check(IReadOnlyRhythmGameResultModel result) => result.IsClear;
    }

    public sealed class RhythmGameResultMissCountAchievementCondition(int[] parameters) : ResultAchievementCondition
    {
        private readonly int _count = Parameter(parameters, 0, AchievementConditionType.指定miss数);

        /// <summary>
        /// The count must match exactly: with a parameter of 3, plays with 2 or 4 misses fail. A
        /// result without an entry for Miss counts as 0, so a parameter of 0 is met by a play
        /// without misses.
        /// </summary>
        protected override bool Check(IReadOnlyRhythmGameResultModel result) =>
            result.JudgmentResultCount.GetValueOrDefault(JudgmentResultType.Miss) == _count;
    }

    public sealed class MusicScoreAchievementCondition(int[] parameters) : ResultAchievementCondition
    {
        private readonly int _score = Parameter(parameters, 0, AchievementConditionType.特定スコアで達成);

        /// <summary>
        /// Equality, not a minimum: with a parameter of 777777 a score of 777778 does not count.
        /// </summary>
        protected override bool Check(IReadOnlyRhythmGameResultModel result) => result.GetScore() == _score;
    }

    /// <summary>Some chart has been played at least once.</summary>
    public sealed class RhythmGameResultTutorialEndedAchievementCondition : AchievementCondition, IRhythmGameResultAchievementCondition
    {
        /// <summary>
        /// Looks at the stored records and not at the result, and stops at the first chart with a
        /// play.
        /// </summary>
        public bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService) =>
            chartScoreService.GetSaveDataAll().Any(static r => r.PlayCount >= 1);
    }

    /// <summary>A sum over the stored records compared with its target, at each play and for the progress bar.</summary>
    public abstract class RecordSumAchievementCondition(int target) : CountAchievementCondition(target), IRhythmGameResultAchievementCondition
    {
        /// <summary>
        /// Check and progress bar both go through Sum, so they cannot disagree about the count. The
        /// result itself is not read; the play counts through the records.
        /// </summary>
        public bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService)
        {
            ArgumentNullException.ThrowIfNull(chartScoreService);
            return Holds(Sum(chartScoreService));
        }

        /// <summary>
        /// Reaching the target is the default rule; a subclass overrides this to demand something
        /// else without touching the sum.
        /// </summary>
        protected virtual bool Holds(int sum) => sum >= Target;

        protected abstract int Sum(IReadOnlyChartScoreService scores);

        protected override int Current(IServiceProvider resolver) => Sum(Scores(resolver));
    }

    public sealed class RhythmGameResultTotalClearCountByAllAchievementCondition(int[] parameters)
        : RecordSumAchievementCondition(Parameter(parameters, 0, AchievementConditionType.全楽曲合計クリア数))
    {
        /// <summary>
        /// Adds the clears of all charts: records with 3, 0 and 5 clears give 8. Sum is checked
        /// arithmetic and throws on overflow instead of wrapping round.
        /// </summary>
        protected override int Sum(IReadOnlyChartScoreService scores) => scores.GetSaveDataAll().Sum(static r => r.ClearCount);
    }

    /// <summary>Parameters: the difficulty, then the target.</summary>
    public abstract class ByDifficultyAchievementCondition(int[] parameters, AchievementConditionType type)
        : RecordSumAchievementCondition(Parameter(parameters, 1, type))
    {
        /// <summary>
        /// The target at index 1 goes to the base class and the difficulty at index 0 stays here:
        /// parameters 2 and 50 ask for a count of 50 on difficulty 2. Swapping them would still
        /// build an object, but with another meaning.
        /// </summary>
        private readonly ChartDifficulty _difficulty = (ChartDifficulty)Parameter(parameters, 0, type);

        /// <summary>
        /// The records are chosen here by difficulty; subclasses only say which counter of a record
        /// to add.
        /// </summary>
        protected override int Sum(IReadOnlyChartScoreService scores) => scores.GetSaveDataAllByDifficulty(_difficulty).Sum(Count);

        protected abstract int Count(RhythmGameSaveDataV2 record);
    }

    public sealed class RhythmGameResultHigherTotalClearCountByDifficultyAchievementCondition(int[] parameters)
        : ByDifficultyAchievementCondition(parameters, AchievementConditionType.難易度別合計クリア回数)
    {
        protected override int Count(RhythmGameSaveDataV2 record) => record.ClearCount;
    }

    public sealed class RhythmGameResultHigherTotalFullComboCountByDifficultyAchievementCondition(int[] parameters)
        : ByDifficultyAchievementCondition(parameters, AchievementConditionType.難易度別合計FC回数)
    {
        /// <summary>
        /// Uses the running count and not the IsFullCombo flag, so repeated full combos on one
        /// chart all add up.
        /// </summary>
        protected override int Count(RhythmGameSaveDataV2 record) => record.TotalFullComboCount;
    }

    public sealed class RhythmGameResultHigherTotalQuorvaneCountByDifficultyAchievementCondition(int[] parameters)
        : ByDifficultyAchievementCondition(parameters, AchievementConditionType.難易度別合計Qvn回数)
    {
        /// <summary>
        /// The counter added up is the record's TotalPerfectCount.
        /// </summary>
        protected override int Count(RhythmGameSaveDataV2 record) => record.TotalPerfectCount;
    }

    /// <summary>The song's clears (over its enabled charts) are exactly the target: passing it without stopping never counts.</summary>
    public sealed class RhythmGameResultTotalClearCountByMusicAchievementCondition(int[] parameters)
        : RecordSumAchievementCondition(Parameter(parameters, 1, AchievementConditionType.単曲合計クリア回数))
    {
        /// <summary>
        /// The song comes first and the target second, the same layout as in the kinds by
        /// difficulty.
        /// </summary>
        private readonly MusicId _musicId = new(Parameter(parameters, 0, AchievementConditionType.単曲合計クリア回数));

        /// <summary>
        /// With a target of 5, charts with 2, 2 and 1 clears meet it. One more clear makes 6 and
        /// the check is false again, while the progress then shows 6 of 5.
        /// </summary>
        protected override bool Holds(int sum) => sum == Target;

        /// <summary>
        /// Clears of a disabled chart are left out, so disabling one lowers the sum and can change
        /// the answer.
        /// </summary>
        protected override int Sum(IReadOnlyChartScoreService scores) =>
            ChartMaster.GetByMusicId(_musicId).Where(static c => c.Enabled).Sum(c => scores.GetSaveData(c.Id).ClearCount);
    }

    /// <summary>Every listed song has a cleared chart, in any order and at any time.</summary>
    public sealed class RhythmGameResult指定楽曲を非連続クリアAchievementCondition : AchievementCondition,
        IRhythmGameResultAchievementCondition, ICalcProgressAchievementCondition
    {
        /// <summary>
        /// The number of parameters as listed, used as the maximum of the progress; the set below
        /// holds each song once.
        /// </summary>
        private readonly int _listed;
        private readonly HashSet<MusicId> _musicIds;

        public RhythmGameResult指定楽曲を非連続クリアAchievementCondition(int[] parameters)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            _listed = parameters.Length;
            // An empty list is accepted: no song is left to clear, so the check is met at the
            // first play and the progress is 0 of 0.
            _musicIds = [.. parameters.Select(static p => new MusicId(p))];
        }

        public bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService)
        {
            ArgumentNullException.ThrowIfNull(chartScoreService);
            // The early stop only saves work. Once no song is left the count stays 0, whatever
            // records follow.
            return Uncleared(chartScoreService, stopWhenAllCleared: true) == 0;
        }

        /// <summary>
        /// Four songs listed with one still uncleared give 3 of 4. All records are walked here, as
        /// the flag is off.
        /// </summary>
        public AchievementConditionProgress CalculateProgress(IServiceProvider resolver) =>
            new(_listed - Uncleared(resolver.Resolve<ChartScoreService>(), stopWhenAllCleared: false), _listed);

        /// <summary>
        /// Starts from the listed songs, strikes out each one with a cleared chart and returns how
        /// many remain.
        /// </summary>
        private int Uncleared(IReadOnlyChartScoreService scores, bool stopWhenAllCleared)
        {
            // A copy, because the loop removes songs; working on _musicIds itself would make later
            // checks start from a shortened list.
            var left = new HashSet<MusicId>(_musicIds);
            foreach (var record in scores.GetSaveDataAll())
            {
                if (stopWhenAllCleared && left.Count == 0)
                {
                    break;
                }

                // Records without a clear are skipped before their chart is looked up.
                if (record.ClearCount > 0)
                {
                    // One cleared chart is enough for a song. A second chart of the same song
                    // finds it already gone, and Remove then does nothing.
                    left.Remove(ChartMaster.Get(record.ChartId).MusicId);
                }
            }

            return left.Count;
        }
    }

    /// <summary>Builds the condition object of one condition slot from its kind and parameters.</summary>
    public static class AchievementConditionGenerator
    {
        /// <summary>
        /// The upper end of the accepted kinds. A new kind above it needs this raised as well as
        /// its own line in the switch, or it is refused before the switch is reached.
        /// </summary>
        public const int MaxType = 70;

        /// <summary>
        /// The condition of a kind: 0, 1 and 9999 are shared objects, the evaluated kinds a new object each, the other
        /// kinds up to 70 a condition that is never met. Other kinds fail with an out-of-range error naming "type"; a
        /// cell without a parameter its kind reads fails with an argument error.
        /// </summary>
        public static AchievementCondition Generate(AchievementConditionType type, int[] parameters)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            var value = (int)type;
            // Checked first so that numbers outside the range do not reach the switch's catch-all:
            // 71 and -1 throw, while 9999 lies outside too but has its own shared object.
            if (value is < 0 or > MaxType)
            {
                return value == (int)AchievementConditionType.獲得不可
                    ? ImpossibleAchievementCondition.Instance
                    : throw new ArgumentOutOfRangeException(nameof(type), value, "Unknown achievement condition type.");
            }

            // Matches on plain numbers, which must agree with the enum's. For example, kind 2 with
            // parameter 30 gives a condition for 30 login days, and kind 8, which has no line,
            // falls to the last one. Kinds built without arguments ignore their parameters.
            // Missing parameters show up here, while the object is built, and not at the first
            // check.
            return value switch
            {
                0 => NoneAchievementCondition.Instance,
                1 => DefaultAchievementCondition.Instance,
                2 => new HigherTotalLoginCountAchievementCondition(parameters),
                3 => new HigherMaxConsecutiveLoginCountAchievementCondition(parameters),
                4 => new MaxRateAchievementCondition(parameters),
                5 => new TotalCoinAchievementCondition(parameters),
                6 => new TotalUsedCoinAchievementCondition(parameters),
                7 => new GetCoinOneTimeAchievementCondition(parameters),
                14 => new AchievementSetAchievementCondition(parameters),
                15 => new StoryReadAchievementCondition(parameters),
                22 => new CharacterReleasedAchievementCondition(parameters),
                23 => new TotalReleasedCharacterCountAchievementCondition(parameters),
                25 => new MusicPackPurchasedAchievementCondition(parameters),
                26 => new RhythmGameMusicAchievementCondition(parameters),
                27 => new RhythmGameDifficultyAchievementCondition(parameters),
                31 => new RhythmGameResultDefaultGaugeFailedAchievementCondition(),
                34 => new RhythmGameFullComboAchievementCondition(),
                39 => new MusicScoreRankHigherAchievementCondition(parameters),
                40 => new MusicScoreHigherAchievementCondition(parameters),
                42 => new RhythmGameResultTotalClearCountByAllAchievementCondition(parameters),
                51 => new RhythmGameResultShareAchievementCondition(parameters),
                53 => new RhythmGameResultTutorialEndedAchievementCondition(),
                57 => new RhythmGameResultHigherTotalClearCountByDifficultyAchievementCondition(parameters),
                58 => new RhythmGameResultHigherTotalFullComboCountByDifficultyAchievementCondition(parameters),
                59 => new RhythmGameResultHigherTotalQuorvaneCountByDifficultyAchievementCondition(parameters),
                66 => new RhythmGameResult指定楽曲を非連続クリアAchievementCondition(parameters),
                67 => new RhythmGameResultTotalClearCountByMusicAchievementCondition(parameters),
                68 => new RhythmGameResultAnyGaugeClearAchievementCondition(),
                69 => new RhythmGameResultMissCountAchievementCondition(parameters),
                70 => new MusicScoreAchievementCondition(parameters),
                _ => new NotImplementedExceptionAchievementCondition(type, parameters),
            };
        }
    }

    /// <summary>The condition kinds of the player's side, for the tables that read condition slots.</summary>
    public sealed class AchievementConditionFactory : IAchievementConditionFactory
    {
        public static readonly AchievementConditionFactory Instance = new();

        private AchievementConditionFactory()
        {
        }

        /// <summary>
        /// The same shared object that kind 0 gives, so an unused slot and a slot of kind 0 behave
        /// alike.
        /// </summary>
        public AchievementCondition None => NoneAchievementCondition.Instance;

        /// <summary>
        /// Adds no checks of its own; the exceptions of Generate for unknown kinds or missing
        /// parameters reach the table that is reading the slot.
        /// </summary>
        public AchievementCondition Create(AchievementConditionType type, int[] parameters) => AchievementConditionGenerator.Generate(type, parameters);
    }
}

namespace Nimbrel
{
    /// <summary>How the three answers of a condition row combine, by the row's expression (spaces removed).</summary>
    public static class AchievementConditionExpression
    {
        /// <summary>The one known expression, the empty one: all three must hold.</summary>
        public static readonly IReadOnlyDictionary<string, Func<bool, bool, bool, bool>> Expressions =
            new Dictionary<string, Func<bool, bool, bool, bool>>(StringComparer.Ordinal)
            {
                [string.Empty] = static (a, b, c) => a && b && c,
            };
    }
}
