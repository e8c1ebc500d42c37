/*
 * Paints each picture from signed-distance shapes on a new Canvas and offers the results through
 * Pictures as pairs of a key and a draw function. Enumerating the pairs paints nothing; a caller
 * gets a canvas by invoking the function. The drawing methods keep no state between calls, so they
 * can run in any order and more than once. Inside a method the order does matter, because each
 * step blends over the pixels already there: a glow or shadow goes under the body, highlights and
 * outlines over it. Coordinates are mostly literal pixels for one canvas size, so a changed size
 * means rechecking them.
 */
using Nimbrel.UI;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>Music select and the loading card: rows, badges, difficulty sprites, clear marks, frames and plates.</summary>
public static class SelectArt
{
    /// <summary>
    /// DifficultyLabel indexes this by the numeric value of the difficulty, so the order must
    /// follow the enum; a value past the last entry throws.
    /// </summary>
    public static readonly string[] DifficultyNames = ["", "BEGINNER", "SKILLFUL", "PROFESSIONAL", "WIZARD", "BOUNDARY", "HIDDEN"];

    /// <summary>The song groups of the demo songs with their frame colours.</summary>
    public static readonly (int Id, Rgb Color, Rgb Second)[] Groups =
    [
        (1, Accent, Hex(0x7CF5C4)),
        (2, Gold, Hex(0xFF8A3D)),
        (3, Secondary, Hex(0xA27BFF)),
    ];

    /// <summary>
    /// A lazy iterator: each pair is made only when the caller asks for it, and its canvas only
    /// when Draw is called.
    /// </summary>
    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        yield return (ArtKeys.SelectCell, () => Cell(false));
        yield return (ArtKeys.SelectCellSelected, () => Cell(true));
        yield return (ArtKeys.SelectCellLevel, CellLevel);
        yield return (ArtKeys.SelectPlayButton, () => PlayButton(false));
        yield return (ArtKeys.SelectPlayButtonLocked, () => PlayButton(true));
        yield return (ArtKeys.SelectBoundaryToggle, BoundaryToggle);
        yield return (ArtKeys.SelectFolder, Folder);
        yield return (ArtKeys.SelectRankIcon, RankIcon);
        // Steps through the enum by value, so it relies on the values from Beginner to Hidden
        // being consecutive.
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            // A for loop has one variable for all its passes. Without this copy, a function called
            // after the loop would see the final value of d, not its own difficulty; m below is
            // copied for the same reason.
            var difficulty = d;
            for (int mark = 0; mark < ArtKeys.ClearMarkCount; mark++)
            {
                int m = mark;
                yield return (ArtKeys.ClearMark(difficulty, m), () => ClearMark(difficulty, m));
            }
            yield return (ArtKeys.DifficultyLabel(difficulty), () => DifficultyLabel(difficulty));
            yield return (ArtKeys.DifficultyActive(difficulty), () => DifficultyBody(difficulty, true));
            yield return (ArtKeys.DifficultyInactive(difficulty), () => DifficultyBody(difficulty, false));
        }
        // Coloured level plates stop at Wizard; the plate for None is yielded separately under the
        // disabled key.
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Wizard; d++)
        {
            var difficulty = d;
            yield return (ArtKeys.LevelPlate(difficulty), () => LevelPlate(difficulty));
        }
        yield return (ArtKeys.LevelPlateDisabled, () => LevelPlate(ChartDifficulty.None));
        // The group's Id makes the key and its two colours become the ends of the frame's
        // gradient, so each entry in Groups needs its own Id.
        foreach (var (id, color, second) in Groups)
        {
            var (i, a, b) = (id, color, second);
            yield return (ArtKeys.MusicGroupFrame(i), () => GroupFrame(a, b));
        }
        yield return (ArtKeys.ContestImage(1), () => Contest("ORVENEL", Hex(0x2BB8A4), Hex(0x0A2A3A), 6));
        yield return (ArtKeys.ContestImage(2), () => Contest("SABLITH", Hex(0xFF6A5A), Hex(0x2A0A1E), 5));
        yield return (ArtKeys.LoadingCard, LoadingCard);
        yield return (ArtKeys.LoadingJacketShadow, JacketShadow);
    }

    public static Canvas Cell(bool selected)
    {
        const int width = 820;
        const int height = 128;
        var c = new Canvas(width, height);
        // The polygon gives the cell a slanted left side: its edge runs from x = 30 at the top to
        // 0 at the bottom and cuts the rounded box from about x = 28 at y = 8 until it meets x = 8
        // near y = 94.
        var rounded = Shape.RoundRect(8, 8, width - 8, height - 12, 18).Intersect(Shape.Polygon([(30f, 0f), (width + 0f, 0f), (width + 0f, height), (0f, height)]));
        if (selected)
        {
            // GlowAround paints at full strength inside the shape as well, so it has to come
            // before the glass body that covers it.
            c.GlowAround(rounded, 8, Accent, 0.6f);
            Glass(c, rounded, SurfaceRaised, 0.96f, 0.5f, Accent);
            c.Fill(rounded.Intersect(Shape.Rect(0, 0, 150, height)), Paints.Linear(0, 0, 150, 0, (0f, Accent), (1f, AccentDeep)), 0.35f);
            c.Fill(Shape.Capsule(width - 26, 30, width - 26, height - 34, 3), Accent);
        }
        else
        {
            Glass(c, rounded, Surface, 0.84f, 0.4f);
        }
        // The jacket's place.
        c.Fill(Shape.RoundRect(20, 14, 124, 110, 8), Ink, 0.6f);
        return c;
    }

    /// <summary>
    /// Painted in white only. Rotation 0 puts corners at the left and right (x = 4 and 92) and flat
    /// edges at the top and bottom, near y = 10 and 86.
    /// </summary>
    public static Canvas CellLevel()
    {
        const int size = 96;
        var c = new Canvas(size, size);
        var hex = Shape.RegularPolygon(48, 48, 44, 6, 0f).Grow(-2).Grow(2);
        c.Fill(hex, Rgb.White);
        c.Stroke(Shape.RegularPolygon(48, 48, 36, 6, 0f), 2f, Rgb.White, 0.5f);
        c.Fill(hex.Intersect(Shape.Rect(0, 0, size, 44)), Rgb.White, 0.25f);
        return c;
    }

    /// <summary>
    /// The locked look is finished and returned inside the first branch, so a change to the plate
    /// below affects only the START version.
    /// </summary>
    public static Canvas PlayButton(bool locked)
    {
        const int width = 440;
        const int height = 140;
        var c = new Canvas(width, height);
        // The plate is 114 high, so a radius of 56 makes the ends almost half circles. RoundRect
        // caps the radius at half the shorter side, here 57.
        var plate = Shape.RoundRect(10, 10, width - 10, height - 16, 56);
        if (locked)
        {
            c.Shadow(plate, 0, 6, 10, Ink, 0.55f);
            c.Fill(plate, Paints.Linear(0, 10, 0, height, (0f, Hex(0x3A4470)), (1f, Hex(0x1C2248))));
            // A stroke is centred on the edge it follows. Shrinking by 1.5 first keeps the 2.5
            // wide line inside the plate, from 0.25 to 2.75 pixels in.
            c.Stroke(plate.Grow(-1.5f), 2.5f, Gold, 0.9f);
            c.Fill(IconArt.IconShape(ArtKeys.IconLock, 40, 22, 78), Gold);
            Letter(c, "UNLOCK", 262, 44, 40, Paints.Solid(Rgb.White), 1.05f, 3f, TextAlign.Center, skew: 0.1f);
            return c;
        }
        c.GlowAround(plate, 10, Accent, 0.5f);
        c.Shadow(plate, 0, 6, 10, Ink, 0.5f);
        c.Fill(plate, Paints.Linear(0, 0, width, height, (0f, Hex(0x7CEBFF)), (0.45f, Accent), (1f, Hex(0x4B3BD6))));
        c.Fill(plate.Intersect(Shape.Rect(0, 0, width, 62)), Rgb.White, 0.18f);
        c.Stroke(plate.Grow(-1.5f), 2f, Rgb.White, 0.7f);
        // Growing the triangle by 4 pushes its sides out and rounds its corners, since points at
        // an equal distance from a corner form an arc.
        c.Fill(Shape.Polygon([(58f, 38f), (108f, 63f), (58f, 88f)]).Grow(4), Rgb.White);
        Letter(c, "START", 270, 42, 44, Paints.Solid(Rgb.White), 1.1f, 3f, TextAlign.Center, skew: 0.12f, shadow: 0.35f);
        return c;
    }

    /// <summary>Two halves of a disc with an arrow: upright for Wizard, turned over for Boundary.</summary>
    public static Canvas BoundaryToggle()
    {
        const int size = 120;
        var c = new Canvas(size, size);
        var disc = Shape.Circle(60, 60, 52);
        c.Fill(disc, Surface, 0.9f);
        c.Fill(disc.Intersect(Shape.Rect(0, 60, size, size)), Paints.Linear(0, 60, 0, 112, (0f, Style.Difficulty(ChartDifficulty.Boundary)), (1f, DifficultyDark(ChartDifficulty.Boundary))));
        c.Fill(disc.Intersect(Shape.Rect(0, 0, size, 60)), Paints.Linear(0, 8, 0, 60, (0f, DifficultyLight(ChartDifficulty.Wizard)), (1f, Style.Difficulty(ChartDifficulty.Wizard))), 0.9f);
        c.Stroke(disc, 3f, Rgb.White, 0.85f);
        // Union takes the smallest distance, so the stem and head fill as one shape. Filled
        // separately, the half-transparent Ink rim would be darker where they overlap.
        var arrow = Shape.Union(Shape.Capsule(60, 88, 60, 36, 5), Shape.Polyline([(42f, 52f), (60f, 32f), (78f, 52f)], 5));
        c.Fill(arrow.Grow(3), Ink, 0.5f);
        c.Fill(arrow, Rgb.White);
        return c;
    }

    public static Canvas Folder()
    {
        const int width = 420;
        var c = GlassCanvas(width, 96, 6, 20, Surface, 0.9f, 0.4f, out _);
        // Folder tab on the left in the accent.
        var tab = Shape.Union(Shape.RoundRect(22, 24, 76, 72, 6), Shape.RoundRect(22, 18, 46, 30, 4));
        c.Fill(tab, Accent);
        // Covers the accent shape from y = 34 down, leaving only its top strip and raised tab
        // visible as the folder's back.
        c.Fill(Shape.RoundRect(22, 34, 76, 72, 6), AccentDeep);
        c.Fill(Shape.Polyline([(width - 44f, 36f), (width - 32f, 48f), (width - 44f, 60f)], 3.5f), Rgb.White, 0.8f);
        return c;
    }

    public static Canvas RankIcon()
    {
        const int size = 160;
        var c = new Canvas(size, size);
        var shield = Shape.Polygon([(80f, 10f), (142f, 32f), (134f, 98f), (80f, 150f), (26f, 98f), (18f, 32f)]).Grow(-2);
        c.Fill(shield, Rgb.White, 0.9f);
        c.Stroke(shield.Grow(-10), 3f, Rgb.White, 0.6f);
        // The white star would be lost on the white shield; this slightly larger dark star, set 2
        // pixels lower, gives it a rim and a small drop shadow.
        c.Fill(Shape.Star(80, 74, 34, 14, 5), Ink, 0.35f);
        c.Fill(Shape.Star(80, 72, 32, 13, 5), Rgb.White);
        return c;
    }

    /// <summary>
    /// The mark number chooses shape and outline while the difficulty gives the colour. Marks
    /// outside 0 to 5 get the prism disc, which ignores the difficulty.
    /// </summary>
    public static Canvas ClearMark(ChartDifficulty difficulty, int mark)
    {
        const int size = 40;
        var c = new Canvas(size, size);
        var color = Style.Difficulty(difficulty);
        var ring = Shape.Circle(20, 20, 14);
        switch (mark)
        {
            case 0:
                c.Stroke(ring, 2.5f, color, 0.4f);
                break;
            case 1:
                c.Stroke(ring, 2.5f, color, 0.8f);
                c.Fill(Shape.Union(Shape.Capsule(13, 13, 27, 27, 2.2f), Shape.Capsule(27, 13, 13, 27, 2.2f)), Danger);
                break;
            case 2:
                c.Fill(ring, Paints.Linear(0, 6, 0, 34, (0f, DifficultyLight(difficulty)), (1f, color)));
                c.Stroke(ring, 2f, Rgb.White, 0.8f);
                break;
            case 3:
            case 4:
                // The default rotation puts the first corner at the top, so four sides give a
                // diamond, not an upright square. Marks 3 and 4 differ only in outline colour.
                var diamond = Shape.RegularPolygon(20, 20, 16, 4);
                c.Fill(diamond, Paints.Linear(0, 4, 0, 36, (0f, DifficultyLight(difficulty)), (1f, color)));
                c.Stroke(diamond, 2f, mark == 4 ? Danger : Rgb.White, 0.9f);
                break;
            case 5:
                c.Fill(ring, color, 0.9f);
                // The centre is at 21, not 20, because a five-pointed star reaches less far down
                // than up: its tips run from y = 8 to about 31.5, which centres it in the disc.
                c.Fill(Shape.Star(20, 21, 13, 5.5f, 5), Gold);
                c.Stroke(Shape.Star(20, 21, 13, 5.5f, 5), 1.2f, Hex(0x8A5A08), 0.7f);
                break;
            default:
                c.GlowAround(ring, 5, Rgb.White, 0.5f);
                c.Fill(ring, Prism(ring.Bounds));
                c.Fill(Shape.Star(20, 21, 13, 5.5f, 5), Rgb.White);
                break;
        }
        return c;
    }

    public static Canvas DifficultyLabel(ChartDifficulty difficulty)
    {
        const int width = 240;
        const int height = 48;
        var c = new Canvas(width, height);
        var pill = Shape.RoundRect(4, 4, width - 4, height - 6, 20);
        c.Fill(pill, Paints.Linear(0, 0, width, 0, (0f, DifficultyDark(difficulty)), (0.5f, Style.Difficulty(difficulty)), (1f, DifficultyDark(difficulty))));
        c.Stroke(pill.Grow(-1), 1.5f, Rgb.White, 0.5f);
        string name = DifficultyNames[(int)difficulty];
        // The cap height comes from fitting the name to the pill's width less a margin, so it must
        // be known before the vertical position is worked out.
        float cap = StrokeFont.Fit(name, width - 36, 20, 0.9f, 3f);
        var ink = difficulty == ChartDifficulty.Hidden ? Ink : Rgb.White;
        // The pill spans y = 4 to 42, so its middle is 23, one pixel above the canvas middle;
        // hence the minus 1.
        Letter(c, name, width / 2f, CapTop(height / 2f - 1, cap), cap, Paints.Solid(ink), 0.9f, 3f);
        return c;
    }

    public static Canvas DifficultyBody(ChartDifficulty difficulty, bool active)
    {
        const int size = 200;
        var c = new Canvas(size, size);
        var color = Style.Difficulty(difficulty);
        var hex = Shape.RegularPolygon(100, 100, 86, 6, 0f);
        if (active)
        {
            c.GlowAround(hex, 14, color, 0.7f);
            // The gradient spans the hexagon's full radius (14 to 186), but its flat edges lie
            // near y = 26 and 174, so the pure end colours are not quite reached.
            c.Fill(hex, Paints.Linear(0, 14, 0, 186, (0f, DifficultyLight(difficulty)), (0.5f, color), (1f, DifficultyDark(difficulty))));
            c.Fill(hex.Intersect(Shape.Rect(0, 0, size, 96)), Rgb.White, 0.14f);
            c.Stroke(Shape.RegularPolygon(100, 100, 72, 6, 0f), 3f, Rgb.White, 0.75f);
            c.Stroke(hex, 3f, Rgb.White, 0.95f);
        }
        else
        {
            // The inactive body stays neutral and shows its difficulty only in the two outlines.
            c.Fill(hex, Paints.Linear(0, 14, 0, 186, (0f, SurfaceRaised), (1f, Bg)), 0.9f);
            c.Stroke(Shape.RegularPolygon(100, 100, 72, 6, 0f), 2f, color, 0.35f);
            c.Stroke(hex, 3f, color, 0.8f);
        }
        return c;
    }

    public static Canvas LevelPlate(ChartDifficulty difficulty)
    {
        const int width = 120;
        const int height = 72;
        var c = new Canvas(width, height);
        var plate = Shape.RoundRect(4, 4, width - 4, height - 6, 14);
        // None is handled first and returns, so the difficulty colours below are looked up only
        // for other values.
        if (difficulty == ChartDifficulty.None)
        {
            c.Fill(plate, Paints.Linear(0, 4, 0, height, (0f, SurfaceRaised), (1f, Bg)), 0.92f);
            c.Stroke(plate.Grow(-1), 2f, TextMuted, 0.8f);
            return c;
        }
        // The middle stop falls at 4 + 0.45 × 62, about y = 32, which is where the light band
        // drawn next ends.
        c.Fill(plate, Paints.Linear(0, 4, 0, height - 6, (0f, DifficultyLight(difficulty)), (0.45f, Style.Difficulty(difficulty)), (1f, DifficultyDark(difficulty))));
        c.Fill(plate.Intersect(Shape.Rect(0, 0, width, 32)), Rgb.White, 0.14f);
        c.Stroke(plate.Grow(-1), 1.5f, Rgb.White, 0.6f);
        return c;
    }

    /// <summary>A group's jacket frame: a border around a 520 opening with corner brackets and a glow.</summary>
    public static Canvas GroupFrame(Rgb color, Rgb second)
    {
        const int size = 600;
        var c = new Canvas(size, size);
        var outer = Shape.RoundRect(16, 16, size - 16, size - 16, 22);
        var hole = Shape.RoundRect(40, 40, size - 40, size - 40, 6);
        // The distance is positive in the opening as well as outside, so the glow spreads both
        // ways and fades to nothing about 22 pixels into the opening, leaving its middle
        // transparent.
        var frame = outer.Subtract(hole);
        c.GlowAround(frame, 14, color, 0.45f);
        c.Fill(frame, Paints.Linear(16, 16, size - 16, size - 16, (0f, color), (1f, second)));
        c.Fill(frame.Intersect(Shape.Rect(0, 0, size, 40)), Rgb.White, 0.2f);
        c.Stroke(hole, 2f, Rgb.White, 0.7f);
        c.Stroke(outer.Grow(-3), 1.5f, Rgb.White, 0.45f);
        // Each entry is a corner and the direction of its arms. For the bottom right, (592, 592)
        // with -1 and -1 gives arms ending at (592, 522) and (522, 592).
        foreach (var (x, y, sx, sy) in new[] { (8f, 8f, 1f, 1f), (size - 8f, 8f, -1f, 1f), (8f, size - 8f, 1f, -1f), (size - 8f, size - 8f, -1f, -1f) })
        {
            var bracket = Shape.Polyline([(x, y + sy * 70), (x, y), (x + sx * 70, y)], 4f);
            c.Fill(bracket, Rgb.White);
        }
        return c;
    }

    /// <summary>
    /// The points value sets the number of star tips; the rest of the layout is the same for each
    /// contest.
    /// </summary>
    public static Canvas Contest(string name, Rgb color, Rgb dark, int points)
    {
        const int size = 512;
        var c = new Canvas(size, size);
        // The farthest canvas corner is about 388 pixels from the centre, under the radius of 420,
        // so the background nears the dark colour without fully reaching it.
        c.Fill(Shape.Rect(0, 0, size, size), Paints.Radial(256, 220, 420, (0f, Rgb.Lerp(color, dark, 0.4f)), (1f, dark)));
        Style.Lattice(c, c.Area, 48f, color, 0.12f, 256, 220, 300);
        var star = Shape.Star(256, 210, 130, 54, points);
        c.GlowAround(star, 40, color, 0.5f, additive: true);
        c.Fill(star, Paints.Linear(0, 80, 0, 340, (0f, Rgb.Lerp(color, Rgb.White, 0.6f)), (1f, color)));
        c.Stroke(Shape.Circle(256, 210, 160), 3f, Rgb.White, 0.6f);
        c.Stroke(Shape.Circle(256, 210, 176), 1.5f, color, 0.8f);
        Letter(c, "CONTEST", 256, 392, 24, Paints.Solid(Rgb.Lerp(color, Rgb.White, 0.5f)), 0.8f, 8f);
        // Fitted to 440 of the 512 pixels so that a longer name gets smaller letters instead of
        // running off the picture.
        float cap = StrokeFont.Fit(name, 440, 56, 1.05f, 4f);
        Letter(c, name, 256, 430, cap, Paints.Solid(Rgb.White), 1.05f, 4f, halo: 0.4f);
        return c;
    }

    /// <summary>The loading card: glass body, the jacket's inset on the left, a title rule and a credits band.</summary>
    public static Canvas LoadingCard()
    {
        const int width = 1500;
        const int height = 600;
        var c = new Canvas(width, height);
        var body = Shape.RoundRect(12, 12, width - 12, height - 18, 36);
        Glass(c, body, Surface, 0.9f, 0.6f);
        // Mask scales the alpha of a whole canvas, so the lattice gets its own. Masking the card
        // directly would also cut away whatever is already painted outside the body.
        var texture = new Canvas(width, height);
        Style.Lattice(texture, texture.Area, 64f, Accent, 0.1f, width * 0.8f, height * 0.3f, 700);
        texture.Mask(body);
        c.Draw(texture, 0, 0);
        c.Fill(Shape.RoundRect(52, 52, 548, 548, 12), Ink, 0.55f);
        // Lies 4 pixels outside the dark inset, so a narrow strip of glass shows between the panel
        // and its outline.
        c.Stroke(Shape.RoundRect(48, 48, 552, 552, 14), 2.5f, Rgb.White, 0.55f);
        // Only the opacity changes along the rule: full at x = 600, half at 1010 and none at 1420.
        c.Fill(Shape.Capsule(600, 330, 1420, 330, 1.5f), Paints.LinearAlpha(600, 0, 1420, 0, (0f, Accent, 1f), (1f, Accent, 0f)));
        c.Fill(Shape.RoundRect(600, 430, 1440, 532, 16), Ink, 0.35f);
        // Two opposite corners only, each 12 pixels inside the body. The body ends at height - 18,
        // which is why the lower one uses height - 30.
        foreach (var (x, y, sx, sy) in new[] { (24f, 24f, 1f, 1f), (width - 24f, height - 30f, -1f, -1f) })
        {
            c.Fill(Shape.Polyline([(x, y + sy * 60), (x, y), (x + sx * 60, y)], 3f), Accent);
        }
        Letter(c, "NOW LOADING", width - 60, 62, 22, Paints.Solid(TextSecondary), 0.75f, 7f, TextAlign.Right);
        return c;
    }

    public static Canvas JacketShadow()
    {
        const int size = 640;
        var c = new Canvas(size, size);
        // With a blur of 56 the alpha is 1 from 56 pixels inside the edge, 0.5 on it and 0 from 56
        // outside. The fade therefore ends 28 pixels short of the canvas border; a larger blur or
        // box can clip it.
        c.Shadow(Shape.RoundRect(84, 84, size - 84, size - 84, 12), 0, 0, 56, Rgb.White, 1f);
        return c;
    }
}
