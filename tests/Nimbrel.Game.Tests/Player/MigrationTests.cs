/*
 * Checks the repairs that run after login on an account's saved data: score corrections, the
 * starting coins, the total coin count and the joining of old records. Boot prepares the songs,
 * the device's records and a signed-up account; Mark then sets which repairs the account has
 * already had, Login loads that state, and Apply runs the rest and tells whether all succeeded.
 * Marks are kept both on the account and in the device's preferences, so several tests remove one
 * copy or make a write fail and then start again. Scores, coins and marks must come out as if each
 * one-time repair had run once.
 */
using Nimbrel.Api;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

public sealed class MigrationTests : IDisposable
{
    private const string OpenStatus = "{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":false}}";
    private readonly ProgressFixture _f = new();
    /// <summary>
    /// Set by Boot, which a test has to call before it uses Mark or the account.
    /// </summary>
    private FakeBackend.Account _account = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>The four corrected Wizard charts, a Beginner chart of song 10 and coin song 50 (300 coins, unlocked).</summary>
    private void Boot(bool withSong2001 = true, params (int Chart, string Json)[] records)
    {
        // Song 51 is a coin song the account has not unlocked, so its 200 coins must not appear in
        // the total that the repair works out.
        var songs = new List<(int, MusicReleaseType, int)> { (7, MusicReleaseType.Default, 0), (3014, MusicReleaseType.Default, 0), (2029, MusicReleaseType.Default, 0), (10, MusicReleaseType.Default, 0), (50, MusicReleaseType.Coin, 300), (51, MusicReleaseType.Coin, 200) };
        var charts = new List<(int, int, ChartDifficulty, int)> { (704, 7, ChartDifficulty.Wizard, 120), (301404, 3014, ChartDifficulty.Wizard, 130), (202904, 2029, ChartDifficulty.Wizard, 125), (1001, 10, ChartDifficulty.Beginner, 30), (5001, 50, ChartDifficulty.Beginner, 30), (5101, 51, ChartDifficulty.Beginner, 30) };
        if (withSong2001)
        {
            songs.Add((2001, MusicReleaseType.Default, 0));
            charts.Add((200104, 2001, ChartDifficulty.Wizard, 140));
        }

        _f.Songs([.. songs]).Charts([.. charts]).Records(records).Boot();
        _f.Backend.Documents[ResourceApi.StatusPath] = OpenStatus;
        _account = _f.Player.SignedUpAccount();
        // Unlocks song 50 on the account. Its price of 300 counts as coins already spent.
        _account.Data[MusicReleaseRepository.Key] = "50";
    }

    /// <summary>
    /// Loads the account's marks, coins and scores into the services, so changes made to _account
    /// take effect only after it.
    /// </summary>
    private void Login() => Assert.Equal(LoginUseCase.LoginResultType.Success, _f.Host.Run(_f.Get<LoginUseCase>().ExecuteAsync()).Type);

    /// <summary>
    /// True when the whole run succeeded, false when a repair failed and stopped it.
    /// </summary>
    private bool Apply() => _f.Host.Run(_f.Get<MigrationService>().ApplyAsync());

    /// <summary>
    /// Writes the marks to the account only, not to the device. Call it before Login, or the
    /// migration service will not know them.
    /// </summary>
    private void Mark(params int[] ids)
    {
        foreach (var id in ids)
        {
            _account.Data["MIGRATED_" + id] = "true";
        }
    }

    /// <summary>
    /// The keys in the order they were written, which lets a test check the order of the repairs as
    /// well.
    /// </summary>
    private List<string> WrittenKeys() => _f.Backend.DataWrites.SelectMany(w => w.Keys).ToList();

    /// <summary>
    /// Only the total coin repair and mark 7 are left. The total is the coins held plus the coins
    /// spent: 100 + 300 = 400, and 150 + 300 = 450 at the second start. Mark 7 is written once,
    /// while the total is worked out again at each start.
    /// </summary>
    [Fact]
    public void WithMostMarksTheTotalCoinRepairAndTheLastCorrectionRunAndTheTotalRepairRunsEveryStart()
    {
        Boot();
        Mark(3, 1, 2, 4, 5);
        _account.Data["COIN"] = "100";
        Login();
        // Drops what the login wrote, so that only the writes of the repairs are compared.
        _f.Backend.DataWrites.Clear();

        Assert.True(Apply());
        Assert.Equal(["TOTAL_COIN", "MIGRATED_7"], WrittenKeys());
        Assert.Equal("400", _account.Data["TOTAL_COIN"]);

        _f.Backend.DataWrites.Clear();
        _account.Data["COIN"] = "150";
        Login();
        Assert.True(Apply());
        Assert.Equal(["TOTAL_COIN"], WrittenKeys());
        Assert.Equal(450, _f.Get<CoinService>().TotalCoin.CurrentValue);
    }

    [Fact]
    public void TheTotalCoinRepairNeverLowersTheTotalAndAFailureStopsTheRun()
    {
        Boot();
        Mark(3, 1, 2, 4, 5);
        _account.Data["COIN"] = "100";
        // Far above the 400 that the coins would give. The total must stay, and no TOTAL_COIN
        // write is made.
        _account.Data["TOTAL_COIN"] = "9000";
        Login();
        _f.Backend.DataWrites.Clear();

        Assert.True(Apply());
        Assert.Equal(9000, _f.Get<CoinService>().TotalCoin.CurrentValue);
        Assert.Equal(["MIGRATED_7"], WrittenKeys());

        // Both copies of mark 7 have to go, because the one in the preferences alone would keep
        // that repair from running.
        _account.Data.Remove("TOTAL_COIN");
        _account.Data.Remove("MIGRATED_7");
        Preferences.DeleteKey("MIGRATED_7");
        Login();
        _f.Backend.FailWhen = name => name == nameof(FakeBackend.UpdateUserDataAsync);
        Assert.False(Apply());
        _f.Backend.FailWhen = static _ => false;
        // The total coin repair runs before this one, so its failed write must have ended the run
        // and left this one unmarked.
        Assert.False(_f.Get<MigrationService>().Migrators[6].IsMigrated);
    }

    /// <summary>
    /// The device and the backend hold different records of the same chart, and the correction must
    /// lower each of them once before they are compared.
    /// </summary>
    [Fact]
    public void AScoreCorrectionCutsBothCopiesOnceAndPostsTheCorrectedRecord()
    {
        Boot(records: (200104, "{\"_bestScore\":2000,\"_bestExScore\":5.5,\"_maxCombo\":3,\"_playCount\":1,\"_isPerfect\":true}"));
        _account.Data["CHART_SCORE_200104"] = "{\"_bestScore\":990000,\"_bestExScore\":1200.0,\"_maxCombo\":400,\"_playCount\":6}";
        Mark(3);
        Login();

        Assert.True(Apply());

        var record = _f.Get<ChartScoreService>().GetSaveData(new ChartId(200104));
        // The correction takes off 3,117 points, 10 from the ex score and 5 from the combo:
        // 990,000 becomes 986,883, 1,200 becomes 1,190 and 400 becomes 395. The play count stays.
        Assert.Equal((986_883, 1190f, 395, 6), (record.BestScore, record.BestExScore, record.MaxCombo, record.PlayCount));
        var device = _f.Get<LocalRhythmGameSaveDataRepository>().GetNullable(new ChartId(200104))!;
        // The device's copy has less than is taken off (2,000 points against 3,117), so its values
        // stop at 0 and do not turn negative. Its perfect flag is cleared too.
        Assert.Equal((0, 0f, 0, false), (device.BestScore, device.BestExScore, device.MaxCombo, device.IsPerfect));
        Assert.Equal(record.ToJson(), _account.Data["CHART_SCORE_200104"]);
        Assert.Equal("true", _account.Data["MIGRATED_1"]);
        // Ten times the sum of best score and best ex score: (986,883 + 1,190) × 10 = 9,880,730.
        Assert.Equal(9_880_730, _account.Statistics["SCORE_2001"]);
        Assert.True(_account.Statistics.ContainsKey("RATE"));
    }

    /// <summary>
    /// Covers a device that has lost all its preferences: the marks on the account alone must
    /// prevent a second cut and a second grant of coins.
    /// </summary>
    [Fact]
    public void ADeviceWithoutMarksNeverCutsAScoreOrGrantsTheStartingCoinsAgain()
    {
        Boot(records: (200104, "{\"_bestScore\":990000,\"_playCount\":1}"));
        Login();
        Assert.True(Apply());
        Assert.Equal(986_883, _f.Get<ChartScoreService>().GetSaveData(new ChartId(200104)).BestScore);
        Assert.Equal(1010, _f.Get<CoinService>().Coin.CurrentValue);

        // The preferences are cleared (or this is a second computer): only the backend remembers.
        Preferences.DeleteAll();
        // Without the stored id the login would create a new account, and the marks under test
        // would not be found.
        CustomIdStore.Save(_account.CustomId);
        // Reads the now empty preferences, so the score checked below can only come from the
        // backend's copy.
        _f.Get<ChartScoreService>().Initialize();
        _f.Backend.DataWrites.Clear();
        Login();

        Assert.True(Apply());
        Assert.Equal(986_883, _f.Get<ChartScoreService>().GetSaveData(new ChartId(200104)).BestScore);
        Assert.Equal(1010, _f.Get<CoinService>().Coin.CurrentValue);
        Assert.DoesNotContain(WrittenKeys(), k => k.StartsWith("MIGRATED_", StringComparison.Ordinal) || k.StartsWith("CHART_SCORE_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The record and its mark MIGRATED_1_RECORD are stored before the ranking is posted, and
    /// MIGRATED_1 only after it. A stop in between therefore leaves a trace that the cut is done
    /// and only the ranking is missing.
    /// </summary>
    [Fact]
    public void ACorrectionInterruptedAfterItsUploadCutsNeitherCopyAgainAndPostsTheRankingAtTheNextStart()
    {
        Boot(records: (200104, "{\"_bestScore\":990000,\"_playCount\":1}"));
        Mark(3);
        Login();
        _f.Backend.FailWhen = name => name == nameof(FakeBackend.UpdatePlayerStatisticsAsync);
        Assert.False(Apply());
        Assert.Contains("\"_bestScore\":986883", _account.Data["CHART_SCORE_200104"], StringComparison.Ordinal);
        Assert.Equal("true", _account.Data["MIGRATED_1_RECORD"]);
        Assert.False(_account.Data.ContainsKey("MIGRATED_1"));

        _f.Backend.FailWhen = static _ => false;
        Login();
        Assert.True(Apply());

        // A second cut would have given 983,766.
        Assert.Equal(986_883, _f.Get<ChartScoreService>().GetSaveData(new ChartId(200104)).BestScore);
        Assert.Contains("\"_bestScore\":986883", _account.Data["CHART_SCORE_200104"], StringComparison.Ordinal);
        Assert.Equal(9_868_830, _account.Statistics["SCORE_2001"]);
        Assert.Equal("true", _account.Data["MIGRATED_1"]);
    }

    /// <summary>
    /// If the ranking were posted first and the upload then failed, the ranking would show a
    /// corrected score that the account does not have. With the upload refused, no statistic may be
    /// written at all.
    /// </summary>
    [Fact]
    public void TheRankingAndTheRateArePostedOnlyAfterTheCorrectedRecordWasUploaded()
    {
        Boot(records: (200104, "{\"_bestScore\":990000,\"_playCount\":1}"));
        _account.Data["CHART_SCORE_200104"] = "{\"_bestScore\":990000,\"_playCount\":1}";
        Mark(3);
        Login();
        _f.Backend.FailWhen = name => name == nameof(FakeBackend.UpdateUserDataAsync);

        Assert.False(Apply());

        Assert.Empty(_account.Statistics);
        Assert.Contains("\"_bestScore\":990000", _account.Data["CHART_SCORE_200104"], StringComparison.Ordinal);

        // The next start reads the uncorrected backend copy again and corrects it once.
        _f.Backend.FailWhen = static _ => false;
        Login();
        Assert.True(Apply());
        Assert.Contains("\"_bestScore\":986883", _account.Data["CHART_SCORE_200104"], StringComparison.Ordinal);
        Assert.Equal(9_868_830, _account.Statistics["SCORE_2001"]);
    }

    /// <summary>
    /// The reverse of the lost preferences: here the account loses its marks and only the device
    /// still has them.
    /// </summary>
    [Fact]
    public void AMarkTheDeviceHoldsAndTheAccountLacksKeepsTheRepairFromRunningAgain()
    {
        Boot(records: (200104, "{\"_bestScore\":990000,\"_playCount\":1}"));
        Login();
        Assert.True(Apply());
        Assert.Equal(986_883, _f.Get<ChartScoreService>().GetSaveData(new ChartId(200104)).BestScore);
        var coins = _f.Get<CoinService>().Coin.CurrentValue;

        // The account lost its marks (the device kept its own): nothing is cut or granted twice.
        foreach (var key in _account.Data.Keys.Where(k => k.StartsWith("MIGRATED_", StringComparison.Ordinal)).ToList())
        {
            _account.Data.Remove(key);
        }

        _f.Backend.DataWrites.Clear();
        Login();
        Assert.True(Apply());

        // The total coin repair is left out because it runs at each start and keeps no mark.
        Assert.All(_f.Get<MigrationService>().Migrators.Where(m => m is not TotalCoinMigrator), m => Assert.True(m.IsMigrated));
        Assert.Equal(986_883, _f.Get<ChartScoreService>().GetSaveData(new ChartId(200104)).BestScore);
        Assert.Equal(coins, _f.Get<CoinService>().Coin.CurrentValue);
        Assert.DoesNotContain(WrittenKeys(), k => k.StartsWith("MIGRATED_", StringComparison.Ordinal) || k.StartsWith("CHART_SCORE_", StringComparison.Ordinal) || k == "COIN");
    }

    /// <summary>
    /// Without a record there is nothing to cut, upload or rank, so each correction writes just its
    /// mark. TOTAL_COIN appears as well because the unlocked song's price counts towards the total.
    /// </summary>
    [Fact]
    public void ACorrectionWithoutARecordWritesOnlyItsMark()
    {
        Boot();
        Mark(3, 5);
        Login();
        _f.Backend.DataWrites.Clear();

        Assert.True(Apply());

        Assert.Equal(["MIGRATED_1", "MIGRATED_2", "MIGRATED_4", "TOTAL_COIN", "MIGRATED_7"], WrittenKeys());
        Assert.Empty(_account.Statistics);
    }

    /// <summary>
    /// Mark 1 belongs to the correction of chart 200104, whose song is left out of the tables here.
    /// The repair must still finish and set its mark, or it would come up again at each start.
    /// </summary>
    [Fact]
    public void ACorrectionOfASongTheTableLacksWritesOnlyItsMark()
    {
        Boot(withSong2001: false, records: (704, "{\"_bestScore\":900000,\"_playCount\":1}"));
        Mark(3, 2, 4, 5, 7);
        Login();
        _f.Backend.DataWrites.Clear();

        Assert.True(Apply());

        Assert.Equal(["MIGRATED_1", "TOTAL_COIN"], WrittenKeys());
    }

    /// <summary>
    /// The three records have a normal score, a best score of 1, and a best score of 0 with three
    /// plays. Together they bring 1,020 coins.
    /// </summary>
    [Fact]
    public void TheStartingCoinsCountEveryPlayedChartAndAreGrantedWithTheirMark()
    {
        Boot(records: [(1001, "{\"_bestScore\":500000,\"_playCount\":1}"), (5001, "{\"_bestScore\":1,\"_playCount\":1}"), (5101, "{\"_bestScore\":0,\"_playCount\":3}")]);
        Mark(3, 1, 2, 4);
        Login();
        // Fails the first call after the login, which is the write that grants the coins. Neither
        // the coins nor the mark may remain, so that the second Apply can grant them in full.
        _f.Backend.FailNext(1);
        Assert.False(Apply());
        Assert.Equal(0, _f.Get<CoinService>().Coin.CurrentValue);
        Assert.False(_account.Data.ContainsKey("MIGRATED_5"));

        Assert.True(Apply());
        Assert.Equal(1020, _f.Get<CoinService>().Coin.CurrentValue);
        // Coins and mark travel in one write. In two writes, a failure between them could grant
        // the coins again or lose them.
        Assert.Contains(_f.Backend.DataWrites, w => w.ContainsKey("COIN") && w.ContainsKey("MIGRATED_5"));
    }

    /// <summary>
    /// An old record lies under the key "704" and a newer one under "CHART_SCORE_V2_000704". Mark 3
    /// is left out, so the repair that joins them runs.
    /// </summary>
    [Fact]
    public void RecordsUnderTheBareChartIdAreJoinedIntoTheProperOnesAndStay()
    {
        Preferences.SetString("704", "{\"_bestScore\":910000,\"_maxCombo\":10,\"_playCount\":4}");
        Boot(records: (704, "{\"_bestScore\":950000,\"_maxCombo\":5,\"_playCount\":2}"));
        Mark(1, 2, 4, 5, 7);
        Login();

        Assert.True(Apply());

        var joined = _f.Get<LocalRhythmGameSaveDataRepository>().GetNullable(new ChartId(704))!;
        // Each value is the higher of the two records: 950,000 from the newer one, combo 10 and 4
        // plays from the old one. The play counts are not added up, which would give 6.
        Assert.Equal((950_000, 10, 4), (joined.BestScore, joined.MaxCombo, joined.PlayCount));
        Assert.True(Preferences.HasKey("704"));
        Assert.Contains("\"_bestScore\":950000", Preferences.GetString("CHART_SCORE_V2_000704"), StringComparison.Ordinal);
    }
}
