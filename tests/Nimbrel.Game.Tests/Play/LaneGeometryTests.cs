/*
 * Pins down the arithmetic that turns chart objects into lane movement and the lane cylinder into
 * points, without starting a play. The keyframe tests build a service from a few objects placed by
 * measure and ask for values at given times; with one measure per second, positions and times can
 * be compared directly. The remaining tests cover curve value parsing, the engine's comparison of
 * nearly equal numbers, and the cylinder calculator, which must be initialised and ticked before
 * its points are read.
 */
using System.Numerics;
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

public sealed class LaneGeometryTests
{
    /// <summary>One second per measure, so an object's position is its judge time.</summary>
    private static readonly JudgeTimeCalculator SecondPerMeasure = new([new BpmChangeEntity(0f, 0f, 1000f, 1000f)]);

    private static List<OtherObjectEntity> Objects(params (string Type, float Position, string Value)[] objects) =>
        objects.Select(o => new OtherObjectEntity(o.Type, o.Position, o.Value, "layer")).ToList();

    [Fact]
    public void WithoutObjectsTheLaneKeepsItsNeutralTransform()
    {
        // An object of an unrelated type is present, so the neutral values must come from
        // filtering by type, not from an empty list.
        var service = new LaneTransformService(Objects(("curve", 1f, "1,1")), SecondPerMeasure);
        foreach (var t in new[] { -5f, 0f, 42f })
        {
            Assert.Equal(1f, service.GetScale(t).Value);
            Assert.Equal(1f, service.GetArcScale(t).Value);
            Assert.Equal(0f, service.GetSlope(t).Value);
            Assert.Equal(Vector2.Zero, service.GetCamera(t).Value);
        }
    }

    /// <summary>
    /// Sorted, the scale keys are 1 at second 2, 2 at second 4 and 1 at second 5. Second 3 is
    /// halfway through the first pair and gives 1.5. Before the first key and after the last, the
    /// nearest key's value holds, which is also why the single arcScale key gives 1.2 at second
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 1.5f)]
    [InlineData(4f, 2f)]
    [InlineData(5f, 1f)]
    [InlineData(9f, 1f)]
    public void ScaleKeyframesInterpolateInJudgeTimeOrder(float time, float expected)
    {
        // Written out of order: the list is sorted by judge time.
        var service = new LaneTransformService(Objects(("scale", 4f, "2"), ("scale", 2f, "1"), ("scale", 5f, "1"), ("arcScale", 1f, "1.2")), SecondPerMeasure);
        Assert.Equal(expected, service.GetScale(time).Value, 5);
        Assert.Equal(1.2f, service.GetArcScale(time).Value, 5);
    }

    [Fact]
    public void CameraKeyframesAreTwoNumbersAndBadValuesKeepTheNeutralValue()
    {
        var service = new LaneTransformService(Objects(("camera", 0f, "0.3, 0.2"), ("camera", 2f, "0.5,-0.4"), ("slope", 1f, "ten")), SecondPerMeasure);
        // Halfway between the keys, X is (0.3 + 0.5) / 2 = 0.4 and Y is (0.2 - 0.4) / 2 = -0.1.
        // The service keeps the chart's sign for Y; the flip appears only on the camera transform.
        Assert.True(Vector2.Distance(new Vector2(0.4f, -0.1f), service.GetCamera(1f).Value) < 1e-5f);
        Assert.Equal(0f, service.GetSlope(1f).Value);
    }

    /// <summary>
    /// The keys at seconds 1 to 4 hold 0, 2, 2 and 4. Second 1.5 is halfway from 0 to 2 and gives
    /// 1. The final 7 never shows, because a key's own value is reached only at a following key and
    /// there is none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 2f)]
    [InlineData(4f, 4f)]
    [InlineData(10f, 4f)]
    public void RotationStepsAddUpRoundedHalfToEven(float time, float expected)
    {
        // 2.5 rounds to 2, 0.0000001 counts as none, 1.5 rounds to 2; each key holds the sum before its own value.
        var service = new LaneRotateService(Objects(("rotate", 1f, "2.5"), ("rotate", 2f, "0.0000001"), ("rotate", 3f, "1.5"), ("rotate", 4f, "7")), SecondPerMeasure);
        Assert.Equal(expected, service.Get(time).Value, 5);
    }

    /// <summary>
    /// For "3,4", Y is flipped to give (3, -4), the length of 5 is cut to 1, giving (0.6, -0.8),
    /// and halving leaves (0.3, -0.4). "0.4,0.2" is already shorter than 1, so it is only flipped
    /// and halved. Text that does not hold two numbers gives zero.
    /// </summary>
    [Theory]
    [InlineData("0.4,0.2", 0.2f, -0.1f)]
    [InlineData("3,4", 0.3f, -0.4f)]
    [InlineData(" -2 , 0 ", -0.5f, 0f)]
    [InlineData("garbage", 0f, 0f)]
    [InlineData("1", 0f, 0f)]
    public void CurveValuesAreFlippedCutToLengthOneAndHalved(string value, float x, float y)
    {
        var point = CurveManager.ParsePoint(value);
        Assert.Equal(x, point.X, 5);
        Assert.Equal(y, point.Y, 5);
    }

    /// <summary>
    /// The allowed difference grows with the values: 0.0005 passes at 1000, while 0.000002 is too
    /// much at 1. Near zero there is no fixed allowance, so even 1e-30 differs from 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1000f, 1000.0005f, true)]
    public void TheChangeTestIsRelative(float a, float b, bool same) => Assert.Equal(same, RhythmGameEngine.Approximately(a, b));

    [Fact]
    public void JudgeLinePointsInterpolateBetweenNeighbouringArcLinesAndTheScaleIsClamped()
    {
        // The tuning options are static and may carry another test's values, so they are reset
        // before the calculator uses them.
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        var calculator = new CurvedCylinderCalculator { Scale = 5f };
        calculator.Initialize();
        calculator.Tick(CurveResult.Straight);
        Assert.Equal(CurvedCylinderCalculator.MaxScale, calculator.EffectiveScale);
        var info = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        Assert.Same(info, calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane));

        var a = info.GetPoint(3 * 5 + 12, 0);
        var b = info.GetPoint(3 * 5 + 13, 0);
        // GetPoint's index runs 12 ahead of the float index, so 15.25 lies a quarter of the way
        // from point 27 to point 28.
        var mid = info.GetZ0ByFloatIndex(3 * 5 + 0.25f);
        Assert.Equal(Vector3.Lerp(a, b, 0.25f), mid);
        // The lanes lie left to right on the cylinder's surface at its radius.
        Assert.True(info.GetZ0ByFloatIndex(1.5f).X < info.GetZ0ByFloatIndex(70.5f).X);
        Assert.Equal(CurvedCylinderCalculator.MaxScale, new Vector2(a.X, a.Y).Length(), 4);

        calculator.Scale = 0.01f;
        // The new scale takes effect through Tick, and the cylinder's points are then fetched
        // again to check that their radius followed it down to the minimum.
        calculator.Tick(CurveResult.Straight);
        Assert.Equal(CurvedCylinderCalculator.MinScale, calculator.EffectiveScale);
        Assert.Equal(CurvedCylinderCalculator.MinScale, new Vector2(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).GetPoint(40, 0).X, calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).GetPoint(40, 0).Y).Length(), 4);
    }
}
