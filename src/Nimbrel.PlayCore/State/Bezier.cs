using System.Numerics;

namespace Nimbrel.RhythmGame;

public static class Bezier
{
    /// <summary>(1−t)² p1 + 2t(1−t) p2 + t² p3 in x and y, with z 0.</summary>
    public static Vector3 QuadraticBezier(float t, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var u = 1f - t;
        var a = u * u;
        var b = 2f * t * u;
        var c = t * t;
        return new Vector3(a * x1 + b * x2 + c * x3, a * y1 + b * y2 + c * y3, 0f);
    }

    public static Vector3 QuadraticBezier(float t, Vector2 p1, Vector2 p2, Vector2 p3) =>
        QuadraticBezier(t, p1.X, p1.Y, p2.X, p2.Y, p3.X, p3.Y);

    /// <summary>One coordinate of the quadratic curve.</summary>
    public static float QuadraticBezier(float t, float p1, float p2, float p3)
    {
        var u = 1f - t;
        return u * u * p1 + 2f * t * u * p2 + t * t * p3;
    }
}
