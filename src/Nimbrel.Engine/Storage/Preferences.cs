using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Nimbrel.Engine;

/// <summary>
/// The key-value preferences store: integers, floats and strings kept in one file of the player's data folder.
/// <see cref="Save"/> writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// never leaves a half-written store. A store that cannot be read is kept aside and the game starts with defaults.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    public static string? FilePath => _path;

    /// <summary>Opens the store in a folder (created when missing) and reads what is there.</summary>
    public static void Open(string folder)
    {
        lock (Gate)
        {
            Directory.CreateDirectory(folder);
            _path = Path.Combine(folder, FileName);
            Entries.Clear();
            _dirty = false;
            Load();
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

    /// <summary>Writes the store to disk now; atomic: the old file stays whole until the new one is complete.</summary>
    public static void Save()
    {
        byte[] bytes;
        string path;
        lock (Gate)
        {
            if (_path is null)
            {
                _dirty = false;
                return;
            }

            path = _path;
            bytes = Serialize();
            _dirty = false;
        }

        WriteAtomically(path, bytes);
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
        if (_path is null || !File.Exists(_path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the store is not a JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                Entries[property.Name] = ReadEntry(property.Value);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or DecoderFallbackException)
        {
            Entries.Clear();
            var backup = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Copy(_path, backup, overwrite: true);
                Log.Error($"The preferences store could not be read ({e.Message}); it was kept as {backup} and the game starts with defaults.");
            }
            catch (IOException copyError)
            {
                Log.Error($"The preferences store could not be read ({e.Message}) nor kept aside ({copyError.Message}); the game starts with defaults.");
            }
        }
    }

    private static Entry ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("t", out var type) || !value.TryGetProperty("v", out var v))
        {
            throw new FormatException("an entry is not {\"t\":..,\"v\":..}");
        }

        return type.GetString() switch
        {
            "i" => new Entry { Kind = EntryKind.Int, Int = v.GetInt32() },
            "f" => new Entry { Kind = EntryKind.Float, Float = v.GetSingle() },
            "s" => new Entry { Kind = EntryKind.String, String = v.GetString() ?? string.Empty },
            _ => throw new FormatException("unknown entry type"),
        };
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
