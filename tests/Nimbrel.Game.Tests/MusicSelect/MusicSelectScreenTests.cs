/*
 * Runs the music select screen in a headless host and checks what a player would notice: list
 * movement, sounds, dialogs, button states and the screen each button leads to. A test writes its
 * songs, packs, records and saved preferences through the shared fixture, and only then opens the
 * screen, which reads them while it initializes. Input is given as pointer presses, button clicks
 * or direct model changes, and its effects appear as the test steps frames or audio. Routes to the
 * loading screens and the shop are replaced by recorders, so a test reads the recorded entries and
 * the music select screen stays up.
 */
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class MusicSelectScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the fixture and both recording
    /// lists start fresh every time.
    /// </summary>
    private readonly MusicSelectFixture _f = new();
    /// <summary>
    /// Movie tells which of the two loading routes was taken; the entry itself is the same type for
    /// both.
    /// </summary>
    private readonly List<(RhythmGamePlayOption Option, bool Movie)> _plays = new();
    private readonly List<(ShopEntry Entry, bool Blocked)> _shops = new();
    public MusicSelectScreenTests()
    {
        // A play goes to the loading screen, a song's first play to the one with the release movie.
        _f.Routes.Replace(Routes.RhythmGameLoading, entry => Played(entry, false));
        _f.Routes.Replace(Routes.MovieLoading, entry => Played(entry, true));
        _f.Routes.Replace(Routes.Shop, entry =>
        {
            // The block state is captured at the moment of navigation, because it is lifted again
            // by the time a test can look.
            _shops.Add((entry, InputBlocker.IsBlock));
            return Task.CompletedTask;
        });
        // The sheets are written before a test opens the screen, so the files are there when the
        // sound players look for them.
        _f.Sheet(SoundService.CommonSeCueSheetName, nameof(CommonSe.nimb_choice_single), nameof(CommonSe.nimb_load_move));
        _f.Sheet(MusicSelectPresenter.UnknownBgmCueSheet, "music");
        foreach (var song in new[] { 1001, 1002, 1003, 1004, 1005 })
        {
            // The name has to match the cue sheet column the fixture writes for a song, "M" plus
            // its id: song 1001 previews from M1001.
            _f.Sheet("M" + song, "preview");
        }
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Completes at once without changing scene, which lets one test start a second play from the
    /// same screen.
    /// </summary>
    private Task Played(RhythmGameLoadingEntry entry, bool movie)
    {
        _plays.Add((entry.PlayOption, movie));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Enters the screen. Dispose it before the test returns: the screen's button subscriptions run on the test
    /// runner's context, which waits for them.
    /// </summary>
    private Screen Open(MusicId? song = null)
    {
        // The common sounds are loaded first, so that a selection made right after opening can
        // already be heard and counted.
        _f.Host.Run(SoundService.CommonSePlayer.WaitForLoadAsync());
        var view = _f.View();
        var presenter = _f.Presenter(view);
        // Model exists only once initialization has run, which is why the null-forgiving read
        // below comes last.
        _f.Host.Run(presenter.InitializeAsync(song));
        presenter.OnLoaded();
        // Lets the opening work finish, so a test starts from a screen at rest.
        _f.Host.StepFrames(40);
        return new Screen(presenter, view, presenter.Model!);
    }

    private sealed record Screen(MusicSelectPresenter Presenter, MusicSelectView View, MusicSelectModel Model) : IDisposable
    {
        /// <summary>
        /// Disposes the presenter only; the view stays in the scene until the host goes. A test may
        /// call this early and have its using call it again, so the presenter has to accept a
        /// second call.
        /// </summary>
        public void Dispose() => Presenter.Dispose();
    }

    /// <summary>
    /// Changes the selection through the model, as if a row had been picked, then gives the view
    /// and sounds three frames to follow. The chart id is song x 100 + difficulty, so 100201 is
    /// song 1002 on Beginner.
    /// </summary>
    private void Choose(MusicSelectModel model, int chart)
    {
        model.SetCurrentChart(model.AllChartMap[new ChartId(chart)]);
        _f.Host.StepFrames(3);
    }

    /// <summary>
    /// A running total of starts on the common sound player, not a count since the last check: two
    /// new songs read as 2.
    /// </summary>
    private static int SelectionSounds => SoundService.CommonSePlayer.Player.StartCount;

    /// <summary>
    /// Null when no such component is in the scene, which tests use to see that a dialog has closed
    /// or never came.
    /// </summary>
    private static T? Dialog<T>() where T : Component => SceneManager.FindObjectOfType<T>();

    [Fact]
    public void ADragOnTheScreenIsFollowedAndAFlickGlidesOnAndSnapsDespiteTheSelectionsOnTheWay()
    {
        _f.Install(Enumerable.Range(0, 40).Select(static i => new Song(1001 + i, SortIndex: i)).ToArray());
        using var screen = Open();
        var list = screen.View.ScrollView;
        // Presses 300 px to the right of the list's apex. The host has the design size, so these
        // offsets are screen pixels.
        var start = list.RectTransform.GetScreenRect().Position + list.Apex + new Vector2(300f, 0f);
        var from = list.Scroller.Position.Y;
        _f.Host.Input.Press(0, start);
        // The press gets a frame of its own, so the moves that follow are seen as a drag from this
        // point.
        _f.Host.Step();

        // 600 px in 20 frames: selections are made (and answered by the screen) while the finger still moves.
        for (var i = 1; i <= 20; i++)
        {
            // Each position is measured from the start, 30 px further up per frame: 30, 60 and so
            // on to 600.
            _f.Host.Input.Move(0, start - new Vector2(0f, 30f * i));
            _f.Host.Step();
        }

        // Taken before the release, to separate the distance dragged by the finger from the
        // distance glided afterwards.
        var released = list.Scroller.Position.Y;
        Assert.True(released - from > MusicSelectLayout.RowStride * 4, $"the list followed the finger {released - from} px");
        _f.Host.Input.Release(0);
        _f.Host.StepFrames(240);

        var end = list.Scroller.Position.Y;
        var row = list.Context.SelectedIndex;
        Assert.True(end - released > MusicSelectLayout.RowStride * 2, $"the flick glided {end - released} px");
        // At rest the list must stand exactly on the selected row, to one decimal, and not between
        // two rows.
        Assert.Equal(list.Scroller.RowPosition(row), end, 1);
        Assert.Equal(list.Items[row].Id, screen.Model.CurrentChart.CurrentValue!.Id);
    }

    [Fact]
    public void ANewSongSoundsOnceAndSwitchesThePreviewAMaskedSongPlaysTheMenuMusicAndADifficultyPlaysNothing()
    {
        _f.Install(new Song(1001), new Song(1002), new Song(1003, MusicReleaseType.Story));
        using var screen = Open();
        var (presenter, _, model) = screen;
        var preview = presenter.PreviewPlayer!.Player;
        Settle();
        Assert.Equal(0, SelectionSounds);
        Assert.Equal(Playing, preview.Status);
        Assert.Contains(_f.LogLines, l => l.EndsWith("song 1001: preview M1001", StringComparison.Ordinal));

        Choose(model, 100201);
        Assert.Equal(1, SelectionSounds);
        Assert.Contains(_f.LogLines, l => l.EndsWith("song 1002: preview M1002", StringComparison.Ordinal));
        Settle();
        // Read after settling, so that a start delayed by the fade is already in the count.
        var starts = preview.StartCount;

        // Same song, next difficulty: neither the selection sound nor the preview may start again.
        Choose(model, 100202);
        Assert.Equal((1, starts), (SelectionSounds, preview.StartCount));

        // Song 1003 is of the Story type and not released, so it is masked and the menu music
        // replaces its preview.
        Choose(model, 100301);
        Settle();
        Assert.Equal(2, SelectionSounds);
        Assert.Equal((MusicSelectPresenter.UnknownBgmCueSheet, 0), SoundService.BgmPlayer.CurrentCue);
        Assert.Equal(Playing, SoundService.BgmPlayer.Player.Status);
        Assert.NotEqual(Playing, preview.Status);

        Choose(model, 100101);
        Settle();
        Assert.NotEqual(Playing, SoundService.BgmPlayer.Player.Status);
        Assert.Equal(Playing, preview.Status);
    }

    [Fact]
    public void APreviewThatArrivesAfterAMaskedSongWasChosenDoesNotStayOn()
    {
        _f.Install(new Song(1001), new Song(1002), new Song(1003, MusicReleaseType.Story));
        using var screen = Open();
        var (presenter, _, model) = screen;
        Settle();

        // The next preview loads in the background; before it arrives the player moves on to a masked song.
        Sound.AudioMiddlewareUtility.Loader = new Engine.Audio.CueSheetLoader(Engine.Audio.CueSheetLoader.ContentFolderResolver(() => _f.Content.Root));
        // No frame is stepped between the two selections, so the first preview cannot arrive
        // before the masked song is chosen.
        model.SetCurrentChart(model.AllChartMap[new ChartId(100201)]);
        model.SetCurrentChart(model.AllChartMap[new ChartId(100301)]);
        // Both decodes run on workers: wait for them in real time (a loaded machine may take a while), so nothing the
        // screen started is still on its way when the test ends.
        var loader = Sound.AudioMiddlewareUtility.Loader;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Sleeping gives the workers real time and stepping lets the main thread take up their
        // results. After 20 seconds the loop gives up, and the assertion below reports a preview
        // that never loaded.
        while (!(loader.IsLoaded("M1002") && loader.IsLoaded(MusicSelectPresenter.UnknownBgmCueSheet)) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            _f.Host.Step();
        }

        Assert.True(loader.IsLoaded("M1002"), "the preview never loaded");
        // The late preview gets time to start, if it were going to, before its status is checked.
        Settle();
        Assert.NotEqual(Playing, presenter.PreviewPlayer!.Player.Status);
    }

    [Theory]
    [InlineData("close button", false)]
    [InlineData("back key", false)]
    [InlineData("click outside", false)]
    [InlineData("click on the panel", true)]
    public void TheFolderPanelClosesWithoutChoosing(string how, bool staysOpen)
    {
        _f.Install(new Song(1001), new Song(1002));
        using var screen = Open();
        var (_, view, model) = screen;
        var folders = view.FolderSelector;
        var before = model.CurrentFilterType;
        var chosen = 0;
        // Counts selections as well as comparing the filter, since choosing the current folder
        // again would leave the filter unchanged.
        using var subscription = view.OnFolderSelected.Subscribe(_ => chosen++);
        folders.OpenButton.Click();
        _f.Host.StepFrames(2);
        Assert.True(folders.IsOpen);

        // The panel is found as the close button's parent, and its rectangle is read while it is
        // still open.
        var panel = folders.CloseButton!.Transform.Parent!.GameObject.RectTransform.GetScreenRect();
        switch (how)
        {
            case "close button":
                folders.CloseButton.Click();
                break;
            case "back key":
                // The key is held for one frame and then let go, so it is not still down in the
                // frames that follow.
                _f.Host.Input.SetKey(Key.Escape, true);
                _f.Host.Step();
                _f.Host.Input.SetKey(Key.Escape, false);
                break;
            case "click outside":
                // Y grows downward, so this is 40 px below the panel's bottom edge: a panel at Y
                // 100 and 800 high is tapped at 940. The default case taps 40 px inside its top
                // edge, at 140.
                TapAt(new Vector2(panel.X + (panel.Width / 2f), panel.Y + panel.Height + 40f));
                break;
            default:
                TapAt(new Vector2(panel.X + (panel.Width / 2f), panel.Y + 40f));
                break;
        }

        _f.Host.StepFrames(2);
        Assert.Equal(staysOpen, folders.IsOpen);
        Assert.Equal((before, 0), (model.CurrentFilterType, chosen));
        Assert.Empty(_plays);
    }

    [Fact]
    public void TheBoundaryToggleLeavesTheJacketsLetteringAlongItsLowerEdgeUncovered()
    {
        _f.Install(new Song(1001));
        using var screen = Open();
        var info = screen.View.MusicInfoView;
        var toggle = info.BoundaryToggle.RectTransform.GetScreenRect();
        var jacket = info.JacketImage.RectTransform.GetScreenRect();

        // The jacket artwork letters its title and artist in its lowest third.
        var lettering = new RectF(jacket.X, jacket.Y + (jacket.Height * 0.62f), jacket.Width, jacket.Height * 0.38f);
        // The band checked is the lower 38% of the jacket: on one 500 px high, from 310 px down to
        // 500 px.
        Assert.False(toggle.Overlaps(lettering), $"the toggle ({toggle}) covers the jacket's lettering ({lettering})");
        Assert.True(toggle.X >= 0 && toggle.Y >= 0, "the toggle is cut: " + toggle);
    }

    /// <summary>
    /// Press and release fall in separate frames; in a single frame the press might not be seen at
    /// all.
    /// </summary>
    private void TapAt(Vector2 point)
    {
        _f.Host.Input.Press(0, point);
        _f.Host.Step();
        _f.Host.Input.Release(0);
        _f.Host.Step();
    }

    private const Engine.Audio.AudioPlayerStatus Playing = Engine.Audio.AudioPlayerStatus.Playing;

    /// <summary>Lets the sound output run past the fades.</summary>
    private void Settle()
    {
        // Plays 12 x 100 ms = 1.2 s of output with a frame after each piece, so fades and the code
        // waiting on them advance together. That is shorter than the 3 s of samples in a fixture
        // cue.
        for (var i = 0; i < 12; i++)
        {
            _f.Host.Audio.ConsumeMs(100);
            _f.Host.Step();
        }
    }

    [Fact]
    public void TheLockedButtonTellsHowTheSongOpensAndThePlayButtonPlaysNothingLocked()
    {
        // Pack 1 holds 1001 and 1003. No record is stored for 1001, so 1003 stays locked behind
        // it.
        _f.Install([new Song(1001), new Song(1002, MusicReleaseType.Story), new Song(1003, MusicReleaseType.PackOtherMusicCleared), new Song(1004, MusicReleaseType.Coin)],
            (1, [1001, 1003]));
        using var screen = Open();
        var (_, view, model) = screen;

        foreach (var (chart, message) in new[] { (100201, MusicSelectPresenter.StoryLockedMessage), (100301, MusicSelectPresenter.PackLockedMessage) })
        {
            Choose(model, chart);
            Assert.True(view.LockedPlayButton.GameObject.ActiveSelf);
            view.PlayButton.Click();
            _f.Host.StepFrames(2);
            Assert.Empty(_plays);

            view.LockedPlayButton.Click();
            _f.Host.StepFrames(20);
            var dialog = Dialog<DialogSimpleContent>();
            Assert.Equal(message, dialog!.ConfirmMessage.Text);
            Assert.True(InputBlocker.IsBlock);
            dialog.OkButton.Click();
            // The next song is chosen only after the dialog is gone and the input block lifted, or
            // its clicks would be swallowed.
            _f.Host.RunUntil(() => Dialog<DialogSimpleContent>() is null && !InputBlocker.IsBlock, 200);
        }

        // A coin song goes to the coin shop on that song, under the input block.
        Choose(model, 100401);
        view.LockedPlayButton.Click();
        _f.Host.StepFrames(5);
        var shop = Assert.Single(_shops);
        // The casts give both tuples the same nullable types. The last item shows that input was
        // blocked during navigation, and the next assertion that the block was lifted afterwards.
        Assert.Equal((Shop.ShopStatus.CoinShop, (MusicPackId?)null, (MusicId?)new MusicId(1004), true), (shop.Entry.ShopStatus, shop.Entry.MusicPackId, shop.Entry.MusicId, shop.Blocked));
        Assert.False(InputBlocker.IsBlock);

        Choose(model, 100101);
        Assert.False(view.LockedPlayButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRankingButtonIsActiveOnlyOnWizardAndBoundary()
    {
        _f.Install(new Song(1001) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Professional, 30), (ChartDifficulty.Wizard, 40), (ChartDifficulty.Boundary, 50)] });
        using var screen = Open();
        var (_, view, model) = screen;
        var active = new List<bool>();
        // The ids end in the difficulty: 1 Beginner, 3 Professional, 4 Wizard, 5 Boundary.
        foreach (var chart in new[] { 100101, 100103, 100104, 100105 })
        {
            Choose(model, chart);
            active.Add(view.RankingButton.Interactable);
        }
        Assert.Equal([false, false, true, true], active);
    }

    [Fact]
    public void PlayStartsTheChosenChartWithTheVisitsBonusCounterAndTheFirstPlayOfAPackRewardBringsTheMovie()
    {
        _f.Install([new Song(1001), new Song(1002), new Song(1003, MusicReleaseType.PackOtherMusicCleared)], (1, [1002, 1003]));
        // Clears song 1002, the other song of pack 1, which is what opens 1003.
        _f.Record(100202);
        using var screen = Open();
        var (presenter, view, model) = screen;
        Choose(model, 100104);
        view.PlayButton.Click();
        _f.Host.StepFrames(5);
        var (option, movie) = Assert.Single(_plays);
        var play = Assert.IsType<DefaultRhythmGamePlayOption>(option);
        Assert.Equal((100104, false), (play.GetChartModel().ChartMaster.Id.Value, movie));
        Assert.Equal(presenter.RhythmGameBonusCountInfo, play.CoinBonusCountInfo);
        // The play must carry a jacket object of its own and not share the one the list's chart
        // holds.
        Assert.NotSame(model.AllChartMap[new ChartId(100104)].Jacket, play.GetChartModel().JacketSprite);

        // Neither 1001 nor 1003 has a record, yet only 1003 brings the movie: a first play counts
        // here only for a song opened through its pack.
        Choose(model, 100302);
        view.PlayButton.Click();
        _f.Host.StepFrames(5);
        Assert.Equal((100302, true), (_plays[1].Option.GetChartModel().ChartMaster.Id.Value, _plays[1].Movie));
    }

    [Fact]
    public void AfterTheJacketHoldThePlayButtonPlaysTheSecretChart()
    {
        _f.Install(new Song(70) { Charts = [(ChartDifficulty.Wizard, 40), (ChartDifficulty.Hidden, 50)] });
        Preferences.SetInt(MusicSelectModel.DifficultySaveKey, (int)ChartDifficulty.Wizard);
        using var screen = Open();
        var (_, view, model) = screen;
        Choose(model, 7004);
        // Sets the flag directly instead of performing the hold. Chart 7004 stays selected, yet
        // 7006, the Hidden chart of song 70, is what starts.
        Temp_Hacking.NeedPlayMinimalismHidden = true;
        view.PlayButton.Click();
        _f.Host.StepFrames(5);
        Assert.Equal(7006, Assert.Single(_plays).Option.GetChartModel().ChartMaster.Id.Value);
    }

    [Fact]
    public void AnEmptyListShowsTheEmptyStateAndNothingCanBePlayedUntilAFolderWithSongsIsChosen()
    {
        _f.Install([new Song(1001), new Song(1002) { Charts = [(ChartDifficulty.Beginner, 10)] }], (1, [1002]));
        // The saved folder leaves out 1001, and 1002 has only a Beginner chart, so with Wizard
        // saved no row remains. Both preferences must be set before the screen opens.
        Preferences.SetInt(MusicSelectModel.FilterTypeSaveKey, 2001);
        Preferences.SetInt(MusicSelectModel.DifficultySaveKey, (int)ChartDifficulty.Wizard);
        using var screen = Open();
        var (_, view, model) = screen;
        Assert.True(view.IsEmpty);
        Assert.Null(model.GetCurrentMusic());
        Assert.False(view.PlayButton.IsInteractable);
        view.PlayButton.Click();
        view.RandomButton.Click();
        _f.Host.StepFrames(5);
        Assert.Empty(_plays);

        // Song 1001 has a Wizard chart, so the full list has a row again without changing the
        // difficulty.
        model.SetCurrentFilter(MusicSelectFilterType.All);
        _f.Host.StepFrames(2);
        Assert.False(view.IsEmpty);
        Assert.True(view.PlayButton.IsInteractable);

        // The Boundary toggle where there is no Boundary chart empties the list again.
        model.ToggleBoundary();
        // No frame is stepped after the toggle, so the view has to show the empty state within the
        // call itself.
        Assert.True(view.IsEmpty);
        Assert.False(view.PlayButton.IsInteractable);
    }

    /// <summary>
    /// The first row leads from a 980,000 play of 2016's own Wizard chart to its Hidden chart,
    /// 201606. The second leads from a play of song 2001, with 2016 still locked, to its Wizard
    /// chart, 201604.
    /// </summary>
    public static TheoryData<bool, int, int, int> RandomCases => new()
    {
        // Song 2016 released, latest play, its score: the chart chosen.
        { true, 201604, 980_000, 201606 },
        { false, 200104, 500_000, 201604 },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void TheRandomButtonOpensSong2016AfterTheRightPlays(bool released, int latestChart, int score, int expected)
    {
        _f.Install(
            new Song(2001),
            new Song(2016, MusicReleaseType.Hacking) { Charts = [(ChartDifficulty.Wizard, 40), (ChartDifficulty.Hidden, 50)] });
        if (released)
        {
            _f.Release(2016);
        }

        Preferences.SetInt(MusicSelectModel.DifficultySaveKey, (int)ChartDifficulty.Wizard);
        // Saved through the same score service the presenter receives, and before opening, so the
        // screen finds it as the latest play.
        _f.Scores.SaveScore(new FakeResult(latestChart, score, autoPlayed: true), new UserService(new UserRepository()));
        using var screen = Open();
        var (_, view, model) = screen;
        view.RandomButton.Click();
        _f.Host.StepFrames(3);
        // The current entry is a chart, so its Id is the chart id; the song id is reached through
        // MusicMaster.
        Assert.Equal(expected, model.GetCurrentMusic()!.Id.Value);
    }

    [Fact]
    public void ASongOpenedThroughItsPackIsAnnouncedOnceEverAndSelected()
    {
        _f.Install([new Song(1001), new Song(1002), new Song(1003, MusicReleaseType.PackOtherMusicCleared)], (1, [1002, 1003]));
        // Clearing 1002 on Wizard meets the condition of pack 1, so 1003 is newly open when the
        // screen starts.
        _f.Record(100204);
        Preferences.SetInt(MusicSelectModel.FilterTypeSaveKey, 2001);
        using var screen = Open();
        var (presenter, _, model) = screen;
        _f.Host.RunUntil(() => Dialog<DialogSimpleContent>() is not null, 120);
        var dialog = Dialog<DialogSimpleContent>()!;
        Assert.Equal(MusicSelectPresenter.PackReleasedMessage, dialog.ConfirmMessage.Text);
        dialog.OkButton.Click();
        // The check is run to its end after OK, because the folder and song it leaves selected are
        // read next.
        _f.Host.Run(presenter.PackOtherMusicClearedCheck);
        Assert.Equal((MusicSelectFilterType.All, 1003), (model.CurrentFilterType, model.GetCurrentMusic()!.MusicMaster.Id.Value));
        // The mark is kept per song id, and the second visit below relies on it.
        Assert.Equal(1, Preferences.GetInt("CAN_PLAY_PACK_OTHER_MUSIC_CLEARED_MUSIC_1003", 0));
        screen.Dispose();

        using var again = Open();
        // Waiting for the check to finish gives the missing dialog meaning; looking earlier could
        // pass just because it had not appeared yet.
        _f.Host.Run(again.Presenter.PackOtherMusicClearedCheck);
        Assert.Null(Dialog<DialogSimpleContent>());
    }
}
