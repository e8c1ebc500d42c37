using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

/// <summary>A music clock moved by hand: the play's frames can be stepped without the audio layer.</summary>
public sealed class ManualMusicPlayer : IRhythmGameMusicPlayer
{
    private TaskCompletionSource? _playing;

    public float Time { get; set; }

    public float NormalizedTime => Length > 0 ? Math.Clamp(Time / Length, 0f, 1f) : 0f;

    public float Length { get; set; } = 600f;

    public float Latency { get; set; }

    public Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority)
    {
        Time = startTime;
        _playing = new TaskCompletionSource();
        return _playing.Task;
    }

    public Task WaitForPlayingAsync() => Task.CompletedTask;

    public Task PauseAsync() => Task.CompletedTask;

    public void ResumePaused()
    {
    }

    public void Stop() => _playing?.TrySetResult();

    public void SetVolume(float volume, bool isEditorMute)
    {
    }

    public void Dispose() => _playing?.TrySetCanceled();
}

public sealed class ManualAudio : IRhythmGameAudio
{
    /// <summary>The sound layer's effect player instead of the silent one.</summary>
    public bool RealEffects { get; init; }

    public ManualMusicPlayer? Last { get; private set; }

    public IRhythmGameMusicPlayer CreateMusicPlayer() => Last = new ManualMusicPlayer();

    public IRhythmGameSePlayer CreateSePlayer() => RealEffects ? new SoundRhythmGameAudio().CreateSePlayer() : new SilentRhythmGameSePlayer();

    public Task<bool> CanPlayAsync(string cueSheetName, int cueId) => Task.FromResult(true);
}

public sealed class FrameAllocationTests : PlayFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayingFrameAllocatesNothingAndNeverCollects(bool autoMode)
    {
        TuningOptions.Current.AutoMode = autoMode;
        var (clock, data) = StartOnManualClock("C100505", 1005);

        Assert.Equal(5, Assert.IsType<SePlayerEffects>(Controller.SePlayer).Player.CachedPlayers.Count);
        var engine = Engine;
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
        var gcBefore = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (; clock.Time < end; clock.Time += 1f / 60f)
        {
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
        Assert.True(engine.State.Result.JudgmentResults.Count > 900);
        Assert.Equal(0, framesThatAllocated);
        Assert.Equal(allocated, endSequenceBytes);
        Assert.True(endSequenceBytes <= 1024, $"{endSequenceBytes} bytes to start the end animation");
        Assert.Equal(0, collections);
    }
}
