using System.Globalization;

namespace Nimbrel.Backend;

/// <summary>
/// The charts of the game as the server knows them, from the same master table the game reads
/// ("master/ChartMaster.csv" of the content folder: id, enabled, song id, difficulty, ...). With it the server keeps
/// records only of charts that exist and boards only of a song's Wizard chart ("SCORE_" and the song as four
/// digits) or of a Boundary chart ("SCORE_" and the chart as six digits). When it also knows a chart's judged notes
/// (read from the chart itself at start), records and board values of that chart are bounded by what a play of it
/// can give; a chart whose notes it does not know keeps the generic bound.
/// </summary>
public sealed class ChartTable
{
    private const int Wizard = 4;
    private const int Boundary = 5;

    private readonly Dictionary<int, int?> _charts = [];
    private readonly Dictionary<int, List<int>> _wizardSongs = [];
    private readonly HashSet<int> _boundaryCharts = [];

    public int Count => _charts.Count;

    /// <summary>The charts whose judged notes are known.</summary>
    public int CountWithNotes => _charts.Values.Count(n => n is not null);

    /// <summary>
    /// Reads the chart table of a content folder; fails with <see cref="IOException"/> or <see cref="FormatException"/>.
    /// <paramref name="judgedNotesOf"/>, when given, tells the judged notes of a chart (null when unknown).
    /// </summary>
    public static ChartTable Load(string contentFolder, Func<int, int?>? judgedNotesOf = null)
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

            table.Add(id, song, difficulty, judgedNotesOf?.Invoke(id));
        }

        return table;
    }

    public ChartTable Add(int chartId, int songId, int difficulty, int? judgedNotes = null)
    {
        if (judgedNotes < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(judgedNotes), judgedNotes, "A chart cannot have fewer than no notes.");
        }

        _charts[chartId] = judgedNotes;
        if (difficulty == Wizard)
        {
            if (!_wizardSongs.TryGetValue(songId, out var charts))
            {
                _wizardSongs[songId] = charts = [];
            }

            charts.Add(chartId);
        }
        else if (difficulty == Boundary)
        {
            _boundaryCharts.Add(chartId);
        }

        return this;
    }

    public bool HasChart(int chartId) => _charts.ContainsKey(chartId);

    /// <summary>The judged notes of a chart, or null when the chart or its notes are not known.</summary>
    public int? JudgedNotesOf(int chartId) => _charts.GetValueOrDefault(chartId);

    /// <summary>True for "SCORE_" and a song with a Wizard chart (four digits) or a Boundary chart (six or more).</summary>
    public bool HasBoard(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) &&
        (digits.Length == 4 ? _wizardSongs.ContainsKey(id) : digits.Length >= 6 && _boundaryCharts.Contains(id));

    /// <summary>
    /// The judged notes of the chart a board ranks (of the larger one should a song have two Wizard charts), or null
    /// when the board or the notes of one of its charts are not known.
    /// </summary>
    public int? JudgedNotesOfBoard(string digits)
    {
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return null;
        }

        if (digits.Length == 4)
        {
            if (!_wizardSongs.TryGetValue(id, out var charts))
            {
                return null;
            }

            var most = 0;
            foreach (var chart in charts)
            {
                if (JudgedNotesOf(chart) is not { } notes)
                {
                    return null;
                }

                most = Math.Max(most, notes);
            }

            return most;
        }

        return digits.Length >= 6 && _boundaryCharts.Contains(id) ? JudgedNotesOf(id) : null;
    }
}
