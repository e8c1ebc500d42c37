/*
 * Provides interface graphics that build their own triangles, with a free quadrilateral and a ring
 * or pie as concrete shapes. Property setters mark the graphic dirty; the next Draw or Mesh read
 * calls Rebuild, which has the subclass refill the shared MeshBuilder through OnPopulateMesh. Draw
 * then converts the vertices to screen pixels in reusable arrays and submits them. Shape changes
 * therefore cost one rebuild, while position, scale and tint are applied at each draw.
 */
using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.UI
{
    /// <summary>One vertex of an interface mesh: local position (y up, from the rectangle's centre), colour, texture coordinate.</summary>
    public record struct UIVertex(Vector3 Position, Color Color, Vector2 Uv0);

    /// <summary>The vertices and triangle indices an interface graphic builds.</summary>
    public sealed class MeshBuilder
    {
        public List<UIVertex> Vertices { get; } = new();

        public List<int> Indices { get; } = new();

        public int TriangleCount => Indices.Count / 3;

        public void Clear()
        {
            Vertices.Clear();
            Indices.Clear();
        }

        public void AddVertex(UIVertex v) => Vertices.Add(v);

        public void AddTriangle(int a, int b, int c)
        {
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }
    }

    /// <summary>
    /// A graphic that builds its own mesh (positions in design units from the rectangle's centre, y up), rebuilt only
    /// when marked dirty and drawn with its vertices' colours and texture coordinates.
    /// </summary>
    public abstract class MeshGraphic : Graphic
    {
        private readonly MeshBuilder _mesh = new();
        /// <summary>
        /// Scratch arrays for Draw, kept between frames and replaced only when the mesh outgrows
        /// them.
        /// </summary>
        private Vertex2D[] _screen = new Vertex2D[64];
        private int[] _indices = new int[96];
        private bool _dirty = true;

        /// <summary>
        /// Rebuilds first, so the caller gets current data. This is the live builder, not a copy.
        /// </summary>
        public MeshBuilder Mesh
        {
            get
            {
                Rebuild();
                return _mesh;
            }
        }

        /// <summary>The texture the mesh's coordinates sample (none: plain colours).</summary>
        public virtual Texture? MainTexture => null;

        public void SetAllDirty() => _dirty = true;

        protected override void OnColorChanged() => SetAllDirty();

        public void Rebuild()
        {
            if (!_dirty)
            {
                return;
            }

            // Cleared before populating, so a change marked during the build leads to another
            // rebuild.
            _dirty = false;
            OnPopulateMesh(_mesh);
        }

        /// <summary>
        /// The same builder is passed in each time with its old contents, so an implementation has
        /// to clear it first.
        /// </summary>
        protected abstract void OnPopulateMesh(MeshBuilder mesh);

        /// <summary>
        /// Mesh y points up and screen y down, so y is subtracted. With centre (400, 300) and scale
        /// 2, the vertex (10, 20) lands at (420, 260).
        /// </summary>
        public override void Draw(IRenderBackend renderer)
        {
            Rebuild();
            var v = _mesh.Vertices;
            var idx = _mesh.Indices;
            if (v.Count == 0 || idx.Count < 3)
            {
                return;
            }

            if (_screen.Length < v.Count)
            {
                _screen = new Vertex2D[v.Count * 2];
            }

            if (_indices.Length < idx.Count)
            {
                _indices = new int[idx.Count * 2];
            }

            var rect = RectTransform;
            var centre = rect.GetScreenRect().Center;
            var scale = rect.ScreenScale;
            var tint = Tint;
            var alpha = InheritedAlpha;
            for (var i = 0; i < v.Count; i++)
            {
                var p = v[i].Position;
                // Tint and inherited alpha are applied here rather than stored in the mesh, so
                // they can change without a rebuild.
                var c = v[i].Color * tint;
                _screen[i] = new Vertex2D(new Vector2(centre.X + p.X * scale.X, centre.Y - p.Y * scale.Y), v[i].Uv0, c with { A = c.A * alpha });
            }

            idx.CopyTo(_indices);
            // The arrays may be longer than the mesh, so only the filled part is sent.
            renderer.DrawMesh2D(MainTexture, _screen.AsSpan(0, v.Count), _indices.AsSpan(0, idx.Count));
        }
    }

    /// <summary>A free quadrilateral from exactly four corner entries (any other count draws nothing).</summary>
    public sealed class SquareMesh : MeshGraphic
    {
        /// <summary>
        /// Order is top-left, top-right, bottom-left, bottom-right, with y up.
        /// </summary>
        private Vector2[] _positions = [new(-100, 100), new(100, 100), new(-100, -100), new(100, -100)];

        public Vector2[] Positions
        {
            get => _positions;
            set
            {
                // Null becomes an empty array, which draws nothing. The array is held by
                // reference, so changing an element in place needs a SetAllDirty call.
                _positions = value ?? [];
                SetAllDirty();
            }
        }

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            mesh.Clear();
            if (_positions.Length != 4)
            {
                return;
            }

            foreach (var p in _positions)
            {
                mesh.AddVertex(new UIVertex(new Vector3(p, 0), Color, Vector2.Zero));
            }

            // The triangles share the diagonal between corners 1 and 2, and both run clockwise.
            mesh.AddTriangle(0, 1, 2);
            mesh.AddTriangle(3, 2, 1);
        }
    }
}

namespace Nimbrel
{
    using Nimbrel.UI;

    /// <summary>A ring or pie whose visible sweep follows a rate (the gauge draws with it).</summary>
    public sealed class CircleGraphic : MeshGraphic
    {
        /// <summary>
        /// Segments in the full sweep; the setter keeps it at 1 or more because the angle is
        /// divided by it.
        /// </summary>
        private int _outerEdgesCount = 16;
        private float _visibleRate = 1f;
        /// <summary>
        /// Inner radius as a fraction of the outer: 0 gives a pie, 1 a ring with no thickness.
        /// </summary>
        private float _holeRate;
        /// <summary>
        /// Degrees covered at a visible rate of 1.
        /// </summary>
        private float _maxRate = 360f;
        /// <summary>
        /// Starting angle in degrees; 0 is straight up.
        /// </summary>
        private float _angularOffset;
        private bool _clockWise = true;
        private Sprite? _sprite;

        public int OuterEdgesCount { get => _outerEdgesCount; set { _outerEdgesCount = Math.Max(1, value); SetAllDirty(); } }

        public float VisibleRate => _visibleRate;

        public float HoleRate { get => _holeRate; set { _holeRate = value; SetAllDirty(); } }

        public float MaxRate { get => _maxRate; set { _maxRate = value; SetAllDirty(); } }

        public float AngularOffset { get => _angularOffset; set { _angularOffset = value; SetAllDirty(); } }

        public bool ClockWise { get => _clockWise; set { _clockWise = value; SetAllDirty(); } }

        public Sprite? Sprite
        {
            get => _sprite;
            set
            {
                if (!ReferenceEquals(_sprite, value))
                {
                    _sprite = value;
                    SetAllDirty();
                }
            }
        }

        public override Texture? MainTexture => _sprite?.Texture;

        /// <summary>
        /// Two vertices on each of n + 1 spokes: 16 segments need 34.
        /// </summary>
        public int MaxVerticesCount => 2 * _outerEdgesCount + 2;

        public int MaxIndicesCount => 6 * _outerEdgesCount;

        /// <summary>
        /// Rounded up so that a partly visible segment counts: 0.3 of 16 is 4.8, giving 5.
        /// </summary>
        public int VisibleOuterEdgesCount => (int)MathF.Ceiling(_visibleRate * _outerEdgesCount);

        public void Render(float rate)
        {
            // NaN is handled apart because Clamp would let it through.
            _visibleRate = float.IsNaN(rate) ? 0f : Math.Clamp(rate, 0f, 1f);
            SetAllDirty();
        }

        /// <summary>
        /// Places spokes at whole segments and pulls the last one back to the exact rate. At rate
        /// 0.3 with 16 segments, f is 0.8, so spoke 5 sits at 4.8, which is 108 of 360 degrees.
        /// </summary>
        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            mesh.Clear();
            var n = _outerEdgesCount;
            var e = VisibleOuterEdgesCount;
            if (e == 0)
            {
                return;
            }

            var size = RectTransform.SizeDelta;
            var product = _visibleRate * n;
            var f = product - MathF.Floor(product);
            // A whole product means the last segment is full, not empty: rate 0.5 of 16 gives 8
            // and no pull-back.
            if (f == 0f)
            {
                f = 1f;
            }

            for (var i = 0; i <= e; i++)
            {
                var b = i == e ? f - 1f : 0f;
                var theta = (i + b) * 2f * MathF.PI * (_maxRate / 360f) / n;
                if (!_clockWise)
                {
                    theta = -theta;
                }

                var angle = _angularOffset * MathF.PI / 180f + theta;
                var s = MathF.Sin(angle);
                var c = MathF.Cos(angle);
                // Each spoke adds its inner vertex and then its outer one, so even indices are
                // inner and odd ones outer.
                mesh.AddVertex(new UIVertex(new Vector3(s * size.X * _holeRate, c * size.Y * _holeRate, 0), Color,
                    new Vector2(0.5f + 0.5f * _holeRate * s, 0.5f + 0.5f * _holeRate * c)));
                mesh.AddVertex(new UIVertex(new Vector3(s * size.X, c * size.Y, 0), Color, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c)));
            }

            // Segment k joins spokes k and k + 1. Counter-clockwise sweeps swap two indices so
            // that the triangles keep the same winding.
            for (var k = 0; k < e; k++)
            {
                if (_clockWise)
                {
                    mesh.AddTriangle(2 * k, 2 * k + 1, 2 * k + 3);
                    mesh.AddTriangle(2 * k, 2 * k + 3, 2 * k + 2);
                }
                else
                {
                    mesh.AddTriangle(2 * k, 2 * k + 3, 2 * k + 1);
                    mesh.AddTriangle(2 * k, 2 * k + 2, 2 * k + 3);
                }
            }
        }
    }
}
