/*
 * Checks the generated artwork: sizes, transparency, key names and lettering. Most tests decode
 * PNG files that the shared fixture holds under its art folder; the others call the drawing code
 * directly or only compare lists of keys. Decoded pixels are rows of four bytes, red, green, blue
 * and alpha, so the alpha of pixel (x, y) is at (y * width + x) * 4 + 3 throughout.
 */
using Nimbrel.DemoContent.Art;

namespace Nimbrel.Game.Tests.DemoContent;

/// <summary>
/// The collection lets xunit pass the generated content to the constructor. The tests only read
/// from it, so they do not depend on their order.
/// </summary>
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
    [InlineData("Banner_0005", 800, 300)]
    [InlineData("J1008_04", 512, 512)]
    [InlineData("Title/Background_2", 1920, 1080)]
    [InlineData("Home/Background", 1920, 1080)]
    [InlineData("Contest_0001", 512, 512)]
    [InlineData("Rate/10", 256, 64)]
    public void Artwork_keys_are_opaque_readable_pngs_of_their_size(string key, int width, int height)
    {
        // A key with a slash, such as "Rate/10", names a file in a folder of that name below art.
        string path = Path.Combine(content.Root, "art", key + ".png");
        var (w, h, rgba) = EncoderTests.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((width, height), (w, h));
        // Opaque, and not a flat fill.
        Assert.All(Enumerable.Range(0, w * h).Where(i => i % 97 == 0), i => Assert.Equal(255, rgba[i * 4 + 3]));
        // Only the red bytes are looked at, those at indexes divisible by four; a flat picture
        // would give a single value.
        Assert.True(rgba.Where((_, i) => i % 4 == 0).Distinct().Count() > 16);
    }

    // key, width, height: sprites drawn on a transparent ground, shown over other things.
    [Theory]
    [InlineData("Title/Emblem", 760, 760)]
    [InlineData("Title/Logo", 1200, 300)]
    [InlineData("Home/MessageBox", 1040, 240)]
    [InlineData("Icon/Options", 96, 96)]
    [InlineData("UI/Button_Primary_Large", 520, 104)]
    [InlineData("ClearMark/06_6", 40, 40)]
    [InlineData("Difficulty/Active_05", 200, 200)]
    [InlineData("MusicGroup/0003", 600, 600)]
    [InlineData("Effect/Tap_00", 256, 256)]
    [InlineData("Judgment/HiTechPlus", 512, 128)]
    [InlineData("Combo/FullCombo_8", 96, 128)]
    [InlineData("Gauge/Story", 512, 512)]
    [InlineData("Play/End_Perfect", 1400, 320)]
    [InlineData("Rank/Q", 360, 200)]
    [InlineData("Achievement/Rarity_5", 600, 72)]
    public void Sprites_have_their_size_a_clear_corner_and_something_to_show(string key, int width, int height)
    {
        var (w, h, rgba) = EncoderTests.DecodePng(File.ReadAllBytes(Path.Combine(content.Root, "art", key + ".png")));
        Assert.Equal((width, height), (w, h));
        // Byte 3 is the alpha of the top left pixel, which a sprite's drawing must not reach.
        Assert.Equal(0, rgba[3]);
        Assert.Contains(Enumerable.Range(0, w * h), i => rgba[i * 4 + 3] == 255);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Combo_digits_fit_their_cell_with_their_glow(int colorType)
    {
        // A digit cut at the cell's edge shows as a flat side on the combo counter (the slanted 9 did).
        for (var digit = 0; digit < 10; digit++)
        {
            var canvas = PlayArt.ComboDigit(colorType, digit);
            var rgba = canvas.ToRgba();
            // Starts as an empty range turned inside out, so that the first pixel found sets both
            // ends.
            int left = canvas.Width, right = -1;
            for (var y = 0; y < canvas.Height; y++)
            {
                for (var x = 0; x < canvas.Width; x++)
                {
                    // Glow with an alpha below 24 is too faint to count as part of the digit.
                    if (rgba[(y * canvas.Width + x) * 4 + 3] >= 24)
                    {
                        left = Math.Min(left, x);
                        right = Math.Max(right, x);
                    }
                }
            }

            // At least two columns must stay clear on each side: in a cell 96 wide, the digit may
            // cover columns 2 to 93.
            Assert.True(left >= 2 && right <= canvas.Width - 3, $"digit {digit} of set {colorType} covers columns {left} to {right} of {canvas.Width}");
        }
    }

    [Fact]
    public void The_group_frames_leave_the_jacket_visible_and_the_gauge_rings_their_hole()
    {
        var frame = EncoderTests.DecodePng(File.ReadAllBytes(Path.Combine(content.Root, "art", "MusicGroup/0001.png")));
        // The centre of the 600 x 600 frame, where the jacket shows through.
        Assert.Equal(0, frame.Rgba[(300 * 600 + 300) * 4 + 3]);
        var ring = EncoderTests.DecodePng(File.ReadAllBytes(Path.Combine(content.Root, "art", "Gauge/Default.png")));
        int Alpha(int x, int y) => ring.Rgba[(y * 512 + x) * 4 + 3];
        Assert.Equal(0, Alpha(256, 256));
        // The hole's radius is its rate times the outer radius of 256, and the point lies 6 pixels
        // inside its edge. The next check takes the middle of the band between the two radii. With
        // a rate of 0.5, for example, the points would be at x = 378 and x = 448.
        Assert.Equal(0, Alpha(256 + (int)(256 * Nimbrel.UI.ArtKeys.GaugeHoleRate) - 6, 256));
        Assert.Equal(255, Alpha(256 + (int)(256 * (1 + Nimbrel.UI.ArtKeys.GaugeHoleRate) / 2), 256 + 3));
    }

    [Fact]
    public void Every_key_the_theme_names_is_drawn_and_the_lettering_has_every_character_it_needs()
    {
        var drawn = new HashSet<string>(ArtGenerator.Keys(), StringComparer.Ordinal);
        // Goes one way only: each key the theme names must be drawn, but the generator may draw
        // more than the theme names.
        Assert.All(Nimbrel.UI.ArtKeys.All(), key => Assert.Contains(key, drawn));
        // Gathers the texts the lettering must be able to draw: song titles, artists, difficulty
        // names and rank labels. A new song with an unusual character in its title fails here.
        var words = Nimbrel.DemoContent.Music.DemoSongs.Songs.SelectMany(s => new[] { s.Title, s.Artist }).Concat(SelectArt.DifficultyNames).Concat(ResultArt.RankLabels);
        Assert.All(words, word => Assert.True(word.All(StrokeFont.Supports), $"\"{word}\" has a character the lettering lacks"));
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void Drawing_a_picture_twice_gives_the_same_bytes()
    {
        foreach (var (key, draw) in ArtGenerator.Groups().SelectMany(g => g.Pictures).Where(p => p.Key is "Title/Emblem" or "Combo/Perfect_3" or "Banner_0003" or "Characters/Ren_01_02"))
        {
            // The picture is drawn anew for each side, so anything random or left over from the
            // first drawing shows as a difference in the bytes.
            Assert.True(draw().ToPng().AsSpan().SequenceEqual(draw().ToPng()), key);
        }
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
        // Two points near the top corners must be clear, and the middle of the picture must be
        // covered by the figure.
        Assert.Equal(0, Alpha(2, 2));
        Assert.Equal(0, Alpha(w - 3, 2));
        Assert.Equal(255, Alpha(w / 2, h / 2));
        // Edge pixels keep their own colour instead of fading to black.
        for (int i = 0; i < w * h; i++)
        {
            byte a = rgba[i * 4 + 3];
            // Takes the half-transparent edge pixels, alpha 21 to 234. Their colours must add up
            // to more than 60, so 20, 20, 20 already fails as a dark fringe.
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
        // Two pictures under one key would be written to the same file, so keys must not repeat.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(keys, k => Assert.True(File.Exists(Path.Combine(content.Root, "art", k + ".png")), k));
        foreach (var chart in Nimbrel.DemoContent.Charts.DemoCharts.All)
        {
            // The key is the song's id in four digits and the difficulty in two, for example
            // SJ1004_04 for song 1004 at difficulty 4.
            Assert.Contains($"SJ{chart.Song.MusicId:0000}_{chart.Difficulty:00}", keys);
        }
        // A sample from the other side: the list must not offer this variant, so the keys are not
        // simply every song with every difficulty.
        Assert.DoesNotContain("SJ1001_05", keys);
    }
}
