using System.Text.Json;

namespace Nimbrel;

/// <summary>The JSON form of the player's stored records: public fields, names given on each field.</summary>
internal static class SaveDataJson
{
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Reads a record; any text that is not one JSON object of the record fails with <see cref="JsonException"/>.</summary>
    public static T Read<T>(string json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("the text holds no record");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or FormatException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
