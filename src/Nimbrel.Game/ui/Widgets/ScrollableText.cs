using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>A text that scrolls sideways in a loop when it is wider than its visible area.</summary>
public sealed class ScrollableText : Component
{
    public const string Gap = "    ";
    public const float UnitsPerSecond = 100f;

    private CancellationTokenSource? _motion;
    private bool _scrollable = true;
    private string _source = string.Empty;

    public UIText Text { get; set; } = null!;

    /// <summary>The visible area; the text's own rectangle is moved inside it.</summary>
    public RectTransform VisibleArea { get; set; } = null!;

    public bool Centering { get; set; }

    public float DelaySeconds { get; set; } = 2f;

    public bool ForceLeft { get; private set; }

    public bool IsScrolling => _motion is not null;

    public bool Scrollable
    {
        get => _scrollable;
        set
        {
            if (_scrollable != value)
            {
                _scrollable = value;
                Scroll();
            }
        }
    }

    public void SetText(string text)
    {
        _source = text ?? string.Empty;
        Text.Text = _source;
        Scroll();
    }

    private static float Width(string text, float size) => Graphics.Backend.MeasureText(text, size).X;

    private void Scroll()
    {
        ForceLeft = false;
        StopMotion();
        Text.Text = _source;
        if (_scrollable)
        {
            SetX(0f);
            Text.Alignment = TextAlignment.Left;
            var preferred = Width(_source, Text.FontSize);
            if (preferred > VisibleArea.SizeDelta.X)
            {
                ForceLeft = true;
                var g = Width(_source + Gap, Text.FontSize);
                Text.Text = _source + Gap + _source;
                Text.RectTransform.SizeDelta = Text.RectTransform.SizeDelta with { X = Width(Text.Text, Text.FontSize) };
                _motion = new CancellationTokenSource();
                LoopAsync(g, _motion.Token).Forget("a scrolling text");
                return;
            }
        }

        Reset();
    }

    private async Task LoopAsync(float distance, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                SetX(0f);
                await FrameScheduler.DelayAsync(DelaySeconds, token: token);
                await Tween.Float(0f, -distance, distance / UnitsPerSecond, SetX, Ease.Linear, target: GameObject, token: token).Task;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void StopMotion()
    {
        if (_motion is null)
        {
            return;
        }

        _motion.Cancel();
        _motion.Dispose();
        _motion = null;
    }

    private void Reset()
    {
        if (Centering && !ForceLeft)
        {
            Text.RectTransform.SizeDelta = Text.RectTransform.SizeDelta with { X = Width(Text.Text, Text.FontSize) };
            SetX((VisibleArea.SizeDelta.X - Text.RectTransform.SizeDelta.X) * 0.5f);
            Text.Alignment = TextAlignment.Center;
        }
        else
        {
            SetX(0f);
            Text.Alignment = TextAlignment.Left;
        }
    }

    /// <summary>The text's x inside the visible area (0 = left edge).</summary>
    public float X => Text.RectTransform.AnchoredPosition.X;

    private void SetX(float x)
    {
        var rect = Text.RectTransform;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    protected override void OnDestroy() => StopMotion();
}

/// <summary>Colours the fast and slow texts and images by the reverse-lag setting.</summary>
public sealed class LagTypeColorSetter : Component
{
    public UIText[] FastTexts { get; set; } = [];
    public UIText[] SlowTexts { get; set; } = [];
    public UIImage? FastImage { get; set; }
    public UIImage? SlowImage { get; set; }
    public Color FastColor { get; set; } = new(0.2f, 0.6f, 1f);
    public Color SlowColor { get; set; } = new(1f, 0.35f, 0.2f);

    protected override void Awake() =>
        R3.ObservableSubscribeExtensions.Subscribe(Option.OptionModel.Instance.ReverseLagType, Set).AddTo(this);

    public void Set(bool reverse)
    {
        var fast = reverse ? SlowColor : FastColor;
        var slow = reverse ? FastColor : SlowColor;
        foreach (var t in FastTexts)
        {
            t.Color = fast;
        }

        foreach (var t in SlowTexts)
        {
            t.Color = slow;
        }

        if (FastImage is not null)
        {
            FastImage.Color = fast;
        }

        if (SlowImage is not null)
        {
            SlowImage.Color = slow;
        }
    }
}

/// <summary>Slides an element from just below its canvas (value 0) to just above it (value 1).</summary>
public sealed class ScrollAnimation : Component
{
    private float _currentValue = -1f;

    public float Value { get; set; }

    /// <summary>The anchored y for a value: (canvas height + own height) x (value - 0.5).</summary>
    public static float PositionFor(float canvasHeight, float ownHeight, float value) => (canvasHeight + ownHeight) * (value - 0.5f);

    protected override void Update()
    {
        if (MathF.Abs(Value - _currentValue) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(Value), MathF.Abs(_currentValue)), float.Epsilon * 8))
        {
            return;
        }

        _currentValue = Value;
        var canvasHeight = Transform.Parent is RectTransform p ? p.GetScreenRect().Height : Screen.Height;
        var rect = RectTransform;
        // Screen y grows downwards: value 0 sits below the canvas.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = -PositionFor(canvasHeight, rect.SizeDelta.Y, Value) };
    }
}
