/*
 * Checks streams that are decoded in the background, and damaged songs played on a mixer stepped
 * by hand. Song writes a WAV and returns a streaming bank for it along with its full decode, which
 * serves as the expected sound. The threaded tests run against real time and so poll with a
 * deadline, while PlayThrough mixes a fixed number of frames and needs no waiting. Log messages
 * are collected through a static event for the whole life of a test, and Logged filters them to
 * check that a fault is reported no more than once.
 */
using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Tests.Audio;

/// <summary>Streams decoded on the worker thread: a stalled frame loop, a slow decoder and a damaged file.</summary>
public sealed class StreamingThreadTests : IDisposable
{
    private readonly string _root = AudioFixtures.TempRoot();
    /// <summary>
    /// Messages can arrive from the decoding thread while a test reads them, so access goes through
    /// a lock on this list.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> _log = new();

    public StreamingThreadTests() => Log.Written += OnLog;

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and collect
        // the messages of later tests. Audio is shut down before the folder goes, as a stream may
        // still be reading from it.
        Log.Written -= OnLog;
        AudioSystem.Shutdown();
        Directory.Delete(_root, true);
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (_log)
        {
            _log.Add((level, message));
        }
    }

    private List<string> Logged(LogLevel level, string part)
    {
        lock (_log)
        {
            // ToList runs the query while the lock is held; a lazy result would be enumerated
            // after it was released.
            return _log.Where(e => e.Level == level && e.Message.Contains(part, StringComparison.Ordinal)).Select(e => e.Message).ToList();
        }
    }

    private (string Path, CueSheetBank Bank, AudioClip Clip) Song(string name, int seconds, int rate = 44100)
    {
        var frames = rate * seconds;
        var samples = new short[frames * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Gives a jagged pattern in which a shifted position shows: samples 0, 1 and 2 are
            // -10000, -2081 and 5838. In long songs the product wraps past int's range and the
            // remainder can be negative, but the result stays within -29999 to 9999 and fits a
            // short.
            samples[i] = (short)(((i * 7919) % 20000) - 10000);
        }

        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, SoundDecoder.EncodeWav(samples, 2, rate));
        var info = SoundDecoder.ReadInfo(path, 44100);
        var bank = new CueSheetBank("S", [(new CueInfo(0, "music", info.LengthMs), (AudioClip?)null, new StreamedSound(path, info))]);
        return (path, bank, SoundDecoder.DecodeFile(path, 44100));
    }

    [Fact]
    public void AStalledFrameLoopStarvesNoStreamedSong()
    {
        var (_, bank, _) = Song("song.wav", 10);
        var output = new SilentAudioOutput();
        var mixer = AudioSystem.Install(output);
        Assert.True(mixer.StreamsInBackground);
        var player = new AudioPlayer(mixer);
        player.SetCue(bank, 0);
        var playback = player.Start();
        var giveUp = OutputClock.Now + 10;
        while (playback.Status != PlaybackStatus.Playing)
        {
            Assert.True(OutputClock.Now < giveUp, "the song never started");
            // The playback gets from Start to Playing with the help of these pumps, so the loop
            // stands in for the frame loop until then.
            AudioSystem.Pump();
            Thread.Sleep(1);
        }

        var before = playback.TimeMs;
        var at = OutputClock.Now;

        // The main thread does nothing for 200 ms: no frame, no pump.
        Thread.Sleep(200);

        // Compared with the time measured, not with 200, because Sleep may overrun; 40 ms either
        // way allows for the output's block size and scheduling.
        var heard = playback.TimeMs - before;
        var elapsed = (OutputClock.Now - at) * 1000;
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
        Assert.Equal(0, mixer.StarvedFrames);
        Assert.InRange(heard, elapsed - 40, elapsed + 40);
    }

    [Fact]
    public void ASlowDecoderIsHeardAsSilenceCountedAndLoggedOnceAndTheClockRunsOnEvenly()
    {
        var (_, bank, clip) = Song("slow.wav", 20);
        // Set by the test and read by the hook before each chunk: 1 delays a chunk by 150 ms, 0
        // not at all. Volatile access makes the change visible to the decoding thread.
        var slow = 1;
        var mixer = new AudioMixer(44100) { StreamsInBackground = true, BeforeStreamChunk = () => Thread.Sleep(Volatile.Read(ref slow) * 150) };
        try
        {
            var player = new AudioPlayer(mixer);
            player.SetCue(bank, 0);
            var playback = player.Start();
            var giveUp = OutputClock.Now + 10;
            while (playback.Status == PlaybackStatus.Preparing)
            {
                Assert.True(OutputClock.Now < giveUp, "the song never started");
                mixer.BeginUpdate();
                Thread.Sleep(1);
            }

            // The device takes 1024 frames (23 ms) every millisecond: far quicker than 4096 frames per 150 ms.
            var buffer = new float[2 * 1024];
            var last = playback.TimeMs;
            for (var i = 0; i < 200; i++)
            {
                mixer.Mix(buffer);
                var now = playback.TimeMs;
                // 1024 frames are 23.2 ms, and the position must move by that much whether the
                // block held song or silence.
                Assert.InRange(now - last, 22, 24);
                last = now;
                Thread.Sleep(1);
            }

            Assert.True(mixer.StarvedFrames > 0);
            // The warning may be written a little after the frames were counted, so it is waited
            // for.
            WaitFor(() => Logged(LogLevel.Warning, "slow.wav ran dry").Count > 0);

            // Back to speed: the decoder goes on from where the listener is, and the sound is the song's again there.
            Volatile.Write(ref slow, 0);
            // Nothing is mixed during this pause, so the listener's position stands still while
            // the decoder catches up with it.
            Thread.Sleep(400);
            var starved = mixer.StarvedFrames;
            Assert.True(playback.TryGetVoice(out var voice));
            // Read before the mix, this is the source frame with which the next block begins, and
            // so the place in the clip to compare with.
            var at = (int)voice.SourcePos;
            mixer.Mix(buffer);
            Assert.Equal(starved, mixer.StarvedFrames);
            Assert.Equal(clip.Samples.AsSpan(at * 2, buffer.Length).ToArray(), buffer);
            // Many blocks ran dry during the 200 mixes, yet they count as one incident in the log.
            Assert.Single(Logged(LogLevel.Warning, "slow.wav ran dry"));
        }
        finally
        {
            // In a finally, so that a failed assertion does not leave the decoder running with its
            // file open.
            mixer.StopStreaming();
        }
    }

    private static void WaitFor(Func<bool> condition)
    {
        var giveUp = OutputClock.Now + 10;
        while (!condition())
        {
            Assert.True(OutputClock.Now < giveUp, "timed out");
            Thread.Sleep(5);
        }
    }

    /// <summary>Plays the whole stated length on a hand-stepped mixer, returning the mix and how it ended.</summary>
    private static (float[] Mix, AudioPlayerStatus End) PlayThrough(CueSheetBank bank, long frames)
    {
        var mixer = new AudioMixer(44100);
        var player = new AudioPlayer(mixer);
        player.SetCue(bank, 0);
        player.Start();
        mixer.BeginUpdate();
        // The extra 4096 frames carry the mix past the stated length, so the end is reached and
        // what follows it can be examined. For a four-second song that makes 180496 frames: 176
        // full blocks and one of 272.
        var mix = new float[(frames + 4096) * 2];
        for (var done = 0; done < mix.Length / 2; done += 1024)
        {
            mixer.BeginUpdate();
            mixer.Mix(mix.AsSpan(done * 2, Math.Min(1024, mix.Length / 2 - done) * 2));
        }

        mixer.BeginUpdate();
        var end = player.Status;
        mixer.StopStreaming();
        return (mix, end);
    }

    [Fact]
    public void ASongTruncatedAfterItsCheckPlaysSilenceForTheRestOfItsLengthAndEndsNormally()
    {
        var (path, bank, clip) = Song("cut.wav", 4);
        var keptFrames = 44100;
        using (var file = new FileStream(path, FileMode.Open))
        {
            // Keeps the 44-byte header, one second of 4-byte frames and 2 bytes more, so the file
            // breaks off between the left and right sample of a frame. The bank was built before
            // the cut and still states four seconds.
            file.SetLength(44 + keptFrames * 4 + 2);
        }

        var (mix, end) = PlayThrough(bank, clip.FrameCount);

        Assert.Equal(AudioPlayerStatus.Ended, end);
        Assert.Equal(clip.Samples.AsSpan(0, keptFrames * 2).ToArray(), mix.AsSpan(0, keptFrames * 2).ToArray());
        Assert.True(mix.AsSpan(keptFrames * 2).IndexOfAnyExcept(0f) < 0, "after the cut only silence is heard");
        Assert.Single(Logged(LogLevel.Error, "cut.wav"));
    }

    [Fact]
    public void ADamagedOggBodyNeverCrashesOrHangsAndTheCueEndsAtItsStatedLength()
    {
        var path = Path.Combine(_root, "bad.ogg");
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "stereo-44100.ogg"));
        var info = SoundDecoder.ReadInfo(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "stereo-44100.ogg"), 44100);
        var random = new Random(3);
        // Every seventh byte of the middle third is overwritten, which leaves the headers at the
        // front and the end of the file intact.
        for (var i = bytes.Length / 3; i < bytes.Length * 2 / 3; i += 7)
        {
            bytes[i] = (byte)random.Next(256);
        }

        File.WriteAllBytes(path, bytes);
        var bank = new CueSheetBank("S", [(new CueInfo(0, "music", info.LengthMs), (AudioClip?)null, new StreamedSound(path, info))]);

        var (_, end) = PlayThrough(bank, info.Frames);

        Assert.Equal(AudioPlayerStatus.Ended, end);
        // The decoder may get over the damage without an error, so none is accepted, but a failure
        // must not be logged again for each chunk.
        Assert.InRange(Logged(LogLevel.Error, "bad.ogg").Count, 0, 1);
    }
}
