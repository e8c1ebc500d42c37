namespace Nimbrel.RhythmGame;

/// <summary>The engine's play status.</summary>
public enum RhythmGameStatus
{
    /// <summary>Never assigned.</summary>
    None = 0,
    Loading = 1,
    Playing = 2,
    Pause = 3,
    PlayEnd = 4,
    GameOver = 5,
}

/// <summary>The scene-side animations the engine and the editor link call.</summary>
public interface IOldRhythmGameEngine
{
    Task PlayInitialAnimationAsync();

    void PlayInitialAnimationImmediate();

    Task FinishAnimationAsync(CancellationToken cancellationToken);
}

public static class RhythmGameConstants
{
    public const int LaneDivision = 24;
    public const int CircleResolution = 3;
    public const double MaxMusicSeconds = 180.0;
    public const float LaneFrontMargin2D = 1.0f;

    /// <summary>The smallest judge width of a tap, in lanes (a tuning value).</summary>
    public static int TapNoteMinJudgeSize => DebugOption.TuningOptions.Current.TapNoteMinJudgeSize;
}
