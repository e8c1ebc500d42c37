using System.Globalization;
using Nimbrel.Engine;

namespace Nimbrel.Novel;

public enum NovelEndReason
{
    None,

    /// <summary>An "End" row or the last row of a chapter.</summary>
    Ended,

    /// <summary>A "Pause" row: the scenario may go on with a new jump.</summary>
    Paused,

    /// <summary>The scenario could not go on (an unknown label, a boot without chapters, a command that threw).</summary>
    Failed,
}

/// <summary>Reading settings; 1.0 is the fastest of each speed.</summary>
public sealed class NovelConfig
{
    public float MessageSpeed { get; set; } = 0.5f;

    /// <summary>The speed of pages this engine has shown before (a page read again after a jump back).</summary>
    public float ReadMessageSpeed { get; set; } = 0.5f;

    public float AutoPageSpeed { get; set; } = 0.5f;

    public bool AutoMode { get; set; }

    /// <summary>Pages are shown whole and advanced at once, waits and fades take no time.</summary>
    public bool SkipMode { get; set; }

    /// <summary>Characters per second of a message speed (0 gives 20, 1 gives 200).</summary>
    public static float CharactersPerSecond(float speed) => 20f + 180f * Math.Clamp(speed, 0f, 1f);

    /// <summary>Seconds a complete page stays before auto mode advances it (0 gives 3.5, 1 gives 0.5).</summary>
    public static float AutoPageDelay(float speed) => 0.5f + 3f * (1f - Math.Clamp(speed, 0f, 1f));
}

/// <summary>
/// One visual-novel engine: boots from exported data (chapters and settings tables), runs a scenario from a label on
/// a clock the caller steps (<see cref="Update"/>), and shows it through an <see cref="INovelView"/>. Find-asset hooks
/// and custom-command factories belong to this instance and go with it (<see cref="Dispose"/>).
/// </summary>
public sealed class NovelEngine : IDisposable
{
    /// <summary>Rows run without waiting in one frame before the scenario is taken to loop for ever.</summary>
    public const int MaxStepsPerFrame = 10000;

    private readonly List<NovelFindAsset> _findAssetHooks = [];
    private readonly List<NovelCommandFactory> _factories = [];
    private readonly Dictionary<(NovelFileType, string), NovelFileLoad> _files = [];
    private readonly List<NovelFileLoad> _loading = [];
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _labels = new(StringComparer.Ordinal);
    private readonly List<NovelCommand> _commands = [];
    private readonly List<int> _chapterEnds = [];
    private readonly HashSet<NovelCommand> _readPages = [];
    private readonly List<string> _problems = [];
    private int _pc = -1;
    private int _jumpTarget = -1;
    private NovelCommand? _holding;
    private NovelCommand? _page;
    private int _pageLength;
    private float _shown;
    private float _pageSpeed;
    private float _autoTimer;
    private bool _advanceRequested;
    private int _lastVisible = -1;
    private bool _disposed;

    public NovelEngine(INovelView? view = null, INovelSoundManager? soundManager = null)
    {
        View = view ?? NullNovelView.Instance;
        SoundManager = soundManager;
        Pictures = new NovelPictures(View);
        soundManager?.Init(SoundSettings);
    }

    public INovelView View { get; }

    public INovelSoundManager? SoundManager { get; }

    public NovelSoundSettings SoundSettings { get; } = new();

    public NovelConfig Config { get; } = new();

    public NovelPictures Pictures { get; }

    /// <summary>Seconds a file may take to load before the engine gives it up.</summary>
    public float FileLoadTimeout { get; set; } = 10f;

    public NovelSettings Settings { get; private set; } = new();

    // --- Flags polled each frame ---------------------------------------------------------------------------------

    /// <summary>Raised once a boot has begun.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Raised while the boot still waits for its chapter and settings files.</summary>
    public bool IsBootLoading { get; private set; }

    /// <summary>Raised once the boot has parsed its chapters (whether or not any could be read).</summary>
    public bool IsBooted { get; private set; }

    /// <summary>A scenario is running (from a jump until its end, pause or failure).</summary>
    public bool IsRunning { get; private set; }

    /// <summary>A running scenario is held by its current row (a page, a wait, a load, a custom command).</summary>
    public bool IsWaiting => (IsRunning && _holding is not null) || _pendingJump is not null;

    /// <summary>Raised when the scenario reached its end or a pause point, or failed.</summary>
    public bool IsEndOrPaused => EndReason != NovelEndReason.None;

    public bool HasEnded => EndReason is NovelEndReason.Ended or NovelEndReason.Failed;

    public NovelEndReason EndReason { get; private set; }

    /// <summary>Raised once the instance is disposed: a caller waiting for its end should stop waiting.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Why the scenario failed (null unless <see cref="EndReason"/> is Failed).</summary>
    public string? Failure { get; private set; }

    /// <summary>Every problem the engine logged: bad rows, lost files, unknown labels.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The row running now, or null.</summary>
    public NovelRow? CurrentRow => _pc >= 0 && _pc < _commands.Count ? _commands[_pc].Row : null;

    /// <summary>Seconds of the frame being run (commands' waits count with it).</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Characters of the current page shown so far.</summary>
    public int VisibleCharacters => _page is null ? 0 : Math.Min(_pageLength, (int)_shown);

    public bool IsPageComplete => _page is not null && _shown >= _pageLength;

    public bool HasLabel(string label) => _labels.ContainsKey(label);

    // --- Hooks ---------------------------------------------------------------------------------------------------

    /// <summary>Adds a find-asset hook; hooks added later are asked first. Disposing the result removes it.</summary>
    public IDisposable AddFindAssetHook(NovelFindAsset hook)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _findAssetHooks.Add(hook);
        return new Removal(() => _findAssetHooks.Remove(hook));
    }

    /// <summary>Adds a custom-command factory, asked for every row at the boot's parse. Disposing the result removes it.</summary>
    public IDisposable AddCommandFactory(NovelCommandFactory factory)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _factories.Add(factory);
        return new Removal(() => _factories.Remove(factory));
    }

    /// <summary>A factory for one command id (exact, case-sensitive).</summary>
    public IDisposable AddCommand(string id, Func<NovelRow, NovelCommand> create) =>
        AddCommandFactory((commandId, row, _) => string.Equals(commandId, id, StringComparison.Ordinal) ? create(row) : null);

    internal int FindAssetHookCount => _findAssetHooks.Count;

    internal int FactoryCount => _factories.Count;

    // --- Boot ----------------------------------------------------------------------------------------------------

    /// <summary>Boots from data already in memory.</summary>
    public void Boot(NovelScenarioSet set)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        IsStarted = true;
        Parse(set);
    }

    /// <summary>
    /// Boots from files loaded through the find-asset hooks: all loads are asked first, then the chapters are read in
    /// list order. A chapter that fails, times out or does not read is logged and left out.
    /// </summary>
    public void Boot(NovelBootData data)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        IsStarted = true;
        IsBootLoading = true;
        var root = data.ResourceRoot;
        var chapters = data.ChapterFiles.Select(name => (name, load: LoadFile(name, NovelFileType.Text, null, root))).ToList();
        var sounds = data.SoundsFile is { } s ? LoadFile(s, NovelFileType.Text, null, root) : null;
        var textures = data.TexturesFile is { } t ? LoadFile(t, NovelFileType.Text, null, root) : null;
        var parameters = data.ParametersFile is { } p ? LoadFile(p, NovelFileType.Text, null, root) : null;
        _bootStep = () =>
        {
            if (chapters.Any(c => !c.load.IsDone) || sounds?.IsDone == false || textures?.IsDone == false || parameters?.IsDone == false)
            {
                return false;
            }

            var set = new NovelScenarioSet
            {
                Sounds = ReadSheet(data.SoundsFile, sounds),
                Textures = ReadSheet(data.TexturesFile, textures),
                Parameters = ReadSheet(data.ParametersFile, parameters),
            };
            foreach (var (name, load) in chapters)
            {
                if (ReadSheet(name, load) is { } sheet)
                {
                    set.AddChapter(sheet);
                }
            }

            Parse(set);
            IsBootLoading = false;
            return true;
        };
    }

    private Func<bool>? _bootStep;
    private string? _pendingJump;

    private NovelSheet? ReadSheet(string? name, NovelFileLoad? load)
    {
        if (name is null || load is null)
        {
            return null;
        }

        if (load.State != NovelLoadState.Loaded)
        {
            return null;
        }

        if (load.File?.Asset is not string text)
        {
            Report($"{name} is not a text file");
            return null;
        }

        try
        {
            return NovelSheet.Parse(name, text);
        }
        catch (NovelFormatException e)
        {
            Report(e.Message);
            return null;
        }
    }

    private void Parse(NovelScenarioSet set)
    {
        Settings = NovelSettings.From(set, Report);
        foreach (var (name, value) in Settings.Parameters)
        {
            _parameters.TryAdd(name, value);
        }

        foreach (var chapter in set.Chapters)
        {
            if (!chapter.HasColumn(NovelColumns.Command))
            {
                Report($"{chapter.FileName}: the sheet has no \"{NovelColumns.Command}\" column; the chapter is left out");
                continue;
            }

            NovelRow? trailingLabel = null;
            foreach (var row in chapter.Rows)
            {
                var id = row.Get(NovelColumns.Command);
                if (id is not null && id[0] == '*')
                {
                    var label = id[1..].Trim();
                    if (label.Length == 0)
                    {
                        Report($"{row.Where}: a label row without a name is left out");
                    }
                    else if (!_labels.TryAdd(label, _commands.Count))
                    {
                        Report($"{row.Where}: the label \"{NovelRow.Clip(label)}\" is named twice; the first one is kept");
                    }
                    else
                    {
                        trailingLabel = row;
                    }

                    continue;
                }

                if (Build(id ?? NovelBuiltIns.Text, row) is { } command)
                {
                    _commands.Add(command);
                    trailingLabel = null;
                }
            }

            if (trailingLabel is not null)
            {
                // A label after the chapter's last row ends the chapter rather than running into the next one.
                _commands.Add(new StopCommand(trailingLabel, NovelEndReason.Ended));
            }

            _chapterEnds.Add(_commands.Count);
        }

        IsBooted = true;
        if (_commands.Count == 0)
        {
            Report("the engine booted without any scenario row");
        }
    }

    private NovelCommand? Build(string id, NovelRow row)
    {
        try
        {
            NovelCommand? command = null;
            foreach (var factory in _factories)
            {
                command = factory(id, row, Settings) ?? command;
            }

            command ??= NovelBuiltIns.Create(id, row, Settings);
            if (command is null)
            {
                Report($"{row.Where}: unknown command \"{NovelRow.Clip(id)}\"; the row is left out");
            }

            return command;
        }
        catch (NovelFormatException e)
        {
            Report(e.Message + "; the row is left out");
            return null;
        }
    }

    // --- Running -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the scenario at <paramref name="label"/>. An unknown label (or a boot without the label) ends the
    /// scenario at once as failed, so a caller waiting for the end is never held.
    /// </summary>
    public void JumpToLabel(string label)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsBootLoading)
        {
            // The boot still reads its chapters: the jump is made as soon as it has.
            _pendingJump = label;
            EndReason = NovelEndReason.None;
            return;
        }

        EndReason = NovelEndReason.None;
        Failure = null;
        _holding = null;
        EndPage();
        if (!_labels.TryGetValue(label, out var target))
        {
            IsRunning = true;
            Stop(NovelEndReason.Failed, $"unknown label \"{NovelRow.Clip(label)}\"");
            return;
        }

        IsRunning = true;
        _pc = -1;
        _jumpTarget = target;
    }

    /// <summary>A jump from a row: an unknown label ends the scenario as failed.</summary>
    public void JumpFromScenario(string label, NovelRow from)
    {
        if (_labels.TryGetValue(label, out var target))
        {
            _jumpTarget = target;
        }
        else
        {
            Stop(NovelEndReason.Failed, $"{from.Where}: unknown label \"{NovelRow.Clip(label)}\"");
        }
    }

    /// <summary>Ends (or pauses) the running scenario; a failure is logged and kept in <see cref="Failure"/>.</summary>
    public void Stop(NovelEndReason reason, string? failure)
    {
        if (!IsRunning)
        {
            return;
        }

        if (reason == NovelEndReason.Failed)
        {
            Report("the scenario failed: " + failure);
            Failure = failure;
        }

        IsRunning = false;
        EndReason = reason;
        _holding = null;
        _jumpTarget = -1;
        EndPage();
    }

    /// <summary>A tap: shows the rest of the page, or advances a page already whole.</summary>
    public void Tap()
    {
        if (_page is null)
        {
            return;
        }

        if (_shown < _pageLength)
        {
            _shown = _pageLength;
        }
        else
        {
            _advanceRequested = true;
        }
    }

    public int GetParameter(string name)
    {
        if (_parameters.TryGetValue(name, out var value))
        {
            return value;
        }

        Report($"the parameter \"{NovelRow.Clip(name)}\" is not set; 0 is used");
        _parameters[name] = 0;
        return 0;
    }

    public bool TryGetParameter(string name, out int value) => _parameters.TryGetValue(name, out value);

    public void SetParameter(string name, int value) => _parameters[name] = value;

    /// <summary>One frame of <paramref name="deltaTime"/> seconds: loads, the scenario, the page, fades and sounds.</summary>
    public void Update(float deltaTime)
    {
        if (_disposed)
        {
            return;
        }

        FrameDelta = deltaTime < 0f || float.IsNaN(deltaTime) ? 0f : deltaTime;
        TickLoads();
        if (_bootStep is not null && _bootStep())
        {
            _bootStep = null;
            if (_pendingJump is { } pending)
            {
                _pendingJump = null;
                JumpToLabel(pending);
            }
        }

        TickPage();
        RunRows();
        Pictures.Update(FrameDelta, Config.SkipMode);
        SoundManager?.Update(FrameDelta);
        var visible = VisibleCharacters;
        if (_page is not null && visible != _lastVisible)
        {
            _lastVisible = visible;
            View.SetVisibleCharacters(visible, IsPageComplete);
        }
    }

    private void RunRows()
    {
        var steps = 0;
        while (IsRunning)
        {
            if (_holding is not null)
            {
                bool wait;
                try
                {
                    wait = _holding.Wait(this);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Stop(NovelEndReason.Failed, $"{_holding.Row.Where}: {e.GetType().Name}: {e.Message}");
                    return;
                }

                if (wait)
                {
                    return;
                }

                _holding = null;
            }

            if (!IsRunning)
            {
                return;
            }

            var next = _jumpTarget >= 0 ? _jumpTarget : _pc + 1;
            var jumped = _jumpTarget >= 0;
            _jumpTarget = -1;
            if (!jumped && _pc >= 0 && _chapterEnds.Contains(next))
            {
                Stop(NovelEndReason.Ended, null);
                return;
            }

            if (next >= _commands.Count)
            {
                Stop(NovelEndReason.Ended, null);
                return;
            }

            if (++steps > MaxStepsPerFrame)
            {
                Stop(NovelEndReason.Failed, $"{_commands[next].Row.Where}: the scenario runs in a loop that never waits");
                return;
            }

            _pc = next;
            var command = _commands[_pc];
            _holding = command;
            try
            {
                command.Do(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A custom command that throws: the row is logged and the scenario goes on with the next one.
                Report($"{command.Row.Where}: {e.GetType().Name}: {e.Message}; the row is skipped");
                _holding = null;
            }
        }
    }

    // --- Pages ---------------------------------------------------------------------------------------------------

    internal void BeginPage(NovelCommand command, string? speaker, string text)
    {
        _page = command;
        _pageLength = CountCharacters(text);
        _pageSpeed = _readPages.Add(command) ? Config.MessageSpeed : Config.ReadMessageSpeed;
        _shown = 0f;
        _autoTimer = 0f;
        _advanceRequested = false;
        _lastVisible = -1;
        View.ShowMessage(speaker, text);
    }

    internal bool IsPageOf(NovelCommand command) => ReferenceEquals(_page, command);

    private void TickPage()
    {
        if (_page is null)
        {
            return;
        }

        if (Config.SkipMode)
        {
            _shown = _pageLength;
            _advanceRequested = true;
        }
        else if (_shown < _pageLength)
        {
            _shown = MathF.Min(_pageLength, _shown + NovelConfig.CharactersPerSecond(_pageSpeed) * FrameDelta);
        }
        else if (Config.AutoMode)
        {
            _autoTimer += FrameDelta;
            if (_autoTimer >= NovelConfig.AutoPageDelay(Config.AutoPageSpeed))
            {
                _advanceRequested = true;
            }
        }

        if (_advanceRequested)
        {
            EndPage();
        }
    }

    private void EndPage()
    {
        if (_page is null)
        {
            return;
        }

        _page = null;
        _advanceRequested = false;
        View.HideMessage();
    }

    /// <summary>Characters a page shows one by one: its text without tags and line breaks.</summary>
    internal static int CountCharacters(string text)
    {
        var plain = RichText.ToPlainText(text);
        var count = 0;
        var e = StringInfo.GetTextElementEnumerator(plain);
        while (e.MoveNext())
        {
            if (e.GetTextElement() is not ("\n" or "\r\n"))
            {
                count++;
            }
        }

        return count;
    }

    internal float FadeTime(float seconds) => Config.SkipMode ? 0f : seconds;

    internal void PlaySound(string group, string label, NovelSoundData data, float fadeIn, float fadeOut)
    {
        if (SoundManager is null)
        {
            return;
        }

        SoundManager.Play(group, label, data, fadeIn, fadeOut);
    }

    // --- Files ---------------------------------------------------------------------------------------------------

    private string _resourceRoot = string.Empty;

    /// <summary>
    /// Loads a file through the hooks (the last added that answers), once per name and type. A file no hook answers,
    /// one that fails or one that takes longer than <see cref="FileLoadTimeout"/> ends as failed and is logged.
    /// </summary>
    public NovelFileLoad LoadFile(string name, NovelFileType type, NovelRow? setting) => LoadFile(name, type, setting, null);

    private NovelFileLoad LoadFile(string name, NovelFileType type, NovelRow? setting, string? root)
    {
        if (root is not null)
        {
            _resourceRoot = root;
        }

        if (_files.TryGetValue((type, name), out var known) && known.State != NovelLoadState.Failed)
        {
            return known;
        }

        var request = new NovelFileRequest(name, _resourceRoot + name, type, setting);
        INovelFile? file = null;
        for (var i = _findAssetHooks.Count - 1; i >= 0 && file is null; i--)
        {
            file = _findAssetHooks[i](request);
        }

        var load = new NovelFileLoad(request, file);
        _files[(type, name)] = load;
        if (file is null)
        {
            Fail(load, "no find-asset hook gives this file");
            return load;
        }

        _loading.Add(load);
        try
        {
            file.Load(
                () =>
                {
                    if (load.State == NovelLoadState.Loading)
                    {
                        load.State = NovelLoadState.Loaded;
                    }
                },
                error => Fail(load, error));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(load, e.Message);
        }

        return load;
    }

    private void Fail(NovelFileLoad load, string error)
    {
        if (load.State != NovelLoadState.Loading)
        {
            return;
        }

        load.State = NovelLoadState.Failed;
        load.Error = error;
        Report($"the file \"{NovelRow.Clip(load.Request.Address)}\" did not load: {error}");
    }

    private void TickLoads()
    {
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            var load = _loading[i];
            if (load.State == NovelLoadState.Loading)
            {
                load.Elapsed += FrameDelta;
                if (load.Elapsed >= FileLoadTimeout)
                {
                    Fail(load, "timed out");
                }
            }

            if (load.IsDone)
            {
                _loading.RemoveAt(i);
            }
        }
    }

    private void Report(string message)
    {
        _problems.Add(message);
        Log.Warning("[novel] " + message);
    }

    /// <summary>Ends the scenario, unloads the files and removes this instance's hooks and factories.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        IsRunning = false;
        _findAssetHooks.Clear();
        _factories.Clear();
        SoundManager?.StopAll(0f);
        foreach (var load in _files.Values)
        {
            if (load.State == NovelLoadState.Loaded)
            {
                load.File?.Unload();
            }
        }

        _files.Clear();
        _loading.Clear();
        Pictures.Clear();
        _disposed = true;
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
