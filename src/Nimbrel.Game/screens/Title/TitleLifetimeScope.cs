using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;

namespace Nimbrel.Title;

public sealed class TitleLifetimeScope : LifetimeScope
{
    private TitleView? _view;

    /// <summary>Registrations applied after the scene's own (tests replace the login steps here).</summary>
    public static Action<ContainerBuilder>? Overrides { get; set; }

    /// <summary>Builds the title scene's objects: its canvas, the view and the scope.</summary>
    public static void BuildScene(Scene scene)
    {
        var canvas = NimbrelCanvas.Create("TitleCanvas");
        var view = TitleView.Create(canvas.Transform);
        var scopeObject = new GameObject("TitleLifetimeScope");
        scopeObject.SetActive(false);
        scopeObject.AddComponent(new TitleLifetimeScope { _view = view });
        scopeObject.SetActive(true);
    }

    protected override void Configure(ContainerBuilder builder)
    {
        builder.RegisterComponent(_view!);
        builder.RegisterType<TitleLoginSteps>().As<ITitleLoginSteps>().SingleInstance();
        builder.RegisterPresenter<TitlePresenter>();
        Overrides?.Invoke(builder);
    }
}
