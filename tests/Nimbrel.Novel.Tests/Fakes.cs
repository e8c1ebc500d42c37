/*
 * Fakes the engine's files, view, sound middleware and log, and boots a scenario from strings held
 * in memory. Boot hands FakeStore.Find to the engine as its asset hook, so a file request ends in
 * a FakeFile that completes within Load or when the test calls Complete. The view and the voices
 * keep what they were told, for the test to assert on later. After Boot a test picks a label with
 * JumpToLabel, then moves time with Run, Frame or TapThrough, which call Update in fixed steps of
 * 1/60 second.
 */
using Nimbrel.Engine;

namespace Nimbrel.Novel.Tests;

/// <summary>A file the test finishes by hand (or never).</summary>
internal sealed class FakeFile(string name, NovelFileType type, object? asset) : INovelFile
{
    private Action? _complete;
    private Action<string>? _failed;

    public string Name { get; } = name;

    public NovelFileType Type { get; } = type;

    /// <summary>
    /// True from Complete until Unload. FailLoad leaves it false, so a failed file looks the same
    /// here as one still loading.
    /// </summary>
    public bool IsLoadEnded { get; private set; }

    public object? Asset { get; private set; }

    public bool Unloaded { get; private set; }

    public bool Asked { get; private set; }

    /// <summary>Completes within the load call.</summary>
    public bool Immediate { get; init; } = true;

    public void Load(Action onComplete, Action<string> onFailed)
    {
        // Asked and both callbacks are stored before the Immediate check, because Complete may run
        // inside this call and needs _complete to be set.
        Asked = true;
        _complete = onComplete;
        _failed = onFailed;
        if (Immediate)
        {
            Complete();
        }
    }

    public void Complete()
    {
        // The state is set before the callback runs, so code that reads IsLoadEnded or Asset from
        // within the callback sees a finished file. Without a prior Load there is no callback and
        // just the state changes.
        IsLoadEnded = true;
        Asset = asset;
        _complete?.Invoke();
    }

    public void FailLoad(string error) => _failed?.Invoke(error);

    public void Unload()
    {
        Unloaded = true;
        // Asset keeps its value after an unload; tests tell the states apart by Unloaded and
        // IsLoadEnded.
        IsLoadEnded = false;
    }
}

/// <summary>Files by name: texts for scenarios and tables, anything else as a named object.</summary>
internal sealed class FakeStore
{
    public Dictionary<string, FakeFile> Files { get; } = new(StringComparer.Ordinal);

    public List<NovelFileRequest> Requests { get; } = [];

    public FakeFile Add(string address, object? asset, bool immediate = true, NovelFileType type = NovelFileType.Text)
    {
        var file = new FakeFile(address, type, asset) { Immediate = immediate };
        // The indexer replaces a file already held under the same address instead of throwing.
        Files[address] = file;
        return file;
    }

    public INovelFile? Find(NovelFileRequest request)
    {
        // The request is recorded before the lookup, so Requests also lists those that find
        // nothing and return null.
        Requests.Add(request);
        return Files.GetValueOrDefault(request.Address);
    }
}

internal sealed class RecordingView : INovelView
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Alpha by picture handle. RemovePicture drops the entry, so a missing key tells a test that
    /// the picture is gone.
    /// </summary>
    public Dictionary<int, float> Alphas { get; } = [];

    public string? Speaker { get; private set; }

    public string? Message { get; private set; }

    public int Visible { get; private set; }

    public bool WindowShown { get; private set; }

    public void ShowMessage(string? speaker, string text)
    {
        Speaker = speaker;
        Message = text;
        Visible = 0;
        WindowShown = true;
        Calls.Add("message " + text);
    }

    /// <summary>
    /// Runs without an entry in Calls, as do alpha changes and HideMessage, so tests can compare
    /// Calls exactly without counting frames.
    /// </summary>
    public void SetVisibleCharacters(int count, bool pageComplete) => Visible = count;

    public void HideMessage() => WindowShown = false;

    public void AddPicture(int handle, NovelLayer layer, object? picture, float x)
    {
        Alphas[handle] = 0f;
        Calls.Add($"add {handle} {layer} {picture}");
    }

    public void SetPictureAlpha(int handle, float alpha) => Alphas[handle] = alpha;

    public void RemovePicture(int handle)
    {
        Alphas.Remove(handle);
        Calls.Add($"remove {handle}");
    }
}

/// <summary>A sound source of the fake middleware: ready at once unless told otherwise, playing until ended.</summary>
internal sealed class FakeVoice(NovelSoundData data) : INovelVoice
{
    public NovelSoundData Data { get; } = data;

    public bool IsReady { get; set; } = true;

    public bool Loop { get; set; }

    public float Volume { get; set; }

    /// <summary>
    /// Start and Stop change it, but a sound does not end by itself: a test sets PlayEnd by hand to
    /// play that part of the middleware.
    /// </summary>
    public NovelVoiceStatus Status { get; set; } = NovelVoiceStatus.Stop;

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public void Start()
    {
        Starts++;
        Status = NovelVoiceStatus.Playing;
    }

    public void Stop()
    {
        Stops++;
        Status = NovelVoiceStatus.Stop;
    }
}

internal sealed class FakeMiddleware
{
    public List<FakeVoice> Voices { get; } = [];

    public bool ReadyAtOnce { get; set; } = true;

    public INovelVoice? Create(NovelSoundData data)
    {
        // ReadyAtOnce is read at creation, so a test must change it before the sound is played;
        // voices made earlier keep their own IsReady.
        var voice = new FakeVoice(data) { IsReady = ReadyAtOnce };
        Voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// A lazy query: each enumeration looks at the voices' status at that moment.
    /// </summary>
    public IEnumerable<FakeVoice> Playing => Voices.Where(v => v.Status == NovelVoiceStatus.Playing);
}

/// <summary>Captures the engine log's lines for a test and keeps the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the setting from before it
    /// is switched off, ready for Dispose to put back.
    /// </summary>
    private readonly bool _console = Log.WriteToConsole;

    public LogCapture()
    {
        Log.WriteToConsole = false;
        Log.Written += OnWritten;
    }

    public List<string> Lines { get; } = [];

    private void OnWritten(LogLevel level, string line) => Lines.Add(line);

    public void Dispose()
    {
        // Log.Written is static and outlives the test, so without this the handler would go on
        // collecting lines from later tests.
        Log.Written -= OnWritten;
        Log.WriteToConsole = _console;
    }
}

internal static class Novel
{
    /// <summary>
    /// Eight columns with Text last, so seven bars before a text in a Sheet row put it in the Text
    /// cell. A row with fewer cells stays short, and its missing cells read as null.
    /// </summary>
    public const string Header = "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText";

    /// <summary>
    /// The empty cells are cases too: rain has no cue sheet, and bell leaves Loop empty, which
    /// reads as false.
    /// </summary>
    public const string Sounds = "Label\tFile\tCueSheet\tLoop\tVolume\n" +
        "town\tbgm_town.wav\tB0101\ttrue\t0.8\n" +
        "rain\tamb_rain.wav\t\ttrue\t\n" +
        "hello\tvo_hello.wav\tV0001\tfalse\t\n" +
        "bell\tse_bell.wav\tS0001\t\t\n";

    public const string Textures = "Label\tFile\n" +
        "street\tbg_street.png\n" +
        "aoi_smile\taoi_smile.png\n" +
        "aoi_sad\taoi_sad.png\n";

    /// <summary>A sheet from rows written with "|" between cells (padded to the header's columns).</summary>
    public static string Sheet(params string[] rows) =>
        Header + "\n" + string.Join("\n", rows.Select(r => r.Replace('|', '\t')));

    /// <summary>An engine booted from texts already in memory, with the fake store as its file hook.</summary>
    public static NovelEngine Boot(
        string scenario, FakeStore? store = null, INovelView? view = null, INovelSoundManager? sound = null,
        Action<NovelEngine>? beforeBoot = null, string? parameters = null)
    {
        var engine = new NovelEngine(view, sound);
        store ??= new FakeStore();
        foreach (var name in new[] { "bg_street.png", "aoi_smile.png", "aoi_sad.png", "bgm_town.wav", "amb_rain.wav", "vo_hello.wav", "se_bell.wav" })
        {
            // Files the test added itself are kept, so it can pass in one that completes late or
            // fails.
            if (!store.Files.ContainsKey(name))
            {
                // The asset is the file's own name, which lets a test compare a shown picture with
                // a string such as "aoi_smile.png".
                store.Add(name, name, type: name.EndsWith(".png", StringComparison.Ordinal) ? NovelFileType.Texture : NovelFileType.Sound);
            }
        }

        engine.AddFindAssetHook(store.Find);
        // Runs once the file hook is in place but before Boot, for setup that has to be there
        // while booting.
        beforeBoot?.Invoke(engine);
        engine.Boot(NovelScenarioSet.FromTexts([("chapter.tsv", scenario)], Sounds, Textures, parameters));
        return engine;
    }

    /// <summary>Steps the engine's clock in 1/60-second frames.</summary>
    public static void Run(this NovelEngine engine, float seconds)
    {
        // The small subtraction keeps a product that lands just above a whole number from adding a
        // frame: 0.25 seconds gives 14.999, rounded up to 15 frames.
        var frames = (int)MathF.Ceiling(seconds * 60f - 0.001f);
        for (var i = 0; i < frames; i++)
        {
            engine.Update(1f / 60f);
        }
    }

    public static void Frame(this NovelEngine engine) => engine.Update(1f / 60f);

    /// <summary>Taps until the scenario ends (a bounded number of times).</summary>
    public static void TapThrough(this NovelEngine engine, int maxTaps = 100)
    {
        // Stops as soon as the engine no longer runs. Reaching maxTaps raises no error, so callers
        // assert the end reason themselves.
        for (var i = 0; i < maxTaps && engine.IsRunning; i++)
        {
            engine.Tap();
            engine.Frame();
        }
    }
}
