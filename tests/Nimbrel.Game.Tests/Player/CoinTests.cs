/*
 * Checks CoinService: what plays and shares pay, when the daily bonus runs out, which spends are
 * refused and what a failed write leaves behind. Start loads a balance into the service as a login
 * would, then each test takes a bonus info for a fixed time and passes it to the matching add
 * call. Results are read from the service's balances, from the fake account's stored data and from
 * RecordingChecks, which stands in for the achievement checks. The bonus info must be fetched
 * again after a payment, since it is a snapshot of the counts.
 */
using Nimbrel.Backend;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Player;

public sealed class CoinTests : IDisposable
{
    /// <summary>
    /// Two minutes before the bonus day changes at 19:00 UTC, so adding three minutes gives 19:01
    /// and the day key 12/20/2026.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 12, 19, 18, 58, 0, DateTimeKind.Utc);
    private readonly PlayerFixture _f = new();
    private readonly RecordingChecks _checks = new();
    private readonly FakeBackend.Account _account;
    private readonly CoinService _coins;

    public CoinTests()
    {
        _f.InstallCharts((101, 1, ChartDifficulty.Beginner, 30));
        _account = _f.SignedUpAccount();
        _coins = new CoinService(_checks);
    }

    public void Dispose() => _f.Dispose();

    private void Start(int coin, int total, CoinBonusInfo? playBonus = null)
    {
        // These values reach the service only and are not put in _account.Data, so a test can tell
        // from the account which keys a coin call really wrote.
        var data = new Dictionary<string, UserDataRecord>
        {
            ["COIN"] = new() { Value = coin.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            ["TOTAL_COIN"] = new() { Value = total.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        };
        // Without a bonus the key is left out altogether, like an account that has not stored one
        // yet.
        if (playBonus is not null)
        {
            data["COIN_BONUS_RHYTHM_GAME"] = new() { Value = playBonus.ToJson() };
        }

        _coins.Initialize(data);
    }

    [Fact]
    public void TheFirstPlayOfADayPaysTheBonusAndTheSixthPaysTheBase()
    {
        // Four of the day's five bonus plays are used, so one remains and the next play is the
        // last to earn the bonus.
        Start(100, 500, new CoinBonusInfo("12/19/2026", 4, 40));

        var fifth = _coins.GetRhythmGameBonusCountInfo(Evening);
        Assert.Equal(("12/19/2026", 4, 5, 40, 1), (fifth.DayKey, fifth.TodayCount, fifth.Max, fifth.TotalCount, fifth.Remain));
        Assert.True(_f.Host.Run(_coins.AddRhythmGameAsync(fifth, new FakeResult(101, 960_000, fullCombo: true))));
        // The play pays 50 bonus + 18 base = 68, added to both numbers: 100 + 68 = 168 and 500 +
        // 68 = 568.
        Assert.Equal((168, 568), (_coins.Coin.CurrentValue, _coins.TotalCoin.CurrentValue));
        Assert.Equal("{\"_latestUseDay\":\"12/19/2026\",\"_count\":5,\"_totalCount\":41}", _account.Data["COIN_BONUS_RHYTHM_GAME"]);

        var sixth = _coins.GetRhythmGameBonusCountInfo(Evening);
        Assert.False(sixth.CanUse);
        Assert.True(_f.Host.Run(_coins.AddRhythmGameAsync(sixth, new FakeResult(101, 900_000))));
        // With the bonus used up the call still succeeds but pays only the base of 10: 168 + 10 =
        // 178.
        Assert.Equal(178, _coins.Coin.CurrentValue);

        // Past 19:00 UTC it is a new day: the first play pays 50 + 18 again.
        var nextDay = _coins.GetRhythmGameBonusCountInfo(Evening.AddMinutes(3));
        Assert.Equal(("12/20/2026", 0), (nextDay.DayKey, nextDay.TodayCount));
        Assert.True(_f.Host.Run(_coins.AddRhythmGameAsync(nextDay, new FakeResult(101, 960_000, fullCombo: true))));
        Assert.Equal(178 + 68, _coins.Coin.CurrentValue);
        // The checks are read after one more frame has been stepped. Each entry holds the amount
        // paid and the total after it: 568, then 578, then 646.
        _f.Host.StepFrames(1);
        Assert.Equal([(68, 568), (10, 578), (68, 646)], _checks.Added);
    }

    /// <summary>
    /// Score and full combo both count: 800,000 with a full combo pays 15, more than the 12 for
    /// 950,000 without one.
    /// </summary>
    [Theory]
    [InlineData(900_000, false, 10)]
    [InlineData(950_000, false, 12)]
    [InlineData(800_000, true, 15)]
    [InlineData(1_000_000, true, 18)]
    public void ThePlaysBaseCoinsFollowRankAndFullCombo(int score, bool fullCombo, int coins) =>
        Assert.Equal(coins, CoinService.GetRhythmGameBaseCoin(new FakeResult(101, score, fullCombo: fullCombo)));

    [Fact]
    public void ASpendLowersOnlyTheBalanceAndASpendAboveItIsRefusedWithoutARequest()
    {
        Start(50, 200);

        Assert.True(_f.Host.Run(_coins.UseAsync(30)));
        Assert.Equal((20, 200), (_coins.Coin.CurrentValue, _coins.TotalCoin.CurrentValue));
        Assert.Equal("20", _account.Data["COIN"]);
        // A spend sends only COIN. The lifetime total does not change, so it is not part of the
        // write.
        Assert.False(_account.Data.ContainsKey("TOTAL_COIN"));
        _f.Host.StepFrames(1);
        // The second number is everything spent so far, total minus balance: 200 - 20 = 180.
        Assert.Equal([(30, 180)], _checks.Used);

        // Counted before the refused calls, so an equal count afterwards proves that none of them
        // reached the backend. The balance is 20, so 21 is the smallest spend that must be
        // refused.
        var writes = _f.Backend.DataWrites.Count;
        Assert.False(_f.Host.Run(_coins.UseAsync(21)));
        Assert.False(_f.Host.Run(_coins.AddAsync(-5)));
        Assert.False(_f.Host.Run(ServerService.UseCoinAsync(30, 50)));
        Assert.Equal(writes, _f.Backend.DataWrites.Count);
        Assert.Equal(20, _coins.Coin.CurrentValue);
    }

    [Fact]
    public void SharesPayThreeTimesADayAndAFailedWriteChangesNothing()
    {
        Start(0, 0);
        // The day's three shares are marked as used. The call then reports success and hands back
        // the same info, but pays nothing, as the zero balance checked below confirms.
        var info = _coins.GetShareBonusCountInfo(Evening) with { TodayCount = 3 };
        Assert.Equal((true, info), _f.Host.Run(_coins.AddShareAsync(info)));

        var first = _coins.GetShareBonusCountInfo(Evening);
        _f.Backend.FailWhen = _ => true;
        // On failure the caller gets its own info back unchanged, so the same value can be used
        // for another try, as the next step does.
        Assert.Equal((false, first), _f.Host.Run(_coins.AddShareAsync(first)));
        Assert.Equal(0, _coins.Coin.CurrentValue);

        _f.Backend.FailWhen = _ => false;
        var (ok, after) = _f.Host.Run(_coins.AddShareAsync(first));
        Assert.True(ok);
        Assert.Equal((1, 15), (after.TodayCount, _coins.Coin.CurrentValue));
        Assert.Equal(1, _coins.GetShareBonusCountInfo(Evening).TodayCount);
    }

    [Fact]
    public void AFailedBonusWritePaysNothingAndUnreadableStoredValuesAreSkipped()
    {
        // Each value is read on its own: 12 is kept, while the unreadable total stays 0 and the
        // broken bonus is dropped, with one log line for each of the two.
        _coins.Initialize(new Dictionary<string, UserDataRecord>
        {
            ["COIN"] = new() { Value = "12" },
            ["TOTAL_COIN"] = new() { Value = "lots" },
            ["COIN_BONUS_RHYTHM_GAME"] = new() { Value = "{broken" },
        });
        Assert.Equal((12, 0), (_coins.Coin.CurrentValue, _coins.TotalCoin.CurrentValue));
        Assert.Equal(2, _f.LogLines.Count(l => l.Contains("[coin]", StringComparison.Ordinal)));

        _f.Backend.Offline = true;
        var info = _coins.GetRhythmGameBonusCountInfo(Evening);
        Assert.False(_f.Host.Run(_coins.AddRhythmGameAsync(info, new FakeResult(101, 990_000))));
        Assert.Equal(12, _coins.Coin.CurrentValue);
        // The failed write must not use up a bonus play, or the player would lose the bonus
        // without being paid.
        Assert.Equal(0, _coins.GetRhythmGameBonusCountInfo(Evening).TodayCount);
    }

    [Fact]
    public void ResetClearsBalanceAndBonusesButKeepsTheTotal()
    {
        // The stored day matches Evening, so without the reset the counts would read 2 and 9. A
        // different day would show 0 for today even if Reset did nothing.
        Start(70, 900, new CoinBonusInfo("12/19/2026", 2, 9));

        _coins.Reset();

        Assert.Equal((0, 900), (_coins.Coin.CurrentValue, _coins.TotalCoin.CurrentValue));
        Assert.Equal((0, 0), (_coins.GetRhythmGameBonusCountInfo(Evening).TodayCount, _coins.GetRhythmGameBonusCountInfo(Evening).TotalCount));
        // None is only a placeholder without a day to store, so serializing it throws instead of
        // writing a meaningless bonus.
        Assert.Throws<InvalidOperationException>(() => CoinBonusCountInfo.None.Serialize());
    }
}

/// <summary>Records the achievement checks that coin and statistics changes start.</summary>
internal sealed class RecordingChecks : IAchievementProgressChecks
{
    public List<(int Amount, int Total)> Added { get; } = new();

    public List<(int Amount, int TotalUsed)> Used { get; } = new();

    public List<int> Logins { get; } = new();

    public List<int> Shares { get; } = new();

    public Task CheckAddCoinAsync(int addAmount, int addedTotalCoin)
    {
        // Recorded before a completed task is returned, so an entry exists as soon as the call is
        // made and the caller has nothing to wait for.
        Added.Add((addAmount, addedTotalCoin));
        return Task.CompletedTask;
    }

    public Task CheckUseCoinAsync(int useAmount, int totalUsedCoin)
    {
        Used.Add((useAmount, totalUsedCoin));
        return Task.CompletedTask;
    }

    public Task CheckLoginAsync(IReadOnlyStatisticsEntity statistics)
    {
        // Keeps the number as it is at the time of the call, not the entity, whose counts may
        // change later.
        Logins.Add(statistics.TotalLoginCount);
        return Task.CompletedTask;
    }

    public Task CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statistics)
    {
        Shares.Add(statistics.TotalRhythmGameResultShareCount);
        return Task.CompletedTask;
    }
}
