using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.RhythmGame;

/// <summary>The post-processing glitch driver; without the override it does nothing.</summary>
public sealed class GlitchController
{
    public bool HasOverride { get; set; } = true;

    public bool Active { get; private set; }

    public float Weight { get; private set; }

    public void Render(bool active, float normalizedValue)
    {
        if (!HasOverride)
        {
            return;
        }

        Active = active;
        Weight = normalizedValue * normalizedValue;
    }
}

/// <summary>
/// The play's perspective camera, looking down the lanes from just in front of the judge line. Its local position is
/// the chart's camera offset; overlay cameras (the interface camera) stack on it.
/// </summary>
public sealed class RhythmGameCamera : Component
{
    private readonly List<object> _cameraStack = new(2);
    private RhythmGameRenderPipeline? _pipeline;

    public static RhythmGameCamera? Instance { get; private set; }

    public GlitchController GlitchController { get; } = new();

    public RhythmGameStatus Status { get; private set; } = RhythmGameStatus.None;

    /// <summary>Cameras drawn on top of this one.</summary>
    public IReadOnlyList<object> CameraStack => _cameraStack;

    /// <summary>Post-processing switch, present once the render data has been cached.</summary>
    public bool? PostProcessing { get; set; }

    /// <summary>The bloom override: on with the bloom setting, at the tuned intensity.</summary>
    public bool BloomActive { get; private set; }

    public float BloomIntensity { get; private set; }

    /// <summary>The depth-of-field override: on with its setting.</summary>
    public bool DepthOfFieldActive { get; private set; }

    /// <summary>The passes that draw the play (lane textures, stage, post effects).</summary>
    public RhythmGameRenderPipeline Pipeline => _pipeline ??= new RhythmGameRenderPipeline(this);

    public const float DefaultNear = 0.1f;
    public const float DefaultFar = 1000f;

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    public float NearClipPlane { get; set; } = DefaultNear;

    public float FarClipPlane { get; set; } = DefaultFar;

    /// <summary>The eye the 3D pass draws through, refreshed every frame while the camera is enabled.</summary>
    public PerspectiveView View => new(EyePosition, Quaternion.Identity, DebugOption.DebugOption.FieldOfView.Value, NearClipPlane, FarClipPlane);

    protected override void Awake()
    {
        Instance = this;
        PublishView();
    }

    protected override void LateUpdate()
    {
        var option = OptionModel.Instance;
        BloomActive = option.EnableBloom.CurrentValue;
        BloomIntensity = RenderTuningOptions.Current.BloomIntensity;
        DepthOfFieldActive = option.EnableDepthOfField.CurrentValue;
        PublishView();
    }

    protected override void OnDisable()
    {
        if (Instance == this || Instance is null)
        {
            Scene3D.Camera = null;
            if (ReferenceEquals(Scene3D.Pipeline, _pipeline))
            {
                Scene3D.Pipeline = null;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            Scene3D.Camera = null;
        }

        if (ReferenceEquals(Scene3D.Pipeline, _pipeline))
        {
            Scene3D.Pipeline = null;
        }

        _pipeline?.Dispose();
        _pipeline = null;
    }

    private void PublishView()
    {
        if (!Enabled)
        {
            return;
        }

        Scene3D.Camera = View;
        Scene3D.Pipeline = Pipeline;
        var c = DebugOption.DebugOption.CameraColor.Value;
        Scene3D.ClearColor = new Color(c.X, c.Y, c.Z, c.W);
    }

    public void SetStatus(RhythmGameStatus status) => Status = status;

    public void AddToStack(object camera)
    {
        if (!_cameraStack.Contains(camera))
        {
            _cameraStack.Add(camera);
        }
    }

    public void ClearCameraStack() => _cameraStack.Clear();

    /// <summary>The world position of the eye: the tuned camera position moved by the chart's camera offset.</summary>
    public Vector3 EyePosition => DebugOption.DebugOption.CameraPosition.Value + Transform.LocalPosition;

    /// <summary>Screen position (pixels, y down) of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var eye = EyePosition;
        var width = Screen.Width;
        var height = Screen.Height;
        var fov = DebugOption.DebugOption.FieldOfView.Value * (MathF.PI / 180f);
        var focal = height * 0.5f / MathF.Tan(fov * 0.5f);
        var depth = MathF.Max(world.Z - eye.Z, 0.0001f);
        return new Vector2(
            width * 0.5f + (world.X - eye.X) / depth * focal,
            height * 0.5f - (world.Y - eye.Y) / depth * focal);
    }
}
