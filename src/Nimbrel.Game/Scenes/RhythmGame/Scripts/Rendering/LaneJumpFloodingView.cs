using Jfa;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame.Rendering;

/// <summary>
/// The development lane-texture view "jfa": the stand-alone <see cref="JumpFlooding"/> floods the lane stencil the
/// way the lanes' "High" glow does (seeds from the red channel, the tuned downscale and distance), whatever glow the
/// settings choose, and its glow is shown on an image over the whole play, under the HUD. Development only.
/// </summary>
public sealed class LaneJumpFloodingView : IDisposable
{
    /// <summary>The value of NIMBREL_DEV_LANE_TEXTURE that shows it.</summary>
    public const string ViewName = "jfa";

    /// <summary>Its canvas lies over the stage and under the HUD.</summary>
    public const int SortingOrder = -10;

    private readonly UICanvas _canvas;

    private LaneJumpFloodingView(UICanvas canvas, JumpFlooding flood, UIImage image)
    {
        _canvas = canvas;
        Flood = flood;
        Image = image;
    }

    public JumpFlooding Flood { get; }

    /// <summary>Where the glow is shown.</summary>
    public UIImage Image { get; }

    /// <summary>Whether the view is asked for: its name in the variable, in the Development environment only.</summary>
    public static bool IsWanted(string? shownLaneTexture, EnvironmentType environment) =>
        environment == EnvironmentType.Development && string.Equals(shownLaneTexture, ViewName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Makes the canvas, the image and the flooding in the active scene (they go with it).</summary>
    public static LaneJumpFloodingView Create()
    {
        var canvas = NimbrelCanvas.Create("LaneJumpFloodingView", null, SortingOrder);
        var picture = new GameObject("Glow", canvas.Transform, rect: true);
        picture.RectTransform.Stretch();
        var image = picture.AddComponent<UIImage>();
        image.Color = Color.White;
        var flood = picture.AddComponent(new JumpFlooding { Channel = JumpFlooding.Channels.R, RawImage = image });
        Log.Info("Development: the lane stencil's jump flooding is shown over the play.");
        return new LaneJumpFloodingView(canvas, flood, image);
    }

    /// <summary>Floods <paramref name="stencil"/> from the next frame on, with the tuned values of the lanes' flooding.</summary>
    public void Follow(RenderTarget? stencil)
    {
        var tuning = RenderTuningOptions.Current;
        var downscale = Math.Max(1, tuning.JfaDownscale);
        Flood.InputTexture = stencil?.Texture;
        Flood.Downscale = downscale;
        Flood.Distance = tuning.JfaDistance / downscale;
    }

    public void Dispose()
    {
        if (!_canvas.GameObject.IsDestroyed)
        {
            GameObject.Destroy(_canvas.GameObject);
        }
    }
}
