namespace Nimbrel.RhythmGame;

/// <summary>Display time of one layer group: the integral of its scroll speed over judge time.</summary>
public sealed class DisplayTimeCalculator
{
    private readonly List<Data> _data = [new Data(0f, 1f, 0f)];

    public int Count => _data.Count;

    public Data this[int index] => _data[index];

    /// <summary>Appends a speed change; the display time reached at the tick follows the most recently added record.</summary>
    public void Add(float tick, float multiplier)
    {
        var last = _data[^1];
        var total = last.TotalTime + (tick - last.Tick) * last.Multiplier;
        _data.Add(new Data(tick, multiplier, total));
    }

    /// <summary>Orders the records by tick, keeping the order of addition among equal ticks.</summary>
    public void Sort()
    {
        var sorted = true;
        for (var i = 1; i < _data.Count && sorted; i++)
        {
            sorted = _data[i - 1].Tick <= _data[i].Tick;
        }

        if (sorted)
        {
            return;
        }

        // Times can run backwards under a negative tempo; a stable sort keeps this one step, however many records.
        var order = new int[_data.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        var data = _data.ToArray();
        Array.Sort(order, (x, y) =>
        {
            var c = data[x].Tick.CompareTo(data[y].Tick);
            return c != 0 ? c : x.CompareTo(y);
        });
        for (var i = 0; i < order.Length; i++)
        {
            _data[i] = data[order[i]];
        }
    }

    /// <summary>The display time at a judge time: the last record at or before it, one binary search.</summary>
    public float GetTime(float tick)
    {
        if (tick < 0f)
        {
            return tick;
        }

        var lo = 0;
        var hi = _data.Count;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            if (_data[mid].Tick <= tick)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        if (lo == 0)
        {
            // Only reachable when every record lies after the tick (or the tick is NaN).
            return tick;
        }

        var data = _data[lo - 1];
        return data.TotalTime + (tick - data.Tick) * data.Multiplier;
    }

    public readonly record struct Data(float Tick, float Multiplier, float TotalTime);
}
