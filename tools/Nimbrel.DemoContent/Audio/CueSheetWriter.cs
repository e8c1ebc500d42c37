/*
 * Turns a list of cues into a folder with one WAV file per cue and a JSON index that describes
 * them. Write encodes and saves the audio first, then has ToJson build the index from the same
 * list, so ids, file names and lengths agree with the saved audio. Files of the same name are
 * overwritten, and other files in the folder are left alone.
 */
using System.Text;
using System.Text.Json;

namespace Nimbrel.DemoContent.Audio;

/// <summary>One cue of a generated sheet.</summary>
public sealed record CueDefinition(int Id, string Name, string File, StereoBuffer Audio, bool Loop);

/// <summary>Writes a cue-sheet folder: cuesheet.json and one WAV file per cue.</summary>
public static class CueSheetWriter
{
    /// <summary>
    /// Returns the paths in the order written, the sheet last. If two cues share a File, the later
    /// audio replaces the earlier and the path is listed twice.
    /// </summary>
    public static IReadOnlyList<string> Write(string soundRoot, string sheetName, IReadOnlyList<CueDefinition> cues)
    {
        string folder = Path.Combine(soundRoot, sheetName);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var cue in cues)
        {
            string path = Path.Combine(folder, cue.File);
            File.WriteAllBytes(path, WavFile.Encode(cue.Audio));
            written.Add(path);
        }
        string json = ToJson(sheetName, cues);
        string sheetPath = Path.Combine(folder, "cuesheet.json");
        File.WriteAllText(sheetPath, json, new UTF8Encoding(false));
        written.Add(sheetPath);
        return written;
    }

    /// <summary>
    /// The 1000L makes the product 64-bit; as an int it would overflow after about 48 seconds of
    /// audio. The fraction is dropped, so 100 samples give 2 ms.
    /// </summary>
    public static int LengthMs(StereoBuffer audio) => (int)(audio.Length * 1000L / StereoBuffer.SampleRate);

    public static string ToJson(string sheetName, IReadOnlyList<CueDefinition> cues)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("name", sheetName);
            writer.WriteStartArray("cues");
            foreach (var cue in cues)
            {
                int length = LengthMs(cue.Audio);
                writer.WriteStartObject();
                writer.WriteNumber("id", cue.Id);
                writer.WriteString("name", cue.Name);
                writer.WriteString("file", cue.File);
                writer.WriteNumber("lengthMs", length);
                writer.WriteNumber("priority", 0);
                writer.WriteBoolean("loop", cue.Loop);
                if (cue.Loop)
                {
                    writer.WriteNumber("loopStartMs", 0);
                    writer.WriteNumber("loopEndMs", length);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        // Must come after the inner using block: the writer buffers its output, and disposing it
        // flushes the rest into the stream.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
