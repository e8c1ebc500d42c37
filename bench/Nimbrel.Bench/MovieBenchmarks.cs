/*
 * Measures what playing the built game's release movie costs the thread that steps the frames, and
 * prints the figures to the console. Report first looks for the movie and for ffmpeg, then calls
 * Run headless and, if a display is found, again with a window. Run starts the loader tasks, puts
 * one stretched image in a scene, and registers a frame callback that times VideoPlayer.Update
 * while the host is driven for Seconds. The callback fills the sample list, which Print reduces to
 * one line of figures once the frames have ended.
 */
using System.Diagnostics;
using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Video;
using Nimbrel.UI;

namespace Nimbrel.Bench;

/// <summary>
/// The release movie on the main thread while the chart card and the play set up: the shipped movie played by the
/// engine's video player into a full-screen image, frame by frame, while other threads load and convert the
/// hardest demo chart over and over (the set-up's work competing with the decoder for the processor). Per frame:
/// the main-thread time of the video (its clock, the frame choice and the texture upload) and the bytes it
/// allocates. In a real window when a display is there (run it under xvfb-run), and headless (no upload) always.
/// </summary>
public static class MovieBenchmarks
{
    private const double Seconds = 12;

    public static void Report()
    {
        Log.MinimumLevel = LogLevel.Warning;
        var movie = FindMovie();
        if (movie is null)
        {
            Console.WriteLine("movie: no built release movie (build the game first: dotnet build -c Release src/Nimbrel.App)");
            return;
        }

        if (FfmpegLocator.Find(out var reason) is null)
        {
            Console.WriteLine("movie: " + reason);
            return;
        }

        Console.WriteLine("movie: " + movie + FormattableString.Invariant($" ({new FileInfo(movie).Length / 1e6:F1} MB), {Seconds:F0} s of it at 60 frames a second, chart set-ups on {SetUpThreads} threads alongside"));
        Run("headless (no texture upload)", movie, window: false);
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.WriteLine("window: skipped (" + problem + "); run under xvfb-run for the texture upload");
        }
        else
        {
            Run("window (raylib, UpdateTexture of 960 x 540 RGBA)", movie, window: true);
        }
    }

    /// <summary>
    /// Half the logical processors, held between 1 and 4: one processor gives 0 and so 1, six give
    /// 3, sixteen give 8 and so 4.
    /// </summary>
    private static int SetUpThreads => Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2));

    /// <summary>
    /// Tries the Release output before the Debug one and gives null when neither holds the movie; a
    /// missing repository root throws instead.
    /// </summary>
    private static string? FindMovie()
    {
        var repo = MasterBootBenchmarks.FindRepositoryRoot();
        foreach (var config in new[] { "Release", "Debug" })
        {
            var path = Path.Combine(repo, "src", "Nimbrel.App", "bin", config, "net10.0", "content", "movie", "release_1008.webm");
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static void Run(string label, string movie, bool window)
    {
        using var stop = new CancellationTokenSource();
        // Read once before the loaders start, so their loop is parsing and conversion without disk
        // reads.
        var chart = File.ReadAllText(Path.Combine(MasterBootBenchmarks.FindRepositoryRoot(), "content", "charts", "C100505.json"));
        var setUps = 0;
        var loaders = Enumerable.Range(0, SetUpThreads).Select(thread => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var data = Cadmora.ChartJsonReader.Parse(chart);
                _ = Nimbrel.RhythmGame.NimbrelChartConverter.Instance.Convert(data, false);
                // Several tasks add to this one counter, so a plain increment could lose counts.
                // Print gets the value while the loaders still run, which makes it a snapshot.
                Interlocked.Increment(ref setUps);
            }
        })).ToArray();

        // Twelve seconds at 60 frames a second make about 720 samples, so the list need not grow
        // while frames run.
        var samples = new List<(double Micros, long Bytes, bool Uploaded, bool Collected)>(4096);
        GameHost host = window ? new WindowHost(new HostOptions { Width = 1280, Height = 720 }, "Nimbrel movie benchmark") : new HeadlessHost();
        try
        {
            SceneManager.SetActiveScene(SceneManager.CreateScene("Bench"));
            var canvas = NimbrelCanvas.Create("Movie", null, 0);
            var image = new GameObject("Movie", canvas.Transform, rect: true);
            image.RectTransform.Stretch();
            var picture = image.AddComponent<UIImage>();
            picture.Color = Color.White;
            // Disposed on leaving the try block: after Print has read its counters, and before the
            // finally block disposes the host.
            using var player = new VideoPlayer(new FfmpegFrameSource(movie));
            player.Play();
            var uploads = 0;
            Action frame = () =>
            {
                // The readings enclose Update alone, so adding the sample and assigning the
                // texture below are not charged to the video. The generation 0 count also rises
                // with collections of higher generations, so it catches them all.
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                player.Update(Time.UnscaledDeltaTime);
                var micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                // This counter belongs to the current thread, so what the loaders allocate is not
                // in it.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var collected = GC.CollectionCount(0) != collections;
                var uploaded = player.Uploads != uploads;
                uploads = player.Uploads;
                // Frames in which the player is not playing leave no sample, so a movie that never
                // starts ends in Print's early return.
                if (player.IsPlaying)
                {
                    samples.Add((micros, bytes, uploaded, collected));
                }

                // Assigned only when the player gives a different texture object, not on every
                // frame.
                if (player.Texture is { } texture && !ReferenceEquals(picture.Texture, texture))
                {
                    picture.Texture = texture;
                }
            };
            using (PlayerLoop.Register(PlayerLoopTiming.Update, frame))
            {
                if (host is WindowHost real)
                {
                    Time.TargetFrameRate = 60;
                    real.Run(Seconds);
                }
                else
                {
                    var headless = (HeadlessHost)host;
                    var clock = Stopwatch.StartNew();
                    // Deadlines add up from the start of the loop instead of from the last frame,
                    // so a late frame is caught up. If the first frame takes 20 ms, its deadline
                    // of 16.7 ms has passed and nothing sleeps; if the second ends at 25 ms, it
                    // sleeps 8.3 ms until 33.3 ms.
                    var next = 0.0;
                    while (clock.Elapsed.TotalSeconds < Seconds)
                    {
                        headless.StepFrames(1, 1.0 / 60);
                        next += 1.0 / 60;
                        var wait = next - clock.Elapsed.TotalSeconds;
                        if (wait > 0)
                        {
                            Thread.Sleep(TimeSpan.FromSeconds(wait));
                        }
                    }
                }
            }

            Print(label, samples, player, setUps);
        }
        finally
        {
            // Cancel must come before the wait, since the loaders loop until they see it; each
            // finishes its current conversion first.
            stop.Cancel();
            Task.WaitAll(loaders);
            host.Dispose();
        }
    }

    private static void Print(string label, List<(double Micros, long Bytes, bool Uploaded, bool Collected)> samples, VideoPlayer player, int setUps)
    {
        // The first sample is dropped below, so two are needed for the longest time to have an
        // element to read.
        if (samples.Count < 2)
        {
            Console.WriteLine(label + ": the movie did not play (" + (player.Error ?? player.State.ToString()) + ")");
            return;
        }

        // The first frame makes the texture; the figures are of the frames after it.
        var rest = samples.Skip(1).ToList();
        var times = rest.Select(s => s.Micros).Order().ToArray();
        var uploadTimes = rest.Where(s => s.Uploaded).Select(s => s.Micros).Order().ToArray();

        // A collection caused by the set-up threads stops the main thread too; those frames are told apart.
        var calm = rest.Where(s => !s.Collected).Select(s => s.Micros).Order().ToArray();
        // Expects ascending values and picks one by index without interpolating: of 719 values,
        // 0.99 gives index 711 and 0.5 gives 359. An empty array gives 0, as when no frame
        // uploaded.
        double P(double[] a, double q) => a.Length == 0 ? 0 : a[Math.Min(a.Length - 1, (int)(a.Length * q))];
        // Frames are numbered from 1 over the samples, and the first was skipped, so index 0 here
        // is frame 2.
        var allocating = rest.Select((s, i) => (s.Bytes, Frame: i + 2)).Where(s => s.Bytes > 0).ToList();
        var shownFrames = player.ShownFrame + 1;
        // The frame number at the clock's time counts from 0, hence the 1 added: 2.5 s at 30
        // frames a second would be number 75, the 76th frame. A shown count below this means the
        // picture lagged the clock or passed over frames.
        var clockFrames = (long)Math.Floor(player.Time * player.Options.FramesPerSecond) + 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {rest.Count} frames after the first; video per frame median {P(times, 0.5):F1} us, p99 {P(times, 0.99):F1} us, longest {times[^1]:F1} us; " +
            $"frames with an upload ({uploadTimes.Length}) median {P(uploadTimes, 0.5):F1} us, p99 {P(uploadTimes, 0.99):F1} us; " +
            $"without a collection during the frame ({calm.Length}) p99 {P(calm, 0.99):F1} us, longest {(calm.Length > 0 ? calm[^1] : 0):F1} us; " +
            $"allocated {rest.Sum(s => s.Bytes)} B in all (frames {string.Join(", ", allocating.Take(5).Select(a => "#" + a.Frame + ": " + a.Bytes + " B"))}), first frame {samples[0].Bytes} B; " +
            $"movie frames shown {shownFrames} of {clockFrames} its clock reached; {setUps} chart set-ups alongside"));
    }
}
