using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.Engine.Tests.Graphics3D;

public sealed class Scene3DTests : IDisposable
{
    private static readonly PerspectiveView Eye = new(new Vector3(0f, 0f, -0.8f), Quaternion.Identity, 100f, 0.1f, 1000f);

    public Scene3DTests() => Scene3D.Clear();

    public void Dispose() => Scene3D.Clear();

    private static MeshRenderer3D Triangle(int order, bool visible = true)
    {
        var mesh = new Mesh3D(3, 3);
        mesh.Indices[1] = 1;
        mesh.Indices[2] = 2;
        return new MeshRenderer3D(mesh, new Material3D(), order) { Visible = visible };
    }

    [Fact]
    public void VisibleMeshesAreDrawnByOrderThenByRegistration()
    {
        var late = Triangle(400);
        var first = Triangle(0);
        var second = Triangle(0);
        Triangle(10, visible: false);
        var empty = Triangle(5);
        empty.Mesh.IndexCount = 0;
        var clear = Triangle(6);
        clear.Material.Color = Color.Clear;
        Scene3D.Camera = Eye;

        var backend = new OrderBackend();
        Assert.Equal(3, Scene3D.Draw(backend));
        Assert.Equal([first.Mesh, second.Mesh, late.Mesh], backend.Drawn);
        Assert.Equal(1, backend.Passes);
    }

    [Fact]
    public void WithoutACameraNothingIsDrawnAndDisposedRenderersLeaveTheQueue()
    {
        var a = Triangle(0);
        var b = Triangle(1);
        var backend = new NullRenderBackend();
        Assert.Equal(0, Scene3D.Draw(backend));
        Assert.Equal(0, backend.Passes3D);
        Scene3D.Camera = Eye;
        a.Dispose();
        a.Dispose();
        Assert.Equal(1, Scene3D.RegisteredCount);
        Assert.Equal(1, Scene3D.Draw(backend));
        Assert.Equal(1, backend.MeshDrawCalls);
        Assert.Equal(1, backend.TrianglesDrawn);
        b.Dispose();
        Assert.Equal(0, Scene3D.RegisteredCount);
    }

    [Fact]
    public void DrawingTheQueueAllocatesNothingOnceWarm()
    {
        for (var i = 0; i < 200; i++)
        {
            Triangle(i % 7);
        }

        Scene3D.Camera = Eye;
        var backend = new NullRenderBackend();
        Scene3D.Draw(backend);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Scene3D.Draw(backend);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void ResizingKeepsBuffersThatAreLargeEnough()
    {
        var mesh = new Mesh3D(10, 30);
        var positions = mesh.Positions;
        mesh.Resize(4, 6);
        Assert.Same(positions, mesh.Positions);
        Assert.Equal(4, mesh.VertexCount);
        mesh.Resize(20, 6);
        Assert.Equal(20, mesh.Positions.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void TheViewLooksAlongItsRotatedAxes()
    {
        var turned = Eye with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) };
        Assert.True(Vector3.Distance(Vector3.UnitZ, Eye.Forward) < 1e-6f);
        Assert.True(Vector3.Distance(Vector3.UnitX, turned.Forward) < 1e-6f);
        Assert.True(Vector3.Distance(Vector3.UnitY, turned.Up) < 1e-6f);
    }

    private sealed class OrderBackend : IRenderBackend
    {
        private readonly NullRenderBackend _inner = new();

        public List<Mesh3D> Drawn { get; } = new();

        public int Passes { get; private set; }

        public Texture LoadTexture(ImageData image) => _inner.LoadTexture(image);

        public ImageData DecodeImage(byte[] encoded, string extension = ".png") => _inner.DecodeImage(encoded, extension);

        public void Clear(Color color) => _inner.Clear(color);

        public void DrawRect(RectF rect, Color color) => _inner.DrawRect(rect, color);

        public void DrawRectLines(RectF rect, float thickness, Color color) => _inner.DrawRectLines(rect, thickness, color);

        public void DrawTexture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint) =>
            _inner.DrawTexture(texture, source, destination, rotationDegrees, tint);

        public void DrawText(string text, Vector2 position, float size, Color color) => _inner.DrawText(text, position, size, color);

        public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => _inner.DrawLine(from, to, thickness, color);

        public void DrawCircle(Vector2 centre, float radius, Color color) => _inner.DrawCircle(centre, radius, color);

        public bool CaptureScreen(string path) => false;

        public void Begin3D(in PerspectiveView view, Color clearColor) => Passes++;

        public void DrawMesh(Mesh3D mesh, Material3D material) => Drawn.Add(mesh);

        public void End3D()
        {
        }
    }
}
