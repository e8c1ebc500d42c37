namespace Nimbrel.Engine;

/// <summary>Texel formats of an off-screen target.</summary>
public enum RenderTargetFormat
{
    /// <summary>8-bit RGBA, unsigned normalised.</summary>
    Rgba8 = 0,

    /// <summary>16-bit float RGBA (distance fields and other values beyond 0..1).</summary>
    Rgba16F = 1,

    /// <summary>8-bit single channel (red), unsigned normalised: a mask. Sampled as (r, r, r, 1).</summary>
    R8 = 2,
}

/// <summary>
/// An off-screen colour target made by the renderer (no depth, no mipmaps, bilinear, clamped). Its
/// <see cref="Texture"/> is what materials sample. Released with <see cref="Dispose"/>.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    private readonly Action<RenderTarget>? _release;

    internal RenderTarget(string name, int width, int height, RenderTargetFormat format, object? native, Texture texture, Action<RenderTarget>? release)
    {
        Name = name;
        Width = width;
        Height = height;
        Format = format;
        Native = native;
        Texture = texture;
        _release = release;
        GpuResources.TargetMade(Bytes);
    }

    /// <summary>The texels' bytes (1, 4 or 8 a texel).</summary>
    internal long Bytes => (long)Width * Height * BytesPerTexel(Format);

    /// <summary>A texel's bytes in a format.</summary>
    public static int BytesPerTexel(RenderTargetFormat format) => format switch
    {
        RenderTargetFormat.Rgba16F => 8,
        RenderTargetFormat.R8 => 1,
        _ => 4,
    };

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public RenderTargetFormat Format { get; }

    /// <summary>The colour texture, sampled by later passes.</summary>
    public Texture Texture { get; }

    public bool IsDisposed { get; private set; }

    internal object? Native { get; }

    /// <summary>A target that draws nowhere (the headless and recording renderers).</summary>
    public static RenderTarget CreateDetached(string name, int width, int height, RenderTargetFormat format) =>
        new(name, width, height, format, null, new Texture(width, height, null, null, isRenderTarget: true), null);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        GpuResources.TargetReleased(Bytes);
        _release?.Invoke(this);
        Texture.Dispose();
    }

    public override string ToString() => Name;
}
