/*
 * Checks the visibility and the vertices of notes, lines and lane bands without a running play:
 * each view is initialized from a hand-made state, rendered at a fixed clock and compared with
 * numbers worked out from lanes and times. Mesh notes only ask for a job in their Render; the
 * service, reset beforehand and given the views, fills their meshes in its own Render. Lines and
 * bands build their vertices themselves. Options and the scene are shared static state, so they
 * are reset around each test, and views are destroyed by the test that made them.
 */
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Judgment;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Rendering;

public sealed class NoteAndLineViewTests : IDisposable
{
    /// <summary>
    /// The lane is ticked once as straight, so that the length of a vertex's (x, y) can be read
    /// below as its radius. Clearing the scene first lets a test count the registered meshes from
    /// zero.
    /// </summary>
    public NoteAndLineViewTests()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Scene3D.Clear();
        var calculator = CurvedCylinderFactory.CreateLaneCalculator();
        calculator.Initialize();
        calculator.Tick(CurveResult.Straight);
    }

    public void Dispose()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Scene3D.Clear();
    }

    /// <summary>The approach takes 4 s, so a note at time t is at normalized time t / 4 while the clock stands at 0.</summary>
    private static readonly DisplayTime Now = new(0f, 4f);

    /// <summary>
    /// The times lie close to both ends of the visible range: 4.2501 / 4 is about 1.0625 and still
    /// drawn while 4.3 / 4 = 1.075 is not, and -0.1667 is drawn while -0.175 is not. Of the judge
    /// states tried, only Judged hides a note in the middle of the lane.
    /// </summary>
    [Theory]
    [InlineData(4.2501f, JudgeState.Undecided, RenderResult.NeedJob, true)]
    [InlineData(4.3f, JudgeState.Undecided, RenderResult.Default, false)]
    [InlineData(-0.6666666f, JudgeState.Undecided, RenderResult.NeedJob, true)]
    [InlineData(-0.7f, JudgeState.Undecided, RenderResult.Default, false)]
    [InlineData(1f, JudgeState.Judged, RenderResult.Default, false)]
    [InlineData(1f, JudgeState.Pending, RenderResult.NeedJob, true)]
    [InlineData(1f, JudgeState.FlickTapped, RenderResult.NeedJob, true)]
    public void MeshNotesAskForAJobOnlyWhileVisibleAndUnjudged(float time, JudgeState judge, RenderResult expected, bool visible)
    {
        var state = Notes.Tap(3, time, 2);
        state.JudgeState = judge;
        var view = new TapNote();
        view.Initialize(state);
        Assert.Equal(expected, view.Render(state, Now));
        Assert.Equal(visible, view.IsRenderable);
        view.Destroy();
    }

    /// <summary>
    /// Sends three taps of different lane, size and time and one flick through a single service
    /// run, so a mix-up between the notes' shares of the work would show in their positions.
    /// </summary>
    [Fact]
    public void TheJobBuildsSlabsBetweenTheNoteTopAndTheLane()
    {
        var views = new List<MeshNoteBase>();
        var service = new JobRendererService();
        // Reset comes before any note is added; it provides the shared data that Render lets go
        // of.
        service.Reset();
        foreach (var (lane, size, time) in new[] { (0, 1, 1f), (10, 2, 2f), (5, 3, 0.5f) })
        {
            var state = Notes.Tap(lane, time, size);
            var view = new TapNote();
            view.Initialize(state);
            Assert.Equal(RenderResult.NeedJob, view.Render(state, Now));
            service.AddJobNote(view);
            views.Add(view);
        }

        var flick = Notes.Flick(8, 1.5f, 3);
        var flickView = new FlickNote();
        flickView.Initialize(flick);
        flickView.Render(flick, Now);
        service.AddJobNote(flickView);

        service.Render();
        Assert.False(service.HasSharedData);
        Assert.True(service.NoteCalced);
        // A sideways flick leaves this flag down although its arrow mesh is filled; the up flick
        // further below raises it.
        Assert.False(service.FlickArrowCalced);
        foreach (var view in views.Append(flickView))
        {
            var mesh = view.Mesh!;
            // The cached position is normalized, so the lane length turns it into a distance along
            // z.
            var z = view.JobCache.Position * RenderTuningOptions.Current.LaneLength;
            for (var j = 0; j < view.HorizontalSize; j++)
            {
                // Near row: the top on the note radius, its foot on the lane radius, both close to the note's distance.
                var top = mesh.Positions[2 * j];
                var foot = mesh.Positions[2 * j + 1];
                Assert.Equal(0.925f, new System.Numerics.Vector2(top.X, top.Y).Length(), 3);
                Assert.Equal(1f, new System.Numerics.Vector2(foot.X, foot.Y).Length(), 3);
                Assert.InRange(top.Z, z - 0.2f, z + 0.2f);
            }
        }

        // The flick's arrows rise from the lane to the note top over its outermost lanes.
        var arrow = flickView.ArrowMesh!;
        Assert.Equal(1f, new System.Numerics.Vector2(arrow.Positions[0].X, arrow.Positions[0].Y).Length(), 3);
        Assert.Equal(0.925f, new System.Numerics.Vector2(arrow.Positions[1].X, arrow.Positions[1].Y).Length(), 3);
        // Vertex 8 belongs further to the right, so the arrow's vertices run from left to right.
        Assert.True(arrow.Positions[0].X < arrow.Positions[8].X);
        foreach (var view in views)
        {
            view.Destroy();
        }

        flickView.Destroy();
        // Holds only if each Destroy took its meshes, the flick's arrow included, off the scene.
        Assert.Equal(0, Scene3D.RegisteredCount);
    }

    /// <summary>
    /// Reset has already taken the shared data, so Render must release it even when there is no
    /// note to work on.
    /// </summary>
    [Fact]
    public void AFrameWithoutMeshNotesOnlyLetsGoOfTheSharedData()
    {
        var service = new JobRendererService();
        service.Reset();
        Assert.True(service.HasSharedData);
        service.Render();
        Assert.False(service.HasSharedData);
        Assert.False(service.NoteCalced);
        Assert.Equal(0, service.RenderedBatchCount);
    }

    [Fact]
    public void UpFlickBandsStandInwardsAndFadeAtTheirEnds()
    {
        var service = new JobRendererService();
        service.Reset();
        var state = Notes.FlickUp(6, 1f, 4);
        var view = new FlickUpNote();
        view.Initialize(state);
        view.Render(state, Now);
        service.AddJobNote(view);
        service.Render();
        Assert.True(service.FlickArrowCalced);
        var band = view.ArrowMesh!;
        // The vertices come in pairs, lane side first and inner side second, which makes 13 pairs;
        // 0 and 25 are the two ends and 12 lies in the middle.
        Assert.Equal(26, band.VertexCount);
        Assert.Equal(1f, new System.Numerics.Vector2(band.Positions[2].X, band.Positions[2].Y).Length(), 3);
        Assert.Equal(0.6f, new System.Numerics.Vector2(band.Positions[3].X, band.Positions[3].Y).Length(), 3);
        // Projective coordinates: (u s, v s) with s in the fourth component, the alpha in the third.
        var zw = band.UvZW!;
        Assert.Equal(0f, zw[0].X);
        Assert.Equal(0f, zw[25].X);
        Assert.True(zw[12].X > 0.9f);
        Assert.True(zw[2].Y > zw[3].Y, "the lane-side edge is scaled more than the inner edge");
        // Dividing by the scale in the fourth component gives back the plain coordinate, here (1.5
        // * 4 - 1) * 0.125 = 0.625 for a size of 4.
        Assert.Equal((1.5f * 4 - 1) * 0.125f, band.Uvs[2].X / zw[2].Y, 4);
        Assert.Equal(1f, band.Uvs[3].Y / zw[3].Y, 4);
        view.Destroy();
    }

    /// <summary>
    /// At -0.2 a note time has just passed the judge line: the measure is still shown and the
    /// simultaneous line is not. The last two times are out of view for both.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, false, true)]
    [InlineData(0.2f, true, true)]
    [InlineData(-0.7f, false, false)]
    [InlineData(4.4f, false, false)]
    public void SimultaneousLinesNeverShowBehindTheJudgeLineWhileMeasuresDo(float time, bool simultaneous, bool measure)
    {
        var line = new SimultaneousLineView();
        line.Initialize(3f, 9f, time);
        line.Render(Now, true);
        Assert.Equal(simultaneous, line.Mesh!.Visible);
        // Even at a time where the line would show, the flag alone hides it.
        line.Render(Now, false);
        Assert.False(line.Mesh.Visible);
        var bar = new MeasureView();
        bar.Initialize(time);
        bar.Render(Now);
        Assert.Equal(measure, bar.Mesh!.Visible);
        line.Destroy();
        bar.Destroy();
    }

    /// <summary>
    /// Makes a line from two notes with empty fit data and no further notes; unless asked for, the
    /// curve is disabled.
    /// </summary>
    private static NoteLineState Line(NoteState head, NoteState tail, bool bezier = false, float x = 0f, float y = 0.5f)
    {
        var json = new NoteLineJsonData
        {
            Bezier = new NoteLineBezierJsonData { Enable = bezier, X = x, Y = y },
            VerticalFit = new NoteLineVerticalFitJsonData(),
        };
        return new NoteLineState(0, new NimbrelNoteLineEntity(json, head.Entity, tail.Entity, false), head, tail, []);
    }

    /// <summary>
    /// Both ends beyond the far side or both behind the judge line hide the band; from -1 to 0.5 it
    /// crosses the judge line and stays.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 5f, false)]
    [InlineData(-1f, -0.8f, false)]
    [InlineData(-1f, 0.5f, true)]
    public void AHideLaneBandIsDrawnWholeIntoTheStencilWhileAnyPartIsInView(float head, float tail, bool visible)
    {
        // A straight hiding band and a curved showing one go through the same cases, each with a
        // line entity of its own kind.
        foreach (var band in new LaneBandLine[] { new HideLaneLine(show: false), new BezierHideNoteLine(show: true) })
        {
            var state = Line(Notes.Tap(2, head, 4), Notes.Tap(6, tail, 4), bezier: band is BezierHideNoteLine, x: 0.5f);
            band.Initialize(state);
            // Traced lines are cut at the judge line; bands ignore the trace state and keep their head row.
            band.Render(state, 0f, Now, Now);
            var mesh = band.Mesh!;
            Assert.Equal(visible, mesh.Visible);
            Assert.Equal(Nimbrel.RhythmGame.Rendering.RhythmGameLayers.HideLane, mesh.Renderer.Layer);
            Assert.Same(band.Show ? RhythmGameMaterials.ShowLaneBand : RhythmGameMaterials.HideLaneBand, mesh.Renderer.Material);
            if (visible)
            {
                // The head row stays at -1 / 4 = -0.25, behind the judge line, which shows that
                // the band is not cut there.
                Assert.Equal(RhythmGame2DPositionCalculator.GetY(head / 4f), mesh.FramePoint(0).Y, 4);
                // Lane 2 begins at half lane 4, as each lane counts two.
                Assert.Equal(NoteLineColors.ToFrameX(4f), mesh.FramePoint(0).X, 4);
            }

            band.Destroy();
        }
    }

    /// <summary>
    /// Even vertices belong to the tail at 3 / 4 = 0.75, odd ones to the head at 1 / 4 = 0.25. The
    /// tail at lane 4 with size 2 spans half lanes 8 to 12, and the border adds columns one half
    /// lane inside, at 9 and 11.
    /// </summary>
    [Fact]
    public void AStraightLineRunsFromHeadToTailWithAHalfLaneBorder()
    {
        var line = new NoteLine();
        var state = Line(Notes.Tap(2, 1f, 2), Notes.Tap(4, 3f, 2));
        line.Initialize(state);
        line.Render(state, 0f, Now, Now);
        Assert.True(line.Mesh!.Visible);
        float[] halfLanes = [8f, 4f, 9f, 5f, 11f, 7f, 12f, 8f];
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal((halfLanes[i] - 24f) / 56f, line.VertexX[i], 5);
            Assert.Equal(RhythmGame2DPositionCalculator.GetY(i % 2 == 0 ? 0.75f : 0.25f), line.VertexY[i], 5);
        }

        line.Destroy();
    }

    /// <summary>
    /// From -1 to 5 neither end is in view, but the line between them crosses the whole lane and so
    /// must be drawn.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 5f, false)]
    [InlineData(-1f, -0.8f, false)]
    [InlineData(-1f, 5f, true)]
    [InlineData(1f, 5f, true)]
    public void ALineIsHiddenOnlyWhenBothEndsAreOffTheSameSide(float head, float tail, bool visible)
    {
        var line = new NoteLine();
        var state = Line(Notes.Tap(2, head, 2), Notes.Tap(2, tail, 2));
        line.Initialize(state);
        line.Render(state, 0f, Now, Now);
        Assert.Equal(visible, line.Mesh!.Visible);
        line.Destroy();
    }

    /// <summary>
    /// Lane 0 with size 4 spans half lanes 0 to 8. In the middle row the curve has moved the right
    /// edge to 6 while the left one stays at 0, so the row narrows instead of leaving the lanes;
    /// lane 20 mirrors this at 48.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 6f)]
    [InlineData(20, 1f, 42f, 48f)]
    public void ACurvedLineThatWouldLeaveTheLanesKeepsItsInnerEdge(int lane, float controlX, float left, float right)
    {
        var state = Line(Notes.Tap(lane, 1f, 4), Notes.Tap(lane, 3f, 4), true, controlX);
        var view = new BezierNoteLine();
        view.Initialize(state);
        view.BuildRows(state.Entity, 0f, 0.5f);
        var middle = view.RowCount / 2;
        Assert.Equal(left, view.RowLeft[middle], 3);
        Assert.Equal(right, view.RowRight[middle], 3);
        foreach (var l in view.RowLeft)
        {
            Assert.True(l >= -1e-4f);
        }

        // 48 half lanes are the full width of 24 lanes; the small tolerance allows for float
        // rounding.
        foreach (var r in view.RowRight)
        {
            Assert.True(r <= 48f + 1e-4f);
        }

        view.Destroy();
    }

    [Fact]
    public void ATracedCurvedLineIsFlattenedOntoTheJudgeLine()
    {
        var state = Line(Notes.Tap(4, 1f, 4), Notes.Tap(8, 3f, 4), true, 0.4f);
        var view = new BezierNoteLine();
        view.Initialize(state);
        var judge = RhythmGame2DPositionCalculator.GetY(0f);
        // The range reaches 0.2 below the judge line, so some rows are certain to need clamping.
        view.BuildRows(state.Entity, judge - 0.2f, judge + 0.3f);
        // Copied, because the clamping changes the rows in place.
        var before = view.RowY.ToArray();
        view.ClampVertices();
        var after = view.RowY.ToArray();
        // Forty segments have 41 rows, and clamping keeps the number: rows below the line are
        // moved onto it, not removed.
        Assert.Equal(40 + 1, after.Length);
        for (var i = 0; i < after.Length; i++)
        {
            Assert.True(after[i] >= judge - 1e-5f, $"row {i} at {after[i]}");
            // Rows above the judge line must come through exactly as they were, hence no
            // tolerance.
            if (before[i] > judge)
            {
                Assert.Equal(before[i], after[i]);
            }
        }

        Assert.Contains(after, y => MathF.Abs(y - judge) < 1e-5f);
        view.Destroy();
    }
}
