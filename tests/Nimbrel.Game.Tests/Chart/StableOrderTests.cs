/*
 * Compares StableOrder with LINQ's stable OrderBy on hand-picked arrays and on a large random
 * list, pairing each time with its original index so that a swap of equal times shows up.
 */
using Cadmora;

namespace Nimbrel.Game.Tests.Chart;

/// <summary>The chart's time order must be exactly OrderBy's: equal times keep their order, NaN first, -0 equal to 0.</summary>
public sealed class StableOrderTests
{
    public static TheoryData<float[]> Times => new()
    {
        new[] { 1f, 0f, 2f, 0f, 1f },
        new[] { 0f, -0f, 0f, -0f, -1e-45f, 1e-45f },
        new[] { float.NaN, 3f, float.NegativeInfinity, -float.NaN, float.PositiveInfinity, float.NaN, -7200f, 7200f },
        new[] { 0.1f, 0.2f, 0.3f, 0.3f, 0.4f },
        new[] { 5f },
        Array.Empty<float>(),
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void SortsAsOrderByDoes(float[] times)
    {
        var items = times.Select((t, i) => (Time: t, Index: i)).ToList();
        var expected = items.OrderBy(x => x.Time).Select(x => x.Index).ToArray();

        StableOrder.Sort(items, static x => x.Time);
        Assert.Equal(expected, items.Select(x => x.Index).ToArray());
        // Indices returns original positions in sorted order: times 1, 0, 2, 0, 1 give 1, 3, 0, 4,
        // 2.
        Assert.Equal(expected, StableOrder.Indices(times));
    }

    [Fact]
    public void ALargeShuffledListSortsAsOrderByDoes()
    {
        var random = new Random(7);
        // At most 300 different times for 5000 items force many ties, and quarters are exact in a
        // float.
        var items = Enumerable.Range(0, 5000).Select(i => (Time: random.Next(0, 300) / 4f, Index: i)).ToList();
        var expected = items.OrderBy(x => x.Time).ToList();

        StableOrder.Sort(items, static x => x.Time);
        Assert.Equal(expected, items);
    }
}
