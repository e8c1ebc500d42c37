/*
 * Paints the 800 by 300 home banners and the 512 by 512 pack pictures in code, with no image files
 * read here. Banner picks colours and words by number, lays Ground first and then adds one
 * subject: a picture card through Feature, a character's face through Partner, or an icon. Words
 * places the text block, called by Feature or straight from Banner. Since later calls blend over
 * earlier ones, the order of drawing decides what covers what. The only shared state is the
 * read-only Packs table, which Pack reads; banner 2 also shows Pack(1) as its card.
 */
using Nimbrel.DemoContent.Music;
using static Nimbrel.DemoContent.Art.Style;

namespace Nimbrel.DemoContent.Art;

/// <summary>
/// Home banners (one per banner row: a song in music select, the pack shop, the story, a coin song in the shop and
/// the news page) and the pack pictures.
/// </summary>
public static class BannerArt
{
    public const int Width = 800;
    public const int Height = 300;

    /// <summary>
    /// Numbers 1 to 4 choose a banner and any other number gives the news banner, so no value is
    /// rejected. Each call draws a new canvas.
    /// </summary>
    public static Canvas Banner(int n)
    {
        var c = new Canvas(Width, Height);
        switch (n)
        {
            case 1:
                Ground(c, Hex(0x0E3A7A), Accent, 0xBA01UL);
                Feature(c, ArtGenerator.Jacket(DemoSongs.MorningRelay), "NOW PLAYING", "MORNING RELAY", "PICK IT IN MUSIC SELECT", Accent);
                break;
            case 2:
                Ground(c, Hex(0x2A0E4A), Secondary, 0xBA02UL);
                Feature(c, Pack(1), "MUSIC PACK", "NIGHT DRIVE", "CLEAR IT ALL - SOMETHING WAKES", Secondary);
                break;
            case 3:
                Ground(c, Hex(0x3A0E2E), Hex(0xFF8AB8), 0xBA03UL);
                Partner(c);
                Words(c, 360, "STORY", "THE CLUB'S FIRST SONG", "READ THE STORY - EARN NEW SONGS", Hex(0xFF8AB8));
                break;
            case 4:
                Ground(c, Hex(0x3A2406), Gold, 0xBA04UL);
                Feature(c, ArtGenerator.Jacket(DemoSongs.GoldenArcade), "COIN SHOP", "GOLDEN ARCADE", "UNLOCK IT WITH YOUR COINS", Gold);
                break;
            default:
                Ground(c, Hex(0x0A2A3A), Hex(0x7CF5C4), 0xBA05UL);
                var bell = IconArt.IconShape(UI.ArtKeys.IconNews, 70, 70, 160);
                c.GlowAround(bell, 30, Hex(0x7CF5C4), 0.5f);
                c.Fill(bell, Rgb.White);
                Words(c, 290, "NEWS", "NIMBREL NEWS", "UPDATES AND EVENTS", Hex(0x7CF5C4));
                break;
        }
        // Comes after the switch so the strip, rows 292 to 299, lies over whichever banner was
        // drawn.
        c.Fill(Shape.Rect(0, Height - 8, Width, Height), Rgb.White, 0.7f);
        return c;
    }

    private static void Ground(Canvas c, Rgb color, Rgb accent, ulong seed)
    {
        c.Fill(Shape.Rect(0, 0, Width, Height), Paints.Linear(0, 0, Width, Height, (0f, color.Scale(0.55f)), (1f, color)));
        for (int i = 0; i < 8; i++)
        {
            // Each band is 30 wide and leans right, its top 220 further along than its foot: for i
            // = 1 the foot spans 70 to 100 and the top 290 to 320. The ends run 20 past the canvas
            // so the cut edges stay out of sight.
            float x0 = i * 130 - 60;
            c.Fill(Shape.Polygon([(x0 + 220, -20f), (x0 + 250, -20f), (x0 + 30, Height + 20f), (x0, Height + 20f)]), Rgb.White, 0.05f);
        }
        Style.Lattice(c, c.Area, 40f, accent, 0.12f, Width * 0.75f, Height * 0.5f, 420f);
        Stars(c, seed, 40, c.Area);
        c.GlowAround(Shape.Circle(Width * 0.7f, Height * 0.4f, 60), 200, accent, 0.18f, additive: true);
    }

    /// <summary>A picture on the left (slightly tilted card) and the words on the right.</summary>
    private static void Feature(Canvas c, Canvas picture, string kicker, string title, string line, Rgb accent)
    {
        // The 220 square matches the card's outline from (48, 40) to (268, 260), so size, position
        // and card must change together. The shadow goes down first to lie beneath the picture.
        var thumb = picture.Resize(220, 220);
        var card = Shape.RoundRect(48, 40, 268, 260, 14);
        c.Shadow(card, 0, 10, 16, Ink, 0.6f);
        c.Draw(thumb, 48, 40);
        c.Stroke(card, 3f, Rgb.White, 0.85f);
        Words(c, 310, kicker, title, line, accent);
    }

    private static void Words(Canvas c, float x, string kicker, string title, string line, Rgb accent)
    {
        // The pill is as wide as its text plus 18 on both sides. Measure must get the same size,
        // weight and spacing values as the Letter call below, or the padding becomes uneven.
        var pill = Shape.RoundRect(x, 56, x + StrokeFont.Measure(kicker, 20, 0.8f, 4f) + 36, 92, 18);
        c.Fill(pill, accent);
        Letter(c, kicker, x + 18, 64, 20, Paints.Solid(Ink), 0.8f, 4f, TextAlign.Left);
        // The room runs from x to a margin of 40 at the right edge: with x = 310 that is 450.
        float cap = StrokeFont.Fit(title, Width - x - 40, 64, 1.1f, 3f);
        Letter(c, title, x, 118, cap, Paints.Solid(Rgb.White), 1.1f, 3f, TextAlign.Left, skew: 0.08f, halo: 0.35f, shadow: 0.4f);
        float small = StrokeFont.Fit(line, Width - x - 40, 20, 0.75f, 3f);
        Letter(c, line, x + 2, 212, small, Paints.Solid(Rgb.Lerp(accent, Rgb.White, 0.6f)), 0.75f, 3f, TextAlign.Left);
    }

    /// <summary>The partner's face in a circle, cut from her picture.</summary>
    private static void Partner(Canvas c)
    {
        // Pictures yields delegates, so just the matching picture is drawn. YuiSummer's keys do
        // not end this way and cannot match; First throws if the key is renamed.
        var picture = CharacterArt.Pictures().First(p => p.Key.EndsWith("Yui_00_01", StringComparison.Ordinal)).Draw();
        var crop = new Canvas(440, 440);
        // The negative offset brings picture pixel (164, 140) to the corner, so the crop is
        // centred on (384, 360), close to the eyes.
        crop.Draw(picture, -164, -140);
        var face = crop.Resize(240, 240);
        var disc = Shape.Circle(170, 150, 120);
        // A separate layer lets Mask cut the face to the disc without cutting the banner already
        // painted on c.
        var round = new Canvas(Width, Height);
        round.Fill(disc, Paints.Linear(0, 30, 0, 270, (0f, Hex(0xFFD0E4)), (1f, Hex(0xFF8AB8))));
        round.Draw(face, 50, 30);
        round.Mask(disc);
        c.Shadow(disc, 0, 8, 14, Ink, 0.6f);
        c.Draw(round, 0, 0);
        c.Stroke(disc, 4f, Rgb.White, 0.9f);
    }

    private static readonly (string Name, int Top, int Bottom, int Accent)[] Packs =
    [
        ("NIGHT DRIVE", 0x0A0626, 0x3A0E5A, 0xFF4FA3),
        ("SUNRISE", 0x0E2A5A, 0xFF9E5A, 0xFFD45C),
        ("STARLIGHT", 0x040818, 0x1A3A7A, 0x3CDCFF),
    ];

    /// <summary>A pack's picture: its own sky, a lane vanishing into it and the pack's name.</summary>
    public static Canvas Pack(int n)
    {
        const int size = 512;
        // Pack numbers start at 1 and wrap round, so 4 shows the same entry as 1. A number below 1
        // gives a negative index and throws.
        var (name, top, bottom, accent) = Packs[(n - 1) % Packs.Length];
        var c = new Canvas(size, size);
        var color = Hex(accent);
        c.Fill(Shape.Rect(0, 0, size, size), Paints.Linear(0, 0, 0, size, (0f, Hex(top)), (1f, Hex(bottom))));
        Stars(c, 0xFAC0UL + (ulong)n, 70, new Bounds(0, 0, size, size * 0.55f));
        c.GlowAround(Shape.Circle(256, 280, 70), 140, color, 0.35f, additive: true);
        for (int i = -6; i <= 6; i++)
        {
            // Thirteen lines fan out from (256, 290) to feet 70 apart, from x = -164 to 676, so
            // the outer ones leave through the sides.
            c.Fill(Shape.Capsule(256, 290, 256 + i * 70, size, 1.4f), color, 0.5f, additive: true);
        }
        for (int j = 1; j < 7; j++)
        {
            // Squaring j widens the gaps towards the viewer: j = 1 lies at about 296, j = 3 at
            // 345.5 and j = 6 at 512, the bottom edge.
            float y = 290 + (size - 290) * (j * j) / 36f;
            c.Fill(Shape.Capsule(0, y, size, y, 1f), color, 0.35f, additive: true);
        }
        c.Fill(Shape.Capsule(0, 290, size, 290, 2f), Rgb.White, 0.9f);
        Letter(c, "MUSIC PACK", 256, 90, 24, Paints.Solid(Rgb.Lerp(color, Rgb.White, 0.5f)), 0.8f, 8f);
        float cap = StrokeFont.Fit(name, 440, 64, 1.1f, 3f);
        Letter(c, name, 256, 140, cap, Paints.Solid(Rgb.White), 1.1f, 3f, glow: color, glowRadius: 18, halo: 0.3f);
        return c;
    }
}
