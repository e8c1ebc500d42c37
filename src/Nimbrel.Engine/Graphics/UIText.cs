using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// Text in the interface font, laid out in the object's rectangle: rich-text tags (see <see cref="RichText"/>),
/// wrapping, an ellipsis or a cut for what does not fit, shrinking to fit, a shadow, and lines bent onto a circle.
/// The text is parsed and measured only when it or a setting changed (or the rectangle's width, for wrapped and cut
/// texts); an unchanged text draws from its kept layout.
/// </summary>
public class UIText : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private float _fontSize = 28f;
    private bool _richText = true;
    private bool _wordWrap;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _lineSpacing = 1.25f;
    private float _curveRadius;
    private bool _autoSize;
    private float _minFontSize = 12f;
    private float _usedFontSize;
    private Vector2 _laidRectSize = new(float.NaN);
    private bool _settingsDirty = true;

    /// <summary>Inline sprites for <c>&lt;sprite name="…"&gt;</c> tags of every text without its own lookup.</summary>
    public static Func<string, Sprite?>? DefaultSprites { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                Invalidate();
            }
        }
    }

    /// <summary>Font size in design units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Whether tags are read (on by default); off shows them as they are.</summary>
    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set => Set(ref _wordWrap, value);
    }

    /// <summary>What happens to text beyond the rectangle (it overflows by default).</summary>
    public TextOverflow Overflow
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Bends every line onto a circle of this radius (design units; positive arches up, 0 straight).</summary>
    public float CurveRadius
    {
        get => _curveRadius;
        set => Set(ref _curveRadius, value);
    }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => Set(ref _autoSize, value);
    }

    public float MinFontSize
    {
        get => _minFontSize;
        set => Set(ref _minFontSize, value);
    }

    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in design units (y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 3);

    /// <summary>Inline sprites of this text (falls back to <see cref="DefaultSprites"/>).</summary>
    public Func<string, Sprite?>? Sprites { get; set; }

    /// <summary>Raised when the text's layout is marked to be done again (its text, a setting or its width changed).</summary>
    public event Action? LayoutInvalidated;

    /// <summary>The font size the text is drawn at (smaller than <see cref="FontSize"/> when it shrank to fit).</summary>
    public float UsedFontSize
    {
        get
        {
            EnsureLayout();
            return _usedFontSize;
        }
    }

    /// <summary>The laid-out text for the current rectangle (glyph positions in design units from its top-left).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The width of the widest line without wrapping.</summary>
    public float PreferredWidth => Layout.PreferredWidth;

    /// <summary>The height of all lines at the rectangle's width.</summary>
    public float PreferredHeight => Layout.Size.Y;

    private static readonly TextLayout Scratch = new();

    /// <summary>The unwrapped width another text would take in this text's font size and tags.</summary>
    public float MeasureWidth(string text)
    {
        Scratch.SpriteLookup = Sprites ?? DefaultSprites;
        Scratch.Update(Graphics.Backend, text ?? string.Empty, new TextLayoutSettings(_fontSize, _richText, false, float.PositiveInfinity,
            float.PositiveInfinity, TextOverflow.Overflow, _lineSpacing, 0f));
        return Scratch.PreferredWidth;
    }

    /// <summary>Where the laid-out block starts inside the rectangle (alignment offsets), in design units.</summary>
    public Vector2 BlockOffset(int line)
    {
        var layout = Layout;
        var size = RectSize;
        var lineWidth = line >= 0 && line < layout.Lines.Count ? layout.Lines[line].Width : 0f;
        var h = Alignment switch
        {
            TextAlignment.Center => (size.X - lineWidth) / 2f,
            TextAlignment.Right => size.X - lineWidth,
            _ => 0f,
        };
        var v = VerticalAlignment switch
        {
            VerticalAlignment.Top => 0f,
            VerticalAlignment.Bottom => size.Y - layout.Size.Y,
            _ => (size.Y - layout.Size.Y) / 2f,
        };
        return new Vector2(h, v);
    }

    private Vector2 RectSize => Transform is RectTransform r ? r.Size : Vector2.Zero;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Invalidate();
        }
    }

    private void Invalidate()
    {
        _settingsDirty = true;
        OnLayoutInvalidated();
        LayoutInvalidated?.Invoke();
    }

    /// <summary>Called whenever the layout is marked to be done again.</summary>
    protected virtual void OnLayoutInvalidated()
    {
    }

    private bool DependsOnRect => _wordWrap || _overflow != TextOverflow.Overflow || _autoSize;

    private void EnsureLayout()
    {
        var size = RectSize;
        if (!_settingsDirty && _laidRectSize == size && Graphics.Backend.FontVersion == _laidFontVersion)
        {
            return;
        }

        var widthChanged = DependsOnRect && _laidRectSize != size;
        _laidRectSize = size;
        _settingsDirty = false;
        _laidFontVersion = Graphics.Backend.FontVersion;
        _layout.SpriteLookup = Sprites ?? DefaultSprites;
        var metrics = Graphics.Backend;
        var width = DependsOnRect ? MathF.Max(0f, size.X) : float.PositiveInfinity;
        var height = _overflow != TextOverflow.Overflow || _autoSize ? MathF.Max(0f, size.Y) : float.PositiveInfinity;
        _usedFontSize = _fontSize;
        _layout.Update(metrics, _text, Settings(_fontSize, width, height));
        if (_autoSize && !Fits(size))
        {
            var lo = MathF.Min(_minFontSize, _fontSize);
            var hi = _fontSize;
            for (var i = 0; i < 7; i++)
            {
                var mid = (lo + hi) / 2f;
                _layout.Update(metrics, _text, Settings(mid, width, height));
                if (Fits(size))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            _usedFontSize = lo;
            _layout.Update(metrics, _text, Settings(lo, width, height));
        }

        if (widthChanged)
        {
            OnLayoutInvalidated();
            LayoutInvalidated?.Invoke();
        }
    }

    private int _laidFontVersion = int.MinValue;

    private TextLayoutSettings Settings(float fontSize, float width, float height) =>
        new(fontSize, _richText, _wordWrap, width, _autoSize ? float.PositiveInfinity : height,
            _autoSize ? TextOverflow.Overflow : _overflow, _lineSpacing, _curveRadius);

    private bool Fits(Vector2 size) =>
        _layout.Size.Y <= size.Y + 0.01f && (_wordWrap ? _layout.Size.X : _layout.PreferredWidth) <= size.X + 0.01f;

    public override RectF DrawBounds
    {
        get
        {
            var rect = RectTransform.GetScreenRect();
            var layout = Layout;
            var s = RectTransform.ScreenScale;
            var extra = MathF.Max(layout.Size.X * s.X - rect.Width, layout.Size.Y * s.Y - rect.Height);
            return extra > 0f ? rect.Inflate(extra) : rect;
        }
    }

    public override void Draw(IRenderBackend renderer)
    {
        var color = DrawColor;
        if (_text.Length == 0 || color.A <= 0f)
        {
            return;
        }

        var layout = Layout;
        var rect = RectTransform;
        var topLeft = rect.LocalToScreen(new Vector2(rect.Rect.X, rect.Rect.Y));
        var scale = rect.ScreenScale;
        if (ShadowColor.A > 0f)
        {
            var shadow = ShadowColor with { A = ShadowColor.A * InheritedAlpha * Tint.A };
            DrawGlyphs(renderer, layout, topLeft + ShadowOffset * scale, scale, shadow, true);
        }

        DrawGlyphs(renderer, layout, topLeft, scale, color, false);
        if (renderer is Hosting.IDrawnTextRecorder { RecordTexts: true } recorder)
        {
            // Scripts wait for what the player can read: each line of the text without its tags.
            foreach (var line in System.Text.RegularExpressions.Regex.Replace(_text, "<[^<>]*>", string.Empty).Split('\n'))
            {
                recorder.TextsDrawn.Add(line);
            }
        }
    }

    private void DrawGlyphs(IRenderBackend renderer, TextLayout layout, Vector2 topLeft, Vector2 scale, Color color, bool shadow)
    {
        var glyphs = layout.Glyphs;
        var styles = layout.Styles;
        var lines = layout.Lines;
        var lineIndex = -1;
        var offset = Vector2.Zero;
        var lookup = Sprites ?? DefaultSprites;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Line != lineIndex)
            {
                lineIndex = g.Line;
                offset = BlockOffset(lineIndex);
            }

            var c = GlyphColor(styles, g.Style, color, shadow);
            if (c.A <= 0f)
            {
                continue;
            }

            var origin = topLeft + (new Vector2(g.X, g.Y) + offset) * scale;
            var px = g.Size * scale.Y;
            if (g.Sprite is not null)
            {
                if (lookup?.Invoke(g.Sprite) is { } sprite)
                {
                    var tint = g.Tinted ? c : Color.White with { A = c.A };
                    renderer.DrawTexture(sprite.Texture, sprite.Rect, new RectF(origin.X, origin.Y, g.Advance * scale.X, px), g.Rotation, tint);
                }

                continue;
            }

            if (g.Codepoint is ' ' or '\t' or 0x3000 || g.Codepoint < 0x20)
            {
                continue;
            }

            renderer.DrawGlyph(g.Codepoint, origin, px, c, g.Rotation);
        }

        var underlines = layout.Underlines;
        for (var i = 0; i < underlines.Count; i++)
        {
            var u = underlines[i];
            var c = GlyphColor(styles, u.Style, color, shadow);
            var o = BlockOffset(u.Line);
            var from = topLeft + (new Vector2(u.X0, u.Y) + o) * scale;
            renderer.DrawRect(new RectF(from.X, from.Y, (u.X1 - u.X0) * scale.X, MathF.Max(1f, u.Thickness * scale.Y)), c);
        }
    }

    private Color GlyphColor(IReadOnlyList<TextStyle> styles, int style, Color color, bool shadow)
    {
        if (shadow || style < 0 || style >= styles.Count || styles[style].Color is not { } own)
        {
            return color;
        }

        var tinted = own * Tint;
        return tinted with { A = tinted.A * InheritedAlpha * Color.A };
    }

    /// <summary>The caret's place before a character of the text, in design units from the rectangle's top-left.</summary>
    public (Vector2 Position, float Height) CaretPosition(int index)
    {
        var (x, y, h) = Layout.CaretAt(index);
        var line = 0;
        var lines = Layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Y <= y + 0.01f)
            {
                line = i;
            }
        }

        return (new Vector2(x, y) + BlockOffset(line), h);
    }

    /// <summary>The character index nearest a screen point.</summary>
    public int IndexAtScreenPoint(Vector2 screen)
    {
        var rect = RectTransform;
        var local = rect.ScreenToLocal(screen) - new Vector2(rect.Rect.X, rect.Rect.Y);
        var layout = Layout;
        var line = 0;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            if (local.Y - BlockOffset(i).Y >= layout.Lines[i].Y)
            {
                line = i;
            }
        }

        return layout.IndexAt(local - BlockOffset(line));
    }
}
