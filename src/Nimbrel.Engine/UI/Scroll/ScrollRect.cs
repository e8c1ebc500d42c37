using System.Numerics;
using R3;

namespace Nimbrel.Engine;

public enum ScrollAxis
{
    Vertical,
    Horizontal,

    /// <summary>Both directions at once (a large map or picture).</summary>
    Free,
}

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,

    /// <summary>No ends (looping lists).</summary>
    Unrestricted,
}

/// <summary>
/// A scroll view: a viewport (usually masked) and a content moved inside it by dragging, flicking (inertia that
/// slows down), the mouse wheel, or in code with <see cref="ScrollToAsync"/>. <see cref="Position"/> is how far the
/// content has scrolled from its start, in the viewport's units (y down, x right). Runs on unscaled time.
/// </summary>
public class ScrollRect : PointerTarget, IDragHandler, IScrollHandler
{
    private readonly Subject<Vector2> _valueChanged = new();
    private RectTransform? _viewport;
    private RectTransform? _content;
    private Vector2 _position;
    private Vector2 _velocity;
    private Vector2 _dragStartPosition;
    private Vector2 _dragStartPointer;
    private Vector2 _lastPosition;
    private bool _dragging;
    private Tween? _scrollTween;
    private int _dragFinger = -1;

    // A scroll in code started with ScrollTo: advanced in LateUpdate, with no tween or task made for it.
    private bool _gliding;
    private Vector2 _glideFrom;
    private Vector2 _glideTo;
    private float _glideElapsed;
    private float _glideSeconds;
    private Ease _glideEase;

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back from beyond an end.</summary>
    public float Elasticity { get; set; } = 0.12f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a flick keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? RectTransform;
        set => _viewport = value;
    }

    /// <summary>The moved content, placed at the viewport's top-left corner (stretched across the other axis).</summary>
    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value is not null)
            {
                PlaceContent(value);
                ApplyPosition();
            }
        }
    }

    /// <summary>How far the content has scrolled, in units.</summary>
    public Vector2 Position
    {
        get => _position;
        set
        {
            StopMovement();
            SetPosition(Movement == ScrollMovement.Unrestricted ? value : Vector2.Clamp(value, MinPosition, MaxPosition));
        }
    }

    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// <summary>True while the content moves by itself (a flick, a spring back or a scroll in code).</summary>
    public bool IsMoving => _velocity != Vector2.Zero || _scrollTween is { IsActive: true } || _gliding || OutOfBounds() != Vector2.Zero;

    /// <summary>True while a scroll started with <see cref="ScrollTo"/> is on its way (a drag or a new position stops it).</summary>
    public bool IsScrollingTo => _gliding;

    /// <summary>The smallest and largest positions (0 and content minus viewport, unless a subclass says otherwise).</summary>
    public virtual Vector2 MinPosition => Vector2.Zero;

    public virtual Vector2 MaxPosition => Vector2.Max(Vector2.Zero, ContentSize - ViewSize);

    /// <summary>The position from 0 (start) to 1 (end) on each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var span = MaxPosition - MinPosition;
            return new Vector2(span.X > 0 ? (_position.X - MinPosition.X) / span.X : 0, span.Y > 0 ? (_position.Y - MinPosition.Y) / span.Y : 0);
        }

        set => Position = MinPosition + (MaxPosition - MinPosition) * value;
    }

    /// <summary>The position at once when it changes.</summary>
    public Observable<Vector2> OnValueChanged => _valueChanged;

    public Vector2 ViewSize => Viewport.Size;

    protected virtual Vector2 ContentSize => _content?.Size ?? Vector2.Zero;

    private bool Horizontal => Axis != ScrollAxis.Vertical;

    private bool Vertical => Axis != ScrollAxis.Horizontal;

    private void PlaceContent(RectTransform content)
    {
        switch (Axis)
        {
            case ScrollAxis.Vertical:
                content.SetAnchors(Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
                content.SizeDelta = content.SizeDelta with { X = 0 };
                break;
            case ScrollAxis.Horizontal:
                content.SetAnchors(Vector2.Zero, new Vector2(0, 1), Vector2.Zero);
                content.SizeDelta = content.SizeDelta with { Y = 0 };
                break;
            default:
                content.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
                break;
        }
    }

    /// <summary>Stops a flick, a spring back in progress and a scroll in code.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _gliding = false;
        _scrollTween?.Kill();
        _scrollTween = null;
    }

    /// <summary>
    /// Scrolls to a position over a time with an easing, like <see cref="ScrollToAsync"/> but with nothing to await
    /// and nothing allocated (a list that follows its cursor does this often); <see cref="IsScrollingTo"/> tells when it
    /// has got there. Unscaled time, as the other scrolls.
    /// </summary>
    public void ScrollTo(Vector2 target, float seconds, Ease ease = Ease.OutCubic)
    {
        StopMovement();
        if (Movement != ScrollMovement.Unrestricted)
        {
            target = Vector2.Clamp(target, MinPosition, MaxPosition);
        }

        if (seconds <= 0f)
        {
            SetPosition(target);
            return;
        }

        _gliding = true;
        _glideFrom = _position;
        _glideTo = target;
        _glideElapsed = 0f;
        _glideSeconds = seconds;
        _glideEase = ease;
    }

    /// <summary>Scrolls to a position over a time with an easing; completes when it gets there (or is interrupted).</summary>
    public Task ScrollToAsync(Vector2 target, float seconds, Ease ease = Ease.OutCubic, CancellationToken token = default)
    {
        StopMovement();
        if (Movement != ScrollMovement.Unrestricted)
        {
            target = Vector2.Clamp(target, MinPosition, MaxPosition);
        }

        if (seconds <= 0f)
        {
            SetPosition(target);
            return Task.CompletedTask;
        }

        var from = _position;
        _scrollTween = UIMotion.Vector2(from, target, seconds, SetPosition, ease, GameObject, token);
        return _scrollTween.Task;
    }

    /// <summary>Moves the content (no clamping: callers keep to the bounds).</summary>
    protected void SetPosition(Vector2 position)
    {
        if (!Horizontal)
        {
            position.X = 0;
        }

        if (!Vertical)
        {
            position.Y = 0;
        }

        if (position == _position)
        {
            return;
        }

        _position = position;
        ApplyPosition();
        OnPositionChanged();
        _valueChanged.OnNext(position);
    }

    private void ApplyPosition()
    {
        if (_content is not null)
        {
            _content.AnchoredPosition = -_position;
        }
    }

    /// <summary>Called whenever the position changed (lists lay their cells out here).</summary>
    protected virtual void OnPositionChanged()
    {
    }

    /// <summary>Where the content should come to rest from a position, or null to stay (lists snap to a cell).</summary>
    protected virtual Vector2? SnapTarget(Vector2 position) => null;

    public float SnapDuration { get; set; } = 0.25f;

    public Ease SnapEase { get; set; } = Ease.OutCubic;

    /// <summary>Below this speed (units a second) a flick ends and the content snaps.</summary>
    public float SnapSpeed { get; set; } = 500f;

    bool IDragHandler.OnBeginDrag(PointerEvent e)
    {
        var delta = e.Delta;
        if (Axis == ScrollAxis.Vertical && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            return false;
        }

        if (Axis == ScrollAxis.Horizontal && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            return false;
        }

        if (_dragging)
        {
            return false;
        }

        StopMovement();
        _dragging = true;
        _dragFinger = e.FingerId;
        _dragStartPosition = _position;
        _dragStartPointer = Viewport.ScreenToLocal(e.Position);
        _lastPosition = _position;
        OnDragStarted();
        return true;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!_dragging || e.FingerId != _dragFinger)
        {
            return;
        }

        var pointer = Viewport.ScreenToLocal(e.Position);
        var raw = _dragStartPosition - (pointer - _dragStartPointer);
        SetPosition(Movement switch
        {
            ScrollMovement.Clamped => Vector2.Clamp(raw, MinPosition, MaxPosition),
            ScrollMovement.Elastic => RubberBand(raw),
            _ => raw,
        });
    }

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
        if (e.FingerId != _dragFinger)
        {
            return;
        }

        _dragging = false;
        _dragFinger = -1;
        _settle = true;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }

        OnDragEnded();
    }

    /// <summary>Called when a finger starts dragging the content.</summary>
    protected virtual void OnDragStarted()
    {
    }

    /// <summary>Called when the finger lets go (the content may go on moving).</summary>
    protected virtual void OnDragEnded()
    {
    }

    void IScrollHandler.OnScroll(PointerEvent e, float wheel)
    {
        StopMovement();
        var step = -wheel * WheelStep;
        var target = _position + (Axis == ScrollAxis.Horizontal ? new Vector2(step, 0) : new Vector2(0, step));
        SetPosition(Movement == ScrollMovement.Unrestricted ? target : Vector2.Clamp(target, MinPosition, MaxPosition));
        _wheelRest = 0.12f;
    }

    private float _wheelRest;
    private bool _settle;

    private Vector2 RubberBand(Vector2 raw)
    {
        var min = MinPosition;
        var max = MaxPosition;
        var view = ViewSize;
        return new Vector2(Band(raw.X, min.X, max.X, view.X), Band(raw.Y, min.Y, max.Y, view.Y));
    }

    private static float Band(float value, float min, float max, float view)
    {
        if (value < min)
        {
            return min - Rubber(min - value, view);
        }

        return value > max ? max + Rubber(value - max, view) : value;
    }

    private static float Rubber(float over, float view) => view <= 0 ? 0 : (1f - 1f / (over * 0.55f / view + 1f)) * view;

    private Vector2 OutOfBounds()
    {
        if (Movement == ScrollMovement.Unrestricted)
        {
            return Vector2.Zero;
        }

        var min = MinPosition;
        var max = MaxPosition;
        return new Vector2(
            _position.X < min.X ? min.X - _position.X : _position.X > max.X ? max.X - _position.X : 0,
            _position.Y < min.Y ? min.Y - _position.Y : _position.Y > max.Y ? max.Y - _position.Y : 0);
    }

    protected override void LateUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (_dragging)
        {
            var measured = (_position - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
            _lastPosition = _position;
            return;
        }

        if (_gliding)
        {
            _glideElapsed += dt;
            var t = MathF.Min(1f, _glideElapsed / _glideSeconds);
            _gliding = t < 1f;
            SetPosition(Vector2.Lerp(_glideFrom, _glideTo, Easing.Evaluate(_glideEase, t)));
            return;
        }

        if (_scrollTween is { IsActive: true })
        {
            return;
        }

        _scrollTween = null;
        if (_wheelRest > 0f)
        {
            _wheelRest -= dt;
            if (_wheelRest <= 0f)
            {
                StartSnap();
            }

            return;
        }

        var offset = OutOfBounds();
        if (offset != Vector2.Zero && Movement == ScrollMovement.Elastic)
        {
            // Spring back towards the end that was passed.
            var target = _position + offset;
            var next = new Vector2(
                SmoothDamp(_position.X, target.X, ref _velocity.X, Elasticity, dt),
                SmoothDamp(_position.Y, target.Y, ref _velocity.Y, Elasticity, dt));
            if (Vector2.Distance(next, target) < 0.5f)
            {
                next = target;
                _velocity = Vector2.Zero;
            }

            SetPosition(next);
            if (next == target)
            {
                StartSnap();
            }

            return;
        }

        if (_velocity == Vector2.Zero)
        {
            if (_settle)
            {
                _settle = false;
                StartSnap();
            }

            return;
        }

        if (Inertia)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
        }
        else
        {
            _velocity = Vector2.Zero;
        }

        var moved = _position + _velocity * dt;
        if (Movement == ScrollMovement.Clamped)
        {
            var clamped = Vector2.Clamp(moved, MinPosition, MaxPosition);
            if (clamped != moved)
            {
                _velocity = Vector2.Zero;
            }

            moved = clamped;
        }

        SetPosition(moved);
        var slow = SnapTarget(_position) is not null ? SnapSpeed : 1f;
        if (_velocity.Length() < slow && OutOfBounds() == Vector2.Zero)
        {
            _velocity = Vector2.Zero;
            StartSnap();
        }
    }

    private void StartSnap()
    {
        _settle = false;
        if (SnapTarget(_position) is { } target && Vector2.Distance(target, _position) > 0.01f)
        {
            var from = _position;
            _scrollTween = UIMotion.Vector2(from, target, SnapDuration, SetPosition, SnapEase, GameObject);
        }
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    protected override void OnDestroy()
    {
        StopMovement();
        _valueChanged.Dispose();
    }
}
