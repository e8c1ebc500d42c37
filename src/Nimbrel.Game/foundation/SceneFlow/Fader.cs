using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>The full-screen overlay of the persistent root object that fades the screen to a colour and back.</summary>
public sealed class Fader : Component
{
    public const int SortingOrder = 30000;
    private UIImage _image = null!;

    public static Fader Instance { get; private set; } = null!;

    public static bool HasInstance => Instance is not null && !Instance.IsDestroyed;

    /// <summary>Adds the fader to a full-screen object of the persistent root.</summary>
    public static Fader Create(Transform parent)
    {
        var go = new GameObject("Fader", parent, rect: true);
        go.RectTransform.Stretch();
        var image = go.AddComponent<UIImage>();
        image.SortingOrder = SortingOrder;
        image.Color = Color.Black;
        var fader = new Fader { _image = image };
        go.AddComponent(fader);
        return fader;
    }

    public Color CurrentColor => _image.Color;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        Instance = this;
        GameObject.SetActive(false);
    }

    /// <summary>Covers the screen: alpha from 0 to 1 over the duration (the colour's own alpha is not used).</summary>
    public Task FadeInAsync(float duration, Color? color = null)
    {
        var c = color ?? Color.Black;
        _image.Color = c with { A = 0f };
        GameObject.SetActive(true);
        return Tween.Float(0f, 1f, duration, a => _image.Color = _image.Color with { A = a }).Task;
    }

    /// <summary>Uncovers the screen: alpha from 1 to 0 over the duration, then hides the overlay.</summary>
    public async Task FadeOutAsync(float duration, Color? color = null)
    {
        var c = color ?? Color.Black;
        _image.Color = c with { A = 1f };
        GameObject.SetActive(true);
        await Tween.Float(1f, 0f, duration, a => _image.Color = _image.Color with { A = a }).Task;
        GameObject.SetActive(false);
    }
}
