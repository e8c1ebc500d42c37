/*
 * Builds and updates the partner select screen: one large picture, an info panel and a scrolling
 * grid of cells. The static factories assemble the object tree in code and hand the finished parts
 * to the components. A click on a cell leaves through OnSelect; the subscriber changes the shared
 * CharacterSelectListModel and calls UpdateListView, which repaints marks and button from it. The
 * model raises no change event, so a changed id stays invisible until UpdateListView runs.
 * InitializeCharacterSelect creates the cells and has to come before an update can reach them.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.CharacterSelect;

/// <summary>What partner select shows: the released partners, the one stored in the profile and the one chosen.</summary>
public sealed class CharacterSelectListModel
{
    /// <summary>
    /// Chosen and stored partner start out equal, so the first UpdateListView shows the "設定中" mark
    /// and hides the set button.
    /// </summary>
    public CharacterSelectListModel(List<CharacterMaster> characterMasters, CharacterId current)
    {
        // The list is kept by reference, not copied; cells are created from it once, so later
        // additions to it would get no cell.
        CharacterMasters = characterMasters ?? throw new ArgumentNullException(nameof(characterMasters));
        CurrentSetCharacterId = current ?? throw new ArgumentNullException(nameof(current));
        SelectedCharacterId = current;
    }

    /// <summary>The released partners, in table order.</summary>
    public List<CharacterMaster> CharacterMasters { get; }

    /// <summary>The partner stored in the profile.</summary>
    public CharacterId CurrentSetCharacterId { get; set; }

    /// <summary>The partner chosen in the list and shown large.</summary>
    public CharacterId SelectedCharacterId { get; set; }
}

/// <summary>
/// Partner select: the chosen partner large on the stage at the left; at the right her name and profile with the
/// set button (or the "設定中" mark when she is the one set), and the list of released partners below.
/// </summary>
public sealed class CharacterSelectView : Component
{
    public const string SetCaption = "パートナーに設定";
    public const string ConfiguredCaption = "設定中";

    public static readonly RectF StageRect = new(176f, 30f, 768f, 1152f);
    /// <summary>
    /// Info and list share the left edge 1000 and the width 856; info ends at 150 + 300 = 450,
    /// which leaves a gap of 24 above the list at 474.
    /// </summary>
    public static readonly RectF InfoRect = new(1000f, 150f, 856f, 300f);
    public static readonly RectF ListRect = new(1000f, 474f, 856f, 566f);

    /// <summary>
    /// The parts below are null until Create sets them in its object initializer, so a view made in
    /// another way fails on first use.
    /// </summary>
    public CanvasGroup CanvasGroup { get; private set; } = null!;
    public CharacterSelectListView CharacterSelectListView { get; private set; } = null!;
    public CharacterImage CharacterImage { get; private set; } = null!;
    public UIButton SettableButton { get; private set; } = null!;
    public GameObject ConfiguredImage { get; private set; } = null!;
    public UIImage BackgroundRawImage { get; private set; } = null!;
    public UIText NameText { get; private set; } = null!;
    public UIText DetailText { get; private set; } = null!;

    /// <summary>Hides the main group and makes it inert until disposed.</summary>
    public CanvasGroupHold CanvasGroupDisable => new(CanvasGroup);

    public Observable<CharacterMaster> OnCharacterSelect => CharacterSelectListView.OnSelect;

    public Observable<Unit> OnSet => SettableButton.OnClick;

    /// <summary>
    /// Call it once per view, before UpdateListView is expected to show anything in the list: the
    /// list adds cells and does not clear earlier ones.
    /// </summary>
    public void InitializeCharacterSelect(CharacterSelectListModel model) => CharacterSelectListView.Initialize(model);

    /// <summary>
    /// Compares the two ids of the model and switches button and mark in opposite directions, so
    /// exactly one of them is active. Setting a partner makes the ids equal and so swaps the button
    /// for the mark.
    /// </summary>
    public void UpdateListView(CharacterSelectListModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        CharacterSelectListView.UpdateListCells(model);
        var same = model.CurrentSetCharacterId == model.SelectedCharacterId;
        SettableButton.GameObject.SetActive(!same);
        ConfiguredImage.SetActive(same);
    }

    /// <summary>The partner large, with her name and profile; the picture comes when loaded.</summary>
    public void RenderCharacter(CharacterMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        // The load is started but not awaited, so name and profile change at once while the
        // picture follows later.
        CharacterImage.RenderAsync(master.Id).Forget("partner select's picture");
        NameText.Text = "【" + master.NameAndCostumeName + "】";
        DetailText.Text = master.Details;
    }

    public void RenderBackground(Texture? texture)
    {
        BackgroundRawImage.Texture = texture;
        // Without a texture the image becomes a plain area in the theme's background colour; with
        // one it is white, so that the theme colour does not tint the picture.
        BackgroundRawImage.Color = texture is null ? ThemeColors.Background : Color.White;
    }

    /// <summary>
    /// Gives the info and list panels the same surface, corners and outline; a change here alters
    /// both.
    /// </summary>
    private static UIImage Glass(string name, Transform parent, RectF rect)
    {
        var image = UIBuild.At(name, parent, rect).AddComponent<UIImage>();
        image.Color = ThemeColors.Surface;
        image.CornerRadius = ThemeSpacing.RadiusLarge;
        image.OutlineWidth = ThemeSpacing.StrokeHairline;
        image.OutlineColor = ThemeColors.Stroke;
        return image;
    }

    /// <summary>Builds the view under a screen-covering canvas.</summary>
    public static CharacterSelectView Create(Transform parent)
    {
        var root = new GameObject("CharacterSelectView", parent, rect: true);
        root.RectTransform.Stretch();
        // The background hangs on the root, outside the content layer, so a CanvasGroupHold hides
        // the controls but leaves the background visible.
        var background = ScreenParts.DimmedGround(root.Transform, 0.4f);

        var content = ScreenParts.Layer("Content", root.Transform);
        // Stage, info and list are all children of this layer, which lets one group hide and block
        // them together.
        var group = content.AddComponent<CanvasGroup>();

        var stage = UIBuild.At("Stage", content.Transform, StageRect);
        var picture = new GameObject("Picture", stage.Transform, rect: true);
        picture.RectTransform.Stretch();
        var pictureImage = picture.AddComponent<UIImage>();
        // Transparent at the start, so no blank plate covers the stage before there is a picture.
        pictureImage.Color = Color.Clear;
        // The component sits on the stage but draws into the child image, whose rectangle it also
        // receives.
        var character = stage.AddComponent(new CharacterImage { CharacterRawImage = pictureImage, RootRectTransform = picture.RectTransform });

        var info = Glass("Info", content.Transform, InfoRect).GameObject;
        // The width takes the left inset off twice, which centres the strip along the panel's top
        // edge.
        var edge = UIBuild.At("Edge", info.Transform, new RectF(ThemeSpacing.XL, 0f, InfoRect.Width - 2 * ThemeSpacing.XL, 6f)).AddComponent<UIImage>();
        edge.Color = ThemeColors.AccentSecondary;
        edge.CornerRadius = 3f;
        var name = UIBuild.At("Name", info.Transform, new RectF(32f, 28f, 792f, 64f)).AddComponent<UIText>();
        name.FontSize = ThemeType.Subtitle;
        name.Color = ThemeColors.TextPrimary;
        name.Overflow = TextOverflow.Ellipsis;
        // Ends at 100 + 100 = 200, exactly where the set button starts; longer profiles wrap and
        // are then cut with an ellipsis instead of running under the button.
        var detail = UIBuild.At("Detail", info.Transform, new RectF(32f, 100f, 792f, 100f)).AddComponent<UIText>();
        detail.FontSize = ThemeType.Body;
        detail.Color = ThemeColors.TextSecondary;
        detail.WordWrap = true;
        detail.VerticalAlignment = VerticalAlignment.Top;
        detail.Overflow = TextOverflow.Ellipsis;

        var set = UIBuild.Button("Set", info.Transform, SetCaption, new Vector2(360f, 80f));
        // Right-aligned with a margin of 32: x is 856 - 32 - 360 = 464, so the button ends at 824,
        // level with the right edge of name and detail.
        set.RectTransform.Place(Vector2.Zero, new Vector2(InfoRect.Width - 32f - 360f, 200f), new Vector2(360f, 80f));
        // The plate is styled only if the button's own object carries an image; otherwise the
        // button keeps its default look.
        if (set.GameObject.GetComponent<UIImage>() is { } setPlate)
        {
            setPlate.Color = ThemeColors.AccentDeep;
            setPlate.CornerRadius = ThemeSpacing.RadiusPill;
            setPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
            setPlate.OutlineColor = ThemeColors.Accent;
        }

        // Takes the button's place when the chosen partner is the stored one. Both end at x 824
        // and are centred on y 240 (212 + 28 and 200 + 40), so the swap does not shift the layout.
        var configured = UIBuild.At("Configured", info.Transform, new RectF(InfoRect.Width - 32f - 240f, 212f, 240f, 56f));
        var configuredPlate = configured.AddComponent<UIImage>();
        configuredPlate.Color = ThemeColors.SurfaceSunken;
        configuredPlate.CornerRadius = ThemeSpacing.RadiusPill;
        configuredPlate.OutlineWidth = ThemeSpacing.StrokeBorder;
        configuredPlate.OutlineColor = ThemeColors.Highlight;
        var configuredText = UIBuild.Text("Caption", configured.Transform, ConfiguredCaption, new Vector2(240f, 56f), fontSize: ThemeType.Body);
        configuredText.RectTransform.Stretch();
        configuredText.Color = ThemeColors.Highlight;

        var listPanel = Glass("List", content.Transform, ListRect).GameObject;
        // The viewport is inset by 12 on each side, giving 832 by 542, which keeps the scrolled
        // cells off the panel's outline.
        var list = CharacterSelectListView.Build(listPanel.Transform, new RectF(12f, 12f, ListRect.Width - 24f, ListRect.Height - 24f));

        return root.AddComponent(new CharacterSelectView
        {
            CanvasGroup = group,
            CharacterSelectListView = list,
            CharacterImage = character,
            SettableButton = set,
            ConfiguredImage = configured,
            BackgroundRawImage = background,
            NameText = name,
            DetailText = detail,
        });
    }
}

/// <summary>Hides a canvas group and makes it inert while held; disposing shows it again and lets input through.</summary>
public readonly struct CanvasGroupHold : IDisposable
{
    private readonly CanvasGroup _canvasGroup;

    /// <summary>
    /// Hiding happens in the constructor, so merely reading CanvasGroupDisable hides the group; the
    /// value has to be kept and disposed to show it again.
    /// </summary>
    public CanvasGroupHold(CanvasGroup canvasGroup)
    {
        _canvasGroup = canvasGroup ?? throw new ArgumentNullException(nameof(canvasGroup));
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = false;
        _canvasGroup.Interactable = false;
    }

    /// <summary>
    /// Writes fixed visible values, not the ones found at the start. If two holds on one group
    /// overlap, the first to be disposed shows it again.
    /// </summary>
    public void Dispose()
    {
        // A default struct value skips the constructor and holds no group; disposing it does
        // nothing.
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.Alpha = 1f;
        _canvasGroup.BlocksRaycasts = true;
        _canvasGroup.Interactable = true;
    }
}

/// <summary>The list of released partners: one cell each, four to a row, scrolling when there are more.</summary>
public sealed class CharacterSelectListView : Component
{
    public const int Columns = 4;
    public static readonly Vector2 CellSize = new(196f, 260f);
    /// <summary>
    /// The step is the cell size plus a gap of 12 in both directions; change the two together.
    /// </summary>
    public static readonly Vector2 CellStep = new(208f, 272f);

    /// <summary>
    /// Merges the clicks of all cells into one stream, so listeners can subscribe before any cell
    /// exists.
    /// </summary>
    private readonly Subject<CharacterMaster> _onSelectSubject = new();

    public Transform CellParent { get; private set; } = null!;

    /// <summary>
    /// In the order of the model's list, because Initialize appends one cell for each partner.
    /// </summary>
    public List<PartnerCell> Cells { get; } = new();

    public Observable<CharacterMaster> OnSelect => _onSelectSubject;

    /// <summary>
    /// Creates the cells, wires their clicks and sizes the scrolled content to fit. It appends
    /// without clearing, so a second call would lay new cells over the old ones.
    /// </summary>
    public void Initialize(CharacterSelectListModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        for (var i = 0; i < model.CharacterMasters.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own partner; a
            // variable shared by the loop would make all cells report the last one.
            var master = model.CharacterMasters[i];
            // Remainder gives the column and integer division the row: index 5 is column 1, row 1,
            // placed at (208, 272).
            var cell = PartnerCell.Create(CellParent, new Vector2(i % Columns * CellStep.X, i / Columns * CellStep.Y), CellSize);
            cell.Render(master);
            // Tied to this component's lifetime, because the handler uses the subject that
            // OnDestroy disposes.
            cell.OnClicked.Subscribe(_ => _onSelectSubject.OnNext(master)).AddTo(this);
            cell.Unselect();
            cell.UpdateView(model);
            Cells.Add(cell);
        }

        // Rounds up to full rows: 9 partners give (9 + 3) / 4 = 3 rows and a height of 816, while
        // 8 give 2.
        var rows = (model.CharacterMasters.Count + Columns - 1) / Columns;
        // Only the height changes; the width from Build stays. An empty list gives 0 rows, and the
        // lower limit of 1 keeps the content from having no height.
        CellParent.GameObject.RectTransform.SizeDelta = CellParent.GameObject.RectTransform.SizeDelta with { Y = Math.Max(rows * CellStep.Y, 1f) };
    }

    /// <summary>
    /// Each cell works out its marks from the model again, so the previously marked cell is cleared
    /// in the same pass. Before Initialize there are no cells and nothing happens.
    /// </summary>
    public void UpdateListCells(CharacterSelectListModel model)
    {
        foreach (var cell in Cells)
        {
            cell.UpdateView(model);
        }
    }

    protected override void OnDestroy() => _onSelectSubject.Dispose();

    internal static CharacterSelectListView Build(Transform panel, RectF viewportRect)
    {
        // One object carries mask, scrolling and list component; only the content child below it
        // moves.
        var viewport = UIBuild.At("Viewport", panel, viewportRect);
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent(new ScrollRect { Axis = ScrollAxis.Vertical, Movement = ScrollMovement.Elastic });
        // The height of one row is provisional until Initialize knows the count. Four cells span 3
        // * 208 + 196 = 820, and with the offset of 12 the last one ends at 832, the viewport's
        // right edge.
        var content = UIBuild.At("Content", viewport.Transform, new RectF(12f, 12f, viewportRect.Width - 24f, CellStep.Y));
        scroll.Content = content.RectTransform;
        return viewport.AddComponent(new CharacterSelectListView { CellParent = content.Transform });
    }
}

/// <summary>A partner in the list: her picture's upper part, her English name, the "set" and "chosen" marks.</summary>
public sealed class PartnerCell : PartnerCellBase
{
    public void Render(CharacterMaster master)
    {
        CharacterMaster = master ?? throw new ArgumentNullException(nameof(master));
        // Without a costume name the English name stands alone, which avoids a trailing space in
        // the text that gets stacked.
        NameText.Text = StackedName(string.IsNullOrEmpty(master.EnglishCostumeName) ? master.EnglishName : master.EnglishName + " " + master.EnglishCostumeName);
        CharacterImage.RenderAsync(master.Id).Forget("a partner cell's picture");
    }

    /// <summary>The set mark on the stored partner; the chosen mark on the chosen one when she is not the stored one.</summary>
    public void UpdateView(CharacterSelectListModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Hands only the two ids to the base class overload, which knows nothing of the list
        // model.
        UpdateView(model.CurrentSetCharacterId, model.SelectedCharacterId);
    }

    internal static PartnerCell Create(Transform parent, Vector2 position, Vector2 size)
    {
        // The picture is larger than the cell of 196 by 260, but keeps the 2:3 shape of the large
        // stage picture (768 by 1152).
        var (go, button, character) = BuildFrame(parent, position, size, nameBand: 72f, pictureSize: new Vector2(256f, 384f));

        // Measured from the cell's bottom edge: for a height of 260 the text runs from 184 to 252,
        // inside the band of 72 reserved above.
        var name = UIBuild.At("Name", go.Transform, new RectF(12f, size.Y - 76f, size.X - 24f, 68f)).AddComponent<UIText>();
        name.FontSize = ThemeType.Label;
        name.Color = ThemeColors.TextPrimary;
        name.Alignment = TextAlignment.Center;
        name.VerticalAlignment = VerticalAlignment.Middle;
        name.LineSpacing = 0.9f;

        var selected = UIBuild.At("Selected", go.Transform, new RectF(0f, 0f, size.X, size.Y));
        var selectedImage = selected.AddComponent<UIImage>();
        // The fill is clear and only the outline is drawn, so the frame can span the whole cell
        // without covering the picture.
        selectedImage.Color = Color.Clear;
        selectedImage.CornerRadius = ThemeSpacing.RadiusMedium;
        selectedImage.OutlineWidth = ThemeSpacing.StrokeFocus;
        selectedImage.OutlineColor = ThemeColors.AccentSecondary;

        var setting = UIBuild.At("Setting", go.Transform, new RectF(8f, 8f, 104f, 36f));
        var settingPlate = setting.AddComponent<UIImage>();
        settingPlate.Color = ThemeColors.Highlight;
        settingPlate.CornerRadius = ThemeSpacing.RadiusPill;
        var settingText = UIBuild.Text("Caption", setting.Transform, CharacterSelectView.ConfiguredCaption, new Vector2(104f, 36f), fontSize: ThemeType.Caption);
        settingText.RectTransform.Stretch();
        settingText.Color = ThemeColors.TextOnAccent;

        return go.AddComponent(new PartnerCell
        {
            Button = button, NameText = name, Setting = setting, Selected = selected, CharacterImage = character,
        });
    }
}
