namespace Nimbrel.DemoContent.Art;

/// <summary>An axis-aligned box in pixels (x0, y0 inclusive; x1, y1 exclusive).</summary>
public readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
{
    public Bounds Inflate(float m) => new(X0 - m, Y0 - m, X1 + m, Y1 + m);

    public Bounds Union(Bounds o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public Bounds Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    /// <summary>Distance from a point to the box (0 inside).</summary>
    public float DistanceTo(float x, float y)
    {
        float dx = MathF.Max(MathF.Max(X0 - x, x - X1), 0f);
        float dy = MathF.Max(MathF.Max(Y0 - y, y - Y1), 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>A signed distance in pixels: negative inside the shape, positive outside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// A shape as a signed distance field with the box it covers. Shapes combine (union, cut, outline, grow) and
/// the canvas fills, strokes, glows and shadows them with soft, resolution-independent edges.
/// </summary>
public sealed class Shape
{
    public Shape(Sdf distance, Bounds bounds)
    {
        Distance = distance;
        Bounds = bounds;
    }

    public Sdf Distance { get; }

    public Bounds Bounds { get; }

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new Bounds(cx - r, cy - r, cx + r, cy + r));

    /// <summary>An ellipse with its true distance (closest point found by a few fixed-point steps).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new((x, y) =>
        {
            float px = MathF.Abs(x - cx);
            float py = MathF.Abs(y - cy);
            float tx = 0.70710677f;
            float ty = 0.70710677f;
            for (int i = 0; i < 3; i++)
            {
                float ex = (rx * rx - ry * ry) * tx * tx * tx / rx;
                float ey = (ry * ry - rx * rx) * ty * ty * ty / ry;
                float vx = rx * tx - ex;
                float vy = ry * ty - ey;
                float qx = px - ex;
                float qy = py - ey;
                float r = MathF.Sqrt(vx * vx + vy * vy);
                float q = MathF.Max(MathF.Sqrt(qx * qx + qy * qy), 1e-6f);
                tx = Math.Clamp((qx * r / q + ex) / rx, 0f, 1f);
                ty = Math.Clamp((qy * r / q + ey) / ry, 0f, 1f);
                float t = MathF.Max(MathF.Sqrt(tx * tx + ty * ty), 1e-6f);
                tx /= t;
                ty /= t;
            }
            float dx = px - rx * tx;
            float dy = py - ry * ty;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return px * px / (rx * rx) + py * py / (ry * ry) < 1f ? -d : d;
        }, new Bounds(cx - rx, cy - ry, cx + rx, cy + ry));

    public static Shape Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0f);

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) * 0.5f;
        float cy = (y0 + y1) * 0.5f;
        float hw = (x1 - x0) * 0.5f;
        float hh = (y1 - y0) * 0.5f;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        return new((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r;
            float qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0f);
            float oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, new Bounds(x0, y0, x1, y1));
    }

    /// <summary>A segment with round ends, <paramref name="halfWidth"/> to each side.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float halfWidth) =>
        new((x, y) => SegmentDistance(x, y, ax, ay, bx, by) - halfWidth,
            new Bounds(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Inflate(halfWidth));

    /// <summary>An open polyline of round-capped segments.</summary>
    public static Shape Polyline(IReadOnlyList<(float X, float Y)> points, float halfWidth)
    {
        var pts = points.ToArray();
        var bounds = BoundsOf(pts).Inflate(halfWidth);
        return new((x, y) =>
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                best = MathF.Min(best, SegmentDistance(x, y, pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y));
            }
            return best - halfWidth;
        }, bounds);
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(IReadOnlyList<(float X, float Y)> points)
    {
        var v = points.ToArray();
        return new((x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                d = MathF.Min(d, SegmentDistance(x, y, v[j].X, v[j].Y, v[i].X, v[i].Y));
                if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                {
                    inside = !inside;
                }
            }
            return inside ? -d : d;
        }, BoundsOf(v));
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, the first at <paramref name="rotation"/> radians.</summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotation = -MathF.PI / 2f) =>
        Polygon(Enumerable.Range(0, sides).Select(i => (cx + r * MathF.Cos(rotation + i * 2 * MathF.PI / sides), cy + r * MathF.Sin(rotation + i * 2 * MathF.PI / sides))).ToArray());

    /// <summary>A star with <paramref name="points"/> tips between the two radii.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2f) =>
        Polygon(Enumerable.Range(0, points * 2).Select(i =>
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = rotation + i * MathF.PI / points;
            return (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }).ToArray());

    public static Shape Ring(float cx, float cy, float r, float halfWidth) => Circle(cx, cy, r).Outline(halfWidth);

    /// <summary>An arc of a circle from angle a0 to a1 (radians, y pointing down), round-capped.</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float halfWidth, int steps = 48)
    {
        var pts = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polyline(pts, halfWidth);
    }

    public static Shape Union(params Shape[] shapes)
    {
        var bounds = shapes[0].Bounds;
        foreach (var s in shapes)
        {
            bounds = bounds.Union(s.Bounds);
        }
        var parts = shapes.Select(s => s.Distance).ToArray();
        return new((x, y) =>
        {
            float d = float.MaxValue;
            foreach (var part in parts)
            {
                d = MathF.Min(d, part(x, y));
            }
            return d;
        }, bounds);
    }

    /// <summary>This shape with <paramref name="cut"/> removed.</summary>
    public Shape Subtract(Shape cut)
    {
        var a = Distance;
        var b = cut.Distance;
        return new((x, y) => MathF.Max(a(x, y), -b(x, y)), Bounds);
    }

    public Shape Intersect(Shape other)
    {
        var a = Distance;
        var b = other.Distance;
        return new((x, y) => MathF.Max(a(x, y), b(x, y)), Bounds);
    }

    /// <summary>A band of <paramref name="halfWidth"/> to each side of the edge.</summary>
    public Shape Outline(float halfWidth)
    {
        var a = Distance;
        return new((x, y) => MathF.Abs(a(x, y)) - halfWidth, Bounds.Inflate(halfWidth));
    }

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="amount"/> pixels.</summary>
    public Shape Grow(float amount)
    {
        var a = Distance;
        return new((x, y) => a(x, y) - amount, Bounds.Inflate(MathF.Max(amount, 0f)));
    }

    public Shape Translate(float dx, float dy)
    {
        var a = Distance;
        return new((x, y) => a(x - dx, y - dy), Bounds.Offset(dx, dy));
    }

    /// <summary>The shape turned by <paramref name="angle"/> radians about (cx, cy).</summary>
    public Shape Rotate(float cx, float cy, float angle)
    {
        var a = Distance;
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        var b = Bounds;
        float r = MathF.Max(MathF.Max(Hypot(b.X0 - cx, b.Y0 - cy), Hypot(b.X1 - cx, b.Y0 - cy)), MathF.Max(Hypot(b.X0 - cx, b.Y1 - cy), Hypot(b.X1 - cx, b.Y1 - cy)));
        return new((x, y) =>
        {
            float dx = x - cx;
            float dy = y - cy;
            return a(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, new Bounds(cx - r, cy - r, cx + r, cy + r));
    }

    /// <summary>The shape mirrored about the vertical line x = <paramref name="axis"/>.</summary>
    public Shape MirrorX(float axis)
    {
        var a = Distance;
        var b = Bounds;
        return new((x, y) => a(2 * axis - x, y), new Bounds(2 * axis - b.X1, b.Y0, 2 * axis - b.X0, b.Y1));
    }

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax;
        float dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float t = len2 <= 0f ? 0f : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f);
        float px = ax + dx * t - x;
        float py = ay + dy * t - y;
        return MathF.Sqrt(px * px + py * py);
    }

    private static float Hypot(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static Bounds BoundsOf((float X, float Y)[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (x, y) in pts)
        {
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return new Bounds(x0, y0, x1, y1);
    }
}

/// <summary>Colour fills for shapes: solid, linear and radial gradients.</summary>
public static class Paints
{
    public static Canvas.Shader Solid(Rgb color, float alpha = 1f) => (_, _) => (color, alpha);

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1) through the colour stops (t from 0 to 1).</summary>
    public static Canvas.Shader Linear(float x0, float y0, float x1, float y1, params (float T, Rgb Color)[] stops)
    {
        float dx = x1 - x0;
        float dy = y1 - y0;
        float len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        return (x, y) => (Sample(stops, ((x - x0) * dx + (y - y0) * dy) / len2), 1f);
    }

    public static Canvas.Shader Radial(float cx, float cy, float radius, params (float T, Rgb Color)[] stops) =>
        (x, y) => (Sample(stops, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius), 1f);

    /// <summary>A gradient with opacity: each stop carries its own alpha.</summary>
    public static Canvas.Shader LinearAlpha(float x0, float y0, float x1, float y1, params (float T, Rgb Color, float Alpha)[] stops)
    {
        float dx = x1 - x0;
        float dy = y1 - y0;
        float len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        return (x, y) => SampleAlpha(stops, ((x - x0) * dx + (y - y0) * dy) / len2);
    }

    public static Rgb Sample((float T, Rgb Color)[] stops, float t)
    {
        if (t <= stops[0].T)
        {
            return stops[0].Color;
        }
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                float span = stops[i].T - stops[i - 1].T;
                return Rgb.Lerp(stops[i - 1].Color, stops[i].Color, span <= 0 ? 1f : (t - stops[i - 1].T) / span);
            }
        }
        return stops[^1].Color;
    }

    private static (Rgb, float) SampleAlpha((float T, Rgb Color, float Alpha)[] stops, float t)
    {
        if (t <= stops[0].T)
        {
            return (stops[0].Color, stops[0].Alpha);
        }
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                float span = stops[i].T - stops[i - 1].T;
                float k = span <= 0 ? 1f : (t - stops[i - 1].T) / span;
                return (Rgb.Lerp(stops[i - 1].Color, stops[i].Color, k), stops[i - 1].Alpha + (stops[i].Alpha - stops[i - 1].Alpha) * k);
            }
        }
        return (stops[^1].Color, stops[^1].Alpha);
    }
}

public sealed partial class Canvas
{
    /// <summary>Blends a shader over the pixels of a box only (the cheap form for small shapes on large canvases).</summary>
    public void Paint(Bounds box, Shader shader, bool additive = false)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.X0));
        int y0 = Math.Max(0, (int)MathF.Floor(box.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.X1));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(box.Y1));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (color, alpha) = shader(x + 0.5f, y + 0.5f);
                if (alpha <= 0f)
                {
                    continue;
                }
                Blend((y * Width + x) * 4, color, Math.Min(alpha, 1f), additive);
            }
        }
    }

    public Bounds Area => new(0, 0, Width, Height);

    /// <summary>Fills a shape with a paint; the edge is antialiased over <paramref name="feather"/> pixels.</summary>
    public void Fill(Shape shape, Shader paint, float alpha = 1f, float feather = 1f, bool additive = false)
    {
        var d = shape.Distance;
        Paint(shape.Bounds.Inflate(feather + 1f), (x, y) =>
        {
            float coverage = Math.Clamp(0.5f - d(x, y) / feather, 0f, 1f);
            if (coverage <= 0f)
            {
                return (Rgb.Black, 0f);
            }
            var (color, a) = paint(x, y);
            return (color, a * coverage * alpha);
        }, additive);
    }

    public void Fill(Shape shape, Rgb color, float alpha = 1f, float feather = 1f, bool additive = false) =>
        Fill(shape, Paints.Solid(color), alpha, feather, additive);

    public void Stroke(Shape shape, float width, Rgb color, float alpha = 1f) => Fill(shape.Outline(width * 0.5f), color, alpha);

    /// <summary>A soft halo around (and under) a shape, fading out over <paramref name="radius"/> pixels.</summary>
    public void GlowAround(Shape shape, float radius, Rgb color, float strength, bool additive = true)
    {
        var d = shape.Distance;
        Paint(shape.Bounds.Inflate(radius * 1.6f), (x, y) =>
        {
            // A bell-like falloff that reaches exactly 0 at the edge of the painted box.
            float t = MathF.Max(d(x, y), 0f) / (radius * 1.6f);
            float s = MathF.Max(0f, 1f - t);
            return (color, strength * s * s * s);
        }, additive);
    }

    /// <summary>A blurred, offset copy of a shape's silhouette (drop shadow).</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Rgb color, float alpha)
    {
        var d = shape.Distance;
        Paint(shape.Bounds.Offset(dx, dy).Inflate(blur * 2f), (x, y) =>
        {
            float t = Math.Clamp((d(x - dx, y - dy) + blur) / (2f * blur), 0f, 1f);
            float s = 1f - t * t * (3f - 2f * t);
            return (color, s * alpha);
        });
    }

    /// <summary>Keeps only what lies inside the shape (alpha multiplied by its coverage).</summary>
    public void Mask(Shape shape, float feather = 1f)
    {
        var d = shape.Distance;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float coverage = Math.Clamp(0.5f - d(x + 0.5f, y + 0.5f) / feather, 0f, 1f);
                _pixels[(y * Width + x) * 4 + 3] *= coverage;
            }
        }
    }

    /// <summary>Draws another canvas onto this one at (x, y), scaled by a whole-pixel box filter when smaller.</summary>
    public void Draw(Canvas source, int x, int y, float alpha = 1f)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            int ty = y + sy;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }
            for (int sx = 0; sx < source.Width; sx++)
            {
                int tx = x + sx;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }
                int o = (sy * source.Width + sx) * 4;
                float a = source._pixels[o + 3] * alpha;
                if (a > 0f)
                {
                    Blend((ty * Width + tx) * 4, new Rgb(source._pixels[o], source._pixels[o + 1], source._pixels[o + 2]), Math.Min(a, 1f), false);
                }
            }
        }
    }

    /// <summary>A copy scaled to the given size with bilinear sampling of a box-prefiltered source.</summary>
    public Canvas Resize(int width, int height)
    {
        int factor = Math.Max(1, Math.Min(Width / width, Height / height));
        var src = factor > 1 ? Downscale(factor) : this;
        var result = new Canvas(width, height);
        float sx = (float)src.Width / width;
        float sy = (float)src.Height / height;
        for (int y = 0; y < height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, src.Height - 1f);
            int y0 = (int)fy;
            int y1 = Math.Min(y0 + 1, src.Height - 1);
            float ty = fy - y0;
            for (int x = 0; x < width; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, src.Width - 1f);
                int x0 = (int)fx;
                int x1 = Math.Min(x0 + 1, src.Width - 1);
                float tx = fx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float a = src._pixels[(y0 * src.Width + x0) * 4 + c] * (1 - tx) + src._pixels[(y0 * src.Width + x1) * 4 + c] * tx;
                    float b = src._pixels[(y1 * src.Width + x0) * 4 + c] * (1 - tx) + src._pixels[(y1 * src.Width + x1) * 4 + c] * tx;
                    result._pixels[(y * width + x) * 4 + c] = a * (1 - ty) + b * ty;
                }
            }
        }
        return result;
    }

    /// <summary>The opacity of a pixel (for tests and checks).</summary>
    public float AlphaAt(int x, int y) => _pixels[(y * Width + x) * 4 + 3];
}
