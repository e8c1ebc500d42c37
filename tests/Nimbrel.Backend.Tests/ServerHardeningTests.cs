/*
 * Runs the backend as players meet it, through servers on free loopback ports or through a
 * BackendService called in process, and checks its limits on connections, logins, calls, stored
 * keys and score values. StartAsync builds a server over the test's own temporary folder and
 * registers it in _disposables. DisposeAsync releases that list backwards and then deletes the
 * folder, so a database has to be registered before the server or store that uses it. Tests that
 * need PostgreSQL create a database of their own, and the outage test puts TcpProxy between it and
 * the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Nimbrel.Backend.Store;
using Nimbrel.Server;

namespace Nimbrel.Backend.Tests;

/// <summary>
/// The server under attack from one machine: floods of connections and logins, a full account, two server
/// processes on one database, and the database going away. Floods stay on loopback and are bounded in count.
/// </summary>
public sealed class ServerHardeningTests : IAsyncLifetime
{
    // A second loopback address (Linux answers for all of 127.0.0.0/8): the flood comes from there.
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and SQLite files of the same name never meet.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-hardening-").FullName;
    /// <summary>
    /// Disposed from last to first: add whatever others depend on before its users, for example a
    /// database before the server that connects to it.
    /// </summary>
    private readonly List<IAsyncDisposable> _disposables = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The static form is needed: _disposables.Reverse() can bind to List's own method, which
        // reverses in place and returns nothing to loop over.
        foreach (var disposable in Enumerable.Reverse(_disposables))
        {
            await disposable.DisposeAsync();
        }

        // The folder goes last because servers and stores may hold files in it open until they are
        // disposed.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Replaces the caller's Listen with loopback and port 0, so the system picks a free port and
    /// two servers can run side by side; NimbrelServer.AddressOf gives the address afterwards.
    /// DataDirectory moves to the test's folder only if the caller left the default. The log
    /// provider, when given, receives Information and above.
    /// </summary>
    private async Task<WebApplication> StartAsync(ServerOptions options, ILoggerProvider? log = null, BackendOptions? backendOptions = null, IBackendClock? clock = null)
    {
        var app = await NimbrelServer.BuildAsync(
            options with { Listen = new IPEndPoint(IPAddress.Loopback, 0), DataDirectory = options.DataDirectory == ServerOptions.DefaultDataDirectory() ? _folder : options.DataDirectory },
            clock, logging: log is null ? _ => { } : builder => builder.AddProvider(log).SetMinimumLevel(LogLevel.Information), backendOptions: backendOptions);
        await app.StartAsync();
        _disposables.Add(app);
        return app;
    }

    private static string NewCustomId() => Guid.NewGuid().ToString("N");

    /// <summary>An HTTP client whose connections come from <paramref name="from"/>.</summary>
    private static HttpMessageHandler From(IPAddress from) => new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Binding before connecting fixes the source address the server sees; port 0 leaves
            // the source port to the system.
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            // The stream owns the socket, so the handler closes the connection when it disposes
            // the stream.
            return new NetworkStream(socket, ownsSocket: true);
        },
    };

    [Fact]
    public async Task AConnectionFloodFromOneAddressLeavesRoomForEveryoneElse()
    {
        // The share of 32 is what the test turns on. With the total of 200 alone, the flood from
        // one address could fill the server and the login below would find no place.
        var app = await StartAsync(new ServerOptions { MaxConnections = 200, MaxConnectionsPerAddress = 32 });
        var address = NimbrelServer.AddressOf(app);
        var port = address.Port;

        // 400 connections that never send a request: more than the whole server may hold.
        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < 400; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(Attacker, 0));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // Refused: as good as closed.
                }

                // A socket that failed to connect is kept too, so that the finally block disposes
                // it; the Connected filter leaves it out of the count.
                flood.Add(socket);
            }

            // The player does not bind to the flood's address, so its connection counts against a
            // different share.
            using var player = new HttpBackendClient(address);
            var login = await player.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });
            await player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_000101"] = """{"_bestScore":900000}""" });
            Assert.Equal("""{"_bestScore":900000}""", (await player.GetUserDataAsync(login.BackendPlayerId)).Data["CHART_SCORE_000101"].Value);

            // The server closed every flood connection past the address's share.
            await Task.Delay(300);
            var stillOpen = 0;
            foreach (var socket in flood.Where(s => s.Connected))
            {
                // Connected only tells how the last operation on the socket went, so a close by
                // the server has to be probed: readable with no bytes waiting means the other end
                // has closed. The timeout is in microseconds, so a socket that is still open costs
                // 5 ms.
                var closed = socket.Poll(5_000, SelectMode.SelectRead) && socket.Available == 0;
                stillOpen += closed ? 0 : 1;
            }

            // Zero passes as well: the test limits what one address may hold and does not ask the
            // server to keep idle connections.
            Assert.InRange(stillOpen, 0, 32);
        }
        finally
        {
            // Runs after a failed assertion too, so the remaining sockets do not outlive the test.
            flood.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task ALoginBurstGets429WithARetryAfterAndNewAccountsHaveTheirOwnLimit()
    {
        // The refill is slow enough to stay out of a quick run: one login takes 5 seconds at 0.2
        // per second, one new account 2 minutes at 0.5 per minute.
        var app = await StartAsync(new ServerOptions { LoginBurst = 5, LoginsPerSecond = 0.2, AccountBurst = 2, AccountsPerMinute = 0.5 });
        var address = NimbrelServer.AddressOf(app);
        using var http = new HttpClient { BaseAddress = address };
        var customId = NewCustomId();

        // Two new accounts; the third is refused although logins are left.
        var codes = new List<int>();
        // The repeats of customId also send createAccount, but their account exists by then, so
        // they take a login and no new account.
        foreach (var create in new[] { customId, NewCustomId(), NewCustomId(), customId, customId, customId })
        {
            using var answer = await http.PostAsync("api/client/login", Json(new { customId = create, createAccount = true }));
            codes.Add((int)answer.StatusCode);
            if (answer.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // A missing header, or one that gives a date, leaves Delta null; the comparison is
                // then false and the assertion fails.
                Assert.True(answer.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
                Assert.Contains("\"error\":\"Throttled\"", await answer.Content.ReadAsStringAsync());
            }
        }

        // The refused third attempt still costs a login: attempts 1 to 5 use up the burst of 5, so
        // the sixth is refused although its account exists. The first 429 comes from the account
        // limit of 2, the second from the login limit.
        Assert.Equal([200, 200, 429, 200, 200, 429], codes);

        // Another address still logs in.
        using var other = new HttpBackendClient(address, handler: From(Attacker));
        // The account already exists, so this login tests the limit for the second address and not
        // the one for new accounts.
        await other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
    }

    /// <summary>
    /// The parameter is typed object, so the serializer goes by the runtime type and anonymous
    /// objects work. Property names are written as spelled, which is why callers use the camel case
    /// of the API.
    /// </summary>
    private static StringContent Json(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    [Fact]
    public async Task NumbersSentAsTextAreRefused()
    {
        var app = await StartAsync(new ServerOptions());
        using var player = new HttpBackendClient(NimbrelServer.AddressOf(app));
        var login = await player.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });
        using var http = new HttpClient { BaseAddress = NimbrelServer.AddressOf(app) };
        // The bodies are written by hand because the typed client takes these values as numbers
        // and could not send them in quotes. In the first body value is quoted, in the second
        // startPosition.
        foreach (var body in new[]
                 {
                     """{"statistics":[{"statisticName":"RATE","value":"1500"}]}""",
                     """{"statisticName":"RATE","startPosition":"0","maxResultsCount":10}""",
                 })
        {
            // Only the first body contains the plural "statistics"; "statisticName" does not
            // match, so the second goes to the leaderboard route.
            using var request = new HttpRequestMessage(HttpMethod.Post, body.Contains("statistics") ? "api/client/updateStatistics" : "api/client/getLeaderboard")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
    }

    [Fact]
    public async Task RecordsAndBoardsAreKeptOnlyForTheGamesCharts()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the folder that holds the solution, so the test
        // has to run from inside the source tree.
        while (!File.Exists(Path.Combine(root.FullName, "Nimbrel.sln")))
        {
            root = root.Parent!;
        }

        // The same chart table the game reads: Morning Relay (1001) has a Wizard chart, Neon Meridian a Boundary chart.
        var app = await StartAsync(new ServerOptions { ContentDirectory = Path.Combine(root.FullName, "content") });
        using var player = new HttpBackendClient(NimbrelServer.AddressOf(app));
        var login = await player.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });

        // Boards come in two forms here: SCORE_1001 carries a song's four digits, SCORE_100505 a
        // chart's six. A player's record, as in CHART_SCORE_100104, is named by the chart.
        await player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_1001", Value = 9_998_120 }]);
        await player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_100505", Value = 9_000_000 }]);
        await player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100104"] = """{"_bestScore":990000}""" });
        // Chart 100101 exists, and another test stores a record for it, yet SCORE_100101 is
        // refused: having a chart is not enough to have a board.
        foreach (var board in new[] { "SCORE_0007", "SCORE_1999", "SCORE_100101", "SCORE_999999" })
        {
            var refused = await Assert.ThrowsAsync<BackendErrorException>(() => player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = board, Value = 10_400_000 }]));
            Assert.Equal(BackendErrorCode.InvalidRequest, refused.Error.Error);
        }

        var unknownChart = await Assert.ThrowsAsync<BackendErrorException>(() => player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_999999"] = """{"_bestScore":1}""" }));
        Assert.Equal(BackendErrorCode.InvalidRequest, unknownChart.Error.Error);
        var data = (await player.GetUserDataAsync(login.BackendPlayerId)).Data;
        // Only the accepted record is there, so the refused write left no key behind.
        Assert.Equal(["CHART_SCORE_100104"], data.Keys);
    }

    /// <summary>
    /// Returns the content folder next to the solution file, so the tests read the shipped charts
    /// themselves. It has to be called from inside the source tree.
    /// </summary>
    private static string ContentFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Nimbrel.sln")))
        {
            root = root.Parent!;
        }

        return Path.Combine(root.FullName, "content");
    }

    [Fact]
    public void TheServerCountsEachShippedChartsNotesAsThePlayDoes()
    {
        // The game's packaged maximum combos, which the game's own tests check against the play's note state.
        var content = ContentFolder();
        using var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "resources", "AdditionalChartMasterList.json")));
        var problems = new List<string>();
        // The table asks the callback for each chart's notes. A chart that cannot be read is
        // reported through problems.Add and does not stop the load, so the list has to be checked
        // afterwards.
        var table = ChartTable.Load(content, chart => ChartNotes.Read(content, chart, problems.Add));
        Assert.Empty(problems);
        // Equal counts mean that no chart in the table was left without notes, and so none falls
        // back to the generic bound.
        Assert.Equal(table.Count, table.CountWithNotes);
        foreach (var master in list.RootElement.GetProperty("masters").EnumerateArray())
        {
            var chart = master.GetProperty("id").GetInt32();
            // Compares chart by chart, and the message names the chart and its count, so a failure
            // points at the file to look into.
            Assert.True(table.JudgedNotesOf(chart) == master.GetProperty("maxCombo").GetInt32(), $"chart {chart}: {table.JudgedNotesOf(chart)} judged notes");
        }

        // A chart file that is missing keeps the generic bound, and says so.
        var broken = Directory.CreateDirectory(Path.Combine(_folder, "content"));
        Directory.CreateDirectory(Path.Combine(broken.FullName, "master"));
        // The table gets one row for chart 100104 and the folder no chart file to go with it, so
        // the chart is known while its notes are not.
        File.WriteAllText(Path.Combine(broken.FullName, "master", "ChartMaster.csv"), "100104,true,1001,4,120,a,b,,\n");
        problems.Clear();
        var partial = ChartTable.Load(broken.FullName, chart => ChartNotes.Read(broken.FullName, chart, problems.Add));
        Assert.True(partial.HasChart(100104));
        // Null stands for "no count known" and must not be read as zero notes, which would leave
        // no room for any score. The chart itself stays valid.
        Assert.Null(partial.JudgedNotesOfBoard("1001"));
        Assert.Single(problems);
    }

    /// <summary>
    /// Morning Relay's Wizard chart (100104) has 507 judged notes: a record of EX score 1,014 and combo 507 and a
    /// board value of 10 x (1,000,000 + 1,014) are the most a play can give. One more is refused, changes nothing
    /// and is logged once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ValuesAboveWhatTheChartAllowsAreRefusedAndTheMaximumIsKept(bool postgres)
    {
        PostgresDatabase? database = postgres ? await PostgresDatabase.CreateAsync() : null;
        if (database is not null)
        {
            // Registered before StartAsync adds the server, so the database is disposed after it.
            _disposables.Add(database);
        }

        var log = new ServerHttpTests.CapturingLoggerProvider();
        // For the case without PostgreSQL the connection string stays null, and the server keeps
        // its data in the test's folder.
        var app = await StartAsync(new ServerOptions { ContentDirectory = ContentFolder(), PostgresConnectionString = database?.ConnectionString }, log);
        using var player = new HttpBackendClient(NimbrelServer.AddressOf(app));
        var login = await player.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });

        // Works out at 10 x 1,001,014 = 10,010,140, with two EX points for each note.
        const int most = 10 * (1_000_000 + 2 * 507);
        const string best = """{"_bestScore":1000000,"_bestExScore":1014,"_maxCombo":507,"_playCount":3}""";
        await player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_1001", Value = most }]);
        await player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100104"] = best });

        // Each write breaks one bound and keeps to the others: a board value one too high, an EX
        // score half a point over 1,014, a combo of 508, and a score of 1,000,001. They are
        // functions so that each write starts only when the loop calls it.
        var beyond = new Func<Task>[]
        {
            () => player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_1001", Value = most + 1 }]),
            () => player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100104"] = """{"_bestScore":1000000,"_bestExScore":1014.5,"_maxCombo":507}""" }),
            () => player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100104"] = """{"_bestScore":1000000,"_bestExScore":1014,"_maxCombo":508}""" }),
            () => player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100104"] = """{"_bestScore":1000001,"_bestExScore":10,"_maxCombo":5}""" }),
        };
        foreach (var write in beyond)
        {
            var refused = await Assert.ThrowsAsync<BackendErrorException>(write);
            Assert.Equal(BackendErrorCode.ValueOutOfRange, refused.Error.Error);
        }

        var board = await player.GetLeaderboardAsync("SCORE_1001", 0, 10);
        Assert.Equal(most, Assert.Single(board.Leaderboard).StatValue);
        // Compared as text, so the stored record must come back exactly as sent, including
        // _playCount, which no refused write carried.
        Assert.Equal(best, (await player.GetUserDataAsync(login.BackendPlayerId)).Data["CHART_SCORE_100104"].Value);
        // Four refusals make four lines, which also shows that the two writes at the maximum
        // logged none. The count has to be taken before the refusal below can add to it.
        Assert.Equal(beyond.Length, log.Lines.Count(l => l.Contains("was refused", StringComparison.Ordinal)));

        // A smaller chart has a smaller bound: Morning Relay's Beginner chart (115 notes) is not bounded by the Wizard chart.
        var small = await Assert.ThrowsAsync<BackendErrorException>(() =>
            player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100101"] = """{"_bestExScore":231}""" }));
        Assert.Equal(BackendErrorCode.ValueOutOfRange, small.Error.Error);
        // 115 notes at two points each give 230, so this record sits exactly on the bound and the
        // 231 above is one past it.
        await player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100101"] = """{"_bestExScore":230,"_maxCombo":115}""" });
    }

    [Fact]
    public async Task AChartWhoseNotesTheServerDoesNotKnowKeepsTheGenericBound()
    {
        // The last argument is the note count: chart 100104 has 507, while 100204 is added without
        // one and stands for a chart whose notes are unknown.
        var options = BackendOptions.Default with { Charts = new ChartTable().Add(100104, 1001, 4, 507).Add(100204, 1002, 4) };
        var service = new BackendService(new SqliteBackendStore(Path.Combine(_folder, "generic.db")), options);
        _disposables.Add(service);
        // There is no HTTP server in this test: the client calls the service in process, and the
        // same bounds must hold there.
        var player = new EmbeddedBackendClient(service);
        await player.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });

        await player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_1002", Value = options.MaxRankingScore }]);
        // Neither value would pass on the 507-note chart, which stops at 1,014 and 507; without a
        // note count they are accepted.
        await player.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_100204"] = """{"_bestExScore":5000,"_maxCombo":2500}""" });
        // Unknown notes do not mean no bound: one above MaxRankingScore is still refused.
        await Assert.ThrowsAsync<BackendErrorException>(() => player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_1002", Value = options.MaxRankingScore + 1 }]));
        // One above the 10,010,140 that 507 notes allow, which shows that the known chart keeps
        // its own bound in the same table.
        await Assert.ThrowsAsync<BackendErrorException>(() => player.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_1001", Value = 10_010_141 }]));
    }

    /// <summary>
    /// Runs a theory twice, with false for the store without PostgreSQL and true for a fresh
    /// PostgreSQL database.
    /// </summary>
    public static TheoryData<bool> Stores => new() { false, true };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task AFullAccountsWritesDoNotSlowAnotherAccounts(bool postgres)
    {
        PostgresDatabase? database = postgres ? await PostgresDatabase.CreateAsync() : null;
        if (database is not null)
        {
            _disposables.Add(database);
        }

        IBackendStore store = database is null ? new SqliteBackendStore(Path.Combine(_folder, "full.db")) : new PostgresBackendStore(database.ConnectionString);
        // The call budget is raised far above what the test uses, so a write can only be refused
        // for the key limit and no throttled call enters the timings.
        var options = BackendOptions.Default with { SessionBurst = 100_000, SessionRatePerSecond = 100_000 };
        var service = new BackendService(store, options);
        _disposables.Add(service);
        var full = new EmbeddedBackendClient(service);
        var fullLogin = await full.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });
        var other = new EmbeddedBackendClient(service);
        await other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });

        // The account takes every key it may keep, each with a record of 1 KiB.
        var record = "{\"_bestScore\":900000,\"_pad\":\"" + new string('p', 1000) + "\"}";
        for (var start = 0; start < options.MaxKeysPerPlayer; start += options.MaxKeysPerRequest)
        {
            // Math.Min trims the last batch so that exactly MaxKeysPerPlayer keys are written.
            // With limits of, say, 250 and 100 the batches would hold 100, 100 and 50 keys.
            await full.UpdateUserDataAsync(Enumerable.Range(start, Math.Min(options.MaxKeysPerRequest, options.MaxKeysPerPlayer - start))
                .ToDictionary(i => $"CHART_SCORE_{i:D6}", _ => record));
        }

        var refused = await Assert.ThrowsAsync<BackendErrorException>(() => full.UpdateUserDataAsync(new Dictionary<string, string> { ["CHART_SCORE_999999"] = record }));
        Assert.Equal(BackendErrorCode.LimitExceeded, refused.Error.Error);
        // GetUsageAsync is called on SqlBackendStore, the base type of both stores, so one check
        // serves both cases.
        var sqlStore = (SqlBackendStore)store;
        // The count stands exactly at the limit, so the refused key was not stored.
        Assert.Equal(options.MaxKeysPerPlayer, (await sqlStore.GetUsageAsync(fullLogin.BackendPlayerId, CancellationToken.None)).Keys);

        // Writes of both accounts, timed in turns.
        var fullTimes = new List<double>();
        var otherTimes = new List<double>();
        // The accounts take turns so that a slow spell of the machine falls on both and does not
        // tilt the comparison.
        for (var i = 0; i < 40; i++)
        {
            var started = Stopwatch.GetTimestamp();
            // Overwrites a key the account already holds, so the number of keys does not grow and
            // the write passes although the account is full.
            await full.UpdateUserDataAsync(new Dictionary<string, string> { [$"CHART_SCORE_{i:D6}"] = record });
            fullTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            started = Stopwatch.GetTimestamp();
            await other.UpdateUserDataAsync(new Dictionary<string, string> { [$"CHART_SCORE_{i:D6}"] = record });
            otherTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        // Element 20 of the 40 sorted times is the upper median; a few slow outliers do not move
        // it as they would move an average.
        var fullMedian = fullTimes.Order().ElementAt(fullTimes.Count / 2);
        var otherMedian = otherTimes.Order().ElementAt(otherTimes.Count / 2);
        // The added 2 ms keep very short times from failing on noise: if the other account's
        // median is 1 ms, the full one's must stay under 5 ms.
        Assert.True(fullMedian < 3 * otherMedian + 2, $"a full account's write took {fullMedian:0.00} ms, another's {otherMedian:0.00} ms");
    }

    [Fact]
    public async Task ASessionMadeOnOneServerProcessIsAcceptedByASecondOnTheSameDatabase()
    {
        var database = await PostgresDatabase.CreateAsync();
        _disposables.Add(database);
        // A short recheck interval keeps the wait below short; the session's end is expected to
        // show on the first server only once that interval is over.
        var quickRecheck = BackendOptions.Default with { SessionRecheckInterval = TimeSpan.FromMilliseconds(300) };
        var first = await StartAsync(new ServerOptions { PostgresConnectionString = database.ConnectionString }, backendOptions: quickRecheck);
        // The two servers share nothing but the database, so whatever the second knows of the
        // session it has to find there.
        var second = await StartAsync(new ServerOptions { PostgresConnectionString = database.ConnectionString }, backendOptions: quickRecheck);

        using var device = new HttpBackendClient(NimbrelServer.AddressOf(first));
        var login = await device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_MUSIC_IDS"] = "3" });

        using var http = new HttpClient { BaseAddress = NimbrelServer.AddressOf(second) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/client/getUserData") { Content = Json(new { backendPlayerId = login.BackendPlayerId }) };
        // The ticket was issued by the first server, while the request goes to the second.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("RELEASED_MUSIC_IDS", await answer.Content.ReadAsStringAsync());

        // Deleting the account on the second ends the session on the first.
        using var delete = new HttpRequestMessage(HttpMethod.Post, "api/client/executeFunction") { Content = Json(new { functionName = "DeletePlayer" }) };
        delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(delete)).StatusCode);
        // Waits 500 ms in all, the 300 ms interval plus a margin, because until then the first
        // server may still go by its earlier check of the session.
        await Task.Delay(quickRecheck.SessionRecheckInterval + TimeSpan.FromMilliseconds(200));
        // The ended session reaches the caller as BackendClientException, not as the
        // BackendErrorException that refused values raise; ThrowsAsync accepts only the exact
        // type.
        await Assert.ThrowsAsync<BackendClientException>(() => device.GetUserDataAsync(login.BackendPlayerId));
    }

    [Fact]
    public async Task TwoServerProcessesOnOneDatabaseGiveAPlayerOneCallBudget()
    {
        var database = await PostgresDatabase.CreateAsync();
        _disposables.Add(database);
        // Both servers read this one clock, which moves only through Advance, so no budget refills
        // while the calls are made, however long they take.
        var clock = new ManualBackendClock();
        var budget = BackendOptions.Default with { SessionBurst = 10, SessionRatePerSecond = 2 };
        var servers = new[]
        {
            await StartAsync(new ServerOptions { PostgresConnectionString = database.ConnectionString }, backendOptions: budget, clock: clock),
            await StartAsync(new ServerOptions { PostgresConnectionString = database.ConnectionString }, backendOptions: budget, clock: clock),
        };
        using var device = new HttpBackendClient(NimbrelServer.AddressOf(servers[0]));
        var login = await device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });
        // One client per server in the same order, so CallAsync can use a server's index for both.
        var https = servers.Select(s => new HttpClient { BaseAddress = NimbrelServer.AddressOf(s) }).ToList();
        try
        {
            // Calls spread over both processes, as a proxy in front of them spreads them.
            async Task<HttpStatusCode> CallAsync(int server)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/client/getUserData") { Content = Json(new { backendPlayerId = login.BackendPlayerId }) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
                using var answer = await https[server].SendAsync(request);
                return answer.StatusCode;
            }

            var codes = new List<HttpStatusCode>();
            // Makes 20 calls, 10 to each server. If each process kept its own budget of 10, all of
            // them would pass.
            for (var i = 0; i < 2 * budget.SessionBurst; i++)
            {
                codes.Add(await CallAsync(i % 2));
            }

            // All 10 calls of the burst are still there after the login, so the login took none of
            // them.
            Assert.Equal(budget.SessionBurst, codes.Count(c => c == HttpStatusCode.OK));
            // The refusals must also come last: the budget runs out once and no later call slips
            // through on the other server.
            Assert.All(codes.Skip(budget.SessionBurst), c => Assert.Equal(HttpStatusCode.TooManyRequests, c));

            // The budget refills at its rate, once for both: a second brings two calls back, wherever they go.
            clock.Advance(TimeSpan.FromSeconds(1));
            // The calls are awaited one after another from left to right, so the first two take
            // what one second at 2 per second brought back.
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests],
                [await CallAsync(1), await CallAsync(0), await CallAsync(1), await CallAsync(0)]);
        }
        finally
        {
            https.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public async Task AStoredCallBudgetRefillsToItsBurstAndOnlyAFullOneIsForgotten()
    {
        var database = await PostgresDatabase.CreateAsync();
        _disposables.Add(database);
        var store = new PostgresBackendStore(database.ConnectionString);
        _disposables.Add(store);
        // The store is used here without a service around it, so the test has to initialize it
        // before the first call.
        await store.InitializeAsync(CancellationToken.None);
        const int burst = 5;
        const double rate = 2;
        // Counts the calls granted at one fixed time. Since nowMs does not move, nothing refills
        // during the loop, which ends at the first refusal; the cap of 100 ends it if the budget
        // never runs out.
        async Task<int> TakeAllAsync(long nowMs)
        {
            var taken = 0;
            while (taken < 100 && await store.TryTakeCallAsync("00AA", nowMs, burst, rate, CancellationToken.None))
            {
                taken++;
            }

            return taken;
        }

        // A key the store has not seen starts with its full burst of 5.
        Assert.Equal(burst, await TakeAllAsync(1_000));
        // The budget has just been emptied, so deleting the full ones finds nothing to remove.
        Assert.Equal(0, await store.DeleteFullCallBudgetsAsync(1_000, burst, rate, CancellationToken.None));
        // 600 ms at 2 per second bring back 1.2 calls, and only a whole one can be taken.
        Assert.Equal(1, await TakeAllAsync(1_600));

        // A long rest fills the budget to its burst, no further; a clock a little behind takes nothing back.
        Assert.Equal(burst, await TakeAllAsync(3_600_000));
        Assert.Equal(0, await TakeAllAsync(3_599_000));
        // One second has brought back only about 2 of the 5 calls. Deleting the entry now would
        // hand the player a full burst too early.
        Assert.Equal(0, await store.DeleteFullCallBudgetsAsync(3_601_000, burst, rate, CancellationToken.None));
        // An empty budget needs 2.5 seconds to fill, so after 3 seconds it is full and may go.
        Assert.Equal(1, await store.DeleteFullCallBudgetsAsync(3_600_000 + 3_000, burst, rate, CancellationToken.None));
        // Forgetting a full budget changes nothing for its owner: the key starts again with the
        // same 5 calls it had.
        Assert.Equal(burst, await TakeAllAsync(3_600_000 + 3_000));
    }

    [Fact]
    public async Task WhileTheDatabaseIsDownCallsAnswer503WithAShortBodyAndTheLogSaysItOnce()
    {
        var database = await PostgresDatabase.CreateAsync();
        _disposables.Add(database);
        var real = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString);
        var proxy = TcpProxy.Start(real.Host!, real.Port);
        _disposables.Add(proxy);
        // The server only knows the proxy's address, so cutting the proxy cuts its database. The
        // Timeout of 3 seconds keeps each attempt to connect short.
        var throughProxy = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 3 }.ConnectionString;
        var log = new ServerHttpTests.CapturingLoggerProvider();
        var app = await StartAsync(new ServerOptions { PostgresConnectionString = throughProxy }, log);
        using var device = new HttpBackendClient(NimbrelServer.AddressOf(app));
        var login = await device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = NewCustomId(), CreateAccount = true });

        // Cut only after the login, so the calls below carry a ticket that was valid and fail for
        // want of the database.
        proxy.Stop();
        using var http = new HttpClient { BaseAddress = NimbrelServer.AddressOf(app) };
        for (var i = 0; i < 5; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/client/updateUserData") { Content = Json(new { data = new { RELEASED_MUSIC_IDS = "1" } }) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
            var body = await answer.Content.ReadAsStringAsync();
            Assert.Contains("\"error\":\"ServiceUnavailable\"", body);
            Assert.True(body.Length < 200, body);
        }

        // Five failed calls leave one line, so a long outage does not fill the log.
        Assert.Single(log.Lines, l => l.Contains("cannot be reached", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with "   at ", so this checks that no trace was
        // logged.
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));

        proxy.Resume();
        // The first write after the outage must succeed with the session from before it, without a
        // restart or a new login.
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_MUSIC_IDS"] = "2" });
        Assert.Single(log.Lines, l => l.Contains("answers again", StringComparison.Ordinal));
    }

    /// <summary>A TCP relay to the database that can be cut (every connection dropped, new ones refused) and restored.</summary>
    private sealed class TcpProxy : IAsyncDisposable
    {
        private readonly string _host;
        private readonly int _targetPort;
        /// <summary>
        /// Holds both ends of each relayed connection, so that Stop can drop them. Relay tasks add
        /// to it while Stop clears it, hence the lock around each use. Ends of finished relays stay
        /// until the next Stop, where a second Dispose does nothing.
        /// </summary>
        private readonly List<TcpClient> _open = [];
        private TcpListener? _listener;
        /// <summary>
        /// A cancelled source cannot be used again, so Resume puts a new one here each time.
        /// </summary>
        private CancellationTokenSource _running = new();

        private TcpProxy(string host, int targetPort, int port)
        {
            _host = host;
            _targetPort = targetPort;
            Port = port;
        }

        /// <summary>
        /// Stays the same through Stop and Resume, so a connection string made from it remains
        /// valid after an outage.
        /// </summary>
        public int Port { get; }

        public static TcpProxy Start(string host, int targetPort)
        {
            // The port has to be known before the first Resume and stay fixed, so a short-lived
            // listener asks the system for a free one and gives it up again.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var proxy = new TcpProxy(host, targetPort, port);
            proxy.Resume();
            return proxy;
        }

        /// <summary>
        /// Serves both the first start and the return after Stop. While the proxy is running, call
        /// Stop first, since the port is still taken.
        /// </summary>
        public void Resume()
        {
            _running = new CancellationTokenSource();
            _listener = new TcpListener(IPAddress.Loopback, Port);
            // Has to be set before Start, which binds the socket; it helps to take the port again
            // while connections from before the cut are still winding down.
            _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _listener.Start();
            // The accept loop works on local copies, because a later Resume replaces both fields
            // and an old loop must not pick up the new listener.
            var listener = _listener;
            var token = _running.Token;
            _ = Task.Run(async () =>
            {
                while (!token.IsCancellationRequested)
                {
                    TcpClient client;
                    try
                    {
                        client = await listener.AcceptTcpClientAsync(token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                    {
                        // Stop ends the pending accept by cancelling the token or closing the
                        // listener, so these exceptions are the normal way out.
                        return;
                    }

                    // Not awaited, so the loop can accept the next connection while this one is
                    // relayed.
                    _ = RelayAsync(client, token);
                }
            });
        }

        public void Stop()
        {
            // Cancelling comes first: a relay that adds itself after the list is cleared then
            // meets a cancelled token in ConnectAsync and closes by itself.
            _running.Cancel();
            _listener?.Stop();
            lock (_open)
            {
                _open.ForEach(c => c.Dispose());
                _open.Clear();
            }
        }

        private async Task RelayAsync(TcpClient client, CancellationToken token)
        {
            using var server = new TcpClient();
            // Both ends are listed before connecting, so Stop can also drop a relay that is still
            // reaching for the database.
            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
            }

            try
            {
                await server.ConnectAsync(_host, _targetPort, token);
                var a = client.GetStream();
                var b = server.GetStream();
                // The relay ends as soon as either direction does; closing both clients then ends
                // the other copy. Awaiting WhenAny does not rethrow a failed copy, so the catch
                // below is for connecting and for getting the streams.
                await Task.WhenAny(a.CopyToAsync(b, token), b.CopyToAsync(a, token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            finally
            {
                client.Dispose();
            }
        }

        /// <summary>
        /// Stop can be repeated, so this works whether the proxy is running or already cut.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            Stop();
            return ValueTask.CompletedTask;
        }
    }
}
