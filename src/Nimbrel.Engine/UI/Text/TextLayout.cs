using System.Numerics;

namespace Nimbrel.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What a text does with what does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>It is drawn beyond the rectangle.</summary>
    Overflow,

    /// <summary>It is cut and "…" shows that something is missing.</summary>
    Ellipsis,

    /// <summary>It is cut without a mark.</summary>
    Truncate,
}

/// <summary>One placed character (or inline sprite) of a laid-out text, in design units from the text's top-left.</summary>
public readonly record struct LaidGlyph(
    int Codepoint, float X, float Y, float Size, float Advance, int Style, int Line, int Source, int SourceLength, float Rotation,
    string? Sprite, bool Tinted);

/// <summary>One line of a laid-out text.</summary>
public readonly record struct TextLine(float Y, float Height, float Width, int FirstGlyph, int GlyphCount, int Source, int SourceEnd);

/// <summary>An underline of a laid-out text (from, to, y in design units).</summary>
public readonly record struct TextUnderline(float X0, float X1, float Y, float Thickness, int Style, int Line);

/// <summary>What a layout is asked for.</summary>
/// <summary>What a layout is asked for: the width is where lines wrap (with <c>Wrap</c>) and where they are cut.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize, bool Rich, bool Wrap, float Width, float MaxHeight, TextOverflow Overflow, float LineSpacing, float CurveRadius);

/// <summary>
/// Lays a text out: parses its tags, measures every character with the renderer's font, wraps lines at spaces and
/// between CJK characters (keeping closing punctuation off a line's start), cuts what does not fit with or without
/// an ellipsis, and bends lines onto a circle when asked. The parse and the layout are kept and done again only when
/// the text, a setting or the font changed.
/// </summary>
public sealed class TextLayout
{
    public const float AscentRatio = 0.8f;
    private const int Ellipsis = 0x2026;

    private readonly List<RichTextElement> _elements = new();
    private readonly List<TextStyle> _styles = new();
    private readonly List<float> _advances = new();
    private readonly List<float> _natural = new();
    private readonly List<(int From, int To, bool Ellipsis)> _ranges = new();
    private readonly List<LaidGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<TextUnderline> _underlines = new();

    private string? _parsedText;
    private bool _parsedRich;
    private float _parsedSize = float.NaN;
    private TextLayoutSettings _laidSettings;
    private int _laidFontVersion = int.MinValue;
    private bool _laid;

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;

    public IReadOnlyList<TextLine> Lines => _lines;

    public IReadOnlyList<TextUnderline> Underlines => _underlines;

    public IReadOnlyList<TextStyle> Styles => _styles;

    /// <summary>Width and height of the laid-out lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The widest line without wrapping.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Whether anything was cut off.</summary>
    public bool IsTruncated { get; private set; }

    /// <summary>How many times the text was parsed (tests check that an unchanged text is not parsed again).</summary>
    public int ParseCount { get; private set; }

    /// <summary>How many times the text was laid out.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Looks up the size of an inline sprite by name (width over height; null: no such sprite).</summary>
    public Func<string, Sprite?>? SpriteLookup { get; set; }

    /// <summary>Lays the text out if it, the settings or the font changed since the last call; true when it did.</summary>
    public bool Update(IRenderBackend metrics, string text, in TextLayoutSettings settings)
    {
        var reparsed = false;
        if (!ReferenceEquals(text, _parsedText) && text != _parsedText || settings.Rich != _parsedRich || settings.FontSize != _parsedSize)
        {
            RichText.Parse(text, settings.FontSize, settings.Rich, _elements, _styles);
            _parsedText = text;
            _parsedRich = settings.Rich;
            _parsedSize = settings.FontSize;
            ParseCount++;
            reparsed = true;
        }

        if (!reparsed && _laid && settings == _laidSettings && metrics.FontVersion == _laidFontVersion)
        {
            return false;
        }

        _laidSettings = settings;
        _laidFontVersion = metrics.FontVersion;
        _laid = true;
        LayoutCount++;
        Lay(metrics, settings);
        return true;
    }

    /// <summary>Forgets the layout so that the next <see cref="Update"/> lays out again.</summary>
    public void Invalidate()
    {
        _laid = false;
        _parsedText = null;
    }

    private float Advance(IRenderBackend metrics, in RichTextElement e)
    {
        if (e.LineBreak)
        {
            return 0f;
        }

        var style = _styles[e.Style];
        if (e.IsSprite)
        {
            var sprite = SpriteLookup?.Invoke(e.SpriteName!);
            var aspect = sprite is { Height: > 0 } ? sprite.Width / sprite.Height : 1f;
            return style.Size * aspect + style.CharSpace;
        }

        if (style.MonoSpace > 0f)
        {
            return style.MonoSpace + style.CharSpace;
        }

        return metrics.GlyphAdvance(e.Codepoint) * style.Size + style.CharSpace;
    }

    private void Lay(IRenderBackend metrics, in TextLayoutSettings s)
    {
        _advances.Clear();
        _natural.Clear();
        _ranges.Clear();
        _glyphs.Clear();
        _lines.Clear();
        _underlines.Clear();
        IsTruncated = false;
        var n = _elements.Count;
        var natural = 0f;
        var preferred = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = Advance(metrics, _elements[i]);
            _advances.Add(a);
            var e = _elements[i];
            _natural.Add(e.IsSprite || e.LineBreak ? a : metrics.GlyphAdvance(e.Codepoint) * _styles[e.Style].Size);
            if (_elements[i].LineBreak)
            {
                preferred = MathF.Max(preferred, natural);
                natural = 0f;
            }
            else
            {
                natural += a;
            }
        }

        PreferredWidth = MathF.Max(preferred, natural);
        BreakLines(s.Wrap ? s.Width : float.PositiveInfinity);
        CutToFit(metrics, s);
        Place(metrics, s);
        if (s.CurveRadius != 0f)
        {
            Bend(s.CurveRadius);
        }
    }

    private void BreakLines(float wrapWidth)
    {
        var n = _elements.Count;
        var wrap = float.IsFinite(wrapWidth);
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < n; i++)
        {
            var e = _elements[i];
            if (e.LineBreak)
            {
                _ranges.Add((lineStart, i, false));
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }

            var a = _advances[i];
            if (wrap && i > lineStart && x + a > wrapWidth && !IsSpace(e.Codepoint))
            {
                var b = lastBreak > lineStart ? lastBreak : i;
                if (b == i && LineBreaking.NoStart(e.Codepoint) && i - 1 > lineStart)
                {
                    b = i - 1;
                }

                _ranges.Add((lineStart, b, false));
                lineStart = b;
                while (lineStart < i && IsSpace(_elements[lineStart].Codepoint))
                {
                    lineStart++;
                }

                x = 0f;
                for (var k = lineStart; k < i; k++)
                {
                    x += _advances[k];
                }

                lastBreak = -1;
            }

            x += a;
            if (IsSpace(e.Codepoint))
            {
                lastBreak = i + 1;
            }
            else if (i + 1 < n && LineBreaking.CanBreakBetween(e.Codepoint, _elements[i + 1].Codepoint))
            {
                lastBreak = i + 1;
            }
        }

        _ranges.Add((lineStart, n, false));
    }

    private float RangeWidth(int from, int to)
    {
        while (to > from && IsSpace(_elements[to - 1].Codepoint))
        {
            to--;
        }

        var w = 0f;
        for (var i = from; i < to; i++)
        {
            w += _advances[i];
        }

        return w;
    }

    private float LineSize(int from, int to)
    {
        var size = 0f;
        for (var i = from; i < to; i++)
        {
            size = MathF.Max(size, _styles[_elements[i].Style].Size);
        }

        if (size <= 0f)
        {
            var at = Math.Min(from, _elements.Count - 1);
            size = at >= 0 ? _styles[_elements[at].Style].Size : _parsedSize;
        }

        return size;
    }

    private void CutToFit(IRenderBackend metrics, in TextLayoutSettings s)
    {
        if (s.Overflow == TextOverflow.Overflow)
        {
            return;
        }

        var ellipsis = s.Overflow == TextOverflow.Ellipsis;
        if (float.IsFinite(s.MaxHeight) && _ranges.Count > 1)
        {
            var y = 0f;
            var keep = 0;
            for (var i = 0; i < _ranges.Count; i++)
            {
                var h = LineSize(_ranges[i].From, _ranges[i].To) * s.LineSpacing;
                if (i > 0 && y + h > s.MaxHeight + 0.01f)
                {
                    break;
                }

                y += h;
                keep++;
            }

            if (keep < _ranges.Count)
            {
                IsTruncated = true;
                _ranges.RemoveRange(keep, _ranges.Count - keep);
                var last = _ranges[^1];
                _ranges[^1] = (last.From, last.To, ellipsis);
            }
        }

        if (!float.IsFinite(s.Width))
        {
            return;
        }

        for (var i = 0; i < _ranges.Count; i++)
        {
            var (from, to, mark) = _ranges[i];
            if (!mark && RangeWidth(from, to) <= s.Width + 0.01f)
            {
                continue;
            }

            IsTruncated = true;
            var style = to > from ? _elements[to - 1].Style : from < _elements.Count ? _elements[from].Style : 0;
            var room = s.Width - (ellipsis ? metrics.GlyphAdvance(Ellipsis) * _styles.ElementAtOrDefault(style).Size : 0f);
            while (to > from && RangeWidth(from, to) > room + 0.01f)
            {
                to--;
            }

            _ranges[i] = (from, to, ellipsis);
        }
    }

    private void Place(IRenderBackend metrics, in TextLayoutSettings s)
    {
        var y = 0f;
        var width = 0f;
        for (var r = 0; r < _ranges.Count; r++)
        {
            var (from, to, mark) = _ranges[r];
            var lineSize = LineSize(from, to);
            var height = lineSize * s.LineSpacing;
            var top = y + (height - lineSize) / 2f;
            var first = _glyphs.Count;
            var x = 0f;
            var end = to;
            while (end > from && IsSpace(_elements[end - 1].Codepoint))
            {
                end--;
            }

            var underlineStart = -1f;
            var underlineStyle = -1;
            for (var i = from; i < to; i++)
            {
                var e = _elements[i];
                var a = _advances[i];
                var style = _styles[e.Style];
                var gx = x;
                if (style.MonoSpace > 0f && !e.IsSprite)
                {
                    // A monospace cell centres its character.
                    gx = x + (style.MonoSpace - _natural[i]) / 2f;
                }

                var gy = top + (lineSize - style.Size) * AscentRatio;
                if (i < end)
                {
                    _glyphs.Add(new LaidGlyph(e.Codepoint, gx, gy, style.Size, a, e.Style, r, e.Source, e.SourceLength, 0f, e.SpriteName, e.SpriteTinted));
                }

                if (style.Underline && i < end)
                {
                    if (underlineStart < 0f || underlineStyle != e.Style)
                    {
                        FlushUnderline(ref underlineStart, x, top + lineSize * 0.92f, lineSize, underlineStyle, r);
                        underlineStart = x;
                        underlineStyle = e.Style;
                    }
                }
                else
                {
                    FlushUnderline(ref underlineStart, x, top + lineSize * 0.92f, lineSize, underlineStyle, r);
                }

                x += a;
            }

            var lineWidth = RangeWidth(from, to);
            FlushUnderline(ref underlineStart, lineWidth, top + lineSize * 0.92f, lineSize, underlineStyle, r);
            if (mark)
            {
                var styleIndex = to > from ? _elements[to - 1].Style : from < _elements.Count ? _elements[from].Style : 0;
                var style = _styles.Count > 0 ? _styles[styleIndex] : new TextStyle(_parsedSize, null, 0, 0, false);
                var a = metrics.GlyphAdvance(Ellipsis) * style.Size;
                var source = to < _elements.Count ? _elements[to].Source : _parsedText?.Length ?? 0;
                _glyphs.Add(new LaidGlyph(Ellipsis, lineWidth, top + (lineSize - style.Size) * AscentRatio, style.Size, a, styleIndex, r, source, 0, 0f, null, false));
                lineWidth += a;
            }

            var sourceStart = from < _elements.Count ? _elements[from].Source : _parsedText?.Length ?? 0;
            var sourceEnd = to < _elements.Count ? _elements[to].Source : _parsedText?.Length ?? 0;
            _lines.Add(new TextLine(y, height, lineWidth, first, _glyphs.Count - first, sourceStart, sourceEnd));
            width = MathF.Max(width, lineWidth);
            y += height;
        }

        Size = new Vector2(width, y);
    }

    private void FlushUnderline(ref float start, float x, float y, float size, int style, int line)
    {
        if (start >= 0f && x > start)
        {
            _underlines.Add(new TextUnderline(start, x, y, MathF.Max(1f, size * 0.06f), style, line));
        }

        start = -1f;
    }

    /// <summary>Puts every line on a circle: a positive radius arches the line upwards, a negative one downwards.</summary>
    private void Bend(float radius)
    {
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var line = _lines[g.Line];
            var baseline = g.Y + g.Size * AscentRatio;
            var centreX = line.Width / 2f;
            var along = g.X + g.Advance / 2f - centreX;
            var theta = along / radius;
            var circle = new Vector2(centreX, baseline + radius);
            var foot = circle + radius * new Vector2(MathF.Sin(theta), -MathF.Cos(theta));
            var (sin, cos) = MathF.SinCos(theta);
            var offset = new Vector2(-g.Advance / 2f, -g.Size * AscentRatio);
            var origin = foot + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
            _glyphs[i] = g with { X = origin.X, Y = origin.Y, Rotation = theta * 180f / MathF.PI };
        }
    }

    /// <summary>The caret's place before the character at a source index: x, the line's top and height (layout units).</summary>
    public (float X, float Y, float Height) CaretAt(int sourceIndex)
    {
        if (_lines.Count == 0)
        {
            var h = _parsedSize * (_laidSettings.LineSpacing <= 0 ? 1.25f : _laidSettings.LineSpacing);
            return (0f, 0f, h);
        }

        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var last = l == _lines.Count - 1;
            if (sourceIndex > line.SourceEnd && !last)
            {
                continue;
            }

            var x = 0f;
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = _glyphs[g];
                if (glyph.Source >= sourceIndex)
                {
                    return (glyph.X, line.Y, line.Height);
                }

                x = glyph.X + glyph.Advance;
            }

            return (x, line.Y, line.Height);
        }

        var end = _lines[^1];
        return (end.Width, end.Y, end.Height);
    }

    /// <summary>The source index of the caret place nearest to a point (layout units).</summary>
    public int IndexAt(Vector2 point)
    {
        if (_lines.Count == 0)
        {
            return 0;
        }

        var line = _lines[^1];
        for (var l = 0; l < _lines.Count; l++)
        {
            if (point.Y < _lines[l].Y + _lines[l].Height)
            {
                line = _lines[l];
                break;
            }
        }

        for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = _glyphs[g];
            if (point.X < glyph.X + glyph.Advance / 2f)
            {
                return glyph.Source;
            }
        }

        return line.SourceEnd;
    }

    private static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000;
}

/// <summary>Where lines may break: at spaces, and between CJK characters unless punctuation forbids it.</summary>
public static class LineBreaking
{
    /// <summary>Characters that may not begin a line (closing brackets, small kana, punctuation).</summary>
    public static bool NoStart(int c) => c switch
    {
        '、' or '。' or '，' or '．' or '・' or '：' or '；' or '？' or '！' or 'ー' or '）' or '」' or '』' or '】' or '〕' or '〉' or '》' or '’'
            or '”' or '々' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ'
            or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' or '…' or '〜' or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']'
            or '}' => true,
        _ => false,
    };

    /// <summary>Characters that may not end a line (opening brackets).</summary>
    public static bool NoEnd(int c) => c is '（' or '「' or '『' or '【' or '〔' or '〈' or '《' or '‘' or '“' or '(' or '[' or '{';

    public static bool IsCjk(int c) =>
        c is >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or 0xFFFC;

    public static bool CanBreakBetween(int before, int after) =>
        (IsCjk(before) || IsCjk(after)) && !NoStart(after) && !NoEnd(before) && after is not (' ' or '\n');
}
