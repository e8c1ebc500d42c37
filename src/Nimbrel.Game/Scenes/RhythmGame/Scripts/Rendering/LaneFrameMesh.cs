using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Geometry of the flat lane frame (x across 28 lane widths, y along the lane, both in [-0.5, 0.5]). It is drawn
/// flat into the lane textures by the lane camera (<see cref="Rendering.RhythmGameRenderPipeline"/>), and the lane
/// cylinder shows those textures, so a band at frame y lies on the lane where notes of the same normalized time lie.
/// Buffers are sized at construction; a band that does not fit is left out rather than growing them.
/// </summary>
public sealed class LaneFrameMesh : IDisposable
{
    /// <summary>Arc lines of the lane cylinder that the frame spans (28 lanes of 3).</summary>
    public const int ArcLinesAcrossFrame = 84;

    private readonly Mesh3D _mesh;
    private int _vertices;
    private int _indices;

    public LaneFrameMesh(int maxQuads, Material3D material, int sortingOrder, int layer = Rendering.RhythmGameLayers.LaneObject)
    {
        MaxQuads = Math.Max(1, maxQuads);
        _mesh = new Mesh3D(MaxQuads * 4, MaxQuads * 6);
        _mesh.VertexCount = 0;
        _mesh.IndexCount = 0;
        Renderer = new MeshRenderer3D(_mesh, material, sortingOrder, layer);
    }

    public int MaxQuads { get; }

    public MeshRenderer3D Renderer { get; }

    /// <summary>A second renderer of the same mesh (a note line's stencil), shown together with the first.</summary>
    public MeshRenderer3D? Second { get; private set; }

    public Mesh3D Mesh => _mesh;

    public int VertexCount => _vertices;

    /// <summary>The band points of the last build, in the lane frame.</summary>
    public Vector2 FramePoint(int i) => new(_mesh.Positions[i].X, _mesh.Positions[i].Y);

    public bool Visible
    {
        get => Renderer.Visible;
        set
        {
            Renderer.Visible = value;
            if (Second is { } second)
            {
                second.Visible = value;
            }
        }
    }

    /// <summary>Shows the same mesh through another material, order and layer as well.</summary>
    public MeshRenderer3D AddSecondRenderer(Material3D material, int sortingOrder, int layer)
    {
        Second?.Dispose();
        Second = new MeshRenderer3D(_mesh, material, sortingOrder, layer) { Visible = Renderer.Visible };
        return Second;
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
        if (_vertices + 4 > _mesh.Positions.Length || _indices + 6 > _mesh.Indices.Length)
        {
            return;
        }

        var a = _vertices;
        var positions = _mesh.Positions;
        var uvs = _mesh.Uvs;
        var colors = _mesh.Colors;
        positions[a] = new Vector3(l0, y0, 0f);
        uvs[a] = new Vector2(u0, v0);
        colors[a] = c0;
        positions[a + 1] = new Vector3(l1, y1, 0f);
        uvs[a + 1] = new Vector2(u0, v1);
        colors[a + 1] = c1;
        positions[a + 2] = new Vector3(r0, y0, 0f);
        uvs[a + 2] = new Vector2(u1, v0);
        colors[a + 2] = c0;
        positions[a + 3] = new Vector3(r1, y1, 0f);
        uvs[a + 3] = new Vector2(u1, v1);
        colors[a + 3] = c1;
        _vertices += 4;
        var indices = _mesh.Indices;
        indices[_indices++] = a;
        indices[_indices++] = a + 2;
        indices[_indices++] = a + 1;
        indices[_indices++] = a + 2;
        indices[_indices++] = a + 3;
        indices[_indices++] = a + 1;
    }

    /// <summary>Ends the build and shows the mesh when it holds anything.</summary>
    public void End()
    {
        _mesh.VertexCount = _vertices;
        _mesh.IndexCount = _indices;
        Visible = _indices > 0;
    }

    /// <summary>The world point of a frame point on a lane cylinder (where the lane shows that texel).</summary>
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
        RhythmGameObjectUtility.CalcPos(RhythmGame2DPositionCalculator.GetNormalizedTime(y)) * RenderTuningOptions.Current.LaneLength;

    public void Dispose()
    {
        Renderer.Dispose();
        Second?.Dispose();
    }
}
