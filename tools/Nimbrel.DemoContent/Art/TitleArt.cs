/*
 * Draws the title screen's pictures in code, each on a new Canvas. Pictures pairs every asset key
 * with a delegate, and nothing is painted until a caller runs that delegate. Background builds its
 * scene from back to front with the private helpers, so the order of its calls decides what covers
 * what. Emblem, Logo and Streak are independent of it and of each other; the lettering in Logo
 * comes from StrokeFont, and colours come from Style.
 */
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>The title screen: three backgrounds (one per logo layout), the turning emblem, the word mark and a streak.</summary>
public static class TitleArt
{
    public const int Width = 1920;
    public const int Height = 1080;

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        // Background indexes ThemeLayout.TitleLogoLayouts with this number, so that list needs an
        // entry for each layout counted here.
        for (int layout = 0; layout < ArtKeys.TitleLayoutCount; layout++)
        {
            // The lambda captures a variable, not a value. All iterations share the loop counter,
            // so without this copy a delegate run later would see whatever the counter had become.
            int n = layout;
            yield return (ArtKeys.TitleBackground(n), () => Background(n));
        }
        yield return (ArtKeys.TitleEmblem, Emblem);
        yield return (ArtKeys.TitleLogo, Logo);
        yield return (ArtKeys.TitleStreak, Streak);
    }

    /// <summary>
    /// Layout 0: dawn over the lane field; layout 1: dusk with the lanes bending away; layout 2: the deep night with
    /// aurora and a ringed world. Each leaves the logo's place (ThemeLayout.TitleLogoLayouts) bright and calm.
    /// </summary>
    public static Canvas Background(int layout)
    {
        var c = new Canvas(Width, Height);
        var (centre, _) = ThemeLayout.TitleLogoLayouts[layout];
        float lx = centre.X;
        float ly = centre.Y;
        switch (layout)
        {
            case 0:
                // Stars stop at y = 740, 20 pixels above the horizon at 760, which keeps them out
                // of the lane field.
                Sky(c, Hex(0x050820), Hex(0x0F2A5C), 0x7171_0000UL, 420,
                [
                    (lx, ly, 520, Accent, 0.22f), (lx - 600, 300, 380, Hex(0x4B3BD6), 0.18f), (lx + 640, 260, 340, Secondary, 0.12f),
                ], starsAbove: 740);
                Horizon(c, 760, Hex(0x7FE8FF), 0.5f);
                LaneField(c, 960, 760, 1080, Accent, Hex(0x7FA8FF), straight: true);
                break;
            case 1:
                Sky(c, Hex(0x0C0520), Hex(0x4A1646), 0x7171_0001UL, 320,
                [
                    (lx, ly, 480, Secondary, 0.18f), (lx + 760, 420, 520, Hex(0xFF8A5C), 0.2f), (lx + 300, 150, 300, Hex(0x8A4BFF), 0.14f),
                ], starsAbove: 770);
                // Drawn before the horizon and the lanes so that their light lies over it; the
                // disc ends at 470 + 170 = 640, above the horizon at 790.
                Planet(c, 1500, 470, 170, Hex(0xFFB08A), Hex(0x6A1E5A), ringTilt: 0.28f, ring: Hex(0xFFD0B0));
                Horizon(c, 790, Hex(0xFF9EC8), 0.42f);
                LaneField(c, 1240, 790, 1080, Secondary, Hex(0xFFB08A), straight: false);
                break;
            default:
                // There is no ground here, so the stars fill the whole canvas.
                Sky(c, Hex(0x02030C), Hex(0x081634), 0x7171_0002UL, 620,
                [
                    (lx, ly, 460, Hex(0x5A7BFF), 0.2f), (300, 260, 420, Hex(0x7B3BD6), 0.12f),
                ]);
                Aurora(c);
                // The centre lies just above the bottom edge, so little more than the upper half
                // of the disc shows, from y = 680 down.
                Planet(c, 250, 1060, 380, Hex(0x3A6BD8), Hex(0x050A24), ringTilt: 0.22f, ring: Hex(0x9FE6FF));
                break;
        }
        // The logo's place: a calm pool of light with the lattice fading out around it.
        c.Paint(c.Area, (x, y) =>
        {
            // The factor 1.6 flattens the pool: its strength falls to 0.16 * e^-2, about 0.02, at
            // 430 pixels to the side but already at 340 above or below.
            float d2 = ((x - lx) * (x - lx) + (y - ly) * (y - ly) * 1.6f) / (430f * 430f);
            return (Hex(0xBFEFFF), 0.16f * MathF.Exp(-d2 * 2f));
        }, additive: true);
        Style.Lattice(c, c.Area, 92f, Hex(0x9FD8FF), 0.07f, lx, ly, 760f);
        // Comes last so that it also darkens the lanes, the pool and the lattice.
        Vignette(c, 0.55f);
        return c;
    }

    /// <summary>A bright line where the sky meets the lane field, with a wide glow.</summary>
    private static void Horizon(Canvas c, float y, Rgb color, float strength)
    {
        // The strip can end at 220 pixels because the glow is down to about 0.1 percent of its
        // strength there, so no edge shows. The second term is the line itself, full within half a
        // pixel and gone at 1.5.
        c.Paint(new Bounds(0, y - 220, c.Width, y + 220), (_, py) =>
        {
            float d = MathF.Abs(py - y);
            return (color, strength * MathF.Exp(-d * d / (2f * 60f * 60f)) + 0.9f * Math.Clamp(1.5f - d, 0f, 1f));
        }, additive: true);
    }

    /// <summary>24 lanes running to a vanishing point, crossed by beat lines that crowd towards the horizon.</summary>
    private static void LaneField(Canvas c, float vx, float horizon, float bottom, Rgb lane, Rgb beat, bool straight)
    {
        float depth = bottom - horizon;
        // Ground: darker below the horizon so the lanes read.
        c.Paint(new Bounds(0, horizon, c.Width, c.Height), (_, y) => (Hex(0x030616), Math.Clamp((y - horizon) / 120f, 0f, 0.75f)));
        // 24 lanes need 25 border lines.
        for (int i = 0; i <= 24; i++)
        {
            float t = (i - 12) / 12f;
            // The outer borders end 1900 pixels from the vanishing point, beyond the canvas sides,
            // so the field fills the full width at the bottom.
            float xb = vx + t * 1900f;
            float bend = straight ? 0f : 260f;
            var pts = new List<(float, float)>();
            for (int k = 0; k <= 24; k++)
            {
                float s = k / 24f;
                float y = horizon + depth * s;
                // The bend term is zero at s = 0 and s = 1, so curved lanes still share the
                // vanishing point and their bottom ends. It peaks at s = 1/3, where it pushes each
                // line about 116 pixels to the right.
                float x = vx + (xb - vx) * s + bend * (1 - s) * (1 - s) * s * 3f;
                pts.Add((x, y));
            }
            // The outer borders are tested first because 0 and 24 are also multiples of 6.
            float alpha = i is 0 or 24 ? 0.9f : i % 6 == 0 ? 0.55f : 0.28f;
            var line = Shape.Polyline(pts, i % 6 == 0 ? 1.6f : 1.0f);
            c.GlowAround(line, 10f, lane, 0.12f * alpha);
            c.Fill(line, lane, alpha, additive: true);
        }
        for (int j = 1; j < 14; j++)
        {
            // The power bunches the lines near the horizon: with a depth of 320 the first lies
            // about 3 pixels below it, the seventh 92 and the last 280. The same s makes nearer
            // lines thicker and brighter.
            float s = (float)Math.Pow(j / 14.0, 1.8);
            float y = horizon + depth * s;
            var line = Shape.Capsule(0, y, c.Width, y, 0.8f + s * 1.4f);
            c.Fill(line, beat, 0.12f + 0.3f * s, additive: true);
        }
    }

    /// <summary>
    /// Paints glow, disc, bands and rim first, then the two halves of the ring, because the near
    /// half has to cover the finished disc.
    /// </summary>
    private static void Planet(Canvas c, float cx, float cy, float r, Rgb lit, Rgb dark, float ringTilt, Rgb ring)
    {
        var body = Shape.Circle(cx, cy, r);
        c.GlowAround(body, r * 0.5f, lit, 0.25f);
        c.Fill(body, Paints.Linear(cx - r * 0.7f, cy - r * 0.7f, cx + r * 0.6f, cy + r * 0.6f, (0f, lit), (0.55f, Rgb.Lerp(lit, dark, 0.7f)), (1f, dark)));
        // Soft bands across the body.
        for (int i = -3; i <= 3; i++)
        {
            // Each band rises by a tenth of the radius from left to right; the intersection trims
            // it to the disc.
            var band = Shape.Capsule(cx - r, cy + i * r * 0.22f, cx + r, cy + i * r * 0.22f - r * 0.1f, r * 0.035f).Intersect(body);
            c.Fill(band, Rgb.White, 0.05f);
        }
        c.Stroke(body, 2f, lit, 0.5f);
        // The ring: an ellipse band, its near half drawn over the body.
        var outer = Shape.Ellipse(cx, cy, r * 1.9f, r * 1.9f * ringTilt);
        // At 1.45 radii the hole leaves a gap on either side of the disc, while the small tilt
        // makes the band cross it in front.
        var inner = Shape.Ellipse(cx, cy, r * 1.45f, r * 1.45f * ringTilt);
        var band2 = outer.Subtract(inner);
        var near = band2.Intersect(Shape.Rect(cx - r * 2f, cy, cx + r * 2f, cy + r * 2f));
        // Removing the body hides the upper half behind the planet. The rectangles reach 2 radii,
        // past the ring's 1.9, so they cut it only along the centre line.
        var far = band2.Intersect(Shape.Rect(cx - r * 2f, cy - r * 2f, cx + r * 2f, cy)).Subtract(body);
        c.Fill(far, ring, 0.35f);
        c.Fill(near, Paints.Linear(cx - r * 2, cy, cx + r * 2, cy, (0f, ring.Scale(0.6f)), (0.5f, ring), (1f, ring.Scale(0.6f))), 0.7f);
        c.GlowAround(near, 8f, ring, 0.15f);
    }

    private static void Aurora(Canvas c)
    {
        var colors = new[] { Accent, Hex(0x7CF5C4), Hex(0xA27BFF) };
        for (int i = 0; i < 3; i++)
        {
            float baseY = 250f + i * 110f;
            float phase = i * 1.9f;
            var color = colors[i];
            c.Paint(c.Area, (x, y) =>
            {
                // Two sines of unrelated wavelengths keep the edge from repeating visibly; it
                // strays at most 88 pixels from baseY.
                float wave = baseY + MathF.Sin(x / 260f + phase) * 70f + MathF.Sin(x / 97f + phase * 2f) * 18f;
                // Negative above the edge, as y points down. The light falls to 37 percent 150
                // pixels above it but only 30 pixels below.
                float d = y - wave;
                // Curtains: bright at the lower edge, fading upwards, with vertical rays.
                float body = d < 0 ? MathF.Exp(d / 150f) : MathF.Exp(-d * d / 900f);
                float rays = 0.8f + 0.2f * MathF.Sin(x / 23f + MathF.Sin(x / 71f) * 3f);
                return (color, 0.13f * body * rays);
            }, additive: true);
        }
    }

    private static void Vignette(Canvas c, float strength)
    {
        float cx = c.Width / 2f;
        float cy = c.Height / 2f;
        c.Paint(c.Area, (x, y) =>
        {
            // Scaled so that the canvas edges lie at 1. A corner gives d = 1.34 and 93 percent of
            // the strength, while the area within 0.6 stays untouched. The paint is not additive,
            // since adding light could not darken.
            float dx = (x - cx) / cx;
            float dy = (y - cy) / cy;
            float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
            return (Ink, strength * Math.Clamp((d - 0.6f) / 0.8f, 0f, 1f));
        });
    }

    /// <summary>The emblem: a dial of 24 lane ticks, broken accent arcs and three triangles; it turns slowly.</summary>
    public static Canvas Emblem()
    {
        const int size = 760;
        var c = new Canvas(size, size);
        float m = size / 2f;
        c.GlowAround(Shape.Ring(m, m, 300, 2), 40, Accent, 0.35f);
        c.Stroke(Shape.Circle(m, m, 360), 2.5f, Rgb.White, 0.55f);
        for (int i = 0; i < 24; i++)
        {
            // Starts at the top and runs clockwise in steps of 15 degrees.
            float a = i * MathF.PI * 2 / 24 - MathF.PI / 2;
            float r0 = i % 6 == 0 ? 322 : 336;
            var tick = Shape.Capsule(m + MathF.Cos(a) * r0, m + MathF.Sin(a) * r0, m + MathF.Cos(a) * 352, m + MathF.Sin(a) * 352, i % 6 == 0 ? 3.2f : 1.8f);
            c.Fill(tick, i % 6 == 0 ? Accent : Rgb.White, i % 6 == 0 ? 1f : 0.6f);
        }
        // Broken middle ring: four arcs, two in each accent.
        for (int i = 0; i < 4; i++)
        {
            // Each arc covers a quarter turn less 0.42 radians, about 66 degrees, which leaves
            // gaps of 24. Alternating colours put equal accents opposite each other.
            float a0 = i * MathF.PI / 2 + 0.12f;
            float a1 = a0 + MathF.PI / 2 - 0.42f;
            var arc = Shape.Arc(m, m, 300, a0, a1, 7f);
            var color = i % 2 == 0 ? Accent : Secondary;
            c.GlowAround(arc, 16, color, 0.4f);
            c.Fill(arc, color);
        }
        // Dotted inner ring.
        for (int i = 0; i < 72; i++)
        {
            // Dots stand 5 degrees apart, so the larger third of them line up with the 24 ticks.
            float a = i * MathF.PI * 2 / 72;
            c.Fill(Shape.Circle(m + MathF.Cos(a) * 262, m + MathF.Sin(a) * 262, i % 3 == 0 ? 2.6f : 1.6f), Rgb.White, i % 3 == 0 ? 0.8f : 0.4f);
        }
        // Three small triangles pointing inwards on the outer ring.
        for (int i = 0; i < 3; i++)
        {
            // The offset of 0.26 radians is close to 15 degrees, which sets the triangles almost
            // exactly at ticks 1, 9 and 17.
            float a = i * MathF.PI * 2 / 3 - MathF.PI / 2 + 0.26f;
            float px = m + MathF.Cos(a) * 372;
            float py = m + MathF.Sin(a) * 372;
            var tri = Shape.RegularPolygon(px, py, 14, 3, a + MathF.PI);
            c.GlowAround(tri, 10, Gold, 0.5f);
            c.Fill(tri, Gold);
        }
        c.Stroke(Shape.Circle(m, m, 236), 1.5f, Accent, 0.5f);
        return c;
    }

    /// <summary>The word mark "NIMBREL" with its subtitle between two lines.</summary>
    public static Canvas Logo()
    {
        const int width = 1200;
        const int height = 300;
        var c = new Canvas(width, height);
        // Weight and tracking must equal those passed to Text below, or the fit is wrong. The word
        // is 81.5 units wide, 1222.5 pixels at 150, so the cap height comes down to about 132.5
        // and leaves 60 pixels at each side.
        float cap = StrokeFont.Fit("NIMBREL", width - 120, 150f, 1.15f, 4.2f);
        float top = 128 - cap / 2f;
        var word = StrokeFont.Text("NIMBREL", width / 2f, top, cap, 1.15f, 4.2f, TextAlign.Center);
        var b = word.Bounds;
        c.Shadow(word, 0, 10, 18, Ink, 0.6f);
        c.GlowAround(word, 34, Accent, 0.5f);
        // The grown copy goes under the plain one, so 5 pixels of it remain visible as a coloured
        // rim.
        c.Fill(word.Grow(5f), Paints.Linear(b.X0, 0, b.X1, 0, (0f, Accent), (0.5f, Hex(0xA27BFF)), (1f, Secondary)));
        c.Fill(word, Paints.Linear(0, b.Y0, 0, b.Y1, (0f, Rgb.White), (0.55f, Hex(0xE6F6FF)), (1f, Hex(0xA9DFFF))));
        // A cut of light through the letters.
        c.Fill(word.Intersect(Shape.Rect(0, top + cap * 0.485f, width, top + cap * 0.515f)), Accent, 0.45f);
        const string subtitle = "24 LANES OF LIGHT";
        float subCap = 26f;
        // Measured with the same settings as the drawn subtitle, because the side lines are placed
        // from this width.
        float subWidth = StrokeFont.Measure(subtitle, subCap, 0.7f, 7f);
        float sy = 238;
        var sub = StrokeFont.Text(subtitle, width / 2f, sy, subCap, 0.7f, 7f, TextAlign.Center);
        c.Fill(sub, Text, 0.95f);
        float gap = subWidth / 2f + 34f;
        // Mirrors one line and its diamond to both sides. Each line starts 34 pixels from the
        // subtitle and fades outwards over 200, ending nearly flush with the word mark's edges.
        foreach (float sign in new[] { -1f, 1f })
        {
            float x0 = width / 2f + sign * gap;
            float x1 = width / 2f + sign * (gap + 200f);
            c.Fill(Shape.Capsule(x0, sy + subCap / 2, x1, sy + subCap / 2, 1.4f), Paints.LinearAlpha(x0, 0, x1, 0, (0f, Accent, 1f), (1f, Accent, 0f)));
            c.Fill(Shape.RegularPolygon(x0 - sign * 12f, sy + subCap / 2, 6, 4, 0f), Accent);
        }
        return c;
    }

    /// <summary>A streak: a bright head on the left (streaks travel right to left) and a tail fading to the right.</summary>
    public static Canvas Streak()
    {
        const int width = 512;
        const int height = 24;
        var c = new Canvas(width, height);
        // With its radius of 5 the capsule spans x = 5 to 511, just inside the canvas.
        var body = Shape.Capsule(10, height / 2f, width - 6, height / 2f, 5f);
        c.Fill(body, Paints.LinearAlpha(10, 0, width, 0, (0f, Rgb.White, 1f), (0.15f, Rgb.White, 0.8f), (1f, Rgb.White, 0f)));
        // Radius 4 plus a glow of 7 reaches 11 pixels from the middle, which fits the half height
        // of 12; a wider glow would be cut off.
        c.GlowAround(Shape.Circle(14, height / 2f, 4), 7, Rgb.White, 0.7f, additive: false);
        return c;
    }
}
