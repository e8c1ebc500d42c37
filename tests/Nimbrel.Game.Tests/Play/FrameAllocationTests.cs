/*
 * Measures managed memory taken by frames of a running play and provides the hand-moved audio that
 * makes this repeatable. ManualAudio hands out a ManualMusicPlayer whose time changes only when a
 * caller sets it. One test class times bare engine updates on that clock with and without auto
 * mode, and the other times complete host steps with drawing. Both warm up first, then compare the
 * thread's allocation counter around each frame, and require a minimum number of frames so that a
 * run cut short cannot pass.
 */
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

/// <summary>A music clock moved by hand: the play's frames can be stepped without the audio layer.</summary>
public sealed class ManualMusicPlayer : IRhythmGameMusicPlayer
{
    /// <summary>
    /// Stands for the song being played. Reaching Length does not complete it: Stop finishes it and
    /// Dispose cancels it, so the caller decides when the music ends.
    /// </summary>
    private TaskCompletionSource? _playing;

    public float Time { get; set; }

    /// <summary>
    /// A length of zero or less gives 0 instead of a division by zero, and times outside the song
    /// are held to 0 and 1.
    /// </summary>
    public float NormalizedTime => Length > 0 ? Math.Clamp(Time / Length, 0f, 1f) : 0f;

    public float Length { get; set; } = 600f;

    public float Latency { get; set; }

    public Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority)
    {
        Time = startTime;
        _playing = new TaskCompletionSource();
        return _playing.Task;
    }

    /// <summary>
    /// This wait and the pause complete at once, so code awaiting them goes on without a frame or
    /// an audio device.
    /// </summary>
    public Task WaitForPlayingAsync() => Task.CompletedTask;

    public Task PauseAsync() => Task.CompletedTask;

    public void ResumePaused()
    {
    }

    public void Stop() => _playing?.TrySetResult();

    public void SetVolume(float volume, bool isEditorMute)
    {
    }

    /// <summary>
    /// After Stop the task is already complete and TrySetCanceled changes nothing; without a Stop,
    /// whoever awaits the song sees a cancellation.
    /// </summary>
    public void Dispose() => _playing?.TrySetCanceled();
}

public sealed class ManualAudio : IRhythmGameAudio
{
    /// <summary>The sound layer's effect player instead of the silent one.</summary>
    public bool RealEffects { get; init; }

    /// <summary>
    /// Replaced at each CreateMusicPlayer call, so after a second creation it no longer points to
    /// the first clock.
    /// </summary>
    public ManualMusicPlayer? Last { get; private set; }

    public IRhythmGameMusicPlayer CreateMusicPlayer() => Last = new ManualMusicPlayer();

    public IRhythmGameSePlayer CreateSePlayer() => RealEffects ? new SoundRhythmGameAudio().CreateSePlayer() : new SilentRhythmGameSePlayer();

    public Task<bool> CanPlayAsync(string cueSheetName, int cueId) => Task.FromResult(true);
}

public sealed class FrameAllocationTests : PlayFixture
{
    [Trait("Category", "Slow")]
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayingFrameAllocatesNothingAndNeverCollects(bool autoMode)
    {
        TuningOptions.Current.AutoMode = autoMode;
        var (clock, data) = StartOnManualClock("C100505", 1005);

        // Confirms that the sound layer's effect player is in use; with the silent one the
        // measurement would leave out the cost of effects.
        Assert.Equal(5, Assert.IsType<SePlayerEffects>(Controller.SePlayer).Player.CachedPlayers.Count);
        var engine = Engine;
        // One second past the last note, so that the final judgment and the frame starting the end
        // animation fall inside the measured loop.
        var end = LastNoteTime(data) + 1f;
        // Warm up: every kind of note and line is reached once before measuring.
        for (clock.Time = 0f; clock.Time < 8f; clock.Time += 1f / 60f)
        {
            engine.Update(false);
            Host.Audio.Consume(735);
        }

        var frames = 0;
        var framesThatAllocated = 0;
        long endSequenceBytes = 0;
        // A collection of an older generation also raises the generation 0 count, so this one
        // counter covers them all.
        var gcBefore = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (; clock.Time < end; clock.Time += 1f / 60f)
        {
            // Read before the update so that the change to all judged is seen in exactly one
            // frame, whose bytes are kept apart from the others.
            var wasAllJudged = engine.State.Result.IsAllNoteJudged;
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            engine.Update(false);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (!wasAllJudged && engine.State.Result.IsAllNoteJudged)
            {
                // The frame of the last judgment starts the end animation once; that task is the play's only allocation.
                endSequenceBytes = bytes;
            }
            else if (bytes > 0)
            {
                framesThatAllocated++;
            }

            frames++;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var collections = GC.CollectionCount(0) - gcBefore;
        Assert.True(frames > 1000);
        Assert.Equal(RhythmGameStatus.Playing, engine.Status);
        // Holds without auto mode too, where no touch is made: notes that pass by untouched also
        // produce results.
        Assert.True(engine.State.Result.JudgmentResults.Count > 900);
        Assert.Equal(0, framesThatAllocated);
        // The total spans the whole loop, so equality means the end animation accounts for every
        // byte, including any taken between updates.
        Assert.Equal(allocated, endSequenceBytes);
        Assert.True(endSequenceBytes <= 1024, $"{endSequenceBytes} bytes to start the end animation");
        Assert.Equal(0, collections);
    }
}

/// <summary>The whole frame of the host while playing: every component, the interface and the drawing of the play.</summary>
public sealed class HostFrameAllocationTests : PlayFixture
{
    public HostFrameAllocationTests()
        : base(new RecordingRenderBackend())
    {
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void AWholeHostFrameWithDrawingAllocatesNothing()
    {
        TuningOptions.Current.AutoMode = true;
        AddEffects();
        var model = ShippedChartModel("C100505", 1005);
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing);
        var renderer = (RecordingRenderBackend)Host.Renderer;

        // Warm up: the lane textures, the glow and post targets, batches and the caches of every view.
        Host.StepFrames(600);
        var frames = 0;
        var framesThatAllocated = 0;
        long worst = 0;
        var gcBefore = GC.CollectionCount(0);
        // Stops once all notes are judged. The minimum frame count below guards against an early
        // exit that would leave little measured.
        for (var i = 0; i < 1200 && Engine.Status == RhythmGameStatus.Playing && !Engine.State.Result.IsAllNoteJudged; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
            {
                framesThatAllocated++;
                worst = Math.Max(worst, bytes);
            }

            frames++;
        }

        Assert.True(frames > 600, $"{frames} frames");
        // Shows that the measured steps really drew something.
        Assert.True(renderer.NativeDrawCalls > 10);
        Assert.True(framesThatAllocated == 0, $"{framesThatAllocated} of {frames} frames allocated, at most {worst} bytes");
        Assert.Equal(0, GC.CollectionCount(0) - gcBefore);
    }
}
