/*
 * Pins the borders, labels and rating values of the score ranks, and the labels of the play ranks.
 * A chart score and a course score go through separate lookups whose borders must stay in a ratio
 * of one to three, so a change to the table has to keep both in step. The remaining tests cover
 * the conversions from a rank and their refusal of undefined values.
 */
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Judgment;

public class ScoreRankTests
{
    /// <summary>
    /// A border belongs to the rank it opens: 399,999 is still D and 400,000 is C. The score has no
    /// lower limit, so -5 also lands on D, and only the full 1,000,000 reaches Quorvane.
    /// </summary>
    [Theory]
    [InlineData(-5, ScoreRank.D)]
    [InlineData(0, ScoreRank.D)]
    [InlineData(399999, ScoreRank.D)]
    [InlineData(400000, ScoreRank.C)]
    [InlineData(599999, ScoreRank.C)]
    [InlineData(600000, ScoreRank.B)]
    [InlineData(849999, ScoreRank.A)]
    [InlineData(850000, ScoreRank.Aa)]
    [InlineData(900000, ScoreRank.Aaa)]
    [InlineData(959999, ScoreRank.S)]
    [InlineData(960000, ScoreRank.SPlus)]
    [InlineData(970000, ScoreRank.Ss)]
    [InlineData(980000, ScoreRank.SsPlus)]
    [InlineData(996999, ScoreRank.Sss)]
    [InlineData(997000, ScoreRank.SssPlus)]
    [InlineData(999999, ScoreRank.SssPlus)]
    [InlineData(1000000, ScoreRank.Quorvane)]
    public void FromScore_uses_the_chart_borders(int score, ScoreRank expected)
    {
        Assert.Equal(expected, ScoreRankExtensions.FromScore(score));
    }

    /// <summary>
    /// These are chart borders times three: 400,000 becomes 1,200,000 and 997,000 becomes
    /// 2,991,000, so one point less, 2,990,999, is still Sss.
    /// </summary>
    [Theory]
    [InlineData(1199999, ScoreRank.D)]
    [InlineData(1200000, ScoreRank.C)]
    [InlineData(2399999, ScoreRank.B)]
    [InlineData(2850000, ScoreRank.S)]
    [InlineData(2990999, ScoreRank.Sss)]
    [InlineData(2991000, ScoreRank.SssPlus)]
    [InlineData(3000000, ScoreRank.Quorvane)]
    public void FromCourseScore_uses_the_tripled_borders(int score, ScoreRank expected)
    {
        Assert.Equal(expected, ScoreRankExtensions.FromCourseScore(score));
    }

    [Fact]
    public void Course_borders_are_three_times_the_chart_borders()
    {
        foreach (var rank in Enum.GetValues<ScoreRank>())
        {
            var border = ScoreRankExtensions.Table[rank] * 3;
            Assert.Equal(rank, ScoreRankExtensions.FromCourseScore(border));
            // D has no rank below it, so only the others are checked one point under their border.
            // The step "rank - 1" relies on the enumeration being declared in ascending order
            // without gaps.
            if (rank != ScoreRank.D)
            {
                Assert.Equal(rank - 1, ScoreRankExtensions.FromCourseScore(border - 1));
            }
        }
    }

    [Theory]
    [InlineData(ScoreRank.D, "D")]
    [InlineData(ScoreRank.Aa, "AA")]
    [InlineData(ScoreRank.SPlus, "S+")]
    [InlineData(ScoreRank.SsPlus, "SS+")]
    [InlineData(ScoreRank.SssPlus, "SSS+")]
    [InlineData(ScoreRank.Quorvane, "Q")]
    public void ToLabel_shows_the_rank_text(ScoreRank rank, string label)
    {
        Assert.Equal(label, rank.ToLabel());
    }

    /// <summary>
    /// The floats are compared without a tolerance, so the table must return exactly these values.
    /// </summary>
    [Theory]
    [InlineData(ScoreRank.C, -11f, 0.00004f)]
    [InlineData(ScoreRank.Aaa, -1f, 0.00002f)]
    [InlineData(ScoreRank.S, 0f, 0.00005f)]
    [InlineData(ScoreRank.SssPlus, 2.7f, 0.0001f)]
    [InlineData(ScoreRank.Quorvane, 3f, 0f)]
    public void Rating_points_follow_the_table(ScoreRank rank, float rankPoint, float scorePoint)
    {
        Assert.Equal(rankPoint, rank.ToRankPoint());
        Assert.Equal(scorePoint, rank.ToScorePoint());
    }

    /// <summary>
    /// The top rank returns itself, so a caller gets a valid rank even when there is nothing left
    /// to reach.
    /// </summary>
    [Theory]
    [InlineData(ScoreRank.D, ScoreRank.C)]
    [InlineData(ScoreRank.Sss, ScoreRank.SssPlus)]
    [InlineData(ScoreRank.SssPlus, ScoreRank.Quorvane)]
    [InlineData(ScoreRank.Quorvane, ScoreRank.Quorvane)]
    public void GetNextScoreRank_steps_up_and_stops_at_the_top(ScoreRank rank, ScoreRank next)
    {
        Assert.Equal(next, rank.GetNextScoreRank());
    }

    [Fact]
    public void Values_outside_the_enumeration_are_refused_by_name()
    {
        // C# lets any integer be cast to an enumeration, so each conversion has to check its
        // input. The parameter name is part of what is checked; renaming the parameter breaks this
        // test.
        var bad = (ScoreRank)13;
        Assert.Equal("scoreRank", Assert.Throws<ArgumentOutOfRangeException>(() => bad.ToLabel()).ParamName);
        Assert.Equal("scoreRank", Assert.Throws<ArgumentOutOfRangeException>(() => bad.ToRankPoint()).ParamName);
        Assert.Equal("scoreRank", Assert.Throws<ArgumentOutOfRangeException>(() => bad.ToScorePoint()).ParamName);
        Assert.Equal("playRank", Assert.Throws<ArgumentOutOfRangeException>(() => ((PlayRank)4).ToLabel()).ParamName);
    }

    /// <summary>
    /// Played and Unplayed both give an empty label, so the text alone cannot tell them apart.
    /// </summary>
    [Theory]
    [InlineData(PlayRank.Unplayed, "")]
    [InlineData(PlayRank.Played, "")]
    [InlineData(PlayRank.FullCombo, "FC")]
    [InlineData(PlayRank.Perfect, "Q")]
    public void PlayRank_labels(PlayRank rank, string label)
    {
        Assert.Equal(label, rank.ToLabel());
    }
}
