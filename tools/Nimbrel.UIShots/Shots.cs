using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.UIShots;

/// <summary>The scene the shots are built in, and the persistent interface (camera, header, overlays) they share.</summary>
public static class ShotScenes
{
    private static GameObject? _persistent;

    public static void InstallPersistent()
    {
        _persistent = new GameObject(PersistentRoot.Name, rect: true);
        _persistent.RectTransform.Stretch();
        GameObject.DontDestroyOnLoad(_persistent);
        Fader.Create(_persistent.Transform);
        UIOverlays.Install(_persistent.Transform);
    }

    /// <summary>Removes everything the last shot built and makes a fresh scene active.</summary>
    public static void Clear()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                GameObject.Destroy(root);
            }
        }

        Header.Instance?.Hide();
        var next = SceneManager.CreateScene("Shot" + Guid.NewGuid().ToString("N")[..6]);
        SceneManager.SetActiveScene(next);
    }

    /// <summary>A colourful stand-in for a screen, so that backdrops have something to blur.</summary>
    public static UICanvas Backdrop(string title)
    {
        var canvas = NimbrelCanvas.Create("Screen", null, 0);
        var bg = UIBuild.Rect("Background", canvas.Transform, Vector2.Zero);
        bg.RectTransform.Stretch();
        bg.AddComponent<UIImage>().Color = new Color(0.07f, 0.09f, 0.15f);
        Color[] colours = [new(0.9f, 0.3f, 0.4f), new(0.3f, 0.7f, 0.9f), new(0.95f, 0.75f, 0.2f), new(0.5f, 0.85f, 0.5f), new(0.7f, 0.45f, 0.95f)];
        for (var i = 0; i < 10; i++)
        {
            var tile = UIBuild.Rect("Tile" + i, canvas.Transform, new Vector2(300, 300), new Vector2(-780 + i % 5 * 390, -170 + i / 5 * 360));
            var image = tile.AddComponent<UIImage>();
            image.Color = colours[i % colours.Length];
            image.CornerRadius = 30;
            UIBuild.Text("Caption", tile.Transform, "Song " + (i + 1), new Vector2(280, 60), new Vector2(0, 100), 34f).Color = Color.Black;
        }

        Header.Instance?.SetTitle(title).Show();
        return canvas;
    }
}

/// <summary>The pictures the tool takes.</summary>
public static class Shots
{
    public static IEnumerable<Shot> All()
    {
        yield return new Shot("messages", () =>
        {
            ShotScenes.Backdrop("待機所");
            OpenAsync<DialogSimpleContent>(d => d.Initialize("一枚目のダイアログです。\n下に重なっています。")).Forget();
            OpenAsync<DialogSimpleContent>(d => d.Initialize("通信エラーが発生しました\n時間を置いて再度お試しください")).Forget();
        });
        yield return new Shot("text", BuildTextSampler);
        yield return new Shot("options", () =>
        {
            ShotScenes.Backdrop("楽曲選択");
            OpenAsync<Option.DialogOptionContent>(d => d.Initialize(false)).Forget();
        });
    }

    private static void BuildTextSampler()
    {
        var canvas = ShotScenes.Backdrop("テキスト");
        var panel = UIBuild.Panel("Panel", canvas.Transform, new Vector2(1700, 820), new Vector2(0, 60));
        var t = panel.Transform;
        var rich = UIBuild.Text("Rich", t, "<size=56>Rich <color=#FF88CC>text</color></size> with <u>underline</u>, <color=#66DDFF>colour</color> and <mspace=0.7em>0012345</mspace>", new Vector2(1500, 90), new Vector2(0, -330), 40f);
        rich.ShadowColor = new Color(0, 0, 0, 0.6f);
        UIBuild.Text("Broken", t, "Broken tags stay: <color=#GG0000>x</color> <b>bold</b> 1 < 2", new Vector2(1500, 60), new Vector2(0, -250), 32f);
        var wrapped = UIBuild.Text("Wrapped", t, "吾輩は猫である。名前はまだ無い。どこで生れたかとんと見当がつかぬ。何でも薄暗いじめじめした所でニャーニャー泣いていた事だけは記憶している。", new Vector2(700, 200), new Vector2(-380, -90), 34f, TextAlignment.Left);
        wrapped.WordWrap = true;
        wrapped.Overflow = TextOverflow.Ellipsis;
        wrapped.VerticalAlignment = VerticalAlignment.Top;
        UIBuild.Rect("WrapBox", t, new Vector2(700, 200), new Vector2(-380, -90)).AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.06f);
        var single = UIBuild.Text("Ellipsis", t, "A very long song title that does not fit in its box", new Vector2(500, 50), new Vector2(-480, 60), 34f, TextAlignment.Left);
        single.Overflow = TextOverflow.Ellipsis;
        var curved = UIBuild.Text("Curved", t, "CURVED TEXT ON AN ARC", new Vector2(700, 80), new Vector2(420, -60), 44f);
        curved.CurveRadius = 380f;
        curved.Color = UIStyle.Accent;
        var field = UIBuild.InputField("Input", t, new Vector2(700, 84), new Vector2(420, 120), "名前を入力");
        field.Text = "エージェント日本語";
        field.Focus();
        var empty = UIBuild.InputField("Empty", t, new Vector2(700, 84), new Vector2(420, 240), "名前を入力");
        empty.Text = string.Empty;
        var fit = UIBuild.Text("Fit", t, "Shrinks to fit its box", new Vector2(300, 60), new Vector2(-480, 160), 60f);
        fit.AutoSize = true;
        UIBuild.Rect("FitBox", t, new Vector2(300, 60), new Vector2(-480, 160)).AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.06f);
    }

    private static async Task OpenAsync<T>(Action<T> initialize) where T : DialogContentBase
    {
        var content = await DialogCreator.CreateAsync<T>();
        initialize(content);
        await content.ShowAsync();
    }

    private static void Forget(this Task task) => task.Forget("a shot's dialog");
}
