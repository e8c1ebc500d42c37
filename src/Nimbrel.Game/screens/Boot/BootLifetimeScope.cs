using Nimbrel.Boot;
using Nimbrel.Engine;

namespace Nimbrel.Title;

/// <summary>The boot scene's scope: the boot presenter and its view.</summary>
public sealed class BootLifetimeScope : ScreenLifetimeScope<BootView, BootPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<BootLifetimeScope>("Boot", BootView.Create);
}
