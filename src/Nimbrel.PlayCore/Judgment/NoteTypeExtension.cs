namespace Nimbrel.RhythmGame;

/// <summary>Per-kind rules: judged, flick, simultaneous, drawn, margins, gauge rate and tap effect.</summary>
public static class NoteTypeExtension
{
    /// <summary>Kinds that are never judged. Values that name no kind give false.</summary>
    public static bool IsNotJudge(this NoteType noteType) => noteType switch
    {
        NoteType.None or NoteType.SlideInvisible or NoteType.HideLane or NoteType.ShowLane or NoteType.Move => true,
        _ => false,
    };

    public static bool IsFlick(this NoteType noteType) => noteType is NoteType.Flick or NoteType.FlickUp;

    /// <summary>Kinds that never join a simultaneous line. Values that name no kind give false.</summary>
    public static bool IsNotSimultaneous(this NoteType noteType) => noteType switch
    {
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane or NoteType.Chain
            or NoteType.ShowLane or NoteType.Move => true,
        _ => false,
    };

    /// <summary>Kinds that have a note view. A value that names no kind fails.</summary>
    public static bool IsRenderable(this NoteType noteType) => noteType switch
    {
        NoteType.Tap or NoteType.Flick or NoteType.Slide or NoteType.SlideMiddle or NoteType.Quorvane
            or NoteType.Chain or NoteType.FlickUp => true,
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane or NoteType.ShowLane
            or NoteType.Move => false,
        _ => throw new ArgumentOutOfRangeException(nameof(noteType), noteType, null),
    };

    /// <summary>Inset of a note's edges on a simultaneous line, in lanes.</summary>
    public static int GetHorizontalMargin(this NoteType noteType) => noteType == NoteType.Flick ? 1 : 0;

    public static float GetGaugeRate(this NoteType noteType) => noteType switch
    {
        NoteType.Tap or NoteType.Flick or NoteType.FlickUp or NoteType.Quorvane => 1f,
        NoteType.Slide or NoteType.SlideMiddle or NoteType.Auto or NoteType.Chain => 0.25f,
        NoteType.None or NoteType.SlideInvisible or NoteType.HideLane or NoteType.ShowLane or NoteType.Move => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(noteType), noteType, null),
    };

    public static NoteEffectType GetEffectType(this NoteType noteType, NimbrelNoteEntity entity) => noteType switch
    {
        NoteType.Tap or NoteType.SlideMiddle => NoteEffectType.Tap,
        NoteType.Flick => NoteEffectType.Flick,
        NoteType.Slide => entity.NoteLinePosition == Nimbrel.NoteLinePosition.Start ? NoteEffectType.Tap : NoteEffectType.Long,
        NoteType.Quorvane => NoteEffectType.Quorvane,
        NoteType.FlickUp => NoteEffectType.FlickUp,
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane or NoteType.Chain
            or NoteType.ShowLane or NoteType.Move => NoteEffectType.None,
        _ => throw new ArgumentOutOfRangeException(nameof(noteType), noteType, null),
    };
}
