/*
 * Pairs the result view with its presenter; BuildScene passes the view's own factory to the shared
 * scene builder.
 */
using Nimbrel.Engine;

namespace Nimbrel.RhythmGameResult;

public sealed class RhythmGameResultLifetimeScope : ScreenLifetimeScope<RhythmGameResultView, RhythmGameResultPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<RhythmGameResultLifetimeScope>("RhythmGameResult", RhythmGameResultView.Create);
}
