using System.Numerics;
using Autofac;
using Nimbrel.Boot;
using Nimbrel.Engine;
using Nimbrel.Title;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

public sealed class BootScreenTests : ScreenFixture
{
    private readonly Action _quit = BootPresenter.Quit;

    public override void Dispose()
    {
        BootPresenter.Quit = _quit;
        base.Dispose();
    }

    [Fact]
    public void ABootWhoseTablesFailSaysWhyAndOffersToRetryOrQuit()
    {
        var quits = 0;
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

        Content.WriteMinimalTables();
        Tap(view.RetryButton);
        WaitForTitle();
        Assert.Equal([typeof(BootPresenter), typeof(TitlePresenter)], SceneLoader.SceneHistory);
    }

    [Fact]
    public void ATitleThatCannotOpenLeavesTheReasonOnTheBootScreen()
    {
        OverrideScene<TitleLifetimeScope>(builder => builder.Register<ITitleLoginSteps>(_ => throw new InvalidOperationException("no login steps")));
        Boot();
        var view = SceneManager.FindObjectOfType<BootView>()!;
        Run(() => view.ActionsShown);
        Assert.StartsWith(BootPresenter.TitleFailedText, view.Status, StringComparison.Ordinal);
        Assert.Equal("Boot", ActiveScene);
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
        streak.Initialize(area.RectTransform, new Vector2(0.1f, 0.01f), 3f, Color.White, () =>
        {
            ended++;
            pool.Return(streak);
        });
        Assert.Equal(new Vector2(192f, 10.8f), streak.RectTransform.SizeDelta);
        Assert.Equal(192f, streak.RectTransform.AnchoredPosition.X);

        // From x = 192 down to -1920, 3 units a frame.
        var frames = (int)MathF.Ceiling((192f + 1920f) / 3f);
        Host.StepFrames(frames - 1);
        Assert.Equal(0, ended);
        Host.StepFrames(1);
        Assert.Equal(1, ended);
        Assert.False(streak.GameObject.ActiveSelf);
        Assert.Same(streak, pool.Rent());
        Assert.Equal(1, pool.CreatedCount);
    }
}
