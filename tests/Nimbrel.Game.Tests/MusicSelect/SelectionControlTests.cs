/*
 * Checks what the controls beside music select's song list draw and report: the difficulty row,
 * the record panel, the bonus gauge, the folder chooser, the group border and the ranking filter.
 * Each test fills the fixture with songs, packs and plays first, then builds a model or a view
 * from it, calls the control and reads back its texts, flags or events. That order matters, since
 * the model is made from what the fixture holds at that moment. xUnit creates a new instance, and
 * so a new fixture, for each test.
 */
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGameShared;
using R3;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class SelectionControlTests : IDisposable
{
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A chart's id is its song's id times 100 plus the difficulty's number: 100104 is the Wizard
    /// chart (4) of song 1001, and 7006 the Hidden chart (6) of song 70.
    /// </summary>
    private MusicSelectChartEntity Chart(MusicSelectModel model, int id) => model.AllChartMap[new ChartId(id)];

    /// <summary>
    /// Turns the row into one string to compare: the level text of each active icon, then "x" if it
    /// can't be pressed and "*" if it is the chosen one. Empty slots and inactive icons are left
    /// out, so the string also tells which icons are on screen.
    /// </summary>
    private static string Shown(LevelSelectView row) => string.Join(" ", row.LevelIcons.Where(i => i is not null && i.GameObject.ActiveSelf)
        .Select(i => i!.LevelText.Text + (i.Button.Interactable ? string.Empty : "x") + (i.IsActive ? "*" : string.Empty)));

    [Fact]
    public void TheDifficultyRowShowsTheNormalFourOrOnlyBoundaryOrOnlyHiddenWithTheirLevels()
    {
        // Levels are stored in tenths and drawn without the fraction: 45 shows as "4" and 125 as
        // "12". Song 1001 has no Professional chart, which gives the "-x" in its third place.
        _f.Install(
            [
                new Song(1001) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Skillful, 45), (ChartDifficulty.Wizard, 125), (ChartDifficulty.Boundary, 140)] },
                new Song(1002, MusicReleaseType.PackOtherMusicCleared),
                new Song(1003) { Charts = [(ChartDifficulty.Skillful, 20)] },
                new Song(1004, MusicReleaseType.Story),
                new Song(70) { Charts = [(ChartDifficulty.Wizard, 40), (ChartDifficulty.Hidden, 50)], HiddenLevel = "Lv.?" },
            ],
            (1, [1002, 1003]));
        // This clear of 1003, the only other song of the pack, at Skillful is what opens 1002 up
        // to Skillful; it has to be recorded before the model is built.
        _f.Record(100302);
        var model = _f.Model();
        var row = _f.View().LevelView;

        // Levels of the charts there are; "-" and not pressable for those there are not; the chosen one active.
        row.Render(Chart(model, 100104), ChartDifficulty.Wizard);
        Assert.Equal("1 4 -x 12*", Shown(row));
        row.Render(Chart(model, 100105), ChartDifficulty.Boundary);
        // Boundary levels are drawn in Roman numerals, so 140 becomes "XIV".
        Assert.Equal("XIV*", Shown(row));

        // A Boundary choice on a song without Boundary: only that icon, "-", not pressable.
        row.Render(Chart(model, 100302), ChartDifficulty.Boundary);
        Assert.Equal("-x*", Shown(row));

        // Opened only up to Skillful by the pack: "?" above it, still pressable.
        row.Render(Chart(model, 100201), ChartDifficulty.Beginner);
        Assert.Equal("1* 2 ? ?", Shown(row));

        // An unknown song's levels are all "?" (none drawn as chosen); a Hidden choice shows the hidden level's text.
        row.Render(Chart(model, 100401), ChartDifficulty.Beginner);
        Assert.Equal("? ? ? ?", Shown(row));
        row.Render(Chart(model, 7006), ChartDifficulty.Hidden);
        Assert.Equal("Lv.?*", Shown(row));

        // A tap on a shown icon reports its difficulty.
        row.Render(Chart(model, 100104), ChartDifficulty.Wizard);
        var chosen = new List<ChartDifficulty>();
        row.OnSelected.Subscribe(chosen.Add);
        // The icons are indexed by the difficulty's number. The subscription starts after the last
        // Render, so the list holds just what the click reports.
        row.LevelIcons[(int)ChartDifficulty.Skillful]!.Button.Click();
        Assert.Equal([ChartDifficulty.Skillful], chosen);
    }

    [Fact]
    public void TheRecordPanelShowsDashesAndZeroesForAnUnplayedChartAndTheRanksOfAPlayedOne()
    {
        _f.Install(new Song(1001));
        _f.Record(100104, score: 985_500, fullCombo: true, ex: 1234.5f);
        var model = _f.Model();
        var view = _f.View().ScoreView;
        // Reads the view anew on each call, so the second comparison also shows that nothing of
        // the unplayed chart's texts is left over.
        string Texts() => string.Join("|", view.BestScoreText.Text, view.BestExScoreText.Text, view.RankText.Text, view.ComboText.Text, view.ComboRankText.Text);

        view.Render(Chart(model, 100101).GetSaveData());
        // The score is padded to seven digits, and the empty end after the last bar is the missing
        // combo rank.
        Assert.Equal("0000000|0.0|-|0|", Texts());
        view.Render(Chart(model, 100104).GetSaveData());
        // The rank label comes from the same extension the game code offers, so this checks that
        // the panel shows the rank, not where the rank limits lie. The combo of 100 is not passed
        // above; it is what the fixture records by default.
        Assert.Equal("0985500|1234.5|" + ScoreRankExtensions.FromScore(985_500).ToLabel() + "|100|FC", Texts());
    }

    [Fact]
    public void TheBonusGaugeHidesTheBonusesUsedTodayAndALockedFolderChooserNeitherOpensNorNamesItsFolder()
    {
        _f.Install([new Song(1001)], (1, [1001]));
        var view = _f.View();
        view.RenderCoinBonus(new CoinBonusCountInfo("12/20/2026", 2, 5, 9));
        // With 2 bonuses used, the first two of the five images go dark and the rest stay.
        Assert.Equal([false, false, true, true, true], view.CoinBonusGauge.Images.Select(i => i.GameObject.ActiveSelf));

        var folders = view.FolderSelector;
        // The same folder shows "Pack1" in the unlocked chooser of the next test, so the empty
        // text here comes from the lock.
        folders.Initialize([MusicSelectFilterType.All, (MusicSelectFilterType)2001], lockFilter: true);
        folders.Set((MusicSelectFilterType)2001);
        Assert.Equal(string.Empty, folders.SelectedText.Text);
        Assert.False(folders.OpenButton.IsInteractable);
        folders.OpenButton.Click();
        Assert.False(folders.Container.ActiveSelf);
    }

    [Fact]
    public void TheFolderChooserListsEveryFolderAndReportsTheOneTapped()
    {
        _f.Install([new Song(1001)], (1, [1001]));
        var folders = _f.View().FolderSelector;
        folders.Initialize([MusicSelectFilterType.All, MusicSelectFilterType.Boundary, (MusicSelectFilterType)2001, (MusicSelectFilterType)3002], false);
        folders.Set((MusicSelectFilterType)2001);
        Assert.Equal("Pack1", folders.SelectedText.Text);
        _f.Host.StepFrames(3);
        // The pack's own entry has no text, although the chooser names the pack once it is
        // selected. Entries of the other kinds put a small heading line above the name.
        Assert.Equal(["全曲", "<size=80%>難易度</size>\nBOUNDARY", "", "<size=80%>楽曲公募</size>\nSablith"], folders.Folders.Select(f => f.Text.Text));

        var chosen = new List<MusicSelectFilterType>();
        folders.OnSelected.Subscribe(chosen.Add);
        folders.OpenButton.Click();
        Assert.True(folders.Container.ActiveSelf);
        // Index 1 is Boundary, in the order given to Initialize; one tap both reports the folder
        // and closes the container.
        folders.Folders[1].Button.Click();
        Assert.Equal([MusicSelectFilterType.Boundary], chosen);
        Assert.False(folders.Container.ActiveSelf);
    }

    [Fact]
    public void AGroupWithoutAPaletteEntryGetsTheNeutralBorderAndOneLogLine()
    {
        // This palette knows group 1 only, so group 7 of song 1002 finds no entry.
        _f.Content.WriteResource(MusicGroupPalette.ResourceKey, "{\"infos\":[{\"id\":1,\"sprite\":\"MusicGroup/0001\"}]}");
        _f.Install(new Song(1001, Group: 1), new Song(1002, Group: 7));
        var model = _f.Model();
        var border = _f.View().MusicInfoView.SelectedMusicBorder;

        border.Render(Chart(model, 100101).MusicMaster);
        Assert.Equal("MusicGroup/0001", border.Shown!.SpriteKey);
        border.Render(Chart(model, 100201).MusicMaster);
        // Rendered a second time on purpose: the single log line below proves that a missing group
        // is logged once, not on each render.
        border.Render(Chart(model, 100201).MusicMaster);
        Assert.True(border.Shown!.IsNeutral);
        Assert.True(border.Image.OutlineWidth > 0f);
        Assert.Single(_f.LogLines, l => l.Contains("song group 7", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyWizardAndBoundaryChartsOfRealKnownSongsHaveARanking()
    {
        // Song 1001 has all six difficulties, so only the difficulty can rule its charts out. Song
        // 1002 is out because it is unknown, and 4500 because of its id, as it has no release type
        // set.
        _f.Install(
            [
                new Song(1001) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Skillful, 20), (ChartDifficulty.Professional, 30), (ChartDifficulty.Wizard, 40), (ChartDifficulty.Boundary, 50), (ChartDifficulty.Hidden, 60)] },
                new Song(1002, MusicReleaseType.Story),
                new Song(4500),
            ]);
        var model = _f.Model();
        var rankable = model.AllCharts.Where(MusicSelectView.CanShowRanking).Select(c => c.Id.Value);
        Assert.Equal([100104, 100105], rankable);
    }
}
