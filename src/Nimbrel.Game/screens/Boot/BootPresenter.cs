using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;
using R3;
using Nimbrel.Title;

namespace Nimbrel.Boot;

/// <summary>
/// The first screen: it loads the master tables and the local scores, then opens the title. When either fails the
/// reason stays on the screen with a retry and a quit button; the game never sits on an empty screen.
/// </summary>
public sealed class BootPresenter(
    BootView view, InitializeService initializeService, IScreenRouter router, EnvironmentService environment, StartScene startScene, ISceneStarters starters)
    : IAsyncStartable
{
    public const string StartingText = "NOW LOADING…";
    public const string RestartHint = "ゲームを再起動してください";
    public const string TitleFailedText = "タイトル画面を開けませんでした";
    public const string StarterFailedText = "画面を開始できませんでした";

    private readonly InitializeService _initializeService = initializeService;

    /// <summary>Ends the game (the host's quit; tests replace it).</summary>
    internal static Action Quit { get; set; } = Application.Quit;

    public async Task StartAsync(CancellationToken cancellation)
    {
        view.OnQuit.Subscribe(_ => Quit()).AddTo(view);
        while (!await BootAsync())
        {
            view.ShowActions(true);
            await view.RetryButton.ClickAsync();
            view.ShowActions(false);
        }
    }

    /// <summary>One attempt; false when it failed and the reason is on the screen.</summary>
    private async Task<bool> BootAsync()
    {
        view.ShowStatus(StartingText);
        var started = ProcessClock.Seconds;

        // The title's pictures load while the tables do; the title then finds them ready.
        var titleArtwork = TitleView.PreloadArtworkAsync();
        try
        {
            return await LoadAndOpenTitleAsync(started);
        }
        finally
        {
            foreach (var handle in await titleArtwork)
            {
                handle.Dispose();
            }
        }
    }

    private async Task<bool> LoadAndOpenTitleAsync(double started)
    {
        try
        {
            await _initializeService.InitializeAsync();
        }
        catch (InitializeFailedException e)
        {
            // The player sees why the game cannot go on; the details go to the log.
            Log.Error("Boot initialisation failed: " + e);
            view.ShowStatus(e.Message + "\n" + RestartHint);
            return false;
        }

        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[boot] data loaded in {ProcessClock.Seconds - started:0.000} s"));
        view.ShowStatus(string.Empty);
        if (startScene.Name is { } scene && environment.IsDevelopment)
        {
            try
            {
                if (await starters.TryStartAsync(scene))
                {
                    return true;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[starter] " + scene + " could not be started: " + e);
                if (Fader.HasInstance && Fader.Instance.IsShown)
                {
                    await Fader.Instance.FadeOutAsync(0f);
                }

                view.ShowStatus(StarterFailedText + "\n" + DevelopmentPlayStarter.Wrap(e.Message, DevelopmentPlayStarter.StatusLineLength));
                return false;
            }
        }

        if (await DevelopmentPlayStarter.TryStartAsync(
                NimbrelEnvironment.IsDevelopment, System.Environment.GetEnvironmentVariable(DevelopmentPlayStarter.VariableName), view.ShowStatus, router))
        {
            return true;
        }

        if (await DevelopmentScreenStarter.TryStartAsync(
                NimbrelEnvironment.IsDevelopment, System.Environment.GetEnvironmentVariable(DevelopmentScreenStarter.VariableName), router))
        {
            return true;
        }

        try
        {
            await router.GoAsync(Routes.Title);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The title screen could not be opened: " + e);
            if (Fader.HasInstance && Fader.Instance.IsShown)
            {
                await Fader.Instance.FadeOutAsync(0f);
            }

            view.ShowStatus(TitleFailedText + "\n" + DevelopmentPlayStarter.Wrap(e.Message, DevelopmentPlayStarter.StatusLineLength));
            return false;
        }

        return true;
    }
}
