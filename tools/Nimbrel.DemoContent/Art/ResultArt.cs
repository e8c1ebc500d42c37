/*
 * Draws the result screen's pictures in code, along with the achievement title plates and the rate
 * badges. Pictures pairs each asset key with a delegate, and nothing is drawn until the caller
 * invokes that delegate. The drawing methods share no mutable state: each builds its own canvas
 * and paints it from back to front, so the order of the fills decides what stays visible. Colours
 * come mostly from ThemeColors and RateBadges, with fixed tones for prism, steel and gold looks.
 */
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>The result screen's ranks, marks, badges and panels, the title plates by rarity and the rate badges.</summary>
public static class ResultArt
{
    /// <summary>
    /// Rank indexes this by the numeric value of ScoreRank, so the order must match the enum; a
    /// rank whose value is above 12 would throw.
    /// </summary>
    public static readonly string[] RankLabels = ["D", "C", "B", "A", "AA", "AAA", "S", "S+", "SS", "SS+", "SSS", "SSS+", "Q"];

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        for (var r = ScoreRank.D; r <= ScoreRank.Quorvane; r++)
        {
            // The copy gives each delegate its own rank. A for variable is shared by all lambdas
            // that capture it, so delegates run after the loop would otherwise see the value it
            // ended on. The two loops below copy for the same reason.
            var rank = r;
            yield return (ArtKeys.RankLetters(rank), () => Rank(rank));
        }
        yield return (ArtKeys.ResultClear, () => Mark("CLEAR", C(ThemeColors.ClearPlayed), 0));
        yield return (ArtKeys.ResultFullCombo, () => Mark("FULL COMBO", C(ThemeColors.ClearFullCombo), 1));
        yield return (ArtKeys.ResultPerfect, () => Mark("PERFECT", C(ThemeColors.ClearPerfect), 2));
        yield return (ArtKeys.ResultFailed, () => Mark("FAILED", Danger, 3));
        yield return (ArtKeys.ResultNew, () => Badge("NEW", 132, 52));
        yield return (ArtKeys.ResultNewRecord, () => Badge("NEW RECORD", 300, 56));
        yield return (ArtKeys.ResultPanel, () => Panel(880, 620, null));
        yield return (ArtKeys.ResultExPanel, () => Panel(560, 200, "EX SCORE"));
        yield return (ArtKeys.ResultHistogramBar, HistogramBar);
        for (var r = AchievementRarity.None; r <= AchievementRarity.R5; r++)
        {
            var rarity = r;
            yield return (ArtKeys.AchievementBackground(rarity), () => RarityPlate(rarity));
        }
        // The count comes from Thresholds while RateBadge reads Colors at the same index, so
        // Colors needs at least as many entries.
        for (int i = 0; i < RateBadges.Thresholds.Count; i++)
        {
            int n = i;
            yield return (ArtKeys.RateBadge(n), () => RateBadge(n));
        }
    }

    /// <summary>
    /// Paints a rank's letters in layers: shadow, optional glow, a grown copy as the rim, then the
    /// face. The face covers the middle of the grown copy, leaving just its border in view.
    /// </summary>
    public static Canvas Rank(ScoreRank rank)
    {
        const int width = 360;
        const int height = 200;
        var c = new Canvas(width, height);
        string text = RankLabels[(int)rank];
        var color = C(ThemeColors.Rank(rank));
        float cap = StrokeFont.Fit(text, width - 50, 140, 1.3f, 2f);
        var shape = StrokeFont.Text(text, width / 2f, CapTop(height / 2f, cap), cap, 1.3f, 2f, TextAlign.Center, 0.12f);
        var b = shape.Bounds;
        c.Shadow(shape, 0, 6, 10, Ink, 0.6f);
        // The top rank takes a prism rim and a near-white face, then returns early; falling
        // through would paint the ordinary rank colours over them.
        if (rank == ScoreRank.Quorvane)
        {
            c.GlowAround(shape, 22, Hex(0xFFB8F0), 0.7f);
            c.Fill(shape.Grow(7), Paints.Linear(b.X0, b.Y0, b.X1, b.Y1, PrismStops()));
            c.Fill(shape, Sheen(b, Rgb.White, Hex(0xF2E8FF)));
            return c;
        }
        // The comparison relies on ScoreRank ascending from D: AAA gets no glow, S and above do.
        if (rank >= ScoreRank.S)
        {
            c.GlowAround(shape, 16, color, 0.55f);
        }
        c.Fill(shape.Grow(6), color.Scale(0.5f));
        c.Fill(shape, Sheen(b, Rgb.Lerp(color, Rgb.White, 0.7f), color));
        return c;
    }

    /// <summary>A clear mark: a slanted plate with lettering (0 clear, 1 full combo, 2 perfect, 3 failed).</summary>
    public static Canvas Mark(string text, Rgb color, int kind)
    {
        const int width = 560;
        const int height = 140;
        var c = new Canvas(width, height);
        // The top edge runs from x 44 to 548 and the bottom from 12 to 516, a lean of 32 pixels.
        // The 20 pixels left below give the shadow room.
        var plate = Shape.Polygon([(44f, 16f), (width - 12f, 16f), (width - 44f, height - 20f), (12f, height - 20f)]);
        c.Shadow(plate, 0, 6, 10, Ink, 0.5f);
        // Only kind 2 uses the prism, and its colour argument then serves just the glow. Kind 3
        // keeps the coloured gradient but gets no glow.
        var fill = kind == 2 ? Paints.Linear(12, 0, width - 12, 0, PrismStops()) : Paints.Linear(0, 16, 0, height - 20, (0f, Rgb.Lerp(color, Rgb.White, 0.35f)), (1f, color.Scale(0.7f)));
        if (kind != 3)
        {
            c.GlowAround(plate, 12, color, 0.45f);
        }
        c.Fill(plate, fill);
        // Intersecting with the plate cuts the gloss to the slanted sides; it covers y 16 to 60.
        c.Fill(plate.Intersect(Shape.Rect(0, 0, width, 60)), Rgb.White, 0.18f);
        c.Stroke(plate, 2.5f, Rgb.White, 0.8f);
        float cap = StrokeFont.Fit(text, width - 110, 60, 1.15f, 3.4f);
        var letters = StrokeFont.Text(text, width / 2f, CapTop(height / 2f - 2, cap), cap, 1.15f, 3.4f, TextAlign.Center, 0.14f);
        // A translucent dark copy, grown by 4, separates the white letters from the light parts of
        // the plate.
        c.Fill(letters.Grow(4), Ink, 0.55f);
        c.Fill(letters, Rgb.White);
        return c;
    }

    public static Canvas Badge(string text, int width, int height)
    {
        var c = new Canvas(width, height);
        // The pill is height - 10 tall, and half of that as radius makes the ends full
        // semicircles: a height of 52 gives 42 and 21.
        var pill = Shape.RoundRect(4, 4, width - 4, height - 6, (height - 10) / 2f);
        c.GlowAround(pill, 6, Gold, 0.5f);
        c.Fill(pill, Paints.Linear(0, 4, 0, height, (0f, Hex(0xFFF0A8)), (1f, Hex(0xFFA83D))));
        c.Stroke(pill.Grow(-1), 1.5f, Rgb.White, 0.8f);
        float cap = StrokeFont.Fit(text, width - 36, height * 0.44f, 1f, 2.6f);
        c.Fill(StrokeFont.Text(text, width / 2f, CapTop(height / 2f - 1, cap), cap, 1f, 2.6f, TextAlign.Center, 0.12f), Hex(0x4A2200));
        return c;
    }

    /// <summary>
    /// Paints a glass plate with a coloured strip down its left side. A null caption leaves out
    /// both the heading and the line under it.
    /// </summary>
    public static Canvas Panel(int width, int height, string? caption)
    {
        var c = GlassCanvas(width, height, 14, 30, Surface, 0.9f, 0.55f, out var plate);
        // The strip is clipped to the plate that GlassCanvas hands back, so it follows the plate's
        // outline instead of spilling into the margin.
        c.Fill(plate.Intersect(Shape.Rect(0, 0, 26, height)), Paints.Linear(0, 14, 0, height, (0f, Accent), (1f, Secondary)));
        if (caption is not null)
        {
            Letter(c, caption, 54, 38, 22, Paints.Solid(TextSecondary), 0.8f, 6f, TextAlign.Left);
            // The rule under the caption fades from 0.8 opacity at the left to nothing at the
            // right.
            c.Fill(Shape.Capsule(54, 76, width - 54, 76, 1f), Paints.LinearAlpha(54, 0, width - 54, 0, (0f, Accent, 0.8f), (1f, Accent, 0f)));
        }
        return c;
    }

    public static Canvas HistogramBar()
    {
        var c = new Canvas(40, 240);
        var bar = Shape.RoundRect(4, 2, 36, 238, 10);
        // The bar is pure white and only its opacity changes, from 1 at the top to 0.45 at the
        // bottom.
        c.Fill(bar, Paints.LinearAlpha(0, 0, 0, 240, (0f, Rgb.White, 1f), (1f, Rgb.White, 0.45f)));
        return c;
    }

    /// <summary>A title plate: steel (None, R1), bronze (R2), silver (R3), gold (R4), prism (R5).</summary>
    public static Canvas RarityPlate(AchievementRarity rarity)
    {
        const int width = 600;
        const int height = 72;
        var c = new Canvas(width, height);
        // The side points sit at y 34, midway between the top edge at 6 and the bottom at 62. The
        // inner shape below keeps the same centre, so both must move together if the height
        // changes.
        var plate = Shape.Polygon([(20f, 6f), (width - 20f, 6f), (width - 6f, height / 2f - 2), (width - 20f, height - 10f), (20f, height - 10f), (6f, height / 2f - 2)]);
        var color = C(ThemeColors.Rarity(rarity));
        c.Shadow(plate, 0, 3, 5, Ink, 0.5f);
        var b = plate.Bounds;
        // None and R1 use fixed steel tones and R5 the prism; the other rarities shade their theme
        // colour. Their stops at 0.5 and 0.52 almost touch, which makes a sharp step like a
        // reflection on metal.
        Canvas.Shader fill = rarity switch
        {
            AchievementRarity.R5 => Paints.Linear(b.X0, 0, b.X1, 0, PrismStops()),
            AchievementRarity.None or AchievementRarity.R1 => Paints.Linear(0, b.Y0, 0, b.Y1, (0f, Hex(0x3A4470)), (1f, Hex(0x1A2048))),
            _ => Paints.Linear(0, b.Y0, 0, b.Y1, (0f, Rgb.Lerp(color, Rgb.White, 0.55f)), (0.5f, color), (0.52f, color.Scale(0.78f)), (1f, Rgb.Lerp(color, Rgb.White, 0.2f))),
        };
        c.Fill(plate, fill);
        // Dark glass inside, so the title's white text reads on every rarity.
        var inner = Shape.Polygon([(30f, 14f), (width - 30f, 14f), (width - 18f, height / 2f - 2), (width - 30f, height - 18f), (30f, height - 18f), (18f, height / 2f - 2)]);
        // At 0.82 opacity a little of the rarity fill still shows through, and the uncovered
        // border keeps it at full strength.
        c.Fill(inner, Paints.Linear(0, 14, 0, height - 18, (0f, Hex(0x1A2250)), (1f, Hex(0x0A0F2A))), 0.82f);
        c.Stroke(inner, 1.2f, rarity is AchievementRarity.None or AchievementRarity.R1 ? TextMuted : color, 0.9f);
        foreach (float x in new[] { 22f, width - 22f })
        {
            c.Fill(Shape.RegularPolygon(x, height / 2f - 2, 6, 4), rarity is AchievementRarity.None or AchievementRarity.R1 ? TextSecondary : Rgb.White);
        }
        return c;
    }

    /// <summary>A rate badge texture: the face of the rate figures, from plain blue up to the full prism.</summary>
    public static Canvas RateBadge(int index)
    {
        const int width = 256;
        const int height = 64;
        var c = new Canvas(width, height);
        var color = C(RateBadges.Colors[index]);
        var box = new Bounds(0, 0, width, height);
        // The last threshold's badge is the prism one, whatever its entry in Colors; adding a
        // threshold moves the prism to the new last index.
        if (index == RateBadges.Thresholds.Count - 1)
        {
            c.Fill(Shape.Rect(0, 0, width, height), Paints.Linear(0, 0, width, height, PrismStops()));
        }
        else
        {
            c.Fill(Shape.Rect(0, 0, width, height), Sheen(box, Rgb.Lerp(color, Rgb.White, index >= 6 ? 0.75f : 0.45f), color));
        }
        // This test is separate from the prism choice, so a last badge with index 6 or higher gets
        // the glint as well.
        if (index >= 6)
        {
            // The high badges get a metallic glint across.
            for (int i = 0; i < 3; i++)
            {
                // The bands start at x 40, 120 and 200. Each is 16 wide and its foot lies 24
                // pixels further left, so the first ends at 16 to 32, still inside the canvas.
                float x = 40 + i * 80;
                c.Fill(Shape.Polygon([(x, 0f), (x + 16, 0f), (x - 8, height), (x - 24, height)]), Rgb.White, 0.35f);
            }
        }
        return c;
    }
}
