/*
 * Drives the development screen through its real view and presenter on a fake backend, covering
 * the coin field, the rate ranking, the haptics tester and the refusal outside development. The
 * fixture boots the services and signs up one account; Open then builds a view on its own canvas
 * and initializes a presenter for it. Clicks start asynchronous work, so tests step the fixture's
 * host until a condition holds, or for a fixed number of frames when they expect nothing to
 * happen. Results are read from the services, the backend account, the dialogs and the log.
 */
using System.Globalization;
using Autofac;
using Nimbrel.Backend;
using Nimbrel.Development;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Development;

public sealed class DevelopmentScreenTests : IDisposable
{
    private readonly ProgressFixture _f = new();
    private readonly FakePlayerDialogs _dialogs = new();
    private readonly FakeBackend.Account _account;

    /// <summary>
    /// Boot comes after the master data is declared, and the account is taken last from the booted
    /// fixture.
    /// </summary>
    public DevelopmentScreenTests()
    {
        _f.Songs((1, MusicReleaseType.Default, 0)).Charts((101, 1, ChartDifficulty.Beginner, 30)).Boot();
        _account = _f.Player.SignedUpAccount();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Resolved on each use, so the service is not requested before the constructor has booted the
    /// fixture.
    /// </summary>
    private CoinService Coins => _f.Get<CoinService>();

    /// <summary>The screen on a canvas of its own; disposing it ends the presenter's subscriptions (the test's end waits for them).</summary>
    private sealed record Screen(DevelopmentPresenter Presenter, DevelopmentView View) : IDisposable
    {
        /// <summary>
        /// The presenter goes first, so its subscriptions have ended before the objects they act on
        /// are destroyed.
        /// </summary>
        public void Dispose()
        {
            Presenter.Dispose();
            GameObject.Destroy(View.GameObject);
        }
    }

    private Screen Open()
    {
        var view = DevelopmentView.Create(NimbrelCanvas.Create("DevelopmentTest").Transform);
        var presenter = new DevelopmentPresenter(
            view, Coins, _f.Get<UserService>(), new EnvironmentService(EnvironmentType.Development), _dialogs, _f.Get<IScreenRouter>());
        _f.Host.Run(presenter.InitializeAsync());
        return new Screen(presenter, view);
    }

    /// <summary>
    /// Sets the same balance on both sides. With just one set, a change would start from different
    /// amounts in the service and on the backend.
    /// </summary>
    private void StartWith(int coin, int total)
    {
        _account.Data["COIN"] = coin.ToString(CultureInfo.InvariantCulture);
        _account.Data["TOTAL_COIN"] = total.ToString(CultureInfo.InvariantCulture);
        Coins.Initialize(new Dictionary<string, UserDataRecord>
        {
            ["COIN"] = new() { Value = coin.ToString(CultureInfo.InvariantCulture) },
            ["TOTAL_COIN"] = new() { Value = total.ToString(CultureInfo.InvariantCulture) },
        });
    }

    /// <summary>
    /// Adding raises both the balance and the lifetime total; spending lowers the balance alone, so
    /// " -20 " gives 80 and 300. Empty text, "12x" and a number too large for an int change nothing
    /// and show no message. "-101" is readable but exceeds the 100 held, so it is refused with a
    /// message.
    /// </summary>
    [Theory]
    [InlineData("50", 150, 350, null)]
    [InlineData(" -20 ", 80, 300, null)]
    [InlineData("", 100, 300, null)]
    [InlineData("12x", 100, 300, null)]
    [InlineData("99999999999", 100, 300, null)]
    [InlineData("-101", 100, 300, DevelopmentPresenter.UseFailedMessage)]
    public void TheCoinButtonAddsATypedAmountSpendsANegativeOneAndSaysWhenItIsRefused(string typed, int coin, int total, string? message)
    {
        StartWith(100, 300);
        using var screen = Open();
        var view = screen.View;
        view.CoinView.CoinInputField.Text = typed;
        view.CoinView.CoinButton.Click();
        // Unblocked input alone is not proof, since it may also be clear before the click has been
        // handled. The log line shows the handler got through, and it is written for unreadable
        // amounts as well.
        _f.Host.RunUntil(() => !InputBlocker.IsBlock && _f.Player.LogLines.Any(l => l.Contains("[development] coins ", StringComparison.Ordinal) && l.Contains("->", StringComparison.Ordinal)));

        Assert.Equal((coin, total), (Coins.Coin.CurrentValue, Coins.TotalCoin.CurrentValue));
        Assert.Equal((coin.ToString(CultureInfo.InvariantCulture), total.ToString(CultureInfo.InvariantCulture)), (_account.Data["COIN"], _account.Data["TOTAL_COIN"]));
        Assert.Equal(message is null ? [] : [message], _dialogs.Messages);
    }

    [Fact]
    public void AGainTheBackendRefusesChangesNothingAndIsSaid()
    {
        StartWith(100, 300);
        using var screen = Open();
        var presenter = screen.Presenter;
        // Fails the calls that write user data and leaves the others working, so the screen itself
        // opens normally.
        _f.Backend.FailWhen = static name => name.StartsWith("UpdateUserData", StringComparison.Ordinal);

        Assert.False(_f.Host.Run(presenter.ChangeCoinsAsync(500)));
        Assert.Equal((100, 300), (Coins.Coin.CurrentValue, Coins.TotalCoin.CurrentValue));
        // The service and the backend must both keep the old amount; a gain shown locally but not
        // saved would leave them apart.
        Assert.Equal("100", _account.Data["COIN"]);
        Assert.Equal([DevelopmentPresenter.AddFailedMessage], _dialogs.Messages);
    }

    [Fact]
    public void TheRateRankingOpensOnlyForALoggedInPlayerAndMarksTheirOwnRow()
    {
        _f.Backend.Leaderboards["RATE"] =
        [
            new PlayerLeaderboardEntry { BackendPlayerId = "P-rival", DisplayName = "Rival", StatValue = 1234, Position = 0 },
            new PlayerLeaderboardEntry { BackendPlayerId = _account.PlayerId, DisplayName = "Me", StatValue = 10, Position = 1 },
        ];
        using var first = Open();
        var before = first.View;
        before.RateRankingView.Button.Click();
        // Nothing should open, so there is no condition to wait for; a few frames give a wrongly
        // opened dialog time to appear.
        _f.Host.StepFrames(5);
        Assert.Empty(DialogContainer.ActiveContainers);
        Assert.Equal(DevelopmentRateRankingView.NotLoggedInText, before.RateRankingView.NoteText.Text);

        // The account already exists on the backend, but the screen goes by the player id held in
        // UserService, which is unset until here.
        _f.Get<UserService>().SetBackendPlayerId(_account.PlayerId);
        using var second = Open();
        var view = second.View;
        view.RateRankingView.Button.Click();
        // The dialog appears before its rows have loaded, so both are waited for before the items
        // are read.
        _f.Host.RunUntil(() => view.RateRankingView.OpenDialog is { } d && d.Loading.IsCompleted);
        var dialog = view.RateRankingView.OpenDialog!;
        _f.Host.StepFrames(2);
        Assert.Equal([("P-rival", false), (_account.PlayerId, true)], dialog.ScrollView.Items.Select(r => (r.BackendPlayerId, r.IsOwn)));
        dialog.CloseButton.Click();
        _f.Host.RunUntil(() => view.RateRankingView.OpenDialog is null);
    }

    [Fact]
    public void OutsideTheDevelopmentEnvironmentTheScreenRefusesToOpen()
    {
        var view = DevelopmentView.Create(NimbrelCanvas.Create("DevelopmentTest").Transform);
        var presenter = new DevelopmentPresenter(
            view, Coins, _f.Get<UserService>(), new EnvironmentService(EnvironmentType.Production), _dialogs, _f.Get<IScreenRouter>());

        // Initialization is where the environment is checked; building the presenter does not
        // throw.
        var refused = Assert.Throws<DevelopmentOnlyException>(() => _f.Host.Run(presenter.InitializeAsync()));
        Assert.Contains("development screen", refused.Message, StringComparison.Ordinal);
        StartWith(100, 300);
        view.CoinView.CoinInputField.Text = "50";
        // A refused screen must be inert as well: the button is still there, but clicking it must
        // not reach the coin service.
        view.CoinView.CoinButton.Click();
        _f.Host.StepFrames(5);
        Assert.Equal(100, Coins.Coin.CurrentValue);
    }

    /// <summary>
    /// "NaN" is the case a plain float parse would accept, so it has to be turned into 0 separately
    /// from text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("", 0f)]
    [InlineData("fast", 0f)]
    [InlineData("NaN", 0f)]
    public void TheHapticsTesterPlaysNothingOnTheDesktopAndSaysWhatItWouldHavePlayed(string duration, float seconds)
    {
        using var screen = Open();
        var view = screen.View;
        view.HapticsView.DurationInputField.Text = duration;
        view.HapticsView.Button.Click();
        _f.Host.StepFrames(2);

        Assert.Equal(seconds, view.HapticsView.Pattern.Duration);
        // The logged duration uses the invariant culture and up to three decimals, such as ", 0.25
        // s" or ", 0 s".
        Assert.Contains(_f.Player.LogLines, l => l.Contains("[haptics] no haptic engine on the desktop", StringComparison.Ordinal)
            && l.Contains(string.Create(CultureInfo.InvariantCulture, $", {seconds:0.###} s"), StringComparison.Ordinal));
    }
}
