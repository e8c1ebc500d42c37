/*
 * Runs small tab-separated scenarios through a real NovelEngine to check the two story commands,
 * with the way out to the song screen replaced by a fake. Boot registers the commands, loads the
 * rows and jumps to the start label; each test then calls Update to make the scenario move.
 * Results are read from the fake's Opened and Steps lists, the collected place names, the engine's
 * Problems and the static StoryContext. Reaching the closing text row shows that the scenario went
 * on.
 */
using Nimbrel.Master;
using Nimbrel.Novel;
using Nimbrel.Story;

namespace Nimbrel.Game.Tests.StoryMode;

/// <summary>
/// The story's two scenario commands as the engine parses and runs them: "StoryMusicPlay" leaves for the song and
/// holds the scenario while it works, and on any failure lets the scenario go on uncovered; "Place" writes the place
/// window without holding.
/// </summary>
public sealed class StoryCommandTests : IDisposable
{
    private const string PlaceholderSong = StoryMusicPlayCommand.Id;
    /// <summary>
    /// A row's cells are matched to these columns by tab, so a text without a command needs the
    /// empty cells in between to land in Text.
    /// </summary>
    private const string Header = "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText\n";

    private readonly FakeMusicExit _exit = new();
    private readonly List<string> _places = [];

    /// <summary>
    /// The played songs live in static state, so it is cleared before and after each test to keep
    /// one test's songs out of the next.
    /// </summary>
    public StoryCommandTests() => StoryContext.Reset();

    public void Dispose() => StoryContext.Reset();

    /// <summary>
    /// Commands must be registered before the scenario is loaded, because loading already reports
    /// unknown ones. The extra callback runs after the story's own registration, so it can replace
    /// a command. The caller disposes the returned engine.
    /// </summary>
    private NovelEngine Boot(string rows, Action<NovelEngine>? more = null)
    {
        var engine = new NovelEngine();
        StoryCommands.Register(engine, _exit, _places.Add);
        more?.Invoke(engine);
        engine.Boot(NovelScenarioSet.FromTexts([("chapter.tsv", Header + "*start\n" + rows + "\tユイ\t\t\t\t\t\t終わり\n")]));
        engine.JumpToLabel("start");
        return engine;
    }

    [Theory]
    [InlineData("StoryMusicPlay\t1007\tafter\n", 1007, "after")]
    [InlineData("StoryMusicPlay\t1007\n", 1007, null)]
    [InlineData("StoryMusicPlay\t12\t\n", 12, null)]
    public void AStorySongIsRememberedAndOpensItsDifficultySelectWithTheLabelTheChapterGoesOnAt(string row, int song, string? label)
    {
        // Opening stays pending until the test completes this source, which makes the held state
        // visible: the song is already remembered and the screen covered while the scenario waits.
        // An empty label cell arrives as null, just like a missing one.
        var open = new TaskCompletionSource();
        _exit.Open = open.Task;
        using var engine = Boot(row);
        engine.Update(0f);

        Assert.Equal([(song, label)], _exit.Opened);
        Assert.Equal([new MusicId(song)], StoryContext.PlayedMusicIds);
        Assert.Equal(["stop music", "cover 0.5"], _exit.Steps);
        engine.Update(1f);
        Assert.True(engine.IsWaiting);
        Assert.Equal(PlaceholderSong, engine.CurrentRow?.Get(NovelColumns.Command));

        // Completing the source can run the waiting code at once, so the uncover step is expected
        // before the next Update; the scenario itself moves on only with that Update.
        open.SetResult();
        Assert.Equal("uncover 0.2", _exit.Steps[^1]);
        engine.Update(0f);
        Assert.Equal("終わり", engine.CurrentRow?.Get(NovelColumns.Text));
    }

    [Theory]
    [InlineData("StoryMusicPlay\tabc\tafter\n", false, false)] // not a number: nothing covered
    [InlineData("StoryMusicPlay\t-5\tafter\n", false, false)]
    [InlineData("StoryMusicPlay\t999\tafter\n", false, false)] // no such song
    [InlineData("StoryMusicPlay\t1007\tafter\n", true, true)] // the screen does not open after the cover
    public void AStorySongThatCannotBeOpenedLetsTheScenarioGoOnUncoveredAndIsNotRemembered(string row, bool opens, bool covered)
    {
        // Opening fails in each case, but only song 1007 gets that far. The others stop at the
        // number or the existence check, before anything is covered.
        _exit.Open = Task.FromException(new InvalidOperationException("the scene did not load"));
        using var engine = Boot(row);
        engine.Update(0f);
        engine.Update(0.1f);

        Assert.Equal(opens ? 1 : 0, _exit.Opened.Count);
        Assert.Empty(StoryContext.PlayedMusicIds);
        Assert.Equal(covered, _exit.Steps.Contains("cover 0.5"));
        Assert.Equal(covered, _exit.Steps.Contains("uncover 0.2"));
        Assert.Equal("終わり", engine.CurrentRow?.Get(NovelColumns.Text));
    }

    [Fact]
    public void TheSameSongTwiceIsRememberedTwice()
    {
        using var engine = Boot("StoryMusicPlay\t1007\ta\nStoryMusicPlay\t1007\tb\n");
        engine.Update(0f);
        engine.Update(0f);
        Assert.Equal([new MusicId(1007), new MusicId(1007)], StoryContext.PlayedMusicIds);
        Assert.Equal([(1007, "a"), (1007, "b")], _exit.Opened);
    }

    /// <summary>
    /// An empty cell counts as missing, and command names must match in case. Such a row is
    /// reported in Problems and skipped, so a single Update still reaches the closing text.
    /// </summary>
    [Theory]
    [InlineData("StoryMusicPlay\n", "\"Arg1\" is required")]
    [InlineData("StoryMusicPlay\t\tafter\n", "\"Arg1\" is required")]
    [InlineData("Place\n", "\"Arg1\" is required")]
    [InlineData("storymusicplay\t1007\n", "unknown command \"storymusicplay\"")]
    [InlineData("place\t港\n", "unknown command \"place\"")]
    public void ARowWithoutItsRequiredCellOrInAnotherCaseIsLeftOut(string row, string problem)
    {
        using var engine = Boot(row);
        engine.Update(0f);
        Assert.Contains(engine.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Empty(_exit.Opened);
        Assert.Empty(_places);
        Assert.Equal("終わり", engine.CurrentRow?.Get(NovelColumns.Text));
    }

    [Fact]
    public void APlaceRowWritesThePlaceWindowAndDoesNotHoldTheScenario()
    {
        // Two places in a row are both written by one Update, which then arrives at the text; a
        // command that held the scenario would stop at the first.
        using var engine = Boot("Place\t夕暮れの港\nPlace\t星見の丘\n");
        engine.Update(0f);
        Assert.Equal(["夕暮れの港", "星見の丘"], _places);
        Assert.Equal("終わり", engine.CurrentRow?.Get(NovelColumns.Text));
    }

    [Fact]
    public void APlaceFactoryAddedLaterWinsOverTheStoryOne()
    {
        var later = new List<string>();
        using var engine = Boot("Place\t港\n", e => e.AddCommand(PlaceCommand.Id, row => new PlaceCommand(row, later.Add)));
        engine.Update(0f);
        Assert.Empty(_places);
        Assert.Equal(["港"], later);
    }

    [Fact]
    public void TheCommandsGoWithTheirEngineInstance()
    {
        var first = Boot("Place\t港\n");
        first.Dispose();
        using var second = new NovelEngine();
        second.Boot(NovelScenarioSet.FromTexts([("chapter.tsv", Header + "*start\nPlace\t港\n")]));
        // The second engine got no registration, so it must report the command as unknown on
        // loading, without any Update.
        Assert.Contains(second.Problems, p => p.Contains("unknown command \"Place\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Records what the command asks of the song exit. Covering and uncovering finish at once, so
    /// only the Open task can keep the scenario waiting or make it fail.
    /// </summary>
    private sealed class FakeMusicExit : IStoryMusicExit
    {
        public Task Open { get; set; } = Task.CompletedTask;

        public List<(int Song, string? Label)> Opened { get; } = [];

        public List<string> Steps { get; } = [];

        public bool SongExists(MusicId musicId) => musicId.Value is 12 or 1007;

        public void StopBgm() => Steps.Add("stop music");

        public Task CoverAsync(float seconds)
        {
            // Invariant formatting keeps the text "cover 0.5" on machines whose culture writes a
            // decimal comma.
            Steps.Add(FormattableString.Invariant($"cover {seconds}"));
            return Task.CompletedTask;
        }

        public Task UncoverAsync(float seconds)
        {
            Steps.Add(FormattableString.Invariant($"uncover {seconds}"));
            return Task.CompletedTask;
        }

        public Task OpenDifficultySelectAsync(MusicId musicId, string? nextStoryLabel)
        {
            // The call is recorded before the task is returned, so an opening that fails still
            // appears in Opened.
            Opened.Add((musicId.Value, nextStoryLabel));
            return Open;
        }
    }
}
