/*
 * Pins the small value rules that the master tables are built on: how a level held in tenths
 * becomes text and numbers, what each difficulty is called and where it ranks, how Roman numerals
 * are written, and how typed ids compare. The tests need no tables or loading; each calls the
 * value types directly, so they can run in any order.
 */
using Nimbrel.Master;

namespace Nimbrel.Tests.Master;

public class LevelAndIdTests
{
    /// <summary>
    /// Tenths are cut, not rounded, so 129 shows "12". A negative level wins over the difficulty:
    /// -5 on Hidden gives "-" even with "??" at hand. Boundary goes through Roman numerals, so 5
    /// tenths become level 0, which has no numeral and shows as empty text.
    /// </summary>
    [Theory]
    [InlineData(125, ChartDifficulty.Wizard, null, "12")]
    [InlineData(129, ChartDifficulty.Professional, null, "12")]
    [InlineData(130, ChartDifficulty.Beginner, null, "13")]
    [InlineData(-1, ChartDifficulty.Wizard, null, "-")]
    [InlineData(-10, ChartDifficulty.None, "", "-")]
    [InlineData(50, ChartDifficulty.Hidden, "??", "??")]
    [InlineData(50, ChartDifficulty.Hidden, null, "")]
    [InlineData(-5, ChartDifficulty.Hidden, "??", "-")]
    [InlineData(140, ChartDifficulty.Boundary, null, "XIV")]
    [InlineData(5, ChartDifficulty.Boundary, null, "")]
    [InlineData(30, ChartDifficulty.None, null, "?")]
    [InlineData(0, ChartDifficulty.Skillful, null, "0")]
    public void LevelFormatter(int tenths, ChartDifficulty difficulty, string? hiddenLevel, string expected)
    {
        Assert.Equal(expected, new ChartLevelFormatter(new ChartLevel(tenths), difficulty, hiddenLevel).Format());
    }

    [Fact]
    public void UnknownFormatterShowsADash()
    {
        Assert.Equal("-", ChartLevelFormatter.Unknown.Format());
    }

    /// <summary>
    /// IntValue rounds down, not towards zero: -11 tenths is -1.1 and gives -2, and -1 gives -1
    /// where plain integer division would give 0.
    /// </summary>
    [Theory]
    [InlineData(125, 12, 12.5f)]
    [InlineData(-1, -1, -0.1f)]
    [InlineData(-10, -1, -1f)]
    [InlineData(-11, -2, -1.1f)]
    [InlineData(0, 0, 0f)]
    public void LevelValues(int tenths, int intValue, float floatValue)
    {
        Assert.Equal(intValue, new ChartLevel(tenths).IntValue);
        Assert.Equal(floatValue, new ChartLevel(tenths).FloatValue, 5);
    }

    [Theory]
    [InlineData(ChartDifficulty.None, "?", -1, false)]
    [InlineData(ChartDifficulty.Beginner, "Beg", 0, true)]
    [InlineData(ChartDifficulty.Wizard, "Wiz", 3, true)]
    [InlineData(ChartDifficulty.Boundary, "Bdr", 4, false)]
    [InlineData(ChartDifficulty.Hidden, "Hid", 5, false)]
    public void DifficultyTexts(ChartDifficulty difficulty, string text, int index, bool rateTarget)
    {
        Assert.Equal((text, index, rateTarget), (difficulty.ToSimpleText(), difficulty.ToIndex(), difficulty.IsRateTarget()));
    }

    [Fact]
    public void DifficultyOutsideTheEnumerationHasNoText()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ((ChartDifficulty)7).ToSimpleText());
        Assert.Equal("chartDifficulty", error.ParamName);
    }

    /// <summary>
    /// Numbers outside 1 to 3999 give an empty string instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(14, "XIV")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(4000, "")]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    public void RomanNumerals(int number, string expected)
    {
        Assert.Equal(expected, NumberUtility.ToRoman(number));
    }

    [Fact]
    public void IdsCompareByTypeAndValue()
    {
        Assert.Equal(new MusicId(5), new MusicId(5));
        Assert.True(new MusicId(5) == new MusicId(5));
        Assert.Equal(new MusicId(5).GetHashCode(), new MusicId(5).GetHashCode());
        // The value matches and the kind of id does not, which is enough to make them unequal.
        Assert.False(new MusicId(5).Equals(new ChartId(5)));
        Assert.False(new MusicId(5).Equals((object?)null));
        MusicId? none = null;
        Assert.True(none == null);
        Assert.False(new MusicId(1) == none);
        Assert.False(none == new MusicId(1));
    }

    [Fact]
    public void IdConventions()
    {
        Assert.Equal(MusicId.None, new MusicId(0));
        Assert.False(new MusicId(0).Enabled);
        Assert.True(new MusicId(3).Enabled);
        // The first temporary song is 4000 itself. The chart limit is that number times 100, as a
        // chart id is its song's id followed by two digits.
        Assert.Equal([false, true, true], new[] { 3999, 4000, 4001 }.Select(v => new MusicId(v).IsTemporary));
        Assert.Equal([false, true], new[] { 399999, 400000 }.Select(v => new ChartId(v).IsTemporary));
        Assert.Equal(1007004, (IconId.MusicIcon + 7004).Value);
        Assert.Equal(("200904", "-1", "0"), (new ChartId(200904).ToString(), new BannerId(-1).ToString(), MusicId.None.ToString()));
        Assert.Equal(1, CharacterId.Default.Value);
    }
}
