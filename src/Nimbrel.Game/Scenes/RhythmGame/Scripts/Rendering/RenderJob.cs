namespace Nimbrel.RhythmGame;

/// <summary>
/// A piece of vertex work that runs on a worker thread between its scheduling and its completion within one frame.
/// Each job object is made once and reused every frame, so scheduling allocates nothing.
/// </summary>
public abstract class RenderJob : IThreadPoolWorkItem
{
    // A plain monitor rather than a lazily built event: the first blocking wait must not allocate mid-play.
    private readonly object _gate = new();
    private bool _finished = true;
    private volatile bool _queued;
    private Exception? _error;

    /// <summary>
    /// When set (the default), flushed jobs run at once on the main thread instead of on the thread pool. The
    /// play-frame benchmark measures both: the jobs of a frame are small (tens of microseconds) and handing them to
    /// workers and waiting for them costs more than it saves, so inline is the faster.
    /// </summary>
    public static bool RunInline { get; set; } = true;

    /// <summary>True from scheduling until completion.</summary>
    public bool IsScheduled { get; private set; }

    /// <summary>How many times the work has run (tests read it).</summary>
    public int RunCount { get; private set; }

    /// <summary>Marks the job to run; it starts on a worker thread at the next <see cref="RenderJobQueue.Flush"/>.</summary>
    public RenderJobHandle Schedule()
    {
        if (IsScheduled)
        {
            return new RenderJobHandle(this);
        }

        IsScheduled = true;
        _error = null;
        lock (_gate)
        {
            _finished = false;
        }

        RenderJobQueue.Enqueue(this);
        return new RenderJobHandle(this);
    }

    internal void Dispatch()
    {
        if (_queued || !IsScheduled)
        {
            return;
        }

        _queued = true;
        if (RunInline)
        {
            RunHere();
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits for the work (running it here when it was never flushed); a failure of the work is rethrown once.</summary>
    public void Complete()
    {
        if (!IsScheduled)
        {
            return;
        }

        if (!_queued)
        {
            RenderJobQueue.Remove(this);
            RunHere();
        }

        lock (_gate)
        {
            while (!_finished)
            {
                Monitor.Wait(_gate);
            }
        }

        _queued = false;
        IsScheduled = false;
        var error = _error;
        _error = null;
        if (error is not null)
        {
            throw new InvalidOperationException($"The render job {GetType().Name} failed.", error);
        }
    }

    void IThreadPoolWorkItem.Execute() => RunHere();

    private void RunHere()
    {
        try
        {
            Execute();
        }
        catch (Exception e)
        {
            _error = e;
        }
        finally
        {
            RunCount++;
            lock (_gate)
            {
                _finished = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The work itself; it must touch only the job's own data.</summary>
    protected abstract void Execute();
}

/// <summary>A scheduled job; completing it waits for its work.</summary>
public readonly struct RenderJobHandle
{
    private readonly RenderJob? _job;

    public RenderJobHandle(RenderJob job) => _job = job;

    public bool IsValid => _job is not null;

    public bool IsScheduled => _job is { IsScheduled: true };

    public void Complete() => _job?.Complete();
}

/// <summary>Jobs scheduled on the main thread and not yet handed to the workers.</summary>
public static class RenderJobQueue
{
    private static readonly List<RenderJob> Pending = new(16);

    internal static void Enqueue(RenderJob job) => Pending.Add(job);

    internal static void Remove(RenderJob job) => Pending.Remove(job);

    public static int PendingCount => Pending.Count;

    /// <summary>Hands every scheduled job to the worker threads.</summary>
    public static void Flush()
    {
        for (var i = 0; i < Pending.Count; i++)
        {
            Pending[i].Dispatch();
        }

        Pending.Clear();
    }
}
