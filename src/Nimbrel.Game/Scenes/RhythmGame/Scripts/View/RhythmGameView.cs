/*
 * Builds and drives the 2D interface drawn over a rhythm game play. Create assembles the canvas
 * and its parts, then InitializeAsync must finish before labels and hit effects can appear,
 * because it loads the pictures and fills the pools. During the play, score, gauge, combo and
 * tutorial calls go straight to the part concerned, while judgments wait in a queue that
 * LateUpdate empties into the label pool or the hit effect view. Pause requests leave through one
 * subject fed by both the button and the Escape key. The view owns the label pool and the loaded
 * pictures and releases them when it is destroyed.
 */
using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Everything of the play that is not the lane: the song panel, the score and gauge of the play's kind, the combo
/// counter, the judgment labels and hit effects at the judge line, the tutorial overlay, the end banners, the pause
/// button and the pause menu. It keeps no play state: the engine hands it every value. Judgments reach it through a
/// ring made once (<see cref="JudgmentQueue"/>) and are shown in the same frame, after the engine's update.
/// </summary>
public sealed class RhythmGameView : Component
{
    public const int HudSortingOrder = 0;
    public const int PauseMenuSortingOrder = 100;
    public const int TouchVisualizerSortingOrder = 200;
    /// <summary>
    /// Counted in queue entries, not judgments: a judgment with both a label and a hit effect takes
    /// two, so 256 entries cover 128 such judgments between two LateUpdate calls.
    /// </summary>
    public const int JudgmentQueueCapacity = 256;
    /// <summary>
    /// Used both as the number of labels made in advance and as the size given to the running set.
    /// At 20 a frame, the 40 labels take two batches.
    /// </summary>
    public const int LabelPoolSize = 40;
    public const int PreloadPerFrame = 20;

    /// <summary>
    /// Joins the two pause sources, the button subscription in Awake and the Escape check in
    /// Update, so listeners need only one stream.
    /// </summary>
    private readonly Subject<Unit> _pause = new();
    private readonly JudgmentQueue _queue = new(JudgmentQueueCapacity);

    private RhythmGameMusicInfoView _musicInfoView = null!;
    private EndBannerAnimation _fullComboAnimation = null!;
    private EndBannerAnimation _perfectAnimation = null!;
    private EndBannerAnimation _failureAnimation = null!;
    private UIButton _pauseButton = null!;
    private PauseOrFailedController _pauseOrFailedController = null!;
    private TutorialView _tutorialView = null!;
    private SpriteComboView _spriteComboView = null!;
    private RhythmGameTapEffectView _tapEffectView = null!;
    private JudgmentResultView _judgmentResultView = null!;
    /// <summary>
    /// Indexed by the integer value of RhythmGameType, so the position of a panel in the array is
    /// what ties it to its kind of play.
    /// </summary>
    private RhythmGamePlayInfoView[] _playInfoViews = [];
    /// <summary>
    /// Stays null until the pool is completely filled, and so also serves as the initialized flag.
    /// </summary>
    private JudgmentResultViewPool? _judgmentResultViewPool;
    private RunningEffects<JudgmentResultView>? _labels;
    private RhythmGameType _type;
    /// <summary>
    /// Owned by this view: loaded once in InitializeAsync, shared with the parts, and disposed in
    /// OnDestroy.
    /// </summary>
    private PlayArtwork? _art;
    private TouchVisualizer _touchVisualizer = null!;
    private PlayImage _pauseButtonImage = null!;

    public RhythmGameMusicInfoView MusicInfoView => _musicInfoView;

    public PauseOrFailedController PauseOrFailedController => _pauseOrFailedController;

    public SpriteComboView SpriteComboView => _spriteComboView;

    public RhythmGameTapEffectView TapEffectView => _tapEffectView;

    public TutorialView TutorialView => _tutorialView;

    public TouchVisualizer TouchVisualizer => _touchVisualizer;

    public UIButton PauseButton => _pauseButton;

    public IReadOnlyList<RhythmGamePlayInfoView> PlayInfoViews => _playInfoViews;

    /// <summary>
    /// The panel of the current kind. A value outside the array is clamped to the first or last
    /// panel; an empty array makes Math.Clamp throw, since its upper bound would be -1, so the view
    /// has to come from Create.
    /// </summary>
    public RhythmGamePlayInfoView PlayInfoView => _playInfoViews[Math.Clamp((int)_type, 0, _playInfoViews.Length - 1)];

    public RunningEffects<JudgmentResultView>? Labels => _labels;

    public JudgmentResultViewPool? JudgmentResultViewPool => _judgmentResultViewPool;

    public EndBannerAnimation FullComboAnimation => _fullComboAnimation;

    public EndBannerAnimation PerfectAnimation => _perfectAnimation;

    public EndBannerAnimation FailureAnimation => _failureAnimation;

    public RhythmGameType Type => _type;

    /// <summary>
    /// Tells only that the label pool is full. The hit effect pools fill alongside it and report
    /// through their own IsInitialized.
    /// </summary>
    public bool IsInitialized => _judgmentResultViewPool is not null;

    /// <summary>Judgments handed over and not yet shown.</summary>
    public int QueuedJudgments => _queue.Count;

    /// <summary>The pause button's clicks and the Escape key while playing.</summary>
    public Observable<Unit> OnPause => _pause;

    /// <summary>Builds the HUD canvas with all its parts, the pause menu and the touch viewer, at the root of the active scene.</summary>
    public static RhythmGameView Create()
    {
        var canvas = NimbrelCanvas.Create("RhythmGameView", null, HudSortingOrder);
        var root = canvas.Transform;

        var effects = new GameObject("Effects", root, rect: true);
        effects.RectTransform.Stretch();
        var layer = effects.AddComponent<JudgmentEffectLayer>();
        var tapEffects = RhythmGameTapEffectView.Create(effects.Transform);
        var labels = new GameObject("Labels", effects.Transform);
        // The template that the label pool is made from. It is not itself shown as a judgment.
        var labelTemplate = new GameObject("JudgmentResult", labels.Transform).AddComponent(new JudgmentResultView());

        // The array is as long as the value of Roduzadura plus one, and every slot needs a panel
        // because later loops visit them all without a null check. A new kind with a higher value
        // needs a longer array and its own entry here.
        var infos = new RhythmGamePlayInfoView[(int)RhythmGameType.Roduzadura + 1];
        infos[(int)RhythmGameType.Default] = PlayInfoLayout.Default<RhythmGameDefaultPlayInfoView>(root, RhythmGameType.Default);
        infos[(int)RhythmGameType.Course] = PlayInfoLayout.Course(root);
        infos[(int)RhythmGameType.Story] = PlayInfoLayout.Story<RhythmGameStoryPlayInfoView>(root, RhythmGameType.Story);
        infos[(int)RhythmGameType.Tutorial] = PlayInfoLayout.Empty<RhythmGameDummyPlayInfoView>(root, RhythmGameType.Tutorial);
        infos[(int)RhythmGameType.Development] = PlayInfoLayout.Default<RhythmGameDevelopmentPlayInfoView>(root, RhythmGameType.Development);
        infos[(int)RhythmGameType.NoteEditor] = PlayInfoLayout.Empty<RhythmGameNoteEditorPlayInfoView>(root, RhythmGameType.NoteEditor);
        infos[(int)RhythmGameType.Roduzadura] = PlayInfoLayout.Story<RhythmGameReleasePlayInfoView>(root, RhythmGameType.Roduzadura);

        var musicInfo = RhythmGameMusicInfoView.Create(root);
        musicInfo.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        musicInfo.RectTransform.AnchoredPosition = new Vector2(ThemeSpacing.XL, ThemeSpacing.L);
        musicInfo.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);

        var combo = SpriteComboView.Create(root, Vector2.Zero);
        combo.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 250f));
        combo.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        var pauseImage = PlayImage.Create("PauseButton", root, new Vector2(112f, 112f));
        pauseImage.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-ThemeSpacing.L, ThemeSpacing.L));
        // Lets the button show as a plain plate until ApplyArtwork finds a picture for it, or for
        // good if there is none.
        pauseImage.DrawWithoutPicture = true;
        pauseImage.Color = ThemeColors.Surface;
        // Half of the 112 side, which rounds the square into a circle.
        pauseImage.CornerRadius = 56f;
        pauseImage.OutlineWidth = ThemeSpacing.StrokeBorder;
        pauseImage.OutlineColor = ThemeColors.Accent;
        var pauseButton = pauseImage.GameObject.AddComponent(new UIButton { TargetGraphic = pauseImage });

        var tutorial = TutorialView.Create(root);
        var players = new EndBannerAnimation[3];
        // The order matters: index 0, 1 and 2 are assigned to the full combo, perfect and failure
        // fields below.
        string[] names = ["FullCombo", "Perfect", "Failed"];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = EndBannerAnimation.Create(root, names[i]);
        }

        var view = new RhythmGameView
        {
            _musicInfoView = musicInfo,
            _fullComboAnimation = players[0],
            _perfectAnimation = players[1],
            _failureAnimation = players[2],
            _pauseButton = pauseButton,
            _pauseButtonImage = pauseImage,
            _tutorialView = tutorial,
            _spriteComboView = combo,
            _tapEffectView = tapEffects,
            _judgmentResultView = labelTemplate,
            _playInfoViews = infos,
            _pauseOrFailedController = PauseOrFailedController.Create(null),
            _touchVisualizer = TouchVisualizer.Create(null),
        };
        // The layer was created before the view existed, so its two references can only be filled
        // in now.
        layer.TapEffects = tapEffects;
        layer.View = view;
        view._touchVisualizer.GameObject.SetActive(false);
        // Attached last, with its fields already set, because Awake reads the pause button.
        return canvas.GameObject.AddComponent(view);
    }

    protected override void Awake()
    {
        // The subject is passed as state so that the static lambda captures nothing, and AddTo
        // ends the subscription together with this component.
        _pauseButton.OnClick.Subscribe(_pause, static (_, pause) => pause.OnNext(Unit.Default)).AddTo(this);
    }

    /// <summary>Set-up before the play: the play's kind picks its score and gauge panel; the pictures load; the pools fill.</summary>
    public async Task InitializeAsync(RhythmGameType type)
    {
        // Set first, because PlayInfoView, used twice below, picks its panel from this field.
        _type = type;
        for (var i = 0; i < _playInfoViews.Length; i++)
        {
            // At most one panel stays active; the others keep existing and still receive their
            // pictures.
            _playInfoViews[i].GameObject.SetActive(i == (int)type);
        }

        // A repeated call reuses the pictures already loaded, whatever kind it is given. The story
        // check looks at the panel's class, so a panel derived from the story one counts as well.
        var art = _art ??= await PlayArtwork.LoadAsync(type, PlayInfoView is RhythmGameStoryPlayInfoView);
        // The view can be destroyed while the pictures load. OnDestroy has then already run with
        // no pictures to release, so they are disposed here.
        if (IsDestroyed)
        {
            art.Dispose();
            return;
        }

        // Must come before the pools are filled, since their instances are copied from the
        // templates that receive the pictures here.
        ApplyArtwork(art);
        PlayInfoView.Initialize(type);

        // The effect pools and the judgment labels fill side by side, a batch of each a frame.
        await Task.WhenAll(_tapEffectView.InitializeAsync(), FillLabelsAsync());
    }

    private async Task FillLabelsAsync()
    {
        if (_judgmentResultViewPool is null)
        {
            var pool = new JudgmentResultViewPool(_judgmentResultView);
            await pool.FillAsync(LabelPoolSize, PreloadPerFrame);
            // Both fields are set only after the fill succeeds. Until then ShowLabel draws
            // nothing, and if the fill throws, a later call can try again.
            _labels = new RunningEffects<JudgmentResultView>(pool, LabelPoolSize);
            _judgmentResultViewPool = pool;
        }
    }

    private void ApplyArtwork(PlayArtwork art)
    {
        _tapEffectView.SetArtwork(art);
        _judgmentResultView.Sprites = art.Grades;
        _judgmentResultView.FastSprite = art.Fast;
        _judgmentResultView.SlowSprite = art.Slow;
        _judgmentResultView.ReversedFastSprite = art.FastReversed;
        _judgmentResultView.ReversedSlowSprite = art.SlowReversed;
        _spriteComboView.SetArtwork(art);
        _musicInfoView.SetArtwork(art);
        foreach (var info in _playInfoViews)
        {
            info.SetArtwork(art);
        }

        _pauseOrFailedController.SetArtwork(art);
        // With a picture, the plate's surface colour and outline are taken away; without one, the
        // look given in Create remains.
        if (art.PauseButton is { } pause)
        {
            _pauseButtonImage.Sprite = pause;
            _pauseButtonImage.Color = Color.White;
            _pauseButtonImage.OutlineWidth = 0f;
        }

        _fullComboAnimation.Image.Sprite = art.EndFullCombo;
        _perfectAnimation.Image.Sprite = art.EndPerfect;
        _failureAnimation.Image.Sprite = art.EndFailed;
    }

    /// <summary>The song panel, shown only while the play's interface is switched on.</summary>
    public void Render(ChartModel chartModel)
    {
        var show = RenderTuningOptions.Current.ShowRhythmGameUI;
        _musicInfoView.GameObject.SetActive(show);
        // When the interface is switched off the panel is hidden and the chart is not rendered
        // into it.
        if (show)
        {
            _musicInfoView.Render(chartModel);
        }
    }

    public void RenderScore(IReadOnlyRhythmGameResultModel result, ScoreDisplayType displayType) => PlayInfoView.RenderScore(result, displayType);

    public void RenderGauge(RhythmGameGaugeState state) => PlayInfoView.RenderGauge(state);

    public void RenderCombo(int combo, ComboColorType type) => _spriteComboView.Render(combo, type);

    /// <summary>Hands a judgment's label over; it shows in this frame, once the engine's update is done.</summary>
    public void RenderJudgmentResult(in JudgmentResult judgmentResult, WorldJudgePointInfo worldJudgePointInfo, CancellationToken cancellationToken) =>
        Enqueue(new QueuedJudgment(judgmentResult, worldJudgePointInfo, cancellationToken, JudgmentVisual.Label));

    /// <summary>Hands a judgment's hit effect over (none for Miss and undecided results).</summary>
    public void RenderTapEffect(in JudgmentResult judgmentResult, WorldJudgePointInfo worldJudgePointInfo, CancellationToken cancellationToken)
    {
        // Relies on the order of the enum values. Bad passes this check, but the flick effects
        // later reject anything below Good, so a Bad tap shows a burst while a Bad flick shows
        // nothing.
        if (judgmentResult.Type < JudgmentResultType.Bad)
        {
            return;
        }

        Enqueue(new QueuedJudgment(judgmentResult, worldJudgePointInfo, cancellationToken, JudgmentVisual.Effect));
    }

    private void Enqueue(in QueuedJudgment item)
    {
        if (!_queue.TryEnqueue(item))
        {
            // More judgments in one frame than the ring holds: show what is there now and go on.
            ShowQueued();
            // ShowQueued runs until the ring is empty, so there is room for this second try.
            _queue.TryEnqueue(item);
        }
    }

    /// <summary>Shows every queued judgment: labels from their pool, effects by the judged note's kind.</summary>
    public void ShowQueued()
    {
        while (_queue.TryDequeue(out var item))
        {
            // The token is checked when the entry is shown, not when it is queued, so a play
            // cancelled in between leaves no late labels or effects.
            if (item.Token.IsCancellationRequested)
            {
                continue;
            }

            if (item.Visual == JudgmentVisual.Label)
            {
                ShowLabel(item.Result, item.Info, item.Token);
            }
            else
            {
                DispatchTapEffect(item.Result, item.Info, item.Token);
            }
        }
    }

    private void ShowLabel(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
    {
        // Before the pool is ready the judgment's label is dropped, not kept for later.
        if (_labels is null)
        {
            return;
        }

        var (position, rotation) = info.GetJudgePosition(result);
        var label = _labels.Rent();
        label.Show(result, position, rotation, token);
        // From here the running set holds the label, and LateUpdate advances it through Step.
        _labels.Add(label);
    }

    private void DispatchTapEffect(in JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
    {
        // A result that is not tied to a note has no kind to choose an effect by.
        if (result.TargetNote is not { } note)
        {
            return;
        }

        switch (note.Type.GetEffectType(note.Entity))
        {
            case NoteEffectType.None:
            // Long is a known kind that deliberately draws nothing here, unlike an unknown one,
            // which throws below.
            case NoteEffectType.Long:
                break;
            case NoteEffectType.Tap:
                _tapEffectView.RenderTapEffect(result, info, token);
                break;
            case NoteEffectType.Flick:
                _tapEffectView.RenderFlickEffect(result, info, token);
                break;
            case NoteEffectType.FlickUp:
                _tapEffectView.RenderFlickUpEffect(result, info, token);
                break;
            case NoteEffectType.Quorvane:
                // Takes no judge position, unlike the other effects.
                _tapEffectView.RenderQuorvaneEffect(token);
                break;
            default:
                // A new effect type needs its own case above, or showing such a note throws out of
                // LateUpdate.
                throw new ArgumentOutOfRangeException(nameof(result), note.Type, "This note kind has no hit effect.");
        }
    }

    public void RenderTutorialLabel(string text) => _tutorialView.RenderLabel(text);

    public void ShowTutorialMessage(string message) => _tutorialView.ShowMessage(message);

    public void HideTutorialMessage() => _tutorialView.HideMessage();

    public void ShowTutorialCursor() => _tutorialView.ShowCursor();

    public void HideTutorialCursor() => _tutorialView.HideCursor();

    public void ShowDemoPlay() => _tutorialView.ShowDemoPlay();

    public void HideDemoPlay() => _tutorialView.HideDemoPlay();

    /// <summary>Times each end banner was played in this scene.</summary>
    public int FullComboAnimationCount { get; private set; }

    public int PerfectAnimationCount { get; private set; }

    public int FailureAnimationCount { get; private set; }

    public Task PlayFullComboAnimationAsync()
    {
        // Counted before playback begins, so the number tells how often the banner was started,
        // not how often it finished.
        FullComboAnimationCount++;
        return _fullComboAnimation.PlayAsync();
    }

    public Task PlayPerfectAnimationAsync()
    {
        PerfectAnimationCount++;
        return _perfectAnimation.PlayAsync();
    }

    public Task PlayFailureAnimationAsync()
    {
        FailureAnimationCount++;
        return _failureAnimation.PlayAsync();
    }

    public Task<PauseOrFailedController.Result> OpenPauseDialogAsync(RhythmGameType type) => _pauseOrFailedController.OpenAsync(type);

    /// <summary>A restart in the scene: the menu goes, and so do the old play's labels and effects.</summary>
    public void ForceHidePauseDialog()
    {
        _pauseOrFailedController.ForceHide();
        // Entries still waiting would otherwise be shown by the next LateUpdate, on top of the
        // restarted play.
        _queue.Clear();
        _labels?.StopAll();
        _tapEffectView.StopAll();
    }

    /// <summary>The touch viewer is on exactly while the tuning switch asks for it (set when the chart is loaded).</summary>
    public void SetTapViewerActive(bool active) => _touchVisualizer.GameObject.SetActive(active);

    protected override void Update()
    {
        // While the menu controller is waiting, Escape is left to it. The last condition keeps a
        // press it has already used this frame from also raising a new pause.
        if (Input.GetKeyDown(Key.Escape) && !_pauseOrFailedController.IsWaiting && !_pauseOrFailedController.TookEscapeThisFrame)
        {
            // Marked before the event goes out, because subscribers run inside OnNext and should
            // find the key already taken.
            UI.BackKey.MarkHandled();
            _pause.OnNext(Unit.Default);
        }
    }

    protected override void LateUpdate()
    {
        // Running effects take their next frame first; the ones the engine judged this frame then show their first.
        var dt = Time.DeltaTime;
        _labels?.Step(dt);
        _tapEffectView.Step(dt);
        ShowQueued();
    }

    public void DrawJudgmentLabels(IRenderBackend renderer, in EffectCanvas canvas) => _labels?.Draw(renderer, canvas);

    protected override void OnDestroy()
    {
        // In R3, disposing a subject also completes it, so anyone still listening to OnPause is
        // told that it has ended.
        _pause.Dispose();
        // Null when the view goes away before its set-up has finished.
        _judgmentResultViewPool?.Dispose();
        _art?.Dispose();
    }
}
