/*
 * Checks the play's engine, controller and manager by placing the music clock at chosen times
 * instead of waiting for real audio. The constructor installs a ManualAudio, Enter builds a play
 * whose music player becomes Clock, and FrameAt sets that clock and runs a single engine update.
 * Tests that need judging or skipping go through StartPlaying first; the others look at the play
 * as it stands after Enter, before it has been started.
 */
using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Option;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Play;

/// <summary>The engine's frame on a hand-moved clock.</summary>
public sealed class EngineBehaviourTests : PlayFixture
{
    private readonly ManualAudio _audio = new();

    public EngineBehaviourTests()
    {
        // RhythmGameAudio.Current is static, and it is replaced here so that the player created on
        // entering a play is one this class can reach.
        RhythmGameAudio.Current = _audio;
    }

    /// <summary>
    /// Null until a music player has been created, so a test must call Enter before it touches the
    /// clock. It reads the newest player each time rather than keeping an old one.
    /// </summary>
    private ManualMusicPlayer Clock => _audio.Last!;

    /// <summary>
    /// Leaves the start task unawaited and steps the host until the status turns to Playing, since
    /// the start needs frames to make progress.
    /// </summary>
    private void StartPlaying(RhythmGamePlayOption option)
    {
        Enter(option);
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing);
    }

    /// <summary>
    /// Runs the engine alone, without a host step. The clock is set first because the update works
    /// from the music time; false makes it an ordinary, unforced frame.
    /// </summary>
    private void FrameAt(float time)
    {
        Clock.Time = time;
        Engine.Update(false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheIntroLeavesTheCoverAsTheImmediateIntroDoes(bool animated)
    {
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(withSong: false), false, default));
        if (animated)
        {
            Host.Run(Manager.PlayInitialAnimationAsync());
        }
        else
        {
            Manager.PlayInitialAnimationImmediate();
        }

        Assert.Equal(0f, Manager.InitialHideLaneTransform.LocalScale.Y, 5);
        Assert.Equal(0.5f, Manager.InitialHideLaneTransform.LocalPosition.Y, 5);
        Assert.Equal(JudgeLineManager.OpenScaleX, Manager.JudgeLine.ScaleX, 5);
    }

    /// <summary>
    /// The expected weights fit the square of the progress from 0.3 to 1. At 0.65 that is (0.65 -
    /// 0.3) / 0.7 = 0.5, squared 0.25; at 0.2 and 0.3 it is 0, though the glitch is already active.
    /// The last row shows that another song stays inactive even at 0.9.
    /// </summary>
    [Theory]
    [InlineData(4001, 0.2f, true, 0f)]
    [InlineData(4001, 0.3f, true, 0f)]
    [InlineData(4001, 0.65f, true, 0.25f)]
    [InlineData(4001, 1f, true, 1f)]
    [InlineData(1001, 0.9f, false, 0f)]
    public void TheSpecialSongGlitchesFromThirtyPercentToItsEnd(int musicId, float normalized, bool active, float weight)
    {
        var data = ReadShippedChart("C100101");
        // Every row shares the same chart data and chart id; the music id alone separates the
        // special song from the ordinary one.
        var model = new TrackedChartModel(Music(musicId, "S"), Chart(100101, musicId), data);
        model.Preload(data);
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        // Multiplying by the length turns the share into seconds: with the default 600, 0.65
        // becomes 390, which NormalizedTime turns back into 0.65.
        FrameAt(normalized * Clock.Length);
        var glitch = Manager.Camera.GlitchController;
        Assert.Equal(active, glitch.Active);
        Assert.Equal(weight, glitch.Weight, 4);
    }

    [Fact]
    public void LaneObjectsMoveTheCameraAndTurnTheLanes()
    {
        var model = ShippedChartWith(("camera", 0, "0.3,0.2"), ("slope", 0, "10"), ("rotate", 1, "5"), ("rotate", 2, "0"), ("scale", 0, "1.2"));
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        // Four beats at 128 beats a minute last 1.875 seconds, so the frame at 3.76 falls just
        // past the rotate key at measure 2. That second key is needed because a rotate key's own
        // value takes effect only at the key after it.
        var measure = 60f / 128f * 4f;
        FrameAt(2 * measure + 0.01f);
        // The camera's Y comes out negated: 0.2 in the chart moves the transform to -0.2.
        Assert.Equal(new Vector3(0.3f, -0.2f, 0f), Manager.Camera.Transform.LocalPosition);
        Assert.Equal(15f, Manager.LaneCurvedCylinderCalculator.Rotate, 4);
        Assert.Equal(1.2f, Manager.LaneCurvedCylinderCalculator.EffectiveScale, 4);
    }

    [Fact]
    public void TheNotesDelayBecomesTheLatencyAlsoAfterAReload()
    {
        // The second argument, 120, is the delay under test. It is in thousandths of a second,
        // hence the expected latency of 0.12 seconds.
        OptionModel.Instance.SaveRhythmGameOption(3f, 120, false, ComboHighlightType.None, 5, 5, 1f, true, ScoreDisplayType.Add,
            true, false, false, false, true, true, false, LaneGlowType.Default);
        var model = ShippedChartModel(withSong: false);
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        Assert.Equal(0.12f, Controller.MusicPlayer!.Latency, 5);
        Host.Run(Controller.SeamlessLoadChartAsync(model));
        // Controller.MusicPlayer is read again after the reload, so the check holds for whichever
        // player is in use by then.
        Assert.Equal(0.12f, Controller.MusicPlayer!.Latency, 5);
        Assert.Equal(RhythmGameStatus.Loading, Engine.Status);
    }

    public static TheoryData<string, RhythmGameGaugeType> GaugeKinds => new()
    {
        { "default", RhythmGameGaugeType.Default },
        { "development", RhythmGameGaugeType.Default },
        { "course", RhythmGameGaugeType.Course },
        { "story", RhythmGameGaugeType.Story },
        { "release", RhythmGameGaugeType.Release },
    };

    [Theory]
    [MemberData(nameof(GaugeKinds))]
    public void EachKindOfPlayGetsItsGauge(string kind, RhythmGameGaugeType expected)
    {
        var model = ShippedChartModel(withSong: false);
        // The course needs three charts, and the same model serves for all of them. The fallback
        // arm builds the release play, so a new kind added to GaugeKinds without its own arm would
        // silently be tested as a release.
        RhythmGamePlayOption option = kind switch
        {
            "default" => new DefaultRhythmGamePlayOption(model, false, default),
            "development" => new DevelopmentRhythmGamePlayOption(model),
            "course" => new CourseRhythmGamePlayOption(new CourseMaster(1, true, "C", model.ChartMaster.Id, model.ChartMaster.Id, model.ChartMaster.Id, 1, 40), [model, model, model], 0, []),
            "story" => new StoryRhythmGamePlayOption(model, "l", false),
            _ => new ReleaseRhythmGamePlayOption(model, false),
        };
        Enter(option);
        Assert.Equal(expected, Engine.State.GaugeService.Type);
        Assert.Equal(expected, Engine.State.Result.GaugeType);
        // The course gauge starts at 40, the last number given to CourseMaster, while the other
        // kinds start at 1.
        Assert.Equal(kind == "course" ? 40f : 1f, Engine.State.GaugeService.Value);
    }

    [Theory]
    [InlineData(RhythmGameStatus.Loading)]
    [InlineData(RhythmGameStatus.Pause)]
    [InlineData(RhythmGameStatus.PlayEnd)]
    [InlineData(RhythmGameStatus.GameOver)]
    public void ThePauseMenuOpensOnlyWhilePlaying(RhythmGameStatus status)
    {
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(withSong: false), false, default));
        Engine.Status = status;
        // The call must finish at once without opening anything. The button is then tried as the
        // second way in, with three frames for a menu to appear; an unchanged time scale shows
        // that the game was not halted either.
        Assert.True(Controller.PauseWithMenuAsync().IsCompletedSuccessfully);
        View.PauseButton.Click();
        Host.StepFrames(3);
        Assert.Equal(0, View.PauseOrFailedController.OpenCount);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Auto mode judges notes up to second 5, then the pause begins. An ordinary update at second 8
    /// stops the wormhole video and leaves the judgment count alone. The forced update at the same
    /// time brings the video speed back to 2, with the count still unchanged. Only after Resume
    /// does the frame at second 20 add judgments.
    /// </summary>
    [Fact]
    public void PausedFramesTickThePausedStageAndJudgeNothingWhileAForcedFrameJudges()
    {
        TuningOptions.Current.AutoMode = true;
        RenderTuningOptions.Current.WormholeVideoSpeed = 2f;
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(withSong: false), false, default));
        FrameAt(5f);
        var judged = Engine.State.Result.JudgmentResults.Count;
        // Without at least one judgment before the pause, the equal counts below would prove
        // nothing.
        Assert.True(judged > 0);
        Host.Run(Engine.PauseAsync());

        FrameAt(8f);
        Assert.Equal(0f, Manager.Wormhole.VideoSpeed);
        Assert.Equal(judged, Engine.State.Result.JudgmentResults.Count);

        Clock.Time = 8f;
        Engine.Update(true);
        Assert.Equal(2f, Manager.Wormhole.VideoSpeed);
        Assert.Equal(judged, Engine.State.Result.JudgmentResults.Count);

        Engine.Resume();
        FrameAt(20f);
        Assert.True(Engine.State.Result.JudgmentResults.Count > judged);
    }

    [Fact]
    public void SkipEndsThePlayWithPlayEnd()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(withSong: false), false, default));
        FrameAt(2f);
        Engine.Skip();
        // Skip does not finish the play by itself: the play task gets up to ten frames to
        // complete, and then exactly one navigation, to the result, must have been made.
        Host.RunUntil(() => Presenter!.PlayTask!.IsCompleted, maxFrames: 10);
        Assert.Equal(RhythmGameStatus.PlayEnd, Engine.Status);
        Assert.Equal("Result", Assert.Single(Navigator.Calls).Destination);
    }

    [Fact]
    public void CourseAndStoryRetriesNeedAnEngine()
    {
        var model = ShippedChartModel(withSong: false);
        var refused = EnterAsync(new TutorialRhythmGamePlayOption(model));
        Host.RunUntil(() => refused.IsCompleted);
        // The wait only watches for completion, so the failure stays in the task, and the cause is
        // read from inside its AggregateException.
        Assert.IsType<ArgumentOutOfRangeException>(refused.Exception?.InnerException);
        var dto = new RhythmGameControllerDto(Manager.Wormhole, Manager.Lane, Manager.WormholeCurvedCylinderCalculator,
            Manager.LaneCurvedCylinderCalculator, View, Manager.Camera, Manager.NoteCreator, Manager.JudgeLine, Manager.Quality,
            Manager, Navigator, Manager.ScreenChrome);
        // These controllers come straight from the factory and never load a chart, which is why
        // Retry and PlayAsync have no engine to work with and throw.
        var story = RhythmGameManager.CreateController(new StoryRhythmGamePlayOption(model, "l", false), dto);
        var course = RhythmGameManager.CreateController(new CourseRhythmGamePlayOption(new CourseMaster(1, true, "C", model.ChartMaster.Id, model.ChartMaster.Id, model.ChartMaster.Id, 1, 40), [model, model, model], 0, []), dto);
        Assert.Throws<InvalidOperationException>(story.Retry);
        Assert.Throws<InvalidOperationException>(course.Retry);
        // GetAwaiter().GetResult() rethrows the original exception; Wait or Result would wrap it
        // in an AggregateException and fail the type check.
        Assert.Throws<InvalidOperationException>(() => story.PlayAsync(0).GetAwaiter().GetResult());
        Assert.Throws<ArgumentOutOfRangeException>(() => RhythmGameManager.CreateController(null, dto));
        Assert.Empty(Navigator.Calls);
    }
}
