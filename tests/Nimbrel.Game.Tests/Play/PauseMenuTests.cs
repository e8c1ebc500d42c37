using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Play;

public sealed class PauseMenuTests : PlayFixture
{
    private PauseOrFailedController Menu => View.PauseOrFailedController;

    /// <summary>Enters and starts the play, and runs until the music has played for a while.</summary>
    private void StartPlaying(RhythmGamePlayOption option, float seconds = 3f)
    {
        Enter(option);
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing && Controller.MusicPlayer!.Time > seconds);
    }

    /// <summary>Answers the menu with the button of a choice, as a click would.</summary>
    private void Choose(PauseOrFailedController.Result result) =>
        (result switch
        {
            PauseOrFailedController.Result.Close => Menu.CloseButton,
            PauseOrFailedController.Result.Restart => Menu.RestartButton,
            _ => Menu.ReturnSelectMusicButton,
        }).Click();

    private void OpenMenuWithButton()
    {
        View.PauseButton.Click();
        Host.RunUntil(() => Menu.IsWaiting, maxFrames: 30);
    }

    [Fact]
    public void TimeStopsOnlyWhileTheMenuIsOpenAndCloseResumesThePlay()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        OpenMenuWithButton();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(RhythmGameStatus.Pause, Engine.Status);
        Assert.Equal("選曲に戻る", Menu.ReturnLabel);
        var frozen = Controller.MusicPlayer!.Time;
        Host.StepFrames(30);
        Assert.Equal(frozen, Controller.MusicPlayer.Time);

        Choose(PauseOrFailedController.Result.Close);
        Host.StepFrames(10);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(RhythmGameStatus.Playing, Engine.Status);
        Assert.False(Menu.IsPanelShown);
        Host.RunUntil(() => Presenter!.PlayTask!.IsCompleted, maxFrames: 60 * 120);
        Assert.Equal("Result", Assert.Single(Navigator.Calls).Destination);
    }

    public static TheoryData<string, PauseOrFailedController.Result, string, int> Choices => new()
    {
        { "default", PauseOrFailedController.Result.Restart, "Loading", 0 },
        { "default", PauseOrFailedController.Result.Retire, "MusicSelect", 1 },
        { "release", PauseOrFailedController.Result.Restart, "Loading", 0 },
        { "release", PauseOrFailedController.Result.Retire, "MusicSelect", 1 },
        { "development", PauseOrFailedController.Result.Retire, "DevelopmentMusicSelect", 1 },
        { "story", PauseOrFailedController.Result.Restart, "StoryMusicDifficultySelect", 0 },
        { "story", PauseOrFailedController.Result.Retire, "Story", 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void RestartAndRetireLeaveForTheirScreensWithTimeRunning(string kind, PauseOrFailedController.Result choice, string destination, int chartDisposals)
    {
        var model = ShippedChartModel();
        RhythmGamePlayOption option = kind switch
        {
            "default" => new DefaultRhythmGamePlayOption(model, false, default),
            "release" => new ReleaseRhythmGamePlayOption(model, false),
            "development" => new DevelopmentRhythmGamePlayOption(model),
            _ => new StoryRhythmGamePlayOption(model, "next-label", false),
        };
        StartPlaying(option);
        OpenMenuWithButton();
        Choose(choice);
        Host.RunUntil(() => Navigator.Calls.Count > 0, maxFrames: 30);

        var call = Assert.Single(Navigator.Calls);
        Assert.Equal(destination, call.Destination);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Controller.Camera.Enabled);
        Assert.Equal(chartDisposals, model.DisposeCount);
        if (destination == "Loading")
        {
            Assert.Same(option, call.PlayOption);
            Assert.Equal(Menu.GetRestartButtonScreenPoint(), call.Argument);
        }

        if (choice == PauseOrFailedController.Result.Restart)
        {
            // A retry through another screen disposes the controller at the end of that screen's entry.
            Assert.True(Controller.IsDisposed);
            Assert.Null(Controller.Engine is { IsDisposed: false } ? Controller.Engine : null);
        }

        if (destination == "StoryMusicDifficultySelect")
        {
            Assert.Equal((new Nimbrel.Master.MusicId(1001), "next-label"), call.Argument);
        }

        // Leaving ends the old play without a result.
        Host.StepFrames(5);
        Assert.DoesNotContain(Navigator.Calls, c => c.Destination == "Result");
    }

    [Fact]
    public void ACoursePlayOffersNoRestartAndRetiresToCourseSelectKeepingItsCharts()
    {
        var models = new ChartModel[] { ShippedChartModel(), ShippedChartModel("C100102", 1002), ShippedChartModel("C100103", 1003) };
        var course = new Nimbrel.Master.CourseMaster(1, true, "Course", models[0].ChartMaster.Id, models[1].ChartMaster.Id, models[2].ChartMaster.Id, 1, 50);
        StartPlaying(new CourseRhythmGamePlayOption(course, models, 0, []));
        OpenMenuWithButton();
        Assert.False(Menu.IsRestartEnabled);
        Assert.Equal("段位選択に戻る", Menu.ReturnLabel);
        Choose(PauseOrFailedController.Result.Retire);
        Host.RunUntil(() => Navigator.Calls.Count > 0, maxFrames: 30);
        Assert.Equal("CourseSelect", Assert.Single(Navigator.Calls).Destination);
        Assert.All(models, m => Assert.Equal(0, ((TrackedChartModel)m).DisposeCount));
    }

    [Fact]
    public void FocusLossPausesOnlyWhilePlaying()
    {
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Host.StepFrames(3);
        Assert.Equal(0, Menu.OpenCount);

        Presenter!.GameStartAsync().Forget();
        Host.StepFrames(10);
        Assert.Equal(RhythmGameStatus.Loading, Engine.Status);
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Host.StepFrames(3);
        Assert.Equal(0, Menu.OpenCount);

        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing);
        Application.NotifyFocus(false);
        Host.RunUntil(() => Menu.IsWaiting, maxFrames: 30);
        Application.NotifyFocus(true);
        Application.NotifyFocus(false);
        Host.StepFrames(5);
        Assert.Equal(1, Menu.OpenCount);

        Choose(PauseOrFailedController.Result.Close);
        Host.StepFrames(2);
        Engine.Skip();
        Host.RunUntil(() => Presenter.PlayTask!.IsCompleted, maxFrames: 60 * 10);
        Application.NotifyFocus(true);
        Application.NotifyFocus(false);
        Host.StepFrames(3);
        Assert.Equal(1, Menu.OpenCount);
        Assert.Equal(RhythmGameStatus.PlayEnd, Engine.Status);
    }

    [Fact]
    public void ASeamlessRetryReloadsInTheSceneAndPlaysTheNewEngine()
    {
        TuningOptions.Current.SeamlessRestart = true;
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        var oldEngine = Engine;
        var oldPlayer = Controller.MusicPlayer;
        OpenMenuWithButton();
        Choose(PauseOrFailedController.Result.Restart);
        Host.RunUntil(() => Controller.Engine is { Status: RhythmGameStatus.Playing } e && e != oldEngine, maxFrames: 600);

        Assert.True(oldEngine.IsDisposed);
        Assert.NotSame(oldPlayer, Controller.MusicPlayer);
        Assert.False(Menu.IsPanelShown);
        Assert.Empty(Navigator.Calls);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Controller.IsDisposed);
    }
}
