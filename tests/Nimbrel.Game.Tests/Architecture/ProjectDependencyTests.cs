using System.Reflection;
using NetArchTest.Rules;

namespace Nimbrel.Game.Tests.Architecture;

/// <summary>
/// The projects below the game stay below it: the chart library and the play core name nothing of the engine, its
/// graphics binding, the interface framework or the screens, and do not reach into the game, so their rules can be
/// built, run and checked without a window.
/// </summary>
public sealed class ProjectDependencyTests
{
    private static readonly Dictionary<string, Assembly> LowerProjects = new()
    {
        ["Cadmora"] = typeof(Cadmora.ChartJsonData).Assembly,
        ["Nimbrel.PlayCore"] = typeof(Nimbrel.RhythmGame.JudgeService).Assembly,
    };

    // The engine (with its interface framework), raylib's binding, the game's interface framework and the screens.
    private static readonly string[] ForbiddenNamespaces =
    [
        "Nimbrel.Engine",
        "Nimbrel.Engine.UI",
        "Raylib_cs",
        "Nimbrel.UI",
        "Nimbrel.Dialog",
        "Nimbrel.Boot",
        "Nimbrel.Title",
        "Nimbrel.Home",
        "Nimbrel.MusicSelect",
        "Nimbrel.RhythmGameLoading",
        "Nimbrel.RhythmGameResult",
        "Nimbrel.Shop",
        "Nimbrel.Story",
    ];

    private static readonly string[] ForbiddenAssemblies = ["Nimbrel.Engine", "Raylib-cs", "Nimbrel.Game", "Nimbrel.App"];

    public static TheoryData<string> ProjectNames => new(LowerProjects.Keys);

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void Names_no_engine_graphics_interface_or_screen_type(string project)
    {
        var result = Types.InAssembly(LowerProjects[project])
            .ShouldNot()
            .HaveDependencyOnAny(ForbiddenNamespaces)
            .GetResult();

        Assert.True(
            result.IsSuccessful,
            $"{project} depends on the engine, the drawing, the interface framework or a screen in: "
            + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void References_neither_the_engine_nor_the_game(string project)
    {
        var referenced = LowerProjects[project].GetReferencedAssemblies().Select(a => a.Name ?? string.Empty);
        var wrong = referenced.Intersect(ForbiddenAssemblies, StringComparer.OrdinalIgnoreCase).ToList();
        Assert.True(wrong.Count == 0, $"{project} references {string.Join(", ", wrong)}");
    }

    [Fact]
    public void The_chart_library_does_not_reach_up_into_the_play_core()
    {
        var referenced = LowerProjects["Cadmora"].GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Nimbrel.PlayCore", referenced);
    }
}
