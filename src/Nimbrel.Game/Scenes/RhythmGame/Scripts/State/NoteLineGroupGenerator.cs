/*
 * Walks backwards from each end note, from a line's tail to its head, until it reaches a note
 * where no line ends. Each route becomes its own group, so notes shared by several routes appear
 * in several groups. The walk is depth-first without recursion: path, nextLine and onPath grow and
 * shrink together, and CreateGroup copies a finished route before Pop removes its last note. A
 * cycle or too many steps throws ChartFormatException, and no groups are returned.
 */
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>Builds the note-line groups: every chain of lines that ends at an end note.</summary>
public static class NoteLineGroupGenerator
{
    /// <summary>Charts are outside input: a graph whose paths explode past this many steps is refused.</summary>
    public const int MaxWalkSteps = 2_000_000;

    public static List<NoteLineGroup> CreateNoteLineGroup(List<NoteLineState> noteLines, List<NoteState> notes)
    {
        var linesByTail = new Dictionary<string, List<NoteLineState>>(StringComparer.Ordinal);
        foreach (var line in noteLines)
        {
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
        var nextLine = new List<int>();
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        // Counted across all end notes, so the limit covers the whole chart and not one chain.
        var steps = 0;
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
                // Nothing leads into this note, so the route is complete. An end note without
                // lines gives a group of one note.
                if (lineCount == 0)
                {
                    groups.Add(CreateGroup(path));
                    Pop(path, nextLine, onPath);
                    continue;
                }
                // The next incoming line to try at this depth. If E has lines from A and B, index
                // 0 gives E-A, index 1 gives E-B, and index 2 pops E and ends the walk.
                var index = nextLine[depth];
                if (index >= lineCount)
                {
                    Pop(path, nextLine, onPath);
                    continue;
                }
                nextLine[depth] = index + 1;
                var line = lines![index];
                var headGuid = line.Head.Entity.Guid ?? "";
                // Holds only the current route, so branches may rejoin at one note; only a note
                // met again on its own route throws.
                if (!onPath.Add(headGuid))
                {
                    throw new ChartFormatException(
                        $"The note lines form a cycle: note \"{headGuid}\" reaches itself through line \"{line.Entity.Guid}\".");
                }
                // Routes multiply: 20 two-way splits that each rejoin already make 1,048,576 of
                // them.
                if (++steps > MaxWalkSteps)
                {
                    throw new ChartFormatException(
                        $"The note lines branch into more than {MaxWalkSteps} steps of chains; the chart cannot be played.");
                }
                path.Add((line.Head, line));
                nextLine.Add(0);
            }
        }
        return groups;
    }

    private static void Pop(List<(NoteState Note, NoteLineState? Line)> path, List<int> nextLine, HashSet<string> onPath)
    {
        // Must come before the path entry is removed, since the guid is read from it.
        onPath.Remove(path[^1].Note.Entity.Guid ?? "");
        path.RemoveAt(path.Count - 1);
        nextLine.RemoveAt(nextLine.Count - 1);
    }

    private static NoteLineGroup CreateGroup(List<(NoteState Note, NoteLineState? Line)> path)
    {
        var notes = new List<NoteState>(path.Count + 2);
        var lines = new List<NoteLineState>(path.Count);
        foreach (var (note, _) in path)
        {
            notes.Add(note);
        }
        // Compares by reference, so an auto note listed by several lines is added once, after the
        // route's own notes.
        HashSet<NoteState>? autoSeen = null;
        foreach (var (_, line) in path)
        {
            // Only the end note has no line, so a group has one line fewer than its route has
            // notes.
            if (line is null)
            {
                continue;
            }
            // A path never repeats a line: the walk refuses cycles.
            lines.Add(line);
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
}
