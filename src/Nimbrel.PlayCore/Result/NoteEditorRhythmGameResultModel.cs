/*
 * Serves as the result model for plays in which judgments are not scored. Add takes over only the
 * gauge, while AddCombo and MissCombo drive the running combo and its peak, and SetFailed flips
 * the clear state. The remaining answers are constants or empty collections, so a reader of the
 * interface gets usable values without special handling.
 */
using Nimbrel.RhythmGame;

namespace Nimbrel.RhythmGameShared;

/// <summary>Result of plays driven by the chart-editor link: only combo, gauge and the failed mark are kept.</summary>
public sealed class NoteEditorRhythmGameResultModel : IRhythmGameResultModel
{
    private readonly int _chartMaxCombo;
    private readonly List<JudgmentResult> _judgmentResults = new();
    private readonly Dictionary<JudgmentResultType, int> _judgmentResultCount = new();
    private int _currentCombo;

    public NoteEditorRhythmGameResultModel(IPlayedChart chart, int chartMaxCombo)
    {
        Chart = chart;
        _chartMaxCombo = chartMaxCombo;
        // A zero for each type lets readers index the dictionary without a missing key; Add leaves
        // these zeros alone.
        foreach (var type in Enum.GetValues<JudgmentResultType>())
        {
            _judgmentResultCount[type] = 0;
        }
    }

    public int ChartMaxCombo => _chartMaxCombo;

    public IPlayedChart Chart { get; set; }

    public IReadOnlyList<JudgmentResult> JudgmentResults => _judgmentResults;

    public IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount => _judgmentResultCount;

    public int MaxCombo { get; private set; }

    public bool IsFailed { get; private set; }

    public RhythmGameGaugeState GaugeValue { get; private set; }

    public bool IsAutoPlayed => true;

    public bool IsFullCombo => false;

    public bool IsPerfect => false;

    public bool IsExPerfect => false;

    public bool IsAllNoteJudged => false;

    public bool IsFullComboSoFar => false;

    public bool IsPerfectSoFar => false;

    public float MaxExScore => 0f;

    public float ExScore => 0f;

    public bool IsClear => !IsFailed;

    public RhythmGameGaugeType GaugeType => RhythmGameGaugeType.Default;

    /// <summary>
    /// The judgment itself is dropped and no duplicate test is made, so a repeated note also
    /// returns true and updates the gauge.
    /// </summary>
    public bool Add(JudgmentResult result, RhythmGameGaugeState currentGaugeValue)
    {
        GaugeValue = currentGaugeValue;
        return true;
    }

    public void AddCombo()
    {
        _currentCombo++;
        MaxCombo = Math.Max(MaxCombo, _currentCombo);
    }

    public void MissCombo() => _currentCombo = 0;

    /// <summary>
    /// Nothing to store, since IsAutoPlayed is constantly true here.
    /// </summary>
    public void SetAutoPlayed()
    {
    }

    public void SetFailed() => IsFailed = true;

    public int GetFastCount(bool countHiTech) => 0;

    public int GetSlowCount(bool countHiTech) => 0;

    public int GetScore() => 0;

    /// <summary>
    /// Deduction starts from the full score, and with no judgments kept there is nothing to take
    /// off.
    /// </summary>
    public int GetScoreByDeduction() => RhythmGameResultModel.MaxScore;
}
