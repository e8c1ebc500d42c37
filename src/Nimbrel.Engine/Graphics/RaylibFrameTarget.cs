using System.Numerics;
using Raylib_cs;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// Where a frame is drawn: a target of the frame's own that keeps its picture from frame to frame (so a frame may
/// draw again only what changed), copied into the window at the frame's end. At the window's own size the frame is
/// drawn with 4x multisampling (as a multisampled window would draw it) and resolved into the picture; a frame of
/// another size (the render height) is drawn straight into the picture and scaled into the window. Code that goes
/// back to "the screen" after drawing into a target of its own goes back here.
/// </summary>
internal static class RaylibFrame
{
    private const int Samples = 4;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>The framebuffer the frame draws into (0 only outside a frame).</summary>
    public static uint Framebuffer { get; private set; }

    public static int Width { get; private set; }

    public static int Height { get; private set; }

    // The picture: what the window shows, kept between frames.
    private static RenderTexture2D _target;

    // The multisampled framebuffer the frame draws into at the window's size (0: none, or none could be made).
    private static uint _samplesFramebuffer;
    private static uint _samplesColor;
    private static int _samplesWidth;
    private static int _samplesHeight;
    private static bool _samplesFailed;
    private static bool? _software;

    /// <summary>Draws the frame multisampled whatever the renderer (a check against the multisampled picture).</summary>
    public static bool ForceMultisample { get; set; }

    /// <summary>
    /// Whether the frame is multisampled at the window's size: yes on a GPU (as a multisampled window would be); not
    /// under a renderer that draws on the CPU, where four samples a pixel cost more than the whole rest of an
    /// interface frame and change only the edges of round and slanted shapes. NIMBREL_MSAA=0 or 1 decides it.
    /// </summary>
    public static bool Multisample
    {
        get
        {
            if (_software is null)
            {
                var renderer = NativeGl.Renderer();
                _software = NativeGl.IsSoftwareRenderer(renderer);
                var asked = Environment.GetEnvironmentVariable("NIMBREL_MSAA");
                if (asked is "0" or "1")
                {
                    _software = asked == "0";
                }

                Log.Info("[window] renderer " + (renderer.Length == 0 ? "unknown" : renderer) + "; the frame is drawn "
                    + (_software.Value ? "without multisampling" : "with 4x multisampling"));
            }

            return !_software.Value;
        }
    }
    private static bool _lastAntialiased;

    // The last frame went straight into the window, not into the kept picture.
    private static bool _pictureStale;

    // This frame goes straight into the window.
    private static bool _direct;

    /// <summary>The frame is drawn straight into the window (a frame drawn whole that needs no resolve).</summary>
    public static bool Direct => _direct;

    // This frame is drawn in the window over the last one (the window keeps its frames).
    private static bool _inWindow;

    // The size of the whole frame the window holds now (0: none known, or not one of ours at the frame's size).
    private static int _windowWidth;
    private static int _windowHeight;

    // Frames drawn in the window since the window's keeping was last checked.
    private static int _framesInWindow;

    // The window's keeping is checked again: frames go through the picture until a check has compared pixels.
    private static bool _recheck;

    /// <summary>The frame is drawn in the window over the last one shown (no picture of its own, no copy).</summary>
    public static bool InWindow => _inWindow;

    // NIMBREL_IN_WINDOW=0 keeps every frame in the picture and copies it into the window (for comparison).
    private static readonly bool InWindowAllowed = Environment.GetEnvironmentVariable("NIMBREL_IN_WINDOW") != "0";

    // The frame is drawn in the window itself: the kept picture is stale from here on, so the next frame kept goes whole.
    private static void BindWindow(int width, int height, int windowWidth, int windowHeight)
    {
        _pictureStale = true;
        Framebuffer = 0;
        Width = width;
        Height = height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    /// <summary>
    /// Whether this frame goes into the window over the last one: once the window is known to keep its frames, for a
    /// frame of the window's size without multisampling. Every <see cref="CheckEvery"/> frames the window is checked
    /// again: a few frames go through the picture (drawn whole, then in parts) until one has compared the window with it.
    /// </summary>
    private static bool InWindowNow(int width, int height, int windowWidth, int windowHeight)
    {
        if (!InWindowAllowed || _windowKeeps != 1 || _recheck || width != windowWidth || height != windowHeight || Multisample || ForceMultisample)
        {
            return false;
        }

        if (++_framesInWindow < CheckEvery)
        {
            return true;
        }

        _framesInWindow = 0;
        _recheck = true;
        return false;
    }

    // rlgl hands its arguments to glBlitFramebuffer as they are: despite their names they are corners (x0, y0, x1, y1),
    // not sizes.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>The frame is drawn multisampled (resolved into the picture as it is presented).</summary>
    public static bool Antialiased => _samplesFramebuffer != 0 && Framebuffer == _samplesFramebuffer;

    /// <summary>
    /// Starts a frame of the given size; true when the target still holds the last frame's picture at this size and
    /// way of drawing (only what changed need be drawn), false when everything must be drawn.
    /// </summary>
    public static bool Begin(int width, int height, bool whole = false)
    {
        var windowWidth = Raylib.GetRenderWidth();
        var windowHeight = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0)
        {
            (width, height) = (windowWidth, windowHeight);
        }

        // A minimized window may have no size: the frame keeps a pixel at least.
        width = Math.Max(1, width);
        height = Math.Max(1, height);

        if (whole && width == windowWidth && height == windowHeight && !(Multisample || ForceMultisample))
        {
            // A frame that will be drawn whole anyway (the play's 3D passes) and needs no resolve goes straight into
            // the window: keeping it would cost a copy of the whole frame each frame for nothing. The kept picture
            // is stale from here on, so the next frame kept goes whole.
            _direct = true;
            BindWindow(width, height, windowWidth, windowHeight);
            return false;
        }

        if (InWindowNow(width, height, windowWidth, windowHeight))
        {
            // The window keeps what it shows and this frame needs no resolve: it is drawn where it is shown, over the
            // last frame, instead of into the picture and then copied (the picture goes stale).
            var holds = _windowWidth == width && _windowHeight == height;
            _inWindow = true;
            _windowWidth = 0;
            BindWindow(width, height, windowWidth, windowHeight);
            return holds;
        }

        var kept = !_pictureStale;
        _pictureStale = false;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            kept = false;
        }

        var antialias = width == windowWidth && height == windowHeight && (Multisample || ForceMultisample) && EnsureSamples(width, height);
        if (antialias != _lastAntialiased)
        {
            _lastAntialiased = antialias;
            kept = false;
        }

        Framebuffer = antialias ? _samplesFramebuffer : _target.Id;
        Width = width;
        Height = height;
        BeginTarget();
        return kept;
    }

    private static void BeginTarget()
    {
        // raylib takes the framebuffer and the size from this; the multisampled one has the picture's size.
        Raylib.BeginTextureMode(new RenderTexture2D { Id = Framebuffer, Texture = _target.Texture, Depth = _target.Depth });
    }

    private static unsafe bool EnsureSamples(int width, int height)
    {
        if (_samplesFramebuffer != 0 && _samplesWidth == width && _samplesHeight == height)
        {
            return true;
        }

        UnloadSamples();
        NativeGl.Load();
        if (_samplesFailed || !NativeGl.HasMultisampleRenderbuffers)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        uint color = 0;
        NativeGl.GenRenderbuffers(1, &color);
        NativeGl.BindRenderbuffer(NativeGl.Renderbuffer, color);
        NativeGl.RenderbufferStorageMultisample(NativeGl.Renderbuffer, Samples, NativeGl.Rgba8, width, height);
        NativeGl.BindRenderbuffer(NativeGl.Renderbuffer, 0);
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, fbo);
        NativeGl.FramebufferRenderbuffer(NativeGl.Framebuffer, NativeGl.ColorAttachment0, NativeGl.Renderbuffer, color);
        var complete = fbo != 0 && Rlgl.FramebufferComplete(fbo);
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, 0);
        if (!complete)
        {
            Log.Warning("[window] no multisampled frame target: the frame is drawn without antialiasing.");
            _samplesFailed = true;
            NativeGl.DeleteRenderbuffers(1, &color);
            if (fbo != 0)
            {
                Rlgl.UnloadFramebuffer(fbo);
            }

            return false;
        }

        _samplesFramebuffer = fbo;
        _samplesColor = color;
        _samplesWidth = width;
        _samplesHeight = height;
        return true;
    }

    private static unsafe void UnloadSamples()
    {
        if (_samplesFramebuffer == 0)
        {
            return;
        }

        Rlgl.UnloadFramebuffer(_samplesFramebuffer);
        var color = _samplesColor;
        NativeGl.DeleteRenderbuffers(1, &color);
        _samplesFramebuffer = 0;
        _samplesColor = 0;
    }

    /// <summary>Back to the frame after drawing into a texture of one's own (raylib's end of a texture goes to the window).</summary>
    public static void EndTexture()
    {
        Raylib.EndTextureMode();
        if (Framebuffer != 0)
        {
            BeginTarget();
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

    /// <summary>
    /// Ends the frame: the parts drawn (all of it when <paramref name="parts"/> is null) are resolved into the picture,
    /// and the picture is copied into the whole window (scaled when the frame has another size).
    /// </summary>
    public static void Present(FrameDamage? parts)
    {
        if (_direct || _inWindow)
        {
            // Drawn in the window already; the window holds no kept picture's parts now.
            _direct = false;
            _inWindow = false;
            Rlgl.DrawRenderBatchActive();
            RememberParts(null, 0, 0);
            (_windowWidth, _windowHeight) = (Width, Height);
            return;
        }

        if (Framebuffer == 0)
        {
            return;
        }

        Raylib.EndTextureMode();
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        if (Framebuffer == _samplesFramebuffer)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _samplesFramebuffer);
            Rlgl.BindFramebuffer(DrawFramebuffer, _target.Id);
            if (parts is null)
            {
                BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
            }
            else
            {
                for (var i = 0; i < parts.Count; i++)
                {
                    // GL counts rows from the bottom.
                    var p = parts[i];
                    BlitFramebuffer(p.X0, h - p.Y1, p.X1, h - p.Y0, p.X0, h - p.Y1, p.X1, h - p.Y0, ColorBufferBit);
                }
            }
        }

        Framebuffer = 0;
        var windowWidth = Raylib.GetRenderWidth();
        var windowHeight = Raylib.GetRenderHeight();
        if (w == windowWidth && h == windowHeight)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            if (parts is not null && parts.Count > 0 && WindowHoldsLastFrame(parts, w, h))
            {
                // Every copy into the window waits for all drawn before it: one copy of the rectangle around the
                // parts costs less than one per part (between the parts, the window holds these pixels already).
                var p = parts.Bounds;
                BlitFramebuffer(p.X0, h - p.Y1, p.X1, h - p.Y0, p.X0, h - p.Y1, p.X1, h - p.Y0, ColorBufferBit);
            }
            else
            {
                BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
            }

            RememberParts(parts, w, h);
            (_windowWidth, _windowHeight) = (w, h);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            return;
        }

        RememberParts(null, 0, 0);
        _windowWidth = 0;

        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    // Whether the window's back buffer keeps the frame presented last after the swap (so a frame drawn in parts need
    // copy only its parts): 0 not known yet, 1 yes, -1 no. Software renderers copy the back buffer to the window on a
    // swap and keep it; others may hand back an older buffer. It is checked, not assumed: for the first frames drawn
    // in parts, and now and then after, a row the last frame changed and this one did not is read from the window and
    // from the picture; one difference and the window is always copied whole.
    private static int _windowKeeps;
    private static int _keptChecks;
    private static long _partFrames;
    private const int ChecksBeforeTrust = 6;
    private const int CheckEvery = 240;
    private static readonly PixelRect[] LastParts = new PixelRect[FrameDamage.MaxRects];
    private static int _lastPartCount = -1; // -1: the window holds no frame of ours at this size
    private static int _lastWidth;
    private static int _lastHeight;
    private static byte[] _rowWindow = [];
    private static byte[] _rowPicture = [];

    private static void RememberParts(FrameDamage? parts, int w, int h)
    {
        _lastWidth = w;
        _lastHeight = h;
        if (w == 0)
        {
            _lastPartCount = -1;
            return;
        }

        // A whole frame leaves nothing particular to check; its parts' frame after will have its own.
        var count = parts is null ? 0 : Math.Min(parts.Count, LastParts.Length);
        for (var i = 0; i < count; i++)
        {
            LastParts[i] = parts![i];
        }

        _lastPartCount = count;
    }

    private static unsafe bool WindowHoldsLastFrame(FrameDamage parts, int w, int h)
    {
        if (_windowKeeps == 0)
        {
            var asked = Environment.GetEnvironmentVariable("NIMBREL_WINDOW_PARTS");
            if (asked == "0" || NativeGl.ReadPixels == null)
            {
                _windowKeeps = -1;
            }
        }

        if (_windowKeeps < 0 || _lastPartCount < 0 || _lastWidth != w || _lastHeight != h)
        {
            return false;
        }

        _partFrames++;
        if (_windowKeeps == 1 && !_recheck && _partFrames % CheckEvery != 0)
        {
            return true;
        }

        if (_lastPartCount == 0)
        {
            // Nothing to check against this time.
            return _windowKeeps == 1;
        }

        var same = CheckWindowRow(parts, h);
        _recheck &= same is null;
        switch (same)
        {
            case false:
                _windowKeeps = -1;
                Log.Info("[window] the window does not keep its last frame after a swap: every frame is copied whole");
                return false;
            case true when _windowKeeps == 0 && ++_keptChecks >= ChecksBeforeTrust:
                _windowKeeps = 1;
                Log.Info("[window] the window keeps its last frame after a swap: frames drawn in parts are copied in parts");
                return true;
            default:
                return _windowKeeps == 1;
        }
    }

    /// <summary>
    /// Compares the window with the picture along the middle row of the last frame's first part, leaving out what this
    /// frame drew; null when no pixel was left to compare.
    /// </summary>
    private static unsafe bool? CheckWindowRow(FrameDamage parts, int h)
    {
        var last = LastParts[0];
        var y = (last.Y0 + last.Y1) / 2;
        var x0 = Math.Max(0, last.X0);
        var x1 = Math.Min(_lastWidth, last.X1);
        if (y < 0 || y >= h || x1 <= x0)
        {
            return null;
        }

        var bytes = (x1 - x0) * 4;
        if (_rowWindow.Length < bytes)
        {
            _rowWindow = new byte[bytes];
            _rowPicture = new byte[bytes];
        }

        fixed (byte* window = _rowWindow)
        fixed (byte* picture = _rowPicture)
        {
            // GL counts rows from the bottom; the picture's read framebuffer is bound already.
            NativeGl.ReadPixels(x0, h - 1 - y, x1 - x0, 1, NativeGl.Rgba, NativeGl.UnsignedByte, picture);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            NativeGl.ReadPixels(x0, h - 1 - y, x1 - x0, 1, NativeGl.Rgba, NativeGl.UnsignedByte, window);
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        }

        var compared = 0;
        var differ = 0;
        var firstDiffer = -1;
        for (var x = x0; x < x1; x++)
        {
            var drawnNow = false;
            for (var i = 0; i < parts.Count && !drawnNow; i++)
            {
                var p = parts[i];
                drawnNow = x >= p.X0 && x < p.X1 && y >= p.Y0 && y < p.Y1;
            }

            if (drawnNow)
            {
                continue;
            }

            var o = (x - x0) * 4;
            if (_rowWindow[o] != _rowPicture[o] || _rowWindow[o + 1] != _rowPicture[o + 1] || _rowWindow[o + 2] != _rowPicture[o + 2])
            {
                differ++;
                firstDiffer = firstDiffer < 0 ? x : firstDiffer;
            }

            compared++;
        }

        if (differ > 0)
        {
            var o = (firstDiffer - x0) * 4;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[window] {differ} of {compared} pixels of row {y} ({x0}..{x1}) differ between the window and the picture after {_partFrames} frames in parts; first at x {firstDiffer}: window {_rowWindow[o]},{_rowWindow[o + 1]},{_rowWindow[o + 2]}, picture {_rowPicture[o]},{_rowPicture[o + 1]},{_rowPicture[o + 2]}"));
            return false;
        }

        return compared == 0 ? null : true;
    }

    // The underlay: the picture of the frame's leading draws that stay as they are, the same size and format as the
    // picture (see UnderlayPlan).
    private static RenderTexture2D _underlay;

    /// <summary>
    /// Whether parts of this frame may start with a copy of the underlay: not while the frame is multisampled (a copy
    /// into samples is no plain copy of pixels).
    /// </summary>
    public static bool UnderlayAllowed => _inWindow || (Framebuffer != 0 && Framebuffer == _target.Id && !_direct);

    /// <summary>Starts drawing the underlay afresh (blank) at the frame's size; false when it cannot be made.</summary>
    public static bool BeginUnderlay()
    {
        Rlgl.DrawRenderBatchActive();
        if (_underlay.Id == 0 || _underlay.Texture.Width != Width || _underlay.Texture.Height != Height)
        {
            if (_underlay.Id != 0)
            {
                Raylib.UnloadRenderTexture(_underlay);
            }

            _underlay = Raylib.LoadRenderTexture(Width, Height);
            if (_underlay.Id == 0)
            {
                return false;
            }
        }

        Raylib.BeginTextureMode(_underlay);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        return true;
    }

    /// <summary>Back to the frame after drawing the underlay.</summary>
    public static void EndUnderlay()
    {
        Raylib.EndTextureMode();
        if (Framebuffer != 0)
        {
            BeginTarget();
        }
    }

    // GL's blend factors for a copy: the source as it is, whatever was there.
    private const int BlendOne = 1;
    private const int BlendZero = 0;
    private const int BlendAdd = 0x8006;

    /// <summary>
    /// Starts copying parts of the underlay into the frame: each copy is a picture of the underlay drawn over its part
    /// without blending (every pixel taken as it is, alpha too), batched with the frame's own drawing. A software
    /// renderer would run a copy between framebuffers on its own, with all its threads woken for it.
    /// </summary>
    public static void BeginUnderlayCopies()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(BlendOne, BlendZero, BlendAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    /// <summary>Copies the underlay's pixels of <paramref name="part"/> into the frame as they are.</summary>
    public static void CopyUnderlay(in PixelRect part)
    {
        var p = part.Intersect(new PixelRect(0, 0, Width, Height));
        if (p.IsEmpty)
        {
            return;
        }

        // The underlay's rows run from the bottom (as GL keeps a target's); texel centres fall on pixel centres.
        Raylib.DrawTexturePro(_underlay.Texture, new Rectangle(p.X0, Height - p.Y1, p.Width, -p.Height),
            new Rectangle(p.X0, p.Y0, p.Width, p.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Back to the frame's own blending after the copies.</summary>
    public static void EndUnderlayCopies()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>Lets the underlay's picture go (it is made again when next needed).</summary>
    public static void UnloadUnderlay()
    {
        if (_underlay.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadRenderTexture(_underlay);
            _underlay = default;
        }
    }

    public static void Unload()
    {
        UnloadUnderlay();
        UnloadSamples();
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }

        Framebuffer = 0;
    }
}
