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
        return new SimultaneousLineGroup(entities, smalls);
    }
}
