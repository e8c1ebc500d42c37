/*
 * Pins the edge cases of the collection helpers: deconstruction into head and rest, index checks,
 * searches, random picks and the table keyed by enumeration values. The tests are independent of
 * each other and mostly feed short, empty or failing input, because that is where these helpers
 * differ from one another. TryFindIndex lets a predicate's exception out while TryFirst swallows
 * it, for instance, and a missing string cell becomes null where a missing number becomes zero.
 */
using Nimbrel.Engine;
using Nimbrel.Extensions;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class CollectionTests
{
    private sealed record Row(string? A, string? B, string? C, string? D, string? E);

    /// <summary>
    /// Takes one cell at a time off the front and goes on with the rest. Deconstructing an empty
    /// rest gives null and another empty rest, so a row of three cells fills A to C and leaves D
    /// and E null without a length check.
    /// </summary>
    private static Row ParseRow(List<string> cells)
    {
        var (a, rest1) = cells;
        var (b, rest2) = rest1;
        var (c, rest3) = rest2;
        var (d, rest4) = rest3;
        var (e, _) = rest4;
        return new Row(a, b, c, d, e);
    }

    [Fact]
    public void HeadAndRestOverAShortRowGivesNullForMissingTrailingCells()
    {
        Assert.Equal(new Row("1", "x", "y", null, null), ParseRow(new List<string> { "1", "x", "y" }));
        Assert.Equal(new Row(null, null, null, null, null), ParseRow(new List<string>()));
    }

    /// <summary>
    /// Missing heads take the default of the element type, so for int an absent item looks the same
    /// as a real 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 0, new int[0])]
    [InlineData(new[] { 7 }, 7, 0, new int[0])]
    [InlineData(new[] { 7, 8 }, 7, 8, new int[0])]
    [InlineData(new[] { 7, 8, 9, 10 }, 7, 8, new[] { 9, 10 })]
    public void ThreeWayDeconstructTakesTwoHeads(int[] items, int first, int second, int[] rest)
    {
        var list = new List<int>(items);
        var (a, b, tail) = list;

        Assert.Equal(first, a);
        Assert.Equal(second, b);
        Assert.Equal(rest, tail);
        // The tail has to be a list of its own, so that changing it leaves the source alone.
        Assert.NotSame(list, tail);
    }

    /// <summary>
    /// Valid means 0 &lt;= index &lt; count: 2 of 3 is inside, 3 of 3 is not, and an empty array
    /// has no valid index.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, false)]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    public void WithinIsTheIndexRange(int index, int count, bool expected) =>
        Assert.Equal(expected, new int[count].Within(index));

    /// <summary>
    /// Without a match the index is the number of items, 4 for the four odd ones, and not -1. A
    /// caller has to check the result before indexing with it.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 0)]
    [InlineData(new[] { 1, 3, 5, 7 }, false, 4)]
    [InlineData(new[] { 1, 3, 4, 6 }, true, 2)]
    public void TryFindIndexGivesThePositionOrTheCount(int[] items, bool found, int index)
    {
        Assert.Equal(found, items.TryFindIndex(x => x % 2 == 0, out var at));
        Assert.Equal(index, at);
    }

    [Fact]
    public void TryFindIndexLetsErrorsThroughAndReleasesTheSequence()
    {
        var released = false;
        IEnumerable<int> Sequence()
        {
            try
            {
                yield return 1;
                yield return 2;
            }
            finally
            {
                // In an iterator left early this block runs only when the enumerator is disposed,
                // so the flag shows that the search disposes it even while an exception passes
                // through.
                released = true;
            }
        }

        Assert.Throws<InvalidOperationException>(() => Sequence().TryFindIndex(x => x == 2 ? throw new InvalidOperationException() : false, out _));
        Assert.True(released);
    }

    [Fact]
    public void TryFirstSwallowsEveryErrorAndFindsTheFirstMatch()
    {
        // The predicate's exception counts as no match and the output stays null. A null sequence
        // is treated the same way below.
        Assert.False(new[] { "a" }.TryFirst(_ => throw new FormatException(), out var failed));
        Assert.Null(failed);
        Assert.False(((IEnumerable<string>?)null).TryFirst(_ => true, out _));
        Assert.True(new[] { "a", "bb", "cc" }.TryFirst(s => s.Length == 2, out var match));
        Assert.Equal("bb", match);
    }

    [Fact]
    public void RandomOfOneElementIsThatElementAndOfNoneFails()
    {
        // Repeated because a wrong range might go unnoticed in a single draw.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(42, new[] { 42 }.Random());
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().Random());
    }

    [Fact]
    public void RandomListNeverRepeatsAndCoversTheOthers()
    {
        // A fixed seed makes the draws the same on each run, so the check that all four values
        // turn up cannot fail by chance.
        EngineRandom.InitState(1234);
        var list = new RandomList<int>(new[] { 0, 1, 2, 3 });
        var previous = list.Random();
        var seen = new HashSet<int> { previous };
        for (var i = 0; i < 400; i++)
        {
            var next = list.Random();
            Assert.NotEqual(previous, next);
            seen.Add(next);
            previous = next;
        }

        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// With two values, never repeating the last one leaves only the other, so the picks must
    /// alternate.
    /// </summary>
    [Fact]
    public void RandomListOfTwoAlternatesAfterItsFirstPick()
    {
        var list = new RandomList<string>(new[] { "a", "b" });
        var previous = list.Random();
        for (var i = 0; i < 10; i++)
        {
            var next = list.Random();
            Assert.NotEqual(previous, next);
            previous = next;
        }
    }

    /// <summary>
    /// A single value is the exception to the rule against repeats, since there is no other to
    /// choose. An empty list must fail with a message that names the cause.
    /// </summary>
    [Fact]
    public void RandomListWithOneValueGivesItEveryTimeAndWithNoneFailsClearly()
    {
        var single = new RandomList<string>(new[] { "hello" });
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("hello", single.Random());
        }

        var error = Assert.Throws<InvalidOperationException>(() => new RandomList<string>(Array.Empty<string>()).Random());
        Assert.Contains("no values", error.Message);
    }

    [Fact]
    public void RandomListCopiesItsValues()
    {
        var source = new List<int> { 5 };
        var list = new RandomList<int>(source);
        // Both a replaced element and an added one are tried; either would show if the list still
        // read from its source.
        source[0] = 6;
        source.Add(7);

        Assert.Equal(5, list.Random());
    }

    /// <summary>
    /// Has a gap between 0 and 3 and a negative member, so that capacity and number of members
    /// differ.
    /// </summary>
    private enum Radius
    {
        Inner = 0,
        Outer = 3,
        Hidden = -2,
    }

    private enum Nothing
    {
    }

    [Fact]
    public void EnumDictionaryHasASlotUpToTheLargestValue()
    {
        var table = new EnumDictionary<Radius, string>();

        // The capacity is the largest value plus one, 3 + 1 = 4, not the three members. Slot 1
        // belongs to no member and can still be used; -2 has no slot.
        Assert.Equal(4, table.Capacity);
        Assert.False(table.TryGetValue((int)Radius.Outer, out _));
        table[(int)Radius.Outer] = "far";
        table[1] = "between";
        Assert.True(table.TryGetValue(3, out var far));
        Assert.Equal("far", far);

        // Storing null empties a slot: null and absent are the same to TryGetValue.
        table[1] = null;
        Assert.False(table.TryGetValue(1, out var empty));
        Assert.Null(empty);

        table.Clear();
        for (var key = 0; key < table.Capacity; key++)
        {
            Assert.False(table.TryGetValue(key, out _));
        }

        // A key beyond the slots throws even from TryGetValue, which returns false only for an
        // empty slot within range.
        Assert.Throws<IndexOutOfRangeException>(() => table.TryGetValue(4, out _));
        Assert.Throws<IndexOutOfRangeException>(() => table[(int)Radius.Hidden] = "x");
    }

    /// <summary>
    /// With no members there is no largest value to size the table by, so construction itself
    /// fails.
    /// </summary>
    [Fact]
    public void EnumDictionaryRefusesAnEnumerationWithoutValues() =>
        Assert.Throws<InvalidOperationException>(() => new EnumDictionary<Nothing, string>());
}
