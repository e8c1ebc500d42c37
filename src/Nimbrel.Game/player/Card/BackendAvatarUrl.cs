using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.Dialog;

/// <summary>Answers how many charts of a difficulty a player has cleared (achievement names count them).</summary>
public interface IRhythmGameClearCountProvider
{
    int GetRhythmGameClearCount(ChartDifficulty difficulty);
}

/// <summary>
/// The public player card: JSON kept in the backend profile's avatar-URL field, so that every leaderboard or friend
/// entry shows the player's rate, title and icon without further requests.
/// </summary>
public sealed class BackendAvatarUrl : IRhythmGameClearCountProvider, UI.IPlayerCard
{
    public const string SecretAchievementName = "？？？？";

    private readonly Fields _fields;

    public BackendAvatarUrl(Rate rate, int achievementId, int achievementRarity, int iconId, int[] rhythmGameClearCount)
    {
        ArgumentNullException.ThrowIfNull(rate);
        _fields = new Fields
        {
            Rate = rate.X100IntValue,
            AchievementId = achievementId,
            AchievementRarity = achievementRarity,
            IconId = iconId,
            RhythmGameClearCount = rhythmGameClearCount,
        };
    }

    private BackendAvatarUrl(Fields fields)
    {
        _fields = fields;
    }

    public Rate Rate => Rate.FromX100Int(_fields.Rate);

    public AchievementId AchievementId => _fields.AchievementId == AchievementId.None.Value ? AchievementId.Default : new AchievementId(_fields.AchievementId);

    /// <summary>R1 for a stored value below 2; another player's card may say anything, so a value past R5 reads as R5.</summary>
    public AchievementRarity AchievementRarity => _fields.AchievementRarity < 2
        ? AchievementRarity.R1
        : (AchievementRarity)Math.Min(_fields.AchievementRarity, (int)AchievementSpecification.MaxRarity);

    public IconId IconId => _fields.IconId == IconId.None.Value ? IconId.Default : new IconId(_fields.IconId);

    /// <summary>Clear counts by difficulty value (a negative count reads as 0); a card written before they existed gives seven zeros.</summary>
    public int[] RhythmGameClearCount => _fields.RhythmGameClearCount is { } counts ? counts.Select(static c => Math.Max(0, c)).ToArray() : new int[7];

    public int GetRhythmGameClearCount(ChartDifficulty difficulty)
    {
        var counts = _fields.RhythmGameClearCount;
        var index = (int)difficulty;
        return counts is not null && index >= 0 && index < counts.Length ? Math.Max(0, counts[index]) : 0;
    }

    public string ToJson() => JsonSerializer.Serialize(_fields, SaveDataJson.Options);

    /// <summary>
    /// The card of an avatar-URL text. No text (or "Null") gives the default card; so does a text that is not a card,
    /// which is logged: one broken profile must not keep a whole list of players from showing.
    /// </summary>
    public static BackendAvatarUrl Parse(string? avatarUrl)
    {
        if (string.IsNullOrEmpty(avatarUrl) || avatarUrl == "Null")
        {
            return CreateDefault();
        }

        Fields fields;
        try
        {
            fields = SaveDataJson.Read<Fields>(avatarUrl);
        }
        catch (JsonException e)
        {
            Log.Warning("[card] a player card cannot be read and shows as the default card: " + Log.Clip(e.Message));
            return CreateDefault();
        }

        if (fields.AchievementId == AchievementId.None.Value)
        {
            fields.AchievementId = AchievementId.Default.Value;
        }

        if (fields.AchievementRarity == 0)
        {
            fields.AchievementRarity = 1;
        }

        return new BackendAvatarUrl(fields);
    }

    /// <summary>The title text of the card's achievement at its rarity, or "？？？？" when the table has no such achievement.</summary>
    public string GetAchievementName()
    {
        return AchievementMaster.TryGet(AchievementId, out var master) && master is not null
            ? master.GetName(AchievementRarity, this)
            : SecretAchievementName;
    }

    private static BackendAvatarUrl CreateDefault() => new(new Fields
    {
        AchievementId = AchievementId.Default.Value,
        AchievementRarity = 1,
        IconId = IconId.Default.Value,
        RhythmGameClearCount = [],
    });

    private sealed class Fields
    {
        [JsonPropertyName("rate"), JsonPropertyOrder(0)]
        public int Rate;

        [JsonPropertyName("achievementId"), JsonPropertyOrder(1)]
        public int AchievementId;

        [JsonPropertyName("achievementRarity"), JsonPropertyOrder(2)]
        public int AchievementRarity;

        [JsonPropertyName("iconId"), JsonPropertyOrder(3)]
        public int IconId;

        [JsonPropertyName("rhythmGameClearCount"), JsonPropertyOrder(4)]
        public int[]? RhythmGameClearCount;
    }
}

public static class AchievementMasterExtensions
{
    /// <summary>
    /// The achievement's name at a rarity (the master name where that step has none) with the clear counters filled in.
    /// </summary>
    public static string GetName(this AchievementMaster master, AchievementRarity currentRarity, IRhythmGameClearCountProvider provider)
    {
        ArgumentNullException.ThrowIfNull(master);
        ArgumentNullException.ThrowIfNull(provider);
        var index = (int)currentRarity;
        var names = master.RarityNames;
        var name = index >= 0 && index < names.Length ? names[index] : null;
        if (string.IsNullOrEmpty(name))
        {
            name = master.Name;
        }

        return name
            .Replace("{begClear}", Count(provider, ChartDifficulty.Beginner), StringComparison.Ordinal)
            .Replace("{skiClear}", Count(provider, ChartDifficulty.Skillful), StringComparison.Ordinal)
            .Replace("{proClear}", Count(provider, ChartDifficulty.Professional), StringComparison.Ordinal)
            .Replace("{wizClear}", Count(provider, ChartDifficulty.Wizard), StringComparison.Ordinal);
    }

    private static string Count(IRhythmGameClearCountProvider provider, ChartDifficulty difficulty) =>
        provider.GetRhythmGameClearCount(difficulty).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The names of the per-chart score leaderboards: one per Wizard song, one per Boundary chart.</summary>
public static class ScoreRankingSpecification
{
    public const string StatisticNamePrefix = "SCORE_";

    public static string GetStatisticName(MusicId musicId, ChartId chartId, ChartDifficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(musicId);
        ArgumentNullException.ThrowIfNull(chartId);
        return difficulty switch
        {
            ChartDifficulty.Wizard => StatisticNamePrefix + musicId.Value.ToString("D4", CultureInfo.InvariantCulture),
            ChartDifficulty.Boundary => StatisticNamePrefix + chartId.Value.ToString("D6", CultureInfo.InvariantCulture),
            _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, string.Empty),
        };
    }

    public static string GetStatisticName(MusicMaster musicMaster, ChartMaster chartMaster)
    {
        ArgumentNullException.ThrowIfNull(musicMaster);
        ArgumentNullException.ThrowIfNull(chartMaster);
        return GetStatisticName(musicMaster.Id, chartMaster.Id, chartMaster.Difficulty);
    }

    /// <summary>The ranking value of a play: (EX score + score) x 10 in single precision, rounded half to even.</summary>
    public static int GetRankingValue(float exScore, int score)
    {
        var sum = exScore + score;
        var tenfold = sum * 10f;
        return (int)MathF.Round(tenfold, MidpointRounding.ToEven);
    }
}
