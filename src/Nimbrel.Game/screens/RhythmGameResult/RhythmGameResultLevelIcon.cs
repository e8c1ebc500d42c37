using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameResult;

/// <summary>
/// The level badge of the loading cards, the result views and the score ranking: a plate in the difficulty's
/// gradient (opaque) with the level's text on it.
/// </summary>
public sealed class RhythmGameResultLevelIcon : Component
{
    public GradientImage GradientImage { get; set; } = null!;

    public UIText LevelText { get; set; } = null!;

    public void Render(ChartLevelFormatter levelFormatter)
    {
        ArgumentNullException.ThrowIfNull(levelFormatter);
        GradientImage.SetGradient(ColorPalette.Instance.GetDifficultyGradient(levelFormatter.Difficulty).WithoutAlpha());
        LevelText.Text = levelFormatter.Format();
    }

    /// <summary>Builds a badge of a size under a parent, its top-left corner at a point (design units).</summary>
    public static RhythmGameResultLevelIcon Create(Transform parent, Vector2 topLeft, Vector2 size)
    {
        var go = new GameObject("LevelIcon", parent, rect: true);
        go.RectTransform.Place(Vector2.Zero, topLeft, size);
        // The gradient's quad takes the rectangle's own size, so the plate is placed with one (not stretched).
        var plate = new GameObject("Plate", go.Transform, rect: true);
        plate.RectTransform.Place(Vector2.Zero, Vector2.Zero, size);
        plate.AddComponent<QuadGraphic>();
        var gradient = plate.AddComponent(new GradientImage { Axis = GradientAxis.Horizontal });
        var text = new GameObject("Level", go.Transform, rect: true);
        text.RectTransform.Stretch();
        var label = text.AddComponent<UIText>();
        label.FontSize = ThemeType.Subtitle;
        label.Color = ThemeColors.TextPrimary;
        label.Alignment = TextAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        label.ShadowOffset = new Vector2(0f, 2f);
        return go.AddComponent(new RhythmGameResultLevelIcon { GradientImage = gradient, LevelText = label });
    }
}
