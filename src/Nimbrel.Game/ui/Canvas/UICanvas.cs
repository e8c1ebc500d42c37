using Nimbrel.Engine;

namespace Nimbrel.UI;

/// <summary>
/// A layer of the interface: every drawable and pointer target below it (down to the next canvas) is drawn and hit
/// at this canvas's order, in hierarchy order. A higher sorting order lies above a lower one.
/// </summary>
public sealed class UICanvas : Component
{
    /// <summary>Drawing slots per canvas order; a canvas holds at most this many ordered elements.</summary>
    public const int SlotsPerOrder = 100;

    private static readonly List<UICanvas> AliveCanvases = new();
    private readonly List<Component> _buffer = new();
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        AliveCanvases.Add(this);
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDestroy() => AliveCanvases.Remove(this);

    /// <summary>Hands the canvas's order to the elements under it.</summary>
    public void Refresh()
    {
        if (IsDestroyed)
        {
            return;
        }

        var slot = 0;
        Walk(Transform, ref slot, true);
    }

    private void Walk(Transform node, ref int slot, bool isRoot)
    {
        if (!isRoot && node.GameObject.GetComponent<UICanvas>() is not null)
        {
            return;
        }

        var baseOrder = _sortingOrder * SlotsPerOrder;
        var components = node.GameObject.Components;
        Drawable? drawable = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Drawable d)
            {
                d.SortingOrder = baseOrder + Math.Min(slot, SlotsPerOrder - 1);
                drawable ??= d;
                slot++;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is PointerTarget target)
            {
                target.HitOrderOverride = drawable?.SortingOrder ?? baseOrder + Math.Min(slot, SlotsPerOrder - 1);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], ref slot, false);
        }
    }
}

/// <summary>The canvas's design size: laid out for a reference resolution that follows the safe area.</summary>
public sealed class CanvasScaler : Component
{
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
}
