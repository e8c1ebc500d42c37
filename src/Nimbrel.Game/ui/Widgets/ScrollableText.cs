using Nimbrel.Engine;
using R3;

namespace Nimbrel;

/// <summary>
/// A text that scrolls sideways in a loop when it is wider than its visible area: the text is doubled with a gap
/// of four spaces, waits <see cref="DelaySeconds"/>, slides left by one copy at 100 units a second and starts
/// again, so the loop is seamless. A text that fits stands still (left, or centred with <see cref="Centering"/>).
/// </summary>
public sealed class ScrollableText : Component
{
    public const string Gap = "    ";
    public const float UnitsPerSecond = 100f;

    private CancellationTokenSource? _motion;
    private IDisposable? _subscription;
    private bool _scrollable = true;
    private bool _scrollInitializing;
    private string _source = string.Empty;

    public NimbrelText Text { get; set; } = null!;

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

    protected override void Awake()
    {
        _source = Text.Text;
        _subscription = Text.OnTextChanged.Subscribe(_ =>
        {
            if (!_scrollInitializing)
            {
                _source = Text.Text;
                Scroll();
            }
        });
    }

    /// <summary>Sets the text; its change starts the measuring (and the scrolling when it does not fit).</summary>
    public void SetText(string text)
    {
        text ??= string.Empty;
        if (text == Text.Text && text == _source)
        {
            return;
        }

        if (text == Text.Text)
        {
            // The doubled text equals the new one: measure afresh anyway.
            _source = text;
            Scroll();
            return;
        }

        Text.Text = text;
    }

    private void Scroll()
    {
        _scrollInitializing = true;
        try
        {
            ForceLeft = false;
            StopMotion();
            Text.Text = _source;
            FitWidth();
            if (_scrollable)
            {
                SetX(0f);
                Text.Alignment = TextAlignment.Left;
                if (Text.PreferredWidth > VisibleArea.Size.X)
                {
                    ForceLeft = true;
                    var g = Text.MeasureWidth(_source + Gap);
                    Text.Text = _source + Gap + _source;
                    FitWidth();
                    _motion = new CancellationTokenSource();
                    LoopAsync(g, _motion.Token).Forget("a scrolling text");
                    return;
                }
            }

            Reset();
        }
        finally
        {
            _scrollInitializing = false;
        }
    }

    private void FitWidth()
    {
        var rect = Text.RectTransform;
        rect.SizeDelta = rect.SizeDelta with { X = Text.PreferredWidth };
    }

    private async Task LoopAsync(float distance, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                SetX(0f);
                await FrameScheduler.DelayAsync(DelaySeconds, ignoreTimeScale: true, token: token);
                await Tween.Float(0f, -distance, distance / UnitsPerSecond, SetX, Ease.Linear, ignoreTimeScale: true, target: GameObject, token: token).Task;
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
        Reset();
    }

    private void Reset()
    {
        var initializing = _scrollInitializing;
        _scrollInitializing = true;
        if (Centering && !ForceLeft)
        {
            SetX((VisibleArea.Size.X - Text.RectTransform.Size.X) * 0.5f);
            Text.Alignment = TextAlignment.Center;
        }
        else
        {
            SetX(0f);
            Text.Alignment = TextAlignment.Left;
        }

        _scrollInitializing = initializing;
    }

    /// <summary>The text's x inside the visible area (0 = left edge).</summary>
    public float X => Text.RectTransform.AnchoredPosition.X;

    private void SetX(float x)
    {
        var rect = Text.RectTransform;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _motion?.Cancel();
        _motion?.Dispose();
        _motion = null;
    }
}

/// <summary>Colours the fast and slow texts and images by the reverse-lag setting.</summary>
public sealed class LagTypeColorSetter : Component
{
    public UIText[] FastTexts { get; set; } = [];
    public UIText[] SlowTexts { get; set; } = [];
    public UIImage? FastImage { get; set; }
    public UIImage? SlowImage { get; set; }
    public Color? FastColor { get; set; }
    public Color? SlowColor { get; set; }

    protected override void Awake() =>
        R3.ObservableSubscribeExtensions.Subscribe(Option.OptionModel.Instance.ReverseLagType, Set).AddTo(this);

    public void Set(bool reverse)
    {
        var fastColour = FastColor ?? ColorPalette.Instance.GetJudgmentLagTypeColor(RhythmGame.JudgmentLagType.Fast);
        var slowColour = SlowColor ?? ColorPalette.Instance.GetJudgmentLagTypeColor(RhythmGame.JudgmentLagType.Slow);
        var fast = reverse ? slowColour : fastColour;
        var slow = reverse ? fastColour : slowColour;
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

/// <summary>
/// Slides an element with an animated value: 0 puts it just below its canvas, 1 just above, 0.5 in the middle.
/// Clips animate it through the property "ScrollAnimation.value".
/// </summary>
public sealed class ScrollAnimation : Component
{
    private float _currentValue = -1f;

    static ScrollAnimation() =>
        AnimationProperties.Register("ScrollAnimation.value", static (go, v) =>
        {
            if (go.GetComponent<ScrollAnimation>() is { } s)
            {
                s.Value = v;
            }
        });

    public float Value { get; set; }

    /// <summary>The offset from the canvas's middle for a value, upwards positive: (canvas height + own height) x (value - 0.5).</summary>
    public static float PositionFor(float canvasHeight, float ownHeight, float value) => (canvasHeight + ownHeight) * (value - 0.5f);

    protected override void Update()
    {
        if (MathF.Abs(Value - _currentValue) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(Value), MathF.Abs(_currentValue)), float.Epsilon * 8))
        {
            return;
        }

        _currentValue = Value;
        var rect = RectTransform;
        var canvas = rect.RootCanvas;
        var canvasHeight = canvas?.Size.Y ?? Screen.Height;

        // Screen y grows downwards: value 0 sits below the canvas.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = -PositionFor(canvasHeight, rect.Size.Y, Value) };
    }
}
