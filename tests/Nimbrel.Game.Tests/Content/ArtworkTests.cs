/*
 * Checks which content keys the artwork loaders build, and how loaded pictures are counted, shared
 * and given back. The loaders are reached statically, so the constructor puts a fresh
 * FakeAssetStore in ContentServices.Store before each test; xunit makes a new instance per test.
 * The tests then compare what a handle or JacketSprite shows with the reference counts in the
 * loader's cache and the loads and releases the store recorded.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Story;

namespace Nimbrel.Tests.Content;

public class ArtworkTests : IDisposable
{
    private readonly TestContent _content = new();
    /// <summary>
    /// Only these keys exist; a request for another one fails in the store, which is how the
    /// fallback tests get their missing pictures.
    /// </summary>
    private readonly FakeAssetStore _store = new("J0000", "SJ0001", "J0001", "SJ0001_04", "J0001_04", "Icon_0037", "SJ0002");

    public ArtworkTests()
    {
        ContentServices.Store = _store;
    }

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(1, JacketSpriteSize.Small, ChartDifficulty.Boundary, "SJ0001_05")]
    [InlineData(1, JacketSpriteSize.Small, null, "SJ0001")]
    [InlineData(1, JacketSpriteSize.Large, null, "J0001")]
    [InlineData(12, JacketSpriteSize.Small, ChartDifficulty.Wizard, "SJ0012_04")]
    [InlineData(12345, JacketSpriteSize.Large, ChartDifficulty.Beginner, "J12345_01")]
    public void JacketKeys(int music, JacketSpriteSize size, ChartDifficulty? difficulty, string expected)
    {
        Assert.Equal(expected, JacketSpriteLoader.GetKey(new MusicId(music), size, difficulty));
    }

    [Fact]
    public void OtherArtworkKeys()
    {
        Assert.Equal("Icon_0037", IconImageLoader.GetKey(new IconId(37)));
        Assert.Equal("Icon_999999", IconImageLoader.GetKey(new IconId(999999)));
        Assert.Equal("Banner_0003", BannerImageLoader.GetKey(new BannerId(3)));
        Assert.Equal("MusicPacks/0003", MusicPackImageLoader.GetKey(new MusicPackId(3)));
        Assert.Equal("B0002", BackgroundImageLoader.GetKey(Background(2, string.Empty)));
        // A story texture takes the place of the id: background 2 is B0002 without one, but a path
        // under Story/Texture/BG with one.
        Assert.Equal("Story/Texture/BG/harbor_night", BackgroundImageLoader.GetKey(Background(2, "harbor_night")));
        Assert.Throws<ArgumentOutOfRangeException>(() => JacketSpriteLoader.GetKey(new MusicId(1), (JacketSpriteSize)2));
    }

    [Fact]
    public async Task MissingJacketShowsTheFallbackCountedOnce()
    {
        var handle = await JacketSpriteLoader.GetAsync(new MusicId(404), JacketSpriteSize.Small);

        Assert.NotNull(handle.Object);
        // SJ0404 is not in the store, so J0000 is shown and the reference is kept under that key,
        // where disposing the handle must give it back.
        Assert.Equal(1, JacketSpriteLoader.Loader.GetReferenceCount("J0000"));
        handle.Dispose();
        Assert.Equal(0, JacketSpriteLoader.Loader.GetReferenceCount("J0000"));
    }

    [Fact]
    public async Task MusicIconShowsTheSmallJacketOfItsChartsSong()
    {
        _content.Install();
        _content.WriteTable("ChartMaster", "123,true,2,4,120,,,,");
        await ChartMaster.InitializeAsync();
        // The chart table is loaded with the test content installed; setting the fake store again
        // makes the pictures below come from it.
        ContentServices.Store = _store;

        // A music icon id is MusicIcon plus a chart id. The row above ties chart 123 to song 2, so
        // SJ0002 is counted in the jacket cache, while icon 37 stays in the icon cache.
        using var musicIcon = await IconImageLoader.GetAsync(IconId.MusicIcon + 123);
        using var plainIcon = await IconImageLoader.GetAsync(new IconId(37));

        Assert.Equal(1, JacketSpriteLoader.Loader.GetReferenceCount("SJ0002"));
        Assert.Equal(1, IconImageLoader.Loader.GetReferenceCount("Icon_0037"));
        // Chart 999 has no row, so the lookup throws instead of showing a fallback picture.
        await Assert.ThrowsAsync<MasterException>(() => IconImageLoader.GetAsync(IconId.MusicIcon + 999));
    }

    [Fact]
    public async Task BackgroundWithoutPictureGivesAnEmptyHandle()
    {
        using var handle = await BackgroundImageLoader.GetAsync(Background(9, string.Empty));
        Assert.Null(handle.Object);
    }

    [Fact]
    public async Task JacketLargeImageIsLoadedOnceEvenWhenAskedTwiceWhileLoading()
    {
        using var jacket = await JacketSprite.LoadAsync(new MusicId(1));
        // Deferral starts only after the small image has loaded; set earlier, the await above
        // would never finish.
        _store.Deferred = true;

        var first = jacket.LoadLargeAsync();
        var second = jacket.LoadLargeAsync();
        _store.CompleteAll();

        // The second call joins the running load and takes no extra reference, so the single
        // DisposeLarge below is enough to empty the cache entry.
        Assert.Same(await first, await second);
        Assert.Equal(1, _store.Loads("J0001"));
        Assert.Equal(1, JacketSpriteLoader.Loader.GetReferenceCount("J0001"));
        Assert.NotNull(jacket.Large);

        jacket.DisposeLarge();
        Assert.Null(jacket.Large);
        Assert.False(JacketSpriteLoader.Loader.IsCached("J0001"));
        Assert.NotNull(jacket.Small);
    }

    [Fact]
    public async Task LargeImageThatArrivesAfterTheJacketWasDisposedIsGivenBack()
    {
        var jacket = await JacketSprite.LoadAsync(new MusicId(1), ChartDifficulty.Wizard);
        _store.Deferred = true;
        var large = jacket.LoadLargeAsync();

        // The jacket goes away while its large image is still loading. The late arrival has to
        // release itself, because no later Dispose would do it.
        jacket.Dispose();
        _store.CompleteAll();
        await large;

        Assert.False(JacketSpriteLoader.Loader.IsCached("J0001_04"));
        Assert.False(JacketSpriteLoader.Loader.IsCached("SJ0001_04"));
        Assert.Equal("J0001_04", jacket.GetLargeKey());
    }

    [Fact]
    public async Task CloneSharesTheSmallImageButNotTheLargeOne()
    {
        using var jacket = await JacketSprite.LoadAsync(new MusicId(1));
        await jacket.LoadLargeAsync();

        using (var clone = await jacket.CloneAsync())
        {
            Assert.Null(clone.Large);
            Assert.Same(jacket.Small, clone.Small);
            // The clone holds its own reference to the small image, so the count goes from 1 to 2
            // and back to 1 when the clone is disposed.
            Assert.Equal(2, JacketSpriteLoader.Loader.GetReferenceCount("SJ0001"));
        }

        Assert.Equal(1, JacketSpriteLoader.Loader.GetReferenceCount("SJ0001"));
        jacket.Dispose();
        // With the using declaration the jacket is disposed three times in all; repeated calls
        // must not release anything twice.
        jacket.Dispose();
        Assert.False(JacketSpriteLoader.Loader.IsCached("SJ0001"));
        Assert.False(JacketSpriteLoader.Loader.IsCached("J0001"));
    }

    [Fact]
    public void DummyJacketReleasesNothing()
    {
        var sprite = new Sprite(Graphics.LoadTexture(new ImageData(1, 1, [9, 9, 9, 9])));
        // The sprite did not come through a loader, so it still belongs to the caller and must
        // stay usable after the jacket is disposed.
        var jacket = JacketSprite.CreateDummy(new MusicId(5), sprite);

        jacket.Dispose();

        Assert.Same(sprite, jacket.Small);
        Assert.False(sprite.Texture.IsDisposed);
        Assert.Empty(_store.Released);
    }

    /// <summary>
    /// Only the id and the story texture matter to the key; the other values are filler.
    /// </summary>
    private static BackgroundMaster Background(int id, string storyTexture) =>
        new(new BackgroundId(id), true, "n", "d", BackgroundReleaseType.Default, new StoryId(0), storyTexture);
}
