namespace Nimbrel.Engine.Audio;

/// <summary>Finds the folder of a cue sheet by its key; null when the content has no such sheet.</summary>
public delegate string? CueSheetFolderResolver(string key);

/// <summary>
/// Loads cue-sheet banks by key, counting references: every load returns its own lease, the bank stays loaded
/// while any lease is held, and loads of one key share one load. The sheet released last stays loaded until
/// another sheet is loaded, so a sheet handed from one holder to the next (a song's preview, then its play) is
/// opened once. A load reads every sound's header and decodes only the short ones (songs stream as they play); it
/// runs off the main thread and completes on the frame loop. <see cref="Load"/> does the same work on the calling
/// thread (a loader thread), sharing loads and references with <see cref="LoadAsync"/>.
/// </summary>
public sealed class CueSheetLoader
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly int _sampleRate;

    // Guards the entries, the kept sheet and the counts: loader threads take and give back references too.
    private readonly Lock _gate = new();
    private int _loadRequests;

    // The sheet released last, kept (with no references) until another sheet is loaded.
    private string? _keptKey;

    public CueSheetLoader(CueSheetFolderResolver resolver, int sampleRate = AudioSystem.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        Resolver = resolver;
        _sampleRate = sampleRate;
    }

    /// <summary>Where sheets are found; the content store sets this.</summary>
    public CueSheetFolderResolver Resolver { get; set; }

    /// <summary>When false, sheets are decoded on the calling thread (deterministic tests).</summary>
    public bool DecodeInBackground { get; set; } = true;

    /// <summary>Number of loads started so far (tests see whether the loader was asked at all).</summary>
    public int LoadRequests => Volatile.Read(ref _loadRequests);

    /// <summary>The sheet is held by a lease and decoded.</summary>
    public bool IsLoaded(string key)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.References > 0 && e.Task.IsCompletedSuccessfully && e.Task.Result is not null;
        }
    }

    /// <summary>Decoded sheets the loader holds, those only kept since their last release included.</summary>
    public int DecodedSheets
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count(static e => e.Value.Task.IsCompletedSuccessfully && e.Value.Task.Result is not null);
            }
        }
    }

    public int ReferenceCount(string key)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) ? e.References : 0;
        }
    }

    /// <summary>
    /// A lease on the bank of <paramref name="key"/>; null when there is no such sheet. A sheet that exists but
    /// cannot be read fails with <see cref="InvalidDataException"/> (or the file error).
    /// </summary>
    public async Task<CueSheetLease?> LoadAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entry entry;
        lock (_gate)
        {
            entry = Acquire(key, out var created);
            if (created)
            {
                entry.Task = StartLoad(key);
            }
        }

        CueSheetBank? bank;
        try
        {
            bank = await entry.Task;
        }
        catch
        {
            Release(key, entry);
            throw;
        }

        return LeaseOf(key, entry, bank);
    }

    /// <summary>
    /// <see cref="LoadAsync"/> on the calling thread, which waits for the sheet: read here when no other holder
    /// is loading it, else the other load's outcome. For a loader thread; the frame loop calls it only when sheets are
    /// decoded on the calling thread (<see cref="DecodeInBackground"/> off).
    /// </summary>
    public CueSheetLease? Load(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entry entry;
        TaskCompletionSource<CueSheetBank?>? reading = null;
        lock (_gate)
        {
            entry = Acquire(key, out var created);
            if (created)
            {
                // Continuations of holders awaiting this load run where they await, not on this thread.
                reading = new TaskCompletionSource<CueSheetBank?>(TaskCreationOptions.RunContinuationsAsynchronously);
                entry.Task = reading.Task;
            }
        }

        if (reading is not null)
        {
            try
            {
                var folder = Resolver(key);
                reading.SetResult(folder is null || !Directory.Exists(folder) ? null : CueSheetBank.LoadFolder(folder, _sampleRate));
            }
            catch (Exception e)
            {
                reading.SetException(e);
            }
        }

        CueSheetBank? bank;
        try
        {
            bank = entry.Task.GetAwaiter().GetResult();
        }
        catch
        {
            Release(key, entry);
            throw;
        }

        return LeaseOf(key, entry, bank);
    }

    /// <summary>A lease on a loaded sheet; the reference taken for the load goes back when there is no sheet.</summary>
    private CueSheetLease? LeaseOf(string key, Entry entry, CueSheetBank? bank)
    {
        if (bank is null)
        {
            Release(key, entry);
            return null;
        }

        return new CueSheetLease(this, key, entry, bank);
    }

    /// <summary>The entry of <paramref name="key"/> with one more reference; a new one has no task yet. Under the gate.</summary>
    private Entry Acquire(string key, out bool created)
    {
        _loadRequests++;
        created = false;
        if (!_entries.TryGetValue(key, out var entry))
        {
            // Another sheet is wanted: the one kept since its release goes now.
            DropKept();
            entry = new Entry();
            _entries.Add(key, entry);
            created = true;
        }
        else if (key == _keptKey)
        {
            _keptKey = null;
        }

        entry.References++;
        return entry;
    }

    private Task<CueSheetBank?> StartLoad(string key)
    {
        string? folder;
        try
        {
            folder = Resolver(key);
        }
        catch (Exception e)
        {
            return Task.FromException<CueSheetBank?>(e);
        }

        if (folder is null || !Directory.Exists(folder))
        {
            return Task.FromResult<CueSheetBank?>(null);
        }

        var rate = _sampleRate;
        if (!DecodeInBackground)
        {
            try
            {
                return Task.FromResult<CueSheetBank?>(CueSheetBank.LoadFolder(folder, rate));
            }
            catch (Exception e)
            {
                return Task.FromException<CueSheetBank?>(e);
            }
        }

        return Task.Run<CueSheetBank?>(() => CueSheetBank.LoadFolder(folder, rate));
    }

    internal void Release(string key, Entry entry)
    {
        lock (_gate)
        {
            entry.References--;
            if (entry.References > 0 || !_entries.TryGetValue(key, out var current) || !ReferenceEquals(current, entry))
            {
                return;
            }

            if (entry.Task.IsCompletedSuccessfully && entry.Task.Result is not null)
            {
                // Kept decoded for the next holder of the same sheet; the sheet kept before goes.
                if (_keptKey != key)
                {
                    DropKept();
                }

                _keptKey = key;
                return;
            }

            _entries.Remove(key);
        }
    }

    private void DropKept()
    {
        if (_keptKey is { } kept && _entries.TryGetValue(kept, out var entry) && entry.References <= 0)
        {
            _entries.Remove(kept);
        }

        _keptKey = null;
    }

    internal void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _keptKey = null;
        }
    }

    internal sealed class Entry
    {
        private static readonly Task<CueSheetBank?> NotStarted = System.Threading.Tasks.Task.FromResult<CueSheetBank?>(null);

        /// <summary>The load; set under the gate by the holder that made the entry, before anyone else sees it.</summary>
        public Task<CueSheetBank?> Task { get; set; } = NotStarted;

        public int References { get; set; }
    }

    /// <summary>
    /// The default place of sheets: <c>sound/KEY/</c> under the content folder. Only plain names are looked up, so
    /// a key can never reach outside that folder.
    /// </summary>
    public static CueSheetFolderResolver ContentFolderResolver(Func<string> contentRoot) => key =>
    {
        if (!IsPlainKey(key))
        {
            return null;
        }

        return Path.Combine(contentRoot(), "sound", key);
    };

    /// <summary>Letters, digits, '_', '-' and '.', not starting with '.'.</summary>
    public static bool IsPlainKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key[0] == '.' || key.Length > 128)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>One reference on a loaded bank; disposing it gives the reference back (once).</summary>
public sealed class CueSheetLease : IDisposable
{
    private readonly CueSheetLoader _loader;
    private readonly CueSheetLoader.Entry _entry;

    internal CueSheetLease(CueSheetLoader loader, string key, CueSheetLoader.Entry entry, CueSheetBank bank)
    {
        _loader = loader;
        _entry = entry;
        Key = key;
        Bank = bank;
    }

    public string Key { get; }

    public CueSheetBank Bank { get; }

    public bool IsReleased { get; private set; }

    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        _loader.Release(Key, _entry);
    }
}
