/*
 * Pairs the title's view with its presenter and registers the login steps the presenter asks for,
 * shared as one instance.
 */
using Autofac;
using Nimbrel.Engine;

namespace Nimbrel.Title;

public sealed class TitleLifetimeScope : ScreenLifetimeScope<TitleView, TitlePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<TitleLifetimeScope>("Title", TitleView.Create);

    protected override void ConfigureScreen(ContainerBuilder builder) =>
        builder.RegisterType<TitleLoginSteps>().As<ITitleLoginSteps>().SingleInstance();
}
