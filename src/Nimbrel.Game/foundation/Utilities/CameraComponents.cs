using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// Moves the vanishing point of a perspective camera by an offset (in view heights) and to the centre of the safe
/// area. The projection is rewritten only when the offset or the screen size changes.
/// </summary>
public sealed class PerspectiveVanishingPointSetter : Component
{
    private Vector2 _currentOffset;
    private Vector2 _currentScreenSize;

    /// <summary>The camera it drives; the camera on the same object when left unset.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Shift of the vanishing point in units of the view height.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The number of times the projection was rewritten (diagnostics).</summary>
    public int AppliedCount { get; private set; }

    public static void SetVanishingPoint(Vector2 offset, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.ResetProjectionMatrix();
        var p = camera.ProjectionMatrix;
        var near = camera.NearClipPlane;
        var w = 2f * near / p.M11;
        var v = 2f * near / p.M22;
        var left = (-w / 2f) - offset.X;
        var right = left + w;
        var bottom = (-v / 2f) - offset.Y;
        var top = bottom + v;
        camera.ProjectionMatrix = PerspectiveOffCenter(left, right, bottom, top, near, camera.FarClipPlane);
    }

    /// <summary>The off-centre frustum matrix of the OpenGL convention (see <see cref="Engine.Camera"/> for the layout).</summary>
    public static Matrix4x4 PerspectiveOffCenter(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f * near / (right - left), 0, (right + left) / (right - left), 0,
            0, 2f * near / (top - bottom), (top + bottom) / (top - bottom), 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near),
            0, 0, -1, 0);

    /// <summary>The projection offset for a camera and a safe area (y and height from the bottom) on a screen of height H.</summary>
    public static Vector2 ComputeOffset(Vector2 offset, float near, float fieldOfViewDegrees, RectF safeArea, float screenHeight)
    {
        var h = -2f * near * MathF.Tan(fieldOfViewDegrees * 0.017453292f / 2f);
        var x = offset.X * h;
        var y = ((safeArea.Height / screenHeight * offset.Y) - (((safeArea.Y + (safeArea.Height * 0.5f)) / screenHeight) - 0.5f)) * h;
        return new Vector2(x, y);
    }

    protected override void LateUpdate()
    {
        var camera = Camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException($"{nameof(PerspectiveVanishingPointSetter)} on '{GameObject.Name}' has no camera.");
        var size = new Vector2(Screen.Width, Screen.Height);
        if (Vector2.DistanceSquared(Offset, _currentOffset) < 1e-10f && Vector2.DistanceSquared(size, _currentScreenSize) < 1e-10f)
        {
            return;
        }

        _currentScreenSize = size;
        _currentOffset = Offset;
        SetVanishingPoint(ComputeOffset(Offset, camera.NearClipPlane, camera.FieldOfView, ScreenUtility.SafeArea, size.Y), camera);
        AppliedCount++;
    }
}

/// <summary>Places the camera's z by the ratio of the safe-area height to the screen height, when that ratio changes.</summary>
public sealed class SafeAreaCameraZAdjuster : Component
{
    private float _currentHeightRatio;

    /// <summary>The camera it places; the camera on the same object when left unset.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Key: safe-area height over screen height; value: camera z.</summary>
    public LerpList<FloatLerpListItem> Points { get; set; } = new(new[]
    {
        new FloatLerpListItem(0.9444f, -0.82f),
        new FloatLerpListItem(1f, -0.8f),
    });

    public void AdjustCameraDistance()
    {
        var camera = Camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException($"{nameof(SafeAreaCameraZAdjuster)} on '{GameObject.Name}' has no camera.");
        if (Screen.Height == 0)
        {
            return;
        }

        var ratio = ScreenUtility.SafeArea.Height / Screen.Height;
        if (MathUtility.Approximately(ratio, _currentHeightRatio))
        {
            return;
        }

        _currentHeightRatio = ratio;
        camera.Transform.Position = new Vector3(0f, 0f, Points.Get(ratio).Value);
    }

    protected override void LateUpdate() => AdjustCameraDistance();
}

/// <summary>Applies a sorting layer name and an order to the drawables of its own object.</summary>
public sealed class SortingLayer : Component
{
    private List<Drawable>? _renderers;
    private string _layerName = "Default";
    private int _orderInLayer;

    public string LayerName
    {
        get => _layerName;
        set
        {
            _layerName = value ?? string.Empty;
        }
    }

    /// <summary>Sets the drawing order of every drawable on the object.</summary>
    public int OrderInLayer
    {
        get => _orderInLayer;
        set
        {
            _orderInLayer = value;
            foreach (var renderer in Renderers())
            {
                renderer.SortingOrder = value;
            }
        }
    }

    // Applied at start, once the object's drawables are in place.
    protected override void Start()
    {
        LayerName = _layerName;
        OrderInLayer = _orderInLayer;
    }

    private List<Drawable> Renderers()
    {
        if (_renderers is null)
        {
            _renderers = new List<Drawable>();
            foreach (var component in GameObject.Components)
            {
                if (component is Drawable drawable)
                {
                    _renderers.Add(drawable);
                }
            }
        }

        return _renderers;
    }
}
