using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The lane geometry the judge points are taken from: the lane cylinder's points on the judge line and the
/// play camera's projection. Rendering implements it; tests and headless runs use a flat arc.
/// </summary>
public interface IJudgePointProjection
{
    /// <summary>Called once at the start of every update, before any point is asked for.</summary>
    void BeginUpdate();

    /// <summary>The world point on the judge line (depth 0) at a fractional arc index (3 per lane).</summary>
    Vector3 GetJudgeLinePoint(float arcIndex);

    /// <summary>Screen position of a world point.</summary>
    Vector2 WorldToScreen(Vector3 worldPoint);
}

/// <summary>Projects the 24 lane judge points and the cylinder axis to the screen.</summary>
public sealed class JudgePointService
{
    public const int PointCount = 24;

    private readonly IJudgePointProjection _projection;
    private readonly Vector2[] _judgePoints = new Vector2[PointCount];

    public JudgePointService(IJudgePointProjection projection)
    {
        _projection = projection ?? throw new ArgumentNullException(nameof(projection));
        WorldJudgePointInfo = new WorldJudgePointInfo(PointCount);
    }

    public WorldJudgePointInfo WorldJudgePointInfo { get; }

    /// <summary>Screen positions of the lane judge points, index = lane.</summary>
    public Vector2[] JudgePoints => _judgePoints;

    /// <summary>Screen position of the cylinder's axis (the world origin).</summary>
    public Vector2 Center { get; private set; }

    public void Update()
    {
        WorldJudgePointInfo.Clear();
        _projection.BeginUpdate();
        var center = _projection.WorldToScreen(Vector3.Zero);
        Center = center;
        for (var i = 0; i < PointCount; i++)
        {
            var p = _projection.GetJudgeLinePoint(3 * i + 1.5f);
            var s = _projection.WorldToScreen(p);
            _judgePoints[i] = s;
            var angle = MathF.Atan2(center.Y - s.Y, center.X - s.X) * 57.29578f;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (angle - 90f) * (MathF.PI / 180f));
            WorldJudgePointInfo.Set(i, p, rotation);
        }
    }
}

/// <summary>
/// Lanes laid on a circular arc in the screen plane: the headless geometry for tests, benchmarks and plays
/// without the cylinder renderer. World units are screen units (x right, y down).
/// </summary>
public sealed class ScreenArcJudgePointProjection : IJudgePointProjection
{
    public ScreenArcJudgePointProjection(Vector2 center, float radius, float arcDegrees)
    {
        Center = center;
        Radius = radius;
        ArcDegrees = arcDegrees;
    }

    public Vector2 Center { get; set; }

    public float Radius { get; set; }

    public float ArcDegrees { get; set; }

    /// <summary>Turns the whole field about the centre, in degrees (lane rotation).</summary>
    public float RotationDegrees { get; set; }

    public void BeginUpdate()
    {
    }

    public Vector3 GetJudgeLinePoint(float arcIndex)
    {
        // 72 arc steps span the field; lane 0 on the left, the arc bowing down below the centre.
        var t = arcIndex / 72f;
        var degrees = 90f + ArcDegrees * (0.5f - t) + RotationDegrees;
        var radians = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(radians) * Radius, MathF.Sin(radians) * Radius, 0f);
    }

    public Vector2 WorldToScreen(Vector3 worldPoint) => new(Center.X + worldPoint.X, Center.Y + worldPoint.Y);
}
