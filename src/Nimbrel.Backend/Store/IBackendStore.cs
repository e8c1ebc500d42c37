namespace Nimbrel.Backend.Store;

public sealed record PlayerRecord(string PlayerId, string? DisplayName, string? AvatarUrl, long DataVersion);

public sealed record UserDataEntry(string Key, string Value, long UpdatedMs);

public sealed record StatisticEntry(string Name, int Value);

public sealed record StatisticWrite(string Name, int Value, StatisticAggregation Aggregation);

public sealed record LeaderboardRow(string PlayerId, string? DisplayName, string? AvatarUrl, int Value);

public enum UserDataWriteStatus
{
    Written,
    PlayerMissing,
    TooManyKeys,
}

public readonly record struct UserDataWriteResult(UserDataWriteStatus Status, long DataVersion);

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

    /// <summary>Writes every given key (others are kept) and raises the player's data version, all at once.</summary>
    Task<UserDataWriteResult> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> data, long nowMs, int maxKeysPerPlayer, CancellationToken cancellationToken);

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
