using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cadmora;
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Charts;

/// <summary>Writes the chart sources of every demo song, in the chart library's own model and layout.</summary>
public static class ChartWriter
{
    // The packaged list of maximum combos is laid out like the charts.
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The text of a chart source file: the chart library's JSON and a final line break.</summary>
    public static string ToJson(ChartJsonData document) => ChartJsonWriter.Serialize(document) + "\n";

    /// <summary>Generates every chart; the documents in file-name order.</summary>
    public static IReadOnlyList<(ChartSpec Spec, ChartJsonData Document)> GenerateAll()
    {
        var songs = new Dictionary<int, ComposedSong>();
        foreach (var song in DemoSongs.Songs)
        {
            songs[song.MusicId] = Composer.Compose(song);
        }
        var result = new List<(ChartSpec, ChartJsonData)>();
        foreach (var spec in DemoCharts.All)
        {
            result.Add((spec, ChartGenerator.Generate(songs[spec.Song.MusicId], spec)));
        }
        return result;
    }

    /// <summary>Note kinds that are never judged and so never count towards the combo.</summary>
    private static readonly HashSet<string> UnjudgedKinds = ["slide-invisible", "hide-lane", "show-lane", "move"];

    /// <summary>The maximum combo of a chart: one per judged note.</summary>
    public static int MaxCombo(ChartJsonData document) => document.Timeline.Notes.Count(n => !UnjudgedKinds.Contains(n.Type));

    /// <summary>The packaged list of maximum combos of every demo chart, as the game reads it.</summary>
    public static string MaxComboListJson(IReadOnlyList<(ChartSpec Spec, ChartJsonData Document)> charts)
    {
        var masters = charts.Select(c => new Dictionary<string, int> { ["id"] = c.Spec.ChartId, ["maxCombo"] = MaxCombo(c.Document) }).ToList();
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["masters"] = masters }, Options) + "\n";
    }

    public static void WriteMaxComboList(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllText(path, MaxComboListJson(GenerateAll()), new UTF8Encoding(false));
    }

    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var (spec, document) in GenerateAll())
        {
            string path = Path.Combine(directory, spec.FileName);
            File.WriteAllText(path, ToJson(document), new UTF8Encoding(false));
            written.Add(path);
        }
        return written;
    }
}
