using Nimbrel.Engine;
using Nimbrel.Profile;
using Nimbrel.UI;
using R3;

namespace Nimbrel.FriendProfile;

/// <summary>
/// Another player's page, opened from a row of the rate ranking with that player's backend id. It shows only what
/// the backend shows every player (name, public card, chart records); a page whose data cannot be read opens all the
/// same with what it has. The friend button sends a friend request each time it is pressed; the header's back
/// button returns Home, the title opens the collection.
/// </summary>
public sealed class FriendProfilePresenter : IDisposable
{
    public const string HeaderTitle = "プロフィール";
    public const string RequestSentText = "申請しました";
    public const string AlreadyFriendText = "フレンドです";
    public const string RequestFailedText = "申請できませんでした";

    private readonly FriendProfileView _view;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();

    public FriendProfilePresenter(FriendProfileView view, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The player shown, once read.</summary>
    public FriendProfileData? Data { get; private set; }

    /// <summary>The friend requests of this visit, in the order sent (tests wait for them).</summary>
    public List<Task> FriendRequests { get; } = new();

    public async Task InitializeAsync(string backendPlayerId)
    {
        ArgumentException.ThrowIfNullOrEmpty(backendPlayerId);
        var hidden = _view.CanvasGroupDisable;
        try
        {
            var profile = ServerService.GetPlayerProfileAsync(backendPlayerId);
            var userData = ServerService.GetUserDataAsync(backendPlayerId);
            var (profileRead, profileResult) = await profile;
            var (dataRead, dataResult) = await userData;
            if (!profileRead || !dataRead)
            {
                Log.Warning("[friend profile] " + backendPlayerId + ": " + (profileRead ? string.Empty : "the profile ") +
                    (dataRead ? string.Empty : "the records ") + "could not be read; the page shows what it has");
            }

            Data = FriendProfileData.From(backendPlayerId, profileResult?.PlayerProfile, dataResult?.Data);
            await _view.RenderAsync(Data);

            _view.OnFriend.Subscribe(_ => FriendRequests.Add(SendFriendRequestAsync(backendPlayerId))).AddTo(_disposables);
            _view.OnBestRate.Subscribe(_ => _view.ToggleBestRate()).AddTo(_disposables);
            Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
            _view.OnAchievement.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Database, DatabaseTab.Icon)).AddTo(_disposables);
            _view.AchievementButton.Interactable = _router.IsAvailable(Routes.Database);
            Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
            Log.Info("[friend profile] " + backendPlayerId + " shown: " + Data.Name + ", " + Data.RateText + ", " +
                Data.Scores.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " records");
        }
        finally
        {
            hidden.Dispose();
        }
    }

    public void Dispose() => _disposables.Dispose();

    private async Task SendFriendRequestAsync(string backendPlayerId)
    {
        var (ok, result) = await ServerService.AddFriendAsync(backendPlayerId, CancellationToken.None);
        Log.Info("[friend profile] friend request to " + backendPlayerId + ": " + (!ok ? "failed" : result?.Created == true ? "sent" : "already a friend"));
        if (!_view.IsDestroyed)
        {
            _view.FriendStatusText.Text = !ok ? RequestFailedText : result?.Created == true ? RequestSentText : AlreadyFriendText;
        }
    }
}
