using System.Buffers.Binary;
using NVorbis;

namespace Nimbrel.Engine.Audio;

/// <summary>
/// Reads sound files: RIFF WAVE with 16-bit PCM, and Ogg Vorbis. Sound files are outside input: a header is checked
/// (rate, channels, sizes) and the size of the decoded and resampled sound is worked out before anything is
/// allocated, so one bad field cannot make the decoder take gigabytes.
/// </summary>
public static class SoundDecoder
{
    /// <summary>The lowest sample rate a sound file may have.</summary>
    public const int MinSampleRate = 8_000;

    /// <summary>The highest sample rate a sound file may have.</summary>
    public const int MaxSampleRate = 192_000;

    /// <summary>The longest sound the game decodes (twenty minutes; songs are a few).</summary>
    public const int MaxSeconds = 20 * 60;

    public static AudioClip DecodeFile(string path, int targetRate)
    {
        CheckTargetRate(targetRate);
        var bytes = File.ReadAllBytes(path);
        try
        {
            return Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
                ? DecodeOgg(bytes, targetRate)
                : DecodeWav(bytes, targetRate);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(Path.GetFileName(path) + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Reads only the header of a sound file: its format, rate, channels and length, checked as a decode would check
    /// them (a data chunk that runs past the end of the file, a sound longer than the ceiling). Nothing of the sound is
    /// decoded, so a song is checked in microseconds.
    /// </summary>
    public static SoundFileInfo ReadInfo(string path, int targetRate)
    {
        CheckTargetRate(targetRate);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        try
        {
            return Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
                ? ReadOggInfo(file, targetRate)
                : ReadWavInfo(file, targetRate);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(Path.GetFileName(path) + ": " + e.Message, e);
        }
    }

    /// <summary>The header of a RIFF WAVE stream; the stream is left anywhere.</summary>
    internal static SoundFileInfo ReadWavInfo(Stream file, int targetRate)
    {
        Span<byte> head = stackalloc byte[26];
        var length = file.Length;
        if (length < 12 || ReadFully(file, head[..12]) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        long position = 12;
        int channels = 0, rate = 0;
        var haveFormat = false;
        while (position + 8 <= length)
        {
            file.Position = position;
            if (ReadFully(file, head[..8]) < 8)
            {
                break;
            }

            var isData = head[..4].SequenceEqual("data"u8);
            var isFormat = head[..4].SequenceEqual("fmt "u8);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(4, 4));
            var body = position + 8;
            if (size > length - body)
            {
                throw isData
                    ? new InvalidDataException("the data chunk claims " + size + " bytes but the file holds " + (length - body) + " after its header (the data runs past the end of the file)")
                    : new InvalidDataException("a chunk runs past the end of the file");
            }

            if (isFormat)
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                var formatBytes = head[..(int)Math.Min(size, 26)];
                ReadFully(file, formatBytes);
                var format = BinaryPrimitives.ReadUInt16LittleEndian(formatBytes);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(formatBytes[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(formatBytes[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(formatBytes[14..]);
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(formatBytes[24..]);
                }

                if (format != 1 || bits != 16)
                {
                    throw new InvalidDataException("only 16-bit PCM is supported (format " + format + ", " + bits + " bits)");
                }

                CheckFormat(channels, rate);
                haveFormat = true;
            }
            else if (isData)
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }

                var frames = (long)(size / 2) / channels;
                CheckLength(frames, rate, targetRate);
                return new SoundFileInfo(SoundFileFormat.Wav, channels, rate, frames, body, targetRate);
            }

            position = body + size + (size & 1);
        }

        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>The header of an Ogg Vorbis stream: its identification and the length its last page states.</summary>
    internal static SoundFileInfo ReadOggInfo(Stream file, int targetRate)
    {
        try
        {
            using var reader = new VorbisReader(file, closeOnDispose: false);
            CheckFormat(reader.Channels, reader.SampleRate);
            var frames = reader.TotalSamples;
            if (frames > 0)
            {
                CheckLength(frames, reader.SampleRate, targetRate);
            }

            return new SoundFileInfo(SoundFileFormat.Ogg, reader.Channels, reader.SampleRate, Math.Max(0, frames), 0, targetRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis file: " + e.Message, e);
        }
    }

    private static int ReadFully(Stream stream, Span<byte> buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = stream.Read(buffer[total..]);
            if (n <= 0)
            {
                break;
            }

            total += n;
        }

        return total;
    }

    /// <summary>Decodes a WAV file of 16-bit little-endian PCM, mono or stereo, resampled to <paramref name="targetRate"/>.</summary>
    public static AudioClip DecodeWav(ReadOnlySpan<byte> data, int targetRate)
    {
        CheckTargetRate(targetRate);
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        var position = 12;
        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        while (position + 8 <= data.Length)
        {
            var id = data.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            var body = position + 8;
            if (size > (uint)(data.Length - body))
            {
                throw id.SequenceEqual("data"u8)
                    ? new InvalidDataException("the data chunk claims " + size + " bytes but the file holds " + (data.Length - body) + " after its header (the data runs past the end of the file)")
                    : new InvalidDataException("a chunk runs past the end of the file");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }

                if (format != 1 || bits != 16)
                {
                    throw new InvalidDataException("only 16-bit PCM is supported (format " + format + ", " + bits + " bits)");
                }

                CheckFormat(channels, rate);

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }

                var pcm = data.Slice(body, (int)size);
                var count = pcm.Length / 2;
                CheckLength(count / channels, rate, targetRate);
                var samples = new float[count];
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(2 * i, 2)) / 32768f;
                }

                return AudioClip.FromInterleaved(samples, channels, rate, targetRate);
            }

            position = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    public static AudioClip DecodeOgg(byte[] data, int targetRate)
    {
        CheckTargetRate(targetRate);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            CheckFormat(channels, reader.SampleRate);

            // The header's length is only a hint: it sizes the list when it is sensible, and the frames actually
            // decoded are counted against the same ceiling as they come.
            var maxFrames = (long)MaxSeconds * reader.SampleRate;
            var hinted = reader.TotalSamples > 0 ? Math.Min(reader.TotalSamples, maxFrames) : 0;
            var samples = new List<float>((int)Math.Min(hinted * channels, 1 << 24));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count / channels + read / channels > maxFrames)
                {
                    throw new InvalidDataException("the sound is longer than " + MaxSeconds + " s");
                }

                for (var i = 0; i < read; i++)
                {
                    samples.Add(buffer[i]);
                }
            }

            CheckLength(samples.Count / channels, reader.SampleRate, targetRate);

            return AudioClip.FromInterleaved(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples), channels, reader.SampleRate, targetRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis file: " + e.Message, e);
        }
    }

    private static void CheckTargetRate(int targetRate)
    {
        if (targetRate is < MinSampleRate or > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(targetRate), targetRate, "The output rate must lie between " + MinSampleRate + " and " + MaxSampleRate + " Hz.");
        }
    }

    private static void CheckFormat(int channels, int rate)
    {
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException("unsupported channel count " + channels + " (mono or stereo only)");
        }

        if (rate is < MinSampleRate or > MaxSampleRate)
        {
            throw new InvalidDataException("unsupported sample rate " + rate + " Hz (" + MinSampleRate + " to " + MaxSampleRate + " Hz only)");
        }
    }

    /// <summary>Refuses a sound longer than <see cref="MaxSeconds"/>, before its resampled frames are allocated.</summary>
    private static void CheckLength(long frames, int rate, int targetRate)
    {
        var seconds = (double)frames / rate;
        var resampledFrames = (double)frames * targetRate / rate;
        if (seconds > MaxSeconds || resampledFrames * 2 > Array.MaxLength)
        {
            throw new InvalidDataException("the sound lasts " + seconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s; at most " + MaxSeconds + " s are decoded");
        }
    }

    /// <summary>Writes 16-bit PCM WAV bytes (test fixtures and tools).</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        var dataBytes = interleaved.Length * 2;
        var result = new byte[44 + dataBytes];
        var span = result.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], interleaved[i]);
        }

        return result;
    }
}

/// <summary>The encodings the game reads.</summary>
public enum SoundFileFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// What a sound file's header says: enough to play it from the file (where its samples start, how many frames it
/// holds) and to know its length at the mixer's rate without decoding it.
/// </summary>
public readonly record struct SoundFileInfo(SoundFileFormat Format, int Channels, int SampleRate, long SourceFrames, long DataOffset, int TargetRate)
{
    /// <summary>Frames at the mixer's rate, as the whole-clip decode would make them.</summary>
    public long Frames => SampleRate == TargetRate ? SourceFrames : SourceFrames * TargetRate / SampleRate;

    public long LengthMs => Frames * 1000 / TargetRate;
}
