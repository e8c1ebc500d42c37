/*
 * Checks when a frame counts as the same picture as an earlier one, and when the picture already
 * shown may be kept instead of drawn again. Frame describes a fixed small interface, lets a
 * callback add draws at its end and returns the signature that SamePictureAs compares. The blur
 * test applies the same idea to the draws behind a blur, by way of the key that Blurred returns.
 * The last tests drive FrameReuse with explicit times: ask ShouldDescribeFirst, then MayReuse, and
 * report to Drawn each frame that was really drawn.
 */
using System.Numerics;

namespace Nimbrel.Engine.Tests.Graphics;

public sealed class FrameReuseTests
{
    private static readonly Texture Picture = new(64, 64, null, null);
    /// <summary>
    /// Equal in size to Picture but another object, so a comparison by size alone would take the
    /// two for the same.
    /// </summary>
    private static readonly Texture SameSizePicture = new(64, 64, null, null);
    private static readonly Texture TargetPicture = new(64, 64, null, null, isRenderTarget: true);

    /// <summary>A small interface frame: a cleared screen, a picture, a clipped text and a panel.</summary>
    private static FrameSignature Frame(Action<FrameDescription>? change = null)
    {
        var b = new FrameDescription();
        b.Start(1280, 720, fontVersion: 1);
        b.Clear(Color.Black);
        b.Texture(Picture, new RectF(0, 0, 64, 64), new RectF(10, 20, 128, 128), 0f, Color.White);
        b.Clip(new RectF(0, 0, 640, 360));
        b.Text("TAP TO START", new Vector2(100, 200), 24f, Color.White);
        b.Clip(null);
        b.Rect(new RectF(0, 600, 1280, 120), new Color(0.1f, 0.2f, 0.3f, 0.5f));
        // The change runs last, so what it adds follows the common draws and lies outside the
        // lifted clip.
        change?.Invoke(b);
        return b.Signature;
    }

    private static readonly Dictionary<string, Action<FrameDescription>> ChangeCases = new()
    {
        ["a further draw"] = b => b.Rect(new RectF(0, 0, 1, 1), Color.White),
        ["another picture of the same size"] = b => b.Texture(SameSizePicture, new RectF(0, 0, 64, 64), new RectF(10, 20, 128, 128), 0f, Color.White),
        ["a picture turned a little"] = b => b.Texture(Picture, new RectF(0, 0, 64, 64), new RectF(10, 20, 128, 128), 0.1f, Color.White),
        ["a picture moved by a fraction of a pixel"] = b => b.Texture(Picture, new RectF(0, 0, 64, 64), new RectF(10.25f, 20, 128, 128), 0f, Color.White),
        ["a picture one step more transparent"] = b => b.Texture(Picture, new RectF(0, 0, 64, 64), new RectF(10, 20, 128, 128), 0f, new Color(1f, 1f, 1f, 254f / 255f)),
    };

    /// <summary>
    /// Only the names are passed as test data; the test looks up the delegate by its name.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeCases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_draws_anything_differently_is_another_picture(string what)
    {
        // The shown frame also has one added draw, so both frames have equally many. The
        // difference has to be found in the draw itself and not in the count.
        var shown = Frame(b => b.Texture(Picture, new RectF(0, 0, 64, 64), new RectF(10, 20, 128, 128), 0f, Color.White));
        var next = Frame(ChangeCases[what]);

        Assert.False(next.SamePictureAs(shown), what);
    }

    [Fact]
    public void The_same_draws_with_new_but_equal_texts_and_colours_are_the_same_picture()
    {
        // Concat builds a new string at run time, so the texts are equal but not the same object.
        // The reds differ by 0.0001, far less than one colour step of 1/255, whereas a whole step
        // of alpha does count in the cases above.
        var a = Frame(b => b.Text(string.Concat("Ver.", "1.0"), Vector2.Zero, 12f, new Color(0.5f, 0.5f, 0.5f)));
        var b = Frame(b => b.Text("Ver.1.0", Vector2.Zero, 12f, new Color(0.5001f, 0.5f, 0.5f)));

        Assert.True(b.SamePictureAs(a));
    }

    [Fact]
    public void Two_draws_in_the_other_order_are_another_picture()
    {
        // The squares overlap from 5 to 10, where the later one lies on top: black in this frame,
        // white in the other.
        var a = Frame(b =>
        {
            b.Rect(new RectF(0, 0, 10, 10), Color.White);
            b.Rect(new RectF(5, 5, 10, 10), Color.Black);
        });
        var b = Frame(b =>
        {
            b.Rect(new RectF(5, 5, 10, 10), Color.Black);
            b.Rect(new RectF(0, 0, 10, 10), Color.White);
        });

        Assert.False(b.SamePictureAs(a));
    }

    [Fact]
    public void A_render_targets_picture_is_never_the_same_as_before()
    {
        // Its pixels change while the texture stays the same object.
        var a = Frame(b => b.Texture(TargetPicture, new RectF(0, 0, 64, 64), new RectF(0, 0, 64, 64), 0f, Color.White));
        var b = Frame(b => b.Texture(TargetPicture, new RectF(0, 0, 64, 64), new RectF(0, 0, 64, 64), 0f, Color.White));

        // The draws of both frames are equal, so it is the target that marks the signature as
        // Opaque and keeps it from matching.
        Assert.True(a.Opaque);
        Assert.False(b.SamePictureAs(a));
    }

    [Fact]
    public void A_picture_whose_pixels_were_replaced_is_another_picture()
    {
        // A movie's frames are uploaded into one texture.
        var movie = new Texture(64, 64, null, null);
        var a = Frame(b => b.Texture(movie, new RectF(0, 0, 64, 64), new RectF(0, 0, 64, 64), 0f, Color.White));
        // Texture object and draws are the same in all three frames. Only this call separates the
        // first from the second, and with no further call the third matches the second.
        movie.PixelsReplaced();
        var b = Frame(b => b.Texture(movie, new RectF(0, 0, 64, 64), new RectF(0, 0, 64, 64), 0f, Color.White));
        var c = Frame(b => b.Texture(movie, new RectF(0, 0, 64, 64), new RectF(0, 0, 64, 64), 0f, Color.White));

        Assert.False(b.SamePictureAs(a));
        Assert.True(c.SamePictureAs(b));
    }

    [Fact]
    public void A_blur_is_the_same_while_what_lies_behind_it_is_and_whatever_is_drawn_over_it()
    {
        // The key depends on what was drawn before the call, so each description must add its
        // background first and ask for the blur afterwards.
        static ulong Blur(FrameDescription b, int width = 1280) =>
            b.Blurred(null, 3, 4f, new RectF(0, 0, 1280, 720), Color.White, width, 720);

        var shown = new FrameDescription();
        shown.Start(1280, 720, 1);
        shown.Clear(Color.Black);
        var key = Blur(shown);

        var same = new FrameDescription();
        same.Start(1280, 720, 1);
        same.Clear(Color.Black);
        Assert.Equal(key, Blur(same));
        same.Text("OK", new Vector2(600, 400), 24f, Color.White);

        var changedBehind = new FrameDescription();
        changedBehind.Start(1280, 720, 1);
        changedBehind.Clear(Color.White);
        Assert.NotEqual(key, Blur(changedBehind));

        var otherSize = new FrameDescription();
        otherSize.Start(1280, 720, 1);
        otherSize.Clear(Color.Black);
        // The background is unchanged here; only the width passed to Blurred differs, 1024 instead
        // of 1280.
        Assert.NotEqual(key, Blur(otherSize, width: 1024));

        var overTarget = new FrameDescription();
        overTarget.Start(1280, 720, 1);
        overTarget.Texture(TargetPicture, new RectF(0, 0, 64, 64), new RectF(0, 0, 64, 64), 0f, Color.White);
        // With a render target behind the blur the result is 0 instead of a key.
        Assert.Equal(0UL, Blur(overTarget));
    }

    [Fact]
    public void A_still_screen_is_drawn_twice_then_kept_and_drawn_again_once_it_changes()
    {
        var reuse = new FrameReuse();
        var still = Frame();
        var now = 0.0;
        var drawn = 0;
        var kept = 0;
        void Run(FrameSignature frame)
        {
            // A kept frame is not reported to Drawn, so the refresh time keeps counting from the
            // last frame really drawn.
            if (reuse.ShouldDescribeFirst(now) && reuse.MayReuse(frame))
            {
                kept++;
            }
            else
            {
                reuse.Drawn(frame, now);
                drawn++;
            }

            now += 1.0 / 60;
        }

        for (var i = 0; i < 30; i++)
        {
            Run(still);
        }

        // The first two frames are drawn, as it takes two equal ones in a row to see that the
        // screen is still; the other 28 are kept. All 30 span half a second, too short for a
        // refresh to fall due.
        Assert.Equal((2, 28), (drawn, kept));

        var changed = Frame(b => b.Rect(new RectF(1, 1, 1, 1), Color.White));
        Run(changed);
        Assert.Equal((3, 28), (drawn, kept));
    }

    [Fact]
    public void A_moving_screen_is_never_described_ahead()
    {
        var reuse = new FrameReuse();
        for (var i = 0; i < 20; i++)
        {
            Assert.False(reuse.ShouldDescribeFirst(i / 60.0));
            // The rectangle moves one pixel per frame, so no two successive signatures match and
            // describing ahead would never pay off.
            reuse.Drawn(Frame(b => b.Rect(new RectF(i, 0, 10, 10), Color.White)), i / 60.0);
        }
    }

    [Fact]
    public void A_kept_picture_is_drawn_again_after_the_refresh_time_and_after_the_window_changed()
    {
        var reuse = new FrameReuse();
        reuse.Drawn(Frame(), 0);
        // The second equal frame makes the screen count as still, and its time, 0.02, is where the
        // refresh time starts.
        reuse.Drawn(Frame(), 0.02);
        Assert.True(reuse.ShouldDescribeFirst(0.5));
        // The refresh is due as soon as the full time has passed, not only after it.
        Assert.False(reuse.ShouldDescribeFirst(0.02 + FrameReuse.RefreshSeconds));

        reuse.Invalidate();
        // The same time gave true before Invalidate, so the call alone makes the difference.
        Assert.False(reuse.ShouldDescribeFirst(0.5));
    }
}
