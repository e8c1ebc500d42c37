using Nimbrel.DemoContent.Art;

namespace Nimbrel.Game.Tests.DemoContent;

[Collection(GeneratedContentCollection.Name)]
public sealed class ArtTests(GeneratedContentFixture content)
{
    // key, width, height
    [Theory]
    [InlineData("J0000", 512, 512)]
    [InlineData("SJ0000", 128, 128)]
    [InlineData("J1001", 512, 512)]
    [InlineData("SJ1003", 128, 128)]
    [InlineData("SJ1004_04", 128, 128)]
    [InlineData("J1005_05", 512, 512)]
    [InlineData("Icon_0001", 256, 256)]
    [InlineData("Icon_0010", 256, 256)]
    [InlineData("B0001", 1280, 720)]
    [InlineData("B0005", 1280, 720)]
    [InlineData("Banner_0003", 800, 300)]
    [InlineData("MusicPacks/0002", 512, 512)]
    public void Artwork_keys_are_opaque_readable_pngs_of_their_size(string key, int width, int height)
    {
        string path = Path.Combine(content.Root, "art", key + ".png");
        var (w, h, rgba) = EncoderTests.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((width, height), (w, h));
        // Opaque, and not a flat fill.
        Assert.All(Enumerable.Range(0, w * h).Where(i => i % 97 == 0), i => Assert.Equal(255, rgba[i * 4 + 3]));
        Assert.True(rgba.Where((_, i) => i % 4 == 0).Distinct().Count() > 16);
    }

    [Theory]
    [InlineData("Characters/Yui_00_00")]
    [InlineData("Characters/Ren_01_03")]
    [InlineData("Characters/YuiSummer_00_02")]
    public void Character_pictures_stand_on_a_transparent_ground(string key)
    {
        var (w, h, rgba) = EncoderTests.DecodePng(File.ReadAllBytes(Path.Combine(content.Root, "art", key + ".png")));
        Assert.Equal((CharacterArt.Width, CharacterArt.Height), (w, h));
        byte Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
        Assert.Equal(0, Alpha(2, 2));
        Assert.Equal(0, Alpha(w - 3, 2));
        Assert.Equal(255, Alpha(w / 2, h / 2));
        // Edge pixels keep their own colour instead of fading to black.
        for (int i = 0; i < w * h; i++)
        {
            byte a = rgba[i * 4 + 3];
            if (a is > 20 and < 235)
            {
                Assert.True(rgba[i * 4] + rgba[i * 4 + 1] + rgba[i * 4 + 2] > 60, $"dark fringe at pixel {i}");
            }
        }
    }

    [Fact]
    public void Every_listed_key_was_written_and_the_difficulty_variants_cover_every_chart()
    {
        var keys = ArtGenerator.Keys();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(keys, k => Assert.True(File.Exists(Path.Combine(content.Root, "art", k + ".png")), k));
        foreach (var chart in Nimbrel.DemoContent.Charts.DemoCharts.All)
        {
            Assert.Contains($"SJ{chart.Song.MusicId:0000}_{chart.Difficulty:00}", keys);
        }
        Assert.DoesNotContain("SJ1001_05", keys);
    }
}
