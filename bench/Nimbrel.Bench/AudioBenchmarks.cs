/*
 * Measures the sound code in three ways: the cost of mixing one device buffer, the cost of a
 * single clock read, and how far the clock strays from the frames a silent output has consumed.
 * The first two are BenchmarkDotNet classes whose setup builds a cue sheet in memory and starts
 * looping players before anything is timed. The third is a plain real-time run that writes a song
 * to a temporary folder, plays it while stepping a headless host, and prints its error figures.
 * Both clock parts install the output in the static AudioSystem before they create a player.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;
using Nimbrel.Sound;

namespace Nimbrel.Bench;

/// <summary>The mixer's cost for one 1024-frame device buffer with 32 looping voices, half of them fading.</summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    /// <summary>
    /// 1024 frames of two interleaved channels, hence 2048 floats.
    /// </summary>
    private readonly float[] _buffer = new float[2 * 1024];
    private AudioMixer _mixer = null!;

    [Params(8, 32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        const int rate = AudioSystem.DefaultSampleRate;
        // Two seconds in two channels, which matches the 2000 ms given to the cue. The fixed seed
        // gives the same noise on each run, within ±0.05.
        var samples = new float[rate * 2 * 2];
        var random = new Random(3);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() - 0.5) * 0.1f;
        }

        var clip = new AudioClip(samples, rate);
        var bank = new CueSheetBank("Bench", [(new CueInfo(0, "loop", 2000, loop: true), clip)]);
        _mixer = new AudioMixer(rate);
        for (var i = 0; i < Voices; i++)
        {
            var player = new AudioPlayer(_mixer, withFader: i % 2 == 0) { FadeInMs = 60_000, Volume = 0.5f + i * 0.01f };
            // Offsets of 37 ms make the voices read different parts of the clip. Voice 31 starts
            // at 1147 ms, still inside the 2000 ms loop.
            player.StartTimeMs = i * 37;
            player.SetCue(bank, 0);
            player.Start();
        }

        _mixer.BeginUpdate();
    }

    [Benchmark]
    public void MixOneBuffer() => _mixer.Mix(_buffer);
}

/// <summary>Reading the clock: the music player's field and the playback's heard time on the silent output.</summary>
[MemoryDiagnoser]
public class AudioClockReadBenchmarks
{
    private HeadlessHost _host = null!;
    private MusicPlayer _music = null!;
    private Playback _playback;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The output goes in before the player is built, because this AudioPlayer is handed no
        // mixer, unlike those of the mixer benchmark.
        AudioSystem.Install(new SilentAudioOutput());
        var player = new AudioPlayer();
        var clip = new AudioClip(new float[AudioSystem.DefaultSampleRate * 2], AudioSystem.DefaultSampleRate);
        player.SetCue(new CueSheetBank("Bench", [(new CueInfo(0, "music", 1000, loop: true), clip)]), 0);
        _playback = player.Start();
        _music = new MusicPlayer();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _music.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public float ReadMusicTime() => _music.Time;

    /// <summary>
    /// This playback belongs to the looping AudioPlayer, not to the MusicPlayer read above, so the
    /// two figures come from separate objects.
    /// </summary>
    [Benchmark]
    public long ReadPlaybackTimeMs() => _playback.TimeMs;
}

/// <summary>
/// Plays a song on the silent output in real time with a 60 fps frame loop (with jitter) and compares the clock with
/// the frames the output has really consumed. Run: <c>dotnet Nimbrel.Bench.dll audio-clock [seconds]</c>.
/// </summary>
public static class AudioClockMeasurement
{
    public static void Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10.0;
        Log.WriteToConsole = false;
        using var host = new HeadlessHost();
        var output = new SilentAudioOutput();
        var mixer = AudioSystem.Install(output);
        var root = Path.Combine(Path.GetTempPath(), "nimbrel-clock-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "sound", "M9999");
        Directory.CreateDirectory(folder);
        // The song outlasts the measurement by two seconds, so the loop does not run into its end.
        // For 10 s that is 12,000 ms, written as 96,000 mono samples at 8 per millisecond.
        var songMs = (int)(seconds * 1000) + 2000;
        File.WriteAllBytes(Path.Combine(folder, "music.wav"), SoundDecoder.EncodeWav(new short[songMs * 8], 1, 8000));
        File.WriteAllText(Path.Combine(folder, "cuesheet.json"),
            "{ \"name\": \"M9999\", \"cues\": [ { \"id\": 0, \"name\": \"music\", \"file\": \"music.wav\", \"lengthMs\": " + songMs.ToString(CultureInfo.InvariantCulture) + " } ] }");
        AudioMiddlewareUtility.Loader = new CueSheetLoader(CueSheetLoader.ContentFolderResolver(() => root)) { DecodeInBackground = false };

        var music = new MusicPlayer();
        // The task is not awaited: the loop below has to keep stepping the host while it plays,
        // and its completion is only reported at the end.
        var play = music.PlayAndWaitForFinishAsync("M9999", 0, 0f, false, 0, 1);
        // The playback is a private field, reached by its name. Renaming it in MusicPlayer still
        // compiles but makes the first GetValue call fail.
        var playbackField = typeof(MusicPlayer).GetField("_playback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

        var random = new Random(11);
        var frame = Stopwatch.StartNew();
        var last = frame.Elapsed.TotalSeconds;
        double worstClockMs = 0, sumClockMs = 0, worstTimeMs = 0, sumTimeMs = 0;
        long samples = 0;
        // Negative infinity keeps the first frame from counting as a step backwards.
        var lastTime = float.NegativeInfinity;
        var backwards = 0;
        long readAllocations = 0;
        while (frame.Elapsed.TotalSeconds < seconds)
        {
            // 60 fps with up to +-3 ms of jitter.
            var target = last + 1.0 / 60 + (random.NextDouble() - 0.5) * 0.006;
            // Sleeps while more than 2 ms remain and spins through the rest, since a sleep can
            // overrun by more than the jitter being simulated.
            while (frame.Elapsed.TotalSeconds < target)
            {
                if (target - frame.Elapsed.TotalSeconds > 0.002)
                {
                    Thread.Sleep(1);
                }
            }

            var now = frame.Elapsed.TotalSeconds;
            host.Step(now - last);
            last = now;

            if (music.Time < lastTime)
            {
                backwards++;
            }

            lastTime = music.Time;
            var playback = (Playback)playbackField.GetValue(music)!;
            var start = playback.StartMixFrame;
            // Frames are skipped until the playback has a start frame and the output has consumed
            // 4410 frames beyond it, so start-up does not enter the figures.
            if (start < 0 || output.TrueConsumedFrames < start + 4410)
            {
                continue;
            }

            // A few reads through the frame, each against the truth of that moment.
            for (var k = 0; k < 4; k++)
            {
                // The allocation window opens after the reflection call above, so only the clock
                // and counter reads inside it are charged.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var truthBefore = output.TrueConsumedFrames;
                var clock = mixer.ClockFrames;
                var heardMs = playback.TimeMs;
                var t = music.Time;
                var truthAfter = output.TrueConsumedFrames;
                readAllocations += GC.GetAllocatedBytesForCurrentThread() - before;
                _ = t;
                // The output moves on while the clocks are read, so the midpoint of the two
                // readings serves as truth: 1000 before and 1512 after give 1256.
                var truth = (truthBefore + truthAfter) * 0.5;
                var clockError = Math.Abs(clock - truth) * 1000.0 / output.SampleRate;
                var heardTruthMs = (truth - start) * 1000.0 / output.SampleRate;
                var timeError = Math.Abs(heardMs - heardTruthMs);
                worstClockMs = Math.Max(worstClockMs, clockError);
                worstTimeMs = Math.Max(worstTimeMs, timeError);
                sumClockMs += clockError;
                sumTimeMs += timeError;
                samples++;
                // A random spin spreads the four reads over the frame instead of bunching them
                // just after the step.
                Thread.SpinWait(2000 + random.Next(20000));
            }
        }

        // The music is stopped, stepped and disposed before the folder goes, because the song may
        // still be streaming from a file in it.
        music.Stop();
        host.StepFrames(3);
        music.Dispose();
        Directory.Delete(root, true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"audio clock over {seconds:0.#} s, {samples} reads at 60 fps with jitter (silent output, 512-frame periods):"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  output clock vs frames consumed: mean {sumClockMs / samples:0.000} ms, worst {worstClockMs:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  playback time (whole ms) vs heard position: mean {sumTimeMs / samples:0.000} ms, worst {worstTimeMs:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  music time ran backwards {backwards} times; bytes allocated by clock reads: {readAllocations}; play finished: {play.IsCompleted}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  song streamed from its file: {mixer.StreamCount > 0}; silent frames for want of decoded sound: {mixer.StarvedFrames}; device underruns: {output.Underruns}"));
    }
}
