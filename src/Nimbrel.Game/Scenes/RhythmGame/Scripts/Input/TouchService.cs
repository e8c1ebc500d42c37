using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Collects the touches of the current frame: the platform's touch points, plus fingers made from held keys
/// that rest on the judge points of their lanes wherever the lanes are this frame.
/// </summary>
public sealed class TouchService
{
    /// <summary>Finger ids of key fingers start here, well clear of the platform's ids.</summary>
    public const int KeyFingerIdBase = 1000;

    private const int CenterFingerSlot = PlayKeyLayout.LaneKeyCount;

    private readonly List<TouchPoint> _touches = new(10);
    private readonly ITouchPointSource? _source;
    private readonly IKeyboardState? _keyboard;
    private readonly PlayKeyLayout _layout;
    private readonly KeyFinger[] _keyFingers = new KeyFinger[PlayKeyLayout.LaneKeyCount + 1];
    private bool _wasFlickLeftDown;
    private bool _wasFlickRightDown;
    private bool _wasFlickUpDown;

    public TouchService()
        : this(null, null, null)
    {
    }

    public TouchService(ITouchPointSource? source, IKeyboardState? keyboard = null, PlayKeyLayout? layout = null)
    {
        _source = source;
        _keyboard = keyboard;
        _layout = layout ?? PlayKeyLayout.Default;
    }

    /// <summary>The judge points key fingers rest on; without it keys make no fingers.</summary>
    public JudgePointService? JudgePoints { get; set; }

    /// <summary>This frame's touches: the same list object on every call, refilled.</summary>
    public List<TouchPoint> Get()
    {
        _touches.Clear();
        _source?.GetTouches(_touches);
        if (_keyboard is not null && JudgePoints is not null)
        {
            AddKeyFingers(_keyboard, JudgePoints);
        }

        return _touches;
    }

    private void AddKeyFingers(IKeyboardState keyboard, JudgePointService judgePointService)
    {
        var judgePoints = judgePointService.JudgePoints;
        var center = judgePointService.Center;
        var upRange = Vector2.Distance(judgePoints[0], judgePoints[3]);

        var leftDown = keyboard.IsKeyDown(_layout.FlickLeftKey);
        var rightDown = keyboard.IsKeyDown(_layout.FlickRightKey);
        var upDown = keyboard.IsKeyDown(_layout.FlickUpKey);
        var left = leftDown && !_wasFlickLeftDown;
        var right = rightDown && !_wasFlickRightDown;
        var up = upDown && !_wasFlickUpDown;
        _wasFlickLeftDown = leftDown;
        _wasFlickRightDown = rightDown;
        _wasFlickUpDown = upDown;

        for (var slot = 0; slot <= CenterFingerSlot; slot++)
        {
            ref var finger = ref _keyFingers[slot];
            var isCenter = slot == CenterFingerSlot;
            var down = keyboard.IsKeyDown(isCenter ? _layout.CenterKey : _layout.LaneKeys[slot]);
            var fingerId = KeyFingerIdBase + slot;

            if (down && !finger.IsDown)
            {
                finger = default;
                finger.IsDown = true;
                finger.Lane = slot * 2;

                // A flick key pressed together with the lane key flicks from the next frame on,
                // after the tap has been seen.
                finger.PendingLeft = left;
                finger.PendingRight = right;
                finger.PendingUp = up;
                finger.Position = isCenter ? center : FingerPosition(judgePoints, center, upRange, finger.Lane, false);
                _touches.Add(new TouchPoint(fingerId, finger.Position, TouchPhase.Began));
                continue;
            }

            if (!down)
            {
                if (finger.IsDown)
                {
                    _touches.Add(new TouchPoint(fingerId, finger.Position, TouchPhase.Ended));
                    finger = default;
                }

                continue;
            }

            Vector2 position;
            if (isCenter)
            {
                position = center;
            }
            else
            {
                if (left || finger.PendingLeft)
                {
                    finger.Lane = finger.Lane > 0 ? finger.Lane - 1 : finger.Lane + 1;
                }

                if (right || finger.PendingRight)
                {
                    finger.Lane = finger.Lane < JudgePointService.PointCount - 1 ? finger.Lane + 1 : finger.Lane - 1;
                }

                if (up || finger.PendingUp)
                {
                    finger.IsInward = !finger.IsInward;
                }

                finger.PendingLeft = false;
                finger.PendingRight = false;
                finger.PendingUp = false;
                position = FingerPosition(judgePoints, center, upRange, finger.Lane, finger.IsInward);
            }

            var phase = position == finger.Position ? TouchPhase.Stationary : TouchPhase.Moved;
            finger.Position = position;
            _touches.Add(new TouchPoint(fingerId, position, phase));
        }
    }

    private static Vector2 FingerPosition(Vector2[] judgePoints, Vector2 center, float upRange, int lane, bool inward)
    {
        var point = judgePoints[lane];
        if (!inward)
        {
            return point;
        }

        // Half the hold range towards the centre: still held on the lane, and far enough to be an up-flick.
        var toCenter = center - point;
        var length = toCenter.Length();
        return length > 0f ? point + toCenter / length * (upRange * 0.5f) : point;
    }

    private struct KeyFinger
    {
        public bool IsDown;
        public int Lane;
        public bool IsInward;
        public bool PendingLeft;
        public bool PendingRight;
        public bool PendingUp;
        public Vector2 Position;
    }
}
