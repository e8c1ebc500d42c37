using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.MusicSelect;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>Music select in the started game: entered from home, left back to it, and a play that cannot start.</summary>
public sealed class MusicSelectRoadTests : ScreenFixture
{
    private MusicSelectView View => SceneManager.FindObjectOfType<MusicSelectView>() ?? throw new InvalidOperationException("no music select");

    private void EnterMusicSelect()
    {
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Tap(Home.MusicPlayButton);
        Run(() => ActiveScene == "MusicSelect" && !InputBlocker.IsBlock && View.CanvasGroup.Interactable);
    }

    [Fact]
    public void HomesPlayTileOpensMusicSelectUnderItsTitleAndTheBackButtonGoesHome()
    {
        EnterMusicSelect();
        Assert.Equal(MusicSelectPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.Equal(["Song"], View.ScrollView.Items.Select(static e => e.Title));

        Tap(Header.Instance.BackButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Assert.Null(SceneManager.GetSceneByName("MusicSelect"));
    }

    [Fact]
    public void APlayThatCannotBePreparedTakesItsSceneAwaySaysSoAndLeavesMusicSelectAsItWas()
    {
        // The tables name chart 101, but the content has no chart file for it.
        EnterMusicSelect();
        Tap(View.PlayButton);
        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(PlayLauncher.FailedMessage, MessageOf(message));
        Assert.Equal("MusicSelect", ActiveScene);
        Assert.Null(SceneManager.GetSceneByName("RhythmGame"));
        Assert.True(Header.Instance!.IsShown, "the play scene hid the title bar; music select needs it back");

        Tap(OkOf(message));
        WaitForNoDialog();
        Run(() => !InputBlocker.IsBlock);
        Assert.True(View.PlayButton.IsInteractable);
    }
}
