/*
 * Each player-facing call runs inside RunAsync, which turns a store outage or unexpected fault
 * into a BackendErrorException. Within it, a call opens the store if needed, resolves the ticket
 * to a player id, lets DataRules check the input and then reads or writes through the store. Login
 * differs in that it starts from a custom id and ends by issuing the ticket that the other calls
 * present. Rules that depend on stored values travel to the store with the write instead of being
 * checked beforehand. Calls share the session table, the flag that says the store is open and the
 * flag that marks an outage.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Nimbrel.Backend.Store;

namespace Nimbrel.Backend;

/// <summary>
/// The backend itself, shared by the embedded form and the server: accounts by custom id, sessions, user data,
/// statistics, boards, friends, the display name and the player card, and the server functions. Every call other
/// than a login names its session ticket; a player can change only their own records.
/// </summary>
public sealed class BackendService : IAsyncDisposable
{
    /// <summary>
    /// The one name ExecuteServerFunctionAsync accepts, compared exactly and with case.
    /// </summary>
    public const string DeletePlayerFunction = "DeletePlayer";

    private readonly IBackendStore _store;
    private readonly SessionTable _sessions;
    private readonly ILogger _logger;
    /// <summary>
    /// Admits one caller at a time to the opening of the store, so that concurrent first calls do
    /// not run the migrations side by side.
    /// </summary>
    private readonly SemaphoreSlim _initializing = new(1, 1);
    /// <summary>
    /// Volatile because InitializeAsync reads it before taking the semaphore. It turns true after
    /// the store has opened, so a failed start leaves it false.
    /// </summary>
    private volatile bool _initialized;
    /// <summary>
    /// Holds 1 during an outage and 0 otherwise. It is switched by an atomic exchange, so of many
    /// calls that fail or recover together, the one that flips it writes the log line.
    /// </summary>
    private int _storeDown;

    /// <summary>
    /// Nothing is opened here; that waits for InitializeAsync or the first call that needs the
    /// store. The session table gets the same options and clock, so sessions and records follow one
    /// time.
    /// </summary>
    public BackendService(IBackendStore store, BackendOptions? options = null, IBackendClock? clock = null, ILogger? logger = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Options = options ?? BackendOptions.Default;
        Clock = clock ?? SystemBackendClock.Instance;
        _logger = logger ?? NullLogger.Instance;
        _sessions = new SessionTable(store, Options, Clock);
    }

    public BackendOptions Options { get; }

    public IBackendClock Clock { get; }

    /// <summary>
    /// Code that uses the store through this property meets the store's own exceptions, because
    /// their translation happens in RunAsync.
    /// </summary>
    internal IBackendStore Store => _store;

    /// <summary>Opens the store and runs its migrations (once; a failed start is tried again by the next call).</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        // Once the store is open, calls pass here without touching the semaphore. This matters
        // because every authenticated call comes through.
        if (_initialized)
        {
            return;
        }

        // The wait stands outside the try: if it is cancelled, the semaphore was not taken and
        // must not be released.
        await _initializing.WaitAsync(cancellationToken);
        try
        {
            // Looked at again because the caller that held the semaphore before may have opened
            // the store in the meantime.
            if (!_initialized)
            {
                await _store.InitializeAsync(cancellationToken);
                // Set after the await, so that other callers cannot slip past the fast check while
                // migrations still run.
                _initialized = true;
            }
        }
        finally
        {
            _initializing.Release();
        }
    }

    /// <summary>
    /// Logs in; <paramref name="mayCreateAccount"/>, when given, is asked just before an account would be created
    /// (the server's limit on new accounts per address) and a false answer refuses the login as throttled.
    /// </summary>
    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest? request, CancellationToken cancellationToken = default) =>
        LoginWithCustomIdAsync(request, null, cancellationToken);

    /// <summary>
    /// An existing account goes straight to a new session. An unknown id passes two gates, the
    /// request's own CreateAccount and then mayCreateAccount, before an account is made.
    /// </summary>
    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest? request, Func<bool>? mayCreateAccount, CancellationToken cancellationToken = default) =>
        RunAsync("login", async () =>
        {
            if (request is null)
            {
                throw BackendErrors.Invalid("The login request is missing.");
            }

            // Checked before the store is opened, so a malformed id costs no store work.
            DataRules.CheckCustomId(request.CustomId, Options);
            // A login has no ticket and so does not pass through AuthenticateAsync; it has to open
            // the store itself.
            await InitializeAsync(cancellationToken);
            var hash = HashCustomId(request.CustomId);
            var playerId = await _store.FindPlayerByCustomIdAsync(hash, cancellationToken);
            var created = false;
            if (playerId is null)
            {
                // This comes before mayCreateAccount, so a login that did not ask for an account
                // does not use up the caller's allowance of new ones.
                if (!request.CreateAccount)
                {
                    throw BackendErrors.Of(BackendErrorCode.AccountNotFound, "No account has this custom id.");
                }

                // Asked after the lookup has found nothing, so players who already have an account
                // are not held back by the limit on new ones.
                if (mayCreateAccount is not null && !mayCreateAccount())
                {
                    throw new BackendErrorException(new BackendError(429, BackendErrorCode.Throttled, "Too many new accounts from this address: try again later.")
                    {
                        RetryAfterSeconds = 60,
                    });
                }

                (playerId, created) = await CreateAccountAsync(hash, cancellationToken);
            }

            // Runs for old and new accounts alike, and after creation, because the session needs
            // the player id that the store settled on.
            var (ticket, _) = await _sessions.CreateAsync(playerId, cancellationToken);
            // The flag comes from the store's answer in CreateAccountAsync, not from the lookup
            // above, since another login may create the same account between the two.
            if (created)
            {
                _logger.LogInformation("Player {PlayerId} logged in with a new account", playerId);
            }
            else
            {
                _logger.LogDebug("Player {PlayerId} logged in", playerId);
            }
            return new LoginResult
            {
                BackendPlayerId = playerId,
                NewlyCreated = created,
                SessionTicket = ticket,
                InfoResultPayload = request.InfoRequestParameters is { } info ? await PayloadAsync(playerId, info, cancellationToken) : null,
            };
        });

    /// <summary>
    /// Returns the name as stored, which may differ from the name sent: "  Ann   Lee " comes back
    /// as "Ann Lee".
    /// </summary>
    public Task<UpdateUserTitleDisplayNameResult> UpdateDisplayNameAsync(string? ticket, string? displayName, CancellationToken cancellationToken = default) =>
        RunAsync("display name", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            var name = DataRules.NormalizeDisplayName(displayName, Options);
            // The ticket was good a moment ago, but the account can be deleted before this write;
            // the store then returns false and the caller gets AccountNotFound.
            RequireFound(await _store.SetDisplayNameAsync(playerId, name, cancellationToken));
            return new UpdateUserTitleDisplayNameResult { DisplayName = name };
        });

    public Task<GetPlayerProfileResult> GetPlayerProfileAsync(string? ticket, string? playerId, CancellationToken cancellationToken = default) =>
        RunAsync("profile", async () =>
        {
            // The returned id is dropped on purpose: a player with a valid ticket may read the
            // profile of another.
            await AuthenticateAsync(ticket, cancellationToken);
            DataRules.CheckPlayerId(playerId);
            var player = await _store.GetPlayerAsync(playerId!, cancellationToken);
            RequireFound(player is not null);
            return new GetPlayerProfileResult { PlayerProfile = ProfileOf(player!) };
        });

    /// <summary>
    /// Owners get all their entries; other readers get the entries whose key DataRules.IsPublicKey
    /// allows.
    /// </summary>
    public Task<GetUserDataResult> GetUserDataAsync(string? ticket, string? playerId, CancellationToken cancellationToken = default) =>
        RunAsync("user data", async () =>
        {
            var self = await AuthenticateAsync(ticket, cancellationToken);
            DataRules.CheckPlayerId(playerId);
            var own = string.Equals(self, playerId, StringComparison.Ordinal);
            if (!own)
            {
                // Without this, an id that belongs to nobody would look like a player who has no
                // data.
                RequireFound(await _store.GetPlayerAsync(playerId!, cancellationToken) is not null);
            }

            var entries = await _store.GetUserDataAsync(playerId!, cancellationToken);
            return new GetUserDataResult
            {
                BackendPlayerId = playerId!,
                Data = ToRecords(own ? entries : entries.Where(e => DataRules.IsPublicKey(e.Key))),
            };
        });

    /// <summary>
    /// Writes without version conditions, so it does not fail because the data changed since it was
    /// read.
    /// </summary>
    public Task<UpdateUserDataResult> UpdateUserDataAsync(string? ticket, IReadOnlyDictionary<string, string>? data, CancellationToken cancellationToken = default) =>
        UpdateUserDataAsync(ticket, data, null, cancellationToken);

    /// <summary>
    /// Writes the keys, only if each key of <paramref name="expectedVersions"/> (when given) still has that version;
    /// a stale version fails with <see cref="BackendErrorCode.Conflict"/> carrying the stored records. Coin keys are
    /// checked against the stored values (<see cref="CoinRules"/>); a refused write changes nothing.
    /// </summary>
    public Task<UpdateUserDataResult> UpdateUserDataAsync(
        string? ticket, IReadOnlyDictionary<string, string>? data, IReadOnlyDictionary<string, long>? expectedVersions, CancellationToken cancellationToken = default) =>
        RunAsync("user data write", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            // Also establishes that the data is present, which the uses of data! below rely on.
            // Going through LogRefusal leaves a warning when a value is out of range.
            LogRefusal(playerId, () => DataRules.CheckUserData(data, Options));
            DataRules.CheckExpectedVersions(expectedVersions, Options);
            // A write may name just one of the two coin keys while the rule compares both. With
            // COIN alone in the request, TOTAL_COIN has to come from the stored values, hence the
            // extra keys in AlsoRead.
            var coins = CoinRules.Touches(data!);
            // The key limit, byte limit and coin check depend on what is already stored, so they
            // go along with the write for the store to apply. Checking here first would leave a
            // gap in which another write could change the stored values.
            var write = new UserDataWrite(data!, NowMs, Options.MaxKeysPerPlayer, Options.MaxBytesPerPlayer)
            {
                ExpectedVersions = expectedVersions,
                AlsoRead = coins ? CoinRules.Keys : [],
                Check = coins ? stored => CoinRules.Check(data!, stored, Options) : null,
            };
            var result = await _store.UpdateUserDataAsync(playerId, write, cancellationToken);
            // Turns the store's outcome into the answer. Every status but Written ends in an
            // exception.
            switch (result.Status)
            {
                case UserDataWriteStatus.Written:
                    return new UpdateUserDataResult
                    {
                        DataVersion = result.DataVersion,
                        Versions = result.Versions?.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
                    };
                case UserDataWriteStatus.Stale:
                    // The stored values and versions go back with the error, so the caller can
                    // merge its change and repeat the write against the current versions.
                    throw new BackendErrorException(new BackendError(409, BackendErrorCode.Conflict, "The data changed since it was read: read it again and repeat.")
                    {
                        Current = (result.Current ?? new Dictionary<string, StoredValue>()).ToDictionary(
                            p => p.Key, p => new UserDataRecord { Value = p.Value.Value, Version = p.Value.Version }, StringComparer.Ordinal),
                    });
                case UserDataWriteStatus.Refused:
                    // The refusal text is what the Check delegate returned, so the log and the
                    // caller see the same reason.
                    _logger.LogWarning("A write of player {PlayerId} was refused: {Reason}", playerId, result.Refusal);
                    throw BackendErrors.OutOfRange(result.Refusal ?? "The values are out of range.");
                case UserDataWriteStatus.TooManyKeys:
                    _logger.LogWarning("A write of player {PlayerId} was refused: more than {Max} keys", playerId, Options.MaxKeysPerPlayer);
                    throw BackendErrors.Limit($"A player may keep at most {Options.MaxKeysPerPlayer} user-data keys.");
                case UserDataWriteStatus.TooManyBytes:
                    _logger.LogWarning("A write of player {PlayerId} was refused: more than {Max} bytes", playerId, Options.MaxBytesPerPlayer);
                    throw BackendErrors.Limit($"A player may keep at most {Options.MaxBytesPerPlayer / 1024} KiB of user data.");
                default:
                    // Also catches statuses without a case of their own: a status added to the
                    // enum would be reported as a missing account until it gets one here.
                    throw AccountGone();
            }
        });

    /// <summary>
    /// The whole batch is checked before the single store call, so one bad entry keeps the others
    /// from being written too.
    /// </summary>
    public Task<UpdatePlayerStatisticsResult> UpdateStatisticsAsync(string? ticket, IReadOnlyList<StatisticUpdate>? statistics, CancellationToken cancellationToken = default) =>
        RunAsync("statistics write", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            // The aggregation chosen by name travels with each value, telling the store whether
            // the new value replaces the old one or the higher of the two stays.
            var writes = LogRefusal(playerId, () => DataRules.CheckStatistics(statistics, Options)).Select(s => new StatisticWrite(s.Name, s.Value, s.Aggregation)).ToList();
            RequireFound(await _store.UpdateStatisticsAsync(playerId, writes, NowMs, cancellationToken));
            return new UpdatePlayerStatisticsResult();
        });

    public Task UpdateAvatarUrlAsync(string? ticket, string? imageUrl, CancellationToken cancellationToken = default) =>
        RunAsync("avatar URL", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            // Not wrapped in LogRefusal, so an out-of-range number in the card is refused without
            // a log line.
            DataRules.CheckAvatarUrl(imageUrl, Options);
            RequireFound(await _store.SetAvatarUrlAsync(playerId, imageUrl!, cancellationToken));
            // RunAsync needs a result type; the caller sees a plain Task and not this value.
            return true;
        });

    public Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string? ticket, string? functionName, CancellationToken cancellationToken = default) =>
        RunAsync("server function", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            // A null name ends here too. The ticket was checked first, so an invalid one is
            // reported before the function name is looked at.
            if (functionName != DeletePlayerFunction)
            {
                throw BackendErrors.Of(BackendErrorCode.FunctionNotFound, "No such server function.");
            }

            // Deletion comes before the sessions are ended. If it throws, the next line is not
            // reached, and the player can repeat the call.
            var deleted = await _store.DeletePlayerAsync(playerId, cancellationToken);
            _sessions.EndAll(playerId);
            _logger.LogInformation("Player {PlayerId} deleted their account", playerId);
            // The result is JSON text, not an object. Finding nothing to delete is still a
            // successful call, answered with false.
            return new ExecuteServerFunctionResult
            {
                FunctionName = functionName,
                FunctionResult = deleted ? "{\"deleted\":true}" : "{\"deleted\":false}",
            };
        });

    public Task<GetLeaderboardResult> GetLeaderboardAsync(string? ticket, string? statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default) =>
        RunAsync("leaderboard", async () =>
        {
            await AuthenticateAsync(ticket, cancellationToken);
            // Here just the form of the name counts, so the returned aggregation is ignored. The
            // check also rules out null for the store call below.
            DataRules.CheckStatisticName(statisticName);
            if (startPosition is < 0 or > 1_000_000)
            {
                throw BackendErrors.Invalid("The start position must lie between 0 and 1,000,000.");
            }

            if (maxResultsCount < 1)
            {
                throw BackendErrors.Invalid("At least one result must be asked for.");
            }

            // Too large a count is cut down instead of refused: asking for 500 rows with a limit
            // of 100 yields at most 100.
            var rows = await _store.GetLeaderboardAsync(statisticName!, startPosition, Math.Min(maxResultsCount, Options.MaxLeaderboardResults), cancellationToken);
            // Positions count from zero and follow the order of the rows: with a start of 20, the
            // third row gets 22. Equal values still get different positions, and the store must
            // return the rows in rank order.
            return new GetLeaderboardResult
            {
                Leaderboard = rows.Select((row, i) => new PlayerLeaderboardEntry
                {
                    BackendPlayerId = row.PlayerId,
                    DisplayName = row.DisplayName,
                    Position = startPosition + i,
                    StatValue = row.Value,
                    Profile = new PlayerProfileModel { PlayerId = row.PlayerId, DisplayName = row.DisplayName, AvatarUrl = row.AvatarUrl },
                }).ToList(),
            };
        });

    public Task<AddFriendResult> AddFriendAsync(string? ticket, string? friendPlayerId, CancellationToken cancellationToken = default) =>
        RunAsync("add friend", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            DataRules.CheckPlayerId(friendPlayerId);
            // Caught before the store is asked, so the store's statuses need none for this case.
            if (string.Equals(playerId, friendPlayerId, StringComparison.Ordinal))
            {
                throw BackendErrors.Invalid("A player cannot befriend themselves.");
            }

            // Adding the same friend twice succeeds, with Created false the second time, so a
            // client may repeat the call after a lost answer. The last arm stands for the caller's
            // own account being gone, unlike FriendMissing.
            return await _store.AddFriendAsync(playerId, friendPlayerId!, NowMs, Options.MaxFriends, cancellationToken) switch
            {
                FriendAddStatus.Created => new AddFriendResult { Created = true },
                FriendAddStatus.AlreadyFriend => new AddFriendResult { Created = false },
                FriendAddStatus.TooManyFriends => throw BackendErrors.Limit($"A player may have at most {Options.MaxFriends} friends."),
                FriendAddStatus.FriendMissing => throw BackendErrors.Of(BackendErrorCode.AccountNotFound, "No such player."),
                _ => throw AccountGone(),
            };
        });

    public Task<GetFriendsListResult> GetFriendsListAsync(string? ticket, CancellationToken cancellationToken = default) =>
        RunAsync("friends", async () =>
        {
            var playerId = await AuthenticateAsync(ticket, cancellationToken);
            var friends = await _store.GetFriendsAsync(playerId, cancellationToken);
            return new GetFriendsListResult
            {
                Friends = friends.Select(f => new FriendInfo
                {
                    FriendBackendPlayerId = f.PlayerId,
                    TitleDisplayName = f.DisplayName,
                    Profile = ProfileOf(f),
                }).ToList(),
            };
        });

    /// <summary>
    /// The service owns the store it was given, so that store must not be shared with anything that
    /// outlives the service.
    /// </summary>
    public ValueTask DisposeAsync() => _store.DisposeAsync();

    /// <summary>The custom id is kept only as this hash (it is long and random, so a plain hash suffices).</summary>
    internal static byte[] HashCustomId(string customId) => SHA256.HashData(Encoding.UTF8.GetBytes("nimbrel-custom-id:" + customId));

    /// <summary>
    /// Unix milliseconds in UTC, the unit that ToRecords converts back into a date.
    /// </summary>
    private long NowMs => Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Opens the store before resolving, because the session table works on that store. Callers use
    /// the returned id without a further check, so a bad ticket has to surface as an exception from
    /// ResolveAsync.
    /// </summary>
    private async Task<string> AuthenticateAsync(string? ticket, CancellationToken cancellationToken)
    {
        await InitializeAsync(cancellationToken);
        return await _sessions.ResolveAsync(ticket, cancellationToken);
    }

    /// <summary>Runs a check of values; a value no play can give is refused with one log line (and nothing is written).</summary>
    private T LogRefusal<T>(string playerId, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (BackendErrorException e) when (e.Error.Error == BackendErrorCode.ValueOutOfRange)
        {
            // The filter above picks values out of range; errors of form or size pass by without a
            // log line.
            _logger.LogWarning("A write of player {PlayerId} was refused: {Reason}", playerId, e.Error.ErrorMessage);
            throw;
        }
    }

    /// <summary>
    /// The returned true makes the lambda fit the generic overload. Without it the lambda would be
    /// an Action, and this method would call itself without end.
    /// </summary>
    private void LogRefusal(string playerId, Action check) => LogRefusal(playerId, () =>
    {
        check();
        return true;
    });

    private async Task<(string PlayerId, bool Created)> CreateAccountAsync(byte[] hash, CancellationToken cancellationToken)
    {
        // A new random id; a collision with another account's id (or a second login creating the same account at
        // the same moment) is met by asking again.
        for (var attempt = 0; attempt < 4; attempt++)
        {
            // Eight random bytes give 16 uppercase hex digits, a form that DataRules.CheckPlayerId
            // accepts.
            var newId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            var (playerId, created) = await _store.CreatePlayerAsync(hash, newId, NowMs, cancellationToken);
            // An empty id is the store's sign that nothing was settled. The next round draws a
            // fresh id, so a collision does not repeat itself.
            if (playerId.Length > 0)
            {
                return (playerId, created);
            }
        }

        // Reached after four empty answers. The error passes through RunAsync unchanged.
        throw BackendErrors.Of(BackendErrorCode.InternalError, "The account could not be created.");
    }

    /// <summary>
    /// Reads the parts the request asked for and leaves the others unset. The parts are separate
    /// reads, so a write in between can show in a later part and not in an earlier one.
    /// </summary>
    private async Task<GetPlayerCombinedInfoResultPayload> PayloadAsync(string playerId, GetPlayerCombinedInfoRequestParams info, CancellationToken cancellationToken)
    {
        var payload = new GetPlayerCombinedInfoResultPayload();
        if (info.GetPlayerProfile)
        {
            var player = await _store.GetPlayerAsync(playerId, cancellationToken);
            // A player deleted since the login step gives a null profile here instead of failing
            // the login.
            payload.PlayerProfile = player is null ? null : ProfileOf(player);
        }

        if (info.GetPlayerStatistics)
        {
            var statistics = await _store.GetStatisticsAsync(playerId, cancellationToken);
            payload.PlayerStatistics = statistics.Select(s => new StatisticValue { StatisticName = s.Name, Value = s.Value }).ToList();
        }

        if (info.GetUserData)
        {
            // Not filtered by IsPublicKey, because the reader is the owner of the data.
            payload.UserData = ToRecords(await _store.GetUserDataAsync(playerId, cancellationToken));
        }

        return payload;
    }

    private static Dictionary<string, UserDataRecord> ToRecords(IEnumerable<UserDataEntry> entries)
    {
        // Ordinal comparison keeps keys apart that differ in case alone.
        var records = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // Assigning by index lets a later entry with the same key replace an earlier one,
            // where Add would throw.
            records[entry.Key] = new UserDataRecord
            {
                Value = entry.Value,
                LastUpdated = DateTimeOffset.FromUnixTimeMilliseconds(entry.UpdatedMs).UtcDateTime,
                Version = entry.Version,
            };
        }

        return records;
    }

    /// <summary>
    /// The one mapping behind both profiles and friend lists; a field added here becomes visible to
    /// other players through both.
    /// </summary>
    private static PlayerProfileModel ProfileOf(PlayerRecord player) =>
        new() { PlayerId = player.PlayerId, DisplayName = player.DisplayName, AvatarUrl = player.AvatarUrl };

    /// <summary>
    /// Gives the same error as DataRules.CheckPlayerId, so a malformed id and an unknown one look
    /// alike to the caller.
    /// </summary>
    private static void RequireFound(bool found)
    {
        if (!found)
        {
            throw BackendErrors.Of(BackendErrorCode.AccountNotFound, "No such player.");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw AccountGone()", which
    /// the compiler accepts as the end of a switch branch.
    /// </summary>
    private static BackendErrorException AccountGone() => BackendErrors.Of(BackendErrorCode.AccountNotFound, "The account no longer exists.");

    /// <summary>
    /// Runs one call. A store that cannot be reached answers "service unavailable" (said once in the log when the
    /// outage starts and once when it ends); any other fault is an internal error, logged with its cause.
    /// </summary>
    private async Task<T> RunAsync<T>(string operation, Func<Task<T>> call)
    {
        T result;
        try
        {
            result = await call();
        }
        catch (Exception e) when (IsStoreUnreachable(e))
        {
            // The exchange returns the old value: the first failing call gets 0 and logs, and
            // later ones get 1 and stay quiet until StoreAnswered resets the flag.
            if (Interlocked.Exchange(ref _storeDown, 1) == 0)
            {
                _logger.LogError("The store cannot be reached ({Reason}); calls answer 503 until it is back", e.GetBaseException().Message);
            }

            throw BackendErrors.Of(BackendErrorCode.ServiceUnavailable, "The service is unavailable; try again later.");
        }
        catch (Exception e) when (e is not (BackendErrorException or OperationCanceledException))
        {
            // Cancellation is excluded by the filter and reaches the caller as it is. Neither it
            // nor a fault handled here resets the outage flag, since neither shows that the store
            // is back.
            _logger.LogError(e, "The backend failed during {Operation}", operation);
            throw BackendErrors.Of(BackendErrorCode.InternalError, "The backend failed; try again later.");
        }
        catch (BackendErrorException)
        {
            // A refusal is an ordinary answer, so it is passed on unchanged with its own code and
            // message.
            StoreAnswered();
            throw;
        }

        StoreAnswered();
        return result;
    }

    private void StoreAnswered()
    {
        // The plain read spares successful calls an atomic write. If two calls succeed together
        // after an outage, both may read 1, but just one exchange returns 1, so the recovery is
        // logged once.
        if (Volatile.Read(ref _storeDown) == 1 && Interlocked.Exchange(ref _storeDown, 0) == 1)
        {
            _logger.LogWarning("The store answers again");
        }
    }

    /// <summary>The database refused the connection, dropped it, or did not answer in time.</summary>
    private static bool IsStoreUnreachable(Exception e)
    {
        // Database libraries often wrap the network error, so the whole chain is searched: a
        // SocketException inside another exception is found on the second round.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case System.Net.Sockets.SocketException or TimeoutException or IOException:
                // Npgsql itself marks the errors that may pass when the operation is repeated.
                case Npgsql.NpgsqlException { IsTransient: true }:
                // PostgreSQL's codes for a server that is shutting down, has crashed, is still
                // starting, or has no free connection.
                case Npgsql.PostgresException { SqlState: "57P01" or "57P02" or "57P03" or "53300" }:
                // SQLite's primary codes for a busy or locked database, an I/O error, a full disk
                // and a file that cannot be opened.
                case Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 }:
                    return true;
            }
        }

        // Anything else is left to RunAsync's general handler, which logs it as an internal error.
        return false;
    }
}
