using System.Diagnostics;
using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel.Bench;

/// <summary>
/// What decoding pictures costs the collector. The game's jackets (large and small) and backdrops are loaded through
/// a content store over the built game's content many times, as textures (the rows' and cards' pictures: decoded on a
/// worker, uploaded, the pixels let go) and as pixels for a worker (the large jacket and the blurred backdrop of
/// music select: loaded on the worker, handed on, released); per kind, the bytes every thread allocated for each
/// picture and the collections and pauses of the whole run. Then music select's scrolling frames (the music-select
/// report's screen) with the same counts over all threads, so that the workers' garbage shows next to the main
/// thread's.
/// </summary>
public static class PictureDecodeReport
{
    private const int Rounds = 20;
    private const int ScrollPasses = 10;

    public static void Report()
    {
        Log.MinimumLevel = LogLevel.Error;
        var root = Path.Combine(MasterBootBenchmarks.FindRepositoryRoot(), "src", "Nimbrel.App", "bin", "Release", "net10.0", "content");
        var art = Path.Combine(root, "art");
        if (!Directory.Exists(art))
        {
            throw new InvalidOperationException("The game's artwork is missing (" + art + "): build it first with `dotnet build -c Release src/Nimbrel.App`.");
        }

        var store = new ContentStore(root);
        foreach (var (name, prefix) in new[] { ("large jackets", "J"), ("small jackets", "SJ"), ("backdrops", "B") })
        {
            var keys = Directory.EnumerateFiles(art, prefix + "*.png")
                .Select(Path.GetFileNameWithoutExtension)
                .Where(k => k is not null && k.Length > prefix.Length && char.IsAsciiDigit(k[prefix.Length]))
                .Order(StringComparer.Ordinal)
                .ToArray();
            if (keys.Length == 0)
            {
                throw new InvalidOperationException("No " + name + " in " + art + ".");
            }

            var first = store.LoadSync<ImageData>(keys[0]!)!;
            var files = keys.Average(k => new FileInfo(Path.Combine(art, k + ".png")).Length);
            var size = FormattableString.Invariant($"{first.Result.Width} x {first.Result.Height}, files of {files / 1e3:F0} KB on average");
            store.Release(first);
            Measure(name + " (" + size + ") as textures", keys.Length, () =>
            {
                foreach (var key in keys)
                {
                    store.Release(store.LoadAsync<Texture>(key!).GetAwaiter().GetResult());
                }
            });
            Measure(name + " as pixels on a worker", keys.Length, () =>
            {
                foreach (var key in keys)
                {
                    store.Release(store.LoadSync<ImageData>(key!)!);
                }
            });
        }

        ScrollMusicSelect();
    }

    private static void Measure(string name, int pictures, Action round)
    {
        // A first round outside the figures: the runtime compiles and the pools fill.
        round();
        var counts = Counts.Now();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Rounds; i++)
        {
            round();
        }

        var spent = Counts.Now() - counts;
        var decoded = pictures * Rounds;
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: {decoded} pictures, {watch.Elapsed.TotalMilliseconds / decoded:F2} ms each, {spent.Bytes / (double)decoded / 1e3:F1} KB allocated per picture (all threads); {spent}"));
    }

    /// <summary>The music-select report's screen scrolled onto songs never shown, with the collections of the whole process.</summary>
    private static void ScrollMusicSelect()
    {
        var bench = new MusicSelectBenchmarks();
        bench.Setup();
        try
        {
            // Warm-up passes (the runtime compiles, the screen's caches and pools fill); each pass moves 60 rows on.
            for (var i = 0; i < 3; i++)
            {
                bench.ScrollingFrame();
                Thread.Sleep(300);
            }

            var counts = Counts.Now();
            var mainThread = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < ScrollPasses; i++)
            {
                bench.ScrollingFrame();
            }

            var elapsed = watch.Elapsed;
            var main = GC.GetAllocatedBytesForCurrentThread() - mainThread;
            var spent = Counts.Now() - counts;
            var frames = ScrollPasses * MusicSelectBenchmarks.Frames;
            Console.WriteLine(FormattableString.Invariant(
                $"music select, {frames} scrolling frames onto songs never shown ({elapsed.TotalMilliseconds:F0} ms): {spent.Bytes / 1e6:F1} MB allocated by all threads ({spent.Bytes / (double)frames / 1e3:F1} KB a frame), {main} B on the main thread; {spent}"));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private readonly record struct Counts(long Bytes, int Gen0, int Gen1, int Gen2, TimeSpan Pause)
    {
        public static Counts Now() => new(GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        public static Counts operator -(Counts a, Counts b) => new(a.Bytes - b.Bytes, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Pause - b.Pause);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"collections gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}, paused {Pause.TotalMilliseconds:F1} ms");
    }
}
