/*
 * Drives the title screen from the start tap to home, or to an error message, with the scripted
 * title overrides cleared and an embedded backend working in a temporary folder. The constructor
 * opens that backend and hands its client and web part to the static BackendConnection before a
 * test starts the game; Dispose undoes this in turn. One theory skips the screen and checks only
 * how a login result becomes an outcome.
 */
using Nimbrel.Api;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Title;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>The title's road on the real services and the embedded backend.</summary>
public sealed class TitleLoginStepsTests : ScreenFixture
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so an account or status written by
    /// one case can't reach another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-title-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedBackendClient _backend;

    public TitleLoginStepsTests()
    {
        ClearSceneOverrides<TitleLifetimeScope>();
        Directory.CreateDirectory(_folder);
        var (client, web) = EmbeddedBackend.Open(_folder);
        _backend = client;
        BackendConnection.Configure(client, web);
        TimeSyncService.Reset();
    }

    /// <summary>
    /// The base fixture is torn down first, while the backend is still open; the client is closed
    /// before its folder is deleted. An IOException from the deletion is swallowed, so a file still
    /// held open leaves the folder behind instead of failing the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        BackendConnection.Reset();
        Nimbrel.Game.Tests.Player.EmbeddedBackendClosing.Close(_backend);
        TimeSyncService.Reset();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Only the update rows depend on the status: " 2.1.0 " comes out trimmed as "2.1.0", while
    /// "soon" and a missing status both give an outcome without a version.
    /// </summary>
    public static TheoryData<LoginUseCase.LoginResultType, string?, TitleLoginOutcome> Results => new()
    {
        { LoginUseCase.LoginResultType.Success, null, TitleLoginOutcome.Success },
        { LoginUseCase.LoginResultType.Maintenance, null, new TitleLoginOutcome(TitleLoginResult.Maintenance) },
        { LoginUseCase.LoginResultType.NeedAppUpdate, "{\"app\":{\"latest\":{\"desktop\":\" 2.1.0 \"}}}", new TitleLoginOutcome(TitleLoginResult.NeedAppUpdate, "2.1.0") },
        { LoginUseCase.LoginResultType.NeedAppUpdate, "{\"app\":{\"latest\":{\"desktop\":\"soon\"}}}", new TitleLoginOutcome(TitleLoginResult.NeedAppUpdate) },
        { LoginUseCase.LoginResultType.NeedAppUpdate, null, new TitleLoginOutcome(TitleLoginResult.NeedAppUpdate) },
        { LoginUseCase.LoginResultType.ConnectionError, null, new TitleLoginOutcome(TitleLoginResult.Failed) },
        { LoginUseCase.LoginResultType.BackendError, null, new TitleLoginOutcome(TitleLoginResult.Failed) },
        { LoginUseCase.LoginResultType.BackendCreateUserError, null, new TitleLoginOutcome(TitleLoginResult.Failed) },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void EveryLoginResultMeansOneMessage(LoginUseCase.LoginResultType type, string? status, TitleLoginOutcome outcome)
    {
        var info = status is null ? null : System.Text.Json.JsonSerializer.Deserialize<ResourceApiStatus>(status);
        Assert.Equal(outcome, TitleLoginSteps.ToOutcome(new LoginUseCase.LoginResult(type, info)));
    }

    [Fact]
    public void AFirstStartAgreesToTheTermsNamesThePlayerAndReachesHome()
    {
        StartGame();
        Tap(Title.StartButton);
        Tap(WaitForDialog<DialogTermsOfServiceContent>().OkButton);
        var name = WaitForDialog<DialogInitialUserNameContent>();
        Assert.Equal("エージェント", name.InputField.Text);
        Assert.True(LoadingView.Instance!.IsShown);
        Tap(name.OkButton);
        // Home becoming the active scene is not enough: input must be unblocked too before the
        // header and message are checked.
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock, 3000);

        Assert.True(CustomIdStore.Exists);
        Assert.Equal("待機所", Header.Instance!.Title);
        Assert.NotEqual(string.Empty, Home.CharacterMessage.MessageText.Text);
    }

    [Theory]
    [InlineData("{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":true}}", "メンテナンス中です")]
    [InlineData("{\"app\":{\"latest\":{\"desktop\":\"9.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}}}", "最新のアプリ v9.0.0 が公開されました\n各ストアからアップデートをお願いいたします")]
    [InlineData("{\"maintenance\":{\"is_maintenance\":false}}", "エラーが発生しました\n時間を置いて再度お試しください")] // no versions: the check fails, no login
    [InlineData("{ not a status", "ログインに失敗しました")]
    public void TheServiceStatusStopsTheRoadWithItsMessage(string status, string message)
    {
        // The backend is already open on this folder, so the status has to be written before the
        // game starts and asks for it.
        File.WriteAllText(Path.Combine(_folder, EmbeddedBackend.StatusFileName), status);
        StartGame();
        Tap(Title.StartButton);
        Tap(WaitForDialog<DialogTermsOfServiceContent>().OkButton);
        var dialog = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(message, MessageOf(dialog));
        Tap(OkOf(dialog));
        WaitForTitle();
        // Agreeing to the terms alone must not leave a stored account when the status stops the
        // login.
        Assert.False(CustomIdStore.Exists);
    }
}
