/*
 * Gathers the notes that need curved meshes during a frame and builds them together on worker
 * threads. The order is Reset, AddJobNote for each note, then Render, which prepares and schedules
 * up to three jobs, waits for them and hands every note its range of the shared arrays. The jobs
 * derive from BatchJob, which lays notes end to end: Starts[i] and Counts[i] give the range of
 * note i, and i means the same note in Prepare, ExecuteNote and OnComplete. Render ends by
 * emptying the lists and releasing the cylinders, even after an exception.
 */
using System.Numerics;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>
/// The batched note-mesh work of a frame: the mesh-note views that asked for it are collected while the objects are
/// rendered, then one slab job, one flick-arrow job and one up-flick-arrow job build all of them on worker threads
/// from this tick's cylinders, and each note takes its slice of the output. Buffers grow to the largest frame and
/// are reused, so a frame allocates nothing. One process-wide instance.
/// </summary>
public sealed class JobRendererService
{
    private static JobRendererService? _instance;

    private readonly List<MeshNoteBase> _jobNotes = new(512);
    private readonly List<FlickNote> _jobFlickNotes = new(128);
    private readonly List<FlickUpNote> _jobFlickUpNotes = new(128);
    private readonly MeshNoteJob _meshJob = new();
    private readonly FlickArrowJob _flickJob = new();
    private readonly FlickUpArrowJob _flickUpJob = new();

    /// <summary>
    /// Constructing a service makes it the Instance in place of any earlier one.
    /// </summary>
    public JobRendererService() => _instance = this;

    public static JobRendererService Instance => _instance ??= new JobRendererService();

    /// <summary>True while the frame's cylinders are held for the jobs.</summary>
    public bool HasSharedData { get; private set; }

    public int JobNoteCount => _jobNotes.Count;

    public int RenderedBatchCount { get; private set; }

    /// <summary>Whether this frame's batch asked for the note-top cylinder.</summary>
    public bool NoteCalced { get; private set; }

    public bool FlickArrowCalced { get; private set; }

    /// <summary>
    /// Completes the jobs as well as clearing the lists, so that nothing from a frame cut short
    /// still runs when new notes arrive. HasSharedData turns true here, before any cylinder is
    /// fetched, and Render turns it false.
    /// </summary>
    public void Reset()
    {
        _jobNotes.Clear();
        _jobFlickNotes.Clear();
        _jobFlickUpNotes.Clear();
        CompleteQuietly(_meshJob);
        CompleteQuietly(_flickJob);
        CompleteQuietly(_flickUpJob);
        NoteCalced = false;
        FlickArrowCalced = false;
        HasSharedData = true;
    }

    /// <summary>Lets go of this frame's cylinders.</summary>
    public void DisposeShared()
    {
        _meshJob.Release();
        _flickJob.Release();
        _flickUpJob.Release();
        HasSharedData = false;
    }

    /// <summary>
    /// Anything but a mesh note, null included, is ignored. A note added twice is built twice.
    /// </summary>
    public void AddJobNote(NoteBase? noteObject)
    {
        if (noteObject is not MeshNoteBase mesh)
        {
            return;
        }

        _jobNotes.Add(mesh);
        // Compares the exact type, so a subclass of either flick note gets its slab but no arrows.
        if (noteObject.GetType() == typeof(FlickNote))
        {
            _jobFlickNotes.Add((FlickNote)noteObject);
        }
        else if (noteObject.GetType() == typeof(FlickUpNote))
        {
            _jobFlickUpNotes.Add((FlickUpNote)noteObject);
        }
    }

    /// <summary>Builds the collected notes' meshes; with none, only lets go of the shared data.</summary>
    public void Render()
    {
        // Without an initialized calculator there are no cylinders to build from, so the collected
        // notes are dropped, not kept for the next frame.
        if (_jobNotes.Count == 0 || CurvedCylinderCalculator.Instance is not { IsInitialized: true } calculator)
        {
            _jobNotes.Clear();
            _jobFlickNotes.Clear();
            _jobFlickUpNotes.Clear();
            DisposeShared();
            return;
        }

        try
        {
            var lane = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
            var note = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Note);
            NoteCalced = true;
            var thickness = RenderTuningOptions.Current.DefaultNoteThickness * NoteThicknessScales.NoteThicknessScale3D;
            // Prepare reads the notes on the calling thread. From Schedule until Complete the
            // job's arrays belong to the worker and must not be touched here.
            _meshJob.Prepare(_jobNotes, lane, note, thickness);
            var mesh = _meshJob.Schedule();
            // A default handle marks an arrow job that has no notes this frame; the IsValid checks
            // further down then skip its OnComplete.
            var flick = default(RenderJobHandle);
            var up = default(RenderJobHandle);
            if (_jobFlickNotes.Count > 0)
            {
                _flickJob.Prepare(_jobFlickNotes, lane, note, thickness);
                flick = _flickJob.Schedule();
            }

            if (_jobFlickUpNotes.Count > 0)
            {
                var arrow = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.FlickArrow);
                FlickArrowCalced = true;
                _flickUpJob.Prepare(_jobFlickUpNotes, lane, arrow);
                up = _flickUpJob.Schedule();
            }

            // Waiting starts only after all the jobs are queued, so that they can run side by
            // side.
            RenderJobQueue.Flush();
            mesh.Complete();
            flick.Complete();
            up.Complete();
            _meshJob.OnComplete(_jobNotes);
            if (flick.IsValid)
            {
                _flickJob.OnComplete(_jobFlickNotes);
            }

            if (up.IsValid)
            {
                _flickUpJob.OnComplete(_jobFlickUpNotes);
            }

            RenderedBatchCount++;
        }
        finally
        {
            // If something threw between Schedule and Complete, a job may still be reading the
            // cylinders. It has to end first, because Release keeps the cylinders of a scheduled
            // job. The exception itself still leaves Render.
            CompleteQuietly(_meshJob);
            CompleteQuietly(_flickJob);
            CompleteQuietly(_flickUpJob);
            _jobNotes.Clear();
            _jobFlickNotes.Clear();
            _jobFlickUpNotes.Clear();
            DisposeShared();
        }
    }

    /// <summary>
    /// Logs an InvalidOperationException and goes on, so that one failed job does not stop the
    /// others from being finished and the lists from being emptied. Other exceptions pass through.
    /// </summary>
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

    /// <summary>Per-note inputs and the shared output of one batch; grown to the largest batch, never shrunk.</summary>
    private abstract class BatchJob<TNote> : RenderJob
    {
        /// <summary>
        /// Null outside a batch, which makes Execute do nothing. Top is the note cylinder for slabs
        /// and flick arrows, and the flick-arrow cylinder for up-flicks.
        /// </summary>
        protected CurvedCylinderInfo? Lane;
        protected CurvedCylinderInfo? Top;
        protected float Thickness;
        protected int Count;
        // Sized for the densest charts up front so that no frame of a play grows them.
        protected int[] Starts = new int[1024];
        protected int[] Counts = new int[1024];
        protected int[] Sizes = new int[1024];
        protected int[] Positions = new int[1024];
        protected float[] Zs = new float[1024];
        protected float[] Alphas = new float[1024];
        protected Vector3[] Vertices = new Vector3[32768];
        protected Vector2[] Uvs = new Vector2[32768];

        public void Release()
        {
            // A scheduled job still reads these fields, so they are kept until it is complete.
            if (!IsScheduled)
            {
                Lane = null;
                Top = null;
            }
        }

        /// <summary>
        /// Growing replaces the arrays without copying, so call this before filling them. The size
        /// at least doubles: from 1024, a batch of 1025 notes gives 2048 slots and one of 3000
        /// gives 3000.
        /// </summary>
        protected void EnsureNotes(int count)
        {
            Count = count;
            if (Starts.Length < count)
            {
                var size = Math.Max(count, Starts.Length * 2);
                Starts = new int[size];
                Counts = new int[size];
                Sizes = new int[size];
                Positions = new int[size];
                Zs = new float[size];
                Alphas = new float[size];
            }
        }

        protected void EnsureVertices(int count)
        {
            // Uvs has no check of its own; it relies on having the same length as Vertices.
            if (Vertices.Length < count)
            {
                var size = Math.Max(count, Vertices.Length * 2);
                Vertices = new Vector3[size];
                Uvs = new Vector2[size];
            }

            // The slab job leaves some vertices unwritten, and without clearing they would keep
            // points of an earlier batch. Only the range in use is cleared.
            Array.Clear(Vertices, 0, count);
        }

        protected override void Execute()
        {
            if (Lane is null || Top is null)
            {
                return;
            }

            for (var i = 0; i < Count; i++)
            {
                ExecuteNote(i, Lane, Top);
            }
        }

        protected abstract void ExecuteNote(int i, CurvedCylinderInfo lane, CurvedCylinderInfo top);

        /// <summary>
        /// Here laneIndex counts arc lines, not lanes: the arrow jobs pass three of them per lane.
        /// </summary>
        protected static Vector3 At(CurvedCylinderInfo info, int laneIndex, float z) =>
            CylinderMath.GetWithLane(info.LanePoints, info.InputLaneLengths, info.InputLaneNormalizedMinusVectors, info.InputLaneDistances, info.OneLanePointCount, laneIndex, z);
    }

    /// <summary>The slabs: a near row at z − 0.1T and a far row at z + 0.1T, note-top and lane points per column.</summary>
    private sealed class MeshNoteJob : BatchJob<MeshNoteBase>
    {
        public void Prepare(List<MeshNoteBase> notes, CurvedCylinderInfo lane, CurvedCylinderInfo note, float thickness)
        {
            Lane = lane;
            Top = note;
            Thickness = thickness;
            EnsureNotes(notes.Count);
            // Running sum of the vertex counts: notes with 16, 12 and 20 vertices start at 0, 16
            // and 28, and room is made for 48 in all.
            var start = 0;
            for (var i = 0; i < notes.Count; i++)
            {
                var info = notes[i].GetJobInfo();
                Counts[i] = info.VertexCount;
                Positions[i] = info.StartLaneIndex;
                Starts[i] = start;
                Sizes[i] = info.HorizontalSize;
                Alphas[i] = info.Alpha;
                Zs[i] = info.CylinderZ;
                start += info.VertexCount;
            }

            EnsureVertices(start);
        }

        /// <summary>
        /// Each note receives the whole shared arrays with its start and count. The next batch
        /// overwrites them, so a note has to take its range during the call.
        /// </summary>
        public void OnComplete(List<MeshNoteBase> notes)
        {
            for (var i = 0; i < notes.Count; i++)
            {
                notes[i].RenderByJob(Vertices, Uvs, Alphas[i], Starts[i], Counts[i]);
            }
        }

        protected override void ExecuteNote(int i, CurvedCylinderInfo lane, CurvedCylinderInfo top)
        {
            var v = Counts[i];
            // A column takes four vertices, two in each row, so fewer than that make no column.
            if (v < 4)
            {
                return;
            }

            var h = Sizes[i];
            var s = Positions[i];
            var vs = Starts[i];
            // With v = 16 there are 4 columns: the near row fills vs to vs + 7 and the far row vs
            // + 8 to vs + 15. Even places hold the top point and odd ones the lane point. The
            // range is filled completely only if v is a multiple of 4.
            var k = v / 4;
            var z0 = Zs[i] - 0.1f * Thickness;
            var z1 = Zs[i] + 0.1f * Thickness;
            for (var j = 0; j < k; j++)
            {
                var c = s + j;
                // u reaches 1 at the last column when h equals k: for h = 4 the values are 0, 1/3,
                // 2/3 and 1. A width of 1 takes the middle of the texture instead of dividing by
                // zero.
                var u = h > 1 ? (float)j / (h - 1) : 0.5f;
                Vertices[vs + 2 * j] = At(top, c, z0);
                Uvs[vs + 2 * j] = new Vector2(u, 0.5f);
                Vertices[vs + 2 * j + 1] = At(lane, c, z0);
                Uvs[vs + 2 * j + 1] = new Vector2(u, 0f);
                var far = vs + v / 2 + 2 * j;
                Vertices[far] = At(top, c, z1);
                Uvs[far] = new Vector2(u, 1f);
                // Only the two end columns get a lane point in the far row; those between stay at
                // the zero set by EnsureVertices.
                if (j == 0 || j == k - 1)
                {
                    Vertices[far + 1] = At(lane, c, z1);
                }

                Uvs[far + 1] = Vector2.Zero;
            }
        }
    }

    /// <summary>Two arrows per flick note over its outermost lanes, rising from the lane to the note top.</summary>
    private sealed class FlickArrowJob : BatchJob<FlickNote>
    {
        public void Prepare(List<FlickNote> notes, CurvedCylinderInfo lane, CurvedCylinderInfo note, float thickness)
        {
            Lane = lane;
            Top = note;
            Thickness = thickness;
            EnsureNotes(notes.Count);
            var start = 0;
            for (var i = 0; i < notes.Count; i++)
            {
                var info = notes[i].GetFlickArrowJobInfo();
                Counts[i] = info.VertexCount;
                Sizes[i] = info.HorizontalSize;
                Positions[i] = info.LanePosition;
                Zs[i] = info.CylinderZ;
                Starts[i] = start;
                start += info.VertexCount;
            }

            EnsureVertices(start);
        }

        public void OnComplete(List<FlickNote> notes)
        {
            for (var i = 0; i < notes.Count; i++)
            {
                notes[i].RenderArrowByJob(Vertices, Starts[i], Counts[i]);
            }
        }

        /// <summary>
        /// Each arrow has four columns of two vertices, so the note's vertex count must be at least
        /// 8 × ArrowSize, or the writes run into the next note's range.
        /// </summary>
        protected override void ExecuteNote(int i, CurvedCylinderInfo lane, CurvedCylinderInfo top)
        {
            var size = Sizes[i];
            var p = Positions[i];
            var z = Zs[i];
            var vs = Starts[i];
            for (var k = 0; k < FlickNote.ArrowSize; k++)
            {
                for (var c = 0; c < 4; c++)
                {
                    var a = 3 * p + (k == 1 ? 3 * size - 3 : 0) + c;
                    Vertices[vs + 8 * k + 2 * c] = At(lane, a, z - 0.3f * Thickness);
                    Vertices[vs + 8 * k + 2 * c + 1] = At(top, a, z + 0.3f * Thickness);
                }
            }
        }
    }

    /// <summary>The up-flick bands: lane and arrow-cylinder points across the note; the two edge steps give the uv scales.</summary>
    private sealed class FlickUpArrowJob : BatchJob<FlickUpNote>
    {
        /// <summary>
        /// Written by the worker and read by OnComplete. EnsureNotes does not know this array, so
        /// Prepare grows it separately.
        /// </summary>
        private Vector2[] _scales = new Vector2[1024];

        public void Prepare(List<FlickUpNote> notes, CurvedCylinderInfo lane, CurvedCylinderInfo arrow)
        {
            Lane = lane;
            Top = arrow;
            EnsureNotes(notes.Count);
            if (_scales.Length < notes.Count)
            {
                _scales = new Vector2[Math.Max(notes.Count, _scales.Length * 2)];
            }

            var start = 0;
            for (var i = 0; i < notes.Count; i++)
            {
                var info = notes[i].GetFlickArrowJobInfo();
                Counts[i] = info.VertexCount;
                Sizes[i] = info.HorizontalSize;
                Positions[i] = info.LanePosition;
                Zs[i] = info.CylinderZ;
                Starts[i] = start;
                start += info.VertexCount;
            }

            EnsureVertices(start);
        }

        public void OnComplete(List<FlickUpNote> notes)
        {
            for (var i = 0; i < notes.Count; i++)
            {
                notes[i].RendererArrowByJob(Vertices, Starts[i], Counts[i], _scales[i]);
            }
        }

        /// <summary>
        /// Three steps per lane make 3 × size + 1 columns of two vertices: size 4 writes 13 columns
        /// and 26 vertices, which the note's vertex count must cover.
        /// </summary>
        protected override void ExecuteNote(int i, CurvedCylinderInfo lane, CurvedCylinderInfo top)
        {
            var size = Sizes[i];
            var p = Positions[i];
            var z = Zs[i];
            var vs = Starts[i];
            for (var c = 0; c <= 3 * size; c++)
            {
                Vertices[vs + 2 * c] = At(lane, 3 * p + c, z);
                Vertices[vs + 2 * c + 1] = At(top, 3 * p + c, z);
            }

            // Measures the first step along the lane edge (x) and along the arrow edge (y). It
            // reads the second column, which a note of size 0 does not have.
            if (3 * size >= 1)
            {
                _scales[i] = new Vector2(
                    Vector3.Distance(Vertices[vs], Vertices[vs + 2]),
                    Vector3.Distance(Vertices[vs + 1], Vertices[vs + 3]));
            }
        }
    }
}
