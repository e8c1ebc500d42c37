namespace Nimbrel.RhythmGame;

/// <summary>
/// Which views a frame visits: only those whose display time (or span of display times) lies in the visible window
/// of their layer group, -1/6 to <see cref="RhythmGameObjectUtility.MaxNormalizedTime"/> approach times around the
/// group's current display time, plus those visited in the previous frame and no longer inside, so they hide
/// themselves. The items are sorted once by group and display time; each frame finds the window with two binary
/// searches, so the cost follows what is on screen, not the length of the chart. Items whose span is very long, or
/// whose ends lie in different groups, are visited every frame. Allocates nothing per frame.
/// </summary>
public sealed class VisibilityWindow
{
    /// <summary>Slack at both ends of the window, in approach times (the views decide the exact borders).</summary>
    public const float Margin = 0.02f;

    private readonly int[] _order;
    private readonly float[] _low;
    private readonly float[] _high;
    private readonly int[] _groupIds;
    private readonly int[] _groupStart;
    private readonly int[] _groupEnd;
    private readonly float[] _groupSpan;
    private readonly int[] _always;
    private readonly int[] _stamp;
    private int[] _visited;
    private int[] _previous;
    private int _previousCount;
    private int _frame;

    /// <param name="count">Items, numbered 0 to count - 1 in the caller's own order.</param>
    /// <param name="group">Layer group of an item; -1 for an item that must be visited every frame.</param>
    /// <param name="low">Smallest display time of an item.</param>
    /// <param name="high">Largest display time of an item (its low for a point).</param>
    /// <param name="longSpan">Spans longer than this (display-time units) are visited every frame.</param>
    public VisibilityWindow(int count, Func<int, int> group, Func<int, float> low, Func<int, float> high, float longSpan = float.PositiveInfinity)
    {
        var always = new List<int>();
        var windowed = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var span = high(i) - low(i);
            if (group(i) < 0 || !(span <= longSpan))
            {
                always.Add(i);
            }
            else
            {
                windowed.Add(i);
            }
        }

        windowed.Sort((a, b) =>
        {
            var c = group(a).CompareTo(group(b));
            if (c == 0)
            {
                c = low(a).CompareTo(low(b));
            }

            return c != 0 ? c : a.CompareTo(b);
        });
        _order = windowed.ToArray();
        _low = new float[_order.Length];
        _high = new float[_order.Length];
        var ids = new List<int>();
        var starts = new List<int>();
        var ends = new List<int>();
        var spans = new List<float>();
        for (var k = 0; k < _order.Length; k++)
        {
            var i = _order[k];
            _low[k] = low(i);
            _high[k] = high(i);
            var g = group(i);
            if (ids.Count == 0 || ids[^1] != g)
            {
                ids.Add(g);
                starts.Add(k);
                ends.Add(k);
                spans.Add(0f);
            }

            ends[^1] = k + 1;
            spans[^1] = MathF.Max(spans[^1], _high[k] - _low[k]);
        }

        _groupIds = ids.ToArray();
        _groupStart = starts.ToArray();
        _groupEnd = ends.ToArray();
        _groupSpan = spans.ToArray();
        _always = always.ToArray();
        _stamp = new int[count];
        _visited = new int[count];
        _previous = new int[count];
    }

    /// <summary>Items that every frame visits whatever their time.</summary>
    public int AlwaysCount => _always.Length;

    /// <summary>
    /// The items of this frame, in the caller's numbering: those in their group's window, then those of the previous
    /// frame that left it. Valid until the next call.
    /// </summary>
    public ReadOnlySpan<int> Collect(DisplayTimeCalculatorGroup groups)
    {
        _frame++;
        var count = 0;
        for (var a = 0; a < _always.Length; a++)
        {
            Add(_always[a], ref count);
        }

        for (var g = 0; g < _groupIds.Length; g++)
        {
            var dt = groups.GetByCache(_groupIds[g]);
            var t = dt.ToBeatPointSpendTime;
            var start = _groupStart[g];
            var end = _groupEnd[g];
            if (!(t > 0f) || !float.IsFinite(dt.Value))
            {
                for (var k = start; k < end; k++)
                {
                    Add(_order[k], ref count);
                }

                continue;
            }

            var from = dt.Value + (RhythmGameObjectUtility.MinNormalizedTime - Margin) * t;
            var to = dt.Value + (RhythmGameObjectUtility.MaxNormalizedTime + Margin) * t;
            var first = LowerBound(start, end, from - _groupSpan[g]);
            for (var k = first; k < end && _low[k] <= to; k++)
            {
                if (_high[k] >= from)
                {
                    Add(_order[k], ref count);
                }
            }
        }

        var current = count;
        for (var p = 0; p < _previousCount; p++)
        {
            var i = _previous[p];
            if (_stamp[i] != _frame)
            {
                // Left the window since the last frame: visited once more so it hides itself.
                _visited[count++] = i;
            }
        }

        // What stays in view this frame is what the next frame must revisit.
        (_previous, _visited) = (_visited, _previous);
        _previousCount = current;
        return new ReadOnlySpan<int>(_previous, 0, count);
    }

    private void Add(int i, ref int count)
    {
        if (_stamp[i] == _frame)
        {
            return;
        }

        _stamp[i] = _frame;
        _visited[count++] = i;
    }

    /// <summary>First index in [start, end) whose low is at least the value.</summary>
    private int LowerBound(int start, int end, float value)
    {
        var lo = start;
        var hi = end;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_low[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
