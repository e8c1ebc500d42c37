/*
 * Checks when waits on the frame scheduler complete, by stepping a headless host by hand and
 * looking at the tasks between steps. The scheduler, the time scale and the log are static, so
 * each test creates its own host, disposes it at the end and puts back the shared settings it
 * changed. Probe records the order of updates within a frame. WaitingContext imitates a test
 * runner that waits for all the work posted through it, for the case where a result arrives when
 * no more frames will run.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Core;

public sealed class FrameSchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void NextFrameCompletesAtTheNextUpdateNotInTheCurrentOne()
    {
        _host.Step();
        var task = FrameScheduler.NextFrameAsync();
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntilNeverCompletesInsideTheCallThatStartsIt()
    {
        // The condition already holds, yet the task must not be complete on return, so a caller
        // never sees its continuation run inside its own call.
        var task = FrameScheduler.WaitUntilAsync(() => true);
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void ScaledDelayStopsWhileTimeScaleIsZeroAndUnscaledDelayRuns()
    {
        _host.Step();
        var scaled = FrameScheduler.DelayAsync(0.5);
        var unscaled = FrameScheduler.DelayAsync(0.5, ignoreTimeScale: true);
        // Set after both waits have begun, so the scaled one is stopped midway and not merely
        // started in a frozen game.
        Time.TimeScale = 0f;
        _host.StepFrames(60);
        Assert.False(scaled.IsCompleted);
        Assert.True(unscaled.IsCompleted);
        Time.TimeScale = 1f;
        // The scaled wait did not finish during the 60 frozen frames and has to do so within these
        // 31. The scale is static, so setting it to 1 again also serves the tests that follow.
        _host.StepFrames(31);
        Assert.True(scaled.IsCompleted);
    }

    [Fact]
    public async Task AwaitedContinuationsResumeOnTheMainThreadAtTheUpdatePoint()
    {
        var thread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        // -1 stands for "never resumed", which the final check on the frame number would catch.
        var resumedFrame = -1L;

        async Task WorkAsync()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }

        var task = WorkAsync();
        _host.RunUntil(() =>
        {
            // Gives the worker real time to finish; without it, 5000 frames could pass before its
            // 5 ms sleep is over.
            Thread.Sleep(1);
            return task.IsCompleted;
        }, maxFrames: 5000);
        await task;
        Assert.Equal(thread, resumedOn);
        Assert.True(resumedFrame > 0);
    }

    [Fact]
    public void CancellationEndsAWaitAsCancelled()
    {
        using var cts = new CancellationTokenSource();
        var task = FrameScheduler.DelayAsync(10, token: cts.Token);
        cts.Cancel();
        _host.Step();
        Assert.True(task.IsCanceled);
        // The cancelled wait must also leave the scheduler's list, not sit there until its ten
        // seconds are up.
        Assert.Equal(0, FrameScheduler.PendingCount);
    }

    [Fact]
    public void EndOfFrameCompletesAfterTheUpdatesOfTheSameFrame()
    {
        var order = new List<string>();
        var go = new GameObject("probe");
        go.AddComponent(new Probe(order));
        _host.Step();
        // Drops what the first step recorded, so the list holds a single frame.
        order.Clear();
        // Run synchronously, the entry is added inside Step; on a pool thread it could come after
        // the assertion.
        FrameScheduler.EndOfFrameAsync().ContinueWith(_ => order.Add("end"), TaskContinuationOptions.ExecuteSynchronously);
        _host.Step();
        Assert.Equal(["update", "late", "end"], order);
    }

    [Fact]
    public void ForgottenTaskFailuresAreLogged()
    {
        var lines = new List<string>();
        void Capture(LogLevel level, string message) => lines.Add(message);
        Log.Written += Capture;
        try
        {
            Log.WriteToConsole = false;
            async Task FailAsync()
            {
                await FrameScheduler.NextFrameAsync();
                throw new InvalidOperationException("boom");
            }

            FailAsync().Forget("probe");
            // The task resumes at the next frame and throws there, after the call that started it
            // has returned, so only Forget is left to report the exception.
            _host.StepFrames(2);
        }
        finally
        {
            Log.Written -= Capture;
            Log.WriteToConsole = true;
        }

        Assert.Contains(lines, l => l.Contains("Unhandled exception in probe") && l.Contains("boom"));
    }

    private sealed class Probe(List<string> order) : Component
    {
        protected override void Update() => order.Add("update");

        protected override void LateUpdate() => order.Add("late");
    }
    /// <summary>A test runner's context: it counts the work posted through it and waits until all of it has run.</summary>
    private sealed class WaitingContext(SynchronizationContext inner) : SynchronizationContext
    {
        private int _outstanding;

        public override void Post(SendOrPostCallback d, object? state)
        {
            // Counted before the work is handed on, so the count cannot drop below zero if it runs
            // at once; the finally below lowers it even when the work throws.
            Interlocked.Increment(ref _outstanding);
            inner.Post(_ =>
            {
                try
                {
                    d(state);
                }
                finally
                {
                    Interlocked.Decrement(ref _outstanding);
                }
            }, null);
        }

        public bool WaitForAll(TimeSpan limit) => SpinWait.SpinUntil(() => Volatile.Read(ref _outstanding) == 0, limit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkThatFinishesAfterTheLastFrameDoesNotKeepAWaitingRunnerForEver(bool afterTheHostEnded)
    {
        // A worker's result arrives after the game's last frame (a decode on a loaded machine); the game awaited it
        // under the runner's context, which waits for every continuation it saw posted before it moves on.
        var frames = SynchronizationContext.Current!;
        var runner = new WaitingContext(frames);
        // With this option SetResult returns without running the continuation inline, so the
        // resumption reaches the runner's context from another thread.
        var worker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resumed = new ManualResetEventSlim();
        // The runner's context is current only until ResumeAfter reaches its await, which captures
        // it; the frame context is then restored for the host.
        SynchronizationContext.SetSynchronizationContext(runner);
        try
        {
            ResumeAfter(worker.Task, resumed).Forget();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(frames);
        }

        _host.StepFrames(2);
        // The result arrives either after the host has ended or just before, and in both cases no
        // frame follows that could run the posted work.
        if (afterTheHostEnded)
        {
            _host.Dispose();
            worker.SetResult();
        }
        else
        {
            worker.SetResult();
            _host.Dispose();
        }

        Assert.True(runner.WaitForAll(TimeSpan.FromSeconds(20)), "the runner waits for a frame that never comes");
        // A count of zero can also mean that nothing has been posted yet, so this event is what
        // proves that the code after the await ran.
        Assert.True(resumed.Wait(TimeSpan.FromSeconds(5)));
    }

    private static async Task ResumeAfter(Task work, ManualResetEventSlim resumed)
    {
        await work;
        resumed.Set();
    }
}
