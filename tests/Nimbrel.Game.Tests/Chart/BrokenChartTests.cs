/*
 * Damages a valid chart at random and loads it, to show that bad input ends in a loaded play state
 * or a ChartFormatException and in nothing else. Each round parses the template anew, Collect
 * lists its values and objects, and Damage changes one to three of them. The text then goes
 * through the reader, the initializer, the event service and one update of the note lines. Fixed
 * seeds make a failing round repeatable.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cadmora;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

/// <summary>Charts are outside input: however a chart is damaged, loading ends with a play state or a clear error.</summary>
public sealed class BrokenChartTests : ChartTestBase
{
    /// <summary>
    /// Damage can only strike what is in here, so a record or field this chart lacks goes untested.
    /// Add new chart features to it, and keep it valid.
    /// </summary>
    internal static readonly string Template = JsonSerializer.Serialize(new ChartBuilder().Layer("L2", 2)
        .Bpm(120).Bpm(150, 2, 1, 2).Object("speed", "1.5", 1, layer: "L2").Object("event", "hazard,true", 1).Object("measureLine", "", 2)
        .Measure(0).Measure(1, 3, 4).Measure(2, 1, 1, invisible: true)
        .Note("a", "slide", 0, place: "start").Note("b", "slide", 1, lane: 4, place: "middle").Note("c", "slide", 2, lane: 6, place: "end")
        .Note("x", "auto", 1, 1, 2, target: "ab").Note("m", "move", 3, place: "start").Note("n", "slide", 4, lane: 10, place: "end", layer: "L2")
        .Note("t", "tap", 2, 1, 4, lane: 12, place: "start").Note("u", "flick-l", 2, 1, 4, lane: 14).Note("q", "qvn", 5, lane: 18, laneDen: 48)
        .Line("ab", "a", "b", bezier: true, x: 0.9f).Line("bc", "b", "c", verticalFit: true).Line("mn", "m", "n")
        .Build());

    /// <summary>
    /// These are mostly ids the template uses, so a swapped reference often hits a real record of
    /// the wrong kind or closes a loop; "nowhere" matches none.
    /// </summary>
    private static readonly string[] Guids = ["a", "b", "c", "x", "m", "n", "t", "u", "q", "ab", "bc", "L1", "L2", "nowhere", ""];
    /// <summary>
    /// Words that fit one field and not another, and texts hard to read as numbers: 1e40 is beyond
    /// the range of a float.
    /// </summary>
    private static readonly string[] Texts = ["tap", "slide", "end", "start", "middle", "move", "hazard", "hazard,", ",", "1,2", "1e40", "-0", "NaN", "x"];
    /// <summary>
    /// Zero, negatives and both ends of the int range, where a sum or product can overflow.
    /// </summary>
    private static readonly long[] Numbers = [0, 1, -1, 2, 3, 5, 24, 48, 999, 1000, 1001, int.MaxValue, int.MinValue];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomDamageNeverCrashesOrHangs(int seed)
    {
        // One generator makes every choice, so a seed replays the same charts. An extra Next call
        // anywhere changes all the rounds after it.
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        var loaded = 0;
        for (var round = 0; round < 150; round++)
        {
            // Parsed afresh because Damage edits the tree in place.
            var root = JsonNode.Parse(Template)!;
            var values = new List<JsonValue>();
            var objects = new List<JsonObject>();
            Collect(root, values, objects);
            for (var damage = random.Next(1, 4); damage > 0; damage--)
            {
                Damage(random, values, objects);
            }
            var text = root.ToJsonString();
            try
            {
                var loader = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp());
                var result = loader.LoadChart(ChartJsonReader.Parse(text), random.Next(2) == 0);
                // Constructed only to run its reading of the chart's other objects; the instance
                // itself is not used.
                new RhythmGameEventService(result.Chart.OtherObjects, result.JudgeTimeCalculator);
                foreach (var group in result.NoteState.NoteLineGroups)
                {
                    group.Update(1f, [], false, new DisplayTime(1f, 4f));
                }
                loaded++;
            }
            catch (ChartFormatException)
            {
            }
            catch (Exception e)
            {
                // The damaged text goes into the message, so the chart can be loaded again by
                // itself.
                Assert.Fail($"Round {round} failed with {e.GetType().Name}: {e.Message}\n{text}");
            }
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "loading damaged charts took too long");
        // If every chart were refused, the steps after parsing would go untested and the test
        // would still pass.
        Assert.True(loaded > 0);
    }

    /// <summary>
    /// Walks the tree depth first and sorts its nodes into the two lists. A JSON null is a null
    /// reference here, so it is skipped and never picked for damage.
    /// </summary>
    internal static void Collect(JsonNode node, List<JsonValue> values, List<JsonObject> objects)
    {
        switch (node)
        {
            case JsonObject obj:
                objects.Add(obj);
                foreach (var (_, child) in obj)
                {
                    if (child is not null) Collect(child, values, objects);
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (child is not null) Collect(child, values, objects);
                }
                break;
            case JsonValue value:
                values.Add(value);
                break;
        }
    }

    internal static void Damage(Random random, List<JsonValue> values, List<JsonObject> objects)
    {
        // About one hit in six removes a key instead of changing a value; an object that is
        // already empty stays as it is.
        if (random.Next(6) == 0)
        {
            // remove a key of some record (optional or required)
            var obj = objects[random.Next(objects.Count)];
            if (obj.Count > 0)
            {
                obj.Remove(obj.ElementAt(random.Next(obj.Count)).Key);
            }
            return;
        }
        var value = values[random.Next(values.Count)];
        // The lists are not refreshed between hits, so the parent is null if an earlier hit
        // replaced or removed this value. The switch below then matches nothing and the hit has no
        // effect.
        var parent = value.Parent!;
        // The new value keeps the JSON kind of the old, so that the damage gets past the parser's
        // type checks more often. One number in five becomes a fraction from -1 up to 3, and a
        // boolean may draw the value it had.
        JsonNode? replacement = value.GetValueKind() switch
        {
            JsonValueKind.String => random.Next(3) == 0 ? JsonValue.Create(Texts[random.Next(Texts.Length)]) : JsonValue.Create(Guids[random.Next(Guids.Length)]),
            JsonValueKind.Number when random.Next(5) == 0 => JsonValue.Create(random.NextDouble() * 4 - 1),
            JsonValueKind.Number => JsonValue.Create(Numbers[random.Next(Numbers.Length)]),
            JsonValueKind.True or JsonValueKind.False => JsonValue.Create(random.Next(2) == 0),
            _ => null,
        };
        // One in twelve becomes a JSON null, whatever its kind.
        if (random.Next(12) == 0)
        {
            replacement = null;
        }
        switch (parent)
        {
            case JsonObject obj:
                // Compared by reference, because another key of the same object may hold an equal
                // value.
                var key = obj.First(p => ReferenceEquals(p.Value, value)).Key;
                obj[key] = replacement;
                break;
            case JsonArray array:
                array[array.IndexOf(value)] = replacement;
                break;
        }
    }
}
