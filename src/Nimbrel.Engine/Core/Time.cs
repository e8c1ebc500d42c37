namespace Nimbrel.Engine;

/// <summary>
/// Frame time. Scaled time stops while <see cref="TimeScale"/> is 0 (the pause menu); unscaled time always runs
/// and drives interface animation.
/// </summary>
public static class Time
{
    /// <summary>Seconds of the last frame, scaled.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of the last frame, unscaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double ScaledTime { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public static double UnscaledTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Number of frames begun since start; the first frame is 1.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Frames per second enough for the screen shown while the player does nothing and only its slow ambient motion
    /// runs (0: the screen asks for none). The window keeps to it only under a renderer that draws on the CPU, where
    /// every frame costs processor time; any input brings back <see cref="TargetFrameRate"/> at once.
    /// </summary>
    public static int AmbientFrameRate { get; set; }

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        ScaledTime = 0;
        UnscaledTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
        TargetFrameRate = 60;
        AmbientFrameRate = 0;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * TimeScale);
        UnscaledTime += unscaledDelta;
        ScaledTime += unscaledDelta * TimeScale;
    }
}
