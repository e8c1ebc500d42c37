using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json.Serialization;
using Nimbrel.Api;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// The one road into the backend account: asks the status document whether logging in is allowed, logs in with the
/// custom id stored on the device (or creates the account when none is stored), and fills every repository of the
/// player's data from the account's backend copy.
/// </summary>
public sealed class LoginUseCase
{
    public const string StartOverMessage =
        "このデバイスのアカウントがサーバーに見つかりませんでした\nこのデバイスのデータを消去して、新しいアカウントで始めますか？";

    /// <summary>Asked when the account stored on this device (its login id, or the embedded backend's file) cannot be read.</summary>
    public const string UnreadableAccountMessage =
        "このデバイスのアカウントを読み込めませんでした\nこのデバイスのデータを消去して、新しいアカウントで始めますか？";

    private readonly UserService _userService;
    private readonly PlayerStatisticsRepository _playerStatisticsRepository;
    private readonly ServerRhythmGameSaveDataRepository _serverRhythmGameSaveDataRepository;
    private readonly CoinService _coinService;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly AchievementService _achievementService;
    private readonly IconService _iconService;
    private readonly StoryService _storyService;
    private readonly CharacterService _characterService;
    private readonly BackgroundService _backgroundService;
    private readonly StatisticsService _statisticsService;
    private readonly CheckCharacterReleaseUseCase _checkCharacterReleaseUseCase;
    private readonly CheckBackgroundReleaseUseCase _checkBackgroundReleaseUseCase;
    private readonly ChartScoreService _chartScoreService;
    private readonly LocalRhythmGameSaveDataRepository _localRhythmGameSaveDataRepository;
    private readonly MigrationService _migrationService;
    private readonly IPlayerDialogs _dialogs;

    public LoginUseCase(
        UserService userService,
        PlayerStatisticsRepository playerStatisticsRepository,
        ServerRhythmGameSaveDataRepository serverRhythmGameSaveDataRepository,
        CoinService coinService,
        MusicReleaseService musicReleaseService,
        AchievementService achievementService,
        IconService iconService,
        StoryService storyService,
        CharacterService characterService,
        BackgroundService backgroundService,
        StatisticsService statisticsService,
        CheckCharacterReleaseUseCase checkCharacterReleaseUseCase,
        CheckBackgroundReleaseUseCase checkBackgroundReleaseUseCase,
        ChartScoreService chartScoreService,
        LocalRhythmGameSaveDataRepository localRhythmGameSaveDataRepository,
        MigrationService migrationService,
        IPlayerDialogs dialogs)
    {
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _playerStatisticsRepository = playerStatisticsRepository ?? throw new ArgumentNullException(nameof(playerStatisticsRepository));
        _serverRhythmGameSaveDataRepository = serverRhythmGameSaveDataRepository ?? throw new ArgumentNullException(nameof(serverRhythmGameSaveDataRepository));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _iconService = iconService ?? throw new ArgumentNullException(nameof(iconService));
        _storyService = storyService ?? throw new ArgumentNullException(nameof(storyService));
        _characterService = characterService ?? throw new ArgumentNullException(nameof(characterService));
        _backgroundService = backgroundService ?? throw new ArgumentNullException(nameof(backgroundService));
        _statisticsService = statisticsService ?? throw new ArgumentNullException(nameof(statisticsService));
        _checkCharacterReleaseUseCase = checkCharacterReleaseUseCase ?? throw new ArgumentNullException(nameof(checkCharacterReleaseUseCase));
        _checkBackgroundReleaseUseCase = checkBackgroundReleaseUseCase ?? throw new ArgumentNullException(nameof(checkBackgroundReleaseUseCase));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _localRhythmGameSaveDataRepository = localRhythmGameSaveDataRepository ?? throw new ArgumentNullException(nameof(localRhythmGameSaveDataRepository));
        _migrationService = migrationService ?? throw new ArgumentNullException(nameof(migrationService));
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
    }

    public enum LoginResultType
    {
        Success = 0,
        Maintenance = 1,
        NeedAppUpdate = 2,
        ConnectionError = 3,
        BackendError = 4,
        BackendCreateUserError = 5,
    }

    /// <summary>The outcome of a login; <see cref="Info"/> is the status document for maintenance and updates.</summary>
    public sealed record LoginResult(LoginResultType Type, ResourceApiStatus? Info = null);

    public async Task<LoginResult> ExecuteAsync()
    {
        var status = await ResourceApiUseCase.CheckStatusAsync();
        switch (status.Type)
        {
            case CheckStatusAsyncResultType.ConnectionError:
                return new LoginResult(LoginResultType.ConnectionError);
            case CheckStatusAsyncResultType.NeedAppUpdate:
                return new LoginResult(LoginResultType.NeedAppUpdate, status.Status);
            case CheckStatusAsyncResultType.Maintenance:
                return new LoginResult(LoginResultType.Maintenance, status.Status);
        }

        if (!_userService.TryGetUserId(out var userId))
        {
            if (_userService.Exists)
            {
                // Something is stored in the id's place but it is no id: starting afresh unasked would leave the
                // account behind for good.
                Log.Warning("[login] the stored login id cannot be read");
                return await StartOverAsync(UnreadableAccountMessage);
            }

            return await CreateAccountAndLoginAsync(0);
        }

        LoginResult result;
        try
        {
            result = await LoginAsync(Request(userId, createAccount: false));
        }
        catch (AwaitableBackendException e) when (e.Error.Error == BackendErrorCode.AccountNotFound)
        {
            if (BackendConnection.LocalStoreSetAside is { } aside)
            {
                // The embedded backend's file could not be read and was moved aside: the account is in there.
                Log.Warning("[login] the stored account was in the local backend file moved aside as " + Path.GetFileName(aside));
                return await StartOverAsync(UnreadableAccountMessage);
            }

            Log.Warning("[login] the backend does not know the stored account");
            return await StartOverAsync(StartOverMessage);
        }
        catch (AwaitableBackendException e)
        {
            Log.Warning("[login] the login was refused: " + Log.Clip(e.Message));
            return new LoginResult(LoginResultType.BackendError);
        }

        return result;
    }

    /// <summary>
    /// Creates an account with a new custom id and logs in to it. The name is asked once; an id that already
    /// belonged to an account (never expected of 32 random characters) is replaced by a fresh one, up to four tries.
    /// </summary>
    public async Task<LoginResult> CreateAccountAndLoginAsync(int retryCount)
    {
        var userName = await _dialogs.AskUserNameAsync();
        try
        {
            for (var attempt = retryCount; ; attempt++)
            {
                var userId = BackendCustomIdGenerator.GenerateCustomID();
                var login = await AwaitableBackendClientAPI.LoginWithCustomID(Request(userId, createAccount: true), null, null);
                if (login.NewlyCreated)
                {
                    return await StartNewAccountAsync(userId, userName, login);
                }

                // Someone else's account: leave it at once.
                AwaitableBackendClientAPI.Logout();
                Log.Warning("[login] a new custom id already belonged to an account; trying another");
                if (attempt >= 3)
                {
                    return new LoginResult(LoginResultType.BackendCreateUserError);
                }
            }
        }
        catch (AwaitableBackendException e)
        {
            Log.Warning("[login] the account could not be created: " + Log.Clip(e.Message));
            return new LoginResult(LoginResultType.BackendError);
        }
    }

    /// <summary>Partners and backgrounds earned by the data just restored or created, then the profile redrawn.</summary>
    public async Task GrantAsync()
    {
        await _checkCharacterReleaseUseCase.ExecuteAsync();
        await _checkBackgroundReleaseUseCase.ExecuteAsync();
        _userService.NotifyChanged();
    }

    /// <summary>
    /// Forgets every repository of the player's data in memory (the device's records and settings stay): before
    /// an account's data is filled in, and at account deletion, so nothing of one account reaches another.
    /// </summary>
    public void ResetPlayerData()
    {
        _playerStatisticsRepository.UpdateAll(null);
        _serverRhythmGameSaveDataRepository.Reset();
        _achievementService.Reset();
        _iconService.Reset();
        _coinService.Reset();
        _coinService.ForceSetTotalCoin(0);
        _musicReleaseService.Reset();
        _storyService.Reset();
        _characterService.Reset();
        _backgroundService.Reset();
        _statisticsService.Reset();
        _migrationService.Initialize(null);
        _chartScoreService.UpdateRate();
    }

    public static string ValidateUserNameFromServer(string? userName) => UserService.ValidateUserNameFromServer(userName);

    private static LoginWithCustomIdRequest Request(string customId, bool createAccount) => new()
    {
        CustomId = customId,
        CreateAccount = createAccount,
        InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetPlayerProfile = true, GetPlayerStatistics = true, GetUserData = true },
    };

    private async Task<LoginResult> LoginAsync(LoginWithCustomIdRequest request)
    {
        var login = await AwaitableBackendClientAPI.LoginWithCustomID(request, null, null);
        _userService.SetBackendPlayerId(login.BackendPlayerId);
        var payload = login.InfoResultPayload;
        _userService.Update(_userService.Load() with { Name = ValidateUserNameFromServer(payload?.PlayerProfile?.DisplayName) });
        Fill(payload?.UserData ?? new Dictionary<string, UserDataRecord>(StringComparer.Ordinal), payload?.PlayerStatistics);
        await SendPendingAsync();
        await GrantAsync();
        return new LoginResult(LoginResultType.Success);
    }

    private async Task<LoginResult> StartNewAccountAsync(string userId, string userName, Backend.LoginResult login)
    {
        // A profile left on the device by no account must not become the new account's.
        _userService.Reset();
        _userService.SaveCustomId(userId);
        _userService.SetBackendPlayerId(login.BackendPlayerId);
        Fill(new Dictionary<string, UserDataRecord>(StringComparer.Ordinal), null);
        await _userService.UpdateUserName(userName);
        await GrantAsync();
        return new LoginResult(LoginResultType.Success);
    }

    /// <summary>
    /// The stored account cannot be used (the backend forgot it, or it cannot be read): after the player agrees, the
    /// device's data goes and a new account begins; otherwise nothing changes.
    /// </summary>
    private async Task<LoginResult> StartOverAsync(string message)
    {
        if (!await _dialogs.ConfirmStartOverAsync(message))
        {
            return new LoginResult(LoginResultType.BackendError);
        }

        AwaitableBackendClientAPI.Logout();
        ClearDevicePlayerData();
        return await CreateAccountAndLoginAsync(0);
    }

    /// <summary>Removes the player's data from the device (the id, the profile, the records, the marks); the settings stay.</summary>
    private void ClearDevicePlayerData()
    {
        _userService.Reset();
        _localRhythmGameSaveDataRepository.DeleteAll();
        foreach (var key in Preferences.Keys.ToList())
        {
            if (!key.StartsWith("OPTION_", StringComparison.Ordinal))
            {
                Preferences.DeleteKey(key);
            }
        }

        Preferences.Save();
        ResetPlayerData();
    }

    private void Fill(IReadOnlyDictionary<string, UserDataRecord> userData, IEnumerable<StatisticValue>? playerStatistics)
    {
        ResetPlayerData();
        _playerStatisticsRepository.UpdateAll(playerStatistics);
        _serverRhythmGameSaveDataRepository.UpdateAll(userData);
        _achievementService.Initialize(userData);
        _iconService.Initialize(userData);
        _coinService.Initialize(userData);
        _musicReleaseService.Initialize(userData);
        _storyService.Initialize(userData);
        _characterService.Initialize(userData);
        _backgroundService.Initialize(userData);
        _statisticsService.Initialize(userData);
        _migrationService.Initialize(userData);
    }

    /// <summary>Plays saved while the backend could not be reached are sent now; a failure leaves them owed.</summary>
    private async Task SendPendingAsync()
    {
        try
        {
            if (!await _chartScoreService.UploadPendingAsync(_userService))
            {
                Log.Warning("[login] some plays could not be sent yet; they are sent at the next login");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Failure(e, "sending the plays owed to the backend");
        }
    }
}

/// <summary>The custom ids this device logs in with: 32 characters of digits and lower-case letters, from a cryptographic generator.</summary>
public static class BackendCustomIdGenerator
{
    public const string IDCharacters = "0123456789abcdefghijklmnopqrstuvwxyz";
    public const int Length = 32;

    public static string GenerateCustomID() => RandomNumberGenerator.GetString(IDCharacters, Length);
}

/// <summary>The device report the title screen uploads after each login (not awaited).</summary>
public sealed class SystemInformation
{
    public const string Key = "SYSTEM_INFORMATION";

    private static readonly string[] Units = ["KB", "MB", "GB", "TB", "PB", "EB"];

    public string OperatingSystem { get; init; } = string.Empty;

    public string DeviceType { get; init; } = string.Empty;

    public string DeviceModel { get; init; } = string.Empty;

    [JsonPropertyName("CPUType")]
    public string CPUType { get; init; } = string.Empty;

    [JsonPropertyName("CPUCount")]
    public int CPUCount { get; init; }

    public string SystemMemory { get; init; } = string.Empty;

    public string SystemLanguage { get; init; } = string.Empty;

    public string Platform { get; init; } = string.Empty;

    public string ApplicationVersion { get; init; } = string.Empty;

    public static SystemInformation Create() => new()
    {
        OperatingSystem = Application.OperatingSystem,
        DeviceType = Application.IsMobilePlatform ? "Handheld" : "Desktop",
        DeviceModel = Application.DeviceModel,
        CPUType = RuntimeInformation.ProcessArchitecture.ToString(),
        CPUCount = Application.ProcessorCount,
        SystemMemory = FormatBytes((long)Application.SystemMemoryMegabytes * 1024 * 1024),
        SystemLanguage = Application.SystemLanguage,
        Platform = Application.Platform.ToString(),
        ApplicationVersion = Application.Version,
    };

    /// <summary>A byte count in the largest unit it reaches (KB to EB, 1024 apart) with up to three decimals, "B" below 1024.</summary>
    public static string FormatBytes(long bytes, IFormatProvider? format = null)
    {
        format ??= CultureInfo.CurrentCulture;
        if (bytes < 1024)
        {
            return bytes.ToString(format) + " B";
        }

        var value = (double)bytes;
        var unit = -1;
        while (value >= 1024 && unit < Units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return value.ToString("0.###", format) + " " + Units[unit];
    }

    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this);

    /// <summary>Uploads this device's report (the title screen starts it without waiting); gives the write's success.</summary>
    public static Task<bool> UploadAsync() => ServerService.UpdateUserDataAsync(Key, Create().ToJson());
}
