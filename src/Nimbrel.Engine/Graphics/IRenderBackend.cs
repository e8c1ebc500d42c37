using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>What the host's renderer does for the game: 2D drawing in screen pixels (y down) and textures.</summary>
public interface IRenderBackend
{
    Texture LoadTexture(ImageData image);

    /// <summary>
    /// Replaces every pixel of a texture made by <see cref="LoadTexture"/> with RGBA data of its size (a movie's
    /// frames); allocates nothing.
    /// </summary>
    void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
    }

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

    /// <summary>Limits 2D drawing to a screen rectangle (null: the whole screen). Masks of the interface use it.</summary>
    void SetClip(RectF? screenRect)
    {
    }

    /// <summary>A rectangle with rounded corners (radius in pixels).</summary>
    void DrawRoundedRect(RectF rect, float radius, Color color) => DrawRect(rect, color);

    /// <summary>The outline of a rectangle with rounded corners.</summary>
    void DrawRoundedRectLines(RectF rect, float radius, float thickness, Color color) => DrawRectLines(rect, thickness, color);

    /// <summary>Fills triangles of screen-space vertices, each with its own colour and texture coordinate.</summary>
    void DrawMesh2D(Texture? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
    }

    /// <summary>How far a character advances the pen, in units of the font size.</summary>
    float GlyphAdvance(int codepoint) => 0.6f;

    /// <summary>
    /// Draws one character of the interface font: <paramref name="origin"/> is the top-left corner of its box on the
    /// line (the pen position at the line's top) and the character turns about it by the rotation.
    /// </summary>
    void DrawGlyph(int codepoint, Vector2 origin, float size, Color color, float rotationDegrees = 0f)
    {
    }

    /// <summary>
    /// Draws a blurred picture into a screen rectangle, tinted: of <paramref name="picture"/> when given, else of
    /// what has been drawn so far this frame. Renderers without blur fill the rectangle with the tint.
    /// </summary>
    void DrawBlurred(RectF rect, BlurSettings settings, Texture? picture, Color color) => DrawRect(rect, settings.Tint * color);

    /// <summary>Changes when the font's glyphs changed (texts measured before lay themselves out again).</summary>
    int FontVersion => 0;


    /// <summary>
    /// An off-screen colour target; null when the renderer cannot make one of that format (the caller falls back).
    /// </summary>
    RenderTarget? CreateRenderTarget(string name, int width, int height, RenderTargetFormat format) =>
        RenderTarget.CreateDetached(name, width, height, format);

    /// <summary>Compiles a shader's keyword variant ahead of use; false when it does not compile (logged once).</summary>
    bool PrepareShader(Shader shader, ulong keywords) => true;

    /// <summary>
    /// Starts a pass into <paramref name="target"/> (null: the screen), cleared first when a colour is given, with
    /// the world-to-clip matrix of its camera (<see cref="WorldSpace"/>).
    /// </summary>
    void BeginPass(RenderTarget? target, Color? clear, in Matrix4x4 viewProjection)
    {
    }

    /// <summary>Draws a mesh's used triangles with its material, one draw call; overrides win over the material's values.</summary>
    void DrawMesh(Mesh3D mesh, Material3D material, MaterialPropertyBlock? overrides)
    {
    }

    void EndPass()
    {
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen) through a
    /// material (null: a plain copy), its "_MainTex"; cleared first when a colour is given.
    /// </summary>
    void Blit(Texture? source, RenderTarget? destination, Material3D? material, Color? clear)
    {
    }

    /// <summary>
    /// Copies the picture of <paramref name="source"/> into <paramref name="destination"/> texel for texel (a plain
    /// <see cref="Blit"/> unless the renderer has a faster copy for targets of one size and format).
    /// </summary>
    void Copy(RenderTarget source, RenderTarget destination) => Blit(source.Texture, destination, null, null);

    /// <summary>Draw calls sent to the GPU since the frame began (a batch or a blit is one).</summary>
    int NativeDrawCalls => 0;

    /// <summary>The screen this frame draws into is multisampled (a pass drawn there pays for every sample).</summary>
    bool ScreenMultisampled => false;
}

/// <summary>A vertex of a 2D mesh: a screen position in pixels, a texture coordinate and a colour.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>The renderer of the running host.</summary>
public static class Graphics
{
    private static IRenderBackend _backend = new NullRenderBackend();

    public static IRenderBackend Backend => _backend;

    internal static void Reset(IRenderBackend backend) => _backend = backend;

    /// <summary>Decodes a picture and makes its texture; the decoded pixels go back to their pool once uploaded.</summary>
    public static Texture LoadTexture(byte[] encoded, string extension = ".png")
    {
        var image = _backend.DecodeImage(encoded, extension);
        try
        {
            return _backend.LoadTexture(image);
        }
        finally
        {
            image.GiveBackPixels();
        }
    }

    public static Texture LoadTexture(ImageData image) => _backend.LoadTexture(image);

    /// <summary>
    /// Puts <paramref name="image"/> into a loaded texture of the same size in place of its picture (a kept texture
    /// used again, with no new texture made); false, and nothing changed, when the sizes differ or the texture is gone.
    /// </summary>
    public static bool TryRefillTexture(Texture texture, ImageData image)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(image);
        if (texture.IsDisposed || texture.IsRenderTarget || texture.Width != image.Width || texture.Height != image.Height)
        {
            return false;
        }

        var measured = !float.IsNaN(texture.ContentRadius);
        UpdateTexture(texture, image.Rgba);
        if (measured)
        {
            // The renderer measured the first picture: the new one is measured as well.
            texture.ContentRadius = Texture.FindContentRadius(image.Rgba, image.Width, image.Height);
            texture.ClearRadius = Texture.FindClearRadius(image.Rgba, image.Width, image.Height);
        }

        return true;
    }

    /// <summary>Replaces a texture's pixels; a frame that draws it is then a new picture.</summary>
    public static void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        _backend.UpdateTexture(texture, rgba);
        texture.PixelsReplaced();

        // What was measured of the old picture does not hold for the new one (unknown until measured again).
        texture.ContentRadius = float.NaN;
        texture.ClearRadius = float.NaN;
    }
}

/// <summary>A renderer that draws nothing and counts what it was asked (headless runs and tests).</summary>
public partial class NullRenderBackend : IRenderBackend, Hosting.IDrawnTextRecorder
{
    public int DrawCalls { get; protected set; }

    public List<string> TextsDrawn { get; } = new();

    public bool RecordTexts { get; set; }

    /// <summary>The clip in force now (null: none).</summary>
    public RectF? Clip { get; private set; }

    /// <summary>Glyphs drawn since the last <see cref="Clear"/>.</summary>
    public int GlyphsDrawn { get; private set; }

    /// <summary>When set, every glyph drawn is recorded with its position, size and colour.</summary>
    public List<(int Codepoint, Vector2 Origin, float Size, Color Color)>? Glyphs { get; set; }

    /// <summary>When set, every rectangle and texture drawn is recorded with its screen rectangle and clip.</summary>
    public List<(RectF Rect, Color Color, RectF? Clip)>? Rects { get; set; }

    public void SetClip(RectF? screenRect) => Clip = screenRect;

    public void DrawRoundedRect(RectF rect, float radius, Color color) => DrawRect(rect, color);

    public void DrawRoundedRectLines(RectF rect, float radius, float thickness, Color color) => DrawRectLines(rect, thickness, color);

    public void DrawMesh2D(Texture? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices) => DrawCalls++;

    public float GlyphAdvance(int codepoint) => 0.6f;

    public void DrawGlyph(int codepoint, Vector2 origin, float size, Color color, float rotationDegrees = 0f)
    {
        DrawCalls++;
        GlyphsDrawn++;
        Glyphs?.Add((codepoint, origin, size, color));
    }

    public int FontVersion => 0;

    /// <summary>Blurred pictures drawn since the last <see cref="Clear"/>.</summary>
    public int BlursDrawn { get; private set; }

    public void DrawBlurred(RectF rect, BlurSettings settings, Texture? picture, Color color)
    {
        BlursDrawn++;
        DrawRect(rect, settings.Tint * color);
    }

    public virtual Texture LoadTexture(ImageData image) => new(image.Width, image.Height, null, null);

    /// <summary>Texture uploads since the renderer was made.</summary>
    public int TextureUploads { get; private set; }

    public virtual void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != texture.Width * texture.Height * 4)
        {
            throw new ArgumentException("RGBA data does not match the texture's size.", nameof(rgba));
        }

        TextureUploads++;
    }

    public virtual ImageData DecodeImage(byte[] encoded, string extension = ".png") => ImageData.Decode(encoded);

    public virtual void Clear(Color color)
    {
        ResetCounts();
        GlyphsDrawn = 0;
        BlursDrawn = 0;
        Clip = null;
    }

    public void DrawRect(RectF rect, Color color)
    {
        DrawCalls++;
        Rects?.Add((rect, color, Clip));
    }

    public void DrawRectLines(RectF rect, float thickness, Color color) => DrawCalls++;

    public void DrawTexture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint)
    {
        DrawCalls++;
        Rects?.Add((destination, tint, Clip));
    }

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

    /// <summary>What a capture of the screen does (nothing is drawn, so by default no picture is written).</summary>
    public Func<string, bool>? ScreenCapture { get; set; }

    public bool CaptureScreen(string path) => ScreenCapture?.Invoke(path) ?? false;

    /// <summary>Meshes the 3D passes drew since the last <see cref="Clear"/>.</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Triangles of those meshes.</summary>
    public int TrianglesDrawn { get; private set; }

    public int Passes3D { get; private set; }

    public int NativeDrawCalls { get; protected set; }

    /// <summary>Whether the screen is taken for multisampled (tests of what a pass does on such a screen).</summary>
    public bool ScreenMultisampled { get; set; }

    public virtual RenderTarget? CreateRenderTarget(string name, int width, int height, RenderTargetFormat format) =>
        RenderTarget.CreateDetached(name, width, height, format);

    public virtual bool PrepareShader(Shader shader, ulong keywords) => true;

    public virtual void BeginPass(RenderTarget? target, Color? clear, in Matrix4x4 viewProjection) => Passes3D++;

    public virtual void DrawMesh(Mesh3D mesh, Material3D material, MaterialPropertyBlock? overrides)
    {
        MeshDrawCalls++;
        NativeDrawCalls++;
        TrianglesDrawn += mesh.IndexCount / 3;
    }

    public virtual void EndPass()
    {
    }

    public virtual void Blit(Texture? source, RenderTarget? destination, Material3D? material, Color? clear) => NativeDrawCalls++;

    /// <summary>Starts a new frame's counts.</summary>
    protected void ResetCounts()
    {
        DrawCalls = 0;
        MeshDrawCalls = 0;
        TrianglesDrawn = 0;
        NativeDrawCalls = 0;
    }
}
