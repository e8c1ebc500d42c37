using Nimbrel.RhythmGame;

namespace Nimbrel.RhythmGameShared;

/// <summary>The outcome of one play, as the HUD and the result screens read it.</summary>
public interface IReadOnlyRhythmGameResultModel
{
    IReadOnlyList<JudgmentResult> JudgmentResults { get; }

    IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount { get; }

    int MaxCombo { get; }

    /// <summary>The chart played (the game's chart model).</summary>
    IPlayedChart Chart { get; }

    bool IsAutoPlayed { get; }

    /// <summary>Every note of the chart was judged and none was a Miss.</summary>
    bool IsFullCombo { get; }

    /// <summary>Every note of the chart was judged HiTech or better.</summary>
    bool IsPerfect { get; }

    /// <summary>Every note of the chart was judged HiTechPlus.</summary>
    bool IsExPerfect { get; }

    bool IsAllNoteJudged { get; }

    RhythmGameGaugeState GaugeValue { get; }

    float MaxExScore { get; }

    float ExScore { get; }

    /// <summary>Early judgments counted on the result: Good and worse, and HiTech too when <paramref name="countHiTech"/> (the player's choice to see the lag of HiTech judgments).</summary>
    int GetFastCount(bool countHiTech);

    /// <summary>Late judgments counted on the result, by the same rule as <see cref="GetFastCount"/>.</summary>
    int GetSlowCount(bool countHiTech);

    int GetScore();

    int GetScoreByDeduction();

    bool IsFailed { get; }

    bool IsClear { get; }

    RhythmGameGaugeType GaugeType { get; }

    /// <summary>No Miss among the judgments so far (the in-play combo colour; says nothing of notes still to come).</summary>
    bool IsFullComboSoFar { get; }

    /// <summary>Only HiTech or better among the judgments so far (the in-play combo colour).</summary>
    bool IsPerfectSoFar { get; }
}

/// <summary>The result model the engine fills during a play.</summary>
public interface IRhythmGameResultModel : IReadOnlyRhythmGameResultModel
{
    /// <summary>Counts a judgment; false (and nothing changes) when its note was already counted.</summary>
    bool Add(JudgmentResult result, RhythmGameGaugeState currentGaugeValue);

    void AddCombo();

    void MissCombo();

    void SetAutoPlayed();

    void SetFailed();
}
