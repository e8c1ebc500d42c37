using System.Text;

namespace Nimbrel;

/// <summary>The development file server's two requests: the file list and one file's content as Base64.</summary>
public interface IDevFileServer
{
    /// <summary>The list's reply body: a JSON array of {"name", "lastUpdated"} objects.</summary>
    Task<string> GetFileListAsync(CancellationToken cancellationToken);

    /// <summary>One file's reply body: its content as Base64 (empty when there is nothing to store).</summary>
    Task<string> GetFileAsync(string name, CancellationToken cancellationToken);
}

/// <summary>The development file server over plain HTTP GET; an error status is a failure.</summary>
public sealed class HttpDevFileServer : IDevFileServer, IDisposable
{
    /// <summary>Where the server is looked for unless the setting says otherwise (the repo's dev file server's default).</summary>
    public const string DefaultUrl = "http://127.0.0.1:5180/";

    /// <summary>The environment variable that overrides the server's address.</summary>
    public const string UrlVariable = "NIMBREL_DEV_FILE_SERVER";

    private readonly HttpClient _client;
    private readonly bool _ownsClient;

    public HttpDevFileServer(string url, HttpClient? client = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _ownsClient = client is null;
        _client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The address from <see cref="UrlVariable"/>, or <see cref="DefaultUrl"/>.</summary>
    public static string ConfiguredUrl =>
        Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } url ? url : DefaultUrl;

    public string Url { get; }

    /// <summary>The address of one file: the name is URL-encoded as the query value.</summary>
    public static string FileUrl(string url, string name) =>
        url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "fileName=" + Uri.EscapeDataString(name);

    public Task<string> GetFileListAsync(CancellationToken cancellationToken) => GetAsync(Url, cancellationToken);

    public Task<string> GetFileAsync(string name, CancellationToken cancellationToken) => GetAsync(FileUrl(Url, name), cancellationToken);

    private async Task<string> GetAsync(string url, CancellationToken cancellationToken)
    {
        using var response = await _client.GetAsync(url, cancellationToken);
        response.EnsureSuccessStatusCode();
        var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken);
        return Encoding.UTF8.GetString(bytes);
    }

    public void Dispose()
    {
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }
}
