using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>One finger on the screen in this frame, in screen units.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The platform's touches of the current frame (the window host feeds the mouse as finger 0).</summary>
public interface ITouchPointSource
{
    /// <summary>Appends this frame's touches, in the platform's order, to <paramref name="touches"/>.</summary>
    void GetTouches(List<TouchPoint> touches);
}

/// <summary>Which keys are held this frame.</summary>
public interface IKeyboardState
{
    bool IsKeyDown(Key key);
}

/// <summary>The engine's touches of this frame (the mouse is finger 0).</summary>
public sealed class EngineTouchPointSource : ITouchPointSource
{
    public void GetTouches(List<TouchPoint> touches)
    {
        var all = Input.AllTouches;
        for (var i = 0; i < all.Count; i++)
        {
            var touch = all[i];
            touches.Add(new TouchPoint(touch.FingerId, touch.Position, touch.Phase));
        }
    }
}

/// <summary>The engine's keyboard.</summary>
public sealed class EngineKeyboardState : IKeyboardState
{
    public bool IsKeyDown(Key key) => Input.GetKey(key);
}
