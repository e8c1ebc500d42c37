/*
 * Exercises the 3D drawing queue: which renderers are drawn, in what order, how neighbours merge
 * into one batch, and how the digest of some layers reacts to changes. A MeshRenderer3D joins the
 * static Scene3D queue by being constructed, so tests often create one without passing it on.
 * Because that queue outlives a test, it is cleared both before and after each one. Tests that
 * call Scene3D.Draw set the camera first and then read the outcome from a recording, capturing or
 * null backend. The rest check the view and projection maths and the reuse of mesh buffers.
 */
using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.Engine.Tests.Graphics3D;

public sealed class Scene3DTests : IDisposable
{
    private static readonly PerspectiveView Eye = new(new Vector3(0f, 0f, -0.8f), Quaternion.Identity, 100f, 0.1f, 1000f);

    public Scene3DTests() => Scene3D.Clear();

    public void Dispose() => Scene3D.Clear();

    /// <summary>
    /// Index 0 is already zero, so setting the other two gives one triangle 0, 1, 2. Each call
    /// makes its own material, which keeps these renderers from batching and lets a test recognise
    /// them by material.
    /// </summary>
    private static MeshRenderer3D Triangle(int order, bool visible = true)
    {
        var mesh = new Mesh3D(3, 3);
        mesh.Indices[1] = 1;
        mesh.Indices[2] = 2;
        return new MeshRenderer3D(mesh, new Material3D(), order) { Visible = visible };
    }

    /// <summary>
    /// Material and layer are replaced after the renderer has joined the queue, so the queue must
    /// read them when it draws, not when it registers.
    /// </summary>
    private static MeshRenderer3D Triangle(int order, Material3D material, bool visible = true, int layer = 0)
    {
        var r = Triangle(order, visible);
        r.Material = material;
        r.Layer = layer;
        return r;
    }

    [Fact]
    public void VisibleMeshesAreDrawnByOrderThenByRegistration()
    {
        // The highest order is registered first, so registration order alone would fail. Of the
        // six renderers three drop out: one hidden, one with no indices and one with a clear
        // colour.
        var late = Triangle(400);
        var first = Triangle(0);
        var second = Triangle(0);
        Triangle(10, visible: false);
        var empty = Triangle(5);
        empty.Mesh.IndexCount = 0;
        var clear = Triangle(6);
        clear.Material.Color = Color.Clear;
        Scene3D.Camera = Eye;

        var backend = new RecordingRenderBackend();
        Assert.Equal(3, Scene3D.Draw(backend));
        var draws = backend.Commands.Where(c => c.Kind == RenderCommandKind.DrawMesh).Select(c => c.Material).ToList();
        Assert.Equal([first.Material, second.Material, late.Material], draws);
        Assert.Equal(1, backend.Passes3D);
    }

    [Fact]
    public void ConsecutiveMeshesOfOneMaterialAreOneDrawCallAndOverridesOrOtherMaterialsBreakTheBatch()
    {
        var shared = new Material3D { Name = "shared" };
        var other = new Material3D { Name = "other" };
        // Expected calls: a and b merge, c has another material, d cannot join a and b across c,
        // and e stands apart from d because it has an override block, even an empty one.
        var a = Triangle(0, shared);
        var b = Triangle(0, shared);
        b.Mesh.Positions[2] = new Vector3(5f, 0f, 0f);
        var c = Triangle(1, other);
        var d = Triangle(2, shared);
        var e = Triangle(2, shared);
        e.PropertyOverrides = new MaterialPropertyBlock();
        Scene3D.Camera = Eye;

        var backend = new RecordingRenderBackend();
        // Draw returns the meshes drawn, 5, not the calls made, 4. BatchesDrawn is 1 because only
        // the merged pair counts, not the meshes drawn alone.
        Assert.Equal(5, Scene3D.Draw(backend));
        var draws = backend.Commands.Where(x => x.Kind == RenderCommandKind.DrawMesh).ToList();
        Assert.Equal(["shared", "other", "shared", "shared"], draws.Select(x => x.Material!.Name));
        Assert.Equal(6, draws[0].Vertices);
        Assert.Equal(2, draws[0].Triangles);
        Assert.Equal(4, backend.NativeDrawCalls);
        Assert.Equal(1, Scene3D.BatchesDrawn);
    }

    [Fact]
    public void ABatchOffsetsEachMeshsIndicesByTheVerticesBeforeIt()
    {
        var shared = new Material3D();
        var a = Triangle(0, shared);
        var b = Triangle(0, shared);
        // Vertex 1 gets a different x in each mesh, so its place in the batch shows whose it is:
        // b's vertex 1 follows a's three vertices and lands at 1 + 3 = 4.
        a.Mesh.Positions[1] = new Vector3(1f, 0f, 0f);
        b.Mesh.Positions[1] = new Vector3(2f, 0f, 0f);
        Mesh3D? batch = null;
        var backend = new CapturingBackend(m => batch = m);
        Scene3D.Camera = Eye;
        Scene3D.Draw(backend);
        Assert.NotNull(batch);
        // Only the first IndexCount entries are compared, since a mesh's buffers may be longer
        // than the part in use.
        Assert.Equal([0, 1, 2, 3, 4, 5], batch!.Indices.Take(batch.IndexCount));
        Assert.Equal(2f, batch.Positions[4].X);
    }

    [Fact]
    public void APassDrawsOnlyTheLayersOfItsMask()
    {
        var stage = Triangle(0, new Material3D { Name = "stage" }, layer: 0);
        var stencil = Triangle(0, new Material3D { Name = "stencil" }, layer: 1);
        var backend = new RecordingRenderBackend();
        backend.BeginPass(null, null, Matrix4x4.Identity);
        // The mask has one bit per layer, so 1u << 1 selects layer 1 alone. DrawLayers draws into
        // the pass the caller has opened.
        Assert.Equal(1, Scene3D.DrawLayers(backend, 1u << 1));
        backend.EndPass();
        // Single has to run before the second DrawLayers, which records further meshes in the same
        // backend and would make it throw.
        Assert.Equal("stencil", backend.Commands.Single(c => c.Kind == RenderCommandKind.DrawMesh).Material!.Name);
        Assert.Equal(2, Scene3D.DrawLayers(backend, Scene3D.AllLayers));
        GC.KeepAlive(stage);
        GC.KeepAlive(stencil);
    }

    [Fact]
    public void TheWorldIsLeftHandedAllTheWayToClipSpace()
    {
        var viewProjection = WorldSpace.ViewProjection(Eye, 16f / 9f);
        // Clip coordinates are divided by W before comparing, because under perspective only the
        // quotient is a place on screen.
        var right = WorldSpace.ToClip(viewProjection, new Vector3(1f, 0f, 5f));
        var up = WorldSpace.ToClip(viewProjection, new Vector3(0f, 1f, 5f));
        var near = WorldSpace.ToClip(viewProjection, new Vector3(0f, 0f, 1f));
        var far = WorldSpace.ToClip(viewProjection, new Vector3(0f, 0f, 50f));
        Assert.True(right.X / right.W > 0f, "+x is to the right on screen");
        Assert.True(up.Y / up.W > 0f, "+y is up on screen");
        Assert.True(near.Z / near.W < far.Z / far.W, "depth grows along +z");
        // On the near plane W equals the near distance, so dividing by Near gives the final depth:
        // the near plane lies at -1, not 0.
        Assert.Equal(-1f, WorldSpace.ToClip(viewProjection, Eye.Position + new Vector3(0f, 0f, Eye.Near)).Z / Eye.Near, 3);

        var ortho = WorldSpace.Orthographic(-0.5f, 0.5f, -0.5f, 0.5f);
        // An orthographic projection leaves W at 1, so Clip2 can drop it without dividing.
        Assert.Equal(new Vector2(-1f, -1f), Clip2(ortho, new Vector3(-0.5f, -0.5f, 0f)));
        Assert.Equal(new Vector2(1f, 1f), Clip2(ortho, new Vector3(0.5f, 0.5f, 0f)));
    }

    private static Vector2 Clip2(Matrix4x4 m, Vector3 p)
    {
        var c = WorldSpace.ToClip(m, p);
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void DrawingTheQueueAllocatesNothingOnceWarm()
    {
        // Seven orders repeat over 200 renderers, so the queue is registered out of order and
        // sorting has real work to do.
        for (var i = 0; i < 200; i++)
        {
            Triangle(i % 7);
        }

        Scene3D.Camera = Eye;
        var backend = new NullRenderBackend();
        // The first draw may grow buffers and is left out of the measurement. The counter covers
        // this thread only, so work on other threads does not disturb it.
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
        // A smaller size lowers VertexCount but keeps the array of 10, so code must loop to the
        // count and not to the array's length. Growing to 20 replaces the array, and every colour
        // must then be white.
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
        // A quarter turn about y carries +z onto +x and leaves up alone. The tolerance is there
        // because the cosine of a float π/2 is not exactly zero.
        var turned = Eye with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) };
        Assert.True(Vector3.Distance(Vector3.UnitZ, Eye.Forward) < 1e-6f);
        Assert.True(Vector3.Distance(Vector3.UnitX, turned.Forward) < 1e-6f);
        Assert.True(Vector3.Distance(Vector3.UnitY, turned.Up) < 1e-6f);
    }

    /// <summary>
    /// Passes on the mesh itself, not a copy, and ignores material and overrides. If several meshes
    /// were drawn, the test's variable would keep the last.
    /// </summary>
    private sealed class CapturingBackend(Action<Mesh3D> drawn) : NullRenderBackend
    {
        public override void DrawMesh(Mesh3D mesh, Material3D material, MaterialPropertyBlock? overrides) => drawn(mesh);
    }

    /// <summary>
    /// Each name must match a case in the theory's switch, apart from "nothing". A misspelt row
    /// that expects no change would still pass, having changed nothing.
    /// </summary>
    public static TheoryData<string, bool> DigestChanges => new()
    {
        { "nothing", false },
        { "a vertex moves", true },
        { "a vertex colour", true },
        { "a texture coordinate", true },
        { "the index count", true },
        { "the material colour", true },
        { "a material value", true },
        { "the material's keywords", true },
        { "the sorting order", true },
        { "hidden", true },
        { "another layer's mesh moves", false },
        { "an ignored renderer moves", false },
    };

    [Theory]
    [MemberData(nameof(DigestChanges))]
    public void TheLayersDigestChangesWithWhatItsLayersWouldDrawAndNothingElse(string change, bool changes)
    {
        var material = new Material3D { Name = "band" };
        var ignored = new Material3D { Name = "ignored" };
        var band = Triangle(1, material, layer: 3);
        band.Mesh.Positions[1] = new Vector3(1f, 0f, 0f);
        band.Mesh.Positions[2] = new Vector3(0f, 1f, 0f);
        var other = Triangle(1, new Material3D(), layer: 4);
        // Shares layer 3 with the band, so only the predicate keeps it out; the other mesh is kept
        // out by the mask.
        var skipped = Triangle(2, ignored, layer: 3);
        const uint mask = 1u << 3;
        Func<MeshRenderer3D, bool> ignore = static r => r.Material.Name == "ignored";
        var before = Scene3D.LayersDigest(mask, ignore);
        // Two digests of an unchanged queue must agree, or a difference later on would prove
        // nothing.
        Assert.Equal(before, Scene3D.LayersDigest(mask, ignore));

        switch (change)
        {
            case "a vertex moves": band.Mesh.Positions[2] = new Vector3(0f, 1.001f, 0f); break;
            case "a vertex colour": band.Mesh.Colors[0] = Color.Red; break;
            case "a texture coordinate": band.Mesh.Uvs[1] = new Vector2(0.5f, 0f); break;
            case "the index count": band.Mesh.IndexCount = 0; break;
            case "the material colour": material.Color = new Color(1f, 1f, 1f, 0.5f); break;
            case "a material value": material.SetFloat(ShaderProperty.ToId("_Opacity"), 0.5f); break;
            case "the material's keywords": material.EnableKeyword("_GLOW"); break;
            // The band is the only renderer that mask and predicate leave, so its place among the
            // meshes cannot change; the order number itself has to enter the digest.
            case "the sorting order": band.SortingOrder = 3; break;
            case "hidden": band.Visible = false; break;
            case "another layer's mesh moves": other.Mesh.Positions[0] = new Vector3(9f, 9f, 9f); break;
            case "an ignored renderer moves": skipped.Mesh.Positions[0] = new Vector3(9f, 9f, 9f); break;
        }

        Assert.Equal(changes, before != Scene3D.LayersDigest(mask, ignore));
    }
}
