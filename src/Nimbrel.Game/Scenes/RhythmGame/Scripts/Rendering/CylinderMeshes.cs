using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.RhythmGame;

/// <summary>Rebuilds a cylinder mesh's vertices from one tick's cylinder points on a worker thread.</summary>
public sealed class CylinderRebuildJob : RenderJob
{
    private CurvedCylinderInfo? _source;
    private Vector3[] _vertices = [];

    /// <summary>The job's vertex buffer; read only after completion.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Gives the job this tick's points (main thread, before scheduling).</summary>
    public void Prepare(CurvedCylinderInfo source)
    {
        _source = source;
        var count = source.ArcLines * source.DepthPoints;
        if (_vertices.Length != count)
        {
            _vertices = new Vector3[count];
        }
    }

    public void Release() => _source = null;

    public bool HasData => _source is not null;

    protected override void Execute()
    {
        var source = _source;
        if (source is null)
        {
            return;
        }

        source.Points.CopyTo(_vertices);
    }
}

/// <summary>The lane surface: a cylinder rebuilt every frame from the lane calculator.</summary>
public sealed class Lane : Component
{
    private readonly CylinderRebuildJob _job = new();
    private Vector3[] _meshVertices = [];

    /// <summary>The lane calculator; set by the scene.</summary>
    public CurvedCylinderCalculator? Calculator { get; set; }

    public int CircleResolution { get; set; } = 96;

    public int DepthDivision { get; set; } = 32;

    public Vector2 TextureScale { get; private set; } = Vector2.One;

    public Vector2 TextureOffset { get; private set; }

    public float CylinderLength { get; private set; }

    public float CylinderStart { get; private set; }

    public ReadOnlySpan<Vector3> MeshVertices => _meshVertices;

    public int EndJobCount { get; private set; }

    public bool HasPendingJobData => _job.HasData;

    public CylinderRebuildJob Job => _job;

    public void Initialize()
    {
    }

    public void TickAlways(bool isPaused)
    {
        var tuning = TuningOptions.Current;
        var length = tuning.LaneLength;
        TextureScale = new Vector2(1f, length);
        TextureOffset = new Vector2(0f, -tuning.LaneFrontMargin / MathF.Max(length, 0.0001f));
        CylinderLength = length + tuning.LaneFrontMargin;
        CylinderStart = -tuning.LaneFrontMargin;
    }

    public RenderJobHandle Tick(bool isPaused)
    {
        var calculator = Calculator ?? throw new InvalidOperationException("The lane has no cylinder calculator.");
        _job.Prepare(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane));
        return _job.Schedule();
    }

    /// <summary>Writes the rebuilt vertices into the mesh and releases the job data.</summary>
    public void EndJob()
    {
        _job.Complete();
        if (_job.HasData)
        {
            var vertices = _job.Vertices;
            if (_meshVertices.Length != vertices.Length)
            {
                _meshVertices = new Vector3[vertices.Length];
            }

            vertices.CopyTo(_meshVertices);
        }

        _job.Release();
        EndJobCount++;
    }
}

/// <summary>The tunnel behind the lanes: a video-textured cylinder of radius 1.5, rebuilt when the curve moves.</summary>
public sealed class Wormhole : Component
{
    private readonly CylinderRebuildJob _job = new();
    private WormholeVideoType _clip = WormholeVideoType.Default;

    public CurvedCylinderCalculator? Calculator { get; set; }

    public int CircleResolution { get; set; } = 96;

    public int DepthDivision { get; set; } = 32;

    public float VideoSpeed { get; private set; }

    public WormholeVideoType Clip => _clip;

    public int ClipSwitchCount { get; private set; }

    public int EndJobCount { get; private set; }

    public bool HasPendingJobData => _job.HasData;

    public CylinderRebuildJob Job => _job;

    public void TickAlways(bool isPaused)
    {
        var tuning = TuningOptions.Current;
        VideoSpeed = isPaused ? 0f : tuning.WormholeVideoSpeed;
        if (tuning.WormholeVideoType != _clip)
        {
            _clip = tuning.WormholeVideoType;
            ClipSwitchCount++;
        }
    }

    public RenderJobHandle Tick(bool isPaused)
    {
        var calculator = Calculator ?? throw new InvalidOperationException("The wormhole has no cylinder calculator.");
        _job.Prepare(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Wormhole));
        return _job.Schedule();
    }

    public void EndJob()
    {
        _job.Complete();
        _job.Release();
        EndJobCount++;
    }
}
