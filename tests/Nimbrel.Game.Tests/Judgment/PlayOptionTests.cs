/*
 * Checks the options that describe one play: which chart it uses, the gauge it starts with,
 * whether it is mirrored and how a course moves from song to song. A course option is not changed
 * in place; NextCourse and GameOverCourse return a new option holding the results so far, so the
 * tests keep using the returned one. The remaining tests go through the kinds of play and compare
 * their type, starting gauge, intro and settings. SongResult and Charts supply the finished songs
 * and charts.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;
using Nimbrel.Option;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Judgment;

public sealed class PlayOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes and disposes one instance of the class per test case, so each case runs with a
    /// host of its own.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CourseMaster Course(int allowance)
        => new(7, true, "course", new ChartId(1), new ChartId(2), new ChartId(3), (int)JudgmentResultType.Good, allowance);

    private static RhythmGameResultModel SongResult(float gaugeLeft, bool autoPlayed = false)
    {
        var model = new RhythmGameResultModel(Charts.Make(), 1, RhythmGameGaugeType.Course);
        // One Good judgment is enough for a result. The gauge state passed with it is what the
        // next song of a course starts from.
        model.Add(new JudgmentResult(JudgmentResultType.Good, Notes.Tap(0, 1f), JudgeState.Judged, 0f, FlickDirection.None, -1), new RhythmGameGaugeState(gaugeLeft, 10f));
        if (autoPlayed)
        {
            model.SetAutoPlayed();
        }

        return model;
    }

    [Fact]
    public void A_course_starts_on_its_allowance_and_carries_the_gauge_from_song_to_song()
    {
        var charts = new[] { Charts.Make(), Charts.Make(), Charts.Make() };
        var first = RhythmGamePlayOption.CreateCourse(Course(10), charts);
        Assert.Equal((0, 10f, RhythmGameType.Course, false), (first.CourseIndex, first.GetInitialGaugeValue(), first.Type, first.IsLastCourse()));
        Assert.Same(charts[0], first.GetChartModel());

        // The second song starts with the 8 left by the first, not with the course's allowance of
        // 10.
        var second = first.NextCourse(SongResult(8f));
        Assert.Equal((1, 8f), (second.CourseIndex, second.GetInitialGaugeValue()));
        Assert.Same(charts[1], second.GetChartModel());
        Assert.Empty(first.CourseResults); // the old option is unchanged

        var third = second.NextCourse(SongResult(5f));
        Assert.True(third.IsLastCourse());
        // NextCourse still works on the last song. It gives an option at index 3, and asking that
        // one for its chart reaches past the three charts and throws.
        var done = third.NextCourse(SongResult(2f));
        Assert.Equal(3, done.CourseResults.Count);
        Assert.Throws<IndexOutOfRangeException>(() => done.GetChartModel());
    }

    /// <summary>
    /// The count is 3 in each case: the songs played before, the failed one, and one filler for
    /// each song left. Failing at song 0 gives 0 + 1 + 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3)] // game over on the first song: its result and two not-played songs
    [InlineData(1, 3)]
    [InlineData(2, 3)] // on the last song nothing is added
    public void Game_over_fills_the_course_with_not_played_results(int failedSong, int expectedResults)
    {
        var charts = new[] { Charts.Make(), Charts.Make(), Charts.Make() };
        var option = RhythmGamePlayOption.CreateCourse(Course(3), charts);
        for (var i = 0; i < failedSong; i++)
        {
            option = option.NextCourse(SongResult(2f));
        }

        var failed = SongResult(0f);
        failed.SetFailed();
        var over = option.GameOverCourse(failed);
        Assert.Equal(expectedResults, over.CourseResults.Count);
        // The index moves on by one song only; the fillers add results without advancing it.
        Assert.Equal(failedSong + 1, over.CourseIndex);
        Assert.Same(failed, over.CourseResults[failedSong]);
        for (var i = failedSong + 1; i < 3; i++)
        {
            // A filler belongs to the chart of the song it replaces and holds a single Miss and no
            // score.
            var stand = over.CourseResults[i];
            Assert.Same(charts[i], stand.ChartModel);
            Assert.Equal((RhythmGameGaugeType.Course, 1, 0), (stand.GaugeType, stand.JudgmentResultCount[JudgmentResultType.Miss], stand.GetScore()));
        }

        // The course result merges cleanly and keeps the failure.
        var merged = RhythmGameResultModel.Merge(over.CourseResults);
        Assert.True(merged.IsFailed);
        // The played songs contain just a Good each, so misses in the merged result come from
        // fillers. Failing on the last song adds none.
        Assert.Equal(failedSong < 2, merged.JudgmentResultCount[JudgmentResultType.Miss] > 0);
    }

    /// <summary>
    /// Showing the gauge is separate from its starting value: a Development play starts at 1 in
    /// Kinds below, yet shows no gauge.
    /// </summary>
    [Theory]
    [InlineData(RhythmGameType.Default, true)]
    [InlineData(RhythmGameType.Course, true)]
    [InlineData(RhythmGameType.Story, true)]
    [InlineData(RhythmGameType.Tutorial, false)]
    [InlineData(RhythmGameType.Development, false)]
    [InlineData(RhythmGameType.NoteEditor, false)]
    [InlineData(RhythmGameType.Roduzadura, true)]
    public void The_gauge_shows_only_for_plays_that_keep_one(RhythmGameType type, bool shown)
    {
        Assert.Equal(shown, type.ShowGauge());
    }

    [Fact]
    public void ShowGauge_refuses_unknown_kinds_by_name()
    {
        // The parameter name is part of the check, so renaming that parameter of ShowGauge breaks
        // this test.
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ((RhythmGameType)7).ShowGauge()).ParamName);
    }

    [Fact]
    public void Mirroring_is_taken_from_the_setting_when_the_option_is_made()
    {
        // The setting has to be stored before the options are created, because the two factory
        // methods read it at that moment and take no mirror argument.
        Preferences.SetInt(OptionModel.MirrorKey, 1);
        var chart = Charts.Make();
        var bonus = new CoinBonusCountInfo("20261226", 1, 3, 40);
        var play = RhythmGamePlayOption.CreateDefault(chart, bonus);
        var story = RhythmGamePlayOption.CreateInStory(chart, "chapter2");
        Assert.True(play.IsMirror);
        Assert.True(story.IsMirror);
        Assert.Equal(bonus, play.CoinBonusCountInfo);
        Assert.Equal(("chapter2", false), (story.NextStoryLabel, story.IsGameOver));
    }

    /// <summary>
    /// The rows hold factories, not finished options, because xUnit reads this member before the
    /// test instance and its host exist. Each row gives the expected type, starting gauge and
    /// whether the intro is shown.
    /// </summary>
    public static TheoryData<Func<ChartModel, RhythmGamePlayOption>, RhythmGameType, float, bool> Kinds => new()
    {
        { c => new DefaultRhythmGamePlayOption(c, false, default), RhythmGameType.Default, 1f, true },
        { c => new StoryRhythmGamePlayOption(c, "x", false), RhythmGameType.Story, 1f, true },
        { c => new TutorialRhythmGamePlayOption(c), RhythmGameType.Tutorial, 0f, true },
        { c => new DevelopmentRhythmGamePlayOption(c), RhythmGameType.Development, 1f, true },
        { c => new ReleaseRhythmGamePlayOption(c, true), RhythmGameType.Roduzadura, 1f, true },
        { _ => new NoteEditorRhythmGamePlayOption(), RhythmGameType.NoteEditor, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reports_its_type_gauge_start_and_intro(Func<ChartModel, RhythmGamePlayOption> make, RhythmGameType type, float gauge, bool intro)
    {
        var option = make(Charts.Make());
        Assert.Equal((type, gauge, intro), (option.Type, option.GetInitialGaugeValue(), option.ShowInitialAnimation));
    }

    [Fact]
    public void The_editor_option_has_no_chart_and_the_tutorial_reads_a_fresh_settings_copy()
    {
        Assert.Throws<NotImplementedException>(() => new NoteEditorRhythmGamePlayOption().GetChartModel());
        var tutorial = new TutorialRhythmGamePlayOption(Charts.Make());
        // Two reads of the tutorial's Option give two objects, so a caller that changes one must
        // keep hold of it. The development option hands out the shared instance instead.
        Assert.NotSame(tutorial.Option, tutorial.Option);
        Assert.Same(OptionModel.Instance, new DevelopmentRhythmGamePlayOption(Charts.Make()).Option);
    }
}
