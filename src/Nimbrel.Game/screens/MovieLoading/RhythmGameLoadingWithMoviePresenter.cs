using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameLoadingWithMovie;

/// <summary>
/// The loading screen of a pack-opened song's first play: plays the release movie, brings the chart card up past
/// 20.2 s of movie and starts loading the play past 28 s, while the movie runs on; a movie that ends early, fails
/// or never starts hands over at once, and a watchdog hands over a few seconds after the movie's length.
/// </summary>
public sealed class RhythmGameLoadingWithMoviePresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string FailedMessage = "楽曲を開始できませんでした";

    /// <summary>The movie's time, for scripted input to wait on ("wait-probe movie-time >= 12").</summary>
    public const string MovieTimeProbe = "movie-time";

    /// <summary>The black cover comes over the screen as the movie starts, and lifts once the movie plays.</summary>
    public const float CoverSeconds = 0.5f;
    public const float UncoverSeconds = 0.2f;

    private readonly RhythmGameLoadingWithMovieView _view;
    private readonly IReleaseMovie _movie;
    private readonly IScreenRouter _router;
    private RhythmGamePlayOption? _playStatus;
    private IDisposable? _probe;
    private bool _disposed;
    private Task? _cover;
    private bool _uncovered;

    public RhythmGameLoadingWithMoviePresenter(RhythmGameLoadingWithMovieView view, IReleaseMovie movie, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _movie = movie ?? throw new ArgumentNullException(nameof(movie));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    public ReleaseMovieHandOver HandOver { get; } = new();

    /// <summary>The play's load once it has started; null before.</summary>
    public Task? PlayLoad { get; private set; }

    public RhythmGamePlayOption? PlayOption => _playStatus;

    public Task InitializeAsync(RhythmGamePlayOption playOption) => InitializeAsync(playOption, ScreenUtility.Center());

    public Task InitializeAsync(RhythmGamePlayOption playOption, Vector2 tappedScreenPoint)
    {
        _ = tappedScreenPoint;
        _playStatus = playOption ?? throw new ArgumentNullException(nameof(playOption));
        var chartModel = playOption.GetChartModel();
        _view.Render(chartModel);
        Header.Instance?.Hide();
        _probe ??= Engine.Hosting.ScriptProbes.Register(MovieTimeProbe, () => _movie.Time);
        try
        {
            _movie.Start(chartModel.MusicMaster, _view.MovieImage);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[movie] the release movie could not start: " + e.Message);
        }

        return Task.CompletedTask;
    }

    public void OnLoaded()
    {
        _cover = Fader.HasInstance ? Fader.Instance.FadeInAsync(CoverSeconds) : Task.CompletedTask;
        RunAsync().Forget("the release movie");
    }

    /// <summary>
    /// Lifts the black cover once (after it has come fully over): when the movie plays, and also when the play starts
    /// without it (a movie that fails, ends early or never starts), so the player never waits on a black screen.
    /// </summary>
    private void Uncover()
    {
        if (_uncovered)
        {
            return;
        }

        _uncovered = true;
        UncoverAsync().Forget("the movie's cover");
    }

    private async Task UncoverAsync()
    {
        if (_cover is { } cover)
        {
            await cover;
        }

        if (Fader.HasInstance)
        {
            await Fader.Instance.FadeOutAsync(UncoverSeconds);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        Uncover();
        _probe?.Dispose();
        _movie.Dispose();
    }

    private async Task RunAsync()
    {
        var elapsed = 0.0;
        while (!_disposed && !_view.IsDestroyed)
        {
            var dt = Time.UnscaledDeltaTime;
            elapsed += dt;
            try
            {
                _movie.Update(dt);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("[movie] the release movie failed: " + e.Message);
            }

            var state = SafeState();
            if (state == ReleaseMovieState.Playing)
            {
                Uncover();
            }

            var step = HandOver.Step(state, _movie.Time, _movie.Length, elapsed);
            if ((step & ReleaseMovieStep.RevealCard) != 0)
            {
                Log.Info("[movie] the chart card comes up at " + _movie.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
                _view.RevealCardAsync().Forget("the chart card");
            }

            if ((step & ReleaseMovieStep.StartPlay) != 0)
            {
                Log.Info("[movie] the play starts loading (" + HandOver.StartReason + (state == ReleaseMovieState.Failed ? ": " + _movie.FailureReason : string.Empty) + ")");
                Uncover();
                PlayLoad = LoadPlayAsync();
                PlayLoad.Forget("the play's load");
            }

            await FrameScheduler.NextFrameAsync();
        }
    }

    private ReleaseMovieState SafeState()
    {
        try
        {
            return _movie.State;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[movie] the release movie failed: " + e.Message);
            return ReleaseMovieState.Failed;
        }
    }

    private async Task LoadPlayAsync()
    {
        var option = _playStatus ?? throw new InvalidOperationException("The movie screen was not entered.");
        _view.SwitchCamera();
        try
        {
            await _router.GoAsync<RhythmGamePresenter, RhythmGamePlayOption>(
                Routes.RhythmGame,
                () => Task.FromResult(option),
                async presenter =>
                {
                    Log.Info("[movie] chart " + option.GetChartModel().ChartMaster.Id + " set up");
                    await _view.FadeOutAsync();
                    presenter.GameStartAsync().Forget("the play");
                });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[movie] the play could not start: " + e);
            using (InputBlocker.Block())
            {
                try
                {
                    await _router.GoAsync(Routes.MusicSelect, (MusicId?)option.GetChartModel().MusicMaster.Id);
                }
                catch (Exception back) when (back is not OutOfMemoryException)
                {
                    Log.Error("[movie] music select could not come back: " + back);
                    await _router.GoAsync(Routes.Home);
                }

                Header.Instance?.Show();
            }

            await DialogService.ShowMessageAsync(FailedMessage);
        }
    }
}
