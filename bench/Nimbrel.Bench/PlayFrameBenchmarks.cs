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
/// The engine's frame while playing a dense generated chart (5,000 notes, 1,000 lines), judged automatically, views
/// drawing nothing. Each invocation plays <see cref="Frames"/> frames of a freshly reloaded play at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    public const int Frames = 6000;

    private HeadlessHost _host = null!;
    private BenchClock _clock = null!;
    private RhythmGameController _controller = null!;
    private ChartModel _model = null!;

    [Params(true, false)]
    public bool AutoMode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ChartLog.WarningSink = static _ => { };
        Log.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        TuningOptions.ResetForTests();
        TuningOptions.Current.AutoMode = AutoMode;
        var audio = new BenchAudio();
        RhythmGameAudio.Current = audio;
        SceneCatalog.RegisterAll();
        LifetimeScope.BuildRoot(RootLifetimeScope.Configure);
        SceneManager.SetActiveScene(SceneManager.CreateScene("RhythmGameLoading"));

        var data = GeneratedChart.Create(noteCount: 5000, lineCount: 1000);
        var music = new MusicMaster(new MusicId(1005), true, "Dense", "S1005", "Bench", "150", "Bench", 0f, MusicReleaseType.Default, 0,
            DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));
        var chart = new ChartMaster(new ChartId(100505), true, new MusicId(1005), ChartDifficulty.Wizard, new ChartLevel(130), "", "", null, null);
        _model = new DummyChartModel(music, chart, data, JacketSprite.CreateDummy(music.Id, null));

        RhythmGamePresenter? presenter = null;
        _host.Run(SceneLoader.LoadAsync<RhythmGamePresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync(new DefaultRhythmGamePlayOption(_model, false, default));
        }));
        _controller = presenter!.Manager.Controller;
        _clock = audio.Clock;
    }

    [IterationSetup]
    public void Reload()
    {
        var reload = _controller.SeamlessLoadChartAsync(_model);
        _host.Run(reload);
        _controller.Engine!.Status = RhythmGameStatus.Playing;
        _clock = ((BenchAudio)RhythmGameAudio.Current).Clock;
        _clock.Time = 0f;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long PlayingFrame()
    {
        var engine = _controller.Engine!;
        for (var i = 0; i < Frames; i++)
        {
            _clock.Time += 1f / 60f;
            engine.Update(false);
        }

        return engine.CompletedFrames;
    }

    /// <summary>Whole frames of the window's loop: the engine, the HUD with its labels and hit effects, and the drawing.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long WholeFrameWithHud()
    {
        _host.Draw = false;
        for (var i = 0; i < Frames; i++)
        {
            _clock.Time += 1f / 60f;
            _host.Step();
            DrawPass.Draw(_host.Renderer);
        }

        return _controller.Engine!.CompletedFrames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _controller.Dispose();
        _host.Dispose();
    }

    /// <summary>Runs the frames once outside the harness and prints time, bytes and collections per frame.</summary>
    public static void Report()
    {
        foreach (var auto in new[] { true, false })
        {
            var bench = new PlayFrameBenchmarks { AutoMode = auto };
            bench.Setup();
            foreach (var (name, frames) in new (string, Func<long>)[] { ("engine frame", bench.PlayingFrame), ("whole frame with HUD", bench.WholeFrameWithHud) })
            {
                bench.Reload();
                frames();
                bench.Reload();
                var watch = new System.Diagnostics.Stopwatch();
                var gc = GC.CollectionCount(0);
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                watch.Start();
                frames();
                watch.Stop();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                Console.WriteLine(FormattableString.Invariant(
                    $"auto={auto}, {name}: {watch.Elapsed.TotalMicroseconds / Frames:F1} us/frame, {allocated / (double)Frames:F2} B/frame ({allocated} B in {Frames} frames), gen0 collections {GC.CollectionCount(0) - gc}, judged {bench._controller.Engine!.State.Result.JudgmentResults.Count}"));
            }

            bench.Cleanup();
        }
    }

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

        public float Length => 600f;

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
