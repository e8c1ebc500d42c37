/*
 * Checks how daily logins and shared results are counted and stored on the backend. The
 * constructor signs up an account, builds the service on a repository and a hand-moved clock, and
 * sets the server's time. Tests then alternate between changing the backend (offline, failing
 * writes), moving the clock with Wait and calling the service, whose calls run on the fixture's
 * host. RecordingChecks collects the counts handed to the achievement checks, so a list of one
 * entry proves both the count and that it was passed on once.
 */
using System.Diagnostics;
using Nimbrel.Api;
using Nimbrel.Backend;
using static Nimbrel.StatisticsRepository;

namespace Nimbrel.Game.Tests.Player;

public sealed class StatisticsTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    private readonly RecordingChecks _checks = new();
    private readonly StatisticsRepository _repository = new();
    private readonly StatisticsService _service;
    private readonly ManualClock _clock = new();

    public StatisticsTests()
    {
        _f.SignedUpAccount();
        _service = new StatisticsService(_repository, _clock);
        // 20:00 UTC lies after the day change at 19:00 UTC, so this moment counts as 12/20/2026
        // and not as the 19th.
        ServerTime(new DateTime(2026, 12, 19, 20, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A monotonic clock that moves only when the test waits.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks { get; set; } = 1_000_000;

        /// <summary>
        /// The same unit Wait multiplies by, so Wait(10) is measured as ten seconds whatever the
        /// machine's frequency.
        /// </summary>
        public override long TimestampFrequency => Stopwatch.Frequency;

        public override long GetTimestamp() => Ticks;
    }

    private void ServerTime(DateTime utc) =>
        _f.Backend.Documents[GameApi.TimePath] = "{\"status\":\"ok\",\"payload\":{\"unix\":" + new DateTimeOffset(utc).ToUnixTimeMilliseconds() + "}}";

    private void Wait(double seconds) => _clock.Ticks += (long)(seconds * Stopwatch.Frequency);

    /// <summary>
    /// The run grows when the stored day is exactly the day before, also across the new year:
    /// 12/31/2025 to 01/01/2026 takes 2 to 3. A gap of two days, a stored day later than today or
    /// an unreadable one restarts the run at 1, while the maximum of 7 stays.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, "12/30/2025", 1, 1)]
    [InlineData("12/30/2025", 1, 1, "12/31/2025", 2, 2)]
    [InlineData("12/31/2025", 2, 2, "01/01/2026", 3, 3)]
    [InlineData("12/29/2025", 5, 7, "12/31/2025", 1, 7)]
    [InlineData("01/02/2026", 5, 7, "01/01/2026", 1, 7)]
    [InlineData("garbage", 5, 7, "01/01/2026", 1, 7)]
    public void LoginDaysGrowTheRunOnlyOnTheNextDay(string stored, int run, int max, string day, int expectedRun, int expectedMax)
    {
        var entity = StatisticsEntity.Create(4, 10, run, max, stored).WithLogin(day);

        // The share count of 4 must pass through untouched, while the login total goes from 10 to
        // 11 in all cases.
        Assert.Equal((4, 11, expectedRun, expectedMax, day), (entity.TotalRhythmGameResultShareCount, entity.TotalLoginCount, entity.ConsecutiveLoginCount, entity.MaxConsecutiveLoginCount, entity.LatestLoginDayKey));
    }

    [Fact]
    public void ANewDayIsCountedOnceAndChecksCloseTogetherSendNothing()
    {
        Assert.True(_f.Host.Run(_service.CheckLoginAsync(_checks)));
        Assert.Equal([1], _checks.Logins);
        Assert.Contains("\"_latestLoginDayKey\":\"12/20/2026\"", _f.Backend.Player("device-id-0001").Data[Key], StringComparison.Ordinal);

        var calls = _f.Backend.Calls.Count;
        // Ten seconds after a successful check the answer is still true, but it must come without
        // a backend call.
        Wait(10);
        Assert.True(_f.Host.Run(_service.CheckLoginAsync(_checks)));
        Assert.Equal(calls, _f.Backend.Calls.Count);

        Wait(30);
        Assert.True(_f.Host.Run(_service.CheckLoginAsync(_checks)));
        Assert.Equal([1], _checks.Logins); // same day: no second count, no achievement check
        Assert.Equal(1, _repository.Statistics.TotalLoginCount);
    }

    [Fact]
    public void AFailedTimeSyncOrWriteReportsFailureAndTheDayIsTriedAgainLater()
    {
        _f.Backend.Offline = true;
        Assert.False(_f.Host.Run(_service.CheckLoginAsync(_checks)));
        // A retry this soon must still report the failure, not mistake the recent attempt for a
        // success.
        Wait(5);
        Assert.False(_f.Host.Run(_service.CheckLoginAsync(_checks)));

        Wait(30);
        _f.Backend.Offline = false;
        // The time can now be fetched but the write is refused, so the count must stay 0 in memory
        // too; otherwise the day would look counted and never be retried.
        _f.Backend.FailWhen = name => name == "UpdateUserDataAsync";
        Assert.False(_f.Host.Run(_service.CheckLoginAsync(_checks)));
        Assert.Equal(0, _repository.Statistics.TotalLoginCount);
        Assert.Empty(_checks.Logins);

        Wait(30);
        _f.Backend.FailWhen = _ => false;
        Assert.True(_f.Host.Run(_service.CheckLoginAsync(_checks)));
        Assert.Equal([1], _checks.Logins);
    }

    [Fact]
    public void ASharedResultIsCountedAndCheckedOnlyWhenStored()
    {
        _f.Backend.FailWhen = _ => true;
        Assert.False(_f.Host.Run(_service.CheckRhythmGameResultShare(_checks)));
        Assert.Empty(_checks.Shares);

        _f.Backend.FailWhen = _ => false;
        Assert.True(_f.Host.Run(_service.CheckRhythmGameResultShare(_checks)));
        // The 1 also shows that the refused attempt left no increment behind; otherwise this would
        // be 2.
        Assert.Equal([1], _checks.Shares);
    }

    [Fact]
    public void TheLoginsCopyReplacesTheCountersAndAnUnreadableOneIsSkipped()
    {
        _repository.Initialize(new Dictionary<string, UserDataRecord> { [Key] = new() { Value = "{\"_totalLoginCount\":9,\"_latestLoginDayKey\":\"12/20/2026\"}" } });
        Assert.Equal(9, _repository.Statistics.TotalLoginCount);
        Assert.True(_repository.IsCounted("12/20/2026"));

        // Neither unreadable text nor a missing entry may reset the 9 logins read before; the
        // unreadable one is logged.
        _repository.Initialize(new Dictionary<string, UserDataRecord> { [Key] = new() { Value = "not json" } });
        _repository.Initialize(new Dictionary<string, UserDataRecord>());
        Assert.Equal(9, _repository.Statistics.TotalLoginCount);
        Assert.Contains(_f.LogLines, l => l.Contains("[statistics]", StringComparison.Ordinal));

        var players = new PlayerStatisticsRepository();
        // When a name occurs twice the later value wins, here 1234 over 1.
        players.UpdateAll([new StatisticValue { StatisticName = "RATE", Value = 1 }, new StatisticValue { StatisticName = "RATE", Value = 1234 }]);
        Assert.Equal(1234, players.FetchAll()["RATE"]);
    }
}
