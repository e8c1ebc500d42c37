namespace Cadmora;

/// <summary>Turns measure positions into seconds over a list of tempo segments.</summary>
public static class BpmTimeline
{
    /// <summary>Position where the last tempo reaches to.</summary>
    public const float EndPosition = 1000f;

    /// <summary>Guard against absurd tempo objects: more measures than this between two tempo changes is refused.</summary>
    public const int MaxMeasuresBetweenChanges = 100_000;

    /// <summary>
    /// Judge time of a position: the first segment containing it, interpolated linearly.
    /// A position that no segment holds (before the first tempo, at or beyond the end) is
    /// extrapolated with the tempo of the nearest segment, so it still gets a time in order.
    /// </summary>
    public static float Calc(List<BpmChangeEntity> segments, float position)
    {
        for (var i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            if (segment.Between(position))
            {
                return segment.GetJudgeTime(position);
            }
        }
        return Extrapolate(segments, position);
    }

    private static float Extrapolate(List<BpmChangeEntity> segments, float position)
    {
        if (segments.Count == 0)
        {
            throw new ChartFormatException("The chart has no tempo timeline, so no position has a time.");
        }
        if (position < segments[0].BeginPosition)
        {
            for (var i = 0; i < segments.Count; i++)
            {
                var s = segments[i];
                if (s.EndPosition > s.BeginPosition)
                {
                    return s.BeginTime + (position - s.BeginPosition) * (s.Duration / (s.EndPosition - s.BeginPosition));
                }
            }
        }
        else
        {
            for (var i = segments.Count - 1; i >= 0; i--)
            {
                var s = segments[i];
                if (s.EndPosition > s.BeginPosition)
                {
                    return s.BeginTime + s.Duration + (position - s.EndPosition) * (s.Duration / (s.EndPosition - s.BeginPosition));
                }
            }
        }
        throw new ChartFormatException("The chart's tempo timeline has no segment of any length.");
    }
}
