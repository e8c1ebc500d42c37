/*
 * Checks rich text from its tags to the glyphs drawn: the parser's runs and sprites, then
 * wrapping, truncation, caching, alignment, curves and shrinking. The parser tests call RichText
 * directly and compare runs through a compact text form. The layout tests build a UIText on a
 * canvas of the headless host and read its Layout, which needs no frame step. The caching and
 * drawing tests step the host, because they look at what frames do. Expected widths rest on the
 * renderer's constant advance per character, so they can be worked out by hand.
 */
using System.Numerics;

namespace Nimbrel.Engine.Tests.UI;

public sealed class TextTests : UITestBase
{
    // The headless renderer advances 0.6 x the font size per character: 10-unit text is 6 units a character.
    private const float Base = 20f;

    /// <summary>
    /// Relative values resolve against Base, 20: 80% gives 16, 2rem gives 40 and -0.12em gives
    /// -2.4. Size +10 gives 30, and -100 stops at 0 instead of going negative. A tag left open
    /// holds to the end of the text, and closing an inner colour brings back the outer one.
    /// </summary>
    public static TheoryData<string, string, string> Tagged => new()
    {
        // text, what reads on screen, the runs as "text|size|colour|mono|spacing|underline" joined by " ; "
        { "plain", "plain", "plain|20|-|0|0|False" },
        { "<color=#FF0000>red</color> x", "red x", "red|20|FF0000|0|0|False ;  x|20|-|0|0|False" },
        { "<color=#F00>a", "a", "a|20|FF0000|0|0|False" },
        { "<color=red>a<color=#0000FF>b</color>c</color>d", "abcd", "a|20|FF0000|0|0|False ; b|20|0000FF|0|0|False ; c|20|FF0000|0|0|False ; d|20|-|0|0|False" },
        { "<size=40>big</size>s", "bigs", "big|40|-|0|0|False ; s|20|-|0|0|False" },
        { "<size=+10>a<size=-100>b", "ab", "a|30|-|0|0|False ; b|0|-|0|0|False" },
        { "<size=80%>a", "a", "a|16|-|0|0|False" },
        { "<mspace=2rem>12</mspace>", "12", "12|20|-|40|0|False" },
        { "<mspace=0.5em>1", "1", "1|20|-|10|0|False" },
        { "<cspace=-0.12em>——</cspace>", "——", "——|20|-|0|-2.4|False" },
        { "<u>Played</u>\n", "Played\n", "Played|20|-|0|0|True ; \n|20|-|0|0|False" },
        { "{0:000}/<size=26><color=#BFBFBF>{1:000}</color></size>", "{0:000}/{1:000}", "{0:000}/|20|-|0|0|False ; {1:000}|26|BFBFBF|0|0|False" },
        { "<noparse><color=red></noparse>x", "<color=red>x", "<color=red>x|20|-|0|0|False" },
        { "a<br>b", "a\nb", "a\nb|20|-|0|0|False" },

        // Broken tags read as the text they are.
        { "<color=#GG0000>x", "<color=#GG0000>x", "<color=#GG0000>x|20|-|0|0|False" },
        { "</color>x", "</color>x", "</color>x|20|-|0|0|False" },
        { "<b>bold</b>", "<b>bold</b>", "<b>bold</b>|20|-|0|0|False" },
        { "<size=abc>x", "<size=abc>x", "<size=abc>x|20|-|0|0|False" },
        { "1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0|20|-|0|0|False" },
        { "<color=#FF0000", "<color=#FF0000", "<color=#FF0000|20|-|0|0|False" },
        { "<<u>x</u>", "<x", "<|20|-|0|0|False ; x|20|-|0|0|True" },
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void TheParserReadsKnownTagsAndShowsBrokenOnesAsText(string text, string plain, string runs)
    {
        Assert.Equal(plain, RichText.ToPlainText(text));
        // The joined form compares the number of runs, their order and their styles in one string,
        // so a failure shows the whole parse.
        Assert.Equal(runs, string.Join(" ; ", RichText.ToRuns(text, Base).Select(Describe)));
    }

    /// <summary>
    /// A run without a colour of its own is written "-", which keeps it apart from one that is
    /// explicitly white.
    /// </summary>
    private static string Describe(RichTextRun run) =>
        string.Join('|', run.Text, F(run.Style.Size), run.Style.Color is { } c ? LagHex(c) : "-", F(run.Style.MonoSpace), F(run.Style.CharSpace), run.Style.Underline);

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale, and three
    /// decimals hide float noise in products such as -0.12 x 20.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds instead of truncating, so a channel stored as a fraction comes back as the byte it
    /// was written as. Alpha is left out.
    /// </summary>
    private static string LagHex(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    [Fact]
    public void InlineSpritesAreElementsOfTheirOwn()
    {
        var elements = new List<RichTextElement>();
        // Text between two sprites becomes an element without a sprite name, so this gives three
        // elements. The tint belongs to the tag that carries it: the second sprite reads false.
        RichText.Parse("<sprite tint=1 name=\"M2024_title\">x<sprite name=\"e\">", 10f, true, elements, new List<TextStyle>());
        Assert.Equal([("M2024_title", true), (null, false), ("e", false)], elements.Select(e => (e.SpriteName, e.SpriteTinted)));
    }

    [Fact]
    public void ASpriteNameIsMadeOnceAndAKnownOneNever()
    {
        // A row scrolled back in parses its text again: the name must be the string made the first time (a known one
        // the string it was made known with), not a new one each parse.
        var known = new string("Known_sprite_for_a_test".AsSpan());
        // The name was built from a span, so it is a different object from any equal literal.
        // Assert.Same can then pass only if the parser hands back this very instance.
        RichText.KnowSpriteName(known);
        var first = new List<RichTextElement>();
        var second = new List<RichTextElement>();
        // Covers both ways to write a sprite tag, the name attribute and the short form with the
        // value straight after "sprite".
        var text = "<sprite name=\"Known_sprite_for_a_test\"><sprite=Parsed_sprite_for_a_test>";
        RichText.Parse(text, 10f, true, first, new List<TextStyle>());
        RichText.Parse(text, 10f, true, second, new List<TextStyle>());
        Assert.Same(known, first[0].SpriteName);
        Assert.Same(known, second[0].SpriteName);
        Assert.Equal("Parsed_sprite_for_a_test", first[1].SpriteName);
        Assert.Same(first[1].SpriteName, second[1].SpriteName);
    }

    /// <summary>
    /// Puts the text on a new canvas of its own. At the default font size of 10 a character is 6
    /// units wide, which the widths in the tests below count on.
    /// </summary>
    private UIText Text(string text, Vector2 size, float fontSize = 10f)
    {
        var rect = Rect(Canvas().Transform, size);
        var t = rect.GameObject.AddComponent<UIText>();
        t.FontSize = fontSize;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// Rebuilds each line from its glyphs, so it shows what was laid out and not the source.
    /// Codepoints go through ConvertFromUtf32 because one may need two chars.
    /// </summary>
    private static string[] Lines(UIText text)
    {
        var layout = text.Layout;
        return layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstGlyph, l.GlyphCount).Select(i => char.ConvertFromUtf32(layout.Glyphs[i].Codepoint)))).ToArray();
    }

    /// <summary>
    /// At 6 units a character, "aaa bbb" takes 42 of 45 and the next word does not fit; the space
    /// at the break belongs to neither line. Five characters fill 30 exactly and still fit. In the
    /// third case the full stop would open the second line, so the character before it moves down
    /// too; the closing bracket in the fourth does the same.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 45f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaaaaaaaaa", 30f, new[] { "aaaaa", "aaaaa" })]
    [InlineData("あいうえお。かき", 30f, new[] { "あいうえ", "お。かき" })]
    [InlineData("「あいう」えお", 24f, new[] { "「あい", "う」えお" })]
    [InlineData("line\nbreak", 1000f, new[] { "line", "break" })]
    public void WrappingBreaksAtSpacesAndBetweenCjkKeepingPunctuationOffALineStart(string source, float width, string[] lines)
    {
        var text = Text(source, new Vector2(width, 500));
        text.WordWrap = true;
        Assert.Equal(lines, Lines(text));
        // A line is 12.5 high, 1.25 times the font size, so two lines prefer 25.
        Assert.Equal(lines.Length * 12.5f, text.PreferredHeight, 3);
    }

    /// <summary>
    /// The ellipsis takes a character's width itself: 33 units hold five characters, four letters
    /// and the mark. Ten letters fill 60 exactly and stay whole. With wrapping, a height of 26 has
    /// room for two lines of 12.5, so the cut falls in the second.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 33f, 100f, false, new[] { "abcd…" })]
    [InlineData("abcdefghij", 60f, 100f, false, new[] { "abcdefghij" })]
    [InlineData("aaa bbb ccc ddd eee", 45f, 26f, true, new[] { "aaa bbb", "ccc dd…" })]
    public void WhatDoesNotFitIsCutWithAnEllipsis(string source, float width, float height, bool wrap, string[] lines)
    {
        var text = Text(source, new Vector2(width, height));
        text.WordWrap = wrap;
        text.Overflow = TextOverflow.Ellipsis;
        Assert.Equal(lines, Lines(text));
        Assert.Equal(lines[^1].EndsWith('…'), text.Layout.IsTruncated);
    }

    [Fact]
    public void AnUnchangedTextIsNeitherParsedNorMeasuredAgain()
    {
        var text = Text("<color=#FF0000>stays</color> the same", new Vector2(60, 100));
        text.WordWrap = true;
        Host.StepFrames(10);
        // The same layout object is read after every change below, so its counters add up over the
        // whole test.
        var layout = text.Layout;
        Assert.Equal((1, 1), (layout.ParseCount, layout.LayoutCount));

        // A new width lays out again without parsing; a new text parses again.
        text.RectTransform.SizeDelta = new Vector2(90, 100);
        Host.StepFrames(3);
        // Only the layout count rises, since the runs do not depend on the width.
        Assert.Equal((1, 2), (layout.ParseCount, layout.LayoutCount));
        text.Text = "changed";
        Host.StepFrames(3);
        Assert.Equal((2, 3), (layout.ParseCount, layout.LayoutCount));
    }

    [Fact]
    public void ColourTagsAndAlignmentReachTheDrawnGlyphs()
    {
        var text = Text("ab<color=#00FF00>c</color>", new Vector2(100, 20));
        text.Alignment = TextAlignment.Right;
        text.Color = Color.White;
        // The list has to be in place before the step, which is when the glyphs are drawn into it.
        Host.Renderer.Glyphs = new();
        Host.Step();
        var glyphs = Host.Renderer.Glyphs;
        Assert.Equal([Color.White, Color.White, Color.Green], glyphs.Select(g => g.Color));

        // Right-aligned: the last character ends at the rectangle's right edge (960 + 50).
        Assert.Equal(960 + 50 - 6, glyphs[^1].Origin.X, 2);
    }

    [Fact]
    public void ATextOnACurveStandsOnTheCircleTurnedAlongIt()
    {
        var text = Text("abcdefg", new Vector2(300, 40), 20f);
        text.Alignment = TextAlignment.Center;
        text.CurveRadius = 100f;
        var glyphs = text.Layout.Glyphs;
        Assert.Equal(0f, glyphs[3].Rotation, 2);
        // At size 20 a character is 12 wide, so the outer ones stand 3 x 12 = 36 units along the
        // arc from the middle one. On a radius of 100 that is 0.36 radians, about 20.6 degrees.
        Assert.True(glyphs[0].Rotation < -20f && glyphs[6].Rotation > 20f);
        Assert.Equal(-glyphs[0].Rotation, glyphs[6].Rotation, 2);

        // Each character's foot (its box's bottom centre at the baseline) lies on the circle.
        var line = text.Layout.Lines[0];
        // The middle glyph is upright, so its top plus the ascent is the baseline, and the centre
        // lies one radius below it (y grows downwards).
        var centre = new Vector2(line.Width / 2, glyphs[3].Y + 20 * TextLayout.AscentRatio + 100f);
        foreach (var g in glyphs)
        {
            var (sin, cos) = MathF.SinCos(g.Rotation * MathF.PI / 180f);
            // Walks from the glyph's corner half an advance along its turned x axis (cos, sin),
            // then the ascent along its turned y axis (-sin, cos).
            var foot = new Vector2(g.X, g.Y) + new Vector2(g.Advance / 2 * cos - 20 * TextLayout.AscentRatio * sin, g.Advance / 2 * sin + 20 * TextLayout.AscentRatio * cos);
            Assert.Equal(100f, Vector2.Distance(foot, centre), 2);
        }
    }

    [Fact]
    public void ShrinkingToFitStopsAtTheSizeThatFits()
    {
        var text = Text("abcdefghij", new Vector2(60, 40), 20f);
        text.AutoSize = true;
        text.MinFontSize = 4f;
        // Ten characters at 0.6 fill 60 units at size 10. The range allows a search that settles
        // slightly below that, and the minimum of 4 is too low to interfere.
        Assert.InRange(text.UsedFontSize, 9.5f, 10.01f);
        Assert.True(text.Layout.PreferredWidth <= 60.01f);
    }
}
