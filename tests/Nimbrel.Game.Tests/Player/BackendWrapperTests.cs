/*
 * Checks the ServerService wrapper that runs a backend call, logs in with the stored id when the
 * call is refused for want of a session, and then repeats it once. Each test sets the fake backend
 * or the call itself to succeed, refuse, wait or fail, runs the wrapper through the fixture's
 * host, and compares the outcome with the recorded calls and logins. Other failures must come back
 * as false without a login.
 */
using Nimbrel.Backend;

namespace Nimbrel.Game.Tests.Player;

public sealed class BackendWrapperTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns a factory and not a started task, because the wrapper must be able to issue the call
    /// again. onCall runs first, so failed tries are counted too.
    /// </summary>
    private Func<Task<UpdateUserDataResult>> CountedWrite(Action onCall) => () =>
    {
        onCall();
        return AwaitableBackendClientAPI.UpdateUserDataAsync("COIN", "10");
    };

    [Fact]
    public void AWriteBeforeAnyLoginLogsInOnceWithTheStoredIdAndIsRepeatedOnce()
    {
        var account = _f.SignedUpAccount("stored-id");
        var calls = 0;

        var (ok, result) = _f.Host.Run(ServerService.CallApiWithLoginAsync(CountedWrite(() => calls++)));

        Assert.True(ok);
        Assert.NotNull(result);
        Assert.Equal(2, calls);
        Assert.Equal(["UpdateUserDataAsync", "Login:stored-id", "UpdateUserDataAsync"], _f.Backend.Calls);
        Assert.Equal("10", account.Data["COIN"]);
    }

    /// <summary>
    /// The session is live here, so a plain server error must not trigger a login. Clearing Calls
    /// also resets LoginCount, which is why 0 is expected despite the login above.
    /// </summary>
    [Fact]
    public void AnErrorAnswerIsFalseAtOnceWithoutALoginAndTheTwinHandsTheErrorBack()
    {
        _f.SignedUpAccount();
        _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = "device-id-0001" }));
        _f.Backend.Calls.Clear();
        _f.Backend.FailNext(1);
        var calls = 0;

        var (ok, result, error) = _f.Host.Run(ServerService.CallApiWithLoginAndGetExceptionAsync(CountedWrite(() => calls++)));

        Assert.False(ok);
        Assert.Null(result);
        Assert.Equal(BackendErrorCode.InternalError, error!.Error.Error);
        Assert.Equal(1, calls);
        Assert.Equal(0, _f.Backend.LoginCount);
    }

    /// <summary>
    /// Without a session the first call is refused, one login succeeds and the repeat fails; the
    /// wrapper stops there instead of logging in again.
    /// </summary>
    [Fact]
    public void ARepeatThatFailsAfterTheReLoginIsFalseAfterExactlyTwoCalls()
    {
        _f.SignedUpAccount();
        _f.Backend.FailWhen = name => name == "UpdateUserDataAsync";
        var calls = 0;

        var (ok, _, error) = _f.Host.Run(ServerService.CallApiWithLoginAndGetExceptionAsync(CountedWrite(() => calls++)));

        Assert.False(ok);
        Assert.NotNull(error);
        Assert.Equal(2, calls);
        Assert.Equal(1, _f.Backend.LoginCount);
    }

    /// <summary>
    /// The failed login ends the attempt: its error is the one returned, and the write is not
    /// repeated.
    /// </summary>
    [Fact]
    public void WithoutAStoredIdTheReLoginUsesAnEmptyIdAndFails()
    {
        var (ok, _, error) = _f.Host.Run(ServerService.CallApiWithLoginAndGetExceptionAsync(CountedWrite(() => { })));

        Assert.False(ok);
        Assert.Equal(BackendErrorCode.AccountNotFound, error!.Error.Error);
        Assert.Equal(["UpdateUserDataAsync", "Login:"], _f.Backend.Calls);
    }

    [Fact]
    public void ASessionTheServerDroppedIsRenewedByOneReLogin()
    {
        _f.SignedUpAccount();
        _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = "device-id-0001" }));
        _f.Backend.ExpireSession();

        var ok = _f.Host.Run(ServerService.UpdateUserDataAsync("STATISTICS", "{}"));

        Assert.True(ok);
        Assert.Equal(2, _f.Backend.LoginCount);
        Assert.True(_f.Backend.IsLoggedIn);
    }

    /// <summary>
    /// The gate keeps the login open while both calls are refused, so the second has to join it
    /// instead of starting its own.
    /// </summary>
    [Fact]
    public void CallsRefusedTogetherShareOneReLogin()
    {
        _f.SignedUpAccount();
        _f.Backend.LoginGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var both = Task.WhenAll(ServerService.UpdateUserDataAsync("A", "1"), ServerService.UpdateUserDataAsync("B", "2"));
        _f.Backend.LoginGate.SetResult();
        var results = _f.Host.Run(both);

        Assert.Equal([true, true], results);
        Assert.Equal(1, _f.Backend.LoginCount);
    }

    /// <summary>
    /// The exception is raised on the client and carries no server answer, so there is no error to
    /// hand back.
    /// </summary>
    [Fact]
    public void AClientRefusalOtherThanNotLoggedInIsFalseWithoutLoginOrError()
    {
        var (ok, _, error) = _f.Host.Run(ServerService.CallApiWithLoginAndGetExceptionAsync<int>(
            () => throw new BackendClientException(BackendClientErrorCode.TitleNotSet, "no title")));

        Assert.False(ok);
        Assert.Null(error);
        Assert.Equal(0, _f.Backend.LoginCount);
    }

    [Fact]
    public void CancellingAnOutstandingFriendCallEndsItAndTheWrapperReportsFalse()
    {
        _f.SignedUpAccount();
        _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest { CustomId = "device-id-0001" }));
        _f.Backend.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var cancel = new CancellationTokenSource();

        var direct = AwaitableBackendClientAPI.AddFriendAsync("P2", cancel.Token);
        var wrapped = ServerService.GetFriendsListAsync(cancel.Token);
        cancel.Cancel();
        // The gate is still closed at this point, so the task can end through the cancellation but
        // not through an answer.
        _f.Host.RunUntil(() => direct.IsCompleted);
        _f.Backend.Gate.SetResult();
        _f.Host.StepFrames(2); // the answers arriving afterwards change nothing

        Assert.True(direct.IsCanceled);
        Assert.Equal((false, null), _f.Host.Run(wrapped));
    }
}
