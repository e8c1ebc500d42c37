/*
 * Plays a shipped chart with auto mode and checks that whole frames, effects and labels included,
 * take no managed memory and that the object pools are large enough. The pool sizes are noted at
 * the start, the first eight seconds serve as warm-up, and frames are then measured until the last
 * note is judged. One more second lets the running effects end before the pools are compared with
 * their starting state.
 */
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

/// <summary>
/// Whole frames of a play, with the HUD, the judgment labels and hit effects and the drawing: the same frames the
/// window runs, on a hand-moved music clock.
/// </summary>
public sealed class HudFrameAllocationTests : PlayFixture
{
    [Trait("Category", "Slow")]
    [Fact]
    public void APlaysWholeFramesWithTheHudAndEffectsAllocateNothingAndThePoolsNeverGrow()
    {
        TuningOptions.Current.AutoMode = true;
        var (clock, data) = StartOnManualClock("C100505", 1005);
        var view = View;
        var effects = view.TapEffectView;
        var created = (effects.Taps!.Pool.Created, effects.Flicks!.Pool.Created, effects.FlickUps!.Pool.Created,
            effects.Quorvanes!.Pool.Created, view.JudgmentResultViewPool!.Created);
        // Frame draws through DrawPass itself, so the host's own drawing is switched off. The
        // clock moves before the step, so that each step sees its new time.
        Host.Draw = false;
        void Frame()
        {
            clock.Time += 1f / 60f;
            Host.Step();
            DrawPass.Draw(Host.Renderer);
            Host.Audio.Consume(735);
        }

        while (clock.Time < 8f)
        {
            Frame();
        }

        var end = LastNoteTime(data) + 0.5f;
        var framesThatAllocated = 0;
        var mostLabels = 0;
        var mostEffects = 0;
        var gcBefore = GC.CollectionCount(0);
        while (clock.Time < end && !Engine.State.Result.IsAllNoteJudged)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            // Tested after the frame, which leaves out the one that judges the last note, since it
            // may allocate for the end of the play.
            if (GC.GetAllocatedBytesForCurrentThread() - before > 0 && !Engine.State.Result.IsAllNoteJudged)
            {
                framesThatAllocated++;
            }

            mostLabels = Math.Max(mostLabels, view.Labels!.Count);
            mostEffects = Math.Max(mostEffects, effects.Taps.Count + effects.Flicks.Count + effects.FlickUps.Count);
        }

        Assert.True(Engine.State.Result.JudgmentResults.Count > 900);
        // Several labels and effects must have been alive at once; otherwise pools that never grew
        // would say little.
        Assert.True(mostLabels > 3 && mostEffects > 3, $"labels {mostLabels}, effects {mostEffects}");
        Assert.Equal(0, framesThatAllocated);
        Assert.Equal(0, GC.CollectionCount(0) - gcBefore);

        // Every effect came from its pool and went back: none was made during the play, none had to be cut short.
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }

        Assert.Equal(created, (effects.Taps.Pool.Created, effects.Flicks.Pool.Created, effects.FlickUps.Pool.Created,
            effects.Quorvanes.Pool.Created, view.JudgmentResultViewPool.Created));
        // A recycled item is one taken back while still showing, so zero means the pools met the
        // peak demand.
        Assert.Equal(0, effects.Taps.Recycled + effects.Flicks.Recycled + effects.FlickUps.Recycled + view.Labels!.Recycled);
        Assert.Equal((0, 0), (effects.Taps.Count, view.Labels.Count));
        // A full pool at the end shows that the items were returned, not merely that no new ones
        // were made.
        Assert.Equal(RhythmGameTapEffectView.TapPoolSize, effects.Taps.Pool.Count);
        Assert.Equal(RhythmGameView.LabelPoolSize, view.JudgmentResultViewPool.Count);
    }
}
