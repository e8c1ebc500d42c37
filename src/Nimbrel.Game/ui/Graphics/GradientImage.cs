/*
 * Draws a rectangle as a stream of separate vertices and recolours it with a gradient. QuadGraphic
 * writes six vertices and passes the mesh to a GradientImage on the same object, if there is one.
 * GradientImage copies the vertices, cuts each quad where a colour or alpha key falls inside it,
 * colours the vertices by their position along the axis, and writes the mesh back. Both sides rely
 * on vertices coming in groups of six in the same corner order.
 */
using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.UI;

/// <summary>
/// The numeric values matter: they are cast to the axis index, where 0 reads X and anything else
/// reads Y.
/// </summary>
public enum GradientAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>A rectangle drawn as a six-vertex quad stream (bottom-left, top-left, top-right, top-right, bottom-right, bottom-left).</summary>
public sealed class QuadGraphic : MeshGraphic
{
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var size = RectTransform.SizeDelta;
        var x = size.X / 2;
        var y = size.Y / 2;
        // GradientImage.Divide finds corners by their slot in this order, so reordering these
        // calls would break its cuts.
        Add(mesh, -x, -y, 0, 0);
        Add(mesh, -x, y, 0, 1);
        Add(mesh, x, y, 1, 1);
        Add(mesh, x, y, 1, 1);
        Add(mesh, x, -y, 1, 0);
        Add(mesh, -x, -y, 0, 0);
        for (var i = 0; i < 6; i++)
        {
            mesh.Indices.Add(i);
        }

        // Has to come last, since ModifyMesh reads the finished vertices and replaces the mesh.
        // Without the component the quad keeps its plain colour.
        GetComponent<GradientImage>()?.ModifyMesh(mesh);
    }

    private void Add(MeshBuilder mesh, float x, float y, float u, float v) =>
        mesh.AddVertex(new UIVertex(new Vector3(x, y, 0), Color, new Vector2(u, v)));
}

/// <summary>Colours a graphic with a gradient along one axis, cutting its quads at the gradient's keys.</summary>
public sealed class GradientImage : Component
{
    /// <summary>
    /// Slots of the corners on the right edge, which move when a quad is cut along X.
    /// </summary>
    private static readonly int[] HorizontalFar = [2, 3, 4];
    /// <summary>
    /// Slots of the corners on the top edge, which move when a quad is cut along Y.
    /// </summary>
    private static readonly int[] VerticalFar = [1, 2, 3];
    private readonly List<UIVertex> _vertices = new();
    private Gradient _gradient = new();
    /// <summary>
    /// Lowest and highest coordinate of the whole mesh along the axis. Cuts lie inside this range,
    /// so it stays valid for colouring afterwards.
    /// </summary>
    private Vector2 _minMax;
    private int _axisIndex = 1;

    public GradientAxis Axis { get; set; } = GradientAxis.Vertical;

    public Gradient Gradient => _gradient;

    public void SetGradient(Gradient gradient)
    {
        _gradient = gradient ?? throw new ArgumentNullException(nameof(gradient));
        GetComponent<MeshGraphic>()?.SetAllDirty();
    }

    /// <summary>
    /// Cutting comes before colouring because the new vertices have no colour yet. The incoming
    /// indices are dropped and replaced by 0, 1, 2 and so on, so the input must be a plain stream
    /// without shared vertices.
    /// </summary>
    public void ModifyMesh(MeshBuilder mesh)
    {
        _vertices.Clear();
        _vertices.AddRange(mesh.Vertices);
        CreateGradientMesh();
        SetVertexColor();
        mesh.Clear();
        for (var i = 0; i < _vertices.Count; i++)
        {
            mesh.AddVertex(_vertices[i]);
            mesh.Indices.Add(i);
        }
    }

    private float Coord(Vector3 p) => _axisIndex == 0 ? p.X : p.Y;

    private float Coord(Vector2 p) => _axisIndex == 0 ? p.X : p.Y;

    /// <summary>
    /// Colours are blended linearly between vertices, so a key inside a quad would be lost without
    /// a vertex there. Later keys also test the pieces made by earlier ones.
    /// </summary>
    private void CreateGradientMesh()
    {
        _axisIndex = (int)Axis;
        if (_vertices.Count == 0)
        {
            _minMax = Vector2.Zero;
            return;
        }

        var lo = float.MaxValue;
        var hi = float.MinValue;
        foreach (var v in _vertices)
        {
            lo = MathF.Min(lo, Coord(v.Position));
            hi = MathF.Max(hi, Coord(v.Position));
        }

        _minMax = new Vector2(lo, hi);
        foreach (var key in _gradient.ColorKeys)
        {
            DivideCheck(key.Time);
        }

        foreach (var key in _gradient.AlphaKeys)
        {
            DivideCheck(key.Time);
        }
    }

    /// <summary>
    /// Cuts the quads that strictly contain the key. For a mesh from -50 to 50, a key at 0.25 cuts
    /// at -25. Keys at 0 or 1 and repeated keys fail the strict test, so no empty quads arise.
    /// </summary>
    private void DivideCheck(float time)
    {
        var k = Math.Clamp(time, 0f, 1f);
        var low = _minMax.X;
        var high = _minMax.Y;
        // Taken before cutting: the appended pieces start at the cut itself and need no second
        // look for this key.
        var count = _vertices.Count;
        for (var q = 0; q + 6 <= count; q += 6)
        {
            var lo = float.MaxValue;
            var hi = float.MinValue;
            for (var j = 0; j < 6; j++)
            {
                var c = Coord(_vertices[q + j].Position);
                lo = MathF.Min(lo, c);
                hi = MathF.Max(hi, c);
            }

            float nlo = 0f, nhi = 0f;
            if (high != low)
            {
                nlo = (lo - low) / (high - low);
                nhi = (hi - low) / (high - low);
            }

            if (nlo < k && k < nhi)
            {
                Divide(q, low + k * (high - low));
            }
        }
    }

    private static UIVertex Copy(UIVertex v) => new(v.Position, default, v.Uv0);

    /// <summary>
    /// Shrinks the quad at start to its near side and appends a new quad for the far side. Cutting
    /// -50..50 at -25 leaves -50..-25 in place and adds -25..50.
    /// </summary>
    private void Divide(int start, float target)
    {
        var horizontal = _axisIndex == 0;
        var far = horizontal ? HorizontalFar : VerticalFar;
        var n = new UIVertex[6];
        // The far corners are copied now, before the loop below moves them onto the cut.
        if (horizontal)
        {
            n[2] = Copy(_vertices[start + 2]);
            n[3] = Copy(_vertices[start + 2]);
            n[4] = Copy(_vertices[start + 4]);
        }
        else
        {
            n[1] = Copy(_vertices[start + 1]);
            n[2] = Copy(_vertices[start + 2]);
            n[3] = Copy(_vertices[start + 2]);
        }

        float ulo = float.MaxValue, uhi = float.MinValue, plo = float.MaxValue, phi = float.MinValue;
        for (var j = 0; j < 6; j++)
        {
            var v = _vertices[start + j];
            ulo = MathF.Min(ulo, Coord(v.Uv0));
            uhi = MathF.Max(uhi, Coord(v.Uv0));
            plo = MathF.Min(plo, Coord(v.Position));
            phi = MathF.Max(phi, Coord(v.Position));
        }

        // The texture coordinate moves by the same fraction as the position: a cut at -25 in
        // -50..50 gives t = 0.25, so the picture is not stretched.
        var t = plo == phi ? 0f : Math.Clamp((target - plo) / (phi - plo), 0f, 1f);
        var u = ulo + (uhi - ulo) * t;
        foreach (var j in far)
        {
            var v = _vertices[start + j];
            var p = v.Position;
            var uv = v.Uv0;
            if (horizontal)
            {
                p.X = target;
                uv.X = u;
            }
            else
            {
                p.Y = target;
                uv.Y = u;
            }

            _vertices[start + j] = v with { Position = p, Uv0 = uv };
        }

        // The moved corners now lie on the cut, so they also serve as the near edge of the new
        // quad.
        if (horizontal)
        {
            n[0] = Copy(_vertices[start + 4]);
            n[1] = Copy(_vertices[start + 2]);
            n[5] = Copy(_vertices[start + 4]);
        }
        else
        {
            n[0] = Copy(_vertices[start + 1]);
            n[4] = Copy(_vertices[start + 2]);
            n[5] = Copy(_vertices[start + 1]);
        }

        _vertices.AddRange(n);
    }

    /// <summary>
    /// Replaces the colours the graphic wrote, alpha included. A mesh with no extent along the axis
    /// takes the gradient's colour at 0.
    /// </summary>
    private void SetVertexColor()
    {
        var low = _minMax.X;
        var high = _minMax.Y;
        for (var i = 0; i < _vertices.Count; i++)
        {
            var v = _vertices[i];
            var t = high == low ? 0f : Math.Clamp((Coord(v.Position) - low) / (high - low), 0f, 1f);
            _vertices[i] = v with { Color = Quantize(_gradient.Evaluate(t)) };
        }
    }

    private static Color Quantize(Color c) => new(Q(c.R), Q(c.G), Q(c.B), Q(c.A));

    /// <summary>
    /// Limits a channel to 0..1 and rounds it to a step of 1/255; 0.5 becomes 128/255.
    /// </summary>
    private static float Q(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
