/*
 * Builds the chart browser's scene and registers the model and the creator that loads its songs.
 */
using Autofac;
using Nimbrel.Engine;

namespace Nimbrel.DevelopmentMusicSelect;

public sealed class DevelopmentMusicSelectLifetimeScope : ScreenLifetimeScope<DevelopmentMusicSelectView, DevelopmentMusicSelectPresenter>
{
    public static void BuildScene(Scene scene) =>
        BuildScene<DevelopmentMusicSelectLifetimeScope>("DevelopmentMusicSelect", DevelopmentMusicSelectView.Create);

    protected override void ConfigureScreen(ContainerBuilder builder)
    {
        builder.Register(c => new DevMusicViewModelCreator(c.Resolve<DevFileResourceService>())).AsSelf().InstancePerLifetimeScope();
        // The lambda picks the constructor taking the creator; Autofac disposes the model with its
        // scope, which releases the jackets.
        builder.Register(c => new DevelopmentMusicSelectModel(c.Resolve<DevMusicViewModelCreator>())).AsSelf().InstancePerLifetimeScope();
    }
}
