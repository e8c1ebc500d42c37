using Nimbrel.Engine;
using Nimbrel.Engine.Injection;

namespace Nimbrel.Boot;

/// <summary>The first screen: it loads the game's data, then goes on to the title.</summary>
public sealed class BootPresenter(BootView view, InitializeService initializeService) : IAsyncStartable
{
    public async Task StartAsync(CancellationToken cancellation)
    {
        view.ShowStatus("起動しています…");
        try
        {
            await initializeService.InitializeAsync();
        }
        catch (InitializeFailedException e)
        {
            // The player sees why the game cannot go on; the details go to the log.
            Log.Error("Boot initialisation failed: " + e);
            view.ShowStatus(e.Message + "\nゲームを再起動してください");
            return;
        }

        view.ShowStatus(string.Empty);
        Engine.Hosting.InteractiveMarker.ScreenReady();
        await DevelopmentPlayStarter.TryStartAsync(
            NimbrelEnvironment.IsDevelopment, System.Environment.GetEnvironmentVariable(DevelopmentPlayStarter.VariableName), view.ShowStatus);
        await MusicSelect.MusicSelectDevelopmentEntry.TryStartAsync(
            NimbrelEnvironment.IsDevelopment, System.Environment.GetEnvironmentVariable(MusicSelect.MusicSelectDevelopmentEntry.VariableName));
    }
}
