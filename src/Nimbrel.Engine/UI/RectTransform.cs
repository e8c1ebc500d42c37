using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: the interface's layout. Units are the canvas's design units
/// (pixels of a 1920 x 1080 design under a canvas, screen pixels elsewhere); y grows downwards, so an anchor of
/// (0, 0) is the parent's top-left corner and (1, 1) its bottom-right one.
/// <para>
/// The layout is cached: an element computes its rectangle once and again only after one of its own values, its
/// parent's layout or the screen changed. Reading a rectangle never allocates.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    private bool _dirty = true;
    private int _screenStamp = -1;
    private Vector2 _size;
    private Vector2 _offset;
    private Vector2 _scale = Vector2.One;
    private UICanvas? _rootCanvas;
    private int _canvasVersion = -1;

    internal RectTransform(GameObject gameObject) : base(gameObject)
    {
    }

    /// <summary>Increases whenever any rectangle's layout is invalidated (cheap change detection).</summary>
    public static int LayoutVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle that its position places and its scale keeps fixed (0..1 of its size).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the distance between the anchors (the size itself for point anchors).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The laid-out size in this element's own units.</summary>
    public Vector2 Size
    {
        get
        {
            Ensure();
            return _size;
        }
    }

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public RectF Rect
    {
        get
        {
            Ensure();
            return new RectF(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    /// <summary>Screen pixels per unit of this element (the canvas scale times the scales above and on it).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Ensure();
            return _scale;
        }
    }

    /// <summary>The root canvas this element is laid out in, or null when it is laid out in screen pixels.</summary>
    public UICanvas? RootCanvas
    {
        get
        {
            if (_canvasVersion != UIRegistry.HierarchyVersion)
            {
                _canvasVersion = UIRegistry.HierarchyVersion;
                _rootCanvas = UIRegistry.FindRootCanvas(this);
            }

            return _rootCanvas;
        }
    }

    /// <summary>Sets anchors and pivot in one go (the position and size delta stay as they are).</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, Vector2? pivot = null)
    {
        AnchorMin = min;
        AnchorMax = max;
        if (pivot is { } p)
        {
            Pivot = p;
        }

        return this;
    }

    /// <summary>Anchors, pivot and position at one point of the parent (0..1 each); the size stays.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position = default, Vector2? size = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        if (size is { } s)
        {
            SizeDelta = s;
        }

        return this;
    }

    /// <summary>Stretches to fill the parent, inset by the margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left - _pivot.X * (left + right), top - _pivot.Y * (top + bottom));
        return this;
    }

    /// <summary>The rectangle in screen pixels (x, y of the top-left corner, width, height).</summary>
    public RectF GetScreenRect()
    {
        Ensure();
        var w = _size.X * _scale.X;
        var h = _size.Y * _scale.Y;
        return new RectF(_offset.X - _pivot.X * w, _offset.Y - _pivot.Y * h, w, h);
    }

    /// <summary>A point of this element's own units (relative to its pivot) in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Ensure();
        return _offset + _scale * local;
    }

    /// <summary>A screen point in this element's own units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Ensure();
        return new Vector2(_scale.X == 0 ? 0 : (screen.X - _offset.X) / _scale.X, _scale.Y == 0 ? 0 : (screen.Y - _offset.Y) / _scale.Y);
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => GetScreenRect().Contains(screen);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkLayoutDirty();
        }
    }

    private protected override void OnLocalScaleChanged() => MarkLayoutDirty();

    private protected override void OnParentChanged() => MarkLayoutDirty();

    /// <summary>Lays this element and everything below it out again before they are next read.</summary>
    public void MarkLayoutDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        LayoutVersion++;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.MarkLayoutDirty();
            }
        }
    }

    private void Ensure()
    {
        if (!_dirty && _screenStamp == UILayout.ScreenStamp)
        {
            return;
        }

        if (_screenStamp != UILayout.ScreenStamp && !_dirty)
        {
            // The screen changed: everything below lays out again as well.
            _dirty = true;
            var children = Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                {
                    child.MarkLayoutDirty();
                }
            }
        }

        var canvas = GameObject.GetComponent<UICanvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            // A root canvas covers the screen in its design units, whatever its own anchors say.
            var screen = UILayout.ScreenSize;
            var s = canvas.ComputeScaleFactor(screen);
            _size = s > 0 ? screen / s : Vector2.Zero;
            _scale = new Vector2(s, s);
            _offset = _pivot * screen;
        }
        else
        {
            Vector2 parentMin;
            Vector2 parentSize;
            Vector2 parentOffset;
            Vector2 parentScale;
            if (Parent is RectTransform p)
            {
                p.Ensure();
                parentSize = p._size;
                parentMin = -p._pivot * parentSize;
                parentOffset = p._offset;
                parentScale = p._scale;
            }
            else
            {
                parentMin = Vector2.Zero;
                parentSize = UILayout.ScreenSize;
                parentOffset = Vector2.Zero;
                parentScale = Vector2.One;
            }

            var min = parentMin + parentSize * _anchorMin;
            var max = parentMin + parentSize * _anchorMax;
            _size = max - min + _sizeDelta;
            var reference = min + (max - min) * _pivot + _anchoredPosition;
            var local = LocalScale;
            _scale = parentScale * new Vector2(local.X, local.Y);
            _offset = parentOffset + parentScale * reference;
        }

        _dirty = false;
        _screenStamp = UILayout.ScreenStamp;
    }
}

/// <summary>An axis-aligned rectangle: x and y of the top-left corner, width and height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public bool Overlaps(RectF other) => other.X < Right && X < other.Right && other.Y < Bottom && Y < other.Bottom;

    /// <summary>The common part of two rectangles (empty, with zero size, when they do not overlap).</summary>
    public RectF Intersect(RectF other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var r = MathF.Min(Right, other.Right);
        var b = MathF.Min(Bottom, other.Bottom);
        return r <= x || b <= y ? new RectF(x, y, 0, 0) : new RectF(x, y, r - x, b - y);
    }

    public RectF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>What the interface layout reads of the screen; refreshed once a frame.</summary>
public static class UILayout
{
    private static Vector2 _screen;
    private static RectF _safeArea;

    /// <summary>Increases when the screen's size or safe area changed.</summary>
    public static int ScreenStamp { get; private set; }

    public static Vector2 ScreenSize => _screen;

    public static RectF SafeArea => _safeArea;

    /// <summary>Reads the screen; called at the start of every frame and before drawing.</summary>
    public static void Refresh()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        var safe = Screen.SafeArea;
        if (screen != _screen || safe != _safeArea)
        {
            _screen = screen;
            _safeArea = safe;
            ScreenStamp++;
        }
    }

    internal static void Reset()
    {
        _screen = new Vector2(-1, -1);
        Refresh();
    }
}
