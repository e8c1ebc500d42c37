using System.Globalization;

namespace Nimbrel.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log. Diagnostics go here, never to the player. Every line goes to standard error and,
/// when a log file is set, to that file too.
/// </summary>
/// <remarks>
/// The log file never stops the game: a file that cannot be opened, or that stops taking lines (a full disk), is
/// reported once on standard error and the log goes on there alone. Opening keeps the last few runs' files
/// (<c>name.1.log</c> is the previous run); a second copy of the game running at the same time writes its own
/// numbered file instead of truncating the first one's.
/// </remarks>
public static class Log
{
    /// <summary>Files of earlier runs kept beside the current one.</summary>
    public const int KeptFiles = 3;

    /// <summary>Copies of the game that can run at once, each with its own log file.</summary>
    public const int MaxCopies = 8;

    private static readonly object Gate = new();
    private static TextWriter? _file;
    private static FileStream? _lock;

    /// <summary>Extra sinks (tests capture lines through this).</summary>
    public static event Action<LogLevel, string>? Written;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>How much of a value from outside the game (a file, a server, an argument) a log line quotes.</summary>
    public const int ClipLength = 300;

    /// <summary>
    /// The longest line the log writes: a backstop for text from outside that reached a message unclipped, so one
    /// line can never fill the disk or the memory (an exception with its stack fits).
    /// </summary>
    public const int MaxLineLength = 32 * 1024;

    /// <summary>When false, nothing goes to standard error (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The file the log writes to, or null when it writes to standard error alone.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Starts writing to <paramref name="path"/> (or, while another running copy holds it, to the first free numbered
    /// file beside it), after moving the earlier runs' files along. False when no file could be opened: the log then
    /// goes to standard error alone and says why there.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            var full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                for (var copy = 1; copy <= MaxCopies; copy++)
                {
                    var name = copy == 1 ? full : Numbered(full, "copy" + copy.ToString(CultureInfo.InvariantCulture));
                    if (TryClaim(name) is not { } claim)
                    {
                        continue;
                    }

                    try
                    {
                        Rotate(name);
                        var stream = new FileStream(name, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                        _file = new StreamWriter(stream) { AutoFlush = true };
                        _lock = claim;
                        FilePath = name;
                        return true;
                    }
                    catch
                    {
                        claim.Dispose();
                        throw;
                    }
                }

                ReportFileProblem("every log file beside " + full + " is in use by another running copy");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                ReportFileProblem(full + " cannot be opened (" + e.Message + ")");
            }

            return false;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>Puts a writer in place of the log file (tests give it one that fails as a full disk would).</summary>
    internal static void UseFileWriter(TextWriter writer, string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            _file = writer;
            FilePath = path;
        }
    }

    /// <summary>The lock file that marks a log file as in use by this process; null when another copy holds it.</summary>
    private static FileStream? TryClaim(string logPath)
    {
        try
        {
            return new FileStream(logPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) when (File.Exists(logPath + ".lock"))
        {
            return null;
        }
    }

    /// <summary>name.log → name.1.log → name.2.log …, the oldest beyond <see cref="KeptFiles"/> removed.</summary>
    private static void Rotate(string path)
    {
        var oldest = Numbered(path, KeptFiles.ToString(CultureInfo.InvariantCulture));
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }

        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            var from = Numbered(path, n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(from))
            {
                File.Move(from, Numbered(path, (n + 1).ToString(CultureInfo.InvariantCulture)));
            }
        }

        if (File.Exists(path))
        {
            File.Move(path, Numbered(path, "1"));
        }
    }

    /// <summary>"logs/nimbrel.log" with "2" is "logs/nimbrel.2.log".</summary>
    public static string Numbered(string path, string number) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + number + Path.GetExtension(path));

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The last lines could not reach the disk; standard error had them.
        }

        _file = null;

        // The lock file stays: deleting it could pull it away from a copy that claimed it a moment later.
        _lock?.Dispose();
        _lock = null;
        FilePath = null;
    }

    /// <summary>Said on standard error, whatever <see cref="WriteToConsole"/> says: nothing else would tell.</summary>
    private static void ReportFileProblem(string problem)
    {
        Console.Error.WriteLine("[log] The log file cannot be written: " + problem + "; the log goes to standard error only.");
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception that nobody caught; the text "Unhandled exception" marks it for CI.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var head = context is null ? "Unhandled exception" : "Unhandled exception in " + context;
        Write(LogLevel.Error, head + ": " + exception);
    }

    /// <summary>
    /// <paramref name="text"/> as a log line should quote it: at most <paramref name="max"/> characters, a longer text
    /// cut (never inside a character) and marked with its full length.
    /// </summary>
    public static string Clip(string? text, int max = ClipLength)
    {
        if (text is null)
        {
            return string.Empty;
        }

        if (text.Length <= max)
        {
            return text;
        }

        var end = max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, end)}… ({text.Length} characters in all)");
    }

    /// <summary>
    /// Logs a failure the game met and handled (a file it could not read and did without, a call it gave up on): what
    /// failed and why, as an error, never marked as unhandled.
    /// </summary>
    public static void Failure(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, "Handled failure in " + context + ": " + exception.GetType().Name + ": " + Clip(exception.Message, 4 * ClipLength));
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        message = Clip(message, MaxLineLength);

        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} [{LevelName(level)}] {message}");
        lock (Gate)
        {
            if (WriteToConsole)
            {
                Console.Error.WriteLine(line);
            }

            if (_file is { } file)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk or a vanished folder: the file stops, the game does not.
                    var path = FilePath;
                    _file = null;
                    FilePath = null;
                    try
                    {
                        file.Dispose();
                    }
                    catch (IOException)
                    {
                    }

                    ReportFileProblem(path + " stopped taking lines (" + e.Message + ")");
                    if (!WriteToConsole)
                    {
                        Console.Error.WriteLine(line);
                    }
                }
            }
        }

        Written?.Invoke(level, message);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
