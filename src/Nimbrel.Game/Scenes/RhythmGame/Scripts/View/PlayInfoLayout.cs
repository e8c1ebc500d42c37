using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The layout of the score and gauge panels: the score in the top right corner under the pause button's row, the
/// ring gauge at the middle of the left edge, both clear of the judge ring; each panel covers the screen so that its
/// parts anchor to the corners of any window shape.
/// </summary>
public static class PlayInfoLayout
{
    /// <summary>Where the score's right end sits, from the top right corner (y down).</summary>
    public static readonly Vector2 ScorePosition = new(-176f, 38f);
    public static readonly Vector2 ScoreSize = new(340f, 84f);

    /// <summary>The gauge ring's centre from the middle of the left edge.</summary>
    public static readonly Vector2 GaugePosition = new(64f + RhythmGameGauge.Radius, 0f);

    public static T Empty<T>(Transform root, RhythmGameType type) where T : RhythmGamePlayInfoView, new() =>
        Panel(root, type).AddComponent(new T());

    public static T Default<T>(Transform root, RhythmGameType type) where T : RhythmGameDefaultPlayInfoView, new()
    {
        var panel = Panel(root, type);
        var (score, gauge) = ScoreAndGauge(panel.Transform, "GAUGE");
        return panel.AddComponent(new T { ScoreView = score, Gauge = gauge });
    }

    public static RhythmGameCoursePlayInfoView Course(Transform root)
    {
        var panel = Panel(root, RhythmGameType.Course);
        var (score, gauge) = ScoreAndGauge(panel.Transform, "LIFE");
        var text = UIBuild.Text("CourseText", gauge.Transform, string.Empty, new Vector2(200f, 56f), new Vector2(0f, 14f), ThemeType.Subtitle);
        text.Color = ThemeColors.TextPrimary;
        text.ShadowColor = ThemeColors.BackgroundDeep with { A = 0.7f };
        return panel.AddComponent(new RhythmGameCoursePlayInfoView { ScoreView = score, Gauge = gauge, Text = text });
    }

    public static T Story<T>(Transform root, RhythmGameType type) where T : RhythmGameStoryPlayInfoView, new()
    {
        var panel = Panel(root, type);
        var warning = new GameObject("Warning", panel.Transform, rect: true);
        warning.RectTransform.Stretch();
        var group = warning.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var glow = warning.AddComponent(new PlayImage { Color = Color.White });
        warning.AddComponent(new WarningArt { Image = glow });
        var (score, gauge) = ScoreAndGauge(panel.Transform, "LIFE");
        return panel.AddComponent(new T { ScoreView = score, Gauge = gauge, WarningCanvasGroup = group, WarningImage = glow });
    }

    private static GameObject Panel(Transform root, RhythmGameType type)
    {
        var go = new GameObject("PlayInfo" + type, root, rect: true);
        go.RectTransform.Stretch();
        return go;
    }

    private static (ScoreView, RhythmGameGauge) ScoreAndGauge(Transform panel, string gaugeCaption)
    {
        var score = ScoreView.Create(panel, ScoreSize, Vector2.Zero);
        score.RectTransform.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        score.RectTransform.AnchoredPosition = ScorePosition;
        var caption = UIBuild.Text("ScoreCaption", score.Transform, "SCORE", new Vector2(200f, 30f), new Vector2(70f, 52f), ThemeType.Caption, TextAlignment.Right);
        caption.Color = ThemeColors.TextSecondary;

        var gauge = RhythmGameGauge.Create(panel, Vector2.Zero);
        gauge.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero);
        gauge.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        gauge.RectTransform.AnchoredPosition = GaugePosition;
        var label = UIBuild.Text("GaugeCaption", gauge.Transform, gaugeCaption, new Vector2(200f, 30f), new Vector2(0f, -30f), ThemeType.Caption);
        label.Color = ThemeColors.TextSecondary;
        return (score, gauge);
    }
}

/// <summary>Lets the low-gauge warning's edge glow breathe (interface time).</summary>
public sealed class WarningArt : Component
{
    public PlayImage? Image { get; set; }

    protected override void LateUpdate()
    {
        if (Image is null)
        {
            return;
        }

        var phase = (float)(Time.UnscaledTime % ThemeMotion.Pulse) / ThemeMotion.Pulse;
        var breathe = 0.55f + 0.45f * Easing.Evaluate(ThemeMotion.PulseEase, phase < 0.5f ? phase * 2f : 2f - phase * 2f);
        Image.Color = Color.White with { A = breathe };
    }
}
