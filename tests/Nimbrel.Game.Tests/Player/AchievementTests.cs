/*
 * Checks how achievement conditions are met, stored on the account, announced and paid for. Tests
 * call Boot first, which fills the master tables, seeds the device's chart records and signs up
 * the account whose stored text later assertions read. An event such as a play, a story read or a
 * login then goes to a single condition or through AchievementService. Tests that edit the stored
 * text directly log in again and pass the answer to Initialize, so that the service reads the
 * edited values.
 */
using Nimbrel.Backend;
using Nimbrel.Database;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.Story;

namespace Nimbrel.Game.Tests.Player;

public sealed class AchievementTests : IDisposable
{
    private readonly ProgressFixture _f = new();
    private FakeBackend.Account _account = null!;

    public void Dispose()
    {
        // The option sits on a shared static object, so it is put back after each test; left on,
        // it would change which rarities later tests see stored.
        TuningOptions.Current.RandomAchievementRarity = false;
        _f.Dispose();
    }

    /// <summary>
    /// Songs 1 (Beginner 101, Wizard 104, Boundary 105) and 2 (Wizard 204); achievement 1 with three rows and a
    /// hidden-name achievement 2; the given device records (chart, JSON).
    /// </summary>
    private void Boot(string[]? conditionRows = null, params (int Chart, string Json)[] records)
    {
        // In a condition row the fourth column is the number of rarity steps the row adds, the
        // sixth is its expression, and from the eighth on come three pairs of kind and parameters.
        // Row 1 adds 1 step and rows 2 and 3 add 2 each, so achievement 1 can reach 1 + 2 + 2 = 5.
        // Passing conditionRows replaces all four default rows.
        _f.Songs((1, MusicReleaseType.Default, 0), (2, MusicReleaseType.Default, 0))
            .Charts((101, 1, ChartDifficulty.Beginner, 30), (104, 1, ChartDifficulty.Wizard, 120), (105, 1, ChartDifficulty.Boundary, 130), (204, 2, ChartDifficulty.Wizard, 110))
            .Table("AchievementMaster", "1,true,Starter,false,false,,r1 {wizClear},r2,r3,r4,", "2,true,Hidden,false,true,,,,,,")
            .Table("AchievementConditionMaster", conditionRows ??
            [
                "1,true,1,1,Play song 2,,,26,2,0,,0,",
                "2,true,1,2,Wizard full combo,,,27,4,34,,0,",
                "3,true,1,2,Share twice,,,51,2,0,,0,",
                "4,true,2,1,Read story 7,,,15,7,0,,0,",
            ])
            .Table("IconMaster", "2,true,Star,1,Full combo,34,");
        _f.Records(records).Boot();
        _account = _f.Player.SignedUpAccount();
    }

    private AchievementService Service => _f.Get<AchievementService>();

    /// <summary>
    /// Runs the check without calling SaveScore, so a test that needs the play in the stored record
    /// has to seed it through Boot or save it itself.
    /// </summary>
    private List<AchievementConditionMaster> Play(int chart, int score, bool fullCombo = false, int misses = 0) =>
        _f.Host.Run(Service.CheckRhythmGameResult(new FakeResult(chart, score, fullCombo: fullCombo) { Misses = misses }, _f.Get<ChartScoreService>()));

    private static AchievementCondition Condition(AchievementConditionType type, params int[] parameters) => AchievementConditionGenerator.Generate(type, parameters);

    /// <summary>
    /// Chart 104's seeded record has 2 default and 1 story clears, so a target of exactly 3 is met
    /// and a target of 2 is already passed. Its full-combo flag and its count of 1 make a total of
    /// 1, short of 2. Song 2 has no clear, so the list of songs 1 and 2 is not complete.
    /// </summary>
    public static TheoryData<string, AchievementConditionType, int[], string, bool> Questions => new()
    {
        // name, kind, parameters, the event put to it, met
        { "difficulty set holds Boundary", AchievementConditionType.特定難易度でプレイ, [4, 5], "play 105 900000", true },
        { "difficulty set refuses Beginner", AchievementConditionType.特定難易度でプレイ, [4, 5], "play 101 900000", false },
        { "song set", AchievementConditionType.特定楽曲プレイ, [2, 2], "play 204 500000", true },
        { "rank from the score", AchievementConditionType.特定スコアランク以上達成, [12], "play 104 999999", false },
        { "rank of a stored best", AchievementConditionType.特定スコアランク以上達成, [6], "record 104", true },
        { "score at least", AchievementConditionType.特定スコア以上達成, [950000], "play 104 950000", true },
        { "score exactly", AchievementConditionType.特定スコアで達成, [950000], "play 104 950001", false },
        { "no miss", AchievementConditionType.指定miss数, [0], "play 104 900000", true },
        { "one miss is not none", AchievementConditionType.指定miss数, [0], "play 104 900000 miss", false },
        { "clears of a song, exactly", AchievementConditionType.単曲合計クリア回数, [1, 3], "play 104 900000", true },
        { "clears of a song, passed", AchievementConditionType.単曲合計クリア回数, [1, 2], "play 104 900000", false },
        { "clears by difficulty", AchievementConditionType.難易度別合計クリア回数, [4, 3], "play 104 900000", true },
        { "a full-combo flag and its count are one full combo", AchievementConditionType.難易度別合計FC回数, [4, 2], "play 104 900000", false },
        { "every listed song cleared", AchievementConditionType.指定楽曲を非連続クリア, [1, 2], "play 104 900000", false },
        { "some chart played", AchievementConditionType.チュートリアルをクリア, [], "play 104 900000", true },
        { "login days", AchievementConditionType.累計ログイン日数, [3], "login 3", true },
        { "coins at once", AchievementConditionType.一度に獲得したコイン数, [68], "coin 67", false },
        { "coins spent in total", AchievementConditionType.累計コイン消費数, [180], "spend 180", true },
        { "story", AchievementConditionType.ストーリー読了, [7], "story 7", true },
        { "not an evaluated kind", AchievementConditionType.累計アイコン獲得数, [1], "play 104 1000000", false },
    };

    /// <summary>
    /// A condition that lacks the interface for the event answers false instead of throwing. A row
    /// expecting true therefore also proves that its kind implements that interface.
    /// </summary>
    [Theory]
    [MemberData(nameof(Questions))]
    public void ConditionsAnswerTheirOwnEvent(string name, AchievementConditionType type, int[] parameters, string question, bool met)
    {
        // Chart 104: cleared 3 times (2 default, 1 story), the old full-combo flag and one counted full combo.
        Boot(records: (104, "{\"_bestScore\":960000,\"_playCount\":4,\"_isFullCombo\":true,\"_fullComboCount\":1,\"_defaultGaugeClearCount\":2,\"_storyGaugeClearCount\":1}"));
        var condition = Condition(type, parameters);
        var words = question.Split(' ');
        var scores = _f.Get<ChartScoreService>();
        // The event's number goes into the argument the kind should read, next to a different
        // filler: login days beside 1 and 1, a gain beside 500, a spent total beside 30. Reading
        // the wrong argument would flip the expected answer.
        var answer = words[0] switch
        {
            "play" => condition is IRhythmGameResultAchievementCondition c
                      && c.CheckRhythmGameResult(new FakeResult(int.Parse(words[1]), int.Parse(words[2])) { Misses = words.Length > 3 ? 1 : 0 }, scores),
            "record" => condition is IMigrateFromRhythmGameSaveDataAchievementCondition c && c.MigrateFromRhythmGameSaveData(scores.GetSaveData(new ChartId(int.Parse(words[1])))),
            "login" => condition is ILoginAchievementCondition c && c.CheckLogin(StatisticsRepository.StatisticsEntity.Create(0, int.Parse(words[1]), 1, 1, "12/19/2026")),
            "coin" => condition is IAddCoinAchievementCondition c && c.CheckAddCoin(int.Parse(words[1]), 500),
            "spend" => condition is IUseCoinAchievementCondition c && c.CheckUseCoin(30, int.Parse(words[1])),
            "story" => condition is IStoryReadAchievementCondition c && c.CheckStoryRead(new StoryId(int.Parse(words[1]))),
            _ => throw new ArgumentException(question),
        };

        Assert.True(met == answer, name);
    }

    /// <summary>
    /// Progress is a pair of current value and target, worked out from the stored records. The 2
    /// default-gauge clears give 2 of 5 over all songs and 2 of 3 for song 1.
    /// </summary>
    [Fact]
    public void CountingConditionsReportTheirProgress()
    {
        Boot(records: (104, "{\"_bestScore\":960000,\"_playCount\":1,\"_defaultGaugeClearCount\":2}"));
        var resolver = _f.Get<IServiceProvider>();

        Assert.Equal(new AchievementConditionProgress(2, 5), ((ICalcProgressAchievementCondition)Condition(AchievementConditionType.全楽曲合計クリア数, 5)).CalculateProgress(resolver));
        Assert.Equal(new AchievementConditionProgress(2, 3), ((ICalcProgressAchievementCondition)Condition(AchievementConditionType.単曲合計クリア回数, 1, 3)).CalculateProgress(resolver));

        // The list names song 1 twice and song 2 once: one listed song is not cleared yet.
        Assert.Equal(new AchievementConditionProgress(2, 3), ((ICalcProgressAchievementCondition)Condition(AchievementConditionType.指定楽曲を非連続クリア, 1, 1, 2)).CalculateProgress(resolver));
        Assert.Equal(new AchievementConditionProgress(0, 30), ((ICalcProgressAchievementCondition)Condition(AchievementConditionType.累計ログイン日数, 30)).CalculateProgress(resolver));
    }

    /// <summary>
    /// The single table row is switched off, so the row that passes comes from the chart itself:
    /// 1,000,000 + chart 104 gives condition 1000104, and 1,000,000 + song 1 gives achievement
    /// 1000001.
    /// </summary>
    [Fact]
    public void ATopRankPlayAchievesItsSongsTitleAndAnnouncesIt()
    {
        Boot(conditionRows: ["9,false,1,1,Off,,,9999,,0,,0,"]);
        var snackbar = _f.Snackbar;
        var scores = _f.Get<ChartScoreService>();
        var result = new FakeResult(104, 1_000_000);
        scores.SaveScore(result, _f.Get<UserService>());
        _f.Host.Run(scores.LastUpload);

        var achieved = _f.Host.Run(Service.CheckRhythmGameResult(result, scores));

        Assert.Equal([1000104], achieved.Select(r => r.Id.Value));
        Assert.Equal("1000104", _account.Data[AchievementConditionRepository.Key]);
        Assert.Equal("1", _account.Data["ACHIEVEMENT_RARITY_1000001"]);
        var title = Service.GetAchievementEntity(new AchievementId(1_000_001));
        Assert.Equal((1, true), (title.CurrentRarity, title.IsAnyReleased));
        Assert.Equal(["称号条件を達成しました: Song1 [Wiz] Quorvane"], _f.ShownNotices(snackbar));

        // Played again: nothing new.
        Assert.Empty(_f.Host.Run(Service.CheckRhythmGameResult(result, scores)));
    }

    /// <summary>
    /// A full combo on song 2 meets rows 1 and 2 in one check. The stored rarity becomes 1, from
    /// the first row alone, while the achieved rarity is the sum of the steps, 1 + 2 = 3.
    /// CanUpgrade reports the gap between them.
    /// </summary>
    [Fact]
    public void RowsOfOneTitlePassingTogetherAreStoredAtTheFirstRowsRarityAndAnnouncedInOneList()
    {
        Boot(records: (204, "{\"_bestScore\":500000,\"_playCount\":1}"));
        var snackbar = _f.Snackbar;

        var achieved = Play(204, 500_000, fullCombo: true);

        Assert.Equal([1, 2], achieved.Select(r => r.Id.Value));
        Assert.Equal("1", _account.Data["ACHIEVEMENT_RARITY_0000001"]);
        Assert.Equal(
            ["アイコンを獲得しました: Star", "アイコンを獲得しました: Song2", "称号条件を達成しました: Play song 2", "称号条件を達成しました: Wizard full combo"],
            _f.ShownNotices(snackbar));
        var entity = Service.GetAchievementEntity(new AchievementId(1));
        Assert.Equal((1, 3, true), (entity.CurrentRarity, entity.AchievedRarity, entity.CanUpgrade));
    }

    /// <summary>
    /// A row counts as achieved once its write succeeds. When the write fails, the check returns
    /// nothing and the title stays unreleased, so the same play can pass again later.
    /// </summary>
    [Fact]
    public void AFailedWriteAchievesAndAnnouncesNothingAndTheRowsPassAgainLater()
    {
        Boot();
        var snackbar = _f.Snackbar;
        _f.Backend.FailWhen = name => name == nameof(FakeBackend.UpdateUserDataAsync);

        Assert.Empty(Play(204, 500_000));
        Assert.False(Service.GetAchievementEntity(new AchievementId(1)).IsAnyReleased);
        // Gives a banner 30 frames to appear, so a delayed announcement would be caught too.
        _f.Host.StepFrames(30);
        Assert.False(snackbar.IsBannerShown);

        _f.Backend.FailWhen = static _ => false;
        Assert.Equal([1], Play(204, 500_000).Select(r => r.Id.Value));
    }

    /// <summary>
    /// Three checks start while the gate holds the backend's answers back, so they overlap. Row 1
    /// must go to the first play alone, and the story's row 4 must not overwrite it in the shared
    /// list. The ids are sorted because their stored order is not part of the rule.
    /// </summary>
    [Fact]
    public void ChecksThatOverlapStoreEveryRowOnce()
    {
        Boot();
        _f.Backend.Gate = new TaskCompletionSource();
        var play = Service.CheckRhythmGameResult(new FakeResult(204, 500_000), _f.Get<ChartScoreService>());
        var story = Service.CheckStoryRead(new StoryId(7));
        var playAgain = Service.CheckRhythmGameResult(new FakeResult(204, 500_000), _f.Get<ChartScoreService>());
        _f.Host.StepFrames(3);
        _f.Backend.Gate.SetResult();
        _f.Backend.Gate = null;

        Assert.Equal([1], _f.Host.Run(play).Select(r => r.Id.Value));
        Assert.Equal([4], _f.Host.Run(story).Select(r => r.Id.Value));
        Assert.Empty(_f.Host.Run(playAgain));
        Assert.Equal(["1", "4"], _account.Data[AchievementConditionRepository.Key].Split(',').Order());
    }

    /// <summary>
    /// Achievement 2 is flagged as hidden, so its name is masked until row 4 is achieved. A step
    /// name's {wizClear} takes the card's count at index 4, here 7; an empty step name or a rarity
    /// outside the ladder falls back to the base name.
    /// </summary>
    [Fact]
    public void NamesFollowTheShownRarityAndHideUntilARowIsAchieved()
    {
        Boot();
        var card = new BackendAvatarUrl(Rate.Zero, 1, 1, 1, [0, 0, 0, 0, 7, 0, 0]);

        Assert.Equal("？？？？", Service.GetAchievementEntity(new AchievementId(2)).GetName(card));
        Assert.Equal("r1 7", Service.GetAchievementEntity(new AchievementId(1)).GetName(card)); // rarity 0 reads as R1
        Assert.Equal("Starter", AchievementMaster.Get(new AchievementId(1)).GetName(AchievementRarity.R5, card)); // an empty step name
        Assert.Equal("Starter", AchievementMaster.Get(new AchievementId(1)).GetName((AchievementRarity)9, card));

        _f.Host.Run(Service.CheckStoryRead(new StoryId(7)));
        Assert.Equal("Hidden", Service.GetAchievementEntity(new AchievementId(2)).GetName(card));
    }

    /// <summary>
    /// Rows 1 and 3 justify 1 + 2 = 3 steps, so a stored 4 is shown as 3. An unreadable rarity
    /// reads as None, and the broken id x is skipped without losing the ids around it.
    /// </summary>
    [Fact]
    public void AStoredRarityAboveWhatTheRowsJustifyIsNotShown()
    {
        Boot();
        _account.Data["ACHIEVEMENT_RARITY_0000001"] = "4";
        _account.Data["ACHIEVEMENT_RARITY_0000002"] = "many";
        _account.Data["ACHIEVEMENT_RARITY_00x0003"] = "2";
        _account.Data[AchievementConditionRepository.Key] = "1,x,3";
        var login = _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = _account.CustomId }));

        Service.Initialize(login.InfoResultPayload!.UserData);

        var first = Service.GetAchievementEntity(new AchievementId(1));
        Assert.Equal((3, 3, 5, false), (first.CurrentRarity, first.AchievedRarity, first.MaxRarity, first.CanUpgrade));
        Assert.Equal(AchievementRarity.None, _f.Get<AchievementRepository>().GetRarity(new AchievementId(2)));
        Assert.Equal([true, false, true, false], first.RarityEntities.Select(e => e.IsAchieved).Append(Service.GetAchievementEntity(new AchievementId(2)).IsAnyReleased));
        // Row 3 is achieved through the stored list, yet its progress is counted on its own and
        // stays at 0 of 2.
        Assert.Equal(new AchievementConditionProgress(0, 2), first.RarityEntities[2].Progress);
    }

    /// <summary>
    /// One step up costs nothing from 1, 50 coins from 3 and 100 from 4, so 99 coins are one short
    /// at 4. The ladder ends at 5, where the upgrade is refused even with 500 coins.
    /// </summary>
    [Theory]
    [InlineData(3, 100, true, 50, 4)]
    [InlineData(4, 100, true, 0, 5)]
    [InlineData(1, 0, true, 0, 2)]
    [InlineData(4, 99, false, 99, 4)]
    [InlineData(5, 500, false, 500, 5)]
    public void AnUpgradeIsPaidAndRaisedInOneWrite(int stored, int coins, bool ok, int coinsAfter, int rarityAfter)
    {
        // The rows add 5 + 1 = 6 steps, but the rarity stops at 5, which the last case relies on.
        Boot(["1,true,1,5,Step,,,1,,0,,0,", "2,true,1,1,Step,,,1,,0,,0,"]);
        _account.Data["ACHIEVEMENT_RARITY_0000001"] = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _account.Data["COIN"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var login = _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = _account.CustomId }));
        Service.Initialize(login.InfoResultPayload!.UserData);
        _f.Get<CoinService>().Initialize(login.InfoResultPayload.UserData);
        // The catch-up check achieves the always-true rows, which is what permits the upgrade. Its
        // own writes are then cleared so that they are not mistaken for the upgrade's.
        _f.Host.Run(Service.MigrateAsync());
        _f.Backend.DataWrites.Clear();

        var (success, entity) = _f.Host.Run(Service.UpgradeAsync(new AchievementId(1), 1, free: false));

        Assert.Equal(ok, success);
        Assert.Equal(coinsAfter, _f.Get<CoinService>().Coin.CurrentValue);
        Assert.Equal(rarityAfter, (int)_f.Get<AchievementRepository>().GetRarity(new AchievementId(1)));
        Assert.Equal(rarityAfter, entity.CurrentRarity);
        // A paid step must put coins and rarity into one write, so neither can be stored without
        // the other, and a refused one must write nothing. For a step that costs nothing the write
        // is not examined.
        if (ok && coins > coinsAfter)
        {
            var write = Assert.Single(_f.Backend.DataWrites);
            Assert.Equal(new Dictionary<string, string> { ["COIN"] = coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), ["ACHIEVEMENT_RARITY_0000001"] = rarityAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) }, write);
        }
        else if (!ok)
        {
            Assert.Empty(_f.Backend.DataWrites);
        }
    }

    /// <summary>
    /// Coins and rows allow the step from 3, so the refused backend call is the sole cause of
    /// failure. Coins must be unchanged both in the service and in the account's stored text.
    /// </summary>
    [Fact]
    public void APaidUpgradeTheBackendRefusesTakesNoCoinsAndRaisesNothing()
    {
        Boot(["1,true,1,5,Step,,,1,,0,,0,"]);
        _account.Data["COIN"] = "500";
        _account.Data["ACHIEVEMENT_RARITY_0000001"] = "3";
        var login = _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = _account.CustomId }));
        Service.Initialize(login.InfoResultPayload!.UserData);
        _f.Get<CoinService>().Initialize(login.InfoResultPayload.UserData);
        _f.Host.Run(Service.MigrateAsync());
        // Armed after the catch-up check, whose own write would otherwise use up the single
        // failure.
        _f.Backend.FailNext(1);

        var (success, entity) = _f.Host.Run(Service.UpgradeAsync(new AchievementId(1), 1, free: false));

        Assert.False(success);
        Assert.Equal((500, "500", "3", 3), (_f.Get<CoinService>().Coin.CurrentValue, _account.Data["COIN"], _account.Data["ACHIEVEMENT_RARITY_0000001"], entity.CurrentRarity));
    }

    /// <summary>
    /// The empty expression needs all three slots to be true, and a slot of kind 0 does not hold a
    /// row back, as row 1 shows. Row 2 has the same always-true kind, but its written-out
    /// expression is not a known one, so it is not achieved. Row 4 fails through its 9999 slot.
    /// </summary>
    [Fact]
    public void OnlyTheEmptyExpressionIsKnownAndAlwaysTrueRowsPassTheCatchUpCheck()
    {
        Boot(["1,true,1,1,Always,,,1,,0,,0,", "2,true,1,1,Written out,c1 && c2,,1,,0,,0,", "3,true,1,1,Login and play,,,2,1,26,1,0,", "4,true,1,1,One false,,,1,,9999,,0,"]);

        Assert.Equal([1], _f.Host.Run(Service.MigrateAsync()).Select(r => r.Id.Value));
        Assert.False(AchievementConditionExpression.Expressions[string.Empty](true, true, false));
        // Row 3 joins a login slot with a play slot, and a login alone cannot satisfy both.
        Assert.Empty(_f.Host.Run(Service.CheckLoginAsync(StatisticsRepository.StatisticsEntity.Create(0, 9, 9, 9, "12/19/2026"))));
        Assert.Empty(Play(204, 500_000));
    }

    /// <summary>
    /// The row is still achieved; what is missing is the stored rarity of its title.
    /// </summary>
    [Fact]
    public void WithRandomRaritiesTheCheckNeverGivesAFirstRarity()
    {
        Boot();
        TuningOptions.Current.RandomAchievementRarity = true;

        Assert.Equal([1], Play(204, 500_000).Select(r => r.Id.Value));
        Assert.False(_account.Data.ContainsKey("ACHIEVEMENT_RARITY_0000001"));
    }
}
