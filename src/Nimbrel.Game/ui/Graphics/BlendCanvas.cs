using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Shop;

namespace Nimbrel.UI;

public static class BlendModeExtensions
{
    /// <summary>The mode's name (the blend shader's keyword).</summary>
    public static string ToEnglishString(this BlendMode blendMode) =>
        Enum.IsDefined(blendMode) ? blendMode.ToString() : throw new ArgumentOutOfRangeException(nameof(blendMode), blendMode, null);
}

/// <summary>One layer of a blend canvas: an image (a source only, not drawn itself) and how it is laid over the layers below.</summary>
public sealed class BlendCanvasElement
{
    public UIImage? Image { get; set; }

    public BlendMode BlendMode { get; set; }
}

/// <summary>
/// Composites up to five image layers with blend modes into one picture every frame (pack artwork): the result
/// starts as the graphic's colour, each layer with a sprite is laid over it where its own image lies inside the
/// canvas, and the result is shown through an optional mask picture.
/// </summary>
public sealed class BlendCanvas : Graphic
{
    private RenderTarget2D? _a;
    private RenderTarget2D? _b;
    private RenderTarget2D? _tex;
    private bool _initialized;

    public BlendCanvasElement[] Elements { get; set; } = [];

    /// <summary>The picture whose alpha the result is shown through (none: all of it).</summary>
    public Texture? Mask { get; set; }

    /// <summary>The mode of the last layer laid (the shader's keyword that is on).</summary>
    public BlendMode? PreviousBlendMode { get; private set; }

    /// <summary>The persistent result (made once, at the canvas's first size).</summary>
    public RenderTarget2D? Result => _tex;

    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        foreach (var element in Elements)
        {
            if (element.Image is not null)
            {
                element.Image.Enabled = false;
            }
        }
    }

    /// <summary>Takes the blend modes of a pack's five layers (the canvas holds at least five elements).</summary>
    public void SetInfo(MusicPackThumbnailInfo info, Texture? mask = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        Initialize();
        BlendMode[] modes = [info.Layer1BlendMode, info.Layer2BlendMode, info.Layer3BlendMode, info.Layer4BlendMode, info.Layer5BlendMode];
        for (var i = 0; i < modes.Length; i++)
        {
            Elements[i].BlendMode = modes[i];
        }

        if (mask is not null)
        {
            Mask = mask;
        }
    }

    /// <summary>(value − a) / (b − a) in double precision, 0 when a = b.</summary>
    public static double InverseLerpUnclamped(double a, double b, double value) => a == b ? 0.0 : (value - a) / (b - a);

    /// <summary>
    /// Scale and offset that map the canvas's coordinates (0..1 from its top-left corner) to an element image's, so
    /// that the layer covers exactly the image's rectangle inside the canvas.
    /// </summary>
    public static Vector4 CalcSt(RectF canvas, RectF element)
    {
        var fx = element.Width / canvas.Width;
        var fy = element.Height / canvas.Height;
        var ox = (float)InverseLerpUnclamped(canvas.X, canvas.Right, element.X);
        var oy = (float)InverseLerpUnclamped(canvas.Y, canvas.Bottom, element.Y);
        return new Vector4(1f / fx, 1f / fy, -ox / fx, -oy / fy);
    }

    protected override void Awake() => Initialize();

    public override void Draw(IRenderBackend renderer)
    {
        if (renderer is not IRenderTarget2DBackend targets)
        {
            return;
        }

        var rect = RectTransform.GetScreenRect();
        PerformBlitOperations(targets, rect);
        if (_tex is not null)
        {
            targets.DrawRenderTarget(_tex, rect, Color.White with { A = DrawColor.A }, Mask);
        }
    }

    /// <summary>Composites the layers into the result for a canvas rectangle in screen pixels.</summary>
    public void PerformBlitOperations(IRenderTarget2DBackend targets, RectF rect)
    {
        Initialize();
        var w = Math.Max(1, (int)Math.Round(rect.Width, MidpointRounding.ToEven));
        var h = Math.Max(1, (int)Math.Round(rect.Height, MidpointRounding.ToEven));
        _a = Temporary(targets, _a, w, h);
        _b = Temporary(targets, _b, w, h);
        _tex ??= targets.CreateRenderTarget(w, h);
        targets.BeginRenderTarget(_a, Color);
        targets.EndRenderTarget();
        var a = _a;
        var b = _b;
        foreach (var element in Elements)
        {
            if (element.Image is not { Sprite: { } sprite } image)
            {
                continue;
            }

            var placement = CalcSt(rect, image.RectTransform.GetScreenRect());
            PreviousBlendMode = element.BlendMode;
            targets.BeginRenderTarget(b, null);
            targets.DrawBlendLayer(a, sprite.Texture, sprite.Rect, placement, (int)element.BlendMode);
            targets.EndRenderTarget();
            (a, b) = (b, a);
        }

        targets.CopyRenderTarget(a, _tex);
    }

    private static RenderTarget2D Temporary(IRenderTarget2DBackend targets, RenderTarget2D? current, int w, int h)
    {
        if (current is { IsDisposed: false } && current.Width == w && current.Height == h)
        {
            return current;
        }

        current?.Dispose();
        return targets.CreateRenderTarget(w, h);
    }

    protected override void OnDestroy()
    {
        _a?.Dispose();
        _b?.Dispose();
        _tex?.Dispose();
        _tex = null;
    }
}
