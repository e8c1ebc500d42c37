/*
 * Draws the score, the ring gauge, a course's remaining allowance, the low-gauge warning and the
 * song panel of a play. Each kind of play has a panel view that takes score, gauge and artwork
 * calls and hands them to its ScoreView and RhythmGameGauge; the views without those parts inherit
 * empty methods. A score travels through ScoreView.Render into the digit buffer of
 * CurvedNumberText, which Draw later reads without building a string. The parts are wired in
 * object initialisers, by the Create methods here or by PlayInfoLayout, and are used without null
 * checks. Artwork may reach the gauge before or after Initialize; either order ends with the
 * loaded ring on show.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Option;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>
/// A number drawn as monospaced digits along an arc, from a digit buffer: it reads exactly as the rich text
/// "&lt;mspace=…rem&gt;…" would on a curved text, but a new value costs no string and no layout, so the score can change
/// on every judgment of a frame that must not allocate.
/// </summary>
public sealed class CurvedNumberText : Graphic
{
    /// <summary>
    /// Enough for every non-negative int, since int.MaxValue (2147483647) has ten digits.
    /// </summary>
    public const int MaxDigits = 10;

    /// <summary>
    /// Character codes of the digits, leftmost first. Only the first _count entries are valid; the
    /// array is reused for every value so that a change allocates nothing.
    /// </summary>
    private readonly int[] _codepoints = new int[MaxDigits];
    /// <summary>
    /// Stays 0 until the first SetValue, and Draw shows nothing while it is 0.
    /// </summary>
    private int _count;

    public float FontSize { get; set; } = 64f;

    /// <summary>The monospace cell in units of the font size (the "rem" of the monospace tag).</summary>
    public float Monospace { get; set; } = 0.62f;

    /// <summary>Radius of the arc in design units (positive arches up, 0 straight).</summary>
    public float CurveRadius { get; set; }

    /// <summary>
    /// Read only by SetValue, so a change shows with the next value. It is held to 1 through
    /// MaxDigits there.
    /// </summary>
    public int MinDigits { get; set; } = 7;

    /// <summary>
    /// Places the whole block of digits in the rectangle; anything but Left and Center is treated
    /// as Right.
    /// </summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Right;

    /// <summary>
    /// With an alpha of 0, as here, the shadow pass is skipped altogether.
    /// </summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Vector2 ShadowOffset { get; set; } = new(0f, 3f);

    public int Value { get; private set; }

    /// <summary>The digits on show.</summary>
    public string Digits
    {
        get
        {
            // Every read allocates an array and a string, so this is unsuited to code that runs
            // each frame; Draw works on the code points instead.
            var chars = new char[_count];
            for (var i = 0; i < _count; i++)
            {
                chars[i] = (char)_codepoints[i];
            }

            return new string(chars);
        }
    }

    /// <summary>The text the number stands for: the monospace tag followed by the digits.</summary>
    public string Text => string.Create(CultureInfo.InvariantCulture, $"<mspace={Monospace}rem>{Digits}");

    /// <summary>Shows a whole number with at least <see cref="MinDigits"/> digits (leading zeros); negative shows 0.</summary>
    public void SetValue(int value)
    {
        // Must come before the digits are split: the remainder of a negative number is negative
        // and would give codes below '0'.
        value = Math.Max(0, value);
        Value = value;
        // Starts at 1 so that 0 still counts as one digit; 1234 passes through 123, 12 and 1 and
        // ends at 4.
        var digits = 1;
        for (var rest = value / 10; rest > 0; rest /= 10)
        {
            digits++;
        }

        // MinDigits only pads and never cuts: with 7, the value 1234 takes seven places and
        // 12345678 takes eight.
        var count = Math.Clamp(Math.Max(digits, MinDigits), 1, MaxDigits);
        var v = value;
        // Fills from the right, and once v has run out the remaining places get zeros: 1234 in
        // seven places becomes 0001234.
        for (var i = count - 1; i >= 0; i--)
        {
            _codepoints[i] = '0' + v % 10;
            v /= 10;
        }

        _count = count;
    }

    public override void Draw(IRenderBackend renderer)
    {
        var color = DrawColor;
        // Tested ahead of the shadow, so a fully transparent number leaves no shadow behind.
        if (_count == 0 || color.A <= 0f)
        {
            return;
        }

        if (ShadowColor.A > 0f)
        {
            // The shadow has a colour of its own, so the inherited and tint alphas are multiplied
            // in here to make it fade along with the digits. It is drawn first so that the digits
            // cover it.
            DrawDigits(renderer, ShadowColor with { A = ShadowColor.A * InheritedAlpha * Tint.A }, ShadowOffset);
        }

        DrawDigits(renderer, color, Vector2.Zero);
    }

    /// <summary>
    /// Works in design units from the block's top left corner and converts to the screen only at
    /// the end. Each digit is centred in a cell of equal width, so the number does not jitter when
    /// a narrow digit replaces a wide one.
    /// </summary>
    private void DrawDigits(IRenderBackend renderer, Color color, Vector2 offset)
    {
        var rect = RectTransform;
        var local = rect.Rect;
        var scale = rect.ScreenScale;
        var size = FontSize;
        var cell = Monospace * size;
        var width = cell * _count;
        // At the default size 64 and cell 0.62, seven digits are 277.76 wide, so in a rectangle
        // 340 wide a right-aligned block starts at 62.24. A block wider than its rectangle gives a
        // negative start and sticks out on the left.
        var blockX = Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Center => (local.Width - width) / 2f,
            _ => local.Width - width,
        };
        var blockY = (local.Height - size) / 2f;
        var topLeft = rect.LocalToScreen(new Vector2(local.X, local.Y)) + offset * scale;
        var ascent = size * TextLayout.AscentRatio;
        for (var i = 0; i < _count; i++)
        {
            var cp = _codepoints[i];
            var natural = renderer.GlyphAdvance(cp) * size;
            // Signed distance of the cell's middle from the block's middle. With seven cells of
            // 39.68 the first lies at -119.04 and the fourth at 0, so the arc is symmetrical about
            // the block.
            var along = (i + 0.5f) * cell - width / 2f;
            Vector2 origin;
            var degrees = 0f;
            if (CurveRadius != 0f)
            {
                // Arc length divided by radius gives the angle in radians: -119.04 on a radius of
                // 1400 is about -0.085, or -4.9 degrees. A negative radius turns the angles round
                // and bends the line the other way.
                var theta = along / CurveRadius;
                var (sin, cos) = MathF.SinCos(theta);
                // The point on the baseline under the digit's middle. The circle's centre lies one
                // radius below the baseline, so the middle of the block keeps the height of a
                // straight line, while the first of seven digits in the example above sits about 5
                // units lower.
                var foot = new Vector2(width / 2f, ascent + CurveRadius) + CurveRadius * new Vector2(sin, -cos);
                // The glyph's top left corner as seen from its foot. The next step turns it by the
                // same angle, so the digit tilts about its foot and stays upright to the arc.
                var corner = new Vector2(-natural / 2f, -ascent);
                origin = foot + new Vector2(corner.X * cos - corner.Y * sin, corner.X * sin + corner.Y * cos);
                degrees = theta * (180f / MathF.PI);
            }
            else
            {
                // A radius of 0 needs its own branch, as the arc would divide by it. The digit is
                // centred in its cell just the same.
                origin = new Vector2(i * cell + (cell - natural) / 2f, 0f);
            }

            var screen = topLeft + (origin + new Vector2(blockX, blockY)) * scale;
            // Positions follow the scale of both axes, the glyph's size only the vertical one.
            renderer.DrawGlyph(cp, screen, size * scale.Y, color, degrees);
        }
    }
}

/// <summary>The play's score: seven digits with leading zeros on a gently curved line; 0 when made.</summary>
public sealed class ScoreView : Component
{
    private CurvedNumberText _scoreText = null!;

    /// <summary>The monospace advance of the digits, in "rem".</summary>
    public const float MonospaceRem = 0.62f;

    public CurvedNumberText ScoreText => _scoreText;

    public int Score => _scoreText.Value;

    /// <summary>The text on show ("&lt;mspace=…rem&gt;" and the seven digits).</summary>
    public string Text => _scoreText.Text;

    public static ScoreView Create(Transform parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject("Score", parent, rect: true);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        var text = go.AddComponent(new CurvedNumberText
        {
            FontSize = ThemeType.PlayScore,
            Monospace = MonospaceRem,
            CurveRadius = 1400f,
            Color = ThemeColors.TextPrimary,
            ShadowColor = ThemeColors.BackgroundDeep with { A = 0.55f },
        });
        // The text is set in the initialiser, before the component is added, because Awake writes
        // through it.
        return go.AddComponent(new ScoreView { _scoreText = text });
    }

    /// <summary>
    /// Fills the digit buffer so that a new score reads 0000000; with an empty buffer nothing would
    /// be drawn until the first result.
    /// </summary>
    protected override void Awake() => RenderScore(0);

    /// <summary>
    /// Reads the score the result model keeps for the chosen way of counting, by addition or by
    /// deduction. Any other display type throws, so a new one needs its own case here.
    /// </summary>
    public void Render(IReadOnlyRhythmGameResultModel result, ScoreDisplayType displayType)
    {
        ArgumentNullException.ThrowIfNull(result);
        var score = displayType switch
        {
            ScoreDisplayType.Add => result.GetScore(),
            ScoreDisplayType.Subtract => result.GetScoreByDeduction(),
            _ => throw new ArgumentOutOfRangeException(nameof(displayType), displayType, null),
        };
        RenderScore(score);
    }

    public void RenderScore(int score) => _scoreText.SetValue(score);
}

/// <summary>The ring gauge: a part of a ring, as much as the gauge is full, over a dim full ring.</summary>
public sealed class RhythmGameGauge : Component
{
    /// <summary>
    /// In design units. PlayInfoLayout adds it to 64 to place the centre, which leaves 64 units
    /// between the screen's left edge and the ring.
    /// </summary>
    public const float Radius = 118f;

    private CircleGraphic _circleGraphic = null!;
    private PlayImage _track = null!;
    /// <summary>
    /// The three ring pictures stay null until SetArtwork, and PlayArtwork.LoadAsync fills at most
    /// one of them.
    /// </summary>
    private Sprite? _defaultGaugeSprite;
    private Sprite? _courseGaugeSprite;
    private Sprite? _storyGaugeSprite;
    /// <summary>
    /// Holds the enum's default value until Initialize runs; Render consults it on every call.
    /// </summary>
    private RhythmGameType _currentType;

    public CircleGraphic CircleGraphic => _circleGraphic;

    public RhythmGameType CurrentType => _currentType;

    public static RhythmGameGauge Create(Transform parent, Vector2 position)
    {
        var go = new GameObject("Gauge", parent, rect: true);
        go.RectTransform.SizeDelta = new Vector2(Radius * 2f, Radius * 2f);
        go.RectTransform.AnchoredPosition = position;
        var track = PlayImage.Create("Track", go.Transform, new Vector2(Radius * 2f, Radius * 2f));
        var ringObject = new GameObject("Ring", go.Transform, rect: true);

        // The ring's mesh reaches as far from its centre as its rectangle is wide.
        ringObject.RectTransform.SizeDelta = new Vector2(Radius, Radius);
        var ring = ringObject.AddComponent(new CircleGraphic { OuterEdgesCount = 96, HoleRate = ArtKeys.GaugeHoleRate });
        return go.AddComponent(new RhythmGameGauge { _circleGraphic = ring, _track = track });
    }

    public void SetArtwork(PlayArtwork art)
    {
        _defaultGaugeSprite = art.GaugeDefault;
        _courseGaugeSprite = art.GaugeCourse;
        _storyGaugeSprite = art.GaugeStory;
        _track.Sprite = art.GaugeTrack;

        // A play loads only its own kind's ring.
        var ring = art.GaugeDefault ?? art.GaugeCourse ?? art.GaugeStory;
        // Only fills a gap: a picture already chosen by Initialize is kept. This covers a gauge
        // initialised before its artwork came, and one that is never initialised.
        _circleGraphic.Sprite ??= ring;
        if (ring is null)
        {
            // Without the ring's picture the ring is drawn in its colour.
            _circleGraphic.Color = ThemeColors.GaugeDefault;
        }
    }

    public void Initialize(RhythmGameType type)
    {
        _currentType = type;
        if (!type.ShowGauge())
        {
            _circleGraphic.GameObject.SetActive(false);
            return;
        }

        // Has to match PlayArtwork.GaugeRingOf, which decides the one ring that is loaded; a kind
        // mapped differently here would pick a picture that is null.
        _circleGraphic.Sprite = type switch
        {
            RhythmGameType.Default => _defaultGaugeSprite,
            RhythmGameType.Course => _courseGaugeSprite,
            _ => _storyGaugeSprite,
        };
    }

    public void Render(float rate)
    {
        if (_currentType.ShowGauge())
        {
            _circleGraphic.Render(rate);
        }
    }
}

/// <summary>The score and gauge panel of one kind of play; the base shows nothing.</summary>
public abstract class RhythmGamePlayInfoView : Component
{
    /// <summary>
    /// Does nothing here, like the other virtual methods of this class, so a panel without score or
    /// gauge accepts the same calls as a full one.
    /// </summary>
    public virtual void Initialize(RhythmGameType type)
    {
    }

    public virtual void RenderScore(IReadOnlyRhythmGameResultModel result, ScoreDisplayType displayType)
    {
    }

    public virtual void RenderGauge(RhythmGameGaugeState state)
    {
    }

    public virtual void SetArtwork(PlayArtwork art)
    {
    }
}

/// <summary>Score and ring gauge.</summary>
public class RhythmGameDefaultPlayInfoView : RhythmGamePlayInfoView
{
    public ScoreView ScoreView { get; internal set; } = null!;

    public RhythmGameGauge Gauge { get; internal set; } = null!;

    public override void Initialize(RhythmGameType type) => Gauge.Initialize(type);

    public override void RenderScore(IReadOnlyRhythmGameResultModel result, ScoreDisplayType displayType) => ScoreView.Render(result, displayType);

    /// <summary>
    /// The ring needs only the normalised value; the course view also reads the current and maximum
    /// values for its text.
    /// </summary>
    public override void RenderGauge(RhythmGameGaugeState state) => Gauge.Render(state.NormalizedValue);

    public override void SetArtwork(PlayArtwork art) => Gauge.SetArtwork(art);
}

/// <summary>Score, ring gauge and the course's remaining allowance ("12 / 30") in the ring.</summary>
public sealed class RhythmGameCoursePlayInfoView : RhythmGameDefaultPlayInfoView
{
    /// <summary>
    /// Ready-made texts indexed by the current allowance: entry 12 is "12 / 30" when the maximum is
    /// 30.
    /// </summary>
    private string[] _texts = [];
    /// <summary>
    /// NaN equals nothing, so the first comparison always builds the table, even for a maximum of
    /// 0.
    /// </summary>
    private float _textsMax = float.NaN;

    public UIText Text { get; internal set; } = null!;

    public override void RenderGauge(RhythmGameGaugeState state)
    {
        base.RenderGauge(state);
        Text.Text = Format(state);
    }

    /// <summary>"{0:0} / {1:0}" of the allowance and its maximum, halves away from zero; the texts are made once per maximum.</summary>
    private string Format(RhythmGameGaugeState state)
    {
        // Halves go away from zero, so 12.5 shows as 13; the default rounding to even would give
        // 12.
        var current = (int)Math.Round(state.CurrentValue, MidpointRounding.AwayFromZero);
        var max = (int)Math.Round(state.MaxValue, MidpointRounding.AwayFromZero);
        // Values the table cannot index, such as 31 of 30, get a fresh string on each call. The
        // limit of 9999 keeps the table to 10000 texts.
        if (max is < 0 or > 9999 || current < 0 || current > max)
        {
            return FormatText(current, max);
        }

        if (_textsMax != state.MaxValue)
        {
            _textsMax = state.MaxValue;
            // One more than the maximum, as both 0 and the maximum are shown: 30 needs 31 texts.
            _texts = new string[max + 1];
            for (var i = 0; i <= max; i++)
            {
                _texts[i] = FormatText(i, max);
            }
        }

        return _texts[current];
    }

    public static string FormatText(int current, int max) => string.Create(CultureInfo.InvariantCulture, $"{current} / {max}");
}

/// <summary>Score, ring gauge and the low-gauge warning (shown at 30 % or less) of story and release plays.</summary>
public class RhythmGameStoryPlayInfoView : RhythmGameDefaultPlayInfoView
{
    public const float WarningRate = 0.3f;

    public CanvasGroup WarningCanvasGroup { get; internal set; } = null!;

    /// <summary>The red edge glow inside the warning group.</summary>
    public PlayImage? WarningImage { get; internal set; }

    /// <summary>
    /// The warning picture is null when the play was loaded without it; the glow then draws
    /// nothing, whatever the group's alpha.
    /// </summary>
    public override void SetArtwork(PlayArtwork art)
    {
        base.SetArtwork(art);
        if (WarningImage is not null)
        {
            WarningImage.Sprite = art.GaugeWarning;
        }
    }

    public override void RenderGauge(RhythmGameGaugeState state)
    {
        base.RenderGauge(state);
        // Set on every render, so the warning also goes away once the gauge recovers: 0.3 shows
        // it, 0.31 hides it. Only the group's alpha is switched, which leaves the alpha of the
        // image's colour to WarningArt's pulse.
        WarningCanvasGroup.Alpha = state.NormalizedValue <= WarningRate ? 1f : 0f;
    }
}

/// <summary>
/// Behaves exactly as the story view, warning included.
/// </summary>
public sealed class RhythmGameReleasePlayInfoView : RhythmGameStoryPlayInfoView
{
}

/// <summary>Score and gauge; the gauge keeps what it has (it is never initialised for the play's kind).</summary>
public sealed class RhythmGameDevelopmentPlayInfoView : RhythmGameDefaultPlayInfoView
{
    /// <summary>
    /// Left empty so that the gauge's own Initialize is not called: its kind stays at the enum's
    /// default and its ring picture comes only from the fallback in SetArtwork.
    /// </summary>
    public override void Initialize(RhythmGameType type)
    {
    }
}

/// <summary>
/// Inherits only the empty methods, so score, gauge and artwork calls have no effect.
/// </summary>
public sealed class RhythmGameDummyPlayInfoView : RhythmGamePlayInfoView
{
}

/// <summary>
/// Shows neither score nor gauge; the calls for them end in the base's empty methods.
/// </summary>
public sealed class RhythmGameNoteEditorPlayInfoView : RhythmGamePlayInfoView
{
}

/// <summary>The song panel: jacket, title, the difficulty chip in the difficulty's colour, and the level.</summary>
public sealed class RhythmGameMusicInfoView : Component
{
    private UIText _titleText = null!;
    private PlayImage _jacketImage = null!;
    private PlayImage _difficultyImage = null!;
    private UIText _levelText = null!;
    private UIText _difficultyText = null!;
    private PlayImage _panel = null!;

    public UIText TitleText => _titleText;

    public PlayImage JacketImage => _jacketImage;

    public PlayImage DifficultyImage => _difficultyImage;

    public UIText LevelText => _levelText;

    /// <summary>
    /// Positions count from the panel's centre. The jacket spans -304 to -184 in a panel reaching
    /// to -320, a margin of 16, and the title and the chip share their left edge at -154.
    /// </summary>
    public static RhythmGameMusicInfoView Create(Transform parent)
    {
        var go = new GameObject("MusicInfo", parent, rect: true);
        var rect = go.RectTransform;
        rect.SizeDelta = new Vector2(640f, 152f);
        var panel = PlayImage.Create("Panel", go.Transform, new Vector2(640f, 152f));
        panel.RectTransform.Stretch();
        var jacket = PlayImage.Create("Jacket", go.Transform, new Vector2(120f, 120f), new Vector2(-244f, 0f));
        var title = Text("Title", go.Transform, new Vector2(460f, 56f), new Vector2(76f, -34f), ThemeType.Subtitle - 6f, ThemeColors.TextPrimary);
        title.Overflow = TextOverflow.Ellipsis;
        // A long title may shrink as far as the body size; what still does not fit ends in an
        // ellipsis.
        title.AutoSize = true;
        title.MinFontSize = ThemeType.Body;
        var chip = PlayImage.Create("Difficulty", go.Transform, new Vector2(160f, 44f), new Vector2(-74f, 36f));
        // Lets the chip show the difficulty's colour even without a picture; the corner radius of
        // 22 is half its height, which makes it a pill.
        chip.DrawWithoutPicture = true;
        chip.CornerRadius = 22f;
        var difficulty = Text("DifficultyName", chip.Transform, new Vector2(160f, 44f), Vector2.Zero, ThemeType.Label - 4f, ThemeColors.TextOnAccent);
        difficulty.Alignment = TextAlignment.Center;
        var level = Text("Level", go.Transform, new Vector2(200f, 48f), new Vector2(124f, 36f), ThemeType.Subtitle - 4f, ThemeColors.TextPrimary);
        return go.AddComponent(new RhythmGameMusicInfoView
        {
            _panel = panel, _jacketImage = jacket, _titleText = title, _difficultyImage = chip, _difficultyText = difficulty, _levelText = level,
        });
    }

    private static UIText Text(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, Color color)
    {
        var text = UIBuild.Text(name, parent, string.Empty, size, position, fontSize, TextAlignment.Left);
        text.Color = color;
        text.ShadowColor = ThemeColors.BackgroundDeep with { A = 0.6f };
        text.ShadowOffset = new Vector2(0f, 2f);
        return text;
    }

    public void SetArtwork(PlayArtwork art)
    {
        _panel.Sprite = art.MusicInfo;
        // The panel falls back to a plain surface fill when its picture is missing, so the texts
        // keep a background. With a picture the colour is white, which leaves the picture's own
        // colours unchanged.
        _panel.DrawWithoutPicture = art.MusicInfo is null;
        _panel.Color = art.MusicInfo is null ? ThemeColors.Surface : Color.White;
        _panel.CornerRadius = ThemeSpacing.RadiusMedium;
        // A missing chip picture changes nothing, as the chip already draws as a filled pill.
        if (art.DifficultyChip is { } chip)
        {
            _difficultyImage.Sprite = chip;
        }
    }

    public void Render(ChartModel chartModel)
    {
        ArgumentNullException.ThrowIfNull(chartModel);
        _titleText.Text = chartModel.RichTitle;
        _jacketImage.Sprite = chartModel.JacketSprite.Small;
        var difficulty = chartModel.ChartMaster.Difficulty;
        // The clamped index picks both the colour and the name, so the two agree even for a
        // difficulty beyond the colour table, which is shown as the table's last entry.
        var index = Math.Clamp((int)difficulty, 0, ThemeColors.DifficultyColors.Count - 1);
        _difficultyImage.Color = ThemeColors.DifficultyColors[index];
        _difficultyText.Text = DifficultyName((ChartDifficulty)index);
        _levelText.Text = chartModel.ChartMaster.GetLevelFormatter().Format();
    }

    public static string DifficultyName(ChartDifficulty difficulty) => difficulty switch
    {
        ChartDifficulty.Beginner => "BEGINNER",
        ChartDifficulty.Skillful => "SKILLFUL",
        ChartDifficulty.Professional => "PROFESSIONAL",
        ChartDifficulty.Wizard => "WIZARD",
        ChartDifficulty.Boundary => "BOUNDARY",
        ChartDifficulty.Hidden => "HIDDEN",
        _ => "-",
    };
}
