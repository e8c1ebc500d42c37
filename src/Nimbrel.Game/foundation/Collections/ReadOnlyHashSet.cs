namespace Nimbrel;

/// <summary>Membership-only view of a set; later changes to the set are visible through it.</summary>
public sealed class ReadOnlyHashSet<T>
{
    private readonly HashSet<T> _hashSet;

    public ReadOnlyHashSet(HashSet<T> hashSet)
    {
        _hashSet = hashSet ?? throw new ArgumentNullException(nameof(hashSet));
    }

    public bool Contains(T item) => _hashSet.Contains(item);
}

public static class HashSetExtensions
{
    public static ReadOnlyHashSet<T> AsReadOnly<T>(this HashSet<T> hashSet) => new(hashSet);
}
