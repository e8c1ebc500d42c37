using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;

namespace Nimbrel;

/// <summary>
/// The scope of a screen's scene: the screen's view, its presenter as the scene's entry point, and what the screen
/// adds; the services come from the root scope.
/// </summary>
public abstract class ScreenLifetimeScope<TView, TPresenter> : LifetimeScope
    where TView : Component
    where TPresenter : notnull
{
    private TView? _view;

    /// <summary>Builds the screen's objects: a screen-covering canvas with the view, and the scope.</summary>
    protected static void BuildScene<TScope>(string name, Func<Transform, TView> createView)
        where TScope : ScreenLifetimeScope<TView, TPresenter>, new()
    {
        var canvas = NimbrelCanvas.Create(name + "Canvas");
        var view = createView(canvas.Transform);
        var scopeObject = new GameObject(name + "LifetimeScope");
        scopeObject.SetActive(false);
        ScreenLifetimeScope<TView, TPresenter> scope = new TScope();
        scope._view = view;
        scopeObject.AddComponent(scope);
        scopeObject.SetActive(true);
    }

    protected sealed override void Configure(ContainerBuilder builder)
    {
        builder.RegisterComponent(_view!);
        builder.RegisterPresenter<TPresenter>();
        ConfigureScreen(builder);
        SceneScopeOverrides.ApplyTo(this, builder);
    }

    /// <summary>The screen's own registrations beside its view and presenter.</summary>
    protected virtual void ConfigureScreen(ContainerBuilder builder)
    {
    }
}
