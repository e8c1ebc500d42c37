/*
 * Checks which target a pointer reaches and whether a press ends as a click or as a drag. The
 * tests stack buttons, masks, groups, blockers and drag handlers around the screen's centre, send
 * input through the inherited Tap and Drag, and count what arrives. Clicks are collected by
 * subscribing to OnClick before the input is sent, drags by the counting handler DragCounter.
 * Targets are tried from the topmost down, and drags are offered from the pressed object up
 * through its parents.
 */
using System.Numerics;
using R3;

namespace Nimbrel.Engine.Tests.UI;

public sealed class HitTestTests : UITestBase
{
    public HitTestTests() : base(1280, 720)
    {
    }

    /// <summary>
    /// The middle of the 1280 x 720 screen, in pixels. Centred rects lie under it whatever the
    /// canvas scale is.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void APressOutsideAMaskMissesWhatTheMaskHides()
    {
        var canvas = Canvas();
        var viewport = Rect(canvas.Transform, new Vector2(600, 300));
        viewport.GameObject.AddComponent<RectMask>();

        // A tall button sticking out of the viewport: only its visible part takes presses.
        var button = Button(viewport, new Vector2(200, 900));
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        // At a canvas scale of two thirds the button reaches 300 pixels below the centre but the
        // viewport only 100, so this point is on the button and outside the mask.
        Tap(Centre + new Vector2(0, 250));
        Assert.Equal(0, clicks);
        Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(10, 5, true)]
    [InlineData(5, 10, false)]
    [InlineData(5, 5, true)]
    public void TheTopCanvasTakesThePress(int firstOrder, int secondOrder, bool firstWins)
    {
        var first = Canvas(firstOrder, "First");
        var second = Canvas(secondOrder, "Second");
        var a = Button(first.Transform, new Vector2(300, 300));
        var b = Button(second.Transform, new Vector2(300, 300));
        var hits = new List<string>();
        a.OnClick.Subscribe(_ => hits.Add("first"));
        b.OnClick.Subscribe(_ => hits.Add("second"));
        Tap(Centre);

        // At equal orders the canvas made later lies above.
        Assert.Equal([firstWins && firstOrder != secondOrder ? "first" : "second"], hits);
    }

    [Fact]
    public void GroupsThatDoNotBlockLetPressesThroughAndUninteractableOnesSwallowThem()
    {
        var below = Canvas(0, "Below");
        var above = Canvas(1, "Above");
        var under = Button(below.Transform, new Vector2(300, 300));
        var over = Button(above.Transform, new Vector2(300, 300));
        // Not blocking makes the whole upper canvas transparent to presses, so the first tap lands
        // on the button beneath.
        var group = above.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var hits = new List<string>();
        under.OnClick.Subscribe(_ => hits.Add("under"));
        over.OnClick.Subscribe(_ => hits.Add("over"));
        Tap(Centre);
        group.BlocksRaycasts = true;
        // Blocking but not interactable: the second tap is stopped here and clicks neither button,
        // which is why the list ends with two entries for three taps.
        group.Interactable = false;
        Tap(Centre);
        group.Interactable = true;
        Tap(Centre);
        Assert.Equal(["under", "over"], hits);
    }

    [Fact]
    public void ABlockerOverAButtonSwallowsThePressAndLaterSiblingsLieAbove()
    {
        var canvas = Canvas();
        var button = Button(canvas.Transform, new Vector2(300, 300));
        var blocker = Rect(canvas.Transform, new Vector2(100, 100)).GameObject.AddComponent<PointerBlocker>();
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        Tap(Centre);
        Assert.Equal(0, clicks);
        Assert.Same(blocker, UIEventSystem.Raycast(Centre));
        // Still on the button, but past the edge of the smaller blocker, so the press gets
        // through.
        Tap(Centre + new Vector2(80, 0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Counts drag calls. Begun goes up for each offer, even a declined one, so it can be 1 while
    /// Ended stays 0.
    /// </summary>
    private sealed class DragCounter : PointerTarget, IDragHandler
    {
        /// <summary>
        /// The answer to OnBeginDrag; false passes the drag on to the next handler up.
        /// </summary>
        public bool Accept = true;
        public int Begun;
        public Vector2 Moved;
        public int Ended;

        public bool OnBeginDrag(PointerEvent e)
        {
            Begun++;
            return Accept;
        }

        public void OnDrag(PointerEvent e) => Moved += e.Delta;

        public void OnEndDrag(PointerEvent e) => Ended++;
    }

    [Fact]
    public void ADragStartingOnAButtonGoesToTheHandlerAboveAndIsNoClick()
    {
        var canvas = Canvas();
        var list = Rect(canvas.Transform, new Vector2(600, 600)).GameObject.AddComponent<DragCounter>();
        var button = Button(list.Transform, new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        Drag(Centre, Centre + new Vector2(0, 120));
        Assert.Equal((0, 1, 1), (clicks, list.Begun, list.Ended));
        // Asks for 80 of the 120 pixels, which leaves room for movement used up before the drag
        // begins.
        Assert.True(list.Moved.Y > 80, list.Moved.ToString());

        // A small wobble under the threshold is still a click.
        Drag(Centre, Centre + new Vector2(3, 2), steps: 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADeclinedDragGoesToTheNextHandlerUp()
    {
        var canvas = Canvas();
        var outer = Rect(canvas.Transform, new Vector2(800, 800)).GameObject.AddComponent<DragCounter>();
        var inner = Rect(outer.Transform, new Vector2(600, 600)).GameObject.AddComponent<DragCounter>();
        inner.Accept = false;
        Drag(Centre, Centre + new Vector2(150, 0));
        // The inner handler is asked first and, having declined, gets no end call.
        Assert.Equal((1, 0), (inner.Begun, inner.Ended));
        Assert.Equal((1, 1), (outer.Begun, outer.Ended));
    }

    [Fact]
    public void AReleaseAwayFromThePressedButtonIsNoClick()
    {
        var canvas = Canvas();
        var button = Button(canvas.Transform, new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        Drag(Centre, Centre + new Vector2(300, 0));
        Assert.Equal(0, clicks);
        // The pressed state must be cleared even though the release happened off the button.
        Assert.False(button.IsPressed);
    }
}
