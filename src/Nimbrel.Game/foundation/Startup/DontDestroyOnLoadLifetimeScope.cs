using Autofac;
using Nimbrel;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;

namespace Scenes.Common;

/// <summary>The scope of the persistent root object; it hands out the overlays found in its hierarchy.</summary>
public sealed class DontDestroyOnLoadLifetimeScope : LifetimeScope
{
    protected override void Configure(ContainerBuilder builder)
    {
        // The header found under the persistent root follows the player's data once the scope is built.
        if (GameObject.GetComponentInChildren<Header>() is not { } header)
        {
            return;
        }

        builder.RegisterInstance(header).AsSelf();
        builder.RegisterBuildCallback(scope => header.Construct(scope.Resolve<IPlayerStripSource>()));
    }
}
