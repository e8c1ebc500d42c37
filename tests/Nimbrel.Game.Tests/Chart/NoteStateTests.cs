/*
 * Tests the judging state of single notes and the lists of notes still waiting for judgement. A
 * loaded chart hands out shared note states that can sit in several lists at once; Judge changes
 * only the note, and RemoveJudgedNotes must run afterwards to take it out of the lists. Restore
 * reverses this by resetting the note and adding it again.
 */
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class NoteStateTests : ChartTestBase
{
    /// <summary>
    /// The five notes lie 2 seconds apart and cover the list combinations: the tap in one list,
    /// both flicks in two, the middle slide in the hold list and the hide-lane note in none.
    /// </summary>
    private static RhythmGameNoteState Load() =>
        new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(
            new ChartBuilder().Bpm(120)
                .Note("tap", "tap", 0, place: "start")
                .Note("flick", "flick-l", 1)
                .Note("hold", "slide", 2, place: "middle")
                .Note("up", "flick-up", 3)
                .Note("hidden", "hide-lane", 4)
                .Build(),
            false).NoteState;

    private static NoteState Note(RhythmGameNoteState state, string guid) => state.ReverseSortedNotes.Find(n => n.Entity.Guid == guid)!;

    private static string[] Guids(EnumerateOnlyList<NoteState> list) => list.ToList().Select(n => n.Entity.Guid).ToArray();

    /// <summary>
    /// The tap and hold lists drop a note as soon as its state leaves Undecided, while the flick
    /// list keeps it until Judged. A flick in FlickTapped therefore leaves the first list but can
    /// still be completed through the third.
    /// </summary>
    [Theory]
    [InlineData("flick", JudgeState.FlickTapped, new[] { "tap", "up" }, new[] { "hold" }, new[] { "flick", "up" })]
    [InlineData("flick", JudgeState.Judged, new[] { "tap", "up" }, new[] { "hold" }, new[] { "up" })]
    [InlineData("hold", JudgeState.Pending, new[] { "tap", "flick", "up" }, new string[0], new[] { "flick", "up" })]
    [InlineData("tap", JudgeState.Pending, new[] { "flick", "up" }, new[] { "hold" }, new[] { "flick", "up" })]
    [InlineData("up", JudgeState.Undecided, new[] { "tap", "flick", "up" }, new[] { "hold" }, new[] { "flick", "up" })]
    public void PruningRemovesByListRule(string guid, JudgeState judgeState, string[] tapAndFlick, string[] hold, string[] flick)
    {
        var state = Load();
        Note(state, guid).Judge(judgeState, JudgmentResultType.Good, 3);
        state.RemoveJudgedNotes();
        Assert.Equal(tapAndFlick, Guids(state.NotJudgedTapAndFlickNotes));
        Assert.Equal(hold, Guids(state.NotJudgedHoldNotes));
        Assert.Equal(flick, Guids(state.NotJudgedFlickNotes));
    }

    [Fact]
    public void MaxComboCountsNotesInTwoListsOnce()
    {
        // The flicks are in both the tap and flick lists but count once, and the hide-lane note
        // does not count: tap, flick, hold and up make 4.
        Assert.Equal(4, Load().GetMaxCombo());
    }

    [Fact]
    public void RestorePutsAJudgedFlickBackAtTheEndOfBothLists()
    {
        var state = Load();
        var flick = Note(state, "flick");
        flick.Judge(JudgeState.Judged, JudgmentResultType.HiTech, 2);
        state.RemoveJudgedNotes();
        state.Restore(flick);
        // Restore appends without sorting, so the flick at 2 seconds now follows the one at 6;
        // code walking these lists after a restore cannot rely on time order.
        Assert.Equal(["tap", "up", "flick"], Guids(state.NotJudgedTapAndFlickNotes));
        Assert.Equal(["up", "flick"], Guids(state.NotJudgedFlickNotes));
        // Restoring clears the state and the finger, but the earlier grade stays readable.
        Assert.Equal((JudgeState.Undecided, -1, JudgmentResultType.HiTech), (flick.JudgeState, flick.FingerId, flick.JudgmentResultType));
        Assert.Equal(5, state.ReverseSortedNotes.Count);
    }

    [Fact]
    public void LaneValuesUseTheOverridesOnlyWhileMoving()
    {
        var note = Note(Load(), "tap");
        note.OverrideLanePosition = 7.5f;
        note.OverrideSize = 1.5f;
        Assert.Equal((0f, 2f), (note.LanePosition, note.Size));
        note.IsMove = true;
        Assert.Equal((7.5f, 1.5f), (note.LanePosition, note.Size));
    }

    [Fact]
    public void JudgedMeansFinalOnlyAndResetKeepsTheGrade()
    {
        var note = Note(Load(), "tap");
        Assert.Equal(-1, note.FingerId);
        note.Judge(JudgeState.Pending, JudgmentResultType.Good, 4);
        // A grade alone does not make a note judged; the state must be Judged as well.
        Assert.False(note.Judged);
        note.Judge(JudgeState.Judged, JudgmentResultType.Good, 4);
        Assert.True(note.Judged);
        note.ResetJudge();
        Assert.Equal((JudgeState.Undecided, -1, JudgmentResultType.Good), (note.JudgeState, note.FingerId, note.JudgmentResultType));
    }

    [Fact]
    public void WalkingTheListsAllocatesNothing()
    {
        var state = Load();
        var sum = 0f;
        foreach (var n in state.NotJudgedTapAndFlickNotes) sum += n.JudgeTime;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            foreach (var n in state.ReverseSortedNotes) sum += n.JudgeTime;
            foreach (var n in state.NotJudgedHoldNotes) sum += n.JudgeTime;
            state.RemoveJudgedNotes();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A positive sum proves that the loops really visited notes, so the zero allocation result
        // is not that of empty lists.
        Assert.True(sum > 0);
    }
}
