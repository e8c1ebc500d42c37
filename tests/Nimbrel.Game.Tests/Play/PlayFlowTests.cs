/*
 * Plays shipped charts from scene entry to hand-over and checks how each play ends, and checks the
 * tutorial's rules for a first play. A test sets tuning options and the release chart first, wraps
 * a chart model in a play option, enters, and steps frames until PlayTask completes. The outcome
 * is then read from the navigator's recorded calls, the engine's state and the view's animation
 * counters. The silence after the last note is chosen per test, because it decides whether the
 * music's end or an earlier event finishes the play.
 */
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Play;

public sealed class PlayFlowTests : PlayFixture
{
    [Trait("Category", "Slow")]
    [Fact]
    public void ThePlayOffersItsMusicClockToScriptedInputUntilItEndsAndLogsItsCounts()
    {
        var lines = new List<string>();
        Action<LogLevel, string> write = (_, line) => lines.Add(line);
        Log.Written += write;
        // The log event is static, so the handler is removed even when an assertion fails;
        // otherwise it would keep collecting lines from later tests.
        using var unsubscribe = R3.Disposable.Create(() => Log.Written -= write);
        var option = new DefaultRhythmGamePlayOption(ShippedChartModel(tailSeconds: 1f), false, default);
        Enter(option);
        // The probe can be read as soon as the scene is entered, before the song starts, which
        // gives the earlier value to compare with.
        Assert.True(Nimbrel.Engine.Hosting.ScriptProbes.TryRead(RhythmGameController.MusicTimeProbe, out var before));
        Host.Run(Presenter!.GameStartAsync());
        Host.RunUntil(() => Controller.MusicPlayer!.Time > 2f, 600);
        Assert.True(Nimbrel.Engine.Hosting.ScriptProbes.TryRead(RhythmGameController.MusicTimeProbe, out var during));
        Assert.Equal(Controller.MusicPlayer!.Time, during, 4);
        Assert.True(during > before);

        // 6000 frames of 0.05 s allow 300 simulated seconds. The coarser step gets through the
        // rest of the song in fewer frames.
        Host.RunUntil(() => Presenter.PlayTask!.IsCompleted, 20 * 300, seconds: 0.05);
        var misses = NoteCount("C100101");
        // Nothing is tapped, so each counted note must appear as a miss. Only the line's end is
        // compared, which leaves any prefix free.
        Assert.Contains(lines, l => l.EndsWith("[play] result: HiTechPlus 0, HiTech 0, Good 0, Bad 0, Miss " + misses + ", max combo 0", StringComparison.Ordinal));

        Controller.Dispose();
        Assert.False(Nimbrel.Engine.Hosting.ScriptProbes.IsRegistered(RhythmGameController.MusicTimeProbe));
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void AnAutomaticPlayOfAShippedChartIsPerfectAndReachesTheResult()
    {
        TuningOptions.Current.AutoMode = true;
        var option = new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default);
        var statuses = new List<RhythmGameStatus>();
        PlayToEnd(option, statuses);

        // The exact list also proves that no other status, such as GameOver, was seen on the way.
        Assert.Equal([RhythmGameStatus.Loading, RhythmGameStatus.Playing, RhythmGameStatus.PlayEnd], statuses);
        var call = Assert.Single(Navigator.Calls);
        Assert.Equal("Result", call.Destination);
        Assert.Same(option, call.PlayOption);
        // The recorded flag shows input blocked while the play hands over; the next line reads the
        // live state, which must be released again by then.
        Assert.True(call.InputBlocked);
        Assert.False(InputBlocker.IsBlock);

        var result = call.Result!;
        Assert.Same(Engine.State.Result, result);
        Assert.NotEmpty(result.JudgmentResults);
        Assert.All(result.JudgmentResults, r => Assert.Equal(JudgmentResultType.HiTechPlus, r.Type));
        Assert.Equal(NoteCount("C100101"), result.JudgmentResults.Count);
        Assert.Equal(1_000_000, result.GetScore());
        Assert.Equal(ScoreRank.Quorvane, ScoreRankExtensions.FromScore(result.GetScore()));
        Assert.True(result.IsFullCombo);
        Assert.True(result.IsPerfect);
        Assert.True(result.IsAutoPlayed);
        // A perfect play is also a full combo, yet only the perfect animation may run.
        Assert.Equal(1, View.PerfectAnimationCount);
        Assert.Equal(0, View.FullComboAnimationCount);
        Assert.Equal(ComboColorType.Perfect, View.SpriteComboView.Color);
        Assert.Equal(result.JudgmentResults.Count, View.SpriteComboView.Combo);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void APlayWithoutInputMissesEveryNoteAndRunsToTheMusicsEnd()
    {
        var option = new DefaultRhythmGamePlayOption(ShippedChartModel(tailSeconds: 3f), false, default);
        PlayToEnd(option);

        var result = Assert.Single(Navigator.Calls).Result!;
        Assert.Equal(NoteCount("C100101"), result.JudgmentResults.Count);
        Assert.All(result.JudgmentResults, r =>
        {
            Assert.Equal(JudgmentResultType.Miss, r.Type);
            Assert.Equal(JudgmentLagType.Slow, r.LagType);
        });
        Assert.Equal(0, result.GetScore());
        Assert.False(result.IsAutoPlayed);
        Assert.False(result.IsFullCombo);
        // The misses do drain the gauge, but a default play still reaches PlayEnd and shows no
        // failure animation.
        Assert.True(Engine.State.GaugeService.Value < option.GetInitialGaugeValue());
        Assert.Equal(RhythmGameStatus.PlayEnd, Engine.Status);
        // A normalized time of 1 means the whole song ran, including the 3 s after the last note.
        Assert.Equal(1f, Controller.MusicPlayer!.NormalizedTime);
        Assert.Equal(0, View.FailureAnimationCount);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void AStoryPlayWhoseGaugeEmptiesRecordsGameOverOnce()
    {
        // The 30 s tail keeps the song running well past the notes, so a stop caused by the empty
        // gauge can be told from the natural end by the 20 s margin checked below.
        var option = new StoryRhythmGamePlayOption(ShippedChartModel(tailSeconds: 30f), "label-2", false);
        PlayToEnd(option);

        Assert.True(option.IsGameOver);
        Assert.Equal(RhythmGameStatus.GameOver, Engine.Status);
        Assert.Equal(1, View.FailureAnimationCount);
        Assert.True(Engine.State.Result.IsFailed);
        // The failure animation stopped the music long before its end.
        Assert.True(Time.UnscaledTime < Controller.MusicPlayer!.Length - 20f);
        Assert.Equal("Result", Assert.Single(Navigator.Calls).Destination);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void ADefaultPlayOfTheSpecialSongContinuesToItsReleasePlay()
    {
        TuningOptions.Current.AutoMode = true;
        var release = ShippedChartModel("C100102", 4002);
        // Set before entering, since the play's scope takes the loader from this property.
        ReleaseCharts = new FixedReleaseChartModel(release);
        var special = ShippedChartModel(musicId: DefaultRhythmGameController.SpecialMusicId);
        PlayToEnd(new DefaultRhythmGamePlayOption(special, false, default));

        var call = Assert.Single(Navigator.Calls);
        Assert.Equal("Loading", call.Destination);
        var next = Assert.IsType<ReleaseRhythmGamePlayOption>(call.PlayOption);
        Assert.Same(release, next.GetChartModel());
        Assert.Equal(RhythmGameType.Roduzadura, next.Type);
        Assert.True(call.InputBlocked);
        // With no tap to take a position from, the expected point is the middle of the screen.
        Assert.Equal(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f), call.Argument);
        // Moving on disposes the finished play's model exactly once, while the release model must
        // stay alive because the next play uses it.
        Assert.Equal(1, special.DisposeCount);
        Assert.Equal(0, release.DisposeCount);
    }

    [Fact]
    public void ATutorialOptionIsRefusedAndTheFirstPlayShowsTheTutorialOnce()
    {
        // The task is polled instead of run through Enter, because Host.Run would throw its
        // exception before it could be examined.
        var refused = EnterAsync(new TutorialRhythmGamePlayOption(ShippedChartModel()));
        Host.RunUntil(() => refused.IsCompleted);
        Assert.IsType<ArgumentOutOfRangeException>(refused.Exception!.InnerException);
        Assert.False(Manager.HasController);

        Assert.False(RhythmGameTutorial.EndTutorial);
        Host.Run(new RhythmGameTutorial(Tutorial).ShowTutorialAsync());
        // A new instance shows nothing the second time, so the mark must live outside the object;
        // the stored preference confirms it.
        Host.Run(new RhythmGameTutorial(Tutorial).ShowTutorialAsync());
        Assert.Equal(1, Tutorial.ShowCount);
        Assert.Equal(1, Preferences.GetInt(RhythmGameTutorial.EndTutorialKey));
    }
}
