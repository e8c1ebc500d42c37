using System.Globalization;
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Master;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.Sound;
using R3;

namespace Nimbrel.UI;

/// <summary>What one player strip shows: a name, coins and the player's public card (rate, title, icon).</summary>
public sealed class UserHeaderDto
{
    public UserHeaderDto(string userName, int coin, IPlayerCard card)
    {
        UserName = userName ?? string.Empty;
        Coin = coin;
        Card = card ?? throw new ArgumentNullException(nameof(card));
    }

    public string UserName { get; }

    public int Coin { get; }

    public IPlayerCard Card { get; }

    public Rate Rate => Card.Rate;

    public IconId IconId => Card.IconId;

    public AchievementId AchievementId => Card.AchievementId;

    public AchievementRarity AchievementRarity => Card.AchievementRarity;
}

/// <summary>The player's strip: icon, name, title on its rarity background, rate and coins.</summary>
public sealed class UserHeader : Component
{
    private CompositeDisposable _renderDisposables = new();
    private int _render;

    public UIText CoinText { get; set; } = null!;
    public UIText UserNameText { get; set; } = null!;
    public RateText RateText { get; set; } = null!;
    public ScrollableText AchievementText { get; set; } = null!;
    public AchievementBackground AchievementBackground { get; set; } = null!;
    public UIImage IconImage { get; set; } = null!;

    /// <summary>How this strip loads an icon's picture.</summary>
    public Func<IconId, Task<IAddressableObject<Sprite>>> IconLoader { get; set; } = IconImageLoader.GetAsync;

    public int ShownRarity => AchievementBackground.ShownRarity;

    public int Coin
    {
        set => CoinText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public Rate Rate
    {
        set => RateText.Render(value.FloatValue);
    }

    /// <summary>Two digits, a point and two digits.</summary>
    public static string FormatRate(float rate) => Nimbrel.UI.RateText.Format(rate);

    /// <summary>Rarity 0 and 1 share the first rarity's background.</summary>
    public static int BackgroundRarity(int rarity) => rarity <= 1 ? 1 : rarity;

    protected override void Awake()
    {
        CoinText.Text = "0";
        AchievementBackground.Render(1);
    }

    protected override void OnDestroy() => _renderDisposables.Dispose();

    /// <summary>
    /// Draws the whole strip; everything but the icon at once, the icon when its picture has loaded. The icon of the
    /// last render asked for is the one shown (a reused ranking row may be asked again before a picture arrives),
    /// and each render gives the previous render's picture back.
    /// </summary>
    public async Task RenderAsync(UserHeaderDto dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        _renderDisposables.Dispose();
        _renderDisposables = new CompositeDisposable();
        var render = ++_render;
        var card = dto.Card;
        Coin = dto.Coin;
        Rate = card.Rate;
        UserNameText.Text = dto.UserName;
        AchievementBackground.Render(BackgroundRarity((int)card.AchievementRarity));
        AchievementText.SetText(card.GetAchievementName());
        var handle = await IconLoader(card.IconId);
        if (render != _render || IsDestroyed)
        {
            handle.Dispose();
            return;
        }

        _renderDisposables.Add(handle);
        IconImage.Sprite = handle.Object;
        IconImage.Color = handle.Object is null ? new Color(0.2f, 0.24f, 0.32f) : Color.White;
    }

    /// <summary>Builds a strip (icon, name, title, rate, coins) under a parent, 900 x 100 units.</summary>
    public static UserHeader Create(Transform parent)
    {
        var status = UIBuild.Rect("UserHeader", parent, new Vector2(900, 100));
        var t = status.Transform;
        var icon = UIBuild.Rect("Icon", t, new Vector2(84, 84), new Vector2(-400, 0)).AddComponent<UIImage>();
        icon.CornerRadius = 14;
        icon.Color = new Color(0.2f, 0.24f, 0.32f);
        var name = UIBuild.Text("Name", t, string.Empty, new Vector2(330, 42), new Vector2(-170, -22), 28f, TextAlignment.Left);
        name.Overflow = TextOverflow.Ellipsis;
        var frame = UIBuild.Rect("AchievementBackground", t, new Vector2(330, 36), new Vector2(-170, 24));
        var frameImage = frame.AddComponent<UIImage>();
        frameImage.CornerRadius = 8;
        frame.AddComponent<RectMask>();
        var titleText = UIBuild.Rect("Title", frame.Transform, new Vector2(330, 36)).AddComponent<NimbrelText>();
        titleText.FontSize = 22f;
        titleText.Color = Color.White;
        titleText.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var marquee = frame.AddComponent(new ScrollableText { Text = titleText, VisibleArea = frame.RectTransform, Centering = true });
        var rateCaption = UIBuild.Text("RateCaption", t, "RATE", new Vector2(120, 30), new Vector2(90, -22), 20f);
        rateCaption.Color = UIStyle.TextDim;
        var rate = UIBuild.Text("Rate", t, "00.00", new Vector2(160, 44), new Vector2(90, 14), 34f);
        var coinCaption = UIBuild.Text("CoinCaption", t, "アーテル", new Vector2(200, 30), new Vector2(320, -22), 20f);
        coinCaption.Color = UIStyle.TextDim;
        var coin = UIBuild.Text("Coin", t, "0", new Vector2(200, 44), new Vector2(320, 14), 34f);
        return status.AddComponent(new UserHeader
        {
            IconImage = icon,
            UserNameText = name,
            AchievementBackground = frame.AddComponent(new AchievementBackground { Image = frameImage }),
            AchievementText = marquee,
            RateText = rate.GameObject.AddComponent(new RateText { Text = rate }),
            CoinText = coin,
        });
    }
}

/// <summary>The title bar the screens outside the play share: title, back and option buttons, the player's strip.</summary>
public sealed class Header : Component
{
    public const float DefaultAnchorPositionX = 260f;
    public const float HideBackButtonAnchorPositionX = 60f;

    private UIButton _backButton = null!;
    private UIButton _optionButton = null!;
    private CanvasGroup _canvasGroup = null!;
    private UIText _titleText = null!;
    private GameObject _status = null!;
    private UserHeader _userHeader = null!;

    public static Header? Instance { get; private set; }

    public UIButton BackButton => _backButton;

    public UIButton OptionButton => _optionButton;

    public CanvasGroup CanvasGroup => _canvasGroup;

    public string Title => _titleText.Text;

    public float TitleX => _titleText.RectTransform.AnchoredPosition.X;

    public GameObject Status => _status;

    public UserHeader UserHeader => _userHeader;

    public Observable<Unit> OnBack => _backButton.OnClick;

    /// <summary>Height of the title bar in design units.</summary>
    public const float BarHeight = 120f;

    public static Header Create(Transform parent)
    {
        var canvas = NimbrelCanvas.Create("Header", parent);
        CanvasSortOrderAutoSetter.Apply(canvas, CanvasSortOrderAutoSetter.CanvasSortOrderType.DontDestroy);
        var root = canvas.GameObject;
        var bar = new GameObject("Bar", root.Transform, rect: true);
        var go = bar;
        var rect = go.RectTransform;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, BarHeight);
        go.AddComponent<UIImage>().Color = new Color(0.05f, 0.07f, 0.11f, 0.92f);
        var line = UIBuild.Rect("Line", go.Transform, new Vector2(0, 3));
        line.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        line.AddComponent<UIImage>().Color = UIStyle.Accent with { A = 0.5f };
        var back = UIBuild.Button("Back", go.Transform, "戻る", new Vector2(180, 80));
        Left(back.RectTransform, 110);
        var title = UIBuild.Text("Title", go.Transform, string.Empty, new Vector2(500, 80), fontSize: 36f, alignment: TextAlignment.Left);
        Left(title.RectTransform, DefaultAnchorPositionX + 250);
        var status = UIBuild.Rect("Status", go.Transform, new Vector2(900, 100));
        status.RectTransform.AnchorMin = status.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        status.RectTransform.AnchoredPosition = new Vector2(-660, 0);
        var user = UserHeader.Create(status.Transform);
        var option = UIBuild.Button("Option", go.Transform, "設定", new Vector2(140, 80));
        option.RectTransform.AnchorMin = option.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        option.RectTransform.AnchoredPosition = new Vector2(-90, 0);
        var group = root.AddComponent<CanvasGroup>();
        return root.AddComponent(new Header
        {
            _backButton = back, _optionButton = option, _canvasGroup = group, _titleText = title, _status = status, _userHeader = user,
        });
    }

    private static void Left(RectTransform rect, float x)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0);
    }

    protected override void Awake()
    {
        Instance = this;
        Hide();
        // Clicks that pass the block run one after another, as a blocking subscription does; the chain only lives
        // while a click is being handled, so an idle header holds no running work.
        _optionButton.OnClick.WithBlock().Subscribe(_ => _optionChain = ChainAsync(_optionChain)).AddTo(this);
    }

    private Task _optionChain = Task.CompletedTask;

    private static async Task ChainAsync(Task previous)
    {
        await previous;
        try
        {
            await OpenOptionAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the header's option button");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static async Task OpenOptionAsync()
    {
        DialogOptionContent content;
        using (InputBlocker.Block())
        {
            content = await DialogCreator.CreateAsync<DialogOptionContent>();
            content.Initialize(false);
        }

        await content.ShowAsync();
    }

    public Header SetTitle(string title)
    {
        _titleText.Text = title;
        return this;
    }

    public void Show()
    {
        _backButton.GameObject.SetActive(true);
        _status.SetActive(true);
        _canvasGroup.Alpha = 1f;
        _canvasGroup.BlocksRaycasts = true;
        SetTitleX(DefaultAnchorPositionX);
    }

    public void ShowWithoutStatus()
    {
        Show();
        _status.SetActive(false);
    }

    public void ShowWithoutBackButton()
    {
        Show();
        _backButton.GameObject.SetActive(false);
        SetTitleX(HideBackButtonAnchorPositionX);
    }

    public void ShowWithoutBackButtonAndStatus()
    {
        Show();
        _status.SetActive(false);
        _backButton.GameObject.SetActive(false);
        SetTitleX(HideBackButtonAnchorPositionX);
    }

    public void Hide()
    {
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = false;
    }

    public bool IsShown => _canvasGroup.Alpha > 0f;

    /// <summary>Shows a rate at once (the result screen's new rate), until the rate service publishes another.</summary>
    public void ForceSetRate(Rate rate) => _userHeader.Rate = rate ?? throw new ArgumentNullException(nameof(rate));

    private void SetTitleX(float x)
    {
        var rect = _titleText.RectTransform;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x + 250 };
    }

    /// <summary>
    /// Starts following the player's data, not awaited (the persistent root's scope calls it once it is built):
    /// nothing is shown of the player before the tables and the device's records are loaded; then every change of
    /// the profile redraws the strip, every change of the rate the rate and every change of the coins the coins.
    /// </summary>
    public void Construct(IPlayerStripSource player)
    {
        ArgumentNullException.ThrowIfNull(player);
        FollowAsync(player).Forget("the header");
    }

    private async Task FollowAsync(IPlayerStripSource player)
    {
        await player.WaitForLoadedAsync();
        player.ProfileChanged.SubscribeAwait(async (userName, _) =>
        {
            try
            {
                await _userHeader.RenderAsync(player.CreateStrip(userName));
            }
            catch (Exception e)
            {
                Log.Exception(e, "drawing the player strip");
            }
        }, AwaitOperation.Sequential).AddTo(this);
        player.Rate.Subscribe(r => _userHeader.Rate = r).AddTo(this);
        player.Coin.Subscribe(c => _userHeader.Coin = c).AddTo(this);
    }
}

/// <summary>The rate texts' look: each rate in the colour of its badge.</summary>
public static class RateBadgeLook
{
    public static Color ColorOf(Rate rate)
    {
        ArgumentNullException.ThrowIfNull(rate);
        return RateBadges.Colors[RateBadges.IndexOf(rate.X100IntValue)];
    }
}

/// <summary>A button that plays a common sound on each click accepted while input is not blocked.</summary>
public sealed class CommonSeButton : Component
{
    private bool _play = true;

    public UIButton Button { get; set; } = null!;

    public CommonSe Se { get; set; } = CommonSe.None;

    /// <summary>Only the first accepted click plays.</summary>
    public bool UseSingleSe { get; set; }

    /// <summary>How many times it played (diagnostics).</summary>
    public int PlayedCount { get; private set; }

    protected override void Awake() =>
        Button.OnClick.WithBlock().Subscribe(_ =>
        {
            if (_play)
            {
                PlayedCount++;
                SoundService.CommonSePlayer.Play(Se, false);
            }

            _play = !UseSingleSe;
        }).AddTo(this);
}
