/*
 * Boots the game's tables and loads jackets through a headless engine host, on the repository's
 * demo content built into a temporary folder. The constructor builds that folder, opens a host and
 * a content store on it and resets the resource service; the tests then hand their tasks to the
 * host's Run, which gives back each result. Dispose closes the host before the folder is deleted.
 */
using Nimbrel.AssetLoader;
using Nimbrel.ContentBuild;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;

namespace Nimbrel.Tests.Content;

/// <summary>The demo tables and a jacket loaded under the engine's frame loop, as the game runs them.</summary>
public sealed class HeadlessBootTests : IDisposable
{
    // A 1 x 1 RGBA picture.
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==";

    private readonly TestContent _content = new();
    private readonly string _output;
    private readonly HeadlessHost _host;

    public HeadlessBootTests()
    {
        var repo = InitializeServiceTests.FindRepositoryRoot();
        var extra = Path.Combine(_content.Root, "extra");
        Directory.CreateDirectory(Path.Combine(extra, "art"));
        // The jacket test relies on which pictures exist: song 1001 gets its own small jacket, and
        // song 1002 gets none, so its load has to end at J0000.
        File.WriteAllBytes(Path.Combine(extra, "art", "SJ1001.png"), Convert.FromBase64String(OnePixelPng));
        File.WriteAllBytes(Path.Combine(extra, "art", "J0000.png"), Convert.FromBase64String(OnePixelPng));
        _output = Path.Combine(_content.Root, "built");
        var settings = ContentBuildSettings.Load(Path.Combine(repo, "content", "config", "content.json"));
        new ContentBuilder(settings) { Log = TextWriter.Null }.Build(Path.Combine(repo, "content"), [extra], _output);

        // The host comes before the store, because the store opens the folder that
        // Application.ContentPath gives once the host has its options.
        _host = new HeadlessHost(new HostOptions { ContentPath = _output });
        ContentServices.Store = new ContentStore(Application.ContentPath);
        // TestContent installed a resource service bound to its own store and test key. Without
        // the reset, the boot would go on using that one instead of the folder built here.
        NimbrelResourceService.Reset();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void BootAndAJacketLoadOnTheFrameLoop()
    {
        var service = new InitializeService(new ChartScoreService(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository()));

        _host.Run(service.InitializeAsync());
        var jacket = _host.Run(JacketSprite.LoadAsync(new MusicId(1001)));
        var missing = _host.Run(JacketSprite.LoadAsync(new MusicId(1002)));

        Assert.True(service.IsInitialized);
        Assert.Equal(46, ChartMaster.GetAll(false).Count()); // 45 of the songs and the course fallback, chart 101
        Assert.Equal("SJ1001", jacket.Small!.Name);
        Assert.Equal((1f, 1f), (jacket.Small.Width, jacket.Small.Height));
        Assert.Equal("J0000", missing.Small!.Name);

        var texture = jacket.Small.Texture;
        jacket.Dispose();
        missing.Dispose();
        Assert.True(texture.IsDisposed);
        // The missing jacket was the only holder of J0000 in this test, so disposing it must also
        // drop the fallback picture from the loader's cache.
        Assert.False(JacketSpriteLoader.Loader.IsCached("J0000"));
    }

    [Fact]
    public void EveryDemoChartReadsBackAsItsSourceText()
    {
        var charts = Path.Combine(InitializeServiceTests.FindRepositoryRoot(), "content", "charts");
        var files = Directory.GetFiles(charts, "C*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Only the file name is passed, since the service finds charts by name in the built
            // content. The text has been through the build's packing and the service's unpacking
            // before it is compared.
            var text = _host.Run(NimbrelResourceService.Instance.LoadChartAsync(Path.GetFileName(file)));
            Assert.True(File.ReadAllText(file) == text, Path.GetFileName(file) + " does not read back as its source");
        }
    }
}
