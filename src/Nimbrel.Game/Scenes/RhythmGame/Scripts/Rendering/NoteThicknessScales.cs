using Nimbrel.Option;

namespace Nimbrel.RhythmGame;

/// <summary>How thick the notes are drawn, from the player's note-thickness setting.</summary>
public static class NoteThicknessScales
{
    /// <summary>Thickness factor of the mesh notes and arrows (0.3 to 1) from the note-thickness setting.</summary>
    public static float NoteThicknessScale3D => ThicknessScale3D(OptionModel.Instance.NoteThickness.CurrentValue);

    /// <summary>Thickness factor of the flat notes and simultaneous lines (0.5 to 1).</summary>
    public static float NoteThicknessScale2D => ThicknessScale2D(OptionModel.Instance.NoteThickness.CurrentValue);

    public static float ThicknessScale3D(int setting)
    {
        var x = (setting - 1) * 0.25f;
        return x < 0f ? 0.3f : 0.3f + 0.7f * MathF.Min(x, 1f);
    }

    public static float ThicknessScale2D(int setting)
    {
        var x = (setting - 1) * 0.25f;
        return x < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(x, 1f);
    }
}
