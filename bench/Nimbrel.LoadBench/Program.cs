/*
 * Checks that the server keeps what it has acknowledged, and measures its speed on the way. Main
 * starts the server processes, creates the players and runs the load up to three times:
 * undisturbed, with the servers killed, and with the database killed. RunLoadAsync drives one task
 * per player and merges their timings into a LoadResult. Each SimulatedPlayer keeps its own tally
 * of acknowledged and unanswered writes, and VerifyAsync compares that tally with the stored data.
 * The tallies have no locks, so a check may start only after the load run has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Nimbrel.Backend;

namespace Nimbrel.LoadBench;

/// <summary>
/// Load on the network server: simulated players save results (a coin increment and a score record, conditional
/// on the versions they read, and statistics) and read boards on loopback for a while, spread over one or more
/// server processes on the same store; then the servers are killed (SIGKILL) under load and started again, and on
/// PostgreSQL the database is killed under load and started again. After each kill every acknowledged write is
/// read back: each player's coins must count every acknowledged increment (and no more than were sent), each
/// record and board must hold at least the last value acknowledged.
/// </summary>
public static class Program
{
    /// <summary>
    /// Number of boards, and of charts, that the players go round; both names in a round are
    /// derived from the same remainder.
    /// </summary>
    internal const int Boards = 20;

    /// <summary>
    /// Returns 0 when every check passes, 1 when something was lost or doubled, and 2 for arguments
    /// it cannot use, before any process is started.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var players = 200;
        var seconds = 60.0;
        var killAfter = 5.0;
        var servers = 1;
        string? postgres = null;
        string? postgresDir = null;
        // Arguments are read as pairs of name and value, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--kill-after": killAfter = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--servers": servers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[i + 1]; break;
                case "--postgres-dir": postgresDir = args[i + 1]; break;
                default:
                    Console.Error.WriteLine("usage: Nimbrel.LoadBench [--players N] [--seconds S] [--kill-after S] [--servers N] [--postgres \"CONNECTION STRING\" [--postgres-dir DIR]]");
                    return 2;
            }
        }

        if (servers > 1 && postgres is null)
        {
            Console.Error.WriteLine("Nimbrel.LoadBench: several server processes need PostgreSQL (--postgres)");
            return 2;
        }

        // Both starts of the servers get this folder, so the second finds what the first stored.
        var dataDir = Directory.CreateTempSubdirectory("nimbrel-load-").FullName;
        // Chosen once and used again for the restart, because each player holds on to its address.
        var ports = Enumerable.Range(0, servers).Select(_ => FreePort()).ToArray();
        var addresses = ports.Select(p => new Uri($"http://127.0.0.1:{p}/")).ToArray();
        var store = postgres is null ? "SQLite" : "PostgreSQL";
        Console.WriteLine($"store {store}, {servers} server process(es), {players} players, {seconds:0} s of load, then SIGKILL after {killAfter:0} s more");
        Console.WriteLine("(the players run flat out from one address, so the per-player call budget and the per-address limits are lifted for the run)");

        var processes = await Task.WhenAll(ports.Select((port, i) => StartServerAsync(port, dataDir, postgres, addresses[i])));
        var lost = 0;
        try
        {
            var simulated = new SimulatedPlayer[players];
            for (var i = 0; i < players; i++)
            {
                // Players are dealt out in turn: with three servers, player 4 goes to the second
                // one. A player stays with its server for the load and for the checks.
                simulated[i] = await SimulatedPlayer.CreateAsync(addresses[i % servers], i);
            }

            var load = await RunLoadAsync(simulated, TimeSpan.FromSeconds(seconds));
            Console.WriteLine();
            Console.WriteLine($"load: {load.Requests} requests in {load.Elapsed.TotalSeconds:0.0} s = {load.Requests / load.Elapsed.TotalSeconds:0} requests/s " +
                              $"({load.Failures} failed) on {servers} server process(es)");
            Console.WriteLine($"latency: p50 {load.Percentile(0.50):0.00} ms, p99 {load.Percentile(0.99):0.00} ms, max {load.Percentile(1):0.00} ms");
            foreach (var (kind, stats) in load.ByKind())
            {
                Console.WriteLine($"  {kind,-12} {stats.Count,8} requests, p50 {stats.P50:0.00} ms, p99 {stats.P99:0.00} ms");
            }

            // Under load again, every server process dies without warning.
            var killer = Task.Run(async () =>
            {
                // Runs beside the load started below, which lasts 1.5 s longer than this delay, so
                // the players also meet servers that are gone and collect unanswered writes.
                await Task.Delay(TimeSpan.FromSeconds(killAfter));
                foreach (var process in processes)
                {
                    process.Kill();
                }

                Console.WriteLine($"killed the server process(es) (SIGKILL) at {killAfter:0.0} s");
            });
            var crash = await RunLoadAsync(simulated, TimeSpan.FromSeconds(killAfter + 1.5));
            // Has to finish before the servers are started again: the task reads the variable
            // "processes" itself, and would kill the new processes if it ran after the
            // reassignment.
            await killer;
            foreach (var process in processes)
            {
                // The old processes must be gone before new ones can listen on the same ports.
                await process.WaitForExitAsync();
            }

            Console.WriteLine($"during the crash run: {crash.Requests} requests, {simulated.Sum(p => p.AcknowledgedSinceMark)} acknowledged writes, {crash.Failures} failed (unreachable once killed)");
            // Each start returns only once its server answers, so the check that follows does not
            // race the startup.
            processes = await Task.WhenAll(ports.Select((port, i) => StartServerAsync(port, dataDir, postgres, addresses[i])));
            // Covers everything acknowledged since the players were created, the undisturbed run
            // included, not just the crash run.
            lost += await VerifyAsync(simulated, "after the server restart");

            // Needs the folder as well as the connection string, since the script that stops and
            // starts the database works on the folder.
            if (postgres is not null && postgresDir is not null)
            {
                // Under load, the database dies (an immediate shutdown, as a crash) and comes back after a while.
                var dbKiller = Task.Run(async () =>
                {
                    await Task.Delay(TimeSpan.FromSeconds(killAfter));
                    RunScript("kill", postgresDir);
                    Console.WriteLine($"killed the database at {killAfter:0.0} s");
                    await Task.Delay(TimeSpan.FromSeconds(3));
                    RunScript("restart", postgresDir);
                    Console.WriteLine("the database is back");
                });
                // With the default of 5 s the database is killed at about 5 s and its restart
                // begins about 3 s later, while the load lasts 11 s. The players thus see it
                // working, gone and back again.
                var outage = await RunLoadAsync(simulated, TimeSpan.FromSeconds(killAfter + 6));
                await dbKiller;
                Console.WriteLine($"during the database outage: {outage.Requests} requests answered, {simulated.Sum(p => p.AcknowledgedSinceMark)} acknowledged writes, " +
                                  $"{outage.Failures} failed ({outage.Unavailable} of them 503)");
                lost += await VerifyAsync(simulated, "after the database restart");
            }

            return lost == 0 ? 0 : 1;
        }
        finally
        {
            // Also reached when a step above throws. Waiting for the exit matters because the data
            // folder is deleted next and a live server could still be writing to it.
            foreach (var process in processes.Where(p => !p.HasExited))
            {
                process.Kill();
                await process.WaitForExitAsync();
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Asks the players one after another and adds up their losses; a player prints the details of
    /// its own.
    /// </summary>
    private static async Task<int> VerifyAsync(SimulatedPlayer[] simulated, string when)
    {
        var lost = 0;
        var checkedWrites = 0;
        foreach (var player in simulated)
        {
            var (losses, writes) = await player.VerifyAsync();
            lost += losses;
            checkedWrites += writes;
        }

        Console.WriteLine($"{when}: {checkedWrites} acknowledged writes of {simulated.Length} players checked, {lost} lost or doubled");
        return lost;
    }

    /// <summary>
    /// Climbs from the program's folder to the one that holds the solution file, because the
    /// script's path is relative to it, and blocks until the script ends. The caller's three-second
    /// pause therefore starts after the kill is done.
    /// </summary>
    private static void RunScript(string command, string folder)
    {
        var root = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(root); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
            {
                root = dir.FullName;
                break;
            }
        }

        using var process = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(root, "scripts", "postgres-cluster"), command, folder } })!;
        process.WaitForExit();
    }

    private static async Task<LoadResult> RunLoadAsync(SimulatedPlayer[] players, TimeSpan duration)
    {
        // Sets the zero point for the writes counted during this run; the totals used by the
        // checks go on growing.
        foreach (var player in players)
        {
            player.Mark();
        }

        var result = new LoadResult();
        var stopwatch = Stopwatch.StartNew();
        var end = stopwatch.Elapsed + duration;
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            // Each task collects in its own list and merges once at the end, so the players do not
            // wait for each other's lock while requests are timed.
            var samples = new List<(string Kind, double Ms)>(capacity: 4096);
            var failures = 0;
            var unavailable = 0;
            // The deadline is looked at only between rounds, so a round under way is finished and
            // the run lasts a little longer than asked. Rates are therefore worked out from the
            // measured Elapsed.
            while (stopwatch.Elapsed < end)
            {
                var (failed, refused) = await player.PlayOnceAsync(samples);
                failures += failed;
                unavailable += refused;
                if (failed > 0)
                {
                    // A dead server can refuse connections at once; without this pause the loop
                    // would spin and inflate the failure count. It limits a failing player to 50
                    // rounds a second.
                    await Task.Delay(20);
                }
            }

            result.Add(samples, failures, unavailable);
        })));
        result.Elapsed = stopwatch.Elapsed;
        return result;
    }

    private static async Task<Process> StartServerAsync(int port, string dataDir, string? postgres, Uri address)
    {
        // The path of the server comes from metadata built into this assembly. Single throws if
        // the entry is missing or there are two.
        var dll = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerDll").Value!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
                 {
                     dll, "--listen", $"127.0.0.1:{port}", "--data-dir", dataDir, "--session-rate", "1000000", "--session-burst", "1000000",
                     "--max-connections-per-address", "4096", "--login-rate", "100000", "--account-rate", "6000000",
                 })
        {
            // Passed one by one, so that a folder or connection string with spaces needs no
            // quoting.
            start.ArgumentList.Add(argument);
        }

        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }

        var process = Process.Start(start)!;
        // The output is redirected and must be read even though it is dropped: a full pipe would
        // block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var web = new HttpGameWebService(address, TimeSpan.FromSeconds(1));
        // Asks for the time until the server answers: up to 300 tries with 0.1 s between them, so
        // at least 30 s of patience. If the process has already exited, the filter below does not
        // match and the error goes straight to the caller.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                await web.GetTextAsync("/api/v3/time/now");
                return process;
            }
            catch (BackendErrorException) when (!process.HasExited)
            {
                await Task.Delay(100);
            }
        }

        throw new InvalidOperationException("The server did not start.");
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, which frees the
    /// port for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Board 0 is SCORE_1001 and board 19 is SCORE_1020.
    /// </summary>
    internal static string BoardName(int board) => "SCORE_" + (1001 + board).ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>
    /// Collects the results of all player tasks of one run. Add takes the lock because tasks end at
    /// the same time; the percentiles read without it, and so belong after the run.
    /// </summary>
    private sealed class LoadResult
    {
        private readonly List<(string Kind, double Ms)> _samples = [];

        public TimeSpan Elapsed { get; set; }

        public int Failures { get; private set; }

        public int Unavailable { get; private set; }

        /// <summary>
        /// Answered requests only: TimedAsync adds no sample for a failed one, which is counted in
        /// Failures instead.
        /// </summary>
        public int Requests
        {
            get
            {
                lock (_samples)
                {
                    return _samples.Count;
                }
            }
        }

        public void Add(List<(string Kind, double Ms)> samples, int failures, int unavailable)
        {
            lock (_samples)
            {
                _samples.AddRange(samples);
                Failures += failures;
                Unavailable += unavailable;
            }
        }

        /// <summary>
        /// Picks a real sample and does not interpolate: of five, p 0.5 gives ceiling(2.5) - 1 = 2,
        /// the third smallest, and p 1 gives the largest. With no samples the result is 0.
        /// </summary>
        public double Percentile(double p) => PercentileOf(_samples.Select(s => s.Ms).Order().ToArray(), p);

        public IEnumerable<(string Kind, (int Count, double P50, double P99) Stats)> ByKind() =>
            _samples.GroupBy(s => s.Kind).OrderBy(g => g.Key).Select(g =>
            {
                var sorted = g.Select(s => s.Ms).Order().ToArray();
                return (g.Key, (sorted.Length, PercentileOf(sorted, 0.5), PercentileOf(sorted, 0.99)));
            });

        /// <summary>The smallest sample at or above the given share of all samples.</summary>
        private static double PercentileOf(double[] sorted, double p) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// One player: logs in once, then saves a result (one coin more, on the condition of the coin versions it holds,
/// and the chart's record) and its statistics and reads a board, over and over.
/// </summary>
internal sealed class SimulatedPlayer
{
    private readonly HttpBackendClient _client;
    private readonly LoginWithCustomIdRequest _login;
    private readonly Uri _address;
    private readonly int _index;
    /// <summary>
    /// Highest value acknowledged per board, the least the server must show.
    /// </summary>
    private readonly Dictionary<string, int> _bestAcknowledged = new(StringComparer.Ordinal);
    /// <summary>
    /// Sequence number of the last acknowledged record per chart key; the record carries the same
    /// number as its _playCount.
    /// </summary>
    private readonly Dictionary<string, int> _recordAcknowledged = new(StringComparer.Ordinal);
    /// <summary>
    /// Rounds begun. It rises even when the writes fail, so each attempt can be told apart in the
    /// stored record.
    /// </summary>
    private int _sequence;
    /// <summary>
    /// The coin count this player believes is stored. Together with the two versions below it is
    /// replaced only by what the server reports or acknowledges.
    /// </summary>
    private int _coin;
    private long _coinVersion;
    private long _totalVersion;
    private int _acknowledgedIncrements;
    /// <summary>
    /// Coin writes that may or may not have been stored. They widen the range VerifyAsync accepts.
    /// </summary>
    private int _unknownIncrements;
    private int _acknowledgedAtMark;

    private SimulatedPlayer(HttpBackendClient client, LoginWithCustomIdRequest login, Uri address, int index)
    {
        _client = client;
        _login = login;
        _address = address;
        _index = index;
    }

    /// <summary>
    /// Counts coin writes only, one per acknowledged user data call; statistics are not part of it.
    /// </summary>
    public int AcknowledgedSinceMark => _acknowledgedIncrements - _acknowledgedAtMark;

    /// <summary>
    /// The account gets a random id, so players never share one. CreateAccount is switched off
    /// afterwards because the same request object serves later logins, which should find this
    /// account and not make an empty one.
    /// </summary>
    public static async Task<SimulatedPlayer> CreateAsync(Uri address, int index)
    {
        var login = new LoginWithCustomIdRequest { CustomId = Guid.NewGuid().ToString("N"), CreateAccount = true };
        var client = new HttpBackendClient(address, TimeSpan.FromSeconds(10));
        await client.LoginWithCustomIdAsync(login);
        await client.UpdateUserTitleDisplayNameAsync("Player" + index.ToString(CultureInfo.InvariantCulture));
        login.CreateAccount = false;
        return new SimulatedPlayer(client, login, address, index);
    }

    public void Mark() => _acknowledgedAtMark = _acknowledgedIncrements;

    /// <summary>One saved result and one board read; returns the failed requests and how many of them were 503.</summary>
    public async Task<(int Failed, int Unavailable)> PlayOnceAsync(List<(string Kind, double Ms)> samples)
    {
        var sequence = ++_sequence;
        // Player 3 in its round 5 gets (3 + 5) % 20 = 8, so board SCORE_1009 and, by the next
        // line, chart CHART_SCORE_100904. Twenty rounds visit all the boards.
        var board = Program.BoardName((_index + sequence) % Program.Boards);
        var chart = "CHART_SCORE_" + (100_104 + ((_index + sequence) % Program.Boards) * 100).ToString("D6", CultureInfo.InvariantCulture);
        // Spreads scores over 900,000 to 1,000,000 as long as the product fits an int. Player 0 in
        // round 1 gets 907,919 and posts 9,079,191. Scores go up and down between rounds, which is
        // why the tally keeps a maximum per board.
        var score = 900_000 + (sequence * 7919 + _index * 104_729) % 100_001;
        var value = score * 10 + sequence % 10;
        var failures = 0;
        var unavailable = 0;
        var next = (_coin + 1).ToString(CultureInfo.InvariantCulture);
        // One call carries both coins and the record. The versions guard the two coin keys, so a
        // stale player gets a conflict and cannot overwrite a count it has not seen; the record
        // has no version of its own here.
        var (written, error) = await TimedAsync(samples, "userData", () => _client.UpdateUserDataIfAsync(
            new Dictionary<string, string>
            {
                ["COIN"] = next,
                ["TOTAL_COIN"] = next,
                [chart] = $"{{\"_bestScore\":{score},\"_bestExScore\":812.5,\"_maxCombo\":507,\"_playCount\":{sequence}}}",
            },
            new Dictionary<string, long> { ["COIN"] = _coinVersion, ["TOTAL_COIN"] = _totalVersion }));
        if (written is not null)
        {
            // The tally moves only on an acknowledgement, and the new versions are needed as the
            // condition of the next write.
            _coin++;
            _acknowledgedIncrements++;
            _coinVersion = written.Versions!["COIN"];
            _totalVersion = written.Versions["TOTAL_COIN"];
            _recordAcknowledged[chart] = sequence;
        }
        else
        {
            failures++;
            // A conflict is a definite refusal, so it does not count as unknown. The lost write
            // behind it was counted there when its own answer failed to arrive.
            if (error?.Error.Error == BackendErrorCode.Conflict && error.Error.Current is { } current)
            {
                // An earlier write whose answer was lost (a kill) did land: go on from what is stored.
                _coin = int.Parse(current["COIN"].Value, CultureInfo.InvariantCulture);
                _coinVersion = current["COIN"].Version;
                _totalVersion = current["TOTAL_COIN"].Version;
            }
            else
            {
                // No answer (or 503): the write may or may not have been stored.
                _unknownIncrements++;
                // The error is null when no reply could be interpreted at all; that adds a failure
                // but no 503.
                unavailable += error?.Error.HttpCode == 503 ? 1 : 0;
            }
        }

        var (statistics, statisticsError) = await TimedAsync(samples, "statistics", () => _client.UpdatePlayerStatisticsAsync(
            [
                new StatisticUpdate { StatisticName = board, Value = value },
                new StatisticUpdate { StatisticName = "RATE", Value = sequence % 2000 },
            ]));
        // Only the board's value is tallied; RATE adds load but is not read back.
        if (statistics is not null)
        {
            _bestAcknowledged[board] = Math.Max(_bestAcknowledged.GetValueOrDefault(board), value);
        }
        else
        {
            failures++;
            unavailable += statisticsError?.Error.HttpCode == 503 ? 1 : 0;
        }

        var (leaderboard, leaderboardError) = await TimedAsync(samples, "leaderboard", () => _client.GetLeaderboardAsync(board, 0, 100));
        if (leaderboard is null)
        {
            failures++;
            unavailable += leaderboardError?.Error.HttpCode == 503 ? 1 : 0;
        }

        // A player that has lost its session logs in again before its next round. The outcome is
        // not added to the failures; if it fails, the next round's end tries again.
        if (!_client.IsLoggedIn)
        {
            await TimedAsync(samples, "login", () => _client.LoginWithCustomIdAsync(_login));
        }

        return (failures, unavailable);
    }

    /// <summary>Reads back what the server acknowledged: (values lost or doubled, acknowledged writes checked).</summary>
    public async Task<(int Lost, int Checked)> VerifyAsync()
    {
        // A new client with its own login, so the comparison rests on what the server returns and
        // not on the player's fields.
        using var client = new HttpBackendClient(_address, TimeSpan.FromSeconds(30));
        var result = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest
        {
            CustomId = _login.CustomId,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true, GetPlayerStatistics = true },
        });
        var data = result.InfoResultPayload!.UserData!;
        var lost = 0;
        // A missing coin counts as 0, which is a loss as soon as one increment was acknowledged.
        var stored = data.TryGetValue("COIN", out var coin) ? int.Parse(coin.Value, CultureInfo.InvariantCulture) : 0;
        // With 7 increments acknowledged and 1 unanswered, 7 and 8 are both right: 6 means a lost
        // write and 9 a doubled one.
        if (stored < _acknowledgedIncrements || stored > _acknowledgedIncrements + _unknownIncrements)
        {
            Console.WriteLine($"LOST: player {_index} had {_acknowledgedIncrements} increments acknowledged ({_unknownIncrements} unanswered), the server counts {stored}");
            lost++;
        }

        foreach (var (key, sequence) in _recordAcknowledged)
        {
            var playCount = data.TryGetValue(key, out var record)
                ? System.Text.Json.JsonDocument.Parse(record.Value).RootElement.GetProperty("_playCount").GetInt32()
                : 0;
            // A higher number is fine, since a later write may have been stored without its answer
            // arriving. A missing record counts as 0.
            if (playCount < sequence)
            {
                Console.WriteLine($"LOST: player {_index} wrote {key} at {sequence}, the server has it from {playCount}");
                lost++;
            }
        }

        var statistics = result.InfoResultPayload.PlayerStatistics!.ToDictionary(s => s.StatisticName, s => s.Value);
        foreach (var (board, best) in _bestAcknowledged)
        {
            // Higher is accepted here for the same reason, and a board missing from the reply
            // counts as 0.
            if (statistics.GetValueOrDefault(board) < best)
            {
                Console.WriteLine($"LOST: player {_index} posted {best} to {board}, the server has {statistics.GetValueOrDefault(board)}");
                lost++;
            }
        }

        // Increments count one by one, but records and boards only once per key, as just the last
        // or best value can be read back. After 500 fully answered rounds that is 500 + 20 + 20 =
        // 540.
        return (lost, _acknowledgedIncrements + _recordAcknowledged.Count + _bestAcknowledged.Count);
    }

    /// <summary>
    /// Turns a call into one of three outcomes: a result, an error from the backend, or neither
    /// when the client itself failed. Exceptions of other types pass through and end the run.
    /// </summary>
    private static async Task<(T? Result, BackendErrorException? Error)> TimedAsync<T>(List<(string Kind, double Ms)> samples, string kind, Func<Task<T>> call)
        where T : class
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var result = await call();
            // Only answered calls are sampled, so time spent on timeouts and refusals does not
            // enter the latency figures.
            samples.Add((kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
            return (result, null);
        }
        catch (BackendErrorException e)
        {
            return (null, e);
        }
        catch (BackendClientException)
        {
            return (null, null);
        }
    }
}
