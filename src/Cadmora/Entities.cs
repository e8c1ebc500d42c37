/*
 * Models a chart after conversion, with times in seconds already worked out by the caller and
 * passed into the constructors. Notes and lines keep a reference to their JSON record and read
 * several properties through it, while values that mirroring changes are computed once at
 * construction. A line joins two finished note entities, and the chart object gathers the finished
 * lists. The constructors follow nested records such as a note's horizontal position or a line's
 * bezier without null checks, so the document must have passed ChartJsonReader.Validate first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cadmora;

/// <summary>One tempo segment of the tempo timeline.</summary>
public readonly record struct BpmChangeEntity(float BeginTime, float BeginPosition, float EndPosition, float Duration)
{
    /// <summary>Begin inclusive, end exclusive.</summary>
    public bool Between(float position) => BeginPosition <= position && position < EndPosition;

    /// <summary>
    /// Interpolates linearly inside the segment: with BeginTime 4, Duration 2 and positions 2 to 3,
    /// position 2.5 gives 4 + 2 * 0.5 = 5. Positions outside the segment are extrapolated rather
    /// than rejected, so pick the segment with Between first. That also rules out a zero-length
    /// segment, for which Between is false and this division has a zero divisor.
    /// </summary>
    public float GetJudgeTime(float position) =>
        BeginTime + Duration * ((position - BeginPosition) / (EndPosition - BeginPosition));
}

/// <summary>A scroll-speed change of one layer from its position on.</summary>
public readonly record struct SpeedChangeEntity(float Speed, float Position, string Layer);

public readonly record struct LayerEntity(string Guid, int Group);

/// <summary>Start of one measure in seconds.</summary>
public sealed class MeasureEntity
{
    /// <summary>
    /// Copies what it needs and keeps no reference to the record, so later edits to the record
    /// don't show here.
    /// </summary>
    public MeasureEntity(MeasureJsonData data, float judgeTime)
    {
        JudgeTime = judgeTime;
        InvisibleLine = data.InvisibleLine;
        Index = data.Index;
    }

    public int Index { get; }

    public float JudgeTime { get; }

    public bool InvisibleLine { get; }
}

/// <summary>A timeline object that is neither a tempo nor a speed change.</summary>
public sealed class OtherObjectEntity
{
    /// <summary>
    /// Leaves Guid empty, since an object built from bare values has no record to point back to.
    /// </summary>
    public OtherObjectEntity(string typeName, float position, string value, string layer)
    {
        TypeName = typeName;
        Position = position;
        Value = value;
        Layer = layer;
    }

    /// <summary>
    /// Null texts become empty strings, so readers need no null checks. GetPosition runs once, and
    /// the result stays fixed.
    /// </summary>
    public OtherObjectEntity(OtherObjectJsonData data)
        : this(data.TypeName ?? "", data.GetPosition(), data.Value ?? "", data.Layer ?? "")
    {
        Guid = data.Guid ?? "";
    }

    public string TypeName { get; }

    public float Position { get; }

    public string Value { get; }

    public string Layer { get; }

    /// <summary>Guid of the record, for diagnostics.</summary>
    public string Guid { get; } = "";
}

/// <summary>One converted note.</summary>
public class NoteEntity<TNoteType> where TNoteType : struct, Enum
{
    /// <summary>
    /// Shared with the caller, not copied: Guid, Layer, MeasureIndex and MeasurePosition follow
    /// later changes to the record, while Type, Size and LanePosition don't.
    /// </summary>
    private readonly NoteJsonData _jsonData;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NoteEntity(NoteJsonData jsonData, float judgeTime, Func<NoteJsonData, TNoteType> getNoteType, bool isMirror)
    {
        _jsonData = jsonData;
        Type = getNoteType(jsonData);
        // Must be set before LanePosition, whose mirrored form reads Size.
        Size = jsonData.HorizontalSize;
        var numerator = jsonData.HorizontalPosition.Numerator;
        LanePosition = isMirror
            ? MirrorLanePosition(Size, numerator, jsonData.HorizontalPosition.Denominator)
            : numerator;
        JudgeTime = judgeTime;
        CustomProps = jsonData.CustomProps;
    }

    public TNoteType Type { get; }

    /// <summary>
    /// Setting this doesn't move LanePosition, so a resized mirrored note keeps the lane computed
    /// from its old size.
    /// </summary>
    public int Size { get; set; }

    public int LanePosition { get; set; }

    public float JudgeTime { get; }

    public string Guid => _jsonData.Guid;

    public string Layer => _jsonData.Layer;

    public int MeasureIndex => _jsonData.MeasureIndex;

    public FractionJsonData MeasurePosition => _jsonData.MeasurePosition;

    public NoteCustomPropsJsonData CustomProps { get; }

    protected NoteJsonData JsonData => _jsonData;

    /// <summary>
    /// Reflects the note's whole span, hence the subtraction of size: with 12 lanes, a note of size
    /// 3 at lane 2 covers 2 to 4 and lands at 12 - 3 - 2 = 7, covering 7 to 9. Mirroring again
    /// gives back 2.
    /// </summary>
    public static int MirrorLanePosition(int size, int lanePosition, int laneDivision) => laneDivision - size - lanePosition;

    public override string ToString() => _jsonData.ToString();
}

/// <summary>One converted line between two notes.</summary>
public class NoteLineEntity<TNoteEntity, TNoteType>
    where TNoteEntity : NoteEntity<TNoteType>
    where TNoteType : struct, Enum
{
    /// <summary>
    /// Head and tail are stored as given, so they must have been built with the same isMirror for
    /// the curve to match its ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NoteLineEntity(NoteLineJsonData jsonData, TNoteEntity head, TNoteEntity tail, bool isMirror)
    {
        JsonData = jsonData;
        Head = head;
        Tail = tail;
        var value = jsonData.Bezier.Value;
        // Only X flips, within a 0 to 1 width: 0.25 becomes 0.75. The record keeps the unmirrored
        // value, so read BezierValue for the converted curve.
        BezierValue = isMirror ? new Vector2(1f - value.X, value.Y) : value;
    }

    public NoteLineJsonData JsonData { get; }

    public TNoteEntity Head { get; }

    public TNoteEntity Tail { get; }

    public Vector2 BezierValue { get; }

    public bool EnableBezier => JsonData.Bezier.Enable;

    public bool EnableVerticalFit => JsonData.VerticalFit.Enable;

    public string Guid => JsonData.Guid;
}

/// <summary>A converted chart; owns its lists.</summary>
public class ChartEntity<TNoteEntity, TNoteType, TNoteLineEntity, TChartDifficulty>
    where TNoteEntity : NoteEntity<TNoteType>
    where TNoteType : struct, Enum
    where TNoteLineEntity : NoteLineEntity<TNoteEntity, TNoteType>
    where TChartDifficulty : struct, Enum
{
    private readonly float _startTime;

    /// <summary>
    /// Stores the lists without copying or sorting: notes must arrive in ascending judge time, and
    /// the caller shouldn't go on changing a list it has handed over.
    /// </summary>
    public ChartEntity(
        string audioSource,
        TChartDifficulty difficulty,
        float startTime,
        List<TNoteEntity> notes,
        List<TNoteLineEntity> noteLines,
        List<BpmChangeEntity> bpmChanges,
        List<SpeedChangeEntity> speedChanges,
        List<OtherObjectEntity> otherObjects,
        List<MeasureEntity> measures,
        List<LayerEntity> layers)
    {
        AudioSource = audioSource;
        Difficulty = difficulty;
        _startTime = startTime;
        Notes = notes;
        NoteLines = noteLines;
        BpmChanges = bpmChanges;
        SpeedChanges = speedChanges;
        OtherObjects = otherObjects;
        Measures = measures;
        Layers = layers;
    }

    public string AudioSource { get; }

    public TChartDifficulty Difficulty { get; }

    /// <summary>Notes in ascending judge time (file order for equal times).</summary>
    public List<TNoteEntity> Notes { get; }

    public List<TNoteLineEntity> NoteLines { get; }

    public List<BpmChangeEntity> BpmChanges { get; }

    public List<SpeedChangeEntity> SpeedChanges { get; }

    public List<OtherObjectEntity> OtherObjects { get; }

    public List<MeasureEntity> Measures { get; }

    public List<LayerEntity> Layers { get; }

    /// <summary>Start time of the document as written by the editor.</summary>
    protected float DocumentStartTime => _startTime;
}
