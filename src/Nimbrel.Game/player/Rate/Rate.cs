using System.Globalization;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>One chart's level (times ten) with its record: what the rate is computed from.</summary>
public readonly struct ChartScore
{
    private readonly ChartLevel _chartLevel;

    public ChartScore(ChartLevel chartLevel, IReadOnlyRhythmGameSaveData saveData)
    {
        _chartLevel = chartLevel;
        SaveData = saveData ?? throw new ArgumentNullException(nameof(saveData));
    }

    public IReadOnlyRhythmGameSaveData SaveData { get; }

    public ChartId Id => SaveData.ChartId;

    public int BestScore => SaveData.BestScore;

    /// <summary>The chart's own rate value: 0 below rank C, level + 3 at 1,000,000, otherwise rising with the score inside its rank.</summary>
    public float GetRate()
    {
        var level = _chartLevel.X10Value * 0.1f;
        var rank = ScoreRankExtensions.FromScore(BestScore);
        if (rank == ScoreRank.D)
        {
            return 0f;
        }

        if (rank == ScoreRank.Quorvane)
        {
            return level + ScoreRank.Quorvane.ToRankPoint();
        }

        var value = rank.ToScorePoint() * (BestScore - rank.ToBorder()) + (rank.ToRankPoint() + level);
        return value < 0f ? 0f : value;
    }
}

public static class RateCalculator
{
    public const int MaxTargetCount = 30;

    /// <summary>
    /// The player's rate: the mean of the best 30 positive chart values below Boundary, scaled down while fewer than
    /// 30 charts count.
    /// </summary>
    public static float Calc(IEnumerable<ChartScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var values = new List<float>();
        foreach (var score in scores)
        {
            if (ChartMaster.Get(score.Id).Difficulty.IsRateTarget())
            {
                var value = score.GetRate();
                if (value > 0f)
                {
                    values.Add(value);
                }
            }
        }

        var n = values.Count;
        if (n == 0)
        {
            return 0f;
        }

        values.Sort(static (a, b) => b.CompareTo(a));
        var k = Math.Min(n, MaxTargetCount);
        var sum = 0d;
        for (var i = 0; i < k; i++)
        {
            sum += values[i];
        }

        return Multiplier(n) * ((float)sum / k);
    }

    /// <summary>The scale for few charts: 0.1 per chart up to 5, then slower steps up to 1 at 30.</summary>
    public static float Multiplier(int n) => n switch
    {
        <= 5 => n * 0.1f,
        <= 10 => 0.5f + (n - 5) * 0.07f,
        < 20 => 0.85f + (n - 10) * 0.01f,
        < 30 => 0.95f + (n - 20) * 0.005f,
        _ => 1f,
    };
}
