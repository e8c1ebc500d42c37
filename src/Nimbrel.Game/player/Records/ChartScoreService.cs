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
/// store) and a backend copy; every read joins the two. A new result is saved on the device at once and uploaded in
/// the background; an upload that fails is marked and sent again by <see cref="UploadPendingAsync"/> after the next
/// login, so no result is lost while the backend cannot be reached.
/// </summary>
public sealed class ChartScoreService : IReadOnlyChartScoreService
{
    private readonly LocalRhythmGameSaveDataRepository _local;
    private readonly ServerRhythmGameSaveDataRepository _server;
    private readonly ReactiveProperty<RateValue> _rate = new(RateValue.Zero);
    private Task _lastUpload = Task.CompletedTask;

    public ChartScoreService(LocalRhythmGameSaveDataRepository local, ServerRhythmGameSaveDataRepository server)
    {
        _local = local ?? throw new ArgumentNullException(nameof(local));
        _server = server ?? throw new ArgumentNullException(nameof(server));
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
        var local = _local.GetNullable(chartId);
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
    /// posted in the background (the ranking value of a Wizard or Boundary play, the record, the rate and card).
    /// An auto play is remembered as the latest result and nothing else.
    /// </summary>
    public void SaveScore(IReadOnlyRhythmGameResultModel result, UserService userService)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(userService);
        LatestPlayedResult = result;
        if (result.IsAutoPlayed)
        {
            return;
        }

        var chartModel = result.ChartModel;
        var chart = chartModel.ChartMaster;
        var chartId = chart.Id;
        var record = GetSaveData(chartId).WithResult(result);
        int? rankingValue = chart.Difficulty is ChartDifficulty.Wizard or ChartDifficulty.Boundary
            ? ScoreRankingSpecification.GetRankingValue(result.ExScore, result.GetScore())
            : null;

        // The mark goes to disk with the record: whatever happens to the upload, the play is kept and owed.
        PendingScoreUploads.MarkRecord(chartId);
        PendingScoreUploads.MarkRate();
        record.SaveToLocal();
        _local.Update(chartId, record);

        var upload = UploadPlayAsync(chartModel.MusicMaster, chart, record, rankingValue, userService);
        _lastUpload = upload;
        upload.Forget("uploading a play's record");
    }

    /// <summary>
    /// Sends what earlier plays still owe the backend (records, ranking values, the rate and card). The login calls
    /// it after it has filled the backend copies, so each record is joined with the backend's before it is sent.
    /// True when nothing is owed any more.
    /// </summary>
    public async Task<bool> UploadPendingAsync(UserService userService)
    {
        ArgumentNullException.ThrowIfNull(userService);
        var allSent = true;
        foreach (var chart in ChartMaster.GetAll(false).ToList())
        {
            if (PendingScoreUploads.TryGetRanking(chart.Id, out var value) && MusicMaster.TryGet(chart.MusicId, out var music))
            {
                allSent &= await PostRankingAsync(music!, chart, value);
            }

            if (PendingScoreUploads.IsRecordPending(chart.Id))
            {
                if (_local.GetNullable(chart.Id) is null)
                {
                    // Nothing on the device to send (its record could not be read): the backend copy stands.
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
        || ChartMaster.GetAll(false).Any(c => PendingScoreUploads.IsRecordPending(c.Id) || PendingScoreUploads.TryGetRanking(c.Id, out _));

    private async Task UploadPlayAsync(MusicMaster music, ChartMaster chart, RhythmGameSaveDataV2 record, int? rankingValue, UserService userService)
    {
        if (rankingValue is { } value)
        {
            await PostRankingAsync(music, chart, value);
        }

        await UploadRecordAsync(chart.Id, record);
        await PostRateAsync(UpdateRate(), userService);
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
