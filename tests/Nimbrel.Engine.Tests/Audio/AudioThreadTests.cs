using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Tests.Audio;

/// <summary>The mixer on its own thread: a stalled main thread is never heard and the clock keeps time.</summary>
public sealed class AudioThreadTests : IDisposable
{
    public void Dispose() => AudioSystem.Shutdown();

    [Fact]
    public void AMainThreadStallOf200MsStarvesNothingAndTheSongTimeKeepsUp()
    {
        var time = new WatchedTime();
        var output = new SilentAudioOutput(now: time.Now);
        var mixer = AudioSystem.Install(output);
        Assert.True(AudioSystem.IsThreaded);
        var player = new AudioPlayer(mixer);
        player.SetCue(AudioFixtures.OneCue(5000), 0);
        var playback = player.Start();
        AudioSystem.Pump();
        Thread.Sleep(60);
        var before = ReadJustAfterAFeed(playback, mixer, output, time);

        // The main thread does nothing at all for 200 ms: no frame, no pump.
        Thread.Sleep(200);

        var after = ReadJustAfterAFeed(playback, mixer, output, time);
        Assert.Equal(PlaybackStatus.Playing, playback.Status);

        // The song time moved as far as the device played between the two instants it was read at. Each read may sit
        // up to half a period off the device (the clock sees the device in whole periods), hence one period of slack.
        var heardMs = after.TimeMs - before.TimeMs;
        var elapsedMs = (after.At - before.At) * 1000;
        Assert.True(elapsedMs >= 200);
        var slackMs = 1000.0 * SilentAudioOutput.PeriodFrames / output.SampleRate + 3;
        Assert.InRange(heardMs, elapsedMs - slackMs, elapsedMs + slackMs);

        // The audio thread fed the device all along, not only when the main thread came back, and at its own pace (seen
        // where it got the processor at once) quicker than the device plays a period.
        var feeds = time.FeedsBetween(before.At, after.At);
        var periodSeconds = (double)SilentAudioOutput.PeriodFrames / output.SampleRate;
        Assert.True(feeds.Count >= 2, "the audio thread fed the device while the main thread stalled");
        var gaps = feeds.Zip(feeds.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Min() < periodSeconds, $"the audio thread feeds the device more often than once a period (shortest gap {gaps.Min() * 1000:F1} ms)");

        // The device ran dry only where the audio thread itself was kept off the processor by the machine's other work
        // (a feed writes three periods ahead, so a dry device means more than three periods between two feeds: at least
        // one gap of over a period, however the feed's reads of the time fall); a stalled main thread never starves it.
        var longGaps = gaps.Count(g => g > periodSeconds);
        Assert.True(after.Underruns - before.Underruns <= longGaps, $"{after.Underruns - before.Underruns} underruns, {longGaps} gaps of the audio thread that could explain them");
    }

    /// <summary>
    /// Reads the song time under the mixer's gate at a moment the audio thread had fed the device a few milliseconds
    /// before, so that neither thread being kept off the processor by the machine's other work can make the read stale.
    /// </summary>
    private static (long TimeMs, double At, long Underruns) ReadJustAfterAFeed(Playback playback, AudioMixer mixer, SilentAudioOutput output, WatchedTime time)
    {
        var giveUpAt = OutputClock.Now + 10;
        while (true)
        {
            lock (mixer.Gate)
            {
                var timeMs = playback.TimeMs;
                var at = time.LastRead;
                if (at - time.LastFeed < 0.005)
                {
                    Assert.True(mixer.FramesMixed >= output.PlayedFrames, "the mix stays ahead of the device");
                    return (timeMs, at, output.Underruns);
                }
            }

            Assert.True(OutputClock.Now < giveUpAt, "the audio thread stopped feeding the device");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The output's time source, watched. The audio thread reads it on every feed of the device; a read of the song time
    /// reads it once, under the mixer's gate, so the instant each read stands for is known exactly.
    /// </summary>
    private sealed class WatchedTime
    {
        private readonly List<double> _feeds = new();

        /// <summary>The instant of the last read from a thread other than the audio thread.</summary>
        public double LastRead { get; private set; }

        public double LastFeed
        {
            get
            {
                lock (_feeds)
                {
                    return _feeds.Count == 0 ? double.NegativeInfinity : _feeds[^1];
                }
            }
        }

        public double Now()
        {
            var now = OutputClock.Now;
            if (Thread.CurrentThread.Name == "Audio")
            {
                lock (_feeds)
                {
                    // One feed reads the time more than once, within microseconds: it is kept at its last read.
                    if (_feeds.Count > 0 && now - _feeds[^1] < 0.0005)
                    {
                        _feeds[^1] = now;
                    }
                    else
                    {
                        _feeds.Add(now);
                    }
                }
            }
            else
            {
                LastRead = now;
            }

            return now;
        }

        /// <summary>The feeds from the last one at or before <paramref name="from"/> to the last one before <paramref name="to"/>.</summary>
        public List<double> FeedsBetween(double from, double to)
        {
            lock (_feeds)
            {
                var first = Math.Max(0, _feeds.FindLastIndex(t => t <= from));
                return _feeds.Skip(first).TakeWhile(t => t <= to).ToList();
            }
        }
    }

    [Fact]
    public void ADeviceThatRunsPastTheMixCountsAnUnderrun()
    {
        var now = 0.0;
        var output = new SilentAudioOutput(now: () => now);
        var mixer = new AudioMixer(output.SampleRate) { Clock = output };
        now = 0.01;
        output.Pump(mixer);
        Assert.Equal(0, output.Underruns);
        // Fed every few milliseconds: never dry.
        for (var i = 0; i < 100; i++)
        {
            now += 0.004;
            output.Pump(mixer);
        }

        Assert.Equal(0, output.Underruns);
        // Nobody fed it for 200 ms: the device ran past the three periods it held.
        now += 0.2;
        output.Pump(mixer);
        Assert.Equal(1, output.Underruns);
        Assert.True(mixer.FramesMixed >= output.PlayedFrames);
    }
}
