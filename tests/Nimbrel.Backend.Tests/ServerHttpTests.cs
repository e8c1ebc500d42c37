/*
 * Exercises the backend over real HTTP, mostly through HttpBackendClient and in places through a
 * raw HttpClient or a bare TCP listener. The request-limit test uses the server held by the shared
 * class fixture, while the connection test supplies its own dead or mute endpoints on loopback.
 * The log test builds a separate server, because it must attach a logger provider before the host
 * starts and read what was collected after it stops. The command-line theory needs no server and
 * only checks what ServerOptions.Parse returns. Helpers at the end supply an unused port and an
 * in-memory log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Nimbrel.Server;

namespace Nimbrel.Backend.Tests;

/// <summary>What only the network form has: HTTP bodies, connections, time-outs, the log and the command line.</summary>
public sealed class ServerHttpTests(SqliteServerTarget target) : IClassFixture<SqliteServerTarget>
{
    [Fact]
    public async Task OversizedAndMalformedRequestsGetClearErrors()
    {
        var client = target.NewClient();
        await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = Guid.NewGuid().ToString("N"), CreateAccount = true });

        // Each value and the key count are within their limits; the body as a whole is not.
        var big = Enumerable.Range(0, 9).ToDictionary(i => $"CHART_SCORE_{i:D6}", _ => new string('x', BackendTarget.TestOptions.MaxValueLength));
        var tooLarge = await Assert.ThrowsAsync<BackendErrorException>(() => client.UpdateUserDataAsync(big));
        Assert.Equal(BackendErrorCode.LimitExceeded, tooLarge.Error.Error);
        Assert.Equal(413, tooLarge.Error.HttpCode);

        using var http = new HttpClient { BaseAddress = target.Address };
        // A raw client is used because the typed one would not send broken bodies. The first three
        // rows fail on the body at a real path; the last sends a valid body to an unknown
        // operation, so only the status differs (404, not 400) while the error name stays the
        // same.
        foreach (var (path, body, status) in new[]
                 {
                     ("api/client/login", "{ not json", 400),
                     ("api/client/login", "", 400),
                     ("api/client/login", "[]", 400),
                     ("api/client/dropTables", "{}", 404),
                 })
        {
            using var answer = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(status, (int)answer.StatusCode);
            // Matches the raw text, so it also pins compact JSON with no space after the colon.
            Assert.Contains("\"error\":\"InvalidRequest\"", await answer.Content.ReadAsStringAsync());
        }

        using var forged = new HttpRequestMessage(HttpMethod.Post, "api/client/getFriends") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        forged.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "made-up-ticket");
        using var refused = await http.SendAsync(forged);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task AnUnreachableOrSilentServerIsAConnectionError()
    {
        // Nothing listens here once FreePort has returned, so connecting is refused at once,
        // provided no other process takes the port meanwhile.
        var closedPort = FreePort();
        using var nobody = new HttpBackendClient(new Uri($"http://127.0.0.1:{closedPort}/"));
        var refused = await Assert.ThrowsAsync<BackendErrorException>(() => nobody.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "x" }));
        Assert.Equal(BackendErrorCode.ConnectionError, refused.Error.Error);
        Assert.False(nobody.IsLoggedIn);

        using var noWeb = new HttpGameWebService(new Uri($"http://127.0.0.1:{closedPort}/"));
        Assert.Equal(BackendErrorCode.ConnectionError, (await Assert.ThrowsAsync<BackendErrorException>(() => noWeb.GetTextAsync("/api/v3/time/now"))).Error.Error);

        // Accepts the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // No accept call is needed: the operating system completes the handshake from the listen
        // backlog, so the client connects, sends its request and waits. The port is known only
        // after this call, since 0 was requested.
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using var waiting = new HttpBackendClient(address, TimeSpan.FromMilliseconds(300));
        var started = DateTime.UtcNow;
        var timedOut = await Assert.ThrowsAsync<BackendErrorException>(() => waiting.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "x" }));
        Assert.Equal(BackendErrorCode.ConnectionError, timedOut.Error.Error);
        // The lower bound shows the client really waited, with 50 ms of slack under its 300 ms
        // limit for timer inaccuracy. The upper bound shows that this limit ended the call and not
        // some much longer default.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(5));

        // The caller's own cancellation stays a cancellation.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
        // With a 30-second limit, only the 50 ms token can end this call. ThrowsAnyAsync is needed
        // because the exception may be a subclass such as TaskCanceledException, which ThrowsAsync
        // would reject.
        using var patient = new HttpBackendClient(address, TimeSpan.FromSeconds(30));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => patient.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "x" }, cancel.Token));
    }

    [Fact]
    public async Task TheLogNeverHoldsCustomIdsOrTickets()
    {
        var messages = new CapturingLoggerProvider();
        var folder = Directory.CreateTempSubdirectory("nimbrel-log-").FullName;
        try
        {
            // Trace level lets the most detailed messages through, so a leak at any level would be
            // seen.
            await using var app = await NimbrelServer.BuildAsync(
                new ServerOptions { Listen = new IPEndPoint(IPAddress.Loopback, 0), DataDirectory = folder },
                logging: builder => builder.AddProvider(messages).SetMinimumLevel(LogLevel.Trace));
            await app.StartAsync();
            using var client = new HttpBackendClient(NimbrelServer.AddressOf(app));
            var customId = Guid.NewGuid().ToString("N");
            var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, CreateAccount = true });
            await client.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1", ["TOTAL_COIN"] = "1" });
            // The two failing calls bring the error paths into the log as well. The unknown id
            // begins with customId, so the single search for customId below covers both.
            await Assert.ThrowsAsync<BackendErrorException>(() => client.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "-1" }));
            await Assert.ThrowsAsync<BackendErrorException>(() => new HttpBackendClient(NimbrelServer.AddressOf(app))
                .LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId + "-unknown" }));
            await app.StopAsync();

            // The two Contains checks guard the others: an empty log would satisfy DoesNotContain
            // without proving anything.
            var log = messages.Text;
            Assert.Contains(login.BackendPlayerId, log);
            Assert.Contains("/api/client/updateUserData", log);
            Assert.DoesNotContain(customId, log);
            Assert.DoesNotContain(login.SessionTicket, log);
        }
        finally
        {
            // The app is disposed on leaving the try block, before this runs, so the server has
            // shut down by the time its data folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs the arguments with the expected endpoint, or null where parsing must fail.
    /// Rows that omit --listen but are otherwise valid expect the loopback default.
    /// </summary>
    public static TheoryData<string[], string?> CommandLines => new()
    {
        { [], "127.0.0.1:7340" },
        { ["--listen", "0.0.0.0:8000"], "0.0.0.0:8000" },
        { ["--listen", "[::1]:9000", "--postgres", "Host=db;Password=secret", "--json-log"], "[::1]:9000" },
        { ["--listen", "nowhere"], null },
        { ["--listen"], null },
        { ["--bogus", "1"], null },
        { ["--session-rate", "-3"], null },
        { ["--max-connections", "500", "--max-connections-per-address", "20", "--login-rate", "5", "--account-rate", "2", "--trust-proxy", "127.0.0.1", "--content", "content"], "127.0.0.1:7340" },
        { ["--max-connections", "0"], null },
        { ["--trust-proxy", "a-proxy"], null },
        { ["--login-rate", "fast"], null },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void TheServerListensOnLoopbackUnlessToldOtherwise(string[] args, string? listen)
    {
        var (options, error) = ServerOptions.Parse(args);
        if (listen is null)
        {
            Assert.Null(options);
            Assert.NotNull(error);
        }
        else
        {
            // IPEndPoint.ToString puts IPv6 addresses in brackets, which is why the row for ::1
            // expects "[::1]:9000".
            Assert.Equal(listen, options!.Listen.ToString());
            Assert.Null(error);
        }
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port. The number is read before the using
    /// declaration disposes the listener, which releases the port on return.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gathers the output of every logger it creates in one StringBuilder. Server threads may log
    /// while a test reads, so each access locks that builder.
    /// </summary>
    internal sealed class CapturingLoggerProvider : ILoggerProvider
    {
        private readonly StringBuilder _text = new();

        public string Text
        {
            get
            {
                lock (_text)
                {
                    return _text.ToString();
                }
            }
        }

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_text)
                {
                    return _text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                }
            }
        }

        /// <summary>
        /// The category name is dropped, so a search of the text matches only messages and
        /// exceptions.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Capturing(this);

        /// <summary>
        /// Leaves the text intact, so it can still be read after the host has disposed its
        /// providers.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Capturing(CapturingLoggerProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lock (owner._text)
                {
                    // The exception is written separately because formatters usually leave it out,
                    // and a secret could surface there too. With no exception, this adds just a
                    // blank line.
                    owner._text.AppendLine(formatter(state, exception)).AppendLine(exception?.ToString());
                }
            }
        }
    }
}
