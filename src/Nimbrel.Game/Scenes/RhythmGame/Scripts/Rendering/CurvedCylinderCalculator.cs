using System.Numerics;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>The radius kinds of the curved cylinders.</summary>
public enum RhythmGameCylinderRadiusType
{
    None = 0,
    Wormhole = 1,
    Lane = 2,
    Note = 3,
    FlickArrow = 4,
    Center = 5,
}

public static class RhythmGameCylinderRadiusTypeExtensions
{
    /// <summary>The base radius of a kind: the tunnel 1.5, the lane 1, the note tops 0.925, the arrows 1 − arrow height, the spine 0.</summary>
    public static float ToRadius(this RhythmGameCylinderRadiusType type) => type switch
    {
        RhythmGameCylinderRadiusType.Wormhole => 1.5f,
        RhythmGameCylinderRadiusType.Lane => 1f,
        RhythmGameCylinderRadiusType.Note => 0.925f,
        RhythmGameCylinderRadiusType.FlickArrow => 1f - RenderTuningOptions.Current.FlickNoteArrowHeight,
        RhythmGameCylinderRadiusType.Center => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}

/// <summary>One polyline along the lane (an arc line, or the spine): points, cumulative distances and length.</summary>
public class CurvedCylinderPointInfo
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;
    private float _length;
    private Vector3 _normalizedMinusVector;

    public CurvedCylinderPointInfo(int count)
    {
        _points = new Vector3[count];
        _distances = new float[count];
    }

    public int Count => _points.Length;

    public float Length => _length;

    public Vector3 NormalizedMinusVector => _normalizedMinusVector;

    public ReadOnlySpan<Vector3> Points => _points;

    public ReadOnlySpan<float> Distances => _distances;

    internal void Set(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> distances, float length, Vector3 minus)
    {
        points.CopyTo(_points);
        distances.CopyTo(_distances);
        _length = length;
        _normalizedMinusVector = minus;
    }

    protected void SetPoint(int index, Vector3 point, float distance)
    {
        _points[index] = point;
        _distances[index] = distance;
    }

    protected void SetLength(float length) => _length = length;

    protected void SetMinus(Vector3 minus) => _normalizedMinusVector = minus;

    public Vector3 GetZ0() => _points.Length == 0 ? Vector3.Zero : _points[0];

    /// <summary>The point at distance z; behind the judge line the first segment is extended backwards, past the end the last point.</summary>
    public Vector3 Get(float z) => CylinderMath.GetByDistance(_points, _distances, _length, _normalizedMinusVector, z);
}

/// <summary>The spine itself as a polyline (its z never decreases).</summary>
public sealed class CurvedCylinderCenterPointInfo : CurvedCylinderPointInfo
{
    private int _count;
    private Vector3 _last;

    public CurvedCylinderCenterPointInfo(int count)
        : base(count)
    {
    }

    public void Reset()
    {
        _count = 0;
        SetLength(0f);
    }

    public void AddPoint(Vector3 point)
    {
        if (_count == 0)
        {
            SetPoint(0, point, 0f);
        }
        else
        {
            var length = Length + Vector3.Distance(_last, point);
            SetLength(length);
            var stored = Points[_count - 1];
            SetPoint(_count, point with { Z = MathF.Max(point.Z, stored.Z) }, length);
        }

        _last = point;
        _count++;
    }

    public void OnAddPointEnd() => SetMinus(Count < 2 ? Vector3.Zero : CylinderMath.SafeNormalize(Points[0] - Points[1]));
}

public sealed class CurvedCylinderCenterInfo(int count)
{
    public CurvedCylinderCenterPointInfo Point { get; } = new(count);
}

/// <summary>
/// One tick's cylinder of one radius: arc lines one after the other (N points each), their cumulative distances,
/// lengths and the unit vectors that point back towards the player at both ends. Buffers are made once and rewritten.
/// </summary>
public sealed class CurvedCylinderInfo
{
    public const int ArcMargin = 12;

    public CurvedCylinderInfo(int arcLines, int oneLanePointCount)
    {
        ArcLines = arcLines;
        OneLanePointCount = oneLanePointCount;
        Points = new CurvedCylinderPointInfo[arcLines];
        for (var i = 0; i < arcLines; i++)
        {
            Points[i] = new CurvedCylinderPointInfo(oneLanePointCount);
        }

        LanePoints = new Vector3[arcLines * oneLanePointCount];
        InputLaneDistances = new float[arcLines * oneLanePointCount];
        InputLaneNormalizedMinusVectors = new Vector3[arcLines];
        InputLaneNormalizedPlusVectors = new Vector3[arcLines];
        InputLaneLengths = new float[arcLines];
    }

    public int ArcLines { get; }

    public int OneLanePointCount { get; }

    /// <summary>Per arc line (filled for the lane radius).</summary>
    public CurvedCylinderPointInfo[] Points { get; }

    public Vector3[] LanePoints { get; }

    public float[] InputLaneDistances { get; }

    public Vector3[] InputLaneNormalizedMinusVectors { get; }

    public Vector3[] InputLaneNormalizedPlusVectors { get; }

    public float[] InputLaneLengths { get; }

    /// <summary>The arc line laneIndex + startIndex, clamped into the ring.</summary>
    public CurvedCylinderPointInfo Get(int laneIndex, int startIndex) => Points[Math.Clamp(laneIndex + startIndex, 0, ArcLines - 1)];

    /// <summary>The judge-line point at a fractional arc index (3 per lane, the margin of 12 added), linear between neighbours.</summary>
    public Vector3 GetZ0ByFloatIndex(float laneIndex)
    {
        var floor = MathF.Floor(laneIndex);
        var a = Get((int)floor, ArcMargin).GetZ0();
        var b = Get((int)MathF.Ceiling(laneIndex), ArcMargin).GetZ0();
        return Vector3.Lerp(a, b, Math.Clamp(laneIndex - floor, 0f, 1f));
    }

    /// <summary>The point of an arc line (counted with the margin) at distance z, from the flat buffers.</summary>
    public Vector3 GetPoint(int arcLine, float z) =>
        CylinderMath.GetWithLane(LanePoints, InputLaneLengths, InputLaneNormalizedMinusVectors, InputLaneDistances, OneLanePointCount, arcLine - ArcMargin, z);
}

/// <summary>Point lookups shared by the calculator, the cylinder meshes and the note jobs (thread-safe, no state).</summary>
public static class CylinderMath
{
    public static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    public static Vector3 GetByDistance(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> distances, float length, Vector3 minus, float z)
    {
        if (points.Length == 0)
        {
            return Vector3.Zero;
        }

        if (z <= 0f)
        {
            return points[0] - minus * z;
        }

        if (z >= length)
        {
            return points[^1];
        }

        var lo = 0;
        var hi = points.Length - 1;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (distances[mid] > z)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        if (lo == 0 || distances[lo] <= z)
        {
            throw new InvalidOperationException("The distances along the arc line are not in order.");
        }

        var d0 = distances[lo - 1];
        var d1 = distances[lo];
        var t = d1 == d0 ? 0f : Math.Clamp((z - d0) / (d1 - d0), 0f, 1f);
        return Vector3.Lerp(points[lo - 1], points[lo], t);
    }

    /// <summary>The point of arc line laneIndex + 12 at distance z in flat per-line buffers; empty buffers give the origin.</summary>
    public static Vector3 GetWithLane(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> lengths, ReadOnlySpan<Vector3> minus, ReadOnlySpan<float> distances, int n, int laneIndex, float z)
    {
        if (points.Length == 0 || n == 0)
        {
            return Vector3.Zero;
        }

        var a = Math.Clamp(laneIndex + CurvedCylinderInfo.ArcMargin, 0, lengths.Length - 1);
        return GetByDistance(points.Slice(a * n, n), distances.Slice(a * n, n), lengths[a], minus[a], z);
    }

    /// <summary>The rotation that turns +z onto d and keeps +y as close to world up as it can.</summary>
    public static Quaternion LookRotation(Vector3 d)
    {
        var f = SafeNormalize(d);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        var r = Vector3.Cross(Vector3.UnitY, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.UnitX;
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>
/// The bent cylinder the lanes (or the tunnel) lie on. Each tick takes the spine of the curve and gives each spine
/// point a rotation; a radius's ring of arc lines is computed on its first request of the tick.
/// </summary>
public sealed class CurvedCylinderCalculator
{
    public const float MinScale = 0.26f;
    public const float MaxScale = 1.49f;

    private readonly AngleCache _angleCache = new();
    private CurvedCylinderInfo?[] _cylinderInfos = [];
    private bool[] _cache = [];
    private CurvedCylinderCenterInfo? _cylinderCenterInfo;
    private bool _centerCache;
    private Vector3[] _currentPoints = [];
    private Quaternion[] _currentQuaternions = [];
    private float _length;
    private float _arcScale = 1f;
    private int _pointCount;
    private float[] _lineScratch = [];

    /// <summary>The lane calculator (published by the one whose <see cref="StaticInstance"/> is set).</summary>
    public static CurvedCylinderCalculator? Instance { get; private set; }

    public bool StaticInstance { get; set; }

    /// <summary>Spine segments.</summary>
    public int ZResolution { get; set; } = 32;

    /// <summary>Angular divisions of the ring.</summary>
    public int ArcDivision { get; set; } = 96;

    /// <summary>One extra arc line that closes the ring.</summary>
    public bool PlusOne { get; set; } = true;

    public RhythmGameCylinderRadiusType[] RadiusTypes { get; set; } =
        [RhythmGameCylinderRadiusType.Lane, RhythmGameCylinderRadiusType.Note, RhythmGameCylinderRadiusType.FlickArrow, RhythmGameCylinderRadiusType.Center];

    /// <summary>Radius factor (clamped to [0.26, 1.49] at each tick).</summary>
    public float Scale { get; set; } = 1f;

    public float ArcScale { get; set; } = 1f;

    /// <summary>Rotation of the ring in turns.</summary>
    public float Rotate { get; set; }

    public bool IsInitialized { get; private set; }

    public int TickCount { get; private set; }

    public int ComputeCount { get; private set; }

    public float EffectiveScale => _arcScale;

    public int PointCount => _pointCount;

    public float SpineLength => _length;

    public ReadOnlySpan<Vector3> CurrentPoints => _currentPoints;

    public void Initialize()
    {
        if (StaticInstance)
        {
            Instance = this;
        }

        _pointCount = ArcDivision + (PlusOne ? 1 : 0);
        var n = ZResolution + 1;
        var max = 0;
        foreach (var t in RadiusTypes)
        {
            max = Math.Max(max, (int)t);
        }

        _cylinderInfos = new CurvedCylinderInfo?[max + 1];
        _cache = new bool[max + 1];
        _cylinderCenterInfo = null;
        foreach (var t in RadiusTypes)
        {
            if (t == RhythmGameCylinderRadiusType.Center)
            {
                _cylinderCenterInfo = new CurvedCylinderCenterInfo(n);
            }
            else
            {
                _cylinderInfos[(int)t] = new CurvedCylinderInfo(_pointCount, n);
            }
        }

        _currentPoints = new Vector3[n];
        _currentQuaternions = new Quaternion[n];
        _lineScratch = new float[n];
        IsInitialized = true;
        _angleCache.Invalidate();
    }

    public void Tick(CurveResult curveResult)
    {
        if (!IsInitialized)
        {
            Initialize();
        }

        _arcScale = Math.Clamp(Scale, MinScale, MaxScale);
        var (points, length) = curveResult.Get(ZResolution);
        var n = points.Length;
        if (_currentPoints.Length != n)
        {
            _currentPoints = new Vector3[n];
            _currentQuaternions = new Quaternion[n];
        }

        points.CopyTo(_currentPoints, 0);
        _length = length;
        for (var k = 0; k < n; k++)
        {
            var p = _currentPoints[k];
            var prev = k > 0 ? _currentPoints[k - 1] : p - (_currentPoints[Math.Min(1, n - 1)] - p);
            var next = k < n - 1 ? _currentPoints[k + 1] : p + (p - _currentPoints[Math.Max(0, n - 2)]);
            _currentQuaternions[k] = Quaternion.Slerp(CylinderMath.LookRotation(next - p), CylinderMath.LookRotation(p - prev), 0.5f);
        }

        Array.Clear(_cache);
        _centerCache = false;
        TickCount++;
    }

    /// <summary>This tick's cylinder of a radius, computed on its first request after the tick.</summary>
    public CurvedCylinderInfo GetCylinderInfo(RhythmGameCylinderRadiusType radiusType)
    {
        if (radiusType == RhythmGameCylinderRadiusType.Center)
        {
            throw new InvalidOperationException("The spine is asked for through GetCylinderCenterInfo.");
        }

        var index = (int)radiusType;
        if (!IsInitialized || (uint)index >= (uint)_cylinderInfos.Length || _cylinderInfos[index] is not { } info)
        {
            throw new InvalidOperationException($"This calculator does not serve the {radiusType} radius.");
        }

        if (_cache[index])
        {
            return info;
        }

        Calculate(info, radiusType.ToRadius() * _arcScale);
        _cache[index] = true;
        ComputeCount++;
        return info;
    }

    /// <summary>The spine as an arc line, computed on the first request after the tick.</summary>
    public CurvedCylinderCenterInfo GetCylinderCenterInfo()
    {
        var center = _cylinderCenterInfo ?? throw new InvalidOperationException("This calculator does not serve the spine.");
        if (_centerCache)
        {
            return center;
        }

        center.Point.Reset();
        for (var k = 0; k < _currentPoints.Length && k < center.Point.Count; k++)
        {
            center.Point.AddPoint(_currentPoints[k]);
        }

        center.Point.OnAddPointEnd();
        _centerCache = true;
        return center;
    }

    private void Calculate(CurvedCylinderInfo info, float radius)
    {
        var angles = _angleCache.Get(Rotate, ArcScale, ArcDivision, PlusOne);
        var n = info.OneLanePointCount;
        var points = info.LanePoints;
        var distances = info.InputLaneDistances;
        var lines = Math.Min(_pointCount, info.ArcLines);
        var spineCount = Math.Min(n, _currentPoints.Length);
        for (var i = 0; i < lines; i++)
        {
            var offset = new Vector3(angles[i].X * radius, angles[i].Y * radius, 0f);
            var baseIndex = i * n;
            var sum = 0f;
            for (var k = 0; k < n; k++)
            {
                var s = Math.Min(k, spineCount - 1);
                var p = _currentPoints[s] + Vector3.Transform(offset, _currentQuaternions[s]);
                if (k > 0)
                {
                    sum += Vector3.Distance(points[baseIndex + k - 1], p);
                }

                points[baseIndex + k] = p;
                distances[baseIndex + k] = sum;
            }

            info.InputLaneLengths[i] = sum;
            info.InputLaneNormalizedMinusVectors[i] = n > 1 ? CylinderMath.SafeNormalize(points[baseIndex] - points[baseIndex + 1]) : Vector3.Zero;
            info.InputLaneNormalizedPlusVectors[i] = n > 1 ? CylinderMath.SafeNormalize(points[baseIndex + n - 2] - points[baseIndex + n - 1]) : Vector3.Zero;
            info.Points[i].Set(points.AsSpan(baseIndex, n), distances.AsSpan(baseIndex, n), sum, info.InputLaneNormalizedMinusVectors[i]);
        }
    }

    /// <summary>The (cos θ, sin θ) of every arc line, rebuilt only when rotation, span, division or the extra line change.</summary>
    public sealed class AngleCache
    {
        private Vector2[] _angles = [];
        private float? _currentArcRotation;
        private int? _currentArcDivision;
        private bool? _currentPlusOne;
        private float? _currentScale;

        public int BuildCount { get; private set; }

        public void Invalidate() => _currentArcDivision = null;

        public Vector2[] Get(float rotate, float arcScale, int arcDivision, bool plusOne)
        {
            if (_currentArcRotation is { } r && RhythmGameEngine.Approximately(r, rotate)
                && _currentScale is { } s && RhythmGameEngine.Approximately(s, arcScale)
                && _currentArcDivision == arcDivision && _currentPlusOne == plusOne)
            {
                return _angles;
            }

            var count = arcDivision + (plusOne ? 1 : 0);
            if (_angles.Length != count)
            {
                _angles = new Vector2[count];
            }

            for (var i = 0; i < count; i++)
            {
                var theta = 2f * (rotate * MathF.PI) + (((2f * MathF.PI / arcDivision) * i - MathF.PI) * arcScale + MathF.PI + MathF.PI / 2f);
                _angles[i] = new Vector2((float)Math.Cos(theta), (float)Math.Sin(theta));
            }

            _currentArcRotation = rotate;
            _currentScale = arcScale;
            _currentArcDivision = arcDivision;
            _currentPlusOne = plusOne;
            BuildCount++;
            return _angles;
        }
    }

    internal static void ResetPublished() => Instance = null;
}

/// <summary>The play scene's two calculators.</summary>
public static class CurvedCylinderFactory
{
    /// <summary>The lane calculator: lane, note-top, arrow and spine radii; published for the note views.</summary>
    public static CurvedCylinderCalculator CreateLaneCalculator() => new() { StaticInstance = true };

    /// <summary>The tunnel calculator: the wormhole radius only, untransformed.</summary>
    public static CurvedCylinderCalculator CreateWormholeCalculator() => new()
    {
        RadiusTypes = [RhythmGameCylinderRadiusType.Wormhole],
    };
}
