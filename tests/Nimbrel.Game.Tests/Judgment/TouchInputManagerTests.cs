/*
 * Feeds made-up touches to the input manager frame by frame and checks the taps, held lanes and
 * flicks it reports. Each Update call stands for one frame: TapStatus and HoldStates are read
 * after it, and flicks depend on what earlier frames recorded for the same finger. The harness
 * supplies the judge points, the centre and the range, and touch positions are given as shares of
 * that range so that the tests do not depend on pixel sizes.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using static Nimbrel.Game.Tests.Judgment.JudgeHarness;

namespace Nimbrel.Game.Tests.Judgment;

public class TouchInputManagerTests
{
    /// <summary>
    /// A new harness for each test case means that no finger history carries over from another
    /// case.
    /// </summary>
    private readonly JudgeHarness _h = new();

    /// <summary>
    /// The fifth argument, a tenth of the range, is the distance an up flick has to exceed; the
    /// step sizes in the flick tests are chosen around it.
    /// </summary>
    private void Update(float dt, params TouchPoint[] touches)
        => _h.Input.Update(touches.ToList(), _h.JudgePoints.JudgePoints, _h.Center, _h.UpRange, _h.UpRange * 0.1f, dt);

    /// <summary>
    /// Returns lane numbers in the order of HoldStates, so expected arrays with several lanes have
    /// to be written in ascending order.
    /// </summary>
    private static int[] Lanes(TouchInputManager input, Func<LaneInputState, bool> flag)
        => input.HoldStates.Where(flag).Select(l => l.LaneIndex).ToArray();

    [Fact]
    public void Judge_points_run_left_to_right_and_equal_distances_go_to_the_lower_lane()
    {
        var points = _h.JudgePoints.JudgePoints;
        for (var i = 1; i < points.Length; i++)
        {
            Assert.True(points[i].X > points[i - 1].X);
        }

        var between = new[] { new Vector2(0, 0), new Vector2(10, 0) };
        // The touch is 5 away from both points, and the tie goes to index 0.
        Assert.Equal((5f, 0), TouchInputManager.GetNearJudgePoint(between, Touch(0, new Vector2(5, 0), TouchPhase.Began)));
        // With no judge points the result is lane -1 at infinite distance, which no range check
        // can accept.
        Assert.Equal((float.PositiveInfinity, -1), TouchInputManager.GetNearJudgePoint(ReadOnlySpan<Vector2>.Empty, Touch(0, Vector2.Zero, TouchPhase.Began)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(23)]
    public void Each_judge_point_faces_the_cylinder_axis(int lane)
    {
        var info = _h.JudgePoints.WorldJudgePointInfo;
        var world = info.GetPosition(lane);
        // World positions have the screen centre as their origin, so it is added back before
        // comparing with the screen position.
        Assert.Equal(_h.JudgePoints.JudgePoints[lane], new Vector2(world.X, world.Y) + JudgeHarness.ScreenCenter);
        // The lane's rotation must turn the local up axis towards the centre; the comparison
        // allows for rounding after four decimals.
        var up = Vector3.Transform(Vector3.UnitY, info.GetRotation(lane));
        var towardsAxis = Vector2.Normalize(_h.Center - _h.JudgePoints.JudgePoints[lane]);
        Assert.Equal(towardsAxis.X, up.X, 4);
        Assert.Equal(towardsAxis.Y, up.Y, 4);
    }

    /// <summary>
    /// The share is measured from the judge point towards the centre, and negative values lie
    /// outside it. At -0.5 the touch is still within the range and taps the lane, but it can never
    /// be upper.
    /// </summary>
    [Theory]
    [InlineData(0.59f, false)]
    [InlineData(0.61f, true)]
    [InlineData(0f, false)]
    [InlineData(-0.5f, false)]
    public void A_tap_inside_the_range_is_upper_beyond_six_tenths_towards_the_centre(float inwardShare, bool upper)
    {
        Update(0.016f, Touch(3, _h.Lane(7, inwardShare * _h.UpRange), TouchPhase.Began));
        var tap = Assert.Single(_h.Input.TapStatus);
        Assert.Equal(new TapState(7, false, upper, 3, _h.Lane(7, inwardShare * _h.UpRange)), tap);
        Assert.Equal(new[] { 7 }, Lanes(_h.Input, l => l.IsHold));
    }

    [Fact]
    public void Beyond_the_range_a_touch_towards_the_centre_is_a_centre_tap_and_one_outside_is_nothing()
    {
        // Finger 1 lies towards the centre, finger 2 lies two ranges outside lane 10, and finger 4
        // is at the centre but did not begin in this frame, so only finger 1 taps.
        Update(0.016f,
            Touch(1, _h.Center, TouchPhase.Began),
            Touch(2, _h.Lane(10, -2f * _h.UpRange), TouchPhase.Began),
            Touch(4, _h.Center, TouchPhase.Stationary));
        var tap = Assert.Single(_h.Input.TapStatus);
        // A centre tap has no lane, which is shown as -1, and it counts as upper.
        Assert.Equal(new TapState(-1, true, true, 1, _h.Center), tap);
        Assert.Empty(Lanes(_h.Input, l => l.IsHold));
    }

    [Theory]
    [InlineData(5, 9, true)]
    [InlineData(9, 5, false)]
    public void A_finger_moving_across_lanes_flags_both_ends_only(int from, int to, bool right)
    {
        Update(0.016f, Touch(0, _h.Lane(from), TouchPhase.Began));
        Update(0.016f, Touch(0, _h.Lane(to), TouchPhase.Moved));
        // Lane numbers grow to the right, so 5 to 9 is a right flick and 9 to 5 a left one. Lanes
        // 6 to 8 are passed over without a flag.
        Assert.Equal(right ? new[] { Math.Min(from, to), Math.Max(from, to) } : Array.Empty<int>(), Lanes(_h.Input, l => l.IsFlickRight));
        Assert.Equal(right ? Array.Empty<int>() : new[] { Math.Min(from, to), Math.Max(from, to) }, Lanes(_h.Input, l => l.IsFlickLeft));

        // Staying on the lane flags nothing; the lane record lives one frame only.
        Update(0.016f, Touch(0, _h.Lane(to), TouchPhase.Moved));
        Assert.Empty(Lanes(_h.Input, l => l.IsFlickLeft || l.IsFlickRight));
    }

    /// <summary>
    /// Ended and Canceled touches still hold their lane in the frame that reports them. None of
    /// these phases makes a tap.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    [InlineData(TouchPhase.Stationary)]
    public void Every_phase_inside_the_range_holds_its_lane(TouchPhase phase)
    {
        Update(0.016f, Touch(0, _h.Lane(12), phase));
        Assert.Equal(new[] { 12 }, Lanes(_h.Input, l => l.IsHold));
        Assert.Empty(_h.Input.TapStatus);
    }

    [Fact]
    public void An_up_flick_counts_on_the_lane_where_it_started()
    {
        // Start on lane 3, drift sideways to lane 4's side while moving inwards.
        var start = _h.Lane(3);
        Update(0.016f, Touch(0, start, TouchPhase.Began));
        var towardsCenter = Vector2.Normalize(_h.Center - start);
        var sideways = Vector2.Normalize(_h.Lane(4) - start);
        // The finger moves 0.15 of the range inwards, more than the required 0.1, plus 0.05
        // sideways, and the flick must still be credited to lane 3.
        var end = start + towardsCenter * (_h.UpRange * 0.15f) + sideways * (_h.UpRange * 0.05f);
        Update(0.016f, Touch(0, end, TouchPhase.Moved));
        Assert.Equal(new[] { 3 }, Lanes(_h.Input, l => l.IsFlickUp));
    }

    [Theory]
    [InlineData(11, 55f, true)]
    [InlineData(11, 65f, false)] // middle lanes allow about 61 degrees off the line to the centre
    [InlineData(0, 75f, true)] // outer lanes allow up to 80
    [InlineData(23, 85f, false)]
    public void The_up_flick_angle_allowance_widens_towards_the_outer_lanes(int lane, float degrees, bool flicked)
    {
        var start = _h.Lane(lane);
        Update(0.016f, Touch(0, start, TouchPhase.Began));
        var towardsCenter = Vector2.Normalize(_h.Center - start);
        var radians = degrees * MathF.PI / 180f;
        // Rotates the unit vector to the centre by the given angle. Its length stays 1, so the
        // move is 0.15 of the range in each case and only the angle decides the outcome.
        var direction = new Vector2(
            towardsCenter.X * MathF.Cos(radians) - towardsCenter.Y * MathF.Sin(radians),
            towardsCenter.X * MathF.Sin(radians) + towardsCenter.Y * MathF.Cos(radians));
        Update(0.016f, Touch(0, start + direction * (_h.UpRange * 0.15f), TouchPhase.Moved));
        Assert.Equal(flicked, _h.Input.HoldStates[lane].IsFlickUp);
    }

    [Theory]
    [InlineData(0.016f, 0.05f, 3, true)] // three small steps add up within the window
    [InlineData(0.016f, 0.05f, 1, false)] // one small step is not enough
    [InlineData(0.5f, 0.12f, 1, true)] // a frame longer than the window alone still completes
    [InlineData(0.2f, 0.06f, 2, false)] // the window drops the second frame: 0.06 never grows past 0.1
    public void Up_flicks_need_enough_movement_inside_the_window(float dt, float stepShare, int steps, bool flicked)
    {
        var start = _h.Lane(11);
        Update(0.016f, Touch(0, start, TouchPhase.Began));
        var towardsCenter = Vector2.Normalize(_h.Center - start);
        var seen = false;
        for (var i = 1; i <= steps; i++)
        {
            // Positions are counted from the start, so three steps of 0.05 reach 0.05, 0.10 and
            // 0.15, and the last one passes the limit of 0.1.
            Update(dt, Touch(0, start + towardsCenter * (_h.UpRange * stepShare * i), TouchPhase.Moved));
            // The flag may be set in just one of the frames, so it is collected after each update
            // and not read once at the end.
            seen |= _h.Input.HoldStates[11].IsFlickUp;
        }

        Assert.Equal(flicked, seen);
    }

    [Fact]
    public void Moving_outwards_restarts_the_gesture_and_a_centre_start_never_flicks_up()
    {
        var start = _h.Lane(11);
        var inward = Vector2.Normalize(_h.Center - start);
        // The finger travels 0.09 out and 0.09 back in. Since the outward move restarts the
        // gesture, only the last 0.09 counts, which is below 0.1.
        Update(0.016f, Touch(0, start + inward * (_h.UpRange * 0.09f), TouchPhase.Began));
        Update(0.016f, Touch(0, start, TouchPhase.Moved)); // outwards: restart here
        Update(0.016f, Touch(0, start + inward * (_h.UpRange * 0.09f), TouchPhase.Moved));
        Assert.Empty(Lanes(_h.Input, l => l.IsFlickUp));

        // This finger covers 200 units straight to the centre, far enough in itself, but its
        // gesture began as a centre touch and so belongs to no lane.
        Update(0.016f, Touch(5, _h.Center + new Vector2(0, 200), TouchPhase.Began));
        Update(0.016f, Touch(5, _h.Center + new Vector2(0, 100), TouchPhase.Moved));
        Update(0.016f, Touch(5, _h.Center, TouchPhase.Moved));
        Assert.Empty(Lanes(_h.Input, l => l.IsFlickUp));
    }

    [Fact]
    public void A_touch_without_a_usable_position_is_ignored()
    {
        // The NaN position comes first in the list, so the test also shows that skipping it does
        // not stop the touches after it.
        Update(0.016f,
            Touch(1, new Vector2(float.NaN, 10f), TouchPhase.Began),
            Touch(2, _h.Lane(4), TouchPhase.Began));
        Assert.Equal(2, Assert.Single(_h.Input.TapStatus).FingerId);
        Assert.Equal(new[] { 4 }, Lanes(_h.Input, l => l.IsHold));
    }

    [Fact]
    public void Taps_keep_the_order_of_the_touch_list()
    {
        // Neither the finger numbers nor the lanes are sorted, so any reordering would show, and
        // the centre tap keeps its place among the lane taps.
        Update(0.016f,
            Touch(7, _h.Lane(20), TouchPhase.Began),
            Touch(2, _h.Lane(1), TouchPhase.Began),
            Touch(9, _h.Center, TouchPhase.Began));
        Assert.Equal(new[] { 7, 2, 9 }, _h.Input.TapStatus.Select(t => t.FingerId));
        Assert.Equal(new[] { 20, 1, -1 }, _h.Input.TapStatus.Select(t => t.LaneIndex));
    }
}
