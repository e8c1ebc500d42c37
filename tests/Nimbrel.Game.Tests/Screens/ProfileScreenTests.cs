/*
 * Covers the profile screen and the figures it shows. ProfileScreenTests and ProfileReleaseTests
 * run the started game: they change routes, registrations or the stored user before the profile
 * opens, then check the card, the edits, the share, and what leaving does. RecordingNameService
 * replaces the rename service where a test has to see or delay the call. ProfileRecordTableTests
 * needs no screen; it installs a small chart table and calls the counting and formatting directly.
 */
using Autofac;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Profile;
using Nimbrel.RhythmGameResult;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>The rename as the profile's back button asks for it: every name sent, answered when the test says.</summary>
public sealed class RecordingNameService : IUserNameService
{
    public List<string> Sent { get; } = new();

    /// <summary>
    /// Null lets a rename finish at once; a gate set by the test keeps it pending until the test
    /// completes it.
    /// </summary>
    public TaskCompletionSource? Gate { get; set; }

    public string CurrentName => string.Empty;

    public Task UpdateUserNameAsync(string name)
    {
        // Recorded before the gate is handed back, so a test can see the name while the rename is
        // still pending.
        Sent.Add(name);
        return Gate?.Task ?? Task.CompletedTask;
    }
}

/// <summary>
/// The log event and the share's cache folder are static, so the constructor's changes outlive an
/// instance unless Dispose undoes them.
/// </summary>
public sealed class ProfileScreenTests : ScreenFixture
{
    private readonly List<string> _log = new();
    private readonly List<string> _went = new();
    /// <summary>
    /// A fresh name per instance keeps one test's picture from being found by another.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "nimbrel-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileScreenTests()
    {
        Log.Written += OnLog;
        ShareService.CacheFolder = _cache;
        // Writes one byte and reports success, which gives the share a file to find without a real
        // picture.
        Host.Renderer.ScreenCapture = static path =>
        {
            File.WriteAllBytes(path, [1]);
            return true;
        };
    }

    public override void Dispose()
    {
        Log.Written -= OnLog;
        ShareService.CacheFolder = Application.DefaultCachePath();
        base.Dispose();
        // Tests that share nothing may leave no folder, and Directory.Delete throws on a missing
        // one. It comes after the base disposal, when the game is no longer running.
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, true);
        }
    }

    private void OnLog(LogLevel level, string line) => _log.Add(line);

    private ProfileView View => SceneManager.FindObjectOfType<ProfileView>() ?? throw new InvalidOperationException("no profile");

    private ProfilePresenter Presenter => SceneLoader.ResolvePresenter<ProfilePresenter>();

    private static UserService Users => Engine.Injection.LifetimeScope.Root.Resolve<UserService>();

    private void EnterProfile(Action<UserService>? prepare = null)
    {
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        // Runs on home, before the profile opens, so that the screen reads the prepared user on
        // entry.
        prepare?.Invoke(Users);
        OpenProfileFromHome();
    }

    /// <summary>
    /// Plays a whole edit: focus, new text, focus lost. Callers read the store straight afterwards,
    /// so the last two frames give the screen time to react.
    /// </summary>
    private void Edit(UIInputField field, string text)
    {
        field.Focus();
        Host.StepFrames(2);
        field.Text = text;
        field.Unfocus();
        Host.StepFrames(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCardShowsTheStoredProfileAndTheTableWithTheCollectionButtonsEnabledExactlyWhenTheCollectionIsInTheBuild(bool collectionInBuild)
    {
        if (!collectionInBuild)
        {
            // Has to happen before the game starts and the profile decides on its buttons.
            ChangeRoutes(static routes => routes.ReplaceWithNotInBuild(Routes.Database));
        }

        EnterProfile(users => users.Update(users.Load() with { Name = "Agent", Comment = "Night shift" }));
        Assert.Equal(ProfilePresenter.HeaderTitle, Header.Instance!.Title);
        Assert.False(Header.Instance.Status.ActiveSelf);
        Assert.Equal("Agent", View.NameInputField.Text);
        Assert.Equal("Night shift", View.CommentInputField.Text);
        Assert.Equal(1f, View.CanvasGroup.Alpha);
        Assert.True(View.CanvasGroup.BlocksRaycasts);
        Assert.Equal(collectionInBuild, View.IconChangeButton.Interactable);
        Assert.Equal(collectionInBuild, View.AchievementButton.Interactable);
        Assert.Equal(ProfileClearType.Cleared, View.ScoreRecordView.ShownRow);

        // The minimal content: one Beginner and one Wizard chart, nothing played.
        Assert.Equal("000/<size=26><color=#BFBFBF>001</color></size>", View.ScoreRecordView.DifficultiesTexts[(int)ChartDifficulty.Beginner]!.Text);
        // A difficulty without charts still has a cell, reading 000 over 000, whereas Hidden has
        // no text at all and its slot is null.
        Assert.Equal("000/<size=26><color=#BFBFBF>000</color></size>", View.ScoreRecordView.DifficultiesTexts[(int)ChartDifficulty.Skillful]!.Text);
        Assert.Null(View.ScoreRecordView.DifficultiesTexts[(int)ChartDifficulty.Hidden]);
        // The board keeps its thirty rows when nothing has been played and fills them with a dash
        // and a zero score.
        Assert.Equal(30, View.BestRateView.Items.Count);
        Assert.All(View.BestRateView.Items, i => Assert.Equal("-", i.TitleText.Text));
        Assert.Equal("0,000,000", View.BestRateView.Items[0].ScoreText.Text);
    }

    [Fact]
    public void EditsAreStoredAtOnceAndTheNameIsSentOnlyWhenLeavingBeforeRecordSelectOpens()
    {
        // The open gate holds the rename halfway, which lets the test look at the screen between
        // the back tap and the scene change.
        var names = new RecordingNameService { Gate = new TaskCompletionSource() };
        OverrideScene<ProfileLifetimeScope>(b => b.RegisterInstance(names).As<IUserNameService>());
        EnterProfile();
        Edit(View.NameInputField, " A ");
        Edit(View.CommentInputField, "Fresh comment");
        // The spaces around the name must survive both the store and the sending below.
        Assert.Equal(" A ", Users.Load().Name);
        Assert.Equal("Fresh comment", Users.Load().Comment);
        Assert.Equal(Users.Load(), Presenter.UserEntity);
        Assert.Empty(names.Sent);

        Tap(Header.Instance!.BackButton);
        // Ten frames would be enough for a screen that did not wait to start leaving; with the
        // gate closed the profile stays active and input stays blocked.
        Host.StepFrames(10);
        Assert.Equal([" A "], names.Sent);
        Assert.Equal("Profile", ActiveScene);
        Assert.True(InputBlocker.IsBlock);
        names.Gate.SetResult();
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
    }

    [Fact]
    public void ARefusedRenameSaysSoKeepsTheTypedNameAndStillLeaves()
    {
        // No name service is registered here, so the rename runs into the refusal that this test
        // is about.
        EnterProfile();
        Edit(View.NameInputField, "  Rio ");
        Tap(Header.Instance!.BackButton);
        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(UserService.RenameFailedMessage, MessageOf(message));
        Assert.Equal("Profile", ActiveScene);
        Tap(OkOf(message));
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        Assert.Equal("  Rio ", Users.Load().Name);
    }

    [Fact]
    public void TheShareWritesThePictureWithTheCardsText()
    {
        EnterProfile(users => users.Update(users.Load() with { Name = "Mira" }));
        Tap(View.ShareButton);
        // LastShare is null until a share has begun. IsCompleted is also true for a failed task,
        // in which case reading Result below throws and fails the test.
        Run(() => Presenter.LastShare is { IsCompleted: true });
        var picture = Path.Combine(_cache, ShareService.FileName);
        Assert.Equal(picture, Presenter.LastShare!.Result);
        const string Text = "エージェント証明証:Mira\n上記は" + ProfilePresenter.OrganisationName + "の構成員であることをここに証明する。\n#qvn_game #Quorvane";
        // Requires exactly one such line, so a share that ran twice would fail.
        Assert.Single(_log, "[share] wrote " + picture + "; text: " + Text);
        Assert.False(InputBlocker.IsBlock);
    }

    [Fact]
    public void ArtworkThatCannotBeHadShowsTheDefaultWithOneLineAndLeavingReleasesTheBackground()
    {
        Directory.CreateDirectory(Path.Combine(Content.Root, "art"));
        EnterProfile(users => users.Update(users.Load() with
        {
            ProfileBackgroundId = new BackgroundId(77), ProfileCharacterId = new CharacterId(55), ProfileAchievementId = new AchievementId(66),
        }));
        // Each missing item must be reported once; a second line for the same id fails
        // Assert.Single.
        Assert.Single(_log, l => l.Contains("background 77 cannot be shown", StringComparison.Ordinal));
        Assert.Single(_log, l => l.Contains("partner 55 cannot be shown", StringComparison.Ordinal));
        Assert.Single(_log, l => l.Contains("title 66 cannot be shown", StringComparison.Ordinal));
        Assert.Equal("【Name】\nEN", View.PartnerNameText.Text);

        // The default background is the one shown in place of 77, so its reference count is what
        // must drop to zero after leaving.
        var key = AssetLoader.BackgroundImageLoader.GetKey(BackgroundMaster.Get(BackgroundId.Default));
        Tap(Header.Instance!.BackButton);
        // Leaving brings up a message here as well, and the scene changes after it is confirmed.
        var message = WaitForDialog<DialogSimpleContent>();
        Tap(OkOf(message));
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        Assert.Equal(0, AssetLoader.BackgroundImageLoader.Loader.GetReferenceCount(key));
    }
}

/// <summary>What the profile loads is given back by every exit, visit after visit.</summary>
public sealed class ProfileReleaseTests : ScreenFixture
{
    // A 1 x 1 RGBA picture.
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==";

    [Fact]
    public void EveryVisitGivesItsBackgroundIconAndPartnerPicturesBack()
    {
        var art = Path.Combine(Content.Root, "art");
        Directory.CreateDirectory(art);
        foreach (var name in new[] { "B0001", "Icon_0001", "Pic_0_0" })
        {
            File.WriteAllBytes(Path.Combine(art, name + ".png"), Convert.FromBase64String(OnePixelPng));
        }

        ChangeRoutes(routes => routes.Replace(Routes.Profile, static (ProfilePresenter p, R3.Unit _) => p.InitializeAsync()));
        // Without a gate the rename completes at once, so no message interrupts the three exits
        // below.
        OverrideScene<ProfileLifetimeScope>(b => b.RegisterInstance(new RecordingNameService()).As<IUserNameService>());
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Tap(Home.ProfileButton);
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        var background = AssetLoader.BackgroundImageLoader.GetKey(BackgroundMaster.Get(BackgroundId.Default));
        var icon = AssetLoader.IconImageLoader.GetKey(IconId.Default);
        var partner = CharacterMaster.Get(CharacterId.Default).GetAddressableKey(CharacterCostumeId.Default, CharacterFaceId.Default);
        // Reads the counts anew at each call, in the order background, icon, partner.
        int[] Counts() =>
        [
            AssetLoader.BackgroundImageLoader.Loader.GetReferenceCount(background),
            AssetLoader.IconImageLoader.Loader.GetReferenceCount(icon),
            AssetLoader.CharacterTextureLoader.Loader.GetReferenceCount(partner),
        ];
        // Taken on record select before the first visit, so pictures held elsewhere do not disturb
        // the comparison.
        var before = Counts();

        // Repeating the visit shows a leak or a double release that adds up. With counts of [0, 1,
        // 1] before, each visit must show [1, 2, 2] and then [0, 1, 1] again.
        for (var visit = 0; visit < 3; visit++)
        {
            Tap(SceneManager.FindObjectOfType<RecordSelect.RecordSelectView>()!.ProfileButton);
            Run(() => ActiveScene == "Profile" && !InputBlocker.IsBlock);
            Assert.Equal([before[0] + 1, before[1] + 1, before[2] + 1], Counts());
            Assert.NotNull(SceneManager.FindObjectOfType<ProfileView>()!.BackgroundRawImage.Texture);
            Tap(Header.Instance!.BackButton);
            Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
            Assert.Equal(before, Counts());
        }
    }
}

/// <summary>The profile's figures from the records: clears, full combos and perfects per difficulty, and the totals.</summary>
public sealed class ProfileRecordTableTests : IDisposable
{
    private readonly Player.PlayerFixture _f = new();

    public ProfileRecordTableTests()
    {
        // Each entry starts with the chart id and then the song id: 1001 to 1006 belong to song 1,
        // while 3001 belongs to the temporary song 4001.
        _f.InstallCharts(
            (1001, 1, ChartDifficulty.Beginner, 30),
            (1002, 1, ChartDifficulty.Skillful, 60),
            (1005, 1, ChartDifficulty.Boundary, 140),
            (1006, 1, ChartDifficulty.Hidden, 150),
            (2001, 2, ChartDifficulty.Beginner, 30),
            (400001, 2, ChartDifficulty.Wizard, 120),
            (3001, 4001, ChartDifficulty.Beginner, 20),
            (101, 1001, ChartDifficulty.Beginner, 30)); // the courses' stand-in (a copy of song 1001's chart, as shipped)
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks the chart up for its level, so it must be among the installed ones. Fields left out of
    /// the JSON keep their defaults, which is how a chart played but not cleared is written.
    /// </summary>
    private static ChartScore Score(int chart, string json) =>
        new(ChartMaster.Get(new ChartId(chart)).Level, RhythmGameSaveDataV2.FromJson(new ChartId(chart), json));

    [Fact]
    public void CountsEachRowByDifficultySkippingTemporarySongsAndTheCoursesStandInAndNeverCountingHard()
    {
        const string cleared = "{\"_bestScore\":950000,\"_playCount\":1,\"_defaultGaugeClearCount\":1}";
        const string perfect = "{\"_bestScore\":1000000,\"_playCount\":1,\"_defaultGaugeClearCount\":2,\"_fullComboCount\":1,\"_perfectCount\":1}";
        var table = ProfileRecordTable.Count(
        [
            Score(1001, cleared), Score(2001, perfect), Score(1002, "{\"_playCount\":3}"), Score(1005, perfect), Score(1006, perfect),
            Score(3001, perfect), Score(101, perfect),
        ]);

        Assert.Equal(ProfileRecordTable.Rows, table.Keys.Order());
        // A row has a key for each difficulty, even with a count of zero, so readers can index it
        // without checking.
        Assert.All(table.Values, row => Assert.Equal(Enum.GetValues<ChartDifficulty>(), row.Keys.Order()));
        // Charts 1001 and 2001 give 2. The clear count of 2 in the perfect record still adds one
        // chart, not two, and 3001 and 101 would raise the result to 4 if they were not skipped.
        Assert.Equal(2, table[ProfileClearType.Cleared][ChartDifficulty.Beginner]);
        Assert.Equal(1, table[ProfileClearType.FullCombo][ChartDifficulty.Beginner]);
        Assert.Equal(1, table[ProfileClearType.AllPerfect][ChartDifficulty.Beginner]);
        // Chart 1002 was played three times without a clear, and plays alone count for nothing
        // here.
        Assert.Equal(0, table[ProfileClearType.Cleared][ChartDifficulty.Skillful]);
        Assert.Equal(1, table[ProfileClearType.Cleared][ChartDifficulty.Boundary]);
        Assert.Equal(1, table[ProfileClearType.AllPerfect][ChartDifficulty.Boundary]);
        Assert.All(table[ProfileClearType.Hard].Values, count => Assert.Equal(0, count));
    }

    /// <summary>
    /// The rule differs from the counting above: 3001 is skipped there because of its song, but is
    /// part of the total here because its own id is not temporary.
    /// </summary>
    [Fact]
    public void TotalsCountEnabledChartsBeginnerToBoundaryWithoutTemporaryCharts()
    {
        var totals = ProfileRecordTable.Totals();
        Assert.Equal(ProfileRecordTable.Columns, totals.Keys);
        // 1001, 2001 and the temporary song's 3001 (its chart id is not temporary), not the courses' stand-in 101
        Assert.Equal(3, totals[ChartDifficulty.Beginner]);
        Assert.Equal(1, totals[ChartDifficulty.Skillful]);
        // No chart of this difficulty is installed, yet the key must exist, as the indexer would
        // throw without it.
        Assert.Equal(0, totals[ChartDifficulty.Professional]);
        Assert.Equal(0, totals[ChartDifficulty.Wizard]); // 400001 is a temporary chart
        Assert.Equal(1, totals[ChartDifficulty.Boundary]);
        Assert.False(totals.ContainsKey(ChartDifficulty.Hidden));
    }

    /// <summary>
    /// Padding sets a minimum width and cuts nothing: 7 becomes 007, while 1000 keeps its four
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(7, 123, "007/<size=26><color=#BFBFBF>123</color></size>")]
    [InlineData(1000, 5, "1000/<size=26><color=#BFBFBF>005</color></size>")]
    [InlineData(0, 0, "000/<size=26><color=#BFBFBF>000</color></size>")]
    public void ACellShowsThreeDigitsAtLeastOverTheTotal(int count, int total, string expected) =>
        Assert.Equal(expected, ProfileRecordTable.FormatCell(count, total));

    /// <summary>
    /// Leading zeros are grouped like other digits, so 987654 gains one zero and a comma in front.
    /// </summary>
    [Theory]
    [InlineData(987654, "0,987,654")]
    [InlineData(1000000, "1,000,000")]
    [InlineData(0, "0,000,000")]
    public void TheBoardShowsScoresWithSevenDigits(int score, string expected) => Assert.Equal(expected, ProfileRecordTable.FormatScore(score));

    /// <summary>
    /// Five scores go in and two come out. Charts 1005 and 3001 are left out although their
    /// 1,000,000 is the highest score, and so is 2001 with 100.
    /// </summary>
    [Fact]
    public void TheBoardListsChartsThatCountBestFirst()
    {
        var best = ProfileRecordTable.BestRates(
        [
            Score(1001, "{\"_bestScore\":900000}"), Score(1002, "{\"_bestScore\":990000}"), Score(1005, "{\"_bestScore\":1000000}"),
            Score(3001, "{\"_bestScore\":1000000}"), Score(2001, "{\"_bestScore\":100}"),
        ]);
        // Rows are told apart by Index: 1 is read as chart 1002, another value as 1001. The input
        // has 1001 first, so the expected order shows that the board sorts.
        Assert.Equal([1002, 1001], best.Select(b => b.Index == 1 ? 1002 : 1001));
        Assert.Equal("Song1", best[0].MusicName);
        Assert.Equal(990000, best[0].Score);
        Assert.True(best[0].Rate > best[1].Rate);
    }
}
