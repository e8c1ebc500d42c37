/*
 * Supplies the maximum combo of a chart from a packaged JSON list. InitializeAsync fetches the
 * bytes from the content store, FromJson turns them into a list and indexes it by chart id, and
 * the result is kept in a static cache. GetByChartId reads that cache and answers with a
 * placeholder entry when it has nothing for the chart.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel.Master;

/// <summary>A chart's maximum combo.</summary>
public sealed class AdditionalChartMaster
{
    [JsonInclude, JsonPropertyName("id")]
    private int _id;

    [JsonInclude, JsonPropertyName("maxCombo")]
    private int _maxCombo;

    /// <summary>
    /// The JSON serializer picks this constructor and then fills the private fields marked with
    /// JsonInclude.
    /// </summary>
    public AdditionalChartMaster()
    {
    }

    public AdditionalChartMaster(ChartId chartId, int maxCombo)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        _id = chartId.Value;
        _maxCombo = maxCombo;
    }

    public ChartId Id => new(_id);
    public int MaxCombo => _maxCombo;
}

/// <summary>The packaged list of maximum combos ("AdditionalChartMasterList", a JSON resource of the content).</summary>
public sealed class AdditionalChartMasterList
{
    public const string ResourceKey = "AdditionalChartMasterList";

    private static AdditionalChartMasterList? _cache;
    private static bool _initialized;

    [JsonInclude, JsonPropertyName("masters")]
    private List<AdditionalChartMaster> _masters = new();

    /// <summary>
    /// Not part of the JSON, so BuildSet must derive it after deserializing. Reset and Add change
    /// only the stored list and leave this index as it was.
    /// </summary>
    private Dictionary<ChartId, AdditionalChartMaster> _masterSet = new();

    public IReadOnlyList<AdditionalChartMaster> Masters => _masters;

    public static async Task InitializeAsync()
    {
        if (_initialized)
        {
            return;
        }

        var store = ContentServices.Store;
        var handle = await store.LoadAsync<byte[]>(ResourceKey);
        string json;
        try
        {
            json = Encoding.UTF8.GetString(handle.Result);
        }
        finally
        {
            // The text has been decoded into its own string by now, so the handle can go back even
            // though parsing comes later.
            store.Release(handle);
        }

        var asset = FromJson(json);
        _cache = asset;
        // Set only after parsing succeeds, so a failed load can be tried again.
        _initialized = true;
    }

    public static AdditionalChartMasterList FromJson(string json)
    {
        var asset = JsonSerializer.Deserialize<AdditionalChartMasterList>(json)
            ?? throw new InvalidDataException(ResourceKey + " is empty");
        asset.BuildSet();
        return asset;
    }

    public static AdditionalChartMaster GetByChartId(ChartId chartId)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        if (_cache is not null && _cache._masterSet.TryGetValue(chartId, out var master))
        {
            return master;
        }

        // A maximum combo of -1 marks a chart without an entry, and also any chart asked for
        // before the list is loaded.
        return new AdditionalChartMaster(chartId, -1);
    }

    /// <summary>Content tools only: empties the stored list.</summary>
    public void Reset() => _masters.Clear();

    /// <summary>Content tools only: appends an entry to the stored list.</summary>
    public void Add(AdditionalChartMaster master) => _masters.Add(master);

    public string ToJson() => JsonSerializer.Serialize(this);

    internal static void ResetForTests()
    {
        _cache = null;
        _initialized = false;
    }

    private void BuildSet()
    {
        var set = new Dictionary<ChartId, AdditionalChartMaster>(_masters.Count);
        foreach (var master in _masters)
        {
            MasterLoader.AddUnique(ResourceKey, set, master.Id, master);
        }

        _masterSet = set;
    }
}
