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

    /// <summary>Parses a chart; a malformed document or a missing required record fails with <see cref="ChartFormatException"/>.</summary>
    public static ChartJsonData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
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
        Validate(data);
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
