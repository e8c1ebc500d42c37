/*
 * Holds a converted chart as one object and offers a read-only view of it. NimbrelChartEntity
 * passes its constructor arguments on to the generic ChartEntity base and adds a StartTime of its
 * own. Code that only reads a chart can take IReadOnlyNimbrelChartEntity, whose collections are
 * answered by forwarding to the inherited ones.
 */
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>Read-only view of a converted chart.</summary>
public interface IReadOnlyNimbrelChartEntity
{
    string AudioSource { get; }

    ChartDifficulty Difficulty { get; }

    /// <summary>
    /// Has a setter even in this view, so a holder of the interface can still move the start time.
    /// </summary>
    float StartTime { get; set; }

    IReadOnlyList<NimbrelNoteEntity> Notes { get; }

    IReadOnlyList<NimbrelNoteLineEntity> NoteLines { get; }

    IReadOnlyList<BpmChangeEntity> BpmChanges { get; }

    IReadOnlyList<SpeedChangeEntity> SpeedChanges { get; }

    IReadOnlyList<OtherObjectEntity> OtherObjects { get; }

    IReadOnlyList<MeasureEntity> Measures { get; }

    IReadOnlyList<LayerEntity> Layers { get; }
}

/// <summary>The game's converted chart.</summary>
public sealed class NimbrelChartEntity
    : ChartEntity<NimbrelNoteEntity, NoteType, NimbrelNoteLineEntity, ChartDifficulty>, IReadOnlyNimbrelChartEntity
{
    /// <summary>
    /// The startTime argument goes to the base only; the StartTime property declared below is not
    /// set from it.
    /// </summary>
    public NimbrelChartEntity(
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
        : base(audioSource, difficulty, startTime, notes, noteLines, bpmChanges, speedChanges, otherObjects, measures, layers)
    {
    }

    /// <summary>A value of the entity itself; conversion leaves it 0.</summary>
    public float StartTime { get; set; }

    /// <summary>
    /// Explicit, so it is reached only through the interface; the name Notes in the body means the
    /// inherited collection, not this member, and so does not call itself.
    /// </summary>
    IReadOnlyList<NimbrelNoteEntity> IReadOnlyNimbrelChartEntity.Notes => Notes;

    IReadOnlyList<NimbrelNoteLineEntity> IReadOnlyNimbrelChartEntity.NoteLines => NoteLines;

    IReadOnlyList<BpmChangeEntity> IReadOnlyNimbrelChartEntity.BpmChanges => BpmChanges;

    IReadOnlyList<SpeedChangeEntity> IReadOnlyNimbrelChartEntity.SpeedChanges => SpeedChanges;

    IReadOnlyList<OtherObjectEntity> IReadOnlyNimbrelChartEntity.OtherObjects => OtherObjects;

    IReadOnlyList<MeasureEntity> IReadOnlyNimbrelChartEntity.Measures => Measures;

    IReadOnlyList<LayerEntity> IReadOnlyNimbrelChartEntity.Layers => Layers;
}
