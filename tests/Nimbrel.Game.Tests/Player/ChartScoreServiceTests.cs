/*
 * Checks how chart records travel between the device store, the in-memory copy of the backend's
 * data and the backend account. A play goes through SaveScore, which writes to the device at once
 * and starts an upload that tests await through LastUpload. Reads go through Saved, which returns
 * the device and server copies joined. The tests share one fixture with a fake backend that can be
 * held, taken offline or made to fail by call name. Device records must be written before
 * Initialize, which is what loads them.
 */
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

public sealed class ChartScoreServiceTests : IDisposable
{
    private const int Beginner = 101;
    private const int Professional = 103;
    private const int Wizard = 104;
    private readonly PlayerFixture _f = new();
    /// <summary>
    /// Both repositories are held here as well as in the service, so a test can seed or inspect one
    /// copy without the joining that GetSaveData does.
    /// </summary>
    private readonly LocalRhythmGameSaveDataRepository _local = new();
    private readonly ServerRhythmGameSaveDataRepository _server = new();
    private readonly ChartScoreService _scores;
    private readonly UserService _user = new(new UserRepository());
    private readonly FakeBackend.Account _account;

    public ChartScoreServiceTests()
    {
        // All three charts belong to music 1, so per-music totals add up over them, while music 2
        // has no chart at all.
        _f.InstallCharts((Beginner, 1, ChartDifficulty.Beginner, 100), (Professional, 1, ChartDifficulty.Professional, 50), (Wizard, 1, ChartDifficulty.Wizard, 120));
        _account = _f.SignedUpAccount();
        _scores = new ChartScoreService(_local, _server);
    }

    public void Dispose() => _f.Dispose();

    private static string Key(int chart) => RhythmGameSaveDataV2.GetLocalSaveDataKey(new ChartId(chart));

    private static string ServerKey(int chart) => ServerRhythmGameSaveDataSpecification.GetServerKey(new ChartId(chart));

    private RhythmGameSaveDataV2 Saved(int chart) => _scores.GetSaveData(new ChartId(chart));

    /// <summary>What the login does with the backend copy, then the upload of what is still owed.</summary>
    private bool LogInAndUploadPending(ChartScoreService scores, ServerRhythmGameSaveDataRepository server)
    {
        // The order matters: the login has to ask for the user data, and UpdateAll has to store it
        // before the upload, because an owed play is counted on top of the record held in the
        // server repository.
        var login = _f.Host.Run(AwaitableBackendClientAPI.LoginWithCustomID(new LoginWithCustomIdRequest
        {
            CustomId = "device-id-0001",
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true },
        }));
        server.UpdateAll(login.InfoResultPayload!.UserData);
        return _f.Host.Run(scores.UploadPendingAsync(_user));
    }

    [Fact]
    public void BootLoadsTheDeviceRecordsAndComputesTheRateSkippingAnUnreadableOne()
    {
        RhythmGameSaveDataV2.FromJson(new ChartId(Beginner), "{\"_bestScore\":1000000,\"_playCount\":1}").SaveToLocal();
        // The JSON is cut off after the colon, so parsing fails. The load has to go on with the
        // other charts, log the key and leave the stored text untouched, as the last assertion
        // checks.
        Preferences.SetString(Key(Wizard), "{\"_bestScore\":");

        _scores.Initialize();

        Assert.Equal(130, _scores.Rate.CurrentValue.X100IntValue);
        Assert.Equal(1, _local.Count);
        Assert.Contains(_f.LogLines, l => l.Contains(Key(Wizard), StringComparison.Ordinal));
        Assert.Equal("{\"_bestScore\":", Preferences.GetString(Key(Wizard)));
    }

    [Fact]
    public void SaveScoreStoresOnTheDeviceAtOnceAndUploadsInTheBackground()
    {
        // The gate holds backend calls open until SetResult, so the assertions before it see the
        // state while the upload is still under way. With asynchronous continuations, SetResult
        // does not run the waiting code inline.
        _f.Backend.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        _scores.SaveScore(new FakeResult(Wizard, 998_500, exScore: 1234.5f, fullCombo: true), _user);

        // Read straight from the device store, not through the service, to prove that the record
        // was written and is not only in memory.
        Assert.Equal(998_500, RhythmGameSaveDataV2.FromJson(new ChartId(Wizard), Preferences.GetString(Key(Wizard))).BestScore);
        Assert.Equal(998_500, Saved(Wizard).BestScore);
        Assert.False(_account.Data.ContainsKey(ServerKey(Wizard)));
        Assert.True(_scores.HasPendingUploads);

        _f.Backend.Gate.SetResult();
        _f.Host.Run(_scores.LastUpload);

        Assert.Equal(Saved(Wizard).ToJson(), _account.Data[ServerKey(Wizard)]);
        // The board value carries the ex score in its low digits: 998,500 * 10 + 1234.5 * 10 =
        // 9,985,000 + 12,345 = 9,997,345.
        Assert.Equal(9_997_345, _account.Statistics["SCORE_0001"]);
        Assert.Equal(_scores.GetRate().X100IntValue, _account.Statistics["RATE"]);
        // The rate is also carried inside the avatar URL, so it has to parse back to the same
        // value as the one in the statistics.
        Assert.Equal(_scores.GetRate(), BackendAvatarUrl.Parse(_account.AvatarUrl).Rate);
        Assert.False(_scores.HasPendingUploads);
        // The play (which the result screen waits for) goes first, the board's value after it.
        Assert.Equal(["UpdateUserDataAsync", "Login:device-id-0001", "UpdateUserDataAsync", "UpdatePlayerStatisticsAsync"],
            _f.Backend.Calls.Take(4));
    }

    [Fact]
    public void APlaySavedOfflineReachesTheBackendAfterTheNextLogin()
    {
        _f.Backend.Offline = true;
        _scores.SaveScore(new FakeResult(Wizard, 990_000, exScore: 100f), _user);
        // The failed upload still completes LastUpload without throwing, so the failure shows only
        // in the pending flag and the missing server copy.
        _f.Host.Run(_scores.LastUpload);

        Assert.Null(_server.GetNullable(new ChartId(Wizard)));
        Assert.True(_scores.HasPendingUploads);

        // A restart in between: the owed upload is read back from the store with the record.
        var server = new ServerRhythmGameSaveDataRepository();
        var restarted = new ChartScoreService(new LocalRhythmGameSaveDataRepository(), server);
        restarted.Initialize();
        _f.Backend.Offline = false;
        // The backend now holds a better score and three plays that this device has not seen, so a
        // plain overwrite with the device's 990,000 and one play would lose data.
        _account.Data[ServerKey(Wizard)] = "{\"_bestScore\":995000,\"_playCount\":3}";

        Assert.True(LogInAndUploadPending(restarted, server));

        // The play is applied to the backend's record: its best stays, and the offline play is counted on top.
        var uploaded = RhythmGameSaveDataV2.FromJson(new ChartId(Wizard), _account.Data[ServerKey(Wizard)]);
        Assert.Equal((995_000, 4), (uploaded.BestScore, uploaded.PlayCount));
        // This is 990,000 * 10 + 100 * 10, so the board receives the score of the offline play
        // itself, not the merged best of 995,000.
        Assert.Equal(9_901_000, _account.Statistics["SCORE_0001"]);
        Assert.True(_account.Statistics.ContainsKey("RATE"));
        Assert.False(restarted.HasPendingUploads);
    }

    [Fact]
    public void AFailedUploadLeavesTheBackendCopyInMemoryAsItWas()
    {
        _server.UpdateAll(new Dictionary<string, UserDataRecord> { [ServerKey(Professional)] = new() { Value = "{\"_bestScore\":500000,\"_playCount\":2}" } });
        // Only the user data write fails. The statistics call would succeed, so the missing SCORE_
        // entry below shows that it is not attempted after a failed record write.
        _f.Backend.FailWhen = name => name == "UpdateUserDataAsync";

        _scores.SaveScore(new FakeResult(Professional, 700_000), _user);
        _f.Host.Run(_scores.LastUpload);

        // The server copy must keep matching what the backend really holds. If it took the play
        // before the write succeeded, a later upload would start from a record that was never
        // stored.
        Assert.Equal(500_000, _server.GetNullable(new ChartId(Professional))!.BestScore);
        // The joined read already includes the play from the device: 2 stored plays + 1 = 3, with
        // the best raised from 500,000 to 700,000.
        Assert.Equal((700_000, 3), (Saved(Professional).BestScore, Saved(Professional).PlayCount));
        Assert.DoesNotContain(_account.Statistics.Keys, k => k.StartsWith("SCORE_", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadsJoinBothCopiesAndAPlayFoldsIntoTheJoinedRecord()
    {
        RhythmGameSaveDataV2.FromJson(new ChartId(Wizard), "{\"_bestScore\":990000,\"_playCount\":5}").SaveToLocal();
        _scores.Initialize();
        _server.UpdateAll(new Dictionary<string, UserDataRecord> { [ServerKey(Wizard)] = new() { Value = "{\"_bestScore\":995000,\"_playCount\":3}" } });

        Assert.Equal(995_000, Saved(Wizard).BestScore);
        _scores.SaveScore(new FakeResult(Wizard, 992_000), _user);
        _f.Host.Run(_scores.LastUpload);

        // Joining takes the higher value of each field and does not add: best 995,000 and 5 plays,
        // not 5 + 3 = 8. The new play makes it 6, and its 992,000 does not beat the best.
        Assert.Equal((995_000, 6), (Saved(Wizard).BestScore, Saved(Wizard).PlayCount));
        Assert.Equal(6, _scores.GetTotalPlayCount(new MusicId(1)));
        Assert.Equal(0, _scores.GetTotalPlayCount(new MusicId(2)));
        // A chart with no record in either copy still yields a save data object, ranked Unplayed,
        // so callers get no null here.
        Assert.Equal(PlayRank.Unplayed, Saved(Beginner).GetPlayRank());
        Assert.Equal(1, _scores.GetTotalClearCountByDifficulty(ChartDifficulty.Wizard));
    }

    [Fact]
    public void AnAutoPlayIsOnlyRemembered()
    {
        // A perfect score is used so that a wrongly saved auto play would be certain to leave a
        // record behind.
        var auto = new FakeResult(Wizard, 1_000_000, autoPlayed: true);

        _scores.SaveScore(auto, _user);

        Assert.Same(auto, _scores.LatestPlayedResult);
        Assert.False(Preferences.HasKey(Key(Wizard)));
        Assert.Empty(_f.Backend.Calls);
    }

    [Fact]
    public void TheLoginsCopiesSkipKeysAndValuesThatCannotBeRead()
    {
        _server.UpdateAll(new Dictionary<string, UserDataRecord>
        {
            [ServerKey(704)] = new() { Value = "{\"_bestScore\":10}" },
            ["CHART_SCORE_abc"] = new() { Value = "{}" },
            [ServerKey(705)] = new() { Value = "{oops" },
            ["COIN"] = new() { Value = "5" },
        });

        Assert.Equal(1, _server.Count);
        Assert.Equal(10, _server.GetNullable(new ChartId(704))!.BestScore);
        // Four entries go in and one record comes out, yet only two lines are logged: an unrelated
        // key such as COIN is no error, unlike a bad chart id or broken JSON.
        Assert.Equal(2, _f.LogLines.Count(l => l.Contains("[save]", StringComparison.Ordinal)));
    }
}
