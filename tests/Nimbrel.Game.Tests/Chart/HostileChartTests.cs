/*
 * Runs charts with extreme or nonsensical contents through the set-up of a play and checks that
 * each stays within the limits and either loads or fails with ChartFormatException. Build turns a
 * case name from Cases into chart data, and Load reads, prepares and shows the chart while
 * measuring time and allocation. A second route takes the shipped charts, damages their node trees
 * with Mutate and sends the result through the same Load. Load returns the exception instead of
 * throwing it, so each test decides which outcome is right.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cadmora;
using Nimbrel.RhythmGame;
using Nimbrel.Tests.Content;

namespace Nimbrel.Game.Tests.Chart;

/// <summary>
/// Charts written to freeze the set-up or exhaust memory: every one ends, as a play state or as the chart format
/// error, within two seconds and one gigabyte of allocation.
/// </summary>
public sealed class HostileChartTests : ChartTestBase
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(2);
    /// <summary>
    /// The limit is on the total allocated during a load, not on what is alive at one moment, so
    /// memory that is soon collected counts too.
    /// </summary>
    private const long AllocationLimit = 1L << 30;

    /// <summary>
    /// Each name must have a case in Build. The flag says whether the chart has to load; false
    /// demands a ChartFormatException, so loading without an error fails as well.
    /// </summary>
    public static TheoryData<string, bool> Cases() => new()
    {
        { "curve two million measures out", false },
        { "curve under a tempo of 1e-30", false },
        { "note under a tempo of 1e-30", false },
        { "measure of 1e38 whole notes", false },
        { "tempo objects 99,000 measures apart", false },
        { "note at the last measure an int holds", false },
        { "speed of 1e38", false },
        { "measure table a million records past the song", false },
        { "fork ladder of 3,000 slide notes", false },
        { "stray tempo object past the timed range", true },
        { "chain of 3,000 slide notes", true },
        { "30,000 notes at one moment", true },
        { "10,000 speed changes under a negative tempo", true },
        { "20,000 tempo changes and notes", true },
        { "curve across the longest song", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HostileChartLoadsOrFailsWithTheFormatErrorInBoundedTimeAndMemory(string name, bool loads)
    {
        // The chart is built and serialized before Load starts its clock, so the cost of making
        // the input does not count against the limits.
        var (elapsed, allocated, error) = Load(JsonSerializer.Serialize(Build(name)));

        Assert.True(elapsed < TimeLimit, $"{name}: took {elapsed.TotalMilliseconds:F0} ms");
        Assert.True(allocated < AllocationLimit, $"{name}: allocated {allocated >> 20} MB");
        if (loads)
        {
            Assert.True(error is null, $"{name}: {error}");
        }
        else
        {
            Assert.IsType<ChartFormatException>(error);
        }
    }

    [Fact]
    public void MeasuresPastTheSongAreDroppedWithOneLine()
    {
        // The song ends around measure 1 while the extra records cover measures 5,000 to 14,999.
        // Such a table must still load, unlike the one with a million records in Build.
        var b = new ChartBuilder().Bpm(120).Note("t", "tap", 1).Measure(0).Measure(1, 3, 4);
        for (var i = 0; i < 10_000; i++)
        {
            b.Measure(5_000 + i);
        }

        var (elapsed, _, error) = Load(JsonSerializer.Serialize(b.Build()));

        Assert.Null(error);
        Assert.True(elapsed < TimeLimit, $"took {elapsed.TotalMilliseconds:F0} ms");
        // The 10,000 dropped records must be reported together in one line that gives their
        // number, not in a line each.
        var line = Assert.Single(Errors);
        Assert.Contains("10000 measure records were dropped in all", line, StringComparison.Ordinal);
    }

    /// <summary>Each shipped chart, damaged a few ways at a time with values chosen to hurt.</summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void MutatedShippedChartsLoadOrFailWithTheFormatError()
    {
        var folder = Path.Combine(InitializeServiceTests.FindRepositoryRoot(), "content", "charts");
        // One generator with a fixed seed serves all files, so the damage a chart gets depends on
        // its place in the order. The ordinal sort below keeps that order the same on every
        // machine; adding a chart changes the damage of those after it.
        var random = new Random(20260101);
        var failures = new List<string>();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var source = File.ReadAllText(file);
            for (var round = 0; round < 6; round++)
            {
                // Each round starts from the undamaged source, then takes one to three damages.
                var root = JsonNode.Parse(source)!;
                for (var damage = random.Next(1, 4); damage > 0; damage--)
                {
                    Mutate(random, root);
                }

                var text = root.ToJsonString();
                var (elapsed, allocated, error) = Load(text);
                if (elapsed >= TimeLimit || allocated >= AllocationLimit || error is not (null or ChartFormatException))
                {
                    // Failures are collected so that one run reports every bad round, not just the
                    // first.
                    failures.Add($"{Path.GetFileName(file)} round {round}: {elapsed.TotalMilliseconds:F0} ms, {allocated >> 20} MB, {error}");
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Reads, prepares and makes the views of a chart as a play does; the outcome, its time and its allocation.</summary>
    private static (TimeSpan Elapsed, long Allocated, Exception? Error) Load(string json)
    {
        // Counts allocation by the current thread only, so work done on another thread would not
        // show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        Exception? error = null;
        try
        {
            var initializer = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp());
            var prepared = PlayChartPreparation.Prepare(ChartJsonReader.Parse(json), initializer, isMirror: false);
            // Being declared inside the try, the container is disposed when that block ends, so
            // its disposal falls within the measured time and allocation.
            using var loaded = initializer.CreateViews(prepared.Chart).ObjectContainer;
            // One update at 1 s follows the set-up, so a chart that only breaks when first played
            // is caught too.
            prepared.Chart.DisplayTimeCalculatorGroup.UpdateToCache(1f, 4f);
            prepared.CurveManager.Get(1f);
        }
        catch (Exception e)
        {
            // Exceptions of all types are handed back, so an unexpected one appears in the test's
            // message together with the name of the chart.
            error = e;
        }

        return (watch.Elapsed, GC.GetAllocatedBytesForCurrentThread() - before, error);
    }

    private static ChartJsonData Build(string name)
    {
        var b = new ChartBuilder();
        switch (name)
        {
            case "curve two million measures out":
                // At 120 BPM a measure lasts 2 s, which puts the curve 4,000,000 s, or about 46
                // days, from the start.
                b.Bpm(120).Object("curve", "0.5,0.5", 2_000_000).Note("t", "tap", 1);
                break;
            case "curve under a tempo of 1e-30":
                // A measure of four beats lasts 240 / BPM seconds, so at this tempo one measure
                // takes 2.4e32 s.
                b.Object("bpm", "1e-30", 0).Object("curve", "0.5,0.5", 1);
                break;
            case "note under a tempo of 1e-30":
                b.Object("bpm", "1e-30", 0).Note("t", "tap", 1);
                break;
            case "measure of 1e38 whole notes":
                // 1e38 still fits in single precision, whose limit is about 3.4e38, but four times
                // that does not.
                b.Bpm(120).Measure(0, 1e38f, 1).Note("t", "tap", 1);
                break;
            case "tempo objects 99,000 measures apart":
                // Eleven tempo objects go backwards from measure 0 to measure -990,000, while the
                // notes lie in measures 0 to 899.
                for (var i = 0; i <= 10; i++)
                {
                    b.Bpm(120, -99_000 * i);
                }

                for (var i = 0; i < 5000; i++)
                {
                    b.Note("n" + i, "tap", i % 900, i % 4, 4, lane: i % 22);
                }

                break;
            case "note at the last measure an int holds":
                // This is the last measure number an int can hold; adding one to it in int
                // arithmetic would wrap round to a negative number.
                b.Bpm(120).Note("t", "tap", int.MaxValue);
                break;
            case "measure table a million records past the song":
                b.Bpm(120).Note("t", "tap", 1);
                for (var i = 0; i < 1_000_000; i++)
                {
                    b.Measure(5_000 + i);
                }

                break;
            case "speed of 1e38":
                b.Bpm(120).Object("speed", "1e38", 1).Note("t", "tap", 2);
                break;
            case "fork ladder of 3,000 slide notes":
                // Two notes a rung, each joined to both notes of the rung before: 2^1500 chains end at the top.
                for (var i = 0; i < 1500; i++)
                {
                    // Rungs come four to a measure. Only the first is a start and only the last an
                    // end, so each chain has to run the full height of the ladder.
                    var place = i == 0 ? "start" : i == 1499 ? "end" : "middle";
                    b.Note("l" + i, "slide", i / 4, i % 4, 4, lane: 0, place: place).Note("r" + i, "slide", i / 4, i % 4, 4, lane: 12, place: place);
                    if (i > 0)
                    {
                        foreach (var from in new[] { "l", "r" })
                        {
                            foreach (var to in new[] { "l", "r" })
                            {
                                // The id names both ends: "l0r" joins l0 to r1. Four lines between
                                // neighbouring rungs make 5,996 in all, and their ids stay
                                // distinct.
                                b.Line(from + (i - 1) + to, from + (i - 1), to + i);
                            }
                        }
                    }
                }

                b.Bpm(120);
                break;
            case "stray tempo object past the timed range":
                // The second tempo stands at measure 1200, well after the last note at 999, and
                // must not stop the chart from loading.
                b.Bpm(120).Bpm(90, 1200).Note("t", "tap", 999);
                break;
            case "chain of 3,000 slide notes":
                b.Bpm(120);
                for (var i = 0; i < 3000; i++)
                {
                    // Eight notes to a measure form one unbroken chain over 375 measures. Code
                    // that recursed once per link would go 3,000 calls deep.
                    b.Note("s" + i, "slide", i / 8, i % 8, 8, lane: i % 20, place: i == 0 ? "start" : i == 2999 ? "end" : "middle");
                    if (i > 0)
                    {
                        b.Line("s" + (i - 1) + "-" + i, "s" + (i - 1), "s" + i);
                    }
                }

                break;
            case "30,000 notes at one moment":
                b.Bpm(120);
                for (var i = 0; i < 30_000; i++)
                {
                    // The notes share one moment and only 23 lanes, so more than a thousand start
                    // in each lane.
                    b.Note("m" + i, "tap", 1, lane: i % 23, size: 1 + i % 2);
                }

                break;
            case "10,000 speed changes under a negative tempo":
                // By the same 240 / BPM rule a measure here lasts -2 s, so time runs against
                // position for 10,000 speed changes and as many notes.
                b.Bpm(-120);
                for (var i = 0; i < 10_000; i++)
                {
                    b.Object("speed", (1 + i % 5).ToString(CultureInfo.InvariantCulture), i / 10, i % 10, 10);
                    b.Note("n" + i, "tap", i / 10, i % 10, 10);
                }

                break;
            case "20,000 tempo changes and notes":
                for (var i = 0; i < 20_000; i++)
                {
                    b.Bpm(100 + i % 80, i / 20, i % 20, 20).Note("n" + i, "tap", i / 20, i % 20, 20, lane: i % 22);
                }

                break;
            case "curve across the longest song":
                // 120 BPM: a measure is 2 s, so these lie an hour and three quarters either side of the start.
                b.Bpm(120).Object("curve", "1,0", -3150).Object("curve", "0,1", 3150).Note("t", "tap", 1);
                break;
            default:
                // A name in Cases without a match here fails at once instead of testing an empty
                // chart.
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }

        return b.Build();
    }

    /// <summary>
    /// These nodes are shared by all rounds. A JsonNode can have only one parent, so they must be
    /// cloned before being put into a tree, as Mutate does.
    /// </summary>
    private static readonly JsonNode[] HostileNumbers =
    [
        0, -1, 1e38, -1e38, 1e-30, int.MaxValue, int.MinValue, 99_000, 2_000_000, 0.5,
    ];

    /// <summary>
    /// Mixes extreme numbers written as text with words that are valid elsewhere in a chart, such
    /// as a place or an object type, so a replacement can be well formed but in the wrong spot.
    /// </summary>
    private static readonly string[] HostileTexts =
    [
        "1e-30", "1e38", "-120", "0", "1e38,1e38", "hazard,true", "", "start", "end", "slide", "bpm", "speed", "curve",
    ];

    /// <summary>One damage: a number or text replaced by a hostile one, a record repeated many times, or a key removed.</summary>
    private static void Mutate(Random random, JsonNode root)
    {
        var values = new List<JsonValue>();
        var arrays = new List<JsonArray>();
        var objects = new List<JsonObject>();
        // The tree is collected again on each call, so a second damage sees the tree as the first
        // one left it.
        Collect(root, values, arrays, objects);
        // Draw 0 repeats a record and draw 1 removes a key; the other eight, and a 0 or 1 whose
        // list is empty, replace a value. An empty array or object is left as it is, so a damage
        // can change nothing.
        switch (random.Next(10))
        {
            case 0 when arrays.Count > 0:
                var array = arrays[random.Next(arrays.Count)];
                if (array.Count > 0)
                {
                    var item = array[random.Next(array.Count)];
                    for (var i = 0; i < 300; i++)
                    {
                        // Each copy is a clone because a node that already has a parent cannot be
                        // added again. A JSON null is a null reference here, hence the ?.
                        array.Add(item?.DeepClone());
                    }
                }

                break;
            case 1 when objects.Count > 0:
                var obj = objects[random.Next(objects.Count)];
                if (obj.Count > 0)
                {
                    obj.Remove(obj.ElementAt(random.Next(obj.Count)).Key);
                }

                break;
            default:
                // Needs at least one value in the tree, since the list is indexed without a check.
                var value = values[random.Next(values.Count)];
                // A text is replaced by a text and any other value, true and false included, by a
                // number. Half of the texts come from the hostile list and half from another value
                // of the same chart: ToJsonString writes the latter as JSON and Trim takes off the
                // quotes, so a number 4 becomes the text "4".
                JsonNode? replacement = value.GetValueKind() == JsonValueKind.String
                    ? random.Next(2) == 0 ? JsonValue.Create(HostileTexts[random.Next(HostileTexts.Length)]) : JsonValue.Create(values[random.Next(values.Count)].ToJsonString().Trim('"'))
                    : HostileNumbers[random.Next(HostileNumbers.Length)].DeepClone();
                Replace(value, replacement);
                break;
        }
    }

    private static void Replace(JsonValue value, JsonNode? replacement)
    {
        switch (value.Parent)
        {
            case JsonObject parent:
                // The key is found by reference, since another key of the same object may hold an
                // equal value.
                parent[parent.First(p => ReferenceEquals(p.Value, value)).Key] = replacement;
                break;
            case JsonArray parent:
                parent[parent.IndexOf(value)] = replacement;
                break;
        }
    }

    /// <summary>
    /// Walks the tree depth first and lists containers as well as values. A JSON null has no node,
    /// so it is not listed and cannot be chosen for replacement.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonValue> values, List<JsonArray> arrays, List<JsonObject> objects)
    {
        switch (node)
        {
            case JsonObject obj:
                objects.Add(obj);
                foreach (var (_, child) in obj)
                {
                    if (child is not null)
                    {
                        Collect(child, values, arrays, objects);
                    }
                }

                break;
            case JsonArray array:
                arrays.Add(array);
                foreach (var child in array)
                {
                    if (child is not null)
                    {
                        Collect(child, values, arrays, objects);
                    }
                }

                break;
            case JsonValue value:
                values.Add(value);
                break;
        }
    }
}
