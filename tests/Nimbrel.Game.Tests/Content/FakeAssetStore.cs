/*
 * Serves as the content store in the cache and artwork tests, and records what is asked of it.
 * LoadAsync counts the request, then finishes it at once or queues it for CompleteAll; Release
 * notes the handle and disposes its texture. The collections are not locked, so loads, completions
 * and releases belong on one thread at a time.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel.Tests.Content;

/// <summary>
/// A content store of pictures held in memory. Loads complete at once, or stay pending until <see cref="CompleteAll"/>
/// when <see cref="Deferred"/> is set; continuations then run inline on the test's thread.
/// </summary>
public sealed class FakeAssetStore : IContentStore
{
    private readonly HashSet<string> _keys = new();
    private readonly List<(string Key, Action Complete)> _pending = new();

    public FakeAssetStore(params string[] keys)
    {
        foreach (var key in keys)
        {
            _keys.Add(key);
        }
    }

    public string Root => "memory";

    public bool Deferred { get; set; }

    public bool FailReleases { get; set; }

    public Dictionary<string, int> LoadCounts { get; } = new();

    public List<IContentHandle> Released { get; } = new();

    public int Loads(string key) => LoadCounts.TryGetValue(key, out var count) ? count : 0;

    public int ReleasesOf(string key) => Released.Count(h => h.Key == key);

    public void Add(string key) => _keys.Add(key);

    public Task<IReadOnlyList<ContentLocation>> GetLocationsAsync(string key) =>
        Task.FromResult<IReadOnlyList<ContentLocation>>(_keys.Contains(key) ? [new ContentLocation(key, ContentKind.Image, key)] : []);

    public Task<ContentHandle<T>> LoadAsync<T>(string key)
        where T : class
    {
        // Counted before the outcome is known, so a load that fails counts as well.
        LoadCounts[key] = Loads(key) + 1;
        var source = new TaskCompletionSource<ContentHandle<T>>(TaskCreationOptions.None);
        void Complete()
        {
            // The key is looked up on completion, not on request, so a key added while the load is
            // pending still succeeds.
            if (_keys.Contains(key))
            {
                source.SetResult(MakeHandle<T>(key));
            }
            else
            {
                source.SetException(new ContentNotFoundException(key));
            }
        }

        if (Deferred)
        {
            _pending.Add((key, Complete));
        }
        else
        {
            Complete();
        }

        return source.Task;
    }

    /// <summary>
    /// Unlike LoadAsync, a missing key gives null instead of an exception, and the call is not
    /// counted.
    /// </summary>
    public ContentHandle<T>? LoadSync<T>(string key)
        where T : class => _keys.Contains(key) ? MakeHandle<T>(key) : null;

    public void Release(IContentHandle handle)
    {
        // Throws before anything is recorded, so a refused release does not appear in Released and
        // its texture stays alive.
        if (FailReleases)
        {
            throw new InvalidOperationException("release refused");
        }

        Released.Add(handle);
        if (handle is ContentHandle<Sprite> sprite)
        {
            sprite.Result.Texture.Dispose();
        }
    }

    public void CompleteAll()
    {
        // Copied and cleared first, because a completion runs waiting code inline and that code
        // may start new loads. Adding to the list while it is being enumerated would throw; the
        // new loads wait for the next call instead.
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var (_, complete) in pending)
        {
            complete();
        }
    }

    /// <summary>
    /// The object made is always a Sprite, so asking for another asset type fails at the cast.
    /// </summary>
    private static ContentHandle<T> MakeHandle<T>(string key)
        where T : class => new(key, (T)(object)new Sprite(Graphics.LoadTexture(new ImageData(1, 1, [1, 2, 3, 4])), null, key));
}
