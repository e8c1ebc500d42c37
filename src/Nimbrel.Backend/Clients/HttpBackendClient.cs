/*
 * Carries the backend contract and the game's web documents over HTTP. Session calls go through
 * the base class's CallAsync, which supplies the ticket, to BackendHttpChannel.PostAsync; login
 * posts without a ticket and stores the one it receives, so it has to come first. The web service
 * uses a channel of its own and sends no ticket. Both kinds of request end in the channel's
 * SendAsync, which applies one deadline to the whole exchange and turns HTTP and connection
 * failures into backend errors. Each client owns its channel and must be disposed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Nimbrel.Backend.Http;

namespace Nimbrel.Backend;

/// <summary>
/// The network backend: the contract as JSON over HTTP to a Nimbrel server. A call that gets no answer in time,
/// or whose connection fails, ends with <see cref="BackendErrorCode.ConnectionError"/>.
/// </summary>
public sealed class HttpBackendClient : SessionClientBase, IBackendClient, IDisposable
{
    /// <summary>
    /// Owned by this client and closed by Dispose; it holds no session, so the ticket is passed in
    /// with each call.
    /// </summary>
    private readonly BackendHttpChannel _channel;

    public HttpBackendClient(Uri serverAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _channel = new BackendHttpChannel(serverAddress, timeout, handler);
    }

    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) =>
        LoginCoreAsync(request, cancellationToken);

    public Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<UpdateUserTitleDisplayNameResult>(BackendProtocol.UpdateDisplayName, new DisplayNameBody(displayName), t, cancellationToken));

    public Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<GetPlayerProfileResult>(BackendProtocol.GetPlayerProfile, new PlayerBody(backendPlayerId), t, cancellationToken));

    public Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<GetUserDataResult>(BackendProtocol.GetUserData, new PlayerBody(backendPlayerId), t, cancellationToken));

    /// <summary>
    /// A null list is sent as null instead of throwing here, which leaves its rejection to the
    /// server.
    /// </summary>
    public Task<UpdatePlayerStatisticsResult> UpdatePlayerStatisticsAsync(IReadOnlyList<StatisticUpdate> statistics, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<UpdatePlayerStatisticsResult>(BackendProtocol.UpdateStatistics, new StatisticsBody(statistics?.ToList()), t, cancellationToken));

    /// <summary>
    /// The answer's content is ignored but must still be readable JSON: an empty body or a JSON
    /// null ends as an Unknown error.
    /// </summary>
    public Task UpdateAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<EmptyBody>(BackendProtocol.UpdateAvatarUrl, new AvatarUrlBody(imageUrl), t, cancellationToken));

    /// <summary>
    /// The ordinal copy keeps keys that differ only in case apart. Null data is passed on as null,
    /// not turned into an empty dictionary.
    /// </summary>
    public Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<UpdateUserDataResult>(BackendProtocol.UpdateUserData,
            new UserDataBody(data is null ? null : new Dictionary<string, string>(data, StringComparer.Ordinal)), t, cancellationToken));

    /// <summary>
    /// Posts to the same operation as UpdateUserDataAsync; only the expected versions in the body
    /// make it conditional. With null versions, the body carries none.
    /// </summary>
    public Task<UpdateUserDataResult> UpdateUserDataIfAsync(
        IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, long> expectedVersions, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<UpdateUserDataResult>(BackendProtocol.UpdateUserData,
            new UserDataBody(data is null ? null : new Dictionary<string, string>(data, StringComparer.Ordinal),
                expectedVersions is null ? null : new Dictionary<string, long>(expectedVersions, StringComparer.Ordinal)), t, cancellationToken));

    public Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<ExecuteServerFunctionResult>(BackendProtocol.ExecuteFunction, new FunctionBody(functionName), t, cancellationToken));

    public Task<GetLeaderboardResult> GetLeaderboardAsync(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<GetLeaderboardResult>(BackendProtocol.GetLeaderboard, new LeaderboardBody(statisticName, startPosition, maxResultsCount), t, cancellationToken));

    public Task<AddFriendResult> AddFriendAsync(string friendBackendPlayerId, CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<AddFriendResult>(BackendProtocol.AddFriend, new FriendBody(friendBackendPlayerId), t, cancellationToken));

    public Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken = default) =>
        CallAsync(t => _channel.PostAsync<GetFriendsListResult>(BackendProtocol.GetFriends, new EmptyBody(), t, cancellationToken));

    public void Dispose() => _channel.Dispose();

    /// <summary>
    /// Bypasses CallAsync, which would refuse a caller without a session. The session is set only
    /// after a successful answer, so a failed login leaves an earlier session in place, and a 401
    /// here is not translated to "not logged in".
    /// </summary>
    private async Task<LoginResult> LoginCoreAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken)
    {
        var result = await _channel.PostAsync<LoginResult>(BackendProtocol.Login, request, null, cancellationToken);
        SetSession(result);
        return result;
    }
}

/// <summary>The game's web service on a Nimbrel server: plain GETs of its documents.</summary>
public sealed class HttpGameWebService(Uri serverAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null) : IGameWebService, IDisposable
{
    private readonly BackendHttpChannel _channel = new(serverAddress, timeout, handler);

    public Task<string> GetTextAsync(string path, CancellationToken cancellationToken = default) => _channel.GetTextAsync(path, cancellationToken);

    public void Dispose() => _channel.Dispose();
}

/// <summary>One HTTP connection pool to a server, with the time-out and the mapping of failures to backend errors.</summary>
internal sealed class BackendHttpChannel : IDisposable
{
    /// <summary>
    /// Applies when the caller gives no time-out; it covers a whole call, from connecting to the
    /// last byte of the body.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly TimeSpan _timeout;

    /// <summary>
    /// Takes ownership of a handler passed in: HttpClient disposes it together with this channel,
    /// so it should not be shared with a client that lives longer. Such a handler keeps its own
    /// connection settings; those below apply only to the default one.
    /// </summary>
    public BackendHttpChannel(Uri serverAddress, TimeSpan? timeout, HttpMessageHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        // Without the final slash, resolving a relative address would replace the last path
        // segment: "/game" plus "x" gives "/x", while "/game/" plus "x" gives "/game/x".
        _base = serverAddress.AbsoluteUri.EndsWith('/') ? serverAddress : new Uri(serverAddress.AbsoluteUri + "/");
        _timeout = timeout ?? DefaultTimeout;
        // Connecting gets at most 5 seconds and no more than the whole time-out: 10 s gives 5 s, 3
        // s gives 3 s. Renewing pooled connections every few minutes lets a long-running client
        // notice a changed DNS entry.
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = _timeout < TimeSpan.FromSeconds(5) ? _timeout : TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        // HttpClient's own time-out is off because, with ResponseHeadersRead, it would stop
        // counting once the headers arrive; SendAsync sets a deadline that also covers the body.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Task<T> PostAsync<T>(string operation, object body, string? ticket, CancellationToken cancellationToken) =>
        SendAsync(() =>
        {
            // The leading slash is trimmed because a rooted path would discard the path part of
            // the base address.
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_base, BackendProtocol.ClientPrefix.TrimStart('/') + operation))
            {
                // Serialises by runtime type, since the parameter is declared only as object; a
                // null body would fail here.
                Content = JsonContent.Create(body, body.GetType(), options: BackendProtocol.Json),
            };
            if (ticket is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            }

            return request;
        }, async (content, token) => await content.ReadFromJsonAsync<T>(BackendProtocol.Json, token)
                                     ?? throw new JsonException("empty answer"), cancellationToken);

    /// <summary>
    /// The path is taken relative to the server address, with or without a leading slash.
    /// </summary>
    public Task<string> GetTextAsync(string path, CancellationToken cancellationToken) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(_base, path.TrimStart('/'))),
            (content, token) => content.ReadAsStringAsync(token), cancellationToken);

    public void Dispose() => _http.Dispose();

    private async Task<T> SendAsync<T>(Func<HttpRequestMessage> makeRequest, Func<HttpContent, CancellationToken, Task<T>> read, CancellationToken cancellationToken)
    {
        // One token for both reasons to stop, the caller's cancellation and the deadline; the
        // filter below tells them apart by looking at the caller's token alone.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        try
        {
            using var request = makeRequest();
            // Returns once the headers are in, so the body is read later under the same token. The
            // response must therefore stay undisposed until the read has finished, which is why
            // the read is awaited inside this block.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            // Only 200 counts as success; another 2xx, such as 204, is turned into an error like a
            // failure status.
            if (response.StatusCode == HttpStatusCode.OK)
            {
                try
                {
                    return await read(response.Content, timeout.Token);
                }
                catch (JsonException)
                {
                    // Also covers the JSON null that PostAsync reports as a JsonException. The
                    // resulting error carries status 500 from HttpStatusOf, although the server
                    // answered 200.
                    throw BackendErrors.Of(BackendErrorCode.Unknown, "The server's answer could not be read.");
                }
            }

            // Awaited inside the try, so a deadline or a broken connection while reading the error
            // body is still mapped by the handlers below.
            throw await ErrorOfAsync(response, timeout.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw BackendErrors.Connection($"The server did not answer within {_timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw BackendErrors.Connection("The server could not be reached: " + e.Message);
        }
        catch (IOException e)
        {
            throw BackendErrors.Connection("The connection to the server broke: " + e.Message);
        }
    }

    /// <summary>
    /// Prefers the server's own error record and falls back to the status code when the body is not
    /// one, or names a code this enum does not define.
    /// </summary>
    private static async Task<BackendErrorException> ErrorOfAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var status = (int)response.StatusCode;
        try
        {
            var error = await response.Content.ReadFromJsonAsync<BackendError>(BackendProtocol.Json, cancellationToken);
            if (error is not null && Enum.IsDefined(error.Error))
            {
                // The status actually received replaces the one in the record, so HttpCode
                // reflects what came over the wire.
                return new BackendErrorException(error with { HttpCode = status });
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Not one of our error records (a proxy's page, say): fall back to the status code.
        }

        // Order matters: 502 to 504 must precede the general arm for 500 and above. SessionExpired
        // for 401 is what makes CallAsync drop the ticket. The status alone cannot say what was
        // missing on a 404, so it becomes InvalidRequest.
        var code = status switch
        {
            401 => BackendErrorCode.SessionExpired,
            404 => BackendErrorCode.InvalidRequest,
            413 => BackendErrorCode.LimitExceeded,
            409 => BackendErrorCode.Conflict,
            429 => BackendErrorCode.Throttled,
            502 or 503 or 504 => BackendErrorCode.ServiceUnavailable,
            >= 500 => BackendErrorCode.InternalError,
            _ => BackendErrorCode.InvalidRequest,
        };
        return new BackendErrorException(new BackendError(status, code, $"The server answered {status} {response.ReasonPhrase}."));
    }
}
