/*
 * Runs the collection screen inside a started headless game and checks what it lists, shows,
 * stores and sends. Most tests write master tables, start the game and sign in with seeded data,
 * reach the screen by tapping buttons, then compare the view, its model, the saved profile and the
 * fake backend's account. Input is simulated, so a test has to step frames or wait on a condition
 * before it reads a result. The backend connection, the log event and the tuning options are
 * shared outside a test, so the fixtures put them back on disposal. Two smaller classes cover
 * jacket culling while scrolling, and the title tab's parts without starting the game.
 */
using System.Globalization;
using System.Numerics;
using Autofac;
using Nimbrel.Backend;
using Nimbrel.Database;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>
/// The collection in the started game, over the fake backend. Icons: 1 (default), 2 released, 3 locked, 4 released but
/// disabled. Backgrounds: 1 (default), 2 released, 3 locked. Songs: 1 (default), coin songs 11 (locked) and 12
/// (bought). Packs 1 (with artwork) and 2 (without), 3 disabled. Titles: 1 at R1; 2 at R3 with R4 achieved (its
/// upgrade costs 50); 3 secret and unachieved; 4 secret with a row achieved; 5 not secret, nothing achieved.
/// </summary>
public sealed class DatabaseScreenTests : ScreenFixture
{
    /// <summary>
    /// One instance fills both arguments of Configure, so whatever a test scripts here through Gate
    /// or FailWhen governs every backend call, and Calls and DataWrites record them in one place.
    /// </summary>
    private readonly FakeBackend _backend = new();
    /// <summary>
    /// Collects the lines without their level; the test of the unlisted profile title searches it.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Only writes content; the game is started later by SignIn or by the test. A test can
    /// therefore overwrite a table in its own body, as long as it does so before the game starts.
    /// </summary>
    public DatabaseScreenTests()
    {
        BackendConnection.Configure(_backend, _backend);
        Log.Written += OnLog;
        Content.WriteTable("IconMaster", "1,true,Note,1,From the start,1,", "2,true,Lantern,2,A lantern,9999,", "3,true,Crown,3,Locked,9999,",
            "4,false,Gone,1,Disabled,1,");
        Content.WriteTable("BackgroundMaster", "1,true,Stage,Usual stage,1,0,", "2,true,Dusk,The harbour at dusk,1,0,", "3,true,Night,Neon,2,2,");
        Content.WriteTable("MusicMaster",
            "1,true,Song,M1,120,Pop,Artist,1,0,2026-01-01,0,0,0,0,0,0",
            "11,true,Coin11,M11,140,Pop,Maker,4,100,2026-01-01,0,0,0,0,0,0",
            "12,true,Coin12,M12,140,Pop,Maker,4,100,2026-01-01,0,0,0,0,0,0");
        Content.WriteTable("MusicPackMaster", "1,true,P1,Pack one,1,0,0,0,0,0,0", "2,true,P2,Pack two,1,0,0,0,0,0,0", "3,false,P3,Pack three,1,0,0,0,0,0,0");
        // Pack 1 gets its illustrator from the entry whose memo is P1. Nothing here mentions P2,
        // so pack 2 is expected to have null thumbnail info rather than an error.
        Content.WriteResource("MusicPackThumbnailInfoGroup", "{\"infos\":[{\"memo\":\"none\"},{\"memo\":\"P1\",\"illustrator\":\"Ill One\",\"mergedSprite\":\"MusicPacks/0001\"}]}");
        // The two flags after the name are "secret" and "hide the name", and the last five columns
        // are the names for rarities 1 to 5. Title 2 at rarity 3 is therefore shown as C3.
        Content.WriteTable("AchievementMaster",
            "1,true,Starter,false,false,,Rookie,Step,Jump,Dance,Star",
            "2,true,Climber,false,false,,C1,C2,C3,C4,C5",
            "3,true,Secret,true,true,,S1,S2,S3,S4,S5",
            "4,true,Found,true,true,,F1,F2,F3,F4,F5",
            "5,true,Zero,false,false,,Z1,Z2,Z3,Z4,Z5");
        // The third column is the title a row belongs to and the fourth is how many stars it is
        // worth. Title 2 has rows worth 3, 1 and 1, so five stars in all; with rows 2 and 3
        // achieved it has earned 3 + 1 = 4, one more than its stored rarity of 3.
        Content.WriteTable("AchievementConditionMaster",
            "1,true,1,1,Start,,,1,,0,,0,",
            "2,true,2,3,Climb three,,,1,,0,,0,",
            "3,true,2,1,Climb one,,,1,,0,,0,",
            "4,true,2,1,Climb more,,,9999,,0,,0,",
            "5,true,3,1,Hidden one,,,9999,,0,,0,",
            "6,true,4,2,Found one,,,1,,0,,0,",
            "7,true,5,2,Zero one,,,9999,,0,,0,");
    }

    /// <summary>
    /// The gate opens first, so a test that failed halfway does not leave a backend call waiting
    /// forever; TrySetResult does nothing if the test has already opened it. The connection is
    /// reset last, after the base class has torn down the game that uses it.
    /// </summary>
    public override void Dispose()
    {
        _backend.Gate?.TrySetResult();
        // Without this the event would keep the finished test object alive and go on adding lines
        // to its list.
        Log.Written -= OnLog;
        base.Dispose();
        BackendConnection.Reset();
    }

    private void OnLog(LogLevel level, string line) => _log.Add(line);

    /// <summary>
    /// Looked up afresh on each use, so it cannot return a view kept from an earlier scene; it
    /// throws when no collection is open, for instance after leaving.
    /// </summary>
    private DatabaseView View => SceneManager.FindObjectOfType<DatabaseView>() ?? throw new InvalidOperationException("no collection");

    private DatabasePresenter Presenter => SceneLoader.ResolvePresenter<DatabasePresenter>();

    private DatabaseModel Model => Presenter.Model!;

    private static T Service<T>() where T : notnull => LifetimeScope.Root.Resolve<T>();

    private static UserService Users => Service<UserService>();

    private int Coins => Service<CoinService>().Coin.CurrentValue;

    /// <summary>Signs the player in with the collection's data: coins, songs, icons, backgrounds, achieved rows and rarities.</summary>
    private FakeBackend.Account SignIn(int coins)
    {
        // Tables and routes must be final before this call, and the services resolved below come
        // from the scope of the started game.
        StartGame();
        // The account and the stored id must match, so that the start button signs in to this
        // account and later writes can be read from the returned object.
        var account = _backend.AddAccount("device-id-0001");
        CustomIdStore.Save("device-id-0001");
        // These values go straight into the services and not into the account's own data. A key
        // found in account.Data afterwards therefore comes from a write made during the test. Icon
        // 4 is released here but disabled in its table, which shows that release alone does not
        // get an item listed.
        var data = new Dictionary<string, UserDataRecord>
        {
            [CoinService.CoinKey] = new() { Value = coins.ToString(CultureInfo.InvariantCulture) },
            [MusicReleaseRepository.Key] = new() { Value = "12" },
            [IconRepository.Key] = new() { Value = "2,4" },
            [BackgroundRepository.Key] = new() { Value = "2" },
            [AchievementConditionRepository.Key] = new() { Value = "1,2,3,6" },
            [AchievementRepository.GetKey(new AchievementId(1))] = new() { Value = "1" },
            [AchievementRepository.GetKey(new AchievementId(2))] = new() { Value = "3" },
            [AchievementRepository.GetKey(new AchievementId(4))] = new() { Value = "2" },
        };
        Service<CoinService>().Initialize(data);
        Service<MusicReleaseService>().Initialize(data);
        Service<IconRepository>().Initialize(data);
        Service<BackgroundRepository>().Initialize(data);
        Service<AchievementService>().Initialize(data);
        Users.SetAchievement(new AchievementId(1), AchievementRarity.R1);
        Tap(Title.StartButton);
        // Both conditions matter: the scene can already be active while input is still blocked,
        // and a tap made during the block is lost.
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        return account;
    }

    private void EnterFromRecordSelect()
    {
        Tap(Home.ProfileButton);
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        Tap(SceneManager.FindObjectOfType<RecordSelect.RecordSelectView>()!.DatabaseButton);
        WaitForCollection();
    }

    /// <summary>
    /// Also waits for the fader to be gone, so that the first tap of a test lands on the screen
    /// itself.
    /// </summary>
    private void WaitForCollection() => Run(() => ActiveScene == "Database" && !InputBlocker.IsBlock && !Fader.Instance.IsShown);

    /// <summary>
    /// The two frames let the opened panel update before the caller reads it.
    /// </summary>
    private void ShowTab(DatabaseTab tab)
    {
        Tap(View.TabGroup.Tabs[tab.ToIndex()].Button);
        Host.StepFrames(2);
    }

    /// <summary>
    /// Cells follow the order of the view models, so the index in one finds the other. Ids are not
    /// positions: with title 3 unlisted, title 4 sits at index 2. Asking for an unlisted title
    /// gives index -1 and throws.
    /// </summary>
    private DatabaseAchievementCell TitleCell(int id) =>
        View.AchievementView.Cells[Array.FindIndex(Model.AchievementViewModels, v => v.Entity.Master.Id.Value == id)];

    /// <summary>
    /// Does not wait, because the outcome depends on the test: either the previous screen returns
    /// or a failure dialog opens first.
    /// </summary>
    private void Leave()
    {
        Tap(Header.Instance!.BackButton);
    }

    [Fact]
    public void TheTabsListTheReleasedEnabledItemsInMasterOrderWithTheProfilesChoicesMarked()
    {
        SignIn(0);
        EnterFromRecordSelect();

        Assert.Equal(DatabasePresenter.HeaderTitle, Header.Instance!.Title);
        Assert.True(Header.Instance.Status.ActiveSelf);
        Assert.Equal(1f, View.CanvasGroups[0].Alpha);
        Assert.Equal(DatabaseTab.Icon.ToIndex(), View.TabGroup.SelectedIndex);
        Assert.Equal([1, 2], Model.IconViewModels.Select(static v => v.Master.Id.Value));
        Assert.Equal([1, 2], Model.BackgroundViewModels.Select(static v => v.Master.Id.Value));
        Assert.Equal([1, 12], Model.MusicViewModels.Select(static v => v.Master.Id.Value));
        Assert.Equal([1, 2], Model.MusicPackViewModels.Select(static v => v.Master.Id.Value));
        Assert.Equal("Ill One", Model.MusicPackViewModels[0].ThumbnailInfo!.Illustrator);
        Assert.Null(Model.MusicPackViewModels[1].ThumbnailInfo);

        // The secret title without an achieved row stays out; the one with an achieved row and the plain one without are in.
        Assert.Equal([1, 2, 4, 5], Model.AchievementViewModels.Select(static v => v.Entity.Master.Id.Value));
        // The name follows the current rarity, except that a title at rarity 0 already uses its
        // first name, hence Z1.
        Assert.Equal(["Rookie", "C3", "F2", "Z1"], Model.AchievementViewModels.Select(static v => v.Name));

        Assert.Equal([true, false], Model.IconViewModels.Select(static v => v.IsSelected.Value));
        Assert.Equal([true, false], View.IconView.Cells.Select(static c => c.SelectedImage.ActiveSelf));
        Assert.Equal([true, false, false, false], View.AchievementView.Cells.Select(static c => c.SelectedImage.ActiveSelf));
        // The badge compares earned stars with the current rarity and ignores coins, since the
        // player has none here. Title 2 has earned 4 and stands at 3; titles 1 and 4 have earned
        // exactly their rarity, 1 and 2.
        Assert.Equal([false, true, false, false], View.AchievementView.Cells.Select(static c => c.CanUpgradeBadge.ActiveSelf));
        // Titles 1, 2 and 4 have a stored rarity in the seeded data. Title 5 has no entry, which
        // counts as 0.
        Assert.Equal([1, 3, 2, 0], View.AchievementView.Cells.Select(static c => c.Background.ShownRarity));
        Assert.Equal("Note", View.IconView.InfoView.NameText.Text.Text);
        Assert.Equal("Stage", View.BackgroundView.InfoView.NameText.Text.Text);
        Assert.Equal("Rookie", View.AchievementView.InfoView.NameText.Text.Text);
        Assert.All([View.IconView.Grid, View.BackgroundView.Grid, View.AchievementView.Grid, View.MusicView.Grid, View.MusicPackView.Grid],
            g => Assert.False(g.EmptyState.ActiveSelf));
    }

    /// <summary>
    /// The two cases sit on either side of the price: going from rarity 3 to 4 costs 50, so 50
    /// coins are enough and 49 are not.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void ATitlesInfoShowsItsStarsRowsAndCostAndEnablesUpgradeWithEnoughCoinsAndSetFromTheFirstRarity(int coins, bool canUpgrade)
    {
        SignIn(coins);
        EnterFromRecordSelect();
        ShowTab(DatabaseTab.Achievement);
        var info = View.AchievementView.InfoView;

        Tap(TitleCell(2).Button);
        Host.StepFrames(2);
        Assert.Equal(new AchievementId(2), Model.CurrentAchievementId);
        Assert.Equal("C3", info.NameText.Text.Text);
        // The lit stars are the current rarity, not the 4 already earned; the 5 is the sum of what
        // all the title's rows are worth.
        Assert.Equal((3, 5), info.RarityIconGroup.Shown);
        Assert.Equal(["Climb three", "Climb one", "Climb more"], info.GameObjects.Select(static r => r.ConditionText.Text));
        // A row lights all of its stars or none: the unachieved third row shows 0 of 1.
        Assert.Equal([(3, 3), (1, 1), (0, 1)], info.GameObjects.Select(static r => r.RarityIconGroup.Shown));
        Assert.All(info.GameObjects, r => Assert.False(r.Gauge.GameObject.ActiveSelf));
        Assert.Equal("50", info.NeedCoinText.Text);
        Assert.Equal(canUpgrade, info.UpgradeButton.Interactable);
        Assert.True(info.SetButton.Interactable);
        Assert.Equal([false, true, false, false], View.AchievementView.Cells.Select(static c => c.SelectedImage.ActiveSelf));

        // A title at rarity 0 cannot be set; one whose achieved rows are all used cannot be upgraded, whatever it costs.
        Tap(TitleCell(5).Button);
        Host.StepFrames(2);
        Assert.Equal(("0", false, false), (info.NeedCoinText.Text, info.SetButton.Interactable, info.UpgradeButton.Interactable));
        Assert.Equal((0, 2), info.RarityIconGroup.Shown);
        Tap(TitleCell(1).Button);
        Host.StepFrames(2);
        Assert.Equal((true, false), (info.SetButton.Interactable, info.UpgradeButton.Interactable));
        Assert.Equal(["Start"], info.GameObjects.Select(static r => r.ConditionText.Text));
        // Title 1 has one row, and title 2 with three was shown before it, so rows left over from
        // an earlier title would be counted here. Objects already marked as destroyed are skipped,
        // as they may still be among the children.
        Assert.Single(info.GameObjects[0].Transform.Parent!.Children, static c => c.GameObject.Name == "Condition" && !c.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheSetButtonsStoreTheChosenIconTitleAndBackgroundAtOnceAndAChoiceWithoutSetStoresNothing()
    {
        SignIn(0);
        EnterFromRecordSelect();

        Tap(View.IconView.Cells[1].Button);
        Host.StepFrames(2);
        Assert.Equal([false, true], View.IconView.Cells.Select(static c => c.SelectedImage.ActiveSelf));
        Assert.Equal(("Lantern", "A lantern"), (View.IconView.InfoView.NameText.Text.Text, View.IconView.InfoView.DescriptionText.Text));
        Assert.Equal((2, 2), View.IconView.InfoView.RarityIconGroup.Shown);
        // Tapping a cell changes the marking and the info panel only; the saved profile still
        // holds the default until the set button is tapped.
        Assert.Equal(IconId.Default, Users.Load().ProfileIconId);
        Tap(View.IconView.InfoView.SetButton);
        Host.StepFrames(2);
        Assert.Equal(new IconId(2), Users.Load().ProfileIconId);

        ShowTab(DatabaseTab.Achievement);
        Tap(TitleCell(2).Button);
        Host.StepFrames(2);
        Tap(View.AchievementView.InfoView.SetButton);
        Host.StepFrames(2);
        // The profile stores the rarity beside the title id, as a copy taken at the moment of
        // setting. A later upgrade does not reach that copy by itself.
        Assert.Equal((new AchievementId(2), AchievementRarity.R3), (Users.Load().ProfileAchievementId, Users.Load().ProfileAchievementRarity));

        // A background chosen and not set changes nothing outside the screen; set, it shows behind the screen at once.
        ShowTab(DatabaseTab.Background);
        Tap(View.BackgroundView.Cells[1].Button);
        Host.StepFrames(2);
        Assert.Equal("The harbour at dusk", View.BackgroundView.InfoView.DescriptionText.Text);
        Assert.Equal(BackgroundId.Default, Users.Load().ProfileBackgroundId);
        Tap(View.BackgroundView.InfoView.SetButton);
        Host.StepFrames(2);
        Assert.Equal(new BackgroundId(2), Users.Load().ProfileBackgroundId);
        // Compares the texture instance, so the picture behind the screen has to be the one held
        // by the chosen view model.
        Assert.Same(Model.BackgroundViewModels[1].Texture, View.BackgroundImage.Texture);
    }

    [Fact]
    public void AnUpgradePaysOnceHoweverOftenItIsTappedAndLeavesTheProfilesRarityUntilTheTitleIsSetAgain()
    {
        var account = SignIn(120);
        // Gives the profile its own copy of rarity 3 before the upgrade, so that the end of the
        // test can tell that copy apart from the title's new rarity.
        Users.SetAchievement(new AchievementId(2), AchievementRarity.R3);
        EnterFromRecordSelect();
        ShowTab(DatabaseTab.Achievement);
        Tap(TitleCell(2).Button);
        Host.StepFrames(2);

        // While the gate is set, backend calls wait on it, which holds the upgrade in flight for
        // as long as the test needs to tap around it.
        var gate = new TaskCompletionSource();
        _backend.Gate = gate;
        var upgrade = View.AchievementView.InfoView.UpgradeButton;
        // The second tap comes before any frame has been stepped, the third below while the block
        // is already up. Neither may start another payment.
        Tap(upgrade);
        Tap(upgrade);
        Host.StepFrames(20);
        Assert.True(InputBlocker.IsBlock, "the block holds while the upgrade is on its way");
        Tap(upgrade);
        Tap(TitleCell(1).Button);
        Host.StepFrames(5);
        // The tap on title 1 during the block was dropped, so the upgrade finishes on the title it
        // was started for.
        Assert.Equal(new AchievementId(2), Model.CurrentAchievementId);
        // Cleared before the waiting call is released, so that calls made afterwards find no gate.
        _backend.Gate = null;
        gate.SetResult();
        Run(() => Presenter.PendingUpgrade.IsCompleted && !InputBlocker.IsBlock);

        // Exactly one write touched the coins: 120 - 50 = 70. A second payment would show up here
        // and in the balance below.
        Assert.Single(_backend.DataWrites, static w => w.ContainsKey(CoinService.CoinKey));
        Assert.Equal("70", account.Data[CoinService.CoinKey]);
        Assert.Equal("4", account.Data[AchievementRepository.GetKey(new AchievementId(2))]);
        Assert.Equal(70, Coins);
        var info = View.AchievementView.InfoView;
        // The next step costs 100 and only 70 coins are left, but the button would be off even
        // with enough coins: rarity 4 now equals the four stars earned, which is also why the
        // badge goes out.
        Assert.Equal(("C4", "100", false), (info.NameText.Text.Text, info.NeedCoinText.Text, info.UpgradeButton.Interactable));
        Assert.Equal((4, 5), info.RarityIconGroup.Shown);
        Assert.Equal((4, false), (TitleCell(2).Background.ShownRarity, TitleCell(2).CanUpgradeBadge.ActiveSelf));
        Assert.Equal("C4", TitleCell(2).NameText.Text.Text);
        Assert.Empty(DialogContainer.ActiveContainers);

        Assert.Equal(AchievementRarity.R3, Users.Load().ProfileAchievementRarity);
        Tap(info.SetButton);
        Host.StepFrames(2);
        Assert.Equal(AchievementRarity.R4, Users.Load().ProfileAchievementRarity);
    }

    [Fact]
    public void ARefusedUpgradeSaysSoAndChangesNothing()
    {
        var account = SignIn(120);
        EnterFromRecordSelect();
        ShowTab(DatabaseTab.Achievement);
        Tap(TitleCell(2).Button);
        Host.StepFrames(2);
        // Set only after sign-in and entry, and matched by method name, so nothing but the write
        // of user data fails.
        _backend.FailWhen = static name => name == nameof(FakeBackend.UpdateUserDataAsync);
        Tap(View.AchievementView.InfoView.UpgradeButton);

        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(DatabasePresenter.UpgradeFailedMessage, MessageOf(message));
        Assert.Equal(120, Coins);
        // The seeded coins never went into the account, so a missing key means that no write got
        // through.
        Assert.False(account.Data.ContainsKey(CoinService.CoinKey));
        Assert.Equal(3, Service<AchievementService>().GetAchievementEntity(new AchievementId(2)).CurrentRarity);
        var info = View.AchievementView.InfoView;
        Assert.Equal(("C3", "50", true), (info.NameText.Text.Text, info.NeedCoinText.Text, info.UpgradeButton.Interactable));
        Assert.Equal(3, TitleCell(2).Background.ShownRarity);
        Tap(OkOf(message));
        WaitForNoDialog();
        Run(() => !InputBlocker.IsBlock);
    }

    /// <summary>
    /// The collection can be opened from two screens and must return to the one it came from. The
    /// profile route also opens it on the title tab, which is why the body goes back to the icon
    /// tab before choosing an icon.
    /// </summary>
    [Theory]
    [InlineData(false, "RecordSelect")]
    [InlineData(true, "Profile")]
    public void LeavingSendsTheCardWithTheStoredChoicesAndReturnsToWhereTheCollectionWasOpenedFrom(bool fromProfile, string back)
    {
        var account = SignIn(0);
        if (fromProfile)
        {
            OpenProfileFromHome();
            Tap(SceneManager.FindObjectOfType<Profile.ProfileView>()!.AchievementButton);
            WaitForCollection();
            Assert.Equal(DatabaseTab.Achievement.ToIndex(), View.TabGroup.SelectedIndex);
        }
        else
        {
            EnterFromRecordSelect();
        }

        Assert.Equal(fromProfile, Presenter.ReturnsToProfile);

        // Chosen, not set: the card keeps the stored icon.
        Tap(View.TabGroup.Tabs[0].Button);
        Host.StepFrames(2);
        Tap(View.IconView.Cells[1].Button);
        Host.StepFrames(2);
        Leave();
        Run(() => ActiveScene == back && !InputBlocker.IsBlock && !Fader.Instance.IsShown);
        Assert.Contains(_backend.Calls, static c => c.StartsWith(nameof(FakeBackend.UpdateAvatarUrlAsync), StringComparison.Ordinal));
        // The expected card is built afresh from the saved profile and scores and compared as
        // JSON, so a choice that was tapped but not set would show as a difference.
        Assert.Equal(Users.CreateBackendAvatarUrl(Service<ChartScoreService>()).ToJson(), account.AvatarUrl);
        Assert.Equal(IconId.Default, Users.Load().ProfileIconId);
        Assert.Null(SceneManager.GetSceneByName("Database"));
    }

    [Fact]
    public void AFailedCardUploadSaysSoOnceAndStillLeaves()
    {
        SignIn(0);
        EnterFromRecordSelect();
        Tap(View.IconView.Cells[1].Button);
        Host.StepFrames(2);
        Tap(View.IconView.InfoView.SetButton);
        // The failure is armed after the icon has been set. Setting saves to the local profile, so
        // the failed upload must not undo it, as the last assertion checks.
        _backend.FailWhen = static name => name == nameof(FakeBackend.UpdateAvatarUrlAsync);
        Leave();
        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(DatabasePresenter.CardUploadFailedMessage, MessageOf(message));
        // The screen stays until the message is confirmed; only the tap on OK lets the return go
        // on.
        Assert.Equal("Database", ActiveScene);
        Tap(OkOf(message));
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        Assert.Empty(DialogContainer.ActiveContainers);
        Assert.Equal(new IconId(2), Users.Load().ProfileIconId);
    }

    [Fact]
    public void TheJacketAndPackViewersShowFramedThenFullScreenThenClose()
    {
        SignIn(0);
        EnterFromRecordSelect();
        ShowTab(DatabaseTab.Jacket);
        Tap(View.MusicView.Cells[0].Button);
        Host.StepFrames(2);
        var viewer = View.JacketViewer;
        Assert.True(viewer.GameObject.ActiveSelf);
        Assert.Equal((true, false), (viewer.Framed.ActiveSelf, viewer.FullScreen.ActiveSelf));
        Assert.Equal("Illustrator: Ill", viewer.Text.Text);
        // The one close button moves the viewer through its states: the first tap goes from framed
        // to full screen, the second hides it. The pack viewer below works the same way.
        Tap(viewer.CloseButton);
        Assert.Equal((false, true), (viewer.Framed.ActiveSelf, viewer.FullScreen.ActiveSelf));
        Tap(viewer.CloseButton);
        Assert.False(viewer.GameObject.ActiveSelf);

        ShowTab(DatabaseTab.MusicPack);
        Tap(View.MusicPackView.Cells[0].Button);
        Host.StepFrames(2);
        Assert.Equal((true, "Illustrator: Ill One"), (View.MusicPackViewer.GameObject.ActiveSelf, View.MusicPackViewer.Text.Text));
        Tap(View.MusicPackViewer.CloseButton);
        Tap(View.MusicPackViewer.CloseButton);
        Assert.False(View.MusicPackViewer.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The tables are replaced before sign-in, while the seeded data still names titles 1, 2 and 4,
    /// which no longer exist. Such stored entries must neither appear nor break the screen.
    /// </summary>
    [Fact]
    public void TabsWithNothingToListShowTheirEmptyStateAndNoInfo()
    {
        Content.WriteTable("MusicPackMaster", "3,false,P3,Pack three,1,0,0,0,0,0,0");
        Content.WriteTable("AchievementMaster", "3,true,Secret,true,true,,S1,S2,S3,S4,S5");
        Content.WriteTable("AchievementConditionMaster", "5,true,3,1,Hidden one,,,9999,,0,,0,");
        SignIn(0);
        EnterFromRecordSelect();

        Assert.Empty(Model.AchievementViewModels);
        Assert.Empty(Model.MusicPackViewModels);
        // With an empty list there is no first title to fall back on, so the current title is null
        // and its info panel stays hidden.
        Assert.Null(Model.GetCurrentAchievementViewModel());
        ShowTab(DatabaseTab.Achievement);
        // ActiveInHierarchy also requires the surrounding tab panel to be open, which is why each
        // tab is shown before its check.
        Assert.True(View.AchievementView.Grid.EmptyState.ActiveInHierarchy);
        Assert.False(View.AchievementView.InfoView.GameObject.ActiveSelf);
        ShowTab(DatabaseTab.MusicPack);
        Assert.True(View.MusicPackView.Grid.EmptyState.ActiveInHierarchy);
        Assert.False(View.IconView.Grid.EmptyState.ActiveSelf);
    }

    [Fact]
    public void AProfileTitleThatIsNotListedFallsBackToTheFirstTitleWithALogLine()
    {
        SignIn(0);
        // Replaces the title that SignIn chose. Title 3 is secret with nothing achieved, so it is
        // absent from the list although the profile names it.
        Users.SetAchievement(new AchievementId(3), AchievementRarity.R1);
        EnterFromRecordSelect();
        Assert.Same(Model.AchievementViewModels[0], Model.GetCurrentAchievementViewModel());
        Assert.Contains(_log, static l => l.Contains("[collection] the current title 3 is not listed", StringComparison.Ordinal));
        Assert.Equal("Rookie", View.AchievementView.InfoView.NameText.Text.Text);
    }

    [Fact]
    public void OpenedOnNoTabItShowsNoPanel()
    {
        // The Home route leads straight to the collection here, so SignIn cannot be used: it waits
        // for the Home scene, which would never become active.
        ChangeRoutes(static routes => routes.Replace(Routes.Home, _ => SceneLoader.LoadAsync<DatabasePresenter>(p => p.InitializeAsync(DatabaseTab.None))));
        StartGame();
        Tap(Title.StartButton);
        WaitForCollection();
        // No tab chosen is reported as index -1, and no panel may be left open by default.
        Assert.Equal(-1, View.TabGroup.SelectedIndex);
        Assert.All(View.TabGroup.Tabs, t => Assert.False(t.Panel.ActiveSelf));
        Assert.False(Presenter.ReturnsToProfile);
    }
}

/// <summary>The song tab's culling: only the jackets inside the scrolled viewport hold their large pictures.</summary>
public sealed class DatabaseJacketCullingTests : ScreenFixture
{
    [Fact]
    public void OnlyCellsInsideTheViewportShowTheirLargeJacketAndACellScrolledBackLoadsItAgain()
    {
        // Forty-eight songs make the grid taller than its viewport, so that some cells start out
        // of sight; the visibility checks depend on that.
        Content.WriteTable("MusicMaster", Enumerable.Range(1, 48)
            .Select(static i => string.Create(CultureInfo.InvariantCulture, $"{i},true,Song{i},M{i},120,Pop,Artist,1,0,2026-01-01,0,0,0,0,0,0")).ToArray());
        ChangeRoutes(static routes => routes.Replace(Routes.Home, _ => SceneLoader.LoadAsync<DatabasePresenter>(p => p.InitializeAsync(DatabaseTab.Jacket))));
        StartGame();
        Tap(Title.StartButton);
        Run(() => SceneManager.ActiveScene.Name == "Database" && !InputBlocker.IsBlock);
        var view = SceneManager.FindObjectOfType<DatabaseView>()!;
        var music = view.MusicView;
        Assert.Equal(48, music.Cells.Count);
        // Nothing has scrolled yet, so visibility is computed by hand once; after the scrolls
        // below, stepping frames is enough.
        music.UpdateBounds();
        var columns = music.Grid.Columns;
        Assert.True(music.Cells[0].IsVisible);
        Assert.False(music.Cells[^1].IsVisible);
        var firstHidden = music.Cells.FindIndex(static c => !c.IsVisible);
        // Cells are hidden by whole rows, so the first hidden index is a multiple of the column
        // count: with 4 columns it could be 12 but not 13. The last cell was just found hidden, so
        // the search cannot return -1.
        Assert.Equal(0, firstHidden % columns);
        Assert.All(music.Cells.Skip(firstHidden), c => Assert.False(c.IsVisible));

        music.Grid.ScrollRect.Position = music.Grid.ScrollRect.MaxPosition;
        Host.StepFrames(2);
        Assert.False(music.Cells[0].IsVisible);
        Assert.True(music.Cells[^1].IsVisible);

        music.Grid.ScrollRect.Position = Vector2.Zero;
        Host.StepFrames(2);
        Assert.True(music.Cells[0].IsVisible);
        Assert.False(music.Cells[^1].IsVisible);
    }
}

/// <summary>The title tab's pieces on their own: which titles are listed and by what name, the cost ladder, the stars and the progress gauge.</summary>
public sealed class DatabasePartsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share a host or the
    /// objects made under it.
    /// </summary>
    private readonly Engine.Hosting.HeadlessHost _host = new();

    public void Dispose()
    {
        // The theory below changes the shared options; without the reset its secret-title switch
        // would carry over into later tests.
        TuningOptions.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Answers for the beginner chart only and gives 0 for the others, so a name reading "7 clears"
    /// proves that the placeholder took the beginner count.
    /// </summary>
    private sealed class Card(int beginnerClears) : IRhythmGameClearCountProvider
    {
        public int GetRhythmGameClearCount(ChartDifficulty difficulty) => difficulty == ChartDifficulty.Beginner ? beginnerClears : 0;
    }

    /// <summary>
    /// A title is listed if it is not secret, has an achieved row, or the switch is on. Its name is
    /// masked if hiding is set and no row is achieved, whatever the switch says: the last case is
    /// listed through the switch yet still shows question marks. A title that is not secret can be
    /// masked too, as in the fifth case.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true, "{begClear} clears")]
    [InlineData(true, false, false, false, false, "{begClear} clears")]
    [InlineData(true, false, true, false, true, "{begClear} clears")]
    [InlineData(true, false, false, true, true, "{begClear} clears")]
    [InlineData(false, true, false, false, true, "？？？？")]
    [InlineData(true, true, true, false, true, "{begClear} clears")]
    [InlineData(true, true, false, true, true, "？？？？")]
    public void ASecretTitleIsListedOnceARowIsAchievedOrWithTheSwitchAndAHiddenNameShowsOnlyThen(
        bool secret, bool hideName, bool achieved, bool showSecrets, bool listed, string name)
    {
        TuningOptions.Current.ShowSecretAchievement = showSecrets;
        // The names are indexed by rarity with an unused slot at 0. Only slot 1 is filled, and it
        // must serve both rarities used here, 0 and 1.
        var master = new AchievementMaster(new AchievementId(9), true, "Plain", secret, hideName, ["", "{begClear} clears", "", "", "", ""]);
        var row = new AchievementConditionMaster(new AchievementConditionId(90), true, master.Id, AchievementRarity.R1, "Row",
            DefaultAchievementCondition.Instance, DefaultAchievementCondition.Instance, DefaultAchievementCondition.Instance, string.Empty);
        var entity = new AchievementEntity(master, achieved ? 1 : 0, [new AchievementConditionEntity(row, achieved)]);
        using var title = new DatabaseAchievementViewModel(entity, new Card(7));
        Assert.Equal(listed, title.CanShow);
        Assert.Equal(name.Replace("{begClear}", "7", StringComparison.Ordinal), title.Name);
    }

    /// <summary>
    /// The argument is the current rarity, so 3 gives the price of reaching 4. A cost of 0 does not
    /// mean that an upgrade is possible: it stands for the early steps and also for rarity 5, which
    /// has no next step.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 50)]
    [InlineData(4, 100)]
    [InlineData(5, 0)]
    public void TheNextRarityCostsItsStepOfTheLadder(int currentRarity, int cost) =>
        Assert.Equal(cost, DatabaseAchievementInfoView.NeedCoinOf(currentRarity));

    /// <summary>
    /// The count is capped before it is shown, so 7 of 5 reads 5/5 with a full bar. A maximum of 0
    /// counts as complete instead of dividing by zero, and 2 of 8 fills 0.25 of the bar.
    /// </summary>
    [Theory]
    [InlineData(7, 5, "5/5", 1f)]
    [InlineData(0, 0, "0/0", 1f)]
    [InlineData(2, 8, "2/8", 0.25f)]
    [InlineData(0, 3, "0/3", 0f)]
    public void AGaugeShowsItsCountCappedAtTheMaximumAndABarThatNeverOverflows(int current, int max, string text, float fill)
    {
        var parent = new GameObject("Parent", null, rect: true);
        var gauge = DatabaseAchievementProgressGauge.Create(parent.Transform, new RectF(0f, 0f, 400f, 30f));
        gauge.Render(new AchievementConditionProgress(current, max));
        Assert.Equal(text, gauge.Text.Text);
        Assert.Equal(fill, gauge.BarRectTransform.LocalScale.X, 3);
    }

    /// <summary>
    /// The maximum decides how many stars are visible and the smaller of the two numbers how many
    /// are lit: a count of 5 with a maximum of 3 shows three stars, all lit.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0, 2)]
    [InlineData(3, 5, 3, 5)]
    [InlineData(5, 3, 3, 3)]
    public void StarsShowUpToTheMaximumAndLightUpToTheCount(int count, int max, int lit, int shown)
    {
        var parent = new GameObject("Parent", null, rect: true);
        var stars = RarityIconGroup.Create("Stars", parent.Transform, new RectF(0f, 0f, 400f, 40f), 40f);
        stars.Render(count, max);
        Assert.Equal((lit, shown), stars.Shown);
    }
}
