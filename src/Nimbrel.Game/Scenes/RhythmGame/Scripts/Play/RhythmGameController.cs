using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Drives one play in the rhythm-game scene: makes the players, binds the settings, converts the chart into a play
/// state, makes the engine, forwards frames, pause and resume to it, runs the pause menu and, once the play has ended,
/// hands the result on. The variants decide what retry and retire do.
/// </summary>
public abstract class RhythmGameController : IDisposable
{
    private readonly RhythmGameControllerDto _dto;
    private readonly RhythmGamePlayOption _playOption;
    private readonly CancellationTokenSource _cancellationTokenSource = new();
    private readonly Wormhole _wormhole;
    private readonly Lane _lane;
    private readonly CurvedCylinderCalculator _wormholeCurvedCylinderCalculator;
    private readonly CurvedCylinderCalculator _laneCurvedCylinderCalculator;
    private readonly RhythmGameView _view;
    private readonly RhythmGameInitializer _noteCreator;
    private readonly CompositeDisposable _compositeDisposable = new();
    private readonly JudgeLineManager _judgeLine;
    private readonly RhythmGameQuality _quality;
    private readonly TouchInputManager _inputManager = new();
    private IRhythmGameAudio? _audio;
    private IRhythmGameMusicPlayer? _musicPlayer;
    private IRhythmGameSePlayer? _sePlayer;
    private CancellationTokenSource? _cancellationTokenSource222 = new();
    private bool _disposed;

    protected RhythmGameController(RhythmGamePlayOption playOption, RhythmGameControllerDto dto)
    {
        _playOption = playOption ?? throw new ArgumentNullException(nameof(playOption));
        _dto = dto ?? throw new ArgumentNullException(nameof(dto));
        _wormhole = dto.Wormhole;
        _lane = dto.Lane;
        _wormholeCurvedCylinderCalculator = dto.WormholeCurvedCylinderCalculator;
        _laneCurvedCylinderCalculator = dto.LaneCurvedCylinderCalculator;
        _view = dto.View;
        _noteCreator = dto.NoteCreator;
        _judgeLine = dto.JudgeLine;
        _quality = dto.Quality;
        Camera = dto.Camera;
    }

    public RhythmGameCamera Camera { get; }

    /// <summary>Null until the chart has been loaded.</summary>
    public RhythmGameEngine? Engine { get; private set; }

    public RhythmGamePlayOption PlayOption => _playOption;

    public IRhythmGameMusicPlayer? MusicPlayer => _musicPlayer;

    public IRhythmGameSePlayer? SePlayer => _sePlayer;

    public TouchInputManager InputManager => _inputManager;

    public bool IsDisposed => _disposed;

    protected RhythmGameControllerDto Dto => _dto;

    protected IRhythmGameNavigator Navigator => _dto.Navigator;

    protected RhythmGameView View => _view;

    public virtual async Task InitializeAsync()
    {
        var chartModel = _playOption.GetChartModel();
        var withoutChart = InitializeWithoutChartAsync();

        // The chart is read and prepared on a worker, and the song checked, while the sound effects and the views
        // load on the frame loop: none waits for the other.
        _earlyPreparation = PlayChartPreparation.PrepareAsync(chartModel, _noteCreator, _playOption.IsMirror);
        _earlyPlayable = (_audio ?? throw new InvalidOperationException()).CanPlayAsync(chartModel.MusicMaster.AudioSource, 0);
        try
        {
            await withoutChart;
        }
        catch
        {
            Observe(_earlyPreparation);
            Observe(_earlyPlayable);
            throw;
        }

        _view.Render(chartModel);
        Engine = await CreateEngineAsync(chartModel);
        Engine.Initialize();
        _view.SetTapViewerActive(RenderTuningOptions.Current.EnableTapViewer);
        _compositeDisposable.Add(global::Nimbrel.Engine.Hosting.ScriptProbes.Register(MusicTimeProbe, ReadMusicTime));
        Cleanup();
    }

    /// <summary>The play's music clock in seconds, as scripted input waits on it ("wait-probe music-time >= 12.3").</summary>
    public const string MusicTimeProbe = "music-time";

    private double ReadMusicTime() => _musicPlayer?.Time ?? 0.0;

    /// <summary>The line the end of a play logs: "[play] result: HiTechPlus 2, HiTech 0, Good 0, Bad 0, Miss 166".</summary>
    public static string ResultLine(IReadOnlyRhythmGameResultModel result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var counts = result.JudgmentResultCount;
        int Count(JudgmentResultType type) => counts.TryGetValue(type, out var n) ? n : 0;
        return "[play] result: HiTechPlus " + Count(JudgmentResultType.HiTechPlus)
            + ", HiTech " + Count(JudgmentResultType.HiTech)
            + ", Good " + Count(JudgmentResultType.Good)
            + ", Bad " + Count(JudgmentResultType.Bad)
            + ", Miss " + Count(JudgmentResultType.Miss)
            + ", max combo " + result.MaxCombo;
    }

    private Task<PreparedPlay>? _earlyPreparation;
    private Task<bool>? _earlyPlayable;

    private static void Observe(Task? task) => task?.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);

    /// <summary>Everything of the play but the chart: players, settings, views, sound effects and the lanes.</summary>
    protected async Task InitializeWithoutChartAsync()
    {
        _audio = RhythmGameAudio.Current;
        _musicPlayer = _audio.CreateMusicPlayer();
        _sePlayer = _audio.CreateSePlayer();
        _compositeDisposable.Add(_sePlayer);
        var soundEffects = LoadSoundEffectsAsync(_sePlayer);

        var option = _playOption.Option;
        option.DelayMilliseconds.Subscribe(ms =>
        {
            if (_musicPlayer is { } player)
            {
                player.Latency = ms * 0.001f;
            }
        }).AddTo(_compositeDisposable);
        option.BgmVolume.Subscribe(volume => _musicPlayer?.SetVolume(volume, false)).AddTo(_compositeDisposable);

        _compositeDisposable.Add(_inputManager);
        _judgeLine.InputManager = _inputManager;
        _quality.Initialize();
        option.EnablePostEffect.Subscribe(enabled => _quality.EnablePostEffect = enabled).AddTo(_compositeDisposable);

        try
        {
            await _view.InitializeAsync(_playOption.Type);
        }
        finally
        {
            await soundEffects;
        }

        // The effects' volume once every cached cue is there to take it.
        option.SeVolume.Subscribe(volume => _sePlayer?.SetVolume(volume)).AddTo(_compositeDisposable);
        _lane.Initialize();
        Input.MultiTouchEnabled = true;
    }

    private async Task<RhythmGameEngine> CreateEngineAsync(ChartModel chartModel)
    {
        var judgePointService = new JudgePointService(new CylinderJudgePointProjection(Camera, _laneCurvedCylinderCalculator));
        var state = await CreateStateAsync(_playOption, chartModel, TuningOptions.Current.AutoMode);
        var autoJudgeManager = new AutoJudgeManager();
        var manualJudgeManager = new ManualJudgeManager();
        return new RhythmGameEngine(state, _wormhole, _lane, _wormholeCurvedCylinderCalculator, _laneCurvedCylinderCalculator,
            _inputManager, _view, Camera, judgePointService, autoJudgeManager, manualJudgeManager);
    }

    private async Task<RhythmGameState> CreateStateAsync(RhythmGamePlayOption playOption, ChartModel chartModel, bool isAutoMode)
    {
        if (_musicPlayer is null || _sePlayer is null || _audio is null)
        {
            throw new InvalidOperationException();
        }

        // A song that cannot be heard cannot be played: say so now instead of ending the play at its first frame.
        var audioSource = chartModel.MusicMaster.AudioSource;
        var early = _earlyPreparation;
        var playable = _earlyPlayable;
        _earlyPreparation = null;
        _earlyPlayable = null;
        if (!await (playable ?? _audio.CanPlayAsync(audioSource, 0)))
        {
            Observe(early);
            throw new InvalidOperationException(
                $"The audio \"{audioSource}\" of song {chartModel.MusicMaster.Id.Value} ({chartModel.Title}) cannot be loaded; the play cannot start.");
        }

        // Reading, converting and building the chart runs off the frame loop, so the window keeps drawing; the views
        // are made here, on the main thread.
        var prepared = await (early ?? PlayChartPreparation.PrepareAsync(chartModel, _noteCreator, playOption.IsMirror));
        var loaded = _noteCreator.CreateViews(prepared.Chart);
        var eventService = prepared.EventService;
        var curveEvaluator = new CurveEvaluator(prepared.CurveManager, Camera);
        _wormholeCurvedCylinderCalculator.Initialize();
        _laneCurvedCylinderCalculator.Initialize();
        var laneTransformService = prepared.LaneTransformService;
        var laneRotateService = prepared.LaneRotateService;

        var noteState = loaded.NoteState;
        var initial = playOption.GetInitialGaugeValue();
        var notes = noteState.ReverseSortedNotes;
        var maxCombo = noteState.GetMaxCombo();
        RhythmGameGaugeService gaugeService;
        RhythmGameGaugeType gaugeType;
        switch (playOption.Type)
        {
            case RhythmGameType.Default:
            case RhythmGameType.Tutorial:
            case RhythmGameType.Development:
            case RhythmGameType.NoteEditor:
                gaugeType = RhythmGameGaugeType.Default;
                gaugeService = new DefaultRhythmGameGaugeService(gaugeType, initial, notes, maxCombo);
                break;
            case RhythmGameType.Course:
                gaugeType = RhythmGameGaugeType.Course;
                var course = playOption as CourseRhythmGamePlayOption
                    ?? throw new InvalidOperationException("A course play needs a course play option.");
                var condition = new CourseGaugeCondition(
                    course.CourseMaster.ConditionJudgmentResultType, course.CourseMaster.ConditionJudgmentResultCount);
                gaugeService = new CourseRhythmGameGaugeService(condition, gaugeType, initial, notes, maxCombo);
                break;
            case RhythmGameType.Story:
                gaugeType = RhythmGameGaugeType.Story;
                gaugeService = new StoryRhythmGameGaugeService(gaugeType, initial, notes, maxCombo);
                break;
            case RhythmGameType.Roduzadura:
                gaugeType = RhythmGameGaugeType.Release;
                gaugeService = new ReleaseRhythmGameGaugeService(gaugeType, initial, notes, maxCombo);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(playOption), playOption.Type, null);
        }

        var result = CreateResultModel(chartModel, noteState, gaugeType);
        var judgeService = new JudgeService(noteState, _inputManager);
        return new RhythmGameState(noteState, loaded.ObjectContainer, chartModel.MusicMaster, loaded.DisplayTimeCalculatorGroup,
            curveEvaluator, _musicPlayer, _dto.OldRhythmGameEngine, result, gaugeService, _sePlayer, _cancellationTokenSource,
            playOption, laneTransformService, laneRotateService, eventService, judgeService, isAutoMode);
    }

    public virtual IRhythmGameResultModel CreateResultModel(ChartModel chartModel, RhythmGameNoteState noteState, RhythmGameGaugeType gaugeType) =>
        new RhythmGameResultModel(chartModel, noteState.GetMaxCombo(), gaugeType);

    public virtual void Update() => Engine?.Update(false);

    public async Task PlayAsync(float startTime)
    {
        var engine = Engine ?? throw new InvalidOperationException();
        var reload = _cancellationTokenSource222;
        await engine.PlayAsync(startTime);
        global::Nimbrel.Engine.Hosting.FrameStats.EndMark();
        if (reload is { IsCancellationRequested: true } || _cancellationTokenSource222 != reload)
        {
            throw new OperationCanceledException("The play was replaced by a reload.");
        }

        if (engine.Status == RhythmGameStatus.GameOver && _playOption is IGameOverRhythmGamePlayOption gameOver)
        {
            gameOver.IsGameOver = true;
        }

        Cleanup();
        await OnPlayEndAsync(engine);
    }

    /// <summary>Opens the pause menu while playing and carries out the choice; before the engine exists it does nothing.</summary>
    public virtual async Task PauseWithMenuAsync()
    {
        var engine = Engine;
        if (engine is null || engine.Status != RhythmGameStatus.Playing)
        {
            return;
        }

        var result = await engine.PauseWithMenuAsync();
        switch (result)
        {
            case PauseOrFailedController.Result.Close:
                Resume();
                break;
            case PauseOrFailedController.Result.Restart:
                Retry();
                break;
            case PauseOrFailedController.Result.Retire:
                await RetireAsync();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    public Task PauseAsync() => (Engine ?? throw new InvalidOperationException()).PauseAsync();

    public void Resume() => (Engine ?? throw new InvalidOperationException()).Resume();

    public void Skip() => Engine?.Skip();

    public abstract void Retry();

    public abstract Task RetireAsync();

    /// <summary>The result screen with the play's result and option, under the input block.</summary>
    public virtual async Task OnPlayEndAsync(RhythmGameEngine engine)
    {
        using var block = InputBlocker.Block();
        Log.Info(ResultLine(engine.State.Result));
        await Navigator.ToResultAsync(engine.State.Result, _playOption, () =>
        {
            Camera.ClearCameraStack();
            _dto.ScreenChrome.UICameraToBase();
        });
    }

    /// <summary>Plays the same option again through the loading screen; this controller goes with the old scene.</summary>
    protected void Restart()
    {
        Navigator.ToLoadingAsync(() =>
        {
            global::Nimbrel.Engine.Time.TimeScale = 1f;
            var point = _view.PauseOrFailedController.GetRestartButtonScreenPoint();
            return Task.FromResult(new RhythmGameLoadingEntry(_playOption, point));
        }, Dispose).Forget("restarting through the loading screen");
    }

    /// <summary>Retry without leaving the scene: reload the chart, then play it from the start.</summary>
    protected void SeamlessRestart()
    {
        SeamlessRestartAsync().Forget("the seamless restart");
        _view.ForceHidePauseDialog();
    }

    private async Task SeamlessRestartAsync()
    {
        await SeamlessLoadChartAsync(_playOption.GetChartModel());
        await PlayAsync(0);
    }

    /// <summary>Replaces the engine by a new one on the chart; the sound effects, input and settings stay.</summary>
    public async Task SeamlessLoadChartAsync(ChartModel chartModel)
    {
        ArgumentNullException.ThrowIfNull(chartModel);
        if (_cancellationTokenSource222 is { } reload)
        {
            reload.Cancel();
            reload.Dispose();
            _cancellationTokenSource222 = null;
        }

        if (Engine is { } old)
        {
            Engine = null;
            old.Dispose();
        }

        var audio = _audio ?? throw new InvalidOperationException();
        _musicPlayer = audio.CreateMusicPlayer();
        _musicPlayer.Latency = _playOption.Option.DelayMilliseconds.CurrentValue * 0.001f;
        _musicPlayer.SetVolume(_playOption.Option.BgmVolume.CurrentValue, false);
        Engine = await CreateEngineAsync(chartModel);
        Engine.Initialize();
        _view.SetTapViewerActive(RenderTuningOptions.Current.EnableTapViewer);
        Cleanup();
        _cancellationTokenSource222 = new CancellationTokenSource();
    }

    /// <summary>Leaves the play camera before a scene change: time runs again and the interface camera is its own.</summary>
    protected void DisposeRhythmGameCamera()
    {
        global::Nimbrel.Engine.Time.TimeScale = 1f;
        Camera.ClearCameraStack();
        _dto.ScreenChrome.UICameraToBase();
        Camera.Enabled = false;
    }

    /// <summary>Clears the camera stack, hands the interface camera back and switches the play camera off.</summary>
    protected void LeaveCamera()
    {
        Camera.ClearCameraStack();
        _dto.ScreenChrome.UICameraToBase();
        Camera.Enabled = false;
    }

    /// <summary>Retries in the scene when the seamless-restart switch is on, else through the loading screen.</summary>
    protected void RetrySeamlesslyOrThroughLoading()
    {
        if (DebugOption.TuningOptions.Current.SeamlessRestart)
        {
            SeamlessRestart();
            return;
        }

        LeaveCamera();
        Restart();
    }

    /// <summary>A full collection between plays (never during one).</summary>
    public static void Cleanup()
    {
        Application.CollectGarbage();
        CleanupCount++;
    }

    private static async Task LoadSoundEffectsAsync(IRhythmGameSePlayer sePlayer)
    {
        await sePlayer.WaitForLoadAsync();
        await sePlayer.InitializeCacheSeAsync();
    }

    public static int CleanupCount { get; private set; }

    /// <summary>Multi-touch off, the play cancelled, the engine and everything owned disposed; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Input.MultiTouchEnabled = false;
        _cancellationTokenSource.Cancel();
        var engine = Engine;
        if (engine is not null)
        {
            engine.Dispose();
        }

        // The engine owns the music player it was built with; one made for a reload that never got an engine is ours.
        if (_musicPlayer is { } player && (engine is null || !ReferenceEquals(engine.State.MusicPlayer, player)))
        {
            player.Dispose();
        }

        _compositeDisposable.Dispose();
        _cancellationTokenSource222?.Dispose();
        GC.SuppressFinalize(this);
    }
}
