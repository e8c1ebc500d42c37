/*
 * Holds the tables of titles and of the conditions that grant them, read from CSV and extended
 * with rows generated from songs and charts. Both classes keep their table in static fields that
 * InitializeAsync fills, and lookups before that throw a MasterException. The two sets of
 * generated rows meet through MusicTitleOffset: a title made from a song and the condition rows
 * made from its charts carry the same title id. The song table must be loaded before the
 * conditions, because building chart rows looks songs up there.
 */
namespace Nimbrel.Master;

/// <summary>A title the player earns; each song gets a secret title of its own at load.</summary>
public sealed class AchievementMaster : MasterBase<AchievementMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 11;

    /// <summary>
    /// Added to a song's id to form its title's id, so song 12 has title 1,000,012.
    /// AchievementConditionMaster adds the same constant, and a chart row finds its title only
    /// while both agree.
    /// </summary>
    public const int MusicTitleOffset = 1_000_000;

    private static Dictionary<AchievementId, AchievementMaster>? _table;

    public AchievementMaster(AchievementId id, bool enabled, string? name, bool isSecret, bool hideNameBeforeRelease, string?[] rarityNames)
    {
        Id = id;
        Enabled = enabled;
        Name = name!;
        IsSecret = isSecret;
        HideNameBeforeRelease = hideNameBeforeRelease;
        RarityNames = rarityNames!;
    }

    public AchievementId Id { get; }
    public bool Enabled { get; }
    public string Name { get; }
    public bool IsSecret { get; }
    public bool HideNameBeforeRelease { get; }

    /// <summary>Index 0 is always empty; 1 to 5 name the rarity steps R1 to R5.</summary>
    public string[] RarityNames { get; }

    /// <summary>
    /// Cell 5 is not read: it lines up with rarity 0, whose name is fixed as empty. Cells 6 to 10
    /// thus land at indexes 1 to 5, and a rarity's number indexes RarityNames directly.
    /// </summary>
    public static AchievementMaster FromCsv(string[] cells) => new(
        new AchievementId(Cell.Int(cells, 0)),
        Cell.Flag(cells, 1),
        Cell.Text(cells, 2),
        Cell.Flag(cells, 3),
        Cell.Flag(cells, 4),
        [string.Empty, Cell.Text(cells, 6), Cell.Text(cells, 7), Cell.Text(cells, 8), Cell.Text(cells, 9), Cell.Text(cells, 10)]);

    /// <summary>
    /// Reads the file's rows first, then appends one title for every song passed in, enabled or
    /// not. The caller decides which songs take part.
    /// </summary>
    public static async Task InitializeAsync(IEnumerable<MusicMaster> musicMasters)
    {
        ArgumentNullException.ThrowIfNull(musicMasters);
        var rows = await LoadCsvAsync();
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, FromCsv);
        foreach (var music in musicMasters)
        {
            // These titles are enabled and secret, but their names are not hidden before release.
            // They carry the song's rich title and no rarity names.
            list.Add(new AchievementMaster(
                new AchievementId(music.Id.Value + MusicTitleOffset),
                true,
                music.RichTitle,
                true,
                false,
                [string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty]));
        }

        // Assigned last, so a failure while reading or building leaves the earlier table in place.
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
    }

    public static AchievementMaster Get(AchievementId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("AchievementMaster が見つかりません: " + id);
    }

    /// <summary>
    /// A null id gives false without touching the table. Any other id still throws when the table
    /// is not loaded, so false means an unknown title and not a missing load.
    /// </summary>
    public static bool TryGet(AchievementId id, out AchievementMaster? master)
    {
        master = null;
        return id is not null && Table().TryGetValue(id, out master);
    }

    public static IEnumerable<AchievementMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    internal static void ResetForTests() => _table = null;

    private static Dictionary<AchievementId, AchievementMaster> Table() =>
        _table ?? throw new MasterException("AchievementMaster が初期化されていません");
}

/// <summary>One rarity step of a title and the conditions that grant it.</summary>
public sealed class AchievementConditionMaster : MasterBase<AchievementConditionMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 13;

    /// <summary>
    /// Added to a chart's id to form its row's id. With charts limited to 399,999, generated rows
    /// end at 1,399,999.
    /// </summary>
    public const int ChartConditionOffset = 1_000_000;
    /// <summary>
    /// Passed as the parameter of the third condition of the chart rows; the condition factory
    /// gives it its meaning.
    /// </summary>
    public const int QuorvaneScoreRankValue = 12;

    private static Dictionary<AchievementConditionId, AchievementConditionMaster>? _table;

    // The rows of each title in table order (the collection asks for every title's rows).
    private static Dictionary<AchievementId, List<AchievementConditionMaster>> _byAchievement = new();

    public AchievementConditionMaster(
        AchievementConditionId id, bool enabled, AchievementId achievementId, AchievementRarity rarity, string? releaseConditionText,
        AchievementCondition condition1, AchievementCondition condition2, AchievementCondition condition3, string expression)
    {
        Id = id;
        Enabled = enabled;
        AchievementId = achievementId;
        Rarity = rarity;
        ReleaseConditionText = releaseConditionText!;
        Condition1 = condition1;
        Condition2 = condition2;
        Condition3 = condition3;
        Expression = expression;
    }

    public AchievementId AchievementId { get; }
    public bool Enabled { get; }
    public AchievementConditionId Id { get; }
    public string ReleaseConditionText { get; }
    public AchievementRarity Rarity { get; }

    /// <summary>How the three results combine, spaces removed; empty for the rows made from charts.</summary>
    public string Expression { get; }
    public AchievementCondition Condition1 { get; }
    public AchievementCondition Condition2 { get; }
    public AchievementCondition Condition3 { get; }

    /// <summary>
    /// Yields the three slots in order, including those that hold the empty condition, so a
    /// position here matches the slot's number less one.
    /// </summary>
    public IEnumerable<AchievementCondition> Conditions
    {
        get
        {
            yield return Condition1;
            yield return Condition2;
            yield return Condition3;
        }
    }

    /// <summary>
    /// The slots are pairs of cells: kinds in 7, 9 and 11, their parameters in 8, 10 and 12. Cell 6
    /// is not read. The expression is required in the file, while generated rows pass an empty one
    /// straight to the constructor.
    /// </summary>
    public static AchievementConditionMaster FromCsv(string[] value, IAchievementConditionFactory conditions)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(conditions);
        var id = new AchievementConditionId(Cell.Int(value, 0));
        var enabled = Cell.Flag(value, 1);
        var achievementId = new AchievementId(Cell.Int(value, 2));
        var rarity = (AchievementRarity)Cell.Int(value, 3);
        var text = Cell.Text(value, 4);
        var expression = Cell.RequiredText(value, 5).Replace(" ", string.Empty, StringComparison.Ordinal);
        var condition1 = MakeCondition(value, 7, conditions);
        var condition2 = MakeCondition(value, 9, conditions);
        var condition3 = MakeCondition(value, 11, conditions);
        return new AchievementConditionMaster(id, enabled, achievementId, rarity, text, condition1, condition2, condition3, expression);
    }

    /// <summary>
    /// Loads the file and adds one top-rank row for every qualifying chart given; the condition slots are made by
    /// <paramref name="conditions"/>.
    /// </summary>
    public static async Task InitializeAsync(IEnumerable<ChartMaster> chartMasters, IAchievementConditionFactory conditions)
    {
        ArgumentNullException.ThrowIfNull(chartMasters);
        ArgumentNullException.ThrowIfNull(conditions);
        var rows = await LoadCsvAsync();
        // The lambda binds the factory, since ReadRows calls its row maker with the cells alone.
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, cells => FromCsv(cells, conditions));
        foreach (var chart in chartMasters)
        {
            // Only enabled charts of real songs up to Boundary; a chart of a song that is not playable gets no row, and
            // a course's stand-in chart none (its song's own chart has the row).
            if (!chart.Enabled || chart.IsCourseOnly || chart.Id.Value > 399_999 || (int)chart.Difficulty > 5)
            {
                continue;
            }

            // Looked up after the cheap filters, so a chart that is skipped above needs no song
            // row.
            var music = MusicMaster.Get(chart.MusicId);
            if (!music.Enabled)
            {
                continue;
            }

            // Chart 57 of song 12 becomes row 1,000,057 under title 1,000,012. The three slots ask
            // for that song, that difficulty and the score rank, and the row is filed as R1.
            list.Add(new AchievementConditionMaster(
                new AchievementConditionId(chart.Id.Value + ChartConditionOffset),
                true,
                new AchievementId(chart.MusicId.Value + AchievementMaster.MusicTitleOffset),
                AchievementRarity.R1,
                music.RichTitle + " [" + chart.Difficulty.ToSimpleText() + "] Quorvane",
                conditions.Create(AchievementConditionType.特定楽曲プレイ, [chart.MusicId.Value]),
                conditions.Create(AchievementConditionType.特定難易度でプレイ, [(int)chart.Difficulty]),
                conditions.Create(AchievementConditionType.特定スコアランク以上達成, [QuorvaneScoreRankValue]),
                string.Empty));
        }

        var table = MasterLoader.ToTable(FileName, list, static m => m.Id);
        var byAchievement = new Dictionary<AchievementId, List<AchievementConditionMaster>>();
        // Grouping walks the finished table and not the list, so the index holds the very row
        // objects that Get and GetAll return.
        foreach (var row in table.Values)
        {
            if (!byAchievement.TryGetValue(row.AchievementId, out var ofTitle))
            {
                // The chained assignment stores the new list in the dictionary and in ofTitle at
                // once, so the Add below works for new and known titles alike.
                byAchievement[row.AchievementId] = ofTitle = new List<AchievementConditionMaster>();
            }

            ofTitle.Add(row);
        }

        // Both structures are built in locals and published together, with no await between. The
        // table goes last because GetByAchievementId takes a non-null table as the sign that the
        // index is ready.
        _byAchievement = byAchievement;
        _table = table;
    }

    public static AchievementConditionMaster Get(AchievementConditionId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("AchievementRarityMaster が見つかりません: " + id);
    }

    public static IEnumerable<AchievementConditionMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    /// <summary>
    /// Gives an empty sequence for a title without condition rows; a null id fails in the
    /// dictionary lookup.
    /// </summary>
    public static IEnumerable<AchievementConditionMaster> GetByAchievementId(AchievementId achievementId, bool includeDisabled)
    {
        // Only the check matters here, so the value is discarded. It runs at the call itself
        // because this method is not an iterator; a missing load therefore shows up here and not
        // at the first enumeration.
        _ = _table ?? throw new MasterException("AchievementConditionMaster は初期化されていません");
        return _byAchievement.TryGetValue(achievementId, out var rows) ? ByAchievement(rows, achievementId, includeDisabled) : [];
    }

    /// <summary>
    /// Clears the index along with the table, as the two describe the same rows.
    /// </summary>
    internal static void ResetForTests()
    {
        _table = null;
        _byAchievement = new();
    }

    /// <summary>
    /// Reads a slot from two neighbouring cells, the kind at typeColumn and its parameter list
    /// right after it.
    /// </summary>
    internal static AchievementCondition MakeCondition(string[] cells, int typeColumn, IAchievementConditionFactory conditions)
    {
        var type = (AchievementConditionType)Cell.Int(cells, typeColumn);
        var parameters = Cell.IntList(cells, typeColumn + 1);
        try
        {
            // Only the factory call is guarded: its argument errors become a CellException naming
            // the kind's column and text, while errors from parsing the cells above pass through
            // unchanged.
            return conditions.Create(type, parameters);
        }
        catch (ArgumentException ex)
        {
            // An unknown kind, or a cell without a parameter its kind reads.
            throw new CellException(typeColumn, ex.Message, Cell.At(cells, typeColumn));
        }
    }

    /// <summary>
    /// An iterator, so filtering happens as the caller enumerates and runs again on each
    /// enumeration.
    /// </summary>
    private static IEnumerable<AchievementConditionMaster> ByAchievement(
        IEnumerable<AchievementConditionMaster> rows, AchievementId achievementId, bool includeDisabled)
    {
        foreach (var row in rows)
        {
            if (row.AchievementId == achievementId && (includeDisabled || row.Enabled))
            {
                yield return row;
            }
        }
    }

    private static Dictionary<AchievementConditionId, AchievementConditionMaster> Table() =>
        _table ?? throw new MasterException("AchievementRarityMaster が初期化されていません");
}
