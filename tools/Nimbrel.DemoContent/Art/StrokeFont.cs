/*
 * Turns text into one distance-field Shape by laying pen strokes along a cursor. Build fills the
 * glyph table once through the helpers P, A and G; afterwards Supports and GlyphOf look characters
 * up in it. Text converts each character's strokes to pixel segments and returns a closure that
 * finds the nearest one. It asks Measure for the width when it aligns the text, so both must
 * advance by the same amount per character. Fit scales a cap height down from the width that
 * Measure reports.
 */
namespace Nimbrel.DemoContent.Art;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// The game's display lettering: a geometric monoline face drawn from straight strokes and circular arcs, rendered
/// as a distance field so that one text gives fills, outlines, glows and shadows at any size. Glyphs are designed
/// on a grid ten units high (cap height), y pointing down, baseline at 10.
/// </summary>
public static class StrokeFont
{
    /// <summary>
    /// Width is the advance of the stroke centrelines in grid units, without the pen's thickness,
    /// which layout adds later. Each inner array is one unbroken pen path and needs at least one
    /// point, because Text reads its first element.
    /// </summary>
    private sealed record Glyph(float Width, (float X, float Y)[][] Strokes);

    private static readonly Dictionary<char, Glyph> Glyphs = Build();

    /// <summary>Digits share one advance so that counters do not jiggle.</summary>
    public const float DigitWidth = 6.5f;

    /// <summary>
    /// A text shape. (x, y) is the top of the capitals at the left edge, the centre or the right edge by
    /// <paramref name="align"/>; <paramref name="weight"/> is the stroke's half-width in grid units (1 is bold);
    /// <paramref name="tracking"/> the extra gap between letters in grid units; <paramref name="skew"/> slants
    /// the letters (0.2 is a lively italic).
    /// </summary>
    public static Shape Text(string text, float x, float y, float capHeight, float weight = 1f, float tracking = 2.2f,
        TextAlign align = TextAlign.Left, float skew = 0f)
    {
        // Pixels per grid unit: a cap height of 150 gives 15.
        float unit = capHeight / 10f;
        float width = Measure(text, capHeight, weight, tracking);
        float left = align switch
        {
            TextAlign.Center => x - width / 2f,
            TextAlign.Right => x - width,
            _ => x,
        };
        float half = weight * unit;
        float baseline = y + capHeight;
        // Flat list with four floats per segment (x0, y0, x1, y1), so the indices kept in boxes
        // count floats, not segments.
        var segments = new List<float>();
        var boxes = new List<(Bounds Box, int Start, int End)>();
        // Glyph coordinates describe the pen's centre, so starting half a stroke in puts the outer
        // edge of a stroke at x = 0 exactly on the left edge.
        float cursor = left + half;
        foreach (char raw in text)
        {
            var glyph = GlyphOf(raw);
            int start = segments.Count;
            // The extremes start inverted so that the first point replaces all four.
            float gx0 = float.MaxValue, gy0 = float.MaxValue, gx1 = float.MinValue, gy1 = float.MinValue;
            foreach (var stroke in glyph.Strokes)
            {
                // A single point is a dot: one segment of length zero.
                int count = Math.Max(1, stroke.Length - 1);
                for (int i = 0; i < count; i++)
                {
                    var (ax, ay) = stroke[i];
                    var (bx, by) = stroke[Math.Min(i + 1, stroke.Length - 1)];
                    float px0 = cursor + ax * unit, py0 = y + ay * unit, px1 = cursor + bx * unit, py1 = y + by * unit;
                    segments.Add(px0);
                    segments.Add(py0);
                    segments.Add(px1);
                    segments.Add(py1);
                    gx0 = MathF.Min(gx0, MathF.Min(px0, px1));
                    gy0 = MathF.Min(gy0, MathF.Min(py0, py1));
                    gx1 = MathF.Max(gx1, MathF.Max(px0, px1));
                    gy1 = MathF.Max(gy1, MathF.Max(py0, py1));
                }
            }
            // A space has no strokes and gets no box, which would otherwise keep the inverted
            // extremes; the cursor still moves on below.
            if (segments.Count > start)
            {
                boxes.Add((new Bounds(gx0, gy0, gx1, gy1), start, segments.Count));
            }
            // Must match the step in Measure. The 2 * weight makes room for half a stroke on
            // either side, so even a zero-width glyph such as 'I' takes up 2 units at weight 1.
            cursor += (glyph.Width + 2f * weight + tracking) * unit;
        }
        var seg = segments.ToArray();
        var glyphBoxes = boxes.ToArray();
        float slant = skew;
        Sdf distance = (px, py) =>
        {
            // Slants by shearing the sample point back into upright space. The baseline stays
            // fixed and a positive skew moves the tops to the right: 0.2 at a cap height of 100
            // shifts them by 20 pixels.
            float qx = px + slant * (py - baseline);
            float best = float.MaxValue;
            foreach (var (box, start, end) in glyphBoxes)
            {
                // The box encloses the glyph's centrelines, so when it is no nearer than the best
                // distance so far, none of its segments can win and the glyph is skipped.
                if (box.DistanceTo(qx, py) >= best)
                {
                    continue;
                }
                for (int i = start; i < end; i += 4)
                {
                    best = MathF.Min(best, Shape.SegmentDistance(qx, py, seg[i], seg[i + 1], seg[i + 2], seg[i + 3]));
                }
            }
            // Subtracting the half-width turns the distance to a centreline into the distance to a
            // round-ended stroke, negative inside the ink. With no segments, as for an empty text,
            // the result stays huge and every point counts as outside.
            return best - half;
        };
        // The lean is added on both sides, so either sign of skew fits.
        float lean = MathF.Abs(skew) * capHeight;
        var bounds = new Bounds(left - lean, y - half, left + width + lean, baseline + half);
        return new Shape(distance, bounds);
    }

    /// <summary>The width of a text in pixels, stroke included.</summary>
    public static float Measure(string text, float capHeight, float weight = 1f, float tracking = 2.2f)
    {
        if (text.Length == 0)
        {
            return 0f;
        }
        float unit = capHeight / 10f;
        float total = 0f;
        foreach (char c in text)
        {
            total += GlyphOf(c).Width + 2f * weight + tracking;
        }
        // The last letter has no gap after it, so one tracking is taken back. "II" at a cap height
        // of 100 with the defaults gives (2 * 4.2 - 2.2) * 10 = 62 pixels.
        return (total - tracking) * unit;
    }

    /// <summary>The largest cap height at which the text fits <paramref name="maxWidth"/>, at most <paramref name="capHeight"/>.</summary>
    public static float Fit(string text, float maxWidth, float capHeight, float weight = 1f, float tracking = 2.2f)
    {
        float w = Measure(text, capHeight, weight, tracking);
        // Weight and tracking are in grid units, so width grows in proportion to cap height and
        // one division is exact: 1200 pixels wide at 100 becomes 90 for a limit of 1080. An empty
        // text measures 0, so a limit of zero or more returns capHeight without dividing.
        return w <= maxWidth ? capHeight : capHeight * maxWidth / w;
    }

    public static bool Supports(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>
    /// Lower case is drawn as capitals, and a character missing from the table becomes '?', so
    /// layout does not fail on it. The '?' entry must therefore stay in the table.
    /// </summary>
    private static Glyph GlyphOf(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs['?'];

    private static (float, float)[] P(params float[] xy)
    {
        // Reads the numbers as x, y pairs; a single pair makes a dot.
        var pts = new (float, float)[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = (xy[2 * i], xy[2 * i + 1]);
        }
        return pts;
    }

    /// <summary>An elliptical arc from a0 to a1 in degrees (0 right, 90 down), optionally led in and out by points.</summary>
    private static (float, float)[] A(float cx, float cy, float rx, float ry, float a0, float a1, (float, float)[]? before = null, (float, float)[]? after = null)
    {
        // About one segment per 7.5 degrees, and at least six: a full circle gets 48, while a span
        // below 52.5 degrees gets the minimum.
        int steps = Math.Max(6, (int)(MathF.Abs(a1 - a0) / 7.5f));
        var pts = new List<(float, float)>();
        if (before is not null)
        {
            pts.AddRange(before);
        }
        for (int i = 0; i <= steps; i++)
        {
            // Both ends are included, so the arc meets its lead-in and lead-out points with
            // straight lines in the same path. With y pointing down, a1 below a0 runs
            // anticlockwise on screen, as in 'C' from -45 to -315.
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            pts.Add((cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }
        if (after is not null)
        {
            pts.AddRange(after);
        }
        return pts.ToArray();
    }

    private static Glyph G(float width, params (float, float)[][] strokes) => new(width, strokes);

    /// <summary>
    /// Keys must be upper case, because lookups fold the character first. A repeated key would
    /// silently replace the earlier glyph, as the indexer form does not throw. Digits take
    /// DigitWidth to keep their shared advance.
    /// </summary>
    private static Dictionary<char, Glyph> Build() => new()
    {
        ['A'] = G(7.5f, P(0, 10, 3.75f, 0, 7.5f, 10), P(1.4f, 6.4f, 6.1f, 6.4f)),
        ['B'] = G(6.4f, A(3.5f, 2.5f, 2.5f, 2.5f, -90, 90, P(0, 10, 0, 0), P(0, 5)), A(3.9f, 7.5f, 2.5f, 2.5f, -90, 90, P(0, 5), P(0, 10))),
        ['C'] = G(8.4f, A(5f, 5f, 5f, 5f, -45, -315)),
        ['D'] = G(7f, A(2f, 5f, 5f, 5f, -90, 90, P(0, 10, 0, 0), P(0, 10))),
        ['E'] = G(5.8f, P(5.8f, 0, 0, 0, 0, 10, 5.8f, 10), P(0, 5, 5f, 5)),
        ['F'] = G(5.8f, P(5.8f, 0, 0, 0, 0, 10), P(0, 5, 5f, 5)),
        ['G'] = G(10f, A(5f, 5f, 5f, 5f, -45, -360, null, P(5.6f, 5))),
        ['H'] = G(7f, P(0, 0, 0, 10), P(7, 0, 7, 10), P(0, 5, 7, 5)),
        ['I'] = G(0f, P(0, 0, 0, 10)),
        ['J'] = G(5f, A(2.5f, 7.5f, 2.5f, 2.5f, 0, 180, P(5, 0), null)),
        ['K'] = G(6.4f, P(0, 0, 0, 10), P(6.4f, 0, 0, 6.2f), P(2.3f, 4.1f, 6.4f, 10)),
        ['L'] = G(5.4f, P(0, 0, 0, 10, 5.4f, 10)),
        ['M'] = G(9f, P(0, 10, 0, 0, 4.5f, 7.2f, 9, 0, 9, 10)),
        ['N'] = G(7.2f, P(0, 10, 0, 0, 7.2f, 10, 7.2f, 0)),
        ['O'] = G(10f, A(5f, 5f, 5f, 5f, 0, 360)),
        ['P'] = G(6.2f, A(3.4f, 2.8f, 2.8f, 2.8f, -90, 90, P(0, 10, 0, 0), P(0, 5.6f))),
        ['Q'] = G(10f, A(5f, 5f, 5f, 5f, 0, 360), P(6.4f, 6.6f, 10, 10.4f)),
        ['R'] = G(6.4f, A(3.4f, 2.8f, 2.8f, 2.8f, -90, 90, P(0, 10, 0, 0), P(0, 5.6f)), P(3.2f, 5.6f, 6.4f, 10)),
        ['S'] = G(6.4f, A(3.2f, 2.6f, 3.2f, 2.6f, -15, -270), A(3.2f, 7.4f, 3.2f, 2.6f, -90, 165), P(3.2f, 5.2f, 3.2f, 4.8f)),
        ['T'] = G(7f, P(0, 0, 7, 0), P(3.5f, 0, 3.5f, 10)),
        ['U'] = G(7f, A(3.5f, 6.5f, 3.5f, 3.5f, 180, 0, P(0, 0), P(7, 0))),
        ['V'] = G(7.4f, P(0, 0, 3.7f, 10, 7.4f, 0)),
        ['W'] = G(10.4f, P(0, 0, 2.6f, 10, 5.2f, 1.6f, 7.8f, 10, 10.4f, 0)),
        ['X'] = G(7f, P(0, 0, 7, 10), P(7, 0, 0, 10)),
        ['Y'] = G(7.4f, P(0, 0, 3.7f, 5.2f, 7.4f, 0), P(3.7f, 5.2f, 3.7f, 10)),
        ['Z'] = G(7f, P(0, 0, 7, 0, 0, 10, 7, 10)),
        ['0'] = G(DigitWidth, A(3.25f, 5f, 3.25f, 5f, 0, 360)),
        ['1'] = G(DigitWidth, P(1.2f, 2.2f, 3.9f, 0, 3.9f, 10)),
        ['2'] = G(DigitWidth, A(3.25f, 3.1f, 3.1f, 3.1f, 200, 395, null, P(0, 10, 6.5f, 10))),
        ['3'] = G(DigitWidth, A(3.1f, 2.6f, 2.7f, 2.6f, 205, 450), A(3.1f, 7.3f, 3.2f, 2.7f, 270, 515), P(3.1f, 5.2f, 3.1f, 4.6f)),
        ['4'] = G(DigitWidth, P(5f, 10, 5f, 0, 0, 6.8f, 6.5f, 6.8f)),
        ['5'] = G(DigitWidth, A(3.2f, 6.7f, 3.2f, 3.3f, 225, 505, P(6f, 0, 1f, 0, 0.7f, 4.6f), null)),
        ['6'] = G(DigitWidth, A(3.25f, 6.75f, 3.25f, 3.25f, 0, 360), P(5.4f, 0.3f, 0.8f, 4.9f)),
        ['7'] = G(DigitWidth, P(0, 0, 6.5f, 0, 2.2f, 10)),
        ['8'] = G(DigitWidth, A(3.25f, 2.55f, 2.65f, 2.55f, 0, 360), A(3.25f, 7.35f, 3.25f, 2.65f, 0, 360)),
        ['9'] = G(DigitWidth, A(3.25f, 3.25f, 3.25f, 3.25f, 0, 360), P(1.1f, 9.7f, 5.7f, 5.1f)),
        [' '] = G(3.2f),
        ['+'] = G(6f, P(0, 5, 6, 5), P(3, 2, 3, 8)),
        ['-'] = G(4.4f, P(0, 5.4f, 4.4f, 5.4f)),
        ['.'] = G(0f, P(0, 10)),
        [','] = G(0.6f, P(0.6f, 9.6f, 0, 11.6f)),
        [':'] = G(0f, P(0, 3.4f), P(0, 10)),
        ['/'] = G(5f, P(0, 10.5f, 5, -0.5f)),
        ['!'] = G(0f, P(0, 0, 0, 6.6f), P(0, 10)),
        ['?'] = G(5.6f, A(2.8f, 2.8f, 2.8f, 2.8f, 180, 430, null, P(2.8f, 6.4f)), P(2.8f, 10)),
        ['\''] = G(0f, P(0, 0, 0, 3)),
        ['('] = G(1.2f, A(5.4f, 5f, 5.4f, 6f, 145, 215)),
        [')'] = G(2.4f, A(-3f, 5f, 5.4f, 6f, 35, -35)),
        ['#'] = G(7f, P(2.2f, 0, 1.2f, 10), P(5.8f, 0, 4.8f, 10), P(0, 3.4f, 7, 3.4f), P(0, 6.6f, 7, 6.6f)),
        ['%'] = G(8f, P(0, 10, 8, 0), A(1.6f, 1.8f, 1.6f, 1.8f, 0, 360), A(6.4f, 8.2f, 1.6f, 1.8f, 0, 360)),
    };
}
