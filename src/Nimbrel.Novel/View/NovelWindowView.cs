using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.Novel;

/// <summary>
/// The engine's screen on the interface framework: the background and character pictures, and the text window at
/// the bottom with the speaker's name, the typed page and a mark once the page is whole. Made under a rectangle
/// (usually a canvas) and laid out in design units; the game may restyle its parts.
/// </summary>
public sealed class NovelWindowView : INovelView, IDisposable
{
    private readonly Dictionary<int, UIImage> _pictures = [];
    private readonly GameObject _backgrounds;
    private readonly GameObject _characters;

    public NovelWindowView(Transform parent)
    {
        Root = new GameObject("Novel", parent, rect: true);
        Root.RectTransform.Stretch();

        // The whole screen takes the reader's taps (the page's completion or advance); parts drawn above it by the
        // game (buttons, the place window) take their own.
        var tapArea = new GameObject("TapArea", Root.Transform, rect: true);
        tapArea.RectTransform.Stretch();
        tapArea.AddComponent<UIImage>().Color = Color.Clear;
        TapArea = tapArea.AddComponent<UIButton>();
        _backgrounds = new GameObject("Backgrounds", Root.Transform, rect: true);
        _backgrounds.RectTransform.Stretch();
        _characters = new GameObject("Characters", Root.Transform, rect: true);
        _characters.RectTransform.Stretch();

        Window = new GameObject("TextWindow", Root.Transform, rect: true);
        Window.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), pivot: new Vector2(0.5f, 1));
        Window.RectTransform.SizeDelta = new Vector2(-160, 300);
        Window.RectTransform.AnchoredPosition = new Vector2(0, -40);
        var panel = Window.AddComponent<UIImage>();
        panel.Color = new Color(0.05f, 0.06f, 0.1f, 0.82f);
        panel.CornerRadius = 24f;

        var speakerObject = new GameObject("Speaker", Window.Transform, rect: true);
        speakerObject.RectTransform.Place(new Vector2(0, 0), new Vector2(48, 24), new Vector2(800, 50));
        Speaker = speakerObject.AddComponent<UIText>();
        Speaker.FontSize = 34f;
        Speaker.Color = new Color(1f, 0.86f, 0.55f);

        var messageObject = new GameObject("Message", Window.Transform, rect: true);
        messageObject.RectTransform.Stretch(48, 86, 48, 30);
        Message = messageObject.AddComponent<TypewriterText>();
        Message.FontSize = 36f;
        Message.WordWrap = true;
        Message.VerticalAlignment = VerticalAlignment.Top;

        var nextObject = new GameObject("NextMark", Window.Transform, rect: true);
        nextObject.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(40, 40));
        NextMark = nextObject.AddComponent<UIText>();
        NextMark.Text = "▼";
        NextMark.FontSize = 28f;
        nextObject.SetActive(false);
        Window.SetActive(false);
    }

    public GameObject Root { get; }

    /// <summary>The screen-wide button whose clicks are the reader's taps (<c>OnClick</c>: call the engine's Tap).</summary>
    public UIButton TapArea { get; }

    public GameObject Window { get; }

    public UIText Speaker { get; }

    public TypewriterText Message { get; }

    public UIText NextMark { get; }

    public void ShowMessage(string? speaker, string text)
    {
        Speaker.Text = speaker ?? string.Empty;
        Message.Text = text;
        Message.VisibleCharacters = 0;
        NextMark.GameObject.SetActive(false);
        Window.SetActive(true);
    }

    public void SetVisibleCharacters(int count, bool pageComplete)
    {
        Message.VisibleCharacters = pageComplete ? -1 : count;
        if (NextMark.GameObject.ActiveSelf != pageComplete)
        {
            NextMark.GameObject.SetActive(pageComplete);
        }
    }

    public void HideMessage() => Window.SetActive(false);

    public void AddPicture(int handle, NovelLayer layer, object? picture, float x)
    {
        var parent = layer == NovelLayer.Background ? _backgrounds : _characters;
        var o = new GameObject("Picture" + handle, parent.Transform, rect: true);
        var image = o.AddComponent<UIImage>();
        if (picture is Texture texture)
        {
            image.Texture = texture;
        }
        else if (picture is Sprite sprite)
        {
            image.Sprite = sprite;
        }

        if (layer == NovelLayer.Background)
        {
            o.RectTransform.Stretch();
        }
        else
        {
            // Characters stand on the bottom edge, centred on their place across the screen.
            o.RectTransform.SetAnchors(new Vector2(x, 1), new Vector2(x, 1), pivot: new Vector2(0.5f, 1));
            o.RectTransform.SizeDelta = new Vector2(720, 1000);
            image.PreserveAspect = true;
        }

        _pictures[handle] = image;
    }

    public void SetPictureAlpha(int handle, float alpha)
    {
        if (_pictures.TryGetValue(handle, out var image))
        {
            image.Color = Color.White with { A = alpha };
        }
    }

    public void RemovePicture(int handle)
    {
        if (_pictures.Remove(handle, out var image))
        {
            GameObject.Destroy(image.GameObject);
        }
    }

    public void Dispose()
    {
        _pictures.Clear();
        GameObject.Destroy(Root);
    }
}
