/*
 * Creates one fresh player on a running server by sending a fixed chain of client calls: login,
 * display name, optional chart records, rate statistic, card. Main reads the whole command line
 * before it opens a client, so a usage error sends nothing. ParseRecord turns a CHART:SCORE
 * argument into a pair, and RecordJson later turns the score into the stored JSON. The calls run
 * one after another and stop at the first failure; nothing here undoes the writes made before it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Nimbrel.Backend;

namespace Nimbrel.ServerSeed;

/// <summary>
/// Makes one more player on a running server through its ordinary client calls, as a game would: a new account
/// with a display name, chart records, the "RATE" board value and a public card. Roads that need a second player
/// (the rate ranking, another player's profile) run it before the game starts. Exits 0 when every write was taken,
/// 1 when the server refused one (named), 2 on a usage error.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Nimbrel.ServerSeed --url http://127.0.0.1:PORT --name NAME [--rate X100] [--record CHART_ID:SCORE]...\n" +
        "  --url     the server (loopback)\n" +
        "  --name    the new player's display name\n" +
        "  --rate    the rate times 100 on the board and the card (default 0)\n" +
        "  --record  a chart record with its best score, played once and cleared (e.g. 100104:985000)";

    public static async Task<int> Main(string[] args)
    {
        string? url = null, name = null;
        var rate = 0;
        var records = new List<(int Chart, int Score)>();
        // Each accepted option also steps i past its value. An option at the end of the line with
        // no value fails its guard and falls through to the default case. A repeated --url, --name
        // or --rate replaces the earlier one, while --record adds up.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--url" when i + 1 < args.Length:
                    url = args[++i];
                    break;
                case "--name" when i + 1 < args.Length:
                    name = args[++i];
                    break;
                // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" fail the guard,
                // and the error message then names "--rate", not the value.
                case "--rate" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r):
                    rate = r;
                    i++;
                    break;
                case "--record" when i + 1 < args.Length && ParseRecord(args[i + 1]) is { } record:
                    records.Add(record);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("server-seed: cannot use \"" + args[i] + "\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (url is null || name is null || !Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != "http")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var client = new HttpBackendClient(address, TimeSpan.FromSeconds(30));
        // Names the call in progress for the error message, so it must be set before the call it
        // describes.
        var step = "login";
        try
        {
            // The random id of 32 characters makes the login a new account on each run, even when
            // the name is the same as before.
            var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest
            {
                CustomId = RandomNumberGenerator.GetString("0123456789abcdefghijklmnopqrstuvwxyz", 32), CreateAccount = true,
            });
            step = "name";
            await client.UpdateUserTitleDisplayNameAsync(name);
            if (records.Count > 0)
            {
                step = "records";
                // The chart number is padded to six digits: 100104 gives CHART_SCORE_100104 and
                // 1234 gives CHART_SCORE_001234.
                await client.UpdateUserDataAsync(records.ToDictionary(
                    static r => "CHART_SCORE_" + r.Chart.ToString("D6", CultureInfo.InvariantCulture),
                    static r => RecordJson(r.Score)));
            }

            step = "rate";
            await client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "RATE", Value = rate }]);
            step = "card";
            // The JSON keys are the member names written here, and "rate" comes from the local
            // variable, so renaming that variable would change the card. It holds the same number
            // as the board: 1234 stands for 12.34.
            await client.UpdateAvatarUrlAsync(JsonSerializer.Serialize(new
            {
                rate, achievementId = 1, achievementRarity = 1, iconId = 1, rhythmGameClearCount = new int[7],
            }));
            Console.WriteLine("server-seed: player " + login.BackendPlayerId + " \"" + name + "\" with rate " + rate.ToString(CultureInfo.InvariantCulture) +
                " and " + records.Count.ToString(CultureInfo.InvariantCulture) + " records");
            return 0;
        }
        catch (Exception e) when (e is BackendErrorException or BackendClientException or HttpRequestException or TaskCanceledException)
        {
            // A failed connection or a cancelled call also lands here and exits with 1. Exception
            // types outside the filter are not caught.
            Console.Error.WriteLine("server-seed: the server refused the " + step + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns null unless the text is exactly two digit-only numbers around one colon, with a
    /// score of at most 1,000,000. "100104:985000" gives (100104, 985000); "100104", "1:2:3" and
    /// "100104:1000001" give null.
    /// </summary>
    private static (int, int)? ParseRecord(string text)
    {
        var parts = text.Split(':');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var chart)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var score)
            && score <= 1_000_000
                ? (chart, score)
                : null;
    }

    /// <summary>A chart record as the game stores it: the best score, played once and cleared on the default gauge.</summary>
    private static string RecordJson(int score) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["_bestScore"] = score, ["_bestExScore"] = 0, ["_maxCombo"] = 0, ["_isFullCombo"] = false, ["_isPerfect"] = false, ["_playCount"] = 1,
        ["_fullComboCount"] = 0, ["_perfectCount"] = 0, ["_exPerfectCount"] = 0, ["_defaultGaugeClearCount"] = 1, ["_storyGaugeClearCount"] = 0,
        ["_defaultGaugeFailedCount"] = 0, ["_storyGaugeFailedCount"] = 0,
    });
}
