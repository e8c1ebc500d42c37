/*
 * Checks the memory lines a screen reports and the reading of resident memory they rest on. The
 * watch gets its numbers from delegates over the fields here, and its frames get made-up
 * timestamps, so a test plays seconds of a screen without waiting. Each test calls Begin, sets
 * marks through the static FrameStats, changes the fields between frames and compares the text
 * from Describe. The last tests parse statm text and read the real process.
 */
using System.Diagnostics;
using System.Text;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Hosting;

public sealed class ScreenMemoryWatchTests
{
    private int _gen0;
    private long _allocated;
    /// <summary>
    /// Reaches the watch both through Take and through its separate resident delegate, so one
    /// assignment changes both.
    /// </summary>
    private long _resident = 500_000_000;

    private MemorySnapshot Take() => new(_gen0, 0, 0, _allocated, _resident);

    private static long At(long start, double seconds) => start + (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void A_stretch_counts_from_a_second_after_its_start_to_its_end_and_keeps_the_peak_seen_in_it()
    {
        var watch = new ScreenMemoryWatch(Take, () => _resident);
        var start = Stopwatch.GetTimestamp();
        watch.Begin(start);
        FrameStats.Mark("the play starts");
        // The first frame more than a second after the mark sets the baseline: no bytes allocated,
        // 500 MB resident. What grows after it is the play's, hence 1.00 MB and 530 MB.
        watch.Frame(At(start, 1.5));
        _allocated += 1_000_000;
        _resident = 530_000_000;
        watch.Frame(At(start, 2.0));
        FrameStats.EndMark();

        // After the play: the collection between plays, the result's bytes and memory belong to the screen, not the play.
        _gen0++;
        _allocated += 30_000_000;
        _resident = 900_000_000;
        watch.Frame(At(start, 3.0));
        // The stretch has ended already; this second call must not move its end, or the 900 MB
        // would show up in the play's line.
        FrameStats.EndMark();

        var lines = watch.Describe("RhythmGame").ToList();

        Assert.Equal(
            "[frame stats] RhythmGame: from 1 s after the play starts to its end, collections gen0 0, gen1 0, gen2 0, 1.00 MB allocated; resident 500 MB then, 530 MB at the end, 530 MB at most",
            lines[1]);
        Assert.StartsWith("[frame stats] RhythmGame: resident 900 MB at the end, 900 MB at most;", lines[0]);
    }

    [Fact]
    public void A_mark_counts_from_a_second_after_it_and_keeps_the_peak_seen_since()
    {
        var watch = new ScreenMemoryWatch(Take, () => _resident);
        var start = Stopwatch.GetTimestamp();
        watch.Begin(start);
        FrameStats.Mark("the play starts");

        // Set-up before the second is over: its collection, bytes and resident memory are not the play's.
        _gen0 = 3;
        _allocated = 80_000_000;
        _resident = 700_000_000;
        // At 0.5 s the baseline is not taken yet; the frame at 1.2 s takes it, with 3 collections,
        // 80 MB allocated and 700 MB resident already there.
        watch.Frame(At(start, 0.5));
        watch.Frame(At(start, 1.2));

        _allocated += 2_000_000;
        _resident = 720_000_000;
        watch.Frame(At(start, 2.0));
        _resident = 710_000_000;
        // This is the first frame past 5 s, so the screen's own line starts here with 710 MB and
        // nothing allocated, while its peak still holds the 720 MB seen at 2 s.
        watch.Frame(At(start, 6.0));

        var lines = watch.Describe("RhythmGame").ToList();

        Assert.Equal(2, lines.Count);
        Assert.Contains("from 5 s in to the end, collections gen0 0, gen1 0, gen2 0, 0.00 MB allocated; resident 710 MB then, 710 MB at the end, 720 MB at most", lines[0]);
        Assert.Equal(
            "[frame stats] RhythmGame: from 1 s after the play starts to the screen's end, collections gen0 0, gen1 0, gen2 0, 2.00 MB allocated; resident 700 MB then, 710 MB at the end, 720 MB at most",
            lines[1]);
    }

    [Fact]
    public void A_mark_made_before_the_screen_began_is_not_the_screens()
    {
        FrameStats.Mark("the play starts");
        var watch = new ScreenMemoryWatch(Take, () => _resident);
        // Mark takes no time of its own, so the screen's start is put a second ahead to leave the
        // mark clearly before it.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        watch.Begin(start);
        watch.Frame(At(start, 3.0));
        // No frame follows, yet 540 MB is expected: Describe has to read resident memory itself.
        _resident = 540_000_000;

        var lines = watch.Describe("RhythmGameResult").ToList();

        var line = Assert.Single(lines);
        Assert.StartsWith("[frame stats] RhythmGameResult: resident 540 MB at the end, 540 MB at most; managed heap ", line);
        Assert.Contains(" textures (", line);
    }

    [Theory]
    [InlineData("12345 6789 100 20 0 3000 0\n", 6789L)]
    [InlineData("1 2", 2L)]
    [InlineData("7 0 0 0 0 0 0", 0L)]
    public void Resident_pages_are_the_second_field_of_statm(string line, long pages)
    {
        Assert.True(ResidentMemory.TryParseStatm(Encoding.ASCII.GetBytes(line), out var read));
        Assert.Equal(pages, read);
    }

    /// <summary>
    /// The second field must be there, not empty and all digits, and a leading space is not
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("12345 ")]
    [InlineData("12345 x 3")]
    [InlineData(" 12 34")]
    public void A_damaged_statm_line_is_not_read(string line) =>
        Assert.False(ResidentMemory.TryParseStatm(Encoding.ASCII.GetBytes(line), out _));

    [Fact]
    public void The_resident_memory_is_read_without_allocating()
    {
        // A first read outside the measured stretch keeps one-time start-up allocations out of the
        // count.
        var first = ResidentMemory.Read();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = ResidentMemory.Read();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(first > 0 && again > 0);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(0, allocated);
        }
    }
}
