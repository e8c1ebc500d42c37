using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>Phase of one touch in the current frame.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen in this frame, in screen units.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The platform's touches of the current frame (the window host feeds the mouse as finger 0).</summary>
public interface ITouchPointSource
{
    /// <summary>Appends this frame's touches, in the platform's order, to <paramref name="touches"/>.</summary>
    void GetTouches(List<TouchPoint> touches);
}

/// <summary>Which keys are held this frame. Key codes are the window layer's key numbers.</summary>
public interface IKeyboardState
{
    bool IsKeyDown(int key);
}
