/*
 * Blurs what lies behind an image, and fills, copies, blends and masks off-screen targets through
 * raylib. A blur shrinks the frame or a given picture into a small target, smooths it back and
 * forth between two of them, then draws the matching piece under a tint; the last result is reused
 * while its key stays the same. Drawing into a target runs between a begin and an end call, which
 * set the interface clip aside and restore it. One flag and one saved clip serve them, so these
 * spans must not nest. Shaders load on first need, and drawing falls back to something plainer if
 * that failed.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Nimbrel.Engine.Hosting;

using Shader = Raylib_cs.Shader;

/// <summary>
/// The raylib renderer's pictures of its own: render targets, the blur of what lies behind a translucent image, and
/// the blend-mode and mask shaders of interface composites (GLSL 330, in assets/shaders/ui).
/// </summary>
internal sealed partial class RaylibRenderer : IRenderTarget2DBackend
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private Shader _blurShader;
    private Shader _blendShader;
    private Shader _maskShader;
    private int _blurDirection;
    private int _blendLayer;
    private int _blendPlacement;
    private int _blendMode;
    private int _maskTexture;
    private int _maskHas;
    private bool _shadersTried;
    /// <summary>
    /// True once all three shaders and their uniform locations are loaded; the shader and location
    /// fields mean nothing before that.
    /// </summary>
    private bool _shadersReady;
    private RenderTexture2D _grab;
    /// <summary>
    /// The blur passes bounce between this small pair. The finished blur ends in _blurA, and
    /// nothing else may draw there or a reused blur would show it.
    /// </summary>
    private RenderTexture2D _blurA;
    private RenderTexture2D _blurB;
    /// <summary>
    /// Null when no clip was active at the time of SuspendClip, which makes ResumeClip do nothing.
    /// </summary>
    private RectF? _clip;
    private bool _inTarget;

    // The description of what the last blur blurred; 0 when it cannot be told (the blur is then made again).
    private ulong _blurredKey;

    // The binding of this rlgl call lacks its arguments: called directly.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Built from the program's own directory, so the current working directory does not matter.
    /// </summary>
    private static string ShaderPath(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "shaders", "ui", name);

    private bool EnsureShaders()
    {
        if (_shadersTried)
        {
            return _shadersReady;
        }

        // Set before loading starts, so a failure is not retried or logged again on later draws.
        _shadersTried = true;
        try
        {
            _blurShader = LoadFragment("blur.fs");
            _blendShader = LoadFragment("blend.fs");
            _maskShader = LoadFragment("mask.fs");
            _blurDirection = Raylib.GetShaderLocation(_blurShader, "direction");
            _blendLayer = Raylib.GetShaderLocation(_blendShader, "layerTexture");
            _blendPlacement = Raylib.GetShaderLocation(_blendShader, "layerST");
            _blendMode = Raylib.GetShaderLocation(_blendShader, "mode");
            _maskTexture = Raylib.GetShaderLocation(_maskShader, "maskTexture");
            _maskHas = Raylib.GetShaderLocation(_maskShader, "hasMask");
            _shadersReady = true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Error("The interface shaders could not be loaded (" + e.Message + "); blurred images show a plain tint.");
        }

        return _shadersReady;
    }

    /// <summary>
    /// Loads a fragment shader with raylib's default vertex shader (the null path). Failures are
    /// thrown as the two exception types EnsureShaders catches; another type would escape into the
    /// draw call.
    /// </summary>
    private static unsafe Shader LoadFragment(string name)
    {
        var path = ShaderPath(name);
        if (!File.Exists(path))
        {
            throw new IOException("missing " + path);
        }

        // The native loader reads a C string, so the closing zero is added by hand.
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        Shader shader;
        fixed (byte* p = bytes)
        {
            shader = Raylib.LoadShader(null, (sbyte*)p);
        }

        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("the shader " + name + " did not compile");
        }

        return shader;
    }

    /// <summary>Interface clipping stops while drawing into targets and comes back after.</summary>
    private void SuspendClip()
    {
        // Overwrites the saved clip on every call: a second suspend with no SetClip in between
        // finds _clipping false and stores null, losing the first.
        _clip = _clipping ? _currentClip : null;
        if (_clipping)
        {
            Raylib.EndScissorMode();
            _clipping = false;
        }
    }

    /// <summary>
    /// Goes through SetClip, so it also resets _batchTexture and, while describing, records the
    /// clip in the description once more.
    /// </summary>
    private void ResumeClip()
    {
        if (_clip is { } c)
        {
            SetClip(c);
        }
    }

    /// <summary>
    /// Keeps a target that already has the wanted size; otherwise frees it and makes a new one, so
    /// its old contents are lost and copies of the old struct must not be used.
    /// </summary>
    private static void EnsureTarget(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Blur samples beyond the border repeat the edge pixels instead of wrapping round to the
        // opposite side.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void DrawBlurred(RectF rect, BlurSettings settings, Texture? picture, Nimbrel.Engine.Color color)
    {
        var tint = settings.Tint * color;
        // Inside a target the blur's own passes would rebind the framebuffer, so a tinted
        // rectangle stands in. While only describing, shaders are not loaded here: the blur is
        // assumed to work unless an earlier load failed.
        if (_inTarget || (_describeOnly ? _shadersTried && !_shadersReady : !EnsureShaders()))
        {
            DrawRect(rect, tint);
            return;
        }

        // What is blurred: everything drawn before this call (or the picture), at these settings and this size.
        var key = _description.Blurred(picture, settings.Iterations, settings.Downsample, rect, tint, RaylibFrame.Width, RaylibFrame.Height);
        if (_describeOnly)
        {
            return;
        }

        // Queued draws must reach the framebuffer first, or the copy taken below would lack them.
        Rlgl.DrawRenderBatchActive();
        // The scissor would cut the framebuffer copy and the passes as well as the interface.
        SuspendClip();
        var width = Math.Max(1, RaylibFrame.Width);
        var height = Math.Max(1, RaylibFrame.Height);
        // A downsample below 1 counts as 1, so the small targets never outgrow the frame: 1920 x
        // 1080 at 4 gives 480 x 270.
        var down = Math.Max(1f, settings.Downsample);
        var sw = Math.Max(1, (int)(width / down));
        var sh = Math.Max(1, (int)(height / down));
        EnterBlur();
        // Just one key is kept, so two different blurs in the same frame replace each other and
        // both are made again.
        var reuse = key != 0 && key == _blurredKey && _blurA.Id != 0 && _blurA.Texture.Width == sw && _blurA.Texture.Height == sh;
        if (reuse)
        {
            // Nothing behind the image changed since the last blur: its picture is still in the target.
            ResumeClip();
            EnterInterface();
            DrawBlurredResult(rect, down, sh, tint);
            return;
        }

        _blurredKey = key;
        EnsureTarget(ref _blurA, sw, sh);
        EnsureTarget(ref _blurB, sw, sh);
        Texture2D source;
        Rectangle sourceRect;
        if (picture is { IsDisposed: false, Native: Texture2D own })
        {
            source = own;
            sourceRect = new Rectangle(0, 0, own.Width, own.Height);
        }
        else
        {
            // What has been drawn so far this frame is what lies behind the image.
            EnsureTarget(ref _grab, width, height);
            Rlgl.BindFramebuffer(ReadFramebuffer, RaylibFrame.Framebuffer);
            Rlgl.BindFramebuffer(DrawFramebuffer, _grab.Id);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
            // Both bindings return to the frame, so later draws do not land in the copy.
            Rlgl.BindFramebuffer(ReadFramebuffer, RaylibFrame.Framebuffer);
            Rlgl.BindFramebuffer(DrawFramebuffer, RaylibFrame.Framebuffer);
            source = _grab.Texture;
            // Framebuffer textures store their bottom row first; the negative height turns the
            // picture upright. A loaded picture, as above, needs no turning.
            sourceRect = new Rectangle(0, 0, width, -height);
        }

        Raylib.BeginTextureMode(_blurA);
        Raylib.DrawTexturePro(source, sourceRect, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RaylibFrame.EndTexture();
        // Each round goes across into _blurB and down into _blurA, so the result is in _blurA
        // whatever the count; zero or fewer rounds count as one.
        for (var i = 0; i < Math.Max(1, settings.Iterations); i++)
        {
            BlurPass(_blurA, _blurB, new Vector2(1f / sw, 0f));
            BlurPass(_blurB, _blurA, new Vector2(0f, 1f / sh));
        }

        // One draw for shrinking and two for each round: 3 rounds add 7.
        _batches += 1 + 2 * Math.Max(1, settings.Iterations);
        ResumeClip();
        EnterInterface();
        DrawBlurredResult(rect, down, sh, tint);
    }

    private void DrawBlurredResult(RectF rect, float down, int sh, Nimbrel.Engine.Color tint)
    {
        Batch(_blurA.Texture.Id);
        // Maps the screen rectangle to small-target pixels counted from the bottom. With sh 270,
        // down 4, Y 100 and height 200, the source starts at 270 - 300 / 4 = 195 with height -50:
        // rows 25 to 75 from the top.
        var src = new Rectangle(rect.X / down, sh - (rect.Y + rect.Height) / down, rect.Width / down, -rect.Height / down);
        Raylib.DrawTexturePro(_blurA.Texture, src, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    private void BlurPass(RenderTexture2D from, RenderTexture2D to, Vector2 direction)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blurShader);
        Raylib.SetShaderValue(_blurShader, _blurDirection, direction, ShaderUniformDataType.Vec2);
        var w = from.Texture.Width;
        var h = from.Texture.Height;
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        // Leaving shader mode flushes the quad while this pass's direction is still set.
        Raylib.EndShaderMode();
        RaylibFrame.EndTexture();
    }

    public RenderTarget2D CreateRenderTarget(int width, int height)
    {
        var native = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(native.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(native.Texture, TextureWrap.Clamp);
        // The wrapper reports the size asked for, even where the native target was raised to 1
        // pixel.
        var texture = new Texture(width, height, native.Texture, null, isRenderTarget: true);
        // The render target owns the native object: this callback frees it, framebuffer and
        // texture together.
        return new RenderTarget2D(width, height, native, texture, static t =>
        {
            if (t.Native is RenderTexture2D rt)
            {
                Raylib.UnloadRenderTexture(rt);
            }
        });
    }

    /// <summary>
    /// A null clear colour keeps what the target already holds, so drawing can continue over it.
    /// </summary>
    public void BeginRenderTarget(RenderTarget2D target, Nimbrel.Engine.Color? clear)
    {
        if (DescribeOpaque() || target.IsDisposed || target.Native is not RenderTexture2D rt)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        SuspendClip();
        EnterSection(InterfaceTargetSection, "interface target");
        _inTarget = true;
        Raylib.BeginTextureMode(rt);
        if (clear is { } c)
        {
            Raylib.ClearBackground(ToRaylib(c));
        }
    }

    public void EndRenderTarget()
    {
        // An end without a begin that took effect is ignored, leaving the framebuffer and clip
        // alone.
        if (DescribeOpaque() || !_inTarget)
        {
            return;
        }

        RaylibFrame.EndTexture();
        _inTarget = false;
        EnterInterface();
        ResumeClip();
    }

    /// <summary>
    /// Draws the result's picture through the blend shader at the origin of whichever target is
    /// open. That must be a different target from the result, since OpenGL leaves reading a texture
    /// while drawing into it undefined.
    /// </summary>
    public void DrawBlendLayer(RenderTarget2D result, Texture layer, RectF layerSource, Vector4 layerPlacement, int mode)
    {
        if (DescribeOpaque() || !EnsureShaders() || result.Native is not RenderTexture2D rt || layer.IsDisposed || layer.Native is not Texture2D picture)
        {
            return;
        }

        // The placement maps to the whole layer texture: narrow it to the layer's sprite rectangle.
        var scale = new Vector2(layerSource.Width / Math.Max(1, picture.Width), layerSource.Height / Math.Max(1, picture.Height));
        var offset = new Vector2(layerSource.X / Math.Max(1, picture.Width), layerSource.Y / Math.Max(1, picture.Height));
        // X and Y scale, Z and W shift. For a 128 x 64 sprite at (64, 0) in a 256 x 256 texture, a
        // placement of (1, 1, 0, 0) becomes (0.5, 0.25, 0.25, 0).
        var placement = new Vector4(layerPlacement.X * scale.X, layerPlacement.Y * scale.Y, layerPlacement.Z * scale.X + offset.X, layerPlacement.W * scale.Y + offset.Y);
        Raylib.BeginShaderMode(_blendShader);
        // Must follow BeginShaderMode: switching shaders flushes the batch, which forgets extra
        // textures.
        Raylib.SetShaderValueTexture(_blendShader, _blendLayer, picture);
        Raylib.SetShaderValue(_blendShader, _blendPlacement, placement, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_blendShader, _blendMode, mode, ShaderUniformDataType.Int);
        var w = rt.Texture.Width;
        var h = rt.Texture.Height;
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void DrawRenderTarget(RenderTarget2D target, RectF destination, Nimbrel.Engine.Color tint, Texture? mask = null)
    {
        if (DescribeOpaque() || target.Native is not RenderTexture2D rt)
        {
            return;
        }

        var w = rt.Texture.Width;
        var h = rt.Texture.Height;
        // Shaders are requested just when a usable mask is given; without them the target is drawn
        // unmasked.
        var masked = mask is { IsDisposed: false, Native: Texture2D } && EnsureShaders();
        if (masked)
        {
            Raylib.BeginShaderMode(_maskShader);
            Raylib.SetShaderValueTexture(_maskShader, _maskTexture, (Texture2D)mask!.Native!);
            Raylib.SetShaderValue(_maskShader, _maskHas, 1, ShaderUniformDataType.Int);
        }

        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, w, -h), new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero, 0f, ToRaylib(tint));
        if (masked)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// Stretches the source over the whole destination, blending over its old contents as nothing
    /// is cleared. It opens and closes a target itself, so call it with none open.
    /// </summary>
    public void CopyRenderTarget(RenderTarget2D from, RenderTarget2D to)
    {
        if (DescribeOpaque() || from.Native is not RenderTexture2D a || to.Native is not RenderTexture2D b)
        {
            return;
        }

        BeginRenderTarget(to, null);
        Raylib.DrawTexturePro(a.Texture, new Rectangle(0, 0, a.Texture.Width, -a.Texture.Height), new Rectangle(0, 0, b.Texture.Width, b.Texture.Height),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndRenderTarget();
    }

    /// <summary>
    /// The fields keep their freed handles, so no blur or shader draw may follow.
    /// </summary>
    private void UnloadTargets()
    {
        foreach (var t in new[] { _grab, _blurA, _blurB })
        {
            if (t.Id != 0)
            {
                Raylib.UnloadRenderTexture(t);
            }
        }

        if (_shadersReady)
        {
            Raylib.UnloadShader(_blurShader);
            Raylib.UnloadShader(_blendShader);
            Raylib.UnloadShader(_maskShader);
        }
    }
}
