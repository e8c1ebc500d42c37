using System.Reflection;
using Xunit.Abstractions;

namespace Nimbrel.Tests.Architecture;

/// <summary>
/// The folders of the game project form layers (see <see cref="FolderDependencyGraph.Layers"/>): code may use only
/// folders below its own, and the composition root (foundation/Startup and the scene catalogue) is used by nobody.
/// Run the matrix test with `--logger "console;verbosity=detailed"` (or `bash scripts/folder-matrix`) to see how
/// many types of each folder use each other folder.
/// </summary>
public sealed class FolderDependencyTests(ITestOutputHelper output)
{
    static readonly Lazy<FolderDependencyGraph> Graph = new(() =>
        FolderDependencyGraph.Load(Assembly.Load("Nimbrel.Game").Location));

    // Wrong-way uses still waiting for the work on other branches, as "file → used type". The lead removes them once
    // those branches are in (the test below fails on an entry that no longer occurs).
    // Uses against the layers that are known and accepted (none today; an entry here needs a reason beside it).
    static readonly HashSet<string> KnownRemaining = new(StringComparer.Ordinal);

    static string Key(FolderDependencyGraph.Use u) => $"{u.File} → {u.To.FullName}";

    [Fact]
    public void Every_source_file_sits_in_a_folder_with_a_place_in_the_layers()
    {
        Assert.True(Graph.Value.UnplacedFiles.IsEmpty,
            "Files outside the known folders (give the new folder a layer in FolderDependencyGraph):\n  "
            + string.Join("\n  ", Graph.Value.UnplacedFiles));
    }

    [Fact]
    public void Folders_use_only_the_folders_below_them()
    {
        var wrong = Graph.Value.Violations.Where(u => !KnownRemaining.Contains(Key(u))).ToList();
        Assert.True(wrong.Count == 0,
            $"{wrong.Count} uses run against the allowed direction of the folders "
            + $"({string.Join(" < ", FolderDependencyGraph.Layers.Select(l => string.Join("|", l)))}; only the root uses the root):\n  "
            + string.Join("\n  ", wrong.Select(u =>
                $"{u.File}: {u.From.FullName} ({u.FromFolder}) uses {u.To.FullName} ({u.ToFolder}, {u.To.Files[0]}) in {u.Member}")));
    }

    [Fact]
    public void The_list_of_known_remaining_violations_holds_only_ones_that_still_occur()
    {
        var current = Graph.Value.Violations.Select(Key).ToHashSet(StringComparer.Ordinal);
        var stale = KnownRemaining.Where(k => !current.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "Remove these entries, they no longer occur:\n  " + string.Join("\n  ", stale));
    }

    [Theory]
    [InlineData("foundation/Startup/RootLifetimeScope.cs", "root")]
    [InlineData("navigation/SceneCatalog.cs", "root")]
    [InlineData("foundation/SceneFlow/SceneLoader.cs", "foundation")]
    [InlineData("Scenes/RhythmGame/Scripts/Play/RhythmGamePresenter.cs", "play")]
    [InlineData("Scenes/RhythmGame/Scripts/Rendering/LaneRenderer.cs", "play")]
    [InlineData("navigation/Routes.cs", "navigation")]
    [InlineData("Loose.cs", null)]
    [InlineData("tools/Thing.cs", null)]
    public void Each_file_belongs_to_its_top_folder(string path, string? folder) => Assert.Equal(folder, FolderDependencyGraph.FolderOf(path));

    [Theory]
    [InlineData("master", "foundation", true)]
    [InlineData("foundation", "master", false)]
    [InlineData("player", "ui", true)]
    [InlineData("ui", "player", false)]
    [InlineData("play", "player", true)]
    [InlineData("player", "play", false)]
    [InlineData("navigation", "play", true)]
    [InlineData("screens", "navigation", true)]
    [InlineData("story", "navigation", true)]
    [InlineData("screens", "story", false)]
    [InlineData("story", "screens", false)]
    [InlineData("development", "screens", true)]
    [InlineData("root", "screens", true)]
    [InlineData("screens", "root", false)]
    [InlineData("foundation", "root", false)]
    public void The_layers_allow_only_the_downward_direction(string from, string to, bool allowed) =>
        Assert.Equal(allowed, FolderDependencyGraph.Allowed(from, to));

    [Theory]
    [InlineData("ui", "foundation")] // through signatures and bodies
    [InlineData("player", "ui")] // dialogs
    [InlineData("root", "screens")] // the scene catalogue registers every screen
    [InlineData("screens", "player")]
    public void The_reader_sees_the_uses_every_build_has(string from, string to)
    {
        Assert.Contains(Graph.Value.Uses, u => u.FromFolder == from && u.ToFolder == to);
    }

    [Fact]
    public void Folder_matrix()
    {
        output.WriteLine("Types of the row's folder that use the column's folder ('!' = against the allowed direction):");
        output.WriteLine(Graph.Value.Matrix());
        var wrong = Graph.Value.Violations.ToList();
        output.WriteLine($"{wrong.Count} wrong-way uses:");
        foreach (var u in wrong)
            output.WriteLine($"  {u.FromFolder} → {u.ToFolder}  {u.File}: {u.From.FullName} uses {u.To.FullName} ({u.To.Files[0]}) in {u.Member}");

        // FOLDER_USES=from:to (e.g. "foundation:master") also lists every use of that pair, allowed or not.
        if (Environment.GetEnvironmentVariable("FOLDER_USES") is { } pair && pair.Split(':') is [var from, var to])
        {
            output.WriteLine($"Uses of {to} by {from}:");
            foreach (var u in Graph.Value.Uses.Where(u => u.FromFolder == from && u.ToFolder == to))
                output.WriteLine($"  {u.File}: {u.From.FullName} uses {u.To.FullName} ({u.To.Files[0]}) in {u.Member}");
        }
    }
}
