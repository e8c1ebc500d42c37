using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.UI;

/// <summary>
/// Every colour of the game in one place. The look is a night sky seen through glass: deep indigo grounds,
/// translucent surfaces, a cyan accent with a magenta partner and gold for rewards. Screens, widgets and the
/// generated artwork all take their colours from here.
/// </summary>
public static class ThemeColors
{
    // Grounds, darkest first.
    public static readonly Color BackgroundDeep = Hex(0x04060F);
    public static readonly Color Background = Hex(0x080C1E);
    public static readonly Color BackgroundRaised = Hex(0x111841);

    // Surfaces laid over the ground (panels, cells, dialogs).
    public static readonly Color Surface = Hex(0x141C44, 0.88f);
    public static readonly Color SurfaceRaised = Hex(0x1E2A5E, 0.94f);
    public static readonly Color SurfaceSunken = Hex(0x090E26, 0.82f);
    public static readonly Color SurfaceGlass = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Stroke = new(1f, 1f, 1f, 0.18f);
    public static readonly Color StrokeStrong = new(1f, 1f, 1f, 0.42f);
    public static readonly Color Scrim = new(0.01f, 0.02f, 0.06f, 0.66f);

    // Accents.
    public static readonly Color Accent = Hex(0x3CDCFF);
    public static readonly Color AccentDeep = Hex(0x1677D6);
    public static readonly Color AccentSecondary = Hex(0xFF4FA3);
    public static readonly Color Highlight = Hex(0xFFD45C);

    // Text.
    public static readonly Color TextPrimary = Hex(0xF2F5FF);
    public static readonly Color TextSecondary = Hex(0xAAB4D6);
    public static readonly Color TextMuted = Hex(0x6F7BA6);
    public static readonly Color TextDisabled = Hex(0x48527A);
    public static readonly Color TextOnAccent = Hex(0x061430);

    // States.
    public static readonly Color Positive = Hex(0x5CE6A4);
    public static readonly Color Warning = Hex(0xFFB547);
    public static readonly Color Danger = Hex(0xFF5470);

    // Difficulties (indexed by ChartDifficulty value in DifficultyColors).
    public static readonly Color DifficultyNone = Hex(0x8B93A8);
    public static readonly Color Beginner = Hex(0x3DD47F);
    public static readonly Color Skillful = Hex(0xFFB43C);
    public static readonly Color Professional = Hex(0xFF4D6A);
    public static readonly Color Wizard = Hex(0xA65CFF);
    public static readonly Color Boundary = Hex(0x3F74FF);
    public static readonly Color Hidden = Hex(0xD4D8E6);

    /// <summary>The difficulty colours by <see cref="ChartDifficulty"/> value, None (0) to Hidden (6).</summary>
    public static readonly IReadOnlyList<Color> DifficultyColors = [DifficultyNone, Beginner, Skillful, Professional, Wizard, Boundary, Hidden];

    // The dark and light ends of each difficulty's gradient, by ChartDifficulty value.
    private static readonly Color[] DifficultyDark =
        [Hex(0x2A3044), Hex(0x0B5E3E), Hex(0x8A4A08), Hex(0x7A0E2C), Hex(0x3C1480), Hex(0x0A1A66), Hex(0x4A4E60)];

    private static readonly Color[] DifficultyLight =
        [Hex(0xC9CEDA), Hex(0xA8F7C8), Hex(0xFFE3A0), Hex(0xFFA8B6), Hex(0xDDB8FF), Hex(0x9CC2FF), Hex(0xFFFFFF)];

    // Timing lag.
    public static readonly Color LagNone = Hex(0xF2F5FF);
    public static readonly Color Fast = Hex(0x4DB5FF);
    public static readonly Color Slow = Hex(0xFF7B47);

    /// <summary>The lag colours by <see cref="JudgmentLagType"/> value, None (0), Fast (1), Slow (2).</summary>
    public static readonly IReadOnlyList<Color> LagColors = [LagNone, Fast, Slow];

    // Judgment grades.
    public static readonly Color JudgmentHiTechPlus = Hex(0xFFF3B0);
    public static readonly Color JudgmentHiTech = Hex(0xFFC947);
    public static readonly Color JudgmentGood = Hex(0x5CE6A4);
    public static readonly Color JudgmentBad = Hex(0x7E9BFF);
    public static readonly Color JudgmentMiss = Hex(0x7D86A0);

    // Score ranks, grouped in tiers: D-C grey, B-AAA blue to green, S-S+ gold, SS-SS+ orange, SSS-SSS+ magenta, Q prism.
    public static readonly Color RankD = Hex(0x7A8299);
    public static readonly Color RankC = Hex(0x9AA6C4);
    public static readonly Color RankB = Hex(0x5FB8FF);
    public static readonly Color RankA = Hex(0x46D6C8);
    public static readonly Color RankAa = Hex(0x5CE6A4);
    public static readonly Color RankAaa = Hex(0x9BEA6A);
    public static readonly Color RankS = Hex(0xFFD45C);
    public static readonly Color RankSPlus = Hex(0xFFC13D);
    public static readonly Color RankSs = Hex(0xFFA347);
    public static readonly Color RankSsPlus = Hex(0xFF8A3D);
    public static readonly Color RankSss = Hex(0xFF5FC8);
    public static readonly Color RankSssPlus = Hex(0xD27BFF);
    public static readonly Color RankQ = Hex(0xFFFFFF);

    /// <summary>The rank colours by <see cref="ScoreRank"/> value, D (0) to Q (12).</summary>
    public static readonly IReadOnlyList<Color> RankColors =
        [RankD, RankC, RankB, RankA, RankAa, RankAaa, RankS, RankSPlus, RankSs, RankSsPlus, RankSss, RankSssPlus, RankQ];

    /// <summary>The prism used for the top rank, perfect plays and the rarest titles, left to right.</summary>
    public static readonly IReadOnlyList<Color> Prism = [Hex(0xFF6AD5), Hex(0xFFD45C), Hex(0x7CF5C4), Hex(0x3CDCFF), Hex(0xA27BFF)];

    // Clear marks.
    public static readonly Color ClearNone = Hex(0x333C66);
    public static readonly Color ClearFailed = Hex(0xFF5470);
    public static readonly Color ClearPlayed = Hex(0x5FB8FF);
    public static readonly Color ClearFullCombo = Hex(0xFFD45C);
    public static readonly Color ClearPerfect = Hex(0xFF6AD5);

    /// <summary>The clear colours by <see cref="PlayRank"/> value: Unplayed, Played, FullCombo, Perfect.</summary>
    public static readonly IReadOnlyList<Color> PlayRankColors = [ClearNone, ClearPlayed, ClearFullCombo, ClearPerfect];

    // Title rarities (AchievementRarity None, R1 .. R5).
    public static readonly Color RarityCommon = Hex(0x7D89A8);
    public static readonly Color RarityBronze = Hex(0xD08A58);
    public static readonly Color RaritySilver = Hex(0xCDD7EA);
    public static readonly Color RarityGold = Hex(0xFFD45C);
    public static readonly Color RarityPrism = Hex(0xFF6AD5);

    /// <summary>The rarity colours by <see cref="AchievementRarity"/> value, None (0) to R5 (5).</summary>
    public static readonly IReadOnlyList<Color> RarityColors = [RarityCommon, RarityCommon, RarityBronze, RaritySilver, RarityGold, RarityPrism];

    // Gauges.
    public static readonly Color GaugeDefault = Hex(0x3CDCFF);
    public static readonly Color GaugeCourse = Hex(0xFFD45C);
    public static readonly Color GaugeStory = Hex(0xFF4FA3);
    public static readonly Color GaugeWarning = Hex(0xFF5470);

    /// <summary>The title screen's streak colours.</summary>
    public static readonly IReadOnlyList<Color> StreakColors = [Hex(0x3CDCFF, 0.55f), Hex(0xFF4FA3, 0.45f), Hex(0xFFFFFF, 0.5f), Hex(0xA27BFF, 0.45f)];

    public static Color Difficulty(ChartDifficulty difficulty) => At(DifficultyColors, (int)difficulty, nameof(difficulty));

    public static Color DifficultyDarkColor(ChartDifficulty difficulty) => At(DifficultyDark, (int)difficulty, nameof(difficulty));

    public static Color DifficultyLightColor(ChartDifficulty difficulty) => At(DifficultyLight, (int)difficulty, nameof(difficulty));

    /// <summary>
    /// A new gradient of the difficulty: dark at 0, the difficulty colour at 0.55, light at 1; opaque up to 0.6 and
    /// fading out to 0 at the right end (bands take it as it is, badges drop the alpha).
    /// </summary>
    public static Gradient DifficultyGradient(ChartDifficulty difficulty) => new(
        [new GradientColorKey(DifficultyDarkColor(difficulty), 0f), new GradientColorKey(Difficulty(difficulty), 0.55f), new GradientColorKey(DifficultyLightColor(difficulty), 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);

    public static Color Lag(JudgmentLagType lagType) => At(LagColors, (int)lagType, nameof(lagType));

    public static Color Judgment(JudgmentResultType type) => type switch
    {
        JudgmentResultType.HiTechPlus => JudgmentHiTechPlus,
        JudgmentResultType.HiTech => JudgmentHiTech,
        JudgmentResultType.Good => JudgmentGood,
        JudgmentResultType.Bad => JudgmentBad,
        JudgmentResultType.Miss => JudgmentMiss,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Color Rank(ScoreRank rank) => At(RankColors, (int)rank, nameof(rank));

    public static Color Clear(PlayRank playRank) => At(PlayRankColors, (int)playRank, nameof(playRank));

    public static Color Rarity(AchievementRarity rarity) => At(RarityColors, (int)rarity, nameof(rarity));

    /// <summary>A new left-to-right gradient through the prism colours, opaque.</summary>
    public static Gradient PrismGradient()
    {
        var keys = new GradientColorKey[Prism.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = new GradientColorKey(Prism[i], i / (keys.Length - 1f));
        }
        return new Gradient(keys, [new GradientAlphaKey(1f, 0f)]);
    }

    /// <summary>"#RRGGBB" of a colour (alpha left out), as the rich-text colour tags take it.</summary>
    public static string ToHex(Color color) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"#{Byte(color.R):X2}{Byte(color.G):X2}{Byte(color.B):X2}");

    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color At(IReadOnlyList<Color> colors, int index, string name) =>
        index >= 0 && index < colors.Count ? colors[index] : throw new ArgumentOutOfRangeException(name);

    private static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
