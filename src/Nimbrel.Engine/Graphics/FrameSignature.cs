using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nimbrel.Engine;

/// <summary>
/// A running digest of everything a frame asked the renderer to draw, in order, with every argument that reaches the
/// screen (positions, colours as drawn, textures by identity, texts by content, clips). Two frames with the same digest
/// put the same pixels on the screen, unless one of them drew something whose pixels the digest cannot see (a render
/// target's picture, a 3D pass): such a frame is <see cref="Opaque"/> and never equals another.
/// </summary>
internal struct FrameSignature
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong Seed = 0x27D4EB2F165667C5UL;

    private ulong _state;

    /// <summary>A digest of nothing drawn yet.</summary>
    public static FrameSignature Start() => new() { _state = Seed };

    /// <summary>Calls added so far.</summary>
    public int Calls { get; private set; }

    /// <summary>Something was drawn whose pixels the digest does not describe.</summary>
    public bool Opaque { get; private set; }

    /// <summary>The digest of the calls so far (meaningless while <see cref="Opaque"/>).</summary>
    public readonly ulong Hash
    {
        get
        {
            var h = _state ^ (ulong)Calls;
            h ^= h >> 33;
            h *= Prime2;
            h ^= h >> 29;
            h *= Prime1;
            h ^= h >> 32;
            return h;
        }
    }

    /// <summary>The same pixels as <paramref name="other"/> (neither opaque, same digest).</summary>
    public readonly bool SamePictureAs(in FrameSignature other) =>
        !Opaque && !other.Opaque && Calls == other.Calls && Hash == other.Hash;

    public void MarkOpaque() => Opaque = true;

    /// <summary>Adds one whole call, described on its own.</summary>
    public void Add(in FrameSignature call)
    {
        Calls++;
        Mix(call.Hash);
        if (call.Opaque)
        {
            Opaque = true;
        }
    }

    /// <summary>Starts one call of the given kind (each kind of call has its own number).</summary>
    public void Call(DrawCallKind kind)
    {
        Calls++;
        Mix((ulong)kind);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Mix(ulong value)
    {
        _state ^= value * Prime2;
        _state = BitOperations.RotateLeft(_state, 31) * Prime1;
    }

    public void Mix(float value) => Mix(BitConverter.SingleToUInt32Bits(value));

    public void Mix(int value) => Mix((ulong)(uint)value);

    public void Mix(Vector2 value)
    {
        Mix(value.X);
        Mix(value.Y);
    }

    public void Mix(RectF rect)
    {
        Mix(rect.X);
        Mix(rect.Y);
        Mix(rect.Width);
        Mix(rect.Height);
    }

    /// <summary>A colour as the screen gets it (8 bits a channel).</summary>
    public void Mix(Color color) => Mix((ulong)color.Rb | ((ulong)color.Gb << 8) | ((ulong)color.Bb << 16) | ((ulong)color.Ab << 24));

    /// <summary>A texture by identity; a render target's picture makes the frame opaque.</summary>
    public void Mix(Texture? texture)
    {
        if (texture is null)
        {
            Mix(0UL);
            return;
        }

        if (texture.IsRenderTarget)
        {
            Opaque = true;
        }

        Mix((ulong)texture.Serial);
        Mix((ulong)texture.ContentVersion);
        Mix(texture.IsDisposed ? 1 : 0);
    }

    public void Mix(string text)
    {
        Mix(text.Length);
        foreach (var c in text)
        {
            Mix((ulong)c);
        }
    }

    public void Mix(ReadOnlySpan<Vertex2D> vertices)
    {
        Mix(vertices.Length);
        foreach (ref readonly var v in vertices)
        {
            Mix(v.Position);
            Mix(v.Uv);
            Mix(v.Color);
        }
    }

    public void Mix(ReadOnlySpan<int> indices)
    {
        Mix(indices.Length);
        foreach (var i in indices)
        {
            Mix(i);
        }
    }
}

/// <summary>
/// Describes a frame call by call into a <see cref="FrameSignature"/>: each call with every argument that decides its
/// pixels. The renderer describes each call before it draws it.
/// </summary>
internal sealed class FrameDescription
{
    private static readonly PixelRect Whole = new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    private FrameSignature _signature = FrameSignature.Start();
    private FrameSignature _call;

    public FrameSignature Signature => _signature;

    /// <summary>When set, every draw is also kept here on its own with the pixels it can touch.</summary>
    public DrawRecordList? Records { get; set; }

    /// <summary>Something was drawn that depends on the whole frame before it (a blur of what lies behind).</summary>
    public bool WholeFrameOnly { get; private set; }

    /// <summary>Starts a frame of this size, drawn with this version of the font's glyphs.</summary>
    public void Start(int width, int height, int fontVersion)
    {
        _signature = FrameSignature.Start();
        _signature.Call(DrawCallKind.FrameSize);
        _signature.Mix(width);
        _signature.Mix(height);
        _signature.Call(DrawCallKind.Font);
        _signature.Mix(fontVersion);
        WholeFrameOnly = false;
        Records?.Clear();
    }

    /// <summary>Something whose pixels cannot be described was drawn (a 3D pass, a render target).</summary>
    public void MarkOpaque() => _signature.MarkOpaque();

    private void Begin(DrawCallKind kind)
    {
        _call = FrameSignature.Start();
        _call.Call(kind);
    }

    private void End(PixelRect? bounds, TurnRing ring = default)
    {
        _signature.Add(_call);
        Records?.Add(new DrawRecord(_call.Hash, bounds ?? Whole, ring));
    }

    public void Clear(Color color)
    {
        Begin(DrawCallKind.Clear);
        _call.Mix(color);
        End(null);
    }

    public void Rect(RectF rect, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.Rect);
        _call.Mix(rect);
        _call.Mix(color);
        End(bounds);
    }

    public void RectLines(RectF rect, float thickness, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.RectLines);
        _call.Mix(rect);
        _call.Mix(thickness);
        _call.Mix(color);
        End(bounds);
    }

    /// <summary>A picture drawn; <paramref name="ring"/>, when set, is where it can touch pixels as it turns.</summary>
    public void Texture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint, PixelRect? bounds = null, TurnRing ring = default)
    {
        Begin(DrawCallKind.Texture);
        _call.Mix(texture);
        _call.Mix(source);
        _call.Mix(destination);
        _call.Mix(rotationDegrees);
        _call.Mix(tint);
        End(bounds, ring);
    }

    public void Text(string text, Vector2 position, float size, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.Text);
        _call.Mix(text);
        _call.Mix(position);
        _call.Mix(size);
        _call.Mix(color);
        End(bounds);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.Line);
        _call.Mix(from);
        _call.Mix(to);
        _call.Mix(thickness);
        _call.Mix(color);
        End(bounds);
    }

    public void Circle(Vector2 centre, float radius, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.Circle);
        _call.Mix(centre);
        _call.Mix(radius);
        _call.Mix(color);
        End(bounds);
    }

    /// <summary>A clip decides no pixels by itself (the draws under it are kept with their clipped bounds).</summary>
    public void Clip(RectF? screenRect)
    {
        _signature.Call(DrawCallKind.Clip);
        _signature.Mix(screenRect is null ? 0 : 1);
        _signature.Mix(screenRect ?? default);
    }

    public void RoundedRect(RectF rect, float radius, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.RoundedRect);
        _call.Mix(rect);
        _call.Mix(radius);
        _call.Mix(color);
        End(bounds);
    }

    public void RoundedRectLines(RectF rect, float radius, float thickness, Color color, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.RoundedRectLines);
        _call.Mix(rect);
        _call.Mix(radius);
        _call.Mix(thickness);
        _call.Mix(color);
        End(bounds);
    }

    public void Mesh2D(Texture? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.Mesh2D);
        _call.Mix(texture);
        _call.Mix(vertices);
        _call.Mix(indices);
        End(bounds);
    }

    public void Glyph(int codepoint, Vector2 origin, float size, Color color, float rotationDegrees, PixelRect? bounds = null)
    {
        Begin(DrawCallKind.Glyph);
        _call.Mix(codepoint);
        _call.Mix(origin);
        _call.Mix(size);
        _call.Mix(color);
        _call.Mix(rotationDegrees);
        End(bounds);
    }

    /// <summary>
    /// A blur of what was drawn before it (or of <paramref name="picture"/>) into a rectangle. Gives a key of what is
    /// blurred (everything before the call, the picture, the blur's strength, the frame's size): a later blur with
    /// the same key would make the same picture. 0 when that cannot be told.
    /// </summary>
    public ulong Blurred(Texture? picture, int iterations, float downsample, RectF rect, Color tint, int frameWidth, int frameHeight)
    {
        var behind = _signature;
        behind.Call(DrawCallKind.Blurred);
        behind.Mix(picture);
        behind.Mix(iterations);
        behind.Mix(downsample);
        behind.Mix(frameWidth);
        behind.Mix(frameHeight);
        Begin(DrawCallKind.Blurred);
        _call.Mix(picture);
        _call.Mix(iterations);
        _call.Mix(downsample);
        _call.Mix(rect);
        _call.Mix(tint);
        End(null);

        // What it shows depends on every pixel behind it: such a frame is drawn whole.
        WholeFrameOnly = true;
        return behind.Opaque ? 0UL : behind.Hash | 1UL;
    }
}

/// <summary>The kinds of renderer calls a <see cref="FrameSignature"/> tells apart.</summary>
internal enum DrawCallKind
{
    Clear = 1,
    Rect,
    RectLines,
    Texture,
    Text,
    Line,
    Circle,
    Clip,
    RoundedRect,
    RoundedRectLines,
    Mesh2D,
    Glyph,
    Blurred,
    FrameSize,
    Font,
}

/// <summary>
/// Decides, frame by frame, whether the window must draw or may keep showing what it shows: once two drawn frames in
/// a row had the same picture, the next frame is first only described (no drawing); when its description equals the
/// last picture the frame is not drawn at all. A screen that moves pays nothing: while frames differ, none is
/// described ahead. The window is drawn anew at least every <see cref="RefreshSeconds"/> all the same, so a window
/// the desktop damaged heals.
/// </summary>
internal sealed class FrameReuse
{
    public const double RefreshSeconds = 1.0;

    private FrameSignature _shown;
    private bool _hasShown;
    private bool _stable;
    private double _drawnAt = double.NegativeInfinity;

    /// <summary>Frames not drawn because nothing changed, since the start.</summary>
    public long FramesReused { get; private set; }

    /// <summary>Whether this frame should first be described only, to find out whether it may be skipped.</summary>
    public bool ShouldDescribeFirst(double now) => _hasShown && _stable && now - _drawnAt < RefreshSeconds;

    /// <summary>A frame was drawn since the start or the last <see cref="Invalidate"/>.</summary>
    public bool HasShown => _hasShown;

    /// <summary>The description of this frame was made ahead: true when it shows what the window shows (skip drawing).</summary>
    public bool MayReuse(in FrameSignature described, double now = double.NegativeInfinity)
    {
        if (_hasShown && described.SamePictureAs(_shown) && now - _drawnAt < RefreshSeconds)
        {
            FramesReused++;
            return true;
        }

        _stable = false;
        return false;
    }

    /// <summary>The frame was drawn with this description.</summary>
    public void Drawn(in FrameSignature drawn, double now)
    {
        _stable = _hasShown && drawn.SamePictureAs(_shown);
        _shown = drawn;
        _hasShown = true;
        _drawnAt = now;
    }

    /// <summary>The next frame is drawn whatever it shows (the window changed under the game).</summary>
    public void Invalidate()
    {
        _hasShown = false;
        _stable = false;
    }
}
