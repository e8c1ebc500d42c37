/*
 * Holds the hold and flick flags of one lane, which are independent and can be set together; Reset
 * clears them all but keeps the lane index.
 */
namespace Nimbrel.RhythmGame;

/// <summary>Input on one lane in the current frame.</summary>
public sealed class LaneInputState
{
    public LaneInputState(int laneIndex)
    {
        LaneIndex = laneIndex;
    }

    public int LaneIndex { get; }

    public bool IsHold { get; set; }

    public bool IsFlickLeft { get; set; }

    public bool IsFlickRight { get; set; }

    public bool IsFlickUp { get; set; }

    public void Reset()
    {
        IsHold = false;
        IsFlickLeft = false;
        IsFlickRight = false;
        IsFlickUp = false;
    }
}
