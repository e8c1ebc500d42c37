using Nimbrel.Backend;

namespace Nimbrel;

/// <summary>
/// Where the game's backend calls go: the program picks the embedded backend or a network one before the game
/// starts, and tests install their own. Until something is configured every call fails as unreachable.
/// </summary>
public static class BackendConnection
{
    private static IBackendClient? _client;
    private static IGameWebService? _webService;

    public static IBackendClient Client => _client ?? throw new BackendErrorException(
        new BackendError(0, BackendErrorCode.ConnectionError, "No backend is configured."));

    public static IGameWebService WebService => _webService ?? throw new BackendErrorException(
        new BackendError(0, BackendErrorCode.ConnectionError, "No backend is configured."));

    public static bool IsConfigured => _client is not null && _webService is not null;

    /// <summary>
    /// Where the embedded backend's file was moved because it could not be read (damaged, cut short or of a newer
    /// version), or null. When the backend does not know the stored account, the login then tells the player that
    /// the stored account cannot be read.
    /// </summary>
    public static string? LocalStoreSetAside { get; private set; }

    public static void Configure(IBackendClient client, IGameWebService webService, string? localStoreSetAside = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _webService = webService ?? throw new ArgumentNullException(nameof(webService));
        LocalStoreSetAside = localStoreSetAside;
    }

    /// <summary>Forgets the configured backend (tests).</summary>
    public static void Reset()
    {
        _client = null;
        _webService = null;
        LocalStoreSetAside = null;
    }
}
