using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Nimbrel.Backend.Store;

/// <summary>
/// The store in one SQLite file: the embedded backend's and the small server's. The journal is a write-ahead
/// log, and every commit is synchronised to the disk (synchronous=FULL): a write the backend acknowledged survives
/// a crash of the program and a power cut alike. The sync costs little because writes are committed in groups by
/// one writer; readers never wait for it.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writerLoop;

    // The journal mode is kept in the file; the sync level belongs to each connection.
    private volatile bool _walSet;

    /// <summary>
    /// How long a statement waits for a file another process holds locked before it fails (and the backend answers
    /// "unavailable"): the game's result screen waits for it, so it is a few seconds, not half a minute.
    /// </summary>
    public const int DefaultBusyTimeoutSeconds = 3;

    public SqliteBackendStore(string path, int busyTimeoutSeconds = DefaultBusyTimeoutSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(busyTimeoutSeconds);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = busyTimeoutSeconds,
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
        new(3, "per-key versions and sizes, the player's key and byte counters, sessions",
        [
            "ALTER TABLE user_data ADD COLUMN version INTEGER NOT NULL DEFAULT 1",
            "ALTER TABLE user_data ADD COLUMN size INTEGER NOT NULL DEFAULT 0",
            "UPDATE user_data SET size = LENGTH(CAST(key AS BLOB)) + LENGTH(CAST(value AS BLOB))",
            "ALTER TABLE players ADD COLUMN data_keys INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE players ADD COLUMN data_bytes INTEGER NOT NULL DEFAULT 0",
            "UPDATE players SET data_keys = (SELECT COUNT(*) FROM user_data u WHERE u.player_id = players.player_id), " +
            "data_bytes = (SELECT COALESCE(SUM(size), 0) FROM user_data u WHERE u.player_id = players.player_id)",
            "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id) ON DELETE CASCADE, expires_ms INTEGER NOT NULL, created_ms INTEGER NOT NULL, seq INTEGER NOT NULL) WITHOUT ROWID",
            "CREATE INDEX sessions_by_player ON sessions (player_id, seq)",
            "CREATE INDEX sessions_by_expiry ON sessions (expires_ms)",
        ]),
    ];

    protected override string Greatest => "MAX";

    protected override string LockRowSuffix => string.Empty;

    protected override string LimitAll => "LIMIT -1 ";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (!_walSet)
        {
            CreatePrivateFile();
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

    /// <summary>A new store file is readable by its owner only (SQLite gives its journal files the same rights).</summary>
    private void CreatePrivateFile()
    {
        var directory = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        if (File.Exists(Path) || OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            using var file = new FileStream(Path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(Path))
        {
            // Created meanwhile by another connection.
        }
    }

    /// <summary>
    /// Group commit: one writer takes every unit waiting at that moment, runs each in its own savepoint (so one
    /// unit that fails or rolls back leaves the others alone) and commits them together, with one sync for all.
    /// Each caller hears of its unit only after that commit.
    /// </summary>
    protected override Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite<T>(unit);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteBackendStore));
        }

        EnsureWriter();

        // The unit goes on whether or not the caller waits for it: a write is never left half done.
        return pending.Task.WaitAsync(cancellationToken);
    }

    private void EnsureWriter()
    {
        if (_writerLoop is null)
        {
            lock (_queue)
            {
                _writerLoop ??= Task.Run(WriteLoopAsync);
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }

            await WriteBatchAsync(batch);
        }
    }

    private async Task WriteBatchAsync(List<PendingWrite> batch)
    {
        var done = new List<PendingWrite>(batch.Count);
        try
        {
            await using var connection = await OpenAsync(CancellationToken.None);
            await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None);
            foreach (var write in batch)
            {
                await transaction.SaveAsync("unit");
                try
                {
                    if (!await write.RunAsync(connection, transaction))
                    {
                        await transaction.RollbackAsync("unit");
                    }

                    await transaction.ReleaseAsync("unit");
                    done.Add(write);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    await transaction.RollbackAsync("unit");
                    await transaction.ReleaseAsync("unit");
                    write.Fail(e);
                }
            }

            await transaction.CommitAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            foreach (var write in batch.Where(w => !w.IsFailed))
            {
                write.Fail(e);
            }

            return;
        }

        foreach (var write in done)
        {
            write.Complete();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_writerLoop is not null)
        {
            // Not back on the caller's context: a caller that blocks on the disposal (a game closing on its main
            // thread) would otherwise wait for itself.
            await _writerLoop.ConfigureAwait(false);
        }

        // Pooled connections keep the file open; let go of them so the file can be moved or deleted.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
    }

    private abstract class PendingWrite
    {
        public abstract bool IsFailed { get; }

        /// <summary>Runs the unit; false when it asked for its own changes to be rolled back.</summary>
        public abstract Task<bool> RunAsync(DbConnection connection, DbTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception exception);
    }

    private sealed class PendingWrite<T>(WriteUnit<T> unit) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _completion.Task;

        public override bool IsFailed => _completion.Task.IsFaulted;

        public override async Task<bool> RunAsync(DbConnection connection, DbTransaction transaction)
        {
            var (result, commit) = await unit(connection, transaction, CancellationToken.None);
            _result = result;
            return commit;
        }

        public override void Complete() => _completion.TrySetResult(_result!);

        public override void Fail(Exception exception) => _completion.TrySetException(exception);
    }
}
