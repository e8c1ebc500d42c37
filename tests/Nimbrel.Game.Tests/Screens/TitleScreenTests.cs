/*
 * Plays the title screen against scripted login steps, whose Calls list records which step ran and
 * in what order. Most tests start the game, tap through the title and its dialogs, then compare
 * that list, the loading overlay and the scene history with what the player should see. A test
 * that needs a failure, a missing account, a pending step or stored data arranges it before the
 * tap that depends on it. Two tests leave the road aside: one runs the leave animation directly,
 * the other checks the logo layout rule as a plain function.
 */
using Nimbrel.Boot;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Home;
using Nimbrel.Story;
using Nimbrel.Title;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class TitleScreenTests : ScreenFixture
{
    /// <summary>
    /// The order matters, since tests compare the whole sequence. "special" must stay last because
    /// the second visit to the title is expected to match this list without its final entry.
    /// </summary>
    private static readonly string[] FullRoad = ["sync", "login", "report", "migrate", "rate", "achievements", "special"];

    /// <summary>
    /// The last value tells whether the loading overlay is still up behind the message: true where
    /// a step reports a refusal, false where a step throws. An update without a known version keeps
    /// the sentence and leaves the place after "v" empty.
    /// </summary>
    public static TheoryData<string, Action<ScriptedLoginSteps>, string, bool> Failures => new()
    {
        { "no server time", s => s.TimeSynced = false, TitlePresenter.TimeSyncFailedMessage, true },
        { "maintenance", s => s.Outcome = new TitleLoginOutcome(TitleLoginResult.Maintenance), "メンテナンス中です", true },
        {
            "update", s => s.Outcome = new TitleLoginOutcome(TitleLoginResult.NeedAppUpdate, "1.2.0"),
            "最新のアプリ v1.2.0 が公開されました\n各ストアからアップデートをお願いいたします", true
        },
        {
            "update without a status", s => s.Outcome = new TitleLoginOutcome(TitleLoginResult.NeedAppUpdate),
            "最新のアプリ v が公開されました\n各ストアからアップデートをお願いいたします", true
        },
        { "login refused", s => s.Outcome = new TitleLoginOutcome(TitleLoginResult.Failed), "ログインに失敗しました", true },
        { "login throws", s => s.ThrowsAt = "login", TitlePresenter.UnexpectedFailureMessage, false },
        { "migration throws", s => s.ThrowsAt = "migrate", TitlePresenter.UnexpectedFailureMessage, false },
        { "achievement catch-up throws", s => s.ThrowsAt = "achievements", TitlePresenter.UnexpectedFailureMessage, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureOfTheRoadSaysSoAndTheTitleWaitsAgain(string name, Action<ScriptedLoginSteps> arrange, string message, bool overlayDuringMessage)
    {
        arrange(Steps);
        StartGame();

        Tap(Title.StartButton);
        var dialog = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(message, MessageOf(dialog));
        Assert.Equal(overlayDuringMessage, LoadingView.Instance!.IsShown);
        if (overlayDuringMessage)
        {
            // A reported refusal has to stop the road before the step that follows login.
            Assert.DoesNotContain("report", Steps.Calls);
        }

        Tap(OkOf(dialog));
        WaitForNoDialog();
        WaitForTitle();
        Assert.False(LoadingView.Instance.IsShown, name);
        Assert.Null(SceneManager.GetSceneByName("Home"));
        Assert.Equal(1f, Title.CanvasGroups[0].Alpha);

        // The whole road runs again on the next tap.
        var before = Steps.Calls.Count;
        // The count taken before the tap is the index of the first new call, so finding "sync"
        // there shows the road starting over instead of resuming at the step that failed.
        Tap(Title.StartButton);
        WaitForDialog<DialogSimpleContent>();
        Assert.Equal("sync", Steps.Calls[before]);
    }

    [Fact]
    public void ANewPlayerAgreesToTheTermsFirstAndDecliningLeavesTheTitleWaiting()
    {
        Steps.HasAccount = false;
        StartGame();

        Tap(Title.StartButton);
        var terms = WaitForDialog<DialogTermsOfServiceContent>();
        Assert.False(LoadingView.Instance!.IsShown);
        Tap(terms.CancelButton);
        WaitForNoDialog();
        WaitForTitle();
        // Declining happens before any step, so not even the time sync may have run.
        Assert.Empty(Steps.Calls);

        Tap(Title.StartButton);
        Tap(WaitForDialog<DialogTermsOfServiceContent>().OkButton);
        Run(() => ActiveScene == "Home");
        Assert.Equal(FullRoad, Steps.Calls);
    }

    [Fact]
    public void ADeviceWithAnAccountGoesStraightToTheRoadAndHomeOpensAfterTheLeaveAnimation()
    {
        StartGame();
        Assert.Equal([typeof(BootPresenter), typeof(TitlePresenter)], SceneLoader.SceneHistory);
        Assert.StartsWith("Ver.", Title.VersionText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(' ', Title.VersionText.Text);

        Tap(Title.StartButton);
        Assert.Empty(DialogContainer.ActiveContainers);
        // Stopping at the moment the leave animation starts catches the state in between: the
        // steps are all done and the overlay is gone, but Home isn't loaded yet.
        Run(() => Title.StartAnimation.IsPlaying);
        Assert.Equal(FullRoad, Steps.Calls);
        Assert.False(LoadingView.Instance!.IsShown);
        Assert.Null(SceneManager.GetSceneByName("Home"));

        Run(() => ActiveScene == "Home");
        // Home is already active while input is still blocked; the Title scene is checked for
        // removal only after the block has ended.
        Run(() => !InputBlocker.IsBlock);
        Assert.Null(SceneManager.GetSceneByName("Title"));
        Assert.Equal(typeof(HomePresenter), SceneLoader.SceneHistory[^1]);
        Assert.Equal("待機所", Header.Instance!.Title);
        Assert.True(Header.Instance.IsShown);
    }

    [Fact]
    public void TheSpecialSongCheckRunsOnlyOnTheFirstTitleAfterStart()
    {
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);

        Tap(Header.Instance!.BackButton);
        WaitForTitle();
        Assert.False(Header.Instance.IsShown);
        // Emptying the list leaves only the second visit's calls to compare; without it the first
        // visit's "special" would still be in there.
        Steps.Calls.Clear();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);

        Assert.Equal(FullRoad[..^1], Steps.Calls);
        Assert.Equal([typeof(BootPresenter), typeof(TitlePresenter), typeof(HomePresenter), typeof(TitlePresenter), typeof(HomePresenter)],
            SceneLoader.SceneHistory);
    }

    [Fact]
    public void AHomeThatCannotOpenBringsTheTitleBackAsItWas()
    {
        // The player's partner has no row: home's set-up fails after the leave animation has played.
        Content.WriteTable("CharacterMaster", "2,true,Other,,Other,,Pic_{0}_{1},1,0,,a,b,c,d,e,f,g,h,i,j");
        StartGame();

        Tap(Title.StartButton);
        var dialog = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(TitlePresenter.UnexpectedFailureMessage, MessageOf(dialog));
        Assert.Equal("Title", ActiveScene);
        Assert.Null(SceneManager.GetSceneByName("Home"));
        Assert.False(LoadingView.Instance!.IsShown);
        Assert.False(Header.Instance!.IsShown);

        Tap(OkOf(dialog));
        WaitForTitle();
        // The leave animation has changed the view by now, so alpha, blink state and logo layout
        // scale must all be back at their starting values, or the waiting title would look half
        // gone.
        Assert.All(Title.CanvasGroups, g => Assert.Equal(1f, g.Alpha));
        Assert.Equal(TitleView.BlinkState, Title.TapToStartTween!.CurrentState);
        Assert.Equal(1f, Title.Transform.Find("Content")!.Find("Layouts")!.LocalScale.X);
    }

    [Fact]
    public void TapsDuringTheRoadAreDroppedNotQueued()
    {
        // The unfinished task holds the road at its first step, which gives the further taps a
        // time to arrive in while the road is running.
        Steps.PendingSync = new TaskCompletionSource<bool>();
        StartGame();

        Tap(Title.StartButton);
        Tap(Title.StartButton);
        Tap(Title.MenuButton);
        Host.StepFrames(30);
        Assert.Equal(["sync"], Steps.Calls);
        Assert.Empty(DialogContainer.ActiveContainers);

        // A false result means no server time, which ends the road with a dialog. A queued tap
        // would then show up as a second "sync" or an open menu.
        Steps.PendingSync.SetResult(false);
        Tap(OkOf(WaitForDialog<DialogSimpleContent>()));
        WaitForTitle();
        Assert.Equal(["sync"], Steps.Calls);
    }

    [Fact]
    public void TheMenuOpensTheTitleMenuAndTheStartButtonWaitsUntilItCloses()
    {
        StartGame();
        Tap(Title.MenuButton);
        var menu = WaitForDialog<DialogTitleMenuContent>();
        // Clicks the button itself instead of going through the Tap helper, then gives the game
        // five frames in which a wrongly started road would record a call.
        Title.StartButton.Click();
        Host.StepFrames(5);
        Assert.Empty(Steps.Calls);

        Tap(menu.CloseButton);
        WaitForNoDialog();
        WaitForTitle();
        Tap(Title.StartButton);
        Assert.Equal("sync", Steps.Calls.FirstOrDefault());
    }

    [Fact]
    public void TheLeaveAnimationEndsOnlyAfterTheStartStateHasPlayedOut()
    {
        StartGame();
        // Called without the login road, so only the animation decides when the task ends; after
        // 20 frames it must still be running.
        var transition = Title.TransitionAsync();
        Host.StepFrames(20);
        Assert.False(transition.IsCompleted);
        Assert.False(Title.StartButton.Interactable);
        Run(() => transition.IsCompleted);
        Assert.False(Title.StartAnimation.IsPlaying);
        Assert.True(Title.StartCanvasGroup.Alpha < 1f);
    }

    /// <summary>
    /// The rule looks for particular stories and not for the highest id: 12 gives layout 2 even
    /// next to 7, while 11 and 13 together give 0 although 13 is larger.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 3, 7 }, 1)]
    [InlineData(new[] { 12 }, 2)]
    [InlineData(new[] { 7, 12 }, 2)]
    [InlineData(new[] { 11, 13 }, 0)]
    public void TheLogoLayoutFollowsTheStoriesRead(int[] read, int layout) =>
        Assert.Equal(layout, TitleView.GetLayoutIndex(read.Select(id => new StoryId(id)).ToHashSet()));

    [Fact]
    public void TheTitleShowsTheLayoutOfTheStoriesReadOnThisDevice()
    {
        // The stored text has to be there before the game starts, as the title picks its layout
        // from it. Story 12 is in the list, so layout 2 is expected.
        Preferences.SetString(StoryRepository.Key, "1,12");
        StartGame();
        Assert.Equal(2, Title.LayoutIndex);
        Assert.Same(Title.LogoPositions[2].RectTransform, Title.LogoRectTransform.Parent);
    }
}
