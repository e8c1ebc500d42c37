namespace Nimbrel.Backend.Store;

public sealed record PlayerRecord(string PlayerId, string? DisplayName, string? AvatarUrl, long DataVersion);

public sealed record UserDataEntry(string Key, string Value, long UpdatedMs, long Version = 0);

/// <summary>A stored user-data value with its version and its size in bytes (key and value, UTF-8).</summary>
public readonly record struct StoredValue(string Value, long Version, long Size);

public sealed record StatisticEntry(string Name, int Value);

public sealed record StatisticWrite(string Name, int Value, StatisticAggregation Aggregation);

public sealed record LeaderboardRow(string PlayerId, string? DisplayName, string? AvatarUrl, int Value);

public enum UserDataWriteStatus
{
    Written,
    PlayerMissing,
    TooManyKeys,
    TooManyBytes,

    /// <summary>An expected version was not the stored one; nothing was written.</summary>
    Stale,

    /// <summary>The check refused the values against what is stored; nothing was written.</summary>
    Refused,
}

public readonly record struct UserDataWriteResult(UserDataWriteStatus Status, long DataVersion)
{
    /// <summary>With <see cref="UserDataWriteStatus.Written"/>: the new version of each key written.</summary>
    public IReadOnlyDictionary<string, long>? Versions { get; init; }

    /// <summary>With <see cref="UserDataWriteStatus.Stale"/>: the stored values of the keys the write was conditional on.</summary>
    public IReadOnlyDictionary<string, StoredValue>? Current { get; init; }

    public string? Refusal { get; init; }
}

/// <summary>
/// One user-data write: the keys and values, the versions they are conditional on, further keys to read for the
/// check, the check itself (given the stored values of all those keys, it returns why the write is refused, or
/// null), and the player's quota.
/// </summary>
public sealed record UserDataWrite(IReadOnlyDictionary<string, string> Data, long NowMs, int MaxKeys, long MaxBytes)
{
    public IReadOnlyDictionary<string, long>? ExpectedVersions { get; init; }

    public IReadOnlyCollection<string> AlsoRead { get; init; } = [];

    public Func<IReadOnlyDictionary<string, StoredValue>, string?>? Check { get; init; }
}

public enum FriendAddStatus
{
    Created,
    AlreadyFriend,
    PlayerMissing,
    FriendMissing,
    TooManyFriends,
}

/// <summary>
/// Where the backend keeps accounts, user data, statistics and friends. Every method is one transaction; a
/// method that writes several rows writes all of them or none. Implementations use parameterised SQL only.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Opens the store and brings its schema up to date (our own migrations).</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    Task<string?> FindPlayerByCustomIdAsync(byte[] customIdHash, CancellationToken cancellationToken);

    /// <summary>
    /// Creates an account for the hash with the given new id, or finds the account another login created for it
    /// meanwhile: the result is the account's id and whether this call created it.
    /// </summary>
    Task<(string PlayerId, bool Created)> CreatePlayerAsync(byte[] customIdHash, string newPlayerId, long nowMs, CancellationToken cancellationToken);

    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken cancellationToken);

    Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancellationToken);

    Task<bool> SetAvatarUrlAsync(string playerId, string avatarUrl, CancellationToken cancellationToken);

    Task<IReadOnlyList<UserDataEntry>> GetUserDataAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>
    /// Writes every given key (others are kept) and raises the player's data version, all at once; or writes
    /// nothing when a version is stale, the check refuses or the quota would be passed.
    /// </summary>
    Task<UserDataWriteResult> UpdateUserDataAsync(string playerId, UserDataWrite write, CancellationToken cancellationToken);

    /// <summary>Keeps a new session (by its ticket's hash); drops the player's oldest beyond the limit and gives their hashes.</summary>
    Task<IReadOnlyList<string>> CreateSessionAsync(string ticketHash, string playerId, long expiresMs, long nowMs, int maxPerPlayer, CancellationToken cancellationToken);

    Task<(string PlayerId, long ExpiresMs)?> FindSessionAsync(string ticketHash, CancellationToken cancellationToken);

    Task<int> DeleteExpiredSessionsAsync(long nowMs, CancellationToken cancellationToken);

    Task<IReadOnlyList<StatisticEntry>> GetStatisticsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Applies every update by its aggregation, all at once; false when the player is gone.</summary>
    Task<bool> UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long nowMs, CancellationToken cancellationToken);

    /// <summary>Best first; ties go to whoever reached the value first.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statisticName, int start, int count, CancellationToken cancellationToken);

    Task<FriendAddStatus> AddFriendAsync(string playerId, string friendId, long nowMs, int maxFriends, CancellationToken cancellationToken);

    /// <summary>The player's friends in the order they were added.</summary>
    Task<IReadOnlyList<PlayerRecord>> GetFriendsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Removes the account with its user data, statistics and friend links (both ways).</summary>
    Task<bool> DeletePlayerAsync(string playerId, CancellationToken cancellationToken);
}
