/*
 * Runs real logins against a temporary folder that holds the id file and, in some tests, the
 * embedded backend's database. Start plays the part of launching the game: it closes what the
 * previous launch held open, picks the fake or the embedded backend and boots on the same folder,
 * so calling it again acts as a restart. Login then runs the login use case on the game started
 * last. The dialogs are fakes that write each question into _asked and answer the start-over
 * question with _startOver, so a test sets that field before logging in and compares the list
 * afterwards.
 */
using Autofac;
using System.Diagnostics;
using Nimbrel.Api;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;
using static Nimbrel.LoginUseCase;
using LoginResult = Nimbrel.LoginUseCase.LoginResult;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// An account stored on the device that cannot be read (the login id file, or the embedded backend's file) never
/// starts a new account unasked: the player is told and asked, and saying no changes nothing.
/// </summary>
public sealed class StoredAccountTests : IDisposable
{
    /// <summary>
    /// Lowest possible versions and no maintenance, so the status check lets the login go on to the
    /// id file.
    /// </summary>
    private const string OpenStatus = "{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":false}}";
    /// <summary>
    /// Has the shape of a real id, 32 digits and lower-case letters, so only the kind of file it
    /// sits in can keep it from being used. Being distinctive, it is easy to find in backend calls
    /// and log lines.
    /// </summary>
    private const string PlausibleId = "0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix keeps cases from sharing
    /// a folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-stored-account-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _asked = new();
    private readonly FakePlayerDialogs _dialogs;
    private ProgressFixture? _game;
    private EmbeddedBackendClient? _embedded;
    /// <summary>
    /// Read when the dialog is shown, not when the lambda is made, so a test can change the answer
    /// between two launches.
    /// </summary>
    private bool _startOver;

    public StoredAccountTests()
    {
        Directory.CreateDirectory(_folder);
        _dialogs = new FakePlayerDialogs
        {
            AskUserName = () =>
            {
                _asked.Add("name");
                return Task.FromResult("Rin");
            },
            ConfirmStartOver = message =>
            {
                _asked.Add(message);
                return Task.FromResult(_startOver);
            },
        };
    }

    /// <summary>
    /// The backend is closed before the folder is deleted, because an open database file can block
    /// the deletion on Windows.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        BackendConnection.Reset();
        _embedded?.Close();
        Directory.Delete(_folder, recursive: true);
    }

    private string IdFile => Path.Combine(_folder, CustomIdStore.FileName);

    private ProgressFixture Start(bool embedded = false)
    {
        _game?.Dispose();
        _embedded?.Close();
        _game = new ProgressFixture(_folder);
        if (embedded)
        {
            var (client, web) = EmbeddedBackend.Open(_folder);
            _embedded = client;
            BackendConnection.Configure(client, web, client.StoreSetAside);
        }
        else
        {
            _game.Backend.Documents[ResourceApi.StatusPath] = OpenStatus;
        }

        // The backend is configured above and the fake dialogs are registered here, because both
        // must be in place when the login runs in the booted game.
        _game.Songs((10, MusicReleaseType.Default, 0)).Charts((1001, 10, ChartDifficulty.Beginner, 10))
            .Boot(services: b => b.RegisterInstance(_dialogs).As<IPlayerDialogs>());
        return _game;
    }

    private LoginResult Login() => _game!.Host.Run(_game.Get<LoginUseCase>().ExecuteAsync());

    /// <summary>
    /// Pairs each of the nine kinds with both answers to the start-over question, which gives 18
    /// cases. The names must match the cases in MakeIdFile, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string, bool> UnreadableIdFiles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "empty", "blanks", "not text", "too large", "link to a file", "link to a folder", "dangling link", "folder", "pipe" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }

        return data;
    }

    /// <summary>Puts the unreadable thing in the id file's place; gives a file outside that must stay as it was, if any.</summary>
    private string? MakeIdFile(string kind)
    {
        var outside = Path.Combine(_folder, "outside.txt");
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(IdFile, []);
                return null;
            case "blanks":
                File.WriteAllText(IdFile, " \n\t ");
                return null;
            case "not text":
                File.WriteAllBytes(IdFile, [0xff, 0xfe, 0x00, 0x41, 0x80, 0x81]);
                return null;
            case "too large":
                // The characters themselves would be allowed in an id; the length alone makes this
                // file unreadable.
                File.WriteAllText(IdFile, new string('a', 50_000));
                return null;
            case "link to a file":
                // Reads as a perfectly good id: the link alone must keep it from being sent.
                File.WriteAllText(outside, PlausibleId);
                File.CreateSymbolicLink(IdFile, outside);
                return outside;
            case "link to a folder":
                Directory.CreateDirectory(Path.Combine(_folder, "elsewhere"));
                // Two copies of the id: the one inside the linked folder could be reached through
                // the link, the outer one is returned for the caller to compare afterwards.
                File.WriteAllText(outside, PlausibleId);
                File.Copy(outside, Path.Combine(_folder, "elsewhere", "inside.txt"));
                Directory.CreateSymbolicLink(IdFile, Path.Combine(_folder, "elsewhere"));
                return outside;
            case "dangling link":
                File.CreateSymbolicLink(IdFile, Path.Combine(_folder, "nowhere"));
                return null;
            case "folder":
                Directory.CreateDirectory(IdFile);
                File.WriteAllText(Path.Combine(IdFile, "inside.txt"), PlausibleId);
                return null;
            case "pipe":
                // Opening a named pipe for reading blocks until someone opens it for writing, and
                // nobody does here, so a login that opened it would hang.
                using (var mkfifo = Process.Start("mkfifo", IdFile))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableIdFiles))]
    public void AnUnreadableLoginIdFileIsNeverReadAndStartsOverOnlyWhenThePlayerAgrees(string kind, bool accept)
    {
        // The pipe is made with the mkfifo command, which Windows does not have, so this case ends
        // there without checking anything.
        if (OperatingSystem.IsWindows() && kind == "pipe")
        {
            return;
        }

        var game = Start();
        // The file is planted after the boot and before the login, so it is the login that meets
        // it.
        var outside = MakeIdFile(kind);
        var outsideText = outside is null ? null : File.ReadAllText(outside);
        _startOver = accept;

        // The login runs to its end: a pipe in the id's place must not hold it.
        var login = Task.Run(() => Login());
        Assert.True(login.Wait(TimeSpan.FromSeconds(60)), "the login did not finish");
        var result = login.Result;

        Assert.DoesNotContain(game.Backend.Calls, c => c.Contains(PlausibleId, StringComparison.Ordinal));
        // The list is in order, so this also proves that the name is asked for after the player
        // agreed, and not at all after a refusal.
        Assert.Equal(accept ? [UnreadableAccountMessage, "name"] : [UnreadableAccountMessage], _asked);
        if (!accept)
        {
            // Nothing happened: no account made, the thing in the id's place left where it was.
            Assert.Equal(LoginResultType.BackendError, result.Type);
            Assert.Equal(0, game.Backend.LoginCount);
            Assert.Empty(game.Backend.Accounts);
            // Different kinds need different checks: a plain file, a folder, and a link, which is
            // recognised by its target text even when that target does not exist.
            Assert.True(File.Exists(IdFile) || Directory.Exists(IdFile) || new FileInfo(IdFile).LinkTarget is not null);
        }
        else
        {
            Assert.Equal(LoginResultType.Success, result.Type);
            var account = Assert.Single(game.Backend.Accounts);
            // The new id must stand in a regular file of its own. Had it been written through the
            // old link, the link would still be here and the outside file would have changed.
            Assert.Null(new FileInfo(IdFile).LinkTarget);
            Assert.Matches("^[0-9a-z]{32}$", File.ReadAllText(IdFile));
            Assert.True(game.Get<UserService>().TryGetUserId(out var id));
            Assert.Equal(account.CustomId, id);

            // What stood in the id's place was moved aside, not deleted or followed.
            Assert.Single(Directory.GetFileSystemEntries(_folder, CustomIdStore.FileName + ".unreadable-*"));
        }

        if (outside is not null)
        {
            Assert.Equal(outsideText, File.ReadAllText(outside));
        }

        Assert.DoesNotContain(game.Player.LogLines, l => l.Contains(PlausibleId, StringComparison.Ordinal));
    }

    /// <summary>
    /// A line break at the end of the file is tolerated: the account is registered under the bare
    /// id, and the login must find it without asking anything.
    /// </summary>
    [Fact]
    public void AWellFormedIdFileStillLogsIn()
    {
        var game = Start();
        game.Backend.AddAccount(PlausibleId);
        File.WriteAllText(IdFile, PlausibleId + "\n");

        Assert.Equal(LoginResultType.Success, Login().Type);
        Assert.Empty(_asked);
    }

    public static TheoryData<string> Damage() => new() { "garbage header", "cut short", "pages overwritten", "newer schema" };

    /// <summary>
    /// Goes through four launches on one folder: make an account, refuse to start over after the
    /// damage, agree at the next launch, then log in normally. The refusal must lose nothing, so
    /// both the moved file and the question have to survive until the player agrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEmbeddedStoreIsMovedAsideAndThePlayerIsAskedToStartOver(string damage)
    {
        // An account made on the embedded backend, with enough data to fill several pages.
        Start(embedded: true);
        _startOver = true;
        Assert.Equal(LoginResultType.Success, Login().Type);
        Assert.True(_game!.Host.Run(ServerService.UpdateUserDataAsync("SYSTEM_INFORMATION", "{\"filler\":\"" + new string('x', 30_000) + "\"}")));
        Assert.True(_game!.Host.Run(ServerService.UpdateUserDataAsync("STATISTICS", "{\"filler\":\"" + new string('y', 30_000) + "\"}")));
        _asked.Clear();
        // Everything is shut before the file is touched, because the damage is written straight
        // into it and an open backend could write over it or keep using its cached pages.
        _game.Dispose();
        _game = null;
        _embedded!.Close();
        _embedded = null;
        BackendConnection.Reset();

        var db = Path.Combine(_folder, EmbeddedBackend.DatabaseFileName);
        DamageStore(db, damage);
        var damaged = File.ReadAllBytes(db);

        _startOver = false;
        Start(embedded: true);
        Assert.Equal(LoginResultType.BackendError, Login().Type);
        Assert.Equal([UnreadableAccountMessage], _asked);

        // The damaged file is kept, byte for byte, beside the new store.
        var aside = Assert.Single(Directory.GetFiles(_folder, EmbeddedBackend.DatabaseFileName + ".corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The id file of the first account must still be there after the refusal.
        Assert.True(CustomIdStore.Exists);

        // Asked again at the next start, yes begins a new account on the new store; the moved file stays.
        _asked.Clear();
        _startOver = true;
        Start(embedded: true);
        Assert.Equal(LoginResultType.Success, Login().Type);
        Assert.Equal([UnreadableAccountMessage, "name"], _asked);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal("Rin", _game!.Get<UserService>().GetUserEntity().Name);

        // The new account logs in at the start after without a question.
        _asked.Clear();
        Start(embedded: true);
        Assert.Equal(LoginResultType.Success, Login().Type);
        Assert.Empty(_asked);
    }

    private static void DamageStore(string db, string damage)
    {
        // The journal is folded into the file first, so the damage hits the data itself.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = damage == "newer schema"
                ? "PRAGMA wal_checkpoint(TRUNCATE); INSERT INTO schema_migrations (version, description, applied_ms) VALUES (99, 'from a later version', 0)"
                : "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
        }

        var bytes = File.ReadAllBytes(db);
        // "newer schema" has no case here because its damage is the row with version 99 inserted
        // above, and the bytes are written back by none of the cases.
        switch (damage)
        {
            case "garbage header":
                // The first 100 bytes are SQLite's file header, so the file is no longer
                // recognised as a database although the data behind it is intact.
                Array.Fill(bytes, (byte)0x5a, 0, 100);
                File.WriteAllBytes(db, bytes);
                break;
            case "cut short":
                // The header survives but describes a file twice as long, so pages it refers to
                // are missing.
                File.WriteAllBytes(db, bytes[..(bytes.Length / 2)]);
                break;
            case "pages overwritten":
                // The first 4096 bytes stay good, so the file still looks like a database at its
                // start and the damage shows further in. The file must be longer than that, which
                // the two 30,000-character entries ensure.
                Array.Fill(bytes, (byte)0xa5, 4096, bytes.Length - 4096);
                File.WriteAllBytes(db, bytes);
                break;
        }
    }
}
