using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cadmora.NoteEditor;

/// <summary>
/// What a note editor reports: the chart it has open, its position in the song (seconds) and the chart's change
/// stamp (a new value means the chart was edited). The default record means no status has been seen yet.
/// </summary>
public readonly record struct NoteEditorStatus(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("time")] float Time,
    [property: JsonPropertyName("updatedAt")] long UpdatedAt)
{
    private static readonly JsonSerializerOptions Options = new() { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>Reads a status reply; other keys are ignored and missing ones keep their defaults. A reply that is not a JSON object fails.</summary>
    public static NoteEditorStatus Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<NoteEditorStatus>(json, Options);
    }
}

/// <summary>
/// The client of a note editor serving the chart it edits over plain HTTP: the status at the base address and the
/// chart's text at "/data". Failures (no connection, an error status) surface as exceptions; there is no retry here.
/// </summary>
public sealed class NoteEditorServer
{
    private static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly string _ip;
    private readonly string _port;
    private readonly HttpClient _client;

    public NoteEditorServer(string ip, string port, HttpClient? client = null)
    {
        _ip = ip ?? throw new ArgumentNullException(nameof(ip));
        _port = port ?? throw new ArgumentNullException(nameof(port));
        _client = client ?? SharedClient;
    }

    /// <summary>"http://host:port", no path and no trailing slash.</summary>
    public string Url => "http://" + _ip + ":" + _port;

    public async Task<NoteEditorStatus> GetStatusAsync(CancellationToken cancellationToken = default) =>
        NoteEditorStatus.Parse(await GetAsync(Url, cancellationToken));

    public Task<string> GetChartJsonAsync(CancellationToken cancellationToken = default) => GetAsync(Url + "/data", cancellationToken);

    private async Task<string> GetAsync(string url, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Content = new ByteArrayContent([]);
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await _client.SendAsync(request, cancellationToken);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException("The note editor answered " + (int)response.StatusCode + " " + response.ReasonPhrase + " for " + url + ".",
                null, response.StatusCode);
        }

        return Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync(cancellationToken));
    }
}
