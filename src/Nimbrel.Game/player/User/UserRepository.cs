using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;
using UserRecord = Nimbrel.UserEntity;

namespace Nimbrel;

/// <summary>Owns the stored profile ("USER") and the login id, and publishes the live profile.</summary>
public sealed class UserRepository
{
    public const string UserKey = "USER";

    private readonly ReactiveProperty<UserRecord> _userEntity;

    public UserRepository()
    {
        _userEntity = new ReactiveProperty<UserRecord>(Load());
    }

    /// <summary>True when a login id is stored on this device, readable or not (see <see cref="TryGetUserId"/>).</summary>
    public bool Exists => CustomIdStore.Exists;

    /// <summary>The live profile: the current one at subscription, then each published one.</summary>
    public ReadOnlyReactiveProperty<UserRecord> UserEntity => _userEntity;

    /// <summary>The stored profile, or the default one. A stored text that cannot be read is logged and gives the default.</summary>
    public static UserRecord Load()
    {
        var text = Preferences.GetString(UserKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return UserRecord.CreateDefault();
        }

        try
        {
            return SaveDataJson.Read<SerializableUserEntity>(text).Convert();
        }
        catch (JsonException e)
        {
            Log.Error("[user] the stored profile cannot be read and the default profile is used (" + Log.Clip(e.Message) + ")");
            return UserRecord.CreateDefault();
        }
    }

    /// <summary>Stores the profile, saves the store and publishes it when it differs from the live one.</summary>
    public void Update(UserRecord userEntity)
    {
        Store(userEntity);
        _userEntity.Value = userEntity;
    }

    private static void Store(UserRecord userEntity)
    {
        ArgumentNullException.ThrowIfNull(userEntity);
        Preferences.SetString(UserKey, SaveDataJson.Write(SerializableUserEntity.From(userEntity)));
        Preferences.Save();
    }

    /// <summary>
    /// Stores the icon on the stored profile; an achievement shown but not stored (a temporary one) stays shown and is
    /// never stored with it.
    /// </summary>
    public void SetIcon(IconId iconId) => StoreAndShow(stored => stored with { ProfileIconId = iconId }, live => live with { ProfileIconId = iconId });

    /// <summary>As <see cref="SetIcon"/>, for the background.</summary>
    public void SetBackground(BackgroundId backgroundId) =>
        StoreAndShow(stored => stored with { ProfileBackgroundId = backgroundId }, live => live with { ProfileBackgroundId = backgroundId });

    public void SetAchievement(AchievementId achievementId, AchievementRarity achievementRarity) =>
        Update(_userEntity.Value with { ProfileAchievementId = achievementId, ProfileAchievementRarity = achievementRarity });

    private void StoreAndShow(Func<UserRecord, UserRecord> stored, Func<UserRecord, UserRecord> live)
    {
        Store(stored(Load()));
        _userEntity.Value = live(_userEntity.Value);
    }

    /// <summary>Shows an achievement on the profile without storing it.</summary>
    public void SetTemporaryAchievement(AchievementId achievementId, AchievementRarity achievementRarity) =>
        _userEntity.OnNext(_userEntity.Value with { ProfileAchievementId = achievementId, ProfileAchievementRarity = achievementRarity });

    public void ResetTemporaryAchievement() => _userEntity.OnNext(Load());

    /// <summary>Publishes the live profile again.</summary>
    public void NotifyChanged() => _userEntity.OnNext(_userEntity.Value);

    public Task<bool> SaveBackendAvatarUrlAsync(BackendAvatarUrl backendAvatarUrl) => ServerService.SaveBackendAvatarUrlAsync(backendAvatarUrl);

    /// <summary>Forgets the profile and the login id, saves the store and publishes the default profile.</summary>
    public void Delete()
    {
        Preferences.DeleteKey(UserKey);
        CustomIdStore.Delete();
        Preferences.Save();
        _userEntity.Value = Load();
    }

    public bool TryGetUserId([NotNullWhen(true)] out string? userId) => CustomIdStore.TryGet(out userId);

    public void SaveCustomID(string userId) => CustomIdStore.Save(userId);
}

/// <summary>The player's profile as the rest of the game uses it, and the backend player id of this session.</summary>
public sealed class UserService : IUserNameService
{
    public const int MaxUserNameLength = 10;
    public const int MinUserNameLength = 3;
    public const string RenameFailedMessage = "エージェント名の変更に失敗しました";

    private readonly UserRepository _repository;
    private readonly IPlayerDialogs _dialogs;
    private string? _backendPlayerId;

    /// <summary>A service that tells the player through the game's dialogs.</summary>
    public UserService(UserRepository repository)
        : this(repository, new PlayerDialogs())
    {
    }

    public UserService(UserRepository repository, IPlayerDialogs dialogs)
    {
        _repository = repository ?? throw new ArgumentNullException(nameof(repository));
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
    }

    public Observable<UserRecord> OnUserEntityChanged => _repository.UserEntity;

    public bool Exists => _repository.Exists;

    public UserRecord GetUserEntity() => _repository.UserEntity.CurrentValue;

    public UserRecord Load() => UserRepository.Load();

    public void Update(UserRecord userEntity) => _repository.Update(userEntity);

    public void SetIcon(IconId iconId) => _repository.SetIcon(iconId);

    public void SetBackground(BackgroundId backgroundId) => _repository.SetBackground(backgroundId);

    public void SetAchievement(AchievementId achievementId, AchievementRarity achievementRarity) => _repository.SetAchievement(achievementId, achievementRarity);

    public void SetTemporaryAchievement(AchievementId achievementId, AchievementRarity achievementRarity) =>
        _repository.SetTemporaryAchievement(achievementId, achievementRarity);

    public void ResetTemporaryAchievement() => _repository.ResetTemporaryAchievement();

    public void NotifyChanged() => _repository.NotifyChanged();

    public bool TryGetUserId([NotNullWhen(true)] out string? userId) => _repository.TryGetUserId(out userId);

    public void SaveCustomId(string userId) => _repository.SaveCustomID(userId);

    public bool TryGetBackendPlayerId([NotNullWhen(true)] out string? backendPlayerId)
    {
        backendPlayerId = _backendPlayerId;
        return backendPlayerId is not null;
    }

    public void SetBackendPlayerId(string? backendPlayerId) => _backendPlayerId = backendPlayerId;

    /// <summary>The public card of the live profile with this rate and the clear counts of every difficulty.</summary>
    public BackendAvatarUrl CreateBackendAvatarUrl(Rate rate, ChartScoreService chartScoreService)
    {
        ArgumentNullException.ThrowIfNull(rate);
        ArgumentNullException.ThrowIfNull(chartScoreService);
        var user = GetUserEntity();
        var counts = Enum.GetValues<ChartDifficulty>().Select(chartScoreService.GetTotalClearCountByDifficulty).ToArray();
        return new BackendAvatarUrl(rate, user.ProfileAchievementId.Value, (int)user.ProfileAchievementRarity, user.ProfileIconId.Value, counts);
    }

    public BackendAvatarUrl CreateBackendAvatarUrl(ChartScoreService chartScoreService)
    {
        ArgumentNullException.ThrowIfNull(chartScoreService);
        return CreateBackendAvatarUrl(chartScoreService.Rate.CurrentValue, chartScoreService);
    }

    public Task<bool> SaveBackendAvatarUrlAsync(ChartScoreService chartScoreService) =>
        _repository.SaveBackendAvatarUrlAsync(CreateBackendAvatarUrl(chartScoreService));

    /// <summary>
    /// The name as a rename sends it: trimmed; padded with spaces to 3 characters when shorter; cut to 10 characters
    /// when longer. Characters are text elements: an emoji, or a letter with its combining marks, is one and stays whole.
    /// </summary>
    public static string CheckUserName(string? userName)
    {
        var name = CutToLength((userName ?? string.Empty).Trim(), MaxUserNameLength);
        var length = new StringInfo(name).LengthInTextElements;
        return length < MinUserNameLength ? name + new string(' ', MinUserNameLength - length) : name;
    }

    /// <summary>The name as stored on the device: trimmed, "エージェント" when nothing is left, cut as <see cref="CheckUserName"/> cuts.</summary>
    public static string ValidateUserNameFromServer(string? userName)
    {
        var name = CutToLength(userName?.Trim() ?? string.Empty, MaxUserNameLength);
        return name.Length == 0 ? UserRecord.DefaultName : name;
    }

    /// <summary>
    /// Renames the player on the backend, then on the device. A failure shows "エージェント名の変更に失敗しました",
    /// changes nothing and gives false.
    /// </summary>
    public Task<bool> UpdateUserName(string? userName) => UpdateUserNameAsync(userName);

    private async Task<bool> UpdateUserNameAsync(string? userName)
    {
        var displayName = CheckUserName(userName);
        try
        {
            await AwaitableBackendClientAPI.UpdateUserTitleDisplayName(displayName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[user] the rename was refused: " + Log.Clip(e.Message));
            await _dialogs.ShowMessageAsync(RenameFailedMessage);
            return false;
        }

        Update(Load() with { Name = ValidateUserNameFromServer(displayName) });
        return true;
    }

    string IUserNameService.CurrentName => Load().Name;

    Task IUserNameService.UpdateUserNameAsync(string name) => UpdateUserName(name);

    /// <summary>
    /// The id the player may see and quote (support, data handover): the backend player id of this session, or "-".
    /// The login id itself is a credential and is never shown.
    /// </summary>
    public string GetUserIdWithView() => _backendPlayerId ?? "-";

    /// <summary>Forgets the profile, the login id and the backend player id.</summary>
    public void Reset()
    {
        _repository.Delete();
        _backendPlayerId = null;
    }

    /// <summary>The longest start of the text made of whole text elements and at most <paramref name="maxLength"/> text units.</summary>
    internal static string CutToLength(string text, int maxLength)
    {
        // Counted in text elements, as a person counts letters: an emoji or a letter with its combining marks is one.
        var end = 0;
        var count = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            if (count == maxLength)
            {
                return text[..end];
            }

            count++;
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }

        return text;
    }
}
