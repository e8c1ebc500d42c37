namespace Nimbrel.RhythmGameLoadingWithMovie;

/// <summary>Where a release movie is: not started yet, playing, at its end (or stopped), or failed.</summary>
public enum ReleaseMovieState
{
    NotStarted,
    Playing,
    Ended,
    Failed,
}

/// <summary>What one frame of the movie screen does.</summary>
[Flags]
public enum ReleaseMovieStep
{
    None = 0,

    /// <summary>The chart card comes up (once).</summary>
    RevealCard = 1,

    /// <summary>The play starts loading (once).</summary>
    StartPlay = 2,
}

/// <summary>
/// The movie clock's hand-over to the play: the chart card comes up past 20.2 s of movie and the play starts
/// loading past 28 s. The play also starts, never to stall on this screen, when the movie ends or stops before
/// then, when it fails, when it has not started a few seconds after the screen opened, and at the latest a few
/// seconds after the movie's length; the card then comes up with it.
/// </summary>
public sealed class ReleaseMovieHandOver
{
    public const double CardSeconds = 20.2;
    public const double PlaySeconds = 28.0;

    /// <summary>A movie that has not started this long after the screen opened is given up.</summary>
    public const double StartTimeoutSeconds = 5.0;

    /// <summary>The play starts at the latest this long after the movie's length.</summary>
    public const double WatchdogGraceSeconds = 3.0;

    public bool CardRevealed { get; private set; }

    public bool PlayStarted { get; private set; }

    /// <summary>Why the play started (for the log): "movie", "ended", "failed", "not started", "watchdog".</summary>
    public string? StartReason { get; private set; }

    /// <summary>
    /// One frame: the movie's state and time, its length (0 when unknown) and the real time since the screen
    /// opened. Says what to do this frame; each of the two steps comes once.
    /// </summary>
    public ReleaseMovieStep Step(ReleaseMovieState state, double movieSeconds, double lengthSeconds, double elapsedSeconds)
    {
        if (PlayStarted)
        {
            return ReleaseMovieStep.None;
        }

        var step = ReleaseMovieStep.None;
        if (state == ReleaseMovieState.Playing && movieSeconds > CardSeconds && !CardRevealed)
        {
            CardRevealed = true;
            step |= ReleaseMovieStep.RevealCard;
        }

        string? reason = state switch
        {
            ReleaseMovieState.Playing when movieSeconds > PlaySeconds => "movie",
            ReleaseMovieState.Ended => "ended",
            ReleaseMovieState.Failed => "failed",
            ReleaseMovieState.NotStarted when elapsedSeconds > StartTimeoutSeconds => "not started",
            _ when lengthSeconds > 0 && elapsedSeconds > Math.Max(lengthSeconds, PlaySeconds) + WatchdogGraceSeconds => "watchdog",
            _ when lengthSeconds <= 0 && elapsedSeconds > PlaySeconds + StartTimeoutSeconds + WatchdogGraceSeconds => "watchdog",
            _ => null,
        };
        if (reason is null)
        {
            return step;
        }

        PlayStarted = true;
        StartReason = reason;
        step |= ReleaseMovieStep.StartPlay;
        if (!CardRevealed)
        {
            CardRevealed = true;
            step |= ReleaseMovieStep.RevealCard;
        }

        return step;
    }

    /// <summary>
    /// The song's volume under the movie: full until <paramref name="fadeOutStartSeconds"/> before its end, then
    /// down in a straight line to silence at <paramref name="fadeOutEndSeconds"/> before it.
    /// </summary>
    public static float Volume(double movieSeconds, double lengthSeconds, double fadeOutStartSeconds = 2, double fadeOutEndSeconds = 1)
    {
        if (lengthSeconds <= 0)
        {
            return 1f;
        }

        var start = lengthSeconds - fadeOutStartSeconds;
        var end = lengthSeconds - fadeOutEndSeconds;
        if (movieSeconds <= start)
        {
            return 1f;
        }

        if (movieSeconds >= end || end <= start)
        {
            return 0f;
        }

        return (float)((end - movieSeconds) / (end - start));
    }
}

/// <summary>The release movie as the screen sees it: started once, then read every frame.</summary>
public interface IReleaseMovie : IDisposable
{
    ReleaseMovieState State { get; }

    /// <summary>The movie's time in seconds.</summary>
    double Time { get; }

    /// <summary>The movie's length in seconds; 0 while unknown.</summary>
    double Length { get; }

    /// <summary>Why it failed, once it has.</summary>
    string? FailureReason { get; }

    /// <summary>Starts the movie of the song (its frames go to the view's movie image when there are any).</summary>
    void Start(Master.MusicMaster music, Engine.UIImage target);

    /// <summary>Called once per frame.</summary>
    void Update(double deltaSeconds);
}
