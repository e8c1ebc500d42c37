using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Title;

/// <summary>An image drawn turned about its centre by its object's rotation (degrees about the view axis).</summary>
public sealed class RotatingImage : UIImage
{
    public override void Draw(IRenderBackend renderer)
    {
        var texture = Sprite?.Texture ?? Texture;
        var color = DrawColor;
        if (texture is null || color.A <= 0f)
        {
            base.Draw(renderer);
            return;
        }

        var source = Sprite?.Rect ?? new RectF(0, 0, texture.Width, texture.Height);
        renderer.DrawTexture(texture, source, RectTransform.GetScreenRect(), Transform.LocalEulerAngles.Z, color);
    }
}

/// <summary>The title's emblem: turns once every <see cref="RotateDuration"/> seconds, for as long as it exists.</summary>
public sealed class Logo : Component
{
    public const string TurnState = AnimationStatePlayer.DefaultStateName;

    public RotatingImage LogoImage { get; set; } = null!;

    public float RotateDuration { get; set; } = ThemeMotion.LogoTurn;

    public AnimationStatePlayer Turn { get; private set; } = null!;

    protected override void Awake()
    {
        // A looping clip restarts from 0 degrees at each turn; the player goes with the emblem's object.
        Turn = LogoImage.GameObject.AddComponent<AnimationStatePlayer>();
        Turn.Add(new AnimationClip(TurnState, RotateDuration, AnimationWrap.Loop)
            .Tween(string.Empty, "rotation", 0f, 360f, RotateDuration, Ease.Linear));
        Turn.Play(TurnState);
    }
}

/// <summary>
/// One streak crossing the title from right to left at a fixed number of units per second. Its place follows the
/// time since it set off, not the frames drawn since, so it looks the same at a given moment whatever the frame rate.
/// </summary>
public sealed class RandomLine2 : Component
{
    private RectTransform? _rootRectTransform;
    private float _speed;
    private float _startX;
    private double _startTime;
    private Action? _onEnded;

    public UIImage Image { get; set; } = null!;

    /// <summary>Units a second.</summary>
    public float Speed => _speed;

    public bool IsRunning => _rootRectTransform is not null;

    /// <summary>
    /// Sizes the streak as fractions of the area, puts it just beyond the area's right edge at a random height and
    /// lets it run at <paramref name="speed"/> units a second from <paramref name="startTime"/> (unscaled seconds;
    /// now when not given, earlier when it was due between two frames); <paramref name="onEnded"/> is called once it
    /// has passed the left edge.
    /// </summary>
    public void Initialize(RectTransform root, Vector2 normalizedSize, float speed, Color color, Action onEnded, double? startTime = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        _rootRectTransform = root;
        Image.Color = color;
        var rootSize = root.Size;
        var rect = RectTransform;
        rect.SizeDelta = new Vector2(normalizedSize.X * rootSize.X, normalizedSize.Y * rootSize.Y);
        _speed = speed;
        _startX = rect.SizeDelta.X;
        _startTime = Math.Min(startTime ?? Time.UnscaledTime, Time.UnscaledTime);
        rect.AnchoredPosition = new Vector2(_startX, rootSize.Y * (EngineRandom.Value - 0.5f));
        _onEnded = onEnded;
        Advance();
    }

    protected override void Update() => Advance();

    private void Advance()
    {
        if (_rootRectTransform is not { } root)
        {
            return;
        }

        var rect = RectTransform;
        var x = _startX - (float)(_speed * (Time.UnscaledTime - _startTime));
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        if (x <= -root.Size.X)
        {
            _rootRectTransform = null;
            var ended = _onEnded;
            _onEnded = null;
            ended?.Invoke();
        }
    }
}

/// <summary>Streaks waiting to run again; a new one is a copy of the template under the template's parent.</summary>
public sealed class RandomLine2Pool : Toolkit.ObjectPool<RandomLine2>
{
    private readonly RandomLine2 _template;

    public RandomLine2Pool(RandomLine2 template)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        template.GameObject.SetActive(false);
    }

    /// <summary>Every streak made so far (the template not counted).</summary>
    public int CreatedCount { get; private set; }

    protected override RandomLine2 CreateInstance()
    {
        CreatedCount++;
        return RandomLine.CreateStreak(_template.Transform.Parent!, _template.Image.Sprite, _template.GameObject.Name);
    }
}

/// <summary>
/// Sends a streak across its area every <see cref="IntervalSeconds"/> seconds, in one of its colours. The streaks
/// set off on a fixed beat of unscaled time (a streak due between two frames starts where it would be by now), so the
/// picture at a given moment does not depend on the frame rate.
/// </summary>
public sealed class RandomLine : Component
{
    public RandomLine2 Image { get; set; } = null!;

    public RectTransform Area { get; set; } = null!;

    public IReadOnlyList<Color> Colors { get; set; } = ThemeColors.StreakColors;

    public float IntervalSeconds { get; set; } = ThemeMotion.StreakInterval;

    public RandomLine2Pool Pool { get; private set; } = null!;

    /// <summary>Slowest and fastest streak, in units a second.</summary>
    public const float MinSpeed = 180f, MaxSpeed = 600f;

    // Past a stall this long (a dragged window, a debugger) the beat starts again from now rather than sending every
    // missed streak at once.
    private const double MaxCatchUpSeconds = 1.0;

    private long _nextBeat = -1;

    /// <summary>A streak object: anchored and pivoted on the area's right edge, so that x runs from its width to minus the area's width.</summary>
    public static RandomLine2 CreateStreak(Transform parent, Sprite? sprite, string name = "Streak")
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        return go.AddComponent(new RandomLine2 { Image = image });
    }

    protected override void Awake()
    {
        Pool = new RandomLine2Pool(Image);
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        var interval = Math.Max((double)IntervalSeconds, 1e-3);
        if (_nextBeat < 0 || now - _nextBeat * interval > MaxCatchUpSeconds)
        {
            // The beat is whole multiples of the interval since the clock began, whichever frame the title woke on.
            _nextBeat = (long)Math.Floor(now / interval) + 1;
            return;
        }

        while (_nextBeat * interval <= now)
        {
            Emit(_nextBeat * interval);
            _nextBeat++;
        }
    }

    /// <summary>Sends one streak, set off at <paramref name="startTime"/> (now when not given).</summary>
    public void Emit(double? startTime = null)
    {
        var streak = Pool.Rent();

        // The newest streak is drawn over the older ones, whichever were handed back to the pool first.
        streak.Transform.SetAsLastSibling();
        var width = EngineRandom.Range(0.1f, 0.5f);
        var height = EngineRandom.Range(0.01f, 0.05f);
        var t = EngineRandom.Value;
        var color = Colors.Count == 0 ? Color.White : Colors[EngineRandom.Range(0, Colors.Count)];
        streak.Initialize(Area, new Vector2(width, height), MinSpeed + (MaxSpeed - MinSpeed) * t, color, () =>
        {
            if (!Pool.IsDisposed && !streak.IsDestroyed)
            {
                Pool.Return(streak);
            }
        }, startTime);
    }

    protected override void OnDestroy() => Pool.Dispose();
}
