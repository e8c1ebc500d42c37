/*
 * Tests the loading card between choosing a chart and playing it: how long it stays, where its
 * triangle transition opens and closes, what it credits, and what happens when the set-up fails.
 * SetUpPlay swaps the play's entry for a task the test controls, and it must be called before
 * Enter, which boots the game and loads the card. After that the tests step frames and read the
 * view or the presenter's PlayLoad task. The held tutorial's count tells whether the play behind
 * the card has been started.
 */
using System.Numerics;
using Autofac;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameLoading;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>A tutorial that never ends: a play started behind it goes no further, and the showing is counted.</summary>
public sealed class HeldTutorialDialog : ITutorialDialog
{
    public int ShowCount { get; private set; }

    public Task ShowAsync()
    {
        ShowCount++;
        return new TaskCompletionSource().Task;
    }
}

/// <summary>
/// The loading card entered from the started game (the title, standing in for the screen that chose the chart), with
/// the play's set-up replaced by one of a chosen length so the card's timing shows on the stepped clock.
/// </summary>
public sealed class LoadingScreenTests : ScreenFixture
{
    private readonly HeldTutorialDialog _tutorial = new();

    public LoadingScreenTests()
    {
        // The test keeps the same instance that the play scene resolves, so it can read the count
        // from outside that scope.
        OverrideScene<RhythmGameLifetimeScope>(b => b.RegisterInstance(_tutorial).As<ITutorialDialog>());
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>The play's set-up (its entry) is <paramref name="setUp"/> instead of the presenter's own.</summary>
    private void SetUpPlay(Func<RhythmGamePresenter, RhythmGamePlayOption, Task> setUp) =>
        ChangeRoutes(routes => routes.Replace(Routes.RhythmGame, setUp));

    private static RhythmGameLoadingView View => SceneManager.FindObjectOfType<RhythmGameLoadingView>() ?? throw new InvalidOperationException("no loading card");

    private static RhythmGamePlayOption Option(ChartDifficulty difficulty = ChartDifficulty.Wizard)
    {
        var music = new MusicMaster(new MusicId(1), true, "Song", "S0001", "Composer", "120", "Genre", 0f, MusicReleaseType.Default, 0,
            DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));
        // The credits test expects the names Painter and Designer and the level 120 from this row.
        var chart = new ChartMaster(new ChartId(104), true, new MusicId(1), difficulty, new ChartLevel(120), "Painter", "Designer", null, null);
        return new DefaultRhythmGamePlayOption(new ChartModel(music, chart, JacketSprite.CreateDummy(music.Id, null)), false, default);
    }

    /// <summary>Where a screen point puts the lattice's centre (canvas units from the screen centre, y up) on this 1920 x 1080 screen.</summary>
    private static Vector2 LatticePoint(Vector2 screenPoint) => new(screenPoint.X - 960f, 540f - screenPoint.Y);

    /// <summary>Enters the card as a chart choice does, then returns the presenter once the previous screen is gone.</summary>
    private RhythmGameLoadingPresenter Enter(RhythmGamePlayOption option, Vector2? tapped)
    {
        StartGame();
        RhythmGameLoadingPresenter? presenter = null;
        Host.Run(SceneLoader.LoadAsync<RhythmGameLoadingPresenter>(p =>
        {
            presenter = p;
            // A missing point selects the overload without one instead of passing a zero vector,
            // which would mean the screen's top left corner.
            return tapped is { } point ? p.InitializeAsync(option, point) : p.InitializeAsync(option);
        }), 600);
        // The load runs the callback before it completes, so the presenter is set once Host.Run
        // returns.
        return presenter!;
    }

    /// <summary>
    /// The stay is the longer of two seconds and the set-up: 0.3 s leaves the minimum in force, 3.5
    /// s outlasts it.
    /// </summary>
    [Theory]
    [InlineData(0.3, 2.0)]
    [InlineData(3.5, 3.5)]
    public void TheCardStaysTwoSecondsOrUntilASlowerSetUpEndsAndOnlyThenFadesAndStartsThePlay(double setUpSeconds, double expectedStay)
    {
        double? setUpEnded = null;
        SetUpPlay(async (_, _) =>
        {
            await FrameScheduler.DelayAsync(setUpSeconds);
            setUpEnded = Time.ScaledTime;
        });
        var presenter = Enter(Option(), new Vector2(300f, 200f));
        var loadStarted = Time.ScaledTime;
        Assert.NotNull(presenter.PlayLoad);

        Run(() => View.Animation.CurrentState == RhythmGameLoadingView.HideStateName, 600);
        var fadeStarted = Time.ScaledTime;
        Assert.NotNull(setUpEnded);
        Assert.True(fadeStarted >= setUpEnded, "the fade-out began before the set-up ended");
        // The upper bound allows three frames at 60 per second, 0.05 s, so an expected stay of 2.0
        // s may measure up to 2.05 s. The lower bound has no slack.
        Assert.InRange(fadeStarted - loadStarted, expectedStay, expectedStay + 3 / 60.0);
        // The fade has begun but the play has not started; the count reaches 1 only by the time
        // PlayLoad completes.
        Assert.Equal(0, _tutorial.ShowCount);

        Run(() => presenter.PlayLoad!.IsCompleted, 600);
        Assert.True(presenter.PlayLoad!.IsCompletedSuccessfully);
        Assert.Equal(1, _tutorial.ShowCount);
        Assert.Equal("RhythmGame", ActiveScene);
        Assert.Null(SceneManager.GetSceneByName("RhythmGameLoading"));
    }

    [Fact]
    public void TheTransitionOpensAtTheTappedPointAndClosesOnThePlayFieldsCentre()
    {
        Vector2? fieldCentre = null;
        SetUpPlay((p, _) =>
        {
            // The expected end point is taken from the real play presenter, so the test follows
            // the play field if its layout changes.
            fieldCentre = p.GetCenterScreenPoint();
            return Task.CompletedTask;
        });
        var tapped = new Vector2(1500f, 900f);
        Enter(Option(), tapped);
        // The point (1500, 900) becomes (540, -360): 540 right of the centre and 360 below it.
        Assert.Equal(LatticePoint(tapped), View.TriangleTransition.MousePosition);

        Run(() => View.Animation.CurrentState == RhythmGameLoadingView.HideStateName, 600);
        Assert.NotNull(fieldCentre);
        // Without a distance between the two points, a lattice that never moved would pass the
        // checks below.
        Assert.NotEqual(tapped, fieldCentre.Value);
        var moved = View.TriangleTransition.MousePosition;
        Assert.Equal(LatticePoint(fieldCentre.Value).X, moved.X, 3);
        Assert.Equal(LatticePoint(fieldCentre.Value).Y, moved.Y, 3);
    }

    [Fact]
    public void ThePlaysRouteToTheLoadingScreenEntersItWithItsPointAndThenRunsItsStep()
    {
        // A set-up that never ends keeps the card on screen while the test inspects it.
        SetUpPlay(static (_, _) => new TaskCompletionSource().Task);
        StartGame();
        var option = Option();
        // Counts how often the navigator runs the step it is given for after the entry; it must
        // run exactly once.
        var afterEntry = 0;
        Host.Run(Engine.Injection.LifetimeScope.Root.Resolve<IRhythmGameNavigator>().ToLoadingAsync(
            () => Task.FromResult(new RhythmGameLoadingEntry(option, new Vector2(100f, 1000f))), () => afterEntry++), 600);
        Assert.Equal(1, afterEntry);
        Assert.Equal(LatticePoint(new Vector2(100f, 1000f)), View.TriangleTransition.MousePosition);
        Assert.Null(SceneManager.GetSceneByName("Title"));
        // The play scene becomes active although its set-up is still pending, since it is loaded
        // behind the card.
        Run(() => ActiveScene == "RhythmGame", 60);
    }

    [Fact]
    public void TheEntryWithoutAPointOpensOnTheScreenCentre()
    {
        SetUpPlay(static (_, _) => new TaskCompletionSource().Task);
        Enter(Option(), null);
        // Lattice coordinates are measured from the middle of the screen, so the screen point
        // (960, 540) is zero.
        Assert.Equal(Vector2.Zero, View.TriangleTransition.MousePosition);
    }

    [Theory]
    [InlineData(ChartDifficulty.Beginner, false)]
    [InlineData(ChartDifficulty.Skillful, false)]
    [InlineData(ChartDifficulty.Professional, true)]
    [InlineData(ChartDifficulty.Wizard, true)]
    [InlineData(ChartDifficulty.Boundary, true)]
    [InlineData(ChartDifficulty.Hidden, true)]
    public void TheNotesArtistIsCreditedFromProfessionalUp(ChartDifficulty difficulty, bool shown)
    {
        SetUpPlay(static (_, _) => new TaskCompletionSource().Task);
        Enter(Option(difficulty), null);
        // Only the visibility depends on the difficulty; the text is filled in for the lower ones
        // too.
        Assert.Equal(shown, View.NotesDesignerText.GameObject.ActiveSelf);
        Assert.Equal("NOTES ARTIST : Designer", View.NotesDesignerText.Text);
        Assert.Equal("ILLUSTRATOR : Painter", View.JacketDesignerText.Text);
        Assert.True(View.JacketDesignerText.GameObject.ActiveSelf);
        Assert.Equal(difficulty.ToColor(), View.JacketShadow.Color);
        Assert.Equal(new ChartLevelFormatter(new ChartLevel(120), difficulty, null).Format(), View.LevelIcon.LevelText.Text);

        // The badge takes the difficulty's gradient, opaque; the band runs black, difficulty colour, black.
        var badge = View.LevelIcon.GradientImage.Gradient;
        Assert.Equal(ColorPalette.Instance.GetDifficultyGradient(difficulty).ColorKeys, badge.ColorKeys);
        Assert.Equal([new GradientAlphaKey(1f, 0f)], badge.AlphaKeys);
        Assert.Equal(
            [new GradientColorKey(Color.Black, 0f), new GradientColorKey(difficulty.ToColor(), 0.5f), new GradientColorKey(Color.Black, 1f)],
            View.ScrollGradient.Gradient.ColorKeys);
    }

    [Fact]
    public void AFailedSetUpTakesThePlayAndTheCardAwayAndHandsThePlayerBack()
    {
        // Music select is stood in for by home (this content has no song list): the failed play's song is asked for.
        MusicId? returned = null;
        // The failure arrives as a faulted task, as it would from an asynchronous set-up, and not
        // as an exception thrown by the call.
        SetUpPlay(static (_, _) => Task.FromException(new InvalidDataException("chart C0104 does not read")));
        ChangeRoutes(routes => routes.Replace<Home.HomePresenter, MusicId?>(Routes.MusicSelect, (p, musicId) =>
        {
            returned = musicId;
            return p.InitializeAsync();
        }));
        var option = Option();
        var presenter = Enter(option, null);
        var message = WaitForDialog<Dialog.DialogSimpleContent>();
        Assert.Equal(RhythmGameLoadingPresenter.FailedMessage, MessageOf(message));
        Tap(OkOf(message));
        // Waits for completion of any kind, since a failed load need not end as a successful task,
        // and for the block to lift after the change of scene.
        Run(() => presenter.PlayLoad!.IsCompleted && ActiveScene == "Home" && !InputBlocker.IsBlock, 600);
        // The route receives the song of the failed play, here id 1, so the player returns to the
        // song they had chosen.
        Assert.Equal(option.GetChartModel().MusicMaster.Id, returned);
        Assert.Null(SceneManager.GetSceneByName("RhythmGame"));
        Assert.Null(SceneManager.GetSceneByName("RhythmGameLoading"));
        Assert.Equal(0, _tutorial.ShowCount);
    }
}
