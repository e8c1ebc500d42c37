using System.Data.Common;
using Npgsql;

namespace Nimbrel.Backend.Store;

/// <summary>
/// The store of a server for many players: PostgreSQL through a pooled data source. It also keeps the players' call
/// budgets, which every server process on the database shares.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore, ICallBudgetStore
{
    // The refill of a budget, computed where it is checked: at most the burst, plus the rate for the time since.
    private const string Refilled = "LEAST(@burst, b.tokens + GREATEST(@now - b.refilled_ms, 0) * @rate)";

    // Any fixed number: the transaction-scoped lock that keeps two servers from migrating one database at once.
    private const long MigrationLockKey = 0x4E_696D_6272_656C;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresBackendStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected internal override IReadOnlyList<SchemaMigration> Migrations { get; } =
    [
        new(1, "players, user data, statistics and friends",
        [
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, custom_id_hash BYTEA NOT NULL UNIQUE, display_name TEXT, avatar_url TEXT, created_ms BIGINT NOT NULL)",
            "CREATE TABLE user_data (player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, key TEXT NOT NULL, value TEXT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (player_id, key))",
            "CREATE TABLE statistics (player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, name TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (player_id, name))",
            "CREATE TABLE friends (player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, friend_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, created_ms BIGINT NOT NULL, PRIMARY KEY (player_id, friend_id))",
        ]),
        new(2, "data versions, statistic times, friend order and the board index",
        [
            "ALTER TABLE players ADD COLUMN data_version BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE statistics ADD COLUMN updated_ms BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX statistics_board ON statistics (name, value DESC, updated_ms, player_id)",
            "CREATE INDEX friends_by_friend ON friends (friend_id)",
            "ALTER TABLE friends ADD COLUMN added_order INTEGER NOT NULL DEFAULT 0",
        ]),
        new(3, "per-key versions and sizes, the player's key and byte counters, sessions",
        [
            "ALTER TABLE user_data ADD COLUMN version BIGINT NOT NULL DEFAULT 1",
            "ALTER TABLE user_data ADD COLUMN size BIGINT NOT NULL DEFAULT 0",
            "UPDATE user_data SET size = octet_length(key) + octet_length(value)",
            "ALTER TABLE players ADD COLUMN data_keys BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE players ADD COLUMN data_bytes BIGINT NOT NULL DEFAULT 0",
            "UPDATE players SET data_keys = (SELECT COUNT(*) FROM user_data u WHERE u.player_id = players.player_id), " +
            "data_bytes = (SELECT COALESCE(SUM(size), 0) FROM user_data u WHERE u.player_id = players.player_id)",
            "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, expires_ms BIGINT NOT NULL, created_ms BIGINT NOT NULL, seq BIGINT NOT NULL)",
            "CREATE INDEX sessions_by_player ON sessions (player_id, seq)",
            "CREATE INDEX sessions_by_expiry ON sessions (expires_ms)",
        ]),

        // Unlogged: a budget is worth no disk sync, and a crash of the database only refills every budget.
        new(4, "the players' call budgets, shared by every server process",
        [
            "CREATE UNLOGGED TABLE call_budgets (player_id TEXT PRIMARY KEY, tokens DOUBLE PRECISION NOT NULL, refilled_ms BIGINT NOT NULL)",
        ]),
    ];

    protected override string Greatest => "GREATEST";

    protected override string LockRowSuffix => " FOR UPDATE";

    protected override string LimitAll => string.Empty;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        ScalarAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancellationToken, ("@key", MigrationLockKey));

    public async Task<bool> TryTakeCallAsync(string playerId, long nowMs, int burst, double ratePerSecond, CancellationToken cancellationToken)
    {
        // One statement: the row lock of the upsert puts the calls of one player in a line, whichever process
        // serves them, and a spent budget updates nothing and returns no row.
        await using var connection = await OpenAsync(cancellationToken);
        var left = await ScalarAsync(connection, null,
            "INSERT INTO call_budgets AS b (player_id, tokens, refilled_ms) VALUES (@id, @burst - 1, @now) " +
            $"ON CONFLICT (player_id) DO UPDATE SET tokens = {Refilled} - 1, refilled_ms = GREATEST(b.refilled_ms, @now) " +
            $"WHERE {Refilled} >= 1 RETURNING b.tokens",
            cancellationToken, ("@id", playerId), ("@burst", (double)burst), ("@now", nowMs), ("@rate", ratePerSecond / 1000));
        return left is not null;
    }

    public async Task<int> DeleteFullCallBudgetsAsync(long nowMs, int burst, double ratePerSecond, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ExecuteAsync(connection, null, $"DELETE FROM call_budgets b WHERE {Refilled} >= @burst",
            cancellationToken, ("@burst", (double)burst), ("@now", nowMs), ("@rate", ratePerSecond / 1000));
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
