/*
 * Plays the backend and the web service in memory, so that tests can script faults and read back
 * what the game sent. A login looks up or creates an account by custom id, makes it the session
 * and answers with a copy of its state. The other backend calls go through Call, which lists the
 * name and refuses at once without a session, and then Answer, which waits for the gate, applies
 * the scripted faults and only then runs the operation on the session's account. GetTextAsync
 * stands apart: it needs no session and knows only the offline fault and missing documents. Tests
 * share the Account objects with the fake, so a value set on one shows up in the next answer.
 */
using System.Globalization;
using Nimbrel.Backend;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// An in-memory backend behind the client seam, with the client's session rule (a call before any login is refused
/// at once, inside the call) and scripted faults: offline, error answers, an expired session, held calls.
/// </summary>
internal sealed class FakeBackend : IBackendClient, IGameWebService
{
    /// <summary>
    /// Keyed by custom id, the id a login sends. The player id is a second key that only
    /// GetPlayerProfileAsync searches by.
    /// </summary>
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private Account? _session;
    private bool _sessionExpired;
    /// <summary>
    /// How many coming calls still answer with an error; ConsumeFailure counts it down, for logins
    /// and session calls alike.
    /// </summary>
    private int _failNext;

    /// <summary>
    /// Filled on entry, before any fault or session check, so refused and failed calls are listed
    /// too. Logins appear as "Login:" plus the custom id and web requests as "GET " plus the path.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// One entry for each update that reached the account; an update that failed leaves nothing
    /// here. Tests clear it to look only at the writes of a later step.
    /// </summary>
    public List<IReadOnlyDictionary<string, string>> DataWrites { get; } = new();

    /// <summary>
    /// The values as they were sent, before the highest-score rule decides what the account keeps.
    /// </summary>
    public List<StatisticUpdate> StatisticWrites { get; } = new();

    /// <summary>Every call, logins included, fails as unreachable.</summary>
    public bool Offline { get; set; }

    /// <summary>Calls whose name this matches answer with an error.</summary>
    public Func<string, bool> FailWhen { get; set; } = static _ => false;

    /// <summary>While set, calls other than logins wait for it before they answer.</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>While set, logins wait for it before they answer.</summary>
    public TaskCompletionSource? LoginGate { get; set; }

    /// <summary>The next account creations find their new id taken: they log in to an account that already had it.</summary>
    public int CollideNext { get; set; }

    /// <summary>Documents of the web service by path; a missing path answers 404.</summary>
    public Dictionary<string, string> Documents { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Turns false as soon as the session expires, although _session is still set. The next call
    /// therefore passes the check in Call and fails inside its task, as a server's refusal would.
    /// </summary>
    public bool IsLoggedIn => _session is not null && !_sessionExpired;

    public void Logout()
    {
        Calls.Add(nameof(Logout));
        _session = null;
    }

    /// <summary>
    /// Counts attempts, so logins that failed or still wait at LoginGate are included.
    /// </summary>
    public int LoginCount => Calls.Count(c => c.StartsWith("Login:", StringComparison.Ordinal));

    /// <summary>
    /// Numbers the player id from the accounts present: with none yet, the first one gets
    /// "P00000001". Adding a custom id that is already there replaces its account.
    /// </summary>
    public Account AddAccount(string customId, string? displayName = null)
    {
        var account = new Account("P" + (_accounts.Count + 1).ToString("X8", CultureInfo.InvariantCulture), customId) { DisplayName = displayName };
        _accounts[customId] = account;
        return account;
    }

    public Account Player(string customId) => _accounts[customId];

    /// <summary>The next <paramref name="count"/> calls (logins included) answer with an error.</summary>
    public void FailNext(int count) => _failNext = count;

    /// <summary>The server forgets the session: the next call fails as not logged in.</summary>
    public void ExpireSession() => _sessionExpired = true;

    /// <summary>
    /// Takes the gate once, at the call. A login that has begun to wait stays bound to that gate
    /// even if LoginGate is changed afterwards.
    /// </summary>
    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default)
    {
        Calls.Add("Login:" + request.CustomId);
        return LoginGate is { } gate ? LoginLaterAsync(gate, request) : Login(request);
    }

    private async Task<LoginResult> LoginLaterAsync(TaskCompletionSource gate, LoginWithCustomIdRequest request)
    {
        await gate.Task;
        return await Login(request);
    }

    /// <summary>
    /// Offline is checked first and uses up none of the FailNext count. Failures come back as
    /// faulted tasks instead of being thrown from the call, and FailWhen is not asked for logins. A
    /// failed login leaves the earlier session as it was.
    /// </summary>
    private Task<LoginResult> Login(LoginWithCustomIdRequest request)
    {
        if (Offline)
        {
            return Task.FromException<LoginResult>(Unreachable());
        }

        if (ConsumeFailure("Login"))
        {
            return Task.FromException<LoginResult>(ErrorAnswer(BackendErrorCode.InternalError));
        }

        var created = false;
        // The account is put in place just before the lookup below, which then finds it and leaves
        // created false. With CollideNext at 3, three logins with new ids answer NewlyCreated =
        // false and the fourth creates its account.
        if (request.CreateAccount && CollideNext > 0 && !_accounts.ContainsKey(request.CustomId))
        {
            CollideNext--;
            AddAccount(request.CustomId);
        }

        if (!_accounts.TryGetValue(request.CustomId, out var account))
        {
            // An empty custom id gets no account even when creation is asked for; it answers
            // AccountNotFound like an unknown id.
            if (!request.CreateAccount || string.IsNullOrEmpty(request.CustomId))
            {
                return Task.FromException<LoginResult>(ErrorAnswer(BackendErrorCode.AccountNotFound));
            }

            account = AddAccount(request.CustomId);
            created = true;
        }

        _session = account;
        _sessionExpired = false;
        // Statistics and data are copied into the answer, so later writes to the account do not
        // change a result the game already holds.
        return Task.FromResult(new LoginResult
        {
            BackendPlayerId = account.PlayerId,
            NewlyCreated = created,
            SessionTicket = "ticket-" + account.PlayerId,
            InfoResultPayload = new GetPlayerCombinedInfoResultPayload
            {
                PlayerProfile = new PlayerProfileModel { PlayerId = account.PlayerId, DisplayName = account.DisplayName, AvatarUrl = account.AvatarUrl },
                PlayerStatistics = account.Statistics.Select(p => new StatisticValue { StatisticName = p.Key, Value = p.Value }).ToList(),
                UserData = account.UserData(),
            },
        });
    }

    public Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        Call(nameof(UpdateUserTitleDisplayNameAsync), a =>
        {
            a.DisplayName = displayName;
            return new UpdateUserTitleDisplayNameResult { DisplayName = displayName };
        });

    /// <summary>
    /// Finds the account by player id among all accounts, so it can be another player's. An unknown
    /// id makes Single throw, which reaches the caller through the task.
    /// </summary>
    public Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        Call(nameof(GetPlayerProfileAsync), _ =>
        {
            var a = _accounts.Values.Single(x => x.PlayerId == backendPlayerId);
            return new GetPlayerProfileResult { PlayerProfile = new PlayerProfileModel { PlayerId = a.PlayerId, DisplayName = a.DisplayName, AvatarUrl = a.AvatarUrl } };
        });

    /// <summary>
    /// Answers from the session's account; the id passed in does not select one.
    /// </summary>
    public Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId, CancellationToken cancellationToken = default) =>
        Call(nameof(GetUserDataAsync), a => new GetUserDataResult { BackendPlayerId = a.PlayerId, Data = a.UserData() });

    public Task<UpdatePlayerStatisticsResult> UpdatePlayerStatisticsAsync(IReadOnlyList<StatisticUpdate> statistics, CancellationToken cancellationToken = default) =>
        Call(nameof(UpdatePlayerStatisticsAsync), a =>
        {
            foreach (var s in statistics)
            {
                StatisticWrites.Add(s);
                // Statistics starting with "SCORE_" keep their highest value, while others such as
                // "RATE" take the last one sent. A stored SCORE_ value of 100 stays 100 after 80
                // is sent; a RATE of 100 would become 80.
                var keepHighest = s.StatisticName.StartsWith("SCORE_", StringComparison.Ordinal);
                a.Statistics[s.StatisticName] = keepHighest && a.Statistics.TryGetValue(s.StatisticName, out var old) ? Math.Max(old, s.Value) : s.Value;
            }

            return new UpdatePlayerStatisticsResult();
        });

    public Task UpdateAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default) =>
        Call(nameof(UpdateAvatarUrlAsync), a =>
        {
            a.AvatarUrl = imageUrl;
            return 0;
        });

    public Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken cancellationToken = default) =>
        Call(nameof(UpdateUserDataAsync), a =>
        {
            // Recorded as a copy, so the entry keeps what was sent even if the caller reuses its
            // dictionary.
            DataWrites.Add(new Dictionary<string, string>(data));
            foreach (var (key, value) in data)
            {
                a.Data[key] = value;
            }

            return new UpdateUserDataResult { DataVersion = DataWrites.Count };
        });

    public Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName, CancellationToken cancellationToken = default) =>
        Call(nameof(ExecuteServerFunctionAsync), a =>
        {
            // Deleting the player ends the session as well, so the next session call is refused
            // inside Call. Other function names change nothing and still succeed.
            if (functionName == "DeletePlayer")
            {
                _accounts.Remove(a.CustomId);
                _session = null;
            }

            return new ExecuteServerFunctionResult { FunctionName = functionName };
        });

    public IReadOnlyCollection<Account> Accounts => _accounts.Values;

    /// <summary>The boards by statistic name, best first, as the backend answers them.</summary>
    public Dictionary<string, List<PlayerLeaderboardEntry>> Leaderboards { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A board that was not set up gives an empty list, and a page reaching past the end is simply
    /// shorter.
    /// </summary>
    public Task<GetLeaderboardResult> GetLeaderboardAsync(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default) =>
        Call(nameof(GetLeaderboardAsync), _ => new GetLeaderboardResult
        {
            Leaderboard = Leaderboards.GetValueOrDefault(statisticName, []).Skip(startPosition).Take(maxResultsCount).ToList(),
        });

    public Task<AddFriendResult> AddFriendAsync(string friendBackendPlayerId, CancellationToken cancellationToken = default) =>
        Call(nameof(AddFriendAsync), _ => new AddFriendResult { Created = true });

    public Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken = default) =>
        Call(nameof(GetFriendsListAsync), _ => new GetFriendsListResult());

    /// <summary>
    /// Runs without a session and looks at neither Gate, FailWhen nor the FailNext count. A failure
    /// scripted with FailNext(1) before a login is thus left for the login request, not spent on
    /// the status document read before it.
    /// </summary>
    public Task<string> GetTextAsync(string path, CancellationToken cancellationToken = default)
    {
        Calls.Add("GET " + path);
        if (Offline)
        {
            return Task.FromException<string>(Unreachable());
        }

        return Documents.TryGetValue(path, out var text)
            ? Task.FromResult(text)
            : Task.FromException<string>(new BackendErrorException(new BackendError(404, BackendErrorCode.InvalidRequest, "not found")));
    }

    /// <summary>
    /// Deliberately not async: the refusal without a session must be thrown out of the call itself.
    /// In an async method it would end up in the returned task, and callers that only guard the
    /// await would not be tested.
    /// </summary>
    private Task<T> Call<T>(string name, Func<Account, T> operation)
    {
        Calls.Add(name);
        if (_session is null)
        {
            throw new BackendClientException(BackendClientErrorCode.NotLoggedIn, "Not logged in.");
        }

        return Answer(name, operation);
    }

    /// <summary>
    /// The faults are read after the gate opens, so a test can hold a call, change Offline or
    /// expire the session, and then let the call meet the new state.
    /// </summary>
    private async Task<T> Answer<T>(string name, Func<Account, T> operation)
    {
        if (Gate is { } gate)
        {
            await gate.Task;
        }

        if (_sessionExpired)
        {
            // Once reported, the expiry becomes a plain missing session: later calls are refused
            // at once in Call until a login succeeds.
            _session = null;
            _sessionExpired = false;
            throw new BackendClientException(BackendClientErrorCode.NotLoggedIn, "The session expired.");
        }

        if (Offline)
        {
            throw Unreachable();
        }

        // The countdown comes first. A call it fails is not shown to FailWhen, and a call failed
        // by the expiry or by Offline does not lower the count.
        if (ConsumeFailure(name) || FailWhen(name))
        {
            throw ErrorAnswer(BackendErrorCode.InternalError);
        }

        return operation(_session!);
    }

    /// <summary>
    /// Uses up one failure whatever the call's name is, so FailNext(2) fails the next two calls
    /// that get this far.
    /// </summary>
    private bool ConsumeFailure(string name)
    {
        if (_failNext <= 0)
        {
            return false;
        }

        _failNext--;
        return true;
    }

    /// <summary>
    /// Status 0 with ConnectionError stands for no answer at all, while ErrorAnswer below is a
    /// server that did answer, with status 500.
    /// </summary>
    private static BackendErrorException Unreachable() => new(new BackendError(0, BackendErrorCode.ConnectionError, "unreachable"));

    private static BackendErrorException ErrorAnswer(BackendErrorCode code) => new(new BackendError(500, code, "scripted"));

    internal sealed class Account(string playerId, string customId)
    {
        public string PlayerId { get; } = playerId;

        public string CustomId { get; } = customId;

        public string? DisplayName { get; set; }

        public string? AvatarUrl { get; set; }

        public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Statistics { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Builds a new dictionary on each call, which is what makes the answers snapshots of Data.
        /// </summary>
        public Dictionary<string, UserDataRecord> UserData() =>
            Data.ToDictionary(p => p.Key, p => new UserDataRecord { Value = p.Value }, StringComparer.Ordinal);
    }
}
