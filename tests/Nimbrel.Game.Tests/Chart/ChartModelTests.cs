/*
 * Checks how a chart model finds, loads and keeps its document, using a temporary content store
 * filled with packed files. WriteChart puts a file in the store, the model loads it on request,
 * and the store's load counter shows whether content was really read. The dummy model gets its
 * document directly and must leave the store alone.
 */
using System.IO.Compression;
using System.Text;
using Cadmora;
using Nimbrel.AssetLoader;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.Tests.Content;

namespace Nimbrel.Game.Tests.Chart;

public sealed class ChartModelTests : IDisposable
{
    /// <summary>
    /// The smallest text used here that the reader accepts: lists may be empty but must be present,
    /// and measures are left out.
    /// </summary>
    private const string ChartText = """
        { "version": 4, "audioSource": "M1001.wav", "difficulty": 1,
          "timeline": { "notes": [], "noteLines": [], "otherObjects": [] }, "layers": [] }
        """;

    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private static MusicMaster Music(string title) => new(
        new MusicId(1), true, title, "M1", "Artist", "120", "Pop", 0f, MusicReleaseType.Default, 0, DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));

    private static ChartMaster ChartRow(int id, string? overrideTitle = null) => new(
        new ChartId(id), true, new MusicId(1), ChartDifficulty.Beginner, new ChartLevel(30), "Ill", "Notes", overrideTitle, null);

    private static JacketSprite Jacket() => JacketSprite.CreateDummy(new MusicId(1), null);

    /// <summary>
    /// Content is compressed first and then encrypted, so loading has to undo the steps in reverse.
    /// </summary>
    private void WriteChart(string fileName, string json)
    {
        using var buffer = new MemoryStream();
        // The inner block closes the gzip stream before the buffer is read, because its last bytes
        // are written only on closing.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(json));
        }
        _content.WriteData(fileName, _content.Crypto.Encrypt(buffer.ToArray()));
    }

    /// <summary>
    /// Id 123 is padded to six digits in the file name. The second call returns the same object and
    /// the store counts one load, so the result is cached.
    /// </summary>
    [Fact]
    public async Task LoadsTheChartFileNamedByItsResourceIdOnce()
    {
        WriteChart("C000123.json", ChartText);
        var model = new ChartModel(Music("Song"), ChartRow(123), Jacket());
        Assert.Equal("C000123.json", model.ChartFileName);

        var first = await model.LoadChartJsonDataAsync();
        var second = await model.LoadChartJsonDataAsync();
        Assert.Same(first, second);
        Assert.Equal("M1001.wav", first.AudioSource);
        Assert.Equal(1, _content.Store.LoadsOf("C000123.json"));
    }

    /// <summary>
    /// The first file is cut off in the middle and fails to parse. A failure must not be
    /// remembered, so the same model succeeds once the file is replaced.
    /// </summary>
    [Fact]
    public async Task FailedLoadLeavesTheCacheEmptySoALaterCallTriesAgain()
    {
        WriteChart("C000124.json", "{ \"timeline\": ");
        var model = new ChartModel(Music("Song"), ChartRow(124), Jacket());
        await Assert.ThrowsAsync<ChartFormatException>(model.LoadChartJsonDataAsync);
        Assert.Null(model.ChartJsonDataCache);

        WriteChart("C000124.json", ChartText);
        Assert.NotNull(await model.LoadChartJsonDataAsync());
    }

    [Fact]
    public async Task DummyModelNeverReadsContent()
    {
        var data = ChartJsonReader.Parse(ChartText);
        var model = new DummyChartModel(Music("Song"), ChartRow(999), data, Jacket());
        Assert.Same(data, await model.LoadChartJsonDataAsync());
        Assert.Equal(0, _content.Store.LoadsOf("C000999.json"));
    }

    /// <summary>
    /// Without a title of its own, the chart shows the title of its music, in the plain and the
    /// rich form alike.
    /// </summary>
    [Theory]
    [InlineData("Override", "Override", "Override")]
    [InlineData(null, "Song", "Song")]
    public void TitlesPreferTheChartsOwn(string? overrideTitle, string title, string richTitle)
    {
        var model = new ChartModel(Music("Song"), ChartRow(1, overrideTitle), Jacket());
        Assert.Equal((title, richTitle), (model.Title, model.RichTitle));
    }

    /// <summary>
    /// A document already loaded stays reachable through the cache after Dispose, so code still
    /// holding the model can go on reading it.
    /// </summary>
    [Fact]
    public async Task DisposeKeepsTheDocument()
    {
        WriteChart("C000125.json", ChartText);
        var model = new ChartModel(Music("Song"), ChartRow(125), Jacket());
        var data = await model.LoadChartJsonDataAsync();
        model.Dispose();
        Assert.Same(data, model.ChartJsonDataCache);
    }
}
