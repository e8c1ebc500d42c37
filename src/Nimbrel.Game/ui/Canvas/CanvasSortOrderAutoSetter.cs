using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>Gives a canvas its fixed sorting order when created: the persistent overlays below the dialogs.</summary>
public sealed class CanvasSortOrderAutoSetter : Component
{
    public enum CanvasSortOrderType
    {
        DontDestroy = 1000,
        DialogCanvas = 1010,
    }

    /// <summary>The canvas to order; the canvas on the same object when left empty.</summary>
    public UICanvas? Canvas { get; set; }

    public CanvasSortOrderType SortOrderType { get; set; } = CanvasSortOrderType.DontDestroy;

    /// <summary>Adds the setter to a canvas's object and applies it at once.</summary>
    public static CanvasSortOrderAutoSetter Apply(UICanvas canvas, CanvasSortOrderType type) =>
        canvas.GameObject.AddComponent(new CanvasSortOrderAutoSetter { Canvas = canvas, SortOrderType = type });

    protected override void Awake()
    {
        Canvas ??= GetComponent<UICanvas>()
            ?? throw new InvalidOperationException("CanvasSortOrderAutoSetter on '" + GameObject.Name + "' has no canvas.");
        Canvas.SortingOrder = (int)SortOrderType;
    }
}
