/*
 * Drives the record-select screen through the game's own flow: each test starts the game, taps
 * through Home and acts once input is unblocked. RecordExits replaces the profile route before the
 * screen is entered, so a tap on the profile lands in _went instead of opening a scene. While
 * _profileLoad holds an unfinished source, that route stays pending and so does the transition.
 * The entrance test also builds a second view on its own canvas, so it can choose the stages and
 * cancel them.
 */
using Nimbrel.Engine;
using Nimbrel.RecordSelect;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class RecordSelectScreenTests : ScreenFixture
{
    private readonly List<string> _went = new();
    /// <summary>
    /// Null lets the replaced profile route finish at once. The route reads this field when it is
    /// opened, so a test may set it after RecordExits.
    /// </summary>
    private TaskCompletionSource? _profileLoad;

    private RecordSelectView View => SceneManager.FindObjectOfType<RecordSelectView>() ?? throw new InvalidOperationException("no record select");

    private RecordSelectPresenter Presenter => SceneLoader.ResolvePresenter<RecordSelectPresenter>();

    /// <summary>
    /// Each step waits for the scene name and for the input blocker, because the scene can be
    /// active while the transition still blocks taps.
    /// </summary>
    private void EnterRecordSelect()
    {
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Assert.True(Home.ProfileButton.Interactable);
        Assert.False(Home.ProfileButton.Transform.Find("ComingSoon")!.GameObject.ActiveSelf);
        Tap(Home.ProfileButton);
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
    }

    private void RecordExits() => ChangeRoutes(routes =>
    {
        routes.Replace(Routes.Profile, _ =>
        {
            _went.Add("profile");
            return _profileLoad?.Task ?? Task.CompletedTask;
        });
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HomesRecordsTileOpensItWithTheCollectionButtonEnabledExactlyWhenTheCollectionIsInTheBuild(bool collectionInBuild)
    {
        RecordExits();
        if (!collectionInBuild)
        {
            ChangeRoutes(static routes => routes.ReplaceWithNotInBuild(Routes.Database));
        }

        EnterRecordSelect();
        Assert.Equal(RecordSelectPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.False(Header.Instance.Status.ActiveSelf);
        Assert.True(View.ProfileButton.Interactable);
        Assert.Equal(collectionInBuild, View.DatabaseButton.Interactable);
        Assert.Equal(!collectionInBuild, View.DatabaseButton.Transform.Find("ComingSoon")!.GameObject.ActiveSelf);
        // Waits for the entrance task and for each player, since the alpha check below needs
        // animations that have settled.
        Run(() => Presenter.Entrance!.IsCompleted && View.Animations.All(s => s.Animations.All(a => !a.IsPlaying)));
        Assert.All(View.Animations.SelectMany(s => s.Animations), a => Assert.Equal(1f, a.GameObject.GetComponent<CanvasGroup>()!.Alpha, 3));
    }

    [Fact]
    public void TwoQuickTapsOnTheProfileStartOneLoadAndTheBackButtonGoesHome()
    {
        RecordExits();
        _profileLoad = new TaskCompletionSource();
        EnterRecordSelect();
        Tap(View.ProfileButton);
        Tap(View.ProfileButton);
        // Gives a second load time to show up in _went before the count is checked.
        Host.StepFrames(3);
        Assert.Equal(["profile"], _went);
        Assert.True(InputBlocker.IsBlock);
        _profileLoad.SetResult();
        Run(() => !InputBlocker.IsBlock);

        Tap(Header.Instance!.BackButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Assert.Equal(["profile"], _went);
    }

    [Fact]
    public void ACancelledEntranceStartsNoLaterStageAndAnEmptyOneChangesNothing()
    {
        RecordExits();
        EnterRecordSelect();
        var view = RecordSelectView.Create(NimbrelCanvas.Create("EntranceTest").Transform);
        var first = view.ProfileButton.GameObject.GetComponent<AnimationStatePlayer>()!;
        var second = view.DatabaseButton.GameObject.GetComponent<AnimationStatePlayer>()!;
        var secondGroup = second.GameObject.GetComponent<CanvasGroup>()!;

        view.Animations = [];
        // Half alpha is neither the hidden nor the finished value, so a change in either direction
        // would be seen.
        secondGroup.Alpha = 0.5f;
        Assert.True(view.PlayAnimationAsync(CancellationToken.None).IsCompletedSuccessfully);
        Assert.Equal(0.5f, secondGroup.Alpha);

        view.Animations = [new RecordSelectAnimation([first], 30f), new RecordSelectAnimation([second], 0f)];
        using var cancel = new CancellationTokenSource();
        var entrance = view.PlayAnimationAsync(cancel.Token);
        // The later stage is hidden within the call itself: alpha goes from 0.5 to 0 before a
        // frame is stepped.
        Assert.Equal(0f, secondGroup.Alpha);
        Host.StepFrames(30);
        Assert.Equal(1f, first.GameObject.GetComponent<CanvasGroup>()!.Alpha, 3);
        cancel.Cancel();
        Run(() => entrance.IsCompleted);
        // Further frames after the cancellation would reveal a second stage that started late.
        Host.StepFrames(30);
        Assert.True(entrance.IsCanceled);
        Assert.Equal(0f, secondGroup.Alpha);
        Assert.False(second.IsPlaying);
    }
}
