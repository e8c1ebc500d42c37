/*
 * Checks the recycling list and the carousel: which cells show which items, where scrolling ends,
 * which index changes are reported and how much memory a frame takes. List builds a 1000 x 600
 * viewport with cells 100 high, so six rows fill it, and the bind callback notes in each Cell the
 * item it was given. Tests move the list by setting Position, by pointer or wheel input, or by
 * scrolling to an index, and the host's steps carry out whatever takes time. SelectedIndex hands a
 * new subscriber its current value first, so reports begin with it unless it is skipped. Screen
 * and design are the same size here, so pixels equal units.
 */
using System.Numerics;
using R3;

namespace Nimbrel.Engine.Tests.UI;

public sealed class ScrollViewTests : UITestBase
{
    private sealed class Cell : Component
    {
        /// <summary>
        /// Starts at -1 because 0 is a real item; a cell shown without being bound fails the
        /// comparison.
        /// </summary>
        public int Item = -1;
        public int Binds;
    }

    private static readonly Vector2 Centre = new(960, 540);

    private RecyclingListView List(int items, bool snap = false, int columns = 1, bool loop = false, ScrollAxis axis = ScrollAxis.Vertical)
    {
        var rect = Rect(Canvas().Transform, new Vector2(1000, 600));
        rect.GameObject.AddComponent<RectMask>();
        var list = rect.GameObject.AddComponent(new RecyclingListView
        {
            Axis = axis, CellSize = 100, Spacing = 0, CrossCount = columns, Snap = snap, Loop = loop,
        });
        // The first callback makes a cell, the second fills it each time it is given an item. Both
        // must be in place before the item count calls for cells.
        list.Initialize(parent => new GameObject("Cell", parent, rect: true).AddComponent<Cell>(), (cell, index) =>
        {
            cell.Item = index;
            cell.Binds++;
        });
        list.SetItemCount(items);
        return list;
    }

    /// <summary>
    /// Compares each visible cell with the item and place its index calls for, in a vertical list
    /// without spacing.
    /// </summary>
    private static void AssertCellsShowTheirRows(RecyclingListView list)
    {
        foreach (var (component, index) in list.VisibleCells)
        {
            var cell = (Cell)component;
            Assert.Equal(index, cell.Item);

            // The cell's top sits at its row's place, moved by the scroll.
            var top = cell.RectTransform.GetScreenRect().Y - list.RectTransform.GetScreenRect().Y;
            // The integer division gives the row: in four columns, index 61 is in row 15, and at
            // position 1234 its top is at 1500 - 1234 = 266.
            Assert.Equal(index / list.CrossCount * 100f - list.Position.Y, top, 2);
        }
    }

    [Fact]
    public void TenThousandRowsNeedOnlyTheCellsInView()
    {
        var list = List(10_000);
        var reports = new List<int>();
        list.SelectedIndex.Subscribe(reports.Add);
        // The end is 10,000 * 100 - 600 = 999,400. A step of 3,337 is no multiple of the row
        // height, so the rows are caught at many different offsets, and each step replaces all
        // rows in view.
        for (var y = 0f; y <= 999_400f; y += 3_337f)
        {
            list.Position = new Vector2(0, y);
            Host.Step();
            AssertCellsShowTheirRows(list);
        }

        list.Position = new Vector2(0, 10_000_000f);
        // The position is clamped as it is set and the cells follow without a step.
        Assert.Equal(999_400f, list.Position.Y);
        AssertCellsShowTheirRows(list);
        Assert.Equal(9_999, list.VisibleCells.Max(c => c.Index));

        // Six rows in view, one more for a partly shown row and one each way of buffer.
        Assert.InRange(list.CellObjectCount, 6, 9);
        // No index may be reported twice running.
        Assert.All(reports.Zip(reports.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void AFlickGlidesSnapsToAnItemAndReportsEachIndexOnce()
    {
        var list = List(200, snap: true);
        Assert.Equal(0, list.SelectedIndex.CurrentValue);

        // The first item can stand at the selected place (the viewport's middle).
        Assert.Equal(-250f, list.Position.Y, 2);
        var reports = new List<int>();
        list.SelectedIndex.Subscribe(reports.Add);
        Host.Input.Press(0, Centre);
        Host.Step();
        // The finger goes up 60 pixels a frame, 360 in all. That brings the list to 110 and item 4
        // (110 + 300 = 410) to the middle, so a selection above 4 below needs the glide after the
        // release.
        for (var i = 1; i <= 6; i++)
        {
            Host.Input.Move(0, Centre - new Vector2(0, 60 * i));
            Host.Step();
        }

        Host.Input.Release(0);
        Host.Step();
        Assert.True(list.IsMoving);
        Host.RunUntil(() => !list.IsMoving, 600);

        // At rest an item's middle is exactly at the middle of the viewport.
        var selected = list.SelectedIndex.CurrentValue;
        Assert.True(selected > 4, selected.ToString());
        // The item's middle less half the viewport: item 7 would rest at 700 + 50 - 300 = 450.
        Assert.Equal(selected * 100f + 50f - 300f, list.Position.Y, 2);
        Assert.Equal(selected, reports[^1]);
        Assert.All(reports.Zip(reports.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        AssertCellsShowTheirRows(list);
    }

    [Fact]
    public void ScrollingToAnIndexTakesItsTimeAndEasingAndPassesEachIndexOnce()
    {
        var list = List(200, snap: true);
        var reports = new List<int>();
        // Skips the value handed over on subscribing, so only changes are collected.
        list.SelectedIndex.Skip(1).Subscribe(reports.Add);
        var scroll = list.ScrollToIndexAsync(20, 0.5f, Ease.InOutQuad);
        Host.StepFrames(15);
        Assert.False(scroll.IsCompleted);
        // About half the time has passed, and InOutQuad is then half way, near item 10.
        Assert.InRange(list.SelectedIndex.CurrentValue, 7, 13);
        Host.StepFrames(20);
        Assert.True(scroll.IsCompletedSuccessfully);
        Assert.Equal(20, list.SelectedIndex.CurrentValue);

        // Every change is reported once, in order (a fast scroll passes some items between two frames).
        Assert.Equal(20, reports[^1]);
        // The easing's top speed is twice the average, about 1.3 items a frame for 20 items in 30
        // frames, so some indexes are passed unseen and the count may stay below 20.
        Assert.True(reports.Count >= 10, string.Join(",", reports));
        Assert.All(reports.Zip(reports.Skip(1)), pair => Assert.True(pair.Second > pair.First));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ReachingTheEndAndJumpingToTheStartAllocatesNothingTheFirstTime(int columns)
    {
        // At the end of a snapping list the last item stands in the middle: the rows below it are gone, and cells
        // not needed any more go to the lists of parked and spare cells, for the first time in the list's life. A
        // first list has been that way already (the engine's own pools for switching objects off are warm); the
        // second one's first time is measured.
        long Travel(RecyclingListView list, bool measure)
        {
            Host.StepFrames(2);
            // Moves 1,800 pixels, or 18 rows, so that ordinary recycling has happened before the
            // measuring. The list has 100 rows or more, so its end is still unseen.
            for (var i = 0; i < 40; i++)
            {
                list.Position = new Vector2(0, list.Position.Y + 45f);
                Host.Step();
            }

            if (measure)
            {
                GC.Collect();
            }

            // Counts this thread's allocations, which takes in all that the two steps run on it,
            // not just the list's own work.
            var before = GC.GetAllocatedBytesForCurrentThread();
            list.Position = list.MaxPosition;
            Host.Step();
            list.Position = list.MinPosition;
            Host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Travel(List(300, snap: true, columns: columns), measure: false);
        var second = List(300, snap: true, columns: columns);
        Assert.Equal(0, Travel(second, measure: true));
        AssertCellsShowTheirRows(second);
    }

    [Fact]
    public void AScrollToAnIndexWithNothingToAwaitTakesTheSameCourseAllocatesNothingAndStopsForANewPosition()
    {
        var awaited = List(200, snap: true);
        var plain = List(200, snap: true);
        var scroll = awaited.ScrollToIndexAsync(20, 0.5f, Ease.InOutQuad);
        // Started in the same frame as the awaited scroll, so both see the same steps and their
        // positions can be compared exactly.
        plain.ScrollToIndex(20, 0.5f, Ease.InOutQuad);
        Assert.True(plain.IsScrollingTo && plain.IsMoving);
        Host.StepFrames(15);
        Assert.InRange(plain.SelectedIndex.CurrentValue, 7, 13);
        Host.StepFrames(20);
        Assert.True(scroll.IsCompletedSuccessfully);
        Assert.False(plain.IsScrollingTo);
        Assert.Equal(awaited.Position, plain.Position);
        Assert.Equal(20, plain.SelectedIndex.CurrentValue);

        // The same course again, back and forth: nothing is allocated for it.
        plain.ScrollToIndex(0, 0.5f, Ease.InOutQuad);
        // Lets the way back finish, so the measured scroll starts at rest on item 0.
        Host.StepFrames(35);
        var before = GC.GetAllocatedBytesForCurrentThread();
        plain.ScrollToIndex(20, 0.5f, Ease.InOutQuad);
        for (var i = 0; i < 35; i++)
        {
            Host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(awaited.Position, plain.Position);

        // A position set in code (as a drag would) ends the scroll where it is.
        plain.ScrollToIndex(60, 0.5f);
        Host.StepFrames(5);
        // Setting even the same value counts as a new position and cancels the scroll, five frames
        // into its course.
        plain.Position = plain.Position;
        var stopped = plain.Position;
        // Longer than the cancelled scroll had left. The position must not change at all, so no
        // snapping moves the list on either.
        Host.StepFrames(40);
        Assert.False(plain.IsScrollingTo);
        Assert.Equal(stopped, plain.Position);
    }

    [Fact]
    public void PullingPastTheStartSpringsBack()
    {
        var list = List(50);
        Host.Input.Press(0, Centre);
        Host.Step();
        Host.Input.Move(0, Centre + new Vector2(0, 200));
        Host.Step();
        Host.Input.Move(0, Centre + new Vector2(0, 400));
        Host.Step();
        // The finger pulled 400 pixels down, but the list gives way by less than that: it goes
        // past its start against resistance.
        Assert.True(list.Position.Y < -50f && list.Position.Y > -400f, list.Position.ToString());
        Host.Input.Release(0);
        Host.StepFrames(60);
        Assert.Equal(0f, list.Position.Y, 2);
    }

    [Fact]
    public void ALoopingListGoesRoundAndAGridFillsRows()
    {
        var loop = List(10, snap: true, loop: true, axis: ScrollAxis.Horizontal);
        // A duration of zero completes within the call, so the asserts need no step.
        var jump = loop.ScrollToIndexAsync(9, 0f);
        Assert.True(jump.IsCompleted);
        Assert.Equal(9, loop.SelectedIndex.CurrentValue);

        // From 9 the nearest way to 1 goes forwards, round the end.
        var before = loop.Position.X;
        loop.ScrollToIndexAsync(1, 0f);
        // Two cells forwards (9, 0, 1) rather than eight back. The position runs on past the end
        // instead of being wrapped, so it can be compared with the earlier one.
        Assert.Equal(before + 200f, loop.Position.X, 2);
        Assert.Equal(1, loop.SelectedIndex.CurrentValue);
        Assert.Contains(loop.VisibleCells, c => c.Index == 0);

        var grid = List(1_000, columns: 4);
        grid.Position = new Vector2(0, 1_234);
        AssertCellsShowTheirRows(grid);
        // Six to nine rows of four cells each.
        Assert.InRange(grid.CellObjectCount, 24, 36);
        var row = grid.VisibleCells.Where(c => c.Index / 4 == 15).Select(c => c.Cell.RectTransform.GetScreenRect().X).Order().ToArray();
        // Row 15 holds items 60 to 63. The viewport starts at (1920 - 1000) / 2 = 460 and each of
        // the four columns is 250 wide.
        Assert.Equal([460f, 710f, 960f, 1210f], row);
    }

    [Fact]
    public void SidewaysDragsGoToACarouselInsideAVerticalList()
    {
        var list = List(50);
        var banner = Rect(list.Content!, new Vector2(800, 100));
        banner.GameObject.AddComponent<RectMask>();
        var carousel = banner.GameObject.AddComponent(new CarouselView { CellSize = 400 });
        carousel.Initialize(parent => new GameObject("Banner", parent, rect: true).AddComponent<Cell>(), (cell, i) => cell.Item = i);
        carousel.SetItemCount(5);
        // Anchored to the top centre of the content, 300 units down, which puts the banner in the
        // middle of the viewport while the list is at 0.
        banner.AnchorMin = banner.AnchorMax = new Vector2(0.5f, 0);
        banner.AnchoredPosition = new Vector2(0, 300);
        Host.Step();
        var at = banner.GetScreenRect().Center;
        Drag(at, at - new Vector2(300, 0));
        Host.StepFrames(60);
        // Exactly zero: a sideways drag must not move the list even slightly.
        Assert.Equal(0f, list.Position.Y);
        Assert.True(carousel.SelectedIndex.CurrentValue > 0);

        // The same point is still on the banner, as the list has not moved. The carousel has to
        // decline this direction for the list to get the drag.
        Drag(at, at - new Vector2(0, 150));
        Assert.True(list.Position.Y > 100f, list.Position.ToString());
    }

    [Fact]
    public void TheWheelScrollsAndACarouselMovesOnByItself()
    {
        var list = List(50);
        Host.Input.Scroll(-2, Centre);
        Host.Step();
        // Two notches of 120 units each, applied in full within one step. A negative wheel value
        // scrolls towards the end.
        Assert.Equal(240f, list.Position.Y, 2);

        var carousel = Rect(Canvas().Transform, new Vector2(800, 200)).GameObject.AddComponent(new CarouselView { CellSize = 400, AutoScrollSeconds = 1f });
        carousel.Initialize(parent => new GameObject("Banner", parent, rect: true).AddComponent<Cell>(), (cell, i) => cell.Item = i);
        carousel.SetItemCount(3);
        var seen = new List<int>();
        carousel.SelectedIndex.Subscribe(seen.Add);
        Host.StepFrames(90);
        // The 0 comes from subscribing, the 1 from the first move by itself.
        Assert.Equal([0, 1], seen);
        Host.StepFrames(180);
        // Two more moves in 180 frames: on to the last item, then round to the first.
        Assert.Equal([0, 1, 2, 0], seen);
    }

    [Fact]
    public void IdleAndScrollingFramesAllocateNothing()
    {
        // Without a list the renderer records no rects; a list growing with them could show up in
        // the count.
        Host.Renderer.Rects = null;
        var list = List(10_000, snap: true);
        var canvas = list.RectTransform.RootCanvas!;
        for (var i = 0; i < 20; i++)
        {
            var label = Rect(canvas.Transform, new Vector2(300, 40), new Vector2(0, -500 + i * 40)).GameObject.AddComponent<UIText>();
            // Colour tags and an ellipsis bring tagged and shortened text into the measured frames
            // too.
            label.Text = "<color=#FF8800>label</color> " + i;
            label.Overflow = TextOverflow.Ellipsis;
            Button(canvas.Transform, new Vector2(100, 30), new Vector2(600, -500 + i * 40));
        }

        void Frames(bool scroll)
        {
            for (var i = 0; i < 60; i++)
            {
                if (scroll)
                {
                    // Over 60 frames this makes 2,220 pixels, so some 22 rows are rebound in each
                    // run.
                    list.Position = new Vector2(0, list.Position.Y + 37f);
                }

                Host.Step();
            }
        }

        // One run of each kind first, so that caches and pools are filled before counting starts.
        Frames(false);
        Frames(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // This idle run follows a scrolling one, so whatever the list does on coming to rest is
        // counted as well.
        Frames(false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
