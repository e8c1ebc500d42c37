/*
 * Runs a content store over a small temporary tree and checks how keys map to files, how the load
 * calls report failure and how handles are counted. The constructor writes the tree afresh for
 * each test: data files, resources, pictures and a sound folder. Pictures are built byte by byte
 * by Png, with Chunk, Crc32 and WriteBigEndian, so the expected pixels are known exactly.
 * LoadAsync throws for content it cannot find, while TryLoadAsync and LoadSync are expected to
 * return null.
 */
using System.IO.Compression;
using Nimbrel.Engine.Content;

namespace Nimbrel.Engine.Tests.Content;

public sealed class ContentStoreTests : IDisposable
{
    /// <summary>
    /// The random name keeps test runs that overlap on one machine out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nimbrel-store-" + Guid.NewGuid().ToString("N"));
    private readonly ContentStore _store;

    public ContentStoreTests()
    {
        Write("data/MusicMaster.csv", [1, 2, 3]);
        Write("resources/Crypto/CryptoKey.json", "{}"u8.ToArray());
        // One opaque red pixel and one blue pixel with alpha 128, so that a change to the alpha or
        // the channel order would show.
        Write("art/SJ0001.png", Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]));
        Write("art/MusicPacks/0003.png", Png(1, 1, [1, 2, 3, 4]));
        // Three bytes without a PNG signature: the key can be found, but decoding must fail.
        Write("art/Broken.png", [1, 2, 3]);
        Write("sound/M1001/cuesheet.json", "{}"u8.ToArray());
        _store = new ContentStore(_root);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// A key leaves out the top folder. Data files keep their extension, the .json resource and the
    /// .png pictures drop theirs, and a sound folder goes by its own name.
    /// </summary>
    [Theory]
    [InlineData("MusicMaster.csv", ContentKind.Bytes)]
    [InlineData("Crypto/CryptoKey", ContentKind.Bytes)]
    [InlineData("SJ0001", ContentKind.Image)]
    [InlineData("MusicPacks/0003", ContentKind.Image)]
    [InlineData("M1001", ContentKind.Path)]
    public void KeysAreFoundInTheirPlaces(string key, ContentKind kind)
    {
        var location = Assert.Single(_store.GetLocations(key));
        Assert.Equal(kind, location.Kind);
        Assert.StartsWith(_root, location.FullPath, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows include steps to a parent folder, rooted paths, an empty segment and a drive
    /// letter. Such a key is refused before any file is looked for, and LoadSync answers null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../data/MusicMaster.csv")]
    [InlineData("/etc/passwd")]
    [InlineData("art/../../x")]
    [InlineData("a//b")]
    [InlineData("")]
    [InlineData("C:\\x")]
    public void UnsafeKeysHaveNoLocationAndCannotLoad(string key)
    {
        Assert.False(ContentStore.IsSafeKey(key));
        Assert.Empty(_store.GetLocations(key));
        Assert.Null(_store.LoadSync<byte[]>(key));
    }

    [Fact]
    public async Task MissingKeyIsAnError()
    {
        var error = await Assert.ThrowsAsync<ContentNotFoundException>(() => _store.LoadAsync<ImageData>("SJ0404"));
        Assert.Equal("SJ0404", error.Key);
        // This file exists, but as data; asked for as a picture it counts as missing, just like an
        // unknown key.
        await Assert.ThrowsAsync<ContentNotFoundException>(() => _store.LoadAsync<ImageData>("MusicMaster.csv"));
    }

    /// <summary>
    /// Four ways to have no picture: no such file, a data file, a folder and a refused key. None of
    /// them may leave a handle counted as live.
    /// </summary>
    [Theory]
    [InlineData("SJ0404")]
    [InlineData("MusicMaster.csv")]
    [InlineData("M1001")]
    [InlineData("../art/SJ0001")]
    public async Task AMissingPictureIsNullWithoutAFailure(string key)
    {
        Assert.Null(await _store.TryLoadAsync<Sprite>(key));
        Assert.Equal(0, _store.LiveHandles);
    }

    [Fact]
    public async Task AKindIsLookedForOnlyWhereItLives()
    {
        // A picture with a data file's name is not bytes, and a data file is not a picture.
        Write("art/MusicMaster.csv.png", Png(1, 1, [1, 2, 3, 4]));
        Assert.Equal([1, 2, 3], (await _store.LoadAsync<byte[]>("MusicMaster.csv")).Result);
        Assert.Null(await _store.TryLoadAsync<byte[]>("SJ0001"));
        Assert.NotNull(await _store.TryLoadAsync<ImageData>("MusicMaster.csv"));
        Assert.NotNull(await _store.TryLoadAsync<byte[]>("Crypto/CryptoKey"));
        Assert.True((await _store.LoadAsync<ContentPath>("M1001")).Result.IsDirectory);
        // A picture can also be asked for as a path, which then names a file instead of a folder.
        Assert.False((await _store.LoadAsync<ContentPath>("SJ0001")).Result.IsDirectory);
    }

    [Fact]
    public async Task PicturesAreDecodedToRgba()
    {
        var handle = await _store.LoadAsync<ImageData>("SJ0001");

        Assert.Equal((2, 1), (handle.Result.Width, handle.Result.Height));
        // The blue pixel stays at 255 beside its alpha of 128; premultiplied colour would have
        // made it 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, handle.Result.Rgba);
        // A file that is found but cannot be decoded gives a different exception from one that is
        // missing.
        await Assert.ThrowsAsync<InvalidDataException>(() => _store.LoadAsync<Texture>("Broken"));
        var texture = await _store.LoadAsync<Texture>("MusicPacks/0003");
        Assert.Equal((1, 1), (texture.Result.Width, texture.Result.Height));
    }

    [Fact]
    public async Task HandlesAreCountedUntilReleasedOnceAndReleasedPicturesAreDestroyed()
    {
        var bytes = await _store.LoadAsync<byte[]>("MusicMaster.csv");
        var image = await _store.LoadAsync<Sprite>("SJ0001");
        var folder = await _store.LoadAsync<ContentPath>("M1001");
        Assert.Equal(3, _store.LiveHandles);
        Assert.True(folder.Result.IsDirectory);
        Assert.Equal([1, 2, 3], bytes.Result);

        _store.Release(image);
        // The second release of the same handle must change nothing: the count goes from 3 to 2,
        // not to 1.
        _store.Release(image);
        Assert.True(image.IsReleased);
        Assert.True(image.Result.Texture.IsDisposed);
        // The sprite's name and width stay readable although its texture is gone.
        Assert.Equal(("SJ0001", 2f), (image.Result.Name, image.Result.Width));
        Assert.Equal(2, _store.LiveHandles);
        _store.Release(bytes);
        _store.Release(folder);
        Assert.Equal(0, _store.LiveHandles);
    }

    [Fact]
    public void DefaultRootFollowsTheEnvironmentVariable()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; setting null removes it, which also restores a variable that was not set before.
        var previous = Environment.GetEnvironmentVariable(ContentStore.ContentDirEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ContentStore.ContentDirEnvironmentVariable, _root);
            Assert.Equal(_root, ContentStore.ResolveDefaultRoot());
            Environment.SetEnvironmentVariable(ContentStore.ContentDirEnvironmentVariable, null);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentStore.ResolveDefaultRoot());
        }
        finally
        {
            Environment.SetEnvironmentVariable(ContentStore.ContentDirEnvironmentVariable, previous);
        }
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        // Creates missing parent folders and does nothing for those that exist, so the files can
        // be written in any order.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // A minimal RGBA PNG: signature, IHDR, one IDAT of unfiltered rows, IEND.
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        // Bit depth 8 and colour type 6 mean four bytes a pixel, RGBA. The last three bytes stay
        // zero: standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor writes its last block and checksum only when disposed, so it is
            // closed before raw is read; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, 0 for none, so the 2 by 1 picture is 9
                    // bytes before compression.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }

            Chunk(output, "IDAT", raw.ToArray());
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, without the type or the checksum; for IEND it is 0.
        WriteBigEndian(length, 0, data.Length);
        output.Write(length);
        // Type and data are joined because the checksum covers both.
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        output.Write(body);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(body));
        output.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones, takes the
        // lowest bit first and is inverted at the end. Decoders may reject a chunk whose checksum
        // differs.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, int value)
    {
        // PNG stores its numbers with the highest byte first, so 258 becomes 0, 0, 1, 2.
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
