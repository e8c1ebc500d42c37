using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel;

public static class ColorUtility
{
    /// <summary>A colour from 0xRRGGBB, alpha 1; the top byte is ignored.</summary>
    public static Color HexToColor(int hex) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    public static Color WithAlpha(Color color, float alpha) => color with { A = alpha };
}

public static class MathUtility
{
    /// <summary>Whether two floats are equal within a relative tolerance of 1e-6 (or 8 of the smallest float steps).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

public static class Vector2Extensions
{
    /// <summary>False only when both components are clearly positive.</summary>
    public static bool IsZeroOrNegative(this Vector2 v) =>
        v.X <= 0f || v.Y <= 0f || MathUtility.Approximately(v.X, 0f) || MathUtility.Approximately(v.Y, 0f);
}

public static class Vector3Extensions
{
    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };
}
