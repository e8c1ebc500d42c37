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

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void DamagedImagesFailClearly(byte[] bytes)
    {
        Assert.ThrowsAny<InvalidDataException>(() => ImageData.Decode(bytes));
    }
}
