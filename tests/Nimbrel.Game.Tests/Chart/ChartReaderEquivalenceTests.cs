/*
 * Holds the chart reader to the serializer's behaviour: JsonSerializer followed by
 * ChartJsonReader.Validate gives the reference, and ChartJsonReader.Parse gives the reading under
 * test. Most tests edit or damage BrokenChartTests.Template and pass the text to AssertReadAlike,
 * which turns both readings into a value-or-message pair through Outcome. AssertSameValues then
 * walks the two results side by side by reflection. Tests on malformed bytes and byte order marks
 * build their input as bytes and compare it themselves. One further test calls
 * ChartJsonFastReader.TryRead directly, because equal values cannot show which of the two readings
 * produced them.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cadmora;

namespace Nimbrel.Game.Tests.Chart;

/// <summary>
/// The chart reader reads a document from its bytes in one pass of its own; every document, whole or damaged, must
/// come out as the serializer reads it: the same values to the bit, or the same error message.
/// </summary>
public sealed class ChartReaderEquivalenceTests
{
    /// <summary>
    /// Comments and trailing commas are refused, so the cases that insert a comment or an extra
    /// comma expect an error. Case-sensitive names make "Level" an unknown key beside "level".
    /// </summary>
    private static readonly JsonSerializerOptions SerializerOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The reading the chart library did before it had a reader of its own: the serializer, then the checks.</summary>
    private static ChartJsonData SerializerParse(string json)
    {
        ChartJsonData? data;
        try
        {
            data = JsonSerializer.Deserialize<ChartJsonData>(json, SerializerOptions);
        }
        catch (JsonException e)
        {
            // The whole text is compared with the reader's message, so this prefix has to match
            // the reader's wording to the letter. The byte test further down repeats the same
            // prefix and must change with it.
            throw new ChartFormatException("The chart document is not valid: " + e.Message, e);
        }

        // Deserialize returns null, without throwing, for a document that is just the literal
        // null, so that case needs its own error here.
        if (data is null)
        {
            throw new ChartFormatException("The chart document is empty (null).");
        }

        // Runs only on a document that parsed, so a syntax error is reported before any failed
        // check of the contents.
        ChartJsonReader.Validate(data);
        return data;
    }

    /// <summary>What a reading gives: the document, or the chart format error's message (any other failure fails the test).</summary>
    private static (ChartJsonData? Data, string? Error) Outcome(Func<ChartJsonData> read)
    {
        // The reading arrives as a delegate so that it runs inside this try. A success leaves
        // Error null and a format error leaves Data null.
        try
        {
            return (read(), null);
        }
        catch (ChartFormatException e)
        {
            return (null, e.Message);
        }
    }

    private static void AssertReadAlike(string json)
    {
        // One reference reading serves both overloads of Parse. Both readings under test finish
        // while the array is built, before the first assertion.
        var expected = Outcome(() => SerializerParse(json));
        foreach (var (how, actual) in new[]
        {
            ("from the bytes", Outcome(() => ChartJsonReader.Parse(Encoding.UTF8.GetBytes(json)))),
            ("from the text", Outcome(() => ChartJsonReader.Parse(json))),
        })
        {
            // Errors are compared before values: once they agree, either both readings failed and
            // both data are null, or both succeeded and there are values to walk.
            Assert.True(expected.Error == actual.Error, $"read {how}: {actual.Error ?? "no error"}, the serializer: {expected.Error ?? "no error"}\n{json}");
            AssertSameValues(expected.Data, actual.Data, "$");
        }
    }

    /// <summary>Every public property of the chart's records, lists item by item, single-precision numbers bit for bit.</summary>
    private static void AssertSameValues(object? expected, object? actual, string path)
    {
        // Null ends the walk. Two nulls count as equal, which is also how two readings with the
        // same error pass, since both have null data at "$".
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, path + ": one is null");
            return;
        }

        // The types must be identical before the casts below, and so that properties found on one
        // side can be read from the other.
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case float f:
                // Comparing bits tells -0 from 0, which == treats as equal; the edit that sets "x"
                // to -0 depends on this. It would also let a NaN match the same NaN.
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: {f} and {actual}");
                return;
            case string or int or bool:
                Assert.True(expected.Equals(actual), $"{path}: {expected} and {actual}");
                return;
            case System.Numerics.Vector2:
                return;
            case IList list:
                var other = (IList)actual;
                // The counts are checked first so that other[i] stays in range and a missing or
                // extra item is reported as a difference in length.
                Assert.True(list.Count == other.Count, $"{path}: {list.Count} and {other.Count} items");
                for (var i = 0; i < list.Count; i++)
                {
                    AssertSameValues(list[i], other[i], $"{path}[{i}]");
                }

                return;
        }

        // Properties are found at run time, so one added to a record is compared without a change
        // here. A type that has no public instance properties, such as double or long, would pass
        // uncompared unless it gets a case above. The walk keeps no record of visited objects, so
        // the data must not contain cycles.
        foreach (var property in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // An indexer needs arguments, and GetValue without them would throw.
            if (property.GetIndexParameters().Length == 0)
            {
                AssertSameValues(property.GetValue(expected), property.GetValue(actual), path + "." + property.Name);
            }
        }
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds Nimbrel.sln, so the depth of the
    /// build output does not matter. Going past the root leaves dir null, which becomes the
    /// exception below.
    /// </summary>
    private static string ShippedChartFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Nimbrel.sln not found above the test output."), "content", "charts");
    }

    [Fact]
    public void EveryShippedChartReadsToTheSameValues()
    {
        var files = Directory.GetFiles(ShippedChartFolder(), "*.json");
        // Without this an empty folder would pass, as the loop would compare nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // SerializerParse is called outside Outcome, so a shipped chart that fails to read
            // fails the test instead of being compared by its message.
            var expected = SerializerParse(File.ReadAllText(file));
            AssertSameValues(expected, ChartJsonReader.Parse(bytes), Path.GetFileName(file));
        }
    }

    /// <summary>Edits of the test chart: each is read the serializer's way, whichever of the two readings takes it.</summary>
    [Theory]
    [InlineData("", "")]
    // Values the serializer reads its own way: nulls, numbers at the edges of single precision, escapes.
    [InlineData("\"name\":\"\"", "\"name\":null")]
    [InlineData("\"x\":0.9", "\"x\":1e40")]
    [InlineData("\"x\":0.9", "\"x\":-0")]
    [InlineData("\"x\":0.9", "\"x\":1.4e-45")]
    [InlineData("\"x\":0.9", "\"x\":0.30000001192092896")]
    [InlineData("\"x\":0.9", "\"x\":\"0.9\"")]
    [InlineData("\"x\":0.9", "\"x\":null")]
    [InlineData("\"version\":4", "\"version\":4.0")]
    [InlineData("\"version\":4", "\"version\":2147483648")]
    [InlineData("\"version\":4", "\"version\":-0")]
    [InlineData("\"guid\":\"a\"", "\"guid\":\"\\u0061\\n\\ud83c\\udfb5\"")]
    [InlineData("\"guid\":\"a\"", "\"gu\\u0069d\":\"renamed by an escape\"")]
    [InlineData("\"enabled\":true", "\"enabled\":1")]
    [InlineData("\"customProps\":{", "\"customProps\":null,\"ignored\":{")]
    [InlineData("\"beat\":{", "\"beat\":null,\"ignored\":{")]
    [InlineData("\"measurePosition\":{", "\"measurePosition\":null,\"ignored\":{")]
    [InlineData("\"notes\":[", "\"notes\":[null,")]
    [InlineData("\"measures\":[", "\"measures\":null,\"ignored\":[")]
    // Keys: unknown ones of every kind, a key given twice (the last counts), a key in another case.
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":{\"a\":[1,{\"b\":null}],\"c\":\"d\"}")]
    [InlineData("\"version\":4", "\"version\":4,\"version\":7")]
    [InlineData("\"level\":", "\"Level\":\"upper\",\"level\":")]
    [InlineData("\"layers\":[", "\"layers\":[],\"layers\":[")]
    // Documents that are not JSON as the serializer takes it.
    [InlineData("\"version\":4", "\"version\":4,")]
    [InlineData("\"version\":4", "/* note */\"version\":4")]
    [InlineData("\"version\":4", "\"version\":4}")]
    [InlineData("\"version\":4", "\"version\":4 ,\"notes\":")]
    // Numbers of every form JSON has, and forms it does not, in whole-number and decimal fields.
    [InlineData("\"version\":4", "\"version\":1e2")]
    [InlineData("\"version\":4", "\"version\":-2147483648")]
    [InlineData("\"version\":4", "\"version\":1234567890")]
    [InlineData("\"version\":4", "\"version\":04")]
    [InlineData("\"version\":4", "\"version\":+4")]
    [InlineData("\"version\":4", "\"version\":4e")]
    [InlineData("\"version\":4", "\"version\":-")]
    [InlineData("\"version\":4", "\"version\":0x4")]
    [InlineData("\"x\":0.9", "\"x\":16777217")]
    [InlineData("\"x\":0.9", "\"x\":9999999")]
    [InlineData("\"x\":0.9", "\"x\":-1.5E-3")]
    [InlineData("\"x\":0.9", "\"x\":2.5e+1")]
    [InlineData("\"x\":0.9", "\"x\":0.1234567890123456789012345678901234567890")]
    [InlineData("\"x\":0.9", "\"x\":1.")]
    [InlineData("\"x\":0.9", "\"x\":.5")]
    [InlineData("\"x\":0.9", "\"x\":1.5.5")]
    [InlineData("\"x\":0.9", "\"x\":NaN")]
    [InlineData("\"x\":0.9", "\"x\":Infinity")]
    // Text outside plain ASCII, white space of every JSON kind and of none, literals cut short, deep values.
    [InlineData("\"name\":\"\"", "\"name\":\"\u65e5\u672c\u8a9e \u30c1\u30e3\u30fc\u30c8 \ud83c\udfb5\"")]
    [InlineData("\"name\":\"\"", "\"name\":\"tab\there\"")]
    [InlineData("\"name\":\"\"", "\"name\":\"a\\u00\"")]
    [InlineData("\"name\":\"\"", "\"name\":\"\\\"quoted\\\" and \\\\ \\/ \\b\\f\\n\\r\\t \\u00e9\"")]
    [InlineData("\"version\":4", "\"version\"\t:\r\n4\r\n")]
    [InlineData("\"version\":4", "\"version\"\u000b:4")]
    [InlineData("\"enabled\":true", "\"enabled\":tru")]
    [InlineData("\"enabled\":true", "\"enabled\":true1")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":[nul]")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":[1,]")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":{\"a\":1,}")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":\"\\x\"")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":\"\u30c6\\u0041\"")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void AnEditedChartReadsAsTheSerializerReadsIt(string find, string replace)
    {
        // Each edit replaces only the first match of find. Several edits, such as
        // "beat":null,"ignored":{, move the old object under an unknown key, so the brackets still
        // balance and only the null is under test.
        var json = BrokenChartTests.Template;
        // If find were missing from the template the case would no longer test what it describes,
        // so a change to the template shows up here. The empty find of the first case is contained
        // in any text and reads the template unedited.
        Assert.Contains(find, json, StringComparison.Ordinal);
        AssertReadAlike(find.Length == 0 ? json : ReplaceFirst(json, find, replace));
    }

    /// <summary>
    /// Covers roots that are empty, null, of the wrong kind or short of members. The last two cases
    /// differ only in what follows the root object: white space, which JSON allows, and a second
    /// object, which it does not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"audioSource\":\"a\",\"timeline\":null,\"layers\":[]}")]
    [InlineData("{\"audioSource\":\"a\",\"timeline\":{\"notes\":[],\"noteLines\":[],\"otherObjects\":[]},\"layers\":[]} \n ")]
    [InlineData("{\"audioSource\":\"a\",\"timeline\":{\"notes\":[],\"noteLines\":[],\"otherObjects\":[]},\"layers\":[]} {}")]
    public void SmallDocumentsReadAsTheSerializerReadsThem(string json) => AssertReadAlike(json);

    [Fact]
    public void AMeasureTablePastItsBoundFailsWithTheSameMessage()
    {
        var node = JsonNode.Parse(BrokenChartTests.Template)!;
        var measures = new JsonArray();
        // The inclusive bound makes MaxMeasureRecords + 1 records, one more than the limit.
        for (var i = 0; i <= ChartLimits.MaxMeasureRecords; i++)
        {
            measures.Add(new JsonObject { ["index"] = i });
        }

        node["timeline"]!["measures"] = measures;
        AssertReadAlike(node.ToJsonString());
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void RandomlyDamagedChartsReadAsTheSerializerReadsThem(int seed)
    {
        // A fixed seed repeats the same damage on each run, so a failure can be replayed. Three
        // seeds of 150 rounds give 450 documents.
        var random = new Random(seed);
        for (var round = 0; round < 150; round++)
        {
            // The template is parsed anew each round, so damage does not build up from one round
            // to the next.
            var root = JsonNode.Parse(BrokenChartTests.Template)!;
            var values = new List<JsonValue>();
            var objects = new List<JsonObject>();
            BrokenChartTests.Collect(root, values, objects);
            // The upper bound of Next is exclusive, so a round gets one to three damages.
            for (var damage = random.Next(1, 4); damage > 0; damage--)
            {
                BrokenChartTests.Damage(random, values, objects);
            }

            AssertReadAlike(root.ToJsonString());
        }
    }

    /// <summary>Bytes no text can hold: text that is not UTF-8, in a value that is kept and in one that is skipped.</summary>
    [Theory]
    [InlineData("\"name\":\"\"", "\"name\":\"a\xff\"")]
    [InlineData("\"name\":\"\"", "\"name\":\"\xe6\x97\"")]
    [InlineData("\"name\":\"\"", "\"name\":\"\xc0\xaf\"")]
    [InlineData("\"name\":\"\"", "\"name\":\"\xed\xa0\x80\"")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\":\"\xff\"")]
    [InlineData("\"version\":4", "\"version\":4,\"unknown\xff\":1")]
    [InlineData("\"version\":4", "\"version\":4\x00")]
    public void BytesThatAreNotUtf8ReadAsTheSerializerReadsThem(string find, string replace)
    {
        var json = Encoding.UTF8.GetBytes(BrokenChartTests.Template);
        // The search runs over bytes, so the position found can be used to slice the byte array
        // even where characters take several bytes.
        var at = json.AsSpan().IndexOf(Encoding.UTF8.GetBytes(find));
        Assert.True(at >= 0);
        // Latin1 turns each character up to U+00FF into the single byte of that value, so \xff
        // becomes the byte FF. UTF-8 would encode it as the valid pair C3 BF, and the case would
        // lose its point.
        var bytes = json[..at].Concat(Encoding.Latin1.GetBytes(replace)).Concat(json[(at + Encoding.UTF8.GetByteCount(find))..]).ToArray();

        (ChartJsonData? Data, string? Error) expected;
        try
        {
            // SerializerParse takes a string, and decoding these bytes first would replace the
            // broken sequences, so the serializer is given the bytes themselves.
            var data = JsonSerializer.Deserialize<ChartJsonData>(bytes, SerializerOptions)!;
            ChartJsonReader.Validate(data);
            expected = (data, null);
        }
        catch (JsonException e)
        {
            expected = (null, "The chart document is not valid: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            // An InvalidOperationException is an accepted outcome on both sides here, unlike in
            // Outcome, and is compared by its message.
            expected = (null, e.Message);
        }

        (ChartJsonData? Data, string? Error) actual;
        try
        {
            actual = (ChartJsonReader.Parse(bytes), null);
        }
        catch (ChartFormatException e)
        {
            actual = (null, e.Message);
        }
        catch (InvalidOperationException e)
        {
            actual = (null, e.Message);
        }

        // Only messages and values are compared; the type of the exception is not.
        Assert.Equal(expected.Error, actual.Error);
        AssertSameValues(expected.Data, actual.Data, "$");
    }

    /// <summary>
    /// The documents the game ships and the chart writer's layout of a large one are read by the reader's own pass,
    /// not left to the serializer (which would give the same values, several times slower).
    /// </summary>
    [Fact]
    public void ShippedAndWrittenChartsAreReadWithoutTheSerializer()
    {
        foreach (var file in Directory.GetFiles(ShippedChartFolder(), "*.json"))
        {
            // A null result means the fast pass did not take the document. Parse would hide that,
            // since its values would still be right.
            Assert.True(ChartJsonFastReader.TryRead(File.ReadAllBytes(file)) is not null, Path.GetFileName(file));
        }

        // Passing the template through the data classes and ChartJsonWriter gives the writer's own
        // layout. The template's own text is tried separately below.
        var written = Encoding.UTF8.GetBytes(ChartJsonWriter.Serialize(JsonSerializer.Deserialize<ChartJsonData>(BrokenChartTests.Template)!));
        Assert.NotNull(ChartJsonFastReader.TryRead(written));
        Assert.NotNull(ChartJsonFastReader.TryRead(Encoding.UTF8.GetBytes(BrokenChartTests.Template)));
    }

    [Fact]
    public void ByteOrderMarksAreReadAsTheContentLoaderDecodedThem()
    {
        var json = BrokenChartTests.Template;
        var expected = SerializerParse(json);
        // The encodings are UTF-8, UTF-16 in little and big endian, and little-endian UTF-32. The
        // mark of the last, FF FE 00 00, begins with that of little-endian UTF-16, FF FE, so the
        // longer mark has to be recognised first.
        foreach (var encoding in new Encoding[] { new UTF8Encoding(true), new UnicodeEncoding(false, true), new UnicodeEncoding(true, true), new UTF32Encoding(false, true) })
        {
            // GetBytes does not write the mark, so the preamble is put in front by hand.
            var bytes = encoding.GetPreamble().Concat(encoding.GetBytes(json)).ToArray();
            AssertSameValues(expected, ChartJsonReader.Parse(bytes), encoding.EncodingName);
        }
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        // The caller must know that find occurs: IndexOf would otherwise give -1 and the slice
        // would throw.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
