/*
 * Checks the home screen and the banners that lead away from it. HomeScreenTests boots the whole
 * game, taps through the title and acts on the live home view; tables, registrations and routes
 * are changed before EnterHome, which starts the game. BannerRoutingTests starts no game: it
 * builds banner view models over its own route table, whose handlers note the destination and
 * assert that input is blocked while they run. Its link handler likewise notes addresses, so a
 * test can compare both lists with what a banner should do.
 */
using Autofac;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Home;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class HomeScreenTests : ScreenFixture
{
    // A 1 x 1 RGBA picture.
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==";

    private void EnterHome()
    {
        StartGame();
        Tap(Title.StartButton);
        // Waits for the input block to lift as well as for the scene, so that a test starts with
        // input open.
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
    }

    private HomePresenter Presenter => SceneLoader.ResolvePresenter<HomePresenter>();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePartnerNeverSaysTheSameLineTwiceInARow(int lineCount)
    {
        var rows = Enumerable.Range(1, lineCount).Select(i => $"{i},true,1,0,{i % 4},Line {i}").Append("9,false,1,0,0,Disabled").ToArray();
        Content.WriteTable("CharacterMessageMaster", rows);
        EnterHome();

        // The line shown on entry is the first of the sequence, so thirty taps give 31 lines and
        // 30 neighbouring pairs.
        var said = new List<string> { Home.CharacterMessage.MessageText.Text };
        for (var i = 0; i < 30; i++)
        {
            Tap(Home.CharacterImage.Button!);
            Host.StepFrames(2);
            said.Add(Home.CharacterMessage.MessageText.Text);
        }

        Assert.Equal("【Name】", Home.CharacterMessage.NameText.Text);
        Assert.Equal("EN", Home.CharacterMessage.EnglishText.Text);
        // Zipping the list with itself shifted by one pairs neighbours: A, B, A becomes (A, B) and
        // (B, A).
        Assert.All(said.Zip(said.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // Guards against a partner that avoids repeats but leaves a line out. With two lines, no
        // repeats already means strict alternation, so both must appear.
        Assert.Equal(lineCount, said.Distinct().Count());
        Assert.DoesNotContain("Disabled", said);
    }

    [Fact]
    public void APartnerWithoutLinesStandsSilent()
    {
        // The third column is 2 here and 1 in the rows of the test above, so the table has a line
        // but none for this partner.
        Content.WriteTable("CharacterMessageMaster", "1,true,2,0,0,Someone else's line");
        EnterHome();
        Tap(Home.CharacterImage.Button!);
        Host.StepFrames(2);
        Assert.Equal(string.Empty, Home.CharacterMessage.MessageText.Text);
        Assert.Null(Presenter.Line);
    }

    [Fact]
    public void DevelopmentControlsExistOnlyInTheDevelopmentEnvironment()
    {
        EnterHome();
        var development = Home.DevelopmentContainer;
        var panel = development.GetComponent<DevelopmentContainer>()!.Panel;
        // Render is called directly with each flag, so both cases are seen in one visit without
        // replacing the environment service.
        Home.Render(true, isDevelopment: false);
        Assert.False(development.ActiveSelf);
        Assert.All(Home.DevelopmentObjects, o => Assert.False(o.ActiveSelf));

        Home.Render(true, isDevelopment: true);
        Assert.True(development.ActiveInHierarchy);
        Assert.All(Home.DevelopmentObjects, o => Assert.True(o.ActiveInHierarchy));
        // Showing the container does not open its panel; the panel starts closed and each tap on
        // the toggle flips it.
        Assert.False(panel.ActiveSelf);
        var toggle = development.GetComponent<DevelopmentContainer>()!.Button;
        Tap(toggle);
        Assert.True(panel.ActiveSelf);
        Tap(toggle);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(EnvironmentType.Development)]
    [InlineData(EnvironmentType.Production)]
    public void TheDevelopmentPanelIsThereOnlyInTheDevelopmentEnvironmentAndItsButtonOpensTheDevelopmentScreen(EnvironmentType environment)
    {
        var went = new List<string>();
        // The service lives in the root scope, so it is replaced before EnterHome starts the game.
        OverrideRoot(builder => builder.RegisterInstance(new EnvironmentService(environment)).AsSelf());
        ChangeRoutes(routes => routes.Replace(Routes.Development, _ =>
        {
            went.Add("development");
            return Task.CompletedTask;
        }));
        EnterHome();
        var development = environment == EnvironmentType.Development;
        Assert.Equal(development, Home.DevelopmentContainer.ActiveInHierarchy);
        Assert.All(Home.DevelopmentObjects, o => Assert.Equal(development, o.ActiveInHierarchy));
        // In production the container is inactive, which leaves no toggle to tap, so the case ends
        // with the visibility checks.
        if (!development)
        {
            return;
        }

        Tap(Home.DevelopmentContainer.GetComponent<DevelopmentContainer>()!.Button);
        Assert.True(Home.DevelopmentButton.Interactable);
        Assert.True(Home.TutorialButton.Interactable);
        Tap(Home.DevelopmentButton);
        Run(() => !InputBlocker.IsBlock && went.Count > 0);
        Assert.Equal(["development"], went);
    }

    [Fact]
    public void ExitsWithoutTheirScreenAreDisabledAndOneThatFailsLeavesHomeAsItWas()
    {
        // Stays false if the story handler never runs, so the later assertion proves both that the
        // route was entered and that input was blocked at that moment.
        var blockedDuringStory = false;
        ChangeRoutes(routes =>
        {
            routes.ReplaceWithNotInBuild(Routes.MusicSelect);
            routes.ReplaceWithNotInBuild(Routes.Shop);
            // This route exists but throws before it returns a task. Its button therefore stays
            // enabled, unlike those of the two routes marked as not in the build, and the failure
            // shows only after the tap.
            routes.Replace(Routes.CourseSelect, _ => throw new InvalidOperationException("no course select"));
            routes.Replace(Routes.Story, _ =>
            {
                blockedDuringStory = InputBlocker.IsBlock;
                return Task.CompletedTask;
            });
        });
        EnterHome();
        Assert.False(Home.MusicPlayButton.Interactable);
        Assert.False(Home.ShopButton.Interactable);
        Assert.True(Home.MusicPlayButton.Transform.Find("ComingSoon")!.GameObject.ActiveSelf);
        Assert.True(Home.CourseButton.Interactable);

        Tap(Home.StoryButton);
        Run(() => !InputBlocker.IsBlock);
        Assert.True(blockedDuringStory);

        Tap(Home.CourseButton);
        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(HomePresenter.ExitFailedMessage, MessageOf(message));
        Tap(OkOf(message));
        Run(() => !InputBlocker.IsBlock && DialogContainer.ActiveContainers.Count == 0);
        Assert.Equal("Home", ActiveScene);
    }

    [Fact]
    public void TheSpecialModeHidesItsObjectsAtEveryEntry()
    {
        // The option is static and outlives this test, so the finally block resets it even when an
        // assertion fails; otherwise later tests would enter home in this mode.
        TuningOptions.Current.RoduzaduraMode = true;
        try
        {
            EnterHome();
            Assert.All(Home.RoduzaduraModeInactiveObjects, o => Assert.False(o.ActiveSelf));
            // Assert.All passes on an empty list, so this also proves that the list holds
            // something, the banner carousel in particular.
            Assert.Contains(Home.BannerCarouselView.GameObject, Home.RoduzaduraModeInactiveObjects);
        }
        finally
        {
            TuningOptions.Current.RoduzaduraMode = false;
        }
    }

    [Fact]
    public void LeavingHomeReleasesEveryBannerPicture()
    {
        Directory.CreateDirectory(Path.Combine(Content.Root, "art"));
        // The file has to exist before home is entered, since the banner's picture is loaded by
        // then. Banner id 1 corresponds to the name Banner_0001.
        File.WriteAllBytes(Path.Combine(Content.Root, "art", "Banner_0001.png"), Convert.FromBase64String(OnePixelPng));
        EnterHome();
        var key = BannerImageLoader.GetKey(new BannerId(1));
        Assert.Equal(1, BannerImageLoader.Loader.GetReferenceCount(key));
        Assert.NotNull(Home.BannerCarouselView.Data[0].ThumbnailSprite);

        // Going back to the title takes home away. The count is read only after the title is up,
        // and must have dropped from 1 to 0.
        Tap(Header.Instance!.BackButton);
        WaitForTitle();
        Assert.Equal(0, BannerImageLoader.Loader.GetReferenceCount(key));
    }
}

/// <summary>Where each kind of banner leads, under the input block.</summary>
public sealed class BannerRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both lists start empty and
    /// hold only what that case did.
    /// </summary>
    private readonly List<string> _went = new();
    private readonly List<string> _opened = new();
    private readonly Engine.Hosting.HeadlessHost _host = new();
    private readonly ScreenRouteTable _routes = SceneCatalog.CreateRoutes();

    public BannerRoutingTests()
    {
        _routes.Replace(Routes.MusicSelect, id => Went("music " + id?.Value));
        // The shop entry's music id is optional: without one the note reads "shop list", with id
        // 1006 it reads "shop 1006".
        _routes.Replace(Routes.Shop, shop => Went("shop " + (shop.MusicId?.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "list")));
        _routes.Replace(Routes.Story, _ => Went("story"));
        // Notes the address instead of opening a browser, and answers true as an opened link
        // would.
        _host.Links.Answer = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    public void Dispose() => _host.Dispose();

    private Task Went(string where)
    {
        // Runs inside the route handler, so a transition that does not hold the block fails at the
        // moment it navigates. The tests check separately that the block is released afterwards.
        Assert.True(InputBlocker.IsBlock);
        _went.Add(where);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The one number serves different kinds: for MusicSelect and ShopCoinMusic it becomes the
    /// music id, while the other kinds ignore it.
    /// </summary>
    private BannerViewModel Banner(BannerTransitionSceneType type, int param = 0, string url = "", IScreenRouter? routes = null) =>
        new(new BannerMaster(new BannerId(1), true, type, param, url), null, routes ?? _routes);

    /// <summary>
    /// None leads nowhere although it carries 1001, and ShopMusicPack drops its 2 and opens the
    /// plain list. A null expectation means that no route was entered.
    /// </summary>
    [Theory]
    [InlineData(BannerTransitionSceneType.None, 1001, null)]
    [InlineData(BannerTransitionSceneType.MusicSelect, 1001, "music 1001")]
    [InlineData(BannerTransitionSceneType.ShopMusicPack, 2, "shop list")]
    [InlineData(BannerTransitionSceneType.ShopCoinMusic, 1006, "shop 1006")]
    [InlineData(BannerTransitionSceneType.Story, 0, "story")]
    public async Task EachKindLeadsToItsScreen(BannerTransitionSceneType type, int param, string? expected)
    {
        await Banner(type, param).TransitionAsync();
        Assert.Equal(expected is null ? [] : [expected], _went);
        Assert.Empty(_opened);
        Assert.False(InputBlocker.IsBlock);
    }

    [Fact]
    public async Task AnAddressBannerOpensItsAddressAndAnUnknownKindFailsWithoutHoldingTheBlock()
    {
        await Banner(BannerTransitionSceneType.URL, 0, "https://news.nimbrel.app/news1").TransitionAsync();
        Assert.Equal(["https://news.nimbrel.app/news1"], _opened);
        Assert.Empty(_went);

        // The value 9 matches no kind the transition handles, so it throws, and the block must be
        // free again even on that path.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => Banner((BannerTransitionSceneType)9).TransitionAsync());
        Assert.False(InputBlocker.IsBlock);
    }

    [Fact]
    public async Task ABannerToAScreenTheGameDoesNotHaveDoesNothing()
    {
        // The shared table has a recorder on the story route, so this test needs a fresh table in
        // which that route can be marked as not in the build.
        var routes = SceneCatalog.CreateRoutes();
        routes.ReplaceWithNotInBuild(Routes.Story);
        await Banner(BannerTransitionSceneType.Story, 0, routes: routes).TransitionAsync();
        Assert.False(InputBlocker.IsBlock);
    }

    /// <summary>
    /// An address opens only if it is absolute and its scheme is http or https in any letter case.
    /// Null, empty, scheme-less and other-scheme input is ignored without an exception, and so are
    /// reserved example hosts and localhost.
    /// </summary>
    [Theory]
    [InlineData("https://news.nimbrel.app/news", true)]
    [InlineData("http://news.nimbrel.app/news?a=1", true)]
    [InlineData("HTTPS://NEWS.NIMBREL.APP/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://news.nimbrel.app/", false)]
    [InlineData("news.nimbrel.app/news", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://nimbrel.example/news", false)] // placeholders name no page of ours
    [InlineData("https://example.invalid/handover", false)]
    [InlineData("https://www.example.com/", false)]
    [InlineData("http://localhost:8080/", false)]
    public void OnlyWebAddressesAreOpened(string? url, bool opened)
    {
        ExternalLinks.Open(url);
        Assert.Equal(opened ? [url!] : [], _opened);
        Assert.False(InputBlocker.IsBlock);
    }
}
