namespace Nimbrel.DemoContent.Music;

/// <summary>
/// One bar of a song. Bars are counted from 0 like chart measures; a bar of 4/4 has 16 steps
/// (sixteenth notes) and a bar of 7/8 has 14.
/// </summary>
public sealed record BarInfo(int Index, int BeatNumerator, int BeatDenominator, double Bpm, double StartSeconds)
{
    /// <summary>Length of the bar in whole notes (4/4 is 1, 7/8 is 0.875).</summary>
    public double WholeNotes => (double)BeatNumerator / BeatDenominator;

    public double DurationSeconds => 60.0 / Bpm * 4.0 * WholeNotes;

    public int Steps => BeatNumerator * 16 / BeatDenominator;

    public double StepSeconds => DurationSeconds / Steps;

    public double EndSeconds => StartSeconds + DurationSeconds;

    public double TimeAt(double step) => StartSeconds + step * StepSeconds;

    public bool IsCommonTime => BeatNumerator == 4 && BeatDenominator == 4;
}

/// <summary>The bar grid of a song: tempo and metre of every bar and the start time of each.</summary>
public sealed class SongTimeline
{
    private readonly List<BarInfo> _bars = [];

    public IReadOnlyList<BarInfo> Bars => _bars;

    public double EndSeconds => _bars.Count == 0 ? 0 : _bars[^1].EndSeconds;

    public void AddBars(int count, double bpm, int beatNumerator, int beatDenominator)
    {
        for (int i = 0; i < count; i++)
        {
            double start = EndSeconds;
            _bars.Add(new BarInfo(_bars.Count, beatNumerator, beatDenominator, bpm, start));
        }
    }

    public double TimeAt(int bar, double step)
    {
        if (bar >= _bars.Count)
        {
            return EndSeconds + (bar - _bars.Count) * _bars[^1].DurationSeconds + step * _bars[^1].StepSeconds;
        }
        return _bars[bar].TimeAt(step);
    }

    /// <summary>The bar and step of an absolute step count from the first bar (wraps into later bars).</summary>
    public (int Bar, int Step) Normalize(int bar, int step)
    {
        while (bar < _bars.Count && step >= _bars[bar].Steps)
        {
            step -= _bars[bar].Steps;
            bar++;
        }
        return (bar, step);
    }
}
