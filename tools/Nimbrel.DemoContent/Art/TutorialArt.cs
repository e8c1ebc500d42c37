using Nimbrel.RhythmGame;
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>
/// The pictures of the first-play tutorial, one a page: a piece of the judge ring under a night sky with the notes
/// and gestures of the page (tap and hold, flicks, the desktop keys, pause and options).
/// </summary>
public static class TutorialArt
{
    public const int Width = 1200;
    public const int Height = 560;

    // The judge ring's piece: a wide arc across the lower half, its centre far above the picture.
    private const float RingX = Width / 2f;
    private const float RingY = -330f;
    private const float RingR = 780f;
    private const float Span = 0.5f;

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        yield return (RhythmGameTutorialDialog.PageKey(0), TapAndHold);
        yield return (RhythmGameTutorialDialog.PageKey(1), Flicks);
        yield return (RhythmGameTutorialDialog.PageKey(2), Keys);
        yield return (RhythmGameTutorialDialog.PageKey(3), PauseAndOptions);
    }

    /// <summary>A point of the ring's circle: angle 0 straight below its centre, positive to the right.</summary>
    private static (float X, float Y) OnRing(float angle, float radius = RingR) =>
        (RingX + MathF.Sin(angle) * radius, RingY + MathF.Cos(angle) * radius);

    /// <summary>An arc of a circle between two angles counted as <see cref="OnRing"/> counts them.</summary>
    private static Shape RingArc(float cx, float cy, float radius, float a0, float a1, float halfWidth) =>
        Shape.Arc(cx, cy, radius, MathF.PI / 2f - a1, MathF.PI / 2f - a0, halfWidth);

    /// <summary>A night plate with the ring's piece and its lanes.</summary>
    private static Canvas Plate(bool ring = true)
    {
        var c = new Canvas(Width, Height);
        var plate = Shape.RoundRect(6, 6, Width - 6, Height - 6, 26);
        // The sky: deep indigo, lighter at the top, with two soft nebulae.
        var violet = Hex(0x4B3BD6);
        c.Fill(plate, (x, y) =>
        {
            var sky = Rgb.Lerp(BgRaised, BgDeep, y / Height);
            var n1 = Nebula(x, y, Width * 0.28f, Height * 0.15f, 380f) * 0.45f;
            var n2 = Nebula(x, y, Width * 0.82f, Height * 0.75f, 340f) * 0.35f;
            return (Rgb.Lerp(Rgb.Lerp(sky, AccentDeep, n1), violet, n2), 1f);
        });
        Stars(c, 0x5EED_7A7_0001UL, 90, new Bounds(30, 30, Width - 30, Height - 30));
        if (ring)
        {
            for (var i = -6; i <= 6; i++)
            {
                var a = i * Span / 6f;
                var (x0, y0) = OnRing(a, RingR - 330f);
                var (x1, y1) = OnRing(a, RingR + 60f);
                c.Fill(Shape.Capsule(x0, y0, x1, y1, i % 3 == 0 ? 1.6f : 0.9f).Intersect(plate), Paints.LinearAlpha(x0, y0, x1, y1, (0f, Accent, 0f), (0.85f, Accent, 0.35f), (1f, Accent, 0.1f)));
            }

            var arc = RingArc(RingX, RingY, RingR, -Span - 0.05f, Span + 0.05f, 7f);
            c.GlowAround(arc, 14, Accent, 0.5f);
            c.Fill(arc, Paints.Solid(Rgb.Lerp(Rgb.White, Accent, 0.25f)));
        }

        c.Stroke(plate, 2f, Rgb.White, 0.2f);
        return c;
    }

    private static float Nebula(float x, float y, float cx, float cy, float r) =>
        MathF.Exp(-((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (r * r) * 1.6f);

    /// <summary>A note on the judge line: a glowing arc segment across lanes at an angle; returns where it sits.</summary>
    private static (float X, float Y) Note(Canvas c, float angle, float width, Rgb color)
    {
        var note = RingArc(RingX, RingY, RingR, angle - width / 2f, angle + width / 2f, 16f);
        c.GlowAround(note, 16, color, 0.6f);
        c.Fill(note, Sheen(note.Bounds, Rgb.White, color));
        return OnRing(angle);
    }

    private static void Finger(Canvas c, float x, float y)
    {
        c.Fill(Shape.Circle(x, y + 6, 40), Ink, 0.45f);
        c.GlowAround(Shape.Circle(x, y, 34), 18, Rgb.White, 0.4f);
        c.Fill(Shape.Circle(x, y, 34), Rgb.White, 0.85f);
        c.Stroke(Shape.Circle(x, y, 52), 3f, Rgb.White, 0.5f);
        c.Stroke(Shape.Circle(x, y, 70), 2f, Rgb.White, 0.25f);
    }

    private static void Caption(Canvas c, string text, float x, float y, Rgb color) =>
        Letter(c, text, x, y, 40, Sheen(new Bounds(x - 200, y, x + 200, y + 40), Rgb.White, Rgb.Lerp(color, Rgb.White, 0.3f)), 1.1f, 5f,
            glow: color, glowRadius: 12, halo: 0.5f);

    private static Shape Chevron(float x, float y, float size, float angle, float weight = 7f) =>
        Shape.Polyline([(x + size * 0.6f, y - size), (x - size * 0.4f, y), (x + size * 0.6f, y + size)], weight).Rotate(x, y, angle);

    public static Canvas TapAndHold()
    {
        var c = Plate();

        // A tap on the left: the note on the judge line under a finger, with its burst.
        var tapAngle = -0.3f;
        var (tx, ty) = Note(c, tapAngle, 0.1f, Accent);
        c.Stroke(Shape.Circle(tx, ty, 96), 4f, Accent, 0.55f);
        Finger(c, tx, ty);
        Caption(c, "TAP", tx, 110, Accent);

        // A hold on the right: the long note reaching back up the lane, held at the line.
        var holdAngle = 0.28f;
        var (hx0, hy0) = OnRing(holdAngle - 0.05f, RingR - 300f);
        var (hx1, hy1) = OnRing(holdAngle + 0.05f, RingR - 300f);
        var (hx2, hy2) = OnRing(holdAngle + 0.05f);
        var (hx3, hy3) = OnRing(holdAngle - 0.05f);
        var body = Shape.Polygon([(hx0, hy0), (hx1, hy1), (hx2, hy2), (hx3, hy3)]);
        c.Fill(body, Paints.LinearAlpha(0, hy0, 0, hy2, (0f, Accent, 0.15f), (1f, Accent, 0.6f)));
        var (fx, fy) = Note(c, holdAngle, 0.1f, Accent);
        Finger(c, fx, fy);
        Caption(c, "HOLD", fx, 110, Accent);
        return c;
    }

    public static Canvas Flicks()
    {
        var c = Plate();

        // Sideways flicks on the left: the pink note with arrows both ways along the ring.
        var angle = -0.28f;
        var (x, _) = Note(c, angle, 0.16f, Secondary);
        for (var i = 0; i < 3; i++)
        {
            var a = 1f - i * 0.3f;
            foreach (var side in new[] { -1f, 1f })
            {
                var at = angle + side * (0.13f + i * 0.05f);
                var (cx, cy) = OnRing(at, RingR - 46f);
                var chevron = Chevron(cx, cy, 24, side < 0 ? -at : MathF.PI - at);
                c.GlowAround(chevron, 10, Secondary, 0.4f * a);
                c.Fill(chevron, Rgb.Lerp(Rgb.White, Secondary, 0.4f), a);
            }
        }

        Caption(c, "FLICK", x, 110, Secondary);

        // The up-flick on the right: the gold note, flicked from the line towards the centre.
        var upAngle = 0.3f;
        var (fx, fy) = Note(c, upAngle, 0.12f, Gold);
        for (var i = 0; i < 3; i++)
        {
            var (ux, uy) = OnRing(upAngle, RingR - 70 - i * 55);
            var chevron = Chevron(ux, uy, 28, MathF.PI / 2f - upAngle);
            var a = 1f - i * 0.28f;
            c.GlowAround(chevron, 10, Gold, 0.45f * a);
            c.Fill(chevron, Rgb.Lerp(Rgb.White, Gold, 0.4f), a);
        }

        Finger(c, fx, fy);
        Caption(c, "FLICK UP", fx, 110, Gold);
        return c;
    }

    /// <summary>A key cap with an optional label; a cap of a bracket draws the bracket itself.</summary>
    private static void KeyCap(Canvas c, float x, float y, float w, string label, Rgb color)
    {
        var cap = Shape.RoundRect(x - w / 2f, y - 34, x + w / 2f, y + 34, 12);
        Glass(c, cap, SurfaceRaised, 0.95f, 0.45f, Rgb.Lerp(color, Rgb.White, 0.3f));
        if (label is "[" or "]")
        {
            var s = label == "[" ? 1f : -1f;
            c.Fill(Shape.Polyline([(x + 8 * s, y - 16), (x - 6 * s, y - 16), (x - 6 * s, y + 16), (x + 8 * s, y + 16)], 3.5f), Rgb.White);
            return;
        }

        if (label.Length > 0)
        {
            Letter(c, label, x, CapTop(y, label.Length > 1 ? 20 : 30), label.Length > 1 ? 20 : 30, Paints.Solid(Rgb.White), 1f, label.Length > 1 ? 3f : 0f);
        }
    }

    public static Canvas Keys()
    {
        var c = Plate(ring: false);
        string[] row = ["Q", "W", "E", "R", "T", "Y", "U", "I", "O", "P", "[", "]"];
        const float pitch = 86f;
        var left = Width / 2f - pitch * (row.Length - 1) / 2f;

        // Twelve keys over the twenty-four lanes: each key rests on the first of its two lanes.
        var arc = RingArc(Width / 2f, -1400f, 1760f, -0.3f, 0.3f, 5f);
        c.GlowAround(arc, 12, Accent, 0.45f);
        c.Fill(arc, Paints.Solid(Rgb.Lerp(Rgb.White, Accent, 0.25f)));
        for (var lane = 0; lane < 24; lane++)
        {
            var angle = -0.28f + lane * (0.56f / 23f);
            var x = Width / 2f + MathF.Sin(angle) * 1760f;
            var y = -1400f + MathF.Cos(angle) * 1760f;
            var tick = Shape.Circle(x, y, lane % 2 == 0 ? 7f : 4f);
            c.Fill(tick, lane % 2 == 0 ? Accent : TextMuted, lane % 2 == 0 ? 1f : 0.8f);
            if (lane % 2 == 0)
            {
                var kx = left + lane / 2 * pitch;
                c.Fill(Shape.Capsule(kx, 176, x, y - 12, 1.2f), Accent, 0.35f);
            }
        }

        for (var i = 0; i < row.Length; i++)
        {
            KeyCap(c, left + i * pitch, 130, 70, row[i], Accent);
        }

        // The centre key and the flick keys.
        KeyCap(c, 400, 460, 300, "SPACE", Accent);
        Letter(c, "CENTER", 400, 392, 18, Paints.Solid(TextSecondary), 1f, 4f);
        KeyCap(c, 740, 460, 70, string.Empty, Secondary);
        KeyCap(c, 820, 460, 70, string.Empty, Gold);
        KeyCap(c, 900, 460, 70, string.Empty, Secondary);
        c.Fill(Shape.Polygon([(752f, 446f), (726f, 460f), (752f, 474f)]), Rgb.White);
        c.Fill(Shape.Polygon([(806f, 472f), (820f, 446f), (834f, 472f)]), Rgb.White);
        c.Fill(Shape.Polygon([(888f, 446f), (914f, 460f), (888f, 474f)]), Rgb.White);
        Letter(c, "FLICK", 820, 392, 18, Paints.Solid(TextSecondary), 1f, 4f);
        return c;
    }

    public static Canvas PauseAndOptions()
    {
        var c = Plate(ring: false);

        // The pause button, or Escape: the play stands still and the menu opens.
        var button = Shape.Circle(300, 250, 96);
        Glass(c, button, Surface, 0.85f, 0.5f);
        c.GlowAround(button, 18, Accent, 0.4f);
        c.Stroke(button, 4f, Accent, 0.95f);
        c.Fill(IconArt.IconShape(ArtKeys.IconPause, 300 - 56, 250 - 56, 112), Rgb.White);
        Letter(c, "OR", 480, CapTop(250, 26), 26, Paints.Solid(TextMuted), 1f, 4f);
        KeyCap(c, 640, 250, 150, "ESC", Accent);
        Caption(c, "PAUSE", 470, 420, Accent);

        // The options: note thickness, speed and more, also during a play.
        var gear = Shape.Circle(950, 250, 96);
        Glass(c, gear, Surface, 0.85f, 0.5f);
        c.Stroke(gear, 3f, Gold, 0.85f);
        c.Fill(IconArt.IconShape(ArtKeys.IconOptions, 950 - 56, 250 - 56, 112), Rgb.White);
        Caption(c, "OPTIONS", 950, 420, Gold);
        return c;
    }
}
