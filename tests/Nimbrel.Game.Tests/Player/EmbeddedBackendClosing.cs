using Nimbrel.Backend;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// Closes an embedded backend before its data folder is deleted, as the game does on exit: its opening and every
/// write it has taken are finished and its file is let go, so no late write lands in a deleted folder (and fails in
/// the log of a later test).
/// </summary>
internal static class EmbeddedBackendClosing
{
    public static void Close(this EmbeddedBackendClient client)
    {
        try
        {
            // The store opens in the background; let that end first so it does not start after the store closed.
            client.Service.InitializeAsync().Wait(TimeSpan.FromSeconds(30));
        }
        catch (AggregateException)
        {
            // A store that never opened has nothing to close.
        }

        client.Service.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
    }
}
