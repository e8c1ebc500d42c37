/*
 * Runs the development file sync against an in-memory server and a temporary folder, checking
 * which files it fetches, keeps, deletes or refuses. A test seeds held entries through Hold and
 * server entries through Add, builds the service with Service, runs UpdateAsync, then compares the
 * server's request log, the files on disk and the entries the service reports. The held entries
 * live in the process-wide Preferences, so seeding has to come before the sync. Retry waits go
 * through a delegate that records them and returns at once unless a test supplies its own.
 */
using System.Text;
using System.Text.Json;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.Development;

/// <summary>A development file server in memory: files by name, with scripted failures and an optional gate on the list.</summary>
internal sealed class FakeDevFileServer : IDevFileServer
{
    /// <summary>
    /// The reply is kept as base64 text rather than bytes, so a test can replace it with a reply
    /// that does not decode.
    /// </summary>
    public readonly Dictionary<string, (long Time, string Reply)> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Each call is logged before its gate or scripted failure, so failed attempts count here and
    /// retries can be read off the list.
    /// </summary>
    public readonly List<string> Requests = new();
    public int ListFailures;
    /// <summary>
    /// Failures left per file name. Each failing request takes one off, so 2 means two failures and
    /// then a reply, and int.MaxValue outlasts the retries.
    /// </summary>
    public readonly Dictionary<string, int> FileFailures = new(StringComparer.Ordinal);
    public TaskCompletionSource? ListGate;

    public void Add(string name, long time, string content) => Files[name] = (time, Convert.ToBase64String(Encoding.UTF8.GetBytes(content)));

    public async Task<string> GetFileListAsync(CancellationToken cancellationToken)
    {
        Requests.Add("<list>");
        // The gate is awaited with the caller's token, so a cancelled sync does not stay stuck
        // behind a gate nobody opens.
        if (ListGate is { } gate)
        {
            await gate.Task.WaitAsync(cancellationToken);
        }

        if (ListFailures > 0)
        {
            ListFailures--;
            throw new HttpRequestException("list unavailable");
        }

        return JsonSerializer.Serialize(Files.Select(f => new { name = f.Key, lastUpdated = f.Value.Time }));
    }

    /// <summary>
    /// Not async, so a scripted failure is thrown from the call itself instead of arriving in a
    /// faulted task. A name missing from Files throws from the dictionary lookup.
    /// </summary>
    public Task<string> GetFileAsync(string name, CancellationToken cancellationToken)
    {
        Requests.Add(name);
        if (FileFailures.TryGetValue(name, out var left) && left > 0)
        {
            FileFailures[name] = left - 1;
            throw new HttpRequestException("file unavailable");
        }

        return Task.FromResult(Files[name].Reply);
    }
}

/// <summary>
/// Flattens the progress calls into one ordered list of strings, so a whole sync can be compared in
/// a single assertion, and keeps the cancel action handed to Begin.
/// </summary>
internal sealed class RecordingProgress : IDevFileSyncProgress
{
    public readonly List<string> Events = new();
    public Action? Cancel;

    public void Begin(Action cancel)
    {
        Cancel = cancel;
        Events.Add("begin");
    }

    public void ShowListLoading(bool loading) => Events.Add(loading ? "list" : "list done");

    public void ShowFile(int index, int count, string name) => Events.Add(DevFileSyncOverlay.ProgressText(index, count) + " " + name);

    public void ShowRetry(int attempt, int maxAttempts) => Events.Add("retry " + attempt);

    public void End() => Events.Add("end");
}

public sealed class DevFileSyncTests : IDisposable
{
    /// <summary>
    /// Unique per test instance. The data folder sits one level below it, so a name that climbs out
    /// with one ".." still lands inside what Dispose deletes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-devfiles-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly FakeDevFileServer _server = new();
    private readonly List<TimeSpan> _delays = new();
    /// <summary>
    /// Read at the time of each wait, not when the service is built. Null means the wait completes
    /// immediately.
    /// </summary>
    private Func<TimeSpan, CancellationToken, Task>? _delay;

    public DevFileSyncTests()
    {
        _data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_data);
        Preferences.OpenInMemory();
    }

    public void Dispose()
    {
        Preferences.OpenInMemory();
        Directory.Delete(_folder, true);
    }

    private DevFileResourceService Service(bool development = true) =>
        new(_server, _data, () => development, (d, token) =>
        {
            _delays.Add(d);
            return _delay?.Invoke(d, token) ?? Task.CompletedTask;
        });

    private string Local(string name) => Path.Combine(_data, name.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Appends to the stored entries without looking for an existing one of the same name. Null
    /// content records the entry but writes no local file, which is how a copy deleted by hand is
    /// set up.
    /// </summary>
    private void Hold(string name, long time, string? content)
    {
        var held = Preferences.GetString(DevFileResourceService.PreferencesKey, string.Empty);
        var files = held.Length == 0 ? new List<DevFile>() : JsonSerializer.Deserialize<DevFiles>(held)!.Files.ToList();
        files.Add(new DevFile(name, time));
        Preferences.SetString(DevFileResourceService.PreferencesKey, JsonSerializer.Serialize(new DevFiles(files.ToArray())));
        if (content is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Local(name))!);
            File.WriteAllText(Local(name), content);
        }
    }

    /// <summary>
    /// The cast to a nullable lets a missing name come back as null, so "not held" cannot be
    /// confused with an entry that has a time.
    /// </summary>
    private static DevFile? Held(DevFileResourceService service, string name) =>
        service.GetFiles().Where(f => f.Name == name).Select(f => (DevFile?)f).FirstOrDefault();

    // storedTime: the held entry's time (null: not held); local: a copy exists; serverTime: the server's (null: not listed).
    [Theory]
    [InlineData(100L, true, null, false, false)] // gone from the server: deleted and dropped
    [InlineData(100L, true, 100L, false, true)] // unchanged: kept, not fetched
    [InlineData(100L, true, 200L, true, true)] // newer on the server: fetched
    [InlineData(100L, false, 100L, true, true)] // deleted here: fetched again at the same time
    [InlineData(null, false, 100L, true, true)] // new: fetched
    [InlineData(null, true, 100L, true, true)] // a copy nobody recorded: fetched over
    public void A_sync_mirrors_the_server(long? storedTime, bool local, long? serverTime, bool fetched, bool heldAfter)
    {
        // The nested folder also makes the sync create directories that do not exist yet when
        // nothing was local.
        const string name = "Charts/sub/a.json";
        if (storedTime is { } time)
        {
            Hold(name, time, local ? "old" : null);
        }
        else if (local)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Local(name))!);
            File.WriteAllText(Local(name), "old");
        }

        if (serverTime is { } server)
        {
            _server.Add(name, server, "new");
        }

        var service = Service();
        var result = service.UpdateAsync().GetAwaiter().GetResult();

        Assert.True(result.Ran);
        Assert.Equal(fetched, _server.Requests.Contains(name));
        Assert.Equal(heldAfter, File.Exists(Local(name)));
        Assert.Equal(heldAfter ? serverTime : null, Held(service, name)?.LastUpdated);
        if (heldAfter)
        {
            // The two contents differ, so "old" proves an unchanged file was left alone: with held
            // time 100 and server time 100 the local text must survive.
            Assert.Equal(fetched ? "new" : "old", File.ReadAllText(Local(name)));
        }
    }

    /// <summary>
    /// "Charts/../../victim.txt" starts with a managed folder yet resolves from the data folder to
    /// the victim file itself, so checking the prefix is not enough. The other rows cover rooted
    /// paths, empty and "." segments, backslashes, colons and names outside the managed folders.
    /// </summary>
    [Theory]
    [InlineData("../../victim.txt")]
    [InlineData("Charts/../../victim.txt")]
    [InlineData("/tmp/victim.txt")]
    [InlineData("Charts//a.json")]
    [InlineData("Charts/./a.json")]
    [InlineData("Charts\\..\\..\\victim.txt")]
    [InlineData("C:/victim.txt")]
    [InlineData("Charts/a:b.json")]
    [InlineData("preferences.json")]
    [InlineData("Other/a.json")]
    public void A_name_outside_the_managed_folders_is_refused_and_nothing_is_written_or_deleted(string name)
    {
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        _server.Add(name, 1, "overwritten");
        _server.Add("Charts/ok.json", 1, "fine");
        // A held entry that the server does not list would normally have its local file deleted.
        // This one points at the victim, so the delete path must check names as well.
        Hold("../victim.txt", 1, null);

        var service = Service();
        var result = service.UpdateAsync().GetAwaiter().GetResult();

        // One refusal, for the server's name; the bad held entry is dropped without being counted.
        // The good file beside it is still fetched.
        Assert.Equal(1, result.Refused);
        Assert.DoesNotContain(name, _server.Requests);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(["Charts/ok.json"], service.GetFiles().Select(f => f.Name));
        Assert.Equal(["ok.json"], Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(_data, "preferences.json")));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not base64")]
    [InlineData("write fails")]
    [InlineData("always fails")]
    public void A_failed_download_is_not_recorded_and_the_older_copy_stays_due(string failure)
    {
        const string name = "Charts/a.json";
        Hold(name, 100, "old");
        _server.Add(name, 200, "new");
        // Each case breaks a different stage: the reply's content, its decoding, the write to
        // disk, or the request itself.
        switch (failure)
        {
            case "empty":
                _server.Files[name] = (200, string.Empty);
                break;
            case "not base64":
                _server.Files[name] = (200, "@@not base64@@");
                break;
            case "write fails":
                // A folder where the file's temporary copy would go.
                Directory.CreateDirectory(Local(name) + ".part");
                break;
            default:
                _server.FileFailures[name] = int.MaxValue;
                break;
        }

        var service = Service();
        var result = service.UpdateAsync().GetAwaiter().GetResult();

        Assert.Equal((0, 1), (result.Fetched, result.Failed));
        // The held time stays 100 while the server has 200, so the next sync still sees the file
        // as out of date. Recording 200 here would hide the failure for good.
        Assert.Equal(100, Held(service, name)?.LastUpdated);
        Assert.Equal("old", File.ReadAllText(Local(name)));
    }

    [Fact]
    public void Retries_are_bounded_and_a_file_that_comes_through_on_a_retry_is_kept()
    {
        _server.ListFailures = int.MaxValue;
        var service = Service();

        // HttpRequestException is not an IOException, so this also shows that the service turns
        // the last failure into its own error, with the number of attempts in the message.
        var failure = Assert.ThrowsAny<IOException>(() => service.UpdateAsync().GetAwaiter().GetResult());
        Assert.Contains(DevFileResourceService.MaxAttempts.ToString(System.Globalization.CultureInfo.InvariantCulture), failure.Message);
        Assert.Equal(DevFileResourceService.MaxAttempts, _server.Requests.Count);
        // One wait fewer than the attempts, because nothing is waited for after the last one
        // fails.
        Assert.Equal(Enumerable.Repeat(DevFileResourceService.RetryDelay, DevFileResourceService.MaxAttempts - 1), _delays);
        Assert.False(service.IsSyncing);

        _server.ListFailures = 0;
        _server.Requests.Clear();
        _server.Add("Charts/a.json", 5, "chart");
        // Two failures and then a reply: the name is requested three times, so MaxAttempts has to
        // be at least 3 for this to pass.
        _server.FileFailures["Charts/a.json"] = 2;
        var result = service.UpdateAsync().GetAwaiter().GetResult();
        Assert.Equal(1, result.Fetched);
        Assert.Equal(["<list>", "Charts/a.json", "Charts/a.json", "Charts/a.json"], _server.Requests);
    }

    [Fact]
    public void The_overlay_cancels_a_sync_waiting_to_retry_and_what_was_done_stays()
    {
        _server.Add("Charts/a.json", 1, "a");
        _server.Add("Charts/b.json", 1, "b");
        _server.FileFailures["Charts/b.json"] = int.MaxValue;
        var progress = new RecordingProgress();
        var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Signals that the retry wait was reached, then waits until the token is cancelled, so the
        // test cancels at a known point without depending on timing.
        _delay = (_, token) =>
        {
            waiting.TrySetResult();
            return Task.Delay(Timeout.Infinite, token);
        };
        var service = Service();
        // Has to be set before UpdateAsync, since Begin is where the recorder receives its cancel
        // action.
        service.Progress = progress;

        var sync = service.UpdateAsync();
        Assert.True(waiting.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(service.IsSyncing);
        progress.Cancel!();

        Assert.ThrowsAny<OperationCanceledException>(() => sync.GetAwaiter().GetResult());
        Assert.False(service.IsSyncing);
        // The first file was finished before the cancel and stays recorded; a cancelled sync is
        // not rolled back.
        Assert.Equal(["Charts/a.json"], service.GetFiles().Select(f => f.Name));
        // "end" comes after the cancel too, so the overlay is closed on that path.
        Assert.Equal(["begin", "list", "list done", "1 / 2 Charts/a.json", "2 / 2 Charts/b.json", "retry 1", "end"], progress.Events);
    }

    [Fact]
    public void A_second_sync_while_one_runs_is_refused()
    {
        _server.Add("Charts/a.json", 1, "a");
        // Holds the first sync inside its list request, so the second call is certain to overlap
        // it.
        _server.ListGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var service = Service();

        var first = service.UpdateAsync();
        var second = service.UpdateAsync().GetAwaiter().GetResult();
        Assert.Same(DevFileSyncResult.Busy, second);
        // The refused sync must not reach the server, so the single list request belongs to the
        // first.
        Assert.Equal(1, _server.Requests.Count(r => r == "<list>"));

        _server.ListGate.SetResult();
        Assert.Equal(1, first.GetAwaiter().GetResult().Fetched);
        _server.ListGate = null;
        Assert.True(service.UpdateAsync().GetAwaiter().GetResult().Ran);
    }

    [Fact]
    public void Outside_development_every_operation_refuses_before_touching_anything()
    {
        _server.Add("Charts/a.json", 1, "a");
        var service = Service(development: false);

        // The refusal comes from the call, not the constructor: the service can be built outside
        // development but not used.
        var sync = Assert.Throws<InvalidOperationException>(() => service.UpdateAsync().GetAwaiter().GetResult());
        var list = Assert.Throws<InvalidOperationException>(() => service.GetFiles());
        Assert.Equal(DevFileResourceService.ProductionRefusal, sync.Message);
        Assert.Equal(DevFileResourceService.ProductionRefusal, list.Message);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The name goes in as one query value, so "/", "&amp;", "=", "#" and spaces are escaped, and
    /// non-ASCII letters become their UTF-8 bytes: テ is %E3%83%86. A URL that already has a query
    /// is extended with "&amp;" instead of "?".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5180/", "Charts/a.json", "http://127.0.0.1:5180/?fileName=Charts%2Fa.json")]
    [InlineData("http://h/list?key=1", "Charts/x&y=1 #.json", "http://h/list?key=1&fileName=Charts%2Fx%26y%3D1%20%23.json")]
    [InlineData("http://h/", "Charts/テスト/a.json", "http://h/?fileName=Charts%2F%E3%83%86%E3%82%B9%E3%83%88%2Fa.json")]
    public void A_file_request_encodes_its_name(string url, string name, string expected) =>
        Assert.Equal(expected, HttpDevFileServer.FileUrl(url, name));

    /// <summary>
    /// The first body is an object where an array is expected; the second is an array whose time is
    /// text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("{\"files\":[]}")]
    [InlineData("[{\"name\":\"Charts/a.json\",\"lastUpdated\":\"soon\"}]")]
    public void A_list_reply_that_is_not_an_array_of_entries_fails_with_the_json_error(string body) =>
        Assert.ThrowsAny<JsonException>(() => DevFileResourceService.ParseServerList(body));
}
