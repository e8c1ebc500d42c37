using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;
using R3;

namespace Nimbrel;

/// <summary>A daily bonus as the backend keeps it: the last day it was used, uses that day, uses ever.</summary>
public sealed class CoinBonusInfo
{
    public static readonly CoinBonusInfo None = new(string.Empty, 0, 0);

    public CoinBonusInfo(string latestUseDay, int count, int totalCount)
    {
        LatestUseDay = latestUseDay ?? string.Empty;
        Count = count;
        TotalCount = totalCount;
    }

    [JsonConstructor]
    private CoinBonusInfo()
        : this(string.Empty, 0, 0)
    {
    }

    [JsonInclude, JsonPropertyName("_latestUseDay"), JsonPropertyOrder(0)]
    public string LatestUseDay { get; private set; }

    [JsonInclude, JsonPropertyName("_count"), JsonPropertyOrder(1)]
    public int Count { get; private set; }

    [JsonInclude, JsonPropertyName("_totalCount"), JsonPropertyOrder(2)]
    public int TotalCount { get; private set; }

    public string ToJson() => SaveDataJson.Write(this);

    public static CoinBonusInfo FromJson(string json) => SaveDataJson.Read<CoinBonusInfo>(json);
}

public static class CoinBonusCountInfoExtensions
{
    extension(CoinBonusCountInfo)
    {
        /// <summary>No counter: an empty day key and all counts 0.</summary>
        public static CoinBonusCountInfo None => new(string.Empty, 0, 0, 0);
    }

    extension(CoinBonusCountInfo info)
    {
        public int Remain => info.Max - info.TodayCount;

        public bool CanUse => info.Remain > 0;

        /// <summary>The same day and maximum, one more use today and ever.</summary>
        public CoinBonusCountInfo WithUsed() => info with { TodayCount = info.TodayCount + 1, TotalCount = info.TotalCount + 1 };

        /// <summary>The stored record of the counter; a counter without a day fails.</summary>
        public CoinBonusInfo Serialize()
        {
            if (string.IsNullOrEmpty(info.DayKey))
            {
                throw new InvalidOperationException();
            }

            return new CoinBonusInfo(info.DayKey, info.TodayCount, info.TotalCount);
        }
    }
}

/// <summary>
/// The achievement checks that coin and statistics changes start. The achievement service implements it; until
/// it is registered nothing is checked.
/// </summary>
public interface IAchievementProgressChecks
{
    Task CheckAddCoinAsync(int addAmount, int addedTotalCoin);

    Task CheckUseCoinAsync(int useAmount, int totalUsedCoin);

    Task CheckLoginAsync(IReadOnlyStatisticsEntity statistics);

    Task CheckRhythmGameResultShare(IReadOnlyStatisticsEntity statistics);
}

/// <summary>
/// The coin balance and the all-time total, with the daily bonuses of plays (the first 5 each day pay 50 extra)
/// and shares (the first 3 each day pay 15). The backend is written first; memory changes only once it has
/// accepted the write. Operations run one at a time, each from the values the previous one left. Every write is
/// conditional on the versions of "COIN" and "TOTAL_COIN" last read: when another device on the account wrote
/// first, the backend answers with the stored values and the operation is applied to them and written again, so no
/// gain or spend of either device is lost or counted twice.
/// </summary>
public sealed class CoinService
{
    public const string CoinKey = "COIN";
    public const string TotalCoinKey = "TOTAL_COIN";
    public const string CoinBonusRhythmGameKey = "COIN_BONUS_RHYTHM_GAME";
    public const string CoinBonusShareKey = "COIN_BONUS_SHARE";
    public const int MaxRhythmGameCoinBonusCount = 5;
    public const int MaxShareCoinBonusCount = 3;
    public const int RhythmGameBonusCoin = 50;
    public const int ShareBonusCoin = 15;

    private readonly IAchievementProgressChecks? _achievementChecks;
    private readonly ReactiveProperty<int> _coin = new(0);
    private readonly ReactiveProperty<int> _totalCoin = new(0);
    private readonly SemaphoreSlim _gate = new(1, 1);
    private CoinBonusInfo _rhythmGameCoinBonusInfo = CoinBonusInfo.None;
    private CoinBonusInfo _shareCoinBonusInfo = CoinBonusInfo.None;

    // The backend's versions of "COIN" and "TOTAL_COIN" as last read or written: every coin write is made on the
    // condition that they are still the stored ones, so two devices on one account never lose each other's coins.
    private long _coinVersion;
    private long _totalCoinVersion;

    /// <summary>How often a coin write that another device overtook is read again and repeated.</summary>
    public const int MaxStaleRetries = 8;

    public CoinService(IAchievementProgressChecks? achievementChecks = null)
    {
        _achievementChecks = achievementChecks;
    }

    public ReadOnlyReactiveProperty<int> Coin => _coin;

    public ReadOnlyReactiveProperty<int> TotalCoin => _totalCoin;

    /// <summary>The balance as the unlock dialog reads it.</summary>
    public Dialog.ICoinBalance Balance => new CoinBalance(this);

    private sealed class CoinBalance(CoinService coins) : Dialog.ICoinBalance
    {
        public int Coin => coins.Coin.CurrentValue;
    }

    /// <summary>
    /// Takes the coins and bonuses from the login's user data; absent keys leave the values as they are. A value
    /// that cannot be read is logged and skipped: it never stops the login.
    /// </summary>
    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        if (userData is null)
        {
            return;
        }

        if (TryReadBonus(userData, CoinBonusRhythmGameKey, out var play))
        {
            _rhythmGameCoinBonusInfo = play;
        }

        if (TryReadBonus(userData, CoinBonusShareKey, out var share))
        {
            _shareCoinBonusInfo = share;
        }

        if (TryReadCount(userData, CoinKey, out var coin))
        {
            _coin.Value = coin;
        }

        if (TryReadCount(userData, TotalCoinKey, out var total))
        {
            _totalCoin.Value = total;
        }

        _coinVersion = VersionOf(userData, CoinKey);
        _totalCoinVersion = VersionOf(userData, TotalCoinKey);

        Engine.Log.Info("[coins] balance " + _coin.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " at login");
    }

    /// <summary>Account deletion: no coins and no bonuses used; the all-time total stays until it is next set.</summary>
    public void Reset()
    {
        _rhythmGameCoinBonusInfo = CoinBonusInfo.None;
        _shareCoinBonusInfo = CoinBonusInfo.None;
        _coin.Value = 0;
        _coinVersion = 0;
        _totalCoinVersion = 0;
    }

    public CoinBonusCountInfo GetRhythmGameBonusCountInfo(DateTime utcNow) => CountInfo(_rhythmGameCoinBonusInfo, utcNow, MaxRhythmGameCoinBonusCount);

    public CoinBonusCountInfo GetShareBonusCountInfo(DateTime utcNow) => CountInfo(_shareCoinBonusInfo, utcNow, MaxShareCoinBonusCount);

    /// <summary>The coins of a play without bonus: 10, x1.2 at rank S or higher, x1.5 for a full combo, rounded down.</summary>
    public static int GetRhythmGameBaseCoin(IReadOnlyRhythmGameResultModel result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var factor = ScoreRankExtensions.FromScore(result.GetScore()) >= ScoreRank.S ? 1.2f : 1f;
        if (result.IsFullCombo)
        {
            factor *= 1.5f;
        }

        return (int)MathF.Floor(factor * 10f);
    }

    /// <summary>
    /// Pays a play: the base coins, plus 50 while the play's counter has a bonus left (the counter is the one music
    /// select handed the play, so the day is the day the screen opened). A failed bonus write pays nothing.
    /// </summary>
    public async Task<bool> AddRhythmGameAsync(CoinBonusCountInfo coinBonusCountInfo, IReadOnlyRhythmGameResultModel resultModel)
    {
        var baseCoin = GetRhythmGameBaseCoin(resultModel);
        if (!coinBonusCountInfo.CanUse)
        {
            return await AddAsync(baseCoin);
        }

        var used = coinBonusCountInfo.WithUsed().Serialize();
        var amount = RhythmGameBonusCoin + baseCoin;
        var ok = await AddWithAsync(amount, CoinBonusRhythmGameKey, used, null);
        if (ok)
        {
            _rhythmGameCoinBonusInfo = used;
        }

        return ok;
    }

    /// <summary>
    /// What a play pays, without paying it: the base coins plus 50 while the counter has a bonus left, with the bonus
    /// record to store (null when no bonus is used). The result screen keeps it on the device with the play's record
    /// and pays it together with the record.
    /// </summary>
    public static (int Amount, CoinBonusInfo? Bonus) RhythmGamePayment(CoinBonusCountInfo coinBonusCountInfo, IReadOnlyRhythmGameResultModel resultModel)
    {
        var baseCoin = GetRhythmGameBaseCoin(resultModel);
        return coinBonusCountInfo.CanUse
            ? (RhythmGameBonusCoin + baseCoin, coinBonusCountInfo.WithUsed().Serialize())
            : (baseCoin, null);
    }

    /// <summary>Pays a share while the counter has a bonus left; gives the counter after it (unchanged when nothing was paid).</summary>
    public async Task<(bool IsSuccess, CoinBonusCountInfo CountInfo)> AddShareAsync(CoinBonusCountInfo coinBonusCountInfo)
    {
        if (!coinBonusCountInfo.CanUse)
        {
            return (true, coinBonusCountInfo);
        }

        var next = coinBonusCountInfo.WithUsed();
        var record = next.Serialize();
        var ok = await AddWithAsync(ShareBonusCoin, CoinBonusShareKey, record, null);
        if (!ok)
        {
            return (false, coinBonusCountInfo);
        }

        _shareCoinBonusInfo = record;
        return (true, next);
    }

    /// <summary>
    /// The share bonus record of a share kept on the device and not yet delivered: the day's counter moves on at once,
    /// so the same bonus is not paid twice while its coins are on their way.
    /// </summary>
    internal void NoteShareBonus(CoinBonusInfo bonus) => _shareCoinBonusInfo = bonus ?? throw new ArgumentNullException(nameof(bonus));

    /// <summary>Adds coins without bonus bookkeeping; a negative amount is refused.</summary>
    public Task<bool> AddAsync(int amount) => AddAsync(amount, null);

    /// <summary>
    /// Adds coins and writes <paramref name="alsoWrite"/> in the same backend request, so the coins and what they
    /// go with (a grant's done-mark) are stored together or not at all.
    /// </summary>
    public Task<bool> AddAsync(int amount, IReadOnlyDictionary<string, string>? alsoWrite) =>
        AddWithAsync(amount, null, null, alsoWrite);

    /// <summary>Spends coins; a spend above the balance (or negative) is refused and nothing is written.</summary>
    public Task<bool> UseAsync(int amount) => UseAsync(amount, null);

    /// <summary>
    /// Spends coins and writes <paramref name="delivery"/> (what they buy) in the same backend request: the
    /// purchase is stored whole or not at all, so nothing is delivered unpaid and nothing is paid for undelivered.
    /// </summary>
    public async Task<bool> UseAsync(int amount, IReadOnlyDictionary<string, string>? delivery)
    {
        await _gate.WaitAsync();
        try
        {
            if (amount < 0 || amount > _coin.Value)
            {
                return false;
            }

            // A spend is applied to the stored balance: when another device changed it first, the balance is read
            // again and the spend made from it (or refused when it no longer covers the price).
            if (!await WriteIfAsync(() => ServerService.UseCoinData(_coin.Value, amount, delivery)))
            {
                Log.Warning("[coin] コイン消費失敗");
                return false;
            }
        }
        finally
        {
            _gate.Release();
        }

        _achievementChecks?.CheckUseCoinAsync(amount, _totalCoin.Value - _coin.Value).Forget("the coin spend achievement check");
        return true;
    }

    /// <summary>Sets the all-time total in memory only (the total-coin repair).</summary>
    public void ForceSetTotalCoin(int totalCoin) => _totalCoin.Value = totalCoin;

    private async Task<bool> AddWithAsync(int amount, string? bonusKey, CoinBonusInfo? bonus, IReadOnlyDictionary<string, string>? alsoWrite)
    {
        await _gate.WaitAsync();
        try
        {
            if (amount < 0)
            {
                return false;
            }

            // The amount is added to the stored balance and total, read again when another device wrote first.
            if (!await WriteIfAsync(() => ServerService.AddCoinData(_coin.Value, _totalCoin.Value, amount, bonusKey, bonus, alsoWrite)))
            {
                Log.Warning("[coin] コイン加算失敗");
                return false;
            }
        }
        finally
        {
            _gate.Release();
        }

        _achievementChecks?.CheckAddCoinAsync(amount, _totalCoin.Value).Forget("the coin gain achievement check");
        return true;
    }

    /// <summary>
    /// Writes the keys <paramref name="build"/> makes from the balance held, on the condition that the backend still
    /// holds that balance; when another device wrote first, takes the stored values it answers with and builds the
    /// write again. On success memory takes the written values. False when the write failed, could not be built
    /// (a spend the balance no longer covers), or was overtaken too often.
    /// </summary>
    private async Task<bool> WriteIfAsync(Func<Dictionary<string, string>?> build) =>
        await WriteIfAsync(build, null) == ConditionalWriteResult.Written;

    /// <summary>
    /// Pays <paramref name="amount"/> coins (none: only <paramref name="part"/> is written) together with the keys of
    /// <paramref name="part"/>, in one conditional request on the versions of the coin keys and of the part's keys.
    /// When another device wrote first, the coins and the part are read again from the backend's answer and the
    /// write is built anew; the part may find it has been applied already (its mark is stored), and then nothing is
    /// written or paid.
    /// </summary>
    internal async Task<ConditionalWriteResult> AddWithPartAsync(int amount, string? bonusKey, CoinBonusInfo? bonus, IConditionalWritePart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (amount < 0)
        {
            return ConditionalWriteResult.Failed;
        }

        var paysCoins = amount > 0 || bonus is not null;
        await _gate.WaitAsync();
        ConditionalWriteResult result;
        try
        {
            result = await WriteIfAsync(
                () => paysCoins ? ServerService.AddCoinData(_coin.Value, _totalCoin.Value, amount, bonusKey, bonus, null) : new Dictionary<string, string>(StringComparer.Ordinal),
                part,
                paysCoins);
        }
        finally
        {
            _gate.Release();
        }

        if (result == ConditionalWriteResult.Written && paysCoins)
        {
            if (bonusKey == CoinBonusRhythmGameKey && bonus is not null)
            {
                _rhythmGameCoinBonusInfo = bonus;
            }
            else if (bonusKey == CoinBonusShareKey && bonus is not null)
            {
                _shareCoinBonusInfo = bonus;
            }

            _achievementChecks?.CheckAddCoinAsync(amount, _totalCoin.Value).Forget("the coin gain achievement check");
        }

        return result;
    }

    private async Task<ConditionalWriteResult> WriteIfAsync(Func<Dictionary<string, string>?> build, IConditionalWritePart? part, bool coinKeys = true)
    {
        for (var attempt = 0; attempt <= MaxStaleRetries; attempt++)
        {
            if (build() is not { } data)
            {
                return ConditionalWriteResult.Failed;
            }

            var expected = coinKeys
                ? new Dictionary<string, long>(StringComparer.Ordinal) { [CoinKey] = _coinVersion, [TotalCoinKey] = _totalCoinVersion }
                : new Dictionary<string, long>(StringComparer.Ordinal);
            if (part is not null)
            {
                if (part.Build() is not { } partData)
                {
                    return ConditionalWriteResult.AlreadyApplied;
                }

                foreach (var (key, value) in partData)
                {
                    data[key] = value;
                }

                foreach (var (key, version) in part.ExpectedVersions)
                {
                    expected[key] = version;
                }
            }

            var outcome = await ServerService.WriteCoinsIfAsync(data, expected);
            switch (outcome.Status)
            {
                case CoinWriteStatus.Written:
                    part?.Written(outcome.Versions);
                    if (data.TryGetValue(CoinKey, out var coinText) && int.TryParse(coinText, NumberStyles.None, CultureInfo.InvariantCulture, out var coin))
                    {
                        _coin.Value = coin;
                    }

                    if (data.TryGetValue(TotalCoinKey, out var totalText) && int.TryParse(totalText, NumberStyles.None, CultureInfo.InvariantCulture, out var total))
                    {
                        _totalCoin.Value = total;
                    }

                    if (outcome.Versions is { } versions)
                    {
                        _coinVersion = versions.GetValueOrDefault(CoinKey, _coinVersion);
                        _totalCoinVersion = versions.GetValueOrDefault(TotalCoinKey, _totalCoinVersion);
                    }

                    return ConditionalWriteResult.Written;
                case CoinWriteStatus.Stale:
                    var current = outcome.Current ?? new Dictionary<string, UserDataRecord>();
                    if (coinKeys)
                    {
                        _coin.Value = TryReadCount(current, CoinKey, out var storedCoin) ? storedCoin : 0;
                        _totalCoin.Value = TryReadCount(current, TotalCoinKey, out var storedTotal) ? storedTotal : 0;
                        _coinVersion = VersionOf(current, CoinKey);
                        _totalCoinVersion = VersionOf(current, TotalCoinKey);
                        Log.Info("[coins] the balance changed on another device: " + _coin.Value.ToString(CultureInfo.InvariantCulture) + ", written again");
                    }

                    part?.Refresh(current);
                    continue;
                default:
                    return ConditionalWriteResult.Failed;
            }
        }

        return ConditionalWriteResult.Failed;
    }

    private static long VersionOf(IReadOnlyDictionary<string, UserDataRecord> userData, string key) =>
        userData.TryGetValue(key, out var record) && record is not null ? record.Version : 0;

    private static CoinBonusCountInfo CountInfo(CoinBonusInfo stored, DateTime utcNow, int max)
    {
        var dayKey = TimeSyncService.UtcToDayKey(utcNow);
        var today = string.Equals(stored.LatestUseDay, dayKey, StringComparison.Ordinal) ? stored.Count : 0;
        return new CoinBonusCountInfo(dayKey, today, max, stored.TotalCount);
    }

    private static bool TryReadBonus(IReadOnlyDictionary<string, UserDataRecord> userData, string key, out CoinBonusInfo info)
    {
        info = CoinBonusInfo.None;
        if (!userData.TryGetValue(key, out var record))
        {
            return false;
        }

        try
        {
            info = CoinBonusInfo.FromJson(record?.Value ?? string.Empty);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error("[coin] the backend value of " + key + " cannot be read and is skipped (" + e.Message + ")");
            return false;
        }
    }

    private static bool TryReadCount(IReadOnlyDictionary<string, UserDataRecord> userData, string key, out int value)
    {
        value = 0;
        if (!userData.TryGetValue(key, out var record))
        {
            return false;
        }

        if (int.TryParse(record?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= 0)
        {
            return true;
        }

        Log.Error("[coin] the backend value of " + key + " is not a coin count and is skipped: " + record?.Value);
        return false;
    }
}

/// <summary>How a conditional write with the coins came out.</summary>
internal enum ConditionalWriteResult
{
    Written,

    /// <summary>The backend already holds what was to be written (an earlier attempt reached it): nothing was written.</summary>
    AlreadyApplied,

    Failed,
}

/// <summary>
/// Keys written in the same conditional request as the coins, each on the condition of the version last read.
/// </summary>
internal interface IConditionalWritePart
{
    /// <summary>The versions of the part's keys as last read (0: not stored).</summary>
    IReadOnlyDictionary<string, long> ExpectedVersions { get; }

    /// <summary>The keys to write, from the values last read; null when the backend holds them applied already.</summary>
    Dictionary<string, string>? Build();

    /// <summary>Another device wrote first: the stored records of the keys named (a key missing is not stored).</summary>
    void Refresh(IReadOnlyDictionary<string, UserDataRecord> current);

    /// <summary>The write was kept, with the new versions of the keys written.</summary>
    void Written(IReadOnlyDictionary<string, long>? versions);
}
