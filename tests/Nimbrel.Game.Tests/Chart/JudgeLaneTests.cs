/*
 * Checks which of the 24 lanes accept a touch for a note and how wide the judged span is. Each
 * test builds its note straight from chart JSON data, with the lane as a fraction of 24, so no
 * chart is loaded. The algorithm, margin and arc scale are read from shared static options, so a
 * test sets them before it asks for lanes.
 */
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class JudgeLaneTests : ChartTestBase
{
    private static NimbrelNoteEntity Note(int lane, int size) => new(
        new NoteJsonData
        {
            Type = "tap",
            HorizontalPosition = new FractionJsonData { Numerator = lane, Denominator = 24 },
            HorizontalSize = size,
            MeasurePosition = new FractionJsonData { Denominator = 1 },
        },
        0f,
        isMirror: false);

    /// <summary>
    /// Lane 10 with size 4 covers 10 to 13, so two more on each side give 8 to 15; lane 22 would
    /// reach 25 and stops at 23.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 8, 15)]
    [InlineData(0, 1, 0, 2)]
    [InlineData(22, 2, 20, 23)]
    [InlineData(5, 1, 3, 7)]
    public void NewMethodGivesTwoExtraLanesEachSideCutToTheField(int lane, int size, int first, int last)
    {
        Assert.Equal(Enumerable.Range(first, last - first + 1), Note(lane, size).GetJudgeLaneIndices());
    }

    /// <summary>
    /// At scale 1 the span is cut at lane 0, while at 1.31 lane 24 becomes lane 0 and the list
    /// keeps walking order.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 1f, new[] { 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(0, 2, 1f, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(0, 2, 1.31f, new[] { 20, 21, 22, 23, 0, 1, 2, 3, 4 })]
    [InlineData(21, 2, 1.31f, new[] { 19, 20, 21, 22, 23, 0, 1, 2, 3 })]
    public void OldMethodWrapsOnlyOnAFullCircle(int lane, int size, float arcScale, int[] expected)
    {
        TuningOptions.Current.UseNewJudgeLaneIndices = false;
        RhythmGameContext.LaneArcScale = arcScale;
        Assert.Equal(expected, Note(lane, size).GetJudgeLaneIndices());
    }

    /// <summary>
    /// Size 1 with margin 2 gives 1 + 2 * 2 = 5; with margin 0 the floor of 4 applies.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 5)]
    [InlineData(1, 0, 4)]
    [InlineData(6, 0, 6)]
    public void JudgeWidthHasAMinimum(int size, int margin, int expected)
    {
        TuningOptions.Current.JudgeLaneIndexMargin = margin;
        Assert.Equal(expected, Note(3, size).GetJudgeSize());
    }

    [Fact]
    public void FillingTheBufferAllocatesNothing()
    {
        var note = Note(10, 4);
        Span<int> buffer = stackalloc int[NimbrelNoteEntity.MaxJudgeLaneCount];
        note.FillJudgeLaneIndices(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var count = note.FillJudgeLaneIndices(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, count);
    }
}
