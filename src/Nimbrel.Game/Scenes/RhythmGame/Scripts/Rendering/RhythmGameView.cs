/*
 * Keeps the play view's state in plain properties: the gauge and score calls overwrite the last
 * value, while judgment, tap effect and end animation calls add to counters. InitializeAsync has
 * to run before judgments are rendered, because they count only once the grade pool has a size.
 * Pause clicks leave through an R3 subject that lives as long as the component. The end animations
 * share one wait, whose length callers can set.
 */
using Nimbrel.Engine;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGameShared;
using Nimbrel.Option;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The in-play view: pause button, combo counter, pause menu, music information, gauge and score, judgment grades,
/// tap effects and the end animations. It draws nothing yet; every operation records what it was asked and completes.
/// </summary>
public sealed class RhythmGameView : Component
{
    public const int PreloadedGradeViews = 10;

    private readonly Subject<Unit> _pauseButton = new();

    public PauseOrFailedController PauseOrFailedController { get; } = new();

    public SpriteComboView SpriteComboView { get; } = new();

    /// <summary>Clicks of the pause button.</summary>
    public Observable<Unit> OnPauseButtonClick => _pauseButton;

    public RhythmGameType? Type { get; private set; }

    public int GradeViewPoolSize { get; private set; }

    public ChartModel? MusicInfo { get; private set; }

    public RhythmGameGaugeState Gauge { get; private set; }

    /// <summary>
    /// Goes up on every RenderGauge call, even when the state is the same as before.
    /// </summary>
    public int GaugeRenderCount { get; private set; }

    public int Score { get; private set; }

    public ScoreDisplayType ScoreDisplayType { get; private set; }

    public int JudgmentDisplayCount { get; private set; }

    public int TapEffectCount { get; private set; }

    public int FailureAnimationCount { get; private set; }

    public int FullComboAnimationCount { get; private set; }

    public int PerfectAnimationCount { get; private set; }

    /// <summary>Seconds each end animation lasts (scaled time).</summary>
    public float EndAnimationSeconds { get; set; } = 0.5f;

    public void ClickPauseButton() => _pauseButton.OnNext(Unit.Default);

    public Task InitializeAsync(RhythmGameType type)
    {
        Type = type;
        GradeViewPoolSize = PreloadedGradeViews;
        return Task.CompletedTask;
    }

    public void Render(ChartModel chartModel)
    {
        // With the option off, MusicInfo keeps its earlier value, which is null if no chart was
        // rendered yet.
        if (TuningOptions.Current.ShowRhythmGameUI)
        {
            MusicInfo = chartModel;
        }
    }

    public void RenderGauge(RhythmGameGaugeState state)
    {
        Gauge = state;
        GaugeRenderCount++;
    }

    public void RenderScore(IReadOnlyRhythmGameResultModel result, ScoreDisplayType displayType)
    {
        ScoreDisplayType = displayType;
        // Only Subtract takes the score by deduction; every other display type falls through to
        // GetScore.
        Score = displayType == ScoreDisplayType.Subtract ? result.GetScoreByDeduction() : result.GetScore();
    }

    public Task RenderJudgmentResultAsync(JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
    {
        // The pool size is 0 until InitializeAsync sets it to 10, so an earlier judgment completes
        // without being counted.
        if (GradeViewPoolSize > 0)
        {
            JudgmentDisplayCount++;
        }

        return Task.CompletedTask;
    }

    public void RenderTapEffect(JudgmentResult result, WorldJudgePointInfo info, CancellationToken token)
    {
        // Relies on the numeric order of JudgmentResultType: values below Bad make no effect. A
        // result without a target note, or whose note maps to NoteEffectType.None, is skipped too.
        if (result.Type >= JudgmentResultType.Bad && result.TargetNote is { } note
            && note.Type.GetEffectType(note.Entity) != NoteEffectType.None)
        {
            TapEffectCount++;
        }
    }

    public Task PlayFailureAnimationAsync()
    {
        FailureAnimationCount++;
        return WaitAnimationAsync();
    }

    public Task PlayFullComboAnimationAsync()
    {
        FullComboAnimationCount++;
        return WaitAnimationAsync();
    }

    public Task PlayPerfectAnimationAsync()
    {
        PerfectAnimationCount++;
        return WaitAnimationAsync();
    }

    public void ForceHidePauseDialog() => PauseOrFailedController.ForceHide();

    /// <summary>
    /// A length of zero or less completes at once and never reaches the frame scheduler.
    /// </summary>
    private Task WaitAnimationAsync() =>
        EndAnimationSeconds <= 0f ? Task.CompletedTask : FrameScheduler.DelayAsync(EndAnimationSeconds);

    /// <summary>
    /// Disposing an R3 subject also completes its subscribers, so pause listeners end with the
    /// view.
    /// </summary>
    protected override void OnDestroy() => _pauseButton.Dispose();
}
