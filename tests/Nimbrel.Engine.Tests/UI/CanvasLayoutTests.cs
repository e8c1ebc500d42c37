/*
 * Checks how a canvas turns its 1920 x 1080 design into screen pixels, and how rects, groups,
 * masks, stacks and aspect fitters behave on it. Each test builds a small tree with the inherited
 * helpers, steps the host where a frame is needed, and compares screen rects or the rects the
 * renderer recorded. Y grows downwards and screen rects are in pixels, so the expected values are
 * design units times the canvas scale.
 */
using System.Numerics;

namespace Nimbrel.Engine.Tests.UI;

public sealed class CanvasLayoutTests : UITestBase
{
    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, and the canvas size is the
    /// screen divided by it. For 1024 x 768 the ratios are 0.533 and 0.711; 0.533 wins, so the
    /// canvas is 1920 wide and 768 / 0.533 = 1440 high. The roomier side gains units and nothing of
    /// the design is cut off.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 2f / 3f, 1920f, 1080f)]
    [InlineData(2560, 1080, 1f, 2560f, 1080f)]
    [InlineData(1024, 768, 1024f / 1920f, 1920f, 1440f)]
    public void ARootCanvasFitsTheWholeDesignIntoAnyScreen(int width, int height, float scale, float canvasW, float canvasH)
    {
        Screen.SetResolution(width, height, false);
        Host.Step();
        var canvas = Canvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Size.X, 1);
        Assert.Equal(canvasH, canvas.Size.Y, 1);

        // A 1600 x 960 dialog in the middle of the design stays on screen.
        var dialog = Rect(canvas.Transform, new Vector2(1600, 960)).GetScreenRect();
        Assert.True(dialog.X >= 0 && dialog.Y >= 0 && dialog.Right <= width + 0.01f && dialog.Bottom <= height + 0.01f, dialog.ToString());
        Assert.Equal(1600f * scale, dialog.Width, 2);
    }

    /// <summary>
    /// The reference grows by full height over safe height: 1080 / 1000 = 1.08 gives 2073.6 x
    /// 1166.4, and 1080 / 1166.4 gives the scale 0.926. The first row has no border and must leave
    /// the reference as it is.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1080f, 1920f, 1080f, 1f)]
    [InlineData(1080f, 1000f, 2073.6f, 1166.4f, 1000f / 1080f)]
    public void FittingTheSafeAreaGrowsTheDesignByTheUnsafeBorder(float height, float safe, float refW, float refH, float scale)
    {
        Screen.SetResolution(1920, (int)height, false);
        Screen.SafeArea = new RectF(0, (height - safe) / 2, 1920, safe);
        Host.Step();
        var canvas = Canvas();
        // No step follows before the asserts, so adding the scaler has to change the canvas scale
        // at once.
        var scaler = canvas.GameObject.AddComponent(new CanvasScaler { FitSafeArea = true });
        Assert.Equal(refW, scaler.EffectiveReferenceResolution.X, 1);
        Assert.Equal(refH, scaler.EffectiveReferenceResolution.Y, 1);
        Assert.Equal(scale, canvas.ScaleFactor, 4);

        // 1080 design units of height take exactly the safe area's height.
        Assert.Equal(safe, 1080f * canvas.ScaleFactor, 1);
    }

    [Fact]
    public void AnchorsPivotsAndScalesPlaceChildrenInTheParentsUnits()
    {
        Screen.SetResolution(1280, 720, false);
        Host.Step();
        var canvas = Canvas();
        var panel = Rect(canvas.Transform, new Vector2(1000, 600));
        var corner = Rect(panel, new Vector2(100, 50));
        // The point (1, 1) serves as anchor and pivot alike: the child's own bottom-right corner
        // lies 10 units inside the panel's. The centred panel starts at (460, 240), so the child's
        // left edge is 460 + 1000 - 10 - 100 = 1350.
        corner.Place(new Vector2(1, 1), new Vector2(-10, -10));
        var s = 2f / 3f;

        // The panel's bottom-right corner, 10 units in: in screen pixels, two thirds of the design.
        AssertRect(new RectF((460 + 1000 - 110) * s, (240 + 600 - 60) * s, 100 * s, 50 * s), corner.GetScreenRect());

        // Scaling the panel about its centre scales everything in it.
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Unscaled, the child started 390 right of and 240 below the panel's centre (1350 - 960
        // and 780 - 540). Halving the panel halves these distances and the child's size.
        AssertRect(new RectF((960 + 390 * 0.5f) * s, (540 + 240 * 0.5f) * s, 50 * s, 25 * s), corner.GetScreenRect());
        // The insets count in the panel's units, before its scale: 1000 - 40 = 960 and 600 - 20 =
        // 580, halved to 480 x 290.
        var stretched = Rect(panel, Vector2.Zero).Stretch(20, 10, 20, 10);
        AssertRect(new RectF((960 - 240) * s, (540 - 145) * s, 480 * s, 290 * s), stretched.GetScreenRect());
    }

    [Fact]
    public void AChangedParentOrScreenLaysTheCachedChildrenOutAgain()
    {
        var canvas = Canvas();
        var parent = Rect(canvas.Transform, new Vector2(400, 400));
        var child = Rect(parent, new Vector2(100, 100));
        // This first read gives the child a rect to keep, so the reads below fail if a change
        // higher up does not reach it. The moves in the hierarchy must show without a step; only
        // the new resolution is followed by one.
        var before = child.GetScreenRect();
        parent.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(before.X + 100, child.GetScreenRect().X, 3);

        var other = Rect(canvas.Transform, new Vector2(400, 400), new Vector2(-500, 0));
        child.SetParent(other);
        // The child keeps its zero offset under the new parent, so its centre goes to 960 - 500 =
        // 460 and its left edge to 410.
        Assert.Equal(960 - 500 - 50, child.GetScreenRect().X, 3);

        Screen.SetResolution(1280, 720, false);
        Host.Step();
        Assert.Equal((960 - 500 - 50) * 2f / 3f, child.GetScreenRect().X, 2);
    }

    [Fact]
    public void AnIdleCanvasIsNotWalkedAgain()
    {
        var canvas = Canvas();
        for (var i = 0; i < 20; i++)
        {
            Button(canvas.Transform, new Vector2(50, 50), new Vector2(i * 60 - 600, 0));
        }

        // The first frames build the canvas; the count is taken once that is over.
        Host.StepFrames(3);
        var walks = UIRegistry.BuildCount(canvas);
        Host.StepFrames(10);
        Assert.Equal(walks, UIRegistry.BuildCount(canvas));

        // Moving things is layout, not structure; adding one is structure.
        canvas.Transform.GetChild(0).GameObject.RectTransform.AnchoredPosition = new Vector2(0, 300);
        Host.Step();
        Assert.Equal(walks, UIRegistry.BuildCount(canvas));
        Button(canvas.Transform, new Vector2(50, 50));
        Host.Step();
        Assert.Equal(walks + 1, UIRegistry.BuildCount(canvas));
    }

    [Fact]
    public void CanvasesDrawByOrderThenByCreationAndChildrenByHierarchy()
    {
        var top = Canvas(10, "Top");
        var bottom = Canvas(5, "Bottom");
        var sameAsTopButLater = Canvas(10, "Later");
        Image(top.Transform, Color.Red);
        Image(bottom.Transform, Color.Green);
        var a = Image(sameAsTopButLater.Transform, Color.Blue);
        Image(a.Transform, Color.White);
        Host.Step();
        var colours = Host.Renderer.Rects!.Select(r => r.Color).ToList();
        // Order 5 comes first although it was made second, and of the two canvases at 10 the
        // earlier one goes first. White follows blue because it is blue's child. The whole list is
        // compared, so a rect drawn twice would fail too.
        Assert.Equal([Color.Green, Color.Red, Color.Blue, Color.White], colours);
    }

    private static UIImage Image(Transform parent, Color color)
    {
        var image = Rect(parent, new Vector2(10, 10)).GameObject.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    [Fact]
    public void GroupsMultiplyTheirAlphaAndHideWhatIsFullyTransparent()
    {
        var canvas = Canvas();
        var outer = Rect(canvas.Transform, new Vector2(500, 500));
        outer.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var inner = Rect(outer, new Vector2(200, 200));
        var innerGroup = inner.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var image = inner.GameObject.AddComponent<UIImage>();
        image.Color = new Color(1, 1, 1, 0.8f);
        // Emptied before each step, so that the assert sees the rects of that step alone.
        Host.Renderer.Rects!.Clear();
        Host.Step();
        // Outer group, inner group and the image's own alpha: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, Assert.Single(Host.Renderer.Rects!).Color.A, 4);

        innerGroup.IgnoreParentGroups = true;
        Host.Renderer.Rects!.Clear();
        Host.Step();
        // Only the outer group drops out; the inner one still counts: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, Assert.Single(Host.Renderer.Rects!).Color.A, 4);

        innerGroup.Alpha = 0f;
        Host.Renderer.Rects!.Clear();
        Host.Step();
        Assert.Empty(Host.Renderer.Rects!);
    }

    [Fact]
    public void AMaskClipsItsChildrenAndSkipsThoseEntirelyOutside()
    {
        var canvas = Canvas();
        var viewport = Rect(canvas.Transform, new Vector2(400, 200));
        viewport.GameObject.AddComponent<RectMask>();
        Rect(viewport, new Vector2(100, 100)).GameObject.AddComponent<UIImage>().Color = Color.Red;
        // Centred 500 units below the viewport's middle, it spans 450 to 550, while the viewport
        // ends at 100. It must not reach the renderer at all, not even clipped.
        Rect(viewport, new Vector2(100, 100), new Vector2(0, 500)).GameObject.AddComponent<UIImage>().Color = Color.Blue;
        Host.Renderer.Rects!.Clear();
        Host.Step();
        var drawn = Assert.Single(Host.Renderer.Rects!);
        Assert.Equal(Color.Red, drawn.Color);
        AssertRect(viewport.GetScreenRect(), drawn.Clip!.Value);
        // The clip has to be lifted after the mask's children, or later draws would be cut to this
        // viewport.
        Assert.Null(Host.Renderer.Clip);
    }

    [Fact]
    public void AStackPlacesItsChildrenOneAfterAnotherAndFitsToThem()
    {
        var canvas = Canvas();
        var stack = Rect(canvas.Transform, new Vector2(80, 10));
        // Padding reads left, top, right, bottom. Of the width of 80, 60 is left for the children;
        // FitContent replaces the height of 10.
        var layout = stack.GameObject.AddComponent(new StackLayout { Spacing = 5, Padding = new Vector4(10, 20, 10, 30), FitContent = true });
        // The stack overwrites the width of 999 with 60 but keeps the height, which pushes the
        // text down.
        var box = Rect(stack, new Vector2(999, 100));
        var text = Rect(stack, new Vector2(0, 0)).GameObject.AddComponent<UIText>();
        text.FontSize = 10f;
        text.WordWrap = true;
        text.Text = "aaaaa aaaaa aaaaa";
        // A switched-off child takes neither height nor spacing; counted in, it would add 55 to
        // the total.
        Rect(stack, new Vector2(50, 50)).GameObject.SetActive(false);
        layout.Arrange();
        // Read after Arrange, since fitting the height moves the top edge of a centred rect.
        var top = stack.GetScreenRect().Y;

        // 60 units across: the text wraps into three lines of 12.5.
        AssertRect(new RectF(stack.GetScreenRect().X + 10, top + 20, 60, 100), box.GetScreenRect());
        AssertRect(new RectF(stack.GetScreenRect().X + 10, top + 125, 60, 37.5f), text.RectTransform.GetScreenRect());
        Assert.Equal(20 + 100 + 5 + 37.5f + 30, stack.Size.Y, 3);
    }

    /// <summary>
    /// With a ratio of 1 in a 400 x 200 parent, fitting is bound by the height (200 x 200) and
    /// covering by the width (400 x 400), which overhangs by 100 above and below.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 200f, 200f)]
    [InlineData(AspectMode.EnvelopeParent, 400f, 400f)]
    public void AnAspectFitterFitsOrCoversItsParent(AspectMode mode, float width, float height)
    {
        var parent = Rect(Canvas().Transform, new Vector2(400, 200));
        var picture = Rect(parent, new Vector2(10, 10));
        picture.GameObject.AddComponent(new AspectRatioFitter { Mode = mode, AspectRatio = 1f }).Apply();
        Assert.Equal(new Vector2(width, height), picture.Size);
        Assert.Equal(parent.GetScreenRect().Center, picture.GetScreenRect().Center);
    }
}
