/*
 * Builds icons from vector shapes and paints them, along with the coin and the button plates, on
 * new canvases. IconShape is the core: it places a key's strokes and solids at any position and
 * size, so other art classes can set an icon straight into their own pictures, while Icon fills
 * the same shape in white on a square canvas. Pictures lists the keys with functions that draw on
 * demand. Button takes its dimensions from ButtonSizes.
 */
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>Monoline icons (white, to be tinted), the coin and the button plates.</summary>
public static class IconArt
{
    /// <summary>
    /// Canvas side of a single icon and default size of a shape. The icon coordinates are laid out
    /// on a grid of 96 regardless, so another value here scales the icons and does not crop them.
    /// </summary>
    public const int IconSize = 96;

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        foreach (string key in ArtKeys.Icons)
        {
            string k = key;
            yield return (k, () => Icon(k));
        }
        yield return (ArtKeys.IconCoin, Coin);
        foreach (bool primary in new[] { true, false })
        {
            for (int size = 1; size <= 3; size++)
            {
                bool p = primary;
                // The copy is needed: a for variable is shared by the lambdas made in its loop, so
                // without it each delayed call would see size 4 and Button would fail on its
                // table.
                int s = size;
                yield return (ArtKeys.Button(p, s), () => Button(p, s));
            }
        }
    }

    /// <summary>
    /// Indexed by size - 1. The loop in Pictures counts to 3, so a new entry needs a change there
    /// as well.
    /// </summary>
    public static readonly (int Width, int Height)[] ButtonSizes = [(240, 72), (360, 88), (520, 104)];

    /// <summary>The shape of an icon on a 96-pixel square (stroke half-width about 4.5 pixels).</summary>
    public static Shape IconShape(string key, float x0 = 0, float y0 = 0, float size = IconSize)
    {
        // Scale from the 96 grid to the wanted size. At size 64, u is 0.667 and the stroke
        // half-width w becomes 3, so an icon keeps its proportions.
        float u = size / 96f;
        float w = 4.5f * u;
        (float, float) P(float x, float y) => (x0 + x * u, y0 + y * u);
        // Open stroke through points given as a flat x, y list on the grid; a leftover odd value
        // would be dropped by the integer division.
        Shape L(params float[] xy)
        {
            var pts = new (float, float)[xy.Length / 2];
            for (int i = 0; i < pts.Length; i++)
            {
                pts[i] = P(xy[2 * i], xy[2 * i + 1]);
            }
            return Shape.Polyline(pts, w);
        }
        Shape Disc(float x, float y, float r) => Shape.Circle(x0 + x * u, y0 + y * u, r * u);
        // Takes degrees. With y growing downwards, 180 to 360 is the upper half, as in the lock's
        // shackle and the bag's handle.
        Shape Arc(float x, float y, float r, float a0, float a1) => Shape.Arc(x0 + x * u, y0 + y * u, r * u, a0 * MathF.PI / 180f, a1 * MathF.PI / 180f, w);
        // Filled area through the points, in contrast to L, which strokes a line along them.
        Shape Poly(params float[] xy)
        {
            var pts = new (float, float)[xy.Length / 2];
            for (int i = 0; i < pts.Length; i++)
            {
                pts[i] = P(xy[2 * i], xy[2 * i + 1]);
            }
            return Shape.Polygon(pts);
        }
        // Solid rounded box; the shop and lock icons call Outline(w) on it to get a frame of the
        // usual stroke width.
        Shape Box(float ax, float ay, float bx, float by, float r) => Shape.RoundRect(x0 + ax * u, y0 + ay * u, x0 + bx * u, y0 + by * u, r * u);

        // Parts are joined into one shape before any paint is applied, so overlaps do not show as
        // darker spots when the fill is translucent. A key without a case throws.
        return key switch
        {
            ArtKeys.IconMusic => Shape.Union(Shape.Ellipse(x0 + 30 * u, y0 + 70 * u, 12 * u, 9.5f * u), Shape.Ellipse(x0 + 70 * u, y0 + 62 * u, 12 * u, 9.5f * u),
                L(40, 68, 40, 22), L(80, 60, 80, 14), Poly(38, 18, 82, 9, 82, 24, 38, 33)),
            ArtKeys.IconCourse => Shape.Union(L(18, 44, 48, 20, 78, 44), L(18, 62, 48, 38, 78, 62), L(18, 80, 48, 56, 78, 80)),
            ArtKeys.IconStory => Shape.Union(L(48, 26, 48, 80), L(48, 26, 34, 20, 12, 20, 12, 72, 34, 72, 48, 80), L(48, 26, 62, 20, 84, 20, 84, 72, 62, 72, 48, 80)),
            ArtKeys.IconShop => Shape.Union(Box(16, 34, 80, 84, 8).Outline(w), Arc(48, 34, 16, 180, 360), Disc(34, 48, 4), Disc(62, 48, 4)),
            ArtKeys.IconRecords => Shape.Union(L(28, 16, 68, 16), Arc(48, 16, 20, 0, 180), Arc(24, 30, 10, 90, 270), Arc(72, 30, 10, -90, 90),
                L(48, 56, 48, 70), L(30, 82, 66, 82), L(34, 70, 62, 70)),
            ArtKeys.IconNews => Shape.Union(Arc(48, 44, 22, 180, 360), L(26, 44, 26, 64, 18, 72, 78, 72, 70, 64, 70, 44), Disc(48, 82, 6), L(48, 12, 48, 20)),
            ArtKeys.IconLock => Shape.Union(Box(20, 42, 76, 86, 10).Outline(w), Arc(48, 42, 18, 180, 360), L(30, 42, 30, 38), L(66, 42, 66, 38), Disc(48, 60, 6), L(48, 62, 48, 72)),
            ArtKeys.IconRandom => Shape.Union(L(12, 28, 32, 28, 62, 68, 80, 68), L(12, 68, 32, 68, 62, 28, 80, 28), L(70, 18, 82, 28, 70, 38), L(70, 58, 82, 68, 70, 78)),
            ArtKeys.IconSort => Shape.Union(L(14, 24, 60, 24), L(14, 48, 48, 48), L(14, 72, 34, 72), L(74, 20, 74, 78), L(62, 66, 74, 80, 86, 66)),
            ArtKeys.IconRanking => Shape.Union(L(16, 74, 16, 30, 34, 50, 48, 20, 62, 50, 80, 30, 80, 74, 16, 74), Disc(16, 26, 5), Disc(48, 16, 5), Disc(80, 26, 5), L(16, 84, 80, 84)),
            ArtKeys.IconOptions => Gear(x0 + 48 * u, y0 + 48 * u, u, w),
            ArtKeys.IconPause => Shape.Union(Box(24, 18, 40, 78, 4), Box(56, 18, 72, 78, 4)),
            ArtKeys.IconResume => Poly(28, 16, 80, 48, 28, 80).Grow(2 * u),
            ArtKeys.IconRestart => Shape.Union(Arc(48, 50, 28, -60, 230), Poly(58, 6, 76, 26, 52, 34)),
            ArtKeys.IconLeave => Shape.Union(L(44, 16, 16, 16, 16, 80, 44, 80), L(36, 48, 84, 48), L(68, 32, 84, 48, 68, 64)),
            ArtKeys.IconShare => Shape.Union(Disc(72, 22, 10), Disc(24, 48, 10), Disc(72, 74, 10), L(72, 22, 24, 48, 72, 74)),
            _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no such icon"),
        };
    }

    private static Shape Gear(float cx, float cy, float u, float w)
    {
        var teeth = new Shape[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // A tooth starts inside the 29-unit disc, so no gap shows at its root, and with its
            // round end reaches 36 + 6 = 42 units, inside the 48 available.
            teeth[i] = Shape.Capsule(cx + MathF.Cos(a) * 26 * u, cy + MathF.Sin(a) * 26 * u, cx + MathF.Cos(a) * 36 * u, cy + MathF.Sin(a) * 36 * u, 6 * u);
        }
        var body = Shape.Union([Shape.Circle(cx, cy, 29 * u), .. teeth]);
        // The hole leaves a band 17 units wide between itself and the edge of the disc.
        return body.Subtract(Shape.Circle(cx, cy, 12 * u));
    }

    public static Canvas Icon(string key)
    {
        var c = new Canvas(IconSize, IconSize);
        c.Fill(IconShape(key), Rgb.White);
        return c;
    }

    /// <summary>A gold coin with a rim and an embossed star.</summary>
    public static Canvas Coin()
    {
        const int size = 64;
        var c = new Canvas(size, size);
        float m = size / 2f;
        var body = Shape.Circle(m, m, 28);
        c.Fill(body, Paints.Linear(8, 6, 56, 58, (0f, Hex(0xFFF0A8)), (0.5f, Gold), (1f, Hex(0xC98A1A))));
        c.Stroke(Shape.Circle(m, m, 22.5f), 2.2f, Hex(0xB07410), 0.9f);
        var star = Shape.Star(m, m + 1, 13, 5.5f, 5);
        // The dark copy sits 1.5 pixels lower and is painted first; what the light star leaves
        // uncovered reads as a shaded lower edge.
        c.Fill(star.Translate(0, 1.5f), Hex(0xA86A0C), 0.8f);
        c.Fill(star, Hex(0xFFF6C8));
        c.Stroke(body, 2f, Hex(0x8A5A08), 0.85f);
        return c;
    }

    /// <summary>A button plate: primary is the accent gradient, secondary is glass with an accent outline.</summary>
    public static Canvas Button(bool primary, int size)
    {
        // Sizes run from 1 to 3; any other value throws from the array access.
        var (width, height) = ButtonSizes[size - 1];
        var c = new Canvas(width, height);
        float inset = 6f;
        // Half the plate's height gives fully round ends: for size 1, (72 - 12) / 2 = 30.
        float radius = (height - 2 * inset) / 2f;
        var plate = Shape.RoundRect(inset, inset, width - inset, height - inset, radius);
        if (primary)
        {
            c.Shadow(plate, 0, 3, 5, Ink, 0.5f);
            c.Fill(plate, Paints.Linear(0, inset, 0, height - inset, (0f, Hex(0x7CEBFF)), (0.5f, Accent), (1f, AccentDeep)));
            // The gloss covers the top 48 percent of the canvas height and is cut to the plate, so
            // it does not spill past the round ends.
            c.Fill(plate.Intersect(Shape.Rect(0, 0, width, height * 0.48f)), Rgb.White, 0.16f);
            c.Stroke(plate.Grow(-1.5f), 1.5f, Rgb.White, 0.55f);
        }
        else
        {
            c.Shadow(plate, 0, 3, 5, Ink, 0.45f);
            c.Fill(plate, Paints.Linear(0, inset, 0, height - inset, (0f, SurfaceRaised), (1f, Surface)), 0.92f);
            c.Fill(plate.Intersect(Shape.Rect(0, 0, width, height * 0.48f)), Rgb.White, 0.06f);
            c.Stroke(plate.Grow(-1.5f), 2.5f, Accent, 0.9f);
        }
        return c;
    }
}
