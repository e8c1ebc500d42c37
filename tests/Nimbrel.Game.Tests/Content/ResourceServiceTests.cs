/*
 * Checks how NimbrelResourceService reads, decrypts and unpacks content files, how it retries and
 * reports failures, and how it saves files. Each test encrypts its own bytes with TestContent's
 * key, writes them to the temporary folder and reads them back through the installed service. The
 * recording store and LogCapture give the number of attempts, and the inner store's live handle
 * count shows whether handles were released.
 */
using System.Text;
using Nimbrel.ContentBuild;

namespace Nimbrel.Tests.Content;

public class ResourceServiceTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task TableTextKeepsALeadingByteOrderMark()
    {
        // EF BB BF is the UTF-8 byte order mark. A table load keeps it as the character U+FEFF,
        // unlike a chart load, so whatever parses a table sees it in the first cell.
        _content.WriteData("Bom.csv", _content.Crypto.Encrypt([0xEF, 0xBB, 0xBF, .. "1,true"u8.ToArray()]));

        var text = await NimbrelResourceService.Instance.LoadAsync("Bom.csv", false);

        Assert.Equal("\uFEFF1,true", text);
    }

    [Fact]
    public async Task ChartTextLosesItsByteOrderMarkAfterDecompression()
    {
        var json = "{\"notes\":[]}";
        _content.WriteData("C100101.json", _content.Builder.EncryptChart([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]));

        Assert.Equal(json, await NimbrelResourceService.Instance.LoadChartAsync("C100101.json"));
    }

    /// <summary>The chart's bytes as the chart reader gets them: read to the same document, or failing the same way.</summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, true)]
    [InlineData(new byte[] { }, true)]
    [InlineData(new byte[] { 0x20, 0xC3 }, false)]
    [InlineData(new byte[] { 0x20, 0xFF, 0x20 }, false)]
    public async Task ChartBytesReadAsTheChartTextDoes(byte[] before, bool valid)
    {
        var json = "{\"audioSource\":\"M1.wav\",\"name\":\"夜\",\"timeline\":{\"notes\":[],\"noteLines\":[],\"otherObjects\":[]},\"layers\":[]}";
        // A byte order mark goes in front of the JSON and other bytes go after it. The two failing
        // cases are invalid UTF-8: C3 at the very end begins a two-byte character that never
        // finishes, and FF cannot occur in UTF-8 at all. The length is tested first because the
        // empty case has no byte to look at.
        var text = before.Length > 0 && before[0] == 0xEF ? before.Concat(Encoding.UTF8.GetBytes(json)) : Encoding.UTF8.GetBytes(json).Concat(before);
        _content.WriteData("C100101.json", _content.Builder.EncryptChart(text.ToArray()));
        using var log = new LogCapture();

        if (valid)
        {
            var bytes = await NimbrelResourceService.Instance.LoadChartBytesAsync("C100101.json");
            var fromText = Cadmora.ChartJsonReader.Parse(await NimbrelResourceService.Instance.LoadChartAsync("C100101.json"));
            // The name is not ASCII, so it comes out right only if both paths decode the bytes as
            // UTF-8.
            Assert.Equal(("夜", "夜"), (Cadmora.ChartJsonReader.Parse(bytes).Name, fromText.Name));
        }
        else
        {
            var fromText = await Assert.ThrowsAsync<ContentFileException>(() => NimbrelResourceService.Instance.LoadChartAsync("C100101.json"));
            var fromBytes = await Assert.ThrowsAsync<ContentFileException>(() => NimbrelResourceService.Instance.LoadChartBytesAsync("C100101.json"));
            // The outer exception is the same type either way, so the causes are compared to show
            // that both paths fail for the same kind of reason.
            Assert.Equal(fromText.InnerException?.GetType(), fromBytes.InnerException?.GetType());
        }
    }

    [Fact]
    public async Task MissingFileFailsWithItsMessageAfterTheBoundedAttempts()
    {
        using var log = new LogCapture();

        var error = await Assert.ThrowsAsync<ContentFileMissingException>(() => NimbrelResourceService.Instance.LoadAsync("Nothing.csv", false));

        Assert.Equal("ファイルが見つかりませんでした: Nothing.csv", error.Message);
        // Each attempt logs one line with the file name, so counting those lines counts the
        // attempts.
        Assert.Equal(NimbrelResourceService.MaxLoadAttempts, log.Lines.Count(l => l.Contains("Nothing.csv", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ChartWithoutNameLooksForTheEmptyName()
    {
        // A null name is looked up as an empty one, so the caller gets the usual missing-file
        // error, with nothing after the colon, and not an argument error.
        var error = await Assert.ThrowsAsync<ContentFileMissingException>(() => NimbrelResourceService.Instance.LoadChartAsync(null));
        Assert.Equal("ファイルが見つかりませんでした: ", error.Message);
    }

    [Fact]
    public async Task DamagedFileFailsWithAClearErrorAfterEveryAttemptRead()
    {
        var file = _content.Crypto.Encrypt(Encoding.UTF8.GetBytes("1001,true,Song,with,cells"));
        file[file.Length - 17] ^= 0x33; // last byte of the next-to-last block: the padding no longer checks
        // WriteData records the checksum of the bytes already damaged, so the checksum passes and
        // the failure has to come from decryption.
        _content.WriteData("Broken.csv", file);
        using var log = new LogCapture();

        var error = await Assert.ThrowsAsync<ContentFileException>(() => NimbrelResourceService.Instance.LoadAsync("Broken.csv", false));

        Assert.Equal("Broken.csv", error.FileName);
        Assert.Contains("Broken.csv", error.Message, StringComparison.Ordinal);
        Assert.Equal(NimbrelResourceService.MaxLoadAttempts, error.Attempts);
        Assert.Equal(NimbrelResourceService.MaxLoadAttempts, _content.Store.LoadsOf("Broken.csv"));
        // A failed attempt must give back its handle too, otherwise one would stay open for each
        // retry.
        Assert.Equal(0, _content.Store.Inner.LiveHandles);
    }

    [Fact]
    public async Task DamagedGzipFailsLikeADamagedFile()
    {
        // The encryption is valid here, so decryption succeeds and the failure comes from the
        // decompression after it.
        _content.WriteData("C000001.json", _content.Crypto.Encrypt("not gzip at all"u8.ToArray()));

        await Assert.ThrowsAsync<ContentFileException>(() => NimbrelResourceService.Instance.LoadChartAsync("C000001.json"));
    }

    [Fact]
    public void LoadSyncGivesNoneForAMissingKeyAndDecryptsOnRequest()
    {
        var service = NimbrelResourceService.Instance;
        _content.WriteData("Sync.csv", _content.Crypto.Encrypt("a,b"u8.ToArray()));

        Assert.Null(service.LoadSync("Missing.csv", true));
        Assert.Equal("a,b"u8.ToArray(), service.LoadSync("Sync.csv", true));
        // Without decryption the caller gets the file as stored: 32 bytes for a text of three.
        Assert.Equal(32, service.LoadSync("Sync.csv", false)!.Length);
        Assert.Equal(0, _content.Store.Inner.LiveHandles);
    }

    /// <summary>
    /// The names cover an absolute path, parent steps at the start and in the middle, a single-dot
    /// step, an empty name and backslashes. The rule is stricter than staying inside: "a/./b.csv"
    /// would not leave the folder and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../escape.csv")]
    [InlineData("master/../../escape.csv")]
    [InlineData("a/./b.csv")]
    [InlineData("")]
    [InlineData("dir\\..\\x.csv")]
    public void SaveRefusesNamesThatLeaveTheContentFolder(string name)
    {
        var service = NimbrelResourceService.Instance;
        service.SaveRoot = Path.Combine(_content.Root, "saved");

        Assert.Throws<ArgumentException>(() => service.Save(name, [1, 2, 3], false));
        // A refused name must leave nothing behind. The folder may not exist at all, and listing a
        // missing folder would throw, so its existence is tested first.
        Assert.False(Directory.Exists(service.SaveRoot) && Directory.EnumerateFileSystemEntries(service.SaveRoot).Any());
    }

    [Fact]
    public void SaveWritesEncryptedFilesInsideItsFolder()
    {
        var service = NimbrelResourceService.Instance;
        service.SaveRoot = Path.Combine(_content.Root, "saved");

        // Neither the save folder nor its "master" folder exists yet, so Save has to create both.
        service.Save("master/Table.csv", "x,y"u8.ToArray(), true);

        var written = File.ReadAllBytes(Path.Combine(service.SaveRoot, "master", "Table.csv"));
        Assert.Equal(32, written.Length);
        Assert.Equal("x,y"u8.ToArray(), _content.Crypto.Decrypt(written));
    }
}
