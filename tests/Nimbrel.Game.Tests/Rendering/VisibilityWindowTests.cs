using Cadmora;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Rendering;

public sealed class VisibilityWindowTests
{
    // 120 BPM, speed 1 in both layer groups: the display time is the music time.
    private static readonly JudgeTimeCalculator Judge = new(NimbrelChartConverter.GetBpmChangeEntities([(120f, 0f), (120f, 1000f)], null));

    private static DisplayTimeCalculatorGroup Groups(float time, float approach = 1f)
    {
        var groups = new DisplayTimeCalculatorGroup([], Judge, new Dictionary<string, int> { ["A"] = 1, ["B"] = 2 });
        groups.UpdateToCache(time, approach);
        return groups;
    }

    [Fact]
    public void OnlyItemsInTheirGroupsWindowAreVisitedAndThoseThatLeftItOnceMore()
    {
        // Items every 0.1 s for 1,000 s, alternating between the two groups.
        const int count = 10_000;
        var window = new VisibilityWindow(count, i => 1 + i % 2, i => i * 0.1f, i => i * 0.1f);

        var first = window.Collect(Groups(100f)).ToArray();
        // Visible from -1/6 to 1.0625 approach times around 100 s: 98.3 .. 110.6 in steps of 0.1, both groups.
        Assert.InRange(first.Length, 12, 14);
        Assert.All(first, i => Assert.InRange(i * 0.1f, 100f - 0.17f - 0.03f, 100f + 1.07f + 0.03f));

        var next = window.Collect(Groups(105f)).ToArray();
        // The old items are visited once more (to hide), then never again.
        Assert.Superset(first.ToHashSet(), next.ToHashSet());
        var after = window.Collect(Groups(105f)).ToArray();
        Assert.Empty(after.Intersect(first));
        Assert.All(after, i => Assert.InRange(i * 0.1f, 104.8f, 106.1f));
    }

    [Fact]
    public void LongSpansAndItemsWithoutAGroupAreVisitedEveryFrame()
    {
        // Item 0 spans 500 s, item 1 has its ends in two groups, item 2 is a short span far away.
        float[] low = [0f, 300f, 900f];
        float[] high = [500f, 300.5f, 900.5f];
        var window = new VisibilityWindow(3, i => i == 1 ? -1 : 1, i => low[i], i => high[i], longSpan: 10f);
        Assert.Equal(2, window.AlwaysCount);
        Assert.Equal([0, 1], window.Collect(Groups(700f)).ToArray().Order());
        Assert.Equal([0, 1, 2], window.Collect(Groups(900f)).ToArray().Order());
    }

    [Fact]
    public void ASpanIsVisitedWhileAnyPartOfItIsInTheWindow()
    {
        var window = new VisibilityWindow(1, _ => 1, _ => 10f, _ => 20f);
        Assert.Empty(window.Collect(Groups(8f)).ToArray());
        Assert.Equal([0], window.Collect(Groups(15f)).ToArray());
        Assert.Equal([0], window.Collect(Groups(20.1f)).ToArray());
        // Passed: visited once more to hide, then left alone.
        Assert.Equal([0], window.Collect(Groups(30f)).ToArray());
        Assert.Empty(window.Collect(Groups(30f)).ToArray());
    }
}
