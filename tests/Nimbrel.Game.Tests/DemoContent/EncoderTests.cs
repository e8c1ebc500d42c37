using System.Buffers.Binary;
using System.IO.Compression;
using Nimbrel.DemoContent.Art;
using Nimbrel.DemoContent.Audio;

namespace Nimbrel.Game.Tests.DemoContent;

public sealed class EncoderTests
{
    /// <summary>Reads a PNG written by our encoder back into RGBA bytes, checking signature, chunk CRCs and filters.</summary>
    internal static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int offset = 8;
        int width = 0;
        int height = 0;
        using var idat = new MemoryStream();
        bool ended = false;
        while (offset < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = png.AsSpan(offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            Assert.Equal(PngEncoder.Crc32(type, data), crc);
            string name = System.Text.Encoding.ASCII.GetString(type);
            if (name == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            else if (name == "IDAT")
            {
                idat.Write(data);
            }
            else if (name == "IEND")
            {
                ended = true;
            }
            offset += 12 + length;
        }
        Assert.True(ended);
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        Assert.Equal((stride + 1) * height, bytes.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                byte value = bytes[y * (stride + 1) + 1 + x];
                byte left = x >= 4 ? rgba[y * stride + x - 4] : (byte)0;
                byte up = y > 0 ? rgba[(y - 1) * stride + x] : (byte)0;
                rgba[y * stride + x] = filter switch
                {
                    0 => value,
                    1 => (byte)(value + left),
                    2 => (byte)(value + up),
                    _ => throw new InvalidDataException($"filter {filter} not expected"),
                };
            }
        }
        return (width, height, rgba);
    }

    [Fact]
    public void Png_round_trips_pixels_including_wrapping_differences()
    {
        // Neighbouring values chosen so the row differences wrap below 0 and above 255.
        byte[] pixels =
        [
            250, 3, 128, 255, 2, 251, 127, 0, 255, 255, 255, 255,
            0, 0, 0, 0, 10, 20, 30, 40, 9, 19, 29, 39,
        ];
        var png = PngEncoder.Encode(3, 2, pixels);
        var (width, height, rgba) = DecodePng(png);
        Assert.Equal((3, 2), (width, height));
        Assert.Equal(pixels, rgba);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Png_refuses_pixel_data_of_the_wrong_size(int width, int height, int bytes)
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(width, height, new byte[bytes]));
    }

    [Fact]
    public void Png_crc_matches_the_reference_value_of_an_empty_end_chunk()
    {
        Assert.Equal(0xAE426082u, PngEncoder.Crc32("IEND"u8, []));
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
        Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes.AsSpan(0, bytes.Length - 3), out _));
        Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes.AsSpan(0, 10), out _));
    }
}
