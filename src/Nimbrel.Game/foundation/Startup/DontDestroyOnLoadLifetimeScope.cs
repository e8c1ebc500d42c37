using Autofac;
using Nimbrel.Engine.Injection;

namespace Scenes.Common;

/// <summary>The scope of the persistent root object; it hands out the overlays found in its hierarchy.</summary>
public sealed class DontDestroyOnLoadLifetimeScope : LifetimeScope
{
    protected override void Configure(ContainerBuilder builder)
    {
        // The header registers itself here once the interface layer has one.
    }
}
