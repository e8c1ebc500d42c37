using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using static Nimbrel.Game.Tests.MusicSelect.FolderFilterAndSortTests;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class MusicListModelTests : IDisposable
{
    private const int Pack1 = 2001; // songs 1001 and 1003: no Boundary charts
    private const int Pack2 = 2002; // song 1003 alone: no Wizard chart

    private readonly MusicSelectFixture _f = new();

    // Listed in release order: 1001, 1002 and 1003, then 70, then 2016 (only when it is shown).
    public MusicListModelTests()
    {
        _f.Install(
            [
                new Song(1001),
                new Song(1002) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Skillful, 20), (ChartDifficulty.Wizard, 120), (ChartDifficulty.Boundary, 130)] },
                new Song(1003) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Skillful, 20), (ChartDifficulty.Professional, 30)] },
                new Song(70, ReleaseAt: "2026-06-01") { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Wizard, 40), (ChartDifficulty.Hidden, 50)] },
                new Song(2016, MusicReleaseType.Hacking, ReleaseAt: "2026-07-01"),
                new Song(4001) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Wizard, 40)] },
            ],
            (1, [1001, 1003]), (2, [1003]));
    }

    public void Dispose() => _f.Dispose();

    private static void Store(int? folder = null, ChartDifficulty? difficulty = null, string? chart = null)
    {
        if (folder is { } f)
        {
            Preferences.SetInt(MusicSelectModel.FilterTypeSaveKey, f);
        }

        if (difficulty is { } d)
        {
            Preferences.SetInt(MusicSelectModel.DifficultySaveKey, (int)d);
        }

        if (chart is not null)
        {
            Preferences.SetString(MusicSelectModel.LastPlayedChartIdSaveKey, chart);
        }
    }

    private static (int Folder, int Difficulty, string Chart) Stored() =>
        (Preferences.GetInt(MusicSelectModel.FilterTypeSaveKey, -1), Preferences.GetInt(MusicSelectModel.DifficultySaveKey, -1),
            Preferences.GetString(MusicSelectModel.LastPlayedChartIdSaveKey, "-"));

    private static int[] Ids(MusicSelectModel m) => Listed(m).Select(static e => e.Id.Value).ToArray();

    private static void AssertList(MusicSelectModel model, int[] listed, int cursor)
    {
        Assert.Equal(listed, Ids(model));
        Assert.Equal(cursor, model.GetCurrentMusic()!.Id.Value);
    }

    public static TheoryData<int?, ChartDifficulty?, string?, int?, int, int> Openings => new()
    {
        // Nothing stored: the All folder of Beginner charts, on its first chart.
        { null, null, null, null, 1, 100101 },
        // The stored folder, difficulty and chart.
        { Pack1, ChartDifficulty.Skillful, "100302", null, Pack1, 100302 },
        // A stored chart of another difficulty than the one chosen since: the same song's listed chart.
        { null, ChartDifficulty.Skillful, "100104", null, 1, 100102 },
        // A folder no longer offered, or the Hidden folder before a Hidden chart is played: All.
        { 2009, null, null, null, 1, 100101 },
        { 500, null, null, null, 1, 100101 },
        // Entering with a song: the All folder on its chart of the stored difficulty...
        { Pack1, ChartDifficulty.Boundary, "100101", 1002, 1, 100205 },
        // ...or the first of the list when it has none of that difficulty.
        { null, ChartDifficulty.Wizard, null, 1003, 1, 100104 },
        // A stored difficulty that is none (a damaged store) reads as Beginner.
        { null, (ChartDifficulty)99, null, null, 1, 100101 },
        // A stored chart the tables do not know, or a text that is no id.
        { null, null, "999999", null, 1, 100101 },
        { null, null, "abc", null, 1, 100101 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void TheScreenReopensWhereThePlayerLeftAndTheOpeningWritesNothing(
        int? folder, ChartDifficulty? difficulty, string? chart, int? song, int expectedFolder, int expectedChart)
    {
        Store(folder, difficulty, chart);
        var before = Stored();
        var model = _f.Model(song is { } s ? new MusicId(s) : null);

        Assert.Equal((MusicSelectFilterType)expectedFolder, model.CurrentFilterType);
        Assert.Equal(expectedChart, model.GetCurrentMusic()!.Id.Value);
        Assert.True(model.TryGetCurrentMusicIndex(out var index));
        Assert.Equal(expectedChart, Ids(model)[index]);
        Assert.Equal(before, Stored());
    }

    [Fact]
    public void AFolderIsStoredAndReopenedEvenWhenItsListComesOutEmptyAndTheOldListStays()
    {
        Store(difficulty: ChartDifficulty.Wizard);
        var model = _f.Model();
        Assert.Equal([100104, 100204, 7004], Ids(model));
        model.SetCurrentChart(model.AllChartMap[new ChartId(100204)]);

        // Pack 2 has no Wizard chart: nothing changes on screen, but the folder is remembered.
        model.SetCurrentFilter((MusicSelectFilterType)Pack2);
        Assert.Equal([100104, 100204, 7004], Ids(model));
        Assert.Equal(100204, model.GetCurrentMusic()!.Id.Value);
        Assert.Equal(Pack2, Stored().Folder);

        model.SetCurrentFilter((MusicSelectFilterType)Pack1);
        Assert.Equal([100104], Ids(model));
        Assert.Equal((Pack1, 4, "100104"), Stored());

        // After a restart the screen opens on the same folder, difficulty and chart.
        var reopened = _f.Model();
        Assert.Equal(((MusicSelectFilterType)Pack1, 100104), (reopened.CurrentFilterType, reopened.GetCurrentMusic()!.Id.Value));
    }

    [Fact]
    public void WithBoundaryChosenAFolderWithoutBoundaryChartsListsItsWizardCharts()
    {
        Store(difficulty: ChartDifficulty.Boundary);
        var model = _f.Model();
        Assert.Equal([100205], Ids(model));

        model.SetCurrentFilter((MusicSelectFilterType)Pack1);
        Assert.Equal([100104], Ids(model));
        Assert.Equal(100104, model.GetCurrentMusic()!.Id.Value);
    }

    public static TheoryData<int, int, bool, bool> CursorStores => new()
    {
        // Folder, chart, stores the difficulty, stores the chart.
        { 1, 100102, true, true },
        { Pack1, 100302, true, true },
        { 400, 100205, false, true },
        { 1010, 100101, false, true },
        { 1, 7006, false, false }, // a Hidden chart outside the Hidden folder
    };

    [Theory]
    [MemberData(nameof(CursorStores))]
    public void MovingTheCursorStoresTheChartAndInThePlainFoldersItsDifficulty(int folder, int chart, bool storesDifficulty, bool storesChart)
    {
        var model = _f.Model();
        model.SetCurrentFilter((MusicSelectFilterType)folder);
        Store(difficulty: ChartDifficulty.Professional, chart: "1");

        model.SetCurrentChart(model.AllChartMap[new ChartId(chart)]);
        Assert.Equal(chart, model.GetCurrentMusic()!.Id.Value);
        var (_, difficulty, stored) = Stored();
        Assert.Equal(storesDifficulty ? (int)model.AllChartMap[new ChartId(chart)].Difficulty : (int)ChartDifficulty.Professional, difficulty);
        Assert.Equal(storesChart ? chart.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1", stored);
    }

    [Fact]
    public void TheCursorReachesTheDiskOnceItHasRestedAndWhenTheVisitEnds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "nimbrel-cursor-" + Guid.NewGuid().ToString("N"));
        try
        {
            Preferences.Open(folder);
            var model = _f.Model();
            string OnDisk() => Directory.GetFiles(folder, Preferences.FileName).SingleOrDefault() is { } file ? File.ReadAllText(file) : string.Empty;

            // A scrolled list moves the cursor every few frames: the store is written after it rests, once.
            foreach (var chart in new[] { 100101, 100201, 100301 })
            {
                model.SetCurrentChart(model.AllChartMap[new ChartId(chart)]);
                _f.Host.StepFrames(10);
            }

            Assert.DoesNotContain("100301", OnDisk());
            _f.Host.StepFrames(60);
            Assert.Contains("\"100301\"", OnDisk());

            // Leaving before the cursor has rested still writes where it was.
            model.SetCurrentChart(model.AllChartMap[new ChartId(100201)]);
            model.Dispose();
            Assert.Contains("\"100201\"", OnDisk());
        }
        finally
        {
            Preferences.OpenInMemory();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ADifficultyRebuildsThePlainFoldersAndTheBoundaryToggleGoesBackAndForth()
    {
        var model = _f.Model();
        model.SetCurrentChart(model.AllChartMap[new ChartId(100201)]);

        model.SetCurrentDifficulty(ChartDifficulty.Wizard);
        AssertList(model, [100104, 100204, 7004], 100204);

        model.ToggleBoundary();
        AssertList(model, [100205], 100205);
        model.ToggleBoundary();
        AssertList(model, [100104, 100204, 7004], 100204);

        // A song without the difficulty keeps the cursor where it is.
        model.SetCurrentChart(model.AllChartMap[new ChartId(100101)]);
        model.SetCurrentDifficulty(ChartDifficulty.Boundary);
        AssertList(model, [100205], 100101);

        // A level folder keeps its list; the cursor may then stand on a chart the list does not hold.
        model.SetCurrentFilter(MusicSelectFilterTypeExtension.FromLevel(12));
        model.SetCurrentChart(model.AllChartMap[new ChartId(100204)]);
        model.SetCurrentDifficulty(ChartDifficulty.Beginner);
        AssertList(model, [100204], 100201);
        Assert.False(model.TryGetCurrentMusicIndex(out var index));
        Assert.Equal(1, index);
    }

    [Fact]
    public void TheBoundaryToggleInAFolderWithoutBoundaryChartsLeavesAnEmptyListThatRandomLeavesAlone()
    {
        Store(folder: Pack1, difficulty: ChartDifficulty.Wizard);
        var model = _f.Model();
        model.ToggleBoundary();
        Assert.Empty(Ids(model));
        Assert.Equal(100104, model.GetCurrentMusic()!.Id.Value);

        model.Random();
        Assert.Equal(100104, model.GetCurrentMusic()!.Id.Value);
    }

    [Fact]
    public void AListThatOpensEmptyHasNoCursorUntilAListWithChartsArrives()
    {
        // Pack 2 holds only song 1003, which has no Wizard chart.
        Store(folder: Pack2, difficulty: ChartDifficulty.Wizard);
        var model = _f.Model();
        Assert.Empty(Ids(model));
        Assert.Null(model.GetCurrentMusic());
        Assert.False(model.TryGetCurrentMusicIndex(out _));
        model.Random();
        model.ToggleBoundary();
        Assert.Null(model.GetCurrentMusic());

        model.SetCurrentFilter(MusicSelectFilterType.All);
        Assert.Equal(100104, model.GetCurrentMusic()!.Id.Value);
    }

    [Fact]
    public void RandomDrawsUniformlyFromTheListOnScreenOnly()
    {
        Store(difficulty: ChartDifficulty.Wizard);
        var model = _f.Model();
        EngineRandom.InitState(7);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < 600; i++)
        {
            model.Random();
            var id = model.GetCurrentMusic()!.Id.Value;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }

        Assert.Equal([7004, 100104, 100204], counts.Keys.Order());
        Assert.All(counts.Values, c => Assert.InRange(c, 150, 250));
    }

    [Fact]
    public void AHiddenSongCanBeListedForTheVisitAndItsHiddenChartReachedFromTheAllFolder()
    {
        Store(folder: Pack1, difficulty: ChartDifficulty.Wizard);
        var model = _f.Model();
        model.AppendAndSelectHiddenMusic(new MusicId(2016));
        Assert.Equal(MusicSelectFilterType.All, model.CurrentFilterType);
        Assert.Equal([100104, 100204, 7004, 201604], Ids(model));
        Assert.Equal(201604, model.GetCurrentMusic()!.Id.Value);
        Assert.False(model.GetCurrentMusic()!.IsLocked);

        // The set lasts until the next call: a song that is not hidden empties it, and the next list leaves 2016 out.
        model.AppendAndSelectHiddenMusic(new MusicId(1001));
        model.UpdateFilterOrSort(true);
        Assert.Equal([100104, 100204, 7004], Ids(model));

        // The Hidden chart is reached through the song's chart of the stored difficulty, which alone is remembered.
        model.SelectD6(new MusicId(70));
        Assert.Equal(7006, model.GetCurrentMusic()!.Id.Value);
        Assert.Equal("7004", Stored().Chart);
    }

    [Fact]
    public void WithBoundaryOrHiddenStoredTheHiddenSongIsSelectedOnItsWizardChart()
    {
        Store(difficulty: ChartDifficulty.Boundary);
        var model = _f.Model();
        model.AppendAndSelectHiddenMusic(new MusicId(2016));
        Assert.Equal(201604, model.GetCurrentMusic()!.Id.Value);
    }

    [Fact]
    public void TheSpecialSongModeListsOnlyItsSongUnlockedAndStartsOnItsWizardChart()
    {
        var model = _f.Host.Run(MusicSelectModel.CreateWithRoduzaduraAsync(_f.Scores, _f.Releases));
        Assert.Equal([400101, 400104], model.AllCharts.Select(c => c.Id.Value));
        Assert.All(model.AllCharts, c => Assert.False(c.IsLocked || c.IsHide));
        Assert.Equal(400104, model.GetCurrentMusic()!.Id.Value);
        Assert.Equal([400104], Ids(model));
    }
}
