using System.Globalization;
using Cadmora;
using Nimbrel.RhythmGame;

namespace Nimbrel.Server;

/// <summary>
/// The judged notes of the game's charts, read once at start from the charts of the content folder
/// ("charts/C" and the chart as six digits ".json", the files the content build encrypts for the game) and
/// counted as a play counts them: the chart library reads the file, the play core converts it and tells which notes
/// are judged. A chart that is missing or cannot be read is reported and keeps the generic bound.
/// </summary>
public static class ChartNotes
{
    public static string PathOf(string contentFolder, int chartId) =>
        Path.Combine(contentFolder, "charts", "C" + chartId.ToString("D6", CultureInfo.InvariantCulture) + ".json");

    /// <summary>The chart's judged notes, or null (with <paramref name="report"/> told why) when the chart cannot be read.</summary>
    public static int? Read(string contentFolder, int chartId, Action<string>? report = null)
    {
        var path = PathOf(contentFolder, chartId);
        try
        {
            var chart = NimbrelChartConverter.Instance.Convert(ChartJsonReader.Parse(File.ReadAllText(path)), isMirror: false);
            return NoteStateDistributor.CountJudged(chart);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever is wrong with the file (missing, unreadable, not a chart the play core can convert), the server
            // still starts and bounds the chart as it bounds a chart it does not know.
            report?.Invoke($"Chart {chartId} ({path}) cannot be read ({e.Message}); its records and board keep the generic bound");
            return null;
        }
    }
}
