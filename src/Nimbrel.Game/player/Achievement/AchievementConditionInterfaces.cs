using Nimbrel.Database;
using Nimbrel.RhythmGameShared;
using Nimbrel.Story;

namespace Nimbrel.Master;

// Trigger interfaces of the condition objects. The achievement service picks the conditions to ask by interface;
// every check returns true when the condition is met.

public interface IAchievementCondition
{
}

public interface IAnytimeAchievementCondition : IAchievementCondition
{
    bool Check(IServiceProvider resolver);
}

public interface ILoginAchievementCondition : IAchievementCondition
{
    bool CheckLogin(IReadOnlyStatisticsEntity statisticsEntity);
}

public interface IAddCoinAchievementCondition : IAchievementCondition
{
    bool CheckAddCoin(int addAmount, int addedTotalCoin);
}

public interface IUseCoinAchievementCondition : IAchievementCondition
{
    bool CheckUseCoin(int useAmount, int totalUsedCoin);
}

public interface ICharacterReleasedAchievementCondition : IAchievementCondition
{
    bool CheckCharacterReleased(CharacterId characterId, int totalReleasedCharacterCount);
}

public interface IMusicPackPurchasedAchievementCondition : IAchievementCondition
{
    bool CheckMusicPackPurchased(MusicPackId id);
}

public interface IStoryReadAchievementCondition : IAchievementCondition
{
    bool CheckStoryRead(StoryId id);
}

/// <summary>Asked after a play, once the play is part of the stored records.</summary>
public interface IRhythmGameResultAchievementCondition : IAchievementCondition
{
    bool CheckRhythmGameResult(IReadOnlyRhythmGameResultModel rhythmGameResultModel, IReadOnlyChartScoreService chartScoreService);
}

public interface IRhythmGameResultShareAchievementCondition : IAchievementCondition
{
    bool CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statisticsEntity);
}

public interface IMigrateAchievementCondition : IAchievementCondition
{
    bool Migrate(IServiceProvider resolver);
}

/// <summary>Asked of one stored chart record at a time by the catch-up check over the records.</summary>
public interface IMigrateFromRhythmGameSaveDataAchievementCondition : IAchievementCondition
{
    bool MigrateFromRhythmGameSaveData(RhythmGameSaveDataV2 saveData);
}

public interface ICalcProgressAchievementCondition : IAchievementCondition
{
    AchievementConditionProgress CalculateProgress(IServiceProvider resolver);
}
