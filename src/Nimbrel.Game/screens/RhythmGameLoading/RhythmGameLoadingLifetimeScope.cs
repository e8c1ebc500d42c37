/*
 * Ties the loading card's view and presenter to a scene named "RhythmGameLoading", whose content
 * RhythmGameLoadingView.Create builds.
 */
using Nimbrel.Engine;

namespace Nimbrel.RhythmGameLoading;

public sealed class RhythmGameLoadingLifetimeScope : ScreenLifetimeScope<RhythmGameLoadingView, RhythmGameLoadingPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<RhythmGameLoadingLifetimeScope>("RhythmGameLoading", RhythmGameLoadingView.Create);
}
