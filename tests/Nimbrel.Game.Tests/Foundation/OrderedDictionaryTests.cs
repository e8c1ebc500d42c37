/*
 * Checks a dictionary that keeps its pairs in insertion order. Each test starts from the
 * three-pair map that Abc builds, so no state passes between tests. Order flattens a map to text
 * such as "a=1,c=3", which lets one comparison cover the keys, the values and their order. The
 * cases go through adding, replacing, removing, indexing, walking, copying and clearing, including
 * the calls that must throw.
 */
namespace Nimbrel.Game.Tests.Foundation;

public sealed class OrderedDictionaryTests
{
    private static OrderedDictionary<string, int> Abc()
    {
        var map = new OrderedDictionary<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        map.Add("c", 3);
        return map;
    }

    private static string Order(OrderedDictionary<string, int> map) => string.Join(",", map.Select(p => p.Key + "=" + p.Value));

    [Fact]
    public void KeysKeepFirstInsertionOrderThroughRemoveReAddAndReplace()
    {
        var map = Abc();
        Assert.True(map.Remove("b"));
        Assert.Equal("a=1,c=3", Order(map));

        // A removed key loses its place: added again, b goes to the end instead of back between a
        // and c.
        map.Add("b", 20);
        Assert.Equal("a=1,c=3,b=20", Order(map));

        // Setting through the indexer keeps the place of a key that is present and appends one
        // that is not, so a stays first and d comes last.
        map["a"] = 10;
        map["d"] = 4;
        Assert.Equal("a=10,c=3,b=20,d=4", Order(map));
        Assert.Equal(new[] { 10, 3, 20, 4 }, map.Values);
        Assert.False(map.Remove("zz"));
    }

    [Fact]
    public void ElementAtIndexesTheOrderAndRefusesOutsideIt()
    {
        var map = Abc();

        Assert.Equal(new KeyValuePair<string, int>("a", 1), map.ElementAt(0));
        Assert.Equal(new KeyValuePair<string, int>("c", 3), map.ElementAt(2));
        // Three pairs make 0 to 2 the valid indexes; 3 and -1 are the nearest values outside on
        // either side.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => map.ElementAt(3)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => map.ElementAt(-1)).ParamName);
    }

    [Fact]
    public void ValuesAreACopyAndKeysAreALiveView()
    {
        var map = Abc();
        // Both are taken before the changes below, so the difference between snapshot and view
        // shows in what each holds afterwards.
        var values = map.Values;
        var keys = map.Keys;

        map.Add("d", 4);
        map.Remove("a");

        Assert.Equal(new[] { 1, 2, 3 }, values);
        Assert.Equal(new[] { "b", "c", "d" }, keys);
    }

    [Fact]
    public void FailedAddChangesNothingAndBuildingWithARepeatedKeyFails()
    {
        var map = Abc();

        Assert.Throws<ArgumentException>(() => map.Add("b", 99));
        Assert.Equal("a=1,b=2,c=3", Order(map));
        Assert.Throws<KeyNotFoundException>(() => map["zz"]);
        // The lengths are 1, 2 and 1, so "z" repeats the key of "x" and construction throws.
        Assert.Throws<ArgumentException>(() => new OrderedDictionary<int, string>(new[] { "x", "yy", "z" }, s => s.Length));

        var built = new OrderedDictionary<int, string>(new[] { "ccc", "a", "bb" }, s => s.Length);
        Assert.Equal(new[] { 3, 1, 2 }, built.Keys);
    }

    [Fact]
    public void AddingDuringAWalkFailsTheNextStepButReplacingIsSeen()
    {
        var map = Abc();
        var seen = new List<int>();
        foreach (var (key, value) in map)
        {
            if (key == "a")
            {
                // Replacing the value of a present key does not end the walk, and c has not been
                // reached yet, so the walk yields 30 instead of 3.
                map["c"] = 30;
            }

            seen.Add(value);
        }

        Assert.Equal(new[] { 1, 2, 30 }, seen);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in map)
            {
                // The first pass adds a key, and the walk throws when it moves on to the next
                // pair.
                map["new"] = 0;
            }
        });
        Assert.Throws<NotSupportedException>(() => map.GetEnumerator().Reset());
    }

    [Fact]
    public void PairOperationsCompareTheStoredValue()
    {
        var map = Abc();

        Assert.False(map.Contains(new KeyValuePair<string, int>("a", 5)));
        Assert.False(map.Remove(new KeyValuePair<string, int>("a", 5)));
        Assert.Equal(3, map.Count);
        Assert.True(map.Remove(new KeyValuePair<string, int>("a", 1)));
        Assert.Equal("b=2,c=3", Order(map));
        Assert.False(map.TryGetValue("a", out var missing));
        Assert.Equal(0, missing);
    }

    [Fact]
    public void CopyToWritesInOrderAndFailsAtTheFirstPositionOutside()
    {
        var map = Abc();
        var target = new KeyValuePair<string, int>[4];
        map.CopyTo(target, 1);
        Assert.Equal(new[] { null, "a", "b", "c" }, target.Select(p => p.Key));

        var small = new KeyValuePair<string, int>[3];
        // From position 1 only two pairs fit: a and b land in slots 1 and 2, then c fails at 3,
        // which leaves a partial copy behind.
        Assert.Throws<IndexOutOfRangeException>(() => map.CopyTo(small, 1));
        Assert.Equal("b", small[2].Key);
    }

    [Fact]
    public void ClearEmptiesEverything()
    {
        var map = Abc();
        map.Clear();

        Assert.Equal(0, map.Count);
        Assert.Empty(map);
        Assert.Empty(map.Keys);
        Assert.False(map.IsReadOnly);
    }
}
