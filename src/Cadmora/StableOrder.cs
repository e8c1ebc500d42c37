using System.Buffers;

namespace Cadmora;

/// <summary>
/// Orders records by a time, ascending, records of equal time keeping the order they came in: the order of LINQ's
/// OrderBy on a float key (NaN first, -0 equal to 0), without its per-comparison calls. A list already in order is
/// only looked through.
/// </summary>
public static class StableOrder
{
    /// <summary>Sorts <paramref name="items"/> in place by <paramref name="time"/>.</summary>
    public static void Sort<T>(List<T> items, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(time);
        var count = items.Count;
        if (count < 2)
        {
            return;
        }

        var keys = ArrayPool<ulong>.Shared.Rent(count);
        var copy = ArrayPool<T>.Shared.Rent(count);
        try
        {
            var sorted = true;
            for (var i = 0; i < count; i++)
            {
                var item = items[i];
                copy[i] = item;
                keys[i] = Key(time(item), i);
                sorted &= i == 0 || keys[i - 1] <= keys[i];
            }

            if (sorted)
            {
                return;
            }

            Array.Sort(keys, 0, count);
            for (var i = 0; i < count; i++)
            {
                items[i] = copy[(int)(uint)keys[i]];
            }
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(keys);
            ArrayPool<T>.Shared.Return(copy, clearArray: System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    /// <summary>
    /// The indices 0 to <paramref name="times"/>.Length - 1 in the order of their times (equal times by index).
    /// </summary>
    public static int[] Indices(ReadOnlySpan<float> times)
    {
        var order = new int[times.Length];
        if (times.Length == 0)
        {
            return order;
        }

        var keys = ArrayPool<ulong>.Shared.Rent(times.Length);
        try
        {
            for (var i = 0; i < times.Length; i++)
            {
                keys[i] = Key(times[i], i);
            }

            Array.Sort(keys, 0, times.Length);
            for (var i = 0; i < times.Length; i++)
            {
                order[i] = (int)(uint)keys[i];
            }
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(keys);
        }

        return order;
    }

    /// <summary>
    /// A key whose unsigned order is the time's order, then the index's: the time's bits turned so that unsigned
    /// comparison follows the numbers (every NaN below every number, -0 as 0) above the index.
    /// </summary>
    private static ulong Key(float time, int index)
    {
        uint ordered;
        if (float.IsNaN(time))
        {
            ordered = 0;
        }
        else
        {
            var bits = (uint)BitConverter.SingleToInt32Bits(time == 0f ? 0f : time);
            ordered = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        }

        return ((ulong)ordered << 32) | (uint)index;
    }
}
