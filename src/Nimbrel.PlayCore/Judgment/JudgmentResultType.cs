namespace Nimbrel.RhythmGame;

/// <summary>Grade of a judgment, from not yet judged up to the top grade.</summary>
public enum JudgmentResultType
{
    Undecided = 0,
    Miss = 1,
    Bad = 2,
    Good = 3,
    HiTech = 4,
    HiTechPlus = 5,
}
