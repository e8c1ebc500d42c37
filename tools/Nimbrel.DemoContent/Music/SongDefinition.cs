/*
 * Describes the demo songs as data and turns a song's form into a bar grid. A song lists its
 * sections in playing order, each with a bar count, a tempo and a metre. BuildTimeline hands them
 * in that order to a SongTimeline, which works out when every bar starts, while TotalBars sums the
 * same counts without building a grid. DemoSongs declares each song as a static field through one
 * small helper and then gathers the fields into a list of songs and a list of loops.
 */
namespace Nimbrel.DemoContent.Music;

public enum SongStyle
{
    ElectroPop,
    Chill,
    Trance,
    Progressive,
    DrumAndBass,
}

/// <summary>
/// The kind plays no part in timing: BuildTimeline and TotalBars never read it. Neighbouring
/// sections may share a kind, and a song may leave kinds out, as PaperLanterns does with Build.
/// </summary>
public enum SectionKind
{
    Intro,
    Verse,
    Build,
    Chorus,
    Break,
    Outro,
}

/// <summary>
/// Bpm counts quarter notes whatever the metre, because a bar lasts 60 / Bpm * 4 * numerator /
/// denominator seconds. At 150, a 4/4 bar takes 1.6 s and a 7/8 bar 1.4 s. The metre should divide
/// into whole sixteenths, since the step count of a bar uses integer division (7 * 16 / 8 is 14).
/// </summary>
public sealed record SectionDefinition(SectionKind Kind, int Bars, double Bpm, int BeatNumerator = 4, int BeatDenominator = 4);

/// <summary>A song as the generator composes it: key, chords, form and sound.</summary>
public sealed record SongDefinition(
    int MusicId,
    string Title,
    string Artist,
    string CueSheet,
    ulong Seed,
    SongStyle Style,
    int KeyRoot,
    bool Minor,
    int[] Progression,
    SectionDefinition[] Sections,
    bool IsLoop = false)
{
    /// <summary>
    /// Builds a new timeline on each call, so a caller that needs it often should keep the result.
    /// In GlassOrbit the first five sections give 36 bars at 140, so the first bar at 170 is bar 36
    /// and starts at about 61.71 s.
    /// </summary>
    public SongTimeline BuildTimeline()
    {
        var timeline = new SongTimeline();
        foreach (var section in Sections)
        {
            // Order matters here: each added bar starts where the last one ended, so swapping two
            // sections that differ in length, tempo or metre moves the onsets within them.
            timeline.AddBars(section.Bars, section.Bpm, section.BeatNumerator, section.BeatDenominator);
        }
        return timeline;
    }

    /// <summary>
    /// Adds the counts anew on each read and gives 0 for an empty section list. A 7/8 bar counts as
    /// one bar like any other, so the total alone does not give a length in seconds. It equals the
    /// timeline's bar count as long as no section has a negative count.
    /// </summary>
    public int TotalBars
    {
        get
        {
            int bars = 0;
            foreach (var section in Sections)
            {
                bars += section.Bars;
            }
            return bars;
        }
    }
}

/// <summary>The demo songs and the two menu loops.</summary>
public static class DemoSongs
{
    /// <summary>
    /// Keeps the song tables short; a section is in 4/4 unless its last two arguments say
    /// otherwise.
    /// </summary>
    private static SectionDefinition S(SectionKind kind, int bars, double bpm, int num = 4, int den = 4) => new(kind, bars, bpm, num, den);

    /// <summary>
    /// The sections add up to 60 bars of 1.875 s each, which makes 112.5 s.
    /// </summary>
    public static readonly SongDefinition MorningRelay = new(
        1001, "Morning Relay", "Tsubame Lab", "M1001", 0x1001_5EED_0001UL, SongStyle.ElectroPop, 62, false,
        [0, 5, 3, 4],
        [
            S(SectionKind.Intro, 4, 128), S(SectionKind.Verse, 8, 128), S(SectionKind.Build, 4, 128),
            S(SectionKind.Chorus, 8, 128), S(SectionKind.Verse, 8, 128), S(SectionKind.Build, 4, 128),
            S(SectionKind.Chorus, 8, 128), S(SectionKind.Break, 4, 128), S(SectionKind.Chorus, 8, 128),
            S(SectionKind.Outro, 4, 128),
        ]);

    /// <summary>
    /// 48 bars at 96, each 2.5 s long, make 120 s.
    /// </summary>
    public static readonly SongDefinition PaperLanterns = new(
        1002, "Paper Lanterns", "Kasumi Ori", "M1002", 0x1002_5EED_0002UL, SongStyle.Chill, 65, false,
        [1, 4, 0, 5],
        [
            S(SectionKind.Intro, 4, 96), S(SectionKind.Verse, 8, 96), S(SectionKind.Chorus, 8, 96),
            S(SectionKind.Verse, 8, 96), S(SectionKind.Chorus, 8, 96), S(SectionKind.Break, 4, 96),
            S(SectionKind.Chorus, 4, 96), S(SectionKind.Outro, 4, 96),
        ]);

    /// <summary>
    /// The tempo rises from 140 to 170 at the second Build. A tempo belongs to a whole section, so
    /// a change can only fall on a section's first bar. The 48 faster bars bring the song to 84
    /// bars and about 129.5 s.
    /// </summary>
    public static readonly SongDefinition GlassOrbit = new(
        1003, "Glass Orbit", "Tsubame Lab", "M1003", 0x1003_5EED_0003UL, SongStyle.Trance, 57, true,
        [0, 5, 2, 6],
        [
            S(SectionKind.Intro, 8, 140), S(SectionKind.Verse, 8, 140), S(SectionKind.Build, 4, 140),
            S(SectionKind.Chorus, 8, 140), S(SectionKind.Break, 8, 140),
            S(SectionKind.Build, 4, 170), S(SectionKind.Chorus, 16, 170), S(SectionKind.Verse, 8, 170),
            S(SectionKind.Build, 4, 170), S(SectionKind.Chorus, 12, 170), S(SectionKind.Outro, 4, 170),
        ]);

    /// <summary>
    /// Bars 24 to 47 are in 7/8 and have 14 steps instead of 16, so code that walks this song must
    /// ask each bar for its step count. They start at 38.4 s and end at 72 s; the remaining 28 bars
    /// return to 4/4.
    /// </summary>
    public static readonly SongDefinition SevenLights = new(
        1004, "Seven Lights", "Hoshino Works", "M1004", 0x1004_5EED_0004UL, SongStyle.Progressive, 64, true,
        [0, 3, 6, 5],
        [
            S(SectionKind.Intro, 4, 150), S(SectionKind.Verse, 8, 150), S(SectionKind.Build, 4, 150),
            S(SectionKind.Chorus, 8, 150), S(SectionKind.Verse, 16, 150, 7, 8), S(SectionKind.Chorus, 8, 150, 7, 8),
            S(SectionKind.Break, 4, 150), S(SectionKind.Build, 4, 150), S(SectionKind.Chorus, 8, 150),
            S(SectionKind.Chorus, 8, 150), S(SectionKind.Outro, 4, 150),
        ]);

    /// <summary>
    /// Two Chorus sections follow each other near the end, so a change of section does not always
    /// mean a change of kind. The song has 100 bars.
    /// </summary>
    public static readonly SongDefinition NeonMeridian = new(
        1005, "Neon Meridian", "Kasumi Ori", "M1005", 0x1005_5EED_0005UL, SongStyle.DrumAndBass, 62, true,
        [0, 5, 3, 4],
        [
            S(SectionKind.Intro, 8, 174), S(SectionKind.Verse, 16, 174), S(SectionKind.Build, 8, 174),
            S(SectionKind.Chorus, 16, 174), S(SectionKind.Break, 8, 174), S(SectionKind.Verse, 8, 174),
            S(SectionKind.Build, 4, 174), S(SectionKind.Chorus, 16, 174), S(SectionKind.Chorus, 8, 174),
            S(SectionKind.Outro, 8, 174),
        ]);

    /// <summary>A coin song: bought in the shop.</summary>
    public static readonly SongDefinition GoldenArcade = new(
        1006, "Golden Arcade", "Hoshino Works", "M1006", 0x1006_5EED_0006UL, SongStyle.ElectroPop, 69, false,
        [0, 4, 5, 3],
        [
            S(SectionKind.Intro, 4, 136), S(SectionKind.Verse, 8, 136), S(SectionKind.Build, 4, 136),
            S(SectionKind.Chorus, 8, 136), S(SectionKind.Break, 4, 136), S(SectionKind.Build, 4, 136),
            S(SectionKind.Chorus, 8, 136), S(SectionKind.Outro, 4, 136),
        ]);

    /// <summary>A story song: opened by reading the chapter that plays it.</summary>
    public static readonly SongDefinition HarborLights = new(
        1007, "Harbor Lights", "Kasumi Ori", "M1007", 0x1007_5EED_0007UL, SongStyle.Chill, 63, false,
        [0, 5, 1, 4],
        [
            S(SectionKind.Intro, 4, 100), S(SectionKind.Verse, 8, 100), S(SectionKind.Chorus, 8, 100),
            S(SectionKind.Break, 4, 100), S(SectionKind.Chorus, 8, 100), S(SectionKind.Outro, 4, 100),
        ]);

    /// <summary>The pack's hidden song: opened by clearing the pack's other songs.</summary>
    public static readonly SongDefinition MidnightApex = new(
        1008, "Midnight Apex", "Tsubame Lab", "M1008", 0x1008_5EED_0008UL, SongStyle.Trance, 58, true,
        [0, 6, 5, 4],
        [
            S(SectionKind.Intro, 8, 165), S(SectionKind.Verse, 8, 165), S(SectionKind.Build, 4, 165),
            S(SectionKind.Chorus, 16, 165), S(SectionKind.Break, 8, 165), S(SectionKind.Build, 4, 165),
            S(SectionKind.Chorus, 16, 165), S(SectionKind.Outro, 4, 165),
        ]);

    /// <summary>A coin song: bought in the shop.</summary>
    public static readonly SongDefinition CopperTide = new(
        1009, "Copper Tide", "Hoshino Works", "M1009", 0x1009_5EED_0009UL, SongStyle.Chill, 62, true,
        [0, 3, 4, 5],
        [
            S(SectionKind.Intro, 4, 110), S(SectionKind.Verse, 8, 110), S(SectionKind.Chorus, 8, 110),
            S(SectionKind.Break, 4, 110), S(SectionKind.Chorus, 8, 110), S(SectionKind.Outro, 4, 110),
        ]);

    /// <summary>A coin song: bought in the shop.</summary>
    public static readonly SongDefinition AmberCircuit = new(
        1010, "Amber Circuit", "Tsubame Lab", "M1010", 0x1010_5EED_0010UL, SongStyle.Progressive, 66, false,
        [0, 5, 3, 4],
        [
            S(SectionKind.Intro, 4, 144), S(SectionKind.Verse, 8, 144), S(SectionKind.Build, 4, 144),
            S(SectionKind.Chorus, 8, 144), S(SectionKind.Break, 4, 144), S(SectionKind.Chorus, 8, 144),
            S(SectionKind.Outro, 4, 144),
        ]);

    /// <summary>A coin song: bought in the shop.</summary>
    public static readonly SongDefinition SilverComet = new(
        1011, "Silver Comet", "Kasumi Ori", "M1011", 0x1011_5EED_0011UL, SongStyle.DrumAndBass, 60, true,
        [0, 6, 3, 4],
        [
            S(SectionKind.Intro, 8, 172), S(SectionKind.Verse, 8, 172), S(SectionKind.Build, 4, 172),
            S(SectionKind.Chorus, 16, 172), S(SectionKind.Break, 4, 172), S(SectionKind.Chorus, 8, 172),
            S(SectionKind.Outro, 4, 172),
        ]);

    /// <summary>Menu music: a calm loop.</summary>
    public static readonly SongDefinition MenuLoop = new(
        0, "Menu", "", "B0003", 0xB003_5EED_0003UL, SongStyle.Chill, 60, false,
        [0, 5, 3, 4],
        [S(SectionKind.Break, 4, 108), S(SectionKind.Verse, 12, 108)],
        IsLoop: true);

    /// <summary>Result music: a bright loop.</summary>
    public static readonly SongDefinition ResultLoop = new(
        0, "Result", "", "B0002", 0xB002_5EED_0002UL, SongStyle.ElectroPop, 67, false,
        [0, 3, 5, 4],
        [S(SectionKind.Verse, 8, 120), S(SectionKind.Chorus, 8, 120)],
        IsLoop: true);

    /// <summary>
    /// A new song must be added here as well as declared above. Static initializers run in textual
    /// order, so this list has to stay below the fields it names; placed above them, it would hold
    /// nulls.
    /// </summary>
    public static IReadOnlyList<SongDefinition> Songs { get; } = [MorningRelay, PaperLanterns, GlassOrbit, SevenLights, NeonMeridian, GoldenArcade, HarborLights, MidnightApex, CopperTide, AmberCircuit, SilverComet];

    /// <summary>
    /// Both loops have MusicId 0, so an id cannot tell them apart; their cue sheets differ.
    /// </summary>
    public static IReadOnlyList<SongDefinition> Loops { get; } = [MenuLoop, ResultLoop];
}
