using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Nimbrel.Engine.Audio;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nimbrel.Engine.Hosting;

/// <summary>The desktop host: a raylib window at 1280 x 720, its renderer, mouse and keyboard.</summary>
public sealed class WindowHost : GameHost
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input;
    private readonly RaylibScreen _screen;
    private int _appliedFrameRate = -1;

    public WindowHost(HostOptions options, string title = "Nimbrel")
    {
        DisplayCheck.ThrowIfUnavailable();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        _screen = new RaylibScreen();
        _renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "VL-PGothic-Regular.ttf"));
        _input = new RaylibInput();
        InitializeEngine(options with { Platform = CurrentPlatform() }, _screen, _renderer, _input);
        AudioSystem.Install(AudioSystem.OpenDeviceOrSilent());
    }

    /// <summary>Raised after each frame is drawn, before the buffers swap (screenshots, overlays of the host).</summary>
    public event Action? FrameDrawn;

    /// <summary>Runs frames until the window closes or the game quits; <paramref name="quitAfterSeconds"/> ends it early.</summary>
    public void Run(double? quitAfterSeconds = null)
    {
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting)
        {
            if (quitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                Log.Info("Quitting after " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s as asked.");
                break;
            }

            if (Time.TargetFrameRate != _appliedFrameRate)
            {
                _appliedFrameRate = Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
            }

            Application.NotifyFocus(Raylib.IsWindowFocused());
            var delta = Time.FrameCount == 0 ? 0 : Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            RunFrame(Math.Min(delta, 0.25), () =>
            {
                DrawPass.Draw(_renderer);
                FrameDrawn?.Invoke();
            });
            _renderer.EndFrame();
            Raylib.EndDrawing();
        }

        Application.Quit();
    }

    public override void Dispose()
    {
        base.Dispose();
        AudioSystem.Shutdown();
        _renderer.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    private static RuntimePlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatformKind.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatformKind.OSXPlayer
        : RuntimePlatformKind.LinuxPlayer;

    private sealed class RaylibScreen : IScreenBackend
    {
        public int Width => Raylib.GetScreenWidth();

        public int Height => Raylib.GetScreenHeight();

        public int NativeWidth => Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());

        public int NativeHeight => Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());

        public void SetResolution(int width, int height, bool fullScreen)
        {
            Raylib.SetWindowSize(width, height);
            if (fullScreen != Raylib.IsWindowFullscreen())
            {
                Raylib.ToggleFullscreen();
            }
        }

        public void SetOrientation(ScreenOrientationMode orientation)
        {
            // A desktop window has no orientation.
        }
    }

    private sealed class RaylibInput : IInputBackend, IPointerDeviceBackend, IClipboardBackend
    {
        public Vector2 PointerPosition => Raylib.GetMousePosition();

        public float WheelMove => Raylib.GetMouseWheelMove();

        public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

        public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

        private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

        public void Poll(List<RawPointer> down, List<int> releasedThisFrame)
        {
            var position = Raylib.GetMousePosition();
            var held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (held)
            {
                down.Add(new RawPointer(0, position));
            }
            else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                // Pressed and released between two frames.
                down.Add(new RawPointer(0, position));
                releasedThisFrame.Add(0);
            }
        }

        public bool IsKeyDown(Key key)
        {
            var mapped = KeyMap[(int)key];
            return mapped != KeyboardKey.Null && (Raylib.IsKeyDown(mapped) || Raylib.IsKeyPressed(mapped));
        }

        public void ReadTypedText(List<char> characters)
        {
            Span<char> buffer = stackalloc char[2];
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                var rune = new Rune(c);
                var n = rune.EncodeToUtf16(buffer);
                for (var i = 0; i < n; i++)
                {
                    characters.Add(buffer[i]);
                }
            }
        }

        private static KeyboardKey[] BuildKeyMap()
        {
            var map = new KeyboardKey[(int)Key.Count];
            for (var k = Key.A; k <= Key.Z; k++)
            {
                map[(int)k] = KeyboardKey.A + (k - Key.A);
            }

            for (var k = Key.Digit0; k <= Key.Digit9; k++)
            {
                map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
            }

            for (var k = Key.F1; k <= Key.F12; k++)
            {
                map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
            }

            map[(int)Key.Space] = KeyboardKey.Space;
            map[(int)Key.Enter] = KeyboardKey.Enter;
            map[(int)Key.Escape] = KeyboardKey.Escape;
            map[(int)Key.Backspace] = KeyboardKey.Backspace;
            map[(int)Key.Tab] = KeyboardKey.Tab;
            map[(int)Key.Left] = KeyboardKey.Left;
            map[(int)Key.Right] = KeyboardKey.Right;
            map[(int)Key.Up] = KeyboardKey.Up;
            map[(int)Key.Down] = KeyboardKey.Down;
            map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
            map[(int)Key.RightShift] = KeyboardKey.RightShift;
            map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
            map[(int)Key.RightControl] = KeyboardKey.RightControl;
            map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
            map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
            map[(int)Key.Comma] = KeyboardKey.Comma;
            map[(int)Key.Period] = KeyboardKey.Period;
            map[(int)Key.Slash] = KeyboardKey.Slash;
            map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
            map[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
            map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
            map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
            map[(int)Key.Backslash] = KeyboardKey.Backslash;
            map[(int)Key.Minus] = KeyboardKey.Minus;
            map[(int)Key.Equal] = KeyboardKey.Equal;
            map[(int)Key.Grave] = KeyboardKey.Grave;
            map[(int)Key.Delete] = KeyboardKey.Delete;
            map[(int)Key.Home] = KeyboardKey.Home;
            map[(int)Key.End] = KeyboardKey.End;
            return map;
        }
    }
}

/// <summary>Draws through raylib; text uses the shipped Japanese font with glyphs added as texts need them.</summary>
internal sealed partial class RaylibRenderer : IRenderBackend, IDrawnTextRecorder, IDisposable
{
    private const int AtlasSize = 64;
    private readonly string _fontPath;
    private readonly HashSet<int> _codepoints = new();
    private Font _font;
    private bool _fontLoaded;
    private bool _fontDirty = true;

    public RaylibRenderer(string fontPath)
    {
        _fontPath = fontPath;
        for (var c = 0x20; c < 0x7F; c++)
        {
            _codepoints.Add(c);
        }

        // Kana, Japanese punctuation and full-width forms are always there.
        AddRange(0x3000, 0x30FF);
        AddRange(0xFF01, 0xFF5E);
        AddRange(0x2190, 0x2193);
        foreach (var c in "〜・…「」『』【】○×△□◎★☆♪")
        {
            _codepoints.Add(c);
        }

        ReloadFontIfNeeded();
    }

    private void AddRange(int from, int to)
    {
        for (var c = from; c <= to; c++)
        {
            _codepoints.Add(c);
        }
    }

    public Texture LoadTexture(ImageData image)
    {
        Texture2D texture;
        unsafe
        {
            fixed (byte* pixels = image.Rgba)
            {
                var raw = new Image
                {
                    Data = pixels,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(raw);
            }
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Texture(image.Width, image.Height, texture, static t => Raylib.UnloadTexture((Texture2D)t.Native!));
    }

    public ImageData DecodeImage(byte[] encoded, string extension = ".png") => ImageData.Decode(encoded);

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void DrawRect(RectF rect, Color color) => Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    public void DrawRectLines(RectF rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));

    public void DrawTexture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint)
    {
        if (texture.IsDisposed || texture.Native is not Texture2D native)
        {
            return;
        }

        var origin = new Vector2(destination.Width / 2, destination.Height / 2);
        var dst = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        Raylib.DrawTexturePro(native, ToRaylib(source), dst, origin, rotationDegrees, ToRaylib(tint));
    }

    public bool RecordTexts { get; set; }

    public List<string> TextsDrawn { get; } = new();

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (RecordTexts)
        {
            TextsDrawn.Add(text);
        }

        NoteCodepoints(text);
        Raylib.DrawTextEx(_font, text, position, size, size / 24f, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        NoteCodepoints(text);
        return Raylib.MeasureTextEx(_font, text, size, size / 24f);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));

    public void DrawCircle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(centre, radius, ToRaylib(color));

    public bool CaptureScreen(string path)
    {
        // Draw what is batched so far, so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Begin3D(in PerspectiveView view, Color clearColor)
    {
        Rlgl.DrawRenderBatchActive();
        if (clearColor.A > 0f)
        {
            Raylib.ClearBackground(ToRaylib(clearColor));
        }

        // Our world is left-handed (x right, z into the screen); raylib's is right-handed, so x is mirrored on the
        // way in and the triangles of either winding are drawn.
        var forward = view.Forward;
        var up = view.Up;
        var camera = new Camera3D
        {
            Position = Mirror(view.Position),
            Target = Mirror(view.Position + forward),
            Up = Mirror(up),
            FovY = view.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public void DrawMesh(Mesh3D mesh, Material3D material)
    {
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var count = Math.Min(mesh.IndexCount, indices.Length) / 3 * 3;
        var vertexCount = Math.Min(mesh.VertexCount, positions.Length);
        var tint = material.Color;
        var scale = material.TextureScale;
        var offset = material.TextureOffset;
        var textureId = material.Texture is { IsDisposed: false, Native: Texture2D native } ? native.Id : Rlgl.GetTextureIdDefault();
        if (material.Blend == BlendMode3D.Additive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
        }

        const int chunk = 3 * 1024;
        for (var start = 0; start < count; start += chunk)
        {
            var end = Math.Min(count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            // Starting a new kind of primitive resets the batch's texture, so it is set again inside.
            Rlgl.SetTexture(textureId);
            for (var i = start; i < end; i++)
            {
                var v = indices[i];
                if ((uint)v >= (uint)vertexCount)
                {
                    v = 0;
                }

                var c = colors[v];
                Rlgl.Color4f(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
                var uv = uvs[v];
                Rlgl.TexCoord2f(uv.X * scale.X + offset.X, uv.Y * scale.Y + offset.Y);
                var p = positions[v];
                Rlgl.Vertex3f(-p.X, p.Y, p.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (material.Blend == BlendMode3D.Additive)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
    }

    public void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Glyphs missing from the atlas are added after the frame (the next frame draws them).</summary>
    public void EndFrame() => ReloadFontIfNeeded();

    private void NoteCodepoints(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value))
            {
                _fontDirty = true;
            }
        }
    }

    private void ReloadFontIfNeeded()
    {
        if (!_fontDirty)
        {
            return;
        }

        _fontDirty = false;
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
        }

        var codepoints = _codepoints.ToArray();
        if (File.Exists(_fontPath))
        {
            _font = Raylib.LoadFontEx(_fontPath, AtlasSize, codepoints, codepoints.Length);
            var atlas = _font.Texture;
            Raylib.GenTextureMipmaps(ref atlas);
            _font.Texture = atlas;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Log.Error("The font " + _fontPath + " is missing; text falls back to the built-in Latin font.");
            _font = Raylib.GetFontDefault();
        }

        _fontLoaded = File.Exists(_fontPath);
        IndexGlyphs();
    }

    public void Dispose()
    {
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
            _fontLoaded = false;
        }
    }

    private static RColor ToRaylib(Color c) => new(c.Rb, c.Gb, c.Bb, c.Ab);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
