using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Cadmora;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Bench;

/// <summary>
/// One play in a headless host whose frames are drawn into a recording renderer: the drawn views, the lane texture
/// passes, the glow and the post effects are all submitted, as in the window. Judged automatically.
/// </summary>
public sealed class PlaySession : IDisposable
{
    private readonly BenchAudio _audio = new();
    private readonly RhythmGameController _controller;
    private readonly ChartModel _model;

    public PlaySession(ChartJsonData data)
    {
        ChartLog.WarningSink = static _ => { };
        Log.MinimumLevel = LogLevel.Error;
        Renderer = new RecordingRenderBackend();
        Host = new HeadlessHost(renderer: Renderer);
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        TuningOptions.Current.AutoMode = true;
        RhythmGameAudio.Current = _audio;
        SceneCatalog.RegisterAll();
        LifetimeScope.BuildRoot(RootLifetimeScope.Configure);
        SceneManager.SetActiveScene(SceneManager.CreateScene("RhythmGameLoading"));
        var music = new MusicMaster(new MusicId(1005), true, "Bench", "S1005", "Bench", "150", "Bench", 0f, MusicReleaseType.Default, 0,
            DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));
        var chart = new ChartMaster(new ChartId(100505), true, new MusicId(1005), ChartDifficulty.Wizard, new ChartLevel(130), "", "", null, null);
        _model = new DummyChartModel(music, chart, data, JacketSprite.CreateDummy(music.Id, null));
        RhythmGamePresenter? presenter = null;
        Host.Run(SceneLoader.LoadAsync<RhythmGamePresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync(new DefaultRhythmGamePlayOption(_model, false, default));
        }));
        _controller = presenter!.Manager.Controller;
    }

    public HeadlessHost Host { get; }

    public RecordingRenderBackend Renderer { get; }

    public RhythmGameEngine Engine => _controller.Engine!;

    /// <summary>Starts the chart again from its beginning.</summary>
    public void Restart(float startTime = 0f)
    {
        Host.Run(_controller.SeamlessLoadChartAsync(_model));
        Engine.Status = RhythmGameStatus.Playing;
        _audio.Clock.Time = startTime;
    }

    /// <summary>The engine's step alone: music clock, chart events, lane geometry and jobs, judging, the views.</summary>
    public void EngineStep()
    {
        _audio.Clock.Time += 1f / 60f;
        Engine.Update(false);
    }

    /// <summary>The host's whole frame: every component, the engine's step and the drawing.</summary>
    public void HostFrame()
    {
        _audio.Clock.Time += 1f / 60f;
        Host.Step();
    }

    public void Dispose()
    {
        _controller.Dispose();
        Host.Dispose();
    }

    public static ChartJsonData ShippedChart(string id)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "charts")))
        {
            dir = dir.Parent;
        }

        var path = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/charts"), "content", "charts", id + ".json");
        return ChartJsonReader.Parse(File.ReadAllText(path));
    }

    public static ChartJsonData Chart(string name) => name switch
    {
        "Generated5000" => GeneratedChart.Create(noteCount: 5000, lineCount: 1000),
        "Generated20000" => GeneratedChart.Create(noteCount: 20000, lineCount: 4000, measureCount: 800),
        "Generated80000" => GeneratedChart.Create(noteCount: 80000, lineCount: 16000, measureCount: 3200),
        _ => ShippedChart(name),
    };

    private sealed class BenchAudio : IRhythmGameAudio
    {
        public BenchClock Clock { get; private set; } = new();

        public IRhythmGameMusicPlayer CreateMusicPlayer() => Clock = new BenchClock();

        public IRhythmGameSePlayer CreateSePlayer() => new SilentRhythmGameSePlayer();

        public Task<bool> CanPlayAsync(string cueSheetName, int cueId) => Task.FromResult(true);
    }

    /// <summary>A music clock set by the benchmark.</summary>
    private sealed class BenchClock : IRhythmGameMusicPlayer
    {
        public float Time { get; set; }

        public float NormalizedTime => Math.Clamp(Time / Length, 0f, 1f);

        public float Length => 100_000f;

        public float Latency { get; set; }

        public Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority) =>
            new TaskCompletionSource().Task;

        public Task WaitForPlayingAsync() => Task.CompletedTask;

        public Task PauseAsync() => Task.CompletedTask;

        public void ResumePaused()
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume, bool isEditorMute)
        {
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>
/// The playing frame on the generated 5,000-note chart and on the shipped Boundary chart, with the cylinder and note
/// jobs on the thread pool or inline: the engine's step with its geometry, and the host's whole frame with the
/// drawing submitted to a recording renderer. Each invocation plays <see cref="Frames"/> frames (50 s) from the start.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    public const int Frames = 3000;

    private PlaySession _session = null!;

    [Params("Generated5000", "C100505")]
    public string Chart { get; set; } = "Generated5000";

    [Params(false, true)]
    public bool InlineJobs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        RenderJob.RunInline = InlineJobs;
        _session = new PlaySession(PlaySession.Chart(Chart));
    }

    [IterationSetup]
    public void Reload() => _session.Restart();

    [Benchmark(OperationsPerInvoke = Frames)]
    public long EngineStep()
    {
        for (var i = 0; i < Frames; i++)
        {
            _session.EngineStep();
        }

        return _session.Engine.CompletedFrames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long HostFrameWithDrawing()
    {
        for (var i = 0; i < Frames; i++)
        {
            _session.HostFrame();
        }

        return _session.Engine.CompletedFrames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        RenderJob.RunInline = true;
    }

    /// <summary>
    /// Runs the frames outside the harness and prints, per frame, the median and 99th percentile of the engine step
    /// and of the whole host frame, bytes allocated and native draw calls.
    /// </summary>
    /// <summary>Which job modes the report measures (both unless told).</summary>
    public static bool[] Inline { get; set; } = [false, true];

    public static void Report(string[] charts)
    {
        var engine = new double[Frames];
        var host = new double[Frames];
        foreach (var chart in charts)
        {
            foreach (var inline in Inline)
            {
                RenderJob.RunInline = inline;
                using var session = new PlaySession(PlaySession.Chart(chart));
                session.Restart();
                for (var i = 0; i < 600; i++)
                {
                    session.HostFrame();
                }

                // The engine's step alone, frame by frame.
                session.Restart();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < Frames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    session.EngineStep();
                    engine[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                }

                var engineBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

                // The host's whole frame with drawing.
                session.Restart();
                long drawCalls = 0;
                var maxDrawCalls = 0;
                bytes = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < Frames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    session.HostFrame();
                    host[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                    drawCalls += session.Renderer.NativeDrawCalls;
                    maxDrawCalls = Math.Max(maxDrawCalls, session.Renderer.NativeDrawCalls);
                }

                var hostBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                Console.WriteLine(FormattableString.Invariant(
                    $"{chart,-15} jobs={(inline ? "inline" : "pool  ")}  engine step: median {Percentile(engine, 0.5),7:F1} us, p99 {Percentile(engine, 0.99),7:F1} us, {engineBytes / (double)Frames:F1} B/frame   whole frame with drawing: median {Percentile(host, 0.5),7:F1} us, p99 {Percentile(host, 0.99),7:F1} us, {hostBytes / (double)Frames:F1} B/frame, draw calls {drawCalls / (double)Frames:F1} (max {maxDrawCalls})"));
            }
        }

        RenderJob.RunInline = true;
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}

/// <summary>The whole frame with drawing on generated charts of 5,000, 20,000 and 80,000 notes at the same density.</summary>
[MemoryDiagnoser]
public class PlayFrameScalingBenchmarks
{
    private PlaySession _session = null!;

    [Params(5000, 20000, 80000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup() => _session = new PlaySession(PlaySession.Chart("Generated" + Notes));

    [IterationSetup]
    public void Reload() => _session.Restart();

    [Benchmark(OperationsPerInvoke = PlayFrameBenchmarks.Frames)]
    public long HostFrameWithDrawing()
    {
        for (var i = 0; i < PlayFrameBenchmarks.Frames; i++)
        {
            _session.HostFrame();
        }

        return _session.Engine.CompletedFrames;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
