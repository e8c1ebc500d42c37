/*
 * Gives each music select folder a number and derives its category, id, level and names from that
 * number. The thousands pick the category of a computed folder and the rest holds its id or ten
 * times its level, so the From methods build a value that ToCategoryType and ToCategoryValue take
 * apart again. The filter and the naming methods rely on this split, and the value ranges must not
 * overlap. Names of packs and contests are read from the master data, so it has to be loaded
 * before they are asked for.
 */
using System.Globalization;
using Nimbrel.Master;

namespace Nimbrel.MusicSelect;

/// <summary>
/// A folder of music select, identified by its value. Level, pack and contest folders are computed
/// (1000 + 10 x level, 2000 + pack id, 3000 + contest id), so values beyond the named ones occur.
/// </summary>
public enum MusicSelectFilterType
{
    None = 0,
    All = 1,
    New = 100,
    Boundary = 400,
    Hidden = 500,
    Story = 800,
    Coin = 900,
    /// <summary>
    /// Same numbers as FromLevel gives: level 1 is 1000 + 10 x 1 = 1010.
    /// </summary>
    Level01 = 1010,
    Level02 = 1020,
    Level03 = 1030,
    Level04 = 1040,
    Level05 = 1050,
    Level06 = 1060,
    Level07 = 1070,
    Level08 = 1080,
    Level09 = 1090,
    Level10 = 1100,
    Level11 = 1110,
    Level12 = 1120,
    Level13 = 1130,
    Level14 = 1140,
    Level15 = 1150,
    Level16 = 1160,
    Level17 = 1170,
    Level18 = 1180,
    /// <summary>
    /// Same numbers as FromMusicPackMaster gives for pack ids 1 to 7.
    /// </summary>
    MusicPack01 = 2001,
    MusicPack02 = 2002,
    MusicPack03 = 2003,
    MusicPack04 = 2004,
    MusicPack05 = 2005,
    MusicPack06 = 2006,
    MusicPack07 = 2007,
    /// <summary>
    /// Same numbers as FromContest gives for contest ids 1 and 2.
    /// </summary>
    Contest01 = 3001,
    Contest02 = 3002,
    Category01 = 4001,
}

/// <summary>
/// What kind of folder a value is; filtering and naming choose their behaviour by this.
/// </summary>
public enum MusicSelectFilterCategoryType
{
    All = 0,
    New = 1,
    Hidden = 2,
    Boundary = 3,
    MusicPack = 4,
    Contest = 5,
    Level = 6,
    Other = 7,
}

public static class MusicSelectFilterTypeExtension
{
    public const string SmallPrintStart = "<size=80%>";
    public const string SmallPrintEnd = "</size>";

    /// <summary>
    /// Works on the number, not the named members, so that a computed value such as 2008 is still
    /// recognised as a pack. Values outside the listed ones and ranges, such as None, Story and
    /// Coin, become Other.
    /// </summary>
    public static MusicSelectFilterCategoryType ToCategoryType(this MusicSelectFilterType type) => (int)type switch
    {
        1 => MusicSelectFilterCategoryType.All,
        100 => MusicSelectFilterCategoryType.New,
        400 => MusicSelectFilterCategoryType.Boundary,
        500 => MusicSelectFilterCategoryType.Hidden,
        >= 1000 and <= 1999 => MusicSelectFilterCategoryType.Level,
        >= 2000 and <= 2999 => MusicSelectFilterCategoryType.MusicPack,
        >= 3000 and <= 3999 => MusicSelectFilterCategoryType.Contest,
        >= 4000 and <= 4999 => MusicSelectFilterCategoryType.Level,
        _ => MusicSelectFilterCategoryType.Other,
    };

    /// <summary>Ten times the level, the pack id or the contest id.</summary>
    public static int ToCategoryValue(this MusicSelectFilterType type) => (int)type % 1000;

    /// <summary>The integer level of a level folder: (value modulo 1000) x 0.1 rounded down.</summary>
    public static int ToLevel(this MusicSelectFilterType type) => (int)MathF.Floor(type.ToCategoryValue() * 0.1f);

    /// <summary>
    /// ToLevel undoes this: 12 gives 1120, modulo 1000 is 120, and 120 x 0.1 rounds down to 12.
    /// Since 0.1f lies slightly above one tenth, the rounding does not slip to the level below.
    /// Levels must stay under 100, as 100 would give 2000, a pack value.
    /// </summary>
    public static MusicSelectFilterType FromLevel(int level) => (MusicSelectFilterType)(1000 + 10 * level);

    /// <summary>
    /// Pack ids must stay below 1000: id 1000 would give 3000 and be read as a contest.
    /// </summary>
    public static MusicSelectFilterType FromMusicPackMaster(MusicPackMaster musicPackMaster)
    {
        ArgumentNullException.ThrowIfNull(musicPackMaster);
        return (MusicSelectFilterType)(2000 + musicPackMaster.Id.Value);
    }

    /// <summary>
    /// Contest ids must stay below 1000 too, or the value leaves the contest range.
    /// </summary>
    public static MusicSelectFilterType FromContest(ContestId contestId)
    {
        ArgumentNullException.ThrowIfNull(contestId);
        return (MusicSelectFilterType)(3000 + contestId.Value);
    }

    /// <summary>Whether choosing a difficulty changes the list (every folder but Hidden, Boundary and the levels).</summary>
    public static bool ShouldUpdateOnDifficultyChange(this MusicSelectFilterType type) =>
        type.ToCategoryType() is not (MusicSelectFilterCategoryType.Hidden or MusicSelectFilterCategoryType.Boundary or MusicSelectFilterCategoryType.Level);

    /// <summary>
    /// Computed folders are named by category first, because their values may have no enum member;
    /// the fixed ones follow by value. Some names span two lines, with a small heading in size
    /// markup above the name.
    /// </summary>
    public static string ToName(this MusicSelectFilterType type)
    {
        switch (type.ToCategoryType())
        {
            case MusicSelectFilterCategoryType.MusicPack:
                // Packs have no text here; ToSimpleName is where their name comes from.
                return string.Empty;
            case MusicSelectFilterCategoryType.Contest:
                return SmallPrint("楽曲公募") + "\n" + ContestMaster.Get(new ContestId(type.ToCategoryValue())).Name;
            case MusicSelectFilterCategoryType.Level:
                return "Level " + type.ToLevel().ToString(CultureInfo.InvariantCulture);
        }

        return type switch
        {
            MusicSelectFilterType.All => "全曲",
            MusicSelectFilterType.New => "新曲",
            MusicSelectFilterType.Boundary => SmallPrint("難易度") + "\nBOUNDARY",
            MusicSelectFilterType.Hidden => SmallPrint("難易度") + "\nHIDDEN",
            _ => "不明",
        };
    }

    /// <summary>
    /// The name without heading, markup or line break of its own: Hidden and Boundary lose their
    /// small first line, and contests give just their name. Whatever is not listed has a one-line
    /// ToName already.
    /// </summary>
    public static string ToSimpleName(this MusicSelectFilterType type) => type.ToCategoryType() switch
    {
        MusicSelectFilterCategoryType.Hidden => "HIDDEN",
        MusicSelectFilterCategoryType.Boundary => "BOUNDARY",
        MusicSelectFilterCategoryType.MusicPack => MusicPackMaster.Get(new MusicPackId(type.ToCategoryValue())).SimpleName,
        MusicSelectFilterCategoryType.Contest => ContestMaster.Get(new ContestId(type.ToCategoryValue())).Name,
        _ => type.ToName(),
    };

    private static string SmallPrint(string text) => SmallPrintStart + text + SmallPrintEnd;
}
