using System.Numerics;
using R3;

namespace Nimbrel.Engine;

/// <summary>An on/off switch: a click flips it (a radio group forbids switching the selected one off).</summary>
public sealed class UIToggle : UIButton
{
    private readonly ReactiveProperty<bool> _isOn = new(false);
    private IDisposable? _self;

    public bool IsOn
    {
        get => _isOn.Value;
        set
        {
            _isOn.Value = value;
            ShowState();
        }
    }

    /// <summary>Whether a click on a toggle that is on turns it off (radio groups set this false).</summary>
    public bool AllowSwitchOff { get; set; } = true;

    /// <summary>The state; a subscriber first receives the current state.</summary>
    public ReadOnlyReactiveProperty<bool> OnValueChanged => _isOn;

    /// <summary>The check mark, shown while the toggle is on (optional).</summary>
    public Graphic? CheckGraphic { get; set; }

    protected override void Awake()
    {
        base.Awake();
        _self = OnClick.Subscribe(_ =>
        {
            if (!IsOn || AllowSwitchOff)
            {
                IsOn = !IsOn;
            }
        });
        ShowState();
    }

    private void ShowState()
    {
        if (CheckGraphic is not null)
        {
            CheckGraphic.Enabled = _isOn.Value;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _self?.Dispose();
        _isOn.Dispose();
    }
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the rectangle. An optional fill
/// image and handle follow the value.
/// </summary>
public sealed class UISlider : PointerTarget, IPointerDownHandler, IDragHandler
{
    private readonly ReactiveProperty<float> _value = new(0f);
    private float _minValue;
    private float _maxValue = 1f;

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Value = _value.Value;
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value.Value;
        }
    }

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value.Value;
        set
        {
            _value.Value = Clamp(value);
            ShowValue();
        }
    }

    /// <summary>The value from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue => _maxValue == _minValue ? 0f : (Value - _minValue) / (_maxValue - _minValue);

    /// <summary>The current value at once, then every change.</summary>
    public ReadOnlyReactiveProperty<float> OnValueChanged => _value;

    /// <summary>A filled image whose fill amount follows the value (optional).</summary>
    public UIImage? Fill { get; set; }

    /// <summary>A rectangle stretched from the slider's left edge to the value (optional; a plain-colour fill).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>A handle moved along the slider with the value (optional; anchored at the left edge's middle).</summary>
    public RectTransform? Handle { get; set; }

    private float Clamp(float v)
    {
        v = Math.Clamp(v, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        if (Fill is not null)
        {
            Fill.Type = ImageType.Filled;
            Fill.FillAmount = t;
        }

        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (Handle is not null)
        {
            Handle.AnchorMin = Handle.AnchorMax = new Vector2(t, 0.5f);
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromScreen(Vector2 point)
    {
        if (!Interactable)
        {
            return;
        }

        var rect = RectTransform.GetScreenRect();
        var f = rect.Width <= 0 ? 0 : Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f);
        Value = _minValue + (_maxValue - _minValue) * f;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => SetFromScreen(e.Position);

    bool IDragHandler.OnBeginDrag(PointerEvent e)
    {
        // A mostly vertical drag belongs to a list around the slider.
        if (MathF.Abs(e.Delta.Y) > MathF.Abs(e.Delta.X) * 1.5f)
        {
            return false;
        }

        SetFromScreen(e.Position);
        return Interactable;
    }

    void IDragHandler.OnDrag(PointerEvent e) => SetFromScreen(e.Position);

    void IDragHandler.OnEndDrag(PointerEvent e) => SetFromScreen(e.Position);

    protected override void OnDestroy() => _value.Dispose();
}

/// <summary>A key that repeats while held: on press, then after a pause at a steady rate (unscaled time).</summary>
public struct KeyRepeat
{
    public const float FirstDelay = 0.45f;
    public const float Interval = 0.035f;
    private double _next;

    /// <summary>True on the frames the key acts.</summary>
    public bool Poll(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            _next = Time.UnscaledTime + FirstDelay;
            return true;
        }

        if (Input.GetKey(key) && Time.UnscaledTime >= _next)
        {
            _next = Time.UnscaledTime + Interval;
            return true;
        }

        return false;
    }
}
