using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Story;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Title;

/// <summary>One logo layout of the title: the place the logo moves into and the background shown with it.</summary>
public sealed class LogoPosition_
{
    public RectTransform RectTransform { get; init; } = null!;

    /// <summary>The content key of the layout's background picture.</summary>
    public string BackgroundKey { get; init; } = string.Empty;

    /// <summary>The background, once loaded.</summary>
    public Sprite? BackgroundSprite { get; set; }
}

/// <summary>
/// The title screen: the background and the turning logo in the layout of how far the story was read, the streaks
/// crossing it, the blinking start prompt over a full-screen start button, the menu button and the version.
/// </summary>
public sealed class TitleView : Component
{
    public const string StartState = "Start";
    public const string BlinkState = "Blink";
    public const string StartPrompt = "TAP TO START";
    public const string MenuCaption = "メニュー";

    /// <summary>Story chapters that change the title's look once read (the later one wins).</summary>
    public static readonly StoryId LayoutOneStory = new(7);
    public static readonly StoryId LayoutTwoStory = new(12);

    private const float StartSeconds = 0.8f;
    private const float PromptFadeSeconds = 0.5f;

    private readonly CompositeDisposable _artwork = new();
    private Task _backgroundLoad = Task.CompletedTask;

    public CanvasGroup StartCanvasGroup { get; private set; } = null!;
    public float StartTextBlinkDuration { get; private set; } = ThemeMotion.Blink;
    public UIButton StartButton { get; private set; } = null!;
    public UIText VersionText { get; private set; } = null!;
    public AnimationStatePlayer StartAnimation { get; private set; } = null!;
    public UIButton MenuButton { get; private set; } = null!;
    public LogoPosition_[] LogoPositions { get; private set; } = [];
    public RectTransform LogoRectTransform { get; private set; } = null!;
    public BackgroundImage BackgroundImage { get; private set; } = null!;
    public CanvasGroup[] CanvasGroups { get; private set; } = [];

    /// <summary>The running blink of the start prompt; null until the view is created and once the transition stopped it.</summary>
    public AnimationStatePlayer? TapToStartTween { get; private set; }

    public RandomLine Streaks { get; private set; } = null!;
    public Logo Logo { get; private set; } = null!;
    public UIImage WordMark { get; private set; } = null!;

    /// <summary>The layout shown now.</summary>
    public int LayoutIndex { get; private set; } = -1;

    public Observable<Unit> OnStart => StartButton.OnClick;

    public Observable<Unit> OnOpenMenu => MenuButton.OnClick;

    /// <summary>
    /// The layout for the read stories of this device: 2 once story 12 is read, else 1 once story 7 is read, else 0.
    /// </summary>
    public static int GetLayoutIndex(IReadOnlyCollection<StoryId> readStories)
    {
        ArgumentNullException.ThrowIfNull(readStories);
        return readStories.Contains(LayoutTwoStory) ? 2 : readStories.Contains(LayoutOneStory) ? 1 : 0;
    }

    /// <summary>The layout for the device's own copy of the read-story list (available before any login).</summary>
    public static int GetLayoutIndex() => GetLayoutIndex(StoryRepository.GetReadStoryIdsFromLocal());

    /// <summary>Every content canvas group at full alpha (shown) or 0.</summary>
    public void SetCanvasVisible(bool visible)
    {
        foreach (var group in CanvasGroups)
        {
            group.Alpha = visible ? 1f : 0f;
        }
    }

    /// <summary>Moves the logo into the layout's place and shows the layout's background.</summary>
    public void SetLayoutIndex(int index)
    {
        var position = LogoPositions[index];
        LayoutIndex = index;
        Log.Info("[title] logo layout " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LogoRectTransform.SetParent(position.RectTransform, worldPositionStays: false);
        if (position.BackgroundSprite is not null)
        {
            ShowBackground(position.BackgroundSprite);
        }
        else
        {
            _backgroundLoad = LoadBackgroundAsync(position);
        }
    }

    /// <summary>
    /// Starts loading the pictures the title will show for this device, so that they are ready when it opens (the
    /// boot screen does this while the tables load); dispose the handles once the title holds its own.
    /// </summary>
    public static Task<IAddressableObject<Sprite>[]> PreloadArtworkAsync() =>
        Task.WhenAll(ArtworkKeys(GetLayoutIndex()).Select(ScreenArt.GetAsync));

    /// <summary>The pictures of the title in a layout.</summary>
    public static IReadOnlyList<string> ArtworkKeys(int layout) =>
        [ArtKeys.TitleBackground(layout), ArtKeys.TitleEmblem, ArtKeys.TitleLogo, ArtKeys.TitleStreak];

    /// <summary>The picture in its own colours; the plain night ground while there is none.</summary>
    private void ShowBackground(Sprite? sprite)
    {
        BackgroundImage.Render(sprite);
        BackgroundImage.Image.Color = sprite is null ? ThemeColors.BackgroundDeep : Color.White;
    }

    /// <summary>Loads the pictures of the view and of the layout shown now; completes when they are shown.</summary>
    public async Task LoadArtworkAsync()
    {
        var emblem = ScreenArt.LoadAsync(ArtKeys.TitleEmblem, _artwork);
        var word = ScreenArt.LoadAsync(ArtKeys.TitleLogo, _artwork);
        var streak = ScreenArt.LoadAsync(ArtKeys.TitleStreak, _artwork);
        Logo.LogoImage.Sprite = await emblem;
        WordMark.Sprite = await word;
        Streaks.Image.Image.Sprite = await streak;
        await _backgroundLoad;

        // The streaks start once they have their picture.
        Streaks.GameObject.SetActive(true);
    }

    private async Task LoadBackgroundAsync(LogoPosition_ position)
    {
        position.BackgroundSprite ??= await ScreenArt.LoadAsync(position.BackgroundKey, _artwork);
        if (!IsDestroyed && LayoutIndex >= 0 && ReferenceEquals(LogoPositions[LayoutIndex], position))
        {
            ShowBackground(position.BackgroundSprite);
        }
    }

    /// <summary>
    /// The leave animation: the start button stops answering, the prompt fades, and the task ends at the first
    /// frame after the "Start" state has played out.
    /// </summary>
    public Task TransitionAsync()
    {
        StartButton.Interactable = false;
        TapToStartTween?.Stop();
        var from = StartCanvasGroup.Alpha;
        UIMotion.Float(from, 0f, PromptFadeSeconds, a => StartCanvasGroup.Alpha = a, Ease.Linear, StartCanvasGroup.GameObject);
        return StartAnimation.PlayAsync(StartState);
    }

    /// <summary>Brings the waiting title back after a road that ended in a failure once the leave animation had begun.</summary>
    public void ResetTransition()
    {
        StartAnimation.Stop();
        StartAnimation.Sample(StartState, 0f);
        Tween.KillAll(StartCanvasGroup.GameObject);
        StartCanvasGroup.Alpha = 1f;
        StartButton.Interactable = true;
        TapToStartTween?.Play(BlinkState);
    }

    /// <summary>Enter or Space start as a tap does (Alt+Enter is the window's; an open dialog has the keys).</summary>
    protected override void Update()
    {
        // Untouched, the title shows only ambient motion; a dialog or the start's animation wants every frame.
        Time.AmbientFrameRate = Dialog.DialogContainer.AnyActive || StartAnimation.IsPlaying ? 0 : ThemeMotion.AmbientFrameRate;
        if ((Input.GetKeyDown(Key.Space) || (Input.GetKeyDown(Key.Enter) && !WindowPlacement.IsAltHeld()))
            && !Dialog.DialogContainer.AnyActive && !InputBlocker.IsBlock)
        {
            StartButton.Click();
        }
    }

    protected override void Awake()
    {
        TapToStartTween = StartCanvasGroup.GameObject.AddComponent<AnimationStatePlayer>();
        TapToStartTween.Add(new AnimationClip(BlinkState, StartTextBlinkDuration, AnimationWrap.PingPong)
            .Tween(string.Empty, "alpha", 1f, 0f, StartTextBlinkDuration, ThemeMotion.BlinkEase));
        TapToStartTween.Play(BlinkState);
        VersionText.Text = "Ver." + Application.Version;
        SetLayoutIndex(GetLayoutIndex());
    }

    protected override void OnDisable() => Time.AmbientFrameRate = 0;

    protected override void OnDestroy()
    {
        Time.AmbientFrameRate = 0;
        _artwork.Dispose();
    }

    /// <summary>The leave animation: the logo rushes forward under a flash while everything fades.</summary>
    public static AnimationClip CreateStartClip() => new AnimationClip(StartState, StartSeconds)
        .Track("Flash", "alpha", new Keyframe(0f, 0f, Ease.OutQuad), new Keyframe(0.12f, 0.6f, Ease.InQuad), new Keyframe(0.6f, 0f))
        .Track("Content/Layouts", "scale", new Keyframe(0f, 1f, Ease.InCubic), new Keyframe(StartSeconds, 1.25f))
        .Track("Content", "alpha", new Keyframe(0f, 1f), new Keyframe(0.25f, 1f, Ease.InQuad), new Keyframe(StartSeconds, 0f))
        .Tween("Chrome", "alpha", 1f, 0f, 0.3f, Ease.OutQuad);

    /// <summary>Builds the view under a screen-covering canvas.</summary>
    public static TitleView Create(Transform parent)
    {
        var root = new GameObject("TitleView", parent, rect: true);
        root.RectTransform.Stretch();

        var backgroundObject = new GameObject("Background", root.Transform, rect: true);
        backgroundObject.RectTransform.Stretch();
        var backgroundImage = backgroundObject.AddComponent<UIImage>();
        backgroundImage.Color = ThemeColors.BackgroundDeep;
        // The picture covers the screen at any aspect (a wider or taller window crops it, never shows bands).
        var cover = backgroundObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 16f / 9f });
        var background = backgroundObject.AddComponent(new BackgroundImage { Image = backgroundImage, AspectRatioFitter = cover });

        // The streaks run behind the logo across the whole screen.
        var streakArea = new GameObject("Streaks", root.Transform, rect: true);
        streakArea.RectTransform.Stretch();
        var template = RandomLine.CreateStreak(streakArea.Transform, null, "StreakTemplate");
        streakArea.SetActive(false);
        var streaks = streakArea.AddComponent(new RandomLine { Image = template, Area = streakArea.RectTransform });

        var content = new GameObject("Content", root.Transform, rect: true);
        content.RectTransform.Stretch();
        var contentGroup = content.AddComponent<CanvasGroup>();
        contentGroup.BlocksRaycasts = false;
        var layouts = new GameObject("Layouts", content.Transform, rect: true);
        layouts.RectTransform.Stretch();
        var positions = new LogoPosition_[ArtKeys.TitleLayoutCount];
        for (var i = 0; i < positions.Length; i++)
        {
            var (centre, scale) = ThemeLayout.TitleLogoLayouts[i];
            var place = new GameObject("Layout" + i, layouts.Transform, rect: true);
            place.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
            place.RectTransform.AnchoredPosition = centre;
            place.RectTransform.SizeDelta = new Vector2(760f, 760f);
            place.Transform.LocalScale = new Vector3(scale, scale, 1f);
            positions[i] = new LogoPosition_ { RectTransform = place.RectTransform, BackgroundKey = ArtKeys.TitleBackground(i) };
        }

        var logoObject = new GameObject("Logo", positions[0].RectTransform, rect: true);
        logoObject.RectTransform.Stretch();
        var emblemObject = new GameObject("Emblem", logoObject.Transform, rect: true);
        emblemObject.RectTransform.Stretch();
        var emblem = emblemObject.AddComponent<RotatingImage>();
        var wordMark = UIBuild.Rect("WordMark", logoObject.Transform, new Vector2(1200f, 300f), ThemeLayout.TitleLogoOffset).AddComponent<UIImage>();
        var logo = logoObject.AddComponent(new Logo { LogoImage = emblem });

        var startButton = new GameObject("StartButton", root.Transform, rect: true);
        startButton.RectTransform.Stretch();
        startButton.AddComponent<UIImage>().Color = Color.Clear;
        var start = startButton.AddComponent<UIButton>();
        start.PressedTint = Color.White;
        start.DisabledTint = Color.White;

        var promptRoot = UIBuild.Rect("Prompt", root.Transform, new Vector2(560f, 80f));
        promptRoot.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));
        promptRoot.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        var promptRootGroup = promptRoot.AddComponent<CanvasGroup>();
        promptRootGroup.BlocksRaycasts = false;
        var prompt = new GameObject("Blink", promptRoot.Transform, rect: true);
        prompt.RectTransform.Stretch();
        var promptGroup = prompt.AddComponent<CanvasGroup>();
        var pill = prompt.AddComponent<UIImage>();
        pill.Color = ThemeColors.SurfaceGlass;
        pill.CornerRadius = 40f;
        pill.OutlineWidth = ThemeSpacing.StrokeHairline;
        pill.OutlineColor = ThemeColors.Accent with { A = 0.55f };
        var promptText = UIBuild.Text("Text", prompt.Transform, StartPrompt, new Vector2(560f, 80f), fontSize: ThemeType.BodyLarge);
        promptText.RectTransform.Stretch();
        promptText.Color = ThemeColors.TextPrimary;
        promptText.ShadowColor = ThemeColors.AccentDeep with { A = 0.9f };

        var chrome = new GameObject("Chrome", root.Transform, rect: true);
        chrome.RectTransform.Stretch();
        var chromeGroup = chrome.AddComponent<CanvasGroup>();
        var version = UIBuild.Text("Version", chrome.Transform, string.Empty, new Vector2(420f, 40f), fontSize: ThemeType.Caption, alignment: TextAlignment.Right);
        version.RectTransform.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
        version.RectTransform.AnchoredPosition = new Vector2(-ThemeSpacing.ScreenMarginX, -ThemeSpacing.ScreenMarginY);
        version.Color = ThemeColors.TextSecondary;
        var menu = MenuButtonFor(chrome.Transform);

        var flash = new GameObject("Flash", root.Transform, rect: true);
        flash.RectTransform.Stretch();
        var flashImage = flash.AddComponent<UIImage>();
        flashImage.Color = Color.White with { A = 0f };

        var animation = root.AddComponent<AnimationStatePlayer>();
        animation.PlayAutomatically = false;
        animation.Add(CreateStartClip());

        return root.AddComponent(new TitleView
        {
            StartCanvasGroup = promptGroup,
            StartButton = start,
            VersionText = version,
            StartAnimation = animation,
            MenuButton = menu,
            LogoPositions = positions,
            LogoRectTransform = logoObject.RectTransform,
            BackgroundImage = background,
            CanvasGroups = [contentGroup, promptRootGroup, chromeGroup],
            Streaks = streaks,
            Logo = logo,
            WordMark = wordMark,
        });
    }

    private static UIButton MenuButtonFor(Transform parent)
    {
        var size = new Vector2(240f, 72f);
        var button = UIBuild.Button("MenuButton", parent, MenuCaption, size);
        button.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        button.RectTransform.AnchoredPosition = new Vector2(ThemeSpacing.ScreenMarginX, -ThemeSpacing.ScreenMarginY);
        if (button.GetComponent<UIImage>() is { } plate)
        {
            plate.Color = ThemeColors.SurfaceGlass;
            plate.CornerRadius = ThemeSpacing.RadiusPill;
            plate.OutlineWidth = ThemeSpacing.StrokeHairline;
            plate.OutlineColor = ThemeColors.StrokeStrong;
        }

        return button;
    }
}
