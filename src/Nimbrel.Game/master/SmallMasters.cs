/*
 * Keeps several small tables of the game in static dictionaries keyed by id: backgrounds, banners,
 * song groups, song packs, courses and contests. Each class here is both the row and the owner of
 * its table. For most of them InitializeAsync loads the cells, has MasterLoader build rows from
 * them and stores the dictionary; the lookups read it afterwards and throw a MasterException
 * before. Courses need no such call, as GetAsync fills their cache on demand. Contests take their
 * rows from code instead of cells.
 */
using System.Globalization;
using Nimbrel.Story;

namespace Nimbrel.Master;

/// <summary>
/// The numbers are those of the release-type cell, which is cast without a check: renumbering a
/// member changes what existing rows mean, and an unlisted number goes through as a value without a
/// name.
/// </summary>
public enum BackgroundReleaseType
{
    None = 0,
    Default = 1,
    StoryRead = 2,
}

/// <summary>
/// Cast straight from the banner's transition cell, so the numbers must stay in step with the
/// table's data.
/// </summary>
public enum BannerTransitionSceneType
{
    None = 0,
    MusicSelect = 1,
    ShopMusicPack = 2,
    ShopCoinMusic = 3,
    Story = 4,
    URL = 5,
}

/// <summary>A home background.</summary>
public sealed class BackgroundMaster : MasterBase<BackgroundMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 7;

    /// <summary>
    /// Null until InitializeAsync has succeeded once; a reload replaces the whole dictionary, it
    /// does not edit it.
    /// </summary>
    private static Dictionary<BackgroundId, BackgroundMaster>? _table;

    public BackgroundMaster(
        BackgroundId id, bool enabled, string? name, string? description, BackgroundReleaseType releaseType, StoryId releaseStoryId, string? storyTexture)
    {
        Id = id;
        Enabled = enabled;
        // The null-forgiving marks on the three texts only quiet the compiler: a null passed in
        // stays null in a property typed as non-null.
        Name = name!;
        Description = description!;
        ReleaseType = releaseType;
        ReleaseStoryId = releaseStoryId;
        StoryTexture = storyTexture!;
    }

    public BackgroundId Id { get; }
    public bool Enabled { get; }
    public string Name { get; }
    public string Description { get; }
    public BackgroundReleaseType ReleaseType { get; }
    public StoryId ReleaseStoryId { get; }
    public string StoryTexture { get; }

    public static async Task InitializeAsync()
    {
        var rows = await LoadCsvAsync();
        // Cells are taken by position, so the order here must follow the file's columns. A StoryId
        // is built whatever the release type is, so ReleaseStoryId being set does not mean that a
        // story releases the background; ReleaseType decides that.
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, static c => new BackgroundMaster(
            new BackgroundId(Cell.Int(c, 0)), Cell.Flag(c, 1), Cell.Text(c, 2), Cell.Text(c, 3),
            (BackgroundReleaseType)Cell.Int(c, 4), new StoryId(Cell.Int(c, 5)), Cell.Text(c, 6)));
        // Assigned last, once all rows are read and keyed. If a row fails, the exception leaves
        // the earlier table in place.
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
    }

    /// <summary>
    /// A null id gives an ArgumentNullException, while an unknown id or a table not yet loaded
    /// gives a MasterException. Enabled is not looked at, so a disabled row can be returned.
    /// </summary>
    public static BackgroundMaster Get(BackgroundId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("BackgroundMaster が見つかりません: " + id);
    }

    /// <summary>
    /// Table() runs at the call itself, so a missing initialization fails here and not later, when
    /// the caller starts to enumerate.
    /// </summary>
    public static IEnumerable<BackgroundMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    internal static void ResetForTests() => _table = null;

    /// <summary>
    /// The one gate to the dictionary for Get and GetAll, which keeps the not-initialized error the
    /// same for both.
    /// </summary>
    private static Dictionary<BackgroundId, BackgroundMaster> Table() =>
        _table ?? throw new MasterException("BackgroundMaster が初期化されていません");
}

/// <summary>A home banner and where a tap on it leads.</summary>
public sealed class BannerMaster : MasterBase<BannerMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 5;

    private static Dictionary<BannerId, BannerMaster>? _table;

    public BannerMaster(BannerId id, bool enabled, BannerTransitionSceneType transitionSceneType, int transitionParam, string? urlParam)
    {
        Id = id;
        Enabled = enabled;
        TransitionSceneType = transitionSceneType;
        TransitionParam = transitionParam;
        UrlParam = urlParam!;
    }

    public BannerId Id { get; }
    public bool Enabled { get; }
    public BannerTransitionSceneType TransitionSceneType { get; }
    public int TransitionParam { get; }
    public string UrlParam { get; }

    public static async Task InitializeAsync()
    {
        var rows = await LoadCsvAsync();
        // The two transition cells go through Cell.LenientInt, the id through Cell.Int. Compare
        // the two readers before swapping one for the other, as that could change which rows load.
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, static c => new BannerMaster(
            new BannerId(Cell.Int(c, 0)), Cell.Flag(c, 1), (BannerTransitionSceneType)Cell.LenientInt(c, 2),
            Cell.LenientInt(c, 3), Cell.Text(c, 4)));
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
    }

    /// <summary>
    /// This table has no lookup by id; the initialization check that other tables keep in Table()
    /// is written inline.
    /// </summary>
    public static IEnumerable<BannerMaster> GetAll(bool includeDisabled) =>
        MasterLoader.Filter((_table ?? throw new MasterException("BannerMaster が初期化されていません")).Values, includeDisabled);

    internal static void ResetForTests() => _table = null;
}

/// <summary>A song group.</summary>
public sealed class MusicGroupMaster : MasterBase<MusicGroupMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 3;

    private static Dictionary<MusicGroupId, MusicGroupMaster>? _table;

    public MusicGroupMaster(MusicGroupId id, bool enabled, string name)
    {
        Id = id;
        Enabled = enabled;
        Name = name;
    }

    public MusicGroupId Id { get; }
    public bool Enabled { get; }
    public string Name { get; }

    /// <summary>Direct add: the table is emptied and refilled row by row; a failing row keeps the rows before it.</summary>
    public static async Task InitializeAsync()
    {
        // Awaited before the old table is touched, so a failed load leaves the earlier rows
        // usable.
        var rows = await LoadCsvAsync();
        // Empties the old dictionary object itself, so code still holding it no longer sees the
        // old rows.
        _table?.Clear();
        var table = new Dictionary<MusicGroupId, MusicGroupMaster>();
        // Published while still empty, and this is what keeps the good rows after a failure. If
        // row 3 of 5 fails, rows 1 and 2 can be looked up and rows 3 to 5 cannot. Moving the
        // assignment below the loop would leave only the cleared old table.
        _table = table;
        var line = 0;
        foreach (var cells in rows)
        {
            // Counted up before use, so the first row is reported as 1.
            line++;
            var row = MasterLoader.BuildRow(FileName, ColumnCount, line, cells, static c =>
            {
                // Must come before c[2], which is read directly and would otherwise end a short
                // row with an index error. Together with the upper limit of ColumnCount it lets
                // only rows of exactly 3 cells through.
                RequireCells(c, 3);
                return new MusicGroupMaster(new MusicGroupId(Cell.Int(c, 0)), Cell.Flag(c, 1), c[2]);
            });
            MasterLoader.AddUnique(FileName, table, row.Id, row);
        }
    }

    public static MusicGroupMaster Get(MusicGroupId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("MusicGroupMaster が見つかりません: " + id);
    }

    public static IEnumerable<MusicGroupMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    internal static void ResetForTests() => _table = null;

    /// <summary>
    /// Guards rows whose cells are indexed directly; the song packs use it too. The first argument
    /// of the exception is the zero-based index of the first missing cell: with 2 cells and 3
    /// needed it is 2, and the text reads "row has 2 cells, 3 needed".
    /// </summary>
    internal static void RequireCells(string[] cells, int count)
    {
        if (cells.Length < count)
        {
            throw new CellException(cells.Length, "row has " + cells.Length.ToString(CultureInfo.InvariantCulture) + " cells, " + count.ToString(CultureInfo.InvariantCulture) + " needed", null);
        }
    }

    private static Dictionary<MusicGroupId, MusicGroupMaster> Table() =>
        _table ?? throw new MasterException("MusicGroupMaster が初期化されていません");
}

/// <summary>A song pack of up to six songs.</summary>
public sealed class MusicPackMaster : MasterBase<MusicPackMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 11;

    private static Dictionary<MusicPackId, MusicPackMaster>? _table;

    public MusicPackMaster(
        MusicPackId id, bool enabled, string productionId, string simpleName, MusicId musicId1, MusicId musicId2, MusicId musicId3,
        MusicId musicId4, MusicId musicId5, MusicId musicId6, int discountPercentage)
    {
        Id = id;
        Enabled = enabled;
        ProductionId = productionId;
        SimpleName = simpleName;
        MusicId1 = musicId1;
        MusicId2 = musicId2;
        MusicId3 = musicId3;
        MusicId4 = musicId4;
        MusicId5 = musicId5;
        MusicId6 = musicId6;
        DiscountPercentage = discountPercentage;
    }

    public MusicPackId Id { get; }
    public bool Enabled { get; }
    public string ProductionId { get; }
    public string SimpleName { get; }
    public MusicId MusicId1 { get; }
    public MusicId MusicId2 { get; }
    public MusicId MusicId3 { get; }
    public MusicId MusicId4 { get; }
    public MusicId MusicId5 { get; }
    public MusicId MusicId6 { get; }
    public int DiscountPercentage { get; }

    /// <summary>The pack's songs in slot order, empty slots left out.</summary>
    public IEnumerable<MusicId> EnableMusicIds
    {
        get
        {
            // The cast gives the bracketed list its type, which foreach cannot infer. Slots
            // holding 5, None, 7 and then None yield 5 and 7; a song placed in two slots is
            // yielded twice. The list is worked out anew at each enumeration.
            foreach (var id in (MusicId[])[MusicId1, MusicId2, MusicId3, MusicId4, MusicId5, MusicId6])
            {
                if (id != MusicId.None)
                {
                    yield return id;
                }
            }
        }
    }

    public static async Task InitializeAsync()
    {
        var rows = await LoadCsvAsync();
        // Same order as in the song groups: the old dictionary is emptied, the new one is
        // published empty and then filled, so a failing row leaves the packs before it in the
        // table.
        _table?.Clear();
        var table = new Dictionary<MusicPackId, MusicPackMaster>();
        _table = table;
        var line = 0;
        foreach (var cells in rows)
        {
            line++;
            var row = MasterLoader.BuildRow(FileName, ColumnCount, line, cells, static c =>
            {
                // Has to precede the direct reads of c[2] and c[3]; a short row then fails with a
                // CellException that gives the cell count.
                MusicGroupMaster.RequireCells(c, 11);
                return new MusicPackMaster(
                    new MusicPackId(Cell.Int(c, 0)), Cell.Flag(c, 1), c[2], c[3],
                    new MusicId(Cell.Int(c, 4)), new MusicId(Cell.Int(c, 5)), new MusicId(Cell.Int(c, 6)),
                    new MusicId(Cell.Int(c, 7)), new MusicId(Cell.Int(c, 8)), new MusicId(Cell.Int(c, 9)), Cell.Int(c, 10));
            });
            MasterLoader.AddUnique(FileName, table, row.Id, row);
        }
    }

    public static MusicPackMaster Get(MusicPackId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("MusicPackMaster が見つかりません: " + id);
    }

    public static IEnumerable<MusicPackMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    /// <summary>The first enabled pack, in table order, that holds the song.</summary>
    public static bool TryGetByMusicId(MusicId musicId, out MusicPackMaster? musicPackMaster)
    {
        // A song held by two enabled packs resolves to the one enumerated first. That order is the
        // dictionary's, which follows the order of adding as long as rows are only added.
        foreach (var pack in Table().Values)
        {
            if (!pack.Enabled)
            {
                continue;
            }

            foreach (var id in pack.EnableMusicIds)
            {
                // MusicId.None never matches, because EnableMusicIds has already left the empty
                // slots out; asking for it returns false.
                if (id == musicId)
                {
                    musicPackMaster = pack;
                    return true;
                }
            }
        }

        musicPackMaster = null;
        return false;
    }

    internal static void ResetForTests() => _table = null;

    private static Dictionary<MusicPackId, MusicPackMaster> Table() =>
        _table ?? throw new MasterException("MusicPackMaster が初期化されていません");
}

/// <summary>A course of three charts played in a row; read from its file only when asked.</summary>
public sealed class CourseMaster : MasterBase<CourseMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 8;

    private const int HiTechGrade = 4;

    /// <summary>
    /// Null until the first successful GetAsync. GetAllAsync neither reads nor fills it.
    /// </summary>
    private static Dictionary<int, CourseMaster>? _cache;

    public CourseMaster(
        int id, bool enabled, string? name, ChartId firstChartId, ChartId secondChartId, ChartId thirdChartId,
        int conditionJudgmentResultType, int conditionJudgmentResultCount)
    {
        Id = id;
        Enabled = enabled;
        Name = name!;
        FirstChartId = firstChartId;
        SecondChartId = secondChartId;
        ThirdChartId = thirdChartId;
        ConditionJudgmentResultType = conditionJudgmentResultType;
        ConditionJudgmentResultCount = conditionJudgmentResultCount;
    }

    public int Id { get; }
    public bool Enabled { get; }
    public string Name { get; }
    public ChartId FirstChartId { get; }
    public ChartId SecondChartId { get; }
    public ChartId ThirdChartId { get; }
    /// <summary>The judgment grade (its number) at or below which a judgment counts against the course gauge.</summary>
    public int ConditionJudgmentResultType { get; }
    public int ConditionJudgmentResultCount { get; }

    /// <summary>
    /// Course 12 gives "COURSE_12" and the dummy "COURSE_-1". The invariant culture keeps the text
    /// the same on every device, as a key must be.
    /// </summary>
    public string SaveDataKey => "COURSE_" + Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The object is built on each call and never enters the cache, so GetAsync does not find it by
    /// its id of -1.
    /// </summary>
    public static CourseMaster CreateDummy() => new(
        -1, true, "ダミーコース", new ChartId(1804), new ChartId(1904), new ChartId(2604), HiTechGrade, 100);

    /// <summary>Every course of the file, read anew on every call.</summary>
    public static async Task<List<CourseMaster>> GetAllAsync()
    {
        // Disabled courses are included; callers that want only enabled ones must filter by
        // themselves.
        var rows = await LoadCsvAsync();
        return MasterLoader.ReadRows(FileName, ColumnCount, rows, static c => new CourseMaster(
            Cell.Int(c, 0), Cell.Flag(c, 1), Cell.Text(c, 2), new ChartId(Cell.Int(c, 3)), new ChartId(Cell.Int(c, 4)),
            new ChartId(Cell.Int(c, 5)), Cell.Int(c, 6), Cell.Int(c, 7)));
    }

    public static async Task<CourseMaster> GetAsync(int id)
    {
        if (_cache is not null && _cache.TryGetValue(id, out var cached))
        {
            return cached;
        }

        // Reached on the first call and also for an id the cache lacks, so asking for an unknown
        // course reads the whole file again each time.
        var list = await GetAllAsync();
        var cache = MasterLoader.ToTable(FileName, list, static c => c.Id);
        // Stored only after the list has been read and keyed without error. The lookup below uses
        // the local variable, so a change of the field by another call cannot affect it.
        _cache = cache;
        // An unknown course throws a KeyNotFoundException, not the MasterException of the other
        // tables; code that catches one will not catch the other.
        return cache.TryGetValue(id, out var row) ? row : throw new KeyNotFoundException("CourseMaster.csv has no course " + id.ToString(CultureInfo.InvariantCulture));
    }

    internal static void ResetForTests() => _cache = null;
}

/// <summary>A song contest shown as a music-select folder; the two rows are built in code.</summary>
public sealed class ContestMaster : MasterBase<ContestMaster>, IMasterRow
{
    private static Dictionary<ContestId, ContestMaster>? _table;

    public ContestMaster(ContestId id, bool enabled, string name, MusicId[] musicIds, string imageKey)
    {
        Id = id;
        Enabled = enabled;
        Name = name;
        MusicIds = musicIds;
        ImageKey = imageKey;
    }

    public ContestId Id { get; }
    public bool Enabled { get; }
    public string Name { get; }
    /// <summary>
    /// The row's own array, handed out without a copy: writing into it would change the contest for
    /// every reader.
    /// </summary>
    public MusicId[] MusicIds { get; }
    public string ImageKey { get; }

    /// <summary>
    /// Nothing is awaited; the Task only lets it be called like the other tables. As the method is
    /// not async, an error from ToTable is thrown at the call and not through the Task.
    /// </summary>
    public static Task InitializeAsync()
    {
        var rows = new List<ContestMaster>
        {
            new(new ContestId(1), true, "Orvenel", Songs(1001, 1003, 1005, 1007), "Contest_0001"),
            new(new ContestId(2), true, "Sablith", Songs(1002, 1004, 1006, 1008), "Contest_0002"),
        };
        _table = MasterLoader.ToTable(FileName, rows, static c => c.Id);
        return Task.CompletedTask;
    }

    public static ContestMaster Get(ContestId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("ContestMaster が見つかりません: " + id);
    }

    public static IEnumerable<ContestMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    internal static void ResetForTests() => _table = null;

    /// <summary>
    /// Wraps the plain numbers as ids and keeps their order.
    /// </summary>
    private static MusicId[] Songs(params int[] ids) => Array.ConvertAll(ids, static id => new MusicId(id));

    private static Dictionary<ContestId, ContestMaster> Table() =>
        _table ?? throw new MasterException("ContestMaster が初期化されていません");
}
