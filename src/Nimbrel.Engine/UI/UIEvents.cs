using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>One finger's (or the mouse's) event as the interface sees it, in screen pixels.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition)
{
    /// <summary>The event's position in a rectangle's own units (relative to its pivot).</summary>
    public Vector2 LocalPosition(RectTransform rect) => rect.ScreenToLocal(Position);

    /// <summary>The event's movement in a rectangle's own units.</summary>
    public Vector2 LocalDelta(RectTransform rect)
    {
        var s = rect.ScreenScale;
        return new Vector2(s.X == 0 ? 0 : Delta.X / s.X, s.Y == 0 ? 0 : Delta.Y / s.Y);
    }
}

/// <summary>Receives the press of a finger that lands on it (or on a target below it in its hierarchy).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the release of a finger that was pressed on it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Receives a click: a press and a release on it without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>
/// Receives drags that start on it or below it. <see cref="OnBeginDrag"/> may decline (a vertical list declines a
/// sideways drag so that a carousel around it takes it); the drag then goes to the next handler above.
/// </summary>
public interface IDragHandler
{
    bool OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives the mouse wheel while the pointer is over it (positive: away from the user, content goes up).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e, float wheel);
}

/// <summary>A host's pointer device beyond its presses: where the mouse is and how far its wheel turned.</summary>
public interface IPointerDeviceBackend
{
    Vector2 PointerPosition { get; }

    /// <summary>Wheel notches turned since the last frame.</summary>
    float WheelMove { get; }
}

/// <summary>A host's clipboard (text fields paste from it and copy to it).</summary>
public interface IClipboardBackend
{
    string GetClipboardText();

    void SetClipboardText(string text);
}

/// <summary>Something on screen that takes pointer presses: the topmost target under a press receives it.</summary>
public abstract class PointerTarget : Component
{
    private UIEnlistment _enlistment = new();

    internal long Sequence => _enlistment.Sequence;

    /// <summary>Whether presses can land on this target at all.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Hit order of a target outside any canvas: the sorting order of a drawable on the same object.</summary>
    public int HitOrder => GetComponent<Drawable>()?.SortingOrder ?? 0;

    /// <summary>Whether a press at the point lands on this target (its rectangle by default).</summary>
    public virtual bool Contains(Vector2 screenPoint) =>
        Transform is RectTransform r && r.GetScreenRect().Contains(screenPoint);

    /// <summary>True when this target is the one a press at the point would reach.</summary>
    public bool IsTopmostAt(Vector2 point) => ReferenceEquals(UIEventSystem.Raycast(point), this);

    internal override void OnEngineEnable() => UIRegistry.Enlist(this, ref _enlistment);

    internal override void OnEngineDisable() => UIRegistry.Delist(this, ref _enlistment);
}

/// <summary>A surface that swallows presses so that targets below it do not receive them (a modal backdrop).</summary>
public sealed class PointerBlocker : PointerTarget
{
}

/// <summary>
/// Turns the frame's touches into interface events: each press goes to the topmost target under it (through masks,
/// canvas groups and stacked canvases), its release there is a click unless the finger dragged, and a drag beyond
/// <see cref="DragThreshold"/> goes to the nearest drag handler above the pressed target.
/// </summary>
public static class UIEventSystem
{
    private const int MaxFingers = 16;
    private static readonly FingerState[] Fingers = new FingerState[MaxFingers];

    /// <summary>Screen pixels a finger moves before a press becomes a drag (scaled with the screen height).</summary>
    public static float DragThreshold => MathF.Max(6f, 14f * UILayout.ScreenSize.Y / 1080f);

    /// <summary>The topmost pointer target under a screen point.</summary>
    public static PointerTarget? Raycast(Vector2 screenPoint) => UIRegistry.Raycast(screenPoint, out _);

    /// <summary>The pointer target under a point and whether the groups above it let it be used.</summary>
    public static PointerTarget? Raycast(Vector2 screenPoint, out bool interactable) => UIRegistry.Raycast(screenPoint, out interactable);

    /// <summary>Whether any finger currently drags the handler.</summary>
    public static bool IsDragging(IDragHandler handler)
    {
        for (var i = 0; i < MaxFingers; i++)
        {
            if (Fingers[i].Active && Fingers[i].Dragging && ReferenceEquals(Fingers[i].Drag, handler))
            {
                return true;
            }
        }

        return false;
    }

    internal static void Reset() => Array.Clear(Fingers);

    /// <summary>Dispatches this frame's touches; run once a frame, after input is read.</summary>
    internal static void Process()
    {
        var touches = Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var slot = SlotOf(touch.FingerId, touch.Phase == TouchPhase.Began);
            if (slot < 0)
            {
                continue;
            }

            ref var f = ref Fingers[slot];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(ref f, touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(ref f, touch);
                    break;
                default:
                    Move(ref f, touch);
                    End(ref f, touch);
                    break;
            }
        }

        Wheel();
    }

    private static int SlotOf(int fingerId, bool create)
    {
        var free = -1;
        for (var i = 0; i < MaxFingers; i++)
        {
            if (Fingers[i].Active && Fingers[i].FingerId == fingerId)
            {
                return i;
            }

            if (!Fingers[i].Active && free < 0)
            {
                free = i;
            }
        }

        return create ? free : -1;
    }

    private static void Begin(ref FingerState f, Touch touch)
    {
        f = default;
        f.Active = true;
        f.FingerId = touch.FingerId;
        f.PressPosition = touch.Position;
        f.LastPosition = touch.Position;
        var hit = Raycast(touch.Position, out var interactable);
        f.Hit = hit;
        f.Interactable = interactable;
        f.Eligible = hit is not null;
        if (hit is null)
        {
            return;
        }

        var e = new PointerEvent(touch.FingerId, touch.Position, Vector2.Zero, touch.Position);
        if (interactable)
        {
            f.Down = FindUp<IPointerDownHandler>(hit.Transform);
            f.Up = FindUp<IPointerUpHandler>(hit.Transform);
            f.Click = FindUp<IPointerClickHandler>(hit.Transform);
            Safely(f.Down, static (h, e) => h.OnPointerDown(e), e);
        }
    }

    private static void Move(ref FingerState f, Touch touch)
    {
        if (!f.Active || f.Hit is null)
        {
            return;
        }

        var delta = touch.Position - f.LastPosition;
        f.LastPosition = touch.Position;
        if (!f.Dragging)
        {
            if (Vector2.Distance(touch.Position, f.PressPosition) < DragThreshold || f.DragSearched)
            {
                return;
            }

            f.DragSearched = true;
            var begin = new PointerEvent(touch.FingerId, touch.Position, touch.Position - f.PressPosition, f.PressPosition);
            for (var t = f.Hit.Transform; t is not null; t = t.Parent)
            {
                var handler = FindOn<IDragHandler>(t);
                if (handler is null)
                {
                    continue;
                }

                bool accepted;
                try
                {
                    accepted = handler.OnBeginDrag(begin);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, handler.GetType().Name + ".OnBeginDrag");
                    accepted = false;
                }

                if (accepted)
                {
                    f.Drag = handler;
                    f.Dragging = true;
                    if (!ReferenceEquals(handler, f.Click))
                    {
                        // The drag belongs to something else (a list under a button): the press is no click.
                        f.Eligible = false;
                    }

                    break;
                }
            }

            return;
        }

        if (delta != Vector2.Zero)
        {
            var e = new PointerEvent(touch.FingerId, touch.Position, delta, f.PressPosition);
            Safely(f.Drag, static (h, e) => h.OnDrag(e), e);
        }
    }

    private static void End(ref FingerState f, Touch touch)
    {
        if (!f.Active)
        {
            return;
        }

        var e = new PointerEvent(touch.FingerId, touch.Position, Vector2.Zero, f.PressPosition);
        if (f.Dragging)
        {
            Safely(f.Drag, static (h, e) => h.OnEndDrag(e), e);
        }

        Safely(f.Up, static (h, e) => h.OnPointerUp(e), e);
        if (f.Eligible && f.Click is Component clickComponent && touch.Phase == TouchPhase.Ended && clickComponent.IsActiveAndEnabled)
        {
            var over = Raycast(touch.Position);
            if (over is not null && (ReferenceEquals(over.GameObject, clickComponent.GameObject) || over.Transform.IsChildOf(clickComponent.Transform)))
            {
                Safely(f.Click, static (h, e) => h.OnPointerClick(e), e);
            }
        }

        f = default;
    }

    private static void Wheel()
    {
        if (Input.WheelMove == 0f)
        {
            return;
        }

        var position = Input.PointerPosition;
        var hit = Raycast(position);
        if (hit is null)
        {
            return;
        }

        var handler = FindUp<IScrollHandler>(hit.Transform);
        if (handler is null)
        {
            return;
        }

        try
        {
            handler.OnScroll(new PointerEvent(-1, position, Vector2.Zero, position), Input.WheelMove);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, handler.GetType().Name + ".OnScroll");
        }
    }

    private static T? FindUp<T>(Transform? from) where T : class
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var found = FindOn<T>(t);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static T? FindOn<T>(Transform t) where T : class
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                return handler;
            }
        }

        return null;
    }

    private static void Safely<T>(T? handler, Action<T, PointerEvent> call, PointerEvent e) where T : class
    {
        if (handler is null || handler is Component { IsActiveAndEnabled: false })
        {
            return;
        }

        try
        {
            call(handler, e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, handler.GetType().Name + " pointer event");
        }
    }

    private struct FingerState
    {
        public bool Active;
        public int FingerId;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
        public PointerTarget? Hit;
        public bool Interactable;
        public IPointerDownHandler? Down;
        public IPointerUpHandler? Up;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
        public bool Dragging;
        public bool DragSearched;
        public bool Eligible;
    }
}
