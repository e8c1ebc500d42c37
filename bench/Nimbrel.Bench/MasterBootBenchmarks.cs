using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Nimbrel.ContentBuild;
using Nimbrel.Engine.Content;
using Nimbrel.Master;

namespace Nimbrel.Bench;

/// <summary>
/// Boot load of every master table (decrypt, split, parse, synthesize rows) over a content folder built by the
/// content build: the demo content, and a large synthetic catalogue to show how it scales.
/// </summary>
[MemoryDiagnoser]
public class MasterBootBenchmarks
{
    private string _root = string.Empty;
    private InitializeService _service = null!;

    [Params("demo", "large")]
    public string Content { get; set; } = "demo";

    [GlobalSetup]
    public void Setup()
    {
        _root = InstallContent(Content == "large" ? 1000 : 0);
        _service = new InitializeService(new ChartScoreService(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository()));
    }

    /// <summary>
    /// Builds the demo content (with a synthetic catalogue of that many songs of four charts in place of its songs,
    /// when not 0) into a temporary folder and makes it the game's content; gives the folder.
    /// </summary>
    internal static string InstallContent(int largeCatalogueSongs)
    {
        var root = Path.Combine(Path.GetTempPath(), "nimbrel-bench-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(root, "source");
        var repoContent = Path.Combine(FindRepositoryRoot(), "content");
        CopyDirectory(repoContent, source);
        if (largeCatalogueSongs > 0)
        {
            WriteLargeCatalogue(Path.Combine(source, "master"), largeCatalogueSongs);
        }

        var settings = ContentBuildSettings.Load(Path.Combine(source, "config", "content.json"));
        new ContentBuilder(settings) { Log = TextWriter.Null }.Build(source, [], Path.Combine(root, "out"));
        var store = new ContentStore(Path.Combine(root, "out"));
        ContentServices.Store = store;
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(store);
        return root;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [IterationSetup]
    public void ForgetTables()
    {
        // Songs, charts and the max-combo list load only once per process; forget them so each run reads everything.
        MusicMaster.ResetForTests();
        ChartMaster.ResetForTests();
        AdditionalChartMasterList.ResetForTests();
    }

    [Benchmark]
    public Task BootLoadAllTables() => _service.InitializeAsync();

    private static void WriteLargeCatalogue(string master, int songs)
    {
        var music = new StringBuilder();
        var charts = new StringBuilder();
        for (var i = 0; i < songs; i++)
        {
            var id = 1001 + i;
            var s = id.ToString(CultureInfo.InvariantCulture);
            if (i > 0)
            {
                music.Append('\n');
                charts.Append('\n');
            }

            music.Append(s).Append(",true,Song ").Append(s).Append(",M").Append(s).Append(",120~180,Genre,Artist<comma> Band,1,0,2026-01-10,")
                .Append(i.ToString(CultureInfo.InvariantCulture)).Append(",0,0,0,0,1");
            for (var d = 1; d <= 4; d++)
            {
                if (d > 1)
                {
                    charts.Append('\n');
                }

                charts.Append((id * 100 + d).ToString(CultureInfo.InvariantCulture)).Append(",true,").Append(s).Append(',')
                    .Append(d.ToString(CultureInfo.InvariantCulture)).Append(",").Append((d * 30).ToString(CultureInfo.InvariantCulture)).Append(",Ill,Notes,,");
            }
        }

        File.WriteAllText(Path.Combine(master, "MusicMaster.csv"), music.ToString());
        File.WriteAllText(Path.Combine(master, "ChartMaster.csv"), charts.ToString());
    }

    internal static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    internal static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Nimbrel.sln not found above " + AppContext.BaseDirectory);
    }
}
