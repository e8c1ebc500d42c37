using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>Starts the game inside a host that is already running the engine.</summary>
public static class NimbrelGame
{
    public static void Start()
    {
        var scene = SceneManager.CreateScene("Boot");
        SceneManager.SetActiveScene(scene);
        var canvas = new GameObject("Canvas", rect: true);
        canvas.RectTransform.Stretch();
        var title = new GameObject("Title", canvas.Transform, rect: true).AddComponent<UIText>();
        title.RectTransform.SizeDelta = new Vector2(800, 100);
        title.RectTransform.AnchoredPosition = new Vector2(0, -40);
        title.Text = "Nimbrel";
        title.FontSize = 72;
        title.Alignment = TextAlignment.Center;
        var status = new GameObject("Status", canvas.Transform, rect: true).AddComponent<UIText>();
        status.RectTransform.SizeDelta = new Vector2(800, 60);
        status.RectTransform.AnchoredPosition = new Vector2(0, 60);
        status.Text = "起動しています… データを読み込み中";
        status.FontSize = 32;
        status.Alignment = TextAlignment.Center;
    }
}
