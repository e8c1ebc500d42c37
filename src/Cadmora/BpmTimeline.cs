namespace Cadmora;

/// <summary>Turns measure positions into seconds over a list of tempo segments.</summary>
public static class BpmTimeline
{
    /// <summary>Position where the last tempo reaches to.</summary>
    public const float EndPosition = 1000f;

    /// <summary>
    /// Judge time of a position: the first segment containing it, interpolated linearly.
    /// A position that no segment holds (before the first tempo, at or beyond the end) is
    /// extrapolated with the tempo of the nearest segment, so it still gets a time in order.
    /// </summary>
    public static float Calc(List<BpmChangeEntity> segments, float position) =>
        Calc(segments, position, FindTimedSegments(segments));

    /// <summary>
    /// <see cref="Calc(List{BpmChangeEntity}, float)"/> with the first and last segments of any length found once
    /// beforehand (<see cref="FindTimedSegments"/>), so that every lookup is one binary search.
    /// </summary>
    /// <remarks>
    /// Segments follow each other without gaps in ascending position, so the first one whose end lies beyond the
    /// position is the only one that can hold it.
    /// </remarks>
    public static float Calc(List<BpmChangeEntity> segments, float position, TimedSegments timed)
    {
        var lo = 0;
        var hi = segments.Count;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            if (segments[mid].EndPosition > position)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        if (lo < segments.Count && segments[lo].Between(position))
        {
            return segments[lo].GetJudgeTime(position);
        }

        return Extrapolate(segments, position, timed);
    }

    /// <summary>The first and the last segment that has a length (-1 when none has).</summary>
    public static TimedSegments FindTimedSegments(List<BpmChangeEntity> segments)
    {
        var first = -1;
        for (var i = 0; i < segments.Count; i++)
        {
            if (segments[i].EndPosition > segments[i].BeginPosition)
            {
                first = i;
                break;
            }
        }

        var last = -1;
        for (var i = segments.Count - 1; i >= 0; i--)
        {
            if (segments[i].EndPosition > segments[i].BeginPosition)
            {
                last = i;
                break;
            }
        }

        return new TimedSegments(first, last);
    }

    private static float Extrapolate(List<BpmChangeEntity> segments, float position, TimedSegments timed)
    {
        if (segments.Count == 0)
        {
            throw new ChartFormatException("The chart has no tempo timeline, so no position has a time.");
        }

        if (timed.First < 0)
        {
            throw new ChartFormatException("The chart's tempo timeline has no segment of any length.");
        }

        if (position < segments[0].BeginPosition)
        {
            var s = segments[timed.First];
            return s.BeginTime + (position - s.BeginPosition) * (s.Duration / (s.EndPosition - s.BeginPosition));
        }

        var e = segments[timed.Last];
        return e.BeginTime + e.Duration + (position - e.EndPosition) * (e.Duration / (e.EndPosition - e.BeginPosition));
    }

    /// <summary>Indices of the first and last segments with a length.</summary>
    public readonly record struct TimedSegments(int First, int Last);
}
