using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// Desktop keys of the play. One row of twelve lane keys, each resting a finger on the judge point of the
/// first of its two lanes; a centre key taps the middle of the field; three flick keys move every resting key
/// finger one lane left or right, or towards the centre (press again to bring it back out).
/// </summary>
public sealed class PlayKeyLayout
{
    public const int LaneKeyCount = 12;

    public PlayKeyLayout(Key[] laneKeys, Key centerKey, Key flickLeftKey, Key flickRightKey, Key flickUpKey)
    {
        ArgumentNullException.ThrowIfNull(laneKeys);
        if (laneKeys.Length != LaneKeyCount)
        {
            throw new ArgumentException($"A key layout needs {LaneKeyCount} lane keys.", nameof(laneKeys));
        }

        LaneKeys = (Key[])laneKeys.Clone();
        CenterKey = centerKey;
        FlickLeftKey = flickLeftKey;
        FlickRightKey = flickRightKey;
        FlickUpKey = flickUpKey;
    }

    /// <summary>Q W E R T Y U I O P [ ] over lanes 0-1, 2-3 ... 22-23; Space centre; arrow keys flick.</summary>
    public static PlayKeyLayout Default { get; } = new(
        new[] { Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.U, Key.I, Key.O, Key.P, Key.LeftBracket, Key.RightBracket },
        centerKey: Key.Space,
        flickLeftKey: Key.Left,
        flickRightKey: Key.Right,
        flickUpKey: Key.Up);

    /// <summary>Key of each pair of lanes, left to right.</summary>
    public IReadOnlyList<Key> LaneKeys { get; }

    public Key CenterKey { get; }

    public Key FlickLeftKey { get; }

    public Key FlickRightKey { get; }

    public Key FlickUpKey { get; }
}
