using Nimbrel.Story;

namespace Nimbrel.Master;

// Trigger interfaces of the condition objects. The achievement service picks the conditions to ask by interface;
// every check returns true when the condition is met. The play-result and save-record triggers are declared with
// the play-result model and the save records they take.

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

public interface IRhythmGameResultShareAchievementCondition : IAchievementCondition
{
    bool CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statisticsEntity);
}

public interface IMigrateAchievementCondition : IAchievementCondition
{
    bool Migrate(IServiceProvider resolver);
}

public interface ICalcProgressAchievementCondition : IAchievementCondition
{
    AchievementConditionProgress CalculateProgress(IServiceProvider resolver);
}
