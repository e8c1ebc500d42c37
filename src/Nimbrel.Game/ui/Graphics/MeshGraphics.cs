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

    /// <summary>A drawable that builds its own mesh, rebuilt when marked dirty.</summary>
    public abstract class MeshGraphic : Drawable
    {
        private readonly MeshBuilder _mesh = new();
        private bool _dirty = true;
        private Color _color = Color.White;

        public Color Color
        {
            get => _color;
            set
            {
                _color = value;
                SetAllDirty();
            }
        }

        public MeshBuilder Mesh
        {
            get
            {
                Rebuild();
                return _mesh;
            }
        }

        public void SetAllDirty() => _dirty = true;

        public void Rebuild()
        {
            if (!_dirty)
            {
                return;
            }

            _dirty = false;
            OnPopulateMesh(_mesh);
        }

        protected abstract void OnPopulateMesh(MeshBuilder mesh);

        public override void Draw(IRenderBackend renderer)
        {
            Rebuild();
            var centre = RectTransform.GetScreenRect().Center;
            var v = _mesh.Vertices;
            var idx = _mesh.Indices;
            for (var i = 0; i + 2 < idx.Count; i += 3)
            {
                var a = v[idx[i]];
                var b = v[idx[i + 1]];
                var c = v[idx[i + 2]];
                var colour = a.Color;
                renderer.DrawTriangle(ToScreen(centre, a.Position), ToScreen(centre, b.Position), ToScreen(centre, c.Position), colour);
            }
        }

        private static Vector2 ToScreen(Vector2 centre, Vector3 p) => new(centre.X + p.X, centre.Y - p.Y);
    }

    /// <summary>A free quadrilateral from exactly four corner entries (any other count draws nothing).</summary>
    public sealed class SquareMesh : MeshGraphic
    {
        private Vector2[] _positions = [new(-100, 100), new(100, 100), new(-100, -100), new(100, -100)];

        public Vector2[] Positions
        {
            get => _positions;
            set
            {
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
        private int _outerEdgesCount = 16;
        private float _visibleRate = 1f;
        private float _holeRate;
        private float _maxRate = 360f;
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

        public int MaxVerticesCount => 2 * _outerEdgesCount + 2;

        public int MaxIndicesCount => 6 * _outerEdgesCount;

        public int VisibleOuterEdgesCount => (int)MathF.Ceiling(_visibleRate * _outerEdgesCount);

        public void Render(float rate)
        {
            _visibleRate = float.IsNaN(rate) ? 0f : Math.Clamp(rate, 0f, 1f);
            SetAllDirty();
        }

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
                mesh.AddVertex(new UIVertex(new Vector3(s * size.X * _holeRate, c * size.Y * _holeRate, 0), Color,
                    new Vector2(0.5f + 0.5f * _holeRate * s, 0.5f + 0.5f * _holeRate * c)));
                mesh.AddVertex(new UIVertex(new Vector3(s * size.X, c * size.Y, 0), Color, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c)));
            }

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
