/*
 * Draws the demo pictures in code and saves them as PNG files. Jobs yields one delegate per
 * picture, or per large and small jacket pair, and the drawing happens when the caller runs it.
 * Keys lists the names of those files, and Groups offers the pictures as draw functions without
 * writing anything. The three walk the same songs, difficulties and counts separately, so a new
 * kind of picture has to be added to each. Randomness comes from generators seeded with Seed and
 * the picture's number, which keeps a picture the same from run to run.
 */
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Art;

/// <summary>
/// The demo artwork: song jackets (large, small and per difficulty), the fallback jacket,
/// player icons, home banners, backgrounds and pack images. Every picture is drawn by code.
/// </summary>
public static class ArtGenerator
{
    /// <summary>
    /// Combined by XOR with the song id or the background number, so changing it changes the
    /// randomly placed details of the pictures that use it.
    /// </summary>
    public const ulong Seed = 0xA27_5EED_0001UL;
    public const int LargeJacketSize = 512;
    /// <summary>
    /// Reduces the 512-pixel jacket to 128 pixels a side.
    /// </summary>
    public const int SmallJacketFactor = 4;

    /// <summary>
    /// Value becomes the two-digit key suffix, as in J1001_03, and is also cast to ChartDifficulty
    /// to pick the band's colours, so the numbers must agree with that enum.
    /// </summary>
    public static readonly (int Value, string Name)[] Difficulties =
    [
        (1, "BEGINNER"),
        (2, "SKILLFUL"),
        (3, "PROFESSIONAL"),
        (4, "WIZARD"),
        (5, "BOUNDARY"),
    ];

    /// <summary>
    /// Keys, Groups and Jobs all run from 1 up to these counts, so raising one adds pictures in the
    /// three places at once.
    /// </summary>
    public const int IconCount = 10;
    public const int BackgroundCount = 6;
    public const int BannerCount = 5;
    public const int PackCount = 3;

    /// <summary>Every artwork key this generator writes, in a fixed order.</summary>
    public static IReadOnlyList<string> Keys()
    {
        var keys = new List<string> { "J0000", "SJ0000" };
        foreach (var song in DemoSongs.Songs)
        {
            keys.Add($"J{song.MusicId:0000}");
            keys.Add($"SJ{song.MusicId:0000}");
            foreach (var (value, _) in DifficultiesOf(song))
            {
                keys.Add($"J{song.MusicId:0000}_{value:00}");
                keys.Add($"SJ{song.MusicId:0000}_{value:00}");
            }
        }
        for (int i = 1; i <= IconCount; i++)
        {
            keys.Add($"Icon_{i:0000}");
        }
        for (int i = 1; i <= BackgroundCount; i++)
        {
            keys.Add($"B{i:0000}");
        }
        for (int i = 1; i <= BannerCount; i++)
        {
            keys.Add($"Banner_{i:0000}");
        }
        for (int i = 1; i <= PackCount; i++)
        {
            keys.Add($"MusicPacks/{i:0000}");
        }
        keys.AddRange(CharacterArt.Keys());
        keys.AddRange(InterfaceArt.Pictures().Select(p => p.Key));
        return keys;
    }

    /// <summary>Every picture by group, for the contact sheets (the small jackets are left out: they are the large ones reduced).</summary>
    public static IEnumerable<(string Group, IEnumerable<(string Key, Func<Canvas> Draw)> Pictures)> Groups()
    {
        yield return ("jackets", JacketPictures());
        yield return ("icons", Enumerable.Range(1, IconCount).Select(n => ($"Icon_{n:0000}", (Func<Canvas>)(() => Icon(n)))));
        yield return ("backgrounds", Enumerable.Range(1, BackgroundCount).Select(n => ($"B{n:0000}", (Func<Canvas>)(() => Background(n)))));
        yield return ("banners", Enumerable.Range(1, BannerCount).Select(n => ($"Banner_{n:0000}", (Func<Canvas>)(() => Banner(n)))));
        yield return ("packs", Enumerable.Range(1, PackCount).Select(n => ($"MusicPacks/{n:0000}", (Func<Canvas>)(() => Pack(n)))));
        yield return ("characters", CharacterArt.Pictures());
        foreach (var group in InterfaceArt.Groups())
        {
            yield return group;
        }
    }

    private static IEnumerable<(string Key, Func<Canvas> Draw)> JacketPictures()
    {
        yield return ("J0000", Fallback);
        foreach (var song in DemoSongs.Songs)
        {
            var s = song;
            yield return ($"J{s.MusicId:0000}", () => Jacket(s));
            foreach (var difficulty in DifficultiesOf(s))
            {
                var d = difficulty;
                yield return ($"J{s.MusicId:0000}_{d.Value:00}", () =>
                {
                    // The jacket is drawn anew for each difficulty because the band is painted
                    // straight onto the canvas.
                    var c = Jacket(s);
                    DifficultyBand(c, d.Name, (ChartDifficulty)d.Value);
                    return c;
                });
            }
        }
    }

    /// <summary>
    /// The fifth difficulty exists for song 1005 alone; other songs stop at value 4. Keys, Groups
    /// and Jobs all ask here, so the rule is kept in one place.
    /// </summary>
    public static IEnumerable<(int Value, string Name)> DifficultiesOf(SongDefinition song) =>
        Difficulties.Where(d => d.Value <= 4 || song.MusicId == 1005);

    /// <summary>
    /// Each delegate draws its own canvas and returns the paths it wrote: two for a jacket, one for
    /// other pictures. Drawing inside the delegate keeps the listing cheap and holds no canvas for
    /// jobs that have not run.
    /// </summary>
    public static IEnumerable<Func<IReadOnlyList<string>>> Jobs(string artRoot)
    {
        yield return () => WriteJacketPair(artRoot, "0000", Fallback(), null);
        foreach (var song in DemoSongs.Songs)
        {
            var s = song;
            yield return () => WriteJacketPair(artRoot, $"{s.MusicId:0000}", Jacket(s), null);
            foreach (var difficulty in DifficultiesOf(s))
            {
                var d = difficulty;
                yield return () => WriteJacketPair(artRoot, $"{s.MusicId:0000}_{d.Value:00}", Jacket(s), d);
            }
        }
        for (int i = 1; i <= IconCount; i++)
        {
            // A for loop has one variable for all its passes, so the delegate needs its own copy.
            // Capturing i would make jobs run after the listing see 11 instead of their own
            // number.
            int n = i;
            yield return () => [Write(artRoot, $"Icon_{n:0000}", Icon(n))];
        }
        for (int i = 1; i <= BackgroundCount; i++)
        {
            int n = i;
            yield return () => [Write(artRoot, $"B{n:0000}", Background(n))];
        }
        for (int i = 1; i <= BannerCount; i++)
        {
            int n = i;
            yield return () => [Write(artRoot, $"Banner_{n:0000}", Banner(n))];
        }
        for (int i = 1; i <= PackCount; i++)
        {
            int n = i;
            yield return () => [Write(artRoot, $"MusicPacks/{n:0000}", Pack(n))];
        }
        foreach (var (key, draw) in CharacterArt.Pictures().Concat(InterfaceArt.Pictures()))
        {
            yield return () => [Write(artRoot, key, draw())];
        }
    }

    private static string Write(string artRoot, string key, Canvas canvas)
    {
        // A slash in the key becomes a subfolder, so MusicPacks/0001 ends up as 0001.png in
        // MusicPacks, and the folder has to be created before the write.
        string path = Path.Combine(artRoot, key.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, canvas.ToPng());
        return path;
    }

    private static IReadOnlyList<string> WriteJacketPair(string artRoot, string suffix, Canvas large, (int Value, string Name)? difficulty)
    {
        // The band goes onto the large canvas before it is reduced, so the small jacket carries it
        // as well. Null means a plain jacket without a band. The caller's canvas is changed in
        // place.
        if (difficulty is { } d)
        {
            DifficultyBand(large, d.Name, (ChartDifficulty)d.Value);
        }
        var small = large.Downscale(SmallJacketFactor);
        return [Write(artRoot, "J" + suffix, large), Write(artRoot, "SJ" + suffix, small)];
    }

    private static void DifficultyBand(Canvas c, string name, ChartDifficulty difficulty)
    {
        var color = Style.Difficulty(difficulty);
        // The coloured band fills the top 56 rows and the white rule the three below, over
        // whatever the jacket already shows there.
        c.Fill(Shape.Rect(0, 0, c.Width, 56), Paints.Linear(0, 0, c.Width, 0, (0f, Style.DifficultyDark(difficulty)), (0.5f, color), (1f, Style.DifficultyDark(difficulty))), 0.94f);
        c.Fill(Shape.Rect(0, 56, c.Width, 59), Rgb.White, 0.8f);
        Style.Letter(c, name, c.Width / 2f, 15, 26, Paints.Solid(Rgb.White), 0.95f, 5f, halo: 0.35f);
    }

    private static void TitleBlock(Canvas c, string title, string artist, Rgb accent)
    {
        float top = c.Height - 118;
        // On a 512-pixel jacket top is 394. The dark backing fades in from there by 1/24 per pixel
        // and levels off at 0.78 after about 19 pixels, close to where the accent rule is drawn.
        c.Paint((_, y) => (new Rgb(0.03f, 0.03f, 0.07f), y < top ? 0f : Math.Min(0.78f, (y - top) / 24f)));
        c.Rect(24, top + 18, c.Width - 24, top + 21, accent, 0.9f);
        // The text is fitted to the canvas less 24 pixels on each side, the same span as the
        // accent rule. The weight and spacing given to Fit are repeated in the Letter call; change
        // both together, or the measured and drawn text will differ. The artist line follows the
        // same pattern.
        float cap = StrokeFont.Fit(title, c.Width - 48, 36, 1f, 2.4f);
        Style.Letter(c, title, c.Width / 2f, top + 36, cap, Paints.Solid(Rgb.White), 1f, 2.4f, halo: 0.4f);
        float artistCap = StrokeFont.Fit(artist, c.Width - 48, 20, 0.75f, 3f);
        Style.Letter(c, artist, c.Width / 2f, top + 86, artistCap, Paints.Solid(Rgb.Lerp(accent, Rgb.White, 0.5f)), 0.75f, 3f);
    }

    /// <summary>
    /// The song id selects the scene, each scene sets the accent colour, and the title block comes
    /// last so that it lies on top of the picture.
    /// </summary>
    public static Canvas Jacket(SongDefinition song)
    {
        int size = LargeJacketSize;
        var c = new Canvas(size, size);
        // Seeding by song id gives a song the same picture on each run. The scenes take numbers in
        // sequence, so an extra draw early in a scene shifts the random details after it.
        var random = new DetRandom(Seed ^ (ulong)song.MusicId);
        Rgb accent;
        switch (song.MusicId)
        {
            case 1001:
                // Sunrise over a relay track: warm sky, a rising sun and baton stripes.
                c.VerticalGradient(Rgb.FromHex(0x4A8FE0), Rgb.FromHex(0xFFB36B));
                c.Glow(size * 0.5f, size * 0.62f, size * 0.6f, Rgb.FromHex(0xFF8A3D), 0.55f);
                c.Circle(size * 0.5f, size * 0.62f, size * 0.2f, Rgb.FromHex(0xFFE08A));
                for (int i = 0; i < 5; i++)
                {
                    float y0 = size * (0.2f + i * 0.1f);
                    // Each stripe climbs 200 pixels from left to right and starts and ends 20
                    // pixels outside the canvas, which keeps its ends out of sight. Widths shrink
                    // from 10 to 6, and white alternates with pink.
                    c.Line(-20, y0 + 140, size + 20, y0 - 60, 10 - i, Rgb.FromHex(i % 2 == 0 ? 0xFFFFFF : 0xFF5E7E), 0.7f);
                }
                accent = Rgb.FromHex(0xFF7A45);
                break;
            case 1002:
                // Lanterns drifting in a night sky.
                c.VerticalGradient(Rgb.FromHex(0x0E1036), Rgb.FromHex(0x3A1F4F));
                for (int i = 0; i < 60; i++)
                {
                    // The factor 0.7 keeps the stars in the upper 70 percent of the picture, above
                    // the title block.
                    c.Circle((float)random.NextDouble() * size, (float)random.NextDouble() * size * 0.7f, 1.2f + (float)random.NextDouble() * 1.2f, Rgb.White, 0.7f);
                }
                for (int i = 0; i < 7; i++)
                {
                    // Before the random shift, the lanterns stand about 67 pixels apart, from x =
                    // 61 to x = 461. The cord and glow are drawn first so that the body covers
                    // them where they meet.
                    float x = size * (0.12f + 0.13f * i) + random.NextSigned() * 14f;
                    float y = size * (0.25f + 0.35f * (float)random.NextDouble());
                    float r = 20f + (float)random.NextDouble() * 26f;
                    c.Line(x, y - r * 1.4f, x, y - r * 4f, 2, Rgb.FromHex(0x9A7A60), 0.6f);
                    c.Glow(x, y, r * 3.2f, Rgb.FromHex(0xFF8A30), 0.45f);
                    c.Circle(x, y, r, Rgb.FromHex(0xFF9E4A));
                    c.Rect(x - r * 0.5f, y - r * 1.15f, x + r * 0.5f, y - r * 0.85f, Rgb.FromHex(0x5A3020));
                    c.Ring(x, y, r * 0.55f, 3, Rgb.FromHex(0xFFD890), 0.6f, 1.6f);
                }
                accent = Rgb.FromHex(0xFF9E4A);
                break;
            case 1003:
                // A glass sphere inside tilted orbits.
                c.VerticalGradient(Rgb.FromHex(0x05303A), Rgb.FromHex(0x2A0F4A));
                c.Glow(size * 0.5f, size * 0.42f, size * 0.5f, Rgb.FromHex(0x40E0D0), 0.35f);
                for (int i = 0; i < 5; i++)
                {
                    // The radii grow from 0.18 to 0.42 of the size, about 92 to 215 pixels. The
                    // sphere is drawn afterwards and is partly transparent.
                    c.Ring(size * 0.5f, size * 0.42f, size * (0.18f + 0.06f * i), 3, Rgb.FromHex(i % 2 == 0 ? 0x9FF5FF : 0xD59BFF), 0.8f, 0.35f + 0.08f * i);
                }
                c.Circle(size * 0.5f, size * 0.42f, size * 0.14f, Rgb.FromHex(0x7FE8F0), 0.55f);
                c.Circle(size * 0.45f, size * 0.37f, size * 0.04f, Rgb.White, 0.8f);
                c.Ring(size * 0.5f, size * 0.42f, size * 0.14f, 4, Rgb.White, 0.7f);
                accent = Rgb.FromHex(0x7FE8F0);
                break;
            case 1004:
                // Seven lights along an arc under a heptagon.
                c.VerticalGradient(Rgb.FromHex(0x0A1230), Rgb.FromHex(0x143A5A));
                float cx = size * 0.5f;
                float cy = size * 0.45f;
                for (int i = 0; i < 7; i++)
                {
                    // Angles start at -90 degrees because y grows downwards, which puts the first
                    // corner at the top. Each pass draws the side to the next corner, 360/7
                    // degrees further on, and the seventh side returns to the first.
                    float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 7;
                    float a1 = a0 + 2 * MathF.PI / 7;
                    c.Line(cx + MathF.Cos(a0) * 150, cy + MathF.Sin(a0) * 150, cx + MathF.Cos(a1) * 150, cy + MathF.Sin(a1) * 150, 3, Rgb.FromHex(0x8FB8FF), 0.8f);
                    float lx = cx + MathF.Cos(a0) * 150;
                    float ly = cy + MathF.Sin(a0) * 150;
                    // Dividing by 6 lets the seven lights span the whole blend, from pure yellow
                    // at i = 0 to pure blue at i = 6.
                    var color = Rgb.Lerp(Rgb.FromHex(0xFFE36B), Rgb.FromHex(0x6BD5FF), i / 6f);
                    c.Glow(lx, ly, 70, color, 0.6f);
                    c.Circle(lx, ly, 14, Rgb.White);
                    c.Line(cx, cy, lx, ly, 1.5f, color, 0.35f, additive: true);
                }
                accent = Rgb.FromHex(0xFFE36B);
                break;
            case >= 1006:
                // Scene paints onto the same canvas, takes its numbers from the same seeded
                // generator and hands back the accent for the title block.
                accent = JacketArt.Scene(c, song, random);
                break;
            // Song 1005 is drawn here, as is an id below 1001.
            default:
                // A neon grid running to the horizon, crossed by the meridian.
                c.VerticalGradient(Rgb.FromHex(0x12001F), Rgb.FromHex(0x2B0040));
                float horizon = size * 0.5f;
                c.Glow(size * 0.5f, horizon, size * 0.45f, Rgb.FromHex(0xFF2FA8), 0.5f);
                for (int i = -12; i <= 12; i++)
                {
                    // The 25 lines are 8 pixels apart at the horizon and 90 at the bottom edge,
                    // which gives the perspective. The outer ones run off the sides.
                    c.Line(size * 0.5f + i * 8, horizon, size * 0.5f + i * 90, size, 2, Rgb.FromHex(0xFF4FD8), 0.7f, additive: true);
                }
                for (int i = 1; i < 10; i++)
                {
                    // Squaring i widens the gaps towards the viewer: with the horizon at 256, i =
                    // 1 gives about 259 and i = 9 gives 512, the bottom edge.
                    float y = horizon + (size - horizon) * (i * i) / 81f;
                    c.Line(0, y, size, y, 2, Rgb.FromHex(0x36E6FF), 0.6f, additive: true);
                }
                c.Line(size * 0.5f, 0, size * 0.5f, size, 4, Rgb.FromHex(0x36E6FF), 0.9f, additive: true);
                c.Line(0, horizon, size, horizon, 4, Rgb.FromHex(0xFFFFFF), 0.9f);
                accent = Rgb.FromHex(0xFF4FD8);
                break;
        }
        TitleBlock(c, song.Title, song.Artist, accent);
        return c;
    }

    public static Canvas Fallback()
    {
        int size = LargeJacketSize;
        var c = new Canvas(size, size);
        c.VerticalGradient(Rgb.FromHex(0x3A3F4A), Rgb.FromHex(0x1C1F26));
        for (int i = 0; i < 6; i++)
        {
            // The rings grow from radius 40 to 170 while their opacity falls from 0.5 to 0.15.
            c.Ring(size / 2f, size * 0.42f, 40 + i * 26, 2, Rgb.FromHex(0x8A93A6), 0.5f - i * 0.07f);
        }
        // A quaver drawn from a circle and two lines.
        c.Circle(size * 0.45f, size * 0.5f, 34, Rgb.FromHex(0xDDE3EE));
        c.Line(size * 0.45f + 30, size * 0.5f, size * 0.45f + 30, size * 0.22f, 10, Rgb.FromHex(0xDDE3EE));
        c.Line(size * 0.45f + 30, size * 0.22f, size * 0.45f + 80, size * 0.3f, 10, Rgb.FromHex(0xDDE3EE));
        Style.Letter(c, "NO IMAGE", size / 2f, size * 0.76f, 40, Paints.Solid(Rgb.FromHex(0xDDE3EE)), 1f, 4f, halo: 0.4f);
        return c;
    }

    private static readonly int[] IconColors = [0xE5465A, 0x3FBF6A, 0x4A8FE0, 0xF0B428, 0x9A50E6, 0x36C6D0, 0xFF7A45, 0x5A6ACF, 0xD04FA0, 0x7A8A99];

    /// <summary>
    /// Numbers start at 1; zero would give a negative index into the colours. Colours and figures
    /// both repeat after ten, so icon 11 would look like icon 1.
    /// </summary>
    public static Canvas Icon(int n)
    {
        const int size = 256;
        var c = new Canvas(size, size);
        var color = Rgb.FromHex(IconColors[(n - 1) % IconColors.Length]);
        c.VerticalGradient(Rgb.Lerp(color, Rgb.White, 0.25f), color.Scale(0.55f));
        c.Glow(size / 2f, size / 2f, size * 0.5f, Rgb.White, 0.25f);
        var ink = Rgb.White;
        float m = size / 2f;
        switch ((n - 1) % 10)
        {
            case 0:
                for (int i = 0; i < 5; i++)
                {
                    // Each line advances 144 degrees, two fifths of the circle, so it skips a
                    // point. Five such lines close into a five-pointed star, whereas steps of 72
                    // degrees would draw a pentagon.
                    float a0 = -MathF.PI / 2 + i * 4 * MathF.PI / 5;
                    float a1 = a0 + 4 * MathF.PI / 5;
                    c.Line(m + MathF.Cos(a0) * 80, m + MathF.Sin(a0) * 80, m + MathF.Cos(a1) * 80, m + MathF.Sin(a1) * 80, 10, ink);
                }
                break;
            case 1:
                c.Ring(m, m, 70, 14, ink);
                c.Circle(m, m, 28, ink);
                break;
            case 2:
                c.Line(m, m - 80, m + 80, m, 12, ink);
                c.Line(m + 80, m, m, m + 80, 12, ink);
                c.Line(m, m + 80, m - 80, m, 12, ink);
                c.Line(m - 80, m, m, m - 80, 12, ink);
                break;
            case 3:
                for (int i = 0; i < 3; i++)
                {
                    c.Ring(m, m + 40, 30 + i * 28, 8, ink, 1f, 1f);
                }
                // Full rings are drawn first, then this rectangle hides everything below their
                // centre, leaving arches. It uses the same colour as the bottom of the gradient,
                // and it has to follow the rings.
                c.Rect(0, m + 40, size, size, color.Scale(0.55f));
                break;
            case 4:
                for (int i = 0; i < 4; i++)
                {
                    float x = 50 + i * 52;
                    // The four bars share a foot at y = 188 and their tops rise by 22 pixels each,
                    // from y = 108 to y = 42.
                    c.Line(x, m + 60, x, m - 20 - i * 22, 18, ink);
                }
                break;
            case 5:
                for (int i = 0; i < 40; i++)
                {
                    float x0 = 30 + i * 5;
                    // Discs set 5 pixels apart trace a sine curve; the last phase is 39 × 0.35 =
                    // 13.65 radians, a little over two periods.
                    c.Circle(x0, m + MathF.Sin(i * 0.35f) * 50, 6, ink);
                }
                break;
            case 6:
                c.Circle(m - 30, m + 40, 30, ink);
                c.Line(m - 2, m + 40, m - 2, m - 70, 12, ink);
                c.Line(m - 2, m - 70, m + 60, m - 40, 12, ink);
                break;
            case 7:
                for (int i = 0; i < 7; i++)
                {
                    float a = i * 2 * MathF.PI / 7;
                    c.Circle(m + MathF.Cos(a) * 70, m + MathF.Sin(a) * 70, 14, ink);
                }
                c.Circle(m, m, 20, ink);
                break;
            case 8:
                c.Line(m - 70, m + 60, m, m - 70, 14, ink);
                c.Line(m, m - 70, m + 70, m + 60, 14, ink);
                c.Line(m - 45, m + 15, m + 45, m + 15, 12, ink);
                break;
            default:
                c.OutlinedText("N", m, m - 42, 12, ink, centered: true);
                break;
        }
        // The rim comes after the figure, so it also lies over the rectangle that case 3 draws out
        // to the edges.
        c.Ring(m, m, size / 2f - 6, 6, Rgb.White, 0.6f);
        return c;
    }

    /// <summary>
    /// There is one palette per background. A seventh background would take the first palette
    /// again, but with other random discs and shifted waves.
    /// </summary>
    private static readonly (int Top, int Bottom, int Glow)[] BackgroundPalettes =
    [
        (0x1B2A4A, 0x4A6A9A, 0x9FD0FF),
        (0x2A1030, 0x7A3050, 0xFFB080),
        (0x0A2A22, 0x2A6A5A, 0x9FFFE0),
        (0x1A1030, 0x3A2A70, 0xD0A0FF),
        (0x302010, 0x806030, 0xFFE0A0),
        (0x04060F, 0x1E2A5E, 0xFFD45C),
    ];

    public static Canvas Background(int n)
    {
        const int width = 1280;
        const int height = 720;
        var c = new Canvas(width, height);
        var (top, bottom, glow) = BackgroundPalettes[(n - 1) % BackgroundPalettes.Length];
        c.VerticalGradient(Rgb.FromHex(top), Rgb.FromHex(bottom));
        // The offset gives backgrounds the values 177 to 182, away from the song ids from 1001 up,
        // so they do not repeat a jacket's random sequence.
        var random = new DetRandom(Seed ^ (0xB0UL + (ulong)n));
        var glowColor = Rgb.FromHex(glow);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)random.NextDouble() * width;
            float y = (float)random.NextDouble() * height;
            float r = 40 + (float)random.NextDouble() * 140;
            // Position, radius and opacity come from one sequence, so the order of these draws is
            // part of the picture. Radii run from 40 to 180 pixels, and the glow reaches 2.2 times
            // as far as the disc.
            c.Glow(x, y, r * 2.2f, glowColor, 0.08f + (float)random.NextDouble() * 0.1f);
            c.Circle(x, y, r, glowColor, 0.06f);
        }
        for (int i = 0; i < 3; i++)
        {
            // The three waves are centred at y = 396, 482.4 and 568.8 and swing 30 pixels either
            // way. Both i and n enter the phase, so neither the waves nor the backgrounds line up.
            float y = height * (0.55f + 0.12f * i);
            c.Paint((x, yy) =>
            {
                float wave = y + MathF.Sin(x / (160f + 40 * i) + i * 1.7f + n) * 30f;
                float d = MathF.Abs(yy - wave);
                // Opacity depends on the vertical distance to the wave: full strength of 0.35
                // within half a pixel, fading to nothing at 1.5, which gives a thin line with soft
                // edges.
                return (glowColor, Math.Clamp(1.5f - d, 0f, 1f) * 0.35f);
            });
        }
        return c;
    }

    public static Canvas Banner(int n) => BannerArt.Banner(n);

    public static Canvas Pack(int n) => BannerArt.Pack(n);
}
