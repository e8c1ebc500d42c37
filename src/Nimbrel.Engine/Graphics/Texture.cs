namespace Nimbrel.Engine;

/// <summary>A picture the renderer can draw. Made by the host's renderer; released with <see cref="Dispose"/>.</summary>
public sealed class Texture : IDisposable
{
    private readonly Action<Texture>? _release;

    internal Texture(int width, int height, object? native, Action<Texture>? release)
    {
        Width = width;
        Height = height;
        Native = native;
        _release = release;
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
        _release?.Invoke(this);
    }
}

/// <summary>A rectangle of a texture.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name;
    }

    public Texture Texture { get; }

    public RectF Rect { get; }

    public string Name { get; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;
}

/// <summary>Decoded RGBA pixels (8 bits a channel, rows top to bottom).</summary>
public sealed class ImageData(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba.Length == width * height * 4
        ? rgba
        : throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
}
