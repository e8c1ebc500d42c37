using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Play;

/// <summary>
/// The mouse on the real lane cylinder as the play camera shows it in a 1280 x 720 window: touches and judge points
/// are both screen positions, and so is the hold range around a judge point.
/// </summary>
public sealed class MouseOnCylinderTests : PlayFixture
{
    private Vector2[] JudgePoints => Engine.JudgePointService.JudgePoints;

    private TouchInputManager Touches => Controller.InputManager;

    private void StartPlaying()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing && Engine.CurrentUpJudgeRange.HasValue);
        Host.StepFrames(2);
    }

    [Fact]
    public void AClickOnEachOfTheTwentyFourJudgePointsTapsThatLane()
    {
        StartPlaying();
        var range = Engine.CurrentUpJudgeRange!.Value;
        Assert.Equal(Vector2.Distance(JudgePoints[0], JudgePoints[3]), range, 3);

        // Three lanes apart on a 1280-pixel screen is tens of pixels, not the fraction of a world unit it was.
        Assert.True(range > 20f, $"hold range {range} px");
        for (var lane = 0; lane < JudgePointService.PointCount; lane++)
        {
            // The lowest judge points lie just below the window's bottom edge: the mouse clicks as near as it can.
            var point = Vector2.Clamp(JudgePoints[lane], Vector2.Zero, new Vector2(1279f, 719f));
            Assert.True(Vector2.Distance(point, JudgePoints[lane]) < range / 4f);
            Host.Input.Tap(0, point);
            Host.Step();
            var tap = Assert.Single(Touches.TapStatus);
            Assert.Equal((lane, false), (tap.LaneIndex, tap.IsCenter));
            Host.Step();
        }
    }

    [Fact]
    public void AClickAFewPixelsBesideAJudgePointIsStillALaneTap()
    {
        StartPlaying();
        var point = JudgePoints[10];
        var towardsCenter = Vector2.Normalize(Engine.JudgePointService.Center - point);
        Host.Input.Tap(0, point + towardsCenter * 3f);
        Host.Step();
        var tap = Assert.Single(Touches.TapStatus);
        Assert.Equal(10, tap.LaneIndex);
        Assert.False(tap.IsCenter);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(20)]
    public void ADragFromAJudgePointTowardsTheCentreFlicksUpOnItsLane(int lane)
    {
        StartPlaying();
        var start = JudgePoints[lane];
        var towardsCenter = Vector2.Normalize(Engine.JudgePointService.Center - start);
        var step = Engine.CurrentUpJudgeRange!.Value * 0.06f;
        Host.Input.Press(0, start);
        Host.Step();
        var flicked = false;
        for (var i = 1; i <= 5 && !flicked; i++)
        {
            Host.Input.Move(0, start + towardsCenter * step * i);
            Host.Step();
            flicked = Touches.HoldStates[lane].IsFlickUp;
        }

        Host.Input.Release(0);
        Host.Step();
        Assert.True(flicked);
    }
}
