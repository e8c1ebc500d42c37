using System.Numerics;
using Raylib_cs;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// Where a frame is drawn: the window itself, or, when the content renders at another size than the window's, a
/// target of that size that is scaled into the window at the frame's end. Code that goes back to "the screen" after
/// drawing into a target of its own goes back here.
/// </summary>
internal static class RaylibFrame
{
    /// <summary>The frame's own target while one is in use; 0 while the frame draws straight into the window.</summary>
    public static uint Framebuffer { get; private set; }

    public static int Width { get; private set; }

    public static int Height { get; private set; }

    private static RenderTexture2D _target;

    /// <summary>Starts a frame of the given size (a size equal to the window's draws straight into it).</summary>
    public static void Begin(int width, int height)
    {
        var windowWidth = Raylib.GetRenderWidth();
        var windowHeight = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0 || (width == windowWidth && height == windowHeight))
        {
            Framebuffer = 0;
            Width = windowWidth;
            Height = windowHeight;
            return;
        }

        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }

        Framebuffer = _target.Id;
        Width = width;
        Height = height;
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Back to the frame after drawing into a texture of one's own (raylib's end of a texture goes to the window).</summary>
    public static void EndTexture()
    {
        Raylib.EndTextureMode();
        if (Framebuffer != 0)
        {
            Raylib.BeginTextureMode(_target);
        }
    }

    /// <summary>Binds the frame for drawing of our own (rlgl level): its framebuffer and viewport.</summary>
    public static void Bind()
    {
        if (Framebuffer != 0)
        {
            Rlgl.EnableFramebuffer(Framebuffer);
            Rlgl.Viewport(0, 0, Width, Height);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    /// <summary>Ends the frame: a frame of its own size is scaled into the whole window.</summary>
    public static void Present()
    {
        if (Framebuffer == 0)
        {
            return;
        }

        Raylib.EndTextureMode();
        Framebuffer = 0;
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    public static void Unload()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }

        Framebuffer = 0;
    }
}
