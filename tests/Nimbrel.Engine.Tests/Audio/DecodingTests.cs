/*
 * Checks how sound files and cue sheet folders become clips and banks, and how bad input is
 * refused. Wave data is made in memory by the encoder, sometimes damaged in one header field, and
 * passed to the decoder, whose result is interleaved stereo floats at the requested rate. Refusals
 * must be InvalidDataException with a telling message, and for wave files they must also come
 * before large buffers are allocated. The bank tests parse manifests from plain bytes, or load a
 * folder written under a temporary root.
 */
using System.Buffers.Binary;
using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Tests.Audio;

public sealed class DecodingTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 44100)]
    [InlineData(1, 22050)]
    public void WavPcm16IsReadAsStereoAtTheOutputRate(int channels, int rate)
    {
        // Four source frames: full negative, zero, half, near full positive.
        short[] frame = [short.MinValue, 0, 16384, short.MaxValue];
        var interleaved = new short[frame.Length * channels];
        for (var i = 0; i < frame.Length; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // The second channel carries half the first, so swapped or merged channels would
                // show in the samples.
                interleaved[i * channels + c] = c == 0 ? frame[i] : (short)(frame[i] / 2);
            }
        }

        var clip = SoundDecoder.DecodeWav(SoundDecoder.EncodeWav(interleaved, channels, rate), 44100);

        Assert.Equal(44100, clip.SampleRate);
        // At 22050 Hz the four source frames become 4 * 44100 / 22050 = 8 output frames; at 44100
        // Hz they stay 4.
        Assert.Equal(frame.Length * 44100 / rate, clip.FrameCount);
        // Samples are scaled by 32768, so short.MinValue gives exactly -1.
        Assert.Equal(-1f, clip.Samples[0]);
        // Mono is copied to both sides, while the stereo source holds -16384 on the right, which
        // is -0.5.
        Assert.Equal(channels == 1 ? -1f : -0.5f, clip.Samples[1]);
        var step = 44100 / rate;
        // Source frame 2 lands on output frame 2 * step, and a frame takes two floats, so the
        // index is 4 without resampling and 8 when the rate doubles.
        Assert.Equal(0.5f, clip.Samples[2 * 2 * step], 4);
        if (rate != 44100)
        {
            // Half-way between frames 0 and 1 after upsampling.
            Assert.Equal(-0.5f, clip.Samples[2], 4);
        }
    }

    /// <summary>
    /// Pairs a part of the expected message with a damaged file. The patches rely on the encoder's
    /// plain 44-byte header: format size at 16, format tag at 20, channels at 22, rate at 24, bits
    /// per sample at 34 and data length at 40. Each patch goes on a clone, so the damage does not
    /// add up.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenWavs()
    {
        var good = SoundDecoder.EncodeWav(new short[8], 1, 44100);
        var eightBit = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        var float32 = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(float32.AsSpan(20), 3);
        var threeChannels = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(threeChannels.AsSpan(22), 3);
        var runaway = (byte[])good.Clone();
        // The format chunk claims 1000 bytes in a file of 60.
        BinaryPrimitives.WriteInt32LittleEndian(runaway.AsSpan(16), 1000);
        byte[] WithRate(int rate)
        {
            var bytes = (byte[])good.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
            return bytes;
        }

        // The parameter is unsigned because 65535 does not fit a short.
        byte[] WithChannels(ushort channels)
        {
            var bytes = (byte[])good.Clone();
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), channels);
            return bytes;
        }

        var longData = (byte[])good.Clone();
        // Eight mono samples take 16 bytes, so 17 is the smallest length that overruns the file.
        BinaryPrimitives.WriteInt32LittleEndian(longData.AsSpan(40), 16 + 1);
        var hugeData = (byte[])good.Clone();
        // Read as a signed number this length would be -1, so it would slip past a check that only
        // looks for lengths that are too big.
        BinaryPrimitives.WriteUInt32LittleEndian(hugeData.AsSpan(40), uint.MaxValue);
        return new TheoryData<string, byte[]>
        {
            { "sample rate 10 Hz", WithRate(10) },
            { "sample rate 7999 Hz", WithRate(7999) },
            { "sample rate 192001 Hz", WithRate(192_001) },
            { "sample rate 0 Hz", WithRate(0) },
            { "sample rate -2147483648 Hz", WithRate(int.MinValue) },
            { "channel count 0", WithChannels(0) },
            { "channel count 65535", WithChannels(ushort.MaxValue) },
            { "runs past the end", longData },
            { "runs past the end", hugeData },
            { "RIFF WAVE", "OggS not a wave file at all"u8.ToArray() },
            { "16-bit PCM", eightBit },
            { "16-bit PCM", float32 },
            { "channel count", threeChannels },
            { "past the end", runaway },
            { "no data chunk", good[..36] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void BrokenWavFailsWithAClearMessage(string expected, byte[] data)
    {
        // The counter covers the current thread only, which is enough because the decoder is
        // called directly on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => SoundDecoder.DecodeWav(data, 44100));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The shift binds tighter than the comparison, so the limit is 1,048,576 bytes, the
        // exception and its message included.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "refusing the file allocated a megabyte or more");
    }

    [Fact]
    public void ASoundLongerThanTheCeilingIsRefusedBeforeItsResampledFramesExist()
    {
        // Twenty minutes and a second of 8 kHz mono upsampled to 48 kHz would be close to half a gigabyte of floats.
        var seconds = SoundDecoder.MaxSeconds + 1;
        var wav = SoundDecoder.EncodeWav(new short[seconds * 8000], 1, 8000);
        // The mark is taken after the source is built, since its samples alone are far over a
        // megabyte.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => SoundDecoder.DecodeWav(wav, 48000));

        Assert.Contains("at most " + SoundDecoder.MaxSeconds + " s", e.Message, StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);

        // The lowest rate itself still plays.
        Assert.Equal(48, SoundDecoder.DecodeWav(SoundDecoder.EncodeWav(new short[8], 1, 8000), 48000).FrameCount);
    }

    [Fact]
    public void GarbageOggFailsAsInvalidData()
    {
        // The text begins with the Ogg page marker, so a look at the first four bytes would not
        // refuse it. Assert.Throws wants the exact type, so an error of another type from inside
        // the decoding would fail the test.
        Assert.Throws<InvalidDataException>(() => SoundDecoder.DecodeOgg("OggS and then nothing sensible"u8.ToArray(), 44100));
    }

    [Theory]
    [InlineData("{ \"cues\": [ { \"id\": 0, \"file\": \"../secret.wav\" } ] }", "outside its folder")]
    [InlineData("{ \"cues\": [ { \"id\": 0, \"file\": \"sub/a.wav\" } ] }", "outside its folder")]
    [InlineData("{ \"cues\": [ { \"id\": 0, \"file\": \"a.wav\", \"priority\": 300 } ] }", "priority")]
    [InlineData("{ \"cues\": [ { \"name\": \"x\", \"file\": \"a.wav\" } ] }", "\"id\"")]
    [InlineData("{ \"cues\": [ { \"id\": 0 } ] }", "no file")]
    [InlineData("{ \"cues\": [ { \"id\": 0, \"file\": \"a.wav\", \"loopStartMs\": 500, \"loopEndMs\": 100 } ] }", "loop region")]
    [InlineData("{ \"name\": \"S\" }", "\"cues\"")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void BadManifestIsRejected(string json, string expected)
    {
        // Only bytes are parsed, so the sound files named in the manifests need not exist.
        var e = Assert.Throws<InvalidDataException>(() => CueSheetBank.ParseManifest(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BankFolderLoadsCuesInOrderAndFindsThemByIdAndName()
    {
        var root = AudioFixtures.TempRoot();
        try
        {
            // Each tuple is the cue's id, name and length in milliseconds.
            var folder = AudioFixtures.WriteBankFolder(root, "M1001", (0, "music", 250), (1, "preview", 100));
            var bank = CueSheetBank.LoadFolder(folder, 44100);

            Assert.Equal("M1001", bank.Name);
            Assert.Equal(["music", "preview"], bank.Cues.Select(c => c.Name));
            Assert.True(bank.TryGetCue(1, out var byId));
            Assert.True(bank.TryGetCue("preview", out var byName));
            // Both lookups must lead to the same cue object, not to equal copies.
            Assert.Same(byId, byName);
            Assert.Equal(100, byId.LengthMs);
            Assert.False(bank.TryGetCue(7, out _));
            // Names are matched with case, so "Preview" does not find "preview".
            Assert.False(bank.TryGetCue("Preview", out _));
            // 250 ms at 44100 Hz is 11025 frames.
            Assert.Equal(250 * 44100 / 1000, bank.ClipAt(0)!.FrameCount);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void DuplicateCueIdsAreRejected()
    {
        var clip = AudioFixtures.Constant(10);
        // The names differ and the clip is shared, so the repeated id 3 is the only reason to
        // refuse.
        Assert.Throws<InvalidDataException>(() => AudioFixtures.Bank("S", (new CueInfo(3, "a", 10), clip), (new CueInfo(3, "b", 10), clip)));
    }
}
