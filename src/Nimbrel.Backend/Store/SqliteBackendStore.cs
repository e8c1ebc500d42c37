using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Nimbrel.Backend.Store;

/// <summary>
/// The store in one SQLite file: the embedded backend's and the small server's. The journal is a write-ahead
/// log, and every commit is synchronised to the disk (synchronous=FULL): a write the backend acknowledged survives
/// a crash of the program and a power cut alike, and the extra sync costs little at the rate players save.
/// Writers take turns inside the process; readers never wait for them.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    // The journal mode is kept in the file; the sync level belongs to each connection.
    private volatile bool _walSet;

    public SqliteBackendStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    protected internal override IReadOnlyList<SchemaMigration> Migrations { get; } =
    [
        new(1, "players, user data, statistics and friends",
        [
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, custom_id_hash BLOB NOT NULL UNIQUE, display_name TEXT, avatar_url TEXT, created_ms INTEGER NOT NULL)",
            "CREATE TABLE user_data (player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, key TEXT NOT NULL, value TEXT NOT NULL, updated_ms INTEGER NOT NULL, PRIMARY KEY (player_id, key)) WITHOUT ROWID",
            "CREATE TABLE statistics (player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, name TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (player_id, name)) WITHOUT ROWID",
            "CREATE TABLE friends (player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, friend_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, created_ms INTEGER NOT NULL, PRIMARY KEY (player_id, friend_id)) WITHOUT ROWID",
        ]),
        new(2, "data versions, statistic times, friend order and the board index",
        [
            "ALTER TABLE players ADD COLUMN data_version INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE statistics ADD COLUMN updated_ms INTEGER NOT NULL DEFAULT 0",
            "CREATE INDEX statistics_board ON statistics (name, value DESC, updated_ms, player_id)",
            "CREATE INDEX friends_by_friend ON friends (friend_id)",
            "ALTER TABLE friends ADD COLUMN added_order INTEGER NOT NULL DEFAULT 0",
        ]),
    ];

    protected override string Greatest => "MAX";

    protected override string LockRowSuffix => string.Empty;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var directory = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = _walSet ? "PRAGMA synchronous = FULL" : "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL";
            await pragma.ExecuteNonQueryAsync(cancellationToken);
            _walSet = true;
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken cancellationToken)
    {
        await _writer.WaitAsync(cancellationToken);
        return new Release(_writer);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let go of them so the file can be moved or deleted.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                semaphore.Release();
            }
        }
    }
}
