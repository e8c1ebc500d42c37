namespace Nimbrel.RhythmGame;

/// <summary>A horizontal line joining notes that must be hit at the same moment.</summary>
public readonly record struct SimultaneousLineEntity(float Min, float Max, float DisplayTime);

/// <summary>A note of the same moment touches this note on its left or on its right side.</summary>
public readonly record struct Small(bool Left, bool Right)
{
    public static readonly Small None = new(false, false);
}

/// <summary>The simultaneous lines of a chart and the neighbour flags of every note of those moments.</summary>
public readonly record struct SimultaneousLineGroup(List<SimultaneousLineEntity> Entities, Dictionary<NimbrelNoteEntity, Small> Smalls);
