/*
 * Edits single components of a transform's position, scale or Euler angles, and of a rect
 * transform's anchored position. The methods follow one path: read the whole value, change the
 * named components in a copy, and write the whole value back. World Euler angles take a longer
 * route, since they are converted out of the rotation by EulerAnglesOf and back into it by the
 * private SetEulerAngles, whereas the local ones are read and written directly. The class holds no
 * state, so the result depends on what the transform holds at the moment of the call.
 */
using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// Component-wise edits of a transform: <c>Set</c> or <c>Add</c>, then the property, then the components, with one
/// argument per named component in the order of the name. Components not named keep their values.
/// </summary>
public static class TransformExtensions
{
    /// <summary>
    /// The transform must not be null: there is no guard, and the first read of it would throw.
    /// With a position of (1, 2, 3) and x = 5 the result is (5, 2, 3).
    /// </summary>
    public static void SetPositionX(this Transform t, float x)
    {
        // Vector3 is a struct, so this local is a copy and changing it does not touch the
        // transform until it is assigned back below.
        var v = t.Position;
        v.X = x;
        t.Position = v;
    }

    public static void SetPositionY(this Transform t, float y)
    {
        var v = t.Position;
        v.Y = y;
        t.Position = v;
    }

    public static void SetPositionZ(this Transform t, float z)
    {
        var v = t.Position;
        v.Z = z;
        t.Position = v;
    }

    /// <summary>
    /// Sets both components with one read and one write, so the transform never holds the state
    /// where x is new and y is still old.
    /// </summary>
    public static void SetPositionXY(this Transform t, float x, float y)
    {
        var v = t.Position;
        v.X = x;
        v.Y = y;
        t.Position = v;
    }

    public static void SetPositionYZ(this Transform t, float y, float z)
    {
        var v = t.Position;
        v.Y = y;
        v.Z = z;
        t.Position = v;
    }

    /// <summary>
    /// Both arguments are floats, so swapping them compiles without warning; the second one is z
    /// here, not y.
    /// </summary>
    public static void SetPositionXZ(this Transform t, float x, float z)
    {
        var v = t.Position;
        v.X = x;
        v.Z = z;
        t.Position = v;
    }

    /// <summary>
    /// Goes through LocalPosition instead of Position, so the number is read in the local space of
    /// the transform and may differ from the world figure for the same point.
    /// </summary>
    public static void SetLocalPositionX(this Transform t, float x)
    {
        var v = t.LocalPosition;
        v.X = x;
        t.LocalPosition = v;
    }

    public static void SetLocalPositionY(this Transform t, float y)
    {
        var v = t.LocalPosition;
        v.Y = y;
        t.LocalPosition = v;
    }

    public static void SetLocalPositionZ(this Transform t, float z)
    {
        var v = t.LocalPosition;
        v.Z = z;
        t.LocalPosition = v;
    }

    public static void SetLocalPositionXY(this Transform t, float x, float y)
    {
        var v = t.LocalPosition;
        v.X = x;
        v.Y = y;
        t.LocalPosition = v;
    }

    public static void SetLocalPositionYZ(this Transform t, float y, float z)
    {
        var v = t.LocalPosition;
        v.Y = y;
        v.Z = z;
        t.LocalPosition = v;
    }

    public static void SetLocalPositionXZ(this Transform t, float x, float z)
    {
        var v = t.LocalPosition;
        v.X = x;
        v.Z = z;
        t.LocalPosition = v;
    }

    /// <summary>
    /// Replaces the factor on this axis and does not multiply it: a scale of (2, 2, 2) with x = 3
    /// becomes (3, 2, 2), not (6, 2, 2).
    /// </summary>
    public static void SetLocalScaleX(this Transform t, float x)
    {
        var v = t.LocalScale;
        v.X = x;
        t.LocalScale = v;
    }

    public static void SetLocalScaleY(this Transform t, float y)
    {
        var v = t.LocalScale;
        v.Y = y;
        t.LocalScale = v;
    }

    public static void SetLocalScaleZ(this Transform t, float z)
    {
        var v = t.LocalScale;
        v.Z = z;
        t.LocalScale = v;
    }

    public static void SetLocalScaleXY(this Transform t, float x, float y)
    {
        var v = t.LocalScale;
        v.X = x;
        v.Y = y;
        t.LocalScale = v;
    }

    public static void SetLocalScaleYZ(this Transform t, float y, float z)
    {
        var v = t.LocalScale;
        v.Y = y;
        v.Z = z;
        t.LocalScale = v;
    }

    public static void SetLocalScaleXZ(this Transform t, float x, float z)
    {
        var v = t.LocalScale;
        v.X = x;
        v.Z = z;
        t.LocalScale = v;
    }

    /// <summary>
    /// The angle is in degrees. All three angles are rebuilt into a rotation, including the two
    /// left unchanged.
    /// </summary>
    public static void SetEulerAnglesX(this Transform t, float x)
    {
        // The angles are derived from the rotation on each call, not remembered from the last
        // write. Different angles can describe the same rotation, as 370 and 10 degrees do, so a
        // value set earlier may read back as another number.
        var v = EulerAnglesOf(t);
        v.X = x;
        SetEulerAngles(t, v);
    }

    public static void SetEulerAnglesY(this Transform t, float y)
    {
        var v = EulerAnglesOf(t);
        v.Y = y;
        SetEulerAngles(t, v);
    }

    public static void SetEulerAnglesZ(this Transform t, float z)
    {
        var v = EulerAnglesOf(t);
        v.Z = z;
        SetEulerAngles(t, v);
    }

    /// <summary>
    /// Takes both angles from a single reading. Two one-axis calls would convert twice, and the
    /// second would start from angles derived from the rotation the first had just written.
    /// </summary>
    public static void SetEulerAnglesXY(this Transform t, float x, float y)
    {
        var v = EulerAnglesOf(t);
        v.X = x;
        v.Y = y;
        SetEulerAngles(t, v);
    }

    public static void SetEulerAnglesYZ(this Transform t, float y, float z)
    {
        var v = EulerAnglesOf(t);
        v.Y = y;
        v.Z = z;
        SetEulerAngles(t, v);
    }

    public static void SetEulerAnglesXZ(this Transform t, float x, float z)
    {
        var v = EulerAnglesOf(t);
        v.X = x;
        v.Z = z;
        SetEulerAngles(t, v);
    }

    /// <summary>
    /// Reads and writes LocalEulerAngles itself, without the conversion helpers that the world
    /// versions use.
    /// </summary>
    public static void SetLocalEulerAnglesX(this Transform t, float x)
    {
        var v = t.LocalEulerAngles;
        v.X = x;
        t.LocalEulerAngles = v;
    }

    public static void SetLocalEulerAnglesY(this Transform t, float y)
    {
        var v = t.LocalEulerAngles;
        v.Y = y;
        t.LocalEulerAngles = v;
    }

    public static void SetLocalEulerAnglesZ(this Transform t, float z)
    {
        var v = t.LocalEulerAngles;
        v.Z = z;
        t.LocalEulerAngles = v;
    }

    public static void SetLocalEulerAnglesXY(this Transform t, float x, float y)
    {
        var v = t.LocalEulerAngles;
        v.X = x;
        v.Y = y;
        t.LocalEulerAngles = v;
    }

    public static void SetLocalEulerAnglesYZ(this Transform t, float y, float z)
    {
        var v = t.LocalEulerAngles;
        v.Y = y;
        v.Z = z;
        t.LocalEulerAngles = v;
    }

    public static void SetLocalEulerAnglesXZ(this Transform t, float x, float z)
    {
        var v = t.LocalEulerAngles;
        v.X = x;
        v.Z = z;
        t.LocalEulerAngles = v;
    }

    /// <summary>
    /// Relative, so repeated calls add up: from x = 1, two calls with 0.5 end at x = 2. A negative
    /// amount moves back, and 0 writes the same position again.
    /// </summary>
    public static void AddPositionX(this Transform t, float x)
    {
        var v = t.Position;
        v.X += x;
        t.Position = v;
    }

    public static void AddPositionY(this Transform t, float y)
    {
        var v = t.Position;
        v.Y += y;
        t.Position = v;
    }

    public static void AddPositionZ(this Transform t, float z)
    {
        var v = t.Position;
        v.Z += z;
        t.Position = v;
    }

    /// <summary>
    /// The amounts go straight onto the components of Position, so the shift does not turn with the
    /// transform's own rotation.
    /// </summary>
    public static void AddPositionXY(this Transform t, float x, float y)
    {
        var v = t.Position;
        v.X += x;
        v.Y += y;
        t.Position = v;
    }

    public static void AddPositionYZ(this Transform t, float y, float z)
    {
        var v = t.Position;
        v.Y += y;
        v.Z += z;
        t.Position = v;
    }

    public static void AddPositionXZ(this Transform t, float x, float z)
    {
        var v = t.Position;
        v.X += x;
        v.Z += z;
        t.Position = v;
    }

    /// <summary>
    /// The amount is in local position units, added to LocalPosition as it stands.
    /// </summary>
    public static void AddLocalPositionX(this Transform t, float x)
    {
        var v = t.LocalPosition;
        v.X += x;
        t.LocalPosition = v;
    }

    public static void AddLocalPositionY(this Transform t, float y)
    {
        var v = t.LocalPosition;
        v.Y += y;
        t.LocalPosition = v;
    }

    public static void AddLocalPositionZ(this Transform t, float z)
    {
        var v = t.LocalPosition;
        v.Z += z;
        t.LocalPosition = v;
    }

    public static void AddLocalPositionXY(this Transform t, float x, float y)
    {
        var v = t.LocalPosition;
        v.X += x;
        v.Y += y;
        t.LocalPosition = v;
    }

    public static void AddLocalPositionYZ(this Transform t, float y, float z)
    {
        var v = t.LocalPosition;
        v.Y += y;
        v.Z += z;
        t.LocalPosition = v;
    }

    public static void AddLocalPositionXZ(this Transform t, float x, float z)
    {
        var v = t.LocalPosition;
        v.X += x;
        v.Z += z;
        t.LocalPosition = v;
    }

    /// <summary>
    /// Adds to the factor and does not multiply it: 2 plus 0.5 gives 2.5. Nothing clamps the sum,
    /// so adding -1 to a scale of 1 gives 0, and a larger decrease makes it negative.
    /// </summary>
    public static void AddLocalScaleX(this Transform t, float x)
    {
        var v = t.LocalScale;
        v.X += x;
        t.LocalScale = v;
    }

    public static void AddLocalScaleY(this Transform t, float y)
    {
        var v = t.LocalScale;
        v.Y += y;
        t.LocalScale = v;
    }

    public static void AddLocalScaleZ(this Transform t, float z)
    {
        var v = t.LocalScale;
        v.Z += z;
        t.LocalScale = v;
    }

    public static void AddLocalScaleXY(this Transform t, float x, float y)
    {
        var v = t.LocalScale;
        v.X += x;
        v.Y += y;
        t.LocalScale = v;
    }

    public static void AddLocalScaleYZ(this Transform t, float y, float z)
    {
        var v = t.LocalScale;
        v.Y += y;
        v.Z += z;
        t.LocalScale = v;
    }

    public static void AddLocalScaleXZ(this Transform t, float x, float z)
    {
        var v = t.LocalScale;
        v.X += x;
        v.Z += z;
        t.LocalScale = v;
    }

    /// <summary>
    /// Adds to one Euler angle in degrees and rebuilds the rotation from all three, which is not in
    /// general the same as turning the object about that axis by the amount.
    /// </summary>
    public static void AddEulerAnglesX(this Transform t, float x)
    {
        var v = EulerAnglesOf(t);
        // The sum is not wrapped here: 350 plus 20 is passed on as 370, which is the same
        // orientation as 10.
        v.X += x;
        SetEulerAngles(t, v);
    }

    public static void AddEulerAnglesY(this Transform t, float y)
    {
        var v = EulerAnglesOf(t);
        v.Y += y;
        SetEulerAngles(t, v);
    }

    public static void AddEulerAnglesZ(this Transform t, float z)
    {
        var v = EulerAnglesOf(t);
        v.Z += z;
        SetEulerAngles(t, v);
    }

    public static void AddEulerAnglesXY(this Transform t, float x, float y)
    {
        var v = EulerAnglesOf(t);
        v.X += x;
        v.Y += y;
        SetEulerAngles(t, v);
    }

    public static void AddEulerAnglesYZ(this Transform t, float y, float z)
    {
        var v = EulerAnglesOf(t);
        v.Y += y;
        v.Z += z;
        SetEulerAngles(t, v);
    }

    public static void AddEulerAnglesXZ(this Transform t, float x, float z)
    {
        var v = EulerAnglesOf(t);
        v.X += x;
        v.Z += z;
        SetEulerAngles(t, v);
    }

    /// <summary>
    /// The sum is assigned to LocalEulerAngles without wrapping or limiting in this method.
    /// </summary>
    public static void AddLocalEulerAnglesX(this Transform t, float x)
    {
        var v = t.LocalEulerAngles;
        v.X += x;
        t.LocalEulerAngles = v;
    }

    public static void AddLocalEulerAnglesY(this Transform t, float y)
    {
        var v = t.LocalEulerAngles;
        v.Y += y;
        t.LocalEulerAngles = v;
    }

    public static void AddLocalEulerAnglesZ(this Transform t, float z)
    {
        var v = t.LocalEulerAngles;
        v.Z += z;
        t.LocalEulerAngles = v;
    }

    public static void AddLocalEulerAnglesXY(this Transform t, float x, float y)
    {
        var v = t.LocalEulerAngles;
        v.X += x;
        v.Y += y;
        t.LocalEulerAngles = v;
    }

    public static void AddLocalEulerAnglesYZ(this Transform t, float y, float z)
    {
        var v = t.LocalEulerAngles;
        v.Y += y;
        v.Z += z;
        t.LocalEulerAngles = v;
    }

    public static void AddLocalEulerAnglesXZ(this Transform t, float x, float z)
    {
        var v = t.LocalEulerAngles;
        v.X += x;
        v.Z += z;
        t.LocalEulerAngles = v;
    }

    /// <summary>
    /// The with expression copies the anchored position and replaces one component, so y survives:
    /// (10, 20) with x = 5 becomes (5, 20).
    /// </summary>
    public static void SetAnchoredPositionX(this RectTransform t, float x) => t.AnchoredPosition = t.AnchoredPosition with { X = x };

    public static void SetAnchoredPositionY(this RectTransform t, float y) => t.AnchoredPosition = t.AnchoredPosition with { Y = y };

    /// <summary>The world rotation as Euler angles in degrees.</summary>
    public static Vector3 EulerAnglesOf(Transform t) => Transform.ToEuler(t.Rotation);

    /// <summary>
    /// The write half of the world Euler methods, and the counterpart of EulerAnglesOf. It replaces
    /// the whole rotation, so callers must pass all three angles, starting from a fresh reading; a
    /// component left at 0 would reset that angle.
    /// </summary>
    private static void SetEulerAngles(Transform t, Vector3 degrees) => t.Rotation = Transform.FromEuler(degrees);
}
