namespace Nimbrel.RhythmGame;

/// <summary>The kind of a play.</summary>
public enum RhythmGameType
{
    Default = 0,
    Course = 1,
    Story = 2,
    Tutorial = 3,
    Development = 4,
    NoteEditor = 5,
    Roduzadura = 6,
}

public static class RhythmGameTypeExtensions
{
    /// <summary>Whether the play HUD shows the gauge for this kind of play.</summary>
    public static bool ShowGauge(this RhythmGameType type)
    {
        if ((uint)type > (uint)RhythmGameType.Roduzadura)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        // Default, Course, Story and Roduzadura.
        const int mask = 0b100_0111;
        return ((mask >> (int)type) & 1) != 0;
    }
}
