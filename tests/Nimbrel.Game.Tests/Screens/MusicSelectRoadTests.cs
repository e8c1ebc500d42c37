/*
 * Drives the started game by taps and stepped frames to check music select from outside: entry
 * from home, the way back, the GPU textures and targets a visit leaves behind, and a play that
 * fails to prepare. Steps wait with Run until the expected scene is active and the input blocker
 * is off, since a tap made earlier could meet a blocked screen. Chart and picture files are
 * written before the game is started, and the view is looked up anew at each use because scenes
 * come and go.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.MusicSelect;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>Music select in the started game: entered from home, left back to it, and a play that cannot start.</summary>
public sealed class MusicSelectRoadTests : ScreenFixture
{
    /// <summary>
    /// Throws when no music select is loaded, so conditions passed to Run test ActiveScene first
    /// and let &amp;&amp; keep this from being read too early.
    /// </summary>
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
    public void MusicSelectGivesBackThePicturesAndTargetsItMadeWhenItClosesAndASecondVisitKeepsNoMore()
    {
        // The stand-in jackets, large and small: the song (which has none of its own) shows them, its backdrop blurs one.
        var art = Path.Combine(Content.Root, "art");
        Directory.CreateDirectory(art);
        var pixels = Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray();
        foreach (var key in new[] { JacketSpriteLoader.MissingKey, "S" + JacketSpriteLoader.MissingKey })
        {
            File.WriteAllBytes(Path.Combine(art, key + ".png"), PngWriter.Encode(16, 16, pixels));
        }

        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        // The baseline is taken on home, after start-up, so that later differences come from the
        // visits alone.
        var textures = GpuResources.Textures;
        var targets = GpuResources.Targets;

        (int Textures, int Targets) Visit()
        {
            Tap(Home.MusicPlayButton);
            Run(() => ActiveScene == "MusicSelect" && !InputBlocker.IsBlock && View.CanvasGroup.Interactable);
            // Without this check a visit that loaded no picture at all would pass the release
            // checks below.
            Assert.True(GpuResources.Textures > textures, "music select shows pictures of its own");
            Tap(Header.Instance!.BackButton);
            Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
            // Thirty more frames run on home before counting, so that releases finishing after the
            // scene change are included.
            Host.StepFrames(30);
            return (GpuResources.Textures, GpuResources.Targets);
        }

        var first = Visit();
        Assert.Equal(targets, first.Targets);

        // What stays is kept on purpose: the song screens' jacket for hidden songs (one picture), given back at the next entry.
        Assert.InRange(first.Textures - textures, 0, 1);
        // Catches growth per visit: from a baseline of 10 textures, 11 after the first visit is
        // accepted above, but 12 after the second fails here.
        Assert.Equal(first, Visit());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayThatCannotBePreparedTakesItsSceneAwaySaysSoAndLeavesMusicSelectAsItWas(bool damagedChartFile)
    {
        // The tables name chart 101; the content has no chart file for it, or one that does not decode.
        if (damagedChartFile)
        {
            Content.WriteData("C000101.json", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17]);
        }

        EnterMusicSelect();
        Tap(View.PlayButton);
        // Seeing the loading scene become active first gives meaning to the later checks that it
        // is gone.
        Run(() => ActiveScene == "RhythmGameLoading");
        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(PlayLauncher.FailedMessage, MessageOf(message));
        Assert.Equal("MusicSelect", ActiveScene);
        // The history keeps the failed loading step, yet its last entry must be music select
        // again, matching the active scene while the message is still open.
        Assert.Contains(typeof(RhythmGameLoading.RhythmGameLoadingPresenter), SceneLoader.SceneHistory);
        Assert.Equal(typeof(MusicSelectPresenter), SceneLoader.SceneHistory[^1]);
        Assert.Null(SceneManager.GetSceneByName("RhythmGame"));
        Assert.Null(SceneManager.GetSceneByName("RhythmGameLoading"));
        Assert.Null(SceneManager.FindObjectOfType<RhythmGameLoading.RhythmGameLoadingView>());
        Assert.True(Header.Instance!.IsShown, "the loading card hid the title bar; music select needs it back");

        Tap(OkOf(message));
        WaitForNoDialog();
        // Closing the message must give input back; a blocker or canvas group left off would
        // strand the player on a screen that looks right.
        Run(() => !InputBlocker.IsBlock && View.CanvasGroup.Interactable);
        Assert.True(View.PlayButton.IsInteractable);
        Assert.Equal(["Song"], View.ScrollView.Items.Select(static e => e.Title));
    }
}
