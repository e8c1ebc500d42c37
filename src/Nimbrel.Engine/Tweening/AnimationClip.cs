using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel.Engine;

public enum AnimationWrap
{
    /// <summary>Plays once and stops at its end values.</summary>
    Once,

    /// <summary>Starts again from the beginning at its end, until stopped or replaced.</summary>
    Loop,

    /// <summary>Plays forwards and backwards in turn, until stopped or replaced.</summary>
    PingPong,
}

/// <summary>A value at a time of a clip; <see cref="Ease"/> shapes the way from this key to the next one.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>One animated value of a clip: a property of an object found by its path below the player.</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, string property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? string.Empty;
        Property = property ?? throw new ArgumentNullException(nameof(property));
        _keys = keys.OrderBy(static k => k.Time).ToArray();
        if (_keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }
    }

    /// <summary>Slash-separated names of children below the player's object; empty for the object itself.</summary>
    public string Path { get; }

    /// <summary>The property's name (see <see cref="AnimationProperties"/>).</summary>
    public string Property { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float EndTime => _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time < b.Time)
            {
                var a = _keys[i - 1];
                var span = b.Time - a.Time;
                var t = span <= 0f ? 1f : (time - a.Time) / span;
                return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease, t);
            }
        }

        return _keys[^1].Value;
    }
}

/// <summary>A named event at a time of a clip (a sound, the start of something else).</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// A named animation of an interface element ("Default", "Show", "Hide", "Open", "Close", "Start", …): tracks of
/// keyed values and events, written in code with <see cref="Track(string, string, Keyframe[])"/> or read from data
/// with <see cref="FromJson"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly float? _length;

    public AnimationClip(string name, float? length = null, AnimationWrap wrap = AnimationWrap.Once)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _length = length;
        Wrap = wrap;
    }

    public string Name { get; }

    public AnimationWrap Wrap { get; }

    /// <summary>Seconds: as given, else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l)
            {
                return MathF.Max(0f, l);
            }

            var end = 0f;
            foreach (var t in _tracks)
            {
                end = MathF.Max(end, t.EndTime);
            }

            foreach (var e in _events)
            {
                end = MathF.Max(end, e.Time);
            }

            return end;
        }
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds a track of a property of the object at a path below the player ("" for the player's own).</summary>
    public AnimationClip Track(string path, string property, params Keyframe[] keys)
    {
        _tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    /// <summary>Adds a track of a property of the player's own object.</summary>
    public AnimationClip Track(string property, params Keyframe[] keys) => Track(string.Empty, property, keys);

    /// <summary>Adds a two-key track: from a value to another over a time, with an easing.</summary>
    public AnimationClip Tween(string path, string property, float from, float to, float seconds, Ease ease = Ease.OutCubic, float delay = 0f)
    {
        var keys = delay > 0f
            ? new[] { new Keyframe(0f, from), new Keyframe(delay, from, ease), new Keyframe(delay + seconds, to) }
            : new[] { new Keyframe(0f, from, ease), new Keyframe(seconds, to) };
        return Track(path, property, keys);
    }

    public AnimationClip Event(float time, string name)
    {
        _events.Add(new AnimationEvent(time, name));
        return this;
    }

    /// <summary>
    /// Reads clips written as data, one object or an array of objects:
    /// <code>{ "name": "Show", "length": 0.3, "wrap": "Once",
    ///   "tracks": [ { "path": "Panel", "property": "alpha", "keys": [ [0, 0, "OutSine"], [0.3, 1] ] } ],
    ///   "events": [ { "time": 0.1, "name": "se" } ] }</code>
    /// A key is [time, value] or [time, value, easing].
    /// </summary>
    public static IReadOnlyList<AnimationClip> FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var trimmed = json.TrimStart();
        try
        {
            var data = trimmed.StartsWith('[')
                ? JsonSerializer.Deserialize(json, ClipJsonContext.Default.ClipDataArray) ?? []
                : [JsonSerializer.Deserialize(json, ClipJsonContext.Default.ClipData) ?? throw new InvalidDataException("Empty clip.")];
            return data.Select(ToClip).ToArray();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The animation clips could not be read: " + e.Message, e);
        }
    }

    private static AnimationClip ToClip(ClipData data)
    {
        if (string.IsNullOrEmpty(data.Name))
        {
            throw new InvalidDataException("An animation clip has no name.");
        }

        var wrap = data.Wrap is null ? AnimationWrap.Once
            : Enum.TryParse<AnimationWrap>(data.Wrap, true, out var w) ? w
            : throw new InvalidDataException($"Clip '{data.Name}': unknown wrap '{data.Wrap}'.");
        var clip = new AnimationClip(data.Name, data.Length, wrap);
        foreach (var track in data.Tracks ?? [])
        {
            if (string.IsNullOrEmpty(track.Property) || track.Keys is not { Length: > 0 })
            {
                throw new InvalidDataException($"Clip '{data.Name}': a track needs a property and keys.");
            }

            clip.Track(track.Path ?? string.Empty, track.Property, track.Keys.Select(k => ToKey(data.Name, k)).ToArray());
        }

        foreach (var e in data.Events ?? [])
        {
            clip.Event(e.Time, e.Name ?? string.Empty);
        }

        return clip;
    }

    private static Keyframe ToKey(string clip, JsonElement[] key)
    {
        if (key.Length is < 2 or > 3 || key[0].ValueKind != JsonValueKind.Number || key[1].ValueKind != JsonValueKind.Number)
        {
            throw new InvalidDataException($"Clip '{clip}': a key is [time, value] or [time, value, easing].");
        }

        var ease = Ease.Linear;
        if (key.Length == 3 && (key[2].ValueKind != JsonValueKind.String || !Enum.TryParse(key[2].GetString(), true, out ease)))
        {
            throw new InvalidDataException($"Clip '{clip}': unknown easing {key[2]}.");
        }

        return new Keyframe(key[0].GetSingle(), key[1].GetSingle(), ease);
    }

    public override string ToString() => Name + " (" + Length.ToString("0.###", CultureInfo.InvariantCulture) + " s)";

    internal sealed class ClipData
    {
        public string? Name { get; set; }
        public float? Length { get; set; }
        public string? Wrap { get; set; }
        public TrackData[]? Tracks { get; set; }
        public EventData[]? Events { get; set; }
    }

    internal sealed class TrackData
    {
        public string? Path { get; set; }
        public string? Property { get; set; }
        public JsonElement[][]? Keys { get; set; }
    }

    internal sealed class EventData
    {
        public float Time { get; set; }
        public string? Name { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AnimationClip.ClipData))]
[JsonSerializable(typeof(AnimationClip.ClipData[]))]
internal sealed partial class ClipJsonContext : JsonSerializerContext
{
}

/// <summary>
/// The properties a clip can animate, by name: <c>x</c>, <c>y</c> (anchored position), <c>width</c>, <c>height</c>
/// (size delta), <c>scale</c>, <c>scaleX</c>, <c>scaleY</c>, <c>rotation</c> (degrees about the view axis),
/// <c>alpha</c> (a canvas group's, else the graphic's), <c>color.r</c>, <c>color.g</c>, <c>color.b</c>,
/// <c>color.a</c>, <c>fill</c> (an image's fill amount) and <c>active</c> (on at 0.5 and above). Components add their
/// own with <see cref="Register"/> ("ScrollAnimation.value").
/// </summary>
public static class AnimationProperties
{
    private static readonly Dictionary<string, Action<GameObject, float>> Setters = new(StringComparer.Ordinal)
    {
        ["x"] = static (go, v) => go.RectTransform.AnchoredPosition = go.RectTransform.AnchoredPosition with { X = v },
        ["y"] = static (go, v) => go.RectTransform.AnchoredPosition = go.RectTransform.AnchoredPosition with { Y = v },
        ["width"] = static (go, v) => go.RectTransform.SizeDelta = go.RectTransform.SizeDelta with { X = v },
        ["height"] = static (go, v) => go.RectTransform.SizeDelta = go.RectTransform.SizeDelta with { Y = v },
        ["scale"] = static (go, v) => go.Transform.LocalScale = new System.Numerics.Vector3(v, v, go.Transform.LocalScale.Z),
        ["scaleX"] = static (go, v) => go.Transform.LocalScale = go.Transform.LocalScale with { X = v },
        ["scaleY"] = static (go, v) => go.Transform.LocalScale = go.Transform.LocalScale with { Y = v },
        ["rotation"] = static (go, v) => go.Transform.LocalEulerAngles = go.Transform.LocalEulerAngles with { Z = v },
        ["alpha"] = static (go, v) =>
        {
            if (go.GetComponent<CanvasGroup>() is { } group)
            {
                group.Alpha = v;
            }
            else if (go.GetComponent<Graphic>() is { } graphic)
            {
                graphic.Color = graphic.Color with { A = v };
            }
        },
        ["color.r"] = static (go, v) => Colour(go, c => c with { R = v }),
        ["color.g"] = static (go, v) => Colour(go, c => c with { G = v }),
        ["color.b"] = static (go, v) => Colour(go, c => c with { B = v }),
        ["color.a"] = static (go, v) => Colour(go, c => c with { A = v }),
        ["fill"] = static (go, v) =>
        {
            if (go.GetComponent<UIImage>() is { } image)
            {
                image.FillAmount = v;
            }
        },
        ["active"] = static (go, v) => go.SetActive(v >= 0.5f),
    };

    private static void Colour(GameObject go, Func<Color, Color> change)
    {
        if (go.GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = change(graphic.Color);
        }
    }

    /// <summary>Adds (or replaces) a property that clips can animate.</summary>
    public static void Register(string name, Action<GameObject, float> setter)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(setter);
        Setters[name] = setter;
    }

    public static Action<GameObject, float>? Find(string name) => Setters.GetValueOrDefault(name);
}
