using System.Text.Json;

namespace Nimbrel.Backend;

/// <summary>
/// Which backend the game talks to: a network server when NIMBREL_BACKEND_URL (or the "serverUrl" of
/// "backend.json" in the data folder) names one, otherwise the embedded backend on "backend.db" in the data folder.
/// </summary>
public static class BackendChoice
{
    public const string UrlVariable = "NIMBREL_BACKEND_URL";
    public const string SettingsFileName = "backend.json";

    /// <summary>The server address the player asked for, or null for the embedded backend.</summary>
    public static string? ReadServerUrl(string dataFolder, Func<string, string?> environment)
    {
        if (environment(UrlVariable) is { Length: > 0 } fromEnvironment)
        {
            return fromEnvironment.Trim();
        }

        var settings = Path.Combine(dataFolder, SettingsFileName);
        if (!File.Exists(settings))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(settings));
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("serverUrl", out var url)
                   && url.ValueKind == JsonValueKind.String
                   && url.GetString() is { Length: > 0 } text
                ? text.Trim()
                : null;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{settings} is not valid JSON ({e.Message}); fix it or delete it to play on the embedded backend.", e);
        }
    }

    public static (IBackendClient Client, IGameWebService WebService, string Description) Open(
        string dataFolder, string? serverUrl, Microsoft.Extensions.Logging.ILogger? logger = null)
    {
        if (string.IsNullOrEmpty(serverUrl))
        {
            var (client, webService) = EmbeddedBackend.Open(dataFolder, logger: logger);
            return (client, webService, "embedded, on " + Path.Combine(dataFolder, EmbeddedBackend.DatabaseFileName));
        }

        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"The backend address \"{serverUrl}\" is not an http:// or https:// address (set by {UrlVariable} or {SettingsFileName}).");
        }

        return (new HttpBackendClient(address), new HttpGameWebService(address), "the server at " + address.GetLeftPart(UriPartial.Authority));
    }
}
