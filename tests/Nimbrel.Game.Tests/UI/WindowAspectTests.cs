using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

/// <summary>Screens in windows of other shapes than the design frame's.</summary>
public sealed class WindowAspectTests : IDisposable
{
    private HeadlessHost? _host;

    public void Dispose()
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray())
        {
            GameObject.Destroy(root);
        }

        _host?.Dispose();
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheBackgroundsCoverTheWholeWindowAtItsOwnAspect(int width, int height)
    {
        _host = new HeadlessHost(screen: new FixedScreen(width, height));
        SceneManager.SetActiveScene(SceneManager.CreateScene("Test"));
        var canvas = NimbrelCanvas.Create("Canvas", null);
        var title = Title.TitleView.Create(canvas.Transform);
        var home = Home.HomeView.Create(canvas.Transform);
        _host.StepFrames(3);

        foreach (var background in new[] { title.BackgroundImage.Image, home.GetComponentInChildrenOf<BackgroundImage>()!.Image })
        {
            var rect = background.RectTransform.GetScreenRect();
            Assert.True(rect.X <= 0.5f && rect.Y <= 0.5f && rect.Right >= width - 0.5f && rect.Bottom >= height - 0.5f, $"{rect} does not cover {width} x {height}");
            Assert.Equal(16f / 9f, rect.Width / rect.Height, 2);
        }
    }
}
