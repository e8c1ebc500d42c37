/*
 * Tests the WAV encoder and reader against exact bytes, sample values and lengths, and offers
 * DecodePng, which checks a PNG's layout before handing it to ImageData.Decode. The WAV tests
 * build small StereoBuffers in memory and need no generated content.
 */
using System.Buffers.Binary;
using Nimbrel.DemoContent.Audio;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.DemoContent;

public sealed class EncoderTests
{
    /// <summary>Reads a PNG back into RGBA bytes, checking the signature, the chunk order and that it is 8-bit RGBA.</summary>
    internal static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<string>();
        int offset = 8;
        while (offset < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            string name = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            if (name == "IHDR")
            {
                // The five bytes follow the chunk's length, name, width and height, 16 bytes in
                // all: 8 bits per channel, colour type RGBA, then compression, filter and
                // interlace at 0.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, png.AsSpan(offset + 16, 5).ToArray());
            }
            chunks.Add(name);
            // The length covers only the chunk's data; the other 12 bytes are the length field,
            // the name and the checksum.
            offset += 12 + length;
        }
        Assert.Equal(png.Length, offset);
        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);
        Assert.Contains("IDAT", chunks);
        var image = ImageData.Decode(png);
        return (image.Width, image.Height, image.Rgba);
    }

    [Fact]
    public void Wav_stores_stereo_pcm_with_clamped_rounded_samples()
    {
        var buffer = new StereoBuffer([0f, 0.5f, 1.5f, -1.5f, -0.25f], [1f, -1f, 0.00002f, 0.00001f, 0.75f]);
        var bytes = WavFile.Encode(buffer);
        Assert.Equal(44 + 5 * 4, bytes.Length);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));

        var info = WavFile.Read(bytes, out var samples);
        Assert.Equal(new WavInfo(2, 44100, 16, 5), info);
        // Left and right alternate. Values are clamped to -1 to 1, scaled by 32767 and rounded:
        // 0.5 gives 16383.5 and is stored as 16384, 0.00002 gives 0.66 and becomes 1, and 1.5 ends
        // at 32767.
        Assert.Equal(new short[] { 0, 32767, 16384, -32767, 32767, 1, -32767, 0, -8192, 24575 }, samples);
    }

    [Theory]
    [InlineData(44100, 1000)]
    [InlineData(44099, 999)]
    [InlineData(1, 0)]
    [InlineData(6615000, 150000)]
    public void Wav_length_in_milliseconds_is_rounded_down(int frames, int lengthMs)
    {
        Assert.Equal(lengthMs, new WavInfo(2, 44100, 16, frames).LengthMs);
        Assert.Equal(lengthMs, CueSheetWriter.LengthMs(new StereoBuffer(frames)));
    }

    [Fact]
    public void Wav_reader_rejects_a_truncated_file()
    {
        var bytes = WavFile.Encode(new StereoBuffer(100));
        // Cuts inside the sample data first, then inside the header.
        Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes.AsSpan(0, bytes.Length - 3), out _));
        Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes.AsSpan(0, 10), out _));
    }
}
