/*
 * Ties DatabaseView and DatabasePresenter to a scene named "Database", built by
 * DatabaseView.Create.
 */
using Nimbrel.Engine;

namespace Nimbrel.Database;

public sealed class DatabaseLifetimeScope : ScreenLifetimeScope<DatabaseView, DatabasePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<DatabaseLifetimeScope>("Database", DatabaseView.Create);
}
