using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The header and the interface camera during a play: the header hides, and the interface camera becomes an
/// overlay of the play camera (drawn after it) until the play hands it back. Without the persistent interface (a
/// bare test scene) there is nothing to hide or stack.
/// </summary>
public sealed class RhythmGameScreenChrome : IRhythmGameScreenChrome
{
    private Camera? _base;

    /// <summary>The play camera the interface camera is stacked on, while it is.</summary>
    public Camera? BaseCamera => _base;

    public void HideHeader() => Header.Instance?.Hide();

    public void UICameraToOverlay(RhythmGameCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!UICamera.HasInstance)
        {
            return;
        }

        var ui = UICamera.Instance;
        var baseCamera = camera.GetComponent<Camera>() ?? camera.GameObject.AddComponent<Camera>();
        if (_base is not null && !ReferenceEquals(_base, baseCamera))
        {
            UICameraToBase();
        }

        if (!CameraStackData.Of(baseCamera).CameraStack.Contains(ui.Camera))
        {
            ui.ToOverlay(baseCamera);
        }

        _base = baseCamera;
        camera.AddToStack(ui.Camera);

        // The stacked interface camera gives up its own blur, so dialogs over the play (the tutorial, the options
        // from the pause menu) blur the play through the play camera's source instead of showing a flat plate.
        var blur = camera.GetComponent<BlurSource>() ?? camera.GameObject.AddComponent<BlurSource>();
        blur.Settings = ui.NormalBlurConfig;
        _blur = blur;
        _blurProvider ??= PlayBlurSource;
        BlurredImageSetter.RhythmGameBlurSource = _blurProvider;
    }

    private BlurSource? _blur;
    private Func<BlurSource?>? _blurProvider;

    private BlurSource? PlayBlurSource() => _blur is { IsDestroyed: false } blur ? blur : null;

    /// <summary>The interface camera draws on its own again; a second call does nothing.</summary>
    public void UICameraToBase()
    {
        var baseCamera = _base;
        _base = null;
        _blur = null;
        if (_blurProvider is not null && BlurredImageSetter.RhythmGameBlurSource == _blurProvider)
        {
            BlurredImageSetter.RhythmGameBlurSource = null;
        }

        if (!UICamera.HasInstance || baseCamera is null)
        {
            return;
        }

        var ui = UICamera.Instance;
        if (!baseCamera.IsDestroyed)
        {
            CameraStackData.Of(baseCamera).CameraStack.Remove(ui.Camera);
        }

        ui.ToBase();
    }
}

/// <summary>The first-play tutorial: the paged dialog of how to play, on the dialog framework, with its pictures.</summary>
public sealed class RhythmGameTutorialDialog : ITutorialDialog
{
    /// <summary>The pages, in order: touching the lanes, flicks, the keys of a desktop, pause and options.</summary>
    public static readonly IReadOnlyList<string> PageTexts =
    [
        "ノーツが判定ラインに重なる瞬間にタップ！\nロングノーツは最後まで押し続けよう",
        "矢印のノーツはその向きへフリック\n上向きのノーツは中心へ向かって弾こう",
        "キーボードでも遊べます\nQ～] で左から2レーンずつ、Space で中央、矢印キーでフリック",
        "Esc でいつでも一時停止\nオプションでノーツの太さや速さを変えられます",
    ];

    /// <summary>The picture of a page (1200 x 560, drawn by the demo-content tool).</summary>
    public static string PageKey(int page) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Tutorial/Page_{Math.Clamp(page, 0, PageTexts.Count - 1)}");

    public async Task ShowAsync()
    {
        var handles = new List<IAddressableObject<Sprite>>();
        try
        {
            var pages = new TutorialPage[PageTexts.Count];
            for (var i = 0; i < pages.Length; i++)
            {
                var picture = await PlayArtwork.Loader.GetAsync(PageKey(i), null);
                handles.Add(picture);
                pages[i] = new TutorialPage(picture.Object, PageTexts[i]);
            }

            var content = await DialogCreator.CreateAsync<DialogTutorialContent>();
            content.TutorialPages = pages;
            if (pages[0].Sprite is null)
            {
                // Without its pictures the picture's place stays clear instead of showing a blank plate.
                content.Image.Color = Color.Clear;
            }

            content.Initialize();
            await content.ShowAsync();
        }
        finally
        {
            foreach (var handle in handles)
            {
                handle.Dispose();
            }
        }
    }
}
