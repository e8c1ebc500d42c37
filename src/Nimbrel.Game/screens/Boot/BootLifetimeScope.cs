using Autofac;
using Nimbrel.Boot;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;

namespace Nimbrel.Title;

/// <summary>The boot scene's scope: the boot presenter and its view; the services come from the root scope.</summary>
public sealed class BootLifetimeScope : LifetimeScope
{
    private BootView? _view;

    /// <summary>Builds the boot scene's objects.</summary>
    public static void BuildScene(Scene scene)
    {
        var canvas = NimbrelCanvas.Create("BootCanvas");
        var view = BootView.Create(canvas.Transform);
        var scopeObject = new GameObject("BootLifetimeScope");
        scopeObject.SetActive(false);
        scopeObject.AddComponent(new BootLifetimeScope { _view = view });
        scopeObject.SetActive(true);
    }

    protected override void Configure(ContainerBuilder builder)
    {
        builder.RegisterComponent(_view!);
        builder.RegisterPresenter<BootPresenter>();
    }
}
