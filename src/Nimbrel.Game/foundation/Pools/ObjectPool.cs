using Nimbrel.Engine;
using R3;

namespace Toolkit;

/// <summary>
/// A pool of reusable scene objects: idle instances wait deactivated in a first-in first-out queue, a rent takes the
/// oldest (or makes a new one) and activates it, a return deactivates and queues it. The pool keeps no record of
/// rented instances; disposing destroys the idle ones only.
/// </summary>
public abstract class ObjectPool<T> : IDisposable
    where T : Component
{
    internal const string DisposedMessage = "ObjectPool was already disposed.";
    internal const string FullMessage = "Reached Max PoolSize";

    private bool _isDisposed;
    private Queue<T>? _q;

    public int MaxPoolCount => int.MaxValue;

    /// <summary>Number of idle instances.</summary>
    public int Count => _q?.Count ?? 0;

    public bool IsDisposed => _isDisposed;

    public T Rent()
    {
        ThrowIfDisposed();
        _q ??= new Queue<T>();
        var instance = _q.Count > 0 ? _q.Dequeue() : CreateInstance();
        OnBeforeRent(instance);
        return instance;
    }

    public void Return(T instance)
    {
        ThrowIfDisposed();
        PoolHooks.ThrowIfMissing(instance);
        _q ??= new Queue<T>();
        if (_q.Count + 1 == MaxPoolCount)
        {
            throw new InvalidOperationException(FullMessage);
        }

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

    /// <summary>Destroys idle instances, oldest first, down to max(minSize, ratio x idle count).</summary>
    public void Shrink(float instanceCountRatio, int minSize, bool callOnBeforeRent = false)
    {
        if (_q is null)
        {
            return;
        }

        var keep = PoolHooks.KeepCount(_q.Count, instanceCountRatio, minSize);
        while (_q.Count > keep)
        {
            Release(_q.Dequeue(), callOnBeforeRent);
        }
    }

    /// <summary>Shrinks at every tick of a periodic timer until the subscription or the pool is disposed.</summary>
    public IDisposable StartShrinkTimer(TimeSpan checkInterval, float instanceCountRatio, int minSize, bool callOnBeforeRent = false) =>
        Observable.Interval(checkInterval)
            .TakeWhile(_ => !_isDisposed)
            .Subscribe(_ => Shrink(instanceCountRatio, minSize, callOnBeforeRent));

    /// <summary>
    /// Tops the idle stock up to <paramref name="preloadCount"/>, making at most <paramref name="threshold"/>
    /// instances per frame, then emits one unit value. Nothing is made until the sequence is subscribed.
    /// </summary>
    public Observable<Unit> PreloadAsync(int preloadCount, int threshold)
    {
        _q ??= new Queue<T>(Math.Max(preloadCount, 0));
        return Observable.Create<Unit>(async (observer, token) =>
        {
            // A pass that makes nothing would wait a frame at a time for ever.
            if (threshold < 1)
            {
                observer.OnCompleted(Result.Failure(new ArgumentOutOfRangeException(nameof(threshold), threshold, "A preload must make at least one instance per frame.")));
                return;
            }

            while (Count < preloadCount && !token.IsCancellationRequested)
            {
                var batch = Math.Min(preloadCount - Count, threshold);
                try
                {
                    for (var i = 0; i < batch; i++)
                    {
                        Return(CreateInstance());
                    }
                }
                catch (Exception e)
                {
                    observer.OnCompleted(Result.Failure(e));
                    return;
                }

                try
                {
                    await FrameScheduler.NextFrameAsync(token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
            }

            if (token.IsCancellationRequested)
            {
                return;
            }

            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract T CreateInstance();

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
            throw new ObjectDisposedException(null, DisposedMessage);
        }
    }
}

internal static class PoolHooks
{
    /// <summary>Null, destroyed, or never attached to a scene object: an engine object that is gone counts as missing.</summary>
    public static bool IsMissing(Component? instance)
    {
        if (instance is null || instance.IsDestroyed)
        {
            return true;
        }

        try
        {
            return instance.GameObject.IsDestroyed;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    public static void ThrowIfMissing(Component? instance)
    {
        if (IsMissing(instance))
        {
            throw new ArgumentNullException(nameof(instance));
        }
    }

    public static int KeepCount(int idle, float ratio, int minSize) =>
        Math.Max(minSize, (int)(Math.Clamp(ratio, 0f, 1f) * idle));

    public static void DestroyIfPresent(Component? instance)
    {
        if (!IsMissing(instance))
        {
            GameObject.Destroy(instance!.GameObject);
        }
    }
}
