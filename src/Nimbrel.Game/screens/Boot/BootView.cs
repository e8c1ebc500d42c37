using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.Boot;

/// <summary>The boot screen: the game's name and a status line.</summary>
public sealed class BootView : Component
{
    private UIText _status = null!;

    public string Status => _status.Text;

    public static BootView Create(Transform parent)
    {
        var root = new GameObject("BootView", parent, rect: true);
        root.RectTransform.Stretch();
        var title = new GameObject("Title", root.Transform, rect: true).AddComponent<UIText>();
        title.RectTransform.SizeDelta = new Vector2(800, 100);
        title.RectTransform.AnchoredPosition = new Vector2(0, -40);
        title.Text = "Nimbrel";
        title.FontSize = 72;
        title.Alignment = TextAlignment.Center;
        var status = new GameObject("Status", root.Transform, rect: true).AddComponent<UIText>();
        status.RectTransform.SizeDelta = new Vector2(1000, 120);
        status.RectTransform.AnchoredPosition = new Vector2(0, 80);
        status.FontSize = 30;
        status.Alignment = TextAlignment.Center;
        return root.AddComponent(new BootView { _status = status });
    }

    public void ShowStatus(string text) => _status.Text = text;
}
