/*
 * Builds the object tree of the music select screen in code and wires its parts into a
 * MusicSelectView. Create comes first and yields a screen that works without artwork, each element
 * in its plain form; ApplyArt then hands over the loaded pictures and replaces the templates for
 * rows and folders, so it should run before those are made. The small builders at the end place
 * elements from their parent's top-left corner, and siblings made later are drawn over earlier
 * ones. ArtSlot is the piece that switches an element between plain form and picture. The layout
 * class itself holds constants and no changing state.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Shop;
using Nimbrel.UI;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The layout of music select at the 1920 x 1080 design size: the song's panel on the left, the record panel and
/// the controls in the middle, the song list on its arc on the right, the backdrop behind everything.
/// </summary>
public static class MusicSelectLayout
{
    public const float ListLeft = 1000f;
    public const float CellWidth = 820f;
    public const float CellHeight = 128f;
    /// <summary>
    /// The distance from one row to the next, smaller than CellHeight: plates 128 high at a stride
    /// of 120 overlap by 8 before the arc spreads them.
    /// </summary>
    public const float RowStride = 120f;

    /// <summary>The apex of the arc in the list's rectangle: the selected row's left edge, half way down.</summary>
    public static readonly Vector2 Apex = new(110f, ThemeLayout.DesignHeight / 2f);

    /// <summary>Spreads the rows next to the selected one a little further apart (see the position map).</summary>
    public const float ArcP1 = 0.055f;
    public const float ArcP2 = 0.07f;

    private const float JacketFrameSize = 500f;
    /// <summary>
    /// The jacket fills 520 of every 600 units of the frame: 500 x 520 / 600 is about 433.3, which
    /// leaves about 33.3 on each side.
    /// </summary>
    private const float JacketSize = JacketFrameSize * 520f / 600f;

    /// <summary>Builds the screen under a canvas and returns its view.</summary>
    public static MusicSelectView Create(Transform parent)
    {
        var root = new GameObject("MusicSelectView", parent, rect: true);
        root.RectTransform.Stretch();
        var group = root.AddComponent<CanvasGroup>();

        // Made first so that it lies behind the rest; the order of these calls is the drawing
        // order.
        var background = BuildBackground(root.Transform);
        var list = BuildList(root.Transform, out var empty);
        var info = BuildInfo(root.Transform, out var boundaryButton);
        var levels = BuildLevelRow(root.Transform);
        // The names Info, Levels, Controls and List are also the paths of the opening animation
        // below, so renaming a box means renaming its tweens.
        var controls = Box("Controls", root.Transform, 596f, 130f, 400f, 940f);
        // Needs both parents: the button belongs to the controls, while the panel hangs under the
        // root so that its dimmed layer covers the whole screen.
        var folder = BuildFolderSelector(root.Transform, controls.Transform);
        var score = BuildScoreView(controls.Transform);
        var gauge = BuildCoinBonusGauge(controls.Transform);
        var sort = IconButton("Sort", controls.Transform, 20f, 590f, ArtKeys.IconSort, "ソート");
        var random = IconButton("Random", controls.Transform, 144f, 590f, ArtKeys.IconRandom, "ランダム");
        var ranking = IconButton("Ranking", controls.Transform, 268f, 590f, ArtKeys.IconRanking, "ランキング");
        var clock = BuildClock(controls.Transform, root.Transform);
        var play = PlateButton("Play", controls.Transform, 0f, 790f, 400f, 128f, ArtKeys.SelectPlayButton, "START");
        // Takes the same rectangle as the play button, so just one of the two should be active;
        // the screen starts with the normal one.
        var locked = PlateButton("LockedPlay", controls.Transform, 0f, 790f, 400f, 128f, ArtKeys.SelectPlayButtonLocked, "UNLOCK");
        locked.GameObject.SetActive(false);

        // The opened folder panel and the clock's editor lie above everything else.
        folder.Container.Transform.SetAsLastSibling();
        // Moved after the folder panel, so the clock's editor would lie on top if both were open.
        clock.Big.Transform.SetAsLastSibling();

        // Does not start by itself: the clip runs when something plays it.
        var animation = root.AddComponent(new AnimationStatePlayer { PlayAutomatically = false });
        // The end values of the x tweens must equal where the boxes were built (70 for Info,
        // ListLeft for List), or the parts would come to rest out of place. The list slides in
        // from 1080 to 1000.
        animation.Add(new AnimationClip(AnimationStatePlayer.DefaultStateName)
            .Tween("Info", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase)
            .Tween("Info", "x", 30f, 70f, ThemeMotion.Show, ThemeMotion.ShowEase)
            .Tween("Levels", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase, 0.05f)
            .Tween("Controls", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase, 0.08f)
            .Tween("List", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase, 0.1f)
            .Tween("List", "x", ListLeft + 80f, ListLeft, ThemeMotion.PageChange, ThemeMotion.PageChangeEase, 0.1f));

        return root.AddComponent(new MusicSelectView
        {
            PlayButton = play,
            LockedPlayButton = locked,
            SortOptionButton = sort,
            RandomButton = random,
            RankingButton = ranking,
            LevelView = levels,
            ScoreView = score,
            ScrollView = list,
            CanvasGroup = group,
            Animation = animation,
            MusicInfoView = info,
            CoinBonusGauge = gauge,
            FolderSelector = folder,
            AprilFool2025 = clock,
            BoundaryButton = boundaryButton,
            Background = background,
            EmptyState = empty,
        });
    }

    /// <summary>Hands the loaded artwork to every element that shows some.</summary>
    public static void ApplyArt(MusicSelectView view, MusicSelectArt art)
    {
        // Inactive objects are included because parts such as the locked play button and the
        // folder panel start switched off and would otherwise keep their plain form.
        foreach (var image in view.GameObject.GetComponentsInChildren<ArtSlot>(includeInactive: true))
        {
            image.Apply(art);
        }

        // Hands over the lookup itself and not a picture, so the border can ask for a frame by key
        // later. After the art is disposed this lookup gives null, so the art has to live as long
        // as the view.
        view.MusicInfoView.SelectedMusicBorder.Sprites = art.Get;
        view.MusicInfoView.BoundaryToggle.IconImage.Sprite = art.Get(ArtKeys.SelectBoundaryToggle);
        var levelSprites = LevelSprites(art);
        foreach (var icon in view.LevelView.LevelIcons)
        {
            // Slot 0 is empty, since the array is indexed by difficulty value.
            if (icon is not null)
            {
                // The icons share one array, each picking its own entry.
                icon.DifficultySprites = levelSprites;
            }
        }

        // The pictures are looked up once here and captured by the row template, so making a row
        // needs no further lookups and the rows share one set of clear marks.
        var clearMarks = ClearMarkSprites(art);
        var plate = art.Get(ArtKeys.SelectCell);
        var selected = art.Get(ArtKeys.SelectCellSelected);
        var level = art.Get(ArtKeys.SelectCellLevel);
        var lockIcon = art.Get(ArtKeys.IconLock);
        var scrollView = view.ScrollView;
        scrollView.CellTemplate = parent => CreateCell(parent, plate, selected, level, lockIcon, clearMarks);
        var thumbnails = MusicPackThumbnailInfoGroup.Instance;
        // Folders made after this call were not there for the ArtSlot pass above, so the template
        // carries the art along.
        view.FolderSelector.FolderTemplate = parent => CreateFolder(parent, thumbnails, art);
    }

    /// <summary>
    /// Indexed by difficulty value, with slot 0 left null. The size of 7 is repeated for the clear
    /// marks, the marks of a row and the level icons; a difficulty with a value above 6 needs all
    /// four enlarged, or the writes go out of range.
    /// </summary>
    public static MusicSelectLevelIconSprite?[] LevelSprites(MusicSelectArt art)
    {
        var sprites = new MusicSelectLevelIconSprite?[7];
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            sprites[(int)d] = new MusicSelectLevelIconSprite(art.Get(ArtKeys.DifficultyLabel(d)), art.Get(ArtKeys.DifficultyActive(d)), art.Get(ArtKeys.DifficultyInactive(d)));
        }

        return sprites;
    }

    public static MusicSelectClearMarkSpriteGroup[] ClearMarkSprites(MusicSelectArt art)
    {
        var groups = new MusicSelectClearMarkSpriteGroup[7];
        // Slot 0 gets a group of missing pictures instead of null, so an index of 0 still finds a
        // group.
        groups[0] = new MusicSelectClearMarkSpriteGroup(new Engine.Sprite?[ArtKeys.ClearMarkCount]);
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            var sprites = new Engine.Sprite?[ArtKeys.ClearMarkCount];
            for (var m = 0; m < sprites.Length; m++)
            {
                // The second index is the clear mark number, in the same order as the keys that
                // were loaded.
                sprites[m] = art.Get(ArtKeys.ClearMark(d, m));
            }

            groups[(int)d] = new MusicSelectClearMarkSpriteGroup(sprites);
        }

        return groups;
    }

    /// <summary>A row of the list: plate, jacket, title marquee, clear marks, level badge and lock mark.</summary>
    public static MusicSelectCell CreateCell(
        Transform parent, Engine.Sprite? plate, Engine.Sprite? selectedPlate, Engine.Sprite? levelBadge, Engine.Sprite? lockIcon,
        MusicSelectClearMarkSpriteGroup[] clearMarks)
    {
        // The outer object carries the fading group, the animator and the cell; what is seen sits
        // on the body inside it.
        var go = new GameObject("MusicSelectCell", parent, rect: true);
        var cellGroup = go.AddComponent<CanvasGroup>();
        var body = new GameObject("Body", go.Transform, rect: true);
        // Anchors and pivot are all at the middle of the left edge, so the body keeps its fixed
        // size, starts at the cell's left edge and is centred on its height.
        body.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        body.RectTransform.SizeDelta = new Vector2(CellWidth, CellHeight);
        var plateImage = body.AddComponent<UIImage>();
        plateImage.Sprite = plate;
        // Without the picture the plate is a rounded rectangle in the surface colour, so rows stay
        // visible.
        if (plate is null)
        {
            plateImage.Color = ThemeColors.Surface;
            plateImage.CornerRadius = ThemeSpacing.RadiusMedium;
        }

        var button = body.AddComponent<UIButton>();
        var jacket = Image("Jacket", body.Transform, 24f, 16f, 96f, 96f);
        // Ends at 140 + 530 = 670, which leaves 20 units before the level badge at 690.
        var title = Marquee(body.Transform, 140f, 18f, 530f, 56f, ThemeType.Subtitle - 4f);
        var marks = new MusicSelectClearMark?[7];
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            // Marks stand 40 apart by difficulty value: value 1 is at 140, value 2 at 180, value 6
            // at 340.
            var mark = Image("ClearMark" + (int)d, body.Transform, 140f + ((int)d - 1) * 40f, 80f, 32f, 32f);
            marks[(int)d] = mark.GameObject.AddComponent(new MusicSelectClearMark { Image = mark, SpriteGroups = clearMarks });
        }

        var badge = Image("LevelBadge", body.Transform, 690f, 16f, 96f, 96f);
        badge.Sprite = levelBadge;
        if (levelBadge is null)
        {
            badge.CornerRadius = 20f;
        }

        var levelText = Label("Level", badge.Transform, 0f, 0f, 96f, 96f, string.Empty, ThemeType.Subtitle, ThemeColors.TextPrimary, TextAlignment.Center);
        levelText.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        var levelIcon = badge.GameObject.AddComponent(new MusicSelectCellLevelIcon { LevelText = levelText, DifficultyImage = badge });
        // Shares its centre with the jacket: 40 + 32 = 24 + 48 = 72 across and 32 + 32 = 16 + 48 =
        // 64 down. Being made after the jacket, its shade covers the middle of it.
        var lockObject = Box("Lock", body.Transform, 40f, 32f, 64f, 64f);
        var lockShade = lockObject.AddComponent<UIImage>();
        lockShade.Color = ThemeColors.Scrim;
        lockShade.CornerRadius = ThemeSpacing.RadiusSmall;
        var lockImage = Image("Icon", lockObject.Transform, 8f, 8f, 48f, 48f);
        lockImage.Sprite = lockIcon;
        lockImage.Color = ThemeColors.Highlight;
        // Rows start without a lock; the cell receives the object so that it can be switched per
        // row.
        lockObject.SetActive(false);
        var animator = go.AddComponent(new MusicSelectCellAnimator { Group = cellGroup });
        // Both plates are handed over so that a row can swap its picture when it is selected and
        // back again.
        return go.AddComponent(new MusicSelectCell
        {
            Animator = animator,
            Plate = plateImage,
            JacketImage = jacket,
            TitleText = title,
            LevelIcon = levelIcon,
            Button = button,
            LockObject = lockObject,
            ClearMarks = marks,
            PlateSprite = plate,
            SelectedPlateSprite = selectedPlate,
        });
    }

    private static MusicSelectBackground BuildBackground(Transform parent)
    {
        // Layers from back to front: solid ground, blurred picture, pulse, and a scrim that keeps
        // the screen readable over them.
        var go = Stretched("Background", parent);
        var ground = go.AddComponent<UIImage>();
        ground.Color = ThemeColors.BackgroundDeep;
        var picture = new GameObject("Blurred", go.Transform, rect: true);
        // A square as wide as the screen, so a square picture covers the full width without being
        // stretched; at 1920 units it is 840 higher than the screen.
        picture.RectTransform.SizeDelta = new Vector2(ThemeLayout.DesignWidth, ThemeLayout.DesignWidth);
        var raw = picture.AddComponent<UIImage>();
        // Transparent at first, so the ground colour shows while there is no picture.
        raw.Color = Color.Clear;
        var pulse = Stretched("Pulse", go.Transform).AddComponent<BackdropPulse>();
        var scrim = Stretched("Scrim", go.Transform).AddComponent<UIImage>();
        scrim.Color = ThemeColors.Background with { A = 0.55f };
        var blur = go.AddComponent<BlurProcessor>();
        return go.AddComponent(new MusicSelectBackground { RawImage = raw, BlurProcessor = blur, Material = pulse });
    }

    private static MusicSelectScrollView BuildList(Transform parent, out GameObject empty)
    {
        var go = Box("List", parent, ListLeft, 0f, ThemeLayout.DesignWidth - ListLeft, ThemeLayout.DesignHeight);
        go.AddComponent<CanvasGroup>();

        // The list takes presses over its whole place (rows are drawn on top of this).
        var surface = go.AddComponent<UIImage>();
        // Transparent: it is there for the presses, not to be seen.
        surface.Color = Color.Clear;
        // Rows are spaced by RowStride, not by their height, and snapping brings a row to the
        // middle (0.5), the height where Apex has the selected row.
        var scroller = go.AddComponent(new MusicSelectScroller
        {
            Axis = ScrollAxis.Vertical,
            CellSize = RowStride,
            CellCrossSize = CellWidth,
            Snap = true,
            SnapAnchor = 0.5f,
            BufferRows = 1,
            Movement = ScrollMovement.Elastic,
        });
        // A strip of 120 starting at 540 - 60 = 480, so its text is centred on the height of the
        // selected row.
        empty = Box("Empty", go.Transform, 0f, ThemeLayout.DesignHeight / 2f - 60f, ThemeLayout.DesignWidth - ListLeft, 120f);
        Label("Text", empty.Transform, 0f, 0f, ThemeLayout.DesignWidth - ListLeft, 120f, MusicSelectView.EmptyText, ThemeType.BodyLarge,
            ThemeColors.TextSecondary, TextAlignment.Center);
        empty.SetActive(false);
        // The template given here makes rows without pictures and is replaced by ApplyArt.
        // VisibleRows comes to 1080 / 120 = 9.
        var view = new MusicSelectScrollView
        {
            Scroller = scroller,
            P1 = ArcP1,
            P2 = ArcP2,
            VisibleRows = ThemeLayout.DesignHeight / RowStride,
            Apex = Apex,
            CellTemplate = static p => CreateCell(p, null, null, null, null, ClearMarkSprites(MusicSelectArt.Empty)),
        };

        // The list is set up once the artwork has given it its row template (the view's first data).
        var holder = go.AddComponent(view);
        return holder;
    }

    private static MusicInfoView BuildInfo(Transform parent, out UIButton boundaryButton)
    {
        var go = Box("Info", parent, 70f, 140f, 520f, 660f);
        go.AddComponent<CanvasGroup>();
        var frame = Image("Frame", go.Transform, 0f, 0f, JacketFrameSize, JacketFrameSize);
        var border = frame.GameObject.AddComponent(new SelectedMusicBorder { Image = frame });
        // Centres the smaller jacket in its frame: (500 - 433.3) / 2 is about 33.3 on each side.
        var inset = (JacketFrameSize - JacketSize) / 2f;
        var jacketImage = Image("Jacket", go.Transform, inset, inset, JacketSize, JacketSize);
        jacketImage.Color = Color.White;
        var jacket = jacketImage.GameObject.AddComponent(new JacketImage { Image = jacketImage });
        // Sits on the jacket picture itself, so holding the jacket is what it reacts to.
        var hold = jacketImage.GameObject.AddComponent<JacketHoldButton>();
        // Same rectangle as the jacket and made after it, so the half-transparent effect lies
        // exactly on top.
        var effectImage = Image("HoldEffect", go.Transform, inset, inset, JacketSize, JacketSize);
        effectImage.Color = ThemeColors.TextPrimary with { A = 0.45f };
        var effect = effectImage.GameObject.AddComponent(new JacketTransitionEffect { Image = effectImage });
        // Starts at zero, so nothing of the effect shows before a hold drives it.
        effect.EffectFactor = 0f;

        // On the frame's upper right corner: the jacket's own lettering (title and artist) runs along its lower edge.
        var toggleObject = Box("BoundaryToggle", go.Transform, JacketFrameSize - 110f, -10f, 120f, 120f);
        // The box spans 390 to 510 across and -10 to 110 down, reaching 10 units past the frame's
        // top and right edges. This clear image gives the whole square to the button.
        var hit = toggleObject.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        boundaryButton = toggleObject.AddComponent<UIButton>();
        var iconObject = Box("Icon", toggleObject.Transform, 0f, 0f, 120f, 120f);
        var icon = iconObject.AddComponent<TurnedImage>();
        var toggle = toggleObject.AddComponent(new BoundaryToggle { Button = boundaryButton, IconImage = icon });
        // Starts hidden; the view receives the toggle and can show it for songs that need it.
        toggleObject.SetActive(false);

        var genre = Fact(go.Transform, 520f, "GENRE");
        var bpm = Fact(go.Transform, 568f, "BPM");
        var composer = Fact(go.Transform, 616f, "COMPOSER");
        return go.AddComponent(new MusicInfoView
        {
            JacketImage = jacket,
            JacketButton = hold,
            GenreText = genre,
            BpmText = bpm,
            ComposerText = composer,
            SelectedMusicBorder = border,
            JacketTransitionEffect = effect,
            BoundaryToggle = toggle,
        });
    }

    /// <summary>
    /// One line of song facts: a fixed caption and a value that starts empty. Just the value is
    /// returned, as the caption does not change.
    /// </summary>
    private static UIText Fact(Transform parent, float y, string caption)
    {
        Label(caption, parent, 8f, y, 150f, 40f, caption, ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Left);
        var value = Label(caption + "Value", parent, 150f, y, 360f, 40f, string.Empty, ThemeType.Body, ThemeColors.TextPrimary, TextAlignment.Left);
        // Long names are cut with an ellipsis instead of running into the controls to the right.
        value.Overflow = TextOverflow.Ellipsis;
        return value;
    }

    public static LevelSelectView BuildLevelRow(Transform parent)
    {
        var go = Box("Levels", parent, 30f, 840f, 560f, 200f);
        go.AddComponent<CanvasGroup>();
        // Indexed by difficulty value, which leaves slot 0 null; code that walks the array has to
        // allow for that.
        var icons = new MusicSelectLevelIcon?[7];
        for (var d = ChartDifficulty.Beginner; d <= ChartDifficulty.Hidden; d++)
        {
            // Boundary and Hidden take the middle of the row: they are shown alone.
            var x = d.IsRateTarget() ? ((int)d - 1) * 140f : 205f;
            // Icons in the row stand 140 apart: value 1 is at 0 and value 4 at 420, ending at 550
            // of 560. Boundary and Hidden share x = 205, so showing both at once would stack them.
            icons[(int)d] = LevelIcon(go.Transform, d, x);
        }

        return go.AddComponent(new LevelSelectView { LevelIcons = icons });
    }

    private static MusicSelectLevelIcon LevelIcon(Transform parent, ChartDifficulty difficulty, float x)
    {
        var go = Box("Level" + difficulty, parent, x, 0f, 130f, 200f);
        // A transparent image over the full 130 x 200 area, so the label and the gap above the
        // badge can be pressed as well.
        var hit = go.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = null;
        var label = Image("Label", go.Transform, 3f, 0f, 124f, 26f);
        var body = Image("Body", go.Transform, 3f, 36f, 124f, 124f);
        var text = Label("Text", body.Transform, 0f, 0f, 124f, 124f, string.Empty, ThemeType.Title, ThemeColors.TextPrimary, TextAlignment.Center);
        // The dark shadow keeps the level number legible on bright badge pictures.
        text.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        return go.AddComponent(new MusicSelectLevelIcon { LabelImage = label, LevelText = text, DifficultyImage = body, Button = button });
    }

    private static MusicSelectFolderSelector BuildFolderSelector(Transform screen, Transform controls)
    {
        // The caption is left empty because the text on this button changes with the chosen
        // folder; the label below shows it.
        var open = PlateButton("Folder", controls, 0f, 0f, 400f, 92f, ArtKeys.SelectFolder, string.Empty);
        var selected = Label("Selected", open.Transform, 96f, 0f, 260f, 92f, string.Empty, ThemeType.BodyLarge, ThemeColors.TextPrimary, TextAlignment.Left);
        selected.Overflow = TextOverflow.Ellipsis;

        var container = Overlay("FolderPanel", screen, 60f, 150f, 1800f, 780f, out var panel);
        panel.AddComponent<PointerBlocker>();
        // A click on the dimmed screen around the panel closes it, as its close button and the back key do (a sibling
        // behind the panel, so clicks on the panel never reach it).
        var outsideArea = Stretched("Outside", container.Transform);
        // The overlay made the panel first, so without this move the outside area would lie over
        // the panel and take its clicks.
        outsideArea.Transform.SetAsFirstSibling();
        var outside = outsideArea.AddComponent<UIButton>();
        outside.TargetGraphic = null;
        Label("Caption", panel.Transform, 40f, 20f, 800f, 60f, "フォルダを選択", ThemeType.Subtitle, ThemeColors.TextPrimary, TextAlignment.Left);
        // Placed from the right: 1800 - 40 - 240 = 1520, which keeps the same margin of 40 as the
        // caption on the left.
        var close = TextButton("Close", panel.Transform, 1800f - 40f - 240f, 12f, 240f, 76f, "閉じる", primary: false);
        var viewport = Box("Viewport", panel.Transform, 40f, 100f, 1760f, 660f);
        // Cuts off folders that are scrolled beyond the viewport.
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent(new ScrollRect { Axis = ScrollAxis.Vertical, Movement = ScrollMovement.Elastic });
        // Starts with no height; the height to scroll over has to come from the code that fills it
        // with folders.
        var content = Box("Content", viewport.Transform, 0f, 0f, 1760f, 0f).RectTransform;
        scroll.Content = content;
        container.SetActive(false);
        var thumbnails = MusicPackThumbnailInfoGroup.Instance;
        // Attached to the button, which stays active while the panel is closed. Four columns of
        // 440 fill the viewport's 1760 exactly, and folders of 420 x 96 in steps of 440 x 112
        // leave gaps of 20 and 16. The template here is the plain one until ApplyArt replaces it.
        return open.GameObject.AddComponent(new MusicSelectFolderSelector
        {
            FolderTemplate = p => CreateFolder(p, thumbnails, MusicSelectArt.Empty),
            FolderParent = content,
            SelectedText = selected,
            Container = container,
            OpenButton = open,
            CloseButton = close,
            OutsideButton = outside,
            Columns = 4,
            Step = new Vector2(440f, 112f),
        });
    }

    private static MusicSelectFolder CreateFolder(Transform parent, MusicPackThumbnailInfoGroup? thumbnails, MusicSelectArt art)
    {
        var go = new GameObject("Folder", parent, rect: true);
        go.RectTransform.SizeDelta = new Vector2(420f, 96f);
        var plate = go.AddComponent<UIImage>();
        // Applied straight away because folders are made on demand, possibly long after ApplyArt
        // went over the tree.
        go.AddComponent(new ArtSlot { Image = plate, Key = ArtKeys.SelectFolder, FallbackColor = ThemeColors.Surface }).Apply(art);
        var button = go.AddComponent<UIButton>();
        var thumbnail = Image("Thumbnail", go.Transform, 14f, 8f, 404f, 80f);
        // Keeps the thumbnail's proportions inside the 404 x 80 area.
        thumbnail.PreserveAspect = true;
        var text = Label("Text", go.Transform, 96f, 0f, 300f, 96f, string.Empty, ThemeType.Body, ThemeColors.TextPrimary, TextAlignment.Left);
        text.LineSpacing = 1.05f;
        return go.AddComponent(new MusicSelectFolder { Text = text, Button = button, ThumbnailInfoGroup = thumbnails, ThumbnailImage = thumbnail });
    }

    private static ScoreView BuildScoreView(Transform parent)
    {
        var panel = Box("Score", parent, 0f, 108f, 400f, 330f);
        var plate = Plate(panel, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        Label("BestCaption", panel.Transform, 28f, 18f, 300f, 32f, "BEST SCORE", ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Left);
        // The zeros here and in the fields below are starting texts; the score view gets the
        // labels to fill in.
        var best = Label("Best", panel.Transform, 24f, 48f, 352f, 76f, "0000000", ThemeType.Headline - 8f, ThemeColors.TextPrimary, TextAlignment.Left);
        Label("ExCaption", panel.Transform, 28f, 136f, 200f, 32f, "EX SCORE", ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Left);
        var ex = Label("Ex", panel.Transform, 28f, 166f, 200f, 44f, "0.0", ThemeType.BodyLarge, ThemeColors.TextPrimary, TextAlignment.Left);
        Label("ComboCaption", panel.Transform, 28f, 226f, 200f, 32f, "MAX COMBO", ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Left);
        var combo = Label("Combo", panel.Transform, 28f, 256f, 140f, 44f, "0", ThemeType.BodyLarge, ThemeColors.TextPrimary, TextAlignment.Left);
        var comboRank = Label("ComboRank", panel.Transform, 150f, 256f, 80f, 44f, string.Empty, ThemeType.BodyLarge, ThemeColors.Highlight, TextAlignment.Left);

        var emblem = Image("RankIcon", panel.Transform, 240f, 150f, 140f, 140f);
        // No fallback colour is set, so without the picture this slot leaves the emblem
        // transparent and the rank letter stands alone. KeepColor leaves a tint given to the
        // emblem in place once the picture is there.
        emblem.GameObject.AddComponent(new ArtSlot { Image = emblem, Key = ArtKeys.SelectRankIcon, KeepColor = true });
        emblem.GameObject.AddComponent(new ScoreRankIcon { Image = emblem });
        var rank = Label("Rank", emblem.Transform, 0f, 0f, 140f, 140f, "-", ThemeType.Title, ThemeColors.TextOnAccent, TextAlignment.Center);
        return panel.AddComponent(new ScoreView { BestScoreText = best, BestExScoreText = ex, RankText = rank, ComboText = combo, ComboRankText = comboRank });
    }

    private static CoinBonusGauge BuildCoinBonusGauge(Transform parent)
    {
        var go = Box("CoinBonus", parent, 0f, 452f, 400f, 110f);
        var plate = go.AddComponent<UIImage>();
        plate.Color = ThemeColors.SurfaceSunken;
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        Label("Caption", go.Transform, 24f, 10f, 360f, 32f, "本日のボーナス", ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Left);
        var images = new List<UIImage>();
        // Coins stand 72 apart from x = 24, so the fifth ends at 24 + 4 x 72 + 56 = 368. A sixth
        // would end at 440, outside the 400-wide box, so raising the maximum above five needs a
        // new spacing.
        for (var i = 0; i < CoinService.MaxRhythmGameCoinBonusCount; i++)
        {
            var slot = Image("Slot" + i, go.Transform, 24f + i * 72f, 46f, 56f, 56f);
            slot.Color = ThemeColors.Stroke;
            // Half of the 56-unit size, which makes the slot a circle.
            slot.CornerRadius = 28f;
            var coin = Image("Coin" + i, go.Transform, 24f + i * 72f, 46f, 56f, 56f);
            coin.GameObject.AddComponent(new ArtSlot { Image = coin, Key = ArtKeys.IconCoin, FallbackColor = ThemeColors.Highlight });
            // Kept from left to right, so the index in the list is the position in the gauge. A
            // coin lies over its slot, and hiding it uncovers the empty circle.
            images.Add(coin);
        }

        return go.AddComponent(new CoinBonusGauge { Images = images });
    }

    private static AprilFool2025 BuildClock(Transform controls, Transform screen)
    {
        var small = Box("Clock", controls, 0f, 704f, 400f, 64f);
        var plate = small.AddComponent<UIImage>();
        plate.Color = ThemeColors.SurfaceSunken;
        plate.CornerRadius = ThemeSpacing.RadiusPill;
        var open = small.AddComponent<UIButton>();
        var smallClock = Clock(small.Transform, 0f, 0f, 400f, 64f, ThemeType.BodyLarge);

        // Centred on the 1920 x 1080 screen: (1920 - 600) / 2 = 660 and (1080 - 480) / 2 = 300.
        // Like the folder panel it goes under the root, so its layer covers the whole screen.
        var big = Overlay("ClockEditor", screen, 660f, 300f, 600f, 480f, out var panel);
        var bigClock = Clock(panel.Transform, 0f, 150f, 600f, 140f, ThemeType.Display);
        // The number is the centre of each stepper. There are three, for the hours and the two
        // minute digits, with a wider step after the hours.
        var hour = Stepper(panel.Transform, 170f);
        var minute1 = Stepper(panel.Transform, 330f);
        var minute2 = Stepper(panel.Transform, 410f);
        var cancel = TextButton("Cancel", panel.Transform, 40f, 380f, 240f, 72f, "キャンセル", false);
        var save = TextButton("Save", panel.Transform, 320f, 380f, 240f, 72f, "決定", true);
        var editor = big.AddComponent(new AprilFool2025DigitalClockEditor
        {
            HourButton = hour,
            MinutesButton1 = minute1,
            MinutesButton2 = minute2,
            Clock = bigClock,
            CancelButton = cancel,
            SaveButton = save,
        });
        // Sits on the small clock, which opens the editor, and holds both clocks so that it can
        // keep them in step.
        return small.AddComponent(new AprilFool2025 { OpenButton = open, Small = small, Big = big, SmallClock = smallClock, Editor = editor });
    }

    private static DigitalClock Clock(Transform parent, float x, float y, float w, float h, float size)
    {
        var go = Box("Digits", parent, x, y, w, h);
        var text = Label("Text", go.Transform, 0f, 0f, w, h, "00:00", size, ThemeColors.TextPrimary, TextAlignment.Center);
        // The minus has its own label so that the centred digits do not move when it appears. Its
        // box starts 1.9 font sizes left of the middle and is one size wide: with a width of 400
        // and a size of 40 it spans 124 to 164.
        var minus = Label("Minus", go.Transform, w / 2f - size * 1.9f, 0f, size, h, "-", size, ThemeColors.AccentSecondary, TextAlignment.Center);
        minus.GameObject.SetActive(false);
        return go.AddComponent(new DigitalClock { Text = text, Minus = minus.GameObject });
    }

    private static UpDownButton Stepper(Transform parent, float x)
    {
        // x is the middle of the 80-wide box, so 170 gives a left edge of 130. In the editor the
        // up button ends at 136 and the down button starts at 290, leaving the clock's digits from
        // 150 to 290 free between them.
        var go = Box("Stepper", parent, x - 40f, 40f, 80f, 360f);
        var up = TextButton("Up", go.Transform, 0f, 0f, 80f, 96f, "▲", false);
        var down = TextButton("Down", go.Transform, 0f, 250f, 80f, 96f, "▼", false);
        return go.AddComponent(new UpDownButton { UpButton = up, DownButton = down });
    }

    private static UIButton IconButton(string name, Transform parent, float x, float y, string iconKey, string caption)
    {
        var go = Box(name, parent, x, y, 112f, 96f);
        var plate = Plate(go, ThemeColors.Surface, ThemeSpacing.RadiusMedium, ThemeColors.Stroke);
        var button = go.AddComponent<UIButton>();
        var icon = Image("Icon", go.Transform, 30f, 8f, 52f, 52f);
        icon.GameObject.AddComponent(new ArtSlot { Image = icon, Key = iconKey, FallbackColor = ThemeColors.Accent, KeepColor = true });
        // Set after the slot is added, so the icon is tinted in the accent colour; with KeepColor
        // the tint survives when the picture arrives.
        icon.Color = ThemeColors.Accent;
        Label("Caption", go.Transform, 0f, 62f, 112f, 30f, caption, ThemeType.Caption, ThemeColors.TextSecondary, TextAlignment.Center);
        return button;
    }

    /// <summary>
    /// A button whose look comes from one picture with lettering of its own. The caption goes to
    /// the slot, which draws it on the plain plate; half the height as radius gives that plate
    /// round ends, such as 64 for a height of 128.
    /// </summary>
    private static UIButton PlateButton(string name, Transform parent, float x, float y, float w, float h, string key, string caption)
    {
        var go = Box(name, parent, x, y, w, h);
        var plate = go.AddComponent<UIImage>();
        go.AddComponent(new ArtSlot { Image = plate, Key = key, FallbackColor = ThemeColors.AccentDeep, FallbackRadius = h / 2f, Caption = caption });
        return go.AddComponent<UIButton>();
    }

    /// <summary>
    /// A button without artwork, so its caption is an ordinary label. The primary flag changes the
    /// plate and outline colours and nothing else.
    /// </summary>
    private static UIButton TextButton(string name, Transform parent, float x, float y, float w, float h, string caption, bool primary)
    {
        var go = Box(name, parent, x, y, w, h);
        var plate = Plate(go, primary ? ThemeColors.AccentDeep : ThemeColors.Surface, ThemeSpacing.RadiusMedium, primary ? ThemeColors.Accent : ThemeColors.Stroke);
        var button = go.AddComponent<UIButton>();
        Label("Caption", go.Transform, 0f, 0f, w, h, caption, ThemeType.BodyLarge, ThemeColors.TextPrimary, TextAlignment.Center);
        return button;
    }

    private static ScrollableText Marquee(Transform parent, float x, float y, float w, float h, float size)
    {
        var area = Box("Title", parent, x, y, w, h);
        // Clips the title to its area, so text that moves sideways does not show over the level
        // badge.
        area.AddComponent<RectMask>();
        var textObject = new GameObject("Text", area.Transform, rect: true);
        // Anchored to the left edge from bottom to top: the height follows the area, which is why
        // SizeDelta has a height of 0, while the width stays fixed at w.
        textObject.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero);
        textObject.RectTransform.SizeDelta = new Vector2(w, 0f);
        var text = textObject.AddComponent<NimbrelText>();
        text.FontSize = size;
        text.Color = ThemeColors.TextPrimary;
        text.VerticalAlignment = VerticalAlignment.Middle;
        // Starts without scrolling; it gets the area along with the text so that the two can be
        // compared.
        return area.AddComponent(new ScrollableText { Text = text, VisibleArea = area.RectTransform, Scrollable = false });
    }

    /// <summary>A rounded plate with a hairline outline on the object.</summary>
    private static UIImage Plate(GameObject go, Color color, float radius, Color outline)
    {
        var plate = go.AddComponent<UIImage>();
        plate.Color = color;
        plate.CornerRadius = radius;
        plate.OutlineWidth = ThemeSpacing.StrokeHairline;
        plate.OutlineColor = outline;
        return plate;
    }

    /// <summary>A screen-wide dimmed layer that swallows presses, with a raised panel on it.</summary>
    private static GameObject Overlay(string name, Transform screen, float x, float y, float w, float h, out GameObject panel)
    {
        // Returned active: a caller that wants the overlay closed at first has to switch it off,
        // as the folder panel does.
        var layer = Stretched(name, screen);
        layer.AddComponent<UIImage>().Color = ThemeColors.Scrim;
        layer.AddComponent<PointerBlocker>();
        // A child of the layer, so switching the layer off hides the panel with it.
        panel = Box("Panel", layer.Transform, x, y, w, h);
        Plate(panel, ThemeColors.SurfaceRaised, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        return layer;
    }

    /// <summary>An element at (x, y) from its parent's top-left corner, w x h design units.</summary>
    public static GameObject Box(string name, Transform parent, float x, float y, float w, float h) =>
        UIBuild.At(name, parent, new RectF(x, y, w, h));

    /// <summary>
    /// Fills its parent and follows its size, unlike Box, which has a fixed rectangle.
    /// </summary>
    private static GameObject Stretched(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }

    private static UIImage Image(string name, Transform parent, float x, float y, float w, float h) =>
        Box(name, parent, x, y, w, h).AddComponent<UIImage>();

    /// <summary>
    /// The text is centred on the height of its box, so callers choose the horizontal alignment
    /// alone.
    /// </summary>
    private static UIText Label(string name, Transform parent, float x, float y, float w, float h, string text, float size, Color color, TextAlignment alignment)
    {
        var t = Box(name, parent, x, y, w, h).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.VerticalAlignment = VerticalAlignment.Middle;
        return t;
    }
}

/// <summary>
/// An image that shows one picture of the screen's artwork once it is loaded; until then (or without the picture)
/// it is a plain plate in its fallback colour, with its caption drawn as text.
/// </summary>
public sealed class ArtSlot : Component
{
    /// <summary>
    /// Must be set before the component wakes up, since Awake already writes to it; the callers do
    /// so in the initializer.
    /// </summary>
    public UIImage Image { get; set; } = null!;

    public string Key { get; set; } = string.Empty;

    public Color FallbackColor { get; set; } = Color.Clear;

    public float FallbackRadius { get; set; } = ThemeSpacing.RadiusMedium;

    /// <summary>Keeps the image's own colour (a tint) when the picture is there.</summary>
    public bool KeepColor { get; set; }

    /// <summary>Drawn over the plain plate only (the artwork carries its own lettering).</summary>
    public string Caption { get; set; } = string.Empty;

    /// <summary>
    /// Null when no caption was given, so the slot then has no text to switch.
    /// </summary>
    private UIText? _caption;

    protected override void Awake()
    {
        if (Caption.Length > 0)
        {
            // Takes the object's size at this moment: the object needs its final size before the
            // slot is added, and a later change does not reach the caption.
            _caption = MusicSelectLayout.Box("Caption", Transform, 0f, 0f, RectTransform.SizeDelta.X, RectTransform.SizeDelta.Y).AddComponent<UIText>();
            _caption.Text = Caption;
            _caption.FontSize = ThemeType.Title;
            _caption.Alignment = TextAlignment.Center;
            _caption.VerticalAlignment = VerticalAlignment.Middle;
            _caption.Color = ThemeColors.TextPrimary;
        }

        // The empty set has no pictures, so this gives the element its plain form at once, and it
        // stays usable while the artwork loads or if its picture is missing.
        Apply(MusicSelectArt.Empty);
    }

    /// <summary>
    /// Can be called again with another set. START on the play button shows how it works: Awake
    /// finds no picture and shows the coloured plate with the text, and a later call with the
    /// loaded art puts in the picture and hides the text.
    /// </summary>
    public void Apply(MusicSelectArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var sprite = art.Get(Key);
        Image.Sprite = sprite;
        if (sprite is null)
        {
            Image.Color = FallbackColor;
            Image.CornerRadius = FallbackRadius;
        }
        else
        {
            // Undoes the rounding of the plain plate, which would otherwise cut the picture's
            // corners.
            Image.CornerRadius = 0f;
            if (!KeepColor)
            {
                // White shows the picture in its own colours; the fallback colour from the earlier
                // plain form would tint it.
                Image.Color = Color.White;
            }
        }

        // Text and picture take turns, so the lettering does not appear twice.
        _caption?.GameObject.SetActive(sprite is null);
    }
}
