using System.Globalization;
using System.Numerics;
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>The lane curve at one moment: where the far end of the lanes bends to.</summary>
public readonly record struct CurveResult(Vector2 Value, Vector3 EndPoint)
{
    public static CurveResult Straight => new(Vector2.Zero, new Vector3(0f, 0f, 1f));
}

/// <summary>
/// The lane-curve timeline from the chart's "curve" objects, keyed by judge time. A value is "x,y"; the point
/// (x, −y) is cut to length 1 and halved. Padded with a point well before the start and one at the longest song
/// length holding the first and last values a little exaggerated.
/// </summary>
public sealed class CurveManager
{
    public const float PaddingStart = -10f;
    public const float PaddingEnd = (float)RhythmGameConstants.MaxMusicSeconds;
    public const float PaddingScale = 1.2f;

    private readonly LerpList<Vector2LerpListItem> _points = new();

    public CurveManager(List<OtherObjectEntity> otherObjects, JudgeTimeCalculator judgeTimeCalculator)
    {
        ArgumentNullException.ThrowIfNull(otherObjects);
        ArgumentNullException.ThrowIfNull(judgeTimeCalculator);
        var keyed = new List<Vector2LerpListItem>();
        foreach (var obj in otherObjects)
        {
            if (obj.TypeName != "curve")
            {
                continue;
            }

            var time = judgeTimeCalculator.Calc(obj.Position);
            if (!float.IsFinite(time))
            {
                continue;
            }

            keyed.Add(new Vector2LerpListItem(time, ParsePoint(obj.Value)));
        }

        // Stable: equal times keep chart order.
        var order = new int[keyed.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var c = keyed[a].Key.CompareTo(keyed[b].Key);
            return c != 0 ? c : a.CompareTo(b);
        });

        if (keyed.Count == 0)
        {
            _points.Add(new Vector2LerpListItem(PaddingStart, Vector2.Zero));
            _points.Add(new Vector2LerpListItem(PaddingEnd, Vector2.Zero));
            return;
        }

        _points.Add(new Vector2LerpListItem(PaddingStart, keyed[order[0]].Value * PaddingScale));
        foreach (var index in order)
        {
            _points.Add(keyed[index]);
        }

        _points.Add(new Vector2LerpListItem(PaddingEnd, keyed[order[^1]].Value * PaddingScale));
    }

    public IReadOnlyList<Vector2LerpListItem> Points => _points;

    /// <summary>The curve value at a judge time.</summary>
    public Vector2 Get(float time) => _points.Get(time).Value;

    /// <summary>"x,y" → (x, −y), cut to length 1, halved; anything that does not parse is the straight lane.</summary>
    public static Vector2 ParsePoint(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return Vector2.Zero;
        }

        var comma = value.IndexOf(',');
        if (comma < 0
            || !float.TryParse(value.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(value.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return Vector2.Zero;
        }

        var point = new Vector2(x, -y);
        var length = point.Length();
        if (length > 1f)
        {
            point /= length;
        }

        return point * 0.5f;
    }
}

/// <summary>Evaluates the curve each frame and tells whether it moved since the last evaluation.</summary>
public sealed class CurveEvaluator
{
    private readonly CurveManager _curveManager;
    private readonly RhythmGameCamera? _camera;
    private bool _hasLast;
    private Vector2 _last;
    private CurveResult _lastResult = CurveResult.Straight;

    public CurveEvaluator(CurveManager curveManager, RhythmGameCamera? camera)
    {
        _curveManager = curveManager ?? throw new ArgumentNullException(nameof(curveManager));
        _camera = camera;
    }

    /// <summary>The curve at a time and whether it changed; the first call always reports a change.</summary>
    public (CurveResult Result, bool Changed) Get(float time)
    {
        var value = _curveManager.Get(time);
        if (_hasLast && value == _last)
        {
            return (_lastResult, false);
        }

        _hasLast = true;
        _last = value;

        // The far end of the lanes seen through the camera's frame: x is widened by the screen's aspect.
        var aspect = _camera?.Aspect ?? 16f / 9f;
        _lastResult = new CurveResult(value, new Vector3(value.X * aspect, value.Y, 1f));
        return (_lastResult, true);
    }
}
