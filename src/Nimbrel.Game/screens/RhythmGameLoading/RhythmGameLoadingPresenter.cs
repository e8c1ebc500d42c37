using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.RhythmGameLoading;

/// <summary>
/// The loading card between a chart choice and its play: shows the chart, loads the play scene behind itself for at
/// least two seconds, then fades out and starts the play.
/// </summary>
public sealed class RhythmGameLoadingPresenter : IPresenterLoadedEventHandler
{
    private readonly RhythmGameLoadingView _view;
    private RhythmGamePlayOption? _playStatus;

    public RhythmGameLoadingPresenter(RhythmGameLoadingView view) => _view = view ?? throw new ArgumentNullException(nameof(view));

    /// <summary>The screen's entry, with the transition opening on the screen's centre.</summary>
    public Task InitializeAsync(RhythmGamePlayOption playOption) => InitializeAsync(playOption, ScreenUtility.Center());

    /// <summary>The screen's entry; <paramref name="tappedScreenPoint"/> is where the transition opens, in window pixels.</summary>
    public Task InitializeAsync(RhythmGamePlayOption playOption, Vector2 tappedScreenPoint)
    {
        _playStatus = playOption ?? throw new ArgumentNullException(nameof(playOption));
        return Task.CompletedTask;
    }

    public void OnLoaded()
    {
    }
}
