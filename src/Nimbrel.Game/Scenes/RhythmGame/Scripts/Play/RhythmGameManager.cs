using System.Numerics;
using Nimbrel.Engine;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The rhythm-game scene's play manager: holds the scene objects rendering needs, picks the controller by the exact
/// class of the play option, forwards the frame to it and plays the scene's intro.
/// </summary>
public sealed class RhythmGameManager : Component, IDisposable, IOldRhythmGameEngine
{
    private RhythmGameView? _view;
    private RhythmGameController? _controller;
    private IDisposable? _pauseSubscription;
    private bool _disposed;

    public RhythmGameInitializer NoteCreator { get; init; } = new(RhythmGameViewTemplates.CreateDrawn());

    public JudgeLineManager JudgeLine { get; init; } = new();

    public RhythmGameQuality Quality { get; init; } = new();

    public Wormhole Wormhole { get; init; } = null!;

    public Lane Lane { get; init; } = null!;

    public CurvedCylinderCalculator WormholeCurvedCylinderCalculator { get; init; } = CurvedCylinderFactory.CreateWormholeCalculator();

    public CurvedCylinderCalculator LaneCurvedCylinderCalculator { get; init; } = CurvedCylinderFactory.CreateLaneCalculator();

    public RhythmGameCamera Camera { get; init; } = null!;

    /// <summary>The cover that hides the lanes before the play.</summary>
    public Transform InitialHideLaneTransform { get; init; } = null!;

    /// <summary>Length of the ready-call intro animation in seconds.</summary>
    public float AreYouReadySeconds { get; set; } = 1.5f;

    /// <summary>Where the play leaves to; the play's scope sets it from the root scope's navigator.</summary>
    public IRhythmGameNavigator Navigator { get; set; } = NoRhythmGameNavigator.Instance;

    public IRhythmGameScreenChrome ScreenChrome { get; set; } = new RhythmGameScreenChrome();

    public IReleaseChartModelLoader ReleaseChartModelLoader { get; set; } = RhythmGame.ReleaseChartModelLoader.Instance;

    /// <summary>The play's controller; fails when none was made.</summary>
    public RhythmGameController Controller => _controller ?? throw new InvalidOperationException();

    public bool HasController => _controller is not null;

    public RhythmGameView? View => _view;

    /// <summary>The injection step: the pause button, then the interface camera on top of the play camera.</summary>
    public void Construct(RhythmGameView view)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _pauseSubscription = view.OnPause.Subscribe(this, static (_, manager) => manager.PauseAsync().Forget("the pause button"));
        ScreenChrome.UICameraToOverlay(Camera);
    }

    public async Task InitializeAsync(RhythmGamePlayOption playOption)
    {
        if (_view is null)
        {
            return;
        }

        Application.CollectGarbage();
        var dto = new RhythmGameControllerDto(Wormhole, Lane, WormholeCurvedCylinderCalculator, LaneCurvedCylinderCalculator,
            _view, Camera, NoteCreator, JudgeLine, Quality, this, Navigator, ScreenChrome, ReleaseChartModelLoader);
        _controller = CreateController(playOption, dto);
        await _controller.InitializeAsync();
    }

    /// <summary>The controller for the option's exact class; any other class (the tutorial's included) is refused.</summary>
    public static RhythmGameController CreateController(RhythmGamePlayOption? playOption, RhythmGameControllerDto dto)
    {
        var type = playOption?.GetType();
        if (type == typeof(DefaultRhythmGamePlayOption))
        {
            return new DefaultRhythmGameController((DefaultRhythmGamePlayOption)playOption!, dto);
        }

        if (type == typeof(DevelopmentRhythmGamePlayOption))
        {
            return new DevelopmentRhythmGameController((DevelopmentRhythmGamePlayOption)playOption!, dto);
        }

        if (type == typeof(StoryRhythmGamePlayOption))
        {
            return new StoryRhythmGameController((StoryRhythmGamePlayOption)playOption!, dto);
        }

        if (type == typeof(NoteEditorRhythmGamePlayOption))
        {
            return new NoteEditorRhythmGameController((NoteEditorRhythmGamePlayOption)playOption!, dto);
        }

        if (type == typeof(CourseRhythmGamePlayOption))
        {
            return new CourseRhythmGameController((CourseRhythmGamePlayOption)playOption!, dto);
        }

        if (type == typeof(ReleaseRhythmGamePlayOption))
        {
            return new ReleaseRhythmGameController((ReleaseRhythmGamePlayOption)playOption!, dto);
        }

        throw new ArgumentOutOfRangeException(nameof(playOption), type?.Name ?? "null", "This kind of play has no controller.");
    }

    protected override void Update() => _controller?.Update();

    public Task PlayAsync(float startTime) => Controller.PlayAsync(startTime);

    /// <summary>The pause menu; before the controller or its engine exists there is nothing to pause.</summary>
    public Task PauseAsync() => _controller is { Engine: not null } controller ? controller.PauseWithMenuAsync() : Task.CompletedTask;

    public void Skip() => Controller.Skip();

    public Vector2 GetCenterScreenPoint()
    {
        var point = Camera.WorldToScreen(Vector3.Zero);
        return new Vector2(point.X, point.Y);
    }

    public async Task PlayInitialAnimationAsync()
    {
        SetCover(1f, 0f);
        var cover = InitialHideLaneTransform;
        await Task.WhenAll(
            FrameScheduler.DelayAsync(AreYouReadySeconds),
            JudgeLine.PlayStartAnimation(1f),
            Tween.Float(1f, 0f, 1f, v => cover.LocalScale = new Vector3(cover.LocalScale.X, v, cover.LocalScale.Z)).Task,
            Tween.Float(0f, 0.5f, 1f, v => cover.LocalPosition = new Vector3(cover.LocalPosition.X, v, cover.LocalPosition.Z)).Task);
    }

    public void PlayInitialAnimationImmediate()
    {
        SetCover(1f, 0f);
        JudgeLine.PlayStartAnimation(0f).Forget("the judge line");
        SetCover(0f, 0.5f);
    }

    public Task FinishAnimationAsync(CancellationToken cancellationToken) => FrameScheduler.DelayAsync(1.0, token: cancellationToken);

    private void SetCover(float scaleY, float positionY)
    {
        var cover = InitialHideLaneTransform;
        cover.LocalScale = new Vector3(cover.LocalScale.X, scaleY, cover.LocalScale.Z);
        cover.LocalPosition = new Vector3(cover.LocalPosition.X, positionY, cover.LocalPosition.Z);
    }

    /// <summary>Disposes the controller; safe without one and when called again.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _pauseSubscription?.Dispose();
        _controller?.Dispose();

        // Whatever way the scene goes, the interface camera is its own again.
        ScreenChrome.UICameraToBase();
    }

    protected override void OnDestroy() => Dispose();
}
