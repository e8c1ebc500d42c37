/*
 * Holds an image as floating-point colour and opacity and builds it up by blending layers. Most
 * drawing methods wrap their shape in a shader, and Paint runs that shader for each pixel and
 * passes the result to Blend; Text skips the shader and calls Blend directly. All of them change
 * the same pixel array, so calls take effect in order. Downscale returns a new canvas, while
 * ToRgba and ToPng turn the array into bytes without changing it.
 */
namespace Nimbrel.DemoContent.Art;

/// <summary>
/// Channels run from 0 to 1 by convention but are not clamped here, so Scale with a factor above 1
/// can exceed the range.
/// </summary>
public readonly record struct Rgb(float R, float G, float B)
{
    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits: 0x3CDCFF gives 60/255, 220/255 and 1, about (0.235,
    /// 0.863, 1).
    /// </summary>
    public static Rgb FromHex(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    /// <summary>
    /// The factor is not clamped: 0 gives a, 1 gives b, and values outside that range go past the
    /// two colours.
    /// </summary>
    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public Rgb Scale(float k) => new(R * k, G * k, B * k);

    public static readonly Rgb White = new(1, 1, 1);
    public static readonly Rgb Black = new(0, 0, 0);
}

/// <summary>An RGB image with opacity, drawn with per-pixel shading functions and blended layer by layer.</summary>
public sealed partial class Canvas
{
    /// <summary>
    /// Four floats per pixel in the order red, green, blue, opacity, row by row from the top, so
    /// pixel (x, y) starts at (y * Width + x) * 4. Colour is not multiplied by opacity. A new array
    /// is all zeros, which means fully transparent.
    /// </summary>
    private readonly float[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public delegate (Rgb Color, float Alpha) Shader(float x, float y);

    /// <summary>Blends a shader over the image (normal blending, or additive glow).</summary>
    public void Paint(Shader shader, bool additive = false)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Shaders are sampled at pixel centres, so pixel (0, 0) is asked for at (0.5,
                // 0.5). The soft edges below rely on this.
                var (color, alpha) = shader(x + 0.5f, y + 0.5f);
                if (alpha <= 0f)
                {
                    continue;
                }
                int o = (y * Width + x) * 4;
                // The cap matters because Blend uses 1 - alpha as a weight, which would turn
                // negative above 1.
                Blend(o, color, Math.Min(alpha, 1f), additive);
            }
        }
    }

    public void Fill(Rgb color) => Paint((_, _) => (color, 1f));

    public void VerticalGradient(Rgb top, Rgb bottom) =>
        Paint((_, y) => (Rgb.Lerp(top, bottom, y / Height), 1f));

    public void Circle(float cx, float cy, float radius, Rgb color, float alpha = 1f) =>
        Paint((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // Coverage falls from 1 to 0 across one pixel around the radius: at exactly the radius
            // it is 0.5, and half a pixel further out it is 0.
            return (color, Math.Clamp(radius - d + 0.5f, 0f, 1f) * alpha);
        });

    public void Ring(float cx, float cy, float radius, float width, Rgb color, float alpha = 1f, float squash = 1f) =>
        Paint((x, y) =>
        {
            // Dividing the vertical distance by squash flattens the ring: 0.5 makes it half as
            // tall, and its stroke thinner at top and bottom. Zero is not a usable value.
            float dy = (y - cy) / squash;
            float d = MathF.Sqrt((x - cx) * (x - cx) + dy * dy);
            float edge = width * 0.5f - MathF.Abs(d - radius);
            return (color, Math.Clamp(edge + 0.5f, 0f, 1f) * alpha);
        });

    public void Glow(float cx, float cy, float radius, Rgb color, float strength) =>
        Paint((x, y) =>
        {
            float d2 = ((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (radius * radius);
            // The glow has no hard limit: at the given radius about 5% of the strength is left (e
            // to the power -3), and it keeps fading beyond.
            return (color, strength * MathF.Exp(-d2 * 3f));
        }, additive: true);

    /// <summary>
    /// The left and top edges are included and the right and bottom ones are not, so rectangles
    /// sharing an edge do not overlap. Edges are hard, with no partial coverage.
    /// </summary>
    public void Rect(float x0, float y0, float x1, float y1, Rgb color, float alpha = 1f) =>
        Paint((x, y) => (color, x >= x0 && x < x1 && y >= y0 && y < y1 ? alpha : 0f));

    /// <summary>A line segment of the given thickness with soft edges.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Rgb color, float alpha = 1f, bool additive = false) =>
        Paint((x, y) =>
        {
            float dx = bx - ax;
            float dy = by - ay;
            float len2 = dx * dx + dy * dy;
            // Finds the nearest point on the segment, clamped to its ends, which makes the caps
            // round. A line of zero length keeps t at 0 to avoid dividing by zero and becomes a
            // dot.
            float t = len2 <= 0 ? 0 : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f);
            float px = ax + dx * t - x;
            float py = ay + dy * t - y;
            float d = MathF.Sqrt(px * px + py * py);
            return (color, Math.Clamp(thickness * 0.5f - d + 0.5f, 0f, 1f) * alpha);
        }, additive);

    /// <summary>Draws text in the built-in pixel font; x is the left edge (or the centre when centered).</summary>
    public void Text(string text, float x, float y, int scale, Rgb color, bool centered = false, float alpha = 1f)
    {
        int width = PixelFont.Measure(text, scale);
        int left = (int)MathF.Round(centered ? x - width / 2f : x);
        int top = (int)MathF.Round(y);
        int cursor = left;
        foreach (char c in text)
        {
            var glyph = PixelFont.Glyph(c);
            for (int row = 0; row < PixelFont.Height; row++)
            {
                for (int col = 0; col < PixelFont.Width; col++)
                {
                    if (glyph[row][col] != '#')
                    {
                        continue;
                    }
                    for (int sy = 0; sy < scale; sy++)
                    {
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = cursor + col * scale + sx;
                            int py = top + row * scale + sy;
                            // Tests each pixel so text may hang over the edges. Without the x
                            // test, a pixel past the right edge would land at the start of the
                            // next row.
                            if (px >= 0 && px < Width && py >= 0 && py < Height)
                            {
                                Blend((py * Width + px) * 4, color, alpha, false);
                            }
                        }
                    }
                }
            }
            // Advances one glyph plus one empty font column, both scaled.
            cursor += (PixelFont.Width + 1) * scale;
        }
    }

    /// <summary>Text with a dark outline so it reads on any background.</summary>
    public void OutlinedText(string text, float x, float y, int scale, Rgb color, bool centered = false)
    {
        // The offset is also the loop step, so it must be at least 1: at scale 1 the division
        // gives 0 and the loops would never end. Scale 5 gives 2, with eight dark copies around
        // the text.
        int o = Math.Max(1, scale / 2);
        for (int dy = -o; dy <= o; dy += o)
        {
            for (int dx = -o; dx <= o; dx += o)
            {
                if (dx != 0 || dy != 0)
                {
                    Text(text, x + dx, y + dy, scale, new Rgb(0.05f, 0.05f, 0.1f), centered, 0.8f);
                }
            }
        }
        Text(text, x, y, scale, color, centered);
    }

    /// <summary>A copy reduced by a whole factor with a box filter.</summary>
    public Canvas Downscale(int factor)
    {
        // Integer division drops leftover columns and rows: a width of 10 with factor 3 gives 3,
        // and the last source column is not read. The factor must be at least 1.
        var result = new Canvas(Width / factor, Height / factor);
        float norm = 1f / (factor * factor);
        for (int y = 0; y < result.Height; y++)
        {
            for (int x = 0; x < result.Width; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    float sum = 0;
                    for (int sy = 0; sy < factor; sy++)
                    {
                        for (int sx = 0; sx < factor; sx++)
                        {
                            sum += _pixels[((y * factor + sy) * Width + x * factor + sx) * 4 + c];
                        }
                    }
                    result._pixels[(y * result.Width + x) * 4 + c] = sum * norm;
                }
            }
        }
        return result;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i++)
        {
            // Rounds before clamping, so values outside 0 to 1 end at 0 or 255 instead of wrapping
            // in the byte cast. Opacity stays separate from colour, as PNG expects.
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(_pixels[i] * 255f), 0, 255);
        }
        return bytes;
    }

    public byte[] ToPng() => Nimbrel.Engine.PngWriter.Encode(Width, Height, ToRgba());

    /// <summary>
    /// The offset o points at the pixel's red value. Callers must keep it inside the array and
    /// alpha between 0 and 1, as neither is checked here.
    /// </summary>
    private void Blend(int o, Rgb color, float alpha, bool additive)
    {
        if (additive)
        {
            // Adds light in premultiplied terms, so a glow over a transparent pixel keeps its own colour.
            float a = _pixels[o + 3];
            // Adding red at 0.5 to opaque black gives sum 1 and red 0.5; on a transparent pixel
            // sum is 0.5 and red stays 1, with the opacity carrying the faintness.
            float sum = MathF.Min(1f, a + alpha);
            if (sum <= 0f)
            {
                return;
            }
            _pixels[o] = MathF.Min(1f, (_pixels[o] * a + color.R * alpha) / sum);
            _pixels[o + 1] = MathF.Min(1f, (_pixels[o + 1] * a + color.G * alpha) / sum);
            _pixels[o + 2] = MathF.Min(1f, (_pixels[o + 2] * a + color.B * alpha) / sum);
            _pixels[o + 3] = sum;
            return;
        }
        // "Over" for straight (not premultiplied) colour, so transparent pictures keep clean edges.
        float below = _pixels[o + 3] * (1f - alpha);
        // With 0.5 over a pixel of opacity 0.5, below is 0.25 and the result 0.75, so the new
        // colour weighs two thirds and the old one third.
        float outAlpha = alpha + below;
        // Nothing is visible above or below, and dividing by zero would store NaN in the pixel.
        if (outAlpha <= 0f)
        {
            return;
        }
        _pixels[o] = (color.R * alpha + _pixels[o] * below) / outAlpha;
        _pixels[o + 1] = (color.G * alpha + _pixels[o + 1] * below) / outAlpha;
        _pixels[o + 2] = (color.B * alpha + _pixels[o + 2] * below) / outAlpha;
        _pixels[o + 3] = outAlpha;
    }
}
