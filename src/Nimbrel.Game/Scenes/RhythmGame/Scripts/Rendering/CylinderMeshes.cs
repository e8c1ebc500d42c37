/*
 * Builds the lane and tunnel surfaces of the play: a grid of rows along z and columns around the
 * ring, bent onto a curved cylinder. In a frame, TickAlways takes over tuning values, Tick passes
 * the current cylinder to ProceduralCylinder.Rebuild, which schedules a worker job, and EndJob
 * waits for that job and publishes the mesh. Until EndJob the job owns the mesh buffers.
 * RgSpeedUvCalculator supplies the uneven v coordinates that the lane uses in place of linear
 * ones, and RhythmGameArt draws simple pictures in memory for the surfaces.
 */
using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.RhythmGame.Rendering;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>The v coordinates of the cylinder rows that follow the notes' approach (equal steps of normalized time).</summary>
public sealed class RgSpeedUvCalculatorResult
{
    public static readonly RgSpeedUvCalculatorResult Empty = new([]);

    /// <summary>
    /// Scales the values so that the largest becomes 1. The running maximum starts at 0, so a
    /// non-empty table needs at least one positive value; an empty one never reaches the division.
    /// </summary>
    public RgSpeedUvCalculatorResult(float[] uvYs)
    {
        UvYs = uvYs;
        var max = 0f;
        foreach (var v in uvYs)
        {
            max = MathF.Max(max, v);
        }

        NormalizedUvYs = new float[uvYs.Length];
        for (var i = 0; i < uvYs.Length; i++)
        {
            NormalizedUvYs[i] = uvYs[i] * (1f / max);
        }
    }

    public float[] UvYs { get; }

    public float[] NormalizedUvYs { get; }
}

public static class RgSpeedUvCalculator
{
    /// <summary>
    /// One slot only: asking for another row count replaces the table, so callers that alternate
    /// between two counts compute it again each time. The spend time and the lane options are read
    /// on a miss, not on a hit.
    /// </summary>
    private static Key? _key;
    private static RgSpeedUvCalculatorResult? _cache;

    public sealed record Key(int ZDivision);

    /// <summary>The table for a row count, computed once per row count for the process.</summary>
    public static RgSpeedUvCalculatorResult Calc(int zDivision)
    {
        if (_key is { } key && key.ZDivision == zDivision && _cache is { } cached)
        {
            return cached;
        }

        var result = _Calc(RenderTuningOptions.ToBeatPointSpendTime, zDivision);
        _key = new Key(zDivision);
        _cache = result;
        return result;
    }

    /// <summary>
    /// Turns evenly spaced rows into v values by running CalcPos backwards: the first loop samples
    /// position against normalized time, the second looks up the time for each row's position. A
    /// row count of 1 would divide 0 by 0, so pass at least 2.
    /// </summary>
    public static RgSpeedUvCalculatorResult _Calc(float toBeatPointSpendTime, int zDivision)
    {
        var t = toBeatPointSpendTime;
        var inverse = new LerpList<FloatLerpListItem>();
        for (var i = 0; ; i++)
        {
            // The samples run from -t to about one step past t, so rounding in the steps cannot
            // leave the end a / t = 1 uncovered.
            var a = -t + 0.005f * i;
            if (a > t + 0.005f)
            {
                break;
            }

            // Position goes in first and time second, the reverse of CalcPos, which makes Get a
            // lookup from position to time.
            inverse.Add(new FloatLerpListItem(RhythmGameObjectUtility.CalcPos(a / t), a / t));
        }

        var ll = DebugOption.DebugOption.LaneLength.Value;
        var fm = DebugOption.DebugOption.LaneFrontMargin.Value;
        var uvYs = new float[zDivision];
        var j = 1f / (ll + 1f);
        for (var i = 0; i < zDivision; i++)
        {
            // With ll = 16 and fm = 1, j is 1/17: row 0 asks for 17/16 × (0 − 1/17) = −1/16 and
            // the last row for 1. The next line undoes the shift and the scale, so an n of −1/16
            // would give v = 0 and an n of 1 gives v = 1.
            var n = inverse.Get((ll + fm) / ll * ((float)i / (zDivision - 1) - j)).Value;
            uvYs[i] = j + ll / (ll + fm) * n;
        }

        return new RgSpeedUvCalculatorResult(uvYs);
    }

    internal static void ResetForTests()
    {
        _key = null;
        _cache = null;
    }
}

/// <summary>
/// A cylinder mesh of rows along the lane and columns around the ring, rebuilt from a cylinder of the calculator on a
/// worker thread. Buffers and triangles are made once per resolution; every rebuild only rewrites positions and uvs.
/// </summary>
public sealed class ProceduralCylinder
{
    public const int MinRadialSegments = 3;
    /// <summary>
    /// Distance in z from the first row to the last; the job spreads the rows evenly over it.
    /// </summary>
    public const float RowSpan = 17f;

    /// <summary>
    /// Slot orders for the six indices of one quad. The second reverses the first, which flips the
    /// winding of both triangles and so the side they face.
    /// </summary>
    private static readonly int[][] TriIndex = [[0, 1, 2, 3, 4, 5], [5, 4, 3, 2, 1, 0]];

    private readonly RebuildJob _job = new();
    private int _circleResolution = 96;
    /// <summary>
    /// Key of the triangles now in the buffer. The start value -1 matches no real key, because the
    /// index count is a multiple of six and therefore even.
    /// </summary>
    private int _trianglesFor = -1;

    public ProceduralCylinder(Material3D material, int sortingOrder)
    {
        Mesh = new Mesh3D();
        Renderer = new MeshRenderer3D(Mesh, material, sortingOrder);
    }

    public Mesh3D Mesh { get; }

    public MeshRenderer3D Renderer { get; }

    public bool Invert { get; set; }

    public int ZResolution { get; set; } = 32;

    public int StartIndex { get; set; }

    /// <summary>
    /// The setter stores any value; Rebuild raises it to the minimum, so a smaller number can be
    /// read back until then.
    /// </summary>
    public int CircleResolution
    {
        get => _circleResolution;
        set => _circleResolution = value;
    }

    public float Length { get; set; } = 17f;

    public float StartPosition { get; set; } = -1f;

    public bool UseRgSpeedUv { get; set; }

    public int RebuildCount { get; private set; }

    public bool IsRebuilding => _job.IsScheduled;

    /// <summary>Schedules the rebuild from a cylinder; complete the handle, then call <see cref="RebuildEnd"/>.</summary>
    public RenderJobHandle Rebuild(CurvedCylinderInfo info)
    {
        var speed = UseRgSpeedUv ? RgSpeedUvCalculator.Calc(ZResolution) : RgSpeedUvCalculatorResult.Empty;
        if (_circleResolution < MinRadialSegments)
        {
            _circleResolution = MinRadialSegments;
        }

        // One column more than there are segments: the last repeats the first position with u = 1,
        // so the texture does not run backwards across the seam. 96 segments and 32 rows make 97 ×
        // 32 = 3104 vertices.
        var columns = _circleResolution + 1;
        var vertices = ZResolution * columns;
        if (Mesh.Positions.Length < vertices || Mesh.VertexCount != vertices)
        {
            Mesh.Resize(vertices, Mesh.IndexCount);
        }

        // One job object serves every rebuild and is overwritten here, so the previous rebuild has
        // to be ended first. The worker reads these copies; a setting changed after this point
        // counts only for the next rebuild.
        _job.Info = info;
        _job.Speed = speed.NormalizedUvYs;
        _job.StartIndex = StartIndex;
        _job.CircleResolution = _circleResolution;
        _job.Start = StartPosition;
        _job.Rows = ZResolution;
        _job.Mesh = Mesh;
        return _job.Schedule();
    }

    /// <summary>
    /// Waits for the job before touching the mesh, because UpdateTriangles may resize buffers that
    /// the worker writes. A null Info means that nothing was scheduled since the last call, and the
    /// mesh then stays as it is.
    /// </summary>
    public void RebuildEnd()
    {
        _job.Complete();
        if (_job.Info is null)
        {
            return;
        }

        _job.Info = null;
        UpdateTriangles();
        Mesh.MarkChanged();
        Renderer.Visible = true;
        RebuildCount++;
    }

    /// <summary>The index buffer, made again only after a resolution change.</summary>
    public void UpdateTriangles()
    {
        // Leaves room for two spare segments per row beyond the quads. For 96 segments and 32 rows
        // this gives (576 + 12) × 32 = 18816 indices, of which 6 × 96 × 31 = 17856 are drawn.
        var needed = (6 * _circleResolution + 12) * ZResolution;
        // The sign bit records Invert, so flipping the winding rebuilds the indices even when
        // their number is unchanged.
        var key = needed ^ (Invert ? int.MinValue : 0);
        if (_trianglesFor == key && Mesh.Indices.Length >= needed)
        {
            return;
        }

        Mesh.Resize(Mesh.VertexCount, needed);
        var indices = Mesh.Indices;
        Array.Clear(indices);
        var t = Invert ? TriIndex[0] : TriIndex[1];
        Span<int> six = stackalloc int[6];
        for (var r = 1; r < ZResolution; r++)
        {
            for (var j = 0; j < _circleResolution; j++)
            {
                // a and b lie on row r, p and q beside them on row r − 1, and the quad splits
                // along b–p into a, b, p and p, b, q. Starting r at 1 keeps p inside the grid.
                var a = r * (_circleResolution + 1) + j;
                var b = a + 1;
                var p = a - (_circleResolution + 1);
                var q = p + 1;
                six[0] = a;
                six[1] = b;
                six[2] = p;
                six[3] = p;
                six[4] = b;
                six[5] = q;
                var at = 6 * (j + (r - 1) * _circleResolution);
                for (var k = 0; k < 6; k++)
                {
                    indices[at + t[k]] = six[k];
                }
            }
        }

        // Only the rows' quads are drawn; the zero tail of the buffer holds no triangle.
        Mesh.IndexCount = 6 * _circleResolution * Math.Max(0, ZResolution - 1);
        _trianglesFor = key;
    }

    private sealed class RebuildJob : RenderJob
    {
        public CurvedCylinderInfo? Info;
        public float[] Speed = [];
        public int StartIndex;
        public int CircleResolution;
        public float Start;
        public int Rows;
        public Mesh3D? Mesh;

        /// <summary>
        /// Fills the grid column by column, as each column follows one arc line whose points,
        /// distances and end vectors are fetched once. It runs on a worker thread and writes only
        /// positions and uvs; without a cylinder or a mesh it does nothing.
        /// </summary>
        protected override void Execute()
        {
            if (Info is not { } info || Mesh is not { } mesh)
            {
                return;
            }

            var n = info.OneLanePointCount;
            var columns = CircleResolution + 1;
            var positions = mesh.Positions;
            var uvs = mesh.Uvs;
            // The speed table counts only when it has one entry per row. The Empty table has none,
            // so v then falls back to even steps.
            var useSpeed = Speed.Length == Rows;
            for (var c = 0; c < columns; c++)
            {
                // The remainder takes the last column back to the first one's line, which closes
                // the ring; StartIndex must not be negative. If the cylinder has fewer lines than
                // the ring has segments, the surplus columns collapse onto its last line: with 96
                // segments and 80 lines, 80 to 95 all become 79.
                var line = (c + StartIndex) % CircleResolution;
                if (line >= info.ArcLines)
                {
                    line = info.ArcLines - 1;
                }

                var points = info.LanePoints.AsSpan(line * n, n);
                var distances = info.InputLaneDistances.AsSpan(line * n, n);
                var length = info.InputLaneLengths[line];
                var minus = info.InputLaneNormalizedMinusVectors[line];
                var plus = info.InputLaneNormalizedPlusVectors[line];
                for (var r = 0; r < Rows; r++)
                {
                    // With Start = −1 the first row lies at z = −1 and the last at z = 16. A
                    // single row takes v = 0 instead of dividing by zero.
                    var v = Rows > 1 ? (float)r / (Rows - 1) : 0f;
                    var z = Start + RowSpan * v;
                    Vector3 p;
                    // The plus vector is subtracted to go onward, so it has to point back from the
                    // end of the line. A line without points takes the other branch, as it has no
                    // last point to continue from.
                    if (z >= length && n > 0)
                    {
                        // Past the end of the arc line: continue straight on.
                        p = points[n - 1] - plus * (z - length);
                    }
                    else
                    {
                        p = CylinderMath.GetByDistance(points, distances, length, minus, z);
                    }

                    // Row after row, the layout that UpdateTriangles relies on for its a, b, p and
                    // q.
                    var index = c + r * columns;
                    positions[index] = p;
                    uvs[index] = new Vector2((float)c / CircleResolution, useSpeed ? Speed[r] : v);
                }
            }
        }
    }
}

/// <summary>Textures made in code for the play's surfaces (no art ships for them yet).</summary>
public static class RhythmGameArt
{
    private static Texture? _lane;
    private static Texture? _wormhole;
    private static Texture? _note;

    /// <summary>The lane frame across 28 lane widths: 24 lanes with thin separators and dark margins.</summary>
    public static Texture Lane => _lane ??= Graphics.LoadTexture(MakeLane());

    /// <summary>Soft rings along the tunnel.</summary>
    public static Texture Wormhole => _wormhole ??= Graphics.LoadTexture(MakeWormhole());

    /// <summary>A note face: bright edge, lighter core.</summary>
    public static Texture Note => _note ??= Graphics.LoadTexture(MakeNote());

    /// <summary>
    /// Four equal texel rows with 16 texels per lane: x = 0 to 31 is the left margin, 32 to 415 the
    /// 24 lanes and 416 to 447 the right margin. The first texel of a lane is its separator,
    /// brighter on lanes 0, 6, 12 and 18.
    /// </summary>
    private static ImageData MakeLane()
    {
        const int w = 28 * 16;
        const int h = 4;
        var rgba = new byte[w * h * 4];
        for (var x = 0; x < w; x++)
        {
            var lane = x / 16f - 2f;
            byte r, g, b, a;
            if (lane < 0f || lane >= 24f)
            {
                (r, g, b, a) = (10, 12, 24, 200);
            }
            else if (x % 16 == 0)
            {
                var major = ((int)lane) % 6 == 0;
                (r, g, b, a) = major ? ((byte)150, (byte)170, (byte)230, (byte)255) : ((byte)70, (byte)80, (byte)120, (byte)255);
            }
            else
            {
                (r, g, b, a) = (18, 22, 44, 235);
            }

            for (var y = 0; y < h; y++)
            {
                var i = (y * w + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }

        return new ImageData(w, h, rgba);
    }

    private static ImageData MakeWormhole()
    {
        const int w = 4;
        const int h = 64;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Sixteen half turns over 64 rows make 8 full waves of 8 rows each, so the picture
            // repeats without a step. s stays between 0 and 1: row 2 has s = 1 and the colour 60,
            // 90, 200.
            var s = 0.5f + 0.5f * MathF.Sin(y / (float)h * MathF.PI * 16f);
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                rgba[i] = (byte)(20 + 40 * s);
                rgba[i + 1] = (byte)(30 + 60 * s);
                rgba[i + 2] = (byte)(90 + 110 * s);
                rgba[i + 3] = 255;
            }
        }

        return new ImageData(w, h, rgba);
    }

    private static ImageData MakeNote()
    {
        const int w = 32;
        const int h = 32;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Distance to the nearest border, so the three outer texels on each side make a
                // frame of 255 around a slightly darker core of 200.
                var edge = MathF.Min(MathF.Min(x, w - 1 - x), MathF.Min(y, h - 1 - y));
                var v = edge < 3 ? 255 : 200;
                var i = (y * w + x) * 4;
                rgba[i] = (byte)v;
                rgba[i + 1] = (byte)v;
                rgba[i + 2] = (byte)v;
                rgba[i + 3] = 255;
            }
        }

        return new ImageData(w, h, rgba);
    }
}

/// <summary>The lane surface: the lane cylinder rebuilt every frame, its material kept in step with the settings.</summary>
public sealed class Lane : Component
{
    public static readonly int JudgeLineId = ShaderProperty.ToId("_JudgeLine");
    public static readonly int MinAlphaId = ShaderProperty.ToId("_MinAlpha");
    public static readonly int MaxAlphaId = ShaderProperty.ToId("_MaxAlpha");

    private readonly Material3D _laneMaterial = new() { Name = "Lane" };
    /// <summary>
    /// When this is null, ShowLaneTexture falls back to the plain picture even if it is given a
    /// composed texture.
    /// </summary>
    private readonly Shader? _laneShader = Shader.Find("Nimbrel/Lane");
    private ProceduralCylinder? _cylinder;
    private IDisposable? _opacitySubscription;

    /// <summary>The play's lane while the play scene exists.</summary>
    public static Lane? Current { get; private set; }

    /// <summary>The lane calculator; set by the scene.</summary>
    public CurvedCylinderCalculator? Calculator { get; set; }

    /// <summary>
    /// Made on first use, so a resolution set before the first rebuild already reaches the
    /// cylinder.
    /// </summary>
    public ProceduralCylinder Cylinder => _cylinder ??= new ProceduralCylinder(_laneMaterial, RhythmGameSortingOrderType.Background.ToSortingOrder())
    {
        UseRgSpeedUv = true,
        StartIndex = 0,
    };

    public Material3D Material => _laneMaterial;

    /// <summary>The judge line's place along the lane frame, for the lane surface.</summary>
    public float JudgeLine { get; private set; }

    /// <summary>Lane-background opacity bounds from the lane-opacity setting.</summary>
    public float MinAlpha { get; private set; } = 0.95f;

    public float MaxAlpha { get; private set; } = 1f;

    public int CircleResolution
    {
        get => Cylinder.CircleResolution;
        set => Cylinder.CircleResolution = value;
    }

    public int DepthDivision
    {
        get => Cylinder.ZResolution;
        set => Cylinder.ZResolution = value;
    }

    public Vector2 TextureScale => _laneMaterial.TextureScale;

    public Vector2 TextureOffset => _laneMaterial.TextureOffset;

    public float CylinderLength => Cylinder.Length;

    public float CylinderStart => Cylinder.StartPosition;

    public int EndJobCount { get; private set; }

    public bool HasPendingJobData => Cylinder.IsRebuilding;

    public void Initialize()
    {
    }

    protected override void Awake()
    {
        Current = this;
        _laneMaterial.Texture = RhythmGameArt.Lane;
        // The opacity follows the setting while playing, not only at the start.
        _opacitySubscription = OptionModel.Instance.LaneOpacity.Subscribe(ApplyLaneOpacity);
        // Sets the judge line at once, so that it holds a real value before the first TickAlways.
        UpdateMaterial();
    }

    /// <summary>
    /// The lane shows the composed lane texture of the frame; without one (no render targets) it shows the plain
    /// lane picture.
    /// </summary>
    public void ShowLaneTexture(Texture? laneTexture)
    {
        if (laneTexture is not null && _laneShader is not null)
        {
            _laneMaterial.Shader = _laneShader;
            _laneMaterial.Texture = laneTexture;
        }
        else
        {
            _laneMaterial.Shader = null;
            _laneMaterial.Texture = RhythmGameArt.Lane;
        }
    }

    /// <summary>Opacity bounds of the lane background for a lane-opacity setting.</summary>
    public static (float Min, float Max) LaneOpacityToAlpha(int value)
    {
        // Setting 1 gives x = 1 and the bounds 0.95 and 1; 3 gives 0.825 and 0.875; 5 gives 0.7
        // and 0.75. Values below 1 or above 5 are held at those ends, and the upper bound stays
        // 0.05 above the lower.
        var x = 1f - (value - 1) / 4f;
        var m = x < 0f ? 0.7f : 0.7f + 0.25f * MathF.Min(x, 1f);
        return (m, m + 0.05f);
    }

    /// <summary>
    /// Same formula as j in the speed table, so change the two together. A lane length of 16 gives
    /// 1/17, about 0.059.
    /// </summary>
    public void UpdateMaterial()
    {
        JudgeLine = 1f / (DebugOption.DebugOption.LaneLength.Value + 1f);
        _laneMaterial.SetFloat(JudgeLineId, JudgeLine);
    }

    /// <summary>
    /// The bounds go to the shared lane-background material, not to this lane's own, so they affect
    /// whatever is drawn with it.
    /// </summary>
    private void ApplyLaneOpacity(int value)
    {
        (MinAlpha, MaxAlpha) = LaneOpacityToAlpha(value);
        var background = RhythmGameMaterialCache.LaneBackgroundMaterial;
        background.SetFloat(MinAlphaId, MinAlpha);
        background.SetFloat(MaxAlphaId, MaxAlpha);
    }

    /// <summary>
    /// Has to run before Tick for a new front margin to reach the same frame's rebuild. The texture
    /// scale and offset are rewritten on each call, so values set elsewhere last only until the
    /// next one.
    /// </summary>
    public void TickAlways(bool isPaused)
    {
        var tuning = RenderTuningOptions.Current;
        _laneMaterial.TextureScale = new Vector2(1.1428572f, 1f);
        _laneMaterial.TextureOffset = new Vector2(-0.0714286f, 0f);
        Cylinder.Length = tuning.LaneLength + tuning.LaneFrontMargin;
        Cylinder.StartPosition = -tuning.LaneFrontMargin;
        UpdateMaterial();
    }

    /// <summary>
    /// Throws without a calculator, so one has to be set before the first tick. Follow it with
    /// EndJob before ticking again, because the cylinder has a single job.
    /// </summary>
    public RenderJobHandle Tick(bool isPaused)
    {
        var calculator = Calculator ?? throw new InvalidOperationException("The lane has no cylinder calculator.");
        return Cylinder.Rebuild(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane));
    }

    /// <summary>Takes the rebuilt mesh once the frame's job is complete.</summary>
    public void EndJob()
    {
        // RebuildEnd waits for the job itself, so an early call blocks instead of taking a
        // half-written mesh. The counter rises even when no rebuild was pending.
        Cylinder.RebuildEnd();
        EndJobCount++;
    }

    /// <summary>
    /// Goes through the field, not the property, so that destroying an unused lane does not create
    /// a cylinder. Without ending the subscription, a setting change would still call into the
    /// destroyed lane. Current is cleared only if it is still this lane, because a newer one may
    /// have taken the place.
    /// </summary>
    protected override void OnDestroy()
    {
        _opacitySubscription?.Dispose();
        _cylinder?.Renderer.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }
}

/// <summary>The tunnel around the lanes (radius 1.5), rebuilt only when the curve moves.</summary>
public sealed class Wormhole : Component
{
    public static readonly int FrameId = ShaderProperty.ToId("_Frame");

    private readonly Material3D _material = new() { Name = "Wormhole", Color = new Color(0.8f, 0.85f, 1f, 0.9f) };
    private ProceduralCylinder? _cylinder;
    private WormholeVideoType _clip = WormholeVideoType.Default;
    private FrameStripMovie? _movie;

    public CurvedCylinderCalculator? Calculator { get; set; }

    /// <summary>
    /// Sorted one step below the lane and wound the other way. UseRgSpeedUv is left off, so v grows
    /// in even steps along the tunnel.
    /// </summary>
    public ProceduralCylinder Cylinder => _cylinder ??= new ProceduralCylinder(_material, RhythmGameSortingOrderType.Background.ToSortingOrder() - 1)
    {
        Invert = true,
    };

    public int CircleResolution
    {
        get => Cylinder.CircleResolution;
        set => Cylinder.CircleResolution = value;
    }

    public int DepthDivision
    {
        get => Cylinder.ZResolution;
        set => Cylinder.ZResolution = value;
    }

    public float VideoSpeed { get; private set; }

    public WormholeVideoType Clip => _clip;

    public int ClipSwitchCount { get; private set; }

    public int EndJobCount { get; private set; }

    public bool HasPendingJobData => Cylinder.IsRebuilding;

    /// <summary>The tunnel's material (the colour effect and the scale set its values).</summary>
    public Material3D Material => _material;

    /// <summary>The clip shown; null when the content has none (a still picture then).</summary>
    public FrameStripMovie? Movie => _movie;

    /// <summary>
    /// ApplyNewWormhole runs before the type is read, so that _clip starts from the applied choice
    /// and TickAlways counts only later changes as switches.
    /// </summary>
    protected override void Awake()
    {
        RenderTuningOptions.Current.ApplyNewWormhole();
        _clip = RenderTuningOptions.Current.WormholeVideoType;
        _material.Shader = Shader.Find("Nimbrel/Wormhole");
        _material.SetFloat(WormholeMaterial.ScaleId, 1f);
        _material.SetVector(WormholeEffect.Hsv, Vector4.Zero);
        ShowClip();
    }

    /// <summary>
    /// Without a movie for the clip, the drawn rings and a fixed frame vector take its place, so
    /// the material still gets a texture.
    /// </summary>
    private void ShowClip()
    {
        _movie = FrameStripMovie.Load(_clip);
        _material.Texture = _movie?.Texture ?? RhythmGameArt.Wormhole;
        _material.SetVector(FrameId, _movie?.FrameVector ?? new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>
    /// Pausing works through a speed of 0, because the unscaled delta time does not follow the time
    /// scale. A changed clip is taken up even while paused.
    /// </summary>
    public void TickAlways(bool isPaused)
    {
        var tuning = RenderTuningOptions.Current;
        VideoSpeed = isPaused ? 0f : tuning.WormholeVideoSpeed;
        if (tuning.WormholeVideoType != _clip)
        {
            _clip = tuning.WormholeVideoType;
            ClipSwitchCount++;
            ShowClip();
        }

        // The movie moves at the clip's speed and stands still while paused.
        if (_movie is { } movie)
        {
            movie.Advance(VideoSpeed * Time.UnscaledDeltaTime);
            _material.SetVector(FrameId, movie.FrameVector);
        }
    }

    /// <summary>
    /// Each call schedules a rebuild, so skipping it while the curve stands still is up to the
    /// caller. Length and start are set here, not in TickAlways, so they change only together with
    /// the mesh.
    /// </summary>
    public RenderJobHandle Tick(bool isPaused)
    {
        var calculator = Calculator ?? throw new InvalidOperationException("The wormhole has no cylinder calculator.");
        var tuning = RenderTuningOptions.Current;
        Cylinder.Length = tuning.LaneLength + tuning.LaneFrontMargin;
        Cylinder.StartPosition = -tuning.LaneFrontMargin;
        return Cylinder.Rebuild(calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Wormhole));
    }

    /// <summary>
    /// In a frame without Tick, RebuildEnd finds no cylinder and keeps the mesh, yet the counter
    /// still rises.
    /// </summary>
    public void EndJob()
    {
        Cylinder.RebuildEnd();
        EndJobCount++;
    }

    protected override void OnDestroy() => _cylinder?.Renderer.Dispose();
}
