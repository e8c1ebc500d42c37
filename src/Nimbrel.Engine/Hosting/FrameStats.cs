using System.Diagnostics;
using System.Globalization;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// A stretch of a screen the game marks for the frame statistics (<c>--frame-stats</c>): the play, from its start to its
/// end. With the statistics on, the screen then also tells its collections, the bytes allocated and its resident memory
/// from <see cref="SecondsAfterMark"/> after the stretch began to its end (or to the screen's end, if it did not end).
/// Cheap when the statistics are off: no allocation, one snapshot of counters at the end.
/// </summary>
public static class FrameStats
{
    /// <summary>How long after a mark its counting starts (what the mark sets going is set up by then).</summary>
    public const double SecondsAfterMark = 1.0;

    private static string? _markName;
    private static long _markTimestamp;
    private static int _markVersion;

    /// <summary>Marks the start of a stretch of the screen shown now, told in the log as "from 1 s after <paramref name="what"/>".</summary>
    public static void Mark(string what)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        _markName = what;
        _markTimestamp = Stopwatch.GetTimestamp();
        _markVersion++;
    }

    /// <summary>Ends the stretch begun by <see cref="Mark"/> now (before what follows it, a collection between plays); no-op when none is open.</summary>
    public static void EndMark() => Watch?.EndMark();

    /// <summary>The watch of the screen shown now, while the frame statistics are on.</summary>
    internal static ScreenMemoryWatch? Watch { get; set; }

    internal static int MarkVersion => _markVersion;

    internal static string? MarkName => _markName;

    internal static long MarkTimestamp => _markTimestamp;
}

/// <summary>The collections so far, the bytes allocated so far and the process's resident memory.</summary>
public readonly record struct MemorySnapshot(int Gen0, int Gen1, int Gen2, long Allocated, long Resident)
{
    public static MemorySnapshot Take() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetTotalAllocatedBytes(), ResidentMemory.Read());
}

/// <summary>
/// The memory side of one screen's stay in the frame statistics: a snapshot once the screen has settled, one a second
/// after the screen's mark (if it has one), and the most resident memory seen, sampled a few times a second. Fed
/// once a frame by the window host; allocates nothing between <see cref="Begin"/> and <see cref="Describe"/>.
/// </summary>
public sealed class ScreenMemoryWatch
{
    /// <summary>Seconds into a screen after which its collections and allocations are counted apart (its set-up is done).</summary>
    public const double SettleSeconds = 5.0;

    /// <summary>How often the resident memory is sampled for its peak.</summary>
    public const double SampleSeconds = 0.25;

    private readonly Func<MemorySnapshot> _take;
    private readonly Func<long> _resident;
    private long _started;
    private long _lastSample;
    private int _markVersion;
    private long _markAt;
    private string? _markName;
    private MemorySnapshot? _settled;
    private MemorySnapshot? _afterMark;
    private MemorySnapshot? _markEnded;
    private long _peak;
    private long _peakAfterMark;

    public ScreenMemoryWatch()
        : this(MemorySnapshot.Take, ResidentMemory.Read)
    {
    }

    /// <summary>A watch over given readings (tests).</summary>
    public ScreenMemoryWatch(Func<MemorySnapshot> take, Func<long> resident)
    {
        _take = take;
        _resident = resident;
    }

    /// <summary>A screen's stay begins at <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp); a mark made before it is not its own.</summary>
    public void Begin(long now)
    {
        _started = now;
        _lastSample = now;
        _settled = null;
        _afterMark = null;
        _markName = null;
        _markEnded = null;
        _markVersion = FrameStats.MarkVersion;
        FrameStats.Watch = this;
        _peak = _resident();
        _peakAfterMark = 0;
    }

    /// <summary>True from the frame that took the snapshot a second after the screen's mark.</summary>
    public bool CountsAfterMark => _afterMark is not null;

    /// <summary>Once a frame: takes the snapshots that are due and samples the resident memory.</summary>
    public void Frame(long now)
    {
        FollowMark();

        if (_settled is null && Seconds(now - _started) >= SettleSeconds)
        {
            _settled = _take();
        }

        if (_markName is not null && _afterMark is null && Seconds(now - _markAt) >= FrameStats.SecondsAfterMark)
        {
            _afterMark = _take();
            _peakAfterMark = _afterMark.Value.Resident;
        }

        if (Seconds(now - _lastSample) >= SampleSeconds)
        {
            _lastSample = now;
            var resident = _resident();
            _peak = Math.Max(_peak, resident);
            if (_afterMark is not null && _markEnded is null)
            {
                _peakAfterMark = Math.Max(_peakAfterMark, resident);
            }
        }
    }

    /// <summary>Takes up a mark made since the last frame.</summary>
    private void FollowMark()
    {
        if (_markVersion == FrameStats.MarkVersion)
        {
            return;
        }

        _markVersion = FrameStats.MarkVersion;
        _markName = FrameStats.MarkName;
        _markAt = FrameStats.MarkTimestamp;
        _afterMark = null;
        _markEnded = null;
        _peakAfterMark = 0;
    }

    /// <summary>The screen's stretch ends now: its counters are read at once (before a collection that follows it).</summary>
    internal void EndMark()
    {
        FollowMark();
        if (_afterMark is not null && _markEnded is null)
        {
            _markEnded = _take();
            _peakAfterMark = Math.Max(_peakAfterMark, _markEnded.Value.Resident);
        }
        else if (_afterMark is null)
        {
            // Over within its first second: nothing of it is counted.
            _markName = null;
        }
    }

    /// <summary>The log lines of the stay that ends now.</summary>
    public IEnumerable<string> Describe(string scene)
    {
        var end = _take();
        var peak = Math.Max(_peak, end.Resident);
        // The managed heap (what the GC holds: decoded sounds, tables, the charts) apart from the rest of the resident
        // memory (textures and targets, which a software renderer keeps in process memory, fonts, shaders, code).
        var heap = Heap() + "; " + GpuResources.Describe();
        if (_settled is { } from)
        {
            yield return string.Create(CultureInfo.InvariantCulture,
                $"[frame stats] {scene}: from {SettleSeconds:F0} s in to the end, {Counts(from, end)}; resident {Mb(from.Resident)} MB then, {Mb(end.Resident)} MB at the end, {Mb(peak)} MB at most; {heap}");
        }
        else
        {
            yield return string.Create(CultureInfo.InvariantCulture,
                $"[frame stats] {scene}: resident {Mb(end.Resident)} MB at the end, {Mb(peak)} MB at most; {heap}");
        }

        if (_afterMark is { } mark)
        {
            // A stretch that ended is counted to its end, else to the screen's.
            var ended = _markEnded is not null;
            var until = _markEnded ?? end;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"[frame stats] {scene}: from {FrameStats.SecondsAfterMark:F0} s after {_markName} to {(ended ? "its end" : "the screen's end")}, {Counts(mark, until)}; resident {Mb(mark.Resident)} MB then, {Mb(until.Resident)} MB at the end, {Mb(Math.Max(_peakAfterMark, until.Resident))} MB at most");
        }
    }

    private static string Heap()
    {
        var info = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"managed heap {Mb(GC.GetTotalMemory(false))} MB ({Mb(info.TotalCommittedBytes)} MB committed at the last collection)");
    }

    private static string Counts(MemorySnapshot from, MemorySnapshot to) => string.Create(CultureInfo.InvariantCulture,
        $"collections gen0 {to.Gen0 - from.Gen0}, gen1 {to.Gen1 - from.Gen1}, gen2 {to.Gen2 - from.Gen2}, {(to.Allocated - from.Allocated) / 1e6:F2} MB allocated");

    private static string Mb(long bytes) => (bytes / 1e6).ToString("F0", CultureInfo.InvariantCulture);

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
}
