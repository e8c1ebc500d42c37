using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>One drawable or pointer target of a canvas, with the innermost mask and group above it (-1: none).</summary>
internal readonly record struct UIEntry(Component Item, int Mask, int Group);

/// <summary>Whether a drawable or pointer target is listed now, and its place in the order of equal layers.</summary>
internal struct UIEnlistment
{
    public UIEnlistment()
    {
    }

    public long Sequence = -1;
    public bool Registered;
}

/// <summary>A mask or a group of a canvas with the index of the one above it (-1: none).</summary>
internal readonly record struct UINode(Component Item, int Parent);

/// <summary>What a canvas draws and hits, in hierarchy order; rebuilt only when its hierarchy changed.</summary>
internal sealed class CanvasContent
{
    public bool Dirty = true;
    public readonly List<UIEntry> Drawables = new();
    public readonly List<UIEntry> Targets = new();
    public readonly List<UINode> Masks = new();
    public readonly List<UINode> Groups = new();
    public RectF[] MaskRects = new RectF[4];
    public float[] GroupAlpha = new float[4];
    public bool[] GroupBlocks = new bool[4];
    public bool[] GroupInteractable = new bool[4];
    public float BaseAlpha = 1f;
    public bool BaseBlocks = true;
    public bool BaseInteractable = true;

    /// <summary>How many times the content was walked (tests and benchmarks watch it).</summary>
    public int Builds;
}

/// <summary>
/// The interface's retained structure: canvases, the drawables and pointer targets outside any canvas, and the
/// order in which all of them are drawn and hit. Hierarchy changes only mark what they touch; the walks happen
/// once, when something is next drawn or hit.
/// </summary>
internal static class UIRegistry
{
    private static readonly List<UICanvas> Canvases = new();
    private static readonly List<Drawable> Drawables = new();
    private static readonly List<PointerTarget> Targets = new();
    private static readonly List<Layer> Layers = new();
    // A comparison delegate made once: sorting through an IComparer makes a new delegate for every sort, and the
    // layers are sorted again each time something in the interface is switched on or off.
    private static readonly Comparison<Layer> CompareLayers = LayerOrder;
    private static bool _layersDirty = true;
    private static bool _looseDirty = true;
    private static long _nextSequence;

    /// <summary>Increases on every change of parents, sibling order or canvases.</summary>
    public static int HierarchyVersion { get; private set; }

    /// <summary>Orders the cameras of canvases (base camera first, then its overlays); unknown cameras rank 0.</summary>
    public static Func<Camera, int>? CameraRank { get; set; }

    internal readonly record struct Layer(UICanvas? Canvas, Component? Loose, int Rank, int Order, long Sequence);

    public static void Reset()
    {
        Canvases.Clear();
        Drawables.Clear();
        Targets.Clear();
        Layers.Clear();
        _layersDirty = true;
        _looseDirty = true;
        HierarchyVersion++;
        CameraRank = null;
        UICanvas.ResetSequence();
    }

    internal static long NextSequence() => _nextSequence++;

    public static void Add(UICanvas canvas)
    {
        Canvases.Add(canvas);
        OnHierarchyChanged(canvas.Transform);
        canvas.Content.Dirty = true;
    }

    public static void Remove(UICanvas canvas)
    {
        Canvases.Remove(canvas);
        OnHierarchyChanged(canvas.Transform);
    }

    /// <summary>A drawable or pointer target becomes enabled and active: it joins its canvas (or the loose ones).</summary>
    public static void Enlist(Component member, ref UIEnlistment enlistment)
    {
        if (enlistment.Sequence < 0)
        {
            enlistment.Sequence = NextSequence();
        }

        if (enlistment.Registered)
        {
            return;
        }

        enlistment.Registered = true;
        if (member is Drawable d)
        {
            Drawables.Add(d);
        }
        else if (member is PointerTarget t)
        {
            Targets.Add(t);
        }

        MarkStructureDirty(member.Transform);
        _looseDirty = true;
    }

    /// <summary>A drawable or pointer target stops being enabled and active.</summary>
    public static void Delist(Component member, ref UIEnlistment enlistment)
    {
        if (!enlistment.Registered)
        {
            return;
        }

        enlistment.Registered = false;
        if (member is Drawable d)
        {
            SwapRemove(Drawables, d);
        }
        else if (member is PointerTarget t)
        {
            SwapRemove(Targets, t);
        }

        MarkStructureDirty(member.Transform);
        _looseDirty = true;
    }

    private static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        var i = list.LastIndexOf(item);
        if (i < 0)
        {
            return;
        }

        var last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    public static void MarkLayersDirty() => _layersDirty = true;

    /// <summary>A parent, a sibling order or a canvas changed at or below the transform.</summary>
    public static void OnHierarchyChanged(Transform transform)
    {
        HierarchyVersion++;
        MarkStructureDirty(transform);
        _looseDirty = true;
        _layersDirty = true;
    }

    /// <summary>What the canvas holding the transform draws or hits changed (an element came or went).</summary>
    public static void MarkStructureDirty(Transform transform)
    {
        var canvas = FindLayerCanvas(transform);
        if (canvas is not null)
        {
            canvas.Content.Dirty = true;
        }
    }

    /// <summary>The nearest canvas at or above the transform.</summary>
    public static UICanvas? FindCanvas(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<UICanvas>();
            if (c is { IsDestroyed: false })
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The nearest canvas strictly above the transform.</summary>
    public static UICanvas? FindCanvasAbove(Transform transform) => FindCanvas(transform.Parent);

    /// <summary>The topmost canvas at or above the transform (the one whose design units it is laid out in).</summary>
    public static UICanvas? FindRootCanvas(Transform transform)
    {
        UICanvas? root = null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<UICanvas>();
            if (c is { IsDestroyed: false })
            {
                root = c;
            }
        }

        return root;
    }

    /// <summary>The canvas whose layer draws the transform: the nearest root canvas or canvas with its own order.</summary>
    public static UICanvas? FindLayerCanvas(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<UICanvas>();
            if (c is { IsDestroyed: false } && (c.OverrideSorting || FindCanvasAbove(t) is null))
            {
                return c;
            }
        }

        return null;
    }

    private static void EnsureLayers()
    {
        if (!_layersDirty && !_looseDirty)
        {
            return;
        }

        _layersDirty = false;
        _looseDirty = false;
        Layers.Clear();
        foreach (var canvas in Canvases)
        {
            if (canvas.IsLayer)
            {
                Layers.Add(new Layer(canvas, null, RankOf(canvas.Camera), canvas.SortingOrder, canvas.Sequence));
            }
        }

        foreach (var d in Drawables)
        {
            if (FindLayerCanvas(d.Transform) is null)
            {
                Layers.Add(new Layer(null, d, 0, d.SortingOrder, d.Sequence));
            }
        }

        foreach (var t in Targets)
        {
            if (FindLayerCanvas(t.Transform) is null)
            {
                Layers.Add(new Layer(null, t, 0, t.HitOrder, t.Sequence));
            }
        }

        Layers.Sort(CompareLayers);
    }

    private static int RankOf(Camera? camera) => camera is null || CameraRank is null ? 0 : CameraRank(camera);

    private static int LayerOrder(Layer a, Layer b)
    {
        if (a.Rank != b.Rank)
        {
            return a.Rank.CompareTo(b.Rank);
        }

        return a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    }

    private static bool IsDrawn(UICanvas canvas) =>
        canvas.IsActiveAndEnabled && (canvas.Camera is null || canvas.Camera.IsActiveAndEnabled);

    /// <summary>Walks a canvas again when its hierarchy changed since the last walk.</summary>
    private static void Build(UICanvas canvas)
    {
        var content = canvas.Content;
        if (!content.Dirty)
        {
            return;
        }

        content.Dirty = false;
        content.Builds++;
        content.Drawables.Clear();
        content.Targets.Clear();
        content.Masks.Clear();
        content.Groups.Clear();
        Walk(content, canvas.Transform, -1, -1, true);
        var masks = content.Masks.Count;
        if (content.MaskRects.Length < masks)
        {
            content.MaskRects = new RectF[masks * 2];
        }

        var groups = content.Groups.Count;
        if (content.GroupAlpha.Length < groups)
        {
            content.GroupAlpha = new float[groups * 2];
            content.GroupBlocks = new bool[groups * 2];
            content.GroupInteractable = new bool[groups * 2];
        }
    }

    private static void Walk(CanvasContent content, Transform node, int mask, int group, bool isRoot)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        if (!isRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UICanvas nested && (nested.OverrideSorting || !nested.Enabled))
                {
                    return;
                }
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectMask m when m.Enabled:
                    content.Masks.Add(new UINode(m, mask));
                    mask = content.Masks.Count - 1;
                    break;
                case CanvasGroup g when g.Enabled:
                    content.Groups.Add(new UINode(g, group));
                    group = content.Groups.Count - 1;
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Drawable d when d.Enabled:
                    content.Drawables.Add(new UIEntry(d, mask, group));
                    break;
                case PointerTarget p when p.Enabled:
                    content.Targets.Add(new UIEntry(p, mask, group));
                    break;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(content, children[i], mask, group, false);
        }
    }

    /// <summary>Works out this frame's mask rectangles and group values of a canvas.</summary>
    private static void Evaluate(UICanvas canvas)
    {
        var content = canvas.Content;
        var masks = content.Masks;
        for (var i = 0; i < masks.Count; i++)
        {
            var node = masks[i];
            var rect = node.Item.Transform is RectTransform r ? r.GetScreenRect() : new RectF(0, 0, UILayout.ScreenSize.X, UILayout.ScreenSize.Y);
            content.MaskRects[i] = node.Parent >= 0 ? content.MaskRects[node.Parent].Intersect(rect) : rect;
        }

        // A canvas with its own order still fades and blocks with the groups of its parents.
        var baseAlpha = 1f;
        var baseBlocks = true;
        var baseInteractable = true;
        if (!canvas.IsRootCanvas)
        {
            for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
                {
                    baseAlpha *= g.Alpha;
                    baseBlocks &= g.BlocksRaycasts;
                    baseInteractable &= g.Interactable;
                    if (g.IgnoreParentGroups)
                    {
                        break;
                    }
                }
            }
        }

        var groups = content.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var node = groups[i];
            var g = (CanvasGroup)node.Item;
            var inherit = !g.IgnoreParentGroups;
            var pa = node.Parent >= 0 ? content.GroupAlpha[node.Parent] : baseAlpha;
            var pb = node.Parent >= 0 ? content.GroupBlocks[node.Parent] : baseBlocks;
            var pi = node.Parent >= 0 ? content.GroupInteractable[node.Parent] : baseInteractable;
            content.GroupAlpha[i] = (inherit ? pa : 1f) * Math.Clamp(g.Alpha, 0f, 1f);
            content.GroupBlocks[i] = (!inherit || pb) && g.BlocksRaycasts;
            content.GroupInteractable[i] = (!inherit || pi) && g.Interactable;
        }

        content.BaseAlpha = baseAlpha;
        content.BaseBlocks = baseBlocks;
        content.BaseInteractable = baseInteractable;
    }

    /// <summary>Draws every layer in order: canvases with their masks and group alpha, then loose drawables by order.</summary>
    public static void Draw(IRenderBackend renderer)
    {
        EnsureLayers();
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            if (layer.Canvas is { } canvas)
            {
                if (IsDrawn(canvas))
                {
                    DrawCanvas(canvas, renderer);
                }
            }
            else if (layer.Loose is Drawable d && d.IsActiveAndEnabled)
            {
                d.InheritedAlpha = 1f;
                DrawOne(d, renderer);
            }
        }
    }

    private static void DrawCanvas(UICanvas canvas, IRenderBackend renderer)
    {
        Build(canvas);
        Evaluate(canvas);
        var content = canvas.Content;
        var entries = content.Drawables;
        var clipIndex = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var alpha = entry.Group >= 0 ? content.GroupAlpha[entry.Group] : content.BaseAlpha;
            if (alpha <= 0f)
            {
                continue;
            }

            var d = (Drawable)entry.Item;
            if (entry.Mask >= 0)
            {
                var clip = content.MaskRects[entry.Mask];
                if (clip.IsEmpty || !clip.Overlaps(d.DrawBounds))
                {
                    continue;
                }

                if (clipIndex != entry.Mask)
                {
                    renderer.SetClip(clip);
                    clipIndex = entry.Mask;
                }
            }
            else if (clipIndex != -1)
            {
                renderer.SetClip(null);
                clipIndex = -1;
            }

            d.InheritedAlpha = alpha;
            DrawOne(d, renderer);
        }

        if (clipIndex != -1)
        {
            renderer.SetClip(null);
        }
    }

    private static void DrawOne(Drawable d, IRenderBackend renderer)
    {
        try
        {
            d.Draw(renderer);
        }
        catch (Exception e)
        {
            Log.Exception(e, d.GetType().Name + ".Draw");
        }
    }

    /// <summary>The topmost pointer target under a screen point, through masks, groups and stacked canvases.</summary>
    public static PointerTarget? Raycast(Vector2 point, out bool interactable)
    {
        EnsureLayers();
        for (var i = Layers.Count - 1; i >= 0; i--)
        {
            var layer = Layers[i];
            if (layer.Canvas is { } canvas)
            {
                if (!IsDrawn(canvas))
                {
                    continue;
                }

                Build(canvas);
                Evaluate(canvas);
                var content = canvas.Content;
                var targets = content.Targets;
                for (var j = targets.Count - 1; j >= 0; j--)
                {
                    var entry = targets[j];
                    var target = (PointerTarget)entry.Item;
                    if (!target.IsActiveAndEnabled || !target.RaycastTarget)
                    {
                        continue;
                    }

                    var blocks = entry.Group >= 0 ? content.GroupBlocks[entry.Group] : content.BaseBlocks;
                    if (!blocks || (entry.Mask >= 0 && !content.MaskRects[entry.Mask].Contains(point)) || !target.Contains(point))
                    {
                        continue;
                    }

                    interactable = entry.Group >= 0 ? content.GroupInteractable[entry.Group] : content.BaseInteractable;
                    return target;
                }
            }
            else if (layer.Loose is PointerTarget target && target.IsActiveAndEnabled && target.RaycastTarget && target.Contains(point))
            {
                interactable = true;
                return target;
            }
        }

        interactable = false;
        return null;
    }

    /// <summary>How many times a canvas has been walked (tests and benchmarks check that idle frames walk nothing).</summary>
    public static int BuildCount(UICanvas canvas) => canvas.Content.Builds;
}
