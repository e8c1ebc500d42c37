using System.Globalization;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>
/// The one way the player's data reaches the backend. Every operation makes one backend call (two for the rate)
/// through <see cref="CallApiWithLoginAsync{T}"/>, which logs in again once with the stored custom id when the
/// client is not (or no longer) logged in, and reports every failure as a false flag instead of throwing.
/// </summary>
public static class ServerService
{
    /// <summary>The statistic of the player's rate times 100 (the last value posted counts).</summary>
    public const string RateStatisticName = "RATE";

    // Calls refused at the same time share one re-login instead of each sending their own.
    private static Task<(bool IsSuccess, AwaitableBackendException? Error)>? _reLogin;

    public static async Task<(bool IsSuccess, T? Result)> CallApiWithLoginAsync<T>(Func<Task<T>> callApi)
    {
        var (isSuccess, result, _) = await CallApiWithLoginAndGetExceptionAsync(callApi);
        return (isSuccess, result);
    }

    /// <summary>As <see cref="CallApiWithLoginAsync{T}"/>; the third item is the backend's error answer at the step that failed, if it was one.</summary>
    public static async Task<(bool IsSuccess, T? Result, AwaitableBackendException? Error)> CallApiWithLoginAndGetExceptionAsync<T>(Func<Task<T>> callApi)
    {
        ArgumentNullException.ThrowIfNull(callApi);
        try
        {
            return (true, await callApi(), null);
        }
        catch (BackendClientException e) when (e.Code == BackendClientErrorCode.NotLoggedIn)
        {
            // Not logged in yet, or the server dropped the session: log in once and try once more.
        }
        catch (AwaitableBackendException e)
        {
            return (false, default, e);
        }
        catch (Exception)
        {
            return (false, default, null);
        }

        var (loggedIn, loginError) = await ReLoginAsync();
        if (!loggedIn)
        {
            return (false, default, loginError);
        }

        try
        {
            return (true, await callApi(), null);
        }
        catch (AwaitableBackendException e)
        {
            return (false, default, e);
        }
        catch (Exception)
        {
            return (false, default, null);
        }
    }

    private static Task<(bool IsSuccess, AwaitableBackendException? Error)> ReLoginAsync()
    {
        if (_reLogin is { IsCompleted: false } running)
        {
            return running;
        }

        var task = LoginWithStoredIdAsync();
        _reLogin = task.IsCompleted ? null : task;
        return task;
    }

    private static async Task<(bool IsSuccess, AwaitableBackendException? Error)> LoginWithStoredIdAsync()
    {
        try
        {
            CustomIdStore.TryGet(out var customId);
            var request = new LoginWithCustomIdRequest { CustomId = customId ?? string.Empty };
            await AwaitableBackendClientAPI.LoginWithCustomID(request, null, null);
            return (true, null);
        }
        catch (AwaitableBackendException e)
        {
            return (false, e);
        }
        catch (Exception)
        {
            return (false, null);
        }
    }

    /// <summary>The chart's record under "CHART_SCORE_" plus its id with at least six digits.</summary>
    public static async Task<bool> SaveScoreAsync(ChartId chartId, RhythmGameSaveDataV2 saveData)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        ArgumentNullException.ThrowIfNull(saveData);
        var key = ServerRhythmGameSaveDataSpecification.GetServerKey(chartId);
        var json = saveData.ToJson();
        return (await CallApiWithLoginAsync(() => AwaitableBackendClientAPI.UpdateUserDataAsync(key, json))).IsSuccess;
    }

    /// <summary>One value of the chart's score leaderboard (Wizard and Boundary charts only).</summary>
    public static async Task<bool> SaveRankingScoreAsync(MusicMaster musicMaster, ChartMaster chartMaster, int bestScore)
    {
        var name = ScoreRankingSpecification.GetStatisticName(musicMaster, chartMaster);
        return await UpdateStatisticAsync(name, bestScore);
    }

    /// <summary>The "RATE" statistic and the public card, sent together; true only when both were stored.</summary>
    public static async Task<bool> SaveRateAsync(Rate rate, UserService userService, ChartScoreService chartScoreService)
    {
        ArgumentNullException.ThrowIfNull(rate);
        ArgumentNullException.ThrowIfNull(userService);
        ArgumentNullException.ThrowIfNull(chartScoreService);
        var card = userService.CreateBackendAvatarUrl(rate, chartScoreService);
        var cardTask = SaveBackendAvatarUrlAsync(card);
        var rateTask = UpdateStatisticAsync(RateStatisticName, rate.X100IntValue);
        var results = await Task.WhenAll(cardTask, rateTask);
        return results[0] && results[1];
    }

    public static async Task<bool> SaveBackendAvatarUrlAsync(BackendAvatarUrl backendAvatarUrl)
    {
        ArgumentNullException.ThrowIfNull(backendAvatarUrl);
        var json = backendAvatarUrl.ToJson();
        return (await CallApiWithLoginAsync(() => AwaitableBackendClientAPI.UpdateAvatarUrl(json))).IsSuccess;
    }

    public static async Task<bool> UpdateUserDataAsync(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return (await CallApiWithLoginAsync(() => AwaitableBackendClientAPI.UpdateUserDataAsync(key, value))).IsSuccess;
    }

    /// <summary>Several keys in one request (all or nothing).</summary>
    public static async Task<bool> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return (await CallApiWithLoginAsync(() => AwaitableBackendClientAPI.UpdateUserDataAsync(data))).IsSuccess;
    }

    /// <summary>Coins added: "COIN" and "TOTAL_COIN" raised by the amount. A negative or overflowing amount is refused without a request.</summary>
    public static Task<bool> AddCoinAsync(int currentCoin, int currentTotalCoin, int addAmount) =>
        WriteCoinsAsync(currentCoin, currentTotalCoin, addAmount, null, null);

    /// <summary>As <see cref="AddCoinAsync(int, int, int)"/>, with more keys in the same request.</summary>
    public static Task<bool> AddCoinAsync(int currentCoin, int currentTotalCoin, int addAmount, IReadOnlyDictionary<string, string>? alsoWrite) =>
        WriteCoinsAsync(currentCoin, currentTotalCoin, addAmount, null, null, alsoWrite);

    /// <summary>Coins of a play with its daily bonus record, in one request.</summary>
    public static Task<bool> AddCoinByRhythmGameAsync(int currentCoin, int currentTotalCoin, int addAmount, CoinBonusInfo coinBonusInfo) =>
        WriteCoinsAsync(currentCoin, currentTotalCoin, addAmount, CoinService.CoinBonusRhythmGameKey, coinBonusInfo ?? throw new ArgumentNullException(nameof(coinBonusInfo)));

    /// <summary>Coins of a share with its daily bonus record, in one request.</summary>
    public static Task<bool> AddCoinByShareAsync(int currentCoin, int currentTotalCoin, int addAmount, CoinBonusInfo coinBonusInfo) =>
        WriteCoinsAsync(currentCoin, currentTotalCoin, addAmount, CoinService.CoinBonusShareKey, coinBonusInfo ?? throw new ArgumentNullException(nameof(coinBonusInfo)));

    /// <summary>Coins spent: "COIN" lowered by the amount. A spend above the balance (or negative) is refused without a request.</summary>
    public static Task<bool> UseCoinAsync(int currentCoin, int useAmount) => UseCoinAsync(currentCoin, useAmount, null);

    /// <summary>As <see cref="UseCoinAsync(int, int)"/>, with what the coins buy written in the same request.</summary>
    public static async Task<bool> UseCoinAsync(int currentCoin, int useAmount, IReadOnlyDictionary<string, string>? delivery) =>
        UseCoinData(currentCoin, useAmount, delivery) is { } data && await UpdateUserDataAsync(data);

    private static Dictionary<string, string> With(IReadOnlyDictionary<string, string>? extra)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in extra ?? new Dictionary<string, string>())
        {
            data[key] = value;
        }

        return data;
    }

    public static Task<(bool IsSuccess, GetUserDataResult? Result)> GetUserDataAsync(string backendPlayerId) =>
        CallApiWithLoginAsync(() => AwaitableBackendClientAPI.GetUserDataAsync(backendPlayerId));

    public static Task<(bool IsSuccess, GetPlayerProfileResult? Result)> GetPlayerProfileAsync(string backendPlayerId) =>
        CallApiWithLoginAsync(() => AwaitableBackendClientAPI.GetPlayerProfileAsync(backendPlayerId));

    public static Task<(bool IsSuccess, AddFriendResult? Result)> AddFriendAsync(string backendPlayerId, CancellationToken cancellationToken) =>
        CallApiWithLoginAsync(() => AwaitableBackendClientAPI.AddFriendAsync(backendPlayerId, cancellationToken));

    public static Task<(bool IsSuccess, GetFriendsListResult? Result)> GetFriendsListAsync(CancellationToken cancellationToken) =>
        CallApiWithLoginAsync(() => AwaitableBackendClientAPI.GetFriendsListAsync(cancellationToken));

    internal static string ToText(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static async Task<bool> UpdateStatisticAsync(string name, int value)
    {
        var updates = new[] { new StatisticUpdate { StatisticName = name, Value = value } };
        return (await CallApiWithLoginAsync(() => AwaitableBackendClientAPI.UpdatePlayerStatistics(updates))).IsSuccess;
    }

    private static async Task<bool> WriteCoinsAsync(
        int currentCoin, int currentTotalCoin, int addAmount, string? bonusKey, CoinBonusInfo? bonus, IReadOnlyDictionary<string, string>? alsoWrite = null) =>
        AddCoinData(currentCoin, currentTotalCoin, addAmount, bonusKey, bonus, alsoWrite) is { } data && await UpdateUserDataAsync(data);

    /// <summary>The keys of a coin gain: "COIN" and "TOTAL_COIN" raised by the amount, with the bonus record and more keys; null for a negative or overflowing amount.</summary>
    internal static Dictionary<string, string>? AddCoinData(
        int currentCoin, int currentTotalCoin, int addAmount, string? bonusKey, CoinBonusInfo? bonus, IReadOnlyDictionary<string, string>? alsoWrite)
    {
        if (addAmount < 0)
        {
            return null;
        }

        int coin, totalCoin;
        try
        {
            coin = checked(currentCoin + addAmount);
            totalCoin = checked(currentTotalCoin + addAmount);
        }
        catch (OverflowException)
        {
            return null;
        }

        var data = With(alsoWrite);
        data[CoinService.CoinKey] = ToText(coin);
        data[CoinService.TotalCoinKey] = ToText(totalCoin);
        if (bonusKey is not null && bonus is not null)
        {
            data[bonusKey] = bonus.ToJson();
        }

        return data;
    }

    /// <summary>The keys of a spend: "COIN" lowered by the amount, with what it buys; null for a spend above the balance or negative.</summary>
    internal static Dictionary<string, string>? UseCoinData(int currentCoin, int useAmount, IReadOnlyDictionary<string, string>? delivery)
    {
        if (useAmount < 0 || useAmount > currentCoin)
        {
            return null;
        }

        var data = With(delivery);
        data[CoinService.CoinKey] = ToText(currentCoin - useAmount);
        return data;
    }

    /// <summary>
    /// A coin write on the condition that "COIN" and "TOTAL_COIN" still have the versions the game read. A write
    /// another device made first is refused by the backend, which answers with the stored values instead.
    /// </summary>
    internal static async Task<CoinWriteOutcome> WriteCoinsIfAsync(IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, long> expectedVersions)
    {
        var (ok, result, error) = await CallApiWithLoginAndGetExceptionAsync(() => AwaitableBackendClientAPI.UpdateUserDataIfAsync(data, expectedVersions));
        if (ok)
        {
            return new CoinWriteOutcome(CoinWriteStatus.Written, result?.Versions, null);
        }

        return error?.Error is { Error: BackendErrorCode.Conflict } conflict
            ? new CoinWriteOutcome(CoinWriteStatus.Stale, null, conflict.Current)
            : new CoinWriteOutcome(CoinWriteStatus.Failed, null, null);
    }
}

internal enum CoinWriteStatus
{
    Written,
    Stale,
    Failed,
}

/// <summary>What a conditional coin write came to: the new versions when written, the stored records when stale.</summary>
internal sealed record CoinWriteOutcome(CoinWriteStatus Status, IReadOnlyDictionary<string, long>? Versions, IReadOnlyDictionary<string, UserDataRecord>? Current);
