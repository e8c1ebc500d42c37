/*
 * Loads the song table once from its CSV file and answers lookups by song id. InitializeAsync
 * turns each row into a MusicMaster through FromValues, then publishes the dictionary and the
 * loaded flag that Get, TryGet and GetAll depend on. The Rich properties ask RichTextMaster for a
 * decorated text at each read and fall back to the text of the file, so they work whether or not
 * rich texts have been registered.
 */
using System.Globalization;

namespace Nimbrel.Master;

/// <summary>
/// The numbers are the ones written in column 7, so renumbering a member changes the meaning of
/// existing rows. The cast from the cell accepts undefined numbers too.
/// </summary>
public enum MusicReleaseType
{
    None = 0,
    Default = 1,
    Story = 2,
    Pack = 3,
    Coin = 4,
    PackOtherMusicCleared = 5,
    Hacking = 6,
    Roduzadura = 7,
}

/// <summary>One song.</summary>
public sealed class MusicMaster : MasterBase<MusicMaster>, IMasterRow
{
    /// <summary>Columns of the table\'s file; a row with more cells is refused.</summary>
    public const int ColumnCount = 16;

    public const float OfficialStartSeconds = 0f;

    /// <summary>
    /// Null until a load succeeds; set together with the flag below, and IsLoaded wants both.
    /// </summary>
    private static Dictionary<MusicId, MusicMaster>? _table;
    private static bool _initialized;

    public MusicMaster(
        MusicId id, bool enabled, string? title, string? audioSource, string? artist, string bpm, string? genre,
        float startSeconds, MusicReleaseType releaseType, int needCoin, DateTime releaseAt, int sortIndex,
        int releaseParam1, int releaseParam2, int releaseParam3, int releaseParam4, MusicGroupId groupId)
    {
        Id = id;
        Enabled = enabled;
        Title = title!;
        AudioSource = audioSource!;
        Artist = artist!;
        Bpm = bpm;
        Genre = genre!;
        StartSeconds = startSeconds;
        ReleaseType = releaseType;
        NeedCoin = needCoin;
        ReleaseAt = releaseAt;
        SortIndex = sortIndex;
        ReleaseParam1 = releaseParam1;
        ReleaseParam2 = releaseParam2;
        ReleaseParam3 = releaseParam3;
        ReleaseParam4 = releaseParam4;
        GroupId = groupId;
    }

    public MusicId Id { get; }
    public bool Enabled { get; }

    // Text columns keep a missing cell as null, as the file gives it.
    public string Title { get; }
    public string AudioSource { get; }
    public string Artist { get; }
    public string Bpm { get; }
    public string Genre { get; }
    public float StartSeconds { get; }
    public MusicReleaseType ReleaseType { get; }
    public int NeedCoin { get; }
    public DateTime ReleaseAt { get; }
    public int SortIndex { get; }
    public int ReleaseParam1 { get; }
    public int ReleaseParam2 { get; }
    public int ReleaseParam3 { get; }
    public int ReleaseParam4 { get; }
    public MusicGroupId GroupId { get; }

    internal static bool IsLoaded => _initialized && _table is not null;

    public string RichTitle => RichTextMaster.TryGetMusicTitle(Id, out var entry) ? entry.Text : Title;
    public string RichGenre => RichTextMaster.TryGetGenre(Id, out var entry) ? entry.Text : Genre;
    public string RichArtist => RichTextMaster.TryGetComposer(Id, out var entry) ? entry.Text : Artist;

    /// <summary>The BPM as a number; the mean of the pieces of a range; -1 when it does not read.</summary>
    public float FloatAverageBpm
    {
        get
        {
            // A hyphen marks a range, so a lone negative number does not read as one: "-5" splits
            // into an empty piece and "5", and the empty piece gives -1.
            if (!Bpm.Contains('-'))
            {
                return float.TryParse(Bpm, NumberStyles.Float, CultureInfo.InvariantCulture, out var single) ? single : -1f;
            }

            // Read piece by piece without splitting the text (music select asks this on every cursor move).
            var sum = 0f;
            var count = 0;
            // "120-180" adds 120 and 180 and returns 300 / 2 = 150. One unreadable piece makes the
            // whole result -1, not a mean of the rest.
            foreach (var range in Bpm.AsSpan().Split('-'))
            {
                if (!float.TryParse(Bpm.AsSpan()[range], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                {
                    return -1f;
                }

                sum += value;
                count++;
            }

            // The count is at least 2 here, because a text with a hyphen splits into two or more
            // pieces.
            return sum / count;
        }
    }

    public static MusicMaster FromValues(string[] values)
    {
        ArgumentNullException.ThrowIfNull(values);

        // The BPM is read first: a row without it fails before its id is looked at.
        var bpm = Cell.RequiredText(values, 4).Replace('~', '-');
        // Artist comes from column 6 and genre from column 5, the reverse of the constructor's
        // order. Columns 0, 1 and 7 must parse or the row fails, while 8 and 10 to 15 turn a
        // missing or malformed cell into 0. A BPM written "120~180" is stored as "120-180", the
        // only range form FloatAverageBpm splits.
        return new MusicMaster(
            new MusicId(Cell.Int(values, 0)),
            Cell.Flag(values, 1),
            Cell.Text(values, 2),
            Cell.Text(values, 3),
            Cell.Text(values, 6),
            bpm,
            Cell.Text(values, 5),
            OfficialStartSeconds,
            (MusicReleaseType)Cell.Int(values, 7),
            Cell.LenientInt(values, 8),
            ParseReleaseAt(values, 9),
            Cell.LenientInt(values, 10),
            Cell.LenientInt(values, 11),
            Cell.LenientInt(values, 12),
            Cell.LenientInt(values, 13),
            Cell.LenientInt(values, 14),
            new MusicGroupId(Cell.LenientInt(values, 15)));
    }

    public static async Task InitializeAsync()
    {
        // Later calls return without reading the file again; only ResetForTests makes a reload
        // possible.
        if (_initialized)
        {
            return;
        }

        var rows = await LoadCsvAsync();
        var list = MasterLoader.ReadRows(FileName, ColumnCount, rows, FromValues);
        _table = MasterLoader.ToTable(FileName, list, static m => m.Id);
        // Set last, so a load that throws leaves the table unloaded and the next call tries again.
        _initialized = true;
    }

    /// <summary>
    /// Disabled songs are returned as well; only GetAll filters on the flag.
    /// </summary>
    public static MusicMaster Get(MusicId musicId)
    {
        ArgumentNullException.ThrowIfNull(musicId);
        var table = Table();
        return table.TryGetValue(musicId, out var master) ? master : throw new MasterException("存在しない MusicMaster です: " + musicId);
    }

    public static bool TryGet(MusicId musicId, out MusicMaster? master)
    {
        master = null;
        // A null id or an unloaded table gives false here, where Get throws. The null set above
        // covers the paths that stop before the lookup.
        return musicId is not null && IsLoaded && _table!.TryGetValue(musicId, out master);
    }

    public static IEnumerable<MusicMaster> GetAll(bool includeDisabled) => MasterLoader.Filter(Table().Values, includeDisabled);

    /// <summary>
    /// Clears both fields, since a flag left set would make InitializeAsync return early with no
    /// table.
    /// </summary>
    internal static void ResetForTests()
    {
        _table = null;
        _initialized = false;
    }

    private static Dictionary<MusicId, MusicMaster> Table() =>
        IsLoaded ? _table! : throw new MasterException("MusicMaster は初期化されていません");

    private static DateTime ParseReleaseAt(string[] values, int column)
    {
        var text = Cell.At(values, column);
        if (string.IsNullOrEmpty(text))
        {
            // A missing or empty date becomes the latest possible one, so the song sorts and
            // compares as released after any real date.
            return DateTime.MaxValue;
        }

        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
        {
            // BuildRow catches this and adds the file name and line to the message.
            throw new CellException(column, "not a date", text);
        }

        return value;
    }
}
