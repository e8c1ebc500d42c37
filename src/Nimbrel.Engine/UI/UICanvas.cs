using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// A layer of the interface. A root canvas (one without a canvas above it) covers the whole screen in design units:
/// 1920 x 1080 by default, scaled to the window so that the design fits it (see <see cref="CanvasScaler"/>).
/// Everything below it is drawn in hierarchy order (later siblings on top) at the canvas's
/// <see cref="SortingOrder"/>; canvases with a higher order lie above lower ones, and at equal orders the canvas made
/// first lies below. A canvas inside another one is part of it unless <see cref="OverrideSorting"/> gives it its
/// own order.
/// </summary>
public sealed class UICanvas : Component
{
    private static long _nextSequence;
    private int _sortingOrder;
    private bool _overrideSorting;
    private Camera? _camera;
    private bool _registered;
    private int _rootVersion = -1;
    private bool _isRoot;

    /// <summary>
    /// Ranks the cameras of canvases (the base camera 0, its overlays after it in stack order): canvases of a later
    /// camera draw above all canvases of an earlier one. Null: every camera ranks 0.
    /// </summary>
    public static Func<Camera, int>? CameraOrder
    {
        get => UIRegistry.CameraRank;
        set
        {
            UIRegistry.CameraRank = value;
            UIRegistry.MarkLayersDirty();
        }
    }

    /// <summary>The camera stack changed: canvases are ordered again before the next frame.</summary>
    public static void InvalidateCameraOrder() => UIRegistry.MarkLayersDirty();

    /// <summary>The design size every root canvas lays out in unless its scaler says otherwise.</summary>
    public static readonly Vector2 DefaultDesignResolution = new(1920, 1080);

    internal readonly CanvasContent Content = new();

    internal long Sequence { get; private set; } = -1;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UIRegistry.MarkLayersDirty();
            }
        }
    }

    /// <summary>A canvas inside another one draws at its own order instead of its place in the parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting != value)
            {
                _overrideSorting = value;
                if (AttachedObject is { } go)
                {
                    UIRegistry.OnHierarchyChanged(go.Transform);
                }
            }
        }
    }

    /// <summary>The camera that draws the canvas; a canvas whose camera is disabled is not drawn. Null: always drawn.</summary>
    public Camera? Camera
    {
        get => _camera;
        set
        {
            if (!ReferenceEquals(_camera, value))
            {
                _camera = value;
                UIRegistry.MarkLayersDirty();
            }
        }
    }

    /// <summary>True for a canvas with no canvas above it: it covers the screen in its design units.</summary>
    public bool IsRootCanvas
    {
        get
        {
            if (_rootVersion != UIRegistry.HierarchyVersion)
            {
                _rootVersion = UIRegistry.HierarchyVersion;
                _isRoot = UIRegistry.FindCanvasAbove(Transform) is null;
            }

            return _isRoot;
        }
    }

    /// <summary>True when the canvas draws as a layer of its own (a root canvas or one that overrides sorting).</summary>
    internal bool IsLayer => IsRootCanvas || _overrideSorting;

    /// <summary>Screen pixels per design unit.</summary>
    public float ScaleFactor => Transform is RectTransform r ? r.ScreenScale.X : 1f;

    /// <summary>The canvas's size in its design units.</summary>
    public Vector2 Size => Transform is RectTransform r ? r.Size : UILayout.ScreenSize;

    /// <summary>A screen point in the canvas's design units (from its top-left corner).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        var origin = Transform is RectTransform r ? r.GetScreenRect().Position : Vector2.Zero;
        return s == 0 ? Vector2.Zero : (screen - origin) / s;
    }

    /// <summary>A point in design units (from the canvas's top-left corner) in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var origin = Transform is RectTransform r ? r.GetScreenRect().Position : Vector2.Zero;
        return origin + canvasPoint * ScaleFactor;
    }

    /// <summary>The scale a root canvas draws at on a screen of the given size.</summary>
    internal float ComputeScaleFactor(Vector2 screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        return scaler is null ? CanvasScaler.ExpandScale(screen, DefaultDesignResolution) : scaler.ScaleFor(screen);
    }

    /// <summary>Makes a screen-covering canvas object (with a rectangle) at the given order.</summary>
    public static UICanvas Create(string name, Transform? parent = null, int sortingOrder = 0)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        var canvas = go.AddComponent<UICanvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    internal override void OnEngineEnable()
    {
        if (Sequence < 0)
        {
            Sequence = _nextSequence++;
        }

        if (!_registered)
        {
            _registered = true;
            UIRegistry.Add(this);
        }

        (AttachedObject?.Transform as RectTransform)?.MarkLayoutDirty();
    }

    internal override void OnEngineDisable()
    {
        if (_registered)
        {
            _registered = false;
            UIRegistry.Remove(this);
        }

        (AttachedObject?.Transform as RectTransform)?.MarkLayoutDirty();
    }

    internal static void ResetSequence() => _nextSequence = 0;
}

/// <summary>
/// How a root canvas maps its design size onto the screen: the design (by default 1920 x 1080) is scaled to fit
/// the screen whole, and the canvas grows in the other direction on screens of another shape. With
/// <see cref="FitSafeArea"/> the design fits the safe area's height rather than the whole screen's.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 _referenceResolution = UICanvas.DefaultDesignResolution;
    private bool _fitSafeArea;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (_referenceResolution != value)
            {
                _referenceResolution = value;
                (AttachedObject?.Transform as RectTransform)?.MarkLayoutDirty();
            }
        }
    }

    /// <summary>The reference grows by screen height / safe height, so that the design's height fits the safe area.</summary>
    public bool FitSafeArea
    {
        get => _fitSafeArea;
        set
        {
            if (_fitSafeArea != value)
            {
                _fitSafeArea = value;
                (AttachedObject?.Transform as RectTransform)?.MarkLayoutDirty();
            }
        }
    }

    /// <summary>The reference resolution in use for the current screen.</summary>
    public Vector2 EffectiveReferenceResolution
    {
        get
        {
            if (!_fitSafeArea)
            {
                return _referenceResolution;
            }

            var safe = UILayout.SafeArea.Height;
            return safe > 0 ? SafeAreaReference(UILayout.ScreenSize.Y, safe, _referenceResolution) : _referenceResolution;
        }
    }

    /// <summary>Design size for a screen height and a safe-area height: the design grown by H / S.</summary>
    public static Vector2 SafeAreaReference(float screenHeight, float safeAreaHeight, Vector2 design) =>
        new(screenHeight * design.X / safeAreaHeight, screenHeight * design.Y / safeAreaHeight);

    /// <summary>The largest scale at which the whole design fits the screen.</summary>
    public static float ExpandScale(Vector2 screen, Vector2 design) =>
        design.X <= 0 || design.Y <= 0 ? 1f : MathF.Min(screen.X / design.X, screen.Y / design.Y);

    internal float ScaleFor(Vector2 screen) => ExpandScale(screen, EffectiveReferenceResolution);

    internal override void OnEngineEnable() => (AttachedObject?.Transform as RectTransform)?.MarkLayoutDirty();

    internal override void OnEngineDisable() => (AttachedObject?.Transform as RectTransform)?.MarkLayoutDirty();
}

/// <summary>
/// Opacity and touch reception of everything below it: its alpha multiplies into every element drawn below (nested
/// groups multiply), a group that does not block raycasts lets presses through, and a group that is not
/// interactable turns its buttons off.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;

    /// <summary>The group does not multiply in the groups above it.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal override void OnEngineEnable() => UIRegistry.MarkStructureDirty(Transform);

    internal override void OnEngineDisable() => UIRegistry.MarkStructureDirty(Transform);
}

/// <summary>Clips the drawing and the presses of everything below it to its rectangle.</summary>
public sealed class RectMask : Component
{
    internal override void OnEngineEnable() => UIRegistry.MarkStructureDirty(Transform);

    internal override void OnEngineDisable() => UIRegistry.MarkStructureDirty(Transform);
}
