/*
 * Carries one judge verdict from the judging code to its readers as an immutable value. The
 * constructor reduces the signed lag to a side, Fast or Slow, and drops the seconds, so readers
 * can't recover how far off the input was. Equality covers all six stored values, with the note
 * compared by reference.
 */
using System.Globalization;

namespace Nimbrel.RhythmGame;

/// <summary>One judgment of one note, as the judge produces it.</summary>
public readonly struct JudgmentResult : IEquatable<JudgmentResult>
{
    public JudgmentResult(
        JudgmentResultType type,
        NoteState? targetNote,
        JudgeState state,
        float lagSeconds,
        FlickDirection flickDirection,
        int fingerId)
    {
        Type = type;
        TargetNote = targetNote;
        State = state;
        // Lag is current time minus note time, so -0.02 is Fast, while 0.02 and exactly 0 are
        // Slow. None is left only in a default struct that skipped this constructor.
        LagType = lagSeconds < 0f ? JudgmentLagType.Fast : JudgmentLagType.Slow;
        FlickDirection = flickDirection;
        FingerId = fingerId;
    }

    public JudgmentResultType Type { get; }

    /// <summary>The judged note; null only in synthetic results that stand in for unplayed songs.</summary>
    public NoteState? TargetNote { get; }

    public JudgeState State { get; }

    public JudgmentLagType LagType { get; }

    public FlickDirection FlickDirection { get; }

    /// <summary>The finger whose tap made the judgment; -1 when no tap did.</summary>
    public int FingerId { get; }

    public bool Equals(JudgmentResult other)
        => Type == other.Type
           && ReferenceEquals(TargetNote, other.TargetNote)
           && State == other.State
           && LagType == other.LagType
           && FlickDirection == other.FlickDirection
           && FingerId == other.FingerId;

    public override bool Equals(object? obj) => obj is JudgmentResult other && Equals(other);

    /// <summary>
    /// Combines the same six values that Equals compares; a value added to one must be added to the
    /// other.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Type, TargetNote, State, LagType, FlickDirection, FingerId);

    public static bool operator ==(JudgmentResult left, JudgmentResult right) => left.Equals(right);

    public static bool operator !=(JudgmentResult left, JudgmentResult right) => !left.Equals(right);

    /// <summary>
    /// Omits FingerId, and a null note prints as an empty first field.
    /// </summary>
    public override string ToString()
        => string.Format(
            CultureInfo.InvariantCulture,
            "{0}, {1}, {2}, {3}, {4}",
            TargetNote?.Type,
            Type,
            State,
            LagType,
            FlickDirection);
}
