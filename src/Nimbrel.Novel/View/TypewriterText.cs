using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.Novel;

/// <summary>
/// A text that shows only its first <see cref="VisibleCharacters"/> characters: the typewriter of the text window.
/// The whole page is laid out once, when it is set, so the lines never move as it types; a frame only walks the kept
/// glyphs and allocates nothing.
/// </summary>
public sealed class TypewriterText : UIText
{
    /// <summary>Characters drawn (line breaks do not count); below 0 draws them all.</summary>
    public int VisibleCharacters { get; set; } = -1;

    public override void Draw(IRenderBackend renderer)
    {
        var color = DrawColor;
        if (Text.Length == 0 || color.A <= 0f || VisibleCharacters == 0)
        {
            return;
        }

        var layout = Layout;
        var rect = RectTransform;
        var topLeft = rect.LocalToScreen(new Vector2(rect.Rect.X, rect.Rect.Y));
        var scale = rect.ScreenScale;
        if (ShadowColor.A > 0f)
        {
            DrawGlyphs(renderer, layout, topLeft + ShadowOffset * scale, scale, ShadowColor with { A = ShadowColor.A * InheritedAlpha * Tint.A }, true);
        }

        DrawGlyphs(renderer, layout, topLeft, scale, color, false);
    }

    private void DrawGlyphs(IRenderBackend renderer, TextLayout layout, Vector2 topLeft, Vector2 scale, Color color, bool shadow)
    {
        var glyphs = layout.Glyphs;
        var styles = layout.Styles;
        var limit = VisibleCharacters < 0 ? glyphs.Count : Math.Min(VisibleCharacters, glyphs.Count);
        var lineIndex = -1;
        var offset = Vector2.Zero;
        for (var i = 0; i < limit; i++)
        {
            var g = glyphs[i];
            if (g.Line != lineIndex)
            {
                lineIndex = g.Line;
                offset = BlockOffset(lineIndex);
            }

            if (g.Sprite is not null || g.Codepoint is ' ' or '\t' or 0x3000 || g.Codepoint < 0x20)
            {
                continue;
            }

            var c = color;
            if (!shadow && g.Style >= 0 && g.Style < styles.Count && styles[g.Style].Color is { } own)
            {
                var tinted = own * Tint;
                c = tinted with { A = tinted.A * InheritedAlpha * Color.A };
            }

            if (c.A <= 0f)
            {
                continue;
            }

            var origin = topLeft + (new Vector2(g.X, g.Y) + offset) * scale;
            renderer.DrawGlyph(g.Codepoint, origin, g.Size * scale.Y, c, g.Rotation);
        }
    }
}
