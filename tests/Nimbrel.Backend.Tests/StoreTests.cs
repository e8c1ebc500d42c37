/*
 * Runs one set of store tests against both SQLite and PostgreSQL. The abstract StoreTests holds
 * the shared tests; each derived class supplies a store through NewStoreAsync and a dump of its
 * contents through EverythingStoredAsync, and cleans up in DisposeAsync. Some tests call the store
 * directly, others go through a BackendService and an embedded client, as a game would. Raw SQL is
 * used where a test needs rows or settings that the store's own methods do not give.
 */
using System.Text;
using Nimbrel.Backend.Store;

namespace Nimbrel.Backend.Tests;

public sealed class SqliteStoreTests : StoreTests
{
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbrel-store-").FullName;

    private string DatabasePath => Path.Combine(_folder, "backend.db");

    protected override Task<SqlBackendStore> NewStoreAsync() => Task.FromResult<SqlBackendStore>(new SqliteBackendStore(DatabasePath));

    /// <summary>
    /// Closes the store before reading its files, so a caller must not use the store afterwards.
    /// Latin-1 turns each byte into exactly one character, so ASCII text inside the binary database
    /// files can be found with a plain string search.
    /// </summary>
    protected override async Task<string> EverythingStoredAsync(SqlBackendStore store)
    {
        await store.DisposeAsync();
        return string.Concat(Directory.GetFiles(_folder).Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
    }

    [Fact]
    public async Task TheFileIsPrivateLogsAheadAndSyncsEachCommit()
    {
        await using var store = await NewStoreAsync();
        await store.InitializeAsync(CancellationToken.None);
        Assert.Equal("wal", await store.RawScalarAsync("PRAGMA journal_mode"));
        // In SQLite 2 means FULL, which in write-ahead mode syncs the log at each commit; 1
        // (NORMAL) would let a power cut lose the latest commits.
        Assert.Equal(2L, await store.RawScalarAsync("PRAGMA synchronous"));
        Assert.Equal(1L, await store.RawScalarAsync("PRAGMA foreign_keys"));
        // The log file is checked while the store is open, since SQLite normally removes it when
        // the last connection closes.
        foreach (var file in new[] { DatabasePath, DatabasePath + "-wal" })
        {
            // Windows has no Unix file modes, so there the expected value is compared with itself;
            // elsewhere only the owner may read and write.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, OperatingSystem.IsWindows() ? UnixFileMode.UserRead | UnixFileMode.UserWrite : File.GetUnixFileMode(file));
        }
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}

public sealed class PostgresStoreTests : StoreTests
{
    /// <summary>
    /// Created by the first NewStoreAsync and kept for the rest of the test, so a second store
    /// would open the same database. It stays null if no store was asked for, which DisposeAsync
    /// allows for.
    /// </summary>
    private PostgresDatabase? _database;

    protected override async Task<SqlBackendStore> NewStoreAsync()
    {
        _database ??= await PostgresDatabase.CreateAsync();
        return new PostgresBackendStore(_database.ConnectionString);
    }

    protected override async Task<string> EverythingStoredAsync(SqlBackendStore store)
    {
        var text = new StringBuilder();
        foreach (var table in new[] { "players", "user_data", "statistics", "friends" })
        {
            // Casting the row itself to text covers all its columns, so a column added to one of
            // these tables is searched without a change here. A new table has to be added to the
            // list above.
            text.Append(await store.RawScalarAsync($"SELECT string_agg(t::text, '') FROM {table} t"));
        }

        return text.ToString();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }
}

/// <summary>The schema steps and what each store keeps on disk.</summary>
public abstract class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the tests that log in. The migration test stores its hash by hand, so that a login
    /// with this id finds the old row.
    /// </summary>
    private const string CustomId = "0123456789abcdefghijklmnopqrstuv";

    protected abstract Task<SqlBackendStore> NewStoreAsync();

    /// <summary>Every byte or text the store holds, to look for secrets in.</summary>
    protected abstract Task<string> EverythingStoredAsync(SqlBackendStore store);

    public Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task AnOldSchemaIsMigratedAtStartAndKeepsItsData()
    {
        var store = await NewStoreAsync();
        // MigrateToAsync returns the version it found before migrating: 0 for an empty database
        // here, and the latest version when it is called again at the end. Stopping at step 1 lets
        // the test insert rows in the old shape.
        Assert.Equal(0, await store.MigrateToAsync(1, CancellationToken.None));

        // Rows as the first schema held them.
        await store.RawScalarAsync("INSERT INTO players (player_id, custom_id_hash, display_name, avatar_url, created_ms) VALUES ('00000000000000AA', @hash, 'Old', '{\"rate\":120}', 1)",
            ("@hash", BackendService.HashCustomId(CustomId)));
        // Nobody logs in as BB, so its hash can be any bytes that differ from AA's. BB is here to
        // be AA's friend and to outrank it.
        await store.RawScalarAsync("INSERT INTO players (player_id, custom_id_hash, created_ms) VALUES ('00000000000000BB', @hash, 1)", ("@hash", new byte[] { 1, 2, 3 }));
        await store.RawScalarAsync("INSERT INTO user_data (player_id, key, value, updated_ms) VALUES ('00000000000000AA', 'COIN', '300', 1000)");
        await store.RawScalarAsync("INSERT INTO statistics (player_id, name, value) VALUES ('00000000000000AA', 'RATE', 120)");
        // 150 beats AA's 120, so the leaderboard below must list BB first although its row was
        // inserted second.
        await store.RawScalarAsync("INSERT INTO statistics (player_id, name, value) VALUES ('00000000000000BB', 'RATE', 150)");
        await store.RawScalarAsync("INSERT INTO friends (player_id, friend_id, created_ms) VALUES ('00000000000000AA', '00000000000000BB', 5)");

        await using var service = new BackendService(store);
        var client = new EmbeddedBackendClient(service);
        // The request does not ask for an account to be created, and the id returned must be that
        // of the old row, so this shows that the stored hash still matches after migration.
        var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest
        {
            CustomId = CustomId,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetPlayerProfile = true, GetPlayerStatistics = true, GetUserData = true },
        });

        // The test itself migrated only to version 1, so reaching the latest version shows that
        // using the service brought the schema up to date.
        Assert.Equal(store.LatestSchemaVersion, await store.GetSchemaVersionAsync(CancellationToken.None));
        Assert.Equal("00000000000000AA", login.BackendPlayerId);
        Assert.Equal("Old", login.InfoResultPayload!.PlayerProfile!.DisplayName);
        Assert.Equal("300", login.InfoResultPayload.UserData!["COIN"].Value);
        Assert.Equal(120, Assert.Single(login.InfoResultPayload.PlayerStatistics!).Value);
        Assert.Equal(["00000000000000BB", "00000000000000AA"], (await client.GetLeaderboardAsync("RATE", 0, 10)).Leaderboard.Select(e => e.BackendPlayerId));
        Assert.Equal("00000000000000BB", Assert.Single((await client.GetFriendsListAsync()).Friends).FriendBackendPlayerId);
        // The old row was inserted without a version, so 1 is what migration gave it.
        Assert.Equal(1, login.InfoResultPayload.UserData["COIN"].Version);

        // The old rows count towards the player's quota from the start.
        Assert.Equal((1L, (long)"COIN300".Length), await store.GetUsageAsync("00000000000000AA", CancellationToken.None));
        Assert.True((await client.UpdateUserDataAsync(new Dictionary<string, string> { ["TOTAL_COIN"] = "310" })).DataVersion > 0);
        // Usage is the number of keys and the total length of keys and values. COIN and 300 make 7
        // characters, TOTAL_COIN and 310 add 13, so the player ends with 2 keys and 20 characters.
        Assert.Equal((2L, (long)"COIN300TOTAL_COIN310".Length), await store.GetUsageAsync("00000000000000AA", CancellationToken.None));

        // Starting again finds nothing left to do.
        Assert.Equal(store.LatestSchemaVersion, await store.MigrateToAsync(store.LatestSchemaVersion, CancellationToken.None));
    }

    [Fact]
    public async Task ASchemaNewerThanTheProgramIsRefused()
    {
        await using var store = await NewStoreAsync();
        await store.InitializeAsync(CancellationToken.None);
        // Version 99 is recorded after a successful start, so the second InitializeAsync must read
        // the table again and cannot rely on what the first one found.
        await store.RawScalarAsync("INSERT INTO schema_migrations (version, description, applied_ms) VALUES (99, 'from the future', 0)");

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => store.InitializeAsync(CancellationToken.None));
        Assert.Contains("newer than this program knows", refusal.Message);

        await using var service = new BackendService(store);
        // Through the service the same refusal must reach the client as a backend error with a
        // code, not as the store's own InvalidOperationException.
        var error = await Assert.ThrowsAsync<BackendErrorException>(() =>
            new EmbeddedBackendClient(service).LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = CustomId, CreateAccount = true }));
        Assert.Equal(BackendErrorCode.InternalError, error.Error.Error);
    }

    [Fact]
    public async Task WritesMadeTogetherSucceedOrFailEachOnItsOwn()
    {
        await using var store = await NewStoreAsync();
        await store.InitializeAsync(CancellationToken.None);
        var players = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            // The loop number makes both the hash bytes and the id unique, for example
            // 000000000000000A for i = 10, so each call must report a newly created player.
            var (id, created) = await store.CreatePlayerAsync([(byte)i, 7], $"{i:X16}", 0, CancellationToken.None);
            Assert.True(created);
            players.Add(id);
        }

        // Odd players ask for more keys than they may keep, and one write names no player at all.
        var writes = players.Select((id, i) => store.UpdateUserDataAsync(id, new UserDataWrite(
                Enumerable.Range(0, i % 2 == 0 ? 2 : 5).ToDictionary(k => $"K{k}", _ => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1, 4, 1 << 20), CancellationToken.None))
            .Append(store.UpdateUserDataAsync("00000000DEADBEEF", new UserDataWrite(new Dictionary<string, string> { ["K"] = "x" }, 1, 4, 1 << 20), CancellationToken.None))
            .ToList();
        // ToList has already started all 21 writes, so they can overlap. WhenAll keeps their
        // order: results[i] belongs to players[i], and the last result to the id that has no
        // player.
        var results = await Task.WhenAll(writes);

        Assert.Equal(UserDataWriteStatus.PlayerMissing, results[^1].Status);
        for (var i = 0; i < players.Count; i++)
        {
            var stored = await store.GetUserDataAsync(players[i], CancellationToken.None);
            // The limit is 4 keys. Even players write K0 and K1 and pass; odd players write K0 to
            // K4, which is one too many.
            Assert.Equal(i % 2 == 0 ? UserDataWriteStatus.Written : UserDataWriteStatus.TooManyKeys, results[i].Status);
            // A refused write stores nothing, not even the first four keys that would have fitted,
            // and the data version checked below stays at 0.
            Assert.Equal(i % 2 == 0 ? 2 : 0, stored.Count);
            Assert.Equal(i % 2 == 0 ? 1 : 0, (await store.GetPlayerAsync(players[i], CancellationToken.None))!.DataVersion);
        }
    }

    [Fact]
    public async Task TheCustomIdIsKeptOnlyAsAHash()
    {
        var store = await NewStoreAsync();
        await using (var service = new BackendService(store))
        {
            var client = new EmbeddedBackendClient(service);
            await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = CustomId, CreateAccount = true });
            await client.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1", ["TOTAL_COIN"] = "1" });

            // For SQLite this closes the store, so it has to come after the last use of the
            // client.
            var stored = await EverythingStoredAsync(store);
            Assert.NotEmpty(stored);
            Assert.DoesNotContain(CustomId, stored, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task PlayersAreFoundByTheirExactDisplayNameOldestFirst()
    {
        await using var store = await NewStoreAsync();
        await store.InitializeAsync(CancellationToken.None);
        // Entries 0 and 2 share a name, and entry 3 is the start of that name, so a prefix match
        // would show up. Entry 1 holds quotes and SQL that must be treated as plain text.
        string[] names = ["エージェントCI", "O'Brien\"; DROP TABLE players; --", "エージェントCI", "エージェント"];
        for (var i = 0; i < names.Length; i++)
        {
            // Later players get earlier creation times: player 0 has 100 and player 2 has 98.
            // Oldest first therefore puts player 2 ahead, the reverse of both insertion and id
            // order.
            var (id, _) = await store.CreatePlayerAsync([(byte)i, 9], $"{i:X16}", 100 - i, CancellationToken.None);
            Assert.True(await store.SetDisplayNameAsync(id, names[i], CancellationToken.None));
        }

        var agents = await store.FindPlayersAsync("エージェントCI", 10, CancellationToken.None);
        Assert.Equal(["0000000000000002", "0000000000000000"], agents.Select(p => p.PlayerId));
        var quoted = Assert.Single(await store.FindPlayersAsync(names[1], 10, CancellationToken.None));
        Assert.Equal(names[1], quoted.DisplayName);
        // With a LIKE search the percent sign would match all the names; an exact comparison finds
        // none.
        Assert.Empty(await store.FindPlayersAsync("%", 10, CancellationToken.None));
        // A null name means no filter, and the number after it caps how many players come back.
        Assert.Equal(4, (await store.FindPlayersAsync(null, 10, CancellationToken.None)).Count);
        Assert.Single(await store.FindPlayersAsync(null, 1, CancellationToken.None));
    }
}
