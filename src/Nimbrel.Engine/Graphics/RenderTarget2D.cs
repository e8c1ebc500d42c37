using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>A picture the renderer draws into (interface composites); its <see cref="Texture"/> can be drawn like any.</summary>
public sealed class RenderTarget2D : IDisposable
{
    private readonly Action<RenderTarget2D>? _release;

    internal RenderTarget2D(int width, int height, object? native, Texture texture, Action<RenderTarget2D>? release)
    {
        Width = width;
        Height = height;
        Native = native;
        Texture = texture;
        _release = release;
        GpuResources.TargetMade((long)width * height * 4);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The target's picture (stored bottom row first, as render targets are).</summary>
    public Texture Texture { get; }

    public bool IsDisposed { get; private set; }

    internal object? Native { get; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        GpuResources.TargetReleased((long)Width * Height * 4);
        _release?.Invoke(this);
        Texture.Dispose();
    }
}

/// <summary>
/// A renderer that can draw into pictures of its own: the interface composites layers with blend modes into them
/// (pack artwork) and shows them through masks.
/// </summary>
public interface IRenderTarget2DBackend
{
    RenderTarget2D CreateRenderTarget(int width, int height);

    /// <summary>Draws into the target until <see cref="EndRenderTarget"/>, cleared to a colour first (null keeps it).</summary>
    void BeginRenderTarget(RenderTarget2D target, Color? clear);

    void EndRenderTarget();

    /// <summary>
    /// Inside a target: covers it with another target's picture (the result so far) with a layer picture laid over it
    /// by a blend mode (the values of the game's blend modes, 0 normal … 16 luminosity). <paramref name="layerPlacement"/>
    /// (scale x, scale y, offset x, offset y) maps the target's coordinates (0..1, top-left origin) to the layer's.
    /// </summary>
    void DrawBlendLayer(RenderTarget2D result, Texture layer, RectF layerSource, Vector4 layerPlacement, int mode);

    /// <summary>Draws a target's picture into a screen rectangle, tinted, through the alpha of an upright mask picture.</summary>
    void DrawRenderTarget(RenderTarget2D target, RectF destination, Color tint, Texture? mask = null);

    /// <summary>Copies one target's picture into another of the same size.</summary>
    void CopyRenderTarget(RenderTarget2D from, RenderTarget2D to);
}

/// <summary>The headless renderer's targets: nothing is drawn; what was asked is counted.</summary>
public partial class NullRenderBackend : IRenderTarget2DBackend
{
    /// <summary>The colours targets were cleared to since the host started.</summary>
    public List<Color> TargetClears { get; } = new();

    /// <summary>Blend modes of the layers laid since the host started.</summary>
    public List<int> BlendLayers { get; } = new();

    public int TargetsCreated { get; private set; }

    public RenderTarget2D CreateRenderTarget(int width, int height)
    {
        TargetsCreated++;
        return new RenderTarget2D(width, height, null, new Texture(width, height, null, null, isRenderTarget: true), null);
    }

    public void BeginRenderTarget(RenderTarget2D target, Color? clear)
    {
        if (clear is { } c)
        {
            TargetClears.Add(c);
        }
    }

    public void EndRenderTarget()
    {
    }

    public void DrawBlendLayer(RenderTarget2D result, Texture layer, RectF layerSource, Vector4 layerPlacement, int mode) => BlendLayers.Add(mode);

    public void DrawRenderTarget(RenderTarget2D target, RectF destination, Color tint, Texture? mask = null) => DrawTexture(target.Texture, default, destination, 0f, tint);

    public void CopyRenderTarget(RenderTarget2D from, RenderTarget2D to)
    {
    }
}
