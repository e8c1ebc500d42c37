/*
 * Builds and drives a tutorial overlay from three components. TutorialView.Create makes the
 * caption, message box, demo-play panel and cursor under one stretched object, and the Awake
 * methods hide them until a call asks for them. Caption, message and demo panel change at once
 * through the forwarding methods, while ShowCursor and HideCursor only set a flag that LateUpdate
 * applies. LateUpdate then takes note positions from TapNotePositions and moves the cursor over
 * the chosen note by way of the camera and the root canvas.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>The tutorial's caption: it comes in with its "Default" animation each time it is given a text.</summary>
public sealed class TutorialLabelView : Component
{
    private AnimationStatePlayer _animation = null!;
    private UIText _text = null!;

    public UIText Text => _text;

    public AnimationStatePlayer Animation => _animation;

    public static TutorialLabelView Create(Transform parent)
    {
        var go = new GameObject("TutorialLabel", parent, rect: true);
        go.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(1200f, 90f));
        go.AddComponent<CanvasGroup>();
        var text = UIBuild.Text("Text", go.Transform, string.Empty, new Vector2(1200f, 90f), fontSize: ThemeType.Title);
        text.Color = ThemeColors.TextPrimary;
        text.ShadowColor = ThemeColors.AccentDeep with { A = 0.8f };
        var player = go.AddComponent(new AnimationStatePlayer { PlayAutomatically = false });
        // The y tween ends at 220, the height Place gives the label above, so both numbers must
        // change together or the caption settles away from its placed position. The start lies
        // ShowRise away from it, and alpha runs from 0 to 1 over the same time.
        player.Add(new AnimationClip(AnimationStatePlayer.DefaultStateName)
            .Tween(string.Empty, "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase)
            .Tween(string.Empty, "y", 220f + ThemeMotion.ShowRise, 220f, ThemeMotion.Show, ThemeMotion.ShowEase));
        return go.AddComponent(new TutorialLabelView { _animation = player, _text = text });
    }

    protected override void Awake() => GameObject.SetActive(false);

    /// <summary>
    /// Activates the object before playing, since Awake leaves it inactive. Stop comes before Play
    /// so that a text arriving in mid-animation brings the caption in anew.
    /// </summary>
    public void Render(string text)
    {
        GameObject.SetActive(true);
        _text.Text = text;
        _animation.Stop();
        _animation.Play(AnimationStatePlayer.DefaultStateName);
    }
}

/// <summary>The tutorial's message box.</summary>
public sealed class TutorialMessageView : Component
{
    private UIText _messageText = null!;

    public UIText MessageText => _messageText;

    public static TutorialMessageView Create(Transform parent)
    {
        var panel = UIBuild.Panel("TutorialMessage", parent, new Vector2(1100f, 180f));
        panel.Color = ThemeColors.SurfaceRaised;
        panel.OutlineColor = ThemeColors.Stroke;
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        var text = UIBuild.Text("Message", panel.Transform, string.Empty, new Vector2(1020f, 150f), fontSize: ThemeType.Body);
        text.WordWrap = true;
        text.Color = ThemeColors.TextPrimary;
        return panel.GameObject.AddComponent(new TutorialMessageView { _messageText = text });
    }

    protected override void Awake() => GameObject.SetActive(false);

    public void Show(string message)
    {
        // Set before activation, so the box does not appear with the previous message.
        _messageText.Text = message;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>
/// The overlay of a tutorial chart: caption, message box, the demo-play marker and a cursor that follows the tap note
/// nearest the judge line. Chart events would drive it; the shipped charts have none, so it stays hidden.
/// </summary>
public sealed class TutorialView : Component
{
    private TutorialLabelView _labelView = null!;
    private TutorialMessageView _messageView = null!;
    private GameObject _demoPlay = null!;
    private RectTransform _tt = null!;
    /// <summary>
    /// The wanted cursor state; the object itself follows in LateUpdate, so a show and a hide
    /// between two LateUpdate calls cancel out without touching it.
    /// </summary>
    private bool _isShowCursor;

    public TutorialLabelView LabelView => _labelView;

    public TutorialMessageView MessageView => _messageView;

    public GameObject DemoPlay => _demoPlay;

    public RectTransform Cursor => _tt;

    public bool IsShowCursor => _isShowCursor;

    /// <summary>World positions of the tap notes on show this frame (set by the play); none: the cursor stays put.</summary>
    public Func<IReadOnlyList<Vector3>>? TapNotePositions { get; set; }

    public static TutorialView Create(Transform parent)
    {
        var go = new GameObject("Tutorial", parent, rect: true);
        go.RectTransform.Stretch();
        var label = TutorialLabelView.Create(go.Transform);
        var message = TutorialMessageView.Create(go.Transform);
        var demo = UIBuild.Panel("DemoPlay", go.Transform, new Vector2(260f, 64f));
        demo.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        demo.Color = ThemeColors.AccentSecondary with { A = 0.85f };
        demo.CornerRadius = ThemeSpacing.RadiusPill;
        var demoText = UIBuild.Text("Text", demo.Transform, "DEMO PLAY", new Vector2(260f, 64f), fontSize: ThemeType.BodyLarge);
        demoText.Color = ThemeColors.TextPrimary;
        var cursor = PlayImage.Create("Cursor", go.Transform, new Vector2(120f, 120f));
        cursor.DrawWithoutPicture = true;
        cursor.Color = Color.Clear;
        cursor.OutlineWidth = ThemeSpacing.StrokeFocus;
        cursor.OutlineColor = ThemeColors.Highlight;
        // Half of the 120 side, which rounds the square to a circle; with the clear fill only its
        // outline shows.
        cursor.CornerRadius = 60f;
        return go.AddComponent(new TutorialView { _labelView = label, _messageView = message, _demoPlay = demo.GameObject, _tt = cursor.RectTransform });
    }

    protected override void Awake()
    {
        _demoPlay.SetActive(false);
        _isShowCursor = false;
        _tt.GameObject.SetActive(false);
    }

    public void RenderLabel(string text) => _labelView.Render(text);

    public void ShowMessage(string message) => _messageView.Show(message);

    public void HideMessage() => _messageView.Hide();

    public void ShowCursor() => _isShowCursor = true;

    public void HideCursor() => _isShowCursor = false;

    public void ShowDemoPlay() => _demoPlay.SetActive(true);

    public void HideDemoPlay() => _demoPlay.SetActive(false);

    protected override void LateUpdate()
    {
        if (_tt.GameObject.ActiveSelf != _isShowCursor)
        {
            _tt.GameObject.SetActive(_isShowCursor);
        }

        // The tests run left to right, so positions are asked for only while the cursor is on. A
        // missing delegate, a null or empty list, or no camera leaves the cursor visible at its
        // last place.
        if (!_isShowCursor || TapNotePositions?.Invoke() is not { Count: > 0 } notes || RhythmGameCamera.Instance is not { } camera)
        {
            return;
        }

        var nearest = notes[0];
        for (var i = 1; i < notes.Count; i++)
        {
            // The lowest Z counts as nearest, whatever the list's order: Z values 12, 4 and 9 pick
            // 4. The strict comparison keeps the earlier note on a tie.
            if (notes[i].Z < nearest.Z)
            {
                nearest = notes[i];
            }
        }

        var canvas = RectTransform.RootCanvas;
        if (canvas is null)
        {
            return;
        }

        var point = canvas.ScreenToCanvas(camera.WorldToScreen(nearest));
        var size = canvas.Size;
        // Shifts the point to an origin at the canvas centre: on a 1920 by 1080 canvas, (960, 300)
        // becomes (0, -240).
        _tt.AnchoredPosition = point - size / 2f;
    }
}
