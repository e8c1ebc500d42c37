/*
 * Runs the development tuning actions against a player with one played and one unplayed chart.
 * Start builds that player for a given environment, and the tests then call the actions through
 * the shared Current options and look at the score service, the locally stored records and the
 * log. In production the same calls have to throw and leave the records as they were. The
 * rendering statistics are process-wide state, which is why Dispose hides them.
 */
using Autofac;
using Nimbrel.DebugOption;
using Nimbrel.Engine.Hosting;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Development;

public sealed class TuningActionTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose()
    {
        RuntimeStats.Show(false);
        _f.Dispose();
    }

    /// <summary>
    /// A played but imperfect record: the score is below 1,000,000 and both flags are false, so a
    /// change to perfect shows in every value checked.
    /// </summary>
    private const string Played = "{\"_bestScore\":912345,\"_bestExScore\":0,\"_maxCombo\":40,\"_isFullCombo\":false,\"_isPerfect\":false,\"_playCount\":4}";

    /// <summary>
    /// Chart 101 has a record and chart 102 has none, which gives each test a played and an
    /// unplayed case. The environment is registered at boot because the actions are allowed or
    /// refused by it.
    /// </summary>
    private ProgressFixture Start(EnvironmentType environment) =>
        _f.Songs((1, MusicReleaseType.Default, 0))
            .Charts((101, 1, ChartDifficulty.Beginner, 30), (102, 1, ChartDifficulty.Skillful, 60))
            .Records((101, Played))
            .Boot(services: b => b.RegisterInstance(new EnvironmentService(environment)).AsSelf());

    [Fact]
    public void ThePerfectRecordsActionMakesEveryPlayedChartPerfectOnTheDeviceAndLeavesUnplayedOnesAlone()
    {
        Start(EnvironmentType.Development);
        var scores = _f.Get<ChartScoreService>();
        // Taken before the action, since the rate is compared with this value at the end.
        var rateBefore = scores.GetRate();

        TuningOptions.Current.F();

        var played = scores.GetSaveData(new ChartId(101));
        Assert.Equal((1_000_000, true, true), (played.BestScore, played.IsFullCombo, played.IsPerfect));
        // The score service could be right in memory only, so the record is also loaded back from
        // local storage.
        Assert.True(RhythmGameSaveDataV2.TryLoadFromLocal(new ChartId(101), out var stored));
        Assert.Equal(1_000_000, stored!.BestScore);
        Assert.Equal(0, scores.GetSaveData(new ChartId(102)).PlayCount);
        Assert.False(RhythmGameSaveDataV2.TryLoadFromLocal(new ChartId(102), out _));
        Assert.True(scores.Rate.CurrentValue.X100IntValue > rateBefore.X100IntValue);
    }

    [Fact]
    public void InProductionTheActionsRefuseAndChangeNoRecord()
    {
        Start(EnvironmentType.Production);

        Assert.Throws<DevelopmentOnlyException>(() => TuningOptions.Current.F());
        Assert.Throws<DevelopmentOnlyException>(() => TuningOptions.Current.Reset());
        Assert.Equal(912_345, _f.Get<ChartScoreService>().GetSaveData(new ChartId(101)).BestScore);
    }

    [Fact]
    public void WithoutAStoryScreenReadNextStorySaysSoAndTheRenderingStatsFollowTheirSwitch()
    {
        Start(EnvironmentType.Development);
        TuningOptions.Current.ReadNextStory();
        Assert.Contains(_f.Player.LogLines, l => l.Contains("[tuning] no story screen is open", StringComparison.Ordinal));

        RenderTuningOptions.Current.EnableRenderingStats = true;
        // The switch is only a stored setting; this call carries it over to RuntimeStats.
        RenderTuningOptions.Current.ApplyRenderingStats();
        Assert.True(RuntimeStats.IsShown);
        RenderTuningOptions.Current.EnableRenderingStats = false;
        RenderTuningOptions.Current.ApplyRenderingStats();
        Assert.False(RuntimeStats.IsShown);
    }

    /// <summary>
    /// 30 frames in 0.5 s are 60 a second and 500 / 30 = 16.7 ms each; 7 frames give 14 and 71.4
    /// ms. With zero frames or zero seconds one of the divisions has no meaning, so a dash is
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(30, 0.5, "FPS 60.0  16.7 ms")]
    [InlineData(7, 0.5, "FPS 14.0  71.4 ms")]
    [InlineData(0, 0.5, "FPS -")]
    [InlineData(10, 0, "FPS -")]
    public void TheStatisticsLineGivesFramesASecondAndTheMeanFrameTime(int frames, double seconds, string line) =>
        Assert.Equal(line, RuntimeStats.Format(frames, seconds));
}
