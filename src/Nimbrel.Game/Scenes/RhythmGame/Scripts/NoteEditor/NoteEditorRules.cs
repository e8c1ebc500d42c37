using Cadmora.NoteEditor;

namespace Nimbrel.RhythmGame;

/// <summary>What one poll of the note editor leads to.</summary>
public enum NoteEditorPollAction
{
    Nothing = 0,

    /// <summary>Another chart or a new edit: fetch the chart, load it and stand paused at the editor's time.</summary>
    Reload = 1,

    /// <summary>Only the editor's position moved: seek there.</summary>
    Seek = 2,
}

/// <summary>The note-editor link's rules: what a poll does, and what a seek does to the notes.</summary>
public static class NoteEditorRules
{
    /// <summary>A new name or stamp reloads; otherwise a new time (exactly compared) seeks; otherwise nothing.</summary>
    public static NoteEditorPollAction Decide(NoteEditorStatus previous, NoteEditorStatus status)
    {
        if (!string.Equals(status.Name, previous.Name, StringComparison.Ordinal) || status.UpdatedAt != previous.UpdatedAt)
        {
            return NoteEditorPollAction.Reload;
        }

        // Exact on purpose: the editor reports the same value again when its position did not move.
        return status.Time != previous.Time ? NoteEditorPollAction.Seek : NoteEditorPollAction.Nothing;
    }

    /// <summary>
    /// The notes after a seek from <paramref name="from"/> to <paramref name="to"/> seconds: backwards, every judged
    /// note due at or after the new time is put back into play; forwards, every unjudged note due before it is
    /// retired without a judgment (neither hit nor missed). Returns how many notes changed.
    /// </summary>
    public static int ApplySeek(RhythmGameNoteState noteState, float from, float to)
    {
        ArgumentNullException.ThrowIfNull(noteState);
        var changed = 0;
        if (to < from)
        {
            foreach (var note in noteState.ReverseSortedNotes)
            {
                if (note.JudgeState == JudgeState.Judged && note.JudgeTime >= to)
                {
                    noteState.Restore(note);
                    changed++;
                }
            }

            return changed;
        }

        foreach (var note in noteState.ReverseSortedNotes)
        {
            if (note.JudgeState != JudgeState.Judged && note.JudgeTime < to)
            {
                note.Judge(JudgeState.Judged, JudgmentResultType.Undecided, -1);
                changed++;
            }
        }

        return changed;
    }
}
