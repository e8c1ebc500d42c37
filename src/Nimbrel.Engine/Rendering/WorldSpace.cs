using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// The one place where the game's world meets the GPU's conventions.
/// <para>
/// The game's world is left-handed: x to the right, y up, z away from the viewer (the lanes run towards +z from the
/// judge line at z = 0). OpenGL's clip space after the perspective divide is x right, y up and depth growing into
/// the screen, which is left-handed as well, so no axis is mirrored anywhere: a left-handed look-at view and a
/// projection whose w is the view-space z carry world points straight into clip space. Matrices here follow
/// System.Numerics (row vectors, <c>v * M</c>); <see cref="ToShader"/> turns them into the column-vector form GLSL
/// multiplies (<c>M * v</c>). Nothing else in the engine or the game converts handedness or matrix order.
/// </para>
/// </summary>
public static class WorldSpace
{
    /// <summary>World to view: the eye at the origin looking along +z with +y up.</summary>
    public static Matrix4x4 View(in PerspectiveView view)
    {
        var forward = Vector3.Normalize(view.Forward);
        var up = view.Up;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var p = view.Position;
        return new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(right, p), -Vector3.Dot(up, p), -Vector3.Dot(forward, p), 1f);
    }

    /// <summary>View to clip for a vertical field of view in degrees; depth −1 at the near plane, +1 at the far plane.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
        var a = aspect > 0f ? aspect : 1f;
        return new Matrix4x4(
            f / a, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>World to clip through a perspective eye.</summary>
    public static Matrix4x4 ViewProjection(in PerspectiveView view, float aspect) =>
        View(view) * Perspective(view.FieldOfView, aspect, view.Near, view.Far);

    /// <summary>
    /// A flat rectangle of the xy plane onto a whole target: (left, bottom) lands on the target's first texel, so a
    /// texture rendered this way is read back with u = (x − left) / width and v = (y − bottom) / height.
    /// </summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, 1f, 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), 0f, 1f);

    /// <summary>A matrix in the column-vector order GLSL expects.</summary>
    public static Matrix4x4 ToShader(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Clip-space position of a world point (tests and screen projections).</summary>
    public static Vector4 ToClip(in Matrix4x4 viewProjection, Vector3 world) => Vector4.Transform(new Vector4(world, 1f), viewProjection);
}
