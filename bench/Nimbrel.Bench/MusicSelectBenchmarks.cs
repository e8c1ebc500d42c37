using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Nimbrel.ContentBuild;
using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Content;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.UI;

namespace Nimbrel.Bench;

/// <summary>
/// Music select over a large catalogue: 2,000 songs with 8,000 charts (the demo artwork and previews shared among
/// them). The list model built from the tables and the records, and frames of the whole screen (list, info panel,
/// controls, backdrop, header) while its list scrolls a row every few frames, drawn into the headless renderer: the
/// list alone (the cursor stays), and with the cursor following the list (a selection every 10 frames: info panel,
/// difficulty row, record, backdrop, preview and the stored cursor). Every song has jacket files of its own, so a
/// song reached for the first time loads its pictures as it would in the game.
/// </summary>
[MemoryDiagnoser]
public class MusicSelectBenchmarks
{
    public const int Songs = 2000;
    public const int Frames = 600;

    private string _root = string.Empty;
    private HeadlessHost _host = null!;
    private ChartScoreService _scores = null!;
    private MusicReleaseService _releases = null!;
    private MusicSelectPresenter _presenter = null!;
    private MusicSelectView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        _root = Path.Combine(Path.GetTempPath(), "nimbrel-bench-select-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(_root, "source");
        var repo = MasterBootBenchmarks.FindRepositoryRoot();
        MasterBootBenchmarks.CopyDirectory(Path.Combine(repo, "content"), source);
        WriteCatalogue(Path.Combine(source, "master"));
        var output = Path.Combine(_root, "out");
        var settings = ContentBuildSettings.Load(Path.Combine(source, "config", "content.json"));
        new ContentBuilder(settings) { Log = TextWriter.Null }.Build(source, [], output);

        // The demo artwork and sounds of a built game: without them the screen would draw its plain forms and the
        // figures would say nothing about the screen the player sees.
        var built = Path.Combine(repo, "src", "Nimbrel.App", "bin", "Release", "net10.0", "content");
        foreach (var folder in new[] { "art", "sound" })
        {
            var from = Path.Combine(built, folder);
            if (!Directory.Exists(from) || !Directory.EnumerateFileSystemEntries(from).Any())
            {
                throw new InvalidOperationException("The game's " + folder + " is missing (" + from + "): build it first with `dotnet build -c Release src/Nimbrel.App`.");
            }

            MasterBootBenchmarks.CopyDirectory(from, Path.Combine(output, folder));
        }

        GiveEverySongItsJacket(Path.Combine(output, "art"));

        _host = BenchScreen.CreateHost();

        // The game feeds its sound from the audio thread, which decodes streamed songs ahead off the main thread; the
        // host's hand-stepped output would decode them on the frame's thread and measure work the game never does there.
        AudioSystem.Install(new SilentAudioOutput());
        var store = new ContentStore(output);
        ContentServices.Store = store;
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(store);
        BenchScreen.InstallOverlays();
        _scores = new ChartScoreService(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository());
        _host.Run(new InitializeService(_scores).InitializeAsync());
        _releases = new MusicReleaseService(new MusicReleaseRepository(), new MusicPackReleaseRepository(), _scores);
        _releases.Initialize(null);

        var canvas = NimbrelCanvas.Create("Screen", null, 0);
        _view = MusicSelectLayout.Create(canvas.Transform);
        _presenter = new MusicSelectPresenter(_view, _scores, new UserService(new UserRepository()), new CoinService(), _releases,
            new StatisticsService(new StatisticsRepository()),
            new AchievementService(new AchievementConditionRepository(), new AchievementRepository(), new IconRepository(), new NoServices()),
            new SpecialMusicService(), SceneCatalog.CreateRoutes());
        _host.Run(_presenter.InitializeAsync(null));
        _presenter.OnLoaded();
        _host.StepFrames(120);
    }

    /// <summary>
    /// Every song its own jacket files (links to the eight demo songs' pictures): without them the songs past the
    /// eighth would all show the shared stand-in, and a song seen for the first time would load nothing.
    /// </summary>
    private static void GiveEverySongItsJacket(string art)
    {
        for (var i = 8; i < Songs; i++)
        {
            var id = ArtworkNumber(1001 + i);
            var demo = ArtworkNumber(1001 + i % 8);
            foreach (var prefix in new[] { "J", "SJ" })
            {
                var from = Path.Combine(art, prefix + demo + ".png");
                var to = Path.Combine(art, prefix + id + ".png");
                if (!File.Exists(from))
                {
                    throw new InvalidOperationException("The demo jacket " + from + " is missing: build the game's artwork first.");
                }

                if (!File.Exists(to))
                {
                    File.CreateSymbolicLink(to, from);
                }
            }
        }
    }

    private static string ArtworkNumber(int id) => id.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>2,000 songs of four charts each; previews and jackets of the eight demo songs in turn.</summary>
    private static void WriteCatalogue(string master)
    {
        var music = new StringBuilder();
        var charts = new StringBuilder();
        for (var i = 0; i < Songs; i++)
        {
            var id = 1001 + i;
            var s = id.ToString(CultureInfo.InvariantCulture);
            var audio = "M" + (1001 + i % 8).ToString(CultureInfo.InvariantCulture);
            var day = (1 + i % 28).ToString("00", CultureInfo.InvariantCulture);
            music.Append(s).Append(",true,Song ").Append(s).Append(' ').Append((char)('A' + i % 26)).Append(',').Append(audio)
                .Append(",120~180,Genre,Artist ").Append((i % 97).ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(i % 10 == 9 ? '2' : '1').Append(",0,2026-01-").Append(day).Append(',')
                .Append(i.ToString(CultureInfo.InvariantCulture)).Append(",0,0,0,0,").Append((1 + i % 3).ToString(CultureInfo.InvariantCulture)).Append('\n');
            for (var d = 1; d <= 4; d++)
            {
                charts.Append((id * 100 + d).ToString(CultureInfo.InvariantCulture)).Append(",true,").Append(s).Append(',')
                    .Append(d.ToString(CultureInfo.InvariantCulture)).Append(',').Append((d * 30 + i % 9).ToString(CultureInfo.InvariantCulture))
                    .Append(",Ill,Notes,,\n");
            }
        }

        File.WriteAllText(Path.Combine(master, "MusicMaster.csv"), music.ToString().TrimEnd('\n'));
        File.WriteAllText(Path.Combine(master, "ChartMaster.csv"), charts.ToString().TrimEnd('\n'));
    }

    [Benchmark]
    public void BuildListModel() => _host.Run(MusicSelectModel.CreateAsync(_scores, _releases, null)).Dispose();

    /// <summary>The list moves on by a tenth of a row each frame, the cursor following (at most one selection per 10 frames).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollingFrame() => Scroll(null);

    /// <summary>Scrolls <see cref="Frames"/> frames; with <paramref name="frames"/>, each frame's time, bytes and whether the cursor moved.</summary>
    private void Scroll(List<(double Microseconds, long Bytes, bool Selected)>? frames, int count = Frames, List<bool>? newSongs = null, List<int>? compiles = null, List<double>? pauses = null)
    {
        var scroller = _view.ScrollView.Scroller;
        var selected = false;
        var newSong = false;
        MusicId? song = null;
        using var selections = R3.ObservableSubscribeExtensions.Subscribe(_view.ScrollView.OnSelected, chart =>
        {
            selected = true;
            newSong = song != chart.MusicMaster.Id;
            song = chart.MusicMaster.Id;
        });
        if (frames is not null)
        {
            // A collection takes back each thread's allocation buffer, and the runtime's counter then charges the
            // thread with the buffer's unused rest, though nothing was made in it (seen here: the bytes charged were
            // the rest of the buffer, and walking the heap found no object). The workers that decode pictures start
            // collections while the list scrolls; without this, a frame in which one ran would be charged with the
            // buffer left by what this thread made before the frames (the subscription, the lists). Collecting here
            // leaves the thread without a buffer: until a frame itself allocates, the counter stays where it is.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        for (var i = 0; i < count; i++)
        {
            var y = scroller.Position.Y + MusicSelectLayout.RowStride * 0.1f;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var methods = compiles is null ? 0 : System.Runtime.JitInfo.GetCompiledMethodCount();
            var pause = pauses is null ? TimeSpan.Zero : GC.GetTotalPauseDuration();
            scroller.Position = new Vector2(0, y > scroller.MaxPosition.Y ? scroller.MinPosition.Y : y);
            _host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            compiles?.Add(compiles is null ? 0 : (int)(System.Runtime.JitInfo.GetCompiledMethodCount() - methods));
            pauses?.Add(pauses is null ? 0 : (GC.GetTotalPauseDuration() - pause).TotalMicroseconds);
            frames?.Add((System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds, allocated, selected));
            newSongs?.Add(selected && newSong);
            selected = false;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _presenter.Dispose();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Builds the model and scrolls outside the harness; prints time and bytes, frames with and without a selection
    /// apart. <paramref name="measured"/> frames are measured (more than the list's 2,000 songs' worth goes round it).
    /// </summary>
    public static void Report(int measured = Frames)
    {
        var bench = new MusicSelectBenchmarks();
        bench.Setup();
        for (var run = 0; run < 2; run++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bench.BuildListModel();
            Console.WriteLine(FormattableString.Invariant(
                $"list model of {Songs} songs and {Songs * 4} charts: {watch.Elapsed.TotalMilliseconds:F1} ms, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6:F1} MB"));
        }

        // Warm up until the runtime has stopped compiling: tiered compilation recompiles hot methods in the background
        // (after a short delay) and installs them from the calling threads, which a measured frame would otherwise pay.
        bench.Scroll(null);
        var passes = 1;
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (passes < 12)
        {
            Thread.Sleep(300);
            bench.Scroll(null, Frames / 2);
            passes++;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            var settled = now == compiled;
            compiled = now;
            if (settled)
            {
                break;
            }
        }

        Console.WriteLine(FormattableString.Invariant($"warm-up: {passes} passes, {compiled} methods compiled"));
        // Made at full size: a list growing inside the loop would allocate on this thread between the frames.
        var frames = new List<(double Microseconds, long Bytes, bool Selected)>(measured);
        var songChanged = new List<bool>(measured);
        var compiles = new List<int>(measured);
        var pauses = new List<double>(measured);
        var collected = GC.CollectionCount(0);
        var allThreads = GC.GetTotalAllocatedBytes(precise: true);
        bench.Scroll(frames, measured, songChanged, compiles, pauses);
        var allThreadsAllocated = GC.GetTotalAllocatedBytes(precise: true) - allThreads;
        Console.WriteLine(FormattableString.Invariant(
            $"methods compiled during the measured frames: {System.Runtime.JitInfo.GetCompiledMethodCount() - compiled}"));
        Console.WriteLine(FormattableString.Invariant(
            $"collections while the frames scrolled (started by other threads): {GC.CollectionCount(0) - collected - 2}, {pauses.Count(p => p > 0)} frames paused by one ({pauses.Sum() / 1000:F1} ms in all); all threads allocated {allThreadsAllocated / 1e6:F1} MB (the workers decoding pictures, loading previews)"));
        foreach (var (name, part) in new[] { ("scrolling, cursor unmoved", frames.Where(f => !f.Selected).ToList()), ("scrolling, cursor moved", frames.Where(f => f.Selected).ToList()), ("scrolling, all frames", frames) })
        {
            if (part.Count == 0)
            {
                continue;
            }

            var times = part.Select(f => f.Microseconds).Order().ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"{name}: {part.Count} frames, mean {times.Average():F1} us, median {times[times.Count / 2]:F1} us, p99 {times[(int)(times.Count * 0.99)]:F1} us, {part.Average(f => f.Bytes):F1} B/frame (max {part.Max(f => f.Bytes)} B)"));
        }

        // Frames that made anything, and whether the runtime compiled a method in the same frame.
        var allocatingFrames = Enumerable.Range(0, frames.Count).Where(i => frames[i].Bytes > 0).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"  frames that allocated: {allocatingFrames.Count} ({string.Join(", ", allocatingFrames.Select(i => "frame " + i + ": " + frames[i].Bytes + " B" + (frames[i].Selected ? " moved" : "") + ", " + compiles[i] + " methods compiled" + (pauses[i] > 0 ? ", paused by a collection" : string.Empty)))})"));

        // With 56 moves the p99 is the slowest move: the slowest few and how many passed 2 ms tell one stall from a trend.
        var moved = frames.Where(f => f.Selected).Select(f => f.Microseconds).OrderDescending().ToList();
        if (moved.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"  cursor moved, slowest: {string.Join(", ", moved.Take(6).Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))} us; {moved.Count(t => t > 2000)} of {moved.Count} over 2 ms, {moved.Count(t => t > 1000)} over 1 ms"));
        }

        // A move to another song starts its preview (the preview player's work); a move between one song's charts does not.
        foreach (var (name, newSong) in new[] { ("cursor moved to another chart of the same song", false), ("cursor moved to another song (its preview starts)", true) })
        {
            var part = Enumerable.Range(0, frames.Count).Where(i => frames[i].Selected && songChanged[i] == newSong).Select(i => frames[i]).ToList();
            if (part.Count > 0)
            {
                Console.WriteLine(FormattableString.Invariant(
                    $"  {name}: {part.Count} frames, {part.Average(f => f.Bytes):F1} B/frame (max {part.Max(f => f.Bytes)} B)"));
            }
        }

        // Back over the last 12 songs shown (their jackets, previews and backdrops were loaded on the way down).
        var scroller = bench._view.ScrollView.Scroller;
        scroller.Position = new Vector2(0, Math.Max(scroller.MinPosition.Y, scroller.Position.Y - MusicSelectLayout.RowStride * 12));
        bench._host.StepFrames(30);
        var again = new List<(double Microseconds, long Bytes, bool Selected)>(120);
        bench.Scroll(again, 120);
        var moves = again.Where(f => f.Selected).ToList();
        if (moves.Count > 0)
        {
            var times = moves.Select(f => f.Microseconds).Order().ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"scrolling back, cursor moved to a song shown before: {moves.Count} frames, mean {times.Average():F1} us, median {times[times.Count / 2]:F1} us, max {times[^1]:F1} us, {moves.Average(f => f.Bytes):F1} B/frame (max {moves.Max(f => f.Bytes)} B)"));
        }

        Console.WriteLine(FormattableString.Invariant($"{bench._host.Renderer.DrawCalls} draw calls in the last frame, {bench._view.ScrollView.Scroller.CellObjectCount} row objects"));
        bench.Cleanup();

        // Every measured frame, moved or not, and the frames that moved the cursor onto songs never shown before (the
        // first pass went over other rows) among them: a frame that allocated on the main thread fails the report.
        var allocating = frames.Concat(again).Where(f => f.Bytes > 0).ToList();
        if (allocating.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"FAILED: {allocating.Count} of {frames.Count + again.Count} frames allocated on the main thread ({allocating.Count(f => f.Selected)} of them moved the cursor; max {allocating.Max(f => f.Bytes)} B)"));
            Environment.ExitCode = 1;
        }
    }

    private sealed class NoServices : IServiceProvider
    {
        public object? GetService(Type serviceType) => null;
    }
}
