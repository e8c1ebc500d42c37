/*
 * Builds the player's profile screen in code and fills it with data handed in by a caller. Create
 * lays out the object tree, then attaches a ProfileView holding references to the finished parts,
 * so the render methods need a view made by Create. RenderAsync writes the texts at once and the
 * icon after a load, while LoadArtworkAsync fills in the share icon and the title plates
 * separately. Input leaves as observables: clicks come straight from the buttons, and finished
 * edits come from an EditEndWatcher on each text field, which pushes into the view's subjects.
 * Loaded assets live in two disposable sets, one per render and one for the view's whole life.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Database;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Profile;

/// <summary>
/// The player's card, "エージェント証明証": at the left the card (icon, name and comment fields, rate, coins ever
/// gained, the title on its rarity plate, the share button) over the clear-count table; at the right the partner
/// with her change button over the best-rate board; the chosen background behind everything.
/// </summary>
public sealed class ProfileView : Component
{
    public const string CardCaption = "AGENT LICENSE";
    public const string NameCaption = "エージェント名";
    public const string CommentCaption = "コメント";
    public const string RateCaption = "RATE";
    public const string CoinCaption = "総獲得コイン";
    public const string ShareCaption = "カードを共有";
    public const string PartnerCaption = "PARTNER";
    public const string PartnerChangeCaption = "パートナー変更";
    public const string BestRateCaption = "BEST 30";
    /// <summary>
    /// Both limits reach the input fields through Field, which sets them as CharacterLimit.
    /// </summary>
    public const int NameCharacterLimit = 10;
    public const int CommentCharacterLimit = 30;

    /// <summary>
    /// The four panels form two columns that start at 150 and end at 1040. On the left the card
    /// ends at 150 + 490 = 640 and the table starts 24 lower at 664; on the right the partner ends
    /// at 450 and the board starts at 474. Changing one height means moving its neighbour too.
    /// </summary>
    public static readonly RectF CardRect = new(64f, 150f, 936f, 490f);
    public static readonly RectF TableRect = new(64f, 664f, 936f, 376f);
    public static readonly RectF PartnerRect = new(1032f, 150f, 824f, 300f);
    public static readonly RectF BoardRect = new(1032f, 474f, 824f, 566f);

    /// <summary>
    /// Passed to the loads in LoadArtworkAsync and disposed only with the view, unlike
    /// _renderDisposables, which is replaced on each render.
    /// </summary>
    private readonly CompositeDisposable _artwork = new();
    /// <summary>
    /// Holds the icon handle of the current render. It can't be readonly, because a disposed
    /// CompositeDisposable disposes whatever is added later, so each render needs a fresh one.
    /// </summary>
    private CompositeDisposable _renderDisposables = new();
    private readonly Subject<string> _nameChanged = new();
    private readonly Subject<string> _commentChanged = new();

    public UIImage IconImage { get; private set; } = null!;
    public UIButton IconChangeButton { get; private set; } = null!;
    public UIInputField NameInputField { get; private set; } = null!;
    public UIInputField CommentInputField { get; private set; } = null!;
    /// <summary>
    /// Sits on the Content layer above the four panels. The background and the partner picker are
    /// outside that layer, so hiding this group leaves them alone.
    /// </summary>
    public CanvasGroup CanvasGroup { get; private set; } = null!;
    public CharacterImage CharacterImage { get; private set; } = null!;
    public UIText PartnerNameText { get; private set; } = null!;
    public UIButton AchievementButton { get; private set; } = null!;
    public RateText RateText { get; private set; } = null!;
    public UIText CoinText { get; private set; } = null!;
    public AchievementBackground AchievementBackground { get; private set; } = null!;
    public ScrollableText AchievementText { get; private set; } = null!;
    public UIButton CharacterChangeButton { get; private set; } = null!;
    public ProfileScoreRecordView ScoreRecordView { get; private set; } = null!;
    public ProfileBestRateView BestRateView { get; private set; } = null!;
    public UIImage BackgroundRawImage { get; private set; } = null!;
    public UIButton ShareButton { get; private set; } = null!;
    /// <summary>
    /// The groups of the card, table, partner and board, in that order; the order decides which one
    /// fades in first.
    /// </summary>
    public CanvasGroup[] CanvasGroups { get; private set; } = [];

    /// <summary>The partner's picture on the card: a tap opens the partner picker.</summary>
    public UIButton CharacterCellButton { get; private set; } = null!;

    /// <summary>The slide-in partner picker over the card.</summary>
    public ProfileCharacterSelectView CharacterPicker { get; private set; } = null!;

    /// <summary>How the icon's picture is loaded (the icon loader, the default icon when it cannot be; tests replace it).</summary>
    public Func<IconId, Task<IAddressableObject<Sprite>>> IconLoader { get; set; } = IconImageLoader.GetOrDefaultAsync;

    public Observable<Unit> OnIconChange => IconChangeButton.OnClick;
    /// <summary>
    /// Fires only for edits the player finishes, not when RenderAsync assigns the text, because the
    /// watcher reports on loss of focus.
    /// </summary>
    public Observable<string> OnNameChanged => _nameChanged;
    public Observable<string> OnCommentChanged => _commentChanged;
    public Observable<Unit> OnAchievement => AchievementButton.OnClick;
    public Observable<Unit> OnCharacterChangeButton => CharacterChangeButton.OnClick;
    public Observable<Unit> OnShare => ShareButton.OnClick;
    public Observable<Unit> OnCharacterCell => CharacterCellButton.OnClick;

    /// <summary>A hold that keeps the main group hidden and inert until it is disposed.</summary>
    public CanvasGroupDisable CanvasGroupDisable => new(CanvasGroup);

    /// <summary>
    /// Texts are written before the first await, so they show while the icon still loads. As the
    /// method is async, a failed null check surfaces through the returned task, not at the call
    /// itself.
    /// </summary>
    public async Task RenderAsync(UserEntity userEntity, Rate rate, int coin, AchievementEntity achievementEntity, IRhythmGameClearCountProvider card)
    {
        ArgumentNullException.ThrowIfNull(userEntity);
        ArgumentNullException.ThrowIfNull(rate);
        ArgumentNullException.ThrowIfNull(achievementEntity);
        // Releases the previous render's icon handle before a new set takes its place; without
        // this, handles would pile up with each render until the view goes.
        _renderDisposables.Dispose();
        _renderDisposables = new CompositeDisposable();
        NameInputField.Text = userEntity.Name;
        CommentInputField.Text = userEntity.Comment;
        RateText.Render(rate.FloatValue);
        CoinText.Text = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The plate's rarity has a floor of 1: values of 0 or 1 both give plate 1, while 3 stays
        // 3.
        AchievementBackground.Render(achievementEntity.CurrentRarity <= 1 ? 1 : achievementEntity.CurrentRarity);
        AchievementText.SetText(achievementEntity.GetName(card));
        var handle = await IconLoader(userEntity.ProfileIconId);
        // The view can be destroyed during the await. By then OnDestroy has already run, so the
        // late handle is released here and the dead image isn't touched.
        if (IsDestroyed)
        {
            handle.Dispose();
            return;
        }

        // From here the render set owns the handle; the next render or OnDestroy releases it.
        _renderDisposables.Add(handle);
        IconImage.Sprite = handle.Object;
        // White leaves the sprite's own colours untinted. With no sprite, the image stays a plain
        // sunken plate instead of a white square.
        IconImage.Color = handle.Object is null ? ThemeColors.SurfaceSunken : Color.White;
    }

    public void RenderPartnerName(CharacterMaster partner)
    {
        ArgumentNullException.ThrowIfNull(partner);
        // Gives two lines, so a partner named "A" with the English name "Abc" shows 【A】 above ABC.
        // The invariant upper-casing keeps the result the same under every system culture.
        PartnerNameText.Text = "【" + partner.Name + "】\n" + partner.EnglishName.ToUpperInvariant();
    }

    public void RenderBackground(Texture? texture)
    {
        BackgroundRawImage.Texture = texture;
        // Without a texture the image becomes a flat fill in the theme's background colour, since
        // white would show as a blank white screen.
        BackgroundRawImage.Color = texture is null ? ThemeColors.Background : Color.White;
    }

    public void RenderScoreRecord(IReadOnlyDictionary<ProfileClearType, Dictionary<ChartDifficulty, int>> values, IReadOnlyDictionary<ChartDifficulty, int> max) =>
        ScoreRecordView.Render(values, max);

    /// <summary>Alpha 1 or 0 on every content group.</summary>
    public void SetCanvasVisible(bool visible)
    {
        // Only alpha changes here; input settings stay as they are. It works on the panel groups,
        // not on the main group that CanvasGroupDisable controls.
        foreach (var group in CanvasGroups)
        {
            group.Alpha = visible ? 1f : 0f;
        }
    }

    /// <summary>The content groups come in one after another.</summary>
    public async Task PlayInAnimationAsync(CancellationToken token = default)
    {
        // Each fade starts as its own task with a growing delay of 0, 2, 4 and 6 staggers, so the
        // fades can overlap. Cancelling the token reaches both the delays and the tweens.
        var tweens = new List<Task>();
        for (var i = 0; i < CanvasGroups.Length; i++)
        {
            var group = CanvasGroups[i];
            tweens.Add(FadeInAsync(group, i * ThemeMotion.Stagger * 2, token));
        }

        // Completes only when the last panel has finished, so a caller may await the whole
        // entrance.
        await Task.WhenAll(tweens);
    }

    /// <summary>Loads the icons of the buttons.</summary>
    public async Task LoadArtworkAsync()
    {
        // The share icon and all plates start loading before anything is awaited, so the loads run
        // side by side and the awaits below only collect them.
        var share = ScreenArt.LoadAsync(ArtKeys.IconShare, _artwork);
        // Covers rarity values 0 to 5. The array position is the rarity's number, and the sprites
        // array below keeps the same order.
        var rarities = Enumerable.Range(0, 6).Select(r => ScreenArt.LoadAsync(ArtKeys.AchievementBackground((AchievementRarity)r), _artwork)).ToArray();
        // Finds the child that Create names "Icon" under the share button. Renaming it there would
        // skip this step silently, leaving the button without its picture.
        if (ShareButton.Transform.Find("Icon")?.GameObject.GetComponent<UIImage>() is { } icon)
        {
            icon.Sprite = await share;
        }

        var sprites = new Sprite?[rarities.Length];
        for (var i = 0; i < rarities.Length; i++)
        {
            sprites[i] = await rarities[i];
        }

        AchievementBackground.Sprites = sprites;
        // RenderAsync may have chosen a rarity before the sprites arrived, so the shown rarity is
        // drawn again now that its picture can be found.
        AchievementBackground.Render(AchievementBackground.ShownRarity);
    }

    protected override void OnDestroy()
    {
        // Releases the icon of the last render; a load still under way is handled by the
        // IsDestroyed check in RenderAsync.
        _renderDisposables.Dispose();
        _artwork.Dispose();
        _nameChanged.Dispose();
        _commentChanged.Dispose();
    }

    private static async Task FadeInAsync(CanvasGroup group, float delay, CancellationToken token)
    {
        // The first panel has a delay of 0 and starts its tween directly, without going through
        // the scheduler.
        if (delay > 0f)
        {
            await UIMotion.Delay(delay, token);
        }

        // Fades from the group's present alpha, not from 0, so the entrance is only visible if the
        // groups were hidden first, as SetCanvasVisible(false) does.
        await UIMotion.Float(group.Alpha, 1f, ThemeMotion.Show, a => group.Alpha = a, ThemeMotion.ShowEase, token: token).Task;
    }

    /// <summary>
    /// The shared panel look: surface fill, rounded corners and a hairline outline. It returns the
    /// image, and callers hang their contents on its GameObject.
    /// </summary>
    internal static UIImage Glass(string name, Transform parent, RectF rect, float radius = ThemeSpacing.RadiusLarge)
    {
        var image = UIBuild.At(name, parent, rect).AddComponent<UIImage>();
        image.Color = ThemeColors.Surface;
        image.CornerRadius = radius;
        image.OutlineWidth = ThemeSpacing.StrokeHairline;
        image.OutlineColor = ThemeColors.Stroke;
        return image;
    }

    private static UIInputField Field(string name, Transform parent, RectF rect, int limit)
    {
        var field = UIBuild.InputField(name, parent, rect.Size);
        // The builder receives only a size, so the position within the parent is set here.
        field.RectTransform.Place(Vector2.Zero, rect.Position, rect.Size);
        field.CharacterLimit = limit;
        // The styling is optional: a field without an image on its own object keeps working and
        // just skips the colours.
        if (field.GameObject.GetComponent<UIImage>() is { } plate)
        {
            plate.Color = ThemeColors.SurfaceSunken;
            plate.OutlineColor = ThemeColors.StrokeStrong;
            plate.CornerRadius = ThemeSpacing.RadiusMedium;
        }

        return field;
    }

    /// <summary>Builds the view under a screen-covering canvas.</summary>
    public static ProfileView Create(Transform parent)
    {
        // The children are added from back to front: dimmed background, content, then the picker.
        var root = new GameObject("ProfileView", parent, rect: true);
        root.RectTransform.Stretch();
        var background = ScreenParts.DimmedGround(root.Transform, 0.5f);

        var content = ScreenParts.Layer("Content", root.Transform);
        // Fades and blocks all four panels together, whereas the groups added to each panel below
        // serve the staggered entrance.
        var main = content.AddComponent<CanvasGroup>();

        // The card.
        var card = Glass("Card", content.Transform, CardRect).GameObject;
        var cardGroup = card.AddComponent<CanvasGroup>();
        // The accent strip is inset by XL on both sides, hence the width less twice XL. Its radius
        // of 3 is half its height of 6, which rounds the ends.
        var edge = UIBuild.At("Edge", card.Transform, new RectF(ThemeSpacing.XL, 0f, CardRect.Width - 2 * ThemeSpacing.XL, 6f)).AddComponent<UIImage>();
        edge.Color = ThemeColors.Accent;
        edge.CornerRadius = 3f;
        ScreenParts.PlainLabel("Caption", card.Transform, CardCaption, new RectF(32f, 22f, 400f, 36f), ThemeType.Label, ThemeColors.Accent);
        var org = ScreenParts.PlainLabel("Organisation", card.Transform, ProfilePresenter.OrganisationName, new RectF(440f, 22f, 464f, 36f), ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Right);
        // A name wider than its 464 units is cut with an ellipsis, so it can't run into the
        // caption on its left.
        org.Overflow = TextOverflow.Ellipsis;

        var iconObject = UIBuild.At("Icon", card.Transform, new RectF(32f, 76f, 160f, 160f));
        var icon = iconObject.AddComponent<UIImage>();
        icon.Color = ThemeColors.SurfaceSunken;
        icon.CornerRadius = ThemeSpacing.RadiusMedium;
        icon.OutlineWidth = ThemeSpacing.StrokeBorder;
        icon.OutlineColor = ThemeColors.StrokeStrong;
        icon.PreserveAspect = true;
        // Icon and button share one object, so the picture itself is the tap area and shows the
        // button's state as its target graphic.
        var iconButton = iconObject.AddComponent<UIButton>();
        iconButton.TargetGraphic = icon;

        ScreenParts.PlainLabel("NameCaption", card.Transform, NameCaption, new RectF(224f, 72f, 400f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var nameField = Field("Name", card.Transform, new RectF(224f, 106f, 480f, 72f), NameCharacterLimit);
        ScreenParts.PlainLabel("CommentCaption", card.Transform, CommentCaption, new RectF(224f, 188f, 400f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var commentField = Field("Comment", card.Transform, new RectF(224f, 222f, 680f, 64f), CommentCharacterLimit);

        ScreenParts.PlainLabel("RateCaption", card.Transform, RateCaption, new RectF(32f, 304f, 200f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        // "00.00" stands only until the first RenderAsync. The label is wrapped in a RateText
        // further down, and that component writes the value.
        var rate = ScreenParts.PlainLabel("Rate", card.Transform, "00.00", new RectF(32f, 334f, 220f, 64f), ThemeType.Title, ThemeColors.TextPrimary);
        ScreenParts.PlainLabel("CoinCaption", card.Transform, CoinCaption, new RectF(280f, 304f, 300f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var coin = ScreenParts.PlainLabel("Coin", card.Transform, "0", new RectF(280f, 334f, 320f, 64f), ThemeType.Title, ThemeColors.Highlight);

        var plateObject = UIBuild.At("Achievement", card.Transform, new RectF(32f, 404f, 600f, 64f));
        var plate = plateObject.AddComponent<UIImage>();
        plate.CornerRadius = ThemeSpacing.RadiusSmall;
        // Clips the title to the 600-unit plate, which a scrolling or overlong title would
        // otherwise leave.
        plateObject.AddComponent<RectMask>();
        var plateButton = plateObject.AddComponent<UIButton>();
        plateButton.TargetGraphic = plate;
        var titleText = UIBuild.Rect("Title", plateObject.Transform, new Vector2(600f, 64f)).AddComponent<NimbrelText>();
        titleText.FontSize = ThemeType.Body;
        titleText.Color = Color.White;
        // Anchors and pivot sit at the middle of the left edge, so the text's horizontal position
        // is measured from the plate's left side.
        titleText.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // The visible area is the plate itself, the same rectangle that the mask clips to.
        var marquee = plateObject.AddComponent(new ScrollableText { Text = titleText, VisibleArea = plateObject.RectTransform, Centering = true });

        // The built-in caption stays empty because the button gets its own icon and label below,
        // placed side by side.
        var share = ScreenParts.PillButton("Share", card.Transform, new RectF(656f, 400f, 248f, 72f), string.Empty, primary: true);
        // The object name "Icon" is what LoadArtworkAsync searches for to set the sprite.
        var shareIcon = UIBuild.At("Icon", share.Transform, new RectF(20f, 16f, 40f, 40f)).AddComponent<UIImage>();
        shareIcon.Color = ThemeColors.TextPrimary;
        ScreenParts.PlainLabel("Label", share.Transform, ShareCaption, new RectF(68f, 0f, 168f, 72f), ThemeType.Body, ThemeColors.TextPrimary);

        // The clear-count table.
        var table = Glass("ScoreRecord", content.Transform, TableRect).GameObject;
        var tableGroup = table.AddComponent<CanvasGroup>();
        var records = ProfileScoreRecordView.Build(table.Transform);

        // The partner.
        var partnerPanel = Glass("Partner", content.Transform, PartnerRect).GameObject;
        var partnerGroup = partnerPanel.AddComponent<CanvasGroup>();
        // Fills the panel's right side with a margin of 4: 400 + 420 = 820 of 824 wide, and 300 -
        // 8 = 292 high.
        var stage = UIBuild.At("Stage", partnerPanel.Transform, new RectF(400f, 4f, 420f, PartnerRect.Height - 8f));
        stage.AddComponent<RectMask>();
        var stageImage = stage.AddComponent<UIImage>();
        // Invisible, but it gives the cell button a target graphic that spans the whole stage.
        stageImage.Color = Color.Clear;
        var cellButton = stage.AddComponent<UIButton>();
        cellButton.TargetGraphic = stageImage;
        // Centred in the stage, as 18 + 384 + 18 = 420. At 576 high it is taller than the 292-unit
        // stage, so the mask cuts off the lower part of the picture.
        var pictureRoot = UIBuild.At("Root", stage.Transform, new RectF(18f, 0f, 384f, 576f));
        var picture = new GameObject("Picture", pictureRoot.Transform, rect: true);
        picture.RectTransform.Stretch();
        var pictureImage = picture.AddComponent<UIImage>();
        // Clear at first, so no white rectangle shows before a picture is there.
        pictureImage.Color = Color.Clear;
        var partner = pictureRoot.AddComponent(new CharacterImage { CharacterRawImage = pictureImage, RootRectTransform = pictureRoot.RectTransform });
        ScreenParts.PlainLabel("Caption", partnerPanel.Transform, PartnerCaption, new RectF(32f, 22f, 300f, 36f), ThemeType.Label, ThemeColors.AccentSecondary);
        var partnerName = ScreenParts.PlainLabel("Name", partnerPanel.Transform, string.Empty, new RectF(32f, 64f, 380f, 110f), ThemeType.BodyLarge, ThemeColors.TextPrimary);
        // RenderPartnerName writes two lines, and top alignment keeps the first one in place under
        // the caption.
        partnerName.VerticalAlignment = VerticalAlignment.Top;
        var partnerButton = ScreenParts.PillButton("Change", partnerPanel.Transform, new RectF(32f, 196f, 340f, 80f), PartnerChangeCaption, primary: false);

        // The best-rate board.
        var board = Glass("BestRate", content.Transform, BoardRect).GameObject;
        var boardGroup = board.AddComponent<CanvasGroup>();
        ScreenParts.PlainLabel("Caption", board.Transform, BestRateCaption, new RectF(32f, 18f, 300f, 36f), ThemeType.Label, ThemeColors.Accent);
        // The list is four cell steps high less 10 units, and leaves 12 units free on each side of
        // the board: 824 - 24 = 800 wide.
        var bestRate = ProfileBestRateView.Build(board.Transform, new RectF(12f, 64f, BoardRect.Width - 24f, 4 * ProfileBestRateView.CellStep.Y - 10f));

        // Created after the content and beside it under the root, so it lies over the panels and
        // isn't hidden along with them.
        var picker = ProfileCharacterSelectView.Create(root.Transform);
        // The component is filled before it is attached, so its references are already set when it
        // joins the object.
        var view = root.AddComponent(new ProfileView
        {
            CharacterCellButton = cellButton,
            CharacterPicker = picker,
            IconImage = icon,
            IconChangeButton = iconButton,
            NameInputField = nameField,
            CommentInputField = commentField,
            CanvasGroup = main,
            CharacterImage = partner,
            PartnerNameText = partnerName,
            AchievementButton = plateButton,
            RateText = rate.GameObject.AddComponent(new RateText { Text = rate }),
            CoinText = coin,
            AchievementBackground = plateObject.AddComponent(new AchievementBackground { Image = plate }),
            AchievementText = marquee,
            CharacterChangeButton = partnerButton,
            ScoreRecordView = records,
            BestRateView = bestRate,
            BackgroundRawImage = background,
            ShareButton = share,
            CanvasGroups = [cardGroup, tableGroup, partnerGroup, boardGroup],
        });
        // The watchers come last because they push into the subjects of the finished view. Field
        // and Ended are set before attaching, since Awake already reads Field.
        nameField.GameObject.AddComponent(new EditEndWatcher { Field = nameField, Ended = view._nameChanged });
        commentField.GameObject.AddComponent(new EditEndWatcher { Field = commentField, Ended = view._commentChanged });
        return view;
    }
}

/// <summary>Hides a canvas group and makes it inert while held; disposing shows it again and lets input through.</summary>
public readonly struct CanvasGroupDisable : IDisposable
{
    private readonly CanvasGroup _canvasGroup;

    /// <summary>
    /// Hiding happens on construction, so merely reading ProfileView.CanvasGroupDisable hides the
    /// group; keep the value and dispose it to show the group again.
    /// </summary>
    public CanvasGroupDisable(CanvasGroup canvasGroup)
    {
        _canvasGroup = canvasGroup ?? throw new ArgumentNullException(nameof(canvasGroup));
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = false;
        _canvasGroup.Interactable = false;
    }

    public void Dispose()
    {
        // A default value of this struct never ran the constructor and holds no group, so
        // disposing it does nothing.
        if (_canvasGroup is null)
        {
            return;
        }

        // Sets fixed values instead of restoring earlier ones: the group ends up fully visible and
        // interactive whatever its state was before the hold.
        _canvasGroup.Alpha = 1f;
        _canvasGroup.BlocksRaycasts = true;
        _canvasGroup.Interactable = true;
    }
}

/// <summary>
/// Reports a text field's text when its editing ends (the field loses focus, or Enter is pressed), once per edit
/// that changed something.
/// </summary>
public sealed class EditEndWatcher : Component
{
    private bool _wasFocused;
    /// <summary>
    /// The baseline of the current edit, taken when the field gains focus and compared when it
    /// loses it.
    /// </summary>
    private string _textAtFocus = string.Empty;

    public UIInputField Field { get; set; } = null!;

    public Subject<string> Ended { get; set; } = null!;

    /// <summary>
    /// Enter only drops the focus and reports nothing itself. Update then sees the focus change, so
    /// both ways of ending an edit share one path and report once.
    /// </summary>
    protected override void Awake() => Field.OnSubmit.Subscribe(_ => Field.Unfocus()).AddTo(this);

    protected override void Update()
    {
        var focused = Field.IsFocused;
        // Acts only on a change of focus; frames in which the state stays the same end here.
        if (focused == _wasFocused)
        {
            return;
        }

        _wasFocused = focused;
        if (focused)
        {
            _textAtFocus = Field.Text;
        }
        else if (!string.Equals(Field.Text, _textAtFocus, StringComparison.Ordinal))
        {
            // Going from "Ann" to "Anna" reports "Anna"; leaving the field untouched, or typing
            // back to "Ann", reports nothing.
            Ended.OnNext(Field.Text);
        }
    }
}
