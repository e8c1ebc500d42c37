/*
 * Measures how long a generated chart takes to become a playable state, from JSON text through
 * conversion to the built notes and views. GeneratedChart makes the same chart on each run;
 * ChartBenchmarks times the stages under BenchmarkDotNet, and ChartReadReport times them with its
 * own small loop and prints medians. Both use an initializer with no-op view templates, so no real
 * views are part of the cost. Each loaded chart owns an object container that is disposed within
 * the timed round. The static warning sink is silenced first, so that reporting warnings does not
 * weigh on the figures.
 */
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Cadmora;
using Nimbrel.RhythmGame;

namespace Nimbrel.Bench;

/// <summary>Chart loading: JSON reading, conversion and the whole play-state build of a dense chart.</summary>
[MemoryDiagnoser]
public class ChartBenchmarks
{
    /// <summary>
    /// Shared by the conversion benchmarks, which receive this same object on each call, while the
    /// reading benchmarks parse the text made from it.
    /// </summary>
    private ChartJsonData _chart = null!;
    private string _json = "";
    private RhythmGameInitializer _initializer = null!;

    [GlobalSetup]
    public void Setup()
    {
        ChartLog.WarningSink = static _ => { };
        _chart = GeneratedChart.Create(noteCount: 5000, lineCount: 1000);
        _json = JsonSerializer.Serialize(_chart);
        _initializer = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp());
    }

    [Benchmark]
    public ChartJsonData ReadJson() => ChartJsonReader.Parse(_json);

    [Benchmark]
    public NimbrelChartEntity Convert() => NimbrelChartConverter.Instance.Convert(_chart, false);

    [Benchmark(Baseline = true)]
    public LoadedChart ConvertAndBuildPlayState()
    {
        // Conversion and build happen together in LoadChart. The container is disposed inside the
        // benchmark so that repeated calls do not pile up play states; the result is returned only
        // so the work counts as used.
        var loaded = _initializer.LoadChart(_chart, false);
        loaded.ObjectContainer.Dispose();
        return loaded;
    }

    /// <summary>What a play's set-up does with the chart text: read it, prepare the play (curve and lane services too), make the views.</summary>
    [Benchmark]
    public LoadedChart ReadPrepareAndBuildPlay()
    {
        // Unlike the baseline, this goes through Prepare and CreateViews as two steps, with the
        // parse in front, so it also covers the services that preparation sets up.
        var prepared = PlayChartPreparation.Prepare(ChartJsonReader.Parse(_json), _initializer, false);
        var loaded = _initializer.CreateViews(prepared.Chart);
        loaded.ObjectContainer.Dispose();
        return loaded;
    }
}

/// <summary>
/// The chart load's figures without the benchmark runner: the median of many rounds of reading a 5,000-note chart
/// from its file's bytes, converting it, building the play state, and all three as a play's set-up does them.
/// </summary>
public static class ChartReadReport
{
    public static void Report(int rounds = 60)
    {
        ChartLog.WarningSink = static _ => { };
        var chart = GeneratedChart.Create(noteCount: 5000, lineCount: 1000);
        // The same chart is kept in two layouts, the chart writer's and the serializer's compact
        // one, so the first two measurements differ only in the text they read.
        var bytes = System.Text.Encoding.UTF8.GetBytes(ChartJsonWriter.Serialize(chart));
        var compact = JsonSerializer.SerializeToUtf8Bytes(chart);
        var initializer = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp());
        Console.WriteLine(FormattableString.Invariant(
            $"chart of {chart.Timeline.Notes.Count} notes: {bytes.Length / 1024.0:F0} KB of JSON as the chart writer lays it out, {compact.Length / 1024.0:F0} KB without white space; median of {rounds} rounds"));

        Measure("read (the file's bytes)", rounds, () => ChartJsonReader.Parse(bytes));
        Measure("read (the file's bytes, no white space)", rounds, () => ChartJsonReader.Parse(compact));
        Measure("the serializer's reading, for comparison", rounds, () => JsonSerializer.Deserialize<ChartJsonData>(bytes));
        Measure("convert", rounds, () => NimbrelChartConverter.Instance.Convert(chart, false));
        Measure("convert + build", rounds, () => initializer.LoadChart(chart, false).ObjectContainer.Dispose());
        Measure("read + convert + build", rounds, () => initializer.LoadChart(ChartJsonReader.Parse(bytes), false).ObjectContainer.Dispose());
        Measure("read + prepare + views (a play's set-up)", rounds, () =>
        {
            var prepared = PlayChartPreparation.Prepare(ChartJsonReader.Parse(bytes), initializer, false);
            initializer.CreateViews(prepared.Chart).ObjectContainer.Dispose();
        });
    }

    /// <summary>
    /// Runs the action five times untimed to get first-call costs out of the way, then times each
    /// round on its own. Rounds must be at least 1, since the allocation total is divided by it and
    /// the list is indexed.
    /// </summary>
    private static void Measure(string name, int rounds, Action action)
    {
        for (var i = 0; i < 5; i++)
        {
            action();
        }

        // The list gets its full capacity before the allocation counter is read, so adding times
        // does not grow it inside the measured window.
        var times = new List<double>(rounds);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            action();
            times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        // Counts only the calling thread; memory an action allocates on other threads would not
        // show.
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / rounds;
        times.Sort();
        // The sorted list is indexed directly: with 60 rounds the median is entry 30 and the p90
        // entry 54, counted from zero.
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: median {times[rounds / 2]:F2} ms, best {times[0]:F2} ms, p90 {times[rounds * 9 / 10]:F2} ms, {allocated / 1e6:F2} MB a round"));
    }
}

/// <summary>A deterministic dense chart: taps, flicks, chords, slide chains with auto notes, tempo and speed changes.</summary>
public static class GeneratedChart
{
    /// <summary>
    /// A dense chart over <paramref name="measureCount"/> measures (200 by default); 200 x notes / 5,000 measures keep
    /// the density of the 5,000-note chart at any size.
    /// </summary>
    public static ChartJsonData Create(int noteCount, int lineCount, int? measureCount = null)
    {
        // The fixed seed makes the chart repeatable. Adding, removing or reordering a random call
        // changes everything generated after it, and figures then no longer compare with earlier
        // runs.
        var random = new Random(1234);
        var notes = new List<NoteJsonData>(noteCount);
        var lines = new List<NoteLineJsonData>(lineCount);
        var objects = new List<OtherObjectJsonData>();
        var measureList = new List<MeasureJsonData>();
        var id = 0;
        // Notes, lines and objects draw from one counter, so a guid is unique across the whole
        // chart: g0, g1, g2 and so on.
        string NextGuid() => "g" + (id++).ToString(CultureInfo.InvariantCulture);

        NoteJsonData Note(string type, int measure, int num, int den, int lane, int size, string? place = null, string? target = null, string layer = "A") => new()
        {
            Guid = NextGuid(),
            Type = type,
            MeasureIndex = measure,
            MeasurePosition = new FractionJsonData { Numerator = num, Denominator = den },
            HorizontalPosition = new FractionJsonData { Numerator = lane, Denominator = 24 },
            HorizontalSize = size,
            Layer = layer,
            CustomProps = new NoteCustomPropsJsonData { Type = place, TargetNoteLine = target },
        };

        OtherObjectJsonData Object(string typeName, string value, int measure, int num = 0, int den = 1, string layer = "A") => new()
        {
            Guid = NextGuid(),
            TypeName = typeName,
            Value = value,
            MeasureIndex = measure,
            MeasurePosition = new FractionJsonData { Numerator = num, Denominator = den },
            Layer = layer,
        };

        // Slide chains: each chain of 2 lines (start, middle, end) and one auto note.
        var chainCount = lineCount / 2;
        var measures = measureCount ?? 200;
        for (var c = 0; c < chainCount; c++)
        {
            // Integer division spreads the chains evenly. With 500 chains over 200 measures, chain
            // 5 starts in measure 2 and chain 499 in measure 199. With no chains the loop body,
            // and so the division, is not reached.
            var measure = c * measures / chainCount;
            var lane = random.Next(0, 20);
            var layer = c % 3 == 0 ? "B" : "A";
            var start = Note("slide", measure, 0, 4, lane, 4, "start", layer: layer);
            // The lane moves by up to 3 either way and is clamped to 20, because a note 4 wide on
            // the 24-lane grid would otherwise stick out on the right.
            var middle = Note("slide", measure, 2, 4, Math.Clamp(lane + random.Next(-3, 4), 0, 20), 4, "middle", layer: layer);
            var end = Note("slide", measure + 1, 0, 4, Math.Clamp(lane + random.Next(-3, 4), 0, 20), 4, "end", layer: layer);
            // The line's guid is drawn before the line exists, because the auto note has to name
            // it as its target.
            var firstLine = NextGuid();
            var auto = Note("auto", measure, 1, 4, lane, 4, target: firstLine, layer: layer);
            // Each chain adds four notes without looking at noteCount: 1000 lines give 2000 notes,
            // and the loop below fills up the rest. A small noteCount with many lines therefore
            // ends above the number asked for.
            notes.Add(start);
            notes.Add(middle);
            notes.Add(end);
            notes.Add(auto);
            lines.Add(Line(firstLine, start.Guid, middle.Guid, curved: c % 2 == 0, verticalFit: c % 7 == 0));
            lines.Add(Line(NextGuid(), middle.Guid, end.Guid, curved: false, verticalFit: false));
        }

        // Everything else: taps, flicks and chords on 16th positions.
        string[] kinds = ["tap", "tap", "tap", "flick-l", "flick-r", "flick-up", "chain", "qvn"];
        var slot = 0;
        while (notes.Count < noteCount)
        {
            // Sixteen slots make a measure, and the measures wrap: slot 37 is position 5 of
            // measure 2, and with 200 measures slot 3200 is back in measure 0. The note list is
            // therefore not in time order.
            var measure = slot / 16 % measures;
            var num = slot % 16;
            var kind = kinds[random.Next(kinds.Length)];
            var lane = random.Next(0, 20);
            notes.Add(Note(kind, measure, num, 16, lane, 4, place: kind == "chain" ? null : "start"));
            // The count is checked again because the note just added may have been the last one
            // wanted. The partner sits right beside it, wrapping at 20: lane 17 gives lane 1.
            if (slot % 5 == 0 && notes.Count < noteCount)
            {
                notes.Add(Note("tap", measure, num, 16, (lane + 4) % 20, 4, place: "start"));
            }
            slot += 1 + random.Next(0, 2);
        }

        objects.Add(Object("bpm", "150", 0));
        objects.Add(Object("bpm", "172.5", measures / 2, 1, 2));
        for (var m = 0; m < measures; m += 8)
        {
            // The value cycles through 1, 2 and 1.5 for measures 0, 8 and 16. It is written with
            // the invariant culture so that 1.5 keeps its dot on any machine.
            objects.Add(Object("speed", (1 + m % 3 * 0.5).ToString(CultureInfo.InvariantCulture), m, layer: m % 16 == 0 ? "A" : "B"));
            objects.Add(Object("curve", "0.2,-0.1", m));
            objects.Add(Object("rotate", "1", m, 1, 2));
        }
        // These measure numbers are fixed and do not scale with measureCount.
        objects.Add(Object("event", "hazard,true", 50));
        objects.Add(Object("event", "hazard,false", 60));
        objects.Add(Object("measureLine", "", 10, 1, 2));
        for (var m = 0; m < measures; m++)
        {
            // Measure 40 is in 7/8 and the others in 4/4, so measure lengths are not uniform.
            // Measures 49, 99 and so on hide their line.
            measureList.Add(new MeasureJsonData
            {
                Index = m,
                Beat = new FractionFloatJsonData { Numerator = m == 40 ? 7 : 4, Denominator = m == 40 ? 8 : 4 },
                InvisibleLine = m % 50 == 49,
            });
        }

        // The layer guids are the same "A" and "B" strings that the notes and objects carry; a new
        // layer name above needs an entry here.
        return new ChartJsonData
        {
            Version = 4,
            AudioSource = "M1005.wav",
            Difficulty = 4,
            Timeline = new TimelineJsonData { Notes = notes, NoteLines = lines, Measures = measureList, OtherObjects = objects },
            Layers = [new LayerJsonData { Guid = "A", Group = 1 }, new LayerJsonData { Guid = "B", Group = 2 }],
        };
    }

    /// <summary>
    /// The curve's X and Y are filled in for straight lines too; only Enable tells the two apart.
    /// </summary>
    private static NoteLineJsonData Line(string guid, string head, string tail, bool curved, bool verticalFit) => new()
    {
        Guid = guid,
        Head = head,
        Tail = tail,
        Bezier = new NoteLineBezierJsonData { Enable = curved, X = 0.4f, Y = 0.5f },
        VerticalFit = new NoteLineVerticalFitJsonData { Enable = verticalFit },
    };
}
