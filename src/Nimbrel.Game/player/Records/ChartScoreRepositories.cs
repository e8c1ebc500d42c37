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
        OwedShares.DeleteAll();
    }
}

/// <summary>The backend copies of the chart records: as read at login, or as this process last stored them there.</summary>
public sealed class ServerRhythmGameSaveDataRepository
{
    /// <summary>
    /// The results every device of the account had taken, as older versions of the game kept them in one list of the
    /// last 64. Still read (a result in it is never counted again), no longer written.
    /// </summary>
    public const string DeliveredResultsKey = "DELIVERED_RESULT_IDS";

    /// <summary>Each device keeps the results it had taken under this prefix and its device number.</summary>
    public const string DeviceDeliveredResultsPrefix = "DELIVERED_RESULT_IDS_";

    /// <summary>The preferences key of this device's number (made once, shared by copies of the game on one folder).</summary>
    public const string DeviceNumberKey = "RESULT_DEVICE_NUMBER";

    /// <summary>
    /// How many of its results a device's list keeps besides those the device still owes: a result still owed (the
    /// game stopped after the backend took it, before the device forgot it) stays in the list however many follow.
    /// </summary>
    public const int MaxDeliveredResults = 64;

    private readonly Dictionary<ChartId, RhythmGameSaveDataV2> _records = new();
    private readonly Dictionary<ChartId, long> _versions = new();
    private readonly int _maxDelivered;
    private readonly HashSet<int> _deliveredElsewhere = [];
    private List<int> _delivered = [];
    private long _deliveredVersion;
    private string? _deliveredKey;

    public ServerRhythmGameSaveDataRepository()
        : this(MaxDeliveredResults)
    {
    }

    /// <summary>A repository whose device list keeps <paramref name="maxDeliveredResults"/> ids besides those still owed.</summary>
    public ServerRhythmGameSaveDataRepository(int maxDeliveredResults)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDeliveredResults, 1);
        _maxDelivered = maxDeliveredResults;
    }

    public int Count => _records.Count;

    /// <summary>The backend key of the results this device had taken.</summary>
    public string DeliveredKey => _deliveredKey ??= DeviceDeliveredResultsPrefix
        + Preferences.GetOrAddInt(DeviceNumberKey, static () => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue))
            .ToString(CultureInfo.InvariantCulture);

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
        _deliveredElsewhere.Clear();
        if (userData is null)
        {
            return;
        }

        var ownKey = DeliveredKey;
        foreach (var (key, record) in userData)
        {
            if (key == ownKey)
            {
                TakeDelivered(record);
            }
            else if (key.StartsWith(DeliveredResultsKey, StringComparison.Ordinal))
            {
                // The old shared list and the lists of the account's other devices.
                _deliveredElsewhere.UnionWith(ParseIds(record?.Value));
            }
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

    /// <summary>Whether the backend has taken the result with this id (from this device or, by an older list, any).</summary>
    public bool IsDelivered(int resultId) => _delivered.Contains(resultId) || _deliveredElsewhere.Contains(resultId);

    /// <summary>The version of this device's list as last read or written (0: none stored).</summary>
    public long DeliveredVersion => _deliveredVersion;

    /// <summary>
    /// This device's list with the result added. Past its bound (<see cref="MaxDeliveredResults"/>) the oldest ids are dropped,
    /// except those in <paramref name="stillOwed"/> (results the device still holds as owed, which it may send
    /// again): however many results follow, one of them is never counted twice.
    /// </summary>
    public string DeliveredWith(int resultId, IReadOnlySet<int> stillOwed)
    {
        ArgumentNullException.ThrowIfNull(stillOwed);
        var ids = _delivered.Where(id => id != resultId).Append(resultId).ToList();
        var excess = ids.Count - _maxDelivered;
        for (var i = 0; excess > 0 && i < ids.Count - 1;)
        {
            if (stillOwed.Contains(ids[i]))
            {
                i++;
                continue;
            }

            ids.RemoveAt(i);
            excess--;
        }

        return string.Join(",", ids.Select(id => id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>This device's list of results taken, as read or written just now (null: none stored).</summary>
    public void TakeDelivered(UserDataRecord? record)
    {
        _delivered = ParseIds(record?.Value);
        _deliveredVersion = record?.Version ?? 0;
    }

    private static List<int> ParseIds(string? list)
    {
        var ids = new List<int>();
        foreach (var part in (list ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    /// <summary>Forgets the backend copies (account deletion, a new account).</summary>
    public void Reset()
    {
        _records.Clear();
        _versions.Clear();
        _delivered = [];
        _deliveredVersion = 0;
        _deliveredElsewhere.Clear();
        _deliveredKey = null;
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
