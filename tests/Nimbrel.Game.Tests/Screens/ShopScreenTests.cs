/*
 * Checks the coin shop at two levels: by tapping through the running game, and directly on its
 * list model and stored marks. For the game tests the constructor prepares the fake backend, the
 * song table and a recording route; EnterShop then boots, fills the coin and release services and
 * walks from home to the shop. The tests find cells by song id, tap them, and compare the view
 * with the services, the account and the preferences. Route changes are read while the game
 * starts, so they have to be made before EnterShop or StartGame. The model tests run on a headless
 * host without booting the game.
 */
using System.Globalization;
using Autofac;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.Shop;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>
/// The coin shop in the started game, over the fake backend: songs 11 to 14 are coin songs released on the first of
/// months 1, 3, 2 and 4, song 15 a disabled coin song and song 1 a default one.
/// </summary>
public sealed class ShopScreenTests : ScreenFixture
{
    private readonly FakeBackend _backend = new();
    /// <summary>
    /// One entry for each time the shop leaves for music select: the song id it passed, plus "
    /// blocked" if input was still blocked at that moment.
    /// </summary>
    private readonly List<string> _exits = new();

    public ShopScreenTests()
    {
        BackendConnection.Configure(_backend, _backend);
        // Song 15 is built like the other coin songs and then switched off by turning its single
        // ",true," into ",false,", so being disabled is what keeps it out of the shop.
        Content.WriteTable("MusicMaster",
            "1,true,Song,M1,120,Pop,Artist,1,0,2026-01-01,0,0,0,0,0,0",
            Coin(11, 100, "2026-01-01"), Coin(12, 300, "2026-03-01"), Coin(13, 300, "2026-02-01"), Coin(14, 600, "2026-04-01"),
            Coin(15, 100, "2026-05-01").Replace(",true,", ",false,", StringComparison.Ordinal));
        // The real music select is not loaded: the route only records the call and completes, so
        // the shop scene stays up and its presenter can still be asked afterwards.
        ChangeRoutes(routes => routes.Replace(Routes.MusicSelect, id =>
        {
            _exits.Add("music select " + id?.Value.ToString(CultureInfo.InvariantCulture) + (InputBlocker.IsBlock ? " blocked" : string.Empty));
            return Task.CompletedTask;
        }));
    }

    public override void Dispose()
    {
        // A test that stops while a purchase waits at the gate would leave that call pending, so
        // the gate is opened before the game is torn down. TrySetResult does nothing if the test
        // has already opened it. The connection is static, so it is reset last, once the game is
        // gone.
        _backend.Gate?.TrySetResult();
        base.Dispose();
        BackendConnection.Reset();
    }

    /// <summary>
    /// One song row, with the name, maker and price made from the arguments so that a test can tell
    /// the cells apart: Coin(12, 300, "2026-03-01") gives
    /// "12,true,Coin12,M12,140,Pop,Maker12,4,300,2026-03-01" and six zeros.
    /// </summary>
    private static string Coin(int id, int price, string releaseAt) =>
        string.Create(CultureInfo.InvariantCulture, $"{id},true,Coin{id},M{id},140,Pop,Maker{id},4,{price},{releaseAt},0,0,0,0,0,0");

    private ShopView View => SceneManager.FindObjectOfType<ShopView>() ?? throw new InvalidOperationException("no shop");

    private ShopPresenter Presenter => SceneLoader.ResolvePresenter<ShopPresenter>();

    private CoinService Coins => LifetimeScope.Root.Resolve<CoinService>();

    private MusicReleaseService Releases => LifetimeScope.Root.Resolve<MusicReleaseService>();

    /// <summary>
    /// Song ids in the order of the list's data, which does not depend on which cells are drawn.
    /// </summary>
    private IEnumerable<int> Shown => View.CoinShopView.Items.Select(static i => i.MusicMasterViewModel.MusicMaster.Id.Value);

    /// <summary>Starts the game with an account holding the coins and songs, and goes from home to the shop.</summary>
    private FakeBackend.Account EnterShop(int coins, string released = "", string? checkedSongs = null)
    {
        // The services live in the root scope, which exists only after the boot, so the coins and
        // songs are filled in here, before the start button is tapped. They go into the game's
        // services only, not into the account's data; a key found there later was written by the
        // shop.
        StartGame();
        var account = _backend.AddAccount("device-id-0001");
        CustomIdStore.Save("device-id-0001");
        Coins.Initialize(new Dictionary<string, UserDataRecord> { [CoinService.CoinKey] = new() { Value = coins.ToString(CultureInfo.InvariantCulture) } });
        Releases.Initialize(new Dictionary<string, UserDataRecord> { [MusicReleaseRepository.Key] = new() { Value = released } });
        if (checkedSongs is not null)
        {
            Preferences.SetString(CoinShopCheckedMusicRepository.Key, checkedSongs);
        }

        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Assert.True(Home.ShopButton.Interactable);
        Tap(Home.ShopButton);
        WaitForShop();
        return account;
    }

    /// <summary>
    /// The scene name is tested first because View throws while there is no shop; the later
    /// conditions are reached only once the scene is active.
    /// </summary>
    private void WaitForShop() => Run(() => ActiveScene == "Shop" && !InputBlocker.IsBlock && View.FadeImage.Color.A == 0f);

    /// <summary>
    /// Goes from song id to list index to the drawn cell with that index. Look the cell up again
    /// after each change of order: buying song 12 moves it from index 1 to index 3. Single throws
    /// if the song is listed but its cell is not among the visible ones.
    /// </summary>
    private CoinShopMusicCell CellOf(int song)
    {
        var index = View.CoinShopView.Items.ToList().FindIndex(i => i.MusicMasterViewModel.MusicMaster.Id.Value == song);
        return View.CoinShopView.Grid.VisibleCells.Select(static c => (CoinShopMusicCell)c.Cell).Single(c => c.Index == index);
    }

    /// <summary>
    /// For locked songs only: tapping a released one opens no dialog, and the wait would end in a
    /// timeout.
    /// </summary>
    private DialogCoinMusicReleaseContent OpenUnlock(int song)
    {
        Tap(CellOf(song).Button);
        return WaitForDialog<DialogCoinMusicReleaseContent>();
    }

    [Fact]
    public void TheGridListsTheEnabledCoinSongsLockedFirstAndNewestFirstWithTheirMarksAndTheCoins()
    {
        // "oops" is no song id; it must be skipped without losing the 14 beside it.
        EnterShop(450, released: "13", checkedSongs: "14,oops");

        Assert.Equal(ShopPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.False(Header.Instance.Status.ActiveSelf);
        // By release month alone the order would be 14, 12, 13, 11; song 13 is released and so
        // drops behind the locked ones. Song 15 is disabled and song 1 is no coin song, so neither
        // appears.
        Assert.Equal([14, 12, 11, 13], Shown);
        Assert.Equal("450", View.CoinShopView.CoinText.Text);
        Assert.False(View.CoinShopView.EmptyState.ActiveSelf);

        // 14 was opened before, 13 was unlocked elsewhere: neither is new; a released song shows its mark, not its price.
        var marks = new[] { 14, 12, 11, 13 }.Select(s => (CellOf(s).NewObjects[0].ActiveSelf, CellOf(s).ReleasedImage.ActiveSelf, CellOf(s).PriceObject.ActiveSelf));
        Assert.Equal([(false, false, true), (true, false, true), (true, false, true), (false, true, false)], marks);
        Assert.Equal("600", CellOf(14).RequiredCoinText.Text);
        Assert.Equal("Maker12", CellOf(12).ComposerText.Text);

        // A released song opens nothing.
        Tap(CellOf(13).Button);
        // There is no event to wait for when nothing should happen, so a few frames give a wrongly
        // opened dialog time to show up.
        Host.StepFrames(10);
        Assert.Empty(DialogContainer.ActiveContainers);
    }

    [Fact]
    public void AShopWithNothingToSellShowsItsEmptyState()
    {
        // Replaces the constructor's table before the boot, leaving just the default song.
        Content.WriteTable("MusicMaster", "1,true,Song,M1,120,Pop,Artist,1,0,2026-01-01,0,0,0,0,0,0");
        EnterShop(100);
        Assert.Empty(View.CoinShopView.Items);
        Assert.True(View.CoinShopView.EmptyState.ActiveInHierarchy);
        Assert.Equal(CoinShopView.EmptyText, View.CoinShopView.EmptyState.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void ClosingTheDialogClearsTheNewMarkForGoodAndKeepsTheSongsPlace()
    {
        EnterShop(450);
        var dialog = OpenUnlock(12);
        Assert.Equal("300アーテルで解禁できます", dialog.SummaryText.Text);
        Assert.Equal("450アーテル　⇒　150アーテル", dialog.DetailText.Text);
        // The song counts as opened as soon as its dialog is up, before it is closed and whether
        // or not it is bought.
        Assert.Equal("12", Preferences.GetString(CoinShopCheckedMusicRepository.Key));

        Tap(dialog.CloseButton);
        WaitForNoDialog();
        Run(() => !InputBlocker.IsBlock);
        // Losing the new mark does not move a song, since the order looks at the lock and not at
        // the mark.
        Assert.Equal([14, 12, 13, 11], Shown);
        Assert.False(CellOf(12).NewObjects[0].ActiveSelf);
        Assert.True(CellOf(11).NewObjects[0].ActiveSelf);
        Assert.False(Releases.IsReleased(new MusicId(12)));
        Assert.Equal(450, Coins.Coin.CurrentValue);

        // Too few coins for song 14: the dialog says so and cannot be confirmed.
        dialog = OpenUnlock(14);
        Assert.False(dialog.OkButton.Interactable);
        Assert.Equal("アーテルが足りません（所持アーテル：450）", dialog.DetailText.Text);
        Tap(dialog.CloseButton);
        WaitForNoDialog();
        Assert.Equal("12,14", Preferences.GetString(CoinShopCheckedMusicRepository.Key));
    }

    [Fact]
    public void ASpendTheBackendRefusesSaysSoAndLeavesTheSongLockedAndTheCoinsAsTheyWere()
    {
        var account = EnterShop(450);
        // Set after entering, so that only the purchase's write is refused and the way into the
        // shop is untouched.
        _backend.FailWhen = static name => name == nameof(FakeBackend.UpdateUserDataAsync);
        Tap(OpenUnlock(12).OkButton);

        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(ShopPresenter.BuyFailedMessage, MessageOf(message));
        Assert.False(Releases.IsReleased(new MusicId(12)));
        Assert.Equal(450, Coins.Coin.CurrentValue);
        // EnterShop put neither key into the account, so their absence shows that no part of the
        // purchase was stored there.
        Assert.False(account.Data.ContainsKey(MusicReleaseRepository.Key));
        Assert.False(account.Data.ContainsKey(CoinService.CoinKey));
        Assert.Equal(string.Empty, Preferences.GetString(MusicReleaseRepository.Key));
        Assert.Equal([14, 12, 13, 11], Shown);
        Assert.True(CellOf(12).PriceObject.ActiveSelf);
        Assert.Equal("450", View.CoinShopView.CoinText.Text);

        Tap(OkOf(message));
        WaitForNoDialog();
        Run(() => !InputBlocker.IsBlock);

        // The same song can be bought once the backend answers again.
        _backend.FailWhen = static _ => false;
        Tap(OpenUnlock(12).OkButton);
        WaitForDialog<DialogStoryMusicReleaseContent>();
        Assert.Equal((true, 150), (Releases.IsReleased(new MusicId(12)), Coins.Coin.CurrentValue));
    }

    [Fact]
    public void ABuyPaysOnceHoweverOftenItIsTappedThenMovesTheSongBehindTheLockedOnesAndPlayNowOpensMusicSelectOnIt()
    {
        var account = EnterShop(450);
        var gate = new TaskCompletionSource();
        // From here the purchase's backend call hangs until the gate is opened, which leaves time
        // to tap in the middle of it. The local variable keeps hold of the gate after the property
        // is cleared.
        _backend.Gate = gate;
        Tap(CellOf(12).Button);
        Tap(CellOf(12).Button);
        var dialog = WaitForDialog<DialogCoinMusicReleaseContent>();
        Assert.Single(DialogContainer.ActiveContainers);
        Tap(dialog.OkButton);
        Tap(dialog.OkButton);
        Host.StepFrames(30);
        Assert.True(InputBlocker.IsBlock, "the block holds while the purchase is on its way");

        // Taps on the grid while the purchase waits for the backend open nothing.
        Tap(CellOf(12).Button);
        Tap(CellOf(11).Button);
        Host.StepFrames(10);
        Assert.Empty(DialogContainer.ActiveContainers);
        _backend.Gate = null;
        gate.SetResult();

        var notice = WaitForDialog<DialogStoryMusicReleaseContent>();
        // Two taps on the cell and two on OK must end in a single write of the coins: 450 - 300 =
        // 150, not a second deduction.
        Assert.Single(_backend.DataWrites, static w => w.ContainsKey(CoinService.CoinKey));
        Assert.Equal("150", account.Data[CoinService.CoinKey]);
        Assert.Equal("12", account.Data[MusicReleaseRepository.Key]);
        Assert.Equal([14, 13, 11, 12], Shown);
        Assert.Equal("150", View.CoinShopView.CoinText.Text);
        Assert.True(CellOf(12).ReleasedImage.ActiveSelf);

        Tap(notice.PlayNowButton);
        Run(() => _exits.Count > 0);
        // The " blocked" ending proves that the purchase still held the input when the route was
        // called.
        Assert.Equal(["music select 12 blocked"], _exits);

        // The purchase's block ends with the notice: nothing is left holding the input of the next screen.
        Run(() => Presenter.PendingUnlock.IsCompleted && !InputBlocker.IsBlock);
        Assert.Empty(DialogContainer.ActiveContainers);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(1, false)]
    [InlineData(15, false)]
    public void ASongNamedOnEntryOpensItsDialogOnlyWhenItIsALockedCoinSong(int song, bool opens)
    {
        // Home's route leads straight into the shop with the song named, so the start button lands
        // there without passing home.
        ChangeRoutes(routes => routes.Replace(Routes.Home, _ => SceneLoader.LoadAsync<ShopPresenter>(p => p.InitializeAsync(ShopStatus.CoinShop, null, new MusicId(song)))));
        StartGame();
        _backend.AddAccount("device-id-0001");
        // Makes 13 the unlocked coin song. Each refused case then has its own reason: 13 is
        // released, 1 is no coin song, 15 is disabled.
        Releases.Initialize(new Dictionary<string, UserDataRecord> { [MusicReleaseRepository.Key] = new() { Value = "13" } });
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Shop");
        if (opens)
        {
            var dialog = WaitForDialog<DialogCoinMusicReleaseContent>();
            Assert.Equal("Coin12", dialog.MusicTitleText.Text);
        }
        else
        {
            WaitForShop();
            Host.StepFrames(20);
            Assert.Empty(DialogContainer.ActiveContainers);
        }
    }

    [Fact]
    public void TheBackButtonReturnsHome()
    {
        EnterShop(0);
        Tap(Header.Instance!.BackButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        // The shop scene has to be unloaded, not merely covered by home.
        Assert.Null(SceneManager.GetSceneByName("Shop"));
    }
}

/// <summary>The shop's list model and its stored "opened" marks.</summary>
public sealed class CoinShopModelTests : IDisposable
{
    private readonly Engine.Hosting.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each case gives the stored text, the ids read from it, the ids then checked and the text
    /// expected afterwards. With "5,oops,9", checking 9 adds nothing and 3 goes to the end, giving
    /// "5,9,3"; the unreadable entry is gone once the list is written.
    /// </summary>
    [Theory]
    [InlineData(null, new int[0], new[] { 12, 7 }, "12,7")]
    [InlineData("", new int[0], new[] { 7, 7 }, "7")]
    [InlineData("5,oops,9", new[] { 5, 9 }, new[] { 9, 3 }, "5,9,3")]
    [InlineData("40", new[] { 40 }, new[] { 40 }, "40")]
    public void TheOpenedSongsReadBackInTheOrderTheyWereFirstOpened(string? stored, int[] read, int[] check, string written)
    {
        if (stored is not null)
        {
            Preferences.SetString(CoinShopCheckedMusicRepository.Key, stored);
        }

        var repository = new CoinShopCheckedMusicRepository();
        Assert.Equal(read, repository.CheckedMusicIds.Select(static id => id.Value));
        foreach (var id in check)
        {
            repository.Check(new MusicId(id));
        }

        Assert.Equal(written, Preferences.GetString(CoinShopCheckedMusicRepository.Key, stored ?? string.Empty));
        // A second repository knows only what was stored, so this proves that the marks outlive
        // the first one.
        var again = new CoinShopCheckedMusicRepository();
        Assert.All(check, id => Assert.True(again.IsChecked(new MusicId(id))));
        Assert.False(again.IsChecked(new MusicId(1)));
    }

    [Fact]
    public void SortingPutsTheLockedSongsFirstAndKeepsEachGroupsOrder()
    {
        var items = new[] { (1, false), (2, true), (3, false), (4, true), (5, true) }
            .Select(static s => new CoinShopMusicViewModel(Song(s.Item1, s.Item2), true));
        var model = new CoinShopViewModel(0, items);
        model.Sort();
        Assert.Equal([2, 4, 5, 1, 3], model.ItemDatas.Select(static i => i.MusicMasterViewModel.MusicMaster.Id.Value));

        // Release and Checked take a position in the current order, not a song id: position 1 is
        // song 4, which loses both its lock and its new mark, while position 0 is song 2, which
        // loses only the mark.
        model.Release(1);
        Assert.Equal((false, false), (model.ItemDatas[1].MusicMasterViewModel.IsLocked, model.ItemDatas[1].IsNew));
        model.Checked(0);
        Assert.Equal((true, false), (model.ItemDatas[0].MusicMasterViewModel.IsLocked, model.ItemDatas[0].IsNew));
        model.Sort();
        // Song 4 now leads the released group because it stood before 1 and 3 in the list; sorting
        // by id would have put it last.
        Assert.Equal([2, 5, 4, 1, 3], model.ItemDatas.Select(static i => i.MusicMasterViewModel.MusicMaster.Id.Value));
    }

    [Fact]
    public void NewestFirstIsReleaseTimeThenSortIndexThenIdAllDescending()
    {
        var rows = new[]
        {
            Master(1, "2026-01-01", 0), Master(2, "2026-03-01", 0), Master(3, "2026-03-01", 1), Master(4, "2026-03-01", 1), Master(5, "2026-02-01", 9),
        };
        // Songs 3 and 4 tie on date and sort index, so the higher id wins; 2 follows with the
        // lower index. Song 5's index of 9 does not help it past a later date.
        Assert.Equal([4, 3, 2, 5, 1], CoinShopViewModel.NewestFirst(rows, static m => m).Select(static m => m.Id.Value));
    }

    private static MusicMaster Master(int id, string releaseAt, int sortIndex) =>
        new(new MusicId(id), true, "T" + id, "M" + id, "A", "120", "Pop", 0f, MusicReleaseType.Coin, 100,
            DateTime.Parse(releaseAt, CultureInfo.InvariantCulture), sortIndex, 0, 0, 0, 0, new MusicGroupId(0));

    /// <summary>
    /// The songs share one date and sort index, so neither can influence the order that Sort is
    /// tested for.
    /// </summary>
    private static CoinShopSongViewModel Song(int id, bool locked) =>
        new(Master(id, "2026-01-01", 0), AssetLoader.JacketSprite.CreateDummy(new MusicId(id), null), locked);
}
