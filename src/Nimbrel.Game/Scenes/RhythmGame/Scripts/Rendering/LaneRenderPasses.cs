using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame.Rendering;

/// <summary>The render layers of the play: the 3D stage, the lane stencil and the flat lane objects.</summary>
public static class RhythmGameLayers
{
    /// <summary>The lane cylinder, the tunnel and the 3D notes, drawn by the play camera.</summary>
    public const int Default = 0;

    /// <summary>What shapes the lane stencil: the lanes, hide-lane and show-lane bands, note-line stencils.</summary>
    public const int HideLane = 1;

    /// <summary>The flat lane objects drawn over the lane background: lines, bars, flat notes, the judge line.</summary>
    public const int LaneObject = 2;

    public const uint DefaultMask = 1u << Default;
    public const uint HideLaneMask = 1u << HideLane;
    public const uint LaneObjectMask = 1u << LaneObject;
}

/// <summary>Which lane texture an object pass draws into.</summary>
public enum TargetTextureType
{
    /// <summary>The stencil (and the pass that readies the three textures).</summary>
    HideLane = 0,

    /// <summary>The output lane texture.</summary>
    Object = 1,
}

/// <summary>The three lane textures of a frame, through which the lane passes find each other's results.</summary>
public sealed class LaneTextureContextItem
{
    public const int Width = 1024;
    public const int Height = 2048;

    public RenderTarget? OutputLaneTexture { get; set; }

    public RenderTarget? StencilLaneTexture { get; set; }

    public RenderTarget? BlurredStencilLaneTexture { get; set; }

    /// <summary>The stencil and the output exist; the blurred stencil is made only for the glow method that writes it.</summary>
    public bool IsReady => OutputLaneTexture is not null && StencilLaneTexture is not null;

    public void Reset()
    {
        OutputLaneTexture = null;
        StencilLaneTexture = null;
        BlurredStencilLaneTexture = null;
    }
}

/// <summary>
/// Draws the objects of its layers into a lane texture through the lane camera (the flat lane frame onto the whole
/// texture). The <see cref="TargetTextureType.HideLane"/> pass runs first each frame: it readies the textures and
/// clears the stencil, so nothing of the previous frame stays behind.
/// </summary>
public sealed class RhythmGameObjectRendererPass(TargetTextureType type, uint layerMask)
{
    public static readonly Matrix4x4 LaneCamera = WorldSpace.Orthographic(-0.5f, 0.5f, -0.5f, 0.5f);

    public TargetTextureType Type { get; } = type;

    public uint LayerMask { get; } = layerMask;

    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>Returns false when the frame has no lane textures (then nothing later in the chain runs).</summary>
    public bool Record(IRenderBackend backend, LaneTextureContextItem item)
    {
        var target = Type == TargetTextureType.HideLane ? item.StencilLaneTexture : item.OutputLaneTexture;
        if (target is null)
        {
            return false;
        }

        backend.BeginPass(target, Type == TargetTextureType.HideLane ? ClearColor : null, LaneCamera);
        Scene3D.DrawLayers(backend, LayerMask);
        backend.EndPass();
        return true;
    }
}

/// <summary>
/// Composes the stencil into the output lane texture through the lane-background material, with the blurred stencil
/// bound for the jump-flooding method, and hands the stencil and the note-line opacity to the note-line material.
/// The output is cleared first, every frame.
/// </summary>
public sealed class LaneBackgroundRenderPass
{
    public static readonly int LaneTex = ShaderProperty.ToId("_LaneTex");
    public static readonly int StencilTex = ShaderProperty.ToId("_StencilTex");
    public static readonly int BlurredLaneTex = ShaderProperty.ToId("_BlurredLaneTex");
    public static readonly int Opacity = ShaderProperty.ToId("_Opacity");
    public static readonly int GlowStrength = ShaderProperty.ToId("_GlowStrength");
    public const string GlowKeyword = "_GLOW";

    public LaneBackgroundBlurType BlurType { get; set; }

    public Material3D? NoteLineMaterial { get; set; }

    public float NoteLineOpacity { get; set; } = 1f;

    /// <summary>When set, the lanes are drawn from this plain picture instead of the lane-background material.</summary>
    public Texture? PlainBackground { get; set; }

    public void Record(IRenderBackend backend, LaneTextureContextItem item, Material3D material, bool glow)
    {
        BindNoteLine(item);
        var stencil = item.StencilLaneTexture!;
        var output = item.OutputLaneTexture!;
        material.SetTexture(LaneTex, stencil.Texture);
        if (BlurType == LaneBackgroundBlurType.Jfa && item.BlurredStencilLaneTexture is { } blurred)
        {
            material.SetTexture(BlurredLaneTex, blurred.Texture);
        }

        material.SetKeyword(GlowKeyword, glow);
        material.SetFloat(GlowStrength, BlurType == LaneBackgroundBlurType.Jfa ? 1f : 1.6f);
        if (PlainBackground is { } plain)
        {
            backend.Blit(plain, output, null, Color.Clear);
        }
        else
        {
            backend.Blit(stencil.Texture, output, material, Color.Clear);
        }
    }

    /// <summary>Hands the stencil and the note-line opacity to the note-line material (every frame, composed or not).</summary>
    public void BindNoteLine(LaneTextureContextItem item)
    {
        var noteLine = NoteLineMaterial ?? throw new InvalidOperationException("The lane-background pass has no note-line material.");
        var stencil = item.StencilLaneTexture ?? throw new InvalidOperationException("The frame has no lane textures.");
        noteLine.SetTexture(StencilTex, stencil.Texture);
        noteLine.SetFloat(Opacity, NoteLineOpacity);
    }
}

/// <summary>
/// The default lane glow: the stencil downscaled to a quarter and blurred twice in both directions; the result is
/// bound to the lane-background material as "_BlurredLaneTex".
/// </summary>
public sealed class LaneBackgroundBlurRenderPass
{
    public static readonly int Direction = ShaderProperty.ToId("_Direction");

    private readonly Material3D _blur = new() { Name = "LaneBlur", Blend = BlendMode3D.Opaque };
    private RenderTarget? _half;
    private RenderTarget? _a;
    private RenderTarget? _b;

    public RenderTarget? Result => _a;

    /// <summary>False when its targets or shader are missing (the glow is then left out).</summary>
    public bool Record(IRenderBackend backend, LaneTextureContextItem item, Material3D laneBackground)
    {
        if (item.StencilLaneTexture is not { } stencil)
        {
            return false;
        }

        _blur.Shader ??= Shader.Find("Post/Blur");
        if (_blur.Shader is null || !backend.PrepareShader(_blur.Shader, 0))
        {
            return false;
        }

        _half ??= backend.CreateRenderTarget("LaneBlurHalf", stencil.Width / 2, stencil.Height / 2, RenderTargetFormat.Rgba8);
        _a ??= backend.CreateRenderTarget("LaneBlurA", stencil.Width / 4, stencil.Height / 4, RenderTargetFormat.Rgba8);
        _b ??= backend.CreateRenderTarget("LaneBlurB", stencil.Width / 4, stencil.Height / 4, RenderTargetFormat.Rgba8);
        if (_half is null || _a is null || _b is null)
        {
            return false;
        }

        backend.Blit(stencil.Texture, _half, null, null);
        backend.Blit(_half.Texture, _a, null, null);
        for (var i = 1; i <= 2; i++)
        {
            _blur.SetVector(Direction, new Vector4(i * 1.5f, 0f, 0f, 0f));
            backend.Blit(_a.Texture, _b, _blur, null);
            _blur.SetVector(Direction, new Vector4(0f, i * 1.5f, 0f, 0f));
            backend.Blit(_b.Texture, _a, _blur, null);
        }

        laneBackground.SetTexture(LaneBackgroundRenderPass.BlurredLaneTex, _a.Texture);
        return true;
    }

    public void Dispose()
    {
        _half?.Dispose();
        _a?.Dispose();
        _b?.Dispose();
        _half = _a = _b = null;
    }
}

/// <summary>
/// The glow of the lane-glow setting "High": a distance field by jump flooding. The stencil is downscaled, every
/// lane texel becomes a seed (half-float target), seeds flood the texture in passes of halving steps, the distances
/// are composed with the downscaled stencil, and a glow fading over the distance is written into the blurred
/// stencil texture.
/// </summary>
public sealed class LaneBackgroundJfaRenderPass
{
    public static readonly int InputTexture = ShaderProperty.ToId("_InputTexture");
    public static readonly int TextureSize = ShaderProperty.ToId("_TextureSize");
    public static readonly int Step = ShaderProperty.ToId("_Step");
    public static readonly int OriginalTexture = ShaderProperty.ToId("_OriginalTexture");
    public static readonly int Distance = ShaderProperty.ToId("_Distance");

    // The stencil's seeds are in its red channel (the shaders are shared with the stand-alone component).
    public static readonly int Channel = ShaderProperty.ToId("_Channel");

    private readonly Material3D _copyUv = new() { Name = "JFA - CopyUV", Blend = BlendMode3D.Opaque };
    private readonly Material3D _flood = new() { Name = "JFA - Main", Blend = BlendMode3D.Opaque };
    private readonly Material3D _compose = new() { Name = "JFA - Compose", Blend = BlendMode3D.Opaque };
    private readonly Material3D _visualize = new() { Name = "JFA - Visualize", Blend = BlendMode3D.Opaque };
    private readonly List<(int X, int Y)> _steps = new(32);
    private RenderTarget? _downscaled;
    private RenderTarget? _one;
    private RenderTarget? _two;
    private int _downscale;

    public readonly record struct Option(int Downscale, int AdditionalCount, float Distance);

    public Option? Current { get; private set; }

    /// <summary>The option of the next recordings (once a frame, before the pass is recorded).</summary>
    public void Update(Option option) => Current = option;

    /// <summary>
    /// The flooding steps for a texture of the given size: half the size (rounded up), halved again while either
    /// component stays above 1, then <paramref name="additional"/> steps of (1, 1).
    /// </summary>
    public static void GetSteps(int width, int height, int additional, List<(int X, int Y)> steps)
    {
        steps.Clear();
        var s = ((width + 1) / 2, (height + 1) / 2);
        steps.Add(s);
        while (true)
        {
            s = ((s.Item1 + 1) / 2, (s.Item2 + 1) / 2);
            if (s.Item1 <= 1 && s.Item2 <= 1)
            {
                break;
            }

            steps.Add(s);
        }

        for (var i = 0; i < additional; i++)
        {
            steps.Add((1, 1));
        }
    }

    /// <summary>
    /// False when it cannot run: no option or lane textures, a missing or failing shader, or no half-float
    /// targets on this GPU (<paramref name="unsupported"/> then says why).
    /// </summary>
    public bool Record(IRenderBackend backend, LaneTextureContextItem item, out string? unsupported)
    {
        unsupported = null;
        if (Current is not { } option || item.StencilLaneTexture is not { } stencil || item.BlurredStencilLaneTexture is not { } blurred)
        {
            return false;
        }

        if (!Prepare(backend, _copyUv, "Jfa/CopyUV") || !Prepare(backend, _flood, "Jfa/Flood")
            || !Prepare(backend, _compose, "Jfa/Compose") || !Prepare(backend, _visualize, "Jfa/Visualize"))
        {
            unsupported = "a jump-flooding shader is missing or does not compile";
            return false;
        }

        var d = Math.Max(1, option.Downscale);
        if (d != _downscale)
        {
            Dispose();
            _downscale = d;
        }

        var w = Math.Max(1, stencil.Width / d);
        var h = Math.Max(1, stencil.Height / d);
        _downscaled ??= backend.CreateRenderTarget("JFA Downscaled", w, h, RenderTargetFormat.Rgba8);
        _one ??= backend.CreateRenderTarget("Froxel Tex One", w, h, RenderTargetFormat.Rgba16F);
        _two ??= backend.CreateRenderTarget("Froxel Tex Two", w, h, RenderTargetFormat.Rgba16F);
        if (_downscaled is null || _one is null || _two is null)
        {
            unsupported = "this GPU cannot render into half-float textures";
            return false;
        }

        var size = new Vector4(w, h, 1f / w, 1f / h);
        backend.Blit(stencil.Texture, _downscaled, null, null);
        _copyUv.SetTexture(InputTexture, _downscaled.Texture);
        _copyUv.SetVector(TextureSize, size);
        _copyUv.SetFloat(Channel, 0f);
        backend.Blit(_downscaled.Texture, _one, _copyUv, null);

        GetSteps(w, h, option.AdditionalCount, _steps);
        var read = _one;
        var write = _two;
        _flood.SetVector(TextureSize, size);
        for (var i = 0; i < _steps.Count; i++)
        {
            _flood.SetTexture(InputTexture, read.Texture);
            _flood.SetVector(Step, new Vector4(_steps[i].X, _steps[i].Y, 0f, 0f));
            backend.Blit(read.Texture, write, _flood, null);
            (read, write) = (write, read);
        }

        _compose.SetTexture(InputTexture, read.Texture);
        _compose.SetTexture(OriginalTexture, _downscaled.Texture);
        _compose.SetVector(TextureSize, size);
        _compose.SetFloat(Channel, 0f);
        backend.Blit(read.Texture, write, _compose, null);

        _visualize.SetFloat(Distance, option.Distance / d);
        backend.Blit(write.Texture, blurred, _visualize, null);
        return true;
    }

    private static bool Prepare(IRenderBackend backend, Material3D material, string shader)
    {
        material.Shader ??= Shader.Find(shader);
        return material.Shader is { } s && backend.PrepareShader(s, 0);
    }

    public void Dispose()
    {
        _downscaled?.Dispose();
        _one?.Dispose();
        _two?.Dispose();
        _downscaled = _one = _two = null;
    }
}

/// <summary>
/// Picks the glow method of the frame from the lane-glow setting and runs the matching pass: none, the default
/// blur, nothing for the dual Kawase method, or jump flooding. A method that cannot run here says so once in the log
/// and the lanes are drawn without glow.
/// </summary>
public sealed class LaneBackgroundBlurRendererFeature
{
    private readonly LaneBackgroundBlurRenderPass _pass = new();
    private readonly LaneBackgroundJfaRenderPass _jfaPass = new();
    private bool _jfaReported;
    private bool _blurReported;

    public LaneBackgroundJfaRenderPass JfaPass => _jfaPass;

    public LaneBackgroundBlurRenderPass BlurPass => _pass;

    /// <summary>Runs the method's pass; true when a glow was made this frame.</summary>
    public bool Record(IRenderBackend backend, LaneTextureContextItem item, LaneBackgroundBlurType type, Material3D laneBackground)
    {
        switch (type)
        {
            case LaneBackgroundBlurType.None:
            case LaneBackgroundBlurType.DualKawaseBlur:
                return false;
            case LaneBackgroundBlurType.Default:
                if (_pass.Record(backend, item, laneBackground))
                {
                    return true;
                }

                if (!_blurReported)
                {
                    _blurReported = true;
                    Log.Warning("The lane glow cannot be blurred here (no blur shader or target); the lanes are drawn without glow.");
                }

                return false;
            case LaneBackgroundBlurType.Jfa:
                var tuning = RenderTuningOptions.Current;
                _jfaPass.Update(new LaneBackgroundJfaRenderPass.Option(tuning.JfaDownscale, tuning.JfaAdditionalCount, tuning.JfaDistance));
                if (_jfaPass.Record(backend, item, out var unsupported))
                {
                    return true;
                }

                if (unsupported is not null && !_jfaReported)
                {
                    _jfaReported = true;
                    Log.Warning("The lane glow \"High\" is not available: " + unsupported + "; the lanes are drawn without glow.");
                }

                return false;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    public void Dispose()
    {
        _pass.Dispose();
        _jfaPass.Dispose();
    }
}
