/*
 * Checks that TouchService turns held keys into fingers that the judging code accepts like real
 * touches. The tests change the key set in _keys, and each call to Get then counts as one frame:
 * it compares the keys with the previous call and gives each finger its phase. Tests of the
 * fingers alone call Get directly, while tests of whole plays use Frame, which passes the touches
 * on to a JudgeHarness. The service shares the harness's judge points, so key fingers land exactly
 * on its lanes.
 */
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using static Nimbrel.Game.Tests.Judgment.JudgeHarness;

namespace Nimbrel.Game.Tests.Judgment;

public class KeyboardTouchTests
{
    private sealed class Keys : IKeyboardState
    {
        public HashSet<Key> Down { get; } = new();

        public bool IsKeyDown(Key key) => Down.Contains(key);
    }

    private sealed class Mouse : ITouchPointSource
    {
        public List<TouchPoint> Next { get; } = new();

        public void GetTouches(List<TouchPoint> touches) => touches.AddRange(Next);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both stubs start empty
    /// every time.
    /// </summary>
    private readonly Keys _keys = new();
    private readonly Mouse _mouse = new();

    private (JudgeHarness Harness, TouchService Touches) Make(params NoteState[] notes)
    {
        var h = new JudgeHarness(notes);
        return (h, new TouchService(_mouse, _keys) { JudgePoints = h.JudgePoints });
    }

    /// <summary>One frame: keys as given, touches from the touch service, then judgment.</summary>
    private static List<JudgmentResult> Frame(JudgeHarness h, TouchService touches, float time)
        => h.Frame(time, touches.Get().ToArray());

    /// <summary>
    /// Each key covers two lanes, so a key's first lane is twice its place in the row: T is at
    /// place 4 and gives lane 8, the right bracket is at place 11 and gives lane 22.
    /// </summary>
    [Theory]
    [InlineData(Key.Q, 0)]
    [InlineData(Key.T, 8)]
    [InlineData(Key.RightBracket, 22)]
    public void A_lane_key_rests_a_finger_on_its_first_lane(Key key, int lane)
    {
        var (h, touches) = Make();
        _keys.Down.Add(key);
        var began = Assert.Single(touches.Get());
        Assert.Equal((TouchPhase.Began, h.Lane(lane)), (began.Phase, began.Position));
        // The key set has not changed; the second call alone turns Began into Stationary. An extra
        // Get in a test would therefore use up a phase.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(touches.Get()).Phase);

        // The lanes turn: the finger follows its judge point.
        h.Projection.RotationDegrees = 3f;
        // The new rotation reaches the judge points through this update, and the finger then
        // reports Moved although no key changed.
        h.JudgePoints.Update();
        var moved = Assert.Single(touches.Get());
        Assert.Equal((TouchPhase.Moved, h.Lane(lane)), (moved.Phase, moved.Position));

        _keys.Down.Clear();
        // A released key gives one Ended touch and is gone on the next call.
        Assert.Equal(TouchPhase.Ended, Assert.Single(touches.Get()).Phase);
        Assert.Empty(touches.Get());
    }

    [Fact]
    public void Mouse_touches_come_first_and_key_fingers_keep_their_own_ids()
    {
        var (h, touches) = Make();
        _mouse.Next.Add(new TouchPoint(0, h.Lane(5), TouchPhase.Began));
        _keys.Down.Add(Key.W);
        _keys.Down.Add(Key.Space);
        var list = touches.Get();
        // Key finger ids are the base plus the key's place: W is 1, and Space follows the twelve
        // lane keys as 12. They stay the same whether or not mouse touches are present.
        Assert.Equal(new[] { 0, TouchService.KeyFingerIdBase + 1, TouchService.KeyFingerIdBase + 12 }, list.Select(t => t.FingerId));
        Assert.Same(list, touches.Get()); // one list, refilled
    }

    [Fact]
    public void A_chord_and_a_hold_are_played_with_keys()
    {
        var (h, touches) = Make(Notes.Tap(4, 1f), Notes.Tap(16, 1f), Notes.SlideMiddle(16, 1.5f));
        _keys.Down.Add(Key.E); // lanes 4-5
        _keys.Down.Add(Key.O); // lanes 16-17
        var chord = Frame(h, touches, 1.01f);
        Assert.Equal(2, chord.Count);
        Assert.All(chord, r => Assert.Equal(JudgmentResultType.HiTechPlus, r.Type));

        _keys.Down.Remove(Key.E);
        // At 1.4 the held O key is 0.1 early for the slide point, which is inside its hold window,
        // so the win waits and is reported at 1.5.
        Frame(h, touches, 1.4f);
        var held = Assert.Single(Frame(h, touches, 1.5f));
        Assert.Equal(JudgmentResultType.HiTechPlus, held.Type);
    }

    [Theory]
    [InlineData(Key.Right, FlickDirection.Right, false)]
    [InlineData(Key.Left, FlickDirection.Left, false)]
    [InlineData(Key.Right, FlickDirection.Right, true)] // flick key pressed in the same frame as the lane key
    public void A_flick_key_moves_the_resting_fingers_one_lane(Key flickKey, FlickDirection direction, bool together)
    {
        var (h, touches) = Make(Notes.Flick(10, 1f));
        _keys.Down.Add(Key.Y); // lanes 10-11
        if (together)
        {
            _keys.Down.Add(flickKey);
        }

        Assert.Empty(Frame(h, touches, 1f)); // tapped; the flick is still awaited
        // When together is true the key is already in the set and this changes nothing. The flick
        // must still come out in this second frame, because the first one is spent on the finger's
        // Began.
        _keys.Down.Add(flickKey);
        var flicked = Assert.Single(Frame(h, touches, 1.016f));
        Assert.Equal((JudgmentResultType.HiTechPlus, direction), (flicked.Type, flicked.FlickDirection));
    }

    [Fact]
    public void The_up_key_flicks_towards_the_centre_and_the_first_lane_flicks_inwards_from_the_edge()
    {
        var (h, touches) = Make(Notes.FlickUp(0, 1f), Notes.Flick(0, 2f));
        _keys.Down.Add(Key.Q);
        Assert.Empty(Frame(h, touches, 1f));
        _keys.Down.Add(Key.Up);
        Assert.Equal(JudgmentResultType.HiTechPlus, Assert.Single(Frame(h, touches, 1.016f)).Type);
        _keys.Down.Clear();
        // This frame lets the service see Q released. Without it, the next press would look like
        // one long hold and would not tap the note at 2.0.
        Frame(h, touches, 1.5f);

        // Lane 0 has no left neighbour: a left flick moves right, which still flicks.
        _keys.Down.Add(Key.Q);
        Frame(h, touches, 2f);
        _keys.Down.Add(Key.Left);
        Assert.Equal(FlickDirection.Right, Assert.Single(Frame(h, touches, 2.016f)).FlickDirection);
    }

    [Fact]
    public void The_centre_key_taps_the_middle_of_the_field()
    {
        var (h, touches) = Make(Notes.Quorvane(1f));
        _keys.Down.Add(Key.Space);
        // 0.05 late still earns the top grade here, while a lane tap already drops to HiTech at
        // 0.04.
        Assert.Equal(JudgmentResultType.HiTechPlus, Assert.Single(Frame(h, touches, 1.05f)).Type);
    }

    [Fact]
    public void Without_judge_points_keys_make_no_fingers()
    {
        // Neither a mouse source nor JudgePoints is set, so the held key has no lane position to
        // rest on.
        var touches = new TouchService(null, _keys);
        _keys.Down.Add(Key.Q);
        Assert.Empty(touches.Get());
    }
}
