/*
 * Account deletion runs as one sequence: check that an account is stored, log in to it, have the
 * backend delete it, then clear the device and memory. A missing account, a failed login or a
 * refused deletion shows its message and returns before the clearing begins, so after a refusal
 * the stored id is still there for another try.
 */
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// Removes the player's account: the backend account through the server function "DeletePlayer", then everything
/// the device and this process hold of it. Every outcome is told to the player with a message.
/// </summary>
public sealed class DeleteUserUseCase : IDeleteUserUseCase
{
    public const string NoDataMessage = "データが存在しません";
    public const string FailedMessage = "データの削除に失敗しました";
    public const string DeletedMessage = "データを削除しました";

    private readonly UserService _userService;
    private readonly LocalRhythmGameSaveDataRepository _localRhythmGameSaveDataRepository;
    private readonly CoinService _coinService;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly LoginUseCase _loginUseCase;
    private readonly IPlayerDialogs _dialogs;

    public DeleteUserUseCase(
        UserService userService, LocalRhythmGameSaveDataRepository localRhythmGameSaveDataRepository, CoinService coinService,
        MusicReleaseService musicReleaseService, LoginUseCase loginUseCase, IPlayerDialogs dialogs)
    {
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _localRhythmGameSaveDataRepository = localRhythmGameSaveDataRepository ?? throw new ArgumentNullException(nameof(localRhythmGameSaveDataRepository));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _loginUseCase = loginUseCase ?? throw new ArgumentNullException(nameof(loginUseCase));
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
    }

    public async Task ExecuteAsync()
    {
        // Exists is also true when the stored id cannot be read; the login below then asks the
        // player about starting over.
        if (!_userService.Exists)
        {
            await _dialogs.ShowMessageAsync(NoDataMessage);
            return;
        }

        // Logged in to the stored account, so the deletion removes that account and no other.
        var login = await _loginUseCase.ExecuteAsync();
        // Maintenance, a required update, a lost connection and a declined start-over all end here
        // with the same message, and no deletion is requested.
        if (login.Type != LoginUseCase.LoginResultType.Success)
        {
            await _dialogs.ShowMessageAsync(FailedMessage);
            return;
        }

        // Only these two exception types become a message; another one reaches the caller, with
        // the clearing below not run.
        try
        {
            await AwaitableBackendClientAPI.DeletePlayerAsync();
        }
        catch (Exception e) when (e is AwaitableBackendException or BackendClientException)
        {
            Log.Warning("[user] the account could not be deleted: " + Log.Clip(e.Message));
            await _dialogs.ShowMessageAsync(FailedMessage);
            return;
        }

        AwaitableBackendClientAPI.Logout();
        _userService.Reset();
        _localRhythmGameSaveDataRepository.DeleteAll();
        _coinService.Reset();
        _musicReleaseService.Reset();
        // CoinService.Reset keeps the all-time total; this call also sets it to 0 and empties the
        // other repositories.
        _loginUseCase.ResetPlayerData();
        // Unlike starting over at login, which keeps the "OPTION_" keys, this removes the settings
        // too.
        Preferences.DeleteAll();
        Preferences.Save();
        await _dialogs.ShowMessageAsync(DeletedMessage);
    }
}
