using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>
/// What one finished play owes the backend until the backend has it: the play itself (a record of that one play,
/// applied to the stored record when it is delivered) and the coins it pays with its bonus record. Its id goes to
/// the backend with it, so a result delivered twice (the game killed after the backend took it, before the device
/// forgot it) is counted once.
/// </summary>
public sealed class OwedResult
{
    public OwedResult(int id, ChartId chartId, RhythmGameSaveDataV2 play, int coins, CoinBonusInfo? bonus)
    {
        Id = id;
        ChartId = chartId ?? throw new ArgumentNullException(nameof(chartId));
        Play = play ?? throw new ArgumentNullException(nameof(play));
        Coins = coins;
        Bonus = bonus;
    }

    public int Id { get; }

    public ChartId ChartId { get; }

    /// <summary>The play as a record of its own (play count 1).</summary>
    public RhythmGameSaveDataV2 Play { get; }

    /// <summary>Coins the play pays (0 for plays that pay none).</summary>
    public int Coins { get; }

    /// <summary>The play bonus record written with the coins, or null.</summary>
    public CoinBonusInfo? Bonus { get; }

    public static int NewId() => RandomNumberGenerator.GetInt32(1, int.MaxValue);

    internal string ToJson() => JsonSerializer.Serialize(new Stored
    {
        Chart = ChartId.Value,
        Play = Play.ToJson(),
        Coins = Coins,
        Bonus = Bonus?.ToJson(),
    });

    internal static OwedResult FromJson(int id, string json)
    {
        var stored = JsonSerializer.Deserialize<Stored>(json) ?? throw new JsonException("no owed result");
        if (stored.Coins < 0 || stored.Play is null)
        {
            throw new JsonException("an owed result without its play, or with negative coins");
        }

        var chartId = new ChartId(stored.Chart);
        return new OwedResult(id, chartId, RhythmGameSaveDataV2.FromJson(chartId, stored.Play), stored.Coins,
            stored.Bonus is null ? null : CoinBonusInfo.FromJson(stored.Bonus));
    }

    private sealed class Stored
    {
        [JsonPropertyName("chart")]
        public int Chart { get; set; }

        [JsonPropertyName("play")]
        public string? Play { get; set; }

        [JsonPropertyName("coins")]
        public int Coins { get; set; }

        [JsonPropertyName("bonus")]
        public string? Bonus { get; set; }
    }
}

/// <summary>The owed results in the preferences store, each under "RESULT_OWED_" and its id.</summary>
internal static class OwedResults
{
    public const string KeyPrefix = "RESULT_OWED_";

    /// <summary>Puts the result in the store (the caller saves it, with the record it goes with).</summary>
    public static void Put(OwedResult result) => Preferences.SetString(Key(result.Id), result.ToJson());

    public static bool Contains(int id) => Preferences.HasKey(Key(id));

    /// <summary>Forgets a result the backend has (the store is not saved here).</summary>
    public static void Remove(int id) => Preferences.DeleteKey(Key(id));

    /// <summary>Every owed result; one that cannot be read is logged and left in the store.</summary>
    public static List<OwedResult> All()
    {
        var results = new List<OwedResult>();
        foreach (var key in Preferences.Keys.Where(k => k.StartsWith(KeyPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            if (!int.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                continue;
            }

            try
            {
                results.Add(OwedResult.FromJson(id, Preferences.GetString(key)));
            }
            catch (JsonException e)
            {
                Log.Error("[save] the owed result under " + key + " cannot be read and stays in the store (" + e.Message + ")");
            }
        }

        return results;
    }

    /// <summary>Forgets every owed result (account deletion; the store is not saved here).</summary>
    public static void DeleteAll()
    {
        foreach (var key in Preferences.Keys.Where(k => k.StartsWith(KeyPrefix, StringComparison.Ordinal)).ToList())
        {
            Preferences.DeleteKey(key);
        }
    }

    private static string Key(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// What a share owes the backend until the backend has it: its bonus coins and the share bonus record written with
/// them. Kept on the device before it is sent and delivered with its id like a play, so it is paid once.
/// </summary>
public sealed class OwedShare
{
    public OwedShare(int id, int coins, CoinBonusInfo bonus)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        Id = id;
        Coins = coins;
        Bonus = bonus ?? throw new ArgumentNullException(nameof(bonus));
    }

    public int Id { get; }

    public int Coins { get; }

    /// <summary>The share bonus record (the day's count with this share) written with the coins.</summary>
    public CoinBonusInfo Bonus { get; }

    internal string ToJson() => JsonSerializer.Serialize(new Stored { Coins = Coins, Bonus = Bonus.ToJson() });

    internal static OwedShare FromJson(int id, string json)
    {
        var stored = JsonSerializer.Deserialize<Stored>(json) ?? throw new JsonException("no owed share");
        if (stored.Coins < 0 || stored.Bonus is null)
        {
            throw new JsonException("an owed share without its bonus record, or with negative coins");
        }

        return new OwedShare(id, stored.Coins, CoinBonusInfo.FromJson(stored.Bonus));
    }

    private sealed class Stored
    {
        [JsonPropertyName("coins")]
        public int Coins { get; set; }

        [JsonPropertyName("bonus")]
        public string? Bonus { get; set; }
    }
}

/// <summary>The owed shares in the preferences store, each under "SHARE_OWED_" and its id.</summary>
internal static class OwedShares
{
    public const string KeyPrefix = "SHARE_OWED_";

    /// <summary>Puts the share in the store (the caller saves it).</summary>
    public static void Put(OwedShare share) => Preferences.SetString(Key(share.Id), share.ToJson());

    /// <summary>Forgets a share the backend has (the store is not saved here).</summary>
    public static void Remove(int id) => Preferences.DeleteKey(Key(id));

    /// <summary>Every owed share; one that cannot be read is logged and left in the store.</summary>
    public static List<OwedShare> All()
    {
        var shares = new List<OwedShare>();
        foreach (var (key, id) in OwedKeys.Under(KeyPrefix))
        {
            try
            {
                shares.Add(OwedShare.FromJson(id, Preferences.GetString(key)));
            }
            catch (JsonException e)
            {
                Log.Error("[save] the owed share under " + key + " cannot be read and stays in the store (" + e.Message + ")");
            }
        }

        return shares;
    }

    /// <summary>Forgets every owed share (account deletion; the store is not saved here).</summary>
    public static void DeleteAll()
    {
        foreach (var (key, _) in OwedKeys.Under(KeyPrefix).ToList())
        {
            Preferences.DeleteKey(key);
        }
    }

    private static string Key(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The keys of the store under a prefix followed by an id, in order.</summary>
internal static class OwedKeys
{
    public static IEnumerable<(string Key, int Id)> Under(string prefix)
    {
        foreach (var key in Preferences.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            if (int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                yield return (key, id);
            }
        }
    }

    /// <summary>The ids of every play and share this device still owes, as the store holds them.</summary>
    public static HashSet<int> StillOwed() =>
        OwedKeys.Under(OwedResults.KeyPrefix).Concat(Under(OwedShares.KeyPrefix)).Select(static p => p.Id).ToHashSet();
}
