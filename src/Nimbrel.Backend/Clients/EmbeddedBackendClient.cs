using Microsoft.Extensions.Logging;

namespace Nimbrel.Backend;

/// <summary>
/// The embedded backend: the backend runs inside the game on a SQLite file. Every call runs on the thread pool,
/// never on the caller's thread.
/// </summary>
public sealed class EmbeddedBackendClient(BackendService service) : SessionClientBase, IBackendClient
{
    public BackendService Service { get; } = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>
    /// Where the store file was moved because it could not be read (at this opening or an earlier one; the latest such
    /// file), or null. An account the store does not know is most likely in there.
    /// </summary>
    public string? StoreSetAside { get; init; }

    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) =>
        OffThread(async () =>
        {
            var result = await Service.LoginWithCustomIdAsync(request, CancellationToken.None);

            // A login the caller gave up on leaves the client as it was.
            if (!cancellationToken.IsCancellationRequested)
            {
                SetSession(result);
            }

            return result;
        }, cancellationToken);

    public Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.UpdateDisplayNameAsync(t, displayName), cancellationToken));

    public Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.GetPlayerProfileAsync(t, backendPlayerId), cancellationToken));

    public Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.GetUserDataAsync(t, backendPlayerId), cancellationToken));

    public Task<UpdatePlayerStatisticsResult> UpdatePlayerStatisticsAsync(IReadOnlyList<StatisticUpdate> statistics, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.UpdateStatisticsAsync(t, statistics), cancellationToken));

    public Task UpdateAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(async () =>
        {
            await Service.UpdateAvatarUrlAsync(t, imageUrl);
            return true;
        }, cancellationToken));

    public Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.UpdateUserDataAsync(t, data), cancellationToken));

    public Task<UpdateUserDataResult> UpdateUserDataIfAsync(
        IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, long> expectedVersions, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.UpdateUserDataAsync(t, data, expectedVersions), cancellationToken));

    public Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.ExecuteServerFunctionAsync(t, functionName), cancellationToken));

    public Task<GetLeaderboardResult> GetLeaderboardAsync(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.GetLeaderboardAsync(t, statisticName, startPosition, maxResultsCount), cancellationToken));

    public Task<AddFriendResult> AddFriendAsync(string friendBackendPlayerId, CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.AddFriendAsync(t, friendBackendPlayerId), cancellationToken));

    public Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken = default) =>
        CallAsync(t => OffThread(() => Service.GetFriendsListAsync(t), cancellationToken));

    /// <summary>
    /// Runs the work on the thread pool. A cancellation ends the caller's task at once; the work itself runs to
    /// its end, so a write is never left half done, and its outcome is dropped.
    /// </summary>
    private static Task<T> OffThread<T>(Func<Task<T>> work, CancellationToken cancellationToken) =>
        Task.Run(work, CancellationToken.None).WaitAsync(cancellationToken);
}

/// <summary>The embedded form of the game's web service: the time and status documents, answered in-process.</summary>
public sealed class EmbeddedGameWebService(GameWebDocuments documents) : IGameWebService
{
    public Task<string> GetTextAsync(string path, CancellationToken cancellationToken = default) =>
        Task.Run(async () => await documents.GetAsync(path, CancellationToken.None)
                             ?? throw BackendErrors.Of(BackendErrorCode.InvalidRequest, "Not found: " + path), CancellationToken.None)
            .WaitAsync(cancellationToken);
}

/// <summary>The embedded backend of one data folder: "backend.db" and, when present, "status.json" beside it.</summary>
public static class EmbeddedBackend
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>A status file here replaces the default status document (to try the update and maintenance paths).</summary>
    public const string StatusFileName = "status.json";

    public static (EmbeddedBackendClient Client, EmbeddedGameWebService WebService) Open(
        string dataFolder, IBackendClock? clock = null, ILogger? logger = null)
    {
        clock ??= SystemBackendClock.Instance;
        var path = Path.Combine(dataFolder, DatabaseFileName);
        var store = new Store.SqliteBackendStore(path);

        // A file that cannot be read is moved aside before anything opens it for writing.
        var setAside = Store.SqliteStoreCheck.SetAsideIfUnusable(store.Path, store.LatestSchemaVersion, clock.UtcNow, m => logger?.LogWarning("{Message}", m))
                       ?? Store.SqliteStoreCheck.LatestSetAside(store.Path);
        var service = new BackendService(store, BackendOptions.Default, clock, logger);

        // Opens and migrates the store in the background; a failure here is met again by the first call.
        _ = Task.Run(() => service.InitializeAsync()).ContinueWith(
            t => logger?.LogWarning(t.Exception, "The embedded backend could not open its store"), TaskContinuationOptions.OnlyOnFaulted);
        var documents = new GameWebDocuments(clock, Path.Combine(dataFolder, StatusFileName));
        return (new EmbeddedBackendClient(service) { StoreSetAside = setAside }, new EmbeddedGameWebService(documents));
    }
}
