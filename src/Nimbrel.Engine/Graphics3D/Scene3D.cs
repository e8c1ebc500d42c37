using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>How a mesh or a blit mixes with what is already in its target.</summary>
public enum BlendMode3D
{
    /// <summary>Source over destination; the target's alpha accumulates coverage.</summary>
    Alpha = 0,

    /// <summary>Source colour times its alpha added to the destination.</summary>
    Additive = 1,

    /// <summary>The source replaces the destination.</summary>
    Opaque = 2,
}

/// <summary>
/// A mesh filled from the CPU: positions, texture coordinates (two components, plus an optional second pair that
/// makes them four: uv3 and projective uv4), colours and triangle indices. Buffers are sized once
/// (<see cref="Resize"/>) and rewritten in place every frame; <see cref="VertexCount"/> and <see cref="IndexCount"/>
/// say how much of them is in use. The renderer keeps a GPU vertex buffer per mesh (or per batch of meshes) and
/// rewrites it in place.
/// </summary>
public sealed class Mesh3D
{
    public Mesh3D(int vertices = 0, int indices = 0) => Resize(vertices, indices);

    public Vector3[] Positions { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    /// <summary>Third and fourth texture coordinates; null means (0, 1) for every vertex.</summary>
    public Vector2[]? UvZW { get; private set; }

    public Color[] Colors { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    public int VertexCount { get; set; }

    public int IndexCount { get; set; }

    /// <summary>
    /// 0: the renderer uploads the mesh every time it is drawn. Meshes that change rarely call
    /// <see cref="MarkChanged"/> after each change and are uploaded only then.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>GPU buffers of this mesh, owned by the renderer.</summary>
    internal object? GpuData { get; set; }

    /// <summary>Grows the buffers when needed (white vertices); the counts become the given sizes.</summary>
    public void Resize(int vertices, int indices)
    {
        if (Positions.Length < vertices)
        {
            Positions = new Vector3[vertices];
            Uvs = new Vector2[vertices];
            var colors = new Color[vertices];
            Array.Fill(colors, Color.White);
            Colors = colors;
            if (UvZW is not null)
            {
                UvZW = NewZW(vertices);
            }
        }

        if (Indices.Length < indices)
        {
            Indices = new int[indices];
        }

        VertexCount = vertices;
        IndexCount = indices;
    }

    /// <summary>Gives the mesh its third and fourth texture coordinates (initially (0, 1)).</summary>
    public Vector2[] EnableUvZW() => UvZW ??= NewZW(Positions.Length);

    public void SetColor(Color color) => Array.Fill(Colors, color, 0, VertexCount);

    /// <summary>Says the contents changed: from now on the mesh is uploaded only after such a call.</summary>
    public void MarkChanged() => Version++;

    private static Vector2[] NewZW(int count)
    {
        var zw = new Vector2[count];
        Array.Fill(zw, new Vector2(0f, 1f));
        return zw;
    }
}

/// <summary>
/// How a mesh is shaded: a shader program (null: the plain unlit program, texture times vertex colour times
/// <see cref="Color"/>), its keyword variant, named properties and blending. The main texture, its scale and offset
/// and the colour are the properties "_MainTex", "_MainTex_ST" and "_Color" of every program.
/// </summary>
public sealed class Material3D
{
    public string Name { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    public BlendMode3D Blend { get; set; } = BlendMode3D.Alpha;

    public Shader? Shader { get; set; }

    /// <summary>The named values the program reads.</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    /// <summary>The enabled keywords as a mask of <see cref="ShaderKeyword"/> ids.</summary>
    public ulong Keywords { get; private set; }

    public void EnableKeyword(string keyword) => Keywords |= 1UL << ShaderKeyword.ToId(keyword);

    public void DisableKeyword(string keyword) => Keywords &= ~(1UL << ShaderKeyword.ToId(keyword));

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => (Keywords & (1UL << ShaderKeyword.ToId(keyword))) != 0;

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetColor(int id, Color value) => Properties.SetColor(id, value);

    public void SetMatrix(int id, Matrix4x4 value) => Properties.SetMatrix(id, value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public float GetFloat(int id) => Properties.GetFloat(id);

    public Texture? GetTexture(int id) => Properties.GetTexture(id);

    public override string ToString() => Name.Length > 0 ? Name : Shader?.Name ?? "unlit";
}

/// <summary>
/// A mesh with its material in the 3D draw queue; drawn while <see cref="Visible"/> by ascending order, by the
/// passes whose layer mask holds its <see cref="Layer"/>.
/// </summary>
public sealed class MeshRenderer3D : IDisposable
{
    public MeshRenderer3D(Mesh3D mesh, Material3D material, int sortingOrder = 0, int layer = 0)
    {
        Mesh = mesh;
        Material = material;
        SortingOrder = sortingOrder;
        Layer = layer;
        Scene3D.Register(this);
    }

    public Mesh3D Mesh { get; set; }

    public Material3D Material { get; set; }

    /// <summary>Values that override the material's for this renderer only (drawn on their own, never batched).</summary>
    public MaterialPropertyBlock? PropertyOverrides { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>0 to 31: which passes draw it (<see cref="Scene3D.DrawLayers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>Drawn while set; only visible renderers are looked at each frame, however many are registered.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
            {
                return;
            }

            _visible = value;
            Scene3D.VisibilityChanged(this);
        }
    }

    private bool _visible;

    internal int RegistrationIndex { get; set; } = -1;

    /// <summary>Place in the scene's list of registered renderers.</summary>
    internal int ListIndex { get; set; } = -1;

    /// <summary>Place in the scene's list of visible renderers; -1 while hidden or not registered.</summary>
    internal int ShownIndex { get; set; } = -1;

    public bool IsRegistered => RegistrationIndex >= 0;

    /// <summary>Leaves the draw queue.</summary>
    public void Dispose() => Scene3D.Unregister(this);
}

/// <summary>The perspective eye of the 3D pass: left-handed world, y up, looking along its rotated +z.</summary>
public readonly record struct PerspectiveView(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>Draws the frame's 3D part; a game installs its own to run passes into targets and post effects.</summary>
public interface IRenderPipeline
{
    /// <summary>Renders the 3D scene (before the 2D interface); returns the meshes drawn.</summary>
    int Render(IRenderBackend backend);
}

/// <summary>
/// The 3D draw queue the host draws before the 2D interface. Without a <see cref="Pipeline"/>, every registered,
/// visible renderer is drawn onto the screen through <see cref="Camera"/> by ascending sorting order (equal orders in
/// registration order). Passes of a pipeline draw the layers they choose with <see cref="DrawLayers"/>. Consecutive
/// renderers with one material and no overrides are merged into one batch, one draw call. Drawing allocates nothing
/// once the scratch lists and batch buffers have grown.
/// </summary>
public static class Scene3D
{
    /// <summary>Meshes larger than this are drawn from their own buffers, never copied into a batch.</summary>
    public const int BatchVertexLimit = 4096;

    /// <summary>The largest batch (16-bit indices).</summary>
    public const int MaxBatchVertices = 65535;

    public const uint AllLayers = uint.MaxValue;

    private static readonly List<MeshRenderer3D> Renderers = new(1024);
    private static readonly List<MeshRenderer3D> Shown = new(1024);
    private static readonly List<MeshRenderer3D> Sorted = new(1024);
    private static readonly List<Mesh3D> Batches = new();
    private static int _batchesUsed;
    private static int _nextIndex;

    public static PerspectiveView? Camera { get; set; }

    /// <summary>Background colour of the 3D pass; a clear colour keeps the frame's own background.</summary>
    public static Color ClearColor { get; set; } = Color.Clear;

    /// <summary>The game's passes; null draws the queue straight onto the screen.</summary>
    public static IRenderPipeline? Pipeline { get; set; }

    public static int RegisteredCount => Renderers.Count;

    /// <summary>Batches merged by the last draws (benchmarks and tests).</summary>
    public static int BatchesDrawn { get; private set; }

    internal static void Register(MeshRenderer3D renderer)
    {
        if (renderer.IsRegistered)
        {
            return;
        }

        renderer.RegistrationIndex = _nextIndex++;
        renderer.ListIndex = Renderers.Count;
        Renderers.Add(renderer);
        VisibilityChanged(renderer);
    }

    /// <summary>Keeps the list of visible registered renderers in step (swap-remove, so changes cost nothing).</summary>
    internal static void VisibilityChanged(MeshRenderer3D renderer)
    {
        var shouldShow = renderer.Visible && renderer.IsRegistered;
        if (shouldShow && renderer.ShownIndex < 0)
        {
            renderer.ShownIndex = Shown.Count;
            Shown.Add(renderer);
        }
        else if (!shouldShow && renderer.ShownIndex >= 0)
        {
            SwapRemove(Shown, renderer.ShownIndex, static (r, i) => r.ShownIndex = i);
        }
    }

    /// <summary>Removes an entry in constant time: the last one takes its place (and learns its new index).</summary>
    private static void SwapRemove(List<MeshRenderer3D> list, int index, Action<MeshRenderer3D, int> setIndex)
    {
        var removed = list[index];
        var last = list[^1];
        list[index] = last;
        setIndex(last, index);
        list.RemoveAt(list.Count - 1);
        setIndex(removed, -1);
    }

    internal static void Unregister(MeshRenderer3D renderer)
    {
        if (!renderer.IsRegistered)
        {
            return;
        }

        // Swap-remove: the draw order comes from the registration index, not from the place in the list.
        SwapRemove(Renderers, renderer.ListIndex, static (r, i) => r.ListIndex = i);
        renderer.RegistrationIndex = -1;
        VisibilityChanged(renderer);
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> batches of <paramref name="vertices"/> vertices ahead of use, so the
    /// first frame that needs that many does not allocate them.
    /// </summary>
    public static void ReserveBatches(int count, int vertices = 4096)
    {
        while (Batches.Count < count)
        {
            Batches.Add(new Mesh3D());
        }

        for (var i = 0; i < count; i++)
        {
            var batch = Batches[i];
            if (batch.Positions.Length < vertices)
            {
                batch.Resize(vertices, vertices * 4);
                batch.EnableUvZW();
            }
        }
    }

    /// <summary>Forgets every renderer, the camera and the pipeline (host shutdown, tests).</summary>
    public static void Clear()
    {
        for (var i = 0; i < Renderers.Count; i++)
        {
            Renderers[i].RegistrationIndex = -1;
            Renderers[i].ShownIndex = -1;
        }

        Renderers.Clear();
        Shown.Clear();
        Sorted.Clear();
        Camera = null;
        Pipeline = null;
    }

    /// <summary>The screen's width over height.</summary>
    public static float ScreenAspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// <summary>Draws the frame's 3D part; returns the number of meshes drawn.</summary>
    public static int Draw(IRenderBackend renderer)
    {
        _batchesUsed = 0;
        BatchesDrawn = 0;
        if (Pipeline is { } pipeline)
        {
            return pipeline.Render(renderer);
        }

        if (Camera is not { } camera)
        {
            return 0;
        }

        var viewProjection = WorldSpace.ViewProjection(camera, ScreenAspect);
        renderer.BeginPass(null, ClearColor.A > 0f ? ClearColor : null, viewProjection);
        var count = DrawLayers(renderer, AllLayers);
        renderer.EndPass();
        return count;
    }

    /// <summary>
    /// Inside a pass the caller began: draws the visible renderers of the layers in <paramref name="layerMask"/> by
    /// order. Returns the number of meshes drawn (a batch counts its meshes).
    /// </summary>
    public static int DrawLayers(IRenderBackend renderer, uint layerMask)
    {
        Sorted.Clear();
        for (var i = 0; i < Shown.Count; i++)
        {
            var r = Shown[i];
            if (r.Mesh.IndexCount > 0 && r.Material.Color.A > 0f && (layerMask & (1u << (r.Layer & 31))) != 0)
            {
                Sorted.Add(r);
            }
        }

        // Insertion sort: stable, allocation-free and quick on the nearly sorted order of successive frames.
        for (var i = 1; i < Sorted.Count; i++)
        {
            var item = Sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(Sorted[j], item) > 0)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }

            Sorted[j + 1] = item;
        }

        var count = Sorted.Count;
        var n = 0;
        while (n < count)
        {
            var first = Sorted[n];
            if (first.PropertyOverrides is not null || first.Mesh.VertexCount > BatchVertexLimit)
            {
                renderer.DrawMesh(first.Mesh, first.Material, first.PropertyOverrides);
                n++;
                continue;
            }

            var end = n + 1;
            var vertices = first.Mesh.VertexCount;
            while (end < count && CanJoin(Sorted[end], first.Material, vertices))
            {
                vertices += Sorted[end].Mesh.VertexCount;
                end++;
            }

            if (end - n == 1)
            {
                renderer.DrawMesh(first.Mesh, first.Material, null);
            }
            else
            {
                renderer.DrawMesh(FillBatch(n, end), first.Material, null);
                BatchesDrawn++;
            }

            n = end;
        }

        Sorted.Clear();
        return count;
    }

    /// <summary>
    /// A digest of what <see cref="DrawLayers"/> would put into a target through the layers in
    /// <paramref name="layerMask"/> right now: every visible renderer's place in the order, its material (identity,
    /// colour, blend, shader, keywords, texture, values) and its mesh's used vertices and indices. A pass whose
    /// digest and camera did not change since it last ran would draw the same pixels again. Renderers for which
    /// <paramref name="ignore"/> says true are left out (draws that change nothing the pass's readers look at).
    /// Allocates nothing.
    /// </summary>
    public static ulong LayersDigest(uint layerMask, Func<MeshRenderer3D, bool>? ignore = null)
    {
        // Order-independent sum of each renderer's own digest: the draw order follows from the sorting order and
        // registration index, which each renderer's digest holds.
        var sum = 0UL;
        var count = 0;
        for (var i = 0; i < Shown.Count; i++)
        {
            var r = Shown[i];
            if (r.Mesh.IndexCount <= 0 || r.Material.Color.A <= 0f || (layerMask & (1u << (r.Layer & 31))) == 0
                || (ignore is not null && ignore(r)))
            {
                continue;
            }

            var d = FrameSignature.Start();
            d.Mix(r.SortingOrder);
            d.Mix((ulong)r.RegistrationIndex);
            MixMaterial(ref d, r.Material);
            if (r.PropertyOverrides is { } overrides)
            {
                MixValues(ref d, overrides.Values);
            }

            MixMesh(ref d, r.Mesh);
            sum += d.Hash;
            count++;
        }

        var all = FrameSignature.Start();
        all.Mix(sum);
        all.Mix(count);
        return all.Hash;
    }

    /// <summary>A digest of a material's look as a program sees it (its identity included).</summary>
    public static ulong MaterialDigest(Material3D material)
    {
        var d = FrameSignature.Start();
        MixMaterial(ref d, material);
        return d.Hash;
    }

    private static void MixMaterial(ref FrameSignature d, Material3D m)
    {
        d.Mix((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
        d.Mix(m.Color.R);
        d.Mix(m.Color.G);
        d.Mix(m.Color.B);
        d.Mix(m.Color.A);
        d.Mix((int)m.Blend);
        d.Mix((ulong)(uint)(m.Shader is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.Shader)));
        d.Mix(m.Keywords);
        MixTexture(ref d, m.Texture);
        d.Mix(m.TextureScale);
        d.Mix(m.TextureOffset);
        MixValues(ref d, m.Properties.Values);
    }

    private static void MixValues(ref FrameSignature d, ReadOnlySpan<ShaderPropertyValue> values)
    {
        d.Mix(values.Length);
        foreach (ref readonly var v in values)
        {
            d.Mix(v.Id);
            d.Mix((int)v.Kind);
            switch (v.Kind)
            {
                case ShaderPropertyKind.Texture:
                    MixTexture(ref d, v.Texture);
                    break;
                case ShaderPropertyKind.Matrix:
                    MixFloats(ref d, System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in v.Matrix)));
                    break;
                default:
                    d.Mix(v.Vector.X);
                    d.Mix(v.Vector.Y);
                    d.Mix(v.Vector.Z);
                    d.Mix(v.Vector.W);
                    break;
            }
        }
    }

    /// <summary>A texture by identity and content version (a render target's picture is its owner's to track).</summary>
    private static void MixTexture(ref FrameSignature d, Texture? texture)
    {
        if (texture is null)
        {
            d.Mix(0UL);
            return;
        }

        d.Mix((ulong)texture.Serial);
        d.Mix((ulong)texture.ContentVersion);
        d.Mix(texture.IsDisposed ? 1 : 0);
    }

    private static void MixMesh(ref FrameSignature d, Mesh3D mesh)
    {
        var vc = Math.Min(mesh.VertexCount, mesh.Positions.Length);
        var ic = Math.Min(mesh.IndexCount, mesh.Indices.Length);
        d.Mix(vc);
        d.Mix(ic);
        MixBytes(ref d, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Positions.AsSpan(0, vc)));
        MixBytes(ref d, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Uvs.AsSpan(0, vc)));
        MixBytes(ref d, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors.AsSpan(0, vc)));
        if (mesh.UvZW is { } zw)
        {
            MixBytes(ref d, System.Runtime.InteropServices.MemoryMarshal.AsBytes(zw.AsSpan(0, vc)));
        }

        MixBytes(ref d, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Indices.AsSpan(0, ic)));
    }

    private static void MixFloats(ref FrameSignature d, ReadOnlySpan<float> values) =>
        MixBytes(ref d, System.Runtime.InteropServices.MemoryMarshal.AsBytes(values));

    private static void MixBytes(ref FrameSignature d, ReadOnlySpan<byte> bytes)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
        {
            d.Mix(w);
        }

        for (var i = words.Length * 8; i < bytes.Length; i++)
        {
            d.Mix((ulong)bytes[i] | 0x100UL);
        }
    }

    private static bool CanJoin(MeshRenderer3D r, Material3D material, int vertices) =>
        ReferenceEquals(r.Material, material) && r.PropertyOverrides is null
        && r.Mesh.VertexCount <= BatchVertexLimit && vertices + r.Mesh.VertexCount <= MaxBatchVertices;

    private static Mesh3D FillBatch(int from, int to)
    {
        int vertices = 0, indices = 0;
        var zw = false;
        for (var i = from; i < to; i++)
        {
            var m = Sorted[i].Mesh;
            vertices += m.VertexCount;
            indices += m.IndexCount;
            zw |= m.UvZW is not null;
        }

        if (_batchesUsed == Batches.Count)
        {
            Batches.Add(new Mesh3D());
        }

        var batch = Batches[_batchesUsed++];
        if (batch.Positions.Length < vertices || batch.Indices.Length < indices)
        {
            // Grown with room to spare: the runs a batch serves change from frame to frame.
            batch.Resize((int)Math.Min(MaxBatchVertices, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(vertices, 4096))),
                (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(indices, 12288)));
        }

        batch.VertexCount = vertices;
        batch.IndexCount = indices;
        // A batch that once had a second pair of coordinates keeps it: it is then filled for every mesh.
        var batchZW = zw ? batch.EnableUvZW() : batch.UvZW;
        var v = 0;
        var k = 0;
        for (var i = from; i < to; i++)
        {
            var m = Sorted[i].Mesh;
            var vc = Math.Min(m.VertexCount, m.Positions.Length);
            Array.Copy(m.Positions, 0, batch.Positions, v, vc);
            Array.Copy(m.Uvs, 0, batch.Uvs, v, vc);
            Array.Copy(m.Colors, 0, batch.Colors, v, vc);
            if (batchZW is not null)
            {
                if (m.UvZW is { } source)
                {
                    Array.Copy(source, 0, batchZW, v, vc);
                }
                else
                {
                    Array.Fill(batchZW, new Vector2(0f, 1f), v, vc);
                }
            }

            var ic = Math.Min(m.IndexCount, m.Indices.Length);
            var src = m.Indices;
            var dst = batch.Indices;
            for (var j = 0; j < ic; j++)
            {
                var index = src[j];
                dst[k++] = (uint)index < (uint)vc ? index + v : v;
            }

            v += vc;
        }

        batch.VertexCount = v;
        batch.IndexCount = k;
        return batch;
    }

    private static int Compare(MeshRenderer3D a, MeshRenderer3D b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
}
