using System.Globalization;
using System.Text;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// Measures the GPU time of each render pass of every frame with timer queries (where the driver has them): a frame
/// is cut into sections (the interface, each 3D pass, each blit, each blur, the frame's scaling into the window), one
/// query runs per section, and results are read a few frames later so nothing waits for the GPU. Keeps each pass's
/// time per frame and the frame's native draw calls for a summary at the end of the run. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class GpuPassTimes : IDisposable
{
    private const int FramesInFlight = 4;
    private const int QueriesPerFrame = 96;
    private const int MaxSections = 48;
    private const int SamplesKept = 1 << 14;

    private readonly uint[] _queries = new uint[FramesInFlight * QueriesPerFrame];
    private readonly int[] _querySection = new int[FramesInFlight * QueriesPerFrame];
    private readonly int[] _queriesUsed = new int[FramesInFlight];
    private readonly string[] _sectionNames = new string[MaxSections];
    private readonly object?[] _sectionKeys = new object?[MaxSections];
    private readonly string?[] _sectionKinds = new string?[MaxSections];
    private readonly double[] _frameSums = new double[MaxSections];
    private readonly double[][] _samples = new double[MaxSections][];
    private readonly int[] _sampleCounts = new int[MaxSections];
    private readonly double[] _drawCalls = new double[SamplesKept];
    private int _drawCallFrames;
    private int _sections;
    private int _frame;
    private long _framesMeasured;
    private bool _open;
    private int _current = -1;

    private GpuPassTimes()
    {
        fixed (uint* ids = _queries)
        {
            NativeGl.GenQueries(_queries.Length, ids);
        }
    }

    /// <summary>The timer, or null when the driver has no timer queries.</summary>
    public static GpuPassTimes? TryCreate()
    {
        NativeGl.Load();
        return NativeGl.HasTimerQueries ? new GpuPassTimes() : null;
    }

    /// <summary>Starts a frame: reads the results of the oldest frame in flight.</summary>
    public void BeginFrame()
    {
        _frame = (_frame + 1) % FramesInFlight;
        Collect(_frame);
        _queriesUsed[_frame] = 0;
    }

    /// <summary>
    /// From now on the GPU's work counts for this section (named by its kind and name, told apart by
    /// kind and <paramref name="key"/> (equal keys of a kind are one section, from frame to frame and screen to screen); the name is only made for a new section). The caller has drawn what it batched.
    /// </summary>
    public void Enter(object key, string kind, string? name = null, Material3D? material = null)
    {
        var section = SectionOf(key, kind, name, material);
        if (section == _current && _open)
        {
            return;
        }

        Close();
        var used = _queriesUsed[_frame];
        if (used >= QueriesPerFrame || section < 0)
        {
            _current = -1;
            return;
        }

        var slot = _frame * QueriesPerFrame + used;
        _querySection[slot] = section;
        _queriesUsed[_frame] = used + 1;
        NativeGl.BeginQuery(NativeGl.TimeElapsed, _queries[slot]);
        _open = true;
        _current = section;
    }

    /// <summary>Ends the frame's last section and keeps the frame's native draw calls.</summary>
    public void EndFrame(int drawCalls)
    {
        Close();
        _current = -1;
        if (_drawCallFrames < SamplesKept)
        {
            _drawCalls[_drawCallFrames++] = drawCalls;
        }
    }

    private void Close()
    {
        if (_open)
        {
            NativeGl.EndQuery(NativeGl.TimeElapsed);
            _open = false;
        }
    }

    private int SectionOf(object key, string kind, string? name, Material3D? material)
    {
        for (var i = 0; i < _sections; i++)
        {
            if (ReferenceEquals(_sectionKinds[i], kind) && Equals(_sectionKeys[i], key))
            {
                return i;
            }
        }

        if (_sections == MaxSections)
        {
            return -1;
        }

        _sectionKeys[_sections] = key;
        _sectionKinds[_sections] = kind;
        var shader = material?.Shader?.Name;
        _sectionNames[_sections] = (name is null ? kind : kind + " " + name) + (shader is null ? string.Empty : " (" + shader + ")");
        _samples[_sections] = new double[SamplesKept];
        return _sections++;
    }

    private void Collect(int frame)
    {
        var used = _queriesUsed[frame];
        if (used == 0)
        {
            return;
        }

        Array.Clear(_frameSums, 0, _sections);
        var start = frame * QueriesPerFrame;
        for (var i = 0; i < used; i++)
        {
            ulong elapsed;
            NativeGl.GetQueryObjectui64v(_queries[start + i], NativeGl.QueryResult, &elapsed);
            _frameSums[_querySection[start + i]] += elapsed / 1e6;
        }

        // A section counts in the frames it ran in.
        var seen = stackalloc bool[MaxSections];
        for (var i = 0; i < used; i++)
        {
            var section = _querySection[start + i];
            if (seen[section])
            {
                continue;
            }

            seen[section] = true;
            if (_sampleCounts[section] < SamplesKept)
            {
                _samples[section][_sampleCounts[section]++] = _frameSums[section];
            }
        }

        _framesMeasured++;
    }

    /// <summary>Forgets what was measured so far (the passes in flight still count).</summary>
    public void Reset()
    {
        Array.Clear(_sampleCounts);
        _drawCallFrames = 0;
        _framesMeasured = 0;
    }

    /// <summary>The summary: each pass's median and 99th percentile GPU time per frame it ran in, and the draw calls.</summary>
    public string Summary()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"GPU time per pass over {_framesMeasured} frames (median / p99 of the frames it ran in):");
        for (var i = 0; i < _sections; i++)
        {
            var samples = _samples[i].AsSpan(0, _sampleCounts[i]);
            if (samples.IsEmpty)
            {
                continue;
            }

            samples.Sort();
            text.Append(CultureInfo.InvariantCulture,
                $" {_sectionNames[i]} {Percentile(samples, 0.5):F2} / {Percentile(samples, 0.99):F2} ms in {samples.Length};");
        }

        var calls = _drawCalls.AsSpan(0, _drawCallFrames);
        calls.Sort();
        text.Append(CultureInfo.InvariantCulture,
            $" native draw calls per frame: median {Percentile(calls, 0.5):F0}, p99 {Percentile(calls, 0.99):F0}, most {(calls.Length > 0 ? calls[^1] : 0):F0}.");
        return text.ToString();
    }

    private static double Percentile(ReadOnlySpan<double> sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    public void Dispose()
    {
        Close();
        fixed (uint* ids = _queries)
        {
            NativeGl.DeleteQueries(_queries.Length, ids);
        }
    }
}
