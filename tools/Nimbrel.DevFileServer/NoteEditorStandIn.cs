using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel.DevFileServer;

/// <summary>
/// A scripted stand-in for a note editor: from the first status request on, the steps of the script take effect at
/// their second ("at"); each step changes what it names (the chart's name, the editor's time, the change stamp, the
/// chart file served). The status is served at "/", the chart's text at "/data".
/// </summary>
public sealed class NoteEditorStandIn
{
    private readonly Step[] _steps;
    private readonly string _folder;
    private readonly TimeProvider _clock;
    private long? _start;

    public NoteEditorStandIn(Script script, string folder, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        _steps = script.Steps.OrderBy(s => s.At).ToArray();
        _folder = folder;
        _clock = clock ?? TimeProvider.System;
    }

    public sealed record Step(
        [property: JsonPropertyName("at")] double At,
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("time")] float? Time,
        [property: JsonPropertyName("updatedAt")] long? UpdatedAt,
        [property: JsonPropertyName("chart")] string? Chart);

    public sealed record Script([property: JsonPropertyName("steps")] Step[] Steps);

    public sealed record Status(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("time")] float Time,
        [property: JsonPropertyName("updatedAt")] long UpdatedAt);

    public static NoteEditorStandIn Load(string scriptPath, TimeProvider? clock = null)
    {
        var script = JsonSerializer.Deserialize<Script>(File.ReadAllText(scriptPath)) ?? throw new InvalidDataException("The script is empty.");
        return new NoteEditorStandIn(script, Path.GetDirectoryName(Path.GetFullPath(scriptPath))!, clock);
    }

    /// <summary>Seconds since the first status request (0 before it).</summary>
    public double Elapsed => _start is { } start ? _clock.GetElapsedTime(start).TotalSeconds : 0;

    /// <summary>The status now, and the chart file it stands for; the first call starts the script's clock.</summary>
    public (Status Status, string? Chart) Current()
    {
        _start ??= _clock.GetTimestamp();
        var elapsed = Elapsed;
        var name = string.Empty;
        var time = 0f;
        var stamp = 0L;
        string? chart = null;
        foreach (var step in _steps)
        {
            if (step.At > elapsed)
            {
                break;
            }

            name = step.Name ?? name;
            time = step.Time ?? time;
            stamp = step.UpdatedAt ?? stamp;
            chart = step.Chart ?? chart;
        }

        return (new Status(name, time, stamp), chart);
    }

    public string StatusJson() => JsonSerializer.Serialize(Current().Status);

    /// <summary>The current chart's text; null before a step names one.</summary>
    public string? ChartText() => Current().Chart is { } chart ? File.ReadAllText(Path.Combine(_folder, chart)) : null;
}
