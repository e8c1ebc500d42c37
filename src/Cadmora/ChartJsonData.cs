/*
 * Holds the object model of a chart document and the rules for mapping it to and from JSON. The
 * root owns a timeline and layers, and the timeline owns the notes, note lines, measures and other
 * objects. Either the serializer fills these types through their attributes, or
 * ChartJsonFastReader builds them by hand with the same keys and defaults. A key added, renamed or
 * made required here must therefore change there too, since that reader passes over keys it does
 * not know and the property would silently keep its default. Apart from the kind name, which
 * MigrateTypeName can replace, properties are set only while a record is built.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Cadmora;

/// <summary>Root of a chart document as the chart editor writes it.</summary>
public sealed class ChartJsonData
{
    [JsonPropertyName("version")] public int Version { get; init; }
    [JsonPropertyName("musicGameSystemVersion")] public int MusicGameSystemVersion { get; init; }
    [JsonPropertyName("difficulty")] public int Difficulty { get; init; }
    [JsonPropertyName("level")] public string Level { get; init; } = "";
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    /// <summary>
    /// JsonRequired makes the serializer fail when the key is missing. Properties without it
    /// quietly keep their initializer, so an absent "version" reads as 0 and an absent "level" as
    /// empty text.
    /// </summary>
    [JsonRequired, JsonPropertyName("audioSource")] public string AudioSource { get; init; } = "";
    [JsonPropertyName("startTime")] public float StartTime { get; init; }
    [JsonPropertyName("developmentStartTime")] public float DevelopmentStartTime { get; init; }
    [JsonRequired, JsonPropertyName("timeline")] public TimelineJsonData Timeline { get; init; } = new();
    [JsonRequired, JsonPropertyName("layers")] public List<LayerJsonData> Layers { get; init; } = new();
}

public sealed class TimelineJsonData
{
    [JsonRequired, JsonPropertyName("notes")] public List<NoteJsonData> Notes { get; init; } = new();
    [JsonRequired, JsonPropertyName("noteLines")] public List<NoteLineJsonData> NoteLines { get; init; } = new();
    /// <summary>May be absent: every measure then has length 1.</summary>
    [JsonPropertyName("measures"), JsonConverter(typeof(BoundedMeasureListConverter))] public List<MeasureJsonData>? Measures { get; init; }
    [JsonRequired, JsonPropertyName("otherObjects")] public List<OtherObjectJsonData> OtherObjects { get; init; } = new();
}

public sealed class LayerJsonData
{
    [JsonPropertyName("guid")] public string Guid { get; init; } = "";
    [JsonPropertyName("group")] public int Group { get; init; }
}

/// <summary>
/// Each record states its own index, and neither reader checks that indexes are in order, unique or
/// in range.
/// </summary>
public sealed class MeasureJsonData
{
    [JsonPropertyName("index")] public int Index { get; init; }
    [JsonPropertyName("beat")] public FractionFloatJsonData Beat { get; init; }
    [JsonPropertyName("invisibleLine")] public bool InvisibleLine { get; init; }
}

public sealed class NoteJsonData
{
    [JsonPropertyName("guid")] public string Guid { get; init; } = "";
    [JsonPropertyName("horizontalSize")] public int HorizontalSize { get; init; }
    [JsonRequired, JsonPropertyName("horizontalPosition")] public FractionJsonData HorizontalPosition { get; init; } = new();
    [JsonPropertyName("measureIndex")] public int MeasureIndex { get; init; }
    [JsonRequired, JsonPropertyName("measurePosition")] public FractionJsonData MeasurePosition { get; init; } = new();
    [JsonPropertyName("type")] public string Type { get; init; } = "";
    [JsonPropertyName("lane")] public string Lane { get; init; } = "";
    [JsonPropertyName("layer")] public string Layer { get; init; } = "";
    /// <summary>
    /// Being a struct, this is never null: a note without "customProps" gets null strings and
    /// zeros, while a JSON null here is an error.
    /// </summary>
    [JsonPropertyName("customProps")] public NoteCustomPropsJsonData CustomProps { get; init; }

    /// <summary>Measure index plus the fraction, in single precision.</summary>
    public float GetPosition() => MeasureIndex + MeasurePosition.To01();

    /// <summary>
    /// The invariant culture keeps the decimal point a "." on every machine. Measure 2 with
    /// fraction 1/2 prints as m(2.5), while the horizontal fraction is printed undivided, such as
    /// h(3/16).
    /// </summary>
    public override string ToString() => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "{0} m({1}) h({2}/{3}) s({4}) {5}",
        Type, GetPosition(), HorizontalPosition.Numerator, HorizontalPosition.Denominator, HorizontalSize, Guid);
}

public struct NoteCustomPropsJsonData
{
    [JsonPropertyName("type")] public string? Type { get; init; }
    [JsonPropertyName("targetNoteLine")] public string? TargetNoteLine { get; init; }
    /// <summary>
    /// An absent scale reads as 0 and cannot be told from a written 0; the same holds for the
    /// distance.
    /// </summary>
    [JsonPropertyName("scale")] public float Scale { get; init; }
    [JsonPropertyName("distance")] public float Distance { get; init; }
}

public sealed class NoteLineJsonData
{
    [JsonPropertyName("guid")] public string Guid { get; init; } = "";
    [JsonPropertyName("head")] public string Head { get; init; } = "";
    [JsonPropertyName("tail")] public string Tail { get; init; } = "";
    /// <summary>
    /// Both sub-records must be present even when their "enabled" is false.
    /// </summary>
    [JsonRequired, JsonPropertyName("bezier")] public NoteLineBezierJsonData Bezier { get; init; } = new();
    [JsonRequired, JsonPropertyName("verticalFit")] public NoteLineVerticalFitJsonData VerticalFit { get; init; } = new();
}

/// <summary>
/// The control point is kept and returned whether or not the curve is enabled, so callers must test
/// Enable themselves.
/// </summary>
public sealed class NoteLineBezierJsonData
{
    [JsonPropertyName("enabled")] public bool Enable { get; init; }
    [JsonPropertyName("x")] public float X { get; init; }
    [JsonPropertyName("y")] public float Y { get; init; }

    /// <summary>Control point in the line's normalised frame (x across, y along).</summary>
    [JsonIgnore] public Vector2 Value => new(X, Y);
}

public sealed class NoteLineVerticalFitJsonData
{
    [JsonPropertyName("enabled")] public bool Enable { get; init; }
}

public sealed class OtherObjectJsonData
{
    [JsonPropertyName("guid")] public string Guid { get; init; } = "";
    [JsonPropertyName("measureIndex")] public int MeasureIndex { get; init; }
    [JsonRequired, JsonPropertyName("measurePosition")] public FractionJsonData MeasurePosition { get; init; } = new();
    /// <summary>Numeric kind of old files (version 3 and lower).</summary>
    [JsonPropertyName("type")] public int Type { get; init; }
    /// <summary>
    /// Has a public setter, unlike its neighbours, because MigrateTypeName overwrites it after the
    /// record was read.
    /// </summary>
    [JsonInclude, JsonPropertyName("typeName")] public string TypeName { get; set; } = "";
    [JsonPropertyName("value")] public string Value { get; init; } = "";
    [JsonPropertyName("layer")] public string Layer { get; init; } = "";

    /// <summary>
    /// Measure 4 with fraction 3/8 gives 4.375. The sum is single precision, so a larger measure
    /// index leaves fewer bits for the fraction.
    /// </summary>
    public float GetPosition() => MeasureIndex + MeasurePosition.To01();

    /// <summary>Replaces the kind name by the entry of the numeric kind in <paramref name="typeNames"/>.</summary>
    public void MigrateTypeName(IReadOnlyList<string> typeNames)
    {
        // The unsigned casts test both ends at once: -1 becomes 4294967295 and fails like any kind
        // past the end. With 5 names, kinds 0 to 4 pass.
        if ((uint)Type >= (uint)typeNames.Count)
        {
            // Thrown before the assignment, so a rejected object keeps its kind name.
            throw new ChartFormatException(
                $"Timeline object {Guid} has numeric kind {Type}; old charts only know kinds 0 to {typeNames.Count - 1}.");
        }
        TypeName = typeNames[Type];
    }
}

public sealed class FractionJsonData
{
    [JsonPropertyName("numerator")] public int Numerator { get; init; }
    [JsonPropertyName("denominator")] public int Denominator { get; init; }

    /// <summary>(1 / denominator) × numerator in single precision: reciprocal first, then the product.</summary>
    public float To01() => 1f / Denominator * Numerator;
}

public struct FractionFloatJsonData
{
    [JsonPropertyName("numerator")] public float Numerator { get; init; }
    [JsonPropertyName("denominator")] public float Denominator { get; init; }

    /// <summary>
    /// For 3/4 this is 0.25 × 3 = 0.75. A zero denominator does not throw: the reciprocal is
    /// infinite, and a zero numerator then gives NaN, which is also the result for a default value
    /// (0/0).
    /// </summary>
    public readonly float To01() => 1f / Denominator * Numerator;
}

/// <summary>
/// Reads the measure table one record at a time and stops at <see cref="ChartLimits.MaxMeasureRecords"/>: a table of
/// millions of records fails while it is read, not after all of them were built.
/// </summary>
internal sealed class BoundedMeasureListConverter : System.Text.Json.Serialization.JsonConverter<List<MeasureJsonData>>
{
    /// <summary>
    /// Enters with the reader on the value's first token and must leave it on the last one, the
    /// closing bracket, as the serializer expects of a converter.
    /// </summary>
    public override List<MeasureJsonData>? Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        if (reader.TokenType == System.Text.Json.JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != System.Text.Json.JsonTokenType.StartArray)
        {
            throw new System.Text.Json.JsonException("\"measures\" is not an array.");
        }

        var list = new List<MeasureJsonData>();
        // Deserialize leaves the reader on the last token of a record, so this Read steps to the
        // next record or to the end of the table. Brackets nested inside a record are consumed
        // with it and cannot end the loop.
        while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndArray)
        {
            // Tested before the next record is built: a table of exactly the maximum passes, and
            // one more record fails.
            if (list.Count == ChartLimits.MaxMeasureRecords)
            {
                throw new System.Text.Json.JsonException($"\"measures\" has more than {ChartLimits.MaxMeasureRecords} records; a chart has at most that many.");
            }

            // A null item deserializes to null and stays in the list, because the "!" only quiets
            // the compiler.
            list.Add(System.Text.Json.JsonSerializer.Deserialize<MeasureJsonData>(ref reader, options)!);
        }

        return list;
    }

    public override void Write(System.Text.Json.Utf8JsonWriter writer, List<MeasureJsonData> value, System.Text.Json.JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var measure in value)
        {
            // Passing the same options on keeps each record's format the same as elsewhere in the
            // document.
            System.Text.Json.JsonSerializer.Serialize(writer, measure, options);
        }

        writer.WriteEndArray();
    }
}
