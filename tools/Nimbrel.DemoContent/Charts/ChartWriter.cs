using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Charts;

/// <summary>Writes the chart sources of every demo song.</summary>
public static class ChartWriter
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(ChartDocument document) => JsonSerializer.Serialize(document, Options) + "\n";

    /// <summary>Generates every chart; the documents in file-name order.</summary>
    public static IReadOnlyList<(ChartSpec Spec, ChartDocument Document)> GenerateAll()
    {
        var songs = new Dictionary<int, ComposedSong>();
        foreach (var song in DemoSongs.Songs)
        {
            songs[song.MusicId] = Composer.Compose(song);
        }
        var result = new List<(ChartSpec, ChartDocument)>();
        foreach (var spec in DemoCharts.All)
        {
            result.Add((spec, ChartGenerator.Generate(songs[spec.Song.MusicId], spec)));
        }
        return result;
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
