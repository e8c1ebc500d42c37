using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel.AssetLoader;

/// <summary>A counted reference to a loaded asset; dispose it once.</summary>
public interface IAddressableObject<T> : IDisposable
    where T : class
{
    T? Object { get; }

    /// <summary>A further, independent handle of the same asset.</summary>
    Task<IAddressableObject<T>> CloneAsync();
}

/// <summary>One cache entry: the asset, the store's handle of its load and how many handles share it.</summary>
public readonly struct AddressableCacheV2<T>
    where T : class
{
    private readonly string _key;

    public AddressableCacheV2(string key, T? obj, ContentHandle<T> handle)
        : this(key, obj, handle, 1)
    {
    }

    public AddressableCacheV2(string key, T? obj, ContentHandle<T> handle, int referenceCount)
    {
        _key = key;
        Object = obj;
        Handle = handle;
        ReferenceCount = referenceCount;
    }

    public string Key => _key;
    public T? Object { get; }
    public ContentHandle<T> Handle { get; }
    public int ReferenceCount { get; }

    public AddressableCacheV2<T> IncrementReferenceCount() => new(_key, Object, Handle, ReferenceCount + 1);

    public AddressableCacheV2<T> DecrementReferenceCount()
    {
        if (ReferenceCount < 2)
        {
            throw new InvalidOperationException("Reference count cannot be decremented below 1.");
        }

        return new AddressableCacheV2<T>(_key, Object, Handle, ReferenceCount - 1);
    }

    public AddressableObject<T> ToAddressableObject(AddressableLoaderV2<T> loader) => new(_key, loader, Object, Handle);
}

/// <summary>A counted handle of a cached asset.</summary>
public sealed class AddressableObject<T> : IAddressableObject<T>
    where T : class
{
    private readonly string _key;
    private readonly AddressableLoaderV2<T> _loader;

    // The load this handle belongs to: a handle of an entry that has since been replaced releases nothing.
    private readonly ContentHandle<T> _load;
    private bool _disposed;

    internal AddressableObject(string key, AddressableLoaderV2<T> loader, T? obj, ContentHandle<T> load)
    {
        _key = key;
        _loader = loader;
        _load = load;
        Object = obj;
    }

    public T? Object { get; }

    public string Key => _key;

    public Task<IAddressableObject<T>> CloneAsync() => _loader.GetAsync(_key, null);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _loader.Release(_key, _load);
    }
}

/// <summary>The handle of a load that failed without fallback; it carries no asset.</summary>
public readonly struct MissingAddressableObject<T> : IAddressableObject<T>
    where T : class
{
    private readonly string? _key;

    public MissingAddressableObject(string? key)
    {
        _key = key;
    }

    public string? Key => _key;

    public T? Object => null;

    public Task<IAddressableObject<T>> CloneAsync() => Task.FromResult<IAddressableObject<T>>(new MissingAddressableObject<T>(null));

    public void Dispose()
    {
    }
}

/// <summary>A handle around an asset already in hand; nothing is counted or released.</summary>
public readonly struct DirectAddressableCacheV2<T> : IAddressableObject<T>
    where T : class
{
    public DirectAddressableCacheV2(T? obj)
    {
        Object = obj;
    }

    public T? Object { get; }

    public Task<IAddressableObject<T>> CloneAsync() => Task.FromResult<IAddressableObject<T>>(new DirectAddressableCacheV2<T>(Object));

    public void Dispose()
    {
    }
}

public static class AddressableObjectExtensions
{
    /// <summary>Adds the handle to the collection (disposed with it) and returns its asset.</summary>
    public static T? WithDisposable<T>(this IAddressableObject<T> handle, ICollection<IDisposable> disposables)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(disposables);
        disposables.Add(handle);
        return handle.Object;
    }
}

/// <summary>
/// A reference-counted cache in front of the content store: every request gets its own handle, the handles of a key
/// share one loaded asset, and the asset goes back to the store when the last handle is disposed. Requests for a key
/// whose load is still running share that load. Main thread only.
/// </summary>
public sealed class AddressableLoaderV2<T>
    where T : class
{
    private readonly IContentStore? _store;
    private readonly Dictionary<string, AddressableCacheV2<T>> _cache = new();
    private readonly Dictionary<string, PendingLoad> _pending = new();

    /// <summary>
    /// A loader of the process-wide store. A new engine (a restarted host) brings a new store, so the loader then
    /// forgets what it held: its entries belong to the old engine and its pending loads will never finish there.
    /// </summary>
    public AddressableLoaderV2()
    {
        Engine.Hosting.GameHost.EngineReset += Forget;
    }

    /// <summary>A loader bound to one store instead of <see cref="ContentServices.Store"/>.</summary>
    public AddressableLoaderV2(IContentStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    private IContentStore Store => _store ?? ContentServices.Store;

    /// <summary>The reference count of the key's cached entry, 0 when it is not cached.</summary>
    public int GetReferenceCount(string key) => _cache.TryGetValue(key, out var entry) ? entry.ReferenceCount : 0;

    public bool IsCached(string key) => _cache.ContainsKey(key);

    public Task<IAddressableObject<T>> GetAsync(string key, string? missingKey)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_cache.TryGetValue(key, out var entry))
        {
            if (IsAlive(entry.Object))
            {
                _cache[key] = entry.IncrementReferenceCount();
                return Task.FromResult<IAddressableObject<T>>(entry.ToAddressableObject(this));
            }

            // The engine let go of the asset: forget the entry and load anew.
            _cache.Remove(key);
            GiveBack(entry.Handle);
        }

        return LoadOrJoinAsync(key, missingKey);
    }

    /// <summary>Drops every entry and pending load without giving anything back (their engine is gone).</summary>
    public void Forget()
    {
        _cache.Clear();
        _pending.Clear();
    }

    /// <summary>Gives one reference of the key's current entry back.</summary>
    public void Release(string key) => Release(key, null);

    internal void Release(string key, ContentHandle<T>? load)
    {
        try
        {
            if (!_cache.TryGetValue(key, out var entry))
            {
                return;
            }

            if (load is not null && !ReferenceEquals(entry.Handle, load))
            {
                // A handle of an entry that was dropped and loaded again: it owns nothing of the new entry.
                return;
            }

            if (entry.ReferenceCount <= 1)
            {
                _cache.Remove(key);
                GiveBack(entry.Handle);
            }
            else
            {
                _cache[key] = entry.DecrementReferenceCount();
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ContentLog.Warning("Releasing asset " + key + " failed", ex);
        }
    }

    /// <summary>The key's asset; null when the store does not hold the key (a missing picture is no failure).</summary>
    internal static async Task<AddressableCacheV2<T>?> LoadAssetAsync(IContentStore store, string key)
    {
        var handle = await store.TryLoadAsync<T>(key);
        return handle is null ? null : new AddressableCacheV2<T>(key, handle.Result, handle);
    }

    /// <summary>An asset counts as gone once its texture was disposed (by the engine or anyone else).</summary>
    private static bool IsAlive(T? obj) => obj switch
    {
        null => false,
        Texture texture => !texture.IsDisposed,
        Sprite sprite => !sprite.Texture.IsDisposed,
        ImageData image => !image.IsDestroyed,
        _ => true,
    };

    private async Task<IAddressableObject<T>> LoadOrJoinAsync(string key, string? missingKey)
    {
        if (_pending.TryGetValue(key, out var pending))
        {
            pending.Waiters++;
        }
        else
        {
            pending = new PendingLoad { Waiters = 1 };
            _pending[key] = pending;
            pending.Task = RunLoadAsync(key, pending);
        }

        AddressableCacheV2<T>? entry;
        Exception? failure = null;
        try
        {
            entry = await pending.Task!;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            entry = null;
            failure = ex;
        }

        if (entry is { } found)
        {
            return found.ToAddressableObject(this);
        }

        // A key the content does not hold comes back as null, without an exception: many songs have no picture of
        // their own, and a throw per waiter made opening a large song list several times slower.
        var reason = failure is null ? " is not in the content" : " could not be loaded";
        var written = ContentLog.WritesWarnings;
        if (missingKey is null)
        {
            if (written)
            {
                ContentLog.Warning("Asset " + key + reason, failure);
            }

            return new MissingAddressableObject<T>(key);
        }

        if (written)
        {
            ContentLog.Warning("Asset " + key + reason + "; showing " + missingKey, failure);
        }

        return await GetAsync(missingKey, null);
    }

    private async Task<AddressableCacheV2<T>?> RunLoadAsync(string key, PendingLoad pending)
    {
        AddressableCacheV2<T> loaded;
        try
        {
            if (await LoadAssetAsync(Store, key) is not { } asset)
            {
                return null;
            }

            loaded = asset;
        }
        finally
        {
            if (_pending.TryGetValue(key, out var current) && ReferenceEquals(current, pending))
            {
                _pending.Remove(key);
            }
        }

        // Every request that joined this load owns one reference.
        var entry = new AddressableCacheV2<T>(key, loaded.Object, loaded.Handle, pending.Waiters);
        if (_cache.TryGetValue(key, out var previous) && !ReferenceEquals(previous.Handle, entry.Handle))
        {
            GiveBack(previous.Handle);
        }

        _cache[key] = entry;
        return entry;
    }

    private void GiveBack(ContentHandle<T> handle)
    {
        try
        {
            Store.Release(handle);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ContentLog.Warning("Giving asset " + handle.Key + " back to the content store failed", ex);
        }
    }

    private sealed class PendingLoad
    {
        public int Waiters;
        public Task<AddressableCacheV2<T>?>? Task;
    }
}
