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
        if (_templates.NoteTemplates.Length < RhythmGameViewTemplates.NoteTemplateCount)
        {
            throw new ArgumentException($"Note templates need one slot per note kind ({RhythmGameViewTemplates.NoteTemplateCount}).", nameof(templates));
        }
    }

    public LoadedChart LoadChart(ChartJsonData chartJsonData, bool isMirror)
    {
        var chart = NimbrelChartConverter.Instance.Convert(chartJsonData, isMirror);

        var notes = new List<NoteState>(chart.Notes.Count);
        var tapAndFlickNotes = new List<NoteState>(chart.Notes.Count);
        var holdNotes = new List<NoteState>();
        var flickNotes = new List<NoteState>();
        var container = new ObjectContainer();

        var judgeTimeCalculator = new JudgeTimeCalculator(chart.BpmChanges);
        var layerLookup = CreateLayerLookup(chart.Layers);
        var displayTimeGroup = new DisplayTimeCalculatorGroup(chart.SpeedChanges, judgeTimeCalculator, layerLookup);
        var simultaneous = SimultaneousLineFactory.Create(chart.Notes, displayTimeGroup);

        var missingTemplateReported = new bool[RhythmGameViewTemplates.NoteTemplateCount];
        foreach (var entity in chart.Notes)
        {
            if (entity.Type == NoteType.None)
            {
                continue;
            }
            var state = CreateNote(entity, container, displayTimeGroup, simultaneous.Smalls, layerLookup, missingTemplateReported);
            NoteStateDistributor.Distribute(state, notes, tapAndFlickNotes, holdNotes, flickNotes);
        }

        var (noteLines, noteLineGroups) = CreateNoteLine(chart.NoteLines, notes, container);

        var reverseSorted = SortDescendingStable(notes);

        foreach (var measure in chart.Measures)
        {
            if (!measure.InvisibleLine)
            {
                AddMeasure(container, displayTimeGroup, measure.JudgeTime);
            }
        }
        foreach (var obj in chart.OtherObjects)
        {
            if (obj.TypeName == "measureLine")
            {
                AddMeasure(container, displayTimeGroup, judgeTimeCalculator.Calc(obj.Position));
            }
        }

        foreach (var line in simultaneous.Entities)
        {
            var view = _templates.SimultaneousLine.Instantiate();
            view.Initialize(line.Min, line.Max, line.DisplayTime);
            container.RegisterSimultaneousLines(view);
        }

        var tuning = TuningOptions.Current;
        _templates.TouchVisualizer?.SetActive(tuning.EnableTapViewer);
        if (tuning.EnableJudgementViewer)
        {
            foreach (var note in tapAndFlickNotes)
            {
                var shadow = _templates.NoteShadow.Instantiate();
                shadow.Initialize(note);
                container.RegisterNoteShadow(shadow);
            }
        }

        var endSlideReference = CreateEndSlideNoteReference(noteLineGroups);
        var noteState = new RhythmGameNoteState(reverseSorted, tapAndFlickNotes, holdNotes, flickNotes, noteLines, noteLineGroups, endSlideReference);
        return new LoadedChart(chart, noteState, container, judgeTimeCalculator, displayTimeGroup);
    }

    /// <summary>Layer guid → layer group; a duplicate guid or a group outside 1..8 fails the load.</summary>
    public static Dictionary<string, int> CreateLayerLookup(List<LayerEntity> layers)
    {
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

    /// <summary>The note's state, and its view when its kind is drawn and has a template.</summary>
    /// <remarks>
    /// The view index is the number of views registered so far, so a drawn kind without a template gets −1
    /// and later notes still find their own views.
    /// </remarks>
    private NoteState CreateNote(
        NimbrelNoteEntity entity,
        ObjectContainer container,
        DisplayTimeCalculatorGroup displayTimeGroup,
        Dictionary<NimbrelNoteEntity, Small> smalls,
        Dictionary<string, int> layerLookup,
        bool[] missingTemplateReported)
    {
        var small = smalls.TryGetValue(entity, out var flags) ? flags : Small.None;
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

        var objectIndex = template is null ? -1 : container.NoteCount;
        var state = new NoteState(objectIndex, entity, displayTime, small, layerGroup);
        if (template is not null)
        {
            var view = template.Instantiate();
            view.Initialize(state);
            container.RegisterNote(view);
        }
        return state;
    }

    private static NoteType ViewKind(NimbrelNoteEntity entity) =>
        entity.Type == NoteType.Slide && entity.NoteLinePosition is NoteLinePosition.Middle or NoteLinePosition.End
            ? NoteType.SlideMiddle
            : entity.Type;

    /// <summary>The view template of a note kind, or null when that kind has none.</summary>
    public IViewTemplate<NoteBase>? GetNoteBase(NoteType noteType)
    {
        var index = (int)noteType;
        return (uint)index < (uint)_templates.NoteTemplates.Length ? _templates.NoteTemplates[index] : null;
    }

    /// <param name="notes">Note states in ascending judge time.</param>
    public (List<NoteLineState> NoteLines, List<NoteLineGroup> NoteLineGroups) CreateNoteLine(
        List<NimbrelNoteLineEntity> noteLineEntities,
        List<NoteState> notes,
        ObjectContainer container)
    {
        var lookup = new Dictionary<NimbrelNoteEntity, NoteState>(notes.Count, ReferenceEqualityComparer.Instance);
        foreach (var note in notes)
        {
            lookup[note.Entity] = note;
        }

        var ordered = new int[noteLineEntities.Count];
        for (var i = 0; i < ordered.Length; i++)
        {
            ordered[i] = i;
        }
        Array.Sort(ordered, (x, y) =>
        {
            var c = noteLineEntities[x].Head.JudgeTime.CompareTo(noteLineEntities[y].Head.JudgeTime);
            return c != 0 ? c : x.CompareTo(y);
        });

        var lineStates = new List<NoteLineState>(noteLineEntities.Count);
        foreach (var entityIndex in ordered)
        {
            var entity = noteLineEntities[entityIndex];
            var template = SelectLineTemplate(entity);
            var head = Lookup(lookup, entity.Head, entity, "starts at");
            var tail = Lookup(lookup, entity.Tail, entity, "ends at");
            var autoNotes = new List<NoteState>(entity.AutoNotes.Length);
            foreach (var auto in entity.AutoNotes)
            {
                autoNotes.Add(Lookup(lookup, auto, entity, "has the auto note"));
            }
            var state = new NoteLineState(lineStates.Count, entity, head, tail, autoNotes);
            var view = template.Instantiate();
            view.Initialize(state);
            container.RegisterNoteLine(view);
            lineStates.Add(state);
        }

        var groups = NoteLineGroupGenerator.CreateNoteLineGroup(lineStates, notes);
        foreach (var group in groups)
        {
            foreach (var line in group.NoteLines)
            {
                line.SetGroup(group);
            }
        }
        foreach (var group in groups)
        {
            if (group.FirstNote.Type == NoteType.Move)
            {
                group.LastNote.IsMove = true;
                group.IsMove = true;
            }
        }
        foreach (var group in groups)
        {
            var verticalFit = false;
            foreach (var line in group.NoteLines)
            {
                verticalFit |= line.Entity.EnableVerticalFit;
            }
            group.IsVerticalFit = verticalFit;
        }
        return (lineStates, groups);
    }

    private IViewTemplate<NoteLineBase> SelectLineTemplate(NimbrelNoteLineEntity line)
    {
        if (line.Head.Type == NoteType.Move || line.Tail.Type == NoteType.Move)
        {
            return _templates.ShowLaneStraightLine;
        }
        var straight = !line.EnableBezier || line.EnableVerticalFit;
        return line.Head.Type switch
        {
            NoteType.ShowLane => straight ? _templates.ShowLaneStraightLine : _templates.ShowLaneCurvedLine,
            NoteType.HideLane => straight ? _templates.HideLaneStraightLine : _templates.HideLaneCurvedLine,
            _ => straight ? _templates.StraightLine : _templates.CurvedLine,
        };
    }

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
            if (!last.Type.IsNotJudge())
            {
                map[notes[notes.Count - 2]] = last;
            }
        }
        return map;
    }

    private void AddMeasure(ObjectContainer container, DisplayTimeCalculatorGroup displayTimeGroup, float judgeTime)
    {
        var view = _templates.Measure.Instantiate();
        view.Initialize(displayTimeGroup.Get(1, judgeTime));
        container.RegisterMeasures(view);
    }

    /// <summary>Judge time descending; equal times keep their ascending-list order.</summary>
    private static List<NoteState> SortDescendingStable(List<NoteState> ascending)
    {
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
            end = start;
        }
        return result;
    }
}
