using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Nimbrel.Engine;

/// <summary>
/// A key-value preferences store: integers, floats and strings kept in one file of the player's data folder.
/// <see cref="Save"/> writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// never leaves a half-written store.
/// </summary>
/// <remarks>
/// The file is outside input and the disk can fail. An entry that cannot be read (an unknown type, a number that is
/// not finite or out of its type's range) is dropped alone and the others stay. A file that is not a store at all
/// is renamed aside (never copied) and the game starts with defaults. Only a regular file is read: a folder, pipe
/// or device in its place is left alone. When the store cannot be written (a read-only or missing data folder, a
/// file that exists but cannot be read) the game goes on with its settings in memory and says so once.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>A store larger than this is not a store of this game (it holds settings and scores, a few kilobytes).</summary>
    public const int MaxFileBytes = 32 << 20;

    /// <summary>How long a save waits for another copy of the game to finish its own save of the same store.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>What this copy changed since its last save (null: deleted); a save applies only these over the file.</summary>
    private readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);

    /// <summary>Whether everything was deleted before the changes (the save then starts from an empty store).</summary>
    private bool _cleared;

    private string? _path;
    private bool _dirty;
    private string? _saveProblem;
    private bool _blocked;

    public string? FilePath => _path;

    /// <summary>False once the store has been found unable to save; the settings then live in memory only.</summary>
    public bool CanSave
    {
        get
        {
            lock (_gate)
            {
                return _saveProblem is null;
            }
        }
    }

    /// <summary>Why the store cannot save, or null while it can.</summary>
    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _saveProblem;
            }
        }
    }

    private PreferenceStore()
    {
    }

    /// <summary>The store of a folder (created when missing) with what is there read; never fails on the disk.</summary>
    public static PreferenceStore OpenFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var store = new PreferenceStore();
        store.Open(folder);
        return store;
    }

    /// <summary>A store that lives only in memory (nothing is written).</summary>
    public static PreferenceStore InMemory() => new();

    private void Open(string folder)
    {
        lock (_gate)
        {
            _path = Path.Combine(folder, FileName);
            _entries.Clear();
            _changes.Clear();
            _cleared = false;
            _dirty = false;
            _saveProblem = null;
            _blocked = false;
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                ReportCannotSave("the data folder " + folder + " cannot be made (" + e.Message + ")");
                return;
            }

            Load();
            if (_saveProblem is null)
            {
                ProbeWritable(folder);
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var e))
            {
                return e.Kind switch
                {
                    EntryKind.Int => e.Int,
                    EntryKind.Float => (int)e.Float,
                    _ => defaultValue,
                };
            }

            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var e))
            {
                return e.Kind switch
                {
                    EntryKind.Float => e.Float,
                    EntryKind.Int => e.Int,
                    _ => defaultValue,
                };
            }

            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String ? e.String! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry { Kind = EntryKind.Int, Int = value });

    /// <summary>Stores a float; NaN and infinities are refused, since the store's file could not hold them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        }

        Set(key, new Entry { Kind = EntryKind.Float, Float = value });
    }

    public void SetString(string key, string value) =>
        Set(key, new Entry { Kind = EntryKind.String, String = value ?? throw new ArgumentNullException(nameof(value)) });

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // Deleted even when this copy does not hold it: another copy may have saved it since this one read the file.
            _entries.Remove(key);
            _changes[key] = null;
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            _changes.Clear();
            _cleared = true;
            _dirty = true;
        }
    }

    /// <summary>Keys in the store (diagnostics and tests).</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _entries.Keys.ToArray();
            }
        }
    }

    /// <summary>
    /// Writes the store to disk now; atomic: the old file stays whole until the new one is complete. A disk that
    /// refuses the write is reported once and the settings stay in memory (still to be saved).
    /// </summary>
    public void Save() => TrySave();

    /// <summary>
    /// As <see cref="Save"/>; false when the store could not be written (the disk refused it, the store is kept from
    /// writing over a file it could not read, or another copy of the game held the file longer than
    /// <see cref="LockWait"/>). A store that lives in memory counts as written.
    /// </summary>
    /// <remarks>
    /// Two copies of the game may run on one data folder. A save therefore takes the store's lock file, reads the
    /// file as it is now, applies what this copy changed since its last save (set or deleted keys; everything, after
    /// <see cref="DeleteAll"/>) and writes the result, so a key the other copy saved meanwhile is kept. Afterwards
    /// this copy holds what the file holds, with the changes it made while the save ran.
    /// </remarks>
    public bool TrySave() => TrySave(null);

    /// <summary>
    /// The integer under <paramref name="key"/>; when neither this copy nor the file has one, <paramref name="create"/>
    /// makes it and it is saved at once. Two copies of the game asking at the same time get the same value.
    /// </summary>
    public int GetOrAddInt(string key, Func<int> create)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var held) && held.Kind == EntryKind.Int)
            {
                return held.Int;
            }
        }

        var made = create();
        TrySave(merged =>
        {
            if (!merged.TryGetValue(key, out var stored) || stored.Kind != EntryKind.Int)
            {
                merged[key] = new Entry { Kind = EntryKind.Int, Int = made };
            }
        });
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var kept) && kept.Kind == EntryKind.Int)
            {
                return kept.Int;
            }
        }

        // Not written (a store in memory, or a disk that refused it): kept here and saved with the next save.
        SetInt(key, made);
        return made;
    }

    /// <summary>
    /// Saves with the text under <paramref name="key"/> made by <paramref name="update"/> from the value the file
    /// holds now (null: none), under the save's lock: a value another copy of the game saved meanwhile is built on,
    /// not written over. When the file cannot be written the update is made on this copy's value (kept for the next
    /// save). False as for <see cref="TrySave()"/>; the value is then read with <see cref="GetString"/>.
    /// </summary>
    public bool TrySaveUpdating(string key, Func<string?, string> update)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(update);
        var written = false;
        var saved = TrySave(merged =>
        {
            var current = merged.TryGetValue(key, out var stored) && stored.Kind == EntryKind.String ? stored.String : null;
            merged[key] = new Entry { Kind = EntryKind.String, String = update(current) ?? throw new InvalidOperationException("An update gave no text.") };
            written = true;
        });
        if (!saved || !written)
        {
            lock (_gate)
            {
                var current = _entries.TryGetValue(key, out var held) && held.Kind == EntryKind.String ? held.String : null;
                var entry = new Entry { Kind = EntryKind.String, String = update(current) ?? throw new InvalidOperationException("An update gave no text.") };
                _entries[key] = entry;
                _changes[key] = entry;
                _dirty = true;
            }
        }

        return saved;
    }

    private bool TrySave(Action<Dictionary<string, Entry>>? beforeWrite)
    {
        lock (_saveGate)
        {
            string path;
            Dictionary<string, Entry?> changes;
            bool cleared;
            lock (_gate)
            {
                if (_path is null)
                {
                    _changes.Clear();
                    _cleared = false;
                    _dirty = false;
                    return true;
                }

                if (_blocked)
                {
                    return false;
                }

                path = _path;
                changes = new Dictionary<string, Entry?>(_changes, StringComparer.Ordinal);
                cleared = _cleared;
                _changes.Clear();
                _cleared = false;
                _dirty = false;
            }

            Dictionary<string, Entry> merged;
            try
            {
                using (AcquireLock(path))
                {
                    merged = cleared ? new Dictionary<string, Entry>(StringComparer.Ordinal) : ReadForMerge(path);
                    foreach (var (key, change) in changes)
                    {
                        if (change is { } entry)
                        {
                            merged[key] = entry;
                        }
                        else
                        {
                            merged.Remove(key);
                        }
                    }

                    beforeWrite?.Invoke(merged);
                    WriteAtomically(path, Serialize(merged));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                lock (_gate)
                {
                    // The changes are still to be saved, under those made while this save ran.
                    if (!_cleared)
                    {
                        foreach (var (key, change) in _changes)
                        {
                            changes[key] = change;
                        }

                        _changes.Clear();
                        foreach (var (key, change) in changes)
                        {
                            _changes[key] = change;
                        }

                        _cleared = cleared;
                    }

                    _dirty = true;
                    ReportCannotSave(e.Message);
                }

                TryDelete(path + ".tmp");
                return false;
            }

            lock (_gate)
            {
                foreach (var (key, change) in _changes)
                {
                    if (change is { } entry)
                    {
                        merged[key] = entry;
                    }
                    else
                    {
                        merged.Remove(key);
                    }
                }

                if (!_cleared)
                {
                    _entries = merged;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Takes the store's lock file for one save: other copies of the game wait (up to <see cref="LockWait"/>) until it
    /// is released. The lock is the operating system's on an open file, so a copy that dies releases it.
    /// </summary>
    private static FileStream AcquireLock(string path)
    {
        var lockPath = path + ".lock";
        var deadline = Stopwatch.GetTimestamp() + (long)(LockWait.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException e) when (IsHeldByAnother(e) && Stopwatch.GetTimestamp() < deadline)
            {
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>
    /// Whether opening the lock file failed only because another holder has it (the lock's own errno on Unix, a
    /// sharing or lock violation on Windows); a folder that refuses the file fails at once.
    /// </summary>
    private static bool IsHeldByAnother(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    /// <summary>
    /// The file's entries as they are now, for a save to apply its changes over. An entry that cannot be read is left
    /// out (as at start); a file that is not a store is moved aside and counts as empty; a file that cannot be read
    /// fails the save, since writing over it could lose what it holds.
    /// </summary>
    private Dictionary<string, Entry> ReadForMerge(string path)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);

        // As at start, a pipe or a device (no length) is never opened: its read could block the save for good.
        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0)
        {
            return entries;
        }

        var bytes = ReadBounded(path);
        if (bytes.Length == 0)
        {
            throw new FormatException(path + " is larger than " + MaxFileBytes + " bytes; it is not written over");
        }

        if (!TryParse(bytes, entries, out var problem, warn: false))
        {
            MoveAside(path, problem!);
            entries.Clear();
        }

        return entries;
    }

    /// <summary>Saves when something changed since the last save (the host calls this on quit).</summary>
    public void SaveIfDirty()
    {
        bool dirty;
        lock (_gate)
        {
            dirty = _dirty;
        }

        if (dirty)
        {
            Save();
        }
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _changes[key] = entry;
            _dirty = true;
        }
    }

    private void Load()
    {
        var path = _path!;
        if (Directory.Exists(path))
        {
            Block(path + " is a folder, not a settings file; it is not read");
            return;
        }

        FileInfo file;
        try
        {
            file = new FileInfo(path);
            if (!file.Exists)
            {
                return;
            }

            // A pipe or a device reports no length (and a pipe would block the read), so only a file with a length is
            // opened; an empty regular file holds nothing either.
            if (file.LinkTarget is not null && file.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
            {
                file = target;
            }

            if (file.Length == 0)
            {
                Log.Warning(path + " is empty or not a regular file (a pipe or a device); it is not read and the game starts with defaults.");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Block(path + " cannot be looked at (" + e.Message + ")");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = file.Length > MaxFileBytes ? [] : ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold the player's settings; writing over what cannot be read would lose them.
            Block(path + " cannot be read (" + e.Message + ")");
            return;
        }

        if (bytes.Length == 0)
        {
            MoveAside(path, "the file is larger than " + MaxFileBytes + " bytes");
            return;
        }

        if (!TryParse(bytes, _entries, out var problem, warn: true))
        {
            _entries.Clear();
            MoveAside(path, problem!);
        }
    }

    /// <summary>
    /// Reads the store's text into <paramref name="entries"/>; false (with the reason) when it is not a store at all.
    /// An entry that cannot be read is dropped alone (logged when <paramref name="warn"/>), and the store is then
    /// marked to be written again without it.
    /// </summary>
    private bool TryParse(byte[] bytes, Dictionary<string, Entry> entries, out string? problem, bool warn)
    {
        JsonDocument document;
        try
        {
            // An editor may have put a byte-order mark before the text; it is no part of the JSON.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                text = text[3..];
            }

            document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw new FormatException("the store is not a JSON object");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            problem = e.Message;
            return false;
        }

        using (document)
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                try
                {
                    entries[property.Name] = ReadEntry(property.Value);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    if (warn)
                    {
                        Log.Warning($"The setting \"{Log.Clip(property.Name)}\" in {_path} cannot be read ({e.Message}: {Shorten(property.Value.GetRawText())}); it starts from its default.");
                        _changes[property.Name] = null;
                        _dirty = true;
                    }
                }
            }
        }

        problem = null;
        return true;
    }

    /// <summary>The file's bytes, read through a stream that stops past the ceiling (a file can grow while it is read).</summary>
    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxFileBytes)
            {
                return [];
            }
        }

        return buffer.ToArray();
    }

    /// <summary>A store that is not one is renamed aside, so the next start does not find it (nor copy it) again.</summary>
    private void MoveAside(string path, string reason)
    {
        var backup = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var n = 2; File.Exists(backup) || Directory.Exists(backup); n++)
        {
            backup = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, backup);
            Log.Error($"The preferences store could not be read ({reason}); it was moved to {backup} and the game starts with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Block($"{path} could not be read ({reason}) nor moved aside ({e.Message})");
        }
    }

    /// <summary>Checks once at start that the folder takes a file, so a read-only folder is reported before any save.</summary>
    private void ProbeWritable(string folder)
    {
        var probe = Path.Combine(folder, FileName + ".probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportCannotSave("the data folder " + folder + " does not take files (" + e.Message + ")");
        }
    }

    /// <summary>Stops every save of this store: what is on disk must not be overwritten.</summary>
    private void Block(string reason)
    {
        _blocked = true;
        ReportCannotSave(reason);
    }

    private void ReportCannotSave(string reason)
    {
        if (_saveProblem is not null)
        {
            return;
        }

        _saveProblem = reason;
        Log.Warning("Settings cannot be saved: " + reason + ". The game goes on with them in memory.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static Entry ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("t", out var type) || !value.TryGetProperty("v", out var v))
        {
            throw new FormatException("an entry is not {\"t\":..,\"v\":..}");
        }

        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "i":
                return new Entry { Kind = EntryKind.Int, Int = v.GetInt32() };
            case "f":
                var number = v.GetSingle();
                if (!float.IsFinite(number))
                {
                    throw new FormatException("the number " + v.GetRawText() + " is not a finite single-precision number");
                }

                return new Entry { Kind = EntryKind.Float, Float = number };
            case "s":
                return new Entry { Kind = EntryKind.String, String = v.GetString() ?? string.Empty };
            default:
                throw new FormatException("unknown entry type");
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteString("t", "i");
                        writer.WriteNumber("v", e.Int);
                        break;
                    case EntryKind.Float:
                        writer.WriteString("t", "f");
                        writer.WriteNumber("v", e.Float);
                        break;
                    default:
                        writer.WriteString("t", "s");
                        writer.WriteString("v", e.String);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private enum EntryKind
    {
        Int,
        Float,
        String,
    }

    private struct Entry
    {
        public EntryKind Kind;
        public int Int;
        public float Float;
        public string? String;
    }
}

/// <summary>The game's preferences store (one per process); see <see cref="PreferenceStore"/>.</summary>
public static class Preferences
{
    public const string FileName = PreferenceStore.FileName;

    public const int MaxFileBytes = PreferenceStore.MaxFileBytes;

    private static volatile PreferenceStore _store = PreferenceStore.InMemory();

    public static string? FilePath => _store.FilePath;

    /// <summary>False once the store has been found unable to save; the settings then live in memory only.</summary>
    public static bool CanSave => _store.CanSave;

    /// <summary>Why the store cannot save, or null while it can.</summary>
    public static string? SaveProblem => _store.SaveProblem;

    /// <summary>Keys in the store (diagnostics and tests).</summary>
    public static IReadOnlyCollection<string> Keys => _store.Keys;

    /// <summary>Opens the store in a folder (created when missing) and reads what is there; never fails on the disk.</summary>
    public static void Open(string folder) => _store = PreferenceStore.OpenFolder(folder);

    /// <summary>A store that lives only in memory (nothing is written).</summary>
    public static void OpenInMemory() => _store = PreferenceStore.InMemory();

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    /// <summary>Stores a float; NaN and infinities are refused, since the store's file could not hold them.</summary>
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool HasKey(string key) => _store.HasKey(key);

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    public static void DeleteAll() => _store.DeleteAll();

    /// <summary>Writes the store to disk now (see <see cref="PreferenceStore.TrySave"/>).</summary>
    public static void Save() => _store.Save();

    /// <summary>As <see cref="Save"/>; false when the store could not be written.</summary>
    public static bool TrySave() => _store.TrySave();

    /// <summary>See <see cref="PreferenceStore.TrySaveUpdating"/>.</summary>
    public static bool TrySaveUpdating(string key, Func<string?, string> update) => _store.TrySaveUpdating(key, update);

    /// <summary>See <see cref="PreferenceStore.GetOrAddInt"/>.</summary>
    public static int GetOrAddInt(string key, Func<int> create) => _store.GetOrAddInt(key, create);

    /// <summary>Saves when something changed since the last save (the host calls this on quit).</summary>
    public static void SaveIfDirty() => _store.SaveIfDirty();
}
