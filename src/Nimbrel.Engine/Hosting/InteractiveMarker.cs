using System.Diagnostics;
using System.Globalization;

namespace Nimbrel.Engine.Hosting;

/// <summary>Seconds since the operating system started this process (runtime start-up included).</summary>
public static class ProcessClock
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private static readonly double AtWatchStart = StartedSecondsAgo();

    public static double Seconds => AtWatchStart + Watch.Elapsed.TotalSeconds;

    private static double StartedSecondsAgo()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - process.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}

/// <summary>
/// Logs the moment the game first becomes interactive: the first frame drawn after the first screen has said that
/// it waits for the player (<see cref="ScreenReady"/>) while input is not blocked. The line reads
/// "[ready] interactive SCENE at 0.712 s after process start"; boot-time checks and scripts wait for it.
/// </summary>
public static class InteractiveMarker
{
    public const string LinePrefix = "[ready] interactive";
    private static IDisposable? _waiting;
    private static string _scene = string.Empty;

    static InteractiveMarker()
    {
        GameHost.EngineReset += Reset;
    }

    /// <summary>Whether the game blocks input now (the game sets it; without it input counts as open).</summary>
    public static Func<bool>? IsInputBlocked { get; set; }

    /// <summary>Seconds after process start of the first interactive frame; null until it was drawn.</summary>
    public static double? ReachedAt { get; private set; }

    /// <summary>Called by a screen's presenter once its start-up is done and it waits for the player.</summary>
    public static void ScreenReady()
    {
        if (ReachedAt is not null || _waiting is not null)
        {
            return;
        }

        _scene = SceneManager.ActiveSceneOrNull?.Name ?? "(no scene)";
        _waiting = PlayerLoop.Register(PlayerLoopTiming.PostDraw, OnFrameDrawn);
    }

    private static void OnFrameDrawn()
    {
        if (IsInputBlocked?.Invoke() == true)
        {
            return;
        }

        ReachedAt = ProcessClock.Seconds;
        _waiting?.Dispose();
        _waiting = null;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix} {_scene} at {ReachedAt:0.000} s after process start (frame {Time.FrameCount})"));
    }

    private static void Reset()
    {
        _waiting = null;
        ReachedAt = null;
        IsInputBlocked = null;
        _scene = string.Empty;
    }
}
