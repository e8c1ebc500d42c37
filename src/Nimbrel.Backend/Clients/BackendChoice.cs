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

    /// <summary>The one setting "backend.json" holds.</summary>
    public const string ServerUrlSetting = "serverUrl";

    /// <summary>The largest settings file read (a real one is a few dozen bytes).</summary>
    public const int MaxSettingsBytes = 64 * 1024;

    /// <summary>The longest backend address taken.</summary>
    public const int MaxUrlLength = 2048;

    /// <summary>How much of an address a message or a log line shows.</summary>
    private const int ShownLength = 300;

    /// <summary>
    /// The server address the player asked for, or null for the embedded backend (no variable, no settings file,
    /// or a settings file whose "serverUrl" is empty or null). A settings file that is not JSON, too large, not one
    /// object, with any other member or with a "serverUrl" that is not text, and an address too long to be one,
    /// throw with the reason: a typing slip must not quietly put the player on the embedded backend.
    /// </summary>
    public static string? ReadServerUrl(string dataFolder, Func<string, string?> environment)
    {
        if (environment(UrlVariable) is { Length: > 0 } fromEnvironment)
        {
            return CheckLength(fromEnvironment.Trim(), UrlVariable);
        }

        var settings = Path.Combine(dataFolder, SettingsFileName);
        if (Directory.Exists(settings))
        {
            throw new InvalidDataException($"{settings} is a folder, not a settings file; delete it to play on the embedded backend.");
        }

        if (!File.Exists(settings))
        {
            return null;
        }

        // A pipe or a device has no length and is never opened (reading a pipe would hold the start for ever).
        if (new FileInfo(settings).Length == 0)
        {
            throw new InvalidDataException($"{settings} is empty or not a plain file; fix it or delete it to play on the embedded backend.");
        }

        if (new FileInfo(settings).Length > MaxSettingsBytes)
        {
            throw new InvalidDataException($"{settings} is larger than a settings file ({MaxSettingsBytes / 1024} KB at most); fix it or delete it to play on the embedded backend.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(settings));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{settings} is not valid JSON ({Cut(e.Message)}); fix it or delete it to play on the embedded backend.", e);
        }

        using (document)
        {
            var shape = $"{settings} must be one JSON object such as {{\"{ServerUrlSetting}\": \"http://host:port\"}}; fix it or delete it to play on the embedded backend.";
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(shape + " It holds a " + document.RootElement.ValueKind.ToString().ToLowerInvariant() + ".");
            }

            string? url = null;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!string.Equals(member.Name, ServerUrlSetting, StringComparison.Ordinal))
                {
                    throw new InvalidDataException(shape + " It has the unknown member \"" + Cut(member.Name) + "\".");
                }

                url = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new InvalidDataException(shape + " Its \"" + ServerUrlSetting + "\" is a " + member.Value.ValueKind.ToString().ToLowerInvariant() + ", not text."),
                };
            }

            return string.IsNullOrWhiteSpace(url) ? null : CheckLength(url.Trim(), SettingsFileName);
        }
    }

    /// <summary>
    /// An address as a message or a log line may show it: the user and password part (between "//" and "@")
    /// replaced by "***", and cut to a few hundred characters. Works on text that is no address at all.
    /// </summary>
    public static string Describe(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return string.Empty;
        }

        var text = address;
        var scheme = text.IndexOf("//", StringComparison.Ordinal);
        var authorityStart = scheme < 0 ? 0 : scheme + 2;
        var authorityEnd = text.IndexOfAny(['/', '?', '#', '\\'], authorityStart);
        if (authorityEnd < 0)
        {
            authorityEnd = text.Length;
        }

        var at = text.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        if (at >= 0)
        {
            text = string.Concat(text.AsSpan(0, authorityStart), "***", text.AsSpan(at));
        }

        return Cut(text);
    }

    private static string CheckLength(string url, string source) =>
        url.Length <= MaxUrlLength
            ? url
            : throw new ArgumentException($"The backend address set by {source} is {url.Length} characters long, longer than an address ({MaxUrlLength} at most): {Describe(url)}");

    private static string Cut(string text) => text.Length <= ShownLength ? text : text[..ShownLength] + "…";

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
            throw new ArgumentException($"The backend address \"{Describe(serverUrl)}\" is not an http:// or https:// address (set by {UrlVariable} or {SettingsFileName}).");
        }

        return (new HttpBackendClient(address), new HttpGameWebService(address), "the server at " + Describe(address.GetLeftPart(UriPartial.Authority)));
    }
}
