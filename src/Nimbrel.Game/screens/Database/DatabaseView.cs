/*
 * Builds the collection screen and passes calls between its owner and its parts. Create lays out
 * three layers under one root, the background, the content with its tab bar and five panels, and
 * the viewers, and fills the component's properties, which are null before that. The owner then
 * calls Render with a model, which sets the background, fills the five panels and opens a tab.
 * Selections and button presses come back through the observables relayed from the panels, and the
 * owner answers with the info renders, SetBackground or a viewer. LoadArtworkAsync runs apart from
 * Render, and its pictures are held until the view is destroyed.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Shop;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Database;

/// <summary>
/// The collection: the chosen background behind everything, a bar of five tabs (icons, titles, backgrounds, jackets,
/// packs) under the header, one panel per tab, and the jacket and pack viewers above them.
/// </summary>
public sealed class DatabaseView : Component
{
    public const string SetCaption = "設定する";
    public const string UpgradeCaption = "アップグレード";
    public const string NeedCoinCaption = "必要アーテル";
    public const string ViewerHint = "タップで全画面表示 / もう一度タップで閉じる";
    /// <summary>
    /// The order is the tab order: Create pairs caption i with panel i, and DatabaseTab.ToIndex has
    /// to give the same positions. A new caption also needs a panel at its place in Create and a
    /// wider tab bar.
    /// </summary>
    public static readonly string[] TabCaptions = ["アイコン", "称号", "背景", "ジャケット", "楽曲パック"];

    /// <summary>
    /// Collects what the loads in LoadArtworkAsync register, so the plates and the coin picture
    /// stay loaded while the view lives and are let go together in OnDestroy.
    /// </summary>
    private readonly CompositeDisposable _artwork = new();

    public DatabaseIconView IconView { get; private set; } = null!;
    public DatabaseBackgroundView BackgroundView { get; private set; } = null!;
    public DatabaseMusicView MusicView { get; private set; } = null!;
    public DatabaseMusicPackView MusicPackView { get; private set; } = null!;
    public DatabaseAchievementView AchievementView { get; private set; } = null!;
    public UIImage BackgroundImage { get; private set; } = null!;
    public JacketViewer JacketViewer { get; private set; } = null!;
    public MusicPackViewer MusicPackViewer { get; private set; } = null!;
    public TabGroup TabGroup { get; private set; } = null!;
    /// <summary>
    /// Create puts in the content layer's group alone, so hiding these leaves the background and
    /// the viewers as they are.
    /// </summary>
    public CanvasGroup[] CanvasGroups { get; private set; } = [];

    /// <summary>
    /// These relays read the panel property at the moment they are called, so they can be
    /// subscribed to once Create has returned the view; before that the panels are null.
    /// </summary>
    public Observable<DatabaseIconViewModel> OnIconSelect => IconView.OnSelect;
    public Observable<Unit> OnIconSet => IconView.OnSet;
    public Observable<DatabaseAchievementViewModel> OnAchievementSelect => AchievementView.OnSelect;
    public Observable<Unit> OnAchievementSet => AchievementView.OnSet;
    public Observable<Unit> OnAchievementUpgrade => AchievementView.OnUpgrade;
    public Observable<DatabaseBackgroundViewModel> OnBackgroundSelect => BackgroundView.OnSelect;
    public Observable<Unit> OnBackgroundSet => BackgroundView.OnSet;
    public Observable<DatabaseMusicViewModel> OnMusicSelect => MusicView.OnSelect;
    public Observable<DatabaseMusicPackViewModel> OnMusicPackSelect => MusicPackView.OnSelect;

    /// <summary>
    /// Changes the alpha and nothing else: the objects stay active, and the selected tab and the
    /// contents of the panels are kept for when the content is shown again.
    /// </summary>
    public void SetCanvasVisible(bool visible)
    {
        foreach (var group in CanvasGroups)
        {
            group.Alpha = visible ? 1f : 0f;
        }
    }

    public void Render(DatabaseModel model, DatabaseTab initialTab)
    {
        // Checked before anything is drawn, so a null model leaves the earlier contents whole.
        ArgumentNullException.ThrowIfNull(model);
        SetBackground(model.BackgroundSprite);
        IconView.Render(model.IconViewModels);
        BackgroundView.Render(model.BackgroundViewModels);
        MusicView.Render(model.MusicViewModels);
        MusicPackView.Render(model.MusicPackViewModels);
        AchievementView.Render(model.AchievementViewModels);
        // The tab comes last, when the panels have their data; for the jacket tab, SelectTab goes
        // on to update the bounds of the list just rendered.
        SelectTab(initialTab);
    }

    /// <summary>Shows a tab's panel (none for <see cref="DatabaseTab.None"/>).</summary>
    public void SelectTab(DatabaseTab tab)
    {
        TabGroup.Render(tab.ToIndex());
        if (tab == DatabaseTab.Jacket)
        {
            // Runs after the tab group has switched, so the jacket panel is the chosen one when
            // its bounds are worked out. This covers tabs chosen by code; the subscription made in
            // Create covers the tab's own selection event.
            MusicView.UpdateBounds();
        }
    }

    public void RenderIconInfo(DatabaseIconViewModel viewModel) => IconView.RenderInfo(viewModel);

    public void RenderBackgroundInfo(DatabaseBackgroundViewModel viewModel) => BackgroundView.RenderInfo(viewModel);

    public void RenderAchievementInfo(DatabaseAchievementViewModel viewModel, int hasCoin) => AchievementView.RenderInfo(viewModel, hasCoin);

    /// <summary>
    /// Texture and colour change together. Without a texture the image becomes a plain area in the
    /// theme's background colour; with one it goes back to white, so the plain colour does not stay
    /// on as a tint over the picture.
    /// </summary>
    public void SetBackground(Texture? texture)
    {
        BackgroundImage.Texture = texture;
        BackgroundImage.Color = texture is null ? ThemeColors.Background : Color.White;
    }

    public void ShowJacket(JacketSprite sprite, string text) => JacketViewer.Show(sprite, text);

    public void ShowMusicPack(MusicPackThumbnailInfo? info) => MusicPackViewer.Show(info);

    /// <summary>Loads the rarity plates and the coin picture of the title tab.</summary>
    public async Task LoadArtworkAsync()
    {
        var coin = ScreenArt.LoadAsync(ArtKeys.IconCoin, _artwork);
        // Rarities 0 to 5 are cast from their numbers, so the place in the array is the rarity.
        // ToArray runs the query at once, which starts all six loads before the first await; left
        // lazy, it would have no Length or index to use below.
        var rarities = Enumerable.Range(0, 6).Select(r => ScreenArt.LoadAsync(ArtKeys.AchievementBackground((AchievementRarity)r), _artwork)).ToArray();
        var plates = new Sprite?[rarities.Length];
        for (var i = 0; i < rarities.Length; i++)
        {
            // Awaited in index order, not in order of arrival, so plates[2] belongs to rarity 2
            // even if its load ends first. A load that throws ends the method here, and no art is
            // applied.
            plates[i] = await rarities[i];
        }

        var coinSprite = await coin;
        // The view may have been destroyed during the awaits; its title panel must not be touched
        // then.
        if (!IsDestroyed)
        {
            AchievementView.ApplyArt(plates, coinSprite);
        }
    }

    protected override void OnDestroy() => _artwork.Dispose();

    public static DatabaseView Create(Transform parent)
    {
        var root = new GameObject("DatabaseView", parent, rect: true);
        root.RectTransform.Stretch();
        var background = ScreenParts.DimmedGround(root.Transform, 0.55f);

        var content = ScreenParts.Layer("Content", root.Transform);
        var contentGroup = content.AddComponent<CanvasGroup>();

        var panels = new GameObject("Panels", content.Transform, rect: true);
        panels.RectTransform.Stretch();
        var iconView = DatabaseIconView.Create(panels.Transform);
        var achievementView = DatabaseAchievementView.Create(panels.Transform);
        var backgroundView = DatabaseBackgroundView.Create(panels.Transform);
        var musicView = DatabaseMusicView.Create(panels.Transform);
        var packView = DatabaseMusicPackView.Create(panels.Transform);
        // Same order as TabCaptions, since the loop below joins the two by index: the panel at 3
        // is the jacket list, under the fourth caption.
        GameObject[] panelObjects = [iconView.GameObject, achievementView.GameObject, backgroundView.GameObject, musicView.GameObject, packView.GameObject];

        // The width is five tabs and the four gaps between them, written out as numbers, so it
        // does not follow the length of TabCaptions.
        var tabs = UIBuild.At("Tabs", content.Transform, new RectF(ThemeSpacing.ScreenMarginX, DatabaseLayout.TabTop, 5 * DatabaseLayout.TabWidth + 4 * ThemeSpacing.M, ThemeSpacing.ButtonHeight));
        var tabGroup = tabs.AddComponent<TabGroup>();
        var tabList = new Tab[TabCaptions.Length];
        for (var i = 0; i < TabCaptions.Length; i++)
        {
            var button = UIBuild.TabButton("Tab" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), tabs.Transform, TabCaptions[i],
                new Vector2(DatabaseLayout.TabWidth, ThemeSpacing.ButtonHeight), Vector2.Zero);
            // Tab i starts i widths and i gaps from the left. The last one, i = 4, starts at 4
            // widths and 4 gaps and ends at 5 widths and 4 gaps, which is just the width of the
            // bar.
            button.RectTransform.Place(Vector2.Zero, new Vector2(i * (DatabaseLayout.TabWidth + ThemeSpacing.M), 0f), new Vector2(DatabaseLayout.TabWidth, ThemeSpacing.ButtonHeight));
            tabList[i] = new Tab(button, panelObjects[i]);
        }

        tabGroup.SetTabs(tabList);
        // No tab has index -1, so the screen starts with none chosen until Render or SelectTab
        // picks one.
        tabGroup.Render(-1);

        // Made after the content and beside it under the root, so the viewers lie above the tabs
        // and panels and do not fade with the content group.
        var viewers = new GameObject("Viewers", root.Transform, rect: true);
        viewers.RectTransform.Stretch();
        var jacketViewer = JacketViewer.Create(viewers.Transform);
        var packViewer = MusicPackViewer.Create(viewers.Transform);

        var view = root.AddComponent(new DatabaseView
        {
            IconView = iconView,
            BackgroundView = backgroundView,
            MusicView = musicView,
            MusicPackView = packView,
            AchievementView = achievementView,
            BackgroundImage = background,
            JacketViewer = jacketViewer,
            MusicPackViewer = packViewer,
            TabGroup = tabGroup,
            CanvasGroups = [contentGroup],
        });

        // The jackets in view show large from the moment their tab opens, not only after the first scroll.
        tabList[DatabaseTab.Jacket.ToIndex()].OnSelected.Subscribe(_ => musicView.UpdateBounds()).AddTo(view);
        return view;
    }
}
