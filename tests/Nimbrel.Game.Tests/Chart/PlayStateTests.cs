/*
 * Tests what loading a chart produces: the sorted note states, the judge lists, the slide lines,
 * the measure lines and the views in the object container. Notes and lines carry an index into
 * that container, and many tests resolve the index and check that the view found there was
 * initialised with the same state object. Recording views stand behind the templates, so a test
 * can see which template was picked and which state it received. Tuning options are shared static
 * state read during the load, so they must be set before it. The last tests feed in broken charts
 * and expect the load to throw a ChartFormatException.
 */
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class PlayStateTests : ChartTestBase
{
    /// <summary>A note view that remembers which note it was made for.</summary>
    private sealed class RecordingNote(NoteType templateKind) : NoteBase
    {
        public NoteType TemplateKind { get; } = templateKind;

        /// <summary>
        /// Stays null until the loader calls Initialize, so comparing it with a note also proves
        /// that the view was initialised.
        /// </summary>
        public NoteState? State { get; private set; }

        public bool Destroyed { get; private set; }

        public override void Initialize(NoteState state) => State = state;

        public override void Destroy() => Destroyed = true;
    }

    /// <summary>
    /// The name is fixed by the template that made the line, so it tells which of the six line
    /// templates the loader chose.
    /// </summary>
    private sealed class NamedLine(string name) : NoteLineBase
    {
        public string Name { get; } = name;

        public NoteLineState? State { get; private set; }

        public override void Initialize(NoteLineState state) => State = state;
    }

    private sealed class Visualizer : ITouchVisualizer
    {
        /// <summary>
        /// Starts as true so that a false value after loading shows that the load itself switched
        /// the visualizer off.
        /// </summary>
        public bool IsActive { get; private set; } = true;

        public void SetActive(bool active) => IsActive = active;
    }

    /// <summary>
    /// Template slots are found by the numeric value of the note type. Kinds that are not drawn,
    /// and those listed in withoutTemplate, keep a null slot, which is how a test provokes a
    /// missing template.
    /// </summary>
    private static RhythmGameViewTemplates Templates(Visualizer? visualizer = null, params NoteType[] withoutTemplate)
    {
        var notes = new IViewTemplate<NoteBase>?[RhythmGameViewTemplates.NoteTemplateCount];
        foreach (var type in Enum.GetValues<NoteType>())
        {
            if (type.IsRenderable() && !withoutTemplate.Contains(type))
            {
                var kind = type;
                // The factory runs later, during the load, and has to remember the kind of its own
                // slot.
                notes[(int)type] = new ViewTemplate<NoteBase>(() => new RecordingNote(kind));
            }
        }
        IViewTemplate<NoteLineBase> Line(string name) => new ViewTemplate<NoteLineBase>(() => new NamedLine(name));
        return new RhythmGameViewTemplates
        {
            NoteTemplates = notes,
            StraightLine = Line("straight"),
            CurvedLine = Line("curved"),
            HideLaneStraightLine = Line("hide-straight"),
            HideLaneCurvedLine = Line("hide-curved"),
            ShowLaneStraightLine = Line("show-straight"),
            ShowLaneCurvedLine = Line("show-curved"),
            TouchVisualizer = visualizer,
        };
    }

    private static LoadedChart Load(ChartBuilder builder, RhythmGameViewTemplates? templates = null, bool mirror = false) =>
        new RhythmGameInitializer(templates ?? Templates()).LoadChart(builder.Build(), mirror);

    /// <summary>
    /// Works only for a note that has a view, because an undrawn note has index -1, and only with
    /// the templates built here, because of the cast.
    /// </summary>
    private static RecordingNote ViewOf(LoadedChart loaded, NoteState state) => (RecordingNote)loaded.ObjectContainer.ResolveNote(state.ObjectIndex);

    [Fact]
    public void OnlyDrawnNotesGetAViewIndex()
    {
        var loaded = Load(new ChartBuilder().Bpm(120)
            .Note("t1", "tap", 0, place: "start").Note("a", "auto", 1).Note("t2", "tap", 2, place: "start").Note("unknown", "sparkle", 3));
        // Notes are stored latest first, so the copy is reversed to read the indexes in time
        // order.
        var ascending = loaded.NoteState.ReverseSortedNotes.ToList();
        ascending.Reverse();
        // Indexes count drawn notes only: the auto note gets -1 and t2 follows t1 directly with 1.
        // The three entries also show that the note of unknown kind was dropped without failing
        // the load.
        Assert.Equal([0, -1, 1], ascending.Select(n => n.ObjectIndex));
        Assert.Equal(2, loaded.ObjectContainer.NoteCount);
        Assert.Equal(2, loaded.NoteState.ReverseSortedRenderableNotes.Count);
        foreach (var note in loaded.NoteState.ReverseSortedRenderableNotes)
        {
            Assert.Same(note, ViewOf(loaded, note).State);
        }
    }

    [Fact]
    public void KindWithoutATemplateGetsNoViewAndLaterNotesStillFindTheirOwn()
    {
        // The two notes without a template lie between drawn ones. If they used up an index, t2
        // and t3 would resolve to the wrong view or to none.
        var loaded = Load(new ChartBuilder().Bpm(120)
                .Note("t1", "tap", 0, place: "start").Note("q", "qvn", 1).Note("t2", "tap", 2, place: "start").Note("q2", "qvn", 3).Note("t3", "flick-l", 4),
            Templates(null, NoteType.Quorvane));
        Assert.Equal(3, loaded.ObjectContainer.NoteCount);
        foreach (var note in loaded.NoteState.ReverseSortedNotes)
        {
            if (note.Type == NoteType.Quorvane)
            {
                Assert.Equal(-1, note.ObjectIndex);
            }
            else
            {
                Assert.Same(note, ViewOf(loaded, note).State);
            }
        }
        Assert.DoesNotContain(loaded.NoteState.ReverseSortedRenderableNotes.ToList(), n => n.Type == NoteType.Quorvane);
        // Two such notes are in the chart, but the missing kind is reported once.
        Assert.Single(Warnings, w => w.Contains("Quorvane", StringComparison.Ordinal));
    }

    /// <summary>
    /// The place decides the view here, not the kind: a middle or end point gets the middle view,
    /// while a start point or a slide without a place gets the full one.
    /// </summary>
    [Theory]
    [InlineData("middle", NoteType.SlideMiddle)]
    [InlineData("end", NoteType.SlideMiddle)]
    [InlineData("start", NoteType.Slide)]
    [InlineData(null, NoteType.Slide)]
    public void SlidePointsInsideASlideUseTheMiddleView(string? place, NoteType view)
    {
        var loaded = Load(new ChartBuilder().Bpm(120).Note("s", "slide", 0, place: place));
        var state = loaded.NoteState.ReverseSortedNotes[0];
        Assert.Equal(view, ViewOf(loaded, state).TemplateKind);
    }

    /// <summary>
    /// In these cases a hide-lane or show-lane head picks the hide or show pair, and the shape
    /// picks straight or curved. Vertical fit makes a bezier line straight, and a move note at
    /// either end gives the straight show-lane line even when a curve is asked for.
    /// </summary>
    [Theory]
    [InlineData("hide-lane", "slide", true, false, "hide-curved")]
    [InlineData("hide-lane", "slide", true, true, "hide-straight")]
    [InlineData("show-lane", "slide", true, false, "show-curved")]
    [InlineData("show-lane", "slide", false, false, "show-straight")]
    [InlineData("tap", "move", true, false, "show-straight")]
    [InlineData("move", "slide", true, false, "show-straight")]
    [InlineData("slide", "slide", true, false, "curved")]
    [InlineData("slide", "slide", false, false, "straight")]
    public void LineTemplateFollowsItsEndsAndShape(string headKind, string tailKind, bool bezier, bool verticalFit, string expected)
    {
        var loaded = Load(new ChartBuilder().Bpm(120)
            .Note("h", headKind, 0, place: "start").Note("t", tailKind, 1, place: "end").Line("l", "h", "t", bezier, 0.5f, verticalFit));
        var line = loaded.NoteState.NoteLines[0];
        Assert.Equal(expected, ((NamedLine)loaded.ObjectContainer.ResolveNoteLine(line.Index)).Name);
    }

    [Fact]
    public void LinesAreIndexedInHeadTimeOrder()
    {
        // The later line is added first, so an index given in file order would put "late" at 0.
        var loaded = Load(new ChartBuilder().Bpm(120)
            .Note("c", "slide", 2, place: "start").Note("d", "slide", 3, place: "end")
            .Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "end")
            .Line("late", "c", "d").Line("early", "a", "b"));
        var lines = loaded.NoteState.NoteLines;
        Assert.Equal(["early", "late"], lines.ToList().Select(l => l.Entity.Guid));
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(i, lines[i].Index);
            Assert.Same(lines[i], ((NamedLine)loaded.ObjectContainer.ResolveNoteLine(i)).State);
        }
    }

    /// <summary>
    /// A and B share a time and must stay in file order although the list is descending; reversing
    /// a stable ascending sort would give B before A.
    /// </summary>
    [Fact]
    public void DescendingOrderKeepsFileOrderAmongEqualTimes()
    {
        var loaded = Load(new ChartBuilder().Bpm(120)
            .Note("t3", "tap", 3).Note("t1", "tap", 1).Note("A", "tap", 2).Note("B", "tap", 2));
        Assert.Equal(["t3", "A", "B", "t1"], loaded.NoteState.ReverseSortedNotes.ToList().Select(n => n.Entity.Guid));
    }

    [Fact]
    public void MeasureLinesComeFromVisibleMeasuresThenMeasureLineObjects()
    {
        // Measure 0 gives 0, the invisible measure 1 gives nothing, and the object one half into
        // measure 1 gives 1.5 * 2 = 3 seconds.
        var loaded = Load(new ChartBuilder().Bpm(120).Measure(0).Measure(1, invisible: true).Object("measureLine", "", 1, 1, 2));
        Assert.Equal([0f, 3f], loaded.ObjectContainer.Measures.ToList().Select(m => m.DisplayTime));
    }

    [Fact]
    public void MeasureLinesUseTheDisplayTimeOfGroupOne()
    {
        // Measure 1 starts at 2 seconds, and speed 2 doubles that to a display time of 4.
        var loaded = Load(new ChartBuilder().Bpm(120).Object("speed", "2", 0).Measure(1));
        Assert.Equal(4f, loaded.ObjectContainer.Measures[0].DisplayTime);
    }

    [Fact]
    public void NotesTakeTheDisplayTimeOfTheirLayerGroup()
    {
        // Both notes are due at 2 seconds, but the speed object sits on layer L2, so only g2 has
        // its display time doubled to 4.
        var loaded = Load(new ChartBuilder().Layer("L2", 2).Bpm(120).Object("speed", "2", 0, layer: "L2")
            .Note("g1", "tap", 1).Note("g2", "tap", 1, layer: "L2"));
        var byGuid = loaded.NoteState.ReverseSortedNotes.ToList().ToDictionary(n => n.Entity.Guid);
        Assert.Equal((2f, 1), (byGuid["g1"].DisplayTime, byGuid["g1"].LayerGroupId));
        Assert.Equal((4f, 2), (byGuid["g2"].DisplayTime, byGuid["g2"].LayerGroupId));
    }

    /// <summary>
    /// The three flags stand for the tap and flick list, the hold list and the flick list. A tap
    /// without a place goes to the hold list, a flick goes to two lists at once, and lane and
    /// invisible notes go to none.
    /// </summary>
    [Theory]
    [InlineData("tap", "start", true, false, false)]
    [InlineData("tap", null, false, true, false)]
    [InlineData("flick-r", null, true, false, true)]
    [InlineData("flick-up", "start", true, false, true)]
    [InlineData("chain", "start", false, true, false)]
    [InlineData("auto", null, false, true, false)]
    [InlineData("slide", "middle", false, true, false)]
    [InlineData("show-lane", "start", false, false, false)]
    [InlineData("slide-invisible", null, false, false, false)]
    public void NotesAreDistributedIntoTheJudgeLists(string kind, string? place, bool tap, bool hold, bool flick)
    {
        var state = Load(new ChartBuilder().Bpm(120).Note("n", kind, 0, place: place)).NoteState;
        // Even a note that joins no judge list is kept in the full list.
        Assert.Equal(1, state.ReverseSortedNotes.Count);
        Assert.Equal((tap, hold, flick), (state.NotJudgedTapAndFlickNotes.Count == 1, state.NotJudgedHoldNotes.Count == 1, state.NotJudgedFlickNotes.Count == 1));
    }

    [Fact]
    public void EndSlideReferencesSkipUnjudgedLastNotesAndLoneEndNotes()
    {
        // The first chain has a judged end and is the one that should be mapped. The next two end
        // in a show-lane and a hide-lane note, which are not judged, and the last note has no line
        // leading to it.
        var loaded = Load(new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "middle").Note("c", "slide", 2, place: "end")
            .Line("ab", "a", "b").Line("bc", "b", "c")
            .Note("h", "slide", 3, place: "start").Note("s", "show-lane", 4, place: "end").Line("hs", "h", "s")
            .Note("x", "slide", 5, place: "start").Note("y", "hide-lane", 6, place: "end").Line("xy", "x", "y")
            .Note("lone", "slide", 7, place: "end"));
        var map = loaded.NoteState.EndSlideNoteReference;
        var pair = Assert.Single(map);
        // The key is the note just before the end of the chain and the value is the end note, so a
        // maps to nothing.
        Assert.Equal(("b", "c"), (pair.Key.Entity.Guid, pair.Value.Entity.Guid));
        Assert.Equal(2, loaded.NoteState.NoteLineGroups.Count);
    }

    [Fact]
    public void TuningSwitchesDriveTheTouchViewerAndTheNoteShadows()
    {
        var visualizer = new Visualizer();
        var builder = new ChartBuilder().Bpm(120).Note("t", "tap", 0, place: "start").Note("f", "flick-l", 1).Note("h", "slide", 2);
        var off = Load(builder, Templates(visualizer));
        Assert.False(visualizer.IsActive);
        Assert.Equal(0, off.ObjectContainer.NoteShadows.Count);

        // The same builder is loaded again after the change, so the differences below come from
        // the options alone.
        RenderTuningOptions.Current.EnableTapViewer = true;
        RenderTuningOptions.Current.EnableJudgementViewer = true;
        var on = Load(builder, Templates(visualizer));
        Assert.True(visualizer.IsActive);
        // The hold note h gets no shadow; the tap and the flick do, in time order.
        Assert.Equal(["t", "f"], on.ObjectContainer.NoteShadows.ToList().Select(s => s.State!.Entity.Guid));
    }

    [Fact]
    public void DisposingTheContainerDestroysEveryView()
    {
        // Both notes are due at the same time on different lanes, so the container has a pair of
        // simultaneous notes to deal with as well.
        var loaded = Load(new ChartBuilder().Bpm(120).Note("t", "tap", 0).Note("u", "tap", 0, lane: 2));
        // The views have to be collected before Dispose, since the container is empty afterwards
        // and could not resolve them.
        var views = loaded.NoteState.ReverseSortedRenderableNotes.ToList().Select(n => ViewOf(loaded, n)).ToList();
        loaded.ObjectContainer.Dispose();
        Assert.All(views, v => Assert.True(v.Destroyed));
        Assert.Equal(0, loaded.ObjectContainer.NoteCount);
        Assert.Equal(0, loaded.ObjectContainer.SimultaneousLines.Count);
    }

    [Fact]
    public void MirrorFlagReachesTheNotes()
    {
        var loaded = Load(new ChartBuilder().Bpm(120).Note("t", "tap", 0, lane: 3, size: 2), mirror: true);
        // Mirroring keeps the width and swaps the edges: 24 - 3 - 2 = 19.
        Assert.Equal(19f, loaded.NoteState.ReverseSortedNotes[0].LanePosition);
    }

    // ---- broken charts ----

    [Fact]
    public void DuplicateLayerGuidFailsTheLoad()
    {
        // Layer is called once here, so the clash is with an L1 layer that the builder already
        // holds.
        var e = Assert.Throws<ChartFormatException>(() => Load(new ChartBuilder().Layer("L1", 2).Bpm(120)));
        Assert.Contains("L1", e.Message);
    }

    [Fact]
    public void LayerGroupOutsideOneToEightFailsTheLoad() =>
        Assert.Throws<ChartFormatException>(() => Load(new ChartBuilder().Layer("L9", 9).Bpm(120)));

    /// <summary>
    /// An unknown kind on a lone note is tolerated, but here a line depends on it, as its head, its
    /// tail or an auto note on it, and the load must fail.
    /// </summary>
    [Theory]
    [InlineData("sparkle", "slide", null)]
    [InlineData("slide", "sparkle", null)]
    [InlineData("slide", "slide", "sparkle")]
    public void LineTouchingANoteOfUnknownKindFailsClearly(string headKind, string tailKind, string? autoKind)
    {
        var builder = new ChartBuilder().Bpm(120).Note("h", headKind, 0, place: "start").Note("t", tailKind, 2, place: "end").Line("l", "h", "t");
        if (autoKind is not null)
        {
            builder.Note("auto", autoKind, 1, target: "l");
        }
        var e = Assert.Throws<ChartFormatException>(() => Load(builder));
        Assert.Contains("l", e.Message);
    }

    [Fact]
    public void NoteLineCycleFailsTheLoadInsteadOfWalkingForEver()
    {
        // Lines bc and cb lead from b to c and back. Following the chain from the end note c would
        // circle between the two without reaching the head.
        var builder = new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "middle").Note("c", "slide", 2, place: "end")
            .Line("ab", "a", "b").Line("bc", "b", "c").Line("cb", "c", "b");
        var e = Assert.Throws<ChartFormatException>(() => Load(builder));
        Assert.Contains("cycle", e.Message);
    }
}
