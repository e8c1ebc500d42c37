/*
 * Draws the coin shop and reports taps, while ShopPresenter keeps the data and decides what a tap
 * does. ShopView.Create builds the object tree once; RenderCoinShop then passes a view model to
 * CoinShopView, which stores its array and has the recycling grid refill its cells. A tap goes
 * back from the cell through CoinShopView's click subject as an index into the array last
 * rendered, so the presenter must render again after a change to the list. The coin and lock
 * pictures come separately, through ApplyArt, and the cells read them from their owner panel.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Shop;

/// <summary>
/// The shop: under the header the coin shop's tab at the left and the player's coins at the right, below them the
/// grid of coin songs (three across), an empty state when there is nothing to sell, and a black image the screen
/// fades in from.
/// </summary>
public sealed class ShopView : Component
{
    public CoinShopView CoinShopView { get; private set; } = null!;
    public UIButton CoinShopTabToggle { get; private set; } = null!;
    public UIImage FadeImage { get; private set; } = null!;

    public Observable<int> OnCoinShopCellClicked => CoinShopView.OnCellClicked;

    public static ShopView Create(Transform parent)
    {
        var root = new GameObject("ShopView", parent, rect: true);
        root.RectTransform.Stretch();
        var ground = Stretched("Background", root.Transform).AddComponent<UIImage>();
        ground.Color = ThemeColors.BackgroundDeep;
        var glow = UIBuild.At("Glow", root.Transform, new RectF(0f, 0f, ThemeLayout.DesignWidth, ThemeLayout.DesignHeight)).AddComponent<UIImage>();
        glow.Color = ThemeColors.Background;

        // The tab hangs on the root, not in the coin shop panel, so SetStatus does not hide it
        // with the panel. CoinShopView still drives it: its Create gets the button and takes the
        // AnimationTab from it.
        var tab = UIBuild.TabButton("CoinShopTab", root.Transform, "楽曲", new Vector2(280f, ThemeSpacing.ButtonHeight), Vector2.Zero);
        tab.RectTransform.Place(Vector2.Zero, new Vector2(ThemeSpacing.ScreenMarginX, CoinShopView.TabTop), new Vector2(280f, ThemeSpacing.ButtonHeight));
        var coinShop = CoinShopView.Create(root.Transform, tab);

        var fade = Stretched("Fade", root.Transform).AddComponent<UIImage>();
        fade.Color = Color.Black with { A = 0f };
        return root.AddComponent(new ShopView { CoinShopView = coinShop, CoinShopTabToggle = tab, FadeImage = fade });
    }

    /// <summary>The coin shop panel shows exactly for <see cref="ShopStatus.CoinShop"/>, with its tab selected.</summary>
    public void SetStatus(ShopStatus status)
    {
        // A status other than CoinShop switches off the whole panel, with its coins, grid and
        // empty text. The tab then stays as it was last drawn.
        CoinShopView.GameObject.SetActive(status == ShopStatus.CoinShop);
        if (status == ShopStatus.CoinShop)
        {
            CoinShopView.PlayTabAnimation();
        }
    }

    public void RenderCoinShop(CoinShopViewModel viewModel) => CoinShopView.Render(viewModel);

    /// <summary>
    /// The presenter stops the tab before the fade and plays it once the fade is over, so the
    /// animation is seen on a visible screen and not spent behind the black image.
    /// </summary>
    public void PlayCoinShopAnimation() => CoinShopView.PlayTabAnimation();

    public void StopCoinShopAnimation() => CoinShopView.StopTabAnimation();

    public void FadeOutImmediate() => FadeImage.Color = Color.Black;

    /// <summary>The black image fades away over 0.2 seconds.</summary>
    public async Task FadeInAsync()
    {
        // Starts from the present alpha: after FadeOutImmediate that is full black, while on an
        // image already clear the fade changes nothing visible.
        var from = FadeImage.Color.A;
        await UIMotion.Float(from, 0f, 0.2f, a => FadeImage.Color = Color.Black with { A = a }, Ease.Linear, GameObject).Task;
        FadeImage.Color = Color.Black with { A = 0f };
    }

    internal static GameObject Stretched(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }
}

/// <summary>The coin shop's panel: the coins held, the grid of coin songs and its empty state.</summary>
public sealed class CoinShopView : Component
{
    public const string EmptyText = "販売中の楽曲はありません";
    public const float TabTop = 150f;
    /// <summary>
    /// The grid's window is 1040 - 270 = 770 high. A row takes 220 plus 24 of spacing, so
    /// unscrolled it shows three rows (3 x 220 + 2 x 24 = 708) and the top 38 of a fourth, which
    /// starts at 3 x 244 = 732.
    /// </summary>
    public const float GridTop = 270f;
    public const float GridBottom = 1040f;
    public const int Columns = 3;
    /// <summary>
    /// Used both for the grid's layout and for the cell that CoinShopMusicCell.Create builds. Many
    /// offsets inside the cell are fixed numbers chosen within 570 x 220, so a new size means
    /// checking them too.
    /// </summary>
    public static readonly Vector2 CellSize = new(570f, 220f);
    public const float CellSpacing = 24f;

    private readonly Subject<int> _cellClickSubject = new();
    /// <summary>
    /// The view model's own array, not a copy. CoinShopViewModel replaces its array on a change
    /// instead of writing into it, so the grid keeps a consistent old list until Render passes the
    /// new one.
    /// </summary>
    private CoinShopMusicViewModel[] _items = [];
    private Sprite? _coinSprite;
    private Sprite? _lockSprite;

    public UIText CoinText { get; private set; } = null!;
    public UIImage CoinIcon { get; private set; } = null!;
    public RecyclingListView Grid { get; private set; } = null!;
    public GameObject EmptyState { get; private set; } = null!;
    public AnimationTab Tab { get; private set; } = null!;

    /// <summary>The items the grid shows, in display order.</summary>
    public IReadOnlyList<CoinShopMusicViewModel> Items => _items;

    public Observable<int> OnCellClicked => _cellClickSubject;

    public static CoinShopView Create(Transform parent, UIButton tab)
    {
        var go = ShopView.Stretched("CoinShop", parent);
        var coinPlate = UIBuild.At("Coins", go.Transform, new RectF(ThemeLayout.DesignWidth - ThemeSpacing.ScreenMarginX - 400f, TabTop, 400f, ThemeSpacing.ButtonHeight));
        var plate = coinPlate.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusPill;
        plate.OutlineWidth = ThemeSpacing.StrokeHairline;
        plate.OutlineColor = ThemeColors.Stroke;
        var coinIcon = UIBuild.At("Icon", coinPlate.Transform, new RectF(20f, 12f, 64f, 64f)).AddComponent<UIImage>();
        coinIcon.Color = ThemeColors.Highlight;
        var caption = UIBuild.Text("Caption", coinPlate.Transform, "所持アーテル", new Vector2(160f, 40f), fontSize: ThemeType.Label, alignment: TextAlignment.Left);
        caption.RectTransform.Place(Vector2.Zero, new Vector2(96f, 24f), new Vector2(160f, 40f));
        caption.Color = ThemeColors.TextSecondary;
        var coinText = UIBuild.Text("Coin", coinPlate.Transform, "0", new Vector2(160f, 64f), fontSize: ThemeType.Subtitle, alignment: TextAlignment.Right);
        coinText.RectTransform.Place(Vector2.Zero, new Vector2(212f, 12f), new Vector2(160f, 64f));
        coinText.Color = ThemeColors.Highlight;

        var area = UIBuild.At("Grid", go.Transform, new RectF(ThemeSpacing.ScreenMarginX, GridTop, ThemeLayout.DesignWidth - 2f * ThemeSpacing.ScreenMarginX, GridBottom - GridTop));
        area.AddComponent<RectMask>();
        var surface = area.AddComponent<UIImage>();
        surface.Color = Color.Clear;
        // The width left beside three cells of 570 (1710 together) is split evenly over the two
        // gaps between them, so the outer columns reach the area's edges. Columns must stay above
        // 1, since the gap is divided by Columns - 1.
        var grid = area.AddComponent(new RecyclingListView
        {
            Axis = ScrollAxis.Vertical,
            CellSize = CellSize.Y,
            CellCrossSize = CellSize.X,
            CrossCount = Columns,
            Spacing = CellSpacing,
            CrossSpacing = (ThemeLayout.DesignWidth - 2f * ThemeSpacing.ScreenMarginX - Columns * CellSize.X) / (Columns - 1),
            PaddingStart = 0f,
            PaddingEnd = ThemeSpacing.L,
            BufferRows = 1,
            Movement = ScrollMovement.Elastic,
        });

        var empty = UIBuild.At("Empty", go.Transform, new RectF(0f, (GridTop + GridBottom) / 2f - 60f, ThemeLayout.DesignWidth, 120f));
        var emptyText = UIBuild.Text("Text", empty.Transform, EmptyText, new Vector2(ThemeLayout.DesignWidth, 120f), fontSize: ThemeType.BodyLarge);
        emptyText.RectTransform.Stretch();
        emptyText.Color = ThemeColors.TextSecondary;
        // Hidden until Render meets an empty list, so the text does not claim there is nothing for
        // sale while the songs are still loading.
        empty.SetActive(false);

        // The tab passed in must carry an AnimationTab; without one Tab would be null and the
        // first PlayTabAnimation would fail.
        var view = go.AddComponent(new CoinShopView
        {
            CoinText = coinText,
            CoinIcon = coinIcon,
            Grid = grid,
            EmptyState = empty,
            Tab = tab.GameObject.GetComponent<AnimationTab>()!,
        });
        // Comes after the view exists, because each cell keeps it as its owner. The second lambda
        // reads view._items when a cell is filled, not now, so this one Initialize serves every
        // later Render.
        grid.Initialize(p => CoinShopMusicCell.Create(p, view), (cell, index) => cell.UpdateContent(view._items[index], index));
        return view;
    }

    /// <summary>The coin and lock pictures of the cells (none until loaded: the cells then draw without them).</summary>
    public void ApplyArt(Sprite? coin, Sprite? lockIcon)
    {
        // The presenter calls this after the first Render, so cells may already be filled without
        // pictures; the Refresh at the end makes them take the new ones.
        _coinSprite = coin;
        _lockSprite = lockIcon;
        CoinIcon.Sprite = coin;
        // White leaves the picture in its own colours; without a picture the image keeps the
        // highlight colour.
        CoinIcon.Color = coin is null ? ThemeColors.Highlight : Color.White;
        Grid.Refresh();
    }

    internal Sprite? CoinSprite => _coinSprite;

    internal Sprite? LockSprite => _lockSprite;

    public void Render(CoinShopViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Set before SetItemCount, because filling a cell indexes _items: with the old array still
        // in place, going from 0 to 5 songs could read past its end.
        _items = viewModel.ItemDatas;
        CoinText.Text = viewModel.PossessionCoin.ToString(CultureInfo.InvariantCulture);
        EmptyState.SetActive(_items.Length == 0);
        Grid.SetItemCount(_items.Length);
        // A purchase or an opened dialog changes marks and order but not the number of songs, so
        // the count alone would not show that the cells are out of date.
        Grid.Refresh();
    }

    /// <summary>The tab drawn as the selected one (its animation plays).</summary>
    public void PlayTabAnimation() => Tab.Render(interactable: false);

    /// <summary>The tab drawn as not selected (its animation stopped).</summary>
    public void StopTabAnimation() => Tab.Render(interactable: true);

    internal void Click(int index) => _cellClickSubject.OnNext(index);

    protected override void OnDestroy() => _cellClickSubject.Dispose();
}

/// <summary>One coin song of the grid: jacket, title, composer and price; "解禁済み" once unlocked, "NEW" until first opened.</summary>
public sealed class CoinShopMusicCell : Component
{
    private CoinShopView _owner = null!;
    /// <summary>
    /// Stays -1 until the first UpdateContent, and OnClick ignores taps until then. Later it
    /// changes whenever the grid reuses the cell for another item.
    /// </summary>
    private int _index = -1;

    public UIButton Button { get; private set; } = null!;
    public JacketImage JacketImage { get; private set; } = null!;
    public ScrollableText TitleText { get; private set; } = null!;
    public UIText ComposerText { get; private set; } = null!;
    public UIText RequiredCoinText { get; private set; } = null!;
    public UIImage CoinImage { get; private set; } = null!;
    public GameObject PriceObject { get; private set; } = null!;
    public GameObject ReleasedImage { get; private set; } = null!;
    public GameObject[] NewObjects { get; private set; } = [];
    public UIImage LockImage { get; private set; } = null!;

    /// <summary>The item the cell shows now.</summary>
    public int Index => _index;

    public static CoinShopMusicCell Create(RectTransform parent, CoinShopView owner)
    {
        var size = CoinShopView.CellSize;
        var go = new GameObject("CoinShopMusicCell", parent, rect: true);
        go.RectTransform.SizeDelta = size;
        var plate = go.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        plate.OutlineWidth = ThemeSpacing.StrokeHairline;
        plate.OutlineColor = ThemeColors.Stroke;
        var button = go.AddComponent<UIButton>();

        var jacketObject = UIBuild.At("Jacket", go.Transform, new RectF(20f, 20f, 180f, 180f));
        var jacketImage = jacketObject.AddComponent<UIImage>();
        jacketImage.CornerRadius = ThemeSpacing.RadiusSmall;
        var jacket = jacketObject.AddComponent(new JacketImage { Image = jacketImage });
        // The lock sits on a dark badge in the jacket's top-right corner, clear of the jacket's lettering.
        var lockBadge = UIBuild.At("Lock", jacketObject.Transform, new RectF(128f, 8f, 44f, 44f));
        var badge = lockBadge.AddComponent<UIImage>();
        badge.Color = ThemeColors.SurfaceSunken;
        badge.CornerRadius = ThemeSpacing.RadiusPill;
        // 8 + 28 + 8 fills the badge's 44. UpdateContent finds the badge as this icon's parent, so
        // putting the icon under another object would change what gets hidden.
        var lockImage = UIBuild.At("Icon", lockBadge.Transform, new RectF(8f, 8f, 28f, 28f)).AddComponent<UIImage>();
        lockImage.Color = ThemeColors.TextPrimary;

        // The jacket ends at 20 + 180 = 200, and a gap of 24 follows. That leaves 570 - 224 - 24 =
        // 322 for the text, again with 24 free at the right.
        var textLeft = 224f;
        var textWidth = size.X - textLeft - 24f;
        var titleArea = UIBuild.At("Title", go.Transform, new RectF(textLeft, 28f, textWidth, 48f));
        titleArea.AddComponent<RectMask>();
        var titleObject = new GameObject("Text", titleArea.Transform, rect: true);
        // Anchored to the left edge over the full height, so a SizeDelta height of 0 means the
        // area's own 48, while the width is the plain 322. The mask on the parent cuts off a title
        // that runs beyond it.
        titleObject.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero);
        titleObject.RectTransform.SizeDelta = new Vector2(textWidth, 0f);
        var titleText = titleObject.AddComponent<NimbrelText>();
        titleText.FontSize = ThemeType.BodyLarge;
        titleText.Color = ThemeColors.TextPrimary;
        titleText.VerticalAlignment = VerticalAlignment.Middle;
        var title = titleArea.AddComponent(new ScrollableText { Text = titleText, VisibleArea = titleArea.RectTransform });
        var composer = UIBuild.Text("Composer", go.Transform, string.Empty, new Vector2(textWidth, 36f), fontSize: ThemeType.Label, alignment: TextAlignment.Left);
        composer.RectTransform.Place(Vector2.Zero, new Vector2(textLeft, 84f), new Vector2(textWidth, 36f));
        composer.Color = ThemeColors.TextSecondary;
        composer.Overflow = TextOverflow.Ellipsis;

        var price = UIBuild.At("Price", go.Transform, new RectF(textLeft, 140f, textWidth, 56f));
        var coin = UIBuild.At("Coin", price.Transform, new RectF(0f, 4f, 48f, 48f)).AddComponent<UIImage>();
        coin.Color = ThemeColors.Highlight;
        var required = UIBuild.Text("RequiredCoin", price.Transform, string.Empty, new Vector2(textWidth - 60f, 56f), fontSize: ThemeType.Subtitle - 4f, alignment: TextAlignment.Left);
        required.RectTransform.Place(Vector2.Zero, new Vector2(60f, 0f), new Vector2(textWidth - 60f, 56f));
        required.Color = ThemeColors.Highlight;

        // Takes the price's place in the column; UpdateContent shows one of the two, depending on
        // whether the song is locked.
        var released = UIBuild.At("Released", go.Transform, new RectF(textLeft, 144f, 180f, 48f));
        var releasedPlate = released.AddComponent<UIImage>();
        releasedPlate.Color = ThemeColors.Positive with { A = 0.18f };
        releasedPlate.CornerRadius = ThemeSpacing.RadiusPill;
        releasedPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
        releasedPlate.OutlineColor = ThemeColors.Positive;
        var releasedText = UIBuild.Text("Text", released.Transform, "解禁済み", new Vector2(180f, 48f), fontSize: ThemeType.Label);
        releasedText.RectTransform.Stretch();
        releasedText.Color = ThemeColors.Positive;

        var newChip = UIBuild.At("New", go.Transform, new RectF(size.X - 24f - 96f, 144f, 96f, 44f));
        var newPlate = newChip.AddComponent<UIImage>();
        newPlate.Color = ThemeColors.Highlight;
        newPlate.CornerRadius = ThemeSpacing.RadiusPill;
        var newText = UIBuild.Text("Text", newChip.Transform, "NEW", new Vector2(96f, 44f), fontSize: ThemeType.Label);
        newText.RectTransform.Stretch();
        newText.Color = ThemeColors.TextOnAccent;

        var cell = go.AddComponent(new CoinShopMusicCell
        {
            _owner = owner,
            Button = button,
            JacketImage = jacket,
            TitleText = title,
            ComposerText = composer,
            RequiredCoinText = required,
            CoinImage = coin,
            PriceObject = price,
            ReleasedImage = released,
            NewObjects = [newChip],
            LockImage = lockImage,
        });
        // Subscribed once per cell, not per item: OnClick reads _index at the moment of the tap,
        // so a reused cell reports the song it shows now.
        button.OnClick.Subscribe(_ => cell.OnClick()).AddTo(cell);
        return cell;
    }

    public void UpdateContent(CoinShopMusicViewModel item, int index)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The grid reuses cells, so whatever depends on the song has to be set on each call, on as
        // well as off; a mark that was only ever switched on would stay for the next song.
        _index = index;
        var song = item.MusicMasterViewModel;
        var master = song.MusicMaster;
        TitleText.Text.Text = master.RichTitle;
        ComposerText.Text = master.RichArtist;
        RequiredCoinText.Text = master.NeedCoin.ToString(CultureInfo.InvariantCulture);
        // The cell only borrows the jacket. ShopPresenter keeps it among its disposables, so it
        // must not be disposed here.
        JacketImage.Render(song.Jacket, false);
        ReleasedImage.SetActive(!song.IsLocked);
        PriceObject.SetActive(song.IsLocked);
        foreach (var o in NewObjects)
        {
            // ShowsNewMark also looks at the lock: an unlocked song with IsNew true shows no mark,
            // so "NEW" does not appear beside the released label.
            o.SetActive(item.ShowsNewMark);
        }

        CoinImage.Sprite = _owner.CoinSprite;
        CoinImage.Color = _owner.CoinSprite is null ? ThemeColors.Highlight : Color.White;
        LockImage.Sprite = _owner.LockSprite;
        // Switches the badge, the icon's parent, so the dark circle goes together with the icon. A
        // locked song has no badge either while the lock picture is missing.
        LockImage.Transform.Parent!.GameObject.SetActive(song.IsLocked && _owner.LockSprite is not null);
    }

    private void OnClick()
    {
        if (_index >= 0)
        {
            _owner.Click(_index);
        }
    }
}
