/*
 * Checks how a best score becomes a chart's value, how those values combine into the player's
 * rate, and how a rate is cut to hundredths, printed and matched to a badge. Scores made by one
 * JSON helper go through GetRate or RateCalculator.Calc, whose result is wrapped in Rate. The
 * badge tests share the static RateTexture.Instance, so the test that swaps the ladder has to
 * clear it again.
 */
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

public sealed class RateTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Levels are in tenths, so 120 means 12.0; the JSON sets nothing but the best score.
    /// </summary>
    private static ChartScore Score(int chart, int levelX10, int best) =>
        new(new ChartLevel(levelX10), RhythmGameSaveDataV2.FromJson(new ChartId(chart), "{\"_bestScore\":" + best + "}"));

    [Theory]
    [InlineData(100, 1000000, 13f)]
    [InlineData(50, 700000, 2f)]       // B: 5 - 7 + 0.00004 x 100,000
    [InlineData(30, 500000, 0f)]       // C: 3 - 11 + 4 is negative
    [InlineData(120, 399999, 0f)]      // D
    [InlineData(100, 950000, 10f)]     // S border
    [InlineData(100, 999999, 12.9999f)] // SSS+: 2.7 + 0.0001 x 2,999
    public void AChartsValueFollowsItsRank(int levelX10, int best, float expected) =>
        Assert.Equal(expected, Score(1, levelX10, best).GetRate(), 3);

    [Fact]
    public void ThePlayersRateScalesFewChartsDownAndIgnoresBoundary()
    {
        var charts = Enumerable.Range(1, 35).Select(i => (Id: 100 + i, Music: i, Difficulty: ChartDifficulty.Wizard, LevelX10: 120)).ToList();
        // A full score here would be worth 20.0, so counting this chart would lift the 15.00
        // expected below.
        charts.Add((Id: 999, Music: 99, Difficulty: ChartDifficulty.Boundary, LevelX10: 170));
        charts.Add((Id: 998, Music: 98, Difficulty: ChartDifficulty.Beginner, LevelX10: 100));
        _f.InstallCharts(charts.ToArray());

        Assert.Equal(0, new Rate(RateCalculator.Calc([])).X100IntValue);
        // The one chart is worth 13.0, and the multiplier for a count of one is 0.1, which gives
        // 1.30.
        Assert.Equal(130, new Rate(RateCalculator.Calc([Score(998, 100, 1000000)])).X100IntValue);
        var many = charts.Where(c => c.Id != 998).Select(c => Score(c.Id, c.LevelX10, 1000000));
        Assert.Equal(1500, new Rate(RateCalculator.Calc(many)).X100IntValue);
        Assert.Equal(0, new Rate(RateCalculator.Calc([Score(999, 170, 1000000)])).X100IntValue);
    }

    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(5, 0.5f)]
    [InlineData(10, 0.85f)]
    [InlineData(19, 0.94f)]
    [InlineData(20, 0.95f)]
    [InlineData(29, 0.995f)]
    [InlineData(30, 1f)]
    public void TheFewChartsMultiplierSteps(int n, float expected) => Assert.Equal(expected, RateCalculator.Multiplier(n), 5);

    /// <summary>
    /// 12.349 becomes 1234, not 1235, and still equals the rate made from 1234: the dropped part
    /// plays no role in equality.
    /// </summary>
    [Theory]
    [InlineData(12.349f, 1234, "12.34")]
    [InlineData(5.5f, 550, "05.50")]
    [InlineData(0f, 0, "00.00")]
    public void RatesKeepHundredthsRoundedDown(float value, int x100, string text)
    {
        var rate = new Rate(value);

        Assert.Equal(x100, rate.X100IntValue);
        Assert.Equal(text, rate.ToString());
        Assert.Equal(rate, Rate.FromX100Int(x100));
    }

    [Fact]
    public void ARateBelowEveryBadgeGetsTheLowestBadge()
    {
        var ladder = new RateTexture([new RateTextureInfo(1000, "ten"), new RateTextureInfo(500, "five")]);

        Assert.Equal("ten", ladder.GetInfo(Rate.FromX100Int(1234)).TextureKey);
        Assert.Equal("five", ladder.GetInfo(Rate.FromX100Int(999)).TextureKey);
        // 100 is under the last step of 500, yet it gets that step's badge.
        Assert.Equal("five", ladder.GetInfo(Rate.FromX100Int(100)).TextureKey);
        Assert.Equal(RateTexture.Instance.Infos[^1].TextureKey, RateTexture.Get(Rate.FromX100Int(-5)));
    }

    /// <summary>
    /// The first ladder is listed lowest first and 1000 still finds High; the second has text where
    /// a number belongs, so the theme's textures are used.
    /// </summary>
    [Theory]
    [InlineData("{\"infos\":[{\"x100IntRate\":0,\"texture\":\"Low\"},{\"x100IntRate\":900,\"texture\":\"High\"}]}", "High", "Low")]
    [InlineData("{\"infos\":[{\"x100IntRate\":\"no\"}]}", "Rate/03", "Rate/02")]
    public void TheBadgeLadderIsThePackagedOneOrElseTheThemes(string packaged, string at1000, string at800)
    {
        _f.Content.WriteResource(RateTexture.ResourceKey, packaged);
        // Drops a ladder loaded earlier, so the next Get reads the resource just written.
        RateTexture.Instance = null!;
        try
        {
            Assert.Equal((at1000, at800), (RateTexture.Get(Rate.FromX100Int(1000)), RateTexture.Get(Rate.FromX100Int(800))));
        }
        finally
        {
            // Runs after a failed assert too; otherwise the static ladder would carry over into
            // later tests.
            RateTexture.Instance = null!;
        }
    }
}
