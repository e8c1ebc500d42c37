using System.Text.Json;

namespace Cadmora;

/// <summary>
/// Reads a chart document straight from its UTF-8 bytes with one forward pass of <see cref="Utf8JsonReader"/>: no
/// document tree, no converters, each record built once from the values read. It reads what the serializer reads
/// the same way (case-sensitive names, unknown keys skipped, the last of a repeated key kept, the same number
/// parsing), and gives up (null) on anything it does not read the serializer's way: a value of another kind, a null
/// where a number or a record of values is expected, a required key missing, a measure table past its bound, text
/// that is not JSON. The caller then reads the document with the serializer, which gives the result or the error.
/// </summary>
internal static class ChartJsonFastReader
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    private delegate T ReadItem<T>(ref Utf8JsonReader reader);

    /// <summary>The document, or null when the serializer must read it (see the type's summary).</summary>
    public static ChartJsonData? TryRead(ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json, Options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            var data = ReadRoot(ref reader);

            // Only white space may follow the document.
            return reader.Read() ? null : data;
        }
        catch (Exception e) when (e is JsonException or GiveUpException or InvalidOperationException)
        {
            return null;
        }
    }

    private static ChartJsonData ReadRoot(ref Utf8JsonReader reader)
    {
        int version = 0, systemVersion = 0, difficulty = 0;
        string level = "", name = "";
        string? audioSource = "";
        float startTime = 0, developmentStartTime = 0;
        TimelineJsonData? timeline = null;
        List<LayerJsonData>? layers = null;
        bool hasAudioSource = false, hasTimeline = false, hasLayers = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("version"u8)) version = ReadInt(ref reader);
            else if (reader.ValueTextEquals("musicGameSystemVersion"u8)) systemVersion = ReadInt(ref reader);
            else if (reader.ValueTextEquals("difficulty"u8)) difficulty = ReadInt(ref reader);
            else if (reader.ValueTextEquals("level"u8)) level = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("name"u8)) name = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("audioSource"u8)) { audioSource = ReadString(ref reader); hasAudioSource = true; }
            else if (reader.ValueTextEquals("startTime"u8)) startTime = ReadFloat(ref reader);
            else if (reader.ValueTextEquals("developmentStartTime"u8)) developmentStartTime = ReadFloat(ref reader);
            else if (reader.ValueTextEquals("timeline"u8)) { timeline = ReadObject(ref reader, ReadTimeline); hasTimeline = true; }
            else if (reader.ValueTextEquals("layers"u8)) { layers = ReadList(ref reader, ReadLayer, int.MaxValue); hasLayers = true; }
            else SkipValue(ref reader);
        }

        Require(hasAudioSource && hasTimeline && hasLayers);
        return new ChartJsonData
        {
            Version = version,
            MusicGameSystemVersion = systemVersion,
            Difficulty = difficulty,
            Level = level,
            Name = name,
            AudioSource = audioSource!,
            StartTime = startTime,
            DevelopmentStartTime = developmentStartTime,
            Timeline = timeline!,
            Layers = layers!,
        };
    }

    private static TimelineJsonData ReadTimeline(ref Utf8JsonReader reader)
    {
        List<NoteJsonData>? notes = null;
        List<NoteLineJsonData>? lines = null;
        List<MeasureJsonData>? measures = null;
        List<OtherObjectJsonData>? objects = null;
        bool hasNotes = false, hasLines = false, hasObjects = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("notes"u8)) { notes = ReadList(ref reader, ReadNote, int.MaxValue); hasNotes = true; }
            else if (reader.ValueTextEquals("noteLines"u8)) { lines = ReadList(ref reader, ReadNoteLine, int.MaxValue); hasLines = true; }
            else if (reader.ValueTextEquals("measures"u8)) measures = ReadList(ref reader, ReadMeasure, ChartLimits.MaxMeasureRecords);
            else if (reader.ValueTextEquals("otherObjects"u8)) { objects = ReadList(ref reader, ReadOtherObject, int.MaxValue); hasObjects = true; }
            else SkipValue(ref reader);
        }

        Require(hasNotes && hasLines && hasObjects);
        return new TimelineJsonData { Notes = notes!, NoteLines = lines!, Measures = measures, OtherObjects = objects! };
    }

    private static LayerJsonData ReadLayer(ref Utf8JsonReader reader)
    {
        string guid = "";
        var group = 0;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("guid"u8)) guid = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("group"u8)) group = ReadInt(ref reader);
            else SkipValue(ref reader);
        }

        return new LayerJsonData { Guid = guid, Group = group };
    }

    private static MeasureJsonData ReadMeasure(ref Utf8JsonReader reader)
    {
        var index = 0;
        FractionFloatJsonData beat = default;
        var invisible = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("index"u8)) index = ReadInt(ref reader);
            else if (reader.ValueTextEquals("beat"u8)) beat = ReadFractionFloat(ref reader);
            else if (reader.ValueTextEquals("invisibleLine"u8)) invisible = ReadBool(ref reader);
            else SkipValue(ref reader);
        }

        return new MeasureJsonData { Index = index, Beat = beat, InvisibleLine = invisible };
    }

    private static NoteJsonData ReadNote(ref Utf8JsonReader reader)
    {
        string guid = "", type = "", lane = "", layer = "";
        int size = 0, measureIndex = 0;
        FractionJsonData? horizontal = null, position = null;
        NoteCustomPropsJsonData props = default;
        bool hasHorizontal = false, hasPosition = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("guid"u8)) guid = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("horizontalSize"u8)) size = ReadInt(ref reader);
            else if (reader.ValueTextEquals("horizontalPosition"u8)) { horizontal = ReadObject(ref reader, ReadFraction); hasHorizontal = true; }
            else if (reader.ValueTextEquals("measureIndex"u8)) measureIndex = ReadInt(ref reader);
            else if (reader.ValueTextEquals("measurePosition"u8)) { position = ReadObject(ref reader, ReadFraction); hasPosition = true; }
            else if (reader.ValueTextEquals("type"u8)) type = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("lane"u8)) lane = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("layer"u8)) layer = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("customProps"u8)) props = ReadCustomProps(ref reader);
            else SkipValue(ref reader);
        }

        Require(hasHorizontal && hasPosition);
        return new NoteJsonData
        {
            Guid = guid,
            HorizontalSize = size,
            HorizontalPosition = horizontal!,
            MeasureIndex = measureIndex,
            MeasurePosition = position!,
            Type = type,
            Lane = lane,
            Layer = layer,
            CustomProps = props,
        };
    }

    private static NoteCustomPropsJsonData ReadCustomProps(ref Utf8JsonReader reader)
    {
        BeginValueRecord(ref reader);
        string? type = null, target = null;
        float scale = 0, distance = 0;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("type"u8)) type = ReadString(ref reader);
            else if (reader.ValueTextEquals("targetNoteLine"u8)) target = ReadString(ref reader);
            else if (reader.ValueTextEquals("scale"u8)) scale = ReadFloat(ref reader);
            else if (reader.ValueTextEquals("distance"u8)) distance = ReadFloat(ref reader);
            else SkipValue(ref reader);
        }

        return new NoteCustomPropsJsonData { Type = type, TargetNoteLine = target, Scale = scale, Distance = distance };
    }

    private static NoteLineJsonData ReadNoteLine(ref Utf8JsonReader reader)
    {
        string guid = "", head = "", tail = "";
        NoteLineBezierJsonData? bezier = null;
        NoteLineVerticalFitJsonData? fit = null;
        bool hasBezier = false, hasFit = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("guid"u8)) guid = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("head"u8)) head = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("tail"u8)) tail = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("bezier"u8)) { bezier = ReadObject(ref reader, ReadBezier); hasBezier = true; }
            else if (reader.ValueTextEquals("verticalFit"u8)) { fit = ReadObject(ref reader, ReadVerticalFit); hasFit = true; }
            else SkipValue(ref reader);
        }

        Require(hasBezier && hasFit);
        return new NoteLineJsonData { Guid = guid, Head = head, Tail = tail, Bezier = bezier!, VerticalFit = fit! };
    }

    private static NoteLineBezierJsonData ReadBezier(ref Utf8JsonReader reader)
    {
        var enabled = false;
        float x = 0, y = 0;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("enabled"u8)) enabled = ReadBool(ref reader);
            else if (reader.ValueTextEquals("x"u8)) x = ReadFloat(ref reader);
            else if (reader.ValueTextEquals("y"u8)) y = ReadFloat(ref reader);
            else SkipValue(ref reader);
        }

        return new NoteLineBezierJsonData { Enable = enabled, X = x, Y = y };
    }

    private static NoteLineVerticalFitJsonData ReadVerticalFit(ref Utf8JsonReader reader)
    {
        var enabled = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("enabled"u8)) enabled = ReadBool(ref reader);
            else SkipValue(ref reader);
        }

        return new NoteLineVerticalFitJsonData { Enable = enabled };
    }

    private static OtherObjectJsonData ReadOtherObject(ref Utf8JsonReader reader)
    {
        string guid = "", typeName = "", value = "", layer = "";
        int measureIndex = 0, type = 0;
        FractionJsonData? position = null;
        var hasPosition = false;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("guid"u8)) guid = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("measureIndex"u8)) measureIndex = ReadInt(ref reader);
            else if (reader.ValueTextEquals("measurePosition"u8)) { position = ReadObject(ref reader, ReadFraction); hasPosition = true; }
            else if (reader.ValueTextEquals("type"u8)) type = ReadInt(ref reader);
            else if (reader.ValueTextEquals("typeName"u8)) typeName = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("value"u8)) value = ReadString(ref reader)!;
            else if (reader.ValueTextEquals("layer"u8)) layer = ReadString(ref reader)!;
            else SkipValue(ref reader);
        }

        Require(hasPosition);
        return new OtherObjectJsonData
        {
            Guid = guid,
            MeasureIndex = measureIndex,
            MeasurePosition = position!,
            Type = type,
            TypeName = typeName,
            Value = value,
            Layer = layer,
        };
    }

    private static FractionJsonData ReadFraction(ref Utf8JsonReader reader)
    {
        int numerator = 0, denominator = 0;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("numerator"u8)) numerator = ReadInt(ref reader);
            else if (reader.ValueTextEquals("denominator"u8)) denominator = ReadInt(ref reader);
            else SkipValue(ref reader);
        }

        return new FractionJsonData { Numerator = numerator, Denominator = denominator };
    }

    private static FractionFloatJsonData ReadFractionFloat(ref Utf8JsonReader reader)
    {
        BeginValueRecord(ref reader);
        float numerator = 0, denominator = 0;
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("numerator"u8)) numerator = ReadFloat(ref reader);
            else if (reader.ValueTextEquals("denominator"u8)) denominator = ReadFloat(ref reader);
            else SkipValue(ref reader);
        }

        return new FractionFloatJsonData { Numerator = numerator, Denominator = denominator };
    }

    /// <summary>
    /// Moves to the next property name of the object the reader is in (false at its end); the reader stays on the
    /// name, and the property's reader moves on to its value.
    /// </summary>
    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>A record of reference type: null for a JSON null (as the serializer sets it), else read by <paramref name="read"/>.</summary>
    private static T? ReadObject<T>(ref Utf8JsonReader reader, ReadItem<T> read)
        where T : class
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Require(reader.TokenType == JsonTokenType.StartObject);
        return read(ref reader);
    }

    /// <summary>The start of a record of values (a struct): a JSON null cannot be one.</summary>
    private static void BeginValueRecord(ref Utf8JsonReader reader)
    {
        reader.Read();
        Require(reader.TokenType == JsonTokenType.StartObject);
    }

    /// <summary>A list of records (null for a JSON null; a null item stays null); more than <paramref name="max"/> items gives up.</summary>
    private static List<T>? ReadList<T>(ref Utf8JsonReader reader, ReadItem<T> read, int max)
        where T : class
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Require(reader.TokenType == JsonTokenType.StartArray);
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            Require(list.Count < max);
            if (reader.TokenType == JsonTokenType.Null)
            {
                list.Add(null!);
                continue;
            }

            Require(reader.TokenType == JsonTokenType.StartObject);
            list.Add(read(ref reader));
        }

        return list;
    }

    private static string? ReadString(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Require(reader.TokenType == JsonTokenType.String);
        return reader.GetString();
    }

    private static int ReadInt(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
        {
            throw GiveUpException.Instance;
        }

        return value;
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value))
        {
            throw GiveUpException.Instance;
        }

        return value;
    }

    private static bool ReadBool(ref Utf8JsonReader reader)
    {
        reader.Read();
        Require(reader.TokenType is JsonTokenType.True or JsonTokenType.False);
        return reader.TokenType == JsonTokenType.True;
    }

    private static void SkipValue(ref Utf8JsonReader reader)
    {
        reader.Read();
        reader.Skip();
    }

    private static void Require(bool condition)
    {
        if (!condition)
        {
            throw GiveUpException.Instance;
        }
    }

    /// <summary>The document is left to the serializer.</summary>
    private sealed class GiveUpException : Exception
    {
        public static readonly GiveUpException Instance = new();
    }
}
