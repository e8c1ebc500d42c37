/*
 * Drives the difficulty select that a story opens before its song, in the running game. Enter does
 * the shared work: it writes the charts and the preferred difficulty, replaces the loading route
 * with a recorder, boots, and goes to the screen through the router rather than through a story.
 * The tests then act on the presenter or the play button and check the selection, the stored
 * option or the recorded play.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.Story;
using Nimbrel.StoryMusicDifficultySelect;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>
/// The story song's difficulty select in the booted game: it offers the song's enabled charts only, opens on the
/// options' difficulty or the nearest chart below it, has no way back, and plays as a story play with the label.
/// </summary>
public sealed class StoryMusicDifficultySelectScreenTests : ScreenFixture
{
    /// <summary>
    /// Filled by the replaced loading route in place of starting the song, so a test can inspect
    /// what would have been played.
    /// </summary>
    private readonly List<RhythmGameLoadingEntry> _plays = [];

    private StoryMusicDifficultySelectPresenter Presenter => SceneLoader.ResolvePresenter<StoryMusicDifficultySelectPresenter>();

    private StoryMusicDifficultySelectView View =>
        SceneManager.FindObjectOfType<StoryMusicDifficultySelectView>() ?? throw new InvalidOperationException("no difficulty select");

    /// <summary>
    /// The table, the preference and the route are all set before StartGame; a route changed after
    /// the boot would not be picked up.
    /// </summary>
    private void Enter(ChartDifficulty preference, string? label)
    {
        // Song 1 has a Beginner and a Wizard chart; its Skillful chart is switched off.
        Content.WriteTable("ChartMaster", "101,true,1,1,30,Ill,Notes,,", "102,false,1,2,60,Ill,Notes,,", "104,true,1,4,120,Ill,Notes,,");
        Preferences.SetInt(StoryOptionModel.ChartDifficultyKey, (int)preference);
        ChangeRoutes(routes => routes.Replace(Routes.RhythmGameLoading, entry =>
        {
            _plays.Add(entry);
            return Task.CompletedTask;
        }));
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        var going = LifetimeScope.Root.Resolve<IScreenRouter>().GoAsync(Routes.StoryMusicDifficultySelect, new StoryMusicDifficultySelectEntry(new MusicId(1), label));
        Run(() => going.IsCompleted);
        // Run waits only for completion, and a failed task is completed too. Checking the
        // exception here shows the real cause instead of a timeout in the next wait.
        Assert.Null(going.Exception);
        Run(() => ActiveScene == "StoryMusicDifficultySelect" && !InputBlocker.IsBlock);
    }

    [Theory]
    [InlineData(ChartDifficulty.Beginner, ChartDifficulty.Beginner)]
    [InlineData(ChartDifficulty.Skillful, ChartDifficulty.Beginner)] // switched off: the chart below it
    [InlineData(ChartDifficulty.Professional, ChartDifficulty.Beginner)] // the song has none: the chart below it
    [InlineData(ChartDifficulty.Wizard, ChartDifficulty.Wizard)]
    public void ItOffersTheEnabledChartsAndOpensOnTheOptionsDifficultyOrTheChartBelowIt(ChartDifficulty preference, ChartDifficulty selected)
    {
        // With charts for Beginner and Wizard only, Professional falls back to Beginner: the
        // search goes downwards, even though a harder chart exists.
        Enter(preference, "after");
        Assert.Equal([ChartDifficulty.Beginner, ChartDifficulty.Wizard], Presenter.Charts.Select(c => c.Difficulty));
        Assert.Equal(selected, Presenter.SelectedDifficulty);
        Assert.Equal(StoryMusicDifficultySelectPresenter.HeaderTitle, Header.Instance!.Title);
        Assert.False(Header.Instance.BackButton.GameObject.ActiveInHierarchy, "no way back");
        Assert.Equal("Song", View.TitleText.Text);
    }

    [Fact]
    public void ADifficultyTheSongLacksCannotBeChosenAndTheChoiceIsNotWrittenToTheOptions()
    {
        Enter(ChartDifficulty.Beginner, "after");
        // A choice without an enabled chart is ignored and the earlier selection stays.
        Presenter.Select(ChartDifficulty.Skillful);
        Assert.Equal(ChartDifficulty.Beginner, Presenter.SelectedDifficulty);
        Presenter.Select(ChartDifficulty.Wizard);
        Assert.Equal(ChartDifficulty.Wizard, Presenter.SelectedDifficulty);
        // A fresh option model reads the stored preference, which is still Beginner although
        // Wizard is selected on the screen.
        Assert.Equal(ChartDifficulty.Beginner, new StoryOptionModel().ChartDifficulty);
    }

    [Theory]
    [InlineData("after")]
    [InlineData(null)]
    public void PlayStartsAStoryPlayOfTheChosenChartCarryingTheLabel(string? label)
    {
        Enter(ChartDifficulty.Wizard, label);
        Tap(View.PlayButton);
        Run(() => _plays.Count == 1);
        var option = Assert.IsType<StoryRhythmGamePlayOption>(_plays[0].PlayOption);
        // 104 is the id of the Wizard chart's row. The label must arrive unchanged, and a missing
        // one must stay null.
        Assert.Equal((104, label), (option.GetChartModel().ChartMaster.Id.Value, option.NextStoryLabel));
    }
}
