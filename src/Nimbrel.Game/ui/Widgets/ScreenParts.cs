/*
 * Builds ready-styled UI objects in code, from full-screen grounds down to labels, buttons and a
 * chart row, and keeps no state between calls. A method creates its objects under the given
 * parent, applies the theme values and, except for the ground, hands back the component or object
 * the caller goes on to fill or listen to. Rectangles are relative to the parent, with y growing
 * downwards. Small pieces make up larger ones: plate buttons and chart rows start from a plate,
 * and captions come from the label method. Siblings created later are drawn over earlier ones, so
 * the order of creation is part of the look.
 */
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.UI;

/// <summary>The pieces the screens are built of, in the common look (night ground, glass plates, accent buttons).</summary>
public static class ScreenParts
{
    /// <summary>
    /// Lays a flat colour and then a vertical gradient over the whole root. Call it before adding
    /// the screen's content, which would otherwise end up underneath.
    /// </summary>
    public static void Ground(Transform root)
    {
        var ground = new GameObject("Background", root, rect: true);
        ground.RectTransform.Stretch();
        ground.AddComponent<UIImage>().Color = ThemeColors.Background;
        var glow = new GameObject("Glow", root, rect: true);
        glow.RectTransform.Stretch();
        glow.AddComponent<QuadGraphic>().Color = Color.White;
        glow.AddComponent(new GradientImage { Axis = GradientAxis.Vertical }).SetGradient(new Gradient(
            [new GradientColorKey(ThemeColors.BackgroundRaised, 0f), new GradientColorKey(ThemeColors.BackgroundDeep, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]));
    }

    /// <summary>A layer that fills its parent.</summary>
    public static GameObject Layer(string name, Transform parent)
    {
        var layer = new GameObject(name, parent, rect: true);
        layer.RectTransform.Stretch();
        return layer;
    }

    /// <summary>
    /// The plain night ground under a screen that shows a chosen background picture, and the scrim over it at the given
    /// strength; the returned image is the one the picture goes on.
    /// </summary>
    public static UIImage DimmedGround(Transform root, float dim)
    {
        var background = Layer("Background", root).AddComponent<UIImage>();
        background.Color = ThemeColors.Background;
        // The given strength replaces the scrim colour's own alpha rather than scaling it, and is
        // not clamped here: 0 leaves the picture undimmed, 1 hides it behind the scrim colour.
        Layer("Dim", root).AddComponent<UIImage>().Color = ThemeColors.Scrim with { A = dim };
        return background;
    }

    /// <summary>
    /// The component made is a NimbrelText, though it is returned as its base type UIText.
    /// </summary>
    public static UIText Label(string name, Transform parent, string text, RectF rect, float size, Color color, TextAlignment alignment = TextAlignment.Left)
    {
        var t = UIBuild.At(name, parent, rect).AddComponent<NimbrelText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.VerticalAlignment = VerticalAlignment.Middle;
        return t;
    }

    /// <summary>A label of the engine's own text component (which reports no relayouts), centred on its rectangle's height.</summary>
    public static UIText PlainLabel(string name, Transform parent, string text, RectF rect, float size, Color color, TextAlignment alignment = TextAlignment.Left)
    {
        // ScrollableText needs a NimbrelText, so a label made here cannot serve as its text.
        var t = UIBuild.At(name, parent, rect).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Without an outline colour the image's outline settings are left untouched.
    /// </summary>
    public static UIImage Plate(string name, Transform parent, RectF rect, Color color, float radius, Color? outline = null)
    {
        var image = UIBuild.At(name, parent, rect).AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = radius;
        if (outline is { } o)
        {
            image.OutlineWidth = ThemeSpacing.StrokeHairline;
            image.OutlineColor = o;
        }

        return image;
    }

    /// <summary>A rounded, outlined plate that is itself the button (the plate takes the press tint).</summary>
    public static UIButton PlateButton(string name, Transform parent, RectF rect, Color color)
    {
        var plate = Plate(name, parent, rect, color, ThemeSpacing.RadiusMedium, ThemeColors.Stroke);
        var button = plate.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        return button;
    }

    public static UIButton Button(string name, Transform parent, RectF rect, string caption, bool primary)
    {
        var go = UIBuild.At(name, parent, rect);
        var plate = go.AddComponent<UIImage>();
        plate.Color = primary ? ThemeColors.AccentDeep : ThemeColors.SurfaceRaised;
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        plate.OutlineWidth = ThemeSpacing.StrokeBorder;
        plate.OutlineColor = primary ? ThemeColors.Accent : ThemeColors.StrokeStrong;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        // The rectangle only gives the caption a starting size; stretching it afterwards ties it
        // to the button's own size.
        Label("Label", go.Transform, caption, new RectF(0f, 0f, rect.Width, rect.Height), ThemeType.BodyLarge, ThemeColors.TextPrimary, TextAlignment.Center)
            .RectTransform.Stretch();
        return button;
    }

    /// <summary>A pill-shaped button of the card screens: accent when primary, glass otherwise.</summary>
    public static UIButton PillButton(string name, Transform parent, RectF rect, string caption, bool primary)
    {
        var button = UIBuild.Button(name, parent, caption, rect.Size);
        // The builder is given only a size, so the position has to be applied here.
        button.RectTransform.Place(System.Numerics.Vector2.Zero, rect.Position, rect.Size);
        // If the built button carries no image on its own object, it keeps the builder's look and
        // no error is raised.
        if (button.GameObject.GetComponent<UIImage>() is { } plate)
        {
            plate.Color = primary ? ThemeColors.AccentDeep : ThemeColors.SurfaceGlass;
            plate.CornerRadius = ThemeSpacing.RadiusPill;
            plate.OutlineWidth = ThemeSpacing.StrokeHairline;
            plate.OutlineColor = primary ? ThemeColors.Accent : ThemeColors.StrokeStrong;
        }

        return button;
    }

    /// <summary>A chart row: its place in the course, small jacket, scrolling title and level badge.</summary>
    public static ChartEntityView ChartRow(string name, Transform parent, RectF rect, int number)
    {
        // The columns are fixed at both ends and the title takes what is left, so the width must
        // exceed the height plus 252. For a row of 1000 by 100, the jacket spans x 72 to 156, the
        // title 172 to 820 and the level badge 840 to 976.
        var row = Plate(name, parent, rect, ThemeColors.SurfaceSunken, ThemeSpacing.RadiusMedium, ThemeColors.Stroke);
        var r = row.Transform;
        Label("Number", r, number.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectF(16f, 0f, 48f, rect.Height),
            ThemeType.Subtitle, ThemeColors.TextSecondary, TextAlignment.Center);
        // A square with a margin of 8 above and below, so the row must be taller than 16.
        var jacket = UIBuild.At("Jacket", r, new RectF(72f, 8f, rect.Height - 16f, rect.Height - 16f)).AddComponent<UIImage>();
        jacket.CornerRadius = ThemeSpacing.RadiusSmall;
        jacket.PreserveAspect = true;
        var titleX = 72f + rect.Height;
        var titleWidth = rect.Width - titleX - 180f;
        var area = UIBuild.At("Title", r, new RectF(titleX, 0f, titleWidth, rect.Height));
        area.AddComponent<RectMask>();
        var textObject = new GameObject("Text", area.Transform, rect: true);
        // Both anchors sit on the left edge, so the width is absolute and x is an offset from that
        // edge, which is what ScrollableText writes when it fits and slides the text. Vertically
        // the text follows the row's height.
        textObject.RectTransform.SetAnchors(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0f, 1f), System.Numerics.Vector2.Zero);
        textObject.RectTransform.SizeDelta = new System.Numerics.Vector2(titleWidth, 0f);
        var text = textObject.AddComponent<NimbrelText>();
        text.FontSize = ThemeType.Body;
        text.Color = ThemeColors.TextPrimary;
        text.VerticalAlignment = VerticalAlignment.Middle;
        // The order of this initializer matters: setting Scrollable to false differs from its
        // default and runs the layout at once, which reads Text and VisibleArea. The title then
        // stands still, cut off by the mask if too long, until Scrollable is turned on.
        var title = area.AddComponent(new ScrollableText { Text = text, VisibleArea = area.RectTransform, Scrollable = false });
        var levelBox = UIBuild.At("Level", r, new RectF(rect.Width - 160f, (rect.Height - 56f) / 2f, 136f, 56f));
        var level = LevelIcon.Create(levelBox.Transform, new System.Numerics.Vector2(136f, 56f));
        level.RectTransform.Stretch();
        return row.GameObject.AddComponent(new ChartEntityView { JacketImage = jacket, TitleText = title, LevelIcon = level });
    }
}
