using System.Diagnostics;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGame;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameLoading;

/// <summary>
/// The loading card between a chart choice and its play: shows the chart, loads the play scene behind itself for at
/// least two seconds, then fades out and starts the play. A play that cannot be set up takes its scene away, brings
/// music select back and says so.
/// </summary>
public sealed class RhythmGameLoadingPresenter : IPresenterLoadedEventHandler
{
    /// <summary>The card stays at least this long (game time) after the play scene starts loading.</summary>
    public const double MinimumSeconds = 2.0;

    public const string FailedMessage = PlayLauncher.FailedMessage;

    private readonly RhythmGameLoadingView _view;
    private readonly IScreenRouter _router;
    private RhythmGamePlayOption? _playStatus;

    public RhythmGameLoadingPresenter(RhythmGameLoadingView view, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The load of the play that <see cref="OnLoaded"/> started; null before.</summary>
    public Task? PlayLoad { get; private set; }

    /// <summary>The play option of the coming play.</summary>
    public RhythmGamePlayOption? PlayOption => _playStatus;

    /// <summary>The screen's entry, with the transition opening on the screen's centre.</summary>
    public Task InitializeAsync(RhythmGamePlayOption playOption) => InitializeAsync(playOption, ScreenUtility.Center());

    /// <summary>The screen's entry; <paramref name="tappedScreenPoint"/> is where the transition opens, in window pixels.</summary>
    public async Task InitializeAsync(RhythmGamePlayOption playOption, Vector2 tappedScreenPoint)
    {
        _playStatus = playOption ?? throw new ArgumentNullException(nameof(playOption));
        var chartModel = playOption.GetChartModel();
        _view.Render(chartModel, tappedScreenPoint);
        Header.Instance?.Hide();
        await _view.PlayAnimationAsync();
    }

    public void OnLoaded()
    {
        _view.SwitchCamera();
        PlayLoad = LoadPlayAsync();
        PlayLoad.Forget("the play's load");
    }

    private async Task LoadPlayAsync()
    {
        var option = _playStatus ?? throw new InvalidOperationException("The loading screen was not entered.");
        // The play's entry (its set-up) runs inside the load while the card's least stay runs down beside it.
        Task minimum = Task.CompletedTask;
        var clock = new Stopwatch();
        try
        {
            await _router.GoAsync<RhythmGamePresenter, RhythmGamePlayOption>(
                Routes.RhythmGame,
                () =>
                {
                    clock.Start();
                    minimum = FrameScheduler.DelayAsync(MinimumSeconds);
                    return Task.FromResult(option);
                },
                async presenter =>
                {
                    Log.Info("[loading] chart " + option.GetChartModel().ChartMaster.Id + " set up in " + clock.ElapsedMilliseconds + " ms");
                    await minimum;
                    _view.TriangleTransition.SetCenter(presenter.GetCenterScreenPoint());
                    Log.Info("[loading] the card fades out");
                    await _view.FadeOutAsync();
                    presenter.GameStartAsync().Forget("the play");
                });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The scene loader has taken the play scene away again; this card must not stay up for good, but it
            // stays its least time, as it does for a play that starts.
            Log.Error("[loading] the play could not start: " + e);
            await minimum;
            await ReturnOnFailureAsync(option);
        }
    }

    /// <summary>Music select again, on the song of the play that failed (home when music select will not come), then the message.</summary>
    private async Task ReturnOnFailureAsync(RhythmGamePlayOption option)
    {
        var musicId = option.GetChartModel().MusicMaster.Id;
        using (InputBlocker.Block())
        {
            try
            {
                option.GetChartModel().Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("[loading] the failed play's chart could not be released: " + e.Message);
            }

            try
            {
                await _router.GoAsync(Routes.MusicSelect, (MusicId?)musicId);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Music select itself would not come up: home is the last place the player can always go.
                Log.Error("[loading] music select could not come back: " + e);
                await _router.GoAsync(Routes.Home);
            }

            Header.Instance?.Show();
        }

        await DialogService.ShowMessageAsync(FailedMessage);
    }
}
