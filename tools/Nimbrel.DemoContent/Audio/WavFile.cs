/*
 * Converts stereo float audio to WAV bytes and parses WAV bytes back to samples. Encode writes one
 * fixed layout, a 44-byte header followed by interleaved left and right samples. Read is more
 * lenient: it walks the chunks, skips unknown ones and takes the channel count and rate from the
 * file, but insists on 16-bit PCM.
 */
using System.Buffers.Binary;

namespace Nimbrel.DemoContent.Audio;

/// <summary>Header facts of a PCM WAV file.</summary>
public sealed record WavInfo(int Channels, int SampleRate, int BitsPerSample, int Frames)
{
    /// <summary>Exact length in milliseconds, rounded down.</summary>
    public int LengthMs => (int)(Frames * 1000L / SampleRate);
}

/// <summary>Writes and reads 16-bit little-endian PCM WAV files.</summary>
public static class WavFile
{
    public static byte[] Encode(StereoBuffer buffer)
    {
        int frames = buffer.Length;
        // Four bytes per frame: two channels of two bytes. An empty buffer gives a valid header
        // with no data.
        int dataBytes = frames * 4;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // The format body is 16 bytes long; the tag 1 written next means PCM.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], StereoBuffer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], StereoBuffer.SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        int o = 44;
        for (int i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], ToPcm(buffer.Left[i]));
            BinaryPrimitives.WriteInt16LittleEndian(span[(o + 2)..], ToPcm(buffer.Right[i]));
            o += 4;
        }
        return bytes;
    }

    public static short ToPcm(float sample)
    {
        // Clamping comes first, because a value beyond the 16-bit range would not survive the
        // cast. Scaling by 32767 keeps both sides symmetric: -1 gives -32767 and 0.5 gives 16384.
        float clamped = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(clamped * 32767f);
    }

    /// <summary>
    /// Runs the full parse, so it fails on the same input as Read and also decodes the samples
    /// before dropping them.
    /// </summary>
    public static WavInfo ReadInfo(ReadOnlySpan<byte> bytes) => Read(bytes, out _);

    /// <summary>Parses a PCM WAV file; the samples are returned interleaved.</summary>
    public static WavInfo Read(ReadOnlySpan<byte> bytes, out short[] samples)
    {
        // The length test comes first so that the slices after it cannot go out of range.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        }
        int channels = 0;
        int rate = 0;
        int bits = 0;
        int offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(offset + 4)..]);
            // Trims the body to the bytes that are present. A data chunk cut short this way is
            // rejected below by comparing lengths.
            var body = bytes.Slice(offset + 8, Math.Min(size, bytes.Length - offset - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1)
                {
                    throw new InvalidDataException("Only PCM WAV files are supported.");
                }
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data, as the samples cannot be
                // interpreted without it.
                if (channels == 0 || bits != 16)
                {
                    throw new InvalidDataException("Data before a 16-bit format chunk.");
                }
                if (body.Length != size)
                {
                    throw new InvalidDataException("Truncated data chunk.");
                }
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }
                return new WavInfo(channels, rate, bits, samples.Length / channels);
            }
            // Chunks are padded to an even length, and the size does not count the pad byte: a
            // size of 5 advances by 8 + 5 + 1 = 14.
            offset += 8 + size + (size & 1);
        }
        throw new InvalidDataException("No data chunk.");
    }
}
