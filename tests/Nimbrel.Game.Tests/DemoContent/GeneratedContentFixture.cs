/*
 * Generates the demo content into a uniquely named temporary folder and shares it, through the
 * xUnit collection, with the test classes that carry the collection's name; those classes should
 * leave the folder as they found it.
 */
using Nimbrel.DemoContent;

namespace Nimbrel.Game.Tests.DemoContent;

/// <summary>Generates the whole demo content once into a temporary folder for the tests that inspect it.</summary>
public sealed class GeneratedContentFixture : IDisposable
{
    public GeneratedContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "nimbrel-demo-" + Guid.NewGuid().ToString("N"));
        Result = DemoContentGenerator.Generate(Root, force: false);
    }

    public string Root { get; }

    public GenerationResult Result { get; }

    public string Sound(string sheet, string file) => Path.Combine(Root, "sound", sheet, file);

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use raises an IOException, which must not fail
        // the tests.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class GeneratedContentCollection : ICollectionFixture<GeneratedContentFixture>
{
    public const string Name = "Generated demo content";
}
