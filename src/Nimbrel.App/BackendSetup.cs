using Microsoft.Extensions.Logging;
using Nimbrel.Backend;
using Nimbrel.Engine;

namespace Nimbrel.App;

/// <summary>Installs the game's backend before it starts: a server named by the player, else the embedded one.</summary>
internal static class BackendSetup
{
    /// <summary>
    /// The server the player named, or null for the embedded backend; a settings file that cannot be read or an
    /// address that is not a web address stops the start with the reason, before the window opens.
    /// </summary>
    public static string? ReadServerUrl(string dataPath)
    {
        try
        {
            var url = BackendChoice.ReadServerUrl(dataPath, Environment.GetEnvironmentVariable);
            if (url is not null && (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https")))
            {
                throw new ArgumentException($"The backend address \"{BackendChoice.Describe(url)}\" is not an http:// or https:// address (set by {BackendChoice.UrlVariable} or {BackendChoice.SettingsFileName}).");
            }

            return url;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new BackendSettingsException(e.Message, e);
        }
    }

    public static void Install(string dataPath, string? url)
    {
        var (client, webService, description) = BackendChoice.Open(dataPath, url, new EngineLogger());
        BackendConnection.Configure(client, webService, (client as EmbeddedBackendClient)?.StoreSetAside);
        Log.Info("Backend: " + description);
    }

    /// <summary>The embedded backend's messages in the game's log.</summary>
    private sealed class EngineLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = "Backend: " + formatter(state, exception);
            if (exception is not null && logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
            {
                // The backend caught it and answered the call with an error; the game shows that answer.
                Engine.Log.Error(message + ": " + exception);
            }
            else if (exception is not null)
            {
                // A warning the backend met and handled (a store that could not open, a call retried): its reason
                // in one line, not as an unhandled failure.
                Engine.Log.Warning(message + ": " + exception.GetBaseException().Message);
            }
            else if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
            {
                Engine.Log.Error(message);
            }
            else
            {
                Engine.Log.Warning(message);
            }
        }
    }
}

/// <summary>The player's backend setting cannot be used; the message says what to fix.</summary>
internal sealed class BackendSettingsException(string message, Exception inner) : Exception(message, inner);
