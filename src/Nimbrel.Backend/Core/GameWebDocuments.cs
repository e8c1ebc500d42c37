using System.Globalization;
using System.Text.Json;

namespace Nimbrel.Backend;

/// <summary>
/// The two documents of the game's web service: the server time and the service status. The status is a
/// default document (no update asked for, no maintenance) unless a status file exists, which is then served as it
/// stands, read afresh on every request so it can be edited while the server runs.
/// </summary>
public sealed class GameWebDocuments(IBackendClock clock, string? statusFilePath)
{
    public const string DefaultStatus = """
        {"app":{"latest":{"ios":"0.0.0","android":"0.0.0","desktop":"0.0.0"},"minimum":{"ios":"0.0.0","android":"0.0.0","desktop":"0.0.0"}},"asset":{"latest":{"ios":"0.0.0","android":"0.0.0"},"minimum":{"ios":"0.0.0","android":"0.0.0"}},"maintenance":{"is_maintenance":false,"message":{"ja":"","en":""}}}
        """;

    /// <summary>The largest status file served (a real one is well under a kilobyte).</summary>
    public const int MaxStatusBytes = 64 * 1024;

    public string? StatusFilePath { get; } = statusFilePath;

    public string TimeDocument()
    {
        var now = clock.UtcNow;
        var iso = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return "{\"status\":\"ok\",\"code\":0,\"payload\":{\"unix\":" + now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) +
               ",\"iso\":\"" + iso + "\"}}";
    }

    /// <summary>The status document; a status file that is not a JSON object fails (and the game reads that as a connection error).</summary>
    public async Task<string> StatusDocumentAsync(CancellationToken cancellationToken)
    {
        if (StatusFilePath is null || !File.Exists(StatusFilePath))
        {
            return DefaultStatus;
        }

        // A pipe or a device has no length and is never opened (reading a pipe would hold every status request).
        var length = new FileInfo(StatusFilePath).Length;
        if (length == 0 || length > MaxStatusBytes)
        {
            throw BackendErrors.Of(BackendErrorCode.InternalError,
                $"The status file {StatusFilePath} is empty, not a plain file or larger than {MaxStatusBytes / 1024} KB.");
        }

        var text = await File.ReadAllTextAsync(StatusFilePath, cancellationToken);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }
        }
        catch (JsonException)
        {
            throw BackendErrors.Of(BackendErrorCode.InternalError, $"The status file {StatusFilePath} is not a JSON object.");
        }

        return text;
    }

    /// <summary>The body of a GET of one of the two paths, or null for any other path.</summary>
    public async Task<string?> GetAsync(string path, CancellationToken cancellationToken) => path switch
    {
        Http.BackendProtocol.TimePath => TimeDocument(),
        Http.BackendProtocol.StatusPath => await StatusDocumentAsync(cancellationToken),
        _ => null,
    };
}
