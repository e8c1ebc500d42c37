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
        _description.Clip(screenRect);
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
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            var w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x);
            var h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
            Raylib.BeginScissorMode(x, y, w, h);
            _clipping = true;
            _currentClip = r;
        }
    }

    public void DrawRoundedRect(RectF rect, float radius, Nimbrel.Engine.Color color)
    {
        var roundness = Roundness(rect, radius);
        if (roundness <= 0f)
        {
            DrawRect(rect, color);
            return;
        }

        _description.RoundedRect(rect, radius, color);
        if (_describeOnly)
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

        _description.RoundedRectLines(rect, radius, thickness, color);
        if (_describeOnly)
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
        _description.Mesh2D(texture, vertices, indices);
        if (_describeOnly)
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

        _description.Glyph(codepoint, origin, size, color, rotationDegrees);
        if (_describeOnly)
        {
            return;
        }

        Batch(_font.Texture.Id);
        var scale = size / Math.Max(1, _font.BaseSize);
        var pad = _font.GlyphPadding;
        var rec = _glyphRecs[index];
        var info = _glyphInfo[index];
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        if (rotationDegrees == 0f)
        {
            // Whole pixels keep upright text crisp.
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        }

        var destination = new Rectangle(origin.X, origin.Y, source.Width * scale, source.Height * scale);
        var pivot = new Vector2(-(info.OffsetX - pad) * scale, -(info.OffsetY - pad) * scale);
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
