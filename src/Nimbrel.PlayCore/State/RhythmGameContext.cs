namespace Nimbrel.RhythmGame;

/// <summary>Per-frame values of the play shared between the engine, the judges and the views.</summary>
public static class RhythmGameContext
{
    /// <summary>Arc scale of the lane field, written by the engine each frame; above 1.3 the field is a full circle.</summary>
    public static float LaneArcScale { get; set; } = 1f;
}
