/*
 * Checks how the master tables are read from CSV text: splitting, size limits, flags, integers,
 * duplicate ids and the errors for bad or missing data. A test usually writes a table through
 * TestContent, calls the table's InitializeAsync and then reads it back or inspects the exception.
 * The table classes are static, so what they have loaded is shared state, and the tests for
 * unloaded tables need it to be empty when they start. Error messages count lines from 1 but
 * columns from 0.
 */
using Nimbrel.Master;
using Nimbrel.Tests.Content;

namespace Nimbrel.Tests.Master;

public class CsvFormatTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void CommaMarkerIsReplacedExactlyAndCaseSensitively()
    {
        // The marker must be replaced after the split: done before, the comma it stands for would
        // cut "a,b" into two cells. The upper-case form is ordinary text.
        var cells = MasterCsv.SplitCells("a<comma>b,A<COMMA>B,x");

        Assert.Equal(["a,b", "A<COMMA>B", "x"], cells);
    }

    [Fact]
    public async Task FileEndingWithALineFeedFailsItsLoad()
    {
        _content.WriteTableText("BannerMaster", "1,true,1,1,\n");

        var error = await Assert.ThrowsAsync<MasterFormatException>(BannerMaster.InitializeAsync);
        Assert.Contains("BannerMaster.csv line 2", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each text breaks one limit first. The row of 11 + 10,000,000 characters also has an
    /// oversized cell, but the row length is reported, so it is checked earlier. The second text
    /// has a cell of 4,097 characters in a row of 4,108, which is within the row limit and so
    /// reaches the cell check. The commas are refused for their length and not for their number of
    /// cells.
    /// </summary>
    public static TheoryData<string, string> Oversized() => new()
    {
        { "1,true,1,1," + new string('x', 10_000_000), "BannerMaster.csv line 1: the row has 10000011 characters, more than a row may hold (16384)" },
        { "1,true,1,1,\n2,true,1,1," + new string('x', MasterCsv.MaxCellLength + 1), "BannerMaster.csv line 2, column 4: the cell has 4097 characters, more than a cell may hold (4096)" },
        { "1,true,1,1,\n" + new string(',', 1_000_000), "BannerMaster.csv line 2: the row has 1000000 characters" },
        { string.Join("\n", Enumerable.Range(1, MasterCsv.MaxRows + 1).Select(i => i + ",true,1,1,")), "BannerMaster.csv: the table has more than 100000 rows" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task CellsRowsAndTablesBeyondTheirSizesFailTheLoadWithAShortFormatError(string table, string expected)
    {
        _content.WriteTableText("BannerMaster", table);

        var error = await Assert.ThrowsAsync<MasterFormatException>(BannerMaster.InitializeAsync);

        // Only the start is compared, since some of the expected texts give just the first part of
        // the message.
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
        Assert.True(error.Message.Length < 300, "the error quotes the oversized text");
    }

    [Fact]
    public async Task ABadCellIsQuotedShort()
    {
        // A cell of 4,000 characters is under the cell limit of 4,096, so it gets as far as the
        // flag parser, and the parser's error has to shorten the quotation itself.
        _content.WriteTable("BannerMaster", "1," + new string('y', 4000) + ",1,1,");

        var error = await Assert.ThrowsAsync<MasterFormatException>(BannerMaster.InitializeAsync);

        Assert.Contains("line 1, column 1", error.Message, StringComparison.Ordinal);
        Assert.True(error.Message.Length < 300, "the error quotes the cell whole");
    }

    [Fact]
    public async Task CarriageReturnStaysInTheLastCell()
    {
        // Rows are split at the line feed alone, so a file with Windows line ends keeps "\r" in
        // the last cell of each row. Text shows it, while an integer cell such as "30\r" still
        // parses because trailing white space is ignored.
        _content.WriteTableText("MusicGroupMaster", "1,true,Text\r\n2,true,Other");
        _content.WriteTableText("ChartMaster", "101,true,1,1,30\r");

        await MusicGroupMaster.InitializeAsync();
        await ChartMaster.InitializeAsync();

        Assert.Equal("Text\r", MusicGroupMaster.Get(new MusicGroupId(1)).Name);
        Assert.Equal(30, ChartMaster.Get(new ChartId(101)).Level.X10Value);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    [InlineData("True", true)]
    [InlineData("fAlSe", false)]
    public async Task FlagsInAnyCaseWithSpaces(string flag, bool expected)
    {
        _content.WriteTable("BannerMaster", "1," + flag + ",1,1,");

        await BannerMaster.InitializeAsync();

        // GetAll(true) includes disabled rows; without that, the cases that expect false would
        // find no row.
        Assert.Equal(expected, BannerMaster.GetAll(true).Single().Enabled);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData("")]
    public async Task OtherFlagTextsFailTheLoad(string flag)
    {
        _content.WriteTable("BannerMaster", "1,true,1,1,", "2," + flag + ",1,1,");

        var error = await Assert.ThrowsAsync<MasterFormatException>(BannerMaster.InitializeAsync);
        Assert.Contains("line 2, column 1", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null, empty and malformed texts give the fallback passed as second argument, and so does
    /// 2147483648, one more than an int can hold. Surrounding spaces and a minus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("12abc", 0)]
    [InlineData("2147483648", 0)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    public void LenientIntegers(string? text, int expected)
    {
        Assert.Equal(expected, MasterBase<BannerMaster>.SafeParseInt(text, 0));
    }

    [Fact]
    public async Task ShortRowLeavesTextAbsentAndLenientColumnsZeroButRequiredColumnsFail()
    {
        // Both rows stop after the flag. The banner's missing cells become None, 0 and null,
        // whereas the character table has columns it cannot do without and refuses the row.
        _content.WriteTable("BannerMaster", "1,true");
        _content.WriteTable("CharacterMaster", "1,true");

        await BannerMaster.InitializeAsync();
        var banner = BannerMaster.GetAll(true).Single();
        Assert.Equal((BannerTransitionSceneType.None, 0), (banner.TransitionSceneType, banner.TransitionParam));
        Assert.Null(banner.UrlParam);

        await Assert.ThrowsAsync<MasterFormatException>(CharacterMaster.InitializeAsync);
    }

    [Fact]
    public async Task ARowWithMoreCellsThanTheTableHasColumnsNamesTheFileAndLine()
    {
        // A surplus cell usually means a comma in a text that should have been written with the
        // marker. Loading such a row would put values under the wrong columns, so it fails, unlike
        // a row that is too short.
        _content.WriteTable("BannerMaster", "1,true,1,1,", "2,true,1,1,url,shifted");
        _content.WriteTable("MusicGroupMaster", "1,true,Group,extra");

        var error = await Assert.ThrowsAsync<MasterFormatException>(BannerMaster.InitializeAsync);
        Assert.Equal("BannerMaster.csv line 2: the row has 6 cells, but the table has 5 columns", error.Message);
        var direct = await Assert.ThrowsAsync<MasterFormatException>(MusicGroupMaster.InitializeAsync);
        Assert.StartsWith("MusicGroupMaster.csv line 1: the row has 4 cells", direct.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task DuplicateIdsFailAndKeepThePreviousTable()
    {
        _content.WriteTable("BackgroundMaster", "1,true,A,a,1,0,");
        await BackgroundMaster.InitializeAsync();
        // The second file repeats id 2 after a successful load. A load must therefore finish
        // checking its rows before it replaces the table in use, or the entry "A" would be gone.
        _content.WriteTable("BackgroundMaster", "2,true,B,b,1,0,", "2,true,C,c,1,0,");

        var error = await Assert.ThrowsAsync<MasterDuplicateIdException>(BackgroundMaster.InitializeAsync);

        Assert.Contains("BackgroundMaster.csv", error.Message, StringComparison.Ordinal);
        Assert.Contains(" 2 ", error.Message, StringComparison.Ordinal);
        Assert.Equal("A", BackgroundMaster.Get(new BackgroundId(1)).Name);
    }

    [Fact]
    public async Task BadCellNamesFileLineColumnAndCell()
    {
        _content.WriteTable("ChartMaster", "101,true,1,1,30,,,,", "102,true,x1,1,30,,,,");

        var error = await Assert.ThrowsAsync<MasterFormatException>(ChartMaster.InitializeAsync);

        Assert.Equal("ChartMaster.csv line 2, column 2: not an integer: \"x1\"", error.Message);
        // The first row was valid, yet the table still counts as uninitialised: a failed first
        // load publishes none of its rows.
        Assert.Throws<MasterException>(() => ChartMaster.GetAll(true));
    }

    /// <summary>
    /// The lookups are wrapped in lambdas so that they run inside the assertion and not while the
    /// data is built. The messages are compared whole, and their wording differs between tables, so
    /// they cannot be produced from one shared text. TryGet appears here too: for achievements and
    /// music packs it throws on an unloaded table.
    /// </summary>
    public static TheoryData<Action, string> UnloadedLookups => new()
    {
        { () => MusicMaster.Get(new MusicId(1)), "MusicMaster は初期化されていません" },
        { () => ChartMaster.GetAll(false), "ChartMaster は初期化されていません" },
        { () => ChartMaster.GetByMusicId(new MusicId(1)), "ChartMaster は初期化されていません" },
        { () => AchievementMaster.TryGet(new AchievementId(1), out _), "AchievementMaster が初期化されていません" },
        { () => AchievementConditionMaster.Get(new AchievementConditionId(1)), "AchievementRarityMaster が初期化されていません" },
        { () => AchievementConditionMaster.GetByAchievementId(new AchievementId(1), true), "AchievementConditionMaster は初期化されていません" },
        { () => IconMaster.GetAll(true), "IconMaster が初期化されていません" },
        { () => CharacterMaster.Get(new CharacterId(1)), "CharacterMaster が初期化されていません" },
        { () => CharacterMessageMaster.GetByCharacterId(new CharacterId(1), true), "CharacterMessageMaster が初期化されていません" },
        { () => BackgroundMaster.GetAll(true), "BackgroundMaster が初期化されていません" },
        { () => BannerMaster.GetAll(true), "BannerMaster が初期化されていません" },
        { () => MusicGroupMaster.Get(new MusicGroupId(1)), "MusicGroupMaster が初期化されていません" },
        { () => MusicPackMaster.TryGetByMusicId(new MusicId(1), out _), "MusicPackMaster が初期化されていません" },
        { () => ContestMaster.Get(new ContestId(1)), "ContestMaster が初期化されていません" },
    };

    [Theory]
    [MemberData(nameof(UnloadedLookups))]
    public void LookupsOnUnloadedTablesFailWithTheTablesText(Action lookup, string message)
    {
        var error = Assert.Throws<MasterException>(lookup);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void TryGetOfSongsAndChartsNeverFails()
    {
        // Songs and charts behave differently from the tables above: TryGet answers false with a
        // null result even before anything is loaded.
        Assert.False(MusicMaster.TryGet(new MusicId(1), out var music));
        Assert.Null(music);
        Assert.False(ChartMaster.TryGet(new ChartId(1), out _));
    }

    [Fact]
    public async Task MissingIdsFailWithTheNotFoundTextAndTheId()
    {
        _content.WriteMinimalTables();
        await MusicMaster.InitializeAsync();
        await ChartMaster.InitializeAsync();
        await CharacterMaster.InitializeAsync();
        await ContestMaster.InitializeAsync();

        // There are two wordings for an unknown id, one for songs and charts and one for the other
        // tables, and both end with the id that was asked for.
        Assert.Equal("存在しない MusicMaster です: 99", Assert.Throws<MasterException>(() => MusicMaster.Get(new MusicId(99))).Message);
        Assert.Equal("存在しない ChartMaster です: 200904", Assert.Throws<MasterException>(() => ChartMaster.Get(new ChartId(200904))).Message);
        Assert.Equal("CharacterMaster が見つかりません: 7", Assert.Throws<MasterException>(() => CharacterMaster.Get(new CharacterId(7))).Message);
        Assert.Equal("ContestMaster が見つかりません: 3", Assert.Throws<MasterException>(() => ContestMaster.Get(new ContestId(3))).Message);
    }

    [Fact]
    public async Task SongsLoadOnceButOtherTablesReadTheirFileAgain()
    {
        _content.WriteMinimalTables();
        await MusicMaster.InitializeAsync();
        await MusicMaster.InitializeAsync();
        await CharacterMaster.InitializeAsync();
        // The file is rewritten between the two loads, so the second one must return the new row,
        // and Single shows that it replaces the old rows instead of adding to them.
        _content.WriteTable("CharacterMaster", "2,true,Other,,En,,Pic,1,0,,a,b,c,d,e,f,g,h,i,j");
        await CharacterMaster.InitializeAsync();

        // The second call for songs never reaches the store, so a change to the song file has no
        // effect once the table is loaded.
        Assert.Equal(1, _content.Store.LoadsOf("MusicMaster.csv"));
        Assert.Equal(2, _content.Store.LoadsOf("CharacterMaster.csv"));
        Assert.Equal("Other", CharacterMaster.GetAll(true).Single().Name);
    }
}
