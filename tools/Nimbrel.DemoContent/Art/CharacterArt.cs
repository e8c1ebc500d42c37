/*
 * Draws the character pictures from a table of colours and flags, so that looks differ by data and
 * share one set of shapes. Pictures walks the table and yields a key with a delegate for each
 * combination; nothing is painted until a delegate runs Draw. Draw works from back to front: rear
 * hair, neck, Body, face, Eyes, Mouth, front hair and accessories, each hiding what it overlaps.
 * Part gives most shapes their fill and outline. Positions are absolute pixels measured from the
 * Cx, HeadY and EyeY anchors.
 */
namespace Nimbrel.DemoContent.Art;

/// <summary>
/// The partner pictures on a transparent ground, one per character, costume and face: flat shapes with a soft
/// shade and a coloured line, waist up, the eyes at about a third of the height.
/// </summary>
public static class CharacterArt
{
    public const int Width = 768;
    public const int Height = 1152;
    /// <summary>
    /// Each Look needs at least this many outfits, because the costume number indexes its Outfits
    /// array directly.
    /// </summary>
    public const int Costumes = 2;
    /// <summary>
    /// Eyes and Mouth give the numbers their meaning: 0 is a calm smile, 1 an open smile with shut
    /// eyes, 2 a surprised look with wide eyes and 3 a wink. Raising the count alone yields new
    /// keys that look like face 0.
    /// </summary>
    public const int Faces = 4;

    /// <summary>Where the eyes sit, as a fraction of the height from the bottom (the eye pivot the pictures are centred on).</summary>
    public const float EyeHeightFromBottom = 1f - EyeY / Height;

    private const float Cx = Width / 2f;
    /// <summary>
    /// Anchors hair, face shape, mouth and body. The eyes, brows and blush follow EyeY instead, so
    /// moving the head means changing both by the same amount.
    /// </summary>
    private const float HeadY = 330f;
    private const float EyeY = 372f;

    /// <summary>
    /// Decides more than hair: Short also gives broader shoulders and headphones, and Ponytail a
    /// ribbon.
    /// </summary>
    private enum HairStyle
    {
        Ponytail,
        Short,
    }

    /// <summary>
    /// Colours are 0xRRGGBB. The flags have a priority in Body: Sailor wins over the others, and
    /// Vest counts only when Hood is false.
    /// </summary>
    private sealed record Outfit(int Main, int Trim, int Inner, bool Sailor, bool Hood, bool Vest);

    private sealed record Look(string Name, int Hair, int HairLight, int Iris, HairStyle Style, int Accent, Outfit[] Outfits);

    private static readonly Look[] Looks =
    [
        new("Yui", 0x3B2A5C, 0x6A4F9A, 0x2F7FD8, HairStyle.Ponytail, 0xFFC947,
        [
            new(0x22306A, 0xFFC947, 0xF4F6FF, false, false, false),
            new(0xF2F5FF, 0x3CDCFF, 0x2A3C7A, false, true, false),
        ]),
        new("Ren", 0x1C1E2E, 0x3E4566, 0x2BB8A4, HairStyle.Short, 0x3CDCFF,
        [
            new(0x262A3A, 0x3CDCFF, 0xE8ECF6, false, false, false),
            new(0xF4F6FF, 0x7B4BD6, 0x2A2E44, false, false, true),
        ]),
        new("YuiSummer", 0x3B2A5C, 0x6A4F9A, 0x2F7FD8, HairStyle.Ponytail, 0xFF6A9E,
        [
            new(0xFAFBFF, 0x2F6BD8, 0x2F6BD8, true, false, false),
            new(0x9FDCFF, 0xFF6A9E, 0xFFFFFF, true, false, false),
        ]),
        new("Sora", 0x4A5FB8, 0x8FA6F0, 0xA65CFF, HairStyle.Short, 0xFFD45C,
        [
            new(0x1E2A5E, 0xFFD45C, 0xEAF0FF, false, false, true),
            new(0x111841, 0xA65CFF, 0xF2F5FF, false, true, false),
        ]),
    ];

    /// <summary>Content keys in the characters' picture-key format (costume and face with two digits).</summary>
    public static IEnumerable<string> Keys() => Pictures().Select(p => p.Key);

    /// <summary>
    /// Runs lazily and yields 4 looks times 2 costumes times 4 faces, 32 entries, in table order.
    /// Each call of a delegate paints a fresh canvas.
    /// </summary>
    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        foreach (var look in Looks)
        {
            for (int costume = 0; costume < Costumes; costume++)
            {
                for (int face = 0; face < Faces; face++)
                {
                    var l = look;
                    // The loop counters are single variables shared by all iterations. Without
                    // these copies, a delegate run after the loop had moved on would see later
                    // values, even a costume index past the end.
                    int c = costume;
                    int f = face;
                    // Two-digit numbers give keys such as Characters/Yui_00_01. BannerArt searches
                    // for that ending, so the format and the name must stay in step with it.
                    yield return ($"Characters/{l.Name}_{c:00}_{f:00}", () => Draw(l, c, f));
                }
            }
        }
    }

    private static Rgb H(int hex) => Rgb.FromHex(hex);

    private static Rgb Shade(Rgb c, float k) => c.Scale(k);

    /// <summary>
    /// The outline is a darkened form of the fill pulled towards deep violet, so it keeps a hint of
    /// the part's colour: white gives a red channel of 0.45, then about 0.33.
    /// </summary>
    private static Rgb Line(Rgb c) => Rgb.Lerp(c.Scale(0.45f), H(0x1A1030), 0.35f);

    /// <summary>Fills a part with its colour (shading towards <paramref name="shadeTo"/> lower down) and a line around it.</summary>
    private static void Part(Canvas c, Shape shape, Rgb color, float shadeTo = float.NaN, float line = 3f)
    {
        // NaN stands for "no shading" and needs IsNaN, because NaN never equals itself.
        if (float.IsNaN(shadeTo))
        {
            c.Fill(shape, color);
        }
        else
        {
            var b = shape.Bounds;
            // shadeTo is a y position on the canvas, not a strength. The gradient starts slightly
            // lightened at the top left of the bounds and reaches 82% brightness at that height,
            // leaning right by 30% of the width.
            c.Fill(shape, Paints.Linear(b.X0, b.Y0, b.X0 + (b.X1 - b.X0) * 0.3f, shadeTo, (0f, Rgb.Lerp(color, Rgb.White, 0.06f)), (1f, Shade(color, 0.82f))));
        }
        if (line > 0)
        {
            c.Stroke(shape, line, Line(color), 0.9f);
        }
    }

    private static Shape Poly(params float[] xy)
    {
        // Takes x and y in turn, so the count should be even; a single leftover number is dropped
        // by the division.
        var pts = new (float, float)[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = (xy[2 * i], xy[2 * i + 1]);
        }
        return Shape.Polygon(pts);
    }

    /// <summary>
    /// The costume must be a valid index into the outfits. A face outside 1 to 3 is drawn like 0.
    /// </summary>
    private static Canvas Draw(Look look, int costume, int face)
    {
        var c = new Canvas(Width, Height);
        var outfit = look.Outfits[costume];
        var hair = H(look.Hair);
        var hairLight = H(look.HairLight);
        var skin = H(0xFBE3D4);
        var main = H(outfit.Main);
        var trim = H(outfit.Trim);
        var inner = H(outfit.Inner);
        var accent = H(look.Accent);

        // Back hair.
        if (look.Style == HairStyle.Ponytail)
        {
            // The pieces are joined before painting so that the outline runs round the whole tail
            // and not across the seam.
            var tail = Shape.Union(Shape.Ellipse(Cx + 150, HeadY + 40, 70, 150), Poly(Cx + 110, HeadY - 60, Cx + 230, HeadY + 120, Cx + 190, HeadY + 330, Cx + 120, HeadY + 120));
            Part(c, tail, hair, HeadY + 120);
            // The rear hair is cut off at y = 580. It follows the tail, so it hides the tail's
            // root.
            Part(c, Shape.Ellipse(Cx, HeadY + 40, 172, 190).Intersect(Shape.Rect(0, 0, Width, HeadY + 250)), hair, HeadY + 150);
        }
        else
        {
            Part(c, Shape.Ellipse(Cx, HeadY + 10, 168, 176), hair, HeadY + 120);
        }

        // Neck and body.
        var neck = Shape.RoundRect(Cx - 42, HeadY + 150, Cx + 42, HeadY + 270, 20);
        Part(c, neck, skin, HeadY + 200);
        Body(c, outfit, main, trim, inner, skin, look.Style == HairStyle.Short);

        // Face.
        var faceShape = Shape.Union(Shape.Ellipse(Cx, HeadY + 20, 140, 146), Poly(Cx - 128, HeadY + 60, Cx + 128, HeadY + 60, Cx, HeadY + 196).Grow(14));
        Part(c, faceShape, skin, float.NaN, 3f);
        c.Fill(Shape.Ellipse(Cx - 88, EyeY + 62, 30, 15), H(0xFF9AA8), 0.45f, feather: 10f);
        c.Fill(Shape.Ellipse(Cx + 88, EyeY + 62, 30, 15), H(0xFF9AA8), 0.45f, feather: 10f);
        // Eyes and mouth come before the front hair so that the fringe can fall over the brows.
        Eyes(c, face, H(look.Iris));
        Mouth(c, face);

        // Front hair: side locks and a fringe of pointed locks.
        var sideL = Poly(Cx - 150, HeadY - 40, Cx - 96, HeadY - 10, Cx - 110, HeadY + 190, Cx - 150, HeadY + 250, Cx - 170, HeadY + 80);
        var sideR = Poly(Cx + 150, HeadY - 40, Cx + 96, HeadY - 10, Cx + 110, HeadY + 190, Cx + 150, HeadY + 250, Cx + 170, HeadY + 80);
        // The cap ends at y = 300 while the fringe locks start at 280 to 290, and this overlap
        // makes them one piece in the union below.
        var cap = Shape.Ellipse(Cx, HeadY - 10, 156, 130).Intersect(Shape.Rect(0, 0, Width, HeadY - 30));
        var fringe = Shape.Union(
            Poly(Cx - 150, HeadY - 40, Cx - 60, HeadY - 50, Cx - 118, HeadY + 40),
            Poly(Cx - 96, HeadY - 50, Cx + 10, HeadY - 50, Cx - 48, HeadY + 8),
            Poly(Cx - 20, HeadY - 50, Cx + 80, HeadY - 50, Cx + 30, HeadY + 2),
            Poly(Cx + 50, HeadY - 50, Cx + 150, HeadY - 40, Cx + 120, HeadY + 44),
            Poly(Cx - 40, HeadY - 50, Cx + 20, HeadY - 50, Cx - 8, HeadY - 14));
        if (look.Style == HairStyle.Short)
        {
            // Shortens the locks to y = 480. It must happen before the union so that the outline
            // closes along the cut.
            sideL = sideL.Intersect(Shape.Rect(0, 0, Width, HeadY + 150));
            sideR = sideR.Intersect(Shape.Rect(0, 0, Width, HeadY + 150));
        }
        var front = Shape.Union(cap, fringe, sideL, sideR);
        Part(c, front, hair);
        // A band of shine across the crown.
        c.Fill(Shape.Ellipse(Cx - 20, HeadY - 88, 112, 22).Intersect(front), hairLight, 0.75f);
        if (look.Style == HairStyle.Ponytail)
        {
            // Hair ribbon at the tail's root and a clip over the fringe.
            float bx = Cx + 128;
            float by = HeadY - 104;
            // Both loops turn about the point where they meet, so they stay joined there; the
            // ribbon ends below use the same pivot and angle.
            var bow = Shape.Union(Poly(bx, by, bx + 70, by - 46, bx + 78, by + 30).Grow(8), Poly(bx, by, bx - 66, by - 50, bx - 62, by + 26).Grow(8)).Rotate(bx, by, 0.35f);
            Part(c, bow, accent, by + 40);
            var tails = Shape.Union(Poly(bx, by, bx + 30, by + 90, bx + 12, by + 96), Poly(bx, by, bx - 8, by + 100, bx - 26, by + 92)).Rotate(bx, by, 0.35f);
            Part(c, tails, Shade(accent, 0.9f));
            // Painted last to cover the point where loops and ribbon ends meet.
            Part(c, Shape.Circle(bx, by, 15), Shade(accent, 0.8f));
        }
        else
        {
            // Headphones around the neck.
            var band = Shape.Arc(Cx, HeadY + 196, 112, 0.25f, MathF.PI - 0.25f, 9f);
            Part(c, band, H(0x2A2E44));
            // The two cups follow the band so that they cover its ends, at about 108 either side
            // of the centre.
            Part(c, Shape.RoundRect(Cx - 138, HeadY + 212, Cx - 92, HeadY + 284, 20), accent, HeadY + 284);
            Part(c, Shape.RoundRect(Cx + 92, HeadY + 212, Cx + 138, HeadY + 284, 20), accent, HeadY + 284);
        }
        // Outside the branch, so both hair styles get the clip. It turns about its own centre.
        c.Fill(Shape.RoundRect(Cx - 118, HeadY - 44, Cx - 70, HeadY - 30, 7).Rotate(Cx - 94, HeadY - 37, -0.3f), accent);
        return c;
    }

    private static void Body(Canvas c, Outfit outfit, Rgb main, Rgb trim, Rgb inner, Rgb skin, bool broad)
    {
        float top = HeadY + 236;
        // Half the shoulder width, from which torso, arms, collar and hood are derived, so
        // changing it rescales them together.
        float shoulder = broad ? 196 : 176;
        var torso = Poly(Cx - shoulder, top + 50, Cx - shoulder + 40, top, Cx + shoulder - 40, top, Cx + shoulder, top + 50,
            Cx + shoulder + 34, Height + 20, Cx - shoulder - 34, Height + 20).Grow(6);
        var armL = Poly(Cx - shoulder - 2, top + 40, Cx - shoulder + 60, top + 120, Cx - shoulder + 40, Height + 20, Cx - shoulder - 60, Height + 20);
        // Mirrored, not listed again, so an edit to the left arm carries over to the right.
        var armR = armL.MirrorX(Cx);
        if (outfit.Sailor)
        {
            Part(c, torso, main, top + 380);
            // Sailor collar and a scarf knot.
            var collar = Poly(Cx - shoulder + 20, top + 10, Cx + shoulder - 20, top + 10, Cx + 60, top + 170, Cx, top + 230, Cx - 60, top + 170);
            // Cutting out the V leaves a neckline through which the torso already painted shows.
            Part(c, collar.Subtract(Poly(Cx - 70, top - 10, Cx + 70, top - 10, Cx, top + 190)), inner);
            c.Stroke(Shape.Polyline([(Cx - shoulder + 44, top + 26), (Cx - 50, top + 176)], 0), 5f, Rgb.White, 0.9f);
            c.Stroke(Shape.Polyline([(Cx + shoulder - 44, top + 26), (Cx + 50, top + 176)], 0), 5f, Rgb.White, 0.9f);
            var knot = Shape.Union(Poly(Cx, top + 200, Cx - 70, top + 250, Cx - 40, top + 290), Poly(Cx, top + 200, Cx + 70, top + 250, Cx + 40, top + 290), Shape.Circle(Cx, top + 214, 18));
            Part(c, knot, trim);
            Part(c, Poly(Cx - 16, top + 220, Cx + 16, top + 220, Cx + 30, top + 360, Cx - 30, top + 360), trim);
            Part(c, armL, main, top + 300);
            Part(c, armR, main, top + 300);
            // The stripe is a full-width bar kept only where it crosses the sleeves, so it must
            // follow the arms and does not cross the chest.
            c.Fill(Shape.Rect(0, top + 210, Width, top + 222).Intersect(Shape.Union(armL, armR)), inner, 0.9f);
            // The sailor outfit is complete with its own arms; going on would paint the torso over
            // the collar and scarf.
            return;
        }
        if (outfit.Hood)
        {
            // Goes beneath the torso, so only the part rising above the shoulders remains visible
            // as a hood.
            Part(c, Shape.Ellipse(Cx, top + 24, shoulder - 10, 56), Shade(main, 0.9f));
        }
        Part(c, torso, main, top + 380);
        // The open front shows the shirt; a tie or zip runs down the middle.
        var front = Poly(Cx - 74, top - 4, Cx + 74, top - 4, Cx + 40, Height + 20, Cx - 40, Height + 20);
        Part(c, front, inner, top + 400);
        if (outfit.Hood)
        {
            c.Fill(Shape.Capsule(Cx, top + 40, Cx, Height, 4), trim);
            c.Fill(Shape.Capsule(Cx - 40, top + 30, Cx - 46, top + 170, 3.5f), trim);
            c.Fill(Shape.Capsule(Cx + 40, top + 30, Cx + 46, top + 170, 3.5f), trim);
            c.Fill(Shape.RoundRect(Cx - 120, top + 420, Cx + 120, top + 520, 30), Shade(main, 0.9f));
            c.Stroke(Shape.RoundRect(Cx - 120, top + 420, Cx + 120, top + 520, 30), 3f, Line(main));
        }
        else
        {
            var collar = Shape.Union(Poly(Cx - 74, top - 4, Cx - 10, top + 70, Cx - 40, top + 110), Poly(Cx + 74, top - 4, Cx + 10, top + 70, Cx + 40, top + 110));
            Part(c, collar, Rgb.White);
            var tie = Poly(Cx - 18, top + 60, Cx + 18, top + 60, Cx + 30, top + 300, Cx, top + 340, Cx - 30, top + 300);
            Part(c, tie, trim);
            // Lapels edged with the trim colour.
            c.Stroke(Shape.Polyline([(Cx - 78, top), (Cx - 44, Height)], 0), 7f, trim, 0.95f);
            c.Stroke(Shape.Polyline([(Cx + 78, top), (Cx + 44, Height)], 0), 7f, trim, 0.95f);
            if (outfit.Vest)
            {
                // The shirt front is cut out of the vest so that shirt and tie stay uncovered,
                // although the vest is painted after them.
                var vest = Poly(Cx - 120, top + 60, Cx - 20, top + 200, Cx - 30, Height + 20, Cx - 130, Height + 20).Subtract(front);
                Part(c, vest, trim, top + 400);
                Part(c, vest.MirrorX(Cx), trim, top + 400);
            }
            Part(c, Shape.Circle(Cx - 60, top + 420, 9), H(0xFFD45C), float.NaN, 2f);
            Part(c, Shape.Circle(Cx - 58, top + 520, 9), H(0xFFD45C), float.NaN, 2f);
            // An emblem on the chest.
            var badge = Shape.RegularPolygon(Cx + 118, top + 150, 24, 6);
            Part(c, badge, trim, float.NaN, 2.5f);
        }
        // The arms come last so that they overlap the sides of torso and vest; the cuff bar then
        // needs them in place.
        Part(c, armL, main, top + 300);
        Part(c, armR, main, top + 300);
        c.Fill(Shape.Rect(0, Height - 60, Width, Height - 48).Intersect(Shape.Union(armL, armR)), trim, 0.9f);
    }

    private static void Eyes(Canvas c, int face, Rgb iris)
    {
        var ink = H(0x2A1636);
        // -1 is the eye on the picture's left and 1 the one on its right. Multiplying by side
        // mirrors positions.
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = Cx + side * 62;
            // Face 1 shuts both eyes; face 3 shuts just the right one, which makes the wink.
            bool closed = face == 1 || (face == 3 && side > 0);
            // Brows.
            float browLift = face == 2 ? -14 : 0;
            // The two angle ranges mirror each other about straight up (-π/2), so the brows are
            // symmetrical. As y grows downwards, the lift of -14 raises them for face 2.
            c.Fill(Shape.Arc(ex, EyeY - 36 + browLift, 44, side < 0 ? -2.4f : -2.2f, side < 0 ? -0.95f : -0.75f, 3.2f), H(0x3B2A5C));
            if (closed)
            {
                // A happy closed eye: a curve with its ends down.
                c.Fill(Shape.Arc(ex, EyeY + 22, 30, -2.6f, -0.55f, 5f), ink);
                continue;
            }
            float ry = face == 2 ? 44 : 38;
            float rx = face == 2 ? 30 : 28;
            var white = Shape.Ellipse(ex, EyeY + 4, rx + 6, ry + 2);
            c.Fill(white, Rgb.White);
            // Clipped to the white so that the iris cannot spill over the eye's rim if the sizes
            // are changed.
            var irisShape = Shape.Ellipse(ex, EyeY + 8, rx, ry - 2).Intersect(white);
            c.Fill(irisShape, Paints.Linear(0, EyeY - ry, 0, EyeY + ry, (0f, iris.Scale(0.45f)), (0.55f, iris), (1f, Rgb.Lerp(iris, Rgb.White, 0.45f))));
            c.Fill(Shape.Ellipse(ex, EyeY + 8, rx * 0.45f, ry * 0.5f), iris.Scale(0.3f));
            // These offsets do not use side, so both eyes have their highlights in the same
            // places, as if lit by one light.
            c.Fill(Shape.Circle(ex - rx * 0.35f, EyeY - ry * 0.2f, face == 2 ? 9 : 8), Rgb.White);
            c.Fill(Shape.Circle(ex + rx * 0.38f, EyeY + ry * 0.38f, 4), Rgb.White, 0.85f);
            // Upper lash line, thicker at the outer corner.
            c.Fill(Shape.Arc(ex, EyeY + 16, rx + 10, -2.75f, -0.39f, 5.5f), ink);
            // Here side does matter: it turns the lash flick outwards on both eyes.
            c.Fill(Shape.Capsule(ex + side * (rx + 6), EyeY - 2, ex + side * (rx + 16), EyeY - 12, 4f), ink);
        }
    }

    private static void Mouth(Canvas c, int face)
    {
        var ink = H(0x7A2E44);
        float my = HeadY + 146;
        switch (face)
        {
            // The ellipse is cut just above its middle, giving a flat upper lip. The tongue is
            // clipped to the opening and the outline comes last to cover both edges.
            case 1:
                // Open smile.
                var open = Shape.Ellipse(Cx, my, 30, 22).Intersect(Shape.Rect(0, my - 2, Width, Height));
                c.Fill(open, H(0xB8404E));
                c.Fill(Shape.Ellipse(Cx, my + 16, 16, 8).Intersect(open), H(0xFF8A9A));
                c.Stroke(open, 3f, ink);
                break;
            case 2:
                c.Fill(Shape.Ellipse(Cx, my + 6, 12, 15), H(0xB8404E));
                c.Stroke(Shape.Ellipse(Cx, my + 6, 12, 15), 3f, ink);
                break;
            case 3:
                c.Fill(Shape.Arc(Cx, my - 16, 30, 0.5f, MathF.PI - 0.5f, 3.2f), ink);
                // Lifts the right corner of the mouth, the same side as the closed eye in Eyes.
                c.Fill(Shape.Capsule(Cx + 24, my - 4, Cx + 32, my - 8, 3f), ink);
                break;
            default:
                c.Fill(Shape.Arc(Cx, my - 20, 26, 0.75f, MathF.PI - 0.75f, 3f), ink);
                break;
        }
    }
}
