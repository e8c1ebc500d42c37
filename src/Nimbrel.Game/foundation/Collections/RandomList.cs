using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// A random picker that never gives the same element twice in a row: the first pick is uniform over all values,
/// each later pick uniform over the others. With a single value it gives that value every time.
/// </summary>
public sealed class RandomList<T>
{
    private readonly T[] _values;
    private int _latestIndex = -1;

    public RandomList(IEnumerable<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = values.ToArray();
    }

    public int Count => _values.Length;

    public T Random()
    {
        var n = _values.Length;
        if (n == 0)
        {
            throw new InvalidOperationException($"RandomList<{typeof(T).Name}> has no values to pick from.");
        }

        int index;
        if (n == 1)
        {
            index = 0;
        }
        else if (_latestIndex < 0)
        {
            index = EngineRandom.Range(0, n);
        }
        else
        {
            // Draw among the n - 1 others, stepping over the previous pick: uniform and never a repeat.
            index = EngineRandom.Range(0, n - 1);
            if (index >= _latestIndex)
            {
                index++;
            }
        }

        _latestIndex = index;
        return _values[index];
    }
}
