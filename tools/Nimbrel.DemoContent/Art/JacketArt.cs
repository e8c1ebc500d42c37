/*
 * Paints a song's jacket scene and hands back the colour that goes with it. Scene picks a branch
 * by music id, and each branch fills the whole square first, then stacks its motif over it from
 * back to front. Most positions are fractions of the canvas width, while many radii and line
 * widths are fixed pixels, so a different canvas size changes the proportions. Scattered details
 * use the caller's random source; the star fields get fixed seeds of their own.
 */
using Nimbrel.DemoContent.Music;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>The jacket scenes of the coin, story and pack songs; the title block is added by the caller.</summary>
public static class JacketArt
{
    /// <summary>Draws the song's scene on a square canvas and returns its accent colour.</summary>
    public static Rgb Scene(Canvas c, SongDefinition song, DetRandom random)
    {
        // Width stands for both sides, so the canvas has to be square for the scene to fill it.
        float s = c.Width;
        switch (song.MusicId)
        {
            case 1006:
                // Golden Arcade: coins raining over a glowing arcade cabinet grid.
                c.Fill(Shape.Rect(0, 0, s, s), Paints.Linear(0, 0, 0, s, (0f, Hex(0x2A0E3A)), (1f, Hex(0x6A2A10))));
                Style.Lattice(c, c.Area, 40f, Gold, 0.14f, s / 2, s * 0.4f, s * 0.7f);
                c.GlowAround(Shape.Circle(s / 2, s * 0.42f, 80), 120, Gold, 0.5f, additive: true);
                for (int i = 0; i < 16; i++)
                {
                    float x = (float)random.NextDouble() * s;
                    // Coin centres stay in the upper 72 percent of the picture.
                    float y = (float)random.NextDouble() * s * 0.72f;
                    float r = 14 + (float)random.NextDouble() * 22;
                    // The half-width is 0.4 to 1 times the height, so coins look turned at
                    // different angles: r = 20 gives 8 to 20 pixels.
                    var coin = Shape.Ellipse(x, y, r * (0.4f + 0.6f * (float)random.NextDouble()), r);
                    c.Fill(coin, Paints.Linear(x - r, y - r, x + r, y + r, (0f, Hex(0xFFF0A8)), (1f, Hex(0xC98A1A))));
                    c.Stroke(coin, 2f, Hex(0x8A5A08), 0.8f);
                }
                // Drawn after the coins so that none of them covers the star.
                var star = Shape.Star(s / 2, s * 0.42f, 110, 46, 5);
                c.Fill(star, Paints.Linear(0, s * 0.2f, 0, s * 0.62f, (0f, Hex(0xFFF6C8)), (1f, Gold)));
                c.Stroke(star, 4f, Hex(0xFFFFFF), 0.8f);
                return Gold;
            case 1007:
                // Harbor Lights: a calm night harbour, a lighthouse beam and lights on the water.
                c.Fill(Shape.Rect(0, 0, s, s), Paints.Linear(0, 0, 0, s, (0f, Hex(0x07142E)), (0.55f, Hex(0x1E3A6A)), (1f, Hex(0x0A1A3A))));
                Stars(c, 0x1007_0001UL, 80, new Bounds(0, 0, s, s * 0.5f));
                // The beam starts at the lamp and opens to the left, ending 40 pixels beyond the
                // edge so that its far side is not seen.
                var beam = Shape.Polygon([(s * 0.72f, s * 0.34f), (-40f, s * 0.12f), (-40f, s * 0.3f)]);
                // The gradient runs from the lamp at 0.72 of the width back to x = 0, so the light
                // is strongest at its source and gone at the left edge.
                c.Fill(beam, Paints.LinearAlpha(s * 0.72f, 0, 0, 0, (0f, Hex(0xFFF0C0), 0.5f), (1f, Hex(0xFFF0C0), 0f)), additive: true);
                // The tower tapers from 0.08 to 0.05 of the width, and its foot rests on the water
                // line at 0.6.
                c.Fill(Shape.Polygon([(s * 0.68f, s * 0.6f), (s * 0.76f, s * 0.6f), (s * 0.745f, s * 0.36f), (s * 0.695f, s * 0.36f)]), Hex(0xE8ECF6));
                c.Fill(Shape.Rect(s * 0.68f, s * 0.44f, s * 0.76f, s * 0.48f), Hex(0xFF5470));
                c.GlowAround(Shape.Circle(s * 0.72f, s * 0.34f, 12), 40, Hex(0xFFF0C0), 0.8f, additive: true);
                // Water goes over the sky from 0.6 downwards, so it has to come before the
                // reflections, which start at 0.62.
                c.Fill(Shape.Rect(0, s * 0.6f, s, s), Paints.Linear(0, s * 0.6f, 0, s, (0f, Hex(0x10264A)), (1f, Hex(0x050C20))));
                for (int i = 0; i < 40; i++)
                {
                    float x = (float)random.NextDouble() * s;
                    float y = s * 0.62f + (float)random.NextDouble() * s * 0.3f;
                    // Streaks are 10 to 50 pixels long and lie flat, which makes them read as
                    // lights on water.
                    float w = 10 + (float)random.NextDouble() * 40;
                    var color = random.Chance(0.5) ? Hex(0xFFC97A) : Accent;
                    c.Fill(Shape.Capsule(x, y, x + w, y, 1.5f), color, 0.55f, additive: true);
                }
                return Hex(0xFFC97A);
            case 1009:
                // Copper Tide: warm waves under a copper moon.
                c.Fill(Shape.Rect(0, 0, s, s), Paints.Linear(0, 0, 0, s, (0f, Hex(0x0C1A36)), (0.6f, Hex(0x3A2A4A)), (1f, Hex(0x6A3A1A))));
                Stars(c, 0x1009_0001UL, 60, new Bounds(0, 0, s, s * 0.45f));
                // The glow comes before the moon's disc, which covers the middle of it.
                c.GlowAround(Shape.Circle(s * 0.5f, s * 0.36f, 70), 90, Hex(0xE89A5A), 0.55f, additive: true);
                c.Fill(Shape.Circle(s * 0.5f, s * 0.36f, 70), Paints.Linear(0, s * 0.28f, 0, s * 0.44f, (0f, Hex(0xFFD8A8)), (1f, Hex(0xC8743A))));
                for (int i = 0; i < 7; i++)
                {
                    float y = s * 0.58f + i * s * 0.06f;
                    // Towards the viewer each wave is 10 pixels shorter at either end and fainter,
                    // from 0.65 down to 0.23 for the seventh.
                    c.Fill(Shape.Capsule(s * 0.08f + i * 10, y, s * 0.92f - i * 10, y, 3f), Hex(0xE89A5A), 0.65f - i * 0.07f, additive: true);
                }
                return Hex(0xE89A5A);
            case 1010:
                // Amber Circuit: glowing traces running across a dark board to an amber core.
                c.Fill(Shape.Rect(0, 0, s, s), Paints.Linear(0, 0, s, s, (0f, Hex(0x140A02)), (1f, Hex(0x3A2006))));
                Style.Lattice(c, c.Area, 48f, Hex(0xFFB547), 0.1f, s / 2, s / 2, s * 0.7f);
                for (int i = 0; i < 12; i++)
                {
                    // Twelve traces, from 0.1 to 0.87 of the height. Those at 0.38 to 0.66 end
                    // underneath the core; the others stop in the open at the middle of the
                    // picture.
                    float y = s * (0.1f + 0.07f * i);
                    float x = (float)random.NextDouble() * s * 0.3f;
                    c.Fill(Shape.Capsule(x, y, s * 0.5f, y, 2.5f), Hex(0xFFB547), 0.6f, additive: true);
                    c.Fill(Shape.Circle(x, y, 7), Hex(0xFFE0A0));
                }
                // Painted after the traces so that it hides the ends that run into it.
                var core = Shape.Rect(s * 0.42f, s * 0.36f, s * 0.78f, s * 0.72f);
                c.GlowAround(core, 60, Hex(0xFFB547), 0.6f, additive: true);
                c.Fill(core, Paints.Linear(0, s * 0.36f, 0, s * 0.72f, (0f, Hex(0xFFE0A0)), (1f, Hex(0xC8761A))));
                c.Stroke(core, 4f, Rgb.White, 0.8f);
                return Hex(0xFFB547);
            case 1011:
                // Silver Comet: a bright comet with a long tail across a deep blue sky.
                c.Fill(Shape.Rect(0, 0, s, s), Paints.Linear(0, 0, 0, s, (0f, Hex(0x020818)), (1f, Hex(0x14305A))));
                Stars(c, 0x1011_0001UL, 120, new Bounds(0, 0, s, s));
                for (int i = 0; i < 5; i++)
                {
                    // Five strokes share the head as their end point but start slightly higher
                    // each time. They get thinner, from 10 to 3.6, and stronger, from 0.16 to 0.4,
                    // so the added light builds a bright centre in a soft tail.
                    c.Fill(Shape.Capsule(s * 0.12f, s * (0.82f - i * 0.02f), s * 0.68f, s * 0.34f, 10f - i * 1.6f), Hex(0xCDD7EA), 0.16f + i * 0.06f, additive: true);
                }
                c.GlowAround(Shape.Circle(s * 0.68f, s * 0.34f, 26), 90, Hex(0xCDE8FF), 0.8f, additive: true);
                c.Fill(Shape.Circle(s * 0.68f, s * 0.34f, 26), Rgb.White);
                return Hex(0xCDD7EA);
            // Any id without a case of its own lands here too, so an unknown song still gets a
            // scene and does not throw.
            default:
                // Midnight Apex: a mountain of light under a violet sky, crossed by lanes.
                c.Fill(Shape.Rect(0, 0, s, s), Paints.Linear(0, 0, 0, s, (0f, Hex(0x0A0420)), (1f, Hex(0x3A0E5A))));
                Stars(c, 0x1008_0001UL, 90, new Bounds(0, 0, s, s * 0.6f));
                var peak = Shape.Polygon([(s * 0.5f, s * 0.18f), (s * 0.92f, s * 0.78f), (s * 0.08f, s * 0.78f)]);
                c.GlowAround(peak, 40, Secondary, 0.5f, additive: true);
                c.Fill(peak, Paints.Linear(0, s * 0.18f, 0, s * 0.78f, (0f, Hex(0xFFB8F0)), (0.4f, Secondary), (1f, Hex(0x2A0A4A))));
                c.Stroke(peak, 3f, Rgb.White, 0.8f);
                for (int i = -4; i <= 4; i++)
                {
                    // Nine lanes fan out from the summit. The outermost aim at 0.64 of the width
                    // to either side of the middle, so they leave the picture before reaching the
                    // bottom.
                    c.Fill(Shape.Capsule(s * 0.5f, s * 0.18f, s * 0.5f + i * s * 0.16f, s, 1.2f), Rgb.White, 0.3f, additive: true);
                }
                // Drawn last, over the point where the lanes meet.
                c.Fill(Shape.Star(s * 0.5f, s * 0.18f, 30, 8, 4), Rgb.White);
                return Secondary;
        }
    }
}
