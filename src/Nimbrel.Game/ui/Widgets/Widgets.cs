using System.Numerics;
using Nimbrel.Engine;
using R3;

namespace Nimbrel.UI;

public static class UIButtonExtensions
{
    /// <summary>A task that finishes at the button's next click and ends cancelled when the button is destroyed first.</summary>
    public static Task ClickAsync(this UIButton button) => button.ClickAsync(0);

    /// <summary>The next click mapped to a value (cancelled when the button is destroyed first).</summary>
    public static Task<T> ClickAsync<T>(this UIButton button, T value) => button.ClickAsync(() => value);

    /// <summary>The next click mapped to the value the function gives at the moment of the click.</summary>
    public static Task<T> ClickAsync<T>(this UIButton button, Func<T> selector)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(selector);

        // Continuations run inline on the main thread: an abandoned close task posts nothing to the frame loop.
        var source = new TaskCompletionSource<T>();
        if (button.IsDestroyed)
        {
            source.SetCanceled();
            return source.Task;
        }

        IDisposable? subscription = null;
        Action onDestroyed = () =>
        {
            subscription?.Dispose();
            source.TrySetCanceled();
        };
        subscription = button.OnClick.Take(1).Subscribe(_ =>
        {
            button.GameObject.Destroyed -= onDestroyed;
            try
            {
                source.TrySetResult(selector());
            }
            catch (Exception e)
            {
                source.TrySetException(e);
            }
        });
        button.GameObject.Destroyed += onDestroyed;
        return source.Task;
    }
}

/// <summary>
/// A choice among a few entries, drawn as a stepper ("◀ entry ▶"): a click steps to the next entry (after the last,
/// the first), the left arrow's click to the one before.
/// </summary>
public sealed class UIDropdown : UIButton
{
    private readonly List<string> _options = new();

    public IReadOnlyList<string> Options => _options;

    public int Value { get; set; }

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
    }

    /// <summary>The caption showing the selected entry (optional).</summary>
    public UIText? Caption { get; set; }

    /// <summary>The arrow that steps back (optional; a child, so its clicks stay its own).</summary>
    public UIButton? PreviousButton
    {
        get => _previous;
        set
        {
            _previousClicks?.Dispose();
            _previous = value;
            _previousClicks = value?.OnClick.Subscribe(_ => Step(-1)).AddTo(this);
        }
    }

    private UIButton? _previous;
    private IDisposable? _previousClicks;

    protected override void Awake()
    {
        base.Awake();
        OnClick.Subscribe(_ => Step(1)).AddTo(this);
    }

    private void Step(int by) => Value = _options.Count == 0 ? 0 : (((Value + by) % _options.Count) + _options.Count) % _options.Count;

    protected override void LateUpdate()
    {
        if (Caption is not null)
        {
            Caption.Text = Value >= 0 && Value < _options.Count ? _options[Value] : string.Empty;
        }
    }
}

/// <summary>Writes オン or オフ on a toggle as it switches.</summary>
public sealed class SwitchLabel : Component
{
    public UIToggle Toggle { get; set; } = null!;

    public UIText Text { get; set; } = null!;

    public string OnText { get; set; } = "オン";

    public string OffText { get; set; } = "オフ";

    protected override void Awake() => Toggle.OnValueChanged.Subscribe(on => Text.Text = on ? OnText : OffText).AddTo(this);
}

internal static class ComponentLookup
{
    /// <summary>The first component of a kind on the children of a component's object (not on the object itself).</summary>
    public static T? GetComponentInChildrenOf<T>(this Component component) where T : class
    {
        foreach (var child in component.Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(true) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>
/// The interface's default look, in one place until the game's theme provides it: colours, corner radius and text
/// sizes of panels, buttons and captions (design units).
/// </summary>
public static class UIStyle
{
    public static readonly Color Panel = new(0.09f, 0.11f, 0.17f, 1f);
    public static readonly Color PanelOutline = new(0.45f, 0.75f, 1f, 0.35f);
    public static readonly Color Button = new(0.19f, 0.27f, 0.42f, 1f);
    public static readonly Color ButtonPrimary = new(0.2f, 0.55f, 0.85f, 1f);
    public static readonly Color Field = new(0.05f, 0.06f, 0.1f, 1f);
    public static readonly Color Text = new(0.95f, 0.97f, 1f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.76f, 0.86f, 1f);
    public static readonly Color Accent = new(0.3f, 0.9f, 1f, 1f);
    public const float PanelRadius = 24f;
    public const float ButtonRadius = 14f;
    public const float ButtonFontSize = 30f;
    public const float BodyFontSize = 32f;
}

/// <summary>Small builders for template objects (sizes and positions in design units, y down from the parent's centre).</summary>
public static class UIBuild
{
    /// <summary>A box placed by its top-left corner in its parent's frame, in design units.</summary>
    public static GameObject At(string name, Transform parent, RectF rect)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Place(Vector2.Zero, rect.Position, rect.Size);
        return go;
    }

    public static GameObject Rect(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        return go;
    }

    public static UIText Text(string name, Transform parent, string text, Vector2 size, Vector2 position = default, float fontSize = 28f,
        TextAlignment alignment = TextAlignment.Center)
    {
        var go = Rect(name, parent, size, position);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = UIStyle.Text;
        return t;
    }

    /// <summary>A rounded panel in the interface's look.</summary>
    public static UIImage Panel(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var go = Rect(name, parent, size, position);
        var image = go.AddComponent<UIImage>();
        image.Color = UIStyle.Panel;
        image.CornerRadius = UIStyle.PanelRadius;
        image.OutlineWidth = 2f;
        image.OutlineColor = UIStyle.PanelOutline;
        return image;
    }

    public static T Button<T>(string name, Transform parent, string caption, Vector2 size, Vector2 position = default) where T : UIButton, new()
    {
        var go = Rect(name, parent, size, position);
        var image = go.AddComponent<UIImage>();
        image.Color = UIStyle.Button;
        image.CornerRadius = UIStyle.ButtonRadius;
        var button = go.AddComponent<T>();
        if (caption.Length > 0)
        {
            var label = Text("Label", go.Transform, caption, size, fontSize: UIStyle.ButtonFontSize, alignment: TextAlignment.Center);
            label.GameObject.RectTransform.Stretch();
            label.Overflow = TextOverflow.Ellipsis;
        }

        return button;
    }

    public static UIButton Button(string name, Transform parent, string caption, Vector2 size, Vector2 position = default) =>
        Button<UIButton>(name, parent, caption, size, position);

    /// <summary>An on/off toggle: a button whose accent fill shows while it is on.</summary>
    public static UIToggle Toggle(string name, Transform parent, string caption, Vector2 size, Vector2 position = default, Color? accent = null)
    {
        var toggle = Button<UIToggle>(name, parent, string.Empty, size, position);
        var fill = Rect("On", toggle.Transform, Vector2.Zero);
        fill.RectTransform.Stretch(3, 3, 3, 3);
        var image = fill.AddComponent<UIImage>();
        image.Color = accent ?? UIStyle.ButtonPrimary;
        image.CornerRadius = UIStyle.ButtonRadius - 3;
        toggle.CheckGraphic = image;
        image.Enabled = toggle.IsOn;
        var label = Text("Label", toggle.Transform, caption, size, fontSize: UIStyle.ButtonFontSize);
        label.RectTransform.Stretch();
        label.Overflow = TextOverflow.Ellipsis;
        return toggle;
    }

    /// <summary>
    /// Radio toggles in a grid of <paramref name="columns"/> (all in one row by default), each <paramref name="cell"/>
    /// units, reporting the selected index.
    /// </summary>
    public static ReactiveToggleGroup ToggleGroup(string name, Transform parent, Vector2 cell, Vector2 position, string[] captions, int columns = 0,
        float gap = 12f, Func<int, Color>? accent = null)
    {
        columns = columns <= 0 ? captions.Length : columns;
        var rows = (captions.Length + columns - 1) / columns;
        var size = new Vector2(columns * cell.X + (columns - 1) * gap, rows * cell.Y + (rows - 1) * gap);
        var go = Rect(name, parent, size, position);
        var toggles = new UIToggle[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            var x = -size.X / 2 + cell.X / 2 + i % columns * (cell.X + gap);
            var y = -size.Y / 2 + cell.Y / 2 + i / columns * (cell.Y + gap);
            toggles[i] = Toggle(captions[i], go.Transform, captions[i], cell, new Vector2(x, y), accent?.Invoke(i));
        }

        var group = go.AddComponent<ReactiveToggleGroup>();
        group.SetToggles(toggles);
        return group;
    }

    /// <summary>An on/off switch reading オン or オフ.</summary>
    public static UIToggle Switch(string name, Transform parent, Vector2 position, Vector2? size = null)
    {
        var toggle = Toggle(name, parent, string.Empty, size ?? new Vector2(180, 60), position);
        var label = toggle.GetComponentInChildrenOf<UIText>();
        toggle.GameObject.AddComponent(new SwitchLabel { Toggle = toggle, Text = label! });
        return toggle;
    }

    /// <summary>A slider: a rounded track, a fill up to the value, a round handle, and (optionally) a value label at its right.</summary>
    public static UISlider Slider(string name, Transform parent, Vector2 size, Vector2 position, float min, float max, bool whole,
        float labelScale = 1f, string labelSuffix = "")
    {
        var go = Rect(name, parent, size, position);
        var track = Rect("Track", go.Transform, Vector2.Zero);
        track.RectTransform.Stretch(0, size.Y * 0.38f, 0, size.Y * 0.38f);
        var trackImage = track.AddComponent<UIImage>();
        trackImage.Color = UIStyle.Field;
        trackImage.CornerRadius = size.Y * 0.12f;
        var fill = Rect("Fill", track.Transform, Vector2.Zero);
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = UIStyle.ButtonPrimary;
        fillImage.CornerRadius = size.Y * 0.12f;
        var handle = Rect("Handle", go.Transform, new Vector2(size.Y * 0.7f, size.Y * 0.7f));
        var handleImage = handle.AddComponent<UIImage>();
        handleImage.Color = Color.White;
        handleImage.CornerRadius = size.Y * 0.35f;
        var slider = go.AddComponent(new UISlider { FillRect = fill.RectTransform, Handle = handle.RectTransform });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var label = Text("Value", go.Transform, string.Empty, new Vector2(140, size.Y), new Vector2(size.X / 2 + 80, 0), UIStyle.BodyFontSize - 2);
        go.AddComponent(new SliderLabel { Slider = slider, ValueText = label, Scale = labelScale, Suffix = labelSuffix });
        return slider;
    }

    /// <summary>A tab button: an inactive look and an accent active look (shown while the tab is selected).</summary>
    public static UIButton TabButton(string name, Transform parent, string caption, Vector2 size, Vector2 position)
    {
        var go = Rect(name, parent, size, position);
        var inactive = Rect("Inactive", go.Transform, Vector2.Zero);
        inactive.RectTransform.Stretch();
        var inactiveImage = inactive.AddComponent<UIImage>();
        inactiveImage.Color = UIStyle.Button;
        inactiveImage.CornerRadius = UIStyle.ButtonRadius;
        var inactiveGroup = inactive.AddComponent<CanvasGroup>();
        var inactiveText = Text("Label", inactive.Transform, caption, size, fontSize: UIStyle.ButtonFontSize);
        inactiveText.Color = UIStyle.TextDim;
        var active = Rect("Active", go.Transform, Vector2.Zero);
        active.RectTransform.Stretch();
        var activeImage = active.AddComponent<UIImage>();
        activeImage.Color = UIStyle.ButtonPrimary;
        activeImage.CornerRadius = UIStyle.ButtonRadius;
        var activeGroup = active.AddComponent(new CanvasGroup { Alpha = 0f });
        var activeText = Text("Label", active.Transform, caption, size, fontSize: UIStyle.ButtonFontSize);
        var underline = Rect("Underline", active.Transform, new Vector2(size.X * 0.5f, 5));
        underline.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -8));
        underline.AddComponent<UIImage>().Color = Color.White;
        var button = go.AddComponent<UIButton>();
        var player = go.AddComponent<AnimationStatePlayer>()
            .Add(new AnimationClip("Select").Tween("Active/Underline", "width", 0f, size.X * 0.5f, 0.25f, Ease.OutCubic));
        var queue = go.AddComponent(new Shop.QueuedAnimation { Animation = player, StateNames = ["Select"] });
        go.AddComponent(new AnimationTab
        {
            Label = caption, Button = button, ActiveCanvasGroup = activeGroup, InactiveCanvasGroup = inactiveGroup, QueuedAnimation = queue,
            Texts = [inactiveText, activeText],
        });
        return button;
    }

    /// <summary>A caption at the left of a row, for settings dialogs.</summary>
    public static UIText Caption(string name, Transform parent, string caption, Vector2 position, float width = 360f)
    {
        var text = Text(name, parent, caption, new Vector2(width, 60), position, UIStyle.BodyFontSize - 2, TextAlignment.Left);
        text.Color = UIStyle.TextDim;
        return text;
    }

    /// <summary>A single-line text entry: a dark field with a masked, left-aligned text.</summary>
    public static UIInputField InputField(string name, Transform parent, Vector2 size, Vector2 position = default, string placeholder = "")
    {
        var go = Rect(name, parent, size, position);
        var image = go.AddComponent<UIImage>();
        image.Color = UIStyle.Field;
        image.CornerRadius = 10f;
        image.OutlineWidth = 2f;
        image.OutlineColor = UIStyle.PanelOutline;
        var viewport = Rect("Viewport", go.Transform, Vector2.Zero);
        viewport.RectTransform.Stretch(20, 6, 20, 6);
        viewport.AddComponent<RectMask>();
        var text = Text("Text", viewport.Transform, string.Empty, Vector2.Zero, fontSize: UIStyle.BodyFontSize, alignment: TextAlignment.Left);
        var textRect = text.RectTransform;
        textRect.AnchorMin = new Vector2(0, 0);
        textRect.AnchorMax = new Vector2(0, 1);
        textRect.Pivot = new Vector2(0, 0.5f);
        textRect.SizeDelta = new Vector2(4000, 0);
        UIText? hint = null;
        if (placeholder.Length > 0)
        {
            hint = Text("Placeholder", viewport.Transform, placeholder, Vector2.Zero, fontSize: UIStyle.BodyFontSize, alignment: TextAlignment.Left);
            hint.RectTransform.Stretch();
            hint.Color = UIStyle.TextDim with { A = 0.6f };
        }

        return go.AddComponent(new UIInputField { TextComponent = text, Placeholder = hint, CaretColor = UIStyle.Accent });
    }
}
