using System.Numerics;

namespace Nimbrel.Engine.Tests.Graphics;

public sealed class FrameDamageTests
{
    private static readonly PixelRect Frame = new(0, 0, 1920, 1080);
    private static readonly Texture Background = new(1920, 1080, null, null);
    private static readonly Texture Streak = new(512, 24, null, null);

    /// <summary>A title-like frame: background, streaks, a turning emblem and a blinking prompt, recorded draw by draw.</summary>
    private static DrawRecordList Title(float[] streakX, float emblemDegrees, float promptAlpha)
    {
        var records = new DrawRecordList();
        var d = new FrameDescription { Records = records };
        d.Start(1920, 1080, fontVersion: 1);
        d.Clear(Color.Black);
        d.Texture(Background, new RectF(0, 0, 1920, 1080), new RectF(0, 0, 1920, 1080), 0f, Color.White, Frame);
        for (var i = 0; i < streakX.Length; i++)
        {
            var r = new RectF(streakX[i], 100 + 60 * i, 400, 20);
            d.Texture(Streak, new RectF(0, 0, 512, 24), r, 0f, Color.White, PixelRect.Around(r));
        }

        var emblem = new RectF(580, 70, 760, 760);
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

    private static bool Covers(FrameDamage damage, int x, int y)
    {
        for (var i = 0; i < damage.Count; i++)
        {
            var r = damage[i];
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
        var damage = Diff(Title([100f, 900f], 10f, 0.5f), Title([100f, 900f], 10f, 0.5f));

        Assert.Equal(0, damage.Count);
    }

    [Fact]
    public void A_turned_emblem_and_a_blinking_prompt_are_drawn_again_and_nothing_else()
    {
        var damage = Diff(Title([100f, 900f], 10f, 0.5f), Title([100f, 900f], 10.15f, 0.45f));

        Assert.True(Covers(damage, 960, 450));
        Assert.True(Covers(damage, 700, 880));
        Assert.False(Covers(damage, 200, 110), "a streak that did not move");
        Assert.False(Covers(damage, 1850, 1050), "the version text");
        Assert.True(damage.Area < Frame.Area / 2);
    }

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
    public void The_parts_never_overlap_and_stay_within_their_number_and_the_frame()
    {
        var damage = new FrameDamage();
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var x = random.Next(-100, 1900);
            var y = random.Next(-100, 1060);
            damage.Add(new PixelRect(x, y, x + random.Next(1, 300), y + random.Next(1, 60)), Frame);
        }

        Assert.InRange(damage.Count, 1, FrameDamage.MaxRects);
        for (var i = 0; i < damage.Count; i++)
        {
            Assert.Equal(damage[i], damage[i].Intersect(Frame));
            for (var j = i + 1; j < damage.Count; j++)
            {
                Assert.False(damage[i].Intersects(damage[j]), $"parts {i} and {j} overlap");
            }
        }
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
                if ((x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32) <= 400f)
                {
                    rgba[(y * 64 + x) * 4 + 3] = 255;
                }
            }
        }

        var radius = Texture.FindContentRadius(rgba, 64, 64);

        Assert.InRange(radius, 20f, 22f);
        Assert.True(float.IsNaN(Texture.FindContentRadius(rgba, 64, 65)));
        Assert.Equal(0f, Texture.FindContentRadius(new byte[16 * 16 * 4], 16, 16));
    }
}
