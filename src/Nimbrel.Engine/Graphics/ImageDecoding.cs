using System.Buffers;
using System.Runtime.CompilerServices;
using StbImageSharp;

namespace Nimbrel.Engine;

public sealed partial class ImageData
{
    /// <summary>
    /// Decodes a PNG (or JPEG, BMP, TGA) picture; a damaged file, or one wider or taller than <see cref="MaxSide"/>
    /// (read from its header, before any pixel is decoded), fails with a clear error. The pixels come from
    /// <see cref="PicturePixelPool.Shared"/> (give them back once uploaded, or leave them to the collector).
    /// </summary>
    public static ImageData Decode(byte[] encoded, string nameForErrors = "picture")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return Decode(encoded, encoded.Length, nameForErrors);
    }

    /// <summary>
    /// <see cref="Decode(byte[], string)"/> of the first <paramref name="length"/> bytes of a buffer (a pooled one
    /// the file was read into). The decoder's own working memory is native (freed here) or pooled: a picture costs
    /// the collector a few small objects besides its pixels, and nothing when its pixels come from the pool.
    /// </summary>
    public static unsafe ImageData Decode(byte[] buffer, int length, string nameForErrors = "picture", PicturePixelPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        pool ??= PicturePixelPool.Shared;

        if (ReadSize(buffer, length, nameForErrors) is { } size && (size.Width > MaxSide || size.Height > MaxSide))
        {
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Picture {nameForErrors} is {size.Width} x {size.Height}, larger than a picture may be ({MaxSide} x {MaxSide}); it is not decoded"));
        }

        byte[]? chunkBuffer = null;
        byte* decoded = null;
        try
        {
            CheckPngChunks(buffer.AsSpan(0, length));

            // The decoder copies each chunk through the context's buffer, making one twice the chunk's size whenever
            // its buffer is smaller: one as long as the file (no chunk is longer) is lent to it instead.
            chunkBuffer = ArrayPool<byte>.Shared.Rent(Math.Max(length, 16));
            using var stream = new MemoryStream(buffer, 0, length, writable: false);
            var context = new StbImage.stbi__context(stream) { _tempBuffer = chunkBuffer };
            int width, height, components;
            decoded = StbImage.stbi__load_and_postprocess_8bit(context, &width, &height, &components, (int)ColorComponents.RedGreenBlueAlpha);
            if (decoded is null)
            {
                throw new InvalidOperationException(StbImage.stbi__g_failure_reason);
            }

            if (width < 0 || height < 0 || width > MaxSide || height > MaxSide)
            {
                throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the decoder made a picture of {width} x {height}"));
            }

            var pixels = pool.Rent(width * height * 4);
            new ReadOnlySpan<byte>(decoded, pixels.Length).CopyTo(pixels);
            return new ImageData(width, height, pixels, pool);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("Picture could not be decoded: " + nameForErrors, ex);
        }
        finally
        {
            if (decoded is not null)
            {
                NativePictureMemory.Free(decoded);
            }

            if (chunkBuffer is not null)
            {
                ArrayPool<byte>.Shared.Return(chunkBuffer);
            }
        }
    }

    /// <summary>
    /// The picture's size from its header, before anything is decoded (null when the header does not say). A PNG's
    /// is read from its first chunk here; the decoder's own header reader (for the other formats) tries every format
    /// in turn and makes about 19 KB of tables on the way.
    /// </summary>
    private static (int Width, int Height)? ReadSize(byte[] buffer, int length, string nameForErrors)
    {
        var file = buffer.AsSpan(0, length);
        if (file.Length >= 24 && file.StartsWith(PngSignature) && file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file[16..]);
            var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file[20..]);
            if (width >= 0 && height >= 0)
            {
                return (width, height);
            }
        }

        try
        {
            using var header = new MemoryStream(buffer, 0, length, writable: false);
            return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("Picture could not be decoded: " + nameForErrors, ex);
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// A PNG whose chunk claims more bytes than the file has left is damaged: the decoder would first set aside
    /// memory for the whole claim (up to a gigabyte, and twice that in a managed buffer) before finding the end.
    /// </summary>
    private static void CheckPngChunks(ReadOnlySpan<byte> file)
    {
        if (!file.StartsWith(PngSignature))
        {
            return;
        }

        var at = PngSignature.Length;
        while (file.Length - at >= 12)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var left = (uint)(file.Length - at - 12);
            if (length > left)
            {
                var type = System.Text.Encoding.ASCII.GetString(file.Slice(at + 4, 4));
                throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"its {type} chunk claims {length} bytes where the file has {left} left"));
            }

            if (file.Slice(at + 4, 4).SequenceEqual("IEND"u8))
            {
                // What follows the last chunk is not read.
                return;
            }

            at += 12 + (int)length;
        }
    }
}

/// <summary>
/// The decoder's results are native memory from its own allocator, which counts what it gave out
/// (<see cref="StbImage.NativeAllocations"/>): they are freed through that allocator, the free the library's own
/// picture loader calls on the same results, so the memory and the count both go back. Should another version of the
/// library lack it, every decode fails (and the tests say so) rather than freeing through a guess.
/// </summary>
internal static unsafe class NativePictureMemory
{
    public static void Free(void* memory) => DecoderFree(null, memory);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "free")]
    private static extern void DecoderFree([UnsafeAccessorType("StbImageSharp.Hebron.Runtime.CRuntime, StbImageSharp")] object? runtime, void* memory);
}
