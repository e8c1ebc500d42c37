using System.Globalization;

namespace Nimbrel.Backend;

/// <summary>
/// The charts of the game as the server knows them, from the same master table the game reads
/// ("master/ChartMaster.csv" of the content folder: id, enabled, song id, difficulty, ...). With it the server keeps
/// records only of charts that exist and boards only of a song's Wizard chart ("SCORE_" and the song as four
/// digits) or of a Boundary chart ("SCORE_" and the chart as six digits).
/// </summary>
public sealed class ChartTable
{
    private const int Wizard = 4;
    private const int Boundary = 5;

    private readonly HashSet<int> _charts = [];
    private readonly HashSet<int> _wizardSongs = [];
    private readonly HashSet<int> _boundaryCharts = [];

    public int Count => _charts.Count;

    /// <summary>Reads the chart table of a content folder; fails with <see cref="IOException"/> or <see cref="FormatException"/>.</summary>
    public static ChartTable Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, "master", "ChartMaster.csv");
        var table = new ChartTable();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(',');
            if (fields.Length < 4
                || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var song)
                || !int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var difficulty))
            {
                throw new FormatException($"{path}: not a chart row: {line}");
            }

            table.Add(id, song, difficulty);
        }

        return table;
    }

    public ChartTable Add(int chartId, int songId, int difficulty)
    {
        _charts.Add(chartId);
        if (difficulty == Wizard)
        {
            _wizardSongs.Add(songId);
        }
        else if (difficulty == Boundary)
        {
            _boundaryCharts.Add(chartId);
        }

        return this;
    }

    public bool HasChart(int chartId) => _charts.Contains(chartId);

    /// <summary>True for "SCORE_" and a song with a Wizard chart (four digits) or a Boundary chart (six or more).</summary>
    public bool HasBoard(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) &&
        (digits.Length == 4 ? _wizardSongs.Contains(id) : digits.Length >= 6 && _boundaryCharts.Contains(id));
}
