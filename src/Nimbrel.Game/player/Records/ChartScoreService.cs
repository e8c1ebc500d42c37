using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using R3;
using RateValue = Nimbrel.Rate;

namespace Nimbrel;

/// <summary>The chart records as achievement conditions read them.</summary>
public interface IReadOnlyChartScoreService
{
    ReadOnlyReactiveProperty<RateValue> Rate { get; }

    RhythmGameSaveDataV2 GetSaveData(ChartId chartId);

    int GetTotalPlayCount(MusicId musicId);

    IEnumerable<RhythmGameSaveDataV2> GetSaveDataAll();

    IEnumerable<RhythmGameSaveDataV2> GetSaveDataAllByDifficulty(ChartDifficulty difficulty);

    IEnumerable<ChartScore> GetScores();

    RateValue GetRate();
}

/// <summary>
/// The one place where chart results are stored and read. Each chart's record has a device copy (the preferences
/// store) and a backend copy; every read joins the two. A new result is saved on the device at once, with what it
/// owes the backend, and then applied to the backend's record (best values kept, counts added) on a conditional
/// write, so two devices on one account never lose a play; what the backend does not take is sent again by
/// <see cref="UploadPendingAsync"/> after the next login.
/// </summary>
public sealed class ChartScoreService : IReadOnlyChartScoreService
{
    private readonly LocalRhythmGameSaveDataRepository _local;
    private readonly ServerRhythmGameSaveDataRepository _server;
    private readonly ReactiveProperty<RateValue> _rate = new(RateValue.Zero);
    private readonly CoinService? _coins;

    // Plays that pay nothing are written through a coin service of their own when none was given (tests).
    private readonly CoinService _noCoins = new();
    private Task _lastUpload = Task.CompletedTask;

    public ChartScoreService(LocalRhythmGameSaveDataRepository local, ServerRhythmGameSaveDataRepository server, CoinService? coins = null)
    {
        _local = local ?? throw new ArgumentNullException(nameof(local));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _coins = coins;
    }

    /// <summary>The player's rate as last published; the current one at subscription, then each change.</summary>
    public ReadOnlyReactiveProperty<RateValue> Rate => _rate;

    /// <summary>The result last handed to <see cref="SaveScore"/> (auto plays included).</summary>
    public IReadOnlyRhythmGameResultModel? LatestPlayedResult { get; private set; }

    /// <summary>How many times the device copies were loaded.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>The background upload of the last saved play (tests and shutdown may wait for it).</summary>
    internal Task LastUpload => _lastUpload;

    /// <summary>Boot: reads the device copies and publishes the first rate.</summary>
    public void Initialize()
    {
        _local.Load();
        InitializeCount++;
        UpdateRate();
    }

    public RhythmGameSaveDataV2 GetSaveData(ChartId chartId)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        return Combined(chartId, _local.GetNullable(chartId));
    }

    /// <summary>A device record joined with the backend's copy of the chart's record.</summary>
    private RhythmGameSaveDataV2 Combined(ChartId chartId, RhythmGameSaveDataV2? local)
    {
        var server = _server.GetNullable(chartId);
        return (local, server) switch
        {
            ({ } l, { } s) => RhythmGameSaveDataV2.Merge(l, s),
            ({ } l, null) => l,
            (null, { } s) => s,
            _ => RhythmGameSaveDataV2.CreateInitialSaveData(chartId),
        };
    }

    public IEnumerable<RhythmGameSaveDataV2> GetSaveDataAll() => ChartMaster.GetAll(false).Select(c => GetSaveData(c.Id));

    public IEnumerable<RhythmGameSaveDataV2> GetSaveDataAllByDifficulty(ChartDifficulty difficulty) =>
        ChartMaster.GetAll(false).Where(c => c.Difficulty == difficulty).Select(c => GetSaveData(c.Id));

    public IEnumerable<ChartScore> GetScores() =>
        ChartMaster.GetAll(false).Select(c => new ChartScore(c.Level, GetSaveData(c.Id)));

    public int GetTotalPlayCount(MusicId musicId) => ChartMaster.GetByMusicId(musicId).Sum(c => GetSaveData(c.Id).PlayCount);

    public int GetTotalClearCountByDifficulty(ChartDifficulty difficulty) => GetSaveDataAllByDifficulty(difficulty).Sum(r => r.ClearCount);

    public RateValue GetRate() => new(RateCalculator.Calc(GetScores()));

    /// <summary>Computes the rate now and publishes it.</summary>
    public RateValue UpdateRate()
    {
        var rate = GetRate();
        _rate.Value = rate;
        return rate;
    }

    /// <summary>
    /// Saves a finished play: folded into the chart's record and stored on the device before this returns, then
    /// posted in the background (the ranking value of a Wizard or Boundary play, the play applied to the backend's
    /// record, the rate and card). An auto play is remembered as the latest result and nothing else.
    /// </summary>
    public void SaveScore(IReadOnlyRhythmGameResultModel result, UserService userService) =>
        SaveResultAsync(result, userService, 0, null).Forget("saving a play");

    /// <summary>
    /// Saves a finished play with the coins it pays. What it owes the backend (the play, its coins and bonus record,
    /// its ranking value and the rate) is written on the device in one write with the chart's record before anything
    /// is sent; then the play and its coins go to the backend in one conditional request, applied to the stored
    /// record and balance (read again when another device wrote first). What the backend did not take stays owed and
    /// is sent after the next login. The task ends once the play and its coins are delivered or left owed; the rate
    /// is posted after it in the background.
    /// </summary>
    public async Task<ResultSaveOutcome> SaveResultAsync(IReadOnlyRhythmGameResultModel result, UserService userService, int coins, CoinBonusInfo? bonus)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(userService);
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        LatestPlayedResult = result;
        if (result.IsAutoPlayed)
        {
            return new ResultSaveOutcome(true, true);
        }

        if ((coins > 0 || bonus is not null) && _coins is null)
        {
            throw new InvalidOperationException("Coins are paid only through the coin service.");
        }

        var chartModel = result.ChartModel;
        var chart = chartModel.ChartMaster;
        var chartId = chart.Id;
        var record = GetSaveData(chartId).WithResult(result);
        int? rankingValue = chart.Difficulty is ChartDifficulty.Wizard or ChartDifficulty.Boundary
            ? ScoreRankingSpecification.GetRankingValue(result.ExScore, result.GetScore())
            : null;
        var owed = new OwedResult(OwedResult.NewId(), chartId, RhythmGameSaveDataV2.CreateInitialSaveData(chartId).WithResult(result), coins, bonus);

        // One write of the store: the record and everything the play owes, so that neither is kept without the other.
        OwedResults.Put(owed);
        if (rankingValue is { } value)
        {
            PendingScoreUploads.MarkRanking(chartId, value, save: false);
        }

        PendingScoreUploads.MarkRate();

        // The device's record is made from what the store holds at the save: another copy of the game on this data
        // folder may have saved a play of the chart since this copy read it, and that play stays counted.
        var localKey = RhythmGameSaveDataV2.GetLocalSaveDataKey(chartId);
        var keptOnDevice = Preferences.TrySaveUpdating(localKey, stored =>
            (stored is not null && TryReadRecord(chartId, stored, out var onDisk) ? Combined(chartId, onDisk) : GetSaveData(chartId)).WithResult(result).ToJson());
        if (TryReadRecord(chartId, Preferences.GetString(localKey), out var saved))
        {
            record = saved;
        }

        _local.Update(chartId, record);
        if (!keptOnDevice)
        {
            Log.Error("[save] chart " + chartId + ": the play could not be written on this device (" + (Preferences.SaveProblem ?? "the store refused it") + ")");
        }

        var delivered = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var upload = UploadPlayAsync(chartModel.MusicMaster, chart, owed, rankingValue, userService, delivered);
        _lastUpload = upload;
        upload.Forget("uploading a play's record");
        // Nothing of the game's state is touched after this point, so the end needs no frame: a caller that never
        // awaits (SaveScore) leaves no continuation waiting for one.
        var sent = await delivered.Task.ConfigureAwait(false);
        return new ResultSaveOutcome(keptOnDevice, sent);
    }

    /// <summary>
    /// Sends what earlier plays still owe the backend (plays with their coins, ranking values, the rate and card). The
    /// login calls it after it has filled the backend copies and the coins, so each play is applied to the stored
    /// record and balance. True when nothing is owed any more.
    /// </summary>
    public async Task<bool> UploadPendingAsync(UserService userService)
    {
        ArgumentNullException.ThrowIfNull(userService);
        var allSent = true;
        foreach (var owed in OwedResults.All())
        {
            allSent &= await DeliverAsync(owed);
        }

        foreach (var share in OwedShares.All())
        {
            allSent &= await DeliverShareAsync(share);
        }

        foreach (var chart in ChartMaster.GetAll(false).ToList())
        {
            if (PendingScoreUploads.TryGetRanking(chart.Id, out var value) && MusicMaster.TryGet(chart.MusicId, out var music))
            {
                allSent &= await PostRankingAsync(music!, chart, value);
            }

            if (PendingScoreUploads.IsRecordPending(chart.Id))
            {
                // A mark of an older version of the game: the device's record is joined with the backend's.
                if (_local.GetNullable(chart.Id) is null)
                {
                    PendingScoreUploads.ClearRecord(chart.Id);
                }
                else
                {
                    allSent &= await UploadRecordAsync(chart.Id, GetSaveData(chart.Id));
                }
            }
        }

        if (PendingScoreUploads.IsRatePending)
        {
            allSent &= await PostRateAsync(UpdateRate(), userService);
        }

        return allSent;
    }

    /// <summary>True while some play has not reached the backend.</summary>
    public bool HasPendingUploads =>
        PendingScoreUploads.IsRatePending
        || OwedResults.All().Count > 0
        || OwedShares.All().Count > 0
        || ChartMaster.GetAll(false).Any(c => PendingScoreUploads.IsRecordPending(c.Id) || PendingScoreUploads.TryGetRanking(c.Id, out _));

    private static bool TryReadRecord(ChartId chartId, string json, out RhythmGameSaveDataV2 record)
    {
        try
        {
            record = RhythmGameSaveDataV2.FromJson(chartId, json);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            record = null!;
            return false;
        }
    }

    /// <summary>The results still owed to the backend, as stored on the device.</summary>
    public IReadOnlyList<OwedResult> OwedResultsOnDevice => OwedResults.All();

    /// <summary>The shares whose coins are still owed to the backend, as stored on the device.</summary>
    public IReadOnlyList<OwedShare> OwedSharesOnDevice => OwedShares.All();

    /// <summary>
    /// Pays a share while the counter has a bonus left: its coins and the counter's record are kept on the device
    /// first, then sent with the share's id in one conditional request (applied to the stored balance); what the
    /// backend did not take is sent again after the next login, and counted once. Gives whether the share was kept
    /// (on the device or by the backend) and the counter after it (unchanged when nothing was kept).
    /// </summary>
    public async Task<(bool IsSuccess, CoinBonusCountInfo CountInfo)> PayShareAsync(CoinBonusCountInfo coinBonusCountInfo)
    {
        if (!coinBonusCountInfo.CanUse)
        {
            return (true, coinBonusCountInfo);
        }

        var coins = _coins ?? throw new InvalidOperationException("Coins are paid only through the coin service.");
        var next = coinBonusCountInfo.WithUsed();
        var owed = new OwedShare(OwedResult.NewId(), CoinService.ShareBonusCoin, next.Serialize());
        OwedShares.Put(owed);
        var keptOnDevice = Preferences.TrySave();
        if (!keptOnDevice)
        {
            Log.Error("[save] the share's coins could not be written on this device (" + (Preferences.SaveProblem ?? "the store refused it") + ")");
        }

        var delivered = await DeliverShareAsync(owed);
        if (!keptOnDevice && !delivered)
        {
            // Neither kept it: nothing was paid, and the counter stays as it was.
            OwedShares.Remove(owed.Id);
            return (false, coinBonusCountInfo);
        }

        coins.NoteShareBonus(owed.Bonus);
        return (true, next);
    }

    private async Task UploadPlayAsync(MusicMaster music, ChartMaster chart, OwedResult owed, int? rankingValue, UserService userService, TaskCompletionSource<bool> delivered)
    {
        // The play and its coins first: the result screen waits for them, not for the boards.
        try
        {
            delivered.TrySetResult(await DeliverAsync(owed));
        }
        finally
        {
            delivered.TrySetResult(false);
        }

        if (rankingValue is { } value)
        {
            await PostRankingAsync(music, chart, value);
        }

        await PostRateAsync(UpdateRate(), userService);
    }

    /// <summary>
    /// Delivers one owed result: its play applied to the backend's record and its coins to the balance, with its id
    /// among the results the backend took, in one conditional request. Once the backend has it the device forgets it.
    /// </summary>
    private async Task<bool> DeliverAsync(OwedResult owed)
    {
        var part = new DeliveryPart(_server, owed.Id, StillOwed(), owed);
        var coins = _coins ?? _noCoins;
        var outcome = await coins.AddWithPartAsync(owed.Coins, owed.Bonus is null ? null : CoinService.CoinBonusRhythmGameKey, owed.Bonus, part);
        if (outcome == ConditionalWriteResult.Failed)
        {
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[save] chart {owed.ChartId}: the play (and its {owed.Coins} coins) did not reach the backend; it is kept on this device and sent again after the next login"));
            return false;
        }

        OwedResults.Remove(owed.Id);
        Preferences.TrySave();
        if (outcome == ConditionalWriteResult.AlreadyApplied)
        {
            Log.Info("[save] chart " + owed.ChartId + ": the backend already had this play");
        }
        else
        {
            var stored = _server.GetNullable(owed.ChartId);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[save] chart {owed.ChartId}: play uploaded with {owed.Coins} coins (play count {stored?.PlayCount}, best score {stored?.BestScore})"));
        }

        return true;
    }

    /// <summary>
    /// Delivers one owed share: its coins and bonus record with its id among the results the backend took, in one
    /// conditional request. Once the backend has it the device forgets it.
    /// </summary>
    private async Task<bool> DeliverShareAsync(OwedShare owed)
    {
        var coins = _coins ?? _noCoins;
        var outcome = await coins.AddWithPartAsync(owed.Coins, CoinService.CoinBonusShareKey, owed.Bonus, new DeliveryPart(_server, owed.Id, StillOwed(), null));
        if (outcome == ConditionalWriteResult.Failed)
        {
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[save] the share's {owed.Coins} coins did not reach the backend; they are kept on this device and sent again after the next login"));
            return false;
        }

        OwedShares.Remove(owed.Id);
        Preferences.TrySave();
        Log.Info(outcome == ConditionalWriteResult.AlreadyApplied
            ? "[save] the backend already had this share's coins"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[save] share delivered with {owed.Coins} coins"));
        return true;
    }

    /// <summary>
    /// The ids this device still owes, read after a save (which takes in what another copy of the game on this data
    /// folder owes): none of them is dropped from the list of results the backend took.
    /// </summary>
    private static HashSet<int> StillOwed()
    {
        Preferences.TrySave();
        return OwedKeys.StillOwed();
    }

    /// <summary>
    /// A delivery's keys in the conditional write: the result's id in this device's list of results taken, and for a
    /// play the chart's record with the play applied.
    /// </summary>
    private sealed class DeliveryPart(ServerRhythmGameSaveDataRepository server, int id, IReadOnlySet<int> stillOwed, OwedResult? owed) : IConditionalWritePart
    {
        private readonly string _recordKey = owed is null ? string.Empty : ServerRhythmGameSaveDataSpecification.GetServerKey(owed.ChartId);
        private readonly string _deliveredKey = server.DeliveredKey;
        private RhythmGameSaveDataV2? _written;
        private string? _deliveredList;

        public IReadOnlyDictionary<string, long> ExpectedVersions
        {
            get
            {
                var expected = new Dictionary<string, long>(StringComparer.Ordinal) { [_deliveredKey] = server.DeliveredVersion };
                if (owed is not null)
                {
                    expected[_recordKey] = server.VersionOf(owed.ChartId);
                }

                return expected;
            }
        }

        public Dictionary<string, string>? Build()
        {
            if (server.IsDelivered(id))
            {
                return null;
            }

            _deliveredList = server.DeliveredWith(id, stillOwed);
            var data = new Dictionary<string, string>(StringComparer.Ordinal) { [_deliveredKey] = _deliveredList };
            if (owed is not null)
            {
                var stored = server.GetNullable(owed.ChartId) ?? RhythmGameSaveDataV2.CreateInitialSaveData(owed.ChartId);
                _written = RhythmGameSaveDataV2.Accumulate(stored, owed.Play);
                data[_recordKey] = _written.ToJson();
            }

            return data;
        }

        public void Refresh(IReadOnlyDictionary<string, UserDataRecord> current)
        {
            server.TakeDelivered(current.GetValueOrDefault(_deliveredKey));
            if (owed is null)
            {
                return;
            }

            if (current.TryGetValue(_recordKey, out var record) && record is not null)
            {
                try
                {
                    server.Update(owed.ChartId, RhythmGameSaveDataV2.FromJson(owed.ChartId, record.Value ?? string.Empty), record.Version);
                }
                catch (System.Text.Json.JsonException)
                {
                    // A stored record that cannot be read is replaced by the play applied to an empty one.
                    server.Update(owed.ChartId, null, record.Version);
                }
            }
            else
            {
                server.Update(owed.ChartId, null, 0);
            }
        }

        public void Written(IReadOnlyDictionary<string, long>? versions)
        {
            if (owed is not null)
            {
                server.Update(owed.ChartId, _written, versions?.GetValueOrDefault(_recordKey) ?? server.VersionOf(owed.ChartId));
            }

            server.TakeDelivered(new UserDataRecord
            {
                Value = _deliveredList ?? string.Empty,
                Version = versions?.GetValueOrDefault(_deliveredKey) ?? server.DeliveredVersion,
            });
        }
    }

    private static async Task<bool> PostRankingAsync(MusicMaster music, ChartMaster chart, int value)
    {
        if (await ServerService.SaveRankingScoreAsync(music, chart, value))
        {
            PendingScoreUploads.SettleRanking(chart.Id, value);
            return true;
        }

        PendingScoreUploads.MarkRanking(chart.Id, value);
        return false;
    }

    private async Task<bool> UploadRecordAsync(ChartId chartId, RhythmGameSaveDataV2 record)
    {
        var localBefore = _local.GetNullable(chartId);
        if (!await ServerService.SaveScoreAsync(chartId, record))
        {
            PendingScoreUploads.MarkRecord(chartId);
            Preferences.Save();
            Log.Warning("[save] chart " + chartId + ": the record did not reach the backend; it is sent again after the next login");
            return false;
        }

        _server.Update(chartId, record);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[save] chart {chartId}: record uploaded (play count {record.PlayCount}, best score {record.BestScore})"));

        // A play saved while this upload was on its way owes its own upload: its mark stays.
        if (ReferenceEquals(_local.GetNullable(chartId), localBefore))
        {
            PendingScoreUploads.ClearRecord(chartId);
        }

        return true;
    }

    private async Task<bool> PostRateAsync(RateValue rate, UserService userService)
    {
        var sent = await ServerService.SaveRateAsync(rate, userService, this);
        if (!sent)
        {
            PendingScoreUploads.MarkRate();
            Preferences.Save();
            Log.Warning("[save] the rate and card did not reach the backend; they are sent again after the next login");
        }
        else
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[save] rate {rate.X100IntValue} and card uploaded"));
            if (rate == GetRate())
            {
                PendingScoreUploads.ClearRate();
            }
        }

        return sent;
    }
}

/// <summary>How a result was kept: written on the device, and taken by the backend.</summary>
public sealed record ResultSaveOutcome(bool KeptOnDevice, bool Delivered)
{
    /// <summary>False when the play is in memory only: neither the device nor the backend has it.</summary>
    public bool IsKept => KeptOnDevice || Delivered;
}
