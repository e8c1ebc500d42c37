namespace Nimbrel.Engine;

/// <summary>
/// How strongly a blur source blurs: passes of a nine-tap blur at a fraction of the screen's resolution, and a
/// colour multiplied into the blurred picture (a darker tint makes what lies on the backdrop stand out).
/// </summary>
public sealed record BlurSettings(string Name, int Iterations, float Downsample, Color Tint)
{
    public static readonly BlurSettings Normal = new("Normal", 3, 4f, new Color(0.62f, 0.66f, 0.74f));

    public static readonly BlurSettings Hard = new("Hard", 5, 8f, new Color(0.45f, 0.48f, 0.56f));
}

/// <summary>
/// Provides the blurred picture translucent images show: by default a blur of whatever was drawn before the image in
/// this frame (everything that lies behind it); a camera may hand over a picture of its own instead.
/// </summary>
public sealed class BlurSource : Component
{
    public BlurSettings Settings { get; set; } = BlurSettings.Normal;

    /// <summary>A picture to blur instead of what lies behind the image (a camera's own render), or null.</summary>
    public Texture? Picture { get; set; }
}

/// <summary>A translucent image: a blurred copy of what lies behind it, tinted by its colour (a dialog's backdrop).</summary>
public sealed class BlurredImage : Graphic
{
    /// <summary>Where the blurred picture comes from; without one (or with a disabled one) the image is a plain tint.</summary>
    public BlurSource? Source { get; set; }

    public override void Draw(IRenderBackend renderer)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = RectTransform.GetScreenRect();
        if (Source is { IsActiveAndEnabled: true } source)
        {
            renderer.DrawBlurred(rect, source.Settings, source.Picture, color);
        }
        else
        {
            renderer.DrawRect(rect, BlurSettings.Normal.Tint * new Color(0.35f, 0.35f, 0.35f) * color);
        }
    }
}
