using Nimbrel.UI;
using EngineColor = Nimbrel.Engine.Color;

namespace Nimbrel.DemoContent.Art;

/// <summary>
/// The shared motifs of the interface artwork, in the theme's colours: night skies with stars and soft nebulae, a
/// faint triangle lattice, glass panels with a bright upper edge, and the display lettering with glow and shadow.
/// </summary>
public static class Style
{
    public static Rgb C(EngineColor c) => new(c.R, c.G, c.B);

    public static Rgb Hex(int rgb) => Rgb.FromHex(rgb);

    public static readonly Rgb BgDeep = C(ThemeColors.BackgroundDeep);
    public static readonly Rgb Bg = C(ThemeColors.Background);
    public static readonly Rgb BgRaised = C(ThemeColors.BackgroundRaised);
    public static readonly Rgb Surface = C(ThemeColors.Surface);
    public static readonly Rgb SurfaceRaised = C(ThemeColors.SurfaceRaised);
    public static readonly Rgb Accent = C(ThemeColors.Accent);
    public static readonly Rgb AccentDeep = C(ThemeColors.AccentDeep);
    public static readonly Rgb Secondary = C(ThemeColors.AccentSecondary);
    public static readonly Rgb Gold = C(ThemeColors.Highlight);
    public static readonly Rgb Text = C(ThemeColors.TextPrimary);
    public static readonly Rgb TextSecondary = C(ThemeColors.TextSecondary);
    public static readonly Rgb TextMuted = C(ThemeColors.TextMuted);
    public static readonly Rgb Danger = C(ThemeColors.Danger);
    public static readonly Rgb Ink = new(0.02f, 0.03f, 0.09f);

    public static Rgb Difficulty(ChartDifficulty d) => C(ThemeColors.Difficulty(d));

    public static Rgb DifficultyDark(ChartDifficulty d) => C(ThemeColors.DifficultyDarkColor(d));

    public static Rgb DifficultyLight(ChartDifficulty d) => C(ThemeColors.DifficultyLightColor(d));

    public static (float, Rgb)[] PrismStops()
    {
        var stops = new (float, Rgb)[ThemeColors.Prism.Count];
        for (int i = 0; i < stops.Length; i++)
        {
            stops[i] = (i / (stops.Length - 1f), C(ThemeColors.Prism[i]));
        }
        return stops;
    }

    /// <summary>A diagonal prism fill across a box.</summary>
    public static Canvas.Shader Prism(Bounds b) => Paints.Linear(b.X0, b.Y0, b.X1, b.Y1, PrismStops());

    /// <summary>A vertical two-tone fill, light on top: the standard fill of lettering and badges.</summary>
    public static Canvas.Shader Sheen(Bounds b, Rgb top, Rgb bottom) => Paints.Linear(0, b.Y0, 0, b.Y1, (0f, top), (0.48f, Rgb.Lerp(top, bottom, 0.35f)), (0.52f, bottom), (1f, Rgb.Lerp(bottom, top, 0.25f)));

    /// <summary>A deep sky: vertical gradient, nebula glows and a seeded star field.</summary>
    public static void Sky(Canvas c, Rgb top, Rgb bottom, ulong seed, int stars, (float X, float Y, float R, Rgb Color, float Strength)[] nebulae, float starsAbove = float.MaxValue)
    {
        c.VerticalGradient(top, bottom);
        foreach (var (x, y, r, color, strength) in nebulae)
        {
            c.Paint(new Bounds(x - r * 1.7f, y - r * 1.7f, x + r * 1.7f, y + r * 1.7f), (px, py) =>
            {
                float d2 = ((px - x) * (px - x) + (py - y) * (py - y)) / (r * r);
                return (color, strength * MathF.Exp(-d2 * 1.6f));
            }, additive: true);
        }
        Stars(c, seed, stars, new Bounds(0, 0, c.Width, MathF.Min(c.Height, starsAbove)));
    }

    public static void Stars(Canvas c, ulong seed, int count, Bounds area)
    {
        var random = new DetRandom(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area.X0 + (float)random.NextDouble() * (area.X1 - area.X0);
            float y = area.Y0 + (float)random.NextDouble() * (area.Y1 - area.Y0);
            float size = (float)random.NextDouble();
            float r = 0.6f + size * size * 1.8f;
            float a = 0.25f + 0.6f * (float)random.NextDouble();
            var tint = random.Chance(0.2) ? Rgb.Lerp(Rgb.White, Accent, 0.5f) : random.Chance(0.1) ? Rgb.Lerp(Rgb.White, Secondary, 0.4f) : Rgb.White;
            c.Fill(Shape.Circle(x, y, r), tint, a);
            if (size > 0.94f)
            {
                // The brightest few get a small glow and a four-point glint.
                c.GlowAround(Shape.Circle(x, y, r), r * 4f, tint, 0.3f, additive: true);
                c.Fill(Shape.Capsule(x - r * 4.5f, y, x + r * 4.5f, y, 0.45f), tint, 0.35f);
                c.Fill(Shape.Capsule(x, y - r * 4.5f, x, y + r * 4.5f, 0.45f), tint, 0.35f);
            }
        }
    }

    /// <summary>A faint triangle lattice over an area, fading with distance from (fx, fy).</summary>
    public static void Lattice(Canvas c, Bounds area, float cell, Rgb color, float alpha, float fx, float fy, float fade)
    {
        float h = cell * 0.8660254f;
        c.Paint(area, (x, y) =>
        {
            // Distance to the nearest line of three families at 0, 60 and 120 degrees.
            float d0 = Frac(y / h);
            float u = (x * 0.8660254f + y * 0.5f) / h;
            float v = (-x * 0.8660254f + y * 0.5f) / h;
            float d = MathF.Min(Edge(d0), MathF.Min(Edge(Frac(u)), Edge(Frac(v)))) * h;
            float line = Math.Clamp(1.1f - d, 0f, 1f);
            float dist = MathF.Sqrt((x - fx) * (x - fx) + (y - fy) * (y - fy));
            float k = MathF.Exp(-(dist * dist) / (fade * fade));
            return (color, line * alpha * k);
        }, additive: true);
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static float Edge(float f) => MathF.Min(f, 1f - f);

    /// <summary>A glass panel: soft drop shadow, translucent body, bright top edge and a thin border.</summary>
    public static void Glass(Canvas c, Shape shape, Rgb tint, float bodyAlpha = 0.86f, float shadow = 0.55f, Rgb? border = null)
    {
        var b = shape.Bounds;
        if (shadow > 0f)
        {
            c.Shadow(shape, 0, 10, 22, Ink, shadow);
        }
        c.Fill(shape, Paints.Linear(0, b.Y0, 0, b.Y1, (0f, Rgb.Lerp(tint, Rgb.White, 0.1f)), (1f, tint.Scale(0.72f))), bodyAlpha);
        // Upper sheen: a light band fading downwards over the top third.
        float sheenEnd = b.Y0 + (b.Y1 - b.Y0) * 0.45f;
        c.Fill(shape, Paints.LinearAlpha(0, b.Y0, 0, sheenEnd, (0f, Rgb.White, 0.12f), (1f, Rgb.White, 0f)));
        c.Stroke(shape, 2f, border ?? Rgb.White, border is null ? 0.22f : 0.9f);
    }

    /// <summary>A new canvas holding a glass plate inset from its edges (a little more at the bottom, for the shadow).</summary>
    public static Canvas GlassCanvas(int width, int height, float inset, float radius, Rgb tint, float bodyAlpha, float shadow, out Shape plate)
    {
        var c = new Canvas(width, height);
        plate = Shape.RoundRect(inset, inset, width - inset, height - inset - 4f, radius);
        Glass(c, plate, tint, bodyAlpha, shadow);
        return c;
    }

    /// <summary>Display lettering with an optional dark halo (legible on anything) and a coloured glow.</summary>
    public static Shape Letter(Canvas c, string text, float x, float y, float cap, Canvas.Shader fill, float weight = 1f, float tracking = 2.2f,
        TextAlign align = TextAlign.Center, float skew = 0f, Rgb? glow = null, float glowRadius = 0f, float halo = 0f, float shadow = 0f)
    {
        var shape = StrokeFont.Text(text, x, y, cap, weight, tracking, align, skew);
        if (shadow > 0f)
        {
            c.Shadow(shape, 0, cap * 0.08f, cap * 0.12f, Ink, shadow);
        }
        if (halo > 0f)
        {
            c.Fill(shape.Grow(cap * 0.09f), Ink, halo);
        }
        if (glow is { } g && glowRadius > 0f)
        {
            c.GlowAround(shape, glowRadius, g, 0.55f);
        }
        c.Fill(shape, fill);
        return shape;
    }

    /// <summary>Centre of the text box for vertical centring: the y of the cap tops for a given middle.</summary>
    public static float CapTop(float middle, float cap) => middle - cap / 2f;
}
