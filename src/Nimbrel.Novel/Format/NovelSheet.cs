using System.Globalization;

namespace Nimbrel.Novel;

/// <summary>A cell that a command needs is missing or does not read: the row is reported and left out.</summary>
public sealed class NovelFormatException(string message) : Exception(message);

/// <summary>
/// One row of a tab-separated sheet: its cells by column name, with the file and line it came from for messages.
/// Cells are trimmed; an empty cell counts as missing.
/// </summary>
public sealed class NovelRow
{
    private readonly NovelSheet _sheet;
    private readonly string[] _cells;

    internal NovelRow(NovelSheet sheet, int line, string[] cells)
    {
        _sheet = sheet;
        Line = line;
        _cells = cells;
    }

    /// <summary>The 1-based line of the row in its file.</summary>
    public int Line { get; }

    public string FileName => _sheet.FileName;

    /// <summary>Where the row is, for log lines: "chapter1.tsv:12".</summary>
    public string Where => FileName + ":" + Line.ToString(CultureInfo.InvariantCulture);

    /// <summary>The cell of a column, or null when the column is absent or the cell empty.</summary>
    public string? Get(string column)
    {
        var index = _sheet.ColumnIndex(column);
        if (index < 0 || index >= _cells.Length)
        {
            return null;
        }

        var cell = _cells[index];
        return cell.Length == 0 ? null : cell;
    }

    public bool IsEmpty => Array.TrueForAll(_cells, c => c.Length == 0);

    /// <summary>A cell the row cannot do without.</summary>
    public string Required(string column) =>
        Get(column) ?? throw new NovelFormatException($"{Where}: the cell \"{column}\" is required");

    public string Optional(string column, string fallback) => Get(column) ?? fallback;

    public string? Optional(string column) => Get(column);

    public int RequiredInt(string column) => ParseInt(column, Required(column));

    public int OptionalInt(string column, int fallback) => Get(column) is { } cell ? ParseInt(column, cell) : fallback;

    public float OptionalFloat(string column, float fallback)
    {
        if (Get(column) is not { } cell)
        {
            return fallback;
        }

        if (!float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new NovelFormatException($"{Where}: the cell \"{column}\" is not a number: \"{Clip(cell)}\"");
        }

        return value;
    }

    public bool OptionalBool(string column, bool fallback)
    {
        if (Get(column) is not { } cell)
        {
            return fallback;
        }

        return cell.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            _ => throw new NovelFormatException($"{Where}: the cell \"{column}\" is not true or false: \"{Clip(cell)}\""),
        };
    }

    private int ParseInt(string column, string cell) =>
        int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new NovelFormatException($"{Where}: the cell \"{column}\" is not a whole number: \"{Clip(cell)}\"");

    internal static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "…";
}

/// <summary>
/// A tab-separated table: the first line that is not blank names the columns; each further line is a row. Lines
/// starting with "//" are comments. Column names are case-sensitive; a column may be left out where no row needs it.
/// </summary>
public sealed class NovelSheet
{
    private readonly Dictionary<string, int> _columns = new(StringComparer.Ordinal);
    private readonly List<NovelRow> _rows = [];

    private NovelSheet(string fileName) => FileName = fileName;

    public string FileName { get; }

    public IReadOnlyList<NovelRow> Rows => _rows;

    public IReadOnlyCollection<string> Columns => _columns.Keys;

    public bool HasColumn(string column) => _columns.ContainsKey(column);

    internal int ColumnIndex(string column) => _columns.TryGetValue(column, out var i) ? i : -1;

    /// <summary>Reads a sheet. A sheet without a header line, or with a column named twice, does not read.</summary>
    public static NovelSheet Parse(string fileName, string text)
    {
        var sheet = new NovelSheet(fileName);
        var lineNumber = 0;
        var headerSeen = false;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (lineNumber == 1 && line.Length > 0 && line[0] == '\uFEFF')
            {
                line = line[1..];
            }

            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal) || line.Trim().Length == 0)
            {
                continue;
            }

            var cells = line.Split('\t');
            for (var i = 0; i < cells.Length; i++)
            {
                cells[i] = cells[i].Trim();
            }

            if (!headerSeen)
            {
                for (var i = 0; i < cells.Length; i++)
                {
                    if (cells[i].Length == 0)
                    {
                        continue;
                    }

                    if (!sheet._columns.TryAdd(cells[i], i))
                    {
                        throw new NovelFormatException($"{fileName}:{lineNumber}: the column \"{NovelRow.Clip(cells[i])}\" is named twice");
                    }
                }

                headerSeen = true;
                continue;
            }

            var row = new NovelRow(sheet, lineNumber, cells);
            if (!row.IsEmpty)
            {
                sheet._rows.Add(row);
            }
        }

        if (!headerSeen)
        {
            throw new NovelFormatException($"{fileName}: the sheet has no header line");
        }

        return sheet;
    }
}
