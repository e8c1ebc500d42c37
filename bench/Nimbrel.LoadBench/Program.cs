using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Nimbrel.Backend;

namespace Nimbrel.LoadBench;

/// <summary>
/// Load on the network server: simulated players save results (user data and statistics) and read boards on
/// loopback for a while; then the server is killed (SIGKILL) under load, started again, and every write it had
/// acknowledged is read back.
/// </summary>
public static class Program
{
    internal const int Boards = 20;

    public static async Task<int> Main(string[] args)
    {
        var players = 200;
        var seconds = 60.0;
        var killAfter = 5.0;
        string? postgres = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--kill-after": killAfter = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[i + 1]; break;
                default:
                    Console.Error.WriteLine("usage: Nimbrel.LoadBench [--players N] [--seconds S] [--kill-after S] [--postgres \"CONNECTION STRING\"]");
                    return 2;
            }
        }

        var dataDir = Directory.CreateTempSubdirectory("nimbrel-load-").FullName;
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var store = postgres is null ? "SQLite" : "PostgreSQL";
        Console.WriteLine($"store {store}, {players} players, {seconds:0} s of load, then SIGKILL after {killAfter:0} s more");
        Console.WriteLine("(the players run flat out, so the server's per-session call budget is lifted for the run)");

        var server = await StartServerAsync(port, dataDir, postgres, address);
        try
        {
            var simulated = await Task.WhenAll(Enumerable.Range(0, players).Select(i => SimulatedPlayer.CreateAsync(address, i)));

            var load = await RunLoadAsync(simulated, TimeSpan.FromSeconds(seconds));
            Console.WriteLine();
            Console.WriteLine($"load: {load.Requests} requests in {load.Elapsed.TotalSeconds:0.0} s = {load.Requests / load.Elapsed.TotalSeconds:0} requests/s " +
                              $"({load.Failures} failed)");
            Console.WriteLine($"latency: p50 {load.Percentile(0.50):0.00} ms, p99 {load.Percentile(0.99):0.00} ms, max {load.Percentile(1):0.00} ms");
            foreach (var (kind, stats) in load.ByKind())
            {
                Console.WriteLine($"  {kind,-12} {stats.Count,8} requests, p50 {stats.P50:0.00} ms, p99 {stats.P99:0.00} ms");
            }

            // Under load again, the server dies without warning.
            var killer = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(killAfter));
                server.Kill();
                Console.WriteLine($"killed the server (SIGKILL) at {killAfter:0.0} s");
            });
            var crash = await RunLoadAsync(simulated, TimeSpan.FromSeconds(killAfter + 1.5));
            await killer;
            await server.WaitForExitAsync();
            var acknowledged = simulated.Sum(p => p.AcknowledgedSinceMark);
            Console.WriteLine($"during the crash run: {crash.Requests} requests, {acknowledged} acknowledged writes, {crash.Failures} failed (unreachable once killed)");

            server = await StartServerAsync(port, dataDir, postgres, address);
            var lost = 0;
            var checkedWrites = 0;
            foreach (var player in simulated)
            {
                var (losses, writes) = await player.VerifyAsync(address);
                lost += losses;
                checkedWrites += writes;
            }

            Console.WriteLine($"after restart: {checkedWrites} acknowledged values of {players} players read back, {lost} lost");
            return lost == 0 ? 0 : 1;
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
                await server.WaitForExitAsync();
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<LoadResult> RunLoadAsync(SimulatedPlayer[] players, TimeSpan duration)
    {
        foreach (var player in players)
        {
            player.Mark();
        }

        var result = new LoadResult();
        var stopwatch = Stopwatch.StartNew();
        var end = stopwatch.Elapsed + duration;
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            var samples = new List<(string Kind, double Ms)>(capacity: 4096);
            var failures = 0;
            while (stopwatch.Elapsed < end)
            {
                var failed = await player.PlayOnceAsync(samples);
                failures += failed;
                if (failed > 0)
                {
                    await Task.Delay(20);
                }
            }

            result.Add(samples, failures);
        })));
        result.Elapsed = stopwatch.Elapsed;
        return result;
    }

    private static async Task<Process> StartServerAsync(int port, string dataDir, string? postgres, Uri address)
    {
        var dll = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerDll").Value!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { dll, "--listen", $"127.0.0.1:{port}", "--data-dir", dataDir, "--session-rate", "1000000", "--session-burst", "1000000" })
        {
            start.ArgumentList.Add(argument);
        }

        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var web = new HttpGameWebService(address, TimeSpan.FromSeconds(1));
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

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    internal static string BoardName(int board) => "SCORE_" + (1001 + board).ToString("D4", CultureInfo.InvariantCulture);

    private sealed class LoadResult
    {
        private readonly List<(string Kind, double Ms)> _samples = [];

        public TimeSpan Elapsed { get; set; }

        public int Failures { get; private set; }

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

        public void Add(List<(string Kind, double Ms)> samples, int failures)
        {
            lock (_samples)
            {
                _samples.AddRange(samples);
                Failures += failures;
            }
        }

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

/// <summary>One player: logs in once, then saves a result and reads a board, over and over.</summary>
internal sealed class SimulatedPlayer
{
    private readonly HttpBackendClient _client;
    private readonly LoginWithCustomIdRequest _login;
    private readonly int _index;
    private readonly Dictionary<string, int> _bestAcknowledged = new(StringComparer.Ordinal);
    private int _sequence;
    private int _acknowledgedSequence;
    private int _acknowledgedAtMark;

    private SimulatedPlayer(HttpBackendClient client, LoginWithCustomIdRequest login, int index)
    {
        _client = client;
        _login = login;
        _index = index;
    }

    public int AcknowledgedSinceMark => _acknowledgedSequence - _acknowledgedAtMark;

    public static async Task<SimulatedPlayer> CreateAsync(Uri address, int index)
    {
        var login = new LoginWithCustomIdRequest { CustomId = Guid.NewGuid().ToString("N"), CreateAccount = true };
        var client = new HttpBackendClient(address, TimeSpan.FromSeconds(10));
        await client.LoginWithCustomIdAsync(login);
        await client.UpdateUserTitleDisplayNameAsync("Player" + index.ToString(CultureInfo.InvariantCulture));
        login.CreateAccount = false;
        return new SimulatedPlayer(client, login, index);
    }

    public void Mark() => _acknowledgedAtMark = _acknowledgedSequence;

    /// <summary>One saved result and one board read; returns the number of failed requests.</summary>
    public async Task<int> PlayOnceAsync(List<(string Kind, double Ms)> samples)
    {
        var sequence = ++_sequence;
        var board = Program.BoardName((_index + sequence) % Program.Boards);
        var chart = (100_104 + ((_index + sequence) % Program.Boards) * 100).ToString("D6", CultureInfo.InvariantCulture);
        var score = 900_000 + (sequence * 7919 + _index * 104_729) % 100_001;
        var value = score * 10 + sequence % 10;
        var text = sequence.ToString(CultureInfo.InvariantCulture);
        var failures = 0;

        if (await TimedAsync(samples, "userData", () => _client.UpdateUserDataAsync(new Dictionary<string, string>
            {
                ["COIN"] = text,
                ["CHART_SCORE_" + chart] = $"{{\"_bestScore\":{score},\"_bestExScore\":812.5,\"_maxCombo\":507,\"_playCount\":{text}}}",
            })))
        {
            _acknowledgedSequence = sequence;
        }
        else
        {
            failures++;
        }

        if (await TimedAsync(samples, "statistics", () => _client.UpdatePlayerStatisticsAsync(
            [
                new StatisticUpdate { StatisticName = board, Value = value },
                new StatisticUpdate { StatisticName = "RATE", Value = sequence % 2000 },
            ])))
        {
            _bestAcknowledged[board] = Math.Max(_bestAcknowledged.GetValueOrDefault(board), value);
        }
        else
        {
            failures++;
        }

        if (!await TimedAsync(samples, "leaderboard", () => _client.GetLeaderboardAsync(board, 0, 100)))
        {
            failures++;
        }

        return failures;
    }

    /// <summary>Reads back what the server acknowledged: (values lost, values checked).</summary>
    public async Task<(int Lost, int Checked)> VerifyAsync(Uri address)
    {
        using var client = new HttpBackendClient(address, TimeSpan.FromSeconds(30));
        var result = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest
        {
            CustomId = _login.CustomId,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true, GetPlayerStatistics = true },
        });
        var lost = 0;
        var stored = int.Parse(result.InfoResultPayload!.UserData!["COIN"].Value, CultureInfo.InvariantCulture);
        if (stored < _acknowledgedSequence)
        {
            Console.WriteLine($"LOST: player {_index} wrote {_acknowledgedSequence}, the server has {stored}");
            lost++;
        }

        var statistics = result.InfoResultPayload.PlayerStatistics!.ToDictionary(s => s.StatisticName, s => s.Value);
        foreach (var (board, best) in _bestAcknowledged)
        {
            if (statistics.GetValueOrDefault(board) < best)
            {
                Console.WriteLine($"LOST: player {_index} posted {best} to {board}, the server has {statistics.GetValueOrDefault(board)}");
                lost++;
            }
        }

        return (lost, 1 + _bestAcknowledged.Count);
    }

    private static async Task<bool> TimedAsync<T>(List<(string Kind, double Ms)> samples, string kind, Func<Task<T>> call)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await call();
            samples.Add((kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
            return true;
        }
        catch (Exception e) when (e is BackendErrorException or BackendClientException)
        {
            return false;
        }
    }
}
