using System.Numerics;
using R3;

namespace Nimbrel.DebugOption;

/// <summary>Observable values that scene objects bind to; they live for the whole process.</summary>
public static class DebugOption
{
    static DebugOption()
    {
        LaneLength = new ReactiveProperty<float>(16f);
        LaneFrontMargin = new ReactiveProperty<float>(1f);
        FieldOfView = new ReactiveProperty<float>(100f);
        CameraPosition = new ReactiveProperty<Vector3>(new Vector3(0f, 0f, -0.8f));
        CameraColor = new ReactiveProperty<Vector4>(new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>Length of the lane in world units.</summary>
    public static ReactiveProperty<float> LaneLength { get; }

    /// <summary>How far in front of the judge line the lane cylinder starts.</summary>
    public static ReactiveProperty<float> LaneFrontMargin { get; }

    /// <summary>Field of view of the play camera, in degrees.</summary>
    public static ReactiveProperty<float> FieldOfView { get; }

    public static ReactiveProperty<Vector3> CameraPosition { get; }

    /// <summary>Background colour of the play camera as (r, g, b, a).</summary>
    public static ReactiveProperty<Vector4> CameraColor { get; }
}
