using System.Numerics;
using Raylib_cs;

namespace Nimbrel.Engine.Hosting;

/// <summary>The interface side of the raylib renderer: clipping, rounded rectangles, 2D meshes and glyphs.</summary>
internal sealed partial class RaylibRenderer
{
    private const float Tracking = 1f / 24f;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private GlyphInfo[] _glyphInfo = [];
    private Rectangle[] _glyphRecs = [];
    private int _fontVersion;
    private bool _clipping;
    private RectF _currentClip;

    public int FontVersion => _fontVersion;

    /// <summary>Copies the font's glyph table into managed arrays with an index by codepoint.</summary>
    private unsafe void IndexGlyphs()
    {
        _glyphIndex.Clear();
        var count = _font.GlyphCount;
        _glyphInfo = new GlyphInfo[count];
        _glyphRecs = new Rectangle[count];
        for (var i = 0; i < count; i++)
        {
            _glyphInfo[i] = _font.Glyphs[i];
            _glyphRecs[i] = _font.Recs[i];
            _glyphIndex[_font.Glyphs[i].Value] = i;
        }

        _fontVersion++;
    }

    public void SetClip(RectF? screenRect)
    {
        _describedClip = screenRect is { } clip ? ClipPixels(clip) : null;
        if (_describing)
        {
            _description.Clip(screenRect);
        }

        if (_describeOnly)
        {
            return;
        }

        _batchTexture = uint.MaxValue;
        if (_clipping)
        {
            Raylib.EndScissorMode();
            _clipping = false;
        }

        if (screenRect is { } r)
        {
            var pixels = ClipPixels(r);
            if (_culling)
            {
                pixels = pixels.Intersect(_cull);
            }

            Raylib.BeginScissorMode(pixels.X0, pixels.Y0, pixels.Width, pixels.Height);
            _clipping = true;
            _currentClip = r;
        }
        else if (_culling)
        {
            Raylib.BeginScissorMode(_cull.X0, _cull.Y0, _cull.Width, _cull.Height);
        }
    }

    /// <summary>The pixels a clip lets through (as the scissor is set).</summary>
    private static PixelRect ClipPixels(RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        return new PixelRect(x, y, x + Math.Max(0, (int)MathF.Ceiling(r.Right) - x), y + Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
    }

    // The clip as the draws see it (kept while only describing too).
    private PixelRect? _describedClip;

    // While a part of the frame is drawn again: only draws that touch it are sent, under a scissor of it.
    private bool _culling;
    private PixelRect _cull;

    // Whether the draws are described (not while a part of the frame is drawn again).
    private bool _describing = true;

    /// <summary>The pixels a shape within <paramref name="r"/> can touch (grown by <paramref name="spread"/>), within the clip.</summary>
    private PixelRect Bounds(RectF r, float spread = 0f)
    {
        var grow = (int)MathF.Ceiling(MathF.Max(0f, spread));
        var pixels = PixelRect.Around(r, 2 + grow);
        return _describedClip is { } clip ? pixels.Intersect(clip) : pixels;
    }

    /// <summary>The rectangle a destination covers once turned about its centre.</summary>
    private static RectF Turned(RectF r, float degrees)
    {
        if (degrees == 0f)
        {
            return r;
        }

        var radians = degrees * (MathF.PI / 180f);
        var c = MathF.Abs(MathF.Cos(radians));
        var s = MathF.Abs(MathF.Sin(radians));
        var halfW = (r.Width * c + r.Height * s) / 2f;
        var halfH = (r.Width * s + r.Height * c) / 2f;
        var cx = r.X + r.Width / 2f;
        var cy = r.Y + r.Height / 2f;
        return new RectF(cx - halfW, cy - halfH, 2f * halfW, 2f * halfH);
    }

    /// <summary>
    /// What a whole picture turned about its centre can touch: no farther from the centre than its farthest visible
    /// texel (and a texel more for filtering), and never beyond the turned rectangle.
    /// </summary>
    private static RectF TurnedTexture(Texture texture, RectF source, RectF destination, float degrees)
    {
        var turned = Turned(destination, degrees);
        if (degrees == 0f || float.IsNaN(texture.ContentRadius) || source.X != 0f || source.Y != 0f
            || source.Width != texture.Width || source.Height != texture.Height || source.Width <= 0f || source.Height <= 0f)
        {
            return turned;
        }

        var scale = MathF.Max(MathF.Abs(destination.Width / source.Width), MathF.Abs(destination.Height / source.Height));
        var reach = (texture.ContentRadius + 1f) * scale;
        var cx = destination.X + destination.Width / 2f;
        var cy = destination.Y + destination.Height / 2f;
        var x0 = MathF.Max(turned.X, cx - reach);
        var y0 = MathF.Max(turned.Y, cy - reach);
        var x1 = MathF.Min(turned.X + turned.Width, cx + reach);
        var y1 = MathF.Min(turned.Y + turned.Height, cy + reach);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Where a whole picture turned about its centre can touch pixels: between its nearest and farthest visible texels'
    /// circles (with a texel and a pixel to spare for filtering and rounding); none for a picture not turned, a part of
    /// a picture, or one not measured.
    /// </summary>
    internal static TurnRing Ring(Texture texture, RectF source, RectF destination, float degrees)
    {
        if (degrees == 0f || float.IsNaN(texture.ContentRadius) || float.IsNaN(texture.ClearRadius) || source.X != 0f || source.Y != 0f
            || source.Width != texture.Width || source.Height != texture.Height || source.Width <= 0f || source.Height <= 0f)
        {
            return default;
        }

        var sx = MathF.Abs(destination.Width / source.Width);
        var sy = MathF.Abs(destination.Height / source.Height);
        var outer = (texture.ContentRadius + 1f) * MathF.Max(sx, sy) + 1f;
        var inner = MathF.Max(0f, (texture.ClearRadius - 1.5f) * MathF.Min(sx, sy) - 1f);
        return float.IsFinite(outer) && float.IsFinite(inner) && outer > 0f
            ? new TurnRing(destination.X + destination.Width / 2f, destination.Y + destination.Height / 2f, inner, outer)
            : default;
    }

    // While a part is drawn: the draws are counted in the frame's order, and only those from _partFrom up to but not
    // including _partTo are sent (the ones before may come from the underlay).
    private int _partDraw;
    private int _partFrom;
    private int _partTo = int.MaxValue;

    private bool Culled(in PixelRect bounds, in TurnRing ring = default)
    {
        if (!_culling)
        {
            return false;
        }

        var index = _partDraw++;
        if (index < _partFrom || index >= _partTo || !bounds.Intersects(_cull) || ring.Misses(_cull))
        {
            return true;
        }

        PartDrawPixels += bounds.Intersect(_cull).Area;
        return false;
    }

    /// <summary>The pixels the draws sent for parts of frames can touch (within their parts), since the start.</summary>
    public long PartDrawPixels { get; private set; }

    /// <summary>
    /// From now on only the draws touching <paramref name="part"/> are sent, clipped to it, and of those only the
    /// frame's draws from <paramref name="from"/> up to but not including <paramref name="to"/> (counted from 0).
    /// </summary>
    public void BeginPart(PixelRect part, int from = 0, int to = int.MaxValue)
    {
        _describing = false;
        _culling = true;
        _cull = part;
        _partDraw = 0;
        _partFrom = from;
        _partTo = to;
        _describedClip = null;
        _batchTexture = uint.MaxValue;
        Raylib.BeginScissorMode(part.X0, part.Y0, part.Width, part.Height);
    }

    public void EndPart()
    {
        Raylib.EndScissorMode();
        _clipping = false;
        _culling = false;
        _describing = true;
        _describedClip = null;
        _batchTexture = uint.MaxValue;
    }

    public void DrawRoundedRect(RectF rect, float radius, Nimbrel.Engine.Color color)
    {
        var roundness = Roundness(rect, radius);
        if (roundness <= 0f)
        {
            DrawRect(rect, color);
            return;
        }

        var bounds = Bounds(rect);
        if (_describing)
        {
            _description.RoundedRect(rect, radius, color, bounds);
        }

        if (_describeOnly || Culled(bounds))
        {
            return;
        }

        Batch(0);

        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, Segments(radius), ToRaylib(color));
    }

    public void DrawRoundedRectLines(RectF rect, float radius, float thickness, Nimbrel.Engine.Color color)
    {
        var roundness = Roundness(rect, radius);
        if (roundness <= 0f)
        {
            DrawRectLines(rect, thickness, color);
            return;
        }

        var bounds = Bounds(rect, thickness);
        if (_describing)
        {
            _description.RoundedRectLines(rect, radius, thickness, color, bounds);
        }

        if (_describeOnly || Culled(bounds))
        {
            return;
        }

        Batch(0);

        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, Segments(radius), thickness, ToRaylib(color));
    }

    private static float Roundness(RectF rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0f ? 0f : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 3f), 4, 16);

    public void DrawMesh2D(Texture? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        var bounds = Bounds(VertexBounds(vertices));
        if (_describing)
        {
            _description.Mesh2D(texture, vertices, indices, bounds);
        }

        if (_describeOnly || Culled(bounds))
        {
            return;
        }

        var textureId = texture is { IsDisposed: false, Native: Texture2D native } ? native.Id : Rlgl.GetTextureIdDefault();
        var count = indices.Length / 3 * 3;
        Batch(textureId);
        const int chunk = 3 * 1024;
        for (var start = 0; start < count; start += chunk)
        {
            var end = Math.Min(count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (var i = start; i < end; i += 3)
            {
                var a = indices[i];
                var b = indices[i + 1];
                var c = indices[i + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                {
                    continue;
                }

                // The batch culls clockwise triangles (as seen on screen, y down): send every one counter-clockwise.
                var pa = vertices[a].Position;
                var pb = vertices[b].Position;
                var pc = vertices[c].Position;
                if ((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X) > 0f)
                {
                    (b, c) = (c, b);
                }

                Emit(vertices[a]);
                Emit(vertices[b]);
                Emit(vertices[c]);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static RectF VertexBounds(ReadOnlySpan<Vertex2D> vertices)
    {
        if (vertices.IsEmpty)
        {
            return new RectF(0, 0, 0, 0);
        }

        var min = vertices[0].Position;
        var max = min;
        foreach (ref readonly var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void Emit(in Vertex2D v)
    {
        Rlgl.Color4ub(v.Color.Rb, v.Color.Gb, v.Color.Bb, v.Color.Ab);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public float GlyphAdvance(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out var index))
        {
            NoteCodepoint(codepoint);

            // Until the atlas has the glyph, guess its width; texts lay out again when the font changes.
            return (LineBreaking.IsCjk(codepoint) ? 1f : 0.55f) + Tracking;
        }

        var baseSize = Math.Max(1, _font.BaseSize);
        var advance = _glyphInfo[index].AdvanceX;
        return (advance == 0 ? _glyphRecs[index].Width : advance) / baseSize + Tracking;
    }

    public void DrawGlyph(int codepoint, Vector2 origin, float size, Nimbrel.Engine.Color color, float rotationDegrees = 0f)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out var index))
        {
            // The atlas gains the glyph after this frame: draw nothing rather than a stand-in for one frame.
            NoteCodepoint(codepoint);
            return;
        }

        var scale = size / Math.Max(1, _font.BaseSize);
        var pad = _font.GlyphPadding;
        var rec = _glyphRecs[index];
        var info = _glyphInfo[index];
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        var drawnAt = origin;
        if (rotationDegrees == 0f)
        {
            // Whole pixels keep upright text crisp.
            drawnAt = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        }

        var destination = new Rectangle(drawnAt.X, drawnAt.Y, source.Width * scale, source.Height * scale);
        var pivot = new Vector2(-(info.OffsetX - pad) * scale, -(info.OffsetY - pad) * scale);

        // The quad's corner lies at minus the pivot from the origin; a turned glyph stays within its farthest corner's reach.
        RectF shape;
        if (rotationDegrees == 0f)
        {
            shape = new RectF(drawnAt.X - pivot.X, drawnAt.Y - pivot.Y, destination.Width, destination.Height);
        }
        else
        {
            var farX = MathF.Max(MathF.Abs(pivot.X), MathF.Abs(destination.Width - pivot.X));
            var farY = MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(destination.Height - pivot.Y));
            var reach = MathF.Sqrt(farX * farX + farY * farY);
            shape = new RectF(drawnAt.X - reach, drawnAt.Y - reach, 2f * reach, 2f * reach);
        }

        var bounds = Bounds(shape);
        if (_describing)
        {
            _description.Glyph(codepoint, origin, size, color, rotationDegrees, bounds);
        }

        if (_describeOnly || Culled(bounds))
        {
            return;
        }

        Batch(_font.Texture.Id);
        Raylib.DrawTexturePro(_font.Texture, source, destination, pivot, rotationDegrees, ToRaylib(color));
    }

    private void NoteCodepoint(int codepoint)
    {
        if (codepoint >= 0x20 && _codepoints.Add(codepoint))
        {
            _fontDirty = true;
        }
    }
}
