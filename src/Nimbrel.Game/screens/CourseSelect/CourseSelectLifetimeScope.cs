/*
 * Ties the course select view and presenter together in one scope and builds the scene.
 */
using Nimbrel.Engine;

namespace Nimbrel.CourseSelect;

public sealed class CourseSelectLifetimeScope : ScreenLifetimeScope<CourseSelectView, CourseSelectPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<CourseSelectLifetimeScope>("CourseSelect", CourseSelectView.Create);
}
