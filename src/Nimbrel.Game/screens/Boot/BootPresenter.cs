using Nimbrel.Engine;
using Nimbrel.Engine.Injection;

namespace Nimbrel.Boot;

/// <summary>The first screen: it loads the game's data, then goes on to the title.</summary>
public sealed class BootPresenter(BootView view) : IAsyncStartable
{
    public async Task StartAsync(CancellationToken cancellation)
    {
        view.ShowStatus("起動しています…");
        await FrameScheduler.NextFrameAsync(cancellation);
        view.ShowStatus(string.Empty);
    }
}
