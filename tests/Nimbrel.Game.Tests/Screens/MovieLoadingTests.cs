/*
 * Covers the loading screen that shows a release movie ahead of the play.
 * ReleaseMovieHandOverTests feeds states and times straight into the hand-over and notes when it
 * reveals the card and starts the play. MovieLoadingScreenTests runs the screen with SteppedMovie,
 * whose clock moves only when it is updated, and VideoReleaseMovieScreenTests runs it with files
 * decoded through ffmpeg. Both screen classes call Boot and then Open, carrying over the
 * synchronization context that Boot captured, and see a started play as an entry in a list.
 */
using Autofac;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Engine.Video;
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
        // The hand-over remembers what it has already signalled, so each walk needs a new one.
        var handOver = new ReleaseMovieHandOver();
        double? card = null, play = null;
        // Rounding keeps repeated additions of 0.05 from drifting, so that a step lands on 20.2
        // and the next on 20.25, as the expected times assume.
        for (var elapsed = 0.0; elapsed <= until; elapsed = Math.Round(elapsed + dt, 6))
        {
            var (state, time) = movie(elapsed);
            var step = handOver.Step(state, time, length, elapsed);
            // The step is a set of flags, and one step can carry both: a movie that fails at once
            // reveals the card and starts the play together.
            if ((step & ReleaseMovieStep.RevealCard) != 0)
            {
                // A second signal in the same walk would find the time already set and fail here.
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
        // The marks are 20.2 s and 28.0 s of movie time. A time exactly on a mark gives nothing;
        // 20.2001 and 28.0001 are the first to count.
        var handOver = new ReleaseMovieHandOver();
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 20.2, 40, 20.2));
        Assert.Equal(ReleaseMovieStep.RevealCard, handOver.Step(ReleaseMovieState.Playing, 20.2001, 40, 20.3));
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 25, 40, 25));
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 28.0, 40, 28));
        Assert.Equal(ReleaseMovieStep.StartPlay, handOver.Step(ReleaseMovieState.Playing, 28.0001, 40, 28.1));
        Assert.Equal("movie", handOver.StartReason);
        Assert.Equal(ReleaseMovieStep.None, handOver.Step(ReleaseMovieState.Playing, 29, 40, 29)); // once
    }

    /// <summary>
    /// Times are the first 0.05 s step past a limit: 20.25 and 28.05 for the two marks, 5.05 for a
    /// movie that never starts. A movie that ends or fails starts the play in that same step and
    /// brings the card along if it is not up yet; one failing at 21 s already has its card from
    /// 20.25 s. A frozen movie never reaches the 28 s mark, so the watchdog acts, just past 33 s.
    /// </summary>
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

        // The hand-over is told a length of 30 s in every case, whatever the movie itself does.
        var (card, play, why) = Walk(Movie, 30);
        Assert.Equal(reason, why);
        Assert.Equal(playAt, play!.Value, 3);
        Assert.Equal(cardAt, card!.Value, 3);
    }

    /// <summary>
    /// The volume is the length minus one second minus the time, held between 0 and 1. For 32 s, a
    /// time of 30.5 gives 0.5 and 30.75 gives 0.25.
    /// </summary>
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

    /// <summary>
    /// Long enough to pass the 28 s mark, so by default the clock starts the play and not the
    /// movie's end.
    /// </summary>
    public double Length { get; set; } = 32;

    public string? FailureReason { get; set; }

    public bool Started { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>False: the movie stays "not started" after its start until the test says it plays.</summary>
    public bool PlaysAtOnce { get; set; } = true;

    /// <summary>
    /// Ignores the song and the image; only the state matters to the screen under test.
    /// </summary>
    public void Start(MusicMaster music, UIImage target)
    {
        Started = true;
        if (PlaysAtOnce)
        {
            State = ReleaseMovieState.Playing;
        }
    }

    /// <summary>
    /// Time advances only while playing, and the state never changes to ended by itself; a test
    /// sets any other state.
    /// </summary>
    public void Update(double deltaSeconds)
    {
        if (State == ReleaseMovieState.Playing)
        {
            Time += deltaSeconds;
        }
    }

    public void Dispose() => Disposed = true;
}

/// <summary>The movie screen's game: one movie song with chart 801, the movie's stand-ins, the play recorded.</summary>
internal static class MovieLoadingScreen
{
    /// <summary>Boots the game with <paramref name="movie"/> registered in the movie screen's scope; a play started is added to <paramref name="plays"/>.</summary>
    public static ProgressFixture Boot(Action<ContainerBuilder> movie, List<RhythmGamePlayOption> plays, out SynchronizationContext? frameContext)
    {
        var f = new ProgressFixture()
            .Songs((8, MusicReleaseType.PackOtherMusicCleared, 0))
            .Charts((801, 8, ChartDifficulty.Professional, 90));
        f.Player.SignedUpAccount();
        SceneCatalog.RegisterAll();
        // Kept so that Open can restore it: the test method may run under another context than the
        // constructor, and awaits in the screen should resume on the frame's one.
        frameContext = SynchronizationContext.Current;
        f.Boot();
        // The action is stored now and run when the movie screen's scope is built, which happens
        // in Open. A test can therefore still change what the action registers between the two
        // calls.
        f.Get<SceneScopeOverrides>().Add<RhythmGameLoadingWithMovieLifetimeScope>(movie);
        // The play scene comes with its set-up recorded in place of the real one.
        f.Get<ScreenRouteTable>().Replace<RhythmGamePresenter, RhythmGamePlayOption>(Routes.RhythmGame, (_, option) =>
        {
            plays.Add(option);
            return Task.CompletedTask;
        });
        return f;
    }

    /// <summary>Opens the movie screen for the fixture's chart 801 on the frame's own context.</summary>
    public static (RhythmGameLoadingWithMoviePresenter Presenter, RhythmGameLoadingWithMovieView View, RhythmGamePlayOption Option) Open(
        ProgressFixture f, SynchronizationContext? frameContext)
    {
        SynchronizationContext.SetSynchronizationContext(frameContext);
        var chart = ChartMaster.Get(new ChartId(801));
        var music = MusicMaster.Get(chart.MusicId);
        var option = new DefaultRhythmGamePlayOption(new ChartModel(music, chart, JacketSprite.CreateDummy(music.Id, null)), false, default);
        RhythmGameLoadingWithMoviePresenter? presenter = null;
        f.Host.Run(SceneLoader.LoadAsync<RhythmGameLoadingWithMoviePresenter>(p =>
        {
            presenter = p;
            return p.InitializeAsync(option);
        }), maxFrames: 3000);
        return (presenter!, SceneManager.FindObjectOfType<RhythmGameLoadingWithMovieView>()!, option);
    }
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
        // ExternallyOwned keeps Autofac from disposing the movie along with the screen's scope;
        // the test holds on to it and reads it.
        _f = MovieLoadingScreen.Boot(b => b.RegisterInstance(_movie).As<IReleaseMovie>().ExternallyOwned(), _plays, out _frameContext);
    }

    public void Dispose() => _f.Dispose();

    private (RhythmGameLoadingWithMoviePresenter Presenter, RhythmGameLoadingWithMovieView View, RhythmGamePlayOption Option) Show() =>
        MovieLoadingScreen.Open(_f, _frameContext);

    [Fact]
    public void TheMovieClockRevealsTheCardAndThenStartsThePlayOnce()
    {
        var (presenter, view, option) = Show();
        Assert.True(_movie.Started);
        Assert.Equal(0f, view.CardGroup.Alpha);
        Assert.Equal("NOTES ARTIST : Notes", view.NotesDesignerText.Text);

        // 1200 frames of 1/60 s make 20 s, just short of the card's mark at 20.2 s. The next two
        // batches reach 22 s, past the card but before the play's mark at 28 s, and then 29 s,
        // past both.
        _f.Host.StepFrames(60 * 20, 1.0 / 60);  // 20 s
        Assert.False(presenter.HandOver.CardRevealed);
        _f.Host.StepFrames(60 * 2, 1.0 / 60);   // 22 s
        Assert.True(presenter.HandOver.CardRevealed);
        Assert.Empty(_plays);
        _f.Host.StepFrames(60 * 7, 1.0 / 60);   // 29 s
        // Single shows that the play started once only, and Same that it received the very option
        // the screen was opened with.
        Assert.Same(option, Assert.Single(_plays));
        Assert.Equal("movie", presenter.HandOver.StartReason);
        Assert.Equal(1f, view.CardGroup.Alpha);
    }

    [Theory]
    [InlineData(ReleaseMovieState.Playing)]
    [InlineData(ReleaseMovieState.Failed)]
    public void TheBlackCoverComesOverTheScreenAndLiftsOnceTheMoviePlaysOrTheMovieFails(ReleaseMovieState then)
    {
        // The cover is created by hand before the screen opens, on an object that survives the
        // scene change.
        var overlays = new GameObject("Overlays", rect: true);
        GameObject.DontDestroyOnLoad(overlays);
        Fader.Create(overlays.Transform);
        // A movie that played at once would lift the cover before the test could see it.
        _movie.PlaysAtOnce = false;
        Show();
        // One second stays well below the limit of about 5 s for a movie that never starts, so the
        // play must not have begun.
        _f.Host.StepFrames(60, 1.0 / 60);   // 1 s of a movie that has not started yet
        Assert.True(Fader.Instance.IsShown);
        Assert.Empty(_plays);

        _movie.State = then;
        // Thirty frames are half a second, more than the 0.2 s that the cover needs.
        _f.Host.StepFrames(30, 1.0 / 60);   // the cover lifts over 0.2 s
        Assert.False(Fader.Instance.IsShown);
        // Unloading scenes does not remove an object marked DontDestroyOnLoad, so it is destroyed
        // here to keep it from reaching later tests.
        GameObject.Destroy(overlays);
    }

    [Fact]
    public void AMovieThatFailsStartsThePlayAtOnce()
    {
        // With no length to measure against, the failed state alone has to start the play.
        _movie.Length = 0;
        var (presenter, _, _) = Show();
        _movie.State = ReleaseMovieState.Failed;
        _movie.FailureReason = "no decoder";
        _f.Host.StepFrames(3);
        Assert.Single(_plays);
        Assert.Equal("failed", presenter.HandOver.StartReason);
        Assert.True(presenter.HandOver.CardRevealed);
    }
}

/// <summary>The screen with the real release movie: a movie file of the content played by the engine's player.</summary>
public sealed class VideoReleaseMovieScreenTests : IDisposable
{
    private readonly ProgressFixture _f;
    private readonly List<RhythmGamePlayOption> _plays = new();
    private readonly SynchronizationContext? _frameContext;
    /// <summary>
    /// The factory passes this lookup on when it creates a player, so a test that wants ffmpeg
    /// hidden replaces it before opening the screen and leaves the process's own variables
    /// untouched.
    /// </summary>
    private Func<string, string?> _environment = Environment.GetEnvironmentVariable;
    /// <summary>
    /// Null leaves the screen its own movie. A test sets it before opening the screen when it needs
    /// to read the movie's clock and volume.
    /// </summary>
    private VideoReleaseMovie? _movie;

    public VideoReleaseMovieScreenTests()
    {
        _f = MovieLoadingScreen.Boot(b =>
        {
            b.RegisterInstance(new Factory(this)).As<IVideoPlayerFactory>();
            // Evaluated when the screen's scope is built, after the test body has had the chance
            // to set the field.
            if (_movie is not null)
            {
                b.RegisterInstance(_movie).As<IReleaseMovie>();
            }
        }, _plays, out _frameContext);
    }

    public void Dispose() => _f.Dispose();

    private sealed class Factory(VideoReleaseMovieScreenTests test) : IVideoPlayerFactory
    {
        /// <summary>
        /// The options asked for are ignored in favour of fixed ones, so the decoding does not
        /// depend on what the screen requests.
        /// </summary>
        public IVideoPlayer Create(string path, VideoOptions? options = null) =>
            new VideoPlayer(new FfmpegFrameSource(path, test._environment), new VideoOptions(64, 36, 30, 4));
    }

    /// <summary>
    /// Song 8 is the one Boot sets up for chart 801, so the screen looks for exactly this file.
    /// </summary>
    private string MoviePath => Path.Combine(_f.Player.Content.Root, "movie", VideoReleaseMovie.ContentKey(new MusicId(8)));

    private void WriteMovie(double seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MoviePath)!);
        // A machine without ffmpeg fails these tests with the locator's reason; they are not
        // skipped.
        var ffmpeg = FfmpegLocator.Find(out var reason) ?? throw new InvalidOperationException("This test needs ffmpeg (scripts/setup installs it): " + reason);
        var info = new System.Diagnostics.ProcessStartInfo(ffmpeg) { RedirectStandardError = true, UseShellExecute = false };
        // Encodes ffmpeg's generated test pattern at 30 frames per second, so 1.0 s gives 30
        // frames. The invariant format keeps a decimal point in the duration under any culture,
        // and separate arguments spare the path any quoting.
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-y", "-f", "lavfi", "-i", FormattableString.Invariant($"testsrc2=size=160x90:rate=30:duration={seconds}"), "-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8", MoviePath })
        {
            info.ArgumentList.Add(a);
        }

        using var p = System.Diagnostics.Process.Start(info)!;
        // The error stream is read to its end before waiting: ffmpeg would stall on a full pipe,
        // and the wait would then never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    /// <summary>Opens the screen and runs frames (paced, so the decoder thread keeps up) until the play starts.</summary>
    private (RhythmGameLoadingWithMoviePresenter Presenter, RhythmGameLoadingWithMovieView View, int Frames) ShowUntilThePlay(Action<RhythmGameLoadingWithMovieView>? eachFrame = null)
    {
        var (presenter, view, _) = MovieLoadingScreen.Open(_f, _frameContext);
        var frames = _f.Host.RunUntil(() =>
        {
            Thread.Sleep(2);
            // Called before the play is checked for, so the frame in which the play starts is
            // observed too.
            eachFrame?.Invoke(view);
            return _plays.Count > 0;
        }, maxFrames: 3000);
        return (presenter, view, frames);
    }

    public static TheoryData<string, string> Failures() => new()
    {
        { "no movie file", "has no release movie" },
        { "ffmpeg hidden", "which does not exist" },
        { "broken file", "ffmpeg failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AMovieThatCannotPlayStartsThePlayAtOnce(string what, string reason)
    {
        // The hidden ffmpeg case gets a file as well. Without one it would fail with the missing
        // movie's reason and never reach the search for ffmpeg.
        if (what != "no movie file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(MoviePath)!);
            File.WriteAllBytes(MoviePath, [0x1A, 0x45, 0xDF, 0xA3, 1, 2, 3, 4, 5, 6, 7, 8]);
        }

        if (what == "ffmpeg hidden")
        {
            // Only the locator's variable is answered with a path that does not exist; other names
            // still come from the process.
            _environment = name => name == FfmpegLocator.EnvironmentVariable ? "/nonexistent" : Environment.GetEnvironmentVariable(name);
        }

        var logged = new List<string>();
        void OnLog(LogLevel level, string message) => logged.Add(message);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting messages from later tests.
        Log.Written += OnLog;
        try
        {
            var (presenter, view, frames) = ShowUntilThePlay();
            Assert.Single(_plays);
            Assert.Equal("failed", presenter.HandOver.StartReason);
            Assert.True(frames < 120, frames + " frames before the play");
            Assert.False(view.MovieImage.Enabled);
            // Both fragments must be in one message, which ties the reason to the start of the
            // play and not to some unrelated log line.
            Assert.Contains(logged, m => m.Contains("the play starts loading (failed: ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void TheSongsMovieFileIsShownFrameByFrameUntilItsEnd()
    {
        WriteMovie(1.0);
        Texture? texture = null;
        // Keeps the first texture the image shows, proof that a picture arrived while the movie
        // was still running.
        var (presenter, view, _) = ShowUntilThePlay(v => texture ??= v.MovieImage.Texture);
        Assert.NotNull(texture);
        Assert.True(view.MovieImage.Enabled);
        Assert.Single(_plays);

        // A movie shorter than the card's mark ends first: the play starts with the card.
        Assert.Equal("ended", presenter.HandOver.StartReason);
        Assert.True(presenter.HandOver.CardRevealed);
        // One second at 30 frames per second holds about 30 pictures; asking for 20 leaves room
        // for some that are dropped.
        Assert.True(((NullRenderBackend)Graphics.Backend).TextureUploads >= 20);
    }

    [Fact]
    public void TheSongUnderTheMovieFadesOutBeforeItsEndAndStopsWithIt()
    {
        WriteMovie(3.0);
        // Built here and not by the scope, so that the test can sample its time and its song's
        // volume in each frame.
        _movie = new VideoReleaseMovie(new Factory(this));
        var heard = new List<(double Time, float? Volume)>();
        var (presenter, _, _) = ShowUntilThePlay(_ => heard.Add((_movie.Time, _movie.Music?.Volume)));

        // Full until 2 s before the end (1 s), silent from 1 s before it (2 s), in a straight line between.
        Assert.All(heard.Where(h => h.Time is > 0 and < 0.95 && h.Volume is not null), h => Assert.Equal(1f, h.Volume!.Value));
        // In a 3 s movie the volume should be 0.5 at 1.5 s, and between 0.7 and 0.3 across this
        // window. The wider bounds allow for a volume that lags the clock by a frame or so.
        Assert.Contains(heard, h => h.Time is > 1.3 and < 1.7 && h.Volume is > 0.2f and < 0.8f);
        Assert.All(heard.Where(h => h.Time > 2.05 && h.Volume is not null), h => Assert.Equal(0f, h.Volume!.Value));
        Assert.Null(_movie.Music); // stopped and let go at the movie's end
        Assert.Equal("ended", presenter.HandOver.StartReason);
    }
}
