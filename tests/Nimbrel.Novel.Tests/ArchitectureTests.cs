using NetArchTest.Rules;

namespace Nimbrel.Novel.Tests;

/// <summary>
/// The novel engine stands on the engine layer alone: the game's story screen uses it, never the other way round, so
/// the engine can be built and tested without the game.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly System.Reflection.Assembly NovelAssembly = typeof(NovelEngine).Assembly;

    [Fact]
    public void The_novel_project_references_no_project_but_the_engine()
    {
        var ours = NovelAssembly.GetReferencedAssemblies()
            .Select(a => a.Name ?? string.Empty)
            .Where(n => n.StartsWith("Nimbrel", StringComparison.Ordinal) || n is "Cadmora")
            .ToList();

        Assert.Equal(["Nimbrel.Engine"], ours);
    }

    [Fact]
    public void No_novel_type_names_a_game_type()
    {
        // The game's own namespaces (its root namespace "Nimbrel" also prefixes the engine's, so the reference test above covers it).
        string[] game =
        [
            "Nimbrel.Story", "Nimbrel.UI", "Nimbrel.Dialog", "Nimbrel.Home", "Nimbrel.Title", "Nimbrel.Boot", "Nimbrel.Sound",
            "Nimbrel.Master", "Nimbrel.MusicSelect", "Nimbrel.RhythmGame", "Nimbrel.RhythmGameResult", "Nimbrel.Option",
            "Nimbrel.SaveData", "Nimbrel.Api", "Nimbrel.Database", "Nimbrel.AssetLoader", "Nimbrel.Shop", "Nimbrel.Backend",
            "StoryBridge", "Raylib_cs",
        ];
        var result = Types.InAssembly(NovelAssembly).ShouldNot().HaveDependencyOnAny(game).GetResult();

        Assert.True(result.IsSuccessful, "novel types naming the game: " + string.Join(", ", result.FailingTypeNames ?? []));
    }
}
