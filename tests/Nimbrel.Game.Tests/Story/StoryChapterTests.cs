/*
 * Checks three pieces of story logic without a scene or an engine: which chapters the list shows,
 * what happens when a chapter ends, and which difficulty a story song opens on. The chapter-end
 * tests pass a FakeProgress to StoryChapterEnd and compare its Events list, so they fix the order
 * of effects as well as the effects themselves. A successful end goes from read mark to redraw,
 * unlocks, checks and finally notices. Each test builds its own fake, so nothing is shared between
 * them.
 */
using Nimbrel.Master;
using Nimbrel.Story;
using Nimbrel.StoryMusicDifficultySelect;

namespace Nimbrel.Game.Tests.StoryMode;

/// <summary>The story list's rule, the chapter-end step on fake services and the story song's difficulty choice.</summary>
public sealed class StoryChapterTests
{
    private static StoryEntity Chapter(int id, bool canPlay = true) =>
        new() { RawId = id, LabelName = "chapter" + id, CanPlay = canPlay, TextEntities = [new StoryTextEntity { Title = "第" + id + "話" }] };

    /// <summary>
    /// In the expected text a star marks an unread chapter. With 1 and 2 read, the list gives "1 2
    /// 3*": it includes the first unread chapter and stops there, so 5 stays hidden.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "1*")]
    [InlineData(new[] { 1 }, "1 2*")]
    [InlineData(new[] { 1, 2 }, "1 2 3*")]
    [InlineData(new[] { 1, 2, 3 }, "1 2 3 5*")] // the chapter that cannot be played does not end the list
    [InlineData(new[] { 1, 2, 3, 5 }, "1 2 3 5")]
    [InlineData(new[] { 2 }, "1*")] // a chapter read after the first unread one is not shown
    [InlineData(new[] { 1, 4 }, "1 2*")] // the chapter that cannot be played is never listed, even read
    public void TheListShowsTheChaptersReadUpToTheFirstUnreadOne(int[] read, string expected)
    {
        // Out of id order on purpose, with chapter 4 not playable before the last one.
        var data = new StoryData { StoryEntities = [Chapter(3), Chapter(1), Chapter(4, canPlay: false), Chapter(5), Chapter(2)] };
        var rows = StoryChapterList.Visible(data, id => read.Contains(id.Value));
        Assert.Equal(expected, string.Join(" ", rows.Select(r => r.Entity.RawId + (r.IsRead ? "" : "*"))));
    }

    [Theory]
    [InlineData(StoryReadResult.Success)]
    [InlineData(StoryReadResult.AlreadyRead)]
    public void AReadChapterUnlocksEachLockedSongOnceRunsTheChecksAndOnlyThenShowsTheNotices(StoryReadResult result)
    {
        // Song 1002 is already released and 1007 was played twice, so of the four played songs
        // only 1007 and 1009 are unlocked, in the order they were played.
        var progress = new FakeProgress(result, released: [1002]);
        var outcome = Run(progress, [1007, 1002, 1007, 1009]);

        Assert.Equal([1007, 1009], outcome.Unlocked.Select(m => m.Value));
        // Notices come after the checks have started, so a player who lingers on a notice or
        // leaves during it can't hold back an unlock or a check.
        Assert.Equal(["read 1", "redraw", "release 1007", "release 1009", "checks 1", "notice 1007", "notice 1009"], progress.Events);
    }

    [Fact]
    public void AFailedReadMarkUnlocksNothingRunsNoCheckAndShowsNothingButRedrawsTheList()
    {
        // The redraw still follows a failed read mark, but everything after it is skipped, so the
        // played song stays locked.
        var progress = new FakeProgress(StoryReadResult.Failed);
        var outcome = Run(progress, [1007]);
        Assert.Empty(outcome.Unlocked);
        Assert.Equal(["read 1", "redraw"], progress.Events);
    }

    [Fact]
    public void AChapterWithoutStorySongsShowsNoNoticeButStillRunsTheChecks()
    {
        var progress = new FakeProgress(StoryReadResult.Success);
        Run(progress, []);
        Assert.Equal(["read 1", "redraw", "checks 1"], progress.Events);
    }

    [Fact]
    public void ANoticeThatLeavesTheScreenStopsTheNoticesButNotTheUnlocksOrTheChecks()
    {
        // The first notice turns this flag off, as if the screen had closed. The last argument of
        // RunAsync reads it, so 1009 keeps its unlock but gets no notice.
        var alive = true;
        var progress = new FakeProgress(StoryReadResult.Success) { OnNotice = _ => alive = false };
        var outcome = new StoryChapterEnd(progress).RunAsync(Chapter(1), Songs([1007, 1009]), progress.Redraw, () => alive).GetAwaiter().GetResult();

        Assert.Equal([1007, 1009], outcome.Unlocked.Select(m => m.Value));
        Assert.Equal(["read 1", "redraw", "release 1007", "release 1009", "checks 1", "notice 1007"], progress.Events);
    }

    [Fact]
    public void ANoticeThatFailsIsLoggedAndTheNextOneIsStillShown()
    {
        var progress = new FakeProgress(StoryReadResult.Success) { OnNotice = m => throw new InvalidOperationException("no jacket for " + m) };
        Run(progress, [1007, 1009]);
        Assert.Equal(["notice 1007", "notice 1009"], progress.Events.Where(e => e.StartsWith("notice", StringComparison.Ordinal)));
    }

    [Fact]
    public void NoChapterRunningChangesNothing()
    {
        // With no chapter the result is null and not even the redraw runs, unlike a failed read
        // mark.
        var progress = new FakeProgress(StoryReadResult.Success);
        var outcome = new StoryChapterEnd(progress).RunAsync(null, Songs([1007]), progress.Redraw).GetAwaiter().GetResult();
        Assert.Null(outcome.Result);
        Assert.Empty(progress.Events);
    }

    [Fact]
    public void AChapterThatBrokeOffUnlocksItsPlayedSongsOnceWithoutAReadMarkOrChecksAndShowsTheirNoticesWhenAsked()
    {
        // A broken chapter goes through a separate call that only releases songs and returns the
        // new ones. It shows nothing itself; the caller passes the returned list to
        // ShowNoticesAsync if notices are wanted.
        var progress = new FakeProgress(StoryReadResult.Success, released: [1002]);
        var end = new StoryChapterEnd(progress);
        var unlocked = end.ReleasePlayedOfBrokenChapter(Chapter(1), Songs([1007, 1002, 1007, 1009]));

        Assert.Equal([1007, 1009], unlocked.Select(m => m.Value));
        Assert.Equal(["release 1007", "release 1009"], progress.Events);
        end.ShowNoticesAsync(unlocked).GetAwaiter().GetResult();
        Assert.Equal(["release 1007", "release 1009", "notice 1007", "notice 1009"], progress.Events);

        // No chapter was running: nothing is granted.
        Assert.Empty(new StoryChapterEnd(progress).ReleasePlayedOfBrokenChapter(null, Songs([1011])));
        Assert.DoesNotContain("release 1011", progress.Events);
    }

    /// <summary>
    /// The numbers are chart difficulties. For Professional (3) with charts 1 and 4, chart 4 lies
    /// above the preference, so 1 is chosen; for Beginner (1) with 3 and 4 nothing lies at or below
    /// it, so the lowest, 3, is taken. No charts at all gives None.
    /// </summary>
    [Theory]
    [InlineData(ChartDifficulty.Professional, new[] { 1, 2, 3, 4 }, ChartDifficulty.Professional)]
    [InlineData(ChartDifficulty.Wizard, new[] { 1, 2, 3 }, ChartDifficulty.Professional)] // the song has no Wizard chart
    [InlineData(ChartDifficulty.Professional, new[] { 1, 4 }, ChartDifficulty.Beginner)] // the highest chart not above it
    [InlineData(ChartDifficulty.Beginner, new[] { 3, 4 }, ChartDifficulty.Professional)] // nothing below: the lowest chart
    [InlineData(ChartDifficulty.Skillful, new[] { 2, 5 }, ChartDifficulty.Skillful)]
    [InlineData(ChartDifficulty.Wizard, new int[0], ChartDifficulty.None)]
    public void TheStorySongOpensOnTheOptionsDifficultyOrTheNearestChartTheSongHas(ChartDifficulty preference, int[] charts, ChartDifficulty expected) =>
        Assert.Equal(expected, StoryDifficultyRule.Choose(preference, charts.Select(c => (ChartDifficulty)c)));

    /// <summary>
    /// Runs chapter 1 to its end without a screen check. Blocking on the result works here because
    /// the fake returns finished tasks, and GetResult rethrows a failure unwrapped.
    /// </summary>
    private static StoryChapterEndOutcome Run(FakeProgress progress, int[] played) =>
        new StoryChapterEnd(progress).RunAsync(Chapter(1), Songs(played), progress.Redraw).GetAwaiter().GetResult();

    private static MusicId[] Songs(int[] ids) => ids.Select(i => new MusicId(i)).ToArray();

    /// <summary>
    /// Stands in for the game's progress and writes each effect into Events as a short line.
    /// IsReleased is a question and leaves no entry, so the tests don't depend on how often it is
    /// asked.
    /// </summary>
    private sealed class FakeProgress(StoryReadResult result, int[]? released = null) : IStoryProgress
    {
        private readonly HashSet<int> _released = [.. released ?? []];

        public List<string> Events { get; } = [];

        public Action<MusicId>? OnNotice { get; init; }

        public void Redraw() => Events.Add("redraw");

        public Task<StoryReadResult> ReadAsync(StoryId id)
        {
            Events.Add("read " + id);
            return Task.FromResult(result);
        }

        public bool IsReleased(MusicId musicId) => _released.Contains(musicId.Value);

        public void Release(MusicId musicId)
        {
            // The release is remembered, so a later IsReleased for the same song answers true
            // within the same run.
            _released.Add(musicId.Value);
            Events.Add("release " + musicId.Value);
        }

        public void StartChecks(StoryId readStoryId) => Events.Add("checks " + readStoryId);

        public Task ShowUnlockAsync(MusicId musicId)
        {
            // The event is recorded before the callback runs, so a notice that throws still counts
            // as attempted. The method isn't async, so the exception leaves the call directly and
            // not through a failed task.
            Events.Add("notice " + musicId.Value);
            OnNotice?.Invoke(musicId);
            return Task.CompletedTask;
        }
    }
}
