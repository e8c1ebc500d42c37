using System.Numerics;

namespace Nimbrel;

/// <summary>A key point of a <see cref="LerpList{T}"/>.</summary>
public interface ILerpListItem<T>
{
    float Key { get; }

    /// <summary>The point at t (clamped to 0..1) of the way from this point to <paramref name="other"/>.</summary>
    T Lerp(T other, float t);
}

public readonly struct FloatLerpListItem(float key, float value) : ILerpListItem<FloatLerpListItem>
{
    public float Key { get; } = key;

    public float Value { get; } = value;

    public FloatLerpListItem Lerp(FloatLerpListItem other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new FloatLerpListItem(Key + t * (other.Key - Key), Value + t * (other.Value - Value));
    }

    public override string ToString() => FormattableString.Invariant($"({Key}, {Value})");
}

public readonly struct Vector2LerpListItem(float key, Vector2 value) : ILerpListItem<Vector2LerpListItem>
{
    public float Key { get; } = key;

    public Vector2 Value { get; } = value;

    public Vector2LerpListItem Lerp(Vector2LerpListItem other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector2LerpListItem(Key + t * (other.Key - Key), Value + t * (other.Value - Value));
    }

    public override string ToString() => FormattableString.Invariant($"({Key}, {Value.X}, {Value.Y})");
}

/// <summary>
/// Key points in ascending key order (the filler keeps the order; equal keys make a jump) that give the value at
/// any key by straight-line interpolation between the neighbours, holding the end points outside the range.
/// Lookups are one binary search and one blend, without allocating.
/// </summary>
public class LerpList<T> : List<T>
    where T : struct, ILerpListItem<T>
{
    public const string EmptyMessage = "要素がありません";

    public LerpList()
    {
    }

    public LerpList(IEnumerable<T> points)
        : base(points)
    {
    }

    /// <summary>The interpolated point at <paramref name="key"/>; outside the range, the end point itself.</summary>
    public T Get(float key)
    {
        var count = Count;
        if (count == 0)
        {
            throw new InvalidOperationException(EmptyMessage);
        }

        if (count == 1)
        {
            return this[0];
        }

        var i = BinarySearch(key);
        if (i < 0)
        {
            return this[0];
        }

        if (i >= count - 1)
        {
            return this[count - 1];
        }

        var a = this[i];
        var b = this[i + 1];
        var span = b.Key - a.Key;
        var t = span == 0f ? 0f : Math.Clamp((key - a.Key) / span, 0f, 1f);
        return a.Lerp(b, t);
    }

    /// <summary>The index of a point with key <paramref name="t"/>, else of the last point below it; -1 below every key.</summary>
    public int BinarySearch(float t)
    {
        var lo = 0;
        var hi = Count - 1;
        while (hi >= lo)
        {
            var mid = lo + ((hi - lo) / 2);
            var key = this[mid].Key;
            if (t > key)
            {
                lo = mid + 1;
            }
            else if (t < key)
            {
                hi = mid - 1;
            }
            else
            {
                return mid;
            }
        }

        return hi;
    }
}
