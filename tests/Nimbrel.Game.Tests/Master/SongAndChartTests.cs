/*
 * Covers how one row of cells becomes a song or a chart, and how charts are then looked up. Most
 * tests hand cells straight to FromValues, with the helpers Row and Chart filling in the cells a
 * test does not care about. The last two go through loading: one for the chart table, one for the
 * list of maximum combos. Decorated texts come from RichTextMaster, which is initialized before
 * the rows that use them are made.
 */
using Nimbrel.Master;
using Nimbrel.Tests.Content;

namespace Nimbrel.Tests.Master;

public class SongAndChartTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The stored text swaps "~" for "-", and the average is taken over its parts: 140 and 170 give
    /// 155. If a part is not a number the average is -1, and that includes the empty part beside a
    /// leading or trailing dash, so "-120" is not read as a negative tempo.
    /// </summary>
    [Theory]
    [InlineData("140~170", "140-170", 155f)]
    [InlineData("128", "128", 128f)]
    [InlineData("fast", "fast", -1f)]
    [InlineData("-120", "-120", -1f)]
    [InlineData("90-", "90-", -1f)]
    [InlineData("100~150~200", "100-150-200", 150f)]
    public void BpmTextAndItsAverage(string cell, string stored, float average)
    {
        var music = MusicMaster.FromValues(Row(bpm: cell));

        Assert.Equal(stored, music.Bpm);
        Assert.Equal(average, music.FloatAverageBpm);
    }

    [Fact]
    public void RowWithoutBpmFailsBeforeItsIdIsRead()
    {
        Assert.Throws<CellException>(() => MusicMaster.FromValues(["not-an-id", "true", "T", "M1"]));
    }

    [Fact]
    public void ReleaseDateParsesOrGivesTheLargestValueWhenEmpty()
    {
        // An empty date sorts after every real one, because it becomes DateTime.MaxValue. Text
        // that is present but is no date fails instead.
        Assert.Equal(DateTime.MaxValue, MusicMaster.FromValues(Row(releaseAt: string.Empty)).ReleaseAt);
        Assert.Equal(new DateTime(2026, 2, 14, 18, 0, 0), MusicMaster.FromValues(Row(releaseAt: "2026-02-14 18:00:00")).ReleaseAt);
        Assert.Equal(new DateTime(2025, 7, 1), MusicMaster.FromValues(Row(releaseAt: "2025/07/01")).ReleaseAt);
        Assert.Throws<CellException>(() => MusicMaster.FromValues(Row(releaseAt: "someday")));
    }

    [Fact]
    public void ColumnsLandInTheirFields()
    {
        // Genre comes before artist in the row. The 4 after them is the release type, read as
        // Coin, and 300 is its price. After the empty date come the sort index, four release
        // parameters and the group. StartSeconds has no cell in this row and stays 0.
        var music = MusicMaster.FromValues(["7", "true", "Title", "M0007", "150", "Genre", "Artist", "4", "300", "", "2", "1", "2", "3", "4", "5"]);

        Assert.Equal(
            (7, "Title", "M0007", "Artist", "Genre", MusicReleaseType.Coin, 300, 2, 1, 4, 5, 0f),
            (music.Id.Value, music.Title, music.AudioSource, music.Artist, music.Genre, music.ReleaseType, music.NeedCoin, music.SortIndex,
                music.ReleaseParam1, music.ReleaseParam4, music.GroupId.Value, music.StartSeconds));
    }

    /// <summary>
    /// The number is padded to six digits and a longer one is not cut.
    /// </summary>
    [Theory]
    [InlineData(12, "C000012")]
    [InlineData(200904, "C200904")]
    [InlineData(7006, "C007006")]
    [InlineData(1234567, "C1234567")]
    public void ChartResourceIds(int id, string expected)
    {
        Assert.Equal(expected, Chart(id, 6).ResourceId);
    }

    [Fact]
    public void EmptyLevelIsMinusOneTenthAndOptionalTextsAreAbsent()
    {
        // An empty level becomes -1 tenths, which the formatter shows as "-", so it stays distinct
        // from a real level 0. Empty title and hidden level cells become null, not empty strings.
        var chart = ChartMaster.FromValues(["101", "true", "1", "4", "", "Ill", "Notes", "", ""]);

        Assert.Equal(-1, chart.Level.X10Value);
        Assert.Equal("-", chart.GetLevelFormatter().Format());
        Assert.Null(chart.OverrideTitle);
        Assert.Null(chart.HiddenLevel);
        Assert.True(Chart(7006, 6).IsSpecialJacket && Chart(201606, 6).ShowInHiddenFolder && !Chart(7005, 5).IsSpecialJacket);
    }

    [Fact]
    public void RichTextsDecorateOnlyTheirSongsAndCharts()
    {
        // The decorations are not read from a table. A song or chart without one falls back to its
        // plain text, as 1001 does, and a decoration can belong to a single chart: 200904 has one
        // while 200903 keeps "Notes".
        RichTextMaster.Initialize();
        var song2009 = MusicMaster.FromValues(Row(id: "2009"));
        var plain = MusicMaster.FromValues(Row(id: "1001"));

        Assert.Equal("<sprite name=\"M2009_title\">", song2009.RichTitle);
        Assert.Equal("<sprite name=\"M2009_genre\">", song2009.RichGenre);
        Assert.Equal("Title", plain.RichTitle);
        Assert.Equal("<sprite tint=1 name=\"M0067_composer\">", MusicMaster.FromValues(Row(id: "67")).RichArtist);
        Assert.Equal("<sprite tint=1 name=\"M200904_chartArtist\">", Chart(200904, 4).RichNotesArtist);
        Assert.Equal("Notes", Chart(200903, 3).RichNotesArtist);
        Assert.Equal("<sprite tint=1 name=\"M2062_illustrator\">", ChartMaster.FromValues(["206201", "true", "2062", "1", "10", "Ill", "N", "", ""]).RichIllustrator);
    }

    [Fact]
    public async Task GetByMusicIdIncludesDisabledChartsAndGetAllLeavesThemOut()
    {
        _content.WriteTable("ChartMaster", "101,true,1,1,30,,,,", "102,false,1,2,60,,,,", "201,true,2,1,30,,,,");
        await ChartMaster.InitializeAsync();

        Assert.Equal([101, 102], ChartMaster.GetByMusicId(new MusicId(1)).Select(c => c.Id.Value));
        // A song without charts gives an empty list and no exception.
        Assert.Empty(ChartMaster.GetByMusicId(new MusicId(3)));
        Assert.Equal([101, 201], ChartMaster.GetAll(false).Select(c => c.Id.Value));
        Assert.False(ChartMaster.Get(new ChartId(102)).Enabled);
    }

    [Fact]
    public async Task MaxComboListAnswersMinusOneUntilLoadedAndForUnlistedCharts()
    {
        // This has to run before the load: afterwards the same chart answers 512.
        Assert.Equal(-1, AdditionalChartMasterList.GetByChartId(new ChartId(101)).MaxCombo);
        _content.WriteResource("AdditionalChartMasterList", "{\"masters\":[{\"id\":101,\"maxCombo\":512}]}");

        await AdditionalChartMasterList.InitializeAsync();

        Assert.Equal(512, AdditionalChartMasterList.GetByChartId(new ChartId(101)).MaxCombo);
        Assert.Equal(-1, AdditionalChartMasterList.GetByChartId(new ChartId(102)).MaxCombo);
        // The repeated id is refused even though the two rows carry different combos; neither is
        // quietly preferred.
        Assert.Throws<MasterDuplicateIdException>(() => AdditionalChartMasterList.FromJson("{\"masters\":[{\"id\":1,\"maxCombo\":1},{\"id\":1,\"maxCombo\":2}]}"));
    }

    /// <summary>
    /// Builds a full sixteen-cell song row so that a test names just the cell it is about. The
    /// default date is empty.
    /// </summary>
    private static string[] Row(string id = "1", string bpm = "120", string releaseAt = "") =>
        [id, "true", "Title", "M1", bpm, "Genre", "Artist", "1", "0", releaseAt, "0", "0", "0", "0", "0", "0"];

    /// <summary>
    /// Derives the song id by dropping the last two digits, so 200904 belongs to song 2009. Level
    /// 100 is in tenths, meaning 10.
    /// </summary>
    private static ChartMaster Chart(int id, int difficulty) =>
        ChartMaster.FromValues([id.ToString(System.Globalization.CultureInfo.InvariantCulture), "true", (id / 100).ToString(System.Globalization.CultureInfo.InvariantCulture), difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture), "100", "Ill", "Notes", "", ""]);
}
