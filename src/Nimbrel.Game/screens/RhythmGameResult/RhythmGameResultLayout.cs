/*
 * Lays out the result screen in code and later dresses it with pictures. Create builds the tree
 * from the rectangles below, adds the components that drive the parts and hands everything to a
 * new view through its initializer. Parts are drawn as plain plates with captions first, so the
 * screen is complete without artwork. LoadArtworkAsync then swaps in each picture that arrives,
 * working on the image fields Create has filled, so it must run after Create. Several arrays are
 * matched by index alone, and the show clip finds its targets by object name.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.RhythmGameResult;

/// <summary>The result screen's layout on the 1920 x 1080 design canvas (design units from the top left).</summary>
public sealed partial class RhythmGameResultView
{
    /// <summary>
    /// The title band ends at 128 + 112 = 240, which leaves 22 units before the panels that start
    /// at 262.
    /// </summary>
    public static readonly RectF TitleBandRect = new(0f, 128f, 1920f, 112f);
    /// <summary>
    /// Ends at 944 across, 40 units before the jacket, and at 882 down, level with the bottom of
    /// the detail panel.
    /// </summary>
    public static readonly RectF ScorePanelRect = new(64f, 262f, 880f, 620f);
    public static readonly RectF JacketRect = new(984f, 262f, 400f, 400f);
    public static readonly RectF LevelBadgeRect = new(984f, 684f, 400f, 88f);
    /// <summary>
    /// Shares its column with DetailRect, and the two overlap, so partner and detail panel are
    /// alternatives, not neighbours. It also reaches up to 176, into the title band's height.
    /// </summary>
    public static readonly RectF PartnerRect = new(1416f, 176f, 460f, 690f);
    /// <summary>
    /// Its right edge, 1416 + 440 = 1856, leaves the same 64 unit margin as the score panel has on
    /// the left; the share button ends there too.
    /// </summary>
    public static readonly RectF DetailRect = new(1416f, 262f, 440f, 620f);

    // The buttons along the bottom (CI clicks their centres).
    public static readonly RectF SongSelectButtonRect = new(64f, 928f, 360f, 104f);
    /// <summary>
    /// Also the place of the story and disconnect buttons in their own containers, so moving it
    /// moves those as well.
    /// </summary>
    public static readonly RectF ReplayButtonRect = new(440f, 928f, 360f, 104f);
    public static readonly RectF ViewTypeSwitchButtonRect = new(984f, 928f, 400f, 104f);
    public static readonly RectF ShareButtonRect = new(1496f, 928f, 360f, 104f);
    /// <summary>
    /// Sits between the detail panel, which ends at 882, and the share button, which starts at 928:
    /// the gauge covers 890 to 918.
    /// </summary>
    public static readonly RectF ShareGaugeRect = new(1496f, 890f, 360f, 28f);

    public const string SongSelectCaption = "楽曲選択へ";
    public const string ReplayCaption = "もう一度";
    public const string ShareCaption = "共有";
    public const string CourseNextCaption = "次へ";
    public const string NextStoryCaption = "ストーリーを進める";
    public const string RetryWithStoryCaption = "もう一度";
    public const string StoryCaption = "ストーリーへ";
    public const string RoduzaduraClearCaption = "楽曲選択へ";
    public const string RoduzaduraGameOverCaption = "楽曲選択へ";
    public const string DisconnectCaption = "接続を切る";

    /// <summary>
    /// The order is fixed: CountColors and the count texts Create hands to the view use the same
    /// index, so 0 is HITECH+ and 4 is MISS. The labels also become part of the object names.
    /// </summary>
    private static readonly string[] CountLabels = ["HITECH+", "HITECH", "GOOD", "BAD", "MISS"];

    /// <summary>
    /// One colour for each entry of CountLabels, in the same order.
    /// </summary>
    private static readonly Color[] CountColors =
    [
        ThemeColors.JudgmentHiTechPlus, ThemeColors.JudgmentHiTech, ThemeColors.JudgmentGood, ThemeColors.JudgmentBad, ThemeColors.JudgmentMiss,
    ];

    /// <summary>
    /// This and the image fields below are set in Create's initializer and are there for
    /// LoadArtworkAsync, which needs the plates themselves and not just their objects.
    /// </summary>
    private UIImage _panelImage = null!;
    /// <summary>
    /// Clear, full combo, perfect, failed: the order in which LoadArtworkAsync lists its keys.
    /// </summary>
    private UIImage[] _markImages = [];
    private UIImage _newRecordImage = null!;
    private UIImage _exNewRecordImage = null!;
    /// <summary>
    /// The "NEW" badges of rank, max combo and rate, which share one picture.
    /// </summary>
    private UIImage[] _newImages = [];
    /// <summary>
    /// The same images the graph view receives, so a picture set here appears on the bars the graph
    /// fills.
    /// </summary>
    private UIImage[] _barImages = [];

    /// <summary>The artwork of the panels, marks, badges and the rank letters (missing pictures keep the drawn look).</summary>
    private async Task LoadArtworkAsync(ScoreRank rank)
    {
        // The loads are all started before the first one is awaited, so they can run side by side.
        // The pictures are still applied in the order below, and a slow one holds back those after
        // it.
        var panel = ScreenArt.LoadAsync(ArtKeys.ResultPanel, _artwork);
        // ToArray makes the lazy Select run now. Without it the four loads would not start until
        // the sequence was walked.
        var marks = new[] { ArtKeys.ResultClear, ArtKeys.ResultFullCombo, ArtKeys.ResultPerfect, ArtKeys.ResultFailed }
            .Select(k => ScreenArt.LoadAsync(k, _artwork)).ToArray();
        var newRecord = ScreenArt.LoadAsync(ArtKeys.ResultNewRecord, _artwork);
        var newBadge = ScreenArt.LoadAsync(ArtKeys.ResultNew, _artwork);
        var bar = ScreenArt.LoadAsync(ArtKeys.ResultHistogramBar, _artwork);
        // The rank decides which letters are fetched; the other keys are the same for every
        // result.
        var letters = ScreenArt.LoadAsync(ArtKeys.RankLetters(rank), _artwork);

        SetSprite(_panelImage, await panel, keepColour: false);
        // Key and plate are paired by index: i = 1 loads ResultFullCombo and dresses the full
        // combo plate. Changing one order without the other puts pictures on the wrong marks.
        for (var i = 0; i < marks.Length; i++)
        {
            if (await marks[i] is { } mark)
            {
                // The drawn plate has an alpha of 0.22, which would leave the picture faint and
                // tinted; white shows it in its own colours.
                _markImages[i].Sprite = mark;
                _markImages[i].Color = Color.White;
                _markImages[i].CornerRadius = 0f;
                // Hides the drawn caption, which would otherwise stand on top of the picture.
                foreach (var child in _markImages[i].Transform.Children)
                {
                    child.GameObject.SetActive(false);
                }
            }
        }

        if (await newRecord is { } record)
        {
            /// <summary>
            /// The score and the EX score each have their own badge but use the same picture.
            /// </summary>
            foreach (var image in new[] { _newRecordImage, _exNewRecordImage })
            {
                image.Sprite = record;
                image.Color = Color.White;
                HideChildren(image);
            }
        }

        if (await newBadge is { } badge)
        {
            foreach (var image in _newImages)
            {
                image.Sprite = badge;
                image.Color = Color.White;
                HideChildren(image);
            }
        }

        if (await bar is { } barSprite)
        {
            // The colour is left alone on purpose here: each bar keeps the colour of its bucket,
            // and only the shape changes.
            foreach (var image in _barImages)
            {
                image.Sprite = barSprite;
                image.CornerRadius = 0f;
            }
        }

        if (await letters is { } rankSprite)
        {
            // Letters and text share one rectangle, so turning one on has to turn the other off.
            // If no picture comes, the rank stays as text.
            ScoreRankImage.Sprite = rankSprite;
            ScoreRankImage.Color = Color.White;
            ScoreRankImage.Enabled = true;
            ScoreRankText.Enabled = false;
        }
    }

    /// <summary>
    /// A null sprite leaves the plate exactly as drawn. Otherwise corners and outline go, and
    /// unless keepColour is set the colour turns white so that the picture is not tinted.
    /// </summary>
    private static void SetSprite(UIImage image, Sprite? sprite, bool keepColour)
    {
        if (sprite is null)
        {
            return;
        }

        image.Sprite = sprite;
        image.CornerRadius = 0f;
        image.OutlineWidth = 0f;
        if (!keepColour)
        {
            image.Color = Color.White;
        }
    }

    /// <summary>
    /// Children are switched off and not removed, so they stay in the tree. The rounded corners go
    /// too, since the picture brings its own shape.
    /// </summary>
    private static void HideChildren(UIImage image)
    {
        image.CornerRadius = 0f;
        foreach (var child in image.Transform.Children)
        {
            child.GameObject.SetActive(false);
        }
    }

    /// <summary>A badge ("NEW", "NEW RECORD") drawn as a gold pill until its artwork arrives.</summary>
    private static UIImage Badge(string name, Transform parent, RectF rect, string caption)
    {
        // The caption is a child of the plate, so HideChildren can hide it when the picture
        // replaces the drawn badge.
        var plate = ScreenParts.Plate(name, parent, rect, ThemeColors.Highlight, ThemeSpacing.RadiusPill);
        var text = ScreenParts.Label("Caption", plate.Transform, caption, new RectF(0f, 0f, rect.Width, rect.Height), ThemeType.Caption, ThemeColors.TextOnAccent, TextAlignment.Center);
        text.RectTransform.Stretch();
        return plate;
    }

    /// <summary>
    /// Adds the counter to the text's own object and returns the counter, so that the view sets a
    /// number through it and not through the text.
    /// </summary>
    private static RhythmGameResultCountUpText CountUp(UIText text) => text.GameObject.AddComponent(new RhythmGameResultCountUpText { ValueText = text });

    /// <summary>Builds the view under a screen-covering canvas.</summary>
    public static RhythmGameResultView Create(Transform parent)
    {
        var root = new GameObject("RhythmGameResultView", parent, rect: true);
        root.RectTransform.Stretch();

        // The night ground with a faint lattice glow.
        ScreenParts.Ground(root.Transform);

        // The ground stays outside Content. The show clip fades Content, so the background is
        // there from the start while the rest comes in.
        var content = new GameObject("Content", root.Transform, rect: true);
        content.RectTransform.Stretch();
        // Carries the alpha that the show clip moves through its empty path, and is handed to the
        // view as well.
        var group = content.AddComponent<CanvasGroup>();
        var c = content.Transform;

        // Title band.
        var band = UIBuild.At("TitleBand", c, TitleBandRect);
        band.AddComponent<QuadGraphic>().Color = Color.White;
        var bandGradient = band.AddComponent(new GradientImage { Axis = GradientAxis.Horizontal });
        var title = ScreenParts.Label("Title", band.Transform, string.Empty, new RectF(64f, 6f, 1400f, 64f), ThemeType.Title, ThemeColors.TextPrimary);
        title.Overflow = TextOverflow.Ellipsis;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        title.ShadowOffset = new Vector2(0f, 3f);
        var artist = ScreenParts.Label("Artist", band.Transform, string.Empty, new RectF(68f, 70f, 1400f, 38f), ThemeType.Body, ThemeColors.TextPrimary with { A = 0.85f });
        artist.Overflow = TextOverflow.Ellipsis;

        // Score panel.
        var panelImage = ScreenParts.Plate("ScorePanel", c, ScorePanelRect, ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        // From here on positions count from the panel's corner: (40, 24) in the panel is (104,
        // 286) on the design canvas.
        var p = panelImage.Transform;
        ScreenParts.Label("ScoreLabel", p, "SCORE", new RectF(40f, 24f, 300f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var scoreText = ScreenParts.Label("Score", p, "0", new RectF(36f, 52f, 540f, 120f), ThemeType.Display, ThemeColors.TextPrimary);
        var bestText = ScreenParts.Label("BestScore", p, string.Empty, new RectF(40f, 172f, 400f, 40f), ThemeType.Body, ThemeColors.TextSecondary);
        var newRecord = Badge("NewRecord", p, new RectF(300f, 24f, 220f, 40f), "NEW RECORD");
        // Score, best score and badge are driven together by this component; the view holds it and
        // not the single texts.
        var scoreView = panelImage.GameObject.AddComponent(new RhythmGameResultScoreView
        {
            ScoreText = CountUp(scoreText), BestScoreText = bestText, NewRecordObject = newRecord.GameObject,
        });
        var rankImage = UIBuild.At("RankLetters", p, new RectF(560f, 20f, 288f, 160f)).AddComponent<UIImage>();
        rankImage.PreserveAspect = true;
        // Off until the letters arrive, so only the text of the same rectangle shows.
        // LoadArtworkAsync reverses the two.
        rankImage.Enabled = false;
        var rankText = ScreenParts.Label("Rank", p, string.Empty, new RectF(560f, 20f, 288f, 160f), 140f, ThemeColors.TextPrimary, TextAlignment.Center);
        var newRank = Badge("NewRank", p, new RectF(744f, 172f, 104f, 40f), "NEW");

        // Marks: one plate each, drawn until the artwork arrives.
        var markRect = new RectF(448f, 222f, 400f, 100f);
        // Builds one mark. The four share markRect and cover each other, so they make sense only
        // with one active at a time; the view gets each object separately for that.
        UIImage Mark(string name, string caption, Color colour)
        {
            // The fill is a faint tint of the mark's colour, while outline and caption carry it at
            // full strength.
            var plate = ScreenParts.Plate(name, p, markRect, colour with { A = 0.22f }, ThemeSpacing.RadiusMedium, colour);
            plate.PreserveAspect = true;
            ScreenParts.Label("Caption", plate.Transform, caption, new RectF(0f, 0f, markRect.Width, markRect.Height), ThemeType.Subtitle, colour, TextAlignment.Center)
                .RectTransform.Stretch();
            return plate;
        }

        var clear = Mark("Clear", "CLEAR", ThemeColors.ClearPlayed);
        var fullCombo = Mark("FullCombo", "FULL COMBO", ThemeColors.ClearFullCombo);
        var perfect = Mark("Perfect", "PERFECT", ThemeColors.ClearPerfect);
        var failure = Mark("Failure", "FAILED", ThemeColors.ClearFailed);

        // The five counts.
        var countTexts = new RhythmGameResultCountUpText[5];
        for (var i = 0; i < 5; i++)
        {
            // Rows are 60 apart: 236, 296, 356, 416 and 476. The last ends at 528, just above the
            // rule at 540, so a sixth row would not fit.
            var y = 236f + i * 60f;
            ScreenParts.Label("Label" + CountLabels[i], p, CountLabels[i], new RectF(40f, y, 200f, 52f), ThemeType.BodyLarge, CountColors[i]);
            // Right-aligned to 200 + 200 = 400, the right end of the rule below, so the digits
            // line up in a column.
            var value = ScreenParts.Label("Count" + CountLabels[i], p, "0", new RectF(200f, y, 200f, 52f), ThemeType.Subtitle, ThemeColors.TextPrimary, TextAlignment.Right);
            countTexts[i] = CountUp(value);
        }

        ScreenParts.Plate("CountsRule", p, new RectF(40f, 540f, 360f, 2f), ThemeColors.Stroke, 0f);
        ScreenParts.Label("FastLabel", p, "FAST", new RectF(40f, 552f, 80f, 44f), ThemeType.Label, ThemeColors.Fast);
        // FAST and SLOW are plain texts without a counter, unlike the five counts above.
        var fast = ScreenParts.Label("Fast", p, "0", new RectF(110f, 552f, 90f, 44f), ThemeType.BodyLarge, ThemeColors.Fast, TextAlignment.Right);
        ScreenParts.Label("SlowLabel", p, "SLOW", new RectF(230f, 552f, 80f, 44f), ThemeType.Label, ThemeColors.Slow);
        var slow = ScreenParts.Label("Slow", p, "0", new RectF(310f, 552f, 90f, 44f), ThemeType.BodyLarge, ThemeColors.Slow, TextAlignment.Right);

        // Max combo and rate, each with its change.
        ScreenParts.Label("MaxComboLabel", p, "MAX COMBO", new RectF(448f, 344f, 260f, 36f), ThemeType.Label, ThemeColors.TextSecondary);
        var maxCombo = ScreenParts.Label("MaxCombo", p, "0", new RectF(448f, 378f, 220f, 64f), ThemeType.Title, ThemeColors.TextPrimary);
        var maxComboDifference = ScreenParts.Label("MaxComboDifference", p, string.Empty, new RectF(668f, 390f, 180f, 44f), ThemeType.Body, ThemeColors.TextSecondary, TextAlignment.Right);
        var maxComboNew = Badge("MaxComboNew", p, new RectF(744f, 344f, 104f, 36f), "NEW");
        ScreenParts.Label("RateLabel", p, "RATE", new RectF(448f, 460f, 260f, 36f), ThemeType.Label, ThemeColors.TextSecondary);
        var rateLabel = ScreenParts.Label("Rate", p, "00.00", new RectF(448f, 494f, 220f, 64f), ThemeType.Title, ThemeColors.TextPrimary);
        // The component sits on the label's own object, and the view receives it in place of the
        // label.
        var rate = rateLabel.GameObject.AddComponent(new RateText { Text = rateLabel });
        var rateDifference = ScreenParts.Label("RateDifference", p, string.Empty, new RectF(668f, 506f, 180f, 44f), ThemeType.Body, ThemeColors.TextSecondary, TextAlignment.Right);
        var rateNew = Badge("RateNew", p, new RectF(744f, 460f, 104f, 36f), "NEW");

        // Jacket and level.
        var jacketFrame = ScreenParts.Plate("JacketFrame", c, new RectF(JacketRect.X - 6f, JacketRect.Y - 6f, JacketRect.Width + 12f, JacketRect.Height + 12f),
            ThemeColors.SurfaceGlass, ThemeSpacing.RadiusMedium, ThemeColors.StrokeStrong);
        // The show clip moves this object by its name directly under Content. The frame is a
        // sibling, not a parent: it is 6 units larger on each side (978, 256, 412 square) and does
        // not move with the picture.
        var jacketImage = UIBuild.At("Jacket", c, JacketRect).AddComponent<UIImage>();
        jacketImage.Color = Color.White;
        jacketImage.CornerRadius = ThemeSpacing.RadiusSmall;
        var jacket = jacketImage.GameObject.AddComponent(new JacketImage { Image = jacketImage });
        _ = jacketFrame;
        // The shared level badge (the loading card's) on the right, the difficulty's name on a glass plate beside it.
        const float LevelWidth = 160f;
        // The plate is 400 - 160 - 12 = 228 wide and ends at 1212; the level badge starts at 1224,
        // which gives the gap of 12.
        ScreenParts.Plate("LevelBadge", c, new RectF(LevelBadgeRect.X, LevelBadgeRect.Y, LevelBadgeRect.Width - LevelWidth - 12f, LevelBadgeRect.Height),
            ThemeColors.SurfaceGlass, ThemeSpacing.RadiusMedium, ThemeColors.StrokeStrong);
        // Inset by 24 on the left, and narrower by the same 24, so it ends at 1212 like its plate.
        var difficultyText = ScreenParts.Label("Difficulty", c, string.Empty,
            new RectF(LevelBadgeRect.X + 24f, LevelBadgeRect.Y, LevelBadgeRect.Width - LevelWidth - 36f, LevelBadgeRect.Height), ThemeType.BodyLarge, ThemeColors.TextPrimary);
        var level = RhythmGameResultLevelIcon.Create(c, new Vector2(LevelBadgeRect.X + LevelBadgeRect.Width - LevelWidth, LevelBadgeRect.Y), new Vector2(LevelWidth, LevelBadgeRect.Height));
        // Set after the shared Create, so this size applies to the result screen's badge only.
        level.LevelText.FontSize = ThemeType.Headline * 0.8f;

        // Partner (plain view).
        var partnerObject = UIBuild.At("Partner", c, PartnerRect);
        // The picture is an object of its own inside Partner. CharacterImage is given the
        // picture's transform, so the outer object can keep PartnerRect.
        var picture = new GameObject("Picture", partnerObject.Transform, rect: true);
        picture.RectTransform.Stretch();
        var partnerImage = picture.AddComponent<UIImage>();
        // Transparent while there is no picture, so no blank white box is shown.
        partnerImage.Color = Color.Clear;
        partnerImage.PreserveAspect = true;
        var partner = partnerObject.AddComponent(new CharacterImage { CharacterRawImage = partnerImage, RootRectTransform = picture.RectTransform });

        // Detail panel: EX score and the histogram.
        var detail = UIBuild.At("Detail", c, DetailRect);
        var exPanel = ScreenParts.Plate("ExPanel", detail.Transform, new RectF(0f, 0f, 440f, 200f), ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var e = exPanel.Transform;
        ScreenParts.Label("ExLabel", e, "EX SCORE", new RectF(28f, 16f, 200f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        var exScore = ScreenParts.Label("ExScore", e, string.Empty, new RectF(28f, 50f, 240f, 70f), ThemeType.Title, ThemeColors.TextPrimary);
        // The maximum is the number alone; the slash before it belongs to the layout.
        ScreenParts.Label("MaxExScoreSeparator", e, "/", new RectF(286f, 64f, 24f, 50f), ThemeType.Body, ThemeColors.TextSecondary);
        var maxExScore = ScreenParts.Label("MaxExScore", e, string.Empty, new RectF(312f, 64f, 108f, 50f), ThemeType.Body, ThemeColors.TextSecondary);
        var bestExScore = ScreenParts.Label("BestExScore", e, string.Empty, new RectF(28f, 134f, 300f, 44f), ThemeType.Body, ThemeColors.TextSecondary);
        var exNew = Badge("ExNewRecord", e, new RectF(232f, 14f, 188f, 36f), "NEW RECORD");
        var exView = exPanel.GameObject.AddComponent(new RhythmGameResultExScoreView
        {
            ExScoreText = exScore, MaxExScoreText = maxExScore, BestExScoreText = bestExScore, NewRecordObject = exNew.GameObject,
        });

        // Starts 20 units below the EX panel and fills the rest of the detail area: 220 + 400 =
        // 620.
        var histogram = ScreenParts.Plate("Histogram", detail.Transform, new RectF(0f, 220f, 440f, 400f), ThemeColors.Surface, ThemeSpacing.RadiusLarge, ThemeColors.Stroke);
        var h = histogram.Transform;
        ScreenParts.Label("HistogramLabel", h, "TIMING", new RectF(28f, 14f, 200f, 32f), ThemeType.Label, ThemeColors.TextSecondary);
        ScreenParts.Label("FastSide", h, "FAST", new RectF(232f, 14f, 90f, 32f), ThemeType.Caption, ThemeColors.Fast, TextAlignment.Right);
        ScreenParts.Label("SlowSide", h, "SLOW", new RectF(330f, 14f, 90f, 32f), ThemeType.Caption, ThemeColors.Slow, TextAlignment.Right);
        // The labels and colours below have nine entries each and are read by bar index, so
        // BucketCount must not exceed nine.
        var bars = new UIImage[RhythmGameResultGraphView.BucketCount];
        string[] bucketLabels = ["H+", "H", "H", "GD", "GD", "BD", "BD", "MS", "MS"];
        // After the first bar the colours alternate, slow then fast, for each pair of equal
        // labels: bars 1 and 2 are both "H", the first slow and the second fast.
        Color[] bucketColors =
        [
            ThemeColors.JudgmentHiTechPlus, ThemeColors.Slow, ThemeColors.Fast, ThemeColors.Slow, ThemeColors.Fast,
            ThemeColors.Slow, ThemeColors.Fast, ThemeColors.Slow, ThemeColors.Fast,
        ];
        for (var i = 0; i < bars.Length; i++)
        {
            // Bars are 40 wide and 45 apart. The ninth starts at 24 + 8 * 45 = 384 and ends at
            // 424, inside the panel's 440.
            var x = 24f + i * 45f;
            ScreenParts.Plate("Track" + i, h, new RectF(x, 64f, 40f, 260f), ThemeColors.SurfaceSunken, ThemeSpacing.RadiusSmall);
            // Lies exactly on its track and is filled from the bottom, so the track shows through
            // as the unfilled part. It starts empty.
            var bar = ScreenParts.Plate("Bar" + i, h, new RectF(x, 64f, 40f, 260f), bucketColors[i], ThemeSpacing.RadiusSmall);
            bar.Type = ImageType.Filled;
            bar.FillOrigin = FillOrigin.Bottom;
            bar.FillAmount = 0f;
            bars[i] = bar;
            // Four units wider than the bar on each side, which keeps the label centred under it:
            // x - 4 + 24 equals x + 20.
            ScreenParts.Label("BucketLabel" + i, h, bucketLabels[i], new RectF(x - 4f, 332f, 48f, 32f), ThemeType.Caption, ThemeColors.TextSecondary, TextAlignment.Center);
        }

        var graph = histogram.GameObject.AddComponent(new RhythmGameResultGraphView { Images = bars });

        // Buttons, by kind of play.
        var defaultButtons = ScreenParts.Layer("DefaultButtons", c);
        // Each kind of play has a container of its own, and the containers reuse the same button
        // places. Only one should be active at a time, or buttons would lie on top of each other.
        var songSelect = ScreenParts.Button("SongSelect", defaultButtons.Transform, SongSelectButtonRect, SongSelectCaption, primary: false);
        var replay = ScreenParts.Button("Replay", defaultButtons.Transform, ReplayButtonRect, ReplayCaption, primary: true);
        var courseButtons = ScreenParts.Layer("CourseButtons", c);
        var courseNext = ScreenParts.Button("CourseNext", courseButtons.Transform, SongSelectButtonRect, CourseNextCaption, primary: true);
        var storyButtons = ScreenParts.Layer("StoryButtons", c);
        // Its own, wider place, 64 to 504, runs into the replay button's place at 440. That is
        // possible because it is alone in its container.
        var nextStory = ScreenParts.Button("NextStory", storyButtons.Transform, new RectF(64f, 928f, 440f, 104f), NextStoryCaption, primary: true);
        var storyGameOverButtons = ScreenParts.Layer("StoryButtonsWithGameOver", c);
        var retryWithStory = ScreenParts.Button("RetryWithStory", storyGameOverButtons.Transform, SongSelectButtonRect, RetryWithStoryCaption, primary: true);
        var story = ScreenParts.Button("Story", storyGameOverButtons.Transform, ReplayButtonRect, StoryCaption, primary: false);
        var roduzaduraButtons = ScreenParts.Layer("RoduzaduraButtons", c);
        var roduzaduraClear = ScreenParts.Button("RoduzaduraClear", roduzaduraButtons.Transform, SongSelectButtonRect, RoduzaduraClearCaption, primary: true);
        var roduzaduraGameOverButtons = ScreenParts.Layer("RoduzaduraButtonsWithGameOver", c);
        var roduzaduraGameOver = ScreenParts.Button("RoduzaduraGameOver", roduzaduraGameOverButtons.Transform, SongSelectButtonRect, RoduzaduraGameOverCaption, primary: false);
        var disconnect = ScreenParts.Button("Disconnect", roduzaduraGameOverButtons.Transform, ReplayButtonRect, DisconnectCaption, primary: false);

        // Added to Content and not to one of the containers, so it does not depend on the kind of
        // play; the same goes for the share button.
        var viewSwitch = ScreenParts.Button("ViewTypeSwitch", c, ViewTypeSwitchButtonRect, DetailCaption, primary: false);
        // Relies on ScreenParts.Button naming its caption object "Label". Under another name the
        // lookup would fail here, while the screen is being built.
        var viewSwitchText = viewSwitch.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!;
        var share = ScreenParts.Button("Share", c, ShareButtonRect, ShareCaption, primary: false);

        var gaugeObject = UIBuild.At("ShareGauge", c, ShareGaugeRect);
        ScreenParts.Label("ShareGaugeLabel", gaugeObject.Transform, "SHARE BONUS", new RectF(0f, 0f, 200f, 28f), ThemeType.Caption, ThemeColors.TextSecondary);
        // One pip for each possible share bonus. Pips start at 216 and are 48 apart, so the third
        // ends at 352 of the gauge's 360; a higher maximum needs a wider gauge.
        var pips = new UIImage[CoinService.MaxShareCoinBonusCount];
        for (var i = 0; i < pips.Length; i++)
        {
            // The track stays visible under its pip, so the gauge shows the full number of places
            // whatever the pips do.
            ScreenParts.Plate("PipTrack" + i, gaugeObject.Transform, new RectF(216f + i * 48f, 2f, 40f, 24f), ThemeColors.SurfaceSunken, ThemeSpacing.RadiusPill, ThemeColors.Stroke);
            pips[i] = ScreenParts.Plate("Pip" + i, gaugeObject.Transform, new RectF(216f + i * 48f, 2f, 40f, 24f), ThemeColors.Highlight, ThemeSpacing.RadiusPill);
        }

        var gauge = gaugeObject.AddComponent(new CoinBonusShareGauge { Images = pips });

        // The show clip: the screen fades in while the panels rise into place.
        var animation = content.AddComponent(new AnimationStatePlayer { PlayAutomatically = false });
        // Names are looked up from Content, and the empty name is Content itself. Each panel ends
        // at the Y of its rectangle, so it must be the same constant that placed it. Jacket and
        // detail panel follow the score panel by one and two stagger steps.
        animation.Add(new AnimationClip(ShowClip)
            .Tween("", "alpha", 0f, 1f, ThemeMotion.Show, ThemeMotion.ShowEase)
            .Tween("ScorePanel", "y", ScorePanelRect.Y + ThemeMotion.ShowRise, ScorePanelRect.Y, ThemeMotion.Show, ThemeMotion.ShowEase)
            .Tween("Jacket", "y", JacketRect.Y + ThemeMotion.ShowRise, JacketRect.Y, ThemeMotion.Show, ThemeMotion.ShowEase, delay: ThemeMotion.Stagger)
            .Tween("Detail", "y", DetailRect.Y + ThemeMotion.ShowRise, DetailRect.Y, ThemeMotion.Show, ThemeMotion.ShowEase, delay: 2 * ThemeMotion.Stagger));

        // Added last because the initializer needs the finished parts. The count texts are handed
        // over by index in the order of CountLabels, and the mark images in the order
        // LoadArtworkAsync expects.
        var view = root.AddComponent(new RhythmGameResultView
        {
            TitleText = title,
            ArtistText = artist,
            ScoreView = scoreView,
            ScoreRankText = rankText,
            ScoreRankImage = rankImage,
            NewScoreRankObject = newRank.GameObject,
            HiTechPerfectCountText = countTexts[0],
            HiTechCountText = countTexts[1],
            GoodCountText = countTexts[2],
            BadCountText = countTexts[3],
            MissCountText = countTexts[4],
            FastCountText = fast,
            SlowCountText = slow,
            ClearObject = clear.GameObject,
            FullComboObject = fullCombo.GameObject,
            PerfectObject = perfect.GameObject,
            FailureObject = failure.GameObject,
            SongSelectButton = songSelect,
            RetryWithStoryButton = retryWithStory,
            StoryButton = story,
            ReplayButton = replay,
            ShareButton = share,
            CourseNextButton = courseNext,
            NextStoryButton = nextStory,
            SongSelectWithRoduzaduraClearButton = roduzaduraClear,
            SongSelectWithRoduzaduraGameOverButton = roduzaduraGameOver,
            DisconnectButton = disconnect,
            JacketImage = jacket,
            LevelIcon = level,
            DifficultyText = difficultyText,
            DefaultButtonContainer = defaultButtons,
            CourseButtonContainer = courseButtons,
            StoryButtonContainer = storyButtons,
            StoryButtonContainerWithGameOver = storyGameOverButtons,
            RoduzaduraButtonContainer = roduzaduraButtons,
            RoduzaduraButtonContainerWithGameOver = roduzaduraGameOverButtons,
            CharacterImage = partner,
            MaxComboText = maxCombo,
            MaxComboDifferenceText = maxComboDifference,
            MaxComboNewObject = maxComboNew.GameObject,
            RateText = rate,
            RateDifferenceText = rateDifference,
            RateNewObject = rateNew.GameObject,
            ExScoreView = exView,
            ViewTypeSwitchButton = viewSwitch,
            ViewTypeSwitchButtonText = viewSwitchText,
            GraphView = graph,
            DetailContainer = detail,
            TitleBackgroundGradientImage = bandGradient,
            ShowAnimation = animation,
            CanvasGroup = group,
            CoinBonusShareGauge = gauge,
            _panelImage = panelImage,
            _markImages = [clear, fullCombo, perfect, failure],
            _newRecordImage = newRecord,
            _exNewRecordImage = exNew,
            _newImages = [newRank, maxComboNew, rateNew],
            _barImages = bars,
        });
        // Called once the references are set, so the view starts out with the look of
        // ChartDifficulty.None before a chart is rendered.
        view.RenderDiff(ChartDifficulty.None);
        return view;
    }
}
