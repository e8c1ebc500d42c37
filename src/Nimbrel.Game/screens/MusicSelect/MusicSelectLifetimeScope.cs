using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.UI;

namespace Nimbrel.MusicSelect;

/// <summary>The music-select scene: its canvas with the screen's view, and the scope with the presenter.</summary>
public sealed class MusicSelectLifetimeScope : LifetimeScope
{
    public const string SceneName = "MusicSelect";

    private MusicSelectView? _view;

    /// <summary>Builds the scene's objects.</summary>
    public static void BuildScene(Scene scene)
    {
        var canvas = NimbrelCanvas.Create("Canvas");
        var view = MusicSelectLayout.Create(canvas.Transform);
        var scopeObject = new GameObject(nameof(MusicSelectLifetimeScope));
        scopeObject.SetActive(false);
        scopeObject.AddComponent(new MusicSelectLifetimeScope { _view = view });
        scopeObject.SetActive(true);
    }

    protected override void Configure(ContainerBuilder builder)
    {
        builder.RegisterComponent(_view!);
        builder.RegisterPresenter<MusicSelectPresenter>();
    }
}
