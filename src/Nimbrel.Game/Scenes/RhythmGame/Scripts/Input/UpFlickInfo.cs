/*
 * Adds up one finger's movement and time frame by frame, so a caller can test how far it travelled
 * within a time limit. Reset begins a gesture, Add appends a frame and Pop takes the newest one
 * back out, with the totals adjusted to match the stacked frames. Instances are recycled through a
 * shared static pool.
 */
using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>Movement of one frame of a possible up-flick.</summary>
public readonly record struct UpFlickFrameInfo(float Movement, float DeltaTime);

/// <summary>Tracks one finger's possible up-flick over a short window of frames.</summary>
public sealed class UpFlickInfo
{
    private readonly Stack<UpFlickFrameInfo> _frameInfos = new(16);

    public int StartNearJudgePoint { get; private set; }

    public Vector2 StartPosition { get; private set; }

    public Vector2 CurrentPosition { get; private set; }

    public float TotalDeltaTime { get; private set; }

    public float TotalMovement { get; private set; }

    public int FrameCount => _frameInfos.Count;

    public UpFlickInfo Reset(Vector2 startPosition, int startNearJudgePoint)
    {
        StartPosition = startPosition;
        CurrentPosition = startPosition;
        StartNearJudgePoint = startNearJudgePoint;
        _frameInfos.Clear();
        TotalDeltaTime = 0f;
        TotalMovement = 0f;
        return this;
    }

    public void Add(float deltaTime, float movement, Vector2 currentPosition)
    {
        CurrentPosition = currentPosition;
        TotalDeltaTime += deltaTime;
        TotalMovement += movement;
        _frameInfos.Push(new UpFlickFrameInfo(movement, deltaTime));
    }

    public void Pop()
    {
        // Throws on an empty stack, so check FrameCount first. CurrentPosition is not rolled back.
        var info = _frameInfos.Pop();
        TotalDeltaTime -= info.DeltaTime;
        TotalMovement -= info.Movement;
    }
}

/// <summary>The process-wide pool of up-flick trackers.</summary>
public static class UpFlickInfoPool
{
    private static readonly Stack<UpFlickInfo> Free = new(16);

    public static UpFlickInfo Take() => Free.Count > 0 ? Free.Pop() : new UpFlickInfo();

    /// <summary>
    /// The tracker is stored as it is, so the caller must drop its reference and return it only
    /// once; otherwise two fingers could share it.
    /// </summary>
    public static void Return(UpFlickInfo info) => Free.Push(info);
}
