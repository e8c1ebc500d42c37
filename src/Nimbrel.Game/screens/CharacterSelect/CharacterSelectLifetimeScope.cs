/*
 * Ties the partner select view and presenter together in one scope and builds the screen's scene.
 */
using Nimbrel.Engine;

namespace Nimbrel.CharacterSelect;

public sealed class CharacterSelectLifetimeScope : ScreenLifetimeScope<CharacterSelectView, CharacterSelectPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<CharacterSelectLifetimeScope>("CharacterSelect", CharacterSelectView.Create);
}
