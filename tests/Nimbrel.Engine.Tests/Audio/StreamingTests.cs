/*
 * Checks that a song streamed from its file gives the mixer the same samples as a whole decode,
 * and what streaming costs in memory. WriteWav makes the input, Decoded and Streamed wrap one file
 * in two banks that differ only in how the sound is held, and Render plays a bank through a mixer
 * so that AssertSameBits can compare the results. The later tests read the current thread's
 * allocation counter around loading, starting and mixing, so what they do before the first reading
 * matters. Tests that play a stream call StopStreaming before they finish, ahead of Dispose
 * deleting the files.
 */
using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Tests.Audio;

/// <summary>Songs played from their files through the ring: the same samples as a whole decode, wherever they start.</summary>
public sealed class StreamingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case asks for its own folder and
    /// deletes it with its contents afterwards.
    /// </summary>
    private readonly string _root = AudioFixtures.TempRoot();

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A 16-bit WAV of a few tones and a little noise, so interpolation errors would show.</summary>
    private string WriteWav(string name, int channels, int rate, double seconds)
    {
        var frames = (int)(rate * seconds);
        var samples = new short[frames * channels];
        // The fixed seed gives the same noise on each run, so a failing sample index can be
        // reproduced.
        var random = new Random(5);
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            // The peak is at most 12000 + 3000 = 15000, well inside a short, so the cast never
            // wraps.
            samples[i * channels] = (short)(12000 * Math.Sin(2 * Math.PI * 440 * t) + random.Next(-3000, 3000));
            if (channels == 2)
            {
                // The right channel carries another tone and other noise, so swapped or merged
                // channels would not compare equal.
                samples[i * channels + 1] = (short)(9000 * Math.Sin(2 * Math.PI * 97 * t) + random.Next(-2000, 2000));
            }
        }

        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, SoundDecoder.EncodeWav(samples, channels, rate));
        return path;
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    /// <summary>
    /// The clip is set and the stream is null, so playback reads samples already in memory;
    /// Streamed fills the same two places the other way round.
    /// </summary>
    private static CueSheetBank Decoded(string path, int rate, CueInfo cue) => new("S", [(cue, SoundDecoder.DecodeFile(path, rate), (StreamedSound?)null)]);

    /// <summary>
    /// Only the header is read here, with lengths worked out for the mixer's rate; the bank keeps
    /// the path, so the file must stay in place until the playback is over.
    /// </summary>
    private static CueSheetBank Streamed(string path, int rate, CueInfo cue) => new("S", [(cue, (AudioClip?)null, new StreamedSound(path, SoundDecoder.ReadInfo(path, rate)))]);

    /// <summary>Mixes one voice at full volume (the mix then is its samples exactly), in blocks of uneven size.</summary>
    private static float[] Render(CueSheetBank bank, int rate, long startMs, int frames, bool? loop = null)
    {
        var mixer = new AudioMixer(rate);
        var player = new AudioPlayer(mixer) { StartTimeMs = startMs, Loop = loop };
        player.SetCue(bank, 0);
        player.Start();
        // This is the only update: later blocks come from Mix calls alone, so a stream must be
        // refilled without further updates for the samples to match.
        mixer.BeginUpdate();
        var result = new float[frames * 2];
        var done = 0;
        // One round is 5454 frames, which shifts the block edges against the ring each time. For
        // 132300 frames, 24 rounds leave 1404: blocks of 1024 and 333, then the 4096 is cut to 47.
        var sizes = new[] { 1024, 333, 4096, 1 };
        for (var k = 0; done < frames; k++)
        {
            var n = Math.Min(sizes[k % sizes.Length], frames - done);
            mixer.Mix(result.AsSpan(done * 2, n * 2));
            done += n;
        }

        mixer.StopStreaming();
        return result;
    }

    private static void AssertSameBits(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // Bits are compared because == calls 0 and -0 equal; the first difference stops the
            // test with both values in round-trip form.
            if (BitConverter.SingleToInt32Bits(expected[i]) != BitConverter.SingleToInt32Bits(actual[i]))
            {
                Assert.Fail($"sample {i} (frame {i / 2}) differs: {expected[i]:R} decoded, {actual[i]:R} streamed");
            }
        }
    }

    /// <summary>
    /// The rows cover equal rates, 48000 down to 44100, 22050 exactly doubled and 44100 up to 48000
    /// (160/147), so streaming is compared with and without resampling.
    /// </summary>
    public static TheoryData<string, int, int, int> Sources() => new()
    {
        // file ("wav" made here, or an Ogg fixture), channels, file rate, mixer rate
        { "wav", 2, 44100, 44100 },
        { "wav", 1, 44100, 44100 },
        { "wav", 2, 48000, 44100 },
        { "wav", 1, 22050, 44100 },
        { "wav", 2, 44100, 48000 },
        { "stereo-44100.ogg", 2, 44100, 44100 },
        { "mono-22050.ogg", 1, 22050, 44100 },
        { "stereo-44100.ogg", 2, 44100, 48000 },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void AStreamedCueSoundsExactlyLikeTheDecodedClipFromTheStartFromASeekAndAcrossLoops(string file, int channels, int fileRate, int mixerRate)
    {
        var path = file == "wav" ? WriteWav("song.wav", channels, fileRate, 3.0) : Fixture(file);
        var info = SoundDecoder.ReadInfo(path, mixerRate);
        Assert.Equal(channels, info.Channels);
        Assert.Equal(fileRate, info.SampleRate);
        var clip = SoundDecoder.DecodeFile(path, mixerRate);
        // The header's frame count is already in mixer frames, and must match the decode exactly
        // because the cue's length and end rest on it.
        Assert.Equal(clip.FrameCount, info.Frames);

        // The whole sound from its start: longer than the ring, so it wraps.
        var cue = new CueInfo(0, "music", clip.LengthMs);
        var whole = Render(Streamed(path, mixerRate, cue), mixerRate, 0, clip.FrameCount);
        // Comparing with the raw clip as well as with the decoded playback below catches an error
        // that both playback paths share. It also needs two floats a frame from mono files, since
        // Render returns frames * 2.
        AssertSameBits(clip.Samples, whole);
        AssertSameBits(Render(Decoded(path, mixerRate, cue), mixerRate, 0, clip.FrameCount), whole);

        // From a point in the middle, as a seek starts it.
        var fromFrames = clip.FrameCount - 1234 * mixerRate / 1000;
        AssertSameBits(Render(Decoded(path, mixerRate, cue), mixerRate, 1234, fromFrames), Render(Streamed(path, mixerRate, cue), mixerRate, 1234, fromFrames));

        // Looping: three times round a region, starting before it.
        var looped = new CueInfo(0, "music", clip.LengthMs, loop: true, loopStartMs: 500, loopEndMs: 1700);
        // Four seconds from 200 ms: 1500 ms reach the loop end at 1700, and the other 2500 ms hold
        // two more passes of 1200 ms and 100 ms of another.
        var frames = 4 * mixerRate;
        AssertSameBits(Render(Decoded(path, mixerRate, looped), mixerRate, 200, frames), Render(Streamed(path, mixerRate, looped), mixerRate, 200, frames));
    }

    [Fact]
    public void LoadingASheetReadsOnlyHeadersOfItsSongsAndDecodesItsShortSounds()
    {
        var folder = Path.Combine(_root, "sound", "M1001");
        Directory.CreateDirectory(folder);
        File.Move(WriteWav("music.wav", 2, 44100, 60), Path.Combine(folder, "music.wav"));
        File.Move(WriteWav("preview.wav", 2, 44100, 2), Path.Combine(folder, "preview.wav"));
        File.Move(WriteWav("short.wav", 1, 44100, 20), Path.Combine(folder, "short.wav"));
        // Only the third cue has a stream field, whose false makes 20 seconds be decoded whole.
        // The other two leave the choice to the loader, which must stream the 60-second song and
        // decode the 2-second one.
        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName), """
            { "name": "M1001", "cues": [
              { "id": 0, "name": "music", "file": "music.wav", "lengthMs": 60000 },
              { "id": 1, "name": "preview", "file": "preview.wav", "lengthMs": 2000, "loop": true },
              { "id": 2, "name": "decoded", "file": "short.wav", "lengthMs": 20000, "stream": false } ] }
            """);

        // A first load, thrown away, takes the one-time costs such as static set-up, so the
        // measured load below shows only what each load needs.
        CueSheetBank.LoadFolder(folder, 44100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bank = CueSheetBank.LoadFolder(folder, 44100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bank.IsStreamed(bank.Cues[0]));
        Assert.Null(bank.ClipOf(bank.Cues[0]));
        Assert.Equal(60000, bank.SoundLengthMs(bank.Cues[0]));
        Assert.False(bank.IsStreamed(bank.Cues[1]));
        Assert.False(bank.IsStreamed(bank.Cues[2]));

        // The song alone would be 21 MB decoded; what was allocated is the two short sounds (0.7 MB and 7 MB) and their reads.
        Assert.InRange(allocated, 1, 14L << 20);
        Assert.True(bank.ClipOf(bank.Cues[2])!.FrameCount == 20 * 44100);
    }

    /// <summary>
    /// The rows are shared with the whole-file decoding tests, so reading the header alone must
    /// refuse the same data with the same message, prefixed by the file's name without its folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecodingTests.BrokenWavs), MemberType = typeof(DecodingTests))]
    public void ABrokenHeaderFailsTheLoadAsTheWholeDecodeWould(string expected, byte[] data)
    {
        var path = Path.Combine(_root, "broken.wav");
        File.WriteAllBytes(path, data);
        var e = Assert.Throws<InvalidDataException>(() => SoundDecoder.ReadInfo(path, 44100));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("broken.wav: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadingAndPlayingATwoMinuteSongTakesAboutTheRingNotTheSong()
    {
        var folder = Path.Combine(_root, "sound", "M1005");
        Directory.CreateDirectory(folder);
        File.Move(WriteWav("music.wav", 2, 44100, 120), Path.Combine(folder, "music.wav"));
        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName), """{ "name": "M1005", "cues": [ { "id": 0, "name": "music", "file": "music.wav", "lengthMs": 120000 } ] }""");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var bank = CueSheetBank.LoadFolder(folder, 44100);
        var mixer = new AudioMixer(44100);
        var player = new AudioPlayer(mixer);
        player.SetCue(bank, 0);
        player.Start();
        var buffer = new float[2 * 1024];
        // 121 * 44100 / 1024 is 5211, so 5212 blocks are mixed: about 121 seconds, enough to pass
        // the end of the 120-second song.
        for (var i = 0; i <= 121 * 44100 / 1024; i++)
        {
            mixer.BeginUpdate();
            mixer.Mix(buffer);
        }

        mixer.BeginUpdate();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(AudioPlayerStatus.Ended, player.Status);
        mixer.StopStreaming();

        // Decoded whole the song is 42 MB; streamed it takes its ring and buffers (under a megabyte) and a file handle.
        Assert.InRange(allocated, CueStream.RingFrames * 8, 1L << 20);
    }

    [Fact]
    public void TheMixerAllocatesNothingWhileItStreams()
    {
        // A 22050 Hz file on a 44100 Hz mixer puts rate conversion inside the measured loop too.
        var path = WriteWav("song.wav", 2, 22050, 10);
        var bank = Streamed(path, 44100, new CueInfo(0, "music", 10_000));
        var mixer = new AudioMixer(44100);
        var player = new AudioPlayer(mixer);
        player.SetCue(bank, 0);
        player.Start();
        mixer.BeginUpdate();
        var buffer = new float[2 * 1024];
        // The first update and mix stay outside the measurement, as they may still set things up.
        mixer.Mix(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 344 blocks and the one above make about 8 seconds, so the 10-second song is still
        // playing when the counter is read.
        for (var i = 0; i < 8 * 44100 / 1024; i++)
        {
            mixer.BeginUpdate();
            mixer.Mix(buffer);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, mixer.StarvedFrames);
        mixer.StopStreaming();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(null)]
    public void QuickCrossFadesKeepToTheFadesAllowedAndStartInStreamsMadeAhead(int? maxFadingOut)
    {
        // The cursor slows on a song, then runs on faster and faster: each song reached a louder level the longer it
        // stayed, and fades out from that level, so with a one-second fade all of them are still fading at the end.
        var path = WriteWav("song.wav", 2, 44100, 10);
        var bank = Streamed(path, 44100, new CueInfo(0, "preview", 10_000));
        var mixer = new AudioMixer(44100);
        // Room for two fading songs, the one starting and one finishing its declick: the most that
        // the limited cases may hold at once.
        mixer.ReserveStreams(2 + 2);
        Assert.Equal(4, mixer.StreamCount);
        var player = new AudioPlayer(mixer, withFader: true) { FadeInMs = 1000, FadeOutMs = 1000, MaxFadingOut = maxFadingOut };
        player.SetCue(bank, 0);
        var buffer = new float[2 * 441];
        long startBytes = 0;
        var mostHeld = 0;
        foreach (var dwellMs in new[] { 800, 400, 200, 100, 50, 30, 20, 10, 10 })
        {
            // Only Start is measured, because a start either takes a stream that is free or has to
            // make one.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = player.Start();
            startBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.NotEqual(default, started);
            // Each step mixes 441 frames, 10 ms at 44100 Hz; the nine songs together last 1620 ms.
            for (var t = 0; t < dwellMs; t += 10)
            {
                mixer.BeginUpdate();
                mixer.Mix(buffer);
                mostHeld = Math.Max(mostHeld, mixer.ActiveVoiceCount);
            }

            Assert.Equal(PlaybackStatus.Playing, started.Status);
        }

        mixer.StopStreaming();
        // Zero is a limit as well and takes this branch, allowing two voices at once; only null
        // means no limit.
        if (maxFadingOut is { } most)
        {
            // The one starting, those left fading and one stopped at once still finishing its declick.
            Assert.InRange(mostHeld, 1, most + 2);
            Assert.Equal(4, mixer.StreamCount);
            Assert.Equal(0, startBytes);
        }
        else
        {
            // With no limit, the nine starts need more than the four reserved streams, so at least
            // one start must have paid for a new ring.
            Assert.True(mixer.StreamCount > 4, $"{mixer.StreamCount} streams");
            Assert.True(startBytes > CueStream.RingFrames * 8, $"{startBytes} B made by starts that had no stream free");
        }
    }
}
