/*
 * Bundles the templates that supply views for notes, note lines, measures, simultaneous lines and
 * shadows, plus an optional touch visualizer. An instance starts out with plain base views and an
 * empty note table, and an object initializer replaces the parts it names. CreateDrawn swaps in
 * the drawing views, while CreateNoOp keeps the defaults and only fills the note table. A note's
 * template is found by casting its kind to an array index, so readers have to allow for a null
 * slot.
 */
namespace Nimbrel.RhythmGame;

/// <summary>The view templates the play-state builder makes its views from.</summary>
public sealed class RhythmGameViewTemplates
{
    /// <summary>One slot per note-kind value (0 to 16).</summary>
    public const int NoteTemplateCount = (int)NoteType.Move + 1;

    /// <summary>
    /// One template object is shared by all six line properties, but its factory builds a new
    /// NoteLineBase on each run, so the views themselves are separate.
    /// </summary>
    private static readonly IViewTemplate<NoteLineBase> NoOpLine = new ViewTemplate<NoteLineBase>(static () => new NoteLineBase());

    public IViewTemplate<NoteLineBase> StraightLine { get; init; } = NoOpLine;

    public IViewTemplate<NoteLineBase> CurvedLine { get; init; } = NoOpLine;

    public IViewTemplate<NoteLineBase> HideLaneStraightLine { get; init; } = NoOpLine;

    public IViewTemplate<NoteLineBase> HideLaneCurvedLine { get; init; } = NoOpLine;

    public IViewTemplate<NoteLineBase> ShowLaneStraightLine { get; init; } = NoOpLine;

    public IViewTemplate<NoteLineBase> ShowLaneCurvedLine { get; init; } = NoOpLine;

    /// <summary>Note templates indexed by note-kind value; an empty entry means notes of that kind get no view.</summary>
    public IViewTemplate<NoteBase>?[] NoteTemplates { get; init; } = new IViewTemplate<NoteBase>?[NoteTemplateCount];

    public IViewTemplate<Measure> Measure { get; init; } = new ViewTemplate<Measure>(static () => new Measure());

    public IViewTemplate<SimultaneousLine> SimultaneousLine { get; init; } = new ViewTemplate<SimultaneousLine>(static () => new SimultaneousLine());

    public IViewTemplate<NoteShadow> NoteShadow { get; init; } = new ViewTemplate<NoteShadow>(static () => new NoteShadow());

    public ITouchVisualizer? TouchVisualizer { get; init; }

    /// <summary>The play's drawn views: slabs for taps, flicks and up-flicks, flat faces for chains, slide middles and Quorvane notes, bars and bands.</summary>
    public static RhythmGameViewTemplates CreateDrawn(ITouchVisualizer? touchVisualizer = null)
    {
        // All slots start as null, and a kind not assigned below stays without a view. The length
        // follows from NoteType.Move, so a kind with a higher value would index past the end.
        var notes = new IViewTemplate<NoteBase>?[NoteTemplateCount];
        notes[(int)NoteType.Tap] = new ViewTemplate<NoteBase>(static () => new TapNote());
        // Slide notes reuse the tap view and differ only in the colour passed to it.
        notes[(int)NoteType.Slide] = new ViewTemplate<NoteBase>(static () => new TapNote(new Engine.Color(0.45f, 1f, 0.6f)));
        notes[(int)NoteType.Flick] = new ViewTemplate<NoteBase>(static () => new FlickNote());
        notes[(int)NoteType.FlickUp] = new ViewTemplate<NoteBase>(static () => new FlickUpNote());
        notes[(int)NoteType.Chain] = new ViewTemplate<NoteBase>(static () => new ChainNote());
        notes[(int)NoteType.SlideMiddle] = new ViewTemplate<NoteBase>(static () => new SlideMiddleNote());
        notes[(int)NoteType.Quorvane] = new ViewTemplate<NoteBase>(static () => new QuorvaneNote());
        var straight = new ViewTemplate<NoteLineBase>(static () => new NoteLine());
        var curved = new ViewTemplate<NoteLineBase>(static () => new BezierNoteLine());
        // NoteShadow is not set here, so it keeps its default template. Hide and show lines share
        // their view classes and differ only in the show flag.
        return new RhythmGameViewTemplates
        {
            NoteTemplates = notes,
            StraightLine = straight,
            CurvedLine = curved,
            HideLaneStraightLine = new ViewTemplate<NoteLineBase>(static () => new HideLaneLine(show: false)),
            HideLaneCurvedLine = new ViewTemplate<NoteLineBase>(static () => new BezierHideNoteLine(show: false)),
            ShowLaneStraightLine = new ViewTemplate<NoteLineBase>(static () => new HideLaneLine(show: true)),
            ShowLaneCurvedLine = new ViewTemplate<NoteLineBase>(static () => new BezierHideNoteLine(show: true)),
            Measure = new ViewTemplate<Measure>(static () => new MeasureView()),
            SimultaneousLine = new ViewTemplate<SimultaneousLine>(static () => new SimultaneousLineView()),
            TouchVisualizer = touchVisualizer,
        };
    }

    /// <summary>Templates of views that draw nothing, with a note template for every drawn kind.</summary>
    public static RhythmGameViewTemplates CreateNoOp(ITouchVisualizer? touchVisualizer = null)
    {
        var notes = new IViewTemplate<NoteBase>?[NoteTemplateCount];
        // One template serves every filled slot, which works because its factory captures nothing
        // and depends on no note kind.
        var noOpNote = new ViewTemplate<NoteBase>(static () => new NoteBase());
        foreach (var type in Enum.GetValues<NoteType>())
        {
            // Kinds that are not renderable keep a null slot, so they get no view here either. A
            // new renderable kind is picked up by this loop, whereas CreateDrawn needs its own
            // line for it.
            if (type.IsRenderable())
            {
                notes[(int)type] = noOpNote;
            }
        }
        return new RhythmGameViewTemplates { NoteTemplates = notes, TouchVisualizer = touchVisualizer };
    }
}
