using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Nimbrel.Engine;

/// <summary>
/// The key-value preferences store: integers, floats and strings kept in one file of the player's data folder.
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
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>A store larger than this is not a store of this game (it holds settings and scores, a few kilobytes).</summary>
    public const int MaxFileBytes = 32 << 20;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;
    private static string? _saveProblem;
    private static bool _blocked;

    public static string? FilePath => _path;

    /// <summary>False once the store has been found unable to save; the settings then live in memory only.</summary>
    public static bool CanSave
    {
        get
        {
            lock (Gate)
            {
                return _saveProblem is null;
            }
        }
    }

    /// <summary>Why the store cannot save, or null while it can.</summary>
    public static string? SaveProblem
    {
        get
        {
            lock (Gate)
            {
                return _saveProblem;
            }
        }
    }

    /// <summary>Opens the store in a folder (created when missing) and reads what is there; never fails on the disk.</summary>
    public static void Open(string folder)
    {
        lock (Gate)
        {
            _path = Path.Combine(folder, FileName);
            Entries.Clear();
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

    /// <summary>A store that lives only in memory (nothing is written).</summary>
    public static void OpenInMemory()
    {
        lock (Gate)
        {
            _path = null;
            Entries.Clear();
            _dirty = false;
            _saveProblem = null;
            _blocked = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            if (Entries.TryGetValue(key, out var e))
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

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            if (Entries.TryGetValue(key, out var e))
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

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String ? e.String! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry { Kind = EntryKind.Int, Int = value });

    /// <summary>Stores a float; NaN and infinities are refused, since the store's file could not hold them.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        }

        Set(key, new Entry { Kind = EntryKind.Float, Float = value });
    }

    public static void SetString(string key, string value) =>
        Set(key, new Entry { Kind = EntryKind.String, String = value ?? throw new ArgumentNullException(nameof(value)) });

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            _dirty |= Entries.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            _dirty |= Entries.Count > 0;
            Entries.Clear();
        }
    }

    /// <summary>Keys in the store (diagnostics and tests).</summary>
    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (Gate)
            {
                return Entries.Keys.ToArray();
            }
        }
    }

    /// <summary>
    /// Writes the store to disk now; atomic: the old file stays whole until the new one is complete. A disk that
    /// refuses the write is reported once and the settings stay in memory (still to be saved).
    /// </summary>
    public static void Save() => TrySave();

    /// <summary>
    /// As <see cref="Save"/>; false when the store could not be written (the disk refused it, or the store is kept
    /// from writing over a file it could not read). A store that lives in memory counts as written.
    /// </summary>
    public static bool TrySave()
    {
        byte[] bytes;
        string path;
        lock (Gate)
        {
            if (_path is null)
            {
                _dirty = false;
                return true;
            }

            if (_blocked)
            {
                return false;
            }

            path = _path;
            bytes = Serialize();
            _dirty = false;
        }

        try
        {
            WriteAtomically(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate)
            {
                _dirty = true;
                ReportCannotSave(e.Message);
            }

            TryDelete(path + ".tmp");
            return false;
        }
    }

    /// <summary>Saves when something changed since the last save (the host calls this on quit).</summary>
    public static void SaveIfDirty()
    {
        bool dirty;
        lock (Gate)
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

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Entries[key] = entry;
            _dirty = true;
        }
    }

    private static void Load()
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

        JsonDocument document;
        try
        {
            if (bytes.Length == 0)
            {
                throw new FormatException("the file is larger than " + MaxFileBytes + " bytes");
            }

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
            MoveAside(path, e.Message);
            return;
        }

        using (document)
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                try
                {
                    Entries[property.Name] = ReadEntry(property.Value);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    Log.Warning($"The setting \"{Log.Clip(property.Name)}\" in {path} cannot be read ({e.Message}: {Shorten(property.Value.GetRawText())}); it starts from its default.");
                    _dirty = true;
                }
            }
        }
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
    private static void MoveAside(string path, string reason)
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
    private static void ProbeWritable(string folder)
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
    private static void Block(string reason)
    {
        _blocked = true;
        ReportCannotSave(reason);
    }

    private static void ReportCannotSave(string reason)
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

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in Entries.OrderBy(p => p.Key, StringComparer.Ordinal))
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
