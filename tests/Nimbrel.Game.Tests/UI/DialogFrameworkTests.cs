/*
 * Follows dialogs from creation to close: how they stack, take presses, hand back results and
 * fail. The usual path is Create, Initialize, ShowAsync and SettleAnimations, then a press on a
 * button and an Await of the task from ShowAsync, which completes when the dialog has closed.
 * DialogContainer.ActiveContainers lists the open dialogs and serves as the check that nothing was
 * left behind. Tests of missing templates change the registrations in UIResources before they
 * create a dialog.
 */
using R3;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

public sealed class DialogFrameworkTests : UIFixture
{
    [Fact]
    public void ASecondDialogStacksAboveTheFirstAndClosingItLeavesTheFirstWaiting()
    {
        var first = Create<DialogSimpleContent>();
        first.Initialize("one");
        var firstShown = first.ShowAsync();
        SettleAnimations();
        var second = Create<DialogSimpleContent>();
        second.Initialize("two");
        var secondShown = second.ShowAsync();
        SettleAnimations();
        // Each new container sorts one above the dialog that was on top, which is what decides who
        // gets a press.
        Assert.Equal(first.Container!.Canvas.SortingOrder + 1, second.Container!.Canvas.SortingOrder);

        // Both OK buttons sit at the same spot: the press lands on the top dialog only.
        Tap(second.OkButton);
        Await(secondShown);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.False(firstShown.IsCompleted);

        Tap(first.OkButton);
        Await(firstShown);
        Assert.Empty(DialogContainer.ActiveContainers);
    }

    [Fact]
    public void ADialogOpensAndClosesWhileThePlayIsPaused()
    {
        // With the time scale at 0, scaled time stands still, so the dialog's animations can only
        // finish if they run on unscaled time.
        Time.TimeScale = 0f;
        var dialog = Create<Option.DialogOptionContent>();
        dialog.Initialize(true);
        var shown = dialog.ShowAsync();
        SettleAnimations();
        // A null PlayingState means that the open animation has run out; the backdrop's alpha has
        // then gone from 0 to 1.
        Assert.Null(dialog.GetComponent<DialogContentAnimator>()!.PlayingState);
        Assert.Equal(1f, dialog.Container!.DialogAnimator.BlurredImage.Color.A);
        Tap(dialog.CloseButton);
        Await(shown);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void DialogsLieAboveThePersistentOverlays()
    {
        var root = SceneRoot();
        UIOverlays.Install(root);
        LoadingView.Instance!.Show();
        var dialog = Create<DialogSimpleContent>();
        dialog.Initialize("通信エラーが発生しました");
        var shown = dialog.ShowAsync();
        SettleAnimations();

        // The loading overlay swallows presses, but the error shown over it still takes its OK.
        Assert.Equal(1000, Header.Instance!.GetComponent<UICanvas>()!.SortingOrder);
        Assert.True(dialog.Container!.Canvas.SortingOrder > 1010);
        Tap(dialog.OkButton);
        Await(shown);
        GameObject.Destroy(root.GameObject);
        Host.StepFrames(2);
    }

    [Fact]
    public void ABackdropPressReachesNothingBelowTheDialog()
    {
        var below = UIBuild.Button("Below", SceneRoot(), "x", new(400, 400));
        var clicks = 0;
        below.OnClick.Subscribe(_ => clicks++);
        var dialog = Create<DialogSimpleContent>();
        dialog.Initialize("m");
        _ = dialog.ShowAsync();
        SettleAnimations();
        // One press lands on the bare backdrop and one on the centre of the covered button, where
        // it would count as a click if the dialog let it through.
        Tap(new System.Numerics.Vector2(100, 100));
        Tap(below.RectTransform.GetScreenRect().Center);
        Assert.Equal(0, clicks);
    }

    private static Transform SceneRoot()
    {
        var root = new GameObject("Root", null, rect: true);
        root.RectTransform.Stretch();
        return root.Transform;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AResultDialogYieldsTheValueOfTheButtonClickedFirst(bool ok)
    {
        var dialog = Create<DialogDeleteUserContent>();
        dialog.Initialize();
        var shown = dialog.ShowAsync();
        SettleAnimations();
        // The button clicked first decides the result: OK yields true and cancel false.
        Tap(ok ? dialog.OkButton : dialog.CancelButton);
        Assert.Equal(ok, Await(shown));
    }

    [Fact]
    public void AClickDuringTheOpenAnimationClosesOnceTheAnimationEnds()
    {
        var dialog = Create<DialogSimpleContent>();
        dialog.Initialize("m");
        var shown = dialog.ShowAsync();
        // Click is called without settling first, so it arrives while the dialog is still opening.
        // The close is remembered and carried out after the animation, not dropped.
        dialog.OkButton.Click();
        Host.Step();
        Assert.False(shown.IsCompleted);
        Assert.Equal("Open", dialog.GetComponent<DialogContentAnimator>()!.PlayingState);
        Await(shown);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void ABackgroundCloseButtonIsAnExtraCloseTask()
    {
        var dialog = Create<DialogSimpleContent>();
        var background = UIBuild.Button("Bg", dialog.Transform, string.Empty, new(10, 10));
        dialog.BackgroundCloseButton = background;
        // Create has already set the container, so the dialog is initialized again with the same
        // one to take in the button added since.
        dialog.Initialize(dialog.Container!, dialog.Container!.OnClose);
        dialog.Initialize("m");
        var shown = dialog.ShowAsync();
        background.Click();
        Await(shown);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void AMissingContainerTemplateFailsWithItsMessage()
    {
        UIResources.Unregister(DialogCreator.ContainerPath);
        var e = Assert.Throws<InvalidOperationException>(() => Create<DialogSimpleContent>());
        Assert.Equal("DialogContainerが見つかりません", e.Message);
    }

    [Fact]
    public void AMissingContentTemplateFailsAndLeavesNoBackdropSwallowingPresses()
    {
        UIResources.Unregister(DialogCreator.ContentPathPrefix + nameof(DialogSimpleContent));
        // The call gets as far as needing a backdrop before the content turns out to be missing,
        // so the failure has to take the container away again or it would go on catching presses.
        var e = Assert.Throws<InvalidOperationException>(() => Await(DialogService.ShowMessageAsync("x")));
        Assert.Equal("DialogSimpleContentが見つかりません", e.Message);
        Host.Step();
        Assert.Empty(DialogContainer.ActiveContainers);
    }

    [Fact]
    public void AMistypedContentTemplateFailsLikeAMissingOne()
    {
        // The factory returns an object without the DialogSimpleContent component, which is
        // reported with the same message as no template at all.
        UIResources.Register(DialogCreator.ContentPathPrefix + nameof(DialogSimpleContent), p => new GameObject("Wrong", p, rect: true));
        var e = Assert.Throws<InvalidOperationException>(() => Create<DialogSimpleContent>());
        Assert.Equal("DialogSimpleContentが見つかりません", e.Message);
    }

    [Fact]
    public void ACloseTaskCancelledBeforeAnyOtherFailsTheShowing()
    {
        var dialog = Create<DialogSimpleContent>();
        dialog.Initialize("m");
        var shown = dialog.ShowAsync();
        SettleAnimations();
        // Destroying the button cancels the close task that waits for its click. As that is the
        // first close task to end, its cancellation becomes the outcome of the showing.
        GameObject.Destroy(dialog.OkButton.GameObject);
        Assert.ThrowsAny<OperationCanceledException>(() => Await(shown));
    }

    [Fact]
    public void CloseAfterTheContainerIsGoneDoesNothing()
    {
        var dialog = Create<DialogSimpleContent>();
        dialog.Initialize("m");
        var container = dialog.Container!;
        container.OnClose();
        // The container is already destroyed at this point, so a late Close must pass without an
        // exception.
        dialog.Close();
        Assert.True(container.IsDestroyed);
    }

    [Fact]
    public void TwoMessagesWithoutAwaitingStackAndEachCompletesWithItsOwnDialog()
    {
        // Neither call is awaited, so both dialogs are open at once. An empty message is valid and
        // still shows a dialog.
        var first = DialogService.ShowMessageAsync(string.Empty);
        var second = DialogService.ShowMessageAsync("second");
        SettleAnimations();
        var dialogs = DialogContainer.ActiveContainers;
        Assert.Equal(2, dialogs.Count);
        // The list runs from bottom to top, so index 1 is the dialog opened last.
        var top = (DialogSimpleContent)dialogs[1].Content!;
        Assert.Equal("second", top.ConfirmMessage.Text);
        Assert.Equal(string.Empty, ((DialogSimpleContent)dialogs[0].Content!).ConfirmMessage.Text);
        Tap(top.OkButton);
        Await(second);
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void TheBackdropStartsTransparentWhite()
    {
        var dialog = Create<DialogSimpleContent>();
        // The colour is white from the start and only the alpha is 0, so fading in needs no change
        // of hue.
        Assert.Equal(new Color(1, 1, 1, 0), dialog.Container!.DialogAnimator.BlurredImage.Color);
    }

    [Fact]
    public void DialogButtonsIgnoreTheInputBlock()
    {
        // The block lasts until the end of the test. The last check shows that closing the dialog
        // does not lift a block it did not set.
        using var block = InputBlocker.Block();
        var dialog = Create<DialogSimpleContent>();
        dialog.Initialize("m");
        var shown = dialog.ShowAsync();
        SettleAnimations();
        Tap(dialog.OkButton);
        Await(shown);
        Assert.True(InputBlocker.IsBlock);
    }
}
