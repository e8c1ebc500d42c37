/*
 * Maps a chart to JSON through System.Text.Json, with the attribute on each property fixing its
 * key. ChartDocument is the root: it holds the song-wide values, a timeline and the layers, and
 * the timeline holds four flat lists. Entries are tied together by strings rather than object
 * references: a note or other object names its layer, and a line names its head and tail.
 * Positions in time pair a measure index with a fraction of that measure. The classes hold data
 * only and check nothing, so whoever fills them must keep the references and fractions consistent.
 */
using System.Text.Json.Serialization;

namespace Nimbrel.DemoContent.Charts;

// The chart editor's document, as the generator writes it. Keys are written in the editor's
// spelling; every key of every record is present.

public sealed class ChartDocument
{
    [JsonPropertyName("version")] public int Version { get; set; } = 4;
    [JsonPropertyName("musicGameSystemVersion")] public int MusicGameSystemVersion { get; set; } = 1;
    [JsonPropertyName("difficulty")] public int Difficulty { get; set; }
    [JsonPropertyName("level")] public string Level { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("audioSource")] public string AudioSource { get; set; } = "";
    [JsonPropertyName("startTime")] public float StartTime { get; set; }
    [JsonPropertyName("developmentStartTime")] public float DevelopmentStartTime { get; set; }
    /// <summary>
    /// Starts as an instance with four empty lists, so an untouched chart serializes with empty
    /// arrays rather than nulls.
    /// </summary>
    [JsonPropertyName("timeline")] public TimelineDocument Timeline { get; set; } = new();
    [JsonPropertyName("layers")] public List<LayerDocument> Layers { get; set; } = [];
}

public sealed class TimelineDocument
{
    [JsonPropertyName("notes")] public List<NoteDocument> Notes { get; set; } = [];
    [JsonPropertyName("noteLines")] public List<NoteLineDocument> NoteLines { get; set; } = [];
    [JsonPropertyName("measures")] public List<MeasureDocument> Measures { get; set; } = [];
    [JsonPropertyName("otherObjects")] public List<OtherObjectDocument> OtherObjects { get; set; } = [];
}

public sealed class LayerDocument
{
    /// <summary>
    /// Notes and other objects point at a layer by repeating this string, so the two must match
    /// exactly.
    /// </summary>
    [JsonPropertyName("guid")] public string Guid { get; set; } = "";
    [JsonPropertyName("group")] public int Group { get; set; } = 1;
}

public sealed class FractionDocument
{
    /// <summary>
    /// Needed because the constructor below removes the implicit one: the new() defaults on the
    /// position properties call it, and System.Text.Json picks it when reading.
    /// </summary>
    public FractionDocument()
    {
    }

    public FractionDocument(int numerator, int denominator)
    {
        Numerator = numerator;
        Denominator = denominator;
    }

    [JsonPropertyName("numerator")] public int Numerator { get; set; }
    /// <summary>
    /// Defaults to 1 so that an unset fraction is 0/1, a valid zero, and not 0/0.
    /// </summary>
    [JsonPropertyName("denominator")] public int Denominator { get; set; } = 1;
}

public sealed class FractionFloatDocument
{
    [JsonPropertyName("numerator")] public float Numerator { get; set; }
    [JsonPropertyName("denominator")] public float Denominator { get; set; } = 1;
}

public sealed class MeasureDocument
{
    [JsonPropertyName("index")] public int Index { get; set; }
    [JsonPropertyName("beat")] public FractionFloatDocument Beat { get; set; } = new();
    [JsonPropertyName("invisibleLine")] public bool InvisibleLine { get; set; }
}

public sealed class NoteCustomPropsDocument
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("targetNoteLine")] public string TargetNoteLine { get; set; } = "";
    [JsonPropertyName("scale")] public float Scale { get; set; } = 1;
    [JsonPropertyName("distance")] public float Distance { get; set; }
}

public sealed class NoteDocument
{
    [JsonPropertyName("guid")] public string Guid { get; set; } = "";
    [JsonPropertyName("horizontalSize")] public int HorizontalSize { get; set; }
    /// <summary>
    /// Left edge of the note as a share of the field's width; ChartGenerator's charts use lane over
    /// 24, so lane 6 is 6/24, left unreduced.
    /// </summary>
    [JsonPropertyName("horizontalPosition")] public FractionDocument HorizontalPosition { get; set; } = new();
    [JsonPropertyName("measureIndex")] public int MeasureIndex { get; set; }
    /// <summary>
    /// Share of the measure that has passed: step 4 of a 16-step bar is 4/16.
    /// </summary>
    [JsonPropertyName("measurePosition")] public FractionDocument MeasurePosition { get; set; } = new();
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("lane")] public string Lane { get; set; } = "";
    [JsonPropertyName("layer")] public string Layer { get; set; } = "";
    [JsonPropertyName("customProps")] public NoteCustomPropsDocument CustomProps { get; set; } = new();
}

public sealed class BezierDocument
{
    [JsonPropertyName("enabled")] public bool Enabled { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
}

public sealed class VerticalFitDocument
{
    [JsonPropertyName("enabled")] public bool Enabled { get; set; }
}

public sealed class NoteLineDocument
{
    [JsonPropertyName("guid")] public string Guid { get; set; } = "";
    /// <summary>
    /// Head and tail carry the guids of two notes. A slide with several points is a run of lines in
    /// which one line's tail is the next one's head.
    /// </summary>
    [JsonPropertyName("head")] public string Head { get; set; } = "";
    [JsonPropertyName("tail")] public string Tail { get; set; } = "";
    [JsonPropertyName("bezier")] public BezierDocument Bezier { get; set; } = new();
    [JsonPropertyName("verticalFit")] public VerticalFitDocument VerticalFit { get; set; } = new();
}

public sealed class OtherObjectDocument
{
    [JsonPropertyName("guid")] public string Guid { get; set; } = "";
    [JsonPropertyName("measureIndex")] public int MeasureIndex { get; set; }
    [JsonPropertyName("measurePosition")] public FractionDocument MeasurePosition { get; set; } = new();
    /// <summary>
    /// ChartGenerator's charts put the kind's place in its LegacyKinds table here, or -1 for a kind
    /// outside it, so TypeName is what tells the newer kinds apart.
    /// </summary>
    [JsonPropertyName("type")] public int Type { get; set; }
    [JsonPropertyName("typeName")] public string TypeName { get; set; } = "";
    [JsonPropertyName("value")] public string Value { get; set; } = "";
    [JsonPropertyName("layer")] public string Layer { get; set; } = "";
}
