/*
 * Checks how notes that fall on one moment of a chart are joined by a line, and how notes whose
 * edges meet are flagged. Each test describes its notes with a ChartBuilder and hands it to
 * Create, which converts the chart, builds the timing calculators and returns the line group
 * together with the chart. The chart has to come back too, because the flags are keyed by the
 * converted note objects, which SmallOf finds again by guid.
 */
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class SimultaneousLineTests : ChartTestBase
{
    private static (SimultaneousLineGroup Group, NimbrelChartEntity Chart) Create(ChartBuilder builder)
    {
        var chart = NimbrelChartConverter.Instance.Convert(builder.Build(), false);
        // The order matters: the display calculator needs the judge calculator, which needs the
        // BPM changes of the converted chart.
        var judge = new JudgeTimeCalculator(chart.BpmChanges);
        var display = new DisplayTimeCalculatorGroup(chart.SpeedChanges, judge, RhythmGameInitializer.CreateLayerLookup(chart.Layers));
        return (SimultaneousLineFactory.Create(chart.Notes, display), chart);
    }

    private static Small SmallOf((SimultaneousLineGroup Group, NimbrelChartEntity Chart) result, string guid) =>
        result.Group.Smalls[result.Chart.Notes.Single(n => n.Guid == guid)];

    [Fact]
    public void TouchingTapsShareOneLineAndFlagTheirTouchingSides()
    {
        var result = Create(new ChartBuilder().Bpm(120).Note("a", "tap", 1, lane: 0, size: 4).Note("b", "tap", 1, lane: 4, size: 4));
        // The notes cover lanes 0 to 4 and 4 to 8, so the line spans 0 to 8. At 120 BPM four beats
        // last 2 seconds, which is the display time of position 1.
        Assert.Equal(new SimultaneousLineEntity(0, 8, 2), Assert.Single(result.Group.Entities));
        // The first flag is the left side and the second the right: a is touched on its right at
        // lane 4, b on its left.
        Assert.Equal(new Small(false, true), SmallOf(result, "a"));
        Assert.Equal(new Small(true, false), SmallOf(result, "b"));
    }

    [Fact]
    public void FlickIsInsetByItsMargin()
    {
        var result = Create(new ChartBuilder().Bpm(120).Note("a", "tap", 0, lane: 0, size: 4).Note("f", "flick-r", 0, lane: 10, size: 4));
        var line = Assert.Single(result.Group.Entities);
        // The flick covers lanes 10 to 14, yet the line ends at 13, while the tap's edge at 0 is
        // kept.
        Assert.Equal((0f, 13f), (line.Min, line.Max));
        Assert.Equal(Small.None, SmallOf(result, "a"));
        Assert.Equal(Small.None, SmallOf(result, "f"));
    }

    [Theory]
    [InlineData("slide", "middle")]
    [InlineData("slide", "end")]
    [InlineData("auto", null)]
    [InlineData("chain", null)]
    [InlineData("move", null)]
    public void NotesThatCannotJoinMakeNoLine(string kind, string? place)
    {
        var result = Create(new ChartBuilder().Bpm(120).Note("a", "tap", 0).Note("b", kind, 0, lane: 6, place: place));
        // With the other note left out, the tap stands alone, and a lone note gets neither a line
        // nor an entry in Smalls.
        Assert.Empty(result.Group.Entities);
        Assert.Empty(result.Group.Smalls);
    }

    [Fact]
    public void ThreeNotesOfWhichTwoTouch()
    {
        var result = Create(new ChartBuilder().Bpm(120)
            .Note("a", "tap", 2, lane: 0, size: 2).Note("b", "tap", 2, lane: 2, size: 2).Note("c", "qvn", 2, lane: 12, size: 2));
        // The line runs from a's left edge at 0 to c's right edge at 14, straight across the empty
        // lanes 4 to 12.
        Assert.Equal((0f, 14f), (result.Group.Entities[0].Min, result.Group.Entities[0].Max));
        Assert.Equal([new Small(false, true), new Small(true, false), Small.None], new[] { "a", "b", "c" }.Select(g => SmallOf(result, g)));
    }

    [Theory]
    [InlineData(1, 3, 2, 6, 1)]
    [InlineData(1, 2, 2, 4, 1)]
    [InlineData(1, 4, 1, 3, 0)]
    // 2/5 and 6/15 are the same fraction but not the same single-precision value
    [InlineData(2, 5, 6, 15, 0)]
    public void MomentsAreGroupedByTheExactSinglePrecisionPosition(int num1, int den1, int num2, int den2, int lines)
    {
        var result = Create(new ChartBuilder().Bpm(120).Note("a", "tap", 1, num1, den1).Note("b", "tap", 1, num2, den2, lane: 10));
        Assert.Equal(lines, result.Group.Entities.Count);
    }

    [Fact]
    public void LinesSitAtTheDisplayTimeOfGroupOneAndComeInMomentOrder()
    {
        var result = Create(new ChartBuilder().Bpm(120).Object("speed", "2", 0)
            .Note("c", "tap", 2).Note("d", "tap", 2, lane: 5).Note("a", "tap", 1).Note("b", "tap", 1, lane: 5));
        // Speed 2 doubles the 2 and 4 seconds of positions 1 and 2 to 4 and 8. The later pair is
        // added first, so ascending times can't come from insertion order.
        Assert.Equal([4f, 8f], result.Group.Entities.Select(e => e.DisplayTime));
    }

    [Fact]
    public void AMomentTooLargeToComparePairwiseFlagsTheSameNeighbours()
    {
        // The fixed seed gives the same 60 notes on each run. Next excludes its upper bound, so
        // sizes are 0 to 3 and zero-width notes can occur.
        var random = new Random(7);
        var builder = new ChartBuilder().Bpm(120);
        for (var i = 0; i < 60; i++)
        {
            builder.Note("n" + i, "tap", 1, lane: random.Next(0, 12), size: random.Next(0, 4));
        }

        var result = Create(builder);
        var moment = result.Chart.Notes;
        foreach (var note in moment)
        {
            var left = moment.Any(o => !ReferenceEquals(o, note) && o.LanePosition + o.Size == note.LanePosition);
            // A neighbour that already counts as left is not counted as right. Two zero-size notes
            // at lane 5 meet both edge tests, so each gives the other just the left flag.
            var right = moment.Any(o => !ReferenceEquals(o, note) && o.LanePosition + o.Size != note.LanePosition && note.LanePosition + note.Size == o.LanePosition);
            Assert.Equal(new Small(left, right), result.Group.Smalls[note]);
        }
    }
}
