/*
 * Turns PNG bytes into RGBA pixels and back in managed code, leaving the compression itself to
 * ZLibStream. Decode walks the chunks to gather header, palette and compressed data, then inflates
 * the rows, undoes their filters and widens each pixel to four bytes. Encode writes a single form,
 * 8-bit RGBA with unfiltered rows in one IDAT chunk, which Decode can read. The only state kept
 * between calls is the writer's checksum table, built once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Nimbrel.Engine;

/// <summary>
/// A small PNG decoder (8-bit greyscale, grey+alpha, RGB, RGBA and palette images, not interlaced) so that
/// headless runs can read artwork without a renderer.
/// </summary>
public static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static ImageData Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG image.");
        }

        // The zeros stand until an IHDR chunk is met, so a file without one fails the size check
        // below.
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // A PNG may cut its compressed stream into several IDAT chunks at any byte, so the pieces
        // are joined here before inflating.
        using var idat = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= png.Length)
        {
            // Read as signed, so a length with its top bit set comes out negative and is rejected
            // below.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = offset + 8;
            if (length < 0 || data + length > png.Length)
            {
                throw new InvalidDataException("The PNG image is truncated.");
            }

            // Chunk types without a case are passed over by their length.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data));
                    height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data + 4));
                    bitDepth = png[data + 8];
                    colourType = png[data + 9];
                    interlace = png[data + 12];
                    break;
                case "PLTE":
                    palette = png.AsSpan(data, length).ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = png.AsSpan(data, length).ToArray();
                    break;
                case "IDAT":
                    idat.Write(png, data, length);
                    break;
            }

            // The extra 4 steps over the chunk's CRC. IHDR at offset 8 has its data at 16 and 13
            // bytes of it, so the next chunk starts at 33.
            offset = data + length + 4;
            if (type == "IEND")
            {
                break;
            }
        }

        // The limit also keeps the sizes below inside an int: 16384 x 16384 x 4 is 1,073,741,824.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new InvalidDataException("The PNG image has no valid size.");
        }

        if (bitDepth != 8 || interlace != 0)
        {
            throw new NotSupportedException("Only 8-bit, non-interlaced PNG images are read.");
        }

        // Bytes per pixel in the stored rows. A palette image (type 3) stores one index, widened
        // to a colour only at the end.
        var channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException("Unknown PNG colour type."),
        };
        var stride = width * channels;
        // Each stored row starts with a byte naming its filter: a 3 x 2 RGB image has a stride of
        // 9 and takes (9 + 1) x 2 = 20 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // A decompressing stream may return fewer bytes than asked for, so it is read until
            // the rows are full; zero means the data ended early.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("The PNG image data is truncated.");
                }

                read += n;
            }
        }

        var pixels = new byte[stride * height];
        // Rows go top to bottom and bytes left to right, because each filter predicts from bytes
        // already restored in pixels.
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The same channel in the pixel to the left (a), above (b) and above left (c);
                // neighbours outside the image count as 0.
                int a = x >= channels ? pixels[dst + x - channels] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[dst - stride + x - channels] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Unknown PNG filter."),
                };
                // Filters work modulo 256, so the cast keeps the low eight bits: 200 + 100 = 300
                // is stored as 44.
                pixels[dst + x] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            byte r, g, b2, al = 255;
            switch (colourType)
            {
                case 0:
                    r = g = b2 = pixels[i];
                    break;
                case 2:
                    r = pixels[i * 3];
                    g = pixels[i * 3 + 1];
                    b2 = pixels[i * 3 + 2];
                    break;
                case 3:
                    var index = pixels[i];
                    // An entry is three bytes, and its last one must exist: a 6-byte palette holds
                    // entries 0 and 1, and index 2 would need byte 8.
                    if (palette is null || index * 3 + 2 >= palette.Length)
                    {
                        throw new InvalidDataException("The PNG palette is missing or too short.");
                    }

                    r = palette[index * 3];
                    g = palette[index * 3 + 1];
                    b2 = palette[index * 3 + 2];
                    // The tRNS chunk may be shorter than the palette; entries past its end stay
                    // opaque.
                    if (paletteAlpha is not null && index < paletteAlpha.Length)
                    {
                        al = paletteAlpha[index];
                    }

                    break;
                case 4:
                    r = g = b2 = pixels[i * 2];
                    al = pixels[i * 2 + 1];
                    break;
                // Only type 6 gets here, as the channel switch has refused unknown types.
                default:
                    r = pixels[i * 4];
                    g = pixels[i * 4 + 1];
                    b2 = pixels[i * 4 + 2];
                    al = pixels[i * 4 + 3];
                    break;
            }

            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b2;
            rgba[i * 4 + 3] = al;
        }

        return new ImageData(width, height, rgba);
    }

    /// <summary>
    /// Returns whichever neighbour lies nearest to a + b - c. Ties go to a, then b, an order the
    /// format fixes, so changing it would spoil decoded pictures. For a = 100, b = 50, c = 60 the
    /// estimate is 90, the distances are 10, 40 and 30, and the result is 100.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Writes RGBA pixels as a PNG file (screenshots, generated artwork).</summary>
public static class PngWriter
{
    /// <summary>
    /// The image's Rgba must hold at least width x height x 4 bytes, rows from the top without
    /// padding; a shorter array makes the row write throw.
    /// </summary>
    public static byte[] Encode(ImageData image)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        // 8 bits per channel and colour type 6 (RGBA), matching the four bytes per pixel written
        // below.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing this stream writes the last compressed bytes and the zlib checksum, so the
            // result is taken only after the block ends.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = image.Width * 4;
                for (var y = 0; y < image.Height; y++)
                {
                    // Filter 0: the row follows as it is.
                    z.WriteByte(0);
                    z.Write(image.Rgba, y * stride, stride);
                }
            }

            WriteChunk(output, "IDAT", compressed.ToArray());
        }

        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step of the bit-reversed CRC-32 that PNG uses. For n = 128, seven shifts
                // bring the value to 1 and the eighth leaves 0xEDB88320 in the table.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// Takes and returns the running value without the inversions at start and end, so that calls
    /// can be chained over separate spans.
    /// </summary>
    private static uint Crc32(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buffer = stackalloc byte[4];
        // The length counts the data alone, without type or CRC; IEND therefore writes 0.
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        output.Write(buffer);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and then the data, but not the length.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buffer, crc);
        output.Write(buffer);
    }
}
