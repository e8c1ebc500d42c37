/*
 * Checks how the engine finds what must be drawn again between two recorded frames, and which
 * leading draws can be kept as an underlay. Title records a frame whose streaks, emblem angle and
 * prompt opacity can be varied; Diff turns two such frames into a FrameDamage, and Covers probes
 * its rectangles pixel by pixel. Other tests add rectangles directly, to check how they are
 * joined, grouped into rounds and cut apart. The UnderlayPlan tests pass successive pairs of
 * frames to one plan, because its answer depends on the underlay it already holds.
 */
using System.Numerics;

namespace Nimbrel.Engine.Tests.Graphics;

public sealed class FrameDamageTests
{
    private static readonly PixelRect Frame = new(0, 0, 1920, 1080);
    /// <summary>
    /// Static, so that two frames recorded by separate calls of Title draw the very same texture
    /// objects.
    /// </summary>
    private static readonly Texture Background = new(1920, 1080, null, null);
    private static readonly Texture Streak = new(512, 24, null, null);

    /// <summary>A title-like frame: background, streaks, a turning emblem and a blinking prompt, recorded draw by draw.</summary>
    private static DrawRecordList Title(float[] streakX, float emblemDegrees, float promptAlpha)
    {
        var records = new DrawRecordList();
        // Records has to be set before the first draw, since the list is what the tests compare
        // and this description is dropped on return.
        var d = new FrameDescription { Records = records };
        d.Start(1920, 1080, fontVersion: 1);
        d.Clear(Color.Black);
        d.Texture(Background, new RectF(0, 0, 1920, 1080), new RectF(0, 0, 1920, 1080), 0f, Color.White, Frame);
        for (var i = 0; i < streakX.Length; i++)
        {
            // A streak's index fixes its row: index 0 lies at y 100, index 1 at y 160. Tests that
            // work out a streak's place repeat this formula and must change with it.
            var r = new RectF(streakX[i], 100 + 60 * i, 400, 20);
            d.Texture(Streak, new RectF(0, 0, 512, 24), r, 0f, Color.White, PixelRect.Around(r));
        }

        var emblem = new RectF(580, 70, 760, 760);
        // The box handed over is that of the unturned emblem, whatever the angle, so frames with
        // different angles differ here in the angle alone.
        d.Texture(Streak, new RectF(0, 0, 512, 24), emblem, emblemDegrees, Color.White, PixelRect.Around(emblem));
        var pill = new RectF(680, 840, 560, 80);
        d.RoundedRect(pill, 40f, new Color(1f, 1f, 1f, promptAlpha), PixelRect.Around(pill));
        d.Text("Ver.1.0.0", new Vector2(1800, 1040), 20f, Color.White, PixelRect.Around(new RectF(1800, 1040, 90, 24)));
        return records;
    }

    private static FrameDamage Diff(DrawRecordList shown, DrawRecordList next)
    {
        var damage = new FrameDamage();
        damage.Diff(shown, next, Frame);
        return damage;
    }

    /// <summary>Whether a part of the damage covers the pixel.</summary>
    internal static bool Covers(FrameDamage damage, int x, int y)
    {
        for (var i = 0; i < damage.Count; i++)
        {
            var r = damage[i];
            // X1 and Y1 are exclusive: a part from x 100 to 500 covers 499 but not 500. Tests
            // therefore probe a rectangle's last pixel at X1 - 1 and Y1 - 1.
            if (x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void The_same_draws_need_nothing_drawn_again()
    {
        // The two lists are recorded separately from new arrays, so an empty result shows that
        // draws are compared by their values and not by the identity of the list.
        var damage = Diff(Title([100f, 900f], 10f, 0.5f), Title([100f, 900f], 10f, 0.5f));

        Assert.Equal(0, damage.Count);
    }

    [Fact]
    public void A_turned_emblem_and_a_blinking_prompt_are_drawn_again_and_nothing_else()
    {
        var damage = Diff(Title([100f, 900f], 10f, 0.5f), Title([100f, 900f], 10.15f, 0.45f));

        // The emblem's box starts at (580, 70) and is 760 wide and high, so (960, 450) is its
        // centre; (700, 880) lies in the prompt's pill.
        Assert.True(Covers(damage, 960, 450));
        Assert.True(Covers(damage, 700, 880));
        Assert.False(Covers(damage, 200, 110), "a streak that did not move");
        Assert.False(Covers(damage, 1850, 1050), "the version text");
        // The emblem's box has 577,600 pixels and the pill 44,800, together well below half of the
        // frame's 2,073,600. Redrawing the whole frame would pass the two positive probes but fail
        // here.
        Assert.True(damage.Area < Frame.Area / 2);
    }

    /// <summary>
    /// In the last case the streak at 1500 drops from index 1 to index 0, so it also changes its
    /// row from y 160 to y 100, and both places have to be drawn again.
    /// </summary>
    public static TheoryData<string, float[], float[]> StreakChanges => new()
    {
        { "a streak moved", [100f, 900f], [94f, 900f] },
        { "a streak came in", [100f], [100f, 1500f] },
        { "a streak went out", [100f, 1500f], [1500f] },
    };

    [Theory]
    [MemberData(nameof(StreakChanges))]
    public void Every_pixel_of_a_streak_that_moved_came_or_went_is_drawn_again(string what, float[] before, float[] after)
    {
        var damage = Diff(Title(before, 10f, 0.5f), Title(after, 10f, 0.5f));

        // Each streak, old or new, that is not in both frames at the same place: all its corners are drawn again.
        foreach (var (list, other) in new[] { (before, after), (after, before) })
        {
            for (var i = 0; i < list.Length; i++)
            {
                // A streak is unmoved only if the other frame has the same x at the same index.
                // With [100, 1500] and [1500], the 1500 is found at index 0 instead of 1 and is
                // checked in both rows. The x values within one frame must differ, because IndexOf
                // returns the first match.
                if (Array.IndexOf(other, list[i]) == i)
                {
                    continue;
                }

                var r = PixelRect.Around(new RectF(list[i], 100 + 60 * i, 400, 20));
                Assert.True(Covers(damage, r.X0, r.Y0) && Covers(damage, r.X1 - 1, r.Y1 - 1), what);
            }
        }

        Assert.False(Covers(damage, 1850, 1050), what);
    }

    [Fact]
    public void The_parts_cover_every_pixel_added_and_stay_within_their_number_and_the_frame()
    {
        var damage = new FrameDamage();
        // The fixed seed repeats the same rectangles on each run. Starting as low as -100, some
        // hang over the frame's edge and some may lie wholly outside it.
        var random = new Random(7);
        var added = new List<PixelRect>();
        for (var i = 0; i < 200; i++)
        {
            var x = random.Next(-100, 1900);
            var y = random.Next(-100, 1060);
            var r = new PixelRect(x, y, x + random.Next(1, 300), y + random.Next(1, 60));
            // Only the part inside the frame is expected to be covered, while Add gets the uncut
            // rectangle and has to clip it itself.
            added.Add(r.Intersect(Frame));
            damage.Add(r, Frame);
        }

        Assert.InRange(damage.Count, 1, FrameDamage.MaxRects);
        for (var i = 0; i < damage.Count; i++)
        {
            // A rectangle that equals its own intersection with the frame lies wholly within it.
            Assert.Equal(damage[i], damage[i].Intersect(Frame));
        }

        // Rectangles that fell wholly outside the frame are empty after clipping and have no
        // corner pixels to probe.
        foreach (var r in added.Where(r => !r.IsEmpty))
        {
            Assert.True(Covers(damage, r.X0, r.Y0) && Covers(damage, r.X1 - 1, r.Y1 - 1)
                && Covers(damage, r.X0, r.Y1 - 1) && Covers(damage, r.X1 - 1, r.Y0), $"{r} is not drawn again");
        }
    }

    [Fact]
    public void Thin_streaks_crossing_a_turning_emblem_stay_thin_parts_of_their_own()
    {
        // Every streak moves and the emblem turns: the streaks cross the emblem's box but are not joined to it.
        var damage = Diff(Title([100f, 500f, 700f, 900f, 1300f], 10f, 0.5f), Title([94f, 490f, 690f, 880f, 1290f], 10.3f, 0.5f));

        var emblem = PixelRect.Around(new RectF(580, 70, 760, 760));
        long streaks = 0;
        for (var i = 0; i < 5; i++)
        {
            // Only the area counts here, so x can be 0. The width is 420 because a streak is 400
            // wide and moves by at most 20, from 900 to 880.
            streaks += PixelRect.Around(new RectF(0, 100 + 60 * i, 420, 20)).Area;
        }

        // The five streaks allow 42,000 pixels and the emblem 5 percent over its own box, about
        // 648,000 in all.
        Assert.True(damage.Area <= emblem.Area * 1.05 + streaks, $"{damage.Area} pixels drawn again");
        // The fifth streak reaches x 1700, so a box joining it to the emblem would cover this
        // pixel. In the same way, joining the first streak, which starts near x 100, would cover
        // the next one.
        Assert.False(Covers(damage, 1500, 110), "beyond the streak and the emblem, on the streak's row");
        Assert.False(Covers(damage, 100, 400), "beside the emblem, between streaks");
    }

    /// <summary>
    /// In the first case 396 of 400 columns are shared and the result grows to 100..504. In the
    /// second the small box lies inside the large one, which stays as it is.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 500, 120, 104, 100, 504, 120)]
    [InlineData(0, 0, 300, 300, 10, 10, 50, 50)]
    public void A_rectangle_that_mostly_overlaps_another_joins_it(int ax0, int ay0, int ax1, int ay1, int bx0, int by0, int bx1, int by1)
    {
        var damage = new FrameDamage();
        damage.Add(new PixelRect(ax0, ay0, ax1, ay1), Frame);
        damage.Add(new PixelRect(bx0, by0, bx1, by1), Frame);

        Assert.Equal(1, damage.Count);
        Assert.Equal(new PixelRect(Math.Min(ax0, bx0), Math.Min(ay0, by0), Math.Max(ax1, bx1), Math.Max(ay1, by1)), damage[0]);
    }

    [Fact]
    public void The_farthest_visible_texel_of_a_round_picture_bounds_it_whatever_its_turn()
    {
        // A disc of radius 20 in a 64 x 64 picture, transparent around it.
        var rgba = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Distances are taken from the texel's centre to the picture's centre at (32, 32),
                // and 400 is the radius 20 squared. Only the alpha byte is set, so colour plays no
                // part.
                if ((x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32) <= 400f)
                {
                    rgba[(y * 64 + x) * 4 + 3] = 255;
                }
            }
        }

        var radius = Texture.FindContentRadius(rgba, 64, 64);

        Assert.InRange(radius, 20f, 22f);
        // A 64 x 65 picture would need 16,640 bytes and the array has 16,384; the answer is NaN. A
        // picture with no visible texel gives 0 instead, so the two cases can be told apart.
        Assert.True(float.IsNaN(Texture.FindContentRadius(rgba, 64, 65)));
        Assert.Equal(0f, Texture.FindContentRadius(new byte[16 * 16 * 4], 16, 16));
    }

    [Fact]
    public void The_underlay_holds_the_still_leading_draws_and_is_made_once_while_they_stay()
    {
        var plan = new UnderlayPlan();
        var shown = Title([100f, 900f], 10f, 0.5f);

        // The streaks move: the clear and the background lead both frames unchanged.
        var lead = plan.Plan(shown, Title([120f, 920f], 10f, 0.5f), 1920, 1080, 1, out var remake);
        Assert.Equal(2, lead);
        Assert.True(remake);

        // The next frames move other things; the underlay still leads them and is not made again.
        Assert.Equal(2, plan.Plan(Title([120f, 920f], 10f, 0.5f), Title([140f, 940f], 12f, 0.6f), 1920, 1080, 1, out remake));
        Assert.False(remake);
        // Four draws lead both frames here, as the streaks stand still too, yet the answer stays
        // 2: an underlay that still fits is kept rather than made again to hold more.
        Assert.Equal(2, plan.Plan(Title([140f, 940f], 12f, 0.6f), Title([140f, 940f], 14f, 0.7f), 1920, 1080, 1, out remake));
        Assert.False(remake);
    }

    [Fact]
    public void A_still_emblem_joins_the_underlay_and_leaves_it_when_it_turns()
    {
        // One plan serves both calls, since the second answer depends on the five draws that the
        // first call put into the underlay.
        var plan = new UnderlayPlan();

        // Only the prompt changes: everything before it leads both frames (clear, background, two streaks, emblem).
        Assert.Equal(5, plan.Plan(Title([100f, 900f], 10f, 0.5f), Title([100f, 900f], 10f, 0.6f), 1920, 1080, 1, out var remake));
        Assert.True(remake);

        // The emblem turns: the underlay holds it turned the old way, so it is made again of what still leads.
        Assert.Equal(4, plan.Plan(Title([100f, 900f], 10f, 0.6f), Title([100f, 900f], 11f, 0.6f), 1920, 1080, 1, out remake));
        Assert.True(remake);
        Assert.Equal(4, plan.Count);
    }

    [Theory]
    [InlineData("another size", 1280, 720, 1)]
    [InlineData("other glyphs", 1920, 1080, 2)]
    public void An_underlay_of_another_size_or_font_is_made_again(string what, int width, int height, int font)
    {
        // The text only names the case in the test's results.
        _ = what;
        var plan = new UnderlayPlan();
        plan.Plan(Title([100f, 900f], 10f, 0.5f), Title([120f, 900f], 10f, 0.5f), 1920, 1080, 1, out _);

        // The clear and the background still lead both frames, which alone would keep the
        // underlay. Only the size or font passed to Plan differs from the first call, so that must
        // be what forces the remake.
        Assert.Equal(2, plan.Plan(Title([120f, 900f], 10f, 0.5f), Title([140f, 900f], 10f, 0.5f), width, height, font, out var remake));
        Assert.True(remake);
    }

    [Fact]
    public void A_changed_background_or_a_clear_alone_leaves_no_underlay()
    {
        var plan = new UnderlayPlan();
        var shown = Title([100f, 900f], 10f, 0.5f);
        var records = new DrawRecordList();
        var d = new FrameDescription { Records = records };
        d.Start(1920, 1080, fontVersion: 1);
        d.Clear(Color.Black);
        d.Texture(Background, new RectF(0, 0, 1920, 1080), new RectF(0, 0, 1920, 1080), 0f, new Color(0.9f, 0.9f, 0.9f, 1f), Frame);

        // Only the clear is equal in both frames, as the background is tinted 0.9 instead of
        // white. A single leading clear counts as no underlay, so the answer is 0 and not 1, with
        // nothing to make.
        Assert.Equal(0, plan.Plan(shown, records, 1920, 1080, 1, out var remake));
        Assert.False(remake);
        Assert.Equal(0, plan.Count);
    }

    [Fact]
    public void Parts_are_taken_in_rounds_of_parts_that_do_not_overlap_and_each_once()
    {
        var damage = new FrameDamage();

        // Two thin streaks cross a large emblem; a far prompt overlaps nothing.
        damage.Add(new PixelRect(600, 100, 1300, 800), Frame);
        damage.Add(new PixelRect(0, 300, 1920, 320), Frame);
        damage.Add(new PixelRect(0, 500, 1920, 520), Frame);
        damage.Add(new PixelRect(700, 900, 1200, 960), Frame);
        // The later steps rely on four separate parts, so this makes sure that Add joined none of
        // the crossing ones.
        Assert.Equal(4, damage.Count);

        // One bit stands for each part: four parts give 16 - 1 = 15. The shift needs fewer than 32
        // parts, as a shift of a uint by 32 is a shift by 0.
        var remaining = (1u << damage.Count) - 1;
        var seen = 0u;
        var rounds = 0;
        while (remaining != 0)
        {
            var group = damage.Disjoint(remaining);
            // An empty group would leave the remaining bits unchanged and the loop would never
            // end. The next check keeps a part from being taken a second time.
            Assert.NotEqual(0u, group);
            Assert.Equal(0u, group & ~remaining);
            for (var i = 0; i < damage.Count; i++)
            {
                for (var j = i + 1; j < damage.Count; j++)
                {
                    var both = (group & (1u << i)) != 0 && (group & (1u << j)) != 0;
                    Assert.False(both && damage[i].Intersects(damage[j]), $"parts {i} and {j} overlap in one round");
                }
            }

            seen |= group;
            remaining &= ~group;
            rounds++;
        }

        Assert.Equal((1u << damage.Count) - 1, seen);
        // The emblem overlaps both streaks, but the streaks do not overlap each other, so one
        // round takes the emblem and another both streaks. The prompt fits into either.
        Assert.Equal(2, rounds);
    }

    public static TheoryData<int[][]> OverlappingParts => new()
    {
        // Thin streaks across an emblem, one through a corner.
        new[] { new[] { 600, 100, 1300, 800 }, new[] { 0, 300, 1920, 320 }, new[] { 0, 500, 1920, 520 }, new[] { 1250, 60, 1500, 140 } },
        // A box inside a streak's rows but wider, and a small box wholly inside a larger one's neighbour.
        new[] { new[] { 100, 100, 400, 400 }, new[] { 300, 380, 1800, 420 }, new[] { 350, 350, 390, 390 } },
        // Two crossing streaks and a third crossing both.
        new[] { new[] { 0, 200, 1920, 224 }, new[] { 900, 0, 924, 1080 }, new[] { 0, 210, 1920, 230 } },
    };

    [Theory]
    [MemberData(nameof(OverlappingParts))]
    public void Overlapping_parts_are_cut_into_parts_that_cover_the_same_pixels_each_once(int[][] rects)
    {
        var damage = new FrameDamage();
        foreach (var r in rects)
        {
            damage.Add(new PixelRect(r[0], r[1], r[2], r[3]), Frame);
        }

        // Coverage is noted before SplitOverlaps, which changes the parts in place. A sample at
        // every fourth pixel gives 480 x 270 values to compare afterwards.
        var covered = new bool[Frame.Width / 4, Frame.Height / 4];
        for (var x = 0; x < Frame.Width; x += 4)
        {
            for (var y = 0; y < Frame.Height; y += 4)
            {
                covered[x / 4, y / 4] = Covers(damage, x, y);
            }
        }

        damage.SplitOverlaps();

        for (var i = 0; i < damage.Count; i++)
        {
            for (var j = i + 1; j < damage.Count; j++)
            {
                Assert.False(damage[i].Intersects(damage[j]), $"parts {damage[i]} and {damage[j]} still overlap");
            }
        }

        for (var x = 0; x < Frame.Width; x += 4)
        {
            for (var y = 0; y < Frame.Height; y += 4)
            {
                Assert.True(covered[x / 4, y / 4] == Covers(damage, x, y), $"pixel {x},{y} changed coverage");
            }
        }

        // All of them are prepared in one round.
        Assert.Equal((1u << damage.Count) - 1, damage.Disjoint((1u << damage.Count) - 1));
    }
}
