/*
 * Answers per-kind questions about a note through switches that hold no state, so each result
 * depends just on the arguments. IsRenderable, GetGaugeRate and GetEffectType name the kinds one
 * by one and throw for a value they don't list. The other methods fall back to false or 0, so a
 * newly added kind counts as judged and simultaneous until it is listed there.
 */
namespace Nimbrel.RhythmGame;

/// <summary>Per-kind rules of notes: judged or not, drawn or not, gauge weight, tap effect.</summary>
public static class NoteTypeExtension
{
    /// <summary>
    /// Auto and Chain are absent here, so both count as judged, in line with their 0.25 gauge rate.
    /// </summary>
    public static bool IsNotJudge(this NoteType noteType) => noteType switch
    {
        NoteType.None or NoteType.SlideInvisible or NoteType.HideLane or NoteType.ShowLane or NoteType.Move => true,
        _ => false,
    };

    public static bool IsFlick(this NoteType noteType) => noteType is NoteType.Flick or NoteType.FlickUp;

    /// <summary>
    /// Excludes the five kinds of IsNotJudge plus Auto and Chain, which are judged all the same.
    /// </summary>
    public static bool IsNotSimultaneous(this NoteType noteType) => noteType switch
    {
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane
            or NoteType.Chain or NoteType.ShowLane or NoteType.Move => true,
        _ => false,
    };

    public static bool IsRenderable(this NoteType noteType) => noteType switch
    {
        NoteType.Tap or NoteType.Flick or NoteType.Slide or NoteType.SlideMiddle
            or NoteType.Quorvane or NoteType.Chain or NoteType.FlickUp => true,
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane
            or NoteType.ShowLane or NoteType.Move => false,
        _ => throw new ArgumentOutOfRangeException(nameof(noteType), noteType, null),
    };

    /// <summary>
    /// FlickUp gets 0 although IsFlick is true for it, so IsFlick can't stand in for this test.
    /// </summary>
    public static int GetHorizontalMargin(this NoteType noteType) => noteType == NoteType.Flick ? 1 : 0;

    /// <summary>How much of a full note a judgment of this kind weighs on the gauges.</summary>
    public static float GetGaugeRate(this NoteType noteType) => noteType switch
    {
        NoteType.Tap or NoteType.Flick or NoteType.Quorvane or NoteType.FlickUp => 1f,
        NoteType.Slide or NoteType.SlideMiddle or NoteType.Auto or NoteType.Chain => 0.25f,
        NoteType.None or NoteType.SlideInvisible or NoteType.HideLane or NoteType.ShowLane or NoteType.Move => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(noteType), noteType, null),
    };

    /// <summary>
    /// The entity is read just for Slide, where the start of the line gives Tap and any other
    /// position gives Long. Chain is drawn and weighs on the gauges, yet gives None.
    /// </summary>
    public static NoteEffectType GetEffectType(this NoteType noteType, NimbrelNoteEntity entity) => noteType switch
    {
        NoteType.Tap => NoteEffectType.Tap,
        NoteType.Flick => NoteEffectType.Flick,
        NoteType.Slide => entity.NoteLinePosition == NoteLinePosition.Start ? NoteEffectType.Tap : NoteEffectType.Long,
        NoteType.SlideMiddle => NoteEffectType.Tap,
        NoteType.Quorvane => NoteEffectType.Quorvane,
        NoteType.FlickUp => NoteEffectType.FlickUp,
        NoteType.None or NoteType.SlideInvisible or NoteType.Auto or NoteType.HideLane
            or NoteType.Chain or NoteType.ShowLane or NoteType.Move => NoteEffectType.None,
        _ => throw new ArgumentOutOfRangeException(nameof(noteType), noteType, null),
    };
}
