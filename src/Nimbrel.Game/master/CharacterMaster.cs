/*
 * Holds the character table and the table of the characters' spoken lines, both built in memory
 * from rows of CSV text. InitializeAsync of each class loads the rows, turns them into objects
 * through FromCsv and stores a dictionary in a static field, which the lookups then read. It has
 * to finish before any lookup, or the lookup throws MasterException. The first table has one row
 * per character id, while the second groups many lines under one.
 */
using System.Globalization;

namespace Nimbrel.Master;

/// <summary>
/// The numbers are the file's own: FromCsv casts column 7 straight to this type, so renumbering a
/// member changes what existing rows mean. The cast does not check the range, so a number without a
/// member here gets through.
/// </summary>
public enum CharacterReleaseType
{
    None = 0,
    Default = 1,
    StoryRead = 2,
    MusicPack = 3,
    MusicPackAndSongClear = 4,
}

/// <summary>A partner character in one costume.</summary>
public sealed class CharacterMaster : MasterBase<CharacterMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 20;

    private static Dictionary<CharacterId, CharacterMaster>? _table;

    private CharacterMaster(
        CharacterId id, bool enabled, string? name, string? costumeName, string? englishName, string? englishCostumeName,
        string? addressable, CharacterReleaseType releaseType, int releaseId, int releaseMusicId, string? gender, string? age,
        string? birthDate, string? heightCm, string? weightKg, string? affiliation, string? origin, string? likes,
        string? dislikes, string? details)
    {
        Id = id;
        Enabled = enabled;
        // The ! only quiets the compiler. A null argument is stored as null despite the
        // non-nullable property, here and in the other text columns.
        Name = name!;
        CostumeName = costumeName!;
        EnglishName = englishName!;
        EnglishCostumeName = englishCostumeName!;
        Addressable = addressable!;
        ReleaseType = releaseType;
        ReleaseId = releaseId;
        ReleaseMusicId = releaseMusicId;
        Gender = gender!;
        Age = age!;
        BirthDate = birthDate!;
        HeightCm = heightCm!;
        WeightKg = weightKg!;
        Affiliation = affiliation!;
        Origin = origin!;
        Likes = likes!;
        Dislikes = dislikes!;
        Details = details!;
    }

    public CharacterId Id { get; }
    public bool Enabled { get; }
    public string Name { get; }
    public string CostumeName { get; }
    public string EnglishName { get; }
    public string EnglishCostumeName { get; }

    /// <summary>Composite format of the picture key: {0} costume id, {1} face id.</summary>
    public string Addressable { get; }
    public CharacterReleaseType ReleaseType { get; }
    public int ReleaseId { get; }
    public int ReleaseMusicId { get; }
    public string Gender { get; }
    public string Age { get; }
    public string BirthDate { get; }
    public string HeightCm { get; }
    public string WeightKg { get; }
    public string Affiliation { get; }
    public string Origin { get; }
    public string Likes { get; }
    public string Dislikes { get; }
    public string Details { get; }

    /// <summary>
    /// With Name "A" and CostumeName "B" this gives "A -B-"; a null or empty costume name leaves
    /// just "A".
    /// </summary>
    public string NameAndCostumeName => string.IsNullOrEmpty(CostumeName) ? Name : Name + " -" + CostumeName + "-";

    public string GetAddressableKey(CharacterCostumeId costumeId, CharacterFaceId faceId)
    {
        ArgumentNullException.ThrowIfNull(costumeId);
        ArgumentNullException.ThrowIfNull(faceId);
        // The row's own text is the format, so a placeholder above {1} in the data throws
        // FormatException here, at use, and not while the table loads.
        return string.Format(CultureInfo.InvariantCulture, Addressable, costumeId.Value, faceId.Value);
    }

    /// <summary>
    /// Each call reads the file again and replaces the table. The field is assigned last, so a load
    /// that throws leaves the previous table, or null, in place.
    /// </summary>
    public static async Task InitializeAsync()
    {
        var rows = await LoadCsvAsync();
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, FromCsv);
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
    }

    /// <summary>
    /// Enabled is not checked here, so a disabled row in the table is returned like any other; an
    /// unknown id throws.
    /// </summary>
    public static CharacterMaster Get(CharacterId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Table().TryGetValue(id, out var row) ? row : throw new MasterException("CharacterMaster が見つかりません: " + id);
    }

    /// <summary>
    /// Table() runs before the filter is called, so a missing table throws at this call and not
    /// later during enumeration.
    /// </summary>
    public static IEnumerable<CharacterMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    internal static void ResetForTests() => _table = null;

    /// <summary>
    /// Cells are matched to constructor parameters by position alone. Many neighbours are strings,
    /// so two swapped columns would still compile and put text in the wrong property. Column 9 is
    /// read with LenientInt, unlike the other numeric columns.
    /// </summary>
    private static CharacterMaster FromCsv(string[] c) => new(
        new CharacterId(Cell.Int(c, 0)), Cell.Flag(c, 1), Cell.Text(c, 2), Cell.Text(c, 3), Cell.Text(c, 4), Cell.Text(c, 5),
        Cell.Text(c, 6), (CharacterReleaseType)Cell.Int(c, 7), Cell.Int(c, 8), Cell.LenientInt(c, 9), Cell.Text(c, 10),
        Cell.Text(c, 11), Cell.Text(c, 12), Cell.Text(c, 13), Cell.Text(c, 14), Cell.Text(c, 15), Cell.Text(c, 16),
        Cell.Text(c, 17), Cell.Text(c, 18), Cell.Text(c, 19));

    /// <summary>
    /// Lookups go through here so that use before loading gives a clear error instead of a null
    /// reference.
    /// </summary>
    private static Dictionary<CharacterId, CharacterMaster> Table() =>
        _table ?? throw new MasterException("CharacterMaster が初期化されていません");
}

/// <summary>A line a character says on the home screen.</summary>
public sealed class CharacterMessageMaster : MasterBase<CharacterMessageMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 6;

    /// <summary>
    /// Keyed by the character and not by the line's own id, since one character can have several
    /// lines.
    /// </summary>
    private static Dictionary<CharacterId, List<CharacterMessageMaster>>? _table;

    public CharacterMessageMaster(
        CharacterMessageId id, bool enabled, CharacterId characterId, CharacterCostumeId costumeId, CharacterFaceId faceId, string? message)
    {
        Id = id;
        Enabled = enabled;
        CharacterId = characterId;
        CostumeId = costumeId;
        FaceId = faceId;
        Message = message!;
    }

    public CharacterMessageId Id { get; }
    public bool Enabled { get; }
    public CharacterId CharacterId { get; }
    public CharacterCostumeId CostumeId { get; }
    public CharacterFaceId FaceId { get; }
    public string Message { get; }

    public static async Task InitializeAsync()
    {
        var rows = await LoadCsvAsync();
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, FromCsv);
        var table = new Dictionary<CharacterId, List<CharacterMessageMaster>>();
        foreach (var line in list)
        {
            // The first line of a character creates its list and later ones append to it, which
            // keeps file order. Repeated line ids are not detected in this loop.
            if (!table.TryGetValue(line.CharacterId, out var lines))
            {
                lines = new List<CharacterMessageMaster>();
                table.Add(line.CharacterId, lines);
            }

            lines.Add(line);
        }

        // Stored only once all lines are grouped, so readers never see a half-filled table.
        _table = table;
    }

    /// <summary>The character's lines in file order; a character without any line in the file is an error.</summary>
    public static IEnumerable<CharacterMessageMaster> GetByCharacterId(CharacterId id, bool includeDisabled)
    {
        ArgumentNullException.ThrowIfNull(id);
        var table = _table ?? throw new MasterException("CharacterMessageMaster が初期化されていません");
        // This test comes before the filter, so a character whose lines are all disabled does not
        // raise the error.
        if (!table.TryGetValue(id, out var lines))
        {
            throw new MasterException("CharacterMessageMaster が見つかりません: " + id);
        }

        return MasterLoader.Filter(lines, includeDisabled);
    }

    internal static void ResetForTests() => _table = null;

    /// <summary>
    /// Column order is line id, enabled flag, character, costume, face and text; the separate id
    /// types let the compiler catch swapped ids.
    /// </summary>
    private static CharacterMessageMaster FromCsv(string[] c) => new(
        new CharacterMessageId(Cell.Int(c, 0)), Cell.Flag(c, 1), new CharacterId(Cell.Int(c, 2)),
        new CharacterCostumeId(Cell.Int(c, 3)), new CharacterFaceId(Cell.Int(c, 4)), Cell.Text(c, 5));
}
