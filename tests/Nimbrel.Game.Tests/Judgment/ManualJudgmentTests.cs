/*
 * Pins down how touches and time turn into judgment results, mostly for the manual judge, with two
 * tests for the automatic one at the end. Each test sets up notes in a JudgeHarness, plays a few
 * frames and checks the reported results and often the note's state as well. A note may be judged
 * at once, wait as Pending until its time, wait as FlickTapped for a flick, or expire as a miss.
 * Since one harness carries its state from frame to frame, the order and times of the Frame calls
 * are part of each case.
 */
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using static Nimbrel.Game.Tests.Judgment.JudgeHarness;

namespace Nimbrel.Game.Tests.Judgment;

public class ManualJudgmentTests
{
    /// <summary>
    /// The grades fall as the distance grows, and the tested values match on both sides: 0.02 is
    /// HiTechPlus, 0.08 Good and 0.12 Bad, early or late. A tap exactly on time counts as Slow, not
    /// Fast.
    /// </summary>
    [Theory]
    [InlineData(0.02f, JudgmentResultType.HiTechPlus, JudgmentLagType.Slow)]
    [InlineData(0.04f, JudgmentResultType.HiTech, JudgmentLagType.Slow)]
    [InlineData(0.08f, JudgmentResultType.Good, JudgmentLagType.Slow)]
    [InlineData(0.12f, JudgmentResultType.Bad, JudgmentLagType.Slow)]
    [InlineData(-0.02f, JudgmentResultType.HiTechPlus, JudgmentLagType.Fast)]
    [InlineData(-0.08f, JudgmentResultType.Good, JudgmentLagType.Fast)]
    [InlineData(-0.12f, JudgmentResultType.Bad, JudgmentLagType.Fast)]
    [InlineData(0f, JudgmentResultType.HiTechPlus, JudgmentLagType.Slow)]
    public void A_tap_is_graded_by_its_distance_from_the_note(float offset, JudgmentResultType grade, JudgmentLagType lag)
    {
        var note = Notes.Tap(10, 2f);
        var h = new JudgeHarness(note);
        var result = Assert.Single(h.Frame(2f + offset, Touch(4, h.Lane(10), TouchPhase.Began)));
        Assert.Equal((grade, lag, 4, JudgeState.Judged), (result.Type, result.LagType, result.FingerId, result.State));
        Assert.Same(note, result.TargetNote);
        Assert.Equal(JudgeState.Judged, note.JudgeState);
    }

    [Fact]
    public void A_tap_outside_every_window_takes_nothing()
    {
        var h = new JudgeHarness(Notes.Tap(10, 2f));
        // 0.13 early is just beyond the 0.12 that still earns a Bad, so the tap is dropped and the
        // note stays open for the next frame.
        Assert.Empty(h.Frame(1.87f, Touch(0, h.Lane(10), TouchPhase.Began)));

        // Too late: the note has expired in this frame and the tap cannot take it.
        var expired = Assert.Single(h.Frame(2.13f, Touch(1, h.Lane(10), TouchPhase.Began)));
        // Finger -1 shows that the miss comes from the note running out, even though finger 1
        // tapped its lane in this same frame.
        Assert.Equal((JudgmentResultType.Miss, -1), (expired.Type, expired.FingerId));
    }

    [Fact]
    public void An_untouched_tap_becomes_a_slow_miss_once_its_window_has_passed()
    {
        var note = Notes.Tap(3, 1f);
        var h = new JudgeHarness(note);
        // The window closes between 0.12 and 0.126 after the note's time, so these two frames sit
        // close on either side of its edge.
        Assert.Empty(h.Frame(1.12f));
        var miss = Assert.Single(h.Frame(1.126f));
        Assert.Equal((JudgmentResultType.Miss, JudgmentLagType.Slow, -1), (miss.Type, miss.LagType, miss.FingerId));
        Assert.Empty(h.Frame(1.2f)); // judged once
    }

    [Fact]
    public void A_finger_resting_early_on_a_slide_point_is_pending_and_reported_at_its_time_as_fast()
    {
        var point = Notes.SlideMiddle(6, 1f);
        var h = new JudgeHarness(point);
        // Lane 7 is within the slide point's judge lanes 4..8, and 0.1 early is within its hold
        // window. The point is won now, but nothing is reported until 1.0.
        Assert.Empty(h.Frame(0.9f, Touch(0, h.Lane(7), TouchPhase.Began)));
        Assert.Equal(JudgeState.Pending, point.JudgeState);
        Assert.Empty(h.Frame(0.95f, Touch(0, h.Lane(7), TouchPhase.Stationary)));
        // No finger is down in this frame, so the result can come only from the earlier hold.
        var result = Assert.Single(h.Frame(1.0f));
        // The result still says Pending, the way it was won, while the note itself has moved on to
        // Judged.
        Assert.Equal((JudgmentResultType.HiTechPlus, JudgmentLagType.Fast, JudgeState.Pending), (result.Type, result.LagType, result.State));
        Assert.Equal(JudgeState.Judged, point.JudgeState);
        Assert.Empty(h.Frame(1.02f, Touch(0, h.Lane(7), TouchPhase.Stationary)));
    }

    /// <summary>
    /// A pause stops new judgments but does not hold back a result that was already won before it.
    /// </summary>
    [Fact]
    public void A_pending_result_comes_due_while_paused()
    {
        var point = Notes.SlideMiddle(6, 1f);
        var h = new JudgeHarness(point);
        h.Frame(0.9f, Touch(0, h.Lane(6), TouchPhase.Began));
        h.Paused = true;
        Assert.Empty(h.Frame(0.95f));
        Assert.Single(h.Frame(1.0f));
    }

    /// <summary>
    /// The dictionary links the second-last point to the end of the slide. At 1.0 the end is still
    /// 0.2 away, outside its own hold window, so it can become Pending only through that link.
    /// </summary>
    [Fact]
    public void Holding_the_second_last_point_of_a_slide_also_wins_its_end()
    {
        var middle = Notes.SlideMiddle(6, 1f);
        var end = Notes.Make(NoteType.Slide, 6, 1.2f, position: NoteLinePosition.End);
        var h = new JudgeHarness(new Dictionary<NoteState, NoteState> { [middle] = end }, middle, end);
        var atMiddle = h.Frame(1f, Touch(0, h.Lane(6), TouchPhase.Began));
        Assert.Same(middle, Assert.Single(atMiddle).TargetNote);
        Assert.Equal(JudgeState.Pending, end.JudgeState);

        // The finger is gone, yet the end is reported when its time comes.
        var atEnd = Assert.Single(h.Frame(1.2f));
        Assert.Same(end, atEnd.TargetNote);
        Assert.Equal((JudgmentResultType.HiTechPlus, JudgmentLagType.Slow), (atEnd.Type, atEnd.LagType));
    }

    [Fact]
    public void Nothing_is_judged_while_paused()
    {
        var note = Notes.Tap(10, 1f);
        var h = new JudgeHarness(note) { Paused = true };
        Assert.Empty(h.Frame(1f, Touch(0, h.Lane(10), TouchPhase.Began)));
        // A second past the note's time would mean a miss in a running play. While paused, notes
        // do not expire either.
        Assert.Empty(h.Frame(2f));
        Assert.Equal(JudgeState.Undecided, note.JudgeState);
    }

    /// <summary>
    /// The hold window ends between 0.14 and 0.16, so it is wider than a tap's, which has closed by
    /// 0.126. Past it on the late side the point is missed; on the early side nothing happens yet.
    /// </summary>
    [Theory]
    [InlineData(0.14f, true)]
    [InlineData(0.16f, false)]
    [InlineData(-0.16f, false)]
    public void A_slide_point_is_won_by_any_held_judge_lane_within_its_hold_window(float offset, bool won)
    {
        var point = Notes.SlideMiddle(6, 1f);
        var h = new JudgeHarness(point);
        // The finger is Stationary in its very first frame: a slide point needs a held finger, not
        // a fresh tap.
        var results = h.Frame(1f + offset, Touch(0, h.Lane(4), TouchPhase.Stationary)); // lane 4 is inside 4..8
        if (won)
        {
            Assert.Equal(JudgmentResultType.HiTechPlus, Assert.Single(results).Type);
        }
        else if (offset > 0)
        {
            Assert.Equal(JudgmentResultType.Miss, Assert.Single(results).Type);
        }
        else
        {
            Assert.Empty(results);
        }
    }

    /// <summary>
    /// A move to a higher lane is a right flick and a move to a lower one a left flick. Either wins
    /// the same note.
    /// </summary>
    [Theory]
    [InlineData(8, 12, FlickDirection.Right)]
    [InlineData(8, 5, FlickDirection.Left)]
    public void A_lane_move_flicks_a_flick_note_and_names_its_direction(int from, int to, FlickDirection direction)
    {
        var note = Notes.Flick(8, 1f);
        var h = new JudgeHarness(note);
        Assert.Empty(h.Frame(1f, Touch(0, h.Lane(from), TouchPhase.Began))); // the tap alone is not reported
        Assert.Equal(JudgeState.FlickTapped, note.JudgeState);
        var result = Assert.Single(h.Frame(1.03f, Touch(0, h.Lane(to), TouchPhase.Moved)));
        Assert.Equal((JudgmentResultType.HiTechPlus, direction, JudgmentLagType.Slow), (result.Type, result.FlickDirection, result.LagType));
    }

    /// <summary>
    /// The tap's own grade does not survive: without a flick, even a perfect tap ends as Bad. A
    /// missing offset skips the tap altogether.
    /// </summary>
    [Theory]
    [InlineData(0f, JudgmentResultType.Bad)] // tapped HiTechPlus, never flicked: Bad
    [InlineData(0.08f, JudgmentResultType.Bad)] // tapped Good, never flicked: Bad
    [InlineData(null, JudgmentResultType.Miss)] // never touched
    public void A_flick_note_that_is_never_flicked_ends_bad_or_missed(float? tapOffset, JudgmentResultType grade)
    {
        var note = Notes.Flick(8, 1f);
        var h = new JudgeHarness(note);
        if (tapOffset is { } offset)
        {
            h.Frame(1f + offset, Touch(0, h.Lane(8), TouchPhase.Began));
        }

        // The finger rests on the lane without a Began, so in the untouched case it does not count
        // as a tap and the note ends as a Miss.
        Assert.Empty(h.Frame(1.12f, Touch(0, h.Lane(8), TouchPhase.Stationary)));
        var result = Assert.Single(h.Frame(1.13f, Touch(0, h.Lane(8), TouchPhase.Stationary)));
        Assert.Equal((grade, JudgeState.Judged), (result.Type, note.JudgeState));
    }

    [Fact]
    public void A_late_flick_in_the_frame_the_note_expires_still_wins()
    {
        var note = Notes.Flick(8, 1f);
        var h = new JudgeHarness(note);
        h.Frame(1.1f, Touch(0, h.Lane(8), TouchPhase.Began));
        // At 0.14 late, an unflicked note would already have ended as Bad, as the test above shows
        // at 0.13. The flick must therefore be looked at before expiry within the frame.
        var result = Assert.Single(h.Frame(1.14f, Touch(0, h.Lane(10), TouchPhase.Moved)));
        Assert.Equal(JudgmentResultType.HiTechPlus, result.Type);
    }

    [Fact]
    public void An_up_flick_note_needs_a_flick_towards_the_centre()
    {
        var note = Notes.FlickUp(14, 1f);
        var h = new JudgeHarness(note);
        h.Frame(1f, Touch(0, h.Lane(14), TouchPhase.Began));
        Assert.Empty(h.Frame(1.016f, Touch(0, h.Lane(15), TouchPhase.Moved))); // sideways does not count
        // The finger moves in by 0.3 of UpRange, well over the tenth that the harness passes to
        // Input. An up flick carries no left or right direction.
        var result = Assert.Single(h.Frame(1.032f, Touch(0, h.Lane(15, h.UpRange * 0.3f), TouchPhase.Moved)));
        Assert.Equal((JudgmentResultType.HiTechPlus, FlickDirection.None), (result.Type, result.FlickDirection));
    }

    [Fact]
    public void Of_two_notes_at_one_time_the_nearer_centre_wins_and_the_other_is_kept_for_the_next_tap()
    {
        var near = Notes.Tap(9, 1f); // centre 9.5, judge lanes 7..11
        var far = Notes.Tap(11, 1f); // centre 11.5, judge lanes 9..13
        var h = new JudgeHarness(near, far);
        // Lane 10 lies within both notes' judge lanes. It is 0.5 from the centre at 9.5 and 1.5
        // from the one at 11.5, so the first note wins.
        var first = Assert.Single(h.Frame(1f, Touch(0, h.Lane(10), TouchPhase.Began)));
        Assert.Same(near, first.TargetNote);

        // A second tap on lane 10 in the simultaneous window finds only the far note anyway.
        var second = Assert.Single(h.Frame(1.01f, Touch(1, h.Lane(10), TouchPhase.Began)));
        Assert.Same(far, second.TargetNote);
    }

    [Fact]
    public void A_later_note_on_the_same_lane_does_not_compete_with_the_first_candidate()
    {
        var early = Notes.Tap(10, 1f);
        var late = Notes.Tap(10, 1.05f);
        var h = new JudgeHarness(early, late);
        // The tap is 0.04 late for the first note and only 0.01 early for the second. The earlier
        // note still takes it, at the lower grade, so closeness in time does not decide.
        var result = Assert.Single(h.Frame(1.04f, Touch(0, h.Lane(10), TouchPhase.Began)));
        Assert.Same(early, result.TargetNote);
        Assert.Equal(JudgmentResultType.HiTech, result.Type);
    }

    [Fact]
    public void A_tap_on_a_lane_of_a_just_taken_note_takes_the_note_that_was_passed_over()
    {
        var narrow = Notes.Tap(7, 1f); // lanes 5..9, centre 7.5
        var wide = Notes.Tap(6, 1f, size: 6); // lanes 4..13, centre 9
        var h = new JudgeHarness(narrow, wide);
        // Lane 9 is 1.5 from the narrow note's centre and 0 from the wide one's, so the wide note
        // wins and the narrow one is remembered as passed over.
        Assert.Same(wide, Assert.Single(h.Frame(1f, Touch(0, h.Lane(9), TouchPhase.Began))).TargetNote);

        // Lane 12 is the wide note's only; the narrow note it passed over is swapped in.
        var swapped = Assert.Single(h.Frame(1.01f, Touch(1, h.Lane(12), TouchPhase.Began)));
        Assert.Same(narrow, swapped.TargetNote);
        Assert.Equal(1, swapped.FingerId);

        // The swap is used up.
        Assert.Empty(h.Frame(1.02f, Touch(2, h.Lane(12), TouchPhase.Began)));
    }

    [Fact]
    public void Swap_memories_do_not_pile_up_over_a_play()
    {
        // 200 side-by-side pairs, each taken by one tap that sees both notes.
        var notes = new List<NoteState>();
        // Each pair repeats the narrow and wide notes of the test above, so every tap leaves one
        // passed-over note to remember.
        for (var i = 0; i < 200; i++)
        {
            notes.Add(Notes.Tap(7, 1f + i * 0.5f));
            notes.Add(Notes.Tap(6, 1f + i * 0.5f, size: 6));
        }

        var h = new JudgeHarness(notes.ToArray());
        var judge = (ManualJudgeManager)h.Judge;
        var peak = 0;
        for (var i = 0; i < 200; i++)
        {
            var t = 1f + i * 0.5f;
            h.Frame(t, Touch(i, h.Lane(9), TouchPhase.Began));
            // A quarter second later the passed-over note has expired, so its memory should be
            // gone before the count is taken. If entries were kept, the count would climb towards
            // 200.
            h.Frame(t + 0.25f);
            peak = Math.Max(peak, judge.SwapCacheCount);
        }

        Assert.InRange(peak, 0, 1);
    }

    [Fact]
    public void Three_notes_at_one_time_let_the_third_overwrite_the_second_candidate()
    {
        var narrow = Notes.Tap(7, 1f); // distance 1.5 from lane 9
        var wide = Notes.Tap(6, 1f, size: 6); // distance 0: it would win, but it is overwritten as second candidate
        var third = Notes.Tap(11, 1f); // distance 2.5
        // The order of the arguments matters: the notes share one time, so they are met in this
        // order. Narrow stays first, third replaces wide as second, and 1.5 then beats 2.5.
        var h = new JudgeHarness(narrow, wide, third);
        Assert.Same(narrow, Assert.Single(h.Frame(1f, Touch(0, h.Lane(9), TouchPhase.Began))).TargetNote);
    }

    [Theory]
    [InlineData(0.08f, false)] // a Good so soon after a tap on the lane is ignored
    [InlineData(0.04f, true)] // a HiTech is taken
    public void A_lane_tapped_moments_ago_takes_only_top_grades(float secondNoteOffset, bool taken)
    {
        var first = Notes.Tap(10, 1f);
        var second = Notes.Tap(10, 1f + secondNoteOffset);
        var h = new JudgeHarness(first, second);
        h.Frame(1f, Touch(0, h.Lane(10), TouchPhase.Began));
        // This second tap comes 0.02 after the first. It is 0.06 early for a note at 1.08 and 0.02
        // early for one at 1.04, and just the latter is close enough.
        var results = h.Frame(1.02f, Touch(1, h.Lane(10), TouchPhase.Began));
        Assert.Equal(taken, results.Any(r => ReferenceEquals(r.TargetNote, second)));
    }

    /// <summary>
    /// All three taps are 0.08 late, which would be a Good on a tap note. The centre and a point
    /// 0.7 of UpRange inwards give the top grade, while the lane's edge point gives one grade less.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, JudgmentResultType.HiTechPlus)]
    [InlineData(false, 0f, JudgmentResultType.HiTech)]
    [InlineData(false, 0.7f, JudgmentResultType.HiTechPlus)]
    public void A_quorvane_note_is_won_by_centre_taps_and_upper_lane_taps(bool centre, float inwardShare, JudgmentResultType grade)
    {
        var note = Notes.Quorvane(1f);
        var h = new JudgeHarness(note);
        var position = centre ? h.Center : h.Lane(5, inwardShare * h.UpRange);
        var result = Assert.Single(h.Frame(1.08f, Touch(0, position, TouchPhase.Began)));
        Assert.Equal(grade, result.Type);
    }

    [Fact]
    public void A_note_matched_on_its_lane_beats_a_quorvane_note_at_the_same_time()
    {
        var quorvane = Notes.Quorvane(1f);
        var tap = Notes.Tap(5, 1f);
        // The quorvane note is given first, so the tap note wins by its lane match and not by its
        // place in the list.
        var h = new JudgeHarness(quorvane, tap);
        var results = h.Frame(1f, Touch(0, h.Lane(5), TouchPhase.Began));
        Assert.Same(tap, Assert.Single(results).TargetNote);
    }

    [Fact]
    public void The_automatic_judge_with_random_grades_spreads_over_every_grade()
    {
        // The last note is at 2.99, so one frame at 5.0 finds all 200 due. With that many, and a
        // fixed seed, every grade turns up in each run.
        var notes = Enumerable.Range(0, 200).Select(i => Notes.Tap(i % 20, 1f + i * 0.01f)).ToArray();
        var h = new JudgeHarness(notes) { Judge = new AutoJudgeManager(new Random(3)) };
        // The judge was built before this is set, so the option has to be read while judging. It
        // is shared state, hence the reset in finally even when the assertion fails.
        TuningOptions.Current.RandomJudge = true;
        try
        {
            var grades = h.Frame(5f).Select(r => r.Type).ToHashSet();
            // Order sorts by enum value, so the expected grades must be listed from lowest to
            // highest.
            Assert.Equal(new[] { JudgmentResultType.Miss, JudgmentResultType.Bad, JudgmentResultType.Good, JudgmentResultType.HiTech, JudgmentResultType.HiTechPlus }, grades.Order());
        }
        finally
        {
            TuningOptions.Current.RandomJudge = false;
        }
    }

    [Fact]
    public void The_automatic_judge_grades_every_due_note_top_once()
    {
        var notes = new[] { Notes.Tap(1, 1f), Notes.Flick(5, 1f), Notes.SlideMiddle(9, 1.5f) };
        var h = new JudgeHarness(notes) { Judge = new AutoJudgeManager(new Random(7)) };
        // No touches are given: the automatic judge takes notes once their time has come, here the
        // tap and the flick at 1.0, and leaves the slide point for 1.5.
        var first = h.Frame(1f);
        Assert.Equal(2, first.Count);
        Assert.All(first, r => Assert.Equal(JudgmentResultType.HiTechPlus, r.Type));
        // A flick note judged automatically must still name a direction, as a real flick does.
        Assert.Contains(first, r => r.FlickDirection != FlickDirection.None);
        Assert.Empty(h.Frame(1.2f));
        Assert.Single(h.Frame(1.5f));
    }
}
