using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The batched note-mesh work of a frame: note views that ask for it are collected while the objects are rendered,
/// then one mesh job, one flick-arrow job and one up-flick-arrow job build them from a copy of the lane cylinder.
/// One process-wide instance is reused across frames and plays.
/// </summary>
public sealed class JobRendererService
{
    private static JobRendererService? _instance;

    private readonly List<NoteBase> _jobNotes = new(512);
    private readonly NoteBatchJob _meshJob = new();
    private readonly NoteBatchJob _flickArrowJob = new();
    private readonly NoteBatchJob _upFlickArrowJob = new();
    private Vector3[] _sharedCylinder = [];
    private int _sharedCount;

    public static JobRendererService Instance => _instance ??= new JobRendererService();

    /// <summary>True while the frame's copy of the cylinder is held.</summary>
    public bool HasSharedData { get; private set; }

    public int JobNoteCount => _jobNotes.Count;

    public int RenderedBatchCount { get; private set; }

    /// <summary>Clears the frame's notes and any job data left pending.</summary>
    public void Reset()
    {
        _jobNotes.Clear();
        CompleteAll();
        DisposeShared();
    }

    /// <summary>Releases the frame's copy of the cylinder arrays.</summary>
    public void DisposeShared()
    {
        _sharedCount = 0;
        HasSharedData = false;
    }

    public void AddJobNote(NoteBase note) => _jobNotes.Add(note);

    /// <summary>Builds the collected notes' meshes; with none, only releases the shared data.</summary>
    public void Render()
    {
        if (_jobNotes.Count == 0)
        {
            DisposeShared();
            return;
        }

        try
        {
            TakeShared();
            _meshJob.Prepare(_sharedCylinder, _sharedCount, _jobNotes.Count);
            _flickArrowJob.Prepare(_sharedCylinder, _sharedCount, _jobNotes.Count);
            _upFlickArrowJob.Prepare(_sharedCylinder, _sharedCount, _jobNotes.Count);
            var mesh = _meshJob.Schedule();
            var flick = _flickArrowJob.Schedule();
            var up = _upFlickArrowJob.Schedule();
            RenderJobQueue.Flush();
            mesh.Complete();
            flick.Complete();
            up.Complete();
            RenderedBatchCount++;
        }
        finally
        {
            CompleteAll();
            _jobNotes.Clear();
            DisposeShared();
        }
    }

    private void CompleteAll()
    {
        CompleteQuietly(_meshJob);
        CompleteQuietly(_flickArrowJob);
        CompleteQuietly(_upFlickArrowJob);
    }

    private static void CompleteQuietly(RenderJob job)
    {
        try
        {
            job.Complete();
        }
        catch (InvalidOperationException e)
        {
            Engine.Log.Exception(e, "note batch job");
        }
    }

    private void TakeShared()
    {
        var calculator = CurvedCylinderCalculator.NoteJobCalculator;
        if (calculator is null)
        {
            _sharedCount = 0;
        }
        else
        {
            var points = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane).Points;
            if (_sharedCylinder.Length < points.Length)
            {
                _sharedCylinder = new Vector3[points.Length];
            }

            points.CopyTo(_sharedCylinder);
            _sharedCount = points.Length;
        }

        HasSharedData = true;
    }

    private sealed class NoteBatchJob : RenderJob
    {
        private Vector3[] _cylinder = [];
        private int _count;
        private int _notes;

        public float Checksum { get; private set; }

        public void Prepare(Vector3[] cylinder, int count, int notes)
        {
            _cylinder = cylinder;
            _count = count;
            _notes = notes;
        }

        protected override void Execute()
        {
            // The note meshes are placed on the cylinder; the views draw nothing yet, so only the walk remains.
            var sum = 0f;
            for (var i = 0; i < _count; i++)
            {
                sum += _cylinder[i].Z;
            }

            Checksum = sum * _notes;
        }
    }
}
