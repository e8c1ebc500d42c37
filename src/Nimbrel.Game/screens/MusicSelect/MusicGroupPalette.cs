using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The look of each song group: the frame drawn around the selected jacket and the group's colours, from the
/// packaged table "MusicGroupPalette". A group the table does not know gets a neutral entry (no frame picture) and
/// one warning in the log, so a song of a new group never breaks the screen.
/// </summary>
public sealed class MusicGroupPalette
{
    public const string ResourceKey = "MusicGroupPalette";

    private static MusicGroupPalette? _instance;
    private readonly Dictionary<MusicGroupId, Info> _neutral = new();
    private Dictionary<MusicGroupId, Info>? _infoMap;

    [JsonInclude, JsonPropertyName("infos")]
    private Info[] _infos = [];

    /// <summary>The packaged table, read on first use (an empty table when the content has none).</summary>
    public static MusicGroupPalette Instance
    {
        get
        {
            if (_instance is not null)
            {
                return _instance;
            }

            var store = ContentServices.Store;
            var handle = store.LoadSync<byte[]>(ResourceKey);
            if (handle is null)
            {
                Log.Warning("[music select] the song group palette " + ResourceKey + " is missing; every group is drawn plain");
                return _instance = new MusicGroupPalette();
            }

            try
            {
                _instance = FromJson(Encoding.UTF8.GetString(handle.Result));
            }
            catch (JsonException e)
            {
                Log.Warning("[music select] the song group palette cannot be read (" + e.Message + "); every group is drawn plain");
                _instance = new MusicGroupPalette();
            }
            finally
            {
                store.Release(handle);
            }

            return _instance;
        }
    }

    /// <summary>The entries by group id (a repeated id keeps its first entry).</summary>
    public IReadOnlyDictionary<MusicGroupId, Info> Infos
    {
        get
        {
            if (_infoMap is null)
            {
                _infoMap = new Dictionary<MusicGroupId, Info>();
                foreach (var info in _infos)
                {
                    _infoMap.TryAdd(info.Id, info);
                }
            }

            return _infoMap;
        }
    }

    public static MusicGroupPalette FromJson(string json) =>
        JsonSerializer.Deserialize<MusicGroupPalette>(json) ?? throw new JsonException(ResourceKey + " is empty");

    /// <summary>The group's entry; a neutral one (and one log line per group) for a group the table lacks.</summary>
    public Info Get(MusicGroupId musicPackId)
    {
        ArgumentNullException.ThrowIfNull(musicPackId);
        if (Infos.TryGetValue(musicPackId, out var info))
        {
            return info;
        }

        if (!_neutral.TryGetValue(musicPackId, out var neutral))
        {
            Log.Warning("[music select] song group " + musicPackId.Value.ToString(CultureInfo.InvariantCulture)
                + " has no entry in " + ResourceKey + "; its jacket gets the neutral border");
            neutral = Info.Neutral(musicPackId);
            _neutral[musicPackId] = neutral;
        }

        return neutral;
    }

    internal static void ResetForTests() => _instance = null;

    /// <summary>One group's entry: only the id and the frame are read by the screen.</summary>
    public sealed class Info
    {
#pragma warning disable CS0649 // Filled in by the JSON reader.
        [JsonInclude, JsonPropertyName("memo")] private string? _memo;
        [JsonInclude, JsonPropertyName("id")] private int _id;
        [JsonInclude, JsonPropertyName("backgroundGradient")] private JsonElement _backgroundGradient;
        [JsonInclude, JsonPropertyName("textColor")] private string? _textColor;
        [JsonInclude, JsonPropertyName("sprite")] private string? _sprite;
#pragma warning restore CS0649

        public string? Memo => _memo;

        public MusicGroupId Id => new(_id);

        /// <summary>The gradient as the table holds it (colour and alpha keys).</summary>
        public JsonElement BackgroundGradient => _backgroundGradient;

        public string? TextColor => _textColor;

        /// <summary>The content key of the group's jacket frame; null for the neutral border.</summary>
        public string? SpriteKey => _sprite;

        public bool IsNeutral { get; private init; }

        internal static Info Neutral(MusicGroupId id) => new() { _id = id.Value, IsNeutral = true };
    }
}
