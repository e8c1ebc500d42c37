/*
 * Checks that a play copes with failures: set-up that is refused or throws, repeated disposal, a
 * pause without an engine, a throwing frame and unreadable chart events. CountingAudio wraps the
 * real audio layer and is put into RhythmGameAudio.Current before a play is created, so that a
 * test can afterwards read how often its music players were disposed. PlayFaultTests listens to
 * the shared log for warnings while a test runs. Set-ups expected to fail are started with
 * EnterAsync and stepped by the host until the task completes, and the exception is then read from
 * the task.
 */
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

/// <summary>The sound layer's players, each counting how often it is disposed.</summary>
public sealed class CountingAudio : IRhythmGameAudio
{
    private readonly SoundRhythmGameAudio _inner = new();

    public List<CountingMusicPlayer> MusicPlayers { get; } = new();

    public IRhythmGameMusicPlayer CreateMusicPlayer()
    {
        var player = new CountingMusicPlayer(_inner.CreateMusicPlayer());
        MusicPlayers.Add(player);
        return player;
    }

    /// <summary>
    /// Passed through unwrapped: disposals are counted for music players only.
    /// </summary>
    public IRhythmGameSePlayer CreateSePlayer() => _inner.CreateSePlayer();

    public Task<bool> CanPlayAsync(string cueSheetName, int cueId) => _inner.CanPlayAsync(cueSheetName, cueId);

    public sealed class CountingMusicPlayer(IRhythmGameMusicPlayer inner) : IRhythmGameMusicPlayer
    {
        public int DisposeCount { get; private set; }

        public float Time => inner.Time;

        public float NormalizedTime => inner.NormalizedTime;

        public float Length => inner.Length;

        public float Latency
        {
            get => inner.Latency;
            set => inner.Latency = value;
        }

        public Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority) =>
            inner.PlayAndWaitForFinishAsync(cueSheetName, cueId, startTime, startTimeIsNormalized, encryptKey, minPriority);

        public Task WaitForPlayingAsync() => inner.WaitForPlayingAsync();

        public Task PauseAsync() => inner.PauseAsync();

        public void ResumePaused() => inner.ResumePaused();

        public void Stop() => inner.Stop();

        public void SetVolume(float volume, bool isEditorMute) => inner.SetVolume(volume, isEditorMute);

        /// <summary>
        /// Counts every call but forwards only the first, so a double disposal shows up as a count
        /// of 2 without disposing the real player twice.
        /// </summary>
        public void Dispose()
        {
            DisposeCount++;
            if (DisposeCount == 1)
            {
                inner.Dispose();
            }
        }
    }
}

public sealed class PlayFaultTests : PlayFixture
{
    private readonly List<string> _log = new();

    public PlayFaultTests()
    {
        Log.Written += OnLog;
    }

    public override void Dispose()
    {
        // The event and the hook are static and would outlive this test, so both are cleared
        // before the base clean-up.
        Log.Written -= OnLog;
        RhythmGameEngine.TouchVisualizerHook = null;
        base.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning)
        {
            _log.Add(message);
        }
    }

    [Fact]
    public void DisposingTwiceOrWithoutAControllerIsSafeAndTheMusicPlayerGoesOnce()
    {
        var audio = new CountingAudio();
        RhythmGameAudio.Current = audio;
        // The tutorial option is refused, which leaves Manager without a controller to dispose.
        // The task holds an AggregateException, so the refusal is its inner exception.
        var refused = EnterAsync(new TutorialRhythmGamePlayOption(ShippedChartModel()));
        Host.RunUntil(() => refused.IsCompleted);
        Assert.IsType<ArgumentOutOfRangeException>(refused.Exception?.InnerException);
        Manager.Dispose();
        Manager.Dispose();

        var option = new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default);
        var dto = new RhythmGameControllerDto(Manager.Wormhole, Manager.Lane, Manager.WormholeCurvedCylinderCalculator,
            Manager.LaneCurvedCylinderCalculator, View, Manager.Camera, Manager.NoteCreator, Manager.JudgeLine, Manager.Quality,
            Manager, Navigator, Manager.ScreenChrome);
        var controller = RhythmGameManager.CreateController(option, dto);
        controller.Dispose();
        controller.Dispose();

        var played = RhythmGameManager.CreateController(option, dto);
        Host.Run(played.InitializeAsync());
        Assert.True(Input.MultiTouchEnabled);
        played.Dispose();
        played.Dispose();
        Assert.False(Input.MultiTouchEnabled);
        Assert.True(played.Engine!.IsDisposed);
        // Two calls to the controller's Dispose must reach the music player as one. The last entry
        // is the player of the controller just disposed.
        Assert.Equal(1, audio.MusicPlayers[^1].DisposeCount);
    }

    [Fact]
    public void AReloadedPlayDisposesEachMusicPlayerOnce()
    {
        var audio = new CountingAudio();
        RhythmGameAudio.Current = audio;
        var model = ShippedChartModel();
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        Host.Run(Controller.SeamlessLoadChartAsync(model));
        Host.Run(Controller.SeamlessLoadChartAsync(model));
        Controller.Dispose();
        Controller.Dispose();
        // One player comes from entering and one from each of the two reloads, so 1 + 2 = 3, and
        // the replaced ones must be disposed exactly once too.
        Assert.Equal(3, audio.MusicPlayers.Count);
        Assert.All(audio.MusicPlayers, p => Assert.Equal(1, p.DisposeCount));
    }

    [Fact]
    public void APauseBeforeTheEngineExistsDoesNothing()
    {
        var option = new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default);
        var refused = EnterAsync(new TutorialRhythmGamePlayOption(ShippedChartModel()));
        Host.RunUntil(() => refused.IsCompleted);
        Assert.IsType<ArgumentOutOfRangeException>(refused.Exception?.InnerException);
        // Asked for without stepping a frame, so the pause must return an already completed task
        // rather than wait for an engine.
        Assert.True(Manager.PauseAsync().IsCompletedSuccessfully);

        var dto = new RhythmGameControllerDto(Manager.Wormhole, Manager.Lane, Manager.WormholeCurvedCylinderCalculator,
            Manager.LaneCurvedCylinderCalculator, View, Manager.Camera, Manager.NoteCreator, Manager.JudgeLine, Manager.Quality,
            Manager, Navigator, Manager.ScreenChrome);
        var controller = RhythmGameManager.CreateController(option, dto);
        Assert.True(controller.PauseWithMenuAsync().IsCompletedSuccessfully);
        Application.NotifyFocus(false);
        Host.StepFrames(3);
        Assert.Equal(0, View.PauseOrFailedController.OpenCount);
        Assert.True(_log.Count == 0, string.Join("\n", _log));
        controller.Dispose();
    }

    [Fact]
    public void AChartThatCannotBePlayedFailsTheSetUpWithTheFormatErrorWhileFramesGoOn()
    {
        var model = ShippedChartModel();
        // A single curve two million measures out is enough to make the shipped chart unplayable.
        model.Data.Timeline.OtherObjects.Add(new Cadmora.OtherObjectJsonData
        {
            Guid = "far-curve",
            TypeName = "curve",
            Value = "0.5,0.5",
            MeasureIndex = 2_000_000,
            MeasurePosition = new Cadmora.FractionJsonData { Numerator = 0, Denominator = 1 },
            Layer = model.Data.Layers[0].Guid,
        });
        var entering = EnterAsync(new DefaultRhythmGamePlayOption(model, false, default));
        var frames = Host.RunUntil(() => entering.IsCompleted);

        var error = Assert.IsType<Cadmora.ChartFormatException>(entering.Exception!.InnerException);
        Assert.Contains("curve", error.Message);
        // RunUntil returns the frames it stepped. More than 0 shows that the chart build is spread
        // over frames and does not block one until it fails.
        Assert.True(frames > 0, "the chart was built inside one frame");
        Assert.Null(Manager.Controller.Engine);
    }

    [Fact]
    public void ASongWhoseAudioCannotBeLoadedFailsTheSetUpWithAClearError()
    {
        var entering = EnterAsync(new DefaultRhythmGamePlayOption(ShippedChartModel(withSong: false), false, default));
        Host.RunUntil(() => entering.IsCompleted);
        var error = Assert.IsType<InvalidOperationException>(entering.Exception!.InnerException);
        Assert.Contains("S1001", error.Message);
        Assert.Contains("cannot be loaded", error.Message);
        Assert.Null(Manager.Controller.Engine);
        Assert.Empty(Navigator.Calls);
    }

    [Fact]
    public void AFrameWhoseStepThrowsStillCompletesItsJobsAndReleasesTheirData()
    {
        TuningOptions.Current.AutoMode = true;
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing && Controller.MusicPlayer!.Time > 1f);

        // The viewer is switched on so that the engine calls the hook, and the hook then throws
        // from inside Update.
        RenderTuningOptions.Current.EnableTapViewer = true;
        RhythmGameEngine.TouchVisualizerHook = _ => throw new InvalidOperationException("viewer broke");
        var lane = Manager.Lane;
        var endJobs = lane.EndJobCount;
        var frames = Engine.CompletedFrames;
        Assert.Throws<InvalidOperationException>(() => Engine.Update(false));
        Assert.False(lane.Cylinder.IsRebuilding);
        Assert.False(lane.HasPendingJobData);
        Assert.False(Manager.Wormhole.Cylinder.IsRebuilding);
        Assert.Equal(0, RenderJobQueue.PendingCount);
        Assert.False(JobRendererService.Instance.HasSharedData);
        // The lane's jobs are ended once for the failed frame, yet the frame does not count as
        // completed: EndJobCount rises by 1 and CompletedFrames stays.
        Assert.Equal(endJobs + 1, lane.EndJobCount);
        Assert.Equal(frames, Engine.CompletedFrames);

        RhythmGameEngine.TouchVisualizerHook = null;
        Host.StepFrames(3);
        // With the hook gone, three steps give three completed frames, so the failure left nothing
        // behind that blocks later ones.
        Assert.Equal(frames + 3, Engine.CompletedFrames);
    }

    [Fact]
    public void HazardEventsSwitchTheWormholeInTimeAndUnreadableOnesNeverStopTheFrame()
    {
        RenderTuningOptions.Current.EnableWormholeEffect = true;
        // The first event turns the effect on despite the space, maybe cannot be read as a value,
        // the capitalised Hazard is expected to change nothing, and the padded last one turns the
        // effect off.
        var model = ShippedChartWith(("event", 4, "hazard, true"), ("event", 4, "hazard,maybe"), ("event", 8, "Hazard,false"), ("event", 10, " hazard , false "));
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        // Set to true above, so entering the play must have reset it.
        Assert.False(RenderTuningOptions.Current.EnableWormholeEffect);
        // This gives 60 / 128 * 4 = 1.875 seconds per step of the event positions, so the events
        // at 4, 8 and 10 fall at 7.5, 15 and 18.75 seconds. The 0.05 added below lets the music
        // pass each one first.
        var seconds = 60f / 128f * 4f;
        Presenter!.GameStartAsync().Forget();

        Host.RunUntil(() => Controller.MusicPlayer!.Time > 4 * seconds + 0.05f);
        Assert.True(RenderTuningOptions.Current.EnableWormholeEffect);
        Host.RunUntil(() => Controller.MusicPlayer!.Time > 8 * seconds + 0.05f);
        Assert.True(RenderTuningOptions.Current.EnableWormholeEffect);
        var frames = Engine.CompletedFrames;
        Host.RunUntil(() => Controller.MusicPlayer!.Time > 10 * seconds + 0.05f);
        Assert.False(RenderTuningOptions.Current.EnableWormholeEffect);
        Assert.True(Engine.CompletedFrames > frames);
        Assert.Contains(_log, m => m.Contains("maybe", StringComparison.Ordinal));
    }
}
