using Nimbrel.Backend;

namespace Nimbrel;

/// <summary>A backend call the backend answered with an error (or could not answer); <see cref="Error"/> is its record.</summary>
public sealed class AwaitableBackendException : Exception
{
    public AwaitableBackendException(BackendError error)
    {
        Error = error ?? throw new ArgumentNullException(nameof(error));
    }

    public BackendError Error { get; }

    public override string Message => Error.Error + " (" + Error.HttpCode + "): " + Error.ErrorMessage;
}

/// <summary>The answer of a backend call that returns nothing.</summary>
public sealed class EmptyResponse
{
    public static readonly EmptyResponse Instance = new();

    private EmptyResponse()
    {
    }
}

/// <summary>
/// Awaitable backend calls through the installed client (<see cref="BackendConnection"/>): each completes with the
/// call's result, fails with <see cref="AwaitableBackendException"/> for an error answer, or passes the client's own
/// refusal (<see cref="BackendClientException"/>, for example not logged in) through unchanged.
/// </summary>
public static class AwaitableBackendClientAPI
{
    public const string DeletePlayerFunctionName = "DeletePlayer";

    /// <summary>Logs in; <paramref name="customData"/> and <paramref name="extraHeaders"/> are not used.</summary>
    public static Task<LoginResult> LoginWithCustomID(LoginWithCustomIdRequest request, object? customData = null, IDictionary<string, string>? extraHeaders = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        return CallAsync(c => c.LoginWithCustomIdAsync(request));
    }

    public static Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName(string displayName) =>
        CallAsync(c => c.UpdateUserTitleDisplayNameAsync(displayName));

    public static Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId) =>
        CallAsync(c => c.GetPlayerProfileAsync(backendPlayerId));

    public static Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId) =>
        CallAsync(c => c.GetUserDataAsync(backendPlayerId));

    public static Task<UpdatePlayerStatisticsResult> UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        return CallAsync(c => c.UpdatePlayerStatisticsAsync(statistics));
    }

    public static Task<EmptyResponse> UpdateAvatarUrl(string imageUrl) =>
        CallAsync(async c =>
        {
            await c.UpdateAvatarUrlAsync(imageUrl);
            return EmptyResponse.Instance;
        });

    public static Task<UpdateUserDataResult> UpdateUserDataAsync(string key, string value) =>
        UpdateUserDataAsync(new Dictionary<string, string>(StringComparer.Ordinal) { [key] = value });

    /// <summary>Several keys in one request, written all or nothing.</summary>
    public static Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return CallAsync(c => c.UpdateUserDataAsync(data));
    }

    /// <summary>Several keys in one request, written only if the keys of <paramref name="expectedVersions"/> still have those versions.</summary>
    public static Task<UpdateUserDataResult> UpdateUserDataIfAsync(IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, long> expectedVersions)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(expectedVersions);
        return CallAsync(c => c.UpdateUserDataIfAsync(data, expectedVersions));
    }

    public static Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName) =>
        CallAsync(c => c.ExecuteServerFunctionAsync(functionName));

    public static Task<ExecuteServerFunctionResult> DeletePlayerAsync() => ExecuteServerFunctionAsync(DeletePlayerFunctionName);

    /// <summary>Forgets the client's session (nothing is sent); no backend configured is nothing to forget.</summary>
    public static void Logout()
    {
        if (BackendConnection.IsConfigured)
        {
            BackendConnection.Client.Logout();
        }
    }

    public static Task<GetLeaderboardResult> GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken) =>
        CallCancellableAsync(c => c.GetLeaderboardAsync(statisticName, startPosition, maxResultsCount, cancellationToken), cancellationToken);

    public static Task<AddFriendResult> AddFriendAsync(string backendPlayerId, CancellationToken cancellationToken) =>
        CallCancellableAsync(c => c.AddFriendAsync(backendPlayerId, cancellationToken), cancellationToken);

    public static Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken) =>
        CallCancellableAsync(c => c.GetFriendsListAsync(cancellationToken), cancellationToken);

    private static async Task<T> CallAsync<T>(Func<IBackendClient, Task<T>> call)
    {
        try
        {
            return await call(BackendConnection.Client);
        }
        catch (BackendErrorException e)
        {
            throw new AwaitableBackendException(e.Error);
        }
    }

    /// <summary>
    /// As <see cref="CallAsync{T}"/>, and the task ends as cancelled as soon as the token is cancelled, whatever the
    /// request does afterwards (its later answer is ignored).
    /// </summary>
    private static async Task<T> CallCancellableAsync<T>(Func<IBackendClient, Task<T>> call, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var registration = cancellationToken.Register(static s => ((TaskCompletionSource<T>)s!).TrySetCanceled(), source);
        var callTask = CallAsync(call);
        _ = callTask.ContinueWith(static (t, s) =>
        {
            var target = (TaskCompletionSource<T>)s!;
            if (t.IsCanceled)
            {
                target.TrySetCanceled();
            }
            else if (t.IsFaulted)
            {
                target.TrySetException(t.Exception!.InnerExceptions);
            }
            else
            {
                target.TrySetResult(t.Result);
            }
        }, source, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return await source.Task;
    }
}
