namespace Nimbrel.RhythmGame;

/// <summary>
/// Desktop keys of the play. One row of twelve lane keys, each resting a finger on the judge point of the
/// first of its two lanes; a centre key taps the middle of the field; three flick keys move every resting key
/// finger one lane left or right, or towards the centre (press again to bring it back out).
/// Key numbers are the window layer's (the common desktop key codes: letters are their capital ASCII code).
/// </summary>
public sealed class PlayKeyLayout
{
    public const int LaneKeyCount = 12;

    public PlayKeyLayout(int[] laneKeys, int centerKey, int flickLeftKey, int flickRightKey, int flickUpKey)
    {
        ArgumentNullException.ThrowIfNull(laneKeys);
        if (laneKeys.Length != LaneKeyCount)
        {
            throw new ArgumentException($"A key layout needs {LaneKeyCount} lane keys.", nameof(laneKeys));
        }

        LaneKeys = (int[])laneKeys.Clone();
        CenterKey = centerKey;
        FlickLeftKey = flickLeftKey;
        FlickRightKey = flickRightKey;
        FlickUpKey = flickUpKey;
    }

    /// <summary>Q W E R T Y U I O P [ ] over lanes 0-1, 2-3 ... 22-23; Space centre; arrow keys flick.</summary>
    public static PlayKeyLayout Default { get; } = new(
        new[] { 81, 87, 69, 82, 84, 89, 85, 73, 79, 80, 91, 93 },
        centerKey: 32,
        flickLeftKey: 263,
        flickRightKey: 262,
        flickUpKey: 265);

    /// <summary>Key of each pair of lanes, left to right.</summary>
    public IReadOnlyList<int> LaneKeys { get; }

    public int CenterKey { get; }

    public int FlickLeftKey { get; }

    public int FlickRightKey { get; }

    public int FlickUpKey { get; }
}
