/*
 * Covers the start of the game: how the boot screen reports failures, and how the title's moving
 * parts behave over time. The boot tests break something before calling Boot, then run frames
 * until the view shows its actions and check the scenes left loaded. The streak test drives a
 * single pooled streak by hand. The motion test builds the title twice, each on its own headless
 * host with the same random seed, and compares what is drawn at the same moment.
 */
using System.Numerics;
using Autofac;
using Nimbrel.Boot;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Title;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class BootScreenTests : ScreenFixture
{
    /// <summary>
    /// BootPresenter.Quit is static. Its value is kept here before a test swaps it, and Dispose
    /// puts it back so a counter from one test does not answer for another.
    /// </summary>
    private readonly Action _quit = BootPresenter.Quit;

    public override void Dispose()
    {
        BootPresenter.Quit = _quit;
        base.Dispose();
    }

    /// <summary>
    /// A missing table file makes loading fail. The message must name the table, and the boot scene
    /// must stay active with no title scene loaded.
    /// </summary>
    [Fact]
    public void ABootWhoseTablesFailSaysWhyAndOffersToRetryOrQuit()
    {
        var quits = 0;
        // Counting replaces the quit action, so tapping the button can be checked without ending
        // the test process.
        BootPresenter.Quit = () => quits++;
        File.Delete(Path.Combine(Content.Root, "data", "BannerMaster.csv"));
        Boot();
        var view = SceneManager.FindObjectOfType<BootView>()!;
        Run(() => view.ActionsShown);
        Assert.Contains("データの読み込みに失敗しました (BannerMaster)", view.Status, StringComparison.Ordinal);
        Assert.Equal("Boot", ActiveScene);
        Assert.Null(SceneManager.GetSceneByName("Title"));

        Tap(view.QuitButton);
        Assert.Equal(1, quits);

        // Restores the deleted file while the boot screen is still open, so the retry can succeed
        // without a new boot.
        Content.WriteMinimalTables();
        Tap(view.RetryButton);
        WaitForTitle();
        // The boot appears once in the history: a retry must not add a second entry.
        Assert.Equal([typeof(BootPresenter), typeof(TitlePresenter)], SceneLoader.SceneHistory);
    }

    /// <summary>
    /// Here the tables load and the failure comes later, when the title's scope builds its login
    /// steps. The override is registered before Boot so that it is in place when the title opens.
    /// </summary>
    [Fact]
    public void ATitleThatCannotOpenLeavesTheReasonOnTheBootScreen()
    {
        OverrideScene<TitleLifetimeScope>(builder => builder.Register<ITitleLoginSteps>(_ => throw new InvalidOperationException("no login steps")));
        Boot();
        var view = SceneManager.FindObjectOfType<BootView>()!;
        Run(() => view.ActionsShown);
        Assert.StartsWith(BootPresenter.TitleFailedText, view.Status, StringComparison.Ordinal);
        Assert.Equal("Boot", ActiveScene);
        // The half-opened title must be gone and the fader not shown, or the reason would be
        // hidden from the player.
        Assert.Null(SceneManager.GetSceneByName("Title"));
        Assert.False(Fader.Instance.IsShown);
    }
}

/// <summary>The title's streaks, one at a time.</summary>
public sealed class TitleStreakTests : UI.UIFixture
{
    [Fact]
    public void AStreakAtTheSlowestSpeedPassesTheLeftEdgeByTheAreaWidthAndGoesBackToThePool()
    {
        var canvas = NimbrelCanvas.Create("Canvas");
        var area = new GameObject("Area", canvas.Transform, rect: true);
        area.RectTransform.Stretch();
        var template = RandomLine.CreateStreak(area.Transform, null);
        var pool = new RandomLine2Pool(template);
        var streak = pool.Rent();
        var ended = 0;
        // The end callback returns the streak to the pool. The checks below rely on that: the
        // streak is switched off, the next Rent gives the same object, and no second one is
        // created.
        streak.Initialize(area.RectTransform, new Vector2(0.1f, 0.01f), RandomLine.MinSpeed, Color.White, () =>
        {
            ended++;
            pool.Return(streak);
        });
        // The size is given as a fraction of the 1920 x 1080 area: 0.1 * 1920 = 192 and 0.01 *
        // 1080 = 10.8. The streak starts one of its own widths to the right.
        Assert.Equal(new Vector2(192f, 10.8f), streak.RectTransform.SizeDelta);
        Assert.Equal(192f, streak.RectTransform.AnchoredPosition.X);

        // From x = 192 down to -1920 at 180 units a second: 11.73 s, whatever the frame rate.
        Host.StepFrames(11 * 30 + 21, 1.0 / 30);
        Assert.Equal(0, ended);
        Host.StepFrames(2, 1.0 / 30);
        Assert.Equal(1, ended);
        Assert.False(streak.GameObject.ActiveSelf);
        Assert.Same(streak, pool.Rent());
        Assert.Equal(1, pool.CreatedCount);
    }
}

/// <summary>The title's moving parts follow time, not frames: the same moment looks the same at any frame rate.</summary>
public sealed class TitleMotionTests
{
    /// <summary>
    /// Five seconds is a whole number of frames at these rates (120, 150 and 720, against 300 at
    /// 60), so both snapshots show exactly the same moment.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(144)]
    public void TheTitleAtAGivenMomentIsTheSameAtThisFrameRateAsAtSixty(int fps)
    {
        var reference = Snapshot(60, 5.0);
        var other = Snapshot(fps, 5.0);
        // Guards against an empty comparison: with hardly a streak on screen the loop below would
        // pass without proving anything.
        Assert.True(reference.Count(p => p.Name.StartsWith("Streak", StringComparison.Ordinal)) >= 10, "too few streaks running to compare");
        Assert.Equal(reference.Count, other.Count);
        for (var i = 0; i < reference.Count; i++)
        {
            var (a, b) = (reference[i], other[i]);
            Assert.Equal(a.Name, b.Name);
            Assert.True(Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Width, b.Width) && Near(a.Height, b.Height),
                $"{a.Name} #{i} is at {b.X},{b.Y} {b.Width}x{b.Height} at {fps} fps, {a.X},{a.Y} {a.Width}x{a.Height} at 60");
            Assert.True(Near(a.Rotation, b.Rotation), $"{a.Name} #{i} is turned {b.Rotation} at {fps} fps, {a.Rotation} at 60");
            // Alpha is scaled to 0..255 so that the tolerance of 0.01 means a hundredth of a
            // colour step. The other channels must match exactly.
            Assert.True(Near(a.Alpha * 255f, b.Alpha * 255f) && a.Rgb == b.Rgb, $"{a.Name} #{i} has another colour at {fps} fps");
        }
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    private sealed record Part(string Name, float X, float Y, float Width, float Height, float Rotation, float Alpha, (float, float, float) Rgb);

    /// <summary>Every drawn part of the title (its streaks running) after <paramref name="seconds"/> at a frame rate.</summary>
    private static List<Part> Snapshot(int fps, double seconds)
    {
        var host = new HeadlessHost(screen: new FixedScreen(1920, 1080));
        try
        {
            // Seeds the random source before the title is created, so both snapshots draw the same
            // streaks in the same order.
            EngineRandom.InitState(1234);
            SceneManager.SetActiveScene(SceneManager.CreateScene("Test"));
            var canvas = NimbrelCanvas.Create("Canvas", null);
            var title = TitleView.Create(canvas.Transform);
            title.Streaks.GameObject.SetActive(true);
            var frames = (int)Math.Round(seconds * fps);
            host.StepFrames(frames, 1.0 / fps);
            var parts = new List<Part>();
            foreach (var g in canvas.GameObject.GetComponentsInChildren<Graphic>(false))
            {
                if (!g.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                var r = g.RectTransform.GetScreenRect();
                var c = g.DrawColor;
                parts.Add(new Part(g.GameObject.Name, r.X, r.Y, r.Width, r.Height, g.Transform.LocalEulerAngles.Z, c.A, (c.R, c.G, c.B)));
            }

            return parts;
        }
        finally
        {
            // Scenes are static state that outlives the host, so their objects are destroyed here,
            // even after a failure, before the next snapshot starts. ToArray takes a copy because
            // destroying roots changes the lists being walked.
            foreach (var scene in SceneManager.LoadedScenes.ToArray())
            {
                foreach (var root in scene.RootObjects.ToArray())
                {
                    GameObject.Destroy(root);
                }
            }

            foreach (var root in SceneManager.PersistentScene.RootObjects.ToArray())
            {
                GameObject.Destroy(root);
            }

            host.Dispose();
            // Clears the thread's context so that later awaits are not posted to a host already
            // disposed.
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }
}
