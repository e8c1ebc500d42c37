/*
 * Turns the frame's raw touches into per-lane hold and flick flags and a list of taps. Each Update
 * clears the previous results, matches every touch to its nearest judge point, and then handles it
 * by distance and phase. Sideways flicks come from comparing a finger's lane with the one stored a
 * frame earlier, so the two lane dictionaries swap roles at the end of Update. Up-flicks build up
 * over several frames in pooled trackers, one per finger, which Dispose hands back.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>Assigns every touch to its nearest lane judge point and derives holds, flicks and taps.</summary>
public sealed class TouchInputManager : ITouchInputManager, IDisposable
{
    public const int InitialTapCapacity = 10;
    private const int LaneCount = 24;

    /// <summary>
    /// Keyed by finger id. A tracker belongs to this dictionary from StoreTracker until it is
    /// removed and returned to the pool.
    /// </summary>
    private readonly Dictionary<int, UpFlickInfo> _upFlickInfos = new(InitialTapCapacity);
    private Dictionary<int, int> _previousFrameLaneTouchStatus = new(InitialTapCapacity);
    private Dictionary<int, int> _currentFrameLaneTouchStatus = new(InitialTapCapacity);

    public TouchInputManager()
    {
        HoldStates = new LaneInputState[LaneCount];
        for (var i = 0; i < LaneCount; i++)
        {
            HoldStates[i] = new LaneInputState(i);
        }

        TapStatus = new List<TapState>(InitialTapCapacity);
    }

    public LaneInputState[] HoldStates { get; }

    /// <summary>
    /// The same list is cleared and refilled by each Update, so read or copy it before the next
    /// call.
    /// </summary>
    public List<TapState> TapStatus { get; }

    /// <summary>Nearest judge point to a touch; ties go to the lower lane. (+infinity, -1) when there is none.</summary>
    public static (float Distance, int Index) GetNearJudgePoint(ReadOnlySpan<Vector2> judgePoints, in TouchPoint touch)
    {
        var best = float.PositiveInfinity;
        var index = -1;
        for (var i = 0; i < judgePoints.Length; i++)
        {
            var d = Vector2.Distance(judgePoints[i], touch.Position);
            // A NaN distance fails this comparison, so such a point is never chosen.
            if (d < best)
            {
                best = d;
                index = i;
            }
        }

        return (best, index);
    }

    /// <param name="deltaTime">Seconds since the previous frame (the up-flick window is measured in it).</param>
    public void Update(
        List<TouchPoint> touches,
        ReadOnlySpan<Vector2> judgePoints,
        Vector2 center,
        float upRange,
        float upFlickDistance,
        float deltaTime)
    {
        // This has to come before the touch loop, which only ever sets flags to true.
        foreach (var lane in HoldStates)
        {
            lane.Reset();
        }

        _currentFrameLaneTouchStatus.Clear();
        TapStatus.Clear();
        var tuning = TuningOptions.Current;
        var window = tuning.UpFlickCheckSeconds;
        var minAngle = tuning.MinUpFlickAngleThreshold;
        var maxAngle = tuning.MaxUpFlickAngleThreshold;

        foreach (var touch in touches)
        {
            var (d, n) = GetNearJudgePoint(judgePoints, touch);
            // No judge point was found, so there is no valid index for the lookups below. A found
            // index also goes into HoldStates, so judgePoints must not hold more than 24 entries.
            if (n < 0)
            {
                continue;
            }

            var jp = judgePoints[n];
            var position = touch.Position;

            // This runs before the range check, so a moving finger is still tracked after it
            // leaves the hold range of its lane.
            if (touch.Phase == TouchPhase.Moved && _upFlickInfos.TryGetValue(touch.FingerId, out var tracker))
            {
                TrackUpFlick(tracker, position, n, center, upFlickDistance, deltaTime, window, minAngle, maxAngle);
            }

            var dT = Vector2.Distance(position, center);
            var dJ = Vector2.Distance(jp, center);

            // A touch out of range holds no lane and stores none, so its next frame in range
            // cannot count as a sideways flick. If it begins no farther from the centre than the
            // judge point, it still gives a tap with lane -1.
            if (d > upRange)
            {
                if (dT <= dJ && touch.Phase == TouchPhase.Began)
                {
                    TapStatus.Add(new TapState(-1, true, true, touch.FingerId, position));
                    StoreTracker(touch.FingerId, position, -1);
                }

                continue;
            }

            HoldStates[n].IsHold = true;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    var span = (dJ - upRange) - dJ;
                    // The span equals -upRange, so the ratio grows from 0 at the judge point's
                    // radius to 1 at upRange closer to the centre. With dJ 300, upRange 100 and dT
                    // 230 it is -70 / -100 = 0.7, which passes the 0.6 limit.
                    var ratio = span == 0f ? 0f : Math.Clamp((dT - dJ) / span, 0f, 1f);
                    TapStatus.Add(new TapState(n, false, ratio > 0.6f, touch.FingerId, position));
                    StoreTracker(touch.FingerId, position, n);
                    break;
                }

                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_upFlickInfos.Remove(touch.FingerId, out var ended))
                    {
                        UpFlickInfoPool.Return(ended);
                    }

                    break;

                case TouchPhase.Moved:
                    if (_previousFrameLaneTouchStatus.TryGetValue(touch.FingerId, out var p))
                    {
                        // Only the two end lanes are flagged: a jump from lane 5 to lane 8 marks 5
                        // and 8, not 6 or 7.
                        if (p < n)
                        {
                            HoldStates[n].IsFlickRight = true;
                            HoldStates[p].IsFlickRight = true;
                        }
                        else if (p > n)
                        {
                            HoldStates[n].IsFlickLeft = true;
                            HoldStates[p].IsFlickLeft = true;
                        }
                    }

                    break;
            }

            _currentFrameLaneTouchStatus[touch.FingerId] = n;
        }

        (_previousFrameLaneTouchStatus, _currentFrameLaneTouchStatus) = (_currentFrameLaneTouchStatus, _previousFrameLaneTouchStatus);
    }

    public void Dispose()
    {
        foreach (var info in _upFlickInfos.Values)
        {
            UpFlickInfoPool.Return(info);
        }

        _upFlickInfos.Clear();
    }

    private void TrackUpFlick(
        UpFlickInfo tracker,
        Vector2 position,
        int nearest,
        Vector2 center,
        float upFlickDistance,
        float deltaTime,
        float window,
        float minAngle,
        float maxAngle)
    {
        // The permitted angle widens from the middle lanes to the edges: lane 0 gives ratio 1 and
        // so maxAngle, lane 11 about 0.04. A start lane of -1 gives 1.09, which is cut to 1.
        var startRatio = MathF.Min(MathF.Abs((tracker.StartNearJudgePoint - 11.5f) / 11.5f), 1f);
        var threshold = minAngle + (maxAngle - minAngle) * startRatio;

        // Moving outwards or standing still starts the gesture again from here.
        if (Vector2.Distance(position, center) > Vector2.Distance(tracker.CurrentPosition, center))
        {
            tracker.Reset(position, nearest);
            return;
        }

        var m = Vector2.DistanceSquared(position, tracker.CurrentPosition);
        // In effect this is true only for a squared distance of zero or a few of the smallest
        // float steps.
        if (MathF.Abs(m) < MathF.Max(1e-6f * MathF.Abs(m), float.Epsilon * 8f))
        {
            tracker.Reset(position, nearest);
            return;
        }

        var toTouch = position - tracker.StartPosition;
        var toCenter = center - tracker.StartPosition;
        var lengths = toTouch.Length() * toCenter.Length();
        // A near-zero length has no direction and counts as angle 0, which avoids dividing by
        // zero. The clamp keeps rounding from pushing the cosine outside the range Acos accepts.
        var angle = lengths < 1e-15f
            ? 0f
            : MathF.Acos(Math.Clamp(Vector2.Dot(toTouch, toCenter) / lengths, -1f, 1f)) * (180f / MathF.PI);
        if (angle > threshold)
        {
            tracker.Reset(position, nearest);
            return;
        }

        // The window keeps the earliest frames of the gesture; the newest ones make room for this frame.
        while (tracker.FrameCount > 0 && tracker.TotalDeltaTime + deltaTime > window)
        {
            tracker.Pop();
        }

        // The movement is measured before Add overwrites CurrentPosition.
        tracker.Add(deltaTime, Vector2.Distance(position, tracker.CurrentPosition), position);
        // TotalMovement is the length of the path, not the straight distance from the start. A
        // tracker begun at lane -1 cannot fire until a reset gives it a real lane.
        if (tracker.TotalMovement > upFlickDistance && tracker.StartNearJudgePoint != -1)
        {
            HoldStates[tracker.StartNearJudgePoint].IsFlickUp = true;
            tracker.Reset(position, nearest);
        }
    }

    private void StoreTracker(int fingerId, Vector2 position, int lane)
    {
        // Pooled trackers keep their old contents, so Reset must come before use.
        var tracker = UpFlickInfoPool.Take().Reset(position, lane);
        if (_upFlickInfos.Remove(fingerId, out var previous))
        {
            UpFlickInfoPool.Return(previous);
        }

        _upFlickInfos[fingerId] = tracker;
    }
}
