/*
 * Tests courses at three depths: the record arithmetic on result models, the select and result
 * screens on a small content folder, and the way from Home and back in the whole game. The screen
 * tests replace the routes out of a screen with recorders, so an exit adds its name to a list and
 * opens nothing. Course results travel in a play option that grows by one result per chart, and
 * end in a saved record that course select reads again.
 */
using Nimbrel.AssetLoader;
using Nimbrel.CourseResult;
using Nimbrel.CourseSelect;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameResult;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>A course's record rule on real result models: the total of the three songs, not the merged score.</summary>
public sealed class CourseRecordTests
{
    /// <summary>A song of <paramref name="notes"/> notes with that many HiTech, Good and Miss judgments in that order.</summary>
    internal static RhythmGameResultModel Song(IPlayedChart chart, int notes, int hiTech, int good, int miss, bool auto = false)
    {
        var model = new RhythmGameResultModel(chart, notes, RhythmGameGaugeType.Course);
        // Adds one judgment at a time with the same gauge state. A miss breaks the combo and the
        // other types extend it, Good included.
        void Judge(JudgmentResultType type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                model.AddDevelopment(new JudgmentResult(type, null, JudgeState.Judged, 0f, FlickDirection.None, -1), new RhythmGameGaugeState(5f, 10f));
                if (type == JudgmentResultType.Miss)
                {
                    model.MissCombo();
                }
                else
                {
                    model.AddCombo();
                }
            }
        }

        // The order decides the combo: misses come last, so the longest run is hiTech + good. A
        // song of 50, 0, 50 has a max combo of 50.
        Judge(JudgmentResultType.HiTech, hiTech);
        Judge(JudgmentResultType.Good, good);
        Judge(JudgmentResultType.Miss, miss);
        if (auto)
        {
            model.SetAutoPlayed();
        }

        return model;
    }

    private static readonly IPlayedChart Chart = Judgment.Charts.Make();

    [Theory]
    // (hiTech, good, miss) of three 100-note songs, the course total, the rank, full combo, perfect, max combo
    [InlineData(100, 0, 0, 100, 0, 0, 100, 0, 0, 3_000_000, "Q", true, true, 100)]
    [InlineData(0, 0, 100, 0, 0, 100, 0, 0, 100, 0, "D", false, false, 0)]
    [InlineData(100, 0, 0, 90, 10, 0, 95, 0, 5, 2_900_000, "S+", false, false, 100)]
    [InlineData(50, 0, 50, 100, 0, 0, 100, 0, 0, 2_500_000, "A", false, false, 100)]
    public void TheCourseRecordStoresTheTotalOfTheSongsAndRanksItByTheCourseBorders(
        int h1, int g1, int m1, int h2, int g2, int m2, int h3, int g3, int m3, int total, string rank, bool fullCombo, bool perfect, int maxCombo)
    {
        var results = new IRhythmGameResultModel[] { Song(Chart, 100, h1, g1, m1), Song(Chart, 100, h2, g2, m2), Song(Chart, 100, h3, g3, m3) };
        var record = new OrvenelRhythmGameSaveData("CHART_SCORE_COURSE_9");

        // A song is worth 1,000,000 whatever its note count, and a Good counts half. In the third
        // row that is 1,000,000 + 950,000 + 950,000 = 2,900,000. The max combo is the best of a
        // single song, 100 and not 300.
        Assert.Equal(total, CourseRecord.Total(results));
        Assert.True(CourseRecord.Update(record, results));
        Assert.Equal((total, fullCombo, perfect, maxCombo, 1), (record.BestScore, record.IsFullCombo, record.IsPerfect, record.MaxCombo, record.PlayCount));
        Assert.Equal(rank, CourseRecord.RankLabel(record));
    }

    [Fact]
    public void ALaterWorseCourseKeepsTheBestAndAnAutoPlayedCourseIsNotRecorded()
    {
        var record = new OrvenelRhythmGameSaveData("CHART_SCORE_COURSE_9");
        // A record without a play has no rank yet, shown as a dash, whereas a played course with a
        // total of 0 is ranked D.
        Assert.Equal("-", CourseRecord.RankLabel(record));
        CourseRecord.Update(record, [Song(Chart, 10, 10, 0, 0), Song(Chart, 10, 10, 0, 0), Song(Chart, 10, 5, 0, 5)]);
        // The second course scores 0: the best stays at 1,000,000 + 1,000,000 + 500,000 and the
        // combo at 10, but the play is still counted.
        CourseRecord.Update(record, [Song(Chart, 10, 0, 0, 10), Song(Chart, 10, 0, 0, 10), Song(Chart, 10, 0, 0, 10)]);
        Assert.Equal((2_500_000, 2, 10), (record.BestScore, record.PlayCount, record.MaxCombo));

        // One auto-played song is enough to refuse the whole course. Neither the score nor the
        // play count moves.
        Assert.False(CourseRecord.Update(record, [Song(Chart, 10, 10, 0, 0, auto: true), Song(Chart, 10, 10, 0, 0), Song(Chart, 10, 10, 0, 0)]));
        Assert.Equal((2_500_000, 2), (record.BestScore, record.PlayCount));
    }

    /// <summary>
    /// The second song uses another gauge type. The check has to come before the record is touched,
    /// as the play count must still be 0 after the exception.
    /// </summary>
    [Fact]
    public void ResultsOfDifferentGaugesAreRefused()
    {
        var other = new RhythmGameResultModel(Chart, 10, RhythmGameGaugeType.Default);
        var record = new OrvenelRhythmGameSaveData("CHART_SCORE_COURSE_9");
        var e = Assert.Throws<InvalidOperationException>(() => CourseRecord.Update(record, [Song(Chart, 10, 10, 0, 0), other]));
        Assert.Equal("異なるゲージのリザルトを合成しようとしました", e.Message);
        Assert.Equal(0, record.PlayCount);
    }
}

/// <summary>
/// Course select and the course result on a small content folder: songs 1 to 4 with one chart each (101, 201,
/// 301 and the disabled 401), courses 1 (101, 201, 301), 2 (disabled) and 3 (401 in the middle); the exits recorded.
/// </summary>
public sealed class CourseScreenTests : IDisposable
{
    private readonly ProgressFixture _f;
    /// <summary>
    /// The routes taken, in order, with ":blocked" added where the recorder checks and finds input
    /// blocked at the moment of leaving.
    /// </summary>
    private readonly List<string> _exits = new();
    /// <summary>
    /// The entries handed to the loading route, kept so that tests can read the play option inside.
    /// </summary>
    private readonly List<RhythmGameLoadingEntry> _loadings = new();
    /// <summary>
    /// The context present during set-up. It is put back before the host runs a task, so that
    /// awaits continue on the host's frames even if the test method was started under another
    /// context.
    /// </summary>
    private readonly SynchronizationContext? _frameContext;

    public CourseScreenTests()
    {
        // The negative id marks chart 401 as disabled. Course 3 names it in the middle to exercise
        // the replacement, and course 2 is switched off to exercise the filter.
        _f = new ProgressFixture()
            .Songs((1, MusicReleaseType.Default, 0), (2, MusicReleaseType.Default, 0), (3, MusicReleaseType.Default, 0), (4, MusicReleaseType.Default, 0))
            .Charts((101, 1, ChartDifficulty.Beginner, 30), (201, 2, ChartDifficulty.Skillful, 60), (301, 3, ChartDifficulty.Wizard, 120),
                (-401, 4, ChartDifficulty.Professional, 90))
            .Table("CourseMaster", "1,true,初段,101,201,301,1,10", "2,false,封印,101,101,101,1,10", "3,true,二段,301,401,201,3,20");
        _f.Player.SignedUpAccount();
        SceneCatalog.RegisterAll();
        _frameContext = SynchronizationContext.Current;
        _f.Boot();
        // Routes come from the booted game's container, so they can be replaced only after Boot.
        Routes.Replace(Nimbrel.Routes.RhythmGameLoading, entry =>
        {
            _exits.Add("Loading" + (InputBlocker.IsBlock ? ":blocked" : string.Empty));
            _loadings.Add(entry);
            return Task.CompletedTask;
        });
        Routes.Replace(Nimbrel.Routes.CourseSelect, _ =>
        {
            _exits.Add("CourseSelect" + (InputBlocker.IsBlock ? ":blocked" : string.Empty));
            return Task.CompletedTask;
        });
        Routes.Replace(Nimbrel.Routes.Home, _ =>
        {
            _exits.Add("Home");
            return Task.CompletedTask;
        });
    }

    private ScreenRouteTable Routes => _f.Get<ScreenRouteTable>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The presenter is caught in the load callback, before its InitializeAsync runs. It is set by
    /// the time Host.Run returns, and maxFrames stops a load that does not finish.
    /// </summary>
    private (CourseSelectPresenter Presenter, CourseSelectView View) ShowSelect()
    {
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        CourseSelectPresenter? presenter = null;
        _f.Host.Run(SceneLoader.LoadAsync<CourseSelectPresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync();
        }), maxFrames: 3000);
        return (presenter!, SceneManager.FindObjectOfType<CourseSelectView>()!);
    }

    /// <summary>
    /// Opens the result screen directly with the given results, so no chart has to be played.
    /// </summary>
    private (CourseResultPresenter Presenter, CourseResultView View) ShowResult(CourseMaster course, IReadOnlyList<IRhythmGameResultModel> results)
    {
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        CourseResultPresenter? presenter = null;
        _f.Host.Run(SceneLoader.LoadAsync<CourseResultPresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync(course, results);
        }), maxFrames: 3000);
        return (presenter!, SceneManager.FindObjectOfType<CourseResultView>()!);
    }

    private static ChartModel Chart(int chartId)
    {
        var chart = ChartMaster.Get(new ChartId(chartId));
        var music = MusicMaster.Get(chart.MusicId);
        return new ChartModel(music, chart, JacketSprite.CreateDummy(music.Id, null));
    }

    /// <summary>
    /// Steps a few frames after the click, giving the exit it starts time to reach its route.
    /// </summary>
    private void Click(UIButton button)
    {
        button.Click();
        _f.Host.StepFrames(10);
    }

    [Fact]
    public void TheEnabledCoursesAreListedWithTheirChartsConditionAndLastSongsPreview()
    {
        var (presenter, view) = ShowSelect();

        Assert.Equal(["初段", "二段"], presenter.Courses.Select(c => c.Title));
        Assert.Equal([101, 201, 301], presenter.Courses[0].ChartEntities.Select(e => e.ChartMaster.Id.Value));
        Assert.Equal([301, 101, 201], presenter.Courses[1].ChartEntities.Select(e => e.ChartMaster.Id.Value)); // 401 is off: 101 plays there
        Assert.Same(presenter.Courses[0], presenter.Current);
        // The preview is the song of the last chart: 301 belongs to song 3. In the other course
        // the last chart is 201, so the preview becomes song 2.
        Assert.Equal(3, presenter.PreviewMusicId?.Value);
        Assert.Equal("初段", view.CourseTitleText.Text);
        Assert.Equal("MISS 10 以下", view.ConditionText.Text);
        Assert.Equal(["初段", "二段"], view.Cells.Select(c => c.TitleText.Text));
        Assert.Equal(("0000000", "-", "0"), (view.BestScoreText.Text, view.RankText.Text, view.PlayCountText.Text));
        Assert.True(view.PlayButton.Interactable);
        Assert.False(view.EmptyText.GameObject.ActiveSelf);

        view.SelectCell(1);
        Assert.Same(presenter.Courses[1], presenter.Current);
        Assert.Equal(("二段", "GOOD 20 以下"), (view.CourseTitleText.Text, view.ConditionText.Text));
        Assert.Equal(2, presenter.PreviewMusicId?.Value);
        Assert.True(view.Cells[1].IsSelected);
        Assert.False(view.Cells[0].IsSelected);
        Assert.Equal(view.Cells[0].Position + CourseSelectView.CellPitch, view.Cells[1].Position);
    }

    /// <summary>
    /// The second cell is course 3, because the disabled course 2 takes no place in the list. The
    /// gauge starts at the 20 from its table row, and input must already be blocked when the
    /// loading route is entered.
    /// </summary>
    [Fact]
    public void PlayStartsTheFirstChartOfTheCourseOnTheWholeAllowanceThroughTheLoadingCard()
    {
        var (_, view) = ShowSelect();
        view.SelectCell(1);
        Click(view.PlayButton);

        Assert.Equal(["Loading:blocked"], _exits);
        var option = Assert.IsType<CourseRhythmGamePlayOption>(_loadings[0].PlayOption);
        Assert.Equal((3, 0, 20f), (option.CourseMaster.Id, option.CourseIndex, option.GetInitialGaugeValue()));
        Assert.Equal([301, 101, 201], option.CourseChartModels.Select(c => c.ChartMaster.Id.Value));
        Assert.Empty(option.CourseResults);
    }

    [Fact]
    public void WithoutAnEnabledCourseTheScreenSaysSoAndCannotStart()
    {
        _f.Player.Content.WriteTable("CourseMaster", "1,false,初段,101,201,301,1,10");
        // The game has already booted with the earlier table, so the master is reset to have the
        // rewritten file read.
        CourseMaster.ResetForTests();
        var (presenter, view) = ShowSelect();

        Assert.Null(presenter.Current);
        Assert.True(view.EmptyText.GameObject.ActiveSelf);
        Assert.False(view.PlayButton.Interactable);
        Assert.False(view.Detail.ActiveSelf);
    }

    /// <summary>
    /// The three songs score 1,000,000, 950,000 and 45 / 50 = 900,000, together 2,850,000. The last
    /// song's misses rule out a full combo.
    /// </summary>
    [Fact]
    public void TheCourseResultShowsTheTotalAndRankSavesTheRecordAndCourseSelectShowsIt()
    {
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        var course = _f.Host.Run(CourseMaster.GetAsync(1));
        var charts = new[] { Chart(101), Chart(201), Chart(301) };
        var results = new IRhythmGameResultModel[]
        {
            CourseRecordTests.Song(charts[0], 100, 100, 0, 0), CourseRecordTests.Song(charts[1], 100, 90, 10, 0), CourseRecordTests.Song(charts[2], 50, 45, 0, 5),
        };
        var (_, view) = ShowResult(course, results);

        Assert.Equal(("初段", "2850000", "S"), (view.CourseTitleText.Text, view.TotalScoreText.Text, view.ScoreRankText.Text));
        Assert.Equal(["1000000", "950000", "900000"], view.ChartScoreViews.Select(v => v.ScoreText.Text));
        // The result screen saves by itself on opening: the record is there before the end button
        // is clicked.
        var record = OrvenelRhythmGameSaveData.Load("COURSE_1");
        Assert.Equal((2_850_000, 100, 1, false), (record.BestScore, record.MaxCombo, record.PlayCount, record.IsFullCombo));

        Click(view.EndButton);
        Assert.Equal(["CourseSelect:blocked"], _exits);

        // Opens course select anew, so the values shown must come from the saved record and not
        // from the earlier screen.
        var (_, select) = ShowSelect();
        Assert.Equal(("2850000", "S", "1", "100"), (select.BestScoreText.Text, select.RankText.Text, select.PlayCountText.Text, select.ComboText.Text));
    }

    /// <summary>
    /// GameOverCourse fills the list up to three results, the missing ones scoring 0. The failed
    /// course is still recorded, with 400,000 points and one play.
    /// </summary>
    [Fact]
    public void ACourseFailedOnItsFirstChartCountsThatChartAndTwoUnplayedOnes()
    {
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        var course = _f.Host.Run(CourseMaster.GetAsync(1));
        var charts = new[] { Chart(101), Chart(201), Chart(301) };
        var option = RhythmGamePlayOption.CreateCourse(course, charts).GameOverCourse(CourseRecordTests.Song(charts[0], 100, 40, 0, 60));
        var (_, view) = ShowResult(course, option.CourseResults);

        Assert.Equal(["400000", "0", "0"], view.ChartScoreViews.Select(v => v.ScoreText.Text));
        Assert.Equal(("400000", "D"), (view.TotalScoreText.Text, view.ScoreRankText.Text));
        var record = OrvenelRhythmGameSaveData.Load("COURSE_1");
        Assert.Equal((400_000, 1), (record.BestScore, record.PlayCount));
    }

    public static TheoryData<int, float, string, int> BetweenCharts() => new()
    {
        // the chart's place in the course, the gauge it ended with, where 次へ leads, the results carried
        { 0, 6f, "Loading", 1 },
        { 1, 3f, "Loading", 2 },
        { 2, 1f, "CourseResult", 3 },
        { 0, 0f, "CourseResult", 3 },
    };

    /// <summary>
    /// The gauge left and the place in the course decide the way. Above 0 with charts remaining,
    /// the next chart loads. After the last chart, or with the gauge at 0, the course result opens.
    /// A failure on the first chart therefore also carries three results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BetweenCharts))]
    public void TheResultsNextButtonLeadsToTheNextChartOrToTheCourseResult(int index, float gauge, string destination, int results)
    {
        CourseResultEntry? courseResult = null;
        Routes.Replace(Nimbrel.Routes.CourseResult, entry =>
        {
            _exits.Add("CourseResult");
            courseResult = entry;
            return Task.CompletedTask;
        });
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        var course = _f.Host.Run(CourseMaster.GetAsync(1));
        var charts = new[] { Chart(101), Chart(201), Chart(301) };
        var option = RhythmGamePlayOption.CreateCourse(course, charts);
        // Builds the state on arrival at this chart by adding a finished result for each earlier
        // one. For index 2 that is two calls, leaving the option at the third chart.
        for (var i = 0; i < index; i++)
        {
            option = option.NextCourse(new ResultStub(charts[i], 500_000) { Gauge = 8f });
        }

        var result = new ResultStub(charts[index], 700_000) { Gauge = gauge };
        _f.Host.Run(SceneLoader.LoadAsync<RhythmGameResultPresenter>(p => p.InitializeAsync(result, option)), maxFrames: 3000);
        var view = SceneManager.FindObjectOfType<RhythmGameResultView>()!;
        Assert.True(view.CourseButtonContainer.ActiveSelf);
        Assert.True(view.CourseNextButton.Interactable);

        view.CourseNextButton.Click();
        _f.Host.StepFrames(10);
        // Single proves that one click leaves once. The split drops the ":blocked" ending so that
        // the two destinations compare alike.
        Assert.Equal(destination, Assert.Single(_exits).Split(':')[0]);
        if (destination == "Loading")
        {
            var next = Assert.IsType<CourseRhythmGamePlayOption>(_loadings[0].PlayOption);
            // The next chart starts on exactly the gauge this one ended with. It is not refilled
            // to the course's allowance.
            Assert.Equal((index + 1, results, gauge), (next.CourseIndex, next.CourseResults.Count, next.GetInitialGaugeValue()));
            Assert.Same(charts[index + 1], next.GetChartModel());
        }
        else
        {
            Assert.Equal(results, courseResult!.Value.Results.Count);
            // The finished song keeps its own place in the list, even where unplayed results were
            // added behind it.
            Assert.Same(result, courseResult.Value.Results[index]);
            Assert.Equal(course, courseResult.Value.CourseMaster);
        }
    }
}

/// <summary>Course select in the whole game: opened from Home's course tile, left by the header's back button.</summary>
public sealed class CourseSelectRoadTests : ScreenFixture
{
    [Fact]
    public void HomesCourseTileOpensCourseSelectAndTheBackButtonReturnsHome()
    {
        // Written before StartGame, so that the game finds an enabled course when it loads its
        // tables.
        Content.WriteTable("CourseMaster", "1,true,初段,101,104,101,1,10");
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);

        Tap(Home.CourseButton);
        // Waits for input to be free as well as for the scene, since the back button tapped below
        // would otherwise fall into the transition.
        Run(() => ActiveScene == "CourseSelect" && !InputBlocker.IsBlock);
        var view = SceneManager.FindObjectOfType<CourseSelectView>()!;
        Assert.Equal(("初段", "MISS 10 以下", 1f), (view.CourseTitleText.Text, view.ConditionText.Text, view.CanvasGroup.Alpha));
        Assert.Equal(CourseSelectPresenter.HeaderTitle, Header.Instance!.Title);

        Tap(Header.Instance.BackButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
    }
}
