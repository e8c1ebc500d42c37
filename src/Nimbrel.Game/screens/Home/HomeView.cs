/*
 * Builds Home's object tree and gives HomePresenter its handles: click streams going out, render
 * calls coming in. Create makes every object first and the view last, so the view's properties are
 * filled when it is returned. The presenter then calls Render(false), starts LoadArtworkAsync,
 * fills the banners and the partner, subscribes to the streams and calls Render(true);
 * SetRoduzaduraMode may follow. The backdrop lies outside the content group, so it is visible and
 * can come into focus while the content is still hidden. Tiles and their pictures are matched by
 * position in one shared list.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Home;

/// <summary>
/// Home: the partner on the stage at the left with her speech box, and at the right the banner carousel, the play
/// tile and the four mode tiles; the news button under the header, and in the Development environment the
/// development panel.
/// </summary>
public sealed class HomeView : Component
{
    public const string ComingSoonCaption = "準備中";
    public const string NewsCaption = "お知らせ";

    // The right column (design units from the top left): banners, the play tile, then two rows of two tiles.
    public static readonly RectF BannerRect = new(1208f, 140f, 648f, 243f);
    /// <summary>
    /// Starts 29 below the banners' bottom edge (140 + 243 = 383), which leaves room for the page
    /// dots, and ends at 646, one TileGap above SmallTilesTop.
    /// </summary>
    public static readonly RectF PlayTileRect = new(1208f, 412f, 648f, 234f);
    /// <summary>
    /// Two tiles and one gap fill the column: 317 + 14 + 317 = 648, the width of BannerRect and
    /// PlayTileRect. Change one of these and the others must follow.
    /// </summary>
    public static readonly Vector2 SmallTileSize = new(317f, 180f);
    public const float TileGap = 14f;
    public const float SmallTilesTop = 660f;

    /// <summary>The partner's picture: centred on the lit stage at x 560, its top just under the header.</summary>
    public static readonly RectF PartnerRect = new(176f, 30f, 768f, 1152f);
    /// <summary>
    /// Centred on x 560 (40 + 1040 / 2) like PartnerRect, and laid over the lower part of her
    /// picture, which runs down to y 1182.
    /// </summary>
    public static readonly RectF MessageBoxRect = new(40f, 800f, 1040f, 240f);
    public static readonly RectF NewsButtonRect = new(64f, 148f, 220f, 72f);

    /// <summary>
    /// Passed to every artwork load and disposed with the view, so the pictures are held for as
    /// long as the view lives.
    /// </summary>
    private readonly CompositeDisposable _artwork = new();

    /// <summary>
    /// Create sets these in the object initializer; a view made any other way has null here, and
    /// the click streams below would throw.
    /// </summary>
    public CharacterImage CharacterImage { get; private set; } = null!;
    public CharacterMessage CharacterMessage { get; private set; } = null!;
    public UIButton MusicPlayButton { get; private set; } = null!;
    public UIButton CourseButton { get; private set; } = null!;
    public UIButton StoryButton { get; private set; } = null!;
    public UIButton ShopButton { get; private set; } = null!;
    /// <summary>
    /// Carries the tile named "Records"; the presenter leads it to the record select screen.
    /// </summary>
    public UIButton ProfileButton { get; private set; } = null!;
    public UIButton NewsButton { get; private set; } = null!;
    public CanvasGroup CanvasGroup { get; private set; } = null!;
    public GameObject DevelopmentContainer { get; private set; } = null!;
    public UIButton DevelopmentButton { get; private set; } = null!;
    public UIButton DevelopmentMusicPlayButton { get; private set; } = null!;
    public UIButton TutorialButton { get; private set; } = null!;
    public UIButton NoteEditorButton { get; private set; } = null!;
    /// <summary>
    /// Switched together with DevelopmentContainer by Render. They are listed apart because they
    /// sit elsewhere in the tree: Create puts the badge here, beside the news button.
    /// </summary>
    public GameObject[] DevelopmentObjects { get; private set; } = [];
    public BackgroundImage BackgroundImage { get; private set; } = null!;

    /// <summary>The backdrop's depth of field and exposure.</summary>
    public DepthOfFieldController DepthOfFieldController { get; private set; } = null!;
    public BannerCarouselView BannerCarouselView { get; private set; } = null!;
    public GameObject[] RoduzaduraModeInactiveObjects { get; private set; } = [];

    private BannerPageDots _dots = null!;
    /// <summary>
    /// One entry per tile in the order of the Tile calls: the plate that receives the picture and
    /// the art key it is loaded by. Create fills it after the view exists.
    /// </summary>
    private readonly List<(UIButton Button, UIImage Plate, string Key)> _tiles = new();

    /// <summary>
    /// Each stream is read from its button on access, so a subscription needs a view that Create
    /// has finished. The presenter ties its subscriptions to its own disposables.
    /// </summary>
    public Observable<Unit> OnMusicPlay => MusicPlayButton.OnClick;
    public Observable<Unit> OnDevelopmentMusicPlay => DevelopmentMusicPlayButton.OnClick;
    public Observable<Unit> OnCourse => CourseButton.OnClick;
    public Observable<Unit> OnStory => StoryButton.OnClick;
    public Observable<Unit> OnShop => ShopButton.OnClick;
    public Observable<Unit> OnProfile => ProfileButton.OnClick;
    public Observable<Unit> OnDevelopment => DevelopmentButton.OnClick;
    public Observable<Unit> OnTutorial => TutorialButton.OnClick;
    public Observable<Unit> OnNoteEditor => NoteEditorButton.OnClick;
    public Observable<Unit> OnNewsClick => NewsButton.OnClick;
    public Observable<Unit> OnCharacterClick => CharacterImage.OnClick;

    /// <summary>Content shown once set up; the development panel and objects exist only in the Development environment.</summary>
    public void Render(bool initialized, bool isDevelopment)
    {
        // Only the opacity changes, so the content stays active while hidden and can be filled
        // before it is shown. The backdrop is not in this group and is unaffected.
        CanvasGroup.Alpha = initialized ? 1f : 0f;
        DevelopmentContainer.SetActive(isDevelopment);
        foreach (var o in DevelopmentObjects)
        {
            o.SetActive(isDevelopment);
        }
    }

    /// <summary>The partner in the costume and with the face of the line.</summary>
    public Task RenderCharacter(CharacterMaster characterMaster, CharacterMessageMaster messageMaster)
    {
        // The method is not async, so a null argument throws at the call itself and not through
        // the returned task. A partner without a line must not come here: the presenter then
        // renders CharacterImage by her id alone.
        ArgumentNullException.ThrowIfNull(characterMaster);
        ArgumentNullException.ThrowIfNull(messageMaster);
        return CharacterImage.RenderAsync(characterMaster.Id, messageMaster.CostumeId, messageMaster.FaceId);
    }

    public void RenderCharacterMessage(CharacterMaster characterMaster, string message) => CharacterMessage.Render(characterMaster, message);

    public void RenderBanner(BannerViewModel[] viewModels)
    {
        // The carousel and the dots get the same array's size, so there is one dot per banner; an
        // empty array gives zero dots. Create has called Initialize by then.
        BannerCarouselView.Setup(viewModels);
        _dots.Render(viewModels.Length);
    }

    public void SetRoduzaduraMode()
    {
        // One way only: no method of the view shows these objects again. The presenter calls it
        // after Render(true), which does not touch them.
        foreach (var o in RoduzaduraModeInactiveObjects)
        {
            o.SetActive(false);
        }
    }

    /// <summary>A button answers only while its screen exists; one that does not shows "準備中".</summary>
    public static void SetAvailable(UIButton button, bool available)
    {
        button.Interactable = available;
        // The chip is found by the child name that Tile gives it, so the two strings must stay
        // equal. A button without such a child only has its Interactable changed.
        if (button.Transform.Find("ComingSoon") is { } chip)
        {
            chip.GameObject.SetActive(!available);
        }
    }

    /// <summary>Loads the pictures of the background and the tiles.</summary>
    public async Task LoadArtworkAsync()
    {
        // All loads are started before the first await, so they overlap and the wait is not the
        // sum of them. The awaits below only fix the order in which pictures are put in place; a
        // failed load ends the method there and reaches the caller.
        var background = ScreenArt.LoadAsync(ArtKeys.HomeBackground, _artwork);
        var box = ScreenArt.LoadAsync(ArtKeys.HomeMessageBox, _artwork);
        var tiles = _tiles.Select(t => ScreenArt.LoadAsync(t.Key, _artwork)).ToArray();
        var news = ScreenArt.LoadAsync(ArtKeys.IconNews, _artwork);
        BackgroundImage.Render(await background);
        // The box's image is looked up on the object that CharacterMessage holds as its
        // background, so Create must keep the UIImage on that same object.
        if (CharacterMessage.BackgroundTransform.GameObject.GetComponent<UIImage>() is { } boxImage)
        {
            boxImage.Sprite = await box;
        }

        // Task i belongs to tile i because Select keeps the list's order; _tiles must therefore
        // not be changed while the loads run.
        for (var i = 0; i < tiles.Length; i++)
        {
            _tiles[i].Plate.Sprite = await tiles[i];
        }

        // "Icon" is the child name given in Create; renamed in one place only, the news button
        // would stay without its picture.
        if (NewsButton.Transform.Find("Icon")?.GameObject.GetComponent<UIImage>() is { } icon)
        {
            icon.Sprite = await news;
        }
    }

    protected override void OnDestroy() => _artwork.Dispose();

    /// <summary>
    /// Makes one tile without its picture, which LoadArtworkAsync sets later by key. The list is a
    /// parameter because tiles are built before the view that will own them.
    /// </summary>
    private static UIButton Tile(string name, Transform parent, RectF rect, string key, List<(UIButton, UIImage, string)> tiles)
    {
        var go = UIBuild.At(name, parent, rect);
        var plate = go.AddComponent<UIImage>();
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        tiles.Add((button, plate, key));
        // The chip starts out active, so a tile reads as not available until SetAvailable hides
        // it.
        var chip = UIBuild.Rect("ComingSoon", go.Transform, new Vector2(132f, 44f));
        chip.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        chip.RectTransform.AnchoredPosition = new Vector2(ThemeSpacing.M, ThemeSpacing.M);
        var chipPlate = chip.AddComponent<UIImage>();
        chipPlate.Color = ThemeColors.SurfaceSunken;
        chipPlate.CornerRadius = ThemeSpacing.RadiusPill;
        chipPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
        chipPlate.OutlineColor = ThemeColors.StrokeStrong;
        var caption = UIBuild.Text("Caption", chip.Transform, ComingSoonCaption, new Vector2(132f, 44f), fontSize: ThemeType.Label);
        caption.RectTransform.Stretch();
        caption.Color = ThemeColors.TextSecondary;
        return button;
    }

    /// <summary>Builds the view under a screen-covering canvas.</summary>
    public static HomeView Create(Transform parent)
    {
        var root = new GameObject("HomeView", parent, rect: true);
        root.RectTransform.Stretch();
        var backgroundObject = new GameObject("Background", root.Transform, rect: true);
        backgroundObject.RectTransform.Stretch();
        var backgroundImage = backgroundObject.AddComponent<UIImage>();
        backgroundImage.Color = Color.White;
        // The picture covers the screen at any aspect (a wider or taller window crops it, never shows bands).
        var cover = backgroundObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 16f / 9f });
        var background = backgroundObject.AddComponent(new BackgroundImage { Image = backgroundImage, AspectRatioFitter = cover });

        // The backdrop's post effects: its depth of field (a blurred copy drawn over it) and its exposure, driven by
        // the screen's animation as the screen appears.
        var blurObject = new GameObject("BackdropBlur", root.Transform, rect: true);
        // Made after the background and before the content, so the blur lies over the first and
        // under the second.
        blurObject.RectTransform.Stretch();
        var blurSource = blurObject.AddComponent<BlurSource>();
        var blur = blurObject.AddComponent(new BlurredImage { Source = blurSource });
        // Off until the effect needs it: its radius setter activates the object when the radius
        // rounds to at least 1. The focus clip starts at 6, which turns it on; near the end 0.4
        // rounds to 0 and turns it off again.
        blurObject.SetActive(false);
        // Both pictures take the exposure. With the background alone, the blurred copy over it
        // would keep its own brightness; at -1 stop both are tinted to 0.5.
        var volume = root.AddComponent(new BackdropVolume
        {
            DepthOfField = new DepthOfFieldEffect { Image = blur, Source = blurSource },
            ColorAdjustments = new ColorAdjustmentsEffect { Graphics = [backgroundImage, blur] },
        });
        // The controller reads the volume's effects once, in Awake, so the volume is complete and
        // handed over in the initializer. Effects set on it later would not be driven.
        var depthOfField = backgroundObject.AddComponent(new DepthOfFieldController { Camera = volume });
        var focus = new AnimationStatePlayer();
        // The path must name the child of the root that carries the DepthOfFieldController: the
        // animated properties look for that component on the object and do nothing without it.
        focus.Add(DepthOfFieldController.CreateFocusClip("Background", ThemeMotion.ScreenFade));
        root.AddComponent(focus);

        var content = new GameObject("Content", root.Transform, rect: true);
        content.RectTransform.Stretch();
        // The group that Render fades. Whatever is to stay hidden during set-up has to be a
        // descendant of this object.
        var group = content.AddComponent<CanvasGroup>();

        // The partner, with a tap area around her figure rather than the whole picture.
        var partnerObject = UIBuild.At("Partner", content.Transform, PartnerRect);
        var pictureObject = new GameObject("Picture", partnerObject.Transform, rect: true);
        pictureObject.RectTransform.Stretch();
        var partnerPicture = pictureObject.AddComponent<UIImage>();
        // Transparent at first, so no blank plate of 768 by 1152 stands on the stage before her
        // picture is there.
        partnerPicture.Color = Color.Clear;
        var hit = UIBuild.Rect("TapArea", partnerObject.Transform, new Vector2(440f, 880f), new Vector2(0f, -40f));
        var partnerButton = hit.AddComponent<UIButton>();
        var partner = partnerObject.AddComponent(new CharacterImage
        {
            CharacterRawImage = partnerPicture, RootRectTransform = pictureObject.RectTransform, Button = partnerButton,
        });

        var box = UIBuild.At("MessageBox", content.Transform, MessageBoxRect);
        // With the pivot moved to the middle, the position has to be the rectangle's centre, (560,
        // 920); the old corner position would shift the box by half its size.
        box.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        box.RectTransform.AnchoredPosition = MessageBoxRect.Center;
        box.AddComponent<UIImage>();
        var boxGroup = box.AddComponent<CanvasGroup>();
        // The box overlaps the partner's tap area, so it lets taps through; otherwise a tap on her
        // speech would not bring the next line.
        boxGroup.BlocksRaycasts = false;
        var name = ScreenParts.PlainLabel("Name", box.Transform, string.Empty, new RectF(56f, 8f, 360f, 54f), ThemeType.BodyLarge, ThemeColors.TextPrimary);
        // The name ends at x 416 and the English name starts at 444; a longer name is cut with an
        // ellipsis and does not run into it.
        name.Overflow = TextOverflow.Ellipsis;
        var english = ScreenParts.PlainLabel("EnglishName", box.Transform, string.Empty, new RectF(444f, 10f, 420f, 52f), ThemeType.Subtitle, ThemeColors.Accent with { A = 0.8f });
        var message = ScreenParts.PlainLabel("Message", box.Transform, string.Empty, new RectF(56f, 76f, 928f, 140f), ThemeType.BodyLarge, ThemeColors.TextPrimary);
        message.WordWrap = true;
        message.VerticalAlignment = VerticalAlignment.Top;
        var characterMessage = box.AddComponent(new CharacterMessage
        {
            NameText = name, EnglishText = english, MessageText = message, CanvasGroup = boxGroup, BackgroundTransform = box.Transform,
        });

        // The banners: one at a time in a masked strip, dots below.
        var bannerObject = UIBuild.At("Banners", content.Transform, BannerRect);
        // Cuts off banners at the strip's edges as they slide; the cell is as wide as the strip,
        // so one banner fills it at rest.
        bannerObject.AddComponent<RectMask>();
        var carousel = bannerObject.AddComponent(new CarouselView
        {
            CellSize = BannerRect.Width, Spacing = ThemeSpacing.L, AutoScrollSeconds = ThemeMotion.BannerInterval, SideScale = 1f,
        });
        var template = Shop.BannerCarouselCell.Create(bannerObject.Transform).GameObject;
        var banners = bannerObject.AddComponent(new BannerCarouselView { Carousel = carousel, TemplateCell = template });
        // A child of the content and not of the masked strip, where it would be cut away. It takes
        // y 387 to 407, inside the gap above the play tile at 412.
        var dotsObject = UIBuild.At("BannerDots", content.Transform, new RectF(BannerRect.X, BannerRect.Bottom + 4f, BannerRect.Width, 20f));
        var dots = dotsObject.AddComponent(new BannerPageDots { Carousel = carousel });

        // Each Tile call appends its entry here; the list is copied into the view at the end.
        var tiles = new List<(UIButton, UIImage, string)>();
        var play = Tile("MusicPlay", content.Transform, PlayTileRect, ArtKeys.HomeTilePlay, tiles);
        var left = PlayTileRect.X;
        // Aligned to the column's right edge: 1856 - 317 = 1539, which is also left + 317 +
        // TileGap.
        var right = PlayTileRect.Right - SmallTileSize.X;
        // 660 + 180 + 14 = 854, so the lower row ends at 1034.
        var second = SmallTilesTop + SmallTileSize.Y + TileGap;
        var course = Tile("Course", content.Transform, new RectF(left, SmallTilesTop, SmallTileSize.X, SmallTileSize.Y), ArtKeys.HomeTileCourse, tiles);
        var story = Tile("Story", content.Transform, new RectF(right, SmallTilesTop, SmallTileSize.X, SmallTileSize.Y), ArtKeys.HomeTileStory, tiles);
        var shop = Tile("Shop", content.Transform, new RectF(left, second, SmallTileSize.X, SmallTileSize.Y), ArtKeys.HomeTileShop, tiles);
        var records = Tile("Records", content.Transform, new RectF(right, second, SmallTileSize.X, SmallTileSize.Y), ArtKeys.HomeTileRecords, tiles);

        var newsObject = UIBuild.At("News", content.Transform, NewsButtonRect);
        var newsPlate = newsObject.AddComponent<UIImage>();
        newsPlate.Color = ThemeColors.SurfaceGlass;
        newsPlate.CornerRadius = ThemeSpacing.RadiusPill;
        newsPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
        newsPlate.OutlineColor = ThemeColors.StrokeStrong;
        var news = newsObject.AddComponent<UIButton>();
        news.TargetGraphic = newsPlate;
        var newsIcon = UIBuild.At("Icon", newsObject.Transform, new RectF(16f, 12f, 48f, 48f)).AddComponent<UIImage>();
        newsIcon.Color = ThemeColors.Accent;
        ScreenParts.PlainLabel("Caption", newsObject.Transform, NewsCaption, new RectF(76f, 0f, 130f, 72f), ThemeType.Body, ThemeColors.TextPrimary);
        // No news page to open: the button is left out.
        newsObject.SetActive(Dialog.ExternalLinks.IsAvailable(Dialog.ExternalLinks.NewsPageUrl));

        // Development: a badge, and a panel of the development exits behind its own button.
        var badge = ScreenParts.PlainLabel("DevelopmentBadge", content.Transform, "DEVELOPMENT", new RectF(NewsButtonRect.Right + 24f, 148f, 360f, 72f), ThemeType.Label, ThemeColors.Warning);
        // Height 416 is the panel's top, 80, plus its height, 336. The toggle takes the first 64,
        // which leaves 16 between the two.
        var devRoot = UIBuild.At("Development", content.Transform, new RectF(64f, 236f, 420f, 416f));
        var devToggle = UIBuild.Button("Toggle", devRoot.Transform, "DEV", new Vector2(160f, 64f));
        devToggle.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var panel = UIBuild.At("Panel", devRoot.Transform, new RectF(0f, 80f, 420f, 336f));
        var panelPlate = panel.AddComponent<UIImage>();
        panelPlate.Color = ThemeColors.Surface;
        panelPlate.CornerRadius = ThemeSpacing.RadiusLarge;
        panelPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
        panelPlate.OutlineColor = ThemeColors.Stroke;
        UIButton DevButton(string caption, int row)
        {
            var b = UIBuild.Button(caption, panel.Transform, caption, new Vector2(372f, ThemeSpacing.ButtonHeight));
            b.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Row 0 starts 24 from the panel's edge and each further row is one button height plus
            // one gap on. Rows must be distinct, and the panel's height is fixed, so more rows
            // need a taller panel and root.
            b.RectTransform.AnchoredPosition = new Vector2(24f, 24f + row * (ThemeSpacing.ButtonHeight + ThemeSpacing.S));
            return b;
        }

        var development = DevButton("開発画面", 0);
        var developmentMusic = DevButton("開発用楽曲選択", 1);
        var noteEditor = DevButton("ノーツエディタ", 2);
        var tutorial = DevButton("チュートリアル", 3);
        devRoot.AddComponent(new DevelopmentContainer { Button = devToggle, Panel = panel });

        var view = root.AddComponent(new HomeView
        {
            CharacterImage = partner,
            CharacterMessage = characterMessage,
            MusicPlayButton = play,
            CourseButton = course,
            StoryButton = story,
            ShopButton = shop,
            ProfileButton = records,
            NewsButton = news,
            CanvasGroup = group,
            DevelopmentContainer = devRoot,
            DevelopmentButton = development,
            DevelopmentMusicPlayButton = developmentMusic,
            TutorialButton = tutorial,
            NoteEditorButton = noteEditor,
            DevelopmentObjects = [badge.GameObject],
            BackgroundImage = background,
            DepthOfFieldController = depthOfField,
            BannerCarouselView = banners,
            RoduzaduraModeInactiveObjects = [bannerObject, dotsObject, newsObject],
            _dots = dots,
        });
        // Must come before LoadArtworkAsync, which takes its keys from _tiles: with an empty list
        // no tile would get a picture.
        view._tiles.AddRange(tiles);
        // Done once the carousel and template are in place and before the view is handed out, so
        // that RenderBanner finds the carousel view initialized.
        banners.Initialize();
        return view;
    }
}
