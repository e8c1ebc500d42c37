using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>What the host's renderer does for the game: 2D drawing in screen pixels (y down) and textures.</summary>
public interface IRenderBackend
{
    Texture LoadTexture(ImageData image);

    /// <summary>Decodes an encoded image (PNG) into pixels.</summary>
    ImageData DecodeImage(byte[] encoded, string extension = ".png");

    void Clear(Color color);

    void DrawRect(RectF rect, Color color);

    void DrawRectLines(RectF rect, float thickness, Color color);

    void DrawTexture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint);

    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void DrawCircle(Vector2 centre, float radius, Color color);

    /// <summary>Writes the last drawn frame to a PNG file; false when the renderer cannot.</summary>
    bool CaptureScreen(string path);

    /// <summary>Starts the 3D pass through a perspective view (drawn before the 2D interface).</summary>
    void Begin3D(in PerspectiveView view, Color clearColor);

    /// <summary>Draws a mesh's used triangles with its material.</summary>
    void DrawMesh(Mesh3D mesh, Material3D material);

    void End3D();
}

/// <summary>The renderer of the running host.</summary>
public static class Graphics
{
    private static IRenderBackend _backend = new NullRenderBackend();

    public static IRenderBackend Backend => _backend;

    internal static void Reset(IRenderBackend backend) => _backend = backend;

    public static Texture LoadTexture(byte[] encoded, string extension = ".png") => _backend.LoadTexture(_backend.DecodeImage(encoded, extension));

    public static Texture LoadTexture(ImageData image) => _backend.LoadTexture(image);
}

/// <summary>A renderer that draws nothing and counts what it was asked (headless runs and tests).</summary>
public class NullRenderBackend : IRenderBackend, Hosting.IDrawnTextRecorder
{
    public int DrawCalls { get; private set; }

    public List<string> TextsDrawn { get; } = new();

    public bool RecordTexts { get; set; }

    public virtual Texture LoadTexture(ImageData image) => new(image.Width, image.Height, null, null);

    public virtual ImageData DecodeImage(byte[] encoded, string extension = ".png") => ImageData.Decode(encoded);

    public void Clear(Color color)
    {
        DrawCalls = 0;
        MeshDrawCalls = 0;
        TrianglesDrawn = 0;
    }

    public void DrawRect(RectF rect, Color color) => DrawCalls++;

    public void DrawRectLines(RectF rect, float thickness, Color color) => DrawCalls++;

    public void DrawTexture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint) => DrawCalls++;

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        DrawCalls++;
        if (RecordTexts)
        {
            TextsDrawn.Add(text);
        }
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;

    public void DrawCircle(Vector2 centre, float radius, Color color) => DrawCalls++;

    public bool CaptureScreen(string path) => false;

    /// <summary>Meshes the 3D pass drew since the last <see cref="Clear"/>.</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Triangles of those meshes.</summary>
    public int TrianglesDrawn { get; private set; }

    public int Passes3D { get; private set; }

    public void Begin3D(in PerspectiveView view, Color clearColor) => Passes3D++;

    public void DrawMesh(Mesh3D mesh, Material3D material)
    {
        MeshDrawCalls++;
        TrianglesDrawn += mesh.IndexCount / 3;
    }

    public void End3D()
    {
    }
}
