using Autofac;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameLoadingWithMovie;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>The movie clock's hand-over to the play, frame by frame on a stepped clock.</summary>
public sealed class ReleaseMovieHandOverTests
{
    /// <summary>Steps a movie of <paramref name="length"/> seconds that plays from the screen's opening; returns (card at, play at, reason).</summary>
    private static (double? Card, double? Play, string? Reason) Walk(Func<double, (ReleaseMovieState State, double Time)> movie, double length, double until = 60, double dt = 0.05)
    {
        var handOver = new ReleaseMovieHandOver();
        double? card = null, play = null;
        for (var elapsed = 0.0; elapsed <= until; elapsed = Math.Round(elapsed + dt, 6))
        {
            var (state, time) = movie(elapsed);
            var step = handOver.Step(state, time, length, elapsed);
            if ((step & ReleaseMovieStep.RevealCard) != 0)
            {
                Assert.Null(card);
                card = elapsed;
            }

            if ((step & ReleaseMovieStep.StartPlay) != 0)
            {
                Assert.Null(play);
                play = elapsed;
            }
        }

        return (card, play, handOver.StartReason);
    }

    [Fact]
    public void TheCardAndThePlayComeStrictlyAfterTheirMarks()
    {
        var handOver = new ReleaseMovieHandOver();
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 20.2, 40, 20.2));
        Assert.Equal(ReleaseMovieStep.RevealCard, handOver.Step(ReleaseMovieState.Playing, 20.2001, 40, 20.3));
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 25, 40, 25));
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 28.0, 40, 28));
        Assert.Equal(ReleaseMovieStep.StartPlay, handOver.Step(ReleaseMovieState.Playing, 28.0001, 40, 28.1));
        Assert.Equal("movie", handOver.StartReason);
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 29, 40, 29)); // once
    }

    public static TheoryData<string, double, double, string> Ends() => new()
    {
        // what the movie does, when the card comes up, when the play starts, why
        { "plays 32 s", 20.25, 28.05, "movie" },
        { "ends at 10 s", 10, 10, "ended" },
        { "fails at once", 0, 0, "failed" },
        { "fails at 21 s", 20.25, 21, "failed" },
        { "never starts", 5.05, 5.05, "not started" },
        { "freezes at 12 s", 33.05, 33.05, "watchdog" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void ThePlayAlwaysStartsAndTheCardComesWithItAtTheLatest(string movie, double cardAt, double playAt, string reason)
    {
        (ReleaseMovieState, double) Movie(double t) => movie switch
        {
            "plays 32 s" => t < 32 ? (ReleaseMovieState.Playing, t) : (ReleaseMovieState.Ended, 32),
            "ends at 10 s" => t < 10 ? (ReleaseMovieState.Playing, t) : (ReleaseMovieState.Ended, 10),
            "fails at once" => (ReleaseMovieState.Failed, 0),
            "fails at 21 s" => t < 21 ? (ReleaseMovieState.Playing, t) : (ReleaseMovieState.Failed, 21),
            "never starts" => (ReleaseMovieState.NotStarted, 0),
            "freezes at 12 s" => (ReleaseMovieState.Playing, Math.Min(t, 12)),
            _ => throw new ArgumentOutOfRangeException(nameof(movie)),
        };

        var (card, play, why) = Walk(Movie, 30);
        Assert.Equal(reason, why);
        Assert.Equal(playAt, play!.Value, 3);
        Assert.Equal(cardAt, card!.Value, 3);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(28, 1f)]
    [InlineData(30, 1f)]
    [InlineData(30.5, 0.5f)]
    [InlineData(30.75, 0.25f)]
    [InlineData(31, 0f)]
    [InlineData(32, 0f)]
    public void TheSongFadesOutBetweenTwoSecondsAndOneBeforeTheMoviesEnd(double time, float volume) =>
        Assert.Equal(volume, ReleaseMovieHandOver.Volume(time, 32), 3);
}

/// <summary>A release movie the test steps by hand.</summary>
internal sealed class SteppedMovie : IReleaseMovie
{
    public ReleaseMovieState State { get; set; } = ReleaseMovieState.NotStarted;

    public double Time { get; set; }

    public double Length { get; set; } = 32;

    public string? FailureReason { get; set; }

    public bool Started { get; private set; }

    public bool Disposed { get; private set; }

    public void Start(MusicMaster music, UIImage target)
    {
        Started = true;
        State = ReleaseMovieState.Playing;
    }

    public void Update(double deltaSeconds)
    {
        if (State == ReleaseMovieState.Playing)
        {
            Time += deltaSeconds;
        }
    }

    public void Dispose() => Disposed = true;
}

/// <summary>The movie screen in the game's root scope, its movie stepped and its play recorded.</summary>
public sealed class MovieLoadingScreenTests : IDisposable
{
    private readonly ProgressFixture _f;
    private readonly List<RhythmGamePlayOption> _plays = new();
    private readonly SynchronizationContext? _frameContext;
    private readonly SteppedMovie _movie = new();

    public MovieLoadingScreenTests()
    {
        _f = new ProgressFixture()
            .Songs((8, MusicReleaseType.PackOtherMusicCleared, 0))
            .Charts((801, 8, ChartDifficulty.Professional, 90));
        _f.Player.SignedUpAccount();
        SceneCatalog.RegisterAll();
        _frameContext = SynchronizationContext.Current;
        _f.Boot();
        _f.Get<SceneScopeOverrides>().Add<RhythmGameLoadingWithMovieLifetimeScope>(b => b.RegisterInstance(_movie).As<IReleaseMovie>().ExternallyOwned());
        // The play scene comes with its set-up recorded in place of the real one.
        _f.Get<ScreenRouteTable>().Replace<RhythmGamePresenter, RhythmGamePlayOption>(Routes.RhythmGame, (_, option) =>
        {
            _plays.Add(option);
            return Task.CompletedTask;
        });
    }

    public void Dispose() => _f.Dispose();

    private (RhythmGameLoadingWithMoviePresenter Presenter, RhythmGameLoadingWithMovieView View, RhythmGamePlayOption Option) Show()
    {
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        var chart = ChartMaster.Get(new ChartId(801));
        var music = MusicMaster.Get(chart.MusicId);
        var option = new DefaultRhythmGamePlayOption(new ChartModel(music, chart, JacketSprite.CreateDummy(music.Id, null)), false, default);
        RhythmGameLoadingWithMoviePresenter? presenter = null;
        _f.Host.Run(SceneLoader.LoadAsync<RhythmGameLoadingWithMoviePresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync(option);
        }), maxFrames: 3000);
        return (presenter!, SceneManager.FindObjectOfType<RhythmGameLoadingWithMovieView>()!, option);
    }

    [Fact]
    public void TheMovieClockRevealsTheCardAndThenStartsThePlayOnce()
    {
        var (presenter, view, option) = Show();
        Assert.True(_movie.Started);
        Assert.Equal(0f, view.CardGroup.Alpha);
        Assert.Equal("NOTES ARTIST : Notes", view.NotesDesignerText.Text);

        _f.Host.StepFrames(60 * 20, 1.0 / 60);  // 20 s
        Assert.False(presenter.HandOver.CardRevealed);
        _f.Host.StepFrames(60 * 2, 1.0 / 60);   // 22 s
        Assert.True(presenter.HandOver.CardRevealed);
        Assert.Empty(_plays);
        _f.Host.StepFrames(60 * 7, 1.0 / 60);   // 29 s
        Assert.Same(option, Assert.Single(_plays));
        Assert.Equal("movie", presenter.HandOver.StartReason);
        Assert.Equal(1f, view.CardGroup.Alpha);
    }

    [Fact]
    public void AMovieThatFailsStartsThePlayAtOnce()
    {
        _movie.Length = 0;
        var (presenter, _, _) = Show();
        _movie.State = ReleaseMovieState.Failed;
        _movie.FailureReason = "no decoder";
        _f.Host.StepFrames(3);
        Assert.Single(_plays);
        Assert.Equal("failed", presenter.HandOver.StartReason);
        Assert.True(presenter.HandOver.CardRevealed);
    }

    [Fact]
    public void WithoutADecoderTheBuildsMovieFailsAndThePlayStartsAtOnce()
    {
        var movie = new NoDecoderReleaseMovie();
        movie.Start(MusicMaster.Get(new MusicId(8)), null!);
        Assert.Equal((ReleaseMovieState.Failed, NoDecoderReleaseMovie.Reason), (movie.State, movie.FailureReason));
    }
}
