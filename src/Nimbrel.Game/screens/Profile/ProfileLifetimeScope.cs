/*
 * Ties the profile's view and presenter together and builds their "Profile" scene.
 */
using Nimbrel.Engine;

namespace Nimbrel.Profile;

public sealed class ProfileLifetimeScope : ScreenLifetimeScope<ProfileView, ProfilePresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<ProfileLifetimeScope>("Profile", ProfileView.Create);
}
