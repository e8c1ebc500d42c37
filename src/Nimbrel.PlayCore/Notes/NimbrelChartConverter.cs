/*
 * Supplies the game-specific steps that the generic chart converter calls for: building notes,
 * lines and the chart, and renaming old object kinds. The chart step also links auto notes to
 * their lines by guid. The single shared instance has no fields of its own, since the lookup used
 * for linking is local to the call.
 */
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>The game's chart converter: its note kinds, 24-lane model, auto notes and the migration of old files.</summary>
public sealed class NimbrelChartConverter
    : ChartConverter<NimbrelChartEntity, NimbrelNoteEntity, NoteType, NimbrelNoteLineEntity, ChartDifficulty>
{
    /// <summary>Kind names of old files (version 3 and lower), by numeric kind.</summary>
    public static readonly IReadOnlyList<string> LegacyTypeNames = ["bpm", "speed", "stop", "curve", "camera", "event"];

    private NimbrelChartConverter()
    {
    }

    public static NimbrelChartConverter Instance { get; } = new();

    protected override NimbrelNoteEntity CreateNoteEntity(NoteJsonData note, float judgeTime, bool isMirror) =>
        new(note, judgeTime, isMirror);

    protected override NimbrelNoteLineEntity CreateNoteLineEntity(NoteLineJsonData noteLine, NimbrelNoteEntity head, NimbrelNoteEntity tail, bool isMirror) =>
        new(noteLine, head, tail, isMirror);

    protected override NimbrelChartEntity CreateInstance(
        string audioSource,
        ChartDifficulty difficulty,
        float startTime,
        List<NimbrelNoteEntity> notes,
        List<NimbrelNoteLineEntity> noteLines,
        List<BpmChangeEntity> bpmChanges,
        List<SpeedChangeEntity> speedChanges,
        List<OtherObjectEntity> otherObjects,
        List<MeasureEntity> measures,
        List<LayerEntity> layers)
    {
        var chart = new NimbrelChartEntity(audioSource, difficulty, startTime, notes, noteLines, bpmChanges, speedChanges, otherObjects, measures, layers);

        // Auto notes of each line, in the order of Notes (ascending judge time).
        var byTarget = new Dictionary<string, List<NimbrelNoteEntity>>(StringComparer.Ordinal);
        // Groups the notes by the line guid they name. Notes naming no line are skipped, so the
        // empty key never gets a list.
        foreach (var note in notes)
        {
            var meta = new NoteMeta(note.Guid, note.CustomProps.TargetNoteLine ?? "");
            if (meta.TargetNoteLineGuid.Length == 0)
            {
                continue;
            }
            if (!byTarget.TryGetValue(meta.TargetNoteLineGuid, out var list))
            {
                list = new List<NimbrelNoteEntity>(4);
                byTarget.Add(meta.TargetNoteLineGuid, list);
            }
            list.Add(note);
        }
        foreach (var line in noteLines)
        {
            // Every line is given an array, empty when no note names it or its guid is null. Notes
            // that name an unknown line are simply not linked.
            line.SetAutoNotes(byTarget.TryGetValue(line.Guid ?? "", out var autoNotes) ? autoNotes.ToArray() : []);
        }
        return chart;
    }

    /// <summary>
    /// Changes the objects of version 3 and lower in place and returns the same data; newer data
    /// passes through untouched. The position in LegacyTypeNames is the old numeric kind, so its
    /// entries must keep their order.
    /// </summary>
    protected override ChartJsonData Migrate(ChartJsonData data)
    {
        if (data.Version > 3)
        {
            return data;
        }
        foreach (var obj in data.Timeline.OtherObjects)
        {
            obj.MigrateTypeName(LegacyTypeNames);
        }
        return data;
    }

    /// <summary>A note's guid and the line it names as an auto note.</summary>
    public readonly record struct NoteMeta(string Guid, string TargetNoteLineGuid);
}
