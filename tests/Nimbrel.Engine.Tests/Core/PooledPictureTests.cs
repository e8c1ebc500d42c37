/*
 * Tests how picture files are decoded into pixel arrays that a PicturePixelPool lends out and
 * takes back. Files made by Encode go through ImageData.Decode or a ContentStore, and the results
 * are compared with StbImageSharp's own loader. Much rests on ownership: an array may go to
 * another picture only after its holder has released it or given it back, so the tests compare
 * array references as well as contents. Further tests cover the pool's limits and its use from
 * many threads, native memory left by the decoder, and uploads to textures while other decodes
 * run.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Nimbrel.Engine.Content;
using Nimbrel.Engine.Hosting;
using StbImageWriteSharp;

namespace Nimbrel.Engine.Tests.Core;

/// <summary>Pictures decoded into pooled pixels: the same pixels as the decoder's own loader, the same errors, no pixels reused while held.</summary>
public sealed class PooledPictureDecodeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nimbrel-pooled-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder appears only when a test writes a picture, so it may be missing here.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>A picture of a pattern with every kind of pixel (colours, alpha from clear to opaque, greys).</summary>
    internal static byte[] Pattern(int width, int height, int components, int seed = 0)
    {
        var data = new byte[width * height * components];
        for (var i = 0; i < data.Length; i++)
        {
            // The value mixes the byte's position, its pixel and the seed, and keeps the low 8
            // bits. With 4 components, i = 5 and seed 1 it is 185 ^ 11 ^ 101 = 215. Another small
            // seed changes every byte, so pictures with different seeds cannot be mistaken for
            // each other.
            data[i] = (byte)((i * 37) ^ (i / components * 11) ^ (seed * 101));
        }

        return data;
    }

    /// <summary>
    /// Makes test files with a separate library, because the tests need formats and channel counts
    /// besides RGBA PNG. An unknown format throws rather than giving an empty file.
    /// </summary>
    internal static byte[] Encode(string format, int width, int height, int components, int seed = 0)
    {
        var pixels = Pattern(width, height, components, seed);
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        var kind = (StbImageWriteSharp.ColorComponents)components;
        switch (format)
        {
            case "png": writer.WritePng(pixels, width, height, kind, output); break;
            case "jpg": writer.WriteJpg(pixels, width, height, kind, output, 90); break;
            case "bmp": writer.WriteBmp(pixels, width, height, kind, output); break;
            case "tga": writer.WriteTga(pixels, width, height, kind, output); break;
            default: throw new ArgumentOutOfRangeException(nameof(format));
        }

        return output.ToArray();
    }

    // format, components (1 grey, 2 grey and alpha, 3 colour, 4 colour and alpha), width, height
    [Theory]
    [InlineData("png", 4, 512, 512)]
    [InlineData("png", 4, 128, 128)]
    [InlineData("png", 3, 97, 31)]
    [InlineData("png", 1, 64, 3)]
    [InlineData("png", 2, 5, 40)]
    [InlineData("jpg", 3, 33, 17)]
    [InlineData("jpg", 1, 16, 16)]
    [InlineData("bmp", 3, 7, 9)]
    [InlineData("tga", 4, 9, 7)]
    public void PooledDecodesGiveTheDecodersOwnRgba(string format, int components, int width, int height)
    {
        var file = Encode(format, width, height, components);
        // The expected pixels come from the library's loader and not from Pattern, since JPEG
        // loses detail and files with fewer channels are widened to RGBA.
        var expected = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        var whole = ImageData.Decode(file);
        Assert.True(whole.IsPooled);
        Assert.Equal((expected.Width, expected.Height), (whole.Width, whole.Height));
        Assert.Equal(expected.Data, whole.Rgba);

        // A pooled file buffer is longer than the file, with an earlier file's bytes after it: only the file is read.
        var buffer = new byte[file.Length + 4096];
        Encode("png", 40, 40, 4, seed: 3).CopyTo(buffer, file.Length);
        file.CopyTo(buffer, 0);
        // The length marks where the file ends in the buffer. What follows is the start of another
        // valid PNG, so a decoder that read on would meet believable data.
        var part = ImageData.Decode(buffer, file.Length);
        Assert.Equal(expected.Data, part.Rgba);

        // Into pixels given back by another picture of the size (their old contents fully replaced).
        var pool = new PicturePixelPool();
        // The pool holds just this one array of the right length, so the decode below must rent
        // it. Any byte it failed to write would still be 0xA5 and would show in the comparison.
        var old = pool.Rent(width * height * 4);
        Array.Fill(old, (byte)0xA5);
        pool.Return(old);
        var reused = ImageData.Decode(buffer, file.Length, "picture", pool);
        Assert.Same(old, reused.Rgba);
        Assert.Equal(expected.Data, reused.Rgba);
    }

    public static TheoryData<string, byte[], string> DamagedFiles()
    {
        var tooWide = PngWriter.Encode(new ImageData(1, 1, new byte[4]));
        // Offset 16 is the width in the PNG header, so the file claims MaxSide + 1 while holding a
        // single pixel.
        BinaryPrimitives.WriteInt32BigEndian(tooWide.AsSpan(16), ImageData.MaxSide + 1);
        var cut = Encode("png", 64, 64, 4);
        cut = cut[..(cut.Length / 2)];
        var overlong = PngWriter.Encode(new ImageData(8, 8, Pattern(8, 8, 4)));
        // The picture's data chunk claims 200 MB the file does not have (the decoder would set aside twice that first).
        BinaryPrimitives.WriteInt32BigEndian(overlong.AsSpan(33), 200_000_000);
        var zlib = PngWriter.Encode(new ImageData(8, 8, Pattern(8, 8, 4)));
        // The chunk's data starts at 33 + 4 + 4 = 41, after its length and type. Flipping the
        // first two bytes spoils the start of the compressed stream while the chunk layout stays
        // valid.
        zlib[41] ^= 0xFF;
        zlib[42] ^= 0xFF;
        return new()
        {
            { "not a picture", [1, 2, 3], "could not be decoded" },
            { "a signature and nothing else", [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13], "could not be decoded" },
            { "wider than a picture may be", tooWide, $"is {ImageData.MaxSide + 1} x 1, larger than a picture may be" },
            { "cut in half", cut, "could not be decoded" },
            { "a chunk longer than the file", overlong, "could not be decoded" },
            { "damaged compressed data", zlib, "could not be decoded" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task DamagedAndOversizePicturesFailClearlyNamingTheKey(string what, byte[] file, string message)
    {
        Write("art/Jacket.png", file);
        var store = new ContentStore(_root);
        // Taken after the file and the store exist, so that only the direct decode below counts
        // towards the limit.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var direct = Assert.Throws<InvalidDataException>(() => ImageData.Decode(file, "Jacket"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, what + ": a large buffer was made for a damaged file");
        Assert.Contains(message, direct.Message, StringComparison.Ordinal);
        Assert.Contains("Jacket", direct.Message, StringComparison.Ordinal);

        // The same damaged file goes through three routes: texture and pixels asynchronously, and
        // a sprite synchronously. LoadSync throws inside the lambda before a task exists, and
        // ThrowsAsync catches that as well.
        foreach (var load in new Func<Task>[] { () => store.LoadAsync<Texture>("Jacket"), () => store.LoadAsync<ImageData>("Jacket"), () => Task.FromResult(store.LoadSync<Sprite>("Jacket")) })
        {
            var error = await Assert.ThrowsAsync<InvalidDataException>(load);
            Assert.Equal("Picture could not be decoded: Jacket", error.Message);
            // The store's own message names just the key; the reason found by the decoder is kept
            // in the inner exception.
            Assert.Contains(message, error.InnerException is InvalidDataException inner ? inner.Message : error.Message, StringComparison.Ordinal);
        }

        // A failed load must not leave a handle counted, as the caller received nothing to
        // release.
        Assert.Equal(0, store.LiveHandles);
    }

    [Fact]
    public async Task PixelsACallerHoldsAreNeverGivenToAnotherPicture()
    {
        // Pictures of one size: every decode could take any array given back.
        for (var i = 0; i < 4; i++)
        {
            Write($"art/J{i}.png", Encode("png", 64, 64, 4, seed: i));
        }

        var store = new ContentStore(_root);
        var held = await store.LoadAsync<ImageData>("J0");
        var heldPixels = held.Result.Rgba;
        // A copy is needed because the array itself would change along with any wrong write, and
        // comparing it with itself would prove nothing.
        var heldCopy = heldPixels.ToArray();
        var handedOn = store.LoadSync<ImageData>("J1")!;
        // HandOver moves the pixels to a picture that the caller owns. Releasing the store's
        // handle afterwards must therefore not return them to the pool.
        var handedOver = handedOn.Result.HandOver();
        store.Release(handedOn);
        var handedOverCopy = handedOver.Rgba.ToArray();

        // Many loads of the size, as textures (pixels given back once uploaded) and as pixels released at once.
        var seen = new List<byte[]>();
        for (var round = 0; round < 20; round++)
        {
            store.Release(await store.LoadAsync<Texture>("J2"));
            var loaded = store.LoadSync<ImageData>("J3")!;
            // Only the reference is kept for the identity checks below; after the release the
            // contents may belong to another picture.
            seen.Add(loaded.Result.Rgba);
            store.Release(loaded);
        }

        Assert.Equal(heldCopy, held.Result.Rgba);
        Assert.Equal(handedOverCopy, handedOver.Rgba);
        Assert.DoesNotContain(seen, pixels => ReferenceEquals(pixels, heldPixels) || ReferenceEquals(pixels, handedOver.Rgba));

        // Released pictures' pixels are reused (the point of the pool), and a released picture cannot be read.
        Assert.True(seen.Distinct(ReferenceEqualityComparer.Instance).Count() < seen.Count, "no pixels were reused");
        var released = store.LoadSync<ImageData>("J3")!;
        store.Release(released);
        Assert.Throws<ObjectDisposedException>(() => released.Result.Rgba);
        Assert.Throws<ObjectDisposedException>(() => handedOn.Result.Rgba);

        // Giving back the picture a caller was handed lets its pixels go to the next one.
        var handedOverPixels = handedOver.Rgba;
        handedOver.GiveBackPixels();
        // The second call must do nothing. Passing the same array to the pool twice would make it
        // throw, and two pictures could otherwise end up sharing the pixels.
        handedOver.GiveBackPixels();
        var next = store.LoadSync<ImageData>("J2")!;
        // The array given back last is the one lent next, although the J3 picture released just
        // before was of the same size.
        Assert.Same(handedOverPixels, next.Result.Rgba);
        store.Release(next);
        store.Release(held);
    }

    [Fact]
    public void PixelsACallerMadeAreNeverPooled()
    {
        var own = new byte[16];
        var image = new ImageData(2, 2, own);
        var pool = new PicturePixelPool();

        Assert.False(image.IsPooled);
        Assert.Same(own, image.HandOver().Rgba);
        // For pixels that did not come from a pool this has no effect: the picture stays readable
        // and keeps the caller's array.
        image.GiveBackPixels();
        Assert.Same(own, image.Rgba);
        Assert.NotSame(own, pool.Rent(16));
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>The pool's bounds and its use from many threads.</summary>
public sealed class PicturePixelPoolTests
{
    // budget, arrays kept at most, lengths given back in turn, lengths kept afterwards (oldest first)
    [Theory]
    [InlineData(1000, 4, new[] { 100, 200, 300 }, new[] { 100, 200, 300 })]
    [InlineData(1000, 2, new[] { 100, 200, 300 }, new[] { 200, 300 })]
    [InlineData(500, 8, new[] { 100, 200, 300 }, new[] { 200, 300 })]
    [InlineData(500, 8, new[] { 300, 100, 400 }, new[] { 100, 400 })]
    [InlineData(500, 8, new[] { 100, 501, 200 }, new[] { 100, 200 })]
    [InlineData(500, 8, new[] { 500, 1 }, new[] { 1 })]
    [InlineData(0, 8, new[] { 1, 2 }, new int[0])]
    public void ThePoolKeepsTheNewestThatFitItsBudget(long budget, int arrays, int[] given, int[] kept)
    {
        // On each return the oldest arrays are dropped until both limits hold. With a budget of
        // 500, returning 300, 100 and 400 makes 800, so 300 goes and 100 + 400 = 500 just fits. An
        // array larger than the whole budget, such as 501, is not kept and pushes nothing out, so
        // the 100 before it survives.
        var pool = new PicturePixelPool(budget, arrays);
        var arraysGiven = given.Select(length => new byte[length]).ToArray();
        foreach (var array in arraysGiven)
        {
            pool.Return(array);
            // Checked after every return, so a limit that is passed for a moment and corrected
            // later also fails.
            Assert.InRange(pool.BytesKept, 0, budget);
            Assert.InRange(pool.Count, 0, arrays);
        }

        Assert.Equal(kept.Sum(), pool.BytesKept);
        // Renting removes an array from the pool, and a length that is not kept yields a new
        // array, so the reference test picks out the survivors. The query is lazy: the renting
        // happens inside the next assertion, and only then can Count be 0.
        var keptNow = arraysGiven.Where(array => ReferenceEquals(pool.Rent(array.Length), array)).Select(array => array.Length);
        Assert.Equal(kept, keptNow);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void AnArrayGivenBackTwiceIsRefusedAndRentingGivesExactLengths()
    {
        var pool = new PicturePixelPool();
        var array = pool.Rent(4096);
        pool.Return(array);

        // The refused second return must leave the pool as it was: the array can still be rented
        // once below.
        Assert.Throws<InvalidOperationException>(() => pool.Return(array));
        // A kept array of 4096 must not serve a request for 4095, because callers rely on the
        // length to match the picture exactly.
        Assert.Equal(4095, pool.Rent(4095).Length);
        Assert.Same(array, pool.Rent(4096));
        Assert.Empty(pool.Rent(0));
    }

    [Fact]
    public void ManyThreadsNeverShareAnArrayAndTheBoundsHold()
    {
        // The lengths used are 4096, 8192 and 12,288 bytes. Six of the largest make 73,728, more
        // than the 65,536 budget, so either limit can be the one that takes effect.
        var pool = new PicturePixelPool(64 * 1024, 6);
        var owners = new ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        var faults = 0;
        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var array = pool.Rent(4096 * (1 + (i + worker) % 3));
                // An array still registered to another worker has been lent twice. Faults are
                // counted here and asserted once at the end.
                if (!owners.TryAdd(array, worker))
                {
                    Interlocked.Increment(ref faults);
                }

                // The worker's mark must survive the short wait; a changed byte means that another
                // thread is writing to the same array.
                array[0] = (byte)worker;
                Thread.SpinWait(20);
                if (array[0] != worker)
                {
                    Interlocked.Increment(ref faults);
                }

                // The entry goes before the array does. In the other order, another worker could
                // rent the array at once, find the old entry and count a false fault.
                owners.TryRemove(array, out _);
                pool.Return(array);
                if (pool.BytesKept > pool.BudgetBytes || pool.Count > pool.MaxArrays)
                {
                    Interlocked.Increment(ref faults);
                }
            }
        });

        Assert.Equal(0, faults);
    }
}

[CollectionDefinition(nameof(NativePictureMemoryTests), DisableParallelization = true)]
public sealed class NativePictureMemoryCollection;

/// <summary>Run alone: the decoder's count of native memory and the renderer are the whole process's.</summary>
[Collection(nameof(NativePictureMemoryTests))]
public sealed class NativePictureMemoryTests
{
    [Fact]
    public void ManyDecodesLeaveNoNativeMemoryBehind()
    {
        var files = new[] { PooledPictureDecodeTests.Encode("png", 256, 256, 4), PooledPictureDecodeTests.Encode("png", 40, 30, 1), PooledPictureDecodeTests.Encode("jpg", 64, 64, 3) };
        var damaged = files[0][..(files[0].Length / 2)];
        // One decode before the baseline keeps memory that is set up on first use out of the
        // comparison.
        ImageData.Decode(files[0]).GiveBackPixels();
        var before = StbImageSharp.StbImage.NativeAllocations;

        for (var i = 0; i < 300; i++)
        {
            ImageData.Decode(files[i % files.Length]).GiveBackPixels();
            // The truncated file fails partway through decoding, so the error path has to free its
            // native memory too; one block lost per round would add up to 300.
            Assert.Throws<InvalidDataException>(() => ImageData.Decode(damaged));
        }

        Assert.Equal(before, StbImageSharp.StbImage.NativeAllocations);
    }

    [Fact]
    public void TexturesAreMadeFromWholePixelsBeforeTheyGoBack()
    {
        // Pictures of one size and different pixels, loaded together: each texture must be made of its own.
        var root = Path.Combine(Path.GetTempPath(), "nimbrel-upload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "art"));
        var expected = new Dictionary<string, byte[]>();
        for (var i = 0; i < 6; i++)
        {
            var file = PooledPictureDecodeTests.Encode("png", 96, 96, 4, seed: i);
            File.WriteAllBytes(Path.Combine(root, "art", $"P{i}.png"), file);
            expected[$"P{i}"] = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        }

        var renderer = new UploadRecorder();
        try
        {
            // The host is disposed at the end of the try block, before the finally block deletes
            // the pictures.
            using var host = new HeadlessHost(renderer: renderer);
            var store = new ContentStore(root);
            for (var round = 0; round < 10; round++)
            {
                // Twenty-four loads over six keys ask for each picture four times at once, and
                // later rounds can reuse pixels released by earlier ones.
                var loads = Enumerable.Range(0, 24).Select(i => Task.Run(() => store.LoadAsync<Sprite>($"P{i % 6}"))).ToArray();
                // Waited for without the host's frame loop: the loads finish on workers (the store's loads do not
                // come back to the host's thread unless called from it).
                foreach (var sprite in Task.WhenAll(loads).GetAwaiter().GetResult())
                {
                    Assert.Equal(expected[sprite.Key], renderer.Uploaded[sprite.Result.Texture]);
                    // Every load is released once, even when several were for the same key, so the
                    // count of live handles must end at 0.
                    store.Release(sprite);
                }
            }

            Assert.Equal(0, store.LiveHandles);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Keeps a copy of the pixels each texture was made of, taken while it is made.</summary>
    private sealed class UploadRecorder : NullRenderBackend
    {
        public ConcurrentDictionary<Texture, byte[]> Uploaded { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Copies the pixels, waits a moment so that decodes on other threads have time to
        /// interfere, and compares again. A difference means that the array went back to the pool
        /// before the upload was done.
        /// </summary>
        public override Texture LoadTexture(ImageData image)
        {
            var texture = base.LoadTexture(image);
            var copy = image.Rgba.ToArray();
            // Another decode running meanwhile must not write into these pixels.
            Thread.Sleep(1);
            Assert.Equal(copy, image.Rgba);
            // Keyed by texture reference, so the test can look up exactly the texture that a
            // loaded sprite holds.
            Uploaded[texture] = copy;
            return texture;
        }
    }
}
