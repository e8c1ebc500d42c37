using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// An image of the HUD that is shown and hidden without leaving its canvas: hiding it only stops its drawing, so
/// the counters can switch digits every judgment without the canvas walking its hierarchy again.
/// </summary>
public sealed class PlayImage : UIImage
{
    public bool Visible { get; set; } = true;

    /// <summary>Whether the image fills its rectangle with its colour when it has no picture (off: it draws nothing).</summary>
    public bool DrawWithoutPicture { get; set; }

    public override void Draw(IRenderBackend renderer)
    {
        if (Visible && (DrawWithoutPicture || Sprite is not null || Texture is not null))
        {
            base.Draw(renderer);
        }
    }

    /// <summary>An image object under a parent: size and position in design units from the parent's centre.</summary>
    public static PlayImage Create(string name, Transform parent, Vector2 size, Vector2 position = default, Sprite? sprite = null)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        var image = go.AddComponent(new PlayImage { Sprite = sprite });
        return image;
    }
}
