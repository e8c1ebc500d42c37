using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameResult;

/// <summary>Which face of the result is shown; kept for later results under <see cref="PreferenceKey"/>.</summary>
public enum RhythmGameResultViewType
{
    /// <summary>The plain view with the partner's picture.</summary>
    Default = 0,

    /// <summary>The detail panel: EX score and the timing histogram.</summary>
    Detail = 1,
}

public static class RhythmGameResultViewTypes
{
    public const string PreferenceKey = "RHYTHM_GAME_RESULT_VIEW_TYPE";

    /// <summary>The stored choice; a value that is neither kind reads as the plain view.</summary>
    public static RhythmGameResultViewType Load()
    {
        var stored = Preferences.GetInt(PreferenceKey, 0);
        return stored == (int)RhythmGameResultViewType.Detail ? RhythmGameResultViewType.Detail : RhythmGameResultViewType.Default;
    }

    /// <summary>The other kind.</summary>
    public static RhythmGameResultViewType Toggle(RhythmGameResultViewType viewType) => viewType switch
    {
        RhythmGameResultViewType.Default => RhythmGameResultViewType.Detail,
        RhythmGameResultViewType.Detail => RhythmGameResultViewType.Default,
        _ => throw new ArgumentOutOfRangeException(nameof(viewType), viewType, null),
    };

    public static void Save(RhythmGameResultViewType viewType)
    {
        Preferences.SetInt(PreferenceKey, (int)viewType);
        Preferences.Save();
    }
}

/// <summary>The histogram's buckets: HiTech+ whatever its lag, then slow and fast of each lower grade.</summary>
public enum JudgmentResultLagType
{
    HiTechPlus = 0,
    SlowPerfect = 1,
    FastPerfect = 2,
    SlowGreat = 3,
    FastGreat = 4,
    SlowGood = 5,
    FastGood = 6,
    SlowPass = 7,
    FastPass = 8,
}

/// <summary>A number that counts up from 0 to its target when shown.</summary>
public sealed class RhythmGameResultCountUpText : Component
{
    private Tween? _tween;
    private int _shown = -1;

    public UIText ValueText { get; set; } = null!;

    public bool UseComma { get; set; } = true;

    public string DefaultText { get; set; } = "0";

    public float Duration { get; set; } = ThemeMotion.CountUp;

    public int TargetValue { get; private set; }

    public void Initialize(int target)
    {
        TargetValue = target;
        ValueText.Text = DefaultText;
        _shown = -1;
        PlayCountUp();
    }

    public void PlayCountUp()
    {
        _tween?.Kill();
        var target = TargetValue;
        _tween = UIMotion.Float(0f, target, Duration, value => Show((int)MathF.Round(value)), Ease.Linear, GameObject);
    }

    /// <summary>Jumps to the target (a tap through the animation, tests).</summary>
    public void Complete()
    {
        _tween?.Kill();
        Show(TargetValue);
    }

    private void Show(int value)
    {
        if (value == _shown)
        {
            return;
        }

        _shown = value;
        ValueText.Text = UseComma ? RhythmGameResultFormat.Grouped(value) : value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => _tween?.Kill();
}

/// <summary>The score with the best score before the play and its change.</summary>
public sealed class RhythmGameResultScoreView : Component
{
    public RhythmGameResultCountUpText ScoreText { get; set; } = null!;

    public UIText BestScoreText { get; set; } = null!;

    public GameObject NewRecordObject { get; set; } = null!;

    public void Render(int score, IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        ScoreText.Initialize(score);
        BestScoreText.Text = RhythmGameResultFormat.ScoreBest(Math.Max(saveData.BestScore, score), score - saveData.BestScore);
        NewRecordObject.SetActive(saveData.BestScore < score);
    }
}

/// <summary>The EX score, its maximum and the best EX score before the play with the change.</summary>
public sealed class RhythmGameResultExScoreView : Component
{
    public UIText ExScoreText { get; set; } = null!;

    public UIText MaxExScoreText { get; set; } = null!;

    public UIText BestExScoreText { get; set; } = null!;

    public GameObject NewRecordObject { get; set; } = null!;

    public void Render(float exScore, float maxExScore, IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        ExScoreText.Text = RhythmGameResultFormat.ExScore(exScore);
        MaxExScoreText.Text = RhythmGameResultFormat.ExScore(maxExScore);
        BestExScoreText.Text = RhythmGameResultFormat.ExBest(Math.Max(saveData.BestExScore, exScore), exScore - saveData.BestExScore);
        NewRecordObject.SetActive(saveData.BestExScore < exScore);
    }
}

/// <summary>The timing histogram: one bar per bucket, filled by its share of all judgments.</summary>
public sealed class RhythmGameResultGraphView : Component
{
    public const int BucketCount = 9;

    public UIImage[] Images { get; set; } = [];

    /// <summary>Judgments per bucket of the last render.</summary>
    public int[] Counts { get; } = new int[BucketCount];

    public void Render(IEnumerable<JudgmentResult> judgmentResults)
    {
        ArgumentNullException.ThrowIfNull(judgmentResults);
        Array.Clear(Counts);
        var total = 0;
        foreach (var judgment in judgmentResults)
        {
            Counts[(int)GetLagType(judgment)]++;
            total++;
        }

        // A play without judgments shows empty bars.
        for (var i = 0; i < BucketCount && i < Images.Length; i++)
        {
            Images[i].FillAmount = total == 0 ? 0f : (float)Counts[i] / total;
        }
    }

    public static JudgmentResultLagType GetLagType(JudgmentResult judgmentResult) =>
        GetLagType(judgmentResult.Type, judgmentResult.LagType);

    public static JudgmentResultLagType GetLagType(JudgmentResultType type, JudgmentLagType lagType)
    {
        if (lagType is not (JudgmentLagType.None or JudgmentLagType.Fast or JudgmentLagType.Slow))
        {
            throw new ArgumentOutOfRangeException(nameof(lagType), lagType, "judgmentResult.LagType: " + lagType);
        }

        switch (type)
        {
            case JudgmentResultType.HiTechPlus:
                return JudgmentResultLagType.HiTechPlus;
            case JudgmentResultType.HiTech:
                if (lagType == JudgmentLagType.None)
                {
                    Log.Warning("[result] a HiTech judgment without a lag counts as fast");
                }

                return lagType == JudgmentLagType.Slow ? JudgmentResultLagType.SlowPerfect : JudgmentResultLagType.FastPerfect;
            case JudgmentResultType.Good when lagType != JudgmentLagType.None:
                return lagType == JudgmentLagType.Slow ? JudgmentResultLagType.SlowGreat : JudgmentResultLagType.FastGreat;
            case JudgmentResultType.Bad when lagType != JudgmentLagType.None:
                return lagType == JudgmentLagType.Slow ? JudgmentResultLagType.SlowGood : JudgmentResultLagType.FastGood;
            case JudgmentResultType.Miss:
                if (lagType == JudgmentLagType.None)
                {
                    Log.Warning("Pass:None");
                    return JudgmentResultLagType.SlowPass;
                }

                return lagType == JudgmentLagType.Slow ? JudgmentResultLagType.SlowPass : JudgmentResultLagType.FastPass;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "judgmentResult.Type: " + type);
        }
    }
}

/// <summary>Today's share bonuses: one pip per bonus, the used ones hidden.</summary>
public sealed class CoinBonusShareGauge : Component
{
    public UIImage[] Images { get; set; } = [];

    public void Render(CoinBonusCountInfo coinBonusCountInfo)
    {
        var used = Math.Clamp(coinBonusCountInfo.TodayCount, 0, Images.Length);
        for (var i = 0; i < used; i++)
        {
            Images[i].GameObject.SetActive(false);
        }
    }
}
