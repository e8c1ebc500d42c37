/*
 * Carries four text fields between JSON and their readers: FromJson fills the private fields by
 * their JSON names, and a name absent from the text leaves its field empty.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel;

/// <summary>Key material shipped with the content; each field is Base64 text. Only the resource key is used.</summary>
public sealed class CryptoKey
{
    [JsonInclude, JsonPropertyName("saveDataKey")]
    private string _saveDataKey = string.Empty;

    [JsonInclude, JsonPropertyName("resourceKey")]
    private string _resourceKey = string.Empty;

    [JsonInclude, JsonPropertyName("pathKey")]
    private string _pathKey = string.Empty;

    [JsonInclude, JsonPropertyName("pathIv")]
    private string _pathIv = string.Empty;

    public CryptoKey()
    {
    }

    public CryptoKey(string resourceKey)
    {
        _resourceKey = resourceKey;
    }

    public string SaveDataKey => _saveDataKey;
    public string ResourceKey => _resourceKey;
    public string PathKey => _pathKey;
    /// <summary>
    /// Decoded again at each read, so every caller gets its own array; text that is not Base64
    /// fails here, not in FromJson.
    /// </summary>
    public byte[] PathIv => Convert.FromBase64String(_pathIv);

    public static CryptoKey FromJson(string json)
    {
        return JsonSerializer.Deserialize<CryptoKey>(json) ?? throw new InvalidDataException("Key settings are empty.");
    }

    /// <summary>
    /// The public getters are written beside the named fields, so PathIv is decoded here as well.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this);
}
