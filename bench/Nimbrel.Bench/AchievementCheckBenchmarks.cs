using Autofac;
using BenchmarkDotNet.Attributes;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Bench;

/// <summary>
/// The achievement check the result screen runs after every play, and the catch-up check of the title screen, over
/// the demo content and a catalogue of 1,000 songs (4,000 charts: as many title rows and 1,000 song icons), with
/// half of the charts played. The play (a Professional chart, 900,000) passes no row or icon, so the figure is the
/// cost of asking every row and icon.
/// </summary>
[MemoryDiagnoser]
public class AchievementCheckBenchmarks
{
    private string _root = string.Empty;
    private IContainer _container = null!;
    private AchievementService _service = null!;
    private ChartScoreService _scores = null!;
    private BenchResult _result = null!;

    [Params("demo", "large")]
    public string Content { get; set; } = "demo";

    [GlobalSetup]
    public void Setup()
    {
        _root = MasterBootBenchmarks.InstallContent(Content == "large" ? 1000 : 0);
        Preferences.OpenInMemory();
        var builder = new ContainerBuilder();
        RootLifetimeScope.Configure(builder);
        _container = builder.Build();
        _container.Resolve<InitializeService>().InitializeAsync().GetAwaiter().GetResult();
        var charts = ChartMaster.GetAll(false).ToList();
        foreach (var chart in charts.Where((_, i) => i % 2 == 0))
        {
            RhythmGameSaveDataV2.FromJson(chart.Id, "{\"_bestScore\":900000,\"_playCount\":2,\"_defaultGaugeClearCount\":1}").SaveToLocal();
        }

        _scores = _container.Resolve<ChartScoreService>();
        _scores.Initialize();
        _service = _container.Resolve<AchievementService>();

        // What every account has from its first check on: the row and the icon held from the start.
        _service.Initialize(new Dictionary<string, Backend.UserDataRecord>
        {
            [AchievementConditionRepository.Key] = new() { Value = "1" },
        });
        _container.Resolve<IconService>().Initialize(new Dictionary<string, Backend.UserDataRecord> { [IconRepository.Key] = new() { Value = "1" } });
        var played = ChartMaster.Get(new ChartId(100603));
        _result = new BenchResult(new ChartModel(MusicMaster.Get(played.MusicId), played, JacketSprite.CreateDummy(played.MusicId, null)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _container.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public Task<List<AchievementConditionMaster>> PlayCheck() => _service.CheckRhythmGameResult(_result, _scores);

    [Benchmark]
    public int CollectionViews() => _service.GetAchievementEntities().Sum(static e => e.CurrentRarity);

    /// <summary>A cleared play of 900,000 without a full combo.</summary>
    private sealed class BenchResult(ChartModel chartModel) : IReadOnlyRhythmGameResultModel
    {
        public IReadOnlyList<JudgmentResult> JudgmentResults => [];

        public IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount { get; } = new Dictionary<JudgmentResultType, int> { [JudgmentResultType.Miss] = 3 };

        public int MaxCombo => 400;

        public IPlayedChart Chart { get; } = chartModel;

        public bool IsAutoPlayed => false;

        public bool IsFullCombo => false;

        public bool IsPerfect => false;

        public bool IsExPerfect => false;

        public bool IsAllNoteJudged => true;

        public RhythmGameGaugeState GaugeValue => new(1f, 1f);

        public float MaxExScore => 0f;

        public float ExScore => 1000f;

        public bool IsFailed => false;

        public bool IsClear => true;

        public RhythmGameGaugeType GaugeType => RhythmGameGaugeType.Default;

        public bool IsFullComboSoFar => false;

        public bool IsPerfectSoFar => false;

        public int GetFastCount(bool countHiTech) => 0;

        public int GetSlowCount(bool countHiTech) => 0;

        public int GetScore() => 900_000;

        public int GetScoreByDeduction() => 900_000;
    }
}
