/*
 * Pins down the lookup tables behind the game's look: theme colours, rate badges and artwork keys.
 * The calls are static and need no host, so the class does without the UI fixture. Most tests walk
 * an enumeration or probe both sides of a limit, so a new enumeration value without an entry in
 * its table shows up here.
 */
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

public sealed class ThemeTests
{
    [Fact]
    public void Every_lookup_covers_its_whole_enumeration_and_refuses_values_outside_it()
    {
        foreach (var d in Enum.GetValues<ChartDifficulty>())
        {
            Assert.Equal(ThemeColors.DifficultyColors[(int)d], ThemeColors.Difficulty(d));
            // At 0.55 the gradient has to show the plain difficulty colour. Comparing the hex text
            // leaves out the alpha, which fades along the gradient.
            Assert.Equal(ThemeColors.ToHex(ThemeColors.Difficulty(d)), ThemeColors.ToHex(ThemeColors.DifficultyGradient(d).Evaluate(0.55f)));
        }
        // The returned colours are not compared; a value that the lookup refuses throws and so
        // fails the test.
        Assert.All(Enum.GetValues<JudgmentLagType>(), lag => ThemeColors.Lag(lag));
        Assert.All(Enum.GetValues<ScoreRank>(), rank => ThemeColors.Rank(rank));
        Assert.All(Enum.GetValues<PlayRank>(), rank => ThemeColors.Clear(rank));
        Assert.All(Enum.GetValues<AchievementRarity>(), rarity => ThemeColors.Rarity(rarity));
        Assert.All(Enum.GetValues<JudgmentResultType>().Where(t => t != JudgmentResultType.Undecided), t => ThemeColors.Judgment(t));

        Assert.Throws<ArgumentOutOfRangeException>(() => ThemeColors.Difficulty((ChartDifficulty)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => ThemeColors.Lag((JudgmentLagType)3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ThemeColors.Judgment(JudgmentResultType.Undecided));
        Assert.Throws<ArgumentOutOfRangeException>(() => ThemeColors.Rank((ScoreRank)13));
    }

    [Fact]
    public void A_difficulty_gradient_is_a_fresh_object_opaque_on_the_left_and_fading_out_on_the_right()
    {
        var first = ThemeColors.DifficultyGradient(ChartDifficulty.Wizard);
        // Overwriting the first gradient with transparent black would show up in the second if
        // both calls returned the same object.
        first.SetKeys([new GradientColorKey(Color.Black, 0f)], [new GradientAlphaKey(0f, 0f)]);
        var second = ThemeColors.DifficultyGradient(ChartDifficulty.Wizard);

        Assert.NotSame(first, second);
        Assert.Equal(ThemeColors.ToHex(ThemeColors.Wizard), ThemeColors.ToHex(second.Evaluate(0.55f)));
        Assert.Equal(1f, second.Evaluate(0f).A);
        Assert.Equal(0f, second.Evaluate(1f).A);
    }

    /// <summary>
    /// Rates are in hundredths, so 1449 stands for 14.49 and stays at badge 6, while 1450 reaches
    /// 7. A negative rate takes badge 0, and rates beyond the last threshold keep badge 10.
    /// </summary>
    [Theory]
    [InlineData(-50, 0)]
    [InlineData(0, 0)]
    [InlineData(399, 0)]
    [InlineData(400, 1)]
    [InlineData(1449, 6)]
    [InlineData(1450, 7)]
    [InlineData(1600, 10)]
    [InlineData(2500, 10)]
    public void A_rate_takes_the_badge_of_the_highest_threshold_it_reaches(int x100Rate, int badge)
    {
        Assert.Equal(badge, RateBadges.IndexOf(x100Rate));
    }

    [Fact]
    public void Rate_badge_thresholds_rise_from_zero_and_each_has_a_colour()
    {
        Assert.Equal(0, RateBadges.Thresholds[0]);
        // Zip pairs each threshold with its successor; two equal neighbours would fail, as one
        // badge could then never be chosen.
        Assert.True(RateBadges.Thresholds.Zip(RateBadges.Thresholds.Skip(1)).All(p => p.First < p.Second));
        // Equal counts make an index from IndexOf usable in Colors too.
        Assert.Equal(RateBadges.Thresholds.Count, RateBadges.Colors.Count);
    }

    [Fact]
    public void Artwork_keys_are_distinct_and_refuse_arguments_outside_their_range()
    {
        var keys = ArtKeys.All();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal("ClearMark/04_5", ArtKeys.ClearMark(ChartDifficulty.Wizard, 5));
        Assert.Equal("Rank/SSSPlus", ArtKeys.RankLetters(ScoreRank.SssPlus));
        Assert.Equal("Combo/Perfect_7", ArtKeys.ComboDigit(2, 7));
        Assert.Equal("UI/Button_Secondary_Large", ArtKeys.Button(false, 3));
        Assert.Equal("Judgment/HiTechPlus", ArtKeys.JudgmentLabel(JudgmentResultType.HiTechPlus));

        Assert.Throws<ArgumentOutOfRangeException>(() => ArtKeys.ClearMark(ChartDifficulty.None, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtKeys.ClearMark(ChartDifficulty.Beginner, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtKeys.TitleBackground(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtKeys.LevelPlate(ChartDifficulty.Boundary));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtKeys.JudgmentLabel(JudgmentResultType.Undecided));
        // Frames count from zero, so the frame count itself is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtKeys.TapEffectFrame(ArtKeys.TapEffectFrames));
    }

    [Fact]
    public void Hex_text_of_a_colour_is_the_rich_text_form()
    {
        Assert.Equal("#4DB5FF", ThemeColors.ToHex(ThemeColors.Fast));
        // The alpha of 0.5 leaves no trace: the text has six digits for red, green and blue.
        Assert.Equal("#FF0000", ThemeColors.ToHex(new Color(1f, 0f, 0f, 0.5f)));
    }
}
