/*
 * Keeps a small set of sprite texts that replace the plain title, genre, artist or illustrator
 * text of certain songs and charts. Initialize builds the entries and passes them to File, which
 * puts each in the dictionary for its type; the TryGet methods then look there. Before Initialize
 * runs they return false, and MusicMaster shows the plain text of its table instead.
 */
using Nimbrel.Engine;

namespace Nimbrel.Master;

public enum RichTextMasterType
{
    Music = 0,
    Genre = 1,
    ChartArtist = 2,
    Composer = 3,
    Illustrator = 4,
}

/// <summary>Decorated display texts (a sprite inside the text) for a few songs and charts, built in code.</summary>
public sealed class RichTextMaster
{
    /// <summary>
    /// One dictionary per kind of text, because an id can have several: song 2009 has both a title
    /// and a genre.
    /// </summary>
    private static readonly Dictionary<MusicId, RichTextMaster> MusicTitles = new();
    private static readonly Dictionary<MusicId, RichTextMaster> Genres = new();
    private static readonly Dictionary<MusicId, RichTextMaster> Composers = new();
    private static readonly Dictionary<MusicId, RichTextMaster> Illustrators = new();
    private static readonly Dictionary<ChartId, RichTextMaster> ChartArtists = new();

    public RichTextMaster(int referenceId, RichTextMasterType type, string text)
    {
        ReferenceId = referenceId;
        Type = type;
        Text = text;
    }

    /// <summary>
    /// A chart id when the type is ChartArtist, otherwise a song id.
    /// </summary>
    public int ReferenceId { get; }
    public RichTextMasterType Type { get; }
    public string Text { get; }

    public static string SpriteText(string spriteName, bool isEmoji)
    {
        // Known to the text parser from the start: showing the text for the first time then makes no string.
        RichText.KnowSpriteName(spriteName);
        // Only the tint attribute depends on isEmoji: it is left out for an emoji sprite and
        // written as tint=1 before the name for others.
        return "<sprite " + (isEmoji ? string.Empty : "tint=1 ") + "name=\"" + spriteName + "\">";
    }

    /// <summary>
    /// Running it again replaces the entries with equal ones, because File assigns by key and does
    /// not add.
    /// </summary>
    public static void Initialize()
    {
        File(new RichTextMaster(2009, RichTextMasterType.Music, SpriteText("M2009_title", true)));
        File(new RichTextMaster(2024, RichTextMasterType.Music, SpriteText("M2024_title", false)));
        File(new RichTextMaster(2009, RichTextMasterType.Genre, SpriteText("M2009_genre", true)));
        File(new RichTextMaster(200904, RichTextMasterType.ChartArtist, SpriteText("M200904_chartArtist", false)));
        File(new RichTextMaster(3021, RichTextMasterType.Composer, SpriteText("M3021_composer", false)));
        // Sprite names are written out by hand, not derived from the id: song 67 uses the padded
        // form M0067.
        File(new RichTextMaster(67, RichTextMasterType.Composer, SpriteText("M0067_composer", false)));
        File(new RichTextMaster(3015, RichTextMasterType.Music, SpriteText("M3015_title", false)));
        File(new RichTextMaster(2062, RichTextMasterType.Illustrator, SpriteText("M2062_illustrator", false)));
        File(new RichTextMaster(2063, RichTextMasterType.Illustrator, SpriteText("M2063_illustrator", false)));
    }

    /// <summary>
    /// On a miss the entry is null despite its non-nullable type, so callers must test the result
    /// before they use it. A null id throws, as dictionary lookups do.
    /// </summary>
    public static bool TryGetMusicTitle(MusicId musicId, out RichTextMaster entry) => MusicTitles.TryGetValue(musicId, out entry!);
    public static bool TryGetGenre(MusicId musicId, out RichTextMaster entry) => Genres.TryGetValue(musicId, out entry!);
    public static bool TryGetComposer(MusicId musicId, out RichTextMaster entry) => Composers.TryGetValue(musicId, out entry!);
    public static bool TryGetIllustrator(MusicId musicId, out RichTextMaster entry) => Illustrators.TryGetValue(musicId, out entry!);
    public static bool TryGetChartArtist(ChartId chartId, out RichTextMaster entry) => ChartArtists.TryGetValue(chartId, out entry!);

    private static void File(RichTextMaster entry)
    {
        switch (entry.Type)
        {
            case RichTextMasterType.Music: MusicTitles[new MusicId(entry.ReferenceId)] = entry; break;
            case RichTextMasterType.Genre: Genres[new MusicId(entry.ReferenceId)] = entry; break;
            case RichTextMasterType.Composer: Composers[new MusicId(entry.ReferenceId)] = entry; break;
            case RichTextMasterType.Illustrator: Illustrators[new MusicId(entry.ReferenceId)] = entry; break;
            // The one case keyed by ChartId; 200904 here is a chart and would never be found by a
            // song lookup.
            case RichTextMasterType.ChartArtist: ChartArtists[new ChartId(entry.ReferenceId)] = entry; break;
            // A new enum member without a case of its own fails at startup registration instead of
            // being dropped silently.
            default: throw new ArgumentOutOfRangeException(nameof(entry));
        }
    }
}
