namespace Nimbrel.Engine;

/// <summary>A rectangle of whole pixels of the frame, from (X0, Y0) up to but not including (X1, Y1); y runs down.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => Math.Max(0, X1 - X0);

    public int Height => Math.Max(0, Y1 - Y0);

    public long Area => (long)Width * Height;

    /// <summary>Every pixel a shape within <paramref name="r"/> can touch, with a margin for filtering and rounding.</summary>
    public static PixelRect Around(RectF r, int margin = 2)
    {
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height))
        {
            return new PixelRect(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        }

        var x0 = Math.Min(r.X, r.X + r.Width);
        var x1 = Math.Max(r.X, r.X + r.Width);
        var y0 = Math.Min(r.Y, r.Y + r.Height);
        var y1 = Math.Max(r.Y, r.Y + r.Height);
        return new PixelRect(Clamp(MathF.Floor(x0)) - margin, Clamp(MathF.Floor(y0)) - margin, Clamp(MathF.Ceiling(x1)) + margin, Clamp(MathF.Ceiling(y1)) + margin);
    }

    private static int Clamp(float v) => (int)Math.Clamp(v, int.MinValue / 4, int.MaxValue / 4);

    public bool Intersects(in PixelRect other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public PixelRect Intersect(in PixelRect other) =>
        new(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));

    public PixelRect Union(in PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this
        : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}

/// <summary>
/// Where a picture turned about its centre can change pixels as it turns: the pixels whose centres lie between two
/// circles about (X, Y), in pixels of the frame (none set: anywhere in the draw's bounds).
/// </summary>
internal readonly record struct TurnRing(float X, float Y, float Inner, float Outer)
{
    public bool IsSet => Outer > 0f;

    /// <summary>Bands of rows the ring is cut into for its rectangles.</summary>
    public const int Bands = 8;

    /// <summary>Whether every pixel of <paramref name="r"/> lies inside the inner circle or outside the outer one.</summary>
    public bool Misses(in PixelRect r)
    {
        if (!IsSet || r.IsEmpty)
        {
            return false;
        }

        // The rectangle's nearest and farthest points from the centre.
        var nx = Math.Clamp(X, r.X0, r.X1) - X;
        var ny = Math.Clamp(Y, r.Y0, r.Y1) - Y;
        var fx = MathF.Max(MathF.Abs(r.X0 - X), MathF.Abs(r.X1 - X));
        var fy = MathF.Max(MathF.Abs(r.Y0 - Y), MathF.Abs(r.Y1 - Y));
        return nx * nx + ny * ny > Outer * Outer || fx * fx + fy * fy < Inner * Inner;
    }
}

/// <summary>One draw of a frame: a digest of everything that decides its pixels, and the pixels it can touch.</summary>
internal readonly record struct DrawRecord(ulong Hash, PixelRect Bounds, TurnRing Ring = default);

/// <summary>The draws of one frame in order (a reused array: recording a frame allocates nothing once it has grown).</summary>
internal sealed class DrawRecordList
{
    private DrawRecord[] _items = new DrawRecord[256];

    public int Count { get; private set; }

    public DrawRecord this[int index] => _items[index];

    public void Clear() => Count = 0;

    public void Add(in DrawRecord record)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = record;
    }
}

/// <summary>
/// The parts of the frame that must be drawn again: the pixels of every draw that is not the same in the frame shown
/// and the next, kept as a few rectangles. Parts may overlap: each part is drawn whole on its own (cleared, then every
/// draw touching it, clipped to it), so a pixel in two parts comes out the same from both. Two rectangles are joined
/// only when their bounding box costs no more pixels than the two apart (and a part's own cost), so thin things that
/// cross (streaks over a turning emblem) stay thin instead of growing into one large box.
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>At most this many rectangles (each is one more walk over the frame's draws).</summary>
    public const int MaxRects = 32;

    /// <summary>What one more part costs, in pixels drawn: a rectangle is joined to another when that saves less.</summary>
    public const long PartCost = 64 * 64;

    private readonly PixelRect[] _rects = new PixelRect[MaxRects];

    public int Count { get; private set; }

    public PixelRect this[int index] => _rects[index];

    /// <summary>The pixels the parts draw, those in two parts counted twice.</summary>
    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++)
            {
                area += _rects[i].Area;
            }

            return area;
        }
    }

    /// <summary>The rectangle around every part (empty when there is none).</summary>
    public PixelRect Bounds
    {
        get
        {
            var bounds = default(PixelRect);
            for (var i = 0; i < Count; i++)
            {
                bounds = bounds.Union(_rects[i]);
            }

            return bounds;
        }
    }

    public void Clear() => Count = 0;

    /// <summary>Adds pixels that must be drawn again (limited to the frame).</summary>
    public void Add(PixelRect rect, in PixelRect frame)
    {
        rect = rect.Intersect(frame);
        while (!rect.IsEmpty)
        {
            var joined = false;
            for (var i = 0; i < Count; i++)
            {
                var other = _rects[i];
                if (Contains(other, rect))
                {
                    return;
                }

                if (Contains(rect, other) || (Near(other, rect) && other.Union(rect).Area <= other.Area + rect.Area + PartCost))
                {
                    rect = rect.Union(other);
                    RemoveAt(i);
                    joined = true;
                    break;
                }
            }

            if (joined)
            {
                continue;
            }

            if (Count < MaxRects)
            {
                _rects[Count++] = rect;
                return;
            }

            // Full: join the rectangle it grows least, then look again.
            var best = 0;
            var bestGrowth = long.MaxValue;
            for (var i = 0; i < Count; i++)
            {
                var growth = _rects[i].Union(rect).Area - _rects[i].Area - rect.Area;
                if (growth < bestGrowth)
                {
                    bestGrowth = growth;
                    best = i;
                }
            }

            rect = rect.Union(_rects[best]);
            RemoveAt(best);
        }
    }

    /// <summary>Adds the pixels a draw can touch: its bounds, or only its ring's within them.</summary>
    public void Add(in DrawRecord record, in PixelRect frame)
    {
        if (!record.Ring.IsSet)
        {
            Add(record.Bounds, frame);
            return;
        }

        // Rows in bands: each band spans the outer circle at its row nearest the centre, less the inner circle at its
        // row farthest from it (a band that reaches beyond the inner circle keeps its middle).
        var ring = record.Ring;
        var within = record.Bounds.Intersect(frame);
        var top = (int)MathF.Floor(ring.Y - ring.Outer);
        var bottom = (int)MathF.Ceiling(ring.Y + ring.Outer);
        var height = Math.Max(1, (bottom - top + TurnRing.Bands - 1) / TurnRing.Bands);
        for (var y0 = top; y0 < bottom; y0 += height)
        {
            var y1 = Math.Min(bottom, y0 + height);
            var near = ring.Y >= y0 && ring.Y <= y1 ? 0f : MathF.Min(MathF.Abs(y0 - ring.Y), MathF.Abs(y1 - ring.Y));
            if (near >= ring.Outer)
            {
                continue;
            }

            var half = MathF.Sqrt(ring.Outer * ring.Outer - near * near);
            var x0 = (int)MathF.Floor(ring.X - half);
            var x1 = (int)MathF.Ceiling(ring.X + half);
            var far = MathF.Max(MathF.Abs(y0 - ring.Y), MathF.Abs(y1 - ring.Y));
            var hole = far < ring.Inner ? MathF.Sqrt(ring.Inner * ring.Inner - far * far) : 0f;
            var h0 = (int)MathF.Ceiling(ring.X - hole);
            var h1 = (int)MathF.Floor(ring.X + hole);
            if (h1 <= h0)
            {
                Add(new PixelRect(x0, y0, x1, y1).Intersect(within), frame);
                continue;
            }

            Add(new PixelRect(x0, y0, h0, y1).Intersect(within), frame);
            Add(new PixelRect(h1, y0, x1, y1).Intersect(within), frame);
        }
    }

    /// <summary>
    /// Cuts parts that overlap into rectangles that do not: of two overlapping parts, the smaller is replaced by its
    /// pieces outside the larger (up to four), while the parts fit in <see cref="MaxRects"/>. The same pixels are
    /// covered, each drawn once, and parts that do not overlap are prepared together.
    /// </summary>
    public void SplitOverlaps()
    {
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 0; i < Count && !changed; i++)
            {
                for (var j = i + 1; j < Count && !changed; j++)
                {
                    if (!_rects[i].Intersects(_rects[j]))
                    {
                        continue;
                    }

                    var (small, big) = _rects[i].Area <= _rects[j].Area ? (i, j) : (j, i);
                    changed = Cut(small, _rects[big]);
                }
            }
        }
    }

    // Replaces part index by its pieces outside cut (rows above and below, then the sides between); false when they
    // do not fit.
    private bool Cut(int index, in PixelRect cut)
    {
        var r = _rects[index];
        var top = new PixelRect(r.X0, r.Y0, r.X1, Math.Min(r.Y1, cut.Y0));
        var bottom = new PixelRect(r.X0, Math.Max(r.Y0, cut.Y1), r.X1, r.Y1);
        var y0 = Math.Max(r.Y0, cut.Y0);
        var y1 = Math.Min(r.Y1, cut.Y1);
        var left = new PixelRect(r.X0, y0, Math.Min(r.X1, cut.X0), y1);
        var right = new PixelRect(Math.Max(r.X0, cut.X1), y0, r.X1, y1);
        var pieces = (top.IsEmpty ? 0 : 1) + (bottom.IsEmpty ? 0 : 1) + (left.IsEmpty ? 0 : 1) + (right.IsEmpty ? 0 : 1);
        if (Count - 1 + pieces > MaxRects)
        {
            return false;
        }

        RemoveAt(index);
        Put(top);
        Put(bottom);
        Put(left);
        Put(right);
        return true;
    }

    private void Put(in PixelRect rect)
    {
        if (!rect.IsEmpty)
        {
            _rects[Count++] = rect;
        }
    }

    /// <summary>
    /// Of the parts in <paramref name="remaining"/> (bit i for part i), a few that do not overlap one another, taken in
    /// order: their pixels may be prepared together before any of them is drawn.
    /// </summary>
    public uint Disjoint(uint remaining)
    {
        uint group = 0;
        for (var i = 0; i < Count; i++)
        {
            if ((remaining & (1u << i)) == 0)
            {
                continue;
            }

            var free = true;
            for (var j = 0; j < i && free; j++)
            {
                free = (group & (1u << j)) == 0 || !_rects[i].Intersects(_rects[j]);
            }

            if (free)
            {
                group |= 1u << i;
            }
        }

        return group;
    }

    private static bool Contains(in PixelRect outer, in PixelRect inner) =>
        inner.X0 >= outer.X0 && inner.Y0 >= outer.Y0 && inner.X1 <= outer.X1 && inner.Y1 <= outer.Y1;

    // Close enough that joining may cost less than a part of its own.
    private static bool Near(in PixelRect a, in PixelRect b) =>
        a.X0 - 64 < b.X1 && b.X0 - 64 < a.X1 && a.Y0 - 64 < b.Y1 && b.Y0 - 64 < a.Y1;

    private void RemoveAt(int index)
    {
        _rects[index] = _rects[--Count];
    }

    /// <summary>
    /// The pixels that differ between two frames of the same size: the draws of both are paired in order where they
    /// are equal (a draw added or taken away is stepped over), and every draw left unpaired is damage. A pixel outside
    /// the damage is touched by the same draws in the same order in both frames, so it keeps its colour.
    /// </summary>
    public void Diff(DrawRecordList shown, DrawRecordList next, in PixelRect frame)
    {
        Clear();
        int i = 0, j = 0;
        while (i < shown.Count && j < next.Count)
        {
            var a = shown[i];
            var b = next[j];
            if (a == b)
            {
                i++;
                j++;
            }
            else if (j + 1 < next.Count && next[j + 1] == a)
            {
                Add(b, frame);
                j++;
            }
            else if (i + 1 < shown.Count && shown[i + 1] == b)
            {
                Add(a, frame);
                i++;
            }
            else
            {
                Add(a, frame);
                Add(b, frame);
                i++;
                j++;
            }
        }

        for (; i < shown.Count; i++)
        {
            Add(shown[i], frame);
        }

        for (; j < next.Count; j++)
        {
            Add(next[j], frame);
        }
    }
}

/// <summary>
/// The picture of a frame's leading draws that stay as they are (a background, stars, a grid), kept in a target of
/// its own: a part drawn again starts with a copy of the underlay's pixels there, in place of those draws, and draws
/// only the rest. The underlay is made again only when its draws change. This class keeps which draws the underlay
/// holds and decides when it is made again; the renderer draws and copies it.
/// </summary>
internal sealed class UnderlayPlan
{
    /// <summary>
    /// An underlay holds this many draws at least: a copy in place of a clear alone saves nothing.
    /// </summary>
    public const int LeastDraws = 2;

    private DrawRecord[] _records = new DrawRecord[64];
    private int _width;
    private int _height;
    private int _fontVersion;

    /// <summary>How many leading draws the underlay holds (0: none).</summary>
    public int Count { get; private set; }

    /// <summary>The underlay holds no picture any more (lost, or another size).</summary>
    public void Forget() => Count = 0;

    /// <summary>
    /// The leading draws of <paramref name="next"/> that a part takes from the underlay (0: none, the part draws
    /// everything); <paramref name="remake"/> is true when the underlay must be drawn first with that many draws.
    /// The underlay is kept while its draws lead the next frame; otherwise it is made again of the draws the frame
    /// shown and the next have in common from the first on, when there are enough of them.
    /// </summary>
    public int Plan(DrawRecordList shown, DrawRecordList next, int width, int height, int fontVersion, out bool remake)
    {
        remake = false;
        if (Count > 0 && width == _width && height == _height && fontVersion == _fontVersion && Leads(next))
        {
            return Count;
        }

        var lead = 0;
        var most = Math.Min(shown.Count, next.Count);
        while (lead < most && shown[lead] == next[lead])
        {
            lead++;
        }

        if (lead < LeastDraws)
        {
            // Nothing still to keep at the bottom of the frame: an underlay kept would be of no use to this frame.
            return 0;
        }

        if (_records.Length < lead)
        {
            Array.Resize(ref _records, Math.Max(lead, _records.Length * 2));
        }

        for (var i = 0; i < lead; i++)
        {
            _records[i] = next[i];
        }

        Count = lead;
        _width = width;
        _height = height;
        _fontVersion = fontVersion;
        remake = true;
        return lead;
    }

    private bool Leads(DrawRecordList next)
    {
        if (next.Count < Count)
        {
            return false;
        }

        for (var i = 0; i < Count; i++)
        {
            if (_records[i] != next[i])
            {
                return false;
            }
        }

        return true;
    }
}
