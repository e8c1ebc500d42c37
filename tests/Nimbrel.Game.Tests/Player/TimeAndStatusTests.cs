/*
 * Checks two things the game learns from the network: whether the status document lets this app
 * version log in, and what time it is by the server. Tests put a JSON document at the path the
 * code under test will fetch, or leave it out, and run the call on the fixture's host. The status
 * tests look at the result type or the exception. The time tests pin the device clock and watch
 * how the offset to the server moves UtcNow and the day key.
 */
using Nimbrel.Api;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.Player;

public sealed class TimeAndStatusTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a status document with traps in it: iOS has a far higher latest version, so reading
    /// the wrong platform's member would demand an update, and the maintenance end "soon" is not a
    /// date, which must not spoil the check. The minimum has no desktop member.
    /// </summary>
    private void Status(string latest, string minimum, bool maintenance, string? desktopLatest = null)
    {
        var desktop = desktopLatest is null ? string.Empty : ",\"desktop\":\"" + desktopLatest + "\"";
        _f.Backend.Documents[ResourceApi.StatusPath] =
            "{\"app\":{\"latest\":{\"ios\":\"9.9.9\",\"android\":\"" + latest + "\"" + desktop + "},\"minimum\":{\"android\":\"" + minimum + "\"}}," +
            "\"asset\":{\"latest\":{\"android\":\"3\"}},\"maintenance\":{\"is_maintenance\":" + (maintenance ? "true" : "false") +
            ",\"message\":{\"ja\":\"メンテ\",\"en\":\"m\"},\"duration\":{\"start\":\"2026-12-20T01:00:00+09:00\",\"end\":\"soon\"}}}";
    }

    private CheckStatusAsyncResultType Check(string appVersion, RuntimePlatformKind platform = RuntimePlatformKind.Android) =>
        _f.Host.Run(ResourceApiUseCase.CheckStatusAsync(appVersion, platform)).Type;

    [Theory]
    [InlineData("1.2.0", "1.3.0", "1.1.0", false, CheckStatusAsyncResultType.NeedAppUpdate)]
    [InlineData("1.2.0", "1.2.0", "1.3.0", false, CheckStatusAsyncResultType.NeedAppUpdate)]
    [InlineData("1.2.0", "1.3.0", "1.1.0", true, CheckStatusAsyncResultType.NeedAppUpdate)]
    [InlineData("1.2.0", "1.2.0", "1.1.0", true, CheckStatusAsyncResultType.Maintenance)]
    [InlineData("1.2.0", "1.2.0", "1.1.0", false, CheckStatusAsyncResultType.Success)]
    [InlineData("1.2", "1.2.0", "1.2.0.0", false, CheckStatusAsyncResultType.Success)]
    [InlineData("1.10", "1.9.5", "1.0", false, CheckStatusAsyncResultType.Success)]
    public void TheStatusDocumentDecidesWhetherThisAppMayLogIn(string app, string latest, string minimum, bool maintenance, CheckStatusAsyncResultType expected)
    {
        Status(latest, minimum, maintenance);

        Assert.Equal(expected, Check(app));
    }

    [Fact]
    public void TheDesktopBuildReadsItsOwnMemberAndFallsBackToTheAndroidOne()
    {
        // The two latest versions differ, so the result tells which was read: 1.2.0 is current by
        // the desktop member and outdated by the Android one. The minimum comes from Android in
        // both calls.
        Status("2.0.0", "1.0.0", false, desktopLatest: "1.2.0");
        Assert.Equal(CheckStatusAsyncResultType.Success, Check("1.2.0", RuntimePlatformKind.LinuxPlayer));
        Assert.Equal(CheckStatusAsyncResultType.NeedAppUpdate, Check("1.2.0", RuntimePlatformKind.Android));

        Status("2.0.0", "1.0.0", false);
        Assert.Equal(CheckStatusAsyncResultType.NeedAppUpdate, Check("1.2.0", RuntimePlatformKind.WindowsPlayer));
    }

    [Fact]
    public void AnUnreachableOrUnreadableStatusIsAConnectionErrorWithoutAStatus()
    {
        // No document has been put at the path yet, so this fetch finds nothing.
        var missing = _f.Host.Run(ResourceApiUseCase.CheckStatusAsync("1.0.0", RuntimePlatformKind.Android));
        Assert.Equal((CheckStatusAsyncResultType.ConnectionError, null), (missing.Type, missing.Status));

        _f.Backend.Documents[ResourceApi.StatusPath] = "<html>";
        Assert.Equal(CheckStatusAsyncResultType.ConnectionError, Check("1.0.0"));
    }

    /// <summary>
    /// Pairs a broken document with words the error and the log must contain. Maintenance does not
    /// hide a missing latest version, a lone number such as 2 is no version, and neither are five
    /// parts.
    /// </summary>
    public static TheoryData<string, string> BrokenVersions() => new()
    {
        { "{\"maintenance\":{\"is_maintenance\":false}}", "no minimum" },
        { "{\"app\":{\"latest\":{\"android\":\"1.0.0\"}},\"maintenance\":{\"is_maintenance\":false}}", "no minimum" },
        { "{\"app\":{\"minimum\":{\"android\":\"1.0.0\"}},\"maintenance\":{\"is_maintenance\":true}}", "no latest" },
        { "{\"app\":{\"latest\":{\"android\":\"1.x\"},\"minimum\":{\"android\":\"1.0.0\"}}}", "1.x" },
        { "{\"app\":{\"latest\":{\"android\":\"1.0.0\"},\"minimum\":{\"android\":\"\"}}}", "no minimum" },
        { "{\"app\":{\"latest\":{\"android\":\"2\"},\"minimum\":{\"android\":\"1.0.0\"}}}", ": 2" },
        { "{\"app\":{\"latest\":{\"android\":\"1.0.0.0.1\"},\"minimum\":{\"android\":\"1.0.0\"}}}", "1.0.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(BrokenVersions))]
    public void AStatusWhoseVersionsAreMissingOrNotVersionsFailsTheCheckWithAnError(string document, string said)
    {
        _f.Backend.Documents[ResourceApi.StatusPath] = document;

        var check = ResourceApiUseCase.CheckStatusAsync("1.0.0", RuntimePlatformKind.Android);
        // The check was started outside the assertion, so the exception has to arrive through the
        // task when the host runs it.
        var error = Assert.Throws<StatusDocumentException>(() => _f.Host.Run(check));

        Assert.Contains(said, error.Message, StringComparison.Ordinal);
        Assert.Contains(_f.LogLines, l => l.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void ASuccessfulSyncFollowsTheServerAndAFailedOneKeepsTheOffset()
    {
        var device = new DateTime(2026, 12, 19, 16, 0, 0, DateTimeKind.Utc);
        // A fixed device time means that a change in UtcNow can only come from the offset, which
        // is still zero here.
        TimeSyncService.DeviceUtcNow = () => device;
        Assert.Equal(device, TimeSyncService.UtcNow);

        // 16:00 plus three hours is 19:00 UTC, exactly where the next day key begins, hence
        // 12/20/2026 below.
        var server = device.AddHours(3);
        _f.Backend.Documents[GameApi.TimePath] = "{\"status\":\"ok\",\"code\":0,\"payload\":{\"unix\":" + new DateTimeOffset(server).ToUnixTimeMilliseconds() + ",\"iso\":\"x\"}}";
        Assert.True(_f.Host.Run(TimeSyncService.SyncAsync()));
        Assert.Equal(server, TimeSyncService.UtcNow);
        Assert.Equal("12/20/2026", TimeSyncService.UtcToDayKey(TimeSyncService.UtcNow));

        // This reply is refused although it arrives, and the next sync does not reach the server;
        // the three-hour offset must outlive both.
        _f.Backend.Documents[GameApi.TimePath] = "{\"status\":\"OK\",\"code\":0,\"payload\":{\"unix\":0}}";
        Assert.False(_f.Host.Run(TimeSyncService.SyncAsync()));
        _f.Backend.Offline = true;
        Assert.False(_f.Host.Run(TimeSyncService.SyncAsync()));
        Assert.Equal(server, TimeSyncService.UtcNow);
    }

    /// <summary>
    /// One second apart on either side of the change: 18:59:59 still belongs to the 19th, 19:00:00
    /// already to the 20th.
    /// </summary>
    [Theory]
    [InlineData(18, 59, 59, "12/19/2026")]
    [InlineData(19, 0, 0, "12/20/2026")]
    public void TheDayKeyChangesAtNineteenHundredUtc(int hour, int minute, int second, string key) =>
        Assert.Equal(key, TimeSyncService.UtcToDayKey(new DateTime(2026, 12, 19, hour, minute, second, DateTimeKind.Utc)));
}
