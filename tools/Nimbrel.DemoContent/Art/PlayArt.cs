/*
 * Draws what the play screen shows: effect frames, labels, digits, gauges, banners and panels,
 * each on a new canvas. Pictures lists keys with functions that draw on demand, and passes an
 * effect method the frame's place in time as a fraction, so an animation is a series of separate
 * stills. Lettering follows one pattern: build a text shape, put shadow or glow behind it, fill a
 * grown copy as the outline, then fill the face. The tutorial pages are appended to the same list.
 */
using Nimbrel.RhythmGame;
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>The play: hit effects, judgment labels, combo digits, gauge rings, end banners and the HUD's panels.</summary>
public static class PlayArt
{
    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        for (int i = 0; i < ArtKeys.TapEffectFrames; i++)
        {
            // The lambda runs later, when the shared loop variable already holds its final value,
            // so each one needs a copy.
            int f = i;
            // Time is f / count, so it starts at 0 and stops short of 1: with 10 frames the last
            // is drawn at 0.9. The final still therefore keeps a trace of the effect and is not
            // blank.
            yield return (ArtKeys.TapEffectFrame(f), () => TapFrame(f / (float)ArtKeys.TapEffectFrames));
        }
        for (int i = 0; i < ArtKeys.FlickEffectFrames; i++)
        {
            int f = i;
            yield return (ArtKeys.FlickEffectFrame(f), () => FlickFrame(f / (float)ArtKeys.FlickEffectFrames, up: false));
        }
        for (int i = 0; i < ArtKeys.FlickUpEffectFrames; i++)
        {
            int f = i;
            yield return (ArtKeys.FlickUpEffectFrame(f), () => FlickFrame(f / (float)ArtKeys.FlickUpEffectFrames, up: true));
        }
        yield return (ArtKeys.QuorvaneBurst, QuorvaneBurst);
        foreach (var (type, text) in new[] { (JudgmentResultType.Miss, "MISS"), (JudgmentResultType.Bad, "BAD"), (JudgmentResultType.Good, "GOOD"), (JudgmentResultType.HiTech, "HITECH"), (JudgmentResultType.HiTechPlus, "HITECH+") })
        {
            var (t, s) = (type, text);
            yield return (ArtKeys.JudgmentLabel(t), () => JudgmentLabel(t, s));
        }
        var fast = C(ThemeColors.Fast);
        var slow = C(ThemeColors.Slow);
        yield return (ArtKeys.JudgmentFast, () => LagLabel("FAST", fast));
        yield return (ArtKeys.JudgmentSlow, () => LagLabel("SLOW", slow));
        // The reversed pair keeps the words and swaps the two colours.
        yield return (ArtKeys.JudgmentFastReversed, () => LagLabel("FAST", slow));
        yield return (ArtKeys.JudgmentSlowReversed, () => LagLabel("SLOW", fast));
        // ComboDigit has a style for 0, one for 1 and a shared one for the rest, so a further
        // colour name would get digits that look like those of index 2.
        for (int colorType = 0; colorType < ArtKeys.ComboColorNames.Count; colorType++)
        {
            for (int digit = 0; digit <= 9; digit++)
            {
                var (ct, dg) = (colorType, digit);
                yield return (ArtKeys.ComboDigit(ct, dg), () => ComboDigit(ct, dg));
            }
        }
        yield return (ArtKeys.ComboCaption, ComboCaption);
        yield return (ArtKeys.GaugeDefault, () => GaugeRing(C(ThemeColors.GaugeDefault), Hex(0x1A5FD6)));
        yield return (ArtKeys.GaugeCourse, () => GaugeRing(C(ThemeColors.GaugeCourse), Hex(0xD06A10)));
        yield return (ArtKeys.GaugeStory, () => GaugeRing(C(ThemeColors.GaugeStory), Hex(0x7B2BD6)));
        yield return (ArtKeys.GaugeTrack, GaugeTrack);
        yield return (ArtKeys.PlayEndFullCombo, () => EndBanner("FULL COMBO", 0));
        yield return (ArtKeys.PlayEndPerfect, () => EndBanner("PERFECT", 1));
        yield return (ArtKeys.PlayEndFailed, () => EndBanner("FAILED", 2));
        yield return (ArtKeys.PlayMusicInfo, MusicInfo);
        yield return (ArtKeys.PlayDifficultyChip, DifficultyChip);
        yield return (ArtKeys.PlayPauseButton, PauseButton);
        yield return (ArtKeys.PlayPausePanel, PausePanel);
        yield return (ArtKeys.PlayGaugeWarning, GaugeWarning);
        // These pages join the play list here, so a caller that walks the play pictures gets them
        // without asking for them.
        foreach (var page in TutorialArt.Pictures())
        {
            yield return page;
        }
    }

    /// <summary>One frame of the tap burst at time t (0 to 1): a flash, an expanding ring and eight sparks.</summary>
    public static Canvas TapFrame(float t)
    {
        const int size = 256;
        var c = new Canvas(size, size);
        float m = size / 2f;
        // Opacity falls from 1 towards 0 and a little faster than linearly: at t = 0.5 it is about
        // 0.38.
        float fade = MathF.Pow(1f - t, 1.4f);
        // Fast start, slow finish: at t = 0.5 the value is already 0.875, so the ring stands at 34
        // + 84 * 0.875 = 107.5. Its limit of 118 stays inside the 128-pixel half canvas.
        float ease = 1f - (1f - t) * (1f - t) * (1f - t);
        var ring = Shape.Ring(m, m, 34 + 84 * ease, 1.5f + 9f * (1f - t));
        c.GlowAround(ring, 10, Accent, 0.6f * fade);
        c.Fill(ring, Paints.Solid(Rgb.Lerp(Rgb.White, Accent, t)), fade);
        if (t < 0.45f)
        {
            // Runs from 1 to 0 over the first 45 percent, so the flash has faded out by the time
            // the branch stops drawing it and does not vanish with a jump.
            float k = 1f - t / 0.45f;
            var core = Shape.Circle(m, m, 30 + 20 * t);
            c.GlowAround(core, 30, Rgb.White, 0.8f * k);
            c.Fill(core, Rgb.White, 0.85f * k);
        }
        for (int i = 0; i < 8; i++)
        {
            // The extra 22.5 degrees sets the sparks between the horizontal, vertical and diagonal
            // directions.
            float a = i * MathF.PI / 4f + MathF.PI / 8f;
            float r0 = 46 + 70 * ease;
            // Sparks shorten from 30 pixels to 4 as they fly out, and their tips stay within
            // radius 120, clear of the border.
            float r1 = r0 + 26 * (1f - t) + 4;
            var spark = Shape.Capsule(m + MathF.Cos(a) * r0, m + MathF.Sin(a) * r0, m + MathF.Cos(a) * r1, m + MathF.Sin(a) * r1, 3.2f * (1f - t) + 0.6f);
            c.Fill(spark, i % 2 == 0 ? Rgb.White : Gold, fade);
        }
        // A diamond outline turning once across the burst.
        var diamond = Shape.RegularPolygon(m, m, 50 + 40 * ease, 4, t * MathF.PI / 2f).Outline(1.4f);
        // The outline turns by up to 90 degrees, after which a four-cornered shape looks the same
        // as at the start.
        c.Fill(diamond, Rgb.White, 0.6f * fade);
        return c;
    }

    /// <summary>One frame of a flick (a chevron sliding left, or up for an up-flick) with its streak.</summary>
    public static Canvas FlickFrame(float t, bool up)
    {
        const int size = 256;
        var c = new Canvas(size, size);
        // Stays bright for longer than a straight fade: 0.75 at half time.
        float fade = 1f - t * t;
        var color = up ? Gold : Secondary;
        // Slows down along the way: 52.5 of the 70 pixels are covered by t = 0.5.
        float travel = 70f * (1f - (1f - t) * (1f - t));
        // Shifts by offset behind the leading position and sizes the arrow by scale; direction is
        // handled here so the loop below need not know it.
        Shape Chevron(float offset, float scale)
        {
            // Drawn pointing left; turned for the up-flick.
            float x = 128 - travel + offset;
            var shape = Shape.Polyline([(x + 30 * scale, 128 - 50 * scale), (x - 20 * scale, 128f), (x + 30 * scale, 128 + 50 * scale)], 9f * scale);
            // With y growing downwards, a quarter turn about the canvas centre takes a shape
            // pointing left to one pointing up.
            return up ? shape.Rotate(128, 128, MathF.PI / 2f) : shape;
        }
        var streak = Shape.Capsule(128 - travel + 10, 128, 128 - travel + 120, 128, 14f * (1f - t) + 2f);
        if (up)
        {
            streak = streak.Rotate(128, 128, MathF.PI / 2f);
        }
        // The gradient is given in canvas coordinates and does not turn with the streak, so the
        // up-flick puts the same two values on the y axis. Either way it is strongest at the head
        // and reaches zero at the tail.
        c.Fill(streak, Paints.LinearAlpha(up ? 0 : 128 - travel, up ? 128 - travel : 0, up ? 0 : 248 - travel, up ? 248 - travel : 0,
            (0f, color, 0.7f * fade), (1f, color, 0f)));
        // Counts down so the smallest and faintest chevron, 68 pixels behind, is painted first and
        // the leading one ends on top.
        for (int i = 2; i >= 0; i--)
        {
            var chevron = Chevron(i * 34f, 1f - i * 0.18f);
            float a = fade * (1f - i * 0.3f);
            c.GlowAround(chevron, 12, color, 0.5f * a);
            c.Fill(chevron, Paints.Solid(Rgb.Lerp(Rgb.White, color, 0.35f + i * 0.2f)), a);
        }
        return c;
    }

    /// <summary>
    /// Sixteen rays in alternating lengths sit behind a prism star, with a smaller white star and a
    /// circle laid over it.
    /// </summary>
    public static Canvas QuorvaneBurst()
    {
        const int size = 512;
        var c = new Canvas(size, size);
        float m = size / 2f;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            float len = i % 2 == 0 ? 240 : 170;
            // A needle about 4 pixels wide at radius 40 that narrows to a point at len. The star
            // painted later has an inner radius of 46, so it hides the blunt ends.
            var ray = Shape.Polygon([(m + MathF.Cos(a - 0.05f) * 40, m + MathF.Sin(a - 0.05f) * 40), (m + MathF.Cos(a) * len, m + MathF.Sin(a) * len), (m + MathF.Cos(a + 0.05f) * 40, m + MathF.Sin(a + 0.05f) * 40)]);
            // The remainder repeats the palette around the circle, so its length need not match
            // the number of rays, but it must not be empty.
            c.Fill(ray, Paints.Solid(C(ThemeColors.Prism[i % ThemeColors.Prism.Count])), 0.7f);
        }
        var star = Shape.Star(m, m, 120, 46, 4);
        c.GlowAround(star, 40, Rgb.White, 0.7f);
        c.Fill(star, Prism(star.Bounds));
        c.Fill(Shape.Star(m, m, 70, 26, 4), Rgb.White);
        c.Stroke(Shape.Circle(m, m, 190), 3f, Rgb.White, 0.6f);
        return c;
    }

    /// <summary>
    /// Sizes the text to the canvas and then styles it by result: a miss gets a plain dark outline,
    /// the others a glow, and the best result a prism outline.
    /// </summary>
    public static Canvas JudgmentLabel(JudgmentResultType type, string text)
    {
        const int width = 512;
        const int height = 128;
        var c = new Canvas(width, height);
        var color = C(ThemeColors.Judgment(type));
        // Fit is given 60 pixels less than the canvas width, which leaves about 30 on either side
        // for outline and glow.
        float cap = StrokeFont.Fit(text, width - 60, 70, 1.15f, 2.6f);
        var shape = StrokeFont.Text(text, width / 2f, CapTop(height / 2f, cap), cap, 1.15f, 2.6f, TextAlign.Center, 0.16f);
        var b = shape.Bounds;
        c.Shadow(shape, 0, 5, 8, Ink, 0.55f);
        // Returns early so that a miss gets neither the glow nor the coloured outline below.
        if (type == JudgmentResultType.Miss)
        {
            c.Fill(shape.Grow(4), Ink, 0.6f);
            c.Fill(shape, Paints.Linear(0, b.Y0, 0, b.Y1, (0f, Hex(0xB8C0D8)), (1f, color)));
            return c;
        }
        c.GlowAround(shape, 16, color, 0.6f);
        // The grown copy must precede the face; the face then covers all but a rim of 4 pixels.
        c.Fill(shape.Grow(4), type == JudgmentResultType.HiTechPlus ? Paints.Linear(b.X0, 0, b.X1, 0, PrismStops()) : Paints.Solid(color.Scale(0.6f)));
        c.Fill(shape, Sheen(b, Rgb.White, type == JudgmentResultType.HiTechPlus ? Hex(0xFFF3B0) : Rgb.Lerp(color, Rgb.White, 0.25f)));
        return c;
    }

    /// <summary>
    /// The cap height is fixed at 34 and not fitted to the canvas, so the method suits short words
    /// such as the two it is given.
    /// </summary>
    public static Canvas LagLabel(string text, Rgb color)
    {
        const int width = 192;
        const int height = 64;
        var c = new Canvas(width, height);
        float cap = 34f;
        var shape = StrokeFont.Text(text, width / 2f, CapTop(height / 2f, cap), cap, 1f, 2.4f, TextAlign.Center, 0.16f);
        c.Fill(shape.Grow(4), Ink, 0.7f);
        c.GlowAround(shape, 8, color, 0.5f);
        c.Fill(shape, Sheen(shape.Bounds, Rgb.Lerp(color, Rgb.White, 0.5f), color));
        return c;
    }

    public static Canvas ComboDigit(int colorType, int digit)
    {
        const int width = 96;
        const int height = 128;
        var c = new Canvas(width, height);
        // The invariant culture keeps the text independent of the machine's regional settings.
        string text = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float cap = 80f;
        const float skew = 0.1f;
        var shape = StrokeFont.Text(text, width / 2f, CapTop(height / 2f, cap), cap, 1.35f, 0f, TextAlign.Center, skew);
        // The slant leans the top of a digit to the right: centre what is drawn, not the upright glyph, so the
        // outline and the glow stay inside the cell.
        shape = shape.Translate(-skew * cap / 2f, 0f);
        // Read after the shift of 0.1 * 80 / 2 = 4 pixels to the left, so the gradients below line
        // up with the digit where it is drawn.
        var b = shape.Bounds;
        c.Shadow(shape, 0, 4, 6, Ink, 0.5f);
        // Index 0 is the plain style and 1 the gold one; any other value takes the prism outline
        // and does not throw.
        switch (colorType)
        {
            case 0:
                c.Fill(shape.Grow(4), AccentDeep);
                c.Fill(shape, Sheen(b, Rgb.White, Hex(0xCFEFFF)));
                break;
            case 1:
                c.GlowAround(shape, 8, Gold, 0.5f);
                c.Fill(shape.Grow(4), Hex(0xB06A10));
                c.Fill(shape, Sheen(b, Hex(0xFFF6C8), Gold));
                break;
            default:
                c.GlowAround(shape, 8, Rgb.White, 0.5f);
                c.Fill(shape.Grow(4), Paints.Linear(0, b.Y0, 0, b.Y1, PrismStops()));
                c.Fill(shape, Sheen(b, Rgb.White, Hex(0xFFE8F8)));
                break;
        }
        return c;
    }

    public static Canvas ComboCaption()
    {
        var c = new Canvas(240, 48);
        // Cap height 28 from y = 10 leaves 10 pixels above and below on the 48-pixel canvas.
        var shape = StrokeFont.Text("COMBO", 120, 10, 28, 0.9f, 8f, TextAlign.Center, 0.1f);
        c.Fill(shape.Grow(3), Ink, 0.6f);
        c.Fill(shape, Rgb.White);
        return c;
    }

    /// <summary>A full gauge ring (outer edge at the border, hole at the theme's hole rate) with ten segments.</summary>
    public static Canvas GaugeRing(Rgb color, Rgb deep)
    {
        const int size = 512;
        var c = new Canvas(size, size);
        float m = size / 2f;
        float outer = m - 2;
        // The ring keeps 2 pixels away from the border and from the nominal hole, which leaves
        // room for soft edges. GaugeTrack uses the same radii, so change both or they no longer
        // line up.
        float inner = m * ArtKeys.GaugeHoleRate + 2;
        var ring = Shape.Circle(m, m, outer).Subtract(Shape.Circle(m, m, inner));
        // Stops are fractions of the distance from the centre. The first sits at the hole rate
        // because nothing is visible further in, and that rate has to stay below 0.9 to keep the
        // stops in order.
        c.Fill(ring, Paints.Radial(m, m, outer, (ArtKeys.GaugeHoleRate, deep), (0.9f, color), (1f, Rgb.Lerp(color, Rgb.White, 0.6f))));
        for (int i = 0; i < 10; i++)
        {
            // Ten gaps 36 degrees apart; the offset of a quarter turn puts the first at the top.
            float a = i * MathF.PI / 5f - MathF.PI / 2f;
            var gap = Shape.Capsule(m + MathF.Cos(a) * (inner - 4), m + MathF.Sin(a) * (inner - 4), m + MathF.Cos(a) * (outer + 4), m + MathF.Sin(a) * (outer + 4), 2.2f);
            // The gap lines overshoot the ring by 4 pixels at both ends, and the intersection
            // trims them to its curved edges.
            c.Fill(gap.Intersect(ring), Ink, 0.55f);
        }
        c.Stroke(Shape.Circle(m, m, (outer + inner) / 2f), 1.5f, Rgb.White, 0.35f);
        return c;
    }

    /// <summary>
    /// The empty ring behind a gauge: a translucent dark band with a thin light line just inside
    /// each edge.
    /// </summary>
    public static Canvas GaugeTrack()
    {
        const int size = 512;
        var c = new Canvas(size, size);
        float m = size / 2f;
        var ring = Shape.Circle(m, m, m - 2).Subtract(Shape.Circle(m, m, m * ArtKeys.GaugeHoleRate + 2));
        c.Fill(ring, Bg, 0.7f);
        c.Stroke(Shape.Circle(m, m, m - 3), 2f, Rgb.White, 0.3f);
        c.Stroke(Shape.Circle(m, m, m * ArtKeys.GaugeHoleRate + 3), 2f, Rgb.White, 0.3f);
        return c;
    }

    /// <summary>An end-of-play banner: 0 full combo (gold), 1 perfect (prism), 2 failed (red).</summary>
    public static Canvas EndBanner(string text, int kind)
    {
        const int width = 1400;
        const int height = 320;
        var c = new Canvas(width, height);
        // A kind other than 0 or 1 is treated as failed, here and in the switch below.
        var color = kind switch { 0 => Gold, 1 => Rgb.White, _ => Danger };
        // A band of light behind the letters, fading at both ends.
        var band = Shape.Polygon([(80f, 110f), (width - 40f, 90f), (width - 80f, 230f), (40f, 250f)]);
        // Opacity is zero at both ends and peaks in the middle, a little lower for a failed play.
        c.Fill(band, Paints.LinearAlpha(0, 0, width, 0, (0f, color, 0f), (0.5f, color, kind == 2 ? 0.18f : 0.25f), (1f, color, 0f)));
        c.Fill(Shape.Capsule(60, 96, width - 60, 86, 2), Paints.LinearAlpha(0, 0, width, 0, (0f, color, 0f), (0.5f, color, 0.9f), (1f, color, 0f)));
        c.Fill(Shape.Capsule(60, 244, width - 60, 234, 2), Paints.LinearAlpha(0, 0, width, 0, (0f, color, 0f), (0.5f, color, 0.9f), (1f, color, 0f)));
        float cap = StrokeFont.Fit(text, width - 200, 130, 1.2f, 4f);
        // The text is centred 6 pixels above the middle of the canvas, at y = 154, which leaves
        // more room below for the shadow that falls 8 pixels down.
        var shape = StrokeFont.Text(text, width / 2f, CapTop(height / 2f - 6, cap), cap, 1.2f, 4f, TextAlign.Center, 0.14f);
        var b = shape.Bounds;
        c.Shadow(shape, 0, 8, 12, Ink, 0.6f);
        switch (kind)
        {
            case 0:
                c.GlowAround(shape, 26, Gold, 0.6f);
                c.Fill(shape.Grow(6), Hex(0xB06A10));
                c.Fill(shape, Sheen(b, Hex(0xFFF8D8), Gold));
                break;
            case 1:
                c.GlowAround(shape, 30, Hex(0xFFB8F0), 0.6f);
                c.Fill(shape.Grow(6), Paints.Linear(b.X0, 0, b.X1, 0, PrismStops()));
                c.Fill(shape, Sheen(b, Rgb.White, Hex(0xF2E8FF)));
                break;
            default:
                c.Fill(shape.Grow(6), Hex(0x5A0A1E));
                c.Fill(shape, Sheen(b, Hex(0xFFC8D0), Danger));
                break;
        }
        return c;
    }

    public static Canvas MusicInfo()
    {
        const int width = 640;
        var c = GlassCanvas(width, 152, 6, 22, Surface, 0.78f, 0.4f, out _);
        // A dark square of 120 pixels on the left. The line drawn next starts 20 pixels to the
        // right of it and fades out towards the right.
        c.Fill(Shape.RoundRect(16, 16, 136, 136, 10), Ink, 0.55f);
        c.Fill(Shape.Capsule(156, 86, width - 30, 86, 1f), Paints.LinearAlpha(156, 0, width - 30, 0, (0f, Accent, 0.8f), (1f, Accent, 0f)));
        return c;
    }

    public static Canvas DifficultyChip()
    {
        var c = new Canvas(160, 44);
        // A radius of 19 is half the 38-pixel height, so the ends are fully round.
        var pill = Shape.RoundRect(3, 3, 157, 41, 19);
        c.Fill(pill, Rgb.White);
        c.Fill(pill.Intersect(Shape.Rect(0, 0, 160, 20)), Rgb.White, 0.3f);
        c.Stroke(pill.Grow(-3), 1.5f, Rgb.White, 0.6f);
        return c;
    }

    public static Canvas PauseButton()
    {
        var c = new Canvas(112, 112);
        var disc = Shape.Circle(56, 56, 48);
        Glass(c, disc, Surface, 0.8f, 0.4f);
        c.Stroke(disc, 2.5f, Accent, 0.9f);
        // Placed at 24 with size 64, the icon has its centre at 56, the same as the disc, and its
        // bars are scaled to two thirds.
        c.Fill(IconArt.IconShape(ArtKeys.IconPause, 24, 24, 64), Rgb.White);
        return c;
    }

    public static Canvas PausePanel()
    {
        const int width = 760;
        var c = GlassCanvas(width, 720, 16, 36, SurfaceRaised, 0.94f, 0.6f, out var plate);
        // Cut to the plate, so the header follows its round upper corners; the line drawn next
        // lies along the header's lower edge at y = 130.
        c.Fill(plate.Intersect(Shape.Rect(0, 0, width, 130)), Paints.Linear(0, 0, width, 0, (0f, AccentDeep), (1f, Hex(0x4B3BD6))), 0.55f);
        c.Fill(Shape.Capsule(60, 130, width - 60, 130, 1.5f), Accent, 0.8f);
        Letter(c, "PAUSE", width / 2f, 46, 44, Paints.Solid(Rgb.White), 1.1f, 8f, shadow: 0.4f);
        return c;
    }

    public static Canvas GaugeWarning()
    {
        var c = new Canvas(1920, 1080);
        c.Paint(c.Area, (x, y) =>
        {
            float dx = MathF.Min(x, 1920 - x) / 260f;
            float dy = MathF.Min(y, 1080 - y) / 200f;
            // The smaller value belongs to the nearest edge in relative terms, so the corners join
            // without a seam.
            float d = MathF.Min(dx, dy);
            // Squared fall-off that leaves the middle of the screen clear. At the border a is 1,
            // giving opacity 0.6; 130 pixels in from the side at mid-height, d is 0.5 and a is
            // 0.25, giving 0.15.
            float a = d >= 1f ? 0f : (1f - d) * (1f - d);
            return (Danger, a * 0.6f);
        });
        return c;
    }
}
