/*
 * Builds the state a rhythm game play runs on from one chart document, in two stages. PrepareChart
 * converts the chart, makes the states of the played notes and lines, and records which template
 * each view will come from; CreateViews then instantiates those templates in the recorded order
 * and registers the views in a new ObjectContainer. LoadChart runs both stages in a row on the
 * calling thread. PreparedChart carries the results between the stages, so the first can run on a
 * worker thread and the second on the main thread. A reference the chart cannot resolve, such as
 * an unknown layer, ends the load with a ChartFormatException.
 */
using Cadmora;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>What a play runs on, built from one chart document.</summary>
public readonly record struct LoadedChart(
    NimbrelChartEntity Chart,
    RhythmGameNoteState NoteState,
    ObjectContainer ObjectContainer,
    JudgeTimeCalculator JudgeTimeCalculator,
    DisplayTimeCalculatorGroup DisplayTimeCalculatorGroup);

/// <summary>
/// The play state of a chart before its views exist: what <see cref="RhythmGameInitializer.PrepareChart"/> builds off
/// the main thread and <see cref="RhythmGameInitializer.CreateViews"/> finishes on it.
/// </summary>
public sealed record PreparedChart(
    NimbrelChartEntity Chart,
    RhythmGameNoteState NoteState,
    JudgeTimeCalculator JudgeTimeCalculator,
    DisplayTimeCalculatorGroup DisplayTimeCalculatorGroup,
    IReadOnlyList<(NoteState State, IViewTemplate<NoteBase> Template)> NoteViews,
    IReadOnlyList<IViewTemplate<NoteLineBase>> LineTemplates,
    IReadOnlyList<float> MeasureDisplayTimes,
    IReadOnlyList<SimultaneousLineEntity> SimultaneousLines,
    IReadOnlyList<NoteState> ShadowNotes,
    bool ShowTapViewer);

/// <summary>
/// Turns a chart document into the play state: converted chart, note and line states, line groups,
/// time calculators and the registered views of notes, lines, measure lines and simultaneous lines.
/// Keeps nothing between calls.
/// </summary>
public sealed class RhythmGameInitializer
{
    private readonly RhythmGameViewTemplates _templates;

    public RhythmGameInitializer(RhythmGameViewTemplates templates)
    {
        _templates = templates ?? throw new ArgumentNullException(nameof(templates));
        // Template slots are indexed by the numeric value of the note kind, so a short array is
        // refused here. A slot may still be null; CreateNote then plays the note without a view.
        if (_templates.NoteTemplates.Length < RhythmGameViewTemplates.NoteTemplateCount)
        {
            throw new ArgumentException($"Note templates need one slot per note kind ({RhythmGameViewTemplates.NoteTemplateCount}).", nameof(templates));
        }
    }

    public LoadedChart LoadChart(ChartJsonData chartJsonData, bool isMirror) => CreateViews(PrepareChart(chartJsonData, isMirror));

    /// <summary>
    /// Everything of the play state that needs no view: the converted chart, note and line states, line groups, time
    /// calculators and where each view goes. Makes no view and touches no scene, so it may run off the main thread.
    /// </summary>
    public PreparedChart PrepareChart(ChartJsonData chartJsonData, bool isMirror)
    {
        var chart = NimbrelChartConverter.Instance.Convert(chartJsonData, isMirror);

        var notes = new List<NoteState>(chart.Notes.Count);
        var tapAndFlickNotes = new List<NoteState>(chart.Notes.Count);
        var holdNotes = new List<NoteState>();
        var flickNotes = new List<NoteState>();
        var noteViews = new List<(NoteState State, IViewTemplate<NoteBase> Template)>(chart.Notes.Count);

        // The order matters: display times need the judge times and the layer groups, and the
        // simultaneous lines need the display times. A bad layer list therefore fails the load
        // before any note state is made.
        var judgeTimeCalculator = new JudgeTimeCalculator(chart.BpmChanges);
        var layerLookup = CreateLayerLookup(chart.Layers);
        var displayTimeGroup = new DisplayTimeCalculatorGroup(chart.SpeedChanges, judgeTimeCalculator, layerLookup);
        var simultaneous = SimultaneousLineFactory.Create(chart.Notes, displayTimeGroup);

        // One flag per note kind, shared by the whole loop: 500 notes of a kind without a template
        // log one warning, not 500.
        var missingTemplateReported = new bool[RhythmGameViewTemplates.NoteTemplateCount];
        foreach (var entity in chart.Notes)
        {
            // A note of kind None gets no state and stays out of notes, so a note line that refers
            // to it makes Lookup fail the load.
            if (entity.Type == NoteType.None)
            {
                continue;
            }
            var state = CreateNote(entity, noteViews, displayTimeGroup, simultaneous.Smalls, layerLookup, missingTemplateReported);
            NoteStateDistributor.Distribute(state, notes, tapAndFlickNotes, holdNotes, flickNotes);
        }

        // Must follow the loop, because lines are resolved against the states just made. It needs
        // notes in ascending order; the descending sort below fills a new list and leaves this one
        // as it is.
        var (noteLines, lineTemplates, noteLineGroups) = CreateNoteLineStates(chart.NoteLines, notes);

        var reverseSorted = SortDescendingStable(notes);

        var measureTimes = new List<float>(chart.Measures.Count);
        foreach (var measure in chart.Measures)
        {
            if (!measure.InvisibleLine)
            {
                // A display time depends on a layer group, and measure lines use group 1, here and
                // in the loop below.
                measureTimes.Add(displayTimeGroup.Get(1, measure.JudgeTime));
            }
        }
        foreach (var obj in chart.OtherObjects)
        {
            if (obj.TypeName == "measureLine")
            {
                // The object only has a position, so it is turned into a judge time first, which a
                // chart measure already carries. These times are appended after the measures, so
                // the list need not be in time order.
                measureTimes.Add(displayTimeGroup.Get(1, judgeTimeCalculator.Calc(obj.Position)));
            }
        }

        // The viewer switches are read once, during preparation, and kept in the result. Changing
        // them before CreateViews runs does not affect this play.
        var tuning = RenderTuningOptions.Current;
        var shadows = tuning.EnableJudgementViewer ? tapAndFlickNotes : [];
        var endSlideReference = CreateEndSlideNoteReference(noteLineGroups);
        var noteState = new RhythmGameNoteState(reverseSorted, tapAndFlickNotes, holdNotes, flickNotes, noteLines, noteLineGroups, endSlideReference);
        return new PreparedChart(chart, noteState, judgeTimeCalculator, displayTimeGroup, noteViews, lineTemplates, measureTimes,
            simultaneous.Entities, shadows, tuning.EnableTapViewer);
    }

    /// <summary>Makes and registers the views of a prepared chart, in the order their indices were given. Main thread only.</summary>
    public LoadedChart CreateViews(PreparedChart prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        var container = new ObjectContainer();
        try
        {
            // The position in NoteViews is the index CreateNote stored in the state. Skipping or
            // reordering entries here would pair later states with the wrong views.
            foreach (var (state, template) in prepared.NoteViews)
            {
                var view = template.Instantiate();
                view.Initialize(state);
                container.RegisterNote(view);
            }

            var lines = prepared.NoteState.NoteLines;
            // LineTemplates and NoteLines were filled in step, so entry i of both belongs to the
            // same line.
            for (var i = 0; i < prepared.LineTemplates.Count; i++)
            {
                var view = prepared.LineTemplates[i].Instantiate();
                view.Initialize(lines[i]);
                container.RegisterNoteLine(view);
            }

            foreach (var displayTime in prepared.MeasureDisplayTimes)
            {
                var view = _templates.Measure.Instantiate();
                view.Initialize(displayTime);
                container.RegisterMeasures(view);
            }

            foreach (var line in prepared.SimultaneousLines)
            {
                var view = _templates.SimultaneousLine.Instantiate();
                view.Initialize(line.Min, line.Max, line.DisplayTime);
                container.RegisterSimultaneousLines(view);
            }

            // The flag is passed on even when false, so a visualizer that was left active is
            // switched off.
            _templates.TouchVisualizer?.SetActive(prepared.ShowTapViewer);
            foreach (var note in prepared.ShadowNotes)
            {
                var shadow = _templates.NoteShadow.Instantiate();
                shadow.Initialize(note);
                container.RegisterNoteShadow(shadow);
            }
        }
        catch
        {
            // No caller has received the container yet, so a failure halfway must dispose it here;
            // the error then goes on unchanged.
            container.Dispose();
            throw;
        }

        return new LoadedChart(prepared.Chart, prepared.NoteState, container, prepared.JudgeTimeCalculator, prepared.DisplayTimeCalculatorGroup);
    }

    /// <summary>Layer guid → layer group; a duplicate guid or a group outside 1..8 fails the load.</summary>
    public static Dictionary<string, int> CreateLayerLookup(List<LayerEntity> layers)
    {
        // Guids are compared ordinally, so two that differ only in case are two layers.
        var lookup = new Dictionary<string, int>(layers.Count, StringComparer.Ordinal);
        foreach (var layer in layers)
        {
            if (layer.Group is < 1 or > DisplayTimeCalculatorGroup.GroupCount)
            {
                throw new ChartFormatException($"Layer \"{layer.Guid}\" has the group {layer.Group}; groups run from 1 to {DisplayTimeCalculatorGroup.GroupCount}.");
            }
            if (!lookup.TryAdd(layer.Guid, layer.Group))
            {
                throw new ChartFormatException($"The chart has two layers with the guid \"{layer.Guid}\".");
            }
        }
        return lookup;
    }

    /// <summary>The note's state, and the template of its view when its kind is drawn and has one.</summary>
    /// <remarks>
    /// The view index is the number of views placed so far, so a drawn kind without a template gets −1
    /// and later notes still find their own views.
    /// </remarks>
    private NoteState CreateNote(
        NimbrelNoteEntity entity,
        List<(NoteState State, IViewTemplate<NoteBase> Template)> noteViews,
        DisplayTimeCalculatorGroup displayTimeGroup,
        Dictionary<NimbrelNoteEntity, Small> smalls,
        Dictionary<string, int> layerLookup,
        bool[] missingTemplateReported)
    {
        var small = smalls.TryGetValue(entity, out var flags) ? flags : Small.None;
        // TryGetValue throws on a null key, so a null layer is replaced first and takes the same
        // path as any other layer name.
        if (!layerLookup.TryGetValue(entity.Layer ?? "", out var layerGroup))
        {
            throw new ChartFormatException($"Note {entity} names the layer \"{entity.Layer}\", which is not a layer of the chart.");
        }
        var displayTime = displayTimeGroup.Get(layerGroup, entity.JudgeTime);

        IViewTemplate<NoteBase>? template = null;
        if (entity.Type.IsRenderable())
        {
            template = GetNoteBase(ViewKind(entity));
            if (template is null)
            {
                var kind = (int)ViewKind(entity);
                if (!missingTemplateReported[kind])
                {
                    missingTemplateReported[kind] = true;
                    ChartLog.Warning($"There is no view template for notes of kind {ViewKind(entity)}; they are played but not drawn.");
                }
            }
        }

        // Read before the add below. If three notes are drawn and the second has no template, they
        // get 0, −1 and 1, matching the two entries in noteViews.
        var objectIndex = template is null ? -1 : noteViews.Count;
        var state = new NoteState(objectIndex, entity, displayTime, small, layerGroup);
        if (template is not null)
        {
            noteViews.Add((state, template));
        }
        return state;
    }

    /// <summary>
    /// Affects the choice of view only; the state keeps the entity's own kind. The "or" joins the
    /// two position patterns, so the Slide test covers both: a Move note at the end of a line stays
    /// Move.
    /// </summary>
    private static NoteType ViewKind(NimbrelNoteEntity entity) =>
        entity.Type == NoteType.Slide && entity.NoteLinePosition is NoteLinePosition.Middle or NoteLinePosition.End
            ? NoteType.SlideMiddle
            : entity.Type;

    /// <summary>The view template of a note kind, or null when that kind has none.</summary>
    public IViewTemplate<NoteBase>? GetNoteBase(NoteType noteType)
    {
        var index = (int)noteType;
        // The cast to uint makes one comparison cover both ends of the range: −1 becomes
        // 4294967295 and fails the length test, so an unknown kind gives null instead of an
        // exception.
        return (uint)index < (uint)_templates.NoteTemplates.Length ? _templates.NoteTemplates[index] : null;
    }

    /// <param name="notes">Note states in ascending judge time.</param>
    public (List<NoteLineState> NoteLines, List<NoteLineGroup> NoteLineGroups) CreateNoteLine(
        List<NimbrelNoteLineEntity> noteLineEntities,
        List<NoteState> notes,
        ObjectContainer container)
    {
        // All states are made before the first view, so a line naming a note that is not played
        // throws with nothing registered in the container.
        var (lineStates, templates, groups) = CreateNoteLineStates(noteLineEntities, notes);
        for (var i = 0; i < lineStates.Count; i++)
        {
            var view = templates[i].Instantiate();
            view.Initialize(lineStates[i]);
            container.RegisterNoteLine(view);
        }
        return (lineStates, groups);
    }

    /// <summary>The line states in head-time order, the template of each one's view, and the line groups; makes no view.</summary>
    private (List<NoteLineState> NoteLines, List<IViewTemplate<NoteLineBase>> Templates, List<NoteLineGroup> NoteLineGroups) CreateNoteLineStates(
        List<NimbrelNoteLineEntity> noteLineEntities,
        List<NoteState> notes)
    {
        // Keyed by object identity: notes with equal content stay separate, and a line finds its
        // note only through the same entity object that the note's state holds.
        var lookup = new Dictionary<NimbrelNoteEntity, NoteState>(notes.Count, ReferenceEqualityComparer.Instance);
        foreach (var note in notes)
        {
            lookup[note.Entity] = note;
        }

        var headTimes = new float[noteLineEntities.Count];
        for (var i = 0; i < headTimes.Length; i++)
        {
            headTimes[i] = noteLineEntities[i].Head.JudgeTime;
        }
        // Indices are ordered rather than the entities, so the caller's list keeps its own order.
        var ordered = StableOrder.Indices(headTimes);

        var lineStates = new List<NoteLineState>(noteLineEntities.Count);
        var templates = new List<IViewTemplate<NoteLineBase>>(noteLineEntities.Count);
        foreach (var entityIndex in ordered)
        {
            var entity = noteLineEntities[entityIndex];
            var head = Lookup(lookup, entity.Head, entity, "starts at");
            var tail = Lookup(lookup, entity.Tail, entity, "ends at");
            var autoNotes = new List<NoteState>(entity.AutoNotes.Length);
            foreach (var auto in entity.AutoNotes)
            {
                autoNotes.Add(Lookup(lookup, auto, entity, "has the auto note"));
            }
            // The count before the add is the state's index, giving 0, 1, 2 and so on in the new
            // order. The template is added in the same pass to keep both lists parallel.
            lineStates.Add(new NoteLineState(lineStates.Count, entity, head, tail, autoNotes));
            templates.Add(SelectLineTemplate(entity));
        }

        var groups = NoteLineGroupGenerator.CreateNoteLineGroup(lineStates, notes);
        // Groups are built from finished line states, so the link from a line back to its group
        // can only be set now.
        foreach (var group in groups)
        {
            foreach (var line in group.NoteLines)
            {
                line.SetGroup(group);
            }
        }
        foreach (var group in groups)
        {
            // The first note alone decides whether the group is a Move group. The flag on the last
            // note sits on the shared NoteState, so the other lists holding that note see it too.
            if (group.FirstNote.Type == NoteType.Move)
            {
                group.LastNote.IsMove = true;
                group.IsMove = true;
            }
        }
        foreach (var group in groups)
        {
            // One line with vertical fit is enough for the whole group: false, true, false gives
            // true.
            var verticalFit = false;
            foreach (var line in group.NoteLines)
            {
                verticalFit |= line.Entity.EnableVerticalFit;
            }
            group.IsVerticalFit = verticalFit;
        }
        return (lineStates, templates, groups);
    }

    /// <summary>
    /// A Move note at either end wins over everything else. Otherwise the head's kind picks the
    /// template pair and the tail is ignored: a ShowLane head with bezier on and vertical fit off
    /// gets ShowLaneCurvedLine.
    /// </summary>
    private IViewTemplate<NoteLineBase> SelectLineTemplate(NimbrelNoteLineEntity line)
    {
        if (line.Head.Type == NoteType.Move || line.Tail.Type == NoteType.Move)
        {
            return _templates.ShowLaneStraightLine;
        }
        // Vertical fit overrides bezier, so a line is curved only with EnableBezier true and
        // EnableVerticalFit false.
        var straight = !line.EnableBezier || line.EnableVerticalFit;
        return line.Head.Type switch
        {
            NoteType.ShowLane => straight ? _templates.ShowLaneStraightLine : _templates.ShowLaneCurvedLine,
            NoteType.HideLane => straight ? _templates.HideLaneStraightLine : _templates.HideLaneCurvedLine,
            _ => straight ? _templates.StraightLine : _templates.CurvedLine,
        };
    }

    /// <summary>
    /// The role is a phrase placed between the line's guid and the note in the error message, so it
    /// must read as a verb, like "starts at".
    /// </summary>
    private static NoteState Lookup(Dictionary<NimbrelNoteEntity, NoteState> lookup, NimbrelNoteEntity note, NimbrelNoteLineEntity line, string role)
    {
        if (lookup.TryGetValue(note, out var state))
        {
            return state;
        }
        throw new ChartFormatException($"Note line {line.Guid} {role} note {note}, whose kind is not played.");
    }

    /// <summary>Second-to-last note of each group → its last note, when the last note is judged.</summary>
    public static Dictionary<NoteState, NoteState> CreateEndSlideNoteReference(List<NoteLineGroup> groups)
    {
        var map = new Dictionary<NoteState, NoteState>(ReferenceEqualityComparer.Instance);
        foreach (var group in groups)
        {
            var notes = group.Notes;
            // A group of a lone end note has no second-to-last note.
            if (notes.Count < 2)
            {
                continue;
            }
            var last = notes[notes.Count - 1];
            // A group whose last note is not judged adds no entry, so readers of the map must
            // expect missing keys. With notes A, B, C and a judged C, B maps to C.
            if (!last.Type.IsNotJudge())
            {
                map[notes[notes.Count - 2]] = last;
            }
        }
        return map;
    }

    /// <summary>Judge time descending; equal times keep their ascending-list order.</summary>
    private static List<NoteState> SortDescendingStable(List<NoteState> ascending)
    {
        // Walks back from the end in runs of equal time and copies each run forwards. Times 1, 2a,
        // 2b, 3 come out as 3, 2a, 2b, 1, where a plain reverse would swap 2a and 2b. Only
        // neighbours are compared, so the input must already be ascending.
        var result = new List<NoteState>(ascending.Count);
        var end = ascending.Count;
        while (end > 0)
        {
            var start = end - 1;
            var time = ascending[start].JudgeTime;
            while (start > 0 && ascending[start - 1].JudgeTime == time)
            {
                start--;
            }
            for (var i = start; i < end; i++)
            {
                result.Add(ascending[i]);
            }
            // The next run ends where this one began. Start is at most end − 1, so each pass takes
            // at least one note and the loop finishes.
            end = start;
        }
        return result;
    }
}
