using System.Text.Json.Serialization;
using Nimbrel.Master;

namespace Nimbrel;

/// <summary>
/// The player's own profile: name, comment and the selections shown on the card and in the header. Immutable and
/// equal by value; a change is a copy made with <c>with</c>.
/// </summary>
public sealed record UserEntity(
    string Name,
    string Comment,
    CharacterId ProfileCharacterId,
    AchievementId ProfileAchievementId,
    AchievementRarity ProfileAchievementRarity,
    IconId ProfileIconId,
    BackgroundId ProfileBackgroundId)
{
    public const string DefaultName = "エージェント";
    public const string DefaultComment = "Hello World";

    public static UserEntity CreateDefault() => new(
        DefaultName,
        DefaultComment,
        CharacterId.Default,
        AchievementId.Default,
        AchievementRarity.R1,
        IconId.Default,
        BackgroundId.Default);
}

/// <summary>The stored form of <see cref="UserEntity"/> under "USER".</summary>
public sealed class SerializableUserEntity
{
    [JsonPropertyName("_name"), JsonPropertyOrder(0)]
    public string? Name;

    [JsonPropertyName("_comment"), JsonPropertyOrder(1)]
    public string? Comment;

    [JsonPropertyName("_profileCharacterId"), JsonPropertyOrder(2)]
    public int ProfileCharacterId;

    [JsonPropertyName("_profileAchievementId"), JsonPropertyOrder(3)]
    public int ProfileAchievementId;

    [JsonPropertyName("_profileAchievementRarity"), JsonPropertyOrder(4)]
    public int ProfileAchievementRarity;

    /// <summary>Always written as 0 and ignored: coins live in the coin service.</summary>
    [JsonPropertyName("_coin"), JsonPropertyOrder(5)]
    public int Coin;

    [JsonPropertyName("_profileIconId"), JsonPropertyOrder(6)]
    public int ProfileIconId;

    [JsonPropertyName("_profileBackgroundId"), JsonPropertyOrder(7)]
    public int ProfileBackgroundId;

    public static SerializableUserEntity From(UserEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        return new SerializableUserEntity
        {
            Name = entity.Name,
            Comment = entity.Comment,
            ProfileCharacterId = entity.ProfileCharacterId.Value,
            ProfileAchievementId = entity.ProfileAchievementId.Value,
            ProfileAchievementRarity = (int)entity.ProfileAchievementRarity,
            ProfileIconId = entity.ProfileIconId.Value,
            ProfileBackgroundId = entity.ProfileBackgroundId.Value,
        };
    }

    /// <summary>The record; ids and the rarity stored as 0 (or absent) read as 1. A missing name or comment reads as the default.</summary>
    public UserEntity Convert() => new(
        Name ?? UserEntity.DefaultName,
        Comment ?? UserEntity.DefaultComment,
        new CharacterId(OneIfZero(ProfileCharacterId)),
        new AchievementId(OneIfZero(ProfileAchievementId)),
        (AchievementRarity)OneIfZero(ProfileAchievementRarity),
        new IconId(OneIfZero(ProfileIconId)),
        new BackgroundId(OneIfZero(ProfileBackgroundId)));

    private static int OneIfZero(int value) => value == 0 ? 1 : value;
}
