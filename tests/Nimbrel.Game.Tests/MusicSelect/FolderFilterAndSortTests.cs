/*
 * Checks how the music select screen turns charts into folders and ordered lists: folder value
 * conversions, the folders offered, the chart filter, the sort, and the storing of the sort
 * choice. A test installs songs and packs in the fixture, records plays where they matter, then
 * builds a model whose AllCharts goes straight into ApplyFilter or ApplySort. Chart ids are the
 * song id times 100 plus the difficulty number, so 100104 is song 1001's Wizard chart and 7006 is
 * song 70's Hidden chart. Listed reads what a model currently shows, and MusicListModelTests uses
 * it too.
 */
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class FolderFilterAndSortTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so songs and plays installed by
    /// one case are released by Dispose before they can reach another.
    /// </summary>
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Columns are folder value, category, value within the category, full label and simple label.
    /// Packs count from 2000, contests from 3000 and levels from either 1000 or 4000, so 1125 is
    /// level value 125, shown as 125 / 10 = 12. A value outside the known folders, such as 800,
    /// keeps its number and falls to Other.
    /// </summary>
    public static TheoryData<int, MusicSelectFilterCategoryType, int, string, string> Folders => new()
    {
        { 1, MusicSelectFilterCategoryType.All, 1, "全曲", "全曲" },
        { 100, MusicSelectFilterCategoryType.New, 100, "新曲", "新曲" },
        { 400, MusicSelectFilterCategoryType.Boundary, 400, "<size=80%>難易度</size>\nBOUNDARY", "BOUNDARY" },
        { 500, MusicSelectFilterCategoryType.Hidden, 500, "<size=80%>難易度</size>\nHIDDEN", "HIDDEN" },
        { 1125, MusicSelectFilterCategoryType.Level, 125, "Level 12", "Level 12" },
        { 2001, MusicSelectFilterCategoryType.MusicPack, 1, "", "Pack1" },
        { 3002, MusicSelectFilterCategoryType.Contest, 2, "<size=80%>楽曲公募</size>\nSablith", "Sablith" },
        { 4001, MusicSelectFilterCategoryType.Level, 1, "Level 0", "Level 0" },
        { 800, MusicSelectFilterCategoryType.Other, 800, "不明", "不明" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void EachFolderValueHasItsCategoryValueAndLabels(int value, MusicSelectFilterCategoryType category, int categoryValue, string name, string simple)
    {
        _f.Install([new Song(1001)], (1, [1001]));
        var type = (MusicSelectFilterType)value;
        Assert.Equal((category, categoryValue), (type.ToCategoryType(), type.ToCategoryValue()));
        Assert.Equal((name, simple), (type.ToName(), type.ToSimpleName()));
        // Hidden, Boundary and Level folders pick their charts without following the chosen
        // difficulty, so a difficulty change must not ask them for a rebuild. The other
        // categories, Other included, must ask for one.
        Assert.Equal(category is not (MusicSelectFilterCategoryType.Hidden or MusicSelectFilterCategoryType.Boundary or MusicSelectFilterCategoryType.Level),
            type.ShouldUpdateOnDifficultyChange());
    }

    [Fact]
    public void TheFoldersArePlainFirstThenHiddenOncePlayedThenPacksContestsAndEveryRateLevel()
    {
        // The rates are picked for the level folders: 35 gives 1030, 90 gives 1090, and 120 and
        // 125 share 1120. The Boundary 150, the Hidden 130 and the rate 0 must add no folder.
        _f.Install(
            [
                new Song(1001) { Charts = [(ChartDifficulty.Beginner, 35), (ChartDifficulty.Wizard, 125), (ChartDifficulty.Boundary, 150)] },
                new Song(1002, MusicReleaseType.Story) { Charts = [(ChartDifficulty.Wizard, 90), (ChartDifficulty.Skillful, 0)] },
                new Song(70) { Charts = [(ChartDifficulty.Wizard, 120), (ChartDifficulty.Hidden, 130)] },
            ],
            (1, [1001]), (3, [1002]));
        int[] plain = [1, 100, 400, 2001, 2003, 3001, 3002, 1030, 1090, 1120];
        Assert.Equal(plain, Folders(_f.Model()));

        // Song 70's Hidden chart (7006) opens the Hidden folder once it has been played.
        _f.Record(7006, clear: false);
        // A play that was not cleared is enough. Folder 500 lands between 400 and the first pack,
        // because plain[3..] starts at 2001.
        Assert.Equal([1, 100, 400, 500, .. plain[3..]], Folders(_f.Model()));
        static IEnumerable<int> Folders(MusicSelectModel m) => m.FilterTypes.Select(static t => (int)t);
    }

    [Fact]
    public void TheFilterKeepsOneChartPerSongOfTheDifficultyAndBoundaryAndHiddenOnlyInTheirFolders()
    {
        _f.Install(
            [
                new Song(1001, ReleaseAt: "2026-03-01") { Charts = [(ChartDifficulty.Wizard, 120), (ChartDifficulty.Boundary, 120)] },
                new Song(1002, ReleaseAt: "2026-03-01") { Charts = [(ChartDifficulty.Wizard, 125), (ChartDifficulty.Professional, 120)] },
                new Song(1003, MusicReleaseType.Story, ReleaseAt: "2026-01-01") { Charts = [(ChartDifficulty.Wizard, 120)] }, // opened by the pack
                new Song(1005, MusicReleaseType.Story, ReleaseAt: "2026-01-01") { Charts = [(ChartDifficulty.Wizard, 120)] }, // unknown
                new Song(1004, MusicReleaseType.Hacking) { Charts = [(ChartDifficulty.Wizard, 120)] },
                new Song(70) { Charts = [(ChartDifficulty.Wizard, 80), (ChartDifficulty.Hidden, 120)] },
            ],
            (1, [1001, 1003]));
        // The play is recorded before the model is built, so the charts in AllCharts already
        // reflect it.
        _f.Record(7006);
        var all = _f.Model().AllCharts;
        // Filters the same chart list for each check and keeps the order of the result, so the
        // assertions cover order as well as membership.
        int[] Ids(MusicSelectFilterType type, ChartDifficulty difficulty, params int[] temporary) =>
            all.ApplyFilter(type, difficulty, temporary.Select(static c => new ChartId(c)).ToHashSet()).Select(static e => e.Id.Value).ToArray();

        // The filter does not sort: charts come out in install order, which is why song 70 is last
        // despite its low id. Unknown song 1005 is still listed here, while the Hacking song 1004
        // is not.
        Assert.Equal([100104, 100204, 100304, 100504, 7004], Ids(MusicSelectFilterType.All, ChartDifficulty.Wizard));
        Assert.Equal([100105], Ids(MusicSelectFilterType.All, ChartDifficulty.Boundary));
        Assert.Equal([100104, 100204], Ids(MusicSelectFilterType.New, ChartDifficulty.Wizard)); // both songs of the latest release
        Assert.Equal([100105], Ids(MusicSelectFilterType.Boundary, ChartDifficulty.Wizard));
        // The Hidden folder ignores the chosen difficulty, as the Boundary folder does above:
        // Beginner is passed and the Hidden chart comes back.
        Assert.Equal([7006], Ids(MusicSelectFilterType.Hidden, ChartDifficulty.Beginner));
        Assert.Equal([100104, 100304], Ids((MusicSelectFilterType)2001, ChartDifficulty.Wizard));
        Assert.Equal([100104, 100304, 100504], Ids((MusicSelectFilterType)3001, ChartDifficulty.Wizard));

        // A level folder lists every rate chart of its level of known songs, and its Boundary charts only while Boundary is chosen.
        Assert.Equal([100104, 100204, 100203, 100304], Ids(MusicSelectFilterTypeExtension.FromLevel(12), ChartDifficulty.Beginner));
        // Level 12 takes in both 120 and 125. Choosing Boundary adds 100105 right after its song's
        // Wizard chart, while unknown song 1005 and the Hidden chart 7006 stay out although both
        // are rated 120.
        Assert.Equal([100104, 100105, 100204, 100203, 100304], Ids(MusicSelectFilterTypeExtension.FromLevel(12), ChartDifficulty.Boundary));

        // A hidden song is listed only through the visit's temporary set.
        Assert.Equal([100104, 100204, 100304, 100504, 100404, 7004], Ids(MusicSelectFilterType.All, ChartDifficulty.Wizard, 100404));
    }

    /// <summary>
    /// Columns are direction, sort key and the expected song ids, for the five songs installed by
    /// the test that reads this table.
    /// </summary>
    public static TheoryData<MusicSortOptionModel.OrderType, MusicSortOptionModel.OrderCategory, int[]> Orders => new()
    {
        // Release time, then sort index, then id; descending reverses the whole order.
        { MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.New, [30, 10, 20, 40, 50] },
        { MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.New, [50, 40, 20, 10, 30] },
        { MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.MusicName, [50, 40, 30, 20, 10] },
        { MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.MusicName, [10, 20, 30, 40, 50] },
        // Ties keep the song id ascending in both directions.
        { MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.Artist, [20, 40, 10, 30, 50] },
        { MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.Artist, [10, 30, 50, 20, 40] },
        // Unknown charts count -1, before level 1.
        { MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.Level, [50, 30, 40, 20, 10] },
        { MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.Level, [10, 20, 30, 40, 50] },
        // An unreadable BPM counts -1; a range counts its mean (140-170 is 155).
        { MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.BPM, [40, 20, 30, 10, 50] },
        { MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.BPM, [50, 10, 30, 20, 40] },
        { MusicSortOptionModel.OrderType.Dsc, MusicSortOptionModel.OrderCategory.BestScore, [20, 40, 10, 30, 50] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void EverySortChoiceOrdersTheListByItsKeysThenTheSongId(MusicSortOptionModel.OrderType type, MusicSortOptionModel.OrderCategory category, int[] expected)
    {
        // No pack opens the Story song 50, so its rate of 140 is ignored by the Level sort, yet
        // its title and BPM still count. Song 30 has the highest sort index but the earliest
        // release, which shows that the release time is compared first.
        _f.Install(
            new Song(10, ReleaseAt: "2026-02-01", SortIndex: 1, Title: "Echo", Artist: "B", Bpm: "180") { Charts = [(ChartDifficulty.Wizard, 130)] },
            new Song(20, ReleaseAt: "2026-02-01", SortIndex: 2, Title: "Delta", Artist: "A", Bpm: "120") { Charts = [(ChartDifficulty.Wizard, 125)] },
            new Song(30, ReleaseAt: "2026-01-01", SortIndex: 9, Title: "Charlie", Artist: "B", Bpm: "140-170") { Charts = [(ChartDifficulty.Wizard, 10)] },
            new Song(40, ReleaseAt: "2026-03-01", SortIndex: 0, Title: "Bravo", Artist: "A", Bpm: "?") { Charts = [(ChartDifficulty.Wizard, 10)] },
            new Song(50, MusicReleaseType.Story, ReleaseAt: "2026-03-01", SortIndex: 5, Title: "Alpha", Artist: "B", Bpm: "200") { Charts = [(ChartDifficulty.Wizard, 140)] });
        // Scores come in two equal pairs, 995,000 for songs 20 and 40 and 990,000 for 10 and 30,
        // so BestScore also exercises the tie rule. Song 50 has no play and ends up last.
        _f.Record(1004, score: 990_000);
        _f.Record(2004, score: 995_000);
        _f.Record(3004, score: 990_000);
        _f.Record(4004, score: 995_000);
        // Each song has a single chart here, so sorting the unfiltered list gives one entry per
        // song and the song ids alone describe the order.
        var sorted = _f.Model().AllCharts.ApplySort(new MusicSortOptionModel { Type = type, Category = category });
        Assert.Equal(expected, sorted.Select(static e => e.MusicMaster.Id.Value));
    }

    [Fact]
    public void AnOrderTypeOutsideAscAndDscIsRefused()
    {
        _f.Install(new Song(10));
        var all = _f.Model().AllCharts;
        var bad = new MusicSortOptionModel { Type = (MusicSortOptionModel.OrderType)2 };
        // The result is not enumerated, so the exception has to come from the call itself. Turning
        // the sort into a lazy iterator would delay the check and fail this test.
        Assert.Throws<ArgumentOutOfRangeException>(() => all.ApplySort(bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicSortSpecification.SortDefault(all, bad.Type));
    }

    [Fact]
    public void TheSortChoiceIsStoredOnlyBySaveAndTheNextVisitReadsIt()
    {
        // Titles run against the ids, so sorting by name gives 20, 10 and can be told apart from
        // id order.
        _f.Install(new Song(10, Title: "B"), new Song(20, Title: "A"));
        Assert.Equal((MusicSortOptionModel.OrderType.Asc, MusicSortOptionModel.OrderCategory.New), (new MusicSortOptionModel().Type, new MusicSortOptionModel().Category));
        var model = _f.Model();
        var edited = new MusicSortOptionModel(model.SortOption) { Category = MusicSortOptionModel.OrderCategory.MusicName };
        // The edited copy is applied to the running model first, to show that SetSort alone leaves
        // the preference key unwritten.
        model.SetSort(edited);
        Assert.False(Preferences.HasKey(MusicSortOptionModel.CategoryKey));

        edited.Save();
        var next = _f.Model();
        Assert.Equal(MusicSortOptionModel.OrderCategory.MusicName, next.SortOption.Category);
        Assert.Equal([20, 10], Listed(next).Select(static e => e.MusicMaster.Id.Value));
    }

    /// <summary>
    /// Returns the list the model shows at this moment. It relies on FilteredCharts handing its
    /// current value to a new subscriber during Subscribe; if nothing arrives by then, the result
    /// is an empty array.
    /// </summary>
    internal static MusicSelectChartEntity[] Listed(MusicSelectModel model)
    {
        MusicSelectChartEntity[] list = [];
        // The subscription is disposed at once by the empty block, so later changes to the model
        // do not alter the returned array.
        using (R3.ObservableSubscribeExtensions.Subscribe(model.FilteredCharts, items => list = items))
        {
        }

        return list;
    }
}
