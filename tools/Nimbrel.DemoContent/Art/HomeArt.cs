/*
 * Draws the home screen's artwork in code, each picture on a new canvas. Pictures pairs each key
 * with a function, so nothing is drawn until a caller invokes it. The background, speech box and
 * play tile have methods of their own, while the four smaller tiles share Tile and differ in word,
 * icon and accent. Layers go down from back to front, so the order of the calls within a method is
 * part of the picture.
 */
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>Home: the background (the partner stands on the left, the menus sit on the right), the speech box and the mode tiles.</summary>
public static class HomeArt
{
    /// <summary>Where the partner stands on the home background (centre of her feet's light).</summary>
    public const float PartnerX = 560f;

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        yield return (ArtKeys.HomeBackground, Background);
        yield return (ArtKeys.HomeMessageBox, MessageBox);
        yield return (ArtKeys.HomeTilePlay, PlayTile);
        yield return (ArtKeys.HomeTileCourse, () => Tile("COURSE", ArtKeys.IconCourse, Style.C(ThemeColors.Wizard)));
        yield return (ArtKeys.HomeTileStory, () => Tile("STORY", ArtKeys.IconStory, Secondary));
        yield return (ArtKeys.HomeTileShop, () => Tile("SHOP", ArtKeys.IconShop, Gold));
        yield return (ArtKeys.HomeTileRecords, () => Tile("RECORDS", ArtKeys.IconRecords, Style.C(ThemeColors.RankA)));
    }

    /// <summary>
    /// Paints sky, rings, spokes, beams, lattice and bokeh first, then the stage over them. The
    /// floor shade comes last and so darkens the lower stage too: its strength climbs from 0 at y =
    /// 940 to 0.55 at the bottom edge.
    /// </summary>
    public static Canvas Background()
    {
        var c = new Canvas(1920, 1080);
        Sky(c, Hex(0x070B22), Hex(0x17225A), 0x4040_0001UL, 160,
        [
            (PartnerX, 520, 520, Accent, 0.16f), (1500, 260, 420, Hex(0x6A4BFF), 0.14f), (1650, 900, 380, Secondary, 0.1f),
        ]);
        // The cylinder seen end-on behind the partner: rings of light.
        for (int i = 0; i < 6; i++)
        {
            // From the inner ring to the outer one the radius grows from 300 to 650, while the
            // width falls from 2.45 to 1.2 and the opacity from 0.18 to 0.07.
            float r = 300 + i * 70;
            var ring = Shape.Ring(PartnerX, 520, r, 1.2f + (5 - i) * 0.25f);
            c.Fill(ring, i % 2 == 0 ? Accent : Rgb.White, 0.18f - i * 0.022f, additive: true);
        }
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2 / 24;
            // The spokes span radius 300 to 650, the same as the first and last ring; change the
            // two loops together or the ends no longer meet.
            var spoke = Shape.Capsule(PartnerX + MathF.Cos(a) * 300, 520 + MathF.Sin(a) * 300, PartnerX + MathF.Cos(a) * 650, 520 + MathF.Sin(a) * 650, 0.9f);
            c.Fill(spoke, Accent, 0.06f, additive: true);
        }
        // Beams from the upper right across the menu side.
        for (int i = 0; i < 5; i++)
        {
            float x = 1080 + i * 190;
            // Each beam leans left and widens from 90 pixels at the top to 160 at the bottom. Its
            // ends lie 20 pixels beyond the canvas, so no cut edge shows.
            var beam = Shape.Polygon([(x, -20f), (x + 90, -20f), (x - 260, 1100f), (x - 420, 1100f)]);
            c.Fill(beam, Paints.LinearAlpha(0, 0, 0, 1080, (0f, Rgb.White, 0.05f), (1f, Rgb.White, 0f)), additive: true);
        }
        Style.Lattice(c, new Bounds(960, 0, 1920, 1080), 80f, Hex(0x9FD8FF), 0.06f, 1500, 560, 700);
        // Bokeh.
        var random = new DetRandom(0x4040_0002UL);
        for (int i = 0; i < 18; i++)
        {
            float x = (float)random.NextDouble() * 1920;
            float y = 200 + (float)random.NextDouble() * 880;
            float r = 10 + (float)random.NextDouble() * 40;
            // Half the dots are expected in Accent, and a quarter each in Secondary and Gold,
            // since the second chance is taken only when the first fails.
            var color = random.Chance(0.5) ? Accent : random.Chance(0.5) ? Secondary : Gold;
            var dot = Shape.Circle(x, y, r);
            c.Fill(dot, color, 0.03f + 0.04f * (float)random.NextDouble(), feather: r * 0.5f, additive: true);
        }
        // The stage under the partner: a glowing ellipse and its reflection band.
        var stage = Shape.Ellipse(PartnerX, 1000, 430, 70);
        // The glow goes down before the ellipse, which then covers its inner part and leaves light
        // around the rim.
        c.GlowAround(stage, 90, Accent, 0.28f, additive: true);
        c.Fill(stage, Paints.Radial(PartnerX, 1000, 430, (0f, Hex(0x2A5FA8)), (1f, Hex(0x0C1A44))), 0.85f);
        c.Stroke(stage, 3f, Accent, 0.8f);
        c.Stroke(Shape.Ellipse(PartnerX, 1000, 360, 54), 1.5f, Rgb.White, 0.35f);
        // Floor line.
        c.Paint(new Bounds(0, 940, 1920, 1080), (_, y) => (Hex(0x030616), Math.Clamp((y - 940) / 140f, 0f, 1f) * 0.55f));
        return c;
    }

    /// <summary>The speech box: glass with an accent edge on the left, a name tag across its upper edge and a "more" mark.</summary>
    public static Canvas MessageBox()
    {
        const int width = 1040;
        const int height = 240;
        var c = new Canvas(width, height);
        // The body starts at y = 34 to leave room for the tag, which runs from 8 to 62 and so
        // straddles the upper edge.
        var body = Shape.RoundRect(10, 34, width - 10, height - 14, 28);
        Glass(c, body, Surface);
        // Cutting the strip to the body makes it follow the large corner radius instead of
        // sticking out at the corners.
        c.Fill(Shape.RoundRect(10, 34, 22, height - 14, 6).Intersect(body), Paints.Linear(0, 34, 0, height, (0f, Accent), (1f, Secondary)));
        var tag = Shape.RoundRect(40, 8, 420, 62, 27);
        c.Shadow(tag, 0, 4, 8, Ink, 0.5f);
        c.Fill(tag, Paints.Linear(40, 0, 420, 0, (0f, AccentDeep), (1f, Hex(0x6A4BFF))));
        c.Stroke(tag, 2f, Rgb.White, 0.5f);
        var more = Shape.RegularPolygon(width - 56, height - 48, 11, 3, MathF.PI / 2);
        c.GlowAround(more, 8, Accent, 0.5f);
        c.Fill(more, Accent);
        return c;
    }

    public static Canvas PlayTile()
    {
        const int width = 720;
        const int height = 260;
        var c = new Canvas(width, height);
        var plate = Shape.RoundRect(8, 8, width - 8, height - 14, 32);
        c.Shadow(plate, 0, 8, 12, Ink, 0.6f);
        c.Fill(plate, Paints.Linear(0, 0, width, height, (0f, Hex(0x2FE0FF)), (0.55f, Hex(0x1C8FE8)), (1f, Hex(0x4B3BD6))));
        // Stripes and lattice inside the plate.
        var tile = new Canvas(width, height);
        Style.Lattice(tile, tile.Area, 46f, Rgb.White, 0.12f, width * 0.75f, height * 0.5f, 420f);
        for (int i = 0; i < 6; i++)
        {
            float x = 330 + i * 70;
            tile.Fill(Shape.Polygon([(x, 0f), (x + 26, 0f), (x - 74, height), (x - 100, height)]), Rgb.White, 0.07f);
        }
        // The pattern has a canvas of its own because the mask trims everything on it; masking the
        // main canvas would also cut off the plate's shadow.
        tile.Mask(plate);
        c.Draw(tile, 0, 0);
        c.Fill(plate.Intersect(Shape.Rect(0, 0, width, 96)), Rgb.White, 0.1f);
        // Shrinking the plate by 1.5 pixels first moves the outline inwards from its edge.
        c.Stroke(plate.Grow(-1.5f), 2f, Rgb.White, 0.6f);
        // Play mark in a disc.
        var disc = Shape.Circle(132, 123, 74);
        c.Fill(disc, Rgb.White, 0.16f);
        c.Stroke(disc, 3f, Rgb.White, 0.8f);
        // The triangle's centre of mass is at x = (110 + 172 + 110) / 3, about 131, and y = 123,
        // which is nearly the centre of the disc.
        var play = Shape.Polygon([(110f, 82f), (172f, 123f), (110f, 164f)]).Grow(3);
        c.Fill(play, Rgb.White);
        Letter(c, "PLAY", 250, 70, 84, Paints.Solid(Rgb.White), 1.15f, 3.2f, TextAlign.Left, skew: 0.12f, shadow: 0.4f);
        Letter(c, "MUSIC SELECT", 254, 178, 24, Paints.Solid(Hex(0xD8F6FF)), 0.75f, 5f, TextAlign.Left);
        return c;
    }

    public static Canvas Tile(string word, string iconKey, Rgb accent)
    {
        const int width = 352;
        const int height = 200;
        var c = GlassCanvas(width, height, 8, 26, Surface, 0.86f, 0.55f, out var plate);
        c.Fill(plate.Intersect(Shape.Rect(0, height - 22, width, height)), accent, 0.9f);
        c.GlowAround(Shape.Circle(width - 70, 66, 40), 50, accent, 0.28f);
        // The 96-pixel icon starts at (234, 18), so its centre is (282, 66), the point that the
        // glow and the pale disc also use. Move the three together.
        var icon = IconArt.IconShape(iconKey, width - 118, 18, 96);
        c.Fill(icon, accent);
        c.Fill(Shape.Circle(width - 70, 66, 54), accent, 0.1f);
        float cap = StrokeFont.Fit(word, width - 60, 34, 1f, 3f);
        // Subtracting the cap height fixes the foot of the letters at y = 152, so words fitted to
        // different heights still share a baseline.
        Letter(c, word, 32, height - 36 - 12 - cap, cap, Paints.Solid(Rgb.White), 1f, 3f, TextAlign.Left);
        return c;
    }
}
