namespace Nimbrel.RhythmGame;

/// <summary>Holds one play's view objects. A note view's place is its note state's ObjectIndex; a line view's its line state's Index.</summary>
public sealed class ObjectContainer : IDisposable
{
    private readonly List<NoteBase> _notes = [];
    private readonly List<NoteLineBase> _noteLines = [];
    private readonly List<Measure> _measures = [];
    private readonly List<SimultaneousLine> _simultaneousLines = [];
    private readonly List<NoteShadow> _noteShadows = [];

    public int NoteCount => _notes.Count;

    public int NoteLineCount => _noteLines.Count;

    public EnumerateOnlyList<Measure> Measures => new(_measures);

    public EnumerateOnlyList<SimultaneousLine> SimultaneousLines => new(_simultaneousLines);

    public EnumerateOnlyList<NoteShadow> NoteShadows => new(_noteShadows);

    public void RegisterNote(NoteBase note) => _notes.Add(note);

    public void RegisterNoteLine(NoteLineBase noteLine) => _noteLines.Add(noteLine);

    public void RegisterMeasures(Measure measure) => _measures.Add(measure);

    public void RegisterSimultaneousLines(SimultaneousLine line) => _simultaneousLines.Add(line);

    public void RegisterNoteShadow(NoteShadow shadow) => _noteShadows.Add(shadow);

    /// <summary>The note view at a note state's ObjectIndex; an index outside the list fails.</summary>
    public NoteBase ResolveNote(int objectIndex) => _notes[objectIndex];

    public NoteLineBase ResolveNoteLine(int index) => _noteLines[index];

    /// <summary>Destroys every view and clears the lists.</summary>
    public void Dispose()
    {
        DestroyAll(_notes);
        DestroyAll(_noteLines);
        DestroyAll(_measures);
        DestroyAll(_simultaneousLines);
        DestroyAll(_noteShadows);
    }

    private static void DestroyAll<T>(List<T> views) where T : IViewObject
    {
        foreach (var view in views)
        {
            view.Destroy();
        }
        views.Clear();
    }
}
