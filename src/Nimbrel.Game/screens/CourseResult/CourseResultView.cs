/*
 * Shows how a course went: title band, three chart rows at the left, total and rank at the right,
 * and an end button. Create builds the tree with placeholder texts, and Render fills it from the
 * course row and the play results. Total and rank are derived from those results, while each row
 * writes its own score. The view does not navigate; a press of the button leaves through OnEnd.
 */
using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.CourseResult;

/// <summary>The course result: the course's name, its three charts with their scores, the total and the course rank.</summary>
public sealed class CourseResultView : Component
{
    public const string EndCaption = "段位選択へ";

    public static readonly RectF TitleBandRect = new(0f, 128f, 1920f, 112f);
    public static readonly RectF ChartsRect = new(64f, 272f, 1120f, 600f);
    public static readonly RectF TotalRect = new(1216f, 272f, 640f, 600f);
    /// <summary>
    /// Ends at x 1856 like the total panel above it, so both share one right margin.
    /// </summary>
    public static readonly RectF EndButtonRect = new(1496f, 928f, 360f, 104f);

    public UIButton EndButton { get; private set; } = null!;
    public CourseResultChartScoreView[] ChartScoreViews { get; private set; } = [];
    public UIText CourseTitleText { get; private set; } = null!;
    public UIText TotalScoreText { get; private set; } = null!;
    public UIText ScoreRankText { get; private set; } = null!;

    public Observable<Unit> OnEnd => EndButton.OnClick;

    /// <summary>
    /// Works from the results alone and does not read the saved record, so it can run before the
    /// record is updated.
    /// </summary>
    public void Render(CourseMaster courseMaster, IReadOnlyList<IRhythmGameResultModel> models)
    {
        ArgumentNullException.ThrowIfNull(courseMaster);
        ArgumentNullException.ThrowIfNull(models);
        var total = CourseRecord.Total(models);
        CourseTitleText.Text = courseMaster.Name;
        TotalScoreText.Text = total.ToString(CultureInfo.InvariantCulture);
        var rank = ScoreRankExtensions.FromCourseScore(total);
        ScoreRankText.Text = rank.ToLabel();
        // Label and colour come from the same rank value and therefore cannot disagree.
        ScoreRankText.Color = ThemeColors.Rank(rank);
        // Stops at the shorter of rows and results. A course that ended after one chart fills row
        // 1, while rows 2 and 3 keep the "0" from Create; results beyond the third get no row.
        for (var i = 0; i < ChartScoreViews.Length && i < models.Count; i++)
        {
            ChartScoreViews[i].Render(models[i]);
        }
    }

    public static CourseResultView Create(Transform parent)
    {
        var root = new GameObject("CourseResultView", parent, rect: true);
        root.RectTransform.Stretch();
        ScreenParts.Ground(root.Transform);
        var c = root.Transform;

        // Only the alpha is replaced, so the band is a faint tint of the course colour used for
        // its caption.
        var band = ScreenParts.Plate("TitleBand", c, TitleBandRect, ThemeColors.GaugeCourse with { A = 0.16f }, 0f);
        ScreenParts.Label("Kind", band.Transform, "COURSE RESULT", new RectF(64f, 8f, 600f, 32f), ThemeType.Label, ThemeColors.GaugeCourse);
        var title = ScreenParts.Label("CourseTitle", band.Transform, string.Empty, new RectF(64f, 38f, 1792f, 68f), ThemeType.Title, ThemeColors.TextPrimary);
        title.Overflow = TextOverflow.Ellipsis;

        var charts = ScreenParts.Plate("Charts", c, ChartsRect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var rows = new CourseResultChartScoreView[3];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows start at 48, 228 and 408; the last ends at 528, within the panel's height of
            // 600.
            var y = 48f + i * 180f;
            var entity = ScreenParts.ChartRow("Chart" + (i + 1).ToString(CultureInfo.InvariantCulture), charts.Transform, new RectF(32f, y, 760f, 120f), i + 1);
            // The score is a child of the panel, beside the row: it starts 24 after the row's end
            // at 792 and is 1120 - 856 = 264 wide, leaving 40 at the right.
            var score = ScreenParts.Label("Score" + (i + 1).ToString(CultureInfo.InvariantCulture), charts.Transform, "0",
                new RectF(816f, y, ChartsRect.Width - 856f, 120f), ThemeType.Title, ThemeColors.TextPrimary, TextAlignment.Right);
            // Placed on the row's object, with references to both the row and its separate score
            // label, so one Render call fills the pair.
            rows[i] = entity.GameObject.AddComponent(new CourseResultChartScoreView { ChartEntityView = entity, ScoreText = score });
        }

        var totalPanel = ScreenParts.Plate("Total", c, TotalRect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var t = totalPanel.Transform;
        ScreenParts.Label("TotalLabel", t, "TOTAL SCORE", new RectF(40f, 32f, 560f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var totalText = ScreenParts.Label("TotalScore", t, "0", new RectF(40f, 72f, 560f, 104f), ThemeType.Headline, ThemeColors.TextPrimary);
        ScreenParts.Label("RankLabel", t, "COURSE RANK", new RectF(40f, 224f, 560f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var rankText = ScreenParts.Label("Rank", t, "-", new RectF(40f, 264f, 560f, 200f), 160f, ThemeColors.TextPrimary, TextAlignment.Center);

        var end = ScreenParts.Button("End", c, EndButtonRect, EndCaption, primary: true);
        return root.AddComponent(new CourseResultView
        {
            EndButton = end, ChartScoreViews = rows, CourseTitleText = title, TotalScoreText = totalText, ScoreRankText = rankText,
        });
    }
}

/// <summary>One chart of the course result: the chart row and its score.</summary>
public sealed class CourseResultChartScoreView : Component
{
    public ChartEntityView ChartEntityView { get; init; } = null!;
    public UIText ScoreText { get; init; } = null!;

    public void Render(IRhythmGameResultModel resultModel)
    {
        ArgumentNullException.ThrowIfNull(resultModel);
        // A result whose chart is not a ChartModel leaves the row as it was; the score below is
        // written either way.
        if (resultModel.Chart is ChartModel chart)
        {
            ChartEntityView.Render(chart);
        }

        ScoreText.Text = resultModel.GetScore().ToString(CultureInfo.InvariantCulture);
    }
}
