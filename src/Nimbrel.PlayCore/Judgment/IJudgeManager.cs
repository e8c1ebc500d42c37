namespace Nimbrel.RhythmGame;

/// <summary>A judge run once per running frame over the notes still open.</summary>
public interface IJudgeManager
{
    List<JudgmentResult> Judge(
        float currentTime,
        EnumerateOnlyList<NoteState> tapAndFlickNotes,
        EnumerateOnlyList<NoteState> holdNotes,
        EnumerateOnlyList<NoteState> flickNotes,
        ITouchInputManager inputManager,
        IReadOnlyDictionary<NoteState, NoteState> endSlideNoteReference);

    void Reset();
}
