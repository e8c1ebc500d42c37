/*
 * Checks the writer against the reader by round trips over the real chart files and a hand-made
 * document, and checks that incomplete documents are refused.
 */
using Cadmora;

namespace Nimbrel.Game.Tests.Chart;

/// <summary>The chart library writes the documents it reads: same keys, same order, same values.</summary>
public sealed class ChartJsonWriterTests
{
    /// <summary>
    /// Walks up from the test output until a folder holds Nimbrel.sln, so the path does not depend
    /// on build configuration; reaching the root throws.
    /// </summary>
    private static string ChartFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Nimbrel.sln not found above the test output."), "content", "charts");
    }

    [Fact]
    public void Every_committed_chart_read_and_written_again_is_the_same_text()
    {
        // A key the model lost, renamed or moved, or a value it rounded, shows as a changed file.
        var files = Directory.GetFiles(ChartFolder(), "*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            string text = File.ReadAllText(file);
            // The writer ends without a newline and the stored files have one, so it is added
            // before the exact comparison.
            Assert.True(ChartJsonWriter.Serialize(ChartJsonReader.Parse(text)) + "\n" == text, Path.GetFileName(file) + " changes when written again");
        }
    }

    /// <summary>
    /// The default .NET JSON encoder would escape the Japanese characters, &lt;, &amp; and the
    /// apostrophe; here only the quote and backslash may be.
    /// </summary>
    [Fact]
    public void Text_keeps_its_characters_and_escapes_only_what_json_must()
    {
        var data = new ChartJsonData
        {
            Name = "夜の\"星\" \\ <b>&'",
            AudioSource = "M1001.wav",
            Timeline = new TimelineJsonData(),
            Layers = [new LayerJsonData { Guid = "L", Group = 1 }],
        };
        string json = ChartJsonWriter.Serialize(data);
        Assert.Contains("\"name\": \"夜の\\\"星\\\" \\\\ <b>&'\"", json);
        Assert.Equal(data.Name, ChartJsonReader.Parse(json).Name);
    }

    /// <summary>
    /// Pairs the path of a missing record with a document lacking it; list items appear by index,
    /// as in noteLines[0].
    /// </summary>
    public static TheoryData<string, ChartJsonData> Incomplete() => new()
    {
        { "timeline", new ChartJsonData { Timeline = null!, Layers = [] } },
        { "layers", new ChartJsonData { Layers = null! } },
        { "timeline.notes", new ChartJsonData { Timeline = new TimelineJsonData { Notes = null! } } },
        { "timeline.noteLines[0].bezier", new ChartJsonData { Timeline = new TimelineJsonData { NoteLines = [new NoteLineJsonData { Bezier = null! }] } } },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void A_document_the_reader_would_refuse_is_not_written(string missing, ChartJsonData data)
    {
        var e = Assert.Throws<ChartFormatException>(() => ChartJsonWriter.Serialize(data));
        // The quotes make the match exact, so "timeline" is not satisfied by a message about
        // "timeline.notes".
        Assert.Contains("\"" + missing + "\"", e.Message);
    }
}
