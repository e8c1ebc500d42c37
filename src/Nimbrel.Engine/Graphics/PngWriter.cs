using StbImageWriteSharp;

namespace Nimbrel.Engine;

/// <summary>
/// The one PNG encoder of the game and its tools (screenshots, the shared picture, generated artwork): 8-bit RGBA
/// through stb_image_write, so the output is the same for the same pixels.
/// </summary>
public static class PngWriter
{
    public static byte[] Encode(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Encode(image.Width, image.Height, image.Rgba);
    }

    /// <summary>Encodes <paramref name="rgba"/> (rows from the top, four bytes a pixel) of the given size.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        return Encode(width, height, new ReadOnlySpan<byte>(rgba));
    }

    /// <summary>Encodes pixels wherever they lie (a native picture included), without copying them first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        using var output = EncodeToMemory(width, height, rgba);
        return output.ToArray();
    }

    /// <summary>Writes the picture to <paramref name="path"/> as a PNG file.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Encoded whole before the file is opened, so a picture that cannot be encoded leaves no file behind.
        using var output = EncodeToMemory(width, height, rgba);
        File.WriteAllBytes(path, new ReadOnlySpan<byte>(output.GetBuffer(), 0, (int)output.Length));
    }

    private static unsafe MemoryStream EncodeToMemory(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"RGBA data of {rgba.Length} bytes does not match a {width}x{height} picture.", nameof(rgba));
        }

        var output = new MemoryStream();
        fixed (byte* pixels = rgba)
        {
            new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        }

        return output;
    }
}
