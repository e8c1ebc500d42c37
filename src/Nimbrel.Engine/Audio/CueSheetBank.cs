using System.Text.Json;

namespace Nimbrel.Engine.Audio;

/// <summary>What a bank says about one cue.</summary>
public sealed class CueInfo
{
    public CueInfo(int id, string name, long lengthMs, int priority = 0, bool loop = false, long loopStartMs = 0, long loopEndMs = -1, string file = "", bool? stream = null)
    {
        Stream = stream;
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(priority);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(priority, 255);
        Id = id;
        Name = name;
        LengthMs = lengthMs;
        Priority = priority;
        Loop = loop;
        LoopStartMs = loopStartMs;
        LoopEndMs = loopEndMs;
        File = file;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Length in milliseconds; negative when the cue has no fixed end.</summary>
    public long LengthMs { get; }

    /// <summary>0 to 255; a higher value wins a voice over a lower one.</summary>
    public int Priority { get; }

    public bool Loop { get; }

    public long LoopStartMs { get; }

    /// <summary>End of the loop region; negative means the end of the sound.</summary>
    public long LoopEndMs { get; }

    public string File { get; }

    /// <summary>
    /// Whether the cue plays from its file instead of being decoded whole: true or false as the sheet says, null to
    /// stream only sounds longer than <see cref="CueSheetBank.StreamFromMs"/>.
    /// </summary>
    public bool? Stream { get; }
}

/// <summary>
/// A cue sheet: a named bank of cues with their decoded sound. On disk one folder holds <c>cuesheet.json</c>
/// and the sound files it names.
/// </summary>
public sealed class CueSheetBank
{
    public const string ManifestFileName = "cuesheet.json";

    /// <summary>Sounds longer than this are streamed from their files unless the sheet says otherwise (songs, not effects).</summary>
    public const long StreamFromMs = 8000;

    private readonly CueInfo[] _cues;
    private readonly AudioClip?[] _clips;
    private readonly StreamedSound?[] _streams;

    public CueSheetBank(string name, IReadOnlyList<(CueInfo Cue, AudioClip Clip)> cues)
        : this(name, Sounds(cues))
    {
    }

    /// <summary>A bank of cues each either decoded (a clip) or streamed from its file.</summary>
    public CueSheetBank(string name, IReadOnlyList<(CueInfo Cue, AudioClip? Clip, StreamedSound? Stream)> cues)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(cues);
        Name = name;
        _cues = new CueInfo[cues.Count];
        _clips = new AudioClip?[cues.Count];
        _streams = new StreamedSound?[cues.Count];
        for (var i = 0; i < cues.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (_cues[j].Id == cues[i].Cue.Id)
                {
                    throw new InvalidDataException("Cue sheet " + name + " has cue id " + cues[i].Cue.Id + " twice.");
                }
            }

            if ((cues[i].Clip is null) == (cues[i].Stream is null))
            {
                throw new ArgumentException("Each cue has either a clip or a stream.", nameof(cues));
            }

            _cues[i] = cues[i].Cue;
            _clips[i] = cues[i].Clip;
            _streams[i] = cues[i].Stream;
        }
    }

    private static (CueInfo, AudioClip?, StreamedSound?)[] Sounds(IReadOnlyList<(CueInfo Cue, AudioClip Clip)> cues)
    {
        ArgumentNullException.ThrowIfNull(cues);
        var result = new (CueInfo, AudioClip?, StreamedSound?)[cues.Count];
        for (var i = 0; i < cues.Count; i++)
        {
            ArgumentNullException.ThrowIfNull(cues[i].Clip);
            result[i] = (cues[i].Cue, cues[i].Clip, null);
        }

        return result;
    }

    public string Name { get; }

    /// <summary>The cues in the order the sheet lists them.</summary>
    public IReadOnlyList<CueInfo> Cues => _cues;

    public bool TryGetCue(int id, out CueInfo cue)
    {
        var index = IndexOf(id);
        cue = index >= 0 ? _cues[index] : null!;
        return index >= 0;
    }

    public bool TryGetCue(string name, out CueInfo cue)
    {
        var index = IndexOf(name);
        cue = index >= 0 ? _cues[index] : null!;
        return index >= 0;
    }

    internal int IndexOf(int id)
    {
        for (var i = 0; i < _cues.Length; i++)
        {
            if (_cues[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    internal int IndexOf(string name)
    {
        for (var i = 0; i < _cues.Length; i++)
        {
            if (string.Equals(_cues[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The decoded sound of one of this bank's cues; null for a cue streamed from its file.</summary>
    public AudioClip? ClipOf(CueInfo cue) => _clips[IndexOfCue(cue)];

    /// <summary>The file a streamed cue plays from; null for a decoded cue.</summary>
    public StreamedSound? StreamOf(CueInfo cue) => _streams[IndexOfCue(cue)];

    /// <summary>True when the cue plays from its file.</summary>
    public bool IsStreamed(CueInfo cue) => StreamOf(cue) is not null;

    /// <summary>The length of the cue's sound itself (decoded or as its file's header states).</summary>
    public long SoundLengthMs(CueInfo cue)
    {
        var index = IndexOfCue(cue);
        return _clips[index]?.LengthMs ?? _streams[index]!.LengthMs;
    }

    private int IndexOfCue(CueInfo cue)
    {
        var index = Array.IndexOf(_cues, cue);
        return index >= 0 ? index : throw new ArgumentException("The cue is not one of this bank's.", nameof(cue));
    }

    internal CueInfo CueAt(int index) => _cues[index];

    internal AudioClip? ClipAt(int index) => _clips[index];

    internal StreamedSound? StreamAt(int index) => _streams[index];

    /// <summary>
    /// Loads a bank folder for playing at <paramref name="sampleRate"/>. Every sound's header is checked; short sounds
    /// are decoded whole, long ones (songs) only stream from their files as they play. Bad content fails with
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static CueSheetBank LoadFolder(string folder, int sampleRate)
    {
        var manifestPath = Path.Combine(folder, ManifestFileName);
        if (!System.IO.File.Exists(manifestPath))
        {
            throw new FileNotFoundException("The cue sheet has no " + ManifestFileName + ".", manifestPath);
        }

        Manifest manifest;
        try
        {
            manifest = ParseManifest(System.IO.File.ReadAllBytes(manifestPath));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(manifestPath + ": " + e.Message, e);
        }

        var list = new List<(CueInfo, AudioClip?, StreamedSound?)>(manifest.Cues.Count);
        foreach (var cue in manifest.Cues)
        {
            var path = Path.Combine(folder, cue.File);
            var info = SoundDecoder.ReadInfo(path, sampleRate);
            var stream = info.SourceFrames > 0 && (cue.Stream ?? info.LengthMs > StreamFromMs);
            if (stream)
            {
                list.Add((cue, null, new StreamedSound(path, info)));
            }
            else
            {
                list.Add((cue, SoundDecoder.DecodeFile(path, sampleRate), null));
            }
        }

        return new CueSheetBank(manifest.Name, list);
    }

    internal sealed record Manifest(string Name, List<CueInfo> Cues);

    /// <summary>Reads the manifest; file names must stay inside the bank's folder.</summary>
    internal static Manifest ParseManifest(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the cue sheet is not a JSON object");
        }

        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (!root.TryGetProperty("cues", out var cues) || cues.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the cue sheet has no \"cues\" array");
        }

        var result = new List<CueInfo>();
        foreach (var c in cues.EnumerateArray())
        {
            var id = RequireInt(c, "id");
            var cueName = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "";
            if (!c.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("cue " + id + " names no file");
            }

            var file = f.GetString()!;
            if (file.Length == 0 || file != Path.GetFileName(file) || file.Contains("..", StringComparison.Ordinal)
                || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file.Contains('\\'))
            {
                throw new InvalidDataException("cue " + id + " names a file outside its folder: \"" + file + "\"");
            }

            var priority = c.TryGetProperty("priority", out _) ? RequireInt(c, "priority") : 0;
            if (priority is < 0 or > 255)
            {
                throw new InvalidDataException("cue " + id + " has priority " + priority + " outside 0 to 255");
            }

            var lengthMs = c.TryGetProperty("lengthMs", out _) ? RequireLong(c, "lengthMs") : -1;
            var loop = c.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
            var loopStart = c.TryGetProperty("loopStartMs", out _) ? RequireLong(c, "loopStartMs") : 0;
            var loopEnd = c.TryGetProperty("loopEndMs", out _) ? RequireLong(c, "loopEndMs") : -1;
            if (loopStart < 0 || (loopEnd >= 0 && loopEnd <= loopStart))
            {
                throw new InvalidDataException("cue " + id + " has an empty or negative loop region");
            }

            bool? stream = c.TryGetProperty("stream", out var st) ? st.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException("cue " + id + " has a \"stream\" that is neither true nor false"),
            } : null;
            result.Add(new CueInfo(id, cueName, lengthMs, priority, loop, loopStart, loopEnd, file, stream));
        }

        return new Manifest(name, result);
    }

    private static int RequireInt(JsonElement e, string property)
    {
        if (e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var x))
        {
            return x;
        }

        throw new InvalidDataException("a cue has no whole-number \"" + property + "\"");
    }

    private static long RequireLong(JsonElement e, string property)
    {
        if (e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var x))
        {
            return x;
        }

        throw new InvalidDataException("a cue has no whole-number \"" + property + "\"");
    }
}
