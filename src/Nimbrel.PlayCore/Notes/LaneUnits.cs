namespace Nimbrel.RhythmGame;

/// <summary>
/// The lane field: 24 lanes numbered 0 (left) to 23 (right). Notes are also kept in a double
/// resolution of 48 columns, two per lane. A lane position is always the left edge.
/// </summary>
public static class LaneUnits
{
    public const int LaneCount = 24;

    public const int DoubleResolutionLaneCount = 48;
}
