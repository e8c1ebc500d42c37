/*
 * Checks that DepthOfFieldController carries its MaxRadius and PostExposure to the effects of a
 * BackdropVolume on each frame. The radius sets the blur and switches its object on or off; the
 * exposure becomes the tint of the listed graphics. The first test sets the values by hand on
 * effects built by Effects, and the second lets the animation of HomeView drive them. Field
 * initializers run before the constructor, so the host exists when the scene is created.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Home;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

/// <summary>The home backdrop's depth of field and exposure, driven by the values its animation sets.</summary>
public sealed class DepthOfFieldControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DepthOfFieldControllerTests() => SceneManager.SetActiveScene(SceneManager.CreateScene("Test"));

    public void Dispose()
    {
        // The roots are copied to an array first, so destroying them cannot disturb the
        // enumeration, and they go before the host does.
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray())
        {
            GameObject.Destroy(root);
        }

        _host.Dispose();
    }

    private static (DepthOfFieldEffect Blur, ColorAdjustmentsEffect Colour, UIImage Backdrop) Effects(GameObject root)
    {
        var backdrop = new GameObject("Backdrop", root.Transform, rect: true).AddComponent<UIImage>();
        var blurObject = new GameObject("Blur", root.Transform, rect: true);
        var source = blurObject.AddComponent<BlurSource>();
        var blur = blurObject.AddComponent(new BlurredImage { Source = source });
        // The blur starts switched off, so finding it active later proves that the controller
        // turned it on.
        blurObject.SetActive(false);
        return (new DepthOfFieldEffect { Image = blur, Source = source }, new ColorAdjustmentsEffect { Graphics = [backdrop] }, backdrop);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void EachFrameSetsTheEffectsTheVolumeHasAndLeavesOutTheMissingOnes(bool withBlur, bool withColour)
    {
        var root = new GameObject("Root", null, rect: true);
        var (blur, colour, backdrop) = Effects(root);
        // An effect left out of the volume still exists in the scene, which lets the test see that
        // the controller did not touch it.
        var volume = root.AddComponent(new BackdropVolume { DepthOfField = withBlur ? blur : null, ColorAdjustments = withColour ? colour : null });
        var controller = root.AddComponent(new DepthOfFieldController { Camera = volume, MaxRadius = 4f, PostExposure = -1f });
        _host.StepFrames(1);

        Assert.Equal(withBlur ? 4f : 0f, blur.GaussianMaxRadius);
        Assert.Equal(withBlur, blur.Image.GameObject.ActiveSelf);
        // Exposure counts in powers of two: -1 gives 2^-1 = 0.5, and 0 gives 1, the picture as
        // drawn.
        Assert.Equal(withColour ? 0.5f : 1f, backdrop.Tint.R, 3);

        // Back to rest: sharp and as drawn.
        controller.MaxRadius = 0f;
        controller.PostExposure = 0f;
        _host.StepFrames(1);
        Assert.False(blur.Image.GameObject.ActiveSelf);
        Assert.Equal(1f, backdrop.Tint.R, 3);
    }

    [Fact]
    public void TheHomeBackdropComesIntoFocusAsTheScreenAppears()
    {
        var canvas = NimbrelCanvas.Create("Canvas", null);
        var home = HomeView.Create(canvas.Transform);
        var controller = home.DepthOfFieldController;
        _host.StepFrames(2);
        Assert.True(controller.MaxRadius > 0f && controller.PostExposure < 0f, "the screen opens on a blurred, dimmed backdrop");
        // The true argument includes inactive objects, so the lookup itself says nothing about
        // whether the blur is on.
        var blur = home.GameObject.GetComponentInChildren<BlurredImage>(true)!;
        Assert.True(blur.GameObject.ActiveSelf);

        _host.StepFrames(60);
        // The animation must land exactly on zero, since any radius left over would keep the blur
        // object active.
        Assert.Equal((0f, 0f), (controller.MaxRadius, controller.PostExposure));
        Assert.False(blur.GameObject.ActiveSelf);
        Assert.Equal(Color.White, home.BackgroundImage.Image.Tint);
    }
}
