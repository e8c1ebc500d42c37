namespace Nimbrel.Engine;

/// <summary>A picture the renderer can draw. Made by the host's renderer; released with <see cref="Dispose"/>.</summary>
public sealed class Texture : IDisposable
{
    private static long _lastSerial;
    private readonly Action<Texture>? _release;

    internal Texture(int width, int height, object? native, Action<Texture>? release, bool isRenderTarget = false)
    {
        Width = width;
        Height = height;
        Native = native;
        _release = release;
        IsRenderTarget = isRenderTarget;
        Serial = Interlocked.Increment(ref _lastSerial);
        if (!isRenderTarget)
        {
            GpuResources.TextureMade(Bytes);
        }
    }

    /// <summary>The picture's bytes at 4 a pixel.</summary>
    internal long Bytes => (long)Width * Height * 4;

    /// <summary>A number no other texture of the process has (a native id may be used again once released).</summary>
    internal long Serial { get; }

    /// <summary>How many times the texture's pixels were replaced (a movie's frames): a new picture each time.</summary>
    internal long ContentVersion { get; private set; }

    internal void PixelsReplaced() => ContentVersion++;

    /// <summary>The picture of a render target: its pixels change while the texture stays the same object.</summary>
    internal bool IsRenderTarget { get; }

    /// <summary>
    /// How far from the picture's centre its farthest visible texel lies, in texels (NaN: not known). A picture turned
    /// about its centre touches no pixel beyond it.
    /// </summary>
    internal float ContentRadius { get; set; } = float.NaN;

    /// <summary>
    /// How far from the picture's centre its nearest visible texel lies, in texels (NaN: not known; 0: at the centre).
    /// A picture turned about its centre changes no pixel closer to it than that (a ring leaves its middle alone).
    /// </summary>
    internal float ClearRadius { get; set; } = float.NaN;

    /// <summary>The distance from the centre to the nearest point of any texel with alpha of an RGBA picture (each row read from the centre outward).</summary>
    internal static float FindClearRadius(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            return float.NaN;
        }

        var cx = width / 2f;
        var cy = height / 2f;
        var nearest = float.MaxValue;
        var middle = width / 2;
        for (var y = 0; y < height; y++)
        {
            var dy = MathF.Max(0f, MathF.Max(y - cy, cy - (y + 1)));
            if (dy * dy >= nearest)
            {
                continue;
            }

            var row = rgba.Slice(y * width * 4, width * 4);
            for (var step = 0; step <= middle; step++)
            {
                // The texels a step either side of the middle column; the first visible one is the row's nearest.
                var found = false;
                foreach (var x in (ReadOnlySpan<int>)[middle - step, middle + step])
                {
                    if (x < 0 || x >= width || row[x * 4 + 3] == 0)
                    {
                        continue;
                    }

                    var dx = MathF.Max(0f, MathF.Max(x - cx, cx - (x + 1)));
                    nearest = MathF.Min(nearest, dx * dx + dy * dy);
                    found = true;
                }

                if (found || (float)(step - 1) * (step - 1) + dy * dy >= nearest)
                {
                    break;
                }
            }
        }

        return nearest == float.MaxValue ? MathF.Sqrt(cx * cx + cy * cy) : MathF.Sqrt(nearest);
    }

    /// <summary>The distance from the centre of the farthest texel with any alpha of an RGBA picture (each row read from its ends inward).</summary>
    internal static float FindContentRadius(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            return float.NaN;
        }

        var cx = width / 2f;
        var cy = height / 2f;
        var farthest = 0f;
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            var left = 0;
            while (left < width && row[left * 4 + 3] == 0)
            {
                left++;
            }

            if (left == width)
            {
                continue;
            }

            var right = width - 1;
            while (row[right * 4 + 3] == 0)
            {
                right--;
            }

            // The texel's far corner from the centre.
            var dy = MathF.Max(MathF.Abs(y - cy), MathF.Abs(y + 1 - cy));
            var dx = MathF.Max(MathF.Max(MathF.Abs(left - cx), MathF.Abs(left + 1 - cx)), MathF.Max(MathF.Abs(right - cx), MathF.Abs(right + 1 - cx)));
            farthest = MathF.Max(farthest, dx * dx + dy * dy);
        }

        return MathF.Sqrt(farthest);
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed { get; private set; }

    internal object? Native { get; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (!IsRenderTarget)
        {
            GpuResources.TextureReleased(Bytes);
        }

        _release?.Invoke(this);
    }
}

/// <summary>A rectangle of a texture.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, string name = "", System.Numerics.Vector4 border = default)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name;
        Border = border;
    }

    public Texture Texture { get; }

    public RectF Rect { get; }

    public string Name { get; private set; }

    /// <summary>A sprite kept for reuse takes the name of the picture its texture was refilled with.</summary>
    public void Rename(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>Left, top, right and bottom borders in pixels that a sliced image keeps unstretched.</summary>
    public System.Numerics.Vector4 Border { get; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;
}

/// <summary>
/// A decoded picture: RGBA, 8 bits a channel, rows from the top. A decoded file's pixels come from
/// <see cref="PicturePixelPool.Shared"/>; their owner gives them back with <see cref="GiveBackPixels"/> once nothing
/// reads them (the content store does when it uploads a texture or its handle is released). Pixels a caller made
/// stay the caller's.
/// </summary>
public sealed partial class ImageData
{
    private readonly PicturePixelPool? _pool;
    private byte[]? _rgba;

    public ImageData(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 0 || height < 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("RGBA data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        _rgba = rgba;
    }

    private ImageData(int width, int height, byte[] rgba, PicturePixelPool pool)
        : this(width, height, rgba)
    {
        _pool = pool;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; reading them after they were given back (or handed over) fails.</summary>
    public byte[] Rgba => Volatile.Read(ref _rgba) ?? throw new ObjectDisposedException(nameof(ImageData), "The picture's pixels were given back for another picture.");

    /// <summary>Whether the pixels came from a pool (and go back to it with <see cref="GiveBackPixels"/>).</summary>
    public bool IsPooled => _pool is not null;

    /// <summary>Whether the pixels can still be read (false once given back or handed over).</summary>
    public bool HasPixels => Volatile.Read(ref _rgba) is not null;

    /// <summary>True once the engine has let go of the picture; a cached copy must be loaded again.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;

    /// <summary>
    /// Gives pooled pixels back for the next picture of their size: nothing may read them afterwards (<see cref="Rgba"/>
    /// fails). Once only; pixels a caller made are left alone.
    /// </summary>
    public void GiveBackPixels()
    {
        if (_pool is { } pool && Interlocked.Exchange(ref _rgba, null) is { } pixels)
        {
            pool.Return(pixels);
        }
    }

    /// <summary>
    /// A picture of these pixels that owns them from now on (and is the one to give them back); this one lets go of
    /// pooled pixels (it can no longer be read, and giving it back or destroying it does nothing to them). Pixels a
    /// caller made are shared as they were.
    /// </summary>
    public ImageData HandOver()
    {
        if (_pool is null)
        {
            return new ImageData(Width, Height, Rgba);
        }

        var pixels = Interlocked.Exchange(ref _rgba, null)
            ?? throw new ObjectDisposedException(nameof(ImageData), "The picture's pixels were given back for another picture.");
        return new ImageData(Width, Height, pixels, _pool);
    }

    /// <summary>
    /// The widest and tallest picture decoded: 4,096 x 4,096 is 64 MB of pixels, and no picture of the game needs more.
    /// </summary>
    public const int MaxSide = 4096;
}
