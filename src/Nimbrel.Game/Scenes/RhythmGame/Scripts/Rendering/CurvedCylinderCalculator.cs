using System.Numerics;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>The radius kinds of the curved cylinders.</summary>
public enum RhythmGameCylinderRadiusType
{
    /// <summary>The lane surface: radius 1 times the lane scale.</summary>
    Lane = 0,

    /// <summary>The tunnel behind the lanes.</summary>
    Wormhole = 1,

    /// <summary>The glow just outside the lanes.</summary>
    LaneOuter = 2,
}

/// <summary>
/// One tick's points of a curved cylinder: arc lines (3 per lane, 12 lines of margin on each side) by depth steps
/// along the bent spine, depth 0 being the judge line.
/// </summary>
public sealed class CurvedCylinderInfo
{
    public const int ArcMargin = 12;

    private Vector3[] _points;

    public CurvedCylinderInfo(int arcLines, int depthPoints)
    {
        ArcLines = arcLines;
        DepthPoints = depthPoints;
        _points = new Vector3[arcLines * depthPoints];
    }

    public int ArcLines { get; private set; }

    public int DepthPoints { get; private set; }

    public float Radius { get; internal set; }

    public ReadOnlySpan<Vector3> Points => _points;

    internal Span<Vector3> WritablePoints => _points;

    internal void Resize(int arcLines, int depthPoints)
    {
        if (arcLines == ArcLines && depthPoints == DepthPoints)
        {
            return;
        }

        ArcLines = arcLines;
        DepthPoints = depthPoints;
        _points = new Vector3[arcLines * depthPoints];
    }

    public Vector3 GetPoint(int arcLine, int depth) => _points[arcLine * DepthPoints + depth];

    /// <summary>
    /// The judge-line point at a fractional arc index (0 at the left edge of lane 0, 3 per lane): linear between the
    /// depth-0 points of the arc lines floor(index) + 12 and ceil(index) + 12.
    /// </summary>
    public Vector3 GetZ0ByFloatIndex(float index)
    {
        var floor = (int)MathF.Floor(index);
        var ceil = (int)MathF.Ceiling(index);
        var t = Math.Clamp(index - floor, 0f, 1f);
        var a = GetPoint(Math.Clamp(floor + ArcMargin, 0, ArcLines - 1), 0);
        var b = GetPoint(Math.Clamp(ceil + ArcMargin, 0, ArcLines - 1), 0);
        return Vector3.Lerp(a, b, t);
    }
}

/// <summary>
/// The bent cylinder the lanes (or the tunnel) are laid on. Each tick takes the curve and the scale, arc scale and
/// rotation inputs, recomputes the spine, and computes a radius kind's points on its first request of the tick.
/// </summary>
public sealed class CurvedCylinderCalculator
{
    public const float MinScale = 0.26f;
    public const float MaxScale = 1.49f;

    /// <summary>Degrees the 72 lane arc steps span at arc scale 1; at 4/3 the lanes close into a full circle.</summary>
    public const float LaneArcDegrees = 270f;

    private static readonly float[] BaseRadii = [1f, 1.5f, 1.05f];

    private readonly CurvedCylinderInfo?[] _infos = new CurvedCylinderInfo?[BaseRadii.Length];
    private readonly bool[] _computed = new bool[BaseRadii.Length];
    private Vector3[] _spine = [];
    private float _effectiveScale = 1f;

    /// <summary>The lane calculator the batched note jobs read; published by <see cref="Initialize"/>.</summary>
    public static CurvedCylinderCalculator? NoteJobCalculator { get; private set; }

    /// <summary>Publishes this calculator to the note jobs when initialised.</summary>
    public bool PublishForNoteJobs { get; set; }

    /// <summary>Radius multiplier (clamped per tick).</summary>
    public float Scale { get; set; } = 1f;

    public float ArcScale { get; set; } = 1f;

    /// <summary>Rotation of the arc in degrees.</summary>
    public float Rotate { get; set; }

    /// <summary>Depth steps along the spine.</summary>
    public int Resolution { get; set; } = 32;

    /// <summary>Arc steps over the lanes and their margins.</summary>
    public int ArcDivision { get; set; } = 96;

    public bool IsInitialized { get; private set; }

    public int TickCount { get; private set; }

    public float EffectiveScale => _effectiveScale;

    public CurveResult LastCurve { get; private set; } = CurveResult.Straight;

    public void Initialize()
    {
        var depth = Math.Max(2, Resolution + 1);
        for (var i = 0; i < _infos.Length; i++)
        {
            if (_infos[i] is { } info)
            {
                info.Resize(ArcDivision + 1, depth);
            }
            else
            {
                _infos[i] = new CurvedCylinderInfo(ArcDivision + 1, depth);
            }

            _computed[i] = false;
        }

        if (_spine.Length != depth)
        {
            _spine = new Vector3[depth];
        }

        IsInitialized = true;
        if (PublishForNoteJobs)
        {
            NoteJobCalculator = this;
        }
    }

    /// <summary>Recomputes the spine from the curve and forgets the previous tick's points.</summary>
    public void Tick(CurveResult curve)
    {
        if (!IsInitialized)
        {
            Initialize();
        }

        _effectiveScale = Math.Clamp(Scale, MinScale, MaxScale);
        LastCurve = curve;
        var length = TuningOptions.Current.LaneLength;
        var last = _spine.Length - 1;
        for (var i = 0; i <= last; i++)
        {
            var s = (float)i / last;
            // The far end bends towards the curve's end point; the judge line stays put.
            var bend = s * s;
            _spine[i] = new Vector3(curve.EndPoint.X * bend * length, curve.EndPoint.Y * bend * length, s * length);
        }

        Array.Clear(_computed);
        TickCount++;
    }

    /// <summary>This tick's points for a radius kind, computed on the first request of the tick.</summary>
    public CurvedCylinderInfo GetCylinderInfo(RhythmGameCylinderRadiusType type)
    {
        if (!IsInitialized)
        {
            Initialize();
        }

        var index = (int)type;
        if ((uint)index >= (uint)_infos.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        var info = _infos[index]!;
        if (_computed[index])
        {
            return info;
        }

        var radius = BaseRadii[index] * (type == RhythmGameCylinderRadiusType.Wormhole ? 1f : _effectiveScale);
        info.Radius = radius;
        var points = info.WritablePoints;
        var arcLines = info.ArcLines;
        var depth = info.DepthPoints;
        var center = (arcLines - 1) * 0.5f;
        var stepDegrees = LaneArcDegrees / 72f * (type == RhythmGameCylinderRadiusType.Wormhole ? 360f / LaneArcDegrees * 72f / (arcLines - 1) : ArcScale);
        for (var k = 0; k < arcLines; k++)
        {
            var degrees = Rotate + (k - center) * stepDegrees;
            var radians = degrees * (MathF.PI / 180f);
            // 0 degrees is straight below the axis; lane 0 lies to the left.
            var offset = new Vector3(MathF.Sin(radians) * radius, -MathF.Cos(radians) * radius, 0f);
            for (var j = 0; j < depth; j++)
            {
                points[k * depth + j] = _spine[Math.Min(j, _spine.Length - 1)] + offset;
            }
        }

        _computed[index] = true;
        return info;
    }

    internal static void ResetPublished() => NoteJobCalculator = null;
}
