/*
 * Checks the rows that are made in code next to those read from files: a secret title for each
 * enabled song, a top-rank condition for qualifying charts and an icon for Wizard charts. The
 * constructor writes one shared set of tables, and LoadAsync loads them in order, songs and charts
 * first, because titles are made from the songs and conditions from the charts. Icons are loaded
 * separately, so a test can choose which charts to pass. Made ids are 1,000,000 plus the song or
 * chart id, which keeps them apart from file ids. The last tests cover the generator that turns a
 * condition number into an object.
 */
using Nimbrel.Master;
using Nimbrel.Tests.Content;

namespace Nimbrel.Tests.Master;

public class TitleAndIconTests : IDisposable
{
    private readonly TestContent _content = new();

    public TitleAndIconTests()
    {
        // Made titles and texts carry the decorated song title, so the decorations must be ready
        // before any table is loaded.
        RichTextMaster.Initialize();
        // Songs 3999 and 4000 stand on either side of the limit for temporary ids, 2009 has a
        // decorated title and 5 is disabled.
        _content.WriteTable("MusicMaster",
            "1,true,First Song,M1,120,Pop,A,1,0,,0,0,0,0,0,0",
            "2009,true,Decorated,M2009,120,Pop,A,1,0,,0,0,0,0,0,0",
            "3999,true,Late Song,M3999,120,Pop,A,1,0,,0,0,0,0,0,0",
            "4000,true,Temporary,M4000,120,Pop,A,1,0,,0,0,0,0,0,0",
            "5,false,Hidden Song,M5,120,Pop,A,1,0,,0,0,0,0,0,0");
        // The fourth cell is the difficulty: 4 is Wizard, 5 Boundary and 6 Hidden. Each chart left
        // out of the made rows has one reason to be, such as 103 being disabled or 504 belonging
        // to disabled song 5.
        _content.WriteTable("ChartMaster",
            "101,true,1,1,30,,,,",
            "104,true,1,4,120,,,,",
            "106,true,1,6,130,,,,",
            "103,false,1,3,90,,,,",
            "200904,true,2009,4,125,,,,",
            "399905,true,3999,5,140,,,,",
            "400004,true,4000,4,100,,,,",
            "504,true,5,4,100,,,,");
        _content.WriteTable("AchievementMaster", "1,true,Starter,false,false,,r1,r2,r3,r4,r5");
        // From the eighth cell on come three pairs of condition number and parameters. Commas
        // separate cells, so <comma> is how a list such as 1 and 2009 fits into one of them.
        _content.WriteTable("AchievementConditionMaster",
            "1,true,1,1,Always,c1 && c2 || c3,,1,,0,,0,",
            "2,false,1,2,Disabled step,c1,,34,,0,,0,",
            "3,true,1,3,Songs,c1,,26,1<comma>2009,27,4,0,");
        _content.WriteTable("IconMaster", "1,true,Note,1,From the start,1,", "2,true,Star,3,Full combo,34,");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Passes on enabled songs and charts alone. Tests that need other tables write them before
    /// calling this.
    /// </summary>
    private async Task LoadAsync()
    {
        await MusicMaster.InitializeAsync();
        await ChartMaster.InitializeAsync();
        await AchievementMaster.InitializeAsync(MusicMaster.GetAll(false));
        await AchievementConditionMaster.InitializeAsync(ChartMaster.GetAll(false), AchievementConditionFactory.Instance);
    }

    [Fact]
    public async Task EveryEnabledSongGetsASecretTitleAfterTheFileRows()
    {
        await LoadAsync();

        // File rows come first, then 1,000,000 plus each song id. Disabled song 5 is missing, but
        // temporary song 4000 gets its title.
        Assert.Equal([1, 1000001, 1002009, 1003999, 1004000], AchievementMaster.GetAll(true).Select(a => a.Id.Value));
        var title = AchievementMaster.Get(new AchievementId(1000001));
        Assert.Equal(("First Song", true, false), (title.Name, title.IsSecret, title.HideNameBeforeRelease));
        Assert.Equal(6, title.RarityNames.Length);
        Assert.All(title.RarityNames, n => Assert.Equal(string.Empty, n));
        // The names are indexed by rarity, with r1 at index 1. The empty cell before r1 in the row
        // fills index 0.
        Assert.Equal(["", "r1", "r2", "r3", "r4", "r5"], AchievementMaster.Get(new AchievementId(1)).RarityNames);
        Assert.Equal("<sprite name=\"M2009_title\">", AchievementMaster.Get(new AchievementId(1002009)).Name);
        Assert.Equal("AchievementMaster が見つかりません: 1000005", Assert.Throws<MasterException>(() => AchievementMaster.Get(new AchievementId(1000005))).Message);
    }

    [Fact]
    public async Task QualifyingChartsGetATopRankConditionRow()
    {
        await LoadAsync();

        // File ids stay below 1,000,000, so this filter leaves just the rows made from charts.
        var synthesized = AchievementConditionMaster.GetAll(true).Where(c => c.Id.Value >= 1_000_000).Select(c => c.Id.Value);
        // Not made: the Hidden chart 106, the disabled chart 103, the temporary chart 400004 and chart 504 of a disabled song.
        Assert.Equal([1000101, 1000104, 1200904, 1399905], synthesized);

        // The condition takes its id from chart 104 and its title from song 1, so it unlocks the
        // secret title made for that song.
        var wizard = AchievementConditionMaster.Get(new AchievementConditionId(1000104));
        Assert.Equal("First Song [Wiz] Quorvane", wizard.ReleaseConditionText);
        Assert.Equal((1000001, AchievementRarity.R1, string.Empty, true), (wizard.AchievementId.Value, wizard.Rarity, wizard.Expression, wizard.Enabled));
        Assert.Equal("<sprite name=\"M2009_title\"> [Wiz] Quorvane", AchievementConditionMaster.Get(new AchievementConditionId(1200904)).ReleaseConditionText);
        Assert.Equal("Late Song [Bdr] Quorvane", AchievementConditionMaster.Get(new AchievementConditionId(1399905)).ReleaseConditionText);

        // The three objects narrow the condition step by step: the song, the difficulty, the rank.
        // Their order is part of what is checked.
        Assert.Equal(
            [typeof(RhythmGameMusicAchievementCondition), typeof(RhythmGameDifficultyAchievementCondition), typeof(MusicScoreRankHigherAchievementCondition)],
            wizard.Conditions.Select(c => c.GetType()));
    }

    /// <summary>
    /// What matters is that the chart's id and its song disagree: 101 / 100 is 1, while its song
    /// cell says 2009. With song 1 in that cell, the same id does get a condition row, as the test
    /// above shows.
    /// </summary>
    [Fact]
    public async Task TheCoursesStandInChartGetsNoConditionRowAndNoIconButSong1sOwnChart101Does()
    {
        // Chart 101 here is no chart of song 1 but a copy of song 2009's Wizard chart that only courses play.
        _content.WriteTable("ChartMaster", "104,true,1,4,120,,,,", "200904,true,2009,4,125,,,,", "101,true,2009,4,125,,,,");
        // The chart table written above replaces the constructor's, so it has to be in place
        // before this load.
        await LoadAsync();
        await IconMaster.InitializeAsync(ChartMaster.GetAll(false), AchievementConditionFactory.Instance);

        Assert.Equal([1000104, 1200904], AchievementConditionMaster.GetAll(true).Where(c => c.Id.Value >= 1_000_000).Select(c => c.Id.Value));
        // Chart 101 is an enabled Wizard chart here, so its difficulty alone would have earned it
        // an icon.
        Assert.DoesNotContain(IconMaster.GetAll(true), i => i.Id == IconId.MusicIcon + 101);
        Assert.Contains(IconMaster.GetAll(true), i => i.Id == IconId.MusicIcon + 200904);
    }

    [Fact]
    public async Task FileRowsKeepTheirCellsWithSpacesRemovedFromTheExpression()
    {
        await LoadAsync();

        var first = AchievementConditionMaster.Get(new AchievementConditionId(1));
        Assert.Equal("c1&&c2||c3", first.Expression);
        // Number 0 gives the one shared object for "no condition", so unused places can be
        // compared by reference.
        Assert.Same(NoneAchievementCondition.Instance, first.Condition2);
        Assert.Same(NoneAchievementCondition.Instance, first.Condition3);
        Assert.IsType<RhythmGameMusicAchievementCondition>(AchievementConditionMaster.Get(new AchievementConditionId(3)).Condition1);
        Assert.Equal([1, 3], AchievementConditionMaster.GetByAchievementId(new AchievementId(1), false).Select(c => c.Id.Value));
        Assert.Equal([1, 2, 3], AchievementConditionMaster.GetByAchievementId(new AchievementId(1), true).Select(c => c.Id.Value));
        Assert.Equal("AchievementRarityMaster が見つかりません: 9", Assert.Throws<MasterException>(() => AchievementConditionMaster.Get(new AchievementConditionId(9))).Message);
    }

    /// <summary>
    /// In order: a number past the last kind, a negative number, a parameter that is not a number,
    /// kind 57 with the single parameter 4, and a row that ends before its expression. All surface
    /// as the same MasterFormatException.
    /// </summary>
    [Theory]
    [InlineData("1,true,1,1,Text,c1,,71,,0,,0,")]
    [InlineData("1,true,1,1,Text,c1,,-1,,0,,0,")]
    [InlineData("1,true,1,1,Text,c1,,26,1<comma>x,0,,0,")]
    [InlineData("1,true,1,1,Text,c1,,57,4,0,,0,")]
    [InlineData("1,true,1,1,Text")]
    public async Task RefusedConditionsOrAMissingExpressionFailTheLoad(string row)
    {
        await MusicMaster.InitializeAsync();
        _content.WriteTable("AchievementConditionMaster", row);

        // With no charts passed, no rows are made, so the failure can come from the file row
        // alone.
        await Assert.ThrowsAsync<MasterFormatException>(() => AchievementConditionMaster.InitializeAsync([], AchievementConditionFactory.Instance));
    }

    [Fact]
    public async Task FileRowWithASynthesizedIdFailsTheLoad()
    {
        await MusicMaster.InitializeAsync();
        // 1000001 is the id that song 1's secret title will take. The clash stops the load;
        // neither row overwrites the other.
        _content.WriteTable("AchievementMaster", "1000001,true,Clash,false,false,,,,,,");

        await Assert.ThrowsAsync<MasterDuplicateIdException>(() => AchievementMaster.InitializeAsync(MusicMaster.GetAll(false)));
    }

    [Fact]
    public async Task EveryWizardChartGivenGetsASongIcon()
    {
        await LoadAsync();
        // Icons follow the order of the chart table. Unlike the condition rows, they include
        // temporary chart 400004, and they leave out Boundary chart 399905.
        await IconMaster.InitializeAsync(ChartMaster.GetAll(true), AchievementConditionFactory.Instance);

        // The caller decides which charts count: passed all, the Wizard chart 504 of the disabled song gets an icon too.
        Assert.Equal([1, 2, 1000104, 1200904, 1400004, 1000504], IconMaster.GetAll(false).Select(i => i.Id.Value));
    }

    [Fact]
    public async Task SongIconRowsAsDescribed()
    {
        await LoadAsync();
        await IconMaster.InitializeAsync(ChartMaster.GetAll(false), AchievementConditionFactory.Instance);

        // The icon's id comes from the chart and its MusicId from the song, so 1200904 points to
        // song 2009.
        var icon = IconMaster.Get(IconId.MusicIcon + 200904);
        Assert.Equal(("<sprite name=\"M2009_title\">", 1, 2009, true), (icon.Name, icon.Rarity, icon.MusicId!.Value, icon.Enabled));
        Assert.Equal("<sprite name=\"M2009_title\"> [Wiz] FULLCOMBO", icon.Description);
        Assert.Equal(
            [typeof(RhythmGameMusicAchievementCondition), typeof(RhythmGameDifficultyAchievementCondition), typeof(RhythmGameFullComboAchievementCondition)],
            icon.Conditions.Select(c => c.GetType()));

        var fileIcon = IconMaster.Get(new IconId(2));
        // Icons read from the file belong to no song.
        Assert.Null(fileIcon.MusicId);
        Assert.Same(fileIcon.Condition2, fileIcon.Condition3);
        Assert.Same(NoneAchievementCondition.Instance, fileIcon.Condition2);
        // A condition without parameters is shared: generating kind 1 again returns the very
        // object the icon holds.
        Assert.Same(AchievementConditionGenerator.Generate((AchievementConditionType)1, []), IconMaster.Get(new IconId(1)).Condition1);
        // Chart 399905 was passed in, but it is Boundary, so no icon was made for it.
        Assert.Throws<MasterException>(() => IconMaster.Get(IconId.MusicIcon + 399905));
    }

    [Fact]
    public async Task WizardChartOfAnUnknownSongFailsTheIconLoad()
    {
        await MusicMaster.InitializeAsync();
        // The chart is built by hand because its song, 8800, is in no table. An icon needs its
        // song's title, so the load fails instead of making a nameless icon.
        var orphan = new ChartMaster(new ChartId(880004), true, new MusicId(8800), ChartDifficulty.Wizard, new ChartLevel(100), "", "", null, null);

        var error = await Assert.ThrowsAsync<MasterException>(() => IconMaster.InitializeAsync([orphan], AchievementConditionFactory.Instance));
        Assert.Equal("存在しない MusicMaster です: 8800", error.Message);
    }

    /// <summary>
    /// Kind 8 is known but gets an object of its own type for kinds not implemented, where an
    /// unknown number would be refused at once. This lets a table that mentions it load.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(NoneAchievementCondition))]
    [InlineData(1, typeof(DefaultAchievementCondition))]
    [InlineData(9999, typeof(ImpossibleAchievementCondition))]
    [InlineData(8, typeof(NotImplementedExceptionAchievementCondition))]
    [InlineData(26, typeof(RhythmGameMusicAchievementCondition))]
    [InlineData(70, typeof(MusicScoreAchievementCondition))]
    public void GeneratorGivesAnObjectForEveryKnownKind(int type, Type expected)
    {
        Assert.IsType(expected, AchievementConditionGenerator.Generate((AchievementConditionType)type, [1]));
    }

    /// <summary>
    /// 71 is one past the highest ordinary kind and 9998 lies just below the special 9999. In a
    /// table such a number ends as a MasterFormatException, as in the refused rows above.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(71)]
    [InlineData(9998)]
    public void GeneratorRefusesOtherKinds(int type)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => AchievementConditionGenerator.Generate((AchievementConditionType)type, []));
        Assert.Equal("type", error.ParamName);
    }
}
