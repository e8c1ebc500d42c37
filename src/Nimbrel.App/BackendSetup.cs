using Microsoft.Extensions.Logging;
using Nimbrel.Backend;
using Nimbrel.Engine;

namespace Nimbrel.App;

/// <summary>Installs the game's backend before it starts: a server named by the player, else the embedded one.</summary>
internal static class BackendSetup
{
    public static void Install(string dataPath)
    {
        var url = BackendChoice.ReadServerUrl(dataPath, Environment.GetEnvironmentVariable);
        var (client, webService, description) = BackendChoice.Open(dataPath, url, new EngineLogger());
        BackendConnection.Configure(client, webService);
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
            if (exception is not null)
            {
                Engine.Log.Exception(exception, message);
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
