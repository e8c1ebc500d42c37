using System.Collections;

namespace Nimbrel;

/// <summary>
/// A map that enumerates, copies and indexes its entries in first-insertion order while looking values up by key in
/// constant time. Replacing a value keeps the key's place; a removed key added again goes to the end.
/// </summary>
public class OrderedDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private readonly List<TKey> _keys = new();
    private readonly Dictionary<TKey, TValue> _dictionary = new();
    private System.Collections.ObjectModel.ReadOnlyCollection<TKey>? _keysView;

    public OrderedDictionary()
    {
    }

    /// <summary>Adds every item under its selected key, in sequence order; a repeated key fails.</summary>
    public OrderedDictionary(IEnumerable<TValue> collection, Func<TValue, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(keySelector);
        foreach (var item in collection)
        {
            Add(keySelector(item), item);
        }
    }

    public TValue this[TKey key]
    {
        get => _dictionary[key];
        set
        {
            if (!_dictionary.ContainsKey(key))
            {
                _keys.Add(key);
            }

            _dictionary[key] = value;
        }
    }

    /// <summary>A live read-only view of the keys in order.</summary>
    public IReadOnlyList<TKey> Keys => _keysView ??= _keys.AsReadOnly();

    /// <summary>A new list of the values in key order, copied at every call.</summary>
    public List<TValue> Values
    {
        get
        {
            var values = new List<TValue>(_keys.Count);
            foreach (var key in _keys)
            {
                values.Add(_dictionary[key]);
            }

            return values;
        }
    }

    public int Count => _dictionary.Count;

    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value)
    {
        _dictionary.Add(key, value);
        _keys.Add(key);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue? value) => _dictionary.TryGetValue(key, out value);

    public bool Remove(TKey key)
    {
        if (!_dictionary.Remove(key))
        {
            return false;
        }

        _keys.Remove(key);
        return true;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        _dictionary.TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    public void Clear()
    {
        _dictionary.Clear();
        _keys.Clear();
    }

    /// <summary>Writes the pairs in key order from <paramref name="arrayIndex"/> on; a position outside the array fails there.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        foreach (var key in _keys)
        {
            array[arrayIndex++] = new KeyValuePair<TKey, TValue>(key, _dictionary[key]);
        }
    }

    public KeyValuePair<TKey, TValue> ElementAt(int index)
    {
        if (index < 0 || index >= _keys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, null);
        }

        var key = _keys[index];
        return new KeyValuePair<TKey, TValue>(key, _dictionary[key]);
    }

    /// <summary>
    /// Walks the keys in order, looking each value up as it goes: replacing a value during the walk is seen, adding,
    /// removing or clearing makes the next step fail.
    /// </summary>
    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class Enumerator(OrderedDictionary<TKey, TValue> owner) : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private List<TKey>.Enumerator _inner = owner._keys.GetEnumerator();

        public KeyValuePair<TKey, TValue> Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!_inner.MoveNext())
            {
                Current = default;
                return false;
            }

            var key = _inner.Current;
            Current = new KeyValuePair<TKey, TValue>(key, owner._dictionary[key]);
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => _inner.Dispose();
    }
}
