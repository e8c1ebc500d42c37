/*
 * Times two small lookups on tables filled once in setup, a curve read at a time that advances
 * with each call and an enum-keyed cache read that hits.
 */
using BenchmarkDotNet.Attributes;
using Nimbrel.RhythmGame;

namespace Nimbrel.Bench.Foundation;

/// <summary>The per-frame lookups of the play: a curve value by time and a cached result by enumeration key.</summary>
[MemoryDiagnoser]
public class LookupBenchmarks
{
    private enum Radius
    {
        Inner = 0,
        Middle = 1,
        Outer = 2,
    }

    private readonly LerpList<FloatLerpListItem> _curve = new();
    private readonly EnumDictionary<Radius, object> _cache = new();
    private float _time;

    [Params(8, 256)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _curve.Clear();
        for (var i = 0; i < Points; i++)
        {
            _curve.Add(new FloatLerpListItem(i * 0.5f, MathF.Sin(i)));
        }

        _cache[(int)Radius.Middle] = new object();
    }

    /// <summary>
    /// Points lie 0.5 apart and time wraps at Points * 0.5. With 8 points the last is at 3.5 and
    /// the wrap at 4, so times past the end are asked too.
    /// </summary>
    [Benchmark]
    public float CurveGet()
    {
        _time += 0.013f;
        if (_time > Points * 0.5f)
        {
            _time = 0f;
        }

        return _curve.Get(_time).Value;
    }

    [Benchmark]
    public bool EnumTableLookup() => _cache.TryGetValue((int)Radius.Middle, out _);
}
