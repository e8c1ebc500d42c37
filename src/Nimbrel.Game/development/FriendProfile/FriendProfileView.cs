/*
 * Builds and fills the page of another player. Create lays out the object tree with empty texts
 * and hands its parts to a new component; RenderAsync then writes the player's data into them, the
 * texts first and the icon after an asynchronous load. The presenter holds the page through
 * CanvasGroupDisable until its setup has ended, and it subscribes to the click streams, so
 * navigation and friend requests are decided there and not here.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Profile;
using Nimbrel.UI;
using R3;

namespace Nimbrel.FriendProfile;

/// <summary>
/// Another player's page: at the left their card (icon, name, rate, title, the friend-request button) over their
/// record counts; at the right their best-rate board, shown or hidden by its button.
/// </summary>
public sealed class FriendProfileView : Component
{
    public const string FriendCaption = "フレンド申請";
    public const string BestRateCaption = "ベストレート";

    /// <summary>
    /// The three cards share their edges, so a change to one moves the others. Both left cards end
    /// at 64 + 936 = 1000, 32 before the board; the records start 24 below the player's card (150 +
    /// 420 = 570, then 594); records and board both end at 1040.
    /// </summary>
    public static readonly RectF CardRect = new(64f, 150f, 936f, 420f);
    public static readonly RectF RecordRect = new(64f, 594f, 936f, 446f);
    public static readonly RectF BoardRect = new(1032f, 150f, 824f, 890f);

    /// <summary>
    /// Owns the icons RenderAsync has loaded. They are released only in OnDestroy, because the
    /// image goes on using the sprite for as long as the page is there.
    /// </summary>
    private readonly CompositeDisposable _renderDisposables = new();

    /// <summary>
    /// Create's object initializer fills this and the parts below; a view made any other way would
    /// have them null.
    /// </summary>
    public CanvasGroup CanvasGroup { get; private set; } = null!;
    public UIImage IconImage { get; private set; } = null!;
    public UIText NameText { get; private set; } = null!;
    public UIText LevelAndRateText { get; private set; } = null!;
    public UIButton AchievementButton { get; private set; } = null!;
    public UIText AchievementText { get; private set; } = null!;
    public UIButton FriendButton { get; private set; } = null!;
    /// <summary>
    /// Empty until the presenter writes the outcome of a friend request into it.
    /// </summary>
    public UIText FriendStatusText { get; private set; } = null!;
    public UIButton BestRateButton { get; private set; } = null!;
    /// <summary>
    /// The board's whole card, so hiding it takes the caption and frame away together with the
    /// entries.
    /// </summary>
    public GameObject BestRateContainer { get; private set; } = null!;
    public ProfileBestRateView BestRateView { get; private set; } = null!;
    public UIText ScoreRecordText { get; private set; } = null!;

    public Observable<Unit> OnFriend => FriendButton.OnClick;
    public Observable<Unit> OnBestRate => BestRateButton.OnClick;
    public Observable<Unit> OnAchievement => AchievementButton.OnClick;

    /// <summary>A hold that keeps the page hidden and inert until it is disposed.</summary>
    public CanvasGroupDisable CanvasGroupDisable => new(CanvasGroup);

    /// <summary>Flips the best-rate board between shown and hidden.</summary>
    public void ToggleBestRate() => BestRateContainer.SetActive(!BestRateContainer.ActiveSelf);

    /// <summary>The player's name, rate line and title, and their icon once it has loaded.</summary>
    public async Task RenderAsync(FriendProfileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // All that comes straight from the data is written before the first await, so only the
        // icon depends on the load.
        NameText.Text = data.Name;
        LevelAndRateText.Text = data.RateText;
        AchievementText.Text = data.Card.GetAchievementName();
        ScoreRecordText.Text = data.ScoreRecordText();
        BestRateView.Render(data.BestRates());
        var icon = await IconImageLoader.GetOrDefaultAsync(data.Card.IconId);
        // The page can be destroyed while the icon loads. The icon is then given back here, since
        // no image is left to show it.
        if (IsDestroyed)
        {
            icon.Dispose();
            return;
        }

        _renderDisposables.Add(icon);
        IconImage.Sprite = icon.Object;
        // Without a sprite the image keeps the sunken colour Create gave it, as an empty plate;
        // with one it turns white instead.
        IconImage.Color = icon.Object is null ? ThemeColors.SurfaceSunken : Color.White;
    }

    protected override void OnDestroy() => _renderDisposables.Dispose();

    public static FriendProfileView Create(Transform parent)
    {
        var root = new GameObject("FriendProfileView", parent, rect: true);
        root.RectTransform.Stretch();
        var background = new GameObject("Background", root.Transform, rect: true);
        background.RectTransform.Stretch();
        background.AddComponent<UIImage>().Color = ThemeColors.Background;
        var content = new GameObject("Content", root.Transform, rect: true);
        content.RectTransform.Stretch();
        // The group sits on Content, a sibling of Background, so a hold on the page hides the
        // cards and leaves the background visible.
        var group = content.AddComponent<CanvasGroup>();

        var card = ProfileView.Glass("Card", content.Transform, CardRect).GameObject;
        ScreenParts.PlainLabel("Caption", card.Transform, ProfileView.CardCaption, new RectF(32f, 22f, 400f, 36f), ThemeType.Label, ThemeColors.Accent);
        // Positions inside a card count from the card's own corner, with a margin of 32 at each
        // side: 936 - 2 * 32 = 872 is the usable width.
        var iconObject = UIBuild.At("Icon", card.Transform, new RectF(32f, 76f, 160f, 160f));
        var icon = iconObject.AddComponent<UIImage>();
        icon.Color = ThemeColors.SurfaceSunken;
        icon.CornerRadius = ThemeSpacing.RadiusMedium;
        icon.PreserveAspect = true;
        var name = ScreenParts.PlainLabel("Name", card.Transform, string.Empty, new RectF(224f, 80f, 680f, 64f), ThemeType.Title, ThemeColors.TextPrimary);
        // The label ends at 224 + 680 = 904, the card's inner edge; a longer name is cut there.
        name.Overflow = TextOverflow.Ellipsis;
        var rate = ScreenParts.PlainLabel("Rate", card.Transform, string.Empty, new RectF(224f, 156f, 680f, 56f), ThemeType.Subtitle, ThemeColors.Accent);
        var titleObject = UIBuild.At("Achievement", card.Transform, new RectF(32f, 260f, 872f, 64f));
        var titlePlate = titleObject.AddComponent<UIImage>();
        titlePlate.Color = ThemeColors.SurfaceSunken;
        titlePlate.CornerRadius = ThemeSpacing.RadiusPill;
        var titleButton = titleObject.AddComponent<UIButton>();
        titleButton.TargetGraphic = titlePlate;
        // The label lies inside the button's plate, 24 in from both ends: 872 - 2 * 24 = 824.
        var title = ScreenParts.PlainLabel("Text", titleObject.Transform, string.Empty, new RectF(24f, 0f, 824f, 64f), ThemeType.Body, ThemeColors.TextPrimary, TextAlignment.Center);
        title.Overflow = TextOverflow.Ellipsis;
        // Button, status and board button share one row with gaps of 16: 32 to 332, 348 to 608,
        // 624 to 904.
        var friend = ScreenParts.PillButton("Friend", card.Transform, new RectF(32f, 340f, 300f, 60f), FriendCaption, primary: true);
        var friendStatus = ScreenParts.PlainLabel("FriendStatus", card.Transform, string.Empty, new RectF(348f, 340f, 260f, 60f), ThemeType.Label, ThemeColors.TextSecondary);
        var bestRateButton = ScreenParts.PillButton("BestRateButton", card.Transform, new RectF(624f, 340f, 280f, 60f), BestRateCaption, primary: false);

        var records = ProfileView.Glass("Records", content.Transform, RecordRect).GameObject;
        ScreenParts.PlainLabel("Caption", records.Transform, "RECORDS", new RectF(32f, 22f, 400f, 36f), ThemeType.Label, ThemeColors.Accent);
        var recordText = ScreenParts.PlainLabel("Text", records.Transform, string.Empty, new RectF(32f, 72f, 872f, 350f), ThemeType.Body, ThemeColors.TextPrimary);
        // The text is three headings, each with a line of counts below it, so it wraps and starts
        // at the top.
        recordText.WordWrap = true;
        recordText.VerticalAlignment = VerticalAlignment.Top;

        var board = ProfileView.Glass("BestRate", content.Transform, BoardRect).GameObject;
        ScreenParts.PlainLabel("Caption", board.Transform, ProfileView.BestRateCaption, new RectF(32f, 22f, 400f, 36f), ThemeType.Label, ThemeColors.Accent);
        // Leaves 800 by 800 for the entries (824 - 24 and 890 - 90), below the caption and 18
        // above the card's lower edge.
        var boardView = ProfileBestRateView.Build(board.Transform, new RectF(12f, 72f, BoardRect.Width - 24f, BoardRect.Height - 90f));

        return root.AddComponent(new FriendProfileView
        {
            CanvasGroup = group,
            IconImage = icon,
            NameText = name,
            LevelAndRateText = rate,
            AchievementButton = titleButton,
            AchievementText = title,
            FriendButton = friend,
            FriendStatusText = friendStatus,
            BestRateButton = bestRateButton,
            BestRateContainer = board,
            BestRateView = boardView,
            ScoreRecordText = recordText,
        });
    }
}
