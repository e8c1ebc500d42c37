using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cadmora;

/// <summary>
/// Writes chart documents as JSON text in the chart editor's layout: indented, keys in the editor's spelling and
/// order, every key of every record present, text other than JSON's own escapes left as it is.
/// </summary>
public static class ChartJsonWriter
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The document as JSON text (no final line break); <see cref="ChartJsonReader.Parse"/> reads it back.</summary>
    public static string Serialize(ChartJsonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ChartJsonReader.Validate(data);
        return JsonSerializer.Serialize(data, Options);
    }
}
