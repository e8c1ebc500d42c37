using System.Globalization;

namespace Nimbrel.Master;

/// <summary>One playable chart of a song.</summary>
public sealed class ChartMaster : MasterBase<ChartMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 9;

    private static Dictionary<ChartId, ChartMaster>? _table;
    private static bool _initialized;

    public ChartMaster(
        ChartId id, bool enabled, MusicId musicId, ChartDifficulty difficulty, ChartLevel level,
        string? illustrator, string? notesArtist, string? overrideTitle, string? hiddenLevel)
    {
        Id = id;
        Enabled = enabled;
        MusicId = musicId;
        Difficulty = difficulty;
        Level = level;
        Illustrator = illustrator!;
        NotesArtist = notesArtist!;
        OverrideTitle = overrideTitle;
        HiddenLevel = hiddenLevel;
    }

    public ChartId Id { get; }
    public bool Enabled { get; }
    public MusicId MusicId { get; }
    public ChartDifficulty Difficulty { get; }
    public ChartLevel Level { get; }
    public string Illustrator { get; }
    public string NotesArtist { get; }
    public string? OverrideTitle { get; }
    public string? HiddenLevel { get; }

    internal static bool IsLoaded => _initialized && _table is not null;

    /// <summary>The chart file's name without extension: "C" and the id with at least six digits.</summary>
    public string ResourceId => "C" + Id.Value.ToString("D6", CultureInfo.InvariantCulture);

    public bool IsSpecialJacket => Id.Value is 7006 or 201606;

    public bool ShowInHiddenFolder => Id.Value is 7006 or 201606;

    /// <summary>
    /// The chart a course plays in place of one of its charts that is switched off: a copy of a song's chart under an
    /// id of its own (nothing in the table marks it but this id).
    /// </summary>
    public static readonly ChartId CourseFallbackChartId = new(101);

    /// <summary>
    /// Only a course plays it: the course's stand-in chart, under an id that is not its song's own (a song's chart is
    /// numbered song id x 100 + difficulty, so 101 of song 1's Beginner chart is an ordinary chart). It is no chart
    /// of its song in music select and has no title, icon or chart count of its own.
    /// </summary>
    public bool IsCourseOnly => Id == CourseFallbackChartId && Id.Value != MusicId.Value * 100 + (int)Difficulty;

    public string RichNotesArtist => RichTextMaster.TryGetChartArtist(Id, out var entry) ? entry.Text : NotesArtist;

    public string RichIllustrator => RichTextMaster.TryGetIllustrator(MusicId, out var entry) ? entry.Text : Illustrator;

    public static ChartMaster FromValues(string[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var levelText = Cell.At(values, 4);
        var level = string.IsNullOrEmpty(levelText) ? new ChartLevel(-1) : new ChartLevel(Cell.Int(values, 4));
        return new ChartMaster(
            new ChartId(Cell.Int(values, 0)),
            Cell.Flag(values, 1),
            new MusicId(Cell.Int(values, 2)),
            (ChartDifficulty)Cell.Int(values, 3),
            level,
            Cell.Text(values, 5),
            Cell.Text(values, 6),
            Cell.OptionalText(values, 7),
            Cell.OptionalText(values, 8));
    }

    public static async Task InitializeAsync()
    {
        if (_initialized)
        {
            return;
        }

        var rows = await LoadCsvAsync();
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, FromValues);
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
        _initialized = true;
    }

    public static ChartMaster Get(ChartId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var master) ? master : throw new MasterException("存在しない ChartMaster です: " + id);
    }

    public static bool TryGet(ChartId chartId, out ChartMaster? master)
    {
        master = null;
        return chartId is not null && IsLoaded && _table!.TryGetValue(chartId, out master);
    }

    public static IEnumerable<ChartMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    /// <summary>Every chart of the song, disabled ones included, in table order.</summary>
    public static List<ChartMaster> GetByMusicId(MusicId musicId)
    {
        var list = new List<ChartMaster>();
        foreach (var chart in Table().Values)
        {
            if (chart.MusicId == musicId)
            {
                list.Add(chart);
            }
        }

        return list;
    }

    internal static void ResetForTests()
    {
        _table = null;
        _initialized = false;
    }

    private static Dictionary<ChartId, ChartMaster> Table() =>
        IsLoaded ? _table! : throw new MasterException("ChartMaster は初期化されていません");
}

public static class ChartMasterExtensions
{
    public static ChartLevelFormatter GetLevelFormatter(this ChartMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        return new ChartLevelFormatter(master.Level, master.Difficulty, master.HiddenLevel);
    }
}
