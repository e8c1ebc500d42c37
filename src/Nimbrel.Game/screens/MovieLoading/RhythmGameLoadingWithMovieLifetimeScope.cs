using Autofac;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGameLoadingWithMovie;

public sealed class RhythmGameLoadingWithMovieLifetimeScope : ScreenLifetimeScope<RhythmGameLoadingWithMovieView, RhythmGameLoadingWithMoviePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<RhythmGameLoadingWithMovieLifetimeScope>("MovieLoading", RhythmGameLoadingWithMovieView.Create);

    protected override void ConfigureScreen(ContainerBuilder builder) =>
        builder.RegisterType<NoDecoderReleaseMovie>().As<IReleaseMovie>().InstancePerLifetimeScope();
}
