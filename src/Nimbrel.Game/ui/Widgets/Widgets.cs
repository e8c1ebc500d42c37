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

/// <summary>A drop-down list reduced to its selection: a click steps to the next entry.</summary>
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

    protected override void Awake()
    {
        base.Awake();
        OnClick.Subscribe(_ => Value = _options.Count == 0 ? 0 : (Value + 1) % _options.Count).AddTo(this);
    }

    protected override void LateUpdate()
    {
        if (Caption is not null)
        {
            Caption.Text = Value >= 0 && Value < _options.Count ? _options[Value] : string.Empty;
        }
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
