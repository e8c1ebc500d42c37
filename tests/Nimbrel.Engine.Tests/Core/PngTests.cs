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
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(width, height, new byte[bytes]));
    }

    [Fact]
    public void TheSamePixelsGiveTheSameFile()
    {
        var rgba = new byte[64 * 32 * 4];
        new Random(9).NextBytes(rgba);
        Assert.Equal(PngWriter.Encode(64, 32, rgba), PngWriter.Encode(64, 32, (byte[])rgba.Clone()));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void DamagedImagesFailClearly(byte[] bytes)
    {
        Assert.ThrowsAny<InvalidDataException>(() => ImageData.Decode(bytes));
    }
}
