using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>Converts measure positions into judge times (seconds) over the chart's tempo segments.</summary>
public sealed class JudgeTimeCalculator
{
    private readonly List<BpmChangeEntity> _bpmChanges;
    private readonly BpmTimeline.TimedSegments _timed;

    /// <summary>Keeps the chart's list; nothing is copied.</summary>
    public JudgeTimeCalculator(List<BpmChangeEntity> bpmChanges)
    {
        _bpmChanges = bpmChanges ?? throw new ArgumentNullException(nameof(bpmChanges));
        _timed = BpmTimeline.FindTimedSegments(bpmChanges);
    }

    /// <summary>
    /// The first segment with begin ≤ position &lt; end, interpolated. A position outside every segment
    /// is extrapolated with the tempo of the nearest one. One binary search.
    /// </summary>
    public float Calc(float measurePosition) => BpmTimeline.Calc(_bpmChanges, measurePosition, _timed);
}
