namespace Nimbrel.RhythmGame
{
    /// <summary>Kinds of notes; 2, 5, 8 and 12 are not used.</summary>
    public enum NoteType
    {
        None = 0,
        Tap = 1,
        Flick = 3,
        Slide = 4,
        SlideInvisible = 6,
        SlideMiddle = 7,
        Auto = 9,
        HideLane = 10,
        Quorvane = 11,
        Chain = 13,
        FlickUp = 14,
        ShowLane = 15,
        Move = 16,
    }
}

namespace Nimbrel
{
    /// <summary>Place of a note on its slide.</summary>
    public enum NoteLinePosition
    {
        None = 0,
        Start = 1,
        Middle = 2,
        End = 3,
    }
}
