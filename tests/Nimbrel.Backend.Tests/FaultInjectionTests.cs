/*
 * Checks the faults a test can switch on in FaultInjectingBackendClient: being offline, a count of
 * failing calls, a lost session and added latency. Each test wraps a new client of the shared
 * embedded target and logs in with a fresh custom id, so neither faults nor accounts carry over.
 * The wrapper also records calls by method name, which the tests read back through Calls and
 * CountOf.
 */
using System.Diagnostics;

namespace Nimbrel.Backend.Tests;

public sealed class FaultInjectionTests(EmbeddedTarget target) : IClassFixture<EmbeddedTarget>
{
    private static readonly Dictionary<string, string> Coins = new() { ["COIN"] = "10", ["TOTAL_COIN"] = "10" };

    private FaultInjectingBackendClient NewBackend() => new(target.NewClient(), target.WebService);

    private static LoginWithCustomIdRequest NewAccount() => new() { CustomId = Guid.NewGuid().ToString("N"), CreateAccount = true };

    [Fact]
    public async Task OfflineFailsEveryCallAsUnreachableUntilBackOnline()
    {
        var backend = NewBackend();
        backend.Offline = true;
        Assert.Equal(BackendErrorCode.ConnectionError, (await Assert.ThrowsAsync<BackendErrorException>(() => backend.LoginWithCustomIdAsync(NewAccount()))).Error.Error);
        Assert.Equal(BackendErrorCode.ConnectionError, (await Assert.ThrowsAsync<BackendErrorException>(() => backend.GetTextAsync("/api/v3/time/now"))).Error.Error);
        Assert.False(backend.IsLoggedIn);

        backend.Offline = false;
        await backend.LoginWithCustomIdAsync(NewAccount());
        await backend.UpdateUserDataAsync(Coins);
        // The two calls refused while offline are recorded as well, and a GetTextAsync entry
        // carries its path.
        Assert.Equal(["LoginWithCustomIdAsync", "GetTextAsync /api/v3/time/now", "LoginWithCustomIdAsync", "UpdateUserDataAsync"], backend.Calls);
    }

    [Fact]
    public async Task TheNextCallsFailWithTheGivenErrorAndThenPassAgain()
    {
        var backend = NewBackend();
        await backend.LoginWithCustomIdAsync(NewAccount());
        backend.FailNext(2, BackendErrorCode.ServiceUnavailable);

        // This read passes without using up an injected failure, so the loop below still meets
        // both.
        await backend.GetTextAsync("/resource/status.json");
        for (var i = 0; i < 2; i++)
        {
            var error = await Assert.ThrowsAsync<BackendErrorException>(() => backend.UpdateUserDataAsync(Coins));
            Assert.Equal(new BackendError(503, BackendErrorCode.ServiceUnavailable, "Injected failure."), error.Error);
        }

        await backend.UpdateUserDataAsync(Coins);
        Assert.True(backend.IsLoggedIn);
        // Two injected failures and one success make 3.
        Assert.Equal(3, backend.CountOf("UpdateUserDataAsync"));
    }

    [Fact]
    public async Task ADroppedSessionIsRefusedInsideTheCallUntilTheNextLogin()
    {
        var backend = NewBackend();
        var account = NewAccount();
        await backend.LoginWithCustomIdAsync(account);
        backend.DropSession();

        Assert.False(backend.IsLoggedIn);
        // The lambda drops the task without awaiting it, so this passes only if the call itself
        // throws; an exception stored in the returned task would go unseen.
        Assert.Equal(BackendClientErrorCode.NotLoggedIn, Assert.Throws<BackendClientException>(() => { _ = backend.UpdateUserDataAsync(Coins); }).Code);
        await backend.GetTextAsync("/api/v3/time/now");

        await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = account.CustomId });
        Assert.True(backend.IsLoggedIn);
        await backend.UpdateUserDataAsync(Coins);
    }

    [Fact]
    public async Task LatencyDelaysEveryAnswer()
    {
        var backend = NewBackend();
        backend.Latency = TimeSpan.FromMilliseconds(60);
        var clock = Stopwatch.StartNew();
        var login = backend.LoginWithCustomIdAsync(NewAccount());
        Assert.False(login.IsCompleted);
        await login;
        // The bound sits 5 ms under the 60 ms latency, so a timer that fires slightly early does
        // not fail the test.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(55), clock.Elapsed.ToString());
    }
}
