namespace Nimbrel.RhythmGame;

/// <summary>Decides which judge lists a note joins.</summary>
public static class NoteStateDistributor
{
    public static void Distribute(
        NoteState note,
        List<NoteState> notes,
        List<NoteState> tapAndFlickNotes,
        List<NoteState> holdNotes,
        List<NoteState> flickNotes)
    {
        notes.Add(note);
        switch (note.Type)
        {
            case NoteType.None:
            case NoteType.SlideInvisible:
            case NoteType.HideLane:
            case NoteType.ShowLane:
            case NoteType.Move:
                return;
            case NoteType.Flick:
            case NoteType.FlickUp:
                tapAndFlickNotes.Add(note);
                flickNotes.Add(note);
                return;
            default:
                if (IsTapNote(note))
                {
                    tapAndFlickNotes.Add(note);
                }
                else
                {
                    holdNotes.Add(note);
                }
                return;
        }
    }

    /// <summary>A note stands as a tap only when it starts a slide and is not a chain.</summary>
    public static bool IsTapNote(NoteState note) =>
        note.Entity.NoteLinePosition == NoteLinePosition.Start && note.Type != NoteType.Chain;
}
