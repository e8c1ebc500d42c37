namespace Nimbrel.RhythmGame;

/// <summary>Whether a judgment came before the note's time or at/after it.</summary>
public enum JudgmentLagType
{
    None = 0,
    Fast = 1,
    Slow = 2,
}
