using System.Diagnostics;
using System.Globalization;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// With NIMBREL_STARTUP_TRACE=1 the start-up logs each of its steps as "[startup] STEP at 0.412 s" (seconds after
/// process start), and <see cref="Time"/> logs how long a step took; without it both cost nothing.
/// </summary>
public static class StartupTrace
{
    public const string EnvironmentVariable = "NIMBREL_STARTUP_TRACE";

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    public static void Mark(string step)
    {
        if (Enabled)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[startup] {step} at {ProcessClock.Seconds:0.000} s"));
        }
    }

    /// <summary>Logs the time since <paramref name="startedTimestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void Took(string step, long startedTimestamp)
    {
        if (Enabled)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"[startup] {step} took {Stopwatch.GetElapsedTime(startedTimestamp).TotalMilliseconds:0.0} ms (at {ProcessClock.Seconds:0.000} s)"));
        }
    }
}
