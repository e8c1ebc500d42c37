namespace Nimbrel.Engine;

/// <summary>
/// Runs asynchronous work on the frame loop. Awaited continuations resume at the update point of a frame, on
/// the main thread; waits for the next frame, a delay, a condition or the end of the frame complete there.
/// </summary>
public static class FrameScheduler
{
    private static readonly object Gate = new();
    private static readonly Queue<(SendOrPostCallback Callback, object? State)> Posted = new();
    private static readonly List<Wait> Waits = new();
    private static readonly List<Wait> EndOfFrameWaits = new();
    private static readonly List<Wait> DueBuffer = new();
    private static int _mainThreadId = -1;

    internal static FrameSynchronizationContext Context { get; private set; } = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of waits not yet completed (tests use it to see that nothing is left hanging).</summary>
    public static int PendingCount
    {
        get
        {
            lock (Gate)
            {
                return Waits.Count + EndOfFrameWaits.Count + Posted.Count;
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Posted.Clear();
            Waits.Clear();
            EndOfFrameWaits.Clear();
        }

        Context.Retire();
        Context = new FrameSynchronizationContext();
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>
    /// Ends this frame loop's context, for a host that will step no more frames: what was posted to it and not yet
    /// run, and whatever is posted to it from now on, runs on the thread pool instead. Work that finishes after the
    /// game stopped (a decode on a worker) then never waits for a frame that will not come, and never runs in the
    /// next host's frames; a caller that waits for it (a test runner waiting for the work it saw start) is answered.
    /// </summary>
    internal static void Retire()
    {
        List<(SendOrPostCallback Callback, object? State)> pending;
        lock (Gate)
        {
            pending = new List<(SendOrPostCallback, object?)>(Posted);
            Posted.Clear();
        }

        Context.Retire();
        foreach (var (callback, state) in pending)
        {
            FrameSynchronizationContext.RunOnPool(callback, state);
        }
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        lock (Gate)
        {
            Posted.Enqueue((callback, state));
        }
    }

    /// <summary>Runs the continuations posted so far and completes the waits that are due. Update point.</summary>
    internal static void RunUpdate()
    {
        int count;
        lock (Gate)
        {
            count = Posted.Count;
        }

        for (var i = 0; i < count; i++)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (Gate)
            {
                if (Posted.Count == 0)
                {
                    break;
                }

                item = Posted.Dequeue();
            }

            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a frame continuation");
            }
        }

        CompleteDue(Waits, endOfFrame: false);
    }

    internal static void RunEndOfFrame() => CompleteDue(EndOfFrameWaits, endOfFrame: true);

    private static void CompleteDue(List<Wait> list, bool endOfFrame)
    {
        DueBuffer.Clear();
        lock (Gate)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var wait = list[i];
                if (wait.Source.Task.IsCompleted || wait.IsDue(endOfFrame))
                {
                    list.RemoveAt(i);
                    DueBuffer.Add(wait);
                }
            }
        }

        // Complete in the order the waits were made.
        for (var i = DueBuffer.Count - 1; i >= 0; i--)
        {
            DueBuffer[i].Complete();
        }

        DueBuffer.Clear();
    }

    private static Task Add(Wait wait, List<Wait> list, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        if (token.CanBeCanceled)
        {
            wait.Registration = token.Register(static o => ((Wait)o!).Cancel(), wait);
        }

        lock (Gate)
        {
            list.Add(wait);
        }

        return wait.Source.Task;
    }

    public static Task NextFrameAsync(CancellationToken token = default) =>
        Add(new Wait { Kind = WaitKind.Frame, TargetFrame = Time.FrameCount + 1 }, Waits, token);

    /// <summary>Waits the given seconds of scaled time (or unscaled time when <paramref name="ignoreTimeScale"/>).</summary>
    public static Task DelayAsync(double seconds, bool ignoreTimeScale = false, CancellationToken token = default)
    {
        var now = ignoreTimeScale ? Time.UnscaledTime : Time.ScaledTime;
        return Add(new Wait
        {
            Kind = WaitKind.Delay,
            TargetTime = now + Math.Max(0, seconds),
            IgnoreTimeScale = ignoreTimeScale,
            TargetFrame = Time.FrameCount + 1,
        }, Waits, token);
    }

    public static Task DelayAsync(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken token = default) =>
        DelayAsync(delay.TotalSeconds, ignoreTimeScale, token);

    /// <summary>Polls the condition at the update point of each later frame; never completes inside this call.</summary>
    public static Task WaitUntilAsync(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new Wait { Kind = WaitKind.Condition, Condition = condition, TargetFrame = Time.FrameCount + 1 }, Waits, token);
    }

    public static Task WaitWhileAsync(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntilAsync(() => !condition(), token);
    }

    public static Task EndOfFrameAsync(CancellationToken token = default) =>
        Add(new Wait { Kind = WaitKind.EndOfFrame, TargetFrame = Time.FrameCount }, EndOfFrameWaits, token);

    private enum WaitKind
    {
        Frame,
        Delay,
        Condition,
        EndOfFrame,
    }

    private sealed class Wait
    {
        public readonly TaskCompletionSource Source = new();
        public WaitKind Kind;
        public long TargetFrame;
        public double TargetTime;
        public bool IgnoreTimeScale;
        public Func<bool>? Condition;
        public CancellationTokenRegistration Registration;

        public bool IsDue(bool endOfFrame)
        {
            if (Time.FrameCount < TargetFrame)
            {
                return false;
            }

            switch (Kind)
            {
                case WaitKind.Frame:
                case WaitKind.EndOfFrame:
                    return true;
                case WaitKind.Delay:
                    return (IgnoreTimeScale ? Time.UnscaledTime : Time.ScaledTime) >= TargetTime - 1e-9;
                default:
                    try
                    {
                        return Condition!();
                    }
                    catch (Exception e)
                    {
                        Source.TrySetException(e);
                        return true;
                    }
            }
        }

        public void Complete()
        {
            Registration.Dispose();
            Source.TrySetResult();
        }

        public void Cancel()
        {
            if (IsMainThread)
            {
                Source.TrySetCanceled();
            }
            else
            {
                Post(static o => ((Wait)o!).Source.TrySetCanceled(), this);
            }
        }
    }
}

/// <summary>The main thread's synchronization context: everything posted runs at the next update point.</summary>
internal sealed class FrameSynchronizationContext : SynchronizationContext
{
    private volatile bool _retired;

    /// <summary>True once its frame loop has ended: posts run on the thread pool.</summary>
    public bool IsRetired => _retired;

    public void Retire() => _retired = true;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (_retired)
        {
            RunOnPool(d, state);
            return;
        }

        FrameScheduler.Post(d, state);
    }

    /// <summary>Runs work of an ended frame loop on a worker; its failure is logged, never thrown on the pool.</summary>
    internal static void RunOnPool(SendOrPostCallback d, object? state) => ThreadPool.UnsafeQueueUserWorkItem(static item =>
    {
        try
        {
            item.Callback(item.State);
        }
        catch (Exception e)
        {
            Log.Exception(e, "work that arrived after its game had stopped");
        }
    }, (Callback: d, State: state), preferLocal: false);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (FrameScheduler.IsMainThread || _retired)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        FrameScheduler.Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("A call sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}

public static class TaskExtensions
{
    /// <summary>Runs a task without awaiting it; its failure is logged, never lost. Cancellation is not a failure.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFault(task, context);
            return;
        }

        task.ContinueWith(static (t, c) => LogFault(t, (string?)c), context, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget<T>(this Task<T> task, string? context = null) => ((Task)task).Forget(context);

    private static void LogFault(Task task, string? context)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            foreach (var inner in aggregate.Flatten().InnerExceptions)
            {
                if (inner is not OperationCanceledException)
                {
                    Log.Exception(inner, context);
                }
            }
        }
    }
}
