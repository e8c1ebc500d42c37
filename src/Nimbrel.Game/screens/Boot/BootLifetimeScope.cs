using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;

namespace Nimbrel.Boot;

public sealed class BootLifetimeScope : LifetimeScope
{
    private BootView? _view;

    /// <summary>Builds the boot scene's objects.</summary>
    public static void BuildScene(Scene scene)
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.RectTransform.Stretch();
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
