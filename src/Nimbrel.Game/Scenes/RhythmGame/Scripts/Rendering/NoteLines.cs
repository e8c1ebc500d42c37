/*
 * Builds the meshes of hold and slide lines and of the bands that hide or show lanes. Each line
 * gets its mesh in Initialize, refills it in Render from the normalized times of head and tail,
 * and disposes it in Destroy; Render does nothing before Initialize. Positions and widths are
 * worked out in half lanes and turned into frame x only when vertices are written. The straight
 * line computes eight vertices directly, while the curved one fills row arrays that the curved
 * lane bands also use. Normalized time 0 is the judge line, and larger values lie towards the far
 * end.
 */
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>Colours of a hold or slide line by the trace state of its group.</summary>
public static class NoteLineColors
{
    public static readonly Color NotJudgeColor = new(1f, 1f, 1f, 0.8f);
    public static readonly Color SuccessColor = new(1f, 1f, 1f, 1f);
    public static readonly Color FailureColor = new(1f, 1f, 1f, 0.3f);

    /// <summary>
    /// Both success states share a colour here, although the Render methods that use it hide a
    /// SuccessEnd line before asking. An unknown state throws, so a new enum value needs its own
    /// case.
    /// </summary>
    public static Color GetColor(NoteLineTraceState state) => state switch
    {
        NoteLineTraceState.NotJudge => NotJudgeColor,
        NoteLineTraceState.Success or NoteLineTraceState.SuccessEnd => SuccessColor,
        NoteLineTraceState.Failure => FailureColor,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    /// <summary>Half lanes (0 … 48 across the lanes) to the lane frame's x.</summary>
    public static float ToFrameX(float halfLanes) => (halfLanes - 24f) / 56f;

    /// <summary>Both ends beyond the far end, or both past the near limit: nothing of the line is on screen.</summary>
    public static bool IsOffScreen(float nh, float nt) =>
        (nh > RhythmGameObjectUtility.MaxNormalizedTime && nt > RhythmGameObjectUtility.MaxNormalizedTime)
        || (nh < RhythmGameObjectUtility.MinNormalizedTime && nt < RhythmGameObjectUtility.MinNormalizedTime);

    /// <summary>
    /// Multiplied into the state colour channel by channel, alpha included: an unjudged line ends
    /// up at 0.8 × 0.55 = 0.44 alpha.
    /// </summary>
    public static readonly Color LineTint = new(0.35f, 0.85f, 1f, 0.55f);
}

/// <summary>A straight hold or slide line: a band with a one-half-lane border each side, cut at the judge line while traced.</summary>
public sealed class NoteLine : NoteLineBase
{
    /// <summary>
    /// Share of the texture's width given to each border strip, however wide the line is; the
    /// middle strip takes u from 0.25 to 0.75.
    /// </summary>
    public const float TextureBorderU = 0.25f;
    public const float MeshBorderWidth = 1f;

    /// <summary>
    /// Vertex pairs run from left to right: 0 and 1 are the outer left edge, 2 and 3 the inner
    /// left, 4 and 5 the inner right, 6 and 7 the outer right.
    /// </summary>
    private readonly float[] _x = new float[8];
    private readonly float[] _y = new float[8];
    private LaneFrameMesh? _mesh;

    public LaneFrameMesh? Mesh => _mesh;

    /// <summary>The eight band vertices of the last render in the lane frame (even: tail row, odd: head row).</summary>
    public ReadOnlySpan<float> VertexX => _x;

    public ReadOnlySpan<float> VertexY => _y;

    public override void Initialize(NoteLineState state)
    {
        // Three bands are enough: left border, middle and right border. The second renderer draws
        // the same mesh with the stencil material on the HideLane layer.
        _mesh = new LaneFrameMesh(3, RhythmGameMaterials.NoteLine, RhythmGameSortingOrderType.NoteLine.ToSortingOrder());
        _mesh.AddSecondRenderer(RhythmGameMaterials.NoteLineStencil, RhythmGameSortingOrderType.NoteLineStencil.ToSortingOrder(), Rendering.RhythmGameLayers.HideLane);
        _mesh.Visible = false;
    }

    /// <summary>
    /// Both ends count as inside, so a line is still in its judge time exactly at the tail.
    /// </summary>
    public static bool InJudgeTime(float currentTime, NoteLineState state) =>
        state.Head.JudgeTime <= currentTime && currentTime <= state.Tail.JudgeTime;

    public override void Render(NoteLineState state, float currentTime, DisplayTime headCurrentDisplayTime, DisplayTime tailCurrentDisplayTime)
    {
        if (_mesh is not { } mesh)
        {
            return;
        }

        var trace = state.TraceState;
        if (trace == NoteLineTraceState.SuccessEnd)
        {
            mesh.Visible = false;
            return;
        }

        var nh = headCurrentDisplayTime.GetNormalizedTime(state.Head.DisplayTime);
        var nt = tailCurrentDisplayTime.GetNormalizedTime(state.Tail.DisplayTime);
        // A traced line whose tail has reached the judge line has nothing left above it, so it is
        // hidden even while still inside the visible window.
        if (NoteLineColors.IsOffScreen(nh, nt) || (trace == NoteLineTraceState.Success && nt <= 0f))
        {
            mesh.Visible = false;
            return;
        }

        var sH = state.Head.DoubleResolutionSize;
        var pH = state.Head.DoubleResolutionLanePosition;
        var sT = state.Tail.DoubleResolutionSize;
        var pT = state.Tail.DoubleResolutionLanePosition;
        var nHead = nh;
        if (trace == NoteLineTraceState.Success && InJudgeTime(currentTime, state))
        {
            // Share of the way from head to tail at which the line meets time 0. With nh = -0.25
            // and nt = 0.75 it is 0.25, so a position going from 8 to 16 is cut at 10. Equal times
            // would divide by zero and take 0 instead; the clamp keeps the cut between the two
            // ends.
            var f = nh == nt ? 0f : Math.Clamp((0f - nh) / (nt - nh), 0f, 1f);
            pH += (pT - pH) * f;
            sH += (sT - sH) * f;
            // The head row now sits on the judge line. The original nh had to stay untouched until
            // the share was worked out.
            nHead = 0f;
        }

        var wT = sT / 2f;
        var wH = sH / 2f;
        var cT = pT + wT;
        var cH = pH + wH;
        // The border never exceeds half the width, so the inner edges of a narrow line meet at its
        // centre instead of crossing. A size of 1 has a half width of 0.5 and therefore two
        // borders of 0.5 with an empty middle.
        var bT = MathF.Min(wT, MeshBorderWidth);
        var bH = MathF.Min(wH, MeshBorderWidth);
        var yT = RhythmGame2DPositionCalculator.GetY(nt);
        var yH = RhythmGame2DPositionCalculator.GetY(nHead);
        // Even indices take the tail row and odd ones the head row, which the band loop below
        // relies on. A head at position 10 with size 4 has centre 12 and half width 2, giving
        // edges at 10, 11, 13 and 14.
        Set(0, cT - wT, yT);
        Set(1, cH - wH, yH);
        Set(2, cT - (wT - bT), yT);
        Set(3, cH - (wH - bH), yH);
        Set(4, cT + (wT - bT), yT);
        Set(5, cH + (wH - bH), yH);
        Set(6, cT + wT, yT);
        Set(7, cH + wH, yH);

        var color = Tint(NoteLineColors.GetColor(trace));
        mesh.Begin();
        for (var k = 0; k < 3; k++)
        {
            var u0 = k == 0 ? 0f : k == 1 ? TextureBorderU : 1f - TextureBorderU;
            var u1 = k == 0 ? TextureBorderU : k == 1 ? 1f - TextureBorderU : 1f;
            // Strip k lies between vertex pairs k and k + 1, head row first. The v coordinate is
            // the normalized time of each end, so it follows the cut at the judge line.
            mesh.AddBand(_x[2 * k + 1], _x[2 * k + 3], _y[1], _x[2 * k], _x[2 * k + 2], _y[0], u0, u1, nHead, nt, color, color);
        }

        mesh.End();
    }

    private void Set(int i, float halfLanes, float y)
    {
        _x[i] = NoteLineColors.ToFrameX(halfLanes);
        _y[i] = y;
    }

    internal static Color Tint(Color c) => new(
        c.R * NoteLineColors.LineTint.R, c.G * NoteLineColors.LineTint.G, c.B * NoteLineColors.LineTint.B, c.A * NoteLineColors.LineTint.A);

    public override void Destroy() => _mesh?.Dispose();
}

/// <summary>A hold or slide line along a quadratic Bezier curve from head to tail, flattened at the judge line while traced.</summary>
public sealed class BezierNoteLine : NoteLineBase
{
    public const float TextureBorderU = 0.25f;
    public const float MeshBorderWidth = 1f;
    /// <summary>
    /// Size of the row arrays, and so a limit on the division count: at most 100 steps, which make
    /// 101 rows.
    /// </summary>
    public const int MaxRows = 101;

    /// <summary>
    /// Centre, half width and y of each row, followed by its left and right edges. The edges repeat
    /// what centre and half width say, so whoever moves a row must update both. Entries from _rows
    /// onwards are left over from earlier builds.
    /// </summary>
    private readonly float[] _rowX = new float[MaxRows];
    private readonly float[] _rowR = new float[MaxRows];
    private readonly float[] _rowY = new float[MaxRows];
    private readonly float[] _rowXL = new float[MaxRows];
    private readonly float[] _rowXR = new float[MaxRows];
    private LaneFrameMesh? _mesh;
    private int _rows;

    public LaneFrameMesh? Mesh => _mesh;

    public int RowCount => _rows;

    /// <summary>Left and right edges (half lanes) and y of the rows of the last render.</summary>
    public ReadOnlySpan<float> RowLeft => _rowXL.AsSpan(0, _rows);

    public ReadOnlySpan<float> RowRight => _rowXR.AsSpan(0, _rows);

    public ReadOnlySpan<float> RowY => _rowY.AsSpan(0, _rows);

    public override void Initialize(NoteLineState state)
    {
        // Room for the largest curve: three strips in each of the 100 gaps between rows.
        _mesh = new LaneFrameMesh((MaxRows - 1) * 3, RhythmGameMaterials.NoteLine, RhythmGameSortingOrderType.NoteLine.ToSortingOrder());
        _mesh.AddSecondRenderer(RhythmGameMaterials.NoteLineStencil, RhythmGameSortingOrderType.NoteLineStencil.ToSortingOrder(), Rendering.RhythmGameLayers.HideLane);
        _mesh.Visible = false;
    }

    public override void Render(NoteLineState state, float currentTime, DisplayTime headCurrentDisplayTime, DisplayTime tailCurrentDisplayTime)
    {
        if (_mesh is not { } mesh)
        {
            return;
        }

        var trace = state.TraceState;
        if (trace == NoteLineTraceState.SuccessEnd)
        {
            mesh.Visible = false;
            return;
        }

        var nh = headCurrentDisplayTime.GetNormalizedTime(state.Head.DisplayTime);
        var nt = tailCurrentDisplayTime.GetNormalizedTime(state.Tail.DisplayTime);
        if (NoteLineColors.IsOffScreen(nh, nt) || (trace == NoteLineTraceState.Success && nt <= 0f))
        {
            mesh.Visible = false;
            return;
        }

        BuildRows(state.Entity, RhythmGame2DPositionCalculator.GetY(nh), RhythmGame2DPositionCalculator.GetY(nt));
        // The trace state alone decides the cut here; unlike in NoteLine, the current time is not
        // consulted. The rows are rebuilt on each drawn call, so clamping never works on rows that
        // were clamped before.
        if (trace == NoteLineTraceState.Success)
        {
            ClampVertices();
        }

        var color = NoteLine.Tint(NoteLineColors.GetColor(trace));
        mesh.Begin();
        for (var i = 0; i + 1 < _rows; i++)
        {
            // The v coordinate comes from the row's index and not from its y, so it runs from 0 at
            // the head to 1 at the tail and a clamped row keeps its value.
            var t0 = (float)i / (_rows - 1);
            var t1 = (float)(i + 1) / (_rows - 1);
            AddRowBand(mesh, i, -1f, 0f, 0f, TextureBorderU, t0, t1, color);
            AddRowBand(mesh, i, 0f, 1f, TextureBorderU, 1f - TextureBorderU, t0, t1, color);
            AddRowBand(mesh, i, 1f, 2f, 1f - TextureBorderU, 1f, t0, t1, color);
        }

        mesh.End();
    }

    /// <summary>
    /// The rows of the curve: centre along the Bezier through the control point, width from head to tail, kept
    /// within the 48 half lanes (the edge that stays inside keeps its place).
    /// </summary>
    public void BuildRows(NimbrelNoteLineEntity entity, float yH, float yT)
    {
        // The division count must lie between 1 and MaxRows - 1: the loop divides by it and writes
        // one row more than it.
        var e = RhythmGameObjectUtility.GetBezierDivision(yT - yH);
        var sH = (float)entity.Head.DoubleResolutionSize;
        var sT = (float)entity.Tail.DoubleResolutionSize;
        var cH = entity.Head.DoubleResolutionLanePosition + sH / 2f;
        var cT = entity.Tail.DoubleResolutionLanePosition + sT / 2f;
        var cx = entity.BezierValue.X * 48f;
        // The control point's y is held between head and tail, so y never turns back along the
        // curve. ClampVertices depends on that order. The x of the control point is a fraction of
        // the 48 half lanes.
        var cy = yH + (yT - yH) * Math.Clamp(entity.BezierValue.Y, 0f, 1f);
        _rows = e + 1;
        for (var i = 0; i <= e; i++)
        {
            var t = (float)i / e;
            var y = (1 - t) * (1 - t) * yH + 2 * t * (1 - t) * cy + t * t * yT;
            var x = (1 - t) * (1 - t) * cH + 2 * t * (1 - t) * cx + t * t * cT;
            var w = sH + (sT - sH) * Math.Clamp(t, 0f, 1f);
            // Cuts off the overhang and centres what is left. A centre of 1 with width 4 spans -1
            // to 3; the width becomes 3 and the centre 1.5, so the right edge stays at 3. The
            // check at 48 below mirrors this.
            if (x - w / 2f < 0f)
            {
                w += x - w / 2f;
                x = w / 2f;
            }

            if (x + w / 2f > 48f)
            {
                w -= x + w / 2f - 48f;
                x = 48f - w / 2f;
            }

            _rowX[i] = x;
            _rowR[i] = w / 2f;
            _rowY[i] = y;
            _rowXL[i] = x - w / 2f;
            _rowXR[i] = x + w / 2f;
        }
    }

    /// <summary>Rows at or below the judge line move onto it; the row that crosses it lands where the band crosses.</summary>
    public void ClampVertices()
    {
        var j = RhythmGame2DPositionCalculator.GetY(0f);
        for (var r = 0; r + 1 < _rows; r++)
        {
            var b = _rowY[r];
            var d = _rowY[r + 1];
            if (j < b)
            {
                return;
            }

            // Two rows at the same height would divide by zero, so they take 0.
            var f = b == d ? 0f : (j - b) / (d - b);
            if (f < 0f)
            {
                f = 0f;
            }

            f = MathF.Min(f, 1f);
            if (j < d)
            {
                // Centre and half width are interpolated along with y, so that the cut end keeps
                // the slant and width of the band; the edges are then derived again from the new
                // values.
                _rowX[r] += (_rowX[r + 1] - _rowX[r]) * f;
                _rowR[r] += (_rowR[r + 1] - _rowR[r]) * f;
                _rowY[r] += (d - b) * f;
                _rowXL[r] = _rowX[r] - _rowR[r];
                _rowXR[r] = _rowX[r] + _rowR[r];
                return;
            }

            // Only y changes, so bands wholly below the judge line collapse to zero height on it
            // and the row count stays the same.
            _rowY[r] = j;
        }
    }

    /// <summary>
    /// Draws one strip of the gap between rows i and i + 1; from and to are edge codes for the Edge
    /// method.
    /// </summary>
    private void AddRowBand(LaneFrameMesh mesh, int i, float from, float to, float u0, float u1, float v0, float v1, Color color)
    {
        mesh.AddBand(
            NoteLineColors.ToFrameX(Edge(i, from)), NoteLineColors.ToFrameX(Edge(i, to)), _rowY[i],
            NoteLineColors.ToFrameX(Edge(i + 1, from)), NoteLineColors.ToFrameX(Edge(i + 1, to)), _rowY[i + 1],
            u0, u1, v0, v1, color, color);
    }

    /// <summary>Edges of a row: −1 left, 0 inner left, 1 inner right, 2 right (inner ones a half lane inside).</summary>
    private float Edge(int i, float which)
    {
        var x = _rowX[i];
        var r = _rowR[i];
        // The codes passed in are -1, 0, 1 and 2, and the limits lie halfway between them so that
        // no exact float comparison is needed. Centre 12 with half width 2 gives 10, 11, 13 and
        // 14.
        return which switch
        {
            < -0.5f => x - r,
            < 0.5f => x - (r - MeshBorderWidth),
            < 1.5f => x + (r - MeshBorderWidth),
            _ => x + r,
        };
    }

    public override void Destroy() => _mesh?.Dispose();
}

/// <summary>
/// A stretch of lanes hidden (or shown again) between a head and a tail: a band without border written into the
/// lane stencil, straight or along the line's Bezier curve. It ignores the trace state and is drawn whole, also
/// below the judge line, while any part of it is inside the visible window.
/// </summary>
public abstract class LaneBandLine(bool show, bool curved) : NoteLineBase
{
    public const float MeshBorderWidth = 0f;

    /// <summary>
    /// Used only to compute rows. It is never initialized, so it has no mesh of its own and nothing
    /// to dispose.
    /// </summary>
    private readonly BezierNoteLine _rows = new();
    private LaneFrameMesh? _mesh;

    public bool Show { get; } = show;

    public bool Curved { get; } = curved;

    public LaneFrameMesh? Mesh => _mesh;

    public override void Initialize(NoteLineState state)
    {
        var material = Show ? RhythmGameMaterials.ShowLaneBand : RhythmGameMaterials.HideLaneBand;
        var order = (Show ? RhythmGameSortingOrderType.ShowLane : RhythmGameSortingOrderType.HideLane).ToSortingOrder();
        // A curve needs one band for each gap between rows and a straight stretch needs just one,
        // as there are no border strips.
        _mesh = new LaneFrameMesh(Curved ? BezierNoteLine.MaxRows - 1 : 1, material, order, Rendering.RhythmGameLayers.HideLane);
        _mesh.Visible = false;
    }

    public override void Render(NoteLineState state, float currentTime, DisplayTime headCurrentDisplayTime, DisplayTime tailCurrentDisplayTime)
    {
        if (_mesh is not { } mesh)
        {
            return;
        }

        var nh = headCurrentDisplayTime.GetNormalizedTime(state.Head.DisplayTime);
        var nt = tailCurrentDisplayTime.GetNormalizedTime(state.Tail.DisplayTime);
        if (NoteLineColors.IsOffScreen(nh, nt))
        {
            mesh.Visible = false;
            return;
        }

        var yH = RhythmGame2DPositionCalculator.GetY(nh);
        var yT = RhythmGame2DPositionCalculator.GetY(nt);
        var white = Color.White;
        mesh.Begin();
        if (Curved)
        {
            _rows.BuildRows(state.Entity, yH, yT);
            // Read after BuildRows, because the spans take their length from the row count at the
            // time of the call. They are views of the row arrays, which the next build overwrites.
            var left = _rows.RowLeft;
            var right = _rows.RowRight;
            var y = _rows.RowY;
            for (var i = 0; i + 1 < y.Length; i++)
            {
                mesh.AddBand(NoteLineColors.ToFrameX(left[i]), NoteLineColors.ToFrameX(right[i]), y[i],
                    NoteLineColors.ToFrameX(left[i + 1]), NoteLineColors.ToFrameX(right[i + 1]), y[i + 1], 0f, 1f, 0f, 1f, white, white);
            }
        }
        else
        {
            var head = state.Entity.Head;
            var tail = state.Entity.Tail;
            // The lane position is the left edge and position plus size the right one. Unlike the
            // curved rows, these edges are not limited to the 48 half lanes.
            mesh.AddBand(
                NoteLineColors.ToFrameX(head.DoubleResolutionLanePosition), NoteLineColors.ToFrameX(head.DoubleResolutionLanePosition + head.DoubleResolutionSize), yH,
                NoteLineColors.ToFrameX(tail.DoubleResolutionLanePosition), NoteLineColors.ToFrameX(tail.DoubleResolutionLanePosition + tail.DoubleResolutionSize), yT,
                0f, 1f, 0f, 1f, white, white);
        }

        mesh.End();
    }

    public override void Destroy() => _mesh?.Dispose();
}

/// <summary>A straight hide-lane (or show-lane) band.</summary>
public sealed class HideLaneLine(bool show) : LaneBandLine(show, false);

/// <summary>A hide-lane (or show-lane) band along the line's Bezier curve.</summary>
public sealed class BezierHideNoteLine(bool show) : LaneBandLine(show, true);
