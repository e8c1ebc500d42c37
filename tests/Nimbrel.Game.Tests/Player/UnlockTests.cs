/*
 * Checks how partners, backgrounds, icons and read stories become the player's, and how that is
 * stored and announced. Boot loads small master tables with one entry per unlock rule, starts the
 * game and signs up an account whose stored data the tests read back. A test then fulfils a rule,
 * for example by reading story 5, and runs the matching check, which finds what is newly unlocked,
 * writes it to the backend and shows notices once the write has succeeded. FailWhen makes that
 * write fail, to show that nothing is kept or announced early.
 */
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Story;

namespace Nimbrel.Game.Tests.Player;

public sealed class UnlockTests : IDisposable
{
    private readonly ProgressFixture _f = new();
    /// <summary>
    /// Set by Boot, so a test must call that before it reads stored data.
    /// </summary>
    private FakeBackend.Account _account = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One row of the partner table. The doubled braces leave a literal {0}_{1} in the picture
    /// name, and the values are placed by column, so their order matters.
    /// </summary>
    private static string Partner(int id, CharacterReleaseType type, int releaseId = 0, int releaseMusicId = 0) =>
        $"{id},true,P{id},,En,,Pic_{{0}}_{{1}},{(int)type},{releaseId},{releaseMusicId},a,b,c,d,e,f,g,h,i,j";

    /// <summary>
    /// Partners: 1 default, 2 from the start, 3 by story 5, 4 by pack 1, 5 by a pack that does not exist, 6 by pack 1
    /// and a clear of song 10, 7 never. Backgrounds: 1 default, 2 from the start, 3 by story 5, 4 never.
    /// Achievement 1 asks for partner 3, achievement 2 for three partners.
    /// </summary>
    private void Boot(params (int Chart, string Json)[] records)
    {
        _f.Songs((10, MusicReleaseType.Default, 0))
            .Charts((1001, 10, ChartDifficulty.Beginner, 10), (1004, 10, ChartDifficulty.Wizard, 110))
            .Table("MusicPackMaster", "1,true,P1,Pack,10,0,0,0,0,0,0")
            .Table("CharacterMaster",
                Partner(1, CharacterReleaseType.Default), Partner(2, CharacterReleaseType.Default), Partner(3, CharacterReleaseType.StoryRead, 5),
                Partner(4, CharacterReleaseType.MusicPack, 1), Partner(5, CharacterReleaseType.MusicPack, 9),
                Partner(6, CharacterReleaseType.MusicPackAndSongClear, 1, 10), Partner(7, CharacterReleaseType.None))
            .Table("BackgroundMaster", "1,true,Stage,D,1,0,", "2,true,Dusk,D,1,0,", "3,true,Room,D,2,5,", "4,true,Never,D,0,0,")
            .Table("AchievementMaster", "1,true,Friend,false,false,,,,,,", "2,true,Crowd,false,false,,,,,,")
            .Table("AchievementConditionMaster", "1,true,1,1,Partner 3,,,22,3,0,,0,", "2,true,2,1,Three partners,,,23,3,0,,0,")
            .Table("IconMaster", "1,true,Icon,1,Desc,9999,");
        // The play records are laid down before the boot, so that the booted game starts with
        // them.
        _f.Records(records).Boot();
        _f.Get<MusicReleaseService>().Initialize(new Dictionary<string, UserDataRecord>());
        _account = _f.Player.SignedUpAccount();
    }

    private StoryService Stories => _f.Get<StoryService>();

    [Fact]
    public void PartnersUnlockByTheirRulesAndAreAnnouncedWithTheirAchievementChecks()
    {
        // Chart 1004 belongs to song 10, so this one clear meets the second half of partner 6's
        // rule; pack 1 is the first half.
        Boot((1004, "{\"_bestScore\":900000,\"_playCount\":1,\"_storyGaugeClearCount\":1}"));
        var snackbar = _f.Snackbar;
        Assert.Equal(StoryReadResult.Success, _f.Host.Run(Stories.ReadAsync(new StoryId(5))));

        _f.Host.Run(_f.Get<CheckCharacterReleaseUseCase>().ExecuteAsync());

        // The stored list leaves out the default partner, which counts as released without being
        // written. That is why four ids are stored but five are reported below.
        Assert.Equal(["2", "3", "4", "6"], _account.Data[CharacterRepository.Key].Split(','));
        var partners = _f.Get<CharacterService>();
        Assert.True(partners.IsReleased(CharacterId.Default));
        Assert.False(partners.IsReleased(new CharacterId(5)));
        Assert.Equal(5, partners.GetReleasedCharacterIds().Count);
        // Partners come first in ascending id order, then the achievements they completed, with
        // the three-partner one ahead of the one for partner 3.
        Assert.Equal(
            ["キャラクターを獲得しました: P2", "キャラクターを獲得しました: P3", "キャラクターを獲得しました: P4", "キャラクターを獲得しました: P6",
             "称号条件を達成しました: Three partners", "称号条件を達成しました: Partner 3"],
            _f.ShownNotices(snackbar));

        // Nothing left to unlock: no write and no notice.
        var writes = _f.Backend.DataWrites.Count;
        _f.Host.Run(_f.Get<CheckCharacterReleaseUseCase>().ExecuteAsync());
        Assert.Equal(writes, _f.Backend.DataWrites.Count);
    }

    [Fact]
    public void UnlocksWhoseWriteFailsAreNotAnnouncedAndAreFoundAgainByTheNextCheck()
    {
        Boot();
        var snackbar = _f.Snackbar;
        _f.Backend.FailWhen = name => name == nameof(FakeBackend.UpdateUserDataAsync);

        // These calls return the ids they found together with whether the write succeeded, so a
        // failure still names them. With no story read and no song cleared, partners 3 and 6 stay
        // out and just 2 and 4 are found.
        var (partnersStored, partners) = _f.Host.Run(_f.Get<CheckCharacterReleaseUseCase>().CheckReleaseAsync(Stories.GetReadStoryIds(), _f.Get<MusicReleaseService>().GetReleasedMusicPackIds()));
        var (backgroundsStored, backgrounds) = _f.Host.Run(_f.Get<BackgroundService>().CheckReleaseAsync(Stories.GetReadStoryIds()));

        Assert.False(partnersStored || backgroundsStored);
        Assert.Equal([2, 4], partners.Select(p => p.Value));
        Assert.Equal([2], backgrounds.Select(b => b.Value));
        Assert.False(_f.Get<BackgroundService>().IsReleased(new BackgroundId(2)));
        // Gives a wrongly queued notice 60 frames to appear before the test concludes that there
        // is none.
        _f.Host.StepFrames(60);
        Assert.False(snackbar.IsBannerShown);
        Assert.Equal(0, snackbar.QueuedCount);

        _f.Backend.FailWhen = static _ => false;
        _f.Host.Run(_f.Get<CheckBackgroundReleaseUseCase>().ExecuteAsync());
        // Background 2 was not marked as released by the failed attempt, so this check finds it
        // again and announces it once.
        Assert.True(_f.Get<BackgroundService>().IsReleased(new BackgroundId(2)));
        Assert.Equal(["背景を獲得しました: Dusk"], _f.ShownNotices(snackbar));
    }

    [Fact]
    public void AStoryReadUnlocksItsPartnerAndBackgroundAtTheNextCheck()
    {
        Boot();
        // This first check runs before the story is read: it unlocks background 2 but must leave 3
        // locked.
        _f.Host.Run(_f.Get<CheckBackgroundReleaseUseCase>().ExecuteAsync());
        Assert.False(_f.Get<BackgroundService>().IsReleased(new BackgroundId(3)));

        Assert.Equal(StoryReadResult.Success, _f.Host.Run(Stories.ReadAsync(new StoryId(5))));
        _f.Host.Run(_f.Get<CheckBackgroundReleaseUseCase>().ExecuteAsync());
        _f.Host.Run(_f.Get<CheckCharacterReleaseUseCase>().ExecuteAsync());

        Assert.True(_f.Get<BackgroundService>().IsReleased(new BackgroundId(3)));
        Assert.True(_f.Get<CharacterService>().IsReleased(new CharacterId(3)));
        // Background 2 from the earlier check must still be in the list, so a later write adds to
        // the stored ids and does not replace them with the new ones.
        Assert.Equal(["2", "3"], _account.Data[BackgroundRepository.Key].Split(','));
        Assert.False(_f.Get<BackgroundService>().IsReleased(new BackgroundId(4)));
    }

    [Fact]
    public void ReadingAStoryIsStoredOnTheBackendFirstAndCopiedToTheDevice()
    {
        Boot();

        _f.Backend.FailWhen = name => name == nameof(FakeBackend.UpdateUserDataAsync);
        // With the backend refusing, the story must be unread both in memory and on the device; a
        // copy written first would survive here.
        Assert.Equal(StoryReadResult.Failed, _f.Host.Run(Stories.ReadAsync(new StoryId(5))));
        Assert.False(Stories.IsRead(new StoryId(5)));
        Assert.Empty(StoryRepository.GetReadStoryIdsFromLocal());
        _f.Backend.FailWhen = static _ => false;

        Assert.Equal(StoryReadResult.Success, _f.Host.Run(Stories.ReadAsync(new StoryId(5))));
        Assert.Equal(StoryReadResult.Success, _f.Host.Run(Stories.ReadAsync(new StoryId(8))));
        var writes = _f.Backend.DataWrites.Count;
        // Reading a story again is answered from what is known, and the unchanged write count
        // shows that nothing is sent.
        Assert.Equal(StoryReadResult.AlreadyRead, _f.Host.Run(Stories.ReadAsync(new StoryId(5))));
        Assert.Equal(writes, _f.Backend.DataWrites.Count);
        // Sorted because the order of the device's copy is not part of the check, whereas the
        // backend text must be exactly 5,8.
        Assert.Equal([5, 8], StoryRepository.GetReadStoryIdsFromLocal().Select(s => s.Value).Order());
        Assert.Equal("5,8", _account.Data[StoryRepository.Key]);
    }

    [Fact]
    public void TheLoginsListsReplaceTheSetsOnlyWhenTheyAreThere()
    {
        Boot();
        var data = new Dictionary<string, UserDataRecord>
        {
            [IconRepository.Key] = new() { Value = "3,x,4" },
            [StoryRepository.Key] = new() { Value = "5" },
        };
        _f.Get<IconService>().Initialize(data);
        Stories.Initialize(data);
        // This second list holds no ids, and story 5 from the first must survive it in memory and
        // in the device's copy.
        Stories.Initialize(new Dictionary<string, UserDataRecord> { [StoryRepository.Key] = new() { Value = string.Empty } });

        Assert.True(_f.Get<IconService>().IsReleased(new IconId(4)));
        Assert.True(_f.Get<IconService>().IsReleased(IconId.Default));
        Assert.True(Stories.IsRead(new StoryId(5)));
        Assert.Equal("5", Preferences.GetString(StoryRepository.Key));
    }
}
