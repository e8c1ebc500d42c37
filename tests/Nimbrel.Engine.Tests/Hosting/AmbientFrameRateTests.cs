using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Hosting;

/// <summary>The slower pace a screen may ask for while only its ambient motion runs.</summary>
public sealed class AmbientFrameRateTests
{
    [Theory]
    [InlineData(60, 30, true, 10.0, 30)]   // software renderer, nobody touching: the ambient pace
    [InlineData(60, 30, false, 10.0, 60)]  // a GPU keeps the full rate
    [InlineData(60, 30, true, 0.5, 60)]    // input just now: the full rate
    [InlineData(60, 0, true, 10.0, 60)]    // the screen asks for none
    [InlineData(60, 90, true, 10.0, 60)]   // never faster than the target
    [InlineData(0, 30, true, 10.0, 30)]    // an unbounded target is paced too
    public void TheAmbientPaceAppliesOnlyUnderASoftwareRendererWithoutInput(int target, int ambient, bool software, double idle, int expected) =>
        Assert.Equal(expected, WindowHost.AmbientRate(target, ambient, software, idle));

    [Fact]
    public void AnyKeyContactOrPointerMoveStampsTheTimeOfTheLastInput()
    {
        using var host = new HeadlessHost();
        host.StepFrames(10);
        Assert.Equal(double.NegativeInfinity, Input.LastActivityTime);

        host.Input.SetKey(Key.Space, true);
        host.Step();
        var pressed = Time.UnscaledTime;
        Assert.Equal(pressed, Input.LastActivityTime);

        host.Input.SetKey(Key.Space, false);
        host.StepFrames(2);
        var released = Input.LastActivityTime;
        Assert.True(released > pressed);

        host.StepFrames(30);
        Assert.Equal(released, Input.LastActivityTime);

        host.Input.Press(1, new System.Numerics.Vector2(10, 10));
        host.Step();
        Assert.Equal(Time.UnscaledTime, Input.LastActivityTime);
    }
}
