namespace Nimbrel.RhythmGame;

public static class JudgmentResultTypeExtensions
{
    /// <summary>The grade's caption ("HI-TECH" for both top grades, "?" for anything else).</summary>
    public static string GetLabel(this JudgmentResultType type) => type switch
    {
        JudgmentResultType.Miss => "MISS",
        JudgmentResultType.Bad => "BAD",
        JudgmentResultType.Good => "GOOD",
        JudgmentResultType.HiTech => "HI-TECH",
        JudgmentResultType.HiTechPlus => "HI-TECH",
        _ => "?",
    };

    /// <summary>Share of a note's gauge gain that the grade earns on the filling gauges.</summary>
    public static float GetGaugeRate(this JudgmentResultType type) => type switch
    {
        JudgmentResultType.Undecided => 0f,
        JudgmentResultType.Miss => 0f,
        JudgmentResultType.Bad => 0f,
        JudgmentResultType.Good => 0.5f,
        JudgmentResultType.HiTech => 1f,
        JudgmentResultType.HiTechPlus => 1f,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>What the grade costs on the filling gauges, before the note rate.</summary>
    public static float GetGaugeMissValue(this JudgmentResultType type) => type switch
    {
        JudgmentResultType.Undecided => 0f,
        JudgmentResultType.Miss => 0.02f,
        JudgmentResultType.Bad => 0.01f,
        JudgmentResultType.Good => 0f,
        JudgmentResultType.HiTech => 0f,
        JudgmentResultType.HiTechPlus => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}
