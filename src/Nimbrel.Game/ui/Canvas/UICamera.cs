using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.UI;

public enum CameraRenderType
{
    Base,
    Overlay,
}

/// <summary>How a camera takes part in drawing: a base camera draws first, then the overlays in its stack, in order.</summary>
public sealed class CameraStackData : Component
{
    private static readonly List<CameraStackData> Alive = new();

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    public List<Camera> CameraStack { get; } = new();

    internal static IReadOnlyList<CameraStackData> All => Alive;

    protected override void Awake() => Alive.Add(this);

    protected override void OnDestroy() => Alive.Remove(this);

    public static CameraStackData Of(Camera camera) =>
        camera.GetComponent<CameraStackData>() ?? camera.GameObject.AddComponent<CameraStackData>();
}

/// <summary>The single camera that draws the interface canvases; base outside a play, an overlay during one.</summary>
public sealed class UICamera : Component
{
    private static UICamera? _instance;
    private Camera _camera = null!;
    private BlurSource _blurSource = null!;
    private BlurSettings _blurConfig = BlurSettings.Normal;
    private BlurSettings _hardBlurConfig = BlurSettings.Hard;

    public static UICamera Instance => _instance is { IsDestroyed: false } ? _instance : throw new InvalidOperationException();

    public static bool HasInstance => _instance is { IsDestroyed: false };

    public Camera Camera => _camera;

    public BlurSource BlurSource => _blurSource;

    public BlurSettings NormalBlurConfig => _blurConfig;

    public BlurSettings HardBlurConfig => _hardBlurConfig;

    /// <summary>Builds the UI camera object under a parent (the persistent root).</summary>
    public static UICamera Create(Transform? parent, BlurSettings? normal = null, BlurSettings? hard = null)
    {
        var go = new GameObject("UICamera", parent);
        var camera = go.AddComponent<Camera>();
        go.AddComponent<CameraStackData>();
        var blur = go.AddComponent<BlurSource>();
        var ui = new UICamera
        {
            _camera = camera,
            _blurSource = blur,
            _blurConfig = normal ?? BlurSettings.Normal,
            _hardBlurConfig = hard ?? BlurSettings.Hard,
        };
        blur.Settings = ui._blurConfig;
        go.AddComponent(ui);
        return ui;
    }

    protected override void Awake()
    {
        _instance = this;
        UICanvas.CameraOrder = RankOf;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            UICanvas.CameraOrder = null;
        }
    }

    /// <summary>
    /// The drawing rank of a canvas's camera in the camera stack: the base camera's canvases first, then those of
    /// each overlay camera in stack order.
    /// </summary>
    private int RankOf(Camera camera)
    {
        var ownRank = 0;
        if (Data.RenderType == CameraRenderType.Overlay)
        {
            // Stacked on the play camera: after it and the overlays before it.
            foreach (var other in StackOwnersOf(_camera))
            {
                ownRank = 1 + CameraStackData.Of(other).CameraStack.IndexOf(_camera);
            }
        }

        if (ReferenceEquals(camera, _camera))
        {
            return ownRank;
        }

        var index = Data.CameraStack.IndexOf(camera);
        return index >= 0 ? ownRank + 1 + index : 0;
    }

    private static IEnumerable<Camera> StackOwnersOf(Camera camera)
    {
        foreach (var data in CameraStackData.All)
        {
            if (data.CameraStack.Contains(camera))
            {
                yield return data.GetComponent<Camera>()!;
            }
        }
    }

    public CameraStackData Data => CameraStackData.Of(_camera);

    public void Overlay(Camera overlayCamera)
    {
        CameraStackData.Of(overlayCamera).RenderType = CameraRenderType.Overlay;
        Data.CameraStack.Add(overlayCamera);
        UICanvas.InvalidateCameraOrder();
    }

    public void ToOverlay(Camera baseCamera)
    {
        Data.RenderType = CameraRenderType.Overlay;
        CameraStackData.Of(baseCamera).CameraStack.Add(_camera);
        _blurSource.Enabled = false;
        UICanvas.InvalidateCameraOrder();
    }

    public void ToBase()
    {
        Data.RenderType = CameraRenderType.Base;
        _blurSource.Enabled = true;
        UICanvas.InvalidateCameraOrder();
    }

    public void RemoveOverlay()
    {
        var stack = Data.CameraStack;
        foreach (var camera in stack)
        {
            camera.Enabled = false;
        }

        stack.Clear();
        UICanvas.InvalidateCameraOrder();
    }

    public void SetBlurConfig(bool hard) => _blurSource.Settings = hard ? _hardBlurConfig : _blurConfig;
}

/// <summary>
/// Binds a canvas to the UI camera and fits its design resolution to the safe area: the 1920 x 1080 design grows
/// by screen height / safe-area height, so that its 1080 units of height fit the safe area.
/// </summary>
public sealed class NimbrelCanvas : Component
{
    public bool UseUICamera { get; set; } = true;

    public bool Overlay { get; set; }

    /// <summary>The canvas to bind; the one on the same object when left empty.</summary>
    public UICanvas? Canvas { get; set; }

    /// <summary>The canvas's own camera when it does not use the UI camera.</summary>
    public Camera? Camera { get; set; }

    public CanvasScaler? CanvasScaler { get; set; }

    /// <summary>Design size for the screen height and the safe area's height: 1920 x 1080 grown by H / S.</summary>
    public static Vector2 ReferenceResolution(float screenHeight, float safeAreaHeight) =>
        Engine.CanvasScaler.SafeAreaReference(screenHeight, safeAreaHeight, UICanvas.DefaultDesignResolution);

    /// <summary>Makes a screen-covering canvas in the design space, drawn by the UI camera, at a sorting order.</summary>
    public static UICanvas Create(string name, Transform? parent = null, int sortingOrder = 0)
    {
        var canvas = UICanvas.Create(name, parent, sortingOrder);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent(new NimbrelCanvas { Canvas = canvas, CanvasScaler = scaler, UseUICamera = UICamera.HasInstance });
        return canvas;
    }

    protected override void Awake()
    {
        var canvas = Canvas ?? GetComponent<UICanvas>();
        if (UseUICamera)
        {
            Camera = UICamera.Instance.Camera;
            if (canvas is not null)
            {
                canvas.Camera = Camera;
            }
        }
        else if (canvas is not null && Camera is not null)
        {
            canvas.Camera = Camera;
        }

        if (Overlay && Camera is not null)
        {
            UICamera.Instance.Overlay(Camera);
        }

        if (CanvasScaler is not null)
        {
            // The scaler keeps following the screen: a resized window or a rotated device fits again.
            CanvasScaler.ReferenceResolution = UICanvas.DefaultDesignResolution;
            CanvasScaler.FitSafeArea = true;
        }
    }
}

/// <summary>Connects a blurred image to the play camera's blur during a play, else to the UI camera's.</summary>
public sealed class BlurredImageSetter : Component
{
    /// <summary>The blur source of the rhythm-game camera while it exists (set by the play's camera).</summary>
    public static Func<BlurSource?>? RhythmGameBlurSource { get; set; }

    public BlurredImage? Image { get; set; }

    public bool Hard { get; set; }

    public static BlurSource GetBlurSource(bool hard)
    {
        var play = RhythmGameBlurSource?.Invoke();
        if (play is not null)
        {
            return play;
        }

        UICamera.Instance.SetBlurConfig(hard);
        return UICamera.Instance.BlurSource;
    }

    protected override void Awake()
    {
        // Without the UI camera (a bare test scene) the image shows its plain tint.
        if (Image is not null && (UICamera.HasInstance || RhythmGameBlurSource?.Invoke() is not null))
        {
            Image.Source = GetBlurSource(Hard);
        }
    }
}
