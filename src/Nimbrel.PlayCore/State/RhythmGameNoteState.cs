namespace Nimbrel.RhythmGame;

/// <summary>The notes, lines and groups of one play, and the lists of notes still waiting for judgment.</summary>
public sealed class RhythmGameNoteState
{
    private readonly List<NoteState> _reverseSortedNotes;
    private readonly List<NoteState> _reverseSortedRenderableNotes;
    private readonly List<NoteState> _notJudgedTapAndFlickNotes;
    private readonly List<NoteState> _notJudgedHoldNotes;
    private readonly List<NoteState> _notJudgedFlickNotes;
    private readonly List<NoteLineState> _noteLines;
    private readonly List<NoteLineGroup> _noteLineGroups;
    private readonly Dictionary<NoteState, NoteState> _endSlideNoteReference;
    private readonly List<NoteState> _restoreScratch = [];

    public RhythmGameNoteState(
        List<NoteState> reverseSortedNotes,
        List<NoteState> notJudgedTapAndFlickNotes,
        List<NoteState> notJudgedHoldNotes,
        List<NoteState> notJudgedFlickNotes,
        List<NoteLineState> noteLines,
        List<NoteLineGroup> noteLineGroups,
        Dictionary<NoteState, NoteState> endSlideNoteReference)
    {
        _reverseSortedNotes = reverseSortedNotes;
        _notJudgedTapAndFlickNotes = notJudgedTapAndFlickNotes;
        _notJudgedHoldNotes = notJudgedHoldNotes;
        _notJudgedFlickNotes = notJudgedFlickNotes;
        _restoredOutOfOrder = !InJudgeTimeOrder(notJudgedTapAndFlickNotes) || !InJudgeTimeOrder(notJudgedHoldNotes) || !InJudgeTimeOrder(notJudgedFlickNotes);
        _noteLines = noteLines;
        _noteLineGroups = noteLineGroups;
        _endSlideNoteReference = endSlideNoteReference;

        // Only notes whose view really exists: a note without a view is never resolved in the container.
        _reverseSortedRenderableNotes = new List<NoteState>(reverseSortedNotes.Count);
        foreach (var note in reverseSortedNotes)
        {
            if (note.ObjectIndex >= 0)
            {
                _reverseSortedRenderableNotes.Add(note);
            }
        }
    }

    /// <summary>The running combo, written by the engine after each judgment.</summary>
    public int CurrentCombo { get; set; }

    /// <summary>Every note state, by judge time descending.</summary>
    public EnumerateOnlyList<NoteState> ReverseSortedNotes => new(_reverseSortedNotes);

    /// <summary>The same order, only the notes that have a view.</summary>
    public EnumerateOnlyList<NoteState> ReverseSortedRenderableNotes => new(_reverseSortedRenderableNotes);

    public EnumerateOnlyList<NoteState> NotJudgedTapAndFlickNotes => new(_notJudgedTapAndFlickNotes);

    public EnumerateOnlyList<NoteState> NotJudgedHoldNotes => new(_notJudgedHoldNotes);

    public EnumerateOnlyList<NoteState> NotJudgedFlickNotes => new(_notJudgedFlickNotes);

    public EnumerateOnlyList<NoteLineState> NoteLines => new(_noteLines);

    public EnumerateOnlyList<NoteLineGroup> NoteLineGroups => new(_noteLineGroups);

    /// <summary>Second-to-last note of a group → its last note, for groups whose last note is judged.</summary>
    public IReadOnlyDictionary<NoteState, NoteState> EndSlideNoteReference => _endSlideNoteReference;

    /// <summary>Number of distinct note entities over the three judge lists (meaningful right after loading).</summary>
    public int GetMaxCombo()
    {
        var entities = new HashSet<NimbrelNoteEntity>(ReferenceEqualityComparer.Instance);
        foreach (var note in _notJudgedTapAndFlickNotes) entities.Add(note.Entity);
        foreach (var note in _notJudgedFlickNotes) entities.Add(note.Entity);
        foreach (var note in _notJudgedHoldNotes) entities.Add(note.Entity);
        return entities.Count;
    }

    /// <summary>Prunes the judge lists; called at the start of every judge step.</summary>
    public void RemoveJudgedNotes() => RemoveJudgedNotes(float.PositiveInfinity);

    /// <summary>
    /// Drops the notes judged so far from the not-judged lists. A note is judged only near its judge time, so in
    /// lists in judge-time order every judged note lies among those due by <paramref name="judgedByTime"/>: only that
    /// front part is looked at, and the frame's cost does not grow with the chart. A list that a restored note has
    /// left out of order is swept whole.
    /// </summary>
    public void RemoveJudgedNotes(float judgedByTime)
    {
        var limit = _restoredOutOfOrder ? float.PositiveInfinity : judgedByTime;
        RemoveFront(_notJudgedTapAndFlickNotes, limit, static n => n.JudgeState != JudgeState.Undecided);
        RemoveFront(_notJudgedHoldNotes, limit, static n => n.JudgeState is JudgeState.Judged or JudgeState.Pending);
        RemoveFront(_notJudgedFlickNotes, limit, static n => n.JudgeState is JudgeState.Judged or JudgeState.Pending);
    }

    private static void RemoveFront(List<NoteState> notes, float limit, Func<NoteState, bool> judged)
    {
        var kept = 0;
        var i = 0;
        for (; i < notes.Count && notes[i].JudgeTime <= limit; i++)
        {
            var note = notes[i];
            if (!judged(note))
            {
                notes[kept++] = note;
            }
        }

        if (kept < i)
        {
            notes.RemoveRange(kept, i - kept);
        }
    }

    private bool _restoredOutOfOrder;

    private static bool InJudgeTimeOrder(List<NoteState> notes)
    {
        for (var i = 0; i < notes.Count; i++)
        {
            // A note without a time (NaN) cannot be placed in the order either.
            if (!(i == 0 ? !float.IsNaN(notes[i].JudgeTime) : notes[i - 1].JudgeTime <= notes[i].JudgeTime))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts a note back into play, at the ends of the lists its kind belongs to.</summary>
    public void Restore(NoteState state)
    {
        _restoredOutOfOrder = true;
        state.JudgeState = JudgeState.Undecided;
        state.FingerId = -1;
        _restoreScratch.Clear();
        NoteStateDistributor.Distribute(state, _restoreScratch, _notJudgedTapAndFlickNotes, _notJudgedHoldNotes, _notJudgedFlickNotes);
        _restoreScratch.Clear();
    }
}
