/*
 * Drives a real play to the point where its music runs, opens the pause menu over it and checks
 * what the answers do to time, engine status, navigation and the chart models. A typical test goes
 * through StartPlaying, then OpenMenuWithButton, then Choose, and then steps the host, because an
 * answer takes effect in the frames that follow. Menu.IsWaiting marks the point from which the
 * menu takes an answer, so tests wait for it first. Other tests reach the same menu through
 * Escape, loss of focus or View.OpenPauseDialogAsync, and two go on into the options dialog on top
 * of it.
 */
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.UI;
using Nimbrel.Option;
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
        // The status is tested first, so the music player is read only once the engine is playing.
        // Waiting for the time to pass a few seconds leaves a moving clock that a pause can
        // visibly stop.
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

    [Trait("Category", "Slow")]
    [Fact]
    public void TimeStopsOnlyWhileTheMenuIsOpenAndCloseResumesThePlay()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        OpenMenuWithButton();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(RhythmGameStatus.Pause, Engine.Status);
        Assert.Equal("選曲に戻る", Menu.ReturnLabel);
        // The clock has to match exactly after 30 stepped frames, so even a slight drift of the
        // music during the pause fails the test.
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

    /// <summary>
    /// The columns are the kind of option, the answer, the expected screen and how often the chart
    /// model is disposed. A restart expects 0 disposals, since the play is to be entered again,
    /// while a retire expects 1.
    /// </summary>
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
        // Kinds are matched by name and everything unlisted falls to the story option, so a new
        // kind in Choices needs an arm here as well.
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
        // The open menu had set the scale to 0. Leaving has to restore it, or the next screen
        // would start with time standing still.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Controller.Camera.Enabled);
        Assert.Equal(chartDisposals, model.DisposeCount);
        if (destination == "Loading")
        {
            // Loading gets the very option object of the old play, chart included, together with
            // the screen position of the restart button.
            Assert.Same(option, call.PlayOption);
            Assert.Equal(Menu.GetRestartButtonScreenPoint(), call.Argument);
        }

        if (choice == PauseOrFailedController.Result.Restart)
        {
            // A retry through another screen disposes the controller at the end of that screen's entry.
            Assert.True(Controller.IsDisposed);
            // The expression is null both when the controller has no engine and when its engine is
            // disposed, so either state passes and only a live engine fails.
            Assert.Null(Controller.Engine is { IsDisposed: false } ? Controller.Engine : null);
        }

        if (destination == "StoryMusicDifficultySelect")
        {
            // Only the story restart row comes here. The argument pairs the music id with the
            // label given to the option above, so the difficulty screen gets both back.
            Assert.Equal((new Nimbrel.Master.MusicId(1001), "next-label"), call.Argument);
        }

        // Leaving ends the old play without a result.
        Host.StepFrames(5);
        Assert.DoesNotContain(Navigator.Calls, c => c.Destination == "Result");
    }

    /// <summary>
    /// A course spans three charts, so leaving it must not dispose any of them, unlike a retire
    /// from the other kinds, which disposes its chart once.
    /// </summary>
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

    /// <summary>
    /// Walks one play through its states and loses focus in each: entered, loading, playing,
    /// already paused and ended. Only the loss during play may raise OpenCount, which therefore
    /// goes from 0 to 1 and stays there.
    /// </summary>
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
        // Guards the premise of this step: ten frames after the start the engine must still be
        // loading, or the focus loss below would test the playing state instead.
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
        // With this option on, a restart reloads inside the running scene. In the tests above the
        // same answer leaves for another screen.
        TuningOptions.Current.SeamlessRestart = true;
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        var oldEngine = Engine;
        var oldPlayer = Controller.MusicPlayer;
        OpenMenuWithButton();
        Choose(PauseOrFailedController.Result.Restart);
        // Comparing with the old engine matters, since that one could also report Playing once the
        // menu closes. Up to 600 frames are allowed for the reload.
        Host.RunUntil(() => Controller.Engine is { Status: RhythmGameStatus.Playing } e && e != oldEngine, maxFrames: 600);

        Assert.True(oldEngine.IsDisposed);
        Assert.NotSame(oldPlayer, Controller.MusicPlayer);
        Assert.False(Menu.IsPanelShown);
        Assert.Empty(Navigator.Calls);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Controller.IsDisposed);
    }

    /// <summary>
    /// The columns are the kind of play, the caption of the leave button and whether restart is
    /// enabled. Course is the one kind here without a restart, and Tutorial is expected to show the
    /// caption Invalid.
    /// </summary>
    public static TheoryData<RhythmGameType, string, bool> Kinds => new()
    {
        { RhythmGameType.Default, "選曲に戻る", true },
        { RhythmGameType.Course, "段位選択に戻る", false },
        { RhythmGameType.Story, "ストーリー選択に戻る", true },
        { RhythmGameType.Tutorial, "Invalid", true },
        { RhythmGameType.Development, "選曲に戻る", true },
        { RhythmGameType.NoteEditor, "選曲に戻る", true },
        { RhythmGameType.Roduzadura, "選曲に戻る", true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheMenuOffersItsButtonsByKindOfPlay(RhythmGameType type, string leaveLabel, bool restart)
    {
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        // The dialog is opened directly with the row's type, so the default play entered above
        // serves as a host for all kinds without being started.
        var answer = View.OpenPauseDialogAsync(type);
        Assert.True(Menu.IsPanelShown);
        Assert.Equal(leaveLabel, Menu.ReturnLabel);
        Assert.Equal(restart, Menu.RestartButton.Interactable);
        Assert.True(Menu.CloseButton.Interactable && Menu.ReturnSelectMusicButton.Interactable && Menu.OpenOptionButton.Interactable);

        // The same frame's second click finds the answer given.
        Menu.ReturnSelectMusicButton.Click();
        Menu.CloseButton.Click();
        Host.Run(answer);
        Assert.Equal(PauseOrFailedController.Result.Retire, answer.Result);
        Assert.True(Menu.IsPanelShown);
        Assert.False(Menu.CloseButton.Interactable);
    }

    [Fact]
    public void AKindBeyondTheListFailsTheOpeningAndLeavesThePanelAsItWas()
    {
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        var answer = View.OpenPauseDialogAsync((RhythmGameType)7);
        // GetResult rethrows the stored exception itself, not wrapped in an AggregateException, so
        // the type and parameter name can be checked directly.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => answer.GetAwaiter().GetResult());
        Assert.Equal("type", error.ParamName);
        Assert.False(Menu.IsPanelShown);
    }

    [Fact]
    public void EscapeOpensTheMenuWhilePlayingAndEscapeAgainResumes()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        PressKey(Key.Escape);
        Host.RunUntil(() => Menu.IsWaiting, maxFrames: 30);
        Assert.Equal((0f, RhythmGameStatus.Pause), (Time.TimeScale, Engine.Status));

        // The same key now acts as Close. OpenCount staying at 1 shows that it did not open a
        // second menu.
        PressKey(Key.Escape);
        Host.StepFrames(5);
        Assert.Equal((1f, RhythmGameStatus.Playing), (Time.TimeScale, Engine.Status));
        Assert.False(Menu.IsPanelShown);
        Assert.Equal(1, Menu.OpenCount);
    }

    [Fact]
    public void TheArrowKeysSkipADisabledRestartAndEnterPressesTheFocusedButton()
    {
        var models = new ChartModel[] { ShippedChartModel(), ShippedChartModel("C100102", 1002), ShippedChartModel("C100103", 1003) };
        var course = new Nimbrel.Master.CourseMaster(1, true, "Course", models[0].ChartMaster.Id, models[1].ChartMaster.Id, models[2].ChartMaster.Id, 1, 50);
        StartPlaying(new CourseRhythmGamePlayOption(course, models, 0, []));
        OpenMenuWithButton();
        // Focus starts on Close. Down passes over the disabled Restart to Return, two steps up
        // lead back to Close and round to Options, and one more reaches Return, which Enter then
        // presses.
        Assert.Same(Menu.CloseButton, Menu.FocusedButton);
        PressKey(Key.Down);
        Assert.Same(Menu.ReturnSelectMusicButton, Menu.FocusedButton);
        PressKey(Key.Up);
        PressKey(Key.Up);
        Assert.Same(Menu.OpenOptionButton, Menu.FocusedButton);
        PressKey(Key.Up);
        PressKey(Key.Enter);
        Host.RunUntil(() => Navigator.Calls.Count > 0, maxFrames: 30);
        Assert.Equal("CourseSelect", Assert.Single(Navigator.Calls).Destination);
    }

    [Fact]
    public void LosingFocusMidPlayOpensAMenuThatIsDrawnAndAMouseClickAnswers()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        Host.Renderer.Glyphs = new List<(int Codepoint, System.Numerics.Vector2 Origin, float Size, Color Color)>();
        Application.NotifyFocus(false);
        Host.RunUntil(() => Menu.IsWaiting, maxFrames: 30);
        Host.Step();

        // The menu's captions are drawn over the play.
        var drawn = new string(Host.Renderer.Glyphs.Select(g => (char)g.Codepoint).ToArray());
        // The glyphs are joined in drawing order, so a caption is found only if its characters
        // were drawn one after another.
        Assert.Contains(PauseOrFailedController.CloseCaption, drawn);
        Assert.Contains("選曲に戻る", drawn);

        Application.NotifyFocus(true);
        var resume = Menu.CloseButton.RectTransform.GetScreenRect().Center;
        Host.Input.Tap(0, resume);
        Host.StepFrames(6);
        Assert.Equal((1f, RhythmGameStatus.Playing), (Time.TimeScale, Engine.Status));
        Assert.False(Menu.IsPanelShown);
    }

    [Fact]
    public void TheOptionsDialogOpensOverThePausedPlaySavesTheSettingsAndTheyApplyOnResume()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        OpenMenuWithButton();
        Menu.OpenOptionButton.Click();
        Host.RunUntil(() => Menu.OptionDialog is not null, maxFrames: 10);
        var dialog = Menu.OptionDialog!;

        // It finishes opening while the play's time stands still.
        Host.StepFrames(30);
        Assert.Equal(0f, Time.TimeScale);
        // No state playing means the opening animation has ended, and the full alpha confirms it,
        // although the time scale is still 0.
        Assert.Null(dialog.GetComponent<DialogContentAnimator>()!.PlayingState);
        Assert.Equal(1f, dialog.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(dialog.Panel().RhythmGameObjects[0].ActiveSelf);

        var panel = dialog.Panel();
        panel.NoteThicknessSlider.Value = 5;
        panel.LaneOpacitySlider.Value = 1;
        dialog.SaveButton.Click();
        Host.RunUntil(() => Menu.OptionDialog is null, maxFrames: 60);
        Assert.Equal(5, Preferences.GetInt(OptionModel.NoteThicknessKey));
        Assert.Equal(1, Preferences.GetInt(OptionModel.LaneOpacityKey));
        Assert.True(Menu.IsWaiting);

        Choose(PauseOrFailedController.Result.Close);
        Host.StepFrames(3);
        Assert.Equal(RhythmGameStatus.Playing, Engine.Status);
        // A saved thickness of 5 corresponds to a scale of 1. The lane's expected alpha is worked
        // out from the saved opacity of 1 by Lane itself.
        Assert.Equal(1f, NoteThicknessScales.NoteThicknessScale3D);
        Assert.Equal(Lane.LaneOpacityToAlpha(1).Max, Manager.Lane.MaxAlpha);
    }

    [Fact]
    public void ClosingTheOptionsDialogWritesNothingAndEscapeClosesItBeforeTheMenu()
    {
        StartPlaying(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        OpenMenuWithButton();
        var keys = Preferences.Keys.ToHashSet();
        Menu.OpenOptionButton.Click();
        Host.RunUntil(() => Menu.OptionDialog is not null, maxFrames: 10);
        Host.StepFrames(30);
        Menu.OptionDialog!.Panel().NoteThicknessSlider.Value = 1;
        // One press has to close the topmost dialog only; the menu must still be waiting
        // afterwards.
        PressKey(Key.Escape);
        Host.RunUntil(() => Menu.OptionDialog is null, maxFrames: 60);

        Assert.Equal(keys, Preferences.Keys.ToHashSet());
        Assert.Empty(DialogContainer.ActiveContainers);
        Assert.True(Menu.IsWaiting);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so that a following press counts as
    /// a new one. Each call therefore advances the play by two frames.
    /// </summary>
    private void PressKey(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }
}
