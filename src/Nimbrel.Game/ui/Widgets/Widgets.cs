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

/// <summary>An on/off switch: a click flips it (unless it is interactable off).</summary>
public sealed class UIToggle : UIButton
{
    private readonly ReactiveProperty<bool> _isOn = new(false);
    private IDisposable? _self;

    public bool IsOn
    {
        get => _isOn.Value;
        set => _isOn.Value = value;
    }

    /// <summary>Whether a click on a toggle that is on turns it off (radio groups set this false).</summary>
    public bool AllowSwitchOff { get; set; } = true;

    /// <summary>The state; a subscriber first receives the current state.</summary>
    public ReadOnlyReactiveProperty<bool> OnValueChanged => _isOn;

    /// <summary>The check mark shown while on (optional).</summary>
    public UIImage? Graphic { get; set; }

    /// <summary>The background graphic (optional).</summary>
    public UIImage? TargetGraphic { get; set; }

    protected override void Awake()
    {
        _self = OnClick.Subscribe(_ =>
        {
            if (!IsOn || AllowSwitchOff)
            {
                IsOn = !IsOn;
            }
        });
        _isOn.Subscribe(on =>
        {
            if (Graphic is not null)
            {
                Graphic.Enabled = on;
            }
        }).AddTo(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _self?.Dispose();
        _isOn.Dispose();
    }
}

/// <summary>A value between a minimum and a maximum, dragged along its rectangle.</summary>
public sealed class UISlider : PointerTarget
{
    private readonly ReactiveProperty<float> _value = new(0f);

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value.Value;
        set => _value.Value = Clamp(value);
    }

    public ReadOnlyReactiveProperty<float> OnValueChanged => _value;

    private float Clamp(float v)
    {
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected override void Update()
    {
        if (!Interactable)
        {
            return;
        }

        var touches = Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved && Contains(t.Position) && IsTopmostAt(t.Position))
            {
                var rect = RectTransform.GetScreenRect();
                var f = rect.Width <= 0 ? 0 : (t.Position.X - rect.X) / rect.Width;
                Value = MinValue + (MaxValue - MinValue) * f;
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _value.Dispose();
    }
}

/// <summary>A single-line text entry: typed characters are appended while it has focus; backspace removes one.</summary>
public sealed class UIInputField : UIButton
{
    private static UIInputField? _focused;

    public string Text { get; set; } = string.Empty;

    public int CharacterLimit { get; set; } = 64;

    public bool IsFocused => ReferenceEquals(_focused, this);

    protected override void Awake() => OnClick.Subscribe(_ => _focused = this).AddTo(this);

    protected override void Update()
    {
        base.Update();
        if (!IsFocused)
        {
            return;
        }

        foreach (var c in Input.TypedText)
        {
            if (!char.IsControl(c) && Text.Length < CharacterLimit)
            {
                Text += c;
            }
        }

        if (Input.GetKeyDown(Key.Backspace) && Text.Length > 0)
        {
            Text = Text[..^1];
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsFocused)
        {
            _focused = null;
        }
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

    protected override void Awake() =>
        OnClick.Subscribe(_ => Value = _options.Count == 0 ? 0 : (Value + 1) % _options.Count).AddTo(this);
}

/// <summary>Small builders for template objects.</summary>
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
        return t;
    }

    public static T Button<T>(string name, Transform parent, string caption, Vector2 size, Vector2 position = default) where T : UIButton, new()
    {
        var go = Rect(name, parent, size, position);
        var image = go.AddComponent<UIImage>();
        image.Color = new Color(0.2f, 0.3f, 0.45f, 0.95f);
        var button = go.AddComponent<T>();
        if (caption.Length > 0)
        {
            var label = Text("Label", go.Transform, caption, size, fontSize: 26f);
            label.GameObject.RectTransform.Stretch();
        }

        return button;
    }

    public static UIButton Button(string name, Transform parent, string caption, Vector2 size, Vector2 position = default) =>
        Button<UIButton>(name, parent, caption, size, position);
}
