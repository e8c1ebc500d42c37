/*
 * Finds the chains by walking backwards from each end note, depth first, along the lines that
 * arrive at the current note. A note that no line arrives at starts a chain, and the path walked
 * so far is then copied into a NoteLineGroup. Where lines join, each way back gives a group of its
 * own, so one note or line can belong to several. The walk keeps its own stack instead of
 * recursing, so a long chain cannot overflow the call stack, and a single work budget covers the
 * whole build.
 */
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>Builds the note-line groups: every chain of lines that ends at an end note.</summary>
public static class NoteLineGroupGenerator
{
    /// <remarks>
    /// Charts are outside input: lines that fork and join again make the number of chains grow exponentially, so every
    /// step of the walk and every note copied into a group counts against <see cref="ChartLimits.MaxLineGroupWork"/>,
    /// and a chart past it fails with a format error before it can exhaust time or memory.
    /// </remarks>
    public static List<NoteLineGroup> CreateNoteLineGroup(List<NoteLineState> noteLines, List<NoteState> notes)
    {
        var budget = new WorkBudget(ChartLimits.MaxLineGroupWork(notes.Count, noteLines.Count));
        var linesByTail = new Dictionary<string, List<NoteLineState>>(StringComparer.Ordinal);
        foreach (var line in noteLines)
        {
            // Notes are matched by Guid, and a missing Guid counts as the empty string here and in
            // the walk, so the lookups agree.
            var tailGuid = line.Tail.Entity.Guid ?? "";
            if (!linesByTail.TryGetValue(tailGuid, out var list))
            {
                list = new List<NoteLineState>(1);
                linesByTail.Add(tailGuid, list);
            }
            list.Add(line);
        }

        var groups = new List<NoteLineGroup>();
        var path = new List<(NoteState Note, NoteLineState? Line)>();
        // Runs parallel to path: the entry at a depth is the next arriving line to try for that
        // note. Both lists must grow and shrink together.
        var nextLine = new List<int>();
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        foreach (var end in notes)
        {
            if (end.Entity.NoteLinePosition != NoteLinePosition.End || end.Type is NoteType.HideLane or NoteType.ShowLane)
            {
                continue;
            }
            path.Clear();
            nextLine.Clear();
            onPath.Clear();
            path.Add((end, null));
            nextLine.Add(0);
            onPath.Add(end.Entity.Guid ?? "");

            while (path.Count > 0)
            {
                var depth = path.Count - 1;
                var current = path[depth].Note;
                linesByTail.TryGetValue(current.Entity.Guid ?? "", out var lines);
                var lineCount = lines?.Count ?? 0;
                if (lineCount == 0)
                {
                    // An end note without lines gets here at once and forms a group of one note,
                    // so the group's constructor is never given an empty list.
                    groups.Add(CreateGroup(path, ref budget));
                    Pop(path, nextLine, onPath);
                    continue;
                }
                var index = nextLine[depth];
                if (index >= lineCount)
                {
                    Pop(path, nextLine, onPath);
                    continue;
                }
                // Advanced before going deeper, so that the walk takes the next line when it comes
                // back to this note.
                nextLine[depth] = index + 1;
                var line = lines![index];
                var headGuid = line.Head.Entity.Guid ?? "";
                // Only the current path is checked, not all notes visited. Two branches may share
                // a start note, while a repeat within one path would make the walk endless.
                if (!onPath.Add(headGuid))
                {
                    throw new ChartFormatException(
                        $"The note lines form a cycle: note \"{headGuid}\" reaches itself through line \"{line.Entity.Guid}\".");
                }
                budget.Spend(1);
                path.Add((line.Head, line));
                nextLine.Add(0);
            }
        }
        return groups;
    }

    private static void Pop(List<(NoteState Note, NoteLineState? Line)> path, List<int> nextLine, HashSet<string> onPath)
    {
        // Frees the note for other branches; without this, a fork that joins again would be
        // reported as a cycle.
        onPath.Remove(path[^1].Note.Entity.Guid ?? "");
        path.RemoveAt(path.Count - 1);
        nextLine.RemoveAt(nextLine.Count - 1);
    }

    /// <summary>
    /// The path runs from end to start and auto notes are added after it; the group's constructor
    /// puts the notes in time order. The budget is passed by ref because it is a struct, and
    /// spending on a copy would be lost.
    /// </summary>
    private static NoteLineGroup CreateGroup(List<(NoteState Note, NoteLineState? Line)> path, ref WorkBudget budget)
    {
        budget.Spend(path.Count);
        var notes = new List<NoteState>(path.Count + 2);
        var lines = new List<NoteLineState>(path.Count);
        foreach (var (note, _) in path)
        {
            notes.Add(note);
        }
        HashSet<NoteState>? autoSeen = null;
        foreach (var (_, line) in path)
        {
            if (line is null)
            {
                continue;
            }
            // A path never repeats a line: the walk refuses cycles.
            lines.Add(line);
            // Charged before the duplicates are dropped, since looking at each one is work too.
            budget.Spend(line.AutoNotes.Count);
            foreach (var auto in line.AutoNotes)
            {
                autoSeen ??= new HashSet<NoteState>(ReferenceEqualityComparer.Instance);
                if (autoSeen.Add(auto))
                {
                    notes.Add(auto);
                }
            }
        }
        return new NoteLineGroup(notes, lines);
    }

    /// <summary>
    /// Adds up steps and copied notes over all groups. Two three-note chains sharing start and end
    /// cost 4 steps and 6 copies, 10 in all, plus their auto notes.
    /// </summary>
    private struct WorkBudget(long limit)
    {
        private long _spent;

        public void Spend(long amount)
        {
            _spent += amount;
            if (_spent > limit)
            {
                throw new ChartFormatException(
                    $"The note lines fork into more chains than the chart can hold: building them takes more than {limit} steps.");
            }
        }
    }
}
