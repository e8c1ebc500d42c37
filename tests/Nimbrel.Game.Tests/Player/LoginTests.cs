/*
 * Runs the whole login against the in-memory backend: the status document first, then the login or
 * account creation, then the loading of the account's data into the services. The constructor
 * boots the fixture with scripted dialogs and an open status document; each test changes one
 * condition and calls Login, which steps the host until the use case ends. The questions put to
 * the player are collected in _asked, so tests can check which were asked and in which order.
 */
using Autofac;
using Nimbrel.Api;
using Nimbrel.Engine;
using Nimbrel.Master;
using static Nimbrel.LoginUseCase;

namespace Nimbrel.Game.Tests.Player;

public sealed class LoginTests : IDisposable
{
    /// <summary>
    /// All versions are 0.0.0 and maintenance is off, so this document lets a login through.
    /// </summary>
    private const string OpenStatus = "{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":false}}";

    private readonly ProgressFixture _f = new();
    private readonly List<string> _asked = new();
    private readonly List<string> _startOverMessages = new();
    /// <summary>
    /// The answer to the start-over question. It is read only when the question is asked, so a test
    /// may set it after the constructor ran.
    /// </summary>
    private bool _startOver;

    /// <summary>
    /// The dialogs are registered during Boot, so the container gives them to the login. The name
    /// is padded with spaces on purpose: the account must end up with "Rin".
    /// </summary>
    public LoginTests()
    {
        var dialogs = new FakePlayerDialogs
        {
            AskUserName = () =>
            {
                _asked.Add("name");
                return Task.FromResult("  Rin  ");
            },
            ConfirmStartOver = message =>
            {
                _asked.Add("start over");
                _startOverMessages.Add(message);
                return Task.FromResult(_startOver);
            },
        };
        _f.Songs((10, MusicReleaseType.Default, 0)).Charts((1001, 10, ChartDifficulty.Beginner, 10))
            .Boot(services: b => b.RegisterInstance(dialogs).As<IPlayerDialogs>());
        // Without this entry the fake answers 404 for the status path, and each login would end as
        // a connection error.
        _f.Backend.Documents[ResourceApi.StatusPath] = OpenStatus;
    }

    public void Dispose() => _f.Dispose();

    private LoginResult Login() => _f.Host.Run(_f.Get<LoginUseCase>().ExecuteAsync());

    /// <summary>
    /// A missing document gives a connection error without Info. In the last row both the newer
    /// version and the maintenance apply, and the update notice wins.
    /// </summary>
    [Theory]
    [InlineData(null, LoginResultType.ConnectionError)]
    [InlineData("{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":true}}", LoginResultType.Maintenance)]
    [InlineData("{\"app\":{\"latest\":{\"desktop\":\"999.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":true}}", LoginResultType.NeedAppUpdate)]
    public void TheStatusDocumentCanStopTheLoginBeforeAnyRequest(string? status, LoginResultType expected)
    {
        if (status is null)
        {
            _f.Backend.Documents.Remove(ResourceApi.StatusPath);
        }
        else
        {
            _f.Backend.Documents[ResourceApi.StatusPath] = status;
        }

        var result = Login();

        Assert.Equal(expected, result.Type);
        Assert.Equal(expected != LoginResultType.ConnectionError, result.Info is not null);
        // The login must stop before anything reaches the backend and before the player is asked
        // for a name.
        Assert.Equal(0, _f.Backend.LoginCount);
        Assert.Empty(_asked);
    }

    /// <summary>
    /// The first start asks for a name and stores the new id; the second must find the same account
    /// through that id without asking again.
    /// </summary>
    [Fact]
    public void AFirstStartCreatesTheAccountUnderItsNameAndASecondStartLogsInWithTheStoredId()
    {
        Assert.Equal(LoginResultType.Success, Login().Type);

        var account = Assert.Single(_f.Backend.Accounts);
        Assert.True(_f.Get<UserService>().TryGetUserId(out var id));
        Assert.Equal(id, account.CustomId);
        // The id made on the device has 32 characters, digits and lower-case letters only.
        Assert.Matches("^[0-9a-z]{32}$", id);
        Assert.Equal(("Rin", "Rin"), (account.DisplayName, _f.Get<UserService>().GetUserEntity().Name));
        Assert.True(_f.Get<UserService>().TryGetBackendPlayerId(out var playerId));
        Assert.Equal(account.PlayerId, playerId);

        // Changed on the backend's side only, so the second login has to fetch it. The name is
        // trimmed and then cut to 10 characters, which leaves "A name far".
        account.DisplayName = "  A name far too long  ";
        account.Data["COIN"] = "250";
        _f.Backend.Logout();
        Assert.Equal(LoginResultType.Success, Login().Type);
        Assert.Equal(["name"], _asked);
        Assert.Single(_f.Backend.Accounts);
        Assert.Equal("A name far", _f.Get<UserService>().GetUserEntity().Name);
        Assert.Equal(250, _f.Get<CoinService>().Coin.CurrentValue);
    }

    /// <summary>
    /// A version of ten million digits with a trailing letter cannot be read. The log must mention
    /// it in a line of under 1,000 characters, and no login may follow.
    /// </summary>
    [Fact]
    public void AHugeVersionInTheStatusDocumentIsQuotedShortInTheLog()
    {
        _f.Backend.Documents[ResourceApi.StatusPath] =
            "{\"app\":{\"latest\":{\"desktop\":\"1." + new string('9', 10_000_000) + "x\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":false}}";

        // How the login ends is left open here; an exception is caught so that the log can still
        // be checked.
        _ = Record.Exception(() => Login());

        Assert.Contains(_f.Player.LogLines, l => l.Contains("app version is not a version", StringComparison.Ordinal));
        Assert.All(_f.Player.LogLines, l => Assert.True(l.Length < 1_000, "a log line quotes the version whole"));
        Assert.Equal(0, _f.Backend.LoginCount);
    }

    [Fact]
    public void ABackendRefusalIsABackendError()
    {
        _f.Player.SignedUpAccount();
        // Reading the status document does not use up the scripted failure, so it hits the login
        // request itself.
        _f.Backend.FailNext(1);

        Assert.Equal(LoginResultType.BackendError, Login().Type);
        Assert.Empty(_asked);
    }

    /// <summary>
    /// With three collisions the fourth id is free and creates the account; with four the attempts
    /// run out. Both cases make exactly four login requests, and the name is asked once, not again
    /// for each try.
    /// </summary>
    [Theory]
    [InlineData(3, LoginResultType.Success)]
    [InlineData(4, LoginResultType.BackendCreateUserError)]
    public void NewIdsThatAreTakenAreTriedAgainUpToFourTimes(int collisions, LoginResultType expected)
    {
        _f.Backend.CollideNext = collisions;

        Assert.Equal(expected, Login().Type);
        Assert.Equal(4, _f.Backend.LoginCount);
        Assert.Equal(expected == LoginResultType.Success, _f.Get<UserService>().Exists);
        Assert.Equal(["name"], _asked);
    }

    /// <summary>
    /// The device holds an id the backend does not know. Accepting gives a new id and account and
    /// removes the local scores; declining keeps the id and the scores and ends in an error. The
    /// frame rate option stays in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAccountTheBackendForgotOffersToStartOver(bool accept)
    {
        CustomIdStore.Save("forgotten-id");
        RhythmGameShared.RhythmGameSaveDataV2.FromJson(new ChartId(1001), "{\"_bestScore\":900000,\"_playCount\":1}").SaveToLocal();
        Preferences.SetInt("OPTION_FPS", 2);
        Preferences.Save();
        // Loads the record into memory as well, so the score check below also proves that a fresh
        // start empties the service and not just the stored preferences.
        _f.Get<ChartScoreService>().Initialize();
        _startOver = accept;

        var result = Login();

        Assert.Equal(accept ? LoginResultType.Success : LoginResultType.BackendError, result.Type);
        Assert.Equal(accept ? ["start over", "name"] : ["start over"], _asked);
        Assert.Equal([StartOverMessage], _startOverMessages);
        Assert.True(_f.Get<UserService>().TryGetUserId(out var id));
        Assert.Equal(accept, id != "forgotten-id");
        Assert.Equal(accept ? 1 : 0, _f.Backend.Accounts.Count);
        Assert.Equal(!accept, Preferences.HasKey(RhythmGameShared.RhythmGameSaveDataV2.GetLocalSaveDataKey(new ChartId(1001))));
        Assert.Equal(accept ? 0 : 900_000, _f.Get<ChartScoreService>().GetSaveData(new ChartId(1001)).BestScore);
        Assert.Equal(2, Preferences.GetInt("OPTION_FPS"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStartOverQuestionAnswersWithItsButtons(bool startOver)
    {
        var dialog = _f.Host.Run(Dialog.DialogCreator.CreateAsync<Dialog.DialogStartOverContent>());
        dialog.Initialize(StartOverMessage);
        // The answer is still pending when the button is clicked; it is awaited only afterwards.
        var answer = dialog.ShowAsync();

        (startOver ? dialog.OkButton : dialog.CancelButton).Click();

        Assert.Equal(startOver, _f.Host.Run(answer));
        Assert.Equal(StartOverMessage, dialog.Message.Text);
    }

    /// <summary>
    /// The services live on between two logins in one run, so the second login must replace
    /// everything the first one loaded: coins, icons, stories, scores and migration marks.
    /// </summary>
    [Fact]
    public void AnotherAccountsDataNeverReachesTheNextAccount()
    {
        var first = _f.Player.SignedUpAccount("first");
        first.Data["COIN"] = "900";
        first.Data["TOTAL_COIN"] = "5000";
        first.Data[IconRepository.Key] = "7";
        first.Data[StoryRepository.Key] = "3";
        first.Data["MIGRATED_5"] = "true";
        first.Data["CHART_SCORE_001001"] = "{\"_bestScore\":700000,\"_playCount\":2}";
        Assert.Equal(LoginResultType.Success, Login().Type);
        // Shows that the first account's score really was loaded; otherwise the 0 expected after
        // the second login would prove nothing.
        Assert.Equal(700_000, _f.Get<ChartScoreService>().GetSaveData(new ChartId(1001)).BestScore);

        // Forgets the user on the device, so the next login creates a fresh account instead of
        // returning to the first.
        _f.Get<UserService>().Reset();
        _f.Backend.Logout();
        Assert.Equal(LoginResultType.Success, Login().Type);

        Assert.Equal((0, 0), (_f.Get<CoinService>().Coin.CurrentValue, _f.Get<CoinService>().TotalCoin.CurrentValue));
        Assert.False(_f.Get<IconService>().IsReleased(new IconId(7)));
        Assert.False(_f.Get<StoryService>().IsRead(new Story.StoryId(3)));
        Assert.Equal(0, _f.Get<ChartScoreService>().GetSaveData(new ChartId(1001)).BestScore);
        Assert.All(_f.Get<MigrationService>().Migrators, m => Assert.False(m.IsMigrated));
    }

    [Fact]
    public void TheDeviceReportNamesItsMemoryInTheLargestUnit()
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;

        // 3,800 MB divided by 1,024 is 3.7109, shown with three decimals as 3.711 GB. The other
        // two lines check both sides of the step from bytes to KB.
        Assert.Equal("3.711 GB", SystemInformation.FormatBytes(3800L << 20, invariant));
        Assert.Equal("1 KB", SystemInformation.FormatBytes(1024, invariant));
        Assert.Equal("1023 B", SystemInformation.FormatBytes(1023, invariant));
        Assert.Contains("\"CPUCount\":", SystemInformation.Create().ToJson(), StringComparison.Ordinal);
    }
}
