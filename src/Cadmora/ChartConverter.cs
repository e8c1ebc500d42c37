/*
 * Converts a chart document in one pass whose steps depend on each other. Convert validates and
 * migrates the data, collects the layer guids, then splits the timeline objects into tempos,
 * speeds and the rest. GetBpmChangeEntities must turn the tempos into segments before anything
 * else can be timed, because BpmTimeline.Calc reads speed changes, notes and measures against
 * those segments. Notes come before note lines, which look up their two ends by guid. Bad input
 * ends in one of two ways: some records are skipped with a log entry, others stop the conversion
 * with a ChartFormatException.
 */
using System.Runtime.CompilerServices;

namespace Cadmora;

/// <summary>
/// Turns a chart document into timed entities. The game supplies its own entity types
/// through the four abstract operations; the converter itself keeps no state.
/// </summary>
public abstract class ChartConverter<TChartEntity, TNoteEntity, TNoteType, TNoteLineEntity, TChartDifficulty>
    where TChartEntity : ChartEntity<TNoteEntity, TNoteType, TNoteLineEntity, TChartDifficulty>
    where TNoteEntity : NoteEntity<TNoteType>
    where TNoteType : struct, Enum
    where TNoteLineEntity : NoteLineEntity<TNoteEntity, TNoteType>
    where TChartDifficulty : struct, Enum
{
    public const string OtherObjectWithoutLayerWarning = "レイヤーに所属していない OtherObject が存在します: ";
    public const string NoteWithoutLayerWarning = "レイヤーに所属していないノートが存在します: ";

    /// <summary>
    /// Called once for each note that has a known layer, a finite position and a time within the
    /// song. The base class only passes isMirror on, so any mirroring is up to the override.
    /// </summary>
    protected abstract TNoteEntity CreateNoteEntity(NoteJsonData note, float judgeTime, bool isMirror);

    /// <summary>
    /// The head and tail are the same instances that CreateNoteEntity returned and that go into the
    /// chart's note list.
    /// </summary>
    protected abstract TNoteLineEntity CreateNoteLineEntity(NoteLineJsonData noteLine, TNoteEntity head, TNoteEntity tail, bool isMirror);

    /// <summary>
    /// Receives notes sorted by judge time, while noteLines, speedChanges, otherObjects and
    /// measures arrive in file order. bpmChanges holds the computed segments, usually one per
    /// measure, not one per tempo object.
    /// </summary>
    protected abstract TChartEntity CreateInstance(
        string audioSource,
        TChartDifficulty difficulty,
        float startTime,
        List<TNoteEntity> notes,
        List<TNoteLineEntity> noteLines,
        List<BpmChangeEntity> bpmChanges,
        List<SpeedChangeEntity> speedChanges,
        List<OtherObjectEntity> otherObjects,
        List<MeasureEntity> measures,
        List<LayerEntity> layers);

    /// <summary>
    /// Runs once, after validation and before any field is read; the rest of the conversion uses
    /// only the returned data.
    /// </summary>
    protected abstract ChartJsonData Migrate(ChartJsonData data);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TChartEntity Convert(ChartJsonData data, bool isMirror)
    {
        ArgumentNullException.ThrowIfNull(data);
        ChartJsonReader.Validate(data);
        data = Migrate(data);
        var timeline = data.Timeline;

        var layerGuids = new HashSet<string>(data.Layers.Count, StringComparer.Ordinal);
        foreach (var layer in data.Layers)
        {
            // A missing guid counts as the empty string here and in the lookups below, so an
            // object without a layer is kept only if some layer has a null or empty guid too.
            layerGuids.Add(layer.Guid ?? "");
        }

        var audioSource = data.AudioSource;
        // Cuts at the first dot, not the last: "song.v2.mp3" becomes "song". A name without a dot
        // stays whole.
        var dot = audioSource.IndexOf('.');
        if (dot >= 0)
        {
            audioSource = audioSource[..dot];
        }

        // Enum.ToObject does not check that the number is a defined member, so an unknown
        // difficulty passes through as an unnamed enum value.
        var difficulty = (TChartDifficulty)Enum.ToObject(typeof(TChartDifficulty), data.Difficulty);

        var tempoPairs = new List<TempoPair>();
        var speedChanges = new List<SpeedChangeEntity>();
        var otherObjects = new List<OtherObjectEntity>();
        foreach (var obj in timeline.OtherObjects)
        {
            if (!layerGuids.Contains(obj.Layer ?? ""))
            {
                ChartLog.Warning(OtherObjectWithoutLayerWarning + obj.Guid);
                continue;
            }
            var position = obj.GetPosition();
            if (!float.IsFinite(position))
            {
                ChartLog.Warning($"A timeline object has a zero denominator in its position and is ignored: {obj.Guid}");
                continue;
            }
            // The type names match exactly, including case. Tempo and speed objects go only to
            // their own lists; any other type name is kept as an OtherObjectEntity.
            switch (obj.TypeName)
            {
                case "bpm":
                    var bpm = ChartValue.ParseFloat(obj.Value, $"Tempo object {obj.Guid}");
                    // The tempo is a divisor in GetBpmChangeEntities, so zero would give infinite
                    // durations, and a NaN would spread to each later segment through the running
                    // total.
                    if (!float.IsFinite(bpm) || bpm == 0f)
                    {
                        throw new ChartFormatException($"Tempo object {obj.Guid} has the tempo \"{obj.Value}\"; a tempo must be a finite number other than 0.");
                    }
                    // The count before adding serves as the file order, which breaks ties in the
                    // sort below.
                    tempoPairs.Add(new TempoPair(bpm, position, tempoPairs.Count));
                    break;
                case "speed":
                    var speed = ChartValue.ParseFloat(obj.Value, $"Speed object {obj.Guid}");
                    if (!float.IsFinite(speed))
                    {
                        throw new ChartFormatException($"Speed object {obj.Guid} has the speed \"{obj.Value}\", which is not a finite number.");
                    }
                    speedChanges.Add(new SpeedChangeEntity(speed, position, obj.Layer ?? ""));
                    break;
                default:
                    otherObjects.Add(new OtherObjectEntity(obj));
                    break;
            }
        }

        // Must come before the end pair is added, since pairs[^1] needs at least one element.
        if (tempoPairs.Count == 0)
        {
            throw new ChartFormatException("The chart has no \"bpm\" object; at least one tempo is needed to time it.");
        }
        // List.Sort is not stable, so Order decides between tempos at one position. The later one
        // in the file comes last and governs the stretch that follows; the earlier one gets a
        // segment of zero length.
        tempoPairs.Sort(static (x, y) =>
        {
            var c = x.Position.CompareTo(y.Position);
            return c != 0 ? c : x.Order.CompareTo(y.Order);
        });
        var pairs = new List<(float Bpm, float Position)>(tempoPairs.Count + 1);
        foreach (var pair in tempoPairs)
        {
            pairs.Add((pair.Bpm, pair.Position));
        }
        // Closes the last tempo's range. Segments take their tempo from the pair they start at, so
        // only the position of this pair matters.
        pairs.Add((pairs[^1].Bpm, BpmTimeline.EndPosition));
        var segments = GetBpmChangeEntities(pairs, timeline.Measures);
        // Found once and handed to each lookup below, so the list must not change from here on.
        var timed = BpmTimeline.FindTimedSegments(segments);

        // Everything the play times must lie within a song: a tempo of 1e-30 or a measure of 1e38 whole notes would
        // otherwise put objects so far out that the services built on them never finish.
        foreach (var change in speedChanges)
        {
            var time = BpmTimeline.Calc(segments, change.Position, timed);
            // Testing first means the label text is built only for a time that fails, not for each
            // object.
            if (!ChartLimits.IsWithinSong(time))
            {
                ChartLimits.ThrowIfOutsideSong(time, "A speed change at measure position " + change.Position.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        foreach (var obj in otherObjects)
        {
            // Other kinds are passed on without a time check.
            if (!ChartLimits.TimedKinds.Contains(obj.TypeName))
            {
                continue;
            }
            var time = BpmTimeline.Calc(segments, obj.Position, timed);
            if (!ChartLimits.IsWithinSong(time))
            {
                ChartLimits.ThrowIfOutsideSong(time, $"Timeline object {obj.Guid} ({obj.TypeName})");
            }
        }

        var notes = new List<TNoteEntity>(timeline.Notes.Count);
        var notesByGuid = new Dictionary<string, TNoteEntity>(timeline.Notes.Count, StringComparer.Ordinal);
        foreach (var note in timeline.Notes)
        {
            if (!layerGuids.Contains(note.Layer ?? ""))
            {
                ChartLog.Warning(NoteWithoutLayerWarning + note.Guid);
                continue;
            }
            var position = note.GetPosition();
            if (!float.IsFinite(position))
            {
                ChartLog.Warning($"A note has a zero denominator in its position and is ignored: {note}");
                continue;
            }
            var judgeTime = BpmTimeline.Calc(segments, position, timed);
            if (!ChartLimits.IsWithinSong(judgeTime))
            {
                ChartLimits.ThrowIfOutsideSong(judgeTime, "Note " + note.Guid);
            }
            var entity = CreateNoteEntity(note, judgeTime, isMirror);
            // With duplicate guids the last note wins the lookup, so lines attach to it, yet both
            // notes stay in the list.
            notesByGuid[note.Guid ?? ""] = entity;
            notes.Add(entity);
        }

        var noteLines = new List<TNoteLineEntity>(timeline.NoteLines.Count);
        foreach (var line in timeline.NoteLines)
        {
            // Notes skipped above for their layer or position are missing from this lookup, so a
            // line that refers to one stops the conversion instead of being skipped.
            if (!notesByGuid.TryGetValue(line.Head ?? "", out var head))
            {
                throw new ChartFormatException($"Note line {line.Guid} starts at note \"{line.Head}\", which is not a note of the chart.");
            }
            if (!notesByGuid.TryGetValue(line.Tail ?? "", out var tail))
            {
                throw new ChartFormatException($"Note line {line.Guid} ends at note \"{line.Tail}\", which is not a note of the chart.");
            }
            // A line whose ends fall at practically the same time has no duration and is left out
            // without a log entry.
            if (ApproximatelyEqual(head.JudgeTime, tail.JudgeTime))
            {
                continue;
            }
            noteLines.Add(CreateNoteLineEntity(line, head, tail, isMirror));
        }

        var measures = new List<MeasureEntity>();
        if (timeline.Measures is not null)
        {
            // Measures that cannot be placed are dropped and reported in one line, however many there are.
            var dropped = 0;
            string? firstDrop = null;
            foreach (var measure in timeline.Measures)
            {
                // The try sits inside the loop so that one bad measure costs only itself.
                // Exception types not named in the filter still end the conversion.
                try
                {
                    if (measure is null)
                    {
                        throw new ChartFormatException("the measure record is null");
                    }
                    var measureTime = BpmTimeline.Calc(segments, measure.Index, timed);
                    if (!ChartLimits.IsWithinSong(measureTime))
                    {
                        ChartLimits.ThrowIfOutsideSong(measureTime, "Measure " + measure.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                    measures.Add(new MeasureEntity(measure, measureTime));
                }
                catch (Exception e) when (e is ChartFormatException or KeyNotFoundException or NullReferenceException)
                {
                    dropped++;
                    // Keeps only the first failure's text; a null record has no index and shows as
                    // "?".
                    firstDrop ??= (measure?.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?") + " / " + e.Message;
                }
            }

            if (firstDrop is not null)
            {
                ChartLog.Error(dropped == 1
                    ? firstDrop
                    : firstDrop + $" ({dropped} measure records were dropped in all)");
            }
        }

        // A stable order: notes at one time keep their file order.
        StableOrder.Sort(notes, static n => n.JudgeTime);

        var layers = new List<LayerEntity>(data.Layers.Count);
        foreach (var layer in data.Layers)
        {
            // Group 0 is stored as group 1; other values are kept.
            layers.Add(new LayerEntity(layer.Guid ?? "", layer.Group == 0 ? 1 : layer.Group));
        }

        return CreateInstance(audioSource, difficulty, data.StartTime, notes, noteLines, segments, speedChanges, otherObjects, measures, layers);
    }

    /// <summary>
    /// Builds the tempo segments from (tempo, position) pairs sorted by position, the last one being the end pair.
    /// Between two changes every measure gets its own segment; the part of the change's measure before a change
    /// that is not at a measure start is timed with the length of the measure before it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<BpmChangeEntity> GetBpmChangeEntities(List<(float Bpm, float Position)> pairs, List<MeasureJsonData>? measures)
    {
        var result = new List<BpmChangeEntity>();
        if (pairs.Count < 2)
        {
            return result;
        }
        // Must run before the loop below, which would otherwise allocate a segment for every
        // measure between two far-apart changes.
        ThrowIfTooManySegments(pairs);
        var beats = BuildBeatLookup(measures);
        var total = 0f;
        for (var i = 0; i < pairs.Count - 1; i++)
        {
            var a = pairs[i].Position;
            var c = pairs[i + 1].Position;
            var b = (int)MathF.Floor(a);
            var d = (int)MathF.Floor(c);
            // Seconds taken by a measure of length 1, as four beats: at tempo 120 this is 60 / 120
            // * 4 = 2.
            var w = 60f / pairs[i].Bpm * 4f;
            if (c < a)
            {
                // Only the end pair can lie before a tempo object (one placed past the end): nothing is timed there.
                continue;
            }
            // Both changes lie in one measure, so a single segment covers them. From 2.25 to 2.75
            // at 2 seconds per measure of length 1 it lasts 1 second; for equal positions it has
            // zero length and adds no time.
            if (b == d)
            {
                var duration = (c - a) * (w * Beat(beats, b));
                result.Add(new BpmChangeEntity(total, a, c, duration));
                total += duration;
            }
            // Does not run when b equals d. For a = 0, c = 2.5, w = 2 and measures of length 1 it
            // makes 0 to 1 (2 seconds) and 1 to 2.5 (3 seconds), and total grows by 5.
            for (var m = b; m < d; m++)
            {
                var begin = m == b ? a : m;
                // The last segment runs on to c even when c is inside measure d, which keeps the
                // segments free of gaps.
                var end = m == d - 1 ? c : m + 1;
                var duration = w * Beat(beats, m) * (end - begin);
                result.Add(new BpmChangeEntity(total, begin, end, duration));
                total += duration;
            }
        }
        return result;
    }

    /// <summary>Counts the segments the pairs make before making any, against the chart's ceiling.</summary>
    private static void ThrowIfTooManySegments(List<(float Bpm, float Position)> pairs)
    {
        var count = 0L;
        var limit = ChartLimits.MaxTempoSegments(pairs.Count);
        for (var i = 0; i < pairs.Count - 1; i++)
        {
            var a = Math.Floor((double)pairs[i].Position);
            var c = Math.Floor((double)pairs[i + 1].Position);
            // Mirrors the loops of GetBpmChangeEntities: positions 0.5 and 3.2 count as 3, two in
            // one measure as 1. Capping at limit + 1 keeps the cast to long and the sum in range
            // while still exceeding the limit.
            count += c > a ? (long)Math.Min(c - a, limit + 1d) : 1;
            if (count > limit)
            {
                throw new ChartFormatException(
                    $"The tempo objects span more measures than a chart can time: they need more than {limit} tempo segments " +
                    $"(the changes at positions {pairs[i].Position} and {pairs[i + 1].Position} alone are {c - a} measures apart).");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Dictionary<int, float>? BuildBeatLookup(List<MeasureJsonData>? measures)
    {
        if (measures is null)
        {
            return null;
        }
        var beats = new Dictionary<int, float>(measures.Count);
        foreach (var measure in measures)
        {
            // The first record for an index wins; without this check a repeated index would make
            // Add throw.
            if (measure is null || beats.ContainsKey(measure.Index))
            {
                continue;
            }
            var beat = measure.Beat.To01();
            if (!float.IsFinite(beat))
            {
                ChartLog.Warning($"Measure {measure.Index} has a zero denominator in its length; it is timed with length 1.");
                beat = 1f;
            }
            beats.Add(measure.Index, beat);
        }
        return beats;
    }

    /// <summary>
    /// A measure without a record, or a chart without a measure list, has length 1.
    /// </summary>
    private static float Beat(Dictionary<int, float>? beats, int measure) =>
        beats is not null && beats.TryGetValue(measure, out var beat) ? beat : 1f;

    /// <summary>
    /// The tolerance is relative: at 100 seconds it is about 0.0001. The tiny floor matters when
    /// both values are 0, where a strict comparison against 0 would call them different.
    /// </summary>
    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private readonly record struct TempoPair(float Bpm, float Position, int Order);
}
