/*
 * Binds the development screen's view and presenter together and builds its scene through
 * DevelopmentView.Create.
 */
using Nimbrel.Engine;

namespace Nimbrel.Development;

public sealed class DevelopmentLifetimeScope : ScreenLifetimeScope<DevelopmentView, DevelopmentPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<DevelopmentLifetimeScope>("Development", DevelopmentView.Create);
}
