/*
 * Tests PngWriter and ImageData.Decode against each other: pixels that are encoded and decoded
 * must come back byte for byte, and bad sizes or damaged files must be refused with a clear
 * exception. Random pixels use fixed seeds, so a failure repeats. The size tests patch the header
 * of a valid small file, and check that the refusal comes before memory for the pixels is taken.
 */
using Nimbrel.Engine;

namespace Nimbrel.Engine.Tests.Core;

public sealed class PngTests
{
    [Fact]
    public void EncodedPixelsDecodeBackExactly()
    {
        var rgba = new byte[7 * 5 * 4];
        new Random(3).NextBytes(rgba);
        var image = new ImageData(7, 5, rgba);
        var decoded = ImageData.Decode(PngWriter.Encode(image));
        Assert.Equal(7, decoded.Width);
        Assert.Equal(5, decoded.Height);
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Fact]
    public void NeighbourDifferencesThatWrapAroundSurviveTheRowFilters()
    {
        // Neighbouring values chosen so the differences between pixels and rows wrap below 0 and above 255.
        byte[] pixels =
        [
            250, 3, 128, 255, 2, 251, 127, 0, 255, 255, 255, 255,
            0, 0, 0, 0, 10, 20, 30, 40, 9, 19, 29, 39,
        ];
        // PNG row filters store differences modulo 256. From the first pixel to the second, red
        // goes from 250 to 2, which is -248 and is stored as 8; the decoder must wrap the same way
        // to get 2 back.
        var decoded = ImageData.Decode(PngWriter.Encode(3, 2, pixels));
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(pixels, decoded.Rgba);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(-1, -4, 16)]
    public void PixelDataOfTheWrongSizeIsRefused(int width, int height, int bytes)
    {
        // A zero width fails even though 0 bytes match it. A 2 x 2 picture needs 16 bytes, so 15
        // and 17 fail. For -1 x -4 the product is also 16, so the signs need a check of their own.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(width, height, new byte[bytes]));
        var path = Path.Combine(Path.GetTempPath(), $"nimbrel-png-{Guid.NewGuid():N}.png");
        Assert.Throws<ArgumentException>(() => PngWriter.Write(path, width, height, new byte[bytes]));
        Assert.False(File.Exists(path), "a picture that could not be encoded left a file behind");
    }

    [Fact]
    public void PixelsLentFromElsewhereAreWrittenAsTheyAre()
    {
        // A screenshot is written straight from the picture read back: a slice of memory the encoder must not
        // read past or before.
        var memory = new byte[4 + (5 * 3 * 4) + 4];
        new Random(5).NextBytes(memory);
        var pixels = memory.AsSpan(4, 5 * 3 * 4);
        var path = Path.Combine(Path.GetTempPath(), $"nimbrel-png-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.Write(path, 5, 3, pixels);
            var decoded = ImageData.Decode(File.ReadAllBytes(path));
            Assert.Equal((5, 3), (decoded.Width, decoded.Height));
            Assert.Equal(pixels.ToArray(), decoded.Rgba);
            Assert.Equal(PngWriter.Encode(5, 3, pixels.ToArray()), File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheSamePixelsGiveTheSameFile()
    {
        var rgba = new byte[64 * 32 * 4];
        new Random(9).NextBytes(rgba);
        Assert.Equal(PngWriter.Encode(64, 32, rgba), PngWriter.Encode(64, 32, (byte[])rgba.Clone()));
    }

    [Theory]
    [InlineData(16_000, 16_000)]
    [InlineData(ImageData.MaxSide + 1, 1)]
    [InlineData(1, ImageData.MaxSide + 1)]
    public void APictureLargerThanTheLimitIsRefusedFromItsHeader(int width, int height)
    {
        // A 1 x 1 picture whose header claims the size: decoding it would take width x height x 4 bytes first.
        var png = PngWriter.Encode(new ImageData(1, 1, new byte[4]));
        // Width and height are big-endian at offsets 16 and 20, after the 8-byte signature and the
        // header chunk's length and type. The chunk's checksum is left stale, yet the error must
        // still be about the size.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The counter covers this thread alone, which is enough because Decode is called on it.
        // The 16,000 x 16,000 case would take 1,024,000,000 bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<InvalidDataException>(() => ImageData.Decode(png, "jacket.png"));

        Assert.Contains($"jacket.png is {width} x {height}", error.Message, StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "the pixels were allocated");
    }

    [Fact]
    public void APictureAtTheLimitStillDecodes()
    {
        // MaxSide itself is allowed; a height of 2 keeps the buffer small.
        var wide = ImageData.Decode(PngWriter.Encode(new ImageData(ImageData.MaxSide, 2, new byte[ImageData.MaxSide * 2 * 4])));
        Assert.Equal((ImageData.MaxSide, 2), (wide.Width, wide.Height));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void DamagedImagesFailClearly(byte[] bytes)
    {
        // Both inputs end before any pixel data, and must give InvalidDataException rather than an
        // index error from reading past the end.
        Assert.ThrowsAny<InvalidDataException>(() => ImageData.Decode(bytes));
    }
}
