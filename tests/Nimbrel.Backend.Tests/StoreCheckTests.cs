/*
 * Checks SqliteStoreCheck.SetAsideIfUnusable on real store files in a temporary folder.
 * MakeStoreAsync first creates a sound store and gives its schema version; a test then leaves the
 * file alone or damages it, runs the check with a fixed time, and compares the bytes on disk
 * before and after. A null result means that nothing was moved, otherwise the result is the path
 * the file was moved to.
 */
using Microsoft.Data.Sqlite;
using Nimbrel.Backend.Store;

namespace Nimbrel.Backend.Tests;

/// <summary>A store file that cannot be read is moved aside whole, with its journals; a sound one is left alone.</summary>
public sealed class StoreCheckTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 27, 18, 0, 0, TimeSpan.Zero);
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-store-check-").FullName;

    private string Db => Path.Combine(_folder, EmbeddedBackend.DatabaseFileName);

    public void Dispose()
    {
        // Pooled connections keep the database file open, and Windows refuses to delete an open
        // file, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<int> MakeStoreAsync()
    {
        var store = new SqliteBackendStore(Db);
        await store.InitializeAsync(CancellationToken.None);
        await store.DisposeAsync();
        return store.LatestSchemaVersion;
    }

    [Fact]
    public async Task ASoundStoreOrNoneAtAllStaysWhereItIs()
    {
        // No file has been created yet, so this is the case of no store at all.
        Assert.Null(SqliteStoreCheck.SetAsideIfUnusable(Db, 2, Now));
        var latest = await MakeStoreAsync();
        var before = File.ReadAllBytes(Db);

        Assert.Null(SqliteStoreCheck.SetAsideIfUnusable(Db, latest, Now));

        Assert.Equal(before, File.ReadAllBytes(Db));
        Assert.Null(SqliteStoreCheck.LatestSetAside(Db));
    }

    [Theory]
    [InlineData("not a database", "damaged or not a database")]
    [InlineData("newer schema", "newer version of the program (schema 99")]
    public async Task AnUnusableStoreMovesAsideWithItsJournals(string damage, string reason)
    {
        var latest = await MakeStoreAsync();
        if (damage == "newer schema")
        {
            // Without pooling, leaving this block really closes the file, so no idle connection
            // holds it when the check tries to move it.
            using var connection = new SqliteConnection("Data Source=" + Db + ";Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO schema_migrations (version, description, applied_ms) VALUES (99, 'later', 0)";
            command.ExecuteNonQuery();
        }
        else
        {
            // 8192 equal bytes replace the whole file, including the header by which SQLite
            // recognises a database.
            File.WriteAllBytes(Db, Enumerable.Repeat((byte)0x42, 8192).ToArray());
        }

        // The journals are written last, after the connection above has closed, because SQLite
        // manages files of these names itself while a database is open.
        File.WriteAllBytes(Db + "-wal", [1, 2, 3]);
        File.WriteAllBytes(Db + "-shm", [4, 5, 6]);
        var content = File.ReadAllBytes(Db);
        var reports = new List<string>();

        var aside = SqliteStoreCheck.SetAsideIfUnusable(Db, latest, Now, reports.Add);

        // The suffix is the time passed in, written in UTC: 18:00:00 on 27 December 2026 gives
        // 20261227T180000Z.
        Assert.Equal(Db + ".corrupt-20261227T180000Z", aside);
        Assert.Equal(content, File.ReadAllBytes(aside!));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
        Assert.True(File.Exists(aside + "-shm")); // the index SQLite rebuilds from the journal: its bytes may change
        Assert.False(File.Exists(Db) || File.Exists(Db + "-wal") || File.Exists(Db + "-shm"));
        Assert.Contains(reason, Assert.Single(reports), StringComparison.Ordinal);
        Assert.Equal(aside, SqliteStoreCheck.LatestSetAside(Db));

        // The backend starts on a new store, and a second damaged one never overwrites the first one moved.
        Assert.Equal(0, await new SqliteBackendStore(Db).MigrateToAsync(latest, CancellationToken.None));
        // The migration leaves pooled connections on the new file; they are closed before its
        // bytes are overwritten.
        SqliteConnection.ClearAllPools();
        File.WriteAllBytes(Db, Enumerable.Repeat((byte)0x43, 8192).ToArray());
        // The same time is passed again, so the name made from it is already taken and the check
        // has to find another.
        var second = SqliteStoreCheck.SetAsideIfUnusable(Db, latest, Now);
        Assert.NotEqual(aside, second);
        Assert.Equal(content, File.ReadAllBytes(aside!));
    }
}
