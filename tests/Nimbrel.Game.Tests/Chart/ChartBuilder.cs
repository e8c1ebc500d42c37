/*
 * Gathers notes, lines, objects, layers and measures through chained calls and wraps them in one
 * chart document, and gives test classes a clean global state to run in. The builder's methods
 * append to its private lists and return the builder, and Build puts those same lists into a new
 * document on each call. Nothing is validated on the way, so tests can describe broken charts as
 * easily as good ones. ChartTestBase resets the static tuning options and redirects the static log
 * sinks around a test.
 */
using Cadmora;
using Nimbrel.DebugOption;

namespace Nimbrel.Game.Tests.Chart;

/// <summary>Builds small chart documents for the tests; one layer "L1" in group 1 unless told otherwise.</summary>
internal sealed class ChartBuilder
{
    private readonly List<NoteJsonData> _notes = [];
    private readonly List<NoteLineJsonData> _lines = [];
    private readonly List<OtherObjectJsonData> _objects = [];
    private readonly List<LayerJsonData> _layers = [new LayerJsonData { Guid = "L1", Group = 1 }];
    /// <summary>
    /// Stays null until the first Measure call, so a chart can be built with no measure list at
    /// all, which the converter has to accept.
    /// </summary>
    private List<MeasureJsonData>? _measures;
    private int _version = 4;
    /// <summary>
    /// Advances only when Object is called without a guid, because the right side of ?? is not
    /// evaluated otherwise; generated ids run o0, o1 and so on.
    /// </summary>
    private int _counter;

    public ChartBuilder Version(int version)
    {
        _version = version;
        return this;
    }

    public ChartBuilder Layer(string guid, int group)
    {
        _layers.Add(new LayerJsonData { Guid = guid, Group = group });
        return this;
    }

    /// <summary>
    /// Tempo is an ordinary object named "bpm". The number is formatted with the invariant culture
    /// so that 187.5 keeps its dot on any machine.
    /// </summary>
    public ChartBuilder Bpm(float bpm, int measure = 0, int num = 0, int den = 1, string layer = "L1") =>
        Object("bpm", bpm.ToString(System.Globalization.CultureInfo.InvariantCulture), measure, num, den, layer);

    public ChartBuilder Object(string typeName, string value, int measure, int num = 0, int den = 1, string layer = "L1", int type = 0, string? guid = null)
    {
        _objects.Add(new OtherObjectJsonData
        {
            Guid = guid ?? "o" + _counter++,
            TypeName = typeName,
            Value = value,
            MeasureIndex = measure,
            MeasurePosition = new FractionJsonData { Numerator = num, Denominator = den },
            Layer = layer,
            Type = type,
        });
        return this;
    }

    public ChartBuilder Measure(int index, float beatNum = 1, float beatDen = 1, bool invisible = false)
    {
        _measures ??= [];
        _measures.Add(new MeasureJsonData
        {
            Index = index,
            Beat = new FractionFloatJsonData { Numerator = beatNum, Denominator = beatDen },
            InvisibleLine = invisible,
        });
        return this;
    }

    /// <summary>
    /// With the default denominator of 4, num counts quarters of a measure: measure 2, num 2 is
    /// position 2.5.
    /// </summary>
    public ChartBuilder Note(
        string guid,
        string type,
        int measure,
        int num = 0,
        int den = 4,
        int lane = 0,
        int size = 2,
        int laneDen = 24,
        string? place = null,
        string? target = null,
        string layer = "L1")
    {
        _notes.Add(new NoteJsonData
        {
            Guid = guid,
            Type = type,
            MeasureIndex = measure,
            MeasurePosition = new FractionJsonData { Numerator = num, Denominator = den },
            HorizontalPosition = new FractionJsonData { Numerator = lane, Denominator = laneDen },
            HorizontalSize = size,
            Layer = layer,
            CustomProps = new NoteCustomPropsJsonData { Type = place, TargetNoteLine = target },
        });
        return this;
    }

    /// <summary>
    /// Head and tail are note guids and are not looked up here, so a line may name a note that was
    /// never added.
    /// </summary>
    public ChartBuilder Line(string guid, string head, string tail, bool bezier = false, float x = 0.5f, bool verticalFit = false)
    {
        _lines.Add(new NoteLineJsonData
        {
            Guid = guid,
            Head = head,
            Tail = tail,
            Bezier = new NoteLineBezierJsonData { Enable = bezier, X = x, Y = 0.5f },
            VerticalFit = new NoteLineVerticalFitJsonData { Enable = verticalFit },
        });
        return this;
    }

    public ChartJsonData Build() => new()
    {
        Version = _version,
        AudioSource = "M1001.wav",
        Difficulty = 4,
        Timeline = new TimelineJsonData
        {
            Notes = _notes,
            NoteLines = _lines,
            Measures = _measures,
            OtherObjects = _objects,
        },
        Layers = _layers,
    };
}

/// <summary>Puts the tuning values and log sinks back after every test and collects the warnings.</summary>
public abstract class ChartTestBase : IDisposable
{
    /// <summary>
    /// Property initializers run before this body, so both lists exist when their Add methods
    /// become the sinks.
    /// </summary>
    protected ChartTestBase()
    {
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        ChartLog.WarningSink = Warnings.Add;
        ChartLog.ErrorSink = Errors.Add;
    }

    protected List<string> Warnings { get; } = [];

    protected List<string> Errors { get; } = [];

    public void Dispose()
    {
        ChartLog.ResetSinks();
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        // The constructor does not set this value, so a test that changes it depends on this line
        // to restore it.
        Nimbrel.RhythmGame.RhythmGameContext.LaneArcScale = 1f;
        GC.SuppressFinalize(this);
    }
}
