using System.Globalization;

namespace Nimbrel;

/// <summary>The player's skill figure, kept as a hundredfold integer (rounded down) and shown with two decimals.</summary>
public sealed record Rate
{
    public static readonly Rate Zero = new(0);

    /// <summary>The rate times 100, rounded down in single precision.</summary>
    public Rate(float value)
    {
        var x100 = value * 100f;
        X100IntValue = float.IsFinite(x100) ? (int)MathF.Floor(x100) : 0;
    }

    public Rate(int x100IntValue)
    {
        X100IntValue = x100IntValue;
    }

    public int X100IntValue { get; }

    public float FloatValue => X100IntValue * 0.01f;

    /// <summary>A value read back from the backend (statistic or card).</summary>
    public static Rate FromX100Int(int x100IntValue) => new(x100IntValue);

    /// <summary>At least two digits before the point and exactly two after: 05.50, 12.34.</summary>
    public override string ToString() => FloatValue.ToString("00.00", CultureInfo.InvariantCulture);
}

/// <summary>One step of the rate badge: from this hundredfold rate up, the badge with this content key.</summary>
public sealed record RateTextureInfo(int X100IntRate, string TextureKey);

/// <summary>
/// The badge shown beside a rate. The ladder ships with the game; the interface loads the badge by its key.
/// </summary>
public sealed class RateTexture
{
    private static RateTexture? _instance;
    private readonly RateTextureInfo[] _infos;

    public RateTexture(IEnumerable<RateTextureInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        _infos = infos.OrderByDescending(static i => i.X100IntRate).ToArray();
        if (_infos.Length == 0)
        {
            throw new ArgumentException("A badge ladder needs at least one step.", nameof(infos));
        }
    }

    public const string ResourceKey = "RateTexture";

    /// <summary>
    /// The packaged ladder ("RateTexture" among the game's resources), read once; without it (or with one that
    /// cannot be read, which is logged) the ladder of the game's theme, which the packaged one repeats.
    /// </summary>
    public static RateTexture Instance
    {
        get => _instance ??= LoadPackaged() ?? new RateTexture(DefaultInfos());
        internal set => _instance = value;
    }

    /// <summary>The ladder of a packaged table: {"infos":[{"x100IntRate":0,"texture":"Rate/00"},…]}.</summary>
    public static RateTexture FromJson(string json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var infos = document.RootElement.GetProperty("infos").EnumerateArray()
            .Select(static e => new RateTextureInfo(e.GetProperty("x100IntRate").GetInt32(), e.GetProperty("texture").GetString() ?? string.Empty))
            .ToList();
        return new RateTexture(infos);
    }

    private static RateTexture? LoadPackaged()
    {
        try
        {
            var store = ContentServices.Store;
            if (store.LoadSync<byte[]>(ResourceKey) is not { } handle)
            {
                return null;
            }

            try
            {
                return FromJson(System.Text.Encoding.UTF8.GetString(handle.Result));
            }
            finally
            {
                store.Release(handle);
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or IOException)
        {
            Engine.Log.Error("[rate] the packaged rate badges cannot be read; the theme's ladder is used (" + e.Message + ")");
            return null;
        }
    }

    public IReadOnlyList<RateTextureInfo> Infos => _infos;

    /// <summary>The badge key of a rate. A rate below every step (a negative value read from a card) gets the lowest badge.</summary>
    public static string Get(Rate rate) => Instance.GetInfo(rate).TextureKey;

    public RateTextureInfo GetInfo(Rate rate)
    {
        ArgumentNullException.ThrowIfNull(rate);
        foreach (var info in _infos)
        {
            if (info.X100IntRate <= rate.X100IntValue)
            {
                return info;
            }
        }

        return _infos[^1];
    }

    private static IEnumerable<RateTextureInfo> DefaultInfos() =>
        UI.RateBadges.Thresholds.Select(static (threshold, i) => new RateTextureInfo(threshold, UI.ArtKeys.RateBadge(i)));
}
