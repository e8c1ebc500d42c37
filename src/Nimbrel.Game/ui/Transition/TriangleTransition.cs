using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace TriangleTransition;

public static class Vector2Extensions
{
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector4 WithZW(this Vector2 v, float z, float w) => new(v.X, v.Y, z, w);
}

/// <summary>
/// The loading screens' transition: the screen is tiled with triangles that fade in as a circular wave spreads from a
/// centre point. <see cref="Value"/> is the wave's progress (0 nothing covered, 1 all covered).
/// </summary>
public sealed class TriangleTransition : MeshGraphic
{
    private const float Sqrt3 = 1.7320508f;
    private readonly List<VertexInfo> _vertices = new();
    private float _maxDistance;
    private VertexCacheInfo _cacheInfo = VertexCacheInfo.Initial;

    public sealed record VertexInfo(Vector3 Center, UIVertex[] UIVertices, int StartIndex, float Distance);

    public sealed record VertexCacheInfo(float Radius, Vector2 Center, Vector2 ScreenSize, Vector2 CanvasSize)
    {
        public static readonly VertexCacheInfo Initial = new(0, Vector2.Zero, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Centre of the wave in canvas units relative to the screen centre (y up).</summary>
    public Vector2 MousePosition { get; set; }

    public float ShowDistanceA { get; set; } = 100f;

    public float ShowDistanceB { get; set; } = 100f;

    public float Value { get; set; }

    public float Size { get; set; } = 50f;

    public float TriangleAlpha { get; set; } = 1f;

    public float BackgroundScale { get; set; } = 1f;

    public Texture? BackgroundTexture { get; set; }

    /// <summary>The canvas's size in canvas units (the screen's size in pixels unless a design size is set).</summary>
    public Vector2? CanvasSize { get; set; }

    public IReadOnlyList<VertexInfo> Lattice => _vertices;

    public float MaxDistance => _maxDistance;

    /// <summary>How many times the lattice has been built (it is cached by size, centre, screen and canvas).</summary>
    public int LatticeBuilds { get; private set; }

    /// <summary>(envelope x, envelope y, triangle alpha, background scale) handed to the material.</summary>
    public Vector4 Props { get; private set; }

    private Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    private Vector2 Canvas => CanvasSize ?? RectTransform.RootCanvas?.Size ?? ScreenSize;

    /// <summary>Product of the x and y scales of this object and its ancestors below the first canvas.</summary>
    public Vector2 GetScale()
    {
        var sx = 1f;
        var sy = 1f;
        for (var t = Transform; t is not null && t.GameObject.GetComponent<UICanvas>() is null; t = t.Parent)
        {
            sx *= t.LocalScale.X;
            sy *= t.LocalScale.Y;
        }

        return new Vector2(sx, sy);
    }

    /// <summary>Centres the wave on a screen point in the engine's pixels (y down, as touches report them).</summary>
    public void SetCenter(Vector2 screenPoint)
    {
        var w = ScreenSize.X;
        var h = ScreenSize.Y;
        var canvas = Canvas;
        var scale = GetScale();
        var up = h - screenPoint.Y;
        MousePosition = new Vector2((screenPoint.X - w / 2) / (w / canvas.X * scale.X), (up - h / 2) / (h / canvas.Y * scale.Y));
        CreateVertexInfos();
    }

    public IReadOnlyList<VertexInfo> CreateVertexInfos()
    {
        var w = ScreenSize.X;
        var h = ScreenSize.Y;
        var canvas = Canvas;
        var key = new VertexCacheInfo(Size, MousePosition, new Vector2(w, h), canvas);
        if (key == _cacheInfo)
        {
            return _vertices;
        }

        _cacheInfo = key;
        LatticeBuilds++;
        _vertices.Clear();
        var r = Size;
        var a = r * Sqrt3;
        var rowHeight = a * Sqrt3 / 2f;
        var scale = GetScale();
        var rect = RectTransform.GetScreenRect();
        var x = rect.Center.X;
        var y = h - rect.Center.Y;
        var dx = a * (w / canvas.X) * scale.X;
        var dy = rowHeight * (h / canvas.Y) * scale.Y;
        var rectCentre = Vector2.Zero;
        var dirs = new Vector2[3];
        for (var i = 0; i < 3; i++)
        {
            var angle = i * 120f * MathF.PI / 180f;
            dirs[i] = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        }

        var jFrom = -(int)MathF.Floor(x / dx) - 1;
        var jTo = (int)MathF.Floor((w - x) / dx) + 1;
        var kFrom = -(int)MathF.Floor(y / dy) - 1;
        var kTo = (int)MathF.Floor((h - y) / dy) + 1;
        for (var j = jFrom; j <= jTo; j++)
        {
            for (var k = kFrom; k <= kTo; k++)
            {
                var c = new Vector2(a * j + ((k & 1) != 0 ? a / 2 : 0) + rectCentre.X, rowHeight * k + rectCentre.Y);
                var verts = new UIVertex[3];
                for (var i = 0; i < 3; i++)
                {
                    verts[i] = new UIVertex((c + r * dirs[i]).WithZ(0), Color.Clear, dirs[i] * 0.5f + new Vector2(0.5f));
                }

                _vertices.Add(new VertexInfo(c.WithZ(0), verts, 3 * _vertices.Count, ShowDistanceA));
            }
        }

        var ups = _vertices.Count;
        for (var u = 0; u < ups; u++)
        {
            var up = _vertices[u];
            var centre = new Vector2(up.Center.X, up.Center.Y);
            var verts = new UIVertex[3];
            var sum = Vector2.Zero;
            for (var i = 0; i < 3; i++)
            {
                var p = new Vector2(up.UIVertices[i].Position.X, up.UIVertices[i].Position.Y);
                var turned = 2 * centre - p - new Vector2(0, r);
                verts[i] = up.UIVertices[i] with { Position = turned.WithZ(0) };
                sum += turned;
            }

            _vertices.Add(new VertexInfo((sum / 3f).WithZ(0), verts, 3 * ups + up.StartIndex, ShowDistanceB));
        }

        _maxDistance = 0f;
        foreach (var v in _vertices)
        {
            var d = Vector2.Distance(new Vector2(v.Center.X, v.Center.Y), MousePosition) + v.Distance;
            _maxDistance = MathF.Max(_maxDistance, d);
        }

        return _vertices;
    }

    /// <summary>Envelope of the background texture against the screen's aspect.</summary>
    public static Vector2 GetEnvelopeScale(float textureWidth, float textureHeight, float screenWidth, float screenHeight) =>
        textureWidth / textureHeight > screenWidth / screenHeight
            ? new Vector2(screenWidth / textureWidth / (screenHeight / textureHeight), 1f)
            : new Vector2(1f, screenHeight / textureHeight / (screenWidth / textureWidth));

    /// <summary>The alpha of a triangle at a distance from the centre for a wave radius.</summary>
    public static float Alpha(float radius, float distance, float band)
    {
        if (radius <= distance || band == 0f)
        {
            return 0f;
        }

        return Math.Clamp((radius - distance) / band, 0f, 1f);
    }

    protected override void Update() => SetAllDirty();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var envelope = BackgroundTexture is { } tex
            ? GetEnvelopeScale(tex.Width, tex.Height, ScreenSize.X, ScreenSize.Y)
            : Vector2.One;
        Props = envelope.WithZW(TriangleAlpha, BackgroundScale);
        mesh.Clear();
        var lattice = CreateVertexInfos();
        var radius = Value * _maxDistance;
        var baseColour = Color;
        foreach (var v in lattice)
        {
            var d = Vector2.Distance(new Vector2(v.Center.X, v.Center.Y), MousePosition);
            var alpha = MathF.Round(Alpha(radius, d, v.Distance) * 255f) / 255f;
            foreach (var vertex in v.UIVertices)
            {
                mesh.AddVertex(vertex with { Color = new Color(baseColour.R, baseColour.G, baseColour.B, alpha * baseColour.A) });
            }
        }

        // Indices follow each triangle's place in the lattice.
        foreach (var v in lattice)
        {
            mesh.AddTriangle(VertexIndex(lattice, v), VertexIndex(lattice, v) + 1, VertexIndex(lattice, v) + 2);
        }
    }

    private static int VertexIndex(IReadOnlyList<VertexInfo> lattice, VertexInfo v) => v.StartIndex;
}
