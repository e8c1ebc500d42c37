/*
 * Turns a chart's objects into keyframe lists once, in the constructors, so that the getters only
 * look up a time. An object is picked by its TypeName, its position goes through
 * JudgeTimeCalculator.Calc to become the key, and its text is parsed with a fallback instead of an
 * error. LaneRotateService borrows the parsing and sorting helpers of LaneTransformService. Both
 * constructors leave at least one keyframe in each list.
 */
using System.Globalization;
using System.Numerics;
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Keyframes of the lane field's scale, arc scale, slope and camera offset from the chart's "scale", "arcScale",
/// "slope" and "camera" objects, keyed by judge time and interpolated in between.
/// </summary>
public sealed class LaneTransformService
{
    private readonly LerpList<FloatLerpListItem> _scale;
    private readonly LerpList<FloatLerpListItem> _arcScale;
    private readonly LerpList<FloatLerpListItem> _slope;
    private readonly LerpList<Vector2LerpListItem> _camera;

    public LaneTransformService(List<OtherObjectEntity> otherObjects, JudgeTimeCalculator judgeTimeCalculator)
    {
        ArgumentNullException.ThrowIfNull(otherObjects);
        ArgumentNullException.ThrowIfNull(judgeTimeCalculator);
        _scale = CreateFloat(otherObjects, judgeTimeCalculator, "scale", 1f);
        _arcScale = CreateFloat(otherObjects, judgeTimeCalculator, "arcScale", 1f);
        _slope = CreateFloat(otherObjects, judgeTimeCalculator, "slope", 0f);

        var camera = new List<Vector2LerpListItem>();
        foreach (var obj in otherObjects)
        {
            if (obj.TypeName == "camera")
            {
                camera.Add(new Vector2LerpListItem(judgeTimeCalculator.Calc(obj.Position), ParseVector2(obj.Value)));
            }
        }

        _camera = new LerpList<Vector2LerpListItem>(SortStable(camera, static i => i.Key));
        // Without a camera object the list gets a single zero offset, so GetCamera still has a
        // keyframe to answer from.
        if (_camera.Count == 0)
        {
            _camera.Add(new Vector2LerpListItem(0f, Vector2.Zero));
        }
    }

    public FloatLerpListItem GetScale(float time) => _scale.Get(time);

    public FloatLerpListItem GetArcScale(float time) => _arcScale.Get(time);

    public FloatLerpListItem GetSlope(float time) => _slope.Get(time);

    public Vector2LerpListItem GetCamera(float time) => _camera.Get(time);

    /// <summary>
    /// The default value serves twice: for an object whose text does not parse, and as the only
    /// keyframe, at time 0, when the chart has no object of this type.
    /// </summary>
    private static LerpList<FloatLerpListItem> CreateFloat(List<OtherObjectEntity> objects, JudgeTimeCalculator calculator, string typeName, float defaultValue)
    {
        var items = new List<FloatLerpListItem>();
        foreach (var obj in objects)
        {
            if (obj.TypeName == typeName)
            {
                items.Add(new FloatLerpListItem(calculator.Calc(obj.Position), ParseFloat(obj.Value, defaultValue)));
            }
        }

        var list = new LerpList<FloatLerpListItem>(SortStable(items, static i => i.Key));
        if (list.Count == 0)
        {
            list.Add(new FloatLerpListItem(0f, defaultValue));
        }

        return list;
    }

    /// <summary>A chart value that does not parse keeps the list's neutral value.</summary>
    internal static float ParseFloat(string? value, float fallback) =>
        float.TryParse(value?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// Splits at the first comma and parses each side alone, so a bad half becomes 0 without
    /// spoiling the other. "3, -1.5" gives (3, -1.5), while "1,2,3" gives (1, 0) because "2,3" does
    /// not parse as one number. Null or text without a comma gives zero.
    /// </summary>
    internal static Vector2 ParseVector2(string? value)
    {
        if (value is null)
        {
            return Vector2.Zero;
        }

        var comma = value.IndexOf(',');
        if (comma < 0)
        {
            return Vector2.Zero;
        }

        return new Vector2(ParseFloat(value[..comma], 0f), ParseFloat(value[(comma + 1)..], 0f));
    }

    /// <summary>
    /// Sorts indices and leaves the given list as it is. Array.Sort is not stable, so equal keys
    /// are ordered by index: keys 2, 1, 2 give the order 1, 0, 2, and objects with the same key
    /// stay in chart order.
    /// </summary>
    internal static List<T> SortStable<T>(List<T> items, Func<T, float> key)
    {
        var order = new int[items.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var c = key(items[a]).CompareTo(key(items[b]));
            return c != 0 ? c : a.CompareTo(b);
        });
        var sorted = new List<T>(items.Count);
        foreach (var index in order)
        {
            sorted.Add(items[index]);
        }

        return sorted;
    }
}

/// <summary>
/// The lane field's rotation in whole steps: each "rotate" object, in position order, adds its value (rounded half to
/// even) to a running sum that becomes the keyframe at the next object's time; the turn is interpolated in between.
/// </summary>
public sealed class LaneRotateService
{
    private readonly LerpList<FloatLerpListItem> _rotate = new();

    public LaneRotateService(List<OtherObjectEntity> otherObjects, JudgeTimeCalculator judgeTimeCalculator)
    {
        ArgumentNullException.ThrowIfNull(otherObjects);
        ArgumentNullException.ThrowIfNull(judgeTimeCalculator);
        var rotates = new List<OtherObjectEntity>();
        foreach (var obj in otherObjects)
        {
            if (obj.TypeName == "rotate")
            {
                rotates.Add(obj);
            }
        }

        // The order must be settled before the loop, because each keyframe holds the sum of the
        // objects before it.
        rotates = LaneTransformService.SortStable(rotates, static o => o.Position);
        _rotate.Add(new FloatLerpListItem(0f, 0f));
        var sum = 0f;
        foreach (var obj in rotates)
        {
            // Added before this object's own value joins the sum, so its turn starts here and ends
            // at the next object. Values 1, 2 and 1 at times 4, 6 and 9 give the keyframes (0, 0),
            // (4, 0), (6, 1) and (9, 3).
            _rotate.Add(new FloatLerpListItem(judgeTimeCalculator.Calc(obj.Position), sum));
            var value = LaneTransformService.ParseFloat(obj.Value, 0f);
            if (MathF.Abs(value) >= 1e-6f)
            {
                // Rounding keeps the sum whole: 0.5 adds 0, while 1.5 and 2.5 both add 2.
                sum += MathF.Round(value, MidpointRounding.ToEven);
            }
        }
    }

    public IReadOnlyList<FloatLerpListItem> Keyframes => _rotate;

    public FloatLerpListItem Get(float time) => _rotate.Get(time);
}
