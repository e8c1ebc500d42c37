/*
 * Keeps accounts, versioned user data with quotas, sessions, statistics, leaderboards and friend
 * links in a relational database, with a concrete store supplying connections, schema steps and
 * dialect words. InitializeAsync has to finish before the other calls, because the migrations
 * create the tables they use. Methods that change data pass a unit to WriteAsync, which opens a
 * connection, runs the unit in a transaction and commits or rolls back by the flag it returns;
 * plain reads open a connection and run one statement without a transaction. Units that check
 * before they write lock the player's row first, so concurrent writes for one player queue up in
 * the database; no mutable state is held in memory here.
 */
using System.Data.Common;

namespace Nimbrel.Backend.Store;

/// <summary>A unit of writing work inside a transaction: its result, and whether to keep what it wrote.</summary>
public delegate Task<(T Result, bool Commit)> WriteUnit<T>(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

/// <summary>One step of a store's schema: applied once, in order, inside the migration transaction.</summary>
public sealed record SchemaMigration(int Version, string Description, IReadOnlyList<string> Statements);

/// <summary>
/// The SQL both stores share. Statements use named parameters only (never text built from values); the two
/// stores differ in how they open connections, their schema types and a few words of dialect.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>The schema steps of this store, oldest first.</summary>
    protected internal abstract IReadOnlyList<SchemaMigration> Migrations { get; }

    /// <summary>The SQL function that picks the larger of two values.</summary>
    protected abstract string Greatest { get; }

    /// <summary>Appended to the player-row check of a write to lock the row for the transaction.</summary>
    protected abstract string LockRowSuffix { get; }

    /// <summary>The LIMIT clause of "no limit" before an OFFSET.</summary>
    protected abstract string LimitAll { get; }

    /// <summary>
    /// Takes the last step's number as the latest, so Migrations must hold at least one step and be
    /// sorted by ascending version.
    /// </summary>
    public int LatestSchemaVersion => Migrations[^1].Version;

    /// <summary>
    /// Gives an open connection that the caller owns and disposes; the methods here take one per
    /// call and share none between calls.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Runs one writing unit in a transaction: committed when it returns true with its result, rolled back when
    /// it returns false or throws. The result reaches the caller only once the unit is durable.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken)
    {
        // Disposal runs in reverse order, transaction before connection. When the unit or the
        // commit throws, no explicit rollback runs here: disposing the uncommitted transaction is
        // what discards the writes.
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The unit must use the connection and transaction it is given and must not commit by
        // itself. A result such as "player missing" travels back as a normal value with the flag
        // false, so a refusal needs no exception to undo earlier statements.
        var (result, commit) = await unit(connection, transaction, cancellationToken);
        if (commit)
        {
            await transaction.CommitAsync(cancellationToken);
        }
        else
        {
            await transaction.RollbackAsync(cancellationToken);
        }

        return result;
    }

    /// <summary>Run first inside the migration transaction (to keep two processes from migrating at once).</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// On a database that is already at the latest version this runs no schema step, so it can be
    /// called at each start.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => MigrateToAsync(LatestSchemaVersion, cancellationToken);

    /// <summary>Applies the schema steps up to <paramref name="targetVersion"/>; returns the version before.</summary>
    public Task<int> MigrateToAsync(int targetVersion, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, token) => (await MigrateAsync(connection, transaction, targetVersion, token), true), cancellationToken);

    /// <summary>
    /// Runs wholly inside the caller's write transaction, so the schema changes and their rows in
    /// schema_migrations are committed together. The returned number is the version found before
    /// any step ran, not the one reached.
    /// </summary>
    private async Task<int> MigrateAsync(DbConnection connection, DbTransaction transaction, int targetVersion, CancellationToken cancellationToken)
    {
        // The lock must come before the version is read. Otherwise two starting processes could
        // both read version 2 and both try to apply step 3.
        await LockForMigrationAsync(connection, transaction, cancellationToken);
        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_ms BIGINT NOT NULL)",
            cancellationToken);
        // An empty table has no maximum, so COALESCE makes a new database version 0 and the first
        // step qualifies.
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", cancellationToken));
        // The comparison is with the latest known version, not with the target: a target below the
        // current version is no error and simply selects no steps. Throwing here leaves a newer
        // database untouched, as the transaction is not committed.
        if (current > LatestSchemaVersion)
        {
            throw new InvalidOperationException(
                $"The backend database has schema version {current}, newer than this program knows ({LatestSchemaVersion}); use a newer server.");
        }

        // Picks the steps above the current version up to and including the target, in list order.
        // With current 2 and target 4, steps 3 and 4 run; with target 2, none do.
        foreach (var migration in Migrations.Where(m => m.Version > current && m.Version <= targetVersion))
        {
            foreach (var statement in migration.Statements)
            {
                await ExecuteAsync(connection, transaction, statement, cancellationToken);
            }

            // Recording the step is what stops it from running again at the next start, when this
            // number becomes part of MAX(version).
            await ExecuteAsync(connection, transaction,
                "INSERT INTO schema_migrations (version, description, applied_ms) VALUES (@version, @description, @now)",
                cancellationToken, ("@version", migration.Version), ("@description", migration.Description), ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }

        return current;
    }

    /// <summary>
    /// Reads the table that the migration creates, so on a database that was never initialized the
    /// query fails instead of giving 0.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return Convert.ToInt32(await ScalarAsync(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", cancellationToken));
    }

    /// <summary>
    /// Looks an account up by the hash alone; null means that no account has it, and the login can
    /// go on to CreatePlayerAsync.
    /// </summary>
    public async Task<string?> FindPlayerByCustomIdAsync(byte[] customIdHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return (string?)await ScalarAsync(connection, null, "SELECT player_id FROM players WHERE custom_id_hash = @hash", cancellationToken, ("@hash", customIdHash));
    }

    /// <summary>
    /// Settles a race between two first logins with the same hash: the insert of the later one does
    /// nothing, and the lookup by hash then gives both callers the same account id.
    /// </summary>
    public Task<(string PlayerId, bool Created)> CreatePlayerAsync(byte[] customIdHash, string newPlayerId, long nowMs, CancellationToken cancellationToken) =>
        WriteAsync<(string, bool)>(async (connection, transaction, cancellationToken) =>
    {
        // ON CONFLICT DO NOTHING names no column, so a clash on the hash or on the player id adds
        // no row instead of throwing.
        var inserted = await ExecuteAsync(connection, transaction,
            "INSERT INTO players (player_id, custom_id_hash, created_ms) VALUES (@id, @hash, @now) ON CONFLICT DO NOTHING",
            cancellationToken, ("@id", newPlayerId), ("@hash", customIdHash), ("@now", nowMs));
        // Read back by hash rather than trusting the new id, because the row may belong to the
        // other login. Created is true only when this insert added a row and the lookup finds that
        // same id.
        var id = (string?)await ScalarAsync(connection, transaction, "SELECT player_id FROM players WHERE custom_id_hash = @hash", cancellationToken, ("@hash", customIdHash));
        return ((id ?? string.Empty, inserted == 1 && id == newPlayerId), true);
    }, cancellationToken);

    /// <summary>
    /// Null stands for an unknown player. The column order in the SELECT has to match the ordinals
    /// that ReadPlayer uses, as in the other queries that pass it.
    /// </summary>
    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var rows = await QueryAsync(connection, "SELECT player_id, display_name, avatar_url, data_version FROM players WHERE player_id = @id",
            ReadPlayer, cancellationToken, ("@id", playerId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// The accounts of one display name, or every account when it is null, oldest first (at most
    /// <paramref name="limit"/>); for maintenance and checks, not for the game's calls.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> FindPlayersAsync(string? displayName, int limit, CancellationToken cancellationToken)
    {
        // Rejects zero and negative limits before a connection is opened; as the method is async,
        // the exception surfaces when the task is awaited.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        await using var connection = await OpenAsync(cancellationToken);
        // Display names are not unique in the lookup, so several accounts can match. player_id
        // breaks ties between accounts created in the same millisecond and keeps the order stable.
        return displayName is null
            ? await QueryAsync(connection, "SELECT player_id, display_name, avatar_url, data_version FROM players ORDER BY created_ms, player_id LIMIT @limit",
                ReadPlayer, cancellationToken, ("@limit", limit))
            : await QueryAsync(connection,
                "SELECT player_id, display_name, avatar_url, data_version FROM players WHERE display_name = @name ORDER BY created_ms, player_id LIMIT @limit",
                ReadPlayer, cancellationToken, ("@name", displayName), ("@limit", limit));
    }

    /// <summary>
    /// The result is false when no account has the id, as the update then matches no row.
    /// </summary>
    public Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancellationToken) =>
        UpdatePlayerColumnAsync("UPDATE players SET display_name = @value WHERE player_id = @id", playerId, displayName, cancellationToken);

    public Task<bool> SetAvatarUrlAsync(string playerId, string avatarUrl, CancellationToken cancellationToken) =>
        UpdatePlayerColumnAsync("UPDATE players SET avatar_url = @value WHERE player_id = @id", playerId, avatarUrl, cancellationToken);

    /// <summary>
    /// Reads the current entries ordered by key. An unknown player and a player without data both
    /// give an empty list.
    /// </summary>
    public async Task<IReadOnlyList<UserDataEntry>> GetUserDataAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await QueryAsync(connection, "SELECT key, value, updated_ms, version FROM user_data WHERE player_id = @id ORDER BY key",
            r => new UserDataEntry(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), cancellationToken, ("@id", playerId));
    }

    /// <summary>The bytes a key and its value count against the player's quota (UTF-8).</summary>
    public static long SizeOf(string key, string value) => System.Text.Encoding.UTF8.GetByteCount(key) + System.Text.Encoding.UTF8.GetByteCount(value);

    /// <summary>
    /// Works in a fixed order: lock the player, read the keys concerned, compare expected versions,
    /// run the check, write the values, then test the quota on the new totals. Each refusal returns
    /// false to WriteAsync, which also undoes the data version raised at the start.
    /// </summary>
    public Task<UserDataWriteResult> UpdateUserDataAsync(string playerId, UserDataWrite write, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
    {
        // Raising the data version first locks the player's row: writes of one player run one after another, and
        // what is read below is what they left.
        var version = await ScalarAsync(connection, transaction,
            "UPDATE players SET data_version = data_version + 1 WHERE player_id = @id RETURNING data_version", cancellationToken, ("@id", playerId));
        // No row came back from the update, so the player does not exist and there is nothing to
        // lock or write.
        if (version is null)
        {
            return (new UserDataWriteResult(UserDataWriteStatus.PlayerMissing, 0), false);
        }

        // One read covers the keys to write, the keys with an expected version and the extra keys
        // for the check. Duplicates are removed by ordinal comparison, so keys that differ only in
        // case stay separate.
        var names = write.Data.Keys.Concat(write.ExpectedVersions?.Keys ?? []).Concat(write.AlsoRead).Distinct(StringComparer.Ordinal).ToList();
        // Holds only keys that exist in the table; a requested key that is missing here has no
        // stored value, and the steps below rely on that.
        var stored = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var parameters = new List<(string, object)> { ("@id", playerId) };
        for (var i = 0; i < names.Count; i++)
        {
            parameters.Add(("@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), names[i]));
        }

        // The block scope closes the reader before the next statement, since the connection is
        // reused below and an open reader would still occupy it.
        await using (var command = Command(connection, transaction,
                         "SELECT key, value, version, size FROM user_data WHERE player_id = @id AND key IN (" +
                         string.Join(", ", Enumerable.Range(0, names.Count).Select(i => "@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")",
                         parameters.ToArray()))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                stored[reader.GetString(0)] = new StoredValue(reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
            }
        }

        // A key that is not stored counts as version 0, so expecting 0 means "only if the key does
        // not exist yet". If the stored version is 3, an expected 3 passes and an expected 2 makes
        // the whole write stale. Null or empty expectations make the write unconditional.
        if (write.ExpectedVersions is { Count: > 0 } expected &&
            expected.Any(e => (stored.TryGetValue(e.Key, out var s) ? s.Version : 0) != e.Value))
        {
            // Returns the stored values so that the caller can merge and retry without another
            // read. Expected keys that do not exist are left out, so absence from this dictionary
            // means version 0.
            var current = expected.Keys.Where(stored.ContainsKey).ToDictionary(k => k, k => stored[k], StringComparer.Ordinal);
            return (new UserDataWriteResult(UserDataWriteStatus.Stale, 0) { Current = current }, false);
        }

        // The check runs while the player's row is locked, so what it sees cannot be changed by
        // another user-data write before the commit. It receives the stored values, not the new
        // ones; a missing check or a null answer lets the write go on.
        if (write.Check?.Invoke(stored) is { } refusal)
        {
            return (new UserDataWriteResult(UserDataWriteStatus.Refused, 0) { Refusal = refusal }, false);
        }

        // These are differences, not totals: they are added to the counters on the player's row
        // after the loop, and addedBytes can be negative when values shrink.
        long addedKeys = 0, addedBytes = 0;
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (key, value) in write.Data)
        {
            // Replacing "9" by "100" under the key "hp" takes the size from 3 to 5 bytes, so
            // addedBytes grows by 2 and addedKeys by 0. For a new key the full size and one key
            // are added.
            var size = SizeOf(key, value);
            var before = stored.TryGetValue(key, out var old) ? old : (StoredValue?)null;
            addedKeys += before is null ? 1 : 0;
            addedBytes += size - (before?.Size ?? 0);
            // Repeats in memory what the statement below does in SQL, a new key starting at 1 and
            // an existing one going up by one, so the versions need no second read. The two rules
            // must be changed together.
            versions[key] = (before?.Version ?? 0) + 1;
            await ExecuteAsync(connection, transaction,
                "INSERT INTO user_data (player_id, key, value, updated_ms, version, size) VALUES (@id, @key, @value, @now, 1, @size) " +
                "ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms, " +
                "version = user_data.version + 1, size = excluded.size",
                cancellationToken, ("@id", playerId), ("@key", key), ("@value", value), ("@now", write.NowMs), ("@size", size));
        }

        // The player's totals are kept on their row, so a write never counts the player's keys.
        await using (var command = Command(connection, transaction,
                         "UPDATE players SET data_keys = data_keys + @keys, data_bytes = data_bytes + @bytes WHERE player_id = @id RETURNING data_keys, data_bytes",
                         [("@id", playerId), ("@keys", addedKeys), ("@bytes", addedBytes)]))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            // The update returns the totals with this write included, so the quota is tested on
            // the outcome and a total equal to the limit is allowed. The row is known to exist
            // because the first statement updated it in this transaction.
            await reader.ReadAsync(cancellationToken);
            var keys = reader.GetInt64(0);
            var bytes = reader.GetInt64(1);
            // Only a write that adds keys can fail here. With MaxKeys 10, going from 10 to 11 is
            // refused and rolled back, while overwriting existing keys stays possible even for a
            // player already above the limit.
            if (addedKeys > 0 && keys > write.MaxKeys)
            {
                return (new UserDataWriteResult(UserDataWriteStatus.TooManyKeys, 0), false);
            }

            // The same rule for bytes: a write that keeps or reduces the total passes even above
            // the limit, so a player over the quota can still shrink the data.
            if (addedBytes > 0 && bytes > write.MaxBytes)
            {
                return (new UserDataWriteResult(UserDataWriteStatus.TooManyBytes, 0), false);
            }
        }

        // Reports the data version returned by the first statement, which this transaction has
        // held locked since.
        return (new UserDataWriteResult(UserDataWriteStatus.Written, Convert.ToInt64(version)) { Versions = versions }, true);
    }, cancellationToken);

    /// <summary>The player's stored key count and bytes (the counters on their row).</summary>
    public async Task<(long Keys, long Bytes)> GetUsageAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var rows = await QueryAsync(connection, "SELECT data_keys, data_bytes FROM players WHERE player_id = @id",
            r => (r.GetInt64(0), r.GetInt64(1)), cancellationToken, ("@id", playerId));
        // An unknown player gives (0, 0), the same as a player who has stored nothing.
        return rows.Count == 0 ? (0, 0) : rows[0];
    }

    /// <summary>
    /// Adds the session and trims the player's list in one transaction. The returned hashes are
    /// those dropped by the limit, not those removed because they had expired.
    /// </summary>
    public Task<IReadOnlyList<string>> CreateSessionAsync(string ticketHash, string playerId, long expiresMs, long nowMs, int maxPerPlayer, CancellationToken cancellationToken) =>
        WriteAsync<IReadOnlyList<string>>(async (connection, transaction, cancellationToken) =>
    {
        // Expired sessions go first, so that they do not take up places in the limit applied
        // below.
        await ExecuteAsync(connection, transaction, "DELETE FROM sessions WHERE player_id = @id AND expires_ms <= @now", cancellationToken, ("@id", playerId), ("@now", nowMs));
        // seq is one above the player's highest remaining number and gives the order of creation,
        // even for sessions made in the same millisecond.
        await ExecuteAsync(connection, transaction,
            "INSERT INTO sessions (ticket_hash, player_id, expires_ms, created_ms, seq) " +
            "VALUES (@hash, @id, @expires, @now, (SELECT COALESCE(MAX(seq), 0) + 1 FROM sessions WHERE player_id = @id))",
            cancellationToken, ("@hash", ticketHash), ("@id", playerId), ("@expires", expiresMs), ("@now", nowMs));
        var dropped = new List<string>();
        // Skips the newest sessions and deletes the rest: with a limit of 3 and seq 4, 5, 6 and
        // the new 7, the row with 4 is dropped. Math.Max keeps at least one, so a limit of zero or
        // less does not delete the session just created. The replaced text, including its trailing
        // space, must match the literal exactly for LimitAll to take effect.
        await using (var command = Command(connection, transaction,
                         "DELETE FROM sessions WHERE ticket_hash IN (SELECT ticket_hash FROM sessions WHERE player_id = @id " +
                         "ORDER BY seq DESC LIMIT -1 OFFSET @keep) RETURNING ticket_hash".Replace("LIMIT -1 ", LimitAll, StringComparison.Ordinal),
                         [("@id", playerId), ("@keep", Math.Max(1, maxPerPlayer))]))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                dropped.Add(reader.GetString(0));
            }
        }

        return (dropped, true);
    }, cancellationToken);

    /// <summary>The player and expiry of a stored session, or null.</summary>
    public async Task<(string PlayerId, long ExpiresMs)?> FindSessionAsync(string ticketHash, CancellationToken cancellationToken)
    {
        // The expiry is returned, not tested: a session past its time is still found until it is
        // deleted, so the caller has to compare ExpiresMs with the clock.
        await using var connection = await OpenAsync(cancellationToken);
        var rows = await QueryAsync(connection, "SELECT player_id, expires_ms FROM sessions WHERE ticket_hash = @hash",
            r => (r.GetString(0), r.GetInt64(1)), cancellationToken, ("@hash", ticketHash));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// A session whose expiry equals nowMs already counts as expired, the same boundary as in
    /// CreateSessionAsync. The result is the number of rows removed.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(long nowMs, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
            (await ExecuteAsync(connection, transaction, "DELETE FROM sessions WHERE expires_ms <= @now", cancellationToken, ("@now", nowMs)), true), cancellationToken);

    /// <summary>
    /// Sorted by name; an unknown player gives an empty list, not an error.
    /// </summary>
    public async Task<IReadOnlyList<StatisticEntry>> GetStatisticsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await QueryAsync(connection, "SELECT name, value FROM statistics WHERE player_id = @id ORDER BY name",
            r => new StatisticEntry(r.GetString(0), r.GetInt32(1)), cancellationToken, ("@id", playerId));
    }

    public Task<bool> UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long nowMs, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
    {
        // This also locks the player's row where the dialect has a lock suffix, so statistic
        // updates of one player do not interleave. A missing player ends the call before the first
        // write.
        if (!await PlayerExistsAsync(connection, transaction, playerId, cancellationToken))
        {
            return (false, false);
        }

        // Updates run in list order, so a name given twice is applied twice. Under Max with 10
        // stored, 7 or 10 changes neither value nor time, and 12 replaces both. The other branch
        // takes the new value whatever its size, but keeps the time when the value is equal.
        // Within the upsert, statistics.value is still the old value in the CASE, although the
        // same statement sets it.
        foreach (var write in writes)
        {
            // The time of a value is when it was reached: ties on a board go to whoever got there first.
            var sql = write.Aggregation == StatisticAggregation.Max
                ? "INSERT INTO statistics (player_id, name, value, updated_ms) VALUES (@id, @name, @value, @now) " +
                  $"ON CONFLICT (player_id, name) DO UPDATE SET value = {Greatest}(statistics.value, excluded.value), " +
                  "updated_ms = CASE WHEN excluded.value > statistics.value THEN excluded.updated_ms ELSE statistics.updated_ms END"
                : "INSERT INTO statistics (player_id, name, value, updated_ms) VALUES (@id, @name, @value, @now) " +
                  "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, " +
                  "updated_ms = CASE WHEN excluded.value <> statistics.value THEN excluded.updated_ms ELSE statistics.updated_ms END";
            await ExecuteAsync(connection, transaction, sql, cancellationToken, ("@id", playerId), ("@name", write.Name), ("@value", write.Value), ("@now", nowMs));
        }

        return (true, true);
    }, cancellationToken);

    /// <summary>
    /// start is a zero-based offset: start 20 with count 10 gives places 21 to 30. player_id as the
    /// last sort key fixes the order of rows with equal value and time, so that pages cut the board
    /// at consistent places.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statisticName, int start, int count, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await QueryAsync(connection,
            "SELECT s.player_id, p.display_name, p.avatar_url, s.value FROM statistics s JOIN players p ON p.player_id = s.player_id " +
            "WHERE s.name = @name ORDER BY s.value DESC, s.updated_ms, s.player_id LIMIT @count OFFSET @start",
            r => new LeaderboardRow(r.GetString(0), NullableString(r, 1), NullableString(r, 2), r.GetInt32(3)),
            cancellationToken, ("@name", statisticName), ("@count", count), ("@start", start));
    }

    /// <summary>
    /// Adds a link in one direction only, from the player to the friend. The outcomes other than
    /// Created write nothing.
    /// </summary>
    public Task<FriendAddStatus> AddFriendAsync(string playerId, string friendId, long nowMs, int maxFriends, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
    {
        // Checked first because it locks the player's row: two adds for the same player then run
        // one after another, and the count below cannot be outdated by the other.
        if (!await PlayerExistsAsync(connection, transaction, playerId, cancellationToken))
        {
            return (FriendAddStatus.PlayerMissing, false);
        }

        if (await ScalarAsync(connection, transaction, "SELECT 1 FROM players WHERE player_id = @id", cancellationToken, ("@id", friendId)) is null)
        {
            return (FriendAddStatus.FriendMissing, false);
        }

        // Tested before the limit, so that adding an existing friend again answers AlreadyFriend
        // even when the list is full.
        if (await ScalarAsync(connection, transaction, "SELECT 1 FROM friends WHERE player_id = @id AND friend_id = @friend", cancellationToken, ("@id", playerId), ("@friend", friendId)) is not null)
        {
            return (FriendAddStatus.AlreadyFriend, false);
        }

        // The count serves twice, for the limit and as added_order of the new link. With 3 friends
        // and a limit of 4, the new one gets order 3; with 4 friends the call is refused.
        var friends = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM friends WHERE player_id = @id", cancellationToken, ("@id", playerId)));
        if (friends >= maxFriends)
        {
            return (FriendAddStatus.TooManyFriends, false);
        }

        await ExecuteAsync(connection, transaction, "INSERT INTO friends (player_id, friend_id, created_ms, added_order) VALUES (@id, @friend, @now, @order)",
            cancellationToken, ("@id", playerId), ("@friend", friendId), ("@now", nowMs), ("@order", friends));
        return (FriendAddStatus.Created, true);
    }, cancellationToken);

    /// <summary>
    /// created_ms and friend_id settle the order of links that have the same added_order. The
    /// details come from the friend's own account row, so they show its current name and avatar.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> GetFriendsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await QueryAsync(connection,
            "SELECT p.player_id, p.display_name, p.avatar_url, p.data_version FROM friends f JOIN players p ON p.player_id = f.friend_id " +
            "WHERE f.player_id = @id ORDER BY f.added_order, f.created_ms, f.friend_id",
            ReadPlayer, cancellationToken, ("@id", playerId));
    }

    public Task<bool> DeletePlayerAsync(string playerId, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
    {

        // The foreign keys cascade as well; the explicit deletes keep the removal complete whatever the schema.
        foreach (var sql in new[]
                 {
                     "DELETE FROM sessions WHERE player_id = @id",
                     "DELETE FROM friends WHERE player_id = @id OR friend_id = @id",
                     "DELETE FROM statistics WHERE player_id = @id",
                     "DELETE FROM user_data WHERE player_id = @id",
                 })
        {
            // Friend links are removed in both directions, so the account also disappears from the
            // lists of players who had added it.
            await ExecuteAsync(connection, transaction, sql, cancellationToken, ("@id", playerId));
        }

        // The account row goes last, after the rows that refer to it, and it alone decides the
        // result: false means there was no such account. The transaction is committed in either
        // case.
        var deleted = await ExecuteAsync(connection, transaction, "DELETE FROM players WHERE player_id = @id", cancellationToken, ("@id", playerId));
        return (deleted > 0, true);
    }, cancellationToken);

    public abstract ValueTask DisposeAsync();

    /// <summary>One statement on a connection of the store, outside the backend's own calls (tests and tools).</summary>
    internal async Task<object?> RawScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        // Runs the given SQL as it stands, without an explicit transaction and without a way to
        // cancel; only the first column of the first row comes back.
        await using var connection = await OpenAsync(CancellationToken.None);
        return await ScalarAsync(connection, null, sql, CancellationToken.None, parameters);
    }

    private Task<bool> UpdatePlayerColumnAsync(string sql, string playerId, string value, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, token) =>
        {
            var updated = await ExecuteAsync(connection, transaction, sql, token, ("@id", playerId), ("@value", value)) > 0;
            return (updated, updated);
        }, cancellationToken);

    /// <summary>
    /// Used by writes that must hold the player for the rest of their transaction. LockRowSuffix is
    /// glued directly to the statement, so a non-empty suffix has to begin with a space.
    /// </summary>
    private async Task<bool> PlayerExistsAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken) =>
        await ScalarAsync(connection, transaction, "SELECT 1 FROM players WHERE player_id = @id" + LockRowSuffix, cancellationToken, ("@id", playerId)) is not null;

    /// <summary>
    /// Expects id, display name, avatar and data version in that order; name and avatar may be NULL
    /// until they are set.
    /// </summary>
    private static PlayerRecord ReadPlayer(DbDataReader r) => new(r.GetString(0), NullableString(r, 1), NullableString(r, 2), r.GetInt64(3));

    private static string? NullableString(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    /// <summary>
    /// The one place where statements get their parameters. The caller disposes the command, and a
    /// null transaction is for statements run outside one. Values are passed on unchanged, with no
    /// conversion of null to DBNull.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Gives the number of affected rows, which callers use to tell whether a row was inserted,
    /// matched or deleted.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellationToken);
        // Folds SQL NULL into null, so "no row" and "a row holding NULL" look the same. The
        // existence checks select a constant or a non-null column, so null there can only mean no
        // row.
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Reads all rows into a list before returning, because the callers dispose the connection
    /// right after. The read function is called once per row and must take its values from the
    /// reader's current row without advancing it.
    /// </summary>
    private static async Task<IReadOnlyList<T>> QueryAsync<T>(DbConnection connection, string sql, Func<DbDataReader, T> read, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
