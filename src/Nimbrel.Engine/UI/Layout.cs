using System.Numerics;

namespace Nimbrel.Engine;

public enum LayoutAxis
{
    Vertical,
    Horizontal,
}

/// <summary>An element that tells a stack how long it wants to be along the stack's axis.</summary>
public interface ILayoutElement
{
    /// <summary>The wanted length along the axis, given the length across it the stack gives.</summary>
    float PreferredLength(LayoutAxis axis, float across);
}

/// <summary>Leaves an element where it is when its parent stacks its children.</summary>
public sealed class LayoutIgnore : Component
{
}

/// <summary>
/// Stacks the active children one after another along an axis, with spacing and padding, stretched across the
/// stack (or aligned in it), and can fit its own length to them. Wrapping texts take the height their width needs,
/// so a list of paragraphs lays itself out. Positions are written only when they change.
/// </summary>
public sealed class StackLayout : Component, ILayoutElement
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;

    public float Spacing { get; set; }

    /// <summary>Left, top, right and bottom padding in units.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Children fill the stack across its axis; otherwise they keep their size and are placed by <see cref="ChildAlignment"/>.</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>Where children that do not stretch sit across the axis (0: start, 1: end).</summary>
    public float ChildAlignment { get; set; } = 0.5f;

    /// <summary>The stack's own length along its axis follows its children.</summary>
    public bool FitContent { get; set; }

    /// <summary>The total length the children took at the last arrangement.</summary>
    public float ContentLength { get; private set; }

    protected override void LateUpdate() => Arrange();

    /// <summary>Places the children now (stacks below are arranged first).</summary>
    public void Arrange()
    {
        var rect = RectTransform;
        var vertical = Axis == LayoutAxis.Vertical;
        var size = rect.Size;
        var across = vertical ? size.X - Padding.X - Padding.Z : size.Y - Padding.Y - Padding.W;
        var cursor = vertical ? Padding.Y : Padding.X;
        var first = true;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveSelf || child.GameObject.GetComponent<LayoutIgnore>() is not null)
            {
                continue;
            }

            if (!first)
            {
                cursor += Spacing;
            }

            first = false;
            if (StretchChildren)
            {
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = vertical ? new Vector2(1, 0) : new Vector2(0, 1);
                child.SizeDelta = vertical
                    ? new Vector2(-(Padding.X + Padding.Z), child.SizeDelta.Y)
                    : new Vector2(child.SizeDelta.X, -(Padding.Y + Padding.W));
            }
            else
            {
                child.AnchorMin = child.AnchorMax = Vector2.Zero;
            }

            var length = LengthOf(child, vertical, across);
            child.SizeDelta = vertical ? child.SizeDelta with { Y = length } : child.SizeDelta with { X = length };
            float crossPosition;
            if (StretchChildren)
            {
                crossPosition = vertical
                    ? Padding.X - child.Pivot.X * (Padding.X + Padding.Z)
                    : Padding.Y - child.Pivot.Y * (Padding.Y + Padding.W);
            }
            else
            {
                var crossSize = vertical ? child.Size.X : child.Size.Y;
                crossPosition = (vertical ? Padding.X : Padding.Y) + (across - crossSize) * ChildAlignment + (vertical ? child.Pivot.X : child.Pivot.Y) * crossSize;
            }

            var along = cursor + (vertical ? child.Pivot.Y : child.Pivot.X) * length;
            child.AnchoredPosition = vertical ? new Vector2(crossPosition, along) : new Vector2(along, crossPosition);
            cursor += length;
        }

        cursor += vertical ? Padding.W : Padding.Z;
        ContentLength = cursor;
        if (FitContent)
        {
            rect.SizeDelta = vertical ? rect.SizeDelta with { Y = cursor - (rect.AnchorMax.Y - rect.AnchorMin.Y) * ParentLength(rect, true) }
                : rect.SizeDelta with { X = cursor - (rect.AnchorMax.X - rect.AnchorMin.X) * ParentLength(rect, false) };
        }
    }

    private static float ParentLength(RectTransform rect, bool vertical) =>
        rect.Parent is RectTransform p ? (vertical ? p.Size.Y : p.Size.X) : 0f;

    private static float LengthOf(RectTransform child, bool vertical, float across)
    {
        var components = child.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case StackLayout nested when nested.FitContent:
                    nested.Arrange();
                    return nested.ContentLength;
                case ILayoutElement element:
                    return element.PreferredLength(vertical ? LayoutAxis.Vertical : LayoutAxis.Horizontal, across);
                case UIText text:
                    return vertical ? (text.WordWrap ? text.PreferredHeight : MathF.Max(text.PreferredHeight, child.SizeDelta.Y)) : text.PreferredWidth;
            }
        }

        return vertical ? child.SizeDelta.Y : child.SizeDelta.X;
    }

    float ILayoutElement.PreferredLength(LayoutAxis axis, float across)
    {
        Arrange();
        return ContentLength;
    }
}

public enum AspectMode
{
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,

    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps a rectangle at an aspect ratio (width over height), in one of the <see cref="AspectMode"/> ways.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    public float AspectRatio { get; set; } = 1f;

    protected override void LateUpdate() => Apply();

    /// <summary>Sizes the rectangle now.</summary>
    public void Apply()
    {
        if (Mode == AspectMode.None || AspectRatio <= 0f || !float.IsFinite(AspectRatio))
        {
            return;
        }

        var rect = RectTransform;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SizeDelta = rect.SizeDelta with { Y = rect.Size.X / AspectRatio - ParentSpan(rect).Y };
                break;
            case AspectMode.HeightControlsWidth:
                rect.SizeDelta = rect.SizeDelta with { X = rect.Size.Y * AspectRatio - ParentSpan(rect).X };
                break;
            default:
                var parent = rect.Parent is RectTransform p ? p.Size : UILayout.ScreenSize;
                var fitWidth = Mode == AspectMode.FitInParent ? parent.X / parent.Y < AspectRatio : parent.X / parent.Y > AspectRatio;
                var size = fitWidth ? new Vector2(parent.X, parent.X / AspectRatio) : new Vector2(parent.Y * AspectRatio, parent.Y);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = size - parent;
                break;
        }
    }

    private static Vector2 ParentSpan(RectTransform rect)
    {
        var parent = rect.Parent is RectTransform p ? p.Size : UILayout.ScreenSize;
        return (rect.AnchorMax - rect.AnchorMin) * parent;
    }
}
