/*
 * Loads the table of song pack artwork from packaged JSON and looks entries up by pack id. The
 * first successful read of Instance fetches the bytes, decodes them as UTF-8, parses them with
 * FromJson and keeps the table for later calls. Get then uses the id directly as an array index,
 * so the order of entries in the JSON decides which pack they belong to. The entries expose
 * read-only properties over private fields that the JSON reader fills.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Shop;

/// <summary>
/// The artwork of one song pack. Pictures are named by their content keys (loaded through the artwork loaders);
/// the animation by its clip name.
/// </summary>
public sealed class MusicPackThumbnailInfo
{
    // Filled in by the JSON reader.
#pragma warning disable CS0649
    [JsonInclude, JsonPropertyName("memo")] private string? _memo;
    [JsonInclude, JsonPropertyName("illustrator")] private string? _illustrator;
    /// <summary>
    /// Stays null when the JSON has no such key; likewise an absent blend mode keeps the enum's
    /// zero value.
    /// </summary>
    [JsonInclude, JsonPropertyName("layer1Sprite")] private string? _layer1Sprite;
    [JsonInclude, JsonPropertyName("layer1BlendMode")] private BlendMode _layer1BlendMode;
    [JsonInclude, JsonPropertyName("layer2Sprite")] private string? _layer2Sprite;
    [JsonInclude, JsonPropertyName("layer2BlendMode")] private BlendMode _layer2BlendMode;
    [JsonInclude, JsonPropertyName("layer3Sprite")] private string? _layer3Sprite;
    [JsonInclude, JsonPropertyName("layer3BlendMode")] private BlendMode _layer3BlendMode;
    [JsonInclude, JsonPropertyName("layer4Sprite")] private string? _layer4Sprite;
    [JsonInclude, JsonPropertyName("layer4BlendMode")] private BlendMode _layer4BlendMode;
    [JsonInclude, JsonPropertyName("layer5Sprite")] private string? _layer5Sprite;
    [JsonInclude, JsonPropertyName("layer5BlendMode")] private BlendMode _layer5BlendMode;
    [JsonInclude, JsonPropertyName("logoSprite")] private string? _logoSprite;
    [JsonInclude, JsonPropertyName("mergedSprite")] private string? _mergedSprite;
    [JsonInclude, JsonPropertyName("maskSprite")] private string? _maskSprite;
    [JsonInclude, JsonPropertyName("additiveAnimationClip")] private string? _additiveAnimationClip;
#pragma warning restore CS0649

    internal string? Memo => _memo;
    public string? Illustrator => _illustrator;
    public string? Layer1Sprite => _layer1Sprite;
    public BlendMode Layer1BlendMode => _layer1BlendMode;
    public string? Layer2Sprite => _layer2Sprite;
    public BlendMode Layer2BlendMode => _layer2BlendMode;
    public string? Layer3Sprite => _layer3Sprite;
    public BlendMode Layer3BlendMode => _layer3BlendMode;
    public string? Layer4Sprite => _layer4Sprite;
    public BlendMode Layer4BlendMode => _layer4BlendMode;
    public string? Layer5Sprite => _layer5Sprite;
    public BlendMode Layer5BlendMode => _layer5BlendMode;
    public string? LogoSprite => _logoSprite;
    public string? MergedSprite => _mergedSprite;
    public string? MaskSprite => _maskSprite;
    public string? AdditiveAnimationClip => _additiveAnimationClip;

    /// <summary>The five layers, bottom first; each walk starts again at layer 1.</summary>
    public IEnumerable<string?> GetSprites()
    {
        // Missing layers are yielded as null rather than skipped, so the walk has five items and
        // each position matches the blend mode of the same number.
        yield return _layer1Sprite;
        yield return _layer2Sprite;
        yield return _layer3Sprite;
        yield return _layer4Sprite;
        yield return _layer5Sprite;
    }
}

/// <summary>The packaged table of pack artwork, indexed by pack id ("MusicPackThumbnailInfoGroup").</summary>
public sealed class MusicPackThumbnailInfoGroup
{
    public const string ResourceKey = "MusicPackThumbnailInfoGroup";

    /// <summary>
    /// Set only after a successful parse; a missing table or a parse error leaves it null, and the
    /// next read of Instance tries again.
    /// </summary>
    private static MusicPackThumbnailInfoGroup? _instance;

    /// <summary>
    /// Without an "infos" key the array stays empty, so Count is 0 and Get throws for any id.
    /// </summary>
    [JsonInclude, JsonPropertyName("infos")]
    private MusicPackThumbnailInfo[] _infos = [];

    /// <summary>The packaged table, loaded once; null when the content has none.</summary>
    public static MusicPackThumbnailInfoGroup? Instance
    {
        get
        {
            if (_instance is not null)
            {
                return _instance;
            }

            var store = ContentServices.Store;
            var handle = store.LoadSync<byte[]>(ResourceKey);
            // No handle was obtained, so there is nothing to release.
            if (handle is null)
            {
                return null;
            }

            // The handle is released even when parsing throws. The parsed table holds its own
            // strings and does not need the bytes afterwards.
            try
            {
                _instance = FromJson(Encoding.UTF8.GetString(handle.Result));
            }
            finally
            {
                store.Release(handle);
            }

            return _instance;
        }
    }

    /// <summary>
    /// Valid pack ids run from 0 to Count - 1.
    /// </summary>
    public int Count => _infos.Length;

    /// <summary>
    /// JSON holding only the literal null deserializes to null and becomes InvalidDataException;
    /// malformed text throws JsonException from the reader.
    /// </summary>
    public static MusicPackThumbnailInfoGroup FromJson(string json) =>
        JsonSerializer.Deserialize<MusicPackThumbnailInfoGroup>(json) ?? throw new InvalidDataException(ResourceKey + " is empty");

    /// <summary>The entry of the pack; an id outside the table is an index-out-of-range error.</summary>
    public MusicPackThumbnailInfo Get(MusicPackId musicPackId)
    {
        ArgumentNullException.ThrowIfNull(musicPackId);
        var index = musicPackId.Value;
        // The unsigned cast turns a negative id into a huge number, so one comparison rejects both
        // ends: -1 becomes 4294967295.
        if ((uint)index >= (uint)_infos.Length)
        {
            throw new IndexOutOfRangeException("No artwork for music pack " + musicPackId);
        }

        return _infos[index];
    }

    /// <summary>
    /// Drops the cached table, so the next read of Instance loads it again.
    /// </summary>
    internal static void ResetForTests() => _instance = null;
}
