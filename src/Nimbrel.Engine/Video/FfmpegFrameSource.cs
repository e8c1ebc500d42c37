using System.Diagnostics;
using System.Globalization;

namespace Nimbrel.Engine.Video;

/// <summary>
/// Finds the ffmpeg program: the file <c>NIMBREL_FFMPEG</c> names when it is set (a name that does not exist means
/// no ffmpeg, so a run can hide it from the game), else the first <c>ffmpeg</c> on PATH.
/// </summary>
public static class FfmpegLocator
{
    public const string EnvironmentVariable = "NIMBREL_FFMPEG";

    /// <summary>The full path of ffmpeg, or null with <paramref name="reason"/> saying why there is none.</summary>
    public static string? Find(out string reason) => Find(Environment.GetEnvironmentVariable, out reason);

    /// <summary><see cref="Find(out string)"/> over the environment <paramref name="environment"/> reads.</summary>
    public static string? Find(Func<string, string?> environment, out string reason)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var named = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(named))
        {
            if (File.Exists(named))
            {
                reason = string.Empty;
                return Path.GetFullPath(named);
            }

            reason = EnvironmentVariable + " names " + named + ", which does not exist";
            return null;
        }

        var exe = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (var dir in (environment("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, exe);
                if (File.Exists(candidate))
                {
                    reason = string.Empty;
                    return candidate;
                }
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry is skipped.
            }
        }

        reason = "ffmpeg is not installed (not on PATH)";
        return null;
    }
}

/// <summary>
/// Decodes a movie file with the ffmpeg program: its video is scaled and resampled by ffmpeg and piped out as raw
/// RGBA frames; the audio is left out. The file's path goes to ffmpeg as one argument (no shell).
/// </summary>
public sealed class FfmpegFrameSource : IVideoFrameSource
{
    private const int ErrorLines = 6;

    private readonly string _path;
    private readonly Func<string, string?> _environment;
    private readonly Queue<string> _lastErrors = new();
    private readonly object _gate = new();
    private Process? _process;
    private Stream? _frames;
    private long _lengthTicks;
    private bool _disposed;

    /// <param name="path">The movie file.</param>
    /// <param name="environment">Where ffmpeg is looked up (the process's environment by default).</param>
    public FfmpegFrameSource(string path, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public double Length => Interlocked.Read(ref _lengthTicks) / (double)TimeSpan.TicksPerSecond;

    public void Open(VideoOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var ffmpeg = FfmpegLocator.Find(_environment, out var reason) ?? throw new VideoDecodeException("no movie decoder: " + reason);
        var full = Path.GetFullPath(_path);
        if (!File.Exists(full))
        {
            throw new VideoDecodeException("the movie file " + full + " does not exist");
        }

        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in new[]
        {
            "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info",
            "-i", full,
            "-an", "-sn", "-dn",
            "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={options.Width}:{options.Height}:flags=bilinear,format=rgba"),
            "-r", options.FramesPerSecond.ToString(CultureInfo.InvariantCulture),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        })
        {
            info.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new VideoDecodeException("ffmpeg did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            throw new VideoDecodeException("ffmpeg (" + ffmpeg + ") could not start: " + e.Message, e);
        }

        process.ErrorDataReceived += (_, e) => OnErrorLine(e.Data);
        process.BeginErrorReadLine();
        lock (_gate)
        {
            if (_disposed)
            {
                Kill(process);
                process.Dispose();
                throw new ObjectDisposedException(nameof(FfmpegFrameSource));
            }

            _process = process;
            _frames = process.StandardOutput.BaseStream;
        }
    }

    public int Read(Span<byte> buffer)
    {
        var frames = _frames ?? throw new InvalidOperationException("The source is not open.");
        try
        {
            return frames.Read(buffer);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The process was stopped under the read (the player is being disposed).
            return 0;
        }
    }

    public string? Finish()
    {
        var process = _process;
        if (process is null)
        {
            return "the decoder never started";
        }

        if (!process.WaitForExit(5000))
        {
            Kill(process);
            return "ffmpeg did not finish";
        }

        // Lets the last error lines arrive.
        process.WaitForExit();
        if (process.ExitCode == 0)
        {
            return null;
        }

        lock (_lastErrors)
        {
            return "ffmpeg failed (exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture) + ")"
                + (_lastErrors.Count > 0 ? ": " + string.Join(" | ", _lastErrors) : string.Empty);
        }
    }

    public void Dispose()
    {
        Process? process;
        lock (_gate)
        {
            _disposed = true;
            process = _process;
            _process = null;
        }

        if (process is null)
        {
            return;
        }

        Kill(process);
        process.Dispose();
    }

    /// <summary>Reads "Duration: 00:00:32.04," from ffmpeg's description of its input; null when the line is not one.</summary>
    public static double? ParseDuration(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var at = line.IndexOf("Duration: ", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var text = line.AsSpan(at + "Duration: ".Length);
        var comma = text.IndexOf(',');
        if (comma >= 0)
        {
            text = text[..comma];
        }

        return TimeSpan.TryParseExact(text.Trim(), @"hh\:mm\:ss\.FFFFFFF", CultureInfo.InvariantCulture, out var duration) && duration > TimeSpan.Zero
            ? duration.TotalSeconds
            : null;
    }

    private void OnErrorLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        if (Interlocked.Read(ref _lengthTicks) == 0 && ParseDuration(line) is { } seconds)
        {
            Interlocked.Exchange(ref _lengthTicks, (long)(seconds * TimeSpan.TicksPerSecond));
            return;
        }

        lock (_lastErrors)
        {
            _lastErrors.Enqueue(line.Trim());
            while (_lastErrors.Count > ErrorLines)
            {
                _lastErrors.Dequeue();
            }
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }
}
