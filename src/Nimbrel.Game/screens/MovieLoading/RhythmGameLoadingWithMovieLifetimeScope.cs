/*
 * Wires the movie screen's services: IReleaseMovie resolves to VideoReleaseMovie, which gets its
 * video players from the FFmpeg factory, and both are registered once per lifetime scope, so users
 * in one scope share one movie.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Video;

namespace Nimbrel.RhythmGameLoadingWithMovie;

public sealed class RhythmGameLoadingWithMovieLifetimeScope : ScreenLifetimeScope<RhythmGameLoadingWithMovieView, RhythmGameLoadingWithMoviePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<RhythmGameLoadingWithMovieLifetimeScope>("MovieLoading", RhythmGameLoadingWithMovieView.Create);

    protected override void ConfigureScreen(ContainerBuilder builder)
    {
        builder.RegisterType<FfmpegVideoPlayerFactory>().As<IVideoPlayerFactory>().InstancePerLifetimeScope();
        builder.RegisterType<VideoReleaseMovie>().As<IReleaseMovie>().InstancePerLifetimeScope();
    }
}
