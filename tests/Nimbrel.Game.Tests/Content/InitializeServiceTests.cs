/*
 * Checks how InitializeService loads the tables and then the scores, what it tells its waiters,
 * and how it reports missing or damaged content. Most tests write small encrypted tables through
 * TestContent, run InitializeAsync and read the static master classes or the caught
 * InitializeFailedException. The recording store shows which keys were asked for and in what
 * order. Tests that change the settings, the manifest or the folder call
 * NimbrelResourceService.Reset first, so that the service is made again from the changed state.
 */
using Nimbrel.ContentBuild;
using Nimbrel.Engine.Content;
using Nimbrel.Master;

namespace Nimbrel.Tests.Content;

public class InitializeServiceTests : IDisposable
{
    /// <summary>
    /// The exact sequence of keys that boot asks the store for. Data files go by name with their
    /// extension, while AdditionalChartMasterList is a resource key and has none. A change to the
    /// load order in InitializeService must be made here too.
    /// </summary>
    private static readonly string[] TableOrder =
    [
        "MusicMaster.csv", "MusicGroupMaster.csv", "ChartMaster.csv", "AdditionalChartMasterList", "CharacterMaster.csv",
        "CharacterMessageMaster.csv", "MusicPackMaster.csv", "BackgroundMaster.csv", "BannerMaster.csv",
        "AchievementMaster.csv", "AchievementConditionMaster.csv", "IconMaster.csv",
    ];

    /// <summary>
    /// xunit creates a new instance of the class for each test, so each one starts with its own
    /// folder, reset tables and a score service whose InitializeCount is 0.
    /// </summary>
    private readonly TestContent _content = new();
    private readonly ChartScoreService _scores = new(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository());

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task LoadsEveryTableInOrderAndThenTheScores()
    {
        _content.WriteMinimalTables();
        // Drops whatever was recorded while the content was being installed, so that the list
        // holds only what boot itself asks for.
        _content.Store.Loads.Clear();
        var service = new InitializeService(_scores);

        await service.InitializeAsync();

        Assert.Equal(TableOrder, _content.Store.Loads);
        Assert.True(service.IsInitialized);
        Assert.Equal(1, _scores.InitializeCount);
        Assert.True(service.WaitForInitializedAsync().IsCompletedSuccessfully);
        // No contest table is written and none is in TableOrder, yet two contests must be there
        // after boot.
        Assert.Equal(2, ContestMaster.GetAll(false).Count());
        // The table files hold only id 1; the higher ids are rows added during boot. They are
        // offset by 1,000,000: 1000001 goes with song 1, and 1000101 and 1000104 with charts 101
        // and 104. The icon table gets a row for chart 104 only.
        Assert.Equal([1, 1000001], AchievementMaster.GetAll(false).Select(a => a.Id.Value));
        Assert.Equal([1, 1000101, 1000104], AchievementConditionMaster.GetAll(false).Select(a => a.Id.Value));
        Assert.Equal([1, 1000104], IconMaster.GetAll(false).Select(a => a.Id.Value));
    }

    [Fact]
    public async Task SecondRunRepeatsEveryStep()
    {
        _content.WriteMinimalTables();
        var service = new InitializeService(_scores);
        await service.InitializeAsync();
        // Forgets the first run's loads, so the assertion sees the second run alone.
        _content.Store.Loads.Clear();

        await service.InitializeAsync();

        // Songs, charts and the max-combo list load once; the others read their files again.
        Assert.Equal(TableOrder.Except(["MusicMaster.csv", "ChartMaster.csv", "AdditionalChartMasterList"]), _content.Store.Loads);
        Assert.Equal(2, _scores.InitializeCount);
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public async Task MissingTableFailsWithAClearErrorAndWaitersAreToldInsteadOfWaitingForEver()
    {
        _content.WriteMinimalTables();
        // Only the file goes; its checksum stays in the manifest, so this is a listed file that
        // cannot be found.
        File.Delete(Path.Combine(_content.Root, "data", "BannerMaster.csv"));
        var service = new InitializeService(_scores);
        // Taken before the run starts, so it is pending when the load fails and has to be
        // completed with the failure.
        var waiter = service.WaitForInitializedAsync();

        var error = await Assert.ThrowsAsync<InitializeFailedException>(service.InitializeAsync);

        // The step is the table's name without its extension, while the message carries the file
        // name.
        Assert.Equal("BannerMaster", error.Step);
        Assert.Contains("ファイルが見つかりませんでした: BannerMaster.csv", error.Message, StringComparison.Ordinal);
        Assert.False(service.IsInitialized);
        // The scores are initialized after the tables, so a failure at a table must leave them
        // untouched.
        Assert.Equal(0, _scores.InitializeCount);
        // The waiter gets the very exception that InitializeAsync threw, not a copy or a second
        // wrapper.
        Assert.Same(error, await Assert.ThrowsAsync<InitializeFailedException>(() => waiter));

        _content.WriteTable("BannerMaster", "1,true,1,1,");
        // This waiter is taken after the failure but before the retry, so it belongs to the failed
        // run and still throws at the end, although the retry succeeds. Only a waiter taken after
        // the retry, as two lines below it, sees the success.
        var retryWaiter = service.WaitForInitializedAsync();
        await service.InitializeAsync();
        Assert.True(service.IsInitialized);
        await service.WaitForInitializedAsync();
        await Assert.ThrowsAsync<InitializeFailedException>(() => retryWaiter);
    }

    [Fact]
    public async Task BootWithoutContentNamesTheMissingSettingsAndTheFolder()
    {
        var empty = Path.Combine(_content.Root, "empty");
        Directory.CreateDirectory(empty);
        ContentServices.Store = new ContentStore(empty);
        // Makes the next use of the service build it from the empty folder's store; the one
        // TestContent installed already works on the test content.
        NimbrelResourceService.Reset();
        var service = new InitializeService(_scores);

        var error = await Assert.ThrowsAsync<InitializeFailedException>(service.InitializeAsync);

        Assert.Contains("Crypto/CryptoOption", error.Message, StringComparison.Ordinal);
        Assert.Contains(empty, error.Message, StringComparison.Ordinal);
        // The failure is reported under the settings step, before any table is tried, so the error
        // does not blame the first table.
        Assert.Equal(InitializeService.ContentSettingsStep, error.Step);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task SettingsReadAheadAreUsedOnlyForTheSameFolderAndAFailureAheadIsReadAgain(bool aheadOnTheBootFolder)
    {
        // Ahead on the boot's folder, but before its settings exist (the read ahead fails); or ahead on another
        // folder, whose settings the boot must not take.
        var empty = Path.Combine(_content.Root, "empty");
        Directory.CreateDirectory(empty);
        // Clears the installed service, so that the boot has to get its settings again and the
        // prepared ones could come into play.
        NimbrelResourceService.Reset();
        if (aheadOnTheBootFolder)
        {
            ContentServices.Store = new ContentStore(empty);
            // The read ahead fails here without throwing to the caller. The boot then reads the
            // settings itself, and it is that second failure which names the step and the folder.
            NimbrelResourceService.Prepare(empty);
            var error = await Assert.ThrowsAsync<InitializeFailedException>(new InitializeService(_scores).InitializeAsync);
            Assert.Equal(InitializeService.ContentSettingsStep, error.Step);
            Assert.Contains(empty, error.Message, StringComparison.Ordinal);
        }
        else
        {
            _content.WriteMinimalTables();
            // The store still points at the test folder while the settings are prepared for the
            // empty one. The boot succeeds only if it compares the folders and ignores the
            // prepared result.
            NimbrelResourceService.Prepare(empty);
            await new InitializeService(_scores).InitializeAsync();
            Assert.Equal(2, ContestMaster.GetAll(false).Count());
        }
    }

    [Fact]
    public async Task AFileReadAheadGivesTheSameTextOnceAndAFailedOneIsReadAndReportedAsAnyLoad()
    {
        _content.WriteMinimalTables();
        // Reset after the tables are written, so that the new service reads a manifest that
        // already lists their checksums.
        NimbrelResourceService.Reset();
        var resources = NimbrelResourceService.Instance;
        var direct = await resources.LoadAsync(MusicMaster.FileName, false);

        // One name exists and the other does not. The bad one must neither make this call throw
        // nor spoil the good one; its error waits until the file is loaded by name.
        resources.ReadAhead([MusicMaster.FileName, "NoSuchMaster.csv"]);
        Assert.Equal(direct, await resources.LoadAsync(MusicMaster.FileName, false));
        // Taken once: the next load reads the file again, and finds it changed since the service read its checksums.
        _content.WriteTable("MusicMaster", "changed");
        // WriteTable has also put the new checksum in the manifest on disk, but the service
        // compares with the checksums it read earlier, so the changed file counts as damaged.
        await Assert.ThrowsAsync<ContentFileDamagedException>(() => resources.LoadAsync(MusicMaster.FileName, false));
        await Assert.ThrowsAsync<ContentFileMissingException>(() => resources.LoadAsync("NoSuchMaster.csv", false));
    }

    [Fact]
    public async Task ABrokenContentManifestIsReportedAsTheSettingsNotAsATable()
    {
        _content.WriteMinimalTables();
        // This has to follow the tables: each table write saves the whole manifest again and would
        // replace the broken text with a valid one.
        _content.WriteResource(ContentManifest.Key, "{ not a manifest");
        NimbrelResourceService.Reset();

        var error = await Assert.ThrowsAsync<InitializeFailedException>(new InitializeService(_scores).InitializeAsync);

        Assert.Equal(InitializeService.ContentSettingsStep, error.Step);
        Assert.Contains(ContentManifest.Key, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AMissingContentManifestIsAnErrorNotAReasonToSkipTheChecks()
    {
        _content.WriteMinimalTables();
        // Deleted after the tables for the same reason: writing a table would create the manifest
        // again.
        File.Delete(Path.Combine(_content.Root, "resources", ContentManifest.Key + ".json"));
        NimbrelResourceService.Reset();

        var error = await Assert.ThrowsAsync<InitializeFailedException>(new InitializeService(_scores).InitializeAsync);

        Assert.Equal(InitializeService.ContentSettingsStep, error.Step);
        Assert.Contains(ContentManifest.Key + " is missing", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task WaiterFromBeforeTheLoadCompletesWithIt()
    {
        _content.WriteMinimalTables();
        var service = new InitializeService(_scores);
        var waiter = service.WaitForInitializedAsync();
        // Shows that the waiter really was pending, so its completion below comes from the load
        // and not from an earlier state.
        Assert.False(waiter.IsCompleted);

        await service.InitializeAsync();

        await waiter;
    }

    [Fact]
    public async Task BadCellInALaterTableNamesTheTable()
    {
        _content.WriteMinimalTables();
        _content.WriteTable("IconMaster", "1,true,Icon,high,Desc,1,");
        var service = new InitializeService(_scores);

        var error = await Assert.ThrowsAsync<InitializeFailedException>(service.InitializeAsync);

        Assert.Equal("IconMaster", error.Step);
        Assert.Contains("IconMaster.csv line 1, column 3: not an integer: \"high\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task DemoContentLoadsWithEveryTableFilled()
    {
        // The build uses the content folder's own key and settings, so this also covers reading
        // with something other than the test key. The tables are still empty here, since the
        // TestContent constructor reset them.
        _content.InstallBuilt(Path.Combine(FindRepositoryRoot(), "content"), "demo");
        var service = new InitializeService(_scores);

        await service.InitializeAsync();

        Assert.Equal([1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010, 1011], MusicMaster.GetAll(false).Select(m => m.Id.Value));
        Assert.Equal(46, ChartMaster.GetAll(false).Count()); // 45 of the songs and the course fallback, chart 101
        Assert.Equal("140-170", MusicMaster.Get(new MusicId(1003)).Bpm);
        // Chart 100505 is song 1005 at difficulty 5, as 1005 * 100 + 5 gives.
        Assert.Equal("XIV", ChartMaster.Get(new ChartId(100505)).GetLevelFormatter().Format());
        // Ids above 1,000,000 are the rows added during boot; there is one achievement for each of
        // the 11 songs.
        Assert.Equal(11, AchievementMaster.GetAll(false).Count(a => a.Id.Value > 1_000_000));
        // One per chart of a song; the course fallback, chart 101, only copies 1001's Beginner chart and has none.
        Assert.Equal(45, AchievementConditionMaster.GetAll(false).Count(a => a.Id.Value > 1_000_000));
        Assert.DoesNotContain(AchievementConditionMaster.GetAll(true), a => a.Id.Value == 1_000_101);
        Assert.Equal(11, IconMaster.GetAll(false).Count(i => i.Id.Value > 1_000_000));
        // The condition's id is 1,000,000 plus the chart id, so 1100505 belongs to chart 100505.
        Assert.Equal("Neon Meridian [Bdr] Quorvane", AchievementConditionMaster.Get(new AchievementConditionId(1100505)).ReleaseConditionText);
        Assert.NotEmpty(CharacterMaster.GetAll(false));
        Assert.NotEmpty(CharacterMessageMaster.GetByCharacterId(CharacterId.Default, false));
        Assert.NotEmpty(MusicGroupMaster.GetAll(false));
        Assert.NotEmpty(MusicPackMaster.GetAll(false));
        Assert.NotEmpty(BackgroundMaster.GetAll(false));
        Assert.NotEmpty(BannerMaster.GetAll(false));
        Assert.NotEmpty(await CourseMaster.GetAllAsync());
        foreach (var chart in ChartMaster.GetAll(true))
        {
            // Chart ids are the song's id and the difficulty, but for the courses' fallback chart 101 (the first
            // song's Beginner chart under its own id).
            var expected = chart.Id == Nimbrel.CourseSelect.CourseSelectPresenter.FallbackChartId ? 101 : chart.MusicId.Value * 100 + (int)chart.Difficulty;
            Assert.Equal(expected, chart.Id.Value);
            // Ids of this form are far above 1000, for instance 100101 for song 1001 at difficulty
            // 1. Only the fallback falls below, and it must still point at song 1001's Beginner
            // chart.
            Assert.True(chart.Id.Value > 1000 || (chart.MusicId.Value, chart.Difficulty) == (1001, ChartDifficulty.Beginner));
            Assert.True(MusicMaster.TryGet(chart.MusicId, out _));
        }
    }

    /// <summary>
    /// Walks up from the folder the tests run in until a folder holds Nimbrel.sln. Parent is null
    /// at the top of the file system, which ends the loop and leads to the exception.
    /// HeadlessBootTests uses it as well, so the tests work only from an output folder inside the
    /// repository.
    /// </summary>
    internal static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Repository root with Nimbrel.sln not found above " + AppContext.BaseDirectory);
    }
}
