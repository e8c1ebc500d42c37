/*
 * Checks how chart JSON text becomes the document model and which texts are refused. One complete
 * sample is parsed and also converted, and the other tests edit that sample by text replacement,
 * so its wording and spacing are part of their input.
 */
using Cadmora;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class ChartJsonReaderTests : ChartTestBase
{
    /// <summary>
    /// Holds every required record plus an unknown key. Changing the layout of a fragment breaks
    /// the replacements that search for it.
    /// </summary>
    private const string Valid = """
        {
          "version": 4, "musicGameSystemVersion": 2, "difficulty": 3, "level": "12", "name": "test",
          "audioSource": "M1003.wav", "startTime": 1.5, "developmentStartTime": 9, "unknownKey": [1, 2],
          "timeline": {
            "notes": [
              { "guid": "n1", "horizontalSize": 4, "horizontalPosition": { "numerator": 2, "denominator": 24 },
                "measureIndex": 1, "measurePosition": { "numerator": 1, "denominator": 4 }, "type": "slide",
                "layer": "L", "customProps": { "type": "start", "targetNoteLine": "", "scale": 1, "distance": 0 } },
              { "guid": "n2", "horizontalSize": 4, "horizontalPosition": { "numerator": 2, "denominator": 24 },
                "measureIndex": 2, "measurePosition": { "numerator": 0, "denominator": 4 }, "type": "slide",
                "layer": "L", "customProps": { "type": "end" } }
            ],
            "noteLines": [
              { "guid": "l1", "head": "n1", "tail": "n2", "bezier": { "enabled": true, "x": 0.25, "y": 0.5 }, "verticalFit": { "enabled": false } }
            ],
            "measures": [ { "index": 1, "beat": { "numerator": 3, "denominator": 4 }, "invisibleLine": true } ],
            "otherObjects": [
              { "guid": "o1", "measureIndex": 0, "measurePosition": { "numerator": 0, "denominator": 1 }, "type": 0, "typeName": "bpm", "value": "140", "layer": "L" },
              { "guid": "o2", "measureIndex": 1, "measurePosition": { "numerator": 0, "denominator": 1 }, "type": 0, "typeName": "event", "value": " hazard , 3 ", "layer": "L" }
            ]
          },
          "layers": [ { "guid": "L", "group": 2 } ]
        }
        """;

    [Fact]
    public void ReadsEveryRecordAndIgnoresUnknownKeys()
    {
        var data = ChartJsonReader.Parse(Valid);
        Assert.Equal((4, 2, 3, "12", "test", 1.5f), (data.Version, data.MusicGameSystemVersion, data.Difficulty, data.Level, data.Name, data.StartTime));
        var note = data.Timeline.Notes[0];
        // The text form combines measure 1 and 1/4 into m(1.25).
        Assert.Equal("slide m(1.25) h(2/24) s(4) n1", note.ToString());
        Assert.Equal("start", note.CustomProps.Type);
        var line = data.Timeline.NoteLines[0];
        // The JSON key is "enabled" although the property is called Enable.
        Assert.True(line.Bezier.Enable);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.5f), line.Bezier.Value);
        Assert.Equal(0.75f, data.Timeline.Measures![0].Beat.To01());
        Assert.Equal(2, data.Layers[0].Group);

        var chart = NimbrelChartConverter.Instance.Convert(data, false);
        Assert.Equal("M1003", chart.AudioSource);
        Assert.Equal(ChartDifficulty.Professional, chart.Difficulty);
        // The sample also has a bpm object, which the converter takes out for the tempo timeline,
        // so only the event remains here.
        Assert.Equal("event", chart.OtherObjects.Single().TypeName);
    }

    /// <summary>
    /// Each row spoils one thing: a renamed key, a key in the wrong case, a null, a missing nested
    /// record, text in place of a number, or a lost closing bracket. All of them must surface as
    /// the same exception type, so callers need not handle the JSON library's own errors.
    /// </summary>
    [Theory]
    [InlineData("\"timeline\"", "\"timelines\"")]
    [InlineData("\"layers\"", "\"Layers\"")]
    [InlineData("\"audioSource\": \"M1003.wav\"", "\"audioSource\": null")]
    [InlineData("\"notes\": [", "\"notes\": null, \"x\": [")]
    [InlineData("\"bezier\": { \"enabled\": true, \"x\": 0.25, \"y\": 0.5 },", "")]
    [InlineData("\"measurePosition\": { \"numerator\": 1, \"denominator\": 4 },", "")]
    [InlineData("\"version\": 4", "\"version\": \"four\"")]
    [InlineData("{ \"guid\": \"L\", \"group\": 2 } ]", "{ \"guid\": \"L\", \"group\": 2 }")]
    public void DocumentsMissingARequiredRecordOrMalformedFailClearly(string find, string replace)
    {
        var text = Valid.Replace(find, replace, StringComparison.Ordinal);
        // If the sample changes and the search text no longer occurs, the replacement does
        // nothing; this line reports that instead of a puzzling missing exception.
        Assert.NotEqual(Valid, text);
        Assert.Throws<ChartFormatException>(() => ChartJsonReader.Parse(text));
    }

    /// <summary>
    /// Measures are the optional part of the timeline: leaving them out gives null, not an empty
    /// list, whereas missing or null notes are an error.
    /// </summary>
    [Fact]
    public void DocumentWithoutMeasuresIsValid()
    {
        var text = Valid.Replace("\"measures\": [ { \"index\": 1, \"beat\": { \"numerator\": 3, \"denominator\": 4 }, \"invisibleLine\": true } ],", "", StringComparison.Ordinal);
        Assert.Null(ChartJsonReader.Parse(text).Timeline.Measures);
    }
}
