using System.Globalization;
using System.Text.Json;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>The backend's user-data keys of the chart records.</summary>
public static class ServerRhythmGameSaveDataSpecification
{
    public const string ServerKeyPrefix = "CHART_SCORE_";

    public static string GetServerKey(ChartId chartId)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        return ServerKeyPrefix + chartId.Value.ToString("D6", CultureInfo.InvariantCulture);
    }
}

/// <summary>The device copies of the chart records, read from the preferences store at boot.</summary>
public sealed class LocalRhythmGameSaveDataRepository
{
    private readonly Dictionary<ChartId, RhythmGameSaveDataV2> _records = new();

    public int Count => _records.Count;

    /// <summary>
    /// Reads the record of every enabled chart. A record whose text cannot be read is logged with its text and
    /// skipped (its text stays in the store until the chart is played again): one broken record never stops boot.
    /// </summary>
    public void Load()
    {
        _records.Clear();
        foreach (var chart in ChartMaster.GetAll(false))
        {
            try
            {
                if (RhythmGameSaveDataV2.TryLoadFromLocal(chart.Id, out var record))
                {
                    _records[chart.Id] = record!;
                }
            }
            catch (JsonException e)
            {
                var key = RhythmGameSaveDataV2.GetLocalSaveDataKey(chart.Id);
                Log.Error("[save] the record under " + key + " cannot be read and is skipped (" + e.Message + "): " + Preferences.GetString(key));
            }
        }
    }

    public RhythmGameSaveDataV2? GetNullable(ChartId chartId) => _records.GetValueOrDefault(chartId);

    public void Update(ChartId chartId, RhythmGameSaveDataV2 saveData)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        _records[chartId] = saveData ?? throw new ArgumentNullException(nameof(saveData));
    }

    /// <summary>Empties the repository and deletes every enabled chart's record (and upload mark) from the store.</summary>
    public void DeleteAll()
    {
        _records.Clear();
        foreach (var chart in ChartMaster.GetAll(false))
        {
            RhythmGameSaveDataV2.DeleteLocal(chart.Id);
            PendingScoreUploads.Delete(chart.Id);
        }

        OwedResults.DeleteAll();
    }
}

/// <summary>The backend copies of the chart records: as read at login, or as this process last stored them there.</summary>
public sealed class ServerRhythmGameSaveDataRepository
{
    /// <summary>The ids of the last results the backend took, so that a result sent twice is counted once.</summary>
    public const string DeliveredResultsKey = "DELIVERED_RESULT_IDS";

    /// <summary>How many result ids the backend keeps (a result is owed only until its next login or two).</summary>
    public const int MaxDeliveredResults = 64;

    private readonly Dictionary<ChartId, RhythmGameSaveDataV2> _records = new();
    private readonly Dictionary<ChartId, long> _versions = new();
    private List<int> _delivered = [];
    private long _deliveredVersion;

    public int Count => _records.Count;

    /// <summary>
    /// Replaces the copies with the login's user data: every "CHART_SCORE_" key followed by a chart id. A key or a
    /// value that cannot be read is logged and skipped; it never stops the login.
    /// </summary>
    public void UpdateAll(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        _records.Clear();
        _versions.Clear();
        _delivered = [];
        _deliveredVersion = 0;
        if (userData is null)
        {
            return;
        }

        if (userData.TryGetValue(DeliveredResultsKey, out var delivered) && delivered is not null)
        {
            TakeDelivered(delivered);
        }

        foreach (var (key, record) in userData)
        {
            if (!key.StartsWith(ServerRhythmGameSaveDataSpecification.ServerKeyPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            var idText = key[ServerRhythmGameSaveDataSpecification.ServerKeyPrefix.Length..];
            if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                Log.Warning("[save] the backend key " + key + " names no chart and is skipped");
                continue;
            }

            try
            {
                var chartId = new ChartId(id);
                _records[chartId] = RhythmGameSaveDataV2.FromJson(chartId, record?.Value ?? string.Empty);
                _versions[chartId] = record?.Version ?? 0;
            }
            catch (JsonException e)
            {
                Log.Error("[save] the backend record under " + key + " cannot be read and is skipped (" + e.Message + ")");
            }
        }
    }

    public RhythmGameSaveDataV2? GetNullable(ChartId chartId) => _records.GetValueOrDefault(chartId);

    public void Update(ChartId chartId, RhythmGameSaveDataV2 saveData)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        _records[chartId] = saveData ?? throw new ArgumentNullException(nameof(saveData));
    }

    /// <summary>The backend's version of the chart's record as last read or written (0: none stored, or not known).</summary>
    public long VersionOf(ChartId chartId) => _versions.GetValueOrDefault(chartId);

    /// <summary>The backend's record of the chart as read just now, with its version (null: none stored).</summary>
    public void Update(ChartId chartId, RhythmGameSaveDataV2? saveData, long version)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        if (saveData is null)
        {
            _records.Remove(chartId);
        }
        else
        {
            _records[chartId] = saveData;
        }

        _versions[chartId] = version;
    }

    /// <summary>Whether the backend has taken the result with this id.</summary>
    public bool IsDelivered(int resultId) => _delivered.Contains(resultId);

    public long DeliveredVersion => _deliveredVersion;

    /// <summary>The stored list of result ids with this one added (the oldest dropped past the bound).</summary>
    public string DeliveredWith(int resultId)
    {
        var ids = _delivered.Where(id => id != resultId).Append(resultId).TakeLast(MaxDeliveredResults);
        return string.Join(",", ids.Select(id => id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The backend's list of results taken, as read or written just now (null: none stored).</summary>
    public void TakeDelivered(UserDataRecord? record)
    {
        _delivered = [];
        _deliveredVersion = record?.Version ?? 0;
        foreach (var part in (record?.Value ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                _delivered.Add(id);
            }
        }
    }

    /// <summary>Forgets the backend copies (account deletion, a new account).</summary>
    public void Reset()
    {
        _records.Clear();
        _versions.Clear();
        _delivered = [];
        _deliveredVersion = 0;
    }
}

/// <summary>
/// What a play still owes the backend, kept in the preferences store beside the chart's record so that it survives
/// a restart: the record itself, the best ranking value not yet posted, and whether the rate and card are stale.
/// A mark is set before the upload starts and cleared only once the backend has taken it.
/// </summary>
internal static class PendingScoreUploads
{
    public const string RecordKeyFormat = "CHART_SCORE_V2_{0:D6}_UPLOAD_PENDING";
    public const string RankingKeyFormat = "CHART_SCORE_V2_{0:D6}_RANKING_PENDING";
    public const string RateKey = "RATE_UPLOAD_PENDING";

    public static bool IsRecordPending(ChartId chartId) => Preferences.HasKey(RecordKey(chartId));

    /// <summary>Marks the record as owed (the caller saves the store).</summary>
    public static void MarkRecord(ChartId chartId) => Preferences.SetInt(RecordKey(chartId), 1);

    public static void ClearRecord(ChartId chartId) => Delete(RecordKey(chartId));

    public static bool TryGetRanking(ChartId chartId, out int value)
    {
        var key = RankingKey(chartId);
        value = Preferences.GetInt(key);
        return Preferences.HasKey(key);
    }

    /// <summary>Keeps the higher of the value already owed and this one (the board keeps a player's best).</summary>
    public static void MarkRanking(ChartId chartId, int value, bool save = true)
    {
        if (!TryGetRanking(chartId, out var owed) || owed < value)
        {
            Preferences.SetInt(RankingKey(chartId), value);
        }

        if (save)
        {
            Preferences.Save();
        }
    }

    /// <summary>A posted value settles what is owed unless a higher value is still owed.</summary>
    public static void SettleRanking(ChartId chartId, int postedValue)
    {
        if (TryGetRanking(chartId, out var owed) && owed <= postedValue)
        {
            Delete(RankingKey(chartId));
        }
    }

    public static bool IsRatePending => Preferences.HasKey(RateKey);

    /// <summary>Marks the rate and card as owed (the caller saves the store).</summary>
    public static void MarkRate() => Preferences.SetInt(RateKey, 1);

    public static void ClearRate() => Delete(RateKey);

    /// <summary>Forgets every mark of a chart (the store is not saved here).</summary>
    public static void Delete(ChartId chartId)
    {
        Preferences.DeleteKey(RecordKey(chartId));
        Preferences.DeleteKey(RankingKey(chartId));
    }

    private static void Delete(string key)
    {
        if (Preferences.HasKey(key))
        {
            Preferences.DeleteKey(key);
            Preferences.Save();
        }
    }

    private static string RecordKey(ChartId chartId) => string.Format(CultureInfo.InvariantCulture, RecordKeyFormat, chartId.Value);

    private static string RankingKey(ChartId chartId) => string.Format(CultureInfo.InvariantCulture, RankingKeyFormat, chartId.Value);
}
