namespace Nimbrel.RhythmGame;

/// <summary>Finds the moments where several notes must be hit together, and which of those notes touch side by side.</summary>
public static class SimultaneousLineFactory
{
    /// <param name="notes">The chart's notes in ascending judge time.</param>
    public static SimultaneousLineGroup Create(List<NimbrelNoteEntity> notes, DisplayTimeCalculatorGroup displayTimeCalculatorGroup)
    {
        var byPosition = new Dictionary<float, List<NimbrelNoteEntity>>();
        var moments = new List<List<NimbrelNoteEntity>>();
        foreach (var note in notes)
        {
            if (note.Type.IsNotSimultaneous() || note.NoteLinePosition is NoteLinePosition.Middle or NoteLinePosition.End)
            {
                continue;
            }
            var position = note.MeasureIndex + note.MeasurePosition.To01();
            if (float.IsNaN(position))
            {
                continue;
            }
            if (!byPosition.TryGetValue(position, out var moment))
            {
                moment = new List<NimbrelNoteEntity>(2);
                byPosition.Add(position, moment);
                moments.Add(moment);
            }
            moment.Add(note);
        }

        var entities = new List<SimultaneousLineEntity>();
        var smalls = new Dictionary<NimbrelNoteEntity, Small>(ReferenceEqualityComparer.Instance);
        foreach (var moment in moments)
        {
            if (moment.Count < 2)
            {
                continue;
            }
            var min = float.PositiveInfinity;
            var max = float.NegativeInfinity;
            foreach (var note in moment)
            {
                var margin = note.Type.GetHorizontalMargin();
                min = MathF.Min(min, note.LanePosition + margin);
                max = MathF.Max(max, note.LanePosition + note.Size - margin);
            }
            var displayTime = displayTimeCalculatorGroup.Get(1, moment[0].JudgeTime);
            entities.Add(new SimultaneousLineEntity(min, max, displayTime));

            if (moment.Count <= SmallMoment)
            {
                FlagNeighboursPairwise(moment, smalls);
            }
            else
            {
                FlagNeighboursByEdges(moment, smalls);
            }
        }
        return new SimultaneousLineGroup(entities, smalls);
    }

    /// <summary>Moments up to this size compare every pair of notes; larger ones (only a broken chart has them) count edges.</summary>
    private const int SmallMoment = 32;

    /// <summary>A note touches a neighbour on the left when another note ends where it starts, on the right when another starts where it ends.</summary>
    private static void FlagNeighboursPairwise(List<NimbrelNoteEntity> moment, Dictionary<NimbrelNoteEntity, Small> smalls)
    {
        foreach (var note in moment)
        {
            var left = false;
            var right = false;
            foreach (var other in moment)
            {
                if (ReferenceEquals(other, note))
                {
                    continue;
                }
                if (other.LanePosition + other.Size == note.LanePosition)
                {
                    left = true;
                }
                else if (note.LanePosition + note.Size == other.LanePosition)
                {
                    right = true;
                }
            }
            smalls[note] = new Small(left, right);
        }
    }

    /// <summary>The same flags as <see cref="FlagNeighboursPairwise"/> from counts of edges, in time linear in the moment.</summary>
    private static void FlagNeighboursByEdges(List<NimbrelNoteEntity> moment, Dictionary<NimbrelNoteEntity, Small> smalls)
    {
        var rightEdges = new Dictionary<int, int>();
        var leftEdges = new Dictionary<int, int>();
        var spans = new Dictionary<(int Left, int Right), int>();
        foreach (var note in moment)
        {
            var (l, r) = Edges(note);
            Increment(rightEdges, r);
            Increment(leftEdges, l);
            spans[(l, r)] = spans.GetValueOrDefault((l, r)) + 1;
        }
        foreach (var note in moment)
        {
            var (l, r) = Edges(note);
            // Another note ending at this one's left edge (a note of width 0 would count itself).
            var left = rightEdges.GetValueOrDefault(l) - (l == r ? 1 : 0) > 0;
            // Another note starting at this one's right edge, unless that note already counted as the left neighbour.
            var right = leftEdges.GetValueOrDefault(r) - spans.GetValueOrDefault((r, l)) > 0;
            smalls[note] = new Small(left, right);
        }
    }

    private static (int Left, int Right) Edges(NimbrelNoteEntity note) => (note.LanePosition, note.LanePosition + note.Size);

    private static void Increment(Dictionary<int, int> counts, int key) => counts[key] = counts.GetValueOrDefault(key) + 1;
}
