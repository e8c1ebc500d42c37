using System.Numerics;
using Nimbrel.Engine.Audio;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// A host without a window, stepped by hand: every test of game code runs here. Each <see cref="Step"/> runs one
/// frame of the given length; input is scripted through <see cref="Input"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(HostOptions? options = null, IScreenBackend? screen = null, NullRenderBackend? renderer = null)
    {
        options ??= new HostOptions();
        Screen = screen ?? new FixedScreen(options.Width, options.Height);
        Renderer = renderer ?? new NullRenderBackend();
        Input = new ScriptedInput();
        InitializeEngine(options, Screen, Renderer, Input);
        Application.UseLinkOpener(Links);
        Audio = new ManualAudioOutput();
        AudioSystem.Install(Audio);
    }

    /// <summary>The sound output: the test says how many frames the device consumes.</summary>
    public ManualAudioOutput Audio { get; }

    public IScreenBackend Screen { get; }

    public NullRenderBackend Renderer { get; }

    public ScriptedInput Input { get; }

    /// <summary>The web pages the game asked to open, and what opening them answers.</summary>
    public RecordingLinkOpener Links { get; } = new();

    /// <summary>When set, frames are drawn into the recording renderer.</summary>
    public bool Draw { get; set; } = true;

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        var wasCurrent = Current == this;
        base.Dispose();

        // No frame runs after this: work still arriving for this game must not wait for one (see Retire).
        if (wasCurrent)
        {
            FrameScheduler.Retire();
        }
    }

    public void Step(double seconds = DefaultFrameSeconds) => RunFrame(seconds, Draw ? _draw ??= () => DrawPass.Draw(Renderer) : null);

    // Made once: a new delegate every frame would be the frame's only allocation.
    private Action? _draw;

    public void StepFrames(int frames, double seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 100_000, double seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            // Work that runs off the main thread (decoding) needs real time too, however fast frames are stepped.
            if ((i & 63) == 63)
            {
                Thread.Sleep(1);
            }

            Step(seconds);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Steps frames until the task ends and returns (or rethrows) its outcome.</summary>
    public void Run(Task task, int maxFrames = 100_000, double seconds = DefaultFrameSeconds)
    {
        RunUntil(() => task.IsCompleted, maxFrames, seconds);
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Task<T> task, int maxFrames = 100_000, double seconds = DefaultFrameSeconds)
    {
        RunUntil(() => task.IsCompleted, maxFrames, seconds);
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>Input that a test scripts: contacts down or released, and keys held.</summary>
public sealed class ScriptedInput : IInputBackend, IPointerDeviceBackend, IClipboardBackend
{
    private float _wheel;

    /// <summary>Where the mouse is (for the wheel); a press moves it too.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The clipboard's text.</summary>
    public string Clipboard { get; set; } = string.Empty;

    /// <summary>Turns the wheel by notches before the next frame (positive: away from the user).</summary>
    public void Scroll(float notches, Vector2? at = null)
    {
        _wheel += notches;
        if (at is { } p)
        {
            PointerPosition = p;
        }
    }

    float IPointerDeviceBackend.WheelMove
    {
        get
        {
            var w = _wheel;
            _wheel = 0f;
            return w;
        }
    }

    string IClipboardBackend.GetClipboardText() => Clipboard;

    void IClipboardBackend.SetClipboardText(string text) => Clipboard = text;

    private readonly Dictionary<int, Vector2> _down = new();
    private readonly List<(int Id, Vector2 Position)> _tapped = new();
    private readonly HashSet<Key> _keys = new();
    private readonly List<char> _text = new();

    public void Press(int id, Vector2 position)
    {
        _down[id] = position;
        PointerPosition = position;
    }

    public void Move(int id, Vector2 position)
    {
        _down[id] = position;
        PointerPosition = position;
    }

    public void Release(int id) => _down.Remove(id);

    /// <summary>A contact pressed and released between two frames.</summary>
    public void Tap(int id, Vector2 position) => _tapped.Add((id, position));

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    public void Type(string text) => _text.AddRange(text);

    void IInputBackend.Poll(List<RawPointer> down, List<int> releasedThisFrame)
    {
        foreach (var (id, position) in _down)
        {
            down.Add(new RawPointer(id, position));
        }

        foreach (var (id, position) in _tapped)
        {
            if (!_down.ContainsKey(id))
            {
                down.Add(new RawPointer(id, position));
                releasedThisFrame.Add(id);
            }
        }

        _tapped.Clear();
    }

    bool IInputBackend.IsKeyDown(Key key) => _keys.Contains(key);

    void IInputBackend.ReadTypedText(List<char> characters)
    {
        characters.AddRange(_text);
        _text.Clear();
    }
}
