using System.Globalization;
using System.Numerics;
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>One point of the lane-curve timeline: a judge time and the sideways/vertical bend at the far end.</summary>
public readonly struct CurveEntity
{
    public const float Exaggeration = 1.2f;

    /// <summary>A computed point: the value is stored 1.2 times larger (every built point goes through here).</summary>
    public CurveEntity(float time, Vector2 value)
    {
        Time = time;
        Value = value * Exaggeration;
    }

    /// <summary>A chart "curve" object at its judge time, stored as read.</summary>
    public CurveEntity(OtherObjectEntity entity, float judgeTime)
    {
        Time = judgeTime;
        Value = CurveManager.ParsePoint(entity.Value);
    }

    public float Time { get; }

    public Vector2 Value { get; }
}

/// <summary>Smoothing and thinning of the curve timeline.</summary>
public static class LineSmoother
{
    /// <summary>
    /// Resamples every segment of the points every <paramref name="unitSeconds"/> along a smooth curve through them,
    /// dropping samples that overshoot the segment's own range.
    /// </summary>
    public static List<CurveEntity> SmoothLine(List<CurveEntity> points, float unitSeconds)
    {
        var result = new List<CurveEntity>(points.Count * 8);
        if (points.Count == 0)
        {
            return result;
        }

        if (points.Count == 1)
        {
            result.Add(new CurveEntity(points[0].Time, points[0].Value));
            return result;
        }

        ThrowIfTooManySamples(points, unitSeconds);
        var keptX = new List<float>();
        var keptY = new List<float>();
        var keyedX = new LerpList<FloatLerpListItem>();
        var keyedY = new LerpList<FloatLerpListItem>();
        for (var k = 0; k < points.Count - 1; k++)
        {
            var a = points[k];
            var b = points[k + 1];
            var span = b.Time - a.Time;
            if (span < 0f)
            {
                continue;
            }

            if (span == 0f)
            {
                // Two points at the same moment: the segment is that one moment.
                result.Add(new CurveEntity(a.Time, a.Value));
                continue;
            }

            var n = (int)MathF.Ceiling(span / unitSeconds);
            var step = span / n;
            keptX.Clear();
            keptY.Clear();
            var minX = MathF.Min(a.Value.X, b.Value.X);
            var maxX = MathF.Max(a.Value.X, b.Value.X);
            var minY = MathF.Min(a.Value.Y, b.Value.Y);
            var maxY = MathF.Max(a.Value.Y, b.Value.Y);
            for (var i = 0; i <= n; i++)
            {
                var s = Sample(points, k, a.Time + step * i);
                if (s.X >= minX && s.X <= maxX)
                {
                    keptX.Add(s.X);
                }

                if (s.Y >= minY && s.Y <= maxY)
                {
                    keptY.Add(s.Y);
                }
            }

            Spread(keptX, keyedX);
            Spread(keptY, keyedY);
            for (var i = 0; i <= n; i++)
            {
                var f = (float)i / n;
                var x = keyedX.Count == 0 ? a.Value.X : keyedX.Get(f).Value;
                var y = keyedY.Count == 0 ? a.Value.Y : keyedY.Get(f).Value;
                result.Add(new CurveEntity(a.Time + step * i, new Vector2(x, y)));
            }
        }

        return result;
    }

    /// <summary>
    /// Charts are outside input: the samples of all segments together are counted (in double, so no count can wrap)
    /// before any is made, and a curve that would need more than a song's worth fails with the chart format error.
    /// </summary>
    private static void ThrowIfTooManySamples(List<CurveEntity> points, float unitSeconds)
    {
        var limit = ChartLimits.MaxCurveSamples(points.Count);
        var total = 0d;
        for (var k = 0; k < points.Count - 1; k++)
        {
            var span = (double)points[k + 1].Time - points[k].Time;
            if (span > 0d || double.IsNaN(span))
            {
                total += Math.Ceiling(span / unitSeconds) + 1d;
            }
            else
            {
                total += 1d;
            }

            if (!(total <= limit))
            {
                throw new ChartFormatException(
                    $"The lane curve spans from {points[k].Time} s to {points[k + 1].Time} s; a curve may take at most {limit} samples over a song.");
            }
        }
    }

    /// <summary>Keeps the ends and the inner points where the value changes; flat runs keep only their two ends.</summary>
    public static List<CurveEntity> Decimate(List<CurveEntity> points)
    {
        if (points.Count < 3)
        {
            return points;
        }

        try
        {
            var result = new List<CurveEntity>(points.Count) { points[0] };
            for (var k = 1; k < points.Count - 1; k++)
            {
                if (!Same(points[k - 1].Value, points[k + 1].Value) || !Same(points[k + 1].Value, points[k].Value))
                {
                    result.Add(points[k]);
                }
            }

            result.Add(points[^1]);
            return result;
        }
        catch (Exception)
        {
            Log.Warning("Thinning the lane curve of " + points.Count.ToString(CultureInfo.InvariantCulture) + " points failed.");
            throw;
        }
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    private static void Spread(List<float> kept, LerpList<FloatLerpListItem> keyed)
    {
        keyed.Clear();
        if (kept.Count == 1)
        {
            keyed.Add(new FloatLerpListItem(0f, kept[0]));
            return;
        }

        for (var j = 0; j < kept.Count; j++)
        {
            keyed.Add(new FloatLerpListItem((float)j / (kept.Count - 1), kept[j]));
        }
    }

    /// <summary>Cubic Hermite through the keys with Catmull-Rom tangents (flat at both ends), on segment k.</summary>
    private static Vector2 Sample(List<CurveEntity> points, int k, float time)
    {
        var a = points[k];
        var b = points[k + 1];
        var span = b.Time - a.Time;
        var t = Math.Clamp((time - a.Time) / span, 0f, 1f);
        var ma = Tangent(points, k) * span;
        var mb = Tangent(points, k + 1) * span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * ma + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * mb;
    }

    private static Vector2 Tangent(List<CurveEntity> points, int k)
    {
        if (k <= 0 || k >= points.Count - 1)
        {
            return Vector2.Zero;
        }

        var dt = points[k + 1].Time - points[k - 1].Time;
        return dt <= 0f ? Vector2.Zero : (points[k + 1].Value - points[k - 1].Value) / dt;
    }
}

/// <summary>
/// The lane-curve timeline from the chart's "curve" objects (or the default zig-zag), smoothed and thinned once.
/// </summary>
public sealed class CurveManager
{
    public const float StartTime = -10f;
    public const float EndTime = 180f;

    private readonly List<CurveEntity> _curves;

    public CurveManager(List<OtherObjectEntity> otherObjects, JudgeTimeCalculator judgeTimeCalculator)
    {
        ArgumentNullException.ThrowIfNull(otherObjects);
        ArgumentNullException.ThrowIfNull(judgeTimeCalculator);
        var list = new List<CurveEntity>();
        foreach (var obj in otherObjects)
        {
            if (obj.TypeName != "curve")
            {
                continue;
            }

            var time = judgeTimeCalculator.Calc(obj.Position);
            if (float.IsNaN(time))
            {
                continue;
            }

            list.Add(new CurveEntity(obj, time));
        }

        // Stable by time: equal times keep chart order.
        list = StableByTime(list);
        if (list.Count > 0)
        {
            list.Insert(0, new CurveEntity(StartTime, list[0].Value));
            list.Add(new CurveEntity(EndTime, list[^1].Value));
        }
        else
        {
            list = CreateDefaultCurvePoint();
        }

        if (RenderTuningOptions.Current.RandomCurve)
        {
            list = CreateRandomCurveEntity();
        }

        _curves = LineSmoother.Decimate(LineSmoother.SmoothLine(list, 1f / 60f));
    }

    public IReadOnlyList<CurveEntity> Curves => _curves;

    /// <summary>The curve value at a judge time: held before the first and after the last point, linear between.</summary>
    public Vector2 Get(float time)
    {
        if (_curves.Count == 0)
        {
            return Vector2.Zero;
        }

        if (time < _curves[0].Time)
        {
            return _curves[0].Value;
        }

        if (time >= _curves[^1].Time)
        {
            return _curves[^1].Value;
        }

        return BinarySearch(time);
    }

    /// <summary>Interpolates between the first point later than the time and the one before it.</summary>
    public Vector2 BinarySearch(float time)
    {
        var lo = 0;
        var hi = _curves.Count - 1;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (_curves[mid].Time > time)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        if (lo == 0 || _curves[lo].Time <= time)
        {
            throw new InvalidOperationException("The curve timeline is not in time order.");
        }

        var a = _curves[lo - 1];
        var b = _curves[lo];
        var span = b.Time - a.Time;
        var t = span == 0f ? 0f : Math.Clamp((time - a.Time) / span, 0f, 1f);
        return Vector2.Lerp(a.Value, b.Value, t);
    }

    /// <summary>
    /// "x,y" → (x, −y); longer than 1 it is cut to radius 0.5, otherwise halved. A value that does not read as two
    /// numbers gives the straight lane (0, 0); parts after the second are ignored.
    /// </summary>
    public static Vector2 ParsePoint(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return Vector2.Zero;
        }

        var parts = value.Split(',');
        if (parts.Length < 2
            || !float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            return Vector2.Zero;
        }

        var v = new Vector2(x, -y);
        var length = v.Length();
        if (!float.IsFinite(length))
        {
            return Vector2.Zero;
        }

        return length > 1f ? v / length * 0.5f : v * 0.5f;
    }

    /// <summary>The curve of a chart without one: x swings every 3 s, y every 6 s, up to 180 s.</summary>
    public static List<CurveEntity> CreateDefaultCurvePoint()
    {
        var list = new List<CurveEntity>(61) { new(0f, Vector2.Zero) };
        var time = 0;
        var c = 0;
        for (var i = 0; i < 60; i++)
        {
            time += 3;
            list.Add(new CurveEntity(time, new Vector2(((i % 2) - 0.5f) / 6f, ((c % 2) - 0.5f) / 12f)));
            if (time % 2 == 0)
            {
                c++;
            }
        }

        return list;
    }

    private static List<CurveEntity> CreateRandomCurveEntity()
    {
        var list = new List<CurveEntity> { new(0f, Vector2.Zero) };
        var time = 0f;
        while (time < EndTime)
        {
            var step = EngineRandom.Range(2f, 5f);
            var x = EngineRandom.Range(-0.5f, 0.5f);
            var y = EngineRandom.Range(-0.5f, 0.5f);
            time += step;
            list.Add(new CurveEntity(time, new Vector2(x, y)));
        }

        return list;
    }

    private static List<CurveEntity> StableByTime(List<CurveEntity> list)
    {
        var order = new int[list.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var c = list[a].Time.CompareTo(list[b].Time);
            return c != 0 ? c : a.CompareTo(b);
        });
        var sorted = new List<CurveEntity>(list.Count);
        foreach (var i in order)
        {
            sorted.Add(list[i]);
        }

        return sorted;
    }
}

/// <summary>
/// The lane curve at one moment: the bend at the judge line (<c>_sp</c>) and the far end of the lane (<c>_wp</c>),
/// and the spine between them. The spine buffer and its cache are shared by all results (main thread only).
/// </summary>
public readonly struct CurveResult
{
    public const float Tolerance = 0.01f;
    public const int MaxSteps = 101;

    private static Vector3[]? _points;
    private static (Vector3[] Points, float Length, int Division)? _latestResult;

    private readonly Vector3 _sp;
    private readonly Vector3 _wp;
    private readonly float _wpMagnitude;

    public CurveResult(Vector3 sp, Vector3 wp)
    {
        _sp = sp;
        _wp = wp;
        _wpMagnitude = wp.Length();
        _latestResult = null;
    }

    /// <summary>The straight lane: no bend, far end straight ahead at the lane's calculation length.</summary>
    public static CurveResult Straight => new(Vector3.Zero, new Vector3(0f, 0f, TargetLength));

    public Vector3 StartPoint => _sp;

    public Vector3 EndPoint => _wp;

    /// <summary>Length-search steps of the last spine computation.</summary>
    public static int LatestCalcCount { get; private set; }

    internal static float TargetLength => RenderTuningOptions.Current.LaneLength + RenderTuningOptions.Current.LaneCalcMarginLength;

    /// <summary>The spine of <paramref name="division"/> + 1 points and its length (cached for this result).</summary>
    public (Vector3[] Points, float Length) Get(int division)
    {
        if (_latestResult is { } cached && cached.Division == division)
        {
            return (cached.Points, cached.Length);
        }

        var result = Calculate(division);
        _latestResult = (result.Points, result.Length, division);
        return result;
    }

    /// <summary>Finds the length scale in [0.5, 1] that makes the spine as long as the lane plus its margin.</summary>
    public (Vector3[] Points, float Length) Calculate(int division)
    {
        if (_points is null || _points.Length != division + 1)
        {
            _points = new Vector3[division + 1];
        }

        var target = TargetLength;
        var steps = 1;
        var length = GetLengthAndUpdatePositions(division, 1f);
        if (MathF.Abs(length - target) < Tolerance)
        {
            LatestCalcCount = steps;
            return (_points, length);
        }

        var hiLength = length;
        steps++;
        length = GetLengthAndUpdatePositions(division, 0.5f);
        if (MathF.Abs(length - target) < Tolerance)
        {
            LatestCalcCount = steps;
            return (_points, length);
        }

        var lo = 0.5f;
        var hi = 1f;
        var loLength = length;
        while (steps < MaxSteps)
        {
            var m = (lo + hi) / 2f;
            steps++;
            var mLength = GetLengthAndUpdatePositions(division, m);
            if (MathF.Abs(hiLength - target) < MathF.Abs(loLength - target))
            {
                lo = m;
                loLength = mLength;
            }
            else
            {
                hi = m;
                hiLength = mLength;
            }

            if (MathF.Abs(loLength - target) < Tolerance)
            {
                LatestCalcCount = steps;
                return (_points, loLength);
            }

            if (MathF.Abs(hiLength - target) < Tolerance)
            {
                LatestCalcCount = steps;
                return (_points, hiLength);
            }
        }

        LatestCalcCount = steps;
        return (_points, hiLength);
    }

    /// <summary>Writes the spine for a length scale into the shared buffer and returns its polyline length.</summary>
    public float GetLengthAndUpdatePositions(int division, float lengthScale)
    {
        var points = _points ?? throw new InvalidOperationException("The spine buffer is missing.");
        var end = _sp + (_wp - _sp) * lengthScale;
        var step = 1f / division;
        var length = 0f;
        for (var k = 0; k <= division; k++)
        {
            points[k] = Get(end, k * step, lengthScale);
            if (k > 0)
            {
                length += Vector3.Distance(points[k - 1], points[k]);
            }
        }

        return length;
    }

    /// <summary>A spine point: straight ahead along +z, eased (sine in) towards the end point.</summary>
    public Vector3 Get(Vector3 end, float t, float lengthScale)
    {
        var a = new Vector3(0f, 0f, _wpMagnitude * t * lengthScale);
        var ease = 1f - MathF.Cos(t * MathF.PI / 2f);
        return a + (end - a) * ease;
    }
}

/// <summary>Evaluates the curve each frame and projects it to the far end of the lane through the camera.</summary>
public sealed class CurveEvaluator
{
    public const float ChangeThreshold = 1e-5f;

    private readonly CurveManager _curveManager;
    private readonly RhythmGameCamera? _camera;
    private Vector2? _previousPoint;
    private CurveResult? _previousResult;

    public CurveEvaluator(CurveManager curveManager, RhythmGameCamera? camera)
    {
        _curveManager = curveManager ?? throw new ArgumentNullException(nameof(curveManager));
        _camera = camera;
    }

    /// <summary>Depth-search steps of the last recomputation.</summary>
    public int LatestCalcCount { get; private set; }

    /// <summary>The curve at a time and whether it moved beyond the threshold since the last recomputation.</summary>
    public (CurveResult Result, bool Changed) Get(float currentTime)
    {
        var v = _curveManager.Get(currentTime);
        if (_previousResult is { } previous && _previousPoint is { } last && Vector2.DistanceSquared(v, last) < ChangeThreshold)
        {
            return (previous, false);
        }

        _previousPoint = v;
        var target = CurveResult.TargetLength;
        var eye = _camera?.EyePosition ?? DebugOption.DebugOption.CameraPosition.Value;
        var near = _camera?.NearClipPlane ?? RhythmGameCamera.DefaultNear;
        var far = _camera?.FarClipPlane ?? RhythmGameCamera.DefaultFar;

        // The camera ray through the screen position of (v.x, v.y, 0), parametrised by depth along the view axis.
        var through = new Vector3(v.X, v.Y, 0f);
        var depthToPlane = MathF.Max(through.Z - eye.Z, 1e-4f);
        var direction = (through - eye) / depthToPlane;
        var lo = near;
        var hi = far;
        var steps = 0;
        Vector3 end;
        while (true)
        {
            var pLo = eye + direction * lo;
            var pHi = eye + direction * hi;
            var eLo = MathF.Abs(pLo.Length() - target);
            var eHi = MathF.Abs(pHi.Length() - target);
            if (eLo < 0.01f)
            {
                end = pLo;
                break;
            }

            if (eHi < 0.01f)
            {
                end = pHi;
                break;
            }

            if (steps >= CurveResult.MaxSteps)
            {
                end = pHi;
                break;
            }

            var m = (lo + hi) / 2f;
            if (eLo > eHi)
            {
                lo = m;
            }
            else
            {
                hi = m;
            }

            steps++;
        }

        LatestCalcCount = steps;
        var result = new CurveResult(through, end);
        _previousResult = result;
        return (result, true);
    }
}
