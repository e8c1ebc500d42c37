/*
 * Lets the player choose a partner from a panel that slides in over the profile card. Create
 * builds everything closed; Initialize must then fill the grid before PlayInAnimationAsync shows
 * it. A click on a cell is forwarded with its partner through one shared subject to OnSelect, and
 * the presenter answers by updating the marks on the cells. OK slides the panel out from within
 * the view, while cancel only raises its event and leaves the closing to the subscriber. Storing
 * the choice is also the presenter's work.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Profile;

/// <summary>A partner of the picker: her picture, her stacked English name, the mark of the set partner and of the chosen one.</summary>
public sealed class ProfileCharacterSelectCell : PartnerCellBase
{
    public static readonly Vector2 Size = new(260f, 420f);

    public void Render(CharacterMaster master)
    {
        // The partner is kept on the cell before anything is drawn, and null stops the call before
        // the name or picture changes.
        CharacterMaster = master ?? throw new ArgumentNullException(nameof(master));
        NameText.Text = StackedName(master.EnglishName);
        // Not awaited: the name is there at once and the picture follows when its load ends.
        LoadCharacterImage(master).Forget("a partner picker's picture");
    }

    public Task LoadCharacterImage(CharacterMaster master)
    {
        // The method is not async, so null throws at the call itself instead of through the
        // returned task.
        ArgumentNullException.ThrowIfNull(master);
        return CharacterImage.RenderAsync(master.Id);
    }

    public static ProfileCharacterSelectCell Create(Transform parent, Vector2 position)
    {
        var size = Size;
        var (go, button, character) = BuildFrame(parent, position, size, nameBand: 84f, pictureSize: new Vector2(240f, 360f));
        // With a height of 420 the label starts at 332 and ends at 412, 8 units above the lower
        // edge.
        var name = ScreenParts.Label("Name", go.Transform, string.Empty, new RectF(12f, size.Y - 88f, size.X - 24f, 80f), ThemeType.Label, ThemeColors.TextPrimary, TextAlignment.Center);
        // The badge spans 152 to 248 of the 260 units, which leaves 12 at the right, the same as
        // its top margin.
        var setting = ScreenParts.Plate("Setting", go.Transform, new RectF(size.X - 108f, 12f, 96f, 36f), ThemeColors.Highlight, ThemeSpacing.RadiusPill);
        ScreenParts.Label("Text", setting.Transform, "設定中", new RectF(0f, 0f, 96f, 36f), ThemeType.Caption, ThemeColors.TextOnAccent, TextAlignment.Center);
        // The frame reaches 4 units past the cell on each side (268 x 428). Its fill is clear so
        // that only the outline covers the picture, and its corner radius grows by the same 4 to
        // stay parallel to the cell's.
        var selected = UIBuild.At("Selected", go.Transform, new RectF(-4f, -4f, size.X + 8f, size.Y + 8f)).AddComponent<UIImage>();
        selected.Color = Color.Clear;
        selected.CornerRadius = ThemeSpacing.RadiusMedium + 4f;
        selected.OutlineWidth = ThemeSpacing.StrokeFocus + 2f;
        selected.OutlineColor = ThemeColors.Accent;
        // Both marks start hidden; the caption goes with the badge because it is its child.
        setting.GameObject.SetActive(false);
        selected.GameObject.SetActive(false);
        return go.AddComponent(new ProfileCharacterSelectCell
        {
            Button = button, NameText = name, Setting = setting.GameObject, Selected = selected.GameObject, CharacterImage = character,
        });
    }
}

/// <summary>
/// The partner picker of the profile: a panel that slides in from the right over a blurred, dimmed copy of the card,
/// listing the released partners; OK keeps the chosen one, cancel leaves the partner as she was.
/// </summary>
public sealed class ProfileCharacterSelectView : Component
{
    /// <summary>
    /// Serves both as the panel's width and as its X offset when closed, so a change keeps the two
    /// in step.
    /// </summary>
    public const float PanelWidth = 960f;
    public const string Caption = "パートナーを選ぶ";
    /// <summary>
    /// Lives as long as the view, not the cells, so a subscriber to OnSelect stays connected when
    /// Initialize replaces the list.
    /// </summary>
    private readonly Subject<CharacterMaster> _onSelectSubject = new();
    private readonly CompositeDisposable _cellSubscriptions = new();

    public UIButton OkButton { get; private set; } = null!;
    public UIButton CancelButton { get; private set; } = null!;
    public BlurredImage BackgroundImage { get; private set; } = null!;
    public PointerBlocker BackgroundBlocker { get; private set; } = null!;
    public RectTransform ContainerRectTransform { get; private set; } = null!;
    public RectTransform CellParent { get; private set; } = null!;
    /// <summary>
    /// Read when an animation starts; the slide and the fade share it so that they end together.
    /// </summary>
    public float AnimationSeconds { get; set; } = 0.25f;
    public List<ProfileCharacterSelectCell> Cells { get; } = new();

    /// <summary>Whether the panel is in (shown and in place, or on its way).</summary>
    public bool IsOpen => ContainerRectTransform.GameObject.ActiveSelf;

    public Observable<Unit> OnOk => OkButton.OnClick;
    public Observable<Unit> OnCancel => CancelButton.OnClick;
    public Observable<CharacterMaster> OnSelect => _onSelectSubject;

    /// <summary>One cell per partner, in list order (the cells of an earlier call go).</summary>
    public void Initialize(List<CharacterMaster> characterMasters)
    {
        ArgumentNullException.ThrowIfNull(characterMasters);
        // Clear, not Dispose: the container must accept the subscriptions of the new cells below.
        _cellSubscriptions.Clear();
        foreach (var cell in Cells)
        {
            GameObject.Destroy(cell.GameObject);
        }

        Cells.Clear();
        const int columns = 3;
        for (var i = 0; i < characterMasters.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own partner.
            var master = characterMasters[i];
            // Fills row by row with gaps of 24: index 4 is column 1, row 1, at (284, 444).
            var position = new Vector2(i % columns * (ProfileCharacterSelectCell.Size.X + 24f), i / columns * (ProfileCharacterSelectCell.Size.Y + 24f));
            var cell = ProfileCharacterSelectCell.Create(CellParent, position);
            cell.Render(master);
            cell.OnClicked.Subscribe(_ => _onSelectSubject.OnNext(master)).AddTo(_cellSubscriptions);
            cell.Unselect();
            Cells.Add(cell);
        }

        // Rounds up: 7 partners give (7 + 2) / 3 = 3 rows and a height of 1332, and an empty list
        // gives 0. The scroll range depends on this height.
        var rows = (characterMasters.Count + columns - 1) / columns;
        CellParent.SizeDelta = CellParent.SizeDelta with { Y = rows * (ProfileCharacterSelectCell.Size.Y + 24f) };
    }

    /// <summary>Only the cell at the index is marked as chosen.</summary>
    public void Render(int index)
    {
        // All marks are cleared first, so an index outside the list, such as -1, leaves no cell
        // chosen.
        for (var i = 0; i < Cells.Count; i++)
        {
            Cells[i].Unselect();
        }

        if (index >= 0 && index < Cells.Count)
        {
            Cells[index].Select();
        }
    }

    public async Task PlayInAnimationAsync()
    {
        // Activated before the slide, so IsOpen is true from the first moment of the way in.
        ContainerRectTransform.GameObject.SetActive(true);
        BackgroundBlocker.RaycastTarget = true;
        // Both motions start from the present values, not from fixed ones, so a panel caught
        // halfway moves on from there.
        await Task.WhenAll(
            FadeBackground(1f),
            UIMotion.Float(ContainerRectTransform.AnchoredPosition.X, 0f, AnimationSeconds, SetX, Ease.Linear, GameObject).Task);
    }

    public async Task PlayOutAnimationAsync()
    {
        await Task.WhenAll(
            FadeBackground(0f),
            UIMotion.Float(ContainerRectTransform.AnchoredPosition.X, PanelWidth, AnimationSeconds, SetX, Ease.Linear, GameObject).Task);
        // The view can be destroyed during the await, for example when the screen is left; its
        // objects must not be touched then.
        if (IsDestroyed)
        {
            return;
        }

        // Done only after the slide, so the panel stays visible and the card stays blocked until
        // the way out has ended.
        BackgroundBlocker.RaycastTarget = false;
        ContainerRectTransform.GameObject.SetActive(false);
    }

    /// <summary>
    /// Each step writes white with a new alpha, so any tint set on the image would be lost.
    /// </summary>
    private Task FadeBackground(float to) =>
        UIMotion.Float(BackgroundImage.Color.A, to, AnimationSeconds, a => BackgroundImage.Color = Color.White with { A = a }, Ease.Linear, GameObject).Task;

    private void SetX(float x) => ContainerRectTransform.AnchoredPosition = ContainerRectTransform.AnchoredPosition with { X = x };

    /// <summary>
    /// Needs OkButton when it runs, which is why Create sets the properties in the initializer,
    /// before the component is attached.
    /// </summary>
    protected override void Awake() => OkButton.OnClick.Subscribe(_ => PlayOutAnimationAsync().Forget("the partner picker's way out")).AddTo(this);

    protected override void OnDestroy()
    {
        // The cells' subscriptions go first, so that no click can reach the subject after it is
        // disposed.
        _cellSubscriptions.Dispose();
        _onSelectSubject.Dispose();
    }

    public static ProfileCharacterSelectView Create(Transform parent)
    {
        var root = new GameObject("CharacterSelect", parent, rect: true);
        root.RectTransform.Stretch();
        var backgroundObject = new GameObject("Background", root.Transform, rect: true);
        backgroundObject.RectTransform.Stretch();
        var background = backgroundObject.AddComponent<BlurredImage>();
        // Alpha 0 is the closed state from which the first fade starts.
        background.Color = Color.White with { A = 0f };
        backgroundObject.AddComponent(new BlurredImageSetter { Image = background });
        var blocker = backgroundObject.AddComponent<PointerBlocker>();
        // Off while closed, so that the full-screen background leaves the card usable; the two
        // animations switch it.
        blocker.RaycastTarget = false;
        var dim = new GameObject("Dim", backgroundObject.Transform, rect: true);
        dim.RectTransform.Stretch();
        dim.AddComponent<UIImage>().Color = ThemeColors.Scrim with { A = 0.4f };

        var container = new GameObject("Container", root.Transform, rect: true);
        // Tied to the right edge over the full height: X = 0 is in place, and X = PanelWidth puts
        // the panel just outside.
        container.RectTransform.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0f));
        container.RectTransform.SizeDelta = new Vector2(PanelWidth, 0f);
        container.RectTransform.AnchoredPosition = new Vector2(PanelWidth, 0f);
        var panel = container.AddComponent<UIImage>();
        panel.Color = ThemeColors.SurfaceRaised;
        container.AddComponent<PointerBlocker>();
        ScreenParts.Label("Caption", container.Transform, Caption, new RectF(48f, 130f, 600f, 64f), ThemeType.Subtitle, ThemeColors.TextPrimary);

        // The 864 units of width hold three cells and two gaps: 3 * 260 + 2 * 24 = 828.
        var viewport = UIBuild.At("Viewport", container.Transform, new RectF(48f, 216f, PanelWidth - 96f, 700f));
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent(new ScrollRect { Axis = ScrollAxis.Vertical, Movement = ScrollMovement.Elastic });
        var content = UIBuild.At("Content", viewport.Transform, new RectF(0f, 0f, PanelWidth - 96f, 700f));
        scroll.Content = content.RectTransform;

        // (960 - 96 - 24) / 2 = 420 each, so OK runs from 492 to 912 and keeps the 48 margin.
        var buttonWidth = (PanelWidth - 96f - 24f) / 2f;
        var cancel = ScreenParts.Button("Cancel", container.Transform, new RectF(48f, 948f, buttonWidth, ThemeSpacing.ButtonHeight), "キャンセル", primary: false);
        var ok = ScreenParts.Button("Ok", container.Transform, new RectF(48f + buttonWidth + 24f, 948f, buttonWidth, ThemeSpacing.ButtonHeight), "OK", primary: true);
        container.SetActive(false);
        return root.AddComponent(new ProfileCharacterSelectView
        {
            OkButton = ok, CancelButton = cancel, BackgroundImage = background, BackgroundBlocker = blocker,
            ContainerRectTransform = container.RectTransform, CellParent = content.RectTransform,
        });
    }
}
