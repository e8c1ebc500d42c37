/*
 * Sends Escape through the headless host and checks who answers it. The topmost dialog comes
 * first, and only with no dialog open does the press reach the header's OnBack; a component that
 * calls BackKey.MarkHandled keeps it from both. The constructor installs BackKey before each test,
 * and tests with a header install the overlays before they use Header.Instance. The last test
 * leaves the key aside and ends the game under an open dialog.
 */
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Game.Tests.UI;

public sealed class BackKeyTests : UIFixture
{
    public BackKeyTests() => BackKey.Install();

    private static Transform SceneRoot()
    {
        var root = new GameObject("Root", null, rect: true);
        root.RectTransform.Stretch();
        return root.Transform;
    }

    /// <summary>
    /// One step with the key down gives a single GetKeyDown, and the step after the release lets
    /// the next call count as a new press.
    /// </summary>
    private void PressEscape()
    {
        Host.Input.SetKey(Key.Escape, true);
        Host.Step();
        Host.Input.SetKey(Key.Escape, false);
        Host.Step();
    }

    [Fact]
    public void TheBackKeyClosesTheTopmostDialogAsItsCancelWouldThenTheOneBelowThenGoesBack()
    {
        var root = SceneRoot();
        UIOverlays.Install(root);
        Header.Instance!.Show();
        var backs = 0;
        Header.Instance.OnBack.Subscribe(_ => backs++);
        var options = Create<Option.DialogOptionContent>();
        options.Initialize(false);
        var optionsShown = options.ShowAsync();
        SettleAnimations();
        var terms = Create<DialogTermsOfServiceContent>();
        terms.Initialize();
        var termsShown = terms.ShowAsync();
        SettleAnimations();

        PressEscape();
        // False is the answer a cancel gives. The checks after it show that one press closes one
        // dialog only and does not reach the options below or the header.
        Assert.False(Await(termsShown));
        Assert.False(options.IsDestroyed);
        Assert.False(optionsShown.IsCompleted);
        Assert.Equal(0, backs);

        PressEscape();
        Await(optionsShown);
        Assert.True(options.IsDestroyed);
        Assert.Equal(0, backs);

        PressEscape();
        Assert.Equal(1, backs);

        // A screen without the header's back button: the key does nothing.
        Header.Instance.ShowWithoutBackButton();
        PressEscape();
        Assert.Equal(1, backs);
        // Takes the overlays down and steps the host so that the header is gone before the next
        // test.
        GameObject.Destroy(root.GameObject);
        Host.StepFrames(2);
    }

    [Fact]
    public void ADialogWithoutCloseOrCancelStaysAndKeepsTheScreenBelowFromGoingBack()
    {
        var root = SceneRoot();
        UIOverlays.Install(root);
        Header.Instance!.Show();
        var backs = 0;
        Header.Instance.OnBack.Subscribe(_ => backs++);
        var name = Create<DialogInitialUserNameContent>();
        name.Initialize();
        var shown = name.ShowAsync();
        SettleAnimations();

        // This dialog offers neither close nor cancel, so it swallows the press: it stays open,
        // and the count of backs stays at 0.
        PressEscape();
        SettleAnimations();

        Assert.False(shown.IsCompleted);
        Assert.False(name.IsDestroyed);
        Assert.Equal(0, backs);
        GameObject.Destroy(root.GameObject);
        Host.StepFrames(2);
    }

    [Fact]
    public void TheKeyTakenByTheScreenItselfDoesNothingMore()
    {
        var dialog = Create<DialogTermsOfServiceContent>();
        dialog.Initialize();
        var shown = dialog.ShowAsync();
        SettleAnimations();
        // The component marks the key as handled in its Update, and the terms dialog, which would
        // otherwise cancel, must stay open.
        var marker = SceneRoot().GameObject.AddComponent<MarksEscape>();

        PressEscape();
        SettleAnimations();

        Assert.False(shown.IsCompleted);
        GameObject.Destroy(marker.GameObject);
        Host.StepFrames(2);
    }

    [Fact]
    public void ADialogOpenWhenTheGameEndsEndsNormallyForItsOpener()
    {
        var dialog = Create<DialogTermsOfServiceContent>();
        dialog.Initialize();
        var shown = dialog.ShowAsync();
        SettleAnimations();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level >= LogLevel.Error)
            {
                errors.Add(message);
            }
        }

        // Log.Written is static, so the handler is taken off in the finally block even when a step
        // throws.
        Log.Written += OnLog;
        try
        {
            // As the window host ends: the game quits, then its objects go (the dialog's buttons with them).
            Application.Quit();
            GameObject.Destroy(dialog.Container!.GameObject);
            Host.StepFrames(2);
        }
        finally
        {
            Log.Written -= OnLog;
        }

        // After Application.Quit the loss of the buttons gives the opener a plain false. Without
        // the quit, destroying a dialog's button cancels the showing, as DialogFrameworkTests
        // checks, so the order of quit and destroy matters here.
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.False(shown.Result);
        Assert.Empty(errors);
    }

    private sealed class MarksEscape : Component
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                BackKey.MarkHandled();
            }
        }
    }
}
