using Nimbrel.Engine;

namespace Nimbrel.Extensions;

public static class ListExtensions
{
    /// <summary>
    /// The head and the rest: the first element (default when the list is empty) and a new list of the others.
    /// Applied again to the rest, a short row yields default for every missing trailing cell, never an error.
    /// </summary>
    public static void Deconstruct<T>(this IReadOnlyList<T> list, out T? first, out List<T> rest)
    {
        first = list.Count >= 1 ? list[0] : default;
        rest = Tail(list, 1);
    }

    public static void Deconstruct<T>(this IReadOnlyList<T> list, out T? first, out T? second, out List<T> rest)
    {
        first = list.Count >= 1 ? list[0] : default;
        second = list.Count >= 2 ? list[1] : default;
        rest = Tail(list, 2);
    }

    /// <summary>True exactly when 0 &lt;= index &lt; Count.</summary>
    public static bool Within<T>(this IReadOnlyCollection<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>An element drawn uniformly by the engine's generator; an empty list fails with its index error.</summary>
    public static T Random<T>(this IReadOnlyList<T> list) => list[EngineRandom.Range(0, list.Count)];

    /// <summary>The first match in enumeration order. Never fails: any error during the search answers false.</summary>
    public static bool TryFirst<T>(this IEnumerable<T>? list, Func<T, bool> predicate, out T? result)
    {
        try
        {
            if (list is not null)
            {
                foreach (var item in list)
                {
                    if (predicate(item))
                    {
                        result = item;
                        return true;
                    }
                }
            }
        }
        catch (Exception e)
        {
            // A failing predicate or sequence counts as no match, but is not hidden.
            Nimbrel.Engine.Log.Warning("TryFirst: the search failed and counts as no match: " + e);
        }

        result = default;
        return false;
    }

    /// <summary>
    /// The position of the first match; without one, false and the number of elements. Errors of the sequence or
    /// of the predicate reach the caller.
    /// </summary>
    public static bool TryFindIndex<T>(this IEnumerable<T> enumerable, Func<T, bool> predicate, out int index)
    {
        index = 0;
        foreach (var item in enumerable)
        {
            if (predicate(item))
            {
                return true;
            }

            index++;
        }

        return false;
    }

    private static List<T> Tail<T>(IReadOnlyList<T> list, int start)
    {
        var rest = new List<T>(Math.Max(list.Count - start, 0));
        for (var i = start; i < list.Count; i++)
        {
            rest.Add(list[i]);
        }

        return rest;
    }
}
