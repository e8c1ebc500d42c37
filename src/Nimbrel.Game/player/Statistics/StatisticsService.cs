using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>The player's counters that are not scores, as achievement conditions read them.</summary>
public interface IReadOnlyStatisticsEntity
{
    int TotalRhythmGameResultShareCount { get; }

    int TotalLoginCount { get; }

    int ConsecutiveLoginCount { get; }

    int MaxConsecutiveLoginCount { get; }
}

/// <summary>Login days and result shares, kept as one JSON record under "STATISTICS" in the backend's user data.</summary>
public sealed class StatisticsRepository
{
    public const string Key = "STATISTICS";

    public StatisticsEntity Statistics { get; private set; } = StatisticsEntity.CreateInitial();

    /// <summary>Takes the login's copy when there is one; a copy that cannot be read is logged and skipped.</summary>
    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        if (userData is null || !userData.TryGetValue(Key, out var record))
        {
            return;
        }

        try
        {
            Statistics = SaveDataJson.Read<StatisticsEntity>(record?.Value ?? string.Empty);
        }
        catch (JsonException e)
        {
            Log.Error("[statistics] the backend record cannot be read and is skipped (" + Log.Clip(e.Message) + ")");
        }
    }

    /// <summary>Forgets the counters in memory (account deletion, a new account).</summary>
    public void Reset() => Statistics = StatisticsEntity.CreateInitial();

    /// <summary>True when this day has been counted already.</summary>
    public bool IsCounted(string dayKey) => string.Equals(Statistics.LatestLoginDayKey, dayKey, StringComparison.Ordinal);

    /// <summary>Counts a login day: false at once for a day already counted, else the write's success.</summary>
    public Task<bool> LoginAsync(string dayKey) =>
        IsCounted(dayKey) ? Task.FromResult(false) : UpdateAsync(Statistics.WithLogin(dayKey));

    public Task<bool> RhythmGameResultShareAsync() => UpdateAsync(Statistics.WithRhythmGameResultShare());

    /// <summary>Writes the record to the backend; it becomes the current one only when the write succeeded.</summary>
    public async Task<bool> UpdateAsync(StatisticsEntity statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (!await ServerService.UpdateUserDataAsync(Key, SaveDataJson.Write(statistics)))
        {
            return false;
        }

        Statistics = statistics;
        return true;
    }

    public sealed class StatisticsEntity : IReadOnlyStatisticsEntity
    {
        [JsonInclude, JsonPropertyName("_totalRhythmGameResultShareCount"), JsonPropertyOrder(0)]
        public int TotalRhythmGameResultShareCount { get; private set; }

        [JsonInclude, JsonPropertyName("_totalLoginCount"), JsonPropertyOrder(1)]
        public int TotalLoginCount { get; private set; }

        [JsonInclude, JsonPropertyName("_consecutiveLoginCount"), JsonPropertyOrder(2)]
        public int ConsecutiveLoginCount { get; private set; }

        [JsonInclude, JsonPropertyName("_maxConsecutiveLoginCount"), JsonPropertyOrder(3)]
        public int MaxConsecutiveLoginCount { get; private set; }

        [JsonInclude, JsonPropertyName("_latestLoginDayKey"), JsonPropertyOrder(4)]
        public string? LatestLoginDayKey { get; private set; } = string.Empty;

        public static StatisticsEntity CreateInitial() => new();

        internal static StatisticsEntity Create(int shares, int total, int consecutive, int maxConsecutive, string latestLoginDayKey) => new()
        {
            TotalRhythmGameResultShareCount = shares,
            TotalLoginCount = total,
            ConsecutiveLoginCount = consecutive,
            MaxConsecutiveLoginCount = maxConsecutive,
            LatestLoginDayKey = latestLoginDayKey,
        };

        /// <summary>
        /// One more login day: the run grows when the day follows the last counted one (or none was counted), else
        /// it restarts at 1; a stored day that is not a date also restarts it.
        /// </summary>
        public StatisticsEntity WithLogin(string dayKey)
        {
            var consecutive = string.IsNullOrEmpty(LatestLoginDayKey) || DaysBetween(LatestLoginDayKey, dayKey) == 1
                ? ConsecutiveLoginCount + 1
                : 1;
            return Create(
                TotalRhythmGameResultShareCount,
                TotalLoginCount + 1,
                consecutive,
                Math.Max(MaxConsecutiveLoginCount, consecutive),
                dayKey);
        }

        public StatisticsEntity WithRhythmGameResultShare() => Create(
            TotalRhythmGameResultShareCount + 1,
            TotalLoginCount,
            ConsecutiveLoginCount,
            MaxConsecutiveLoginCount,
            LatestLoginDayKey ?? string.Empty);

        private static int? DaysBetween(string from, string to) =>
            TimeSyncService.TryParseDayKey(from, out var a) && TimeSyncService.TryParseDayKey(to, out var b) ? (b - a).Days : null;
    }
}

/// <summary>The login-day and share checks, each followed by the achievement check of its counter.</summary>
public sealed class StatisticsService
{
    /// <summary>Home and music select both check on opening; checks this close together are one check.</summary>
    public static readonly TimeSpan LoginCheckHold = TimeSpan.FromSeconds(30);

    private readonly StatisticsRepository _repository;
    private readonly TimeProvider _clock;
    private Task<bool>? _latestCheck;
    private long _latestCheckTimestamp;

    /// <summary>A service on the device's clock.</summary>
    public StatisticsService(StatisticsRepository repository)
        : this(repository, TimeProvider.System)
    {
    }

    /// <summary>A service on the given clock (its monotonic timestamps hold the login checks).</summary>
    public StatisticsService(StatisticsRepository repository, TimeProvider clock)
    {
        _repository = repository ?? throw new ArgumentNullException(nameof(repository));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData) => _repository.Initialize(userData);

    /// <summary>Forgets the counters and the hold of the last check.</summary>
    public void Reset()
    {
        _repository.Reset();
        _latestCheck = null;
    }

    /// <summary>
    /// Counts today's login day once per day key. False when the server time or the write failed (the day is tried
    /// again at the next check); a check within 30 seconds of the last one gives that check's answer without
    /// any request.
    /// </summary>
    public Task<bool> CheckLoginAsync(IAchievementProgressChecks achievementService)
    {
        ArgumentNullException.ThrowIfNull(achievementService);
        var now = _clock.GetTimestamp();
        if (_latestCheck is { } latest && _clock.GetElapsedTime(_latestCheckTimestamp, now) < LoginCheckHold)
        {
            return latest;
        }

        _latestCheckTimestamp = now;
        _latestCheck = CountLoginDayAsync(achievementService);
        return _latestCheck;
    }

    /// <summary>Counts a result share; the share achievements are checked only when the count was stored.</summary>
    public Task<bool> CheckRhythmGameResultShare(IAchievementProgressChecks achievementService)
    {
        ArgumentNullException.ThrowIfNull(achievementService);
        return CountShareAsync(achievementService);
    }

    private async Task<bool> CountLoginDayAsync(IAchievementProgressChecks achievementService)
    {
        if (!await TimeSyncService.SyncAsync())
        {
            return false;
        }

        var dayKey = TimeSyncService.UtcToDayKey(TimeSyncService.UtcNow);
        if (_repository.IsCounted(dayKey))
        {
            return true;
        }

        if (!await _repository.LoginAsync(dayKey))
        {
            return false;
        }

        await achievementService.CheckLoginAsync(_repository.Statistics);
        return true;
    }

    private async Task<bool> CountShareAsync(IAchievementProgressChecks achievementService)
    {
        if (!await _repository.RhythmGameResultShareAsync())
        {
            return false;
        }

        await achievementService.CheckRhythmGameResultShare(_repository.Statistics);
        return true;
    }
}

/// <summary>The backend's statistics of the player as the login received them.</summary>
public sealed class PlayerStatisticsRepository
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public void UpdateAll(IEnumerable<StatisticValue>? statistics)
    {
        _values.Clear();
        foreach (var statistic in statistics ?? [])
        {
            _values[statistic.StatisticName] = statistic.Value;
        }
    }

    public IReadOnlyDictionary<string, int> FetchAll() => _values;
}

/// <summary>The play-result event of the analytics hook; nothing calls it, and it only writes a debug line.</summary>
public sealed class AnalyticsService
{
    public const string RhythmGameResultEventName = "rhythm_game_result";

    public void RhythmGameResult(OrvenelRhythmGameSaveData saveData, OptionModel option)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        ArgumentNullException.ThrowIfNull(option);
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"[analytics] {RhythmGameResultEventName} best_score={saveData.BestScore} is_perfect={saveData.IsPerfect} max_combo={saveData.MaxCombo} play_count={saveData.PlayCount} is_full_combo={saveData.IsFullCombo} high-speed={option.OldNotesSpeed.CurrentValue}"));
    }
}
