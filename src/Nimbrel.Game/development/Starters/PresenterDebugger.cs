using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel
{
    /// <summary>
    /// A scene's development starter: it brings its screen up by itself, without the screen that normally leads
    /// there, by preparing what the screen is entered with (a logged-in player, a sample chart, a dummy result) and
    /// entering it through the route table. Starters run only in the Development environment, when the program is
    /// started with --scene NAME, after the boot screen has loaded the tables and the local records.
    /// </summary>
    public abstract class PresenterDebugger<T>(StarterServices services) : IPresenterDebugger
        where T : class
    {
        protected StarterServices Services { get; } = services ?? throw new ArgumentNullException(nameof(services));

        /// <summary>The scene's name, as <c>--scene</c> takes it.</summary>
        public abstract string SceneName { get; }

        /// <summary>The presenter the scene is entered through.</summary>
        public Type PresenterType => typeof(T);

        /// <summary>Prepares the test data and enters the screen; a failed step ends it with that failure.</summary>
        public abstract Task InitializeAsync();
    }

    public interface IPresenterDebugger
    {
        string SceneName { get; }

        Type PresenterType { get; }

        Task InitializeAsync();
    }

    /// <summary>What the starters use: the login road, the coins (for the day's bonus counter) and the route table.</summary>
    public sealed class StarterServices(LoginUseCase loginUseCase, CoinService coinService, IScreenRouter router)
    {
        /// <summary>The chart every starter that needs one plays: Morning Relay, Beginner.</summary>
        public static readonly ChartId SampleChartId = new(100101);

        /// <summary>The song of the story-song starter.</summary>
        public static readonly MusicId SampleStoryMusicId = new(1001);

        /// <summary>Judgments in a dummy result.</summary>
        public const int DummyJudgmentCount = 1000;

        public IScreenRouter Router { get; } = router ?? throw new ArgumentNullException(nameof(router));

        /// <summary>Logs in as the title would; whatever the login comes to, the starter goes on.</summary>
        public async Task LoginAsync()
        {
            var result = await loginUseCase.ExecuteAsync();
            Log.Info("[starter] login: " + result.Type);
        }

        /// <summary>A fresh chart model of the sample chart (each starter loads its own).</summary>
        public static async Task<ChartModel> LoadSampleChartAsync()
        {
            var chart = ChartMaster.Get(SampleChartId);
            var music = MusicMaster.Get(chart.MusicId);
            return new ChartModel(music, chart, await JacketSprite.LoadAsync(music.Id));
        }

        /// <summary>A default play of the chart with the day's coin-bonus counter.</summary>
        public RhythmGamePlayOption DefaultPlay(ChartModel chart) =>
            RhythmGamePlayOption.CreateDefault(chart, coinService.GetRhythmGameBonusCountInfo(TimeSyncService.UtcNow));

        /// <summary>A result of random judgments that keeps nothing: it counts as a play the game played by itself.</summary>
        public static RhythmGameResultModel DummyResult(ChartModel chart)
        {
            var result = RhythmGameResultModel.CreateDummy(chart, DummyJudgmentCount, RhythmGameGaugeType.Default);
            result.SetAutoPlayed();
            return result;
        }
    }
}
