using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.UI;

/// <summary>
/// Content keys of the interface artwork the screens show (loaded like every picture, by key). The demo-content
/// tool draws each of them at the size noted here, which is the size it is meant to be shown at on the 1920 x 1080
/// design canvas unless a note says otherwise. Keys of song, icon, banner, pack, background and character artwork
/// follow the master tables and live with their loaders.
/// </summary>
public static class ArtKeys
{
    // Title screen.

    /// <summary>Title background of a logo layout (0, 1 or 2, by how far the story was read); 1920 x 1080, opaque.</summary>
    public static string TitleBackground(int layout) => layout is >= 0 and < TitleLayoutCount
        ? string.Create(CultureInfo.InvariantCulture, $"Title/Background_{layout}")
        : throw new ArgumentOutOfRangeException(nameof(layout));

    public const int TitleLayoutCount = 3;

    /// <summary>The turning ring emblem behind the word mark; 760 x 760, meant to rotate about its centre.</summary>
    public const string TitleEmblem = "Title/Emblem";

    /// <summary>The word mark with its subtitle line; 1200 x 300.</summary>
    public const string TitleLogo = "Title/Logo";

    /// <summary>One streak crossing the title (white, tinted with a streak colour, stretched to its size); 512 x 24.</summary>
    public const string TitleStreak = "Title/Streak";

    // Home.

    /// <summary>Home's background; 1920 x 1080, opaque.</summary>
    public const string HomeBackground = "Home/Background";

    /// <summary>The partner's speech box (name tag on the upper left edge); 1040 x 240.</summary>
    public const string HomeMessageBox = "Home/MessageBox";

    /// <summary>The large music-play tile; 720 x 260.</summary>
    public const string HomeTilePlay = "Home/Tile_Play";

    /// <summary>The smaller mode tiles (course, story, shop, records); 352 x 200 each.</summary>
    public const string HomeTileCourse = "Home/Tile_Course";
    public const string HomeTileStory = "Home/Tile_Story";
    public const string HomeTileShop = "Home/Tile_Shop";
    public const string HomeTileRecords = "Home/Tile_Records";

    // Icons: white on transparent, 96 x 96, tinted by the caller.
    public const string IconMusic = "Icon/Music";
    public const string IconCourse = "Icon/Course";
    public const string IconStory = "Icon/Story";
    public const string IconShop = "Icon/Shop";
    public const string IconRecords = "Icon/Records";
    public const string IconNews = "Icon/News";
    public const string IconLock = "Icon/Lock";
    public const string IconRandom = "Icon/Random";
    public const string IconSort = "Icon/Sort";
    public const string IconRanking = "Icon/Ranking";
    public const string IconOptions = "Icon/Options";
    public const string IconPause = "Icon/Pause";
    public const string IconResume = "Icon/Resume";
    public const string IconRestart = "Icon/Restart";
    public const string IconLeave = "Icon/Leave";
    public const string IconShare = "Icon/Share";

    /// <summary>A coin in its own colours (coin bonus gauges, prices); 64 x 64.</summary>
    public const string IconCoin = "Icon/Coin";

    /// <summary>Every icon key, in a fixed order.</summary>
    public static readonly IReadOnlyList<string> Icons =
    [
        IconMusic, IconCourse, IconStory, IconShop, IconRecords, IconNews, IconLock, IconRandom, IconSort, IconRanking,
        IconOptions, IconPause, IconResume, IconRestart, IconLeave, IconShare,
    ];

    // Buttons (NimbrelButton sprites): Primary is filled with the accent, Secondary is glass with an outline.

    /// <summary>A button plate; Small 240 x 72, Medium 360 x 88, Large 520 x 104.</summary>
    public static string Button(bool primary, int size) => size is >= 1 and <= 3
        ? (primary ? "UI/Button_Primary_" : "UI/Button_Secondary_") + ButtonSizeNames[size - 1]
        : throw new ArgumentOutOfRangeException(nameof(size));

    public static readonly IReadOnlyList<string> ButtonSizeNames = ["Small", "Medium", "Large"];

    // Music select.

    /// <summary>A song row's plate, plain and selected; 820 x 128.</summary>
    public const string SelectCell = "MusicSelect/Cell";
    public const string SelectCellSelected = "MusicSelect/CellSelected";

    /// <summary>The level badge of a song row (white, tinted with the difficulty colour); 96 x 96.</summary>
    public const string SelectCellLevel = "MusicSelect/CellLevel";

    /// <summary>The play button and its locked form; 440 x 140.</summary>
    public const string SelectPlayButton = "MusicSelect/PlayButton";
    public const string SelectPlayButtonLocked = "MusicSelect/PlayButtonLocked";

    /// <summary>The Boundary toggle's icon (drawn upright; turned 180 degrees while Boundary is chosen); 120 x 120.</summary>
    public const string SelectBoundaryToggle = "MusicSelect/BoundaryToggle";

    /// <summary>A folder entry's plate in the folder chooser; 420 x 96.</summary>
    public const string SelectFolder = "MusicSelect/Folder";

    /// <summary>The decorative rank emblem (white, tinted with one of three colours); 160 x 160.</summary>
    public const string SelectRankIcon = "MusicSelect/RankIcon";

    /// <summary>
    /// A clear mark of a song row: one per difficulty (1 to 6) and clear-mark value (0 None, 1 Failed, 2 Cleared,
    /// 3 Hard, 4 ExHard, 5 FullCombo, 6 AllPerfect); 40 x 40.
    /// </summary>
    public static string ClearMark(ChartDifficulty difficulty, int clearMark) => Difficulty1To6(difficulty) && clearMark is >= 0 and <= 6
        ? string.Create(CultureInfo.InvariantCulture, $"ClearMark/{(int)difficulty:00}_{clearMark}")
        : throw new ArgumentOutOfRangeException(difficulty is < ChartDifficulty.Beginner or > ChartDifficulty.Hidden ? nameof(difficulty) : nameof(clearMark));

    public const int ClearMarkCount = 7;

    /// <summary>The difficulty's name plate above its icon ("BEGINNER" ...); 240 x 48.</summary>
    public static string DifficultyLabel(ChartDifficulty difficulty) => DifficultyKey("Difficulty/Label_", difficulty);

    /// <summary>The difficulty icon's body, chosen and not chosen; 200 x 200 (the level is drawn over it as text).</summary>
    public static string DifficultyActive(ChartDifficulty difficulty) => DifficultyKey("Difficulty/Active_", difficulty);

    public static string DifficultyInactive(ChartDifficulty difficulty) => DifficultyKey("Difficulty/Inactive_", difficulty);

    /// <summary>The small level plates of Beginner to Wizard and the disabled plate; 120 x 72.</summary>
    public static string LevelPlate(ChartDifficulty difficulty) => difficulty is >= ChartDifficulty.Beginner and <= ChartDifficulty.Wizard
        ? DifficultyKey("Level/Plate_", difficulty)
        : throw new ArgumentOutOfRangeException(nameof(difficulty));

    public const string LevelPlateDisabled = "Level/PlateDisabled";

    /// <summary>The jacket frame of a song group (the group's sprite in the group palette); 600 x 600, open centre of 520.</summary>
    public static string MusicGroupFrame(int groupId) => string.Create(CultureInfo.InvariantCulture, $"MusicGroup/{groupId:0000}");

    // Loading card.

    /// <summary>The loading card's frame: glass body with the jacket's place on the left; 1500 x 600.</summary>
    public const string LoadingCard = "Loading/Card";

    /// <summary>A soft square shadow for the jacket (white, tinted with the difficulty colour); 640 x 640 for a 512 jacket.</summary>
    public const string LoadingJacketShadow = "Loading/JacketShadow";

    // Play.

    /// <summary>Frames of the tap burst; 256 x 256 each, drawn additive.</summary>
    public static string TapEffectFrame(int frame) => Frame("Effect/Tap_", frame, TapEffectFrames);

    public const int TapEffectFrames = 12;

    /// <summary>Frames of one flick trail element (pointing left; mirrored for right flicks); 256 x 256 each.</summary>
    public static string FlickEffectFrame(int frame) => Frame("Effect/Flick_", frame, FlickEffectFrames);

    public const int FlickEffectFrames = 8;

    /// <summary>Frames of the up-flick effect (pointing up); 256 x 256 each.</summary>
    public static string FlickUpEffectFrame(int frame) => Frame("Effect/FlickUp_", frame, FlickUpEffectFrames);

    public const int FlickUpEffectFrames = 8;

    /// <summary>The burst of the Quorvane note (scaled and faded by its animation); 512 x 512.</summary>
    public const string QuorvaneBurst = "Effect/QuorvaneBurst";

    /// <summary>The judgment label of a grade (Miss to HiTechPlus); 512 x 128.</summary>
    public static string JudgmentLabel(JudgmentResultType type) => type switch
    {
        JudgmentResultType.Miss or JudgmentResultType.Bad or JudgmentResultType.Good or JudgmentResultType.HiTech or JudgmentResultType.HiTechPlus => "Judgment/" + type,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>The fast and slow labels, and their forms for the reversed lag setting (the other's colour); 192 x 64.</summary>
    public const string JudgmentFast = "Judgment/Fast";
    public const string JudgmentSlow = "Judgment/Slow";
    public const string JudgmentFastReversed = "Judgment/FastReversed";
    public const string JudgmentSlowReversed = "Judgment/SlowReversed";

    /// <summary>A combo digit (0 to 9) in the colours of the default, full-combo or perfect counter; 96 x 128.</summary>
    public static string ComboDigit(int colorType, int digit) => colorType is >= 0 and <= 2 && digit is >= 0 and <= 9
        ? string.Create(CultureInfo.InvariantCulture, $"Combo/{ComboColorNames[colorType]}_{digit}")
        : throw new ArgumentOutOfRangeException(colorType is >= 0 and <= 2 ? nameof(digit) : nameof(colorType));

    public static readonly IReadOnlyList<string> ComboColorNames = ["Default", "FullCombo", "Perfect"];

    /// <summary>The "COMBO" caption under the digits; 240 x 48.</summary>
    public const string ComboCaption = "Combo/Caption";

    /// <summary>The gauge ring's textures (a full ring; the ring graphic shows a part of it); 512 x 512, hole at <see cref="GaugeHoleRate"/>.</summary>
    public const string GaugeDefault = "Gauge/Default";
    public const string GaugeCourse = "Gauge/Course";
    public const string GaugeStory = "Gauge/Story";

    /// <summary>The dim full ring drawn under the gauge; 512 x 512.</summary>
    public const string GaugeTrack = "Gauge/Track";

    /// <summary>Inner radius of the gauge rings as a fraction of the outer one (the ring graphic's hole rate).</summary>
    public const float GaugeHoleRate = 0.8f;

    /// <summary>The end-of-play banners; 1400 x 320.</summary>
    public const string PlayEndFullCombo = "Play/End_FullCombo";
    public const string PlayEndPerfect = "Play/End_Perfect";
    public const string PlayEndFailed = "Play/End_Failed";

    /// <summary>The in-play song panel (jacket place on the left); 640 x 152.</summary>
    public const string PlayMusicInfo = "Play/MusicInfo";

    /// <summary>A small chip tinted with the difficulty colour; 160 x 44.</summary>
    public const string PlayDifficultyChip = "Play/DifficultyChip";

    /// <summary>The pause button; 112 x 112.</summary>
    public const string PlayPauseButton = "Play/PauseButton";

    /// <summary>The pause menu's panel; 760 x 720.</summary>
    public const string PlayPausePanel = "Play/PausePanel";

    /// <summary>The red edge glow shown while a story or release gauge runs low; 1920 x 1080.</summary>
    public const string PlayGaugeWarning = "Play/GaugeWarning";

    // Result.

    /// <summary>A score rank's letters (D to Q); 360 x 200.</summary>
    public static string RankLetters(ScoreRank rank) => rank is >= ScoreRank.D and <= ScoreRank.Quorvane
        ? "Rank/" + RankNames[(int)rank]
        : throw new ArgumentOutOfRangeException(nameof(rank));

    public static readonly IReadOnlyList<string> RankNames = ["D", "C", "B", "A", "AA", "AAA", "S", "SPlus", "SS", "SSPlus", "SSS", "SSSPlus", "Q"];

    /// <summary>The result's clear marks; 560 x 140.</summary>
    public const string ResultClear = "Result/Clear";
    public const string ResultFullCombo = "Result/FullCombo";
    public const string ResultPerfect = "Result/Perfect";
    public const string ResultFailed = "Result/Failed";

    /// <summary>"NEW" (132 x 52) and "NEW RECORD" (300 x 56) badges.</summary>
    public const string ResultNew = "Result/New";
    public const string ResultNewRecord = "Result/NewRecord";

    /// <summary>The result's main panel (score, rank, counts); 880 x 620.</summary>
    public const string ResultPanel = "Result/Panel";

    /// <summary>The EX score panel; 560 x 200.</summary>
    public const string ResultExPanel = "Result/ExPanel";

    /// <summary>One histogram bar (white, fading to the bottom; tinted per bucket, filled from the bottom); 40 x 240.</summary>
    public const string ResultHistogramBar = "Result/HistogramBar";

    // Badges.

    /// <summary>A title's plate by rarity value (None 0, R1 to R5); 600 x 72.</summary>
    public static string AchievementBackground(AchievementRarity rarity) => rarity is >= AchievementRarity.None and <= AchievementRarity.R5
        ? string.Create(CultureInfo.InvariantCulture, $"Achievement/Rarity_{(int)rarity}")
        : throw new ArgumentOutOfRangeException(nameof(rarity));

    /// <summary>A rate badge texture (the face of the rate text); 256 x 64. See <see cref="RateBadges"/>.</summary>
    public static string RateBadge(int index) => string.Create(CultureInfo.InvariantCulture, $"Rate/{index:00}");

    /// <summary>Artwork of a contest folder (the contest row's image key); 512 x 512.</summary>
    public static string ContestImage(int contestId) => string.Create(CultureInfo.InvariantCulture, $"Contest_{contestId:0000}");

    /// <summary>Every key above, in a fixed order (the demo-content tool draws exactly these).</summary>
    public static IReadOnlyList<string> All()
    {
        var keys = new List<string>();
        for (var i = 0; i < TitleLayoutCount; i++)
        {
            keys.Add(TitleBackground(i));
        }
        keys.AddRange([TitleEmblem, TitleLogo, TitleStreak, HomeBackground, HomeMessageBox, HomeTilePlay, HomeTileCourse, HomeTileStory, HomeTileShop, HomeTileRecords]);
        keys.AddRange(Icons);
        keys.Add(IconCoin);
        foreach (var primary in new[] { true, false })
        {
            for (var size = 1; size <= 3; size++)
            {
                keys.Add(Button(primary, size));
            }
        }
        keys.AddRange([SelectCell, SelectCellSelected, SelectCellLevel, SelectPlayButton, SelectPlayButtonLocked, SelectBoundaryToggle, SelectFolder, SelectRankIcon]);
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            for (var mark = 0; mark < ClearMarkCount; mark++)
            {
                keys.Add(ClearMark(d, mark));
            }
            keys.AddRange([DifficultyLabel(d), DifficultyActive(d), DifficultyInactive(d)]);
        }
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Wizard; d++)
        {
            keys.Add(LevelPlate(d));
        }
        keys.Add(LevelPlateDisabled);
        keys.AddRange([LoadingCard, LoadingJacketShadow]);
        for (var i = 0; i < TapEffectFrames; i++)
        {
            keys.Add(TapEffectFrame(i));
        }
        for (var i = 0; i < FlickEffectFrames; i++)
        {
            keys.Add(FlickEffectFrame(i));
        }
        for (var i = 0; i < FlickUpEffectFrames; i++)
        {
            keys.Add(FlickUpEffectFrame(i));
        }
        keys.Add(QuorvaneBurst);
        for (var t = JudgmentResultType.Miss; t <= JudgmentResultType.HiTechPlus; t++)
        {
            keys.Add(JudgmentLabel(t));
        }
        keys.AddRange([JudgmentFast, JudgmentSlow, JudgmentFastReversed, JudgmentSlowReversed]);
        for (var c = 0; c < ComboColorNames.Count; c++)
        {
            for (var digit = 0; digit <= 9; digit++)
            {
                keys.Add(ComboDigit(c, digit));
            }
        }
        keys.AddRange([ComboCaption, GaugeDefault, GaugeCourse, GaugeStory, GaugeTrack, PlayEndFullCombo, PlayEndPerfect, PlayEndFailed,
            PlayMusicInfo, PlayDifficultyChip, PlayPauseButton, PlayPausePanel, PlayGaugeWarning]);
        for (var r = ScoreRank.D; r <= ScoreRank.Quorvane; r++)
        {
            keys.Add(RankLetters(r));
        }
        keys.AddRange([ResultClear, ResultFullCombo, ResultPerfect, ResultFailed, ResultNew, ResultNewRecord, ResultPanel, ResultExPanel, ResultHistogramBar]);
        for (var r = AchievementRarity.None; r <= AchievementRarity.R5; r++)
        {
            keys.Add(AchievementBackground(r));
        }
        for (var i = 0; i < RateBadges.Thresholds.Count; i++)
        {
            keys.Add(RateBadge(i));
        }
        return keys;
    }

    private static bool Difficulty1To6(ChartDifficulty d) => d is >= ChartDifficulty.Beginner and <= ChartDifficulty.Hidden;

    private static string DifficultyKey(string prefix, ChartDifficulty difficulty) => Difficulty1To6(difficulty)
        ? string.Create(CultureInfo.InvariantCulture, $"{prefix}{(int)difficulty:00}")
        : throw new ArgumentOutOfRangeException(nameof(difficulty));

    private static string Frame(string prefix, int frame, int count) => frame >= 0 && frame < count
        ? string.Create(CultureInfo.InvariantCulture, $"{prefix}{frame:00}")
        : throw new ArgumentOutOfRangeException(nameof(frame));
}

/// <summary>
/// The rate badges: each rate from its threshold up (in hundredths of rate) shows the badge texture of that index,
/// until the next threshold. The packaged "RateTexture" table lists the same thresholds and keys.
/// </summary>
public static class RateBadges
{
    /// <summary>Thresholds in hundredths of rate, lowest first: the first is 0, so every rate has a badge.</summary>
    public static readonly IReadOnlyList<int> Thresholds = [0, 400, 700, 1000, 1200, 1300, 1400, 1450, 1500, 1550, 1600];

    /// <summary>The base colour of each badge, for text drawn without the texture.</summary>
    public static readonly IReadOnlyList<Color> Colors =
    [
        ThemeColors.RankC, ThemeColors.RankB, ThemeColors.Beginner, ThemeColors.Skillful, ThemeColors.Professional,
        ThemeColors.Wizard, ThemeColors.RaritySilver, ThemeColors.RarityGold, ThemeColors.RankSss, ThemeColors.Accent, ThemeColors.RankQ,
    ];

    /// <summary>The badge index of a rate given in hundredths.</summary>
    public static int IndexOf(int x100Rate)
    {
        var index = 0;
        for (var i = 0; i < Thresholds.Count; i++)
        {
            if (x100Rate >= Thresholds[i])
            {
                index = i;
            }
        }
        return index;
    }
}
