/*
 * Draws the two record panels of the profile: the clear-count table and the best-rate board. Each
 * has a static Build that lays out its objects once and a Render that fills in figures the
 * presenter has already computed; ProfileRecordTable supplies the rows, columns, cell count and
 * number formats. In the table, Build wires the toggles to exclude one another, and Render adds
 * the listeners that swap the figures when another row is turned on. The board creates its cells
 * in Render, using a template cell only to find their parent.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Profile;

/// <summary>
/// The clear-count table: one toggle per row (clears, hard, full combos, perfects; one on at a time) and one cell
/// per difficulty column, Beginner to Boundary, showing the row's count over the number of charts.
/// </summary>
public sealed class ProfileScoreRecordView : Component
{
    /// <summary>
    /// Parallel to ProfileRecordTable.Rows: Build reads both with the same index, so order and
    /// length must match.
    /// </summary>
    public static readonly string[] RowCaptions = ["CLEAR", "HARD", "FULL COMBO", "ALL PERFECT"];
    /// <summary>
    /// Parallel to ProfileRecordTable.Columns in the same way; the captions also name the column
    /// objects.
    /// </summary>
    public static readonly string[] ColumnCaptions = ["BEGINNER", "SKILLFUL", "PROFESSIONAL", "WIZARD", "BOUNDARY"];

    private readonly CompositeDisposable _listeners = new();

    /// <summary>Toggles by clear-mark value (seven slots; only the rendered rows hold one).</summary>
    public UIToggle?[] ClearTypeToggles { get; set; } = new UIToggle?[7];

    /// <summary>Count texts by difficulty value (seven slots; None and Hidden stay empty).</summary>
    public UIText?[] DifficultiesTexts { get; set; } = new UIText?[7];

    /// <summary>The row whose figures are shown.</summary>
    public ProfileClearType? ShownRow { get; private set; }

    /// <summary>
    /// Shows the cleared row at once, so values must hold that key or the lookup throws. The
    /// dictionaries are captured by the listeners and read again at each row change.
    /// </summary>
    public void Render(IReadOnlyDictionary<ProfileClearType, Dictionary<ChartDifficulty, int>> values, IReadOnlyDictionary<ChartDifficulty, int> max)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(max);
        // Listeners of an earlier call hold the old figures and would write them over the new
        // ones.
        _listeners.Clear();
        Show(ProfileClearType.Cleared, values[ProfileClearType.Cleared], max);
        foreach (var (row, counts) in values)
        {
            // The clear mark's value is the slot number; a row without a toggle cannot be picked,
            // so it gets no listener.
            if (ClearTypeToggles[(int)row] is not { } toggle)
            {
                continue;
            }

            // Skip(1) drops the first value received after subscribing, and the filter ignores the
            // row being turned off, so a switch between rows draws only the new one.
            toggle.OnValueChanged.Skip(1).Where(static on => on).Subscribe(_ => Show(row, counts, max)).AddTo(_listeners);
        }
    }

    private void Show(ProfileClearType row, Dictionary<ChartDifficulty, int> counts, IReadOnlyDictionary<ChartDifficulty, int> max)
    {
        ShownRow = row;
        // Only difficulties present in counts are rewritten. One past the seven slots, or whose
        // slot has no text, is passed over, and one missing from max is shown over 0.
        foreach (var (difficulty, count) in counts)
        {
            var index = (int)difficulty;
            if (index < DifficultiesTexts.Length && DifficultiesTexts[index] is { } text)
            {
                text.Text = ProfileRecordTable.FormatCell(count, max.GetValueOrDefault(difficulty));
            }
        }
    }

    protected override void OnDestroy() => _listeners.Dispose();

    /// <summary>Builds the table inside its panel (936 x 376 units).</summary>
    internal static ProfileScoreRecordView Build(Transform panel)
    {
        // Indexed by clear-mark value, not by position in the row list, because Render looks
        // toggles up that way.
        var toggles = new UIToggle?[7];
        var rows = ProfileRecordTable.Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            var toggle = UIBuild.Toggle(RowCaptions[i], panel, RowCaptions[i], new Vector2(200f, 60f), accent: ThemeColors.AccentDeep);
            // The step of 212 is the 200 width plus a gap of 12: the fourth toggle starts at 668
            // and ends at 868 of the panel's 936.
            toggle.RectTransform.Place(Vector2.Zero, new Vector2(32f + i * 212f, 28f), new Vector2(200f, 60f));
            // A tap on the row that is on must not turn it off, or no row would be chosen.
            toggle.AllowSwitchOff = false;
            if (toggle.GameObject.GetComponent<UIImage>() is { } plate)
            {
                plate.Color = ThemeColors.SurfaceSunken;
                plate.CornerRadius = ThemeSpacing.RadiusPill;
                plate.OutlineWidth = ThemeSpacing.StrokeHairline;
                plate.OutlineColor = ThemeColors.Stroke;
            }

            if (toggle.CheckGraphic is UIImage check)
            {
                check.CornerRadius = ThemeSpacing.RadiusPill;
            }

            if (toggle.GetComponentInChildrenOf<UIText>() is { } label)
            {
                label.FontSize = ThemeType.Label;
            }

            toggles[(int)rows[i]] = toggle;
        }

        var texts = new UIText?[7];
        var columns = ProfileRecordTable.Columns;
        for (var i = 0; i < columns.Length; i++)
        {
            // The step is the 164 width plus 12, so the fifth column runs from 736 to 900.
            var x = 32f + i * 176f;
            var chip = UIBuild.At(ColumnCaptions[i], panel, new RectF(x, 128f, 164f, 44f));
            var chipImage = chip.AddComponent<UIImage>();
            chipImage.Color = ThemeColors.Difficulty(columns[i]);
            chipImage.CornerRadius = ThemeSpacing.RadiusSmall;
            var caption = UIBuild.Text("Caption", chip.Transform, ColumnCaptions[i], new Vector2(164f, 44f), fontSize: ThemeType.Caption);
            caption.RectTransform.Stretch();
            caption.Color = ThemeColors.TextOnAccent;
            var cell = UIBuild.At(ColumnCaptions[i] + "Count", panel, new RectF(x, 188f, 164f, 96f));
            var cellPlate = cell.AddComponent<UIImage>();
            cellPlate.Color = ThemeColors.SurfaceSunken;
            cellPlate.CornerRadius = ThemeSpacing.RadiusMedium;
            // Zero over zero stands here until the first Render.
            var text = UIBuild.Text("Count", cell.Transform, ProfileRecordTable.FormatCell(0, 0), new Vector2(164f, 96f), fontSize: ThemeType.Subtitle);
            text.RectTransform.Stretch();
            text.Color = ThemeColors.TextPrimary;
            // Stored by difficulty value, the index Show uses, and not by column position.
            texts[(int)columns[i]] = text;
        }

        var note = UIBuild.At("Note", panel, new RectF(32f, 304f, 872f, 40f)).AddComponent<UIText>();
        note.Text = "クリア数 / 譜面数";
        note.FontSize = ThemeType.Caption;
        note.Color = ThemeColors.TextMuted;
        note.Alignment = TextAlignment.Right;

        var view = panel.GameObject.AddComponent(new ProfileScoreRecordView { ClearTypeToggles = toggles, DifficultiesTexts = texts });

        // One row at a time: turning one on turns the others off.
        var all = toggles.OfType<UIToggle>().ToArray();
        // The first filled slot is the rendered row with the lowest clear-mark value. It is turned
        // on before the handlers below exist.
        all[0].IsOn = true;
        foreach (var toggle in all)
        {
            // The filter also ends the chain: turning the others off raises their events with
            // false, which are dropped here.
            toggle.OnValueChanged.Where(static on => on).Subscribe(_ =>
            {
                foreach (var other in all)
                {
                    if (!ReferenceEquals(other, toggle))
                    {
                        other.IsOn = false;
                    }
                }
            }).AddTo(view);
        }

        return view;
    }
}

/// <summary>One cell of the best-rate board: the song, the best score, the chart's rate value and the rank.</summary>
public sealed class ProfileBestRateItem : Component
{
    public UIText TitleText { get; set; } = null!;
    public UIText ScoreText { get; set; } = null!;
    public UIText RateText { get; set; } = null!;
    public UIText ScoreRankText { get; set; } = null!;

    /// <summary>
    /// Overwrites the texts from one entry; placeholders take the same path as real charts.
    /// </summary>
    public void Render(ProfileBestRateDto dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        TitleText.Text = dto.MusicName;
        ScoreText.Text = ProfileRecordTable.FormatScore(dto.Score);
        RateText.Text = ProfileRecordTable.FormatRate(dto.Rate);
        ScoreRankText.Text = "-";
    }
}

/// <summary>The best-rate board: always 30 cells in four columns, placeholders after the charts that count.</summary>
public sealed class ProfileBestRateView : Component
{
    public const int Columns = 4;
    public static readonly Vector2 CellSize = new(190f, 112f);
    /// <summary>
    /// Cell size plus a gap of 10 each way; four columns take 3 * 200 + 190 = 790 units.
    /// </summary>
    public static readonly Vector2 CellStep = new(200f, 122f);

    /// <summary>The template cell (hidden once the board is rendered).</summary>
    public ProfileBestRateItem Item { get; set; } = null!;

    public List<ProfileBestRateItem> Items { get; } = new();

    /// <summary>Makes 30 new cells (earlier ones stay) and renders the entries into them.</summary>
    public void Render(ProfileBestRateDto[] dtos)
    {
        ArgumentNullException.ThrowIfNull(dtos);
        // The template sits where the first cell goes and would overlap it.
        Item.GameObject.SetActive(false);
        // New cells become siblings of the template, which is how they land in the scroll content.
        var parent = Item.Transform.Parent!;
        for (var i = 0; i < ProfileRecordTable.BestRateCellCount; i++)
        {
            // Entries past the cell count are ignored, and missing ones become placeholders
            // numbered from 1: with 12 entries, index 12 gets number 13.
            var dto = i < dtos.Length ? dtos[i] : new ProfileBestRateDto(i + 1, 0, 0f, "-");
            // Fills row by row: index 6 is column 2, row 1, at (400, 122).
            var cell = CreateItem(parent, new Vector2(i % Columns * CellStep.X, i / Columns * CellStep.Y));
            cell.Render(dto);
            Items.Add(cell);
        }
    }

    /// <summary>Builds the board's scrolling viewport inside its panel.</summary>
    internal static ProfileBestRateView Build(Transform panel, RectF viewportRect)
    {
        var viewport = UIBuild.At("Viewport", panel, viewportRect);
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent(new ScrollRect { Axis = ScrollAxis.Vertical, Movement = ScrollMovement.Elastic });
        // Rounds up: 30 cells in four columns need (30 + 3) / 4 = 8 rows, so the content is 8 *
        // 122 = 976 high. The height is fixed here because the cell count never varies.
        var rows = (ProfileRecordTable.BestRateCellCount + Columns - 1) / Columns;
        var content = UIBuild.At("Content", viewport.Transform, new RectF(0f, 0f, viewportRect.Width, rows * CellStep.Y));
        scroll.Content = content.RectTransform;
        return viewport.AddComponent(new ProfileBestRateView { Item = CreateItem(content.Transform, Vector2.Zero) });
    }

    private static ProfileBestRateItem CreateItem(Transform parent, Vector2 position)
    {
        var item = UIBuild.At("Item", parent, new RectF(position.X, position.Y, CellSize.X, CellSize.Y));
        var plate = item.AddComponent<UIImage>();
        plate.Color = ThemeColors.SurfaceSunken;
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        plate.OutlineWidth = ThemeSpacing.StrokeHairline;
        plate.OutlineColor = ThemeColors.Stroke;
        // Adds one text to this cell; long song names end in an ellipsis instead of running over
        // the edge.
        UIText Text(string name, RectF rect, float size, Color color, TextAlignment alignment = TextAlignment.Left)
        {
            var t = UIBuild.At(name, item.Transform, rect).AddComponent<UIText>();
            t.FontSize = size;
            t.Color = color;
            t.Alignment = alignment;
            t.Overflow = TextOverflow.Ellipsis;
            return t;
        }

        // Texts keep 12 units at both sides: 190 - 24 = 166, which rate (110) and rank (56) share
        // on the last line.
        var title = Text("Title", new RectF(12f, 8f, 166f, 34f), ThemeType.Label, ThemeColors.TextPrimary);
        var score = Text("Score", new RectF(12f, 42f, 166f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var rate = Text("Rate", new RectF(12f, 74f, 110f, 32f), ThemeType.Label, ThemeColors.Accent);
        var rank = Text("Rank", new RectF(122f, 74f, 56f, 32f), ThemeType.Label, ThemeColors.TextMuted, TextAlignment.Right);
        return item.AddComponent(new ProfileBestRateItem { TitleText = title, ScoreText = score, RateText = rate, ScoreRankText = rank });
    }
}
