/*
 * Runs the play beneath the persistent interface and checks what entering and leaving do to the
 * header, the interface camera and the blur source, and how the tutorial dialog holds back the
 * start. The constructor installs the overlays on a root object that survives scene changes, on
 * top of the fixture's set-up. One test plays to the end and compares the camera state before and
 * after; the other clicks through the tutorial pages one by one.
 */
using Autofac;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.RhythmGame;
using Nimbrel.Tests.Content;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Play;

/// <summary>The play with the persistent interface around it: the header, the interface camera and the dialogs.</summary>
public sealed class PlaySceneChromeTests : PlayFixture
{
    private readonly GameObject _root;

    public PlaySceneChromeTests()
    {
        _root = new GameObject("Root", null, rect: true);
        _root.RectTransform.Stretch();
        UIOverlays.Install(_root.Transform);
        // Without this the root would go with the scene it was made in, and the overlays with it.
        GameObject.DontDestroyOnLoad(_root);
    }

    public override void Dispose()
    {
        // Destroyed before the base call, while the host is still there.
        GameObject.Destroy(_root);
        base.Dispose();
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void ThePlayHidesTheHeaderAndStacksTheInterfaceCameraOnThePlayCameraUntilItLeaves()
    {
        // Shown first, so that the hidden state asserted below can only come from entering the
        // play.
        Header.Instance!.Show();
        TuningOptions.Current.AutoMode = true;
        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));

        Assert.False(Header.Instance.IsShown);
        var ui = UICamera.Instance;
        var playCamera = Controller.Camera.GetComponent<Camera>()!;
        Assert.Equal(CameraRenderType.Overlay, ui.Data.RenderType);
        Assert.Contains(ui.Camera, CameraStackData.Of(playCamera).CameraStack);
        // The stacked interface camera's own blur is off: a dialog over the play blurs through the play camera.
        var playBlur = BlurredImageSetter.GetBlurSource(false);
        Assert.NotSame(ui.BlurSource, playBlur);
        Assert.True(playBlur.IsActiveAndEnabled);

        Host.Run(Presenter!.GameStartAsync());
        // 7200 frames at most, which is 120 seconds at 60 frames a second.
        Host.RunUntil(() => Presenter.PlayTask!.IsCompleted, maxFrames: 60 * 120);
        Assert.Equal("Result", Assert.Single(Navigator.Calls).Destination);
        // By the time PlayTask completes, the interface camera must be a base camera again and off
        // the play camera's stack, with its own blur back in use.
        Assert.Equal(CameraRenderType.Base, ui.Data.RenderType);
        Assert.DoesNotContain(ui.Camera, CameraStackData.Of(playCamera).CameraStack);
        Assert.Same(ui.BlurSource, BlurredImageSetter.GetBlurSource(false));
    }

    [Fact]
    public void TheFirstPlayShowsTheTutorialDialogToItsLastPageAndOnlyThenStarts()
    {
        // The scene's own tutorial dialog, not the counting one.
        var overrides = LifetimeScope.Root.Resolve<SceneScopeOverrides>();
        // Clearing also drops the navigator the fixture registered, so it is added again on the
        // next line; the tutorial dialog is left to the scene's own registration.
        overrides.Clear<RhythmGameLifetimeScope>();
        overrides.Add<RhythmGameLifetimeScope>(b => b.RegisterInstance(Navigator).As<IRhythmGameNavigator>());
        Assert.False(RhythmGameTutorial.EndTutorial);
        using var content = new TestContent();
        for (var page = 0; page < RhythmGameTutorialDialog.PageTexts.Count; page++)
        {
            var path = Path.Combine(content.Root, "art", RhythmGameTutorialDialog.PageKey(page) + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Each page gets a blank picture of 8 by 4 pixels at 4 bytes a pixel, 128 bytes in
            // all, so there is something to load for every page.
            File.WriteAllBytes(path, PngWriter.Encode(new ImageData(8, 4, new byte[8 * 4 * 4])));
        }

        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        // Counted after entering, so the play's own textures are in the baseline and only the
        // pages' pictures come on top.
        var textures = GpuResources.Textures;
        // Not run to completion here: the start waits for the dialog, which closes only through
        // the clicks below.
        var start = Presenter!.GameStartAsync();
        Host.StepFrames(30);
        Assert.True(GpuResources.Textures >= textures + RhythmGameTutorialDialog.PageTexts.Count, "the pages' pictures are loaded");

        var tutorial = Assert.IsType<DialogTutorialContent>(Assert.Single(DialogContainer.ActiveContainers).Content);
        Assert.Equal(RhythmGameTutorialDialog.PageTexts[0], tutorial.Text.Text);
        // No play task while the dialog is open proves that the play itself is being held back.
        Assert.Null(Presenter.PlayTask);
        for (var page = 0; page < RhythmGameTutorialDialog.PageTexts.Count; page++)
        {
            // Checked before every click, the one on the last page included, so the tutorial is
            // marked as seen only after its final page is confirmed.
            Assert.False(RhythmGameTutorial.EndTutorial);
            tutorial.RightButton.Click();
            Host.StepFrames(2);
        }

        Host.Run(start);
        // The pictures and the dialog are gone once it closes, before the play starts (and its collection runs).
        Assert.Equal(textures, GpuResources.Textures);
        Assert.True(RhythmGameTutorial.EndTutorial);
        Assert.NotNull(Presenter.PlayTask);
        Host.StepFrames(30);
        Assert.Empty(DialogContainer.ActiveContainers);
    }
}
