namespace Cadmora;

/// <summary>
/// How much work a chart may ask of the loader. Charts are outside input: every total that grows with what a chart
/// says (tempo segments, curve samples, note-line chains) has a ceiling taken from the length of a song, so a broken
/// or hostile chart fails with a <see cref="ChartFormatException"/> in milliseconds instead of freezing the set-up or
/// exhausting memory. A real chart stays far below every ceiling.
/// </summary>
public static class ChartLimits
{
    /// <summary>
    /// The longest song a chart can time, in seconds (two hours; the longest shipped song is under three minutes).
    /// Every note, measure and timeline object must lie within this many seconds of the chart's start, before or after.
    /// </summary>
    public const float MaxSongSeconds = 7200f;

    /// <summary>Tempo segments a chart may need for each measure of its range: one, with room for stray tempo objects.</summary>
    public const int SegmentsPerMeasure = 16;

    /// <summary>
    /// Measure records a chart may hold: one per measure of the timed range (0 to 1000) has room to spare sixteen
    /// times over; a longer table is no chart's.
    /// </summary>
    public const int MaxMeasureRecords = (int)BpmTimeline.EndPosition * SegmentsPerMeasure;

    /// <summary>The lane curve is resampled this often per second of song.</summary>
    public const float CurveSamplesPerSecond = 60f;

    /// <summary>Notes a chart's line chains may visit for each note and line of the chart (forks share their tails).</summary>
    public const int LineGroupWorkPerElement = 16;

    /// <summary>Line-chain work every chart may use whatever its size.</summary>
    public const int LineGroupWorkAllowance = 65_536;

    /// <summary>
    /// Tempo segments of a whole chart: one per measure of the timed range (measures 0 to 1000, with room for
    /// tempo objects placed outside it) plus two per tempo change.
    /// </summary>
    public static long MaxTempoSegments(int tempoChangeCount) =>
        (long)BpmTimeline.EndPosition * SegmentsPerMeasure + 2L * tempoChangeCount;

    /// <summary>
    /// Samples of the smoothed lane curve: 60 per second over the longest span a chart's curve can cover (from a
    /// song's length before its start to its length after, with the curve's own lead-in and end points), plus two
    /// per curve point.
    /// </summary>
    public static long MaxCurveSamples(int pointCount) =>
        (long)MathF.Ceiling(CurveSamplesPerSecond * (2f * MaxSongSeconds + 200f)) + 2L * pointCount;

    /// <summary>Notes the line-group walk may step through and copy into groups, for a chart of this size.</summary>
    public static long MaxLineGroupWork(int noteCount, int lineCount) =>
        LineGroupWorkAllowance + (long)LineGroupWorkPerElement * ((long)noteCount + lineCount);

    /// <summary>The kinds of timeline object that the play places in time (the others are carried and never timed).</summary>
    public static readonly IReadOnlySet<string> TimedKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "curve", "camera", "event", "rotate", "scale", "arcScale", "slope", "measureLine",
    };

    /// <summary>True when a time lies within a song's length of the chart's start, on either side.</summary>
    public static bool IsWithinSong(float seconds) => seconds is >= -MaxSongSeconds and <= MaxSongSeconds;

    /// <summary>Fails with a format error naming <paramref name="what"/> when its time lies outside every song.</summary>
    public static void ThrowIfOutsideSong(float seconds, string what)
    {
        if (!IsWithinSong(seconds))
        {
            throw new ChartFormatException(
                $"{what} lies at {seconds.ToString("G6", System.Globalization.CultureInfo.InvariantCulture)} s; " +
                $"a chart's notes and objects must lie within {MaxSongSeconds} s of its start.");
        }
    }
}
