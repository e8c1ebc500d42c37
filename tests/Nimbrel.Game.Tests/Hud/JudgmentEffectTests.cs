/*
 * Checks what appears on screen when judgments are handed over: a label for each one and,
 * depending on note and grade, a tap burst, a flick trail, an up-flick arrow or a Quorvane effect.
 * Judge only queues the requests; the next frame takes them from the queue, borrows an item from a
 * pool of fixed size and adds it to the running list of its kind. Finished items go back to their
 * pool. A test must therefore step at least one frame before it looks at the lists, and further
 * steps move the animations on.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Judgment;
using Nimbrel.Option;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Hud;

public sealed class JudgmentEffectTests : HudFixture
{
    /// <summary>
    /// The one effect a case expects; Nothing means that only the label appears.
    /// </summary>
    public enum Shown
    {
        Nothing,
        Tap,
        Flick,
        FlickUp,
        Quorvane,
    }

    /// <summary>
    /// Counts the running effects of each kind at once, so a case can also prove that no other kind
    /// started.
    /// </summary>
    private (int Taps, int Flicks, int FlickUps, int Quorvanes) Running() =>
        (Effects.Taps!.Count, Effects.Flicks!.Count, Effects.FlickUps!.Count, Effects.Quorvanes!.Count);

    /// <summary>
    /// The lowest grade that shows an effect depends on the note: a Bad tap still bursts, while a
    /// Bad flick or up-flick shows nothing and needs a better grade. Slide middles, chains and auto
    /// notes show none even at HiTechPlus.
    /// </summary>
    public static TheoryData<string, JudgmentResultType, Shown> Dispatch => new()
    {
        { "tap", JudgmentResultType.Miss, Shown.Nothing },
        { "tap", JudgmentResultType.Bad, Shown.Tap },
        { "tap", JudgmentResultType.HiTechPlus, Shown.Tap },
        { "flick", JudgmentResultType.Bad, Shown.Nothing },
        { "flick", JudgmentResultType.Good, Shown.Flick },
        { "flick-up", JudgmentResultType.Bad, Shown.Nothing },
        { "flick-up", JudgmentResultType.HiTech, Shown.FlickUp },
        { "slide-start", JudgmentResultType.Good, Shown.Tap },
        { "slide-middle", JudgmentResultType.HiTechPlus, Shown.Nothing },
        { "chain", JudgmentResultType.HiTechPlus, Shown.Nothing },
        { "auto", JudgmentResultType.HiTechPlus, Shown.Nothing },
        { "quorvane", JudgmentResultType.HiTechPlus, Shown.Quorvane },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void EachJudgedNoteShowsTheEffectOfItsKindAndEveryJudgmentItsLabel(string kind, JudgmentResultType type, Shown expected)
    {
        // The last arm takes every other text, which in this table is only "quorvane".
        var note = kind switch
        {
            "tap" => Notes.Tap(4, 1f),
            "flick" => Notes.Flick(4, 1f),
            "flick-up" => Notes.FlickUp(4, 1f),
            "slide-start" => Notes.Make(NoteType.Slide, 4, 1f),
            "slide-middle" => Notes.SlideMiddle(4, 1f),
            "chain" => Notes.Make(NoteType.Chain, 4, 1f),
            "auto" => Notes.Make(NoteType.Auto, 4, 1f),
            _ => Notes.Quorvane(1f),
        };
        // Only the plain flick gets a direction, since a flick judged without one shows no trail.
        Judge(Result(note, type, flick: kind == "flick" ? FlickDirection.Left : FlickDirection.None));
        // A Miss queues its label alone. Every other grade here queues two requests, even for a
        // chain that will show no effect, so the note's kind is only looked at when the queue is
        // emptied in the next frame.
        Assert.Equal(type < JudgmentResultType.Bad ? 1 : 2, View.QueuedJudgments);
        Host.Step();

        Assert.Equal(0, View.QueuedJudgments);
        Assert.Equal(1, View.Labels!.Count);
        var running = Running();
        Assert.Equal(expected == Shown.Tap ? 1 : 0, running.Taps);
        Assert.Equal(expected == Shown.Flick ? 1 : 0, running.Flicks);
        Assert.Equal(expected == Shown.FlickUp ? 1 : 0, running.FlickUps);
        Assert.Equal(expected == Shown.Quorvane ? 1 : 0, running.Quorvanes);
    }

    [Fact]
    public void TwoTapsInOneFrameBurstTogetherAndTheBurstPlaysItsTwelveFramesBeforeGoingBack()
    {
        Judge(Result(Notes.Tap(2, 1f)));
        // This note is two lanes wide from lane 9, so its burst belongs halfway between lanes 9
        // and 10.
        Judge(Result(Notes.Tap(9, 1f, 2)));
        Host.Step();
        var taps = Effects.Taps!;
        Assert.Equal(2, taps.Count);
        Assert.Equal(Info.GetPosition(2), taps.Items[0].Position);
        Assert.Equal((Info.GetPosition(9) + Info.GetPosition(10)) / 2f, taps.Items[1].Position);
        // Taken while both bursts are out, so exactly two more must be idle once they end.
        var idle = taps.Pool.Count;

        // The step that starts a burst shows frame 0, so one step fewer than the frame count
        // reaches the last picture, and the step after that ends it.
        Host.StepFrames(ArtKeysFrames - 1);
        Assert.Equal(2, taps.Count);
        Assert.Equal(ArtKeysFrames - 1, taps.Items[0].Frame);
        Host.Step();
        Assert.Equal(0, taps.Count);
        Assert.Equal(idle + 2, taps.Pool.Count);
    }

    /// <summary>
    /// Taken from the artwork's own constant, so the timing above follows if the number of pictures
    /// changes.
    /// </summary>
    private const int ArtKeysFrames = Nimbrel.UI.ArtKeys.TapEffectFrames;

    [Fact]
    public void EffectsAndLabelsStandStillWhileTheTimeScaleIsZero()
    {
        Judge(Result(Notes.Tap(5, 1f)));
        Host.StepFrames(3);
        var tap = Effects.Taps!.Items[0];
        var label = View.Labels!.Items[0];
        var frame = tap.Frame;
        var position = label.Position;

        Time.TimeScale = 0f;
        // Twice as many frames as are enough to end both once time runs again, so standing still
        // here cannot be mere slowness.
        Host.StepFrames(120);
        Assert.Equal(frame, tap.Frame);
        Assert.Equal(position, label.Position);
        Assert.True(tap.IsPlaying);

        Time.TimeScale = 1f;
        Host.StepFrames(60);
        Assert.False(tap.IsPlaying);
        Assert.Equal(0, View.Labels.Count);
    }

    /// <summary>
    /// The first lane is the middle of the note, lane + (size - 1) / 2, and each element adds or
    /// takes one. For lane 2 with size 2 that is 2.5, 1.5 and 0.5; the next would be -0.5, off the
    /// table, so it is NaN.
    /// </summary>
    public static TheoryData<int, int, FlickDirection, float[]> Trails => new()
    {
        // Right from lane 21: the elements step to lanes 22 and 23, then past the last lane (nothing).
        { 21, 1, FlickDirection.Right, [21f, 22f, 23f, float.NaN, float.NaN] },

        // Left from the middle of lanes 2 and 3.
        { 2, 2, FlickDirection.Left, [2.5f, 1.5f, 0.5f, float.NaN, float.NaN] },
        { 10, 1, FlickDirection.Left, [10f, 9f, 8f, 7f, 6f] },
    };

    [Theory]
    [MemberData(nameof(Trails))]
    public void AFlickTrailStepsFourLanesInItsDirectionAndShowsNothingPastTheLastLane(int lane, int size, FlickDirection direction, float[] lanes)
    {
        Judge(Result(Notes.Flick(lane, 1f, size), JudgmentResultType.Good, flick: direction));
        Host.Step();
        var flick = Assert.Single(Effects.Flicks!.Items);

        // The elements start 0.05 s apart (three frames at 60 per second).
        Host.StepFrames(3 * (lanes.Length - 1));
        // Elements past the edge count as started too: they keep their turn in the sequence and
        // just show nothing.
        Assert.Equal(lanes.Length, flick.StartedElements);
        for (var i = 0; i < lanes.Length; i++)
        {
            // An expected NaN matches a NaN here, because the assertion compares with Equals and
            // not with the == operator.
            Assert.Equal(lanes[i], flick.ElementLane(i), 3);
        }

        Host.StepFrames(20);
        Assert.Equal(0, Effects.Flicks.Count);
    }

    [Theory]
    [InlineData(30, 23)]
    [InlineData(-3, 0)]
    public void ANoteOnALaneOutsideTheTableShowsAtTheNearestLaneInsteadOfFailing(int lane, int shownAt)
    {
        var note = Notes.Tap(lane, 1f);
        // The note itself keeps its odd lane, so the clamping happens when the effect is placed
        // and not when the note is made.
        Assert.Equal(lane, note.Entity.LanePosition);
        Judge(Result(note));
        Host.Step();
        Assert.Equal(Info.GetPosition(shownAt), Assert.Single(Effects.Taps!.Items).Position);
        // The label must use the same clamped lane as the burst, at its own starting distance of
        // 0.85.
        Assert.Equal(Info.GetPosition(shownAt) * 0.85f, Assert.Single(View.Labels!.Items).Position);
    }

    [Fact]
    public void AFlickWithoutDirectionShowsNoTrail()
    {
        Judge(Result(Notes.Flick(5, 1f), JudgmentResultType.HiTechPlus));
        Host.Step();
        Assert.Equal(0, Effects.Flicks!.Count);
        // A full pool shows that no trail was left borrowed by a flick that had nothing to show.
        Assert.Equal(RhythmGameTapEffectView.FlickPoolSize, Effects.Flicks.Pool.Count);
    }

    [Fact]
    public void TheUpFlickArrowRisesAFifthOfTheWayToTheAxis()
    {
        Judge(Result(Notes.FlickUp(7, 1f)));
        Host.Step();
        var arrow = Assert.Single(Effects.FlickUps!.Items);
        // Scaling the whole position by 0.8 moves it a fifth of the way to the origin.
        Assert.Equal(Info.GetPosition(7) * 0.8f, arrow.Position);
    }

    [Fact]
    public void ALabelDriftsFrom085To08OfItsJudgePointAndLaterLabelsSortOverEarlierOnes()
    {
        var note = Notes.Tap(6, 1f);
        Judge(Result(note));
        Judge(Result(note, JudgmentResultType.Good));
        Host.Step();
        var first = View.Labels!.Items[0];
        var second = View.Labels.Items[1];
        // A label takes two neighbouring sorting orders, its grade below its lag picture, and the
        // next label starts one higher: (0, 1), then (1, 2).
        Assert.Equal((0, 1), (first.GradeOrder, first.LagOrder));
        Assert.Equal((1, 2), (second.GradeOrder, second.LagOrder));
        var judgePoint = Info.GetPosition(6);
        Assert.Equal(judgePoint * 0.85f, first.Position);

        Host.StepFrames(29);
        // Thirty frames in, the drift is nearly over but need not have landed exactly, so one
        // percent of the point's length is allowed. Two frames later the labels are gone.
        Assert.True(Vector3.Distance(judgePoint * 0.8f, first.Position) < 0.01f * judgePoint.Length());
        Host.StepFrames(2);
        Assert.Equal(0, View.Labels.Count);
    }

    /// <summary>
    /// The columns are show, show for HiTech, reverse, grade, lag and picture. A negative lag is
    /// fast and a positive one slow. HiTech needs the second setting, while HiTechPlus and Miss
    /// show nothing even with it. Reverse swaps in the other pair of pictures but keeps fast and
    /// slow as they are, and with show off the rest does not matter.
    /// </summary>
    public static TheoryData<bool, bool, bool, JudgmentResultType, float, string?> LagCases => new()
    {
        { true, false, false, JudgmentResultType.HiTech, -0.01f, null },
        { true, true, false, JudgmentResultType.HiTech, -0.01f, "fast" },
        { true, false, false, JudgmentResultType.Good, 0.02f, "slow" },
        { true, false, false, JudgmentResultType.Bad, -0.05f, "fast" },
        { true, false, true, JudgmentResultType.Good, 0.02f, "reversed slow" },
        { true, false, true, JudgmentResultType.Good, -0.02f, "reversed fast" },
        { true, true, false, JudgmentResultType.HiTechPlus, -0.01f, null },
        { true, true, false, JudgmentResultType.Miss, 0.2f, null },
        { false, true, false, JudgmentResultType.Good, 0.02f, null },
    };

    [Theory]
    [MemberData(nameof(LagCases))]
    public void TheFastSlowPictureFollowsTheSettingsAndTheGrade(bool show, bool ifHiTech, bool reverse, JudgmentResultType type, float lag, string? expected)
    {
        Preferences.SetInt(OptionModel.ShowLagTypeKey, show ? 1 : 0);
        Preferences.SetInt(OptionModel.ShowLagTypeIfHiTechKey, ifHiTech ? 1 : 0);
        Preferences.SetInt(OptionModel.ReverseLagTypeKey, reverse ? 1 : 0);
        // Comes after the writes, so that the instance made next reads these settings and not
        // those of an earlier one.
        OptionModel.ResetInstance();
        // One picture per grade, at the index of its enum value, because the label looks it up by
        // that number.
        var grades = new Sprite?[6];
        for (var i = 0; i < grades.Length; i++)
        {
            grades[i] = Picture(((JudgmentResultType)i).ToString());
        }

        // A label of its own, outside the view's pool, so Show can be called directly without the
        // queue or a frame step.
        var label = new GameObject("Label").AddComponent(new JudgmentResultView
        {
            Sprites = grades,
            FastSprite = Picture("fast"),
            SlowSprite = Picture("slow"),
            ReversedFastSprite = Picture("reversed fast"),
            ReversedSlowSprite = Picture("reversed slow"),
        });
        label.Show(Result(Notes.Tap(3, 1f), type, lag), Vector3.One, Quaternion.Identity, CancellationToken.None);

        Assert.Same(grades[(int)type], label.GradeSprite);
        // With no picture expected only the renderer must be off; the sprite it may still hold is
        // not checked.
        Assert.Equal(expected is not null, label.LagRendererEnabled);
        if (expected is not null)
        {
            Assert.Equal(expected, label.LagSprite!.Name);
        }
    }

    [Fact]
    public void AFullPoolEndsItsOldestShowingInsteadOfGrowingAndEverythingGoesBack()
    {
        var note = Notes.Tap(12, 1f);
        // Three times the pool's size in a single frame, so no burst can end by itself before the
        // pool runs out.
        for (var i = 0; i < 3 * RhythmGameTapEffectView.TapPoolSize; i++)
        {
            Judge(Result(note));
        }

        Host.Step();
        var taps = Effects.Taps!;
        Assert.Equal(RhythmGameTapEffectView.TapPoolSize, taps.Count);
        Assert.Equal(RhythmGameTapEffectView.TapPoolSize, taps.Pool.Created);
        Assert.Equal(RhythmGameView.LabelPoolSize, View.JudgmentResultViewPool!.Created);
        // Of three pools' worth of bursts only one can be on show, so at least the other two must
        // have been cut short and used again.
        Assert.True(taps.Recycled >= 2 * RhythmGameTapEffectView.TapPoolSize);

        Host.StepFrames(60);
        Assert.Equal(RhythmGameTapEffectView.TapPoolSize, taps.Pool.Count);
        Assert.Equal(RhythmGameView.LabelPoolSize, View.JudgmentResultViewPool.Count);
    }

    [Fact]
    public void ACancelledPlayDropsItsQueuedJudgmentsAndEndsItsRunningEffectsAtTheNextFrame()
    {
        using var play = new CancellationTokenSource();
        Judge(Result(Notes.Tap(1, 1f)), play.Token);
        Host.Step();
        // The first tap is already running and this one still queued when the play is cancelled,
        // so a single frame has to deal with both cases.
        Judge(Result(Notes.Tap(2, 1f)), play.Token);
        play.Cancel();
        Host.Step();

        Assert.Equal(0, Effects.Taps!.Count);
        Assert.Equal(0, View.Labels!.Count);
        Assert.Equal(RhythmGameTapEffectView.TapPoolSize, Effects.Taps.Pool.Count);
    }

    [Fact]
    public void HandingJudgmentsOverAndShowingThemAllocatesNothing()
    {
        // Built once before measuring, because making notes allocates; the frames below only reuse
        // them.
        var notes = new[]
        {
            Result(Notes.Tap(3, 1f)), Result(Notes.Flick(8, 1f, 2), JudgmentResultType.Good, flick: FlickDirection.Right),
            Result(Notes.FlickUp(14, 1f)), Result(Notes.Quorvane(1f)), Result(Notes.Tap(20, 1f), JudgmentResultType.Miss),
        };

        // More than the ring holds in one frame, so its overflow is measured too.
        void Frame()
        {
            for (var i = 0; i < 150; i++)
            {
                // Goes round the five results, so each frame hands over 30 of each kind.
                Judge(notes[i % notes.Length]);
            }

            // The frame and its drawing (the headless host's own draw callback would allocate, so it is called here).
            Host.Step();
            DrawPass.Draw(Host.Renderer);
        }

        // Pictures in the arrays the pooled effects share, so that drawing draws them.
        Fill(Effects.TapTemplate.Sprites);
        Fill(Effects.FlickTemplate.Sprites);
        Fill(Effects.FlickUpTemplate.Sprites);
        Fill(View.JudgmentResultViewPool!.Template.Sprites);
        Host.Draw = false;
        // Warm-up frames: lists grow to their full size and first-call work is done, so neither
        // counts in the measurement.
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }

        // The counter covers this thread only, so the judging, stepping and drawing measured here
        // must all run on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the zero above, which would prove little if nothing had been drawn.
        Assert.True(Host.Renderer.DrawCalls > 100);
    }

    /// <summary>
    /// Writes into the given array instead of replacing it; the pooled effects share that array and
    /// would not see a new one.
    /// </summary>
    private static void Fill(Sprite?[] sprites)
    {
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = Picture("frame " + i);
        }
    }
}
