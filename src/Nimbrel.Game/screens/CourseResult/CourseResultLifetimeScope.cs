/*
 * Ties the course result view and presenter together in one scope and builds the scene.
 */
using Nimbrel.Engine;

namespace Nimbrel.CourseResult;

public sealed class CourseResultLifetimeScope : ScreenLifetimeScope<CourseResultView, CourseResultPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<CourseResultLifetimeScope>("CourseResult", CourseResultView.Create);
}
