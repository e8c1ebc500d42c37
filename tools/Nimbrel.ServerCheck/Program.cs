/*
 * Checks a stopped or idle server's store against expectations given on the command line. Main has
 * CheckOptions.Parse read the arguments, opens the store and passes both to CheckAsync. That
 * method finds the one player, prints what the store holds and returns a line for each unmet
 * expectation. Main writes those lines to standard error and derives the exit code from their
 * number, while the findings themselves go to standard output.
 */
using System.Globalization;
using System.Text.Json;
using Nimbrel.Backend.Store;

namespace Nimbrel.ServerCheck;

/// <summary>
/// Reads the store a server left (its backend.db) and checks that a player with what a road expects is there.
/// Prints what it finds: the player, the public card, the login statistics record, every chart record with its play
/// count and best score, and the board statistics. Exits 0 when everything expected is there, 1 when something is
/// missing (each missing thing named), 2 on a usage error.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Nimbrel.ServerCheck --store DATA_DIR/backend.db [--player-name NAME] [--expect-user-data KEY[=VALUE]]... [--expect-no-user-data KEY]... [--expect-statistic NAME]... [--expect-card]\n" +
        "  --store             the server's SQLite store (the server is stopped, or at least idle)\n" +
        "  --player-name       the display name of the one player to check (default: the store must hold exactly one player)\n" +
        "  --expect-user-data  a user data key the player must have (e.g. STATISTICS, CHART_SCORE_100501), or KEY=VALUE: the key\n" +
        "                      must hold exactly that value (e.g. COIN=950)\n" +
        "  --expect-no-user-data  a user data key the player must not have (e.g. RELEASED_MUSIC_IDS after a refused purchase)\n" +
        "  --expect-statistic  a board statistic the player must have (e.g. RATE)\n" +
        "  --expect-card       the player must have published a public card";

    private const string ChartScorePrefix = "CHART_SCORE_";
    private const string StatisticsKey = "STATISTICS";

    public static async Task<int> Main(string[] args)
    {
        var (options, error) = CheckOptions.Parse(args);
        // Parse returns either options or an error text, so null options mean that error is set.
        if (options is null)
        {
            Console.Error.WriteLine("server-check: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The command line was valid, so an absent store counts as a failed check (1) and not as a
        // usage error (2).
        if (!File.Exists(options.StorePath))
        {
            Console.Error.WriteLine("server-check: no store at " + options.StorePath + " (did the server start on that data folder?)");
            return 1;
        }

        await using var store = new SqliteBackendStore(options.StorePath);
        var missing = await CheckAsync(store, options, Console.Out);
        foreach (var line in missing)
        {
            Console.Error.WriteLine("server-check: MISSING " + line);
        }

        Console.Out.WriteLine(missing.Count == 0 ? "server-check: everything expected is in the store" : $"server-check: {missing.Count} expected thing(s) missing");
        return missing.Count == 0 ? 0 : 1;
    }

    /// <summary>Prints what the store holds for the player and returns what is missing (empty when all is there).</summary>
    public static async Task<List<string>> CheckAsync(SqlBackendStore store, CheckOptions options, TextWriter output)
    {
        var token = CancellationToken.None;
        var missing = new List<string>();
        var players = await store.FindPlayersAsync(options.PlayerName, 10, token);
        var who = options.PlayerName is null ? "a player" : "a player named \"" + options.PlayerName + "\"";
        // Everything below needs a single player id, so no match and several matches both end the
        // check here, with the other expectations left untested. With no name given, the store
        // itself must hold exactly one player.
        if (players.Count != 1)
        {
            // Searches again without the name, so that the output shows which players are there
            // when the requested name matches none.
            var all = await store.FindPlayersAsync(null, 10, token);
            output.WriteLine($"server-check: {all.Count} player(s) in the store: " +
                string.Join(", ", all.Select(p => p.PlayerId + " \"" + p.DisplayName + "\"")));
            missing.Add(players.Count == 0 ? who : $"exactly one player ({players.Count} match)");
            return missing;
        }

        var player = players[0];
        output.WriteLine($"server-check: player {player.PlayerId} \"{player.DisplayName}\" (data version {player.DataVersion})");
        // The card is read from the player's avatar URL; null and empty both count as no card.
        output.WriteLine("server-check: card " + (player.AvatarUrl is { Length: > 0 } card ? card : "(none)"));
        if (options.ExpectCard && player.AvatarUrl is not { Length: > 0 })
        {
            missing.Add("the player's public card");
        }

        // All user data and statistics are printed before they are compared, so the output shows
        // the actual state even when expectations fail.
        var data = await store.GetUserDataAsync(player.PlayerId, token);
        foreach (var entry in data)
        {
            output.WriteLine("server-check: user data " + entry.Key + ": " + Describe(entry));
        }

        var statistics = await store.GetStatisticsAsync(player.PlayerId, token);
        output.WriteLine("server-check: statistics " + (statistics.Count == 0
            ? "(none)"
            : string.Join(", ", statistics.Select(s => s.Name + " = " + s.Value.ToString(CultureInfo.InvariantCulture)))));

        foreach (var expected in options.ExpectUserData)
        {
            // Splits at the first '=' only, so a value may contain more of them. "COIN=950" gives
            // the key COIN and the value 950, "COIN" alone gives -1 and asks only that the key
            // exists, and "COIN=" asks for an empty value.
            var split = expected.IndexOf('=', StringComparison.Ordinal);
            var key = split < 0 ? expected : expected[..split];
            // Keys and values are compared exactly, including case, and a value is compared as
            // text: 950 does not match 950.0.
            var entry = data.FirstOrDefault(e => e.Key == key);
            if (entry is null)
            {
                missing.Add("user data " + key);
            }
            else if (split >= 0 && entry.Value != expected[(split + 1)..])
            {
                missing.Add("user data " + key + " holding \"" + expected[(split + 1)..] + "\" (it holds \"" + entry.Value + "\")");
            }
        }

        // Here the whole argument is the key; '=' has no special meaning.
        missing.AddRange(options.ExpectNoUserData.Where(key => data.Any(e => e.Key == key)).Select(key => "the absence of user data " + key));
        // All is true for an empty list, so a player without statistics is reported as missing
        // each expected one.
        missing.AddRange(options.ExpectStatistic.Where(name => statistics.All(s => s.Name != name)).Select(name => "statistic " + name));
        return missing;
    }

    /// <summary>A chart record by its play count and best score, the login record by its counts, others by size.</summary>
    private static string Describe(UserDataEntry entry)
    {
        // Malformed JSON in one record becomes part of its printed line, so the remaining entries
        // are still listed. It adds nothing to the missing list.
        try
        {
            if (entry.Key.StartsWith(ChartScorePrefix, StringComparison.Ordinal))
            {
                using var record = JsonDocument.Parse(entry.Value);
                // The numbers are turned into strings before the using declaration disposes the
                // document they are read from.
                return $"play count {Number(record.RootElement, "_playCount")}, best score {Number(record.RootElement, "_bestScore")}, " +
                    $"max combo {Number(record.RootElement, "_maxCombo")}";
            }

            if (entry.Key == StatisticsKey)
            {
                using var record = JsonDocument.Parse(entry.Value);
                return $"login days {Number(record.RootElement, "_totalLoginCount")}, in a row {Number(record.RootElement, "_consecutiveLoginCount")}";
            }
        }
        catch (JsonException e)
        {
            return "(unreadable JSON: " + e.Message + ")";
        }

        return entry.Value.Length + " characters";
    }

    /// <summary>
    /// Gives "?" when the record is not an object, the field is absent or its value is not a
    /// number, so a quoted "5" also shows as "?". The object test must come first, because
    /// TryGetProperty throws InvalidOperationException on other kinds and Describe catches only
    /// JsonException. GetRawText keeps the number as it is written in the record.
    /// </summary>
    private static string Number(JsonElement record, string name) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetRawText()
            : "?";
}

/// <summary>What the command line asks to check.</summary>
public sealed record CheckOptions(string StorePath, string? PlayerName, IReadOnlyList<string> ExpectUserData, IReadOnlyList<string> ExpectStatistic, bool ExpectCard)
{
    /// <summary>User data keys the player must not have.</summary>
    public IReadOnlyList<string> ExpectNoUserData { get; init; } = [];

    /// <summary>
    /// Returns options or an error, never both. A repeated --store or --player-name keeps the last
    /// value, while the repeatable --expect options collect theirs in order.
    /// </summary>
    public static (CheckOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? store = null;
        string? name = null;
        var userData = new List<string>();
        var noUserData = new List<string>();
        var statistics = new List<string>();
        var card = false;
        for (var i = 0; i < args.Count; i++)
        {
            // Handled before the value check because this flag takes no value; otherwise it would
            // be refused as the last argument.
            if (args[i] == "--expect-card")
            {
                card = true;
                continue;
            }

            // Runs before the option's name is looked at, so an unknown option at the end is also
            // reported as needing a value. An empty value is refused like an absent one.
            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                return (null, args[i] + " needs a value");
            }

            var value = args[++i];
            // The index already stands on the value, so the option's name is one place back. For
            // "--store x" at the start, i moves from 0 to 1, the switch reads args[0], and the
            // loop goes on at 2.
            switch (args[i - 1])
            {
                case "--store":
                    store = value;
                    break;
                case "--player-name":
                    name = value;
                    break;
                case "--expect-user-data":
                    userData.Add(value);
                    break;
                case "--expect-no-user-data":
                    noUserData.Add(value);
                    break;
                case "--expect-statistic":
                    statistics.Add(value);
                    break;
                default:
                    return (null, "unknown option " + args[i - 1]);
            }
        }

        // The store is the only required option, and its absence can be known only after all
        // arguments are read.
        return store is null ? (null, "--store is needed") : (new CheckOptions(store, name, userData, statistics, card) { ExpectNoUserData = noUserData }, null);
    }
}
