using System.Numerics;

namespace Nimbrel.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger (or the mouse, finger 0) in this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A raw contact as the host sees it this frame, before phases are derived.</summary>
public readonly record struct RawPointer(int Id, Vector2 Position);

/// <summary>What a host reports of its input devices once per frame.</summary>
public interface IInputBackend
{
    /// <summary>Fills the contacts that are down now. A contact pressed and released since the last frame is reported
    /// here once as well, with <paramref name="releasedThisFrame"/> listing its id, so short presses are not lost.</summary>
    void Poll(List<RawPointer> down, List<int> releasedThisFrame);

    bool IsKeyDown(Key key);

    /// <summary>Characters typed since the last frame (text fields).</summary>
    void ReadTypedText(List<char> characters);
}

/// <summary>
/// Pointer, touch and keyboard input of the current frame. Finger ids are derived frame to frame from the host's
/// contact ids; the mouse is finger 0.
/// </summary>
public static class Input
{
    private static readonly List<RawPointer> Down = new();
    private static readonly List<int> Released = new();
    private static readonly List<Touch> Touches = new();
    private static readonly Dictionary<int, Vector2> Previous = new();
    private static readonly Dictionary<int, Vector2> Current = new();
    private static readonly bool[] KeysNow = new bool[(int)Key.Count];
    private static readonly bool[] KeysBefore = new bool[(int)Key.Count];
    private static readonly List<char> Typed = new();
    private static IInputBackend? _backend;

    /// <summary>When off, only the first contact is reported (the play turns it on).</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>The touches of this frame; no allocation.</summary>
    public static IReadOnlyList<Touch> AllTouches => Touches;

    public static IReadOnlyList<char> TypedText => Typed;

    /// <summary>The devices polled each frame (a host's scripted input is laid over its own here).</summary>
    internal static IInputBackend? Backend
    {
        get => _backend;
        set => _backend = value;
    }

    /// <summary>Where the mouse is (the last contact's position on hosts without one).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Mouse-wheel notches turned since the last frame (positive: away from the user).</summary>
    public static float WheelMove { get; private set; }

    /// <summary>The host's clipboard (null without one).</summary>
    public static IClipboardBackend? Clipboard { get; private set; }

    internal static void Reset(IInputBackend? backend)
    {
        _backend = backend;
        Clipboard = backend as IClipboardBackend;
        UIInputField.ResetFocus();
        Down.Clear();
        Released.Clear();
        Touches.Clear();
        Previous.Clear();
        Current.Clear();
        Array.Clear(KeysNow);
        Array.Clear(KeysBefore);
        MultiTouchEnabled = true;
        PointerPosition = Vector2.Zero;
        LastActivityTime = double.NegativeInfinity;
        WheelMove = 0f;
    }

    /// <summary>
    /// Unscaled time of the last frame in which the player did anything (a key, a contact, the pointer or the wheel
    /// moved, text typed); minus infinity before the first.
    /// </summary>
    public static double LastActivityTime { get; private set; } = double.NegativeInfinity;

    internal static void BeginFrame()
    {
        var pointerBefore = PointerPosition;
        BeginFrameCore();
        var active = Typed.Count > 0 || Down.Count > 0 || Touches.Count > 0 || WheelMove != 0f || PointerPosition != pointerBefore;
        for (var k = 0; !active && k < KeysNow.Length; k++)
        {
            active = KeysNow[k] || KeysBefore[k];
        }

        if (active)
        {
            LastActivityTime = Time.UnscaledTime;
        }
    }

    private static void BeginFrameCore()
    {
        Array.Copy(KeysNow, KeysBefore, KeysNow.Length);
        Touches.Clear();
        Typed.Clear();
        if (_backend is null)
        {
            Previous.Clear();
            return;
        }

        for (var k = 0; k < KeysNow.Length; k++)
        {
            KeysNow[k] = _backend.IsKeyDown((Key)k);
        }

        _backend.ReadTypedText(Typed);
        Down.Clear();
        Released.Clear();
        _backend.Poll(Down, Released);
        if (_backend is IPointerDeviceBackend device)
        {
            PointerPosition = device.PointerPosition;
            WheelMove = device.WheelMove;
        }
        else if (Down.Count > 0)
        {
            PointerPosition = Down[0].Position;
        }
        Current.Clear();
        foreach (var p in Down)
        {
            if (!MultiTouchEnabled && Current.Count > 0)
            {
                break;
            }

            Current[p.Id] = p.Position;
            var released = Released.Contains(p.Id);
            if (Previous.TryGetValue(p.Id, out var before))
            {
                var delta = p.Position - before;
                var phase = released ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                Touches.Add(new Touch(p.Id, p.Position, delta, phase));
            }
            else
            {
                Touches.Add(new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began));
            }
        }

        foreach (var (id, position) in Previous)
        {
            if (!Current.ContainsKey(id))
            {
                Touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
            }
        }

        Previous.Clear();
        foreach (var p in Down)
        {
            // A contact that began and was released within one frame reports Began now and Ended next frame.
            if (Current.ContainsKey(p.Id) && (!Released.Contains(p.Id) || !HadBegun(p.Id)))
            {
                Previous[p.Id] = p.Position;
            }
        }
    }

    private static bool HadBegun(int id)
    {
        foreach (var t in Touches)
        {
            if (t.FingerId == id)
            {
                return t.Phase != TouchPhase.Began;
            }
        }

        return false;
    }

    public static bool GetKey(Key key) => KeysNow[(int)key];

    public static bool GetKeyDown(Key key) => KeysNow[(int)key] && !KeysBefore[(int)key];

    public static bool GetKeyUp(Key key) => !KeysNow[(int)key] && KeysBefore[(int)key];

    /// <summary>The primary pointer this frame (finger 0 for the mouse), if any.</summary>
    public static bool TryGetPrimary(out Touch touch)
    {
        foreach (var t in Touches)
        {
            touch = t;
            return true;
        }

        touch = default;
        return false;
    }
}

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Minus, Equal, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Delete, Home, End,
    Count,
}
