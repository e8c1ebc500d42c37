using System.Text.Json;

namespace Cadmora;

/// <summary>Reads chart documents from their JSON text.</summary>
public static class ChartJsonReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Parses a chart from its file's bytes: UTF-8 (a byte-order mark before it is skipped), or text with a UTF-16 or
    /// UTF-32 byte-order mark. Fails as <see cref="Parse(string)"/> does.
    /// </summary>
    public static ChartJsonData Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])
            || bytes.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]))
        {
            using var reader = new StreamReader(new MemoryStream(bytes.ToArray(), writable: false), StrictUtf8, detectEncodingFromByteOrderMarks: true);
            return Parse(reader.ReadToEnd());
        }

        var data = ChartJsonFastReader.TryRead(bytes) ?? Deserialize(bytes);
        Validate(data);
        return data;
    }

    /// <summary>Parses a chart; a malformed document or a missing required record fails with <see cref="ChartFormatException"/>.</summary>
    public static ChartJsonData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(json);
        }
        catch (System.Text.EncoderFallbackException)
        {
            // Text no UTF-8 can hold (a lone surrogate): the serializer reads it, and says what it makes of it.
            var read = Deserialize(json);
            Validate(read);
            return read;
        }

        var data = ChartJsonFastReader.TryRead(utf8) ?? Deserialize(utf8);
        Validate(data);
        return data;
    }

    /// <summary>
    /// The serializer's reading of a document the fast reader left to it: its result, or its error as the chart's
    /// format error.
    /// </summary>
    private static ChartJsonData Deserialize(ReadOnlySpan<byte> utf8Json)
    {
        ChartJsonData? data;
        try
        {
            data = JsonSerializer.Deserialize<ChartJsonData>(utf8Json, Options);
        }
        catch (JsonException e)
        {
            throw new ChartFormatException("The chart document is not valid: " + e.Message, e);
        }
        if (data is null)
        {
            throw new ChartFormatException("The chart document is empty (null).");
        }
        return data;
    }

    private static ChartJsonData Deserialize(string json)
    {
        ChartJsonData? data;
        try
        {
            data = JsonSerializer.Deserialize<ChartJsonData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new ChartFormatException("The chart document is not valid: " + e.Message, e);
        }
        if (data is null)
        {
            throw new ChartFormatException("The chart document is empty (null).");
        }
        return data;
    }

    /// <summary>Checks that the records a chart needs are present (an explicit null counts as missing).</summary>
    public static void Validate(ChartJsonData data)
    {
        if (data.AudioSource is null) throw Missing("audioSource");
        if (data.Timeline is null) throw Missing("timeline");
        if (data.Layers is null) throw Missing("layers");
        var timeline = data.Timeline;
        if (timeline.Notes is null) throw Missing("timeline.notes");
        if (timeline.NoteLines is null) throw Missing("timeline.noteLines");
        if (timeline.OtherObjects is null) throw Missing("timeline.otherObjects");
        if (timeline.Measures is { Count: > ChartLimits.MaxMeasureRecords } measures)
        {
            throw new ChartFormatException(
                $"The chart has {measures.Count} measure records; a chart has at most {ChartLimits.MaxMeasureRecords}.");
        }
        for (var i = 0; i < data.Layers.Count; i++)
        {
            if (data.Layers[i] is null) throw Missing($"layers[{i}]");
        }
        for (var i = 0; i < timeline.Notes.Count; i++)
        {
            var note = timeline.Notes[i];
            if (note is null) throw Missing($"timeline.notes[{i}]");
            if (note.HorizontalPosition is null) throw Missing($"timeline.notes[{i}].horizontalPosition");
            if (note.MeasurePosition is null) throw Missing($"timeline.notes[{i}].measurePosition");
        }
        for (var i = 0; i < timeline.NoteLines.Count; i++)
        {
            var line = timeline.NoteLines[i];
            if (line is null) throw Missing($"timeline.noteLines[{i}]");
            if (line.Bezier is null) throw Missing($"timeline.noteLines[{i}].bezier");
            if (line.VerticalFit is null) throw Missing($"timeline.noteLines[{i}].verticalFit");
        }
        for (var i = 0; i < timeline.OtherObjects.Count; i++)
        {
            var obj = timeline.OtherObjects[i];
            if (obj is null) throw Missing($"timeline.otherObjects[{i}]");
            if (obj.MeasurePosition is null) throw Missing($"timeline.otherObjects[{i}].measurePosition");
        }
    }

    private static ChartFormatException Missing(string what) => new($"The chart document has no \"{what}\".");
}
