using System.Text;
using System.Text.Json;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;

namespace Nimbrel;

/// <summary>
/// The colours and gradients of the chart difficulties and the colours of the fast/slow lag types, from the
/// packaged "ColorPalette" resource (JSON: hex colours) when the content has one, else the game's defaults.
/// </summary>
public sealed class ColorPalette
{
    public const string ResourceKey = "ColorPalette";

    /// <summary>The default difficulty colours, indexed by <see cref="ChartDifficulty"/> (None … Hidden).</summary>
    public static readonly Color[] DefaultDifficultyColors =
    [
        new(0.55f, 0.58f, 0.64f),
        new(0.3f, 0.8f, 0.45f),
        new(0.98f, 0.72f, 0.2f),
        new(0.93f, 0.3f, 0.38f),
        new(0.72f, 0.38f, 0.98f),
        new(0.22f, 0.62f, 1f),
        new(0.32f, 0.3f, 0.38f),
    ];

    /// <summary>The default lag colours, indexed by <see cref="JudgmentLagType"/> (None, Fast, Slow).</summary>
    public static readonly Color[] DefaultJudgmentLagTypeColors = [Color.White, new(0.2f, 0.6f, 1f), new(1f, 0.35f, 0.2f)];

    private static ColorPalette? _instance;

    private readonly Color[] _difficultyColors;
    private readonly Gradient[] _difficultyGradients;
    private readonly Color[] _judgmentLagTypeColors;

    public ColorPalette(Color[] difficultyColors, Gradient[] difficultyGradients, Color[] judgmentLagTypeColors)
    {
        _difficultyColors = difficultyColors ?? throw new ArgumentNullException(nameof(difficultyColors));
        _difficultyGradients = difficultyGradients ?? throw new ArgumentNullException(nameof(difficultyGradients));
        _judgmentLagTypeColors = judgmentLagTypeColors ?? throw new ArgumentNullException(nameof(judgmentLagTypeColors));
    }

    /// <summary>The palette, loaded on first use and cached.</summary>
    public static ColorPalette Instance => _instance ??= LoadPackaged() ?? Defaults();

    /// <summary>The game's own palette: each difficulty's colour with a gradient from a lighter shade to it.</summary>
    public static ColorPalette Defaults() =>
        new((Color[])DefaultDifficultyColors.Clone(), DefaultDifficultyColors.Select(Shade).ToArray(), (Color[])DefaultJudgmentLagTypeColors.Clone());

    private static Gradient Shade(Color c) => new(
        [new GradientColorKey(Color.Lerp(c, Color.White, 0.35f), 0f), new GradientColorKey(c, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);

    public Color GetDifficultyColor(ChartDifficulty difficulty) => _difficultyColors[(int)difficulty];

    public Gradient GetDifficultyGradient(ChartDifficulty difficulty) => _difficultyGradients[(int)difficulty];

    public Color GetJudgmentLagTypeColor(JudgmentLagType lagType) => _judgmentLagTypeColors[(int)lagType];

    /// <summary>Reads a palette: <c>{"difficultyColors": [7 × "#RRGGBB"], "difficultyGradients": [7 × [["#RRGGBB", time], …]], "judgmentLagTypeColors": [3 × "#RRGGBB"]}</c>.</summary>
    public static ColorPalette FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var colours = root.GetProperty("difficultyColors").EnumerateArray().Select(e => Color.FromHex(e.GetString()!)).ToArray();
        var gradients = root.TryGetProperty("difficultyGradients", out var g)
            ? g.EnumerateArray().Select(keys => new Gradient(
                keys.EnumerateArray().Select(k => new GradientColorKey(Color.FromHex(k[0].GetString()!), k[1].GetSingle())),
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)])).ToArray()
            : colours.Select(Shade).ToArray();
        var lag = root.GetProperty("judgmentLagTypeColors").EnumerateArray().Select(e => Color.FromHex(e.GetString()!)).ToArray();
        if (colours.Length < 7 || gradients.Length < 7 || lag.Length < 3)
        {
            throw new InvalidDataException(ResourceKey + " must cover difficulties 0 to 6 and lag types 0 to 2.");
        }

        return new ColorPalette(colours, gradients, lag);
    }

    private static ColorPalette? LoadPackaged()
    {
        var text = PackagedResource.ReadText(ResourceKey);
        if (text is null)
        {
            return null;
        }

        try
        {
            return FromJson(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Failure(e, "the packaged colour palette (the defaults are used)");
            return null;
        }
    }

    /// <summary>Forgets the cached palette (the next use loads it again).</summary>
    public static void Reset() => _instance = null;
}

/// <summary>Where a character's eyes are in its picture: the normalised height the picture is centred on.</summary>
public sealed record CharacterPivotSetting(int CharacterIdValue, float NormalizedPivotY)
{
    public CharacterId CharacterId => new(CharacterIdValue);
}

/// <summary>The eye pivots of the characters, from the packaged "CharacterSetting" resource when there is one.</summary>
public sealed class CharacterSetting
{
    public const string ResourceKey = "CharacterSetting";
    private static CharacterSetting? _instance;

    public CharacterSetting(IReadOnlyList<CharacterPivotSetting> eyePivotSettings) =>
        EyePivotSettings = eyePivotSettings ?? throw new ArgumentNullException(nameof(eyePivotSettings));

    public IReadOnlyList<CharacterPivotSetting> EyePivotSettings { get; }

    public static CharacterSetting Instance
    {
        get => _instance ??= Load();
        set => _instance = value;
    }

    /// <summary>The eye pivot of the first entry for the character; 0.5 (the middle) without one.</summary>
    public float GetEyeNormalizedPivotY(CharacterId characterId)
    {
        foreach (var setting in EyePivotSettings)
        {
            if (setting.CharacterId == characterId)
            {
                return setting.NormalizedPivotY;
            }
        }

        return 0.5f;
    }

    /// <summary>Reads <c>{"eyePivotSettings": [{"characterId": 1, "normalizedPivotY": 0.7}, …]}</c>.</summary>
    public static CharacterSetting FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        var list = document.RootElement.GetProperty("eyePivotSettings").EnumerateArray()
            .Select(e => new CharacterPivotSetting(e.GetProperty("characterId").GetInt32(), e.GetProperty("normalizedPivotY").GetSingle()))
            .ToArray();
        return new CharacterSetting(list);
    }

    private static CharacterSetting Load()
    {
        var text = PackagedResource.ReadText(ResourceKey);
        if (text is not null)
        {
            try
            {
                return FromJson(text);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Log.Failure(e, "the packaged character settings (every picture is centred)");
            }
        }

        return new CharacterSetting([]);
    }

    public static void Reset() => _instance = null;
}

/// <summary>Reads a small packaged resource as text (null when the content has none).</summary>
internal static class PackagedResource
{
    public static string? ReadText(string key)
    {
        try
        {
            var store = ContentServices.Store;
            var handle = store.LoadSync<byte[]>(key);
            if (handle is null)
            {
                return null;
            }

            try
            {
                return Encoding.UTF8.GetString(handle.Result);
            }
            finally
            {
                store.Release(handle);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Failure(e, "reading the packaged resource " + key);
            return null;
        }
    }
}

public static class ChartDifficultyColorExtensions
{
    /// <summary>The difficulty's colour from the shared colour palette.</summary>
    public static Color ToColor(this ChartDifficulty difficulty) => ColorPalette.Instance.GetDifficultyColor(difficulty);
}
