namespace Nimbrel.DemoContent.Art;

/// <summary>Simple partner pictures on a transparent ground: one per character, costume and face.</summary>
public static class CharacterArt
{
    public const int Width = 512;
    public const int Height = 768;
    public const int Costumes = 2;
    public const int Faces = 4;

    private sealed record Look(string Name, int Hair, int Outfit, int OutfitAlt, int Accent, bool Ponytail, bool Summer);

    private static readonly Look[] Looks =
    [
        new("Yui", 0x3A2A4A, 0x2F4F8F, 0x8A3A5A, 0xF0C040, true, false),
        new("Ren", 0x1E1E28, 0x2A2A30, 0x3A5A4A, 0x40B0E0, false, false),
        new("YuiSummer", 0x3A2A4A, 0xF4F4F8, 0x9FD8F0, 0x3A7AD0, true, true),
    ];

    /// <summary>Content keys in the characters' picture-key format (costume and face with two digits).</summary>
    public static IEnumerable<string> Keys()
    {
        foreach (var look in Looks)
        {
            for (int costume = 0; costume < Costumes; costume++)
            {
                for (int face = 0; face < Faces; face++)
                {
                    yield return $"Characters/{look.Name}_{costume:00}_{face:00}";
                }
            }
        }
    }

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures()
    {
        foreach (var look in Looks)
        {
            for (int costume = 0; costume < Costumes; costume++)
            {
                for (int face = 0; face < Faces; face++)
                {
                    var l = look;
                    int c = costume;
                    int f = face;
                    yield return ($"Characters/{l.Name}_{c:00}_{f:00}", () => Draw(l, c, f));
                }
            }
        }
    }

    private static Canvas.Shader Ellipse(float cx, float cy, float rx, float ry, Rgb color, float alpha = 1f) => (x, y) =>
    {
        float dx = (x - cx) / rx;
        float dy = (y - cy) / ry;
        float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
        return (color, Math.Clamp(0.5f - d, 0f, 1f) * alpha);
    };

    private static Canvas Draw(Look look, int costume, int face)
    {
        var c = new Canvas(Width, Height);
        var skin = Rgb.FromHex(0xF6D8C4);
        var hair = Rgb.FromHex(look.Hair);
        var outfit = Rgb.FromHex(costume == 0 ? look.Outfit : look.OutfitAlt);
        var accent = Rgb.FromHex(look.Accent);
        var ink = Rgb.FromHex(0x2A1E24);
        float cx = Width / 2f;
        float headY = 250;

        if (look.Ponytail)
        {
            c.Paint(Ellipse(cx + 120, headY - 30, 60, 110, hair));
        }
        // Body: a rounded trapezoid from the shoulders down.
        c.Paint((x, y) =>
        {
            if (y < 390 || y > Height)
            {
                return (outfit, 0f);
            }
            float t = (y - 390) / (Height - 390f);
            float half = 120 + 70 * MathF.Sqrt(t);
            float edge = half - MathF.Abs(x - cx);
            float top = y - 390;
            return (outfit, Math.Clamp(MathF.Min(edge, top + 30) * 0.5f, 0f, 1f));
        });
        c.Paint(Ellipse(cx, 400, 130, 40, outfit));
        c.Rect(cx - 28, 330, cx + 28, 400, skin);
        if (look.Summer)
        {
            // Sailor collar and a ribbon.
            c.Line(cx - 110, 400, cx, 480, 18, Rgb.White);
            c.Line(cx + 110, 400, cx, 480, 18, Rgb.White);
            c.Paint(Ellipse(cx - 22, 488, 26, 16, accent));
            c.Paint(Ellipse(cx + 22, 488, 26, 16, accent));
        }
        else
        {
            c.Line(cx, 410, cx, Height, 10, accent, 0.9f);
            c.Line(cx - 60, 400, cx, 470, 10, Rgb.White, 0.9f);
            c.Line(cx + 60, 400, cx, 470, 10, Rgb.White, 0.9f);
        }
        if (costume == 1)
        {
            c.Rect(cx - 190, 600, cx + 190, 616, accent, 0.85f);
        }

        // Head and hair.
        c.Paint(Ellipse(cx, headY + 10, 118, 128, hair));
        c.Paint(Ellipse(cx, headY + 20, 100, 112, skin));
        c.Paint((x, y) =>
        {
            // Fringe: a band of hair across the forehead with a wavy lower edge.
            float lower = headY - 40 + 14 * MathF.Sin((x - cx) / 18f);
            bool inside = y < lower && ((x - cx) * (x - cx) / (112f * 112f) + (y - headY) * (y - headY) / (128f * 128f)) < 1f;
            return (hair, inside ? 1f : 0f);
        });
        if (!look.Ponytail)
        {
            c.Paint(Ellipse(cx - 104, headY + 30, 22, 70, hair));
            c.Paint(Ellipse(cx + 104, headY + 30, 22, 70, hair));
        }
        c.Paint(Ellipse(cx - 62, headY + 62, 18, 9, Rgb.FromHex(0xF4A0A0), 0.5f));
        c.Paint(Ellipse(cx + 62, headY + 62, 18, 9, Rgb.FromHex(0xF4A0A0), 0.5f));

        // Face.
        float eyeY = headY + 20;
        switch (face)
        {
            case 1:
                // Smile: closed happy eyes and an open smile.
                c.Line(cx - 58, eyeY + 6, cx - 40, eyeY - 8, 7, ink);
                c.Line(cx - 40, eyeY - 8, cx - 22, eyeY + 6, 7, ink);
                c.Line(cx + 22, eyeY + 6, cx + 40, eyeY - 8, 7, ink);
                c.Line(cx + 40, eyeY - 8, cx + 58, eyeY + 6, 7, ink);
                c.Paint(Ellipse(cx, headY + 78, 24, 14, Rgb.FromHex(0xB04050)));
                c.Rect(cx - 26, headY + 62, cx + 26, headY + 78, skin);
                break;
            case 2:
                // Surprise: round eyes and a small round mouth.
                c.Paint(Ellipse(cx - 40, eyeY, 16, 20, ink));
                c.Paint(Ellipse(cx + 40, eyeY, 16, 20, ink));
                c.Paint(Ellipse(cx - 44, eyeY - 6, 5, 6, Rgb.White));
                c.Paint(Ellipse(cx + 36, eyeY - 6, 5, 6, Rgb.White));
                c.Paint(Ellipse(cx, headY + 82, 10, 12, Rgb.FromHex(0xB04050)));
                break;
            case 3:
                // Wink.
                c.Paint(Ellipse(cx - 40, eyeY, 12, 18, ink));
                c.Paint(Ellipse(cx - 44, eyeY - 6, 4, 5, Rgb.White));
                c.Line(cx + 22, eyeY + 2, cx + 58, eyeY + 2, 7, ink);
                c.Line(cx - 14, headY + 76, cx + 14, headY + 76, 5, ink);
                break;
            default:
                c.Paint(Ellipse(cx - 40, eyeY, 12, 18, ink));
                c.Paint(Ellipse(cx + 40, eyeY, 12, 18, ink));
                c.Paint(Ellipse(cx - 44, eyeY - 6, 4, 5, Rgb.White));
                c.Paint(Ellipse(cx + 36, eyeY - 6, 4, 5, Rgb.White));
                c.Line(cx - 12, headY + 78, cx + 12, headY + 78, 5, ink);
                break;
        }
        // A hair clip in the accent colour.
        c.Paint(Ellipse(cx - 70, headY - 62, 14, 10, accent));
        return c;
    }
}
