/*
 * Carries out the title's login road by passing each step to a player-data service, while
 * TitlePresenter decides the order. The presenter awaits the time sync and the login first, and
 * goes on to the report, migrations, rate and achievements only when the login outcome is a
 * success. Expected login failures come back as a TitleLoginOutcome; exceptions are not caught
 * here, so those from awaited or synchronous steps reach the presenter's recovery. The class keeps
 * no state of its own between steps beyond the injected services.
 */
using Nimbrel.Api;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.Title;

/// <summary>The login road's steps on the player-data services.</summary>
public sealed class TitleLoginSteps : ITitleLoginSteps
{
    /// <summary>The title shown for this run when the special-song mode turns on.</summary>
    public static readonly AchievementId SpecialModeAchievementId = new(106);

    private readonly UserService _userService;
    private readonly ChartScoreService _chartScoreService;
    private readonly MigrationService _migrationService;
    private readonly AchievementService _achievementService;
    private readonly SpecialMusicService _specialMusicService;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly LoginUseCase _loginUseCase;
    private readonly DeleteUserUseCase _deleteUserUseCase;

    public TitleLoginSteps(
        UserService userService,
        ChartScoreService chartScoreService,
        MigrationService migrationService,
        AchievementService achievementService,
        SpecialMusicService specialMusicService,
        MusicReleaseService musicReleaseService,
        LoginUseCase loginUseCase,
        DeleteUserUseCase deleteUserUseCase)
    {
        // A missing service stops construction here instead of breaking the road halfway through a
        // login.
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _migrationService = migrationService ?? throw new ArgumentNullException(nameof(migrationService));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _specialMusicService = specialMusicService ?? throw new ArgumentNullException(nameof(specialMusicService));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _loginUseCase = loginUseCase ?? throw new ArgumentNullException(nameof(loginUseCase));
        _deleteUserUseCase = deleteUserUseCase ?? throw new ArgumentNullException(nameof(deleteUserUseCase));
    }

    /// <summary>
    /// Asked of the user service at each read, not remembered from construction, so the presenter's
    /// terms check sees the current answer.
    /// </summary>
    public bool HasAccount => _userService.Exists;

    public IDeleteUserUseCase DeleteUserUseCase => _deleteUserUseCase;

    public Task<bool> SyncTimeAsync() => TimeSyncService.SyncAsync();

    public async Task<TitleLoginOutcome> LoginAsync() => ToOutcome(await _loginUseCase.ExecuteAsync());

    /// <summary>What a login result means for the title; an update names the service's latest version for this platform.</summary>
    public static TitleLoginOutcome ToOutcome(LoginUseCase.LoginResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Any result type without its own arm counts as Failed, so a newly added one shows the
        // login-failed message until it is mapped here.
        return result.Type switch
        {
            LoginUseCase.LoginResultType.Success => TitleLoginOutcome.Success,
            LoginUseCase.LoginResultType.Maintenance => new TitleLoginOutcome(TitleLoginResult.Maintenance),
            LoginUseCase.LoginResultType.NeedAppUpdate => new TitleLoginOutcome(TitleLoginResult.NeedAppUpdate, LatestVersion(result.Info)),
            _ => new TitleLoginOutcome(TitleLoginResult.Failed),
        };
    }

    /// <summary>The latest version the status names for this platform, as a version; null when there is none.</summary>
    private static string? LatestVersion(ResourceApiStatus? status)
    {
        // A missing status, app entry or version gives null text, which is expected to fail the
        // parse below and not throw.
        var text = status?.App?.Latest?.Trim();
        // Parsing only validates: the trimmed text itself is returned, so " 1.2.0 " reaches the
        // update message as "1.2.0". With null, the presenter's message leaves the version blank.
        return AppVersion.TryParse(text, out _) ? text : null;
    }

    public void UploadSystemInformation() => SystemInformation.UploadAsync().Forget("the device report");

    public Task MigrateAsync() => _migrationService.ApplyAsync();

    public void UpdateRate() => _chartScoreService.UpdateRate();

    public Task MigrateAchievementsAsync() => _achievementService.MigrateAsync();

    public void CheckSpecialSong()
    {
        // The check must run before the mode is read, since it decides the mode for this run.
        _specialMusicService.CheckReboot(_userService.GetUserEntity(), _musicReleaseService);
        if (_specialMusicService.RoduzaduraMode)
        {
            // Shown on the player's record for this run only; nothing is stored.
            _userService.SetTemporaryAchievement(SpecialModeAchievementId, AchievementRarity.R4);
        }
    }
}
