namespace Nimbrel.RhythmGame;

/// <summary>
/// A table indexed by the integer value of an enumeration, backed by an array: one slot for every integer from 0 up
/// to the largest declared value. An empty slot is null, so a missing entry and a null entry are the same thing.
/// Lookups are one array access and allocate nothing.
/// </summary>
public sealed class EnumDictionary<TKey, TValue>
    where TKey : struct, Enum
    where TValue : class
{
    private readonly TValue?[] _values;

    public EnumDictionary()
    {
        var declared = Enum.GetValues<TKey>();
        if (declared.Length == 0)
        {
            throw new InvalidOperationException($"{typeof(TKey).Name} declares no value to size an EnumDictionary from.");
        }

        var largest = int.MinValue;
        foreach (var value in declared)
        {
            largest = Math.Max(largest, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        // Negative values get no slot.
        _values = new TValue?[Math.Max(largest + 1, 0)];
    }

    /// <summary>Number of slots (the largest declared value plus one).</summary>
    public int Capacity => _values.Length;

    /// <summary>A key outside the slots fails with an index-out-of-range error.</summary>
    public bool TryGetValue(int key, out TValue? value)
    {
        value = _values[key];
        return value is not null;
    }

    public TValue? this[int key]
    {
        set => _values[key] = value;
    }

    public void Clear() => Array.Clear(_values);
}
