/*
 * Keeps reusable scene objects idle in a first-in, first-out queue, for types whose creation
 * delivers the instance later through an observable. A rent takes the oldest idle instance or
 * falls back to a new creation; a return deactivates the instance and queues it, and preloading
 * feeds new instances through that same return. Clearing, shrinking and disposing take idle
 * instances out through Release, which ends in OnClear. Rented instances are not tracked, so
 * disposal leaves them alone.
 */
using Nimbrel.Engine;
using R3;

namespace Toolkit;

/// <summary>The pool of <see cref="ObjectPool{T}"/> for instances that are made asynchronously.</summary>
public abstract class AsyncObjectPool<T> : IDisposable
    where T : Component
{
    private bool _isDisposed;
    private Queue<T>? _q;

    public int MaxPoolCount => int.MaxValue;

    public int Count => _q?.Count ?? 0;

    public bool IsDisposed => _isDisposed;

    /// <summary>An idle instance at once, or a new one when the creation delivers it; activated either way.</summary>
    public Observable<T> RentAsync()
    {
        ThrowIfDisposed();
        _q ??= new Queue<T>();
        if (_q.Count > 0)
        {
            // The instance leaves the queue and is activated during this call, even if the caller
            // never subscribes to the result.
            var instance = _q.Dequeue();
            OnBeforeRent(instance);
            return Observable.Return(instance);
        }

        // Here the hook waits until the creation delivers its instance to a subscriber.
        return CreateInstanceAsync().Do(OnBeforeRent);
    }

    public void Return(T instance)
    {
        ThrowIfDisposed();
        PoolHooks.ThrowIfMissing(instance);
        _q ??= new Queue<T>();
        if (_q.Count + 1 == MaxPoolCount)
        {
            throw new InvalidOperationException(ObjectPool<T>.FullMessage);
        }

        // Deactivation comes first, so an instance whose hook throws is not queued.
        OnBeforeReturn(instance);
        _q.Enqueue(instance);
    }

    public void Clear(bool callOnBeforeRent = false)
    {
        if (_q is null)
        {
            return;
        }

        while (_q.Count > 0)
        {
            Release(_q.Dequeue(), callOnBeforeRent);
        }
    }

    public void Shrink(float instanceCountRatio, int minSize, bool callOnBeforeRent = false)
    {
        if (_q is null)
        {
            return;
        }

        // With 10 idle, ratio 0.25 and minSize 4, this keeps max(4, 2) = 4 and six are released; a
        // minSize above the idle count releases none.
        var keep = PoolHooks.KeepCount(_q.Count, instanceCountRatio, minSize);
        while (_q.Count > keep)
        {
            Release(_q.Dequeue(), callOnBeforeRent);
        }
    }

    /// <summary>
    /// The disposed flag is read at each tick, so a disposed pool ends its timer at the next one.
    /// </summary>
    public IDisposable StartShrinkTimer(TimeSpan checkInterval, float instanceCountRatio, int minSize, bool callOnBeforeRent = false) =>
        Observable.Interval(checkInterval)
            .TakeWhile(_ => !_isDisposed)
            .Subscribe(_ => Shrink(instanceCountRatio, minSize, callOnBeforeRent));

    /// <summary>
    /// Tops the idle stock up to <paramref name="preloadCount"/>: each pass starts up to <paramref name="threshold"/>
    /// creations together and waits for all of them; then one unit value is emitted.
    /// </summary>
    public Observable<Unit> PreloadAsync(int preloadCount, int threshold)
    {
        _q ??= new Queue<T>(Math.Max(preloadCount, 0));
        return Observable.Create<Unit>(async (observer, token) =>
        {
            // A pass that starts nothing would repeat at once without end.
            if (threshold < 1)
            {
                observer.OnCompleted(Result.Failure(new ArgumentOutOfRangeException(nameof(threshold), threshold, "A preload must make at least one instance per pass.")));
                return;
            }

            var batch = new List<Task>(threshold);
            while (Count < preloadCount && !token.IsCancellationRequested)
            {
                batch.Clear();
                // Recounted each pass: from an empty queue, 10 wanted with threshold 4 starts 4,
                // 4, then 2; instances rented meanwhile are replaced.
                var need = Math.Min(preloadCount - Count, threshold);
                for (var i = 0; i < need; i++)
                {
                    batch.Add(CreateInstanceAsync().ForEachAsync(Return, token));
                }

                try
                {
                    // WhenAll waits for the whole pass even when one creation fails, so instances
                    // the others returned stay queued.
                    await Task.WhenAll(batch);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    observer.OnCompleted(Result.Failure(e));
                    return;
                }
            }

            if (!token.IsCancellationRequested)
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            }
        });
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract Observable<T> CreateInstanceAsync();

    protected virtual void OnBeforeRent(T instance) => instance.GameObject.SetActive(true);

    protected virtual void OnBeforeReturn(T instance) => instance.GameObject.SetActive(false);

    protected virtual void OnClear(T instance) => PoolHooks.DestroyIfPresent(instance);

    protected virtual void Dispose(bool disposing)
    {
        if (_isDisposed)
        {
            return;
        }

        if (disposing)
        {
            Clear(false);
        }

        // Set last, so if a hook throws during Clear, Dispose can be called again to release the
        // rest.
        _isDisposed = true;
    }

    private void Release(T instance, bool callOnBeforeRent)
    {
        if (callOnBeforeRent)
        {
            OnBeforeRent(instance);
        }

        OnClear(instance);
    }

    private void ThrowIfDisposed()
    {
        if (_isDisposed)
        {
            throw new ObjectDisposedException(null, ObjectPool<T>.DisposedMessage);
        }
    }
}
