/*
 * Builds the course select screen and keeps its cursor: a strip of course cells above a detail
 * panel, a record panel and the play button. Create assembles the object tree and sets the
 * references the instance methods rely on, so it comes first. Render then takes the course list,
 * makes the cells and puts the cursor on the first without announcing it. A click goes through
 * SelectCell, which moves the cursor, lays out the strip and publishes the course on OnSelected.
 * Neither step fills the panels: the caller passes the course to RenderCurrent, both after Render
 * and on a selection.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.CourseSelect;

/// <summary>
/// Course select: the courses side by side along the top (the one under the cursor in the middle), its three
/// charts, its clear condition and its best record below, and the play button.
/// </summary>
public sealed class CourseSelectView : Component
{
    /// <summary>
    /// ConditionLabel fills {0} with the judgment's label and {1} with the allowed count, so a
    /// reworded text has to keep both placeholders.
    /// </summary>
    public const string ConditionFormat = "{0} {1} 以下";
    public const string PlayCaption = "挑戦する";
    public const string EmptyMessage = "挑戦できる段位がありません";

    // Layout on the 1920 x 1080 design, from the top left (CI clicks the centres).
    public static readonly RectF StripRect = new(0f, 134f, 1920f, 300f);
    /// <summary>
    /// Cells hang 8 below the strip's top, so a height of 284 ends at 292, inside the strip's 300;
    /// a taller cell would be cut by the mask.
    /// </summary>
    public static readonly Vector2 CellSize = new(300f, 284f);
    /// <summary>
    /// The distance between two left edges: the cell width of 300 plus a gap of 32. It has to
    /// change together with CellSize.
    /// </summary>
    public const float CellPitch = 332f;
    /// <summary>
    /// Five cells end at 64 + 4 * 332 + 300 = 1692. A sixth starts at 1724, so its left part shows
    /// before the strip's mask ends at 1920.
    /// </summary>
    public const float StripLeft = 64f;

    /// <summary>Cells the strip shows at once.</summary>
    public const int VisibleCells = 5;
    /// <summary>
    /// Spans x 64 to 1064, which leaves a gap of 32 before RecordRect at 1096. RecordRect and
    /// PlayButtonRect both end at 1856, the same margin of 64 as on the left.
    /// </summary>
    public static readonly RectF DetailRect = new(64f, 458f, 1000f, 452f);
    public static readonly RectF RecordRect = new(1096f, 458f, 760f, 452f);
    public static readonly RectF PlayButtonRect = new(1496f, 936f, 360f, 104f);

    /// <summary>
    /// Runs parallel to _items: the cell at i shows the course at i. Render rebuilds both together,
    /// and SelectCell and Layout rely on the shared index.
    /// </summary>
    private readonly List<CourseSelectCell> _cells = new();
    private readonly Subject<CourseViewModel> _onSelected = new();
    private List<CourseViewModel> _items = new();
    private Transform _strip = null!;
    /// <summary>
    /// Index of the leftmost cell in the window. It is kept between layouts so that the row stands
    /// still while the cursor moves inside the window.
    /// </summary>
    private int _firstShown;

    public UIButton PlayButton { get; private set; } = null!;
    public CanvasGroup CanvasGroup { get; private set; } = null!;
    public UIText CourseTitleText { get; private set; } = null!;
    public UIText ConditionText { get; private set; } = null!;
    public UIText EmptyText { get; private set; } = null!;
    public ChartEntityView[] MusicViews { get; private set; } = [];
    public UIText BestScoreText { get; private set; } = null!;
    public UIText RankText { get; private set; } = null!;
    public UIText ComboText { get; private set; } = null!;
    public UIText PlayRankText { get; private set; } = null!;
    public UIText PlayCountText { get; private set; } = null!;
    /// <summary>
    /// Parent of both the course panel and the record panel, so switching it off hides the two
    /// together when the list is empty.
    /// </summary>
    public GameObject Detail { get; private set; } = null!;

    /// <summary>The index under the cursor (-1 before a list is shown).</summary>
    public int SelectedIndex { get; private set; } = -1;

    public IReadOnlyList<CourseSelectCell> Cells => _cells;

    /// <summary>
    /// Fires from SelectCell after a real change of cursor. Render's initial choice of the first
    /// course does not fire it.
    /// </summary>
    public Observable<CourseViewModel> OnSelected => _onSelected;

    /// <summary>
    /// The signal carries no course; a subscriber has to remember the last selected one or look it
    /// up through SelectedIndex.
    /// </summary>
    public Observable<Unit> OnPlay => PlayButton.OnClick;

    /// <summary>
    /// Hides the content and blocks its input together, since zero alpha by itself only makes it
    /// transparent. The ground stays visible because Create puts it outside this group.
    /// </summary>
    public void OnLoadStart()
    {
        CanvasGroup.Alpha = 0f;
        CanvasGroup.Interactable = false;
    }

    /// <summary>
    /// Undoes OnLoadStart for the group as a whole. PlayButton.Interactable is a separate flag and
    /// stays as Render set it, so an empty list still has its play button off.
    /// </summary>
    public void OnLoadEnd()
    {
        CanvasGroup.Alpha = 1f;
        CanvasGroup.Interactable = true;
    }

    /// <summary>The list of courses (a copy); the first is under the cursor. An empty list shows the empty state.</summary>
    public void Render(List<CourseViewModel> models)
    {
        // Checked before anything is torn down, so a null list throws and leaves the shown courses
        // as they were.
        ArgumentNullException.ThrowIfNull(models);
        _items = new List<CourseViewModel>(models);
        foreach (var cell in _cells)
        {
            GameObject.Destroy(cell.GameObject);
        }

        _cells.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            var cell = CourseSelectCell.Create(_strip, i);
            cell.UpdateContent(_items[i]);
            // A for loop has one shared variable, so a handler capturing i would see its final
            // value, _items.Count, and SelectCell would reject it. The copy gives each handler its
            // own index.
            var index = i;
            // Tied to the cell, so the subscription ends when the next Render destroys that cell.
            cell.Button.OnClick.Subscribe(_ => SelectCell(index)).AddTo(cell);
            _cells.Add(cell);
        }

        // Set directly instead of through SelectCell, so OnSelected stays silent. Clicking the
        // first cell now does nothing either, because it already holds the cursor.
        SelectedIndex = _items.Count > 0 ? 0 : -1;
        _firstShown = 0;
        var empty = _items.Count == 0;
        EmptyText.GameObject.SetActive(empty);
        Detail.SetActive(!empty);
        PlayButton.Interactable = !empty;
        // Comes after the cursor and _firstShown are reset, because the cells were created at x =
        // 0 and get their places and highlight from those two values.
        Layout();
    }

    /// <summary>Selects a course of the list; the same index again, or one outside the list, does nothing.</summary>
    public void SelectCell(int index)
    {
        if (index < 0 || index >= _items.Count || index == SelectedIndex)
        {
            return;
        }

        // The cursor and the strip are updated before the event goes out, so a subscriber that
        // reads SelectedIndex or the cells sees the new state.
        SelectedIndex = index;
        Layout();
        _onSelected.OnNext(_items[index]);
    }

    /// <summary>
    /// Fills both panels from one course and leaves the cursor alone; the caller is responsible for
    /// passing the course that is under it.
    /// </summary>
    public void RenderCurrent(CourseViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Stops at the shorter array. Both hold three entries once Create has run, as
        // CourseViewModel rejects any other number of charts.
        for (var i = 0; i < MusicViews.Length && i < viewModel.ChartEntities.Length; i++)
        {
            var entity = viewModel.ChartEntities[i];
            MusicViews[i].Render(entity.MusicMaster, entity.ChartMaster, entity.JacketSprite);
        }

        CourseTitleText.Text = viewModel.Title;
        ConditionText.Text = ConditionLabel(viewModel.CourseMaster);
        var record = viewModel.SaveData;
        // Pads to seven digits, so 12345 shows as "0012345"; a longer score is printed in full.
        BestScoreText.Text = record.BestScore.ToString("D7", CultureInfo.InvariantCulture);
        RankText.Text = CourseRecord.RankLabel(record);
        ComboText.Text = record.MaxCombo.ToString(CultureInfo.InvariantCulture);
        PlayRankText.Text = MarkLabel(record);
        PlayCountText.Text = record.PlayCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The course's best mark: "PERFECT", "FULL COMBO", or "-".</summary>
    public static string MarkLabel(IReadOnlyRhythmGameSaveData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // A course without plays gets "-" before its play rank is even asked for, so an empty
        // record cannot show a mark.
        return record.PlayCount <= 0 ? "-" : record.GetPlayRank() switch
        {
            PlayRank.Perfect => "PERFECT",
            PlayRank.FullCombo => "FULL COMBO",
            _ => "-",
        };
    }

    /// <summary>"MISS 10 以下": the judgment the course counts and how many it allows.</summary>
    public static string ConditionLabel(CourseMaster course)
    {
        ArgumentNullException.ThrowIfNull(course);
        // The master row stores the judgment as a plain value, and the cast turns it into the enum
        // that has the label. The cast itself does not check that the value is defined.
        return string.Format(CultureInfo.InvariantCulture, ConditionFormat,
            ((JudgmentResultType)course.ConditionJudgmentResultType).GetLabel(), course.ConditionJudgmentResultCount);
    }

    /// <summary>
    /// The cells stand in a row from the left margin; when the one under the cursor would leave the strip, the row
    /// moves so that it is the last one shown (or the first, going back).
    /// </summary>
    private void Layout()
    {
        // With an empty list SelectedIndex is -1; using 0 keeps both clamps below valid, and the
        // loop then has no cells to place.
        var selected = Math.Max(SelectedIndex, 0);
        // Moves the window just far enough to hold the cursor. From _firstShown 0, selecting 7
        // clamps to 3..7 and gives 3, so cell 7 is the fifth shown; going back to 2 then gives 2.
        _firstShown = Math.Clamp(_firstShown, selected - VisibleCells + 1, selected);
        // Keeps the window within the row: ten cells allow a first index of 0 to 5. The inner Max
        // covers lists of fewer than five, where the upper bound would fall below 0 and Math.Clamp
        // would throw.
        _firstShown = Math.Clamp(_firstShown, 0, Math.Max(0, _cells.Count - VisibleCells));
        for (var i = 0; i < _cells.Count; i++)
        {
            // Cells before the window get positions left of the margin, such as 64 - 332 = -268
            // for the one just before it, and the mask hides them.
            _cells[i].UpdatePosition(StripLeft + (i - _firstShown) * CellPitch, i == SelectedIndex);
        }
    }

    protected override void OnDestroy() => _onSelected.Dispose();

    /// <summary>
    /// Builds the tree from the back to the front and attaches the component last, when the parts
    /// its properties point to exist.
    /// </summary>
    public static CourseSelectView Create(Transform parent)
    {
        var root = new GameObject("CourseSelectView", parent, rect: true);
        root.RectTransform.Stretch();
        ScreenParts.Ground(root.Transform);

        var content = new GameObject("Content", root.Transform, rect: true);
        content.RectTransform.Stretch();
        var group = content.AddComponent<CanvasGroup>();
        var c = content.Transform;

        var strip = UIBuild.At("Courses", c, StripRect);
        // Clips the cells that Layout places beyond the strip's edges; they stay active and are
        // not hidden one by one.
        strip.AddComponent<RectMask>();

        // The course under the cursor: title, condition and its three charts.
        var detailRoot = new GameObject("Detail", c, rect: true);
        detailRoot.RectTransform.Stretch();
        var detail = ScreenParts.Plate("CoursePanel", detailRoot.Transform, DetailRect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var d = detail.Transform;
        var title = ScreenParts.Label("CourseTitle", d, string.Empty, new RectF(40f, 20f, 600f, 68f), ThemeType.Title, ThemeColors.TextPrimary);
        title.Overflow = TextOverflow.Ellipsis;
        var conditionPlate = ScreenParts.Plate("Condition", d, new RectF(640f, 28f, 320f, 56f), ThemeColors.GaugeCourse with { A = 0.18f }, ThemeSpacing.RadiusPill, ThemeColors.GaugeCourse);
        var condition = ScreenParts.Label("Text", conditionPlate.Transform, string.Empty, new RectF(0f, 0f, 320f, 56f), ThemeType.Body, ThemeColors.GaugeCourse, TextAlignment.Center);
        var rows = new ChartEntityView[3];
        for (var i = 0; i < rows.Length; i++)
        {
            // The rows start at y 108, 218 and 328. The last ends at 424, inside the panel's
            // height of 452, and the number passed on counts from 1.
            rows[i] = ScreenParts.ChartRow("Chart" + (i + 1).ToString(CultureInfo.InvariantCulture), d, new RectF(40f, 108f + i * 110f, 920f, 96f), i + 1);
        }

        // The course's best record.
        var recordRoot = ScreenParts.Plate("RecordPanel", detailRoot.Transform, RecordRect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var r = recordRoot.Transform;
        ScreenParts.Label("BestLabel", r, "COURSE BEST", new RectF(40f, 28f, 400f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var best = ScreenParts.Label("BestScore", r, "0000000", new RectF(36f, 60f, 500f, 96f), ThemeType.Headline, ThemeColors.TextPrimary);
        ScreenParts.Label("RankLabel", r, "RANK", new RectF(540f, 28f, 180f, 32f), ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Center);
        var rank = ScreenParts.Label("Rank", r, "-", new RectF(540f, 60f, 180f, 96f), ThemeType.Headline, ThemeColors.Highlight, TextAlignment.Center);
        // Adds one line of the record panel, caption on the left and value on the right, and
        // returns the value text so that RenderCurrent can fill it.
        UIText Stat(string name, string caption, float y)
        {
            ScreenParts.Label(name + "Label", r, caption, new RectF(40f, y, 340f, 56f), ThemeType.Body, ThemeColors.TextSecondary);
            return ScreenParts.Label(name, r, "0", new RectF(380f, y, 340f, 56f), ThemeType.Subtitle, ThemeColors.TextPrimary, TextAlignment.Right);
        }

        var combo = Stat("MaxCombo", "MAX COMBO", 196f);
        var playRank = Stat("PlayRank", "MARK", 268f);
        var playCount = Stat("PlayCount", "PLAY COUNT", 340f);

        var empty = ScreenParts.Label("Empty", c, EmptyMessage, new RectF(64f, 560f, 1792f, 80f), ThemeType.Subtitle, ThemeColors.TextSecondary, TextAlignment.Center);
        // Hidden until Render finds an empty list, so the message does not show before a list has
        // arrived.
        empty.GameObject.SetActive(false);

        var play = ScreenParts.Button("Play", c, PlayButtonRect, PlayCaption, primary: true);

        return root.AddComponent(new CourseSelectView
        {
            _strip = strip.Transform,
            PlayButton = play,
            CanvasGroup = group,
            CourseTitleText = title,
            ConditionText = condition,
            EmptyText = empty,
            MusicViews = rows,
            BestScoreText = best,
            RankText = rank,
            ComboText = combo,
            PlayRankText = playRank,
            PlayCountText = playCount,
            Detail = detailRoot,
        });
    }
}

/// <summary>One course of the strip: its last song's jacket and its name; the one under the cursor is lit.</summary>
public sealed class CourseSelectCell : Component
{
    public int Index { get; private set; }
    public UIButton Button { get; private set; } = null!;
    public UIImage Plate { get; private set; } = null!;
    public UIImage JacketImage { get; private set; } = null!;
    public UIText TitleText { get; private set; } = null!;

    /// <summary>The cell's left edge in the strip.</summary>
    public float Position { get; private set; }

    public bool IsSelected { get; private set; }

    public void UpdateContent(CourseViewModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        TitleText.Text = model.Title;
        JacketImage.Sprite = model.Jacket.Small;
    }

    /// <summary>
    /// Called for all cells at every layout, so the cell that loses the cursor is set back to its
    /// plain look in the same pass.
    /// </summary>
    public void UpdatePosition(float x, bool selected)
    {
        Position = x;
        IsSelected = selected;
        // Replaces X alone; the vertical offset given in Create has to survive each move of the
        // row.
        RectTransform.AnchoredPosition = RectTransform.AnchoredPosition with { X = x };
        Plate.Color = selected ? ThemeColors.SurfaceRaised : ThemeColors.Surface;
        Plate.OutlineColor = selected ? ThemeColors.Accent : ThemeColors.Stroke;
        Plate.OutlineWidth = selected ? ThemeSpacing.StrokeFocus : ThemeSpacing.StrokeHairline;
    }

    public static CourseSelectCell Create(Transform strip, int index)
    {
        var size = CourseSelectView.CellSize;
        // Starts at x 0 because Layout sets the real position before Render returns.
        var go = UIBuild.At("Cell" + index.ToString(CultureInfo.InvariantCulture), strip, new RectF(0f, 8f, size.X, size.Y));
        var plate = go.AddComponent<UIImage>();
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        // Centred in the cell: (300 - 184) / 2 = 58 on either side. It ends at y 204, above the
        // title at 214.
        var jacket = UIBuild.At("Jacket", go.Transform, new RectF((size.X - 184f) / 2f, 20f, 184f, 184f)).AddComponent<UIImage>();
        jacket.CornerRadius = ThemeSpacing.RadiusSmall;
        jacket.PreserveAspect = true;
        var title = ScreenParts.Label("Title", go.Transform, string.Empty, new RectF(12f, 214f, size.X - 24f, 56f), ThemeType.Subtitle, ThemeColors.TextPrimary, TextAlignment.Center);
        title.Overflow = TextOverflow.Ellipsis;
        return go.AddComponent(new CourseSelectCell { Index = index, Button = button, Plate = plate, JacketImage = jacket, TitleText = title });
    }
}
