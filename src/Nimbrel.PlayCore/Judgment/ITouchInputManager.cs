using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>What the judges read of the input: per-lane holds and flicks and this frame's taps.</summary>
public interface ITouchInputManager
{
    List<TapState> TapStatus { get; }

    LaneInputState[] HoldStates { get; }
}

/// <summary>One tap that began in this frame.</summary>
/// <param name="LaneIndex">Lane of the nearest judge point; -1 for a centre tap.</param>
/// <param name="IsCenter">The tap lies towards the centre, away from every judge point.</param>
/// <param name="IsUpper">The tap lies in the inner part of the hold range; always true for a centre tap.</param>
public readonly record struct TapState(int LaneIndex, bool IsCenter, bool IsUpper, int FingerId, Vector2 Position);
