/*
 * Builds and fills the full-screen chapter list. Create assembles the fixed parts once: backdrop,
 * dimming layer, list parent, hidden template row and option button. Render can then run
 * repeatedly; it destroys the rows of the last call and makes one StoryListItem for each chapter
 * that StoryChapterList.Visible returns. A press on a row passes from that row's PlayButton
 * through the view's own subject to OnSelect, so a subscriber stays connected when the rows are
 * rebuilt. LoadBackdropAsync runs separately and swaps a flat colour for the loaded sprite, whose
 * handle the view holds until it is destroyed.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Story
{
    /// <summary>
    /// The story list: one glass row per chapter offered (every chapter read and the first unread one, marked), over
    /// a dimmed night backdrop, with the reading options button at the top right.
    /// </summary>
    public sealed class StoryView : Component
    {
        public const string OptionCaption = "読書設定";
        public const string BackdropKey = "B0003";

        // Layout on the 1920 x 1080 design, from the top left (CI clicks the centres).
        public static readonly RectF OptionButtonRect = new(1576f, 134f, 280f, 80f);
        /// <summary>
        /// Rows sit on a fixed grid: the pitch of 164 less the row height of 148 leaves a gap of
        /// 16. Their right edge, 64 + 1792 = 1856, matches the option button's 1576 + 280, and that
        /// button ends at 134 + 80 = 214, above the first row at 240.
        /// </summary>
        public const float RowLeft = 64f;
        public const float RowTop = 240f;
        public const float RowPitch = 164f;
        public static readonly Vector2 RowSize = new(1792f, 148f);

        private static readonly AddressableLoaderV2<Sprite> BackdropLoader = new();

        private readonly Subject<StoryEntity> _onSelect = new();
        /// <summary>
        /// Holds the rows' objects for destruction at the next Render; _items holds the same rows
        /// as components, at the same indexes.
        /// </summary>
        private readonly List<GameObject> _instances = [];
        private readonly List<StoryListItem> _items = [];
        /// <summary>
        /// Null until the load finishes; from then on this view owns the handle and disposes of it
        /// in OnDestroy.
        /// </summary>
        private IAddressableObject<Sprite>? _backdrop;

        public Transform ListParent { get; private set; } = null!;

        public GameObject RowTemplate { get; private set; } = null!;

        public UIButton OptionButton { get; private set; } = null!;

        public UIImage Backdrop { get; private set; } = null!;

        public IReadOnlyList<StoryListItem> Items => _items;

        public Observable<StoryEntity> OnSelect => _onSelect;

        public Observable<Unit> OnOption => OptionButton.OnClick;

        /// <summary>The centre of a row in design units (for CI and tests).</summary>
        public static Vector2 RowCentre(int index) => new(RowLeft + RowSize.X / 2f, RowTop + index * RowPitch + RowSize.Y / 2f);

        public void Render(StoryData storyData, StoryService storyService)
        {
            ArgumentNullException.ThrowIfNull(storyService);
            Render(storyData, storyService.IsRead);
        }

        public void Render(StoryData storyData, Func<StoryId, bool> isRead)
        {
            ArgumentNullException.ThrowIfNull(storyData);
            RowTemplate.SetActive(false);
            foreach (var instance in _instances)
            {
                GameObject.Destroy(instance);
            }

            // Both lists are emptied after the loop, since they would otherwise keep pointing to
            // destroyed rows and the next call would destroy them again.
            _instances.Clear();
            _items.Clear();
            var rows = StoryChapterList.Visible(storyData, isRead);
            for (var i = 0; i < rows.Count; i++)
            {
                var (entity, read) = rows[i];
                // Row 2, for example, starts at 240 + 2 * 164 = 568. RowCentre uses the same sum,
                // so a change here must be made there too.
                var item = StoryListItem.Create(ListParent, new RectF(RowLeft, RowTop + i * RowPitch, RowSize.X, RowSize.Y));
                item.Initialize(entity, read);
                // The entity variable is declared inside the loop body, so each handler keeps its
                // own chapter. AddTo ties the subscription to the row, not to the view, so it ends
                // with the row on a rebuild.
                item.OnClick.Subscribe(_ => _onSelect.OnNext(entity)).AddTo(item);
                _instances.Add(item.GameObject);
                _items.Add(item);
            }

            Log.Info("[story] list: " + string.Join(", ", rows.Select(static r => r.Entity.Id + (r.IsRead ? "" : " (unread)"))));
        }

        public async Task LoadBackdropAsync()
        {
            var handle = await BackdropLoader.GetAsync(BackdropKey, null);
            // The view can be destroyed while the load is awaited. OnDestroy has then already run
            // with _backdrop still null, so the handle must be released here and the destroyed
            // image left alone.
            if (IsDestroyed)
            {
                handle.Dispose();
                return;
            }

            _backdrop = handle;
            Backdrop.Sprite = handle.Object;
            // A handle without a sprite keeps the dark flat colour set in Create; with a sprite,
            // white replaces that colour so that it no longer tints the picture.
            Backdrop.Color = handle.Object is null ? ThemeColors.BackgroundDeep : Color.White;
        }

        protected override void OnDestroy()
        {
            _onSelect.Dispose();
            _backdrop?.Dispose();
        }

        public static StoryView Create(Transform parent)
        {
            // Siblings are drawn in hierarchy order, so the order of creation matters: backdrop,
            // dimming layer, rows, then the option button on top.
            var root = new GameObject("StoryView", parent, rect: true);
            root.RectTransform.Stretch();
            var backdropObject = new GameObject("Backdrop", root.Transform, rect: true);
            backdropObject.RectTransform.Stretch();
            var backdrop = backdropObject.AddComponent<UIImage>();
            backdrop.Color = ThemeColors.BackgroundDeep;
            var dim = new GameObject("Dim", root.Transform, rect: true);
            dim.RectTransform.Stretch();
            dim.AddComponent<UIImage>().Color = ThemeColors.Scrim;
            var list = new GameObject("List", root.Transform, rect: true);
            list.RectTransform.Stretch();

            // This row gets no chapter, so its Entity stays null. It shares row 0's rectangle and
            // has to be inactive not to show there; Render builds the real rows with
            // StoryListItem.Create instead of copying it.
            var template = StoryListItem.Create(list.Transform, new RectF(RowLeft, RowTop, RowSize.X, RowSize.Y)).GameObject;
            template.Name = "RowTemplate";
            template.SetActive(false);

            var option = UIBuild.At("Option", root.Transform, OptionButtonRect);
            var optionPlate = option.AddComponent<UIImage>();
            optionPlate.Color = ThemeColors.SurfaceRaised;
            optionPlate.CornerRadius = ThemeSpacing.RadiusPill;
            optionPlate.OutlineWidth = ThemeSpacing.StrokeHairline;
            optionPlate.OutlineColor = ThemeColors.Accent;
            var optionButton = option.AddComponent<UIButton>();
            optionButton.TargetGraphic = optionPlate;
            var caption = UIBuild.Text("Caption", option.Transform, OptionCaption, new Vector2(OptionButtonRect.Width, OptionButtonRect.Height), default, ThemeType.Body);
            caption.RectTransform.Stretch();
            caption.Color = ThemeColors.TextPrimary;

            return root.AddComponent(new StoryView
            {
                ListParent = list.Transform,
                RowTemplate = template,
                OptionButton = optionButton,
                Backdrop = backdrop,
            });
        }
    }

    /// <summary>One chapter's row: title, subtitle, summary, the play mark and the unread mark.</summary>
    public sealed class StoryListItem : Component
    {
        public const string UnreadCaption = "未読";

        public UIText Title { get; private set; } = null!;

        public UIText SubTitle { get; private set; } = null!;

        public UIText SummaryText { get; private set; } = null!;

        public UIButton PlayButton { get; private set; } = null!;

        public UIButton PlayIcon { get; private set; } = null!;

        public GameObject UnreadIcon { get; private set; } = null!;

        public StoryEntity? Entity { get; private set; }

        public Observable<Unit> OnClick => PlayButton.OnClick;

        /// <summary>
        /// Fills the row with the Japanese texts and activates it. A chapter with CanPlay false is
        /// still listed, but its row button is disabled and its play icon is made non-interactable.
        /// </summary>
        public void Initialize(StoryEntity storyEntity, bool isRead)
        {
            ArgumentNullException.ThrowIfNull(storyEntity);
            Entity = storyEntity;
            Title.Text = storyEntity.GetTitle(LanguageType.Japanese);
            SubTitle.Text = storyEntity.GetSubTitle(LanguageType.Japanese);
            SummaryText.Text = storyEntity.GetSummary(LanguageType.Japanese);
            PlayButton.Enabled = storyEntity.CanPlay;
            PlayIcon.Interactable = storyEntity.CanPlay;
            UnreadIcon.SetActive(!isRead);
            GameObject.SetActive(true);
        }

        public static StoryListItem Create(Transform parent, RectF rect)
        {
            var button = ScreenParts.PlateButton("Row", parent, rect, ThemeColors.Surface);
            var go = button.GameObject;
            var edge = UIBuild.At("Edge", go.Transform, new RectF(0f, ThemeSpacing.M, 8f, rect.Height - 2 * ThemeSpacing.M)).AddComponent<UIImage>();
            edge.Color = ThemeColors.AccentSecondary;
            edge.CornerRadius = 4f;

            var subTitle = Text(go.Transform, "SubTitle", new RectF(48f, 14f, 900f, 36f), ThemeType.Label, ThemeColors.Accent);
            var title = Text(go.Transform, "Title", new RectF(48f, 48f, 1300f, 52f), ThemeType.Subtitle, ThemeColors.TextPrimary);
            var summary = Text(go.Transform, "Summary", new RectF(48f, 102f, 1500f, 36f), ThemeType.Label, ThemeColors.TextSecondary);
            summary.Overflow = TextOverflow.Ellipsis;

            // In a row of 1792 x 148 the chip starts at x 1492, past the title's end at 1348, and
            // covers y 50 to 98, just above the summary line at 102. It ends at 1612, leaving 40
            // before the play icon at 1652.
            var unread = UIBuild.At("Unread", go.Transform, new RectF(rect.Width - 300f, (rect.Height - 48f) / 2f, 120f, 48f));
            var chip = unread.AddComponent<UIImage>();
            chip.Color = ThemeColors.AccentSecondary;
            chip.CornerRadius = ThemeSpacing.RadiusPill;
            var chipText = UIBuild.Text("Caption", unread.Transform, UnreadCaption, new Vector2(120f, 48f), default, ThemeType.Label);
            chipText.RectTransform.Stretch();
            chipText.Color = ThemeColors.TextPrimary;

            var icon = UIBuild.At("PlayIcon", go.Transform, new RectF(rect.Width - 140f, (rect.Height - 96f) / 2f, 96f, 96f));
            var disc = icon.AddComponent<UIImage>();
            disc.Color = ThemeColors.Accent with { A = 0.18f };
            disc.CornerRadius = 48f;
            disc.OutlineWidth = ThemeSpacing.StrokeBorder;
            disc.OutlineColor = ThemeColors.Accent;
            var iconButton = icon.AddComponent<UIButton>();
            iconButton.TargetGraphic = disc;
            // The icon only shows the state: with raycasts off, a press on it goes to the row's
            // button beneath, which is the one OnClick listens to.
            iconButton.RaycastTarget = false;
            var mark = UIBuild.Text("Mark", icon.Transform, "▶", new Vector2(96f, 96f), default, ThemeType.Subtitle);
            mark.RectTransform.Stretch();
            mark.Color = ThemeColors.Accent;

            return go.AddComponent(new StoryListItem
            {
                Title = title,
                SubTitle = subTitle,
                SummaryText = summary,
                PlayButton = button,
                PlayIcon = iconButton,
                UnreadIcon = unread,
            });
        }

        private static UIText Text(Transform parent, string name, RectF rect, float size, Color color)
        {
            var text = UIBuild.At(name, parent, rect).AddComponent<UIText>();
            text.FontSize = size;
            text.Color = color;
            text.Alignment = TextAlignment.Left;
            return text;
        }
    }
}
