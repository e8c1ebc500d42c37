using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>One file of the development file server: its path below the data folder and its last change (ms since 1970 UTC).</summary>
public readonly record struct DevFile(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("lastUpdated")] long LastUpdated);

/// <summary>The stored list of held files.</summary>
public sealed record DevFiles([property: JsonPropertyName("files")] DevFile[] Files);

/// <summary>What the sync shows while it runs (the overlay); every call comes from the sync's own flow.</summary>
public interface IDevFileSyncProgress
{
    /// <summary>A sync starts; <paramref name="cancel"/> stops it (the overlay's cancel button).</summary>
    void Begin(Action cancel);

    /// <summary>The file list is being fetched (or no longer is).</summary>
    void ShowListLoading(bool loading);

    /// <summary>File <paramref name="index"/> (from 1) of <paramref name="count"/> is being fetched.</summary>
    void ShowFile(int index, int count, string name);

    /// <summary>A request failed and is tried again after a pause.</summary>
    void ShowRetry(int attempt, int maxAttempts);

    /// <summary>The sync has ended, however it ended.</summary>
    void End();
}

/// <summary>How one sync went.</summary>
public sealed record DevFileSyncResult(bool Ran, int Deleted, int Fetched, int Failed, int Refused)
{
    public static readonly DevFileSyncResult Busy = new(false, 0, 0, 0, 0);
}

/// <summary>
/// Keeps a copy of the development file server's charts and jackets in the data folder: fetches the server's list,
/// deletes held files the server no longer lists, fetches files that are new, newer or missing here, and remembers
/// what it holds (and for which server time) in the preferences store. Only a file that was really written is
/// recorded as held; requests are tried a bounded number of times and a sync can be cancelled; one sync runs at a
/// time. Every operation refuses to run outside the Development environment.
/// </summary>
public sealed class DevFileResourceService
{
    /// <summary>Preference key of the held-file list.</summary>
    public const string PreferencesKey = "devFileResource";

    public const string ProductionRefusal = "本番環境で開発用サーバーの譜面を読み込もうとしました";

    /// <summary>Attempts of one request before it counts as failed.</summary>
    public const int MaxAttempts = 4;

    /// <summary>The pause before a request is tried again (game time).</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = false };

    private readonly IDevFileServer _server;
    private readonly Func<bool> _isDevelopment;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private int _running;

    public DevFileResourceService(IDevFileServer server, string dataFolder, Func<bool> isDevelopment,
        Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        DataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
        _isDevelopment = isDevelopment ?? throw new ArgumentNullException(nameof(isDevelopment));
        _delay = delay ?? (static (d, token) => FrameScheduler.DelayAsync(d, ignoreTimeScale: false, token));
    }

    public string DataFolder { get; }

    /// <summary>Where the sync's progress shows; none in tests.</summary>
    public IDevFileSyncProgress? Progress { get; set; }

    /// <summary>Whether a sync is running now.</summary>
    public bool IsSyncing => Volatile.Read(ref _running) != 0;

    public string ChartFolder => Path.Combine(DataFolder, DevFileNames.ChartFolderName);

    public string ImageFolder => Path.Combine(DataFolder, DevFileNames.ImageFolderName);

    /// <summary>Fails with <see cref="ProductionRefusal"/> outside the Development environment.</summary>
    public void EnsureDevelopment()
    {
        if (!_isDevelopment())
        {
            throw new InvalidOperationException(ProductionRefusal);
        }
    }

    /// <summary>The held files, in stored order; none when nothing is stored or the stored list cannot be read.</summary>
    public DevFile[] GetFiles()
    {
        EnsureDevelopment();
        return ReadStored().ToArray();
    }

    /// <summary>Where a held file lies; false for a name that may not be kept.</summary>
    public bool TryGetSavePath(DevFile file, out string path) => DevFileNames.TryResolve(DataFolder, file.Name, out path, out _);

    /// <summary>
    /// One sync with the server. While another sync runs this one is refused at once (<see cref="DevFileSyncResult.Busy"/>).
    /// A file list that cannot be fetched within <see cref="MaxAttempts"/> fails the sync (nothing deleted); a file
    /// that cannot be fetched or written is left as it was and not recorded. Cancelling keeps what was done so far.
    /// </summary>
    public async Task<DevFileSyncResult> UpdateAsync(CancellationToken cancellationToken = default)
    {
        EnsureDevelopment();
        if (Interlocked.CompareExchange(ref _running, 1, 0) != 0)
        {
            Log.Warning("[devfiles] a sync is already running; this one is refused");
            return DevFileSyncResult.Busy;
        }

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var progress = Progress;
        try
        {
            progress?.Begin(cancel.Cancel);
            progress?.ShowListLoading(true);
            return await SyncAsync(progress, cancel.Token);
        }
        finally
        {
            progress?.End();
            Preferences.SaveIfDirty();
            Volatile.Write(ref _running, 0);
        }
    }

    private async Task<DevFileSyncResult> SyncAsync(IDevFileSyncProgress? progress, CancellationToken token)
    {
        var listText = await WithRetriesAsync(() => _server.GetFileListAsync(token), progress, token)
            ?? throw new IOException("The development file list could not be fetched after " + MaxAttempts + " attempts.");
        var serverFiles = ParseServerList(listText);

        var refused = 0;
        var accepted = new List<DevFile>(serverFiles.Length);
        foreach (var file in serverFiles)
        {
            var reason = DevFileNames.Check(file.Name);
            if (reason.Length > 0)
            {
                Log.Warning("[devfiles] the server's file \"" + file.Name + "\" is refused: " + reason);
                refused++;
                continue;
            }

            accepted.Add(file);
        }

        var serverNames = new HashSet<string>(accepted.Select(f => f.Name), StringComparer.Ordinal);
        var stored = ReadStored();
        var deleted = 0;
        for (var i = stored.Count - 1; i >= 0; i--)
        {
            var held = stored[i];
            if (serverNames.Contains(held.Name))
            {
                continue;
            }

            if (DevFileNames.TryResolve(DataFolder, held.Name, out var path, out var reason))
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                    deleted++;
                }
            }
            else
            {
                Log.Warning("[devfiles] the held entry \"" + held.Name + "\" is dropped without deleting anything: " + reason);
            }

            stored.RemoveAt(i);
            WriteStored(stored);
        }

        var toFetch = accepted.Where(f => NeedsFetch(stored, f)).ToList();
        progress?.ShowListLoading(false);
        var fetched = 0;
        var failed = 0;
        for (var k = 0; k < toFetch.Count; k++)
        {
            var file = toFetch[k];
            progress?.ShowFile(k + 1, toFetch.Count, file.Name);
            if (await DownloadAsync(file, progress, token))
            {
                stored.RemoveAll(f => f.Name == file.Name);
                stored.Add(file);
                WriteStored(stored);
                fetched++;
            }
            else
            {
                failed++;
            }
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[devfiles] sync done: {deleted} deleted, {fetched} fetched, {failed} failed, {refused} refused, {stored.Count} held"));
        return new DevFileSyncResult(true, deleted, fetched, failed, refused);
    }

    private bool NeedsFetch(List<DevFile> stored, DevFile file)
    {
        var index = stored.FindIndex(f => f.Name == file.Name);
        if (index < 0 || stored[index].LastUpdated < file.LastUpdated)
        {
            return true;
        }

        return !TryGetSavePath(file, out var path) || !File.Exists(path);
    }

    /// <summary>Fetches and writes one file; false (nothing recorded) for an empty reply, bad Base64 or a failed write.</summary>
    private async Task<bool> DownloadAsync(DevFile file, IDevFileSyncProgress? progress, CancellationToken token)
    {
        if (!DevFileNames.TryResolve(DataFolder, file.Name, out var path, out var reason))
        {
            Log.Warning("[devfiles] \"" + file.Name + "\" is refused: " + reason);
            return false;
        }

        var text = await WithRetriesAsync(() => _server.GetFileAsync(file.Name, token), progress, token);
        if (text is null)
        {
            Log.Warning("[devfiles] \"" + file.Name + "\" could not be fetched after " + MaxAttempts + " attempts; it is not recorded");
            return false;
        }

        if (text.Length == 0)
        {
            Log.Warning("[devfiles] the server sent nothing for \"" + file.Name + "\"; it is not recorded");
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            Log.Warning("[devfiles] the reply for \"" + file.Name + "\" is not Base64; it is not recorded");
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".part";
            await File.WriteAllBytesAsync(temporary, bytes, token);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[devfiles] \"" + file.Name + "\" could not be written (" + e.Message + "); it is not recorded");
            return false;
        }
    }

    /// <summary>The request's reply, tried up to <see cref="MaxAttempts"/> times with a pause between; null when every attempt failed.</summary>
    private async Task<string?> WithRetriesAsync(Func<Task<string>> request, IDevFileSyncProgress? progress, CancellationToken token)
    {
        for (var attempt = 1; ; attempt++)
        {
            token.ThrowIfCancellationRequested();
            try
            {
                return await request();
            }
            catch (Exception e) when (!token.IsCancellationRequested && e is not OutOfMemoryException)
            {
                Log.Warning("[devfiles] request failed (attempt " + attempt + " of " + MaxAttempts + "): " + e.Message);
                if (attempt >= MaxAttempts)
                {
                    return null;
                }

                progress?.ShowRetry(attempt, MaxAttempts);
                await _delay(RetryDelay, token);
            }
        }
    }

    /// <summary>The server's list reply (a JSON array of entries); anything else fails with the JSON error.</summary>
    public static DevFile[] ParseServerList(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var wrapped = JsonSerializer.Deserialize<DevFiles>("{\"files\":" + body + "}", JsonOptions);
        return wrapped?.Files ?? [];
    }

    private static List<DevFile> ReadStored()
    {
        var text = Preferences.GetString(PreferencesKey, string.Empty);
        if (text.Length == 0)
        {
            return new List<DevFile>();
        }

        try
        {
            return new List<DevFile>(JsonSerializer.Deserialize<DevFiles>(text, JsonOptions)?.Files ?? []);
        }
        catch (JsonException e)
        {
            Log.Error("[devfiles] the held-file list cannot be read and counts as empty (" + e.Message + ")");
            return new List<DevFile>();
        }
    }

    private static void WriteStored(List<DevFile> files) =>
        Preferences.SetString(PreferencesKey, JsonSerializer.Serialize(new DevFiles(files.ToArray()), JsonOptions));
}

/// <summary>The game's sync: the configured development file server, the app's data folder, the build's environment.</summary>
public static class DevFileResourceServiceFactory
{
    public static DevFileResourceService Create(EnvironmentService environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return new DevFileResourceService(new HttpDevFileServer(HttpDevFileServer.ConfiguredUrl), Application.PersistentDataPath,
            () => environment.IsDevelopment);
    }
}
