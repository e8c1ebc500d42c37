/*
 * Turns a string with interface tags into a flat list of visible elements plus a table of the
 * styles they use, each element holding an index into that table and the place in the source text
 * it came from. Parse walks the string once; at a '<' it hands the tag to ApplyTag, which changes
 * the current style or passes a closing tag to Close. When either returns false, the '<' goes out
 * as an ordinary character and the walk goes on behind it. ToPlainText and ToRuns here, and
 * TextLayout, all build on Parse. The style stacks are static and cleared at the start of a parse,
 * so two parses must not overlap; the table of sprite names outlives parses and has its own lock.
 */
using System.Globalization;
using System.Text;

namespace Nimbrel.Engine;

/// <summary>The look of a run of text: size in design units, colour (null: the text's own), spacing and underline.</summary>
public readonly record struct TextStyle(float Size, Color? Color, float MonoSpace, float CharSpace, bool Underline);

/// <summary>One visible element of a parsed text: a character, an inline sprite or a line break.</summary>
public readonly record struct RichTextElement(int Codepoint, int Source, int SourceLength, int Style, string? SpriteName, bool SpriteTinted, bool LineBreak)
{
    /// <summary>
    /// Goes by the name, not the code point: a U+FFFC typed into the text has the same code point
    /// as a sprite but no name, and stays a character.
    /// </summary>
    public bool IsSprite => SpriteName is not null;
}

/// <summary>A run of visible text with one style (what tests and tools read of a parse).</summary>
public readonly record struct RichTextRun(string Text, TextStyle Style);

/// <summary>
/// The rich-text tags of the interface:
/// <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RRGGBBAA and a few names), <c>&lt;size=40&gt;</c> (design units;
/// <c>+4</c>/<c>-4</c> relative, <c>80%</c>, <c>1.5em</c>), <c>&lt;mspace=30&gt;</c> (monospace cells; <c>em</c>,
/// <c>rem</c>), <c>&lt;cspace=2&gt;</c> (extra spacing; <c>em</c>), <c>&lt;u&gt;</c>, <c>&lt;br&gt;</c>,
/// <c>&lt;sprite name="x" tint=1&gt;</c> and <c>&lt;noparse&gt;</c>, each closed by its <c>&lt;/…&gt;</c>. Anything
/// else that looks like a tag, a tag with a value that does not read, and a closing tag with nothing open are
/// shown as the text they are.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Measured from '&lt;' to '&gt;', so at most 127 characters may stand between them; a longer
    /// stretch is shown as text.
    /// </summary>
    private const int MaxTagLength = 128;
    /// <summary>
    /// Each stack holds the values to go back to for one kind of tag. They are separate, so tags of
    /// different kinds may close in any order: in
    /// &lt;size=40&gt;&lt;cspace=2&gt;&lt;/size&gt;&lt;/cspace&gt; both closing tags find their
    /// value.
    /// </summary>
    private static readonly List<float> SizeStack = new();
    private static readonly List<Color> ColorStack = new();
    private static readonly List<float> MonoStack = new();
    private static readonly List<float> CharStack = new();

    // Sprite names read from texts, each made once: a text parsed again (its row scrolled back in, its layout redone)
    // finds its name here instead of making a new string every time.
    private const int MaxSpriteNames = 4096;
    /// <summary>
    /// Guards the name table only; the style stacks are not covered by it.
    /// </summary>
    private static readonly Lock SpriteNameGate = new();
    private static readonly Dictionary<string, string> SpriteNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Finds a name by a slice of the text without making a string. It must stay below SpriteNames,
    /// since static fields are initialised in textual order, and it needs a comparer that can
    /// compare spans with strings, as the ordinal one can.
    /// </summary>
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> SpriteNamesBySpan =
        SpriteNames.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Makes a sprite name known before a text that shows it is parsed, so that even its first parse makes nothing:
    /// the texts made in code register theirs.
    /// </summary>
    public static void KnowSpriteName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (SpriteNameGate)
        {
            // When the table is full the name is passed over without an error; parsing still
            // works, but makes a new string for it each time.
            if (SpriteNames.Count < MaxSpriteNames)
            {
                SpriteNames.TryAdd(name, name);
            }
        }
    }

    /// <summary>
    /// Gives the one shared string for a name. The lookup and the adding happen under one lock, so
    /// Add cannot meet a name that another thread put in between.
    /// </summary>
    private static string SpriteName(ReadOnlySpan<char> name)
    {
        lock (SpriteNameGate)
        {
            if (SpriteNamesBySpan.TryGetValue(name, out var known))
            {
                return known;
            }

            var made = name.ToString();
            // Beyond the limit the new string is still returned, only not kept, which bounds the
            // memory that texts with ever-changing names can take.
            if (SpriteNames.Count < MaxSpriteNames)
            {
                SpriteNames.Add(made, made);
            }

            return made;
        }
    }

    /// <summary>Parses a text into its visible elements; styles are collected (deduplicated) into <paramref name="styles"/>.</summary>
    public static void Parse(string text, float baseSize, bool rich, List<RichTextElement> elements, List<TextStyle> styles)
    {
        elements.Clear();
        styles.Clear();
        SizeStack.Clear();
        ColorStack.Clear();
        MonoStack.Clear();
        CharStack.Clear();
        var underline = 0;
        var noParse = false;
        var current = new TextStyle(baseSize, null, 0f, 0f, false);
        // The base style is entered before anything is read, so index 0 is the text's own look and
        // the table is not empty even for an empty text.
        var styleIndex = StyleIndex(styles, current);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (rich && c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A second '<' before the '>' means that the first one opens no tag. In "1 < 2
                // <u>x</u>" the '<' at 2 meets the '>' at 8 with another '<' at 6 between, so it
                // is shown, and <u> is read when the walk reaches 6.
                if (close > i && close - i <= MaxTagLength && text.IndexOf('<', i + 1, close - i - 1) < 0)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    string? sprite = null;
                    var tinted = false;
                    var lineBreak = false;
                    // Inside noparse nothing but its own closing tag counts, so other tags come
                    // out as characters. Outside it, "/noparse" goes through ApplyTag to Close,
                    // which does not know it, and is shown as text.
                    var handled = noParse
                        ? tag.SequenceEqual("/noparse")
                        : ApplyTag(tag, baseSize, ref current, ref underline, ref noParse, out sprite, out tinted, out lineBreak);
                    if (handled)
                    {
                        if (noParse && tag.SequenceEqual("/noparse"))
                        {
                            noParse = false;
                        }
                        else if (!noParse)
                        {
                            // Looked up again after each tag that took effect, closing ones too:
                            // going back to an earlier look finds its old index. The <noparse> tag
                            // itself reaches neither branch, as it changes no style.
                            styleIndex = StyleIndex(styles, current);
                            if (sprite is not null)
                            {
                                // The element covers the whole tag in the source, from '<' to '>',
                                // so that caret places worked out from Source fall before or
                                // behind the tag and not inside it.
                                elements.Add(new RichTextElement(0xFFFC, i, close - i + 1, styleIndex, sprite, tinted, false));
                            }
                            else if (lineBreak)
                            {
                                elements.Add(new RichTextElement('\n', i, close - i + 1, styleIndex, null, false, true));
                            }
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            // Of a "\r\n" pair only the '\n' makes an element, so it gives one line break and not
            // a stray character before it. A '\r' on its own is kept as a character.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                continue;
            }

            int codepoint;
            var length = 1;
            // A surrogate pair becomes one element with a source length of 2; half a pair is kept
            // under its own 16-bit value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                length = 2;
            }
            else
            {
                codepoint = c;
            }

            elements.Add(new RichTextElement(codepoint, i, length, styleIndex, null, false, codepoint == '\n'));
            i += length;
        }
    }

    /// <summary>The text as it reads on screen, tags removed (line breaks kept).</summary>
    public static string ToPlainText(string text)
    {
        var elements = new List<RichTextElement>();
        var styles = new List<TextStyle>();
        // The base size does not matter here, as the styles are thrown away.
        Parse(text, 1f, true, elements, styles);
        var sb = new StringBuilder();
        foreach (var e in elements)
        {
            if (!e.IsSprite)
            {
                sb.Append(char.ConvertFromUtf32(e.Codepoint));
            }
        }

        return sb.ToString();
    }

    /// <summary>The text as runs of one style each (sprites read as U+FFFC).</summary>
    public static IReadOnlyList<RichTextRun> ToRuns(string text, float baseSize)
    {
        var elements = new List<RichTextElement>();
        var styles = new List<TextStyle>();
        Parse(text, baseSize, true, elements, styles);
        var runs = new List<RichTextRun>();
        var sb = new StringBuilder();
        var style = -1;
        foreach (var e in elements)
        {
            // Style starts at -1, which is no index; the length check keeps it from being used
            // before the first character. Runs follow the style index, so "a<u></u>b" gives the
            // single run "ab": both letters have index 0.
            if (e.Style != style && sb.Length > 0)
            {
                runs.Add(new RichTextRun(sb.ToString(), styles[style]));
                sb.Clear();
            }

            style = e.Style;
            sb.Append(char.ConvertFromUtf32(e.Codepoint));
        }

        if (sb.Length > 0)
        {
            runs.Add(new RichTextRun(sb.ToString(), styles[style]));
        }

        return runs;
    }

    /// <summary>
    /// Returns the index of an equal style or appends it. The search is linear, and indices already
    /// handed out stay valid because the list only grows during a parse.
    /// </summary>
    private static int StyleIndex(List<TextStyle> styles, TextStyle style)
    {
        for (var i = 0; i < styles.Count; i++)
        {
            if (styles[i] == style)
            {
                return i;
            }
        }

        styles.Add(style);
        return styles.Count - 1;
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets. Values are read before anything is pushed
    /// or changed, so a refused tag leaves the style and the stacks as they were and can be shown
    /// as text.
    /// </summary>
    private static bool ApplyTag(ReadOnlySpan<char> tag, float baseSize, ref TextStyle current, ref int underline, ref bool noParse,
        out string? sprite, out bool tinted, out bool lineBreak)
    {
        sprite = null;
        tinted = false;
        lineBreak = false;
        if (tag.Length == 0)
        {
            return false;
        }

        if (tag[0] == '/')
        {
            return Close(tag[1..], baseSize, ref current, ref underline);
        }

        var name = tag;
        var value = ReadOnlySpan<char>.Empty;
        // The first '=' or space ends the name. After '=' the value starts behind it; after a
        // space the space stays in the value, so "u " has a non-empty value and is refused, while
        // "br /" trims to "/" and is accepted.
        var split = tag.IndexOfAny('=', ' ');
        if (split >= 0)
        {
            name = tag[..split];
            value = tag[split] == '=' ? tag[(split + 1)..] : tag[split..];
        }

        switch (name)
        {
            case "color":
                if (!TryColor(Unquote(value.Trim()), out var color))
                {
                    return false;
                }

                // The stack cannot hold null, so the text's own colour goes in as a default value;
                // Close tells it by its place at the bottom, not by its value.
                ColorStack.Add(current.Color ?? default);
                current = current with { Color = color };
                return true;
            case "size":
                if (!TrySize(value.Trim(), baseSize, current.Size, out var size))
                {
                    return false;
                }

                SizeStack.Add(current.Size);
                // A relative size may fall below zero, such as "-50" with a base of 40; it is held
                // at 0.
                current = current with { Size = MathF.Max(0f, size) };
                return true;
            case "mspace":
                // A negative cell width is refused, whereas cspace takes negative values to draw
                // characters closer. Both turn "em" into units here, so a later size tag does not
                // rescale them.
                if (!TryLength(value.Trim(), baseSize, current.Size, out var mono) || mono < 0f)
                {
                    return false;
                }

                MonoStack.Add(current.MonoSpace);
                current = current with { MonoSpace = mono };
                return true;
            case "cspace":
                if (!TryLength(value.Trim(), baseSize, current.Size, out var spacing))
                {
                    return false;
                }

                CharStack.Add(current.CharSpace);
                current = current with { CharSpace = spacing };
                return true;
            case "u" when value.IsEmpty:
                underline++;
                current = current with { Underline = true };
                return true;
            case "br" when value.IsEmpty || value.Trim().SequenceEqual("/"):
                lineBreak = true;
                return true;
            case "noparse" when value.IsEmpty:
                noParse = true;
                return true;
            case "sprite":
                return TrySprite(tag[6..], out sprite, out tinted);
            default:
                return false;
        }
    }

    private static bool Close(ReadOnlySpan<char> name, float baseSize, ref TextStyle current, ref int underline)
    {
        switch (name)
        {
            case "color" when ColorStack.Count > 0:
                var previous = ColorStack[^1];
                ColorStack.RemoveAt(ColorStack.Count - 1);
                // The bottom entry stands for the text's own colour. With <color=red><color=blue>
                // the stack is [default, red]: the first closing tag pops red and one entry is
                // left, so red returns; the second empties the stack, so the colour becomes null.
                current = current with { Color = ColorStack.Count == 0 ? null : previous };
                return true;
            case "size" when SizeStack.Count > 0:
                current = current with { Size = SizeStack[^1] };
                SizeStack.RemoveAt(SizeStack.Count - 1);
                return true;
            case "mspace" when MonoStack.Count > 0:
                current = current with { MonoSpace = MonoStack[^1] };
                MonoStack.RemoveAt(MonoStack.Count - 1);
                return true;
            case "cspace" when CharStack.Count > 0:
                current = current with { CharSpace = CharStack[^1] };
                CharStack.RemoveAt(CharStack.Count - 1);
                return true;
            case "u" when underline > 0:
                underline--;
                // Underline is counted instead of stacked: in <u><u>a</u>b</u> the count is still
                // 1 at "b", which stays underlined.
                current = current with { Underline = underline > 0 };
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Strips one pair of equal quotes, single or double. The length check keeps a lone quote from
    /// being taken for both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3 || hex.Length == 4)
            {
                // Doubles each digit of the short forms: "F80" becomes "FF8800", and a fourth
                // digit becomes the alpha pair.
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (var i = 0; i < hex.Length; i++)
                {
                    wide[2 * i] = hex[i];
                    wide[2 * i + 1] = hex[i];
                }

                return TryHex(wide, out color);
            }

            return (hex.Length == 6 || hex.Length == 8) && TryHex(hex, out color);
        }

        // Names are compared exactly, so "Red" is no colour and its tag is shown as text.
        switch (value)
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            case "purple": color = new Color(0.63f, 0.13f, 0.94f); return true;
            default: return false;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        Span<byte> channels = stackalloc byte[4];
        // Six digits fill only three channels, so alpha is set to opaque beforehand; eight digits
        // overwrite it.
        channels[3] = 255;
        for (var i = 0; i < hex.Length / 2; i++)
        {
            if (!byte.TryParse(hex.Slice(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out channels[i]))
            {
                return false;
            }
        }

        color = Color.FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static bool TrySize(ReadOnlySpan<char> value, float baseSize, float currentSize, out float size)
    {
        size = 0f;
        if (value.IsEmpty)
        {
            return false;
        }

        if (value[^1] == '%')
        {
            if (!TryNumber(value[..^1], out var percent))
            {
                return false;
            }

            // Percentages go by the current size and so multiply when nested: with a base of 40,
            // 50% inside 50% gives 10.
            size = currentSize * percent / 100f;
            return true;
        }

        if (value[0] == '+' || value[0] == '-')
        {
            if (!TryNumber(value[1..], out var delta))
            {
                return false;
            }

            // Signed values count from the base size, not the current one: with a base of 40, "+4"
            // gives 44 even inside <size=20>. The number behind the sign takes no unit.
            size = baseSize + (value[0] == '+' ? delta : -delta);
            return true;
        }

        return TryLength(value, baseSize, currentSize, out size);
    }

    /// <summary>A length in design units, or in "em" of the current size, or in "rem" of the text's own size.</summary>
    private static bool TryLength(ReadOnlySpan<char> value, float baseSize, float currentSize, out float length)
    {
        length = 0f;
        // Tested before "em", because "2rem" also ends in "em" and would leave "2r", which is no
        // number.
        if (value.EndsWith("rem"))
        {
            if (!TryNumber(value[..^3], out var rem))
            {
                return false;
            }

            length = rem * baseSize;
            return true;
        }

        if (value.EndsWith("em"))
        {
            if (!TryNumber(value[..^2], out var em))
            {
                return false;
            }

            length = em * currentSize;
            return true;
        }

        if (value.EndsWith("px"))
        {
            value = value[..^2];
        }

        return TryNumber(value, out length);
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every system. The finite check
    /// refuses "NaN", "Infinity" and numbers too large for a float, which would otherwise spread
    /// through the layout's sums.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> value, out float number) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number);

    /// <summary>Reads <c>sprite name="x" tint=1</c>, <c>sprite="x"</c> or <c>sprite=x</c> (the part after "sprite").</summary>
    private static bool TrySprite(ReadOnlySpan<char> rest, out string? sprite, out bool tinted)
    {
        sprite = null;
        tinted = false;
        rest = rest.Trim();
        if (rest.Length > 0 && rest[0] == '=')
        {
            var v = Unquote(rest[1..].Trim());
            // The short form takes a name alone; a space or a leftover double quote makes the tag
            // plain text, so names with spaces need the name="…" form.
            if (v.IsEmpty || v.IndexOfAny(' ', '"') >= 0)
            {
                return false;
            }

            sprite = SpriteName(v);
            return true;
        }

        // Reads key=value pairs in any order, a repeated key overriding the earlier one. A refusal
        // part-way may leave the outputs set; Parse looks at them only when the tag was accepted.
        while (!rest.IsEmpty)
        {
            var eq = rest.IndexOf('=');
            if (eq <= 0)
            {
                return false;
            }

            var key = rest[..eq].Trim();
            rest = rest[(eq + 1)..].TrimStart();
            ReadOnlySpan<char> v;
            if (rest.Length > 0 && rest[0] == '"')
            {
                var end = rest[1..].IndexOf('"');
                if (end < 0)
                {
                    return false;
                }

                v = rest.Slice(1, end);
                // The end is counted from behind the opening quote, so 2 more skip both quotes:
                // for "a b" tint=1 it is 3, the value is the 3 characters from 1, and the rest
                // starts at 5.
                rest = rest[(end + 2)..].TrimStart();
            }
            else
            {
                var end = rest.IndexOf(' ');
                v = end < 0 ? rest : rest[..end];
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..].TrimStart();
            }

            switch (key)
            {
                case "name":
                    sprite = SpriteName(v);
                    break;
                case "tint":
                    tinted = v.SequenceEqual("1");
                    break;
                default:
                    return false;
            }
        }

        // A tint without a name, or an empty name, does not make a sprite, and the tag is shown as
        // text.
        return !string.IsNullOrEmpty(sprite);
    }
}
