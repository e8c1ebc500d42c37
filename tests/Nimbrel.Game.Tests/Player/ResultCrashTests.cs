/*
 * Runs a separate probe process that saves plays into a shared temporary folder, kills it, and
 * then inspects that folder from the test process. The constructor creates the account and its
 * starting balance, and each round calls RunAndKill and then StartAgainAndLogIn on the same
 * folder, so plays and coins build up from round to round. The two processes take turns: each
 * backend client opened here is closed before the next probe starts. The checks compare the
 * backend's stored data with the counts the probe printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// The game killed (kill -9) at random moments while it saves finished plays with their coins on the embedded
/// backend. After each kill the game starts again and logs in: the coins always match the plays the record counts
/// (never coins without their record, nor a record without its coins), and nothing the game reported saved is lost.
/// </summary>
public sealed class ResultCrashTests : IDisposable
{
    private const int StartCoins = 1000;
    private const int Chart = 101;
    /// <summary>
    /// The balance check relies on each of the probe's plays paying exactly this: seven plays must
    /// give 1000 + 10 x 7 = 1070.
    /// </summary>
    private const int CoinsPerPlay = 10;
    private const string CustomId = "result-crash-device-000000000001";
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-result-crash-").FullName;
    private readonly PlayerFixture _f;

    public ResultCrashTests()
    {
        _f = new PlayerFixture(_folder);
        _f.InstallCharts((Chart, 1, ChartDifficulty.Beginner, 30));
        CustomIdStore.Save(CustomId);
        var (client, _) = EmbeddedBackend.Open(_folder);
        _f.Host.Run(client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = CustomId, CreateAccount = true }));
        _f.Host.Run(client.UpdateUserDataAsync(new Dictionary<string, string>
        {
            ["COIN"] = StartCoins.ToString(CultureInfo.InvariantCulture),
            ["TOTAL_COIN"] = StartCoins.ToString(CultureInfo.InvariantCulture),
            ["MIGRATED_5"] = "true",
        }));
        // Ends this process's use of the store before a probe opens the same folder.
        client.Close();
    }

    public void Dispose()
    {
        _f.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void KillsAroundTheResultNeverKeepCoinsWithoutTheirRecordOrARecordWithoutItsCoins()
    {
        // The probe's path comes from the test assembly's build metadata; Single throws if the
        // entry is missing.
        var probe = typeof(ResultCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "CrashProbe").Value!;
        Assert.True(File.Exists(probe), "the crash probe is built next to the tests: " + probe);
        // The fixed seed repeats the same delays in each run, though the exact point of the kill
        // still depends on process timing.
        var random = new Random(20261227);
        var reported = 0;
        var deadline = Stopwatch.StartNew();
        var rounds = 0;
        for (; rounds < 20 && deadline.Elapsed < TimeSpan.FromSeconds(120); rounds++)
        {
            // Added up over the rounds, so the probe has to count from the start again in each
            // run.
            reported += RunAndKill(probe, TimeSpan.FromMilliseconds(random.Next(0, 400)));

            var (coins, plays, owed) = StartAgainAndLogIn();
            Assert.True(coins == StartCoins + CoinsPerPlay * plays, $"round {rounds}: {coins} coins for {plays} plays");
            // More plays than reported are fine, because the kill can fall between a save and its
            // printed count; fewer would mean a lost play.
            Assert.True(plays >= reported, $"round {rounds}: {plays} plays kept of {reported} reported saved");
            Assert.Equal(0, owed);
        }

        Assert.True(rounds >= 10, "only " + rounds + " rounds ran in time");
        // With no plays at all the checks above would hold trivially, so at least one reported
        // save is required.
        Assert.True(reported > 0, "no play was saved before the kills");
    }

    /// <summary>Starts the game's result saving in its own process and kills it after the delay; gives the plays it reported saved.</summary>
    private int RunAndKill(string probe, TimeSpan delay)
    {
        var start = new ProcessStartInfo("dotnet", [probe, "results", _folder, _f.Content.Root, Chart.ToString(CultureInfo.InvariantCulture), CustomId])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // The error output is read and dropped, because a full pipe would block the probe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var saved = 0;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line == "ready")
                {
                    ready.TrySetResult();
                }
                else if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                {
                    // The latest count replaces the one before; it is read from another thread,
                    // hence the volatile access.
                    Volatile.Write(ref saved, count);
                }
            }

            // The end of the output also ends the wait, so a probe that dies early fails at the
            // HasExited check and not after 60 seconds.
            ready.TrySetResult();
        });
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(60)), "the probe never got ready");
        Assert.False(process.HasExited, "the probe ended by itself");
        Thread.Sleep(delay);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        // Lines printed just before the kill may still be in the pipe; they have to be read before
        // the count is returned.
        reader.Wait(TimeSpan.FromSeconds(10));
        return Volatile.Read(ref saved);
    }

    /// <summary>The game started again on the folder: its login sends what is owed; gives the stored coins, the record's plays and what is still owed.</summary>
    private (int Coins, int Plays, int Owed) StartAgainAndLogIn()
    {
        // Read again from the disk, since the probe changed the files while this process held its
        // own copy.
        Preferences.Open(_folder);
        var (client, web) = EmbeddedBackend.Open(_folder);
        try
        {
            BackendConnection.Configure(client, web);
            var server = new ServerRhythmGameSaveDataRepository();
            var coins = new CoinService();
            var scores = new ChartScoreService(new LocalRhythmGameSaveDataRepository(), server, coins);
            scores.Initialize();
            var login = _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest
            {
                CustomId = CustomId,
                InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true },
            }, null, null), maxFrames: 5_000_000);
            // The records and the balance from the login are loaded first, so what is owed is
            // added on top of them.
            server.UpdateAll(login.InfoResultPayload!.UserData);
            coins.Initialize(login.InfoResultPayload.UserData);
            Assert.True(_f.Host.Run(scores.UploadPendingAsync(new UserService(new UserRepository())), maxFrames: 5_000_000));

            // Asks the backend again after the upload, so the figures come from the store and not
            // from the game's memory.
            var data = _f.Host.Run(client.GetUserDataAsync(login.BackendPlayerId), maxFrames: 5_000_000).Data;
            // No record yet means no play arrived, as when the kill came before the first save.
            var plays = data.TryGetValue(ServerRhythmGameSaveDataSpecification.GetServerKey(new ChartId(Chart)), out var record)
                ? RhythmGameSaveDataV2.FromJson(new ChartId(Chart), record.Value).PlayCount
                : 0;
            return (int.Parse(data["COIN"].Value, CultureInfo.InvariantCulture), plays, scores.OwedResultsOnDevice.Count);
        }
        finally
        {
            // Closed even when a check fails, so neither the next probe nor the cleanup meets an
            // open store.
            client.Close();
        }
    }
}
