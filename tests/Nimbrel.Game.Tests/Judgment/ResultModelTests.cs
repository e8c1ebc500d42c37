/*
 * Checks how a result model turns judged notes into scores, clear marks, fast and slow counts and
 * a gauge value, and how several song results merge into one course result. Play and Song feed a
 * model through Add and then through the combo calls, because Add records a result while the combo
 * only grows when the caller asks for it. The note count given to the constructor divides the
 * score and also says how many results a clear mark needs. A merged model divides by the longest
 * combo among its songs instead.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Judgment;

public sealed class ResultModelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case runs with its own
    /// host and Dispose releases it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without an explicit note each call builds a new one, so repeated results count separately
    /// even though the notes have the same lane and time. A test that needs two results for one
    /// note must pass the same note to both calls. The lag is signed: negative is early, positive
    /// is late.
    /// </summary>
    private static JudgmentResult R(JudgmentResultType grade, float lag = 0f, NoteState? note = null)
        => new(grade, note ?? Notes.Tap(0, 1f), JudgeState.Judged, lag, FlickDirection.None, -1);

    /// <summary>A model of a chart with <paramref name="chartNotes"/> judged notes, fed as the engine does.</summary>
    private static RhythmGameResultModel Play(int chartNotes, params JudgmentResultType[] grades)
    {
        var model = new RhythmGameResultModel(Charts.Make(), chartNotes, RhythmGameGaugeType.Default);
        foreach (var grade in grades)
        {
            // Add returns false for a result it refuses, and the combo must then stay as it was,
            // so the combo calls sit inside this check.
            if (model.Add(R(grade), new RhythmGameGaugeState(0.5f, 1f)))
            {
                // Only a Miss breaks the combo here; a Bad goes through AddCombo like the better
                // grades.
                if (grade == JudgmentResultType.Miss)
                {
                    model.MissCombo();
                }
                else
                {
                    model.AddCombo();
                }
            }
        }

        return model;
    }

    private static JudgmentResultType[] Many(int count, JudgmentResultType grade) => Enumerable.Repeat(grade, count).ToArray();

    /// <summary>
    /// Each row gives chart notes, grades, the score counted up from zero and the score counted
    /// down from 1,000,000. HiTechPlus and HiTech earn a full share, Good half, Bad a quarter and
    /// Miss nothing: with three notes, 1 + 1 + 0.25 = 2.25 shares give 750,000, and 2.5 shares give
    /// 833,333 after rounding down. The two scores differ only while notes are unjudged: one Miss
    /// out of two gives 0 counting up and 500,000 counting down.
    /// </summary>
    public static TheoryData<int, JudgmentResultType[], int, int> Scores => new()
    {
        { 3, new[] { JudgmentResultType.HiTechPlus, JudgmentResultType.HiTech, JudgmentResultType.Good }, 833333, 833333 },
        { 3, new[] { JudgmentResultType.HiTechPlus, JudgmentResultType.HiTech, JudgmentResultType.HiTech }, 1000000, 1000000 },
        { 7, Many(7, JudgmentResultType.HiTech), 1000000, 1000000 },
        { 1000, Many(999, JudgmentResultType.HiTech).Append(JudgmentResultType.Miss).ToArray(), 999000, 999000 },
        { 3, new[] { JudgmentResultType.HiTech, JudgmentResultType.HiTech, JudgmentResultType.Bad }, 750000, 750000 },
        { 4, new JudgmentResultType[0], 0, 1000000 },
        { 2, new[] { JudgmentResultType.Miss }, 0, 500000 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Scores_count_up_and_down(int chartNotes, JudgmentResultType[] grades, int score, int byDeduction)
    {
        var model = Play(chartNotes, grades);
        Assert.Equal(score, model.GetScore());
        Assert.Equal(byDeduction, model.GetScoreByDeduction());
    }

    [Fact]
    public void A_bad_keeps_the_full_combo_but_costs_the_perfect_and_the_top_score()
    {
        // All three notes are judged and none is a Miss, which is enough for the full combo; the
        // quarter share of the Bad holds the score at 750,000.
        var model = Play(3, JudgmentResultType.HiTech, JudgmentResultType.Bad, JudgmentResultType.HiTechPlus);
        Assert.True(model.IsFullCombo);
        Assert.False(model.IsPerfect);
        Assert.True(model.GetScore() < 1000000);
        Assert.Equal(3, model.MaxCombo); // a Bad does not break the combo
    }

    /// <summary>
    /// Each row ends with the expected full combo, perfect and ex-perfect marks. A Miss removes all
    /// three, a Good leaves only the full combo, and a single HiTech removes only ex-perfect. The
    /// empty chart needs its own row, because there the number of results equals the number of
    /// notes and still no mark may be given.
    /// </summary>
    public static TheoryData<int, JudgmentResultType[], bool, bool, bool> Marks => new()
    {
        { 2, new[] { JudgmentResultType.HiTechPlus, JudgmentResultType.HiTechPlus }, true, true, true },
        { 2, new[] { JudgmentResultType.HiTechPlus, JudgmentResultType.HiTech }, true, true, false },
        { 2, new[] { JudgmentResultType.Good, JudgmentResultType.HiTech }, true, false, false },
        { 2, new[] { JudgmentResultType.Miss, JudgmentResultType.HiTech }, false, false, false },
        // The music ended first, or nothing was played: no clear mark.
        { 3, new[] { JudgmentResultType.HiTechPlus, JudgmentResultType.HiTechPlus }, false, false, false },
        { 3, new JudgmentResultType[0], false, false, false },
        { 0, new JudgmentResultType[0], false, false, false },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void Clear_marks_need_every_note_judged(int chartNotes, JudgmentResultType[] grades, bool fullCombo, bool perfect, bool exPerfect)
    {
        var model = Play(chartNotes, grades);
        Assert.Equal((fullCombo, perfect, exPerfect), (model.IsFullCombo, model.IsPerfect, model.IsExPerfect));
    }

    [Fact]
    public void The_in_play_combo_colour_reads_the_judgments_so_far()
    {
        // One of three notes is judged, so the marks "so far" can hold while the final full combo
        // cannot.
        var model = Play(3, JudgmentResultType.HiTechPlus);
        Assert.True(model.IsPerfectSoFar);
        Assert.True(model.IsFullComboSoFar);
        Assert.False(model.IsFullCombo);
        // The second result is a Good: it ends the running perfect but not the running full combo,
        // in line with the final marks.
        model.Add(R(JudgmentResultType.Good), default);
        Assert.False(model.IsPerfectSoFar);
        Assert.True(model.IsFullComboSoFar);
    }

    [Fact]
    public void A_second_result_for_a_note_changes_nothing()
    {
        var model = new RhythmGameResultModel(Charts.Make(), 2, RhythmGameGaugeType.Default);
        // Both results share this one note object, which is what makes the second a duplicate.
        var note = Notes.Tap(0, 1f);
        Assert.True(model.Add(R(JudgmentResultType.Good, note: note), new RhythmGameGaugeState(0.7f, 1f)));
        Assert.False(model.Add(R(JudgmentResultType.Miss, note: note), new RhythmGameGaugeState(0.1f, 1f)));
        // The refused result must leave the gauge alone as well: it stays at 0.7 from the first
        // call and does not drop to 0.1.
        Assert.Equal((1, 0, 0.7f), (model.JudgmentResultCount[JudgmentResultType.Good], model.JudgmentResultCount[JudgmentResultType.Miss], model.GaugeValue.CurrentValue));
        Assert.Single(model.JudgmentResults);
        // The count table has six entries after a single accepted result, so a grade that never
        // occurred can be read as 0 without a key check.
        Assert.Equal(6, model.JudgmentResultCount.Count);
    }

    [Fact]
    public void Ex_score_of_four_grades()
    {
        // The maximum is two points per note, 4 × 2 = 8, and depends on the chart's note count.
        var model = Play(4, JudgmentResultType.HiTechPlus, JudgmentResultType.HiTech, JudgmentResultType.Good, JudgmentResultType.Bad);
        Assert.Equal((3.5f, 8f), (model.ExScore, model.MaxExScore));
    }

    /// <summary>
    /// Without HiTech the fast results are the Good at -0.05 and the Bad at -0.1, and the only slow
    /// one is the Miss at 0.2. Asking for HiTech adds the one at -0.03, so fast goes from 2 to 3
    /// and slow stays 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(true, 3, 1)]
    public void Fast_and_slow_counts_take_hitech_when_asked(bool showIfHiTech, int fast, int slow)
    {
        var model = new RhythmGameResultModel(Charts.Make(), 6, RhythmGameGaugeType.Default);
        model.Add(R(JudgmentResultType.Good, -0.05f), default);
        model.Add(R(JudgmentResultType.HiTech, -0.03f), default);
        model.Add(R(JudgmentResultType.HiTechPlus, -0.01f), default); // never counted
        model.Add(R(JudgmentResultType.Bad, -0.1f), default);
        model.Add(R(JudgmentResultType.Miss, 0.2f), default); // expired notes are slow
        model.Add(R(JudgmentResultType.HiTechPlus, 0.01f), default);
        Assert.Equal((fast, slow), (model.GetFastCount(showIfHiTech), model.GetSlowCount(showIfHiTech)));
    }

    /// <summary>
    /// Builds a song in which the first "combo" notes are HiTech and the rest stay unjudged.
    /// Passing fewer than chartNotes therefore gives an unfinished song. The gauge type defaults to
    /// Course because songs with different types cannot be merged.
    /// </summary>
    private static RhythmGameResultModel Song(int chartNotes, int combo, RhythmGameGaugeType type = RhythmGameGaugeType.Course)
    {
        var model = new RhythmGameResultModel(Charts.Make(), chartNotes, type);
        for (var i = 0; i < combo; i++)
        {
            model.Add(R(JudgmentResultType.HiTech), default);
            model.AddCombo();
        }

        return model;
    }

    [Fact]
    public void Merging_divides_by_the_longest_combo_and_adds_the_counts()
    {
        // The combined count is 120 + 300 + 80 = 500, while the divisor for the score is the
        // longest combo, 300.
        var merged = RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { Song(120, 120), Song(300, 300), Song(80, 80) });
        Assert.Equal(500, merged.JudgmentResultCount[JudgmentResultType.HiTech]);
        Assert.Equal(500, merged.JudgmentResults.Count);
        // The songs' combos are not carried over: the merged model starts at 0 even though one
        // song reached 300.
        Assert.Equal(0, merged.MaxCombo);
        Assert.Equal(RhythmGameGaugeType.Course, merged.GaugeType);

        // Per-note value 1,000,000 / 300: one Good costs half of it.
        var withGood = Song(10, 0);
        withGood.Add(R(JudgmentResultType.Good), default);
        // The longest combo is 300, as withGood never called AddCombo, so its own ten notes have
        // no say in the value of a note.
        var second = RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { Song(300, 300), withGood });
        Assert.Equal(998333, second.GetScoreByDeduction()); // floor(1,000,000 - 1666.67)
        Assert.True(merged.IsFullCombo && merged.IsPerfect);
    }

    [Fact]
    public void A_merged_course_where_nothing_was_hit_scores_nothing()
    {
        // The longest combo in this course is 0, so there is no value per note to divide out. Both
        // scores must then be 0, including the one that normally counts down from 1,000,000.
        var a = new RhythmGameResultModel(Charts.Make(), 50, RhythmGameGaugeType.Course);
        a.Add(R(JudgmentResultType.Miss), default);
        a.MissCombo();
        var merged = RhythmGameResultModel.Merge(new IRhythmGameResultModel[]
        {
            a,
            RhythmGameResultModel.CreateNotPlayingModel(Charts.Make(), false, RhythmGameGaugeType.Course),
            RhythmGameResultModel.CreateNotPlayingModel(Charts.Make(), false, RhythmGameGaugeType.Course),
        });
        Assert.Equal((0, 0), (merged.GetScore(), merged.GetScoreByDeduction()));
        Assert.False(merged.IsFullCombo);
        // One Miss comes from the played song and one from each of the two models for songs not
        // played.
        Assert.Equal(3, merged.JudgmentResultCount[JudgmentResultType.Miss]);
    }

    [Fact]
    public void A_merged_course_is_failed_or_auto_played_when_any_song_was()
    {
        // The flags sit on two different songs, so one marked song is enough to set each flag on
        // the course, and a failed course is not clear.
        var failed = Song(10, 10);
        failed.SetFailed();
        var auto = Song(10, 10);
        auto.SetAutoPlayed();
        var merged = RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { Song(10, 10), failed, auto });
        Assert.True(merged.IsFailed);
        Assert.False(merged.IsClear);
        Assert.True(merged.IsAutoPlayed);
        var clean = RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { Song(10, 10), Song(10, 10) });
        Assert.False(clean.IsFailed || clean.IsAutoPlayed);
    }

    [Fact]
    public void A_merged_course_with_an_unfinished_song_has_no_clear_mark()
    {
        // The middle song has 4 of 10 notes judged; the complete songs around it cannot make up
        // for the missing six.
        var merged = RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { Song(10, 10), Song(10, 4), Song(10, 10) });
        Assert.False(merged.IsFullCombo);
        Assert.False(merged.IsAllNoteJudged);
    }

    [Fact]
    public void Merging_refuses_mixed_gauges_empty_lists_and_foreign_models()
    {
        // The gauge types differ, Course against Default, and the exact message is checked so that
        // this refusal is told apart from the other two, which throw the same exception type.
        var mixed = Assert.Throws<InvalidOperationException>(() => RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { Song(1, 1), Song(1, 1, RhythmGameGaugeType.Default) }));
        Assert.Equal("異なるゲージのリザルトを合成しようとしました", mixed.Message);
        Assert.Throws<InvalidOperationException>(() => RhythmGameResultModel.Merge(Array.Empty<IRhythmGameResultModel>()));
        // The editor model implements the same interface but is a different class, and Merge
        // accepts it no more than an empty list.
        Assert.Throws<InvalidOperationException>(() => RhythmGameResultModel.Merge(new IRhythmGameResultModel[] { new NoteEditorRhythmGameResultModel(Charts.Make(), 3) }));
    }

    [Fact]
    public void The_not_played_stand_in_is_one_slow_miss()
    {
        var model = RhythmGameResultModel.CreateNotPlayingModel(Charts.Make(), true, RhythmGameGaugeType.Course);
        // The single Miss has no target note, so code that reads results must allow for a null
        // TargetNote.
        var result = Assert.Single(model.JudgmentResults);
        Assert.Equal((JudgmentResultType.Miss, JudgmentLagType.Slow, (NoteState?)null), (result.Type, result.LagType, result.TargetNote));
        Assert.Equal((new RhythmGameGaugeState(0f, 1f), false, 0), (model.GaugeValue, model.IsAutoPlayed, model.GetScore()));
    }

    [Fact]
    public void The_development_dummy_holds_as_many_random_results_as_asked()
    {
        var model = RhythmGameResultModel.CreateDummy(Charts.Make(), 40, RhythmGameGaugeType.Default);
        Assert.Equal(40, model.JudgmentResults.Count);
        // The grades are random, so only their range can be checked: the numeric values 1 to 5,
        // both included.
        Assert.All(model.JudgmentResults, r => Assert.InRange((int)r.Type, 1, 5));
    }

    [Fact]
    public void The_editor_model_keeps_only_combo_and_gauge()
    {
        var model = new NoteEditorRhythmGameResultModel(Charts.Make(), 5);
        // Add reports success and takes over the gauge value, yet stores no result, as the empty
        // list below shows.
        Assert.True(model.Add(R(JudgmentResultType.HiTech), new RhythmGameGaugeState(0.3f, 1f)));
        model.AddCombo();
        model.AddCombo();
        // With nothing stored, the score counted up stays 0 and the one counted down stays at
        // 1,000,000. The combo of 2 comes from the two AddCombo calls alone.
        Assert.Equal((2, 0.3f, true, 0, 1000000), (model.MaxCombo, model.GaugeValue.CurrentValue, model.IsAutoPlayed, model.GetScore(), model.GetScoreByDeduction()));
        Assert.Empty(model.JudgmentResults);
        Assert.False(model.IsFullCombo);
    }
}
