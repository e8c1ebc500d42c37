/*
 * Ties the friend profile's view and presenter into one screen scope and builds its scene.
 */
using Nimbrel.Engine;

namespace Nimbrel.FriendProfile;

public sealed class FriendProfileLifetimeScope : ScreenLifetimeScope<FriendProfileView, FriendProfilePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<FriendProfileLifetimeScope>("FriendProfile", FriendProfileView.Create);
}
