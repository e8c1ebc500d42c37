/*
 * Checks what happens after a song is played: the record, rate and coins that are saved, the songs
 * released, the exits, sharing and the texts shown. ResultStub plays the part of the finished
 * play, and Show loads the result scene with it, which also saves the play, so values from before
 * must be read or stored before Show. The screen tests then click the view's buttons and read the
 * services, while replaced routes and a replaced screen capture record what would have left the
 * screen. ResultPartsTests calls the formatters and small views directly, without loading the
 * scene. The last class blocks the device's store to see when the player is told that a play was
 * not kept.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameResult;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using Autofac;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>A finished play as the play hands it to the result, with the counts and flags a test sets.</summary>
internal sealed class ResultStub : IRhythmGameResultModel
{
    public ResultStub(ChartModel chartModel, int score)
    {
        Chart = chartModel;
        Score = score;
    }

    public int Score { get; set; }

    public List<JudgmentResult> Judgments { get; } = new();

    /// <summary>
    /// Nothing here fills it, and the summary line prints 0 for a judgment type that has no entry.
    /// </summary>
    public Dictionary<JudgmentResultType, int> Counts { get; } = new();

    public IReadOnlyList<JudgmentResult> JudgmentResults => Judgments;

    public IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount => Counts;

    public int MaxCombo { get; set; } = 100;

    public IPlayedChart Chart { get; }

    public bool IsAutoPlayed { get; set; }

    public bool IsFullCombo { get; set; }

    public bool IsPerfect { get; set; }

    public bool IsExPerfect => false;

    public bool IsAllNoteJudged => true;

    public float Gauge { get; set; } = 1f;

    public RhythmGameGaugeState GaugeValue => new(Gauge, 1f);

    public float MaxExScore { get; set; } = 300f;

    public float ExScore { get; set; } = 250f;

    public int Fast { get; set; }

    public int Slow { get; set; }

    /// <summary>
    /// The flag is ignored, so the count is the same whether or not HiTech judgments are to be
    /// included.
    /// </summary>
    public int GetFastCount(bool countHiTech) => Fast;

    public int GetSlowCount(bool countHiTech) => Slow;

    /// <summary>
    /// Both ways of scoring give the same number, so a test's score holds whichever one the caller
    /// asks for.
    /// </summary>
    public int GetScore() => Score;

    public int GetScoreByDeduction() => Score;

    public bool IsFailed { get; set; }

    /// <summary>
    /// Derived from IsFailed, so the two cannot disagree after SetFailed.
    /// </summary>
    public bool IsClear => !IsFailed;

    public RhythmGameGaugeType GaugeType => RhythmGameGaugeType.Default;

    public bool IsFullComboSoFar => IsFullCombo;

    public bool IsPerfectSoFar => IsPerfect;

    /// <summary>
    /// The play is already over: judgments are refused and the combo methods do nothing, so the
    /// counts and MaxCombo stay as the test set them.
    /// </summary>
    public bool Add(JudgmentResult result, RhythmGameGaugeState currentGaugeValue) => false;

    public void AddCombo()
    {
    }

    public void MissCombo()
    {
    }

    public void SetAutoPlayed() => IsAutoPlayed = true;

    public void SetFailed() => IsFailed = true;
}

/// <summary>
/// The result screen in the game's root scope over the fake backend: songs 1 (default), 2 (story), 3 (coin) and 80
/// (the special song), one Beginner chart each (101, 201, 301, 8001) and a Wizard chart 104; the exits recorded.
/// </summary>
public sealed class ResultScreenTests : IDisposable
{
    private readonly ProgressFixture _f;
    /// <summary>
    /// A fresh name for each test instance keeps pictures of one test out of another's folder.
    /// Dispose removes it.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "nimbrel-share-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Exits in the order they were opened, as short texts built by the replaced routes.
    /// </summary>
    private readonly List<string> _exits = new();
    private readonly List<RhythmGamePlayOption> _replays = new();
    private readonly List<string> _captures = new();
    /// <summary>
    /// The context current during construction, just before Boot. Show and Save put it back,
    /// because a test method may run under a different one.
    /// </summary>
    private readonly SynchronizationContext? _frameContext;

    public ResultScreenTests()
    {
        // Songs, charts and the account are set up before Boot. The routes are replaced after it,
        // since the table is resolved from the booted root scope.
        _f = new ProgressFixture()
            .Songs((1, MusicReleaseType.Default, 0), (2, MusicReleaseType.Story, 0), (3, MusicReleaseType.Coin, 100), (80, MusicReleaseType.Roduzadura, 0))
            .Charts((101, 1, ChartDifficulty.Beginner, 30), (104, 1, ChartDifficulty.Wizard, 120), (201, 2, ChartDifficulty.Beginner, 30),
                (301, 3, ChartDifficulty.Beginner, 30), (8001, 80, ChartDifficulty.Beginner, 30));
        _f.Player.SignedUpAccount();
        SceneCatalog.RegisterAll();
        _frameContext = SynchronizationContext.Current;
        _f.Boot();
        // The options are static and outlive a test, so they are reset here and again in Dispose.
        // Otherwise the RoduzaduraMode that one test turns on would reach the next.
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Routes.Replace(Nimbrel.Routes.MusicSelect, id =>
        {
            // Writes the song to select, or "last" when no id is given, and adds ":blocked" if
            // input is blocked at that moment. Opening it for song 80 during a transition gives
            // "MusicSelect:80:blocked".
            _exits.Add("MusicSelect:" + (id?.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "last") + (InputBlocker.IsBlock ? ":blocked" : string.Empty));
            return Task.CompletedTask;
        });
        Routes.Replace(Nimbrel.Routes.RhythmGameLoading, entry =>
        {
            _exits.Add("Loading");
            // The option is kept as an object so that a test can check its type and its chart.
            _replays.Add(entry.PlayOption);
            return Task.CompletedTask;
        });
        ShareService.CacheFolder = _cache;
        _f.Host.Renderer.ScreenCapture = path =>
        {
            // The path is noted before the outcome is decided, so failed captures count too. The
            // sharing test relies on this when it expects three.
            _captures.Add(path);
            if (!CaptureWorks)
            {
                return false;
            }

            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
            return true;
        };
    }

    private bool CaptureWorks { get; set; } = true;

    private RhythmGameResultView View { get; set; } = null!;

    private RhythmGameResultPresenter Presenter { get; set; } = null!;

    /// <summary>The route table of the game's root scope.</summary>
    private ScreenRouteTable Routes => _f.Get<ScreenRouteTable>();

    public void Dispose()
    {
        // The cache folder is static as well, so it goes back to the default before the temporary
        // folder is deleted.
        ShareService.CacheFolder = Application.DefaultCachePath();
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        _f.Dispose();
        try
        {
            // A test that shares nothing may never create the folder. The resulting
            // DirectoryNotFoundException is an IOException and is swallowed below.
            Directory.Delete(_cache, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Reads the chart and song from the master data, so the fixture must be booted. Each call
    /// makes a new model, which lets Assert.Same prove that a replay carries the very chart that
    /// was played.
    /// </summary>
    private static ChartModel Chart(int chartId, bool development = false)
    {
        var chart = ChartMaster.Get(new ChartId(chartId));
        var music = MusicMaster.Get(chart.MusicId);
        var jacket = JacketSprite.CreateDummy(music.Id, null);
        return development
            ? new DummyChartModel(music, chart, new Cadmora.ChartJsonData(), jacket)
            : new ChartModel(music, chart, jacket);
    }

    /// <summary>
    /// Worked out again at each read from the current time and the coin service, so it must be read
    /// just before the play it is meant for.
    /// </summary>
    private CoinBonusCountInfo PlayBonus => _f.Get<CoinService>().GetRhythmGameBonusCountInfo(TimeSyncService.UtcNow);

    /// <summary>
    /// Loads the result scene and runs frames until the presenter has initialized. Presenter and
    /// View are null until the first call, and a later call points both at the new scene.
    /// </summary>
    private void Show(IRhythmGameResultModel result, RhythmGamePlayOption option)
    {
        // The screen's continuations go to the frame loop, not to the test framework's context (which would wait
        // for the screen's running loops when the test ends).
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        // The old scene is unloaded before the new one loads, so the search for the view at the
        // end cannot find the previous result's view.
        if (SceneManager.GetSceneByName("RhythmGameResult") is { } previous)
        {
            // A second result comes from a new play scene.
            SceneManager.SetActiveScene(SceneManager.CreateScene("RhythmGame"));
            _f.Host.Run(SceneManager.UnloadSceneAsync(previous));
        }

        _f.Host.Run(SceneLoader.LoadAsync<RhythmGameResultPresenter>(p =>
        {
            // Taken from the callback, before initialization begins, as the load itself is only
            // awaited for completion.
            Presenter = p;
            return p.InitializeAsync(result, option);
        }), maxFrames: 3000);
        View = SceneManager.FindObjectOfType<RhythmGameResultView>()!;
    }

    /// <summary>
    /// Stores an earlier record for the screen to compare with. The context is restored first
    /// because saving starts an upload that continues over later frames.
    /// </summary>
    private void Save(int chartId, int score)
    {
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        SaveRecord(chartId, score);
    }

    /// <summary>
    /// Goes straight to the score service, so none of the screen's own steps, such as paying coins
    /// or releasing songs, take part.
    /// </summary>
    private void SaveRecord(int chartId, int score) => _f.Get<ChartScoreService>().SaveScore(new ResultStub(Chart(chartId), score), _f.Get<UserService>());

    private int Coins => _f.Get<CoinService>().Coin.CurrentValue;

    [Fact]
    public void ThePreviousRecordAndRateAreReadBeforeThePlayIsSavedAndShownAgainstIt()
    {
        Save(101, 900_000);
        // Lets the first upload finish, so that it cannot overlap with the one the screen starts.
        _f.Host.Run(_f.Get<ChartScoreService>().LastUpload);
        // Must be read before Show, which saves the new play and with it moves the rate.
        var before = _f.Get<ChartScoreService>().GetRate();

        var result = new ResultStub(Chart(101), 950_000) { MaxCombo = 120 };
        Show(result, new DefaultRhythmGamePlayOption(result.ChartModel, false, PlayBonus));

        Assert.Equal(900_000, Presenter.PreviousSaveData!.BestScore);
        Assert.Equal(before, Presenter.PreviousRate);
        Assert.True(Presenter.NewRate!.X100IntValue > before.X100IntValue);
        Assert.Equal(950_000, _f.Get<ChartScoreService>().GetSaveData(new ChartId(101)).BestScore);
        // The gain is 950,000 - 900,000 = 50,000. The best score has a thousands separator and the
        // difference has none.
        Assert.Equal("950,000(+50000)", View.ScoreView.BestScoreText.Text);
        Assert.True(View.ScoreView.NewRecordObject.ActiveSelf);
        Assert.True(View.NewScoreRankObject.ActiveSelf, "AAA to S is a better rank");
        Assert.StartsWith("+", View.RateDifferenceText.Text, StringComparison.Ordinal);
        Assert.NotEqual("+0.00", View.RateDifferenceText.Text);
        Assert.True(View.RateNewObject.ActiveSelf);
        // The earlier record was saved with the stub's default combo of 100, so 120 now gives +20.
        Assert.Equal("+20", View.MaxComboDifferenceText.Text);
        Assert.Equal(
            "[result] chart 101 Beginner: score 950000, HiTechPlus 0, HiTech 0, Good 0, Bad 0, Miss 0, fast 0, slow 0, max combo 120",
            Presenter.SummaryLine);
        Assert.Contains(Presenter.SummaryLine, _f.Player.LogLines);
    }

    [Fact]
    public void TheMaximumExScoreOfTheDetailViewIsTheNumberAlone()
    {
        // Both values are shown with one decimal, so 998 becomes "998.0", with no sign, label or
        // slash around it.
        var result = new ResultStub(Chart(101), 950_000) { MaxExScore = 998f, ExScore = 500.5f };
        Show(result, new DefaultRhythmGamePlayOption(result.ChartModel, false, PlayBonus));

        Assert.Equal("998.0", View.ExScoreView.MaxExScoreText.Text);
        Assert.Equal("500.5", View.ExScoreView.ExScoreText.Text);
    }

    [Fact]
    public void AnEqualScoreShowsNoNewRecordAndNoChange()
    {
        Save(101, 950_000);
        // Only a higher score counts as a new record. The tie still shows its difference, as +0,
        // but lights none of the "new" marks.
        var result = new ResultStub(Chart(101), 950_000);
        Show(result, new DefaultRhythmGamePlayOption(result.ChartModel, false, PlayBonus));
        Assert.Equal("950,000(+0)", View.ScoreView.BestScoreText.Text);
        Assert.False(View.ScoreView.NewRecordObject.ActiveSelf);
        Assert.False(View.NewScoreRankObject.ActiveSelf);
        Assert.Equal("+0.00", View.RateDifferenceText.Text);
        Assert.False(View.RateNewObject.ActiveSelf);
    }

    /// <summary>
    /// Three outcomes occur: paid and kept, kept without coins, and neither. No kind pays coins
    /// without keeping the record.
    /// </summary>
    public static TheoryData<string, bool, bool> PlayKinds() => new()
    {
        // kind, coins paid, record kept
        { "default", true, true },
        { "default-auto", false, false },
        { "default-of-development-chart", false, false },
        { "development", false, false },
        { "story", false, true },
        { "release", false, true },
    };

    /// <summary>
    /// The three "default" kinds share one option type. What sets them apart lies elsewhere: the
    /// automatic play in the result's IsAutoPlayed, and the development chart in the model that
    /// Chart returns.
    /// </summary>
    private RhythmGamePlayOption Option(string kind, ChartModel chart) => kind switch
    {
        "default" or "default-auto" or "default-of-development-chart" => new DefaultRhythmGamePlayOption(chart, false, PlayBonus),
        "development" => new DevelopmentRhythmGamePlayOption(chart),
        "story" => new StoryRhythmGamePlayOption(chart, "label-2", false),
        "release" => new ReleaseRhythmGamePlayOption(chart, false),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(PlayKinds))]
    public void CoinsArePaidOnlyForADefaultPlayAndADevelopmentOrAutomaticPlayKeepsNothing(string kind, bool paid, bool kept)
    {
        var chart = Chart(101, development: kind == "default-of-development-chart");
        var result = new ResultStub(chart, 960_000) { IsFullCombo = true, IsAutoPlayed = kind == "default-auto" };
        // Taken after Boot, so writes made while starting up are not held against the play.
        var writesBefore = _f.Backend.DataWrites.Count;
        Show(result, Option(kind, chart));
        // An upload still under way could add a write after the count below is compared.
        _f.Host.Run(_f.Get<ChartScoreService>().LastUpload);

        // A first play of the day: 50 bonus coins plus floor(1.2 x 1.5 x 10) = 18.
        Assert.Equal(paid ? 68 : 0, Coins);
        // A chart without a record still yields save data, with a play count of 0, so no null
        // check is needed.
        var record = _f.Get<ChartScoreService>().GetSaveData(new ChartId(101));
        Assert.Equal(kept ? 1 : 0, record.PlayCount);
        // Story and release plays pay nothing but do store a record, so only plays that keep
        // nothing must leave the backend untouched.
        if (!kept && !paid)
        {
            Assert.Equal(writesBefore, _f.Backend.DataWrites.Count);
        }
    }

    /// <summary>
    /// Song 3 is released by a default play but not by a development one, and story song 2 is not
    /// released by a default play. Song 80 needs its own release play, and that play must not end
    /// in game over.
    /// </summary>
    [Theory]
    [InlineData(301, "default", false, true)]
    [InlineData(201, "default", false, false)]
    [InlineData(8001, "default", false, false)]
    [InlineData(8001, "release", true, false)]
    [InlineData(8001, "release", false, true)]
    [InlineData(301, "development", false, false)]
    public void SongsAreReleasedByBeingPlayedExceptStorySongsAndTheSpecialSongOutsideItsOwnPlay(int chartId, string kind, bool gameOver, bool released)
    {
        // Switched on by hand, so that the test can see whether the play switches it off.
        TuningOptions.Current.RoduzaduraMode = true;
        var chart = Chart(chartId);
        var option = Option(kind, chart);
        if (option is ReleaseRhythmGamePlayOption release)
        {
            // Option builds the release play without a game over, so the flag is set afterwards,
            // before Show reads it.
            release.IsGameOver = gameOver;
        }

        Show(new ResultStub(chart, 700_000), option);
        Assert.Equal(released, _f.Get<MusicReleaseService>().IsReleased(chart.MusicMaster));
        // Releasing another song leaves the mode on: the first row releases song 3 and the mode
        // stays. Only the special song's release ends it.
        var specialCleared = chartId == 8001 && released;
        Assert.Equal(!specialCleared, TuningOptions.Current.RoduzaduraMode);
    }

    /// <summary>
    /// Song select follows the option and replay follows the chart as well. A default play of a
    /// development chart therefore returns to the normal song select, but is replayed as a
    /// development play.
    /// </summary>
    [Theory]
    [InlineData("default", "MusicSelect:last:blocked", typeof(DefaultRhythmGamePlayOption))]
    [InlineData("development", "DevelopmentMusicSelect", typeof(DevelopmentRhythmGamePlayOption))]
    [InlineData("default-of-development-chart", "MusicSelect:last:blocked", typeof(DevelopmentRhythmGamePlayOption))]
    public void SongSelectAndReplayLeadByTheKindOfPlayAndADevelopmentReplayStaysOne(string kind, string songSelect, Type replayKind)
    {
        // This recorder does not note the input blocker, so its entry has no ":blocked" suffix.
        Routes.Replace(Nimbrel.Routes.DevelopmentMusicSelect, _ =>
        {
            _exits.Add("DevelopmentMusicSelect");
            return Task.CompletedTask;
        });
        var chart = Chart(101, development: kind == "default-of-development-chart");
        var option = Option(kind, chart);
        Show(new ResultStub(chart, 700_000), option);
        Assert.True(View.DefaultButtonContainer.ActiveSelf);

        // The replaced loading route opens no scene, so the result stays on screen and its
        // song-select button can be pressed in the same test.
        View.ReplayButton.Click();
        _f.Host.StepFrames(2);
        var replay = Assert.Single(_replays);
        Assert.IsType(replayKind, replay);
        Assert.Same(chart, replay.GetChartModel());

        View.SongSelectButton.Click();
        _f.Host.StepFrames(2);
        Assert.Equal(["Loading", songSelect], _exits);
    }

    [Fact]
    public void ADevelopmentPlayGoesToTheChartBrowserOnceItExists()
    {
        Routes.Replace(Nimbrel.Routes.DevelopmentMusicSelect, _ =>
        {
            _exits.Add("DevelopmentMusicSelect");
            return Task.CompletedTask;
        });
        var chart = Chart(101);
        Show(new ResultStub(chart, 700_000), new DevelopmentRhythmGamePlayOption(chart));
        View.SongSelectButton.Click();
        _f.Host.StepFrames(2);
        Assert.Equal(["DevelopmentMusicSelect"], _exits);
    }

    [Fact]
    public void StoryPlaysShowTheStoryButtonsWhichStayDisabledWhileTheStoryIsMissing()
    {
        var chart = Chart(201);
        var option = new StoryRhythmGamePlayOption(chart, "label-2", false) { IsGameOver = true };
        // Both story routes are marked before Show, so the screen is set up with the exits already
        // missing.
        Routes.ReplaceWithNotInBuild(Nimbrel.Routes.Story);
        Routes.ReplaceWithNotInBuild(Nimbrel.Routes.StoryMusicDifficultySelect);
        Show(new ResultStub(chart, 300_000), option);
        // Comparing the whole list of active containers also proves that no other set of buttons
        // is showing.
        Assert.Equal([View.StoryButtonContainerWithGameOver], View.ButtonContainers.Where(static c => c.ActiveSelf));
        Assert.True(View.FailureObject.ActiveSelf);
        Assert.False(View.RetryWithStoryButton.Interactable);
        Assert.False(View.StoryButton.Interactable);
        Assert.False(View.SongSelectButton.Interactable, "a story play has no song-select exit");

        // Clicks the disabled button on purpose: no exit may be recorded.
        View.SongSelectButton.Click();
        _f.Host.StepFrames(2);
        Assert.Empty(_exits);
    }

    /// <summary>
    /// A cleared play passes song 80 to music select, while both game-over exits pass no id and
    /// give "last". The last column tells whether the button itself leaves the mode on. In the
    /// first row it is true, yet the mode still ends, because the clear has released the song.
    /// </summary>
    [Theory]
    [InlineData(false, "RoduzaduraClear", "MusicSelect:80:blocked", true)]
    [InlineData(true, "RoduzaduraGameOver", "MusicSelect:last:blocked", true)]
    [InlineData(true, "Disconnect", "MusicSelect:last:blocked", false)]
    public void TheSpecialSongsExitsOpenMusicSelectAndOnlyDisconnectEndsTheMode(bool gameOver, string button, string exit, bool modeStays)
    {
        var special = _f.Get<SpecialMusicService>();
        // CheckReboot turns the mode on for a profile that carries the gate achievement, so the
        // profile is updated first. The assertion after it guards this setup.
        _f.Get<UserService>().Update(_f.Get<UserService>().Load() with { ProfileAchievementId = SpecialMusicService.GateAchievementId });
        special.CheckReboot(_f.Get<UserService>().Load(), _f.Get<MusicReleaseService>());
        Assert.True(special.RoduzaduraMode);
        var chart = Chart(8001);
        Show(new ResultStub(chart, 100_000), new ReleaseRhythmGamePlayOption(chart, false) { IsGameOver = gameOver });
        var container = gameOver ? View.RoduzaduraButtonContainerWithGameOver : View.RoduzaduraButtonContainer;
        Assert.Equal([container], View.ButtonContainers.Where(static c => c.ActiveSelf));

        // The last arm takes "Disconnect" and any other name, so a mistyped name in the data would
        // press the disconnect button.
        var pressed = button switch
        {
            "RoduzaduraClear" => View.SongSelectWithRoduzaduraClearButton,
            "RoduzaduraGameOver" => View.SongSelectWithRoduzaduraGameOverButton,
            _ => View.DisconnectButton,
        };
        pressed.Click();
        _f.Host.StepFrames(2);
        Assert.Equal([exit], _exits);

        // A cleared special song ends the mode as it is released; otherwise only the disconnect exit ends it.
        Assert.Equal(modeStays && gameOver, special.RoduzaduraMode);
    }

    [Fact]
    public void TheViewTypeTogglesIsStoredAndIsTheNextResultsStartingView()
    {
        // The view type outlives a screen, so a stored choice is cleared to make the first result
        // start in the default view.
        Preferences.DeleteKey(RhythmGameResultViewTypes.PreferenceKey);
        var chart = Chart(101);
        Show(new ResultStub(chart, 700_000), new DefaultRhythmGamePlayOption(chart, false, PlayBonus));
        Assert.Equal(RhythmGameResultViewType.Default, View.ViewType);
        Assert.False(View.DetailContainer.ActiveSelf);
        Assert.True(View.CharacterImage.GameObject.ActiveSelf);
        Assert.Equal(RhythmGameResultView.DetailCaption, View.ViewTypeSwitchButtonText.Text);

        View.ViewTypeSwitchButton.Click();
        Assert.True(View.DetailContainer.ActiveSelf);
        Assert.False(View.CharacterImage.GameObject.ActiveSelf);
        Assert.Equal(RhythmGameResultView.SimpleCaption, View.ViewTypeSwitchButtonText.Text);
        // The click stores 1 at once. The next Show reads it back as the detail view.
        Assert.Equal(1, Preferences.GetInt(RhythmGameResultViewTypes.PreferenceKey));

        // Show unloads the first scene, so the new view can only have its starting type from the
        // stored preference.
        var again = Chart(101);
        Show(new ResultStub(again, 700_000), new DefaultRhythmGamePlayOption(again, false, PlayBonus));
        Assert.Equal(RhythmGameResultViewType.Detail, View.ViewType);
        // A value outside the known view types is refused rather than treated as one of them.
        Assert.Throws<ArgumentOutOfRangeException>(() => View.SetViewType((RhythmGameResultViewType)2));
    }

    /// <summary>
    /// The change is score minus best: 987,654 - 990,000 = -2,346. A tie reads +0, and with no
    /// earlier best the whole score counts as the gain. Neither number has a thousands separator
    /// here.
    /// </summary>
    [Theory]
    [InlineData(987_654, 990_000, "Song1[Wiz] - 987654(-2346)\n#qvn_game #Quorvane")]
    [InlineData(990_000, 990_000, "Song1[Wiz] - 990000(+0)\n#qvn_game #Quorvane")]
    [InlineData(5_000, 0, "Song1[Wiz] - 5000(+5000)\n#qvn_game #Quorvane")]
    public void TheShareTextNamesTheSongDifficultyScoreAndChange(int score, int best, string expected) =>
        Assert.Equal(expected, RhythmGameResultPresenter.BuildShareText("Song1", ChartDifficulty.Wizard, score, best));

    [Fact]
    public void TwoSharesPayOneBonusAndCountOneShareAndAFailedWritePaysNothing()
    {
        var chart = Chart(104);
        // This best, together with the Wizard chart, gives the "[Wiz] - 987654(-2346)" looked for
        // in the log below.
        Save(104, 990_000);
        Show(new ResultStub(chart, 987_654), new DefaultRhythmGamePlayOption(chart, false, PlayBonus));
        // Measured after the play has paid its own coins, so that the later comparison sees only
        // the share bonus.
        var coinsAfterPlay = Coins;
        var statistics = _f.Get<StatisticsRepository>();
        Assert.False(View.ShareButton.Interactable, "sharing waits a second after the result is drawn");
        _f.Host.Run(View.ShareReady);
        Assert.True(View.ShareButton.Interactable);

        // The picture cannot be written: nothing is paid or counted, and the next tap tries again.
        CaptureWorks = false;
        View.ShareButton.Click();
        // The blocker may still be free right after the click, so the capture count is also needed
        // to know that the attempt has run.
        _f.Host.RunUntil(() => !InputBlocker.IsBlock && _captures.Count == 1);
        // Extra frames give a wrong payment or count time to appear before the checks.
        _f.Host.StepFrames(3);
        Assert.False(Presenter.Shared);
        Assert.Equal(coinsAfterPlay, Coins);
        Assert.Equal(0, statistics.Statistics.TotalRhythmGameResultShareCount);

        CaptureWorks = true;
        View.ShareButton.Click();
        _f.Host.RunUntil(() => Presenter.Shared && !InputBlocker.IsBlock);
        // A second successful share on the same result: the picture is taken and logged again, but
        // no bonus is paid and no share is counted.
        View.ShareButton.Click();
        _f.Host.RunUntil(() => _captures.Count == 3 && !InputBlocker.IsBlock);
        _f.Host.StepFrames(3);

        Assert.Equal(coinsAfterPlay + CoinService.ShareBonusCoin, Coins);
        Assert.Equal(1, statistics.Statistics.TotalRhythmGameResultShareCount);
        Assert.All(_captures, path => Assert.Equal(Path.Combine(_cache, ShareService.FileName), path));
        // Three taps leave two such lines, because the failed capture logs none.
        Assert.Equal(2, _f.Player.LogLines.Count(l => l.Contains("[result] shared: " + Path.Combine(_cache, ShareService.FileName), StringComparison.Ordinal)));
        Assert.Contains(_f.Player.LogLines, l => l.Contains("Song1[Wiz] - 987654(-2346)", StringComparison.Ordinal));
        // The one bonus used today hides the first image, and the second is still available.
        Assert.False(View.CoinBonusShareGauge.Images[0].GameObject.ActiveSelf);
        Assert.True(View.CoinBonusShareGauge.Images[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void TheShareFolderIsThePlayersOwnAndALinkLeftUnderTheNameIsReplaced()
    {
        Directory.CreateDirectory(_cache);
        var victim = Path.Combine(_cache, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The share name already exists as a link to another file. Writing through it would change
        // that file's text, so "keep me" surviving shows that it was not followed. Windows may
        // need extra rights to create the link.
        File.CreateSymbolicLink(Path.Combine(_cache, ShareService.FileName), victim);
        var task = ShareService.Share("text");
        _f.Host.Run(task);
        Assert.Equal(Path.Combine(_cache, ShareService.FileName), task.Result);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The picture must be an ordinary file under that name, with the link itself gone.
        Assert.Null(new FileInfo(task.Result!).LinkTarget);
    }
}

/// <summary>The result's parts on their own: formats, the histogram and its buckets, the share gauge.</summary>
public sealed class ResultPartsTests : UI.UIFixture
{
    /// <summary>
    /// Zero counts as a gain and takes a plus. Thousands are not separated, so 2346 gives "+2346".
    /// </summary>
    [Theory]
    [InlineData(0, "+0")]
    [InlineData(2346, "+2346")]
    [InlineData(-2346, "-2346")]
    public void WholeDifferencesAlwaysCarryASign(int value, string expected) => Assert.Equal(expected, RhythmGameResultFormat.Difference(value));

    /// <summary>
    /// Unlike the whole differences, these group thousands and carry no plus sign.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, "1,234.5")]
    [InlineData(0f, "0.0")]
    [InlineData(230f, "230.0")]
    public void ExScoresShowOneDecimal(float value, string expected) => Assert.Equal(expected, RhythmGameResultFormat.ExScore(value));

    /// <summary>
    /// The sign follows the rounded value: -0.04 becomes zero at one decimal and is shown as
    /// "+0.0", while -0.5 keeps its minus and its leading zero.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(0.5f, "+0.5")]
    [InlineData(-0.04f, "+0.0")]
    [InlineData(0f, "+0.0")]
    [InlineData(-1234.5f, "-1,234.5")]
    public void ExDifferencesKeepTheirLeadingZeroAndNeverShowMinusZero(float value, string expected) =>
        Assert.Equal(expected, RhythmGameResultFormat.ExDifference(value));

    /// <summary>
    /// Rates are held as whole hundredths, so 1195 - 1200 = -5 is shown as "-0.05", and 0 to 1500
    /// as "+15.00".
    /// </summary>
    [Theory]
    [InlineData(1200, 1195, "-0.05")]
    [InlineData(1200, 1212, "+0.12")]
    [InlineData(1200, 1200, "+0.00")]
    [InlineData(0, 1500, "+15.00")]
    public void RateDifferencesShowASignAndTwoDecimals(int previous, int next, string expected) =>
        Assert.Equal(expected, RhythmGameResultFormat.RateDifference(Rate.FromX100Int(previous), Rate.FromX100Int(next)));

    /// <summary>
    /// The judgment type picks a pair of buckets and the lag picks the side. HiTechPlus has a
    /// single bucket whatever the lag. Without a lag, HiTech falls on the fast side and Miss on the
    /// slow side.
    /// </summary>
    [Theory]
    [InlineData(JudgmentResultType.HiTechPlus, JudgmentLagType.Fast, JudgmentResultLagType.HiTechPlus)]
    [InlineData(JudgmentResultType.HiTechPlus, JudgmentLagType.Slow, JudgmentResultLagType.HiTechPlus)]
    [InlineData(JudgmentResultType.HiTechPlus, JudgmentLagType.None, JudgmentResultLagType.HiTechPlus)]
    [InlineData(JudgmentResultType.HiTech, JudgmentLagType.Fast, JudgmentResultLagType.FastPerfect)]
    [InlineData(JudgmentResultType.HiTech, JudgmentLagType.Slow, JudgmentResultLagType.SlowPerfect)]
    [InlineData(JudgmentResultType.HiTech, JudgmentLagType.None, JudgmentResultLagType.FastPerfect)]
    [InlineData(JudgmentResultType.Good, JudgmentLagType.Fast, JudgmentResultLagType.FastGreat)]
    [InlineData(JudgmentResultType.Good, JudgmentLagType.Slow, JudgmentResultLagType.SlowGreat)]
    [InlineData(JudgmentResultType.Bad, JudgmentLagType.Fast, JudgmentResultLagType.FastGood)]
    [InlineData(JudgmentResultType.Bad, JudgmentLagType.Slow, JudgmentResultLagType.SlowGood)]
    [InlineData(JudgmentResultType.Miss, JudgmentLagType.Fast, JudgmentResultLagType.FastPass)]
    [InlineData(JudgmentResultType.Miss, JudgmentLagType.Slow, JudgmentResultLagType.SlowPass)]
    [InlineData(JudgmentResultType.Miss, JudgmentLagType.None, JudgmentResultLagType.SlowPass)]
    public void EachJudgmentFallsInItsBucket(JudgmentResultType type, JudgmentLagType lag, JudgmentResultLagType bucket) =>
        Assert.Equal(bucket, RhythmGameResultGraphView.GetLagType(type, lag));

    /// <summary>
    /// Good and Bad have no side to fall back on without a lag, so the type is reported. Undecided
    /// is refused for its type whatever the lag, and an unknown lag on HiTech is reported as the
    /// lag.
    /// </summary>
    [Theory]
    [InlineData(JudgmentResultType.Good, JudgmentLagType.None, "judgmentResult.Type: Good")]
    [InlineData(JudgmentResultType.Bad, JudgmentLagType.None, "judgmentResult.Type: Bad")]
    [InlineData(JudgmentResultType.Undecided, JudgmentLagType.Fast, "judgmentResult.Type: Undecided")]
    [InlineData(JudgmentResultType.Undecided, JudgmentLagType.None, "judgmentResult.Type: Undecided")]
    [InlineData(JudgmentResultType.HiTech, (JudgmentLagType)7, "judgmentResult.LagType: 7")]
    public void JudgmentsWithoutABucketAreOutOfRange(JudgmentResultType type, JudgmentLagType lag, string message)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => RhythmGameResultGraphView.GetLagType(type, lag));
        // Only the start is compared, as the exception's message can go on with the parameter name
        // or the actual value.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds nine bars, one for each bucket: one for HiTechPlus and a fast and a slow one for each
    /// of the other four types.
    /// </summary>
    private static RhythmGameResultGraphView Graph()
    {
        var go = new GameObject("Graph", null, rect: true);
        var bars = Enumerable.Range(0, 9).Select(i => new GameObject("Bar" + i, go.Transform, rect: true).AddComponent<UIImage>()).ToArray();
        return go.AddComponent(new RhythmGameResultGraphView { Images = bars });
    }

    [Fact]
    public void APlayWithoutJudgmentsShowsEmptyBars()
    {
        var graph = Graph();
        // With no judgments the total is zero, and a plain float division would give NaN. The bars
        // must read exactly 0.
        graph.Render([]);
        Assert.All(graph.Images, bar => Assert.Equal(0f, bar.FillAmount));
    }

    [Fact]
    public void BarsShowEachBucketsShareOfAllJudgments()
    {
        var graph = Graph();
        JudgmentResult J(JudgmentResultType type, float lag) => new(type, null, default, lag, FlickDirection.None, -1);
        // Four judgments make each worth 0.25. The two HiTechPlus ones have opposite lags but
        // share the first bar, giving 0.5, and the Miss and the Good take a quarter each.
        graph.Render([J(JudgmentResultType.HiTechPlus, -0.01f), J(JudgmentResultType.HiTechPlus, 0.01f), J(JudgmentResultType.Miss, 0.2f), J(JudgmentResultType.Good, -0.05f)]);
        Assert.Equal([0.5f, 0f, 0f, 0f, 0.25f, 0f, 0f, 0.25f, 0f], graph.Images.Select(static b => b.FillAmount));
    }

    /// <summary>
    /// The used count is held within the three images: 5 hides all three and -1 hides none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    [InlineData(-1, 0)]
    public void TheShareGaugeHidesTodaysUsedBonusesAndNeverShowsOneAgain(int todayCount, int hidden)
    {
        var go = new GameObject("Gauge", null, rect: true);
        var pips = Enumerable.Range(0, 3).Select(i => new GameObject("Pip" + i, go.Transform, rect: true).AddComponent<UIImage>()).ToArray();
        var gauge = go.AddComponent(new CoinBonusShareGauge { Images = pips });
        gauge.Render(new CoinBonusCountInfo("day", todayCount, 3, 10));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i >= hidden), pips.Select(static p => p.GameObject.ActiveSelf));
        // Rendering again with no bonuses used brings nothing back: hidden images stay hidden for
        // the life of the gauge.
        gauge.Render(new CoinBonusCountInfo("day", 0, 3, 10));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i >= hidden), pips.Select(static p => p.GameObject.ActiveSelf));
    }
}


/// <summary>The result screen on a data folder whose store refuses every write, over a backend that may be offline.</summary>
public sealed class ResultScreenSaveFailureTests : IDisposable
{
    /// <summary>
    /// A real folder on disk, because the test makes the store fail by what it places there.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-result-save-").FullName;
    private readonly FakePlayerDialogs _dialogs = new();
    private readonly ProgressFixture _f;
    private readonly SynchronizationContext? _frameContext;

    public ResultScreenSaveFailureTests()
    {
        _f = new ProgressFixture(_folder)
            .Songs((1, MusicReleaseType.Default, 0))
            .Charts((101, 1, ChartDifficulty.Beginner, 30));
        _f.Player.SignedUpAccount();
        SceneCatalog.RegisterAll();
        _frameContext = SynchronizationContext.Current;
        // The recording dialogs go in while the scope is built, so messages the screen raises end
        // up in a list the test can compare.
        _f.Boot(services: b => b.RegisterInstance(_dialogs).As<IPlayerDialogs>());
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
    }

    public void Dispose()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        // The fixture works in the folder, so it is disposed before the folder is deleted.
        _f.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Plays chart 101 through to the result screen and returns its presenter, which the load
    /// callback assigns before initialization starts.
    /// </summary>
    private RhythmGameResultPresenter Show(int score)
    {
        var chart = ChartMaster.Get(new ChartId(101));
        var model = new ChartModel(MusicMaster.Get(chart.MusicId), chart, JacketSprite.CreateDummy(chart.MusicId, null));
        var result = new ResultStub(model, score);
        var option = new DefaultRhythmGamePlayOption(model, false, _f.Get<CoinService>().GetRhythmGameBonusCountInfo(TimeSyncService.UtcNow));
        RhythmGameResultPresenter presenter = null!;

        // The screen's continuations go to the frame loop, not to the test framework's context.
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        _f.Host.Run(SceneLoader.LoadAsync<RhythmGameResultPresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync(result, option);
        }), maxFrames: 3000);
        // A few more frames let a dialog that is raised after loading reach the recorder.
        _f.Host.StepFrames(3);
        return presenter;
    }

    /// <summary>
    /// One place is enough for the play to be kept: the device's store fails in both rows, and the
    /// backend alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void APlayNeitherTheDeviceNorTheBackendKeptSaysSo(bool backendUp, bool kept)
    {
        // A directory that holds the temporary file's name keeps a file from being written there,
        // so the store's writes fail although the folder itself is writable. It is placed after
        // Boot, which can still save normally.
        Directory.CreateDirectory(Path.Combine(_folder, Preferences.FileName + ".tmp"));
        // Set after the constructor has booted the game, so only the play's own upload meets an
        // offline backend.
        _f.Backend.Offline = !backendUp;

        var presenter = Show(900_000);

        Assert.Equal(kept, presenter.Saved!.IsKept);
        // Compares the whole list, so the message must appear exactly once on failure and no
        // dialog may appear when the play was kept.
        Assert.Equal(kept ? [] : [RhythmGameResultPresenter.SaveFailedMessage], _dialogs.Messages);
    }
}
