using System.Globalization;

namespace Nimbrel.Master;

/// <summary>A master row: every row has an id and an enabled flag.</summary>
public interface IMasterRow
{
    bool Enabled { get; }
}

/// <summary>A lookup on a table that is not loaded, or of an id the table lacks. The message is shown as it stands.</summary>
public sealed class MasterException : Exception
{
    public MasterException(string message)
        : base(message)
    {
    }
}

/// <summary>A cell that its column's rule refuses; names the file, the line and the column.</summary>
public sealed class MasterFormatException : FormatException
{
    public MasterFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>Two rows of one table with the same id.</summary>
public sealed class MasterDuplicateIdException : ArgumentException
{
    public MasterDuplicateIdException(string message)
        : base(message)
    {
    }
}

/// <summary>Shared reader of the master CSV files.</summary>
public abstract class MasterBase<T>
    where T : MasterBase<T>
{
    protected MasterBase()
    {
    }

    /// <summary>The file this row class is read from: the class name and ".csv".</summary>
    public static string FileName { get; } = typeof(T).Name + ".csv";

    /// <summary>Reads the table's file; the rows are split into cells only as the caller walks them.</summary>
    public static async Task<IEnumerable<string[]>> LoadCsvAsync()
    {
        var text = await NimbrelResourceService.Instance.LoadAsync(FileName, false);
        return MasterCsv.SplitRows(text, FileName);
    }

    /// <summary>The integer of the text, or <paramref name="errorValue"/> for a missing, empty, malformed or out-of-range text.</summary>
    public static int SafeParseInt(string? value, int errorValue)
    {
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : errorValue;
    }
}

/// <summary>
/// The master CSV format: rows at every line feed, cells at every comma, "&lt;comma&gt;" for a comma in a cell. A
/// table has at most <see cref="MaxRows"/> rows of at most <see cref="MaxRowLength"/> characters, each cell at most
/// <see cref="MaxCellLength"/>: a file beyond them is damaged or not a table, and fails with its format error before
/// it can take the game's memory.
/// </summary>
public static class MasterCsv
{
    public const string CommaMarker = "<comma>";

    /// <summary>The longest cell (the longest of the shipped tables is under a hundred).</summary>
    public const int MaxCellLength = 4096;

    /// <summary>The longest row, separators included.</summary>
    public const int MaxRowLength = 16 * 1024;

    /// <summary>The most rows of one table.</summary>
    public const int MaxRows = 100_000;

    public static IEnumerable<string[]> SplitRows(string text, string fileName = "the table")
    {
        ArgumentNullException.ThrowIfNull(text);
        return SplitLines(text, fileName);
    }

    public static string[] SplitCells(string line)
    {
        var cells = line.Split(',');
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i].Contains(CommaMarker, StringComparison.Ordinal))
            {
                cells[i] = cells[i].Replace(CommaMarker, ",", StringComparison.Ordinal);
            }
        }

        return cells;
    }

    /// <summary>The rows one at a time, each measured before it is split (a row of commas alone would be millions of cells).</summary>
    private static IEnumerable<string[]> SplitLines(string text, string fileName)
    {
        var number = 0;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            number++;
            if (number > MaxRows)
            {
                throw new MasterFormatException(fileName + ": the table has more than " + MaxRows.ToString(CultureInfo.InvariantCulture) + " rows");
            }

            if (end - start > MaxRowLength)
            {
                throw new MasterFormatException(
                    fileName + " line " + number.ToString(CultureInfo.InvariantCulture) + ": the row has " +
                    (end - start).ToString(CultureInfo.InvariantCulture) + " characters, more than a row may hold (" +
                    MaxRowLength.ToString(CultureInfo.InvariantCulture) + ")");
            }

            yield return SplitCells(text.Substring(start, end - start));
            start = end + 1;
        }
    }
}

/// <summary>The cell rules of the master files. Every failure is a <see cref="CellException"/> naming the column.</summary>
internal static class Cell
{
    public static string? At(string[] cells, int column) => column < cells.Length ? cells[column] : null;

    public static int Int(string[] cells, int column)
    {
        var text = At(cells, column);
        if (text is null)
        {
            throw new CellException(column, "missing cell (integer expected)", text);
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new CellException(column, "not an integer", text);
        }

        return value;
    }

    public static int LenientInt(string[] cells, int column) => SafeInt(At(cells, column));

    public static int SafeInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public static bool Flag(string[] cells, int column)
    {
        var text = At(cells, column);
        if (text is null)
        {
            throw new CellException(column, "missing cell (true or false expected)", text);
        }

        if (!bool.TryParse(text, out var value))
        {
            throw new CellException(column, "not true or false", text);
        }

        return value;
    }

    public static string? Text(string[] cells, int column) => At(cells, column);

    public static string RequiredText(string[] cells, int column) =>
        At(cells, column) ?? throw new CellException(column, "missing cell (text required)", null);

    public static string? OptionalText(string[] cells, int column)
    {
        var text = At(cells, column);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public static int[] IntList(string[] cells, int column)
    {
        var text = At(cells, column);
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        var pieces = text.Split(',');
        var values = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
            {
                throw new CellException(column, "not a list of integers", text);
            }
        }

        return values;
    }
}

internal sealed class CellException : Exception
{
    public CellException(int column, string reason, string? cell)
        : base(reason)
    {
        Column = column;
        Cell = cell;
    }

    public int Column { get; }
    public string? Cell { get; }
}

/// <summary>Builds tables the same way for every row class: rows to list, list to dictionary.</summary>
internal static class MasterLoader
{
    /// <summary>Builds one row per line; a failure names the file and the line (counted from 1).</summary>
    public static List<TRow> ReadRows<TRow>(string fileName, int columns, IEnumerable<string[]> rows, Func<string[], TRow> build)
    {
        var list = new List<TRow>();
        var line = 0;
        foreach (var cells in rows)
        {
            line++;
            list.Add(BuildRow(fileName, columns, line, cells, build));
        }

        return list;
    }

    /// <remarks>
    /// A row with more cells than the table has columns is refused: its cells would fill the wrong columns (a comma
    /// written where "&lt;comma&gt;" was meant, or a damaged file). A shorter row leaves its trailing cells missing,
    /// for each column's rule to decide.
    /// </remarks>
    public static TRow BuildRow<TRow>(string fileName, int columns, int line, string[] cells, Func<string[], TRow> build)
    {
        if (cells.Length > columns)
        {
            throw new MasterFormatException(
                fileName + " line " + line.ToString(CultureInfo.InvariantCulture) + ": the row has " +
                cells.Length.ToString(CultureInfo.InvariantCulture) + " cells, but the table has " +
                columns.ToString(CultureInfo.InvariantCulture) + " columns");
        }

        for (var column = 0; column < cells.Length; column++)
        {
            if (cells[column].Length > MasterCsv.MaxCellLength)
            {
                throw new MasterFormatException(
                    fileName + " line " + line.ToString(CultureInfo.InvariantCulture) + ", column " + column.ToString(CultureInfo.InvariantCulture) +
                    ": the cell has " + cells[column].Length.ToString(CultureInfo.InvariantCulture) + " characters, more than a cell may hold (" +
                    MasterCsv.MaxCellLength.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }

        try
        {
            return build(cells);
        }
        catch (CellException ex)
        {
            throw new MasterFormatException(
                fileName + " line " + line.ToString(CultureInfo.InvariantCulture) +
                ", column " + ex.Column.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message +
                (ex.Cell is null ? string.Empty : ": \"" + Engine.Log.Clip(ex.Cell, 100) + "\""),
                ex);
        }
        catch (Exception ex) when (ex is not MasterException and not OutOfMemoryException)
        {
            throw new MasterFormatException(
                fileName + " line " + line.ToString(CultureInfo.InvariantCulture) + ": " + Engine.Log.Clip(ex.Message), ex);
        }
    }

    public static Dictionary<TId, TRow> ToTable<TId, TRow>(string fileName, List<TRow> rows, Func<TRow, TId> idOf)
        where TId : notnull
    {
        var table = new Dictionary<TId, TRow>(rows.Count);
        foreach (var row in rows)
        {
            AddUnique(fileName, table, idOf(row), row);
        }

        return table;
    }

    public static void AddUnique<TId, TRow>(string fileName, Dictionary<TId, TRow> table, TId id, TRow row)
        where TId : notnull
    {
        if (!table.TryAdd(id, row))
        {
            throw new MasterDuplicateIdException(fileName + ": the id " + id + " appears more than once");
        }
    }

    public static IEnumerable<TRow> Filter<TRow>(IEnumerable<TRow> rows, bool includeDisabled)
        where TRow : IMasterRow
    {
        return includeDisabled ? rows : Enabled(rows);
    }

    private static IEnumerable<TRow> Enabled<TRow>(IEnumerable<TRow> rows)
        where TRow : IMasterRow
    {
        foreach (var row in rows)
        {
            if (row.Enabled)
            {
                yield return row;
            }
        }
    }
}
