/*
 * Drives the static Input API through a HeadlessHost: a test queues raw contact or key events on
 * the host's input, and Step turns them into the state that Input reports for one frame. Queued
 * events show up only after a Step, so each assertion follows one. The host is created per test
 * and disposed after it.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PhasesFollowTheContactFrameToFrame()
    {
        var phases = new List<TouchPhase>();
        _host.Input.Press(0, new Vector2(10, 10));
        _host.Step();
        phases.Add(Input.GetTouch(0).Phase);
        _host.Step();
        phases.Add(Input.GetTouch(0).Phase);
        _host.Input.Move(0, new Vector2(20, 10));
        _host.Step();
        phases.Add(Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        // An ended contact stays readable for one frame, so Ended is read after this Step and the
        // count reaches 0 only after the next.
        _host.Input.Release(0);
        _host.Step();
        phases.Add(Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
    }

    [Fact]
    public void APressShorterThanAFrameIsNotLost()
    {
        // Press and release both arrive before a frame has run, so the release has to wait a frame
        // for Began and Ended to be seen separately.
        _host.Input.Tap(0, new Vector2(5, 5));
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void KeysReportDownAndUpOnce()
    {
        _host.Input.SetKey(Key.F, true);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.F));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.F));
        Assert.True(Input.GetKey(Key.F));
        _host.Input.SetKey(Key.F, false);
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.F));
    }

    [Fact]
    public void MultiTouchOffKeepsOnlyTheFirstContact()
    {
        Input.MultiTouchEnabled = false;
        _host.Input.Press(1, new Vector2(1, 1));
        _host.Input.Press(2, new Vector2(2, 2));
        _host.Step();
        Assert.Equal(1, Input.TouchCount);
    }
}
