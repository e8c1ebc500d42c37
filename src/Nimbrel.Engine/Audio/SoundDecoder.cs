using System.Buffers.Binary;
using NVorbis;

namespace Nimbrel.Engine.Audio;

/// <summary>Reads sound files: RIFF WAVE with 16-bit PCM, and Ogg Vorbis.</summary>
public static class SoundDecoder
{
    public static AudioClip DecodeFile(string path, int targetRate)
    {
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

    /// <summary>Decodes a WAV file of 16-bit little-endian PCM, mono or stereo, resampled to <paramref name="targetRate"/>.</summary>
    public static AudioClip DecodeWav(ReadOnlySpan<byte> data, int targetRate)
    {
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
                if (id.SequenceEqual("data"u8) && haveFormat)
                {
                    // A writer that never patched the size: take what is there.
                    size = (uint)(data.Length - body);
                }
                else
                {
                    throw new InvalidDataException("a chunk runs past the end of the file");
                }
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

                if (channels is not (1 or 2) || rate <= 0)
                {
                    throw new InvalidDataException("unsupported channel count " + channels + " or rate " + rate);
                }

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
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var total = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
            var samples = new List<float>((int)Math.Min(total, int.MaxValue / 2));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    samples.Add(buffer[i]);
                }
            }

            return AudioClip.FromInterleaved(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples), channels, reader.SampleRate, targetRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis file: " + e.Message, e);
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
