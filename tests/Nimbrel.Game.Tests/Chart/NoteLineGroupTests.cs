/*
 * Tests how slide lines are chained into groups at load time and how a group then traces touches
 * and moves its notes during play. Most tests build a small chart, load it with no-op views, take
 * a group from the loaded state and call its Update with a play time, 24 lane inputs, an auto flag
 * and a display time. Update writes its results into the group and into the shared note states, so
 * successive calls within a test build on each other. At 120 BPM one measure lasts 2 seconds,
 * which is where the expected times come from.
 */
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class NoteLineGroupTests : ChartTestBase
{
    private static readonly LaneInputState[] NoInput = CreateInput();

    /// <summary>
    /// The array index is the lane number, and lanes not listed in held stay released; no arguments
    /// therefore means that nothing is touched.
    /// </summary>
    private static LaneInputState[] CreateInput(params int[] held)
    {
        var states = new LaneInputState[24];
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = new LaneInputState(i) { IsHold = held.Contains(i) };
        }
        return states;
    }

    private static RhythmGameNoteState Load(ChartBuilder builder) =>
        new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(builder.Build(), false).NoteState;

    private static NoteState Note(RhythmGameNoteState state, string guid) =>
        state.ReverseSortedNotes.Find(n => n.Entity.Guid == guid)!;

    /// <summary>
    /// Update takes the display time apart from the play time, so a test can pass different values
    /// for the two to see which one drives a result.
    /// </summary>
    private static DisplayTime At(float time) => new(time, 4f);

    [Fact]
    public void NoteEndingTwoLinesYieldsTwoGroupsSharingIt()
    {
        // Lines ac and bc both end at c, and cd carries on from there, so the part from c to d
        // belongs to two chains.
        var state = Load(new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "start").Note("c", "slide", 2, place: "middle")
            .Note("d", "slide", 3, place: "end").Line("ac", "a", "c").Line("bc", "b", "c").Line("cd", "c", "d"));
        var groups = state.NoteLineGroups.ToList();
        Assert.Equal(2, groups.Count);
        Assert.Equal(["a", "c", "d"], groups[0].Notes.ToList().Select(n => n.Entity.Guid));
        Assert.Equal(["b", "c", "d"], groups[1].Notes.ToList().Select(n => n.Entity.Guid));
        // Notes run from head to tail, but the lines are listed from the tail backwards, so cd
        // comes before ac.
        Assert.Equal(["cd", "ac"], groups[0].NoteLines.ToList().Select(l => l.Entity.Guid));
        Assert.Equal((0f, 6f), (groups[0].HeadJudgeTime, groups[0].TailJudgeTime));
        // The shared line keeps the last group it was given.
        Assert.Same(groups[1], state.NoteLines.Find(l => l.Entity.Guid == "cd")!.NoteLineGroup);
    }

    [Fact]
    public void AutoNotesJoinTheGroupInJudgeTimeOrder()
    {
        // The auto note x names line ab as its target instead of being an end of it; its place at
        // measure 1 puts it between a and b.
        var state = Load(new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, place: "start").Note("b", "slide", 2, place: "end").Note("x", "auto", 1, target: "ab").Line("ab", "a", "b"));
        var group = state.NoteLineGroups[0];
        Assert.Equal(["a", "x", "b"], group.Notes.ToList().Select(n => n.Entity.Guid));
        Assert.Equal(3, group.TracePoints.Length);
    }

    [Fact]
    public void LineWithoutAGroupReportsNotJudgeButItsGroupFails()
    {
        // A line that no end note reaches (its tail is a middle point).
        var state = Load(new ChartBuilder().Bpm(120).Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "middle").Line("ab", "a", "b"));
        var line = state.NoteLines[0];
        Assert.Equal(NoteLineTraceState.NotJudge, line.TraceState);
        Assert.True(line.ReportedWithoutGroup);
        Assert.Throws<InvalidOperationException>(() => line.NoteLineGroup);
    }

    /// <summary>
    /// The columns are the play time, held lanes, auto flag, grade of the last note, expected trace
    /// state and expected tracing flag. The chain runs from 0 to 2 seconds: before it nothing is
    /// judged, during it a hold on the note's lanes or the auto flag decides, and from the tail
    /// time on the last note's grade decides. That is why holding lane 4 at 2 seconds still fails
    /// when the grade is Undecided or Miss.
    /// </summary>
    public static TheoryData<float, int[], bool, JudgmentResultType, NoteLineTraceState, bool> TraceCases => new()
    {
        { -0.5f, [], false, JudgmentResultType.Undecided, NoteLineTraceState.NotJudge, false },
        // exactly at the head time the tracing test runs
        { 0f, [4], false, JudgmentResultType.Undecided, NoteLineTraceState.Success, true },
        { 1f, [4], false, JudgmentResultType.Undecided, NoteLineTraceState.Success, true },
        { 1f, [20], false, JudgmentResultType.Undecided, NoteLineTraceState.Failure, false },
        { 1f, [], true, JudgmentResultType.Undecided, NoteLineTraceState.Success, true },
        { 2f, [], false, JudgmentResultType.Good, NoteLineTraceState.SuccessEnd, false },
        { 2f, [4], false, JudgmentResultType.Undecided, NoteLineTraceState.Failure, false },
        { 2f, [4], false, JudgmentResultType.Miss, NoteLineTraceState.Failure, false },
    };

    [Theory]
    [MemberData(nameof(TraceCases))]
    public void TraceStateFollowsTimeHoldAndTheLastGrade(float time, int[] held, bool auto, JudgmentResultType lastGrade, NoteLineTraceState expected, bool tracing)
    {
        // a at 0 s on lanes 4-5, b at 2 s.
        var state = Load(new ChartBuilder().Bpm(120).Note("a", "slide", 0, lane: 4, place: "start").Note("b", "slide", 1, lane: 4, place: "end").Line("ab", "a", "b"));
        var group = state.NoteLineGroups[0];
        if (lastGrade != JudgmentResultType.Undecided)
        {
            // The grade must be set before Update, which reads it once the tail time is reached.
            group.LastNote.Judge(JudgeState.Judged, lastGrade, 0);
        }
        group.Update(time, CreateInput(held), auto, At(time));
        Assert.Equal((expected, tracing), (group.TraceState, group.Tracing));
    }

    [Fact]
    public void ChainStartingWithAMoveNoteIsNeverTracedAndMovesItsLastNote()
    {
        var state = Load(new ChartBuilder().Bpm(120)
            .Note("m", "move", 0, lane: 0, size: 4, place: "start").Note("e", "slide", 1, lane: 10, size: 2, place: "end").Line("me", "m", "e"));
        var group = state.NoteLineGroups[0];
        var last = Note(state, "e");
        Assert.True(group.IsMove);
        Assert.True(last.IsMove);

        // Before the chain: the last note carries the first note's position and width.
        group.Update(-1f, NoInput, true, At(-1f));
        Assert.Equal((0f, 4f), (last.LanePosition, last.Size));

        // Halfway along the straight line (display time 1 of 0..2).
        group.Update(1f, CreateInput(0, 1, 2, 3, 10, 11), true, At(1f));
        // Both the auto flag and held lanes under the note are given, and still a chain with a
        // move head does not trace.
        Assert.False(group.Tracing);
        // Half of the way from lane 0 to 10 is 5, and from width 4 to 2 is 3.
        Assert.Equal((5f, 3f), (last.LanePosition, last.Size));

        // After the chain: it stays where it was.
        group.Update(5f, NoInput, false, At(5f));
        // A move chain does not jump to its tail at 10 when time runs past the end; the values of
        // the last update inside the chain remain.
        Assert.Equal((5f, 3f), (last.LanePosition, last.Size));
    }

    [Fact]
    public void MoveFollowsTheDisplayTimeAcrossSpeedChanges()
    {
        // Speed 0 from the start: the display time stands still at 0, so the moving note stays at the head.
        var state = Load(new ChartBuilder().Bpm(120).Object("speed", "0", 0)
            .Note("m", "move", 0, lane: 0, size: 2, place: "start").Note("e", "slide", 1, lane: 10, size: 2, place: "end").Line("me", "m", "e"));
        var group = state.NoteLineGroups[0];
        // The play time is already halfway along the chain, but the display time is 0, so lane 0
        // shows that the position follows the display time.
        group.Update(1f, NoInput, false, At(0f));
        Assert.Equal(0f, Note(state, "e").LanePosition);
    }

    [Fact]
    public void VerticalFitPinsEveryNoteToTheChainPosition()
    {
        var state = Load(new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, lane: 0, size: 2, place: "start").Note("b", "slide", 1, lane: 8, size: 4, place: "end").Line("ab", "a", "b", verticalFit: true));
        var group = state.NoteLineGroups[0];
        var a = Note(state, "a");
        var b = Note(state, "b");
        Assert.True(group.IsVerticalFit);

        group.Update(-1f, NoInput, false, At(-1f));
        // Before the head time both notes take the head's position 0 and width 2; the
        // double-resolution values are twice these, hence 0 and 4.
        Assert.All([a, b], n => Assert.Equal((0f, 2f, 0f, 4f), (n.LanePosition, n.Size, n.DoubleResolutionLanePosition, n.DoubleResolutionSize)));

        group.Update(1f, NoInput, false, At(1f));
        Assert.All([a, b], n => Assert.Equal((4f, 3f, 8f, 6f), (n.LanePosition, n.Size, n.DoubleResolutionLanePosition, n.DoubleResolutionSize)));

        group.Update(3f, NoInput, false, At(3f));
        // Unlike a move chain, a vertical fit chain settles on its tail's values once the end has
        // passed.
        Assert.All([a, b], n => Assert.Equal((8f, 4f), (n.LanePosition, n.Size)));
    }

    [Fact]
    public void VerticalFitAtTheHeadTimeChangesNothing()
    {
        var state = Load(new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, lane: 0, place: "start").Note("b", "slide", 1, lane: 8, place: "end").Line("ab", "a", "b", verticalFit: true));
        // Exactly at the head time the notes are not yet marked as moving, so they keep reporting
        // their own lanes.
        state.NoteLineGroups[0].Update(0f, NoInput, false, At(0f));
        Assert.False(Note(state, "a").IsMove);
    }

    [Fact]
    public void CurvePastTheEdgeIsClampedByVerticalFitButNotByMove()
    {
        // Control x = 1.5 pushes the centre far right at t = 0.5.
        var line = new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, lane: 20, size: 4, place: "start").Note("b", "slide", 1, lane: 20, size: 4, place: "end");
        var state = Load(line.Line("ab", "a", "b", bezier: true, x: 1.5f));
        var entity = state.NoteLines[0].Entity;
        NoteLineGroup.GetPositionOnLine(entity, 0.5f, clampLeft: true, out var width, out var left);
        // These values are in half lanes: the note is 8 wide on a field of 48, so the clamp stops
        // its left edge at 48 - 8 = 40.
        Assert.Equal((8f, 40f), (width, left));
        NoteLineGroup.GetPositionOnLine(entity, 0.5f, clampLeft: false, out _, out var unclamped);
        // This is the quadratic curve at t = 0.5: both ends have their centre at 44, the control
        // point lies at 1.5 * 48 = 72, and taking off half the width gives 11 + 36 + 11 - 4 = 54.
        Assert.Equal(0.25f * 44 + 0.5f * 72 + 0.25f * 44 - 4, unclamped, 4);
    }

    [Fact]
    public void UpdateAllocatesNothing()
    {
        var state = Load(new ChartBuilder().Bpm(120)
            .Note("m", "move", 0, place: "start").Note("e", "slide", 1, lane: 10, place: "end").Line("me", "m", "e", bezier: true, verticalFit: true));
        var group = state.NoteLineGroups[0];
        var input = CreateInput(3);
        // One update runs before the counter is read, so that one-time costs of the first call
        // stay out of the measurement.
        group.Update(0.5f, input, false, At(0.5f));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The steps run from 0 to 2.97 seconds, so the head time, the chain itself and the
            // time after its tail at 2 seconds are all covered.
            group.Update(i * 0.03f, input, false, At(i * 0.03f));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
