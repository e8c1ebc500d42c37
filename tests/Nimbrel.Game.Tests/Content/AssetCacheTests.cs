/*
 * Checks a cache that shares loaded assets by reference count. The first GetAsync for a key starts
 * a load in the store, later ones join it or reuse its result, and each handle holds one reference
 * until it is disposed; the last one hands the asset back to the store. The tests watch both ends:
 * the loader for counts and entries, the FakeAssetStore for loads and releases. Setting Deferred
 * keeps loads pending so that requests can overlap.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;

namespace Nimbrel.Tests.Content;

public class AssetCacheTests
{
    private readonly FakeAssetStore _store = new("SJ0001", "J0000");
    private readonly AddressableLoaderV2<Sprite> _loader;

    public AssetCacheTests()
    {
        _loader = new AddressableLoaderV2<Sprite>(_store);
    }

    [Fact]
    public async Task TwoRequestsShareOneLoadAndTheLastDisposeGivesItBack()
    {
        // The second argument is the key to fall back to when the first can't be loaded; null
        // means no fallback.
        var first = await _loader.GetAsync("SJ0001", "J0000");
        var second = await _loader.GetAsync("SJ0001", "J0000");

        Assert.Equal(1, _store.Loads("SJ0001"));
        Assert.Equal(2, _loader.GetReferenceCount("SJ0001"));
        Assert.Same(first.Object, second.Object);

        first.Dispose();
        Assert.Equal(1, _loader.GetReferenceCount("SJ0001"));
        // The second handle still shows the sprite, so the first Dispose may only lower the count
        // from 2 to 1.
        Assert.Equal(0, _store.ReleasesOf("SJ0001"));

        second.Dispose();
        Assert.False(_loader.IsCached("SJ0001"));
        Assert.Equal(1, _store.ReleasesOf("SJ0001"));
    }

    [Fact]
    public async Task RequestsWhileTheLoadIsRunningJoinIt()
    {
        _store.Deferred = true;
        var first = _loader.GetAsync("SJ0001", "J0000");
        var second = _loader.GetAsync("SJ0001", "J0000");
        // The load is still pending here, which proves that the second request came in before it
        // finished.
        Assert.False(first.IsCompleted);

        _store.CompleteAll();
        var a = await first;
        var b = await second;

        Assert.Equal(1, _store.Loads("SJ0001"));
        Assert.Equal(2, _loader.GetReferenceCount("SJ0001"));
        a.Dispose();
        b.Dispose();
        Assert.Equal(1, _store.ReleasesOf("SJ0001"));
        Assert.False(_loader.IsCached("SJ0001"));
    }

    [Fact]
    public async Task CloneCountsWithoutLoading()
    {
        var handle = await _loader.GetAsync("SJ0001", null);
        var clone = await handle.CloneAsync();

        Assert.Equal(1, _store.Loads("SJ0001"));
        Assert.Equal(2, _loader.GetReferenceCount("SJ0001"));
        clone.Dispose();
        handle.Dispose();
        // A handle gives its reference back once; a repeated Dispose must neither throw nor
        // release again.
        handle.Dispose();
        Assert.Equal(1, _store.ReleasesOf("SJ0001"));
    }

    [Fact]
    public async Task FailedLoadFallsBackToTheMissingKeyWhichCountsAndReleasesItself()
    {
        using var log = new LogCapture();

        var handle = await _loader.GetAsync("SJ0404", "J0000");

        Assert.NotNull(handle.Object);
        // The reference counts for J0000, the picture really held, and not for the key asked for.
        // The failed key leaves no entry behind.
        Assert.Equal(1, _loader.GetReferenceCount("J0000"));
        Assert.False(_loader.IsCached("SJ0404"));
        Assert.Contains(log.Lines, l => l.Contains("SJ0404", StringComparison.Ordinal));

        handle.Dispose();
        Assert.False(_loader.IsCached("J0000"));
        Assert.Equal(1, _store.ReleasesOf("J0000"));
    }

    [Fact]
    public async Task AMissingPictureOfARealStoreFallsBackWithoutAnException()
    {
        var root = Path.Combine(Path.GetTempPath(), "nimbrel-missing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "art"));
        File.WriteAllBytes(Path.Combine(root, "art", "J0000.png"), PngWriter.Encode(new ImageData(1, 1, [1, 2, 3, 4])));
        var thrown = 0;
        // This event is raised for caught exceptions as well, so it also reveals one that the
        // loader or store would swallow. It covers the whole app domain and can come from several
        // threads, hence the type filter and the interlocked counter.
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (e.Exception is ContentNotFoundException)
            {
                Interlocked.Increment(ref thrown);
            }
        }

        AppDomain.CurrentDomain.FirstChanceException += Count;
        try
        {
            var loader = new AddressableLoaderV2<ImageData>(new ContentStore(root));
            var handle = await loader.GetAsync("SJ0404", "J0000");
            Assert.NotNull(handle.Object);
            Assert.Equal(0, Volatile.Read(ref thrown));
            handle.Dispose();
        }
        finally
        {
            // The app domain outlives the test, so a handler left attached would keep counting
            // during later ones.
            AppDomain.CurrentDomain.FirstChanceException -= Count;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void TwoWaitersOfAFailedLoadEachGetTheFallbackOnce()
    {
        // The cache lives on the main thread: run the waiters on the frame loop, as the game does.
        using var host = new Nimbrel.Engine.Hosting.HeadlessHost();
        _store.Deferred = true;

        async Task<(IAddressableObject<Sprite> A, IAddressableObject<Sprite> B)> BothAsync()
        {
            var first = _loader.GetAsync("SJ0404", "J0000");
            var second = _loader.GetAsync("SJ0404", "J0000");
            // One CompleteAll is not enough: the failure of SJ0404 leads to a load of J0000, which
            // is deferred too. Each pass finishes what is pending, then yields a frame so the
            // waiters can go on.
            while (!(first.IsCompleted && second.IsCompleted))
            {
                _store.CompleteAll();
                await Nimbrel.Engine.FrameScheduler.NextFrameAsync();
            }

            return (await first, await second);
        }

        // The frame limit turns a waiter that never completes into a failure instead of an endless
        // loop.
        var (a, b) = host.Run(BothAsync(), maxFrames: 600);

        Assert.Equal(1, _store.Loads("SJ0404"));
        Assert.Equal(1, _store.Loads("J0000"));
        // The two waiters share one load of the fallback but hold one reference each, so both must
        // be disposed before the entry goes.
        Assert.Equal(2, _loader.GetReferenceCount("J0000"));
        a.Dispose();
        b.Dispose();
        Assert.False(_loader.IsCached("J0000"));
    }

    [Fact]
    public async Task FailedLoadWithoutFallbackGivesAnEmptyHandle()
    {
        var handle = await _loader.GetAsync("B0404", null);

        Assert.Null(handle.Object);
        // A clone of an empty handle is empty as well, and with no asset behind them there is
        // nothing to release.
        Assert.Null((await handle.CloneAsync()).Object);
        handle.Dispose();
        Assert.Empty(_store.Released);
    }

    [Fact]
    public async Task DestroyedAssetIsLoadedAgainAndAStaleHandleCannotReleaseTheNewEntry()
    {
        var stale = await _loader.GetAsync("SJ0001", null);
        // Destroys the texture behind the cache's back. The next request must notice this, load
        // again and start a new entry at count 1.
        stale.Object!.Texture.Dispose();

        var fresh = await _loader.GetAsync("SJ0001", null);
        Assert.Equal(2, _store.Loads("SJ0001"));
        Assert.Equal(1, _loader.GetReferenceCount("SJ0001"));

        // The stale handle belongs to the old entry. If it released by key alone, it would take
        // the reference that fresh still needs.
        stale.Dispose();
        Assert.Equal(1, _loader.GetReferenceCount("SJ0001"));
        Assert.False(fresh.Object!.Texture.IsDisposed);

        fresh.Dispose();
        Assert.False(_loader.IsCached("SJ0001"));
    }

    [Fact]
    public async Task ReleaseFailuresAreLoggedAndSwallowed()
    {
        using var log = new LogCapture();
        var handle = await _loader.GetAsync("SJ0001", null);
        // Set after the load, so only the release fails. Dispose must not let that exception out;
        // the log keeps the key and the message.
        _store.FailReleases = true;

        handle.Dispose();

        Assert.Contains(log.Lines, l => l.Contains("SJ0001", StringComparison.Ordinal) && l.Contains("release refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PublicReleaseGivesOneReferenceOfTheCurrentEntryBack()
    {
        var a = await _loader.GetAsync("SJ0001", null);
        _ = await _loader.GetAsync("SJ0001", null);

        // Gives back the reference of the discarded second handle by key, taking the count from 2
        // to 1. An unknown key is ignored.
        _loader.Release("SJ0001");
        Assert.Equal(1, _loader.GetReferenceCount("SJ0001"));
        _loader.Release("unknown");
        a.Dispose();
        Assert.False(_loader.IsCached("SJ0001"));
    }

    [Fact]
    public void DecrementBelowOneIsRefused()
    {
        // A new entry starts with one reference, so it can't be decremented straight away. Both
        // methods return an entry to chain on: 1 to 2 and back to 1.
        var entry = new AddressableCacheV2<Sprite>("k", null, new ContentHandle<Sprite>("k", new Sprite(Graphics.LoadTexture(new ImageData(1, 1, [0, 0, 0, 0])))));

        var error = Assert.Throws<InvalidOperationException>(() => entry.DecrementReferenceCount());
        Assert.Equal("Reference count cannot be decremented below 1.", error.Message);
        Assert.Equal(1, entry.IncrementReferenceCount().DecrementReferenceCount().ReferenceCount);
    }

    [Fact]
    public async Task WithDisposableCollectsTheHandle()
    {
        var bag = new List<IDisposable>();
        // The handle goes into the bag and the bare picture is returned, so disposing the bag's
        // item is what releases the reference.
        var image = (await _loader.GetAsync("SJ0001", null)).WithDisposable(bag);

        Assert.NotNull(image);
        Assert.Single(bag);
        bag[0].Dispose();
        Assert.False(_loader.IsCached("SJ0001"));
    }
}
