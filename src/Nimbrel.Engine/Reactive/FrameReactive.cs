/*
 * Connects the reactive library to the game's frame loop. Work items and timers each wait in a
 * list, and a provider registers its run method with the player loop at the update point when it
 * first gets something to run. Each run takes its work into a second list before calling out, so
 * callbacks may add, change or dispose work meanwhile, and one that throws is logged without
 * stopping the rest. InstallDefaults makes both providers the library's defaults, and AddTo ties a
 * subscription's life to a game object.
 */
using R3;

namespace Nimbrel.Engine;

/// <summary>Frame-based operators of the reactive library run on our frame loop (update point).</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _running = new();
    private IDisposable? _registration;

    public override long GetFrameCount() => Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        _items.Add(callback);
        _registration ??= PlayerLoop.Register(PlayerLoopTiming.Update, Run);
    }

    private void Run()
    {
        _running.Clear();
        _running.AddRange(_items);
        // Emptied before the callbacks run: an item registered from inside one lands in the fresh
        // list and first moves on the next run.
        _items.Clear();
        foreach (var item in _running)
        {
            bool again;
            try
            {
                again = item.MoveNext(Time.FrameCount);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a reactive frame callback");
                // An item that threw is not put back, so it cannot fail again on every frame.
                again = false;
            }

            if (again)
            {
                _items.Add(item);
            }
        }

        _running.Clear();
    }
}

/// <summary>
/// Time for the reactive library and anything else that asks a <see cref="TimeProvider"/>: timers fire at the
/// update point of the frame loop, on unscaled frame time, so a hand-stepped clock drives them in tests.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly List<FrameTimer> _timers = new();
    private readonly List<FrameTimer> _due = new();
    private IDisposable? _registration;

    public override long TimestampFrequency => 10_000_000;

    /// <summary>
    /// Seconds become ticks at the frequency above: 1.5 s gives 15,000,000.
    /// </summary>
    public override long GetTimestamp() => (long)(Time.UnscaledTime * 10_000_000);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        _registration ??= PlayerLoop.Register(PlayerLoopTiming.Update, Run);
        return timer;
    }

    internal void Schedule(FrameTimer timer)
    {
        // Change may be called on a timer already waiting; listing it twice would fire it twice in
        // one run.
        if (!_timers.Contains(timer))
        {
            _timers.Add(timer);
        }
    }

    internal void Unschedule(FrameTimer timer) => _timers.Remove(timer);

    private void Run()
    {
        var now = Time.UnscaledTime;
        _due.Clear();
        foreach (var t in _timers)
        {
            // The margin absorbs rounding: a timer due at 0.1 + 0.2 (0.30000000000000004) still
            // fires when the clock reads 0.3.
            if (t.DueAt <= now + 1e-9)
            {
                _due.Add(t);
            }
        }

        // Fire can remove timers from the main list, which would break a loop over that list.
        foreach (var t in _due)
        {
            t.Fire(now);
        }

        _due.Clear();
    }

    internal sealed class FrameTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period = Timeout.InfiniteTimeSpan;
        private bool _disposed;

        public double DueAt { get; private set; } = double.PositiveInfinity;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed)
            {
                return false;
            }

            _period = period;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                DueAt = double.PositiveInfinity;
                owner.Unschedule(this);
                return true;
            }

            // Counted from the current frame time; a zero or negative delay is due at once and
            // fires on the next run.
            DueAt = Time.UnscaledTime + Math.Max(0, dueTime.TotalSeconds);
            owner.Schedule(this);
            return true;
        }

        public void Fire(double now)
        {
            if (_disposed)
            {
                return;
            }

            // A zero or infinite period means a single shot. The timer is taken off before its
            // callback, so the callback can arm it again with Change.
            if (_period == Timeout.InfiniteTimeSpan || _period <= TimeSpan.Zero)
            {
                DueAt = double.PositiveInfinity;
                owner.Unschedule(this);
            }
            else
            {
                // Counted from this run, not from the missed due time, so late ticks are not made
                // up: a 0.1 s timer fired at 0.35 is next due at 0.45.
                DueAt = now + _period.TotalSeconds;
            }

            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a timer callback");
            }
        }

        public void Dispose()
        {
            // The flag also stops a timer already collected as due in the current run.
            _disposed = true;
            owner.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

public static class ReactiveExtensions
{
    /// <summary>Disposes the subscription when the object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, GameObject gameObject) where T : IDisposable
    {
        // The destroyed event is not waited for on an object already gone; the subscription ends
        // here.
        if (gameObject.IsDestroyed)
        {
            disposable.Dispose();
            return disposable;
        }

        gameObject.Destroyed += disposable.Dispose;
        return disposable;
    }

    /// <summary>Disposes the subscription when the component's object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable =>
        disposable.AddTo(component.GameObject);

    /// <summary>
    /// Operators given no provider of their own take these defaults, so this must run before such
    /// streams are built.
    /// </summary>
    internal static void InstallDefaults()
    {
        ObservableSystem.DefaultFrameProvider = new EngineFrameProvider();
        ObservableSystem.DefaultTimeProvider = new EngineTimeProvider();
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => Log.Exception(e, "a reactive subscription"));
    }
}
