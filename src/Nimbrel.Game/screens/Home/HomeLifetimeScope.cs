using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;

namespace Nimbrel.Home;

public sealed class HomeLifetimeScope : LifetimeScope
{
    private HomeView? _view;

    /// <summary>Registrations applied after the scene's own (tests replace services here).</summary>
    public static Action<ContainerBuilder>? Overrides { get; set; }

    /// <summary>Builds the home scene's objects: its canvas, the view and the scope.</summary>
    public static void BuildScene(Scene scene)
    {
        var canvas = NimbrelCanvas.Create("HomeCanvas");
        var view = HomeView.Create(canvas.Transform);
        var scopeObject = new GameObject("HomeLifetimeScope");
        scopeObject.SetActive(false);
        scopeObject.AddComponent(new HomeLifetimeScope { _view = view });
        scopeObject.SetActive(true);
    }

    protected override void Configure(ContainerBuilder builder)
    {
        builder.RegisterComponent(_view!);
        builder.RegisterPresenter<HomePresenter>();
        Overrides?.Invoke(builder);
    }
}
