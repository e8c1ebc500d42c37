/*
 * Builds the "Home" scene through HomeView.Create, with HomePresenter as its presenter.
 */
using Nimbrel.Engine;

namespace Nimbrel.Home;

public sealed class HomeLifetimeScope : ScreenLifetimeScope<HomeView, HomePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<HomeLifetimeScope>("Home", HomeView.Create);
}
