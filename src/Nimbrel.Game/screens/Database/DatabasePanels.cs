/*
 * Draws the five tabs of the collection: icons, backgrounds, titles, songs and packs. Each tab
 * view turns an array of view models into cells on a DatabaseGrid and passes clicks on as the
 * clicked view model through OnSelect. The views do not choose anything themselves: cells of the
 * first three tabs follow their view model's IsSelected, which has to be set from outside, and the
 * info panel beside them is filled by a separate RenderInfo call. Title cells also redraw when
 * their view model reports an upgrade, and song cells load their large jacket according to the
 * scroll position.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Database;

/// <summary>Where the panels of the collection sit under its tab bar.</summary>
public static class DatabaseLayout
{
    public const float TabTop = 140f;
    public const float TabWidth = 250f;
    /// <summary>
    /// With PanelBottom this gives the panels a height of 1044 - 250 = 794, from which the info
    /// panels measure their lower parts upwards.
    /// </summary>
    public const float PanelTop = 250f;
    public const float PanelBottom = 1044f;
    public const float InfoWidth = 600f;
    public const float Gap = 32f;

    /// <summary>
    /// The design width less both margins, the info panel and the gap, so its right edge stops 32
    /// short of Info's left edge.
    /// </summary>
    public static RectF GridWithInfo => new(ThemeSpacing.ScreenMarginX, PanelTop, ThemeLayout.DesignWidth - 2 * ThemeSpacing.ScreenMarginX - InfoWidth - Gap, PanelBottom - PanelTop);

    /// <summary>
    /// Placed from the right margin inwards, 600 wide and 794 high. The fixed offsets inside the
    /// three info panels depend on this size.
    /// </summary>
    public static RectF Info => new(ThemeLayout.DesignWidth - ThemeSpacing.ScreenMarginX - InfoWidth, PanelTop, InfoWidth, PanelBottom - PanelTop);

    /// <summary>
    /// For the tabs without an info panel: the songs and the packs use the width between both
    /// margins.
    /// </summary>
    public static RectF WholeGrid => new(ThemeSpacing.ScreenMarginX, PanelTop, ThemeLayout.DesignWidth - 2 * ThemeSpacing.ScreenMarginX, PanelBottom - PanelTop);

    /// <summary>
    /// A root that fills its parent, so the rectangles above can be used unchanged as positions
    /// inside it.
    /// </summary>
    internal static GameObject Panel(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }

    internal static UIImage Glass(string name, Transform parent, RectF rect) =>
        ScreenParts.Plate(name, parent, rect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
}

// ---- Icons ----

/// <summary>An icon cell: the picture and, while chosen, the selection frame.</summary>
public sealed class DatabaseIconCell : Component
{
    public static readonly Vector2 Size = new(164f, 164f);
    /// <summary>
    /// Holds what the current Render subscribed to. It is replaced at each Render, because a
    /// disposed CompositeDisposable disposes whatever is added to it later.
    /// </summary>
    private CompositeDisposable _renderDisposables = new();

    public UIImage Image { get; private set; } = null!;
    public UIButton Button { get; private set; } = null!;
    public GameObject SelectedImage { get; private set; } = null!;
    public DatabaseIconViewModel? ViewModel { get; private set; }

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>
    /// Binds the cell to a view model and may be called again with another one; the link to the
    /// former is cut first.
    /// </summary>
    public void Render(DatabaseIconViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Without this the former view model's IsSelected would go on switching this cell's frame.
        _renderDisposables.Dispose();
        _renderDisposables = new CompositeDisposable();
        ViewModel = viewModel;
        Image.Sprite = viewModel.Sprite;
        // White leaves the picture's own colours as they are; without a picture the image becomes
        // a plain sunken tile that can still be clicked.
        Image.Color = viewModel.Sprite is null ? ThemeColors.SurfaceSunken : Color.White;
        // A ReactiveProperty sends its current value on subscribing, so the frame is right at
        // once, including for an item that was chosen before the cell existed.
        viewModel.IsSelected.Subscribe(on => SelectedImage.SetActive(on)).AddTo(_renderDisposables);
    }

    public static DatabaseIconCell Create(Transform parent)
    {
        var go = new GameObject("IconCell", parent, rect: true);
        go.RectTransform.SizeDelta = Size;
        var image = go.AddComponent<UIImage>();
        image.CornerRadius = ThemeSpacing.RadiusMedium;
        image.PreserveAspect = true;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var selected = SelectionMark.Create(go.Transform, Size, ThemeSpacing.RadiusMedium);
        return go.AddComponent(new DatabaseIconCell { Image = image, Button = button, SelectedImage = selected });
    }

    /// <summary>
    /// The view model can outlive the cell, so the subscription has to be dropped here or it would
    /// reach a destroyed frame.
    /// </summary>
    protected override void OnDestroy() => _renderDisposables.Dispose();
}

/// <summary>The chosen icon: its name, description, stars (all lit) and the set button.</summary>
public sealed class DatabaseIconInfoView : Component
{
    public ScrollableText NameText { get; private set; } = null!;
    public UIText DescriptionText { get; private set; } = null!;
    public RarityIconGroup RarityIconGroup { get; private set; } = null!;
    public UIImage Preview { get; private set; } = null!;
    public UIButton SetButton { get; private set; } = null!;

    public Observable<Unit> OnSet => SetButton.OnClick;

    /// <summary>
    /// Shows a snapshot of the view model and subscribes to nothing, so a later choice needs
    /// another call.
    /// </summary>
    public void Render(DatabaseIconViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        NameText.SetText(viewModel.Master.Name);
        DescriptionText.Text = viewModel.Master.Description;
        // The same number goes in as lit stars and as total, which is why none is dark. The title
        // panel passes two different numbers.
        RarityIconGroup.Render(viewModel.Master.Rarity, viewModel.Master.Rarity);
        Preview.Sprite = viewModel.Sprite;
        Preview.Color = viewModel.Sprite is null ? ThemeColors.SurfaceSunken : Color.White;
        // Create leaves the panel switched off; the first Render reveals it, so no empty panel
        // shows before an icon is chosen.
        GameObject.SetActive(true);
    }

    public static DatabaseIconInfoView Create(Transform parent)
    {
        var rect = DatabaseLayout.Info;
        var go = DatabaseLayout.Glass("IconInfo", parent, rect).GameObject;
        // Centred: (600 - 240) / 2 = 180 from either side. It ends at y 280, above the stars at
        // 300.
        var preview = UIBuild.At("Preview", go.Transform, new RectF((rect.Width - 240f) / 2f, 40f, 240f, 240f)).AddComponent<UIImage>();
        preview.CornerRadius = ThemeSpacing.RadiusMedium;
        preview.PreserveAspect = true;
        var stars = RarityIconGroup.Create("Rarity", go.Transform, new RectF(40f, 300f, 5 * 40f, 44f), 40f);
        var name = Marquee.Create("Name", go.Transform, new RectF(40f, 352f, rect.Width - 80f, 60f), ThemeType.Subtitle);
        var description = ScreenParts.Label("Description", go.Transform, string.Empty, new RectF(40f, 424f, rect.Width - 80f, 160f), ThemeType.Body, ThemeColors.TextSecondary);
        description.WordWrap = true;
        description.VerticalAlignment = VerticalAlignment.Top;
        // Measured from the bottom edge: 794 - 128 = 666, below the description, which ends at
        // 584.
        var set = ScreenParts.Button("Set", go.Transform, new RectF(40f, rect.Height - 128f, rect.Width - 80f, ThemeSpacing.ButtonHeight), DatabaseView.SetCaption, primary: true);
        var view = go.AddComponent(new DatabaseIconInfoView { NameText = name, DescriptionText = description, RarityIconGroup = stars, Preview = preview, SetButton = set });
        go.SetActive(false);
        return view;
    }
}

/// <summary>The icon tab: the released icons and the chosen one's info.</summary>
public sealed class DatabaseIconView : Component
{
    private readonly Subject<DatabaseIconViewModel> _selectSubject = new();

    public DatabaseGrid Grid { get; private set; } = null!;
    public DatabaseIconInfoView InfoView { get; private set; } = null!;
    public List<DatabaseIconCell> Cells { get; } = new();

    public Observable<DatabaseIconViewModel> OnSelect => _selectSubject;
    public Observable<Unit> OnSet => InfoView.OnSet;

    /// <summary>
    /// Makes one cell for each view model, in array order. The chosen one's info is not touched;
    /// that takes RenderInfo.
    /// </summary>
    public void Render(DatabaseIconViewModel[] viewModels)
    {
        ArgumentNullException.ThrowIfNull(viewModels);
        Grid.SetCount(viewModels.Length);
        for (var i = 0; i < viewModels.Length; i++)
        {
            // A local of the loop body, so each click handler below keeps its own view model.
            var viewModel = viewModels[i];
            var cell = DatabaseIconCell.Create(Grid.Content);
            // The grid works out the place from the index, so the order of the array is the order
            // on the screen.
            cell.RectTransform.Place(Vector2.Zero, Grid.PositionOf(i), DatabaseIconCell.Size);
            cell.Render(viewModel);
            // Passes the view model on and leaves the frame alone; that changes when IsSelected
            // does. The subscription lives as long as this view.
            cell.OnClick.Subscribe(_ => _selectSubject.OnNext(viewModel)).AddTo(this);
            Cells.Add(cell);
        }
    }

    public void RenderInfo(DatabaseIconViewModel viewModel) => InfoView.Render(viewModel);

    public static DatabaseIconView Create(Transform parent)
    {
        var go = DatabaseLayout.Panel("IconPanel", parent);
        var grid = DatabaseGrid.Create(go.Transform, DatabaseLayout.GridWithInfo, DatabaseIconCell.Size, 24f);
        return go.AddComponent(new DatabaseIconView { Grid = grid, InfoView = DatabaseIconInfoView.Create(go.Transform) });
    }

    protected override void OnDestroy() => _selectSubject.Dispose();
}

// ---- Backgrounds ----

/// <summary>A background cell: the picture and, while chosen, the selection frame.</summary>
public sealed class DatabaseBackgroundCell : Component
{
    /// <summary>
    /// A 16:9 picture: 352 * 9 / 16 = 198.
    /// </summary>
    public static readonly Vector2 Size = new(352f, 198f);
    private CompositeDisposable _renderDisposables = new();

    public UIImage RawImage { get; private set; } = null!;
    public UIButton Button { get; private set; } = null!;
    public GameObject SelectedImage { get; private set; } = null!;

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>
    /// Works as the icon cell does, with a texture in place of a sprite: the old subscription goes
    /// first, then the new view model is drawn and followed.
    /// </summary>
    public void Render(DatabaseBackgroundViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _renderDisposables.Dispose();
        _renderDisposables = new CompositeDisposable();
        RawImage.Texture = viewModel.Texture;
        RawImage.Color = viewModel.Texture is null ? ThemeColors.SurfaceSunken : Color.White;
        viewModel.IsSelected.Subscribe(on => SelectedImage.SetActive(on)).AddTo(_renderDisposables);
    }

    public static DatabaseBackgroundCell Create(Transform parent)
    {
        var go = new GameObject("BackgroundCell", parent, rect: true);
        go.RectTransform.SizeDelta = Size;
        var image = go.AddComponent<UIImage>();
        image.CornerRadius = ThemeSpacing.RadiusSmall;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var selected = SelectionMark.Create(go.Transform, Size, ThemeSpacing.RadiusSmall);
        return go.AddComponent(new DatabaseBackgroundCell { RawImage = image, Button = button, SelectedImage = selected });
    }

    protected override void OnDestroy() => _renderDisposables.Dispose();
}

/// <summary>The chosen background: a preview, its name and description and the set button.</summary>
public sealed class DatabaseBackgroundInfoView : Component
{
    public ScrollableText NameText { get; private set; } = null!;
    public UIText DescriptionText { get; private set; } = null!;
    public UIImage Preview { get; private set; } = null!;
    public UIButton SetButton { get; private set; } = null!;

    public Observable<Unit> OnSet => SetButton.OnClick;

    /// <summary>
    /// Fills the panel and switches it on, as Create left it hidden. Name and Description are read
    /// through the view model from its master row.
    /// </summary>
    public void Render(DatabaseBackgroundViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        NameText.SetText(viewModel.Name);
        DescriptionText.Text = viewModel.Description;
        Preview.Texture = viewModel.Texture;
        Preview.Color = viewModel.Texture is null ? ThemeColors.SurfaceSunken : Color.White;
        GameObject.SetActive(true);
    }

    public static DatabaseBackgroundInfoView Create(Transform parent)
    {
        var rect = DatabaseLayout.Info;
        var go = DatabaseLayout.Glass("BackgroundInfo", parent, rect).GameObject;
        // Keeps 16:9 at the panel's inner width: 520 wide and 292.5 high. It ends at 332.5, just
        // above the name at 352.
        var preview = UIBuild.At("Preview", go.Transform, new RectF(40f, 40f, rect.Width - 80f, (rect.Width - 80f) * 9f / 16f)).AddComponent<UIImage>();
        preview.CornerRadius = ThemeSpacing.RadiusSmall;
        var name = Marquee.Create("Name", go.Transform, new RectF(40f, 352f, rect.Width - 80f, 60f), ThemeType.Subtitle);
        var description = ScreenParts.Label("Description", go.Transform, string.Empty, new RectF(40f, 424f, rect.Width - 80f, 160f), ThemeType.Body, ThemeColors.TextSecondary);
        description.WordWrap = true;
        description.VerticalAlignment = VerticalAlignment.Top;
        var set = ScreenParts.Button("Set", go.Transform, new RectF(40f, rect.Height - 128f, rect.Width - 80f, ThemeSpacing.ButtonHeight), DatabaseView.SetCaption, primary: true);
        var view = go.AddComponent(new DatabaseBackgroundInfoView { NameText = name, DescriptionText = description, Preview = preview, SetButton = set });
        go.SetActive(false);
        return view;
    }
}

/// <summary>The background tab: the released backgrounds and the chosen one's info.</summary>
public sealed class DatabaseBackgroundView : Component
{
    private readonly Subject<DatabaseBackgroundViewModel> _selectSubject = new();

    public DatabaseGrid Grid { get; private set; } = null!;
    public DatabaseBackgroundInfoView InfoView { get; private set; } = null!;
    public List<DatabaseBackgroundCell> Cells { get; } = new();

    public Observable<DatabaseBackgroundViewModel> OnSelect => _selectSubject;
    public Observable<Unit> OnSet => InfoView.OnSet;

    /// <summary>
    /// Builds the cells in array order and wires each click to its own view model. As in the icon
    /// tab, the frame and the info panel are left to the caller.
    /// </summary>
    public void Render(DatabaseBackgroundViewModel[] viewModels)
    {
        ArgumentNullException.ThrowIfNull(viewModels);
        Grid.SetCount(viewModels.Length);
        for (var i = 0; i < viewModels.Length; i++)
        {
            var viewModel = viewModels[i];
            var cell = DatabaseBackgroundCell.Create(Grid.Content);
            cell.RectTransform.Place(Vector2.Zero, Grid.PositionOf(i), DatabaseBackgroundCell.Size);
            cell.Render(viewModel);
            cell.OnClick.Subscribe(_ => _selectSubject.OnNext(viewModel)).AddTo(this);
            Cells.Add(cell);
        }
    }

    public void RenderInfo(DatabaseBackgroundViewModel viewModel) => InfoView.Render(viewModel);

    public static DatabaseBackgroundView Create(Transform parent)
    {
        var go = DatabaseLayout.Panel("BackgroundPanel", parent);
        var grid = DatabaseGrid.Create(go.Transform, DatabaseLayout.GridWithInfo, DatabaseBackgroundCell.Size, 24f);
        return go.AddComponent(new DatabaseBackgroundView { Grid = grid, InfoView = DatabaseBackgroundInfoView.Create(go.Transform) });
    }

    protected override void OnDestroy() => _selectSubject.Dispose();
}

// ---- Titles ----

/// <summary>A title cell: the name on its rarity plate, a badge while it can be upgraded, and the selection frame.</summary>
public sealed class DatabaseAchievementCell : Component
{
    public static readonly Vector2 Size = new(540f, 88f);
    /// <summary>
    /// Holds two subscriptions for each Render, selection and upgrade, and both have to end
    /// together when the cell is bound anew or destroyed.
    /// </summary>
    private CompositeDisposable _disposables = new();

    public UIButton Button { get; private set; } = null!;
    public ScrollableText NameText { get; private set; } = null!;
    public AchievementBackground Background { get; private set; } = null!;
    public GameObject SelectedImage { get; private set; } = null!;
    public GameObject CanUpgradeBadge { get; private set; } = null!;

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>
    /// Draws the title once directly, because Upgraded, unlike IsSelected, sends nothing on
    /// subscribing.
    /// </summary>
    public void Render(DatabaseAchievementViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _disposables.Dispose();
        _disposables = new CompositeDisposable();
        RenderEntity(viewModel);
        viewModel.IsSelected.Subscribe(on => SelectedImage.SetActive(on)).AddTo(_disposables);
        // The view model swaps its Entity before it fires, so drawing from the same view model
        // again picks up the new name, badge and rarity.
        viewModel.Upgraded.Subscribe(_ => RenderEntity(viewModel)).AddTo(_disposables);
    }

    /// <summary>
    /// Covers the parts an upgrade can change. It reads Entity afresh at each call, so the entity
    /// should not be held in a field of the cell.
    /// </summary>
    private void RenderEntity(DatabaseAchievementViewModel viewModel)
    {
        NameText.SetText(viewModel.Name);
        CanUpgradeBadge.SetActive(viewModel.Entity.CanUpgrade);
        Background.Render(viewModel.Entity.CurrentRarity);
    }

    /// <summary>
    /// The plates may still be an array of nulls here; DatabaseAchievementView.ApplyArt later
    /// replaces the array and redraws the cell.
    /// </summary>
    public static DatabaseAchievementCell Create(Transform parent, Sprite?[] plates)
    {
        var go = new GameObject("AchievementCell", parent, rect: true);
        go.RectTransform.SizeDelta = Size;
        var plate = go.AddComponent<UIImage>();
        plate.CornerRadius = ThemeSpacing.RadiusSmall;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        // Draws on the same image that the button targets, so plate and click area are one object.
        var background = go.AddComponent(new AchievementBackground { Image = plate, Sprites = plates });
        var name = Marquee.Create("Name", go.Transform, new RectF(24f, 0f, Size.X - 48f, Size.Y), ThemeType.Body, centering: true);
        // Sticks out on purpose: x 488 to 548 is 8 past the cell's right edge, and it starts 10
        // above the top. The tab's Render shifts the cells down to make room.
        var badge = ScreenParts.Plate("CanUpgrade", go.Transform, new RectF(Size.X - 52f, -10f, 60f, 32f), ThemeColors.Highlight, ThemeSpacing.RadiusPill);
        ScreenParts.Label("Text", badge.Transform, "UP", new RectF(0f, 0f, 60f, 32f), ThemeType.Caption, ThemeColors.TextOnAccent, TextAlignment.Center);
        var selected = SelectionMark.Create(go.Transform, Size, ThemeSpacing.RadiusSmall);
        return go.AddComponent(new DatabaseAchievementCell
        {
            Button = button, NameText = name, Background = background, SelectedImage = selected, CanUpgradeBadge = badge.GameObject,
        });
    }

    protected override void OnDestroy() => _disposables.Dispose();
}

/// <summary>
/// The chosen title: its name on its plate, its stars, one row per condition, the coins the next rarity costs, and
/// the upgrade and set buttons.
/// </summary>
public sealed class DatabaseAchievementInfoView : Component
{
    /// <summary>
    /// Top of the condition rows, below the stars, which end at 152 + 52 = 204.
    /// </summary>
    public const float ConditionTop = 236f;

    public ScrollableText NameText { get; private set; } = null!;
    public AchievementBackground Plate { get; private set; } = null!;
    public RarityIconGroup RarityIconGroup { get; private set; } = null!;
    public RectTransform ConditionParent { get; private set; } = null!;
    public UIButton UpgradeButton { get; private set; } = null!;
    public UIButton SetButton { get; private set; } = null!;
    public UIText NeedCoinText { get; private set; } = null!;
    public UIImage CoinIcon { get; private set; } = null!;
    /// <summary>
    /// The condition rows now shown. Render destroys and rebuilds them, so a reference to a row
    /// does not outlast the next call.
    /// </summary>
    public List<DatabaseAchievementConditionView> GameObjects { get; } = new();

    public Observable<Unit> OnSet => SetButton.OnClick;
    public Observable<Unit> OnUpgrade => UpgradeButton.OnClick;

    /// <summary>Coins the title's next rarity costs (none past the ladder).</summary>
    public static int NeedCoinOf(int currentRarity)
    {
        // The table is indexed by the rarity to be reached, not the present one: a title at rarity
        // 0 reads entry 1.
        var next = currentRarity + 1;
        var table = AchievementSpecification.NeedCoin;
        // Past the last entry the cost is 0, so the highest rarity shows "0" and the upgrade
        // button then depends on CanUpgrade alone.
        return next >= 0 && next < table.Length ? table[next] : 0;
    }

    /// <summary>
    /// Draws the title together with the player's coins at this moment. The panel follows neither
    /// the coins nor Upgraded, so it has to be rendered again after an upgrade or a change of
    /// coins.
    /// </summary>
    public void Render(DatabaseAchievementViewModel viewModel, int hasCoin)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // A title can have another number of conditions than the one before, so the old rows are
        // removed and not reused.
        foreach (var row in GameObjects)
        {
            GameObject.Destroy(row.GameObject);
        }

        GameObjects.Clear();
        var entity = viewModel.Entity;
        NameText.SetText(viewModel.Name);
        Plate.Render(entity.CurrentRarity);
        // The first number is the present rarity, the second the sum of what all conditions give.
        // Conditions worth 1, 1 and 2 make a total of 4, with 2 lit at rarity 2.
        RarityIconGroup.Render(entity.CurrentRarity, entity.RarityEntities.Sum(static e => (int)e.Master.Rarity));
        var width = ConditionParent.Size.X;
        for (var i = 0; i < entity.RarityEntities.Length; i++)
        {
            var row = DatabaseAchievementConditionView.Create(ConditionParent, width);
            // Stacks the rows downwards at a fixed height, keeping the size the row got in its own
            // Create.
            row.RectTransform.Place(Vector2.Zero, new Vector2(0f, i * DatabaseAchievementConditionView.Height), row.RectTransform.SizeDelta);
            row.Render(entity.RarityEntities[i]);
            GameObjects.Add(row);
        }

        var needCoin = NeedCoinOf(entity.CurrentRarity);
        NeedCoinText.Text = needCoin.ToString(CultureInfo.InvariantCulture);
        // At rarity 0 the title has not been earned yet, so it can be looked at but not set.
        SetButton.Interactable = entity.CurrentRarity > 0;
        // Needs both enough coins and a condition that is ready. Having exactly the cost is
        // enough.
        UpgradeButton.Interactable = hasCoin >= needCoin && entity.CanUpgrade;
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Lays out the upper part from the top and the cost and buttons from the bottom; the condition
    /// area takes what is left between them.
    /// </summary>
    public static DatabaseAchievementInfoView Create(Transform parent, Sprite?[] plates)
    {
        var rect = DatabaseLayout.Info;
        var go = DatabaseLayout.Glass("AchievementInfo", parent, rect).GameObject;
        var plateObject = UIBuild.At("Plate", go.Transform, new RectF(32f, 40f, rect.Width - 64f, 96f));
        var plateImage = plateObject.AddComponent<UIImage>();
        plateImage.CornerRadius = ThemeSpacing.RadiusSmall;
        var plate = plateObject.AddComponent(new AchievementBackground { Image = plateImage, Sprites = plates });
        // The plate is 600 - 64 = 536 wide, so a name width of 488 from x 24 leaves 24 free on
        // both sides.
        var name = Marquee.Create("Name", plateObject.Transform, new RectF(24f, 0f, rect.Width - 112f, 96f), ThemeType.BodyLarge, centering: true);
        var stars = RarityIconGroup.Create("Rarity", go.Transform, new RectF(32f, 152f, RarityIconGroup.Capacity * 44f, 52f), 44f);
        // Height 794 - 236 - 236 = 322, so the area ends at y 558, 12 above the cost line at 570.
        // More rows than fit would run into that line, as nothing here clips them.
        var conditions = UIBuild.At("Conditions", go.Transform, new RectF(32f, ConditionTop, rect.Width - 64f, rect.Height - ConditionTop - 236f));

        var costTop = rect.Height - 224f;
        ScreenParts.Label("NeedCoinCaption", go.Transform, DatabaseView.NeedCoinCaption, new RectF(32f, costTop, 260f, 64f), ThemeType.Body, ThemeColors.TextSecondary);
        var coin = UIBuild.At("Coin", go.Transform, new RectF(rect.Width - 232f, costTop + 10f, 44f, 44f)).AddComponent<UIImage>();
        // A round disc in the highlight colour stands for the coin until ApplyArt brings its
        // picture.
        coin.Color = ThemeColors.Highlight;
        coin.CornerRadius = ThemeSpacing.RadiusPill;
        var needCoin = ScreenParts.Label("NeedCoin", go.Transform, "0", new RectF(rect.Width - 180f, costTop, 148f, 64f), ThemeType.Subtitle, ThemeColors.Highlight, TextAlignment.Right);

        // Two equal buttons with 24 between them: (600 - 64 - 24) / 2 = 256. The second starts at
        // 312 and ends at 568, 32 from the edge.
        var buttonWidth = (rect.Width - 64f - 24f) / 2f;
        var upgrade = ScreenParts.Button("Upgrade", go.Transform, new RectF(32f, rect.Height - 128f, buttonWidth, ThemeSpacing.ButtonHeight), DatabaseView.UpgradeCaption, primary: false);
        var set = ScreenParts.Button("Set", go.Transform, new RectF(32f + buttonWidth + 24f, rect.Height - 128f, buttonWidth, ThemeSpacing.ButtonHeight), DatabaseView.SetCaption, primary: true);
        var view = go.AddComponent(new DatabaseAchievementInfoView
        {
            NameText = name, Plate = plate, RarityIconGroup = stars, ConditionParent = conditions.RectTransform, UpgradeButton = upgrade, SetButton = set,
            NeedCoinText = needCoin, CoinIcon = coin,
        });
        go.SetActive(false);
        return view;
    }
}

/// <summary>The title tab: the titles that can be shown and the chosen one's info.</summary>
public sealed class DatabaseAchievementView : Component
{
    private readonly Subject<DatabaseAchievementViewModel> _selectSubject = new();
    /// <summary>
    /// Six empty places until ApplyArt puts the loaded plates here. Cells take this array when they
    /// are created, so the art may arrive before or after Render.
    /// </summary>
    private Sprite?[] _plates = new Sprite?[6];

    public DatabaseGrid Grid { get; private set; } = null!;
    public DatabaseAchievementInfoView InfoView { get; private set; } = null!;
    public List<DatabaseAchievementCell> Cells { get; } = new();

    public Observable<DatabaseAchievementViewModel> OnSelect => _selectSubject;
    public Observable<Unit> OnSet => InfoView.OnSet;
    public Observable<Unit> OnUpgrade => InfoView.OnUpgrade;

    /// <summary>
    /// Lays out the view models exactly as given; it does not look at CanShow, so secret titles
    /// have to be filtered out before the call.
    /// </summary>
    public void Render(DatabaseAchievementViewModel[] viewModels)
    {
        ArgumentNullException.ThrowIfNull(viewModels);
        Grid.SetCount(viewModels.Length);
        for (var i = 0; i < viewModels.Length; i++)
        {
            var viewModel = viewModels[i];
            var cell = DatabaseAchievementCell.Create(Grid.Content, _plates);
            // The 10 downwards makes up for the badge's -10, so in the first row the badge starts
            // level with the top of its grid place and not above it.
            cell.RectTransform.Place(Vector2.Zero, Grid.PositionOf(i) + new Vector2(0f, 10f), DatabaseAchievementCell.Size);
            cell.Render(viewModel);
            cell.OnClick.Subscribe(_ => _selectSubject.OnNext(viewModel)).AddTo(this);
            Cells.Add(cell);
        }
    }

    public void RenderInfo(DatabaseAchievementViewModel viewModel, int hasCoin) => InfoView.Render(viewModel, hasCoin);

    /// <summary>The rarity plates (and the coin), once loaded: everything drawn so far is drawn again with them.</summary>
    public void ApplyArt(Sprite?[] plates, Sprite? coin)
    {
        ArgumentNullException.ThrowIfNull(plates);
        // Stored for cells made by a later Render; the loop below serves the ones that exist
        // already.
        _plates = plates;
        // Cells hold a reference to the old array, so replacing the field alone would leave them
        // without art.
        foreach (var cell in Cells)
        {
            cell.Background.Sprites = plates;
            // Drawn again with the rarity the background last showed, so no view model is needed
            // here.
            cell.Background.Render(cell.Background.ShownRarity);
        }

        // The info panel was created with an array of its own, so it has to be handed the new one
        // separately.
        InfoView.Plate.Sprites = plates;
        InfoView.Plate.Render(InfoView.Plate.ShownRarity);
        InfoView.CoinIcon.Sprite = coin;
        // The disc's colour would tint the coin picture, so it turns white once there is one and
        // stays highlighted when loading gave none.
        InfoView.CoinIcon.Color = coin is null ? ThemeColors.Highlight : Color.White;
    }

    public static DatabaseAchievementView Create(Transform parent)
    {
        var go = DatabaseLayout.Panel("AchievementPanel", parent);
        // The grid gets places of 540 x 96, 8 higher than the cell, as part of the room for the
        // shifted cell and its badge.
        var grid = DatabaseGrid.Create(go.Transform, DatabaseLayout.GridWithInfo, DatabaseAchievementCell.Size + new Vector2(0f, 8f), 24f);
        return go.AddComponent(new DatabaseAchievementView { Grid = grid, InfoView = DatabaseAchievementInfoView.Create(go.Transform, new Sprite?[6]) });
    }

    protected override void OnDestroy() => _selectSubject.Dispose();
}

// ---- Songs ----

/// <summary>A song cell: the small jacket, and the large one only while the cell is inside the scroll viewport.</summary>
public sealed class DatabaseMusicCell : Component
{
    public static readonly Vector2 Size = new(200f, 200f);

    public JacketImage Image { get; private set; } = null!;
    public UIButton Button { get; private set; } = null!;

    /// <summary>Whether the large jacket is shown (the cell is inside the viewport).</summary>
    public bool IsVisible { get; private set; }

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>
    /// Shows the small jacket alone. The large one waits for UpdateBounds, so filling a long list
    /// does not load a large picture for each song.
    /// </summary>
    public void Render(DatabaseMusicViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        Image.Render(viewModel.Sprite, false);
    }

    /// <summary>Inside the viewport (touching counts) the large jacket loads; outside it goes and the small one shows.</summary>
    public void UpdateBounds(RectF viewport)
    {
        // Both rectangles are screen rectangles, so they can be compared although the cell moves
        // with the scrolled content.
        var bounds = RectTransform.GetScreenRect();
        // Compares the vertical extent only, as the grid scrolls down. With a viewport from 250 to
        // 1044, a cell whose bottom is at 250 still counts and one at 249 does not.
        var visible = bounds.Bottom >= viewport.Y && bounds.Y <= viewport.Bottom;
        // Acts on a change alone: this runs at every scroll step, and without IsVisible a cell
        // staying in view would start its large jacket again each time.
        if (visible && !IsVisible)
        {
            Image.RenderLarge();
            IsVisible = true;
        }
        else if (!visible && IsVisible)
        {
            // Releases the large picture, so the number held at once follows what is in view and
            // not the length of the song list.
            Image.DisposeLarge();
            IsVisible = false;
        }
    }

    public static DatabaseMusicCell Create(Transform parent)
    {
        var go = new GameObject("MusicCell", parent, rect: true);
        go.RectTransform.SizeDelta = Size;
        var image = go.AddComponent<UIImage>();
        image.CornerRadius = ThemeSpacing.RadiusSmall;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = image;
        // Wraps the image that the button also targets, so swapping between small and large jacket
        // leaves the click area alone.
        var jacket = go.AddComponent(new JacketImage { Image = image });
        return go.AddComponent(new DatabaseMusicCell { Image = jacket, Button = button });
    }
}

/// <summary>The jacket tab: every released song's jacket; a tap opens the jacket viewer.</summary>
public sealed class DatabaseMusicView : Component
{
    private readonly Subject<DatabaseMusicViewModel> _selectSubject = new();

    public DatabaseGrid Grid { get; private set; } = null!;
    public List<DatabaseMusicCell> Cells { get; } = new();

    public Observable<DatabaseMusicViewModel> OnSelect => _selectSubject;

    /// <summary>
    /// Creates the cells with small jackets and does not check the viewport itself. Large ones
    /// appear at the next scroll change or when UpdateBounds is called.
    /// </summary>
    public void Render(DatabaseMusicViewModel[] viewModels)
    {
        ArgumentNullException.ThrowIfNull(viewModels);
        // Emptied first so that UpdateBounds walks the cells of this list alone.
        Cells.Clear();
        Grid.SetCount(viewModels.Length);
        for (var i = 0; i < viewModels.Length; i++)
        {
            var viewModel = viewModels[i];
            var cell = DatabaseMusicCell.Create(Grid.Content);
            cell.RectTransform.Place(Vector2.Zero, Grid.PositionOf(i), DatabaseMusicCell.Size);
            cell.Render(viewModel);
            cell.OnClick.Subscribe(_ => _selectSubject.OnNext(viewModel)).AddTo(this);
            Cells.Add(cell);
        }
    }

    /// <summary>Every cell checks itself against the viewport (run at every scroll change).</summary>
    public void UpdateBounds()
    {
        // Read once for the whole pass, since the viewport is the same for all cells.
        var viewport = Grid.ScrollRect.Viewport.GetScreenRect();
        foreach (var cell in Cells)
        {
            cell.UpdateBounds(viewport);
        }
    }

    public static DatabaseMusicView Create(Transform parent)
    {
        var go = DatabaseLayout.Panel("MusicPanel", parent);
        var grid = DatabaseGrid.Create(go.Transform, DatabaseLayout.WholeGrid, DatabaseMusicCell.Size, 24f);
        var view = go.AddComponent(new DatabaseMusicView { Grid = grid });
        // Subscribed after the component exists because the handler calls it, and tied to the view
        // so that scrolling stops reaching it once it is destroyed.
        grid.ScrollRect.OnValueChanged.Subscribe(_ => view.UpdateBounds()).AddTo(view);
        return view;
    }

    protected override void OnDestroy() => _selectSubject.Dispose();
}

// ---- Packs ----

/// <summary>A pack cell: the pack's merged artwork.</summary>
public sealed class DatabaseMusicPackCell : Component
{
    public static readonly Vector2 Size = new(420f, 420f);

    public MusicPackImage Image { get; private set; } = null!;
    public UIButton Button { get; private set; } = null!;

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>
    /// ThumbnailInfo is null for a pack that the artwork table lacks, and it is passed on as it is.
    /// </summary>
    public void Render(DatabaseMusicPackViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        Image.Render(viewModel.ThumbnailInfo);
    }

    public static DatabaseMusicPackCell Create(Transform parent)
    {
        var go = new GameObject("MusicPackCell", parent, rect: true);
        go.RectTransform.SizeDelta = Size;
        var plate = go.AddComponent<UIImage>();
        // The sunken plate lies behind the artwork as the cell's background and is also the
        // button's target.
        plate.Color = ThemeColors.SurfaceSunken;
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        var image = MusicPackImage.Create(go.Transform, new RectF(0f, 0f, Size.X, Size.Y));
        return go.AddComponent(new DatabaseMusicPackCell { Image = image, Button = button });
    }
}

/// <summary>The pack tab: every pack's artwork; a tap opens the pack viewer.</summary>
public sealed class DatabaseMusicPackView : Component
{
    private readonly Subject<DatabaseMusicPackViewModel> _selectSubject = new();

    public DatabaseGrid Grid { get; private set; } = null!;
    public List<DatabaseMusicPackCell> Cells { get; } = new();

    public Observable<DatabaseMusicPackViewModel> OnSelect => _selectSubject;

    /// <summary>
    /// Same steps as the other tabs: set the count, then create, place, draw and wire a cell for
    /// each pack, in array order.
    /// </summary>
    public void Render(DatabaseMusicPackViewModel[] viewModels)
    {
        ArgumentNullException.ThrowIfNull(viewModels);
        Grid.SetCount(viewModels.Length);
        for (var i = 0; i < viewModels.Length; i++)
        {
            var viewModel = viewModels[i];
            var cell = DatabaseMusicPackCell.Create(Grid.Content);
            cell.RectTransform.Place(Vector2.Zero, Grid.PositionOf(i), DatabaseMusicPackCell.Size);
            cell.Render(viewModel);
            cell.OnClick.Subscribe(_ => _selectSubject.OnNext(viewModel)).AddTo(this);
            Cells.Add(cell);
        }
    }

    public static DatabaseMusicPackView Create(Transform parent)
    {
        var go = DatabaseLayout.Panel("MusicPackPanel", parent);
        // Packs have no info panel, so the grid takes the full width; a click goes out through
        // OnSelect.
        var grid = DatabaseGrid.Create(go.Transform, DatabaseLayout.WholeGrid, DatabaseMusicPackCell.Size, 24f);
        return go.AddComponent(new DatabaseMusicPackView { Grid = grid });
    }

    protected override void OnDestroy() => _selectSubject.Dispose();
}
