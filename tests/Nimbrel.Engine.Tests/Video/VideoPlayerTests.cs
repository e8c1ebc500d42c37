/*
 * Tests the player's clock, frame ring, ending and failures with a scripted decoder in place of
 * ffmpeg. CountingFrameSource fills each frame with its own number, so a test can tell from the
 * pixels which frame is shown, and its gate decides when frames arrive. The player reads the
 * source on a decoder thread while the test calls Update with chosen time steps. Tests therefore
 * wait on FramesRead or the player's state before they step, so that results do not hang on thread
 * timing.
 */
using System.Diagnostics;
using Nimbrel.Engine.Video;

namespace Nimbrel.Engine.Tests.Video;

/// <summary>
/// A decoder of <paramref name="frames"/> frames whose every byte is the frame's number; it can hold frames back
/// (a slow decoder) and end with an error.
/// </summary>
internal sealed class CountingFrameSource(int frames, double length = 0, string? error = null) : IVideoFrameSource
{
    private VideoOptions _options = new();
    /// <summary>
    /// Bytes handed out so far; the current frame and the place within it both derive from this.
    /// </summary>
    private long _position;

    /// <summary>
    /// Counts whole frames, so one that is partly read is not included yet.
    /// </summary>
    public int FramesRead => (int)(_position / _options.FrameBytes);

    public bool Disposed { get; private set; }

    public double Length => length;

    public string? OpenError { get; init; }

    /// <summary>When set, each frame waits for one <see cref="Release"/>.</summary>
    public bool Gated { get; init; }

    public void Release(int count = 1) => _gate.Release(count);

    /// <summary>
    /// Starts with no permits, so a gated source gives nothing before the first Release.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);

    public void Open(VideoOptions options)
    {
        _options = options;
        if (OpenError is not null)
        {
            throw new VideoDecodeException(OpenError);
        }
    }

    /// <summary>
    /// Hands out at most the rest of one frame per call, and 0 means the end. With 30 bytes left in
    /// a frame, a buffer of 100 gets 30 and the next call begins the next frame.
    /// </summary>
    public int Read(Span<byte> buffer)
    {
        var size = _options.FrameBytes;
        var frame = _position / size;
        if (frame >= frames || Disposed)
        {
            return 0;
        }

        var offset = (int)(_position % size);
        // Waits only at a frame's first byte, so one permit covers the frame however many reads it
        // takes. A wait of 5 seconds without a permit ends the stream instead of hanging the test
        // run.
        if (offset == 0 && Gated && !_gate.Wait(5000))
        {
            return 0;
        }

        var n = Math.Min(buffer.Length, size - offset);
        // The cast keeps the low 8 bits, so frame 256 is filled with 0 again.
        buffer[..n].Fill((byte)frame);
        _position += n;
        return n;
    }

    public string? Finish() => error;

    public void Dispose()
    {
        Disposed = true;
        // Wakes a reader stuck at the gate. Disposed is set first, so the read after that returns
        // 0.
        _gate.Release(1000);
    }
}

public sealed class VideoPlayerTests
{
    /// <summary>
    /// 10 frames a second make frame times easy to work out: frame n is due at n / 10 s. The ring
    /// holds 4 frames.
    /// </summary>
    private static readonly VideoOptions Small = new(8, 4, 10, 4);

    /// <summary>Steps the player until the decoder has caught up (it runs on its own thread).</summary>
    private static void WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the decoder did not get there");
            Thread.Sleep(1);
        }
    }

    private static VideoPlayer Started(IVideoFrameSource source)
    {
        var player = new VideoPlayer(source, Small);
        player.Play();
        WaitFor(() =>
        {
            // A zero step lets the player take in what the decoder did without moving the clock.
            // The loop also ends if opening failed.
            player.Update(0);
            return player.State != VideoPlayerState.Preparing;
        });
        return player;
    }

    [Fact]
    public void TheClockStartsWithTheFirstFrameAndEachFrameShowsFromItsTime()
    {
        var source = new CountingFrameSource(30) { Gated = true };
        using var player = new VideoPlayer(source, Small);
        player.Play();
        // No frame has been released yet, so this second must not count either.
        player.Update(1.0);
        Assert.Equal(VideoPlayerState.Preparing, player.State);
        Assert.False(player.IsPlaying);

        source.Release(30);
        WaitFor(() =>
        {
            player.Update(5.0); // time spent waiting for the first frame is not movie time
            return player.IsPlaying;
        });
        Assert.Equal(0, player.Time);
        Assert.Equal(0, player.ShownFrame);
        Assert.NotNull(player.Texture);

        // (step, frame on screen): frame n shows from n / 10 s; a long step drops the frames it overtook and stops
        // at the newest decoded one (the ring of 4 holds the frame on screen and the 3 after it).
        var shown = 0L;
        // The clock reads 0.05, 0.1, 0.199, 0.2, 0.9, 0.95 and 1.1 after the steps. At 0.9 frame 9
        // is due, but with frame 2 on screen the ring reaches only to 5; the next step gets to 8,
        // and the last shows 11, which is also due.
        foreach (var (step, frame) in new[] { (0.05, 0L), (0.05, 1L), (0.099, 1L), (0.001, 2L), (0.7, 5L), (0.05, 8L), (0.15, 11L) })
        {
            // Waits for a full ring, since otherwise the newest frame would depend on how far the
            // decoder thread had got.
            WaitFor(() => source.FramesRead >= shown + 4);
            player.Update(step);
            shown = player.ShownFrame;
            Assert.Equal(frame, player.ShownFrame);
            Assert.Equal((byte)frame, player.ShownPixels[0]);
            // First and last byte together show that the picture is not a mix of two frames.
            Assert.Equal((byte)frame, player.ShownPixels[^1]);
        }
    }

    [Fact]
    public void ASlowDecoderHoldsTheLastFrameWhileTheClockRunsOn()
    {
        var source = new CountingFrameSource(30) { Gated = true };
        using var player = new VideoPlayer(source, Small);
        player.Play();
        source.Release(2);
        WaitFor(() =>
        {
            player.Update(0);
            return player.IsPlaying && source.FramesRead == 2;
        });

        // Frame 10 is due at 1.0 s, but only frames 0 and 1 were released.
        player.Update(1.0);
        Assert.Equal(1, player.ShownFrame);
        Assert.Equal(1.0, player.Time, 6);
        Assert.True(player.IsPlaying);

        source.Release(28);
        // Frame 1 is still on screen, so frames 2, 3 and 4 fill the ring; at 1.25 s the newest of
        // them is shown.
        WaitFor(() => source.FramesRead >= 5);
        player.Update(0.25);
        Assert.Equal(4, player.ShownFrame);
        Assert.Equal(1.25, player.Time, 6);
    }

    [Fact]
    public void TheMovieEndsWhenTheClockPassesItsLastFrame()
    {
        var source = new CountingFrameSource(5, length: 0);
        using var player = Started(source);
        Assert.True(player.IsPlaying);
        for (var frame = 1; frame <= 4; frame++)
        {
            // The count is exact because a full ring stops the decoder: 4 read while frame 0
            // shows, then 5, all there are.
            WaitFor(() => source.FramesRead == Math.Min(5, player.ShownFrame + 1 + Small.RingSize - 1));
            player.Update(0.1);
            Assert.Equal(frame, player.ShownFrame);
        }

        // At 0.45 s the last frame still has its time, which runs to 0.5 s; the next step passes
        // that.
        player.Update(0.05);
        Assert.True(player.IsPlaying);
        player.Update(0.1);

        // The decoder thread says it is done a moment after its last frame.
        WaitFor(() =>
        {
            player.Update(0);
            return player.State != VideoPlayerState.Playing;
        });
        Assert.Equal(VideoPlayerState.Ended, player.State);
        // The source gives no length, so it comes from the frames: 5 at 10 a second. The clock
        // stops there too, although the steps add up to 0.55 s.
        Assert.Equal(0.5, player.Length, 6);
        Assert.Equal(0.5, player.Time, 6);
        Assert.Null(player.Error);
    }

    public static TheoryData<string, int, string?, string?> Failures() => new()
    {
        // the decoder, frames it gives, its end error, its open error
        { "cannot open", 0, null, "no movie decoder: ffmpeg is not installed" },
        { "no frames", 0, null, null },
        { "fails at the end", 3, "ffmpeg failed (exit code 1): Invalid data", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ADecoderThatCannotGoOnFailsTheMovieWithItsReason(string what, int frames, string? endError, string? openError)
    {
        using var player = Started(new CountingFrameSource(frames, error: endError) { OpenError = openError });
        WaitFor(() =>
        {
            // Small steps carry the clock past the 3 frames of the last case. The other cases have
            // failed before this.
            player.Update(0.01);
            return player.State is VideoPlayerState.Failed or VideoPlayerState.Ended;
        });
        Assert.Equal(VideoPlayerState.Failed, player.State);
        Assert.False(player.IsPlaying);
        // A source that gives neither frames nor an error still has to yield a reason, the "no
        // frames" text.
        Assert.Contains(openError ?? endError ?? "no frames", player.Error, StringComparison.Ordinal);
        Assert.True(player.Error!.Length > 0, what);
    }

    [Fact]
    public void FramesAfterTheFirstAllocateNothingOnTheMainThread()
    {
        var source = new CountingFrameSource(400);
        using var player = new VideoPlayer(source, new VideoOptions(64, 36, 30, 4));
        player.Play();
        WaitFor(() =>
        {
            player.Update(0);
            return player.IsPlaying;
        });

        var uploads = player.Uploads;
        // Counts this thread alone, so what the decoder thread allocates does not matter. It is
        // taken after the first frame, which leaves the player's setup out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Loops by hand because WaitFor would allocate a stopwatch and a delegate. The 200
            // steps stay well inside the 400 frames, so the source does not run out.
            while (source.FramesRead < player.ShownFrame + 4)
            {
                Thread.Sleep(0);
            }

            player.Update(1.0 / 30);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that frames really were uploaded, as doing nothing would allocate nothing as well.
        // The margin of 10 allows for steps that bring no new frame.
        Assert.True(player.Uploads - uploads >= 190, "uploads " + (player.Uploads - uploads));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DisposingStopsTheDecoderThatWaitsForARingSlot()
    {
        var source = new CountingFrameSource(1000);
        var player = Started(source);
        // With the ring full and nothing stepping the clock, the decoder has no slot for a fifth
        // frame; this is the state Dispose must get it out of.
        WaitFor(() => source.FramesRead == Small.RingSize);
        player.Dispose();
        Assert.True(source.Disposed);
        Assert.Null(player.Texture);
        Assert.False(player.IsPlaying);
    }
}
