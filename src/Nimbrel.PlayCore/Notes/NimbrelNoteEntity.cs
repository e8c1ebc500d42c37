/*
 * Turns a note's JSON into its place on the lane field and works out which lanes a touch may use
 * to hit it. The constructor lets the base class run first, then replaces size and position
 * according to the denominator of the JSON position, keeping a 24-lane and a 48-column form side
 * by side. The judge-lane methods later build on Size and LanePosition and read
 * TuningOptions.Current at the time of the call, so a changed option alters their answer for
 * existing notes. NimbrelNoteLineEntity joins a head and a tail note and carries the auto notes
 * given to it.
 */
using Cadmora;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>A converted note on the 24-lane field, also kept in 48 columns.</summary>
public sealed class NimbrelNoteEntity : NoteEntity<NoteType>
{
    /// <summary>Large enough for every judge-lane run (the old method gives at most 32 entries).</summary>
    public const int MaxJudgeLaneCount = 32;

    private static readonly Func<NoteJsonData, NoteType> NoteTypeFunc = GetNoteType;

    /// <summary>
    /// Mirroring subtracts the size as well as the position, because a position names the left
    /// edge. With denominator 24, n = 4 and s = 3 cover lanes 4 to 6; mirrored, the left edge is 24
    /// - 3 - 4 = 17, covering 17 to 19.
    /// </summary>
    public NimbrelNoteEntity(NoteJsonData jsonData, float judgeTime, bool isMirror)
        : base(jsonData, judgeTime, NoteTypeFunc, isMirror)
    {
        NoteLinePosition = ParseNoteLinePosition(jsonData.CustomProps.Type);
        var n = jsonData.HorizontalPosition.Numerator;
        var s = jsonData.HorizontalSize;
        switch (jsonData.HorizontalPosition.Denominator)
        {
            case 24:
                Size = s;
                LanePosition = isMirror ? LaneUnits.LaneCount - s - n : n;
                DoubleResolutionSize = 2 * s;
                DoubleResolutionLanePosition = isMirror ? LaneUnits.DoubleResolutionLaneCount - 2 * s - 2 * n : 2 * n;
                break;
            case 48:
                // Integer division rounds odd columns down: n = 5, s = 3 gives lane 2 and size 1,
                // while the 48-column values stay exactly 5 and 3.
                SetFromTable(n / 2, s / 2, n, s, isMirror);
                break;
            case 6:
                // One sixth of the field is 4 lanes or 8 columns, so n = 1, s = 2 becomes lane 4
                // with size 8, and column 8 with size 16.
                SetFromTable(4 * n, 4 * s, 8 * n, 8 * s, isMirror);
                break;
            default:
                // Unknown resolution: the numerator and size stay lanes (mirrored by the generic rule).
                DoubleResolutionSize = 0;
                DoubleResolutionLanePosition = 0;
                break;
        }
    }

    public NoteLinePosition NoteLinePosition { get; set; }

    public int DoubleResolutionSize { get; private set; }

    public int DoubleResolutionLanePosition { get; private set; }

    public static NoteType GetNoteType(NoteJsonData note)
    {
        var tuning = TuningOptions.Current;
        var key = note.Type;
        // Must come before the switch, which would turn the same key into a plain Tap.
        if (tuning.Pizza && key == "tap-24")
        {
            return NoteType.Quorvane;
        }
        var type = key switch
        {
            "tap" or "tap-24" => NoteType.Tap,
            "flick-l" or "flick-r" or "flick-l-24" or "flick-r-24" => NoteType.Flick,
            "flick-up" => NoteType.FlickUp,
            "slide" => NoteType.Slide,
            "slide-invisible" => NoteType.SlideInvisible,
            "auto" => tuning.AutoToTap ? NoteType.Tap : NoteType.Auto,
            "chain" => NoteType.Chain,
            "qvn" => NoteType.Quorvane,
            "hide-lane" => NoteType.HideLane,
            "show-lane" => NoteType.ShowLane,
            "move" => NoteType.Move,
            _ => NoteType.None,
        };
        // Tested on the resulting type rather than on the key, so it has to follow the switch.
        if (tuning.ChainToTap && type == NoteType.Chain)
        {
            type = NoteType.Tap;
        }
        return type;
    }

    /// <summary>
    /// The match is exact and case-sensitive; null or unknown text gives None.
    /// </summary>
    public static NoteLinePosition ParseNoteLinePosition(string? text) => text switch
    {
        "start" => NoteLinePosition.Start,
        "middle" => NoteLinePosition.Middle,
        "end" => NoteLinePosition.End,
        _ => NoteLinePosition.None,
    };

    /// <summary>Judge width in lanes: max(size + 2 × margin, minimum judge size).</summary>
    public int GetJudgeSize()
    {
        // With margin 1 and minimum 4, a note of size 3 gets max(5, 4) = 5, and a note of size 1
        // gets max(3, 4) = 4.
        var tuning = TuningOptions.Current;
        return Math.Max(Size + 2 * tuning.JudgeLaneIndexMargin, tuning.TapNoteMinJudgeSize);
    }

    /// <summary>
    /// Measured along lane edges, where lane k reaches from k to k + 1: lane 4 with size 3 has its
    /// centre at 5.5.
    /// </summary>
    public float GetCenterLanePosition() => Size * 0.5f + LanePosition;

    /// <summary>The lanes (0 to 23) on which a touch can hit the note. Allocates; see <see cref="FillJudgeLaneIndices"/>.</summary>
    public IEnumerable<int> GetJudgeLaneIndices()
    {
        Span<int> buffer = stackalloc int[MaxJudgeLaneCount];
        var count = FillJudgeLaneIndices(buffer);
        // The copy is needed because the stack buffer ends with this method.
        return buffer[..count].ToArray();
    }

    /// <summary>
    /// Writes the judge lanes into <paramref name="destination"/> (at least <see cref="MaxJudgeLaneCount"/> long)
    /// and returns how many were written. Allocation free, for per-frame use.
    /// </summary>
    public int FillJudgeLaneIndices(Span<int> destination)
    {
        var judgeSize = GetJudgeSize();
        var count = 0;
        if (TuningOptions.Current.UseNewJudgeLaneIndices)
        {
            // Half a lane is taken off to turn the edge-based centre into a lane index. Lane 4,
            // size 3 and judge size 5 give centre 5, bounds 2.5 and 7.5, and so lanes 3 to 7.
            var center = Size * 0.5f + LanePosition - 0.5f;
            var from = (int)MathF.Ceiling(center - judgeSize / 2f);
            var to = (int)MathF.Floor(center + judgeSize / 2f);
            // Lanes outside the field are cut off here, not wrapped round, so this branch writes
            // at most one entry per lane.
            for (var lane = Math.Max(from, 0); lane <= to && lane < LaneUnits.LaneCount; lane++)
            {
                destination[count++] = lane;
            }
            return count;
        }

        var c = Size * 0.5f + LanePosition;
        var left = (int)MathF.Floor(c - judgeSize / 2f);
        var right = (int)MathF.Ceiling(c + judgeSize / 2f);
        // A range that reaches the field's edge is stretched 4 lanes beyond it. The longest run is
        // therefore -4 to 27, which is the 32 entries of MaxJudgeLaneCount.
        var start = left > 0 ? left : -4;
        var end = right >= 23 ? 27 : right;
        var circle = RhythmGameContext.LaneArcScale > 1.3f;
        for (var i = start; i <= end && count < destination.Length; i++)
        {
            if (circle)
            {
                // On a strongly curved field the two edges meet: -4 becomes 20 and 25 becomes 1. A
                // wide note can thus write the same lane twice, so the returned count is not a
                // count of distinct lanes.
                destination[count++] = i < 0 ? i + 24 : i > 23 ? i % 24 : i;
            }
            else if (i >= 0 && i <= 23)
            {
                destination[count++] = i;
            }
        }
        return count;
    }

    /// <summary>
    /// Mirrors the two resolutions separately, each from its own size and position. Column 5 with
    /// size 3 on the 48 grid arrives as lane 2, size 1, and mirrors to lane 21 and column 40.
    /// </summary>
    private void SetFromTable(int lanePosition, int size, int doubleLanePosition, int doubleSize, bool isMirror)
    {
        Size = size;
        DoubleResolutionSize = doubleSize;
        LanePosition = isMirror ? LaneUnits.LaneCount - size - lanePosition : lanePosition;
        DoubleResolutionLanePosition = isMirror
            ? LaneUnits.DoubleResolutionLaneCount - doubleSize - doubleLanePosition
            : doubleLanePosition;
    }
}

/// <summary>A converted hold or slide line, with the auto notes the chart attaches to it.</summary>
public sealed class NimbrelNoteLineEntity : NoteLineEntity<NimbrelNoteEntity, NoteType>
{
    public NimbrelNoteLineEntity(NoteLineJsonData jsonData, NimbrelNoteEntity head, NimbrelNoteEntity tail, bool isMirror)
        : base(jsonData, head, tail, isMirror)
    {
    }

    /// <summary>
    /// Starts as an empty array, so it can be looped over before SetAutoNotes has run.
    /// </summary>
    public NimbrelNoteEntity[] AutoNotes { get; set; } = [];

    public void SetAutoNotes(NimbrelNoteEntity[] autoNotes) => AutoNotes = autoNotes;
}
