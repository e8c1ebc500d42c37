using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Geometry laid out in the flat lane frame (x across 28 lane widths, y along the lane) and laid onto the bent lane
/// cylinder for drawing: x picks the angular position (3 arc lines per lane) and y the distance along the lane that a
/// note of the same normalized time has. Bands are cut into columns of one arc line so they follow the curve. Buffers
/// are sized at construction; a band that does not fit is cut short rather than growing them.
/// </summary>
public sealed class LaneFrameMesh : IDisposable
{
    public const int ArcLinesAcrossFrame = 84;

    private readonly Vector2[] _frame;
    private readonly Mesh3D _mesh;
    private int _vertices;
    private int _indices;

    public LaneFrameMesh(int maxQuads, Material3D material, int sortingOrder)
    {
        MaxQuads = Math.Max(1, maxQuads);
        _frame = new Vector2[MaxQuads * 4];
        _mesh = new Mesh3D(MaxQuads * 4, MaxQuads * 6);
        _mesh.VertexCount = 0;
        _mesh.IndexCount = 0;
        Renderer = new MeshRenderer3D(_mesh, material, sortingOrder);
    }

    public int MaxQuads { get; }

    public MeshRenderer3D Renderer { get; }

    public Mesh3D Mesh => _mesh;

    public ReadOnlySpan<Vector2> FramePoints => _frame.AsSpan(0, _vertices);

    public int VertexCount => _vertices;

    public bool Visible
    {
        get => Renderer.Visible;
        set => Renderer.Visible = value;
    }

    public void Begin()
    {
        _vertices = 0;
        _indices = 0;
    }

    /// <summary>
    /// A band from the near edge [l0, r0] at y0 to the far edge [l1, r1] at y1, u running u0 → u1 across it and v
    /// v0 → v1 along it, coloured c0 at the near edge and c1 at the far edge.
    /// </summary>
    public void AddBand(float l0, float r0, float y0, float l1, float r1, float y1, float u0, float u1, float v0, float v1, Color c0, Color c1)
    {
        var width = MathF.Max(MathF.Abs(r0 - l0), MathF.Abs(r1 - l1));
        var columns = Math.Clamp((int)MathF.Ceiling(width * ArcLinesAcrossFrame - 1e-4f), 1, ArcLinesAcrossFrame);
        var needed = 2 * (columns + 1);
        if (_vertices + needed > _frame.Length || _indices + 6 * columns > _mesh.Indices.Length)
        {
            return;
        }

        var first = _vertices;
        var uvs = _mesh.Uvs;
        var colors = _mesh.Colors;
        for (var i = 0; i <= columns; i++)
        {
            var f = (float)i / columns;
            var u = u0 + (u1 - u0) * f;
            _frame[_vertices] = new Vector2(l0 + (r0 - l0) * f, y0);
            uvs[_vertices] = new Vector2(u, v0);
            colors[_vertices] = c0;
            _vertices++;
            _frame[_vertices] = new Vector2(l1 + (r1 - l1) * f, y1);
            uvs[_vertices] = new Vector2(u, v1);
            colors[_vertices] = c1;
            _vertices++;
        }

        var indices = _mesh.Indices;
        for (var i = 0; i < columns; i++)
        {
            var a = first + 2 * i;
            indices[_indices++] = a;
            indices[_indices++] = a + 2;
            indices[_indices++] = a + 1;
            indices[_indices++] = a + 2;
            indices[_indices++] = a + 3;
            indices[_indices++] = a + 1;
        }
    }

    /// <summary>Lays the band points onto this tick's lane cylinder and shows the mesh when it holds anything.</summary>
    public void End()
    {
        _mesh.VertexCount = _vertices;
        _mesh.IndexCount = _indices;
        var calculator = CurvedCylinderCalculator.Instance;
        if (calculator is { IsInitialized: true } && _vertices > 0)
        {
            var info = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
            var positions = _mesh.Positions;
            for (var i = 0; i < _vertices; i++)
            {
                positions[i] = Project(info, _frame[i]);
            }
        }

        Renderer.Visible = _indices > 0;
    }

    /// <summary>The world point of a frame point on a lane cylinder.</summary>
    public static Vector3 Project(CurvedCylinderInfo info, Vector2 frame)
    {
        var arc = (frame.X * 28f + 12f) * 3f + CurvedCylinderInfo.ArcMargin;
        var z = DistanceAlongLane(frame.Y);
        var floor = MathF.Floor(arc);
        var a = info.Points[Math.Clamp((int)floor, 0, info.ArcLines - 1)].Get(z);
        var b = info.Points[Math.Clamp((int)floor + 1, 0, info.ArcLines - 1)].Get(z);
        return Vector3.Lerp(a, b, Math.Clamp(arc - floor, 0f, 1f));
    }

    /// <summary>The distance along the lane of a frame y: where a note of that normalized time lies.</summary>
    public static float DistanceAlongLane(float y) =>
        RhythmGameObjectUtility.CalcPos(RhythmGame2DPositionCalculator.GetNormalizedTime(y)) * TuningOptions.Current.LaneLength;

    public void Dispose() => Renderer.Dispose();
}
