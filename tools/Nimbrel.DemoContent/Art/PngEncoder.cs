/*
 * Turns a packed RGBA buffer into a complete PNG held in memory. Encode checks the size, filters
 * the rows, compresses them and hands each piece to WriteChunk, which frames it with a length and
 * a checksum from Crc32. The checksum table is filled once, when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Nimbrel.DemoContent.Art;

/// <summary>Minimal PNG writer: 8-bit RGBA, one IDAT chunk, "Sub" row filter, zlib from the framework.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the image size.", nameof(rgba));
        }
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Depth 8 with colour type 6 is RGBA at one byte per channel; the last zero means no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 4;
        // Each row gains a leading filter byte: at width 2 the stride is 8, so row 1 starts at
        // offset 9.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 1;
            var row = rgba.Slice(y * stride, stride);
            for (int x = 0; x < stride; x++)
            {
                byte left = x >= 4 ? row[x - 4] : (byte)0;
                // The difference wraps modulo 256: 10 after 250 is stored as 16, and a decoder
                // adds it back the same way.
                raw[o + 1 + x] = (byte)(row[x] - left);
            }
        }
        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its final data, so it must close before ToArray;
            // leaveOpen keeps the memory stream usable.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }
            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    public static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in type)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(type, data));
        output.Write(word);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Example: n = 128 shifts down to 1 in seven rounds, and the eighth yields
                // 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
