/*
 * Provides the backends that the contract suite runs against: the service used directly in this
 * process, and the real server over HTTP with SQLite or PostgreSQL. A test awaits InitializeAsync,
 * then takes clients from NewClient and moves Clock, and DisposeAsync takes everything down in
 * reverse, with the data folder last. PostgresDatabase gives each PostgreSQL user a database of
 * its own on one server shared by the whole process, starting a throwaway cluster if none is
 * named.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Nimbrel.Backend.Store;
using Nimbrel.Server;
using Npgsql;

namespace Nimbrel.Backend.Tests;

/// <summary>One form of the backend the contract suite runs against, with a clock the tests move.</summary>
public abstract class BackendTarget : IAsyncLifetime
{
    /// <summary>Small enough to reach in a test, large enough for the rest of the suite.</summary>
    public static readonly BackendOptions TestOptions = BackendOptions.Default with
    {
        SessionBurst = 200,
        SessionRatePerSecond = 10,
        MaxKeysPerPlayer = 40,
        MaxFriends = 3,
    };

    /// <summary>
    /// The same clock is handed to the backend under test, so moving it moves the backend's time
    /// without real waiting.
    /// </summary>
    public ManualBackendClock Clock { get; } = new();

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("nimbrel-backend-").FullName;

    public string StatusFilePath => Path.Combine(DataFolder, "status.json");

    public abstract IGameWebService WebService { get; }

    /// <summary>A new device: its own client with its own session.</summary>
    public abstract IBackendClient NewClient();

    public abstract Task InitializeAsync();

    public virtual Task DisposeAsync()
    {
        // A file that is still held open must not fail a test that has already passed, so an
        // IOException here leaves the folder behind.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        return Task.CompletedTask;
    }
}

public sealed class EmbeddedTarget : BackendTarget
{
    private BackendService? _service;
    private EmbeddedGameWebService? _webService;

    public override IGameWebService WebService => _webService!;

    /// <summary>
    /// All clients share the one service and so the same players and data; only the client's own
    /// session sets one device apart from another. Works only after InitializeAsync.
    /// </summary>
    public override IBackendClient NewClient() => new EmbeddedBackendClient(_service!);

    public override Task InitializeAsync()
    {
        _service = new BackendService(new SqliteBackendStore(Path.Combine(DataFolder, "backend.db")), TestOptions, Clock);
        _webService = new EmbeddedGameWebService(new GameWebDocuments(Clock, StatusFilePath));
        return Task.CompletedTask;
    }

    public override async Task DisposeAsync()
    {
        // The service goes first, so that the database is no longer in use when the base class
        // deletes the folder.
        await _service!.DisposeAsync();
        await base.DisposeAsync();
    }
}

/// <summary>The real server, in this process, on a free loopback port.</summary>
public abstract class ServerTarget : BackendTarget
{
    /// <summary>
    /// Every client handed out is kept here, because tests do not have to dispose them;
    /// DisposeAsync does.
    /// </summary>
    private readonly List<IDisposable> _clients = [];
    private WebApplication? _app;
    private HttpGameWebService? _webService;

    /// <summary>
    /// Known only after InitializeAsync: the server listens on port 0, which makes the system pick
    /// a free port, and the real address can be read once the server has started.
    /// </summary>
    public Uri Address { get; private set; } = null!;

    public override IGameWebService WebService => _webService!;

    public override IBackendClient NewClient()
    {
        var client = new HttpBackendClient(Address);
        // List is not safe for concurrent use, so the lock protects it when a test creates devices
        // from several threads.
        lock (_clients)
        {
            _clients.Add(client);
        }

        return client;
    }

    /// <summary>
    /// Called once while the server options are built. A null result means that the server gets no
    /// PostgreSQL database.
    /// </summary>
    protected abstract Task<string?> PostgresConnectionStringAsync();

    public override async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Listen = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0),
            DataDirectory = DataFolder,
            PostgresConnectionString = await PostgresConnectionStringAsync(),

            // The contract suite logs in many devices from one address; the limits have tests of their own.
            LoginBurst = 100_000,
            MaxConnectionsPerAddress = 100_000,
            AccountBurst = 100_000,
        };
        _app = await NimbrelServer.BuildAsync(options, Clock, logging: _ => { }, backendOptions: TestOptions);
        await _app.StartAsync();
        Address = NimbrelServer.AddressOf(_app);
        _webService = new HttpGameWebService(Address);
    }

    public override async Task DisposeAsync()
    {
        // Clients are closed before the server stops, so that it is not left waiting for
        // connections they still hold.
        lock (_clients)
        {
            _clients.ForEach(c => c.Dispose());
        }

        _webService?.Dispose();
        // The app is null if building it failed or never began; the data folder is still removed
        // below.
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        await base.DisposeAsync();
    }
}

public sealed class SqliteServerTarget : ServerTarget
{
    protected override Task<string?> PostgresConnectionStringAsync() => Task.FromResult<string?>(null);
}

public sealed class PostgresServerTarget : ServerTarget
{
    private PostgresDatabase? _database;

    protected override async Task<string?> PostgresConnectionStringAsync()
    {
        _database = await PostgresDatabase.CreateAsync();
        return _database.ConnectionString;
    }

    public override async Task DisposeAsync()
    {
        // The server has to stop first, as its store uses the database that is dropped next.
        await base.DisposeAsync();
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }
}

/// <summary>
/// A fresh database on the test PostgreSQL: the one NIMBREL_TEST_POSTGRES names (bash scripts/test starts a
/// throwaway cluster and sets it), or else a throwaway cluster this process starts with scripts/postgres-cluster.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    public const string Variable = "NIMBREL_TEST_POSTGRES";

    /// <summary>
    /// Lets one caller at a time look for the admin connection, so tests that start together cannot
    /// each start a cluster.
    /// </summary>
    private static readonly SemaphoreSlim Gate = new(1, 1);
    /// <summary>
    /// Set once and kept for the life of the process. If starting the cluster throws it stays null,
    /// and the next caller tries again.
    /// </summary>
    private static string? _adminConnectionString;

    private PostgresDatabase(string name, string connectionString)
    {
        Name = name;
        ConnectionString = connectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = await AdminConnectionStringAsync();

        // The name is made of our own hex digits: database names cannot be parameters.
        var name = "nimbrel_test_" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }

        // Keeps the server and user of the admin connection and changes only the database, so the
        // user who created the database is also the one who connects to it.
        return new PostgresDatabase(name, new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections would count as users of the database. This empties all pools in
        // the process, and FORCE below ends whatever sessions remain.
        NpgsqlConnection.ClearAllPools();
        // The drop runs over the admin connection, because PostgreSQL cannot drop the database
        // that a session is connected to.
        await using var connection = new NpgsqlConnection(_adminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<string> AdminConnectionStringAsync()
    {
        await Gate.WaitAsync();
        try
        {
            if (_adminConnectionString is not null)
            {
                return _adminConnectionString;
            }

            var given = Environment.GetEnvironmentVariable(Variable);
            _adminConnectionString = string.IsNullOrWhiteSpace(given) ? StartThrowawayCluster() : given;
            return _adminConnectionString;
        }
        finally
        {
            Gate.Release();
        }
    }

    private static string StartThrowawayCluster()
    {
        var script = Path.Combine(RepositoryRoot(), "scripts", "postgres-cluster");
        // The process id and eight random hex digits keep test processes that run at the same time
        // out of each other's folders.
        var folder = Path.Combine(Path.GetTempPath(), "nimbrel-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var (code, output) = Run("bash", script, "start", folder, "--fast");
        if (code != 0)
        {
            throw new InvalidOperationException(
                $"The PostgreSQL tests need a server. Run them with `bash scripts/test` (which starts one), or set {Variable} " +
                "to a connection string of a PostgreSQL server whose user may create databases. Starting a throwaway cluster failed: " + output);
        }

        // The cluster is a process of its own and would outlive the tests, so it is stopped on
        // normal exit. The handler is added only after a successful start.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Run("bash", script, "stop", folder);
        // Only the last line of the output is used as the connection string, so progress lines
        // printed before it do no harm.
        return output.Trim().Split('\n')[^1];
    }

    private static (int Code, string Output) Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            // ArgumentList passes each argument on as it is, so a path with spaces needs no
            // quoting.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left unread its pipe could
        // fill up, the process would block on writing, and WaitForExit would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    private static string RepositoryRoot()
    {
        // Walks up from the folder of the test binaries to the nearest one that holds Nimbrel.sln,
        // so it does not depend on the current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Nimbrel.sln) was not found above " + AppContext.BaseDirectory);
    }
}
