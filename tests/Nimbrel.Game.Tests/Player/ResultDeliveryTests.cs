using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.Server;

namespace Nimbrel.Game.Tests.Player;

public sealed class EmbeddedResultDeliveryTests() : ResultDeliveryTests(server: false)
{
    /// <summary>The embedded store held locked by another process: the result answers within seconds and keeps the play owed.</summary>
    [Fact]
    public void AResultWhileTheStoreIsLockedAnswersWithinSecondsAndIsDeliveredAfterTheNextLogin()
    {
        var device = NewDevice();
        LogIn(device);
        using (var locker = new SqliteConnection("Data Source=" + Path.Combine(Folder, EmbeddedBackend.DatabaseFileName) + ";Pooling=False"))
        {
            locker.Open();
            using (var begin = locker.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }

            var clock = Stopwatch.StartNew();
            var outcome = Play(device, 900_000, bonus: true);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the locked store held the result for " + clock.Elapsed);
            Assert.Equal(new ResultSaveOutcome(KeptOnDevice: true, Delivered: false), outcome);
        }

        var owed = Assert.Single(device.Scores.OwedResultsOnDevice);
        Assert.Equal(CoinService.RhythmGameBonusCoin + 10, owed.Coins);

        var restarted = Restart();
        LogIn(restarted);
        Assert.Equal((StartCoins + 60, 1), StoredCoinsAndPlays());
        Assert.Empty(restarted.Scores.OwedResultsOnDevice);
        Assert.Equal(StartCoins + 60, restarted.Coins.Coin.CurrentValue);
    }
}

public sealed class ServerResultDeliveryTests() : ResultDeliveryTests(server: true);

/// <summary>
/// Finished plays with their coins, as the result screen saves them, on a real backend (the embedded one and our
/// server): two devices on one account, failed writes, and results delivered twice.
/// </summary>
public abstract class ResultDeliveryTests : IDisposable
{
    protected const int StartCoins = 1000;
    private const string CustomId = "result-delivery-device-000000001";
    private const int Chart = 101;
    private readonly PlayerFixture _f;
    private readonly WebApplication? _server;
    private readonly Uri? _address;
    private readonly List<IDisposable> _clients = [];
    private readonly EmbeddedBackendClient? _embedded;
    private readonly IGameWebService _web;
    private readonly IBackendClient _admin;
    private readonly string _playerId;

    protected ResultDeliveryTests(bool server)
    {
        Directory.CreateDirectory(Folder);
        if (server)
        {
            var options = new ServerOptions
            {
                Listen = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0),
                DataDirectory = Path.Combine(Folder, "server"),
                LoginBurst = 100_000,
                MaxConnectionsPerAddress = 100_000,
                AccountBurst = 100_000,
            };
            Directory.CreateDirectory(options.DataDirectory);
            _server = Task.Run(async () =>
            {
                var app = await NimbrelServer.BuildAsync(options, logging: _ => { });
                await app.StartAsync();
                return app;
            }).GetAwaiter().GetResult();
            _address = NimbrelServer.AddressOf(_server);
            var web = new HttpGameWebService(_address);
            _clients.Add(web);
            _web = web;
        }
        else
        {
            var (client, web) = EmbeddedBackend.Open(Folder);
            _embedded = client;
            _web = web;
        }

        _f = new PlayerFixture(Folder);
        _f.InstallCharts((Chart, 1, ChartDifficulty.Beginner, 30));
        CustomIdStore.Save(CustomId);
        _admin = NewClient();
        var login = Run(_admin.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = CustomId, CreateAccount = true }));
        _playerId = login.BackendPlayerId;
        Run(_admin.UpdateUserDataAsync(new Dictionary<string, string>
        {
            ["COIN"] = StartCoins.ToString(CultureInfo.InvariantCulture),
            ["TOTAL_COIN"] = StartCoins.ToString(CultureInfo.InvariantCulture),
            ["MIGRATED_5"] = "true",
        }));
    }

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "nimbrel-results-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _f.Dispose();
        _clients.ForEach(c => c.Dispose());
        _embedded?.Close();
        if (_server is not null)
        {
            Task.Run(async () =>
            {
                await _server.StopAsync();
                await _server.DisposeAsync();
            }).GetAwaiter().GetResult();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One copy of the game: its own session and its own coin and record services.</summary>
    protected sealed class Device(IBackendClient client, int maxDeliveredResults = ServerRhythmGameSaveDataRepository.MaxDeliveredResults)
    {
        public IBackendClient Client { get; } = client;

        public ServerRhythmGameSaveDataRepository Server { get; } = new(maxDeliveredResults);

        public CoinService Coins { get; } = new();

        public UserService User { get; } = new(new UserRepository());

        public ChartScoreService Scores { get; private set; } = null!;

        public Device Start()
        {
            Scores = new ChartScoreService(new LocalRhythmGameSaveDataRepository(), Server, Coins);
            Scores.Initialize();
            return this;
        }
    }

    // Real time for the backend's own waits (a locked store's): the frames alone pass in no time.
    private T Run<T>(Task<T> task) => _f.Host.Run(task, maxFrames: 5_000_000);

    private IBackendClient NewClient()
    {
        if (_embedded is not null)
        {
            return new EmbeddedBackendClient(_embedded.Service);
        }

        var client = new HttpBackendClient(_address!);
        _clients.Add(client);
        return client;
    }

    protected Device NewDevice(Func<IBackendClient, IBackendClient>? wrap = null, int maxDeliveredResults = ServerRhythmGameSaveDataRepository.MaxDeliveredResults)
    {
        var client = NewClient();
        return new Device(wrap?.Invoke(client) ?? client, maxDeliveredResults).Start();
    }

    /// <summary>The game started again on the same data folder: the store is read back from the disk.</summary>
    protected Device Restart(Func<IBackendClient, IBackendClient>? wrap = null, int maxDeliveredResults = ServerRhythmGameSaveDataRepository.MaxDeliveredResults)
    {
        Preferences.Open(Folder);
        return NewDevice(wrap, maxDeliveredResults);
    }

    private void Use(Device device) => BackendConnection.Configure(device.Client, _web);

    /// <summary>What the login does with the player's data: the records and coins, then what is owed is sent.</summary>
    protected void LogIn(Device device)
    {
        Use(device);
        var login = Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest
        {
            CustomId = CustomId,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true },
        }, null, null));
        var data = login.InfoResultPayload!.UserData;
        device.Server.UpdateAll(data);
        device.Coins.Initialize(data);
        Run(device.Scores.UploadPendingAsync(device.User));
    }

    /// <summary>A default play of the chart, paid as the result screen pays it (with today's bonus or without).</summary>
    protected ResultSaveOutcome Play(Device device, int score, bool bonus = false)
    {
        Use(device);
        var counter = bonus ? new CoinBonusCountInfo("2026-12-27", 0, 5, 0) : new CoinBonusCountInfo("2026-12-27", 5, 5, 5);
        var result = new FakeResult(Chart, score);
        var (coins, bonusRecord) = CoinService.RhythmGamePayment(counter, result);
        var outcome = Run(device.Scores.SaveResultAsync(result, device.User, coins, bonusRecord));
        _f.Host.Run(device.Scores.LastUpload, maxFrames: 5_000_000);
        return outcome;
    }

    private Dictionary<string, UserDataRecord> Stored() => Run(_admin.GetUserDataAsync(_playerId)).Data;

    /// <summary>The stored balance and the stored record's play count.</summary>
    protected (int Coins, int Plays) StoredCoinsAndPlays()
    {
        var data = Stored();
        var plays = data.TryGetValue(ServerRhythmGameSaveDataSpecification.GetServerKey(new ChartId(Chart)), out var record)
            ? RhythmGameSaveDataV2.FromJson(new ChartId(Chart), record.Value).PlayCount
            : 0;
        return (int.Parse(data["COIN"].Value, CultureInfo.InvariantCulture), plays);
    }

    [Fact]
    public void TwoDevicesPayingPlaysAndSpendingInTurnKeepEveryCoinAndEveryPlay()
    {
        var phone = NewDevice();
        var tablet = NewDevice();
        LogIn(phone);
        LogIn(tablet);

        // Each device writes on the versions it last read; the other one has written in between every time.
        Assert.True(Play(phone, 900_000, bonus: true).Delivered);
        Assert.True(Play(tablet, 960_000).Delivered);
        Use(phone);
        Assert.True(_f.Host.Run(phone.Coins.UseAsync(30)));
        Assert.True(Play(tablet, 700_000).Delivered);
        Assert.True(Play(phone, 800_000).Delivered);
        Use(tablet);
        Assert.True(_f.Host.Run(tablet.Coins.UseAsync(5)));

        // 60 (a bonus play), 12 (rank S), 10, 10; 35 spent.
        Assert.Equal((StartCoins + 60 + 12 + 10 + 10 - 35, 4), StoredCoinsAndPlays());
        var data = Stored();
        Assert.Equal((StartCoins + 92).ToString(CultureInfo.InvariantCulture), data["TOTAL_COIN"].Value);
        var record = RhythmGameSaveDataV2.FromJson(new ChartId(Chart), data[ServerRhythmGameSaveDataSpecification.GetServerKey(new ChartId(Chart))].Value);
        Assert.Equal((960_000, 4, 4), (record.BestScore, record.PlayCount, record.DefaultGaugeClearCount));
        Assert.Equal(StartCoins + 57, tablet.Coins.Coin.CurrentValue);
        Assert.Empty(tablet.Scores.OwedResultsOnDevice);
        Assert.Contains(_f.LogLines, l => l.Contains("[coins] the balance changed on another device", StringComparison.Ordinal));
    }

    [Fact]
    public void AResultTheBackendRefusesKeepsItsCoinsAndRecordOnTheDeviceUntilTheNextLogin()
    {
        var faults = default(FaultInjectingBackendClient);
        var device = NewDevice(c => faults = new FaultInjectingBackendClient(c));
        LogIn(device);
        faults!.Offline = true;

        var outcome = Play(device, 960_000, bonus: true);

        Assert.Equal(new ResultSaveOutcome(KeptOnDevice: true, Delivered: false), outcome);
        Assert.Equal((StartCoins, 0), StoredCoinsAndPlays());
        Assert.Contains(_f.LogLines, l => l.Contains("is kept on this device and sent again after the next login", StringComparison.Ordinal));

        // What is owed was on the disk, not only in memory: a new start reads it back and delivers it at its login.
        var restarted = Restart();
        var owed = Assert.Single(restarted.Scores.OwedResultsOnDevice);
        Assert.Equal(CoinService.RhythmGameBonusCoin + 12, owed.Coins);
        Assert.Equal(1, restarted.Scores.GetSaveData(new ChartId(Chart)).PlayCount);
        LogIn(restarted);

        Assert.Equal((StartCoins + 62, 1), StoredCoinsAndPlays());
        Assert.Contains("\"_count\":1", Stored()[CoinService.CoinBonusRhythmGameKey].Value, StringComparison.Ordinal);
        Assert.Empty(restarted.Scores.OwedResultsOnDevice);
        Assert.False(restarted.Scores.HasPendingUploads);
    }

    [Fact]
    public void AResultDeliveredTwiceIsCountedOnce()
    {
        var device = NewDevice();
        LogIn(device);
        var owedBefore = new List<OwedResult>();
        Use(device);
        var result = new FakeResult(Chart, 900_000);
        var task = device.Scores.SaveResultAsync(result, device.User, 10, null);

        // The game killed after the backend took the play, before the device forgot it: the mark is still on disk.
        owedBefore.AddRange(OwedResults.All());
        Run(task);
        _f.Host.Run(device.Scores.LastUpload);
        Assert.Equal((StartCoins + 10, 1), StoredCoinsAndPlays());
        OwedResults.Put(Assert.Single(owedBefore));
        Preferences.Save();

        var restarted = Restart();
        LogIn(restarted);

        Assert.Equal((StartCoins + 10, 1), StoredCoinsAndPlays());
        Assert.Empty(restarted.Scores.OwedResultsOnDevice);
        Assert.Contains(_f.LogLines, l => l.Contains("the backend already had this play", StringComparison.Ordinal));
    }

    [Fact]
    public void AResultTheDeviceCannotWriteSaysSoUnlessTheBackendTookIt()
    {
        var faults = default(FaultInjectingBackendClient);
        var device = NewDevice(c => faults = new FaultInjectingBackendClient(c));
        LogIn(device);

        // The store's temporary file cannot be made: the device refuses every write.
        Directory.CreateDirectory(Path.Combine(Folder, Preferences.FileName + ".tmp"));
        var sent = Play(device, 900_000);
        Assert.Equal(new ResultSaveOutcome(KeptOnDevice: false, Delivered: true), sent);
        Assert.True(sent.IsKept);

        faults!.Offline = true;
        var lost = Play(device, 900_000);
        Assert.Equal(new ResultSaveOutcome(KeptOnDevice: false, Delivered: false), lost);
        Assert.False(lost.IsKept);
        Assert.Contains(_f.LogLines, l => l.Contains("the play could not be written on this device", StringComparison.Ordinal));
    }

    /// <summary>
    /// A result the backend took while the device still holds it as owed (the game stopped in between) is counted
    /// once however many results the device delivers before it sends that one again (here past a list of 4).
    /// </summary>
    [Fact]
    public void AResultStillOwedIsCountedOnceHoweverManyResultsFollowIt()
    {
        const int bound = 4;
        var device = NewDevice(maxDeliveredResults: bound);
        LogIn(device);
        Use(device);
        var task = device.Scores.SaveResultAsync(new FakeResult(Chart, 900_000), device.User, 10, null);
        var stillOwed = Assert.Single(OwedResults.All());
        Run(task);
        _f.Host.Run(device.Scores.LastUpload);
        OwedResults.Put(stillOwed);
        Preferences.Save();

        var following = bound + 6;
        for (var i = 0; i < following; i++)
        {
            Assert.True(Play(device, 800_000).Delivered);
        }

        Assert.Equal((StartCoins + 10 * (following + 1), following + 1), StoredCoinsAndPlays());
        var restarted = Restart(maxDeliveredResults: bound);
        LogIn(restarted);

        Assert.Equal((StartCoins + 10 * (following + 1), following + 1), StoredCoinsAndPlays());
        Assert.Empty(restarted.Scores.OwedResultsOnDevice);
        Assert.Contains(_f.LogLines, l => l.Contains("the backend already had this play", StringComparison.Ordinal));
    }

    /// <summary>
    /// A share's coins are kept on the device before they are sent: refused by the backend, they are paid after the
    /// next login, with the day's share count, and a share sent again after that is not paid twice.
    /// </summary>
    [Fact]
    public void AShareTheBackendRefusesIsPaidOnceAfterTheNextLogin()
    {
        var faults = default(FaultInjectingBackendClient);
        var device = NewDevice(c => faults = new FaultInjectingBackendClient(c));
        LogIn(device);
        faults!.Offline = true;
        Use(device);
        var counter = new CoinBonusCountInfo("2026-12-27", 0, CoinService.MaxShareCoinBonusCount, 0);

        var (kept, after) = Run(device.Scores.PayShareAsync(counter));

        Assert.True(kept);
        Assert.Equal(1, after.TodayCount);
        Assert.Equal((StartCoins, 0), StoredCoinsAndPlays());
        var owed = Assert.Single(device.Scores.OwedSharesOnDevice);
        Assert.Equal(CoinService.ShareBonusCoin, owed.Coins);

        var restarted = Restart();
        LogIn(restarted);
        Assert.Equal((StartCoins + CoinService.ShareBonusCoin, 0), StoredCoinsAndPlays());
        Assert.Contains("\"_count\":1", Stored()[CoinService.CoinBonusShareKey].Value, StringComparison.Ordinal);
        Assert.Empty(restarted.Scores.OwedSharesOnDevice);
        Assert.False(restarted.Scores.HasPendingUploads);

        // The game stopped after the backend took it, before the device forgot it: sent again, it is not paid again.
        OwedShares.Put(owed);
        Preferences.Save();
        var again = Restart();
        LogIn(again);
        Assert.Equal((StartCoins + CoinService.ShareBonusCoin, 0), StoredCoinsAndPlays());
        Assert.Empty(again.Scores.OwedSharesOnDevice);
        Assert.Equal(StartCoins + CoinService.ShareBonusCoin, again.Coins.Coin.CurrentValue);
    }

    /// <summary>
    /// Another copy of the game on this data folder saved a play of the same chart (its record and what it owes)
    /// after this copy read the store: this copy's next play is counted on top of it, and the other copy's owed play
    /// is still on the disk to be delivered.
    /// </summary>
    [Fact]
    public void APlaySavedByAnotherCopyOnTheSameFolderIsKept()
    {
        var chartId = new ChartId(Chart);
        var device = NewDevice();
        LogIn(device);
        Assert.True(Play(device, 900_000).Delivered);

        var other = PreferenceStore.OpenFolder(Folder);
        var key = RhythmGameSaveDataV2.GetLocalSaveDataKey(chartId);
        var theirPlay = new FakeResult(Chart, 950_000);
        other.SetString(key, RhythmGameSaveDataV2.FromJson(chartId, other.GetString(key)).WithResult(theirPlay).ToJson());
        var theirOwed = new OwedResult(OwedResult.NewId(), chartId, RhythmGameSaveDataV2.CreateInitialSaveData(chartId).WithResult(theirPlay), 10, null);
        other.SetString(OwedResults.KeyPrefix + theirOwed.Id.ToString(CultureInfo.InvariantCulture), theirOwed.ToJson());
        Assert.True(other.TrySave());

        Assert.True(Play(device, 800_000).Delivered);
        var onDevice = device.Scores.GetSaveData(chartId);
        Assert.Equal((3, 950_000), (onDevice.PlayCount, onDevice.BestScore));

        var restarted = Restart();
        Assert.Equal(3, restarted.Scores.GetSaveData(chartId).PlayCount);
        Assert.Equal(theirOwed.Id, Assert.Single(restarted.Scores.OwedResultsOnDevice).Id);
        LogIn(restarted);
        Assert.Equal((StartCoins + 30, 3), StoredCoinsAndPlays());
    }
}
