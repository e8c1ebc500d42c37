/*
 * Follows one chain of notes and lines through a play, working out each frame whether it is being
 * held and where its moving notes sit. The constructor sorts the notes and stores a lane range for
 * each. Update then writes position overrides into the NoteState objects, if either flag asks for
 * it, and sets Tracing and TraceState from the time, the held lanes and the last note's grade. The
 * overrides land on the notes themselves, so whoever else reads those notes sees the new
 * positions.
 */
namespace Nimbrel.RhythmGame;

/// <summary>One whole chain of lines, from its start note to its end note, followed every frame.</summary>
public sealed class NoteLineGroup
{
    /// <summary>
    /// Own copy, sorted once by judge time and never empty, so FirstNote and LastNote can index it
    /// without a check.
    /// </summary>
    private readonly List<NoteState> _notes;
    private readonly List<NoteLineState> _noteLines;
    private readonly TracePoint[] _tracePoints;

    public NoteLineGroup(List<NoteState> notes, List<NoteLineState> noteLines)
    {
        if (notes.Count == 0)
        {
            throw new ArgumentException("A note-line group needs at least one note.", nameof(notes));
        }
        // A stable order: notes at one time keep the order they came in.
        _notes = new List<NoteState>(notes);
        Cadmora.StableOrder.Sort(_notes, static n => n.JudgeTime);
        // The caller's list is kept, not copied, and its order decides which line UpdateMove takes
        // when two match.
        _noteLines = noteLines;
        HeadJudgeTime = _notes[0].JudgeTime;
        TailJudgeTime = _notes[^1].JudgeTime;
        _tracePoints = new TracePoint[_notes.Count];
        Span<int> lanes = stackalloc int[NimbrelNoteEntity.MaxJudgeLaneCount];
        for (var i = 0; i < _notes.Count; i++)
        {
            var count = _notes[i].FillJudgeLaneIndices(lanes);
            // A note with no judge lanes keeps the empty range 0 to -1, so the lane loop in
            // IsTracing runs zero times. Lanes 3 and 5 give 3 to 5, and lane 4 then counts too.
            int min = 0, max = -1;
            if (count > 0)
            {
                min = int.MaxValue;
                max = int.MinValue;
                for (var k = 0; k < count; k++)
                {
                    min = Math.Min(min, lanes[k]);
                    max = Math.Max(max, lanes[k]);
                }
            }
            _tracePoints[i] = new TracePoint(min, max, _notes[i].JudgeTime);
        }
    }

    /// <summary>Whether the group was traced in the current frame.</summary>
    public bool Tracing { get; private set; }

    public NoteLineTraceState TraceState { get; private set; }

    public float HeadJudgeTime { get; }

    public float TailJudgeTime { get; }

    /// <summary>The chain's notes and its lines' auto notes, by judge time.</summary>
    public EnumerateOnlyList<NoteState> Notes => new(_notes);

    /// <summary>The chain's lines, from the one ending at the end note backwards.</summary>
    public EnumerateOnlyList<NoteLineState> NoteLines => new(_noteLines);

    public ReadOnlySpan<TracePoint> TracePoints => _tracePoints;

    public bool IsMove { get; set; }

    public bool IsVerticalFit { get; set; }

    public NoteState FirstNote => _notes[0];

    public NoteState LastNote => _notes[^1];

    public void Update(float currentTime, LaneInputState[] holdStates, bool isAutoMode, DisplayTime currentDisplayTime)
    {
        Tracing = false;
        // Vertical fit goes before the move step: it sets IsMove on the notes, after which their
        // LanePosition and Size return the overrides, and UpdateMove reads those.
        if (IsVerticalFit)
        {
            UpdateVerticalFit(currentTime);
        }
        if (IsMove)
        {
            UpdateMove(currentTime, currentDisplayTime.Value);
        }

        if (currentTime < HeadJudgeTime)
        {
            TraceState = NoteLineTraceState.NotJudge;
        }
        else if (currentTime >= TailJudgeTime)
        {
            // From the tail time on, held lanes no longer matter and the last note's grade
            // decides. This runs again each frame, so a grade that arrives late turns Failure into
            // SuccessEnd.
            var grade = LastNote.JudgmentResultType;
            TraceState = grade is JudgmentResultType.Undecided or JudgmentResultType.Miss
                ? NoteLineTraceState.Failure
                : NoteLineTraceState.SuccessEnd;
        }
        else
        {
            Tracing = IsTracing(currentTime, holdStates, isAutoMode);
            TraceState = Tracing ? NoteLineTraceState.Success : NoteLineTraceState.Failure;
        }
    }

    private bool IsTracing(float currentTime, LaneInputState[] holdStates, bool isAutoMode)
    {
        if (FirstNote.Type == NoteType.Move)
        {
            return false;
        }
        var last = LastNote;
        // An end note already graded above Miss keeps the chain traced up to the tail time, even
        // with no lane held.
        if (last.Judged && last.JudgmentResultType > JudgmentResultType.Miss)
        {
            return true;
        }
        if (currentTime < HeadJudgeTime || currentTime > TailJudgeTime)
        {
            return false;
        }
        if (isAutoMode)
        {
            return true;
        }
        for (var i = 0; i < _tracePoints.Length; i++)
        {
            var point = _tracePoints[i];
            // The first point later than now is the note the chain is heading for, and its lanes
            // alone are tested. With points at 1, 2 and 3 s, time 1.5 tests the second and time 2
            // already tests the third.
            if (point.EndTime > currentTime)
            {
                var from = Math.Max(point.MinLaneIndex, 0);
                var to = Math.Min(point.MaxLaneIndex, holdStates.Length - 1);
                for (var lane = from; lane <= to; lane++)
                {
                    if (holdStates[lane].IsHold)
                    {
                        return true;
                    }
                }
                return false;
            }
        }
        return false;
    }

    private void UpdateVerticalFit(float currentTime)
    {
        if (currentTime < FirstNote.JudgeTime)
        {
            PinAll(FirstNote.Entity);
            return;
        }
        if (LastNote.JudgeTime < currentTime)
        {
            PinAll(LastNote.Entity);
            return;
        }
        for (var i = 0; i < _noteLines.Count; i++)
        {
            var line = _noteLines[i];
            var head = line.Head.JudgeTime;
            var tail = line.Tail.JudgeTime;
            // The head is excluded and the tail included, so a joint belongs to the earlier line:
            // with lines from 1 to 2 and 2 to 3, time 2 falls on the first at t = 1.
            if (head < currentTime && currentTime <= tail)
            {
                var t = head == tail ? 0f : Math.Clamp((currentTime - head) / (tail - head), 0f, 1f);
                GetPositionOnLine(line.Entity, t, clampLeft: true, out var width48, out var left48);
                for (var n = 0; n < _notes.Count; n++)
                {
                    var note = _notes[n];
                    note.IsMove = true;
                    // Halving turns 48-column values into the units of Size and LanePosition:
                    // width 12 at left edge 6 becomes size 6 at position 3.
                    note.OverrideSize = width48 / 2f;
                    note.OverrideLanePosition = left48 / 2f;
                    note.OverrideDoubleResolutionSize = width48;
                    note.OverrideDoubleResolutionLanePosition = left48;
                }
                return;
            }
        }
    }

    /// <summary>
    /// Takes the values from the entity rather than a NoteState, so overrides written in earlier
    /// frames do not feed back into the pinned position.
    /// </summary>
    private void PinAll(NimbrelNoteEntity source)
    {
        for (var n = 0; n < _notes.Count; n++)
        {
            var note = _notes[n];
            note.IsMove = true;
            note.OverrideSize = source.Size;
            note.OverrideLanePosition = source.LanePosition;
            note.OverrideDoubleResolutionSize = source.DoubleResolutionSize;
            note.OverrideDoubleResolutionLanePosition = source.DoubleResolutionLanePosition;
        }
    }

    private void UpdateMove(float currentTime, float displayTime)
    {
        float lanePosition, size;
        var first = FirstNote;
        var last = LastNote;
        // The ends are tested in judge time but the lines below in display time, so between the
        // ends the note moves at the pace of the scroll and stands still while the scroll does.
        if (currentTime < first.JudgeTime)
        {
            lanePosition = first.LanePosition;
            size = first.Size;
        }
        else if (last.JudgeTime < currentTime)
        {
            lanePosition = last.LanePosition;
            size = last.Size;
        }
        else
        {
            lanePosition = first.LanePosition;
            size = first.Size;
            for (var i = 0; i < _noteLines.Count; i++)
            {
                var line = _noteLines[i];
                var head = line.Head.DisplayTime;
                var tail = line.Tail.DisplayTime;
                if (head <= displayTime && displayTime <= tail)
                {
                    // Ends that share one display time would divide 0 by 0, so they give t = 0.
                    // Head 1, tail 3 and time 1.5 give 0.25.
                    var t = head == tail ? 0f : Math.Clamp((displayTime - head) / (tail - head), 0f, 1f);
                    var entity = line.Entity;
                    if (entity.EnableBezier)
                    {
                        var h = entity.Head;
                        var e = entity.Tail;
                        var width48 = h.DoubleResolutionSize + (e.DoubleResolutionSize - h.DoubleResolutionSize) * t;
                        var centre48 = CentreOnCurve(entity, t);
                        lanePosition = centre48 / 2f - width48 / 2f;
                        size = width48 / 2f;
                    }
                    else
                    {
                        var h = entity.Head;
                        var e = entity.Tail;
                        lanePosition = h.LanePosition + (e.LanePosition - h.LanePosition) * t;
                        size = h.Size + (e.Size - h.Size) * t;
                    }
                    break;
                }
            }
        }
        // Only the end note is written, and its overrides show only while its IsMove is true,
        // which this method leaves as it is.
        last.OverrideLanePosition = lanePosition;
        last.OverrideSize = size;
    }

    /// <summary>Width and left edge, in 48 columns, of a line at t.</summary>
    public static void GetPositionOnLine(NimbrelNoteLineEntity line, float t, bool clampLeft, out float width48, out float left48)
    {
        var h = line.Head;
        var e = line.Tail;
        width48 = h.DoubleResolutionSize + (e.DoubleResolutionSize - h.DoubleResolutionSize) * t;
        if (line.EnableBezier)
        {
            var centre48 = CentreOnCurve(line, t);
            left48 = centre48 - width48 / 2f;
            if (clampLeft)
            {
                // The upper bound is kept at 0 or more because Math.Clamp throws when the minimum
                // exceeds the maximum, as it would for a line wider than the field. On 48 columns,
                // width 12 may start from 0 to 36.
                left48 = Math.Clamp(left48, 0f, Math.Max(0f, LaneUnits.DoubleResolutionLaneCount - width48));
            }
        }
        else
        {
            left48 = h.DoubleResolutionLanePosition + (e.DoubleResolutionLanePosition - h.DoubleResolutionLanePosition) * t;
        }
    }

    /// <summary>
    /// The curve bends the centre, not the left edge; an end of width 8 at column 4 has its centre
    /// at 8. BezierValue.X is a share of the field's width, so on 48 columns 0.5 puts the control
    /// point at 24.
    /// </summary>
    private static float CentreOnCurve(NimbrelNoteLineEntity line, float t)
    {
        var h = line.Head;
        var e = line.Tail;
        return Bezier.QuadraticBezier(
            t,
            h.DoubleResolutionSize / 2f + h.DoubleResolutionLanePosition,
            LaneUnits.DoubleResolutionLaneCount * line.BezierValue.X,
            e.DoubleResolutionSize / 2f + e.DoubleResolutionLanePosition);
    }

    /// <summary>Lowest and highest judge lane of one note and its judge time.</summary>
    public readonly record struct TracePoint(int MinLaneIndex, int MaxLaneIndex, float EndTime);
}
