using Autofac;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using static Nimbrel.LoginUseCase;
using LoginResult = Nimbrel.LoginUseCase.LoginResult;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// The account's whole road on the embedded backend (a SQLite file in a private data folder), one start of the game
/// after another: the first start, a second start, a start after the preferences were cleared, a deletion and the
/// account after it.
/// </summary>
public sealed class AccountRoadTests : IDisposable
{
    private static readonly ChartId CorrectedChart = new(200104);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-road-" + Guid.NewGuid().ToString("N"));
    private readonly FakePlayerDialogs _dialogs = new();
    private ProgressFixture? _game;
    private FaultInjectingBackendClient _backend = null!;
    private EmbeddedBackendClient? _embedded;

    public AccountRoadTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private List<string> _messages => _dialogs.Messages;

    public void Dispose()
    {
        _game?.Dispose();
        BackendConnection.Reset();
        _embedded?.Close();
        Directory.Delete(_folder, recursive: true);
    }

    private ProgressFixture Game => _game!;

    /// <summary>A start of the game on the data folder: the tables, the embedded backend, the persistent root with its header.</summary>
    private void Start()
    {
        _game?.Dispose();

        // The previous start's backend closes with its game, as on exit.
        _embedded?.Close();
        _game = new ProgressFixture(_folder);
        var (client, web) = EmbeddedBackend.Open(_folder);
        _embedded = client;
        _backend = new FaultInjectingBackendClient(client, web);
        BackendConnection.Configure(_backend, _backend);
        _game.Songs((1, MusicReleaseType.Default, 0), (2001, MusicReleaseType.Default, 0))
            .Charts((101, 1, ChartDifficulty.Beginner, 30), (200104, 2001, ChartDifficulty.Wizard, 140))
            .Boot(services: b => b.RegisterInstance(_dialogs).As<IPlayerDialogs>());
        PersistentRoot.Instantiate();
    }

    /// <summary>The login as the title screen runs it: the login, the repairs, the rate; the name dialog is answered with OK.</summary>
    private (LoginResult Result, bool AskedName) Login()
    {
        var asked = false;
        var login = Game.Get<LoginUseCase>().ExecuteAsync();
        Game.Host.RunUntil(() =>
        {
            if (DialogContainer.ActiveContainers.FirstOrDefault()?.Content is DialogInitialUserNameContent dialog && !asked)
            {
                asked = true;
                Assert.Equal("エージェント", dialog.InputField.Text);
                dialog.OkButton.Click();
            }

            return login.IsCompleted;
        });
        var result = login.Result;
        if (result.Type == LoginResultType.Success)
        {
            Assert.True(Game.Host.Run(Game.Get<MigrationService>().ApplyAsync()));
            Game.Get<ChartScoreService>().UpdateRate();
        }

        Game.Host.StepFrames(3);
        return (result, asked);
    }

    private (string Name, string Rate, string Coin) Strip()
    {
        var strip = Header.Instance!.UserHeader;
        return (strip.UserNameText.Text, strip.RateText.Text.Text, strip.CoinText.Text);
    }

    private int BestOfCorrectedChart => Game.Get<ChartScoreService>().GetSaveData(CorrectedChart).BestScore;

    private void Play(int chart, int score)
    {
        var scores = Game.Get<ChartScoreService>();
        scores.SaveScore(new FakeResult(chart, score), Game.Get<UserService>());
        Game.Host.Run(scores.LastUpload);
    }

    [Fact]
    public void TheAccountFromItsFirstStartToItsDeletionAndTheAccountAfterIt()
    {
        // First start: the account is made under the name dialog's default, and starts with 1,000 coins.
        Start();
        var (first, asked) = Login();
        Assert.Equal((LoginResultType.Success, true), (first.Type, asked));
        Assert.True(Game.Get<UserService>().TryGetUserId(out var customId));
        Assert.Matches("^[0-9a-z]{32}$", customId);
        Assert.True(Game.Get<UserService>().TryGetBackendPlayerId(out var playerId));
        Assert.Equal(("エージェント", "00.00", "1000"), Strip());

        // A play of a chart whose scoring changed, then a start that repairs it once.
        Play(200104, 990_000);
        Assert.Equal(990_000, BestOfCorrectedChart);
        Start();
        var (second, askedAgain) = Login();
        Assert.Equal((LoginResultType.Success, false), (second.Type, askedAgain));
        Assert.True(Game.Get<UserService>().TryGetBackendPlayerId(out var secondPlayerId));
        Assert.Equal(playerId, secondPlayerId);
        Assert.Equal(1000, Game.Get<CoinService>().Coin.CurrentValue);
        Assert.Equal(990_000, BestOfCorrectedChart); // marked as done before the play: never cut

        // The preferences are cleared: the login id stays in its own file, the marks stay with the account.
        Preferences.DeleteAll();
        Preferences.Save();
        Start();
        Assert.Equal(LoginResultType.Success, Login().Result.Type);
        Assert.Equal(1000, Game.Get<CoinService>().Coin.CurrentValue);
        Assert.Equal(990_000, BestOfCorrectedChart);
        Assert.Equal("1000", Strip().Coin);

        // The deletion wipes the account, the device and the process's copies, and logs out.
        Game.Host.Run(Game.Get<DeleteUserUseCase>().ExecuteAsync());
        Assert.Equal(["データを削除しました"], _messages);
        Assert.False(_backend.IsLoggedIn);
        Assert.Empty(Preferences.Keys);
        Assert.False(Game.Get<UserService>().Exists);
        Assert.Equal(0, BestOfCorrectedChart);
        Game.Host.StepFrames(3);
        Assert.Equal(("エージェント", "00.00", "0"), Strip());
        var gone = Assert.Throws<AwaitableBackendException>(() => Game.Host.Run(
            AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = customId })));
        Assert.Equal(BackendErrorCode.AccountNotFound, gone.Error.Error);

        // The next account starts clean: its own id, the starting coins once, no records.
        var (next, askedNext) = Login();
        Assert.Equal((LoginResultType.Success, true), (next.Type, askedNext));
        Assert.True(Game.Get<UserService>().TryGetUserId(out var nextId));
        Assert.NotEqual(customId, nextId);
        Assert.Equal((1000, 1000), (Game.Get<CoinService>().Coin.CurrentValue, Game.Get<CoinService>().TotalCoin.CurrentValue));
        Assert.Equal(0, BestOfCorrectedChart);
        Assert.Equal(("エージェント", "00.00", "1000"), Strip());
    }

    [Fact]
    public void AnUnreachableBackendAndARefusedLoginGiveTheirResults()
    {
        Start();
        Assert.Equal(LoginResultType.Success, Login().Result.Type);

        _backend.Offline = true;
        Assert.Equal(LoginResultType.ConnectionError, Login().Result.Type);
        _backend.Offline = false;
        _backend.FailNext(1);
        Assert.Equal(LoginResultType.BackendError, Login().Result.Type);
        Assert.Equal(LoginResultType.Success, Login().Result.Type);
    }
}
