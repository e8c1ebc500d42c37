using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel;

/// <summary>The song-unlocked notice's "play now": music select on the song.</summary>
public sealed class MusicSelectEntry(IScreenRouter router) : IMusicSelectEntry
{
    public Task OpenAsync(MusicId musicId) => router.GoAsync(Routes.MusicSelect, (MusicId?)musicId);
}

/// <summary>A ranking row's player: the friend-profile screen, or (while it is not in this build) a line in the log.</summary>
public sealed class FriendProfileEntry(IScreenRouter router) : IFriendProfileEntry
{
    public Task OpenAsync(string backendPlayerId)
    {
        if (!router.IsAvailable(Routes.FriendProfile))
        {
            Log.Info("[ranking] no profile screen to open for " + backendPlayerId);
            return Task.CompletedTask;
        }

        return router.GoAsync(Routes.FriendProfile, backendPlayerId);
    }
}
