/*
 * Plays the friend profile screen against a fake backend, from the title's start button to the
 * rival's page and back. The constructor installs the fake as the backend connection before a test
 * starts the game, and Dispose resets that connection once the fixture has shut down. Both tests
 * enter through OpenRivalsPage, then tap the view's buttons and read the outcome from the view's
 * texts, the presenter's request list and the fake's call log. Backend failures have to be set up
 * before that entry, because opening the page already reads the player's data.
 */
using Autofac;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.FriendProfile;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Game.Tests.Screens;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Development;

public sealed class FriendProfileScreenTests : ScreenFixture
{
    private readonly FakeBackend _backend = new();

    /// <summary>
    /// One fake fills both arguments, so its accounts, failures and call log cover everything sent
    /// through the connection.
    /// </summary>
    public FriendProfileScreenTests() => BackendConnection.Configure(_backend, _backend);

    public override void Dispose()
    {
        base.Dispose();
        BackendConnection.Reset();
    }

    private FriendProfileView View => SceneManager.FindObjectOfType<FriendProfileView>() ?? throw new InvalidOperationException("no friend profile");

    private FriendProfilePresenter Presenter => SceneLoader.ResolvePresenter<FriendProfilePresenter>();

    /// <summary>Home, then the page of a second player of the backend as a ranking row opens it.</summary>
    private void OpenRivalsPage()
    {
        StartGame();
        _backend.AddAccount("device-id-0001");
        // Stores the same id the backend has just been given, so the device and the backend agree
        // on who is starting.
        CustomIdStore.Save("device-id-0001");
        var rival = _backend.AddAccount("rival-device", "Rival");
        // Rates are held as hundredths: 1234 here is what the page later shows as "Rate 12.34".
        rival.AvatarUrl = new BackendAvatarUrl(Rate.FromX100Int(1234), 1, 1, 1, []).ToJson();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);

        var opening = LifetimeScope.Root.Resolve<IFriendProfileEntry>().OpenAsync(rival.PlayerId);
        Run(() => opening.IsCompleted && ActiveScene == "FriendProfile" && !InputBlocker.IsBlock);
        // The task has already completed, so this does not block; it rethrows an exception that
        // the opening ended with.
        opening.GetAwaiter().GetResult();
    }

    [Fact]
    public void ARankingRowOpensThePlayersPageWhoseButtonsSendRequestsToggleTheBoardAndGoHome()
    {
        OpenRivalsPage();
        Assert.Equal(("Rival", "Rate 12.34", FriendProfilePresenter.HeaderTitle), (View.NameText.Text, View.LevelAndRateText.Text, Header.Instance!.Title));
        Assert.Equal(1f, View.CanvasGroup.Alpha);
        Assert.True(View.AchievementButton.Interactable); // the collection is in this build

        Tap(View.FriendButton);
        // Nothing runs between the two taps, and both still have to reach the backend as separate
        // calls.
        Tap(View.FriendButton);
        Run(() => Presenter.FriendRequests.Count == 2 && Presenter.FriendRequests.All(t => t.IsCompleted));
        Assert.Equal(2, _backend.Calls.Count(c => c.StartsWith(nameof(FakeBackend.AddFriendAsync), StringComparison.Ordinal)));
        Assert.Equal(FriendProfilePresenter.RequestSentText, View.FriendStatusText.Text);

        Assert.True(View.BestRateContainer.ActiveSelf);
        Tap(View.BestRateButton);
        Assert.False(View.BestRateContainer.ActiveSelf);
        Tap(View.BestRateButton);
        Assert.True(View.BestRateContainer.ActiveSelf);

        Tap(Header.Instance.BackButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
    }

    [Fact]
    public void APlayerWhoseDataCannotBeReadStillGetsAPageAndAFailedRequestIsSaid()
    {
        // Set before the page opens, so both reads fail during loading. The rival does have a name
        // and a rate of 12.34, which makes the unknown name and "Rate 0.00" below proof of the
        // fallback.
        _backend.FailWhen = static name => name is nameof(FakeBackend.GetPlayerProfileAsync) or nameof(FakeBackend.GetUserDataAsync) or nameof(FakeBackend.AddFriendAsync);
        OpenRivalsPage();

        Assert.Equal((FriendProfileData.UnknownName, "Rate 0.00"), (View.NameText.Text, View.LevelAndRateText.Text));
        Assert.Equal(1f, View.CanvasGroup.Alpha);
        Tap(View.FriendButton);
        Run(() => Presenter.FriendRequests.Count == 1 && Presenter.FriendRequests[0].IsCompleted);
        Assert.Equal(FriendProfilePresenter.RequestFailedText, View.FriendStatusText.Text);
    }
}
