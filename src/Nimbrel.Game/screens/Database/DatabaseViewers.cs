/*
 * Shows jackets and pack artwork large over the collection screen. Both viewers build their layers
 * with ArtworkViewer.Build and start hidden; Show opens the framed state with its caption and
 * renders the same artwork into a framed and a full-screen image. Clicks on the close button then
 * move the viewer from framed to full screen to hidden, counted from the last opening.
 * MusicPackImage loads pack pictures asynchronously and owns the loaded handle, using a version
 * number to drop loads that a later render has overtaken.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Shop;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Database;

/// <summary>A pack's merged artwork; the picture is loaded by its key and released with the next render or the image.</summary>
public sealed class MusicPackImage : Component
{
    /// <summary>
    /// The handle behind the picture now shown, or null when there is none. This component owns it
    /// and disposes it on the next Render or on destruction; hiding the viewer does not release it.
    /// </summary>
    private IAddressableObject<Sprite>? _handle;
    /// <summary>
    /// Raised by every Render and by OnDestroy. A load remembers the number it started with and may
    /// show its picture only while the two still match.
    /// </summary>
    private int _version;

    public UIImage[] Images { get; private set; } = [];

    public void Render(MusicPackThumbnailInfo? info)
    {
        // Raised even when there is nothing to load, so rendering null also makes a running load
        // out of date. Otherwise the old picture could appear on an image that was just cleared.
        var version = ++_version;
        foreach (var image in Images)
        {
            // Sprites are taken off the images before Release disposes the handle, so no image
            // goes on pointing at a picture that has been let go.
            image.Sprite = null;
        }

        Release();
        // Needs at least one entry in Images, which Create supplies. The sunken colour is the
        // placeholder while loading, and it stays for good when the info is null or its key is
        // null or empty.
        Images[0].Color = ThemeColors.SurfaceSunken;
        if (info?.MergedSprite is { Length: > 0 } key)
        {
            LoadAsync(key, version).Forget("a pack's artwork");
        }
    }

    private async Task LoadAsync(string key, int version)
    {
        var handle = await MusicPackImageLoader.Loader.GetAsync(key, MusicPackImageLoader.MissingKey);
        // Example: pack A starts load 1, then pack B starts load 2. If A arrives last, 1 no longer
        // equals 2, so A's handle is disposed here and B's picture stays. Without the dispose
        // nobody would hold the late handle to release it.
        if (version != _version || IsDestroyed)
        {
            handle.Dispose();
            return;
        }

        _handle = handle;
        Images[0].Sprite = handle.Object;
        Images[0].Color = handle.Object is null ? ThemeColors.SurfaceSunken : Color.White;
    }

    private void Release()
    {
        _handle?.Dispose();
        // Cleared so that a second Release, such as a Render with no key followed by destruction,
        // does not dispose the same handle twice.
        _handle = null;
    }

    public static MusicPackImage Create(Transform parent, RectF rect)
    {
        var go = UIBuild.At("PackImage", parent, rect);
        var image = go.AddComponent<UIImage>();
        image.CornerRadius = ThemeSpacing.RadiusMedium;
        image.PreserveAspect = true;
        image.Color = ThemeColors.SurfaceSunken;
        return go.AddComponent(new MusicPackImage { Images = [image] });
    }

    protected override void OnDestroy()
    {
        _version++;
        Release();
    }
}

/// <summary>
/// A large picture over the screen: framed with its illustrator first; the close button's first click shows the
/// picture alone across the screen, the second closes the viewer.
/// </summary>
public abstract class ArtworkViewer : Component
{
    public const string IllustratorPrefix = "Illustrator: ";

    public GameObject Framed { get; protected set; } = null!;
    public GameObject FullScreen { get; protected set; } = null!;
    public UIText Text { get; protected set; } = null!;
    public UIButton CloseButton { get; protected set; } = null!;

    /// <summary>Close clicks since the viewer was last shown.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// CloseButton must be set before Awake runs, which is why the Create methods pass it in the
    /// object initializer. The subscription ends with the viewer.
    /// </summary>
    protected override void Awake() => CloseButton.OnClick.Subscribe(_ => OnClose()).AddTo(this);

    protected void Open(string? illustrator)
    {
        // Starting again from zero makes each opening begin framed, whichever state the viewer was
        // left in.
        Count = 0;
        Framed.SetActive(true);
        FullScreen.SetActive(false);
        // A null illustrator joins as an empty string, leaving just the prefix.
        Text.Text = IllustratorPrefix + illustrator;
        // Switched on last, once the layers and the caption are right, so the state from the
        // previous opening is not shown.
        GameObject.SetActive(true);
    }

    private void OnClose()
    {
        // Count 1 swaps framed for full screen and count 2 hides the viewer. Higher counts do
        // nothing until Open resets the number.
        Count++;
        if (Count == 1)
        {
            Framed.SetActive(false);
            FullScreen.SetActive(true);
        }
        else if (Count == 2)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>The viewer's layers: a scrim that takes every press (the close button), the framed picture and its caption, and the full-screen picture.</summary>
    protected static (GameObject Root, GameObject Framed, GameObject FullScreen, UIText Text, UIButton Close) Build(string name, Transform parent)
    {
        var root = new GameObject(name, parent, rect: true);
        root.RectTransform.Stretch();
        var scrim = root.AddComponent<UIImage>();
        scrim.Color = ThemeColors.Scrim with { A = 0.9f };
        // The button sits on the stretched root with the scrim as its graphic, so the whole screen
        // is the press area rather than a small close mark.
        var close = root.AddComponent<UIButton>();
        close.TargetGraphic = scrim;
        var framed = new GameObject("Framed", root.Transform, rect: true);
        framed.RectTransform.Stretch();
        var frame = ScreenParts.Plate("Frame", framed.Transform, new RectF((ThemeLayout.DesignWidth - 760f) / 2f, 150f, 760f, 760f), ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.StrokeStrong);
        var text = ScreenParts.Label("Illustrator", framed.Transform, IllustratorPrefix, new RectF(0f, 930f, ThemeLayout.DesignWidth, 56f), ThemeType.BodyLarge, ThemeColors.TextPrimary, TextAlignment.Center);
        ScreenParts.Label("Hint", framed.Transform, DatabaseView.ViewerHint, new RectF(0f, 994f, ThemeLayout.DesignWidth, 40f), ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Center);
        var full = new GameObject("FullScreen", root.Transform, rect: true);
        full.RectTransform.Stretch();
        full.SetActive(false);
        _ = frame;
        return (root, framed, full, text, close);
    }

    /// <summary>
    /// Sits inside the 760 plate made in Build with a margin of 20 on every side: (760 - 720) / 2 =
    /// 20 across, and 170 - 150 = 20 down. Change the two together.
    /// </summary>
    protected static RectF FramedPicture => new((ThemeLayout.DesignWidth - 720f) / 2f, 170f, 720f, 720f);

    /// <summary>
    /// A square as high as the design, centred across it. With a design of 1920 by 1080, for
    /// instance, it would start at x = (1920 - 1080) / 2 = 420.
    /// </summary>
    protected static RectF FullScreenPicture => new((ThemeLayout.DesignWidth - ThemeLayout.DesignHeight) / 2f, 0f, ThemeLayout.DesignHeight, ThemeLayout.DesignHeight);
}

/// <summary>A song's jacket, large.</summary>
public sealed class JacketViewer : ArtworkViewer
{
    public JacketImage Image { get; private set; } = null!;
    public JacketImage FullScreenImage { get; private set; } = null!;

    /// <summary>
    /// The sprite is checked before Open, so a null one throws without bringing up an empty viewer.
    /// </summary>
    public void Show(JacketSprite sprite, string text)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Open(text);
        Image.Render(sprite, true);
        FullScreenImage.Render(sprite, true);
    }

    public static JacketViewer Create(Transform parent)
    {
        var (root, framed, full, text, close) = Build("JacketViewer", parent);
        var viewer = root.AddComponent(new JacketViewer
        {
            Framed = framed, FullScreen = full, Text = text, CloseButton = close,
            Image = Jacket(framed.Transform, FramedPicture), FullScreenImage = Jacket(full.Transform, FullScreenPicture),
        });
        root.SetActive(false);
        return viewer;
    }

    private static JacketImage Jacket(Transform parent, RectF rect)
    {
        var go = UIBuild.At("Jacket", parent, rect);
        var image = go.AddComponent<UIImage>();
        image.PreserveAspect = true;
        return go.AddComponent(new JacketImage { Image = image });
    }
}

/// <summary>A pack's artwork, large.</summary>
public sealed class MusicPackViewer : ArtworkViewer
{
    public MusicPackImage Image { get; private set; } = null!;
    public MusicPackImage FullScreenImage { get; private set; } = null!;

    /// <summary>
    /// Null info is accepted: the viewer still opens, with the bare caption prefix and the
    /// placeholder colour in both images. The two images load separately, each holding its own
    /// handle.
    /// </summary>
    public void Show(MusicPackThumbnailInfo? info)
    {
        Open(info?.Illustrator);
        Image.Render(info);
        FullScreenImage.Render(info);
    }

    public static MusicPackViewer Create(Transform parent)
    {
        var (root, framed, full, text, close) = Build("MusicPackViewer", parent);
        var viewer = root.AddComponent(new MusicPackViewer
        {
            Framed = framed, FullScreen = full, Text = text, CloseButton = close,
            Image = MusicPackImage.Create(framed.Transform, FramedPicture), FullScreenImage = MusicPackImage.Create(full.Transform, FullScreenPicture),
        });
        // Hidden once it is fully built; Open is what switches it on.
        root.SetActive(false);
        return viewer;
    }
}
