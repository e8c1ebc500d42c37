/*
 * Checks how songs become view models from the master tables, the unlocks and the plays, and how
 * each view model becomes rows of the song list. Build reads the fixture as it is at that moment,
 * so songs, releases and records must be in place first, and a test that adds plays later builds
 * again. Install takes songs as objects; InstallRows takes raw table lines, for titles, ids and
 * duplicates that must be spelled out. ToListAsync collects the rows a song yields so that the
 * host can run them as one task.
 */
using Nimbrel.Master;
using Nimbrel.MusicSelect;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class SongViewModelTests : IDisposable
{
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The host runs the async factory to its end, so the tests themselves can stay synchronous.
    /// </summary>
    private MusicViewModel[] Build() => _f.Host.Run(MusicViewModelFactory.CreateAllAsync(_f.Scores, _f.Releases));

    [Fact]
    public void LockedHiddenAndUnknownFollowTheReleaseKindTheUnlocksAndThePlays()
    {
        // Pack 1 holds 1300 (a pack song), 1500 (opened by clearing the pack's others) and 1600; pack 2 holds 1510 and 1610.
        _f.Install(
            [
                new Song(1000), new Song(1100, MusicReleaseType.Story), new Song(1110, MusicReleaseType.Story),
                new Song(1200, MusicReleaseType.Coin), new Song(1300, MusicReleaseType.Pack),
                new Song(1400, MusicReleaseType.Hacking), new Song(1410, MusicReleaseType.Hacking),
                new Song(1420, MusicReleaseType.Roduzadura), new Song(4001),
                new Song(1500, MusicReleaseType.PackOtherMusicCleared), new Song(1600),
                new Song(1510, MusicReleaseType.PackOtherMusicCleared), new Song(1610),
            ],
            (1, [1300, 1500, 1600]), (2, [1510, 1610]));
        // Each of these two has a twin of the same kind that stays unreleased, 1100 and 1400, so
        // the differences in the table below come from the release alone.
        _f.Release(1110, 1410);

        var before = Build().ToDictionary(m => m.MusicMaster.Id.Value);
        // The three flags are separate: an unreleased Coin song is locked yet known, a Story song
        // locked and unknown, and the Roduzadura song hidden yet known.
        var expected = new Dictionary<int, (bool Locked, bool Hidden, bool Unknown)>
        {
            [1000] = (false, false, false),
            [1100] = (true, false, true),
            [1110] = (false, false, false),
            [1200] = (true, false, false),
            [1300] = (false, false, false), // listed by a pack: every pack counts as released
            [1400] = (false, true, true), // hidden, so not locked
            [1410] = (false, false, false),
            [1420] = (false, true, false),
            [4001] = (false, true, false), // a temporary id
            [1500] = (true, false, true), // the pack's other songs are not cleared and it was never played
        };
        foreach (var (id, state) in expected)
        {
            var m = before[id];
            // The message names the song and the flags it got, as one loop covers the whole table.
            Assert.True(state == (m.IsLocked, m.IsHidden, m.IsUnknown), $"song {id}: {(m.IsLocked, m.IsHidden, m.IsUnknown)}");
        }

        // A locked song has no difficulty open; a free one is open up to Wizard.
        Assert.Equal(ChartDifficulty.None, before[1500].ReleasedMaxDifficulty);
        Assert.Equal(ChartDifficulty.Wizard, before[1000].ReleasedMaxDifficulty);

        // Clearing the others opens the song up to the lowest difficulty they cleared; never played, it stays unknown.
        _f.Record(Song.ChartOf(1300, ChartDifficulty.Professional));
        // Pack 1's other songs are now cleared at Professional (1300) and Wizard (1600); the lower
        // of the two, Professional, is the limit for 1500.
        _f.Record(Song.ChartOf(1600, ChartDifficulty.Wizard));
        _f.Record(Song.ChartOf(1610, ChartDifficulty.Skillful));
        // Played but not cleared: this makes 1510 known, while its limit, Skillful, comes from the
        // clear of 1610.
        _f.Record(Song.ChartOf(1510, ChartDifficulty.Beginner), clear: false);
        // The models built before don't change with the new plays, so the songs are built again.
        var after = Build().ToDictionary(m => m.MusicMaster.Id.Value);
        Assert.Equal((false, true, ChartDifficulty.Professional), (after[1500].IsLocked, after[1500].IsUnknown, after[1500].ReleasedMaxDifficulty));
        Assert.Equal((false, false, ChartDifficulty.Skillful), (after[1510].IsLocked, after[1510].IsUnknown, after[1510].ReleasedMaxDifficulty));
    }

    [Fact]
    public void EntitiesFollowTheirSongsChartsAndOnlyTheSpecialChartsLoadArtworkOfTheirOwn()
    {
        _f.Install(
            new Song(70) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Wizard, 40), (ChartDifficulty.Hidden, 50)] },
            new Song(80) { Charts = [] });
        var musics = Build();
        var song70 = Assert.Single(musics, m => m.MusicMaster.Id.Value == 70);
        var entities = _f.Host.Run(ToListAsync(song70.CreateMusicSelectChartEntitiesAsync()));

        Assert.Equal([7001, 7004, 7006], entities.Select(e => e.Id.Value));
        Assert.Same(song70.Jacket, entities[0].Jacket);
        Assert.Same(song70.Jacket, entities[1].Jacket);
        // The Hidden chart has a jacket object of its own, while the Beginner and Wizard rows
        // share the song's.
        Assert.NotSame(song70.Jacket, entities[2].Jacket);
        Assert.Equal(ChartDifficulty.Hidden, entities[2].Jacket.Difficulty);
        Assert.True(entities[2].ShowInHiddenFolder);
        // A row carries the view models of all its song's charts, the same object and not a copy,
        // so it can show the other difficulties too.
        Assert.Same(song70.ChartViewModels, entities[0].ChartViewModels);

        // A song without charts gives no row at all.
        var song80 = Assert.Single(musics, m => m.MusicMaster.Id.Value == 80);
        Assert.Empty(_f.Host.Run(ToListAsync(song80.CreateMusicSelectChartEntitiesAsync())));
    }

    [Fact]
    public void AMaskedRowTitlesItselfWithQuestionMarksWhateverItsChartsOwnTitle()
    {
        // The Wizard chart has a title of its own, "Override", and the Beginner chart has none.
        // The Wizard row is therefore the one where the mask has to win over a chart title.
        _f.InstallRows(["2000,true,Real Title,M2000,120,G,A,2,0,2026-01-01,0,0,0,0,0,1"], ["200004,true,2000,4,40,I,N,Override,", "200001,true,2000,1,10,I,N,,"]);
        var music = Assert.Single(Build());
        var wizard = _f.Host.Run(ToListAsync(music.CreateMusicSelectChartEntitiesAsync())).Single(e => e.Difficulty == ChartDifficulty.Wizard);

        Assert.True(wizard.IsUnknown);
        Assert.Equal("？？？？", wizard.GetRichTitle());
        // Title stays the song's real title even on a masked row; only GetRichTitle applies the
        // mask or the chart's own title.
        Assert.Equal("Real Title", wizard.Title);

        var released = music.WithRelease();
        Assert.False(released.IsLocked);
        // Built by hand with its flags off, the same chart now shows its own title in place of the
        // song's.
        Assert.Equal("Override", new MusicSelectChartEntity(music.MusicMaster, wizard.ChartViewModel, music.ChartViewModels, music.Jacket, false, false,
            ChartDifficulty.Wizard, false).GetRichTitle());
        // A row can be released as well as a song; this clears both its lock and its hidden flag.
        var open = wizard.WithRelease();
        Assert.Equal((false, false), (open.IsLocked, open.IsHide));
    }

    [Fact]
    public void ASecondEnabledChartOfOneDifficultyIsLeftOutWithALogLineInsteadOfBreakingTheList()
    {
        // Both charts are enabled and have difficulty 4, but a song's charts are keyed by
        // difficulty, so there is room for only one.
        _f.InstallRows(["3000,true,S,M3000,120,G,A,1,0,2026-01-01,0,0,0,0,0,1"], ["300004,true,3000,4,40,I,N,,", "300014,true,3000,4,45,I,N,,"]);

        var music = Assert.Single(Build());
        // The chart listed first, 300004, stays; the log line names the one left out.
        Assert.Equal(300004, Assert.Single(music.ChartViewModels).Value.ChartMaster.Id.Value);
        Assert.Contains(_f.LogLines, l => l.Contains("second Wizard chart (300014)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCoursesStandInChartIsNoChartOfItsSongAndIsLeftOutWithoutALogLine(bool standInFirst)
    {
        // Chart 101 copies song 3000's Beginner chart for the courses, as the shipped tables have it for song 1001.
        string[] charts = ["300001,true,3000,1,10,I,N,,", "300004,true,3000,4,40,I,N,,"];
        // The row names song 3000 and difficulty 1 just as 300001 does; only its id, 101, doesn't
        // follow from the song's.
        string[] standIn = ["101,true,3000,1,10,I,N,,"];
        _f.InstallRows(["3000,true,S,M3000,120,G,A,1,0,2026-01-01,0,0,0,0,0,1"], standInFirst ? [.. standIn, .. charts] : [.. charts, .. standIn]);

        var music = Assert.Single(Build());
        // Sorted before comparing, so the check doesn't depend on the order of the table rows.
        Assert.Equal([300001, 300004], music.ChartViewModels.Values.Select(c => c.ChartMaster.Id.Value).Order());
        // Looks for the general music select tag, so the line about a second chart would fail this
        // too.
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("[music select]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the order in which the items arrive, which the tests rely on when they compare rows by
    /// index.
    /// </summary>
    internal static async Task<List<T>> ToListAsync<T>(IAsyncEnumerable<T> items)
    {
        var list = new List<T>();
        await foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }
}
