namespace Nimbrel.RhythmGame;

/// <summary>Runtime state of one hold or slide line.</summary>
public sealed class NoteLineState
{
    private NoteLineGroup? _group;
    private bool _reported;

    public NoteLineState(int index, NimbrelNoteLineEntity entity, NoteState head, NoteState tail, List<NoteState> autoNotes)
    {
        Index = index;
        Entity = entity;
        Head = head;
        Tail = tail;
        AutoNotes = autoNotes;
    }

    /// <summary>Place of the line's view among the play's line views.</summary>
    public int Index { get; }

    public NimbrelNoteLineEntity Entity { get; }

    public NoteState Head { get; }

    public NoteState Tail { get; }

    public List<NoteState> AutoNotes { get; }

    public NoteLineGroup NoteLineGroup =>
        _group ?? throw new InvalidOperationException($"Note line {Index} ({Entity.Guid}) belongs to no note-line group.");

    /// <summary>True once a query found the line without a group.</summary>
    public bool ReportedWithoutGroup => _reported;

    public NoteLineTraceState TraceState
    {
        get
        {
            if (_group is null)
            {
                _reported = true;
                return NoteLineTraceState.NotJudge;
            }
            return _group.TraceState;
        }
    }

    public bool HasGroup => _group is not null;

    public void SetGroup(NoteLineGroup group) => _group = group;
}
