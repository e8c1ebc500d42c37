namespace Nimbrel;

/// <summary>
/// Read-only view of a list that can be walked without allocating: a value type whose enumerator is the
/// list's own value-type enumerator. Changes the owner makes to the list are visible at once.
/// </summary>
public readonly struct EnumerateOnlyList<T>
{
    private readonly List<T> _inner;

    public EnumerateOnlyList(List<T> inner)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public int Count => _inner.Count;

    /// <summary>The list's own indexer, with its range check.</summary>
    public T this[int index] => _inner[index];

    public List<T>.Enumerator GetEnumerator() => _inner.GetEnumerator();

    /// <summary>A copy of the elements in order.</summary>
    public List<T> ToList() => new(_inner);

    /// <summary>The first element for which <paramref name="match"/> is true, else the default value.</summary>
    public T? Find(Predicate<T> match) => _inner.Find(match);
}

public static class ListExtensions
{
    public static EnumerateOnlyList<T> AsEnumerateOnly<T>(this List<T> self) => new(self);
}
