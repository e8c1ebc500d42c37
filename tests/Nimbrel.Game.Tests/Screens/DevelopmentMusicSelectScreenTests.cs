/*
 * Drives the development chart browser from route entry to a started play, against a fake file
 * server and a data folder under the temp path. The constructor registers a resource service built
 * on both and swaps the loading route for a recorder, so a play ends as an entry in a list and no
 * loading screen opens. Those replacements are in place before Enter or StartGame boots the game.
 * Tests fill the server before entering, because the charts are synced on the way into the screen.
 */
using Autofac;
using Nimbrel.DevelopmentMusicSelect;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Game.Tests.Development;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class DevelopmentMusicSelectScreenTests : ScreenFixture
{
    /// <summary>
    /// The GUID gives each test its own folder. Nothing creates it here, and the refusal test
    /// relies on that when it checks that the folder is absent.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "nimbrel-devbrowser-" + Guid.NewGuid().ToString("N"));
    private readonly FakeDevFileServer _server = new();
    private readonly List<RhythmGameLoadingEntry> _plays = new();

    /// <summary>
    /// The service reads this through a lambda, so a test can still change it after the constructor
    /// has built the service.
    /// </summary>
    private bool _development = true;

    public DevelopmentMusicSelectScreenTests()
    {
        var service = new DevFileResourceService(_server, _data, () => _development, (_, _) => Task.CompletedTask);
        OverrideScene<DevelopmentMusicSelectLifetimeScope>(b => b.RegisterInstance(service).AsSelf());
        ChangeRoutes(routes => routes.Replace(Routes.RhythmGameLoading, entry =>
        {
            _plays.Add(entry);
            return Task.CompletedTask;
        }));
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    private DevelopmentMusicSelectView View => SceneManager.FindObjectOfType<DevelopmentMusicSelectView>() ?? throw new InvalidOperationException("no browser");

    private DevelopmentMusicSelectPresenter Presenter => SceneLoader.ResolvePresenter<DevelopmentMusicSelectPresenter>();

    private void Enter()
    {
        StartGame();
        var entry = LifetimeScope.Root.Resolve<IScreenRouter>().GoAsync(Routes.DevelopmentMusicSelect);
        // A failed entry also counts as completed, so GetResult afterwards rethrows its exception
        // as it was thrown, not wrapped in an AggregateException.
        Run(() => entry.IsCompleted && ActiveScene == "DevelopmentMusicSelect" && !InputBlocker.IsBlock);
        entry.GetAwaiter().GetResult();
    }

    private string[] Rows() => View.ScrollView.Cells.Select(c => c.TitleText.Text).ToArray();

    [Fact]
    public void With_no_chart_the_browser_shows_its_empty_state_and_play_does_nothing()
    {
        Enter();

        Assert.Equal(DevelopmentMusicSelectPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.Empty(Rows());
        Assert.Equal(DevelopmentMusicDetailView.EmptyText, View.MusicDetailView.TitleText.Text);
        Assert.False(View.PlayButton.Interactable);
        Assert.False(View.LoadingContainer.ActiveSelf);
        Assert.False(View.SyncOverlay.IsShown);
        View.PlayButton.Click();
        // Gives a click that was wrongly accepted a few frames to reach the recorder before the
        // list is checked.
        Host.StepFrames(3);
        Assert.Empty(_plays);
    }

    [Fact]
    public void The_synced_charts_are_listed_by_folder_sorted_and_played_as_development_plays_that_keep_their_record()
    {
        _server.Add("Charts/b.json", 1, DevCharts.Json("Beta", "X0002", level: "9"));
        _server.Add("Charts/a.json", 1, DevCharts.Json("Alpha", "X0001", level: "4"));
        _server.Add("Charts/テスト/c.json", 1, DevCharts.Json("Gamma", "X0003"));
        Enter();

        Assert.Equal(["Alpha", "Beta"], Rows());
        Assert.Equal(["ルート", "テスト"], View.Dropdown.Options);
        Assert.Equal("Alpha", View.MusicDetailView.TitleText.Text);
        Assert.True(View.PlayButton.Interactable);

        // Two taps end at Level descending: level 9 puts Beta before Alpha with level 4, the
        // reverse of the order on entry.
        Tap(View.ScrollView.SortButtons[(int)DevelopmentSortType.Level]!.Button);
        Tap(View.ScrollView.SortButtons[(int)DevelopmentSortType.Level]!.Button);
        Host.StepFrames(2);
        Assert.Equal(["Beta", "Alpha"], Rows());
        Assert.True(View.ScrollView.SortButtons[(int)DevelopmentSortType.Level]!.Icon.Enabled);
        Assert.False(View.ScrollView.SortButtons[(int)DevelopmentSortType.Music]!.Icon.Enabled);
        Assert.Equal(new DevelopmentSortState(DevelopmentSortType.Level, DevelopmentSortOrderType.Descend, "ルート"), DevelopmentSortState.Load());

        // A tap moves the dropdown from the root folder to the other one, whose only chart is
        // Gamma.
        Tap(View.Dropdown);
        Host.StepFrames(2);
        Assert.Equal(["Gamma"], Rows());

        Tap(View.Dropdown);
        Host.StepFrames(2);
        Tap(View.ScrollView.Cells[1].Button);
        Host.StepFrames(2);
        Assert.Equal("Beta", View.MusicDetailView.TitleText.Text);

        Tap(View.PlayButton);
        Run(() => _plays.Count == 1 && !InputBlocker.IsBlock);
        var option = Assert.IsType<DevelopmentRhythmGamePlayOption>(_plays[0].PlayOption);
        var chart = Assert.IsType<DummyChartModel>(option.GetChartModel());
        // The record key is a hash of the chart's JSON text, so the arguments here must stay equal
        // to those the server was given for Beta.
        Assert.Equal(DevMusicViewModelCreator.ChartHash(DevCharts.Json("Beta", "X0002", level: "9")), chart.RecordKey);
        Assert.Equal("Beta", chart.MusicMaster.Title);
        Assert.Null(Presenter.PreviewPlayer);
    }

    [Fact]
    public void Outside_development_the_browser_refuses_to_load_and_asks_the_server_nothing()
    {
        _development = false;
        _server.Add("Charts/a.json", 1, DevCharts.Json());
        StartGame();

        // Enter is not used here: it also waits for the browser to become the active scene, and
        // this entry is meant to fail.
        var entry = LifetimeScope.Root.Resolve<IScreenRouter>().GoAsync(Routes.DevelopmentMusicSelect);
        Run(() => entry.IsCompleted);

        var failure = Assert.Throws<InvalidOperationException>(() => entry.GetAwaiter().GetResult());
        Assert.Equal(DevFileResourceService.ProductionRefusal, failure.Message);
        Assert.Empty(_server.Requests);
        Assert.False(Directory.Exists(_data));
    }
}
