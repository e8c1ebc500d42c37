/*
 * Holds the icon table, built from the rows of its CSV file followed by one generated icon for
 * each Wizard chart that is not course-only. InitializeAsync takes song titles from MusicMaster,
 * so that table has to be loaded first, and RichTextMaster filled before it if decorated titles
 * are to appear. Get and GetAll then read the finished dictionary through Table, which throws
 * until a load has succeeded.
 */
namespace Nimbrel.Master;

/// <summary>A player icon and the condition that unlocks it; every Wizard chart adds a song icon at load.</summary>
public sealed class IconMaster : MasterBase<IconMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 7;

    private static Dictionary<IconId, IconMaster>? _table;

    public IconMaster(
        IconId id, bool enabled, string? name, int rarity, string? description,
        AchievementCondition condition1, AchievementCondition condition2, AchievementCondition condition3, MusicId? musicId)
    {
        Id = id;
        Enabled = enabled;
        Name = name!;
        Rarity = rarity;
        Description = description!;
        Condition1 = condition1;
        Condition2 = condition2;
        Condition3 = condition3;
        MusicId = musicId;
    }

    public IconId Id { get; }
    public bool Enabled { get; }
    public string Name { get; }
    public int Rarity { get; }
    public string Description { get; }
    public AchievementCondition Condition1 { get; }
    public AchievementCondition Condition2 { get; }
    public AchievementCondition Condition3 { get; }

    /// <summary>The song of a song icon; absent for the icons of the file.</summary>
    public MusicId? MusicId { get; }

    /// <summary>
    /// Gives three conditions in slot order; icons from the file carry the factory's None in the
    /// second and third.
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

    public static IconMaster FromCsv(string[] cells, IAchievementConditionFactory conditions)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(conditions);
        // Built before the id is read, so a failure here is reported ahead of a bad cell in
        // columns 0 to 4.
        var condition1 = AchievementConditionMaster.MakeCondition(cells, 5, conditions);
        return new IconMaster(
            new IconId(Cell.Int(cells, 0)),
            Cell.Flag(cells, 1),
            Cell.Text(cells, 2),
            Cell.Int(cells, 3),
            Cell.Text(cells, 4),
            condition1,
            conditions.None,
            conditions.None,
            null);
    }

    public static async Task InitializeAsync(IEnumerable<ChartMaster> chartMasters, IAchievementConditionFactory conditions)
    {
        ArgumentNullException.ThrowIfNull(chartMasters);
        ArgumentNullException.ThrowIfNull(conditions);
        var rows = await LoadCsvAsync();
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, cells => FromCsv(cells, conditions));
        foreach (var chart in chartMasters)
        {
            if (chart.Difficulty != ChartDifficulty.Wizard || chart.IsCourseOnly)
            {
                continue;
            }

            // Throws when the song is unknown or the songs are not loaded, and that ends the whole
            // icon load.
            var music = MusicMaster.Get(chart.MusicId);
            // Chart 200904 gets icon id 1000000 + 200904 = 1200904. The title is copied now, so
            // rich texts registered later do not reach the icon. Its three conditions name the
            // song, the Wizard difficulty and a full combo.
            list.Add(new IconMaster(
                IconId.MusicIcon + chart.Id.Value,
                true,
                music.RichTitle,
                1,
                music.RichTitle + " [" + ChartDifficulty.Wizard.ToSimpleText() + "] FULLCOMBO",
                conditions.Create(AchievementConditionType.特定楽曲プレイ, [chart.MusicId.Value]),
                conditions.Create(AchievementConditionType.特定難易度でプレイ, [(int)ChartDifficulty.Wizard]),
                conditions.Create(AchievementConditionType.フルコンボ, []),
                chart.MusicId));
        }

        // File rows and song icons share one id space, so a clash between them throws here. The
        // field is assigned last: a failed load leaves the former table in place.
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
    }

    public static IconMaster Get(IconId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("IconMaster が見つかりません: " + id);
    }

    /// <summary>
    /// Table runs at the call, so a missing load throws here and not at the first step of the
    /// enumeration.
    /// </summary>
    public static IEnumerable<IconMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    internal static void ResetForTests() => _table = null;

    private static Dictionary<IconId, IconMaster> Table() =>
        _table ?? throw new MasterException("IconMaster が初期化されていません");
}
