/*
 * Pins down the rules of the global input block: it is held by counted tokens, and the reactive
 * helpers either drop or queue clicks that come while a handler runs. Each test gets its own
 * headless host, and delayed handlers only move on when that host steps frames.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Game.Tests.UI;

public sealed class InputBlockerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AnInnerReleaseLeavesTheOuterActionBlocked()
    {
        Assert.False(InputBlocker.IsBlock);
        var outer = InputBlocker.Block();
        var inner = InputBlocker.Block();
        inner.Dispose();

        // The outer action still runs: a second tap must not start a second scene load or purchase.
        Assert.True(InputBlocker.IsBlock);
        // Releasing the same token twice must count once, otherwise this call would free the block
        // that outer still holds.
        inner.Dispose();
        Assert.True(InputBlocker.IsBlock);
        outer.Dispose();
        outer.Dispose();
        Assert.False(InputBlocker.IsBlock);
        // A count of zero shows that the repeated releases did not push it below zero.
        Assert.Equal(0, InputBlocker.Holders);
    }

    [Fact]
    public void AnEventRaisedWhileBlockedIsDroppedForGood()
    {
        var clicks = new Subject<Unit>();
        var seen = 0;
        using var subscription = clicks.WithBlock().Subscribe(_ => seen++);
        var token = InputBlocker.Block();
        clicks.OnNext(Unit.Default);
        token.Dispose();
        Assert.Equal(0, seen);
        clicks.OnNext(Unit.Default);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void TheAwaitingSubscriptionDropsClicksWhileItRunsAndReleasesTheBlockWhenItFails()
    {
        var clicks = new Subject<Unit>();
        var runs = 0;
        // The handler throws on purpose, so console logging is off for the run. The switch is
        // static, hence the finally that turns it back on.
        Log.WriteToConsole = false;
        try
        {
            using var subscription = clicks.SubscribeAwaitWithBlock(async () =>
            {
                runs++;
                await FrameScheduler.DelayAsync(0.1);
                throw new InvalidOperationException("handler failed");
            });
            clicks.OnNext(Unit.Default);
            Assert.True(InputBlocker.IsBlock);
            // This click arrives while the first handler waits and is dropped, so three clicks
            // give two runs.
            clicks.OnNext(Unit.Default);
            _host.StepFrames(10);
            Assert.False(InputBlocker.IsBlock);
            clicks.OnNext(Unit.Default);
            _host.StepFrames(10);
        }
        finally
        {
            Log.WriteToConsole = true;
        }

        Assert.Equal(2, runs);
    }

    [Fact]
    public void TheNonBlockingSubscriptionRunsQuickClicksOneAfterAnother()
    {
        var clicks = new Subject<Unit>();
        var order = new List<string>();
        var n = 0;
        using var subscription = clicks.SubscribeWithBlock(async () =>
        {
            var id = ++n;
            order.Add("start" + id);
            await FrameScheduler.DelayAsync(0.05);
            order.Add("end" + id);
        });
        clicks.OnNext(Unit.Default);
        clicks.OnNext(Unit.Default);
        _host.StepFrames(20);
        // The second click came during the first handler's delay. It was queued and not dropped,
        // and overlapping runs would have put start2 before end1.
        Assert.Equal(["start1", "end1", "start2", "end2"], order);
    }
}
