/*
 * Builds the visible objects of a play: mesh notes, flat notes, measure bars and simultaneous
 * lines, with the materials they share. A view is made by Initialize and starts from the state it
 * is given; Render then decides from the normalized time whether it shows. Mesh notes only record
 * their place in JobCache and return NeedJob; the caller collects their job infos, computes the
 * vertices of many notes together and hands each view its slice through the ByJob methods. Flat
 * views rebuild one band inside Render and need no job. Destroy disposes the renderers that
 * Initialize made.
 */
using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>Materials shared by the play's views.</summary>
public static class RhythmGameMaterials
{
    /// <summary>
    /// Created without a texture. InitializeMesh calls EnsureTextures before it builds a renderer
    /// on this material, and the ??= there keeps the texture that was assigned first.
    /// </summary>
    public static Material3D Note { get; } = new() { Name = "Note" };

    /// <summary>
    /// The ids are looked up once here, so the SetFloat calls made while notes are drawn pass an id
    /// and not a name.
    /// </summary>
    public static readonly int UvScale = ShaderProperty.ToId("_UvScale");
    public static readonly int Size = ShaderProperty.ToId("_Size");

    /// <summary>Side-flick arrows.</summary>
    public static Material3D Arrow { get; } = new() { Name = "Arrow", Blend = BlendMode3D.Additive, Shader = Shader.Find("Nimbrel/FlickArrow") };

    /// <summary>Up-flick bands: the same chevrons through projective coordinates.</summary>
    public static Material3D FlickUpArrow { get; } = ProjectiveArrow();

    /// <summary>The Quorvane ring (its alpha rides in the third coordinate).</summary>
    public static Material3D Ring { get; } = new() { Name = "Ring", Blend = BlendMode3D.Additive, Shader = Shader.Find("Nimbrel/QuorvaneRing") };

    /// <summary>
    /// A method and not an object initialiser, because the keyword has to be enabled by a call on
    /// the finished material.
    /// </summary>
    private static Material3D ProjectiveArrow()
    {
        // Uses the same shader as Arrow; the keyword on the next line is what sets the two apart,
        // and it matches the scaled uvs that FlickUpNote writes in RendererArrowByJob.
        var material = new Material3D { Name = "FlickUpArrow", Blend = BlendMode3D.Additive, Shader = Shader.Find("Nimbrel/FlickArrow") };
        material.EnableKeyword("_PROJECTIVE");
        return material;
    }

    /// <summary>Flat lane objects: bars, flat notes, the judge line.</summary>
    public static Material3D Flat { get; } = new() { Name = "Flat" };

    /// <summary>Hold and slide lines in the output lane texture; the lane background gives it the stencil and opacity.</summary>
    public static Material3D NoteLine { get; } = new() { Name = "NoteLine", Blend = BlendMode3D.Additive, Shader = Shader.Find("Nimbrel/NoteLine") };

    /// <summary>A note line's shape in the stencil's green channel.</summary>
    public static Material3D NoteLineStencil { get; } = new()
    {
        Name = "NoteLineStencil", Blend = BlendMode3D.Additive, Color = new Color(0f, 1f, 0f, 1f), Shader = Shader.Find("Nimbrel/LaneStencil"),
    };

    /// <summary>The stencil's base: lanes shown (red).</summary>
    public static Material3D LaneStencilBase { get; } = new()
    {
        Name = "LaneStencilBase", Blend = BlendMode3D.Opaque, Color = new Color(1f, 0f, 0f, 1f), Shader = Shader.Find("Nimbrel/LaneStencil"),
    };

    /// <summary>A hide-lane band: clears the stencil where it lies.</summary>
    public static Material3D HideLaneBand { get; } = new()
    {
        Name = "HideLaneBand", Blend = BlendMode3D.Opaque, Color = new Color(0f, 0f, 0f, 0.004f), Shader = Shader.Find("Nimbrel/LaneStencil"),
    };

    /// <summary>A show-lane band: shows the lanes again where it lies.</summary>
    public static Material3D ShowLaneBand { get; } = new()
    {
        Name = "ShowLaneBand", Blend = BlendMode3D.Opaque, Color = new Color(1f, 0f, 0f, 1f), Shader = Shader.Find("Nimbrel/LaneStencil"),
    };

    /// <summary>Gives the note faces their texture (once the renderer exists).</summary>
    public static void EnsureTextures() => Note.Texture ??= RhythmGameArt.Note;
}

/// <summary>What the mesh-note job needs of one note.</summary>
public readonly record struct MeshNoteCalculateVertexJobInfo(float Alpha, int StartLaneIndex, int VertexCount, float CylinderZ, int HorizontalSize);

/// <summary>What the arrow jobs need of one flick or up-flick note.</summary>
public readonly record struct FlickNoteArrowCalculateVertexJobInfo(int VertexCount, float CylinderZ, int HorizontalSize, int LanePosition);

/// <summary>
/// A note drawn as a slab on the bent cylinder (between the note and lane radii). <see cref="Render"/> only decides
/// visibility and records the note's distance; the job renderer builds the vertices of all such notes at once.
/// </summary>
public abstract class MeshNoteBase : NoteBase
{
    private Mesh3D? _mesh;
    private MeshRenderer3D? _renderer;
    /// <summary>
    /// Four vertices per column, also for slabs that get no triangles. The job reads this count
    /// through GetJobInfo, so it must equal the size the mesh was made with.
    /// </summary>
    private int _verticesCount;
    private NimbrelNoteEntity? _entity;
    /// <summary>
    /// Kept from the state because GetJobInfo needs it each time to work out the first column.
    /// </summary>
    private bool _smallLeft;

    /// <summary>
    /// Read at initialisation and again in each RenderByJob, so it must be ready before Initialize
    /// runs.
    /// </summary>
    protected abstract Color BaseColor { get; }

    public Mesh3D? Mesh => _mesh;

    /// <summary>
    /// False before Initialize, and also for a slab without triangles, since SetRenderable refuses
    /// to show one.
    /// </summary>
    public bool IsRenderable => _renderer?.Visible ?? false;

    /// <summary>The note and its place along the lane (fraction of the lane length) recorded by this frame's render.</summary>
    public (NoteState State, float Position) JobCache { get; private set; }

    /// <summary>
    /// Column count after clamping, so 0 for a flick too narrow to have a body, where
    /// GetHorizontalSize itself gives a negative number.
    /// </summary>
    public int HorizontalSize { get; private set; }

    /// <summary>
    /// The mesh comes first because SetRenderable does nothing without a renderer. The call is
    /// virtual, so a subclass that has already made its arrow renderer gets that hidden as well.
    /// </summary>
    public override void Initialize(NoteState state)
    {
        InitializeMesh(state);
        SetRenderable(false);
    }

    /// <summary>Arc-line columns the slab spans: 3 per lane, one less on a narrowed side; a flick leaves its outer lanes to the arrows.</summary>
    public static int GetHorizontalSize(NoteType type, int size, bool smallLeft, bool smallRight) =>
        3 * size + (smallLeft ? 0 : 1) - (smallRight ? 1 : 0) - (type == NoteType.Flick ? 6 : 0);

    /// <summary>
    /// First arc-line column of the slab, the partner of GetHorizontalSize. A tap of size 4 at lane
    /// 5 starts at column 15 and has 13 columns, 15 to 27; a flick there starts at 18 and has 7, 18
    /// to 24, which leaves three columns on each side to the arrows. A narrowed left side moves the
    /// start on by one. Change both methods together or the slab shifts off its lanes.
    /// </summary>
    public static int GetStartLaneIndex(NoteType type, int lanePosition, bool smallLeft) =>
        3 * (lanePosition + (type == NoteType.Flick ? 1 : 0)) + (smallLeft ? 1 : 0);

    protected void InitializeMesh(NoteState state)
    {
        _entity = state.Entity;
        _smallLeft = state.IsSmallLeft;
        // A flick narrower than two lanes has no body between its arrows: it gets an empty slab, not a failed load.
        var h = Math.Max(0, GetHorizontalSize(state.Type, state.Entity.Size, state.IsSmallLeft, state.IsSmallRight));
        HorizontalSize = h;
        _verticesCount = 4 * h;
        // One column spans no area, so below two columns the mesh has vertices but no indices.
        // From two up, h - 1 wall quads, h - 1 top quads and two end quads make 2h quads of 6
        // indices, which is 12h.
        _mesh = new Mesh3D(_verticesCount, h < 2 ? 0 : 12 * h);
        if (h >= 2)
        {
            FillSlabTriangles(_mesh.Indices, h);
        }

        _mesh.SetColor(BaseColor);
        // Must come before the first draw with the Note material; repeated calls change nothing
        // once a texture is set.
        RhythmGameMaterials.EnsureTextures();
        _renderer = new MeshRenderer3D(_mesh, RhythmGameMaterials.Note, RhythmGameSortingOrderType.Note.ToSortingOrder());
    }

    /// <summary>Near wall, top face and the two end walls of a slab of h columns (12h indices).</summary>
    public static void FillSlabTriangles(Span<int> t, int h)
    {
        // Vertices 0 to 2h - 1 hold a pair per column for the near wall, and 2h to 4h - 1 a second
        // pair per column behind it. The job must write positions in this same order.
        var i = 0;
        for (var j = 0; j < h - 1; j++)
        {
            // Near wall: each quad joins the pairs of two neighbouring columns. For j = 0 the
            // triangles are 0, 2, 1 and 2, 3, 1.
            Put(t, ref i, 2 * j, 2 * j + 2, 2 * j + 1);
            Put(t, ref i, 2 * j + 2, 2 * j + 3, 2 * j + 1);
        }

        for (var j = 0; j < h - 1; j++)
        {
            // Top face: joins the even vertices of the first half to the even ones of the second.
            // With h = 13 and j = 0 that is 26, 28, 0 and 28, 2, 0.
            Put(t, ref i, 2 * h + 2 * j, 2 * h + 2 * j + 2, 2 * j);
            Put(t, ref i, 2 * h + 2 * j + 2, 2 * j + 2, 2 * j);
        }

        // End walls at column 0 and column h - 1. They wind in opposite directions because they
        // face opposite ways. With h = 13 the last wall uses 24, 50, 25 and 25, 50, 51.
        Put(t, ref i, 0, 1, 2 * h);
        Put(t, ref i, 1, 2 * h + 1, 2 * h);
        Put(t, ref i, 2 * h - 2, 4 * h - 2, 2 * h - 1);
        Put(t, ref i, 2 * h - 1, 4 * h - 2, 4 * h - 1);
    }

    /// <summary>
    /// Writes one triangle and moves the shared cursor on by three; the vertex order given is the
    /// winding.
    /// </summary>
    private static void Put(Span<int> t, ref int i, int a, int b, int c)
    {
        t[i++] = a;
        t[i++] = b;
        t[i++] = c;
    }

    public virtual void SetRenderable(bool active)
    {
        if (_renderer is { } r)
        {
            // A mesh without indices stays hidden even when active, so IsRenderable is false for
            // it while a flick's arrows can still show.
            r.Visible = active && _mesh is { IndexCount: > 0 };
        }
    }

    /// <summary>
    /// Hides the view when the note is judged or its normalized time lies outside the range from
    /// MinNormalizedTime to MaxNormalizedTime, both ends included. NeedJob is returned only when
    /// the note is shown and its place recorded.
    /// </summary>
    public override RenderResult Render(NoteState state, DisplayTime currentDisplayTime)
    {
        if (state.Judged)
        {
            SetRenderable(false);
            return RenderResult.Default;
        }

        var n = currentDisplayTime.GetNormalizedTime(state.DisplayTime);
        if (n > RhythmGameObjectUtility.MaxNormalizedTime)
        {
            SetRenderable(false);
            return RenderResult.Default;
        }

        SetRenderable(n >= RhythmGameObjectUtility.MinNormalizedTime);
        if (n < RhythmGameObjectUtility.MinNormalizedTime)
        {
            return RenderResult.Default;
        }

        // The early returns above leave the previous value in place, so the job infos are current
        // only for a view that returned NeedJob in this frame.
        JobCache = (state, RhythmGameObjectUtility.CalcPos(n));
        return RenderResult.NeedJob;
    }

    /// <summary>
    /// Turns the recorded place into job input: the fade, the first column, the vertex and column
    /// counts, and the depth. A position of 0.5 on a lane length of 40 gives a CylinderZ of 20.
    /// </summary>
    public MeshNoteCalculateVertexJobInfo GetJobInfo()
    {
        if (_mesh is null || _entity is null)
        {
            throw new InvalidOperationException("The note view was never initialised.");
        }

        var p = JobCache.Position;
        return new MeshNoteCalculateVertexJobInfo(
            RhythmGameObjectUtility.CalculateAlpha(p),
            GetStartLaneIndex(_entity.Type, _entity.LanePosition, _smallLeft),
            _verticesCount,
            p * RenderTuningOptions.Current.LaneLength,
            HorizontalSize);
    }

    /// <summary>Takes this note's slice of the job's output (positions, uvs and the alpha).</summary>
    public void RenderByJob(Vector3[] vertices, Vector2[] uvs, float alpha, int start, int length)
    {
        if (_mesh is not { } mesh)
        {
            return;
        }

        // The slice must be the one reserved by this view's VertexCount; a length beyond the mesh
        // arrays makes Array.Copy throw.
        Array.Copy(vertices, start, mesh.Positions, 0, length);
        Array.Copy(uvs, start, mesh.Uvs, 0, length);
        // The fade is applied to BaseColor afresh and not to the colours already in the mesh,
        // otherwise it would compound from frame to frame.
        var c = BaseColor.WithAlpha(BaseColor.A * alpha);
        Array.Fill(mesh.Colors, c, 0, length);
    }

    public override void Destroy() => _renderer?.Dispose();
}

/// <summary>
/// A plain slab whose colour is fixed at construction. The base class does the rest, and the
/// constructor without arguments supplies a light blue.
/// </summary>
public sealed class TapNote(Color color) : MeshNoteBase
{
    public TapNote()
        : this(new Color(0.45f, 0.9f, 1f))
    {
    }

    protected override Color BaseColor { get; } = color;
}

/// <summary>A flick note: a slab between two arrows over its outermost lanes.</summary>
public sealed class FlickNote : MeshNoteBase
{
    public const int ArrowSize = 2;
    /// <summary>
    /// 2 arrows of 4 columns with 2 vertices each; arrow k owns vertices 8k to 8k + 7.
    /// </summary>
    public const int ArrowVerticesCount = 16;

    private Mesh3D? _flickMesh;
    private MeshRenderer3D? _arrowRenderer;
    /// <summary>
    /// A reference of its own, because the one in MeshNoteBase is private to that class.
    /// </summary>
    private NimbrelNoteEntity? _entity;

    protected override Color BaseColor => new(1f, 0.42f, 0.42f);

    public Mesh3D? ArrowMesh => _flickMesh;

    public override void Initialize(NoteState state)
    {
        _entity = state.Entity;
        _flickMesh = new Mesh3D(ArrowVerticesCount, 42);
        var uvs = _flickMesh.Uvs;
        for (var k = 0; k < ArrowSize; k++)
        {
            for (var c = 0; c < 4; c++)
            {
                // The second arrow is the mirror image of the first: u runs 0, 1/3, 2/3, 1 over
                // the columns of one and 1, 2/3, 1/3, 0 over the other.
                var u = k == 0 ? c / 3f : 1f - c / 3f;
                uvs[8 * k + 2 * c] = new Vector2(u, 0f);
                uvs[8 * k + 2 * c + 1] = new Vector2(u, 1f);
            }
        }

        var t = _flickMesh.Indices;
        var i = 0;
        for (var k = 0; k < ArrowSize; k++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Three quads per arrow, and none from vertices 6 and 7 to 8 and 9, so the arrows
                // stay apart. For k = 1 and c = 2, b is 12 and the triangles are 12, 14, 13 and
                // 14, 15, 13.
                var b = 8 * k + 2 * c;
                t[i++] = b;
                t[i++] = b + 2;
                t[i++] = b + 1;
                t[i++] = b + 2;
                t[i++] = b + 3;
                t[i++] = b + 1;
            }
        }

        // The mesh has room for 42 indices, but 2 arrows of 3 quads fill 36; the count keeps the
        // unused tail out of the draw.
        _flickMesh.IndexCount = 36;
        _flickMesh.SetColor(new Color(1f, 0.85f, 0.4f));
        RhythmGameMaterials.Arrow.SetFloat(RhythmGameMaterials.UvScale, RenderTuningOptions.Current.FlickUvScale);
        _arrowRenderer = new MeshRenderer3D(_flickMesh, RhythmGameMaterials.Arrow, RhythmGameSortingOrderType.Note.ToSortingOrder() + 1);
        // Last on purpose: the base ends with SetRenderable(false), which runs the override below
        // and can hide the arrows only once their renderer exists.
        base.Initialize(state);
    }

    public override void SetRenderable(bool active)
    {
        base.SetRenderable(active);
        if (_arrowRenderer is { } r)
        {
            // Follows the flag alone, so a flick whose slab is empty still shows its arrows.
            r.Visible = active;
        }
    }

    /// <summary>
    /// Passes the full size and lane position of the note, without the narrowing that the slab
    /// applies. The depth comes from JobCache, so call it after a Render that returned NeedJob.
    /// </summary>
    public FlickNoteArrowCalculateVertexJobInfo GetFlickArrowJobInfo()
    {
        var entity = _entity ?? throw new InvalidOperationException("The note view was never initialised.");
        return new FlickNoteArrowCalculateVertexJobInfo(ArrowVerticesCount, JobCache.Position * RenderTuningOptions.Current.LaneLength, entity.Size, entity.LanePosition);
    }

    public void RenderArrowByJob(Vector3[] vertices, int start, int length)
    {
        if (_flickMesh is { } mesh)
        {
            // Initialize sets the entity before the mesh, so a mesh here means the entity is there
            // too.
            RhythmGameMaterials.Arrow.SetFloat(RhythmGameMaterials.Size, _entity!.Size);
            Array.Copy(vertices, start, mesh.Positions, 0, length);
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        _arrowRenderer?.Dispose();
    }
}

/// <summary>An up-flick note: a slab and a band that stands inwards from the lane across the whole note.</summary>
public sealed class FlickUpNote : MeshNoteBase
{
    private Mesh3D? _flickMesh;
    private MeshRenderer3D? _arrowRenderer;
    private NimbrelNoteEntity? _entity;
    /// <summary>
    /// One fade factor per vertex, set once: 0 on the two end columns and 1 between. Its length
    /// also serves as the vertex count for the job.
    /// </summary>
    private float[] _alphas = [];
    /// <summary>
    /// The uvs before scaling. The mesh's own uvs are overwritten with scaled values, so they can't
    /// serve as the source for the next frame.
    /// </summary>
    private Vector2[] _flickUvs = [];

    protected override Color BaseColor => new(0.78f, 0.5f, 1f);

    public Mesh3D? ArrowMesh => _flickMesh;

    public override void Initialize(NoteState state)
    {
        _entity = state.Entity;
        // Three steps per lane. Size 4 gives 12 steps, 13 columns, 26 vertices and room for 78
        // indices, of which 72 are used.
        var c = 3 * state.Entity.Size;
        var count = 2 * (c + 1);
        _flickMesh = new Mesh3D(count, 6 * (c + 1));
        _flickMesh.EnableUvZW();
        _flickMesh.SetColor(new Color(0.85f, 0.6f, 1f));
        _alphas = new float[count];
        _flickUvs = new Vector2[count];
        for (var i = 0; i <= c; i++)
        {
            // Centres u on the note, with 0.125 per column. For size 4 it runs from 0.75 at i = 0
            // through 0 at i = 6 to -0.75 at i = 12, so the pattern keeps its density on wider
            // notes.
            var u = (1.5f * state.Entity.Size - i) * 0.125f;
            _flickUvs[2 * i] = new Vector2(u, 0f);
            _flickUvs[2 * i + 1] = new Vector2(u, 1f);
            _flickMesh.Uvs[2 * i] = _flickUvs[2 * i];
            _flickMesh.Uvs[2 * i + 1] = _flickUvs[2 * i + 1];
            var a = GetVertexAlpha(i, c + 1);
            _alphas[2 * i] = a;
            _alphas[2 * i + 1] = a;
        }

        var t = _flickMesh.Indices;
        var k = 0;
        for (var q = 0; q < c; q++)
        {
            // Even vertices lie on the lane side and odd ones on the inner side; the first quad is
            // 0, 2, 1 and 2, 3, 1.
            t[k++] = 2 * q;
            t[k++] = 2 * q + 2;
            t[k++] = 2 * q + 1;
            t[k++] = 2 * q + 2;
            t[k++] = 2 * q + 3;
            t[k++] = 2 * q + 1;
        }

        // Columns number one more than quads, so the last six reserved indices are left out of the
        // draw.
        _flickMesh.IndexCount = 6 * c;
        RhythmGameMaterials.FlickUpArrow.SetFloat(RhythmGameMaterials.UvScale, RenderTuningOptions.Current.FlickUvScale);
        // One order per material above the notes, so each kind is one batch whatever the registration order.
        _arrowRenderer = new MeshRenderer3D(_flickMesh, RhythmGameMaterials.FlickUpArrow, RhythmGameSortingOrderType.Note.ToSortingOrder() + 2);
        // Comes after the arrow renderer is made, so that the base's SetRenderable(false) hides
        // the band too.
        base.Initialize(state);
    }

    /// <summary>The band fades out at its two end columns.</summary>
    public static float GetVertexAlpha(int index, int size) => index == 0 || index + 1 == size ? 0f : 1f;

    public override void SetRenderable(bool active)
    {
        base.SetRenderable(active);
        if (_arrowRenderer is { } r)
        {
            r.Visible = active;
        }
    }

    public FlickNoteArrowCalculateVertexJobInfo GetFlickArrowJobInfo()
    {
        var entity = _entity ?? throw new InvalidOperationException("The note view was never initialised.");
        return new FlickNoteArrowCalculateVertexJobInfo(_alphas.Length, JobCache.Position * RenderTuningOptions.Current.LaneLength, entity.Size, entity.LanePosition);
    }

    /// <summary>
    /// Takes the band's slice of the job output. uvScale.X belongs to the lane-side edge and
    /// uvScale.Y to the inner edge.
    /// </summary>
    public void RendererArrowByJob(Vector3[] vertices, int start, int length, Vector2 uvScale)
    {
        if (_flickMesh is not { } mesh)
        {
            return;
        }

        // The fade is worked out from the recorded place, unlike RenderByJob, which receives it
        // from the caller.
        var alpha = RhythmGameObjectUtility.CalculateAlpha(JobCache.Position);
        RhythmGameMaterials.FlickUpArrow.SetFloat(RhythmGameMaterials.Size, _entity!.Size);
        Array.Copy(vertices, start, mesh.Positions, 0, length);
        var zw = mesh.EnableUvZW();
        for (var i = 0; i < length && i < _alphas.Length; i++)
        {
            // Projective: (u s, v s, alpha, s), the lane-side edge with the lane step, the inner edge with the arrow's.
            var scale = i % 2 == 0 ? uvScale.X : uvScale.Y;
            // With a base uv of (0.75, 1) and a scale of 0.5 this stores (0.375, 0.5); dividing by
            // the scale in the fourth coordinate gives the base uv back. Scaling both keeps the
            // pattern from bending where the two edges differ in length.
            mesh.Uvs[i] = _flickUvs[i] * scale;
            zw[i] = new Vector2(alpha * _alphas[i], scale);
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        _arrowRenderer?.Dispose();
    }
}

/// <summary>A note drawn flat in the lane frame (chain and slide-middle notes, the Quorvane note's face).</summary>
public abstract class SpriteNoteBase : NoteBase
{
    private LaneFrameMesh? _sprite;

    /// <summary>
    /// Share of the full sprite height; GetHeight multiplies by it, so it doesn't affect the width.
    /// </summary>
    public virtual float ScaleY => 1f;

    protected abstract Color BaseColor { get; }

    public LaneFrameMesh? Sprite => _sprite;

    public override void Initialize(NoteState state)
    {
        _sprite = new LaneFrameMesh(1, RhythmGameMaterials.Flat, RhythmGameSortingOrderType.Note.ToSortingOrder());
        SetRenderable(false);
    }

    public virtual void SetRenderable(bool active)
    {
        if (_sprite is { } s)
        {
            s.Visible = active;
        }
    }

    /// <summary>
    /// Applies the same visibility tests as MeshNoteBase.Render, but draws at once on the calling
    /// thread and so returns Default in each case.
    /// </summary>
    public override RenderResult Render(NoteState state, DisplayTime currentDisplayTime)
    {
        if (state.Judged)
        {
            SetRenderable(false);
            return RenderResult.Default;
        }

        var n = currentDisplayTime.GetNormalizedTime(state.DisplayTime);
        if (n > RhythmGameObjectUtility.MaxNormalizedTime)
        {
            SetRenderable(false);
            return RenderResult.Default;
        }

        SetRenderable(n >= RhythmGameObjectUtility.MinNormalizedTime);
        if (n < RhythmGameObjectUtility.MinNormalizedTime)
        {
            return RenderResult.Default;
        }

        RenderSprite(state, n);
        return RenderResult.Default;
    }

    /// <summary>The sprite's height in the frame at a normalized time: twice as tall at the far end as at the judge line.</summary>
    public float GetHeight(float n)
    {
        var tuning = RenderTuningOptions.Current;
        var s0 = tuning.NoteScaleStart;
        var s1 = tuning.NoteScaleEnd;
        // The clamp holds the scale at s1 for n below 0 and at s0 for n above 1. With s0 = 2, s1 =
        // 1, n = 0.25, ScaleY 0.5 and full thickness, the scale is 1.25 and the height 0.03125.
        return ScaleY * NoteThicknessScales.NoteThicknessScale2D * (s0 + Math.Clamp(1f - n, 0f, 1f) * (s1 - s0)) * 0.05f;
    }

    protected void RenderSprite(NoteState state, float n)
    {
        if (_sprite is not { } sprite)
        {
            return;
        }

        // Lane units are counted from the middle of the 24 lanes and divided by 28. Lane position
        // 6 with size 4 gives a centre of -4/28 and a half width of 2/28, so the band runs from
        // -6/28 to -2/28.
        var centreX = (state.LanePosition - 12f + state.Size / 2f) / 28f;
        var halfW = state.Size / 28f / 2f;
        var y = RhythmGame2DPositionCalculator.GetY(n);
        var halfH = GetHeight(n) / 2f;
        var c = BaseColor.WithAlpha(BaseColor.A * RhythmGameObjectUtility.CalculateAlpha(RhythmGameObjectUtility.CalcPos(n)));
        sprite.Begin();
        sprite.AddBand(centreX - halfW, centreX + halfW, y - halfH, centreX - halfW, centreX + halfW, y + halfH, 0f, 1f, 0f, 1f, c, c);
        sprite.End();
    }

    public override void Destroy() => _sprite?.Dispose();
}

public sealed class ChainNote : SpriteNoteBase
{
    public override float ScaleY => 0.5f;

    protected override Color BaseColor => new(1f, 0.9f, 0.35f);
}

public sealed class SlideMiddleNote : SpriteNoteBase
{
    public override float ScaleY => 0.3f;

    protected override Color BaseColor => new(0.55f, 1f, 0.75f);
}

/// <summary>The Quorvane note: a flat face and a ring that closes around the lane at the note's distance.</summary>
public sealed class QuorvaneNote : SpriteNoteBase
{
    /// <summary>
    /// Rim points of the ring; the mesh adds one vertex for the centre. The index arithmetic in
    /// Initialize has 96 written out, so the two must change together.
    /// </summary>
    public const int RingPoints = 96;

    private Mesh3D? _mesh;
    private MeshRenderer3D? _ring;
    private NimbrelNoteEntity? _entity;

    public override float ScaleY => 0.75f;

    protected override Color BaseColor => new(1f, 1f, 1f);

    public Mesh3D? RingMesh => _mesh;

    public override void Initialize(NoteState state)
    {
        base.Initialize(state);
        _entity = state.Entity;
        _mesh = new Mesh3D(RingPoints + 1, 3 * RingPoints);
        _mesh.EnableUvZW();
        _mesh.SetColor(new Color(1f, 0.92f, 1f, 0.8f));
        _mesh.Uvs[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < RingPoints; i++)
        {
            // 96 steps of 11.25 degrees make three full turns, so the texture's circle repeats
            // every 32 rim points. At i = 8 the angle is 90 degrees and the uv is (1, 0.5).
            var theta = 11.25f * i * MathF.PI / 180f;
            _mesh.Uvs[i + 1] = new Vector2(0.5f + 0.5f * MathF.Sin(theta), 0.5f + 0.5f * MathF.Cos(theta));
            var a = i == 95 ? 1 : i + 2;
            // Wraps the rim numbers into 1 to 96 by integer division, as vertex 0 is the centre.
            // The outer pair is 2, 3 for i = 0, then 96, 1 for i = 94 and 1, 2 for i = 95, which
            // closes the fan.
            var b = i + 3 - 96 * ((i + 2) / 96);
            _mesh.Indices[3 * i] = 0;
            _mesh.Indices[3 * i + 1] = a;
            _mesh.Indices[3 * i + 2] = b;
        }

        _ring = new MeshRenderer3D(_mesh, RhythmGameMaterials.Ring, RhythmGameSortingOrderType.Note.ToSortingOrder() + 3);
    }

    public override void SetRenderable(bool active)
    {
        base.SetRenderable(active);
        if (_ring is { } r)
        {
            r.Visible = active;
        }
    }

    public override RenderResult Render(NoteState state, DisplayTime currentDisplayTime)
    {
        SetRenderable(!state.Judged);
        if (state.Judged)
        {
            return RenderResult.Default;
        }

        // Repeats the base's range tests because the base returns Default whether it drew or hid
        // the face, so its result can't tell if the ring needs an update.
        var n = currentDisplayTime.GetNormalizedTime(state.DisplayTime);
        if (n > RhythmGameObjectUtility.MaxNormalizedTime)
        {
            SetRenderable(false);
            return RenderResult.Default;
        }

        SetRenderable(n >= RhythmGameObjectUtility.MinNormalizedTime);
        if (n < RhythmGameObjectUtility.MinNormalizedTime)
        {
            return RenderResult.Default;
        }

        base.Render(state, currentDisplayTime);
        UpdateMesh(n);
        return RenderResult.Default;
    }

    private void UpdateMesh(float n)
    {
        // Without an initialised cylinder the ring keeps the vertices it had.
        if (_mesh is not { } mesh || _entity is not { } entity || CurvedCylinderCalculator.Instance is not { IsInitialized: true } calculator)
        {
            return;
        }

        var p = RhythmGameObjectUtility.CalcPos(n);
        var alpha = RhythmGameObjectUtility.CalculateAlpha(p);
        var z = p * RenderTuningOptions.Current.LaneLength;
        mesh.Positions[0] = calculator.GetCylinderCenterInfo().Point.Get(z);
        var lane = calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);
        for (var i = 0; i < RingPoints; i++)
        {
            // Rim points past the last arc line reuse that line, which collapses their triangles
            // to nothing instead of reading outside the array.
            var point = lane.Points[Math.Min(i, lane.ArcLines - 1)].Get(z);
            // Rim points over the note's lanes stay on the lane and the rest are pulled in to a
            // fifth of their x and y. Lane 0 begins at rim point 12: position 6 with size 4 keeps
            // points 30 to 42. A note of size 24 keeps the whole ring, which the range test alone
            // would not.
            var own = entity.Size == 24 || (i >= 3 * entity.LanePosition + 12 && i <= 3 * (entity.LanePosition + entity.Size) + 12);
            mesh.Positions[i + 1] = own ? point : new Vector3(point.X * 0.2f, point.Y * 0.2f, point.Z);
        }

        // The third texture coordinate carries the note's fade.
        Array.Fill(mesh.UvZW!, new Vector2(alpha, 1f), 0, RingPoints + 1);
    }

    public override void Destroy()
    {
        base.Destroy();
        _ring?.Dispose();
    }
}

/// <summary>A measure bar across the lanes.</summary>
public sealed class MeasureView : Measure
{
    private LaneFrameMesh? _mesh;

    public LaneFrameMesh? Mesh => _mesh;

    public override void Initialize(float displayTime)
    {
        base.Initialize(displayTime);
        _mesh = new LaneFrameMesh(1, RhythmGameMaterials.Flat, RhythmGameSortingOrderType.MeasureLine.ToSortingOrder());
    }

    public override void Render(DisplayTime currentDisplayTime)
    {
        if (_mesh is not { } mesh)
        {
            return;
        }

        var n = currentDisplayTime.GetNormalizedTime(DisplayTime);
        if (n > RhythmGameObjectUtility.MaxNormalizedTime || n < RhythmGameObjectUtility.MinNormalizedTime)
        {
            mesh.Visible = false;
            return;
        }

        var y = RhythmGame2DPositionCalculator.GetY(n);
        var c = new Color(0.7f, 0.75f, 1f, 0.35f * RhythmGameObjectUtility.CalculateAlpha(RhythmGameObjectUtility.CalcPos(n)));
        mesh.Begin();
        // Spans the 24 lanes at a fixed height of 0.003, which the note-thickness setting doesn't
        // change.
        mesh.AddBand(-12f / 28f, 12f / 28f, y - 0.0015f, -12f / 28f, 12f / 28f, y + 0.0015f, 0f, 1f, 0f, 1f, c, c);
        mesh.End();
    }

    public override void Destroy() => _mesh?.Dispose();
}

/// <summary>The bar joining notes judged at the same moment; never shown behind the judge line.</summary>
public sealed class SimultaneousLineView : SimultaneousLine
{
    public const float DefaultLocalScaleY = 0.004f;

    private LaneFrameMesh? _mesh;

    public LaneFrameMesh? Mesh => _mesh;

    public override void Initialize(float min, float max, float displayTime)
    {
        base.Initialize(min, max, displayTime);
        _mesh = new LaneFrameMesh(1, RhythmGameMaterials.Flat, RhythmGameSortingOrderType.SimultaneousLine.ToSortingOrder());
    }

    public override void Render(DisplayTime currentDisplayTime, bool show)
    {
        if (_mesh is not { } mesh)
        {
            return;
        }

        var n = currentDisplayTime.GetNormalizedTime(DisplayTime);
        // The lower limit is 0 here and not MinNormalizedTime, so the line disappears before the
        // notes it joins do if that minimum is negative.
        if (!show || n < 0f || n > RhythmGameObjectUtility.MaxNormalizedTime)
        {
            mesh.Visible = false;
            return;
        }

        var left = RhythmGame2DPositionCalculator.GetX_2D_ByLaneIndex(Min);
        var right = RhythmGame2DPositionCalculator.GetX_2D_ByLaneIndex(Max);
        var y = RhythmGame2DPositionCalculator.GetY(n);
        // Half the height, since the band is laid out around y. At full thickness it is about
        // 0.0068 and at the thinnest setting about 0.0034.
        var half = DefaultLocalScaleY * NoteThicknessScales.NoteThicknessScale2D * 3.392401f / 2f;
        var c = new Color(1f, 1f, 1f, 0.6f * RhythmGameObjectUtility.CalculateAlpha(RhythmGameObjectUtility.CalcPos(n)));
        mesh.Begin();
        mesh.AddBand(left, right, y - half, left, right, y + half, 0f, 1f, 0f, 1f, c, c);
        mesh.End();
    }

    public override void Destroy() => _mesh?.Dispose();
}
