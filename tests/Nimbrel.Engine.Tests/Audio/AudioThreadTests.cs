using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Tests.Audio;

/// <summary>The mixer on its own thread: a stalled main thread is never heard and the clock keeps time.</summary>
public sealed class AudioThreadTests : IDisposable
{
    public void Dispose() => AudioSystem.Shutdown();

    [Fact]
    public void AMainThreadStallOf200MsStarvesNothingAndTheSongTimeKeepsUp()
    {
        var output = new SilentAudioOutput();
        var mixer = AudioSystem.Install(output);
        Assert.True(AudioSystem.IsThreaded);
        var player = new AudioPlayer(mixer);
        player.SetCue(AudioFixtures.OneCue(5000), 0);
        var playback = player.Start();
        AudioSystem.Pump();
        Thread.Sleep(60);
        var underruns = output.Underruns;
        var startMs = playback.TimeMs;
        var wall = System.Diagnostics.Stopwatch.StartNew();

        // The main thread does nothing at all for 200 ms: no frame, no pump.
        Thread.Sleep(200);

        var heardMs = playback.TimeMs - startMs;
        var elapsedMs = wall.Elapsed.TotalMilliseconds;
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
        Assert.Equal(underruns, output.Underruns);
        Assert.InRange(heardMs, elapsedMs - 25, elapsedMs + 25);
        Assert.True(mixer.FramesMixed >= output.PlayedFrames, "the mix stays ahead of the device");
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
