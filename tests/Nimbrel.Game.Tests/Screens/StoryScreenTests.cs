using System.Text;
using Autofac;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.Story;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>
/// The story screen in the booted game on a small story: a chapter read in the engine to its end, its way out to a
/// story song and back, and a chapter whose file cannot be read.
/// </summary>
public sealed class StoryScreenTests : ScreenFixture
{
    private const string Columns = "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText\n";
    private readonly List<StoryMusicDifficultySelectEntry> _songs = [];

    private StoryView View => SceneManager.FindObjectOfType<StoryView>() ?? throw new InvalidOperationException("no story screen");

    private StoryPresenter Presenter => SceneLoader.ResolvePresenter<StoryPresenter>();

    private static StoryService Stories => LifetimeScope.Root.Resolve<StoryService>();

    private void WriteStory(string chapterOne, params string[] files)
    {
        Content.WriteResource(StoryData.Key, """
            { "chapterFiles": [FILES], "stories": [
              { "id": 1, "labelName": "one", "texts": [{ "title": "第一話" }] },
              { "id": 2, "labelName": "two", "texts": [{ "title": "第二話" }] } ] }
            """.Replace("FILES", string.Join(",", files.Select(f => "\"" + f + "\"")), StringComparison.Ordinal));
        Content.WriteData("one.tsv", Content.Crypto.Encrypt(Encoding.UTF8.GetBytes(Columns + chapterOne)));
        Content.WriteData("two.tsv", Content.Crypto.Encrypt(Encoding.UTF8.GetBytes(Columns + "*two\n\tユイ\t\t\t\t\t\t二話\nEnd\n")));
    }

    private void EnterStory()
    {
        ChangeRoutes(routes => routes.Replace(Routes.StoryMusicDifficultySelect, entry =>
        {
            _songs.Add(entry);
            return Task.CompletedTask;
        }));
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        Assert.True(Home.StoryButton.Interactable);
        Tap(Home.StoryButton);
        Run(() => ActiveScene == "Story" && !InputBlocker.IsBlock);
        Assert.Equal(StoryPresenter.HeaderTitle, Header.Instance!.Title);
    }

    private void ReadPage()
    {
        Run(() => Presenter.Current is { } s && s.Engine.VisibleCharacters > 0);
        Tap(Presenter.Current!.Window.TapArea); // the whole page
        Tap(Presenter.Current!.Window.TapArea); // the next one
        Host.StepFrames(2);
    }

    [Fact]
    public void AChapterReadToItsEndWhoseReadMarkCannotBeWrittenStaysTheLastUnreadRow()
    {
        WriteStory("*one\nPlace\t音楽部の部室\n\tユイ\t\t\t\t\t\tおはよう\nEnd\n", "one.tsv", "two.tsv");
        EnterStory();
        Assert.Equal(["第一話"], View.Items.Select(i => i.Title.Text));
        Assert.True(View.Items[0].UnreadIcon.ActiveSelf);

        Tap(View.Items[0].PlayButton);
        Run(() => Presenter.Current is { } s && s.Engine.VisibleCharacters > 0 && !InputBlocker.IsBlock);
        Assert.Equal("音楽部の部室", Presenter.Current!.PlaceText.Text);
        Assert.True(Presenter.Current.PlaceWindow.ActiveSelf);
        ReadPage();

        Run(() => Presenter.ChapterEnd is { IsCompleted: true });
        // No backend answers in this fixture: the mark is not written, so nothing is granted and the list stays.
        Assert.Null(Presenter.Current);
        Assert.Equal(StoryReadResult.Failed, Presenter.ChapterEnd!.Result.Result);
        Assert.False(Stories.IsRead(new StoryId(1)));
        Assert.Equal(["第一話"], View.Items.Select(i => i.Title.Text));
        Assert.True(View.Items[0].UnreadIcon.ActiveSelf);
        Assert.Null(StoryContext.CurrentStoryEntity);
        Assert.Equal(StoryPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.False(InputBlocker.IsBlock);
    }

    [Fact]
    public void TheTuningOptionsReadNextStoryActionEndsTheOpenScreensNextUnreadChapter()
    {
        WriteStory("*one\n\tユイ\t\t\t\t\t\tおはよう\nEnd\n", "one.tsv", "two.tsv");
        EnterStory();
        Assert.Null(Presenter.ChapterEnd);

        Nimbrel.DebugOption.TuningOptions.Current.ReadNextStory();
        Run(() => Presenter.ChapterEnd is { IsCompleted: true });

        // The chapter's end step ran for the first unread chapter without it being read (its mark is then sent).
        Assert.Null(Presenter.Current);
        Assert.False(InputBlocker.IsBlock);
    }

    [Fact]
    public void AStorySongLeavesWithTheLabelAndTheResultsNextStoryResumesTheChapterThereAndUnlocksItAtTheEnd()
    {
        var progress = new RecordingProgress();
        OverrideScene<StoryLifetimeScope>(b => b.RegisterInstance(progress).As<IStoryProgress>());
        WriteStory("*one\n\tユイ\t\t\t\t\t\t一曲どうぞ\nStoryMusicPlay\t1\tafter\n\tユイ\t\t\t\t\t\t演奏できなかった\nEnd\n*after\n\tユイ\t\t\t\t\t\tおかえり\nEnd\n", "one.tsv");
        EnterStory();
        Tap(View.Items[0].PlayButton);
        ReadPage();
        Run(() => _songs.Count == 1);

        Assert.Equal(new StoryMusicDifficultySelectEntry(new MusicId(1), "after"), _songs[0]);
        Assert.Equal([new MusicId(1)], StoryContext.PlayedMusicIds);

        // The song is over: the result's next story comes back with the label.
        ClearRoutesAndGo(new StoryEntry(PlayBgm: false, "after"));
        Run(() => Presenter.Current is { } s && s.Engine.VisibleCharacters > 0);
        Assert.Equal("おかえり", Presenter.Current!.Engine.CurrentRow?.Get("Text"));
        ReadPage();
        Run(() => Presenter.ChapterEnd is { IsCompleted: true });
        Assert.Equal(["read 1", "release 1", "checks 1", "notice 1"], progress.Events);
        Assert.Empty(StoryContext.PlayedMusicIds);
    }

    [Theory]
    [InlineData("gone", false, StoryPresenter.BootFailedMessage)] // the result comes back with a label the chapter no longer has
    [InlineData("after", true, StoryPresenter.BootFailedMessage)] // the chapter's file was damaged while the song played
    [InlineData("broken", false, StoryPresenter.ScenarioFailedMessage)] // the chapter goes on, then jumps to a label it lacks
    public void AChapterThatCannotGoOnAfterItsStorySongStillUnlocksTheSongItPlayed(string label, bool damage, string message)
    {
        var progress = new RecordingProgress();
        OverrideScene<StoryLifetimeScope>(b => b.RegisterInstance(progress).As<IStoryProgress>());
        WriteStory("*one\n\tユイ\t\t\t\t\t\t一曲どうぞ\nStoryMusicPlay\t1\tafter\nEnd\n*after\n\tユイ\t\t\t\t\t\tおかえり\nEnd\n*broken\nJump\tnowhere\nEnd\n", "one.tsv");
        EnterStory();
        Tap(View.Items[0].PlayButton);
        ReadPage();
        Run(() => _songs.Count == 1);
        if (damage)
        {
            File.AppendAllText(Path.Combine(Content.Root, "data", "one.tsv"), "x");
        }

        ClearRoutesAndGo(new StoryEntry(PlayBgm: false, label));
        var dialog = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(message, MessageOf(dialog));
        // Unlocked before the message: leaving the screen now loses nothing. No read mark, no chapter checks.
        Assert.Equal(["release 1"], progress.Events);
        Assert.Null(StoryContext.CurrentStoryEntity);
        Assert.Empty(StoryContext.PlayedMusicIds);

        Tap(OkOf(dialog));
        Run(() => progress.Events.Count == 2 && !InputBlocker.IsBlock);
        Assert.Equal(["release 1", "notice 1"], progress.Events);
        Assert.Null(Presenter.Current);
        Assert.Equal(["第一話"], View.Items.Select(i => i.Title.Text));
    }

    [Theory]
    [InlineData("missing.tsv")] // the chapter's file is not in the content
    [InlineData("damaged.tsv")] // its bytes do not match the content's checksum
    public void AChapterThatCannotBootFadesBackWithAMessageAndReleasesTheInput(string file)
    {
        WriteStory("*one\nEnd\n", file);
        Content.WriteData("damaged.tsv", Content.Crypto.Encrypt(Encoding.UTF8.GetBytes(Columns + "*one\nEnd\n")));
        File.AppendAllText(Path.Combine(Content.Root, "data", "damaged.tsv"), "x");
        EnterStory();
        Tap(View.Items[0].PlayButton);

        var message = WaitForDialog<DialogSimpleContent>();
        Assert.Equal(StoryPresenter.BootFailedMessage, MessageOf(message));
        Assert.Null(Presenter.Current);
        Assert.False(Fader.Instance.IsShown);
        Assert.Null(StoryContext.CurrentStoryEntity);
        Tap(OkOf(message));
        WaitForNoDialog();
        Run(() => !InputBlocker.IsBlock);
        Assert.True(Header.Instance!.GameObject.ActiveSelf);
        Assert.Equal(["第一話"], View.Items.Select(i => i.Title.Text));

        // The list answers again.
        Tap(View.Items[0].PlayButton);
        Assert.Equal(StoryPresenter.BootFailedMessage, MessageOf(WaitForDialog<DialogSimpleContent>()));
    }

    private void ClearRoutesAndGo(StoryEntry entry)
    {
        // The song's screens stand between: the story scene is gone before the result comes back to it.
        var router = LifetimeScope.Root.Resolve<IScreenRouter>();
        var away = router.GoAsync(Routes.Home);
        Run(() => away.IsCompleted);
        var going = router.GoAsync(Routes.Story, entry);
        Run(() => going.IsCompleted);
        Assert.Null(going.Exception);
    }

    private sealed class RecordingProgress : IStoryProgress
    {
        public List<string> Events { get; } = [];

        public Task<StoryReadResult> ReadAsync(StoryId id)
        {
            Events.Add("read " + id);
            return Task.FromResult(StoryReadResult.Success);
        }

        public bool IsReleased(MusicId musicId) => Events.Contains("release " + musicId);

        public void Release(MusicId musicId) => Events.Add("release " + musicId);

        public void StartChecks(StoryId readStoryId) => Events.Add("checks " + readStoryId);

        public Task ShowUnlockAsync(MusicId musicId)
        {
            Events.Add("notice " + musicId);
            return Task.CompletedTask;
        }
    }
}
