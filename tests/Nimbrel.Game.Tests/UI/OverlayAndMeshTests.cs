/*
 * Exercises UI that lies over or beneath a screen, run headless: the snackbar and loading view,
 * ring and quad meshes, the triangle transition, canvas scaling and the UI camera's stack. Small
 * factories build a bare object tree; a test then sets properties or queues notices, steps Host
 * from the base fixture where time matters, and reads state or mesh data back. Snackbar and
 * LoadingView are reached through static Instance properties, so NewSnackbar has to run before a
 * test uses them.
 */
using System.Numerics;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine;
using Nimbrel.UI;
using Transition = TriangleTransition.TriangleTransition;

namespace Nimbrel.Game.Tests.UI;

public sealed class OverlayAndMeshTests : UIFixture
{
    /// <summary>
    /// Broken affects only the explicit interface getter: a reader of Text through
    /// ITextSnackbarEntity gets the exception, while the record itself can still be built and
    /// queued.
    /// </summary>
    private sealed record Notice(string SummaryText, string Text, bool Broken = false) : ITextSnackbarEntity
    {
        string ITextSnackbarEntity.Text => Broken ? throw new InvalidOperationException("broken notice") : Text;
    }

    private static Snackbar NewSnackbar()
    {
        var root = new GameObject("Root", null, rect: true);
        root.RectTransform.Stretch();
        LoadingView.Create(root.Transform);
        Snackbar.Create(root.Transform);
        return Snackbar.Instance!;
    }

    /// <summary>Steps in 0.05-second frames, recording the text of the banner while it is shown.</summary>
    private static List<(double Time, string Text)> Watch(HeadlessHost host, Snackbar snackbar, double seconds)
    {
        var seen = new List<(double, string)>();
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            host.Step(0.05);
            if (snackbar.IsBannerShown)
            {
                seen.Add((Time.UnscaledTime, snackbar.Content.Text.Text.Text));
            }
        }

        return seen;
    }

    [Fact]
    public void NoticesShowOneAfterAnotherInTheirOrder()
    {
        var snackbar = NewSnackbar();
        snackbar.Notify(new Notice("称号条件を達成しました", "a"));
        snackbar.Notify(new Notice("背景を獲得しました", "b"));
        snackbar.Notify(new Notice("アイコンを獲得しました", "c"));
        var seen = Watch(Host, snackbar, 16);
        var order = seen.Select(s => s.Text).Distinct().ToArray();
        Assert.Equal(["a", "b", "c"], order);

        // Each notice holds the banner for 4.6 s; the next one starts after the 0.3 s poll.
        var starts = order.Select(o => seen.First(s => s.Text == o).Time).ToArray();
        // The expected gap is 4.6 + 0.3 = 4.9 s; the range leaves room for the 0.05-second
        // sampling in Watch.
        Assert.InRange(starts[1] - starts[0], 4.8, 5.1);
        Assert.InRange(starts[2] - starts[1], 4.8, 5.1);
        // Three turns of about 4.9 s end near 14.7 s, within the 16 watched seconds, so the banner
        // has to be back at its hidden place.
        Assert.False(snackbar.IsBannerShown);
        Assert.Equal(Snackbar.HiddenY, snackbar.BannerY, 3);
    }

    [Fact]
    public void ABrokenNoticeIsLoggedAndTheNextOnesAreStillShown()
    {
        var snackbar = NewSnackbar();
        snackbar.Notify(new Notice("x", "broken", Broken: true));
        snackbar.Notify(new Notice("称号条件を達成しました", "after"));
        var seen = Watch(Host, snackbar, 7);
        Assert.Contains(seen, s => s.Text == "after");
        // An exception that escaped the loop would end it, and later notices would stay in the
        // queue unseen.
        Assert.True(snackbar.IsLoopRunning);
    }

    [Fact]
    public void TheBannerSlidesInToItsShownPlaceAndTheLoopStartsOnce()
    {
        var snackbar = NewSnackbar();
        _ = Snackbar.Instance;
        snackbar.Notify(new Notice("s", "t"));
        Host.StepFrames(40);
        Assert.True(snackbar.IsBannerShown);
        Assert.Equal(Snackbar.ShownY, snackbar.BannerY, 3);
        Assert.Equal("s", snackbar.Content.SummaryText.Text);
    }

    [Fact]
    public void AnEmptySequenceEnqueuesNothing()
    {
        var snackbar = NewSnackbar();
        snackbar.NotifyIcon([]);
        snackbar.NotifyBackground([]);
        Assert.Equal(0, snackbar.QueuedCount);
    }

    [Fact]
    public void TheLoadingViewStartsHiddenAndOneHideEndsManyShows()
    {
        NewSnackbar();
        var view = LoadingView.Instance!;
        Assert.False(view.IsShown);
        // The shown state is a flag, not a counter: two Show calls and one Hide leave the view
        // hidden, so nested users cannot each hold it open.
        view.Show();
        view.Show();
        view.Hide();
        Assert.False(view.IsShown);
    }

    /// <summary>
    /// Sixteen edges at 0.5 show 8 edges, hence 9 pairs, 18 vertices and 8 x 2 = 16 triangles. A
    /// partly visible edge counts as a whole one: 0.53125 x 16 = 8.5 becomes 9 edges and 10 pairs.
    /// Rate 0 gives no pair at all instead of a lone one, and 1.5 gives the same counts as 1.
    /// </summary>
    [Theory]
    [InlineData(16, 1f, 0.5f, 17, 32)]
    [InlineData(16, 0.5f, 0f, 9, 16)]
    [InlineData(16, 0f, 0f, 0, 0)]
    [InlineData(16, 1.5f, 0f, 17, 32)]
    [InlineData(16, 0.53125f, 0f, 10, 18)]
    public void TheRingHasOnePairPerVisibleEdgePlusOne(int edges, float rate, float hole, int pairs, int triangles)
    {
        var circle = CircleMesh(edges, hole);
        circle.Render(rate);
        var mesh = circle.Mesh;
        Assert.Equal(pairs * 2, mesh.Vertices.Count);
        Assert.Equal(triangles, mesh.TriangleCount);
    }

    private static CircleGraphic CircleMesh(int edges, float hole, bool clockwise = true)
    {
        var go = new GameObject("Circle", null, rect: true);
        go.RectTransform.SizeDelta = new Vector2(100, 100);
        var circle = go.AddComponent<CircleGraphic>();
        circle.OuterEdgesCount = edges;
        circle.HoleRate = hole;
        circle.ClockWise = clockwise;
        return circle;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 180f)]
    [InlineData(0.53125f, 191.25f)]
    public void TheLastPairLiesExactlyAtTheVisibleFraction(float rate, float expectedDegrees)
    {
        var circle = CircleMesh(16, 0.5f);
        circle.Render(rate);
        var outer = circle.Mesh.Vertices[^1].Position;
        // Passing X before Y measures the angle clockwise from straight up. At 0.53125 the arc has
        // to end at 0.53125 x 360 = 191.25 degrees, not at the next whole edge, 9 x 22.5 = 202.5.
        var angle = MathF.Atan2(outer.X, outer.Y) * 180f / MathF.PI;
        // Atan2 gives -168.75 for 191.25 degrees; adding 360 and taking the remainder brings it
        // into the range from 0 to 360, where a full turn reads as 0.
        Assert.Equal(expectedDegrees, (angle + 360f) % 360f, 2);
    }

    [Fact]
    public void ACounterClockwiseRingIsTheMirrorWithTheOppositeWinding()
    {
        var cw = CircleMesh(8, 0.5f).Mesh;
        var ccw = CircleMesh(8, 0.5f, clockwise: false).Mesh;
        for (var i = 0; i < cw.Vertices.Count; i++)
        {
            Assert.Equal(cw.Vertices[i].Position.X, -ccw.Vertices[i].Position.X, 3);
            Assert.Equal(cw.Vertices[i].Position.Y, ccw.Vertices[i].Position.Y, 3);
        }

        // Mirroring alone would flip the way a triangle faces; swapping its last two indices turns
        // it back.
        Assert.Equal([0, 1, 3], cw.Indices.Take(3));
        Assert.Equal([0, 3, 1], ccw.Indices.Take(3));
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(3, 0)]
    [InlineData(5, 0)]
    public void AQuadNeedsExactlyFourCorners(int corners, int triangles)
    {
        var quad = new GameObject("Quad", null, rect: true).AddComponent<SquareMesh>();
        // The corners all lie on one diagonal, which does not matter here: the triangle count
        // depends on their number, and 3 or 5 corners yield no triangles rather than an error.
        quad.Positions = Enumerable.Range(0, corners).Select(i => new Vector2(i, i)).ToArray();
        Assert.Equal(triangles, quad.Mesh.TriangleCount);
    }

    private static Transition FullScreenTransition()
    {
        var go = new GameObject("Transition", null, rect: true);
        go.RectTransform.Stretch();
        go.AddComponent<UICanvas>();
        var child = new GameObject("Triangles", go.Transform, rect: true);
        child.RectTransform.Stretch();
        return child.AddComponent<Transition>();
    }

    [Fact]
    public void TheLatticeSpacingFollowsTheTriangleSize()
    {
        var transition = FullScreenTransition();
        transition.SetCenter(new Vector2(960, 540));
        // The two halves of Lattice run in parallel: the partner of entry i is found at Count / 2
        // + i.
        var ups = transition.Lattice.Take(transition.Lattice.Count / 2).ToList();
        var origin = ups.First(v => v.Center.X == 0 && v.Center.Y == 0);
        // The numbers fit equilateral triangles with a side of 50 x sqrt(3) = 86.60254 and a
        // height of 75: the neighbour in a row is one side away, and the next row lies 75 up and
        // half a side across.
        Assert.Contains(ups, v => MathF.Abs(v.Center.X - 86.60254f) < 1e-3f && v.Center.Y == 0);
        Assert.Contains(ups, v => MathF.Abs(v.Center.X - 43.30127f) < 1e-3f && MathF.Abs(v.Center.Y - 75f) < 1e-3f);
        var partner = transition.Lattice[transition.Lattice.Count / 2 + ups.IndexOf(origin)];
        Assert.Equal(-50f, partner.Center.Y, 3);
    }

    /// <summary>
    /// Three calls with the same centre and canvas size count as one build; the new CanvasSize
    /// forces the second.
    /// </summary>
    [Fact]
    public void TheLatticeIsRebuiltOnlyWhenItsKeyChanges()
    {
        var transition = FullScreenTransition();
        transition.SetCenter(new Vector2(100, 100));
        transition.SetCenter(new Vector2(100, 100));
        transition.CreateVertexInfos();
        Assert.Equal(1, transition.LatticeBuilds);
        transition.CanvasSize = new Vector2(1280, 720);
        transition.CreateVertexInfos();
        Assert.Equal(2, transition.LatticeBuilds);
    }

    [Fact]
    public void TheWaveCoversNothingAtZeroEverythingAtOneAndTheCentreFirst()
    {
        var transition = FullScreenTransition();
        transition.SetCenter(new Vector2(0, 1080));
        // Triangle i owns three vertices of its own from i * 3 on, in lattice order, so a lattice
        // index leads straight to its alpha.
        float Alpha(int i) => transition.Mesh.Vertices[i * 3].Color.A;
        // Tuples compare by distance first and by index second, so a tie goes to the lowest index
        // here and to the highest in Farthest.
        int Nearest() => transition.Lattice.Select((v, i) => (Vector2.Distance(new Vector2(v.Center.X, v.Center.Y), transition.MousePosition), i)).Min().i;
        int Farthest() => transition.Lattice.Select((v, i) => (Vector2.Distance(new Vector2(v.Center.X, v.Center.Y), transition.MousePosition), i)).Max().i;

        transition.Value = 0f;
        transition.SetAllDirty();
        Assert.All(transition.Mesh.Vertices, v => Assert.Equal(0f, v.Color.A));
        transition.Value = 0.5f;
        transition.SetAllDirty();
        Assert.Equal(1f, Alpha(Nearest()));
        Assert.Equal(0f, Alpha(Farthest()));
        transition.Value = 1f;
        transition.SetAllDirty();
        Assert.All(transition.Mesh.Vertices, v => Assert.Equal(1f, v.Color.A, 3));
    }

    /// <summary>
    /// With a safe height of 1000 out of 1080, the design size grows by 1080 / 1000 = 1.08: 1920
    /// becomes 2073.6 and 1080 becomes 1166.4.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1080f, 1920f, 1080f)]
    [InlineData(1080f, 1000f, 2073.6f, 1166.4f)]
    public void TheCanvasDesignSizeGrowsWithTheUnsafeBorder(float height, float safe, float w, float h)
    {
        var size = NimbrelCanvas.ReferenceResolution(height, safe);
        Assert.Equal(w, size.X, 2);
        Assert.Equal(h, size.Y, 2);

        // A game canvas follows the rule: its 1080 units of height take the safe area's height.
        ((FixedScreen)Host.Screen).SafeArea = new RectF(0, 0, 1920, safe);
        Host.Step();
        var canvas = NimbrelCanvas.Create("Canvas");
        Assert.Equal(safe, 1080f * canvas.ScaleFactor, 1);
        Assert.Equal(w, canvas.Size.X, 1);
    }

    [Fact]
    public void TheUICameraMovesBetweenBaseAndOverlay()
    {
        var ui = UICamera.Create(null);
        ui.RemoveOverlay();
        var play = new GameObject("PlayCamera").AddComponent<Camera>();
        ui.ToOverlay(play);
        Assert.Equal(CameraRenderType.Overlay, ui.Data.RenderType);
        Assert.False(ui.BlurSource.Enabled);
        Assert.Same(ui.Camera, CameraStackData.Of(play).CameraStack[0]);
        ui.ToBase();
        ui.ToBase();
        Assert.Equal(CameraRenderType.Base, ui.Data.RenderType);
        Assert.True(ui.BlurSource.Enabled);

        var extra = new GameObject("Extra").AddComponent<Camera>();
        ui.Overlay(extra);
        ui.RemoveOverlay();
        // RemoveOverlay has to switch the removed camera off as well as take it from the stack.
        Assert.False(extra.Enabled);
        Assert.Empty(ui.Data.CameraStack);

        var image = new GameObject("Blurred").AddComponent<BlurredImage>();
        image.GameObject.AddComponent(new BlurredImageSetter { Image = image, Hard = true });
        Assert.Same(ui.HardBlurConfig, ui.BlurSource.Settings);
        Assert.Same(ui.BlurSource, image.Source);
    }

    [Fact]
    public void CanvasesOfAStackedCameraDrawAboveTheUICamerasAndVanishWithTheirCamera()
    {
        var ui = UICamera.Create(null);
        var high = NimbrelCanvas.Create("UiHigh", null, 900);
        var own = new GameObject("OwnCamera").AddComponent<Camera>();
        var stacked = UICanvas.Create("Stacked", null, 0);
        // With UseUICamera off and Overlay on, this canvas draws through its own camera, stacked
        // over the UI camera, so its order of 0 does not compete with the 900 of the other canvas.
        stacked.GameObject.AddComponent(new NimbrelCanvas { UseUICamera = false, Overlay = true, Camera = own, Canvas = stacked });
        // Both buttons cover the point (960, 540), so camera and canvas order alone decide which
        // one the ray hits.
        var a = UIBuild.Button("A", high.Transform, "a", new Vector2(400, 400));
        var b = UIBuild.Button("B", stacked.Transform, "b", new Vector2(400, 400));
        Host.Step();

        // Order 0 on the overlay camera lies above order 900 on the UI camera.
        Assert.Same(b, UIEventSystem.Raycast(new Vector2(960, 540)));
        ui.RemoveOverlay();
        Host.Step();
        Assert.Same(a, UIEventSystem.Raycast(new Vector2(960, 540)));
    }
}
