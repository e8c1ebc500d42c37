/*
 * Checks the path from chart objects to the curved lane surface. CurveManager turns "curve"
 * objects into a smoothed line of points over time, and CurveEvaluator turns its value at a moment
 * into a CurveResult with a spine. A CurvedCylinderCalculator takes that result through Tick and
 * builds the arc lines for each radius kind on request. It must be initialized and ticked before
 * it is asked for a cylinder. The tuning options are static, so they are reset around each test.
 */
using System.Numerics;
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Rendering;

public sealed class LaneCurveAndCylinderTests : IDisposable
{
    /// <summary>One second per measure, so an object's position is its judge time.</summary>
    private static readonly JudgeTimeCalculator SecondPerMeasure = new([new BpmChangeEntity(0f, 0f, 1000f, 1000f)]);

    public LaneCurveAndCylinderTests()
    {
        // Reset here as well as in Dispose, so the expected numbers hold even if an earlier test
        // class left changed options behind.
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
    }

    public void Dispose()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
    }

    private static List<OtherObjectEntity> Objects(params (string Type, float Position, string Value)[] objects) =>
        objects.Select(o => new OtherObjectEntity(o.Type, o.Position, o.Value, "layer")).ToList();

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(3f, -0.12f, -0.06f)]
    [InlineData(6f, 0.12f, -0.06f)]
    [InlineData(9f, -0.12f, 0.06f)]
    [InlineData(12f, 0.12f, 0.06f)]
    public void AChartWithoutCurvesPlaysOnTheSmoothedDefaultZigZag(float time, float x, float y)
    {
        // A "scale" object is not a curve, so the chart counts as having none. The default line
        // swaps the sign of x every 3 seconds and of y every 6 over the times tested, and is zero
        // before the start.
        var manager = new CurveManager(Objects(("scale", 1f, "1")), SecondPerMeasure);
        Near(new Vector2(x, y), manager.Get(time));
    }

    [Fact]
    public void ASingleCurveIsLimitedFlippedAndExaggeratedOnBothEnds()
    {
        var manager = new CurveManager(Objects(("curve", 5f, "1, 1")), SecondPerMeasure);
        // "1, 1" is longer than 1, so it is limited to (0.7071, 0.7071), then halved with y
        // flipped, which gives this vector.
        var c = new Vector2(0.35355f, -0.35355f);
        // At its own time the curve has a factor of 1.2. Towards both ends the factor is 1.44,
        // which is 1.2 × 1.2, and times outside the line hold the end value.
        Near(1.2f * c, manager.Get(5f));
        Near(1.44f * c, manager.Get(180f));
        Near(1.44f * c, manager.Get(500f));
        Near(1.44f * c, manager.Get(-50f));
        // Smoothing never overshoots the neighbours' range.
        for (var t = -10f; t < 180f; t += 0.37f)
        {
            var v = manager.Get(t);
            Assert.InRange(v.X, 1.2f * c.X - 1e-4f, 1.44f * c.X + 1e-4f);
        }
    }

    [Fact]
    public void CurvesLaterThanTheLastPaddingPointEndTheTimelineThere()
    {
        var manager = new CurveManager(Objects(("curve", 10f, "0.2,0"), ("curve", 200f, "-0.4,0")), SecondPerMeasure);
        // No padding point follows a curve at 200, so the line ends there. Its -0.4 is halved to
        // -0.2 and scaled by 1.2 only once, and 250 seconds still reads that value.
        Assert.Equal(200f, manager.Curves[^1].Time, 3);
        Near(new Vector2(-0.2f * 1.2f, 0f), manager.Get(250f));
    }

    /// <summary>
    /// Text without two readable numbers gives zero, and a third number is ignored. "3,4" has
    /// length 5, so it is limited to (0.6, 0.8), then halved and flipped to (0.3, -0.4).
    /// </summary>
    [Theory]
    [InlineData("1", 0f, 0f)]
    [InlineData("a,b", 0f, 0f)]
    [InlineData("0.4,0.2,9", 0.2f, -0.1f)]
    [InlineData("3,4", 0.3f, -0.4f)]
    public void CurveValueStringsReadAsTwoNumbers(string value, float x, float y) => Near(new Vector2(x, y), CurveManager.ParsePoint(value));

    [Fact]
    public void FlatRunsKeepOnlyTheirEnds()
    {
        var points = new List<CurveEntity>();
        for (var i = 0; i < 10; i++)
        {
            // Points 0 to 4 sit at zero and 5 to 9 at one. Points 4 and 5 must both survive, or
            // the jump between them would turn into a long slope.
            points.Add(new CurveEntity(i, i < 5 ? Vector2.Zero : Vector2.One));
        }

        var kept = LineSmoother.Decimate(points).Select(p => p.Time).ToArray();
        Assert.Equal([0f, 4f, 5f, 9f], kept);
    }

    [Fact]
    public void TheEvaluatorRecomputesOnlyWhenTheDriftSinceTheLastRecomputationPassesTheThreshold()
    {
        // A steady slide of about 0.012 per second, read every 0.05 s: each read moves far less than the threshold.
        var manager = new CurveManager(Objects(("curve", 0f, "0,0"), ("curve", 10f, "0.2,0")), SecondPerMeasure);
        var evaluator = new CurveEvaluator(manager, null);
        var last = evaluator.Get(1f).Result;
        // The value at the last recomputation, moved on only when the evaluator reports a change.
        // Comparing with the previous read instead would never add up the small moves, and the
        // curve would stay frozen.
        var lastValue = manager.Get(1f);
        var changes = 0;
        for (var t = 1.05f; t < 9f; t += 0.05f)
        {
            var (result, changed) = evaluator.Get(t);
            var drift = Vector2.DistanceSquared(manager.Get(t), lastValue);
            // The drift is a squared distance, so ChangeThreshold is one too and can't be compared
            // with a plain length.
            Assert.Equal(drift >= CurveEvaluator.ChangeThreshold, changed);
            if (changed)
            {
                changes++;
                lastValue = manager.Get(t);
                Assert.NotEqual(last.EndPoint, result.EndPoint);
                last = result;
            }
            else
            {
                Assert.Equal(last.EndPoint, result.EndPoint);
            }
        }

        // There are about 160 reads, so this range means one recomputation in every 4 to 8 of
        // them.
        Assert.InRange(changes, 20, 40);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.3f, -0.3f)]
    [InlineData(-0.5f, 0.2f)]
    public void TheSpineLeavesTheJudgeLineStraightAndIsAsLongAsTheLaneWithItsMargin(float x, float y)
    {
        // The invariant format keeps the point as decimal sign; in a culture that writes 0,3 the
        // comma would split the value in the wrong place.
        var manager = new CurveManager(Objects(("curve", 0f, FormattableString.Invariant($"{x},{y}"))), SecondPerMeasure);
        var (result, changed) = new CurveEvaluator(manager, null).Get(50f);
        Assert.True(changed);
        var (points, length) = result.Get(32);
        // 32 segments have 33 points, since both ends count.
        Assert.Equal(33, points.Length);
        Assert.Equal(18f, length, 1);
        Assert.Equal(Vector3.Zero, points[0]);
        var first = Vector3.Normalize(points[1] - points[0]);
        Assert.True(first.Z > 0.99f, $"first step {first}");
        // The far end is where the camera sees the curve value, 18 units from the origin.
        Assert.Equal(18f, result.EndPoint.Length(), 1);
        // Asking again for the same number of segments returns the same array, so a caller that
        // changed it would change it for others too.
        Assert.Same(points, result.Get(32).Points);
    }

    [Theory]
    [InlineData(RhythmGameCylinderRadiusType.Wormhole, 1.5f)]
    [InlineData(RhythmGameCylinderRadiusType.Lane, 1f)]
    [InlineData(RhythmGameCylinderRadiusType.Note, 0.925f)]
    [InlineData(RhythmGameCylinderRadiusType.FlickArrow, 0.6f)]
    [InlineData(RhythmGameCylinderRadiusType.Center, 0f)]
    public void RadiusKinds(RhythmGameCylinderRadiusType type, float radius) => Assert.Equal(radius, type.ToRadius(), 5);

    /// <summary>
    /// C# lets any number be cast to an enum. Returning 0 for such a value would hide the mistake,
    /// because 0 is the valid radius of Center.
    /// </summary>
    [Theory]
    [InlineData(RhythmGameCylinderRadiusType.None)]
    [InlineData((RhythmGameCylinderRadiusType)9)]
    public void UnknownRadiusKindsAreRefused(RhythmGameCylinderRadiusType type) =>
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => type.ToRadius()).ParamName);

    private static CurvedCylinderCalculator StraightLane(float scale = 1f, float arcScale = 1f, float rotate = 0f)
    {
        // The settings come first, then Initialize, then Tick with a straight curve. The result
        // can be asked for cylinders at once.
        var calculator = CurvedCylinderFactory.CreateLaneCalculator();
        calculator.Scale = scale;
        calculator.ArcScale = arcScale;
        calculator.Rotate = rotate;
        calculator.Initialize();
        calculator.Tick(CurveResult.Straight);
        return calculator;
    }

    /// <summary>
    /// The scale is held between 0.26 and 1.49, so 0.1 and 2 end on these limits and 1.2 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.26f)]
    [InlineData(2f, 1.49f)]
    [InlineData(1.2f, 1.2f)]
    public void TheLaneRadiusFollowsTheClampedScale(float scale, float radius)
    {
        var calculator = StraightLane(scale);
        var lane = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        var note = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Note);
        Assert.Equal(radius, lane.Points[40].GetZ0().Length(), 4);
        Assert.Equal(radius * 0.925f, note.InputLaneLengths.Length > 0 ? note.LanePoints[40 * note.OneLanePointCount].Length() : 0f, 4);
    }

    [Fact]
    public void TheRingClosesAndTheMiddleArcLineLiesOnTheFloor()
    {
        var lane = StraightLane().GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        // The ring has 96 steps and one more line that repeats the first, so 0 and 96 meet and 48
        // is halfway round, at the bottom.
        Assert.Equal(97, lane.ArcLines);
        Assert.True(Vector3.Distance(lane.Points[0].GetZ0(), lane.Points[96].GetZ0()) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), lane.Points[48].GetZ0()) < 1e-5f);
        // Lane 0 lies on the left, lane 23 on the right.
        Assert.True(lane.GetZ0ByFloatIndex(1.5f).X < 0f && lane.GetZ0ByFloatIndex(70.5f).X > 0f);
    }

    [Fact]
    public void WholeTurnsBringTheRingBack()
    {
        var a = StraightLane(rotate: 0f).GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).Points[30].GetZ0();
        var b = StraightLane(rotate: 2f).GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).Points[30].GetZ0();
        // Rotate counts whole turns: 2 changes nothing and 0.5 moves a point to the opposite side.
        // Z is cleared because only the position around the ring is compared.
        var half = StraightLane(rotate: 0.5f).GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).Points[30].GetZ0();
        Assert.True(Vector3.Distance(a, b) < 1e-4f);
        Assert.True(Vector3.Distance(-a with { Z = 0f }, half with { Z = 0f }) < 1e-4f);
    }

    [Theory]
    [InlineData(1.5f, 13, 14, 0.5f)]
    [InlineData(-20f, 0, 0, 0f)]
    [InlineData(200f, 96, 96, 0f)]
    public void JudgeLinePointsInterpolateNeighbouringArcLinesAndClamp(float index, int a, int b, float t)
    {
        var lane = StraightLane().GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        var expected = Vector3.Lerp(lane.Points[a].GetZ0(), lane.Points[b].GetZ0(), t);
        Assert.True(Vector3.Distance(expected, lane.GetZ0ByFloatIndex(index)) < 1e-5f);
    }

    [Fact]
    public void AnArcLineExtendsBackwardsBehindTheJudgeLineAndHoldsItsEnd()
    {
        var line = StraightLane().GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).Points[48];
        // A negative distance runs along NormalizedMinusVector from the judge line, which leads to
        // negative Z. Past the far end there is no such extension, and the last point is returned.
        Assert.True(Vector3.Distance(line.GetZ0() - line.NormalizedMinusVector * -0.5f, line.Get(-0.5f)) < 1e-5f);
        Assert.True(line.Get(-0.5f).Z < 0f);
        Assert.Equal(line.Points[^1], line.Get(line.Length + 5f));
        // On a straight lane the distance along the line equals Z; on a curved one it would not.
        Assert.Equal(5f, line.Get(5f).Z, 3);
    }

    [Fact]
    public void ACylinderIsComputedOncePerTick()
    {
        var calculator = StraightLane();
        var first = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        var count = calculator.ComputeCount;
        Assert.Same(first, calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane));
        Assert.Equal(count, calculator.ComputeCount);
        // The curve is the same as before, yet a tick alone makes the next request compute again.
        calculator.Tick(CurveResult.Straight);
        calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        Assert.Equal(count + 1, calculator.ComputeCount);
    }

    [Fact]
    public void TheTunnelCalculatorServesOnlyTheTunnel()
    {
        var wormhole = CurvedCylinderFactory.CreateWormholeCalculator();
        wormhole.Initialize();
        wormhole.Tick(CurveResult.Straight);
        Assert.Equal(1.5f, wormhole.GetCylinderInfo(RhythmGameCylinderRadiusType.Wormhole).Points[10].GetZ0().Length(), 4);
        // The tunnel calculator throws for the lane radius and for the centre line, so a caller
        // must keep the two calculators apart.
        Assert.Throws<InvalidOperationException>(() => wormhole.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane));
        Assert.Throws<InvalidOperationException>(() => wormhole.GetCylinderCenterInfo());
    }

    [Fact]
    public void TheSpineAsAnArcLineNeverRunsBackwards()
    {
        // This value is longer than 1, so it is limited, which makes it a curve of the strongest
        // bend.
        var manager = new CurveManager(Objects(("curve", 0f, "-1,0.5")), SecondPerMeasure);
        var calculator = CurvedCylinderFactory.CreateLaneCalculator();
        calculator.Initialize();
        calculator.Tick(new CurveEvaluator(manager, null).Get(1f).Result);
        var spine = calculator.GetCylinderCenterInfo().Point;
        for (var k = 1; k < spine.Count; k++)
        {
            Assert.True(spine.Points[k].Z >= spine.Points[k - 1].Z);
            // Z may stay level between two points, but the distance must grow at each step, so no
            // two neighbours may share one.
            Assert.True(spine.Distances[k] > spine.Distances[k - 1]);
        }
    }
}
