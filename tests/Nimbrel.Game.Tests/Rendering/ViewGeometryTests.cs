/*
 * Pins the numbers behind the play field's drawing: the approach curve, the fade, the flat frame's
 * coordinates, the sorting orders, the scales derived from settings, and the vertex and index
 * layout of the generated meshes. The pure functions are called directly with tabled inputs. The
 * cylinder tests follow a fixed road: Initialize and Tick the lane calculator, hand its cylinder
 * info to Rebuild, complete the returned handle, then call RebuildEnd and read the mesh. The
 * tuning options and Scene3D are static state shared with other tests, so they are reset before
 * and after a test.
 */
using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Judgment;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Rendering;

public sealed class ViewGeometryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset runs before every row of a
    /// theory as well. It keeps option values or renderers left by another test from changing the
    /// expected numbers.
    /// </summary>
    public ViewGeometryTests()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Scene3D.Clear();
    }

    /// <summary>
    /// The same reset on the way out, so the views and renderers made here do not stay in the
    /// static scene for the next test class.
    /// </summary>
    public void Dispose()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Scene3D.Clear();
    }

    /// <summary>
    /// The curve is not linear. Approach time 1 lies at 0.9031 of the lane, the full length is
    /// reached at 1.0625252, and a note past the judge line moves back slowly: -0.1667 gives just
    /// -0.0491.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.9031185f)]
    [InlineData(1.0625252f, 1f)]
    [InlineData(-0.16666667f, -0.0491323f)]
    public void NotesApproachAlongTheLane(float n, float fraction) => Assert.Equal(fraction, RhythmGameObjectUtility.CalcPos(n), 4);

    /// <summary>
    /// The rows fit a linear fade from 0.9 to 1, held at 1 before it and at 0 after it: t = 0.95 is
    /// halfway, so alpha is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.89f, 1f)]
    [InlineData(0.95f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(1.3f, 0f)]
    public void NotesFadeOverTheLastTenthOfTheLane(float t, float alpha) => Assert.Equal(alpha, RhythmGameObjectUtility.CalculateAlpha(t), 4);

    /// <summary>
    /// The finite rows fit 80 segments per unit of length, held to 10..100: 0.1 gives 8 and is
    /// raised to 10, 0.53125 gives 42.5 and ends as 42, 2 gives 160 and is cut to 100. Infinity and
    /// NaN must give the minimum, not the maximum.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10)]
    [InlineData(0.5f, 40)]
    [InlineData(0.53125f, 42)]
    [InlineData(2f, 100)]
    [InlineData(float.PositiveInfinity, 10)]
    [InlineData(float.NaN, 10)]
    public void CurvedLinesGetTenToAHundredSegments(float length, int segments) => Assert.Equal(segments, RhythmGameObjectUtility.GetBezierDivision(length));

    /// <summary>
    /// The values on the two sides of the upper bound differ by about one float step, so either a
    /// strict comparison or an added tolerance would break a row.
    /// </summary>
    [Theory]
    [InlineData(1.0625252f, true)]
    [InlineData(1.0625253f, false)]
    [InlineData(-0.16666667f, true)]
    [InlineData(-0.1667f, false)]
    public void TheVisibilityWindowIncludesBothEnds(float n, bool visible) => Assert.Equal(visible, RhythmGameObjectUtility.IsActive(n));

    /// <summary>
    /// Lane indices 0 and 24 lie symmetrically around x = 0, so index 12 is the middle of the
    /// frame. Time 0 is the judge line, and 1.0625252, the end of the visibility window, is the top
    /// edge at 0.5.
    /// </summary>
    [Fact]
    public void TheFlatFrameSpansTheLanesAndTheJudgeLine()
    {
        Assert.Equal(-0.428571f, RhythmGame2DPositionCalculator.GetX_2D_ByLaneIndex(0f), 5);
        Assert.Equal(0.428571f, RhythmGame2DPositionCalculator.GetX_2D_ByLaneIndex(24f), 5);
        Assert.Equal(-0.441176f, RhythmGame2DPositionCalculator.GetY(0f), 5);
        Assert.Equal(0.5f, RhythmGame2DPositionCalculator.GetY(1.0625252f), 5);
        // GetNormalizedTime must undo GetY, also for a time just behind the judge line.
        foreach (var n in new[] { -0.1f, 0f, 0.4f, 1f })
        {
            Assert.Equal(n, RhythmGame2DPositionCalculator.GetNormalizedTime(RhythmGame2DPositionCalculator.GetY(n)), 4);
        }
    }

    [Theory]
    [InlineData(RhythmGameSortingOrderType.Background, 0)]
    [InlineData(RhythmGameSortingOrderType.LaneLines, 10)]
    [InlineData(RhythmGameSortingOrderType.HideLane, 20)]
    [InlineData(RhythmGameSortingOrderType.ShowLane, 21)]
    [InlineData(RhythmGameSortingOrderType.NoteLineStencil, 30)]
    [InlineData(RhythmGameSortingOrderType.Background2, 35)]
    [InlineData(RhythmGameSortingOrderType.JudgeLine, 40)]
    [InlineData(RhythmGameSortingOrderType.NoteLine, 50)]
    [InlineData(RhythmGameSortingOrderType.MeasureLine, 100)]
    [InlineData(RhythmGameSortingOrderType.SimultaneousLine, 200)]
    [InlineData(RhythmGameSortingOrderType.Note, 400)]
    public void LayersStackInTheirFixedOrder(RhythmGameSortingOrderType type, int order) => Assert.Equal(order, type.ToSortingOrder());

    /// <summary>
    /// The cast compiles for a number without a layer, so the mapping itself has to throw instead
    /// of returning some order.
    /// </summary>
    [Fact]
    public void AnUnknownLayerIsRefused() =>
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ((RhythmGameSortingOrderType)11).ToSortingOrder()).ParamName);

    /// <summary>
    /// Settings are clamped to 1..5 and interpolated between the ends: 3 is halfway, so 3D gives
    /// 0.3 + 0.7 / 2 = 0.65 and 2D gives 0.5 + 0.5 / 2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0.5f)]
    [InlineData(1, 0.3f, 0.5f)]
    [InlineData(3, 0.65f, 0.75f)]
    [InlineData(5, 1f, 1f)]
    [InlineData(9, 1f, 1f)]
    public void NoteThicknessFollowsTheSetting(int setting, float scale3D, float scale2D)
    {
        Assert.Equal(scale3D, NoteThicknessScales.ThicknessScale3D(setting), 5);
        Assert.Equal(scale2D, NoteThicknessScales.ThicknessScale2D(setting), 5);
    }

    /// <summary>
    /// A higher setting gives a lower alpha, 0.0625 less per step within 1..5: setting 3 gives 0.95
    /// - 0.125 = 0.825. The upper value stays 0.05 above the lower one, so it reaches exactly 1 at
    /// setting 1.
    /// </summary>
    [Theory]
    [InlineData(-2, 0.95f)]
    [InlineData(1, 0.95f)]
    [InlineData(3, 0.825f)]
    [InlineData(5, 0.7f)]
    [InlineData(8, 0.7f)]
    public void LaneOpacityBounds(int setting, float min)
    {
        var (lo, hi) = Lane.LaneOpacityToAlpha(setting);
        Assert.Equal(min, lo, 5);
        Assert.Equal(min + 0.05f, hi, 5);
    }

    /// <summary>
    /// The tap rows fit 3 * size + 1 columns, less one for a small side: size 2 with a small right
    /// side gives 7 - 1 = 6. A small left side also moves the start by one. The flick rows lose a
    /// whole lane at both ends, so size 3 starts at 3 with 3 * 1 + 1 = 4 columns.
    /// </summary>
    [Theory]
    [InlineData(NoteType.Tap, 1, false, false, 4, 0)]
    [InlineData(NoteType.Tap, 1, true, true, 2, 1)]
    [InlineData(NoteType.Tap, 2, false, true, 6, 0)]
    [InlineData(NoteType.Flick, 3, false, false, 4, 3)]
    [InlineData(NoteType.Flick, 2, false, false, 1, 3)]
    public void SlabsSpanTheirLanesArcLines(NoteType type, int size, bool smallLeft, bool smallRight, int columns, int start)
    {
        Assert.Equal(columns, MeshNoteBase.GetHorizontalSize(type, size, smallLeft, smallRight));
        Assert.Equal(start, MeshNoteBase.GetStartLaneIndex(type, 0, smallLeft));
    }

    /// <summary>
    /// A slab of h columns has 4 * h vertices: a pair per column from 0, then another pair per
    /// column from 2 * h. With h = 4 and j = 1, vertices 2, 3 and 10 must be used and 11 must not.
    /// With h = 2 there is no inner column, so the last loop checks nothing.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(9)]
    public void SlabTrianglesUseEveryTopAndNearVertexAndStayInRange(int h)
    {
        var t = new int[12 * h];
        MeshNoteBase.FillSlabTriangles(t, h);
        Assert.All(t, i => Assert.InRange(i, 0, 4 * h - 1));
        var used = t.ToHashSet();
        for (var j = 0; j < h; j++)
        {
            Assert.Contains(2 * j, used);
            Assert.Contains(2 * j + 1, used);
            Assert.Contains(2 * h + 2 * j, used);
        }

        // The far row's inner lane vertices are never used: the slab has no far wall.
        for (var j = 1; j < h - 1; j++)
        {
            Assert.DoesNotContain(2 * h + 2 * j + 1, used);
        }
    }

    /// <summary>
    /// By the column rule above, size 1 would give 3 * (1 - 2) + 1 = -2 columns. The view has to
    /// turn that into an empty body, while its arrow mesh is still built in full.
    /// </summary>
    [Fact]
    public void AOneLaneFlickLoadsWithAnEmptyBodyInsteadOfFailing()
    {
        var view = new FlickNote();
        view.Initialize(Notes.Flick(5, 1f, 1));
        Assert.Equal(0, view.HorizontalSize);
        Assert.Equal(0, view.Mesh!.IndexCount);
        Assert.Equal(36, view.ArrowMesh!.IndexCount);
        view.Destroy();
    }

    /// <summary>
    /// A ring of 96 divisions has 97 vertices, because the seam vertex is stored twice to carry
    /// both ends of the texture.
    /// </summary>
    [Fact]
    public void ACylinderMeshHasOneRowPerDivisionAndAClosedSeam()
    {
        var calculator = CurvedCylinderFactory.CreateLaneCalculator();
        calculator.Initialize();
        calculator.Tick(CurveResult.Straight);
        var cylinder = new ProceduralCylinder(new Material3D(), 0) { CircleResolution = 96, ZResolution = 32, StartPosition = -1f };
        var handle = cylinder.Rebuild(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane));
        RenderJobQueue.Flush();
        // The rebuild runs as a job, so its handle is completed before RebuildEnd and before the
        // mesh is read.
        handle.Complete();
        cylinder.RebuildEnd();
        var mesh = cylinder.Mesh;
        Assert.Equal(97 * 32, mesh.VertexCount);
        // The index array is longer than what is drawn: 98 * 32 * 6 = 18816 entries against 96 *
        // 31 * 6 = 17856 in use. Drawing has to go by IndexCount.
        Assert.Equal(18816, mesh.Indices.Length);
        Assert.Equal(17856, mesh.IndexCount);
        // In a row, vertices 0 and 96 share a position, and vertex 48 is half way round at u =
        // 0.5.
        for (var r = 0; r < 32; r++)
        {
            Assert.True(Vector3.Distance(mesh.Positions[r * 97], mesh.Positions[r * 97 + 96]) < 1e-5f);
            Assert.Equal(1f, mesh.Uvs[r * 97 + 96].X, 5);
            Assert.Equal(0.5f, mesh.Uvs[r * 97 + 48].X, 5);
            // Rows from 1 behind the judge line to 16 ahead of it, 17/31 apart.
            Assert.Equal(-1f + 17f * r / 31f, mesh.Positions[r * 97 + 48].Z, 3);
        }

        cylinder.Renderer.Dispose();
    }

    [Fact]
    public void ATooSmallRingIsRaisedToThreeSegments()
    {
        var calculator = CurvedCylinderFactory.CreateLaneCalculator();
        calculator.Initialize();
        calculator.Tick(CurveResult.Straight);
        var cylinder = new ProceduralCylinder(new Material3D(), 0) { CircleResolution = 2, ZResolution = 4 };
        cylinder.Rebuild(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane)).Complete();
        cylinder.RebuildEnd();
        Assert.Equal(3, cylinder.CircleResolution);
        // Three segments plus the doubled seam vertex make 4 vertices per row, in 4 rows.
        Assert.Equal(4 * 4, cylinder.Mesh.VertexCount);
        cylinder.Renderer.Dispose();
    }

    /// <summary>
    /// Equal steps in rows are not equal steps in v: the first ten rows gain about 0.65, the next
    /// ten 0.30. Row 0 is negative, and the last rows stay at 1.
    /// </summary>
    [Theory]
    [InlineData(0, -0.140f)]
    [InlineData(10, 0.508f)]
    [InlineData(20, 0.808f)]
    [InlineData(30, 1f)]
    [InlineData(31, 1f)]
    public void SpeedUvFollowsTheNotesApproach(int row, float v) =>
        Assert.Equal(v, RgSpeedUvCalculator._Calc(2f, 32).NormalizedUvYs[row], 2);

    /// <summary>
    /// Reaches one spot by two roads, along the 3D lane points by CalcPos and through the flat
    /// frame by GetY and Project. If one changes without the other, bands and notes of the same
    /// time drift apart.
    /// </summary>
    [Fact]
    public void FlatBandsLieOnTheLaneWhereNotesOfTheSameTimeLie()
    {
        var calculator = CurvedCylinderFactory.CreateLaneCalculator();
        calculator.Initialize();
        calculator.Tick(CurveResult.Straight);
        var lane = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        foreach (var n in new[] { 0f, 0.5f, 1f })
        {
            var z = RhythmGameObjectUtility.CalcPos(n) * RenderTuningOptions.Current.LaneLength;
            // The middle of lane 11 and 12's shared edge, at the note's distance.
            var onLane = lane.Points[12 + 36].Get(z);
            var projected = LaneFrameMesh.Project(lane, new Vector2(0f, RhythmGame2DPositionCalculator.GetY(n)));
            Assert.True(Vector3.Distance(onLane, projected) < 1e-3f, $"n={n}: {onLane} vs {projected}");
        }
    }

    /// <summary>
    /// With room for two bands, the third AddBand is dropped without an exception: 2 * 6 indices
    /// remain. A band has four frame points, so point 4 is the first of the second band.
    /// </summary>
    [Fact]
    public void BandsBeyondTheBuffersAreLeftOutRatherThanGrowingThem()
    {
        var mesh = new LaneFrameMesh(2, new Material3D(), 0);
        mesh.Begin();
        for (var i = 0; i < 3; i++)
        {
            mesh.AddBand(-0.5f, 0.5f, 0.1f * i, -0.4f, 0.4f, 0.1f * i + 0.05f, 0f, 1f, 0f, 1f, Color.White, Color.White);
        }

        mesh.End();
        Assert.Equal(2 * 6, mesh.Mesh.IndexCount);
        Assert.True(mesh.Visible);
        // Flat in the lane frame: the near-left corner of the second band.
        Assert.Equal(new Vector2(-0.5f, 0.1f), mesh.FramePoint(4));
        // A Begin and End with nothing between them must hide the mesh, so the bands of the
        // previous frame do not linger.
        mesh.Begin();
        mesh.End();
        Assert.False(mesh.Visible);
        mesh.Dispose();
    }
}
