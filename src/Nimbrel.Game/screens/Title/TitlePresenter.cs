using System.Globalization;
using Nimbrel.Boot;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Sound;
using Nimbrel.UI;

namespace Nimbrel.Title;

/// <summary>
/// The title screen: every run starts here. Its start button runs the login road (terms for a new player, server
/// time, login, the device report, migrations, the rate, the achievement catch-up, the special-song check on the
/// first title after start) and opens home; its menu button opens the title menu. Whatever fails on the road, the
/// player is told, the loading overlay goes and the title waits again.
/// </summary>
public sealed class TitlePresenter
{
    public const string MusicCueSheet = "B0003";
    public const float FadeSeconds = 0.5f;

    public const string TimeSyncFailedMessage = "通信エラーが発生しました\n時間を置いて再度お試しください";
    public const string MaintenanceMessage = "メンテナンス中です";
    public const string NeedAppUpdateMessageFormat = "最新のアプリ v{0} が公開されました\n各ストアからアップデートをお願いいたします";
    public const string LoginFailedMessage = "ログインに失敗しました";

    /// <summary>Said when something broke on the road that has no message of its own.</summary>
    public const string UnexpectedFailureMessage = "エラーが発生しました\n時間を置いて再度お試しください";

    private readonly TitleView _view;
    private readonly ITitleLoginSteps _steps;
    private readonly IScreenRouter _router;

    public TitlePresenter(TitleView view, ITitleLoginSteps steps, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _steps = steps ?? throw new ArgumentNullException(nameof(steps));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    private static Task ShowMessageAsync(string message) => DialogService.ShowMessageAsync(message);

    /// <summary>The message a login outcome shows; null for a success.</summary>
    public static string? MessageOf(TitleLoginOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        return outcome.Result switch
        {
            TitleLoginResult.Success => null,
            TitleLoginResult.Maintenance => MaintenanceMessage,
            TitleLoginResult.NeedAppUpdate => string.Format(CultureInfo.InvariantCulture, NeedAppUpdateMessageFormat, outcome.LatestVersion ?? string.Empty),
            _ => LoginFailedMessage,
        };
    }

    /// <summary>True for the title reached straight from boot (the history ends Boot, Title).</summary>
    public static bool IsFirstTitleAfterStart =>
        SceneLoader.SceneHistory.Count >= 2 && SceneLoader.SceneHistory[^2] == typeof(BootPresenter);

    /// <summary>The screen's entry: the title comes up from black and waits for the player.</summary>
    public async Task InitializeAsync()
    {
        _view.SetCanvasVisible(false);

        // The boot screen is already black: the first title after start does not fade it out first.
        var fromBoot = SceneLoader.SceneHistory.Count > 0 && SceneLoader.SceneHistory[^1] == typeof(BootPresenter);
        await (fromBoot ? _view.LoadArtworkAsync() : Task.WhenAll(Fader.Instance.FadeInAsync(FadeSeconds), _view.LoadArtworkAsync()));
        _view.OnStart.SubscribeAwaitWithBlock(StartAsync).AddTo(_view);
        _view.OnOpenMenu.SubscribeAwaitWithBlock(OpenMenuAsync).AddTo(_view);
        _view.SetCanvasVisible(true);
        Fader.Instance.FadeOutAsync(FadeSeconds).Forget("the title's fade");
        InteractiveMarker.ScreenReady();

        // The music starts in the same frame; its bank is read after the title is up.
        SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("the title music");
    }

    /// <summary>True when the player may go on: at once for a device with an account, else the terms dialog's answer.</summary>
    private async Task<bool> ConfirmTermsOfServiceAsync()
    {
        if (_steps.HasAccount)
        {
            return true;
        }

        var content = await DialogCreator.CreateAsync<DialogTermsOfServiceContent>();
        content.Initialize();
        return await content.ShowAsync();
    }

    /// <summary>The login road; the caller holds the input block for its whole run.</summary>
    private async Task StartAsync()
    {
        var loading = false;
        try
        {
            if (!await ConfirmTermsOfServiceAsync())
            {
                return;
            }

            LoadingView.Instance?.Show();
            loading = true;
            if (!await _steps.SyncTimeAsync())
            {
                await ShowMessageAsync(TimeSyncFailedMessage);
                return;
            }

            if (MessageOf(await _steps.LoginAsync()) is { } message)
            {
                await ShowMessageAsync(message);
                return;
            }

            _steps.UploadSystemInformation();
            await _steps.MigrateAsync();
            _steps.UpdateRate();
            await _steps.MigrateAchievementsAsync();
            if (IsFirstTitleAfterStart)
            {
                _steps.CheckSpecialSong();
            }

            LoadingView.Instance?.Hide();
            loading = false;
            await _view.TransitionAsync();
            await _router.GoAsync(Routes.Home);
        }
        catch (OperationCanceledException) when (_view.IsDestroyed || Application.IsQuitting)
        {
            // The game is ending: its dialogs went with it.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[title] the login road failed: " + e);
            LoadingView.Instance?.Hide();
            loading = false;
            await RecoverAsync();
        }
        finally
        {
            if (loading)
            {
                LoadingView.Instance?.Hide();
            }
        }
    }

    /// <summary>After a failure the road has no message for: the title as it was, and a word to the player.</summary>
    private async Task RecoverAsync()
    {
        if (!_view.IsDestroyed)
        {
            _view.ResetTransition();
        }

        Header.Instance?.Hide();
        try
        {
            await ShowMessageAsync(UnexpectedFailureMessage);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[title] the player could not be told of the failed login road: " + e);
        }
    }

    private async Task OpenMenuAsync()
    {
        try
        {
            var content = await DialogCreator.CreateAsync<DialogTitleMenuContent>();
            content.Initialize(_steps.DeleteUserUseCase);
            await content.ShowAsync();
        }
        catch (OperationCanceledException)
        {
            // The menu went with the scene (the game is ending).
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[title] the title menu failed: " + e);
        }
    }
}
