/*
 * Wraps a real backend client so that tests can make its calls slow, failing or logged out, and
 * then see what was called. The operations, Logout apart, hand a name and a lambda to PassAsync,
 * which records the name and refuses the call when it needs a session that was dropped.
 * DelayThenAsync then waits, applies the offline switch and the injected failures in that order,
 * and only after that runs the lambda against the inner client. The switches stay in force between
 * calls, while injected failures are used up one per call.
 */
namespace Nimbrel.Backend;

/// <summary>
/// A backend that misbehaves on request, around a real one (tests): offline, an error on the next calls, a
/// dropped session, slow answers. It also records the calls it was asked to make.
/// </summary>
public sealed class FaultInjectingBackendClient(IBackendClient inner, IGameWebService? webService = null) : IBackendClient, IGameWebService
{
    /// <summary>
    /// Guards the call list and the pair of failure count and failure, which must change together.
    /// It is held only for list and counter work, not across an await or an inner call.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _calls = [];
    private int _failuresLeft;
    private BackendError _failure = new(500, BackendErrorCode.InternalError, "Injected failure.");
    /// <summary>
    /// Volatile because it is read and written outside the lock. It masks the inner client's
    /// session without ending it, so the inner client can still be logged in while this is true.
    /// </summary>
    private volatile bool _sessionDropped;

    /// <summary>While set, every call (logins and the web documents included) fails as unreachable.</summary>
    public bool Offline { get; set; }

    /// <summary>Waited before every call is passed on (or fails).</summary>
    public TimeSpan Latency { get; set; }

    public bool IsLoggedIn => !_sessionDropped && inner.IsLoggedIn;

    /// <summary>
    /// Does not go through PassAsync: it is recorded and passed on at once, without the latency,
    /// even while offline, and it uses up no injected failure.
    /// </summary>
    public void Logout()
    {
        lock (_gate)
        {
            _calls.Add(nameof(Logout));
        }

        inner.Logout();
    }

    /// <summary>The operations asked for, in order (including those that were made to fail).</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller can enumerate it while other calls are still being recorded.
                return _calls.ToArray();
            }
        }
    }

    /// <summary>
    /// Compares the whole recorded string. A web document is recorded with its path, so after
    /// GetTextAsync("a.txt") the entry is "GetTextAsync a.txt" and CountOf("GetTextAsync") does not
    /// count it.
    /// </summary>
    public int CountOf(string operation) => Calls.Count(c => c == operation);

    public void ClearCalls()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> backend calls (logins included, the web documents not) fail with this
    /// error, as a backend answer.
    /// </summary>
    public void FailNext(int count, BackendErrorCode code = BackendErrorCode.InternalError)
    {
        // Replaces whatever an earlier call left over instead of adding to it. FailNext(2,
        // Throttled) makes two calls fail with status 429 and lets the third through; a count of
        // zero or less turns injection off.
        lock (_gate)
        {
            _failuresLeft = count;
            _failure = new BackendError(BackendErrors.HttpStatusOf(code), code, "Injected failure.");
        }
    }

    /// <summary>Drops the session as if it had expired: calls are refused as not logged in until the next login.</summary>
    public void DropSession() => _sessionDropped = true;

    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(LoginWithCustomIdAsync), async () =>
        {
            var result = await inner.LoginWithCustomIdAsync(request, cancellationToken);
            // Reached only when the inner login succeeded, so a login that fails, by injection or
            // for real, leaves the session dropped.
            _sessionDropped = false;
            return result;
        }, needsSession: false);

    public Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(UpdateUserTitleDisplayNameAsync), () => inner.UpdateUserTitleDisplayNameAsync(displayName, cancellationToken));

    public Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(GetPlayerProfileAsync), () => inner.GetPlayerProfileAsync(backendPlayerId, cancellationToken));

    public Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(GetUserDataAsync), () => inner.GetUserDataAsync(backendPlayerId, cancellationToken));

    public Task<UpdatePlayerStatisticsResult> UpdatePlayerStatisticsAsync(IReadOnlyList<StatisticUpdate> statistics, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(UpdatePlayerStatisticsAsync), () => inner.UpdatePlayerStatisticsAsync(statistics, cancellationToken));

    /// <summary>
    /// PassAsync needs a result type, so the lambda returns a dummy true that callers see only as a
    /// plain Task.
    /// </summary>
    public Task UpdateAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(UpdateAvatarUrlAsync), async () =>
        {
            await inner.UpdateAvatarUrlAsync(imageUrl, cancellationToken);
            return true;
        });

    public Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(UpdateUserDataAsync), () => inner.UpdateUserDataAsync(data, cancellationToken));

    /// <summary>
    /// Recorded under the name of the unconditional UpdateUserDataAsync, so CountOf counts both
    /// kinds of write together under that one name.
    /// </summary>
    public Task<UpdateUserDataResult> UpdateUserDataIfAsync(
        IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, long> expectedVersions, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(UpdateUserDataAsync), () => inner.UpdateUserDataIfAsync(data, expectedVersions, cancellationToken));

    public Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(ExecuteServerFunctionAsync), () => inner.ExecuteServerFunctionAsync(functionName, cancellationToken));

    public Task<GetLeaderboardResult> GetLeaderboardAsync(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(GetLeaderboardAsync), () => inner.GetLeaderboardAsync(statisticName, startPosition, maxResultsCount, cancellationToken));

    public Task<AddFriendResult> AddFriendAsync(string friendBackendPlayerId, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(AddFriendAsync), () => inner.AddFriendAsync(friendBackendPlayerId, cancellationToken));

    public Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken = default) =>
        PassAsync(nameof(GetFriendsListAsync), () => inner.GetFriendsListAsync(cancellationToken));

    /// <summary>
    /// Works without a session and leaves the injected failures for backend calls, but still obeys
    /// Latency and Offline. The missing web service is reported from inside the lambda, so that
    /// error too comes after the delay and through the returned task.
    /// </summary>
    public Task<string> GetTextAsync(string path, CancellationToken cancellationToken = default) =>
        PassAsync(nameof(GetTextAsync) + " " + path, () => webService is null
            ? throw BackendErrors.Connection("No web service behind this backend.")
            : webService.GetTextAsync(path, cancellationToken), needsSession: false, injectFailures: false);

    /// <summary>
    /// Deliberately not async: the refusal of a dropped session must be thrown to the caller
    /// directly, whereas an async method would put it in the returned task. A refused call is still
    /// recorded, but neither waits nor uses up an injected failure.
    /// </summary>
    private Task<T> PassAsync<T>(string operation, Func<Task<T>> call, bool needsSession = true, bool injectFailures = true)
    {
        lock (_gate)
        {
            _calls.Add(operation);
        }

        // A dropped session is refused like the real clients do: at once, inside the call.
        if (needsSession && _sessionDropped)
        {
            throw BackendErrors.NotLoggedIn();
        }

        return DelayThenAsync(call, injectFailures);
    }

    private async Task<T> DelayThenAsync<T>(Func<Task<T>> call, bool injectFailures)
    {
        if (Latency > TimeSpan.Zero)
        {
            await Task.Delay(Latency);
        }

        // Tested before the failure counter, so calls made while offline do not consume injected
        // failures: after FailNext(1) and one offline call, the first call back online still
        // fails.
        if (Offline)
        {
            throw BackendErrors.Connection("Injected: the backend is offline.");
        }

        BackendError? failure = null;
        // Test and decrement share one lock, so parallel calls cannot both take the last failure.
        // The error is copied out here because a later FailNext may replace it.
        lock (_gate)
        {
            if (injectFailures && _failuresLeft > 0)
            {
                _failuresLeft--;
                failure = _failure;
            }
        }

        if (failure is not null)
        {
            throw new BackendErrorException(failure);
        }

        return await call();
    }
}
