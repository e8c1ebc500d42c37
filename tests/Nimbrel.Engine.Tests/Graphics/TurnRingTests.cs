/*
 * Checks how a ring-shaped picture that turns between two frames limits the area drawn again.
 * Annulus makes the pixels, Measured stores the two radii found in them on a texture, and
 * RaylibRenderer.Ring makes a TurnRing from those for one draw. The main theory records the
 * picture at two angles, diffs the record lists and compares the damage, pixel by pixel, with
 * Touches, which works out independently what a bilinear lookup would reach. The other tests pin
 * the radius search, the part test and the cases that have no ring.
 */
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Graphics;

/// <summary>A turning picture that is a ring (an emblem) is drawn again only between its nearest and farthest visible texels.</summary>
public sealed class TurnRingTests
{
    private static readonly PixelRect Frame = new(0, 0, 1920, 1080);

    /// <summary>A 64 x 64 picture, visible where a texel's centre lies between two distances from the middle, plus a dot.</summary>
    private static byte[] Annulus(float inner, float outer, bool dot = true)
    {
        // The array starts as zeros and only alpha is written, so a texel is visible here exactly
        // when its fourth byte is 255.
        var rgba = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32));
                // The dot's centre lies sqrt(18.5² + 1.5²) = 18.56 texels from the middle. In a
                // ring from 20 to 30 it is therefore the nearest visible texel, and code that
                // assumed a perfect ring would miss it.
                if ((d >= inner && d <= outer) || (dot && x == 50 && y == 30))
                {
                    rgba[(y * 64 + x) * 4 + 3] = 255;
                }
            }
        }

        return rgba;
    }

    private static Texture Measured(byte[] rgba) => new(64, 64, null, null)
    {
        ContentRadius = Texture.FindContentRadius(rgba, 64, 64),
        ClearRadius = Texture.FindClearRadius(rgba, 64, 64),
    };

    public static TheoryData<string, float, float, float> ClearPictures => new()
    {
        // what, inner radius of the drawn ring, lowest and highest clear radius found
        { "a ring", 12f, 11f, 12.5f },
        { "a disc", 0f, 0f, 0f },
        { "a thin ring", 20f, 19f, 20.5f },
    };

    [Theory]
    [MemberData(nameof(ClearPictures))]
    public void The_nearest_visible_texel_to_the_middle_bounds_what_a_turn_leaves_alone(string what, float inner, float lowest, float highest)
    {
        // The dot is left out because at 18.56 it would pull the thin ring's result below its
        // lowest allowed 19. The disc must give exactly 0, although its nearest texel centre is
        // 0.707 from the middle.
        var radius = Texture.FindClearRadius(Annulus(inner, inner + 6f, dot: false), 64, 64);

        Assert.InRange(radius, lowest, highest);
        Assert.True(radius > 0f || inner == 0f, what);
    }

    [Fact]
    public void A_blank_or_short_picture_has_no_visible_texel_to_find()
    {
        // With no visible texel the clear radius reaches almost to the corner, which is 8 *
        // sqrt(2) = 11.3 away. Ten bytes are too few for the 1024 of a 16 x 16 picture, and that
        // gives NaN instead.
        Assert.True(Texture.FindClearRadius(new byte[16 * 16 * 4], 16, 16) >= 11f);
        Assert.True(float.IsNaN(Texture.FindClearRadius(new byte[10], 16, 16)));
    }

    /// <summary>
    /// False in the last column only skips the three checks on what is left alone; the check on
    /// touched pixels runs for each row.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, bool> Turns => new()
    {
        // what, left, top, size, degrees before, degrees after, whether the middle and the corners are left alone
        { "larger, at fractions of a pixel", 100.3f, 50.7f, 300f, 10f, 37f, true },
        { "a little turn", 400f, 300f, 256f, 0.5f, 0.65f, false },
        { "across a whole turn", 900.5f, 600.25f, 320f, 359f, 3f, true },
        { "cut off by the frame's edge", -30f, 900f, 400f, 45f, 90f, false },
        { "small (no hole worth a part)", 1200f, 100f, 64f, 20f, 21f, false },
    };

    /// <summary>Every pixel whose filtered texels include a visible one, at a turn (a bilinear lookup's four texels).</summary>
    private static bool Touches(byte[] rgba, float left, float top, float size, float degrees, int x, int y)
    {
        var scale = size / 64f;
        var cx = left + size / 2f;
        var cy = top + size / 2f;
        // The angle is negated because the lookup runs backwards, from a screen pixel to the texel
        // it shows.
        var radians = -degrees * MathF.PI / 180f;
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        var u = 32f + (dx * MathF.Cos(radians) - dy * MathF.Sin(radians)) / scale;
        var v = 32f + (dx * MathF.Sin(radians) + dy * MathF.Cos(radians)) / scale;
        // Texel centres sit at halves, so 0.5 comes off before rounding down: u = 32 gives 31.5,
        // hence texels 31 and 32.
        var u0 = (int)MathF.Floor(u - 0.5f);
        var v0 = (int)MathF.Floor(v - 0.5f);
        for (var ty = v0; ty <= v0 + 1; ty++)
        {
            for (var tx = u0; tx <= u0 + 1; tx++)
            {
                if (tx >= 0 && tx < 64 && ty >= 0 && ty < 64 && rgba[(ty * 64 + tx) * 4 + 3] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Every_pixel_a_turning_ring_touches_is_drawn_again_and_its_middle_is_not(string what, float left, float top, float size, float before, float after, bool leftAlone)
    {
        // A hole too small to be worth a part of its own is drawn again with the ring: this one is large enough.
        var rgba = Annulus(20f, 30f);
        var texture = Measured(rgba);
        var source = new RectF(0, 0, 64, 64);
        var destination = new RectF(left, top, size, size);
        var records = new[] { new DrawRecordList(), new DrawRecordList() };
        var turns = new[] { before, after };
        for (var i = 0; i < 2; i++)
        {
            var d = new FrameDescription { Records = records[i] };
            d.Start(1920, 1080, fontVersion: 1);
            // Visible texels end at 30 of the 32 that reach the picture's edge, so no angle
            // carries one outside the upright destination, and the same bounds serve both turns.
            d.Texture(texture, source, destination, turns[i], Color.White, PixelRect.Around(destination, 4),
                RaylibRenderer.Ring(texture, source, destination, turns[i]));
        }

        var damage = new FrameDamage();
        damage.Diff(records[0], records[1], Frame);

        var box = PixelRect.Around(destination, 4).Intersect(Frame);
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (Touches(rgba, left, top, size, before, x, y) || Touches(rgba, left, top, size, after, x, y))
                {
                    Assert.True(FrameDamageTests.Covers(damage, x, y), $"{what}: ({x}, {y}) is touched but not drawn again");
                }
            }
        }

        if (leftAlone)
        {
            Assert.False(FrameDamageTests.Covers(damage, (int)(left + size / 2f), (int)(top + size / 2f)), $"{what}: the middle is drawn again");
            Assert.False(FrameDamageTests.Covers(damage, box.X0, box.Y0), $"{what}: the corner is drawn again");
            // The ring from the dot outwards fills about 43 % of the square, so 85 % leaves room
            // for damage made of coarse parts.
            Assert.True(damage.Area < box.Area * 0.85, $"{what}: {damage.Area} of {box.Area} pixels drawn again");
        }
    }

    /// <summary>
    /// A part misses the ring when its farthest corner is nearer than 20 or its nearest point is
    /// beyond 50. The first row's corners are 14.1 away; the corner row starts at 40 * sqrt(2) =
    /// 56.6.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Parts => new()
    {
        // what, part, whether a ring about (100, 100) between 20 and 50 misses it
        { "inside the inner circle", 90, 90, 110, 110, true },
        { "across the inner circle", 90, 90, 130, 110, false },
        { "on the ring", 140, 95, 145, 105, false },
        { "in the corner beyond the outer circle", 140, 140, 150, 150, true },
        { "around everything", 0, 0, 200, 200, false },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_inside_the_ring_or_beyond_it_leaves_the_turning_picture_out(string what, int x0, int y0, int x1, int y1, bool misses)
    {
        var ring = new TurnRing(100f, 100f, 20f, 50f);

        Assert.True(ring.Misses(new PixelRect(x0, y0, x1, y1)) == misses, what);
        // An unset ring misses nothing, so a picture without one is not left out of a part.
        Assert.False(default(TurnRing).Misses(new PixelRect(x0, y0, x1, y1)), what);
    }

    [Fact]
    public void A_picture_not_turned_a_part_of_one_or_one_not_measured_has_no_ring()
    {
        var texture = Measured(Annulus(12f, 26f));
        var whole = new RectF(0, 0, 64, 64);
        var destination = new RectF(10, 10, 64, 64);

        // Each refusal changes one argument of the accepted call at the end: the angle, the source
        // rectangle or the texture's radii.
        Assert.False(RaylibRenderer.Ring(texture, whole, destination, 0f).IsSet);
        Assert.False(RaylibRenderer.Ring(texture, new RectF(0, 0, 32, 64), destination, 30f).IsSet);
        Assert.False(RaylibRenderer.Ring(new Texture(64, 64, null, null), whole, destination, 30f).IsSet);
        Assert.True(RaylibRenderer.Ring(texture, whole, destination, 30f).IsSet);
    }
}
