/*
 * Builds the pause menu in code and turns the player's presses into one awaited answer per
 * opening. Create assembles the canvas, panel and buttons and attaches the controller; Awake hides
 * the panel and subscribes to the buttons. OpenAsync sets up a completion source, shows the panel
 * and waits, and a button press completes that source through Answer. Update feeds the keys into
 * the same button clicks, so both inputs share one path. The options button answers nothing: it
 * queues a dialog on a task chain while the opening keeps waiting.
 */
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.RhythmGame;
using Nimbrel.UI;
using R3;

namespace Nimbrel;

/// <summary>
/// The pause menu of the play: resume, restart, leave for the selection screen, and the options dialog over it. It
/// answers the player's choice to the pause flow, which decides what happens. Mouse, touch and keys all answer it:
/// Escape resumes (or closes the options dialog on top), the arrow keys move the focus and Enter or Space press the
/// focused button. Its look and motion run on unscaled time, so it opens and animates while the play stands still.
/// </summary>
public sealed class PauseOrFailedController : Component
{
    public enum Result
    {
        Close = 0,
        Restart = 1,
        Retire = 2,
    }

    public const string CloseCaption = "プレイを再開";
    public const string RestartCaption = "リトライ";
    public const string OptionCaption = "オプション";
    public const string KeyHint = "Esc 再開  ·  ↑↓ 選択  ·  Enter 決定";

    private UIButton _closeButton = null!;
    private UIButton _restartButton = null!;
    private UIButton _returnSelectMusicButton = null!;
    private UIButton _openOptionButton = null!;
    private GameObject _mainPanel = null!;
    private UIText _returnLabelText = null!;
    /// <summary>
    /// The answer of the latest opening: null before the first one, replaced by each OpenAsync
    /// call, and left in place once completed, which is what turns IsWaiting false.
    /// </summary>
    private TaskCompletionSource<Result>? _completionSource;
    private CanvasGroup _panelGroup = null!;
    private RectTransform _panel = null!;
    private PlayImage _focusFrame = null!;
    private PlayImage _panelImage = null!;
    private UIText _fallbackTitle = null!;
    private UIButton[] _buttons = [];
    /// <summary>
    /// Filled by Button in call order, so index 0 is the resume plate. SetArtwork pairs these
    /// indexes with its icon array, so a new button needs its place in both.
    /// </summary>
    private readonly List<PlayImage> _buttonPlates = new();
    private readonly List<PlayImage> _buttonIcons = new();
    private int _focus;
    /// <summary>
    /// Set only while a dialog is being shown; Update reads it to decide whether keys belong to the
    /// dialog or to the menu.
    /// </summary>
    private DialogOptionContent? _optionDialog;
    /// <summary>
    /// The frame in which Update last acted on a key that closes or presses something. It is
    /// compared with the current frame count, so it expires by itself on the next frame and needs
    /// no reset.
    /// </summary>
    private long _keyFrame = -1;

    public UIButton CloseButton => _closeButton;

    public UIButton RestartButton => _restartButton;

    public UIButton ReturnSelectMusicButton => _returnSelectMusicButton;

    public UIButton OpenOptionButton => _openOptionButton;

    public GameObject MainPanel => _mainPanel;

    public bool IsPanelShown => _mainPanel.ActiveSelf;

    public string ReturnLabel => _returnLabelText.Text;

    public bool IsRestartEnabled => _restartButton.Interactable;

    /// <summary>True while an opening waits for the player's answer.</summary>
    public bool IsWaiting => _completionSource is { Task.IsCompleted: false };

    /// <summary>
    /// Counts openings that got as far as showing the panel; one refused for its type is not
    /// counted.
    /// </summary>
    public int OpenCount { get; private set; }

    /// <summary>The options dialog opened from the menu, while it is up.</summary>
    public DialogOptionContent? OptionDialog => _optionDialog;

    /// <summary>The button the keys act on.</summary>
    public UIButton FocusedButton => _buttons[_focus];

    /// <summary>True in the frame in which the menu took the Escape key (the play does not pause again on it).</summary>
    public bool TookEscapeThisFrame => _keyFrame == Time.FrameCount;

    /// <summary>The label of the leave button for a kind of play.</summary>
    public static string ReturnLabelOf(RhythmGameType type) => type switch
    {
        RhythmGameType.Course => "段位選択に戻る",
        RhythmGameType.Story => "ストーリー選択に戻る",
        RhythmGameType.Tutorial => "Invalid",
        _ => "選曲に戻る",
    };

    public static PauseOrFailedController Create(Transform? parent)
    {
        var canvas = NimbrelCanvas.Create("PauseMenu", parent, RhythmGameView.PauseMenuSortingOrder);
        var main = new GameObject("Main", canvas.Transform, rect: true);
        main.RectTransform.Stretch();
        var scrim = PlayImage.Create("Scrim", main.Transform, Vector2.Zero);
        scrim.RectTransform.Stretch();
        scrim.DrawWithoutPicture = true;
        scrim.Color = ThemeColors.Scrim;
        scrim.GameObject.AddComponent<PointerBlocker>();

        var panelObject = new GameObject("Panel", main.Transform, rect: true);
        panelObject.RectTransform.SizeDelta = new Vector2(760f, 720f);
        var group = panelObject.AddComponent<CanvasGroup>();
        var panelImage = panelObject.AddComponent(new PlayImage { Color = ThemeColors.SurfaceRaised, CornerRadius = ThemeSpacing.RadiusLarge });
        panelObject.AddComponent<PointerBlocker>();
        var title = UIBuild.Text("Title", panelObject.Transform, "PAUSE", new Vector2(700f, 100f), new Vector2(0f, -295f), ThemeType.Title);
        title.Color = ThemeColors.TextPrimary;
        var t = panelObject.Transform;
        var controller = new PauseOrFailedController
        {
            _mainPanel = main,
            _panelGroup = group,
            _panel = panelObject.RectTransform,
            _panelImage = panelImage,
            _fallbackTitle = title,
        };
        // Positions grow downwards and step by 120 with plates 104 high, which leaves a gap of 16
        // between buttons.
        controller._closeButton = controller.Button(t, "Close", CloseCaption, -135f, true, out _);
        controller._restartButton = controller.Button(t, "Restart", RestartCaption, -15f, false, out _);
        controller._returnSelectMusicButton = controller.Button(t, "Return", ReturnLabelOf(RhythmGameType.Default), 105f, false, out var leave);
        controller._openOptionButton = controller.Button(t, "Option", OptionCaption, 225f, false, out _);
        controller._returnLabelText = leave;
        // Listed from top to bottom, because MoveFocus treats a higher index as further down.
        controller._buttons = [controller._closeButton, controller._restartButton, controller._returnSelectMusicButton, controller._openOptionButton];
        // Larger than the 520 by 104 plates, so the outline stands 14 outside them at the sides
        // and 8 above and below. The clear fill keeps the button visible through it.
        var focus = PlayImage.Create("Focus", t, new Vector2(548f, 120f));
        focus.DrawWithoutPicture = true;
        focus.Color = Color.Clear;
        focus.CornerRadius = 30f;
        focus.OutlineWidth = ThemeSpacing.StrokeFocus;
        focus.OutlineColor = ThemeColors.Accent;
        controller._focusFrame = focus;
        var hint = UIBuild.Text("KeyHint", t, KeyHint, new Vector2(700f, 40f), new Vector2(0f, 318f), ThemeType.Caption);
        hint.Color = ThemeColors.TextMuted;
        // Attached last, since Awake uses the panel and all four buttons and they must be assigned
        // by then.
        return canvas.GameObject.AddComponent(controller);
    }

    /// <summary>
    /// Also records the plate and icon for SetArtwork, so the order of calls to this method
    /// matters.
    /// </summary>
    private UIButton Button(Transform parent, string name, string caption, float y, bool primary, out UIText label)
    {
        var plate = PlayImage.Create(name, parent, new Vector2(520f, 104f), new Vector2(0f, y));
        plate.DrawWithoutPicture = true;
        plate.Color = primary ? ThemeColors.AccentDeep : ThemeColors.Surface;
        plate.CornerRadius = 26f;
        plate.OutlineWidth = primary ? 0f : ThemeSpacing.StrokeHairline;
        plate.OutlineColor = ThemeColors.Accent with { A = 0.6f };
        var icon = PlayImage.Create("Icon", plate.Transform, new Vector2(56f, 56f), new Vector2(-196f, 0f));
        icon.Color = primary ? ThemeColors.TextOnAccent : ThemeColors.TextPrimary;
        label = UIBuild.Text("Label", plate.Transform, caption, new Vector2(360f, 80f), new Vector2(24f, 0f), ThemeType.BodyLarge);
        label.Color = primary ? ThemeColors.TextOnAccent : ThemeColors.TextPrimary;
        _buttonPlates.Add(plate);
        _buttonIcons.Add(icon);
        var button = plate.GameObject.AddComponent(new UIButton { TargetGraphic = plate });
        return button;
    }

    /// <summary>Gives the panel and buttons their pictures (the plates keep their colours without them).</summary>
    public void SetArtwork(PlayArtwork art)
    {
        if (art.PausePanel is { } panel)
        {
            // The panel picture takes the place of the text title, so both change together;
            // without a picture the plain panel and its title stay.
            _panelImage.Sprite = panel;
            _panelImage.Color = Color.White;
            _fallbackTitle.GameObject.SetActive(false);
        }

        // Same order as the Button calls in Create: resume, restart, leave, options.
        Sprite?[] icons = [art.IconResume, art.IconRestart, art.IconLeave, art.IconOptions];
        for (var i = 0; i < _buttonPlates.Count; i++)
        {
            var plate = _buttonPlates[i];
            var sprite = i == 0 ? art.ButtonPrimary : art.ButtonSecondary;
            if (sprite is not null)
            {
                plate.Sprite = sprite;
                // White replaces the theme colour so that the picture is not tinted by it; the
                // outline goes too, as it belongs to the plain plate.
                plate.Color = Color.White;
                plate.OutlineWidth = 0f;
            }

            _buttonIcons[i].Sprite = icons[i];
        }
    }

    protected override void Awake()
    {
        _mainPanel.SetActive(false);
        _closeButton.OnClick.Subscribe(this, static (_, c) => c.Answer(Result.Close)).AddTo(this);
        _restartButton.OnClick.Subscribe(this, static (_, c) => c.Answer(Result.Restart)).AddTo(this);
        _returnSelectMusicButton.OnClick.Subscribe(this, static (_, c) => c.Answer(Result.Retire)).AddTo(this);
        // Presses while the dialog is being opened or shown wait for it, one after another.
        _openOptionButton.OnClick.Subscribe(this, static (_, c) => c._optionChain = c.ChainOptionAsync(c._optionChain)).AddTo(this);
    }

    /// <summary>
    /// The first answer wins: TrySetResult ignores later ones instead of throwing, so pressing
    /// Restart just after Close changes nothing. Before the first opening there is no source and a
    /// press does nothing.
    /// </summary>
    private void Answer(Result result) => _completionSource?.TrySetResult(result);

    /// <summary>
    /// The tail of the queue of dialog openings. It starts completed, so the first press does not
    /// wait.
    /// </summary>
    private Task _optionChain = Task.CompletedTask;

    /// <summary>
    /// Each press awaits the task of the press before it. With two quick presses, the second dialog
    /// is created only after the first has been closed, so two never stand over the menu together.
    /// </summary>
    private async Task ChainOptionAsync(Task previous)
    {
        await previous;
        await OpenOptionAsync();
    }

    /// <summary>Opens the options dialog for the running play over the menu; the menu's answer does not change.</summary>
    private async Task OpenOptionAsync()
    {
        try
        {
            DialogOptionContent content;
            // Input is blocked only while the dialog is created and initialized; the block must
            // end before ShowAsync, or the player could not use the dialog.
            using (InputBlocker.Block())
            {
                content = await DialogCreator.CreateAsync<DialogOptionContent>();
                content.Initialize(true);
            }

            _optionDialog = content;
            try
            {
                await content.ShowAsync();
            }
            finally
            {
                // Cleared even when showing fails, so the arrow keys and Enter go back to the
                // menu.
                _optionDialog = null;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Logging instead of rethrowing lets this task finish normally, so a press queued
            // behind it still opens the dialog.
            Log.Exception(e, "the options dialog of the pause menu");
        }
    }

    public Task<Result> OpenAsync(RhythmGameType type)
    {
        // Asynchronous continuations keep the code awaiting the answer from running inside the
        // button's click handler.
        var source = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        _completionSource = source;
        // The unsigned comparison rejects negative values as well: -1 becomes 4294967295. A
        // refused type gives a faulted task and the menu stays as it was.
        if ((uint)type > (uint)RhythmGameType.Roduzadura)
        {
            source.TrySetException(new ArgumentOutOfRangeException(nameof(type), type, null));
            return source.Task;
        }

        return OpenCoreAsync(type, source);
    }

    private async Task<Result> OpenCoreAsync(RhythmGameType type, TaskCompletionSource<Result> source)
    {
        // Everything up to the await runs inside the OpenAsync call, so the panel is already
        // showing when the caller receives the task.
        _returnLabelText.Text = ReturnLabelOf(type);
        _closeButton.Interactable = true;
        _returnSelectMusicButton.Interactable = true;
        _openOptionButton.Interactable = true;
        // A course cannot be restarted from here; MoveFocus then skips this button.
        _restartButton.Interactable = type != RhythmGameType.Course;
        _focus = 0;
        PlaceFocus();
        OpenCount++;
        _mainPanel.SetActive(true);
        PlayShow();
        var result = await source.Task;
        SetInteractable(false);
        // Restart and Retire leave the panel on screen with its buttons disabled; ForceHide takes
        // it down.
        if (result == Result.Close)
        {
            _mainPanel.SetActive(false);
        }

        return result;
    }

    /// <summary>The panel fades in and rises into place (unscaled time: the play is paused).</summary>
    private void PlayShow()
    {
        // Ends the motion of an earlier opening, which would otherwise write the same alpha and
        // position as the new one.
        Tween.KillAll(_panel.GameObject);
        var panel = _panel;
        var group = _panelGroup;
        // Set at once so the panel does not flash fully opaque before the fade's first step.
        group.Alpha = 0f;
        UIMotion.Float(0f, 1f, ThemeMotion.Show, v => group.Alpha = v, ThemeMotion.ShowEase, panel.GameObject);
        UIMotion.Float(ThemeMotion.ShowRise, 0f, ThemeMotion.Show, v => panel.AnchoredPosition = new Vector2(0f, v), ThemeMotion.ShowEase, panel.GameObject);
    }

    /// <summary>
    /// Takes the panel down without giving an answer; it does not complete a waiting task.
    /// </summary>
    public void ForceHide()
    {
        SetInteractable(false);
        _mainPanel.SetActive(false);
    }

    /// <summary>The restart button's centre in screen pixels (the loading transition centres on it).</summary>
    public Vector2 GetRestartButtonScreenPoint()
    {
        // Where the button rests: the panel's rise while it shows is left out.
        var shift = _panel.AnchoredPosition * (_panel.Parent is RectTransform parent ? parent.ScreenScale : Vector2.One);
        // The panel rests at zero, so its anchored position is exactly the rise still to go. With
        // 20 units left and a parent scale of 1.5, 30 pixels are taken off.
        return _restartButton.RectTransform.GetScreenRect().Center - shift;
    }

    /// <summary>
    /// Treats all four alike, restart included, so OpenCoreAsync enables them one by one to keep
    /// restart off for a course.
    /// </summary>
    public void SetInteractable(bool interactable)
    {
        _closeButton.Interactable = interactable;
        _restartButton.Interactable = interactable;
        _returnSelectMusicButton.Interactable = interactable;
        _openOptionButton.Interactable = interactable;
    }

    protected override void Update()
    {
        if (!IsWaiting)
        {
            return;
        }

        // Tested before the dialog check below, because Escape must work in both states.
        if (Input.GetKeyDown(Key.Escape))
        {
            _keyFrame = Time.FrameCount;
            UI.BackKey.MarkHandled();
            // A dialog that is already destroyed but not yet cleared does not count, and Escape
            // then resumes the play.
            if (_optionDialog is { IsDestroyed: false } dialog)
            {
                dialog.CloseButton.Click();
            }
            else
            {
                _closeButton.Click();
            }

            return;
        }

        // While the dialog is up, the arrows and Enter must not move or press the menu beneath it.
        if (_optionDialog is not null)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Down))
        {
            MoveFocus(1);
        }
        else if (Input.GetKeyDown(Key.Up))
        {
            MoveFocus(-1);
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            _keyFrame = Time.FrameCount;
            FocusedButton.Click();
        }
    }

    /// <summary>Moves the focus to the next interactable button in the direction (wrapping).</summary>
    private void MoveFocus(int step)
    {
        // Adding the length before the second remainder keeps the index from going negative: from
        // 0 with step -1, -1 becomes 3, the last of four. With restart disabled, a step down from
        // 0 passes 1 and lands on 2. The last round tries the current button itself, so the loop
        // ends even if no other can be focused.
        for (var n = 1; n <= _buttons.Length; n++)
        {
            var i = ((_focus + step * n) % _buttons.Length + _buttons.Length) % _buttons.Length;
            if (_buttons[i].Interactable)
            {
                _focus = i;
                break;
            }
        }

        PlaceFocus();
    }

    /// <summary>
    /// Copying the position works because the frame and the buttons share the panel as parent.
    /// </summary>
    private void PlaceFocus() => _focusFrame.RectTransform.AnchoredPosition = _buttons[_focus].RectTransform.AnchoredPosition;
}
