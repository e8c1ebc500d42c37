using System.Numerics;
using R3;

namespace Nimbrel.Engine;

/// <summary>Something on screen that takes pointer presses: the topmost target under a press receives it.</summary>
public abstract class PointerTarget : Component
{
    private static readonly List<PointerTarget> Active = new();

    /// <summary>Hit order; when not set, the sorting order of a drawable on the same object (0 without one).</summary>
    public int? HitOrderOverride { get; set; }

    public int HitOrder => HitOrderOverride ?? GetComponent<Drawable>()?.SortingOrder ?? 0;

    /// <summary>Whether a press at the point lands on this target.</summary>
    public virtual bool Contains(Vector2 screenPoint) => RectTransform.GetScreenRect().Contains(screenPoint);

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroy() => Active.Remove(this);

    /// <summary>True when no other active target with a higher order (or the same order, enabled later) covers the point.</summary>
    public bool IsTopmostAt(Vector2 point)
    {
        var mine = HitOrder;
        var myIndex = Active.IndexOf(this);
        for (var i = 0; i < Active.Count; i++)
        {
            var other = Active[i];
            if (ReferenceEquals(other, this) || !other.IsActiveAndEnabled || !other.Contains(point))
            {
                continue;
            }

            var order = other.HitOrder;
            if (order > mine || (order == mine && i > myIndex))
            {
                return false;
            }
        }

        return true;
    }

    internal static void ResetAll() => Active.Clear();
}

/// <summary>A surface that swallows presses so that targets below it do not receive them (a modal backdrop).</summary>
public sealed class PointerBlocker : PointerTarget
{
}

/// <summary>Turns pointer presses that begin inside its rectangle into clicks.</summary>
public class UIButton : PointerTarget
{
    private readonly Subject<Unit> _clicks = new();

    /// <summary>A button that is not interactable ignores presses and <see cref="Click"/>.</summary>
    public bool Interactable { get; set; } = true;

    public Observable<Unit> OnClick => _clicks;

    /// <summary>Clicks the button as a press would (nothing when not interactable or not active).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            _clicks.OnNext(Unit.Default);
        }
    }

    protected override void Update()
    {
        var touches = Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && Contains(t.Position) && IsTopmostAt(t.Position))
            {
                Click();
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _clicks.OnCompleted();
        _clicks.Dispose();
    }
}

/// <summary>A renderer that can fill triangles (interface meshes).</summary>
public interface IMeshRenderBackend
{
    /// <summary>Fills a triangle given in screen pixels; the winding does not matter.</summary>
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
}

public static class MeshDrawing
{
    /// <summary>Fills a triangle when the renderer can; renderers without meshes draw nothing.</summary>
    public static void DrawTriangle(this IRenderBackend renderer, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (renderer is IMeshRenderBackend mesh && color.A > 0f)
        {
            mesh.DrawTriangle(a, b, c, color);
        }
    }
}
