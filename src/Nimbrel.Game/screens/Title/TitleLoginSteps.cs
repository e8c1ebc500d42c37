using Nimbrel.Api;
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel.Title;

/// <summary>The login road's steps on the player-data services.</summary>
public sealed class TitleLoginSteps : ITitleLoginSteps
{
    private readonly UserService _userService;
    private readonly ChartScoreService _chartScoreService;

    public TitleLoginSteps(UserService userService, ChartScoreService chartScoreService)
    {
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
    }

    public bool HasAccount => _userService.Exists;

    public IDeleteUserUseCase DeleteUserUseCase { get; } = new UnavailableDeleteUserUseCase();

    public Task<bool> SyncTimeAsync() => TimeSyncService.SyncAsync();

    public Task<TitleLoginOutcome> LoginAsync()
    {
        // The account services (login, account creation) are not part of this build yet.
        Log.Warning("[title] logging in needs the login use case, which this build does not have yet");
        return Task.FromResult(new TitleLoginOutcome(TitleLoginResult.Failed));
    }

    public void UploadSystemInformation()
    {
    }

    public Task MigrateAsync() => Task.CompletedTask;

    public void UpdateRate() => _chartScoreService.UpdateRate();

    public Task MigrateAchievementsAsync() => Task.CompletedTask;

    public void CheckSpecialSong()
    {
    }

    private sealed class UnavailableDeleteUserUseCase : IDeleteUserUseCase
    {
        public Task ExecuteAsync()
        {
            Log.Warning("[title] deleting the account needs the account services, which this build does not have yet");
            return Task.CompletedTask;
        }
    }
}
