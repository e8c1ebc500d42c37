/*
 * Checks the content build from source folders to the files the game reads. Each build test writes
 * tables or charts under src in TestContent's root, runs the builder into out, and reads the
 * result back, either by decrypting a file directly or through a ContentStore and
 * NimbrelResourceService. Other tests call the table normalization and the settings loader on
 * their own. TestContent also supplies the builder and the matching crypto manager, and is
 * disposed after each test.
 */
using System.Text;
using Nimbrel.ContentBuild;

namespace Nimbrel.Tests.Content;

public class ContentBuildTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly string _source;
    private readonly string _output;

    public ContentBuildTests()
    {
        _source = Path.Combine(_content.Root, "src");
        _output = Path.Combine(_content.Root, "out");
        // Writing a file does not create its folder, so both source folders must exist before a
        // test fills them.
        Directory.CreateDirectory(Path.Combine(_source, "master"));
        Directory.CreateDirectory(Path.Combine(_source, "charts"));
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void BuiltTableDecryptsBackByteForByte()
    {
        // The table has no byte order mark, carriage return or trailing line end, so normalization
        // leaves it alone and the bytes can be compared exactly. The Japanese text and the comma
        // marker must pass through unchanged.
        var table = Encoding.UTF8.GetBytes("1001,true,Morning Relay\n1002,true,ペーパー<comma>ランタン");
        File.WriteAllBytes(Path.Combine(_source, "master", "MusicMaster.csv"), table);

        _content.Builder.Build(_source, [], _output);

        var built = File.ReadAllBytes(Path.Combine(_output, "data", "MusicMaster.csv"));
        Assert.Equal(table, _content.Crypto.Decrypt(built));
    }

    [Theory]
    [InlineData("\uFEFF1,a\n2,b", "1,a\n2,b")]
    [InlineData("1,a\r\n2,b\r\n", "1,a\n2,b")]
    [InlineData("1,a\n2,b\n\n\n", "1,a\n2,b")]
    [InlineData("1,a", "1,a")]
    public void TablesAreWrittenWithoutMarkCarriageReturnOrTrailingEmptyLine(string source, string expected)
    {
        var normalized = ContentBuilder.NormalizeTable(Encoding.UTF8.GetBytes(source), "T.csv");
        Assert.Equal(expected, Encoding.UTF8.GetString(normalized));
    }

    [Fact]
    public void EmptyLineInsideATableStopsTheBuild()
    {
        // Empty lines are dropped only at the end; one between two rows stops the build instead of
        // being removed silently.
        Assert.Throws<InvalidDataException>(() => ContentBuilder.NormalizeTable("1,a\n\n2,b"u8.ToArray(), "T.csv"));
    }

    [Fact]
    public async Task BuiltFolderIsReadableByTheGameWithTheSameKey()
    {
        File.WriteAllText(Path.Combine(_source, "master", "BannerMaster.csv"), "1,true,1,1001,");
        File.WriteAllText(Path.Combine(_source, "charts", "C100101.json"), "{\"bpm\":128}");
        // The extra root has its own art and sound folders. A picture's key is its path below art
        // without the extension, here MusicPacks/0001; a cue sheet is found by its folder name,
        // M1001.
        var art = Path.Combine(_content.Root, "extra", "art", "MusicPacks");
        Directory.CreateDirectory(art);
        // Not a real picture, which is enough here because the test only looks up its location and
        // never decodes it.
        File.WriteAllBytes(Path.Combine(art, "0001.png"), [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(_content.Root, "extra", "sound", "M1001"));
        File.WriteAllText(Path.Combine(_content.Root, "extra", "sound", "M1001", "cuesheet.json"), "{}");

        _content.Builder.Build(_source, [Path.Combine(_content.Root, "extra")], _output);

        var store = new Nimbrel.Engine.Content.ContentStore(_output);
        var service = NimbrelResourceService.CreateFromStore(store);
        Assert.Equal("1,true,1,1001,", await service.LoadAsync("BannerMaster.csv", false));
        Assert.Equal("{\"bpm\":128}", await service.LoadChartAsync("C100101.json"));
        Assert.Single(store.GetLocations("MusicPacks/0001"));
        Assert.Single(store.GetLocations("M1001"));
        // The test supplies no source of this name, so the entry comes from the build itself.
        Assert.Single(store.GetLocations("AdditionalChartMasterList"));
    }

    [Fact]
    public async Task AFileDamagedAfterTheBuildIsReportedAsDamagedBeforeItIsDecrypted()
    {
        // Long enough that a flipped byte in the middle leaves the padding whole: decrypted, it would be shifted garbage.
        var rows = string.Join("\n", Enumerable.Range(1, 40).Select(i => i + ",true,1," + (1000 + i) + ","));
        File.WriteAllText(Path.Combine(_source, "master", "BannerMaster.csv"), rows);
        File.WriteAllText(Path.Combine(_source, "charts", "C100101.json"), "{\"bpm\":128}");
        _content.Builder.Build(_source, [], _output);
        var manifest = ContentManifest.FromJson(File.ReadAllText(Path.Combine(_output, "resources", ContentManifest.Key + ".json")));
        // The manifest holds a checksum for the table and for the chart, each under its plain file
        // name.
        Assert.Equal(["BannerMaster.csv", "C100101.json"], manifest.Checksums.Keys.Order(StringComparer.Ordinal));

        var table = Path.Combine(_output, "data", "BannerMaster.csv");
        var bytes = File.ReadAllBytes(table);
        // Flips a single bit in the middle of the encrypted file, so its length stays right and
        // only the checksum can show the damage.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(table, bytes);
        var service = NimbrelResourceService.CreateFromStore(new Nimbrel.Engine.Content.ContentStore(_output));

        var error = await Assert.ThrowsAsync<ContentFileDamagedException>(() => service.LoadAsync("BannerMaster.csv", false));
        Assert.Equal("BannerMaster.csv", error.FileName);
        // The synchronous path must make the same check. The chart below still loads, because one
        // damaged file does not block the others.
        Assert.Throws<ContentFileDamagedException>(() => service.LoadSync("BannerMaster.csv", decrypt: true));
        Assert.Equal("{\"bpm\":128}", await service.LoadChartAsync("C100101.json"));
    }

    [Fact]
    public void RebuildDropsGeneratedFilesWhoseSourceIsGone()
    {
        var old = Path.Combine(_source, "master", "Old.csv");
        File.WriteAllText(old, "1,true");
        _content.Builder.Build(_source, [], _output);
        File.Delete(old);

        // The second build runs into the same output folder, where the first left Old.csv; without
        // the clean-up the game could go on reading a table that no longer has a source.
        _content.Builder.Build(_source, [], _output);

        Assert.False(File.Exists(Path.Combine(_output, "data", "Old.csv")));
    }

    [Fact]
    public void SettingsWithoutKeyAreRefused()
    {
        var path = Path.Combine(_content.Root, "content.json");
        // The cipher section is there and only its key is missing, so the refusal must come from
        // Load itself, before any build starts.
        File.WriteAllText(path, "{\"cipher\":{}}");

        Assert.Throws<InvalidDataException>(() => ContentBuildSettings.Load(path));
    }
}
