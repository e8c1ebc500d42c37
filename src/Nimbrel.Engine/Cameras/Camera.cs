using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// A perspective camera: vertical field of view, clip planes and a projection matrix that follows them and the
/// screen's aspect ratio unless a custom one is set. Matrices are written as in the column-vector (OpenGL)
/// convention: <c>M11</c> is row 1, column 1 and <c>M13</c> is row 1, column 3; transpose them for
/// <see cref="Vector4.Transform(Vector4, Matrix4x4)"/>, which multiplies row vectors.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? _customProjection;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of the screen (1 while the screen has no size).</summary>
    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    public bool HasCustomProjection => _customProjection.HasValue;

    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        set => _customProjection = value;
    }

    /// <summary>Goes back to the projection computed from the camera's own settings.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>The symmetric perspective matrix of the OpenGL convention.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * 0.017453292f / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near),
            0, 0, -1, 0);
    }
}
