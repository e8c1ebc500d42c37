/*
 * Runs one shipped chart end to end with the automatic judge and checks both the result screen and
 * the absence of stored data. The constructor writes test tables, connects a fake backend for
 * reads and writes, initialises the game and narrows the scene overrides. The test then plays to
 * the end, inspects the loaded result scene, and finally looks for traces in the local save, the
 * score service, the coins, the backend and the log.
 */
using Autofac;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameResult;
using Nimbrel.RhythmGameShared;
using Nimbrel.Tests.Content;

namespace Nimbrel.Game.Tests.Play;

/// <summary>A shipped chart played by the automatic judge ends on the real result screen, which keeps nothing of it.</summary>
public sealed class AutoPlayResultTests : PlayFixture
{
    private readonly TestContent _content = new();
    private readonly FakeBackend _backend = new();
    private readonly SynchronizationContext? _frameContext = SynchronizationContext.Current;

    public AutoPlayResultTests()
    {
        _content.WriteMinimalTables();
        BackendConnection.Configure(_backend, _backend);
        Host.Run(LifetimeScope.Root.Resolve<InitializeService>().InitializeAsync());

        // The play leaves through the game's own navigator, into the result scene.
        var overrides = LifetimeScope.Root.Resolve<SceneScopeOverrides>();
        // Clear drops the overrides registered so far for this scope, so the tutorial dialog added
        // next is the one that remains.
        overrides.Clear<RhythmGameLifetimeScope>();
        overrides.Add<RhythmGameLifetimeScope>(b => b.RegisterInstance(Tutorial).As<ITutorialDialog>());
    }

    public override void Dispose()
    {
        base.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
        BackendConnection.Reset();
        _content.Dispose();
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void AnAutomaticPlayReachesTheResultWithTheTopScoreRankAndPerfectMarkAndSavesNoRecord()
    {
        // The result screen's loops run on the frame loop, not on the test framework's context.
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        TuningOptions.Current.AutoMode = true;
        var coins = LifetimeScope.Root.Resolve<CoinService>();
        var logged = new List<string>();
        // A named local function, because the same handler has to be passed to both += and -=.
        void OnLog(LogLevel level, string line) => logged.Add(line);
        Log.Written += OnLog;
        try
        {
            // Steps of 1/15 second need a quarter of the frames that 60 a second would take.
            PlayToEnd(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, coins.GetRhythmGameBonusCountInfo(TimeSyncService.UtcNow)), frameSeconds: 1.0 / 15.0);
        }
        finally
        {
            // Unsubscribed even when the play throws; otherwise the handler would stay attached
            // and go on filling this list during later tests.
            Log.Written -= OnLog;
        }

        Assert.Equal("RhythmGameResult", SceneManager.ActiveScene.Name);
        var view = SceneManager.FindObjectOfType<RhythmGameResultView>()!;
        Assert.Equal(1_000_000, view.ScoreView.ScoreText.TargetValue);
        Assert.Equal("Q", view.ScoreRankText.Text);
        // The three marks exclude one another here: a perfect play shows its own mark and leaves
        // the full combo and clear marks hidden.
        Assert.True(view.PerfectObject.ActiveSelf);
        Assert.False(view.FullComboObject.ActiveSelf);
        Assert.False(view.ClearObject.ActiveSelf);
        Assert.Equal(1f, view.CanvasGroup.Alpha);

        var chartId = new ChartId(100101);
        Assert.False(RhythmGameSaveDataV2.TryLoadFromLocal(chartId, out _));
        // The play count stays at zero, so the finished play is not even counted, let alone
        // scored.
        Assert.Equal(0, LifetimeScope.Root.Resolve<ChartScoreService>().GetSaveData(chartId).PlayCount);
        Assert.Equal(0, coins.Coin.CurrentValue);
        Assert.Empty(_backend.DataWrites);
        Assert.Single(logged, l => l.Contains("[result] chart 100101 Beginner: score 1000000, HiTechPlus ", StringComparison.Ordinal));
    }
}
