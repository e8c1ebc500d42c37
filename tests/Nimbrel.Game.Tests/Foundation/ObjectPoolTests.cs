/*
 * Checks two kinds of component pool: one whose instances are created directly and one that
 * receives them through an observable. Small pool subclasses count creations, and the direct one
 * also logs its hooks, so tests can assert on order as well as on totals. Time moves only when a
 * test steps the headless host, which lets the preload and shrink timer tests say in which frame
 * something happens. Anything asserted without a step in between must therefore have happened
 * synchronously.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using R3;
using Toolkit;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class Effect : Component
{
    /// <summary>
    /// Number of the creation that made the instance, counted from 1, so log entries such as "rent
    /// 1" identify it.
    /// </summary>
    public int Id;
}

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object for each case, so every case gets its own host, ready
    /// before the test body creates objects.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class EffectPool : ObjectPool<Effect>
    {
        public readonly List<string> Calls = new();
        public int Created;
        /// <summary>
        /// The creation, counted from 1, that must throw. While it is null the comparison with
        /// Created is false and nothing fails.
        /// </summary>
        public int? FailOnCreate;

        protected override Effect CreateInstance()
        {
            // Counted before the throw, so a failed attempt is included: with FailOnCreate at 3,
            // Created ends at 3 although only two instances exist.
            Created++;
            if (Created == FailOnCreate)
            {
                throw new InvalidOperationException("template missing");
            }

            var effect = new GameObject("effect").AddComponent<Effect>();
            effect.Id = Created;
            return effect;
        }

        protected override void OnBeforeRent(Effect instance)
        {
            Calls.Add("rent " + instance.Id);
            base.OnBeforeRent(instance);
        }

        protected override void OnClear(Effect instance)
        {
            Calls.Add("clear " + instance.Id);
            base.OnClear(instance);
        }
    }

    /// <summary>
    /// Rents all the instances before returning any. Returning each one straight away would hand
    /// the same instance out again and leave a single idle one. On a new pool the queue ends up in
    /// Id order, which the tests on ordering rely on.
    /// </summary>
    private static List<Effect> Idle(EffectPool pool, int count)
    {
        var items = new List<Effect>();
        for (var i = 0; i < count; i++)
        {
            items.Add(pool.Rent());
        }

        foreach (var item in items)
        {
            pool.Return(item);
        }

        return items;
    }

    [Fact]
    public void RentMakesAnActiveInstanceAndReturnsComeBackOldestFirst()
    {
        using var pool = new EffectPool();
        var first = pool.Rent();
        Assert.Equal(1, pool.Created);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(0, pool.Count);

        var second = pool.Rent();
        pool.Return(first);
        pool.Return(second);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(2, pool.Count);

        Assert.Same(first, pool.Rent());
        Assert.Same(second, pool.Rent());
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(2, pool.Created);
    }

    [Fact]
    public void ReturnOfAMissingInstanceFailsAndChangesNothing()
    {
        using var pool = new EffectPool();
        var destroyed = pool.Rent();
        GameObject.Destroy(destroyed.GameObject);

        Assert.Equal("instance", Assert.Throws<ArgumentNullException>(() => pool.Return(null!)).ParamName);
        Assert.Equal("instance", Assert.Throws<ArgumentNullException>(() => pool.Return(destroyed)).ParamName);
        // A component made with new was never attached to a GameObject, and the pool refuses it
        // just as it does null and a destroyed one.
        Assert.Equal("instance", Assert.Throws<ArgumentNullException>(() => pool.Return(new Effect())).ParamName);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void DisposeDestroysIdleInstancesOnceAndLeavesRentedOnes()
    {
        var pool = new EffectPool();
        var idle = Idle(pool, 2);
        // Takes effect 1, the oldest, so effect 2 is the only idle instance when the pool is
        // disposed. That is why the log holds a single "clear 2", even after the second Dispose.
        var rented = pool.Rent();

        pool.Dispose();
        pool.Dispose();

        Assert.True(idle[1].GameObject.IsDestroyed);
        Assert.False(rented.GameObject.IsDestroyed);
        Assert.Equal(new[] { "rent 1", "rent 2", "rent 1", "clear 2" }, pool.Calls);
        Assert.Equal(0, pool.Count);
        Assert.Equal("ObjectPool was already disposed.", Assert.Throws<ObjectDisposedException>(() => pool.Rent()).Message);
        Assert.Throws<ObjectDisposedException>(() => pool.Return(rented));
    }

    [Theory]
    [InlineData(0.5f, 2, 10, 5)]
    [InlineData(0.5f, 2, 3, 2)]
    [InlineData(0.5f, 2, 1, 1)]
    [InlineData(1f, 0, 6, 6)]
    [InlineData(0f, 0, 6, 0)]
    [InlineData(7f, 0, 6, 6)]
    [InlineData(-1f, 1, 6, 1)]
    public void ShrinkKeepsTheLargerOfMinimumAndRatio(float ratio, int minSize, int idle, int left)
    {
        using var pool = new EffectPool();
        Idle(pool, idle);

        // The number kept is the larger of idle times ratio and the minimum, but never more than
        // there are: 10 idle at 0.5 keep 5, 3 idle keep the minimum 2, and 1 idle stays 1 because
        // shrinking creates nothing. Ratios of 7 and -1 act like 1 and 0.
        pool.Shrink(ratio, minSize, callOnBeforeRent: false);

        Assert.Equal(left, pool.Count);
    }

    [Fact]
    public void ClearWithRentHookCallsItBeforeEachClearOldestFirst()
    {
        using var pool = new EffectPool();
        Idle(pool, 2);
        // Drops the entries logged while Idle was filling the pool, so only those from Clear are
        // compared.
        pool.Calls.Clear();

        pool.Clear(callOnBeforeRent: true);

        Assert.Equal(new[] { "rent 1", "clear 1", "rent 2", "clear 2" }, pool.Calls);
    }

    [Theory]
    [InlineData(10, 1, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(10, 4, new[] { 4, 4, 2 })]
    [InlineData(3, 3, new[] { 3 })]
    public void PreloadMakesAtMostThresholdPerFrameThenEmitsOnce(int count, int threshold, int[] perFrame)
    {
        using var pool = new EffectPool();
        var made = new List<int>();
        var values = 0;
        var completed = false;
        using var subscription = pool.PreloadAsync(count, threshold).Subscribe(_ => values++, _ => completed = true);

        var before = 0;
        // The count is taken before each step, so the first entry is what subscribing itself made.
        // For 10 with a threshold of 4 that is 4, then 4 and 2 after the next two steps, and the
        // third step delivers the value. The three spare rounds let a late completion show up as a
        // wrong count, and still end the loop if it never comes.
        for (var frame = 0; frame < perFrame.Length + 3 && !completed; frame++)
        {
            made.Add(pool.Created - before);
            before = pool.Created;
            _host.Step();
        }

        Assert.Equal(perFrame, made);
        Assert.Equal(count, pool.Count);
        Assert.Equal(1, values);
        Assert.True(completed);
        // The value arrives in the frame after the one that made the last instance.
        Assert.Equal(perFrame.Length, made.Count);
    }

    [Fact]
    public void PreloadOfAFullPoolEmitsInTheSubscribingFrame()
    {
        using var pool = new EffectPool();
        Idle(pool, 5);
        var created = pool.Created;
        var values = 0;

        // Five idle instances already cover the three requested, so the value must arrive inside
        // Subscribe; no step follows.
        using var subscription = pool.PreloadAsync(3, 5).Subscribe(_ => values++);

        Assert.Equal(1, values);
        Assert.Equal(created, pool.Created);
    }

    [Fact]
    public void UnsubscribedPreloadMakesNothing()
    {
        using var pool = new EffectPool();
        // The sequence is dropped without a subscriber: calling PreloadAsync must not start any
        // work by itself.
        _ = pool.PreloadAsync(10, 1);
        _host.StepFrames(3);

        Assert.Equal(0, pool.Created);
    }

    [Fact]
    public void PreloadFailureEndsTheSequenceAndKeepsWhatWasQueued()
    {
        using var pool = new EffectPool { FailOnCreate = 3 };
        Exception? error = null;
        var values = 0;
        // With one creation per frame, effects 1 and 2 are queued before the third creation
        // throws. The exception reaches the completion callback as a result and does not escape
        // from the host's step.
        using var subscription = pool.PreloadAsync(5, 1).Subscribe(_ => values++, r => error = r.Exception);

        _host.StepFrames(5);

        Assert.Equal("template missing", error?.Message);
        Assert.Equal(2, pool.Count);
        Assert.Equal(0, values);
    }

    [Fact]
    public void PreloadIntoADisposedPoolFailsWithTheDisposedError()
    {
        var pool = new EffectPool();
        Exception? error = null;
        using var subscription = pool.PreloadAsync(5, 1).Subscribe(_ => { }, r => error = r.Exception);
        // Lets the preload get under way first, so the disposal happens between two of its batches
        // and is noticed in the next step.
        _host.Step();
        pool.Dispose();
        _host.Step();

        Assert.IsType<ObjectDisposedException>(error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void PreloadWithAThresholdBelowOneFailsInsteadOfWaitingForEver(int threshold)
    {
        using var pool = new EffectPool();
        Exception? error = null;
        using var subscription = pool.PreloadAsync(4, threshold).Subscribe(_ => { }, r => error = r.Exception);

        Assert.Equal("threshold", Assert.IsType<ArgumentOutOfRangeException>(error).ParamName);
        Assert.Equal(0, pool.Created);
    }

    [Fact]
    public void CancellingAPreloadStopsItWithoutEmitting()
    {
        using var pool = new EffectPool();
        var values = 0;
        var errors = new List<string>();
        // Collects warnings and errors, so a cancellation that gets reported as a failure in the
        // log would break the test.
        void OnLog(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning)
            {
                errors.Add(message);
            }
        }

        Log.Written += OnLog;
        try
        {
            var subscription = pool.PreloadAsync(10, 1).Subscribe(_ => values++);
            _host.StepFrames(2);
            subscription.Dispose();
            _host.StepFrames(5);
        }
        finally
        {
            // Log.Written is reached through the type, not the host, so a handler left attached
            // would go on collecting messages from later tests.
            Log.Written -= OnLog;
        }

        // One instance is made on subscribing and one in each of the two steps; the five frames
        // after cancelling add none.
        Assert.Equal(3, pool.Created);
        Assert.Equal(0, values);
        Assert.Empty(errors);
    }

    [Fact]
    public void ShrinkTimerShrinksAtEachTickAndEndsWithThePool()
    {
        var pool = new EffectPool();
        Idle(pool, 8);
        using var timer = pool.StartShrinkTimer(TimeSpan.FromSeconds(1), 0.5f, 1);

        // One tick falls within these 65 frames and a second within the next 60, each halving the
        // idle count: 8 to 4, then 4 to 2.
        _host.StepFrames(65);
        Assert.Equal(4, pool.Count);
        _host.StepFrames(60);
        Assert.Equal(2, pool.Count);

        pool.Dispose();
        _host.StepFrames(130);
        Assert.Equal(0, pool.Count);
    }

    private sealed class AsyncEffectPool : AsyncObjectPool<Effect>
    {
        public int Created;
        /// <summary>
        /// Shared by all deferred creations. Each takes one value, so a single OnNext answers every
        /// creation waiting at that moment.
        /// </summary>
        public readonly Subject<Effect> Pending = new();
        public bool Deferred;

        protected override Observable<Effect> CreateInstanceAsync()
        {
            Created++;
            var effect = new GameObject("async effect").AddComponent<Effect>();
            effect.Id = Created;
            // When deferred, the effect made above is not delivered; the caller receives whatever
            // the test pushes through Pending.
            return Deferred ? Pending.Take(1) : Observable.Return(effect);
        }
    }

    [Fact]
    public void AsyncPoolRentsIdleInstancesAtOnceAndNewOnesWhenDelivered()
    {
        using var pool = new AsyncEffectPool();
        Effect? rented = null;
        pool.RentAsync().Subscribe(e => rented = e);
        Assert.NotNull(rented);
        pool.Return(rented!);
        Assert.False(rented!.GameObject.ActiveSelf);

        Effect? again = null;
        pool.RentAsync().Subscribe(e => again = e);
        Assert.Same(rented, again);
        Assert.True(again!.GameObject.ActiveSelf);
        Assert.Equal(1, pool.Created);
    }

    [Fact]
    public void AsyncPreloadWaitsForEachBatchToEnd()
    {
        using var pool = new AsyncEffectPool { Deferred = true };
        var values = 0;
        using var subscription = pool.PreloadAsync(2, 2).Subscribe(_ => values++);
        Assert.Equal(2, pool.Created);
        Assert.Equal(0, values);

        var first = new GameObject("a").AddComponent<Effect>();
        // Both creations of the batch are waiting, so this one component is delivered twice, which
        // is how Count reaches 2.
        pool.Pending.OnNext(first);
        _host.StepFrames(2);

        Assert.Equal(1, values);
        Assert.Equal(2, pool.Count);
        Assert.False(first.GameObject.ActiveSelf);
    }

    [Fact]
    public void AsyncPoolAfterDisposalRefusesToRent()
    {
        var pool = new AsyncEffectPool();
        pool.Dispose();

        // The exception comes from the call itself, before anyone subscribes.
        Assert.Throws<ObjectDisposedException>(() => pool.RentAsync());
    }
}
