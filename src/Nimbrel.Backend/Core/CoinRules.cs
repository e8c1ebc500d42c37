using System.Globalization;
using Nimbrel.Backend.Store;

namespace Nimbrel.Backend;

/// <summary>
/// What a write of the coin keys may do, judged against the stored values: the balance never above the total ever
/// gained, the total never falling, and the coins one write adds within what a play, a bonus or a share pays (a
/// one-off grant, marked by a migration mark stored in the same write, may add more). Spends are not bounded.
/// </summary>
public static class CoinRules
{
    public const string CoinKey = "COIN";
    public const string TotalCoinKey = "TOTAL_COIN";

    public static readonly IReadOnlyCollection<string> Keys = [CoinKey, TotalCoinKey];

    public static bool Touches(IReadOnlyDictionary<string, string> data) => data.ContainsKey(CoinKey) || data.ContainsKey(TotalCoinKey);

    /// <summary>Why the write is refused, or null; <paramref name="stored"/> holds the stored values of the written keys and of both coin keys.</summary>
    public static string? Check(IReadOnlyDictionary<string, string> data, IReadOnlyDictionary<string, StoredValue> stored, BackendOptions options)
    {
        var oldCoin = StoredCount(stored, CoinKey);
        var oldTotal = StoredCount(stored, TotalCoinKey);
        var coin = data.TryGetValue(CoinKey, out var coinText) ? Parse(coinText) : oldCoin;
        var total = data.TryGetValue(TotalCoinKey, out var totalText) ? Parse(totalText) : oldTotal;
        if (total < oldTotal)
        {
            return "TOTAL_COIN may not fall.";
        }

        var coinRise = coin - oldCoin;
        var totalRise = total - oldTotal;
        var grant = data.Keys.Any(k => k.StartsWith(DataRules.MigratedPrefix, StringComparison.Ordinal) && !stored.ContainsKey(k));
        if (coinRise > 0)
        {
            if (coinRise > totalRise)
            {
                return "Coins are gained only together with TOTAL_COIN.";
            }

            var limit = grant ? options.MaxCoinGrant : options.MaxCoinGainPerCall;
            if (totalRise > limit)
            {
                return $"One write may add at most {limit} coins.";
            }
        }
        else if (totalRise > options.MaxCoinGrant)
        {
            return $"One write may raise TOTAL_COIN by at most {options.MaxCoinGrant}.";
        }

        return coin > total ? "COIN may not exceed TOTAL_COIN." : null;
    }

    private static long StoredCount(IReadOnlyDictionary<string, StoredValue> stored, string key) =>
        stored.TryGetValue(key, out var value) && long.TryParse(value.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? count : 0;

    private static long Parse(string text) => long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
}
