using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>How a 3D mesh mixes with what is already drawn.</summary>
public enum BlendMode3D
{
    Alpha = 0,
    Additive = 1,
}

/// <summary>
/// A mesh filled from the CPU: positions, texture coordinates, colours and triangle indices. Buffers are sized once
/// (<see cref="Resize"/>) and rewritten in place every frame; <see cref="VertexCount"/> and <see cref="IndexCount"/>
/// say how much of them is in use.
/// </summary>
public sealed class Mesh3D
{
    public Mesh3D(int vertices = 0, int indices = 0) => Resize(vertices, indices);

    public Vector3[] Positions { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public Color[] Colors { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    public int VertexCount { get; set; }

    public int IndexCount { get; set; }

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
        }

        if (Indices.Length < indices)
        {
            Indices = new int[indices];
        }

        VertexCount = vertices;
        IndexCount = indices;
    }

    public void SetColor(Color color) => Array.Fill(Colors, color, 0, VertexCount);
}

/// <summary>Colour, optional texture (with scale and offset of its coordinates) and blending of a mesh.</summary>
public sealed class Material3D
{
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    public BlendMode3D Blend { get; set; } = BlendMode3D.Alpha;
}

/// <summary>A mesh with its material in the 3D draw queue; drawn while <see cref="Visible"/> by ascending order.</summary>
public sealed class MeshRenderer3D : IDisposable
{
    public MeshRenderer3D(Mesh3D mesh, Material3D material, int sortingOrder = 0)
    {
        Mesh = mesh;
        Material = material;
        SortingOrder = sortingOrder;
        Scene3D.Register(this);
    }

    public Mesh3D Mesh { get; set; }

    public Material3D Material { get; set; }

    public int SortingOrder { get; set; }

    public bool Visible { get; set; }

    internal int RegistrationIndex { get; set; } = -1;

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

/// <summary>
/// The 3D draw queue the host draws before the 2D interface: every registered, visible renderer by ascending
/// sorting order (equal orders in registration order), seen through <see cref="Camera"/>. Without a camera nothing
/// is drawn. Drawing allocates nothing once the scratch list has grown.
/// </summary>
public static class Scene3D
{
    private static readonly List<MeshRenderer3D> Renderers = new(1024);
    private static readonly List<MeshRenderer3D> Sorted = new(1024);
    private static readonly Comparison<MeshRenderer3D> ByOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    private static int _nextIndex;

    public static PerspectiveView? Camera { get; set; }

    /// <summary>Background colour of the 3D pass; a clear colour keeps the frame's own background.</summary>
    public static Color ClearColor { get; set; } = Color.Clear;

    public static int RegisteredCount => Renderers.Count;

    internal static void Register(MeshRenderer3D renderer)
    {
        if (renderer.IsRegistered)
        {
            return;
        }

        renderer.RegistrationIndex = _nextIndex++;
        Renderers.Add(renderer);
    }

    internal static void Unregister(MeshRenderer3D renderer)
    {
        if (!renderer.IsRegistered)
        {
            return;
        }

        Renderers.Remove(renderer);
        renderer.RegistrationIndex = -1;
    }

    /// <summary>Forgets every renderer and the camera (host shutdown, tests).</summary>
    public static void Clear()
    {
        foreach (var r in Renderers)
        {
            r.RegistrationIndex = -1;
        }

        Renderers.Clear();
        Sorted.Clear();
        Camera = null;
    }

    /// <summary>Draws the queue; returns the number of meshes drawn.</summary>
    public static int Draw(IRenderBackend renderer)
    {
        if (Camera is not { } camera)
        {
            return 0;
        }

        Sorted.Clear();
        for (var i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            if (r.Visible && r.Mesh.IndexCount > 0 && r.Material.Color.A > 0f)
            {
                Sorted.Add(r);
            }
        }

        // Insertion sort: stable, allocation-free and quick on the nearly sorted order of successive frames.
        for (var i = 1; i < Sorted.Count; i++)
        {
            var item = Sorted[i];
            var j = i - 1;
            while (j >= 0 && ByOrder(Sorted[j], item) > 0)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }

            Sorted[j + 1] = item;
        }

        renderer.Begin3D(camera, ClearColor);
        for (var i = 0; i < Sorted.Count; i++)
        {
            renderer.DrawMesh(Sorted[i].Mesh, Sorted[i].Material);
        }

        renderer.End3D();
        var count = Sorted.Count;
        Sorted.Clear();
        return count;
    }
}
