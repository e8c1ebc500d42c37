using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Home;

/// <summary>The backdrop's depth of field: how far it is blurred, as the largest blur radius in design pixels.</summary>
public sealed class DepthOfFieldEffect
{
    private const int Levels = 9;

    // One setting per whole radius, made once: the frame that changes the radius allocates nothing.
    private static readonly BlurSettings[] Settings = Enumerable.Range(0, Levels)
        .Select(static r => new BlurSettings("DepthOfField" + r, Math.Max(1, r), 2f + (r / 2f), Color.White))
        .ToArray();

    /// <summary>The blurred copy of what lies behind it (the backdrop), drawn over the backdrop.</summary>
    public BlurredImage Image { get; init; } = null!;

    public BlurSource Source { get; init; } = null!;

    public float GaussianMaxRadius
    {
        get => _radius;
        set
        {
            _radius = Math.Max(0f, value);
            var level = Math.Clamp((int)MathF.Round(_radius), 0, Levels - 1);
            Image.GameObject.SetActive(level > 0);
            Source.Settings = Settings[level];
        }
    }

    private float _radius;
}

/// <summary>The backdrop's colour adjustments: its exposure in stops (0 as drawn, -1 half as bright).</summary>
public sealed class ColorAdjustmentsEffect
{
    /// <summary>The pictures whose brightness follows the exposure.</summary>
    public IReadOnlyList<Graphic> Graphics { get; init; } = [];

    public float PostExposure
    {
        get => _exposure;
        set
        {
            _exposure = value;
            var gain = Math.Clamp(MathF.Pow(2f, value), 0f, 1f);
            var tint = new Color(gain, gain, gain, 1f);
            foreach (var graphic in Graphics)
            {
                graphic.Tint = tint;
            }
        }
    }

    private float _exposure;
}

/// <summary>The post effects of the home backdrop; either may be missing.</summary>
public sealed class BackdropVolume : Component
{
    public DepthOfFieldEffect? DepthOfField { get; set; }

    public ColorAdjustmentsEffect? ColorAdjustments { get; set; }
}

/// <summary>
/// Drives the backdrop's depth of field and exposure from two values the screen's animation sets: every frame the
/// depth of field's largest radius follows <see cref="MaxRadius"/> and the exposure <see cref="PostExposure"/>, each
/// only when the volume has that effect.
/// </summary>
public sealed class DepthOfFieldController : Component
{
    public const string MaxRadiusProperty = "DepthOfFieldController.maxRadius";
    public const string PostExposureProperty = "DepthOfFieldController.postExposure";

    private DepthOfFieldEffect? _depthOfField;
    private ColorAdjustmentsEffect? _colorAdjustments;

    static DepthOfFieldController()
    {
        AnimationProperties.Register(MaxRadiusProperty, static (go, v) =>
        {
            if (go.GetComponent<DepthOfFieldController>() is { } c)
            {
                c.MaxRadius = v;
            }
        });
        AnimationProperties.Register(PostExposureProperty, static (go, v) =>
        {
            if (go.GetComponent<DepthOfFieldController>() is { } c)
            {
                c.PostExposure = v;
            }
        });
    }

    /// <summary>The volume whose effects are driven.</summary>
    public BackdropVolume? Camera { get; set; }

    public float MaxRadius { get; set; }

    public float PostExposure { get; set; }

    protected override void Awake()
    {
        _depthOfField = Camera?.DepthOfField;
        _colorAdjustments = Camera?.ColorAdjustments;
    }

    protected override void LateUpdate()
    {
        if (_depthOfField is { } depthOfField)
        {
            depthOfField.GaussianMaxRadius = MaxRadius;
        }

        if (_colorAdjustments is { } colorAdjustments)
        {
            colorAdjustments.PostExposure = PostExposure;
        }
    }

    /// <summary>
    /// The home backdrop coming into focus as the screen appears: from blurred and dimmed to sharp and as drawn.
    /// </summary>
    public static AnimationClip CreateFocusClip(string path, float seconds) => new AnimationClip(AnimationStatePlayer.DefaultStateName, seconds)
        .Tween(path, MaxRadiusProperty, 6f, 0f, seconds, Ease.OutCubic)
        .Tween(path, PostExposureProperty, -1f, 0f, seconds, Ease.OutCubic);
}
