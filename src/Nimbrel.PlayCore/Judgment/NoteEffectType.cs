namespace Nimbrel.RhythmGame;

/// <summary>Which tap effect a judged note shows.</summary>
public enum NoteEffectType
{
    None = 0,
    Tap = 1,
    Flick = 2,
    FlickUp = 3,
    Long = 4,
    Quorvane = 5,
}
