using Nimbrel.Engine;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RecordSelect;

/// <summary>
/// Record select, behind Home's records tile: the player's card (under the fade), the collection (under the fade,
/// disabled while it is not in this build) and back to Home. Every visit replays the staged entrance.
/// </summary>
public sealed class RecordSelectPresenter : IDisposable
{
    public const string HeaderTitle = "記録集積";
    public const string MusicCueSheet = "B0003";

    private readonly RecordSelectView _view;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();
    private readonly CancellationTokenSource _cancellation = new();

    public RecordSelectPresenter(RecordSelectView view, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The entrance animation of this visit (for tests); it runs without an awaiting caller.</summary>
    public Task? Entrance { get; private set; }

    public Task InitializeAsync()
    {
        SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("record select's music");
        _view.OnProfileClicked.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Profile)).AddTo(_disposables);
        _view.OnDatabaseClicked.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Database, DatabaseTab.Icon)).AddTo(_disposables);
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
        RecordSelectView.SetAvailable(_view.ProfileButton, _router.IsAvailable(Routes.Profile));
        RecordSelectView.SetAvailable(_view.DatabaseButton, _router.IsAvailable(Routes.Database));
        Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
        _view.LoadArtworkAsync().Forget("record select's artwork");
        Entrance = PlayEntranceAsync();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _disposables.Dispose();
        _cancellation.Cancel();
        _cancellation.Dispose();
    }

    private async Task PlayEntranceAsync()
    {
        try
        {
            await _view.PlayAnimationAsync(_cancellation.Token);
        }
        catch (OperationCanceledException)
        {
            // Left before the entrance ended: the remaining stages never start.
        }
    }
}
