/*
 * Builds the widgets of the collection screen in code: star rows, progress gauges, condition rows,
 * cell grids, selection frames and scrolling names. A static Create method lays the game objects
 * out under a given parent and hands back the component or object that the caller keeps. Data goes
 * in afterwards through Render or SetCount, which overwrite the earlier state and so can be called
 * again. A condition row holds a star row and a gauge and passes its entity's values on to them.
 * Stars, the grid's empty text and the selection frame start hidden until a later call shows them.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Database;

/// <summary>A row of rarity stars: the first <c>count</c> lit, the first <c>max</c> shown.</summary>
public sealed class RarityIconGroup : Component
{
    /// <summary>
    /// All stars are created up front; Render recolours and hides them but adds none, so a max of
    /// 12 still shows 10.
    /// </summary>
    public const int Capacity = 10;
    public const string Star = "★";
    public static readonly Color ActiveColor = ThemeColors.Highlight;
    public static readonly Color InactiveColor = ThemeColors.TextDisabled;

    public UIText[] Images { get; private set; } = [];

    /// <summary>How many stars are shown, and how many of them lit (for tests and the log).</summary>
    public (int Lit, int Shown) Shown
    {
        get
        {
            var shown = Images.Count(static i => i.GameObject.ActiveSelf);
            // A hidden star can keep the lit colour, as after Render(4, 2), so counting by colour
            // alone would give 4 instead of 2.
            var lit = Images.Count(static i => i.GameObject.ActiveSelf && i.Color == ActiveColor);
            return (lit, shown);
        }
    }

    /// <summary>
    /// Render(3, 5) lights stars 0 to 2, leaves 3 and 4 dim and hides 5 to 9. A count above max
    /// adds nothing visible, and a max of 0 hides the whole row.
    /// </summary>
    public void Render(int count, int max)
    {
        for (var i = 0; i < Images.Length; i++)
        {
            Images[i].Color = i < count ? ActiveColor : InactiveColor;
            Images[i].GameObject.SetActive(i < max);
        }
    }

    public static RarityIconGroup Create(string name, Transform parent, RectF rect, float starSize)
    {
        var go = UIBuild.At(name, parent, rect);
        var images = new UIText[Capacity];
        for (var i = 0; i < Capacity; i++)
        {
            var star = UIBuild.At("Star" + i.ToString(CultureInfo.InvariantCulture), go.Transform, new RectF(i * starSize, 0f, starSize, rect.Height)).AddComponent<UIText>();
            star.Text = Star;
            star.FontSize = starSize * 0.9f;
            star.Alignment = TextAlignment.Center;
            star.VerticalAlignment = VerticalAlignment.Middle;
            star.Color = InactiveColor;
            star.GameObject.SetActive(false);
            images[i] = star;
        }

        return go.AddComponent(new RarityIconGroup { Images = images });
    }
}

/// <summary>A condition's progress: "current/max" and a bar filled to their quotient (a 0/0 bar reads full).</summary>
public sealed class DatabaseAchievementProgressGauge : Component
{
    public UIText Text { get; private set; } = null!;

    public RectTransform BarRectTransform { get; private set; } = null!;

    /// <summary>
    /// 3 of 10 gives 0.3 and 12 of 10 is cut to 1. With a max of 0, 5/0 is positive infinity and is
    /// also cut to 1, while 0/0 is NaN, which Math.Min would pass on, so it is caught first. A
    /// negative quotient goes through here and is raised to 0 by Render.
    /// </summary>
    public static float Fill(int current, int max)
    {
        var quotient = current / (float)max;
        return float.IsNaN(quotient) ? 1f : Math.Min(quotient, 1f);
    }

    public void Render(AchievementConditionProgress progress)
    {
        // The current value is capped for display, so 12 of 10 reads "10/10".
        Text.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(progress.Current, progress.Max), progress.Max);
        // The fill is a horizontal scale of a full-width bar, so it has to stay between 0 and 1 or
        // the bar would leave its track.
        BarRectTransform.LocalScale = new Vector3(Math.Max(Fill(progress.Current, progress.Max), 0f), 1f, 1f);
    }

    public static DatabaseAchievementProgressGauge Create(Transform parent, RectF rect)
    {
        var go = UIBuild.At("Gauge", parent, rect);
        // The track stops 140 short of the right edge: 130 for the text and a gap of 10.
        var track = ScreenParts.Plate("Track", go.Transform, new RectF(0f, rect.Height - 14f, rect.Width - 140f, 10f), ThemeColors.SurfaceSunken, 5f);
        var bar = ScreenParts.Plate("Bar", track.Transform, new RectF(0f, 0f, rect.Width - 140f, 10f), ThemeColors.Accent, 5f);
        // Scaling works around the pivot; placed at the left edge, it holds that edge still while
        // Render changes the bar's length.
        bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var text = ScreenParts.Label("Text", go.Transform, "0/0", new RectF(rect.Width - 130f, 0f, 130f, rect.Height), ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Right);
        return go.AddComponent(new DatabaseAchievementProgressGauge { Text = text, BarRectTransform = bar.RectTransform });
    }
}

/// <summary>One condition of a title: its stars (lit once achieved), its text and, for a counting condition, its gauge.</summary>
public sealed class DatabaseAchievementConditionView : Component
{
    /// <summary>
    /// Vertical distance from one row to the next. The plate itself is 8 shorter, which leaves a
    /// gap between stacked rows.
    /// </summary>
    public const float Height = 96f;

    public RarityIconGroup RarityIconGroup { get; private set; } = null!;

    public UIText ConditionText { get; private set; } = null!;

    public DatabaseAchievementProgressGauge Gauge { get; private set; } = null!;

    public void Render(AchievementConditionEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ConditionText.Text = entity.Master.ReleaseConditionText;
        var rarity = (int)entity.Master.Rarity;
        // The rarity is also the number of stars shown: a condition of rarity 3 shows three stars,
        // all lit when achieved and all dim otherwise.
        RarityIconGroup.Render(entity.IsAchieved ? rarity : 0, rarity);
        // Switched both ways, so a row rendered again for a condition without progress does not
        // keep showing the previous gauge.
        Gauge.GameObject.SetActive(entity.Progress is not null);
        if (entity.Progress is { } progress)
        {
            Gauge.Render(progress);
        }
    }

    public static DatabaseAchievementConditionView Create(Transform parent, float width)
    {
        var go = new GameObject("Condition", parent, rect: true);
        go.RectTransform.SizeDelta = new Vector2(width, Height - 8f);
        var plate = go.AddComponent<UIImage>();
        plate.Color = ThemeColors.SurfaceSunken;
        plate.CornerRadius = ThemeSpacing.RadiusSmall;
        // Room for five stars of 26, ending at x = 146, just before the gauge that starts at 160.
        var stars = RarityIconGroup.Create("Rarity", go.Transform, new RectF(16f, 6f, 5 * 26f, 30f), 26f);
        var text = ScreenParts.Label("Text", go.Transform, string.Empty, new RectF(16f, 36f, width - 32f, 44f), ThemeType.Label, ThemeColors.TextPrimary);
        text.Overflow = TextOverflow.Ellipsis;
        // The width leaves the same margin of 16 on the right as the stars have on the left: 160 +
        // (width - 176) = width - 16.
        var gauge = DatabaseAchievementProgressGauge.Create(go.Transform, new RectF(160f, 6f, width - 176f, 30f));
        return go.AddComponent(new DatabaseAchievementConditionView { RarityIconGroup = stars, ConditionText = text, Gauge = gauge });
    }
}

/// <summary>
/// A scrolling grid of cells in a masked viewport: cells are placed by index, columns first, and the content grows to
/// hold them. An empty grid shows its empty-state text instead.
/// </summary>
public sealed class DatabaseGrid : Component
{
    public const string EmptyText = "まだ獲得していません";

    public ScrollRect ScrollRect { get; private set; } = null!;

    public RectTransform Content { get; private set; } = null!;

    public GameObject EmptyState { get; private set; } = null!;

    public Vector2 CellSize { get; private set; }

    public float Spacing { get; private set; }

    /// <summary>
    /// Divisor in PositionOf and SetCount, so it must be at least 1; Create sees to that.
    /// </summary>
    public int Columns { get; private set; }

    /// <summary>
    /// Fills a row from left to right before starting the next. With 3 columns, cells of 100 by 120
    /// and a spacing of 10, index 7 is column 1 of row 2, at (110, 260).
    /// </summary>
    public Vector2 PositionOf(int index) => new(index % Columns * (CellSize.X + Spacing), index / Columns * (CellSize.Y + Spacing));

    /// <summary>Sizes the content for <paramref name="count"/> cells and shows the empty state when there are none.</summary>
    public void SetCount(int count)
    {
        // Division rounded up, so a partly filled last row counts: 7 cells in 3 columns give 9 / 3
        // = 3 rows, and 0 cells give 0.
        var rows = (count + Columns - 1) / Columns;
        // The last row needs no spacing after it: 3 rows of 120 with a spacing of 10 take 380,
        // plus the bottom margin. With no rows the subtraction would go negative, hence the floor
        // of 0.
        Content.SizeDelta = Content.SizeDelta with { Y = Math.Max(0f, rows * (CellSize.Y + Spacing) - Spacing) + ThemeSpacing.L };
        EmptyState.SetActive(count == 0);
        // Back to the start, as an old scroll offset may lie beyond the end of a shorter list.
        ScrollRect.Position = Vector2.Zero;
    }

    public static DatabaseGrid Create(Transform parent, RectF rect, Vector2 cellSize, float spacing)
    {
        var viewport = UIBuild.At("Grid", parent, rect);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<UIImage>().Color = Color.Clear;
        var scroll = viewport.AddComponent(new ScrollRect { Axis = ScrollAxis.Vertical, Movement = ScrollMovement.Elastic });
        var content = UIBuild.At("Content", viewport.Transform, new RectF(0f, 0f, rect.Width, rect.Height));
        scroll.Content = content.RectTransform;
        // A child of the parent, not of the content, so it neither scrolls nor depends on the
        // content's height; it is centred on the viewport's middle.
        var empty = ScreenParts.Label("Empty", parent, EmptyText, new RectF(rect.X, rect.Y + rect.Height / 2f - 60f, rect.Width, 120f), ThemeType.BodyLarge,
            ThemeColors.TextSecondary, TextAlignment.Center);
        empty.GameObject.SetActive(false);
        // n cells need only n - 1 gaps, so one spacing is added to the width before dividing: 320
        // wide with cells of 100 and a spacing of 10 gives 330 / 110 = 3. A viewport narrower than
        // one cell still gets one column.
        var columns = Math.Max(1, (int)((rect.Width + spacing) / (cellSize.X + spacing)));
        return viewport.AddComponent(new DatabaseGrid
        {
            ScrollRect = scroll, Content = content.RectTransform, EmptyState = empty.GameObject, CellSize = cellSize, Spacing = spacing, Columns = columns,
        });
    }
}

/// <summary>The selection frame drawn over a selected cell.</summary>
internal static class SelectionMark
{
    public static GameObject Create(Transform cell, Vector2 size, float radius)
    {
        // Reaches 4 beyond the cell on every side, which is why the size grows by 8 and the corner
        // radius by 4.
        var mark = UIBuild.At("Selected", cell, new RectF(-4f, -4f, size.X + 8f, size.Y + 8f)).AddComponent<UIImage>();
        // The fill is clear so that the cell stays visible; just the outline is drawn.
        mark.Color = Color.Clear;
        mark.CornerRadius = radius + 4f;
        mark.OutlineWidth = ThemeSpacing.StrokeFocus + 2f;
        mark.OutlineColor = ThemeColors.Accent;
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }
}

/// <summary>A name that scrolls when it does not fit.</summary>
internal static class Marquee
{
    public static ScrollableText Create(string name, Transform parent, RectF rect, float fontSize, bool centering = false)
    {
        var area = UIBuild.At(name, parent, rect);
        area.AddComponent<RectMask>();
        var textObject = new GameObject("Text", area.Transform, rect: true);
        // Pinned to the left edge and stretched over the area's height, so the size set next has a
        // height of 0 and the text can run past the right edge, where the mask cuts it.
        textObject.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f));
        textObject.RectTransform.SizeDelta = new Vector2(rect.Width, 0f);
        var text = textObject.AddComponent<NimbrelText>();
        text.FontSize = fontSize;
        text.Color = ThemeColors.TextPrimary;
        text.VerticalAlignment = VerticalAlignment.Middle;
        return area.AddComponent(new ScrollableText { Text = text, VisibleArea = area.RectTransform, Centering = centering });
    }
}
