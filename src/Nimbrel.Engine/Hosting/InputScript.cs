using System.Globalization;
using System.Numerics;
using System.Text;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// A script of input for the window host (CI and local checks drive the real game with it): one step a line, run
/// in order. Blank lines and text after a <c>#</c> outside quotes are ignored. See <see cref="InputScriptParser"/>.
/// </summary>
public sealed class InputScript
{
    public InputScript(string name, IReadOnlyList<InputScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    /// <summary>The file the script came from (messages name it).</summary>
    public string Name { get; }

    public IReadOnlyList<InputScriptStep> Steps { get; }

    public static InputScript Parse(string text, string name = "script") => InputScriptParser.Parse(text, name);

    /// <summary>Reads and parses a script file; a missing file or bad lines throw <see cref="InputScriptException"/>.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException([path + ": the script cannot be read: " + e.Message]);
        }

        return Parse(text, path);
    }

    /// <summary>Loads a script, writing its errors (one a line) to <paramref name="errors"/> when it cannot.</summary>
    public static bool TryLoad(string path, TextWriter errors, out InputScript? script)
    {
        try
        {
            script = Load(path);
            return true;
        }
        catch (InputScriptException e)
        {
            foreach (var line in e.Errors)
            {
                errors.WriteLine(line);
            }

            script = null;
            return false;
        }
    }
}

/// <summary>A script that cannot be run: every bad line, each as "file:line: what is wrong".</summary>
public sealed class InputScriptException(IReadOnlyList<string> errors) : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>A point of a step: in the 1920 x 1080 design frame, or in window pixels ("640px").</summary>
public readonly record struct ScriptPoint(float X, float Y, bool WindowPixels = false)
{
    public const float DesignWidth = 1920f;
    public const float DesignHeight = 1080f;

    /// <summary>
    /// The point in pixels of a window of the given size. The design frame is scaled uniformly to fit the window and
    /// centred in it (at 16:9 it fills the window exactly).
    /// </summary>
    public Vector2 ToWindow(int width, int height)
    {
        if (WindowPixels)
        {
            return new Vector2(X, Y);
        }

        var scale = MathF.Min(width / DesignWidth, height / DesignHeight);
        var left = (width - DesignWidth * scale) / 2f;
        var top = (height - DesignHeight * scale) / 2f;
        return new Vector2(left + X * scale, top + Y * scale);
    }

    public override string ToString() => WindowPixels
        ? string.Create(CultureInfo.InvariantCulture, $"{X}px {Y}px")
        : string.Create(CultureInfo.InvariantCulture, $"{X} {Y}");
}

/// <summary>One step of a script; <see cref="Line"/> and <see cref="Source"/> say where it came from.</summary>
public abstract record InputScriptStep(int Line, string Source);

/// <summary>Waits until the named scene is the active scene.</summary>
public sealed record WaitSceneStep(int Line, string Source, string Scene, double Timeout) : InputScriptStep(Line, Source);

/// <summary>Waits a number of seconds.</summary>
public sealed record WaitSecondsStep(int Line, string Source, double Seconds) : InputScriptStep(Line, Source);

/// <summary>Waits until a frame draws the text (each of its lines within one frame).</summary>
public sealed record WaitTextStep(int Line, string Source, string Text, double Timeout) : InputScriptStep(Line, Source);

/// <summary>Waits until a log line holding the text is written (lines are taken in order, each matches once).</summary>
public sealed record WaitLogStep(int Line, string Source, string Text, double Timeout) : InputScriptStep(Line, Source);

public enum ProbeComparison
{
    Less,
    LessOrEqual,
    Equal,
    GreaterOrEqual,
    Greater,
}

/// <summary>
/// Waits until a named value of the game (<see cref="ScriptProbes"/>) compares to a number as told, e.g. the play's
/// music clock; the step after it begins in the same frame, so a key pressed on the music clock is down one frame later.
/// </summary>
public sealed record WaitProbeStep(int Line, string Source, string Probe, ProbeComparison Comparison, double Value, double Timeout)
    : InputScriptStep(Line, Source)
{
    public bool Holds(double current) => Comparison switch
    {
        ProbeComparison.Less => current < Value,
        ProbeComparison.LessOrEqual => current <= Value,
        ProbeComparison.Equal => current == Value,
        ProbeComparison.GreaterOrEqual => current >= Value,
        _ => current > Value,
    };
}

public enum PointerAction
{
    /// <summary>Down in one frame, up in the next.</summary>
    Click,

    /// <summary>Down, and held until a release.</summary>
    Press,

    /// <summary>Moves the held pointer.</summary>
    Move,
}

public sealed record PointerStep(int Line, string Source, PointerAction Action, ScriptPoint Point) : InputScriptStep(Line, Source);

/// <summary>Lets go of the held pointer; given a point, it moves there in one frame and lets go in the next.</summary>
public sealed record ReleaseStep(int Line, string Source, ScriptPoint? Point = null) : InputScriptStep(Line, Source);

/// <summary>Presses at one point, moves to the other over the duration, then lets go.</summary>
public sealed record DragStep(int Line, string Source, ScriptPoint From, ScriptPoint To, double Seconds) : InputScriptStep(Line, Source);

public enum KeyAction
{
    /// <summary>Down in one frame, up in the next.</summary>
    Press,

    Hold,

    Release,
}

public sealed record KeyStep(int Line, string Source, KeyAction Action, Key Key) : InputScriptStep(Line, Source);

/// <summary>Characters for text fields, as the keyboard would type them.</summary>
public sealed record TypeStep(int Line, string Source, string Text) : InputScriptStep(Line, Source);

/// <summary>Writes the frame to a PNG file under the output folder.</summary>
public sealed record ScreenshotStep(int Line, string Source, string File) : InputScriptStep(Line, Source);

/// <summary>Logs a marker line.</summary>
public sealed record MarkStep(int Line, string Source, string Text) : InputScriptStep(Line, Source);

/// <summary>Sizes the window (windowed), as a player dragging its border would.</summary>
public sealed record ResizeStep(int Line, string Source, int Width, int Height) : InputScriptStep(Line, Source);

/// <summary>Ends the game with an exit status.</summary>
public sealed record QuitStep(int Line, string Source, int Status) : InputScriptStep(Line, Source);

/// <summary>
/// Reads scripts. Steps (numbers use a dot; texts are one word or "quoted", with \" \\ and \n inside quotes):
/// <code>
/// wait-scene NAME [TIMEOUT]      wait SECONDS          wait-text TEXT [TIMEOUT]    wait-log TEXT [TIMEOUT]
/// wait-probe NAME OP VALUE [TIMEOUT]   (OP one of &lt; &lt;= == &gt;= &gt;; NAME a value the game provides, such as
///                                       music-time, the play's music clock in seconds; the next step begins in
///                                       the frame the value is reached)
/// click X Y     press X Y     move X Y     release [X Y]     drag X1 Y1 X2 Y2 [SECONDS]
/// key NAME      key-hold NAME      key-release NAME      type TEXT
/// screenshot FILE.png      mark TEXT...      resize WIDTH HEIGHT      quit [STATUS]
/// </code>
/// Points are in the 1920 x 1080 design frame, or in window pixels when both numbers end in "px". Key names are
/// those of the keyboard (A to Z, 0 to 9, Space, Enter, Esc, F1 ..., "[" and "]" for the brackets).
/// </summary>
public static class InputScriptParser
{
    public const double DefaultTimeout = 30;
    public const double DefaultDragSeconds = 0.3;
    private const double LongestWait = 3600;

    public static readonly IReadOnlyList<string> StepNames =
    [
        "wait-scene", "wait", "wait-text", "wait-log", "wait-probe", "click", "press", "move", "release", "drag",
        "key", "key-hold", "key-release", "type", "screenshot", "mark", "resize", "quit",
    ];

    public static InputScript Parse(string text, string name = "script")
    {
        var steps = new List<InputScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var source = lines[i].TrimEnd('\r');
            try
            {
                var words = Tokenize(source, out var rest);
                if (words.Count > 0)
                {
                    steps.Add(ParseStep(lineNumber, source.Trim(), words, rest));
                }
            }
            catch (FormatException e)
            {
                errors.Add($"{name}:{lineNumber}: {Log.Clip(e.Message)}");
            }
        }

        if (errors.Count > 0)
        {
            throw new InputScriptException(errors);
        }

        return new InputScript(name, steps);
    }

    private static InputScriptStep ParseStep(int line, string source, List<string> w, string rest)
    {
        var step = w[0].ToLowerInvariant();
        switch (step)
        {
            case "wait-scene":
                Arguments(w, 1, 2, "wait-scene NAME [TIMEOUT]");
                return new WaitSceneStep(line, source, w[1], Timeout(w, 2));
            case "wait":
                Arguments(w, 1, 1, "wait SECONDS");
                return new WaitSecondsStep(line, source, Seconds(w[1], allowZero: true));
            case "wait-text":
                Arguments(w, 1, 2, "wait-text TEXT [TIMEOUT]");
                return new WaitTextStep(line, source, NonEmpty(w[1]), Timeout(w, 2));
            case "wait-log":
                Arguments(w, 1, 2, "wait-log TEXT [TIMEOUT]");
                return new WaitLogStep(line, source, NonEmpty(w[1]), Timeout(w, 2));
            case "wait-probe":
                Arguments(w, 3, 4, "wait-probe NAME OP VALUE [TIMEOUT]");
                return new WaitProbeStep(line, source, NonEmpty(w[1]), Comparison(w[2]), ProbeValue(w[3]), Timeout(w, 4));
            case "click" or "press" or "move":
                Arguments(w, 2, 2, step + " X Y");
                var action = step == "click" ? PointerAction.Click : step == "press" ? PointerAction.Press : PointerAction.Move;
                return new PointerStep(line, source, action, Point(w[1], w[2]));
            case "release":
                if (w.Count != 1)
                {
                    Arguments(w, 2, 2, "release [X Y]");
                    return new ReleaseStep(line, source, Point(w[1], w[2]));
                }

                return new ReleaseStep(line, source);
            case "drag":
                Arguments(w, 4, 5, "drag X1 Y1 X2 Y2 [SECONDS]");
                return new DragStep(line, source, Point(w[1], w[2]), Point(w[3], w[4]),
                    w.Count > 5 ? Seconds(w[5], allowZero: true) : DefaultDragSeconds);
            case "key" or "key-hold" or "key-release":
                Arguments(w, 1, 1, step + " NAME");
                var keyAction = step == "key" ? KeyAction.Press : step == "key-hold" ? KeyAction.Hold : KeyAction.Release;
                return new KeyStep(line, source, keyAction, KeyName(w[1]));
            case "type":
                Arguments(w, 1, 1, "type TEXT");
                return new TypeStep(line, source, NonEmpty(w[1]));
            case "screenshot":
                Arguments(w, 1, 1, "screenshot FILE.png");
                return new ScreenshotStep(line, source, ScreenshotFile(w[1]));
            case "mark":
                if (rest.Length == 0)
                {
                    throw new FormatException("mark needs a text: mark TEXT");
                }

                return new MarkStep(line, source, rest);
            case "resize":
                Arguments(w, 2, 2, "resize WIDTH HEIGHT");
                return new ResizeStep(line, source, WindowSide(w[1], WindowPlacement.MinWidth), WindowSide(w[2], WindowPlacement.MinHeight));
            case "quit":
                Arguments(w, 0, 1, "quit [STATUS]");
                return new QuitStep(line, source, w.Count > 1 ? Status(w[1]) : 0);
            default:
                throw new FormatException($"unknown step \"{w[0]}\" (steps: {string.Join(", ", StepNames)})");
        }
    }

    private static void Arguments(List<string> words, int least, int most, string usage)
    {
        var count = words.Count - 1;
        if (count < least || count > most)
        {
            throw new FormatException($"{words[0]} takes {(least == most ? least.ToString(CultureInfo.InvariantCulture) : least + " to " + most)} argument{(most == 1 ? string.Empty : "s")}, not {count}: {usage}");
        }
    }

    private static double Timeout(List<string> words, int index) =>
        words.Count > index ? Seconds(words[index], allowZero: false) : DefaultTimeout;

    private static double Seconds(string word, bool allowZero)
    {
        if (!double.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || value < 0 || value > LongestWait || (!allowZero && value == 0))
        {
            throw new FormatException($"\"{word}\" is not a number of seconds ({(allowZero ? "0" : "above 0")} to {LongestWait})");
        }

        return value;
    }

    private static ScriptPoint Point(string x, string y)
    {
        var xPixels = x.EndsWith("px", StringComparison.OrdinalIgnoreCase);
        var yPixels = y.EndsWith("px", StringComparison.OrdinalIgnoreCase);
        if (xPixels != yPixels)
        {
            throw new FormatException($"the point {x} {y} mixes window pixels and design units; write both with px or neither");
        }

        return new ScriptPoint(Coordinate(x, xPixels), Coordinate(y, yPixels), xPixels);
    }

    private static float Coordinate(string word, bool pixels)
    {
        var number = pixels ? word[..^2] : word;
        if (!float.TryParse(number, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            || !float.IsFinite(value) || Math.Abs(value) > 100_000)
        {
            throw new FormatException($"\"{word}\" is not a coordinate");
        }

        return value;
    }

    private static ProbeComparison Comparison(string word) => word switch
    {
        "<" => ProbeComparison.Less,
        "<=" => ProbeComparison.LessOrEqual,
        "==" => ProbeComparison.Equal,
        ">=" => ProbeComparison.GreaterOrEqual,
        ">" => ProbeComparison.Greater,
        _ => throw new FormatException($"\"{word}\" is not a comparison (<, <=, ==, >=, >)"),
    };

    private static double ProbeValue(string word) =>
        double.TryParse(word, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
        && double.IsFinite(value)
            ? value
            : throw new FormatException($"\"{word}\" is not a number");

    private static int WindowSide(string word, int least)
    {
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < least || value > 16384)
        {
            throw new FormatException($"\"{word}\" is not a window size ({least} to 16384 pixels)");
        }

        return value;
    }

    private static int Status(string word)
    {
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > 255)
        {
            throw new FormatException($"\"{word}\" is not an exit status (0 to 255)");
        }

        return value;
    }

    private static string NonEmpty(string text) => text.Length > 0 ? text : throw new FormatException("the text is empty");

    private static string ScreenshotFile(string path)
    {
        if (Path.IsPathRooted(path) || path.Replace('\\', '/').Split('/').Contains(".."))
        {
            throw new FormatException($"the screenshot \"{path}\" must be a path inside the output folder (no root, no \"..\")");
        }

        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"the screenshot \"{path}\" must be a .png file");
        }

        return path;
    }

    /// <summary>Key names are those of <see cref="Key"/> (any case), a digit, or Esc and Return.</summary>
    public static Key KeyName(string word)
    {
        if (word.Length == 1 && word[0] is >= '0' and <= '9')
        {
            return Key.Digit0 + (word[0] - '0');
        }

        switch (word.ToLowerInvariant())
        {
            case "esc":
                return Key.Escape;
            case "return":
                return Key.Enter;
            case "[":
                return Key.LeftBracket;
            case "]":
                return Key.RightBracket;
        }

        if (Enum.TryParse<Key>(word, ignoreCase: true, out var key) && key is not (Key.None or Key.Count)
            && word.All(char.IsLetterOrDigit))
        {
            return key;
        }

        throw new FormatException($"\"{word}\" is not a key name (A to Z, 0 to 9, Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F1 to F12, ...)");
    }

    /// <summary>Splits a line into words; <paramref name="rest"/> is the raw text after the first word (for mark).</summary>
    private static List<string> Tokenize(string line, out string rest)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        rest = string.Empty;
        var i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            if (i >= line.Length || line[i] == '#')
            {
                break;
            }

            if (words.Count == 1)
            {
                rest = RawRest(line, i);
                if (words[0].Equals("mark", StringComparison.OrdinalIgnoreCase))
                {
                    // A marker takes the rest of the line as it stands, quotes and all.
                    words.Add(rest);
                    break;
                }
            }

            word.Clear();
            if (line[i] == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var c = line[i++];
                    if (c == '"')
                    {
                        closed = true;
                        break;
                    }

                    if (c == '\\' && i < line.Length)
                    {
                        var escaped = line[i++];
                        word.Append(escaped switch
                        {
                            'n' => '\n',
                            '"' or '\\' => escaped,
                            _ => throw new FormatException($"unknown escape \\{escaped} in a quoted text (use \\\", \\\\ or \\n)"),
                        });
                        continue;
                    }

                    word.Append(c);
                }

                if (!closed)
                {
                    throw new FormatException("a quoted text is not closed");
                }

                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
                {
                    throw new FormatException("a quoted text must be followed by a space");
                }
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    if (line[i] == '"')
                    {
                        throw new FormatException("a quote inside a word; quote the whole text");
                    }

                    word.Append(line[i++]);
                }
            }

            words.Add(word.ToString());
        }

        return words;
    }

    /// <summary>The rest of the line from <paramref name="start"/>, without its comment (a # after a space).</summary>
    private static string RawRest(string line, int start)
    {
        var end = line.Length;
        for (var i = start; i < line.Length; i++)
        {
            if (line[i] == '#' && char.IsWhiteSpace(line[i - 1]))
            {
                end = i;
                break;
            }
        }

        var rest = line[start..end].Trim();
        return rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : rest;
    }
}
