/*
 * Holds the repository's content folder against what the game and the art tool expect of it. Most
 * tests install that folder, run the game's initialization and then read the static master
 * classes, so loading has to come before any master is queried. Tables that exist only as JSON
 * resources are read straight from the repository instead. Artwork checks compare the keys that
 * the game's loaders build, or that rows and resources carry, with the set of keys the art
 * generator reports.
 */
using System.Text.Json;
using Nimbrel.AssetLoader;
using Nimbrel.ContentBuild;
using Nimbrel.DemoContent.Art;
using Nimbrel.Engine.Content;
using Nimbrel.Master;
using Nimbrel.Shop;
using Nimbrel.Tests.Content;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.DemoContent;

/// <summary>
/// The shipped master tables as the game loads them: every table loads, every artwork key they name is drawn by the
/// demo-content tool, and the demo rows cover what the screens route to.
/// </summary>
public sealed class ShippedContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own content and
    /// Dispose ends it.
    /// </summary>
    private readonly TestContent _content = new();
    private readonly string _repo = InitializeServiceTests.FindRepositoryRoot();
    /// <summary>
    /// Comparison is ordinal, so a key that differs only in case counts as not drawn.
    /// </summary>
    private readonly HashSet<string> _art = new(ArtGenerator.Keys(), StringComparer.Ordinal);

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Installing comes before initializing, because the initialization fills the masters from the
    /// installed content. Tests that query a master await this first.
    /// </summary>
    private async Task LoadShippedTablesAsync()
    {
        _content.InstallBuilt(Path.Combine(_repo, "content"));
        await new InitializeService(new ChartScoreService(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository())).InitializeAsync();
    }

    /// <summary>
    /// Reads the repository's file directly, so it works without the tables being loaded. The
    /// document is not disposed here because the returned element still reads from it.
    /// </summary>
    private JsonElement Resource(string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_repo, "content", "resources", name + ".json"))).RootElement;

    private void AssertDrawn(string key, string what) => Assert.True(_art.Contains(key), $"{what}: no artwork is drawn for \"{key}\"");

    [Fact]
    public async Task Every_artwork_key_the_tables_name_is_drawn()
    {
        await LoadShippedTablesAsync();

        foreach (var chart in ChartMaster.GetAll(false))
        {
            // Each chart is checked for four keys: two sizes, each with the song's plain jacket
            // and with the jacket for the chart's difficulty. Songs with several charts repeat the
            // plain check, which changes nothing.
            foreach (var size in new[] { JacketSpriteSize.Small, JacketSpriteSize.Large })
            {
                AssertDrawn(JacketSpriteLoader.GetKey(chart.MusicId, size), "song " + chart.MusicId.Value);
                AssertDrawn(JacketSpriteLoader.GetKey(chart.MusicId, size, chart.Difficulty), "chart " + chart.Id.Value);
            }
        }
        foreach (var banner in BannerMaster.GetAll(true))
        {
            AssertDrawn(BannerImageLoader.GetKey(banner.Id), "banner " + banner.Id.Value);
        }
        // Icon ids from IconId.MusicIcon upwards are left out of this check; only the ids below it
        // are looked up.
        foreach (var icon in IconMaster.GetAll(true).Where(i => i.Id.Value < IconId.MusicIcon.Value))
        {
            AssertDrawn(IconImageLoader.GetKey(icon.Id), "icon " + icon.Id.Value);
        }
        foreach (var background in BackgroundMaster.GetAll(true))
        {
            AssertDrawn(BackgroundImageLoader.GetKey(background), "background " + background.Id.Value);
        }
        foreach (var pack in MusicPackMaster.GetAll(true))
        {
            AssertDrawn(MusicPackImageLoader.GetKey(pack.Id), "pack " + pack.Id.Value);
        }
        foreach (var contest in ContestMaster.GetAll(true))
        {
            AssertDrawn(contest.ImageKey, "contest " + contest.Id.Value);

            // A contest folder lists shipped songs (an id without a song row would be an empty folder).
            Assert.All(contest.MusicIds, id => Assert.True(MusicMaster.TryGet(id, out _), $"contest {contest.Id.Value} lists song {id.Value}, which is not shipped"));
        }
        foreach (var character in CharacterMaster.GetAll(true))
        {
            // The default picture, and the costume and face of every line the partner says.
            AssertDrawn(character.GetAddressableKey(CharacterCostumeId.Default, CharacterFaceId.Default), "character " + character.Id.Value);
            foreach (var line in CharacterMessageMaster.GetByCharacterId(character.Id, true))
            {
                AssertDrawn(character.GetAddressableKey(line.CostumeId, line.FaceId), $"line {line.Id.Value} of character {character.Id.Value}");
            }
        }
        // Properties are picked by their "Sprite" ending, so another property named that way is
        // checked without a change here. Its value has to be a string that names a drawn key.
        foreach (var info in Resource("MusicPackThumbnailInfoGroup").GetProperty("infos").EnumerateArray())
        {
            foreach (var property in info.EnumerateObject().Where(p => p.Name.EndsWith("Sprite", StringComparison.Ordinal)))
            {
                AssertDrawn(property.Value.GetString()!, "pack artwork " + property.Name);
            }
        }
    }

    [Fact]
    public async Task Every_song_group_has_a_palette_entry_and_every_chart_a_maximum_combo()
    {
        await LoadShippedTablesAsync();

        // ToDictionary throws on a repeated id, so two palette entries for one group fail the test
        // as well.
        var palette = Resource("MusicGroupPalette").GetProperty("infos").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetInt32(), i => i.GetProperty("sprite").GetString()!);
        foreach (var song in MusicMaster.GetAll(true))
        {
            Assert.True(palette.TryGetValue(song.GroupId.Value, out var sprite), $"group {song.GroupId.Value} of song {song.Id.Value} has no palette entry");
            AssertDrawn(sprite, "group " + song.GroupId.Value);
            Assert.True(MusicGroupMaster.Get(song.GroupId).Enabled);
        }
        var maxCombos = Resource("AdditionalChartMasterList").GetProperty("masters").EnumerateArray()
            .ToDictionary(m => m.GetProperty("id").GetInt32(), m => m.GetProperty("maxCombo").GetInt32());
        // A chart without a row reads as 0 through GetValueOrDefault, so one comparison catches
        // both a missing row and a maximum combo of zero.
        Assert.All(ChartMaster.GetAll(true), chart => Assert.True(maxCombos.GetValueOrDefault(chart.Id.Value) > 0, $"chart {chart.Id.Value} has no maximum combo"));
    }

    [Fact]
    public async Task A_switched_off_course_chart_falls_back_to_the_shipped_chart_101()
    {
        // The shipped tables with one course chart switched off, as an operator would.
        var source = Path.Combine(_content.Root, "source");
        // The whole content tree is copied to a temporary source first, so the edit below never
        // touches the repository's own table.
        foreach (var file in Directory.GetFiles(Path.Combine(_repo, "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(Path.Combine(_repo, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var table = Path.Combine(source, "master", "ChartMaster.csv");
        // Relies on the id and the enabled flag standing side by side in the row. If the columns
        // moved, Replace would find nothing, the chart would stay on and the fallback would not be
        // exercised.
        File.WriteAllText(table, File.ReadAllText(table).Replace("100201,true,", "100201,false,", StringComparison.Ordinal));
        var store = _content.InstallBuilt(source);
        await new InitializeService(new ChartScoreService(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository())).InitializeAsync();

        // First throws when no course has 100201 as its second chart, so the test cannot go on
        // with a chart that no course uses there. The course itself only serves the failure
        // message.
        var course = (await CourseMaster.GetAllAsync()).First(c => c.SecondChartId == new ChartId(100201));
        // The switched-off id is requested, yet the result must be chart 101 with its own song
        // 1001, both coming from the same fallback.
        var entity = await Nimbrel.CourseSelect.CourseSelectPresenter.LoadChartAsync(new ChartId(100201));
        Assert.Equal(101, entity.ChartMaster.Id.Value);
        Assert.True(entity.ChartMaster.Enabled);
        Assert.Equal(1001, entity.MusicMaster.Id.Value);
        // A fallback row alone would not be playable, so the chart file its ResourceId names must
        // be in the installed store too.
        Assert.True(store.LoadSync<byte[]>(entity.ChartMaster.ResourceId + ".json") is not null, "chart 101's chart file is shipped (course " + course.Id + ")");
    }

    [Fact]
    public async Task The_demo_rows_cover_every_way_to_open_a_song_and_every_banner_destination()
    {
        await LoadShippedTablesAsync();
        var songs = MusicMaster.GetAll(false).ToList();

        // The shop has a grid of coin songs with prices; the starting 1000 coins cannot buy them all.
        var coins = songs.Where(s => s.ReleaseType == MusicReleaseType.Coin).ToList();
        Assert.True(coins.Count >= 4, $"{coins.Count} coin songs");
        Assert.All(coins, s => Assert.True(s.NeedCoin > 0));
        // Together with the next check this bounds the prices on both sides: all the songs cost
        // more than 1000 in total, but at least one can be bought with 1000.
        Assert.True(coins.Sum(static s => s.NeedCoin) > 1000);
        Assert.Contains(coins, s => s.NeedCoin <= 1000);
        Assert.Single(songs, s => s.ReleaseType == MusicReleaseType.Story);
        // Assert.Single returns the one match, so the hidden song is found by its release type and
        // not by a fixed id.
        var hidden = Assert.Single(songs, s => s.ReleaseType == MusicReleaseType.PackOtherMusicCleared);
        Assert.True(MusicPackMaster.TryGetByMusicId(hidden.Id, out var pack));
        var others = pack!.EnableMusicIds.Where(id => id != hidden.Id).ToList();
        // Assert.All passes on an empty list, so the pack must first be shown to hold other songs.
        Assert.NotEmpty(others);
        Assert.All(others, id => Assert.Contains(ChartMaster.GetByMusicId(id), c => c.Difficulty == ChartDifficulty.Wizard));

        var banners = BannerMaster.GetAll(false).ToList();
        foreach (var type in new[] { BannerTransitionSceneType.MusicSelect, BannerTransitionSceneType.ShopMusicPack, BannerTransitionSceneType.ShopCoinMusic, BannerTransitionSceneType.Story, BannerTransitionSceneType.URL })
        {
            Assert.Contains(banners, b => b.TransitionSceneType == type);
        }
        // For these two banner types TransitionParam is a song id. A song selection banner needs
        // only an existing song, while a coin shop banner needs one that is sold for coins.
        Assert.All(banners.Where(b => b.TransitionSceneType == BannerTransitionSceneType.MusicSelect), b => Assert.True(MusicMaster.TryGet(new MusicId(b.TransitionParam), out _)));
        Assert.All(banners.Where(b => b.TransitionSceneType == BannerTransitionSceneType.ShopCoinMusic),
            b => Assert.Equal(MusicReleaseType.Coin, MusicMaster.Get(new MusicId(b.TransitionParam)).ReleaseType));
        // No placeholder address ships: a page banner has a real address or none (and is then left out of the home).
        Assert.All(banners.Where(b => b.TransitionSceneType == BannerTransitionSceneType.URL),
            b => Assert.True(b.UrlParam.Length == 0 || Nimbrel.Dialog.ExternalLinks.IsAvailable(b.UrlParam), b.UrlParam));

        // Every partner has lines that show more than one face.
        foreach (var character in CharacterMaster.GetAll(false))
        {
            // Faces are counted once each, so a character with five lines that share one face
            // still counts as 1 and fails.
            var faces = CharacterMessageMaster.GetByCharacterId(character.Id, false).Select(l => l.FaceId.Value).Distinct().Count();
            Assert.True(faces >= 2, $"character {character.Id.Value} shows {faces} face(s)");
        }
    }

    [Fact]
    public void The_rate_badge_table_matches_the_theme_and_covers_a_rate_of_zero()
    {
        var infos = Resource("RateTexture").GetProperty("infos").EnumerateArray()
            .Select(i => (Threshold: i.GetProperty("x100IntRate").GetInt32(), Texture: i.GetProperty("texture").GetString()!)).ToList();

        // Sequence equality covers order and count as well as values, so a threshold added to the
        // theme needs a row at the same place in the table.
        Assert.Equal(RateBadges.Thresholds, infos.Select(i => i.Threshold));
        // The texture follows from the row's position: row 0 must name ArtKeys.RateBadge(0), row 1
        // RateBadge(1), and so on.
        Assert.Equal(Enumerable.Range(0, infos.Count).Select(ArtKeys.RateBadge), infos.Select(i => i.Texture));
        // With the lowest threshold at or below 0, a rate of zero still reaches a badge.
        Assert.True(infos.Min(i => i.Threshold) <= 0);
        Assert.All(infos, i => AssertDrawn(i.Texture, "rate badge"));
    }
}
