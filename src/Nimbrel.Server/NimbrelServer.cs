/*
 * Assembles an ASP.NET Core application around one BackendService and answers its calls over HTTP.
 * BuildAsync configures Kestrel, logging, the store and the limiters, initializes the service,
 * then lays out the request pipeline; the caller still has to start the result. A client call is a
 * POST whose last path segment names the operation: ClientCallAsync reads the bearer ticket and
 * the JSON body, calls the service and writes either its result or an error. WriteErrorAsync is
 * the common exit for refused logins and failed client calls, so both have the same JSON shape.
 * The connection gate, the login limiter and the account limiter each keep their own count per
 * client address.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Nimbrel.Backend;
using Nimbrel.Backend.Http;
using Nimbrel.Backend.Store;
using Npgsql;

namespace Nimbrel.Server;

/// <summary>The network backend: the backend contract as JSON over HTTP, and the game's time and status documents.</summary>
public static class NimbrelServer
{
    /// <summary>Builds the server and opens (and migrates) its store; start it with <c>StartAsync</c> or <c>RunAsync</c>.</summary>
    public static async Task<WebApplication> BuildAsync(
        ServerOptions options, IBackendClock? clock = null, Action<ILoggingBuilder>? logging = null, BackendOptions? backendOptions = null)
    {
        // The same clock drives the backend service and the time and status documents, so a clock
        // passed in by a caller moves them together.
        clock ??= SystemBackendClock.Instance;
        var builder = WebApplication.CreateSlimBuilder();
        var connections = new ConnectionGate(options.MaxConnectionsPerAddress, options.TrustedProxies);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // The gate runs as connection middleware, ahead of HTTP parsing, so it sees the peer's
            // socket address and not one named by a forwarding header.
            kestrel.Listen(options.Listen, listen => listen.Use(connections.Middleware));
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = BackendProtocol.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;

            // Every connection holds a descriptor: the cap stays well under the process's limit, and connections
            // that send nothing, or send slowly, are closed.
            kestrel.Limits.MaxConcurrentConnections = ConnectionGate.CapUnderDescriptorLimit(options.MaxConnections);
            // Kestrel does not count upgraded connections, such as WebSockets, against
            // MaxConcurrentConnections, so zero here keeps upgrades from getting round that cap.
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // A body that arrives slower than 240 bytes a second once the 5 seconds of grace are
            // over ends the request.
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            kestrel.Limits.Http2.MaxStreamsPerConnection = 16;
        });
        builder.Logging.ClearProviders();
        // A caller's logging delegate replaces the console setup entirely; JsonLog is looked at
        // only without one.
        if (logging is not null)
        {
            logging(builder.Logging);
        }
        else if (options.JsonLog)
        {
            builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ");
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
                o.UseUtcTimestamp = true;
            });
        }

        // The filter matches by category prefix and applies to whichever provider was chosen
        // above, so the framework's informational lines stay out of the log.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        backendOptions ??= BackendOptions.Default;
        // Charts are read before the application and its logger exist, so problems are collected
        // here and logged after Build.
        var chartProblems = new List<string>();
        // The with expression makes a changed copy, leaving the caller's or the default options as
        // they were. A rate or burst missing from the command line keeps the backend's value, and
        // so does the chart table when no content folder is given.
        backendOptions = backendOptions with
        {
            SessionRatePerSecond = options.SessionRatePerSecond ?? backendOptions.SessionRatePerSecond,
            SessionBurst = options.SessionBurst ?? backendOptions.SessionBurst,
            Charts = options.ContentDirectory is { Length: > 0 } content
                ? ChartTable.Load(content, chart => ChartNotes.Read(content, chart, chartProblems.Add))
                : backendOptions.Charts,
        };
        // The factory runs when the service is first resolved, after Build, because it needs the
        // logger factory; that is also when the store object is created.
        builder.Services.AddSingleton(sp => new BackendService(
            OpenStore(options), backendOptions, clock, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Nimbrel.Backend")));
        builder.Services.AddSingleton(new GameWebDocuments(clock, options.StatusFilePath));
        builder.Services.AddRateLimiter(limiter =>
        {
            // Only the login path gets a token bucket, one per client address. Other requests fall
            // into a shared partition without a limit.
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.Request.Path.Equals(BackendProtocol.ClientPrefix + BackendProtocol.Login, StringComparison.Ordinal)
                    ? RateLimitPartition.GetTokenBucketLimiter("login " + ClientAddressOf(context), _ => Bucket(options.LoginBurst, options.LoginsPerSecond))
                    : RateLimitPartition.GetNoLimiter(string.Empty));
            limiter.OnRejected = (rejected, token) =>
            {
                // The wait is rounded up to whole seconds and is at least 1, since the header
                // carries whole seconds: a wait of 0.5 s is sent as 1, one of 1.2 s as 2.
                var retryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
                return new ValueTask(WriteErrorAsync(rejected.HttpContext, new BackendError(429, BackendErrorCode.Throttled, "Too many logins from this address: wait a moment and try again.")
                {
                    RetryAfterSeconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)),
                }));
            };
        });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Nimbrel.Server");
        var service = app.Services.GetRequiredService<BackendService>();
        // Initialization is awaited before any route is mapped, so a store that fails here makes
        // BuildAsync throw and the server never starts listening.
        await service.InitializeAsync();
        logger.LogInformation("Store: {Store}", DescribeStore(options));
        if (backendOptions.Charts is { } charts)
        {
            logger.LogInformation("Records and boards of the {Count} charts of the game only, {Bounded} of them bounded by their notes",
                charts.Count, charts.CountWithNotes);
            foreach (var problem in chartProblems)
            {
                logger.LogWarning("{Problem}", problem);
            }
        }

        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The framework's defaults already list loopback as a known proxy. Clearing both lists
            // leaves only the configured addresses, and ForwardLimit 1 takes just the last entry
            // of the header, the one the nearest proxy added.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            // This has to come before the rate limiter: it rewrites the connection's remote
            // address, which ClientAddressOf uses as the partition key. Placed later, the players
            // behind one proxy would share a single login bucket.
            app.UseForwardedHeaders(forwarded);
        }

        app.Use(async (context, next) =>
        {
            // The status and the time are read after the rest of the pipeline has run. As this
            // step wraps the rate limiter, refused logins are measured too. A 500 is logged as a
            // warning, while a 503 or a 404 stays at debug level.
            var started = Stopwatch.GetTimestamp();
            await next(context);
            var status = context.Response.StatusCode;

            // An unreachable store is said once by the backend, not once per request.
            var level = status >= 500 && status != StatusCodes.Status503ServiceUnavailable ? LogLevel.Warning : LogLevel.Debug;
            logger.Log(level, "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms", context.Request.Method, context.Request.Path.Value,
                status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });

        app.UseRateLimiter();
        // This limiter stands outside the middleware because the request alone does not tell
        // whether a login makes a new account. It is passed on as a callback, and a token is taken
        // only when the service invokes it. The rate is converted from minutes to seconds: 6 a
        // minute is 0.1 a second, one token every 10 seconds.
        var accounts = PartitionedRateLimiter.Create<string, string>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(options.AccountBurst, options.AccountsPerMinute / 60)));
        var documents = app.Services.GetRequiredService<GameWebDocuments>();
        app.MapGet(BackendProtocol.TimePath, () => Results.Text(documents.TimeDocument(), "application/json"));
        app.MapGet(BackendProtocol.StatusPath, async (CancellationToken cancellationToken) =>
        {
            // A status document that cannot be served is logged with its reason, while the client
            // gets a bare 500 without that text.
            try
            {
                return Results.Text(await documents.StatusDocumentAsync(cancellationToken), "application/json");
            }
            catch (BackendErrorException e)
            {
                logger.LogError("{Message}", e.Error.ErrorMessage);
                return Results.StatusCode(500);
            }
        });
        app.MapPost(BackendProtocol.ClientPrefix + "{operation}", (HttpContext context, string operation) =>
            ClientCallAsync(context, operation, service, () => accounts.AttemptAcquire(ClientAddressOf(context)).IsAcquired, logger));
        return app;
    }

    /// <summary>
    /// Refills one token at a time at even intervals: 2 a second gives one every 500 ms, up to the
    /// burst. With no queue, a request that finds the bucket empty is refused at once. The rate
    /// must be above zero, because 1 / 0 is infinite and TimeSpan.FromSeconds throws on it; the
    /// limiter also demands a limit of at least 1.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, double perSecond) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = 1,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1 / perSecond),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>The client's address (the one a trusted proxy names, when there is one).</summary>
    private static string ClientAddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The address the started server listens on (with the real port when port 0 was asked for).</summary>
    public static Uri AddressOf(WebApplication app)
    {
        // The addresses are known only once the server has bound its sockets, so calling this
        // before StartAsync ends in the exception.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server is not listening.");
        return new Uri(address.Replace("[::]", "localhost", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>
    /// A non-empty connection string selects PostgreSQL; null or empty falls back to a SQLite file
    /// in the data directory.
    /// </summary>
    private static IBackendStore OpenStore(ServerOptions options) =>
        options.PostgresConnectionString is { Length: > 0 } connectionString
            ? new PostgresBackendStore(connectionString)
            : new SqliteBackendStore(Path.Combine(options.DataDirectory, "backend.db"));

    /// <summary>The store for the log, without the connection string's password.</summary>
    private static string DescribeStore(ServerOptions options)
    {
        // This repeats the choice and the file name of OpenStore; change both together or the log
        // will name the wrong store.
        if (options.PostgresConnectionString is not { Length: > 0 } connectionString)
        {
            return "SQLite at " + Path.GetFullPath(Path.Combine(options.DataDirectory, "backend.db"));
        }

        var parsed = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL database {parsed.Database} on {parsed.Host}:{parsed.Port}";
    }

    /// <summary>
    /// Runs one client call from request to response. Body and ticket problems, unknown operations
    /// and service refusals surface as exceptions inside the try and become JSON errors in the
    /// catch blocks; exceptions not listed there pass on to the pipeline.
    /// </summary>
    private static async Task ClientCallAsync(HttpContext context, string operation, BackendService service, Func<bool> mayCreateAccount, ILogger logger)
    {
        var ticket = TicketOf(context.Request);
        var token = context.RequestAborted;
        try
        {
            // The body is read before the service is called, so malformed JSON is answered as such
            // whatever the ticket. Login passes no ticket, and GetFriends reads no body. A new
            // operation needs an arm here, or it is answered with 404.
            object result = operation switch
            {
                BackendProtocol.Login => await service.LoginWithCustomIdAsync(await ReadAsync<LoginWithCustomIdRequest>(context), mayCreateAccount, token),
                BackendProtocol.UpdateDisplayName => await service.UpdateDisplayNameAsync(ticket, (await ReadAsync<DisplayNameBody>(context)).DisplayName, token),
                BackendProtocol.GetPlayerProfile => await service.GetPlayerProfileAsync(ticket, (await ReadAsync<PlayerBody>(context)).BackendPlayerId, token),
                BackendProtocol.GetUserData => await service.GetUserDataAsync(ticket, (await ReadAsync<PlayerBody>(context)).BackendPlayerId, token),
                BackendProtocol.UpdateStatistics => await service.UpdateStatisticsAsync(ticket, (await ReadAsync<StatisticsBody>(context)).Statistics, token),
                BackendProtocol.UpdateAvatarUrl => await UpdateAvatarUrlAsync(service, ticket, await ReadAsync<AvatarUrlBody>(context), token),
                BackendProtocol.UpdateUserData => await UpdateUserDataAsync(service, ticket, await ReadAsync<UserDataBody>(context), token),
                BackendProtocol.ExecuteFunction => await service.ExecuteServerFunctionAsync(ticket, (await ReadAsync<FunctionBody>(context)).FunctionName, token),
                BackendProtocol.GetLeaderboard => await LeaderboardAsync(service, ticket, await ReadAsync<LeaderboardBody>(context), token),
                BackendProtocol.AddFriend => await service.AddFriendAsync(ticket, (await ReadAsync<FriendBody>(context)).FriendBackendPlayerId, token),
                BackendProtocol.GetFriends => await service.GetFriendsListAsync(ticket, token),
                _ => throw new BackendErrorException(new BackendError(404, BackendErrorCode.InvalidRequest, "No such call.")),
            };
            context.Response.StatusCode = 200;
            // The variable is typed as object, so the runtime type is passed to have each result
            // written with its own properties.
            await context.Response.WriteAsJsonAsync(result, result.GetType(), BackendProtocol.Json, token);
        }
        catch (BackendErrorException e)
        {
            await WriteErrorAsync(context, e.Error);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteErrorAsync(context, BackendErrors.Limit($"The request is larger than {BackendProtocol.MaxRequestBodyBytes / 1024} KiB.").Error);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            await WriteErrorAsync(context, BackendErrors.Invalid("The request body is not the JSON this call takes.").Error);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The client has gone, so no response is written. The filter lets cancellations with
            // another cause through.
            logger.LogDebug("A client went away during {Operation}", operation);
        }
    }

    private static Task<UpdateUserDataResult> UpdateUserDataAsync(BackendService service, string? ticket, UserDataBody body, CancellationToken token) =>
        service.UpdateUserDataAsync(ticket, body.Data, body.ExpectedVersions, token);

    private static async Task<EmptyBody> UpdateAvatarUrlAsync(BackendService service, string? ticket, AvatarUrlBody body, CancellationToken token)
    {
        // The service call yields no value, so an EmptyBody is returned to give the switch a
        // result to serialize.
        await service.UpdateAvatarUrlAsync(ticket, body.ImageUrl, token);
        return new EmptyBody();
    }

    private static Task<GetLeaderboardResult> LeaderboardAsync(BackendService service, string? ticket, LeaderboardBody body, CancellationToken token) =>
        service.GetLeaderboardAsync(ticket, body.StatisticName, body.StartPosition, body.MaxResultsCount, token);

    private static async Task<T> ReadAsync<T>(HttpContext context)
    {
        // The JSON literal null deserializes to null and is refused below. A body of zero bytes
        // makes the deserializer throw a JsonException instead, which ClientCallAsync turns into
        // its own error.
        var body = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, BackendProtocol.Json, context.RequestAborted);
        return body ?? throw BackendErrors.Invalid("The request body is empty.");
    }

    private static string? TicketOf(HttpRequest request)
    {
        // A missing header reads as an empty string and gives null, which is passed to the service
        // as it is; "Bearer abc" gives "abc".
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    private static Task WriteErrorAsync(HttpContext context, BackendError error)
    {
        // A code outside 400 to 599 is sent as 500, so an error can't go out with a success
        // status.
        context.Response.StatusCode = error.HttpCode is >= 400 and < 600 ? error.HttpCode : 500;
        // The error's own wait comes first; without one, only ServiceUnavailable gets a default of
        // 5 seconds. The header is set before the body, because headers can't change once the
        // response has started.
        var retryAfter = error.RetryAfterSeconds ?? (error.Error == BackendErrorCode.ServiceUnavailable ? 5 : null);
        if (retryAfter is { } seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        }

        return context.Response.WriteAsJsonAsync(error, BackendProtocol.Json, context.RequestAborted);
    }
}
