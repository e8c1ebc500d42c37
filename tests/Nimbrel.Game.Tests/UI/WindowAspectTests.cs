/*
 * Checks the title and home screens in a 4:3, a 16:9 and an ultrawide window. Each test makes its
 * own host with the window size of the case, then a scene, a canvas and the views, and steps three
 * frames before measuring. The host must exist first because the scene and views are created on
 * it. The results are screen rectangles and the order of graphics in the tree.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

/// <summary>Screens in windows of other shapes than the design frame's.</summary>
public sealed class WindowAspectTests : IDisposable
{
    /// <summary>
    /// Made inside each test, as the window size varies by case; it stays null if a test fails
    /// before that.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The roots are destroyed while the host still exists. The copy keeps the loop valid when
        // destroying an object changes the list.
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
            // The picture keeps 16:9 and overflows on one axis. At 1024 x 768 a height of 768
            // needs a width of about 1365; at 2560 x 1080 the width needs a height of 1440.
            Assert.Equal(16f / 9f, rect.Width / rect.Height, 2);
        }
    }
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheTitlesPromptAndVersionStayAboveTheStreaksAndClearOfTheLoadingText(int width, int height)
    {
        _host = new HeadlessHost(screen: new FixedScreen(width, height));
        SceneManager.SetActiveScene(SceneManager.CreateScene("Test"));
        var canvas = NimbrelCanvas.Create("Canvas", null);
        var title = Title.TitleView.Create(canvas.Transform);
        var loading = LoadingView.Create(canvas.Transform);
        title.Streaks.GameObject.SetActive(true);
        // Streaks are emitted by hand so that there are images to compare in the drawing order.
        for (var i = 0; i < 12; i++)
        {
            title.Streaks.Emit();
        }

        _host.StepFrames(3);

        // Drawn in order of the tree: every streak comes before the prompt and the corner's version.
        var order = canvas.GameObject.GetComponentsInChildren<Graphic>(true);
        var prompt = title.StartCanvasGroup.GameObject.GetComponentsInChildren<UIText>().Single(t => t.Text == Title.TitleView.StartPrompt);
        var lastStreak = order.FindLastIndex(g => g is UIImage && g.Transform.Parent == title.Streaks.Transform);
        // Without any streak the index would be -1 and the two comparisons below would pass
        // without testing anything.
        Assert.True(lastStreak >= 0);
        Assert.True(lastStreak < order.IndexOf(prompt), "a streak is drawn over TAP TO START");
        Assert.True(lastStreak < order.IndexOf(title.VersionText), "a streak is drawn over the version");

        var label = loading.Label.RectTransform.GetScreenRect();
        var version = title.VersionText.RectTransform.GetScreenRect();
        Assert.False(label.Overlaps(version), $"Loading... ({label}) lies over the version ({version})");
        Assert.True(label.Right <= width && label.Bottom <= height && label.X >= 0, "Loading... is cut: " + label);
    }
}
