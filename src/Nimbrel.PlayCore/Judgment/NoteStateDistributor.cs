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
        if (!IsJudged(note.Type))
        {
            return;
        }

        switch (note.Type)
        {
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

    /// <summary>Whether notes of a kind are judged (and so count towards the combo, the score and the EX score).</summary>
    public static bool IsJudged(NoteType type) =>
        type is not (NoteType.None or NoteType.SlideInvisible or NoteType.HideLane or NoteType.ShowLane or NoteType.Move);

    /// <summary>
    /// The notes of a converted chart that are judged: its maximum combo, the judgments a full play makes (the EX
    /// score is at most twice this) and the score's denominator, as a play of the chart counts them.
    /// </summary>
    public static int CountJudged(NimbrelChartEntity chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var judged = new HashSet<NimbrelNoteEntity>(ReferenceEqualityComparer.Instance);
        foreach (var note in chart.Notes)
        {
            if (IsJudged(note.Type))
            {
                judged.Add(note);
            }
        }

        return judged.Count;
    }

    /// <summary>A note stands as a tap only when it starts a slide and is not a chain.</summary>
    public static bool IsTapNote(NoteState note) =>
        note.Entity.NoteLinePosition == NoteLinePosition.Start && note.Type != NoteType.Chain;
}
