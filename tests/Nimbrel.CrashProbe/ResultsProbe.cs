/*
 * Saves rhythm game results in an endless loop until the process is killed, so that a test can
 * compare what was printed with what survived. Run sets up a headless host, the content and master
 * data and the embedded backend, logs in, sends pending results and prints "ready". It then saves
 * the same fixed Play again and again through ChartScoreService. Each line is printed and flushed
 * only after its step has finished, so the output never runs ahead of the saves.
 */
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.CrashProbe;

/// <summary>
/// The game's result saving on a data folder with the embedded backend: logs in (sending what earlier rounds owe),
/// then saves plays of one chart, each paying 10 coins, as fast as it can, and prints the count of each one saved.
/// </summary>
internal static class ResultsProbe
{
    /// <summary>
    /// Public so that a test can work out the coins that belong to a number of plays: 7 plays are
    /// worth 70.
    /// </summary>
    public const int CoinsPerPlay = 10;

    public static int Run(string dataFolder, string contentRoot, int chartId, string customId)
    {
        using var host = new HeadlessHost(new HostOptions { DataPath = dataFolder });
        var store = new ContentStore(contentRoot);
        ContentServices.Store = store;
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(store);
        host.Run(MusicMaster.InitializeAsync());
        host.Run(ChartMaster.InitializeAsync());
        var (client, web) = EmbeddedBackend.Open(dataFolder);
        BackendConnection.Configure(client, web);

        var server = new ServerRhythmGameSaveDataRepository();
        var coins = new CoinService();
        var user = new UserService(new UserRepository());
        var scores = new ChartScoreService(new LocalRhythmGameSaveDataRepository(), server, coins);
        scores.Initialize();
        // The host runs frames until the login completes; int.MaxValue in practice removes the
        // frame limit, so a slow disk does not end the wait early.
        var login = host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest
        {
            CustomId = customId,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true },
        }, null, null), maxFrames: int.MaxValue);
        // Both the save data and the coin service start from the user data of this one login,
        // before any pending result is sent on top of it.
        server.UpdateAll(login.InfoResultPayload!.UserData);
        coins.Initialize(login.InfoResultPayload.UserData);
        // Results left over from a killed run are dealt with before "ready" is printed, so they do
        // not mix with the plays counted below.
        host.Run(scores.UploadPendingAsync(user), maxFrames: int.MaxValue);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();

        var chart = ChartMaster.Get(new ChartId(chartId));
        var model = new ChartModel(MusicMaster.Get(chart.MusicId), chart, JacketSprite.CreateDummy(chart.MusicId, null));
        for (var i = 1; ; i++)
        {
            // The number is printed only once the save has returned. If the last line read is 7,
            // seven saves had finished, and an eighth may have been under way when the process was
            // killed.
            host.Run(scores.SaveResultAsync(new Play(model), user, CoinsPerPlay, null), maxFrames: int.MaxValue);
            Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            // Without the flush a finished save could still sit in a buffer when the process is
            // killed, and the reader would count too few.
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// A fixed result that differs from play to play in nothing: a cleared chart, played by hand,
    /// with a score of 900,000 and a combo of 100. The judgment lists are empty, so the score is
    /// not worked out from them.
    /// </summary>
    private sealed class Play(ChartModel chart) : IReadOnlyRhythmGameResultModel
    {
        public IReadOnlyList<JudgmentResult> JudgmentResults => [];

        public IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount => new Dictionary<JudgmentResultType, int>();

        public int MaxCombo => 100;

        public IPlayedChart Chart => chart;

        public bool IsAutoPlayed => false;

        public bool IsFullCombo => false;

        public bool IsPerfect => false;

        public bool IsExPerfect => false;

        public bool IsAllNoteJudged => true;

        public RhythmGameGaugeState GaugeValue => new(1f, 1f);

        public float MaxExScore => 0f;

        public float ExScore => 0f;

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
