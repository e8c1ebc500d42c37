using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;

namespace Nimbrel.UI;

/// <summary>
/// A partner in a list of partners to choose from: a plate button with her picture's upper part, her name under it,
/// a mark on the partner now set and a mark on the one chosen.
/// </summary>
public abstract class PartnerCellBase : Component
{
    public UIButton Button { get; protected init; } = null!;
    public UIText NameText { get; protected init; } = null!;
    public GameObject Setting { get; protected init; } = null!;
    public GameObject Selected { get; protected init; } = null!;
    public CharacterImage CharacterImage { get; protected init; } = null!;
    public CharacterMaster? CharacterMaster { get; protected set; }

    public Observable<Unit> OnClicked => Button.OnClick;

    /// <summary>The English name's words upper-cased, last word first, one per line.</summary>
    public static string StackedName(string englishName) =>
        string.Join("\n", (englishName ?? string.Empty).Split(' ').Select(static w => w.ToUpperInvariant()).Reverse());

    /// <summary>The set mark on the set partner only; the chosen mark on the chosen one when she is not the set one.</summary>
    public void UpdateView(CharacterId currentSetCharacterId, CharacterId selectedCharacterId)
    {
        var id = CharacterMaster?.Id;
        var isSet = currentSetCharacterId == id;
        Setting.SetActive(isSet);
        Selected.SetActive(!isSet && selectedCharacterId == id);
    }

    public void Select() => Selected.SetActive(true);

    public void Unselect() => Selected.SetActive(false);

    /// <summary>
    /// The cell's plate button and the picture in its window: the window leaves <paramref name="nameBand"/> under it for
    /// the name, and the picture (of <paramref name="pictureSize"/>) stands centred in it from the top.
    /// </summary>
    protected static (GameObject Cell, UIButton Button, CharacterImage Picture) BuildFrame(
        Transform parent, Vector2 position, Vector2 size, float nameBand, Vector2 pictureSize)
    {
        var button = ScreenParts.PlateButton("Partner", parent, new RectF(position.X, position.Y, size.X, size.Y), ThemeColors.SurfaceSunken);
        var go = button.GameObject;

        var window = UIBuild.At("Window", go.Transform, new RectF(6f, 6f, size.X - 12f, size.Y - 12f - nameBand));
        window.AddComponent<RectMask>();
        var root = UIBuild.At("Root", window.Transform, new RectF((size.X - 12f - pictureSize.X) / 2f, 0f, pictureSize.X, pictureSize.Y));
        var picture = new GameObject("Picture", root.Transform, rect: true);
        picture.RectTransform.Stretch();
        var image = picture.AddComponent<UIImage>();
        image.Color = Color.Clear;
        var character = root.AddComponent(new CharacterImage { CharacterRawImage = image, RootRectTransform = root.RectTransform });
        return (go, button, character);
    }
}
