/*
 * Checks the song list from its geometry up to its rows: the arc the rows lie on, selection by
 * drag, call or tap, what a reused cell draws, and the loading and empty states of the scroll base
 * class. The selection tests start from ListOf, which returns a laid-out list and a record of the
 * songs it reports. Scrolling and the delayed report of a drag move on only when the host steps
 * frames, so tests step before they check them, while calls and taps are checked at once.
 * TextList, Vector2Comparer and ComponentSearch are helpers for these checks.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using R3;

namespace Nimbrel.Game.Tests.MusicSelect;

public sealed class SongListTests : IDisposable
{
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void RowsLieOnACircleAroundTheApexAndThePositionMapSpreadsTheSelectedPlace()
    {
        Assert.Equal(Vector2.Zero, MusicSelectCell.ArcPositionOf(0.5f), new Vector2Comparer(0.01f));
        // The argument runs from 0 to 1 along the list, with 0.5 at the apex. Both ends lie 316.3
        // left of it and 763.7 away along y, which fits a radius of (763.7² + 316.3²) / (2 ×
        // 316.3), about 1080.
        Assert.Equal(new Vector2(-316.3f, -763.7f), MusicSelectCell.ArcPositionOf(0f), new Vector2Comparer(0.1f));
        Assert.Equal(new Vector2(-316.3f, 763.7f), MusicSelectCell.ArcPositionOf(1f), new Vector2Comparer(0.1f));
        // Steps of 0.125 are exact in a float, so the loop reaches 1 and checks nine points, both
        // ends included.
        for (var n = 0f; n <= 1f; n += 0.125f)
        {
            // The circle's centre is one radius left of the apex, so the apex itself is the
            // origin.
            Assert.Equal(MusicSelectScrollView.Radius, Vector2.Distance(MusicSelectCell.ArcPositionOf(n), new Vector2(-MusicSelectScrollView.Radius, 0f)), 2);
        }

        var map = new LerpList<FloatLerpListItem>();
        // The first number is the half width taken around 0.5, the second the half width it is
        // spread to: 0.4 goes to 0.3 and 0.6 to 0.7. Outside that the map is linear, so 0.2,
        // halfway from 0 to 0.4, gives 0.15.
        MusicSelectCell.BuildPositionMap(map, 0.1f, 0.2f);
        Assert.Equal([0f, 0.15f, 0.3f, 0.5f, 0.7f, 0.85f, 1f], new[] { 0f, 0.2f, 0.4f, 0.5f, 0.6f, 0.8f, 1f }.Select(p => MathF.Round(map.Get(p).Value, 4)));
    }

    private (MusicSelectView View, MusicSelectScrollView List, List<MusicSelectChartEntity> Selected) ListOf(int songs)
    {
        _f.Install(Enumerable.Range(0, songs).Select(i => new Song(1000 + i)));
        var model = _f.Model();
        var view = _f.View();
        var list = view.ScrollView;
        var items = FolderFilterAndSortTests.Listed(model);
        list.UpdateData(items);
        var selected = new List<MusicSelectChartEntity>();
        // Subscribed after UpdateData, so a report made while the data is set would not be
        // recorded; the tests count from an empty list. The subscription ends with the view.
        list.OnSelected.Subscribe(selected.Add).AddTo(view);
        _f.Host.StepFrames(2);
        return (view, list, selected);
    }

    /// <summary>
    /// The point where a finger is put down, in screen coordinates: the list's corner plus its
    /// apex, moved 300 along x onto the row.
    /// </summary>
    private static Vector2 Apex(MusicSelectScrollView list) =>
        list.RectTransform.GetScreenRect().Position + list.Apex + new Vector2(300f, 0f);

    [Fact]
    public void ADragAcrossSeveralRowsWithinTenFramesSelectsOnlyTheLastOfThem()
    {
        var (_, list, selected) = ListOf(30);
        var start = Apex(list);
        // The press gets a frame of its own, so the moves that follow count as a drag from this
        // point.
        _f.Host.Input.Press(0, start);
        _f.Host.Step();

        // Four rows pass the apex within ten frames (the first half row only starts the drag).
        for (var i = 1; i <= 9; i++)
        {
            // The finger goes half a row further each frame, 4.5 rows after nine frames. Less the
            // half row that starts the drag, that leaves four rows, hence index 4 below.
            _f.Host.Input.Move(0, start - new Vector2(0f, MusicSelectLayout.RowStride * 0.5f * i));
            _f.Host.Step();
            Assert.Empty(selected);
        }

        // These frames let the waiting time run out, after which the row then at the apex is
        // reported.
        _f.Host.StepFrames(3);
        var first = Assert.Single(selected);
        Assert.Equal(4, list.Context.SelectedIndex);
        Assert.Same(list.Items[4], first);

        // Held still, nothing more is reported; the row at the apex draws as the selected one.
        _f.Host.StepFrames(30);
        Assert.Single(selected);
        // Cells are reused while scrolling, so the row is found by its index and not by its place
        // among the children.
        var cell = list.GetComponentsInChildrenOf<MusicSelectCell>().Single(c => c.Index == 4);
        Assert.True(cell.TitleText.Scrollable);
        Assert.Equal(0.5f, cell.MappedPosition, 2);
        // The finger stays down until here, so the checks above hold for a list that is held and
        // not for one gliding on after a release.
        _f.Host.Input.Release(0);
    }

    [Fact]
    public void ASelectionMadeElsewhereScrollsThereWithoutReportingTheRowsItPasses()
    {
        var (_, list, selected) = ListOf(30);
        list.SelectCell(12);
        // The report comes with the call itself, before any frame; the 60 frames after it scroll
        // past rows 1 to 11 without adding to it.
        Assert.Same(list.Items[12], Assert.Single(selected));
        _f.Host.StepFrames(60);
        Assert.Single(selected);
        Assert.Equal(list.Scroller.RowPosition(12), list.Scroller.Position.Y, 1);

        // Out of the list: nothing; the row already selected: it scrolls back to the apex but reports nothing.
        list.SelectCell(30);
        // Valid rows are 0 to 29, so 30 and -1 are the nearest values on either side that must be
        // ignored.
        list.SelectCell(-1);
        // No frame runs between this jump and the next call, so row 12 is still the selected one
        // when it is asked for again.
        list.Scroller.Position = new Vector2(0f, list.Scroller.RowPosition(10));
        list.SelectCell(12);
        _f.Host.StepFrames(60);
        Assert.Single(selected);
        Assert.Equal(list.Scroller.RowPosition(12), list.Scroller.Position.Y, 1);
    }

    [Fact]
    public void ATapOnARowSelectsItAtOnce()
    {
        var (_, list, selected) = ListOf(10);
        var row = list.GetComponentsInChildrenOf<MusicSelectCell>().Single(c => c.Index == 2);
        row.Button.Click();
        // No frame is stepped after the click: a tap does not go through the delay that a drag
        // has.
        Assert.Same(list.Items[2], Assert.Single(selected));
        Assert.Equal(2, list.Context.SelectedIndex);
    }

    [Fact]
    public void RowsShowMasksLockedSongsLevelsAndClearMarksAndARecycledRowKeepsNothingOfItsLastSong()
    {
        _f.Install(
            [
                new Song(1001) { Charts = [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Wizard, 125), (ChartDifficulty.Boundary, 130)] },
                new Song(1002, MusicReleaseType.Story) { Charts = [(ChartDifficulty.Beginner, 20)] },
                new Song(1003, MusicReleaseType.PackOtherMusicCleared) { Charts = [(ChartDifficulty.Beginner, 20), (ChartDifficulty.Skillful, 50)] },
                new Song(1004) { Charts = [(ChartDifficulty.Beginner, 20)] },
            ],
            (1, [1003, 1004]));
        // This play is both perfect and a full combo, and the higher mark, AllPerfect, is the one
        // drawn.
        _f.Record(100101, perfect: true, fullCombo: true);
        _f.Record(100104, fullCombo: true);
        _f.Record(100105, clear: false);
        _f.Record(100401);
        // A play without a clear is enough to make 1003 a known song, which is why its title is
        // shown at the end and not masked.
        _f.Record(100301, clear: false);
        var model = _f.Model();
        var art = MusicSelectArt.Empty;
        // A sprite of its own, one pixel of four bytes, so that the Assert.Same below can tell the
        // masked jacket from others.
        var fallback = new Sprite(Engine.Graphics.LoadTexture(new ImageData(1, 1, new byte[4])));
        Temp_Hacking.MissingJacket = AssetLoader.JacketSprite.CreateDummy(MusicId.None, fallback);
        // One cell takes all the songs in turn, as a recycled row does, so whatever an update
        // fails to reset shows up in the next check.
        var cell = MusicSelectLayout.CreateCell(_f.View().Transform, null, null, null, null, MusicSelectLayout.ClearMarkSprites(art));
        MusicSelectChartEntity Chart(int id) => model.AllChartMap[new ChartId(id)];

        cell.UpdateContent(Chart(100101));
        Assert.Equal(ClearMarkType.AllPerfect, cell.ClearMarks[1]!.Shown);
        Assert.Equal(ClearMarkType.FullCombo, cell.ClearMarks[4]!.Shown);
        Assert.Equal(ClearMarkType.None, cell.ClearMarks[5]!.Shown);
        // A chart that exists but isn't cleared keeps an empty mark on screen; a difficulty the
        // song lacks shows no mark, as checked for 1002 below.
        Assert.True(cell.ClearMarks[5]!.IsShown);
        Assert.Equal(("1", "Song1001"), (cell.LevelIcon.LevelText.Text, cell.TitleText.Text.Text));

        // A locked, unknown story song: masked title and jacket, "?" for its level.
        cell.UpdateContent(Chart(100201));
        Assert.Equal("？？？？", cell.TitleText.Text.Text);
        Assert.Same(fallback, cell.JacketImage.Sprite);
        Assert.True(cell.IsLockShown);
        Assert.Equal("?", cell.LevelIcon.LevelText.Text);
        Assert.False(cell.ClearMarks[4]!.IsShown); // the last song's Wizard mark is not kept

        // A song opened by its pack (up to Beginner: 1004 cleared only that) shows "?" above it, played or not.
        cell.UpdateContent(Chart(100302));
        Assert.Equal("?", cell.LevelIcon.LevelText.Text);
        cell.UpdateContent(Chart(100301));
        Assert.Equal("2", cell.LevelIcon.LevelText.Text);
        Assert.Equal("Song1003", cell.TitleText.Text.Text);
        Assert.False(cell.IsLockShown);
    }

    [Fact]
    public void AScrolledListShowsItsLoadingStateThenItsRowsOrItsEmptyState()
    {
        _f.Install(new Song(1001));
        var canvas = UICanvas.Create("Canvas");
        var go = MusicSelectLayout.Box("Ranking", canvas.Transform, 0f, 0f, 800f, 600f);
        var list = go.AddComponent(new TextList
        {
            Scroller = go.AddComponent(new RecyclingListView { CellSize = 60f }),
            LoadingObject = MusicSelectLayout.Box("Loading", go.Transform, 0f, 0f, 10f, 10f),
            EmptyObject = MusicSelectLayout.Box("Empty", go.Transform, 0f, 0f, 10f, 10f),
        });
        list.Initialize();
        Assert.Equal((true, false), (list.LoadingObject.ActiveSelf, list.CellContainer.ActiveSelf));

        list.Show([]);
        Assert.Equal((false, false, true), (list.LoadingObject.ActiveSelf, list.CellContainer.ActiveSelf, list.EmptyObject.ActiveSelf));
        list.Show(["a", "b"]);
        Assert.Equal((false, true, false), (list.LoadingObject.ActiveSelf, list.CellContainer.ActiveSelf, list.EmptyObject.ActiveSelf));
        // The rows are there as soon as Show returns, without a frame in between.
        Assert.Equal(["a", "b"], list.Scroller.VisibleCells.Select(c => ((UIText)c.Cell).Text));

        // Goes back to the loading state even when rows were shown before, which hides them until
        // the next Show.
        list.PreInitialize();
        Assert.Equal((true, false), (list.LoadingObject.ActiveSelf, list.CellContainer.ActiveSelf));
    }

    /// <summary>
    /// The smallest list the scroll base class can run with: plain strings, each drawn by one text
    /// component. Show passes the items on to RenderImpl.
    /// </summary>
    private sealed class TextList : MusicScrollRect<string, object>
    {
        public void Show(List<string> items) => RenderImpl(items);

        protected override Component CreateCell(RectTransform parent) => MusicSelectLayout.Box("Row", parent, 0f, 0f, 10f, 10f).AddComponent<UIText>();

        /// <summary>
        /// The cast holds because CreateCell makes only UIText cells.
        /// </summary>
        protected override void UpdateCell(Component cell, string item, int index) => ((UIText)cell).Text = item;
    }

    /// <summary>
    /// Counts two points as equal when their distance, not each coordinate's difference, is within
    /// the tolerance.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points that count as equal must share a hash code, and closeness can chain from point to
        /// point, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

internal static class ComponentSearch
{
    /// <summary>
    /// Searches from the component's game object; the class constraint lets T be an interface as
    /// well.
    /// </summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Component component) where T : class =>
        component.GameObject.GetComponentsInChildren<T>();
}
