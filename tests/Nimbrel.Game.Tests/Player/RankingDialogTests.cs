/*
 * Opens the rate and score ranking dialogs in a headless scene over the fake backend and checks
 * what their widgets show. The constructor boots the game's services with one song and three
 * charts, replacing the profile screen with a recorder. A typical test fills a leaderboard with
 * Board, opens a dialog, calls Initialize and then ShowAsync, whose task is kept rather than
 * waited for because it ends when the dialog is closed. It then runs Loading to its end, reads the
 * cells, presses the close button and finally runs the kept task.
 */
using Autofac;
using Nimbrel.AssetLoader;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Player;

public sealed class RankingDialogTests : IDisposable
{
    /// <summary>The profile screen as the root scope hands it to the ranking: it notes who was opened, and whether under the block.</summary>
    private sealed class RecordingProfiles(List<(string Id, bool Blocked)> opened) : IFriendProfileEntry
    {
        public Task OpenAsync(string backendPlayerId)
        {
            // The block state is read at the moment of the call, which lets a test prove that
            // input was already blocked when the profile was opened.
            opened.Add((backendPlayerId, InputBlocker.IsBlock));
            return Task.CompletedTask;
        }
    }

    private readonly ProgressFixture _f = new();
    /// <summary>
    /// Handed to the recorder at registration, so the tests see its entries by reading this same
    /// list.
    /// </summary>
    private readonly List<(string Id, bool Blocked)> _openedProfiles = new();

    /// <summary>
    /// Chart 1203 is the Professional case that has no score ranking, while 1204 and 1205 each have
    /// a board. The tables are written before Boot because Boot loads them.
    /// </summary>
    public RankingDialogTests()
    {
        // Icons come at once: a picture arriving after the test would be handed to frames that no longer run.
        _f.Songs((12, MusicReleaseType.Default, 0))
            .Charts((1203, 12, ChartDifficulty.Professional, 90), (1204, 12, ChartDifficulty.Wizard, 125), (1205, 12, ChartDifficulty.Boundary, 140))
            .Table("AchievementMaster", "1,true,Starter,false,false,,First,Second,Third,,")
            .Boot(services: b => b.RegisterInstance(new RecordingProfiles(_openedProfiles)).As<IFriendProfileEntry>());
        _f.Player.SignedUpAccount();
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Id and name are set on both the entry and its profile. A null card stands for a player who
    /// has none, and the position is left for Board to fill in.
    /// </summary>
    private static PlayerLeaderboardEntry Entry(string id, string name, int value, string? card) => new()
    {
        BackendPlayerId = id,
        DisplayName = name,
        StatValue = value,
        Profile = new PlayerProfileModel { PlayerId = id, DisplayName = name, AvatarUrl = card },
    };

    /// <summary>
    /// Positions count from zero in argument order and nothing is sorted here, so callers must list
    /// the best player first. The dialogs show position 0 as "1".
    /// </summary>
    private void Board(string name, params PlayerLeaderboardEntry[] entries)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i].Position = i;
        }

        _f.Backend.Leaderboards[name] = [.. entries];
    }

    private T Open<T>() where T : DialogContentBaseBase, IOwnDialogTemplate => _f.Host.Run(DialogCreator.CreateWithOwnTemplateAsync<T>());

    /// <summary>
    /// Gathers all charts of the song by difficulty, as the song list would hold them, and selects
    /// the given one; two charts of one difficulty would make ToDictionary throw.
    /// </summary>
    private static MusicSelectChartEntity Entity(int chart)
    {
        var master = ChartMaster.Get(new ChartId(chart));
        var charts = ChartMaster.GetByMusicId(master.MusicId).ToDictionary(c => c.Difficulty, c => new ChartViewModel(c, EmptyRhythmGameSaveData.Instance));
        return new MusicSelectChartEntity(MusicMaster.Get(master.MusicId), charts[master.Difficulty], charts, JacketSprite.CreateDummy(master.MusicId, null),
            false, false, ChartDifficulty.Wizard, false);
    }

    [Fact]
    public void TheRateRankingShowsItsRowsMarksTheOwnOneAndOpensAPressedPlayersProfile()
    {
        // The three cards cover a valid one, where 1510 is shown as 15.10, a missing one, and JSON
        // cut off in the middle. The last two must both keep their row and show 00.00.
        Board("RATE",
            Entry("P-top", "Top", 1510, new BackendAvatarUrl(Rate.FromX100Int(1510), 1, 3, 1, []).ToJson()),
            Entry("P-me", "Me", 1200, null),
            Entry("P-bad", "Bad", 900, "{\"rate\":"));
        var opened = _openedProfiles;
        var dialog = Open<DialogRateRankingContent>();
        dialog.Initialize("P-me");
        var shown = dialog.ShowAsync();
        _f.Host.Run(dialog.Loading);
        _f.Host.StepFrames(2);

        // Sorted by index so that the comparison does not depend on the order in which the list
        // holds its cells.
        var cells = dialog.ScrollView.List.VisibleCells.OrderBy(c => c.Index).Select(c => (RateRankingCellView)c.Cell).ToList();
        Assert.Equal([("1", "Top", "15.10", false), ("2", "Me", "00.00", true), ("3", "Bad", "00.00", false)],
            cells.Select(c => (c.PositionText.Text, c.UserNameText.Text, c.RateText.Text.Text, c.OwnShadow.Enabled)));
        Assert.False(dialog.ScrollView.Loading.ActiveSelf || dialog.ScrollView.Empty.ActiveSelf);

        cells[0].Button.Click();
        _f.Host.StepFrames(2);
        Assert.Equal([("P-top", true)], opened);

        dialog.CloseButton.Click();
        _f.Host.Run(shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyBoardShowsItsEmptyMarkAndAFailedOneStaysLoadingAndCanBeClosed(bool fails)
    {
        // No board is filled in either case; the flag decides only whether the leaderboard request
        // fails.
        _f.Backend.FailWhen = name => fails && name == nameof(FakeBackend.GetLeaderboardAsync);
        var dialog = Open<DialogRateRankingContent>();
        dialog.Initialize(null);
        var shown = dialog.ShowAsync();
        _f.Host.Run(dialog.Loading);

        // Loading finishes even when the request fails, but the loading mark then stays on, so a
        // failure is not mistaken for an empty board.
        Assert.Equal((fails, !fails), (dialog.ScrollView.Loading.ActiveSelf, dialog.ScrollView.Empty.ActiveSelf));
        dialog.CloseButton.Click();
        _f.Host.Run(shown);
    }

    /// <summary>
    /// The board name differs by difficulty: the Wizard chart 1204 uses its song id 12 padded to
    /// four digits, the Boundary chart 1205 its own id padded to six. Their levels, stored as 125
    /// and 140, read "12" and "XIV".
    /// </summary>
    [Theory]
    [InlineData(1204, "12", "SCORE_0012", "Wizard")]
    [InlineData(1205, "XIV", "SCORE_001205", "Boundary")]
    public void TheScoreRankingOfAChartShowsItsHeadingAndItsBoard(int chart, string level, string board, string noticeWord)
    {
        Board(board,
            Entry("P-me", "Me", 9_997_345, new BackendAvatarUrl(Rate.FromX100Int(1234), 1, 2, 1, []).ToJson()),
            Entry("P-two", "Two", 9_000_000, null));
        using var entity = Entity(chart);
        var dialog = Open<DialogScoreRankingContent>();
        dialog.Initialize(entity.MusicMaster, entity.ChartMaster, entity.Jacket, "P-me");
        var shown = dialog.ShowAsync();
        _f.Host.Run(dialog.Loading);
        _f.Host.StepFrames(2);

        Assert.Equal(("Song12", level, "1000000.0"), (dialog.MusicNameText.Text, dialog.LevelText.Text, dialog.MaxScoreText.Text));
        Assert.Contains(noticeWord, dialog.NoticeText.Text, StringComparison.Ordinal);
        var cells = dialog.ScrollView.List.VisibleCells.OrderBy(c => c.Index).Select(c => (ScoreRankingCellView)c.Cell).ToList();
        // Scores are kept in tenths, so 9,997,345 is shown as 999734.5.
        Assert.Equal([("1", "999734.5", true), ("2", "900000.0", false)], cells.Select(c => (c.PositionText.Text, c.ScoreText.Text, c.OwnShadow.Enabled)));
        // The card carries rarity 2, which picks "Second" from the names First, Second and Third
        // in the achievement row.
        Assert.Equal(("Me", "12.34", 2, "Second"),
            (cells[0].UserHeader.UserNameText.Text, cells[0].UserHeader.RateText.Text.Text, cells[0].UserHeader.ShownRarity, cells[0].UserHeader.AchievementText.Text.Text));
        dialog.CloseButton.Click();
        _f.Host.Run(shown);
    }

    [Fact]
    public void AChartBelowWizardHasNoScoreRanking()
    {
        using var entity = Entity(1203);
        var dialog = Open<DialogScoreRankingContent>();

        // The refusal comes straight from Initialize, before any leaderboard request is made.
        var error = Assert.Throws<ArgumentException>(() => dialog.Initialize(entity.MusicMaster, entity.ChartMaster, entity.Jacket, null));
        Assert.StartsWith("Invalid difficulty: Professional", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(nameof(FakeBackend.GetLeaderboardAsync), _f.Backend.Calls);
        // This dialog was never shown, so there is no close step to remove it and the test
        // destroys it itself.
        GameObject.Destroy(dialog.GameObject);
    }
}
