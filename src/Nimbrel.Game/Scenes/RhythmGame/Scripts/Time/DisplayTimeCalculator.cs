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
        for (var i = 1; i < _data.Count; i++)
        {
            var item = _data[i];
            var j = i - 1;
            while (j >= 0 && _data[j].Tick > item.Tick)
            {
                _data[j + 1] = _data[j];
                j--;
            }
            _data[j + 1] = item;
        }
    }

    public float GetTime(float tick)
    {
        if (tick < 0f)
        {
            return tick;
        }
        for (var i = _data.Count - 1; i >= 0; i--)
        {
            var data = _data[i];
            if (data.Tick <= tick)
            {
                return data.TotalTime + (tick - data.Tick) * data.Multiplier;
            }
        }
        // Only reachable when every record lies after the tick (a change at a negative judge time cannot be
        // reached this way, since records are sorted and the first one is at 0).
        return tick;
    }

    public readonly record struct Data(float Tick, float Multiplier, float TotalTime);
}
