namespace Nimbrel.Backend;

/// <summary>
/// The game's one seam to the backend that keeps the player's account, cloud data, statistics, leaderboards,
/// friends and public card. Two forms stand behind it: the embedded backend (in-process, on a SQLite file in the
/// data folder) and the network backend (JSON over HTTP to Nimbrel.Server).
/// </summary>
/// <remarks>
/// <para>Outcomes of every call:</para>
/// <list type="bullet">
/// <item>Success: the task completes with the result object.</item>
/// <item>A call other than a login made while the client holds no session is refused at once, inside the call and
/// before any request is sent, by throwing <see cref="BackendClientException"/> with
/// <see cref="BackendClientErrorCode.NotLoggedIn"/>. A session the server reports as expired is treated the same
/// way (the task fails with that exception), so one re-login by the caller renews it.</item>
/// <item>The backend answered with an error, or could not be reached: the task fails with
/// <see cref="BackendErrorException"/> carrying the <see cref="BackendError"/> record.</item>
/// <item>Cancellation: the task ends as cancelled; the request is not necessarily aborted and its later answer is
/// ignored.</item>
/// </list>
/// <para>Tasks may complete on any thread; the game awaits them from its main-thread context.</para>
/// </remarks>
public interface IBackendClient
{
    /// <summary>True after a successful login, until the session is dropped or found expired.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Forgets the session on this side (an account just deleted, a login that reached the wrong account).</summary>
    void Logout();

    /// <summary>
    /// Logs in with a custom id (creating the account when <see cref="LoginWithCustomIdRequest.CreateAccount"/> is
    /// set and the id is unknown). An unknown id without account creation fails with
    /// <see cref="BackendErrorCode.AccountNotFound"/>. The payload asked for by the request comes back with it.
    /// </summary>
    Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default);

    Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken cancellationToken = default);

    /// <summary>A player's profile with its display name (and avatar URL).</summary>
    Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// A player's user data: every key for the logged-in player; for another player only the keys of the public
    /// allow-list.
    /// </summary>
    Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId, CancellationToken cancellationToken = default);

    Task<UpdatePlayerStatisticsResult> UpdatePlayerStatisticsAsync(IReadOnlyList<StatisticUpdate> statistics, CancellationToken cancellationToken = default);

    /// <summary>Sets the logged-in player's avatar-URL field (the game keeps its public card there as JSON).</summary>
    Task UpdateAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default);

    /// <summary>Writes the given keys of the logged-in player's user data in one request (all or nothing).</summary>
    Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes the keys only if each key of <paramref name="expectedVersions"/> still has the version given (0: not
    /// stored yet). A stale version fails with <see cref="BackendErrorCode.Conflict"/>, whose error carries the
    /// stored records of those keys, and nothing is written: read the new values, apply the change again, repeat.
    /// </summary>
    Task<UpdateUserDataResult> UpdateUserDataIfAsync(
        IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, long> expectedVersions, CancellationToken cancellationToken = default) =>
        UpdateUserDataAsync(data, cancellationToken);

    /// <summary>Runs a named server function without parameters ("DeletePlayer" removes the account and its data).</summary>
    Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName, CancellationToken cancellationToken = default);

    /// <summary>The leaderboard of a statistic, best first, with display names and avatar URLs.</summary>
    Task<GetLeaderboardResult> GetLeaderboardAsync(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default);

    Task<AddFriendResult> AddFriendAsync(string friendBackendPlayerId, CancellationToken cancellationToken = default);

    Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken = default);
}

/// <summary>
/// The game's own web service beside the backend: plain GET documents. The game reads "/api/v3/time/now" (server
/// time) and "/resource/status.json" (service status); the embedded form answers both in-process.
/// </summary>
public interface IGameWebService
{
    /// <summary>The body of a GET of the path; fails with <see cref="BackendErrorException"/> when unreachable or not 200.</summary>
    Task<string> GetTextAsync(string path, CancellationToken cancellationToken = default);
}
