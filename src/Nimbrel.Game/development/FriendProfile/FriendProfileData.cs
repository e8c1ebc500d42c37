using System.Globalization;
using System.Text;
using System.Text.Json;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Profile;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.FriendProfile;

/// <summary>
/// What the friend profile shows of another player: only what the backend shows every player, their display name,
/// their public card (rate, title, icon, clear counts) and their chart records. Nothing else of their data is read,
/// whatever the backend answers with.
/// </summary>
public sealed class FriendProfileData
{
    /// <summary>The name of a player whose profile could not be read.</summary>
    public const string UnknownName = "？？？？";

    public static readonly ChartDifficulty[] ScoreRecordDifficulties =
        [ChartDifficulty.Beginner, ChartDifficulty.Skillful, ChartDifficulty.Professional, ChartDifficulty.Wizard];

    private FriendProfileData(string backendPlayerId, string name, BackendAvatarUrl card, ChartScore[] scores)
    {
        BackendPlayerId = backendPlayerId;
        Name = name;
        Card = card;
        Scores = scores;
    }

    public string BackendPlayerId { get; }

    public string Name { get; }

    public BackendAvatarUrl Card { get; }

    /// <summary>The player's records of the game's charts, in chart order.</summary>
    public IReadOnlyList<ChartScore> Scores { get; }

    /// <summary>
    /// Reads the answers of the backend: a missing profile gives "？？？？" and the default card, missing user data
    /// no records. A record of a chart the game does not have, or one that cannot be read, is left out (logged).
    /// </summary>
    public static FriendProfileData From(string backendPlayerId, PlayerProfileModel? profile, IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        ArgumentNullException.ThrowIfNull(backendPlayerId);
        var name = string.IsNullOrWhiteSpace(profile?.DisplayName) ? UnknownName : profile.DisplayName!;
        var card = BackendAvatarUrl.Parse(profile?.AvatarUrl);
        var scores = new List<ChartScore>();
        foreach (var (key, record) in userData ?? new Dictionary<string, UserDataRecord>())
        {
            if (ChartIdOf(key) is not { } chartId || !ChartMaster.TryGet(chartId, out var chart) || record?.Value is not { Length: > 0 } json)
            {
                continue;
            }

            try
            {
                scores.Add(new ChartScore(chart!.Level, RhythmGameSaveDataV2.FromJson(chartId, json)));
            }
            catch (JsonException e)
            {
                Log.Warning("[friend profile] a record of " + backendPlayerId + " under " + key + " cannot be read and is left out: " + Log.Clip(e.Message));
            }
        }

        scores.Sort(static (a, b) => a.Id.Value.CompareTo(b.Id.Value));
        return new FriendProfileData(backendPlayerId, name, card, [.. scores]);
    }

    /// <summary>The chart id of a record key ("CHART_SCORE_" and six or more digits); null for any other key.</summary>
    public static ChartId? ChartIdOf(string key)
    {
        var prefix = ServerRhythmGameSaveDataSpecification.ServerKeyPrefix;
        if (!key.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var digits = key.AsSpan(prefix.Length);
        if (digits.Length < 6 || digits.Length > 9)
        {
            return null;
        }

        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }
        }

        return new ChartId(int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture));
    }

    /// <summary>The rate line: the card's rate with two decimals.</summary>
    public string RateText => string.Create(CultureInfo.InvariantCulture, $"Rate {Card.Rate.FloatValue:F2}");

    /// <summary>
    /// The record counts: played charts, full combos and perfects for Beginner to Wizard, each list as
    /// "BEG: 3, SKI: 1, PRO: 0, WIZ: 0, ".
    /// </summary>
    public string ScoreRecordText()
    {
        var text = new StringBuilder();
        text.Append("<u>Played</u>\n").Append(List(static r => r.PlayCount > 0));
        text.Append("\n<u>FullCombo</u>\n").Append(List(static r => r.IsFullCombo));
        text.Append("\n<u>Quorvane</u>\n").Append(List(static r => r.IsPerfect));
        return text.ToString();
    }

    /// <summary>The best-rate board's entries, best first, as the player's own profile counts them.</summary>
    public ProfileBestRateDto[] BestRates() => ProfileRecordTable.BestRates(Scores);

    /// <summary>The clear-count table's figures, as the player's own profile counts them.</summary>
    public Dictionary<ProfileClearType, Dictionary<ChartDifficulty, int>> ClearCounts() => ProfileRecordTable.Count(Scores);

    private string List(Func<IReadOnlyRhythmGameSaveData, bool> counts)
    {
        var text = new StringBuilder();
        foreach (var difficulty in ScoreRecordDifficulties)
        {
            var count = Scores.Count(s => ChartMaster.TryGet(s.Id, out var c) && c!.Difficulty == difficulty && counts(s.SaveData));
            text.Append(difficulty.ToString()[..3].ToUpperInvariant()).Append(": ").Append(count.ToString(CultureInfo.InvariantCulture)).Append(", ");
        }

        return text.ToString();
    }
}
