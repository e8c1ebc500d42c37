using System.Globalization;
using System.Numerics;

namespace Nimbrel.Engine.Hosting;

public enum InputScriptState
{
    Running,

    /// <summary>Every step ran and none quit: the game goes on for whoever sits at it.</summary>
    Finished,

    /// <summary>A quit step ended the game with its status.</summary>
    Quit,

    /// <summary>A wait timed out, a screenshot could not be written, or the game ended first.</summary>
    Failed,
}

/// <summary>
/// Runs a script inside the frame loop of the running host. It acts once per frame, after the frame is drawn:
/// it checks what the frame showed (active scene, drawn texts), writes screenshots of it, and sets the input the
/// next frame polls. One step begins per frame at most; a click or a key press is down for one frame and up in the
/// next. Every finished step is logged with its time ("[script] 1.234 s line 5: click 960 540"); a failure is
/// logged with its line and quits the game, and <see cref="ExitCode"/> is then <see cref="FailureStatus"/>.
/// </summary>
public sealed class InputScriptRunner : IDisposable
{
    public const int FailureStatus = 3;
    private const string Prefix = "[script] ";
    private const int MaxLogLines = 10_000;

    private readonly InputScript _script;
    private readonly string _outputFolder;
    private readonly Func<double> _clock;
    private readonly Func<string, bool> _capture;
    private readonly InputScriptInput _input;
    private readonly IDisposable _tick;
    private readonly object _logGate = new();
    private readonly List<string> _logLines = new();
    private readonly bool _watchLog;
    private int _index;
    private bool _begun;
    private int _phase;
    private double _stepStart;
    private int _quitStatus;
    private IDrawnTextRecorder? _textRecorder;
    private bool _ownsTextRecording;
    private int _textScanFrom;
    private string[] _textLines = [];
    private bool _disposed;
    private string? _lastProbe;
    private double _lastProbeValue;
    private bool _chainNext;

    /// <param name="script">The steps.</param>
    /// <param name="outputFolder">Where screenshot paths start.</param>
    /// <param name="clock">Seconds, for waits and time-outs; by default the time since process start.</param>
    /// <param name="capture">Writes the drawn frame to a file; by default the renderer's screen capture.</param>
    public InputScriptRunner(InputScript script, string outputFolder, Func<double>? clock = null, Func<string, bool>? capture = null)
    {
        _script = script;
        _outputFolder = Path.GetFullPath(outputFolder);
        _clock = clock ?? (static () => ProcessClock.Seconds);
        _capture = capture ?? (static path => Graphics.Backend.CaptureScreen(path));
        _input = new InputScriptInput(Input.Backend);
        Input.Backend = _input;
        _watchLog = script.Steps.Any(static s => s is WaitLogStep);
        if (_watchLog)
        {
            Log.Written += OnLogWritten;
        }

        _tick = PlayerLoop.Register(PlayerLoopTiming.PostDraw, Tick);
        Log.Info(Prefix + $"running {script.Name} ({script.Steps.Count} steps); screenshots go to {_outputFolder}");
    }

    public InputScriptState State { get; private set; }

    /// <summary>Why the script failed; null unless it did.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step running now (null once the script has ended).</summary>
    public InputScriptStep? CurrentStep => State == InputScriptState.Running && _index < _script.Steps.Count ? _script.Steps[_index] : null;

    /// <summary>0 when the script finished, the status of its quit step, or <see cref="FailureStatus"/>.</summary>
    public int ExitCode => State switch
    {
        InputScriptState.Quit => _quitStatus,
        InputScriptState.Failed => FailureStatus,
        _ => 0,
    };

    /// <summary>Call when the frame loop has ended: a script still running then fails. Returns the exit code.</summary>
    public int Complete()
    {
        if (State == InputScriptState.Running)
        {
            Fail("the game ended before the step was done");
        }

        return ExitCode;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _tick.Dispose();
        Log.Written -= OnLogWritten;
        StopTextRecording();
        if (ReferenceEquals(Input.Backend, _input))
        {
            Input.Backend = _input.Inner;
        }
    }

    private void Tick()
    {
        if (State != InputScriptState.Running)
        {
            return;
        }

        try
        {
            Advance(_clock());
        }
        catch (Exception e)
        {
            Fail("the step could not run: " + e.Message);
        }
    }

    private void Advance(double now)
    {
        if (_index >= _script.Steps.Count)
        {
            Finish(now);
            return;
        }

        var step = _script.Steps[_index];
        if (!_begun)
        {
            _begun = true;
            _phase = 0;
            _stepStart = now;
        }

        _chainNext = false;
        if (!Run(step, now) || State != InputScriptState.Running)
        {
            return;
        }

        Log.Info(Prefix + string.Create(CultureInfo.InvariantCulture, $"{now:0.000} s line {step.Line}: {Log.Clip(step.Source)}")
            + (now - _stepStart >= 0.0005 ? string.Create(CultureInfo.InvariantCulture, $" (after {now - _stepStart:0.000} s)") : string.Empty));
        _index++;
        _begun = false;
        if (_index >= _script.Steps.Count)
        {
            Finish(now);
        }
        else if (_chainNext)
        {
            // A value of the game was reached: what the script does on it begins in this very frame.
            Advance(now);
        }
    }

    /// <summary>Runs one frame of a step; true when it is done.</summary>
    private bool Run(InputScriptStep step, double now)
    {
        var elapsed = now - _stepStart;
        switch (step)
        {
            case WaitSecondsStep wait:
                return elapsed >= wait.Seconds;

            case WaitSceneStep wait:
                if (SceneManager.ActiveSceneOrNull?.Name == wait.Scene)
                {
                    return true;
                }

                if (elapsed >= wait.Timeout)
                {
                    Fail($"the scene \"{wait.Scene}\" did not become active within {Seconds(wait.Timeout)} (the active scene is {SceneManager.ActiveSceneOrNull?.Name ?? "none"})");
                }

                return false;

            case WaitTextStep wait:
                if (_phase++ == 0)
                {
                    // Recording starts with the next frame; this frame was drawn without it.
                    StartTextRecording(wait.Text);
                    return false;
                }

                if (TextsOfThisFrameHold())
                {
                    StopTextRecording();
                    return true;
                }

                if (elapsed >= wait.Timeout)
                {
                    Fail($"no frame drew the text \"{wait.Text}\" within {Seconds(wait.Timeout)}");
                }

                return false;

            case WaitLogStep wait:
                if (TakeLogLine(wait.Text))
                {
                    return true;
                }

                if (elapsed >= wait.Timeout)
                {
                    Fail($"no log line held \"{wait.Text}\" within {Seconds(wait.Timeout)}");
                }

                return false;

            case WaitProbeStep wait:
                if (ScriptProbes.TryRead(wait.Probe, out var value) && wait.Holds(value))
                {
                    _lastProbe = wait.Probe;
                    _lastProbeValue = value;
                    _chainNext = true;
                    return true;
                }

                if (elapsed >= wait.Timeout)
                {
                    var shown = ScriptProbes.TryRead(wait.Probe, out var last)
                        ? "it is " + last.ToString("0.###", CultureInfo.InvariantCulture)
                        : "nothing provides it";
                    Fail($"the value \"{wait.Probe}\" did not reach {wait.Value.ToString("0.###", CultureInfo.InvariantCulture)} within {Seconds(wait.Timeout)} ({shown})");
                }

                return false;

            case PointerStep { Action: PointerAction.Click } click:
                return PressThenRelease(() => _input.Press(ToWindow(click.Point)), _input.Release);

            case PointerStep { Action: PointerAction.Press } press:
                _input.Press(ToWindow(press.Point));
                return true;

            case PointerStep move:
                _input.Move(ToWindow(move.Point));
                return true;

            case ReleaseStep release:
                if (_phase == 0 && !_input.PointerDown)
                {
                    Log.Warning(Prefix + $"line {step.Line}: release, but the script holds no pointer");
                }

                if (release.Point is { } at && _phase++ == 0)
                {
                    _input.Move(ToWindow(at));
                    return false;
                }

                _input.Release();
                return true;

            case DragStep drag:
                return Drag(drag, elapsed);

            case KeyStep { Action: KeyAction.Press } key:
                if (_phase == 0)
                {
                    LogKeyDown(key.Key);
                }

                return PressThenRelease(() => _input.SetKey(key.Key, true), () => _input.SetKey(key.Key, false));

            case KeyStep key:
                if (key.Action == KeyAction.Hold)
                {
                    LogKeyDown(key.Key);
                }

                _input.SetKey(key.Key, key.Action == KeyAction.Hold);
                return true;

            case TypeStep type:
                _input.Type(type.Text);
                return true;

            case ScreenshotStep shot:
                Screenshot(shot);
                return true;

            case MarkStep mark:
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"[mark] {Log.Clip(mark.Text)} at {now:0.000} s"));
                return true;

            case ResizeStep resize:
                Screen.SetResolution(resize.Width, resize.Height, fullScreen: false);
                return true;

            case QuitStep quit:
                _quitStatus = quit.Status;
                End(InputScriptState.Quit);
                Log.Info(Prefix + string.Create(CultureInfo.InvariantCulture, $"{now:0.000} s line {quit.Line}: quit with status {quit.Status}"));
                Application.Quit();
                return false;

            default:
                throw new InvalidOperationException("unknown step " + step.GetType().Name);
        }
    }

    /// <summary>
    /// A key going down, with the game's value the script last waited on as it is now (the key is polled by the next
    /// frame): "[script] key Q down at music-time 12.351".
    /// </summary>
    private void LogKeyDown(Key key)
    {
        if (_lastProbe is { } probe && ScriptProbes.TryRead(probe, out var now))
        {
            _lastProbeValue = now;
        }

        Log.Info(Prefix + "key " + key + " down" + (_lastProbe is null
            ? string.Empty
            : " at " + _lastProbe + " " + _lastProbeValue.ToString("0.000", CultureInfo.InvariantCulture)));
    }

    private bool PressThenRelease(Action press, Action release)
    {
        if (_phase++ == 0)
        {
            press();
            return false;
        }

        release();
        return true;
    }

    private bool Drag(DragStep drag, double elapsed)
    {
        switch (_phase)
        {
            case 0:
                _input.Press(ToWindow(drag.From));
                _phase = 1;
                return false;
            case 1:
                var t = drag.Seconds <= 0 ? 1.0 : Math.Clamp(elapsed / drag.Seconds, 0, 1);
                _input.Move(Vector2.Lerp(ToWindow(drag.From), ToWindow(drag.To), (float)t));
                if (t >= 1)
                {
                    _phase = 2;
                }

                return false;
            default:
                _input.Release();
                return true;
        }
    }

    private static Vector2 ToWindow(ScriptPoint point) => point.ToWindow(Screen.Width, Screen.Height);

    private void Screenshot(ScreenshotStep shot)
    {
        var path = Path.Combine(_outputFolder, shot.File);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!_capture(path))
        {
            Fail($"the screenshot {path} could not be written");
            return;
        }

        Log.Info(Prefix + "screenshot written to " + path);
    }

    private void StartTextRecording(string text)
    {
        _textLines = text.Split('\n');
        if (Graphics.Backend is not IDrawnTextRecorder recorder)
        {
            throw new InvalidOperationException("this renderer cannot report the texts it draws");
        }

        _textRecorder = recorder;
        if (!recorder.RecordTexts)
        {
            recorder.RecordTexts = true;
            _ownsTextRecording = true;
            recorder.TextsDrawn.Clear();
        }

        _textScanFrom = recorder.TextsDrawn.Count;
    }

    private void StopTextRecording()
    {
        if (_textRecorder is { } recorder && _ownsTextRecording)
        {
            recorder.RecordTexts = false;
            recorder.TextsDrawn.Clear();
        }

        _textRecorder = null;
        _ownsTextRecording = false;
    }

    /// <summary>Whether the texts drawn since the last frame hold every line of the awaited text.</summary>
    private bool TextsOfThisFrameHold()
    {
        var drawn = _textRecorder!.TextsDrawn;
        var found = true;
        foreach (var part in _textLines)
        {
            var any = false;
            for (var i = _textScanFrom; i < drawn.Count && !any; i++)
            {
                any = drawn[i].Contains(part, StringComparison.Ordinal);
            }

            found &= any;
        }

        if (_ownsTextRecording)
        {
            drawn.Clear();
        }

        _textScanFrom = drawn.Count;
        return found;
    }

    private void OnLogWritten(LogLevel level, string message)
    {
        if (message.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return;
        }

        lock (_logGate)
        {
            if (_logLines.Count >= MaxLogLines)
            {
                _logLines.RemoveAt(0);
            }

            _logLines.Add(message);
        }
    }

    /// <summary>Takes the log up to the first line holding the text; false (nothing taken) when none does yet.</summary>
    private bool TakeLogLine(string text)
    {
        lock (_logGate)
        {
            for (var i = 0; i < _logLines.Count; i++)
            {
                if (_logLines[i].Contains(text, StringComparison.Ordinal))
                {
                    _logLines.RemoveRange(0, i + 1);
                    return true;
                }
            }

            return false;
        }
    }

    private void Finish(double now)
    {
        End(InputScriptState.Finished);
        Log.Info(Prefix + string.Create(CultureInfo.InvariantCulture, $"{now:0.000} s finished {_script.Name}"));
    }

    private void Fail(string message)
    {
        var step = CurrentStep;
        Failure = step is null ? message : $"line {step.Line} ({Log.Clip(step.Source)}): {message}";
        End(InputScriptState.Failed);
        Log.Error(Prefix + "FAILED " + _script.Name + " " + Failure);
        Application.Quit();
    }

    /// <summary>Ends the script: nothing it holds stays pressed.</summary>
    private void End(InputScriptState state)
    {
        State = state;
        StopTextRecording();
        _input.ReleaseAll();
    }

    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
